using OpenCvSharp;

namespace Tavro.Tracking.Library;

/// <summary>How well a picture lends itself to tracking, 0 to 100, with its parts (each 0 to 1).</summary>
public readonly record struct PictureQuality(double Score, double Texture, double Spread, double Distinctness, int Keypoints)
{
    public override string ToString() =>
        $"{Score:0} (texture {Texture:0.00}, spread {Spread:0.00}, distinct {Distinctness:0.00}, {Keypoints} keypoints)";
}

/// <summary>
/// One reference picture with its features. Feature coordinates live in "reference space": the picture
/// scaled to <see cref="Size"/>; its corners are (0,0), (W,0), (W,H), (0,H).
/// </summary>
public sealed class ReferenceImage : IDisposable
{
    internal ReferenceImage(string name, double widthMeters, double aspect, Size size, Point2f[] points, Mat descriptors, int baseCount, Mat thumbnail, PictureQuality quality, Mat nameBand)
    {
        NameBand = nameBand;
        Name = name;
        WidthMeters = widthMeters;
        Aspect = aspect;
        Size = size;
        Points = points;
        Descriptors = descriptors;
        BaseCount = baseCount;
        Thumbnail = thumbnail;
        Quality = quality;
    }

    public string Name { get; }
    public double WidthMeters { get; }
    public double HeightMeters => WidthMeters * Aspect;

    /// <summary>Height over width of the original picture (reference space rounds it to whole pixels).</summary>
    public double Aspect { get; }
    public Size Size { get; }
    internal Point2f[] Points { get; }
    public Mat Descriptors { get; }

    /// <summary>Features of the picture itself come first; the rest describe it seen at a steep tilt.</summary>
    public int BaseCount { get; }

    /// <summary>Small blurred grey copy (<see cref="ReferenceLibrary.ThumbnailWidth"/> wide) for appearance checks.</summary>
    internal Mat Thumbnail { get; }

    /// <summary>The band where our faces print the card's name, finer than the thumbnail (<see cref="ReferenceLibrary.NameBandSize"/>).</summary>
    internal Mat NameBand { get; }
    public PictureQuality Quality { get; }
    public int FeatureCount => Points.Length;

    public Point2f[] Corners => new[] { new Point2f(0, 0), new Point2f(Size.Width, 0), new Point2f(Size.Width, Size.Height), new Point2f(0, Size.Height) };

    public void Dispose()
    {
        Descriptors.Dispose();
        Thumbnail.Dispose();
        NameBand.Dispose();
    }
}
