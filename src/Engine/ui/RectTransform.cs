using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in canvas units with y up (origin bottom-left):
/// anchors as fractions of the parent, a pivot as a fraction of itself, the pivot's offset from the anchors
/// and the size beyond the anchors' span. Scale and Z rotation of the transform apply about the pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent completely.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The parent's rectangle in its own local space (pivot at the origin), or the canvas area.</summary>
    private Rect ParentLocalRect => Parent is RectTransform p ? p.LocalRect : new Rect(0, 0, CanvasSize.X, CanvasSize.Y);

    internal Vector2 CanvasSize => Canvas.SizeFor(this);

    /// <summary>Size in canvas units, before scale.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentLocalRect;
            return pr.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space: the pivot is at (0, 0).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    private Vector2 PivotInParent
    {
        get
        {
            var pr = ParentLocalRect;
            var aMin = pr.Min + pr.Size * AnchorMin;
            var aMax = pr.Min + pr.Size * AnchorMax;
            return aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        }
    }

    /// <summary>Local space (pivot origin) to canvas space (bottom-left origin, y up).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            float angle = LocalEulerAngles.Z * MathUtil.Deg2Rad;
            var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(PivotInParent);
            return Parent is RectTransform p ? m * p.LocalToCanvas : m;
        }
    }

    /// <summary>The axis-aligned bounds in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = LocalRect;
            var m = LocalToCanvas;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Rotation about Z summed up the UI hierarchy, in degrees counter-clockwise.</summary>
    public float CanvasRotation
    {
        get
        {
            float z = LocalEulerAngles.Z;
            return Parent is RectTransform p ? z + p.CanvasRotation : z;
        }
    }

    /// <summary>Whether a point in canvas units lies inside this rectangle (rotation honoured).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}
