/*
 * Starts the built program as a child process with a time limit of its own, then judges the run by
 * exit code, console output and the screenshot it leaves behind. With no DISPLAY set, FindOnPath
 * locates the launcher of a virtual X server and the same command runs beneath it. The picture is
 * opened only after the process has ended, when nothing is writing to it any more.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Tavro.Game.Tests.Desktop;

/// <summary>The real program in a real window (under a virtual X server when there is no display).</summary>
public class WindowSmokeTests
{
    [Fact]
    public async Task WindowBootsToTheCameraSceneAndDrawsIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "camera.png");
        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        Assert.True(File.Exists(program), $"{program} is missing");

        var args = new List<string>();
        string exe;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            exe = "dotnet";
        else
        {
            exe = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Neither DISPLAY nor xvfb-run is available: install xvfb to run the window test.");
            // With -a the launcher picks a free display number. The virtual screen has the
            // 1280x720 size asserted for the screenshot.
            args.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
        }
        args.AddRange([program, "--data-dir", dir, "--quit-after", "6", "--screenshot", shot]);

        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, because a full pipe would block it and the
        // wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(cts.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("Scene '4.Camera' loaded", output);
        Assert.True(File.Exists(shot), output);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // A step of 24 samples 54 x 30 = 1620 points, so a blank or nearly blank frame cannot
            // reach nine colours.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < img.Height; y += 24)
                for (int x = 0; x < img.Width; x += 24)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 8, $"screenshot is nearly one colour ({colours.Count} colours)");
        }
        finally
        {
            Raylib.UnloadImage(img);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
