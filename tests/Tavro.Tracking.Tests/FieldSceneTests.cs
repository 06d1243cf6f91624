/*
 * Checks the truth that FieldScene returns with a frame, since the other tests measure their
 * errors against it. One test compares the covered share it reports with the share asked of the
 * finger builder. The other has a CardDetector find a clean card in the rendered picture and
 * compares the corners found with those reported, once per background.
 */
using OpenCvSharp;
using Tavro.Tools.Track;
using Tavro.Tools.Track.Field;
using Tavro.Tracking.Detect;

namespace Tavro.Tracking.Tests;

/// <summary>The field benchmark's scenes must say truly what they drew, or its figures mean nothing.</summary>
[Collection("cards")]
public class FieldSceneTests(CardFixture cards)
{
    [Theory]
    [InlineData(0.12)]
    [InlineData(0.22)]
    [InlineData(0.33)]
    public void A_finger_covers_the_part_of_the_card_asked_for(double fraction)
    {
        using var face = SyntheticCards.Card(5, "Finger Test");
        var card = new FieldCard { Name = "x", Face = face, ShortSide = 300, Centre = new Point2f(640, 360) };
        for (int seed = 0; seed < 6; seed++)
        {
            // The same card serves all six seeds, so the previous finger has to go first, or the
            // covers would add up.
            card.Occluders.Clear();
            card.Occluders.Add(FieldBuilder.FingerOver(card, fraction, new Random(seed)));
            using var scene = new FieldScene();
            using var frame = scene.Render(1280, 720, new[] { card }, new FieldScene.Look { Seed = seed, JpegQuality = 0 }, out var truth);
            // The share may miss by 0.04 either way: asked for 0.22, anything from 0.18 to 0.26
            // passes.
            Assert.InRange(truth[0].CoveredFraction, fraction - 0.04, fraction + 0.04);
        }
    }

    [Fact]
    public void A_clean_card_is_drawn_where_its_truth_says()
    {
        using var face = Cv2.ImRead(Path.Combine(cards.Folder, cards.Names[2] + ".png"), ImreadModes.Color);
        var card = new FieldCard { Name = cards.Names[2], Face = face, ShortSide = 220, Centre = new Point2f(700, 380), AngleDegrees = 25, TiltDegrees = 30, TiltAxisDegrees = 40 };
        using var scene = new FieldScene();
        foreach (var bg in FieldScene.Backgrounds)
        {
            using var frame = scene.Render(1280, 720, new[] { card }, new FieldScene.Look { Background = bg, Seed = 2, LampAt = new Point2f(200, 100) }, out var truth);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            using var detector = new CardDetector(cards.Library);
            var found = Assert.Single(detector.Detect(gray));
            Assert.Equal(card.Name, found.Name);
            // The limit of 2 px covers the errors of renderer and detector together.
            Assert.True(Geometry.MeanCornerError(truth[0].Corners, found.Corners) < 2, bg);
        }
    }
}
