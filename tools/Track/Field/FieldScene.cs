using System.Numerics;
using OpenCvSharp;
using Tavro.Tracking.Detect;

namespace Tavro.Tools.Track.Field;

/// <summary>A card to draw: its face, where it sits in the camera, and what lies on it.</summary>
public sealed class FieldCard
{
    public required string Name { get; init; }
    /// <summary>BGR face, and its alpha (null: opaque).</summary>
    public required Mat Face { get; init; }
    public Mat? Alpha { get; init; }

    /// <summary>Where the card's centre is drawn, and its shorter side before tilt, in pixels.</summary>
    public Point2f Centre { get; set; }
    public double ShortSide { get; set; }
    public double AngleDegrees { get; set; }
    public double TiltDegrees { get; set; }
    public double TiltAxisDegrees { get; set; }

    /// <summary>Whether the bench counts it as a library card (false for look-alikes that must never be reported).</summary>
    public bool Reportable { get; init; } = true;

    /// <summary>Names under which a report of this card is wrong even though they are library names (a composite's two sources).</summary>
    public string[] Forbidden { get; init; } = Array.Empty<string>();

    public List<Occluder> Occluders { get; } = new();

    /// <summary>Washed-out patches on the card, in card coordinates 0..1, with their radii as a fraction of the card's width.</summary>
    public List<(Point2f At, double Rx, double Ry, double Angle)> Glare { get; } = new();
}

/// <summary>Something over a card: a finger coming in over an edge, or a token lying on it. Positions in card coordinates (0..1).</summary>
public sealed record Occluder(bool Finger, Point2f From, Point2f To, double Width, Scalar Color);

/// <summary>What was drawn, for scoring.</summary>
public sealed record FieldTruth(FieldCard Card, Point2f[] Corners, double CoveredFraction, double GlareFraction, double ShortSidePixels, double TiltDegrees);

/// <summary>
/// Frames of a real table drawn from scratch: backgrounds the main benchmark never shows (wood planks, a
/// woven mat with printed zones, a cluttered desk), cards in perspective, fingers and tokens over them,
/// sleeve glare, lamp fall-off, motion blur, sensor noise and JPEG compression.
/// </summary>
public sealed class FieldScene : IDisposable
{
    public static readonly string[] Backgrounds = { "wood", "cloth", "desk" };
    private readonly Dictionary<(string, int, int, int), Mat> _backgrounds = new();

    public const double CardWidthMeters = 0.063;

    public static double FocalFor(int width) => width / 2.0 / Math.Tan(30 * Math.PI / 180);

