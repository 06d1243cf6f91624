/*
 * Runs the service inside the test process on a loopback port and hands a test its clients, a
 * hand-moved clock, the captured log lines and the database connection string. StartAsync chooses
 * the data folder, creates a schema when PostgreSQL is asked for without a connection, then builds
 * and starts the app; App and BaseAddress are set on the way, so clients can be made once it
 * returns. SignInAsync keeps device secrets on the instance, so a later sign-in of the same id can
 * send its secret. DisposeAsync stops the app first, then removes the schema and the folder if
 * this instance created them.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tavro.Cloud.Config;

namespace Tavro.Cloud.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time and then stands still until Advance is called, so a test can land
    /// exactly on the edge of an interval.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.UtcNow;
    /// <summary>
    /// Timers and timestamps of the base TimeProvider are not overridden and still follow the
    /// system clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Collects every log line the service writes.</summary>
public sealed class CaptureLogs : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because request threads may log while a test is enumerating the lines.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string category) => new L(this, category);
    public void Dispose() { }

    private sealed class L(CaptureLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The exception is appended after the formatted message, since formatters commonly leave
        /// it out; without one the line just ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> f) =>
            owner.Lines.Enqueue($"{category}: {f(state, e)} {e}");
    }
}

/// <summary>The real service on 127.0.0.1 with a free port, on SQLite in a temporary folder or on a
/// fresh schema of the PostgreSQL given in TAVRO_CLOUD_TEST_PG.</summary>
public sealed class CloudServer : IAsyncDisposable
{
    public const string PgVariable = "TAVRO_CLOUD_TEST_PG";
    /// <summary>Its "pg" rows would pass without running when no database is configured.</summary>
    [Obsolete("Use [InlineData(\"sqlite\")] with [PostgresData], which reports the PostgreSQL row as skipped without a database.", error: true)]
    public static readonly TheoryData<string> Backends = new() { "sqlite", "pg" };

    public WebApplication App { get; private set; } = null!;
    public Uri BaseAddress { get; private set; } = null!;
    public ManualClock Clock { get; } = new();
    public CaptureLogs Logs { get; } = new();
    public string DataDir { get; }
    public string? PgConnection { get; private set; }
    /// <summary>
    /// Set only when StartAsync created the schema itself. It stays null on SQLite and when the
    /// caller passed a connection, so DisposeAsync never drops a schema that belongs to another
    /// instance.
    /// </summary>
    private string? _schema;
    /// <summary>
    /// True when no folder was passed in; a folder given by the caller is left in place on
    /// disposal.
    /// </summary>
    private readonly bool _ownsDir;

    private CloudServer(string dataDir, bool ownsDir)
    {
        DataDir = dataDir;
        _ownsDir = ownsDir;
    }

    /// <summary>
    /// An empty variable counts as not set.
    /// </summary>
    public static string? PgBase => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Null when the backend is PostgreSQL and none is configured; the reason goes to the test output.</summary>
    public static async Task<CloudServer?> StartAsync(string backend, ITestOutputHelper output, Action<CloudOptions>? configure = null,
        string? dataDir = null, string? pgConnection = null)
    {
        if (backend == "pg" && PgBase is null)
        {
            output.WriteLine($"skipped: {PgVariable} is not set, so there is no PostgreSQL to test against");
            return null;
        }
        var s = new CloudServer(dataDir ?? Directory.CreateTempSubdirectory("tavro-cloud-").FullName, dataDir is null);
        if (backend == "pg")
        {
            if (pgConnection is null)
            {
                // "t_" and 12 lower-case hex digits form a valid unquoted identifier, so the name
                // can be put straight into the SQL text; a schema name cannot be sent as a
                // parameter.
                s._schema = "t_" + Guid.NewGuid().ToString("N")[..12];
                await using var c = new NpgsqlConnection(PgBase);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {s._schema}", c);
                await cmd.ExecuteNonQueryAsync();
                // The search path makes unqualified table names resolve inside the new schema,
                // which keeps tests that share one database apart.
                pgConnection = new NpgsqlConnectionStringBuilder(PgBase) { SearchPath = s._schema }.ToString();
            }
            s.PgConnection = pgConnection;
        }
        // Port 0 lets the system pick a free port. The real address is known only once the app
        // listens, so BaseAddress is read after StartAsync.
        s.App = await CloudApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--data-dir", s.DataDir], o =>
        {
            o.Database = s.PgConnection ?? "";
            // Limits are raised so that ordinary test traffic does not run into them. The caller's
            // configure runs last and can override anything set here.
            o.RateLimitBurst = 10_000;
            o.RateLimitPerSecond = 10_000;
            o.SignInsPerMinutePerAddress = 10_000;
            o.SignInsPerMinutePerDevice = 10_000;
            configure?.Invoke(o);
        }, s.Clock, l => l.AddProvider(s.Logs));
        await s.App.StartAsync();
        s.BaseAddress = CloudApp.BaseAddress(s.App);
        return s;
    }

    public HttpClient Client(string? token = null)
    {
        // With ResponseHeadersRead this timeout covers only the wait for the headers, so tests
        // that read a stream pass their own cancellation token to the reads.
        var h = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        if (token is not null) h.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return h;
    }

    /// <summary>Device secrets the service gave out, by device id, so a test signs the same device in again.</summary>
    public ConcurrentDictionary<string, string> Secrets { get; } = new();

    /// <summary>
    /// Posts the device id, adding the secret if an earlier sign-in on this instance stored one,
    /// and fails the test on any status but 200.
    /// </summary>
    public async Task<(string Token, string Refresh, string Uid)> SignInAsync(string deviceId)
    {
        using var h = Client();
        var body = new JsonObject { ["deviceId"] = deviceId };
        if (Secrets.TryGetValue(deviceId, out var secret)) body["deviceSecret"] = secret;
        var r = await h.PostAsync("/v1/auth/device", Json(body));
        Assert.Equal(200, (int)r.StatusCode);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        // An answer without a secret leaves the stored one as it is.
        if (o["deviceSecret"] is JsonValue made) Secrets[deviceId] = (string)made!;
        return ((string)o["idToken"]!, (string)o["refreshToken"]!, (string)o["uid"]!);
    }

    /// <summary>
    /// The caller owns the returned client and disposes it.
    /// </summary>
    public async Task<HttpClient> SignedInAsync(string deviceId) => Client((await SignInAsync(deviceId)).Token);

    public static StringContent Json(JsonNode n) => new(n.ToJsonString(), Encoding.UTF8, "application/json");
    public static StringContent Raw(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// The app must stop before the schema and folder go, because it may still be using both.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(PgBase);
            await c.OpenAsync();
            // PostgreSQL refuses to drop a schema that still holds objects unless CASCADE is
            // given.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A file that is still held open must not fail a test that has passed, so an IOException
        // here is ignored.
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
