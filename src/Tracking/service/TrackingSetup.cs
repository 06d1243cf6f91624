using Tavro.Engine;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Service;

/// <summary>What the game chooses about tracking. The keyed ones come from the settings file (Tracking…);
/// the others are chosen by the caller.</summary>
public sealed class TrackingSettings
{
    /// <summary>Webcam device index; null means use the virtual table.</summary>
    public int? WebcamIndex { get; set; } = 0;

    /// <summary>Fall back to the virtual table when the webcam cannot be opened.</summary>
    [Setting("TrackingVirtualTableFallback")] public bool VirtualTableFallback { get; set; } = true;

    public string? LibraryFolder { get; set; }
    public IEnumerable<string>? ExtraPictures { get; set; }

    /// <summary>Printed width of a card, which sets the scale of every pose.</summary>
    [Setting("TrackingCardWidthMeters", Min = 0.01, Max = 1)] public double CardWidthMeters { get; set; } = ReferenceLibrary.DefaultCardWidthMeters;

    /// <summary>Horizontal field of view of a webcam, for its intrinsics.</summary>
    [Setting("TrackingFieldOfViewDegrees", Min = 10, Max = 170)] public double FieldOfViewDegrees { get; set; } = 60;

    [Setting("TrackingCameraWidth", Min = 160, Max = 7680)] public int Width { get; set; } = 1280;
    [Setting("TrackingCameraHeight", Min = 120, Max = 4320)] public int Height { get; set; } = 720;
}

/// <summary>The service wired up for the game: library from the content, a webcam or the virtual table, the cap from the processor count.</summary>
public sealed class TrackingSetup : IDisposable
{
    private TrackingSetup(TrackingService service, ReferenceLibrary library, VirtualTable? table)
    {
        Service = service;
        Library = library;
        Table = table;
    }

    public TrackingService Service { get; }
    public ReferenceLibrary Library { get; }

    /// <summary>The virtual table when it is the camera (the game's "card place" script command drives it), else null.</summary>
    public VirtualTable? Table { get; }

    public static TrackingSetup Create(TrackingSettings settings)
    {
        string folder = settings.LibraryFolder ?? ReferenceLibrary.DefaultFolder();
        var library = ReferenceLibrary.Load(folder, settings.CardWidthMeters, settings.ExtraPictures);
        ICameraSource? source = null;
        VirtualTable? table = null;
        if (settings.WebcamIndex is { } index)
        {
            var cam = new WebcamSource(index, settings.Width, settings.Height, settings.FieldOfViewDegrees);
            if (cam.IsAvailable) source = cam;
            else
            {
                cam.Dispose();
                if (!settings.VirtualTableFallback) source = new WebcamSource(-1);
                else Log.Info("No webcam: tracking the virtual table instead");
            }
        }
        if (source is null)
        {
            table = new VirtualTable(settings.Width, settings.Height, settings.FieldOfViewDegrees, pictureFolder: folder)
            {
                CardWidthMeters = settings.CardWidthMeters,
            };
            source = table;
        }
        var options = new TrackerOptions
        {
            BackgroundDetection = true,
            MaxMovingImages = MovingImageCap.ForProcessors(Environment.ProcessorCount),
        };
        return new TrackingSetup(new TrackingService(source, library, options), library, table);
    }

    public void Dispose()
    {
        Service.Dispose();
        Library.Dispose();
    }
}
