using Tavro.Engine;

namespace Tavro.Service;

/// <summary>Subscribes this installation to one push-message topic of the cloud service and logs what arrives.</summary>
public sealed class CloudMessage : Component
{
    /// <summary>Escape quits the game while messages are on; off by default on the desktop, where it would
    /// take the back key from every popup.</summary>
    public const string BackKeyQuitsKey = nameof(CloudSettings.CloudMessageBackKeyQuits);

    public static CloudMessage? Instance { get; private set; }

    public string dependencyStatus = "";
    public bool isMessagingInitialized;
    public string topic = "TestTopic";
    public bool UIEnabled = true;

    private readonly bool _backKeyQuits;
    private CancellationTokenSource? _stop;
    private bool _announced;

    public CloudMessage(CloudSettings? settings = null)
    {
        settings ??= new CloudSettings();
        topic = settings.CloudMessageTopic;
        _backKeyQuits = settings.CloudMessageBackKeyQuits;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        _stop?.Cancel();
        _stop?.Dispose();
        _stop = null;
        if (Instance == this) Instance = null;
    }

    public void InitializeMessaging()
    {
        if (isMessagingInitialized) return;
        _stop = new CancellationTokenSource();
        var ct = _stop.Token;
        var client = CloudServices.Client;
        var t = topic;
        // The stream lives for the run, so it stays outside the request funnel; each line it brings is posted.
        _ = Task.Run(() => client.SubscribeTopic(t,
            m => MainThread.Post(() => OnMessageReceived(m)),
            ok => MainThread.Post(() => OnSubscribed(ok)), ct), ct);
        Log.Info("RequestPermissionAsync completed");
        Log.Info($"Cloud messaging initialized on topic {Clean(t)}");
        isMessagingInitialized = true;
    }

    private void OnSubscribed(bool ok)
    {
        if (ok)
        {
            dependencyStatus = "Available";
            if (!_announced) Log.Info("Received Registration Token");
            _announced = true;
            Log.Info("SubscribeAsync completed");
        }
        else
        {
            dependencyStatus = "Unavailable";
            Log.Warning("SubscribeAsync encounted an error.");
        }
    }

    internal static void OnMessageReceived(CloudMessageData m)
    {
        Log.Info("Received a new message");
        if (m.Title != null) Log.Info("title: " + Clean(m.Title));
        if (m.Body != null) Log.Info("body: " + Clean(m.Body));
        if (m.ChannelId != null) Log.Info("android channel_id: " + Clean(m.ChannelId));
        if (m.From != null) Log.Info("from: " + Clean(m.From));
        if (m.Link != null) Log.Info("link: " + Clean(m.Link));
        if (m.Data.Count > 0)
        {
            Log.Info("data:");
            foreach (var (k, v) in m.Data) Log.Info("  " + Clean(k) + ": " + Clean(v));
        }
    }

    // Message texts come from the network: one line stays one line.
    private static string Clean(string s) => s.Any(char.IsControl) ? new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray()) : s;

    protected override void Update()
    {
        if (_backKeyQuits && isMessagingInitialized && Input.BackPressed) Platform.Quit();
    }
}
