using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;

namespace Tavro.Cloud.Messages;

/// <summary>Delivers published messages to the open streams of this node. On PostgreSQL every
/// publish goes through NOTIFY, so subscribers on any node of the cluster receive it.
/// A topic is remembered only while someone listens to it, so topic names cannot fill the memory.</summary>
public sealed class MessageHub : IAsyncDisposable
{
    public const string PgChannel = "tavro_messages";
    private readonly object _gate = new();
    private readonly Dictionary<string, HashSet<Channel<string>>> _topics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _streamsByDevice = new(StringComparer.Ordinal);
    private readonly NpgsqlDataSource? _pg;
    private readonly CancellationTokenSource _stop = new();
    private Task? _listener;
    private int _connections;

    public MessageHub(string? pgConnectionString)
    {
        if (string.IsNullOrWhiteSpace(pgConnectionString)) return;
        // A name of its own, so the listener's session can be told apart from the store's.
        ListenerName = "tavro-listener-" + Guid.NewGuid().ToString("N")[..12];
        var b = new NpgsqlConnectionStringBuilder(pgConnectionString) { ApplicationName = ListenerName, KeepAlive = 15 };
        _pg = NpgsqlDataSource.Create(b.ConnectionString);
    }

    /// <summary>Where reconnects of the PostgreSQL listener are reported (set once the service is built).</summary>
    public ILogger? Logger { get; set; }

    /// <summary>The application name of the listener's database session (null on SQLite).</summary>
    public string? ListenerName { get; }

    /// <summary>How many times the listener has connected and listened (1 after start, more after reconnects).</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Raised each time the listener is connected and listening again.</summary>
    public event Action? Listening;

    /// <summary>Delays between reconnect attempts of the listener: doubling from the first to the last.</summary>
    public TimeSpan ReconnectFirst { get; set; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan ReconnectMax { get; set; } = TimeSpan.FromSeconds(30);

    public async Task StartAsync(CancellationToken ct)
    {
        if (_pg is null) return;
        // The first LISTEN is awaited: a message published right after start must not be missed.
        var conn = await ConnectAsync(ct);
        _listener = Task.Run(() => ListenLoop(conn));
    }

    private async Task<NpgsqlConnection> ConnectAsync(CancellationToken ct)
    {
        var conn = await _pg!.OpenConnectionAsync(ct);
        try
        {
            conn.Notification += (_, e) => DeliverEnvelope(e.Payload);
            await using (var cmd = new NpgsqlCommand($"LISTEN {PgChannel}", conn)) await cmd.ExecuteNonQueryAsync(ct);
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
        Interlocked.Increment(ref _connections);
        Listening?.Invoke();
        return conn;
    }

    // A database restart or a dropped connection must not silently end delivery: reconnect with back-off, and say so.
    private async Task ListenLoop(NpgsqlConnection? conn)
    {
        var delay = ReconnectFirst;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (conn is null)
                {
                    conn = await ConnectAsync(_stop.Token);
                    Logger?.LogWarning("message listener reconnected to the database; delivering messages again");
                    delay = ReconnectFirst;
                }
                while (!_stop.IsCancellationRequested) await conn.WaitAsync(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { break; }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                Logger?.LogWarning("message listener lost its database connection ({Reason}); reconnecting in {Delay:0.0} s",
                    e.GetType().Name + ": " + e.Message.Split('\n')[0], delay.TotalSeconds);
                if (conn is not null) { try { await conn.DisposeAsync(); } catch (Exception) { } conn = null; }
                try { await Task.Delay(delay, _stop.Token); }
                catch (OperationCanceledException) { break; }
                delay = TimeSpan.FromTicks(Math.Min(ReconnectMax.Ticks, delay.Ticks * 2));
            }
        }
        if (conn is not null) await conn.DisposeAsync();
    }

    public int Subscribers(string topic)
    {
        lock (_gate) return _topics.TryGetValue(topic, out var s) ? s.Count : 0;
    }

    /// <summary>Topics that have at least one subscriber on this node.</summary>
    public int TopicCount
    {
        get { lock (_gate) return _topics.Count; }
    }

    /// <summary>Opens a stream of <paramref name="topic"/> for <paramref name="device"/>, or null when that device
    /// already holds <paramref name="maxPerDevice"/> streams.</summary>
    public Channel<string>? TrySubscribe(string topic, string device, int maxPerDevice)
    {
        var ch = Channel.CreateBounded<string>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });
        lock (_gate)
        {
            var open = _streamsByDevice.GetValueOrDefault(device);
            if (open >= maxPerDevice) return null;
            _streamsByDevice[device] = open + 1;
            if (!_topics.TryGetValue(topic, out var subs)) _topics[topic] = subs = new HashSet<Channel<string>>();
            subs.Add(ch);
        }
        return ch;
    }

    public void Unsubscribe(string topic, string device, Channel<string> ch)
    {
        lock (_gate)
        {
            if (_topics.TryGetValue(topic, out var subs) && subs.Remove(ch))
            {
                if (subs.Count == 0) _topics.Remove(topic);
                if (_streamsByDevice.TryGetValue(device, out var n))
                {
                    if (n <= 1) _streamsByDevice.Remove(device);
                    else _streamsByDevice[device] = n - 1;
                }
            }
        }
        ch.Writer.TryComplete();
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
        Channel<string>[] targets;
        lock (_gate)
        {
            if (!_topics.TryGetValue(topic, out var subs)) return;
            targets = subs.ToArray();
        }
        foreach (var ch in targets) ch.Writer.TryWrite(json);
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
