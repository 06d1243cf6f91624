/*
 * Runs the built program as a separate process in gallery mode and clicks through four dialogs by
 * script, then checks its exit code, output and screenshots. The window size goes in through a
 * prefs file, and an environment variable turns the gallery on. Script, prefs and pictures share
 * one temporary folder that is removed at the end. Both a landscape and a portrait window are
 * covered.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Tavro.Game.Tests.Ui;

/// <summary>The dialogs in the real window (under a virtual X server when there is no display), clicked through by label.</summary>
public class UiGalleryWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public async Task TheGalleryShowsEachDialogAndItsButtonsCloseIt(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), $"{{\"Window.Width\": {width}, \"Window.Height\": {height}}}");
        var shots = new[] { "two", "one", "rating", "box" }.Select(n => Path.Combine(dir, n + ".png")).ToArray();
        // Each dialog is photographed before the click that closes it, and the wait after a click
        // gives the next one time to appear. The order of the clicks must therefore match the
        // order in which the gallery shows its dialogs.
        File.WriteAllLines(Path.Combine(dir, "script.txt"),
        [
            "wait 3", $"screenshot {shots[0]}", "click Skip", "wait 1", $"screenshot {shots[1]}", "click Restart App", "wait 1",
            $"screenshot {shots[2]}", "click No", "wait 1", $"screenshot {shots[3]}", "click Stay", "wait 0.5", "quit",
        ]);
        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        Assert.True(File.Exists(program), $"{program} is missing");

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi.FileName = "dotnet";
        else
        {
            psi.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Neither DISPLAY nor xvfb-run is available: install xvfb to run the window test.");
            // The virtual screen is 1280 by 1280 so that both the 1280x720 and the 720x1280 window
            // fit; -a makes xvfb-run pick a free display number.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1280x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { program, "--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "script.txt") }) psi.ArgumentList.Add(a);
        psi.Environment["TAVRO_UI_GALLERY"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. If they were read only after exit, a
        // full pipe could block the child and the wait would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 120 seconds the wait throws, so a hung window fails the test and does not stall
        // the run.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(cts.Token);
        var output = await stdout + await stderr;
        try
        {
            Assert.True(p.ExitCode == 0, output);
            foreach (var step in new[] { "version alert", "bundle failure", "rating prompt", "message box", "done" })
                Assert.Contains("UI gallery: " + step, output);
            Assert.DoesNotContain("nothing to click", output);
            foreach (var shot in shots)
            {
                Assert.True(File.Exists(shot), output);
                var img = Raylib.LoadImage(shot);
                try
                {
                    Assert.Equal((width, height), (img.Width, img.Height));
                    var colours = new HashSet<(byte, byte, byte)>();
                    // Sampling every twelfth pixel is enough to tell a drawn dialog from a blank
                    // window: 1280x720 gives 107 by 60, or 6420 samples, which must hold more than
                    // 12 different colours.
                    for (int y = 0; y < img.Height; y += 12)
                        for (int x = 0; x < img.Width; x += 12)
                        {
                            var c = Raylib.GetImageColor(img, x, y);
                            colours.Add((c.R, c.G, c.B));
                        }
                    Assert.True(colours.Count > 12, $"{shot} is nearly one colour ({colours.Count} colours)");
                }
                finally { Raylib.UnloadImage(img); }
            }
        }
        finally
        {
            // A failed clean-up is ignored so that it cannot replace the real test result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null, which the caller turns into an error. The
    /// colon separator makes this a lookup for Unix-like systems.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
