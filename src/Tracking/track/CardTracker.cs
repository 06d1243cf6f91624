using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;

namespace Tavro.Tracking.Track;

public sealed class TrackerOptions
{
    /// <summary>At most this many cards are followed frame to frame; further cards found are reported Limited.</summary>
    public int MaxMovingImages { get; set; } = 4;

    /// <summary>While every known card is followed, look for new ones every this many frames.</summary>
    public int DetectEveryFrames { get; set; } = 3;

    /// <summary>
    /// Search for cards on a worker thread beside tracking, so a slow search never holds up a frame.
    /// Its result, found on an older frame, is carried to the current one by optical flow.
    /// </summary>
    public bool BackgroundDetection { get; set; }

    /// <summary>A card not seen for this long is removed.</summary>
    public double RemoveAfterSeconds { get; set; } = 0.75;

    /// <summary>Fewest optical-flow points that still count as following the card.</summary>
    public int MinTrackPoints { get; set; } = 10;

    /// <summary>Most points followed per card.</summary>
    public int MaxTrackPoints { get; set; } = 64;

    /// <summary>How often a followed card is compared with its picture, and the correlation it must keep.</summary>
    public int AppearanceCheckEveryFrames { get; set; } = 4;
    public double MinTrackedAppearance { get; set; } = 0.5;

    public bool SmoothPose { get; set; } = true;
    public double SmoothingMinCutoffHz { get; set; } = 1.0;
    public double SmoothingPositionBeta { get; set; } = 300;
    public double SmoothingRotationBeta { get; set; } = 4;
}

/// <summary>Time spent in the last frame, for the benchmark and the debug overlay.</summary>
public readonly record struct TrackerTimings(double TrackMs, double DetectMs, bool Detected);

/// <summary>
/// Follows cards from frame to frame: new cards come from the detector; cards already found are
/// followed by pyramidal optical flow on their own matched features (with a forward-backward check
/// and a RANSAC homography), so they are not searched for from scratch every frame. Not thread-safe:
/// one thread feeds it frames in order.
/// </summary>
public sealed class CardTracker : IDisposable
{
    private readonly ReferenceLibrary _library;
    private readonly CardDetector _detector;
    private readonly List<Track> _tracks = new();
    private Mat? _prevGray;
    private FlowPyramid? _prevPyramid;
    private long _frames;
    private Task<List<Detection>>? _pending;
    private Mat? _pendingGray;
    private double _pendingMs;
    private long _searches;

    public CardTracker(ReferenceLibrary library, TrackerOptions? options = null, DetectorOptions? detectorOptions = null)
    {
        _library = library;
        Options = options ?? new TrackerOptions();
        _detector = new CardDetector(library, detectorOptions);
    }

    public TrackerOptions Options { get; }
    public TrackerTimings LastTimings { get; private set; }
    public ReferenceLibrary Library => _library;

    /// <summary>Why the search turned candidates down, counted since creation (for tuning and the benchmark).</summary>
    public IReadOnlyDictionary<string, int> SearchRejections => _detector.Rejections;

    /// <summary>Forces a detection pass on the next frame (used when the cap changes or after a reset).</summary>
    public bool DetectNext { get; set; }

    /// <summary>When false, frames are only tracked; new cards are not searched for (benchmarks measure the parts separately).</summary>
    public bool DetectionEnabled { get; set; } = true;

    public void Reset()
    {
        WaitForDetection();
        _tracks.Clear();
        _prevGray?.Dispose();
        _prevGray = null;
        DropPyramid();
    }

    public IReadOnlyList<TrackedImage> Process(CameraFrame frame)
    {
        var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        return Process(gray, frame.TimeSeconds, frame.Intrinsics, ownsGray: true);
    }

