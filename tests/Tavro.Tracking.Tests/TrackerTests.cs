using OpenCvSharp;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class TrackerTests(CardFixture cards)
{
    [Theory]
    [InlineData(0.5)]  // left half covered
    [InlineData(0.7)]  // most of it covered
    public void A_covered_card_stays_tracking_or_goes_limited_and_never_changes_name(double coveredFraction)
    {
        using var table = cards.NewTable();
        string name = cards.Names[2];
        table.PlaceInCamera(name, Poses.Facing(0, 0, 0.30f, 5));
        using var tracker = new CardTracker(cards.Library);
        using (var f0 = table.Read(out var truth))
        {
            Assert.Equal(TrackingState.Tracking, Assert.Single(tracker.Process(f0)).State);
            var xs = truth[0].Corners.Select(c => c.X).ToArray();
            var ys = truth[0].Corners.Select(c => c.Y).ToArray();
            int w = (int)((xs.Max() - xs.Min()) * coveredFraction);
            table.AddOccluder(new Rect((int)xs.Min() - 10, (int)ys.Min() - 20, w + 10, (int)(ys.Max() - ys.Min()) + 40), new Scalar(90, 120, 200));
        }
        for (int i = 0; i < 20; i++)
        {
            using var frame = table.Read();
            var found = tracker.Process(frame!);
            var card = Assert.Single(found);
            Assert.Equal(name, card.ReferenceName);
            Assert.NotEqual(TrackingState.None, card.State);
        }
    }

    /// <summary>
    /// A card found while sliding in from the edge keeps tracking by flow alone as the rest of it comes into view,
    /// and sits on the truth once it is whole: the points it was found with cover only the part then in view.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.30f)]
    [InlineData(25.0f, 0.36f)]
    public void A_card_sliding_in_from_the_edge_is_followed_as_it_comes_into_view(float roll, float z)
    {
        using var table = cards.NewTable();
        string name = cards.Names[5];
        using var tracker = new CardTracker(cards.Library);
        var k = table.Intrinsics;
        float x = (float)(k.Width / 2.0 / k.Fx * z) + 0.02f;
        bool foundPartly = false, whole = false;
        for (int f = 0; f < 60 && !whole; f++, x -= 0.004f)
        {
            table.PlaceInCamera(name, Poses.Facing(x, 0, z, roll));
            using var frame = table.Read(out var truth);
            var card = tracker.Process(frame).SingleOrDefault();
            whole = truth.Count == 1 && truth[0].FullyVisible;
            if (!foundPartly)
            {
                if (card?.State != TrackingState.Tracking) continue;
                Assert.False(whole, "the search found the card only once it was whole");
                foundPartly = true;
                tracker.DetectionEnabled = false;
                continue;
            }
            Assert.True(card?.State == TrackingState.Tracking, $"frame {f}: {card?.State.ToString() ?? "gone"}");
            if (whole) Assert.True(Tavro.Tracking.Detect.Geometry.MeanCornerError(truth[0].Corners, card!.Points()) < 3, "corners once whole");
        }
        Assert.True(foundPartly && whole);
    }

    /// <summary>
    /// Where a search and a followed card disagree, the one that looks more like the picture wins: a fit
    /// 12 px off (beyond what the alignment on the picture may move) neither replaces a good track nor stays.
    /// </summary>
    [Fact]
    public void A_search_result_off_the_card_does_not_move_a_followed_card_but_a_good_one_corrects_it()
    {
        using var table = cards.NewTable();
        string name = cards.Names[4];
        table.PlaceInCamera(name, Poses.Facing(0.01f, 0, 0.32f, 10, 20));
        using var tracker = new CardTracker(cards.Library) { DetectionEnabled = false };
        using var detector = new Tavro.Tracking.Detect.CardDetector(cards.Library);
        using var frame = table.Read(out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        var good = Assert.Single(detector.Detect(gray));
        var off = Shifted(good, 12, 0);
        double Error() => Tavro.Tracking.Detect.Geometry.MeanCornerError(truth[0].Corners, Assert.Single(tracker.Process(gray, 0, frame.Intrinsics)).Points());

        tracker.Absorb(new() { off }, gray, 0);
        Assert.True(Error() > 8, "the card starts where the search put it");
        tracker.Absorb(new() { good }, gray, 0);
        Assert.True(Error() < 3, "a better search sets it right");
        tracker.Absorb(new() { off }, gray, 0);
        Assert.True(Error() < 3, "a worse one leaves it");
    }

    private static Tavro.Tracking.Detect.Detection Shifted(Tavro.Tracking.Detect.Detection d, float dx, float dy)
    {
        var h = (double[])d.Homography.Clone();
        for (int c = 0; c < 3; c++)
        {
            h[c] += dx * h[6 + c];
            h[3 + c] += dy * h[6 + c];
        }
        return new(d.Reference, h, d.Corners.Select(p => new Point2f(p.X + dx, p.Y + dy)).ToArray(), d.RefPoints,
            d.FramePoints.Select(p => new Point2f(p.X + dx, p.Y + dy)).ToArray(), d.Appearance);
    }

    [Fact]
    public void A_card_leaving_the_frame_goes_limited_then_is_removed()
    {
        using var table = cards.NewTable();
        table.FramesPerSecond = 30;
        string name = cards.Names[3];
        using var tracker = new CardTracker(cards.Library, new TrackerOptions { RemoveAfterSeconds = 0.5 });
        var states = new List<TrackingState?>();
        for (int f = 0; f < 60; f++)
        {
            // in view for 10 frames, then slides off to the right at 3 cm a frame
            float x = f < 10 ? 0 : (f - 10) * 0.03f;
            table.PlaceInCamera(name, Poses.Facing(x, 0, 0.30f));
            using var frame = table.Read();
            states.Add(tracker.Process(frame!).SingleOrDefault(t => t.ReferenceName == name)?.State);
        }
        int firstLimited = states.IndexOf(TrackingState.Limited);
        int firstGone = states.FindIndex(firstLimited < 0 ? 0 : firstLimited, s => s is null);
        Assert.True(states.Take(10).All(s => s == TrackingState.Tracking));
        Assert.True(firstLimited > 10, "goes limited after leaving");
        Assert.True(firstGone > firstLimited, "then is removed");
        // removed after about RemoveAfterSeconds of not being seen, and stays removed
        Assert.InRange(firstGone - firstLimited, 10, 20);
        Assert.True(states.Skip(firstGone).All(s => s is null));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)] // the last place under the cap goes to a card found in the same search as the others
    [InlineData(4, 3)]
    public void The_cap_on_moving_images_is_respected(int cap, int cardCount)
    {
        using var table = cards.NewTable();
        for (int i = 0; i < cardCount; i++)
            table.PlaceInCamera(cards.Names[i], Poses.Facing(-0.1f + 0.1f * i, 0, 0.42f, 5 * i));
        using var tracker = new CardTracker(cards.Library, new TrackerOptions { MaxMovingImages = cap });
        for (int f = 0; f < 8; f++)
        {
            using var frame = table.Read();
            var found = tracker.Process(frame!);
            Assert.Equal(Math.Min(cap, cardCount), found.Count(t => t.State == TrackingState.Tracking));
            Assert.Equal(cardCount, found.Count);
        }
    }

    [Theory]
    [InlineData(0f)]      // still
    [InlineData(0.004f)]  // sliding 4 mm a frame while the search runs
    public void Background_detection_is_carried_to_the_current_frame(float step)
    {
        using var table = cards.NewTable();
        string name = cards.Names[1];
        using var tracker = new CardTracker(cards.Library, new TrackerOptions { BackgroundDetection = true });
        table.PlaceInCamera(name, Poses.Facing(0, 0, 0.32f, 12));
        using (var f0 = table.Read()) Assert.Empty(tracker.Process(f0!)); // search started, nothing known yet
        tracker.FinishPendingDetection();
        for (int f = 1; f <= 3; f++)
        {
            table.PlaceInCamera(name, Poses.Facing(step * f, 0, 0.32f, 12));
            using var frame = table.Read(out var truth);
            var card = Assert.Single(tracker.Process(frame));
            Assert.Equal(name, card.ReferenceName);
            var err = Tavro.Tracking.Detect.Geometry.MeanCornerError(truth[0].Corners, card.Points());
            Assert.True(err < 3, $"frame {f}: corner error {err:0.00} px");
        }
    }

    /// <summary>
    /// Flow alone (no search) must keep a card through sudden changes of its motion: the points start where
    /// the last motion would carry them, so a stop, a reversal or a jump puts them far from the card.
    /// </summary>
    [Fact]
    public void Flow_keeps_a_card_through_a_stop_a_reversal_and_a_jump()
    {
        using var table = cards.NewTable();
        string name = cards.Names[5];
        using var tracker = new CardTracker(cards.Library);
        // Metres of x per frame at 30 cm (about 30 px per cm): steady, stop, back, jump, steady.
        var steps = new[] { 0f, 0.004f, 0.004f, 0.004f, 0.004f, 0f, 0f, -0.005f, -0.005f, 0.012f, 0f, 0.002f, 0.002f, 0.002f, -0.01f, 0f };
        float x = -0.02f;
        for (int f = 0; f < steps.Length; f++)
        {
            x += steps[f];
            table.PlaceInCamera(name, Poses.Facing(x, 0.005f * MathF.Sin(f), 0.30f, 8, 15));
            using var frame = table.Read(out var truth);
            var card = Assert.Single(tracker.Process(frame));
            tracker.DetectionEnabled = false;
            Assert.Equal(TrackingState.Tracking, card.State);
            var err = Tavro.Tracking.Detect.Geometry.MeanCornerError(truth[0].Corners, card.Points());
            Assert.True(err < 3, $"frame {f}: corner error {err:0.00} px");
        }
    }

    /// <summary>
    /// Flow alone (no search) on a motion-blurred card for a second and a half: its points slide along the
    /// streaks, and the card must not drift away with them, nor stay where a search a few pixels out put it.
    /// </summary>
    [Theory]
    [InlineData(9, 150.0, 0.45f)]
    [InlineData(7, 60.0, 0.50f)]
    [InlineData(6, 120.0, 0.40f)]
    public void A_blurred_card_followed_for_many_frames_does_not_drift(int blur, double blurAngle, float distance)
    {
        using var table = cards.NewTable();
        table.MotionBlurPixels = blur;
        table.MotionBlurAngleDegrees = blurAngle;
        string name = cards.Names[7];
        using var tracker = new CardTracker(cards.Library);
        double worst = 0;
        for (int f = 0; f < 45; f++)
        {
            table.PlaceInCamera(name, Poses.Facing(-0.03f + 0.0012f * f, 0.01f - 0.0005f * f, distance, 20 + 0.4f * f, 35, 40));
            using var frame = table.Read(out var truth);
            var card = Assert.Single(tracker.Process(frame));
            tracker.DetectionEnabled = false;
            Assert.True(card.State == TrackingState.Tracking, $"frame {f}: {card.State}");
            // The first report is the search's own; from the next frame on the card must sit on the truth.
            if (f > 0) worst = Math.Max(worst, Tavro.Tracking.Detect.Geometry.MeanCornerError(truth[0].Corners, card.Points()));
        }
        Assert.True(worst < 3, $"worst corner error {worst:0.00} px");
    }

    [Fact]
    public void A_still_card_gives_a_still_pose()
    {
        using var table = cards.NewTable();
        table.PlaceInCamera(cards.Names[4], Poses.Facing(0.02f, 0.01f, 0.40f, 10, 25));
        using var tracker = new CardTracker(cards.Library);
        var positions = new List<System.Numerics.Vector3>();
        for (int f = 0; f < 40; f++)
        {
            using var frame = table.Read();
            var card = Assert.Single(tracker.Process(frame!));
            if (f >= 10) positions.Add(card.Pose.Position);
        }
        var mean = positions.Aggregate(System.Numerics.Vector3.Zero, (a, b) => a + b) / positions.Count;
        double rmsMm = Math.Sqrt(positions.Average(p => (double)(p - mean).LengthSquared())) * 1000;
        Assert.True(rmsMm < 0.5, $"jitter {rmsMm:0.000} mm");
    }

    [Fact]
    public void One_euro_filter_smooths_noise_and_follows_motion()
    {
        var still = new OneEuroFilter(1.0, 0.5);
        var rng = new Random(1);
        var outStill = Enumerable.Range(0, 120).Select(i => still.Filter(1 + (rng.NextDouble() - 0.5) * 0.01, i / 30.0)).Skip(30).ToList();
        double spreadIn = 0.01 / Math.Sqrt(12), spreadOut = Std(outStill);
        Assert.True(spreadOut < spreadIn / 2, $"{spreadOut} vs {spreadIn}");

        var moving = new OneEuroFilter(1.0, 5.0);
        double last = 0;
        for (int i = 0; i < 60; i++) last = moving.Filter(i * 0.1, i / 30.0);
        Assert.InRange(5.9 - last, 0, 0.2); // under two frames of lag at full speed
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(16, 4)]
    public void Moving_image_cap_follows_the_processor_count(int processors, int cap) =>
        Assert.Equal(cap, Service.MovingImageCap.ForProcessors(processors));

    private static double Std(List<double> v)
    {
        double m = v.Average();
        return Math.Sqrt(v.Average(x => (x - m) * (x - m)));
    }
}
