using Tavro.Engine;

namespace Tavro.UI;

/// <summary>The camera scene's UI starter; relays the attack and rotate controls to every monster.</summary>
public sealed class MenuUI : Component
{
    /// <summary>The camera scene's menu, while that scene is loaded.</summary>
    public static MenuUI? Instance { get; private set; }

    public event Action? OnAttack;
    public event Action<bool>? OnRotate;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Attack() => OnAttack?.Invoke();
    public void Rotate(bool start) => OnRotate?.Invoke(start);
}
