using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Config;

/// <summary>
/// Holds the game's seven configuration tables. The game loads them once, prepared, with
/// <see cref="LoadPrepared"/>; the CSV reading and downloading below serve the import tool.
/// </summary>
public class ConfigManager : ApiSingleton<ConfigManager>
{
    public int IdConfigAdd;
    public CardConfigManager CardConfigManager = new();
    public SettingConfigManager SettingConfig = new();
    public CardEffectConfig CardEffectConfig = new();
    public AnimConfigManager AnimConfig = new();
    public ThemeConfigManager ThemeConfig = new();
    public MapConfigManager MapConfig = new();
    public MotoConfigManager MotoConfig = new();

    protected List<CardInfoData> _listCardData = new();
    protected List<EffectCardData> _listEffect = new();
    protected List<AnimationData> _listAnimData = new();
    protected List<List<string>> _listText = new();
    protected int _idCard;

    public static readonly Regex LINE_SPLIT_RE = new("\r\n|\n\r|\n|\r", RegexOptions.Compiled);
    public static readonly Regex SPLIT_RE = new(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))", RegexOptions.Compiled);
    public static readonly char[] TRIM_CHARS = { '"' };

    public URL Urls { get; set; } = new();
    public FilePaths Paths { get; set; } = new(".");

    // ---- prepared tables -------------------------------------------------------------

    /// <summary>File names of the prepared tables inside the content folder's "tables" folder.</summary>
    public static class PreparedFiles
    {
        public const string Folder = "tables";
        public const string Cards = "CardConfig.json";
        public const string Effects = "CardEffectConfig.json";
        public const string Animations = "AnimConfig.json";
        public const string Themes = "ThemeConfig.json";
        public const string Maps = "MapConfig.json";
        public const string Motos = "MotoConfig.json";
        public const string Settings = "SettingConfig.json";
    }

    public static JsonSerializerSettings PreparedJson { get; } = new()
    {
        Converters = { new StringEnumConverter() },
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Formatting = Formatting.Indented,
    };

    /// <summary>
    /// Loads every prepared table from contentDir/tables. A table that is missing or unreadable
    /// is logged and left empty; the others still load. True when all seven loaded.
    /// </summary>
    public bool LoadPrepared(string contentDir)
    {
        string dir = Path.Combine(contentDir, PreparedFiles.Folder);
        bool ok = true;
        ok &= LoadTable(dir, PreparedFiles.Cards, t => CardConfigManager = t, () => new CardConfigManager());
        ok &= LoadTable(dir, PreparedFiles.Effects, t => CardEffectConfig = t, () => new CardEffectConfig());
        ok &= LoadTable(dir, PreparedFiles.Animations, t => AnimConfig = t, () => new AnimConfigManager());
        ok &= LoadTable(dir, PreparedFiles.Themes, t => ThemeConfig = t, () => new ThemeConfigManager());
        ok &= LoadTable(dir, PreparedFiles.Maps, t => MapConfig = t, () => new MapConfigManager());
        ok &= LoadTable(dir, PreparedFiles.Motos, t => MotoConfig = t, () => new MotoConfigManager());
        ok &= LoadTable(dir, PreparedFiles.Settings, t => SettingConfig = t, () => new SettingConfigManager());
        Normalise();
        Log.Info(ok
            ? $"Config loaded: {CardConfigManager.ListCardData.Count} cards, {ThemeConfig.ListThemeData.Count} themes, {MapConfig.ListMapData.Count} maps, {MotoConfig.ListMotoData.Count} motos"
            : "Config loaded with missing tables from " + dir);
        return ok;
    }

    private static bool LoadTable<T>(string dir, string file, Action<T> assign, Func<T> empty) where T : class
    {
        string path = Path.Combine(dir, file);
        try
        {
            var table = JsonConvert.DeserializeObject<T>(File.ReadAllText(path), PreparedJson);
            if (table == null) throw new JsonException("empty file");
            assign(table);
            return true;
        }
        catch (Exception e)
        {
            // A broken table must not stop the game: it starts with that table empty.
            Log.Error($"Config table {path} not loaded: {e.Message}");
            assign(empty());
            return false;
        }
    }

    /// <summary>Writes one prepared table; used by the import tool.</summary>
    public static void SavePrepared(string tablesDir, string file, object table)
    {
        Directory.CreateDirectory(tablesDir);
        string path = Path.Combine(tablesDir, file);
        string tmp = path + ".part";
        File.WriteAllText(tmp, JsonConvert.SerializeObject(table, PreparedJson) + "\n");
        File.Move(tmp, path, overwrite: true);
    }

    // A hand-edited prepared file may hold nulls; the game relies on lists never being null.
    private void Normalise()
    {
        CardConfigManager.ListCardData = Clean(CardConfigManager.ListCardData);
        foreach (var c in CardConfigManager.ListCardData)
        {
            c.Name ??= "";
            c.Description ??= "";
            c.ListCardIdCondition = Clean(c.ListCardIdCondition);
            c.ListEffectId ??= new();
            c.ListValueEffect ??= new();
        }
        CardEffectConfig.Normalise();
        AnimConfig.ListAnimationData = Clean(AnimConfig.ListAnimationData);
        foreach (var a in AnimConfig.ListAnimationData) a.ListAttackAnim = Clean(a.ListAttackAnim);
        ThemeConfig.ListThemeData = Clean(ThemeConfig.ListThemeData);
        foreach (var t in ThemeConfig.ListThemeData) t.Name ??= "";
        MapConfig.ListMapData = Clean(MapConfig.ListMapData);
        foreach (var m in MapConfig.ListMapData)
        {
            m.ListRowData = Clean(m.ListRowData);
            foreach (var r in m.ListRowData) r.ListType ??= new();
        }
        MapConfig.ListMapInfo = Clean(MapConfig.ListMapInfo);
        MapConfig.ListTypeObj = Clean(MapConfig.ListTypeObj);
        foreach (var t in MapConfig.ListTypeObj) t.TileTrans ??= "";
        // The spawner keys templates by tile type; a second entry for a type would break it.
        var seen = new HashSet<TypeTile>();
        int before = MapConfig.ListTypeObj.Count;
        MapConfig.ListTypeObj.RemoveAll(t => !seen.Add(t.Type));
        if (MapConfig.ListTypeObj.Count != before)
            Log.Error($"Config: {before - MapConfig.ListTypeObj.Count} repeated tile types dropped from the map table");
        MotoConfig.ListMotoData = Clean(MotoConfig.ListMotoData);
        foreach (var m in MotoConfig.ListMotoData) m.Decription ??= "";
        SettingConfig.listIdCardUnlockedFirstTime ??= new();
    }

    internal static List<T> Clean<T>(List<T>? list) where T : class
    {
        list ??= new();
        list.RemoveAll(x => x == null);
        return list;
    }

    // ---- positional reader -----------------------------------------------------------

    public List<List<string>> ReadCSV(string filePath) => ParseCSV(SplitLines(File.ReadAllText(filePath)));

    public List<List<string>> ParseCSV(string text) => ParseCSV(SplitLines(text));

    public string[] SplitLines(string text) => LINE_SPLIT_RE.Split(CleanReturnInCsvTexts(text));

    /// <summary>
    /// Protects quoted cells before the text is cut into lines: a line feed inside quotes
    /// becomes "&lt;br&gt;", a comma "&lt;c&gt;", and every quote is dropped.
    /// </summary>
    public string CleanReturnInCsvTexts(string text)
    {
        text = text.Replace("\"\"", "'");
        if (!text.Contains('"')) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        bool inside = false;
        foreach (char c in text)
        {
            if (c == '"') { inside = !inside; continue; }
            if (!inside) sb.Append(c);
            else if (c == '\n') sb.Append("<br>");
            else if (c == ',') sb.Append("<c>");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public List<List<string>> ParseCSV(string[] lines) => ParseCSVNumbered(lines).Select(r => r.Cells).ToList();

    /// <summary>As <see cref="ParseCSV(string[])"/>, keeping the 1-based line of each row for error messages.</summary>
    public List<(int Line, List<string> Cells)> ParseCSVNumbered(string[] lines)
    {
        var rows = new List<(int, List<string>)>();
        if (lines.Length == 0) return rows;
        int h = SPLIT_RE.Split(lines[0]).Length;
        for (int i = 1; i < lines.Length; i++)
        {
            string[] cells = SPLIT_RE.Split(lines[i]);
            if (cells.Length < h) continue;
            var row = new List<string>(h);
            for (int j = 0; j < h; j++) row.Add(DecodeSpecialCharsFromCSV(cells[j]));
            rows.Add((i + 1, row));
        }
        return rows;
    }

    public string DecodeSpecialCharsFromCSV(string value) =>
        value.Trim(TRIM_CHARS).Replace("\\", "").Replace("<br>", "\n").Replace("<c>", ",");

    // ---- import step -----------------------------------------------------------------

    /// <summary>
    /// Runs a background download in the import tool. The game itself never downloads
    /// configuration, so here it does nothing.
    /// </summary>
    public virtual Task StartBackgroundTask(string ConfigName, Func<Task> update, Action? end) => Task.CompletedTask;

    public virtual Task<bool> Download(string url, string dataPath) => ConfigSource.Download(url, dataPath);

    public Task DownloadConfig() =>
        StartBackgroundTask("Card", () => Download(Urls.CardConfigURL, Paths.CardConfig), () => Log.Info("Donwload Card completed"));

    public Task DownloadEffectConfig() =>
        StartBackgroundTask("Effect", () => Download(Urls.CardEffectConfigURL, Paths.CardEffectConfig), () => Log.Info("Donwload completed"));

    public Task DownloadAnimationConfig() =>
        StartBackgroundTask("Animation", () => Download(Urls.AnimationConfigURL, Paths.AnimationConfig), () => Log.Info("Donwload Animation completed"));

    public Task DownloadMotoConfig() =>
        StartBackgroundTask("Moto", () => Download(Urls.MotoConfigURL, Paths.MotoConfig), () => Log.Info("Donwload Moto completed"));

    /// <summary>The five map sheets, strictly one after another.</summary>
    public Task DownloadMapConfig() =>
        StartBackgroundTask("Map", async () =>
        {
            for (int i = 1; i <= 5; i++) await Download(Urls.MapConfigURL(i), Paths.MapConfig(i)).ConfigureAwait(false);
        }, () => Log.Info("Donwload Map completed"));

    /// <summary>Reads one cache file through the keyed reader; a missing file leaves the list as it was.</summary>
    public void InitData<T>(ref List<T> listData, string filePath, Func<CsvRow, T> convertFunc)
    {
        if (!File.Exists(filePath))
        {
            Log.Error("Data config is null, Please download before Init Data");
            return;
        }
        listData = CSVExtensions.ReadCSV(filePath, convertFunc) ?? listData;
    }

    /// <summary>Reads one cache file through the positional reader; a missing file leaves the list as it was.</summary>
    public void LoadFileData(ref List<List<string>> listData, string filePath)
    {
        if (!File.Exists(filePath))
        {
            Log.Error("Data config is null, Please download before Init Data");
            return;
        }
        listData = ReadCSV(filePath);
    }
}
