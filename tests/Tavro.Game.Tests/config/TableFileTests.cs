/*
 * Covers loading config tables from disk, both as CSV files and as prepared JSON. The first class
 * checks CSVExtensions and the ConfigManager calls that fill a caller's list by reference: a
 * missing file leaves the list alone, a bad cell stops the table with its position. The other two
 * write files into a "tables" folder, call LoadPrepared on its parent and check what survives
 * missing, broken or repeated data. Test instances work in their own temporary folder, which
 * Dispose deletes.
 */
using Tavro.Config;
using Tavro.Data;

namespace Tavro.Game.Tests.Config;

/// <summary>
/// Sharing the "Log" collection stops xUnit from running these classes in parallel with one
/// another.
/// </summary>
[Collection("Log")]
public sealed class TableFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-tables-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void ReadCSVOfMissingFileIsNothing() =>
        Assert.Null(CSVExtensions.ReadCSV(Path.Combine(_dir, "none.csv"), r => r));

    [Fact]
    public void ConversionFailureEndsTheTableNamingLineAndColumn()
    {
        string path = Write("fx.csv", "Id,TypeEffect,TypeTargetEffect\n1,DESTROY,THIS\n\n2,EXPLODE,THIS\n3,DESTROY,THIS");
        var e = Assert.Throws<CsvTableException>(() => CSVExtensions.ReadCSV(path, r => new EffectCardData(r)));
        Assert.Equal((path, 4, "TypeEffect", 2), (e.File, e.Line, e.Column, e.ColumnIndex));
        Assert.Contains("EXPLODE", e.Message);
        Assert.Contains("line 4", e.Message);
    }

    [Fact]
    public void InitDataOfMissingFileLeavesTheListAndLogsOnce()
    {
        using var log = new LogCapture();
        var manager = new ConfigManager();
        var list = new List<EffectCardData> { new() { Id = 7 } };
        var before = list;
        manager.InitData(ref list, Path.Combine(_dir, "missing.csv"), r => new EffectCardData(r));
        // InitData takes the list by reference, so the instance is compared as well as the message
        // count. That count is taken before LoadFileData runs on the same missing path.
        Assert.Same(before, list);
        Assert.Equal(1, log.Count("Data config is null, Please download before Init Data"));

        var rows = new List<List<string>> { new() { "x" } };
        manager.LoadFileData(ref rows, Path.Combine(_dir, "missing.csv"));
        Assert.Equal("x", rows[0][0]);
    }

    [Fact]
    public void InitDataReplacesTheList()
    {
        string path = Write("fx.csv", "Id,TypeEffect,TypeTargetEffect\n1,DESTROY,THIS\n2,ADD_ATK,SELECT\n");
        var list = new List<EffectCardData> { new() { Id = 7 } };
        new ConfigManager().InitData(ref list, path, r => new EffectCardData(r));
        Assert.Equal(new[] { 1, 2 }, list.Select(e => e.Id));

        var rows = new List<List<string>>();
        new ConfigManager().LoadFileData(ref rows, path);
        Assert.Equal(2, rows.Count);
    }

    [Fact]
    public void ResourceTablesAreFoundByNameAndAMissingOneIsAnError()
    {
        // ResourceFolder is static, so the old value is put back in finally; otherwise later tests
        // would look in a deleted folder.
        string saved = CSVExtensions.ResourceFolder;
        try
        {
            CSVExtensions.ResourceFolder = _dir;
            Write("Themes.csv", "Id,Name,TypeReward\n1,Fog Bank,NONE\n");
            Assert.Equal("Fog Bank", Assert.Single(CSVExtensions.ReadCSVFromResources("Themes", r => new ThemeData(r))).Name);
            Assert.Throws<FileNotFoundException>(() => CSVExtensions.ReadCSVFromResources("Nope", r => r));
        }
        finally { CSVExtensions.ResourceFolder = saved; }
    }

    [Fact]
    public void GameStartsNoBackgroundDownload()
    {
        bool ran = false, ended = false;
        // The returned task is already complete, yet neither the work delegate nor the end
        // callback has run.
        var task = ConfigManager.Instance.StartBackgroundTask("Card", () => { ran = true; return Task.CompletedTask; }, () => ended = true);
        Assert.True(task.IsCompleted);
        Assert.False(ran || ended);
    }
}

