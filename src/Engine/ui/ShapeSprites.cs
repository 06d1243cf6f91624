namespace Tavro.Engine;

/// <summary>Anti-aliased shapes made in code, for UI that needs no picture file: discs, rings, soft glows.</summary>
public static class ShapeSprites
{
    private static readonly Dictionary<string, Sprite> _cache = new();
    private static IRenderer? _owner;

    private static IRenderer Renderer => Host.Current?.Renderer ?? throw new InvalidOperationException("No host is running.");

    /// <summary>A white disc (tint it with the image colour).</summary>
    public static Sprite Circle(int size = 128) => Get($"circle{size}", size, (x, y, r) => Coverage(r - Dist(x, y, size)));

    /// <summary>A white ring of <paramref name="thickness"/> (fraction of the radius) covering <paramref name="arc"/> of a turn,
    /// clockwise from the top, its ends fading out so it reads as a spinner.</summary>
    public static Sprite Ring(int size = 128, float thickness = 0.18f, float arc = 0.75f) =>
        Get($"ring{size}-{thickness}-{arc}", size, (x, y, r) =>
        {
            float d = Dist(x, y, size);
            float inner = r * (1 - thickness);
            float a = Coverage(r - d) * Coverage(d - inner);
            if (a <= 0) return 0;
            float angle = MathF.Atan2(x - size / 2f, -(y - size / 2f));
            float turn = (angle < 0 ? angle + 2 * MathF.PI : angle) / (2 * MathF.PI);
            return turn > arc ? 0 : a * MathF.Min(1f, turn / arc * 1.6f);
        });

    /// <summary>A white disc fading from the centre to transparent at its edge.</summary>
    public static Sprite Glow(int size = 128) => Get($"glow{size}", size, (x, y, r) =>
    {
        float t = 1 - Dist(x, y, size) / r;
        return t <= 0 ? 0 : t * t;
    });

    private static float Dist(float x, float y, int size) => MathF.Sqrt((x - size / 2f + 0.5f) * (x - size / 2f + 0.5f) + (y - size / 2f + 0.5f) * (y - size / 2f + 0.5f));
    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static Sprite Get(string key, int size, Func<float, float, float, float> alpha)
    {
        var renderer = Renderer;
        if (_owner != renderer) { _cache.Clear(); _owner = renderer; }
        if (_cache.TryGetValue(key, out var s)) return s;
        var px = new byte[size * size * 4];
        float r = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(alpha(x, y, r), 0f, 1f) * 255);
            }
        s = new Sprite(renderer.CreateTexture(size, size, px, key), name: key);
        _cache[key] = s;
        return s;
    }
}
