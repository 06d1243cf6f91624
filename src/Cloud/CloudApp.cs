/*
 * Assembles the web service: options, storage, keys, sign-in checks, rate limits, error handling
 * and routes, along with the helpers the request code shares. BuildAsync settles the options
 * first, since the store, keys and message hub are made from them and then registered as
 * singletons. A request passes the logging and error middleware, then authentication, rate
 * limiting and authorization, before it reaches a route. Body and its helpers report bad input by
 * throwing CloudError, which that outer middleware turns into a JSON reply through Errors.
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
    /// <summary>
    /// The app comes back built but not started, with the store already initialised and the hub
    /// running; the caller starts it.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<CloudOptions>? configure = null, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        logging?.Invoke(builder.Logging);

        var opt = new CloudOptions();
        builder.Configuration.GetSection("Cloud").Bind(opt);
        // Later sources win: the "Cloud" section, then `data-dir`, then the environment variable
        // for the database, then the caller's `configure`. Empty values override nothing in the
        // middle two.
        if (builder.Configuration["data-dir"] is { Length: > 0 } dd) opt.DataDir = dd;
        if (Environment.GetEnvironmentVariable("TAVRO_CLOUD_DB") is { Length: > 0 } db) opt.Database = db;
        configure?.Invoke(opt);
        // Done after `configure`, so everything below sees one absolute path whoever set it.
        opt.DataDir = Path.GetFullPath(opt.DataDir);
        DataDir.Create(opt.DataDir);
        // Addresses given through the host's own `urls` setting take precedence over opt.Url.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(opt.Url);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);

        clock ??= TimeProvider.System;
        var store = opt.UsesPostgres ? CloudStore.ForPostgres(opt.Database) : CloudStore.ForSqlite(opt.DataDir);
        await store.InitAsync();
        var key = TokenService.LoadKey(opt);
        // A blank setting falls back to a key file in the data directory, which must therefore
        // exist by now; a configured key is trimmed, so a stray line end does not become part of
        // it.
        var publisherKey = string.IsNullOrWhiteSpace(opt.PublisherKey)
            ? Convert.ToBase64String(KeyFile.LoadOrCreate(opt.DataDir, "publisher.key", 32))
            : opt.PublisherKey.Trim();
        var hub = new MessageHub(opt.UsesPostgres ? opt.Database : null);

        builder.Services.AddSingleton(opt);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(hub);
        builder.Services.AddSingleton(new PublisherKey(publisherKey));
        // Made when first resolved, unlike the instances above, but from the same key that the
        // bearer validation below uses. Both must share it, or issued tokens would be refused.
        builder.Services.AddSingleton(sp => new TokenService(opt, store, clock, key));
        builder.Services.AddSingleton(new SignInLimiter(opt, clock));
        builder.Services.ConfigureHttpJsonOptions(j =>
        {
            j.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
            j.SerializerOptions.Encoder = JsonText.Options.Encoder;
        });

        builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(j =>
        {
            // Claims keep the names they have in the token, instead of being mapped to the
            // framework's long claim URIs.
            j.MapInboundClaims = false;
            j.TokenValidationParameters = TokenService.Validation(key, clock);
            j.Events = new JwtBearerEvents
            {
                OnChallenge = async ctx =>
                {
                    // Stops the default challenge, which would answer 401 without a body; the JSON
                    // error is written in its place.
                    ctx.HandleResponse();
                    // Only a token that carried an expiry, now past, is "expired"; one without any is simply invalid.
                    var expired = ctx.AuthenticateFailure is Microsoft.IdentityModel.Tokens.SecurityTokenExpiredException;
                    // No recorded failure means that no token was presented, which gets a
                    // different message from a rejected one.
                    var msg = ctx.AuthenticateFailure is null ? "sign-in required: send Authorization: Bearer <idToken>"
                        : expired ? "token expired: refresh it" : "invalid token";
                    await Errors.WriteAsync(ctx.Response, 401, msg);
                },
            };
        });
        builder.Services.AddAuthorization();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = 429;
            r.OnRejected = async (ctx, ct) => await Errors.WriteAsync(ctx.HttpContext.Response, 429, "too many requests from this device; slow down");
            // Signed-in requests are counted per device and others per remote address; the "d:"
            // and "ip:" prefixes keep the two kinds of key apart.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                var did = http.User.FindFirst(TokenService.DeviceClaim)?.Value;
                var part = did is not null ? "d:" + did : "ip:" + http.Connection.RemoteIpAddress;
                // With a burst of 20 and a rate of 5, an idle device can send 20 requests at once
                // and then 5 a second. The limiter refuses limits below 1, hence the Math.Max, and
                // with no queue the excess is rejected at once.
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
        // The container does not dispose instances handed to it ready-made, so the hub and the
        // store are released here. The callback is synchronous, so it blocks until both are done.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            hub.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        // Set before StartAsync, so the hub has its logger from the moment it starts.
        hub.Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavro.Cloud.Messages");
        await hub.StartAsync(CancellationToken.None);

        if (store.RowsMovedAside > 0)
            app.Logger.LogWarning("{Count} stored rows held values the database cannot order or read; moved to table nodes_refused",
                store.RowsMovedAside);
        var reqLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavro.Cloud.Requests");
        // Registered first, so it wraps everything after it: refusals by the limiter and
        // authorization are logged too, and the device claim can be read once authentication has
        // run.
        app.Use(async (ctx, next) =>
        {
            var sw = Stopwatch.StartNew();
            // Each handler applies only while the response has not started, because the status can
            // no longer change after that; a later failure passes on to the server. Cancellation
            // is not turned into a 500 either.
            try { await next(ctx); }
            catch (CloudError e) when (!ctx.Response.HasStarted) { await Errors.WriteAsync(ctx.Response, e.Status, e.Message); }
            catch (JsonException) when (!ctx.Response.HasStarted) { await Errors.WriteAsync(ctx.Response, 400, "malformed JSON body"); }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted) { await Errors.WriteAsync(ctx.Response, e.StatusCode, "bad request"); }
            catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
            {
                // Never an empty 500: the client learns something went wrong on our side, the log says what.
                reqLog.LogError("{Method} {Path} failed: {Error}", ctx.Request.Method, LogText.Escape(ctx.Request.Path.Value), e.ToString());
                await Errors.WriteAsync(ctx.Response, 500, "internal error");
            }
            finally
            {
                // Only the method, route, status, time and device: never headers (tokens) or bodies. The path is
                // escaped, so a %0A in it cannot start a forged line.
                if (opt.RequestLog)
                    reqLog.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0}ms device={Device}",
                        LogText.Escape(ctx.Request.Method), LogText.Escape(ctx.Request.Path.Value), ctx.Response.StatusCode,
                        sw.Elapsed.TotalMilliseconds, LogText.Escape(ctx.User.FindFirst(TokenService.DeviceClaim)?.Value ?? "-"));
            }
        });
        // The order matters: authentication fills in the user, the limiter reads the device claim
        // from it, and authorization refuses last. A request without a valid token thus still uses
        // up its address's allowance.
        app.UseAuthentication();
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
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(addr.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"));
    }
}

/// <summary>
/// A type of its own lets the container tell this text from any other string.
/// </summary>
public sealed record PublisherKey(string Value);

public static class DataDir
{
    /// <summary>Profiles and keys live here: only the service's own user may enter.</summary>
    public static void Create(string path)
    {
        // An existing directory is left as it is; the owner-only mode (0700) is set when the
        // directory is created, and not on Windows, where Unix modes are unsupported.
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

public static class LogText
{
    /// <summary>Outside text made safe for one log line: control and line-separator characters become \xNN or
    /// \uNNNN, and very long text is cut.</summary>
    public static string Escape(string? s, int max = 512)
    {
        // Null and empty both give empty text, so callers need no check of their own.
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, max) + 8);
        foreach (var c in s)
        {
            // The limit counts escaped output and is tested before each character, so the last
            // escape may pass it: with max 4, "ab", a newline and "cd" give `ab\x0a…`.
            if (sb.Length >= max) { sb.Append("…"); break; }
            // A backslash is doubled further down, so a typed `\x0a` shows as `\\x0a` and cannot
            // be mistaken for an escaped newline.
            if (c < 0x20 || c == 0x7f) sb.Append("\\x").Append(((int)c).ToString("x2"));
            else if (c is '\u2028' or '\u2029' or '\u0085') sb.Append("\\u").Append(((int)c).ToString("x4"));
            else if (c == '\\') sb.Append("\\\\");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

public static class Errors
{
    /// <summary>
    /// Must run before the response has started, as it sets the status and content type. Building
    /// the body as a JsonObject escapes quotes in the message.
    /// </summary>
    public static async Task WriteAsync(HttpResponse r, int status, string message)
    {
        r.StatusCode = status;
        r.ContentType = "application/json";
        await r.WriteAsync(new JsonObject { ["error"] = message }.Text());
    }

    /// <summary>
    /// Gives the same `error` shape as WriteAsync, for route handlers that return a result instead
    /// of writing the response.
    /// </summary>
    public static IResult Result(int status, string message) =>
        Results.Json(new { error = message }, statusCode: status);
}

public static class Body
{
    /// <summary>Reads a JSON body of at most <paramref name="maxBytes"/>, sent as application/json.</summary>
    public static async Task<JsonNode?> ReadAsync(HttpRequest req, int maxBytes, CancellationToken ct)
    {
        CheckContentType(req.ContentType);
        // Refuses early when the length is declared; a chunked body has none, the comparison with
        // null is false, and the loop below does the counting.
        if (req.ContentLength > maxBytes) throw new CloudError(400, $"body larger than {maxBytes} bytes");
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        int n;
        while ((n = await req.Body.ReadAsync(buf, ct)) > 0)
        {
            // Tested before the write, so the buffer never holds more than maxBytes; a body of
            // exactly maxBytes is accepted.
            if (ms.Length + n > maxBytes) throw new CloudError(400, $"body larger than {maxBytes} bytes");
            ms.Write(buf, 0, n);
        }
        if (ms.Length == 0) throw new CloudError(400, "empty body: a JSON value is required");
        // GetBuffer hands over the stream's array without a copy, but that array can be longer
        // than the data, so the span is cut to Length.
        return StrictJson.Parse(ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    // A form or plain-text body is never taken for JSON: browsers may send those across sites without asking.
    private static void CheckContentType(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType) || !Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var mt))
            throw new CloudError(415, "send the body as application/json");
        var type = mt.MediaType.Value ?? "";
        // Accepts `application/json` and suffixed types such as `application/problem+json`, in any
        // letter case; `text/json` is refused.
        bool json = type.Equals("application/json", StringComparison.OrdinalIgnoreCase)
                    || (type.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && type.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        if (!json) throw new CloudError(415, "send the body as application/json");
        // A missing charset is accepted, and a named one must be UTF-8 in either spelling.
        var charset = mt.Charset.Value;
        if (!string.IsNullOrEmpty(charset) && !charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            && !charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
            throw new CloudError(415, "JSON bodies are read as UTF-8 only: send application/json; charset=utf-8");
    }

    /// <summary>
    /// A JSON `null` arrives here as a null node and is refused like an array or a number; `what`
    /// opens the message the client sees.
    /// </summary>
    public static JsonObject Object(JsonNode? n, string what) =>
        n as JsonObject ?? throw new CloudError(400, $"{what} must be a JSON object");

    /// <summary>
    /// A missing member and an explicit `null` both give null, so callers cannot tell them apart.
    /// Empty text is returned as it is, and a value such as 5 or true is an error, not converted.
    /// </summary>
    public static string? Text(JsonObject o, string name)
    {
        var v = o[name];
        if (v is null) return null;
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw new CloudError(400, $"'{name}' must be text");
    }
}
