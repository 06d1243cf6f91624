/*
 * Checks that a cloud server refuses JSON it cannot keep exactly, and that rows already in its
 * tables cannot spoil reads. The refusal cases share one table and one helper, run once against
 * SQLite and once against Postgres. Another test plants bad rows through direct SQL and starts a
 * second server over the same store. The remaining tests use SQLite to check that an ETag from a
 * read satisfies a conditional write, and that the device sign-in insists on a JSON content type.
 */
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;

namespace Tavro.Cloud.Tests;

/// <summary>What one database cannot hold exactly is refused on the way in, with a reason, on both
/// databases; and no stored row can break a read for everybody.</summary>
public class StoredValueTests(ITestOutputHelper output)
{
    public static TheoryData<string, string> BadBodies => new()
    {
        // body (\xFF marks a raw invalid byte), reason in the answer
        { """{"/bs/dev-A":{"sc":1e999999,"uid":"a"}}""", "out of range" },
        { """{"/bs/dev-A":{"sc":-1e999999,"uid":"a"}}""", "out of range" },
        { """{"/bs/dev-A":{"sc":1e-999999,"uid":"a"}}""", "too small" },
        { """{"/bs/dev-A":{"sc":1,"uid":"a\u0000b"}}""", "NUL" },
        { """{"/bs/dev-A":{"sc":1,"uid":"\ud800"}}""", "lone surrogate" },
        { """{"/bs/dev-A":{"sc":1,"uid":"x\udc00y"}}""", "lone surrogate" },
        { "{\"/bs/dev-A\":{\"sc\":1,\"uid\":\"\xFF\xFE\"}}", "not valid UTF-8" },
        { """{"/bs/dev-A":{"sc":1,"sc":2}}""", "duplicate key 'sc'" },
        { """{"/bs/dev-A":{"sc":1},"/bs/dev-A":{"sc":2}}""", "duplicate key" },
        { "{\"/bs/dev-A\":{\"sc\":1" + new string('0', 80) + "}}", "longer than 64" },
    };

