using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavro.BootGame;
using Tavro.Config;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using ZUserData;
using Tavro.Service;

namespace Tavro.Game.Tests.Desktop;

/// <summary>
/// The real program in a window rides map 1 with the keys, as a player would: a script made from the map's rows
/// steers round the walls and missiles and picks up oil; a second run stays in the middle lane and crashes.
/// Frames advance a fixed step, so the ride comes out the same on a busy machine.
/// </summary>
public class RunnerWindowTests
{
    private const double Step = 1.0 / 60;

    /// <summary>Where the bike is between rows: the left edge, the middle, the right edge.</summary>
    private enum Spot { Left = 0, Middle = 1, Right = 2 }

    /// <summary>The steps that ride <paramref name="map"/>, counting from the first frame of the run.</summary>
    internal static List<string> RideScript(MapData map, float spacing, float oilTime)
    {
        var steps = new List<string>();
        double now = 0;
        void WaitUntil(double t) { if (t > now + 1e-6) { steps.Add(string.Create(CultureInfo.InvariantCulture, $"wait {t - now:0.###}")); now = t; } }
        void Hold(string key, double secs) { steps.Add(string.Create(CultureInfo.InvariantCulture, $"hold {key} {secs:0.###}")); now += secs; }

        double travel = -RunnerLayout.SpawnZ / RunnerLayout.Speed;
        // Ten units a second at 60 frames a second with the shipped key speed: middle from an edge in 16 frames.
        double perFrame = 0.2 * (new RunnerSettings().RunnerSteerPixelsPerSecond * Step) * Step;
        double toMiddle = Math.Round((RunnerLayout.LaneSpacing + 0.75) / perFrame) * Step;
        var spot = Spot.Middle;
        double lastOil = 0;
        for (int k = 0; k < map.ListRowData.Count; k++)
        {
            var row = map.ListRowData[k].ListType;
            TypeTile At(int lane) => lane < row.Count ? row[lane] : TypeTile.None;
            bool Safe(int lane) => At(lane) is not (TypeTile.Cant_Destroy or TypeTile.Missle);
            double arrives = Step + BaseSpawner.LeadInSeconds + (k + 1) * spacing + travel;
            if (row.Contains(TypeTile.End)) break;
            int best = (int)spot;
            int Score(int lane)
            {
                if (!Safe(lane)) return int.MinValue;
                int s = -Math.Abs(lane - (int)spot);
                if (At(lane) == TypeTile.Oil) s += arrives - lastOil > oilTime / 3 ? 6 : 1;
                if (At(lane) == TypeTile.Card) s += 3;
                return s;
            }
            for (int lane = 0; lane < 3; lane++) if (Score(lane) > Score(best)) best = lane;
            if (Score(best) == int.MinValue) throw new InvalidOperationException($"row {k} has no safe lane");
            if (At(best) == TypeTile.Oil) lastOil = arrives;
            var target = (Spot)best;
            if (target != spot)
            {
                // Leave once the last row has gone by; be there well before this one.
                WaitUntil(Math.Max(now, arrives - spacing + 0.12));
                if (target == Spot.Middle) Hold(spot == Spot.Left ? "Right" : "Left", toMiddle);
                else Hold(target == Spot.Left ? "Left" : "Right", spot == Spot.Middle ? 0.45 : 0.62);
                spot = target;
            }
        }
        return steps;
    }

    [Fact]
    public async Task RidingMapOneToItsEndCreditsTheProfileAndACrashLoses()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-ride-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var config = new ConfigManager();
            Assert.True(config.LoadPrepared(Platform.FindContentPath()));
            var map = config.MapConfig.GetMapDataWithId(0)!;
            var moto = config.MotoConfig.ListMotoData.Find(m => m.Id == 0)!;
            var script = new StringBuilder();
            script.AppendLine("wait 3");
            script.AppendLine("load 3.MiniGame");
            script.AppendLine("waitfor RunnerHud 60");
            foreach (var s in RideScript(map, config.MapConfig.TimeSpawnItemNextRow, moto.OilTime)) script.AppendLine(s);
            script.AppendLine("wait 6");
            // The second run: nobody steers, and the wall in the middle lane of row 11 ends it.
            script.AppendLine("load 3.MiniGame");
            script.AppendLine("waitfor RunnerHud 60");
            script.AppendLine("wait 19");
            script.AppendLine("quit");
            var scriptFile = Path.Combine(dir, "ride.txt");
            File.WriteAllText(scriptFile, script.ToString());

            var output = await RunGame(dir, scriptFile);
            File.WriteAllText(Path.Combine(Path.GetTempPath(), "tavro-ride-last.log"), output);
            Assert.Contains("Runner: map complete with", output);
            Assert.Contains("Runner: hit by Cant_Destroy", output);
            Assert.DoesNotContain("Runner: hit by Missle", output);
            int complete = output.IndexOf("Runner: map complete", StringComparison.Ordinal);
            int hit = output.IndexOf("Runner: hit by", StringComparison.Ordinal);
            Assert.True(complete < hit, "the first run ended with a crash:\n" + output);

            // The saved profile holds what the win credited.
            var cards = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"map complete with (\d+) cards").Groups[1].Value, CultureInfo.InvariantCulture);
            using var g = new GameHost(boot: false, dataDir: dir);
            Assert.True(ProfileKey.Apply(g.Settings.Game));
            var profile = new ProfileService().Profile;
            Assert.Equal(config.SettingConfig.GoldStart + (float)config.SettingConfig.GoldRewardPerMap, profile.Gold);
            Assert.True(cards > 0, "no card was picked up on the way");
            // A first launch owns no collected cards: every one counted came from the ride.
            Assert.Equal(cards, profile.AmountCard);
            Assert.Contains(profile.ListMapPref!, m => m.IdMap == 1);
            Assert.Equal(3, profile.ListMapPref!.Find(m => m.IdMap == 0)!.Star);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<string> RunGame(string dir, string script)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        Assert.True(File.Exists(program), $"{program} is missing");
        var args = new List<string>();
        string exe;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) exe = "dotnet";
        else
        {
            exe = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Neither DISPLAY nor xvfb-run is available: install xvfb to run the window test.");
            args.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
        }
        args.AddRange([program, "--data-dir", dir, "--offline", "--frame-step", Step.ToString("R", CultureInfo.InvariantCulture), "--script", script]);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(900));
        await p.WaitForExitAsync(cts.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        return output;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
