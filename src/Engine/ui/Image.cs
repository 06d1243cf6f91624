using System.Numerics;

namespace Tavro.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite, or a flat (optionally rounded) rectangle when there is none. Filled images show
/// <see cref="FillAmount"/> of themselves: from the left or bottom, or clockwise from the top for radial fills.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Fill from the right (horizontal) or top (vertical) instead.</summary>
    public bool FillReverse { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units, for flat rectangles.</summary>
    public float CornerRadius { get; set; }
    /// <summary>An optional outline, in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    internal override void Draw(IRenderer r, float alpha)
    {
        var color = DrawColor(Color, alpha);
        bool outline = OutlineWidth > 0 && OutlineColor.A * alpha > 0.001f;
        // A transparent fill may still carry a visible outline (a selection ring).
        if (color.A <= 0.001f && !outline) return;
        var dst = PixelRect;
        float rotation = RectTransform.CanvasRotation;
        if (Sprite != null && PreserveAspect && Sprite.Height > 0 && dst.Height > 0)
        {
            float aspect = Sprite.Width / Sprite.Height;
            float w = dst.Width, h = dst.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            dst = new Rect(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }

        if (Type == ImageType.Filled)
        {
            if (color.A <= 0.001f) return;
            if (_fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360) { DrawRadial(r, dst, color); return; }
            DrawLinearFill(r, dst, color);
            return;
        }

        if (Math.Abs(rotation) > 0.01f)
        {
            if (color.A <= 0.001f) return;
            // Canvas rotation is counter-clockwise with y up; on screen, with y down, it turns the other way.
            var rotated = RotatedPixelBox();
            var origin = new Vector2(rotated.Width * RectTransform.Pivot.X, rotated.Height * (1 - RectTransform.Pivot.Y));
            if (Sprite != null) r.DrawTexture(Sprite.Texture, Sprite.Region, rotated, color, -rotation, origin);
            else r.DrawRect(rotated, color, 0, -rotation, origin);
            return;
        }

        float radius = CornerRadius * PixelScale;
        if (color.A > 0.001f)
        {
            if (Sprite == null) r.DrawRect(dst, color, radius);
            else if (Type == ImageType.Sliced && Sprite.Border != Vector4.Zero) r.DrawTextureSliced(Sprite.Texture, Sprite.Region, Sprite.Border, dst, color);
            else r.DrawTexture(Sprite.Texture, Sprite.Region, dst, color);
        }
        if (outline) r.DrawRectOutline(dst, OutlineColor.MultiplyAlpha(alpha), OutlineWidth * PixelScale, radius);
    }

    /// <summary>The unrotated box in pixels, placed so that its pivot is where the rotated pivot lands.</summary>
    private Rect RotatedPixelBox()
    {
        var rt = RectTransform;
        float s = PixelScale;
        var size = rt.Size * s;
        var pivotPx = Canvas.ToPixels(Vector2.Transform(Vector2.Zero, rt.LocalToCanvas));
        return new Rect(pivotPx.X - size.X * rt.Pivot.X, pivotPx.Y - size.Y * (1 - rt.Pivot.Y), size.X, size.Y);
    }

    private void DrawLinearFill(IRenderer r, Rect dst, Color color)
    {
        float f = _fillAmount;
        Rect part;
        Rect src = Sprite?.Region ?? default;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = dst.Width * f;
            part = FillReverse ? new Rect(dst.XMax - w, dst.Y, w, dst.Height) : new Rect(dst.X, dst.Y, w, dst.Height);
            if (Sprite != null)
            {
                float sw = src.Width * f;
                src = FillReverse ? new Rect(src.XMax - sw, src.Y, sw, src.Height) : new Rect(src.X, src.Y, sw, src.Height);
            }
        }
        else
        {
            // Vertical fills grow from the bottom (y down on screen: the bottom is YMax).
            float h = dst.Height * f;
            part = FillReverse ? new Rect(dst.X, dst.Y, dst.Width, h) : new Rect(dst.X, dst.YMax - h, dst.Width, h);
            if (Sprite != null)
            {
                float sh = src.Height * f;
                src = FillReverse ? new Rect(src.X, src.Y, src.Width, sh) : new Rect(src.X, src.YMax - sh, src.Width, sh);
            }
        }
        if (Sprite == null) r.DrawRect(part, color, Math.Min(CornerRadius * PixelScale, Math.Min(part.Width, part.Height) / 2));
        else r.DrawTexture(Sprite.Texture, src, part, color);
    }

    private void DrawRadial(IRenderer r, Rect dst, Color color)
    {
        // A fan clockwise from twelve o'clock, clipped to the rectangle by projecting onto its edges.
        int segments = Math.Max(3, (int)MathF.Ceiling(64 * _fillAmount));
        var center = dst.Center;
        // At most 64 segments: the fan fits on the stack, and a ring redrawn every frame makes no garbage.
        Span<Vertex2D> verts = stackalloc Vertex2D[segments * 3];
        var tex = Sprite?.Texture;
        Vector2 Uv(Vector2 p)
        {
            if (Sprite == null || tex == null || tex.Width == 0) return Vector2.Zero;
            float u = (p.X - dst.X) / dst.Width, v = (p.Y - dst.Y) / dst.Height;
            var reg = Sprite.Region;
            return new Vector2((reg.X + u * reg.Width) / tex.Width, (reg.Y + v * reg.Height) / tex.Height);
        }
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float sx = Math.Abs(d.X) > 1e-6f ? dst.Width / 2 / Math.Abs(d.X) : float.MaxValue;
            float sy = Math.Abs(d.Y) > 1e-6f ? dst.Height / 2 / Math.Abs(d.Y) : float.MaxValue;
            return center + d * Math.Min(sx, sy);
        }
        float total = _fillAmount * MathF.PI * 2;
        for (int i = 0; i < segments; i++)
        {
            var p0 = Edge(total * i / segments);
            var p1 = Edge(total * (i + 1) / segments);
            verts[i * 3] = new Vertex2D(center, Uv(center), color);
            verts[i * 3 + 1] = new Vertex2D(p0, Uv(p0), color);
            verts[i * 3 + 2] = new Vertex2D(p1, Uv(p1), color);
        }
        r.DrawTriangles(tex, verts);
    }
}
