using System.Diagnostics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Tavro.Engine;

namespace Tavro.Tracking.Library;

/// <summary>
/// The set of pictures the tracker can recognise: one per card (named by its file name) plus "White".
/// Features are computed once and cached on disk beside the pictures (in a hidden ".features" folder,
/// or a temp folder when that cannot be written); a cache entry is rebuilt when its picture's size or
/// time stamp changes. All descriptors sit in one index so a frame is matched against the whole
/// library at once; a large library's index is cached there too ("index.lsh"), rebuilt when any picture changes.
/// </summary>
public sealed class ReferenceLibrary : IDisposable
{
    public const double DefaultCardWidthMeters = 0.063;
    public const double DefaultQualityThreshold = 50;
    public const int ThumbnailWidth = 96;

    /// <summary>Where our card faces print the name, as fractions of the face (left, top, width, height), and the size it is kept at.</summary>
    public static readonly Rect2d NameBandArea = new(0.08, 0.045, 0.72, 0.095);
    public static readonly Size NameBandSize = new(192, 36);
    private const int CacheVersion = 8;
    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg", ".bmp", ".webp" };

    private readonly List<ReferenceImage> _images = new();
    private readonly Dictionary<string, ReferenceImage> _byName = new(StringComparer.Ordinal);
    private DescriptorIndex? _index;

    public IReadOnlyList<ReferenceImage> Images => _images;
    public int Count => _images.Count;

    /// <summary>Pictures whose quality score fell below the threshold when they were added.</summary>
    public List<(string Name, PictureQuality Quality)> LowQuality { get; } = new();

    /// <summary>Pictures analysed afresh / taken from the feature cache by the last load.</summary>
    public int AnalysedCount { get; private set; }
    public int CachedCount { get; private set; }

    /// <summary>Pictures that could not be read.</summary>
    public List<string> Skipped { get; } = new();

    public ReferenceImage? Find(string name) => _byName.GetValueOrDefault(name);

    internal DescriptorIndex Index => _index ??= new DescriptorIndex(_images, _indexCache, _fingerprint, IndexBruteForceLimit);

    /// <summary>Above this many descriptors the index is hashed (and cached on disk for libraries loaded from a folder).</summary>
    internal int IndexBruteForceLimit { get; set; } = DescriptorIndex.BruteForceLimit;

    private string? _indexCache;
    private ulong _fingerprint = 14695981039346656037;

