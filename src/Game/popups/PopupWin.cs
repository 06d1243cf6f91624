/*
 * Builds and runs the popup that closes a cleared map. Build lays out the rows and buttons and
 * attaches the component with its fields already filled; OnCustomAwake wires the two buttons to
 * scene requests. OnCustomShow stores the run's results and starts the entrance, and only when the
 * fade has ended does LoadView start the three count-ups and report to tracking. The fields _card,
 * _gold and _timer carry the results between those two steps, so LoadView relies on OnCustomShow
 * having run first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Config;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>The end of a finished map: counts up the gold, time and cards of the run; back to the maps or ride again.</summary>
public sealed class PopupWin : PopupBase
{
    /// <summary>
    /// Both count-ups multiply elapsed time by 2, which is 1 / CountSeconds. Change them together:
    /// with 0.25 here the text would reach only half its value and then jump to the end.
    /// </summary>
    public const float CountSeconds = 0.5f;
    public const string PrefFirstOpenResult = "FirstOpen_Result_Display";

    public Text _txtTimer = null!, _txtGold = null!, _txtCard = null!;
    public XButton _btnMap = null!, _btnReplay = null!;
    public int _card;
    public double _gold;
    public float _timer;
    /// <summary>
    /// Asked for the run when the results are sent, not when the popup is built. The default finds
    /// none, and ResultParameters then reports the run's own figures as 0.
    /// </summary>
    public Func<IRunnerSession?> _session = () => null;

    public override void OnCustomAwake()
    {
        // Old listeners go before the new one is added, so that a repeated awake does not make one
        // click act twice.
        _btnMap.RemoveAllListeners();
        _btnMap.OnClicked += _ => OnClickMap();
        _btnReplay.RemoveAllListeners();
        _btnReplay.OnClicked += _ => OnClickReplay();
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        // The list is read by position and exact boxed type: int cards, double gold, float
        // seconds. There is no conversion, so a gold value boxed as an int reads as 0.
        _card = data.Count > 0 && data[0] is int c ? c : 0;
        _gold = data.Count > 1 && data[1] is double g ? g : 0;
        // NaN and infinity become 0 and negative times are raised to 0, because LoadView casts
        // this to int for the clock.
        _timer = data.Count > 2 && data[2] is float t && float.IsFinite(t) ? Math.Max(0, t) : 0;
        if (data.Count < 3) Log.Error("Popup_Win shown without its three results; showing zeros");
        // These zeros stand while the popup fades in; the count-ups replace them afterwards.
        _txtTimer.Value = "00:00";
        _txtGold.Value = "0";
        _txtCard.Value = "0";
        MoveUp(0.5f);
        FadeIn(0.5f, () =>
        {
            // Set only once the fade is over, just before the numbers start to move.
            IsPopupInited = true;
            LoadView();
        });
        RunnerResults.StopMusic();
    }

    public void LoadView()
    {
        // The three sequences run side by side, so gold, time and cards finish together whatever
        // their size.
        StartSequence(IUpdateTextValue(_txtGold, 0, _gold, null));
        StartSequence(IUpdateTextValueWithTime(_txtTimer, 0, (int)_timer, null));
        StartSequence(IUpdateTextValue(_txtCard, 0, _card, null));

        var gold = RunnerResults.Num(_gold);
        // Tracking gets the time with its fraction, while the clock on screen drops it: 75.4 s is
        // sent as 75.4 and shown as 01:15.
        var time = _timer.ToString(CultureInfo.InvariantCulture);
        var cards = RunnerResults.Num(_card);
        TrackingLog.SendFirstOpen(PrefFirstOpenResult, "gold", gold, "timeplay", time, "card", cards);
        if (GameModel.Exists)
            TrackingLog.SendFirstSession(ref GameModel.Instance.FirstSession_Result_Display, "FirstSession_Result_Display", "gold", gold, "timeplay", time, "card", cards);
        // The gold_collect parameter carries the configured reward per map, whereas the events
        // above carry _gold.
        double reward = ConfigManager.Instance.SettingConfig.GoldRewardPerMap;
        TrackingLog.SendEvent("PlayGame_Result_Display", true, RunnerResults.ResultParameters("Win", reward, _session()));
    }

    /// <summary>Counts a text up in whole numbers over half a second, then shows the exact final value.</summary>
    public IEnumerator IUpdateTextValue(Text text, double currentValue, double maxValue, Action? callback)
    {
        double elapsed = 0;
        while (elapsed < CountSeconds)
        {
            double t = Math.Min(1, 2 * elapsed);
            // Half way, at 0.25 s, t is 0.5, so a count from 0 to 250 reads 125.
            text.Value = Math.Floor(currentValue + (maxValue - currentValue) * t).ToString(CultureInfo.CurrentCulture);
            // Unscaled time keeps the count moving even if game time is slowed or stopped.
            elapsed += Time.UnscaledDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        // The loop only shows floored steps, so this line is what lets a final 12.5 appear as 12.5
        // and not 12.
        text.Value = maxValue.ToString(CultureInfo.CurrentCulture);
        callback?.Invoke();
    }

    /// <summary>The same count-up, shown as minutes and seconds.</summary>
    public IEnumerator IUpdateTextValueWithTime(Text text, int currentValue, int maxValue, Action? callback)
    {
        double elapsed = 0;
        while (elapsed < CountSeconds)
        {
            double t = Math.Min(1, 2 * elapsed);
            // The difference is widened to double before it is scaled, then floored to whole
            // seconds: 125 s at t = 0.5 gives 62, shown as 01:02.
            text.Value = Clock((int)Math.Floor(currentValue + (double)(maxValue - currentValue) * t));
            elapsed += Time.UnscaledDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        text.Value = Clock(maxValue);
        callback?.Invoke();
    }

    /// <summary>Minutes and seconds of a time span; hours are not shown (3725 s reads 02:05).</summary>
    public static string Clock(int seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    public void OnClickMap()
    {
        TrackingLog.SendEvent("PlayGame_MapButton_Display", true, "position_tap", "Popup_Win");
        GameController.Instance.RequestLoadSceneMenu();
    }

    public void OnClickReplay()
    {
        TrackingLog.SendEvent("PlayGame_ReplayButton_Tap", true, "position_tap", "Popup_Win");
        GameController.Instance.RequestLoadSceneMiniGame();
    }

    /// <summary>Escape leaves for the map list, as the map button does.</summary>
    public override void OnBackKey() => _btnMap.Click();

    public override void OnCustomHide()
    {
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupWin Build(Transform parent, Func<IRunnerSession?> session)
    {
        var (root, dim, board) = RunnerResults.Frame(parent, "PopupWin", "Map cleared!", new Vector2(900, 760), UiKit.Primary);
        Text Row(string name, string label, float y, Color ink)
        {
            // Each row is 100 high and the calls below set them 120 apart, which leaves a gap of
            // 20.
            var row = GameObject.CreateUI(name, board);
            row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(720, 100), new Vector2(0.5f, 1));
            row.AddComponent(new Image { Color = UiKit.PanelHeader, CornerRadius = 26, RaycastTarget = false });
            var l = UiKit.Label(row.Transform, "Label", label, 42, UiKit.Body, align: TextAnchor.MiddleLeft);
            l.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(320, 80), new Vector2(0, 0.5f));
            var v = UiKit.Label(row.Transform, "Value", "0", 56, ink, bold: true, TextAnchor.MiddleRight);
            v.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(340, 90), new Vector2(1, 0.5f));
            // Only the value text is returned, since the label never changes after this.
            return v;
        }
        var gold = Row("Gold", "Gold", -190, UiKit.Gold);
        var timer = Row("Time", "Time", -310, UiKit.Heading);
        var card = Row("Cards", "Cards", -430, UiKit.Heading);
        var buttons = UiKit.ButtonRow(board, 56, 760);
        var map = UiKit.Button(buttons, "BtnMap", "Map", ButtonStyle.Secondary);
        var replay = UiKit.Button(buttons, "BtnReplay", "Replay", ButtonStyle.Primary);
        // The popup stays inactive until it is shown. The initializer below fills the fields
        // before AddComponent receives the object, so they are in place for any lifecycle call.
        root.SetActive(false);
        return root.AddComponent(new PopupWin
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!, _imgBlackBg = dim, _rectBoard = board,
            _txtGold = gold, _txtTimer = timer, _txtCard = card, _btnMap = map, _btnReplay = replay, _session = session,
        });
    }
}
