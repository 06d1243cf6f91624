using Extentions.Enums;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>The scene's way into its screens and popups; while its scene is loaded it is the controller's popup presenter.</summary>
public sealed class UIManager : Component, IPopupPresenter, IScreenPresenter
{
    public static UIManager? Instance { get; private set; }

    public PopupManager _popupManager = null!;
    public ScreenManager _screenManager = null!;

    public PopupManager Popups => _popupManager;
    public ScreenManager Screens => _screenManager;

    protected override void Awake()
    {
        Instance = this;
        // A presenter put in place on purpose (a recorder in a test) is left alone.
        var current = GameController.Instance.Popups;
        if (current is LoggingPopupPresenter or UIManager) GameController.Instance.Popups = this;
        // Only a scene that registers screens takes the controller's screen requests.
        if (_screenManager._screenItems.Count > 0 && GameController.Instance.Screens is LoggingServices or UIManager)
            GameController.Instance.Screens = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (GameController.Instance.Popups == this) GameController.Instance.Popups = new LoggingPopupPresenter();
        if (GameController.Instance.Screens == this) GameController.Instance.Screens = LoggingServices.Instance;
    }

    public ScreenBase? ShowScreen(ScreenType type, List<object?>? data = null) => _screenManager.ShowScreen(type, data);
    public void HideScreen() => _screenManager.HideScreen();
    public PopupBase? ShowPopup(PopupType type, List<object?>? data = null) => _popupManager.ShowPopup(type, data);
    public void HidePopup() => _popupManager.HidePopup(null);

    public bool IsExistedScreenOrPopup() => _popupManager.TotalPopupOnStack() > 0 || _screenManager.GetTotalScreenOnStack() > 0;

    void IPopupPresenter.ShowPopup(PopupType type, params object?[] data) => _popupManager.ShowPopup(type, data.ToList());

    void IScreenPresenter.ShowScreen(string screenType, params object?[] data)
    {
        if (!Enum.TryParse<ScreenType>(screenType, out var type)) { Log.Error($"{screenType} is not a screen type"); return; }
        _screenManager.ShowScreen(type, data.ToList());
    }

    void IPopupPresenter.ClosePopup(Action? onClosed)
    {
        var top = _popupManager.GetPopupOnTopStack();
        if (top == null) { onClosed?.Invoke(); return; }
        top.ClosePopup(onClosed);
    }
}

/// <summary>Lays the scene's UI over its main camera when the scene starts.</summary>
public sealed class AddCameraToCanvas : Component
{
    protected override void Start()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = Camera.Main;
    }
}
