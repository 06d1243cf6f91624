using Lumeno.Manager;
using Tavro.Config;
using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The game's one connection to the cloud service, and the single way its answers reach game
/// state: work runs on the pool, its continuation is posted to the main thread.</summary>
public static class CloudServices
{
    public const string UrlKey = "CloudUrl";
    public const string TimeoutKey = "CloudRequestTimeoutSeconds";
    public const string RetriesKey = "CloudRetries";
    public const string RetryDelayKey = "CloudRetryBaseMilliseconds";
    public const string TopicKey = "CloudMessageTopic";

    private static readonly object _gate = new();
    private static readonly ManualResetEventSlim _idle = new(true);
    private static int _busy;
    private static CloudClient? _client;
    // Answers to a client that has since been dropped belong to an earlier run and are not delivered.
    private static int _generation;

    /// <summary>The client, made from the settings on first use.</summary>
    public static CloudClient Client
    {
        get
        {
            lock (_gate) return _client ??= Create(GameSettings.Current);
        }
    }

    /// <summary>Requests started through <see cref="Run{T}"/> whose continuation has not been posted yet.</summary>
    public static int Busy => Volatile.Read(ref _busy);

    public static CloudClientOptions OptionsFrom(GameSettings s)
    {
        var url = s.Get(UrlKey, "http://127.0.0.1:5080/");
        if (!url.EndsWith('/')) url += "/";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Error($"Setting '{UrlKey}' is not an http(s) address ('{url}'); using http://127.0.0.1:5080/");
            uri = new Uri("http://127.0.0.1:5080/");
        }
        return new CloudClientOptions
        {
            BaseAddress = uri,
            RequestTimeout = TimeSpan.FromSeconds(Math.Clamp(s.GetDouble(TimeoutKey, 10), 0.1, 300)),
            MaxRetries = Math.Clamp(s.GetInt(RetriesKey, 3), 0, 10),
            RetryBaseDelay = TimeSpan.FromMilliseconds(Math.Clamp(s.GetInt(RetryDelayKey, 250), 1, 60_000)),
        };
    }

    private static CloudClient Create(GameSettings s)
    {
        var c = new CloudClient(OptionsFrom(s));
        // Requests made before the boot's sign-in (remote configuration) sign this device in themselves.
        c.UseDevice(Platform.DeviceUniqueIdentifier);
        return c;
    }

    /// <summary>Drops the client; the next use makes a new one from the current settings.</summary>
    public static void Reset()
    {
        CloudClient? old;
        lock (_gate) { old = _client; _client = null; _generation++; }
        old?.Dispose();
    }

    /// <summary>Runs <paramref name="work"/> off the main thread and posts <paramref name="onMain"/> with its
    /// result. A fault in the work arrives as <paramref name="onFault"/>'s value, so a continuation always runs.</summary>
    public static void Run<T>(Func<CloudClient, Task<T>> work, Action<T> onMain, Func<Exception, T> onFault)
    {
        var client = Client;
        int generation = Volatile.Read(ref _generation);
        Enter();
        _ = Task.Run(async () =>
        {
            T result;
            try { result = await work(client).ConfigureAwait(false); }
            catch (Exception e)
            {
                Log.Warning($"cloud: request failed ({e.GetType().Name})");
                result = onFault(e);
            }
            MainThread.Post(() => { if (generation == Volatile.Read(ref _generation)) onMain(result); });
            Leave();
        });
    }

    /// <summary>Blocks until no request is in flight (its continuation is then queued), or the limit passes.</summary>
    public static bool WaitIdle(TimeSpan limit) => _idle.Wait(limit);

    private static void Enter()
    {
        lock (_gate) { if (_busy++ == 0) _idle.Reset(); }
    }

    private static void Leave()
    {
        lock (_gate) { if (--_busy == 0) _idle.Set(); }
    }

    /// <summary>Makes the cloud components once per process: the start-up check, the database, remote
    /// configuration, analytics and push messages. They survive every scene change.</summary>
    public static void CreateComponents()
    {
        if (CloudHelper.Instance != null) return;
        var go = new GameObject("CloudServices") { SurvivesSceneChange = true };
        go.AddComponent(new GameSupporter());
        go.AddComponent(new CloudMessage());
        go.AddComponent(new TrackingLog());
        go.AddComponent(new DatabaseHelper());
        go.AddComponent(new CloudHelper());
    }
}
