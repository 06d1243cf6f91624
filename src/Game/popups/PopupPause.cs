/*
 * Holds the ride while the player decides whether to go on, replay the map or leave for the menu.
 * Build creates the hidden popup and its column of buttons, and OnCustomAwake connects them to
 * their handlers. The game is paused when the short fade-in ends; each handler asks for it to
 * resume before closing, and requests any scene change from the close callback. The P and Escape
 * keys go through the Continue button, so they follow the same path as a click.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>The runner paused by the player: continue, ride the map again, or go back to the map list.</summary>
public sealed class PopupPause : PopupBase
{
    public XButton _btnContinue = null!, _btnReplay = null!, _btnMenu = null!;

    public override void OnCustomAwake()
    {
        _btnContinue.SetOnClick(OnClickContinue);
        _btnReplay.SetOnClick(OnClickReplay);
        _btnMenu.SetOnClick(OnClickMenu);
    }


    /// <summary>
    /// IsPopupInited is set together with the pause request, after the 0.1-second fade. P is
    /// ignored until then, so it cannot ask for a resume ahead of the pause it should end.
    /// </summary>
    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        FadeIn(0.1f, () =>
        {
            IsPopupInited = true;
            GameController.Instance.RequestPauseGame();
        });
    }

    public override void OnCustomUpdate()
    {
        // P pauses the ride, so P (like Escape) also ends the pause.
        if (IsPopupInited && Input.GetKeyDown(Key.P)) _btnContinue.Click();
    }

    public void OnClickContinue()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup(() => TrackingLog.SendEvent("PlayGame_ReplayButton_Tap", true));
    }

    /// <summary>
    /// The replay is counted before the mini-game scene is requested, as in the retry of PopupLose.
    /// </summary>
    public void OnClickReplay()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup(() =>
        {
            TrackingLog.SendEvent("PlayGame_ReplayButton_Tap", true, "position_tap", "Popup_Pause");
            RunnerResults.CountReplay();
            GameController.Instance.RequestLoadSceneMiniGame();
        });
    }

    public void OnClickMenu()
    {
        GameController.Instance.RequestResumeGame();
        ClosePopup(() =>
        {
            TrackingLog.SendEvent("PlayGame_MapButton_Display", true, "position_tap", "Popup_Pause");
            GameController.Instance.RequestLoadSceneMenu();
        });
    }

    /// <summary>Escape backs out of the pause: the ride goes on.</summary>
    public override void OnBackKey() => _btnContinue.Click();

    public override void OnCustomHide()
    {
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupPause Build(Transform parent)
    {
        var (root, dim, board) = RunnerResults.Frame(parent, "PopupPause", "Paused", new Vector2(760, 720), UiKit.Accent);
        var column = GameObject.CreateUI("Buttons", board);
        // The height is three buttons plus the two gaps of 36 between them, matching the layout's
        // Spacing; a fourth button would need 4 heights and 3 gaps.
        column.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(460, 3 * UiKit.ButtonHeight + 2 * 36), new Vector2(0.5f, 0));
        column.AddComponent(new LinearLayout { Axis = LayoutAxis.Vertical, Spacing = 36 });
        var resume = UiKit.Button(column.Transform, "BtnContinue", "Continue", ButtonStyle.Primary);
        var replay = UiKit.Button(column.Transform, "BtnReplay", "Replay", ButtonStyle.Secondary);
        var menu = UiKit.Button(column.Transform, "BtnMenu", "Menu", ButtonStyle.Secondary);
        foreach (var b in new[] { resume, replay, menu }) b.RectTransform.SizeDelta = new Vector2(460, UiKit.ButtonHeight);
        root.SetActive(false);
        // The buttons are assigned before the component is attached, since OnCustomAwake uses all
        // three without a null check.
        return root.AddComponent(new PopupPause
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!, _imgBlackBg = dim, _rectBoard = board,
            _btnContinue = resume, _btnReplay = replay, _btnMenu = menu,
        });
    }
}
