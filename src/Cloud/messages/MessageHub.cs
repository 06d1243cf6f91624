/*
 * Fans messages out to in-process channels grouped by topic. Without a connection string,
 * PublishAsync writes straight to the local channels. With one it only sends a notification, and
 * the listener begun by StartAsync delivers it, on the publishing node too, so nothing arrives
 * there before StartAsync has run. A subscriber keeps its channel from Subscribe until it passes
 * the same one to Unsubscribe.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;

namespace Tavro.Cloud.Messages;

/// <summary>Delivers published messages to the open streams of this node. On PostgreSQL every
/// publish goes through NOTIFY, so subscribers on any node of the cluster receive it.</summary>
public sealed class MessageHub : IAsyncDisposable
{
    public const string PgChannel = "tavro_messages";
    /// <summary>
    /// The inner dictionary serves as a concurrent set of channels; its byte values carry no
    /// meaning.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<Channel<string>, byte>> _topics = new();
    private readonly NpgsqlDataSource? _pg;
    private readonly CancellationTokenSource _stop = new();
    private Task? _listener;

    public MessageHub(string? pgConnectionString)
    {
        if (!string.IsNullOrWhiteSpace(pgConnectionString)) _pg = NpgsqlDataSource.Create(pgConnectionString);
    }

    public async Task StartAsync(CancellationToken ct)
    {
        if (_pg is null) return;
        var conn = await _pg.OpenConnectionAsync(ct);
        // Attached before LISTEN is sent, so no notification can arrive without a handler.
        conn.Notification += (_, e) => DeliverEnvelope(e.Payload);
        await using (var cmd = new NpgsqlCommand($"LISTEN {PgChannel}", conn)) await cmd.ExecuteNonQueryAsync(ct);
        // LISTEN belongs to the session, so this connection stays open for the listener's
        // lifetime; WaitAsync is what reads notifications and raises the handler above.
        _listener = Task.Run(async () =>
        {
            try { while (!_stop.IsCancellationRequested) await conn.WaitAsync(_stop.Token); }
            catch (OperationCanceledException) { }
            finally { await conn.DisposeAsync(); }
        });
    }

    public int Subscribers(string topic) => _topics.TryGetValue(topic, out var s) ? s.Count : 0;

    public Channel<string> Subscribe(string topic)
    {
        // A full channel drops its oldest entry, so a slow reader never holds up a publisher: with
        // 256 messages unread, the 257th pushes out the first.
        var ch = Channel.CreateBounded<string>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });
        _topics.GetOrAdd(topic, _ => new()).TryAdd(ch, 0);
        return ch;
    }

    public void Unsubscribe(string topic, Channel<string> ch)
    {
        if (_topics.TryGetValue(topic, out var s)) s.TryRemove(ch, out _);
    }

    public async Task PublishAsync(string topic, string messageJson, CancellationToken ct)
    {
        if (_pg is null) { Deliver(topic, messageJson); return; }
        // The message travels as a JSON string inside the envelope, so subscribers get back
        // exactly the text that was published.
        var envelope = new JsonObject { ["topic"] = topic, ["message"] = messageJson }.ToJsonString();
        await using var cmd = _pg.CreateCommand("SELECT pg_notify(@ch, @p)");
        cmd.Parameters.AddWithValue("ch", PgChannel);
        cmd.Parameters.AddWithValue("p", envelope);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private void DeliverEnvelope(string payload)
    {
        try
        {
            var o = JsonNode.Parse(payload)!.AsObject();
            Deliver((string)o["topic"]!, (string)o["message"]!);
        }
        catch (Exception) { /* not ours */ }
    }

    private void Deliver(string topic, string json)
    {
        if (!_topics.TryGetValue(topic, out var subs)) return;
        foreach (var ch in subs.Keys) ch.Writer.TryWrite(json);
    }

    public async ValueTask DisposeAsync()
    {
        // The listener must end before the data source and the token it uses are disposed.
        _stop.Cancel();
        if (_listener is not null) await _listener;
        if (_pg is not null) await _pg.DisposeAsync();
        _stop.Dispose();
    }
}
