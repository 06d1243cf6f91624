using System.Numerics;
using Tavro.ImageFoundation;
using Tavro.Tracking;
using Tavro.Tracking.Service;
using Tavro.Tracking.Sources;

namespace Tavro.Game.Tests.AR;

/// <summary>A tracking service a test scripts: what it reports is delivered on the next pump, like the real one.</summary>
public sealed class ScriptedTracking : ITrackingService
{
    private TrackedImagesChangedEventArgs? _pending;
    private readonly List<TrackedImage> _known = [];

    public TrackingAvailability Availability { get; set; } = TrackingAvailability.Ready;
    public bool IsAvailable => Availability == TrackingAvailability.Ready;
    public string? Problem { get; set; }
    public int MaxMovingImages { get; set; } = 4;
    public IReadOnlyList<TrackedImage> Trackables => _known;
    public CameraIntrinsics? Intrinsics { get; set; } = CameraIntrinsics.FromFieldOfView(1280, 720, 60);
    public event EventHandler<TrackedImagesChangedEventArgs>? TrackedImagesChanged;
    public bool Disposed { get; private set; }

    public void Start() { }
    public void Stop() { }
    public void Dispose() => Disposed = true;

    public void Pump()
    {
        var e = _pending;
        _pending = null;
        if (e != null) TrackedImagesChanged?.Invoke(this, e);
    }

    /// <summary>The newest camera image's index; -1 for none. Its pictures are the lens's size.</summary>
    public long CameraImageIndex { get; set; } = -1;
    public int Copies { get; private set; }

    public bool TryCopyCameraImage(byte[] buffer, out int width, out int height, out long frameIndex)
    {
        width = Intrinsics?.Width ?? 0;
        height = Intrinsics?.Height ?? 0;
        frameIndex = CameraImageIndex;
        if (CameraImageIndex < 0 || buffer.Length < width * height * 4) return false;
        Copies++;
        return true;
    }

    /// <summary>The next pump delivers these lists.</summary>
    public void Report(IEnumerable<TrackedImage>? added = null, IEnumerable<TrackedImage>? updated = null, IEnumerable<TrackedImage>? removed = null)
    {
        _pending = new TrackedImagesChangedEventArgs((added ?? []).ToList(), (updated ?? []).ToList(), (removed ?? []).ToList());
        foreach (var t in _pending.Added.Concat(_pending.Updated)) { _known.RemoveAll(k => k.ReferenceName == t.ReferenceName); _known.Add(t); }
        foreach (var t in _pending.Removed) _known.RemoveAll(k => k.ReferenceName == t.ReferenceName);
    }

    /// <summary>A card lying face up 40 cm in front of the camera, <paramref name="x"/> metres to the right.</summary>
    public static TrackedImage Card(string name, float x = 0, float y = 0, TrackingState state = TrackingState.Tracking)
    {
        // Face towards the camera: the card's z (into the face) points away from it.
        var pose = new CardPose(new Vector3(x, y, 0.4f), Quaternion.Identity);
        return new TrackedImage(name, state, pose, [], new Vector2(0.063f, 0.088f), 0);
    }
}

/// <summary>Hands out scripted services; a camera named in <see cref="Failing"/> opens but reports no camera.</summary>
public sealed class ScriptedCameras : ICameraProvider
{
    public readonly List<CameraChoice> Opened = [];
    public readonly Dictionary<CameraKind, ScriptedTracking> Services = new();
    public HashSet<CameraKind> Failing { get; } = [];
    public bool TableFallback { get; set; } = true;

    public CameraConnection Open(CameraChoice choice)
    {
        lock (Opened) Opened.Add(choice);
        var service = new ScriptedTracking();
        if (Failing.Contains(choice.Kind)) { service.Availability = TrackingAvailability.NoCamera; service.Problem = "no such device"; }
        lock (Services) Services[choice.Kind] = service;
        return new CameraConnection(choice, service, null);
    }
}
