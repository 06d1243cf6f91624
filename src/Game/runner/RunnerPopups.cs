using System.Globalization;
using System.Numerics;
using Extentions.Enums;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.DualRunner;

/// <summary>The popups the runner scene registers: the common ones and the win, lose and pause popups.</summary>
public static class RunnerPopups
{
    public static List<PopupItem> Items()
    {
        var items = SceneUI.CommonPopups();
        items.Add(new PopupItem(PopupType.Popup_Win, p => InterimRunnerPopup.Build(p, PopupType.Popup_Win), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Lose, p => InterimRunnerPopup.Build(p, PopupType.Popup_Lose), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Pause, p => InterimRunnerPopup.Build(p, PopupType.Popup_Pause), SceneUI.LayerPopups));
        return items;
    }
}

/// <summary>
/// A plain stand-in for the result and pause popups: a won or lost run shows its outcome for a moment and goes
/// back to the runner menu; the pause freezes the run until P or Escape is pressed again.
/// </summary>
public sealed class InterimRunnerPopup : PopupBase
{
    public const float ResultSeconds = 2f;
    public Text _txtTitle = null!, _txtLine = null!;
    private float _leaveIn = -1;

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        var rider = DualRunner.Instance;
        switch (PopupType)
        {
            case PopupType.Popup_Win:
                int cards = data.Count > 0 && data[0] is int c ? c : 0;
                double gold = data.Count > 1 && data[1] is double g ? g : 0;
                float time = data.Count > 2 && data[2] is float t ? t : 0;
                _txtTitle.Value = "Map complete!";
                _txtLine.Value = string.Create(CultureInfo.InvariantCulture, $"+{gold:0.##} gold    {cards} cards    {(int)time / 60:D2}:{(int)time % 60:D2}");
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Runner result: won, {cards} cards, {gold} gold, {time:F1} s; back to the menu"));
                _leaveIn = ResultSeconds;
                break;
            case PopupType.Popup_Lose:
                _txtTitle.Value = "Crashed!";
                _txtLine.Value = string.Create(CultureInfo.InvariantCulture, $"{rider?.TotalCardReceived ?? 0} cards collected");
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Runner result: lost, {rider?.TotalCardReceived ?? 0} cards, {rider?.TimePlayed ?? 0:F1} s; back to the menu"));
                _leaveIn = ResultSeconds;
                break;
            default:
                _txtTitle.Value = "Paused";
                _txtLine.Value = "Press P or Escape to ride on";
                _leaveIn = -1;
                break;
        }
        FadeIn(0.1f, () =>
        {
            IsPopupInited = true;
            if (PopupType == PopupType.Popup_Pause) GameController.Instance.RequestPauseGame();
        });
    }

    public override void OnCustomUpdate()
    {
        if (_leaveIn > 0)
        {
            // Real time: the lost run is frozen, and this must still leave.
            _leaveIn -= Time.UnscaledDeltaTime;
            if (_leaveIn <= 0)
            {
                GameController.Instance.RequestResumeGame();
                GameController.Instance.RequestLoadSceneMenu();
            }
            return;
        }
        if (PopupType == PopupType.Popup_Pause && IsPopupInited && Input.GetKeyDown(Key.P)) Resume();
    }

    public override void OnBackKey()
    {
        if (PopupType == PopupType.Popup_Pause) Resume();
    }

    private void Resume()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup();
    }

    public override void OnCustomHide()
    {
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static InterimRunnerPopup Build(Transform parent, PopupType type)
    {
        var root = UiKit.PopupRoot("Interim" + type, parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(860, 380));
        UiKit.Header(board, 150, type == PopupType.Popup_Lose ? UiKit.Danger : UiKit.Accent);
        var title = UiKit.Label(board, "Title", "", 64, UiKit.Heading, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(780, 100), new Vector2(0.5f, 0.5f));
        var line = UiKit.Label(board, "Line", "", 44, UiKit.Body);
        line.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(780, 90), new Vector2(0.5f, 0.5f));
        root.SetActive(false);
        return root.AddComponent(new InterimRunnerPopup
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _imgBlackBg = dim,
            _rectBoard = board,
            _txtTitle = title,
            _txtLine = line,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
