/*
 * Turns each view request into calls on the model, the config tables, the scene manager or an
 * installed presenter, then tells subscribed views through events. The model decides: its methods
 * return whether anything changed, and most events follow only a true result. A profile has to be
 * loaded before RequestInitData, because the unlock maps handed to the menu are built from the
 * owned lists. Until a scene installs its own popups, screens, battle time or pool, those requests
 * are only logged.
 */
using System.Globalization;
using A1.Manager;
using Extentions.Enums;
using Lumeno.Manager;
using Newtonsoft.Json;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Service;
using Tavro.UI;
using Tavro.Utils;
using ZUserData;

namespace Tavro.MVC;

/// <summary>
/// The request and event hub: views ask it for changes (Request…), it asks the model, the scene manager or
/// the popups, and raises its events for the views subscribed while they are active.
/// </summary>
public sealed class GameController : ApiSingleton<GameController>
{
    /// <summary>Where popup requests are shown. Scenes with a popup stack install theirs.</summary>
    public IPopupPresenter Popups { get; set; } = new LoggingPopupPresenter();
    /// <summary>The scene's screen stack, installed by the scene's UI root.</summary>
    public IScreenPresenter Screens { get; set; } = LoggingServices.Instance;
    /// <summary>
    /// The default looks its manager up on every call and logs the request when there is none, so
    /// it works both before and after the boot creates the managers.
    /// </summary>
    public IGameAudio Audio { get; set; } = ServiceManagers.Instance;
    public IAdsService Ads { get; set; } = ServiceManagers.Instance;
    /// <summary>The runner scene's battle manager.</summary>
    public IBattleTime BattleTime { get; set; } = LoggingServices.Instance;
    /// <summary>The camera scene's object pools.</summary>
    public IModelPool ModelPool { get; set; } = LoggingServices.Instance;

    /// <summary>The game's settings, set by the boot from the composition root (defaults until then).</summary>
    public static GameSettings Settings { get; set; } = new();

    public const string ScreenMenuDualRunner = "Screen_MenuDualRunner";
    /// <summary>
    /// Must match a TypeSound enumerator exactly, case included; ServiceManagers parses the name
    /// and only logs a warning when none fits.
    /// </summary>
    public const string SoundWinning = "winning";

    public string? UserName;
    public string? UserId;

    public event Action<int>? OnUnlockCard;
    public event Action<int>? OnUnlockTheme;
    public event Action<int>? OnSelectTheme;
    /// <summary>
    /// RequestUnlockMoto passes the new total here, not the amount spent.
    /// </summary>
    public event Action<float>? OnUpdateNewGold;
    public event Action<int>? OnUpdateCard;
    public event Action? OnClearMonter;
    public event Action<int>? OnSelectMap;
    public event Action<int>? OnUnlockMoto;
    public event Action<bool>? OnPause;
    public event Action? OnDoneStep1;

    /// <summary>
    /// Looked up on each use, because the model's getter makes a new model when the old one's
    /// object has been destroyed.
    /// </summary>
    private static GameModel Model => GameModel.Instance;
    private static ConfigManager Config => ConfigManager.Instance;

    // ---- profile and data ----------------------------------------------------------------

    public void RequestParseProfileData(string? strData, Action? onCompleted)
    {
        Log.Info("Load Profile data: " + strData);
        var model = Model;
        model.LoadProfile();
        if (!string.IsNullOrEmpty(strData))
        {
            // Stays null for unreadable text and also for the JSON literal null; both skip the
            // merge.
            ProfileSync? cloud = null;
            try { cloud = JsonService.ToObject<ProfileSync>(strData); }
            catch (JsonException e)
            {
                // A copy that cannot be read is treated like no copy: the local profile stays as loaded.
                Log.Warning("Cloud profile not readable, keeping the local one: " + e.Message);
            }
            // The merge works in place on the loaded record, so LoadProfile must have run. It
            // unites the owned cards and themes and settles the two times; gold stays local.
            if (cloud != null && model.Profile != null)
                model.Profile.Profile = model.GetBestProfileData(cloud.Complete());
        }
        // The merge touches only the record. This copies it into the model's working fields, the
        // selected theme among them, and must precede SaveProfile, which writes those fields back
        // over the record.
        model.ParseProfileDataToModel();
        if (NetworkStatus.IsReachable) RequestPushProfileDataToCloud();
        model.SaveProfile();
        onCompleted?.Invoke();
    }

