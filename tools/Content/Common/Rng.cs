namespace Tavro.Tools.Content;

/// <summary>Small deterministic generator (SplitMix64) so that the same name always gives the same asset,
/// whatever the runtime's own Random does between versions.</summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;
    public Rng(string key, string salt = "") => _state = Hash(salt + "\u0001" + key);

    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);
    public float Range(float a, float b) => a + (b - a) * Next();
    public int Int(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)(NextULong() % (ulong)(maxExclusive - minInclusive));
    public bool Chance(float p) => Next() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
}
