using Tavro.Engine;

namespace Tavro.UI;

/// <summary>
/// A control that acts while held: <see cref="Pressed"/> when the pointer goes down on its selectable (or Enter
/// or Space goes down while it has the keyboard selection), <see cref="Released"/> when that ends, also when it is
/// switched off mid-hold.
/// </summary>
public sealed class HoldButton : Component
{
    private bool _held;

    public event Action? Pressed;
    public event Action? Released;
    public bool IsHeld => _held;
    public Selectable Selectable { get; set; } = null!;

    protected override void Update()
    {
        bool keys = Selectable.IsSelected && (Input.GetKey(Key.Enter) || Input.GetKey(Key.Space));
        bool down = Selectable.IsInteractableInHierarchy && (Selectable.IsPressed || keys);
        if (down == _held) return;
        _held = down;
        if (down) Pressed?.Invoke(); else Released?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!_held) return;
        _held = false;
        Released?.Invoke();
    }
}