    public void RequestPushProfileDataToCloud()
    {
        // Built from the profile record, not the working fields, so gold or cards earned since the
        // last SaveProfile are not in the posted totals.
        var text = JsonService.ToJson(Model.GetProfileSyncLocal());
        Log.Info("StrDat: " + text);
        var db = DatabaseHelper.Instance;
        if (db == null) { Log.Info("No cloud database; the profile copy is not posted"); return; }
        db.PostUserProfile(Model.IdUser, text);
    }

    public void RequestLoadLocalProfileUser()
    {
        bool isNew = Model.LoadProfile();
        Log.Info("Is new user user: " + (isNew ? "True" : "False"));
        // A first launch needs no second copy: LoadProfile has already filled the working fields
        // with the starting values.
        if (!isNew) Model.ParseProfileDataToModel();
    }

    /// <summary>
    /// Clears and refills both unlock maps from the owned lists, first adding every card whose
    /// TypeUnlock is None. Run before the profile is loaded, the maps would reflect the wrong
    /// lists.
    /// </summary>
    public void RequestInitData() =>
        Model.LoadAllDictionary(Config.CardConfigManager.ListCardData, Config.ThemeConfig.ListThemeData);

    public int GetUserRetaintion()
    {
        // Days is the whole-day part, so 47 hours after the first opening gives 1. With no profile
        // loaded the start is the current time and the result is 0.
        double ms = GameModel.GetMilisecond(GameModel.Now()) - Model.GetMilisecondFirstDateInit();
        return SafeSpan(ms).Days;
    }

    public int GetTimeUserPlayed()
    {
        // The manager counts seconds and the profile milliseconds, hence the factor: 90 seconds
        // become 90,000. Without a manager this launch adds 0.
        double launch = (GameManager.Instance?.TimeGamePlayed ?? 0) * 1000.0;
        return SafeSpan(Model.GetTimeUserPlayed() + launch).Hours;
    }

    // A stored time may be anything; the duration is clamped instead of overflowing.
    private static TimeSpan SafeSpan(double ms)
    {
        // Clamp lets NaN through and FromMilliseconds throws on it, so it is handled first.
        if (double.IsNaN(ms)) return TimeSpan.Zero;
        // One millisecond inside each limit, so that rounding in the double cannot push the
        // conversion into overflow. Infinity ends up at the nearer limit.
        double max = TimeSpan.MaxValue.TotalMilliseconds - 1, min = TimeSpan.MinValue.TotalMilliseconds + 1;
        return TimeSpan.FromMilliseconds(Math.Clamp(ms, min, max));
    }

    // ---- scenes and screens --------------------------------------------------------------

    public void RequestLoadSceneMenu() => LoadScene(SceneName.SceneMenu, 0);
    public void RequestLoadSceneCamera() => LoadScene(SceneName.SceneCamera, 0);
    /// <summary>
    /// The overlay stays 1.5 seconds after this scene is activated; the other two scenes use 0.
    /// </summary>
    public void RequestLoadSceneMiniGame() => LoadScene(SceneName.SceneMiniGame, 1.5f);

    private static void LoadScene(string name, float duration)
    {
        if (GameManager.Instance == null) { Log.Warning($"Scene {name} requested before the scene manager exists"); return; }
        GameManager.Instance.LoadScene(name, duration);
    }

