namespace Tavro.Engine;

/// <summary>A notification waiting for its time; <see cref="Id"/> is the caller's, unique among those waiting.</summary>
public sealed record ScheduledNotification(int Id, string Channel, string Title, string Body, DateTime FireAt, string Data,
    string? Icon = null, string? Image = null);

/// <summary>
/// Holds notifications until their local time comes and then hands them to the notification service.
/// The desktop has no alarm service that outlives the game, so this runs inside it, ticked every frame.
/// </summary>
public sealed class NotificationScheduler
{
    private readonly List<ScheduledNotification> _pending = new();
    private readonly Dictionary<int, ScheduledNotification> _shown = new();
    private readonly Func<DateTime> _now;

    public NotificationScheduler(INotificationService service, Func<DateTime>? now = null)
    {
        Service = service;
        _now = now ?? (() => DateTime.Now);
        Service.Clicked += OnClicked;
    }

    public INotificationService Service { get; }

    /// <summary>Waiting notifications, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => _pending.OrderBy(n => n.FireAt).ThenBy(n => n.Id).ToList();

    /// <summary>Raised when a notification's time has come and it was handed to the service.</summary>
    public event Action<ScheduledNotification>? Fired;
    /// <summary>Raised on a click on a notification this scheduler showed.</summary>
    public event Action<ScheduledNotification>? Opened;

    /// <summary>Waits <paramref name="n"/> for its time, replacing one waiting under the same id.</summary>
    public void Schedule(ScheduledNotification n)
    {
        _pending.RemoveAll(p => p.Id == n.Id);
        _pending.Add(n);
    }

    public bool Cancel(int id) => _pending.RemoveAll(p => p.Id == id) > 0;

    public void CancelAll() => _pending.Clear();

    /// <summary>Removes a shown notification from the shade.</summary>
    public void CloseShown(int id)
    {
        if (_shown.Remove(id)) Service.Close(id);
    }

    /// <summary>Shows every notification whose time has come.</summary>
    public void Tick()
    {
        if (_pending.Count == 0) return;
        var now = _now();
        // Looked over without a query first: this runs every frame and almost never finds anything due (and a
        // lambda over `now` here would allocate its closure on every call).
        bool any = false;
        for (int i = 0; i < _pending.Count && !any; i++) any = _pending[i].FireAt <= now;
        if (any) ShowDue(now);
    }

    private void ShowDue(DateTime now)
    {
        var due = _pending.Where(n => n.FireAt <= now).OrderBy(n => n.FireAt).ThenBy(n => n.Id).ToList();
        foreach (var n in due)
        {
            _pending.Remove(n);
            _shown[n.Id] = n;
            Log.Info($"Notification {n.Id} due: {n.Title} - {n.Body}" + (Service.Available ? "" : " (no notification service; only logged)"));
            try { Service.Show(new DesktopNotice(n.Id, n.Title, n.Body, n.Icon, n.Image)); }
            catch (Exception e) { Log.Error($"Notification {n.Id} could not be shown: {e.Message}"); }
            Fired?.Invoke(n);
        }
    }

    private void OnClicked(int id)
    {
        if (_shown.TryGetValue(id, out var n)) Opened?.Invoke(n);
    }
}
