/*
 * Turns CSV sheets into the configuration tables held by the base manager. Each Attached method
 * reads a sheet, converts it row by row through a callback that throws on a bad or duplicate
 * value, and then assigns the result to a table property. Sheets from the download cache make
 * their method return false when the file is absent, while directly authored sheets throw. Run
 * AttachedSettingData before AttachedCardData, since it can change IdConfigAdd, the number from
 * which cards without an "IdCard" column are counted. Download keeps a separate record of which
 * cache files could not be refreshed.
 */
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using static Tavro.Config.JsonObjectExtensions;

namespace Tavro.Tools.Import;

/// <summary>
/// The configuration manager as the import step uses it: background tasks really run, and
/// the Attached* steps turn cache files into tables.
/// </summary>
public sealed class ImportConfigManager : ConfigManager
{
    /// <summary>
    /// Paths are compared character by character, so callers must look a file up with the same
    /// spelling they passed to Download.
    /// </summary>
    private readonly HashSet<string> _failedDownloads = new(StringComparer.Ordinal);

    /// <summary>Cache files whose last download failed (the previous file, if any, stays).</summary>
    public IReadOnlyCollection<string> FailedDownloads => _failedDownloads;

    /// <summary>
    /// Completes only after the update has finished. If the update throws, the exception reaches
    /// the awaiting caller and the end callback is not run.
    /// </summary>
    public override async Task StartBackgroundTask(string ConfigName, Func<Task> update, Action? end)
    {
        await update().ConfigureAwait(false);
        end?.Invoke();
    }

    /// <summary>
    /// Records the latest outcome for each path: a later success clears an earlier failure. If the
    /// base call throws instead of returning false, the record stays as it was.
    /// </summary>
    public override async Task<bool> Download(string url, string dataPath)
    {
        bool ok = await base.Download(url, dataPath).ConfigureAwait(false);
        if (ok) _failedDownloads.Remove(dataPath);
        else _failedDownloads.Add(dataPath);
        return ok;
    }

    // ---- settings (authored directly, no endpoint) ---------------------------------------

    public void AttachedSettingData(string file, Action<string> warn)
    {
        var rows = ReadLocal(file);
        var s = new SettingConfigManager();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // These two start from the current values, so a sheet without their keys leaves them
        // unchanged. They stay in locals until the end, so an exception on the way leaves the live
        // configuration untouched.
        float timeSpawn = MapConfig.TimeSpawnItemNextRow;
        int idAdd = IdConfigAdd;
        CSVExtensions.convertObjectList(rows, row =>
        {
            string key = parseJsonString(row, "Key");
            string value = parseJsonString(row, "Value");
            // Runs before the switch, so even an unknown key given twice is an error rather than
            // two warnings. Keys are case-sensitive.
            if (!seen.Add(key)) throw new CsvFieldException("Key", $"setting '{key}' is given twice");
            switch (key)
            {
                case "HealStart": s.HealStart = MathfExtensions.ParseStrictInt(value, "Value"); break;
                case "GoldStart": s.GoldStart = MathfExtensions.ParseStrictInt(value, "Value"); break;
                case "GemStart": s.GemStart = MathfExtensions.ParseStrictInt(value, "Value"); break;
                case "GoldRewardPerMap": s.GoldRewardPerMap = MathfExtensions.ParseStrictFloat(value, "Value"); break;
                case "MaxCardInHandAfterEndPhase": s.MaxCardInHandAfterEndPhase = MathfExtensions.ParseStrictInt(value, "Value"); break;
                // Takes the row and column instead of the text read above, because this setting is
                // a list of ids and not a single number.
                case "listIdCardUnlockedFirstTime": s.listIdCardUnlockedFirstTime = parseCSVObjListInt(row, "Value"); break;
                case "TimeSpawnItemNextRow": timeSpawn = MathfExtensions.ParseStrictFloat(value, "Value"); break;
                case "IdConfigAdd": idAdd = MathfExtensions.ParseStrictInt(value, "Value"); break;
                default: warn($"{file}, line {row.Line}: unknown setting '{key}' ignored"); break;
            }
            // The conversion is used here only to visit the rows; its result list is discarded, so
            // any value will do.
            return 0;
        }, file);
        NotEmpty(rows, file);
        // HealStart, MaxCardInHandAfterEndPhase and IdConfigAdd are not in this list, so they may
        // be left out without a warning.
        foreach (string required in new[] { "GoldStart", "GemStart", "GoldRewardPerMap", "listIdCardUnlockedFirstTime", "TimeSpawnItemNextRow" })
            if (!seen.Contains(required)) warn($"{file}: setting '{required}' is missing, using {(required == "TimeSpawnItemNextRow" ? timeSpawn : 0)}");
        // Published last, once every row has been read and the required names checked.
        SettingConfig = s;
        MapConfig.TimeSpawnItemNextRow = timeSpawn;
        IdConfigAdd = idAdd;
    }