    /// <summary>
    /// The pool gets a list of its own, so adding or removing entries there leaves the config
    /// table's list intact. The card objects are still shared.
    /// </summary>
    public void RequestInitModelMenu() => ModelPool.RepairModelCard(new List<CardInfoData>(Config.CardConfigManager.ListCardData));

    public void RequestShowScreenMenuDualRunner()
    {
        var m = Model;
        // The values travel as an untyped array read by position, so a changed order or type here
        // still compiles and only shows up in the receiving screen.
        Screens.ShowScreen(ScreenMenuDualRunner, Config.MapConfig.ListMapData, m.ListMapPref, m.MapIdSelected,
            Config.MotoConfig.ListMotoData, m.ListMotoPref, m.IndexMoto, m.Gold);
    }

    public void ClearAllMonterOnCamera() => OnClearMonter?.Invoke();

    // ---- popups --------------------------------------------------------------------------

    public void RequestShowPopupMenu()
    {
        var m = Model;
        Popups.ShowPopup(PopupType.Popup_Menu, Config.CardConfigManager.ListCardData, m.DicCardUnlocked,
            Config.ThemeConfig.ListThemeData, m.DicThemeUnlocked, m.IdThemeSelected, m.IdThemeSelected);
    }

    public void RequestShowPopupCommon(MessageData message) => Popups.ShowPopup(PopupType.Popup_Common, message);

    public void RequestShowPopupWin(int amountCard, double goldReward, float time)
    {
        Audio.PlaySoundEffect(SoundWinning);
        Popups.ShowPopup(PopupType.Popup_Win, amountCard, goldReward, time);
    }

    public void RequestShowPopupLose()
    {
        Audio.StopMusic();
        Popups.ShowPopup(PopupType.Popup_Lose);
    }

    public void RequestShowPopupPause() => Popups.ShowPopup(PopupType.Popup_Pause);
    public void RequestShowPopupCardReviewInfo(CardInfoData card) => Popups.ShowPopup(PopupType.Popup_Card_Review_Info, card);
    public void RequestShowPopupUnlockTheme(ThemeData theme) => Popups.ShowPopup(PopupType.Popup_Unlock_Theme, theme);
    public void RequestShowPopupTutorial() => Popups.ShowPopup(PopupType.Popup_Tutorial);
    public void RequestShowPopupHint() => Popups.ShowPopup(PopupType.Popup_Hint);

    // ---- cards and themes ----------------------------------------------------------------

    public void RequestSelectCard(CardInfoData card)
    {
        // Recorded before the popup opens, because a rewarded video unlocks whatever the model
        // holds as selected.
        Model.SelectCard(card.IdCard);
        RequestShowPopupCardReviewInfo(card);
    }

    public bool IsCardUnlocked(string name) => true;

    public void RequestSelectTheme(ThemeData theme)
    {
        // SelectTheme refuses only a RATE theme that is not owned. Even then it records the theme
        // as the selected object, so a video can unlock it.
        if (Model.SelectTheme(theme)) NotifyOnSelectTheme(theme.Id);
        else RequestShowPopupUnlockTheme(theme);
    }

    public void RequestUnlockCard(int id)
    {
        // False means the card was already owned, so a repeated request raises no event.
        if (Model.UnlockCard(id)) NotifyOnUnlockCard(id);
    }

    public void RequestUnlockTheme(int id)
    {
        if (Model.UnlockTheme(id)) NotifyOnUnlockTheme(id);
    }

    public void RequestShowRewardVideoAds()
    {
        Ads.ShowRewardVideo(() =>
        {
            // Read when the video completes, not when it was requested, so the latest pick is the
            // one unlocked. A failed video changes nothing.
            var selected = Model.ObjectSelected;
            if (selected.Type == TypeObject.Theme) RequestUnlockTheme(selected.Id);
            else RequestUnlockCard(selected.Id);
            TrackingLog.SendEvent("Camera_UnlockCardByAds", true);
        }, () => { });
    }

