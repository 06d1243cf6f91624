using OpenCvSharp;

namespace Tavro.Tracking.Detect;

public sealed partial class CardDetector
{
    /// <summary>Regions searched on their own, and cards found that way, counted since creation.</summary>
    public int WindowsSearched { get; private set; }
    public int WindowsFound { get; private set; }

    /// <summary>
    /// On a cluttered table the frame's strongest corners lie in the clutter, and a card with softer corners (blurred by
    /// motion, dim) keeps too few features to be fitted. Searched with the clutter masked off, its own corners are the
    /// strongest: each region the caller names (where something moved) and not yet explained is searched that way, in a
    /// window around it that leaves the card's features their surroundings.
    /// </summary>
    private void SearchRegions(Mat gray, Mat? mask, List<Detection> result, Mat regions)
    {
        if (regions.Size() != gray.Size() || regions.Type() != MatType.CV_8UC1) return;
        using (var copy = regions.Clone())
        {
            Cv2.FindContours(copy, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
            double lo = Options.RegionMinSide * gray.Height, hi = Options.RegionMaxSide * gray.Height;
            int tried = 0;
            foreach (var c in contours.OrderByDescending(c => Cv2.ContourArea(c)))
            {
                if (tried >= Options.RegionWindows) break;
                var r = Cv2.BoundingRect(c);
                if (Math.Max(r.Width, r.Height) < lo || Math.Max(r.Width, r.Height) > hi) continue;
                // A card still coming in over the frame's edge is left to the search until it is in view: looked at
                // in part, it costs a search and cannot be fitted.
                if (r.X <= 1 || r.Y <= 1 || r.Right >= gray.Width - 1 || r.Bottom >= gray.Height - 1) continue;
                var q = new[] { new Point2f(r.Left, r.Top), new Point2f(r.Right, r.Top), new Point2f(r.Right, r.Bottom), new Point2f(r.Left, r.Bottom) };
                if (result.Any(d => Overlap(d.Corners, q) > 0.5)) continue;
                int pad = (int)(0.3 * Math.Max(r.Width, r.Height)) + 32;
                var win = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad).Intersect(new Rect(0, 0, gray.Width, gray.Height));
                tried++;
                using var sub = new Mat(regions, win).Clone();
                if (mask is not null) using (var m = new Mat(mask, win)) Cv2.BitwiseAnd(sub, m, sub);
                SearchWindow(gray, null, win, Options.RegionFeatures, result, sub);
            }
        }
    }

    /// <summary>One window searched with a feature budget of its own; what it finds is mapped back into the frame.</summary>
    /// <param name="windowMask">A mask of the window's size, or null to take the window's part of <paramref name="mask"/>.</param>
    private void SearchWindow(Mat gray, Mat? mask, Rect win, int features, List<Detection> result, Mat? windowMask = null)
    {
        WindowsSearched++;
        using var crop = new Mat(gray, win);
        using var sub = windowMask is not null ? null : mask is null ? null : new Mat(mask, win);
        var found = new List<Detection>();
        Search(crop, windowMask ?? sub, found, out _, out _, features);
        foreach (var d in found)
        {
            var h = d.Homography.ToArray();
            // window pixel -> frame pixel: a shift by the window's corner
            for (int k = 0; k < 3; k++) { h[k] += win.X * h[6 + k]; h[3 + k] += win.Y * h[6 + k]; }
            var corners = Geometry.Apply(h, d.Reference.Corners);
            if (!Geometry.IsPlausibleQuad(corners, gray.Width, gray.Height)) continue;
            if (result.Any(r => r.Reference == d.Reference || Overlap(r.Corners, corners) > 0.3)) continue;
            var pts = d.FramePoints.Select(p => new Point2f(p.X + win.X, p.Y + win.Y)).ToArray();
            result.Add(new Detection(d.Reference, h, corners, d.RefPoints, pts, d.Appearance));
            WindowsFound++;
        }
    }
}
