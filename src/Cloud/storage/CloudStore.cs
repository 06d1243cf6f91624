using System.Data.Common;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;

using Tavro.Cloud.Db;

namespace Tavro.Cloud.Storage;

/// <summary>
/// A null Value removes what is at Path. A path of depth 2 names a whole document by collection and
/// key; a deeper one names a node inside it.
/// </summary>
public sealed record NodeWrite(TreePath Path, JsonNode? Value);

public enum DeviceSignIn { Created, Matched, Refused }

/// <summary>
/// ClientEventId must stay the same when a client sends an event again: together with the uid it is
/// the primary key by which InsertEventsAsync skips repeats.
/// </summary>
public sealed record AnalyticsRow(string ClientEventId, string Name, string ParamsJson, string UserPropsJson, long ClientTimeMs);

/// <summary>All state of the service lives here, in SQLite or PostgreSQL, so several nodes on one
/// PostgreSQL serve the same data. Every statement is parameterised.</summary>
public sealed class CloudStore : IAsyncDisposable
{
    private readonly bool _pg;
    private readonly NpgsqlDataSource? _pgSource;
    // Single statements outside a transaction share physical connections (multiplexing): far fewer
    // round trips under many concurrent clients.
    private readonly NpgsqlDataSource? _pgShared;
    /// <summary>
    /// Set only for SQLite, while the two data sources are set only for PostgreSQL.
    /// </summary>
    private readonly string? _sqliteCs;
    // SQLite allows one writer; queueing here is cheaper than busy retries inside the driver.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    /// <summary>
    /// Private, so that the two factory methods alone decide which fields are filled; OpenAsync
    /// relies on their pairing with the pg flag.
    /// </summary>
    private CloudStore(bool pg, NpgsqlDataSource? source, NpgsqlDataSource? shared, string? sqliteCs)
    {
        _pg = pg;
        _pgSource = source;
        _pgShared = shared;
        _sqliteCs = sqliteCs;
    }

    public bool IsPostgres => _pg;

