/*
 * Gives UI tests a scene UI root in a headless game that skips boot, with a popup and a screen
 * that log the calls made on them. UiFixture hands their Build methods to SceneUI.Create as
 * factories, then exposes the managers, the click driver and the clock. Tests act through those
 * and read the Calls lists to see what was called and in which order.
 */
using Extentions.Enums;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui;

/// <summary>A popup that opens like most of the game's (half a second of fade) and records what happens to it.</summary>
public sealed class ProbePopup : PopupBase
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// When false, the back key is still recorded but the popup stays open.
    /// </summary>
    public bool CloseOnBack = true;
    /// <summary>
    /// Read when the popup is shown, so a change must be made before that to affect the opening.
    /// </summary>
    public float FadeSeconds = 0.5f;

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        Calls.Add("show " + string.Join(",", data));
        // IsPopupInited turns true only when the fade ends, so a test that needs a fully opened
        // popup must advance the clock past FadeSeconds.
        FadeIn(FadeSeconds, () => IsPopupInited = true);
    }

    public override void OnCustomHide()
    {
        Calls.Add("hide");
        base.OnCustomHide();
        // Hiding takes effect at once, with no closing fade to wait for.
        GameObject.SetActive(false);
    }

    public override void OnBackKey()
    {
        Calls.Add("back");
        if (CloseOnBack) ClosePopup();
    }

    public static ProbePopup Build(Transform parent, string name)
    {
        var root = UiKit.PopupRoot(name, parent);
        UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new System.Numerics.Vector2(600, 400));
        // The label carries the popup's name, for example "PopupWin OK", so UiDriver can tell the
        // buttons of two open probes apart.
        UiKit.Button(board, "Ok", name + " OK", ButtonStyle.Primary);
        root.SetActive(false);
        // The probe needs the CanvasGroup that PopupRoot is expected to put on the root, because
        // the fade works through it.
        return root.AddComponent(new ProbePopup { canvasGroup = root.GetComponent<CanvasGroup>()! });
    }
}

/// <summary>
/// Records show and hide without calling the base methods, and leaves the data it is shown with out
/// of the record.
/// </summary>
public sealed class ProbeScreen : ScreenBase
{
    public readonly List<string> Calls = new();
    public override void OnCustomShow(List<object?> data) => Calls.Add("show");
    public override void OnCustomHide() => Calls.Add("hide");

    public static ProbeScreen Build(Transform parent)
    {
        var go = GameObject.CreateUI("ProbeScreen", parent);
        go.RectTransform.Stretch();
        return go.AddComponent(new ProbeScreen());
    }
}

/// <summary>A headless host (no boot) with a scene UI root: the common popups, two probe popups and a probe screen.</summary>
public sealed class UiFixture : IDisposable
{
    public GameHost Game { get; }
    public UIManager Ui { get; }
    public UiDriver Driver { get; }
    /// <summary>
    /// Property initializers run before the constructor body, so the capture already exists while
    /// the game and the UI root are being built.
    /// </summary>
    public LogCapture Log { get; } = new();
    public PopupManager Popups => Ui._popupManager;
    public ScreenManager Screens => Ui._screenManager;

    public UiFixture(int width = 1280, int height = 720)
    {
        Game = new GameHost(width, height, boot: false);
        var popups = SceneUI.CommonPopups();
        popups.Add(new PopupItem(PopupType.Popup_Win, p => ProbePopup.Build(p, "PopupWin")));
        popups.Add(new PopupItem(PopupType.Popup_Lose, p => ProbePopup.Build(p, "PopupLose")));
        var screens = new List<ScreenItem> { new(ScreenType.Screen_MenuDualRunner, p => ProbeScreen.Build(p)) };
        Ui = SceneUI.Create("TestUI", popups, screens);
        Driver = new UiDriver(Game.Host);
        Game.Step();
    }

    public void Step(int frames = 1) => Game.Step(frames);
    public void Advance(double seconds) => Game.Advance(seconds);

    public void PressKey(Key key)
    {
        Game.Host.PressKey(key);
        Game.Step(2);
    }

    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
    }
}
