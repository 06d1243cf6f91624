/*
 * Checks card detection against frames and points whose true geometry is known. One test shifts a
 * correct homography by a given number of pixels and asks Verify and the misalignment measure to
 * tell it from a true one. Another fits a homography to noisy made-up points and compares where it
 * puts the card's corners with the exact matrix, and the last runs a single search over eight
 * cards. Frames are drawn by a virtual table from the shared CardFixture and turned grey before
 * the detector code sees them.
 */
using OpenCvSharp;
using Tavro.Tracking.Detect;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class DetectorTests(CardFixture cards)
{
    /// <summary>
    /// Offsets are in frame pixels. (1, -1) is about 1.4 px and must still pass; (7, 7) is about
    /// 9.9 px on the diagonal and must fail like 9 px along one axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, -1, true)]
    [InlineData(9, 0, false)]
    [InlineData(0, -9, false)]
    [InlineData(7, 7, false)]
    public void A_fit_some_pixels_off_the_card_is_told_from_a_true_one(float dx, float dy, bool aligned)
    {
        using var table = cards.NewTable();
        var name = cards.Names[2];
        table.PlaceInCamera(name, Poses.Facing(0.02f, 0, 0.45f, 15, 20, 40));
        using var frame = table.Read(out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        var reference = cards.Library.Find(name)!;
        // The true homography from the drawn corners, then moved in the frame.
        var moved = truth[0].Corners.Select(c => new Point2f(c.X + dx, c.Y + dy)).ToArray();
        // Corners are paired by index, so reference.Corners and the drawn corners must run in the
        // same order; the result maps picture coordinates to frame coordinates.
        using var hm = Cv2.GetPerspectiveTransform(reference.Corners, moved);
        var h = Geometry.ToArray(hm);

        var (chosen, appearance) = CardDetector.Verify(gray, h, reference, Array.Empty<Library.ReferenceImage>());
        double off = Geometry.MisalignmentPixels(gray, h, reference);

        // The name must be right even for the shifted cases, so a bad fit has to be turned down by
        // the two measures below and not by a wrong name.
        Assert.Equal(name, chosen?.Name);
        // A fit passes only when both measures agree, so a shifted case may fail on either one.
        bool passes = appearance >= new DetectorOptions().MinAppearance && off < CardDetector.MaxMisalignmentPixels;
        Assert.True(aligned == passes, $"appearance {appearance:0.00}, quarters {off:0.0} px off");
    }

    [Fact]
    public void The_refit_is_not_pulled_by_points_at_the_edge_of_the_threshold()
    {
        var truthH = new double[] { 0.9, 0.12, 300, -0.08, 1.05, 120, 0.0001, 0.00005, 1 };
        // The fixed seed gives the same points on each run, so the error limit below is not left
        // to chance.
        var rng = new Random(5);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (int i = 0; i < 80; i++)
        {
            var p = new Point2f((float)(rng.NextDouble() * 280), (float)(rng.NextDouble() * 400));
            var q = Geometry.Apply(truthH, new[] { p })[0];
            // A quarter of the points slid 2.5 px the same way (a feature sliding off, say): inside a 3 px threshold.
            float slide = i % 4 == 0 ? 2.5f : 0f;
            src.Add(p);
            // The noise is at most 0.15 px per axis, so a slid point is at most about 2.65 px out
            // and stays inside the 3 px threshold.
            dst.Add(new Point2f(q.X + slide + (float)(rng.NextDouble() - 0.5) * 0.3f, q.Y + (float)(rng.NextDouble() - 0.5) * 0.3f));
        }
        var corners = new[] { new Point2f(0, 0), new Point2f(280, 0), new Point2f(280, 400), new Point2f(0, 400) };

        var h = CardDetector.FitHomography(src.ToArray(), dst.ToArray(), 3.0, out var inliers);

        Assert.NotNull(h);
        // Only 60 of the 80 points did not slide, so 70 inliers means that at least 10 slid points
        // were counted in and the fit had to withstand them.
        Assert.True(inliers.Count >= 70);
        double err = Geometry.MeanCornerError(Geometry.Apply(truthH, corners), Geometry.Apply(h!, corners));
        // Method 0 is least squares over all points. A quarter of them slid by 2.5 px averages
        // 0.625 px, which is the pull the fit must avoid; this error is used only in the failure
        // message.
        using var plain = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), 0);
        double errPlain = Geometry.MeanCornerError(Geometry.Apply(truthH, corners), Geometry.Apply(Geometry.ToArray(plain), corners));
        Assert.True(err < 0.3, $"corner error {err:0.00} px (plain least squares: {errPlain:0.00} px)");
    }
    [Fact]
    public void Every_card_of_a_crowded_blurred_frame_is_found_in_one_search()
    {
        using var table = cards.NewTable();
        table.MotionBlurPixels = 8;
        table.MotionBlurAngleDegrees = 30;
        table.Brightness = 0.6;
        // Two rows of four: i % 4 picks the column and the integer division i / 4 the row. Card 5
        // lands at x -0.055, y 0.055 with a roll of 5, a tilt of 30 and a tilt axis of 200
        // degrees.
        for (int i = 0; i < 8; i++)
            table.PlaceInCamera(cards.Names[i], Poses.Facing(-0.165f + 0.11f * (i % 4), -0.055f + 0.11f * (i / 4), 0.48f, 5 * (i - 4), 15 + 3 * i, 40 * i));
        using var frame = table.Read(out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame.Bgr, gray, ColorConversionCodes.BGR2GRAY);
        using var detector = new CardDetector(cards.Library);

        var found = detector.Detect(gray);

        // One search, no tracker to mask what it already has: the clearest cards must not take all the features.
        Assert.Equal(8, truth.Count(t => t.FullyVisible));
        Assert.All(found, d => Assert.Contains(d.Name, cards.Names.Take(8)));
        // One card may be missed. Distinct keeps a card found twice from making up for another
        // that was not found.
        Assert.True(found.Select(d => d.Name).Distinct().Count() >= 7, $"found {string.Join(", ", found.Select(d => d.Name))}");
    }
}
