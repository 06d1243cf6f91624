using OpenCvSharp;

namespace Tavro.Tracking.Library;

/// <summary>ORB settings shared by the library and the detector, so references and frames agree.</summary>
internal static class FeatureExtractor
{
    public const int ReferenceHeight = 400;
    public const int ReferenceFeatures = 500;

    public static ORB CreateReferenceOrb() =>
        ORB.Create(ReferenceFeatures, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);

    public static ORB CreateFrameOrb(int features, int fastThreshold) =>
        ORB.Create(features, 1.2f, 6, 15, 0, 2, ORBScoreType.Harris, 31, fastThreshold);

    /// <summary>
    /// Keypoints spread over the picture: ORB keeps the strongest corners, which on a card cluster
    /// in the art; detecting per tile keeps the whole face represented (better pose, occlusion).
    /// </summary>
    public static (Point2f[] Points, Mat Descriptors) Describe(Mat gray)
    {
        using var orb = CreateReferenceOrb();
        using var desc = new Mat();
        orb.DetectAndCompute(gray, null, out var kps, desc);
        if (kps.Length == 0) return (Array.Empty<Point2f>(), new Mat(0, 32, MatType.CV_8UC1));
        // Keep the strongest per 4x4 cell first, then fill by response.
        int gw = 4, gh = 4, per = ReferenceFeatures / (gw * gh);
        var chosen = new List<int>();
        var byCell = kps.Select((k, i) => (k, i))
            .GroupBy(t => Math.Min(gw - 1, (int)(t.k.Pt.X * gw / gray.Width)) + gw * Math.Min(gh - 1, (int)(t.k.Pt.Y * gh / gray.Height)));
        var rest = new List<(KeyPoint k, int i)>();
        foreach (var g in byCell)
        {
            var sorted = g.OrderByDescending(t => t.k.Response).ToList();
            chosen.AddRange(sorted.Take(per).Select(t => t.i));
            rest.AddRange(sorted.Skip(per));
        }
        chosen.AddRange(rest.OrderByDescending(t => t.k.Response).Take(Math.Max(0, ReferenceFeatures - chosen.Count)).Select(t => t.i));
        chosen.Sort();
        var points = chosen.Select(i => kps[i].Pt).ToArray();
        var d = new Mat(chosen.Count, desc.Cols, MatType.CV_8UC1);
        int cols = desc.Cols;
        unsafe
        {
            for (int r = 0; r < chosen.Count; r++)
                Buffer.MemoryCopy((byte*)desc.Ptr(chosen[r]), (byte*)d.Ptr(r), cols, cols);
        }
        return (points, d);
    }

    public const int ViewFeatures = 90;

    /// <summary>
    /// Features of the picture as seen at a steep angle: ORB copes with about 45 degrees of tilt, so the
    /// picture is squeezed 2:1 (60 degrees) in six directions and described again; the keypoints are
    /// mapped back to reference space.
    /// </summary>
    public static (Point2f[] Points, Mat Descriptors) DescribeTiltedViews(Mat gray)
    {
        var pts = new List<Point2f>();
        var descs = new List<Mat>();
        using var orb = ORB.Create(ViewFeatures, 1.2f, 6, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        foreach (double angle in new[] { 0.0, 30, 60, 90, 120, 150 })
        {
            // rotate by angle, then halve along x: A = S * R about the picture centre, into a canvas that holds it
            double a = angle * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
            var corners = new[] { new Point2d(0, 0), new Point2d(gray.Width, 0), new Point2d(gray.Width, gray.Height), new Point2d(0, gray.Height) };
            var rot = corners.Select(p => new Point2d((c * p.X - s * p.Y) * 0.5, s * p.X + c * p.Y)).ToArray();
            double minX = rot.Min(p => p.X), minY = rot.Min(p => p.Y);
            int w = (int)Math.Ceiling(rot.Max(p => p.X) - minX), h = (int)Math.Ceiling(rot.Max(p => p.Y) - minY);
            var m = new double[,] { { 0.5 * c, -0.5 * s, -minX }, { s, c, -minY } };
            using var mm = Mat.FromArray(m);
            using var view = new Mat();
            Cv2.WarpAffine(gray, view, mm, new Size(w, h), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
            using var mask = new Mat(view.Size(), MatType.CV_8UC1, Scalar.All(0));
            mask.FillConvexPoly(rot.Select(p => new Point((int)(p.X - minX), (int)(p.Y - minY))).ToArray(), Scalar.All(255));
            Cv2.Erode(mask, mask, null, iterations: 8);
            var d = new Mat();
            orb.DetectAndCompute(view, mask, out var kps, d);
            if (kps.Length == 0) { d.Dispose(); continue; }
            using var inv = new Mat();
            Cv2.InvertAffineTransform(mm, inv);
            double i00 = inv.At<double>(0, 0), i01 = inv.At<double>(0, 1), i02 = inv.At<double>(0, 2);
            double i10 = inv.At<double>(1, 0), i11 = inv.At<double>(1, 1), i12 = inv.At<double>(1, 2);
            foreach (var k in kps) pts.Add(new Point2f((float)(i00 * k.Pt.X + i01 * k.Pt.Y + i02), (float)(i10 * k.Pt.X + i11 * k.Pt.Y + i12)));
            descs.Add(d);
        }
        var all = new Mat();
        if (descs.Count > 0) Cv2.VConcat(descs.ToArray(), all);
        else all = new Mat(0, 32, MatType.CV_8UC1);
        foreach (var d in descs) d.Dispose();
        return (pts.ToArray(), all);
    }

    public static PictureQuality Assess(Point2f[] points, Mat descriptors, Size size)
    {
        if (points.Length == 0) return new PictureQuality(0, 0, 0, 0, 0);
        double texture = Math.Min(1.0, points.Length / 300.0);
        int g = 4;
        var counts = new int[g * g];
        foreach (var p in points)
            counts[Math.Min(g - 1, (int)(p.X * g / size.Width)) + g * Math.Min(g - 1, (int)(p.Y * g / size.Height))]++;
        double spread = counts.Count(c => c >= 3) / (double)(g * g);
        // Self-similarity: a descriptor whose nearest sibling is close would match the wrong place.
        double distinct = 1;
        if (points.Length > 1)
        {
            using var bf = new BFMatcher(NormTypes.Hamming);
            var knn = bf.KnnMatch(descriptors, descriptors, 2);
            int similar = knn.Count(m => m.Length > 1 && m[1].Distance < 30);
            distinct = 1 - similar / (double)points.Length;
        }
        double score = 100 * (0.4 * texture + 0.3 * spread + 0.3 * distinct);
        return new PictureQuality(score, texture, spread, distinct, points.Length);
    }
}