    private void Fingerprint(string file, ReferenceImage img)
    {
        var info = new FileInfo(file);
        foreach (long v in new long[] { CacheVersion, info.Length, info.LastWriteTimeUtc.Ticks, img.Points.Length, img.Descriptors.Cols })
            _fingerprint = Mix(_fingerprint, (ulong)v);
        foreach (char c in Path.GetFullPath(file) + "\0" + img.Name) _fingerprint = Mix(_fingerprint, c);
    }

    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211;
        return h ^ (h >> 29);
    }

    /// <summary>The game's card pictures: content/Card below the working folder or the executable's folder.</summary>
    public static string DefaultFolder()
    {
        foreach (var root in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(root); dir is not null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content", "Card");
                if (Directory.Exists(c)) return c;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content", "Card");
    }

    /// <summary>A card name usable as a file name: no separators, no parent references.</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 128 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\');

    /// <summary>
    /// Loads every picture of <paramref name="folder"/> (plus <paramref name="extraPictures"/>, e.g. the
    /// White card kept elsewhere). Unreadable pictures are logged and skipped; a missing folder gives an empty library.
    /// </summary>
    public static ReferenceLibrary Load(string folder, double cardWidthMeters = DefaultCardWidthMeters,
        IEnumerable<string>? extraPictures = null, string? cacheFolder = null, double qualityThreshold = DefaultQualityThreshold)
    {
        var sw = Stopwatch.StartNew();
        var lib = new ReferenceLibrary();
        var files = new List<string>();
        if (Directory.Exists(folder))
            files.AddRange(Directory.EnumerateFiles(folder).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).OrderBy(f => f, StringComparer.Ordinal));
        else
            Log.Warning($"Card picture folder not found: {folder}");
        if (extraPictures is not null) files.AddRange(extraPictures.Where(File.Exists));
        if (!files.Any(f => Path.GetFileNameWithoutExtension(f) == "White"))
            Log.Warning("No \"White\" card picture in the library");

        string cache = ResolveCache(folder, cacheFolder);
        int built = 0;
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (lib._byName.ContainsKey(name))
            {
                Log.Warning($"Card picture '{name}' appears twice; keeping the first ({file} ignored)");
                continue;
            }
            var img = LoadCached(cache, file, name, cardWidthMeters);
            if (img is null)
            {
                img = Build(file, name, cardWidthMeters);
                if (img is null) { lib.Skipped.Add(name); continue; }
                built++;
                SaveCache(cache, file, img);
            }
            lib.AddImage(img, qualityThreshold);
            lib.Fingerprint(file, img);
        }
        lib._indexCache = Path.Combine(cache, "index.lsh");
        lib.AnalysedCount = built;
        lib.CachedCount = lib.Count - built;
        Log.Info($"Reference library: {lib.Count} pictures ({built} analysed, {lib.Count - built} from cache) in {sw.ElapsedMilliseconds} ms");
        return lib;
    }

    /// <summary>Adds a picture held in memory (BGR or grey). Returns null and logs when it has too little texture to track.</summary>
    public ReferenceImage? Add(string name, Mat picture, double widthMeters = DefaultCardWidthMeters, double qualityThreshold = DefaultQualityThreshold)
    {
        var img = Analyse(picture, name, widthMeters);
        if (img is null) return null;
        if (_byName.Remove(name, out var old)) { _images.Remove(old); old.Dispose(); }
        // A picture held only in memory: the index on disk no longer describes this library.
        _indexCache = null;
        AddImage(img, qualityThreshold);
        return img;
    }

    private void AddImage(ReferenceImage img, double threshold)
    {
        if (img.Quality.Score < threshold)
        {
            LowQuality.Add((img.Name, img.Quality));
            Log.Warning($"Card picture '{img.Name}' tracks poorly: quality {img.Quality} is below {threshold:0}");
        }
        _images.Add(img);
        _byName[img.Name] = img;
        _index = null;
        lock (_distinctLock)
        {
            foreach (var m in _distinct.Values) m?.Dispose();
            _distinct.Clear();
        }
    }

    private readonly object _distinctLock = new();
    private readonly Dictionary<Size, Mat?> _distinct = new();

    /// <summary>
    /// Thumbnail pixels where the library's pictures of this size differ most from one another (the upper half by
    /// their spread across the library): for cards of one frame style, the art and the name. Null with too few pictures.
    /// </summary>
    internal Mat? DistinctMask(Size thumbnail)
    {
        lock (_distinctLock)
        {
            if (_distinct.TryGetValue(thumbnail, out var known)) return known;
            var same = _images.Where(i => i.Thumbnail.Size() == thumbnail).ToList();
            Mat? mask = null;
            if (same.Count >= 4)
            {
                using var sum = new Mat(thumbnail, MatType.CV_32FC1, Scalar.All(0));
                using var sumSq = new Mat(thumbnail, MatType.CV_32FC1, Scalar.All(0));
                using var all = new Mat(thumbnail, MatType.CV_8UC1, Scalar.All(255));
                foreach (var img in same)
                {
                    using var z = Detect.Geometry.Standardise(img.Thumbnail, all);
                    Cv2.Add(sum, z, sum);
                    using var z2 = new Mat();
                    Cv2.Multiply(z, z, z2);
                    Cv2.Add(sumSq, z2, sumSq);
                }
                Cv2.Divide(sum, new Scalar(same.Count), sum);
                Cv2.Divide(sumSq, new Scalar(same.Count), sumSq);
                using var m2 = new Mat();
                Cv2.Multiply(sum, sum, m2);
                Cv2.Subtract(sumSq, m2, sumSq);
                var spread = new float[thumbnail.Width * thumbnail.Height];
                sumSq.GetArray(out float[] values);
                Array.Copy(values, spread, spread.Length);
                Array.Sort(spread);
                double median = spread[spread.Length / 2];
                mask = new Mat();
                Cv2.Compare(sumSq, new Scalar(median), mask, CmpTypes.GT);
            }
            _distinct[thumbnail] = mask;
            return mask;
        }
    }

    /// <summary>Builds the matching index now instead of on the first frame.</summary>
    public void Prepare() => _ = Index;

    /// <summary>Quality of a picture without adding it (the content tool checks every card face with this).</summary>
    public static PictureQuality AssessPicture(Mat picture)
    {
        using var img = Analyse(picture, "probe", DefaultCardWidthMeters, minFeatures: 0);
        return img?.Quality ?? new PictureQuality(0, 0, 0, 0, 0);
    }

    private static ReferenceImage? Build(string file, string name, double widthMeters)
    {
        Mat pic;
        try { pic = Cv2.ImRead(file, ImreadModes.Grayscale); }
        catch (Exception e) { Log.Error($"Card picture '{file}' could not be read: {e.Message}"); return null; }
        using (pic)
        {
            if (pic.Empty())
            {
                Log.Error($"Card picture '{file}' could not be read (corrupt or not an image); skipped");
                return null;
            }
            return Analyse(pic, name, widthMeters);
        }
    }

    private static ReferenceImage? Analyse(Mat picture, string name, double widthMeters, int minFeatures = 12)
    {
        if (picture.Empty() || picture.Width < 16 || picture.Height < 16)
        {
            Log.Error($"Card picture '{name}' is empty or too small; skipped");
            return null;
        }
        using var gray = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(gray);
        else if (picture.Channels() == 4) Cv2.CvtColor(picture, gray, ColorConversionCodes.BGRA2GRAY);
        else Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        var size = new Size(Math.Max(1, (int)Math.Round(FeatureExtractor.ReferenceHeight * (double)gray.Width / gray.Height)), FeatureExtractor.ReferenceHeight);
        using var scaled = new Mat();
        Cv2.Resize(gray, scaled, size, 0, 0, InterpolationFlags.Area);
        var (points, desc) = FeatureExtractor.Describe(scaled);
        var quality = FeatureExtractor.Assess(points, desc, size);
        int baseCount = points.Length;
        if (points.Length >= minFeatures && minFeatures > 0)
        {
            var (vp, vd) = FeatureExtractor.DescribeTiltedViews(scaled);
            using (vd)
            {
                if (vp.Length > 0)
                {
                    var both = new Mat();
                    Cv2.VConcat(new[] { desc, vd }, both);
                    desc.Dispose();
                    desc = both;
                    points = points.Concat(vp).ToArray();
                }
            }
        }
        if (points.Length < minFeatures)
        {
            Log.Error($"Card picture '{name}' has too little texture to be recognised ({points.Length} features); skipped");
            desc.Dispose();
            return null;
        }
        return new ReferenceImage(name, widthMeters, gray.Height / (double)gray.Width, size, points, desc, baseCount, MakeThumbnail(scaled), quality, MakeNameBand(scaled));
    }

    internal static Size ThumbnailSize(Size reference) =>
        new(ThumbnailWidth, Math.Max(1, (int)Math.Round(ThumbnailWidth * (double)reference.Height / reference.Width)));

    private static Mat MakeNameBand(Mat gray)
    {
        var a = NameBandArea;
        var rect = new OpenCvSharp.Rect((int)(a.X * gray.Width), (int)(a.Y * gray.Height), Math.Max(1, (int)(a.Width * gray.Width)), Math.Max(1, (int)(a.Height * gray.Height)));
        using var roi = new Mat(gray, rect);
        var band = new Mat();
        Cv2.Resize(roi, band, NameBandSize, 0, 0, InterpolationFlags.Area);
        return band;
    }

    private static Mat MakeThumbnail(Mat gray)
    {
        var t = new Mat();
        Cv2.Resize(gray, t, ThumbnailSize(gray.Size()), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(t, t, new Size(3, 3), 0);
        return t;
    }

    private static string ResolveCache(string folder, string? cacheFolder)
    {
        foreach (var candidate in new[] { cacheFolder, Path.Combine(folder, ".features"), Path.Combine(Path.GetTempPath(), "tavro-features", Hash(Path.GetFullPath(folder))) })
        {
            if (candidate is null) continue;
            try
            {
                Directory.CreateDirectory(candidate);
                var probe = Path.Combine(candidate, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return candidate;
            }
            catch (Exception) { /* try the next place */ }
        }
        return Path.GetTempPath();
    }

    private static string Hash(string s)
    {
        ulong h = 1469598103934665603;
        foreach (char c in s) { h ^= c; h *= 1099511628211; }
        return h.ToString("x16");
    }

    private static string CachePath(string cache, string file) =>
        Path.Combine(cache, Path.GetFileNameWithoutExtension(file) + "." + Hash(Path.GetFullPath(file))[..8] + ".orb");

    private static ReferenceImage? LoadCached(string cache, string file, string name, double widthMeters)
    {
        var path = CachePath(cache, file);
        if (!File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(file);
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadInt32() != 0x46564154 || r.ReadInt32() != CacheVersion) return null;
            if (r.ReadInt64() != info.Length || r.ReadInt64() != info.LastWriteTimeUtc.Ticks) return null;
            var size = new Size(r.ReadInt32(), r.ReadInt32());
            double aspect = r.ReadDouble();
            int baseCount = r.ReadInt32();
            var q = new PictureQuality(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt32());
            int n = r.ReadInt32(), cols = r.ReadInt32();
            var pts = new Point2f[n];
            for (int i = 0; i < n; i++) pts[i] = new Point2f(r.ReadSingle(), r.ReadSingle());
            var desc = new Mat(n, cols, MatType.CV_8UC1);
            if (n > 0) System.Runtime.InteropServices.Marshal.Copy(r.ReadBytes(n * cols), 0, desc.Data, n * cols);
            var ts = ThumbnailSize(size);
            var thumb = new Mat(ts.Height, ts.Width, MatType.CV_8UC1);
            System.Runtime.InteropServices.Marshal.Copy(r.ReadBytes(ts.Width * ts.Height), 0, thumb.Data, ts.Width * ts.Height);
            var band = new Mat(NameBandSize.Height, NameBandSize.Width, MatType.CV_8UC1);
            System.Runtime.InteropServices.Marshal.Copy(r.ReadBytes(band.Width * band.Height), 0, band.Data, band.Width * band.Height);
            return new ReferenceImage(name, widthMeters, aspect, size, pts, desc, baseCount, thumb, q, band);
        }
        catch (Exception e)
        {
            Log.Warning($"Feature cache for '{name}' unreadable, rebuilding: {e.Message}");
            return null;
        }
    }

    private static void SaveCache(string cache, string file, ReferenceImage img)
    {
        try
        {
            var info = new FileInfo(file);
            var path = CachePath(cache, file);
            var tmp = path + ".tmp";
            using (var w = new BinaryWriter(File.Create(tmp)))
            {
                w.Write(0x46564154); w.Write(CacheVersion);
                w.Write(info.Length); w.Write(info.LastWriteTimeUtc.Ticks);
                w.Write(img.Size.Width); w.Write(img.Size.Height); w.Write(img.Aspect); w.Write(img.BaseCount);
                var q = img.Quality;
                w.Write(q.Score); w.Write(q.Texture); w.Write(q.Spread); w.Write(q.Distinctness); w.Write(q.Keypoints);
                int n = img.Points.Length, cols = img.Descriptors.Cols;
                w.Write(n); w.Write(cols);
                foreach (var p in img.Points) { w.Write(p.X); w.Write(p.Y); }
                var bytes = new byte[n * cols];
                if (n > 0) System.Runtime.InteropServices.Marshal.Copy(img.Descriptors.Data, bytes, 0, bytes.Length);
                w.Write(bytes);
                var tb = new byte[img.Thumbnail.Width * img.Thumbnail.Height];
                System.Runtime.InteropServices.Marshal.Copy(img.Thumbnail.Data, tb, 0, tb.Length);
                w.Write(tb);
                var nb = new byte[img.NameBand.Width * img.NameBand.Height];
                System.Runtime.InteropServices.Marshal.Copy(img.NameBand.Data, nb, 0, nb.Length);
                w.Write(nb);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Feature cache for '{img.Name}' not written: {e.Message}");
        }
    }

    public void Dispose()
    {
        _index = null;
        lock (_distinctLock)
        {
            foreach (var m in _distinct.Values) m?.Dispose();
            _distinct.Clear();
        }
        foreach (var i in _images) i.Dispose();
        _images.Clear();
        _byName.Clear();
    }
}

/// <summary>
/// All library descriptors in one index, every view of every picture included: exact brute force while
/// small, hashed beyond (saved beside the feature cache so start-up need not rebuild it).
/// </summary>
internal sealed class DescriptorIndex
{
    public const int BruteForceLimit = 60_000;

    /// <summary>Tables of the hashed index; each holds every descriptor once.</summary>
    public const int HashTables = 16;

    private readonly ulong[]? _flat;
    private readonly HashedIndex? _hashed;

    /// <summary>Builds the index (or loads it from <paramref name="cacheFile"/> when that was built from the same pictures).</summary>
    public DescriptorIndex(IReadOnlyList<ReferenceImage> images, string? cacheFile = null, ulong fingerprint = 0, int bruteForceLimit = BruteForceLimit)
    {
        int total = images.Sum(i => i.Descriptors.Rows);
        Count = total;
        if (total > bruteForceLimit && cacheFile is not null)
        {
            _hashed = HashedIndex.TryLoad(cacheFile, fingerprint, HashTables, out var imageOf, out var pointOf);
            if (_hashed is not null && _hashed.Count == total && Owners(images, imageOf, pointOf))
            {
                ImageOf = imageOf;
                PointOf = pointOf;
                FromCache = true;
                return;
            }
            if (_hashed is not null) Log.Warning($"Descriptor index cache {cacheFile} does not fit the pictures, rebuilding");
        }

        ImageOf = new int[total];
        PointOf = new int[total];
        var flat = new ulong[4 * total];
        int row = 0;
        unsafe
        {
            fixed (ulong* dst = flat)
            {
                for (int i = 0; i < images.Count; i++)
                {
                    var d = images[i].Descriptors;
                    int n = d.Rows, cols = Math.Min(32, d.Cols);
                    for (int k = 0; k < n; k++)
                    {
                        Buffer.MemoryCopy((byte*)d.Ptr(k), (byte*)(dst + 4 * row), 32, cols);
                        ImageOf[row] = i;
                        PointOf[row] = k;
                        row++;
                    }
                }
            }
        }
        if (total <= bruteForceLimit)
        {
            _flat = flat;
            return;
        }
        _hashed = HashedIndex.Build(flat, total, HashTables);
        if (cacheFile is null) return;
        try { _hashed.Save(cacheFile, fingerprint, ImageOf, PointOf); }
        catch (Exception e) { Log.Warning($"Descriptor index cache {cacheFile} not written: {e.Message}"); }
    }

    /// <summary>Every entry names a picture and one of its features, picture by picture (a damaged cache must not point elsewhere).</summary>
    private static bool Owners(IReadOnlyList<ReferenceImage> images, int[] imageOf, int[] pointOf)
    {
        for (int i = 0; i < imageOf.Length; i++)
            if ((uint)imageOf[i] >= (uint)images.Count || (i > 0 && imageOf[i] < imageOf[i - 1]) || (uint)pointOf[i] >= (uint)images[imageOf[i]].Points.Length) return false;
        return true;
    }

    public int Count { get; }
    public int[] ImageOf { get; }
    public int[] PointOf { get; }
    public bool Hashed => _hashed is not null;

    /// <summary>Whether the hashed index came from its cache file.</summary>
    public bool FromCache { get; }

    public DMatch[][] KnnMatch(Mat query)
    {
        if (Count == 0 || query.Rows == 0) return Array.Empty<DMatch[]>();
        return _hashed is not null ? _hashed.KnnMatch(query, ProbeBelow) : HammingScan.KnnMatch(query, _flat!, Count);
    }

    private int[]? _firstOf;

    /// <summary>
    /// Exact matches of the query rows against one picture's features only (for a hashed index): best and
    /// runner-up, both within the picture, as (query row, entry, distance, runner-up entry, its distance).
    /// </summary>
    internal (int Best, int BestDistance, int Second, int SecondDistance)[] NearestInPicture(ulong[] packedQuery, int rows, int image, int maxDistance)
    {
        if (_hashed is null) throw new InvalidOperationException("exact picture search is for the hashed index");
        var first = _firstOf ??= FirstOf();
        return _hashed.NearestInRange(packedQuery, rows, first[image], first[image + 1], maxDistance);
    }

    /// <summary>Where each picture's entries start (they are stored picture by picture).</summary>
    private int[] FirstOf()
    {
        int images = ImageOf.Length == 0 ? 0 : ImageOf.Max() + 1;
        var first = new int[images + 1];
        foreach (int i in ImageOf) first[i + 1]++;
        for (int i = 0; i < images; i++) first[i + 1] += first[i];
        return first;
    }

    /// <summary>
    /// Queries whose best hashed match is this close (the detector's default limit for a match) also search the
    /// buckets next to their keys: exact keys alone often miss the runner-up, and the ratio test then lets
    /// through matches to the wrong spot, which skew the pose.
    /// </summary>
    public const int ProbeBelow = 70;
}