    public IReadOnlyList<TrackedImage> Process(Mat gray, double time, CameraIntrinsics k, bool ownsGray = false)
    {
        _frames++;
        var sw = Stopwatch.StartNew();
        if (_prevGray is not null && _prevGray.Size() == gray.Size()) Follow(_prevGray, gray, time);
        else foreach (var t in _tracks) t.Lose();
        double trackMs = sw.Elapsed.TotalMilliseconds;

        bool anyLost = _tracks.Any(t => t.State != TrackingState.Tracking);
        bool detect = DetectionEnabled && (DetectNext || _tracks.Count == 0 || anyLost || _frames % Math.Max(1, Options.DetectEveryFrames) == 0);
        double detectMs = 0;
        if (Options.BackgroundDetection)
        {
            if (_pending is { IsCompleted: true } done)
            {
                _pending = null;
                using var from = _pendingGray!;
                _pendingGray = null;
                if (done.IsCompletedSuccessfully) Absorb(Carry(done.Result, from, gray), time);
                detectMs = _pendingMs;
            }
            // Off the tracking thread a search costs no frame time, so the next one starts as soon as the last is done.
            if (DetectionEnabled && _pending is null)
            {
                DetectNext = false;
                var copy = gray.Clone();
                _pendingGray = copy;
                var mask = SearchMask(gray.Size());
                _pending = Task.Run(() =>
                {
                    var w = Stopwatch.StartNew();
                    List<Detection> r;
                    using (mask) r = _detector.Detect(copy, mask);
                    _pendingMs = w.Elapsed.TotalMilliseconds;
                    return r;
                });
            }
            detect = detectMs > 0;
        }
        else if (detect)
        {
            DetectNext = false;
            sw.Restart();
            using var mask = SearchMask(gray.Size());
            Absorb(_detector.Detect(gray, mask), time);
            detectMs = sw.Elapsed.TotalMilliseconds;
        }

        _tracks.RemoveAll(t => t.State != TrackingState.Tracking && time - t.LastSeen > Options.RemoveAfterSeconds);
        EnforceCap();

        var output = new List<TrackedImage>(_tracks.Count);
        foreach (var t in _tracks)
        {
            if (t.State == TrackingState.Tracking || t.Pose is null)
            {
                var raw = Geometry.PoseFromCorners(t.Corners, t.Reference.WidthMeters, t.Reference.HeightMeters, k);
                if (raw is { } r)
                {
                    t.RawPose = r;
                    t.Pose = Options.SmoothPose ? t.Filter.Filter(r, time) : r;
                }
            }
            if (t.Pose is not { } pose) continue;
            output.Add(new TrackedImage(t.Reference.Name, t.State, pose,
                t.Corners.Select(c => new Vector2(c.X, c.Y)).ToArray(),
                new Vector2((float)t.Reference.WidthMeters, (float)t.Reference.HeightMeters), time));
        }

        if (_curPyramid is null) DropPyramid();
        else { DropPyramid(); _prevPyramid = _curPyramid; _curPyramid = null; }
        if (ownsGray) { _prevGray?.Dispose(); _prevGray = gray; }
        else { _prevGray?.Dispose(); _prevGray = gray.Clone(); }
        LastTimings = new TrackerTimings(trackMs, detectMs, detect);
        return output;
    }

    private void Follow(Mat prev, Mat cur, double time)
    {
        var active = _tracks.Where(t => t.State == TrackingState.Tracking && t.FramePts.Length > 0).ToList();
        foreach (var t in _tracks.Where(t => t.State == TrackingState.Tracking && t.FramePts.Length == 0)) t.Lose();
        if (active.Count == 0) return;
        var all = active.SelectMany(t => t.FramePts).ToArray();
        var crit = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        // Each frame's pyramid (with its gradients) is built once and serves the forward pass now,
        // the backward check, and the forward pass of the next frame.
        _prevPyramid ??= FlowPyramid.Build(prev, FlowWindow, FlowLevels);
        _curPyramid = FlowPyramid.Build(cur, FlowWindow, FlowLevels);
        InputArray pa = _prevPyramid?.Input ?? prev, ca = _curPyramid?.Input ?? cur;
        var next = Array.Empty<Point2f>();
        var back = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(pa, ca, all, ref next, out var status, out _, FlowWindow, FlowLevels, crit);
        Cv2.CalcOpticalFlowPyrLK(ca, pa, next, ref back, out var status2, out _, FlowWindow, FlowLevels, crit);

        int offset = 0;
        foreach (var t in active)
        {
            int n = t.FramePts.Length;
            var refs = new List<Point2f>(n);
            var pts = new List<Point2f>(n);
            for (int i = 0; i < n; i++)
            {
                int j = offset + i;
                if (status[j] == 0 || status2[j] == 0) continue;
                if (Geometry.Distance(back[j], all[j]) > 1.0) continue;
                var p = next[j];
                if (p.X < 0 || p.Y < 0 || p.X >= cur.Width || p.Y >= cur.Height) continue;
                refs.Add(t.RefPts[i]);
                pts.Add(p);
            }
            offset += n;
            if (refs.Count < Options.MinTrackPoints) { t.Lose(); continue; }
            var h = CardDetector.FitHomography(refs.ToArray(), pts.ToArray(), 2.5, out var inl);
            if (h is null || inl.Count < Options.MinTrackPoints || !Geometry.CoversPicture(inl.Select(i => refs[i]), t.Reference.Size, 0.5)) { t.Lose(); continue; }
            var corners = Geometry.Apply(h, t.Reference.Corners);
            if (!Geometry.IsPlausibleQuad(corners, cur.Width, cur.Height)) { t.Lose(); continue; }
            // Now and then look at the card itself: flow that slid off it still fits a homography.
            // Flow that keeps nearly all its points on a well-spread fit has not slid, so is looked at less often.
            bool healthy = inl.Count >= 0.9 * n && inl.Count >= 0.8 * t.SeedCount;
            int every = Options.AppearanceCheckEveryFrames * (healthy ? 3 : 1);
            if (!healthy) t.SinceCheck = Math.Max(t.SinceCheck, Options.AppearanceCheckEveryFrames - 1);
            if (++t.SinceCheck >= every)
            {
                t.SinceCheck = 0;
                var (_, appearance) = CardDetector.Verify(cur, h, t.Reference, Array.Empty<ReferenceImage>());
                if (appearance < Options.MinTrackedAppearance) { t.Lose(); continue; }
            }
            t.H = h;
            t.Corners = corners;
            t.RefPts = inl.Select(i => refs[i]).ToArray();
            t.FramePts = inl.Select(i => pts[i]).ToArray();
            t.LastSeen = time;
            if (t.FramePts.Length < t.SeedCount / 2) Reseed(t, cur);
        }
    }

