using Tmds.DBus.Protocol;

namespace Tavro.Engine;

/// <summary>
/// Notifications through the desktop's notification server on the session bus (the freedesktop
/// notification interface that every common desktop and stand-alone daemon serves). Calls go out on the
/// bus's own threads; what comes back is posted to the main thread. Without a bus or a server it says so
/// once and shows nothing.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    private const string Bus = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string Interface = "org.freedesktop.Notifications";
    private const string DefaultAction = "default";

    private readonly DBusConnection? _connection;
    private readonly Task<bool> _ready;
    private readonly object _lock = new();
    // Game key <-> server id, for closing and for clicks.
    private readonly Dictionary<int, uint> _serverIds = new();
    private readonly Dictionary<uint, int> _keys = new();
    private readonly List<IDisposable> _watches = new();
    private bool _disposed;

    public DesktopNotifications(string appName = Platform.AppName, string? address = null)
    {
        AppName = appName;
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("No session bus: notifications are only logged.");
            _ready = Task.FromResult(false);
            return;
        }
        _connection = new DBusConnection(address);
        _ready = ConnectAsync(_connection);
    }

    public string AppName { get; }
    /// <summary>The server's name and version, once known.</summary>
    public string? ServerName { get; private set; }
    public bool Available => _ready.IsCompletedSuccessfully && _ready.Result;
    public event Action<int>? Clicked;
    /// <summary>Raised on the bus's thread when the server has taken a notice: the key and the server's id.</summary>
    public event Action<int, uint>? Delivered;
    /// <summary>Raised on the bus's thread when a click arrives, once <see cref="Clicked"/> has been posted to the main thread.</summary>
    public event Action<int>? ClickArrived;

    /// <summary>Completes with whether a notification server answered.</summary>
    public Task<bool> WhenReady => _ready;

    private async Task<bool> ConnectAsync(DBusConnection c)
    {
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            _watches.Add(await c.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
                static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint id, string action)> n) => { if (n.HasValue) OnAction(n.Value.id, n.Value.action); },
                ObserverFlags.None, false, null).ConfigureAwait(false));
            _watches.Add(await c.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                (Notification<uint> n) => { if (n.HasValue) Forget(n.Value); },
                ObserverFlags.None, false, null).ConfigureAwait(false));
            ServerName = await GetServerInformationAsync(c).ConfigureAwait(false);
            Log.Info($"Notifications go to {ServerName}.");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"No desktop notification service ({FirstLine(e.Message)}): notifications are only logged. Any freedesktop notification daemon provides one.");
            return false;
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    private static Task<string> GetServerInformationAsync(DBusConnection c)
    {
        MessageBuffer message;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Bus, ObjectPath, Interface, "GetServerInformation", null, MessageFlags.None);
            message = w.CreateMessage();
        }
        return c.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            string name = r.ReadString(), vendor = r.ReadString(), version = r.ReadString();
            return $"{name} {version} ({vendor})";
        }, null);
    }

    public void Show(DesktopNotice notice) => _ = ShowAsync(notice);

    /// <summary>Shows <paramref name="notice"/>; completes with the server's id for it, or 0 when nothing was shown.</summary>
    public async Task<uint> ShowAsync(DesktopNotice notice)
    {
        if (_connection == null || !await _ready.ConfigureAwait(false)) return 0;
        uint replaces;
        lock (_lock) replaces = _serverIds.GetValueOrDefault(notice.Key);
        try
        {
            var message = NotifyMessage(_connection, notice, replaces);
            uint id = await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (_lock)
            {
                if (replaces != 0) _keys.Remove(replaces);
                _serverIds[notice.Key] = id;
                _keys[id] = notice.Key;
            }
            Delivered?.Invoke(notice.Key, id);
            return id;
        }
        catch (Exception e)
        {
            Log.Warning($"Notification {notice.Key} not shown: {FirstLine(e.Message)}");
            return 0;
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection c, DesktopNotice notice, uint replaces)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Bus, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString(AppName);
        w.WriteUInt32(replaces);
        w.WriteString(notice.Icon ?? "");
        w.WriteString(notice.Title);
        w.WriteString(notice.Body);
        // The default action is what a click on the body invokes.
        w.WriteArray(new[] { DefaultAction, "Open" });
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(1);
        if (!string.IsNullOrEmpty(notice.Image))
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("image-path");
            w.WriteVariantString(notice.Image);
        }
        w.WriteDictionaryEntryStart();
        w.WriteString("desktop-entry");
        w.WriteVariantString(AppName);
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    public void Close(int key) => _ = CloseAsync(key);

    public async Task CloseAsync(int key)
    {
        uint id;
        lock (_lock)
        {
            if (!_serverIds.Remove(key, out id)) return;
            _keys.Remove(id);
        }
        if (_connection == null) return;
        try
        {
            await _connection.CallMethodAsync(CloseMessage(_connection, id)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info($"Notification {key} was already gone ({FirstLine(e.Message)}).");
        }
    }

    private static MessageBuffer CloseMessage(DBusConnection c, uint id)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Bus, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
        w.WriteUInt32(id);
        return w.CreateMessage();
    }

    private void OnAction(uint id, string action)
    {
        int key;
        lock (_lock) if (!_keys.TryGetValue(id, out key)) return;
        if (action != DefaultAction) return;
        // Queued before the bus-side event, so whoever hears ClickArrived finds the click waiting on the next frame.
        MainThread.Post(() => Clicked?.Invoke(key));
        ClickArrived?.Invoke(key);
    }

    private void Forget(uint id)
    {
        lock (_lock)
        {
            if (_keys.Remove(id, out int key)) _serverIds.Remove(key);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var w in _watches) w.Dispose();
        _connection?.Dispose();
    }
}
