using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Track;

/// <summary>
/// Aligns a followed card directly against its picture: the frame seen through the card's homography is
/// matched to the picture's thumbnail by inverse-compositional alignment on the thumbnail's most textured
/// pixels, with gain and offset taken out. That gives the homography's error without going through the flow
/// points, whose errors add up from frame to frame (worst on blurred cards, where they slide along the
/// streaks). The template side (samples, gradients, Hessian) is worked out once per picture.
/// </summary>
internal sealed unsafe class PictureAlignment : IDisposable
{
    private const int Samples = 1200;
    private const int Iterations = 8;
    private readonly Dictionary<ReferenceImage, Template?> _templates = new();

    /// <summary>Correlation, over the samples, of the last alignment that converged.</summary>
    public double LastCorrelation { get; private set; }

    private sealed class Template
    {
        public required int Width, Height, Count;
        public required float[] X, Y, T, Sd; // Sd: 8 per sample
        public required double[] Chol; // Cholesky factor of the 8x8 Hessian
        public required double Cx, Cy, Scale;
    }

    /// <summary>
    /// The homography (picture to frame) corrected so the frame matches the picture, or null when the card is
    /// not wholly in view or the alignment does not converge.
    /// </summary>
    public double[]? Refine(Mat gray, double[] h, ReferenceImage reference, Point2f[] corners)
    {
        // The samples lie a few thumbnail pixels inside the card, so a card touching the frame's edge still has them all in view.
        foreach (var c in corners)
            if (!(c.X >= -1 && c.Y >= -1 && c.X <= gray.Width && c.Y <= gray.Height)) return null;
        var ts = ReferenceLibrary.ThumbnailSize(reference.Size);
        if (reference.Thumbnail.Size() != ts || gray.Type() != MatType.CV_8UC1) return null;
        if (_templates.Count >= 256) _templates.Clear();
        if (!_templates.TryGetValue(reference, out var tpl)) _templates[reference] = tpl = MakeTemplate(reference.Thumbnail);
        if (tpl is null) return null;

        // Thumbnail pixel centres sit at picture (x + 0.5) / s - 0.5: M = H * S^-1 with that offset, or the fit is pulled by it.
        double s = (double)ts.Width / reference.Size.Width;
        double d = 0.5 * s - 0.5, c0 = -d / s;
        var m = new double[9];
        for (int r = 0; r < 3; r++)
        {
            m[r * 3 + 0] = h[r * 3 + 0] / s;
            m[r * 3 + 1] = h[r * 3 + 1] / s;
            m[r * 3 + 2] = (h[r * 3 + 0] + h[r * 3 + 1]) * c0 + h[r * 3 + 2];
        }
        using var mm = Geometry.ToMat(m);
        using var patch = new Mat();
        Cv2.WarpPerspective(gray, patch, mm, ts, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        Cv2.GaussianBlur(patch, patch, new Size(3, 3), 0);
        if (!patch.IsContinuous()) return null;

        // W: thumbnail -> patch, in the template's normalised coordinates.
        Span<double> w = stackalloc double[9];
        w.Clear(); w[0] = w[4] = w[8] = 1;
        Span<double> b = stackalloc double[8];
        var pb = (byte*)patch.Data;
        int pw = patch.Cols, ph = patch.Rows;
        double rho = 0;
        Span<double> dw = stackalloc double[9];
        Span<double> inv = stackalloc double[9];
        Span<double> nw = stackalloc double[9];
        var vals = new float[tpl.Count];
        var ok = new bool[tpl.Count];
        for (int it = 0; it < Iterations; it++)
        {
            // Sample the patch where W puts the template's samples; gain and offset out by standardising.
            Array.Clear(ok);
            double sum = 0, sum2 = 0;
            int n = 0;
            for (int i = 0; i < tpl.Count; i++)
            {
                double xn = tpl.X[i], yn = tpl.Y[i];
                double z = w[6] * xn + w[7] * yn + w[8];
                double un = (w[0] * xn + w[1] * yn + w[2]) / z, vn = (w[3] * xn + w[4] * yn + w[5]) / z;
                double u = un * tpl.Scale + tpl.Cx, v = vn * tpl.Scale + tpl.Cy;
                if (!(u >= 0 && v >= 0 && u < pw - 1 && v < ph - 1)) continue;
                int x0 = (int)u, y0 = (int)v;
                double fx = u - x0, fy = v - y0;
                byte* p = pb + y0 * pw + x0;
                double val = (p[0] * (1 - fx) + p[1] * fx) * (1 - fy) + (p[pw] * (1 - fx) + p[pw + 1] * fx) * fy;
                vals[i] = (float)val;
                ok[i] = true;
                sum += val; sum2 += val * val;
                n++;
            }
            if (n < tpl.Count * 3 / 4) return null;
            double mean = sum / n, sd = Math.Sqrt(Math.Max(sum2 / n - mean * mean, 1e-6));
            b.Clear();
            double corr = 0;
            for (int i = 0; i < tpl.Count; i++)
            {
                if (!ok[i]) continue;
                double iz = (vals[i] - mean) / sd;
                corr += iz * tpl.T[i];
                double e = iz - tpl.T[i];
                int o = i * 8;
                for (int k = 0; k < 8; k++) b[k] += tpl.Sd[o + k] * e;
            }
            rho = corr / n;
            Cholesky8.Solve(tpl.Chol, b);
            // W <- W * dW^-1, dW = [[1+p0, p1, p2], [p3, 1+p4, p5], [p6, p7, 1]].
            dw[0] = 1 + b[0]; dw[1] = b[1]; dw[2] = b[2]; dw[3] = b[3]; dw[4] = 1 + b[4]; dw[5] = b[5]; dw[6] = b[6]; dw[7] = b[7]; dw[8] = 1;
            if (!Invert(dw, inv)) return null;
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 3; c++)
                    nw[r * 3 + c] = w[r * 3] * inv[c] + w[r * 3 + 1] * inv[3 + c] + w[r * 3 + 2] * inv[6 + c];
            for (int i = 0; i < 9; i++) w[i] = nw[i] / nw[8];
            double step = 0;
            for (int k = 0; k < 8; k++) step = Math.Max(step, Math.Abs(b[k]));
            if (!double.IsFinite(step)) return null;
            if (step < 1e-4) break;
        }
        LastCorrelation = rho;

        // Patch pixel = N^-1 W N thumbnail pixel; picture -> frame = M * N^-1 W N * S.
        double sc = tpl.Scale, cx = tpl.Cx, cy = tpl.Cy;
        Span<double> nInv = stackalloc double[9] { sc, 0, cx, 0, sc, cy, 0, 0, 1 };
        Span<double> nMat = stackalloc double[9] { 1 / sc, 0, -cx / sc, 0, 1 / sc, -cy / sc, 0, 0, 1 };
        var wp = Mul(Mul(nInv, w), nMat);
        var mw = Mul(m, wp);
        var result = new double[9];
        for (int r = 0; r < 3; r++)
        {
            result[r * 3 + 0] = mw[r * 3 + 0] * s;
            result[r * 3 + 1] = mw[r * 3 + 1] * s;
            result[r * 3 + 2] = (mw[r * 3 + 0] + mw[r * 3 + 1]) * d + mw[r * 3 + 2];
        }
        if (Math.Abs(result[8]) < 1e-12) return null;
        for (int i = 0; i < 9; i++) result[i] /= result[8];
        return double.IsFinite(result.Sum()) ? result : null;
    }

