using OpenCvSharp;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Detect;

public sealed partial class CardDetector
{
    /// <summary>Outlines searched enlarged, and cards found that way, counted since creation.</summary>
    public int SmallWindows { get; private set; }
    public int SmallFound { get; private set; }

    /// <summary>
    /// A card with a shorter side under about 130 px (a wide shot of a table) holds too few features at the
    /// frame's scale to be found among the rest. Its outline is still plain: a dark-edged quadrilateral of a card's
    /// proportions. Each such outline not yet explained is searched again on its own, enlarged, with a feature
    /// budget of its own, and what is found there is mapped back into the frame.
    /// </summary>
    private void SearchSmall(Mat gray, Mat? mask, List<Detection> result)
    {
        var quads = CardShapedOutlines(gray, mask, result);
        // Where a picture drew a cluster of matches but no fit: a card too small for its features to be matched
        // at the frame's scale, outline or not. A square of a small card's size around the cluster is searched.
        double reach = Options.SmallCardMaxSide * 1.5 * 0.5;
        foreach (var (at, _) in _spots)
        {
            if (quads.Any(q => Cv2.PointPolygonTest(q.Corners, at, false) >= 0)) continue;
            if (result.Any(r => Cv2.PointPolygonTest(r.Corners, at, false) >= 0)) continue;
            var sq = new[] { new Point2f((float)(at.X - reach / 1.4), (float)(at.Y - reach)), new Point2f((float)(at.X + reach / 1.4), (float)(at.Y - reach)),
                new Point2f((float)(at.X + reach / 1.4), (float)(at.Y + reach)), new Point2f((float)(at.X - reach / 1.4), (float)(at.Y + reach)) };
            quads.Add(new Outline(sq, Options.SmallCardMaxSide * 0.8, -1));
        }
        int tried = 0;
        foreach (var q in quads.OrderBy(q => q.Score))
        {
            if (tried++ >= Options.SmallCardWindows) break;
            if (result.Any(r => Overlap(r.Corners, q.Corners) > 0.3)) continue;
            double f = Math.Clamp(Options.SmallCardTargetSide / q.ShortSide, 1.4, 3.5);
            var box = Cv2.BoundingRect(q.Corners);
            int pad = (int)(0.45 * Math.Max(box.Width, box.Height));
            var win = new Rect(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad).Intersect(new Rect(0, 0, gray.Width, gray.Height));
            if (win.Width < 16 || win.Height < 16) continue;
            using var crop = new Mat(gray, win);
            using var big = new Mat();
            Cv2.Resize(crop, big, new Size((int)(win.Width * f), (int)(win.Height * f)), 0, 0, InterpolationFlags.Cubic);
            var found = new List<Detection>();
            SmallWindows++;
            Search(big, null, found, out _, out _, Options.SmallCardFeatures);
            foreach (var d in found)
            {
                // window pixel -> frame pixel: divide by f, then shift by the window's corner
                var back = new[] { 1 / f, 0, win.X, 0, 1 / f, win.Y, 0, 0, 1 };
                var h = Multiply(back, d.Homography);
                var corners = Geometry.Apply(h, d.Reference.Corners);
                if (!Geometry.IsPlausibleQuad(corners, gray.Width, gray.Height)) continue;
                if (result.Any(r => r.Reference == d.Reference || Overlap(r.Corners, corners) > 0.3)) continue;
                if (mask is not null && MaskedFraction(mask, corners) > 0.5) continue;
                var pts = d.FramePoints.Select(p => new Point2f((float)(p.X / f + win.X), (float)(p.Y / f + win.Y))).ToArray();
                result.Add(new Detection(d.Reference, h, corners, d.RefPoints, pts, d.Appearance));
                SmallFound++;
            }
        }
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
            r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return r;
    }

    private List<(Point2f At, int Matches)> _spots = new();

    /// <summary>Centres of the densest clusters of matches of pictures not found, strongest first.</summary>
    private static List<(Point2f At, int Matches)> WeakSpots(Dictionary<int, List<(int q, int p, float d)>> votes, KeyPoint[] kps, List<Detection> found, int width)
    {
        double r = 80.0 * width / 1280, r2 = r * r;
        var spots = new List<(Point2f, int)>();
        foreach (var (_, list) in votes)
        {
            if (list.Count < 4) continue;
            var pts = list.Select(v => kps[v.q].Pt).Where(p => !found.Any(f => Cv2.PointPolygonTest(f.Corners, p, false) >= 0)).ToArray();
            if (pts.Length < 4) continue;
            int best = 0; Point2f centre = default;
            foreach (var p in pts)
            {
                var near = pts.Where(q => (q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y) < r2).ToArray();
                if (near.Length > best) { best = near.Length; centre = new Point2f(near.Average(q => q.X), near.Average(q => q.Y)); }
            }
            if (best >= 4) spots.Add((centre, best));
        }
        // One place, one window: the strongest cluster there stands for the rest.
        var kept = new List<(Point2f At, int Matches)>();
        foreach (var sp in spots.OrderByDescending(x => x.Item2))
            if (!kept.Any(k => Geometry.Distance(k.At, sp.Item1) < r)) kept.Add(sp);
        return kept;
    }

