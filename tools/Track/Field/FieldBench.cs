/*
 * Measures how well known card faces are found on rendered table scenes. Run loads the library and
 * the face pictures, then handles each condition as a parallel job: Singles sends separate frames
 * through a detector, Sequences sends short runs through a tracker, and both hand the reported
 * corners to Score, which books them in a Tally against the scene's truth. Once the jobs are over,
 * Run prints the tallies in condition order and can add the print sheets. Jobs share the library
 * and the builder with its faces, while scene, detector, tracker and random generators belong to
 * one job.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Tavro.Tracking;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;
using Tavro.Tracking.Track;

namespace Tavro.Tools.Track.Field;

/// <summary>
/// The field benchmark: our faces on tables of its own making, one hard condition at a time and in pairs,
/// as single frames through the search and as short sequences through the tracker. Prints recall, false
/// reports and corner error per condition, and where the misses come from.
/// </summary>
public static class FieldBench
{
    public sealed class Settings
    {
        public string? LibraryFolder { get; init; }
        public bool Quick { get; init; }
        /// <summary>
        /// Singles and Sequences seed their generators from this number and the condition's name
        /// alone, so a condition draws the same cards whichever others run beside it and in
        /// whatever order.
        /// </summary>
        public int Seed { get; init; } = 1;
        /// <summary>
        /// Null runs every condition. Otherwise a condition runs when its exact name is listed, and
        /// the print sheets when "sheets" is listed, so a list of just "sheets" renders no scenes.
        /// </summary>
        public string[]? Only { get; init; }
        /// <summary>
        /// Null saves nothing. Singles saves its first three frames per condition at half size;
        /// Sequences saves the first frame of each sequence, and does so only while Trace is on.
        /// </summary>
        public string? ShotsFolder { get; init; }
        public int Jobs { get; init; } = 3;
        public bool SkipSheets { get; init; }
        public bool Trace { get; init; }
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Each job fills two of these, one for single frames and one for sequences, without locking,
    /// because no other thread sees them until the parallel loop has ended.
    /// </summary>
    private sealed class Tally
    {
        /// <summary>
        /// Visible and Hits count cards, while Frames, FalseFrames and LookAlikeFrames count
        /// frames: a frame with five genuine cards adds 5 to Visible but at most 1 to FalseFrames.
        /// </summary>
        public int Visible, Hits, Frames, FalseFrames, LookAlikeFrames, LookAlikeSeen;
        public int MovingVisible, MovingHits, StoppedVisible, StoppedHits;
        /// <summary>
        /// Corner errors of hits only, so the printed median says how exact the found cards are and
        /// is not raised by misses.
        /// </summary>
        public readonly List<double> Errors = new();
        public readonly List<double> TrackMs = new();
        public readonly Dictionary<string, int> Reasons = new();
        public readonly Dictionary<string, (int Seen, int Hit)> ByBackground = new();
        public readonly List<string> FalseLog = new();
        /// <summary>
        /// NaN when no genuine card was scored, as for the single frames of a cover pass; Figure
        /// prints that as "n/a" instead of a misleading 0.
        /// </summary>
        public double Recall => Visible == 0 ? double.NaN : 100.0 * Hits / Visible;
    }

    /// <summary>
    /// Returns 1 when the folder is missing or holds no PNG, and 0 after a full run; poor recall
    /// does not change the exit code.
    /// </summary>
    public static int Run(Settings s, TextWriter o)
    {
        Tavro.Engine.Log.MinLevel = Tavro.Engine.LogLevel.Warning;
        string folder = s.LibraryFolder ?? ReferenceLibrary.DefaultFolder();
        if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*.png").Any())
        {
            o.WriteLine($"# field: no card pictures in {folder}");
            return 1;
        }
        using var lib = ReferenceLibrary.Load(folder);
        // Called once here, before the parallel loop below hands the same library to several
        // detectors and trackers.
        lib.Prepare();
        var faces = new List<(string Name, Mat Face, Mat? Alpha)>();
        foreach (var img in lib.Images)
        {
            // The extensions are tried in this order, so a PNG wins over a JPEG of the same name.
            // An image without a readable picture is skipped and gives the builder no face.
            var path = new[] { ".png", ".jpg", ".jpeg" }.Select(e => Path.Combine(folder, img.Name + e)).FirstOrDefault(File.Exists);
            if (path is null) continue;
            using var raw = Cv2.ImRead(path, ImreadModes.Unchanged);
            if (raw.Empty()) continue;
            if (raw.Channels() == 4)
            {
                // Split makes four new Mats. The first three are merged into the colour face and
                // disposed; the fourth lives on as the face's alpha until the end of Run.
                var ch = raw.Split();
                var bgr = new Mat();
                Cv2.Merge(ch[..3], bgr);
                faces.Add((img.Name, bgr, ch[3]));
                foreach (var c in ch[..3]) c.Dispose();
            }
            else
            {
                var bgr = new Mat();
                // Grey pictures are widened to three channels because the builder later reads face
                // pixels as Vec3b.
                if (raw.Channels() == 1) Cv2.CvtColor(raw, bgr, ColorConversionCodes.GRAY2BGR); else raw.CopyTo(bgr);
                faces.Add((img.Name, bgr, null));
            }
        }
        o.WriteLine($"# machine: {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, OpenCV {Cv2.GetVersionString()}, load {LoadAverage()}");
        o.WriteLine($"# field: {faces.Count} faces from {folder}; backgrounds {string.Join(", ", FieldScene.Backgrounds)}; 1280x720 and 1920x1080, lamp fall-off, noise, JPEG q80");
        var builder = new FieldBuilder(faces);
        var conditions = FieldCondition.All.Where(c => s.Only is null || s.Only.Contains(c.Name)).ToList();
        // Samples per condition: 36 single frames and 9 sequences of 20 frames, or 12 single
        // frames and 3 sequences of 12 frames when quick.
        int singles = s.Quick ? 12 : 36, sequences = s.Quick ? 3 : 9, frames = s.Quick ? 12 : 20;
        var results = new ConcurrentDictionary<string, (Tally Seq, Tally Single)>();
        var sw = Stopwatch.StartNew();
        // Results go into a concurrent dictionary and are printed after the loop, which keeps the
        // report in condition order whichever job ends first. Max keeps a Jobs value of 0 or below
        // from reaching MaxDegreeOfParallelism, where 0 throws and -1 means no limit.
        Parallel.ForEach(conditions, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, s.Jobs) }, c =>
        {
            using var scene = new FieldScene();
            var single = Singles(c, builder, scene, lib, singles, s.Seed, s.ShotsFolder, s.Trace ? o : null);
            var seq = Sequences(c, builder, scene, lib, sequences, frames, s.Seed, s.Trace ? o : null, s.ShotsFolder);
            results[c.Name] = (seq, single);
        });
        var all = new Tally();
        foreach (var c in conditions)
        {
            var (seq, single) = results[c.Name];
            string p = $"field.{c.Name}";
            // Look-alike conditions hold one card that must not be reported, so they have no
            // recall; what counts is how many frames reported something on it.
            if (c.LookAlike is not null)
            {
                Figure(o, $"{p}.reports", seq.LookAlikeFrames + single.LookAlikeFrames, "frames");
                Figure(o, $"{p}.report_rate", 100.0 * (seq.LookAlikeFrames + single.LookAlikeFrames) / Math.Max(1, seq.LookAlikeSeen + single.LookAlikeSeen), "%");
            }
            else
            {
                Figure(o, $"{p}.recall", seq.Recall, "%");
                Figure(o, $"{p}.single_recall", single.Recall, "%");
                if (c.Blur.Hi > 0)
                {
                    // Max(1, ...) turns an empty phase into 0 % instead of a division by zero.
                    Figure(o, $"{p}.recall_moving", 100.0 * seq.MovingHits / Math.Max(1, seq.MovingVisible), "%");
                    Figure(o, $"{p}.recall_five_after_stop", 100.0 * seq.StoppedHits / Math.Max(1, seq.StoppedVisible), "%");
                }
                Figure(o, $"{p}.corner_error_median", Median(seq.Errors.Concat(single.Errors).ToList()), "px");
            }
            // Includes the look-alike frames, since Score marks those as false too.
            Figure(o, $"{p}.false_positive_frames", 100.0 * (seq.FalseFrames + single.FalseFrames) / Math.Max(1, seq.Frames + single.Frames), "%");
            if (seq.TrackMs.Count > 0) Figure(o, $"{p}.track_median", Median(seq.TrackMs), "ms");
            o.WriteLine($"# {p} single frames turned down: {Reasons(single.Reasons)}; sequences: {Reasons(seq.Reasons)}");
            if (single.ByBackground.Count > 0)
                o.WriteLine($"# {p} single frames found by background: {string.Join(", ", single.ByBackground.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value.Hit}/{k.Value.Seen}"))}");
            foreach (var line in seq.FalseLog.Concat(single.FalseLog).Take(3)) o.WriteLine($"# {p} {line}");
            all.Frames += seq.Frames + single.Frames;
            all.FalseFrames += seq.FalseFrames + single.FalseFrames;
            // Only single frames feed the totals by background; the sequence tallies are left out
            // here and in the lines printed from these totals.
            foreach (var (bg, (n, h)) in single.ByBackground)
            {
                var (n0, h0) = all.ByBackground.GetValueOrDefault(bg);
                all.ByBackground[bg] = (n0 + n, h0 + h);
            }
        }
        foreach (var (bg, (n, h)) in all.ByBackground.OrderBy(k => k.Key, StringComparer.Ordinal))
            Figure(o, $"field.background_{bg}.single_recall", 100.0 * h / Math.Max(1, n), "%");
        Figure(o, "field.false_positive_frames", 100.0 * all.FalseFrames / Math.Max(1, all.Frames), "%");
        Figure(o, "field.frames", all.Frames, "frames");
        if (!s.SkipSheets && (s.Only is null || s.Only.Contains("sheets"))) Sheets(o, lib, folder);
        Figure(o, "field.elapsed", sw.Elapsed.TotalSeconds, "s");
        // Must stay after the last use of the builder, whose cards point at these same Mats rather
        // than at copies.
        foreach (var f in faces) { f.Face.Dispose(); f.Alpha?.Dispose(); }
        return 0;
    }

    private static string Reasons(Dictionary<string, int> r) =>
        r.Count == 0 ? "none" : string.Join(", ", r.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));

    /// <summary>
    /// The initialisers run from top to bottom and draw from r, so reordering them changes every
    /// later draw. Backgrounds go round by sample number instead of by chance, which spreads them
    /// evenly. The blur range includes its upper end: (9, 13) calls Next(9, 14).
    /// </summary>
    private static FieldScene.Look LookFor(FieldCondition c, Random r, int sample, int width, int height) => new()
    {
        Background = FieldScene.Backgrounds[sample % FieldScene.Backgrounds.Length],
        Seed = r.Next(1000),
        Brightness = 0.6 + 0.6 * r.NextDouble(),
        LampAt = new Point2f((float)(r.NextDouble() * width), (float)(r.NextDouble() * height)),
        NoiseSigma = 2 + 3 * r.NextDouble(),
        BlurPixels = c.Blur.Hi > 0 ? r.Next(c.Blur.Lo, c.Blur.Hi + 1) : 0,
        BlurAngleDegrees = r.NextDouble() * 180,
    };

    private static Tally Singles(FieldCondition c, FieldBuilder b, FieldScene scene, ReferenceLibrary lib, int count, int seed, string? shots, TextWriter? trace = null)
    {
        var t = new Tally();
        // A cover pass needs a card that was found before the finger arrives, which one frame
        // cannot show, so the tally stays empty.
        if (c.CoverPass) return t;
        using var detector = new CardDetector(lib);
        var rng = new Random(seed * 1000 + Hash(c.Name));
        for (int i = 0; i < count; i++)
        {
            var (w, h) = b.FrameSize(c, i);
            var cards = b.Cards(c, rng, w, h);
            var look = LookFor(c, rng, i, w, h);
            using var frame = scene.Render(w, h, cards, look, out var truth);
            // Area interpolation averages the source pixels, so the halved picture keeps fine
            // detail from turning into patterns.
            if (shots is not null && i < 3)
            {
                Directory.CreateDirectory(shots);
                using var half = new Mat();
                Cv2.Resize(frame, half, new Size(frame.Width / 2, frame.Height / 2), 0, 0, InterpolationFlags.Area);
                Cv2.ImWrite(Path.Combine(shots, $"{c.Name}-{i}.png"), half);
            }
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            // Rejections is read as running totals of a detector that serves all frames here,
            // hence the copy before the call and the difference after it: a reason going from 4 to
            // 6 adds 2 for this frame.
            var before = detector.Rejections.ToDictionary(k => k.Key, k => k.Value);
            var found = detector.Detect(gray).Select(d => (d.Name, d.Corners)).ToList();
            foreach (var (k, v) in detector.Rejections)
                if (v > before.GetValueOrDefault(k)) t.Reasons[k] = t.Reasons.GetValueOrDefault(k) + v - before.GetValueOrDefault(k);
            int looks = t.LookAlikeFrames;
            Score(t, truth, found, w, look.Background, null);
            if (trace is not null && t.LookAlikeFrames > looks)
                lock (trace)
                    trace.WriteLine(string.Create(Inv, $"# trace {c.Name} single {i}: {w}x{h} {look.Background} side {cards[0].ShortSide:0} tilt {cards[0].TiltDegrees:0} bright {look.Brightness:0.00}; reported as {string.Join("/", found.Select(x => x.Name))}"));
        }
        return t;
    }

    private static Tally Sequences(FieldCondition c, FieldBuilder b, FieldScene scene, ReferenceLibrary lib, int count, int frames, int seed,
        TextWriter? trace = null, string? shots = null)
    {
        var t = new Tally();
        // One tracker serves all sequences of the condition, so Reset must open each one or cards
        // of the previous sequence could carry over.
        using var tracker = new CardTracker(lib, new TrackerOptions { MaxMovingImages = 12 });
        var rng = new Random(seed * 2000 + Hash(c.Name));
        bool slide = c.Blur.Hi > 0;
        // The first half of a blurred sequence slides and the rest stands still: 10 of 20 frames,
        // or 6 of 12. Without blur the card is held from the first frame.
        int moving = slide ? frames / 2 : 0;
        for (int s = 0; s < count; s++)
        {
            tracker.Reset();
            var (w, h) = b.FrameSize(c, s);
            var cards = b.Cards(c, rng, w, h);
            var look = LookFor(c, rng, s, w, h);
            int blur = look.BlurPixels;
            // A slide: the card crosses its blur length each frame, then stops.
            var dir = new Point2f((float)Math.Cos(look.BlurAngleDegrees * Math.PI / 180), (float)Math.Sin(look.BlurAngleDegrees * Math.PI / 180));
            // The positions are copied because cards[k].Centre is overwritten in every frame; each
            // new position is worked out from this start, so the tremor does not pile up.
            var start = cards.Select(k => k.Centre).ToArray();
            if (slide)
                for (int k = 0; k < cards.Count; k++)
                {
                    // Start where the slide ends inside the frame, back along the motion.
                    var end = cards[k].Centre;
                    // With blur 10 and 10 moving frames the start lies 100 px back along the
                    // motion. The last moving frame, f = 9, is 90 px on, and there the card stops,
                    // one blur length short of the placed centre.
                    start[k] = new Point2f(end.X - dir.X * blur * moving, end.Y - dir.Y * blur * moving);
                }
            // Seeded by the sequence number alone and kept apart from rng, so the tremor, whose
            // draws grow with frames and cards, does not shift the draws of later sequences.
            var jitter = new Random(s);
            Occluder? passing = null;
            // Taken after Reset and before the first frame, so the differences at the end of the
            // loop belong to this sequence whether or not Reset clears the counts.
            var prevLosses = tracker.TrackLosses.ToDictionary(k => k.Key, k => k.Value);
            var prevRej = tracker.SearchRejections.ToDictionary(k => k.Key, k => k.Value);
            int hits0 = t.Hits, visible0 = t.Visible, looks0 = t.LookAlikeFrames, first = -1;
            var marks = new System.Text.StringBuilder();
            string? reportedAs = null;
            for (int f = 0; f < frames; f++)
            {
                bool isMoving = slide && f < moving;
                for (int k = 0; k < cards.Count; k++)
                {
                    var p = !slide ? start[k] : isMoving ? new Point2f(start[k].X + dir.X * blur * f, start[k].Y + dir.Y * blur * f) : EndOf(start[k], dir, blur, moving);
                    // A hand's tremor while held.
                    cards[k].Centre = new Point2f(p.X + (float)(jitter.NextDouble() * 2 - 1) * 1.5f, p.Y + (float)(jitter.NextDouble() * 2 - 1) * 1.5f);
                    // Unlike the position, the angle adds up from frame to frame, a slow random
                    // turn of at most 0.3 degrees per step.
                    cards[k].AngleDegrees += (jitter.NextDouble() * 2 - 1) * 0.3;
                }
                if (c.CoverPass)
                {
                    // Found clean, then a finger comes over it, stays, and leaves.
                    int third = frames / 3;
                    // The list is emptied in every frame, so it holds at most the finger of this
                    // frame and the card is bare again as soon as the middle third is over.
                    cards[0].Occluders.Clear();
                    if (f >= third && f < 2 * third)
                    {
                        // Made once, at the first covered frame, and reused, which keeps edge,
                        // direction and width of the finger fixed. It aims at the middle of the
                        // range: 0.25 to 0.40 gives 0.325 of the face.
                        passing ??= FieldBuilder.FingerOver(cards[0], 0.5 * (c.Cover.Lo + c.Cover.Hi), new Random(s + 99));
                        // The finger comes in over three frames, at 1/3, 2/3 and full length. With
                        // 20 frames, third is 6: it grows in frames 6 to 8, stays through 11 and
                        // is gone at 12.
                        double grow = Math.Min(1, (f - third + 1) / 3.0);
                        var o = passing;
                        cards[0].Occluders.Add(o with { To = new Point2f(o.From.X + (o.To.X - o.From.X) * (float)grow, o.From.Y + (o.To.Y - o.From.Y) * (float)grow) });
                    }
                }
                // Everything but the blur is carried over from the sequence's look, so frames
                // differ only by the cards' movement and by the blur, which ends when the slide
                // does.
                var fl = new FieldScene.Look
                {
                    Background = look.Background, Seed = look.Seed, Brightness = look.Brightness, LampAt = look.LampAt, NoiseSigma = look.NoiseSigma,
                    BlurPixels = isMoving ? blur : 0, BlurAngleDegrees = look.BlurAngleDegrees, JpegQuality = look.JpegQuality,
                };
                using var frame = scene.Render(w, h, cards, fl, out var truth);
                using var gray = new Mat();
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                var k2 = CameraIntrinsics.FromFieldOfView(w, h, 60);
                // Only cards in the Tracking state count as reported; those the tracker returns in
                // another state are scored as not found.
                var reported = tracker.Process(gray, f / 30.0, k2).Where(x => x.State == TrackingState.Tracking)
                    .Select(x => (x.ReferenceName, x.Corners.Select(v => new Point2f(v.X, v.Y)).ToArray())).ToList();
                // The first four frames and frames without tracking time are left out, so the
                // median describes steady following rather than the start.
                if (tracker.LastTimings.TrackMs > 0 && f > 3) t.TrackMs.Add(tracker.LastTimings.TrackMs);
                // The four frames after the stop belong to neither phase, though they still count
                // in the overall recall. With 20 frames the slide covers 0 to 9 and "stopped"
                // covers 14 to 19.
                string? phase = slide ? (isMoving ? "moving" : f >= moving + 4 ? "stopped" : null) : null;
                int hitsBefore = t.Hits, looksBefore = t.LookAlikeFrames, falseBefore = t.FalseFrames;
                Score(t, truth, reported, w, look.Background, phase);
                if (trace is not null)
                {
                    // per frame: x a false report; upper case every card found; m / s moving or still
                    marks.Append(t.FalseFrames > falseBefore ? 'x' : t.Hits - hitsBefore == truth.Count(x => x.Card.Reportable) ? (isMoving ? 'M' : 'S') : (isMoving ? 'm' : 's'));
                    if (t.Hits > hitsBefore && first < 0) first = f;
                    if (t.LookAlikeFrames > looksBefore) reportedAs ??= string.Join("/", reported.Select(x => x.Item1));
                    if (f == 0 && shots is not null)
                    {
                        Directory.CreateDirectory(shots);
                        Cv2.ImWrite(Path.Combine(shots, $"seq-{c.Name}-{s}.png"), frame);
                    }
                }
            }
            // A sequence is traced only if a genuine card was missed in some frame or a look-alike
            // was reported.
            if (trace is not null && (t.Hits - hits0 < t.Visible - visible0 || t.LookAlikeFrames > looks0))
            {
                var tc = cards[0];
                lock (trace)
                    trace.WriteLine(string.Create(Inv, $"# trace {c.Name} seq {s}: {w}x{h} {look.Background} side {tc.ShortSide:0} tilt {tc.TiltDegrees:0} bright {look.Brightness:0.00} noise {look.NoiseSigma:0.0} blur {blur}; followed {t.Hits - hits0}/{t.Visible - visible0}, first at {first}; look-alike frames {t.LookAlikeFrames - looks0} {reportedAs} (made of {string.Join(" + ", tc.Forbidden)}); frames {marks}"));
            }
            // The "lost:" prefix keeps losses while following apart from search rejections, which
            // go into the same dictionary below.
            foreach (var (k, v) in tracker.TrackLosses)
                if (v > prevLosses.GetValueOrDefault(k)) t.Reasons["lost:" + k] = t.Reasons.GetValueOrDefault("lost:" + k) + v - prevLosses.GetValueOrDefault(k);
            foreach (var (k, v) in tracker.SearchRejections)
                if (v > prevRej.GetValueOrDefault(k)) t.Reasons[k] = t.Reasons.GetValueOrDefault(k) + v - prevRej.GetValueOrDefault(k);
        }
        return t;
    }

    /// <summary>
    /// Uses moving - 1 because the last moving frame has that index; with moving instead, the card
    /// would jump one more blur length in its first sharp frame.
    /// </summary>
    private static Point2f EndOf(Point2f start, Point2f dir, int blur, int moving) =>
        new(start.X + dir.X * blur * (moving - 1), start.Y + dir.Y * blur * (moving - 1));

    /// <summary>
    /// Books one frame in two passes: from truth to reports for hits and misses, then from reports
    /// to truth for false ones. A frame counts as false once, however many wrong reports it holds.
    /// </summary>
    private static void Score(Tally t, List<FieldTruth> truth, List<(string Name, Point2f[] Corners)> found, int width, string background, string? phase)
    {
        t.Frames++;
        // The limit grows with the frame width: 10 px at 1280, 15 px at 1920.
        double limit = 10 * width / 1280.0;
        bool falseHit = false, lookAlike = false;
        foreach (var tc in truth)
        {
            if (!tc.Card.Reportable)
            {
                t.LookAlikeSeen++;
                // The name does not matter here: any report lying over the look-alike counts
                // against the frame.
                if (found.Any(f => Overlap(f.Corners, tc.Corners) > 0.3)) lookAlike = true;
                continue;
            }
            var f = found.FirstOrDefault(x => x.Name == tc.Card.Name);
            // When nothing matched, FirstOrDefault gives a default tuple with null Corners, and
            // the huge error makes it a miss.
            double err = f.Corners is null ? double.MaxValue : Geometry.MeanCornerError(tc.Corners, f.Corners);
            bool hit = err < limit;
            t.Visible++;
            if (hit) { t.Hits++; t.Errors.Add(err); }
            var (n, h) = t.ByBackground.GetValueOrDefault(background);
            t.ByBackground[background] = (n + 1, h + (hit ? 1 : 0));
            if (phase == "moving") { t.MovingVisible++; if (hit) t.MovingHits++; }
            if (phase == "stopped") { t.StoppedVisible++; if (hit) t.StoppedHits++; }
        }
        foreach (var f in found)
        {
            // A report of a visible card is false only beyond twice the limit. At 1280 wide, 8 px
            // off is a hit, 15 px is a miss but not false, and 25 px is both a miss and false.
            var tc = truth.FirstOrDefault(x => x.Card.Reportable && x.Card.Name == f.Name);
            if (tc is null)
            {
                if (truth.Any(x => !x.Card.Reportable && Overlap(f.Corners, x.Corners) > 0.3)) continue; // counted as a look-alike report
                falseHit = true;
                if (t.FalseLog.Count < 5) t.FalseLog.Add($"false: {f.Name} not in view ({background})");
            }
            else if (Geometry.MeanCornerError(tc.Corners, f.Corners) > 2 * limit)
            {
                falseHit = true;
                if (t.FalseLog.Count < 5) t.FalseLog.Add(string.Create(Inv, $"false: {f.Name} {Geometry.MeanCornerError(tc.Corners, f.Corners):0} px off ({background})"));
            }
        }
        if (lookAlike) { t.LookAlikeFrames++; falseHit = true; }
        if (falseHit) t.FalseFrames++;
    }

    /// <summary>The print sheets as a player scans or photographs them: every sheet PNG and a JPEG q80 copy, through the same search as <c>detect</c>.</summary>
    private static void Sheets(TextWriter o, ReferenceLibrary lib, string folder)
    {
        // Looks for "Print" beside the library folder, not in it. The trailing separator is cut
        // first, because GetDirectoryName would otherwise only strip it and return the library
        // folder itself.
        string dir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "Print");
        if (!Directory.Exists(dir)) { o.WriteLine($"# field: no print sheets in {dir}"); return; }
        var sheets = Directory.GetFiles(dir, "Sheet*.png").OrderBy(p => p, StringComparer.Ordinal).ToList();
        int total = lib.Count, perSheet = 9;
        for (int i = 0; i < sheets.Count; i++)
        {
            // Assumes nine cards a sheet, filled in file order: with 20 cards the first three
            // sheets expect 9, 9 and 2, and any further sheet 0.
            int expected = Math.Clamp(total - perSheet * i, 0, perSheet);
            string name = Path.GetFileNameWithoutExtension(sheets[i]).ToLowerInvariant();
            using var png = Cv2.ImRead(sheets[i], ImreadModes.Color);
            // The JPEG copy is made in memory, so no file is written and both kinds start from the
            // same pixels.
            Cv2.ImEncode(".jpg", png, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
            using var jpg = Cv2.ImDecode(bytes, ImreadModes.Color);
            foreach (var (kind, img) in new[] { ("png", png), ("jpeg", jpg) })
            {
                var sw = Stopwatch.StartNew();
                var found = TrackTool.FindOnStill(lib, img);
                // Distinct names are counted, so a card reported twice on a sheet counts once.
                Figure(o, $"field.{name}.{kind}_found", found.Select(d => d.Name).Distinct().Count(), $"of {expected} cards");
                Figure(o, $"field.{name}.{kind}_ms", sw.Elapsed.TotalMilliseconds, "ms");
            }
        }
    }

    private static double Overlap(Point2f[] a, Point2f[] b)
    {
        // The shared area is divided by the smaller quad, not by the union, so a small report
        // wholly inside a large card gives 1. The Max guards against quads of almost no area.
        double inter = Cv2.IntersectConvexConvex(a, b, out _, true);
        return inter <= 0 ? 0 : inter / Math.Max(1, Math.Min(Geometry.Area(a), Geometry.Area(b)));
    }

    /// <summary>
    /// A fixed hash, because string.GetHashCode differs between processes in .NET and would make
    /// runs unrepeatable. The mask keeps the result within 0 to 65535.
    /// </summary>
    private static int Hash(string s) => s.Aggregate(17, (h, ch) => unchecked(h * 31 + ch)) & 0xffff;

    private static string LoadAverage()
    {
        // On systems without this file the read throws a kind of IOException, and the header shows
        // "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; } catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle pair:
    /// 4, 1, 3, 2 gives 2.5; an empty list gives NaN.
    /// </summary>
    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Figures are written as "name: value unit" without the leading "#" of the remarks, and in
    /// invariant culture, so the decimal sign is a point on every machine.
    /// </summary>
    private static void Figure(TextWriter o, string name, double value, string unit) =>
        o.WriteLine(string.Create(Inv, $"{name}: {(double.IsNaN(value) ? "n/a" : Math.Round(value, 3).ToString(Inv))} {unit}"));
}