[Collection("Log")]
public sealed class PreparedLoadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-prepared-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void MissingFolderGivesEmptyTablesAndFalse()
    {
        using var log = new LogCapture();
        var m = new ConfigManager();
        Assert.False(m.LoadPrepared(Path.Combine(_dir, "nowhere")));
        Assert.Empty(m.CardConfigManager.ListCardData);
        Assert.Empty(m.MapConfig.ListMapData);
        Assert.Empty(m.SettingConfig.listIdCardUnlockedFirstTime);
        Assert.Equal(7, log.Count("Config table "));
    }

    /// <summary>
    /// Malformed JSON, an empty file, the literal null and an unknown enumerator name end alike:
    /// the whole card table is empty, while the theme table still loads.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"ListCardData\": [{\"IdCard\": 1, \"Type\": \"NOT_A_TYPE\"}]}")]
    public void BrokenCardFileLeavesOnlyThatTableEmpty(string cards)
    {
        using var log = new LogCapture();
        string tables = Path.Combine(_dir, "tables");
        // SavePrepared comes first because it leaves the tables folder in place; File.WriteAllText
        // on the next line does not create directories.
        ConfigManager.SavePrepared(tables, ConfigManager.PreparedFiles.Themes, new ThemeConfigManager { ListThemeData = { new ThemeData(1, "Glade") } });
        File.WriteAllText(Path.Combine(tables, ConfigManager.PreparedFiles.Cards), cards);
        var m = new ConfigManager();
        Assert.False(m.LoadPrepared(_dir));
        Assert.Empty(m.CardConfigManager.ListCardData);
        Assert.Equal("Glade", Assert.Single(m.ThemeConfig.ListThemeData).Name);
        Assert.Contains(log.Lines, l => l.Text.Contains(ConfigManager.PreparedFiles.Cards));
    }

    [Fact]
    public void NullListsInAHandEditedFileBecomeEmpty()
    {
        string tables = Path.Combine(_dir, "tables");
        Directory.CreateDirectory(tables);
        // The array holds one card and one null. The null entry is dropped, and the card's null
        // name and null effect list become an empty string and an empty list, so later code can
        // read them without null checks.
        File.WriteAllText(Path.Combine(tables, ConfigManager.PreparedFiles.Cards),
            "{\"ListCardData\": [{\"IdCard\": 1, \"Name\": null, \"ListEffectId\": null}, null]}");
        File.WriteAllText(Path.Combine(tables, ConfigManager.PreparedFiles.Maps), "{\"ListMapData\": null, \"ListTypeObj\": null}");
        var m = new ConfigManager();
        m.LoadPrepared(_dir);
        var card = Assert.Single(m.CardConfigManager.ListCardData);
        Assert.Equal("", card.Name);
        Assert.Empty(card.ListEffectId);
        Assert.Empty(m.MapConfig.ListMapData);
        Assert.Empty(m.MapConfig.ListTypeObj);
    }
}

[Collection("Log")]
public sealed class PreparedRepairTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-repair-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void RepeatedTileTypeKeepsTheFirstAndLogs()
    {
        using var log = new LogCapture();
        // The two Oil entries differ in their text, which shows that the tile type alone decides
        // what is a repeat. "Second" is dropped and the order of the rest is kept.
        var maps = new MapConfigManager { ListTypeObj = { new TileObj(TypeTile.Oil, "First"), new TileObj(TypeTile.Card, "Card"), new TileObj(TypeTile.Oil, "Second") } };
        ConfigManager.SavePrepared(Path.Combine(_dir, "tables"), ConfigManager.PreparedFiles.Maps, maps);
        var m = new ConfigManager();
        m.LoadPrepared(_dir);
        Assert.Equal(new[] { "First", "Card" }, m.MapConfig.ListTypeObj.Select(t => t.TileTrans));
        Assert.Contains(log.Lines, l => l.Text.Contains("repeated tile types"));
    }
}
