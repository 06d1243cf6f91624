/*
 * Renders sixteen frames of one reference card sliding over a drawn background and feeds them in
 * order to a single CardTracker, which carries its track from frame to frame. Each report in the
 * Tracking state is held against the truth the renderer returns. A wrong name or corners more than
 * 10 px off go into a list that must end empty, and good reports from the moving frames are
 * counted as hits.
 */
using OpenCvSharp;
using Tavro.Tools.Track.Field;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

/// <summary>A card slid across a cluttered desk, smeared by its own motion, is followed while it moves.</summary>
public class BlurredSlideTests
{
    [ContentTheory]
    [InlineData("desk", 11, 30.0, 5, 170)]
    [InlineData("desk", 12, 120.0, 14, 200)]
    [InlineData("cloth", 11, 75.0, 22, 180)]
    public void A_card_slid_with_motion_blur_is_followed_while_it_moves(string background, int blur, double angle, int which, double side)
    {
        string folder = ReferenceLibrary.DefaultFolder();
        // Ordinal order makes the index in the test data pick the same face whatever order the
        // file system lists them in.
        var files = Directory.GetFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        using var library = ReferenceLibrary.Load(folder);
        using var face = Cv2.ImRead(files[which], ImreadModes.Color);
        var card = new FieldCard { Name = Path.GetFileNameWithoutExtension(files[which]), Face = face, ShortSide = side, AngleDegrees = 20, TiltDegrees = 12, TiltAxisDegrees = 40 };
        using var scene = new FieldScene();
        using var tracker = new CardTracker(library);
        var k = CameraIntrinsics.FromFieldOfView(1280, 720, 60);
        double a = angle * Math.PI / 180;
        const int moving = 12, still = 4;
        int hits = 0;
        var wrong = new List<string>();
        for (int f = 0; f < moving + still; f++)
        {
            // The card crosses its blur length each frame, then stops.
            int step = Math.Min(f, moving - 1);
            // Steps 0 to 11 put the card from 6 blur lengths before the picture's centre to 5
            // after it, along the blur's own direction. With blur 12 at 120 degrees, frame 0 lies
            // at about (676, 298).
            card.Centre = new Point2f((float)(640 + (step - moving / 2) * blur * Math.Cos(a)), (float)(360 + (step - moving / 2) * blur * Math.Sin(a)));
            var look = new FieldScene.Look { Background = background, Seed = 3, LampAt = new Point2f(900, 200), BlurPixels = f < moving ? blur : 0, BlurAngleDegrees = angle };
            using var frame = scene.Render(1280, 720, new[] { card }, look, out var truth);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            var seen = tracker.Process(gray, f / 30.0, k).Where(t => t.State == TrackingState.Tracking).ToList();
            foreach (var t in seen)
            {
                double err = Geometry.MeanCornerError(truth[0].Corners, t.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
                // The order of the branches matters: a report counts as a hit only after its name
                // and the 10 px limit have passed, and the last still frame is held to 3 px.
                if (t.ReferenceName != card.Name || err > 10) wrong.Add($"frame {f}: {t.ReferenceName} {err:0.0} px off");
                else if (f < moving) hits++;
                else if (f == moving + still - 1) Assert.True(err < 3, $"still card {err:0.0} px off");
            }
        }
        Assert.Empty(wrong);
        // The first frame has nothing to compare with; from the second on the moving card is searched where it moves.
        Assert.True(hits >= moving - 3, $"followed in {hits} of {moving} moving frames; turned down: {string.Join(", ", tracker.SearchRejections.Select(r => $"{r.Key} {r.Value}"))}");
    }
}
