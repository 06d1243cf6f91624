using System.Numerics;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>
/// Lays the active children out in rows of equal cells, as many to a row as the width holds, the rows centred;
/// with <see cref="FitHeight"/> the object grows to its rows (the content of a scrolling list).
/// </summary>
public sealed class GridFlow : Component
{
    public Vector2 Cell { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; } = new(24, 24);
    public float Padding { get; set; } = 24;
    public bool FitHeight { get; set; } = true;
    /// <summary>No more than this many cells to a row (0: no limit).</summary>
    public int MaxColumns { get; set; }
    /// <summary>Rows start at the bottom and grow upwards (a bar at the foot of the screen).</summary>
    public bool FromBottom { get; set; }

    public int Columns { get; private set; } = 1;
    public int Rows { get; private set; }

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var items = new List<RectTransform>();
        foreach (var c in Transform.Children)
            if (c.GameObject.ActiveSelf && c is RectTransform rt && c.GameObject.GetComponent<LayoutIgnore>() == null) items.Add(rt);
        float width = RectTransform.Size.X;
        int cols = Math.Max(1, (int)((width - 2 * Padding + Spacing.X) / (Cell.X + Spacing.X)));
        if (MaxColumns > 0) cols = Math.Min(cols, MaxColumns);
        cols = Math.Max(1, Math.Min(cols, Math.Max(1, items.Count)));
        int rows = (items.Count + cols - 1) / cols;
        Columns = cols;
        Rows = rows;
        float total = rows == 0 ? 0 : 2 * Padding + rows * Cell.Y + (rows - 1) * Spacing.Y;
        if (FitHeight)
        {
            var size = RectTransform.Size;
            RectTransform.SizeDelta = RectTransform.SizeDelta with { Y = RectTransform.SizeDelta.Y + total - size.Y };
        }
        for (int i = 0; i < items.Count; i++)
        {
            int row = i / cols, col = i % cols;
            int inRow = Math.Min(cols, items.Count - row * cols);
            float rowWidth = inRow * Cell.X + (inRow - 1) * Spacing.X;
            float x = (width - rowWidth) / 2 + col * (Cell.X + Spacing.X);
            var rt = items[i];
            rt.SizeDelta = Cell;
            if (FromBottom)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
                rt.Pivot = new Vector2(0, 0);
                rt.AnchoredPosition = new Vector2(x, Padding + (rows - 1 - row) * (Cell.Y + Spacing.Y));
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
                rt.AnchoredPosition = new Vector2(x, -Padding - row * (Cell.Y + Spacing.Y));
            }
        }
    }

    /// <summary>Height the rows need for <paramref name="count"/> items at the current width.</summary>
    public float HeightFor(int count)
    {
        float width = RectTransform.Size.X;
        int cols = Math.Max(1, (int)((width - 2 * Padding + Spacing.X) / (Cell.X + Spacing.X)));
        if (MaxColumns > 0) cols = Math.Min(cols, MaxColumns);
        int rows = (count + cols - 1) / cols;
        return rows == 0 ? 0 : 2 * Padding + rows * Cell.Y + (rows - 1) * Spacing.Y;
    }
}
