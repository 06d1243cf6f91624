/*
 * Times the camera scene from outside: Run writes a script for the game, starts the game on it as
 * a child process and reads every figure back from the child's log. The two regular expressions
 * are the whole contract with that log, so a change to the wording of its Measure or waitfor lines
 * must be matched here. The measured phases are required and their absence fails the run, while
 * the times for monsters to appear are printed only when found.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavro.Bench.CameraScene;

/// <summary>
/// The camera scene in a 1280x720 window (under a virtual X server when there is no display) over the virtual table
/// and the real tracker: four cards laid on the table, their monsters idling, then attacking without pause.
/// Frame figures are the game's work per frame (update and draw, not the wait for the display).
/// </summary>
public sealed partial class CameraBenchmark : IBenchmark
{
    public string Name => "camera";
    public string Description => "camera scene frame time with four monsters idling and attacking (args: [seconds per phase])";

    /// <summary>
    /// The order matters: the first two are dragged by name and the loop in Run places the rest.
    /// The script waits for 4 monsters, so a change in the number of cards also changes that wait,
    /// the phase names and the digits Appeared accepts.
    /// </summary>
    private static readonly string[] Cards = ["Ashfang Raptor", "Tidecoil Serpent", "Brassjaw Sentinel", "Lanternmoth Seraph"];

    /// <summary>
    /// Run reads the groups by number: 1 phase, 2 and 3 work median and max, 4 and 5 interval
    /// median and max.
    /// </summary>
    [GeneratedRegex(@"Measure (\w+): median ([\d.]+) ms, max ([\d.]+) ms, interval median ([\d.]+) ms, interval max ([\d.]+) ms")]
    private static partial Regex Measured();
    /// <summary>
    /// Group 1 is the monster count and group 2 the milliseconds; the number between them, the
    /// wait's limit, is matched and dropped.
    /// </summary>
    [GeneratedRegex(@"Script: waitfor monsters ([124]) \d+ took (\d+) ms")]
    private static partial Regex Appeared();

    public int Run(string[] args)
    {
        // A first argument that is not a number is ignored and leaves 8 seconds per phase.
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 8;
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-camera-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.txt");
        // Two cards dragged through the tray as a player would, each timed from its release; then two laid at once.
        var lines = new List<string> { "waitfor ready 60", $"drag {Cards[0]} 520 380", "waitfor monsters 1 30", $"drag {Cards[1]} 780 380", "waitfor monsters 2 30" };
        // Card 2 goes to x -0.055 and card 3 to 0.055. Invariant formatting keeps the decimal
        // point whatever the machine's culture.
        for (int i = 2; i < Cards.Length; i++)
            lines.Add(FormattableString.Invariant($"card place {Cards[i]} {(i % 2 == 0 ? -0.055 : 0.055)} 0.07 0"));
        lines.AddRange(["waitfor monsters 4 30", "wait 2", $"measure idle4 {seconds.ToString(CultureInfo.InvariantCulture)}",
            $"measure attack4 {seconds.ToString(CultureInfo.InvariantCulture)} attack", "quit"]);
        File.WriteAllLines(script, lines);

        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        var psiArgs = new List<string>();
        string exe = "dotnet";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            exe = "xvfb-run";
            psiArgs.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
        }
        // The quit limit grows with the phases: 8 seconds each gives 8 * 2 + 120 = 136.
        psiArgs.AddRange([program, "--data-dir", Path.Combine(dir, "data"), "--camera", "table", "--offline", "--script", script, "--quit-after", (seconds * 2 + 120).ToString(CultureInfo.InvariantCulture)]);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in psiArgs) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a child blocked on a full pipe would never
        // exit and the wait below would hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var output = stdout.Result + stderr.Result;
        try { Directory.Delete(dir, true); } catch (IOException) { }

        // ToDictionary throws on a repeated key, so each phase may be logged only once.
        var phases = Measured().Matches(output).ToDictionary(m => m.Groups[1].Value, m => m);
        if (!phases.TryGetValue("idle4", out var idle) || !phases.TryGetValue("attack4", out var attack))
        {
            Console.Error.WriteLine("camera: the game's log lacks the measured phases:\n" + output);
            return 1;
        }
        double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Console.WriteLine(FormattableString.Invariant($"camera.idle4.frame_median: {D(idle, 2):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"camera.attack4.frame_median: {D(attack, 2):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"camera.frame_max: {Math.Max(D(idle, 3), D(attack, 3)):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"camera.idle4.interval_median: {D(idle, 4):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"camera.attack4.interval_median: {D(attack, 4):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"camera.interval_max: {Math.Max(D(idle, 5), D(attack, 5)):F2} ms"));
        var appeared = Appeared().Matches(output).ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        if (appeared.TryGetValue("1", out int first) && appeared.TryGetValue("2", out int second))
            Console.WriteLine($"camera.appear_after_rest_max: {Math.Max(first, second)} ms");
        if (appeared.TryGetValue("4", out int two))
            Console.WriteLine($"camera.appear2_laid_together: {two} ms");
        return 0;
    }
}
