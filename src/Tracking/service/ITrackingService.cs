using Tavro.Tracking.Sources;

namespace Tavro.Tracking.Service;

/// <summary>Whether the service can track, once known.</summary>
public enum TrackingAvailability
{
    /// <summary>Not checked yet (before <see cref="ITrackingService.Start"/>).</summary>
    Unknown = 0,
    /// <summary>Being checked: the camera and the library are being opened.</summary>
    Checking = 1,
    /// <summary>Vision runs and frames arrive.</summary>
    Ready = 2,
    /// <summary>No usable camera (none present, could not be opened, or stopped delivering).</summary>
    NoCamera = 3,
    /// <summary>The vision library could not be loaded.</summary>
    Unsupported = 4,
}

/// <summary>The three lists of one change notification. An image appears in at most one of them.</summary>
public sealed class TrackedImagesChangedEventArgs : EventArgs
{
    public TrackedImagesChangedEventArgs(IReadOnlyList<TrackedImage> added, IReadOnlyList<TrackedImage> updated, IReadOnlyList<TrackedImage> removed)
    {
        Added = added;
        Updated = updated;
        Removed = removed;
    }

    public IReadOnlyList<TrackedImage> Added { get; }
    public IReadOnlyList<TrackedImage> Updated { get; }
    public IReadOnlyList<TrackedImage> Removed { get; }
}

/// <summary>
/// The image-tracking service the game stands on. Vision runs on worker threads; the game calls
/// <see cref="Pump"/> once per frame on its main thread, which is where <see cref="TrackedImagesChanged"/> is raised.
/// </summary>
public interface ITrackingService : IDisposable
{
    TrackingAvailability Availability { get; }

    /// <summary>True when a camera delivers frames and the vision library is loaded.</summary>
    bool IsAvailable { get; }

    /// <summary>Why the service is not available, for the log and the player.</summary>
    string? Problem { get; }

    /// <summary>Most images followed frame to frame at once; more are reported with <see cref="TrackingState.Limited"/>.</summary>
    int MaxMovingImages { get; set; }

    /// <summary>The images currently known (as last delivered by <see cref="Pump"/>).</summary>
    IReadOnlyList<TrackedImage> Trackables { get; }

    event EventHandler<TrackedImagesChangedEventArgs>? TrackedImagesChanged;

    void Start();
    void Stop();

    /// <summary>Delivers what vision found since the last call, raising <see cref="TrackedImagesChanged"/> at most once. Main thread only.</summary>
    void Pump();

    /// <summary>Copies the newest camera image as RGBA into <paramref name="buffer"/>; false when there is none yet or the size differs.</summary>
    bool TryCopyCameraImage(byte[] buffer, out int width, out int height, out long frameIndex);

    /// <summary>The lens of the newest camera image (the poses are measured through it); null before the first image.</summary>
    CameraIntrinsics? Intrinsics => null;

    /// <summary>Index of the newest camera image, -1 before the first: read it before copying, to copy only new images.</summary>
    long CameraImageIndex => -1;
}

/// <summary>The processor-count rule for the moving-image cap: 2 or fewer cores give 1, 3 or 4 give 2, more give 4.</summary>
public static class MovingImageCap
{
    public static int ForProcessors(int processors) => processors <= 2 ? 1 : processors <= 4 ? 2 : 4;
}
