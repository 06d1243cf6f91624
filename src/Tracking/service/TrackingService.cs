/*
 * Frames move through two handovers: CaptureLoop puts one in a single slot and signals VisionLoop,
 * whose Handle runs the tracker and publishes the result list with a generation number. Pump
 * compares that number with the last one it delivered and works out the changes by reference name.
 * The slot, the result and the display image have separate locks, so copying a picture does not
 * hold up the handover of frames or results. Start launches both loops, Stop ends them, and
 * ProcessNow runs the Handle step without threads while the service is stopped.
 */
using OpenCvSharp;
using Tavro.Engine;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Service;

/// <summary>
/// Runs a camera source and the tracker on two background threads: the capture thread reads frames
/// and leaves only the newest one waiting (a frame that arrives while one is in work replaces the
/// queued one); the vision thread tracks it and publishes the result. <see cref="Pump"/> turns the
/// newest result into added / updated / removed lists on the main thread.
/// </summary>
public sealed class TrackingService : ITrackingService
{
    private readonly ICameraSource _source;
    private readonly CardTracker _tracker;
    private readonly bool _paced;
    private readonly object _slotLock = new();
    private readonly object _resultLock = new();
    private readonly object _imageLock = new();
    /// <summary>
    /// Auto-reset: several signals before one wait collapse into one, which suits a slot that holds
    /// at most one frame.
    /// </summary>
    private readonly AutoResetEvent _frameReady = new(false);
    private CameraFrame? _queued;
    private IReadOnlyList<TrackedImage> _latest = Array.Empty<TrackedImage>();
    /// <summary>
    /// Raised with every published result, so Pump can tell a new result from one it has already
    /// delivered, even when both lists are empty.
    /// </summary>
    private long _latestGeneration;
    private long _deliveredGeneration;
    private Dictionary<string, TrackedImage> _delivered = new(StringComparer.Ordinal);
    private Mat? _image;
    private long _imageIndex = -1;
    private CameraIntrinsics? _intrinsics;
    private Thread? _capture;
    private Thread? _vision;
    /// <summary>
    /// Volatile because both loops poll it without a lock, while Start, Stop and the capture thread
    /// write it.
    /// </summary>
    private volatile bool _running;
    private int _maxMoving;

    /// <param name="paced">Wait a frame period between reads (for sources that would otherwise run flat out, like the virtual table or a file).</param>
    public TrackingService(ICameraSource source, ReferenceLibrary library, TrackerOptions? options = null, bool? paced = null)
    {
        // The service takes ownership of the source and disposes it; the library stays with the
        // caller, as TrackingSetup disposes it after the service.
        _source = source;
        options ??= new TrackerOptions { BackgroundDetection = true };
        _tracker = new CardTracker(library, options);
        _maxMoving = _tracker.Options.MaxMovingImages;
        // An explicit value wins; with null, any source other than a WebcamSource is paced.
        _paced = paced ?? source is not WebcamSource;
    }

    public TrackingAvailability Availability { get; private set; } = TrackingAvailability.Unknown;
    public bool IsAvailable => Availability == TrackingAvailability.Ready;
    public string? Problem { get; private set; }

    /// <summary>Frames dropped because a newer one arrived before vision took them.</summary>
    public long DroppedFrames { get; private set; }
    public long ProcessedFrames { get; private set; }

    public int MaxMovingImages
    {
        get => _maxMoving;
        // Zero and negative values become 1. Handle copies the cap into the tracker's options, so
        // a change takes effect with the next frame processed.
        set => _maxMoving = Math.Max(1, value);
    }

    public IReadOnlyList<TrackedImage> Trackables => _delivered.Values.ToList();

    public event EventHandler<TrackedImagesChangedEventArgs>? TrackedImagesChanged;

    /// <summary>Whether the native vision library loads on this machine.</summary>
    public static bool VisionLibraryLoads(out string? problem)
    {
        try
        {
            // The version text is discarded; the call is made because it forces the native library
            // to load, and a failure shows up here instead of on a worker thread.
            _ = Cv2.GetVersionString();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            problem = $"Vision library could not be loaded: {e.GetBaseException().Message}";
            return false;
        }
    }

    public void Start()
    {
        if (_running) return;
        Availability = TrackingAvailability.Checking;
        if (!VisionLibraryLoads(out var why))
        {
            SetUnavailable(TrackingAvailability.Unsupported, why!);
            return;
        }
        if (!_source.IsAvailable)
        {
            SetUnavailable(TrackingAvailability.NoCamera, _source.Problem ?? $"{_source.Description} is not available");
            return;
        }
        // Set before the threads start, so that a capture thread failing at once can report
        // NoCamera without Ready overwriting it.
        Availability = TrackingAvailability.Ready;
        _running = true;
        _capture = new Thread(CaptureLoop) { IsBackground = true, Name = "tracking capture" };
        _vision = new Thread(VisionLoop) { IsBackground = true, Name = "tracking vision" };
        _vision.Start();
        _capture.Start();
        Log.Info($"Image tracking started on {_source.Description} with {_tracker.Library.Count} reference pictures");
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        // Wakes the vision thread at once instead of leaving it to its 200 ms timeout.
        _frameReady.Set();
        _capture?.Join(2000);
        _vision?.Join(2000);
        _capture = _vision = null;
        lock (_slotLock) { _queued?.Dispose(); _queued = null; }
        // Only Ready is reset; NoCamera and Unsupported stay, so the reason in Problem still
        // matches.
        if (Availability == TrackingAvailability.Ready) Availability = TrackingAvailability.Unknown;
    }

