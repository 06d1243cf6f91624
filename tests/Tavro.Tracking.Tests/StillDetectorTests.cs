/*
 * Lays five cards of very different sizes on one 3200 by 2300 still and checks that StillDetector
 * gives each of them once, at both JPEG settings. The total must equal the number laid, and each
 * card's name must occur exactly once.
 */
using OpenCvSharp;
using Tavro.Tools.Track.Field;
using Tavro.Tracking.Detect;

namespace Tavro.Tracking.Tests;

/// <summary>A large still (a scan, a photo of the table) gives every card on it, large and small, once each.</summary>
[Collection("cards")]
public class StillDetectorTests(CardFixture cards)
{
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    public void Every_card_on_a_large_still_is_found_once(int jpegQuality)
    {
        // Sides, faces, names and centres are matched by index, so a new size needs a centre too.
        // Index 2 is 380 px wide, turned 8 degrees and centred at (2650, 600).
        var sides = new double[] { 950, 620, 380, 240, 150 };
        var faces = sides.Select((_, i) => Cv2.ImRead(Path.Combine(cards.Folder, cards.Names[i] + ".png"), ImreadModes.Color)).ToList();
        try
        {
            var laid = sides.Select((side, i) => new FieldCard
            {
                Name = cards.Names[i], Face = faces[i], ShortSide = side, AngleDegrees = 4 * i, TiltDegrees = 10, TiltAxisDegrees = 30 * i,
                Centre = new Point2f(new[] { 700f, 1850f, 2650f, 2500f, 1500f }[i], new[] { 900f, 800f, 600f, 1700f, 1850f }[i]),
            }).ToArray();
            using var scene = new FieldScene();
            using var still = scene.Render(3200, 2300, laid, new FieldScene.Look { Background = "cloth", Seed = 2, LampAt = new Point2f(1600, 0), JpegQuality = jpegQuality }, out var truth);
            using var gray = new Mat();
            Cv2.CvtColor(still, gray, ColorConversionCodes.BGR2GRAY);
            var found = StillDetector.Detect(cards.Library, gray);
            Assert.Equal(sides.Length, found.Count);
            foreach (var t in truth)
            {
                var d = Assert.Single(found, f => f.Name == t.Card.Name);
                // The limit grows with the card: 2 % of its shorter side, so 12.4 px at 620 px,
                // but never under 3 px.
                Assert.True(Geometry.MeanCornerError(t.Corners, d.Corners) < Math.Max(3, 0.02 * t.ShortSidePixels), $"{t.Card.Name} at {t.ShortSidePixels:0} px");
            }
        }
        finally
        {
            foreach (var f in faces) f.Dispose();
        }
    }
}
