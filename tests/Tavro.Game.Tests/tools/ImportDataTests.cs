/*
 * Runs the import tool on the authored sheets and tests the tables it produces, both for content
 * and for being reproducible. xUnit builds a new ImportDataTests for each test, so each one pays
 * for a full import into its own folder and reads the result back through LoadPrepared. The tests
 * check links between tables, such as card to effect, limits on maps and rewards, and equality
 * with content/tables. ImportCultureTests repeats the import under other cultures and compares
 * with those same files, so after a sheet changes both classes need the tool to be run again.
 */
using Tavro.Config;
using Tavro.Data;

namespace Tavro.Game.Tests.Tools;

/// <summary>Imports the authored sheets and checks what the game relies on in the result.</summary>
[Collection("Log")]
public sealed class ImportDataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-import-").FullName;
    private readonly ConfigManager _tables = new();
    private readonly ImportRun _run;

    public ImportDataTests()
    {
        using var log = new LogCapture();
        // The --out argument names the tables folder itself, whereas LoadPrepared below takes its
        // parent.
        _run = Importer.Run("--data", Repo.Data, "--cache", Path.Combine(_dir, "cache"), "--out", Path.Combine(_dir, "content", "tables"));
        // A failed import stops here with the tool's own output as the message, before the test
        // body runs.
        Assert.True(_run.Exit == 0, _run.Out + _run.Err);
        Assert.True(_tables.LoadPrepared(Path.Combine(_dir, "content")));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private List<CardInfoData> Cards => _tables.CardConfigManager.ListCardData;

    [Fact]
    public void CardsAreUniqueAndCoverTheRequiredKinds()
    {
        Assert.True(Cards.Count >= 30);
        Assert.Equal(Cards.Count, Cards.Select(c => c.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(Cards.Count, Cards.Select(c => c.IdCard).Distinct().Count());
        var monsters = _tables.CardConfigManager.GetListCardMonter();
        Assert.True(monsters.Count >= 20);
        // Steps through the enum by number, so each attribute from LIGHT to DIVINE needs at least
        // one monster, and a value added between them would need one too.
        for (var a = AttributeCard.LIGHT; a <= AttributeCard.DIVINE; a++)
            Assert.Contains(monsters, m => m.Attribute == a);
        Assert.True(monsters.Select(m => m.TypeMonter).Distinct().Count() >= 8);
        Assert.Contains(Cards, c => c.Type == TypeCard.SPELL);
        Assert.Contains(Cards, c => c.Type == TypeCard.TRAP);
        Assert.Contains(Cards, c => c.TypeUnlock != TypeUnlock.None);
        Assert.All(Cards, c => Assert.False(string.IsNullOrWhiteSpace(c.Description)));
        // Ties two fields together: a card with an unlock condition must be an asset bundle, and a
        // card without one must not be.
        Assert.All(Cards, c => Assert.Equal(c.TypeUnlock != TypeUnlock.None, c.IsAssetBundle));
    }

    [Fact]
    public void EveryReferencedEffectAndAnimationExists()
    {
        var fx = _tables.CardEffectConfig;
        foreach (var c in Cards)
        {
            Assert.Equal(c.ListEffectId.Count, c.ListValueEffect.Count);
            // Each effect looked up must carry the id asked for at the same position, so the order
            // of the result matters as well.
            Assert.All(fx.GetListEffectData(c.ListEffectId).Zip(c.ListEffectId), p => Assert.Equal(p.Second, p.First.Id));
        }
        foreach (var m in _tables.CardConfigManager.GetListCardMonter())
        {
            var anim = _tables.AnimConfig.GetAnimDataWithId(m.IdCard);
            Assert.NotNull(anim);
            Assert.NotEmpty(anim.ListAttackAnim);
            Assert.NotNull(fx.GetEffectAura((int)m.Attribute));
            foreach (var step in anim.ListAttackAnim)
            {
                // The step's type decides which lookup its IdFx belongs to, so the id means
                // nothing without the type. Types other than charge and bullet are looked up among
                // the explore effects.
                var obj = (TypeAnimationMonter)step.TypeAnim switch
                {
                    TypeAnimationMonter.CHARGE => fx.GetEffectCharge(step.IdFx),
                    TypeAnimationMonter.SHOOT_BULLET => fx.GetEffectBullet(step.IdFx),
                    _ => fx.GetEffectExplore(step.IdFx),
                };
                Assert.NotNull(obj);
            }
        }
        Assert.All(_tables.AnimConfig.ListAnimationData, a => Assert.NotNull(_tables.CardConfigManager.GetCardInfoData(a.IdCard)));
    }

    [Fact]
    public void MapsZeroToFourAreCompleteAndGrow()
    {
        var maps = _tables.MapConfig;
        var types = maps.ListTypeObj.Select(t => t.Type).ToList();
        Assert.Equal(types.Count, types.Distinct().Count());
        Assert.True(maps.TimeSpawnItemNextRow > 0);
        int previous = 0;
        for (int id = 0; id <= 4; id++)
        {
            var data = maps.GetMapDataWithId(id);
            var info = maps.GetMapInfoData(id);
            Assert.NotNull(data);
            Assert.NotNull(info);
            Assert.Equal(id is 2 or 4, info.HasBoss);
            // Each map needs more rows than the one before; starting from 0 also rules out an
            // empty first map.
            Assert.True(data.ListRowData.Count > previous);
            previous = data.ListRowData.Count;
            var used = data.ListRowData.SelectMany(r => r.ListType).ToList();
            foreach (var t in new[] { TypeTile.Can_Destroy, TypeTile.Cant_Destroy, TypeTile.Card, TypeTile.Oil, TypeTile.Missle })
                Assert.Contains(t, used);
            // There is one End tile in the whole map and it sits in the last row, so no row comes
            // after it.
            Assert.Equal(1, used.Count(t => t == TypeTile.End));
            Assert.Contains(TypeTile.End, data.ListRowData[^1].ListType);
            // None needs no entry in ListTypeObj; each other tile type in use must have one.
            Assert.All(used.Where(t => t != TypeTile.None), t => Assert.Contains(t, types));
            Assert.All(data.ListRowData, r => Assert.InRange(r.ListType.Count, 1, 3));
        }
    }

    [Fact]
    public void MotorbikesThemesAndSettings()
    {
        var motos = _tables.MotoConfig.ListMotoData;
        Assert.True(motos.Count >= 3);
        // Single demands exactly one bike at cost 0; two would fail as surely as none.
        Assert.Single(motos, m => m.CostUnlock == 0);
        Assert.Equal(motos.Count, motos.Select(m => m.OilTime).Distinct().Count());
        Assert.Equal(motos.Count, motos.Select(m => m.ShieldTime).Distinct().Count());
        Assert.Contains(motos, m => m.ShieldTime <= 1);

        var themes = _tables.ThemeConfig.ListThemeData;
        Assert.True(themes.Count >= 8);
        Assert.True(themes.Count(t => t.Type == TypeReward.RATE) >= 2);
        Assert.Contains(themes, t => t.Type == TypeReward.VIDEO_REWARD);

        var s = _tables.SettingConfig;
        Assert.True(s.GoldStart > 0 && s.GoldRewardPerMap > 0);
        Assert.NotEmpty(s.listIdCardUnlockedFirstTime);
        Assert.All(s.listIdCardUnlockedFirstTime, id => Assert.NotNull(_tables.CardConfigManager.GetCardInfoData(id)));
    }

    [Fact]
    public void ToolShowsProgressPerTableAndWritesTheCacheFiles()
    {
        // Matches from the closing bracket on, as in "] cards: ", so whatever the tool prints
        // before it is left free.
        foreach (string table in new[] { "settings", "cards", "effects", "animations", "maps", "motorbikes", "themes" })
            Assert.Contains($"] {table}: ", _run.Out);
        foreach (string name in new[] { "CardConfig", "CardEffectConfig", "AnimationConfig", "MapConfig1", "MapConfig5", "MotoConfig" })
            Assert.True(File.Exists(Path.Combine(_dir, "cache", name + ".csv")), name);
    }

    [Fact]
    public void ShippedTablesMatchTheSheets()
    {
        // content/tables is generated: a sheet edited without re-running the tool shows up here.
        foreach (string file in Directory.GetFiles(Path.Combine(_dir, "content", "tables")))
        {
            string shipped = Path.Combine(Repo.Root, "content", "tables", Path.GetFileName(file));
            Assert.True(File.Exists(shipped), shipped);
            // Compares the full text, so a change in formatting alone also counts as stale.
            Assert.True(File.ReadAllText(file) == File.ReadAllText(shipped), $"{shipped} is stale: run tavro-import");
        }
    }
}

[Collection("Log")]
public sealed class ImportCultureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-culture-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// German and French write decimals with a comma, and Turkish changes the case mapping of the
    /// letter i, so culture-dependent parsing, formatting or casing could alter the tables.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("tr-TR")]
    public void ImportGivesTheSameTablesUnderEveryCulture(string culture)
    {
        // Put back in the finally block, because other tests may run on this thread afterwards.
        var saved = (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture);
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(culture);
        try
        {
            string output = Path.Combine(_dir, "tables");
            var run = Importer.Run("--data", Repo.Data, "--cache", Path.Combine(_dir, "cache"), "--out", output);
            Assert.True(run.Exit == 0, run.Err);
            // Compared with the shipped tables, not with a second import, so stale shipped files
            // fail here too.
            foreach (string file in Directory.GetFiles(output))
                Assert.Equal(File.ReadAllText(Path.Combine(Repo.Root, "content", "tables", Path.GetFileName(file))), File.ReadAllText(file));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved.Item1;
            System.Globalization.CultureInfo.CurrentUICulture = saved.Item2;
        }
    }
}
