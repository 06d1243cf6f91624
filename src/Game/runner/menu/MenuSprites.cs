/*
 * Draws the menu's star, padlock and chevron in code and hands them out as white sprites that an
 * Image can tint. Each public method passes a name, a pixel size and a point test to Get, which
 * returns the cached sprite or samples the test over the pixel grid and uploads the result as a
 * texture. The cache belongs to one renderer, so a host must be running before a sprite is asked
 * for.
 */
using System.Numerics;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Small white shapes the runner menu draws with (stars, a padlock, chevrons), made once per renderer.</summary>
public static class MenuSprites
{
    private static readonly Dictionary<string, Sprite> _cache = new();
    private static IRenderer? _owner;

    public static Sprite Star(int size = 96) => Get("star", size, InStar);
    public static Sprite Padlock(int size = 96) => Get("padlock", size, InPadlock);
    /// <summary>A chevron pointing right; mirror it with a negative x scale for left.</summary>
    public static Sprite Chevron(int size = 96) => Get("chevron", size, InChevron);

    // Shapes are tested in a unit square (0..1, y down), so each reads at any size.
    private static readonly Vector2[] _star = Enumerable.Range(0, 10).Select(i =>
    {
        // Even points lie on the outer radius and odd ones on the inner, 36 degrees apart from the
        // top: point 0 is (0.5, 0.05), point 5 is (0.5, 0.74).
        float r = i % 2 == 0 ? 0.49f : 0.2f;
        float a = i * MathF.PI / 5;
        return new Vector2(0.5f + r * MathF.Sin(a), 0.54f - r * MathF.Cos(a));
    }).ToArray();

    private static bool InStar(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = _star.Length - 1; i < _star.Length; j = i++)
        {
            var a = _star[i];
            var b = _star[j];
            // Even-odd rule: an edge crossed to the right of the point flips the result. The first
            // test also rules out level edges, so the division never meets zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool InPadlock(Vector2 p)
    {
        bool body = p.X >= 0.18f && p.X <= 0.82f && p.Y >= 0.45f && p.Y <= 0.92f;
        var c = p - new Vector2(0.5f, 0.45f);
        float d = c.Length();
        // The ring runs down to 0.47, past the body's top at 0.45, so no gap shows between them.
        bool shackle = p.Y <= 0.47f && d <= 0.26f && d >= 0.16f;
        bool hole = MathF.Abs(p.X - 0.5f) < 0.05f && p.Y > 0.6f && p.Y < 0.78f;
        return (body || shackle) && !hole;
    }

    private static bool InChevron(Vector2 p)
    {
        // Two thick strokes meeting at the right.
        float d1 = DistToSegment(p, new Vector2(0.32f, 0.15f), new Vector2(0.7f, 0.5f));
        float d2 = DistToSegment(p, new Vector2(0.7f, 0.5f), new Vector2(0.32f, 0.85f));
        return MathF.Min(d1, d2) <= 0.09f;
    }

    private static float DistToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment, which rounds the stroke's ends. The two
        // ends must differ, or the length is zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Sprite Get(string name, int size, Func<Vector2, bool> inside)
    {
        var renderer = Host.Current?.Renderer ?? throw new InvalidOperationException("No host is running.");
        // Textures made by another renderer are of no use to this one, so a change of renderer
        // drops them all.
        if (_owner != renderer) { _cache.Clear(); _owner = renderer; }
        string key = name + size;
        if (_cache.TryGetValue(key, out var s)) return s;
        var px = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        if (inside(new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size))) hits++;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Alpha is the share of the 16 samples that fall inside, which smooths the edges:
                // 8 hits give 127.
                px[i + 3] = (byte)(hits * 255 / (n * n));
            }
        s = new Sprite(renderer.CreateTexture(size, size, px, key), name: key);
        _cache[key] = s;
        return s;
    }
}