    public void RequestShowIntersitialAds() => Ads.ShowIntersitialAds();

    // ---- runner --------------------------------------------------------------------------

    public void RequestSelectMap(int id)
    {
        if (Model.SelectMap(id)) OnSelectMap?.Invoke(id);
    }

    public void RequestCompleteMap(int totalCard, float timePlayed)
    {
        var m = Model;
        int map = m.MapIdSelected;
        double reward = Config.SettingConfig.GoldRewardPerMap;
        // Raises the stars to 3 and never lowers them. The next line opens the following id, map 5
        // after map 4, and adds no second record on a replay.
        m.UpdateStar(map, 3);
        m.UnlockMap(map + 1);
        RequestShowPopupWin(totalCard, reward, timePlayed);
        // Added after the popup is requested, so the model still holds the old totals while it is
        // being shown. The new ones reach the profile at the next SaveProfile.
        m.AddCard(totalCard);
        m.AddGold((float)reward);
    }

    public void RequestLoseGame()
    {
        Audio.PauseMusic();
        RequestShowPopupLose();
    }

    public void RequestPauseGame()
    {
        BattleTime.ChangeTimeScale(0);
        OnPause?.Invoke(true);
    }

    public void RequestResumeGame()
    {
        BattleTime.ChangeTimeScale(1);
        OnPause?.Invoke(false);
    }

    public void RequestUnlockMoto(int id)
    {
        var m = Model;
        float before = m.Gold;
        // Ownership is checked before any gold is taken, so a repeated request costs nothing.
        if (m.ListMotoPref.Exists(p => p.Id == id)) return;
        var record = Config.MotoConfig.ListMotoData.Find(r => r.Id == id);
        if (record == null) { Log.Warning($"No moto {id} in the moto table"); return; }
        // Refuses a cost above the gold held, or a negative one; an exact match is accepted. With
        // 500 gold and a cost of 300, 200 stays, and the tracking event below reports 500 and 200.
        if (!m.RemoveGold(record.CostUnlock)) return;
        if (!m.UnlockMoto(id)) return;
        // Must follow UnlockMoto, since SelectMoto refuses a moto that is not owned.
        m.SelectMoto(id);
        OnUnlockMoto?.Invoke(id);
        OnUpdateNewGold?.Invoke(m.Gold);
        TrackingLog.SendEvent("unlock_moto", true, "idmoto", Num(id), "gold_resouces", Num(before), "gold_left", Num(m.Gold));
    }

    public void RequestSelectMoto(int index)
    {
        // The argument is matched against moto ids, not used as a list position. An id that is not
        // owned leaves the selection as it was.
        Model.SelectMoto(index);
        TrackingLog.SendEvent("select_moto", true, "idmoto_selected", Num(index));
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every device: 12.5 is never sent as "12,5".
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- tutorial ------------------------------------------------------------------------

    public void RequestDoneStepTurial1()
    {
        // Comparing with true makes a missing manager count as tutorial not done, so the event is
        // still raised.
        if (GameManager.Instance?.IsDoneTutorial == true) return;
        OnDoneStep1?.Invoke();
    }

    // ---- notify --------------------------------------------------------------------------

    public void NotifyOnUnlockCard(int id) => OnUnlockCard?.Invoke(id);
    public void NotifyOnUnlockTheme(int id) => OnUnlockTheme?.Invoke(id);
    public void NotifyOnSelectTheme(int id) => OnSelectTheme?.Invoke(id);
    /// <summary>
    /// C# lets only the declaring class raise an event, so other classes come through here. It
    /// informs the views and leaves the model's gold unchanged.
    /// </summary>
    public void NotifyOnUpdateNewGold(float gold) => OnUpdateNewGold?.Invoke(gold);
    public void NotifyOnUpdateCard(int count) => OnUpdateCard?.Invoke(count);
}
