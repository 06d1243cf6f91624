using OpenCvSharp;

namespace Tavro.Tracking.Detect;

/// <summary>
/// Judges a rectified card on the part that is in view. A finger, a token or a sleeve's glare hides part of the
/// face: there the frame is flat (or washed out) where the picture has print. Those pixels are left out of the
/// correlation, so a covered card still looks like itself; and where the card is in view but its print is unlike
/// the picture where our cards differ from one another (art, name), it is another card in the same frame style
/// (or one card's frame around another's art), however well the frame itself agrees.
/// </summary>
internal static class VisibleAppearance
{
    public const int Cols = 6, Rows = 8;

    /// <summary>At least this much of the face inside the frame must be in view (not covered) to judge it at all.</summary>
    public const double MinVisible = 0.45;

    /// <summary>A whole-face likeness at least this high is taken as it is.</summary>
    public const double ClearlyItself = 0.75;

    public readonly record struct Result(double Appearance, double Visible, double Distinct, double DistinctRegions = double.NaN);

    /// <summary>
    /// <paramref name="patch"/>: the frame rectified to the thumbnail (8-bit); <paramref name="picture"/>: the thumbnail;
    /// <paramref name="valid"/>: pixels inside the frame. Returns the correlation over the visible pixels, the visible
    /// share of the face, and the correlation over the visible pixels of <paramref name="distinct"/> (where the
    /// library's pictures differ; NaN when too little of it is in view).
    /// </summary>
    public static Result Judge(Mat patch, Mat picture, Mat valid, Mat? distinct = null)
    {
        using var v = new Mat();
        return Judge(patch, picture, valid, v, distinct);
    }

