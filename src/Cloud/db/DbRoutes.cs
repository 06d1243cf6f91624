/*
 * Serves the JSON tree under /v1/db: reads of one path, and updates that write several paths in
 * one request. Both handlers parse the path, take the device from the token and ask AccessRules
 * before they touch the store. In a read the depth picks the source: a collection listing at one
 * segment, the stored text at two, and a node inside the document below that. Responses carry an
 * ETag that NodeVersion derives from content, and a client can send it back in If-Match to make a
 * write conditional.
 */
using Tavro.Cloud.Storage;
using System.Security.Claims;
using System.Text.Json.Nodes;
using Tavro.Cloud.Auth;
using Tavro.Cloud.Config;

namespace Tavro.Cloud.Db;

public static class DbRoutes
{
    /// <summary>
    /// Access checks rest on this value, so a token without the claim is refused with 401 and not
    /// treated as an anonymous device.
    /// </summary>
    public static string Device(ClaimsPrincipal user) =>
        user.FindFirst(TokenService.DeviceClaim)?.Value ?? throw new CloudError(401, "token has no device");

    public static void Map(WebApplication app)
    {
        // The catch-all route below would match this URL too, but the literal one is more specific
        // and wins, giving the root a plain 403.
        app.MapGet("/v1/db", () => Errors.Result(403, "reading the root is not allowed")).RequireAuthorization();
        app.MapGet("/v1/db/{**path}", Read).RequireAuthorization();
        app.MapPatch("/v1/db", Patch).RequireAuthorization();
    }

    private static async Task<IResult> Read(string? path, HttpContext ctx, CloudStore store, CloudOptions opt, CancellationToken ct)
    {
        var p = TreePath.Parse(path, opt.MaxKeyLength, opt.MaxDepth);
        AccessRules.CheckRead(p, Device(ctx.User));
        JsonNode? node;
        if (p.Depth == 2)
        {
            // Stored text is already in the one JSON form: serve it as it is.
            var text = await store.GetDocAsync(p.Collection, p.DocKey, ct) ?? "null";
            // Hashing the text directly gives the same version as parsing it and calling
            // NodeVersion.Of, because stored text is in JsonText form. A missing document is
            // served as null with status 200 and the version of that text.
            ctx.Response.Headers.ETag = NodeVersion.OfText(text);
            return Results.Text(text, "application/json");
        }
        if (p.Depth > 2)
        {
            var doc = await store.GetDocAsync(p.Collection, p.DocKey, ct);
            node = CloudStore.Descend(doc is null ? null : JsonNode.Parse(doc), p.Inner);
        }
        else
        {
            var q = ctx.Request.Query;
            string? orderBy = q["orderBy"];
            // "$key" is let through first because CheckKey forbids the dollar sign.
            if (orderBy is not null && orderBy != "$key") TreePath.CheckKey(orderBy, opt.MaxKeyLength);
            int? last = Limit(q["limitToLast"], "limitToLast", opt.MaxQueryLimit);
            int? first = Limit(q["limitToFirst"], "limitToFirst", opt.MaxQueryLimit);
            if (last is not null && first is not null) throw new CloudError(400, "use limitToLast or limitToFirst, not both");
            if ((last ?? first) is not null && orderBy is null) throw new CloudError(400, "a limit needs orderBy");
            // A whole collection is served only while it is small; a larger one must be asked for in pages.
            // Score keys are device ids, which sign a device in: a listing shows each device's public id instead.
            var rows = await store.ListAsync(p.Collection, orderBy, last ?? first ?? opt.MaxQueryLimit + 1, last is not null, ct,
                publicKeys: p.Collection == AccessRules.Scores);
            // Without a limit the query asked for one row more than allowed, and that extra row
            // reveals an oversized collection. With a maximum of 1000 it asks for 1001: 1000 rows
            // are served, 1001 are refused instead of being cut short unnoticed.
            if (last is null && first is null && rows.Count > opt.MaxQueryLimit)
                throw new CloudError(400, $"'/{p}' has more than {opt.MaxQueryLimit} children: use orderBy with limitToFirst or limitToLast");
            var o = new JsonObject();
            foreach (var (k, json) in rows) o[k] = JsonNode.Parse(json);
            // An empty collection reads as null, the same as a node that does not exist.
            node = rows.Count == 0 ? null : o;
        }
        ctx.Response.Headers.ETag = NodeVersion.Of(node);
        return Results.Text(node.Text(), "application/json");
    }

    /// <summary>
    /// An absent parameter gives null, meaning no limit, while one that is present must be valid:
    /// with a maximum of 1000, "0", "1001", "abc" and an empty value all give 400.
    /// </summary>
    private static int? Limit(string? raw, string name, int max)
    {
        if (raw is null) return null;
        if (!int.TryParse(raw, out var n) || n < 1 || n > max)
            throw new CloudError(400, $"{name} must be a whole number from 1 to {max}");
        return n;
    }

    private static async Task<IResult> Patch(HttpContext ctx, CloudStore store, CloudOptions opt, CancellationToken ct)
    {
        var device = Device(ctx.User);
        var body = Body.Object(await Body.ReadAsync(ctx.Request, opt.MaxWriteBytes, ct), "a multi-path update");
        if (body.Count == 0) throw new CloudError(400, "the update has no paths");
        var writes = new List<NodeWrite>();
        // Every path is checked before anything is written, so one refused path changes nothing.
        foreach (var (k, v) in body)
        {
            var p = TreePath.Parse(k, opt.MaxKeyLength, opt.MaxDepth);
            AccessRules.CheckWrite(p, device);
            // The walk starts at the path's own depth, so path and value share one limit: with a
            // maximum of 32, a path of 30 segments leaves room for two more levels inside the
            // value.
            TreePath.CheckValue(v, p.Depth, opt.MaxKeyLength, opt.MaxDepth);
            writes.Add(new NodeWrite(p, v));
        }
        var sorted = writes.Select(w => w.Path.Segments).OrderBy(s => string.Join('/', s), StringComparer.Ordinal).ToList();
        for (int i = 1; i < sorted.Count; i++)
        {
            var a = sorted[i - 1];
            var b = sorted[i];
            if (a.Count <= b.Count && a.SequenceEqual(b.Take(a.Count)))
                throw new CloudError(400, $"paths '/{string.Join('/', a)}' and '/{string.Join('/', b)}' overlap");
        }
        (TreePath, string)? ifMatch = null;
        string? im = ctx.Request.Headers.IfMatch;
        if (!string.IsNullOrEmpty(im))
        {
            // One precondition can describe only one node, so it cannot guard an update of several
            // paths.
            if (writes.Count != 1) throw new CloudError(400, "If-Match needs an update of exactly one path");
            ifMatch = (writes[0].Path, im);
        }
        var (applied, current) = await store.PatchAsync(writes, ifMatch, ct);
        if (!applied)
        {
            // The 412 answer carries the current node and its version, so the client can merge and
            // retry without another read.
            ctx.Response.Headers.ETag = NodeVersion.Of(current);
            return Results.Text(current.Text(), "application/json", statusCode: 412);
        }
        // The version of what a read will now serve (an empty object is no node), so a read-then-If-Match works.
        if (writes.Count == 1)
            ctx.Response.Headers.ETag = NodeVersion.Of(writes[0].Path.Depth == 2 && writes[0].Value is JsonObject { Count: 0 } ? null : writes[0].Value);
        return Results.Ok(new { written = writes.Count });
    }
}