    public void Pump()
    {
        IReadOnlyList<TrackedImage> latest;
        long generation;
        // The list and its number are read under one lock so that they belong to the same result.
        lock (_resultLock) { latest = _latest; generation = _latestGeneration; }
        if (generation == _deliveredGeneration) return;
        _deliveredGeneration = generation;

        var now = new Dictionary<string, TrackedImage>(StringComparer.Ordinal);
        foreach (var t in latest) now[t.ReferenceName] = t;
        var added = new List<TrackedImage>();
        var updated = new List<TrackedImage>();
        var removed = new List<TrackedImage>();
        // Example: with A and B delivered before and B and C in the new result, C is added, B is
        // updated, and A is removed as a copy whose state is None.
        foreach (var t in now.Values)
            (_delivered.ContainsKey(t.ReferenceName) ? updated : added).Add(t);
        foreach (var old in _delivered.Values)
            if (!now.ContainsKey(old.ReferenceName)) removed.Add(old with { State = TrackingState.None });
        // Replaced before the event is raised, so a handler reading Trackables sees the new set,
        // and a handler that throws does not get the same changes again.
        _delivered = now;
        if (added.Count + updated.Count + removed.Count == 0) return;
        var handler = TrackedImagesChanged;
        if (handler is null) return;
        try { handler(this, new TrackedImagesChangedEventArgs(added, updated, removed)); }
        catch (Exception e) { Log.Error($"Tracked-images handler failed: {e}"); }
    }

    public CameraIntrinsics? Intrinsics { get { lock (_imageLock) return _intrinsics; } }

    public long CameraImageIndex { get { lock (_imageLock) return _imageIndex; } }

    public bool TryCopyCameraImage(byte[] buffer, out int width, out int height, out long frameIndex)
    {
        lock (_imageLock)
        {
            width = _image?.Width ?? 0;
            height = _image?.Height ?? 0;
            frameIndex = _imageIndex;
            // Width and height are already set when this returns false, so the caller can size its
            // buffer and retry: 1280 x 720 needs 3,686,400 bytes. A larger buffer is accepted.
            if (_image is null || buffer.Length < width * height * 4) return false;
            // Converted inside the lock because Handle disposes this image when the next one
            // arrives.
            FrameConvert.ToRgba(_image, buffer);
            return true;
        }
    }

    /// <summary>Feeds one frame straight to vision on the calling thread (tools and tests; the service must not be started).</summary>
    public IReadOnlyList<TrackedImage> ProcessNow(CameraFrame frame)
    {
        if (_running) throw new InvalidOperationException("the service is running; frames come from its own source");
        Handle(frame);
        lock (_resultLock) return _latest;
    }

    private void CaptureLoop()
    {
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(1, _source.FramesPerSecond));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (_running)
        {
            CameraFrame? frame;
            try { frame = _source.Read(); }
            catch (Exception e) { Log.Error($"Camera read failed: {e.Message}"); frame = null; }
            if (frame is null)
            {
                // A null frame ends the loop only if the source is unavailable or a video has
                // ended; otherwise it counts as a passing gap and is retried after 5 ms.
                if (!_source.IsAvailable || _source is VideoFileSource { Ended: true })
                {
                    if (!_source.IsAvailable) SetUnavailable(TrackingAvailability.NoCamera, _source.Problem ?? "the camera stopped delivering frames");
                    _running = false;
                    _frameReady.Set();
                    return;
                }
                Thread.Sleep(5);
                continue;
            }
            lock (_slotLock)
            {
                if (_queued is not null) { _queued.Dispose(); DroppedFrames++; }
                _queued = frame;
            }
            _frameReady.Set();
            if (_paced)
            {
                // At 30 frames per second the period is 33.3 ms: a first read taking 10 ms sleeps
                // about 23 ms, while one taking 50 ms sleeps not at all and restarts the schedule
                // from now, so lost time is not made up in a burst.
                next += period;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                else next = clock.Elapsed;
            }
        }
    }

    private void VisionLoop()
    {
        while (_running)
        {
            _frameReady.WaitOne(200);
            CameraFrame? frame;
            // Emptying the slot makes this thread the frame's owner, so the capture thread can no
            // longer dispose it as a dropped one.
            lock (_slotLock) { frame = _queued; _queued = null; }
            if (frame is null) continue;
            try { Handle(frame); }
            catch (Exception e) { Log.Error($"Tracking failed on frame {frame.Index}: {e.Message}"); frame.Dispose(); }
        }
    }

    private void Handle(CameraFrame frame)
    {
        _tracker.Options.MaxMovingImages = _maxMoving;
        var result = _tracker.Process(frame);
        ProcessedFrames++;
        lock (_resultLock) { _latest = result; _latestGeneration++; }
        lock (_imageLock)
        {
            // The previous image is released here, and the frame itself is not disposed after
            // success because its image lives on in this field.
            _image?.Dispose();
            _image = frame.Bgr; // the frame's image now belongs to the display copy
            _imageIndex = frame.Index;
            _intrinsics = frame.Intrinsics;
        }
    }

    private void SetUnavailable(TrackingAvailability a, string why)
    {
        Availability = a;
        Problem = why;
        Log.Warning($"Image tracking unavailable: {why}");
    }

    public void Dispose()
    {
        // Comes first because the loops use the tracker, the source and the event released below.
        Stop();
        _tracker.Dispose();
        _source.Dispose();
        lock (_imageLock) { _image?.Dispose(); _image = null; }
        _frameReady.Dispose();
    }
}