    /// <summary>The thumbnail's most textured pixels (away from its edge), standardised, with their steepest-descent rows.</summary>
    private static Template? MakeTemplate(Mat thumbnail)
    {
        using var t = new Mat();
        thumbnail.ConvertTo(t, MatType.CV_32FC1);
        Cv2.GaussianBlur(t, t, new Size(3, 3), 0);
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(t, gx, MatType.CV_32FC1, 1, 0, 3, 1.0 / 8);
        Cv2.Sobel(t, gy, MatType.CV_32FC1, 0, 1, 3, 1.0 / 8);
        int w = t.Cols, h = t.Rows;
        const int margin = 3;
        var cand = new List<(float Mag, int X, int Y)>();
        for (int y = margin; y < h - margin; y++)
            for (int x = margin; x < w - margin; x++)
            {
                float a = gx.At<float>(y, x), c = gy.At<float>(y, x);
                cand.Add((a * a + c * c, x, y));
            }
        int count = Math.Min(Samples, cand.Count);
        if (count < 100) return null;
        var pick = cand.OrderByDescending(c => c.Mag).Take(count).ToArray();
        double cx = (w - 1) / 2.0, cy = (h - 1) / 2.0, scale = Math.Max(w, h) / 2.0;
        double mean = pick.Average(p => (double)t.At<float>(p.Y, p.X));
        double sd = Math.Sqrt(pick.Average(p => { double v = t.At<float>(p.Y, p.X) - mean; return v * v; }));
        if (sd < 1e-3) return null;
        var tpl = new Template
        {
            Width = w, Height = h, Count = count,
            X = new float[count], Y = new float[count], T = new float[count], Sd = new float[count * 8],
            Chol = new double[64], Cx = cx, Cy = cy, Scale = scale,
        };
        var hess = tpl.Chol;
        Span<double> row = stackalloc double[8];
        for (int i = 0; i < count; i++)
        {
            var (_, px, py) = pick[i];
            double xn = (px - cx) / scale, yn = (py - cy) / scale;
            tpl.X[i] = (float)xn;
            tpl.Y[i] = (float)yn;
            tpl.T[i] = (float)((t.At<float>(py, px) - mean) / sd);
            // Gradient in normalised coordinates, of the standardised template.
            double dx = gx.At<float>(py, px) * scale / sd, dy = gy.At<float>(py, px) * scale / sd;
            row[0] = dx * xn; row[1] = dx * yn; row[2] = dx; row[3] = dy * xn; row[4] = dy * yn; row[5] = dy;
            row[6] = -dx * xn * xn - dy * xn * yn; row[7] = -dx * xn * yn - dy * yn * yn;
            for (int k = 0; k < 8; k++)
            {
                tpl.Sd[i * 8 + k] = (float)row[k];
                for (int l = 0; l < 8; l++) hess[k * 8 + l] += row[k] * row[l];
            }
        }
        return Cholesky8.Factor(hess, 1e-12) ? tpl : null;
    }

    private static bool Invert(ReadOnlySpan<double> p, Span<double> inv)
    {
        double a = p[4] * p[8] - p[5] * p[7], b = p[5] * p[6] - p[3] * p[8], c = p[3] * p[7] - p[4] * p[6];
        double det = p[0] * a + p[1] * b + p[2] * c;
        if (Math.Abs(det) < 1e-15) return false;
        inv[0] = a; inv[1] = p[2] * p[7] - p[1] * p[8]; inv[2] = p[1] * p[5] - p[2] * p[4];
        inv[3] = b; inv[4] = p[0] * p[8] - p[2] * p[6]; inv[5] = p[2] * p[3] - p[0] * p[5];
        inv[6] = c; inv[7] = p[1] * p[6] - p[0] * p[7]; inv[8] = p[0] * p[4] - p[1] * p[3];
        for (int i = 0; i < 9; i++) inv[i] /= det;
        return true;
    }

    private static double[] Mul(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return r;
    }

    public void Dispose() => _templates.Clear();
}
