/*
 * Measures the card tracker on rendered frames whose true card positions are known. Run picks a
 * picture library, or generates one, builds a VirtualTable from the same pictures and hands both
 * to the measuring methods, first for our own library and then for a large one padded with
 * generated cards. Recall renders random sequences and passes frame after frame to Score, which
 * fills a RecallResult for Report to print; the other measurements time or compare trackers and
 * end in Figure. The table is shared, so a measurement clears it and sets light, blur and noise
 * before placing cards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Tavro.Tracking;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;
using Tavro.Tracking.Track;

namespace Tavro.Tools.Track;

/// <summary>
/// Renders labelled sequences on the virtual table and scores the tracker against the truth:
/// recall, false positives, corner error, time to first recognition, tracking time, pose jitter
/// and library start-up. Prints one "name: value unit" line per figure.
/// </summary>
public static class TrackBench
{
    public sealed class Settings
    {
        public string? LibraryFolder { get; init; }
        public bool Quick { get; init; }
        public int Seed { get; init; } = 1;
        /// <summary>
        /// Counts our own pictures too. At or below the size of our library, the large part is
        /// skipped.
        /// </summary>
        public int LargeLibrarySize { get; init; } = 1000;
        public bool LargeOnly { get; init; }
        /// <summary>Only the time to first recognition of our cards (quick to repeat while tuning how entering cards are kept).</summary>
        public bool FirstOnly { get; init; }
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 1 only when the library turns out empty, otherwise 0; poor figures don't change the
    /// result.
    /// </summary>
    public static int Run(Settings s, TextWriter o)
    {
        Tavro.Engine.Log.MinLevel = Tavro.Engine.LogLevel.Warning;
        // Its own folder per checkout when TAVRO_TRACK_BENCH_DIR is set, so two runs never share generated libraries.
        string work = Environment.GetEnvironmentVariable("TAVRO_TRACK_BENCH_DIR") is { Length: > 0 } dir
            ? Path.GetFullPath(dir) : Path.Combine(Path.GetTempPath(), "tavro-track-bench");
        Directory.CreateDirectory(work);
        string ours = s.LibraryFolder ?? ReferenceLibrary.DefaultFolder();
        // A folder counts as content only if a .png lies directly in it; otherwise forty cards and
        // White are generated, and pictures already there from an earlier run are kept.
        bool hasContent = Directory.Exists(ours) && Directory.EnumerateFiles(ours, "*.png").Any();
        if (!hasContent)
        {
            ours = Path.Combine(work, "ours");
            SyntheticCards.WriteLibrary(ours, 40);
        }
        o.WriteLine($"# machine: {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, OpenCV {Cv2.GetVersionString()}");
        o.WriteLine($"# library: {(hasContent ? ours : "40 generated cards + White (no content pictures found)")}");

        using var lib = ReferenceLibrary.Load(ours);
        if (lib.Count == 0) { o.WriteLine("no reference pictures"); return 1; }
        Figure(o, "library.cards", lib.Count, "pictures");
        Figure(o, "library.quality_min", lib.Images.Min(i => i.Quality.Score), "score");
        Figure(o, "library.below_threshold", lib.LowQuality.Count, "pictures");

        using var table = new VirtualTable(seed: s.Seed, pictureFolder: ours);
        var names = lib.Images.Select(i => i.Name).ToList();
        // Full runs render 60 sequences of 15 frames, 900 in all; quick ones 16 of 10, which is
        // 160.
        int sequences = s.Quick ? 16 : 60, frames = s.Quick ? 10 : 15;

        if (!s.LargeOnly) Small(s, o, lib, table, names, sequences, frames);
        if (s.FirstOnly) return 0;

        // A library of LargeLibrarySize pictures: our cards plus generated look-alikes of the same style.
        string large = Path.Combine(work, $"large{s.LargeLibrarySize}");
        // With 41 pictures of our own and the default size, 959 cards are generated.
        int extra = s.LargeLibrarySize - lib.Count;
        if (extra > 0)
        {
            var sw = Stopwatch.StartNew();
            // The high first seed keeps the seeds and names apart from the generated cards of our
            // own library, which start at 0. White is left out here; our own pictures join at load
            // time.
            SyntheticCards.WriteLibrary(large, extra, firstSeed: 100_000, withWhite: false);
            o.WriteLine($"# large library pictures ready in {sw.ElapsedMilliseconds} ms");
            string cache = Path.Combine(large, ".features");
            // Features left by an earlier run would make the first load below a warm one.
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
            var extraFiles = lib.Images.Select(i => FindPicture(ours, i.Name)).Where(p => p is not null).Cast<string>().ToList();
            sw.Restart();
            using (var cold = ReferenceLibrary.Load(large, extraPictures: extraFiles)) { cold.Prepare(); }
            Figure(o, "large.startup_cold", sw.Elapsed.TotalMilliseconds, "ms");
            sw.Restart();
            using var big = ReferenceLibrary.Load(large, extraPictures: extraFiles);
            // The stopwatch keeps running through Prepare, so the index time is the total less
            // loadMs: 900 ms in all with 600 ms of loading gives 300.
            double loadMs = sw.Elapsed.TotalMilliseconds;
            big.Prepare();
            Figure(o, "large.startup_cached", loadMs, "ms");
            Figure(o, "large.index_build", sw.Elapsed.TotalMilliseconds - loadMs, "ms");
            Figure(o, "large.pictures", big.Count, "pictures");
            Figure(o, "large.features", big.Images.Sum(i => i.FeatureCount), "descriptors");
            // Only our own names are shown, so the generated cards act purely as wrong answers to
            // pick. The seed is that of the first recall run, which gives the same layouts to
            // compare; at least eight sequences are rendered, 30 in a full run.
            var recallLarge = Recall(table, big, names, Math.Max(8, sequences / 2), frames, new Random(s.Seed));
            Report(o, "large", recallLarge);
            SearchTime(o, table, big, names, s.Quick ? 10 : 30, new Random(s.Seed + 4));
            var firstLarge = FirstRecognition(table, big, names, s.Quick ? 6 : 12, new Random(s.Seed + 1));
            Figure(o, "large.first_recognition_median", Median(firstLarge), "frames");
            Figure(o, "large.first_recognition_max", firstLarge.Count == 0 ? double.NaN : firstLarge.Max(), "frames");
        }
        return 0;
    }

    /// <summary>
    /// The measurements draw from separate generators, seeded Seed to Seed + 3, so adding or
    /// skipping one doesn't shift the random layouts of the others.
    /// </summary>
    private static void Small(Settings s, TextWriter o, ReferenceLibrary lib, VirtualTable table, List<string> names, int sequences, int frames)
    {
        if (!s.FirstOnly)
        {
            var recallOurs = Recall(table, lib, names, sequences, frames, new Random(s.Seed));
            Report(o, "ours", recallOurs);
        }
        var first = FirstRecognition(table, lib, names, s.Quick ? 8 : 24, new Random(s.Seed + 1));
        Figure(o, "ours.first_recognition_median", Median(first), "frames");
        Figure(o, "ours.first_recognition_max", first.Count == 0 ? double.NaN : first.Max(), "frames");
        if (s.FirstOnly) return;

        TrackingTime(o, table, lib, names, 4, s.Quick ? 30 : 90, new Random(s.Seed + 2));
        TrackingTime(o, table, lib, names, 8, s.Quick ? 30 : 90, new Random(s.Seed + 3));
        Jitter(o, table, lib, names[0], s.Quick ? 90 : 180);
    }

    private static string? FindPicture(string folder, string name) =>
        new[] { ".png", ".jpg", ".jpeg" }.Select(e => Path.Combine(folder, name + e)).FirstOrDefault(File.Exists);

    private sealed class RecallResult
    {
        /// <summary>
        /// Visible and Recalled count card-frames: a card wholly in view for 15 frames adds 15 to
        /// Visible. FalseFrames counts frames with at least one false report, however many there
        /// were.
        /// </summary>
        public int Visible, Recalled, Frames, FalseFrames, EmptyFrames, WrongName, BadCorners;
        public List<double> CornerErrors = new();
        public string Rejections = "";
        public string Losses = "";
        public List<double> DetectMs = new();
        public double MinArea = double.MaxValue, MaxArea;
        public Dictionary<string, (int Seen, int Hit)> ByCondition = new();

        // Per card of the current sequence: whether each visible frame was a hit, to tell cards never found
        // from cards found late or lost again; and how each miss looked (not reported, limited, misplaced).
        public Dictionary<string, List<bool>> Timeline = new();
        /// <summary>
        /// Two ways of splitting the same misses. Once EndSequence has run, MissNever + MissLate +
        /// MissDropped equals MissAbsent + MissLimited + MissOff, and both equal Visible -
        /// Recalled.
        /// </summary>
        public int MissNever, MissLate, MissDropped, MissAbsent, MissLimited, MissOff;
        public List<string> MissLog = new(); // written to $TAVRO_TRACK_BENCH_MISSES, each miss with a fresh search's view of it

        /// <summary>
        /// Sorts the misses of each card by when it was first hit: miss, miss, hit, miss, hit adds
        /// 2 to MissLate and 1 to MissDropped; a card without a hit adds its frames to MissNever.
        /// </summary>
        public void EndSequence()
        {
            foreach (var (_, hits) in Timeline)
            {
                int first = hits.IndexOf(true);
                if (first < 0) { MissNever += hits.Count; continue; }
                MissLate += first;
                MissDropped += hits.Skip(first).Count(h => !h);
            }
            Timeline.Clear();
        }

        public void Count(string condition, bool hit)
        {
            var (seen, h) = ByCondition.GetValueOrDefault(condition);
            ByCondition[condition] = (seen + 1, h + (hit ? 1 : 0));
        }
    }

    private static void Report(TextWriter o, string prefix, RecallResult r)
    {
        Figure(o, $"{prefix}.recall", 100.0 * r.Recalled / Math.Max(1, r.Visible), "%");
        Figure(o, $"{prefix}.false_positive_frames", 100.0 * r.FalseFrames / Math.Max(1, r.Frames), "%");
        Figure(o, $"{prefix}.false_reports_wrong_name", r.WrongName, "reports");
        Figure(o, $"{prefix}.false_reports_misplaced", r.BadCorners, "reports");
        Figure(o, $"{prefix}.corner_error_median", Median(r.CornerErrors), "px");
        Figure(o, $"{prefix}.corner_error_p90", Percentile(r.CornerErrors, 0.9), "px");
        Figure(o, $"{prefix}.detect_median", Median(r.DetectMs), "ms");
        foreach (var (cond, (seen, hit)) in r.ByCondition.OrderBy(k => k.Key, StringComparer.Ordinal))
            Figure(o, $"{prefix}.recall_{cond}", 100.0 * hit / Math.Max(1, seen), "%");
        o.WriteLine($"# {prefix} candidates turned down: {r.Rejections}");
        o.WriteLine($"# {prefix} followed cards lost: {(r.Losses.Length == 0 ? "none" : r.Losses)}");
        Figure(o, $"{prefix}.missed_never_found", r.MissNever, "card-frames");
        Figure(o, $"{prefix}.missed_before_found", r.MissLate, "card-frames");
        Figure(o, $"{prefix}.missed_after_found", r.MissDropped, "card-frames");
        Figure(o, $"{prefix}.missed_not_reported", r.MissAbsent, "card-frames");
        Figure(o, $"{prefix}.missed_limited", r.MissLimited, "card-frames");
        Figure(o, $"{prefix}.missed_misplaced", r.MissOff, "card-frames");
        // The ours run writes to the named file and others add their prefix to it, so the large
        // run doesn't overwrite the first log.
        if (Environment.GetEnvironmentVariable("TAVRO_TRACK_BENCH_MISSES") is { Length: > 0 } missFile)
            File.WriteAllLines(prefix == "ours" ? missFile : $"{missFile}.{prefix}", r.MissLog);
        Figure(o, $"{prefix}.frames", r.Frames, "frames");
        Figure(o, $"{prefix}.visible_cards", r.Visible, "cards");
        Figure(o, $"{prefix}.card_area_min", 100 * r.MinArea, "%");
        Figure(o, $"{prefix}.card_area_max", 100 * r.MaxArea, "%");
    }

    /// <summary>Random sequences: 0 to 8 cards, sizes 10-60 % of the frame where they fit, tilt to 60 degrees, any rotation, dim to bright, some blurred.</summary>
    private static RecallResult Recall(VirtualTable table, ReferenceLibrary lib, List<string> names, int sequences, int frames, Random rng)
    {
        var r = new RecallResult();
        // One tracker serves all sequences and is reset between them; eight is also the largest
        // number of cards laid out.
        using var tracker = new CardTracker(lib, new TrackerOptions { MaxMovingImages = 8 });
        // The probe is a detector apart from the tracker and exists only when misses are logged.
        using var probe = Environment.GetEnvironmentVariable("TAVRO_TRACK_BENCH_MISSES") is { Length: > 0 } ? new CardDetector(lib) : null;
        for (int s = 0; s < sequences; s++)
        {
            tracker.Reset();
            table.Clear();
            // Every tenth sequence shows no card, to catch reports made out of nothing; of these
            // every second one, from sequence 19 on, gets a picture that isn't a card. In a full
            // run that is 19, 39 and 59.
            int n = s % 10 == 9 ? 0 : 1 + rng.Next(8);
            Setup(table, rng, s);
            var cards = Layout(table, names, n, rng);
            if (n == 0 && s % 20 == 19)
            {
                using var d = SyntheticCards.Distractor(s);
                table.AddPicture("not a card", d);
                table.PlaceInCamera("not a card", new CardPose(new Vector3(0, 0, 0.3f), Quaternion.Identity));
            }
            for (int f = 0; f < frames; f++)
            {
                Move(table, cards, f);
                using var frame = table.Read(out var truth);
                var all = tracker.Process(frame);
                var found = all.Where(t => t.State == TrackingState.Tracking).ToList();
                if (tracker.LastTimings.Detected) r.DetectMs.Add(tracker.LastTimings.DetectMs);
                int before = r.MissLog.Count;
                // The distractor isn't in names, so it is dropped from the truth, and a card
                // reported in its place counts as false.
                Score(r, truth.Where(t => names.Contains(t.Name)).ToList(), found, table, n, all, s, f);
                if (probe is not null && (r.MissLog.Count > before || Environment.GetEnvironmentVariable("TAVRO_TRACK_BENCH_PROBE_ALL") is { Length: > 0 }))
                {
                    // What a fresh search of the whole frame makes of it, to tell search faults from tracking faults.
                    using var g = new Mat();
                    Cv2.CvtColor(frame.Bgr, g, ColorConversionCodes.BGR2GRAY);
                    // The detector's rejection counters run on from frame to frame; the difference
                    // to this copy is what the one search below turned down.
                    var before2 = probe.Rejections.ToDictionary(k => k.Key, k => k.Value);
                    var dets = probe.Detect(g);
                    string rej = string.Join(",", probe.Rejections.Where(k => k.Value != before2.GetValueOrDefault(k.Key)).Select(k => $"{k.Key}+{k.Value - before2.GetValueOrDefault(k.Key)}"));
                    var detLines = new List<string>();
                    foreach (var d in dets)
                        if (truth.FirstOrDefault(t => t.Name == d.Name) is { FullyVisible: true } tc)
                            detLines.Add(string.Create(Inv, $"det {d.Name}: err {Geometry.MeanCornerError(tc.Corners, d.Corners):0.0} inl {d.Inliers} app {d.Appearance:0.000} area {100 * tc.AreaFraction:0.0} blur {table.MotionBlurPixels} light {table.Brightness:0.00}"));
                    for (int m = before; m < r.MissLog.Count; m++)
                    {
                        // FALSE lines are laid out differently and would break the name parsing
                        // below.
                        if (r.MissLog[m].StartsWith("FALSE", StringComparison.Ordinal)) continue;
                        // From "seq 3 frame 7 Varo Kemital 012: absent ..." this takes the text
                        // before the first ": ", splits it into at most five parts and keeps the
                        // fifth, "Varo Kemital 012", spaces included. It depends on the line
                        // format in Score.
                        string nm = r.MissLog[m].Split(": ")[0].Split(' ', 5)[4];
                        var tc = truth.First(t => t.Name == nm);
                        var d = dets.FirstOrDefault(x => x.Name == nm);
                        r.MissLog[m] += d is null ? $" | search: none ({rej}; {dets.Count} found)" : string.Create(Inv, $" | search: err {Geometry.MeanCornerError(tc.Corners, d.Corners):0.0} inl {d.Inliers} app {d.Appearance:0.00}");
                    }
                    r.MissLog.AddRange(detLines);
                }
            }
            r.EndSequence();
        }
        table.Remove("not a card");
        r.Rejections = string.Join(", ", tracker.SearchRejections.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));
        r.Losses = string.Join(", ", tracker.TrackLosses.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));
        return r;
    }

    /// <summary>
    /// truth holds partly visible cards too. They don't count towards recall, but a report of one
    /// is judged by its corners and not as a wrong name.
    /// </summary>
    private static void Score(RecallResult r, List<TrueCard> truth, List<TrackedImage> found, VirtualTable table, int cardsInView,
        IReadOnlyList<TrackedImage> all, int sequence, int frame)
    {
        r.Frames++;
        bool falseHit = false;
        foreach (var t in truth.Where(t => t.FullyVisible))
        {
            r.Visible++;
            r.MinArea = Math.Min(r.MinArea, t.AreaFraction);
            r.MaxArea = Math.Max(r.MaxArea, t.AreaFraction);
            var f = found.FirstOrDefault(x => x.ReferenceName == t.Name);
            double err = f is null ? double.MaxValue : Error(t, f);
            // Under 10 px is a hit, and over 20 px a false report further down. A card reported 14
            // px off is therefore a miss without being false.
            bool hit = err < 10;
            if (hit) { r.Recalled++; r.CornerErrors.Add(err); }
            var toCard = Vector3.Normalize(t.Pose.Position);
            // Angle between the card's outward normal and the direction back to the camera: 0 for
            // a card facing it, 90 for one seen edge-on. Rounding can push the dot product just
            // past 1, where Acos gives NaN, hence the clamp.
            double tilt = Math.Acos(Math.Clamp(-Vector3.Dot(t.Pose.OutwardNormal, toCard), -1, 1)) * 180 / Math.PI;
            // Each visible card falls into one group of each of the five kinds, so the groups of a
            // kind add up to Visible.
            r.Count(t.AreaFraction < 0.05 ? "area_under_5" : t.AreaFraction < 0.10 ? "area_5_to_10" : "area_over_10", hit);
            r.Count(tilt > 45 ? "tilt_over_45" : "tilt_under_45", hit);
            r.Count(table.MotionBlurPixels > 0 ? "blurred" : "sharp", hit);
            r.Count(table.Brightness < 0.6 ? "dim" : "lit", hit);
            r.Count(cardsInView <= 2 ? "cards_1_2" : cardsInView <= 4 ? "cards_3_4" : "cards_5_8", hit);
            if (!r.Timeline.TryGetValue(t.Name, out var line)) r.Timeline[t.Name] = line = new List<bool>();
            line.Add(hit);
            if (!hit)
            {
                var any = all.FirstOrDefault(x => x.ReferenceName == t.Name);
                string kind = f is not null ? "misplaced" : any is not null ? "limited" : "absent";
                if (f is not null) r.MissOff++; else if (any is not null) r.MissLimited++; else r.MissAbsent++;
                // Recall reads the card name back out of this line, so the order of words before
                // the colon must stay.
                r.MissLog.Add(string.Create(Inv, $"seq {sequence} frame {frame} {t.Name}: {kind} area {100 * t.AreaFraction:0.0} % tilt {tilt:0} blur {table.MotionBlurPixels} light {table.Brightness:0.00} cards {cardsInView}{(f is null ? "" : $" err {err:0.0}")}"));
            }
        }
        foreach (var f in found)
        {
            var t = truth.FirstOrDefault(x => x.Name == f.ReferenceName);
            if (t is null)
            {
                falseHit = true;
                r.WrongName++;
                r.MissLog.Add(string.Create(Inv, $"FALSE seq {sequence} frame {frame} {f.ReferenceName}: not in view, blur {table.MotionBlurPixels} light {table.Brightness:0.00} cards {cardsInView}"));
            }
            else if (Error(t, f) > 20)
            {
                falseHit = true;
                r.BadCorners++;
                r.MissLog.Add(string.Create(Inv, $"FALSE seq {sequence} frame {frame} {t.Name}: err {Error(t, f):0.0} area {100 * t.AreaFraction:0.0} % blur {table.MotionBlurPixels} light {table.Brightness:0.00} cards {cardsInView}"));
            }
        }
        if (falseHit) r.FalseFrames++;
        if (truth.Count == 0) r.EmptyFrames++;
    }

    private static double Error(TrueCard t, TrackedImage f) =>
        Geometry.MeanCornerError(t.Corners, f.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray());

    /// <summary>
    /// Brightness runs from 0.35 to 1.5, so roughly one sequence in five falls under the 0.6 that
    /// Score calls dim. Every third s is blurred, by 5 to 9 px; callers that need sharp frames pass
    /// multiples of three.
    /// </summary>
    private static void Setup(VirtualTable table, Random rng, int s)
    {
        table.Brightness = 0.35 + rng.NextDouble() * 1.15;
        table.MotionBlurPixels = s % 3 == 2 ? 5 + rng.Next(5) : 0;
        table.MotionBlurAngleDegrees = rng.NextDouble() * 180;
        table.NoiseSigma = 2 + rng.NextDouble() * 3;
    }

    /// <summary>
    /// Position is in metres in camera space, Velocity in metres per second, Spin in radians per
    /// frame, as Move uses them.
    /// </summary>
    private sealed record Placed(string Name, Vector3 Position, Quaternion Rotation, Vector3 Velocity, float Spin);

    /// <summary>Lays <paramref name="n"/> distinct cards on a grid so they do not overlap, each as large as its cell allows (10-60 % of the frame).</summary>
    private static List<Placed> Layout(VirtualTable table, List<string> names, int n, Random rng, double maxTilt = 60)
    {
        var list = new List<Placed>();
        if (n == 0) return list;
        var (cols, rows) = n switch { 1 => (1, 1), 2 => (2, 1), <= 4 => (2, 2), <= 6 => (3, 2), _ => (4, 2) };
        var k = table.Intrinsics;
        // A shuffle cut to n gives distinct cards; names must hold at least n, since the loop
        // indexes picks up to n - 1.
        var picks = names.OrderBy(_ => rng.Next()).Take(n).ToList();
        for (int i = 0; i < n; i++)
        {
            int cx = i % cols, cy = i / cols;
            double cellW = table.Width / (double)cols, cellH = table.Height / (double)rows;
            var size = table.PictureSize(picks[i]) ?? new Size(63, 88);
            double aspect = size.Height / (double)size.Width;
            // Face-on size, in-plane turn and tilt by how many cards share the frame: a few cards can be large,
            // turned any way and steeply tilted; eight cards at 10 % each only fit side by side and fairly upright.
            var (areaLo, areaHi, spinLimit, tiltMax) = n switch
            {
                1 => (0.10, 0.40, 180.0, 60.0),
                2 => (0.10, 0.22, 180.0, 60.0),
                <= 4 => (0.10, 0.12, 15.0, 45.0),
                _ => (0.09, 0.10, 5.0, 30.0),
            };
            double area = areaLo + rng.NextDouble() * (areaHi - areaLo);
            // Card height in pixels when seen face-on, from area = height * height / aspect. A
            // tenth of a 1280 x 720 frame at aspect 1.4 gives about 359 px high and 257 px wide.
            double hp = Math.Sqrt(area * table.Width * table.Height * aspect);
            double roll = (rng.NextDouble() * 2 - 1) * spinLimit;
            double rr = Math.Abs(roll) * Math.PI / 180;
            // Height and width the turned card takes up in its cell, with the turn capped at 90
            // degrees. Tilt isn't counted.
            double footprintH = hp * Math.Cos(Math.Min(rr, Math.PI / 2)) + hp / aspect * Math.Sin(Math.Min(rr, Math.PI / 2));
            double footprintW = hp / aspect * Math.Cos(Math.Min(rr, Math.PI / 2)) + hp * Math.Sin(Math.Min(rr, Math.PI / 2));
            // Leaves a small gap between neighbours, and only ever shrinks: a card smaller than
            // its cell keeps its drawn size.
            double fit = Math.Min(0.97 * cellH / footprintH, 0.97 * cellW / footprintW);
            if (fit < 1) hp *= fit;
            // Pinhole relation: the distance at which the card appears hp pixels high. With Fy
            // 1000, a card 0.06 m wide, aspect 1.4 and hp 350, z is 0.24 m.
            double z = k.Fy * table.CardWidthMeters * aspect / hp;
            double u = (cx + 0.5) * cellW, v = (cy + 0.5) * cellH;
            var pos = new Vector3((float)(z * (u - k.Cx) / k.Fx), (float)(z * (v - k.Cy) / k.Fy), (float)z);
            double tilt = rng.NextDouble() * Math.Min(tiltMax, maxTilt) * Math.PI / 180, axisAngle = rng.NextDouble() * Math.PI * 2;
            var axis = new Vector3((float)Math.Cos(axisAngle), (float)Math.Sin(axisAngle), 0);
            // The right-hand rotation acts first: the card is turned in its own plane, then tilted
            // about an axis lying in the image plane.
            var q = Quaternion.CreateFromAxisAngle(axis, (float)tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(roll * Math.PI / 180));
            // Scaled with distance, so drift looks alike on near and far cards: at most 4 % of z
            // per second on each axis.
            var vel = new Vector3((float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5), 0) * (float)(z * 0.08);
            list.Add(new Placed(picks[i], pos, q, vel, (float)((rng.NextDouble() - 0.5) * 0.02)));
        }
        return list;
    }

    private static void Move(VirtualTable table, List<Placed> cards, int f)
    {
        // Poses are worked out from the start and the frame number, not step by step, so any f can
        // be asked for and 0 gives the layout itself.
        float t = f / 30f;
        foreach (var c in cards)
            table.PlaceInCamera(c.Name, new CardPose(c.Position + c.Velocity * t, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, c.Spin * f) * c.Rotation));
    }

    /// <summary>Frames of a 30 fps camera from a card being fully in view (at 10 % of the frame) to its first report, counting that frame as 1.</summary>
    private static List<double> FirstRecognition(VirtualTable table, ReferenceLibrary lib, List<string> names, int runs, Random rng)
    {
        var result = new List<double>();
        // As the service runs it: the search on a worker thread, frames arriving at 30 per second.
        using var tracker = new CardTracker(lib, new TrackerOptions { BackgroundDetection = true });
        var k = table.Intrinsics;
        var clock = Stopwatch.StartNew();
        double nextFrame = 0;
        // Waits for a deadline that moves on by a thirtieth of a second. After a slow frame the
        // deadline may have passed already, and the loop then returns at once to catch up.
        void Pace()
        {
            nextFrame += 1000.0 / 30;
            while (clock.Elapsed.TotalMilliseconds < nextFrame) Thread.Sleep(1);
        }
        // TAVRO_TRACK_BENCH_TRACE: one line per run on stderr, a mark per frame for the entering card (. not reported,
        // t/T tracking while partly/wholly in view, l/L limited), |N where a search result (N ms) arrived, and the
        // percentage of the card in view.
        var trace = Environment.GetEnvironmentVariable("TAVRO_TRACK_BENCH_TRACE") is { Length: > 0 } ? new System.Text.StringBuilder() : null;
        for (int run = 0; run < runs; run++)
        {
            tracker.Reset();
            table.Clear();
            Setup(table, rng, run * 3); // no blur for the entry
            var picks = names.OrderBy(_ => rng.Next()).Take(2).ToList();
            // One card already tracked so detection runs at its reduced rate, then a second slides in.
            double zStill = table.DistanceForArea(0.10);
            table.PlaceInCamera(picks[0], new CardPose(new Vector3((float)(-0.25 * zStill), 0, (float)zStill), Quaternion.Identity));
            double z = table.DistanceForArea(0.10);
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(rng.NextDouble() - 0.5)) ;
            // The start puts the card's centre 200 px past the right edge when the principal point
            // is in the middle of the frame; the end lies a little right of centre, while the
            // still card sits to the left.
            double xEnd = 0.12 * z, xStart = (k.Width / 2.0 + 200) / k.Fx * z;
            // Without this the time spent on setting up the run would leave the deadline behind,
            // and the first frames would come too fast.
            nextFrame = clock.Elapsed.TotalMilliseconds;
            for (int f = 0; f < 15; f++) { Pace(); using var fr = table.Read(); tracker.Process(fr!); }
            int firstFull = -1, firstSeen = -1;
            int steps = 30 + rng.Next(8);
            // After the slide of 30 to 37 frames the card rests for up to 20 more, and the run
            // ends at the first report.
            for (int f = 0; f < steps + 20 && firstSeen < 0; f++)
            {
                double a = Math.Min(1, f / (double)steps);
                double x = xStart + (xEnd - xStart) * a;
                table.PlaceInCamera(picks[1], new CardPose(new Vector3((float)x, 0, (float)z), q));
                using var frame = table.Read(out var truth);
                Pace();
                var found = tracker.Process(frame);
                bool full = truth.Any(t => t.Name == picks[1] && t.FullyVisible);
                if (full && firstFull < 0) firstFull = f;
                // A report made while the card is still partly outside doesn't count, so a card
                // already tracked when it becomes whole scores 1.
                if (firstFull >= 0 && found.Any(t => t.ReferenceName == picks[1] && t.State == TrackingState.Tracking)) firstSeen = f;
                if (trace is not null)
                {
                    var me = found.FirstOrDefault(t => t.ReferenceName == picks[1]);
                    var tc = truth.FirstOrDefault(t => t.Name == picks[1]);
                    trace.Append(me is null ? '.' : me.State == TrackingState.Tracking ? (full ? 'T' : 't') : (full ? 'L' : 'l'));
                    if (tracker.LastTimings.Detected) trace.Append(Inv, $"|{tracker.LastTimings.DetectMs:0}");
                    if (tc is not null && (me is not null || tracker.LastTimings.Detected)) trace.Append(Inv, $" {100 * InView(tc.Corners, k):0}% ");
                }
            }
            // Whole at frame 20 and reported at frame 23 gives 4. A card not reported in time gets
            // 99, which shows in the maximum and keeps failures in the median.
            result.Add(firstSeen < 0 ? 99 : firstSeen - firstFull + 1);
            if (trace is not null)
            {
                Console.Error.WriteLine($"run {run}: {result[^1]} frames, whole from frame {firstFull}: {trace}");
                trace.Clear();
            }
        }
        return result;
    }

    /// <summary>Fraction of a card's face inside the frame.</summary>
    private static double InView(Point2f[] corners, CameraIntrinsics k)
    {
        var frame = new[] { new Point2f(0, 0), new Point2f(k.Width, 0), new Point2f(k.Width, k.Height), new Point2f(0, k.Height) };
        return Cv2.IntersectConvexConvex(corners, frame, out _, true) / Math.Max(1, Geometry.Area(corners));
    }

    /// <summary>Time of one library search (matching a frame's features against the index), apart from feature extraction and verification.</summary>
    private static void SearchTime(TextWriter o, VirtualTable table, ReferenceLibrary lib, List<string> names, int frames, Random rng)
    {
        using var detector = new CardDetector(lib);
        var match = new List<double>();
        var whole = new List<double>();
        var again = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            table.Clear();
            Setup(table, rng, f * 3);
            Move(table, Layout(table, names, 1 + f % 4, rng), 0);
            using var frame = table.Read(out _);
            using var gray = new Mat();
            Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
            // The stopwatch covers the whole detection; the two match times are the ones the
            // detector measured itself.
            var sw = Stopwatch.StartNew();
            detector.Detect(gray);
            whole.Add(sw.Elapsed.TotalMilliseconds);
            match.Add(detector.LastMatchMs);
            again.Add(detector.LastRematchMs);
        }
        Figure(o, "large.search_median", Median(match), "ms");
        Figure(o, "large.search_exact_median", Median(again), "ms");
        Figure(o, "large.detect_alone_median", Median(whole), "ms");
    }

    /// <summary>Per-frame time of following n cards on one core, once found (frames that also searched are left out).</summary>
    private static void TrackingTime(TextWriter o, VirtualTable table, ReferenceLibrary lib, List<string> names, int n, int frames, Random rng)
    {
        table.Clear();
        table.Brightness = 1; table.MotionBlurPixels = 0; table.NoiseSigma = 3;
        var cards = Layout(table, names, n, rng, maxTilt: 25);
        using var tracker = new CardTracker(lib, new TrackerOptions { MaxMovingImages = n });
        Move(table, cards, 0);
        // Gives the tracker up to 30 frames to find the n cards; timing starts even if some are
        // still missing, and cards_followed then shows it.
        for (int i = 0; i < 30; i++)
        {
            using var f0 = table.Read();
            if (tracker.Process(f0!).Count(t => t.State == TrackingState.Tracking) == n) break;
        }
        // The thread count is global to OpenCV, so it is kept here and restored after the loop for
        // the measurements that follow.
        int threads = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        // Searches still run (so a card lost is found again) but only frames without one are timed.
        var times = new List<double>();
        int tracked = 0;
        for (int f = 0; f < frames; f++)
        {
            Move(table, cards, f);
            using var frame = table.Read(out _);
            var sw = Stopwatch.StartNew();
            var res = tracker.Process(frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (!tracker.LastTimings.Detected) times.Add(ms);
            tracked += res.Count(t => t.State == TrackingState.Tracking);
        }
        Cv2.SetNumThreads(threads);
        Figure(o, $"track{n}.median", Median(times), "ms");
        Figure(o, $"track{n}.p90", Percentile(times, 0.9), "ms");
        // Averaged over all timed-loop frames, including those with a search: 351 tracked cards in
        // 90 frames is 3.9.
        Figure(o, $"track{n}.cards_followed", tracked / (double)frames, "cards");
    }

    /// <summary>Pose noise of a still card at 40 cm, raw and filtered, and the error of a moving one.</summary>
    private static void Jitter(TextWriter o, VirtualTable table, ReferenceLibrary lib, string name, int frames)
    {
        table.Clear();
        table.Brightness = 1; table.MotionBlurPixels = 0; table.NoiseSigma = 3;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        using var filtered = new CardTracker(lib);
        // Both trackers see the same frames, so differences between their figures come from the
        // pose smoothing.
        using var raw = new CardTracker(lib, new TrackerOptions { SmoothPose = false });
        var pf = new List<Vector3>(); var pr = new List<Vector3>();
        for (int f = 0; f < frames; f++)
        {
            table.PlaceInCamera(name, new CardPose(new Vector3(0.02f, 0.01f, 0.40f), q));
            using var frame = table.Read(out _);
            var a = filtered.Process(frame).FirstOrDefault(t => t.State == TrackingState.Tracking);
            var b = raw.Process(frame).FirstOrDefault(t => t.State == TrackingState.Tracking);
            if (f < 30) continue;
            if (a is not null) pf.Add(a.Pose.Position);
            if (b is not null) pr.Add(b.Pose.Position);
        }
        Figure(o, "jitter.still_filtered_rms", Rms(pf) * 1000, "mm");
        Figure(o, "jitter.still_raw_rms", Rms(pr) * 1000, "mm");

        // Moving at 15 cm/s across the view: the filter must not add visible lag.
        filtered.Reset(); raw.Reset();
        var ef = new List<double>(); var er = new List<double>();
        for (int f = 0; f < frames / 2; f++)
        {
            // x advances 0.0025 m a frame: from -0.08 at frame 0 to -0.005 at frame 30.
            var truthPos = new Vector3(-0.08f + 0.15f * f / 30f * 0.5f, 0.01f, 0.40f);
            table.PlaceInCamera(name, new CardPose(truthPos, q));
            using var frame = table.Read(out _);
            var a = filtered.Process(frame).FirstOrDefault(t => t.State == TrackingState.Tracking);
            var b = raw.Process(frame).FirstOrDefault(t => t.State == TrackingState.Tracking);
            if (f < 10) continue;
            if (a is not null) ef.Add((a.Pose.Position - truthPos).Length() * 1000);
            if (b is not null) er.Add((b.Pose.Position - truthPos).Length() * 1000);
        }
        Figure(o, "jitter.moving_filtered_error_median", Median(ef), "mm");
        Figure(o, "jitter.moving_raw_error_median", Median(er), "mm");
    }

    /// <summary>
    /// Spread around the mean position, so a constant offset from the truth doesn't show: two
    /// positions 2 mm apart give 1 mm. Fewer than two positions have no spread and give NaN.
    /// </summary>
    private static double Rms(List<Vector3> p)
    {
        if (p.Count < 2) return double.NaN;
        var mean = p.Aggregate(Vector3.Zero, (a, b) => a + b) / p.Count;
        return Math.Sqrt(p.Average(x => (double)(x - mean).LengthSquared()));
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Takes the nearest rank from a sorted copy, without interpolation. For ten values the 0.9
    /// rank is 0.9 * 9 = 8.1, so index 8, the ninth value. Math.Round takes halves to the even
    /// number: with two values the median is the lower, with four the third.
    /// </summary>
    private static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
    }

    /// <summary>
    /// Whole numbers and values from 100 up get at most one decimal, others up to three: 123.456
    /// prints as 123.5 and 12.3456 as 12.346. The invariant culture keeps the decimal point
    /// whatever the system's language; NaN prints as NaN.
    /// </summary>
    private static void Figure(TextWriter o, string name, double value, string unit) =>
        o.WriteLine($"{name}: {value.ToString(Math.Abs(value) >= 100 || value == Math.Round(value) ? "0.#" : "0.###", Inv)} {unit}");
}
