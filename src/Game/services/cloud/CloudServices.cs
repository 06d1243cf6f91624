using Lumeno.Manager;
using Tavro.Config;
using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The game's one connection to the cloud service, and the single way its answers reach game
/// state: work runs on the pool, its continuation is posted to the main thread.</summary>
public static class CloudServices
{
    public const string UrlKey = nameof(CloudSettings.CloudUrl);
    public const string TimeoutKey = nameof(CloudSettings.CloudRequestTimeoutSeconds);
    public const string RetriesKey = nameof(CloudSettings.CloudRetries);
    public const string RetryDelayKey = nameof(CloudSettings.CloudRetryBaseMilliseconds);
    public const string TopicKey = nameof(CloudSettings.CloudMessageTopic);

    private static readonly object _gate = new();
    private static readonly ManualResetEventSlim _idle = new(true);
    private static int _busy;
    private static CloudClient? _client;
    private static CloudSettings _settings = new();
    private static Func<CloudClientOptions, CloudClient> _factory = o => new CloudClient(o);
    // Answers to a client that has since been dropped belong to an earlier run and are not delivered.
    private static int _generation;

    /// <summary>The client, made from the settings on first use.</summary>
    public static CloudClient Client
    {
        get
        {
            lock (_gate) return _client ??= Create(_settings);
        }
    }

    /// <summary>The settings and client maker for the clients made from here on (the composition root sets them
    /// at boot; a test may hand a client of its own). Drops the current client.</summary>
    public static void Use(CloudSettings settings, Func<CloudClientOptions, CloudClient>? factory = null)
    {
        Reset();
        AdoptStoredDeviceId();
        lock (_gate)
        {
            _settings = settings;
            _factory = factory ?? (o => new CloudClient(o));
        }
    }

    /// <summary>A data folder brought from another machine names the device id its secret belongs to: the game
    /// goes on as that device, so the player keeps their cloud copy.</summary>
    public static void AdoptStoredDeviceId()
    {
        var stored = new DeviceSecretFile(Platform.PersistentDataPath).StoredDeviceId();
        if (string.IsNullOrEmpty(stored) || stored == Platform.DeviceUniqueIdentifier) return;
        if (stored.Length > 128 || stored.IndexOfAny(['/', '.', '#', '$', '[', ']', '\\', '"']) >= 0 || stored.Any(char.IsControl))
        {
            Log.Warning("The device id in the device-secret file is not a usable id; keeping this machine's");
            return;
        }
        Log.Info("Using the device id kept with the data folder (it came from another machine or user)");
        Platform.UseDeviceId(stored);
    }

    /// <summary>The settings in use.</summary>
    public static CloudSettings Settings
    {
        get { lock (_gate) return _settings; }
    }

    /// <summary>Requests started through <see cref="Run{T}"/> whose continuation has not been posted yet.</summary>
    public static int Busy => Volatile.Read(ref _busy);

    public static CloudClientOptions OptionsFrom(CloudSettings s) => new()
    {
        BaseAddress = s.BaseAddress,
        Secrets = new DeviceSecretFile(Platform.PersistentDataPath),
        RequestTimeout = TimeSpan.FromSeconds(s.CloudRequestTimeoutSeconds),
        MaxRetries = s.CloudRetries,
        RetryBaseDelay = TimeSpan.FromMilliseconds(s.CloudRetryBaseMilliseconds),
    };

    private static CloudClient Create(CloudSettings s)
    {
        var c = _factory(OptionsFrom(s));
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
    public static void CreateComponents(string gameVersion)
    {
        if (CloudHelper.Instance != null) return;
        var settings = Settings;
        var go = new GameObject("CloudServices") { SurvivesSceneChange = true };
        go.AddComponent(new GameSupporter(settings, gameVersion));
        go.AddComponent(new CloudMessage(settings));
        go.AddComponent(new TrackingLog(settings));
        go.AddComponent(new DatabaseHelper());
        go.AddComponent(new CloudHelper());
    }
}
