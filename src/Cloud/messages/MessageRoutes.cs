/*
 * Publishes messages to topics and streams them to devices as server-sent events. A publish is
 * checked against the publisher key, rebuilt as a new JSON object holding only the accepted
 * fields, and handed to MessageHub. A stream request takes one of the device's slots in the hub
 * and gets a channel of its own, which the loop drains into the response until the client leaves
 * or the node stops. The channel must go back through Unsubscribe, since that is what frees the
 * slot.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavro.Cloud.Db;

namespace Tavro.Cloud.Messages;

/// <summary>Push messages: publish with the service's publisher key, receive over server-sent events.</summary>
public static partial class MessageRoutes
{
    public const int MaxMessageBytes = 4096;
    public const string PublisherHeader = "X-Publisher-Key";
    public static TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(15);

    // Short names only: every name a client listens to is held in memory while it listens.
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.~-]{0,63}$")]
    private static partial Regex TopicName();

    private static void CheckTopic(string topic)
    {
        if (!TopicName().IsMatch(topic))
            throw new CloudError(400, "topic must be 1 to 64 of letters, digits and _ . ~ -, starting with a letter or digit");
    }

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/messages/{topic}", async (string topic, HttpRequest req, MessageHub hub, PublisherKey key, CancellationToken ct) =>
        {
            // Checked before the topic and body, so a caller without the key gets 403 and its body
            // is not read here.
            if (!KeyMatches(req.Headers[PublisherHeader].ToString(), key.Value))
                return Errors.Result(403, $"publishing needs the service's publisher key in {PublisherHeader}");
            CheckTopic(topic);
            var msg = Body.Object(await Body.ReadAsync(req, MaxMessageBytes, ct), "a message");
            var outMsg = new JsonObject
            {
                ["messageId"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                ["from"] = "/topics/" + topic,
            };
            // A JsonNode can have only one parent, so the object is cloned before it joins outMsg.
            // An explicit JSON null reads as absent and passes.
            if (msg["notification"] is JsonObject n) outMsg["notification"] = n.DeepClone();
            else if (msg["notification"] is not null) throw new CloudError(400, "'notification' must be an object");
            if (msg["data"] is JsonObject d)
            {
                // {"n":"5"} passes, while {"n":5} and {"n":null} are answered with 400.
                foreach (var (_, v) in d)
                    if (v is not JsonValue jv || !jv.TryGetValue<string>(out _)) throw new CloudError(400, "'data' values must be text");
                outMsg["data"] = d.DeepClone();
            }
            else if (msg["data"] is not null) throw new CloudError(400, "'data' must be an object of texts");
            if (Body.Text(msg, "link") is { } link) outMsg["link"] = link;
            var json = outMsg.Text();
            await hub.PublishAsync(topic, json, ct);
            return Results.Ok(new { messageId = (string)outMsg["messageId"]! });
        });

        app.MapGet("/v1/messages/{topic}/stream", async (string topic, HttpContext ctx, MessageHub hub, Tavro.Cloud.Config.CloudOptions opt,
            IHostApplicationLifetime life, CancellationToken requestAborted) =>
        {
            CheckTopic(topic);
            var device = DbRoutes.Device(ctx.User);
            var ch = hub.TrySubscribe(topic, device, opt.MaxStreamsPerDevice);
            if (ch is null)
            {
                await Errors.WriteAsync(ctx.Response, 429, $"this device already holds {opt.MaxStreamsPerDevice} message streams; close one first");
                return;
            }
            // Streams end when the client goes or the node shuts down, so a stop never waits on them.
            using var both = CancellationTokenSource.CreateLinkedTokenSource(requestAborted, life.ApplicationStopping);
            var ct = both.Token;
            try
            {
                var r = ctx.Response;
                r.ContentType = "text/event-stream";
                r.Headers.CacheControl = "no-cache";
                r.Headers["X-Accel-Buffering"] = "no";
                // The channel is registered by now, so a client that sees this line has messages
                // queued for it from here on.
                await r.WriteAsync(": subscribed\n\n", ct);
                await r.Body.FlushAsync(ct);
                while (!ct.IsCancellationRequested)
                {
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    wait.CancelAfter(KeepAlive);
                    bool has;
                    // A keep-alive timeout cancels only the inner token and becomes has = false.
                    // When the outer token is cancelled the filter does not match, and the
                    // exception leaves the loop for the outer catch.
                    try { has = await ch.Reader.WaitToReadAsync(wait.Token); }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested) { has = false; }
                    var sb = new StringBuilder();
                    if (!has) sb.Append(": keep-alive\n\n");
                    // Empties the queue into one write, so a burst of messages costs a single
                    // flush.
                    while (ch.Reader.TryRead(out var m))
                    {
                        var id = (string?)JsonNode.Parse(m)?["messageId"];
                        sb.Append("id: ").Append(id).Append("\nevent: message\ndata: ").Append(m).Append("\n\n");
                    }
                    await r.WriteAsync(sb.ToString(), ct);
                    await r.Body.FlushAsync(ct);
                }
            }
            catch (OperationCanceledException) { }
            finally { hub.Unsubscribe(topic, device, ch); }
        }).RequireAuthorization();
    }

    private static bool KeyMatches(string given, string expected)
    {
        // Hashing gives two arrays of 32 bytes whatever the key lengths, as FixedTimeEquals
        // returns at once when lengths differ. A missing header arrives as empty text and is
        // refused.
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(given));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return given.Length > 0 && CryptographicOperations.FixedTimeEquals(a, b);
    }
}
