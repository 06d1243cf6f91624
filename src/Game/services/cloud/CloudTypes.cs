using System.Text.Json.Nodes;

namespace Tavro.Service;

/// <summary>Outcome of one call to the cloud service. <see cref="Status"/> is the HTTP status, or 0 when
/// the service could not be reached (or the call timed out or was cancelled).</summary>
public record CloudResult(bool Ok, int Status, string? Error)
{
    public bool Unreachable => Status == 0;
    public static CloudResult Failed(int status, string? error) => new(false, status, error);
}

public sealed record CloudResult<T>(bool Ok, int Status, string? Error, T? Value) : CloudResult(Ok, Status, Error)
{
    public static CloudResult<T> Success(int status, T value) => new(true, status, null, value);
    public static new CloudResult<T> Failed(int status, string? error) => new(false, status, error, default);
}

public sealed record SignInInfo(string Uid, int ExpiresIn);

/// <summary>A node read from the tree, with its version for a later conditional write.</summary>
public sealed record CloudNode(JsonNode? Value, string? ETag);

public enum ConfigFetchStatus { Success, Throttled, Failure, Cancelled }

public sealed record ConfigFetch(ConfigFetchStatus Status, IReadOnlyDictionary<string, string> Values, DateTimeOffset? FetchTime,
    DateTimeOffset? ThrottledUntil, string? Error);

/// <summary>One analytics event. <see cref="Id"/> is made once per event, so resending a batch stores it once.</summary>
public sealed record CloudEvent(string Id, string Name, IReadOnlyList<KeyValuePair<string, string>> Params,
    IReadOnlyDictionary<string, string> UserProperties, long TimeMs)
{
    public static string NewId() => Guid.NewGuid().ToString("N");
}

/// <summary>A push message as it arrives on a topic stream.</summary>
public sealed record CloudMessageData(string? MessageId, string? From, string? Title, string? Body, string? ChannelId,
    string? Link, IReadOnlyList<KeyValuePair<string, string>> Data);

public sealed class CloudClientOptions
{
    /// <summary>The service's address, e.g. http://127.0.0.1:5080/ (a setting of the build).</summary>
    public Uri BaseAddress { get; set; } = new("http://127.0.0.1:5080/");
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Extra attempts for requests that are safe to repeat.</summary>
    public int MaxRetries { get; set; } = 3;
    public TimeSpan RetryBaseDelay { get; set; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan RetryMaxDelay { get; set; } = TimeSpan.FromSeconds(8);
    /// <summary>A stream with no line (the service sends keep-alives) for this long is reopened.</summary>
    public TimeSpan StreamIdleTimeout { get; set; } = TimeSpan.FromSeconds(45);
    /// <summary>Where the device secret is kept between runs.</summary>
    public IDeviceSecretStore Secrets { get; set; } = new MemoryDeviceSecrets();
    /// <summary>Refresh the access token when it has less than this left.</summary>
    public TimeSpan RefreshMargin { get; set; } = TimeSpan.FromSeconds(60);
}
