/*
 * Builds one silhouette per monster type, or a circular sign or toothed jaws for other cards, and
 * paints it onto the caller's canvas in the colours of attr. Draw is the entry point: it sends
 * non-monster cards to Sigil or Snare and returns, and otherwise collects the parts of the figure
 * as contours of a single SKPath. That path is then painted four times, as shadow, gradient fill,
 * light rim and dark ink, before the eyes go on top. Shapes are placed as fractions of s around
 * (cx, cy) with y growing downwards, while stroke widths, blur and shadow offset are fixed canvas
 * units. Variation comes from rng, so the same generator state gives the same picture.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>The creature in the middle of a card's artwork: a silhouette that says the monster type at a glance.</summary>
public static class Emblem
{
    /// <summary>
    /// The order of rng calls matters: a monster uses exactly one value here, whatever its type, so
    /// an extra call would change whatever the caller draws next from the same generator. The
    /// canvas belongs to the caller and its transform is unchanged on return; paints, shaders and
    /// paths made here are disposed here.
    /// </summary>
    public static void Draw(SKCanvas c, CardEntry card, Rng rng, float cx, float cy, float s, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using var path = new SKPath();
        if (!card.IsMonster)
        {
            // Among non-monster cards only the exact text "SPELL" gets the sigil; any other value,
            // null included, falls through to the snare.
            if (card.TypeCard == "SPELL") Sigil(c, rng, cx, cy, s, attr);
            else Snare(c, rng, cx, cy, s, attr);
            return;
        }
        // A build factor of 0.85 to 1.15 that varies cards of the same type. It is drawn before
        // the switch, so types that ignore it, such as MACHINE or ROCK, still use up one value.
        float v = rng.Range(0.85f, 1.15f);
        // Labels are compared exactly, so a changed spelling must also be changed in the eye
        // switch below and, for PSYCHIC, in the ring test. An unknown or null type gets the plain
        // humanoid. The parts are not merged: overlapping contours keep their own outlines, which
        // the strokes later show as inner lines.
        switch (card.TypeMonter)
        {
            case "DRAGON" or "DEVINEBEAST":
                // Body, neck, head, two wings, tail.
                path.AddOval(new SKRect(cx - s * 0.45f, cy - s * 0.05f, cx + s * 0.45f, cy + s * 0.5f));
                // The neck bends towards a control point whose height follows v, but its end at cy
                // - 0.6s is fixed, so the head and the eyes placed on it stay together.
                path.MoveTo(cx + s * 0.2f, cy + s * 0.1f); path.QuadTo(cx + s * 0.55f, cy - s * 0.3f * v, cx + s * 0.45f, cy - s * 0.6f);
                path.LineTo(cx + s * 0.9f, cy - s * 0.55f); path.LineTo(cx + s * 0.5f, cy - s * 0.4f); path.QuadTo(cx + s * 0.45f, cy, cx + s * 0.35f, cy + s * 0.2f); path.Close();
                foreach (float dir in new[] { -1f, 1f })
                {
                    path.MoveTo(cx, cy + s * 0.05f);
                    // Mirroring by dir gives both wings from one set of points. Only this top
                    // corner moves with v, from about 0.64s above the centre at 0.85 to 0.86s at
                    // 1.15.
                    path.LineTo(cx + dir * s * 0.35f, cy - s * 0.75f * v);
                    path.LineTo(cx + dir * s * 0.95f, cy - s * 0.55f);
                    path.LineTo(cx + dir * s * 0.7f, cy - s * 0.25f);
                    path.LineTo(cx + dir * s * 0.85f, cy - s * 0.05f);
                    path.Close();
                }
                path.MoveTo(cx - s * 0.35f, cy + s * 0.3f); path.QuadTo(cx - s * 0.9f, cy + s * 0.4f, cx - s * 0.95f, cy + s * 0.8f);
                path.LineTo(cx - s * 0.75f, cy + s * 0.45f); path.Close();
                break;
            case "WARRIOR":
                Humanoid(path, cx, cy, s, v);
                // The blade starts at 0.42s, exactly where Humanoid's right arm ends, and the
                // guard crosses it from 0.3s to 0.62s. The oval covers the left arm as a shield.
                path.AddRect(new SKRect(cx + s * 0.42f, cy - s * 0.9f, cx + s * 0.5f, cy + s * 0.1f));
                path.AddRect(new SKRect(cx + s * 0.3f, cy + s * 0.05f, cx + s * 0.62f, cy + s * 0.11f));
                path.AddOval(new SKRect(cx - s * 0.7f, cy - s * 0.2f, cx - s * 0.3f, cy + s * 0.3f));
                break;
            case "SPELLCASTER":
                path.MoveTo(cx, cy - s * 0.55f); path.LineTo(cx + s * 0.45f, cy + s * 0.85f); path.LineTo(cx - s * 0.45f, cy + s * 0.85f); path.Close();
                path.AddCircle(cx, cy - s * 0.55f, s * 0.18f);
                path.MoveTo(cx - s * 0.25f, cy - s * 0.65f); path.LineTo(cx + s * 0.05f, cy - s * 1.1f); path.LineTo(cx + s * 0.25f, cy - s * 0.65f); path.Close();
                path.AddRect(new SKRect(cx + s * 0.55f, cy - s * 0.7f, cx + s * 0.6f, cy + s * 0.85f));
                // The orb is centred on the staff: 0.575s is midway between its edges at 0.55s and
                // 0.6s.
                path.AddCircle(cx + s * 0.575f, cy - s * 0.78f, s * 0.11f);
                break;
            case "FAIRY":
                path.AddCircle(cx, cy - s * 0.3f, s * 0.16f);
                path.AddOval(new SKRect(cx - s * 0.13f, cy - s * 0.15f, cx + s * 0.13f, cy + s * 0.45f));
                foreach (float dir in new[] { -1f, 1f })
                {
                    // Min and Max keep left below right on both sides. For dir = -1 the wing runs
                    // from cx - 0.8s to cx; without the swap its rectangle would be inverted.
                    path.AddOval(new SKRect(Math.Min(cx, cx + dir * s * 0.8f), cy - s * 0.7f, Math.Max(cx, cx + dir * s * 0.8f), cy - s * 0.05f));
                    path.AddOval(new SKRect(Math.Min(cx, cx + dir * s * 0.6f), cy, Math.Max(cx, cx + dir * s * 0.6f), cy + s * 0.45f));
                }
                break;
            case "AQUA":
                // The fish faces right, with its tail on the left. A quadratic curve reaches only
                // half way to its control point, so at v = 1 the back rises 0.275s, not 0.55s.
                path.MoveTo(cx - s * 0.7f, cy); path.QuadTo(cx, cy - s * 0.55f * v, cx + s * 0.6f, cy);
                path.QuadTo(cx, cy + s * 0.5f, cx - s * 0.7f, cy); path.Close();
                path.MoveTo(cx - s * 0.6f, cy); path.LineTo(cx - s * 1.0f, cy - s * 0.4f); path.LineTo(cx - s * 0.9f, cy); path.LineTo(cx - s * 1.0f, cy + s * 0.4f); path.Close();
                path.MoveTo(cx - s * 0.1f, cy - s * 0.3f); path.LineTo(cx + s * 0.1f, cy - s * 0.7f); path.LineTo(cx + s * 0.25f, cy - s * 0.25f); path.Close();
                break;
            case "MACHINE":
                // Narrow gaps of 0.02s to 0.05s separate the body from head, arms and base, so the
                // plates read as separate pieces. Widening one part means moving its neighbour.
                path.AddRect(new SKRect(cx - s * 0.4f, cy - s * 0.35f, cx + s * 0.4f, cy + s * 0.4f));
                path.AddRect(new SKRect(cx - s * 0.22f, cy - s * 0.7f, cx + s * 0.22f, cy - s * 0.38f));
                path.AddRect(new SKRect(cx - s * 0.85f, cy - s * 0.25f, cx - s * 0.42f, cy - s * 0.1f));
                path.AddRect(new SKRect(cx + s * 0.42f, cy - s * 0.25f, cx + s * 0.85f, cy - s * 0.1f));
                path.AddRect(new SKRect(cx - s * 0.5f, cy + s * 0.45f, cx + s * 0.5f, cy + s * 0.7f));
                path.AddRect(new SKRect(cx - s * 0.02f, cy - s * 0.95f, cx + s * 0.02f, cy - s * 0.7f));
                break;
            case "BEAST" or "DINOSOUR":
                path.AddOval(new SKRect(cx - s * 0.6f, cy - s * 0.2f, cx + s * 0.4f, cy + s * 0.3f));
                path.AddOval(new SKRect(cx + s * 0.25f, cy - s * 0.5f, cx + s * 0.75f, cy - s * 0.05f));
                for (int i = 0; i < 4; i++)
                {
                    // Legs step by 0.27s from cx - 0.5s, so the fourth starts at cx + 0.31s. They
                    // begin at cy + 0.15s, inside the body, which hides the joint in the fill.
                    float lx = cx - s * 0.5f + i * s * 0.27f;
                    path.AddRect(new SKRect(lx, cy + s * 0.15f, lx + s * 0.12f, cy + s * 0.7f));
                }
                path.MoveTo(cx + s * 0.35f, cy - s * 0.4f); path.LineTo(cx + s * 0.4f, cy - s * 0.75f); path.LineTo(cx + s * 0.5f, cy - s * 0.45f); path.Close();
                path.MoveTo(cx - s * 0.55f, cy); path.QuadTo(cx - s * 0.95f, cy - s * 0.2f, cx - s * 0.9f, cy - s * 0.5f); path.LineTo(cx - s * 0.6f, cy - s * 0.1f); path.Close();
                break;
            case "FIEND":
                Humanoid(path, cx, cy, s, v);
                foreach (float dir in new[] { -1f, 1f })
                {
                    // The first triangle of each pass is a horn rooted in the head that Humanoid
                    // drew, the second shape a notched wing rooted at the shoulder.
                    path.MoveTo(cx + dir * s * 0.1f, cy - s * 0.7f); path.LineTo(cx + dir * s * 0.3f, cy - s * 1.05f); path.LineTo(cx + dir * s * 0.2f, cy - s * 0.65f); path.Close();
                    path.MoveTo(cx + dir * s * 0.2f, cy - s * 0.3f); path.LineTo(cx + dir * s * 0.95f, cy - s * 0.8f);
                    path.LineTo(cx + dir * s * 0.8f, cy - s * 0.3f); path.LineTo(cx + dir * s * 0.95f, cy); path.Close();
                }
                break;
            case "PYRO":
                for (int i = 0; i < 7; i++)
                {
                    // Seven flames fan out around straight up, which is -PI/2 because y points
                    // down, reaching 1.05 radians to either side. The cosine gives uneven but
                    // fixed lengths: 0.9s for i = 0, about 0.56s for i = 1 and 0.31s for i = 2.
                    float a = -MathF.PI / 2 + (i - 3) * 0.35f, r = s * (0.6f + 0.3f * MathF.Cos(i * 1.7f));
                    path.MoveTo(cx - s * 0.15f, cy + s * 0.5f); path.LineTo(cx + MathF.Cos(a) * r, cy + s * 0.1f + MathF.Sin(a) * r); path.LineTo(cx + s * 0.15f, cy + s * 0.5f); path.Close();
                }
                path.AddCircle(cx, cy + s * 0.35f, s * 0.35f);
                break;
            case "ROCK":
                path.AddOval(new SKRect(cx - s * 0.5f, cy - s * 0.4f, cx + s * 0.5f, cy + s * 0.4f));
                path.AddOval(new SKRect(cx - s * 0.25f, cy - s * 0.75f, cx + s * 0.25f, cy - s * 0.3f));
                path.AddOval(new SKRect(cx - s * 0.95f, cy - s * 0.3f, cx - s * 0.45f, cy + s * 0.6f));
                path.AddOval(new SKRect(cx + s * 0.45f, cy - s * 0.3f, cx + s * 0.95f, cy + s * 0.6f));
                path.AddOval(new SKRect(cx - s * 0.45f, cy + s * 0.3f, cx - s * 0.1f, cy + s * 0.8f));
                path.AddOval(new SKRect(cx + s * 0.1f, cy + s * 0.3f, cx + s * 0.45f, cy + s * 0.8f));
                break;
            case "PSYCHIC":
                path.AddCircle(cx, cy - s * 0.15f, s * 0.45f);
                path.AddOval(new SKRect(cx - s * 0.2f, cy + s * 0.25f, cx + s * 0.2f, cy + s * 0.75f));
                break;
            default:
                Humanoid(path, cx, cy, s, v);
                break;
        }
        // The shadow must come first so that the figure covers it. Save and Restore confine the
        // offset to this one call.
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) })
        {
            c.Save(); c.Translate(10, 14); c.DrawPath(path, shadow); c.Restore();
        }
        // The gradient spans cy - s to cy + s; Clamp holds the end colours for parts that reach
        // further, such as the hat tip at cy - 1.1s.
        using (var fill = SKShader.CreateLinearGradient(new SKPoint(cx, cy - s), new SKPoint(cx, cy + s),
                   [Art.Mix(attr.Main, SKColors.White, 0.1f), attr.Dark], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = fill, IsAntialias = true })
            c.DrawPath(path, p);
        // Rim and ink follow the same outline, so the order counts: 2 units of ink over 5 units of
        // rim leave 1.5 units of light on each side.
        using (var rim = new SKPaint { Color = attr.Light, IsStroke = true, StrokeWidth = 5, IsAntialias = true })
            c.DrawPath(path, rim);
        using (var ink = new SKPaint { Color = new SKColor(15, 10, 10), IsStroke = true, StrokeWidth = 2, IsAntialias = true })
            c.DrawPath(path, ink);
        // The rings go over the finished figure and share the centre cy - 0.1s with the eyes.
        // Half-widths are 0.7s, 0.82s and 0.94s, while the height grows by a fixed 16 units per
        // ring.
        if (card.TypeMonter == "PSYCHIC")
            using (var ring = new SKPaint { Color = attr.Light, IsStroke = true, StrokeWidth = 6, IsAntialias = true })
                for (int i = 0; i < 3; i++) c.DrawOval(new SKRect(cx - s * (0.7f + i * 0.12f), cy - s * 0.25f - i * 8, cx + s * (0.7f + i * 0.12f), cy + s * 0.05f + i * 8), ring);
        // Glowing eyes.
        using var eye = new SKPaint { Color = new SKColor(255, 250, 200), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 4) };
        // Each case gives the midpoint between the eyes and has to follow the head drawn for that
        // type above. The default matches Humanoid's head at cy - 0.55s, which also serves WARRIOR
        // and FIEND.
        var (ex, ey) = card.TypeMonter switch
        {
            "DRAGON" or "DEVINEBEAST" => (cx + s * 0.6f, cy - s * 0.52f),
            "BEAST" or "DINOSOUR" => (cx + s * 0.55f, cy - s * 0.3f),
            "AQUA" => (cx + s * 0.35f, cy - s * 0.05f),
            "MACHINE" => (cx, cy - s * 0.55f),
            "SPELLCASTER" => (cx, cy - s * 0.55f),
            "FAIRY" => (cx, cy - s * 0.3f),
            "PYRO" => (cx, cy + s * 0.3f),
            "ROCK" => (cx, cy - s * 0.55f),
            "PSYCHIC" => (cx, cy - s * 0.1f),
            _ => (cx, cy - s * 0.55f),
        };
        c.DrawCircle(ex - s * 0.06f, ey, s * 0.035f, eye);
        c.DrawCircle(ex + s * 0.06f, ey, s * 0.035f, eye);
    }

    /// <summary>
    /// Appends head, torso, legs and arms to the caller's path without painting, so callers can add
    /// more parts first. Only the shoulders follow v: they reach 0.255s at 0.85, just short of the
    /// arms at 0.3s, and 0.345s at 1.15, overlapping them.
    /// </summary>
    static void Humanoid(SKPath path, float cx, float cy, float s, float v)
    {
        path.AddCircle(cx, cy - s * 0.55f, s * 0.16f);
        path.MoveTo(cx - s * 0.3f * v, cy - s * 0.35f); path.LineTo(cx + s * 0.3f * v, cy - s * 0.35f);
        path.LineTo(cx + s * 0.2f, cy + s * 0.2f); path.LineTo(cx - s * 0.2f, cy + s * 0.2f); path.Close();
        path.AddRect(new SKRect(cx - s * 0.19f, cy + s * 0.18f, cx - s * 0.05f, cy + s * 0.85f));
        path.AddRect(new SKRect(cx + s * 0.05f, cy + s * 0.18f, cx + s * 0.19f, cy + s * 0.85f));
        path.AddRect(new SKRect(cx - s * 0.42f, cy - s * 0.33f, cx - s * 0.3f, cy + s * 0.15f));
        path.AddRect(new SKRect(cx + s * 0.3f, cy - s * 0.33f, cx + s * 0.42f, cy + s * 0.15f));
    }

    static void Sigil(SKCanvas c, Rng rng, float cx, float cy, float s, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using var line = new SKPaint { Color = attr.Light, IsStroke = true, StrokeWidth = 5, IsAntialias = true };
        using var dark = new SKPaint { Color = attr.Dark, IsStroke = true, StrokeWidth = 9, IsAntialias = true };
        // The upper bound is exclusive, so the star has 5 to 8 points.
        int points = rng.Int(5, 9);
        // The dark pass has to come first: 9 units under 5 leave a 2-unit dark border on each side
        // of the light circles.
        for (int pass = 0; pass < 2; pass++)
        {
            var p = pass == 0 ? dark : line;
            c.DrawCircle(cx, cy, s, p);
            c.DrawCircle(cx, cy, s * 0.8f, p);
            using var star = Art.StarPath(cx, cy, s * 0.8f, s * 0.35f, points, rng.Range(0, 1) + pass * 0);
            c.DrawPath(star, p);
            c.DrawCircle(cx, cy, s * 0.25f, p);
        }
        using var rune = new SKPaint { Color = attr.Light, IsAntialias = true };
        for (int i = 0; i < 16; i++)
        {
            // Sixteen dots, 22.5 degrees apart, sit at 0.9s, midway between the rings at s and
            // 0.8s. Their radii cycle through 7, 10 and 13 regardless of s.
            float a = i * MathF.PI / 8;
            c.DrawCircle(cx + MathF.Cos(a) * s * 0.9f, cy + MathF.Sin(a) * s * 0.9f, 7 + (i % 3) * 3, rune);
        }
    }

    static void Snare(SKCanvas c, Rng rng, float cx, float cy, float s, (SKColor Main, SKColor Light, SKColor Dark) attr)
    {
        using var fill = new SKPaint { Color = attr.Dark, IsAntialias = true };
        using var edge = new SKPaint { Color = attr.Light, IsStroke = true, StrokeWidth = 5, IsAntialias = true };
        // Gives 6 to 10 steps along each jaw, and both jaws share the count so their tips line up.
        int teeth = rng.Int(6, 11);
        foreach (float dir in new[] { -1f, 1f })
        {
            using var jaw = new SKPath();
            jaw.MoveTo(cx - s, cy + dir * s * 0.6f);
            for (int i = 0; i <= teeth; i++)
            {
                // The float s keeps this from being integer division. With 6 teeth the points lie
                // s / 3 apart, from cx - s to cx + s; even ones are tips 0.1s from the centre
                // line, odd ones notches at 0.35s.
                float x = cx - s + i * 2 * s / teeth;
                jaw.LineTo(x, cy + dir * (i % 2 == 0 ? s * 0.1f : s * 0.35f));
            }
            jaw.LineTo(cx + s, cy + dir * s * 0.6f);
            jaw.Close();
            c.DrawPath(jaw, fill);
            c.DrawPath(jaw, edge);
        }
        using var chain = new SKPaint { Color = attr.Light, IsStroke = true, StrokeWidth = 6, IsAntialias = true };
        // Links are 0.3s wide and 0.36s apart, so six of them run evenly from cx - 1.05s to cx +
        // 1.05s, below the jaws that end at 0.6s.
        for (int i = 0; i < 6; i++) c.DrawOval(new SKRect(cx - s * 1.05f + i * s * 0.36f, cy + s * 0.7f, cx - s * 0.75f + i * s * 0.36f, cy + s * 0.85f), chain);
    }
}
