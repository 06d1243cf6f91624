/*
 * Times saves and loads of a player profile through the persistent store, once with a small and
 * once with a large record. Run sets the passphrase, then Measure puts a record made by Record
 * into a store, saves it repeatedly to one path, and loads that same file back repeatedly. The
 * scratch directory is removed even if a measurement throws.
 */
using System.Diagnostics;
using Tavro.Data;
using Tavro.Engine;
using ZUserData;

namespace Tavro.Bench.Profile;

/// <summary>Cost of writing and reading the encrypted profile, for a typical and a very large record.</summary>
public sealed class ProfileStoreBenchmark : IBenchmark
{
    public string Name => "profile";
    public string Description => "save and load the encrypted profile (typical and large records)";

    public int Run(string[] args)
    {
        Log.MinLevel = LogLevel.Warning;
        // Has to come before the first save, and stays the same so that the loads can read what
        // the saves wrote.
        EncryptionUtil.SetPassphrase("bench-passphrase-0123456789abcde");
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Measure("typical", Record(cards: 32, themes: 9, maps: 5, motos: 4), dir);
            Measure("large", Record(cards: 5000, themes: 500, maps: 1000, motos: 200), dir);
        }
        finally { Directory.Delete(dir, true); }
        return 0;
    }

    /// <summary>
    /// Contents depend only on the counts, so file sizes can be compared between runs. Stars cycle
    /// through 0 to 3 and the second motorcycle value through 0 to 4.
    /// </summary>
    private static ProfileData Record(int cards, int themes, int maps, int motos)
    {
        var p = new ProfileData { Id = "bench-device", Gold = 1234.5f, Gem = 7, AmountCard = 99, TimeFirstOpenApp = 1.7e12, TimePlayedInGame = 3.6e6,
            ListMapPref = new(), ListMotoPref = new() };
        for (int i = 0; i < cards; i++) p.ListCardOwned.Add(i);
        for (int i = 0; i < themes; i++) p.ListThemeOwned.Add(i);
        for (int i = 0; i < maps; i++) p.ListMapPref.Add(new MapPref(i) { Star = i % 4 });
        for (int i = 0; i < motos; i++) p.ListMotoPref.Add(new MotoPref(i, i % 5));
        return p;
    }

    private static void Measure(string label, ProfileData record, string dir)
    {
        var path = Path.Combine(dir, label);
        var store = new LocalPersistentService<ProfileData>(path);
        // Fills the store from JSON before the clock starts, so the loop times only Save.
        store.SetRaw(JsonService.ToJson(record));
        const int n = 200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) store.Save();
        sw.Stop();
        Console.WriteLine($"profile_save_{label}: {sw.Elapsed.TotalMilliseconds / n:F3} ms");

        sw.Restart();
        // A new service for each pass has nothing in memory yet, so each pass includes its
        // construction and a load from the file that the last save left.
        for (int i = 0; i < n; i++) new LocalPersistentService<ProfileData>(path).Load();
        sw.Stop();
        Console.WriteLine($"profile_load_{label}: {sw.Elapsed.TotalMilliseconds / n:F3} ms");
        Console.WriteLine($"profile_file_{label}: {new FileInfo(path).Length} bytes");
    }
}
