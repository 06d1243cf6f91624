/*
 * Runs the built program as a separate process, driven by a script file, and judges it by the
 * reports and pictures it leaves behind. The test writes the script into a folder of its own,
 * starts the program (under a virtual display if there is none), waits for it to exit, and only
 * then reads the JSON reports. Monsters turns a report into records by name, and Project works out
 * where each card's centre should appear so that it can be compared with the monster's feet. Pixel
 * and Differs compare the screenshot with the saved photo.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace Tavro.Game.Tests.Desktop;

/// <summary>
/// The real program over the virtual table and the real tracker, in a window: cards dragged from the tray get their
/// monsters standing on them, attack makes both attack, the photo leaves the UI out, clear removes them.
/// </summary>
public class CameraSceneWindowTests
{
    /// <summary>
    /// These names go into the drag commands and are also the keys looked up in the reports, so
    /// they must match the program's card names exactly.
    /// </summary>
    private const string A = "Ashfang Raptor", B = "Tidecoil Serpent";

    [Fact]
    public async Task CardsDraggedOntoTheTableGetTheirMonstersOnThemWhichAttackAndClear()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-camera-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string F(string name) => Path.Combine(dir, name);
        // The commands depend on their order. The alert is dismissed before the drags, the attack
        // report comes 1.3 seconds after the click, while the attack should still be running, and
        // the photo is taken with F12 before C clears the table.
        File.WriteAllLines(F("script.txt"),
        [
            "waitfor ready 60",
            // The camera menu opens with the version alert while the remote configuration is not fetched (offline).
            "waitfor CameraUI/Alerts/PopupCommon/Board/Buttons/BtnOption2 20",
            "wait 1",
            "click CameraUI/Alerts/PopupCommon/Board/Buttons/BtnOption2",
            "wait 0.5",
            $"drag {A} 500 320",
            $"drag {B} 790 370",
            "waitfor monsters 2 30",
            "wait 1",
            $"report {F("placed.json")}",
            $"screenshot {F("placed.png")}",
            "click Attack",
            "wait 1.3",
            $"report {F("attack.json")}",
            $"screenshot {F("attack.png")}",
            "key F12",
            "wait 1",
            "key C",
            "wait 0.5",
            $"report {F("cleared.json")}",
            "quit",
        ]);
        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        var args = new List<string>();
        string exe = "dotnet";
        // Without a display the program is started through xvfb-run, whose own options must come
        // before the command it runs. Its screen is 1280x720, the size on which the script's drag
        // points and the button position below rely.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            exe = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Neither DISPLAY nor xvfb-run is available: install xvfb to run the window test.");
            args.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
        }
        args.AddRange([program, "--data-dir", F("data"), "--camera", "table", "--offline", "--script", F("script.txt"), "--quit-after", "150"]);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each entry is passed on as one argument, so the screen option with its spaces stays
        // whole and paths need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Photos go to the pictures folder of this home.
        psi.Environment["HOME"] = F("home");
        psi.Environment["XDG_CONFIG_HOME"] = F("home/.config");
        Directory.CreateDirectory(F("home"));
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If they were read only after it exits, a
        // full pipe could block the program and the wait would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Longer than the 150 given to --quit-after, so the program's own limit should end a stuck
        // run first and leave its output to read.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        await p.WaitForExitAsync(cts.Token);
        var output = await stdout + await stderr;
        // Stands before the try, so when the program fails its folder with the script and reports
        // stays on disk. The captured output becomes the failure message.
        Assert.True(p.ExitCode == 0, output);
        try
        {
            using var placed = JsonDocument.Parse(File.ReadAllText(F("placed.json")));
            var monsters = Monsters(placed);
            Assert.Equal(new[] { A, B }.Order(), monsters.Keys.Order());
            var lens = placed.RootElement.GetProperty("lens").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            var window = placed.RootElement.GetProperty("window").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            foreach (var card in placed.RootElement.GetProperty("cards").EnumerateArray())
            {
                string name = card.GetProperty("name").GetString()!;
                var pos = card.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
                var centre = Project(pos, lens, window);
                var foot = monsters[name].Foot;
                // Card position and feet come by separate routes, one through the lens and the
                // other from the report, and may differ by up to 5 pixels.
                Assert.True(Vector2.Distance(centre, foot) <= 5, $"{name}: feet drawn at {foot}, card centre at {centre}");
            }

            using var attack = JsonDocument.Parse(File.ReadAllText(F("attack.json")));
            foreach (var (name, m) in Monsters(attack))
            {
                Assert.True(m.Attacking, $"{name} is not attacking");
                // The attacking flag alone could be set without the animation running; at least
                // one event shows that it really played.
                Assert.True(m.Events > 0, $"{name} heard none of its attack's events");
            }
            using var cleared = JsonDocument.Parse(File.ReadAllText(F("cleared.json")));
            Assert.Empty(Monsters(cleared));

            var photos = Directory.GetFiles(F("home/Pictures/Tavro"), "tavro-*.png");
            Assert.Single(photos);
            // The attack button (the camera menu's, left end of its bar above the tray) is in the screenshot and not in the photo.
            var button = new Vector2(80, 537);
            Assert.True(Differs(Pixel(F("attack.png"), button), Pixel(photos[0], button)), "the photo shows the UI");
        }
        finally
        {
            // A file still in use must not turn a passed test into a failure, nor hide the reason
            // of a failed one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Foot is in window pixels, the same space that Project returns.
    /// </summary>
    private sealed record Monster(Vector2 Foot, bool Attacking, int Events);

    private static Dictionary<string, Monster> Monsters(JsonDocument report) =>
        report.RootElement.GetProperty("monsters").EnumerateArray().ToDictionary(
            m => m.GetProperty("name").GetString()!,
            m =>
            {
                var f = m.GetProperty("foot").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                return new Monster(new Vector2(f[0], f[1]), m.GetProperty("attacking").GetBoolean(), m.GetProperty("events").GetInt32());
            });

    /// <summary>A camera-space point through the lens into the picture, and the picture cropped to cover the window.</summary>
    private static Vector2 Project(double[] p, double[] lens, int[] window)
    {
        // The lens array holds the focal lengths, then the picture's centre, then its width and
        // height; the depth p[2] must not be zero. The larger scale is used, so the picture covers
        // the window and the excess is cut equally on both sides. A 640x480 picture in a 1280x720
        // window gets s = max(2, 1.5) = 2 and oy = (720 - 960) / 2 = -120, so v = 240 lands at
        // 360, the middle.
        double u = lens[0] * p[0] / p[2] + lens[2], v = lens[1] * p[1] / p[2] + lens[3];
        double s = Math.Max(window[0] / lens[4], window[1] / lens[5]);
        double ox = (window[0] - lens[4] * s) / 2, oy = (window[1] - lens[5] * s) / 2;
        return new Vector2((float)(ox + u * s), (float)(oy + v * s));
    }

    private static (byte R, byte G, byte B) Pixel(string png, Vector2 at)
    {
        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in finally.
        var img = Raylib.LoadImage(png);
        try
        {
            var c = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Adds up the differences of the three channels. Being off by 20 in each gives 60 and still
    /// counts as equal, which leaves room for small changes in shading.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;

    /// <summary>
    /// Returns the first match in PATH order, or null if there is none, which the caller turns into
    /// a message about installing xvfb. Entries are split at colons, as on Unix systems.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
