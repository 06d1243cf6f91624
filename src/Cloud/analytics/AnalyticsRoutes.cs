/*
 * Accepts batches of analytics events over HTTP and hands them to the store as rows of the calling
 * device. The handler reads the body under a byte limit, runs each array element through Check,
 * and calls the store once, after the last event has passed. Check builds a row from the id, the
 * name and two text maps, which TextMap copies while testing their names with CheckName. A refusal
 * travels up as a CloudError, and the handler puts the event's index in front of its message.
 */
using Tavro.Cloud.Storage;
using System.Text.Json.Nodes;
using Tavro.Cloud.Config;
using Tavro.Cloud.Db;

namespace Tavro.Cloud.Analytics;

/// <summary>Event ingestion. A batch is checked whole before anything is stored; each event carries a
/// client id so a resent batch is stored once.</summary>
public static class AnalyticsRoutes
{
    public const int MaxNameLength = 40;
    public const int MaxParams = 25;
    public const int MaxValueLength = 100;
    public const int MaxEventIdLength = 64;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/analytics/events", async (HttpContext ctx, CloudStore store, CloudOptions opt, TimeProvider clock, CancellationToken ct) =>
        {
            var device = DbRoutes.Device(ctx.User);
            var body = Body.Object(await Body.ReadAsync(ctx.Request, opt.MaxWriteBytes, ct), "the body");
            if (body["events"] is not JsonArray events) throw new CloudError(400, "'events' must be an array");
            if (events.Count > opt.MaxEventsPerBatch) throw new CloudError(400, $"at most {opt.MaxEventsPerBatch} events per batch");
            var rows = new List<AnalyticsRow>(events.Count);
            var seen = new HashSet<string>();
            for (int i = 0; i < events.Count; i++)
            {
                // The index counts from zero, so a fault in the third event is reported as "event
                // 2: ...".
                try { rows.Add(Check(events[i])); }
                catch (CloudError e) { throw new CloudError(400, $"event {i}: {e.Message}"); }
                // rows[^1] is the row just added. With ids unique inside the batch, the duplicates
                // in the answer can only be ids the store did not insert: 10 rows with 7 stored
                // gives 3.
                if (!seen.Add(rows[^1].ClientEventId)) throw new CloudError(400, $"event {i}: id repeated in the batch");
            }
            var stored = await store.InsertEventsAsync(device, rows, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            return Results.Ok(new { received = rows.Count, stored, duplicates = rows.Count - stored });
        }).RequireAuthorization();
    }

    private static AnalyticsRow Check(JsonNode? n)
    {
        var e = Body.Object(n, "an event");
        var id = Body.Text(e, "id");
        if (string.IsNullOrEmpty(id) || id.Length > MaxEventIdLength)
            throw new CloudError(400, $"'id' is required, at most {MaxEventIdLength} characters");
        var name = Body.Text(e, "name");
        CheckName(name, "event name");
        var ps = TextMap(e["params"], "params");
        if (ps.Count > MaxParams) throw new CloudError(400, $"'{name}' has {ps.Count} parameters; at most {MaxParams}");
        var props = TextMap(e["userProperties"], "userProperties");
        long t = 0;
        // An absent or null timeMs leaves t at 0. A fraction such as 1.5 or a quoted number does
        // not convert to long and is refused.
        if (e["timeMs"] is JsonValue tv && !tv.TryGetValue(out t)) throw new CloudError(400, "'timeMs' must be a whole number");
        // CheckName has already thrown on a null name, so name! holds here.
        return new AnalyticsRow(id, name!, ps.Text(), props.Text(), t);
    }

    private static void CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) throw new CloudError(400, $"{what} is required");
        if (name.Length > MaxNameLength) throw new CloudError(400, $"{what} '{name}' is longer than {MaxNameLength} characters");
        // The first character is read only after the empty test above. "level_2" passes, while
        // "2nd", "_x" and names with non-ASCII letters are refused.
        if (!char.IsAsciiLetter(name[0]) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new CloudError(400, $"{what} '{name}' must start with a letter and hold only letters, digits and _");
    }

    private static JsonObject TextMap(JsonNode? n, string what)
    {
        if (n is null) return new JsonObject();
        if (n is not JsonObject o) throw new CloudError(400, $"'{what}' must be an object of texts");
        var copy = new JsonObject();
        foreach (var (k, v) in o)
        {
            CheckName(k, $"{what} name");
            // Values are not converted: {"level": "3"} passes, but {"level": 3} and a null value
            // are refused.
            if (v is not JsonValue jv || !jv.TryGetValue<string>(out var s)) throw new CloudError(400, $"{what} '{k}' must be text");
            if (s.Length > MaxValueLength) throw new CloudError(400, $"{what} '{k}' is longer than {MaxValueLength} characters");
            // Adds the string rather than v, because a JsonNode that already has a parent cannot
            // be put into a second object.
            copy[k] = s;
        }
        return copy;
    }
}
