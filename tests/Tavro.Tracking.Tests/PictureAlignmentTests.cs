/*
 * Checks that PictureAlignment pulls a slightly wrong homography back onto the card by comparing
 * the grey frame with the reference picture. Each case draws a card, moves its true corners by a
 * known shift, turn and scale, builds a homography from them and measures how far the refined one
 * is from the truth. A second test hands over a correct homography for a card partly outside the
 * frame and expects null.
 */
using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class PictureAlignmentTests(CardFixture cards)
{
    /// <summary>A homography a few pixels out (shifted, turned, scaled) is brought back onto the card, sharp or blurred, dim or bright.</summary>
    [Theory]
    [InlineData(4.0, -3.0, 0.0, 1.00, 0, 1.0)]
    [InlineData(-6.0, 2.0, 1.5, 1.00, 8, 0.5)]
    [InlineData(2.0, 5.0, -1.0, 1.03, 6, 1.4)]
    [InlineData(0.0, 0.0, 0.0, 0.97, 9, 0.8)]
    public void Brings_an_offset_homography_back_onto_the_card(double dx, double dy, double turnDeg, double scale, int blur, double brightness)
    {
        using var table = cards.NewTable();
        // Blur and brightness are set before Read, because they take effect when the frame is
        // drawn.
        table.MotionBlurPixels = blur;
        table.MotionBlurAngleDegrees = 35;
        table.Brightness = brightness;
        string name = cards.Names[3];
        table.PlaceInCamera(name, Poses.Facing(0.01f, -0.01f, 0.40f, 25, 35, 60));
        using var frame = table.Read(out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        var reference = cards.Library.Images.First(i => i.Name == name);
        // The truth moved about the card's centre by the given turn, scale and shift.
        var c = truth[0].Corners;
        float mx = c.Average(p => p.X), my = c.Average(p => p.Y);
        double a = turnDeg * Math.PI / 180;
        // Each corner is turned and scaled about the centre and then shifted. With scale 0.97 and
        // no shift, a corner 100 px from the centre moves 3 px inwards.
        var off = c.Select(p => new Point2f(
            (float)(mx + dx + scale * (Math.Cos(a) * (p.X - mx) - Math.Sin(a) * (p.Y - my))),
            (float)(my + dy + scale * (Math.Sin(a) * (p.X - mx) + Math.Cos(a) * (p.Y - my))))).ToArray();
        using var hm = Cv2.GetPerspectiveTransform(reference.Corners, off);
        var h = Geometry.ToArray(hm);

        using var alignment = new PictureAlignment();
        // off must be the corners that h itself gives, as it is here, so that the two arguments
        // describe the same guess.
        var refined = alignment.Refine(gray, h, reference, off);

        Assert.NotNull(refined);
        double err = Geometry.MeanCornerError(truth[0].Corners, Geometry.Apply(refined, reference.Corners));
        // In the first case each corner starts 5 px away, from a shift of (4, -3), so an unchanged
        // homography would fail the 1.5 px limit.
        Assert.True(err < 1.5, $"corner error {err:0.00} px (from {Geometry.MeanCornerError(truth[0].Corners, off):0.0}), correlation {alignment.LastCorrelation:0.00}");
    }

    [Fact]
    public void A_card_partly_out_of_the_frame_is_left_alone()
    {
        using var table = cards.NewTable();
        string name = cards.Names[3];
        table.PlaceInCamera(name, Poses.Facing(0.17f, 0, 0.30f));
        using var frame = table.Read(out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        var reference = cards.Library.Images.First(i => i.Name == name);
        // The homography is built from the true corners, so null can't be put down to a bad guess;
        // it comes from where the card lies.
        using var hm = Cv2.GetPerspectiveTransform(reference.Corners, truth[0].Corners);
        using var alignment = new PictureAlignment();
        Assert.Null(alignment.Refine(gray, Geometry.ToArray(hm), reference, truth[0].Corners));
    }
}
