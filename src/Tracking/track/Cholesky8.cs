namespace Tavro.Tracking.Track;

/// <summary>Cholesky factor and solve of the 8x8 symmetric positive systems the homography updates give (row-major, in place).</summary>
internal static class Cholesky8
{
    private const int N = 8;

    /// <summary>Replaces the lower triangle of <paramref name="a"/> by its factor; false when a pivot is not above <paramref name="minPivot"/>.</summary>
    public static bool Factor(double[] a, double minPivot)
    {
        for (int i = 0; i < N; i++)
            for (int c = 0; c <= i; c++)
            {
                double sum = a[i * N + c];
                for (int k = 0; k < c; k++) sum -= a[i * N + k] * a[c * N + k];
                if (i == c)
                {
                    if (sum <= minPivot) return false;
                    a[i * N + i] = Math.Sqrt(sum);
                }
                else a[i * N + c] = sum / a[c * N + c];
            }
        return true;
    }

    /// <summary>Solves with a factor from <see cref="Factor"/>; the solution replaces <paramref name="b"/>.</summary>
    public static void Solve(double[] l, Span<double> b)
    {
        for (int i = 0; i < N; i++)
        {
            double sum = b[i];
            for (int k = 0; k < i; k++) sum -= l[i * N + k] * b[k];
            b[i] = sum / l[i * N + i];
        }
        for (int i = N - 1; i >= 0; i--)
        {
            double sum = b[i];
            for (int k = i + 1; k < N; k++) sum -= l[k * N + i] * b[k];
            b[i] = sum / l[i * N + i];
        }
    }
}
