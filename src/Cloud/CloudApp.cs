/*
 * Assembles the cloud web service: options, storage, keys, message hub, token checks, rate limits
 * and routes. BuildAsync returns an application that is not yet listening, though its store is
 * initialised and its hub started; the caller starts it and can then ask BaseAddress where it
 * listens. Requests pass an outer error and log handler, then authentication, rate limiting and
 * authorization, before they reach a route. Body reads and checks JSON input and reports bad input
 * by throwing CloudError, which the outer handler turns into a JSON answer through Errors.
 */
using Tavro.Cloud.Storage;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavro.Cloud.Analytics;
using Tavro.Cloud.Auth;
using Tavro.Cloud.Config;
using Tavro.Cloud.Db;
using Tavro.Cloud.Messages;

namespace Tavro.Cloud;

/// <summary>Builds the service. Tests and benchmarks build it in-process with their own options and clock.</summary>
public static class CloudApp
{
    public static async Task<WebApplication> BuildAsync(string[] args, Action<CloudOptions>? configure = null, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        logging?.Invoke(builder.Logging);

        var opt = new CloudOptions();
        // Later sources win: the Cloud section, then data-dir, then TAVRO_CLOUD_DB, then the
        // caller's configure. Empty values for the middle two are passed over and keep what was
        // set before.
        builder.Configuration.GetSection("Cloud").Bind(opt);
        if (builder.Configuration["data-dir"] is { Length: > 0 } dd) opt.DataDir = dd;
        if (Environment.GetEnvironmentVariable("TAVRO_CLOUD_DB") is { Length: > 0 } db) opt.Database = db;
        configure?.Invoke(opt);
        // Made absolute after the last change to the options, and created before the store and the
        // key files below need it.
        opt.DataDir = Path.GetFullPath(opt.DataDir);
        DataDir.Create(opt.DataDir);
        // An address given through configuration, such as --urls, goes before the one in the
        // options.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(opt.Url);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);

        clock ??= TimeProvider.System;
        var store = opt.UsesPostgres ? CloudStore.ForPostgres(opt.Database) : CloudStore.ForSqlite(opt.DataDir);
        await store.InitAsync();
        var key = TokenService.LoadKey(opt);
        // Without a configured key, one is loaded from or created in the data directory. It then
        // belongs to that directory, so nodes with separate directories share a key only if
        // PublisherKey is set.
        var publisherKey = string.IsNullOrWhiteSpace(opt.PublisherKey)
            ? Convert.ToBase64String(KeyFile.LoadOrCreate(opt.DataDir, "publisher.key", 32))
            : opt.PublisherKey.Trim();
        // The hub is given a database only with PostgreSQL; on SQLite it gets null.
        var hub = new MessageHub(opt.UsesPostgres ? opt.Database : null);

        builder.Services.AddSingleton(opt);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(hub);
        builder.Services.AddSingleton(new PublisherKey(publisherKey));
        builder.Services.AddSingleton(sp => new TokenService(opt, store, clock, key));
        builder.Services.ConfigureHttpJsonOptions(j =>
        {
            j.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
            j.SerializerOptions.Encoder = JsonText.Options.Encoder;
        });

        builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(j =>
        {
            // Keeps claim names as they stand in the token, so that lookups by DeviceClaim find
            // them.
            j.MapInboundClaims = false;
            // Uses the service's own clock, so a test that moves its clock also moves token
            // expiry.
            j.TokenValidationParameters = TokenService.Validation(key, clock);
            j.Events = new JwtBearerEvents
            {
                OnChallenge = async ctx =>
                {
                    // Suppresses the default challenge answer, which would otherwise follow the
                    // JSON error written below.
                    ctx.HandleResponse();
                    var expired = ctx.AuthenticateFailure is Microsoft.IdentityModel.Tokens.SecurityTokenExpiredException
                                  || ctx.AuthenticateFailure is Microsoft.IdentityModel.Tokens.SecurityTokenInvalidLifetimeException;
                    // No failure recorded means that no usable token was sent. An expired token
                    // gets its own text, so a client can tell that it should refresh instead of
                    // signing in again.
                    var msg = ctx.AuthenticateFailure is null ? "sign-in required: send Authorization: Bearer <idToken>"
                        : expired ? "token expired: refresh it" : "token rejected";
                    await Errors.WriteAsync(ctx.Response, 401, msg);
                },
            };
        });
        builder.Services.AddAuthorization();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = 429;
            r.OnRejected = async (ctx, ct) => await Errors.WriteAsync(ctx.HttpContext.Response, 429, "too many requests from this device; slow down");
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                var did = http.User.FindFirst(TokenService.DeviceClaim)?.Value;
                // Signed-in requests are counted per device and the others per address. The
                // prefixes keep the two kinds of key from meeting.
                var part = did is not null ? "d:" + did : "ip:" + http.Connection.RemoteIpAddress;
                // With a burst of 20 and a rate of 10, a quiet device may send 20 requests at once
                // and then 10 a second; what exceeds that is refused at once, not queued. The
                // lower bound of 1 is there because the limiter does not accept zero.
                return RateLimitPartition.GetTokenBucketLimiter(part, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, opt.RateLimitBurst),
                    TokensPerPeriod = Math.Max(1, opt.RateLimitPerSecond),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });

        var app = builder.Build();
        // The container does not dispose instances that were handed to it ready-made, so it is
        // done here, the hub before the store. The callback is synchronous and therefore has to
        // block.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            hub.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        await hub.StartAsync(CancellationToken.None);

        var reqLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavro.Cloud.Requests");
        // Registered first, so it also sees exceptions from the steps after it. Errors are turned
        // into answers only while the response has not started, since status and headers cannot
        // change later; after that the exception travels on. The finally block logs in both cases.
        app.Use(async (ctx, next) =>
        {
            var sw = Stopwatch.StartNew();
            try { await next(ctx); }
            catch (CloudError e) when (!ctx.Response.HasStarted) { await Errors.WriteAsync(ctx.Response, e.Status, e.Message); }
            catch (JsonException) when (!ctx.Response.HasStarted) { await Errors.WriteAsync(ctx.Response, 400, "malformed JSON body"); }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted) { await Errors.WriteAsync(ctx.Response, e.StatusCode, "bad request"); }
            finally
            {
                // Only the method, route, status, time and device: never headers (tokens) or bodies.
                if (opt.RequestLog)
                    reqLog.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0}ms device={Device}",
                        ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, sw.Elapsed.TotalMilliseconds,
                        ctx.User.FindFirst(TokenService.DeviceClaim)?.Value ?? "-");
            }
        });
        app.UseAuthentication();
        // Has to follow authentication, because the partition is chosen from the signed-in user.
        // Being ahead of authorization, it also counts requests that are then turned away with
        // 401.
        app.UseRateLimiter();
        app.UseAuthorization();

        app.MapGet("/health", () => Results.Ok(new { status = "ok", db = store.IsPostgres ? "postgresql" : "sqlite" }));
        AuthRoutes.Map(app);
        DbRoutes.Map(app);
        ConfigRoutes.Map(app);
        AnalyticsRoutes.Map(app);
        MessageRoutes.Map(app);
        return app;
    }

    /// <summary>The first address the started server listens on (useful with port 0).</summary>
    public static Uri BaseAddress(WebApplication app)
    {
        // Needs a started server: with port 0 the real port is known only then.
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(addr.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"));
    }
}

