using Extentions.Enums;
using Tavro.Engine;
using Tavro.Game.Tests.Ui;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Ui.Camera;

/// <summary>
/// The real game booted headless into the camera scene with its menu open (the first-run tutorial done unless
/// asked for, the version alert dismissed), pages reachable through the driver; browser openings are recorded.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public GameHost Game { get; }
    public UiDriver Driver { get; } = null!;
    public LogCapture Log { get; } = new();
    public List<string> Opened { get; } = new();

    public MenuFixture(int width = 1280, int height = 720, bool tutorialDone = true, bool dismissAlert = true, Action? beforeBoot = null)
    {
        Game = new GameHost(width, height, boot: false);
        Driver = new UiDriver(Game.Host);
        try { Open(tutorialDone, dismissAlert, beforeBoot); }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Open(bool tutorialDone, bool dismissAlert, Action? beforeBoot)
    {
        Platform.UrlOpener = u => { Opened.Add(u); return true; };
        if (tutorialDone) Prefs.SetInt("IsDoneTutorial", 1);
        beforeBoot?.Invoke();
        Game.Boot();
        Game.BootToCamera();
        Assert.True(Game.RunUntil(() => Menu is { IsPopupInited: true } && Menu.IndexPage == 1), "the camera menu did not open");
        if (!dismissAlert) return;
        Assert.True(Game.RunUntil(() => Popups.stackPopupBase.OfType<PopupCommon>().Any(p => p.IsPopupInited)), "no version alert");
        var alert = Popups.stackPopupBase.OfType<PopupCommon>().Single();
        Driver.Click(UiDriver.Path(alert._btnOption2.GameObject));
        Assert.True(Game.RunUntil(() => !Popups.stackPopupBase.Contains(alert) && !Popups._isHidingPopup, 2), "the alert did not close");
    }

    /// <summary>Closes the version alert the camera menu opens while offline, so the camera page takes touches.</summary>
    public static void DismissVersionAlert(GameHost game)
    {
        Assert.True(game.RunUntil(() => PopupManager.Instance?.stackPopupBase.OfType<PopupCommon>().Any(p => p.IsPopupInited) == true, 5), "no version alert");
        PopupManager.Instance!.HidePopup();
        game.Advance(0.5);
    }

    public PopupManager Popups => PopupManager.Instance ?? throw new InvalidOperationException("no popup manager");
    public PopupMenu Menu => Popups.poolPopupItem.Select(p => p.popupBase).OfType<PopupMenu>().Single();
    public PopupBase? Top => Popups.GetPopupOnTopStack();
    public T Popup<T>() where T : PopupBase => Popups.poolPopupItem.Select(p => p.popupBase).OfType<T>().Single();

    /// <summary>Analytics events of this name without parameters (sent, or logged as not sent while offline).</summary>
    public int Events(string name) => Log.Lines.Count(l => l.Text == "Event " + name || l.Text.StartsWith("Event " + name + " not sent:", StringComparison.Ordinal));

    public void Step(int frames = 1) => Game.Step(frames);
    public void Advance(double seconds) => Game.Advance(seconds);

    public void Press(Key key)
    {
        Game.Host.PressKey(key);
        Game.Step(2);
    }

    public void Type(string text)
    {
        Game.Host.InjectText(text);
        Game.Step(2);
    }

    /// <summary>Waits until the popup on top has finished opening.</summary>
    public T WaitTop<T>(double timeout = 3) where T : PopupBase
    {
        Assert.True(Game.RunUntil(() => Top is T { IsPopupInited: true }, timeout), $"{typeof(T).Name} did not open on top (top: {Top?.GetType().Name ?? "none"})");
        return (T)Top!;
    }

    public void Dispose()
    {
        Platform.UrlOpener = null;
        Log.Dispose();
        Game.Dispose();
    }
}
