using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>The camera scene's UI starter; relays the attack and rotate controls to every monster.</summary>
public sealed class MenuUI : Component
{
    /// <summary>The camera scene's menu, while that scene is loaded.</summary>
    public static MenuUI? Instance { get; private set; }

    public event Action? OnAttack;
    public event Action<bool>? OnRotate;

    protected override void Awake() => Instance = this;

    protected override void Start() => GameController.Instance.RequestInitModelMenu();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Every shown monster starts its attack.</summary>
    public void AttackNow() => OnAttack?.Invoke();

    /// <summary>The rotate control is pressed: every shown monster starts turning.</summary>
    public void RotateNow() => OnRotate?.Invoke(true);

    /// <summary>The rotate control is released.</summary>
    public void EndRotate() => OnRotate?.Invoke(false);
}
