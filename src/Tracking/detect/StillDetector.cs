using OpenCvSharp;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Detect;

/// <summary>
/// Finds every card on a large still (a scan, a photo, a print sheet), at any size above about 80 px and
/// without a cap on their number. A camera frame's search spends one feature budget on the whole frame and
/// expects cards of a frame's scale; a still is searched instead at a few scales, coarsest first, in
/// overlapping windows of a frame's size, each with the whole budget. Cards found at one scale are left out
/// of the finer ones.
/// </summary>
public static class StillDetector
{
    public const int Window = 1280;

    public static List<Detection> Detect(ReferenceLibrary library, Mat gray, DetectorOptions? options = null)
    {
        var result = new List<Detection>();
        if (gray.Empty() || library.Count == 0) return result;
        int longest = Math.Max(gray.Width, gray.Height);
        var scales = new List<double>();
        for (double s = Math.Min(1.0, (double)Window / longest); ; s *= 2)
        {
            if (s >= 0.95) { scales.Add(1.0); break; }
            scales.Add(s);
        }
        using var found = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        foreach (double s in scales)
        {
            using var scaled = new Mat();
            if (s < 1) Cv2.Resize(gray, scaled, new Size(Math.Max(1, (int)(gray.Width * s)), Math.Max(1, (int)(gray.Height * s))), 0, 0, InterpolationFlags.Area);
            else gray.CopyTo(scaled);
            using var open = new Mat();
            Cv2.Resize(found, open, scaled.Size(), 0, 0, InterpolationFlags.Nearest);
            var windows = Windows(scaled.Size()).Where(w =>
            {
                using var roi = new Mat(open, w);
                return Cv2.CountNonZero(roi) > 0.05 * w.Width * w.Height;
            }).ToList();
            var perWindow = new List<Detection>[windows.Count];
            Parallel.For(0, windows.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
            {
                var w = windows[i];
                using var detector = new CardDetector(library, options);
                using var crop = new Mat(scaled, w);
                using var mask = new Mat(open, w);
                using var m = mask.Clone();
                perWindow[i] = detector.Detect(crop, m).Select(d => ToFull(d, w, s)).ToList();
            });
            // Whole cards first, then the more convincing: a card cut by a window's edge is found whole in another.
            foreach (var d in perWindow.SelectMany(x => x).OrderByDescending(d => d.Appearance))
            {
                if (result.Any(r => Overlap(r.Corners, d.Corners) > 0.3)) continue;
                result.Add(d);
            }
            foreach (var d in result)
                found.FillConvexPoly(d.Corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(0));
        }
        return result;
    }

    /// <summary>Windows of at most <see cref="Window"/> pixels a side, overlapping by half, covering the picture.</summary>
    private static IEnumerable<Rect> Windows(Size size)
    {
        int w = Math.Min(Window, size.Width), h = Math.Min(Window, size.Height);
        foreach (int y in Starts(size.Height, h))
        foreach (int x in Starts(size.Width, w))
            yield return new Rect(x, y, w, h);
    }

    private static IEnumerable<int> Starts(int total, int window)
    {
        if (window >= total) { yield return 0; yield break; }
        int step = window / 2;
        int x = 0;
        for (; x + window < total; x += step) yield return x;
        yield return total - window;
    }

    private static Detection ToFull(Detection d, Rect window, double scale)
    {
        // window pixel -> still pixel: shift by the window's corner, then undo the scale
        var back = new[] { 1 / scale, 0, window.X / scale, 0, 1 / scale, window.Y / scale, 0, 0, 1 };
        var h = new double[9];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
            h[i * 3 + j] = back[i * 3] * d.Homography[j] + back[i * 3 + 1] * d.Homography[3 + j] + back[i * 3 + 2] * d.Homography[6 + j];
        var corners = Geometry.Apply(h, d.Reference.Corners);
        var pts = d.FramePoints.Select(p => new Point2f((float)((p.X + window.X) / scale), (float)((p.Y + window.Y) / scale))).ToArray();
        return new Detection(d.Reference, h, corners, d.RefPoints, pts, d.Appearance);
    }

    private static double Overlap(Point2f[] a, Point2f[] b)
    {
        double inter = Cv2.IntersectConvexConvex(a, b, out _, true);
        return inter <= 0 ? 0 : inter / Math.Max(1, Math.Min(Geometry.Area(a), Geometry.Area(b)));
    }
}
