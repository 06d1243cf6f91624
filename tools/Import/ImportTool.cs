/*
 * Builds the game's prepared tables from authored sheets in seven steps, returning an exit code
 * that a script can act on. Run parses the arguments and hands them to RunAsync, which works out
 * the sheet addresses, then takes the tables in turn: download into the cache unless offline, then
 * read the cache or data file inside Step. The tables gather in one ImportConfigManager, so
 * nothing is saved until all have been read and Check has compared them with each other. Error and
 * CheckFailed count problems in shared fields, and those counts decide the exit code together with
 * the manager's list of failed downloads.
 */
using Newtonsoft.Json;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;

namespace Tavro.Tools.Import;

/// <summary>Exit codes of the import tool.</summary>
public static class ExitCode
{
    /// <summary>
    /// All tables were written with no failed download on record, or the help text was asked for.
    /// </summary>
    public const int Ok = 0;
    /// <summary>A table could not be imported (it was not written) or the tables do not fit together.</summary>
    public const int TableFailed = 1;
    /// <summary>
    /// The command line could not be parsed or the endpoints file could not be used; no table has
    /// been read or written at this point.
    /// </summary>
    public const int Usage = 2;
    /// <summary>Every table was written, but at least one came from an older cache file because its download failed.</summary>
    public const int StaleCache = 3;
}

/// <summary>
/// Starts with the defaults, which TryParse overwrites option by option. The relative folders
/// "data" and "content" resolve against the current directory, so the tool's result depends on
/// where it is started.
/// </summary>
public sealed class ImportOptions
{
    /// <summary>
    /// Null means that no source was given, and BuildEndpoints then uses DataDir as the base of the
    /// sheet addresses.
    /// </summary>
    public string? Source;
    public string? EndpointsFile;
    public string DataDir = "data";
    public string CacheDir = DefaultCacheDir();
    public string OutDir = Path.Combine("content", ConfigManager.PreparedFiles.Folder);
    public bool Offline;

    /// <summary>
    /// With XDG_CACHE_HOME set to /tmp/c this gives /tmp/c/tavro/import. An empty variable counts
    /// as unset and leads to .cache under the user's profile folder.
    /// </summary>
    public static string DefaultCacheDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "tavro", "import");
    }
}

/// <summary>
/// Downloads each sheet into its cache file, reads the cache files into tables and writes the
/// prepared tables the game ships. A table that fails is reported and not written; the others are.
/// </summary>
public sealed class ImportTool
{
    public const string Usage =
        "usage: tavro-import [--source DIR|URL] [--endpoints FILE] [--data DIR] [--cache DIR] [--out DIR] [--offline]";

    /// <summary>
    /// Each name does three jobs: it is a key allowed in the endpoints file, the tail of an
    /// environment variable, and the public field of URL that BuildEndpoints sets by reflection. A
    /// name added here without such a field makes that lookup return null and the run fail when an
    /// override uses it.
    /// </summary>
    private static readonly string[] EndpointNames =
    {
        "CardConfigURL", "CardEffectConfigURL", "AnimationConfigURL", "MapConfig1URL", "MapConfig2URL",
        "MapConfig3URL", "MapConfig4URL", "MapConfig5URL", "MotoConfigURL",
    };

    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Func<string, string?> _env;
    /// <summary>
    /// Tables that failed to read, were held back or could not be saved. Kept apart from
    /// _checkErrors so that the closing line can report both numbers.
    /// </summary>
    private int _errors;
    private int _checkErrors;
    /// <summary>
    /// Holds prepared file names, the same constants that Save receives, because Save looks a table
    /// up here by its file name.
    /// </summary>
    private readonly HashSet<string> _checkFailed = new(StringComparer.Ordinal);