    private readonly record struct Outline(Point2f[] Corners, double ShortSide, double Score);

    /// <summary>Closed outlines of a card's proportions and of a small card's size, away from the cards already found; the most card-like first.</summary>
    private List<Outline> CardShapedOutlines(Mat gray, Mat? mask, List<Detection> found)
    {
        var list = new List<Outline>();
        using var edges = new Mat();
        using (var blur = new Mat())
        {
            Cv2.GaussianBlur(gray, blur, new Size(3, 3), 0);
            Cv2.Canny(blur, edges, 40, 110);
        }
        using (var k = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3)))
            Cv2.Dilate(edges, edges, k);
        Cv2.FindContours(edges, out var contours, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        double aspect = _library.Images.Count > 0 ? _library.Images[0].Aspect : 1.4;
        double minSide = Options.SmallCardMinSide, maxSide = Options.SmallCardMaxSide;
        foreach (var c in contours)
        {
            if (c.Length < 12) continue;
            var rr = Cv2.MinAreaRect(c);
            double s = Math.Min(rr.Size.Width, rr.Size.Height), l = Math.Max(rr.Size.Width, rr.Size.Height);
            if (s < minSide * 0.8 || s > maxSide * 1.15) continue;
            double area = Cv2.ContourArea(c);
            if (area < 0.75 * s * l) continue; // not a closed, filled-in rectangle-ish shape
            var hull = Cv2.ConvexHull(c);
            var approx = Cv2.ApproxPolyDP(hull, 0.04 * Cv2.ArcLength(hull, true), true);
            Point2f[] corners;
            if (approx.Length == 4 && Cv2.IsContourConvex(approx)) corners = Order(approx.Select(p => new Point2f(p.X, p.Y)).ToArray());
            else corners = Order(rr.Points());
            double side = Math.Min((Geometry.Distance(corners[0], corners[1]) + Geometry.Distance(corners[2], corners[3])) / 2,
                (Geometry.Distance(corners[1], corners[2]) + Geometry.Distance(corners[3], corners[0])) / 2);
            double longSide = Math.Max((Geometry.Distance(corners[0], corners[1]) + Geometry.Distance(corners[2], corners[3])) / 2,
                (Geometry.Distance(corners[1], corners[2]) + Geometry.Distance(corners[3], corners[0])) / 2);
            if (side < minSide || side > maxSide) continue;
            double ratio = longSide / Math.Max(1, side);
            // Tilt only shortens one side: a card's outline is at most as long for its width as the card, and not much squarer.
            if (ratio < 1.0 || ratio > aspect * 1.25) continue;
            if (found.Any(f => Overlap(f.Corners, corners) > 0.3)) continue;
            if (mask is not null && MaskedFraction(mask, corners) > 0.5) continue;
            // Outlines of one card repeat (inner frame, outer edge): keep the larger.
            double score = Math.Abs(ratio - aspect);
            int dup = list.FindIndex(o => Overlap(o.Corners, corners) > 0.6);
            if (dup >= 0)
            {
                if (Geometry.Area(list[dup].Corners) >= Geometry.Area(corners)) continue;
                list.RemoveAt(dup);
            }
            list.Add(new Outline(corners, side, score));
        }
        return list.OrderBy(o => o.Score).ToList();
    }

    /// <summary>Four points in image order TL, TR, BR, BL (clockwise on screen), starting at the top-left-most.</summary>
    private static Point2f[] Order(Point2f[] p)
    {
        var c = new Point2f(p.Average(q => q.X), p.Average(q => q.Y));
        var sorted = p.OrderBy(q => Math.Atan2(q.Y - c.Y, q.X - c.X)).ToArray();
        int start = Enumerable.Range(0, 4).OrderBy(i => sorted[i].X + sorted[i].Y).First();
        return Enumerable.Range(0, 4).Select(i => sorted[(start + i) % 4]).ToArray();
    }
}
