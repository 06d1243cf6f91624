using OpenCvSharp;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Detect;

/// <summary>A card found in one frame: its reference, homography (reference space to pixels) and the matches behind it.</summary>
public sealed class Detection
{
    internal Detection(ReferenceImage reference, double[] homography, Point2f[] corners, Point2f[] refPoints, Point2f[] framePoints, double appearance)
    {
        Reference = reference;
        Homography = homography;
        Corners = corners;
        RefPoints = refPoints;
        FramePoints = framePoints;
        Appearance = appearance;
    }

    public ReferenceImage Reference { get; }
    public string Name => Reference.Name;
    internal double[] Homography { get; }

    /// <summary>TL, TR, BR, BL of the card face in pixels.</summary>
    public Point2f[] Corners { get; }
    internal Point2f[] RefPoints { get; }
    internal Point2f[] FramePoints { get; }
    public int Inliers => RefPoints.Length;

    /// <summary>Correlation of the rectified frame with the reference picture, -1 to 1.</summary>
    public double Appearance { get; }
}

public sealed class DetectorOptions
{
    public int FrameFeatures { get; set; } = 1600;
    public int MinInliers { get; set; } = 15;
    public double MinAppearance { get; set; } = 0.55;
    public int MaxCandidates { get; set; } = 16;
    public float RatioTest { get; set; } = 0.8f;
    public int MaxHammingDistance { get; set; } = 70;

    /// <summary>A match failing the ratio test only because its runner-up lies in another picture is kept when this close.</summary>
    public int LookAlikeDistance { get; set; } = 40;
}

/// <summary>
/// Finds library cards in a grey frame: ORB features matched against the whole library at once,
/// votes per picture, RANSAC homography per candidate, a plausibility check on the quadrilateral,
/// and an appearance check of the rectified card against its picture, which also tells apart
/// pictures that share most of their art.
/// </summary>
public sealed class CardDetector : IDisposable
{
    private readonly ReferenceLibrary _library;
    private readonly Dictionary<int, ORB> _orbs = new();

    public CardDetector(ReferenceLibrary library, DetectorOptions? options = null)
    {
        _library = library;
        Options = options ?? new DetectorOptions();
    }

    public DetectorOptions Options { get; }

    /// <summary>Where the last call spent its time: features, library matching, geometric and appearance checks.</summary>
    public double LastFeatureMs { get; private set; }
    public double LastMatchMs { get; private set; }
    public double LastVerifyMs { get; private set; }
    public int LastCandidates { get; private set; }
    public double LastRansacMs { get; private set; }

    public List<Detection> Detect(Mat gray, Mat? mask = null)
    {
        var result = new List<Detection>();
        if (_library.Count == 0 || gray.Empty()) return result;
        var index = _library.Index;
        if (index.Count == 0) return result;

        // Dim frames have weak corners: lower the FAST threshold with the exposure.
        double mean = Cv2.Mean(gray).Val0;
        int thr = Math.Clamp((int)Math.Round(14 * mean / 128), 4, 14);
        if (!_orbs.TryGetValue(thr, out var orb)) _orbs[thr] = orb = FeatureExtractor.CreateFrameOrb(Options.FrameFeatures, thr);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var desc = new Mat();
        orb.DetectAndCompute(gray, mask ?? new Mat(), out var kps, desc);
        if (kps.Length < Options.MinInliers) return result;

        LastFeatureMs = sw.Elapsed.TotalMilliseconds; sw.Restart();
        var knn = index.KnnMatch(desc);
        var images = _library.Images;
        LastMatchMs = sw.Elapsed.TotalMilliseconds; sw.Restart();
        var votes = new Dictionary<int, List<(int q, int p)>>();
        foreach (var m in knn)
        {
            if (m.Length == 0) continue;
            var best = m[0];
            if (best.Distance > Options.MaxHammingDistance) continue;
            int img = index.ImageOf[best.TrainIdx];
            // Near-identical pictures share descriptors: a runner-up in another picture is no ambiguity here.
            if (m.Length > 1 && best.Distance > Options.RatioTest * m[1].Distance)
            {
                int img2 = index.ImageOf[m[1].TrainIdx];
                if (img2 != img && best.Distance > Options.LookAlikeDistance) continue;
                // The same spot described in another view of the picture is no ambiguity either.
                if (img2 == img && Geometry.Distance(images[img].Points[index.PointOf[best.TrainIdx]], images[img].Points[index.PointOf[m[1].TrainIdx]]) > 6) continue;
            }
            if (!votes.TryGetValue(img, out var list)) votes[img] = list = new List<(int, int)>();
            list.Add((best.QueryIdx, index.PointOf[best.TrainIdx]));
        }

        var candidates = votes.Where(v => v.Value.Count >= Options.MinInliers)
            .OrderByDescending(v => v.Value.Count).Take(Options.MaxCandidates).ToList();
        var usedKeypoints = new HashSet<int>();
        LastRansacMs = 0;
        int rank = 0;
        double ransac = Math.Max(3.0, gray.Width / 320.0);

        foreach (var (img, pairs) in candidates)
        {
            var reference = images[img];
            if (result.Any(r => r.Reference == reference)) continue;
            var fresh = pairs.Where(p => !usedKeypoints.Contains(p.q)).ToList();
            if (fresh.Count < Options.MinInliers) continue;
            var src = fresh.Select(p => reference.Points[p.p]).ToArray();
            var dst = fresh.Select(p => kps[p.q].Pt).ToArray();
            var tr = System.Diagnostics.Stopwatch.StartNew();
            // The best-supported candidates get a long search: a steeply tilted card has few inliers among many matches.
            var h = FitHomography(src, dst, ransac, out var inl, rank++ < 3 ? 4000 : 400);
            LastRansacMs += tr.Elapsed.TotalMilliseconds;
            if (h is null || inl.Count < Options.MinInliers) { Reject("inliers"); continue; }
            if (!Geometry.CoversPicture(inl.Select(i => src[i]), reference.Size)) { Reject("coverage"); continue; }
            var corners = Geometry.Apply(h, reference.Corners);
            if (!Geometry.IsPlausibleQuad(corners, gray.Width, gray.Height)) { Reject("quad"); continue; }

            var (chosen, appearance) = Verify(gray, h, reference, candidates.Select(c => images[c.Key]).Where(r => r != reference));
            if (chosen is null || appearance < Options.MinAppearance) { Reject("appearance"); continue; }
            if (result.Any(r => r.Reference == chosen)) continue;
            // Another card already claims this area: keep the first (it had more support).
            if (result.Any(r => Overlap(r.Corners, corners) > 0.3)) continue;
            foreach (var i in inl) usedKeypoints.Add(fresh[i].q);
            result.Add(new Detection(chosen, h, corners, inl.Select(i => src[i]).ToArray(), inl.Select(i => dst[i]).ToArray(), appearance));
        }
        LastVerifyMs = sw.Elapsed.TotalMilliseconds;
        LastCandidates = candidates.Count;
        return result;
    }

