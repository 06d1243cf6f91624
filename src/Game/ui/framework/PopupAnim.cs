/*
 * Fades a CanvasGroup over 0.5 seconds, forcing the starting alpha first, and returns the tween so
 * that the caller can control it.
 */
using Tavro.Engine;

namespace Extentions.Quaddle.Popup;

/// <summary>A stand-alone fader over one group: half a second in or out.</summary>
public sealed class PopupAnim : Component
{
    public CanvasGroup _canvasGroup = null!;

    /// <summary>
    /// Takes an assigned group first, then one on the object, and adds one only when both are
    /// missing.
    /// </summary>
    protected override void Awake() => _canvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());

    public Tween FadeIn(Action? callback = null)
    {
        _canvasGroup.Alpha = 0;
        return _canvasGroup.FadeTo(1, 0.5f, Ease.InCirc).SetUpdate(true).OnComplete(callback);
    }

    public Tween FadeOut(Action? callback = null)
    {
        _canvasGroup.Alpha = 1;
        return _canvasGroup.FadeTo(0, 0.5f, Ease.InCirc).SetUpdate(true).OnComplete(callback);
    }
}
