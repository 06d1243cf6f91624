using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class AppearanceCheckTests(CardFixture cards)
{
    /// <summary>The kept-mask shortcut must score a card exactly as the detector's own check does, right picture or wrong, in view or partly out.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.16f)] // partly out of the frame: the shortcut must not apply
    public void Scores_a_card_as_the_detector_does(float x)
    {
        using var table = cards.NewTable();
        string name = cards.Names[6];
        table.PlaceInCamera(name, Poses.Facing(0, 0, 0.30f, 10, 20));
        Detection found;
        using (var f0 = table.Read())
        using (var gray0 = new Mat())
        {
            Cv2.CvtColor(f0!.Bgr, gray0, ColorConversionCodes.BGR2GRAY);
            using var detector = new CardDetector(cards.Library);
            found = Assert.Single(detector.Detect(gray0));
        }
        table.PlaceInCamera(name, Poses.Facing(x, 0, 0.30f, 10, 20));
        using var frame = table.Read(out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        // The homography moved with the card (x only shifts it sideways in the image).
        var h = (double[])found.Homography.Clone();
        var shift = truth[0].Corners[0] - found.Corners[0];
        for (int c = 0; c < 3; c++) { h[c] += shift.X * h[6 + c]; h[3 + c] += shift.Y * h[6 + c]; }
        var corners = Geometry.Apply(h, found.Reference.Corners);
        using var check = new AppearanceCheck();
        var scores = new List<double>();
        foreach (var reference in new[] { found.Reference, cards.Library.Find(cards.Names[0])! })
        {
            double mine = check.Measure(gray, h, reference, corners);
            double again = check.Measure(gray, h, reference, corners);
            var (_, theirs) = CardDetector.Verify(gray, h, reference, Array.Empty<Tavro.Tracking.Library.ReferenceImage>());
            Assert.Equal(theirs, mine, 4);
            Assert.Equal(mine, again);
            scores.Add(mine);
        }
        // Off to the side the shifted homography is only roughly right, so only the agreement above is asked there.
        if (x == 0) Assert.True(scores[0] > 0.5 && scores[0] > scores[1] + 0.05, $"right {scores[0]:0.00}, wrong {scores[1]:0.00}");
    }
}
