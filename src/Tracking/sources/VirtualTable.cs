using System.Numerics;
using OpenCvSharp;
using Tavro.Engine;
using Rect = OpenCvSharp.Rect;

namespace Tavro.Tracking.Sources;

/// <summary>Where the virtual table drew a card, for scoring the tracker against the truth.</summary>
public sealed record TrueCard(string Name, CardPose Pose, Point2f[] Corners, double AreaFraction, bool FullyVisible);

/// <summary>
/// A synthetic camera over a table on which cards lie. Cards are placed by name on the table
/// (position, rotation, tilt) or directly in camera space; each frame is drawn with perspective,
/// uneven lighting, sensor noise and optional motion blur, and the true pose of every card is kept.
/// Frame time stamps step with the frame number, so the table doubles as a manual clock in tests.
/// Placement calls may come from any thread.
/// </summary>
public sealed class VirtualTable : ICameraSource
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Mat> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CardPose> _cards = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<(Rect Rect, Scalar Color)> _occluders = new();
    private readonly Mat _background;
    private readonly Mat _light;
    private readonly Mat[] _noisePos;
    private readonly Mat[] _noiseNeg;
    private readonly Random _random;
    private readonly string? _pictureFolder;
    private double[,] _camFromTable = new double[3, 3];
    private Vector3 _camCentre;
    private long _index;

    public VirtualTable(int width = 1280, int height = 720, double horizontalFovDegrees = 60, int seed = 1, string? pictureFolder = null)
    {
        Width = width;
        Height = height;
        Intrinsics = CameraIntrinsics.FromFieldOfView(width, height, horizontalFovDegrees);
        _random = new Random(seed);
        _pictureFolder = pictureFolder;
        SetCamera(0.45, 25);
        _background = MakeTable(width, height, seed);
        _light = MakeLight(width, height);
        (_noisePos, _noiseNeg) = MakeNoise(width, height, seed, 8);
    }

    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; }
    public string Description => "virtual table";
    public bool IsAvailable => true;
    public string? Problem => null;
    public double FramesPerSecond { get; set; } = 30;

    /// <summary>Physical width of every card; the height follows each picture's aspect.</summary>
    public double CardWidthMeters { get; set; } = 0.063;

    /// <summary>Overall exposure: 0.3 is a dim room, 1 normal, 1.5 bright.</summary>
    public double Brightness { get; set; } = 1.0;

    /// <summary>Standard deviation of the sensor noise in grey levels (the noise is zero-mean).</summary>
    public double NoiseSigma { get; set; } = 3.0;

    /// <summary>Length in pixels of the motion-blur streak (0 = none), and its direction.</summary>
    public int MotionBlurPixels { get; set; }
    public double MotionBlurAngleDegrees { get; set; }

    public IReadOnlyCollection<string> PictureNames { get { lock (_lock) return _pictures.Keys.ToArray(); } }

    /// <summary>The camera's distance from the table's origin (metres) and its tilt from straight down (degrees).</summary>
    public double CameraDistance { get; private set; }
    public double CameraTilt { get; private set; }

    /// <summary>
    /// The table point (x right, y away from the camera, metres) seen at pixel (u, v) of the camera's picture,
    /// or null when that ray does not meet the table in front of the camera.
    /// </summary>
    public (double X, double Y)? TablePointAt(double u, double v)
    {
        var d = new Vector3((float)((u - Intrinsics.Cx) / Intrinsics.Fx), (float)((v - Intrinsics.Cy) / Intrinsics.Fy), 1);
        Vector3 origin;
        Vector3 dir;
        lock (_lock)
        {
            origin = _camCentre;
            // The rows of _camFromTable are the camera's axes in table coordinates.
            dir = new Vector3(
                (float)(_camFromTable[0, 0] * d.X + _camFromTable[1, 0] * d.Y + _camFromTable[2, 0] * d.Z),
                (float)(_camFromTable[0, 1] * d.X + _camFromTable[1, 1] * d.Y + _camFromTable[2, 1] * d.Z),
                (float)(_camFromTable[0, 2] * d.X + _camFromTable[1, 2] * d.Y + _camFromTable[2, 2] * d.Z));
        }
        if (Math.Abs(dir.Z) < 1e-9) return null;
        double t = -origin.Z / dir.Z;
        if (t <= 0) return null;
        return (origin.X + t * dir.X, origin.Y + t * dir.Y);
    }

    /// <summary>Puts the camera at <paramref name="distance"/> metres from the table's origin, tilted from straight down.</summary>
    public void SetCamera(double distance, double tiltFromVerticalDegrees)
    {
        double t = tiltFromVerticalDegrees * Math.PI / 180;
        CameraDistance = distance;
        CameraTilt = tiltFromVerticalDegrees;
        lock (_lock)
        {
            _camCentre = new Vector3(0, (float)(-distance * Math.Sin(t)), (float)(distance * Math.Cos(t)));
            // rows: camera x (right), y (down the image), z (forward) in table coordinates
            _camFromTable = new[,]
            {
                { 1, 0, 0 },
                { 0, -Math.Cos(t), -Math.Sin(t) },
                { 0, Math.Sin(t), -Math.Cos(t) },
            };
        }
    }

    /// <summary>Adds or replaces a card picture (BGR). The table keeps its own copy.</summary>
    public void AddPicture(string name, Mat bgr)
    {
        lock (_lock)
        {
            if (_pictures.Remove(name, out var old)) old.Dispose();
            _pictures[name] = bgr.Clone();
        }
    }

    /// <summary>
    /// Lays card <paramref name="name"/> face up on the table at (x, y) metres (x right, y away from the camera),
    /// turned by <paramref name="angleDegrees"/> about the table normal and tilted about its own width axis.
    /// Returns false (and logs) when no picture of that name is known.
    /// </summary>
    public bool Place(string name, double x, double y, double angleDegrees, double tiltDegrees = 0)
    {
        if (!EnsurePicture(name)) return false;
        double a = angleDegrees * Math.PI / 180, tl = tiltDegrees * Math.PI / 180;
        // card axes in table coordinates: width u, face-down v, into-face n
        var u = new Vector3((float)Math.Cos(a), (float)Math.Sin(a), 0);
        var v0 = new Vector3((float)Math.Sin(a), (float)-Math.Cos(a), 0);
        var n0 = new Vector3(0, 0, -1);
        var v = v0 * (float)Math.Cos(tl) + n0 * (float)Math.Sin(tl);
        var n = Vector3.Cross(u, v);
        lock (_lock)
        {
            var pos = ToCamera(new Vector3((float)x, (float)y, 0.0005f) - _camCentre);
            var cu = ToCamera(u); var cv = ToCamera(v); var cn = ToCamera(n);
            var r = new double[,] { { cu.X, cv.X, cn.X }, { cu.Y, cv.Y, cn.Y }, { cu.Z, cv.Z, cn.Z } };
            SetCard(name, new CardPose(pos, Rotations.FromMatrix(r)));
        }
        return true;
    }

    /// <summary>Places card <paramref name="name"/> with a pose given directly in camera space.</summary>
    public bool PlaceInCamera(string name, CardPose pose)
    {
        if (!EnsurePicture(name)) return false;
        lock (_lock) SetCard(name, pose);
        return true;
    }

    public bool Remove(string name)
    {
        lock (_lock)
        {
            _order.Remove(name);
            return _cards.Remove(name);
        }
    }

    public void Clear()
    {
        lock (_lock) { _cards.Clear(); _order.Clear(); _occluders.Clear(); }
    }

    /// <summary>A flat patch drawn over the cards, standing in for a hand or another object.</summary>
    public void AddOccluder(Rect rect, Scalar color)
    {
        lock (_lock) _occluders.Add((rect, color));
    }

    public void ClearOccluders()
    {
        lock (_lock) _occluders.Clear();
    }

    public CameraFrame? Read() => Read(out _);

    public CameraFrame Read(out IReadOnlyList<TrueCard> truth)
    {
        var mat = Render(out truth);
        long i = _index++;
        return new CameraFrame(mat, i / FramesPerSecond, i, Intrinsics);
    }

    /// <summary>Draws the current table. The caller owns the returned BGR image.</summary>
    public Mat Render(out IReadOnlyList<TrueCard> truth)
    {
        var frame = _background.Clone();
        var list = new List<TrueCard>();
        lock (_lock)
        {
            foreach (var name in _order)
            {
                var pose = _cards[name];
                var pic = _pictures[name];
                var corners = Project(pose, pic.Width, pic.Height, out bool inFront);
                if (!inFront || pose.OutwardNormal.Z >= 0) continue; // behind the camera or seen from the back
                DrawCard(frame, pic, corners);
                var fully = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= Width - 1 && c.Y <= Height - 1);
                list.Add(new TrueCard(name, pose, corners, ClippedArea(corners) / (Width * (double)Height), fully));
            }
            foreach (var (rect, color) in _occluders) frame.Rectangle(rect, color, -1);
        }
        Cv2.Multiply(frame, _light, frame, Brightness / 255.0);
        if (MotionBlurPixels > 1)
        {
            using var k = BlurKernel(MotionBlurPixels, MotionBlurAngleDegrees);
            Cv2.Filter2D(frame, frame, -1, k);
        }
        if (NoiseSigma > 0)
        {
            int i = _random.Next(_noisePos.Length);
            double scale = NoiseSigma / 3.0;
            Cv2.ScaleAdd(_noisePos[i], scale, frame, frame);
            using var neg = new Mat();
            Cv2.Multiply(_noiseNeg[i], new Scalar(scale, scale, scale), neg);
            Cv2.Subtract(frame, neg, frame);
        }
        truth = list;
        return frame;
    }

    /// <summary>Draws the current table as RGBA bytes (row-major, 4 bytes a pixel) into <paramref name="buffer"/>.</summary>
    public void RenderRgba(byte[] buffer, out IReadOnlyList<TrueCard> truth)
    {
        using var bgr = Render(out truth);
        FrameConvert.ToRgba(bgr, buffer);
    }

    /// <summary>The pixel corners (TL, TR, BR, BL of the face) of a card of the given picture size at <paramref name="pose"/>.</summary>
    public Point2f[] Project(CardPose pose, int pictureWidth, int pictureHeight, out bool inFront)
    {
        double w = CardWidthMeters, h = w * pictureHeight / pictureWidth;
        var local = new[] { new Vector3((float)(-w / 2), (float)(-h / 2), 0), new Vector3((float)(w / 2), (float)(-h / 2), 0),
                            new Vector3((float)(w / 2), (float)(h / 2), 0), new Vector3((float)(-w / 2), (float)(h / 2), 0) };
        inFront = true;
        var result = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            var p = pose.Transform(local[i]);
            if (p.Z < 0.02f) inFront = false;
            result[i] = new Point2f((float)(Intrinsics.Fx * p.X / p.Z + Intrinsics.Cx), (float)(Intrinsics.Fy * p.Y / p.Z + Intrinsics.Cy));
        }
        return result;
    }

    /// <summary>Distance along the optical axis at which a face-on card covers <paramref name="areaFraction"/> of the frame.</summary>
    public double DistanceForArea(double areaFraction, double aspect = 88.0 / 63.0)
    {
        double w = CardWidthMeters, h = w * aspect;
        return Math.Sqrt(Intrinsics.Fx * Intrinsics.Fy * w * h / (areaFraction * Width * Height));
    }

    /// <summary>Size in pixels of a known picture, or null.</summary>
    public Size? PictureSize(string name)
    {
        lock (_lock) return _pictures.TryGetValue(name, out var m) ? m.Size() : null;
    }

    private void SetCard(string name, CardPose pose)
    {
        if (!_cards.ContainsKey(name)) _order.Add(name);
        _cards[name] = pose;
    }

    private bool EnsurePicture(string name)
    {
        lock (_lock) if (_pictures.ContainsKey(name)) return true;
        if (_pictureFolder is not null && Library.ReferenceLibrary.IsSafeName(name))
        {
            foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            {
                var path = Path.Combine(_pictureFolder, name + ext);
                if (!File.Exists(path)) continue;
                using var m = Cv2.ImRead(path, ImreadModes.Color);
                if (m.Empty()) break;
                AddPicture(name, m);
                return true;
            }
        }
        Log.Warning($"Virtual table: no picture for card '{name}'");
        return false;
    }

    private Vector3 ToCamera(Vector3 t)
    {
        var r = _camFromTable;
        return new Vector3(
            (float)(r[0, 0] * t.X + r[0, 1] * t.Y + r[0, 2] * t.Z),
            (float)(r[1, 0] * t.X + r[1, 1] * t.Y + r[1, 2] * t.Z),
            (float)(r[2, 0] * t.X + r[2, 1] * t.Y + r[2, 2] * t.Z));
    }

    private void DrawCard(Mat frame, Mat pic, Point2f[] corners)
    {
        var box = Cv2.BoundingRect(corners.Select(p => new Point((int)Math.Floor(p.X), (int)Math.Floor(p.Y))).ToArray());
        box.Width += 2; box.Height += 2;
        box = box.Intersect(new Rect(0, 0, Width, Height));
        if (box.Width <= 0 || box.Height <= 0) return;
        var src = new[] { new Point2f(0, 0), new Point2f(pic.Width, 0), new Point2f(pic.Width, pic.Height), new Point2f(0, pic.Height) };
        var dst = corners.Select(c => new Point2f(c.X - box.X, c.Y - box.Y)).ToArray();
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        using var roi = new Mat(frame, box);
        // Transparent border: only the card's own footprint is written, the table shows around it.
        Cv2.WarpPerspective(pic, roi, h, roi.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    private double ClippedArea(Point2f[] corners)
    {
        var frameQuad = new[] { new Point2f(0, 0), new Point2f(Width, 0), new Point2f(Width, Height), new Point2f(0, Height) };
        double area = Cv2.IntersectConvexConvex(corners, frameQuad, out _, true);
        return Math.Max(0, area);
    }

    private static Mat BlurKernel(int length, double angleDegrees)
    {
        var k = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
        double a = angleDegrees * Math.PI / 180, c = (length - 1) / 2.0;
        var p1 = new Point((int)Math.Round(c - Math.Cos(a) * c), (int)Math.Round(c - Math.Sin(a) * c));
        var p2 = new Point((int)Math.Round(c + Math.Cos(a) * c), (int)Math.Round(c + Math.Sin(a) * c));
        k.Line(p1, p2, Scalar.All(1), 1);
        double sum = Cv2.Sum(k).Val0;
        k /= sum;
        return k;
    }

    private static Mat MakeTable(int width, int height, int seed)
    {
        // Wood-like grain: low-frequency bands warped by smooth noise, little fine texture.
        var rng = new Random(seed * 7919 + 3);
        using var noise = new Mat(height / 8 + 1, width / 8 + 1, MatType.CV_32FC1);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(1));
        using var smooth = new Mat();
        Cv2.Resize(noise, smooth, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        Cv2.GaussianBlur(smooth, smooth, new Size(0, 0), 12);
        var table = new Mat(height, width, MatType.CV_8UC3);
        double f = 0.05 + rng.NextDouble() * 0.03;
        unsafe
        {
            for (int y = 0; y < height; y++)
            {
                byte* row = (byte*)table.Ptr(y);
                float* sm = (float*)smooth.Ptr(y);
                for (int x = 0; x < width; x++)
                {
                    double g = 0.5 + 0.5 * Math.Sin(y * f + sm[x] * 18);
                    double l = 0.75 + 0.25 * g;
                    row[3 * x] = (byte)(70 * l); row[3 * x + 1] = (byte)(110 * l); row[3 * x + 2] = (byte)(150 * l);
                }
            }
        }
        return table;
    }

    private static Mat MakeLight(int width, int height)
    {
        // A lamp above and to the left: brighter there, falling off towards the far corner.
        var light = new Mat(height, width, MatType.CV_8UC3);
        double lx = width * 0.35, ly = height * 0.3, r = Math.Sqrt(width * width + height * height);
        unsafe
        {
            for (int y = 0; y < height; y++)
            {
                byte* row = (byte*)light.Ptr(y);
                for (int x = 0; x < width; x++)
                {
                    double d = Math.Sqrt((x - lx) * (x - lx) + (y - ly) * (y - ly)) / r;
                    byte v = (byte)Math.Clamp(255 * (1.0 - 0.45 * d * d), 0, 255);
                    row[3 * x] = v; row[3 * x + 1] = v; row[3 * x + 2] = v;
                }
            }
        }
        return light;
    }

    private static (Mat[] Pos, Mat[] Neg) MakeNoise(int width, int height, int seed, int count)
    {
        var pos = new Mat[count];
        var neg = new Mat[count];
        for (int i = 0; i < count; i++)
        {
            using var n = new Mat(height, width, MatType.CV_16SC3);
            Cv2.Randn(n, Scalar.All(0), Scalar.All(3));
            pos[i] = new Mat(); neg[i] = new Mat();
            using var negS = new Mat();
            Cv2.Subtract(Scalar.All(0), n, negS);
            n.ConvertTo(pos[i], MatType.CV_8UC3);
            negS.ConvertTo(neg[i], MatType.CV_8UC3);
        }
        return (pos, neg);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var m in _pictures.Values) m.Dispose();
            _pictures.Clear();
        }
        _background.Dispose();
        _light.Dispose();
        foreach (var m in _noisePos) m.Dispose();
        foreach (var m in _noiseNeg) m.Dispose();
    }
}

/// <summary>Conversions for showing camera images as textures.</summary>
public static class FrameConvert
{
    /// <summary>Copies a BGR image into <paramref name="buffer"/> as RGBA (width*height*4 bytes).</summary>
    public static void ToRgba(Mat bgr, byte[] buffer)
    {
        int need = bgr.Width * bgr.Height * 4;
        if (buffer.Length < need) throw new ArgumentException($"buffer holds {buffer.Length} bytes, {need} needed", nameof(buffer));
        using var rgba = new Mat(bgr.Height, bgr.Width, MatType.CV_8UC4);
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, buffer, 0, need);
    }
}
