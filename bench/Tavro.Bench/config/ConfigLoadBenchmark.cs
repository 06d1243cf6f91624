/*
 * Compares ways of getting at the game's configuration: a cold load of the prepared tables,
 * repeated warm loads, and parsing two CSV sheets with the keyed and the positional reader. Run
 * does this in sequence on one stopwatch, with the cold load first because any earlier use of the
 * tables would warm it up. FindRoot supplies the folder when none is given.
 */
using System.Diagnostics;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;

namespace Tavro.Bench.Config;

/// <summary>Start-up cost of the prepared tables, and the CSV readers on the authored sheets.</summary>
public sealed class ConfigLoadBenchmark : IBenchmark
{
    public string Name => "config";
    public string Description => "load the prepared tables; read the authored sheets [--root DIR]";

    public int Run(string[] args)
    {
        // The option counts only as the first argument. A root given this way is not checked here.
        string? root = args.Length >= 2 && args[0] == "--root" ? args[1] : FindRoot();
        if (root == null)
        {
            Console.Error.WriteLine("repository root not found (use --root DIR)");
            return 2;
        }
        Log.MinLevel = LogLevel.Warning;
        string content = Path.Combine(root, "content");
        string data = Path.Combine(root, "data");

        // The first load pays for JIT and the serializer's type caches, which is what the game pays once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var first = new ConfigManager();
        // Only this result decides the exit code; the remaining figures are measured either way.
        bool ok = first.LoadPrepared(content);
        sw.Stop();
        // Counts allocations made on this thread only; work done on other threads would not show.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"prepared_load_first: {sw.Elapsed.TotalMilliseconds:F1} ms");
        Console.WriteLine($"prepared_load_first_alloc: {allocated / 1024.0:F0} KiB");

        const int n = 50;
        sw.Restart();
        // A new manager for each pass, so tables from an earlier load cannot help.
        for (int i = 0; i < n; i++) new ConfigManager().LoadPrepared(content);
        sw.Stop();
        Console.WriteLine($"prepared_load_warm: {sw.Elapsed.TotalMilliseconds / n:F2} ms");

        // Read before the clock restarts, so the figure is parsing and row conversion without disk
        // time.
        string cards = File.ReadAllText(Path.Combine(data, "CardConfig.csv"));
        sw.Restart();
        for (int i = 0; i < n; i++) CSVExtensions.convertObjectList(CSVReader.Read(cards), r => new CardInfoData(r));
        sw.Stop();
        Console.WriteLine($"keyed_read_cards: {sw.Elapsed.TotalMilliseconds / n:F3} ms");

        string map = File.ReadAllText(Path.Combine(data, "MapConfig5.csv"));
        // One manager takes all 50 parses, so its construction is not timed.
        var positional = new ConfigManager();
        sw.Restart();
        for (int i = 0; i < n; i++) positional.ParseCSV(map);
        sw.Stop();
        Console.WriteLine($"positional_read_map5: {sw.Elapsed.TotalMilliseconds / n:F3} ms");

        // Counts the files directly in the prepared folder, not those in subfolders.
        long bytes = Directory.GetFiles(Path.Combine(content, ConfigManager.PreparedFiles.Folder)).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"prepared_tables_size: {bytes / 1024.0:F1} KiB");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the current directory first and then from the program's folder, and takes the
    /// first ancestor with a prepared-tables folder under content. Null means neither path has one.
    /// </summary>
    private static string? FindRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", ConfigManager.PreparedFiles.Folder))) return d.FullName;
        return null;
    }
}