    // ---- cards ---------------------------------------------------------------------------

    /// <summary>
    /// Card ids come from the sheet's "IdCard" column when it has one (so ids stay put when rows
    /// move); otherwise cards are numbered in sheet order from <see cref="ConfigManager.IdConfigAdd"/>.
    /// Cards that must be unlocked ship their model and picture only in the content set.
    /// </summary>
    public bool AttachedCardData()
    {
        if (!CacheExists(Paths.CardConfig)) return false;
        // Restarts the numbering on each call, so importing the same sheet twice gives the same
        // ids.
        _idCard = IdConfigAdd;
        // Both maps hold the line of first use, so that a duplicate error can name the earlier
        // row.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var ids = new Dictionary<int, int>();
        CheckCellCounts(Paths.CardConfig);
        InitData(ref _listCardData, Paths.CardConfig, row =>
        {
            var card = new CardInfoData(row);
            // With IdConfigAdd at 100, rows without the column get 100, 101, 102 in sheet order,
            // and inserting a row at the top would shift them all. A row that has the column does
            // not advance the counter.
            card.IdCard = row.ContainsKey("IdCard") ? MathfExtensions.ParseStrictInt(parseJsonString(row, "IdCard"), "IdCard") : _idCard++;
            card.IsAssetBundle = card.TypeUnlock != TypeUnlock.None;
            // A name of spaces alone is refused, but the name is stored and compared untrimmed and
            // case-sensitively in the duplicate check below.
            if (card.Name.Trim().Length == 0) throw new CsvFieldException("Name", "a card needs a name");
            if (names.TryGetValue(card.Name, out int other)) throw new CsvFieldException("Name", $"card name '{card.Name}' is already used on line {other}");
            if (ids.TryGetValue(card.IdCard, out other)) throw new CsvFieldException("IdCard", $"card id {card.IdCard} is already used on line {other}");
            names[card.Name] = row.Line;
            ids[card.IdCard] = row.Line;
            return card;
        });
        NotEmpty(_listCardData, Paths.CardConfig);
        CardConfigManager = new CardConfigManager { ListCardData = _listCardData };
        // The filled list now belongs to the published table. A fresh one in the field keeps a
        // later import from altering that table.
        _listCardData = new();
        return true;
    }

    public void AddCardSprite()
    {
        // Card pictures are found by name at run time ("Card/" + Name); nothing to attach here.
    }

    // ---- effects -------------------------------------------------------------------------

    public bool AttachedCardEffectData(string effectObjectFile)
    {
        // Only the main effect sheet may be absent. A missing effectObjectFile throws in ReadLocal
        // further down.
        if (!CacheExists(Paths.CardEffectConfig)) return false;
        var ids = new Dictionary<int, int>();
        CheckCellCounts(Paths.CardEffectConfig);
        InitData(ref _listEffect, Paths.CardEffectConfig, row =>
        {
            var e = new EffectCardData(row);
            if (ids.TryGetValue(e.Id, out int other)) throw new CsvFieldException("Id", $"effect id {e.Id} is already used on line {other}");
            ids[e.Id] = row.Line;
            return e;
        });

        NotEmpty(_listEffect, Paths.CardEffectConfig);
        // Filled from two sheets and assigned to CardEffectConfig only at the end, so an error in
        // the second sheet does not publish a half-built table.
        var table = new CardEffectConfig { ListEffectData = _listEffect };
        // Keyed by list and id together: effect 3 may appear under both Charge and Bullet, but not
        // twice under Charge.
        var seen = new Dictionary<(string, int), int>();
        CSVExtensions.convertObjectList(ReadLocal(effectObjectFile), row =>
        {
            string list = parseJsonString(row, "List");
            int id = MathfExtensions.ParseStrictInt(parseJsonString(row, "Id"), "Id");
            string fx = parseJsonString(row, "FxObj");
            if (fx.Length == 0) throw new CsvFieldException("FxObj", "an effect needs a template name");
            if (seen.TryGetValue((list, id), out int other)) throw new CsvFieldException("Id", $"{list} effect {id} is already given on line {other}");
            seen[(list, id)] = row.Line;
            // Picks the list inside the new table that receives this row. The names must match
            // exactly, including case; anything else throws instead of dropping the effect.
            var target = list switch
            {
                "Charge" => table.ListEffectCharge,
                "Bullet" => table.ListEffectBullet,
                "Explore" => table.ListEffectExplore,
                "Aura" => table.ListEffectAura,
                _ => throw new CsvFieldException("List", $"'{list}' is not one of Charge, Bullet, Explore, Aura"),
            };
            target.Add(new EffectObject(id, fx));
            return 0;
        }, effectObjectFile);
        CardEffectConfig = table;
        _listEffect = new();
        return true;
    }

