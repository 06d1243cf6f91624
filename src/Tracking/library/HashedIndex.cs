using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Tavro.Engine;

namespace Tavro.Tracking.Library;

/// <summary>
/// Nearest-neighbour search over 256-bit descriptors by locality-sensitive hashing: each table keys a
/// descriptor by one of its sixteen 16-bit words, so near descriptors share a bucket in some table.
/// The keys are fixed (nothing is trained), the tables are flat arrays in bucket order, and the whole
/// index saves to and loads from one file.
/// </summary>
internal sealed class HashedIndex
{
    private const int Magic = 0x58444948;
    private const int FileVersion = 2;
    private const int KeyBits = 16;
    private const int Buckets = 1 << KeyBits;

    /// <summary>Buckets beyond this many entries hold featureless look-alikes; scanning them costs much and finds little.</summary>
    public const int MaxBucketScan = 512;

    /// <summary>Buckets one bit away from the key are scanned only while this small: the crowded ones cost most and rarely hold the runner-up.</summary>
    public const int MaxProbeScan = 32;

    private readonly ulong[] _desc;
    private readonly int[][] _offsets;
    private readonly int[][] _entries;

    private HashedIndex(ulong[] desc, int count, int[][] offsets, int[][] entries)
    {
        _desc = desc;
        Count = count;
        _offsets = offsets;
        _entries = entries;
    }

    public int Count { get; }
    public int Tables => _offsets.Length;

    /// <summary>Tables over the descriptors (four words each); <paramref name="tables"/> of the sixteen possible keys.</summary>
    public static HashedIndex Build(ulong[] desc, int count, int tables)
    {
        tables = Math.Clamp(tables, 1, 16);
        var offsets = new int[tables][];
        var entries = new int[tables][];
        Parallel.For(0, tables, t =>
        {
            var off = new int[Buckets + 1];
            for (int i = 0; i < count; i++) off[Key(desc, i, t) + 1]++;
            for (int b = 0; b < Buckets; b++) off[b + 1] += off[b];
            var fill = new int[Buckets];
            Array.Copy(off, fill, Buckets);
            var e = new int[count];
            for (int i = 0; i < count; i++) e[fill[Key(desc, i, t)]++] = i;
            offsets[t] = off;
            entries[t] = e;
        });
        return new HashedIndex(desc, count, offsets, entries);
    }

    private static int Key(ulong[] desc, int i, int t) => (int)(desc[4 * i + (t >> 2)] >> (16 * (t & 3))) & 0xFFFF;

    /// <summary>
    /// The two nearest descriptors (distinct entries) of each query row; an empty array when nothing shares a bucket.
    /// A query whose best match lies within <paramref name="probeBelow"/> bits also scans the buckets one bit away.
    /// </summary>
    public DMatch[][] KnnMatch(Mat query, int probeBelow) => KnnMatch(Pack(query), query.Rows, probeBelow);

    /// <summary>The query rows as four words each, the layout the index keeps.</summary>
    public static ulong[] Pack(Mat query)
    {
        int n = query.Rows, cols = Math.Min(32, query.Cols);
        var q = new ulong[n * 4];
        unsafe
        {
            for (int r = 0; r < n; r++)
                fixed (ulong* dst = &q[4 * r]) Buffer.MemoryCopy((byte*)query.Ptr(r), dst, 32, cols);
        }
        return q;
    }

    public DMatch[][] KnnMatch(ulong[] q, int n, int probeBelow)
    {
        var result = new DMatch[n][];
        const int chunk = 64;
        Parallel.For(0, (n + chunk - 1) / chunk, c =>
        {
            int end = Math.Min(n, (c + 1) * chunk);
            for (int r = c * chunk; r < end; r++) result[r] = Nearest(q, r, probeBelow);
        });
        return result;
    }

