/*
 * Delivers live frames from a capture device opened through V4L2. The constructor requests a frame
 * size, and trouble there goes to Fail, which clears IsAvailable. Read returns null for a failed
 * read and, after too many in a row, calls Fail as well; nothing sets IsAvailable again, so a
 * stopped camera needs a new instance.
 */
using OpenCvSharp;
using Tavro.Engine;

namespace Tavro.Tracking.Sources;

/// <summary>A webcam by device index. Intrinsics come from a field-of-view setting unless calibrated ones are given.</summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly VideoCapture? _capture;
    private readonly double _fov;
    private readonly CameraIntrinsics? _calibrated;
    private readonly DateTime _start = DateTime.UtcNow;
    private long _index;
    private int _failures;

    /// <summary>Consecutive failed reads after which the camera counts as stopped.</summary>
    public int MaxFailedReads { get; init; } = 30;

    public WebcamSource(int deviceIndex, int width = 1280, int height = 720, double horizontalFovDegrees = 60, CameraIntrinsics? calibrated = null)
    {
        DeviceIndex = deviceIndex;
        _fov = horizontalFovDegrees;
        _calibrated = calibrated;
        Description = $"webcam {deviceIndex}";
        if (deviceIndex < 0)
        {
            Fail($"Webcam index {deviceIndex} is not valid");
            return;
        }
        try
        {
            _capture = new VideoCapture(deviceIndex, VideoCaptureAPIs.V4L2);
            if (!_capture.IsOpened())
            {
                Fail($"Webcam {deviceIndex} could not be opened (no such device or it is busy)");
                return;
            }
            // The driver may settle on another size, so Read takes width and height from the
            // delivered frame.
            _capture.Set(VideoCaptureProperties.FrameWidth, width);
            _capture.Set(VideoCaptureProperties.FrameHeight, height);
            double fps = _capture.Get(VideoCaptureProperties.Fps);
            FramesPerSecond = fps > 1 && fps < 240 ? fps : 30;
            IsAvailable = true;
        }
        catch (Exception e)
        {
            Fail($"Webcam {deviceIndex} could not be opened: {e.Message}");
        }
    }

    public int DeviceIndex { get; }
    public string Description { get; }
    public bool IsAvailable { get; private set; }
    public string? Problem { get; private set; }
    public double FramesPerSecond { get; } = 30;

    public CameraFrame? Read()
    {
        if (!IsAvailable || _capture is null) return null;
        var mat = new Mat();
        bool ok;
        // An exception counts as one failed read, just like an empty frame.
        try { ok = _capture.Read(mat) && !mat.Empty(); }
        catch (Exception e) { Log.Warning($"Webcam {DeviceIndex} read failed: {e.Message}"); ok = false; }
        if (!ok)
        {
            mat.Dispose();
            // With the default of 30, the 30th failure in a row stops the source; a good frame in
            // between restarts the count.
            if (++_failures >= MaxFailedReads) Fail($"Webcam {DeviceIndex} stopped delivering frames");
            return null;
        }
        _failures = 0;
        // Calibrated intrinsics apply only at their own resolution: a set made for 1280x720 is
        // passed over when frames arrive as 640x480, and the field of view is used instead.
        var k = _calibrated is { } c && c.Width == mat.Width && c.Height == mat.Height
            ? c
            : CameraIntrinsics.FromFieldOfView(mat.Width, mat.Height, _fov);
        // Time is measured from construction, not derived from FramesPerSecond. The index advances
        // only for delivered frames, so failed reads show as gaps in time, not in numbering.
        return new CameraFrame(mat, (DateTime.UtcNow - _start).TotalSeconds, _index++, k);
    }

    private void Fail(string why)
    {
        IsAvailable = false;
        Problem = why;
        Log.Warning(why);
    }

    public void Dispose() => _capture?.Dispose();
}
