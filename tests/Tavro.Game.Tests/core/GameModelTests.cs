/*
 * Checks the player's profile in GameModel: first-launch values, saving and loading, repair of
 * damaged records, merging with a cloud copy, and the rules for gold, cards, themes, maps and
 * motos. Each test creates a TestWorld first, because the model, the preferences and the config
 * tables are shared singletons that it sets up. LoadProfile then fills the model, and LoadedModel
 * also builds the unlock dictionaries. Tests of damaged data set the first-init preference and
 * write a raw record before loading, so that the load takes the path of a later launch.
 */
using Newtonsoft.Json.Linq;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Game.Tests.Storage;
using Tavro.MVC;
using Tavro.Service;
using ZUserData;

namespace Tavro.Game.Tests.Core;

public class GameModelTests
{
    /// <summary>
    /// Loads the profile and then derives the unlock dictionaries from the config tables, in that
    /// order because they depend on the owned lists. It does not call ParseProfileDataToModel, so a
    /// stored theme selection is not applied yet. A TestWorld must already exist.
    /// </summary>
    private static GameModel LoadedModel(out bool first)
    {
        var m = GameModel.Instance;
        first = m.LoadProfile();
        m.LoadAllDictionary(ConfigManager.Instance.CardConfigManager.ListCardData, ConfigManager.Instance.ThemeConfig.ListThemeData);
        return m;
    }

