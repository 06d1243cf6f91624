using System.Numerics;

namespace Tavro.Engine;

public enum LayoutAxis { Horizontal, Vertical }

/// <summary>
/// Lines up the active children along one axis, in hierarchy order, with padding and spacing. Horizontal rows
/// share the width equally and fill the height; vertical columns keep each child's height, fill the width and
/// grow this object to fit (for the content of a scrolling list).
/// </summary>
public sealed class LinearLayout : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Horizontal;
    public float Spacing { get; set; } = 20;
    public float Padding { get; set; }
    /// <summary>Vertical layouts: set this object's height to the children's total.</summary>
    public bool FitContent { get; set; } = true;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var items = new List<RectTransform>();
        foreach (var c in Transform.Children)
            if (c.GameObject.ActiveSelf && c is RectTransform rt && c.GameObject.GetComponent<LayoutIgnore>() == null) items.Add(rt);
        if (items.Count == 0) return;
        var size = RectTransform.Size;
        if (Axis == LayoutAxis.Horizontal)
        {
            float w = (size.X - 2 * Padding - Spacing * (items.Count - 1)) / items.Count;
            for (int i = 0; i < items.Count; i++)
            {
                var rt = items[i];
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.AnchoredPosition = new Vector2(Padding + i * (w + Spacing), 0);
                rt.SizeDelta = new Vector2(Math.Max(0, w), -2 * Padding);
            }
            return;
        }
        float total = 2 * Padding + items.Sum(i => i.SizeDelta.Y) + Spacing * (items.Count - 1);
        // Size is the anchors' span plus SizeDelta, so only SizeDelta changes.
        if (FitContent) RectTransform.SizeDelta = RectTransform.SizeDelta with { Y = total - (size.Y - RectTransform.SizeDelta.Y) };
        float y = -Padding;
        foreach (var rt in items)
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, y);
            rt.SizeDelta = new Vector2(-2 * Padding, rt.SizeDelta.Y);
            y -= rt.SizeDelta.Y + Spacing;
        }
    }
}

/// <summary>Keeps a child out of its parent's <see cref="LinearLayout"/> (a badge, a selection ring).</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>
/// Draws the labels of this object's children (one level down, e.g. the buttons of a row) at one size: the
/// smallest each of them fits at, so a long label does not leave its row in mixed sizes.
/// </summary>
public sealed class SameTextSize : Component
{
    private readonly List<Text> _labels = new();

    protected override void LateUpdate()
    {
        var r = Host.Current?.Renderer;
        if (r == null) return;
        _labels.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf) continue;
            var grand = child.Children;
            for (int k = 0; k < grand.Count; k++)
                if (grand[k].GameObject.GetComponent<Text>() is { IsActiveAndEnabled: true } t) _labels.Add(t);
        }
        float min = float.MaxValue;
        foreach (var t in _labels) min = Math.Min(min, t.Layout(r).Size);
        foreach (var t in _labels) t.SizeCap = min;
    }
}