    private static readonly Size FlowWindow = new(15, 15);
    private const int FlowLevels = 3;
    private FlowPyramid? _curPyramid;

    private void DropPyramid()
    {
        _prevPyramid?.Dispose();
        _prevPyramid = null;
    }

    /// <summary>Tops up a card's points from its picture's features projected through the current homography.</summary>
    private void Reseed(Track t, Mat cur)
    {
        var projected = Geometry.Apply(t.H, t.Reference.Points);
        var refs = new List<Point2f>(t.RefPts);
        var pts = new List<Point2f>(t.FramePts);
        var have = new HashSet<Point2f>(t.RefPts);
        for (int i = 0; i < projected.Length && pts.Count < Options.MaxTrackPoints; i++)
        {
            var p = projected[i];
            if (have.Contains(t.Reference.Points[i]) || p.X < 8 || p.Y < 8 || p.X > cur.Width - 8 || p.Y > cur.Height - 8) continue;
            refs.Add(t.Reference.Points[i]);
            pts.Add(p);
        }
        t.RefPts = refs.ToArray();
        t.FramePts = pts.ToArray();
        t.SeedCount = Math.Max(t.SeedCount, t.FramePts.Length);
    }

    private void Absorb(List<Detection> detections, double time)
    {
        foreach (var d in detections)
        {
            var track = _tracks.FirstOrDefault(t => t.Reference == d.Reference);
            if (track is null)
            {
                // Never let a different name take over a card that is still known.
                if (_tracks.Any(t => Overlap(t.Corners, d.Corners) > 0.3)) continue;
                track = new Track(d.Reference, MakeFilter());
                _tracks.Add(track);
                Seed(track, d, time);
                track.State = MovingCount() < Options.MaxMovingImages ? TrackingState.Tracking : TrackingState.Limited;
                continue;
            }
            if (track.State == TrackingState.Tracking)
            {
                // Correct slow drift of the flow, and refill points lost to occlusion.
                double diff = Geometry.MeanCornerError(track.Corners, d.Corners);
                if (diff > 3 || track.FramePts.Length < track.SeedCount * 0.6) Seed(track, d, time);
                continue;
            }
            // Found again after being lost: start the smoothing afresh so the pose does not glide from where it was.
            Seed(track, d, time);
            if (MovingCount() < Options.MaxMovingImages)
            {
                track.State = TrackingState.Tracking;
                track.Filter.Reset();
            }
        }
    }

    private void Seed(Track t, Detection d, double time)
    {
        t.H = d.Homography;
        t.Corners = d.Corners;
        var order = Enumerable.Range(0, d.RefPoints.Length).OrderBy(i => (i * 7919) % d.RefPoints.Length).Take(Options.MaxTrackPoints).ToArray();
        t.RefPts = order.Select(i => d.RefPoints[i]).ToArray();
        t.FramePts = order.Select(i => d.FramePoints[i]).ToArray();
        t.SeedCount = t.FramePts.Length;
        t.LastSeen = time;
    }

