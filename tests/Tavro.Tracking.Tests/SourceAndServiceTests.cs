/*
 * Covers the ends of the tracking chain: video, webcam and virtual-table sources, the
 * TrackingService that reads them, the setup that chooses one, and the rotation helpers. Some
 * service tests call Start and poll until a result or failure shows; others feed single frames
 * through ProcessNow, which makes the sequence exact. In both, results reach TrackedImagesChanged
 * handlers through Pump, so a test must keep calling it. FlakySource plays a camera that fails
 * after a set number of frames.
 */
using System.Numerics;
using OpenCvSharp;
using Tavro.Tracking.Service;
using Tavro.Tracking.Sources;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class SourceAndServiceTests(CardFixture cards)
{
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void An_unreadable_video_file_is_unavailable_with_a_log_line(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavro-{Guid.NewGuid():N}.mp4");
        if (kind == "garbage") File.WriteAllText(path, "this is not a video");
        // Created before the source, because the problem is logged while the file is being opened
        // or read.
        using var log = new LogCapture();
        try
        {
            // Disposed at the end of the try block, before the finally deletes the file, so the
            // source no longer holds it open. File.Delete does nothing when the file is missing,
            // which covers the "missing" case.
            using var src = new VideoFileSource(path);
            Assert.False(src.IsAvailable);
            Assert.Null(src.Read());
            Assert.NotNull(src.Problem);
            Assert.True(log.Any(path));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// -1 can't be a device number, and 97 relies on the test machine having no webcam with so high
    /// an index.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(97)]
    public void A_webcam_that_does_not_exist_is_unavailable(int index)
    {
        using var log = new LogCapture();
        using var cam = new WebcamSource(index);
        Assert.False(cam.IsAvailable);
        Assert.Null(cam.Read());
        Assert.True(log.Any("Webcam"));
    }

    [Fact]
    public void The_service_reports_an_unavailable_camera_and_does_not_start()
    {
        using var lib = new Library.ReferenceLibrary();
        using var service = new TrackingService(new WebcamSource(97), lib);
        // Start must return quietly and leave the state to be read from Availability and Problem;
        // an exception here would fail the test.
        service.Start();
        Assert.False(service.IsAvailable);
        Assert.Equal(TrackingAvailability.NoCamera, service.Availability);
        Assert.NotNull(service.Problem);
        service.Pump(); // the game keeps calling it; nothing happens
        service.Stop();
    }

    [Fact]
    public void A_camera_that_stops_delivering_makes_the_service_unavailable()
    {
        var src = new FlakySource(framesBeforeFailure: 3);
        using var lib = new Library.ReferenceLibrary();
        using var service = new TrackingService(src, lib, paced: false);
        service.Start();
        // The failure comes while the service runs on its own, so the test polls for it. Ten
        // seconds is only the upper bound; it goes on as soon as the state changes.
        Assert.True(SpinWait.SpinUntil(() => service.Availability == TrackingAvailability.NoCamera, TimeSpan.FromSeconds(10)));
        // The word occurs in the Problem text that FlakySource sets when it fails.
        Assert.Contains("stopped", service.Problem);
    }

    [Fact]
    public void Pump_delivers_added_updated_and_removed_once_per_new_result()
    {
        using var table = cards.NewTable();
        // The short removal time lets the eight frames after the card is taken away be enough to
        // drop it.
        using var service = new TrackingService(table, cards.Library, new Track.TrackerOptions { RemoveAfterSeconds = 0.1 });
        var events = new List<TrackedImagesChangedEventArgs>();
        service.TrackedImagesChanged += (_, e) => events.Add(e);
        string name = cards.Names[5];
        table.PlaceInCamera(name, Poses.Facing(0, 0, 0.3f));

        service.ProcessNow(table.Read()!);
        service.Pump();
        service.Pump(); // no new result: no second event
        var first = Assert.Single(events);
        Assert.Equal(name, Assert.Single(first.Added).ReferenceName);
        Assert.Empty(first.Updated);

        // The same card in a new frame must come as an update and not as a second addition.
        service.ProcessNow(table.Read()!);
        service.Pump();
        Assert.Equal(name, Assert.Single(events[1].Updated).ReferenceName);
        Assert.Empty(events[1].Added);

        table.Remove(name);
        // Each frame is pumped separately, so that no result is overwritten by the next before its
        // event goes out.
        for (int i = 0; i < 8; i++) { service.ProcessNow(table.Read()!); service.Pump(); }
        // The removal may come after some further events, so it is searched for and not expected
        // at a fixed index. Single also fails if a removal is reported in more than one event.
        var removed = events.Single(e => e.Removed.Count > 0);
        Assert.Equal(TrackingState.None, Assert.Single(removed.Removed).State);
        Assert.Empty(service.Trackables);
        // Events 0 and 1 are the addition and the update, so the removal has to come later.
        Assert.True(events.IndexOf(removed) > 1);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_service_goes_on()
    {
        using var table = cards.NewTable();
        using var service = new TrackingService(table, cards.Library, new Track.TrackerOptions());
        service.TrackedImagesChanged += (_, _) => throw new InvalidOperationException("boom");
        table.PlaceInCamera(cards.Names[6], Poses.Facing(0, 0, 0.3f));
        using var log = new LogCapture();
        service.ProcessNow(table.Read()!);
        // The exception must not come out of Pump, or the test would end here; the card stays in
        // Trackables although its handler failed.
        service.Pump();
        Assert.True(log.Any("boom"));
        Assert.Single(service.Trackables);
    }

    [Fact]
    public void The_running_service_tracks_the_virtual_table_and_shows_its_image()
    {
        using var table = cards.NewTable();
        table.PlaceInCamera(cards.Names[7], Poses.Facing(0, 0, 0.3f));
        using var service = new TrackingService(table, cards.Library, paced: false);
        var seen = new List<string>();
        service.TrackedImagesChanged += (_, e) => seen.AddRange(e.Added.Select(a => a.ReferenceName));
        service.Start();
        Assert.True(service.IsAvailable);
        // SpinUntil runs this condition on the test's own thread, so Pump fills the list that is
        // read right after it.
        Assert.True(SpinWait.SpinUntil(() => { service.Pump(); return seen.Count > 0; }, TimeSpan.FromSeconds(20)));
        // Four bytes per pixel: 1280 x 720 x 4 = 3,686,400.
        var buffer = new byte[table.Width * table.Height * 4];
        Assert.True(service.TryCopyCameraImage(buffer, out int w, out int h, out _));
        Assert.Equal((1280, 720), (w, h));
        // A new array is all zeros, so a nonzero byte among the first 1000 pixels shows that the
        // copy wrote into it.
        Assert.Contains(buffer.Take(4000), b => b != 0);
        service.Stop();
        Assert.Equal(cards.Names[7], seen[0]);
    }

    /// <summary>A clip recorded from the table and played back from its file: the cards in it are named and placed.</summary>
    [Fact]
    public void A_recorded_clip_is_tracked_from_its_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavro-{Guid.NewGuid():N}.avi");
        // One entry per recorded frame, so the last result can be compared with the poses of the
        // last frame.
        var truths = new List<IReadOnlyList<TrueCard>>();
        try
        {
            // The writer must be disposed before the clip is opened, since closing it is what
            // completes the file.
            using (var table = cards.NewTable())
            using (var writer = new VideoWriter(path, FourCC.MJPG, 30, new OpenCvSharp.Size(table.Width, table.Height)))
            {
                Assert.True(writer.IsOpened());
                for (int f = 0; f < 12; f++)
                {
                    // Placing the same name again moves the card: 2 mm per frame, from x -0.05 to
                    // -0.028 over the twelve frames.
                    table.PlaceInCamera(cards.Names[1], Poses.Facing(-0.05f + 0.002f * f, 0, 0.32f, 10, 20));
                    table.PlaceInCamera(cards.Names[6], Poses.Facing(0.06f, 0.01f, 0.36f, -15));
                    using var frame = table.Read(out var truth);
                    truths.Add(truth);
                    writer.Write(frame.Bgr);
                }
            }
            using var clip = new VideoFileSource(path);
            Assert.True(clip.IsAvailable, clip.Problem);
            using var tracker = new Tavro.Tracking.Track.CardTracker(cards.Library);
            IReadOnlyList<TrackedImage> found = Array.Empty<TrackedImage>();
            int frames = 0;
            // Read gives null at the end of the clip, which ends the loop; each frame is disposed
            // as soon as it has been processed.
            while (clip.Read() is { } frame)
                using (frame)
                {
                    found = tracker.Process(frame);
                    frames++;
                }
            Assert.Equal(truths.Count, frames);
            Assert.True(clip.Ended);
            Assert.Equal(new[] { cards.Names[1], cards.Names[6] }.Order(), found.Select(t => t.ReferenceName).Order());
            foreach (var t in found)
            {
                Assert.Equal(TrackingState.Tracking, t.State);
                // found is replaced on each pass and holds the last frame's result, so it belongs
                // with the last truth.
                var truth = truths[^1].Single(c => c.Name == t.ReferenceName);
                Assert.True(Tavro.Tracking.Detect.Geometry.MeanCornerError(truth.Corners, t.Points()) < 3, t.ReferenceName);
            }
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Both a webcam that won't open and no webcam at all lead to the table when the fallback is
    /// on. With it off there is no table and the service stays unavailable, yet the library is
    /// loaded in all three cases.
    /// </summary>
    [Theory]
    [InlineData(97, true, true)]
    [InlineData(null, true, true)]
    [InlineData(97, false, false)]
    public void Setup_falls_back_to_the_virtual_table_when_no_webcam_opens(int? webcam, bool fallback, bool expectTable)
    {
        using var setup = TrackingSetup.Create(new TrackingSettings { WebcamIndex = webcam, VirtualTableFallback = fallback, LibraryFolder = cards.Folder });
        Assert.Equal(expectTable, setup.Table is not null);
        Assert.Equal(cards.Names.Count, setup.Library.Count);
        setup.Service.Start();
        Assert.Equal(expectTable, setup.Service.IsAvailable);
        if (expectTable) Assert.True(setup.Table!.Place(cards.Names[0], 0, 0, 45));
        setup.Service.Stop();
    }

    [Fact]
    public void The_virtual_table_draws_a_placed_card_where_its_truth_says()
    {
        using var table = cards.NewTable();
        // An unknown name is refused and leaves nothing on the table, which the single truth entry
        // below confirms.
        Assert.False(table.Place("No Such Card", 0, 0, 0));
        Assert.True(table.Place(cards.Names[0], 0, 0, 0));
        using var frame = table.Read(out var truth);
        var t = Assert.Single(truth);
        // face up at the table's origin, seen by a camera looking at that origin: centred horizontally
        float cx = t.Corners.Average(c => c.X);
        // The frame is 1280 pixels wide, so its middle is 640, give or take 10. The camera looks
        // along positive Z, which is why a normal facing it has a negative Z below; -0.8 allows a
        // tilt of up to about 37 degrees.
        Assert.InRange(cx, 630, 650);
        Assert.True(t.FullyVisible);
        // the table's normal points up at the camera
        Assert.True(t.Pose.OutwardNormal.Z < -0.8f);
        var rgba = new byte[frame.Width * frame.Height * 4];
        FrameConvert.ToRgba(frame.Bgr, rgba);
        // At takes row before column, so this is the pixel at x 640, y 360. Its place in the RGBA
        // buffer is (360 x 1280 + 640) x 4 = 1,845,760.
        var bgr = frame.Bgr.At<Vec3b>(360, 640);
        int i = (360 * frame.Width + 640) * 4;
        // Item0 to Item2 are blue, green and red, so the conversion has to reverse them and add a
        // full alpha.
        Assert.Equal((bgr.Item2, bgr.Item1, bgr.Item0, (byte)255), (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0.5f, -0.3f)]
    [InlineData(-2f, 1.2f, 2.9f)]
    public void Rotation_matrices_and_quaternions_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(x, y, z));
        var m = Rotations.ToMatrix(q);
        var v = new Vector3(0.3f, -0.7f, 0.2f);
        // The matrix is applied to a column vector and must agree with Vector3.Transform; a
        // transposed matrix would turn the vector the opposite way and fail.
        var byMatrix = new Vector3(
            (float)(m[0, 0] * v.X + m[0, 1] * v.Y + m[0, 2] * v.Z),
            (float)(m[1, 0] * v.X + m[1, 1] * v.Y + m[1, 2] * v.Z),
            (float)(m[2, 0] * v.X + m[2, 1] * v.Y + m[2, 2] * v.Z));
        Assert.True((byMatrix - Vector3.Transform(v, q)).Length() < 1e-5f);
        // Compared by angle and not by component, because q and -q stand for the same rotation.
        Assert.True(Rotations.AngleBetweenDegrees(q, Rotations.FromMatrix(m)) < 0.01);
    }

    private sealed class FlakySource(int framesBeforeFailure) : ICameraSource
    {
        private int _n;
        public string Description => "flaky";
        public bool IsAvailable { get; private set; } = true;
        public string? Problem { get; private set; }
        public double FramesPerSecond => 30;

        public CameraFrame? Read()
        {
            // The count is compared before it is raised: with 3, calls one to three give frames
            // numbered 1 to 3 at 1/30 s steps, and the fourth fails. Each frame gets a Mat of its
            // own, so disposing one does not touch the next.
            if (_n++ < framesBeforeFailure)
                return new CameraFrame(new Mat(72, 128, MatType.CV_8UC3, Scalar.All(80)), _n / 30.0, _n, CameraIntrinsics.FromFieldOfView(128, 72, 60));
            // State and reason are set before null is returned, so a reader that gets null already
            // finds both.
            IsAvailable = false;
            Problem = "flaky camera stopped delivering frames";
            return null;
        }

        public void Dispose() { }
    }
}
