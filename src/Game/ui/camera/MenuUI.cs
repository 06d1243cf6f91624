using A1.Manager;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>The camera scene's UI starter; relays the attack and rotate controls to every monster.</summary>
public sealed class MenuUI : Component
{
    /// <summary>The camera scene's menu, while that scene is loaded.</summary>
    public static MenuUI? Instance { get; private set; }

    public event Action? OnAttack;
    public event Action<bool>? OnRotate;

    /// <summary>Whether the scene's start opens the menu (tests of the relay alone switch it off).</summary>
    public bool OpensMenu { get; set; } = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (!OpensMenu) return;
        var controller = GameController.Instance;
        controller.RequestInitModelMenu();
        controller.RequestShowPopupMenu();
        if (GameManager.Instance?.IsDoneTutorial != true) controller.RequestShowPopupTutorial();
        TrackingLog.SendEvent(EventTracking.Camera_LoadingScreen_Display);
    }

    /// <summary>Every shown monster starts its attack.</summary>
    public void AttackNow() => OnAttack?.Invoke();

    /// <summary>The rotate control is pressed: every shown monster starts turning.</summary>
    public void RotateNow() => OnRotate?.Invoke(true);

    /// <summary>The rotate control is released.</summary>
    public void EndRotate() => OnRotate?.Invoke(false);
}
