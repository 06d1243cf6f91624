/*
 * Draws a background and an icon for each theme in the catalog, using the theme's id as the random
 * seed, so no artwork is stored. RenderLandscape paints back to front: sky, stars, glow and sun,
 * clouds, ridges, vignette. RenderIcon calls it again with the same id on a small square and adds
 * a frame and the id as text. Picture content depends on the order of the random draws, so a draw
 * added in the middle changes whatever follows it in every theme.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>Theme backgrounds "BG/&lt;id&gt;" and their icons "IconLocal/&lt;id&gt;": layered ridges under a sky.</summary>
public sealed class ThemeStep : IContentStep
{
    public string Name => "themes";
    public int Order => 10;

    public const int BgW = 1280, BgH = 720, IconSize = 128;

    public void Run(ContentContext ctx)
    {
        ctx.EnsureDir("BG");
        ctx.EnsureDir("IconLocal");
        foreach (var theme in ctx.Catalog.Themes)
        {
            // The id serves as both file name and seed, so it is formatted without regard to the
            // machine's culture.
            string id = theme.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var bg = RenderLandscape(id, BgW, BgH);
            Art.SavePng(bg, ctx.PathOf("BG", id + ".png"));
            using var icon = RenderIcon(id);
            Art.SavePng(icon, ctx.PathOf("IconLocal", id + ".png"));
        }
        Console.WriteLine($"  {ctx.Catalog.Themes.Count} themes");
    }

    /// <summary>
    /// Returns a new bitmap that the caller must dispose.
    /// </summary>
    public static SKBitmap RenderLandscape(string id, int w, int h)
    {
        var rng = new Rng(id, "theme");
        var noise = new Noise(rng);
        float hue = rng.Range(0, 360);
        bool night = rng.Chance(0.4f);
        // The added offsets can take the hue past 360 before it reaches Art.Hsv.
        var skyTop = Art.Hsv(hue + 200, night ? 0.7f : 0.5f, night ? 0.15f : 0.75f);
        var skyLow = Art.Hsv(hue + 20, night ? 0.5f : 0.45f, night ? 0.45f : 1f);
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f), [skyTop, skyLow], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sky })
            c.DrawRect(0, 0, w, h, p);
        // Only night themes make these 660 draws, so the sun and everything after it come from a
        // later point in the random sequence than in a day theme.
        if (night)
            using (var star = new SKPaint { Color = SKColors.White, IsAntialias = true })
                for (int i = 0; i < 220; i++) c.DrawCircle(rng.Range(0, w), rng.Range(0, h * 0.6f), rng.Range(0.6f, 2.2f), star);
        // The position scales with the picture but the radius is in pixels, so the sun takes up
        // far more of the 256-pixel icon scene than of the background.
        float sx = rng.Range(w * 0.15f, w * 0.85f), sy = rng.Range(h * 0.12f, h * 0.35f), sr = rng.Range(40, 80);
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(sx, sy), sr * 3.5f, [Art.Hsv(hue + 40, 0.3f, 1).WithAlpha(160), SKColors.Transparent], SKShaderTileMode.Clamp))
        using (var gp = new SKPaint { Shader = glow })
            c.DrawCircle(sx, sy, sr * 3.5f, gp);
        using (var sun = new SKPaint { Color = night ? new SKColor(240, 240, 225) : Art.Hsv(hue + 45, 0.35f, 1), IsAntialias = true })
            c.DrawCircle(sx, sy, sr, sun);
        // Cloud bands.
        using (var cloud = new SKPaint { Color = SKColors.White.WithAlpha(night ? (byte)25 : (byte)70), IsAntialias = true })
            for (int i = 0; i < 14; i++)
            {
                // Centres may lie 100 pixels outside the picture so that clouds are also cut by
                // its edges. Each side of the oval gets its own random reach, so the centre is
                // rarely the middle.
                float cx = rng.Range(-100, w + 100), cy = rng.Range(h * 0.08f, h * 0.45f);
                c.DrawOval(new SKRect(cx - rng.Range(80, 220), cy - rng.Range(10, 24), cx + rng.Range(80, 220), cy + rng.Range(10, 24)), cloud);
            }
        // Ridges: far ones paler, near ones darker.
        int layers = rng.Int(4, 7);
        for (int l = 0; l < layers; l++)
        {
            // Runs from 0 for the farthest ridge to 1 for the nearest. With at least four layers
            // the divisor cannot be zero.
            float t = l / (float)(layers - 1);
            // Nearer ridges sit lower and are flatter: at a height of 720 the base line goes from
            // about 302 to 626 and the amplitude from about 158 to 86.
            float baseY = h * (0.42f + 0.45f * t), amp = h * (0.22f - 0.1f * t), freq = 1f / rng.Range(120, 320);
            var col = Art.Mix(Art.Mix(skyLow, Art.Hsv(hue + 120 + l * 12, 0.55f, 0.55f), 0.35f + 0.3f * t), new SKColor(10, 10, 20), t * 0.7f);
            using var path = new SKPath();
            path.MoveTo(0, h);
            // Steps of 4 land exactly on w for both widths used here, 1280 and 256. With another
            // width the outline would slope from its last point down to the corner.
            for (int x = 0; x <= w; x += 4)
            {
                // The offsets by layer read a different region of the noise, so ridges do not
                // repeat each other's outline.
                float n = noise.Fbm(x * freq + l * 31.7f, l * 7.3f, 5);
                // Y grows downwards, so noise above 0.3 lifts the ridge: 0.5 raises it by 0.4 of
                // amp.
                path.LineTo(x, baseY - amp * (n - 0.3f) * 2);
            }
            path.LineTo(w, h);
            path.Close();
            using var p = new SKPaint { Color = col, IsAntialias = true };
            c.DrawPath(path, p);
        }
        // Goes on last so that it darkens the ridges too. It stays clear up to 0.55 of its radius,
        // about 493 pixels at full width.
        using (var vig = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.7f, [SKColors.Transparent, new SKColor(0, 0, 0, 110)], [0.55f, 1], SKShaderTileMode.Clamp))
        using (var vp = new SKPaint { Shader = vig })
            c.DrawRect(0, 0, w, h, vp);
        return bmp;
    }

    public static SKBitmap RenderIcon(string id)
    {
        const int s = IconSize;
        // Rendered as a square so that the scene is not squeezed when it is scaled into the icon.
        using var scene = RenderLandscape(id, 256, 256);
        var bmp = new SKBitmap(s, s, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // The 4-pixel inset leaves room for the outer half of the 5-pixel frame.
        var rect = new SKRect(4, 4, s - 4, s - 4);
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(rect, 18, 18); c.ClipPath(clip, antialias: true); }
        using (var img = SKImage.FromBitmap(scene))
            c.DrawImage(img, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        // Lifts the rounded clip before the frame is drawn; otherwise the outer half of the stroke
        // would be cut off.
        c.Restore();
        using var edge = new SKPaint { Color = new SKColor(250, 245, 230), IsStroke = true, StrokeWidth = 5, IsAntialias = true };
        c.DrawRoundRect(rect, 18, 18, edge);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 160), IsAntialias = true };
        using var font = new SKFont(Art.Face(false, true), 30);
        // The shadow is drawn first and 2 pixels further right and down, which keeps the white id
        // readable on pale scenes.
        c.DrawText(id, s - 14, s - 14, SKTextAlign.Right, font, shadow);
        c.DrawText(id, s - 16, s - 16, SKTextAlign.Right, font, ink);
        return bmp;
    }
}
