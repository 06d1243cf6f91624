/*
 * Forwards the engine's Awake, Start and Update to overridable OnCustom hooks, while ScreenManager
 * calls OnCustomShow on each showing and OnCustomHide just before it deactivates the object, which
 * it keeps for reuse.
 */
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>A full-screen page; the screen manager shows one at a time.</summary>
public abstract class ScreenBase : Component
{
    public ScreenType Type;
    public bool _isForcus;
    public List<object?>? instantiateData;

    protected override void Awake() => OnCustomAwake();
    protected override void Start() => OnCustomStart();
    protected override void Update() => OnCustomUpdate();

    public virtual void OnCustomAwake() { }
    public virtual void OnCustomStart() { }
    public virtual void OnCustomUpdate() { }
    public virtual void OnCustomShow(List<object?> data) { }
    public virtual void OnCustomHide() { }
}
