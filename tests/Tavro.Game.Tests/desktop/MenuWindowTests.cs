/*
 * Plays the tour script in a child process running tavro.dll, then judges the run by its exit
 * code, its combined output and the png files it leaves behind. The script, the game's data, its
 * home folder and the pictures share one uniquely named temp folder, which the finally block
 * deletes. FindUp locates the script above the test binaries, and FindOnPath locates xvfb-run when
 * the environment has no display.
 */
using System.Diagnostics;

namespace Tavro.Game.Tests.Desktop;

/// <summary>
/// The camera menu's tour (tools/menu-shots/tour.txt) played by the real program in a window: the tutorial and hint,
/// the three pages, a short duel, the browser on a card and on a rating theme, rating; every step finds its target and
/// every picture is taken.
/// </summary>
public class MenuWindowTests
{
    [Fact]
    public async Task TheTourVisitsEveryPageRunsADuelAndRatesWithoutAStepGoingAmiss()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-menu-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var tour = FindUp("tools/menu-shots/tour.txt") ?? throw new InvalidOperationException("tools/menu-shots/tour.txt not found above the test's folder");
            var script = Path.Combine(dir, "script.txt");
            // The script names its pictures under the placeholder OUT. Replacing it with the temp
            // folder puts them where the png check below looks. The replacement is case-sensitive
            // and touches the text wherever it occurs, so OUT cannot be used for anything else in
            // the script.
            File.WriteAllText(script, File.ReadAllText(tour).Replace("OUT", dir));
            var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
            var args = new List<string>();
            string exe = "dotnet";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                // Without a display xvfb-run becomes the executable and dotnet its last own
                // argument, so these must be added before the program path: xvfb-run -a -s "..."
                // dotnet tavro.dll ...
                exe = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Neither DISPLAY nor xvfb-run is available: install xvfb to run the window test.");
                args.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
            }
            args.AddRange([program, "--data-dir", Path.Combine(dir, "data"), "--camera", "table", "--offline", "--script", script, "--quit-after", "170"]);
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.Combine(dir, "home");
            Directory.CreateDirectory(Path.Combine(dir, "home"));
            using var p = Process.Start(psi)!;
            // Both pipes are read while the game runs; waiting for the exit first could hang,
            // because a child blocks once a pipe nobody reads is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Longer than the 170 passed to --quit-after, so the game's own limit comes first and
            // this one ends the wait only if the game hangs.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(200));
            await p.WaitForExitAsync(cts.Token);
            var output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, output);
            Assert.DoesNotContain("Script line", output);
            foreach (var line in new[] { "Move to screen 0", "Move to screen 2", "Rating sent: 5 stars", "Event Camera_Caculator_Tab", "Event Show_Popup_Rating" })
                Assert.Contains(line, output);
            var pictures = Directory.GetFiles(dir, "*.png").Select(f => Path.GetFileName(f)!).Order().ToArray();
            // The whole sorted list is compared, so an extra picture fails the test as much as a
            // missing one. A picture added to the tour needs its name here, in order.
            Assert.Equal(["alert.png", "ask-board.png", "camera.png", "card-review.png", "cards.png", "hint.png", "keypad.png",
                "life-points.png", "rating.png", "themes.png", "tutorial.png", "unlock-theme.png"], pictures);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Tries the relative path in the folder of the test binaries and then in each parent; gives
    /// null once the root has been passed.
    /// </summary>
    private static string? FindUp(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, relative);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