    /// <summary>
    /// Most searches skip the cards already followed (cheaper, and the rest of the frame gets the features);
    /// every few searches look at the whole frame so the flow's slow drift is corrected.
    /// </summary>
    private Mat? SearchMask(Size size)
    {
        var followed = _tracks.Where(t => t.State == TrackingState.Tracking).ToList();
        if (followed.Count == 0 || ++_searches % 4 == 0) return null;
        var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(255));
        foreach (var t in followed)
            mask.FillConvexPoly(t.Corners.Select(c => new Point((int)c.X, (int)c.Y)).ToArray(), Scalar.All(0));
        return mask;
    }

    private void EnforceCap()
    {
        int moving = 0;
        foreach (var t in _tracks.Where(t => t.State == TrackingState.Tracking).ToList())
            if (++moving > Options.MaxMovingImages) t.State = TrackingState.Limited;
    }

    private int MovingCount() => _tracks.Count(t => t.State == TrackingState.Tracking);

    private PoseFilter MakeFilter() => new(Options.SmoothingMinCutoffHz, Options.SmoothingPositionBeta, Options.SmoothingRotationBeta);

    private static double Overlap(Point2f[] a, Point2f[] b)
    {
        double inter = Cv2.IntersectConvexConvex(a, b, out _, true);
        return inter <= 0 ? 0 : inter / Math.Max(1, Math.Min(Geometry.Area(a), Geometry.Area(b)));
    }

    /// <summary>Blocks until the background search in flight (if any) has finished; its result is taken on the next frame.</summary>
    internal void FinishPendingDetection()
    {
        try { _pending?.Wait(); } catch (AggregateException) { }
    }

    private void WaitForDetection()
    {
        try { _pending?.Wait(); } catch (AggregateException) { }
        _pending = null;
        _pendingGray?.Dispose();
        _pendingGray = null;
    }

    /// <summary>Moves detections made on an older frame onto the current one by optical flow of their matched points.</summary>
    private List<Detection> Carry(List<Detection> found, Mat from, Mat to)
    {
        if (found.Count == 0 || from.Size() != to.Size()) return found.Count == 0 ? found : new List<Detection>();
        var all = found.SelectMany(d => d.FramePoints).ToArray();
        var win = new Size(21, 21);
        var crit = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        var next = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(from, to, all, ref next, out var status, out _, win, 4, crit);
        var result = new List<Detection>();
        int offset = 0;
        foreach (var d in found)
        {
            var refs = new List<Point2f>();
            var pts = new List<Point2f>();
            for (int i = 0; i < d.FramePoints.Length; i++)
                if (status[offset + i] != 0) { refs.Add(d.RefPoints[i]); pts.Add(next[offset + i]); }
            offset += d.FramePoints.Length;
            if (refs.Count < Options.MinTrackPoints) continue;
            var h = CardDetector.FitHomography(refs.ToArray(), pts.ToArray(), 2.5, out var inl);
            if (h is null || inl.Count < Options.MinTrackPoints) continue;
            var corners = Geometry.Apply(h, d.Reference.Corners);
            if (!Geometry.IsPlausibleQuad(corners, to.Width, to.Height)) continue;
            result.Add(new Detection(d.Reference, h, corners, inl.Select(i => refs[i]).ToArray(), inl.Select(i => pts[i]).ToArray(), d.Appearance));
        }
        return result;
    }

    public void Dispose()
    {
        WaitForDetection();
        _detector.Dispose();
        _prevGray?.Dispose();
        DropPyramid();
    }

    private sealed class Track(ReferenceImage reference, PoseFilter filter)
    {
        public ReferenceImage Reference { get; } = reference;
        public PoseFilter Filter { get; } = filter;
        public TrackingState State { get; set; } = TrackingState.Tracking;
        public double[] H { get; set; } = new double[9];
        public Point2f[] Corners { get; set; } = new Point2f[4];
        public Point2f[] RefPts { get; set; } = Array.Empty<Point2f>();
        public Point2f[] FramePts { get; set; } = Array.Empty<Point2f>();
        public int SeedCount { get; set; }
        public int SinceCheck { get; set; }
        public double LastSeen { get; set; }
        public CardPose? Pose { get; set; }
        public CardPose? RawPose { get; set; }

        public void Lose()
        {
            State = TrackingState.Limited;
            FramePts = Array.Empty<Point2f>();
            RefPts = Array.Empty<Point2f>();
        }
    }
}
