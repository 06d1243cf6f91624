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

    /// <summary>Every how many searches the search also looks, enlarged, at outlines and clusters too small for the frame's scale.</summary>
    public int SmallCardSearchEvery { get; set; } = 2;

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

    public CardTracker(ReferenceLibrary library, TrackerOptions? options = null, DetectorOptions? detectorOptions = null)
    {
        _library = library;
        Options = options ?? new TrackerOptions();
        _detector = new CardDetector(library, detectorOptions);
    }

    public TrackerOptions Options { get; }
    public TrackerTimings LastTimings { get; private set; }

    private int _searches;

    // The enlarged look at small cards costs a search about a third more; taking it every other search keeps
    // cards entering the view as quick to be found, and a small card still within a few frames.
    private bool SmallThisTime() => Interlocked.Increment(ref _searches) % Math.Max(1, Options.SmallCardSearchEvery) == 0;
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
                if (done.IsCompletedSuccessfully) Absorb(Carry(done.Result, from, gray), gray, time);
                detectMs = _pendingMs;
            }
            // Off the tracking thread a search costs no frame time, so the next one starts as soon as the last is done.
            if (DetectionEnabled && _pending is null)
            {
                DetectNext = false;
                var copy = gray.Clone();
                _pendingGray = copy;
                var mask = SearchMask(gray.Size());
                var regions = MovingRegions(gray);
                _pending = Task.Run(() =>
                {
                    var w = Stopwatch.StartNew();
                    List<Detection> r;
                    using (mask)
                    using (regions)
                        r = _detector.Detect(copy, mask, SmallThisTime(), regions);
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
            using var regions = MovingRegions(gray);
            Absorb(_detector.Detect(gray, mask, SmallThisTime(), regions), gray, time);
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
        var active = new List<Track>(_tracks.Count);
        int total = 0;
        foreach (var t in _tracks)
        {
            if (t.State != TrackingState.Tracking) continue;
            if (t.FramePts.Length == 0) { t.Lose(); continue; }
            active.Add(t);
            total += t.FramePts.Length;
        }
        if (active.Count == 0) return;
        // Each frame's pyramid (with its gradients) is built once and serves the forward pass now,
        // the backward check, and the forward pass of the next frame.
        _prevPyramid ??= FlowPyramid.Build(prev, FlowWindow, FlowLevels);
        _curPyramid = FlowPyramid.Build(cur, FlowWindow, FlowLevels);
        InputArray pa = _prevPyramid?.Input ?? prev, ca = _curPyramid?.Input ?? cur;

        // Points start where the card's last motion carries them, so a shallow pyramid finds them.
        var all = new Point2f[total];
        var next = new Point2f[total];
        int o = 0;
        foreach (var t in active)
        {
            t.FramePts.CopyTo(all, o);
            Predict(t, all.AsSpan(o, t.FramePts.Length), next.AsSpan(o, t.FramePts.Length));
            o += t.FramePts.Length;
        }
        var pred = (Point2f[])next.Clone();
        Cv2.CalcOpticalFlowPyrLK(pa, ca, all, ref next, out var status, out _, FastWindow, FastLevels, FlowCriteria, OpticalFlowFlags.UseInitialFlow);

        // Points that sat on last frame's fit are not flowed back: a point that slid shows in the fit's residuals.
        var checkIdx = new List<int>(total);
        o = 0;
        foreach (var t in active)
        {
            for (int i = 0; i < t.FramePts.Length; i++)
                if (status[o + i] != 0 && !t.Stable[i]) checkIdx.Add(o + i);
            o += t.FramePts.Length;
        }
        var backOk = new bool[total];
        if (checkIdx.Count > 0)
        {
            var fwd = new Point2f[checkIdx.Count];
            var back = new Point2f[checkIdx.Count];
            // The way back starts from the prediction reversed, not from the answer, so it checks rather than agrees.
            for (int i = 0; i < fwd.Length; i++)
            {
                int j = checkIdx[i];
                fwd[i] = next[j];
                back[i] = new Point2f(next[j].X - (pred[j].X - all[j].X), next[j].Y - (pred[j].Y - all[j].Y));
            }
            Cv2.CalcOpticalFlowPyrLK(ca, pa, fwd, ref back, out var status2, out _, FastWindow, FastLevels, FlowCriteria, OpticalFlowFlags.UseInitialFlow);
            for (int i = 0; i < fwd.Length; i++)
                backOk[checkIdx[i]] = status2[i] != 0 && Geometry.Distance(back[i], all[checkIdx[i]]) <= 1.0;
        }

        o = 0;
        foreach (var t in active)
        {
            int n = t.FramePts.Length;
            // Without a motion to go by (a card just found) the shallow pyramid may not reach; flow it in full.
            if (t.PrevH is null || !Follow(t, cur, time, status.AsSpan(o, n), next.AsSpan(o, n), backOk.AsSpan(o, n), fast: true))
                FollowAgain(t, pa, ca, cur, time, all.AsSpan(o, n));
            o += n;
        }
    }

    /// <summary>Where the card's points should be now if it keeps last frame's motion.</summary>
    private static void Predict(Track t, ReadOnlySpan<Point2f> pts, Span<Point2f> predicted)
    {
        if (t.PrevH is not { } ph || !TryMotion(t.H, ph, out var m)) { pts.CopyTo(predicted); return; }
        for (int i = 0; i < pts.Length; i++)
        {
            double x = pts[i].X, y = pts[i].Y;
            double w = m[6] * x + m[7] * y + m[8];
            predicted[i] = new Point2f((float)((m[0] * x + m[1] * y + m[2]) / w), (float)((m[3] * x + m[4] * y + m[5]) / w));
        }
    }

    /// <summary>m = h * inverse(prev): last frame's motion in the image.</summary>
    private static bool TryMotion(double[] h, double[] prev, out double[] m)
    {
        var p = prev;
        double a = p[4] * p[8] - p[5] * p[7], b = p[5] * p[6] - p[3] * p[8], c = p[3] * p[7] - p[4] * p[6];
        double det = p[0] * a + p[1] * b + p[2] * c;
        m = Array.Empty<double>();
        if (Math.Abs(det) < 1e-15) return false;
        var inv = new[]
        {
            a, p[2] * p[7] - p[1] * p[8], p[1] * p[5] - p[2] * p[4],
            b, p[0] * p[8] - p[2] * p[6], p[2] * p[3] - p[0] * p[5],
            c, p[1] * p[6] - p[0] * p[7], p[0] * p[4] - p[1] * p[3],
        };
        m = new double[9];
        for (int r = 0; r < 3; r++)
            for (int col = 0; col < 3; col++)
                m[r * 3 + col] = h[r * 3] * inv[col] + h[r * 3 + 1] * inv[3 + col] + h[r * 3 + 2] * inv[6 + col];
        return double.IsFinite(m[0] + m[1] + m[2] + m[3] + m[4] + m[5] + m[6] + m[7] + m[8]) && Math.Abs(m[8]) > 1e-12;
    }

    /// <summary>The fast pass lost the card (a jerk of the camera, say): flow it again through the whole pyramid, every point checked back.</summary>
    private void FollowAgain(Track t, InputArray pa, InputArray ca, Mat cur, double time, ReadOnlySpan<Point2f> from)
    {
        var pts = from.ToArray();
        var next = Array.Empty<Point2f>();
        var back = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(pa, ca, pts, ref next, out var status, out _, FlowWindow, FlowLevels, FlowCriteria);
        Cv2.CalcOpticalFlowPyrLK(ca, pa, next, ref back, out var status2, out _, FlowWindow, FlowLevels, FlowCriteria);
        var ok = new bool[pts.Length];
        for (int i = 0; i < pts.Length; i++) ok[i] = status2[i] != 0 && Geometry.Distance(back[i], pts[i]) <= 1.0;
        t.Stable = new bool[pts.Length];
        _failure = "points";
        if (!Follow(t, cur, time, status, next, ok, fast: false)) { Count(_failure); t.Lose(); }
    }

    private string _failure = "";
    private readonly Dictionary<string, int> _losses = new();

    /// <summary>Why followed cards were lost, counted since creation (for tuning and the benchmark).</summary>
    public IReadOnlyDictionary<string, int> TrackLosses => _losses;

    private bool Fail(string why) { _failure = why; return false; }

    private void Count(string why) => _losses[why] = _losses.GetValueOrDefault(why) + 1;

    /// <summary>Fits the card to its flowed points; false when the points no longer make a card.</summary>
    private bool Follow(Track t, Mat cur, double time, ReadOnlySpan<byte> status, ReadOnlySpan<Point2f> next, ReadOnlySpan<bool> backOk, bool fast)
    {
        int n = t.FramePts.Length;
        var refs = new Point2f[n];
        var pts = new Point2f[n];
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            if (status[i] == 0 || !(t.Stable[i] || backOk[i])) continue;
            var p = next[i];
            if (p.X < 0 || p.Y < 0 || p.X >= cur.Width || p.Y >= cur.Height) continue;
            refs[m] = t.RefPts[i];
            pts[m] = p;
            m++;
        }
        if (m < Options.MinTrackPoints) return Fail("points");
        double[]? h = null;
        List<int> inl;
        // From the predicted homography a few reweighted rounds find what RANSAC would; RANSAC only when too few points agree.
        var guess = (double[])t.H.Clone();
        if (fast && t.PrevH is { } ph && TryMotion(t.H, ph, out var motion)) guess = Multiply(motion, t.H);
        var predicted = (double[])guess.Clone();
        int count = _refiner.Fit(guess, refs.AsSpan(0, m), pts.AsSpan(0, m), FitThreshold);
        // The fast pass is trusted only when it moved the card little from the prediction: a shallow pyramid
        // that fell short of a jerk can still agree on a homography, just the wrong one.
        if (count >= Math.Max(Options.MinTrackPoints, 0.8 * m) && (!fast || MaxCornerShift(guess, predicted, t.Reference.Corners) <= FastReach))
        {
            h = guess;
            inl = new List<int>(count);
            var e = _refiner.Residuals;
            for (int i = 0; i < m; i++) if (e[i] < FitThreshold) inl.Add(i);
        }
        else if (fast) return false;
        else h = CardDetector.FitHomography(refs.AsSpan(0, m).ToArray(), pts.AsSpan(0, m).ToArray(), FitThreshold, out inl);
        if (h is null || inl.Count < Options.MinTrackPoints) return Fail("fit");
        // Points bunched on part of the card let a fit tilt; a card seeded from part of its face (glare, a hand)
        // is held to most of the reach it started with.
        if (!Geometry.CoversPicture(inl.Select(i => refs[i]), t.Reference.Size, Math.Min(0.5, 0.85 * t.SeedSpread))) return Fail("spread");
        var corners = Geometry.Apply(h, t.Reference.Corners);
        if (!Geometry.IsPlausibleQuad(corners, cur.Width, cur.Height)) return Fail("quad");
        // Flow errors add up from frame to frame; the picture itself does not drift. When the two disagree the
        // picture wins, and the points are put back where the picture has its features.
        bool reanchor = false;
        if (Align(cur, h, t.Reference, corners, AlignMinShift, out bool onPicture) is { } ah)
        {
            h = ah;
            corners = Geometry.Apply(h, t.Reference.Corners);
            reanchor = true;
        }
        // Now and then look at the card itself: flow that slid off it still fits a homography.
        // Flow that keeps nearly all its points on a well-spread fit has not slid, so is looked at less often.
        bool healthy = inl.Count >= 0.9 * n && inl.Count >= 0.8 * t.SeedCount;
        int every = Options.AppearanceCheckEveryFrames * (healthy ? 3 : 1);
        if (!healthy) t.SinceCheck = Math.Max(t.SinceCheck, Options.AppearanceCheckEveryFrames - 1);
        if (++t.SinceCheck >= every)
        {
            t.SinceCheck = 0;
            double appearance = _appearance.Measure(cur, h, t.Reference, corners);
            if (appearance < Options.MinTrackedAppearance) { Count("appearance"); t.Lose(); return true; }
        }
        // Residuals against the final fit mark the points that can skip next frame's backward check.
        var residual = new double[m];
        for (int i = 0; i < m; i++)
        {
            double x = refs[i].X, y = refs[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            double du = (h[0] * x + h[1] * y + h[2]) / w - pts[i].X, dv = (h[3] * x + h[4] * y + h[5]) / w - pts[i].Y;
            residual[i] = Math.Sqrt(du * du + dv * dv);
        }
        var newRefs = new Point2f[inl.Count];
        var newPts = new Point2f[inl.Count];
        var stable = new bool[inl.Count];
        for (int i = 0; i < inl.Count; i++)
        {
            newRefs[i] = refs[inl[i]];
            newPts[i] = pts[inl[i]];
            stable[i] = residual[inl[i]] < StableResidual;
        }
        if (reanchor)
        {
            newPts = Geometry.Apply(h, newRefs);
            Array.Clear(stable);
        }
        t.PrevH = t.H;
        t.H = h;
        t.Corners = corners;
        t.OnPicture = onPicture;
        t.RefPts = newRefs;
        t.FramePts = newPts;
        t.Stable = stable;
        t.LastSeen = time;
        if (t.FramePts.Length < t.SeedCount / 2 || !WhollyInView(corners, cur)) Grow(t, cur);
        return true;
    }

    private static readonly Size FlowWindow = new(15, 15);
    private const int FlowLevels = 3;
    /// <summary>Levels searched when the points start from their predicted places.</summary>
    private const int FastLevels = 1;
    /// <summary>Window of the fast pass: started close to the answer, a smaller one suffices and costs half.</summary>
    private static readonly Size FastWindow = new(11, 11);
    private static readonly TermCriteria FlowCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
    private const double FitThreshold = 2.5;
    /// <summary>A point this close to its card's fit is trusted without the backward check next frame.</summary>
    private const double StableResidual = 1.0;
    private readonly HomographyRefiner _refiner = new();
    private readonly AppearanceCheck _appearance = new();
    private readonly PictureAlignment _alignment = new();
    /// <summary>
    /// The alignment on the picture is taken when it moves a corner at least this far (below it the flow's fit is
    /// as good and steadier), and never when it would move one further than AlignMaxShift (a wrong lock).
    /// </summary>
    private const double AlignMinShift = 1.5;
    private const double AlignMaxShift = 10;
    /// <summary>Correlation the aligned card must reach with its picture over the picture's textured pixels.</summary>
    private const double AlignMinCorrelation = 0.5;

    /// <summary>Furthest the fast pass may move a card's corners from their prediction before the full pyramid is asked.</summary>
    private const double FastReach = 6;

    /// <summary>The card's homography aligned on its picture, when that moves it by at least <paramref name="minShift"/> pixels and not implausibly far.</summary>
    private double[]? Align(Mat gray, double[] h, ReferenceImage reference, Point2f[] corners, double minShift) =>
        Align(gray, h, reference, corners, minShift, out _);

    /// <param name="onPicture">The card sits on its picture: the alignment converged, well correlated and within reach, whether or not it moved the card.</param>
    private double[]? Align(Mat gray, double[] h, ReferenceImage reference, Point2f[] corners, double minShift, out bool onPicture)
    {
        onPicture = false;
        if (_alignment.Refine(gray, h, reference, corners) is not { } ah || _alignment.LastCorrelation < AlignMinCorrelation) return null;
        double shift = MaxCornerShift(ah, h, reference.Corners);
        onPicture = shift <= AlignMaxShift;
        return shift >= minShift && onPicture ? ah : null;
    }

    private static double MaxCornerShift(double[] a, double[] b, Point2f[] corners)
    {
        var pa = Geometry.Apply(a, corners);
        var pb = Geometry.Apply(b, corners);
        double m = 0;
        for (int i = 0; i < pa.Length; i++) m = Math.Max(m, Geometry.Distance(pa[i], pb[i]));
        return m;
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return r;
    }

    private FlowPyramid? _curPyramid;

    private void DropPyramid()
    {
        _prevPyramid?.Dispose();
        _prevPyramid = null;
    }

    /// <summary>Cells across and down the picture over which a card's followed points are spread.</summary>
    private const int GrowCells = 4;

    /// <summary>
    /// Gives the parts of the picture in view that hold too few followed points some of the picture's
    /// features, projected through the current homography. A card found while partly in view (sliding in
    /// from the edge, say) keeps only the points it was found with; without this the spread check drops it
    /// as soon as the rest of it shows, and it waits for the next search.
    /// </summary>
    private void Grow(Track t, Mat cur)
    {
        var size = t.Reference.Size;
        int perCell = Math.Max(1, Options.MaxTrackPoints / (GrowCells * GrowCells));
        int Cell(Point2f p) =>
            Math.Clamp((int)(p.Y * GrowCells / size.Height), 0, GrowCells - 1) * GrowCells + Math.Clamp((int)(p.X * GrowCells / size.Width), 0, GrowCells - 1);
        var inCell = new int[GrowCells * GrowCells];
        foreach (var r in t.RefPts) inCell[Cell(r)]++;
        var refs = new List<Point2f>(t.RefPts);
        var pts = new List<Point2f>(t.FramePts);
        var have = new HashSet<Point2f>(t.RefPts);
        var source = t.Reference.Points;
        var projected = Geometry.Apply(t.H, source);
        int added = 0;
        for (int i = 0; i < projected.Length; i++)
        {
            var p = projected[i];
            int c = Cell(source[i]);
            if (inCell[c] >= perCell || p.X < 8 || p.Y < 8 || p.X > cur.Width - 8 || p.Y > cur.Height - 8 || !have.Add(source[i])) continue;
            inCell[c]++;
            refs.Add(source[i]);
            pts.Add(p);
            added++;
        }
        if (added == 0) return;
        // Over the cap, the most crowded cells give up points first: those add the least to the fit.
        var keep = Enumerable.Range(0, refs.Count).ToList();
        if (keep.Count > Options.MaxTrackPoints)
        {
            var crowd = new int[GrowCells * GrowCells];
            foreach (var r in refs) crowd[Cell(r)]++;
            var drop = new HashSet<int>();
            for (int i = 0; i < t.RefPts.Length && refs.Count - drop.Count > Options.MaxTrackPoints; i++)
            {
                int c = Cell(refs[i]);
                if (crowd[c] > perCell) { crowd[c]--; drop.Add(i); }
            }
            keep = keep.Where(i => !drop.Contains(i)).Take(Options.MaxTrackPoints).ToList();
        }
        var stable = new bool[keep.Count];
        for (int k = 0; k < keep.Count; k++) stable[k] = keep[k] < t.Stable.Length && t.Stable[keep[k]];
        t.RefPts = keep.Select(i => refs[i]).ToArray();
        t.FramePts = keep.Select(i => pts[i]).ToArray();
        t.Stable = stable;
    }

    /// <summary>The frame the detections being absorbed were carried to, for aligning them on their pictures.</summary>
    private Mat? _seedGray;

    internal void Absorb(List<Detection> detections, Mat gray, double time)
    {
        _seedGray = gray;
        try { AbsorbAll(detections, time); }
        finally { _seedGray = null; }
    }

    private void AbsorbAll(List<Detection> detections, double time)
    {
        foreach (var d in detections)
        {
            var track = _tracks.FirstOrDefault(t => t.Reference == d.Reference);
            if (track is null)
            {
                // Never let a different name take over a card that is still known.
                if (_tracks.Any(t => Overlap(t.Corners, d.Corners) > 0.3)) continue;
                // Counted before the new card joins, or the last place under the cap is never given out.
                bool room = MovingCount() < Options.MaxMovingImages;
                track = new Track(d.Reference, MakeFilter());
                _tracks.Add(track);
                Seed(track, d, time);
                track.State = room ? TrackingState.Tracking : TrackingState.Limited;
                continue;
            }
            if (track.State == TrackingState.Tracking)
            {
                // Correct slow drift of the flow, and refill points lost to occlusion.
                double diff = Geometry.MeanCornerError(track.Corners, d.Corners);
                bool thin = track.FramePts.Length < track.SeedCount * 0.6;
                if (diff <= 3 && !thin) continue;
                // The search is not always the better of the two (a steep blurred card, say): where they
                // disagree, the one that looks more like the picture is kept.
                if (diff > 3 && _seedGray is not null && !LooksBetter(_seedGray, d.Homography, track.H, track.Reference))
                {
                    if (thin) Grow(track, _seedGray);
                    continue;
                }
                Seed(track, d, time);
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
        // A search on a blurred frame can be a few pixels out; aligned on the picture, the points start where the card's features are.
        t.OnPicture = false;
        if (_seedGray is not null && Align(_seedGray, t.H, t.Reference, t.Corners, 0, out bool onPicture) is { } ah)
        {
            t.OnPicture = onPicture;
            t.H = ah;
            t.Corners = Geometry.Apply(ah, t.Reference.Corners);
            t.FramePts = Geometry.Apply(ah, t.RefPts);
        }
        t.Stable = new bool[t.FramePts.Length];
        t.SeedCount = t.FramePts.Length;
        t.SeedSpread = Geometry.Spread(t.RefPts, t.Reference.Size);
        t.LastSeen = time;
        if (_seedGray is not null && !WhollyInView(t.Corners, _seedGray)) Grow(t, _seedGray);
    }

    private bool LooksBetter(Mat gray, double[] h, double[] than, ReferenceImage reference) =>
        _appearance.Measure(gray, h, reference, Geometry.Apply(h, reference.Corners)) >
        _appearance.Measure(gray, than, reference, Geometry.Apply(than, reference.Corners));

    private static bool WhollyInView(Point2f[] corners, Mat frame)
    {
        foreach (var c in corners)
            if (c.X < 0 || c.Y < 0 || c.X >= frame.Width || c.Y >= frame.Height) return false;
        return true;
    }

    /// <summary>
    /// Searches skip the followed cards that sit on their pictures (cheaper, and the rest of the frame gets
    /// the features); a followed card that could not be aligned (partly out of view, or too blurred) is
    /// searched for with the rest, so a search can set it right.
    /// </summary>
    private Mat? SearchMask(Size size)
    {
        var anchored = _tracks.Where(t => t.State == TrackingState.Tracking && t.OnPicture).ToList();
        if (anchored.Count == 0) return null;
        var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(255));
        foreach (var t in anchored)
            mask.FillConvexPoly(t.Corners.Select(c => new Point((int)c.X, (int)c.Y)).ToArray(), Scalar.All(0));
        return mask;
    }

    /// <summary>Least motion in pixels since last frame of a region searched on its own.</summary>
    private const double MinRegionShift = 4;
    private const int MaxMovingRegions = 4;

    /// <summary>
    /// Where the picture changed since last frame, away from the cards already followed: a card being slid or dealt
    /// onto the table. Its corners are smeared by the motion and lose out to a cluttered table's in the frame's search,
    /// so the detector looks there again on its own. Nothing when the whole view moved (the camera, not a card).
    /// </summary>
    private Mat? MovingRegions(Mat gray)
    {
        if (_prevGray is null || _prevGray.Size() != gray.Size() || gray.Height < 64) return null;
        const int f = 4;
        var small = new Size(gray.Width / f, gray.Height / f);
        using var a = new Mat();
        using var b = new Mat();
        Cv2.Resize(_prevGray, a, small, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(gray, b, small, 0, 0, InterpolationFlags.Area);
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        Cv2.Threshold(diff, diff, 14, 255, ThresholdTypes.Binary);
        foreach (var t in _tracks)
            if (t.State == TrackingState.Tracking)
                diff.FillConvexPoly(Grown(t.Corners, 1.15).Select(c => new Point((int)(c.X / f), (int)(c.Y / f))).ToArray(), Scalar.All(0));
        int changed = Cv2.CountNonZero(diff);
        if (changed < 12 || changed > 0.3 * small.Width * small.Height) return null;
        using (var k = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3)))
            Cv2.Dilate(diff, diff, k, iterations: 3);
        Cv2.FindContours(diff, out var blobs, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        diff.SetTo(Scalar.All(0));
        int kept = 0;
        foreach (var blob in blobs)
        {
            var box = Cv2.BoundingRect(blob);
            if (Math.Max(box.Width, box.Height) * f < _detector.Options.RegionMinSide * gray.Height || box.Width < 8 || box.Height < 8) continue;
            // A card held in a hand trembles by a pixel or so; only one moving fast enough to be smeared is looked for
            // again (the search finds the still ones, and every extra look at them is another chance to misread one).
            using var pa = new Mat();
            using var pb = new Mat();
            using (var ra = new Mat(a, box)) ra.ConvertTo(pa, MatType.CV_32F);
            using (var rb = new Mat(b, box)) rb.ConvertTo(pb, MatType.CV_32F);
            using var window = new Mat();
            Cv2.CreateHanningWindow(window, box.Size, MatType.CV_32F);
            var shift = Cv2.PhaseCorrelate(pa, pb, window, out _);
            if (Math.Sqrt(shift.X * shift.X + shift.Y * shift.Y) * f < MinRegionShift) continue;
            // A card moved changes along its edges and where its print moved: its region is all the outline holds.
            diff.FillConvexPoly(Cv2.ConvexHull(blob), Scalar.All(255));
            kept++;
        }
        // Many things moving at once: the camera moved, and the ordinary search sees the cards as well as a region would.
        if (kept == 0 || kept > MaxMovingRegions) return null;
        var full = new Mat();
        Cv2.Resize(diff, full, gray.Size(), 0, 0, InterpolationFlags.Nearest);
        return full;
    }

    private static Point2f[] Grown(Point2f[] q, double by)
    {
        var c = new Point2f(q.Average(p => p.X), q.Average(p => p.Y));
        return q.Select(p => new Point2f((float)(c.X + (p.X - c.X) * by), (float)(c.Y + (p.Y - c.Y) * by))).ToArray();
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
        _appearance.Dispose();
        _alignment.Dispose();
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
        /// <summary>Per point: it sat on the card's fit last frame.</summary>
        public bool[] Stable { get; set; } = Array.Empty<bool>();
        /// <summary>Last frame's homography, for the motion that predicts this one.</summary>
        public double[]? PrevH { get; set; }
        public int SeedCount { get; set; }
        /// <summary>How far the seed's points reached across the picture (<see cref="Geometry.Spread"/>).</summary>
        public double SeedSpread { get; set; } = 1;
        /// <summary>Last frame's alignment found the card on its picture, so a search has nothing to correct on it.</summary>
        public bool OnPicture { get; set; }
        public int SinceCheck { get; set; }
        public double LastSeen { get; set; }
        public CardPose? Pose { get; set; }
        public CardPose? RawPose { get; set; }

        public void Lose()
        {
            State = TrackingState.Limited;
            FramePts = Array.Empty<Point2f>();
            RefPts = Array.Empty<Point2f>();
            Stable = Array.Empty<bool>();
            PrevH = null;
            OnPicture = false;
        }
    }
}