    // ---- animations ----------------------------------------------------------------------

    public bool AttachedAnimationData()
    {
        if (!CacheExists(Paths.AnimationConfig)) return false;
        var ids = new Dictionary<int, int>();
        CheckCellCounts(Paths.AnimationConfig);
        InitData(ref _listAnimData, Paths.AnimationConfig, row =>
        {
            var a = new AnimationData(row);
            // One attack per card, so the card id serves as the key. Whether such a card exists in
            // the card table is not checked here.
            if (ids.TryGetValue(a.IdCard, out int other)) throw new CsvFieldException("IdCard", $"card {a.IdCard} already has an attack on line {other}");
            ids[a.IdCard] = row.Line;
            return a;
        });
        NotEmpty(_listAnimData, Paths.AnimationConfig);
        AnimConfig = new AnimConfigManager { ListAnimationData = _listAnimData };
        _listAnimData = new();
        return true;
    }

    // ---- maps ----------------------------------------------------------------------------

    public bool AttachedMapConfigData() => AttachedMapConfigData(1);
    /// <summary>
    /// The number is the sheet's, counted from one; the map stored by this call has id 1.
    /// </summary>
    public bool AttachedMapConfigData2() => AttachedMapConfigData(2);
    public bool AttachedMapConfigData3() => AttachedMapConfigData(3);
    public bool AttachedMapConfigData4() => AttachedMapConfigData(4);
    public bool AttachedMapConfigData5() => AttachedMapConfigData(5);

    /// <summary>
    /// Map sheet N holds map id N-1, one spawned row per line: a label cell, then one cell per
    /// lane. Empty cells at the end of a line make the row shorter; an empty cell between
    /// tiles is an empty lane.
    /// </summary>
    public bool AttachedMapConfigData(int index)
    {
        string file = Paths.MapConfig(index);
        if (!CacheExists(file)) return false;
        string[] lines = SplitLines(File.ReadAllText(file));
        // Counts cells with the same pattern that splits the header below, not at plain commas.
        // This overload does not run StrictCells, which the one taking only a file does.
        CheckCellCounts(file, lines, l => SPLIT_RE.Split(l));
        string[] header = SPLIT_RE.Split(lines[0]);
        // Keeps each row's line number beside its cells, so the errors below can point into the
        // sheet.
        var numbered = ParseCSVNumbered(lines);
        _listText = numbered.Select(r => r.Cells).ToList();

        var map = new MapData(index - 1);
        int endRows = 0;
        foreach (var (line, cells) in numbered)
        {
            // For a line "label,X,,Y,," the last index drops from 5 to 3, giving the lanes X,
            // None, Y. The loop stops before cell 0, so a line with only a label still adds a row,
            // one without lanes.
            int last = cells.Count - 1;
            while (last >= 1 && cells[last].Trim().Length == 0) last--;
            var row = new RowData();
            for (int j = 1; j <= last; j++)
            {
                string cell = cells[j].Trim();
                // A cell beyond the header has no title, so an empty one is used instead of
                // reading past the array.
                string title = j < header.Length ? header[j].Trim() : "";
                try
                {
                    row.ListType.Add(cell.Length == 0 ? TypeTile.None : EnumCell.Parse<TypeTile>(cell, title));
                }
                catch (CsvFieldException e)
                {
                    // The cell parser knows only the value and title. Rethrowing adds the file,
                    // the line and the column counted from one, and keeps the first exception as
                    // the cause.
                    throw new CsvTableException(file, line, title, j + 1, e.Message, e);
                }
            }
            // Counts rows, not tiles: several End tiles in one row still make one end row.
            if (row.ListType.Contains(TypeTile.End)) endRows++;
            map.AddRow(row);
        }
        // Must come before the next test, which indexes the last row and would fail on an empty
        // list.
        if (map.ListRowData.Count == 0) throw new CsvTableException(file, 0, "", 0, "the map has no rows");
        // Both halves are needed: the count catches a second end row in mid-map, and the look at
        // the last row catches rows that follow the only end.
        if (endRows != 1 || !map.ListRowData[^1].ListType.Contains(TypeTile.End))
            throw new CsvTableException(file, numbered[^1].Line, "", 0, "a map must end with exactly one row holding an End tile (is the file cut short?)");

        // Removing the old map with this id makes a repeated import replace it instead of adding a
        // twin. The sort then keeps the list in id order whichever sheet is imported first.
        MapConfig.ListMapData.RemoveAll(m => m.IdMap == map.IdMap);
        MapConfig.ListMapData.Add(map);
        MapConfig.ListMapData.Sort((a, b) => a.IdMap.CompareTo(b.IdMap));
        return true;
    }