    /// <summary>The card's corners (TL, TR, BR, BL) in the frame, from a pinhole camera with a 60 degree horizontal view.</summary>
    public static Point2f[] Project(FieldCard c, int width, int height)
    {
        double f = FocalFor(width);
        double aspect = c.Face.Height / (double)c.Face.Width;
        double w = CardWidthMeters, h = CardWidthMeters * aspect;
        double z = f * w / c.ShortSide;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(c.AngleDegrees * Math.PI / 180));
        double ax = c.TiltAxisDegrees * Math.PI / 180;
        var tilt = Quaternion.CreateFromAxisAngle(new Vector3((float)Math.Cos(ax), (float)Math.Sin(ax), 0), (float)(c.TiltDegrees * Math.PI / 180));
        var rot = tilt * spin;
        var centre = new Vector3((float)((c.Centre.X - width / 2.0) * z / f), (float)((c.Centre.Y - height / 2.0) * z / f), (float)z);
        var local = new[] { new Vector3((float)(-w / 2), (float)(-h / 2), 0), new Vector3((float)(w / 2), (float)(-h / 2), 0), new Vector3((float)(w / 2), (float)(h / 2), 0), new Vector3((float)(-w / 2), (float)(h / 2), 0) };
        return local.Select(p =>
        {
            var q = Vector3.Transform(p, rot) + centre;
            return new Point2f((float)(f * q.X / q.Z + width / 2.0), (float)(f * q.Y / q.Z + height / 2.0));
        }).ToArray();
    }

    public sealed class Look
    {
        public string Background { get; init; } = "wood";
        public int Seed { get; init; }
        public double Brightness { get; init; } = 1;
        public Point2f LampAt { get; init; }
        public double NoiseSigma { get; init; } = 3;
        public int BlurPixels { get; init; }
        public double BlurAngleDegrees { get; init; }
        public int JpegQuality { get; init; } = 80;
    }

    /// <summary>Draws one frame (BGR) and returns what is where.</summary>
    public Mat Render(int width, int height, IReadOnlyList<FieldCard> cards, Look look, out List<FieldTruth> truth)
    {
        var bg = Background(look.Background, width, height, look.Seed);
        using var frame = new Mat();
        bg.ConvertTo(frame, MatType.CV_32FC3);
        // Cards and whatever moves with them (fingers, sleeve glare) are drawn on a layer, so a moving card is smeared as a whole.
        using var layer = new Mat(height, width, MatType.CV_32FC3, Scalar.All(0));
        using var alpha = new Mat(height, width, MatType.CV_32FC1, Scalar.All(0));
        truth = new List<FieldTruth>();
        var size = new Size(width, height);
        foreach (var c in cards)
        {
            var corners = Project(c, width, height);
            var src = new[] { new Point2f(0, 0), new Point2f(c.Face.Width, 0), new Point2f(c.Face.Width, c.Face.Height), new Point2f(0, c.Face.Height) };
            using var h = Cv2.GetPerspectiveTransform(src, corners);
            using var faceF = new Mat();
            c.Face.ConvertTo(faceF, MatType.CV_32FC3);
            ApplyGlare(faceF, c);
            using var warped = new Mat();
            Cv2.WarpPerspective(faceF, warped, h, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            using var a0 = new Mat();
            if (c.Alpha is not null) c.Alpha.ConvertTo(a0, MatType.CV_32FC1, 1 / 255.0);
            else new Mat(c.Face.Size(), MatType.CV_32FC1, Scalar.All(1)).CopyTo(a0);
            using var wa = new Mat();
            Cv2.WarpPerspective(a0, wa, h, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            Blend(layer, alpha, warped, wa);

            // Fingers and tokens, in card coordinates mapped through the same homography.
            using var cover = new Mat(height, width, MatType.CV_8UC1, Scalar.All(0));
            var hArr = Geometry.ToArray(h);
            foreach (var o in c.Occluders) DrawOccluder(layer, alpha, cover, o, c, hArr);
            using var quad = new Mat(height, width, MatType.CV_8UC1, Scalar.All(0));
            quad.FillConvexPoly(corners.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255));
            double inside = Math.Max(1, Cv2.CountNonZero(quad));
            Cv2.BitwiseAnd(cover, quad, cover);
            double covered = Cv2.CountNonZero(cover) / inside;
            double glare = GlareFraction(c);
            truth.Add(new FieldTruth(c, corners, covered, glare, ShorterSide(corners), c.TiltDegrees));
        }
        if (look.BlurPixels > 1)
        {
            using var k = MotionKernel(look.BlurPixels, look.BlurAngleDegrees);
            Cv2.Filter2D(layer, layer, -1, k);
            Cv2.Filter2D(alpha, alpha, -1, k);
        }
        // frame = bg * (1 - a) + layer (the layer is premultiplied)
        using (var inv = new Mat())
        {
            Cv2.Subtract(Scalar.All(1), alpha, inv);
            using var inv3 = new Mat();
            Cv2.Merge(new[] { inv, inv, inv }, inv3);
            Cv2.Multiply(frame, inv3, frame);
            Cv2.Add(frame, layer, frame);
        }
        Light(frame, look);
        using (var noise = new Mat(height, width, MatType.CV_32FC3))
        {
            var rng = new Random(look.Seed * 7919 + 13);
            Cv2.SetTheRNG((ulong)rng.NextInt64(1, long.MaxValue));
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(look.NoiseSigma));
            Cv2.Add(frame, noise, frame);
        }
        var out8 = new Mat();
        frame.ConvertTo(out8, MatType.CV_8UC3);
        if (look.JpegQuality is > 0 and < 100)
        {
            Cv2.ImEncode(".jpg", out8, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, look.JpegQuality));
            out8.Dispose();
            out8 = Cv2.ImDecode(bytes, ImreadModes.Color);
        }
        return out8;
    }

    public static double ShorterSide(Point2f[] q)
    {
        double w = (Geometry.Distance(q[0], q[1]) + Geometry.Distance(q[3], q[2])) / 2;
        double h = (Geometry.Distance(q[0], q[3]) + Geometry.Distance(q[1], q[2])) / 2;
        return Math.Min(w, h);
    }

    private static void Blend(Mat layer, Mat alpha, Mat premultiplied, Mat a)
    {
        // layer = layer * (1 - a) + colour * a; alpha = alpha + a - alpha * a
        using var inv = new Mat();
        Cv2.Subtract(Scalar.All(1), a, inv);
        using var inv3 = new Mat();
        Cv2.Merge(new[] { inv, inv, inv }, inv3);
        using var a3 = new Mat();
        Cv2.Merge(new[] { a, a, a }, a3);
        Cv2.Multiply(layer, inv3, layer);
        using var col = new Mat();
        Cv2.Multiply(premultiplied, a3, col);
        Cv2.Add(layer, col, layer);
        using var aa = new Mat();
        Cv2.Multiply(alpha, inv, aa);
        Cv2.Add(aa, a, alpha);
    }

    /// <summary>A finger: a rounded band from outside an edge toward a point on the card, skin shaded toward its sides, with a nail; a token: a disc with a rim.</summary>
    private static void DrawOccluder(Mat layer, Mat alpha, Mat cover, Occluder o, FieldCard c, double[] h)
    {
        Point2f ToFrame(Point2f p) => Geometry.Apply(h, new[] { new Point2f(p.X * c.Face.Width, p.Y * c.Face.Height) })[0];
        var a = ToFrame(o.From);
        var b = ToFrame(o.To);
        // Width in frame pixels, from the card's width at the tip.
        var side = ToFrame(new Point2f(o.To.X + 0.01f, o.To.Y));
        double px = Geometry.Distance(side, b) * 100 * o.Width;
        int width = layer.Width, height = layer.Height;
        using var m = new Mat(height, width, MatType.CV_8UC1, Scalar.All(0));
        if (o.Finger) m.Line(new Point(a.X, a.Y), new Point(b.X, b.Y), Scalar.All(255), Math.Max(2, (int)px), LineTypes.AntiAlias);
        else m.Circle(new Point(b.X, b.Y), Math.Max(2, (int)(px / 2)), Scalar.All(255), -1, LineTypes.AntiAlias);
        Cv2.Threshold(m, cover, 127, 255, ThresholdTypes.Binary);
        // Shading: brighter along the middle of the band (a rounded surface), a darker rim.
        using var dist = new Mat();
        Cv2.DistanceTransform(cover, dist, DistanceTypes.L2, DistanceTransformMasks.Mask3);
        Cv2.Normalize(dist, dist, 0, 1, NormTypes.MinMax);
        Cv2.Pow(dist, 0.5, dist);
        using var colour = new Mat(height, width, MatType.CV_32FC3, o.Color);
        using var shade = new Mat();
        Cv2.Multiply(dist, new Scalar(0.45), shade);
        Cv2.Add(shade, new Scalar(0.65), shade);
        using var shade3 = new Mat();
        Cv2.Merge(new[] { shade, shade, shade }, shade3);
        Cv2.Multiply(colour, shade3, colour);
        if (o.Finger)
        {
            // Nail near the tip, paler.
            var dir = new Point2f(b.X - a.X, b.Y - a.Y);
            double len = Math.Max(1, Math.Sqrt(dir.X * dir.X + dir.Y * dir.Y));
            var nail = new Point((int)(b.X - dir.X / len * px * 0.35), (int)(b.Y - dir.Y / len * px * 0.35));
            colour.Ellipse(new RotatedRect(new Point2f(nail.X, nail.Y), new Size2f((float)(px * 0.5), (float)(px * 0.62)), (float)(Math.Atan2(dir.Y, dir.X) * 180 / Math.PI)),
                new Scalar(o.Color.Val0 + 40, o.Color.Val1 + 40, o.Color.Val2 + 35), -1, LineTypes.Link8);
        }
        else
        {
            colour.Circle(new Point(b.X, b.Y), Math.Max(1, (int)(px / 2 * 0.8)), new Scalar(o.Color.Val0 * 0.7, o.Color.Val1 * 0.7, o.Color.Val2 * 0.7), Math.Max(1, (int)(px / 20)), LineTypes.Link8);
        }
        using var a1 = new Mat();
        m.ConvertTo(a1, MatType.CV_32FC1, 1 / 255.0);
        Blend(layer, alpha, colour, a1);
    }

    private static void ApplyGlare(Mat faceF, FieldCard c)
    {
        if (c.Glare.Count == 0) return;
        int w = faceF.Width, h = faceF.Height;
        using var g = new Mat(h, w, MatType.CV_32FC1, Scalar.All(0));
        foreach (var (at, rx, ry, angle) in c.Glare)
        {
            using var one = new Mat(h, w, MatType.CV_32FC1, Scalar.All(0));
            one.Ellipse(new RotatedRect(new Point2f(at.X * w, at.Y * h), new Size2f((float)(2 * rx * w), (float)(2 * ry * w)), (float)angle), Scalar.All(1), -1, LineTypes.Link8);
            // A soft rim around a saturated core, as a lamp's reflection in a sleeve looks.
            int k = Math.Max(3, (int)(Math.Min(rx, ry) * w * 0.6) | 1);
            Cv2.GaussianBlur(one, one, new Size(k, k), 0);
            Cv2.Max(g, one, g);
        }
        Cv2.Multiply(g, new Scalar(1.6), g);
        Cv2.Min(g, new Scalar(1), g);
        using var g3 = new Mat();
        Cv2.Merge(new[] { g, g, g }, g3);
        using var white = new Mat(h, w, MatType.CV_32FC3, Scalar.All(262));
        using var inv = new Mat();
        Cv2.Subtract(Scalar.All(1), g3, inv);
        Cv2.Multiply(faceF, inv, faceF);
        Cv2.Multiply(white, g3, white);
        Cv2.Add(faceF, white, faceF);
    }

    /// <summary>The part of the face that glare washes out (above 90 % white).</summary>
    private static double GlareFraction(FieldCard c)
    {
        if (c.Glare.Count == 0) return 0;
        int w = 200, h = (int)Math.Round(200.0 * c.Face.Height / c.Face.Width);
        using var m = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        foreach (var (at, rx, ry, angle) in c.Glare)
            m.Ellipse(new RotatedRect(new Point2f(at.X * w, at.Y * h), new Size2f((float)(2 * rx * w), (float)(2 * ry * w)), (float)angle), Scalar.All(255), -1);
        return Cv2.CountNonZero(m) / (double)(w * h);
    }

    /// <summary>A lamp off to one side: brightness falls off from it across the frame.</summary>
    private static void Light(Mat frame, Look look)
    {
        int w = frame.Width, h = frame.Height;
        int sw = 64, sh = Math.Max(1, 64 * h / w);
        using var small = new Mat(sh, sw, MatType.CV_32FC1);
        double reach = 1.1 * Math.Sqrt(w * (double)w + h * (double)h);
        for (int y = 0; y < sh; y++)
        for (int x = 0; x < sw; x++)
        {
            double dx = x * w / (double)sw - look.LampAt.X, dy = y * h / (double)sh - look.LampAt.Y;
            double d = Math.Sqrt(dx * dx + dy * dy) / reach;
            small.Set(y, x, (float)(look.Brightness * (1.15 - 0.55 * d * d)));
        }
        using var big = new Mat();
        Cv2.Resize(small, big, new Size(w, h), 0, 0, InterpolationFlags.Linear);
        using var big3 = new Mat();
        Cv2.Merge(new[] { big, big, big }, big3);
        Cv2.Multiply(frame, big3, frame);
    }

    private static Mat MotionKernel(int length, double angleDegrees)
    {
        int n = length | 1;
        var k = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
        double a = angleDegrees * Math.PI / 180;
        var c = new Point2f(n / 2f, n / 2f);
        k.Line(new Point(c.X - Math.Cos(a) * length / 2, c.Y - Math.Sin(a) * length / 2), new Point(c.X + Math.Cos(a) * length / 2, c.Y + Math.Sin(a) * length / 2), Scalar.All(1), 1, LineTypes.AntiAlias);
        var s = Cv2.Sum(k).Val0;
        if (s > 0) Cv2.Divide(k, new Scalar(s), k);
        return k;
    }

    public Mat Background(string kind, int width, int height, int seed)
    {
        seed %= 4; // a few of each, drawn once
        if (_backgrounds.TryGetValue((kind, width, height, seed), out var m)) return m;
        m = kind switch
        {
            "wood" => FieldBackgrounds.Wood(width, height, seed),
            "cloth" => FieldBackgrounds.Cloth(width, height, seed),
            _ => FieldBackgrounds.Desk(width, height, seed),
        };
        _backgrounds[(kind, width, height, seed)] = m;
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _backgrounds.Values) m.Dispose();
        _backgrounds.Clear();
    }
}