    /// <summary>
    /// One character from U+0080 to U+00FF switches the whole body to one byte per character, so
    /// "\xFF\xFE" goes out as the two bytes FF FE. UTF-8 encoding would turn them into four valid
    /// bytes and the invalid input would be lost.
    /// </summary>
    private static ByteArrayContent Bytes(string body)
    {
        // Characters U+0080..U+00FF written as \xNN above stand for single raw bytes.
        var bytes = body.Any(c => c is >= '\x80' and <= '\xFF')
            ? body.Select(c => c <= '\xFF' ? (byte)c : (byte)'?').ToArray()
            : Encoding.UTF8.GetBytes(body);
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new("application/json");
        return content;
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public Task AValueTheStoreCannotHoldIs400AndReadsStillWork(string body, string reason) => RefusedAndReadable("sqlite", body, reason);

    [PostgresTheory]
    [MemberData(nameof(BadBodies))]
    public Task OnPostgresToo(string body, string reason) => RefusedAndReadable("pg", body, reason);

    /// <summary>
    /// Stores a good row first, then sends the bad body for the same key. The good score is 5, a
    /// value no bad body carries, so finding 5 afterwards shows that nothing of the refused write
    /// was applied, not even the first half of a duplicate key.
    /// </summary>
    private async Task RefusedAndReadable(string backend, string body, string reason)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        // A null server ends the test early without asserting anything.
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        Assert.Equal(200, (int)(await a.PatchAsync("/v1/db", CloudServer.Raw("""{"/bs/dev-A":{"sc":5,"uid":"ok"}}"""))).StatusCode);

        var r = await a.PatchAsync("/v1/db", Bytes(body));
        Assert.Equal(400, (int)r.StatusCode);
        Assert.Contains(reason, await r.Content.ReadAsStringAsync());

        // Sorting by sc makes the read depend on the stored scores, which is where an unusable
        // number would do its harm.
        var top = await a.GetAsync("/v1/db/bs?orderBy=sc&limitToLast=10");
        Assert.Equal(200, (int)top.StatusCode);
        Assert.Equal(5, (int)JsonNode.Parse(await top.Content.ReadAsStringAsync())!.AsObject().Single().Value!["sc"]!);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task RowsStoredBeforeTheCheckAreMovedAsideAndTheLeaderboardAnswers(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        // The client is closed before the SQL runs, while the first server stays up until the
        // method ends.
        using (var a = await s.SignedInAsync("dev-A"))
            Assert.Equal(200, (int)(await a.PatchAsync("/v1/db", CloudServer.Raw("""{"/bs/dev-A":{"sc":5,"uid":"ok"}}"""))).StatusCode);
        // As an older service let them in.
        await Sql(s, backend, """
            INSERT INTO nodes (coll, key, value) VALUES ('bs', 'bad1', '{"sc":1e999999,"uid":"x"}');
            INSERT INTO nodes (coll, key, value) VALUES ('bs', 'bad2', '{"sc":2,"uid":"a\u0000"}');
            DELETE FROM meta;
            """);
        // Passing on the data folder and the connection string makes the second server open the
        // store that now holds the planted rows and an empty meta table.
        await using var again = await CloudServer.StartAsync(backend, output, dataDir: s.DataDir, pgConnection: s.PgConnection);
        using var b = await again!.SignedInAsync("dev-B");
        var top = await b.GetAsync("/v1/db/bs?orderBy=sc&limitToLast=10");
        Assert.Equal(200, (int)top.StatusCode);
        // Three rows were in bs, dev-A, bad1 and bad2, and only one may come back.
        Assert.Single(JsonNode.Parse(await top.Content.ReadAsStringAsync())!.AsObject());
        Assert.Contains(again.Logs.Lines, l => l.Contains("2 stored rows") && l.Contains("nodes_refused"));
    }

    private static async Task Sql(CloudServer s, string backend, string sql)
    {
        if (backend == "pg")
        {
            await using var c = new NpgsqlConnection(s.PgConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
            return;
        }
        // With pooling off, disposing the connection really closes cloud.db instead of leaving a
        // handle in the pool while the next server opens it.
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(s.DataDir, "cloud.db")};Pooling=false");
        await db.OpenAsync();
        await using var q = db.CreateCommand();
        q.CommandText = sql;
        await q.ExecuteNonQueryAsync();
    }

    [Theory]
    [InlineData("""{"data":"ünï ☃ 😀"}""")]
    [InlineData("""{"n":1.0,"m":1e308,"k":-0.5}""")]
    [InlineData("""{"s":"line\nfeed \"q\" <tag> & \u2028 \\"}""")]
    [InlineData("""{"deep":{"a":[1,{"b":null}],"c":true}}""")]
    public async Task AReadThenConditionalWriteAlwaysMatches(string value)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var a = await s!.SignedInAsync("dev-A");
        // The value is pasted in as JSON, not as a quoted string. The doubled braces give the
        // outer object, so the second row sends {"/up/dev-A":{"n":1.0,"m":1e308,"k":-0.5}}.
        var w = await a.PatchAsync("/v1/db", CloudServer.Raw($"{{\"/up/dev-A\":{value}}}"));
        Assert.Equal(200, (int)w.StatusCode);
        var read = await a.GetAsync("/v1/db/up/dev-A");
        // The tag given for the write must equal the tag of a later read, so storing text such as
        // 1.0 or an escaped quote must not change what the tag is computed from. Two missing tags
        // would also compare equal, but the use of read.Headers.ETag below would then throw.
        Assert.Equal(w.Headers.ETag?.Tag, read.Headers.ETag?.Tag);
        var guarded = new HttpRequestMessage(HttpMethod.Patch, "/v1/db") { Content = CloudServer.Raw("{\"/up/dev-A\":{\"data\":\"next\"}}") };
        guarded.Headers.TryAddWithoutValidation("If-Match", read.Headers.ETag!.Tag);
        Assert.Equal(200, (int)(await a.SendAsync(guarded)).StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("application/json; charset=latin1")]
    public async Task BodiesMustBeSentAsJson(string? contentType)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var h = s!.Client();
        // The body is well-formed JSON and ByteArrayContent sets no Content-Type of its own, so
        // the header alone decides the outcome and the null row really sends none.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"deviceId\":\"dev-A\"}"));
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var r = await h.PostAsync("/v1/auth/device", content);
        Assert.Equal(415, (int)r.StatusCode);
        Assert.Contains("application/json", await r.Content.ReadAsStringAsync());
    }
}