    /// <summary>As <see cref="Judge(Mat, Mat, Mat, Mat?)"/>, and fills <paramref name="visibleOut"/> with the pixels judged in view.</summary>
    public static Result Judge(Mat patch, Mat picture, Mat valid, Mat visibleOut, Mat? distinct)
    {
        int w = patch.Cols, h = patch.Rows;
        using var pf = new Mat(); patch.ConvertTo(pf, MatType.CV_32FC1);
        using var qf = new Mat(); picture.ConvertTo(qf, MatType.CV_32FC1);
        using var sp = LocalStd(pf);
        using var sq = LocalStd(qf);
        // The frame's contrast against the picture's, from the cells that carry print in both: lighting and
        // exposure scale the frame, a cover or glare flattens only its own cells.
        var ratios = new List<double>();
        var cellRects = new Rect[Cols * Rows];
        for (int cy = 0; cy < Rows; cy++)
        for (int cx = 0; cx < Cols; cx++)
        {
            var r = new Rect(cx * w / Cols, cy * h / Rows, (cx + 1) * w / Cols - cx * w / Cols, (cy + 1) * h / Rows - cy * h / Rows);
            cellRects[cy * Cols + cx] = r;
            using var v = new Mat(valid, r);
            if (Cv2.CountNonZero(v) < r.Width * r.Height) continue;
            using var a = new Mat(sp, r); using var b = new Mat(sq, r);
            double mb = Cv2.Mean(b).Val0;
            if (mb > 6) ratios.Add(Cv2.Mean(a).Val0 / mb);
        }
        if (ratios.Count == 0) { valid.CopyTo(visibleOut); return new Result(Correlate(pf, qf, valid), 1, double.NaN); }
        ratios.Sort();
        // The upper half: covered cells pull the ratio down, never up.
        double gain = Math.Max(0.05, ratios[(int)(ratios.Count * 0.65)]);

        // Hidden: regions where the frame is unlike the picture and smooth where the picture has print (a finger,
        // a token), and washed-out patches at the top of the frame's range (glare). Art that is merely different is
        // as busy as any art, so it stays in view and counts against the fit.
        using var zp = Geometry.Standardise(patch, valid);
        using var zq = Geometry.Standardise(picture, valid);
        using var resid = new Mat();
        Cv2.Absdiff(zp, zq, resid);
        Cv2.GaussianBlur(resid, resid, new Size(5, 5), 0);
        using var differ = new Mat();
        Cv2.Compare(resid, new Scalar(0.7), differ, CmpTypes.GT);
        Cv2.BitwiseAnd(differ, valid, differ);
        using var hidden = new Mat(patch.Size(), MatType.CV_8UC1, Scalar.All(0));
        using (var k3 = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(3, 3)))
            Cv2.MorphologyEx(differ, differ, MorphTypes.Close, k3);
        using (var labels = new Mat())
        using (var stats = new Mat())
        using (var centroids = new Mat())
        {
            int n = Cv2.ConnectedComponentsWithStats(differ, labels, stats, centroids, PixelConnectivity.Connectivity8, MatType.CV_32S);
            for (int i = 1; i < n; i++)
            {
                if (stats.At<int>(i, (int)ConnectedComponentsTypes.Area) < 12) continue;
                using var region = new Mat();
                Cv2.Compare(labels, new Scalar(i), region, CmpTypes.EQ);
                // Judged on its inside: a cover's outline is as sharp as any print.
                using var core = new Mat();
                Cv2.Erode(region, core, null, iterations: 2);
                var judgedOn = Cv2.CountNonZero(core) >= 6 ? core : region;
                double inP = Cv2.Mean(sp, judgedOn).Val0, inQ = Cv2.Mean(sq, judgedOn).Val0;
                if (inP < 0.45 * gain * inQ || inP < 2.5 * gain) Cv2.BitwiseOr(hidden, region, hidden);
            }
        }
        Cv2.MinMaxLoc(pf, out _, out double top, out _, out _, valid);
        using var bright = new Mat();
        Cv2.Compare(pf, new Scalar(top * 0.94), bright, CmpTypes.GE);
        using var smooth = new Mat();
        Cv2.Compare(sp, new Scalar(Math.Max(2, 0.5 * gain * 8)), smooth, CmpTypes.LT);
        Cv2.BitwiseAnd(bright, smooth, bright);
        // For the likeness itself, also every patch that is flat where the picture has print: a partly covered
        // card is judged on what is left. (Different art can hide there too, so the distinct check does not.)
        using var scaled = new Mat();
        Cv2.Multiply(sq, new Scalar(0.3 * gain), scaled);
        using var flat = new Mat();
        Cv2.Compare(sp, scaled, flat, CmpTypes.LT);
        using var printed = new Mat();
        Cv2.Compare(sq, new Scalar(5), printed, CmpTypes.GT);
        Cv2.BitwiseAnd(flat, printed, flat);
        using var strict = new Mat();
        using (var k = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5)))
        {
            // Glare and cover come in patches: lone bright or flat pixels are plain print.
            Cv2.MorphologyEx(bright, bright, MorphTypes.Open, k);
            Cv2.MorphologyEx(flat, flat, MorphTypes.Open, k);
            Cv2.BitwiseOr(hidden, bright, hidden);
            Cv2.Dilate(hidden, strict, k);
            Cv2.BitwiseOr(hidden, flat, hidden);
            Cv2.Dilate(hidden, hidden, k);
        }
        Cv2.BitwiseNot(strict, strict);
        Cv2.BitwiseAnd(strict, valid, strict);
        var visible = visibleOut;
        Cv2.BitwiseNot(hidden, visible);
        Cv2.BitwiseAnd(visible, valid, visible);
        // Of the part inside the frame: a card sliding in from the edge is judged on what the frame holds.
        double share = Cv2.CountNonZero(visible) / Math.Max(1.0, Cv2.CountNonZero(valid));
        // A card this like its picture over the whole face needs no excuse for what covers it.
        double whole = Correlate(pf, qf, valid);
        if (whole >= ClearlyItself) share = Math.Max(share, MinVisible);
        if (share < MinVisible) return new Result(0, share, double.NaN);

        double corr = whole >= ClearlyItself ? whole : Correlate(pf, qf, visible);
        double distinctCorr = double.NaN, regions = double.NaN;
        if (distinct is not null && distinct.Size() == visible.Size())
        {
            // Where our cards differ from one another (art, name): the frame's print there must be this card's.
            using var both = new Mat();
            Cv2.BitwiseAnd(strict, distinct, both);
            if (Cv2.CountNonZero(both) >= 0.3 * Cv2.CountNonZero(distinct)) distinctCorr = Correlate(pf, qf, both);
            regions = MatchingRegions(pf, qf, valid, distinct, cellRects);
        }
        return new Result(corr, share, distinctCorr, regions);
    }

    /// <summary>Cells whose print correlates at least this well with the picture's where our cards differ count as matching.</summary>
    public const double RegionMatch = 0.5;

    /// <summary>
    /// The share of the face's distinct print (by pixels, cell by cell) that correlates with the picture. A hidden cell
    /// merely fails to match; different art fails everywhere but the name, so this tells a card with a finger over its
    /// art from a card whose art is another's, whatever was taken as hidden. NaN when there is too little to judge.
    /// </summary>
    private static double MatchingRegions(Mat pf, Mat qf, Mat valid, Mat distinct, Rect[] cells)
    {
        double all = 0, matched = 0;
        using var m = new Mat();
        Cv2.BitwiseAnd(distinct, valid, m);
        foreach (var r in cells)
        {
            using var cm = new Mat(m, r);
            int n = Cv2.CountNonZero(cm);
            if (n < 0.25 * r.Width * r.Height || n < 16) continue;
            using var a = new Mat(pf, r); using var b = new Mat(qf, r);
            all += n;
            if (Correlate(a, b, cm) >= RegionMatch) matched += n;
        }
        return all <= 0 ? double.NaN : matched / all;
    }

    /// <summary>Correlation of two float images over the mask, each standardised over it.</summary>
    public static double Correlate(Mat a, Mat b, Mat mask)
    {
        if (Cv2.CountNonZero(mask) < 16) return 0;
        Cv2.MeanStdDev(a, out var ma, out var sa, mask);
        Cv2.MeanStdDev(b, out var mb, out var sb, mask);
        if (sa.Val0 < 1e-3 || sb.Val0 < 1e-3) return 0;
        using var za = new Mat(); Cv2.Subtract(a, ma, za);
        using var zb = new Mat(); Cv2.Subtract(b, mb, zb);
        using var prod = new Mat(); Cv2.Multiply(za, zb, prod);
        return Cv2.Mean(prod, mask).Val0 / (sa.Val0 * sb.Val0);
    }

    private static Mat LocalStd(Mat f)
    {
        var mean = new Mat();
        Cv2.Blur(f, mean, new Size(5, 5));
        using var sq = new Mat();
        Cv2.Multiply(f, f, sq);
        using var meanSq = new Mat();
        Cv2.Blur(sq, meanSq, new Size(5, 5));
        using var m2 = new Mat();
        Cv2.Multiply(mean, mean, m2);
        Cv2.Subtract(meanSq, m2, meanSq);
        Cv2.Max(meanSq, new Scalar(0), meanSq);
        Cv2.Sqrt(meanSq, mean);
        return mean;
    }
}
