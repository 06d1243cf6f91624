/*
 * Paints each catalogue card as a bitmap and saves it as a PNG under Card/, then adds the blank
 * White card. CardFaceStep.Run first has the monster models rendered into a temporary folder, then
 * calls CardFace.Render for several cards at once, passing a portrait where one was made. CardFace
 * builds a face from back to front: frame, name bar, attribute badge, stars or kind line, picture,
 * text box. One Rng per card runs through the frame, picture and text box in that order, so
 * adding, removing or moving a draw changes what every later draw on that face gets.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>Printable card faces: 63 x 88 mm at 300 dpi, one per card plus the blank "White" card.
/// The artwork is busy on purpose: image tracking needs corners and contrast everywhere on the face.</summary>
public sealed class CardFaceStep : IContentStep
{
    public string Name => "cards";
    // After the monsters: a monster card's picture is a render of its own model.
    public int Order => 15;

    /// <summary>
    /// Pixels for 63 x 88 mm at 300 dpi: 63 / 25.4 * 300 = 744.09 and 88 / 25.4 * 300 = 1039.37,
    /// both rounded down. The PDF step redraws faces at this same size, and the fixed coordinates
    /// in CardFace are laid out for it.
    /// </summary>
    public const int Width = 744, Height = 1039;

    /// <summary>
    /// Needs the catalogue, and uses the models in Monters/ when that folder exists. Without
    /// renders the step still completes, because a missing portrait only changes what the picture
    /// shows.
    /// </summary>
    public void Run(ContentContext ctx)
    {
        ctx.EnsureDir("Card");
        var cards = ctx.Catalog.Cards;
        string shots = Directory.CreateTempSubdirectory("tavro-portraits-").FullName;
        try
        {
            // Portraits are requested at exactly the size of the art window, so DrawPortrait does
            // not have to scale them. The folder test comes first and short-circuits, so the
            // renderer is not started when there are no models.
            bool rendered = Directory.Exists(ctx.PathOf("Monters")) &&
                Viewer.Portraits.Make(ctx.PathOf("Monters"), shots, (int)CardFace.ArtRect.Width, (int)CardFace.ArtRect.Height);
            if (!rendered) Console.Error.WriteLine("  no monster renders: monster cards get their emblem");
            // Each iteration has its own Rng, bitmaps and output file, so the order in which cards
            // finish does not affect the pictures. This relies on card names being unique, since
            // two cards of one name would write the same path.
            Parallel.ForEach(cards, new ParallelOptions { MaxDegreeOfParallelism = 4 }, card =>
            {
                string shot = Path.Combine(shots, card.Name + ".png");
                // The choice is made per card: a spell or trap, a missing render or a file that
                // does not decode all give null, and Render then falls back to the emblem or the
                // spell art. A using declaration accepts null.
                using var portrait = card.IsMonster && File.Exists(shot) ? SKBitmap.Decode(shot) : null;
                using var bmp = CardFace.Render(card, portrait);
                Art.SavePng(bmp, ctx.PathOf("Card", card.Name + ".png"), Png.PrintDpi);
            });
        }
        finally
        {
            // Runs on failure too, so the temporary renders do not pile up. It must stay after the
            // loop, which reads them.
            Directory.Delete(shots, true);
        }
        // White is not taken from the catalogue, so it is drawn separately here and counted by the
        // + 1 below. The bundle and PDF steps both look for it under this file name.
        using (var white = CardFace.RenderWhite()) Art.SavePng(white, ctx.PathOf("Card", "White.png"), Png.PrintDpi);
        Console.WriteLine($"  {cards.Count + 1} card faces");
    }
}

/// <summary>
/// Holds no mutable static state, which is what lets Run call it from several threads. Render and
/// RenderWhite return a new bitmap that the caller must dispose; the Draw helpers paint on the
/// canvas they are given and keep nothing.
/// </summary>
public static class CardFace
{
    const int W = CardFaceStep.Width, H = CardFaceStep.Height;
    /// <summary>
    /// Spans x 76 to 668 and y 196 to 784, so the picture is 592 x 588 pixels. The strip between
    /// the name bar, which ends at y 140, and this top edge holds the stars or the kind line.
    /// </summary>
    public static readonly SKRect ArtRect = new(76, 196, W - 76, 196 + 588);
    /// <summary>
    /// Spans x 52 to 692 and y 800 to 989, leaving 16 pixels below the picture. The limits in
    /// DrawTextBox are measured from its edges.
    /// </summary>
    static readonly SKRect TextRect = new(52, 800, W - 52, H - 50);

    /// <summary>
    /// The card type is tested first, so a spell or trap keeps its colour whatever its TypeSummon
    /// says. An unlisted summon type gets the last, sandy pair instead of an error.
    /// </summary>
    static (SKColor Frame, SKColor Stripe) FrameColours(CardEntry card) => card.TypeCard switch
    {
        "SPELL" => (new SKColor(40, 140, 120), new SKColor(150, 230, 200)),
        "TRAP" => (new SKColor(160, 40, 70), new SKColor(240, 150, 170)),
        _ => card.TypeSummon switch
        {
            "FUSION" => (new SKColor(120, 80, 150), new SKColor(210, 180, 235)),
            "SYNCHRO" => (new SKColor(190, 190, 200), new SKColor(250, 250, 255)),
            "XYZ" => (new SKColor(45, 45, 55), new SKColor(160, 160, 175)),
            "RITUAL" => (new SKColor(60, 100, 170), new SKColor(170, 200, 245)),
            "PENDULUM" => (new SKColor(70, 150, 130), new SKColor(230, 170, 90)),
            "EFFECT" or "TUNER" => (new SKColor(175, 105, 50), new SKColor(245, 190, 120)),
            _ => (new SKColor(165, 135, 80), new SKColor(240, 215, 150)),
        },
    };

    /// <summary>The face of a card; a monster card shows <paramref name="portrait"/> (its own model, rendered) when given,
    /// else its emblem.</summary>
    public static SKBitmap Render(CardEntry card, SKBitmap? portrait = null)
    {
        // Built from the card's name, so a renamed card gets a different pattern even if nothing
        // else about it changes.
        var rng = new Rng(card.Name, "card");
        var bmp = new SKBitmap(W, H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        var (frame, stripe) = FrameColours(card);
        // Monsters take their palette from the attribute, while spells and traps ask SpellArt. The
        // frame colours above are chosen separately and do not follow this palette.
        var attr = card.IsMonster ? Art.ColoursOf(card.Attribute) : SpellArt.ColoursOf(card);

        DrawFrame(c, rng, frame, stripe);
        DrawNameBar(c, card.Name, frame);
        // Non-monsters pass their card type instead of an attribute; DrawAttribute has its own
        // cases for SPELL and TRAP. The centre y of 97 is the middle of the name bar, which runs
        // from 54 to 140.
        DrawAttribute(c, card.IsMonster ? card.Attribute : card.TypeCard, new SKPoint(W - 102, 97), 38);
        if (card.IsMonster) DrawStars(c, card.Star);
        else DrawKindLine(c, card.TypeCard == "SPELL" ? "[ SPELL CARD ]" : "[ TRAP CARD ]");

        // The art is made at the window's own size and copied without scaling. Both borders follow
        // it because their strokes straddle or surround the window's edge and would otherwise be
        // partly covered.
        using (var art = RenderArt(card, rng, attr, (int)ArtRect.Width, (int)ArtRect.Height, portrait))
            c.DrawBitmap(art, ArtRect.Left, ArtRect.Top);
        using (var edge = new SKPaint { Color = new SKColor(20, 15, 10), IsStroke = true, StrokeWidth = 6, IsAntialias = true })
            c.DrawRect(ArtRect, edge);
        using (var hi = new SKPaint { Color = stripe, IsStroke = true, StrokeWidth = 2, IsAntialias = true })
            c.DrawRect(SKRect.Inflate(ArtRect, 6, 6), hi);

        DrawTextBox(c, card, rng);
        return bmp;
    }

    /// <summary>
    /// Follows the same layers as Render but with fixed pale colours, a line pattern instead of the
    /// noise landscape, and neither stars nor a kind line.
    /// </summary>
    public static SKBitmap RenderWhite()
    {
        var rng = new Rng("White", "card");
        var bmp = new SKBitmap(W, H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        DrawFrame(c, rng, new SKColor(235, 235, 240), new SKColor(255, 255, 255));
        DrawNameBar(c, "White", new SKColor(235, 235, 240));
        DrawAttribute(c, "LIGHT", new SKPoint(W - 102, 97), 38);
        using var art = new SKBitmap((int)ArtRect.Width, (int)ArtRect.Height);
        using (var ac = new SKCanvas(art))
        {
            ac.Clear(new SKColor(248, 248, 252));
            float cx = art.Width / 2f, cy = art.Height / 2f;
            using var line = new SKPaint { Color = new SKColor(170, 175, 195), IsStroke = true, StrokeWidth = 3, IsAntialias = true };
            // Nine nested polygons whose sides cycle 3, 4, 5, 6, 7 and start again. Radii run from
            // 40 to 40 + 8 * 30 = 280, just inside the half height of 294, and the growing turn
            // keeps their corners from lining up.
            for (int ring = 0; ring < 9; ring++)
            {
                int sides = 3 + ring % 5;
                using var path = Art.PolygonPath(cx, cy, 40 + ring * 30, sides, ring * 0.37f);
                ac.DrawPath(path, line);
            }
            for (int i = 0; i < 48; i++)
            {
                // Spokes stand 7.5 degrees apart and end at 290, 270 or 250 in turn, so their tips
                // do not form a plain circle. They start 20 pixels out, which keeps the centre
                // from becoming a solid blot.
                float a = i * MathF.PI * 2 / 48, r0 = 290 - (i % 3) * 20;
                ac.DrawLine(cx + MathF.Cos(a) * 20, cy + MathF.Sin(a) * 20, cx + MathF.Cos(a) * r0, cy + MathF.Sin(a) * r0, line);
            }
            using var dot = new SKPaint { Color = new SKColor(120, 125, 150), IsAntialias = true };
            for (int i = 0; i < 60; i++) ac.DrawCircle(rng.Range(10, art.Width - 10), rng.Range(10, art.Height - 10), rng.Range(3, 9), dot);
        }
        c.DrawBitmap(art, ArtRect.Left, ArtRect.Top);
        using (var edge = new SKPaint { Color = new SKColor(120, 120, 135), IsStroke = true, StrokeWidth = 6 })
            c.DrawRect(ArtRect, edge);
        // An entry made up only to give the text box its description; it never enters the
        // catalogue.
        var blank = new CardEntry("White", "SPELL", 0, "LIGHT", "NONE", "NORMAL",
            "A blank card. Place it under the camera to call the white aura.", 0, 0);
        DrawTextBox(c, blank, rng);
        return bmp;
    }

    /// <summary>
    /// Paints the whole card first, since Clear wipes whatever the canvas held. The rng order here
    /// is noise, speckles, then the corner angle.
    /// </summary>
    static void DrawFrame(SKCanvas c, Rng rng, SKColor frame, SKColor stripe)
    {
        c.Clear(new SKColor(18, 14, 10));
        var body = new SKRect(14, 14, W - 14, H - 14);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H),
                   [Art.Mix(frame, SKColors.White, 0.25f), frame, Art.Mix(frame, SKColors.Black, 0.35f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawRoundRect(body, 22, 22, p);
        // Engraved hatch and speckle: gives the tracker features on the border too.
        var noise = new Noise(rng);
        using var hatch = new SKPaint { Color = Art.Mix(frame, SKColors.Black, 0.45f).WithAlpha(110), StrokeWidth = 2, IsAntialias = true };
        // The clip confines hatch and speckles to the rounded body, so the 14-pixel dark margin
        // stays plain. Restore must come before the rim and outline, or the clip would cut off the
        // outer half of the outline's stroke.
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(body, 22, 22); c.ClipPath(clip); }
        // Each line falls at 45 degrees, moving H pixels right over the full height. Starting at
        // -H is what fills the lower left: the line from i = -1039 ends at the bottom left corner.
        for (int i = -H; i < W + H; i += 18) c.DrawLine(i, 0, i + H, H, hatch);
        using var speck = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 700; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H);
            // Noise at a coarse scale picks the colour, so light and dark speckles gather in
            // patches of their own instead of mixing evenly.
            float n = noise.Fbm(x / 60, y / 60, 3);
            speck.Color = (n > 0.5f ? Art.Mix(stripe, SKColors.White, 0.3f) : Art.Mix(frame, SKColors.Black, 0.6f)).WithAlpha(150);
            c.DrawCircle(x, y, rng.Range(1, 3.5f), speck);
        }
        c.Restore();
        using (var rim = new SKPaint { Color = stripe, IsStroke = true, StrokeWidth = 5, IsAntialias = true })
            c.DrawRoundRect(SKRect.Inflate(body, -12, -12), 16, 16, rim);
        using var dark = new SKPaint { Color = new SKColor(25, 20, 15), IsStroke = true, StrokeWidth = 3, IsAntialias = true };
        c.DrawRoundRect(body, 22, 22, dark);
        // Corner ornaments: each card turns them by its own angle so corners differ between cards.
        float turn = rng.Range(0, MathF.PI);
        using var orn = new SKPaint { Color = stripe, IsAntialias = true };
        using var ornEdge = new SKPaint { Color = new SKColor(25, 20, 15), IsStroke = true, StrokeWidth = 2, IsAntialias = true };
        foreach (var (x, y) in new[] { (44f, 44f), (W - 44f, 44f), (44f, H - 44f), (W - 44f, H - 44f) })
        {
            using var star = Art.StarPath(x, y, 20, 8, 4, turn);
            c.DrawPath(star, orn);
            c.DrawPath(star, ornEdge);
        }
    }

    static void DrawNameBar(SKCanvas c, string name, SKColor frame)
    {
        var bar = new SKRect(60, 54, W - 60, 140);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, bar.Top), new SKPoint(0, bar.Bottom),
                   [new SKColor(250, 244, 228), new SKColor(214, 202, 176)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawRoundRect(bar, 10, 10, p);
        using (var e = new SKPaint { Color = Art.Mix(frame, SKColors.Black, 0.6f), IsStroke = true, StrokeWidth = 4, IsAntialias = true })
            c.DrawRoundRect(bar, 10, 10, e);
        using var text = new SKPaint { Color = new SKColor(25, 20, 18), IsAntialias = true };
        // Text starts at x 82 and is given 624 - 130 = 494 pixels, up to x 576. The attribute
        // badge begins at 642 - 38 = 604, so widening this limit by much would run long names
        // under it.
        Art.FitText(c, name, bar.Left + 22, bar.MidY + 20, bar.Width - 130, 56, Art.Face(true, true), text);
    }

    /// <summary>
    /// Draws a shaded ball with a white symbol. The symbol is sized from r, so other radii work,
    /// but the dark ring stays 4 pixels wide. An unknown attribute gets a hexagon outline; its ball
    /// colour is whatever Art.ColoursOf returns for that name.
    /// </summary>
    public static void DrawAttribute(SKCanvas c, string attribute, SKPoint at, float r)
    {
        var (main, light, dark) = Art.ColoursOf(attribute is "SPELL" ? "WIND" : attribute is "TRAP" ? "DARK" : attribute);
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(at.X - r * 0.3f, at.Y - r * 0.3f), r * 1.3f, [light, main, dark], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawCircle(at, r, p);
        using (var ring = new SKPaint { Color = new SKColor(30, 25, 20), IsStroke = true, StrokeWidth = 4, IsAntialias = true })
            c.DrawCircle(at, r, ring);
        using var g = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var gs = new SKPaint { Color = SKColors.White, IsAntialias = true, IsStroke = true, StrokeWidth = r * 0.13f, StrokeCap = SKStrokeCap.Round };
        // The symbol's half size is 0.6 of the radius, for example 22.8 pixels for the card's
        // radius of 38, which leaves a margin of ball around it.
        float x = at.X, y = at.Y, s = r * 0.6f;
        using var path = new SKPath();
        switch (attribute)
        {
            case "LIGHT":
                c.DrawCircle(x, y, s * 0.45f, g);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    c.DrawLine(x + MathF.Cos(a) * s * 0.65f, y + MathF.Sin(a) * s * 0.65f, x + MathF.Cos(a) * s, y + MathF.Sin(a) * s, gs);
                }
                break;
            case "WATER":
                path.MoveTo(x, y - s);
                path.CubicTo(x + s * 0.9f, y + s * 0.1f, x + s * 0.6f, y + s, x, y + s);
                path.CubicTo(x - s * 0.6f, y + s, x - s * 0.9f, y + s * 0.1f, x, y - s);
                c.DrawPath(path, g);
                break;
            case "EARTH":
                path.MoveTo(x - s, y + s * 0.7f); path.LineTo(x - s * 0.3f, y - s * 0.6f); path.LineTo(x, y - s * 0.1f);
                path.LineTo(x + s * 0.35f, y - s * 0.8f); path.LineTo(x + s, y + s * 0.7f); path.Close();
                c.DrawPath(path, g);
                break;
            case "WIND" or "SPELL":
                for (int i = 0; i < 3; i++)
                    c.DrawArc(new SKRect(x - s + i * s * 0.2f, y - s * 0.8f + i * s * 0.5f, x + s - i * s * 0.3f, y + s * 0.2f + i * s * 0.5f), 200, 220, false, gs);
                break;
            case "FIRE":
                path.MoveTo(x, y - s);
                path.CubicTo(x + s * 0.3f, y - s * 0.3f, x + s * 0.9f, y, x + s * 0.5f, y + s * 0.8f);
                path.QuadTo(x, y + s * 1.05f, x - s * 0.5f, y + s * 0.8f);
                path.CubicTo(x - s * 0.9f, y + s * 0.1f, x - s * 0.2f, y - s * 0.2f, x, y - s);
                c.DrawPath(path, g);
                // The inner flame is filled with the ball's main colour, so it looks like a hole
                // in the white one.
                using (var inner = new SKPath())
                using (var core = new SKPaint { Color = main, IsAntialias = true })
                {
                    inner.MoveTo(x, y); inner.QuadTo(x + s * 0.45f, y + s * 0.4f, x + s * 0.15f, y + s * 0.8f);
                    inner.QuadTo(x - s * 0.05f, y + s * 0.9f, x - s * 0.25f, y + s * 0.75f);
                    inner.QuadTo(x - s * 0.35f, y + s * 0.35f, x, y); inner.Close();
                    c.DrawPath(inner, core);
                }
                break;
            case "DARK" or "TRAP":
                path.AddCircle(x, y, s * 0.85f);
                using (var cut = new SKPath())
                {
                    // Subtracting a smaller circle, shifted up and to the right, from the full
                    // disc leaves a crescent that is thickest at the lower left.
                    cut.AddCircle(x + s * 0.4f, y - s * 0.25f, s * 0.7f);
                    using var moon = path.Op(cut, SKPathOp.Difference);
                    c.DrawPath(moon, g);
                }
                break;
            case "DIVINE":
                path.MoveTo(x - s, y); path.QuadTo(x, y - s * 0.9f, x + s, y); path.QuadTo(x, y + s * 0.9f, x - s, y); path.Close();
                c.DrawPath(path, g);
                using (var pupil = new SKPaint { Color = dark, IsAntialias = true }) c.DrawCircle(x, y, s * 0.3f, pupil);
                break;
            default:
                using (var p = Art.PolygonPath(x, y, s, 6, 0)) c.DrawPath(p, gs);
                break;
        }
    }

    /// <summary>
    /// Fills from the right towards the left at 42-pixel steps. With the maximum of 12 the last
    /// star is centred at 652 - 11 * 42 = 190, still within the card; a larger count is cut to 12
    /// and a negative one draws nothing.
    /// </summary>
    static void DrawStars(SKCanvas c, int stars)
    {
        stars = Math.Clamp(stars, 0, 12);
        float size = 17, gap = 42, right = W - 92;
        using var fill = new SKPaint { Color = new SKColor(240, 60, 40), IsAntialias = true };
        using var edge = new SKPaint { Color = new SKColor(255, 220, 90), IsStroke = true, StrokeWidth = 3, IsAntialias = true };
        using var back = new SKPaint { Color = new SKColor(120, 20, 10), IsAntialias = true };
        for (int i = 0; i < stars; i++)
        {
            float x = right - i * gap, y = 165;
            c.DrawCircle(x, y, size + 3, back);
            using var star = Art.StarPath(x, y, size, size * 0.45f, 5);
            c.DrawPath(star, fill);
            c.DrawPath(star, edge);
        }
    }

    /// <summary>
    /// Sits in the strip where a monster has its stars. Being right-aligned, it grows to the left
    /// when the text is longer.
    /// </summary>
    static void DrawKindLine(SKCanvas c, string text)
    {
        using var p = new SKPaint { Color = new SKColor(20, 15, 12), IsAntialias = true };
        using var font = new SKFont(Art.Face(true, true), 28);
        c.DrawText(text, W - 90, 180, SKTextAlign.Right, font, p);
    }

    /// <summary>
    /// Lays out text from the top down and, for monsters, the stat line from the bottom up. The
    /// paper fibres use the card's rng, so they depend on every draw made before this call.
    /// </summary>
    static void DrawTextBox(SKCanvas c, CardEntry card, Rng rng)
    {
        var box = TextRect;
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(box.Left, box.Top), new SKPoint(box.Right, box.Bottom),
                   [new SKColor(246, 238, 214), new SKColor(226, 212, 182)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawRoundRect(box, 8, 8, p);
        using (var fibre = new SKPaint { Color = new SKColor(180, 160, 120, 70), StrokeWidth = 1.5f, IsAntialias = true })
            for (int i = 0; i < 160; i++)
            {
                float fx = rng.Range(box.Left, box.Right), fy = rng.Range(box.Top, box.Bottom);
                c.DrawLine(fx, fy, fx + rng.Range(-14, 14), fy + rng.Range(-3, 3), fibre);
            }
        using (var e = new SKPaint { Color = new SKColor(70, 55, 35), IsStroke = true, StrokeWidth = 3, IsAntialias = true })
            c.DrawRoundRect(box, 8, 8, e);

        using var ink = new SKPaint { Color = new SKColor(25, 20, 15), IsAntialias = true };
        float x0 = box.Left + 18, y = box.Top + 36;
        if (card.IsMonster)
        {
            string kind = $"[ {Title(card.TypeMonter)} / {Title(card.TypeSummon)} ]";
            Art.FitText(c, kind, x0, y, box.Width - 36, 28, Art.Face(true, true), ink);
            y += 36;
        }
        using var font = new SKFont(Art.Face(true, false), 25);
        // The last baseline allowed. Monsters stop at 989 - 58 = 931 to stay above the rule at
        // 939, others at 975.
        float bottom = card.IsMonster ? box.Bottom - 58 : box.Bottom - 14;
        foreach (var line in Art.Wrap(card.Description, font, box.Width - 36))
        {
            // Text that does not fit is dropped without a warning. A monster's description starts
            // at 872 and gets two lines (872 and 902, as 932 is past 931); a spell or trap starts
            // at 836 and gets five, the last at 956.
            if (y > bottom) break;
            c.DrawText(line, x0, y, SKTextAlign.Left, font, ink);
            y += 30;
        }
        if (card.IsMonster)
        {
            using var rule = new SKPaint { Color = new SKColor(40, 30, 20), StrokeWidth = 2 };
            c.DrawLine(box.Left + 14, box.Bottom - 50, box.Right - 14, box.Bottom - 50, rule);
            using var stat = new SKFont(Art.Face(false, true), 30);
            c.DrawText($"ATK/{card.Atk:0}   DEF/{card.Def:0}", box.Right - 18, box.Bottom - 14, SKTextAlign.Right, stat, ink);
        }
    }

    /// <summary>The monster over its background: a soft dark outline first, so it stands off the busy landscape.</summary>
    static void DrawPortrait(SKCanvas c, SKBitmap portrait, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        var dst = new SKRect(0, 0, w, h);
        // SrcIn keeps the portrait's alpha and replaces its colour, giving a flat silhouette. The
        // first pass blurs it into a glow in the attribute's light colour, the second widens it by
        // 3 pixels into a dark edge, and the picture goes on top. This needs a portrait with a
        // transparent background; an opaque one would give a glowing rectangle.
        using (var glow = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(attr.Light.WithAlpha(230), SKBlendMode.SrcIn), ImageFilter = SKImageFilter.CreateBlur(18, 18) })
            c.DrawBitmap(portrait, dst, glow);
        using (var edge = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(12, 8, 16, 235), SKBlendMode.SrcIn), ImageFilter = SKImageFilter.CreateDilate(3, 3) })
            c.DrawBitmap(portrait, dst, edge);
        c.DrawBitmap(portrait, dst);
    }

    /// <summary>
    /// Listed names have a spelling that simple casing cannot give or are spelled out directly;
    /// others keep their first letter and lower the rest, so DRAGON becomes Dragon. The length test
    /// protects the index on an empty name.
    /// </summary>
    static string Title(string enumName) => enumName switch
    {
        "MONTER" => "Monster",
        "DINOSOUR" => "Dinosaur",
        "DEVINEBEAST" => "Divine Beast",
        "SPELLCASTER" => "Spellcaster",
        _ => enumName.Length == 0 ? "" : enumName[0] + enumName[1..].ToLowerInvariant(),
    };

    /// <summary>The picture inside the frame: a banded noise landscape in the attribute's colours, motifs,
    /// and the creature's emblem. Banding keeps hard contours (good features, small PNGs).</summary>
    static SKBitmap RenderArt(CardEntry card, Rng rng, (SKColor Main, SKColor Light, SKColor Dark) attr, int w, int h, SKBitmap? portrait)
    {
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var noise = new Noise(rng);
        float hueShift = rng.Range(-40, 40);
        attr.Main.ToHsv(out float hue, out float sat, out float val);
        int bands = rng.Int(5, 9);
        var palette = new SKColor[bands];
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            // Bands go from dark to bright, with the hue sliding from -hueShift to +hueShift and
            // odd bands pushed 25 degrees further so neighbours contrast. With hueShift 20 and 5
            // bands the hue offsets are -20, 15, 0, 35 and 20. SkiaSharp gives saturation as 0 to
            // 100, hence the division.
            palette[i] = Art.Hsv(hue + hueShift * (t - 0.5f) * 2 + (i % 2 == 0 ? 0 : 25), Math.Clamp(sat / 100 * (0.5f + 0.6f * t), 0.1f, 1),
                Math.Clamp(0.15f + 0.85f * t, 0, 1));
        }
        float scale = rng.Range(90, 170), warp = rng.Range(30, 90);
        float ox = rng.Range(0, 1000), oy = rng.Range(0, 1000);
        var px = new uint[w * h];
        for (int yy = 0; yy < h; yy++)
            for (int xx = 0; xx < w; xx++)
            {
                // Two noise fields, read at different offsets, shift the point where the third is
                // sampled. That bends the bands into flowing shapes; ox and oy move each card to
                // its own area of the noise.
                float qx = noise.Fbm(ox + xx / scale, oy + yy / scale, 3);
                float qy = noise.Fbm(ox + 5.2f + xx / scale, oy + 1.3f + yy / scale, 3);
                float n = noise.Fbm(ox + (xx + warp * qx * 4) / scale, oy + (yy + warp * qy * 4) / scale, 4);
                // The second term lifts the top of the picture by up to 0.35, so it tends to be
                // brighter than the bottom. With n = 0.5 and 6 bands the top row has shade 0.75
                // and band 4, the bottom row about 0.4 and band 2. The clamp below keeps extreme
                // values inside the palette.
                float shade = n * 0.8f + 0.35f * (1 - yy / (float)h);
                int b = Math.Clamp((int)(shade * bands * 1.05f - 0.2f), 0, bands - 1);
                var col = palette[b];
                // On a little-endian machine this value lies in memory as red, green, blue, alpha,
                // matching Rgba8888. Alpha is full, so premultiplying would change nothing.
                px[yy * w + xx] = 0xFF000000u | ((uint)col.Blue << 16) | ((uint)col.Green << 8) | col.Red;
            }
        unsafe
        {
            // Copies the array in one block, which relies on bitmap rows of exactly w * 4 bytes.
            // It happens before the canvas is used, as it overwrites the whole picture.
            fixed (uint* src = px)
                Buffer.MemoryCopy(src, (void*)bmp.GetPixels(), (long)w * h * 4, (long)w * h * 4);
        }
        using var c = new SKCanvas(bmp);
        float cx = w / 2f + rng.Range(-40, 40), cy = h / 2f + rng.Range(-30, 30);

        // Rays behind the creature.
        int rays = rng.Int(10, 22);
        using (var ray = new SKPaint { Color = attr.Light.WithAlpha(70), IsAntialias = true })
            for (int i = 0; i < rays; i++)
            {
                // Each ray fills 45 % of its slot: with 10 rays, 16.2 of 36 degrees. Even at 22
                // rays the gap of about 9 degrees exceeds the combined jitter of 5.7, so rays do
                // not merge. Their length of 900 passes the picture's diagonal of about 834.
                float a = i * MathF.PI * 2 / rays + rng.Range(-0.05f, 0.05f), da = MathF.PI / rays * 0.45f;
                using var p = new SKPath();
                p.MoveTo(cx, cy);
                p.LineTo(cx + MathF.Cos(a - da) * 900, cy + MathF.Sin(a - da) * 900);
                p.LineTo(cx + MathF.Cos(a + da) * 900, cy + MathF.Sin(a + da) * 900);
                p.Close();
                c.DrawPath(p, ray);
            }
        // Scattered motifs: rings, polygons and sparks.
        int motifs = rng.Int(18, 34);
        for (int i = 0; i < motifs; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h), r = rng.Range(8, 46);
            var col = rng.Chance(0.5f) ? attr.Light : Art.Mix(attr.Dark, SKColors.Black, 0.3f);
            using var p = new SKPaint { Color = col.WithAlpha((byte)rng.Int(120, 230)), IsAntialias = true, IsStroke = rng.Chance(0.5f), StrokeWidth = rng.Range(2, 6) };
            // The shapes take different numbers of rng draws, so changing one case also changes
            // all the motifs after it.
            switch (rng.Int(0, 4))
            {
                case 0: c.DrawCircle(x, y, r, p); break;
                case 1: using (var s = Art.PolygonPath(x, y, r, rng.Int(3, 7), rng.Range(0, 6))) c.DrawPath(s, p); break;
                case 2: using (var s = Art.StarPath(x, y, r, r * 0.4f, rng.Int(4, 8), rng.Range(0, 6))) c.DrawPath(s, p); break;
                default: c.DrawLine(x, y, x + rng.Range(-60, 60), y + rng.Range(-60, 60), p); break;
            }
        }
        if (!card.IsMonster)
            SpellArt.Draw(c, card, rng, w, h, attr);
        else
        {
            // A glow fading to nothing at radius 230 separates the creature from the motifs. It is
            // centred on the rays' shifted centre, as is the emblem, whereas a portrait fills the
            // whole window.
            using (var halo = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 230, [attr.Light.WithAlpha(200), attr.Main.WithAlpha(0)], SKShaderTileMode.Clamp))
            using (var hp = new SKPaint { Shader = halo, IsAntialias = true })
                c.DrawCircle(cx, cy, 230, hp);
            if (portrait != null) DrawPortrait(c, portrait, w, h, attr);
            else Emblem.Draw(c, card, rng, cx, cy, 190, attr);
        }
        // Vignette.
        using (var vig = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.75f, [SKColors.Transparent, new SKColor(0, 0, 0, 150)], [0.6f, 1], SKShaderTileMode.Clamp))
        using (var vp = new SKPaint { Shader = vig })
            c.DrawRect(0, 0, w, h, vp);
        return bmp;
    }
}
