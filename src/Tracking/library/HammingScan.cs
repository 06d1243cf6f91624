using System.Numerics;
using OpenCvSharp;

namespace Tavro.Tracking.Library;

/// <summary>
/// Exact two-nearest search over 256-bit descriptors held as four ulongs each. Written here rather than
/// taken from the matcher of the vision library, whose build scans about four times slower per core: a
/// frame's features against our own cards' features was most of a search's time.
/// </summary>
internal static class HammingScan
{
    /// <summary>Query rows per task; each pass over the library serves two of them, halving its loads.</summary>
    private const int Chunk = 64;

    public static DMatch[][] KnnMatch(Mat query, ulong[] train, int count)
    {
        int n = query.Rows;
        var q = HashedIndex.Pack(query);
        var near = new (int Best, int BestDistance, int Second, int SecondDistance)[n];
        Parallel.For(0, (n + Chunk - 1) / Chunk, c =>
        {
            int end = Math.Min(n, (c + 1) * Chunk);
            for (int r = c * Chunk; r < end; r += 2) Pair(q, r, Math.Min(r + 1, end - 1), train, 0, count, near);
        });
        var result = new DMatch[n][];
        for (int r = 0; r < n; r++)
        {
            var (i1, d1, i2, d2) = near[r];
            result[r] = i1 < 0 ? Array.Empty<DMatch>()
                : i2 < 0 ? new[] { new DMatch(r, i1, 0, d1) }
                : new[] { new DMatch(r, i1, 0, d1), new DMatch(r, i2, 0, d2) };
        }
        return result;
    }

    /// <summary>
    /// The two nearest of entries <paramref name="start"/> (inclusive) to <paramref name="end"/> for each of the
    /// first <paramref name="n"/> query rows, on this thread; a row whose best lies beyond <paramref name="maxDistance"/> gets none.
    /// </summary>
    public static (int Best, int BestDistance, int Second, int SecondDistance)[] Nearest(ulong[] q, int n, ulong[] train, int start, int end, int maxDistance)
    {
        var near = new (int, int, int, int)[n];
        for (int r = 0; r < n; r += 2) Pair(q, r, Math.Min(r + 1, n - 1), train, start, end, near);
        for (int r = 0; r < n; r++)
            if (near[r].Item2 > maxDistance) near[r] = (-1, int.MaxValue, -1, int.MaxValue);
        return near;
    }

    private static void Pair(ulong[] q, int r, int s, ulong[] t, int start, int end, (int, int, int, int)[] result)
    {
        ulong a0 = q[4 * r], a1 = q[4 * r + 1], a2 = q[4 * r + 2], a3 = q[4 * r + 3];
        ulong c0 = q[4 * s], c1 = q[4 * s + 1], c2 = q[4 * s + 2], c3 = q[4 * s + 3];
        int ai1 = -1, ai2 = -1, ad1 = int.MaxValue, ad2 = int.MaxValue;
        int ci1 = -1, ci2 = -1, cd1 = int.MaxValue, cd2 = int.MaxValue;
        for (int j = start, o = 4 * start; j < end; j++, o += 4)
        {
            ulong t0 = t[o], t1 = t[o + 1], t2 = t[o + 2], t3 = t[o + 3];
            int d = BitOperations.PopCount(a0 ^ t0) + BitOperations.PopCount(a1 ^ t1) + BitOperations.PopCount(a2 ^ t2) + BitOperations.PopCount(a3 ^ t3);
            int e = BitOperations.PopCount(c0 ^ t0) + BitOperations.PopCount(c1 ^ t1) + BitOperations.PopCount(c2 ^ t2) + BitOperations.PopCount(c3 ^ t3);
            if (d < ad2)
            {
                if (d < ad1) { ad2 = ad1; ai2 = ai1; ad1 = d; ai1 = j; }
                else { ad2 = d; ai2 = j; }
            }
            if (e < cd2)
            {
                if (e < cd1) { cd2 = cd1; ci2 = ci1; cd1 = e; ci1 = j; }
                else { cd2 = e; ci2 = j; }
            }
        }
        result[r] = (ai1, ad1, ai2, ad2);
        if (s != r) result[s] = (ci1, cd1, ci2, cd2);
    }
}
