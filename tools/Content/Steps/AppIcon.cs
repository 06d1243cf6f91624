using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>The application icon: a card under the camera's tracking brackets, with a dragon rising from it.
/// One drawing, written as PNGs for the icon theme's sizes and as an SVG for everything larger.</summary>
public sealed class AppIconStep : IContentStep
{
    public string Name => "icon";
    public int Order => 5;

    public static readonly int[] Sizes = [48, 64, 128, 256, 512];

    public void Run(ContentContext ctx)
    {
        string dir = ctx.EnsureDir("AppIcon");
        foreach (int size in Sizes)
        {
            using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Scale(size / 512f);
            Draw(surface.Canvas);
            Art.SavePng(surface, Path.Combine(dir, $"tavro-{size}.png"));
        }
        using (var file = File.Create(Path.Combine(dir, "tavro.svg")))
        using (var svg = SKSvgCanvas.Create(new SKRect(0, 0, 512, 512), file))
            Draw(svg);
        Console.WriteLine($"  icon in {Sizes.Length} sizes and SVG");
    }

    /// <summary>Draws on a 512 x 512 canvas.</summary>
    public static void Draw(SKCanvas c)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        // Round badge so the icon reads on light and dark panels alike.
        fill.Color = new SKColor(24, 28, 48);
        c.DrawRoundRect(new SKRect(16, 16, 496, 496), 96, 96, fill);

        // The card, tilted as if lying on a table in front of the camera.
        c.Save();
        c.RotateDegrees(-8, 256, 330);
        fill.Color = new SKColor(176, 128, 60);
        c.DrawRoundRect(new SKRect(150, 200, 362, 470), 18, 18, fill);
        fill.Color = new SKColor(240, 214, 150);
        c.DrawRoundRect(new SKRect(166, 216, 346, 454), 10, 10, fill);
        fill.Color = new SKColor(200, 90, 40);
        c.DrawRect(new SKRect(180, 250, 332, 370), fill);
        fill.Color = new SKColor(150, 110, 60);
        for (int i = 0; i < 3; i++) c.DrawRect(new SKRect(184, 388 + i * 18, 328 - i * 30, 398 + i * 18), fill);
        c.Restore();

        // The dragon rising from the card: wings up, head turned to the viewer.
        using var dragon = new SKPath();
        dragon.MoveTo(256, 96);
        dragon.LineTo(282, 140); dragon.LineTo(276, 170);
        dragon.LineTo(400, 84); dragon.LineTo(380, 150); dragon.LineTo(420, 150); dragon.LineTo(300, 240);
        dragon.LineTo(292, 300); dragon.LineTo(318, 336); dragon.LineTo(276, 318); dragon.LineTo(256, 350);
        dragon.LineTo(236, 318); dragon.LineTo(194, 336); dragon.LineTo(220, 300);
        dragon.LineTo(212, 240); dragon.LineTo(92, 150); dragon.LineTo(132, 150); dragon.LineTo(112, 84);
        dragon.LineTo(236, 170); dragon.LineTo(230, 140);
        dragon.Close();
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = new SKColor(255, 170, 60, 110) };
        c.DrawPath(dragon, glow);
        fill.Color = new SKColor(226, 60, 40);
        c.DrawPath(dragon, fill);
        fill.Color = new SKColor(255, 220, 90);
        c.DrawCircle(246, 132, 6, fill);
        c.DrawCircle(266, 132, 6, fill);

        // Tracking brackets at the card's corners.
        using var bracket = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, Color = new SKColor(80, 230, 240) };
        const float l = 112, t = 188, r = 400, b = 482, arm = 54;
        foreach (var (x, y, dx, dy) in new[] { (l, t, 1f, 1f), (r, t, -1f, 1f), (l, b, 1f, -1f), (r, b, -1f, -1f) })
        {
            using var p = new SKPath();
            p.MoveTo(x + dx * arm, y);
            p.LineTo(x, y);
            p.LineTo(x, y + dy * arm);
            c.DrawPath(p, bracket);
        }
    }
}
