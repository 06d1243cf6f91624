using System.Diagnostics;
using System.Text.RegularExpressions;
using Tavro.MVC;

namespace Tavro.Game.Tests.Desktop;

/// <summary>
/// The real program in a window, played as a player would: from the camera menu to the showroom, a bike bought, map 1
/// ridden to its end and won, then a run that crashes, is continued, crashes again and is retried. The profile the
/// game saved is read back with the game's own reader.
/// </summary>
[Collection("Log")]
public class RunnerMenuWindowTests
{
    /// <summary>
    /// Map 1 on the second bike, timed from the first card (row 6, middle lane) so a slow machine does not shift it:
    /// over to the left lane once the missile of row 8 has passed, the shield through the walls of rows 13 and 33,
    /// and the left lane to the end.
    /// </summary>
    public static readonly string[] RideMapOne =
    [
        "waitfor RunnerHud 30",
        "waitfor 1 60",
        "wait 2.3",
        "hold Left 1",
        "wait 2.6",
        "key Space",
        "wait 18",
        "key Space",
    ];

    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 720, 1280 } };

    /// <summary>Where the run's pictures are copied, when asked (tools/runner-menu/shots.sh sets it).</summary>
    private static readonly string? ShotsDir = Environment.GetEnvironmentVariable("TAVRO_SHOTS_DIR");

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task BuyABikeWinMapOneThenLoseContinueLoseAndRetry(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-runner-window-" + Guid.NewGuid().ToString("N"));
        string F(string name) => Path.Combine(dir, name);
        string Shot(string name) => $"screenshot {F($"{name}-{width}x{height}.png")}";
        int cardsBefore;
        // Gold earned earlier: enough for the second bike (500) with 100 left. The window opens at the size asked.
        using (var g = new GameHost(dataDir: F("data")))
        {
            g.BootToCamera();
            GameModel.Instance.AddGold(400);
            cardsBefore = GameModel.Instance.AmountCard;
            GameModel.Instance.SaveProfile();
            // A returning player: the first-run tutorial is behind them.
            Tavro.Engine.Prefs.SetInt(A1.Manager.GameManager.PrefIsDoneTutorial, 1);
            Tavro.Engine.Prefs.SetInt("Window.Width", width);
            Tavro.Engine.Prefs.SetInt("Window.Height", height);
            g.Step(2);
        }
        File.WriteAllLines(F("script.txt"),
        [
            // Offline, the camera menu first shows its version alert; the player skips it.
            "waitfor Skip 60",
            "wait 1",
            "click Skip",
            "wait 1",
            "click Runner",
            "waitfor Battle 30",
            // The loading overlay fades out over the showroom and takes the clicks until it has gone.
            "wait 3",
            "key Right",
            "wait 1",
            Shot("showroom"),
            "click Unlock",
            "wait 1",
            "key Enter",
            .. RideMapOne,
            "waitfor Map cleared! 60",
            "wait 1.5",
            Shot("win"),
            "click Map",
            "waitfor Battle 30",
            "wait 1",
            "key Enter",
            "waitfor RunnerHud 30",
            "waitfor Crashed! 60",
            "wait 2.5",
            Shot("lose"),
            "click Continue",
            "wait 1",
            "waitfor Crashed! 30",
            "wait 5.8",
            Shot("lose-over"),
            "click Retry",
            "waitfor RunnerHud 30",
            "wait 3",
            "key P",
            "wait 1",
            Shot("pause"),
            "quit",
        ]);
        var output = await Run(F("data"), F("script.txt"));

        // The story of the run, for a failure message: script trouble and what the runner said.
        var story = string.Join("\n", output.Split('\n').Where(l => l.Contains("Script line") || l.Contains("Runner") || l.Contains("Scene '")));
        Assert.False(output.Contains("[error] Script line"), story);
        Assert.True(output.Contains("Runner: map 0 with moto 1"), story);
        var won = Regex.Match(output, @"Runner: map complete with (\d+) cards");
        Assert.True(won.Success, story);
        Assert.True(Regex.Matches(output, @"Runner: lost after").Count == 2, story);
        Assert.True(output.Contains("Runner: continued"), story);
        var shots = new[] { "showroom", "win", "lose", "lose-over", "pause" }.Select(n => F($"{n}-{width}x{height}.png")).ToList();
        Assert.All(shots, f => Assert.True(File.Exists(f), $"{f} missing\n{story}"));
        if (!string.IsNullOrEmpty(ShotsDir))
        {
            Directory.CreateDirectory(ShotsDir);
            foreach (var f in shots) File.Copy(f, Path.Combine(ShotsDir, Path.GetFileName(f)), overwrite: true);
        }

        using var after = new GameHost(dataDir: F("data"));
        after.BootToCamera();
        var m = GameModel.Instance;
        Assert.Equal(200, m.Gold);
        Assert.Equal(cardsBefore + int.Parse(won.Groups[1].Value), m.AmountCard);
        Assert.Contains(m.ListMotoPref, p => p.Id == 1);
        Assert.Equal(3, m.ListMapPref.Single(p => p.IdMap == 0).Star);
        Assert.Contains(m.ListMapPref, p => p.IdMap == 1);
        after.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static async Task<string> Run(string dataDir, string script)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        var args = new List<string>();
        string exe = "dotnet";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            exe = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Neither DISPLAY nor xvfb-run is available: install xvfb to run the window test.");
            args.AddRange(["-a", "-s", "-screen 0 1400x1400x24", "dotnet"]);
        }
        args.AddRange([program, "--data-dir", dataDir, "--camera", "table", "--offline", "--script", script, "--quit-after", "400"]);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(420));
        await p.WaitForExitAsync(cts.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        return output;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
