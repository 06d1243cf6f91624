using Tavro.Engine;

namespace Tavro.Service;

/// <summary>A notification as the game sees it when it is opened or received.</summary>
public sealed class Notification
{
    public int id;
    public string channel = "";
    public string data = "";

    public override string ToString() => $"{id} ({channel})";
}

/// <summary>
/// The game's side of the desktop's notifications: one channel, explicit ids, and "the notification that
/// opened the app", which here is a click on one of ours: it brings the window back and is handed to
/// <see cref="OnNotificationOpened"/> when the game next enters the foreground.
/// </summary>
public static class LocalNotification
{
    public const string IOS_NOTIFICATION_ID_FORMAT = "notification_{0}";
    public const string SmallIcon = "icon_small";
    public const string LargeIcon = "icon_big";
    /// <summary>The importance every channel is registered with (high).</summary>
    public const int ChannelImportance = 4;

    public static Action<Notification>? OnNotificationOpened;
    public static Action<Notification>? OnNotificationRecieved;

    public static string currentChannel = "";
    public static string cacheId = "", cacheName = "", cacheDes = "";
    public static bool GrantedPermission;

    private static NotificationScheduler? _scheduler;
    private static Notification? _openedBy;
    private static bool _inited;
    private static bool _eventsRegistered;

    /// <summary>The scheduler in use: the service the boot installs (<see cref="Use"/>), else one that only logs.</summary>
    public static NotificationScheduler Scheduler => _scheduler ??= Attach(new NotificationScheduler(new RecordingNotificationService()));

    /// <summary>Uses <paramref name="service"/> and <paramref name="now"/> from here on (tests, headless runs); forgets all state.</summary>
    public static void Use(INotificationService service, Func<DateTime>? now = null)
    {
        Reset();
        _scheduler = Attach(new NotificationScheduler(service, now));
    }

    /// <summary>Back to a fresh start: no channel, nothing scheduled, handlers cleared.</summary>
    public static void Reset()
    {
        if (_scheduler != null)
        {
            _scheduler.Opened -= OnOpened;
            _scheduler.Fired -= OnFired;
            _scheduler.Service.Dispose();
        }
        _scheduler = null;
        _openedBy = null;
        _inited = false;
        _eventsRegistered = false;
        OnNotificationOpened = null;
        OnNotificationRecieved = null;
        currentChannel = cacheId = cacheName = cacheDes = "";
        GrantedPermission = false;
    }

    private static NotificationScheduler Attach(NotificationScheduler s)
    {
        s.Opened += OnOpened;
        s.Fired += OnFired;
        return s;
    }

    public static void Init(string id, string name, string description)
    {
        currentChannel = id;
        cacheId = id;
        cacheName = name;
        cacheDes = description;
        _inited = true;
        NotifyLastNotification(id, name, description);
    }

    /// <summary>Registers the channel, then hands over the notification that opened the game, if one did.</summary>
    public static void NotifyLastNotification(string id, string name, string description)
    {
        Log.Info($"Notification channel {id} ({name}: {description}), importance {ChannelImportance}");
        var opened = _openedBy;
        if (opened == null) return;
        _openedBy = null;
        OnNotificationOpened?.Invoke(opened);
    }

    public static void OnApplicationEnter()
    {
        if (_inited) NotifyLastNotification(cacheId, cacheName, cacheDes);
    }

    public static void CreateNotification(int id, string title, string content, DateTime pushTime, string data)
    {
        Log.Info($"Create notification: {title} message: {content} pushTime: {pushTime:yyyy-MM-dd HH:mm:ss}");
        Scheduler.Schedule(new ScheduledNotification(id, currentChannel, title, content, pushTime, data, IconPath(SmallIcon), IconPath(LargeIcon)));
    }

    // The shade wants files; without one the server shows its own icon.
    private static string? IconPath(string name)
    {
        var p = Path.Combine(Platform.ContentPath, "Icons", name + ".png");
        return File.Exists(p) ? p : null;
    }

    public static void CancelDisplayedNotification(int identifier) => Scheduler.CloseShown(identifier);

    public static void CancelNotification(int identifier) => Scheduler.Cancel(identifier);

    public static void CancelAllNotifications()
    {
        Log.Info("CancelAllNotifications");
        Scheduler.CancelAll();
    }

    public static void RegisterEvents() => _eventsRegistered = true;

    public static void UnregisterEvents() => _eventsRegistered = false;

    public static bool CheckNotificationEnable() => true;

    /// <summary>The desktop asks nobody; permission stays not granted, as on a phone that was never asked.</summary>
    public static Task RequestAuthorization()
    {
        GrantedPermission = false;
        return Task.CompletedTask;
    }

    /// <summary>Once a frame: shows what has come due.</summary>
    public static void Update() => _scheduler?.Tick();

    private static void OnFired(ScheduledNotification n)
    {
        if (_eventsRegistered) OnNotificationRecieved?.Invoke(ToNotification(n));
    }

    private static void OnOpened(ScheduledNotification n)
    {
        Log.Info($"Notification {n.Id} opened");
        _openedBy = ToNotification(n);
        WindowAttention.Request();
        // Already in front: no return to the foreground will come to hand it over.
        if (!Platform.IsPaused) OnApplicationEnter();
    }

    private static Notification ToNotification(ScheduledNotification n) => new() { id = n.Id, channel = n.Channel, data = n.Data };
}
