/*
 * Serves the remote configuration values to a signed-in device, with a minimum interval between
 * fetches. The handler first asks the store to record the fetch; a returned time means the device
 * came too early and gets 429. Otherwise Load reads and parses the file anew for this request, so
 * an edited file takes effect without a restart.
 */
using Tavro.Cloud.Storage;
using System.Text.Json.Nodes;
using Tavro.Cloud.Db;

namespace Tavro.Cloud.Config;

/// <summary>Remote configuration: the published values of a file of the service, fetched at most
/// once per interval by each client.</summary>
public static class ConfigRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/config", async (HttpContext ctx, CloudStore store, CloudOptions opt, TimeProvider clock, CancellationToken ct) =>
        {
            var device = DbRoutes.Device(ctx.User);
            var now = clock.GetUtcNow();
            // Null means the fetch may go on; a value is the Unix millisecond at which the
            // throttling ends. 1000L makes the multiplication run in long, so a large interval
            // does not overflow int.
            var until = await store.TryRecordFetchAsync(device, now.ToUnixTimeMilliseconds(), opt.ConfigMinIntervalSeconds * 1000L, ct);
            if (until is long u)
            {
                var t = DateTimeOffset.FromUnixTimeMilliseconds(u);
                // Rounded up and at least 1, so a client that waits as told does not return early:
                // 12.3 seconds left gives 13.
                ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling((t - now).TotalSeconds)).ToString();
                return Results.Json(new { error = "throttled", throttledUntil = t.ToString("O"), throttledUntilMs = u }, statusCode: 429);
            }
            JsonObject values;
            try { values = Load(opt); }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
            {
                app.Logger.LogError("remote configuration file unreadable: {Reason}", e.Message);
                return Errors.Result(500, "remote configuration unavailable");
            }
            return Results.Json(new { values, fetchTime = now.ToString("O"), fetchTimeMs = now.ToUnixTimeMilliseconds() });
        }).RequireAuthorization();
    }

    public static string FilePath(CloudOptions opt) =>
        string.IsNullOrWhiteSpace(opt.ConfigFile) ? Path.Combine(AppContext.BaseDirectory, "remote-config.json") : opt.ConfigFile;

    /// <summary>Values are published as text, whatever JSON type the file gives them.</summary>
    private static JsonObject Load(CloudOptions opt)
    {
        // An array, a single value or a JSON null fails the cast and throws, which the handler
        // turns into a 500.
        var o = JsonNode.Parse(File.ReadAllText(FilePath(opt))) as JsonObject
                ?? throw new InvalidOperationException("the file must hold a JSON object");
        var values = new JsonObject();
        // Text is copied without quotes and the rest as its JSON text: 5 becomes "5", true becomes
        // "true", and null becomes an empty text.
        foreach (var (k, v) in o)
            values[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        return values;
    }
}
