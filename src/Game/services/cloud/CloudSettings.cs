using Tavro.Engine;

namespace Tavro.Service;

/// <summary>How the game reaches its cloud service: address, patience, retries, and which cloud features
/// (remote configuration, push messages, analytics batches) it uses.</summary>
public sealed class CloudSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080/";

    [Setting(Check = nameof(CheckUrl))] public string CloudUrl { get; init; } = DefaultUrl;

    // Limits are clamped rather than reset: a too-large timeout most likely means "as long as allowed".
    [Setting(Min = 0.1, Max = 300, Clamp = true)] public double CloudRequestTimeoutSeconds { get; init; } = 10;
    [Setting(Min = 0, Max = 10, Clamp = true)] public int CloudRetries { get; init; } = 3;
    [Setting(Min = 1, Max = 60_000, Clamp = true)] public int CloudRetryBaseMilliseconds { get; init; } = 250;

    [Setting] public string CloudMessageTopic { get; init; } = "TestTopic";

    /// <summary>Escape quits the game while messages are on; off by default on the desktop, where it would
    /// take the back key from every popup.</summary>
    [Setting] public bool CloudMessageBackKeyQuits { get; init; }

    [Setting] public bool UseRemoteConfig { get; init; } = true;
    [Setting] public bool UseCloudMessage { get; init; } = true;

    [Setting(Min = 1, Max = 500, Clamp = true)] public int AnalyticsBatchSize { get; init; } = 20;
    [Setting(Min = 0, Max = 3600, Clamp = true)] public double AnalyticsFlushSeconds { get; init; } = 5;

    /// <summary><see cref="CloudUrl"/> as an address that ends with a slash, so relative paths stay below it.</summary>
    public Uri BaseAddress => new(CloudUrl.EndsWith('/') ? CloudUrl : CloudUrl + "/");

    private static string? CheckUrl(string url)
    {
        if (!url.EndsWith('/')) url += "/";
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https")
            ? null : "is not an http(s) address";
    }
}
