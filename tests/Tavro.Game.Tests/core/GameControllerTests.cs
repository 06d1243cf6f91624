/*
 * Drives the GameController singleton through its Request methods and checks the events it raises,
 * the GameModel state it leaves and the calls it makes to popups, audio, ads and the database. A
 * test builds a Rig, which sets up a world and puts a journal in place of those outside services,
 * then subscribes to events, makes requests and compares the recorded texts in order. Controller
 * and model are shared singletons, so each test works inside a disposable world and reads the
 * model through its current instance. Expected numbers build on a fresh profile with 150 gold, map
 * 0 selected and moto 0 owned.
 */
using Extentions.Enums;
using Lumeno.Manager;
using Newtonsoft.Json.Linq;
using Tavro.Config;
using Tavro.Data;
using Tavro.Game.Tests.Storage;
using Tavro.MVC;
using Tavro.Service;
using ZUserData;

namespace Tavro.Game.Tests.Core;

public class GameControllerTests
{
    /// <summary>
    /// Ties the world, the journal and the controller together for one test. Field initializers run
    /// in textual order, so the world exists before the controller singleton is first fetched.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Journal Journal = new();
        public readonly GameController Controller = GameController.Instance;
        /// <summary>
        /// Looked up on each access and not stored, so a test sees whichever model instance is
        /// current.
        /// </summary>
        public GameModel Model => GameModel.Instance;

