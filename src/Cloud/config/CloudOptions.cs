namespace Tavro.Cloud.Config;

/// <summary>Settings of the service, read from the "Cloud" configuration section, the command line
/// and the environment. Secrets (signing key, publisher key, database password) are never logged.</summary>
public sealed class CloudOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string Url { get; set; } = DefaultUrl;
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>PostgreSQL connection string; empty means SQLite in <see cref="DataDir"/>.</summary>
    public string Database { get; set; } = "";
    /// <summary>Base64 HMAC key for access tokens; empty means a key file in the data folder.</summary>
    public string SigningKey { get; set; } = "";
    /// <summary>Key that publishers send in X-Publisher-Key; empty means a key file in the data folder.</summary>
    public string PublisherKey { get; set; } = "";
    public int AccessTokenSeconds { get; set; } = 3600;
    public int RefreshTokenDays { get; set; } = 30;
    public int MaxWriteBytes { get; set; } = 1024 * 1024;
    public int MaxKeyLength { get; set; } = 128;
    public int MaxDepth { get; set; } = 32;
    public int MaxQueryLimit { get; set; } = 1000;
    /// <summary>Remote-configuration values file; empty means remote-config.json beside the service.</summary>
    public string ConfigFile { get; set; } = "";
    public int ConfigMinIntervalSeconds { get; set; } = 60;
    public int MaxEventsPerBatch { get; set; } = 500;
    /// <summary>Requests per second allowed to one device (token bucket), and its burst.</summary>
    public int RateLimitPerSecond { get; set; } = 100;
    public int RateLimitBurst { get; set; } = 200;
    public bool RequestLog { get; set; } = true;
    /// <summary>Sign-in and refresh attempts allowed per minute from one source address (the burst is the same).</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 60;
    /// <summary>Sign-in attempts allowed per minute for one device id.</summary>
    public int SignInsPerMinutePerDevice { get; set; } = 10;
    /// <summary>Message streams one device may hold open at once.</summary>
    public int MaxStreamsPerDevice { get; set; } = 8;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Database);

    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "tavro-cloud");
    }
}
