namespace Tavro.Engine;

/// <summary>A texture drawn into the object's rectangle keeping its shape: cropped to cover it, or letterboxed inside it.</summary>
public sealed class PictureView : Graphic
{
    public Texture? Texture { get; set; }
    public PictureFit Fit { get; set; } = PictureFit.Cover;

    internal override void Draw(IRenderer r, float alpha)
    {
        var t = Texture;
        if (t == null || !t.IsValid) return;
        var area = PixelRect;
        var fitted = CameraLens.FitRect(t.Width, t.Height, (int)MathF.Round(area.Width), (int)MathF.Round(area.Height), Fit);
        var dst = new Rect(area.X + fitted.X, area.Y + fitted.Y, fitted.Width, fitted.Height);
        var src = new Rect(0, 0, t.Width, t.Height);
        if (Fit == PictureFit.Cover)
        {
            // Draw only the part of the picture that lands inside the area, rather than clipping.
            float s = fitted.Width / t.Width;
            src = new Rect(-fitted.X / s, -fitted.Y / s, area.Width / s, area.Height / s);
            dst = area;
        }
        r.DrawTexture(t, src, dst, DrawColor(Color, alpha));
    }
}
