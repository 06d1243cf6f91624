/*
 * Draws a symbolic scene for a spell or trap card, chosen by searching its texts for keywords.
 * SceneOf makes the choice; ColoursOf turns it into a background palette, and Draw repeats it to
 * call the matching scene method, taking its own palette as an argument. The scene methods paint
 * in layers, back to front, onto whatever the canvas already holds, so the order of the statements
 * decides what covers what. Those that use the Rng depend on the order of its draws: adding,
 * removing or moving one changes everything random that follows it.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>Pictures of what a spell or trap does (falling stars, an open book, a potion, a snare, a mirror wall...),
/// the scene picked from the name's words first, then the text's, so every such card shows its own deed.</summary>
public static class SpellArt
{
    public enum Scene { Stars, Book, Forge, Potion, Vortex, Snare, Mirror, Mire, Grave, Shield, Shards }

    /// <summary>
    /// Order matters: the first row with a matching word wins. Words match anywhere in the text,
    /// even inside a longer word, so "star" also matches "start". Adding a short word to an early
    /// row can change the scene of existing cards.
    /// </summary>
    static readonly (Scene Scene, string[] Words)[] ByWord =
    [
        (Scene.Stars, ["star", "falling", "face-down"]),
        (Scene.Book, ["almanac", "book", "draw"]),
        (Scene.Forge, ["forge", "anvil", "blessing"]),
        (Scene.Potion, ["tonic", "potion", "life points", "heal"]),
        (Scene.Vortex, ["rift", "recall", "return"]),
        (Scene.Snare, ["snare", "wire", "ambush"]),
        (Scene.Mirror, ["mirage", "mirror", "bulwark"]),
        (Scene.Mire, ["mire", "bog", "sapping", "loses"]),
        (Scene.Grave, ["grave", "lantern", "toll"]),
        (Scene.Shield, ["ironveil", "counter", "shield"]),
        (Scene.Shards, ["destroy"]),
    ];

    public static Scene SceneOf(CardEntry card)
    {
        // The whole table is tried on the name before the description is looked at. A card named
        // "Old Tonic" whose text says "destroy" therefore gets Potion, although a name holding
        // both "mirror" and "anvil" gets Forge, the earlier row.
        foreach (var text in new[] { card.Name, card.Description })
            foreach (var (scene, words) in ByWord)
                if (words.Any(w => text.Contains(w, StringComparison.OrdinalIgnoreCase))) return scene;
        // Cards that match no word share the scene of the "destroy" cards.
        return Scene.Shards;
    }

    /// <summary>Background colours of the scene: each deed in its own light, so the pictures differ at a glance.</summary>
    public static (SKColor Main, SKColor Light, SKColor Dark) ColoursOf(CardEntry card) => SceneOf(card) switch
    {
        Scene.Stars => (new SKColor(40, 50, 120), new SKColor(190, 200, 255), new SKColor(10, 12, 40)),
        Scene.Book => (new SKColor(150, 110, 60), new SKColor(250, 230, 180), new SKColor(60, 40, 20)),
        Scene.Forge => (new SKColor(190, 80, 30), new SKColor(255, 210, 120), new SKColor(50, 20, 10)),
        Scene.Potion => (new SKColor(60, 150, 80), new SKColor(200, 250, 190), new SKColor(15, 50, 25)),
        Scene.Vortex => (new SKColor(60, 160, 170), new SKColor(200, 250, 245), new SKColor(15, 45, 60)),
        Scene.Snare => (new SKColor(120, 100, 60), new SKColor(220, 210, 160), new SKColor(35, 30, 15)),
        Scene.Mirror => (new SKColor(120, 130, 200), new SKColor(235, 240, 255), new SKColor(40, 40, 80)),
        Scene.Mire => (new SKColor(90, 100, 40), new SKColor(190, 200, 120), new SKColor(25, 30, 10)),
        Scene.Grave => (new SKColor(80, 70, 110), new SKColor(220, 200, 150), new SKColor(20, 15, 30)),
        Scene.Shield => (new SKColor(150, 60, 60), new SKColor(240, 200, 190), new SKColor(40, 15, 15)),
        _ => (new SKColor(110, 60, 130), new SKColor(230, 200, 245), new SKColor(30, 15, 40)),
    };

    /// <summary>
    /// Each of these helpers returns a new paint that the caller must dispose.
    /// </summary>
    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true };
    static SKPaint Line(SKColor c, float width) => new() { Color = c, IsAntialias = true, IsStroke = true, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
    static readonly SKColor Ink = new(20, 14, 12);

    /// <summary>
    /// Clamp holds the end colours beyond a and b. Only the direction between the points matters,
    /// so callers put 0 for the coordinate that does not change.
    /// </summary>
    static SKPaint Gradient(SKPoint a, SKPoint b, SKColor c0, SKColor c1) =>
        new() { IsAntialias = true, Shader = SKShader.CreateLinearGradient(a, b, [c0, c1], SKShaderTileMode.Clamp) };

    /// <summary>
    /// The stroke is centred on the path, so half its width lies over the fill. Filling second
    /// would hide that inner half. The path and the fill paint stay with the caller.
    /// </summary>
    static void Outlined(SKCanvas c, SKPath path, SKPaint fill, float width = 5)
    {
        c.DrawPath(path, fill);
        using var l = Line(Ink, width);
        c.DrawPath(path, l);
    }

    /// <summary>
    /// Scenes given cx and cy use fixed pixel offsets around the centre and do not scale with the
    /// canvas. The hand in Vortex, for one, reaches 300 below the centre, so a canvas under 600
    /// high cuts it off.
    /// </summary>
    public static void Draw(SKCanvas c, CardEntry card, Rng rng, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        float cx = w / 2f, cy = h / 2f;
        switch (SceneOf(card))
        {
            case Scene.Stars: Stars(c, rng, w, h, attr); break;
            case Scene.Book: Book(c, rng, cx, cy, attr); break;
            case Scene.Forge: Forge(c, rng, cx, cy, attr); break;
            case Scene.Potion: Potion(c, rng, cx, cy, attr); break;
            case Scene.Vortex: Vortex(c, rng, cx, cy, attr); break;
            case Scene.Snare: Snare(c, rng, w, h, attr); break;
            case Scene.Mirror: Mirror(c, rng, w, h, attr); break;
            case Scene.Mire: Mire(c, rng, w, h, attr); break;
            case Scene.Grave: Grave(c, rng, cx, cy, w, h, attr); break;
            case Scene.Shield: Shield(c, rng, cx, cy, attr); break;
            default: Shards(c, rng, cx, cy, attr); break;
        }
    }

    /// <summary>
    /// The point x, y is the card's centre and s its height; the width is 0.72 of that, so s = 150
    /// gives a card 108 by 150.
    /// </summary>
    static void FaceDownCard(SKCanvas c, float x, float y, float s, float angle, SKColor back)
    {
        c.Save();
        // Translate has to come before the rotation, so that the card turns about its own centre
        // and not about the canvas origin.
        c.Translate(x, y); c.RotateDegrees(angle);
        var r = new SKRect(-s * 0.36f, -s * 0.5f, s * 0.36f, s * 0.5f);
        using (var p = Gradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), Art.Mix(back, SKColors.White, 0.2f), Art.Mix(back, SKColors.Black, 0.3f)))
            c.DrawRoundRect(r, 8, 8, p);
        using (var l = Line(Ink, 4)) c.DrawRoundRect(r, 8, 8, l);
        using (var l = Line(Art.Mix(back, SKColors.White, 0.6f), 3))
        {
            c.DrawOval(0, 0, s * 0.22f, s * 0.3f, l);
            // The inner frame is inset by a fixed 9 pixels, so it takes up relatively more of a
            // small card.
            c.DrawRoundRect(SKRect.Inflate(r, -9, -9), 5, 5, l);
        }
        c.Restore();
    }

    static void Stars(SKCanvas c, Rng rng, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        // Face-down cards on the ground, stars raining onto them, one already striking.
        for (int i = 0; i < 4; i++)
            FaceDownCard(c, 95 + i * 135, h - 110 + (i % 2) * 20, 150, rng.Range(-12, 12), new SKColor(120, 70, 40));
        // The cards above have already used four draws, one tilt each. Changing their number would
        // move all these stars as well.
        for (int i = 0; i < 7; i++)
        {
            // The head stays in the upper 60% of the canvas and 40 pixels from the sides. The tail
            // starts up and to the left of it, 120 across and 200 up for a length of 200, and may
            // begin outside the canvas.
            float x = rng.Range(40, w - 40), y = rng.Range(30, h * 0.6f), len = rng.Range(120, 220), r = rng.Range(14, 30);
            // The gradient runs along the line itself, from clear at the far end to full colour at
            // the star. Using the same colour with alpha 0 makes it fade without a change of hue.
            using (var tail = new SKPaint { IsAntialias = true, StrokeWidth = r * 0.9f, StrokeCap = SKStrokeCap.Round,
                       Shader = SKShader.CreateLinearGradient(new SKPoint(x - len * 0.6f, y - len), new SKPoint(x, y), [attr.Light.WithAlpha(0), attr.Light], SKShaderTileMode.Clamp) })
                c.DrawLine(x - len * 0.6f, y - len, x, y, tail);
            // Drawn after the tail, so that the star covers the tail's round end.
            using var star = Art.StarPath(x, y, r, r * 0.45f, 5, rng.Range(0, 6));
            using var f = Fill(new SKColor(255, 236, 140));
            Outlined(c, star, f, 3);
        }
        // The burst comes last, to lie over the cards, and its fixed rotation uses no random draw.
        using var burst = Art.StarPath(w * 0.62f, h - 150, 80, 30, 9, 0.2f);
        using var bf = Fill(new SKColor(255, 250, 220));
        Outlined(c, burst, bf, 4);
    }

    static void Book(SKCanvas c, Rng rng, float cx, float cy, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        // The pages, cover and text lines are all placed from this height, so changing it moves
        // the book but not the cards, which hang from cy.
        float y = cy + 90;
        using (var cover = Fill(new SKColor(110, 40, 40)))
        using (var path = new SKPath())
        {
            path.MoveTo(cx - 250, y + 30); path.LineTo(cx, y + 60); path.LineTo(cx + 250, y + 30); path.LineTo(cx + 240, y + 60); path.LineTo(cx, y + 95); path.LineTo(cx - 240, y + 60); path.Close();
            Outlined(c, path, cover);
        }
        // The factor s mirrors the page: each x offset is multiplied by it, while the heights stay
        // the same. The cover is painted first so that both pages lie on it.
        foreach (float s in new[] { -1f, 1f })
        {
            using var page = new SKPath();
            page.MoveTo(cx, y + 60); page.CubicTo(cx + s * 80, y - 10, cx + s * 170, y - 20, cx + s * 240, y + 30);
            page.LineTo(cx + s * 230, y - 130); page.CubicTo(cx + s * 160, y - 170, cx + s * 70, y - 150, cx, y - 100); page.Close();
            // Shading runs from the spine outwards, towards the darker colour, on both sides.
            using var pf = Gradient(new SKPoint(cx, y), new SKPoint(cx + s * 240, y), new SKColor(250, 244, 225), new SKColor(215, 200, 165));
            Outlined(c, page, pf);
            using var text = Line(new SKColor(120, 100, 80), 3);
            for (int i = 0; i < 6; i++)
            {
                // Six lines, from y - 95 down to y + 15. The random outer end gives a ragged
                // margin, and each line rises by 12 towards the outside to follow the slope of the
                // page.
                float ly = y - 95 + i * 22;
                c.DrawLine(cx + s * 30, ly, cx + s * rng.Range(150, 200), ly - 12, text);
            }
        }
        // Two cards rising out of the pages, trailing light.
        FaceDownCard(c, cx - 70, cy - 150, 150, -14, new SKColor(40, 120, 140));
        FaceDownCard(c, cx + 80, cy - 170, 150, 12, new SKColor(40, 120, 140));
        using var spark = Fill(attr.Light);
        // Painted last, so sparks may fall over the cards as well as the book.
        for (int i = 0; i < 14; i++) c.DrawCircle(cx + rng.Range(-200, 200), cy + rng.Range(-240, 40), rng.Range(3, 8), spark);
    }

    static void Forge(SKCanvas c, Rng rng, float cx, float cy, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using (var anvil = new SKPath())
        {
            // This is the anvil's flat top. The blade's lowest edge, at cy + 78, rests just above
            // it, so the two heights have to move together.
            float y = cy + 80;
            anvil.MoveTo(cx - 220, y); anvil.LineTo(cx + 170, y); anvil.QuadTo(cx + 260, y + 5, cx + 280, y - 30); anvil.LineTo(cx + 150, y + 50);
            anvil.LineTo(cx + 90, y + 60); anvil.LineTo(cx + 120, y + 170); anvil.LineTo(cx - 150, y + 170); anvil.LineTo(cx - 110, y + 60); anvil.LineTo(cx - 200, y + 50); anvil.Close();
            using var f = Gradient(new SKPoint(cx, y), new SKPoint(cx, y + 170), new SKColor(110, 115, 125), new SKColor(40, 42, 50));
            Outlined(c, anvil, f);
        }
        // The blade glowing on the anvil, with the blessing's light coming down on it.
        using (var beam = Gradient(new SKPoint(cx, 0), new SKPoint(cx, cy + 80), attr.Light.WithAlpha(220), attr.Light.WithAlpha(0)))
        using (var bp = new SKPath())
        {
            // The beam widens from 120 at the top of the canvas to 320 at the anvil, where its
            // gradient has faded to nothing. It has no ink outline, which would turn the light
            // into a solid shape.
            bp.MoveTo(cx - 60, 0); bp.LineTo(cx + 60, 0); bp.LineTo(cx + 160, cy + 80); bp.LineTo(cx - 160, cy + 80); bp.Close();
            c.DrawPath(bp, beam);
        }
        using (var blade = new SKPath())
        {
            blade.MoveTo(cx - 230, cy + 60); blade.LineTo(cx + 120, cy + 40); blade.LineTo(cx + 190, cy + 55); blade.LineTo(cx + 120, cy + 72); blade.LineTo(cx - 230, cy + 78); blade.Close();
            // Runs from orange at the hilt to near white at the tip. Only x varies, so the glow
            // does not depend on the blade's height.
            using var f = Gradient(new SKPoint(cx - 230, 0), new SKPoint(cx + 190, 0), new SKColor(255, 120, 40), new SKColor(255, 250, 200));
            Outlined(c, blade, f, 4);
        }
        using (var hilt = Fill(new SKColor(90, 50, 30))) c.DrawRect(cx - 290, cy + 58, 60, 22, hilt);
        using var sp = Line(new SKColor(255, 220, 120), 4);
        for (int i = 0; i < 22; i++)
        {
            // With y growing downwards, negative angles point up: the sparks fan from -171 to -9
            // degrees. Adding to r0 keeps each spark 30 to 90 long and ends it no more than 150
            // from the point of impact.
            float a = rng.Range(-MathF.PI * 0.95f, -MathF.PI * 0.05f), r0 = rng.Range(30, 60), r1 = r0 + rng.Range(30, 90);
            c.DrawLine(cx + 60 + MathF.Cos(a) * r0, cy + 60 + MathF.Sin(a) * r0, cx + 60 + MathF.Cos(a) * r1, cy + 60 + MathF.Sin(a) * r1, sp);
        }
    }

    static void Potion(SKCanvas c, Rng rng, float cx, float cy, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using (var flask = new SKPath())
        {
            // The circle's top is at cy - 90 and the neck reaches down to cy - 60. That overlap
            // lets the union below join them into one shape, so the outline runs round the flask
            // and does not cross the join.
            flask.AddCircle(cx, cy + 70, 160);
            using var neck = new SKPath();
            neck.AddRect(new SKRect(cx - 45, cy - 190, cx + 45, cy - 60));
            using var whole = flask.Op(neck, SKPathOp.Union);
            // Alpha 180 leaves the glass translucent, so the background shows through above the
            // liquid.
            using var glass = Gradient(new SKPoint(cx - 160, cy), new SKPoint(cx + 160, cy), new SKColor(200, 240, 230, 180), new SKColor(120, 180, 170, 180));
            Outlined(c, whole, glass, 6);
        }
        c.Save();
        // The clip radius is 8 less than the flask's 160, which leaves a rim of glass around the
        // liquid. It holds until Restore, so the heart, cork and leaves have to be drawn after
        // that.
        using (var clip = new SKPath()) { clip.AddCircle(cx, cy + 70, 152); c.ClipPath(clip); }
        // The rectangle is wider and deeper than the round clip, which cuts it to the flask's
        // shape. Only its top edge shows as a straight line, the liquid's surface, about 20 below
        // cy.
        using (var liquid = Gradient(new SKPoint(0, cy + 10), new SKPoint(0, cy + 230), new SKColor(90, 220, 110), new SKColor(20, 110, 50)))
            c.DrawRect(cx - 160, cy + 10 + 12 * MathF.Sin(1), 320, 240, liquid);
        // Bubbles are scattered over a box whose corners lie outside the circle; the clip trims
        // any that stray.
        using (var bub = Line(new SKColor(220, 255, 220), 3))
            for (int i = 0; i < 12; i++) c.DrawCircle(cx + rng.Range(-120, 120), cy + rng.Range(30, 200), rng.Range(5, 14), bub);
        c.Restore();
        using (var heart = new SKPath())
        {
            float hx = cx, hy = cy + 110, s = 62;
            // The outline starts at the bottom tip, climbs the left lobe to the notch at hy - 0.4
            // s, and comes back down the right lobe with mirrored control points. Changing one
            // curve means changing the other.
            heart.MoveTo(hx, hy + s * 0.9f);
            heart.CubicTo(hx - s * 1.4f, hy - s * 0.1f, hx - s * 0.7f, hy - s * 1.1f, hx, hy - s * 0.4f);
            heart.CubicTo(hx + s * 0.7f, hy - s * 1.1f, hx + s * 1.4f, hy - s * 0.1f, hx, hy + s * 0.9f);
            heart.Close();
            using var hf = Fill(new SKColor(240, 70, 90));
            Outlined(c, heart, hf, 4);
        }
        // Overlaps the top 10 pixels of the neck and hides its outline there.
        using (var cork = Fill(new SKColor(150, 100, 60))) c.DrawRoundRect(new SKRect(cx - 52, cy - 235, cx + 52, cy - 180), 10, 10, cork);
        using var leaf = Fill(new SKColor(60, 150, 60));
        for (int i = 0; i < 5; i++)
        {
            using var lp = new SKPath();
            // Five leaves fan out half a radian apart, the middle one (i = 2) pointing straight
            // up. They all start at the cork's top edge, cy - 235.
            float a = -MathF.PI / 2 + (i - 2) * 0.5f, lx = cx + MathF.Cos(a) * 70, ly = cy - 240 + MathF.Sin(a) * 30;
            lp.MoveTo(cx, cy - 235); lp.QuadTo(lx - 30, ly - 20, lx, ly - 40); lp.QuadTo(lx + 20, ly, cx, cy - 235); lp.Close();
            Outlined(c, lp, leaf, 3);
        }
    }

    static void Vortex(SKCanvas c, Rng rng, float cx, float cy, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        // Nothing here is random: pictures of this scene vary only through the palette passed in.
        for (int arm = 0; arm < 5; arm++)
        {
            using var path = new SKPath();
            float a0 = arm * MathF.PI * 2 / 5;
            for (int i = 0; i <= 60; i++)
            {
                // While t goes from 0 to 1, the radius grows from 20 to 270 and the angle turns by
                // 4.2 radians, about 240 degrees, which makes the spiral. The 0.8 on y flattens it
                // into an ellipse.
                float t = i / 60f, r = 20 + t * 250, a = a0 + t * 4.2f;
                var pt = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r * 0.8f);
                if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
            }
            // Stroke width falls from 14 for the first arm to 10 for the last, and the colours
            // alternate.
            using var l = Line(arm % 2 == 0 ? attr.Light : Art.Mix(attr.Main, SKColors.White, 0.3f), 14 - arm);
            c.DrawPath(path, l);
        }
        // A card flung out of the rift and an arrow bending back towards a waiting hand.
        FaceDownCard(c, cx - 150, cy - 160, 140, -25, new SKColor(150, 60, 60));
        using (var arrow = new SKPath())
        {
            // The curve ends at cx + 190, cy + 190, close to the middle of the arrowhead's base,
            // so the head covers the stroke's round end. Move both together.
            arrow.MoveTo(cx - 110, cy - 90); arrow.CubicTo(cx - 40, cy + 80, cx + 120, cy + 120, cx + 190, cy + 190);
            using var l = Line(new SKColor(255, 250, 230), 16);
            c.DrawPath(arrow, l);
        }
        using (var head = new SKPath())
        {
            head.MoveTo(cx + 235, cy + 240); head.LineTo(cx + 150, cy + 215); head.LineTo(cx + 210, cy + 155); head.Close();
            using var f = Fill(new SKColor(255, 250, 230));
            Outlined(c, head, f, 4);
        }
        using (var hand = Fill(new SKColor(235, 190, 150)))
        using (var hp = new SKPath())
        {
            // Drawn after the arrow, so the hand covers the very tip of the head.
            hp.AddRoundRect(new SKRect(cx + 150, cy + 230, cx + 280, cy + 300), 30, 30);
            Outlined(c, hp, hand, 4);
        }
    }

    static void Snare(SKCanvas c, Rng rng, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        // A net of wire strung between two posts, knotted where strands cross, a barbed noose of it in front and
        // leaves caught in it. Few thick strands at odd angles: a regular mesh would look the same everywhere.
        // The pit the snare hangs over: one big dark shape that still reads when the card is small and far off.
        using (var pit = new SKPath())
        {
            // The oval runs past the bottom of the canvas, so only its upper rim is seen as an
            // edge.
            pit.AddOval(new SKRect(w * 0.08f, h * 0.52f, w * 0.92f, h * 1.08f));
            using var pf = Gradient(new SKPoint(0, h * 0.52f), new SKPoint(0, h), new SKColor(30, 20, 12), new SKColor(5, 3, 2));
            Outlined(c, pit, pf, 6);
        }
        // This light has faded out at 35% of the height, well above the pit's rim at 52%.
        using (var sky = Gradient(new SKPoint(0, 0), new SKPoint(0, h * 0.35f), new SKColor(250, 235, 190, 210), new SKColor(250, 235, 190, 0)))
            c.DrawRect(0, 0, w, h * 0.35f, sky);
        using var wire = Line(new SKColor(215, 220, 230), 9);
        // Six wider than the wire, which leaves a dark edge of 3 on either side of it.
        using var shade = Line(Ink, 15);
        var strands = new List<(SKPoint A, SKPoint B)>();
        // Each turn adds one strand from top to bottom and one from side to side, eight in all.
        // The ends are random, which gives the odd angles.
        for (int i = 0; i < 4; i++)
        {
            strands.Add((new SKPoint(rng.Range(40, w - 40), 20), new SKPoint(rng.Range(40, w - 40), h - 20)));
            strands.Add((new SKPoint(50, rng.Range(40, h - 40)), new SKPoint(w - 50, rng.Range(40, h - 40))));
        }
        // All dark strokes go down before any bright one. In a single loop, the dark edge of a
        // later strand would cut across the wires already drawn.
        foreach (var (a, b) in strands) c.DrawLine(a, b, shade);
        foreach (var (a, b) in strands) c.DrawLine(a, b, wire);
        using var knot = Fill(new SKColor(120, 90, 60));
        // Starting j at i + 1 tests each pair once, 28 pairs for eight strands. Pairs that do not
        // meet return null and get no knot.
        for (int i = 0; i < strands.Count; i++)
            for (int j = i + 1; j < strands.Count; j++)
                if (Cross(strands[i], strands[j]) is { } p)
                {
                    using var kp = new SKPath(); kp.AddCircle(p.X, p.Y, 13);
                    Outlined(c, kp, knot, 3);
                }
        using (var post = Fill(new SKColor(100, 70, 40)))
        using (var band = Fill(new SKColor(230, 200, 120)))
            foreach (float px in new[] { 8f, w - 58f })
            {
                // Posts are 50 wide and stand 8 from each side. They cover x from 8 to 58 and its
                // mirror image, so the sideways strands, which end 50 from the edge, disappear
                // behind them. Hence posts after wires.
                using var pp = new SKPath(); pp.AddRect(new SKRect(px, 20, px + 50, h - 10)); Outlined(c, pp, post);
                // Lashings up the posts: light bands on the dark wood.
                for (int k = 0; k < 5; k++) c.DrawRect(px + 3, 50 + k * 110 + (px > w / 2 ? 40 : 0), 44, 18, band);
            }
        // The barbs below use this centre and the same radii, 150 and 95. Change the noose and the
        // barbs together, or the spikes will float free of it.
        float nx = w * 0.52f, ny = h * 0.58f;
        using (var noose = new SKPath())
        {
            noose.AddOval(new SKRect(nx - 150, ny - 95, nx + 150, ny + 95));
            using var thick = Line(Ink, 22); c.DrawPath(noose, thick);
            using var bright = Line(new SKColor(255, 220, 110), 13); c.DrawPath(noose, bright);
        }
        using var barb = Fill(new SKColor(255, 235, 160));
        for (int i = 0; i < 11; i++)
        {
            // Eleven spikes at equal steps of angle, with lengths cycling through 24, 36 and 48 so
            // that the ring looks uneven without any random draw.
            float a = i * MathF.PI * 2 / 11 + 0.2f, x = nx + MathF.Cos(a) * 150, y = ny + MathF.Sin(a) * 95, len = 24 + i % 3 * 12;
            using var spike = new SKPath();
            spike.MoveTo(x - 9, y); spike.LineTo(x + MathF.Cos(a) * len, y + MathF.Sin(a) * len); spike.LineTo(x + 9, y); spike.Close();
            Outlined(c, spike, barb, 3);
        }
        SKColor[] leafColours = [new(90, 170, 60), new(230, 140, 40), new(200, 60, 50), new(240, 210, 80)];
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(70, w - 70), y = rng.Range(50, h - 50), a = rng.Range(0, 360), s = rng.Range(32, 56);
            // The leaf is drawn around the origin and placed by the transform. Without the Restore
            // at the end of each turn, the moves and rotations would add up from leaf to leaf.
            c.Save(); c.Translate(x, y); c.RotateDegrees(a);
            using var lp = new SKPath();
            lp.MoveTo(-s, 0); lp.QuadTo(0, -s * 0.55f, s, 0); lp.QuadTo(0, s * 0.55f, -s, 0); lp.Close();
            // The colours are taken in turn, so nine leaves use the first one three times and the
            // others twice.
            using var leaf = Fill(leafColours[i % leafColours.Length]);
            Outlined(c, lp, leaf, 3);
            using var vein = Line(Ink.WithAlpha(160), 2);
            c.DrawLine(-s * 0.8f, 0, s * 0.8f, 0, vein);
            c.Restore();
        }
    }

    /// <summary>
    /// Finds where two segments meet by solving p.A + t (p.B - p.A) = q.A + u (q.B - q.A). For
    /// (0,0)-(10,10) and (0,10)-(10,0), d is -200 and t and u are both 0.5, which gives (5,5).
    /// </summary>
    static SKPoint? Cross((SKPoint A, SKPoint B) p, (SKPoint A, SKPoint B) q)
    {
        float d = (p.B.X - p.A.X) * (q.B.Y - q.A.Y) - (p.B.Y - p.A.Y) * (q.B.X - q.A.X);
        // The determinant of the two directions is close to zero when the strands are parallel,
        // and dividing by it would give a meaningless point.
        if (MathF.Abs(d) < 1e-3f) return null;
        float t = ((q.A.X - p.A.X) * (q.B.Y - q.A.Y) - (q.A.Y - p.A.Y) * (q.B.X - q.A.X)) / d;
        float u = ((q.A.X - p.A.X) * (p.B.Y - p.A.Y) - (q.A.Y - p.A.Y) * (p.B.X - p.A.X)) / d;
        // Both parameters must lie within 0 to 1, or the point is on the extended lines and not on
        // the strands. Touching at an end counts.
        return t is >= 0 and <= 1 && u is >= 0 and <= 1 ? new SKPoint(p.A.X + t * (p.B.X - p.A.X), p.A.Y + t * (p.B.Y - p.A.Y)) : null;
    }

    static void Mirror(SKCanvas c, Rng rng, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        // A wall of mirror panes in perspective, each catching a different slice of light.
        float r = 64;
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 6; col++)
            {
                // Odd rows shift by about half a column step (50 of 99 pixels), so their panes sit
                // between those of the row above. The grid is in fixed pixels, its last centres
                // near x = 596 and y = 502, and does not stretch with the canvas.
                float x = 50 + col * r * 1.55f + (row % 2) * r * 0.78f, y = 70 + row * r * 1.35f;
                using var hex = Art.PolygonPath(x, y, r * 0.82f, 6, 0);
                // One draw sets both ends of the gradient: near 0 the pane runs from Light to
                // Main, near 1 from white to Dark, so a higher value means more contrast.
                float t = rng.Next();
                using var f = Gradient(new SKPoint(x - r, y - r), new SKPoint(x + r, y + r), Art.Mix(attr.Light, SKColors.White, t), Art.Mix(attr.Main, attr.Dark, t));
                Outlined(c, hex, f, 4);
                using var glint = Line(SKColors.White.WithAlpha(200), 3);
                c.DrawLine(x - r * 0.4f, y - r * 0.2f, x - r * 0.1f, y - r * 0.5f, glint);
            }
        using var shine = Gradient(new SKPoint(0, 0), new SKPoint(w, h), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(120));
        using var band = new SKPath();
        // A slanting strip a quarter of the canvas wide. It is drawn last, over all the panes, and
        // grows brighter towards the lower right.
        band.MoveTo(w * 0.2f, 0); band.LineTo(w * 0.45f, 0); band.LineTo(w * 0.15f, h); band.LineTo(-w * 0.1f, h); band.Close();
        c.DrawPath(band, shine);
    }

    static void Mire(SKCanvas c, Rng rng, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using (var bog = new SKPath())
        {
            bog.MoveTo(0, h * 0.45f);
            // The sine moves the waterline up to 18 pixels either side of 45% of the height. Nine
            // points are joined by straight lines, which gives a choppy edge.
            for (int i = 0; i <= 8; i++) bog.LineTo(i * w / 8f, h * 0.45f + MathF.Sin(i * 1.3f) * 18);
            bog.LineTo(w, h); bog.LineTo(0, h); bog.Close();
            using var f = Gradient(new SKPoint(0, h * 0.45f), new SKPoint(0, h), new SKColor(110, 120, 50), new SKColor(30, 35, 15));
            Outlined(c, bog, f);
        }
        using var ring = Line(new SKColor(170, 180, 100), 4);
        for (int i = 0; i < 9; i++)
        {
            // Starting at 55% of the height keeps the rings below the waterline's lowest dip on
            // any canvas more than 180 high.
            float x = rng.Range(40, w - 40), y = rng.Range(h * 0.55f, h - 40), r = rng.Range(10, 30);
            c.DrawOval(x, y, r * 1.6f, r * 0.6f, ring);
            // The bubble sits half a radius above its ring, so it seems to rise out of it.
            using var b = Fill(new SKColor(150, 160, 80)); c.DrawCircle(x, y - r * 0.5f, r * 0.5f, b);
        }
        // A sword sinking hilt-up, its glow draining away into the mud.
        c.Save(); c.Translate(w * 0.55f, h * 0.5f); c.RotateDegrees(18);
        using (var blade = new SKPath())
        {
            // Sword coordinates are local: the origin is where it enters the mud, and negative y
            // runs up along the grip. The whole sword leans by the rotation set just before.
            blade.MoveTo(-16, -20); blade.LineTo(16, -20); blade.LineTo(16, 60); blade.LineTo(-16, 60); blade.Close();
            using var bf = Fill(new SKColor(200, 205, 215)); Outlined(c, blade, bf, 4);
        }
        // Painted after the blade to hide its top edge; they overlap by 2 pixels. The grip starts
        // where the guard ends, at -40, and the pommel then covers the grip's top.
        using (var guard = new SKPath()) { guard.AddRoundRect(new SKRect(-70, -40, 70, -18), 8, 8); using var gf = Fill(new SKColor(200, 160, 60)); Outlined(c, guard, gf, 4); }
        using (var grip = new SKPath()) { grip.AddRect(new SKRect(-10, -130, 10, -40)); using var gp = Fill(new SKColor(90, 50, 30)); Outlined(c, grip, gp, 4); }
        using (var pommel = new SKPath()) { pommel.AddCircle(0, -140, 20); using var pf = Fill(new SKColor(200, 160, 60)); Outlined(c, pommel, pf, 4); }
        c.Restore();
        using var drip = Line(new SKColor(240, 210, 120, 160), 6);
        // Drawn after Restore, so these are canvas coordinates again. The lines are 14 apart at
        // the top and 20 at the bottom, so they spread around an upright middle one.
        for (int i = 0; i < 5; i++) c.DrawLine(w * 0.55f + i * 14 - 28, h * 0.2f, w * 0.55f + i * 20 - 40, h * 0.5f, drip);
    }

    static void Grave(SKCanvas c, Rng rng, float cx, float cy, int w, int h, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        // Night above, pale mist on the graveyard ground below: the light sits low in this picture.
        using (var night = Gradient(new SKPoint(0, 0), new SKPoint(0, h * 0.6f), new SKColor(8, 6, 20, 235), new SKColor(8, 6, 20, 0)))
            c.DrawRect(0, 0, w, h * 0.6f, night);
        // Comes after the night gradient, which would otherwise dim it.
        using (var moon = Fill(new SKColor(250, 245, 220))) c.DrawCircle(w * 0.2f, h * 0.16f, 46, moon);
        using (var ground = new SKPath())
        {
            ground.MoveTo(0, h * 0.68f); ground.QuadTo(w / 2f, h * 0.6f, w, h * 0.7f); ground.LineTo(w, h); ground.LineTo(0, h); ground.Close();
            using var gf = Gradient(new SKPoint(0, h * 0.6f), new SKPoint(0, h), new SKColor(200, 200, 215), new SKColor(150, 150, 170));
            Outlined(c, ground, gf);
        }
        // Grass and small stones on the mist, so the ground is not one flat field.
        using (var grass = Line(new SKColor(90, 100, 110), 3))
            for (int i = 0; i < 60; i++)
            {
                // Each blade uses four draws, its root, lean and height, so changing the number of
                // blades also moves the pebbles drawn after them. Roots start at 72% of the
                // height, below the edge of the ground.
                float gx = rng.Range(0, w), gy = rng.Range(h * 0.72f, h - 8);
                c.DrawLine(gx, gy, gx + rng.Range(-6, 6), gy - rng.Range(8, 18), grass);
            }
        using (var pebble = Fill(new SKColor(110, 108, 125)))
            for (int i = 0; i < 9; i++)
            {
                using var sp = new SKPath();
                float px = rng.Range(20, w - 20), py = rng.Range(h * 0.75f, h - 20);
                sp.AddRoundRect(new SKRect(px - 18, py - 26, px + 18, py), 10, 10);
                Outlined(c, sp, pebble, 3);
            }
        using (var stone = new SKPath())
        {
            // The arc's oval is 280 by 280, centred on cy - 60, exactly where the left side ends.
            // Starting at 180 degrees and sweeping 180 takes it over the top to the right side.
            // Passing false continues the same outline instead of starting a new one.
            stone.MoveTo(cx - 140, cy + 150); stone.LineTo(cx - 140, cy - 60); stone.ArcTo(new SKRect(cx - 140, cy - 200, cx + 140, cy + 80), 180, 180, false); stone.LineTo(cx + 140, cy + 150); stone.Close();
            using var sf = Gradient(new SKPoint(cx - 140, 0), new SKPoint(cx + 140, 0), new SKColor(170, 165, 175), new SKColor(90, 85, 100));
            Outlined(c, stone, sf, 6);
        }
        using (var cross = Line(new SKColor(60, 55, 70), 12)) { c.DrawLine(cx, cy - 120, cx, cy + 40, cross); c.DrawLine(cx - 60, cy - 60, cx + 60, cy - 60, cross); }
        // A lantern hung from a crooked post, and a bell tolling beside the stone.
        using (var postL = Line(new SKColor(70, 50, 35), 12)) { c.DrawLine(cx + 200, h - 60, cx + 200, cy - 180, postL); c.DrawLine(cx + 200, cy - 180, cx + 130, cy - 210, postL); }
        // The gradient's radius equals the circle's, 110, so the glow reaches zero at the rim and
        // shows no edge. Its centre is also the lantern's, and the lantern is painted after it to
        // stay crisp.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx + 130, cy - 150), 110, [new SKColor(255, 220, 120, 200), new SKColor(255, 220, 120, 0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(cx + 130, cy - 150, 110, glow);
        using (var lantern = new SKPath()) { lantern.AddRoundRect(new SKRect(cx + 105, cy - 190, cx + 155, cy - 110), 10, 10); using var lf = Fill(new SKColor(255, 215, 110)); Outlined(c, lantern, lf, 4); }
        using (var bell = new SKPath())
        {
            float bx = cx - 200, by = cy + 20;
            bell.MoveTo(bx - 20, by - 80); bell.QuadTo(bx - 30, by, bx - 60, by + 40); bell.LineTo(bx + 60, by + 40); bell.QuadTo(bx + 30, by, bx + 20, by - 80); bell.Close();
            using var bf = Gradient(new SKPoint(bx - 60, 0), new SKPoint(bx + 60, 0), new SKColor(230, 190, 90), new SKColor(140, 100, 40));
            Outlined(c, bell, bf, 5);
            using var waves = Line(attr.Light, 4);
            // Sweeping 140 degrees from 200 centres the arcs on 270, which is straight up, so they
            // stand over the bell. Each is 25 pixels further out than the last.
            for (int i = 1; i <= 3; i++) c.DrawArc(new SKRect(bx - 60 - i * 25, by - 60 - i * 25, bx + 60 + i * 25, by + 60 + i * 25), 200, 140, false, waves);
        }
        // At 80 degrees the card lies almost on its side, as if dropped in front of the grave.
        FaceDownCard(c, cx - 20, h - 70, 110, 80, new SKColor(90, 60, 110));
    }

    static void Shield(SKCanvas c, Rng rng, float cx, float cy, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using (var shield = new SKPath())
        {
            shield.MoveTo(cx - 170, cy - 190); shield.LineTo(cx + 170, cy - 190); shield.LineTo(cx + 160, cy + 20); shield.QuadTo(cx + 120, cy + 170, cx, cy + 240);
            shield.QuadTo(cx - 120, cy + 170, cx - 160, cy + 20); shield.Close();
            using var sf = Gradient(new SKPoint(cx - 170, cy - 190), new SKPoint(cx + 170, cy + 240), new SKColor(190, 195, 205), new SKColor(70, 75, 90));
            Outlined(c, shield, sf, 7);
        }
        // Painted after the shield, so the star sits on its face.
        using (var boss = Art.StarPath(cx, cy, 70, 30, 8, 0.2f)) { using var bf = Fill(new SKColor(200, 70, 60)); Outlined(c, boss, bf, 4); }
        // Arrows bouncing off the shield and flying back the way they came.
        using var shaft = Line(new SKColor(120, 80, 40), 7);
        using var tip = Fill(new SKColor(220, 220, 230));
        for (int i = 0; i < 5; i++)
        {
            // The five angles run from -2.4 to -0.2 radians, so the arrows fan out above the
            // centre and to both sides. Each shaft spans 200 to 320 from the centre, with y
            // squeezed to 0.9.
            float a = -2.4f + i * 0.55f, r0 = 200, r1 = 320;
            float x0 = cx + MathF.Cos(a) * r0, y0 = cy + MathF.Sin(a) * r0 * 0.9f, x1 = cx + MathF.Cos(a) * r1, y1 = cy + MathF.Sin(a) * r1 * 0.9f;
            c.DrawLine(x0, y0, x1, y1, shaft);
            using var head = new SKPath();
            // 120 is r1 - r0, so dx, dy is the shaft's direction at a length of about 1. Change
            // the radii and this divisor together, or the arrowheads change size.
            float dx = (x1 - x0) / 120, dy = (y1 - y0) / 120;
            // The tip lies 30 beyond the shaft's end. The base corners use the perpendicular (-dy,
            // dx), 14 to either side, so the head turns with its arrow.
            head.MoveTo(x1 + dx * 30, y1 + dy * 30); head.LineTo(x1 - dy * 14, y1 + dx * 14); head.LineTo(x1 + dy * 14, y1 - dx * 14); head.Close();
            Outlined(c, head, tip, 3);
            // Placed at the shaft's inner end, where the arrow struck.
            using var spark = Art.StarPath(x0, y0, 22, 8, 6, a);
            using var sp = Fill(new SKColor(255, 240, 160));
            c.DrawPath(spark, sp);
        }
    }

    static void Shards(SKCanvas c, Rng rng, float cx, float cy, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        for (int i = 0; i < 14; i++)
        {
            // Picking the radius evenly crowds the shards towards the middle, while the minimum of
            // 40 keeps their centres off the exact centre.
            float a = rng.Range(0, MathF.PI * 2), r = rng.Range(40, 240);
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r, s = rng.Range(25, 60);
            using var shard = new SKPath();
            // The four corners lie at unequal distances from x, y, which makes a lopsided
            // splinter. The longest reach is s upwards, so with s up to 60 nothing lies more than
            // about 300 from the centre, apart from the outline.
            shard.MoveTo(x, y - s); shard.LineTo(x + s * 0.4f, y); shard.LineTo(x, y + s * 0.6f); shard.LineTo(x - s * 0.5f, y + s * 0.1f); shard.Close();
            using var f = Fill(Art.Mix(attr.Light, attr.Main, rng.Next()));
            Outlined(c, shard, f, 3);
        }
    }
}
