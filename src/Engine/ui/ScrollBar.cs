using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// A vertical scrollbar for a <see cref="ScrollRect"/>: the handle shows how much of the content is in view and
/// where; dragging it scrolls, a press on the track jumps a page towards the press. Hidden while everything fits.
/// </summary>
public sealed class ScrollBar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public ScrollRect? Target { get; set; }
    public RectTransform? Handle { get; set; }
    /// <summary>The handle's least height, in canvas units, so a long list still has something to grab.</summary>
    public float MinHandle { get; set; } = 60;

    private float _viewShare = 1;

    /// <summary>What share of the content is in view (1 when it all fits).</summary>
    public float ViewShare => _viewShare;

    protected override void LateUpdate()
    {
        if (Target?.Content == null || Handle == null) return;
        var view = (Target.Viewport ?? Target.RectTransform).CanvasRect;
        var content = Target.Content.CanvasRect;
        _viewShare = content.Height <= view.Height ? 1 : view.Height / content.Height;
        bool show = _viewShare < 0.999f;
        if (Handle.GameObject.ActiveSelf != show) Handle.GameObject.SetActive(show);
        if (!show) return;
        float track = RectTransform.Size.Y;
        float h = Math.Max(MinHandle, track * _viewShare);
        float pos = Math.Clamp(Target.NormalizedPosition.Y, 0, 1);
        Handle.AnchorMin = new Vector2(0, 0);
        Handle.AnchorMax = new Vector2(1, 0);
        Handle.Pivot = new Vector2(0.5f, 0);
        Handle.SizeDelta = new Vector2(0, h);
        Handle.AnchoredPosition = new Vector2(0, (track - h) * pos);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Target == null || Handle == null || !Handle.GameObject.ActiveSelf) return;
        var handle = Handle.CanvasRect;
        if (e.Position.Y >= handle.Y && e.Position.Y <= handle.YMax) return;
        float step = _viewShare / Math.Max(0.001f, 1 - _viewShare);
        float dir = e.Position.Y > handle.YMax ? 1 : -1;
        Target.NormalizedPosition = Target.NormalizedPosition with { Y = Math.Clamp(Target.NormalizedPosition.Y + dir * step, 0, 1) };
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (Target == null || Handle == null) return;
        float track = RectTransform.Size.Y - Handle.Size.Y;
        if (track <= 0) return;
        Target.NormalizedPosition = Target.NormalizedPosition with { Y = Math.Clamp(Target.NormalizedPosition.Y + e.Delta.Y / track, 0, 1) };
    }
}