    /// <summary>
    /// Fills two tables: which maps have a boss, and which template each tile type uses. Both files
    /// must exist and hold at least one data row.
    /// </summary>
    public void AttachedMapInfo(string mapInfoFile, string tileObjFile)
    {
        var ids = new Dictionary<int, int>();
        MapConfig.ListMapInfo = CSVExtensions.convertObjectList(ReadLocal(mapInfoFile), row =>
        {
            int id = MathfExtensions.ParseStrictInt(parseJsonString(row, "Id"), "Id");
            string boss = parseJsonString(row, "HasBoss").ToLowerInvariant();
            // The accepted words are checked before parseBool is called, so a typo stops the
            // import here whatever parseBool would make of it.
            if (boss is not ("true" or "false" or "yes" or "no" or "1" or "0" or "y" or "n"))
                throw new CsvFieldException("HasBoss", $"'{boss}' is not true or false");
            if (ids.TryGetValue(id, out int other)) throw new CsvFieldException("Id", $"map {id} is already described on line {other}");
            ids[id] = row.Line;
            return new MapInfo(id, MathfExtensions.parseBool(boss));
        }, mapInfoFile);

        var types = new Dictionary<TypeTile, int>();
        MapConfig.ListTypeObj = CSVExtensions.convertObjectList(ReadLocal(tileObjFile), row =>
        {
            // The type is read as an enum value, so the duplicate check below compares types and
            // not the way they were written.
            var type = EnumCell.Read<TypeTile>(row, "Type");
            string template = parseJsonString(row, "Template");
            if (template.Length == 0) throw new CsvFieldException("Template", "a tile needs a template name");
            // The spawner keys its templates by type: a second entry would break its set-up.
            if (types.TryGetValue(type, out int other)) throw new CsvFieldException("Type", $"tile type {type} is already given on line {other}");
            types[type] = row.Line;
            return new TileObj(type, template);
        }, tileObjFile);
        NotEmpty(MapConfig.ListMapInfo, mapInfoFile);
        NotEmpty(MapConfig.ListTypeObj, tileObjFile);
    }

    // ---- motorbikes ----------------------------------------------------------------------