    /// <summary>Why candidates were turned down, counted since creation (for tuning and the benchmark).</summary>
    public Dictionary<string, int> Rejections { get; } = new();

    private void Reject(string why) => Rejections[why] = Rejections.GetValueOrDefault(why) + 1;

    /// <summary>RANSAC, then a least-squares refit on the inliers. Returns null when degenerate.</summary>
    internal static double[]? FitHomography(Point2f[] src, Point2f[] dst, double threshold, out List<int> inliers, int iterations = 500)
    {
        inliers = new List<int>();
        if (src.Length < 4) return null;
        using var s = Mat.FromArray(src);
        using var d = Mat.FromArray(dst);
        using var mask = new Mat();
        using var h = Cv2.FindHomography(s, d, HomographyMethods.Ransac, threshold, mask, iterations, 0.995);
        if (h.Empty()) return null;
        int rows = mask.Rows;
        for (int i = 0; i < rows; i++) if (mask.At<byte>(i) != 0) inliers.Add(i);
        if (inliers.Count < 4) return null;
        var ins = inliers;
        using var s2 = Mat.FromArray(ins.Select(i => src[i]).ToArray());
        using var d2 = Mat.FromArray(ins.Select(i => dst[i]).ToArray());
        using var refined = Cv2.FindHomography(s2, d2, 0);
        var arr = Geometry.ToArray(refined.Empty() ? h : refined);
        return arr.Any(double.IsNaN) ? null : arr;
    }

    /// <summary>
    /// Checks the rectified frame against the picture. Pictures that look almost the same (say, differing
    /// only in the name box) are compared where they differ, and the closer one wins.
    /// </summary>
    internal static (ReferenceImage? Chosen, double Appearance) Verify(Mat gray, double[] h, ReferenceImage reference, IEnumerable<ReferenceImage> rivals)
    {
        var (patch, valid) = Geometry.Rectify(gray, h, reference);
        using (patch)
        using (valid)
        {
            if (Cv2.CountNonZero(valid) < valid.Rows * valid.Cols / 4) return (null, 0);
            using var zp = Geometry.Standardise(patch, valid);
            using var za = Geometry.Standardise(reference.Thumbnail, valid);
            double corr = Geometry.Correlation(zp, za, valid);
            var best = reference;
            double bestCorr = corr;
            foreach (var rival in rivals)
            {
                if (rival.Thumbnail.Size() != reference.Thumbnail.Size()) continue;
                using var zb = Geometry.Standardise(rival.Thumbnail, valid);
                using var diff = new Mat();
                Cv2.Absdiff(za, zb, diff);
                using var differ = new Mat();
                Cv2.Compare(diff, new Scalar(0.6), differ, CmpTypes.GT);
                Cv2.BitwiseAnd(differ, valid, differ);
                int n = Cv2.CountNonZero(differ);
                if (n < 8 || n > valid.Rows * valid.Cols / 2) continue; // identical, or not look-alikes at all
                using var ea = new Mat(); using var eb = new Mat();
                Cv2.Absdiff(zp, za, ea);
                Cv2.Absdiff(zp, zb, eb);
                double errA = Cv2.Mean(ea, differ).Val0, errB = Cv2.Mean(eb, differ).Val0;
                if (errB < errA * 0.8 && best == reference)
                {
                    best = rival;
                    bestCorr = Geometry.Correlation(zp, zb, valid);
                }
            }
            return (best, bestCorr);
        }
    }

    private static double Overlap(Point2f[] a, Point2f[] b)
    {
        double inter = Cv2.IntersectConvexConvex(a, b, out _, true);
        return inter <= 0 ? 0 : inter / Math.Min(Geometry.Area(a), Geometry.Area(b));
    }

    public void Dispose()
    {
        foreach (var o in _orbs.Values) o.Dispose();
        _orbs.Clear();
    }
}
