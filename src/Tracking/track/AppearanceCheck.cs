using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Track;

/// <summary>
/// The tracker's look at a followed card: the frame seen through the card's homography, correlated with
/// its picture over the part in view (a hand or glare over it is left out). While the whole card is inside
/// the frame the mask of pixels in the frame is the same every time and is kept; otherwise the detector's
/// own check (which works the mask out) is used.
/// </summary>
internal sealed class AppearanceCheck : IDisposable
{
    private readonly Dictionary<Size, Mat> _fullMasks = new();
    private readonly Dictionary<ReferenceImage, Mat> _standardPictures = new();

    private void ForgetPictures()
    {
        foreach (var m in _standardPictures.Values) m.Dispose();
        _standardPictures.Clear();
    }

    public double Measure(Mat gray, double[] h, ReferenceImage reference, Point2f[] corners)
    {
        foreach (var c in corners)
            if (!(c.X >= 1 && c.Y >= 1 && c.X <= gray.Width - 2 && c.Y <= gray.Height - 2))
                return CardDetector.Verify(gray, h, reference, Array.Empty<ReferenceImage>()).Appearance;
        var ts = ReferenceLibrary.ThumbnailSize(reference.Size);
        if (reference.Thumbnail.Size() != ts) return CardDetector.Verify(gray, h, reference, Array.Empty<ReferenceImage>()).Appearance;
        double s = (double)ts.Width / reference.Size.Width;
        // thumbnail -> frame: H * S^-1
        using var m = new Mat(3, 3, MatType.CV_64FC1);
        for (int r = 0; r < 3; r++)
        {
            m.Set(r, 0, h[r * 3 + 0] / s);
            m.Set(r, 1, h[r * 3 + 1] / s);
            m.Set(r, 2, h[r * 3 + 2]);
        }
        if (!_fullMasks.TryGetValue(ts, out var valid)) _fullMasks[ts] = valid = new Mat(ts, MatType.CV_8UC1, Scalar.All(255));
        using var patch = new Mat();
        Cv2.WarpPerspective(gray, patch, m, ts, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Cv2.GaussianBlur(patch, patch, new Size(3, 3), 0);
        if (_standardPictures.Count >= 256) ForgetPictures();
        if (!_standardPictures.TryGetValue(reference, out var picture))
            _standardPictures[reference] = picture = Geometry.Standardise(reference.Thumbnail, valid);
        using (var z = Geometry.Standardise(patch, valid))
        {
            double whole = Geometry.Correlation(z, picture, valid);
            if (whole >= VisibleAppearance.ClearlyItself) return whole; // as the detector's check takes it
        }
        // A hand over a followed card hides part of it; what is still in view must look like the card.
        var judged = VisibleAppearance.Judge(patch, reference.Thumbnail, valid);
        return judged.Visible < VisibleAppearance.MinVisible ? 0 : judged.Appearance;
    }

    public void Dispose()
    {
        ForgetPictures();
        foreach (var m in _fullMasks.Values) m.Dispose();
        _fullMasks.Clear();
    }
}