/// <summary>
/// Gives the key a type of its own, so that it can be injected without being confused with other
/// strings.
/// </summary>
public sealed record PublisherKey(string Value);

public static class DataDir
{
    /// <summary>Profiles and keys live here: only the service's own user may enter.</summary>
    public static void Create(string path)
    {
        // An existing directory is left as it is, including its permissions.
        if (Directory.Exists(path)) return;
        // The overload with a Unix mode is not supported on Windows, where the directory takes its
        // inherited permissions.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

public static class Errors
{
    /// <summary>
    /// For code that holds only the response, such as middleware. Status and content type must be
    /// set before the write, which sends the headers.
    /// </summary>
    public static async Task WriteAsync(HttpResponse r, int status, string message)
    {
        r.StatusCode = status;
        r.ContentType = "application/json";
        await r.WriteAsync(new JsonObject { ["error"] = message }.Text());
    }

    /// <summary>
    /// Gives route handlers the same {"error": ...} shape as a result to return.
    /// </summary>
    public static IResult Result(int status, string message) =>
        Results.Json(new { error = message }, statusCode: status);
}

public static class Body
{
    /// <summary>Reads a JSON body of at most <paramref name="maxBytes"/>.</summary>
    public static async Task<JsonNode?> ReadAsync(HttpRequest req, int maxBytes, CancellationToken ct)
    {
        // Refuses a declared length early. A chunked request has no length, the comparison is then
        // false, and the loop below does the counting.
        if (req.ContentLength > maxBytes) throw new CloudError(400, $"body larger than {maxBytes} bytes");
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        int n;
        while ((n = await req.Body.ReadAsync(buf, ct)) > 0)
        {
            // Tested before the bytes are stored, so the buffer never exceeds the limit. With a
            // limit of 1000, a body of 1000 bytes passes and one of 1001 is refused.
            if (ms.Length + n > maxBytes) throw new CloudError(400, $"body larger than {maxBytes} bytes");
            ms.Write(buf, 0, n);
        }
        if (ms.Length == 0) throw new CloudError(400, "empty body: a JSON value is required");
        try
        {
            // GetBuffer avoids a copy but may be longer than the data, hence the slice. A body of
            // just null parses to a null node, which callers have to expect.
            return JsonNode.Parse(ms.GetBuffer().AsSpan(0, (int)ms.Length), documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new CloudError(400, "malformed JSON body");
        }
    }

    /// <summary>
    /// A null node, an array or a plain value all end in a 400 that names the offending part.
    /// </summary>
    public static JsonObject Object(JsonNode? n, string what) =>
        n as JsonObject ?? throw new CloudError(400, $"{what} must be a JSON object");

    /// <summary>
    /// A missing property and a JSON null both give null, so callers cannot tell them apart. Any
    /// other kind is refused: {"name": 5} gives a 400 and is not converted to "5".
    /// </summary>
    public static string? Text(JsonObject o, string name)
    {
        var v = o[name];
        if (v is null) return null;
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw new CloudError(400, $"'{name}' must be text");
    }
}