    /// <summary>Columns in the order of the motorbike constructor, read by title, every number strict.</summary>
    public bool AttachedMotoConfigData()
    {
        if (!CacheExists(Paths.MotoConfig)) return false;
        var ids = new Dictionary<int, int>();
        var list = new List<MotoData>();
        CheckCellCounts(Paths.MotoConfig);
        // Works on a local list, so unlike the card and effect imports there is no shared field to
        // reset afterwards.
        InitData(ref list, Paths.MotoConfig, row =>
        {
            // Goes through Cell, so a sheet without the column fails with "missing column" and
            // names it. The description below is read directly and skips that check.
            static float F(CsvRow r, string c) => MathfExtensions.ParseStrictFloat(Cell(r, c), c);
            var m = new MotoData(
                MathfExtensions.ParseStrictInt(Cell(row, "Id"), "Id"),
                parseJsonString(row, "Decription"),
                MathfExtensions.ParseStrictInt(Cell(row, "CostUnlock"), "CostUnlock"),
                F(row, "ShieldTime"), F(row, "MaxShieldTime"), F(row, "OilTime"), F(row, "MaxOilTime"));
            if (ids.TryGetValue(m.Id, out int other)) throw new CsvFieldException("Id", $"motorbike id {m.Id} is already used on line {other}");
            ids[m.Id] = row.Line;
            return m;
        });
        NotEmpty(list, Paths.MotoConfig);
        MotoConfig = new MotoConfigManager { ListMotoData = list };
        return true;
    }

    // ---- themes (authored directly, no endpoint) -----------------------------------------

    /// <summary>Themes unlocked by rating or a video ship their pictures only in the content set.</summary>
    public void AttachedThemeData(string file)
    {
        var ids = new Dictionary<int, int>();
        var list = CSVExtensions.convertObjectList(ReadLocal(file), row =>
        {
            var t = new ThemeData(row);
            // Derived from the reward type, not read from the sheet: any type other than NONE
            // marks the theme as bundled.
            t.IsAssetBundle = t.Type != TypeReward.NONE;
            if (ids.TryGetValue(t.Id, out int other)) throw new CsvFieldException("Id", $"theme id {t.Id} is already used on line {other}");
            ids[t.Id] = row.Line;
            return t;
        }, file);
        NotEmpty(list, file);
        ThemeConfig = new ThemeConfigManager { ListThemeData = list };
    }

    // ---- helpers -------------------------------------------------------------------------

    private static string Cell(CsvRow row, string column) =>
        row.ContainsKey(column) ? parseJsonString(row, column) : throw new CsvFieldException(column, "missing column");

    // An empty or header-only sheet is almost always a failed export, never an intended empty table.
    private static void NotEmpty<T>(List<T> list, string file)
    {
        // The zeros and the empty title stand for the sheet as a whole, as there is no single cell
        // to blame.
        if (list.Count == 0) throw new CsvTableException(file, 0, "", 0, "the sheet has no data rows");
    }

    /// <summary>
    /// Logs and returns false instead of throwing, so the calling step can report that its table
    /// was not loaded and leave the previous one in place.
    /// </summary>
    private static bool CacheExists(string path)
    {
        if (File.Exists(path)) return true;
        Log.Error("Data config is null, Please download before Init Data");
        return false;
    }

    /// <summary>
    /// For sheets that must be there: absence throws. The cell counts are checked before parsing,
    /// because the parsed rows no longer show surplus cells.
    /// </summary>
    private static List<CsvRow> ReadLocal(string file)
    {
        if (!File.Exists(file)) throw new CsvTableException(file, 0, "", 0, "file not found");
        CheckCellCounts(file);
        return CSVReader.Read(File.ReadAllText(file));
    }

    private static void CheckCellCounts(string file)
    {
        // Absence is not an error at this point; callers decide that for themselves through
        // CacheExists or ReadLocal.
        if (!File.Exists(file)) return;
        // Splits at every comma, even one inside quotes, so a quoted comma also raises the count.
        CheckCellCounts(file, CSVReader.LINE_SPLIT_RE.Split(File.ReadAllText(file)), l => l.Split(','));
        StrictCells.Check(file);
    }

    /// <summary>
    /// The readers silently ignore cells beyond the header. In an authored sheet that is nearly
    /// always a comma typed inside a cell, which shifts every later column, so it is an error here.
    /// </summary>
    private static void CheckCellCounts(string file, string[] lines, Func<string, string[]> split)
    {
        if (lines.Length == 0) return;
        int h = split(lines[0]).Length;
        for (int i = 1; i < lines.Length; i++)
        {
            string[] cells = split(lines[i]);
            if (cells.Length > h && cells[0].Length > 0)
                throw new CsvTableException(file, i + 1, "", 0, $"the line has {cells.Length} cells but the header has {h} (a comma inside a cell?)");
        }
    }
}
