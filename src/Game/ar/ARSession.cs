using Tavro.Engine;
using Tavro.Tracking.Service;
using Tavro.Tracking.Sources;

namespace Tavro.ImageFoundation;

/// <summary>
/// The camera scene's AR service: opens the chosen camera off the main thread, delivers the tracker's changes once per
/// frame, and falls back to the virtual table when the camera cannot be opened or stops delivering, saying why.
/// </summary>
public sealed class ARSession(ICameraProvider? provider, CameraChoice requested) : Component
{
    public static ARSession? Instance { get; private set; }

    private Task<CameraConnection>? _opening;
    private CameraChoice _choice = CameraChoice.Table;
    private int _maxMoving = MovingImageCap.ForProcessors(Environment.ProcessorCount);

    public CameraConnection? Connection { get; private set; }
    public ITrackingService? Service => Connection?.Service;
    public VirtualTable? Table => Connection?.Table;

    /// <summary>The camera asked for (from the command line or the setting), when the scene started.</summary>
    public CameraChoice Requested { get; } = requested;

    /// <summary>A plain sentence for the page when the camera asked for could not be used; null while all is well.</summary>
    public string? Notice { get; private set; }
    /// <summary>The notice reports a change the game has already made up for (the virtual table stands in): the
    /// page shows it for a while only. Otherwise no cards can be seen and it stays.</summary>
    public bool NoticePasses { get; private set; }

    public event Action<string?>? NoticeChanged;
    public event Action<CameraConnection>? Connected;

    /// <summary>Undetermined while the camera is being opened, as a service checking its availability.</summary>
    public TrackingAvailability Availability =>
        Service?.Availability ?? (_opening != null ? TrackingAvailability.Checking : TrackingAvailability.Unknown);

    public int MaxMovingImages
    {
        get => _maxMoving;
        set
        {
            _maxMoving = Math.Max(1, value);
            if (Service != null) Service.MaxMovingImages = _maxMoving;
        }
    }

    public event EventHandler<TrackedImagesChangedEventArgs>? TrackedImagesChanged;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (provider == null)
        {
            // Headless runs (tests, automation) open no device unless asked to.
            Log.Info("No camera opened (choose one with --camera)");
            return;
        }
        Open(Requested);
    }

    private void Open(CameraChoice choice)
    {
        _choice = choice;
        Log.Info($"Opening camera {choice}");
        var cameras = provider!;
        _opening = Task.Run(() => cameras.Open(choice));
    }

    protected override void Update()
    {
        if (_opening is { IsCompleted: true } task)
        {
            _opening = null;
            if (task.IsFaulted)
            {
                var why = task.Exception?.GetBaseException().Message ?? "unknown error";
                Fail($"Camera {_choice} could not be opened: {why}");
            }
            else Install(task.Result);
        }
        var service = Service;
        if (service == null) return;
        try { service.Pump(); }
        catch (Exception e) { Log.Error($"Tracking delivery failed: {e.Message}"); }
        if (service.Availability is TrackingAvailability.NoCamera or TrackingAvailability.Unsupported)
            Fail($"Camera {Connection!.Choice} failed: {service.Problem ?? "it stopped delivering pictures"}");
    }

    private void Install(CameraConnection connection)
    {
        Connection = connection;
        connection.Service.MaxMovingImages = _maxMoving;
        connection.Service.TrackedImagesChanged += Relay;
        if (connection.Service.IsAvailable) Log.Info($"Camera {connection.Choice} in use");
        Connected?.Invoke(connection);
        // A failure at opening time shows on the first pump.
    }

    private void Fail(string why)
    {
        var failed = Connection;
        // The next camera will never report the old one's cards as gone: say so now, so their monsters go too.
        if (failed?.Service.Trackables is { Count: > 0 } seen)
            TrackedImagesChanged?.Invoke(this, new TrackedImagesChangedEventArgs([], [], seen.Select(t => t with { State = Tavro.Tracking.TrackingState.None }).ToList()));
        bool wasTable = (failed?.Choice ?? _choice).Kind == CameraKind.Table;
        Release();
        if (wasTable)
        {
            Log.Error($"{why}; no camera left to fall back to");
            SetNotice("The virtual table could not be started, so no cards can be seen.");
            return;
        }
        var choice = failed?.Choice ?? _choice;
        if (provider is { TableFallback: false })
        {
            Log.Warning($"{why}; the virtual table does not stand in (TrackingVirtualTableFallback is off)");
            SetNotice($"Could not use {choice.Describe()}, so no cards can be seen.");
            return;
        }
        if (choice.Explicit) Log.Warning($"{why}; using the virtual table instead");
        else Log.Info($"No webcam ({why}); using the virtual table");
        // Asking for "the webcam" on a machine without one is not a failure worth a sentence on the page.
        if (choice.Explicit) SetNotice($"Could not use {choice.Describe()}, so the virtual table is shown instead.", passes: true);
        Open(CameraChoice.Table);
    }

    private void SetNotice(string? text, bool passes = false)
    {
        Notice = text;
        NoticePasses = passes;
        NoticeChanged?.Invoke(text);
    }

    private void Relay(object? sender, TrackedImagesChangedEventArgs e) => TrackedImagesChanged?.Invoke(this, e);

    private void Release()
    {
        var c = Connection;
        Connection = null;
        if (c == null) return;
        c.Service.TrackedImagesChanged -= Relay;
        // Stopping joins the worker threads; the frame loop does not wait for it.
        Task.Run(() =>
        {
            try { c.Service.Dispose(); }
            catch (Exception e) { Log.Warning($"Closing camera {c.Choice}: {e.Message}"); }
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Release();
        if (_opening != null)
        {
            var pending = _opening;
            _opening = null;
            pending.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Service.Dispose(); });
        }
    }
}
