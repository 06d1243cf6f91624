using System.Globalization;
using A1.Manager;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Config;

/// <summary>Values that can change without an update, fetched from the cloud service once it is ready.
/// Answers whether the installed version is the latest published one.</summary>
public sealed class GameSupporter : Component
{
    public const string UseRemoteConfigKey = nameof(CloudSettings.UseRemoteConfig);
    public const string UseCloudMessageKey = nameof(CloudSettings.UseCloudMessage);

    public static GameSupporter? Instance { get; private set; }

    public readonly string LASTEST_VERSION_ANDROID = "LastesVersion_Android";
    public readonly string LASTEST_VERSION_IOS = "LastesVersion_IOS";

    public bool IsUseRemoteConfig = true;
    public bool IsUseCloudMessage = true;
    public bool IsRemoteFeteched;
    /// <summary>The version alert has been shown this launch while the published version was not known.</summary>
    public bool UnknownVersionAlertShown;
    public Dictionary<string, object> defauls = new();

    private string _gameVersion = "";
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _fetching;

    private readonly string _installedVersion;

    public GameSupporter(CloudSettings? settings = null, string gameVersion = "1.0.0")
    {
        settings ??= new CloudSettings();
        IsUseRemoteConfig = settings.UseRemoteConfig;
        IsUseCloudMessage = settings.UseCloudMessage;
        _installedVersion = gameVersion;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The version setting, which is also what the scene manager reports; nothing changes it during a run.
    private string InstalledVersion => _installedVersion;

    /// <summary>A fetched value, or its default, or null.</summary>
    public string? GetValue(string key) =>
        _values.TryGetValue(key, out var v) ? v : defauls.TryGetValue(key, out var d) ? Convert.ToString(d, CultureInfo.InvariantCulture) : null;

    public void FetchDataAsync()
    {
        defauls[LASTEST_VERSION_ANDROID] = InstalledVersion;
        defauls[LASTEST_VERSION_IOS] = InstalledVersion;
        if (IsUseCloudMessage) CloudMessage.Instance?.InitializeMessaging();
        if (!IsUseRemoteConfig) return;
        if (_fetching)
        {
            Log.Error("Latest Fetch call still pending.");
            return;
        }
        _fetching = true;
        CloudServices.Run(c => c.FetchConfig(), FetchComplete,
            e => new ConfigFetch(ConfigFetchStatus.Failure, new Dictionary<string, string>(), null, null, e.GetType().Name));
    }

    private void FetchComplete(ConfigFetch fetch)
    {
        _fetching = false;
        Log.Info(fetch.Status switch
        {
            ConfigFetchStatus.Cancelled => "Fetch canceled",
            ConfigFetchStatus.Failure => "Fetch isFaulted",
            _ => "Fetch Completed",
        });
        switch (fetch.Status)
        {
            case ConfigFetchStatus.Throttled:
                Log.Error("Fetch throttled until " + fetch.ThrottledUntil?.ToString("u", CultureInfo.InvariantCulture));
                return;
            case ConfigFetchStatus.Failure:
                Log.Error("Fetch failed for unknown reason");
                return;
            case ConfigFetchStatus.Success:
                foreach (var (k, v) in fetch.Values) _values[k] = v;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
                    fetch.FetchTime?.ToString("u", CultureInfo.InvariantCulture)));
                _gameVersion = GetValue(LASTEST_VERSION_ANDROID) ?? "";
                IsRemoteFeteched = true;
                return;
        }
    }

    /// <summary>True only when the remote values have been fetched and name exactly this version.</summary>
    public bool IsSameVersion(string version) => IsRemoteFeteched && string.Equals(_gameVersion, version, StringComparison.Ordinal);
}
