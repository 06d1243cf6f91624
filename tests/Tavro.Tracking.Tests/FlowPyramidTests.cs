/*
 * Compares Lucas-Kanade flow on prebuilt pyramids with the same flow on the plain images. A smooth
 * noise picture is shifted by a known amount, three points are followed by both routes, and the
 * results are held against the shift and against each other.
 */
using OpenCvSharp;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

public class FlowPyramidTests
{
    /// <summary>Flow through kept pyramids must land where flow on the plain images does (a pyramid the flow cannot read gives zeros).</summary>
    [Theory]
    [InlineData(2.5, -1.5)]
    [InlineData(-7.0, 4.0)]
    [InlineData(0.0, 0.0)]
    [InlineData(18.0, 11.0)] // beyond the window: only the coarse levels find it
    public void Flow_on_kept_pyramids_matches_flow_on_the_images(double dx, double dy)
    {
        using var a = new Mat(360, 640, MatType.CV_8UC1);
        Cv2.Randu(a, 0, 255);
        // Blurring turns single-pixel noise into wider texture, which still has usable gradients
        // after a sub-pixel shift and on the coarse levels.
        Cv2.GaussianBlur(a, a, new Size(9, 9), 0);
        // WarpAffine reads this as a forward map, so in the first case the point (160, 120) moves
        // to (162.5, 118.5).
        using var shift = Mat.FromArray(new double[,] { { 1, 0, dx }, { 0, 1, dy } });
        using var b = new Mat();
        Cv2.WarpAffine(a, b, shift, a.Size(), InterpolationFlags.Linear, BorderTypes.Reflect101);
        var pts = new[] { new Point2f(160, 120), new Point2f(320, 180), new Point2f(480, 240) };
        var win = new Size(15, 15);

        var plain = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(a, b, pts, ref plain, out var plainStatus, out _, win, 3);
        // Window and level count repeat those of the flow calls; a pyramid made for a smaller
        // window or fewer levels would not serve the same search.
        using var pa = FlowPyramid.Build(a, win, 3);
        using var pb = FlowPyramid.Build(b, win, 3);
        Assert.NotNull(pa);
        Assert.NotNull(pb);
        var kept = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(pa!.Input, pb!.Input, pts, ref kept, out var keptStatus, out _, win, 3);

        for (int i = 0; i < pts.Length; i++)
        {
            Assert.Equal(plainStatus[i], keptStatus[i]);
            Assert.InRange(kept[i].X - (pts[i].X + dx), -0.2, 0.2);
            Assert.InRange(kept[i].Y - (pts[i].Y + dy), -0.2, 0.2);
            // This bound is tighter than the one against the true shift, because both routes share
            // the flow's own error and only the pyramids can make them differ.
            Assert.InRange(kept[i].X - plain[i].X, -0.05, 0.05);
            Assert.InRange(kept[i].Y - plain[i].Y, -0.05, 0.05);
        }
    }
}