    public static CloudStore ForPostgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all the time: let the driver prepare them.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        // Copied from the builder after the prepare setting was made, so both sources share it. A
        // value other than 0 in the caller's string is kept.
        var m = new NpgsqlConnectionStringBuilder(b.ConnectionString) { Multiplexing = true };
        // The first source serves transactions and session state, the second lone statements.
        return new(true, NpgsqlDataSource.Create(b.ConnectionString), NpgsqlDataSource.Create(m.ConnectionString), null);
    }

    public static CloudStore ForSqlite(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "cloud.db");
        // Profiles and secret hashes live in it: readable by the service's own user only. SQLite gives its
        // -wal and -shm files the same mode.
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                if (!File.Exists(file))
                    using (new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner })) { }
            }
            catch (IOException) when (File.Exists(file)) { }
            foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                if (File.Exists(f) && (File.GetUnixFileMode(f) & ~owner) != 0) File.SetUnixFileMode(f, owner);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new CloudStore(false, null, null, cs);
    }

    /// <summary>
    /// Pass single only for lone statements that need neither a transaction nor session state,
    /// because a multiplexed connection is not tied to one physical session. SQLite ignores the
    /// flag. The caller owns the connection and must dispose it.
    /// </summary>
    private async Task<DbConnection> OpenAsync(CancellationToken ct, bool single = false)
    {
        if (_pg) return await (single ? _pgShared! : _pgSource!).OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqliteCs);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        // These settings belong to a connection rather than to the file, so they are made on every
        // open. The journal mode is kept in the file, which is why InitAsync alone sets it.
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>
    /// Parameter names are given without the @ that the SQL text uses. When a transaction is open
    /// on the connection it must be passed as tx. The caller disposes the command.
    /// </summary>
    private static DbCommand Cmd(DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            // ADO.NET expects DBNull for an SQL NULL, not a plain null.
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Opens a connection for body and closes it afterwards. Body must not call WriteAsync again:
    /// on SQLite the semaphore is not reentrant, so the inner call would wait for the outer one
    /// forever.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> body, CancellationToken ct)
    {
        if (_pg)
        {
            await using var c = await OpenAsync(ct);
            return await body(c);
        }
        // Waiting stays outside the try: if it is cancelled, no slot was taken and none may be
        // released.
        await _sqliteWriter.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            return await body(c);
        }
        finally { _sqliteWriter.Release(); }
    }

    public async Task InitAsync(CancellationToken ct = default)
    {
        const string ddl = """
            CREATE TABLE IF NOT EXISTS nodes (coll TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (coll, key));
            CREATE TABLE IF NOT EXISTS devices (device_id TEXT PRIMARY KEY, uid TEXT NOT NULL UNIQUE, created_ms BIGINT NOT NULL, secret_hash TEXT);
            CREATE TABLE IF NOT EXISTS refresh_tokens (token_hash TEXT PRIMARY KEY, device_id TEXT NOT NULL, expires_ms BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS analytics_events (uid TEXT NOT NULL, client_event_id TEXT NOT NULL, name TEXT NOT NULL,
                params TEXT NOT NULL, user_props TEXT NOT NULL, client_ms BIGINT NOT NULL, received_ms BIGINT NOT NULL,
                PRIMARY KEY (uid, client_event_id));
            CREATE TABLE IF NOT EXISTS config_fetches (uid TEXT PRIMARY KEY, last_ms BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS nodes_refused (coll TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, reason TEXT NOT NULL,
                moved_ms BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value TEXT NOT NULL);
            """;
        await WriteAsync(async c =>
        {
            if (!_pg)
            {
                await using var wal = Cmd(c, "PRAGMA journal_mode=WAL;", null);
                await wal.ExecuteNonQueryAsync(ct);
            }
            else
            {
                // Concurrent first starts of several nodes would race on CREATE TABLE.
                await using var lk = Cmd(c, "SELECT pg_advisory_lock(7411)", null);
                await lk.ExecuteNonQueryAsync(ct);
            }
            try
            {
                await using (var cmd = Cmd(c, ddl, null))
                    await cmd.ExecuteNonQueryAsync(ct);
                await MigrateAsync(c, ct);
            }
            finally
            {
                if (_pg)
                {
                    await using var ul = Cmd(c, "SELECT pg_advisory_unlock(7411)", null);
                    await ul.ExecuteNonQueryAsync(ct);
                }
            }
            return 0;
        }, ct);
    }

    /// <summary>Brings a database made by an older version up to date; each step runs once.</summary>
    private async Task MigrateAsync(DbConnection c, CancellationToken ct)
    {
        // Devices signed in before device secrets existed have none; their next sign-in sets one.
        bool hasSecret;
        if (_pg)
        {
            await using var add = Cmd(c, "ALTER TABLE devices ADD COLUMN IF NOT EXISTS secret_hash TEXT", null);
            await add.ExecuteNonQueryAsync(ct);
        }
        else
        {
            await using (var q = Cmd(c, "SELECT COUNT(*) FROM pragma_table_info('devices') WHERE name = 'secret_hash'", null))
                hasSecret = Convert.ToInt64(await q.ExecuteScalarAsync(ct)) > 0;
            if (!hasSecret)
            {
                await using var add = Cmd(c, "ALTER TABLE devices ADD COLUMN secret_hash TEXT", null);
                await add.ExecuteNonQueryAsync(ct);
            }
        }

        // Rows written before values were checked on the way in may hold what one database cannot order or
        // parse (a NUL, a lone surrogate, 1e999999): one such row made every ordered read fail. They are moved
        // aside once, with the reason, so nothing is lost and every read works.
        await using (var done = Cmd(c, "SELECT value FROM meta WHERE name = 'rows_checked'", null))
            if (await done.ExecuteScalarAsync(ct) is string) return;
        var bad = new List<(string Coll, string Key, string Value, string Reason)>();
        await using (var all = Cmd(c, "SELECT coll, key, value FROM nodes", null))
        await using (var r = await all.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                var value = r.GetString(2);
                if (StrictJson.Problem(value) is { } why) bad.Add((r.GetString(0), r.GetString(1), value, why));
            }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var b in bad)
        {
            await using (var ins = Cmd(c, "INSERT INTO nodes_refused (coll, key, value, reason, moved_ms) VALUES (@c, @k, @v, @r, @t)", null,
                             ("c", b.Coll), ("k", b.Key), ("v", b.Value), ("r", b.Reason), ("t", now)))
                await ins.ExecuteNonQueryAsync(ct);
            await using var del = Cmd(c, "DELETE FROM nodes WHERE coll = @c AND key = @k", null, ("c", b.Coll), ("k", b.Key));
            await del.ExecuteNonQueryAsync(ct);
        }
        RowsMovedAside = bad.Count;
        await using var mark = Cmd(c, "INSERT INTO meta (name, value) VALUES ('rows_checked', '1') ON CONFLICT (name) DO NOTHING", null);
        await mark.ExecuteNonQueryAsync(ct);
    }

    /// <summary>How many stored rows the start-up check moved to nodes_refused.</summary>
    public int RowsMovedAside { get; private set; }

    // ---- tree ----

    public async Task<string?> GetDocAsync(string coll, string key, CancellationToken ct = default)
    {
        // A lone read with no transaction, so it may use the shared source.
        await using var c = await OpenAsync(ct, single: true);
        return await GetDocAsync(c, null, coll, key, false, ct);
    }

    private async Task<string?> GetDocAsync(DbConnection c, DbTransaction? tx, string coll, string key, bool forUpdate, CancellationToken ct)
    {
        // FOR UPDATE holds the row until the transaction ends. SQLite has no such clause; there
        // the writer semaphore keeps this store's writes apart. The result is null when there is
        // no row.
        var sql = "SELECT value FROM nodes WHERE coll = @c AND key = @k" + (forUpdate && _pg ? " FOR UPDATE" : "");
        await using var cmd = Cmd(c, sql, tx, ("c", coll), ("k", key));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>Reads a document for a read-modify-write. On PostgreSQL a missing row cannot be locked,
    /// so an empty placeholder is inserted first: concurrent writers then queue on it instead of both
    /// seeing "missing" and the later one silently undoing the earlier.</summary>
    private async Task<string?> LockDocAsync(DbConnection c, DbTransaction tx, string coll, string key, CancellationToken ct)
    {
        // DO NOTHING leaves an existing document untouched, so afterwards there is a row to lock
        // either way.
        if (_pg)
        {
            await using var ins = Cmd(c, "INSERT INTO nodes (coll, key, value) VALUES (@c, @k, '{}') ON CONFLICT (coll, key) DO NOTHING",
                tx, ("c", coll), ("k", key));
            await ins.ExecuteNonQueryAsync(ct);
        }
        var text = await GetDocAsync(c, tx, coll, key, true, ct);
        // StoreDocAsync never writes an empty object, so "{}" can only be the placeholder, and the
        // caller sees the document as missing.
        return text == "{}" ? null : text;
    }

    /// <summary>Children of a collection: all in key order, or the first/last <paramref name="limit"/>
    /// ordered by a child value (or "$key"), returned in ascending order. With <paramref name="publicKeys"/>
    /// each key (a device id) is answered as that device's public id, so a listing never shows sign-in ids.</summary>
    public async Task<List<(string Key, string Json)>> ListAsync(string coll, string? orderBy, int? limit, bool last, CancellationToken ct = default,
        bool publicKeys = false)
    {
        string order;
        var ps = new List<(string, object?)> { ("c", coll) };
        if (orderBy is null or "$key") order = "n.key";
        else
        {
            order = _pg ? "(n.value::jsonb -> @o)" : "json_extract(n.value, '$.' || @o)";
            ps.Add(("o", orderBy));
        }
        var dir = last ? "DESC" : "ASC";
        var pub = publicKeys ? "d.uid" : "NULL";
        var join = publicKeys ? " LEFT JOIN devices d ON d.device_id = n.key" : "";
        var sql = $"SELECT n.key, n.value, {pub} FROM nodes n{join} WHERE n.coll = @c ORDER BY {order} {dir}, n.key {dir}";
        if (limit is int lim) { sql += " LIMIT @n"; ps.Add(("n", lim)); }
        await using var c = await OpenAsync(ct, single: true);
        await using var cmd = Cmd(c, sql, null, ps.ToArray());
        var rows = new List<(string, string)>();
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                var key = r.GetString(0);
                if (publicKeys) key = r.IsDBNull(2) ? PublicIdOfUnknown(key) : r.GetString(2);
                rows.Add((key, r.GetString(1)));
            }
        if (last) rows.Reverse();
        return rows;
    }

    // A row whose device is gone still needs a key that does not show the device id.
    private static string PublicIdOfUnknown(string key) =>
        "x" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("bs\n" + key)), 0, 11);

    /// <summary>Applies every write or none. When <paramref name="ifMatch"/> is given and the current
    /// value at its path has another version, nothing changes and that value is returned.</summary>
    public Task<(bool Applied, JsonNode? Current)> PatchAsync(IReadOnlyList<NodeWrite> writes,
        (TreePath Path, string ETag)? ifMatch, CancellationToken ct = default)
    {
        // One lock order for every transaction keeps concurrent multi-path updates deadlock-free.
        var byDoc = writes.GroupBy(w => (w.Path.Collection, w.Path.DocKey))
            .OrderBy(g => g.Key.Collection, StringComparer.Ordinal).ThenBy(g => g.Key.DocKey, StringComparer.Ordinal)
            .ToList();
        // The common case, one node replaced whole, is a single atomic statement.
        bool single = ifMatch is null && writes.Count == 1 && writes[0].Path.Depth == 2;
        // Replacing a whole document needs no look at the old one, so no transaction is needed and
        // the shared source will do.
        if (single && _pg) return StoreSingleAsync(writes[0], ct);
        return WriteAsync<(bool, JsonNode?)>(async c =>
        {
            // The same shortcut for SQLite, but inside WriteAsync because it still has to queue as
            // a writer.
            if (single)
            {
                await StoreDocAsync(c, null, writes[0].Path.Collection, writes[0].Path.DocKey, writes[0].Value, ct);
                return (true, null);
            }
            await using var tx = await c.BeginTransactionAsync(ct);
            if (ifMatch is { } im)
            {
                // The version is compared while the row is locked, so on PostgreSQL no other
                // transaction can change the document between this check and the commit.
                var doc = await LockDocAsync(c, tx, im.Path.Collection, im.Path.DocKey, ct);
                var current = Descend(doc is null ? null : JsonNode.Parse(doc), im.Path.Inner);
                if (!NodeVersion.Matches(im.ETag, current))
                {
                    // Rolling back also takes away a placeholder that LockDocAsync may have
                    // inserted.
                    await tx.RollbackAsync(ct);
                    return (false, current);
                }
            }
            foreach (var g in byDoc)
            {
                var (coll, key) = g.Key;
                JsonNode? doc = null;
                // A separate flag is needed because a null doc is also a valid loaded state: the
                // document is missing or was just removed.
                bool loaded = false;
                // GroupBy keeps the caller's order, so later writes build on earlier ones. For one
                // document, a whole write of {"x":1} followed by inner key y = 2 leads to a single
                // store of {"x":1,"y":2}.
                foreach (var w in g)
                {
                    // A whole replacement makes the stored text irrelevant, so it is not read, and
                    // it overrides earlier writes of this group. The clone keeps later inner
                    // writes from altering the caller's tree.
                    if (w.Path.Depth == 2) { doc = w.Value?.DeepClone(); loaded = true; continue; }
                    if (!loaded)
                    {
                        var text = await LockDocAsync(c, tx, coll, key, ct);
                        doc = text is null ? null : JsonNode.Parse(text);
                        loaded = true;
                    }
                    // Cloned because a JsonNode that already has a parent can't be attached to
                    // another.
                    doc = SetInner(doc, w.Path.Inner.ToList(), w.Value?.DeepClone());
                }
                await StoreDocAsync(c, tx, coll, key, doc, ct);
            }
            await tx.CommitAsync(ct);
            return (true, null);
        }, ct);
    }

    /// <summary>
    /// Skips WriteAsync and its queue, so it is only for PostgreSQL, where the one statement
    /// commits by itself.
    /// </summary>
    private async Task<(bool, JsonNode?)> StoreSingleAsync(NodeWrite w, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct, single: true);
        await StoreDocAsync(c, null, w.Path.Collection, w.Path.DocKey, w.Value, ct);
        return (true, null);
    }

    private static async Task StoreDocAsync(DbConnection c, DbTransaction? tx, string coll, string key, JsonNode? doc, CancellationToken ct)
    {
        // An empty object is no node at all, as in the realtime databases.
        if (doc is null || doc is JsonObject { Count: 0 })
        {
            // Deleting a row that does not exist affects nothing and is no error.
            await using var del = Cmd(c, "DELETE FROM nodes WHERE coll = @c AND key = @k", tx, ("c", coll), ("k", key));
            await del.ExecuteNonQueryAsync(ct);
        }
        else
        {
            await using var up = Cmd(c,
                "INSERT INTO nodes (coll, key, value) VALUES (@c, @k, @v) ON CONFLICT (coll, key) DO UPDATE SET value = excluded.value",
                tx, ("c", coll), ("k", key), ("v", doc.Text()));
            await up.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// Walks down one key at a time and returns null when a key is missing or the node on the way
    /// is not an object. In {"a":{"b":1}}, the keys a, b give 1, while a, b, c give null because 1
    /// has no children. With no keys the node itself comes back.
    /// </summary>
    public static JsonNode? Descend(JsonNode? node, IEnumerable<string> keys)
    {
        foreach (var k in keys)
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(k, out node)) return null;
        }
        return node;
    }

    /// <summary>
    /// Changes doc in place and returns its root. Keys must not be empty, as the last one names the
    /// child to set or remove.
    /// </summary>
    private static JsonNode? SetInner(JsonNode? doc, List<string> keys, JsonNode? value)
    {
        var root = doc as JsonObject ?? new JsonObject();
        var cur = root;
        for (int i = 0; i < keys.Count - 1; i++)
        {
            // A missing or non-object node on the way is replaced by an object: setting a, b to 2
            // in {"a":1} gives {"a":{"b":2}}.
            if (cur[keys[i]] is not JsonObject next) { next = new JsonObject(); cur[keys[i]] = next; }
            cur = next;
        }
        if (value is null) cur.Remove(keys[^1]);
        else cur[keys[^1]] = value;
        // Null tells StoreDocAsync to delete the row once the last child is gone.
        return root.Count == 0 ? null : root;
    }

    // ---- devices and refresh tokens ----

    /// <summary>Signs a device in by its secret (stored as a hash). The first sign-in of an id creates the
    /// device with <paramref name="secretHash"/>; a device made before secrets existed takes the first secret
    /// it is given; any other sign-in must present the matching one.</summary>
    public Task<(DeviceSignIn Outcome, string Uid)> SignInDeviceAsync(string deviceId, string secretHash, string newUid, long nowMs,
        CancellationToken ct = default) =>
        WriteAsync<(DeviceSignIn, string)>(async c =>
        {
            await using (var ins = Cmd(c,
                             "INSERT INTO devices (device_id, uid, created_ms, secret_hash) VALUES (@d, @u, @t, @h) ON CONFLICT (device_id) DO NOTHING",
                             null, ("d", deviceId), ("u", newUid), ("t", nowMs), ("h", secretHash)))
                if (await ins.ExecuteNonQueryAsync(ct) == 1) return (DeviceSignIn.Created, newUid);
            await using (var claim = Cmd(c, "UPDATE devices SET secret_hash = @h WHERE device_id = @d AND secret_hash IS NULL",
                             null, ("d", deviceId), ("h", secretHash)))
                if (await claim.ExecuteNonQueryAsync(ct) == 1)
                {
                    await using var u = Cmd(c, "SELECT uid FROM devices WHERE device_id = @d", null, ("d", deviceId));
                    return (DeviceSignIn.Created, (string)(await u.ExecuteScalarAsync(ct))!);
                }
            await using var sel = Cmd(c, "SELECT uid, secret_hash FROM devices WHERE device_id = @d", null, ("d", deviceId));
            await using var r = await sel.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return (DeviceSignIn.Refused, "");
            var uid = r.GetString(0);
            var stored = r.IsDBNull(1) ? "" : r.GetString(1);
            bool same = stored.Length == secretHash.Length && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(stored), System.Text.Encoding.ASCII.GetBytes(secretHash));
            return same ? (DeviceSignIn.Matched, uid) : (DeviceSignIn.Refused, "");
        }, ct);

    /// <summary>
    /// A plain insert, so a hash that is already stored fails on the primary key.
    /// </summary>
    public Task StoreRefreshAsync(string tokenHash, string deviceId, long expiresMs, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async c =>
        {
            // Now and then, drop tokens that can no longer be used so the table does not only grow.
            if (Random.Shared.Next(256) == 0)
            {
                // Runs on about one call in 256. The test is the exact opposite of the one in
                // TakeRefreshAsync, so a token that could still be taken is not purged.
                await using var purge = Cmd(c, "DELETE FROM refresh_tokens WHERE expires_ms <= @n", null, ("n", nowMs));
                await purge.ExecuteNonQueryAsync(ct);
            }
            await using var cmd = Cmd(c, "INSERT INTO refresh_tokens (token_hash, device_id, expires_ms) VALUES (@h, @d, @e)",
                null, ("h", tokenHash), ("d", deviceId), ("e", expiresMs));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>Consumes a refresh token (each is good for one use) and returns its device, or null.</summary>
    public Task<(string DeviceId, string Uid)?> TakeRefreshAsync(string tokenHash, long nowMs, CancellationToken ct = default) =>
        WriteAsync<(string, string)?>(async c =>
        {
            string? device;
            // Checking and consuming are one statement, so of two calls with the same token only
            // one gets a row back. An expired token matches nothing and gives null.
            await using (var del = Cmd(c, "DELETE FROM refresh_tokens WHERE token_hash = @h AND expires_ms > @n RETURNING device_id",
                             null, ("h", tokenHash), ("n", nowMs)))
                device = await del.ExecuteScalarAsync(ct) as string;
            if (device is null) return null;
            await using var sel = Cmd(c, "SELECT uid FROM devices WHERE device_id = @d", null, ("d", device));
            // The token is already spent here, even when no device row is found and the result is
            // null.
            return await sel.ExecuteScalarAsync(ct) is string uid ? (device, uid) : null;
        }, ct);

    // ---- analytics ----

    /// <summary>Stores the events, skipping any whose client id was stored before; returns how many were new.</summary>
    public Task<int> InsertEventsAsync(string uid, IReadOnlyList<AnalyticsRow> rows, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async c =>
        {
            int stored = 0;
            // One transaction for the batch: if a row fails, the exception skips the commit and
            // none of the events stay.
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var r in rows)
            {
                await using var cmd = Cmd(c,
                    "INSERT INTO analytics_events (uid, client_event_id, name, params, user_props, client_ms, received_ms) " +
                    "VALUES (@u, @i, @n, @p, @q, @c, @t) ON CONFLICT (uid, client_event_id) DO NOTHING",
                    tx, ("u", uid), ("i", r.ClientEventId), ("n", r.Name), ("p", r.ParamsJson), ("q", r.UserPropsJson),
                    ("c", r.ClientTimeMs), ("t", nowMs));
                // An inserted row counts 1 and a skipped one 0. Three new events of which two
                // share an id give 2.
                stored += await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            return stored;
        }, ct);

    public async Task<long> CountEventsAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, "SELECT COUNT(*) FROM analytics_events WHERE uid = @u", null, ("u", uid));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    // ---- remote configuration ----

    /// <summary>Records a fetch unless the last one is younger than the interval; returns null when
    /// allowed, else the time (ms) when the next fetch is allowed.</summary>
    public Task<long?> TryRecordFetchAsync(string uid, long nowMs, long intervalMs, CancellationToken ct = default) =>
        WriteAsync<long?>(async c =>
        {
            int n;
            // The WHERE on the update makes the decision and the record one step, so concurrent
            // calls can't both pass. With nowMs 10000 and intervalMs 3000 the cut is 7000: a last
            // fetch at 6500 is updated and allowed, one at 8000 is left alone. A first fetch is
            // simply inserted.
            await using (var up = Cmd(c,
                             "INSERT INTO config_fetches (uid, last_ms) VALUES (@u, @n) ON CONFLICT (uid) DO UPDATE SET last_ms = excluded.last_ms " +
                             "WHERE config_fetches.last_ms <= @cut",
                             null, ("u", uid), ("n", nowMs), ("cut", nowMs - intervalMs)))
                n = await up.ExecuteNonQueryAsync(ct);
            if (n > 0) return null;
            await using var sel = Cmd(c, "SELECT last_ms FROM config_fetches WHERE uid = @u", null, ("u", uid));
            // Reached only when the row was too young: in the example, 8000 + 3000 gives 11000 as
            // the next allowed time.
            return Convert.ToInt64(await sel.ExecuteScalarAsync(ct)) + intervalMs;
        }, ct);

    /// <summary>
    /// Call it once no operation is running, as the semaphore and the sources are gone afterwards.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_pgSource is not null) await _pgSource.DisposeAsync();
        if (_pgShared is not null) await _pgShared.DisposeAsync();
        // Pooled SQLite connections keep the file open after they are closed. The call clears the
        // pools of the whole process, not just this store's.
        if (_sqliteCs is not null) SqliteConnection.ClearAllPools();
        _sqliteWriter.Dispose();
    }
}
