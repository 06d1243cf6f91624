using OpenCvSharp;

namespace Tavro.Tracking.Sources;

/// <summary>Pinhole intrinsics in pixels (no distortion: webcams are used uncalibrated).</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Intrinsics of an uncalibrated camera from its horizontal field of view.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalFovDegrees)
    {
        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    public double[,] ToMatrix() => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };

    public CameraIntrinsics Resized(int width, int height) =>
        new(Fx * width / Width, Fy * height / Height, Cx * width / Width, Cy * height / Height, width, height);
}

/// <summary>One camera image. The frame owns <see cref="Bgr"/>; whoever ends up holding it disposes it.</summary>
public sealed class CameraFrame : IDisposable
{
    public CameraFrame(Mat bgr, double timeSeconds, long index, CameraIntrinsics intrinsics)
    {
        Bgr = bgr;
        TimeSeconds = timeSeconds;
        Index = index;
        Intrinsics = intrinsics;
    }

    public Mat Bgr { get; }
    public double TimeSeconds { get; }
    public long Index { get; }
    public CameraIntrinsics Intrinsics { get; }
    public int Width => Bgr.Width;
    public int Height => Bgr.Height;

    public void Dispose() => Bgr.Dispose();
}

/// <summary>A source of camera frames: webcam, video file or the virtual table.</summary>
public interface ICameraSource : IDisposable
{
    string Description { get; }

    /// <summary>False when the device/file could not be opened or stopped delivering; <see cref="Problem"/> says why.</summary>
    bool IsAvailable { get; }

    string? Problem { get; }

    /// <summary>Nominal frame rate, used to pace sources that could run faster than a camera.</summary>
    double FramesPerSecond { get; }

    /// <summary>Next frame, or null when none could be read (end of file, device gone).</summary>
    CameraFrame? Read();
}