    [Fact]
    public void FirstLaunchGivesTheFirstTimeValues()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out bool first);
        Assert.True(first);
        Assert.Equal(150f, m.Gold);
        Assert.Equal(7f, m.Profile!.profile.Gem);
        Assert.Equal(Platform.DeviceUniqueIdentifier, m.Profile.profile.Id);
        Assert.Equal(new[] { (0, 0) }, m.ListMapPref.Select(p => (p.IdMap, p.Star)));
        Assert.Equal(0, m.MapIdSelected);
        // The order counts: 3 comes from the first-time list, and 1 and 2 are appended after it.
        Assert.Equal(new[] { 3, 1, 2 }, m.ListCardOwned);            // first-time list, then the free cards
        Assert.Equal(new[] { 1, 4 }, m.ListThemeOwned);
        Assert.Equal(new[] { (0, 0), (2, 0) }, m.ListMotoPref.Select(p => (p.Id, p.Level)));
        Assert.Equal(0, m.AmountCard);
        // The dictionaries have an entry for each id in the table, owned or not, so a lookup of a
        // locked card gives false and does not throw.
        Assert.Equal(new Dictionary<int, bool> { [1] = true, [2] = true, [3] = true, [4] = false }, m.DicCardUnlocked);
        Assert.Equal(new Dictionary<int, bool> { [1] = true, [2] = false, [3] = false, [4] = true }, m.DicThemeUnlocked);
        // The model hands out the record's own list, not a copy, so a change made through either
        // one is saved with the profile.
        Assert.Same(m.Profile.profile.ListCardOwned, m.ListCardOwned);
        // The default of -1 tells a stored 0 from a missing key: loading must have written the
        // preference.
        Assert.Equal(0, Prefs.GetInt(GameModel.PrefForceDeleteProfile, -1));
    }

    [Fact]
    public void FreshRecordOnDiskHoldsNullListsAndTheFirstSaveWritesTheModel()
    {
        using var w = new TestWorld();
        var m = GameModel.Instance;
        // Before the model writes anything, the service has written the fresh record.
        _ = new ProfileService();
        var fresh = JObject.Parse(w.ReadProfileJson());
        Assert.Equal(JTokenType.Null, fresh["ListMapPref"]!.Type);
        Assert.Equal(JTokenType.Null, fresh["ListMotoPref"]!.Type);
        Assert.Equal(JTokenType.Null, fresh["Id"]!.Type);

        m.LoadProfile();
        m.SaveProfile();
        var json = w.ReadProfileJson();
        // Compares a sequence, so the order of the properties in the file is checked as well as
        // their names.
        Assert.Equal(new[] { "Id", "Gold", "Gem", "AmountCard", "TimeFirstOpenApp", "TimePlayedInGame", "ListCardOwned",
            "ListThemeOwned", "IdThemeSelected", "MapIdSelected", "ListMapPref", "ListMotoPref" },
            JObject.Parse(json).Properties().Select(p => p.Name));
        Assert.Contains("\"Gold\":150.0,", json);
        Assert.Contains("\"Gem\":7.0,", json);
    }

    [Fact]
    public void ProfileWrittenByOneLaunchIsReadByTheNext()
    {
        string dir;
        using (var w = new TestWorld())
        {
            dir = w.DataDir;
            var m = LoadedModel(out _);
            m.AddGold(25.5f);
            m.UnlockCard(4);
            m.UnlockMap(1);
            m.UpdateStar(0, 2);
            m.SelectTheme(new ThemeData(4, "Moss"));
            m.SaveProfile();
            // The first host is disposed by hand before another opens the same folder, and the
            // model instance is reset, so that what follows comes from the file and not from
            // memory.
            w.Host.Dispose();
            var next = new HeadlessHost(dir);
            GameModel.ResetInstance();
            TestWorld.UseSmallTables();
            var again = GameModel.Instance;
            Assert.False(again.LoadProfile());
            again.ParseProfileDataToModel();
            // 150 at first launch plus 25.5 added. A fresh record would show 150 here.
            Assert.Equal(175.5f, again.Gold);
            Assert.Contains(4, again.ListCardOwned);
            // Map 0 was open from the start and got two stars; map 1 was unlocked afterwards and
            // starts with none.
            Assert.Equal(new[] { (0, 2), (1, 0) }, again.ListMapPref.Select(p => (p.IdMap, p.Star)));
            Assert.Equal(4, again.IdThemeSelected);
            next.Dispose();
        }
    }

    [Theory]
    [InlineData(null, 1)]   // first launch
    [InlineData(0, 1)]      // a record written before themes were picked
    [InlineData(99, 1)]     // a theme the table does not have
    [InlineData(4, 4)]
    public void TheSelectedThemeIsAlwaysOneOfTheTable(int? stored, int expected)
    {
        using var w = new TestWorld();
        if (stored is int id)
        {
            // Marks the first launch as done, so LoadProfile reads the record written below. The
            // null row skips this and takes the first-launch path.
            Prefs.SetInt(ProfileService.KEY_FIRSTINIT, 1);
            new LocalPersistentService<ProfileData>(w.ProfilePath).SetRaw(
                "{\"Id\":\"d\",\"Gold\":5,\"ListCardOwned\":[1],\"ListThemeOwned\":[1,4],\"IdThemeSelected\":" + id + ",\"MapIdSelected\":0}");
        }
        var m = LoadedModel(out _);
        // LoadProfile leaves the selection at 1 whatever the file holds. Only
        // ParseProfileDataToModel applies the stored id, and only if the table has it: 4 is taken,
        // while 0 and 99 stay at 1.
        Assert.Equal(1, m.IdThemeSelected);
        m.ParseProfileDataToModel();
        Assert.Equal(expected, m.IdThemeSelected);
    }

    /// <summary>
    /// Each row gives gold, first-open time and play time as they stand in the file, then the gold
    /// and play time expected. Infinite gold is cut to 1e9, NaN and minus infinity become 0, and an
    /// infinite or negative play time becomes 0. The last row is in range and must pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("NaN", "NaN", "NaN", 0f, 0.0)]
    [InlineData("Infinity", "-Infinity", "Infinity", 1e9f, 0.0)]
    [InlineData("-Infinity", "1e308", "-5", 0f, 0.0)]
    [InlineData("150.5", "1.7e12", "42", 150.5f, 42.0)]
    public void OutOfRangeValuesInTheFileAreBroughtIntoRangeOnLoad(string gold, string firstOpen, string played, float goldAfter, double playedAfter)
    {
        using var w = new TestWorld();
        using var log = new LogCapture();
        // Picks out the one row in range. It also decides the card count written, 5 or -3, and
        // whether a warning is expected.
        bool sane = gold == "150.5";
        Prefs.SetInt(ProfileService.KEY_FIRSTINIT, 1);
        // The numbers go in unquoted, so NaN and Infinity reach the reader as bare tokens and not
        // as strings.
        new LocalPersistentService<ProfileData>(w.ProfilePath).SetRaw(
            $"{{\"Id\":\"d\",\"Gold\":{gold},\"Gem\":{gold},\"AmountCard\":{(sane ? 5 : -3)},\"TimeFirstOpenApp\":{firstOpen},\"TimePlayedInGame\":{played}," +
            "\"ListCardOwned\":[1],\"ListThemeOwned\":[1],\"IdThemeSelected\":0,\"MapIdSelected\":0,\"ListMapPref\":[],\"ListMotoPref\":[]}");
        var m = GameModel.Instance;
        Assert.False(m.LoadProfile());
        var p = m.Profile!.profile;
        Assert.Equal((goldAfter, goldAfter, sane ? 5 : 0, playedAfter), (m.Gold, p.Gem, m.AmountCard, p.TimePlayedInGame));
        Assert.True(double.IsFinite(p.TimeFirstOpenApp));
        // The warning must appear for each repaired record and must be absent for the sound one.
        Assert.Equal(!sane, log.Lines.Any(l => l.Text.StartsWith("The profile held values out of range")));
    }

    [Theory]
    // stored selection, open maps, owned motos -> map selected, maps open, motos owned, moto selected
    [InlineData(99, "0,1", "0,1", 0, "0,1", "0,1,2", 0)]    // a map the table does not have; free moto 2 missing
    [InlineData(2, "0,1", "0,1,2", 0, "0,1", "0,1,2", 0)]   // a map in the table that is not open
    [InlineData(1, "1", "1", 1, "0,1", "1,0,2", 0)]         // map 0 locked, the free motos missing
    [InlineData(1, "0,1", "1,2", 1, "0,1", "1,2,0", 0)]     // the starter moto, the one selected, not owned
    [InlineData(1, "0,1", "0,1,2", 1, "0,1", "0,1,2", 0)]   // sound: nothing changes
    public void ASelectionTheRunnerCannotStartOnGoesBackToTheStarterOnes(
        int mapSelected, string open, string owned, int mapAfter, string openAfter, string ownedAfter, int motoAfter)
    {
        using var w = new TestWorld();
        using var log = new LogCapture();
        // With maps 0 to 2 in the table, a selection of 99 is unknown, while 2 is known but not
        // open. Both fall back to map 0.
        ConfigManager.Instance.MapConfig = new MapConfigManager { ListMapData = { new MapData(0), new MapData(1), new MapData(2) } };
        Prefs.SetInt(ProfileService.KEY_FIRSTINIT, 1);
        // Turns "0,1" into a list of JSON objects by filling the template once per id. The doubled
        // braces in the templates are format escapes that come out as single ones, giving
        // {"IdMap":0},{"IdMap":1}.
        static string Ids(string ids, string item) => string.Join(",", ids.Split(',').Select(id => string.Format(item, id)));
        new LocalPersistentService<ProfileData>(w.ProfilePath).SetRaw(
            "{\"Id\":\"d\",\"Gold\":500,\"ListCardOwned\":[1],\"ListThemeOwned\":[1],\"MapIdSelected\":" + mapSelected +
            ",\"ListMapPref\":[" + Ids(open, "{{\"IdMap\":{0}}}") + "],\"ListMotoPref\":[" + Ids(owned, "{{\"Id\":{0}}}") + "]}");
        var m = GameModel.Instance;
        Assert.False(m.LoadProfile());
        Assert.Equal(mapAfter, m.MapIdSelected);
        // Maps are sorted before comparing, so the place where a reopened map 0 goes is left free.
        // Motos are compared in stored order: missing ones are appended, so "1" becomes "1,0,2".
        Assert.Equal(openAfter, string.Join(",", m.ListMapPref.Select(p => p.IdMap).Order()));
        Assert.Equal(ownedAfter, string.Join(",", m.ListMotoPref.Select(p => p.Id)));
        Assert.Equal(motoAfter, m.IndexMoto);
        // A repair of the selections must not cost the player any gold.
        Assert.Equal(500f, m.Gold);
        // Only the last row is sound in all three values. The other rows must log at least one of
        // the four messages, and the sound one must log none.
        bool sound = mapSelected == 1 && open == "0,1" && owned == "0,1,2";
        Assert.Equal(sound, !log.Lines.Any(l => l.Text.StartsWith("The profile's selected map", StringComparison.Ordinal)
            || l.Text.StartsWith("The profile lacked", StringComparison.Ordinal) || l.Text.StartsWith("The selected moto", StringComparison.Ordinal)
            || l.Text.StartsWith("The profile had map", StringComparison.Ordinal)));
    }

    [Fact]
    public void EmptyOwnedThemeListGetsTheFreeThemesAgain()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        // This list belongs to the record itself, so clearing it and saving writes an empty list
        // to the file. Loading then treats empty as missing and puts themes 1 and 4 back.
        m.ListThemeOwned.Clear();
        m.SaveProfile();
        GameModel.Instance.LoadProfile();
        Assert.Equal(new[] { 1, 4 }, GameModel.Instance.ListThemeOwned);
    }

    [Theory]
    [InlineData("unreadable file")]
    [InlineData("missing file")]
    [InlineData("lists written as null")]
    public void RecordWithoutListsIsCompletedAfterTheFirstLaunch(string how)
    {
        using var w = new TestWorld();
        // Saves once so that the first launch is over; that is why LoadProfile returns false below
        // even when the file is missing.
        LoadedModel(out _).SaveProfile();
        switch (how)
        {
            case "unreadable file": File.WriteAllText(w.ProfilePath, "garbage"); break;
            case "missing file": File.Delete(w.ProfilePath); break;
            default:
                var j = JObject.Parse(w.ReadProfileJson());
                j["ListMapPref"] = JValue.CreateNull();
                j["ListMotoPref"] = JValue.CreateNull();
                j["Gold"] = 42.0;
                // The record has to be encrypted again after the edit, or it would count as
                // unreadable and lose the gold of 42 that this case checks.
                File.WriteAllText(w.ProfilePath, EncryptionUtil.Encrypt(j.ToString(Newtonsoft.Json.Formatting.None)));
                break;
        }
        var m = GameModel.Instance;
        Assert.False(m.LoadProfile());
        m.ParseProfileDataToModel();
        Assert.Equal(new[] { (0, 0) }, m.ListMapPref.Select(p => (p.IdMap, p.Star)));
        Assert.Equal(new[] { 0, 2 }, m.ListMotoPref.Select(p => p.Id));
        // A record read from the file keeps its gold; a fresh one starts like a first launch.
        Assert.Equal(how == "lists written as null" ? 42f : 150f, m.Gold);
    }

    /// <summary>
    /// The saved record holds 1150 gold, yet the load gives 150 because the preference makes it
    /// start over. LoadProfile still returns false, as this is not a first launch, and the
    /// preference goes back to 0 so that the following load keeps the record.
    /// </summary>
    [Fact]
    public void ForceDeletePreferenceRestartsFromFirstTimeValues()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        m.AddGold(1000);
        m.SaveProfile();
        Prefs.SetInt(GameModel.PrefForceDeleteProfile, 1);
        Assert.False(m.LoadProfile());
        Assert.Equal(150f, m.Gold);
        Assert.Equal(0, Prefs.GetInt(GameModel.PrefForceDeleteProfile));
    }

    /// <summary>
    /// Each row holds the name of a rule, the local profile, the cloud copy and a check on the
    /// result. Ids owned locally come first and new cloud ids follow in cloud order: local 4 with
    /// cloud 3, 4, 2 gives 4, 3, 2. Where a row expects the present time, it is TestWorld.Noon, the
    /// time of the simulated clock.
    /// </summary>
    public static TheoryData<string, ProfileData, ProfileSync, Action<ProfileData>> Merges() => new()
    {
        {
            "owned lists are unions in cloud order",
            new ProfileData { ListCardOwned = { 1, 2 }, ListThemeOwned = { 4 } },
            new ProfileSync { ListCardOwned = new() { 2, 4 }, ListThemeOwned = new() { 3, 4, 2 } },
            p => { Assert.Equal(new[] { 1, 2, 4 }, p.ListCardOwned); Assert.Equal(new[] { 4, 3, 2 }, p.ListThemeOwned); }
        },
        {
            "a planted copy merges to the sane profile",
            new ProfileData { ListCardOwned = { 1 }, ListThemeOwned = { 1 }, TimeFirstOpenApp = 1.7e12, TimePlayedInGame = 5000 },
            new ProfileSync
            {
                ListCardOwned = Enumerable.Range(-50, 100_000).Concat([2, 2, 2]).ToList(),
                ListThemeOwned = new() { 2147483647, -5, 3, 3 },
                TimeFirstOpenApp = 1e308, TimePlayedInGame = 1e308,
            },
            p =>
            {
                // The cloud ids run from -50 to 99949, but only 1 to 4 are in the table, so the
                // merged list cannot grow beyond it. Both times of 1e308 are refused and the local
                // ones stay.
                Assert.Equal(new[] { 1, 2, 3, 4 }, p.ListCardOwned);
                Assert.Equal(new[] { 1, 3 }, p.ListThemeOwned);
                Assert.Equal((1.7e12, 5000.0), (p.TimeFirstOpenApp, p.TimePlayedInGame));
            }
        },
        {
            "a first-open time in the future or not a number is not taken",
            new ProfileData { TimeFirstOpenApp = 1.7e12 }, new ProfileSync { TimeFirstOpenApp = double.NaN, TimePlayedInGame = double.NaN },
            p => Assert.Equal((1.7e12, 0.0), (p.TimeFirstOpenApp, p.TimePlayedInGame))
        },
        {
            "gold, gems, cards, selections and runner lists stay local",
            new ProfileData { Gold = 100, Gem = 1, AmountCard = 3, IdThemeSelected = 4, MapIdSelected = 1, Id = "local",
                ListMapPref = new() { new MapPref(0) }, ListMotoPref = new() { new MotoPref(0, 0) } },
            new ProfileSync { Gold = 900, Gem = 50, AmountCard = 70, IdThemeSelected = 2, MapIdSelected = 3, Id = "cloud",
                ListMapPref = new() { new MapPref(0), new MapPref(1), new MapPref(2) }, ListMotoPref = new() { new MotoPref(1, 4) } },
            p =>
            {
                // Every value differs between the two sides, so one taken from the cloud would
                // show. Currency and progress are kept from this device only.
                Assert.Equal((100f, 1f, 3, 4, 1, "local"), (p.Gold, p.Gem, p.AmountCard, p.IdThemeSelected, p.MapIdSelected, p.Id));
                Assert.Single(p.ListMapPref!);
                Assert.Equal(0, p.ListMotoPref![0].Id);
            }
        },
        {
            "cloud first-open time replaces the local one",
            new ProfileData { TimeFirstOpenApp = 5e12 }, new ProfileSync { TimeFirstOpenApp = 1.2e12 },
            p => Assert.Equal(1.2e12, p.TimeFirstOpenApp)
        },
        {
            "cloud first-open time 0 becomes now",
            new ProfileData { TimeFirstOpenApp = 5e12 }, new ProfileSync { TimeFirstOpenApp = 0 },
            p => Assert.Equal(GameModel.GetMilisecond(TestWorld.Noon), p.TimeFirstOpenApp)
        },
        {
            "cloud first-open time of 1000 is not valid either",
            new ProfileData(), new ProfileSync { TimeFirstOpenApp = 1000 },
            p => Assert.Equal(GameModel.GetMilisecond(TestWorld.Noon), p.TimeFirstOpenApp)
        },
        {
            "play time is the larger total",
            new ProfileData { TimePlayedInGame = 5000 }, new ProfileSync { TimePlayedInGame = 3000 },
            p => Assert.Equal(5000, p.TimePlayedInGame)
        },
        {
            "larger cloud play time wins",
            new ProfileData { TimePlayedInGame = 5000 }, new ProfileSync { TimePlayedInGame = 8000 },
            p => Assert.Equal(8000, p.TimePlayedInGame)
        },
        {
            "negative play times give 0",
            new ProfileData { TimePlayedInGame = -5 }, new ProfileSync { TimePlayedInGame = -3 },
            p => Assert.Equal(0, p.TimePlayedInGame)
        },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void MergeOfTheCloudCopy(string rule, ProfileData local, ProfileSync cloud, Action<ProfileData> check)
    {
        using var w = new TestWorld();
        var m = GameModel.Instance;
        // The load has to come first, as it creates the Profile object whose record is then
        // replaced by the row's own.
        m.LoadProfile();
        m.Profile!.Profile = local;
        var merged = m.GetBestProfileData(cloud);
        // The merge changes the local record in place and returns that same object, so other
        // holders of the record see the result too.
        Assert.Same(local, merged);
        check(merged);
        Assert.False(string.IsNullOrEmpty(rule));
    }

    [Fact]
    public void WhatAMergeDropsIsLoggedInOneLine()
    {
        using var w = new TestWorld();
        using var log = new LogCapture();
        var m = GameModel.Instance;
        m.LoadProfile();
        m.GetBestProfileData(new ProfileSync
        {
            ListCardOwned = Enumerable.Range(-50, 100_000).Concat([2, 2, 2]).ToList(),
            ListThemeOwned = new() { 2147483647, -5, 3, 3 },
            TimeFirstOpenApp = 1e308, TimePlayedInGame = 1e308,
        });
        var line = Assert.Single(log.Lines, l => l.Text.StartsWith("Cloud profile copy: dropped"));
        // Of 100,000 ids four are known, leaving 99,996 unknown, and the three extra 2s are the
        // repeats. Cards 1, 2 and 3 are already owned at first launch but are not counted as
        // repeated, so repeats are counted within the cloud list alone. For themes, 2147483647 and
        // -5 are unknown and the second 3 is a repeat.
        Assert.Equal("Cloud profile copy: dropped 99996 unknown card ids, 3 repeated card ids, 2 unknown theme ids, 1 repeated theme ids, " +
                     "first-open time 1E+308, play time 1E+308", line.Text);
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    [Fact]
    public void CloudCopySharesTheListsAndLeavesSelectionsAtZero()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        m.SelectTheme(new ThemeData(4, "Moss"));
        m.UnlockMap(1);
        m.SelectMap(1);
        m.SaveProfile();
        var sync = m.GetProfileSyncLocal();
        Assert.Same(sync, m.ProfileSync);
        Assert.Equal(m.IdUser, sync.Id);
        Assert.Equal("", sync.UserName);
        // The copy refers to the profile's own lists, so unlocking something after this call also
        // changes the copy.
        Assert.Same(m.Profile!.profile.ListCardOwned, sync.ListCardOwned);
        Assert.Same(m.Profile.profile.ListMapPref, sync.ListMapPref);
        // Theme 4 and map 1 are selected at this point, yet the copy carries 0 for both:
        // selections are not sent to the cloud.
        Assert.Equal((0, 0), (sync.IdThemeSelected, sync.MapIdSelected));
        var json = JsonService.ToJson(sync);
        Assert.StartsWith("{\"Id\":\"" + m.IdUser + "\",\"UserName\":\"\",\"Gold\":150.0,", json);
    }

    [Fact]
    public void EachSaveAddsOnlyThePlayTimeSinceTheLastSave()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        // Times are in milliseconds. Starting from 10,000, a save after 30 seconds must give about
        // 40,000, with 100 either way for the length of the frames.
        m.Profile!.profile.TimePlayedInGame = 10_000;
        w.Host.Advance(30);
        m.SaveProfile();
        double afterFirst = m.Profile.profile.TimePlayedInGame;
        Assert.InRange(afterFirst, 10_000 + 29_900, 10_000 + 30_100);
        // The clock has not moved, so this save must add nothing. If each save counted from the
        // launch, the 30 seconds would be added twice.
        m.SaveProfile();
        Assert.Equal(afterFirst, m.Profile.profile.TimePlayedInGame);
        w.Host.Advance(12);
        m.SaveProfile();
        Assert.InRange(m.Profile.profile.TimePlayedInGame - afterFirst, 11_900, 12_100);
        // The file holds the same total as the model, so the play time has to be added before the
        // record is written.
        Assert.Contains(JObject.Parse(w.ReadProfileJson())["TimePlayedInGame"]!.Value<double>(), new[] { m.Profile.profile.TimePlayedInGame });
    }

    /// <summary>
    /// Until a profile is loaded there is nothing to write, and no file may appear.
    /// </summary>
    [Fact]
    public void SaveBeforeLoadDoesNothing()
    {
        using var w = new TestWorld();
        GameModel.Instance.SaveProfile();
        Assert.False(File.Exists(w.ProfilePath));
    }

    [Fact]
    public void PauseAndQuitSaveTheProfile()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        m.AddGold(10);
        // The file is read straight after this call, so the save must be finished by the time
        // SetPaused returns. Shutdown below is held to the same rule.
        w.Host.SetPaused(true);
        Assert.Equal(160.0, JObject.Parse(w.ReadProfileJson())["Gold"]!.Value<double>());
        w.Host.SetPaused(false);
        m.AddGold(5);
        w.Host.Shutdown();
        Assert.Equal(165.0, JObject.Parse(w.ReadProfileJson())["Gold"]!.Value<double>());
    }

    /// <summary>
    /// Spending all 150 is allowed, but 150.5 is refused whole and takes nothing. Zero succeeds
    /// without effect. A negative amount is refused because subtracting it would add gold, and NaN
    /// because it would make the balance NaN.
    /// </summary>
    [Theory]
    [InlineData(150f, true, 0f)]
    [InlineData(150.5f, false, 150f)]
    [InlineData(0f, true, 150f)]
    [InlineData(-10f, false, 150f)]
    [InlineData(float.NaN, false, 150f)]
    public void RemoveGoldNeverGoesBelowZero(float amount, bool ok, float left)
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        Assert.Equal(ok, m.RemoveGold(amount));
        Assert.Equal(left, m.Gold);
    }

    [Theory]
    [InlineData(2, TypeReward.RATE, false, false)]
    [InlineData(2, TypeReward.RATE, true, true)]
    [InlineData(3, TypeReward.VIDEO_REWARD, false, true)]
    [InlineData(9, TypeReward.NONE, false, true)]
    public void OnlyANotOwnedRatingThemeIsRefused(int id, TypeReward type, bool owned, bool accepted)
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        // Owning the theme is what lifts the refusal: the first two rows differ in nothing else.
        if (owned) m.UnlockTheme(id);
        Assert.Equal(accepted, m.SelectTheme(new ThemeData(id, "t") { Type = type }));
        // After a refusal the selection stays at 1, the value it has after loading.
        Assert.Equal(accepted ? id : 1, m.IdThemeSelected);
        // The object selected is recorded even when the theme is refused, so it can differ from
        // IdThemeSelected.
        Assert.Equal((TypeObject.Theme, id), (m.ObjectSelected.Type, m.ObjectSelected.Id));
    }

    [Fact]
    public void UnlockRules()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        Assert.False(m.UnlockCard(1));
        Assert.True(m.UnlockCard(4));
        Assert.False(m.UnlockCard(4));
        // A repeated unlock returns false and must not add the id a second time.
        Assert.Equal(1, m.ListCardOwned.Count(id => id == 4));
        Assert.True(m.DicCardUnlocked[4]);

        // Makes the dictionary disagree with the owned list. UnlockTheme returns false because
        // theme 1 is owned, but it must still set the entry back to true.
        m.DicThemeUnlocked[1] = false;
        Assert.False(m.UnlockTheme(1));
        Assert.True(m.DicThemeUnlocked[1]);
        Assert.True(m.UnlockTheme(3));

        Assert.True(m.SelectCard(4));
        Assert.Equal((TypeObject.Card, 4, 4), (m.ObjectSelected.Type, m.ObjectSelected.Id, m.IdCardSelected));
    }

    [Fact]
    public void RunnerRules()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        // Map 0 is already selected, so this reports no change. Map 2 is accepted although only
        // map 0 is open: SelectMap does not ask whether a map is unlocked.
        Assert.False(m.SelectMap(0));
        Assert.True(m.SelectMap(2));
        Assert.False(m.UnlockMap(0));
        Assert.True(m.UnlockMap(1));

        Assert.True(m.UpdateStar(0, 3));
        // Stars only go up. A worse result returns false and leaves the 3 in place, and a map
        // without an entry, such as 7, is refused.
        Assert.False(m.UpdateStar(0, 2));
        Assert.Equal(3, m.ListMapPref[0].Star);
        Assert.False(m.UpdateStar(7, 1));

        // Unlike maps, a moto must be owned to be selected. The player starts with 0 and 2, so 1
        // is refused and the selection stays.
        Assert.False(m.SelectMoto(1));
        Assert.Equal(0, m.IndexMoto);
        Assert.True(m.SelectMoto(2));
        Assert.False(m.UnlockMoto(2));
        Assert.True(m.UnlockMoto(1));
        Assert.True(m.UpgradeLevel(1));
        Assert.True(m.UpgradeLevel(1));
        Assert.False(m.UpgradeLevel(9));
        // A newly unlocked moto starts at level 0, and two upgrades bring it to 2. The failed
        // upgrade of moto 9 must not touch another entry.
        Assert.Equal(2, m.ListMotoPref.Single(p => p.Id == 1).Level);

        m.AddCard(4);
        m.AddGold(2.5f);
        Assert.Equal((4, 152.5f), (m.AmountCard, m.Gold));
    }

    /// <summary>
    /// LoadProfile is deliberately not called. The getters must fall back to the present time and
    /// to 0, and UpdateTimeFirstOpenApp must not throw.
    /// </summary>
    [Fact]
    public void TimesWithoutAProfile()
    {
        using var w = new TestWorld();
        var m = GameModel.Instance;
        Assert.Equal(GameModel.GetMilisecond(TestWorld.Noon), m.GetMilisecondFirstDateInit());
        Assert.Equal(0, m.GetTimeUserPlayed());
        m.UpdateTimeFirstOpenApp();
        // One day after the start of 1970 is 24 * 3600 * 1000 ms. The local time is counted as it
        // stands, without conversion to UTC, so the result is the same in every time zone.
        Assert.Equal(86_400_000.0, GameModel.GetMilisecond(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)));
    }

    [Fact]
    public void DeleteProfileRemovesFileAndPreferencesAndSavesNothingOnQuit()
    {
        using var w = new TestWorld();
        var m = LoadedModel(out _);
        m.SaveProfile();
        Prefs.SetInt("IsDoneTutorial", 1);
        m.DeleteProfile();
        Assert.False(File.Exists(w.ProfilePath));
        Assert.False(Prefs.HasKey("IsDoneTutorial"));
        Assert.False(Prefs.HasKey(ProfileService.KEY_FIRSTINIT));
        // The other preferences are gone but this one is 1, so it has to be written after they are
        // cleared. It makes the next load start from first-time values.
        Assert.Equal(1, Prefs.GetInt(GameModel.PrefForceDeleteProfile));
        Assert.False(m.IsProfileLoaded);
        // Quitting normally saves the profile. Here the profile is no longer loaded, so the save
        // must do nothing and the deleted file must not come back.
        w.Host.Shutdown();
        Assert.False(File.Exists(w.ProfilePath));
    }
}

/// <summary>
/// Checks that deleting the user's profile posts to the cloud database once when there is a network
/// and not at all without one, using a fake database that records its posts.
/// </summary>
public class DeleteProfileCloudTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void DeletionClearsTheCloudCopyOnlyWithNetwork(bool network, int posts)
    {
        using var w = new TestWorld();
        var db = new Tavro.Game.Tests.Core.FakeDatabase();
        // The fake and the network answer are both put in place before the deletion, which looks
        // them up through these statics.
        Lumeno.Manager.DatabaseHelper.Instance = db;
        NetworkStatus.Check = () => network;
        GameModel.Instance.LoadProfile();
        Tavro.Manager.ToolsCheat.Instance.DeleteUserProfile();
        Assert.Equal(posts, db.Posts.Count);
        // The post must carry the id of the user whose profile was deleted, so that no other
        // user's copy is touched.
        if (posts > 0) Assert.Equal((GameModel.Instance.IdUser, ""), db.Posts[0]);
    }
}
