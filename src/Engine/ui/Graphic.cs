using System.Numerics;

namespace Tavro.Engine;

/// <summary>Something a canvas draws: an image or a text. Drawing order is hierarchy order.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether touches stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="Color"/> when drawn; owned by interaction states so code setting the colour keeps it.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>0..1: how far the drawn colour is lifted toward white (hover feedback on dark colours).</summary>
    public float Brighten { get; set; }

    /// <summary>The colour as drawn: state tint and lift applied, alpha multiplied by the groups' opacity.</summary>
    protected Color DrawColor(Color c, float alpha)
    {
        var t = c * Tint;
        if (Brighten > 0) t = Color.LerpUnclamped(t, new Color(1, 1, 1, t.A), Math.Clamp(Brighten, 0f, 1f));
        return t.MultiplyAlpha(alpha);
    }

    /// <summary>Alpha of <see cref="Color"/>, for fades.</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f)); }

    /// <param name="alpha">Product of the enclosing groups' opacities.</param>
    internal abstract void Draw(IRenderer r, float alpha);

    /// <summary>The object's rectangle in window pixels.</summary>
    protected Rect PixelRect => Canvas.ToPixels(RectTransform.CanvasRect);

    /// <summary>Pixels per canvas unit, including the objects' scale.</summary>
    protected float PixelScale
    {
        get
        {
            var m = RectTransform.LocalToCanvas;
            return Canvas.ScaleFactor * new Vector2(m.M11, m.M12).Length();
        }
    }
}

/// <summary>A region of a texture, with optional nine-slice borders (left, top, right, bottom in texture pixels).</summary>
public sealed class Sprite(Texture texture, Rect? region = null, Vector4 border = default, string? name = null)
{
    public Texture Texture { get; } = texture;
    public Rect Region { get; } = region ?? new Rect(0, 0, texture.Width, texture.Height);
    public Vector4 Border { get; } = border;
    public string Name { get; } = name ?? texture.Name;
    public float Width => Region.Width;
    public float Height => Region.Height;
    public override string ToString() => Name;
}
