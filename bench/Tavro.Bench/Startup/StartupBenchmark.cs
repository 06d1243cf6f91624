/*
 * Launches the game with `dotnet` as a child process several times, takes two timing lines from
 * its captured output and prints medians and worst values. Run starts each program once per round
 * through RunGame, and the two patterns pull the figures out of the returned text. Each program
 * has three lists that grow only together, so they have equal length. The result is 1 when a
 * program has no usable run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavro.Bench.Startup;

/// <summary>
/// Starts the game as a fresh process (in a window: under a virtual X server when there is no display)
/// and reads from its log how long it took to show the camera scene, and the work time of that scene's frames.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "process start to first camera frame; camera scene frame time (args: [runs] [--headless] [--program DLL] [--against DLL] [--seconds S])";

    /// <summary>
    /// Both patterns depend on the exact wording of the game's log: if it changes, runs count as
    /// missed instead of failing loudly.
    /// </summary>
    [GeneratedRegex(@"First frame of '4\.Camera' (\d+) ms after process start")]
    private static partial Regex FirstFrame();
    [GeneratedRegex(@"Frame time of '4\.Camera': median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameTime();

    public int Run(string[] args)
    {
        // Only the first argument can set the run count: `3 --headless` gives three runs,
        // `--headless 3` gives the default five.
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        bool headless = args.Contains("--headless");
        var program = Option(args, "--program") ?? Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        // A second build started in turn with the first, so both see the same machine load.
        var against = Option(args, "--against");
        string seconds = Option(args, "--seconds", path: false) ?? "4";
        int missed = 0;
        var programs = against == null ? new[] { program } : new[] { program, against };
        // One set of lists per program, at the same index as in `programs`.
        var figures = programs.Select(_ => (firsts: new List<double>(), medians: new List<double>(), p99s: new List<double>())).ToArray();
        for (int i = 0; i < runs; i++)
        {
            for (int k = 0; k < programs.Length; k++)
            {
                var output = RunGame(programs[k], headless, seconds);
                var m = FirstFrame().Match(output);
                var f = FrameTime().Match(output);
                if (!m.Success || !f.Success)
                {
                    // A loaded machine can keep a run from reaching the camera in time; it is left out and counted.
                    Console.Error.WriteLine($"startup: run {i + 1} of {programs[k]} lacks the timing lines:\n" + output);
                    // Counted over both programs together, so five rounds of two builds can miss
                    // up to ten.
                    missed++;
                    continue;
                }
                // The invariant culture reads "16.7" the same way on a machine whose decimal sign
                // is a comma.
                figures[k].firsts.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                figures[k].medians.Add(double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture));
                figures[k].p99s.Add(double.Parse(f.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }
        Console.WriteLine($"mode: {(headless ? "headless" : "window")}");
        Console.WriteLine($"runs_missed: {missed} runs");
        // Guards the indexing below, which would throw on an empty list; testing `firsts` covers
        // the other two.
        if (figures.Any(x => x.firsts.Count == 0)) return 1;
        for (int k = 0; k < programs.Length; k++)
        {
            var (firsts, medians, p99s) = figures[k];
            firsts.Sort();
            medians.Sort();
            p99s.Sort();
            string prefix = k == 0 ? "" : "against.";
            // Takes the upper middle for an even count: of 10, 20, 30 and 40 it prints 30.
            Console.WriteLine(FormattableString.Invariant($"{prefix}first_camera_frame_median: {firsts[firsts.Count / 2]:F0} ms"));
            Console.WriteLine(FormattableString.Invariant($"{prefix}first_camera_frame_worst: {firsts[^1]:F0} ms"));
            Console.WriteLine(FormattableString.Invariant($"{prefix}camera_frame_time_median: {medians[medians.Count / 2]:F2} ms"));
            // This is the median of the runs' own p99 values, not a p99 over all frames.
            Console.WriteLine(FormattableString.Invariant($"{prefix}camera_frame_time_p99: {p99s[p99s.Count / 2]:F2} ms"));
        }
        return 0;
    }

    private static string? Option(string[] args, string name, bool path = true)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return null;
        return path ? Path.GetFullPath(args[i + 1]) : args[i + 1];
    }

    private static string RunGame(string program, bool headless, string seconds)
    {
        // A new directory name per run keeps data saved by one run from affecting the next.
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-" + Guid.NewGuid().ToString("N"));
        var args = new List<string>();
        string exe = "dotnet";
        // Without a display xvfb-run becomes the started process and `dotnet` its argument; `-a`
        // lets it pick a free server number.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            exe = "xvfb-run";
            args.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
        }
        args.AddRange([program, "--data-dir", dir, "--quit-after", seconds, "--offline"]);
        if (headless) args.Add("--headless");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // child blocked on a full error pipe would never finish.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Also covers a directory the game never created, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return output + err.Result;
    }
}