    /// <summary>
    /// The environment lookup can be passed in, so a caller can supply the TAVRO_ variables without
    /// changing the process; null selects the real environment.
    /// </summary>
    public ImportTool(TextWriter stdout, TextWriter stderr, Func<string, string?>? env = null)
    {
        _out = stdout;
        _err = stderr;
        _env = env ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The tables of the last run, for callers that want to look at them.</summary>
    public ImportConfigManager? Manager { get; private set; }

    /// <summary>
    /// Stops at the first bad argument and returns false with the error set; options is then only
    /// partly filled and must not be used. A repeated option overwrites the earlier value.
    /// </summary>
    public static bool TryParse(string[] args, out ImportOptions options, out string? error)
    {
        options = new ImportOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value it returns. With no argument left it returns null and leaves
            // i alone, which the check after the switch relies on.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--source": options.Source = Next() ?? ""; break;
                case "--endpoints": options.EndpointsFile = Next() ?? ""; break;
                case "--data": options.DataDir = Next() ?? ""; break;
                case "--cache": options.CacheDir = Next() ?? ""; break;
                case "--out": options.OutDir = Next() ?? ""; break;
                case "--offline": options.Offline = true; break;
                default: error = $"unknown option '{a}'"; return false;
            }
            // If Next found nothing, i still points at the option itself. For a lone "--out",
            // args[i] is still "--out", so the value is missing; an empty value is refused as
            // well. --offline takes no value and is exempt.
            if (a != "--offline" && (args[i] == a || args[i].Length == 0)) { error = $"{a} needs a value"; return false; }
        }
        return true;
    }

    /// <summary>
    /// Help is looked for before parsing, so it is shown even when other arguments are invalid. The
    /// call blocks until the asynchronous import has ended.
    /// </summary>
    public int Run(string[] args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            _out.WriteLine(Usage);
            return ExitCode.Ok;
        }
        if (!TryParse(args, out var options, out string? error))
        {
            _err.WriteLine("error: " + error);
            _err.WriteLine(Usage);
            return ExitCode.Usage;
        }
        try
        {
            return RunAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Whatever went wrong, the maintainer gets one clear line, not a trace.
            _err.WriteLine("error: " + e.Message);
            return ExitCode.TableFailed;
        }
    }

    public async Task<int> RunAsync(ImportOptions o)
    {
        // The counters and the set belong to one run; without this reset, a second run on the same
        // instance would inherit old failures and hold back good tables.
        _errors = 0;
        _checkErrors = 0;
        _checkFailed.Clear();
        var urls = BuildEndpoints(o);
        // BuildEndpoints has already printed the reason, so the code is returned without another
        // message and before any folder is created.
        if (urls == null) return ExitCode.Usage;

        Directory.CreateDirectory(o.CacheDir);
        var m = new ImportConfigManager { Urls = urls, Paths = new FilePaths(o.CacheDir) };
        // Published before the first step, so a caller can inspect the tables even if the run
        // fails later. They may then be incomplete.
        Manager = m;
        string Data(string name) => Path.Combine(o.DataDir, name);
        var written = new List<string>();
        const int total = 7;

        _out.WriteLine($"importing into {Path.GetFullPath(o.OutDir)} (cache {Path.GetFullPath(o.CacheDir)})");

        // Settings come straight from the data folder, with no download. Warn is handed over for
        // remarks that should be printed without failing the table.
        bool settingsOk = Step(1, total, "settings", () => m.AttachedSettingData(Data("SettingConfig.csv"), Warn),
            () => $"{m.SettingConfig.listIdCardUnlockedFirstTime.Count} first-time cards, gold {m.SettingConfig.GoldStart}");

        // The download is awaited before the step reads its cache file. The reading goes ahead
        // even after a failed download, which is how an older cache file can still serve.
        if (!o.Offline) await Fetch("cards", m.DownloadConfig(), m, m.Paths.CardConfig).ConfigureAwait(false);
        bool cardsOk = Step(2, total, "cards", () => Require(m.AttachedCardData(), m.Paths.CardConfig),
            () => $"{m.CardConfigManager.ListCardData.Count} cards");

        if (!o.Offline) await Fetch("effects", m.DownloadEffectConfig(), m, m.Paths.CardEffectConfig).ConfigureAwait(false);
        // Draws on two places: the downloaded effect sheet in the cache and EffectObject.csv in
        // the data folder. Both must be readable for the step to pass.
        bool effectsOk = Step(3, total, "effects", () => Require(m.AttachedCardEffectData(Data("EffectObject.csv")), m.Paths.CardEffectConfig),
            () => $"{m.CardEffectConfig.ListEffectData.Count} effects, {m.CardEffectConfig.ListEffectAura.Count} auras");

        if (!o.Offline) await Fetch("animations", m.DownloadAnimationConfig(), m, m.Paths.AnimationConfig).ConfigureAwait(false);
        bool animOk = Step(4, total, "animations", () => Require(m.AttachedAnimationData(), m.Paths.AnimationConfig),
            () => $"{m.AnimConfig.ListAnimationData.Count} attack scripts");

        if (!o.Offline)
        {
            // One download call covers the five map sheets, so their five cache paths are passed
            // along and Fetch can warn about each failed sheet by its own name.
            var paths = Enumerable.Range(1, 5).Select(m.Paths.MapConfig).ToArray();
            await Fetch("maps", m.DownloadMapConfig(), m, paths).ConfigureAwait(false);
        }
        // The sheets are read in order and the first failure ends the step. If sheet 3 fails,
        // sheets 4 and 5 and the map information are not read, and the partly filled map table
        // stays unsaved because mapsOk is false.
        bool mapsOk = Step(5, total, "maps", () =>
        {
            Require(m.AttachedMapConfigData(), m.Paths.MapConfig1);
            Require(m.AttachedMapConfigData2(), m.Paths.MapConfig2);
            Require(m.AttachedMapConfigData3(), m.Paths.MapConfig3);
            Require(m.AttachedMapConfigData4(), m.Paths.MapConfig4);
            Require(m.AttachedMapConfigData5(), m.Paths.MapConfig5);
            m.AttachedMapInfo(Data("MapInfo.csv"), Data("TileObj.csv"));
        }, () => $"{m.MapConfig.ListMapData.Count} maps ({string.Join(", ", m.MapConfig.ListMapData.Select(x => x.ListRowData.Count))} rows)");

        if (!o.Offline) await Fetch("motorbikes", m.DownloadMotoConfig(), m, m.Paths.MotoConfig).ConfigureAwait(false);
        bool motoOk = Step(6, total, "motorbikes", () => Require(m.AttachedMotoConfigData(), m.Paths.MotoConfig),
            () => $"{m.MotoConfig.ListMotoData.Count} motorbikes");

        bool themesOk = Step(7, total, "themes", () => m.AttachedThemeData(Data("ThemeConfig.csv")),
            () => $"{m.ThemeConfig.ListThemeData.Count} themes");

        // Maps need their spawn rhythm from the settings; without settings the map table is incomplete.
        if (mapsOk && !settingsOk) { Error("maps: not written because the settings (TimeSpawnItemNextRow) failed"); mapsOk = false; }

        // Cross-checks come first: a table that refers to what does not exist is not written either.
        Check(m, cardsOk, effectsOk, animOk, mapsOk, motoOk, settingsOk);

        // Returns silently for a table that is not ok, since its failure has already been
        // reported. A skipped table's file in the output folder is left as it was, so an earlier
        // version may remain there. A failed write is counted, and the remaining tables are still
        // tried.
        void Save(bool ok, string file, object table)
        {
            if (!ok) return;
            if (_checkFailed.Contains(file))
            {
                _out.WriteLine($"      {file}: not written, it fails the cross-checks");
                return;
            }
            try
            {
                ConfigManager.SavePrepared(o.OutDir, file, table);
                written.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Error($"cannot write {Path.Combine(o.OutDir, file)}: {e.Message}");
            }
        }
        Save(settingsOk, ConfigManager.PreparedFiles.Settings, m.SettingConfig);
        Save(cardsOk, ConfigManager.PreparedFiles.Cards, m.CardConfigManager);
        Save(effectsOk, ConfigManager.PreparedFiles.Effects, m.CardEffectConfig);
        Save(animOk, ConfigManager.PreparedFiles.Animations, m.AnimConfig);
        Save(mapsOk, ConfigManager.PreparedFiles.Maps, m.MapConfig);
        Save(motoOk, ConfigManager.PreparedFiles.Motos, m.MotoConfig);
        // Check has no rule for themes, so this table is held back only if its own step failed.
        Save(themesOk, ConfigManager.PreparedFiles.Themes, m.ThemeConfig);

        _out.WriteLine($"wrote {written.Count} of 7 tables: {string.Join(", ", written)}");
        // Errors outrank stale downloads: with one failed table and another read from an old cache
        // file, the result is TableFailed, not StaleCache.
        if (_errors > 0 || _checkErrors > 0)
        {
            _err.WriteLine($"import failed: {_errors} table error(s), {_checkErrors} consistency error(s)");
            return ExitCode.TableFailed;
        }
        // Reached only when nothing failed to read, check or save, so a failed download at this
        // point did not stop its table from being written.
        if (m.FailedDownloads.Count > 0)
        {
            _err.WriteLine("warning: some tables came from older cache files because their download failed");
            return ExitCode.StaleCache;
        }
        return ExitCode.Ok;
    }

    /// <summary>
    /// Layers the addresses from weakest to strongest: the base, the endpoints file, then the
    /// environment. Returns null after printing the error if the file is unreadable, is not valid
    /// JSON or holds an unknown key.
    /// </summary>
    private URL? BuildEndpoints(ImportOptions o)
    {
        var urls = URL.FromBase(o.Source ?? o.DataDir);
        var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(o.EndpointsFile))
        {
            try
            {
                // A file that holds just the JSON word null deserializes to null, which the loop
                // treats as an empty map.
                var map = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(o.EndpointsFile));
                foreach (var kv in map ?? new())
                {
                    // The comparison is case-sensitive, so "cardconfigurl" is refused. Stopping
                    // here keeps a misspelt key from being ignored while the sheet comes from the
                    // base address.
                    if (!EndpointNames.Contains(kv.Key)) { _err.WriteLine($"error: {o.EndpointsFile}: unknown endpoint '{kv.Key}' (expected {string.Join(", ", EndpointNames)})"); return null; }
                    overrides[kv.Key] = kv.Value;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                _err.WriteLine($"error: cannot read endpoints from {o.EndpointsFile}: {e.Message}");
                return null;
            }
        }
        foreach (string name in EndpointNames)
        {
            // CardConfigURL is looked up as TAVRO_CARDCONFIGURL. This runs after the file was read
            // so that the environment wins, and an empty variable leaves the earlier address in
            // place.
            string? v = _env("TAVRO_" + name.ToUpperInvariant());
            if (!string.IsNullOrEmpty(v)) overrides[name] = v;
        }
        // The null-forgiving lookup rests on the keys having come from EndpointNames, by the check
        // above or by the loop over the names.
        foreach (var (name, value) in overrides)
            typeof(URL).GetField(name)!.SetValue(urls, value);
        return urls;
    }

    /// <summary>
    /// The task is already started by the caller when it arrives here. Failures are read from
    /// FailedDownloads, matched by cache path; an exception thrown by the task itself is not caught
    /// here and ends the whole run.
    /// </summary>
    private async Task Fetch(string table, Task download, ImportConfigManager m, params string[] cachePaths)
    {
        _out.WriteLine($"      {table}: downloading");
        await download.ConfigureAwait(false);
        foreach (string p in cachePaths)
        {
            if (!m.FailedDownloads.Contains(p)) continue;
            // Neither case is counted as an error here. Without a cache file, the step that
            // follows decides whether the table fails.
            Warn(File.Exists(p)
                ? $"{table}: download of {Path.GetFileName(p)} failed, using the previous cache file"
                : $"{table}: download of {Path.GetFileName(p)} failed and there is no cache file");
        }
    }

    /// <summary>
    /// The summary is a function because its counts exist only after run has filled the table. It
    /// is called inside the try, so a failure there fails the step too. Exception types not listed
    /// below pass through and end the run instead of just this table.
    /// </summary>
    private bool Step(int n, int total, string table, Action run, Func<string> summary)
    {
        try
        {
            run();
            _out.WriteLine($"[{n}/{total}] {table}: {summary()}");
            return true;
        }
        catch (CsvTableException e)
        {
            Error($"{table}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException)
        {
            Error($"{table}: {e.Message}");
        }
        _out.WriteLine($"[{n}/{total}] {table}: FAILED, not written");
        return false;
    }

    /// <summary>
    /// Turns a reader's false into the exception Step reports, so a missing cache file fails its
    /// table like a bad cell does. Line and column are 0 because the message concerns the file as a
    /// whole.
    /// </summary>
    private static void Require(bool ok, string file)
    {
        if (!ok) throw new CsvTableException(file, 0, "", 0, "no cache file (download it first)");
    }

    private void Error(string message)
    {
        _errors++;
        _err.WriteLine("error: " + message);
    }

    /// <summary>
    /// Leaves the counters alone, so a warning by itself does not change the exit code.
    /// </summary>
    private void Warn(string message) => _err.WriteLine("warning: " + message);

    /// <summary>A cross-check failed; <paramref name="table"/> (a prepared file name) holds the bad reference and is not written.</summary>
    private void CheckFailed(string table, string message)
    {
        // Each bad reference is counted, while the set keeps the table once: three bad references
        // in the card table give three errors and one unwritten file.
        _checkErrors++;
        _checkFailed.Add(table);
        _err.WriteLine("check: " + message);
    }

    /// <summary>Cross-table consistency: every id a table refers to must exist in the table it points into.</summary>
    private void Check(ImportConfigManager m, bool cards, bool effects, bool anims, bool maps, bool motos, bool settings)
    {
        // The flags tell which tables were read. A rule that spans two tables runs only when both
        // are usable; otherwise one failed table would make each reference into it look broken.
        var cardList = m.CardConfigManager.ListCardData;
        if (cards)
        {
            foreach (var c in cardList)
            {
                // The two lists must be equally long: two effects with one value are reported.
                if (c.ListEffectId.Count != c.ListValueEffect.Count)
                    CheckFailed(ConfigManager.PreparedFiles.Cards, $"card {c.IdCard} '{c.Name}' has {c.ListEffectId.Count} effects but {c.ListValueEffect.Count} values");
                if (effects)
                    foreach (int id in c.ListEffectId.Where(id => !m.CardEffectConfig.ListEffectData.Any(e => e.Id == id)))
                        CheckFailed(ConfigManager.PreparedFiles.Cards, $"card {c.IdCard} '{c.Name}' uses effect {id}, which the effect table lacks");
                foreach (var cond in c.ListCardIdCondition.Where(x => m.CardConfigManager.GetCardInfoData(x.IdCard) == null))
                    CheckFailed(ConfigManager.PreparedFiles.Cards, $"card {c.IdCard} '{c.Name}' requires card {cond.IdCard}, which does not exist");
                // The attribute's number serves as the key of the aura, and cards of other types
                // need none.
                if (effects && c.Type == TypeCard.MONTER && m.CardEffectConfig.GetEffectAura((int)c.Attribute) == null)
                    CheckFailed(ConfigManager.PreparedFiles.Cards, $"card {c.IdCard} '{c.Name}' has attribute {c.Attribute} without an aura effect");
                // Animations are checked in both directions: a monster without a script is charged
                // to the card table here, and a script without a card to the animation table
                // below.
                if (anims && c.Type == TypeCard.MONTER && m.AnimConfig.GetAnimDataWithId(c.IdCard) == null)
                    CheckFailed(ConfigManager.PreparedFiles.Cards, $"monster {c.IdCard} '{c.Name}' has no attack script");
            }
        }
        if (anims)
        {
            foreach (var a in m.AnimConfig.ListAnimationData)
            {
                if (cards && m.CardConfigManager.GetCardInfoData(a.IdCard) == null)
                    CheckFailed(ConfigManager.PreparedFiles.Animations, $"attack script for card {a.IdCard}, which does not exist");
                if (!effects) continue;
                foreach (var step in a.ListAttackAnim)
                {
                    // The step type selects which group of effects IdFx is looked up in, so the
                    // same number can be valid for one type and missing for another. A type
                    // outside these three gives null and is reported too.
                    EffectObject? fx = step.TypeAnim switch
                    {
                        (int)TypeAnimationMonter.CHARGE => m.CardEffectConfig.GetEffectCharge(step.IdFx),
                        (int)TypeAnimationMonter.SHOOT_BULLET => m.CardEffectConfig.GetEffectBullet(step.IdFx),
                        (int)TypeAnimationMonter.EXPLORE => m.CardEffectConfig.GetEffectExplore(step.IdFx),
                        _ => null,
                    };
                    if (fx == null) CheckFailed(ConfigManager.PreparedFiles.Animations, $"attack script of card {a.IdCard}: step type {step.TypeAnim} uses effect {step.IdFx}, which does not exist");
                }
            }
        }
        if (maps)
        {
            var types = m.MapConfig.ListTypeObj.Select(t => t.Type).ToHashSet();
            foreach (var map in m.MapConfig.ListMapData)
            {
                if (m.MapConfig.GetMapInfoData(map.IdMap) == null) CheckFailed(ConfigManager.PreparedFiles.Maps, $"map {map.IdMap} has no line in MapInfo.csv");
                // Distinct reduces the rows to one report per tile and map, however often the tile
                // occurs. TypeTile.None needs no template.
                foreach (var t in map.ListRowData.SelectMany(r => r.ListType).Distinct().Where(t => t != TypeTile.None && !types.Contains(t)))
                    CheckFailed(ConfigManager.PreparedFiles.Maps, $"map {map.IdMap} uses tile {t}, which has no template in TileObj.csv");
            }
            // The reverse of the check above, so that sheets and MapInfo.csv lines must match one
            // to one by id.
            foreach (var info in m.MapConfig.ListMapInfo.Where(i => m.MapConfig.GetMapDataWithId(i.Id) == null))
                CheckFailed(ConfigManager.PreparedFiles.Maps, $"MapInfo.csv describes map {info.Id}, which has no sheet");
            if (m.MapConfig.TimeSpawnItemNextRow <= 0) CheckFailed(ConfigManager.PreparedFiles.Maps, "TimeSpawnItemNextRow must be above 0");
        }
        // A cost of 0 or less counts as free. An empty motorbike table fails this rule as well.
        if (motos && !m.MotoConfig.ListMotoData.Any(x => x.CostUnlock <= 0))
            CheckFailed(ConfigManager.PreparedFiles.Motos, "no motorbike is free: a new player could not ride");
        // The bad id is charged to the settings, which hold the reference, so the card table can
        // still be written.
        if (settings && cards)
            foreach (int id in m.SettingConfig.listIdCardUnlockedFirstTime.Where(id => m.CardConfigManager.GetCardInfoData(id) == null))
                CheckFailed(ConfigManager.PreparedFiles.Settings, $"listIdCardUnlockedFirstTime holds card {id}, which does not exist");
    }
}
