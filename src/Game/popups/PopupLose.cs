/*
 * Runs the choice that follows a crash: continue the run, retry it, or leave for the map list.
 * Build lays out the popup hidden and hands it a function that finds the current run;
 * OnCustomAwake wires the buttons. Showing it fades the board in, and OnOpened then pauses the
 * game and starts ICountDown, which swaps the offer for the lost panel when time is up. Each
 * button handler first asks for the game to resume, then closes the popup and leaves its real work
 * to the close callback. OnCustomHide stops the countdown and resets both panels for the next
 * showing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>
/// A failed run: the game waits paused while a five-second offer to continue from the point of failure counts
/// down; then the run is lost and only the map list or a retry remain.
/// </summary>
public sealed class PopupLose : PopupBase
{
    public const int CountdownSeconds = 5;
    /// <summary>Just tall enough for the offer (or the lost line) above the Map/Retry row, so no empty band sits between them.</summary>
    private const float BoardHeight = 640, StateHeight = 240;

    public XButton _btnContinue = null!, _btnMap = null!, _btnRetry = null!;
    public Text _txtTimer = null!;
    public GameObject _objContinueGame = null!, _objLosedGame = null!;
    public int _timer = CountdownSeconds;
    public Tween? _tweenScale;
    /// <summary>
    /// Asked anew at each use instead of being stored as a run, because the popup is built once and
    /// the run may differ, or be null, by the time it is needed.
    /// </summary>
    public Func<IRunnerSession?> _session = () => null;
    private Sequence? _countdown;

    /// <summary>
    /// A null _countdown compares as null == true, which is false, so this can be read before the
    /// first showing and after hiding.
    /// </summary>
    public bool IsCountingDown => _countdown?.IsRunning == true;

    public override void OnCustomAwake()
    {
        _objLosedGame.SetActive(false);
        _objContinueGame.SetActive(false);
        _btnContinue.SetOnClick(OnClickContinue);
        _btnMap.SetOnClick(OnClickMenu);
        _btnRetry.SetOnClick(OnClickRetry);
    }


    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        MoveUp(0.5f);
        FadeIn(0.5f, OnOpened);
    }

    /// <summary>
    /// Runs when the half-second fade-in ends, so the game is not asked to pause before then and
    /// the five seconds are not shortened by the animation.
    /// </summary>
    private void OnOpened()
    {
        IsPopupInited = true;
        GameController.Instance.RequestPauseGame();
        _objLosedGame.SetActive(false);
        _objContinueGame.SetActive(true);
        // A countdown left from an earlier opening would decrement the same _timer, making the
        // offer run out too fast.
        StopSequence(_countdown);
        _countdown = StartSequence(ICountDown());
        TrackingLog.SendEvent("PlayGame_Result_Display", true, RunnerResults.ResultParameters("Lose", 0, _session()));
    }

    /// <summary>Counts down on real time, so it runs while the game is paused: "4" after one second … "0" after five.</summary>
    public IEnumerator ICountDown()
    {
        _timer = CountdownSeconds;
        _txtTimer.Value = _timer.ToString(CultureInfo.CurrentCulture);
        while (true)
        {
            // Tested before each wait: the fifth wait takes _timer from 1 to 0, and the loop
            // returns here without yielding, so the panels swap in the same step that writes "0".
            if (_timer <= 0)
            {
                _objLosedGame.SetActive(true);
                _objContinueGame.SetActive(false);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
            _timer--;
            _txtTimer.Value = _timer.ToString(CultureInfo.CurrentCulture);
            // Finishes the previous pulse before the scale jumps to 1.25, so two tweens never pull
            // on the same label; at 0.25 seconds a pulse normally ends well within its one-second
            // tick.
            _tweenScale?.Complete();
            _txtTimer.Transform.LocalScale = new Vector3(1.25f);
            _tweenScale = _txtTimer.Transform.ScaleTo(1f, 0.25f, Ease.OutCirc).SetUpdate(true);
        }
    }

    /// <summary>
    /// The run is looked up inside the close callback, not at the click, so a run that has ended
    /// meanwhile gives null and a logged warning instead of an exception.
    /// </summary>
    public void OnClickContinue()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup(() =>
        {
            RunnerResults.RestartMusic();
            var run = _session();
            if (run == null) Log.Warning("Continue pressed with no run in progress");
            else run.ContinueOnPoint();
        });
    }

    public void OnClickMenu()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup(() =>
        {
            RunnerResults.StopMusic();
            GameController.Instance.RequestLoadSceneMenu();
            TrackingLog.SendEvent("PlayGame_MapButton_Display", true, "position_tap", "Popup_Lose");
        });
    }

    /// <summary>
    /// Differs from the map button in counting a replay, which is done before the mini-game scene
    /// is requested.
    /// </summary>
    public void OnClickRetry()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup(() =>
        {
            RunnerResults.StopMusic();
            RunnerResults.CountReplay();
            GameController.Instance.RequestLoadSceneMiniGame();
            TrackingLog.SendEvent("PlayGame_ReplayButton_Tap", true, "position_tap", "Popup_Lose");
        });
    }

    /// <summary>Escape gives up the run and goes to the map list, as the map button does.</summary>
    public override void OnBackKey() => _btnMap.Click();

    /// <summary>
    /// Stopping the sequence keeps a closed popup from switching to the lost panel later; with both
    /// panels off, the next fade-in starts without a stale offer or result.
    /// </summary>
    public override void OnCustomHide()
    {
        StopSequence(_countdown);
        _countdown = null;
        base.OnCustomHide();
        _objLosedGame.SetActive(false);
        _objContinueGame.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// The pulse tween is not stopped by hiding, so it is killed here before the label it scales
    /// goes away.
    /// </summary>
    protected override void OnDestroy()
    {
        _tweenScale?.Kill();
        base.OnDestroy();
    }

    public static PopupLose Build(Transform parent, Func<IRunnerSession?> session)
    {
        var (root, dim, board) = RunnerResults.Frame(parent, "PopupLose", "Crashed!", new Vector2(900, BoardHeight), UiKit.Danger);

        var offer = GameObject.CreateUI("ContinueGame", board);
        offer.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(800, StateHeight), new Vector2(0.5f, 1));
        UiKit.Label(offer.Transform, "Line", "Keep riding from where you crashed?", 40, UiKit.Body)
            .RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(780, 70), new Vector2(0.5f, 1));
        var ring = GameObject.CreateUI("Countdown", offer.Transform);
        // The ring ends at 90 + 150 = 240, exactly StateHeight. Across, it spans -245 to -95 and
        // the Continue button -80 to 300, leaving a gap of 15; resize them together.
        ring.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-170, -90), new Vector2(150, 150), new Vector2(0.5f, 1));
        ring.AddComponent(new Image { Sprite = ShapeSprites.Circle(128), Color = UiKit.PanelHeader, RaycastTarget = false });
        var timer = UiKit.Label(ring.Transform, "TxtTimer", "5", 84, UiKit.Accent, bold: true);
        timer.RectTransform.Stretch(10);
        var resume = UiKit.Button(offer.Transform, "BtnContinue", "Continue", ButtonStyle.Primary);
        resume.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(110, -107), new Vector2(380, UiKit.ButtonHeight), new Vector2(0.5f, 1));

        var lost = GameObject.CreateUI("LosedGame", board);
        // Takes the same position and size as the offer, so swapping the two moves nothing else on
        // the board.
        lost.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(800, StateHeight), new Vector2(0.5f, 1));
        UiKit.Label(lost.Transform, "Line", "This run is over.", 48, UiKit.Heading, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(780, 80), new Vector2(0.5f, 1));
        UiKit.Label(lost.Transform, "Hint", "Try the map again, or pick another one.", 38, UiKit.Body)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(780, 70), new Vector2(0.5f, 1));

        var buttons = UiKit.ButtonRow(board, 56, 760);
        var map = UiKit.Button(buttons, "BtnMap", "Map", ButtonStyle.Secondary);
        var retry = UiKit.Button(buttons, "BtnRetry", "Retry", ButtonStyle.Accent);
        root.SetActive(false);
        // The initializer fills the fields before AddComponent receives the popup, so
        // OnCustomAwake finds its buttons and panels set.
        return root.AddComponent(new PopupLose
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!, _imgBlackBg = dim, _rectBoard = board,
            _btnContinue = resume, _btnMap = map, _btnRetry = retry, _txtTimer = timer,
            _objContinueGame = offer, _objLosedGame = lost, _session = session,
        });
    }
}
