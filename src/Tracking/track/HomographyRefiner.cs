using OpenCvSharp;

namespace Tavro.Tracking.Track;

/// <summary>
/// Fits a followed card's homography from a starting guess by a few rounds of reweighted Gauss-Newton on the
/// reprojection error. From a good guess this lands where RANSAC plus a least-squares refit would, at a
/// fraction of the cost; when too few points agree the caller falls back to RANSAC.
/// </summary>
internal sealed class HomographyRefiner
{
    private double[] _e = new double[64];
    private double[] _sorted = new double[64];
    private readonly double[] _a = new double[64];
    private readonly double[] _b = new double[8];
    private readonly double[] _h = new double[9];

    /// <summary>Residuals of the last fit, in pixels, one per point.</summary>
    public ReadOnlySpan<double> Residuals => _e.AsSpan(0, _count);

    private int _count;

    /// <summary>
    /// Refines <paramref name="h"/> (picture to frame, in place) and returns how many points lie within
    /// <paramref name="threshold"/> pixels of it, or -1 when the fit is degenerate.
    /// </summary>
    public int Fit(double[] h, ReadOnlySpan<Point2f> src, ReadOnlySpan<Point2f> dst, double threshold)
    {
        int n = src.Length;
        _count = n;
        if (n < 4) return -1;
        if (_e.Length < n) { _e = new double[n]; _sorted = new double[n]; }
        if (Math.Abs(h[8]) < 1e-12) return -1;
        for (int i = 0; i < 9; i++) _h[i] = h[i] / h[8];
        Residuals2(src, dst);
        // Scale from the median residual, so a guess off by a common shift still starts with every point in.
        const int Rounds = 6;
        for (int round = 0; round < Rounds; round++)
        {
            double c;
            bool hard = round >= Rounds - 2;
            if (hard) c = threshold;
            else
            {
                _e.AsSpan(0, n).CopyTo(_sorted);
                Array.Sort(_sorted, 0, n);
                double med = _sorted[n / 2];
                c = Math.Max(threshold * 1.5, 4.0 * med);
            }
            if (!Step(src, dst, c, hard)) return -1;
            Residuals2(src, dst);
        }
        int inliers = 0;
        for (int i = 0; i < n; i++) if (_e[i] < threshold) inliers++;
        for (int i = 0; i < 9; i++) h[i] = _h[i];
        return inliers;
    }

    private void Residuals2(ReadOnlySpan<Point2f> src, ReadOnlySpan<Point2f> dst)
    {
        var h = _h;
        for (int i = 0; i < src.Length; i++)
        {
            double x = src[i].X, y = src[i].Y;
            double w = h[6] * x + h[7] * y + 1;
            double u = (h[0] * x + h[1] * y + h[2]) / w, v = (h[3] * x + h[4] * y + h[5]) / w;
            double du = dst[i].X - u, dv = dst[i].Y - v;
            _e[i] = Math.Sqrt(du * du + dv * dv);
        }
    }

    /// <summary>One weighted Gauss-Newton step; Tukey weights with cut-off c, or 0/1 weights when hard.</summary>
    private bool Step(ReadOnlySpan<Point2f> src, ReadOnlySpan<Point2f> dst, double c, bool hard)
    {
        var h = _h;
        var a = _a;
        var b = _b;
        Array.Clear(a);
        Array.Clear(b);
        // Picture coordinates are centred and scaled so the normal equations stay well conditioned.
        double sx = 0, sy = 0;
        for (int i = 0; i < src.Length; i++) { sx += src[i].X; sy += src[i].Y; }
        double mx = sx / src.Length, my = sy / src.Length;
        double s = 0;
        for (int i = 0; i < src.Length; i++) s += Math.Abs(src[i].X - mx) + Math.Abs(src[i].Y - my);
        s = s > 0 ? src.Length / s : 1;
        // H' = H * T^-1 with T: x -> (x - m) * s, so the step is taken in the scaled frame.
        Span<double> g = stackalloc double[9];
        double inv = 1 / s;
        for (int r = 0; r < 3; r++)
        {
            g[r * 3 + 0] = h[r * 3 + 0] * inv;
            g[r * 3 + 1] = h[r * 3 + 1] * inv;
            g[r * 3 + 2] = h[r * 3 + 0] * mx + h[r * 3 + 1] * my + h[r * 3 + 2];
        }
        double g8 = g[8];
        if (Math.Abs(g8) < 1e-12) return false;
        for (int i = 0; i < 9; i++) g[i] /= g8;

        Span<double> j = stackalloc double[8];
        Span<double> k = stackalloc double[8];
        double used = 0;
        for (int i = 0; i < src.Length; i++)
        {
            double e = _e[i];
            double wt;
            if (hard) wt = e < c ? 1 : 0;
            else { double q = e / c; wt = q < 1 ? (1 - q * q) * (1 - q * q) : 0; }
            if (wt <= 0) continue;
            used += wt;
            double x = (src[i].X - mx) * s, y = (src[i].Y - my) * s;
            double w = g[6] * x + g[7] * y + 1;
            double iw = 1 / w;
            double u = (g[0] * x + g[1] * y + g[2]) * iw, v = (g[3] * x + g[4] * y + g[5]) * iw;
            double ru = dst[i].X - u, rv = dst[i].Y - v;
            j[0] = x * iw; j[1] = y * iw; j[2] = iw; j[3] = 0; j[4] = 0; j[5] = 0; j[6] = -x * u * iw; j[7] = -y * u * iw;
            k[0] = 0; k[1] = 0; k[2] = 0; k[3] = x * iw; k[4] = y * iw; k[5] = iw; k[6] = -x * v * iw; k[7] = -y * v * iw;
            for (int p = 0; p < 8; p++)
            {
                double jp = j[p] * wt, kp = k[p] * wt;
                b[p] += jp * ru + kp * rv;
                for (int q2 = 0; q2 <= p; q2++) a[p * 8 + q2] += jp * j[q2] + kp * k[q2];
            }
        }
        if (used < 4) return false;
        for (int p = 0; p < 8; p++)
        {
            for (int q2 = p + 1; q2 < 8; q2++) a[p * 8 + q2] = a[q2 * 8 + p];
            a[p * 8 + p] *= 1 + 1e-9;
        }
        if (!Cholesky8.Factor(a, 1e-18)) return false;
        Cholesky8.Solve(a, b);
        for (int p = 0; p < 8; p++) g[p] += b[p];
        if (!double.IsFinite(g[0] + g[1] + g[2] + g[3] + g[4] + g[5] + g[6] + g[7])) return false;
        // Back to picture pixels: H = G * T.
        for (int r = 0; r < 3; r++)
        {
            double g0 = g[r * 3 + 0], g1 = g[r * 3 + 1], g2 = g[r * 3 + 2];
            h[r * 3 + 0] = g0 * s;
            h[r * 3 + 1] = g1 * s;
            h[r * 3 + 2] = g2 - (g0 * mx + g1 * my) * s;
        }
        double h8 = h[8];
        if (Math.Abs(h8) < 1e-12) return false;
        for (int i = 0; i < 9; i++) h[i] /= h8;
        return true;
    }
}
