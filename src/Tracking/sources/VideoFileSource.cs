/*
 * Plays a recorded clip as a camera source. The constructor opens the file and reports a missing
 * or unreadable one through Fail, which leaves IsAvailable false and the reason in Problem. Read
 * then hands out one frame per call until the clip runs out, where it either rewinds or sets
 * Ended, after which it returns null.
 */
using OpenCvSharp;
using Tavro.Engine;

namespace Tavro.Tracking.Sources;

/// <summary>A recorded clip. Time stamps come from the frame number and the file's frame rate so replays are deterministic.</summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly VideoCapture? _capture;
    private readonly double _fov;
    private long _index;

    public VideoFileSource(string path, double horizontalFovDegrees = 60, bool loop = false)
    {
        Path = path;
        Loop = loop;
        _fov = horizontalFovDegrees;
        Description = $"video {System.IO.Path.GetFileName(path)}";
        if (!File.Exists(path))
        {
            Fail($"Video file not found: {path}");
            return;
        }
        try
        {
            _capture = new VideoCapture(path);
            if (!_capture.IsOpened())
            {
                Fail($"Video file could not be read: {path}");
                return;
            }
            double fps = _capture.Get(VideoCaptureProperties.Fps);
            // Make divides by this rate, so a reported 0, or anything else not strictly between 1
            // and 240, becomes 30.
            FramesPerSecond = fps > 1 && fps < 240 ? fps : 30;
            IsAvailable = true;
        }
        catch (Exception e)
        {
            Fail($"Video file could not be read: {path}: {e.Message}");
        }
    }

    public string Path { get; }
    public bool Loop { get; }
    public string Description { get; }
    public bool IsAvailable { get; private set; }
    public string? Problem { get; private set; }
    public double FramesPerSecond { get; } = 30;
    public bool Ended { get; private set; }

    public CameraFrame? Read()
    {
        if (!IsAvailable || _capture is null || Ended) return null;
        var mat = new Mat();
        if (!_capture.Read(mat) || mat.Empty())
        {
            // Rewinding needs at least one delivered frame, so a file with none ends here instead
            // of starting over.
            if (Loop && _index > 0 && _capture.Set(VideoCaptureProperties.PosFrames, 0) && _capture.Read(mat) && !mat.Empty())
                return Make(mat);
            mat.Dispose();
            Ended = true;
            // A normal end leaves IsAvailable true and Problem null; only a clip that never gave a
            // frame is a failure.
            if (_index == 0) Fail($"Video file has no readable frame: {Path}");
            else Log.Info($"Video file ended after {_index} frames: {Path}");
            return null;
        }
        return Make(mat);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the time uses the index before its increment: at
    /// 30 fps, index 45 gives 1.5 s. Looping does not reset the index, so time keeps rising.
    /// </summary>
    private CameraFrame Make(Mat mat) =>
        new(mat, _index / FramesPerSecond, _index++, CameraIntrinsics.FromFieldOfView(mat.Width, mat.Height, _fov));

    private void Fail(string why)
    {
        IsAvailable = false;
        Problem = why;
        Log.Warning(why);
    }

    public void Dispose() => _capture?.Dispose();
}
