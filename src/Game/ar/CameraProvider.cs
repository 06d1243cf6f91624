using Tavro.Engine;
using Tavro.Tracking.Library;
using Tavro.Tracking.Service;
using Tavro.Tracking.Sources;
using Tavro.Tracking.Track;

namespace Tavro.ImageFoundation;

/// <summary>An opened camera: the tracking service over it, and the virtual table when that is the camera.</summary>
public sealed record CameraConnection(CameraChoice Choice, ITrackingService Service, VirtualTable? Table);

/// <summary>Opens cameras for the camera scene. May be called on a worker thread; may block (devices, the card library).</summary>
public interface ICameraProvider
{
    CameraConnection Open(CameraChoice choice);

    /// <summary>Whether the virtual table stands in for a camera that cannot be used.</summary>
    bool TableFallback => true;
}

/// <summary>The real cameras: webcams, video files and the virtual table, tracked against the card pictures of the content.</summary>
public sealed class TrackingCameraProvider(TrackingSettings? settings = null) : ICameraProvider
{
    private readonly TrackingSettings _settings = settings ?? new TrackingSettings();

    public bool TableFallback => _settings.VirtualTableFallback;

    /// <summary>Where the virtual table's camera starts: far and steep enough that the whole tray's worth of cards stays findable.</summary>
    public const double TableDistance = 0.40, TableTilt = 32;

    // One library for the process: opening a second camera (a fallback, a second visit) does not read it again.
    private static readonly object LibraryLock = new();
    private static ReferenceLibrary? _library;

    private ReferenceLibrary Library
    {
        get
        {
            lock (LibraryLock)
            {
                if (_library != null) return _library;
                var folder = Path.Combine(Platform.ContentPath, "Card");
                if (!Directory.Exists(folder)) folder = ReferenceLibrary.DefaultFolder();
                _library = ReferenceLibrary.Load(folder, _settings.CardWidthMeters);
                return _library;
            }
        }
    }

    public CameraConnection Open(CameraChoice choice)
    {
        ICameraSource source;
        VirtualTable? table = null;
        switch (choice.Kind)
        {
            case CameraKind.Webcam:
                source = new WebcamSource(choice.Index, _settings.Width, _settings.Height, _settings.FieldOfViewDegrees);
                break;
            case CameraKind.Video:
                source = new VideoFileSource(choice.Path ?? "", _settings.FieldOfViewDegrees, loop: true);
                break;
            default:
                table = new VirtualTable(_settings.Width, _settings.Height, _settings.FieldOfViewDegrees, pictureFolder: Path.Combine(Platform.ContentPath, "Card"))
                {
                    CardWidthMeters = _settings.CardWidthMeters,
                };
                table.SetCamera(TableDistance, TableTilt);
                source = table;
                break;
        }
        var options = new TrackerOptions { BackgroundDetection = true, MaxMovingImages = MovingImageCap.ForProcessors(Environment.ProcessorCount) };
        var service = new TrackingService(source, Library, options);
        service.Start();
        return new CameraConnection(choice, service, table);
    }
}
