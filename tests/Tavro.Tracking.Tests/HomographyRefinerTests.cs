using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

public class HomographyRefinerTests
{
    private static readonly double[] Truth = { 0.9, 0.12, 310, -0.08, 1.05, 140, 0.0002, -0.0001, 1 };

    /// <summary>
    /// From a guess a few pixels off, the fit must land on the true homography despite points that slid,
    /// and count only the points that agree; when most points disagree it must say so, so RANSAC is asked.
    /// </summary>
    [Theory]
    [InlineData(0.0, 8.0)]
    [InlineData(0.15, 8.0)]
    [InlineData(0.3, 20.0)]
    [InlineData(0.6, 8.0)] // most points wrong: the count falls well short of the 80 % the tracker asks
    public void Refines_to_the_true_homography_and_counts_agreeing_points(double outlierFraction, double guessOffset)
    {
        var rng = new Random(7);
        var src = new Point2f[64];
        for (int i = 0; i < src.Length; i++) src[i] = new Point2f((float)(rng.NextDouble() * 630), (float)(rng.NextDouble() * 880));
        var dst = Geometry.Apply(Truth, src);
        int outliers = (int)(outlierFraction * src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            dst[i] += new Point2f((float)(rng.NextDouble() - 0.5) * 0.6f, (float)(rng.NextDouble() - 0.5) * 0.6f);
            if (i < outliers) dst[i] += new Point2f(12 + (float)rng.NextDouble() * 30, -(float)rng.NextDouble() * 25);
        }
        var h = (double[])Truth.Clone();
        h[2] += guessOffset; h[5] -= guessOffset / 2; h[0] *= 1.01;

        int count = new HomographyRefiner().Fit(h, src, dst, 2.5);

        if (outlierFraction > 0.5) { Assert.InRange(count, -1, (int)(0.6 * src.Length)); return; }
        Assert.Equal(src.Length - outliers, count);
        var corners = new[] { new Point2f(0, 0), new Point2f(630, 0), new Point2f(630, 880), new Point2f(0, 880) };
        Assert.True(Geometry.MeanCornerError(Geometry.Apply(h, corners), Geometry.Apply(Truth, corners)) < 0.5);
    }

    [Fact]
    public void Degenerate_input_is_refused()
    {
        var src = new Point2f[10];
        var dst = new Point2f[10];
        for (int i = 0; i < 10; i++) { src[i] = new Point2f(5, 5); dst[i] = new Point2f(100, 100); }
        Assert.Equal(-1, new HomographyRefiner().Fit((double[])Truth.Clone(), src, dst, 2.5));
        Assert.Equal(-1, new HomographyRefiner().Fit((double[])Truth.Clone(), src.AsSpan(0, 3), dst.AsSpan(0, 3), 2.5));
    }
}
