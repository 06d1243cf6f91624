using System.Numerics;
using OpenCvSharp;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;

namespace Tavro.Tracking.Detect;

public static class Geometry
{
    public static Point2f[] Apply(double[] h, Point2f[] pts)
    {
        var r = new Point2f[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            double x = pts[i].X, y = pts[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            r[i] = new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
        }
        return r;
    }

    public static double[] ToArray(Mat h)
    {
        var a = new double[9];
        for (int i = 0; i < 9; i++) a[i] = h.At<double>(i / 3, i % 3);
        return a;
    }

    public static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (int i = 0; i < 9; i++) m.Set(i / 3, i % 3, h[i]);
        return m;
    }

    public static double Area(Point2f[] q)
    {
        double a = 0;
        for (int i = 0; i < q.Length; i++)
        {
            var p = q[i]; var n = q[(i + 1) % q.Length];
            a += p.X * n.Y - n.X * p.Y;
        }
        return Math.Abs(a) / 2;
    }

    /// <summary>
    /// A quadrilateral a real card can project to: convex, same winding as the reference, not degenerate,
    /// no extreme angles or side ratios, not absurdly larger than the frame.
    /// </summary>
    public static bool IsPlausibleQuad(Point2f[] q, int frameWidth, int frameHeight, double minArea = 600)
    {
        if (q.Any(p => float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.X) || float.IsInfinity(p.Y))) return false;
        double area = Area(q);
        if (area < minArea || area > 4.0 * frameWidth * frameHeight) return false;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4]; var c = q[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false; // image y is down: TL,TR,BR,BL turns clockwise on screen, positive here
            var u = new Vector2(a.X - b.X, a.Y - b.Y); var v = new Vector2(c.X - b.X, c.Y - b.Y);
            double cos = Vector2.Dot(u, v) / (u.Length() * v.Length() + 1e-9);
            if (Math.Abs(cos) > 0.94) return false; // angle outside 20..160 degrees
        }
        double Side(int i) => Distance(q[i], q[(i + 1) % 4]);
        double r1 = Side(0) / Math.Max(1e-6, Side(2)), r2 = Side(1) / Math.Max(1e-6, Side(3));
        return r1 is > 0.25 and < 4 && r2 is > 0.25 and < 4;
    }

    /// <summary>
    /// Whether matched points cover enough of the picture to pin down its corners: a homography fitted
    /// to one small patch extrapolates badly to the rest of the card.
    /// </summary>
    public static bool CoversPicture(IEnumerable<Point2f> refPoints, Size reference, double minFraction = 0.45) =>
        Spread(refPoints, reference) >= minFraction;

    /// <summary>How far the points reach across the picture: the smaller of their extents along its width and height, as fractions.</summary>
    public static double Spread(IEnumerable<Point2f> refPoints, Size reference)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in refPoints)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        if (maxX < minX) return 0;
        return Math.Min((maxX - minX) / (double)reference.Width, (maxY - minY) / (double)reference.Height);
    }

    public static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public static double MeanCornerError(Point2f[] a, Point2f[] b)
    {
        double s = 0;
        for (int i = 0; i < 4; i++) s += Distance(a[i], b[i]);
        return s / 4;
    }

    /// <summary>Pose of a card of the given physical size from its four pixel corners (TL, TR, BR, BL).</summary>
    public static CardPose? PoseFromCorners(Point2f[] corners, double widthMeters, double heightMeters, CameraIntrinsics k)
    {
        float w = (float)(widthMeters / 2), h = (float)(heightMeters / 2);
        var obj = new[] { new Point3f(-w, -h, 0), new Point3f(w, -h, 0), new Point3f(w, h, 0), new Point3f(-w, h, 0) };
        try
        {
            var rvec = new double[3]; var tvec = new double[3];
            Cv2.SolvePnP(obj, corners, k.ToMatrix(), Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            if (tvec.Any(double.IsNaN) || rvec.Any(double.IsNaN) || tvec[2] <= 0) return null;
            return new CardPose(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]), Rotations.FromRodrigues(rvec));
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    /// <summary>The frame seen through the card's homography, at thumbnail size, with the mask of pixels inside the frame.</summary>
    internal static (Mat Patch, Mat Valid) Rectify(Mat gray, double[] h, ReferenceImage reference)
    {
        var ts = ReferenceLibrary.ThumbnailSize(reference.Size);
        double s = (double)ts.Width / reference.Size.Width;
        // thumbnail -> frame: H * S^-1
        var m = new double[9];
        for (int r = 0; r < 3; r++)
        {
            m[r * 3 + 0] = h[r * 3 + 0] / s;
            m[r * 3 + 1] = h[r * 3 + 1] / s;
            m[r * 3 + 2] = h[r * 3 + 2];
        }
        using var mm = ToMat(m);
        var patch = new Mat();
        Cv2.WarpPerspective(gray, patch, mm, ts, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var ones = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        var valid = new Mat();
        Cv2.WarpPerspective(ones, valid, mm, ts, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Cv2.GaussianBlur(patch, patch, new Size(3, 3), 0);
        return (patch, valid);
    }

    /// <summary>Zero-mean unit-variance copy over the valid pixels (gain and offset of the lighting cancel out).</summary>
    public static Mat Standardise(Mat gray8, Mat valid)
    {
        var f = new Mat();
        gray8.ConvertTo(f, MatType.CV_32FC1);
        Cv2.MeanStdDev(f, out var mean, out var std, valid);
        double sd = Math.Max(std.Val0, 1e-3);
        Cv2.Subtract(f, mean, f);
        Cv2.Divide(f, new Scalar(sd), f);
        return f;
    }

    /// <summary>
    /// How far, in frame pixels, the rectified patch's quarters sit from where the picture has them: each quarter
    /// fully in view is searched for a few thumbnail pixels around its place. The second-largest shift is taken,
    /// since one plain quarter can match anywhere. Zero when fewer than two quarters can be judged.
    /// </summary>
    internal static double MisalignmentPixels(Mat gray, double[] h, ReferenceImage reference)
    {
        const int m = 5;
        var (patch, valid) = Rectify(gray, h, reference);
        using (patch)
        using (valid)
        {
            var thumbnail = reference.Thumbnail;
            int w = patch.Cols, ht = patch.Rows;
            if (w < 4 * m + 8 || ht < 4 * m + 8 || thumbnail.Size() != patch.Size()) return 0;
            var c = Apply(h, reference.Corners);
            double framePerThumb = (Distance(c[0], c[1]) + Distance(c[3], c[2])) / 2 / w;
            var shifts = new List<double>(4);
            for (int qy = 0; qy < 2; qy++)
            for (int qx = 0; qx < 2; qx++)
            {
                var rect = new OpenCvSharp.Rect(qx * (w / 2), qy * (ht / 2), w / 2, ht / 2);
                using (var v = new Mat(valid, rect))
                    if (Cv2.CountNonZero(v) < rect.Width * rect.Height) continue;
                var inner = new OpenCvSharp.Rect(rect.X + m, rect.Y + m, rect.Width - 2 * m, rect.Height - 2 * m);
                using var tpl = new Mat(patch, inner);
                using var area = new Mat(thumbnail, rect);
                using var res = new Mat();
                Cv2.MatchTemplate(area, tpl, res, TemplateMatchModes.CCoeffNormed);
                Cv2.MinMaxLoc(res, out _, out double max, out _, out Point loc);
                double centre = res.At<float>(m, m);
                double d = Math.Sqrt((loc.X - m) * (loc.X - m) + (loc.Y - m) * (loc.Y - m));
                shifts.Add(max < 0.5 || max - centre < 0.05 || d < 2 ? 0 : d * framePerThumb);
            }
            if (shifts.Count < 2) return 0;
            shifts.Sort();
            return shifts[^2];
        }
    }

    public static double Correlation(Mat za, Mat zb, Mat valid)
    {
        if (Cv2.CountNonZero(valid) == 0) return 0;
        using var prod = new Mat();
        Cv2.Multiply(za, zb, prod);
        return Cv2.Mean(prod, valid).Val0;
    }
}