        /// <summary>
        /// The journal goes in before anything is loaded, so calls made during loading reach it
        /// too. Pass load: false when the test itself must decide when the profile is loaded, as
        /// the cloud merge tests do; the model then has no initialised data yet.
        /// </summary>
        public Rig(bool load = true)
        {
            Journal.InstallOn(Controller);
            if (!load) return;
            Controller.RequestLoadLocalProfileUser();
            Controller.RequestInitData();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Turns events into short texts in one list, so a single comparison checks which events fired,
    /// their values and their order. Call it after the Rig is built and after any preparation such
    /// as AddGold, or the events of that setup will be in the list as well.
    /// </summary>
    private static List<string> Record(GameController c)
    {
        var events = new List<string>();
        c.OnUnlockCard += id => events.Add("card " + id);
        c.OnUnlockTheme += id => events.Add("theme " + id);
        c.OnSelectTheme += id => events.Add("select theme " + id);
        c.OnUpdateNewGold += g => events.Add("gold " + g);
        c.OnUpdateCard += n => events.Add("cards " + n);
        c.OnClearMonter += () => events.Add("clear");
        c.OnSelectMap += id => events.Add("map " + id);
        c.OnUnlockMoto += id => events.Add("moto " + id);
        c.OnPause += p => events.Add("pause " + p);
        c.OnDoneStep1 += () => events.Add("step1");
        return events;
    }

    /// <summary>
    /// Each row runs on a fresh Rig: a label for the failure message, the request, and the exact
    /// events expected. An empty array means the request must stay silent, as with map 0, which is
    /// already selected. Moto 1 costs 500 and the profile holds 150, so it is refused. A ThemeData
    /// without a Type can be selected without being owned, while a RATE theme cannot.
    /// </summary>
    public static TheoryData<string, Action<GameController>, string[]> Requests() => new()
    {
        { "map already selected", c => c.RequestSelectMap(0), [] },
        { "map changed", c => c.RequestSelectMap(2), ["map 2"] },
        { "owned card", c => c.RequestUnlockCard(1), [] },
        { "new card", c => c.RequestUnlockCard(4), ["card 4"] },
        { "owned theme", c => c.RequestUnlockTheme(1), [] },
        { "new theme", c => c.RequestUnlockTheme(3), ["theme 3"] },
        { "free theme selected", c => c.RequestSelectTheme(new ThemeData(4, "Moss")), ["select theme 4"] },
        { "rating theme not owned", c => c.RequestSelectTheme(new ThemeData(2, "Ember") { Type = TypeReward.RATE }), [] },
        { "pause", c => c.RequestPauseGame(), ["pause True"] },
        { "resume", c => c.RequestResumeGame(), ["pause False"] },
        { "clear monsters", c => c.ClearAllMonterOnCamera(), ["clear"] },
        { "tutorial not done", c => c.RequestDoneStepTurial1(), ["step1"] },
        { "notify gold", c => c.NotifyOnUpdateNewGold(12.5f), ["gold 12.5"] },
        { "notify cards", c => c.NotifyOnUpdateCard(3), ["cards 3"] },
        { "moto too dear", c => c.RequestUnlockMoto(1), [] },
        { "moto already owned", c => c.RequestUnlockMoto(0), [] },
        { "moto not in the table", c => c.RequestUnlockMoto(42), [] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsRaiseTheirEventsOnlyOnChange(string what, Action<GameController> request, string[] expected)
    {
        using var r = new Rig();
        var events = Record(r.Controller);
        float gold = r.Model.Gold;
        request(r.Controller);
        Assert.True(expected.SequenceEqual(events), what + ": " + string.Join(", ", events));
        // No row may move the balance. That includes "notify gold", which only passes 12.5 on to
        // listeners and leaves the model as it was.
        Assert.Equal(gold, r.Model.Gold);
    }

    /// <summary>
    /// Complements the "rating theme not owned" row: no select event is raised, but the popup opens
    /// and gets the very theme object that was asked for.
    /// </summary>
    [Fact]
    public void RefusedThemeOpensTheUnlockPopup()
    {
        using var r = new Rig();
        var theme = new ThemeData(2, "Ember") { Type = TypeReward.RATE };
        r.Controller.RequestSelectTheme(theme);
        var (type, data) = Assert.Single(r.Journal.Popups);
        Assert.Equal(PopupType.Popup_Unlock_Theme, type);
        Assert.Same(theme, data[0]);
    }

    /// <summary>
    /// The reward goes to whatever the model selected last, theme or card, so the selection below
    /// decides the outcome. Id 1 is already unlocked: no event fires, yet the ad report is still
    /// logged once.
    /// </summary>
    [Theory]
    [InlineData(TypeObject.Theme, 3, "theme 3")]
    [InlineData(TypeObject.Theme, 1, null)]
    [InlineData(TypeObject.Card, 4, "card 4")]
    [InlineData(TypeObject.Card, 1, null)]
    public void RewardedVideoUnlocksTheLastSelectedObjectAndAlwaysReports(TypeObject type, int id, string? expected)
    {
        using var r = new Rig();
        using var log = new LogCapture();
        // Selection goes straight to the model, and events are recorded only afterwards, so just
        // the reward's own events are compared.
        if (type == TypeObject.Theme) r.Model.SelectTheme(new ThemeData(id, "t") { Type = TypeReward.VIDEO_REWARD });
        else r.Model.SelectCard(id);
        var events = Record(r.Controller);
        r.Controller.RequestShowRewardVideoAds();
        Assert.Equal(expected == null ? [] : new[] { expected }, events);
        Assert.Equal(1, log.Count("Event Camera_UnlockCardByAds"));
        Assert.True(type == TypeObject.Theme ? r.Model.DicThemeUnlocked[id] : r.Model.DicCardUnlocked[id]);
    }

    [Fact]
    public void FailedVideoChangesNothing()
    {
        using var r = new Rig();
        using var log = new LogCapture();
        // Makes the journal's ad end without completion; both the unlock and the report hang on
        // completion.
        r.Journal.RewardVideoCompletes = false;
        r.Model.SelectCard(4);
        r.Controller.RequestShowRewardVideoAds();
        Assert.False(r.Model.DicCardUnlocked[4]);
        Assert.Equal(0, log.Count("Event Camera_UnlockCardByAds"));
    }

    /// <summary>
    /// Pins the order of a win: stars and the next map are stored first, then the popup opens, and
    /// only then are cards and gold credited. The popup therefore sees the balances from before the
    /// reward, 0 cards and 150 gold, and gets the reward as data. Afterwards the model holds 6
    /// cards and 250 gold.
    /// </summary>
    [Fact]
    public void CompletingAMapStarsItUnlocksTheNextShowsTheWinThenCredits()
    {
        using var r = new Rig();
        // Map 1 must be unlocked and selected first, because completion applies to the selected
        // map: it gets 3 stars and map 2 is added with 0.
        r.Model.UnlockMap(1);
        r.Controller.RequestSelectMap(1);
        (int Cards, float Gold, List<(int, int)> Maps)? atPopup = null;
        var popups = new SnapshotPopups(() => atPopup = (r.Model.AmountCard, r.Model.Gold, r.Model.ListMapPref.Select(p => (p.IdMap, p.Star)).ToList()));
        // Replaces the journal's popup presenter, which is why the win popup is missing from the
        // journal's calls below and only the sound remains.
        r.Controller.Popups = popups;

        r.Controller.RequestCompleteMap(6, 41.5f);

        Assert.Equal(PopupType.Popup_Win, popups.Type);
        Assert.Equal(new object?[] { 6, 100.0, 41.5f }, popups.Data);
        Assert.Equal((0, 150f), (atPopup!.Value.Cards, atPopup.Value.Gold));
        Assert.Equal(new[] { (0, 0), (1, 3), (2, 0) }, atPopup.Value.Maps);
        Assert.Equal((6, 250f), (r.Model.AmountCard, r.Model.Gold));
        Assert.Equal(new[] { "sound winning" }, r.Journal.Calls);

        // Completing the same map again must not add map 2 a second time, so the list stays at
        // three entries.
        r.Controller.RequestCompleteMap(0, 1);
        Assert.Equal(3, r.Model.ListMapPref.Count);
    }

    /// <summary>
    /// Runs a callback while the popup is being shown, so that a test can copy the model at that
    /// moment. Type and data are stored before the callback, which may therefore read them.
    /// </summary>
    private sealed class SnapshotPopups(Action onShow) : Tavro.UI.IPopupPresenter
    {
        public PopupType Type;
        public object?[] Data = [];
        public void ShowPopup(PopupType type, params object?[] data) { Type = type; Data = data; onShow(); }
        public void ClosePopup(Action? onClosed = null) => onClosed?.Invoke();
    }

    /// <summary>
    /// 150 starting gold plus 400 makes 550; the price of 500 leaves 50. The moto event precedes
    /// the gold event, and the new moto is selected and stored at level 0.
    /// </summary>
    [Fact]
    public void BuyingAMotoSpendsGoldSelectsItAndReports()
    {
        using var r = new Rig();
        using var log = new LogCapture();
        r.Model.AddGold(400);
        var events = Record(r.Controller);
        r.Controller.RequestUnlockMoto(1);
        Assert.Equal(new[] { "moto 1", "gold 50" }, events);
        Assert.Equal(1, r.Model.IndexMoto);
        Assert.Contains(r.Model.ListMotoPref, p => p.Id == 1 && p.Level == 0);
        Assert.Equal(1, log.Count("Event unlock_moto idmoto 1 gold_resouces 550 gold_left 50"));

        // Already owned, and 50 gold would not pay for it anyway: no further event may fire.
        r.Controller.RequestUnlockMoto(1);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// The log line carries the id asked for, one line per request. IndexMoto is read once, after
    /// both requests, and must be 2.
    /// </summary>
    [Fact]
    public void SelectingAMotoReportsEvenWhenRefused()
    {
        using var r = new Rig();
        using var log = new LogCapture();
        r.Controller.RequestSelectMoto(1);
        r.Controller.RequestSelectMoto(2);
        Assert.Equal(2, r.Model.IndexMoto);
        Assert.Equal(1, log.Count("Event select_moto idmoto_selected 1"));
        Assert.Equal(1, log.Count("Event select_moto idmoto_selected 2"));
    }

    /// <summary>
    /// Makes the requests in a fixed order and compares the whole call journal with it. Most
    /// requests leave one entry; RequestShowPopupLose leaves two, stop music and the popup, and
    /// RequestLoseGame leaves three by pausing the music ahead of those same two. Inserting a
    /// request means inserting its entries at the same place in the expected list.
    /// </summary>
    [Fact]
    public void PopupsAndScreensCarryTheirDataInOrder()
    {
        using var r = new Rig();
        var c = r.Controller;
        var card = ConfigManager.Instance.CardConfigManager.ListCardData[1];
        c.RequestShowPopupMenu();
        c.RequestSelectCard(card);
        c.RequestShowPopupLose();
        c.RequestLoseGame();
        c.RequestShowPopupPause();
        c.RequestShowPopupTutorial();
        c.RequestShowPopupHint();
        c.RequestShowScreenMenuDualRunner();
        c.RequestInitModelMenu();
        c.RequestPauseGame();
        c.RequestShowIntersitialAds();

        Assert.Equal(new[]
        {
            "popup Popup_Menu", "popup Popup_Card_Review_Info", "stop music", "popup Popup_Lose", "pause music", "stop music",
            "popup Popup_Lose", "popup Popup_Pause", "popup Popup_Tutorial", "popup Popup_Hint", "screen Screen_MenuDualRunner",
            "pool 4", "time scale 0", "interstitial",
        }, r.Journal.Calls);
        var menu = r.Journal.Popups[0].Data;
        // Same, not Equal: the popup receives the live tables and unlock dictionaries, so later
        // unlocks show through without being passed again.
        Assert.Same(ConfigManager.Instance.CardConfigManager.ListCardData, menu[0]);
        Assert.Same(r.Model.DicCardUnlocked, menu[1]);
        Assert.Same(ConfigManager.Instance.ThemeConfig.ListThemeData, menu[2]);
        Assert.Same(r.Model.DicThemeUnlocked, menu[3]);
        Assert.Equal(new object[] { 1, 1 }, menu[4..]);
        Assert.Same(card, r.Journal.Popups[1].Data[0]);
        // The second card of the table has id 2; requesting its review popup also selects it in
        // the model.
        Assert.Equal(2, r.Model.IdCardSelected);
        var screen = r.Journal.Screens[0].Data;
        Assert.Equal(7, screen.Length);
        Assert.Same(r.Model.ListMapPref, screen[1]);
        Assert.Equal(new object[] { 0 }, new[] { screen[2] });
        Assert.Same(r.Model.ListMotoPref, screen[4]);
        Assert.Equal(150f, screen[6]);
        Assert.True(c.IsCardUnlocked("anything"));
    }

    /// <summary>
    /// Texts from which no profile object can be read. The last is valid JSON but yields null, so a
    /// parser that only catches exceptions would not cover it.
    /// </summary>
    public static TheoryData<string, string?> CloudTexts() => new()
    {
        { "absent", null },
        { "empty", "" },
        { "malformed", "{\"ListCardOwned\": [1, 2" },
        { "not an object", "[1,2,3]" },
        { "the text null", "null" },
    };

    /// <summary>
    /// Nothing is loaded beforehand, so the 150 gold afterwards shows that the call itself brings
    /// in the local profile. The completion callback must run even though the text is useless.
    /// </summary>
    [Theory]
    [MemberData(nameof(CloudTexts))]
    public void UnusableCloudTextKeepsTheLocalProfileAndStillPushesSavesAndCompletes(string what, string? text)
    {
        using var r = new Rig(load: false);
        var db = new FakeDatabase();
        DatabaseHelper.Instance = db;
        // Reported as online, so the local profile is pushed to the fake database: exactly one
        // post, under the user's id. The offline test below never sets this check and expects no
        // post.
        NetworkStatus.Check = () => true;
        bool completed = false;
        r.Controller.RequestParseProfileData(text, () => completed = true);
        Assert.True(completed, what);
        Assert.Equal(150f, r.Model.Gold);
        var (id, json) = Assert.Single(db.Posts);
        Assert.Equal(r.Model.IdUser, id);
        Assert.Equal(150.0, JObject.Parse(json)["Gold"]!.Value<double>());
        Assert.True(File.Exists(r.World.ProfilePath));
    }

    /// <summary>
    /// Shows the rule for each kind of field. Gold keeps the local 150 over the cloud's 999; owned
    /// lists are joined, local entries first, so theme 3 follows 1 and 4; the first-open time comes
    /// from the cloud.
    /// </summary>
    [Fact]
    public void CloudCopyIsMergedIntoTheLoadedProfile()
    {
        using var r = new Rig(load: false);
        r.Controller.RequestLoadLocalProfileUser();
        // Selecting this free theme also makes it owned, which is why 4 stands before the cloud's
        // 3 in the merged list.
        r.Model.SelectTheme(new ThemeData(4, "Moss"));
        r.Model.SaveProfile();
        var cloud = JsonService.ToJson(new ProfileSync { Gold = 999, ListCardOwned = new() { 4, 9 }, ListThemeOwned = new() { 3 }, TimePlayedInGame = 7e6, TimeFirstOpenApp = 1.6e12 });

        r.Controller.RequestParseProfileData(cloud, null);

        Assert.Equal(150f, r.Model.Gold);
        // 9 is no card of the tables: a cloud copy cannot bring it in.
        Assert.Equal(new[] { 3, 4 }, r.Model.ListCardOwned);
        Assert.Equal(new[] { 1, 4, 3 }, r.Model.ListThemeOwned);
        Assert.Equal(4, r.Model.IdThemeSelected);
        var stored = JObject.Parse(r.World.ReadProfileJson());
        Assert.Equal(1.6e12, stored["TimeFirstOpenApp"]!.Value<double>());
        // A lower bound, not an exact value, so time counted locally on top of the cloud's figure
        // is allowed.
        Assert.True(stored["TimePlayedInGame"]!.Value<double>() >= 7e6);
    }

    [Fact]
    public void OfflineParseDoesNotPost()
    {
        using var r = new Rig(load: false);
        var db = new FakeDatabase();
        DatabaseHelper.Instance = db;
        r.Controller.RequestParseProfileData("", null);
        Assert.Empty(db.Posts);
    }

    /// <summary>
    /// Both inputs are in milliseconds and both results are rounded down: 3.5 days give 3, and 5 h
    /// 59 min give 5. Hours wrap at a full day, so 26 hours played are reported as 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3.5 * 86_400_000, 0, 3, 0)]
    [InlineData(0, 5 * 3_600_000 + 59 * 60_000, 0, 5)]
    [InlineData(0, 26 * 3_600_000.0, 0, 2)]
    public void RetentionDaysAndPlayedHours(double sinceFirstOpen, double played, int days, int hours)
    {
        using var r = new Rig();
        r.Model.Profile!.profile.TimeFirstOpenApp = GameModel.GetMilisecond(TestWorld.Noon) - sinceFirstOpen;
        r.Model.Profile.profile.TimePlayedInGame = played;
        Assert.Equal(days, r.Controller.GetUserRetaintion());
        Assert.Equal(hours, r.Controller.GetTimeUserPlayed());
    }

    [Fact]
    public void AbsurdStoredTimesDoNotBreakTheReports()
    {
        using var r = new Rig();
        r.Model.Profile!.profile.TimeFirstOpenApp = double.MinValue;
        r.Model.Profile.profile.TimePlayedInGame = double.NaN;
        // The value is discarded because only the absence of an exception matters here; for NaN
        // play time the result is fixed at 0.
        _ = r.Controller.GetUserRetaintion();
        Assert.Equal(0, r.Controller.GetTimeUserPlayed());
    }
}

public class TutorialStepTests
{
    /// <summary>
    /// A game manager in the scene supplies the tutorial flag that the request consults: false lets
    /// the event through once, true suppresses it.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void FirstTutorialStepIsAnnouncedOnlyWhileTheTutorialIsNotDone(bool done, int raised)
    {
        using var w = new TestWorld();
        var manager = new Tavro.Engine.GameObject("manager").AddComponent(new A1.Manager.GameManager());
        manager.IsDoneTutorial = done;
        int count = 0;
        GameController.Instance.OnDoneStep1 += () => count++;
        GameController.Instance.RequestDoneStepTurial1();
        Assert.Equal(raised, count);
    }
}