    private DMatch[] Nearest(ulong[] q, int r, int probeBelow)
    {
        ulong q0 = q[4 * r], q1 = q[4 * r + 1], q2 = q[4 * r + 2], q3 = q[4 * r + 3];
        int b1 = -1, b2 = -1, d1 = int.MaxValue, d2 = int.MaxValue;
        var desc = _desc;
        // Exact keys first; the buckets one bit away only for a query that found a likely match: its
        // runner-up decides the ratio test and is often a near miss of the key.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1 && d1 > probeBelow) break;
            for (int t = 0; t < _offsets.Length; t++)
            {
                int key = Key(q, r, t);
                var off = _offsets[t];
                var ent = _entries[t];
                for (int p = pass == 0 ? 0 : 1; p <= (pass == 0 ? 0 : KeyBits); p++)
                {
                    int k = p == 0 ? key : key ^ (1 << (p - 1));
                    int s = off[k], e = off[k + 1];
                    if (e - s > MaxBucketScan) e = s + MaxBucketScan;
                    if (p > 0 && e - s > MaxProbeScan) continue;
                    for (int j = s; j < e; j++)
                    {
                        int i = ent[j];
                        int d = BitOperations.PopCount(desc[4 * i] ^ q0) + BitOperations.PopCount(desc[4 * i + 1] ^ q1)
                              + BitOperations.PopCount(desc[4 * i + 2] ^ q2) + BitOperations.PopCount(desc[4 * i + 3] ^ q3);
                        if (d < d1)
                        {
                            if (i != b1) { b2 = b1; d2 = d1; }
                            b1 = i; d1 = d;
                        }
                        else if (d < d2 && i != b1) { b2 = i; d2 = d; }
                    }
                }
            }
        }
        if (b1 < 0) return Array.Empty<DMatch>();
        if (b2 < 0) return new[] { new DMatch(r, b1, d1) };
        return new[] { new DMatch(r, b1, d1), new DMatch(r, b2, d2) };
    }

    /// <summary>
    /// The two nearest entries among <paramref name="start"/> (inclusive) to <paramref name="end"/> of each
    /// query row, by exhaustive comparison: the hashing misses many of a small card's matches, an exact
    /// search over one picture's entries does not. Rows whose best lies beyond <paramref name="maxDistance"/> get none.
    /// </summary>
    public (int Best, int BestDistance, int Second, int SecondDistance)[] NearestInRange(ulong[] q, int n, int start, int end, int maxDistance) =>
        HammingScan.Nearest(q, n, _desc, start, end, maxDistance);

    /// <summary>Writes the index with the descriptors and their owners, tagged with <paramref name="fingerprint"/> of what it was built from.</summary>
    public void Save(string path, ulong fingerprint, int[] imageOf, int[] pointOf)
    {
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            Span<int> head = stackalloc int[] { Magic, FileVersion, Count, Tables, 0, 0 };
            MemoryMarshal.Write(MemoryMarshal.AsBytes(head[4..]), in fingerprint);
            f.Write(MemoryMarshal.AsBytes(head));
            ulong sum = 0;
            void Put(ReadOnlySpan<byte> b) { f.Write(b); sum = Checksum(b, sum); }
            Put(MemoryMarshal.AsBytes(_desc.AsSpan(0, 4 * Count)));
            Put(MemoryMarshal.AsBytes(imageOf.AsSpan(0, Count)));
            Put(MemoryMarshal.AsBytes(pointOf.AsSpan(0, Count)));
            for (int t = 0; t < Tables; t++)
            {
                Put(MemoryMarshal.AsBytes(_offsets[t].AsSpan()));
                Put(MemoryMarshal.AsBytes(_entries[t].AsSpan()));
            }
            Span<ulong> tail = stackalloc ulong[] { sum };
            f.Write(MemoryMarshal.AsBytes(tail));
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The index saved at <paramref name="path"/> when it was built from <paramref name="fingerprint"/> with
    /// <paramref name="tables"/> tables; null when missing, stale or damaged (damage is logged).
    /// </summary>
    public static HashedIndex? TryLoad(string path, ulong fingerprint, int tables, out int[] imageOf, out int[] pointOf)
    {
        imageOf = pointOf = Array.Empty<int>();
        if (!File.Exists(path)) return null;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<int> head = stackalloc int[6];
            ReadExactly(f, MemoryMarshal.AsBytes(head));
            if (head[0] != Magic) throw new InvalidDataException("not an index file");
            ulong stored = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(head[4..]));
            if (head[1] != FileVersion || stored != fingerprint || head[3] != tables) return null;
            int count = head[2];
            long expected = 24L + count * 32L + count * 8L + tables * ((Buckets + 1) * 4L + count * 4L) + 8;
            if (count < 0 || f.Length != expected) throw new InvalidDataException($"size {f.Length} where {expected} was expected");
            ulong sum = 0;
            void Get(Span<byte> b) { ReadExactly(f, b); sum = Checksum(b, sum); }
            var desc = new ulong[4 * count];
            Get(MemoryMarshal.AsBytes(desc.AsSpan()));
            imageOf = new int[count];
            pointOf = new int[count];
            Get(MemoryMarshal.AsBytes(imageOf.AsSpan()));
            Get(MemoryMarshal.AsBytes(pointOf.AsSpan()));
            var offsets = new int[tables][];
            var entries = new int[tables][];
            for (int t = 0; t < tables; t++)
            {
                offsets[t] = new int[Buckets + 1];
                entries[t] = new int[count];
                Get(MemoryMarshal.AsBytes(offsets[t].AsSpan()));
                Get(MemoryMarshal.AsBytes(entries[t].AsSpan()));
                // A damaged table would send the search outside the arrays.
                var off = offsets[t];
                if (off[0] != 0 || off[Buckets] != count) throw new InvalidDataException("table bounds");
                for (int b = 0; b < Buckets; b++) if (off[b + 1] < off[b]) throw new InvalidDataException("table order");
                foreach (int i in entries[t]) if ((uint)i >= (uint)count) throw new InvalidDataException("entry out of range");
            }
            Span<ulong> tail = stackalloc ulong[1];
            ReadExactly(f, MemoryMarshal.AsBytes(tail));
            if (tail[0] != sum) throw new InvalidDataException("checksum mismatch");
            return new HashedIndex(desc, count, offsets, entries);
        }
        catch (Exception e)
        {
            Log.Warning($"Descriptor index cache {path} unreadable, rebuilding: {e.Message}");
            imageOf = pointOf = Array.Empty<int>();
            return null;
        }
    }

    /// <summary>A quick running checksum (four independent lanes, so it keeps up with the disk).</summary>
    private static ulong Checksum(ReadOnlySpan<byte> bytes, ulong seed)
    {
        const ulong P = 0x9E3779B97F4A7C15;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong a = seed ^ 1, b = seed ^ 2, c = seed ^ 3, d = seed ^ 4;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * P; b = (b ^ words[i + 1]) * P;
            c = (c ^ words[i + 2]) * P; d = (d ^ words[i + 3]) * P;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * P;
        for (int j = words.Length * 8; j < bytes.Length; j++) b = (b ^ bytes[j]) * P;
        ulong h = a ^ BitOperations.RotateLeft(b, 17) ^ BitOperations.RotateLeft(c, 31) ^ BitOperations.RotateLeft(d, 47);
        return (h ^ (h >> 32)) * P + (ulong)bytes.Length;
    }

    private static void ReadExactly(Stream s, Span<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            // Large reads in pieces: one call is capped below 2 GB and some streams return less.
            int n = s.Read(buffer[..Math.Min(buffer.Length, 1 << 30)]);
            if (n <= 0) throw new EndOfStreamException("index file ends early");
            buffer = buffer[n..];
        }
    }
}
