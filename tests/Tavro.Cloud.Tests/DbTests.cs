/*
 * Exercises the /v1/db endpoints over HTTP: reads, multi-path PATCH, access rules, input limits,
 * ordered queries and version checks with ETag and If-Match. A test starts its own server, signs
 * devices in, sends requests and compares status codes and exact JSON text. Tests with a backend
 * parameter run on SQLite and, where configured, on PostgreSQL, and return early when StartAsync
 * gives null. DbTests sends its requests one after another through the Get and Patch helpers,
 * while ConcurrencyTests sends them in parallel on one client to check that no write is lost and
 * that a version is used up once.
 */
using System.Text.Json.Nodes;

namespace Tavro.Cloud.Tests;

public class DbTests(ITestOutputHelper output)
{
    /// <summary>
    /// The tag comes back with its quotes, in the form Patch can send as If-Match; it is null when
    /// the response has no ETag.
    /// </summary>
    private static async Task<(int Status, string Body, string? ETag)> Get(HttpClient h, string url)
    {
        var r = await h.GetAsync(url);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.ETag?.Tag);
    }

    /// <summary>
    /// Takes the body as raw text instead of a JSON node, so tests can also send malformed JSON.
    /// </summary>
    private static async Task<(int Status, string Body)> Patch(HttpClient h, string body, string? ifMatch = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Patch, "/v1/db") { Content = CloudServer.Raw(body) };
        if (ifMatch is not null) req.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        var r = await h.SendAsync(req);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task ProfileRoundTripAndMissingNodeIsNull(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        // The "is var g" pattern names the tuple so that status and body can be compared without
        // the tag. It matches any value, so the default branch is not taken.
        Assert.Equal((200, "null"), (await Get(a, "/v1/db/up/dev-A")) is var g ? (g.Status, g.Body) : default);
        // The value of "data" is a text that happens to contain JSON, hence the double escaping;
        // the service is given a string here, not a nested object.
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"{\\\"Gold\\\":5}\",\"extra\":1}}")).Status);
        // A node is replaced whole: "extra" disappears.
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"\"}}")).Status);
        Assert.Equal("{\"data\":\"\"}", (await Get(a, "/v1/db/up/dev-A")).Body);
        Assert.Equal("\"\"", (await Get(a, "/v1/db/up/dev-A/data")).Body);
        // A path two levels below anything stored also reads as null.
        Assert.Equal("null", (await Get(a, "/v1/db/up/dev-A/nothing/here")).Body);
        // Writing null removes the node.
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":null}")).Status);
        Assert.Equal("null", (await Get(a, "/v1/db/up/dev-A")).Body);
    }

    /// <summary>
    /// The rows spell out the rule: dev-A may read its own node under /up and everything under /bs,
    /// and may write only at or below its own node in either. A write to the parent /bs is refused
    /// even though it names nothing but dev-A's own child. For PATCH rows the second column is the
    /// whole request body.
    /// </summary>
    public static TheoryData<string, string, string, int> AccessCases => new()
    {
        // method, path or body, caller, status
        { "GET", "/v1/db/up/dev-B", "dev-A", 403 },
        { "GET", "/v1/db/up/dev-B/data", "dev-A", 403 },
        { "GET", "/v1/db/up", "dev-A", 403 },
        { "GET", "/v1/db", "dev-A", 403 },
        { "GET", "/v1/db/other/x", "dev-A", 403 },
        { "GET", "/v1/db/bs/dev-B", "dev-A", 200 },
        { "GET", "/v1/db/bs", "dev-A", 200 },
        { "GET", "/v1/db/up/dev-A", "dev-A", 200 },
        { "PATCH", "{\"/up/dev-B\":{\"data\":\"x\"}}", "dev-A", 403 },
        { "PATCH", "{\"/up/dev-B/data\":\"x\"}", "dev-A", 403 },
        { "PATCH", "{\"/bs/dev-B\":{\"sc\":1,\"uid\":\"n\"}}", "dev-A", 403 },
        { "PATCH", "{\"/bs\":{\"dev-A\":{\"sc\":1}}}", "dev-A", 403 },
        { "PATCH", "{\"/up\":null}", "dev-A", 403 },
        { "PATCH", "{\"/\":{}}", "dev-A", 403 },
        { "PATCH", "{\"/other/dev-A\":1}", "dev-A", 403 },
        { "PATCH", "{\"/up/dev-A\":{\"data\":\"x\"}}", "dev-A", 200 },
        { "PATCH", "{\"/up/dev-A/data\":\"x\"}", "dev-A", 200 },
        { "PATCH", "{\"/bs/dev-A\":{\"sc\":1,\"uid\":\"n\"}}", "dev-A", 200 },
    };

    [Theory]
    [MemberData(nameof(AccessCases))]
    public async Task AccessRulesHoldForEveryPath(string method, string target, string caller, int status)
    {
        // StartAsync returns null only for "pg", so SQLite-only tests use the result without a
        // check.
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var b = await s!.SignedInAsync("dev-B");
        // The other device's data is written first, so that a refused request has something it
        // could have changed.
        Assert.Equal(200, (await Patch(b, "{\"/up/dev-B\":{\"data\":\"B's\"},\"/bs/dev-B\":{\"sc\":3,\"uid\":\"bee\"}}")).Status);
        using var h = await s.SignedInAsync(caller);
        // The target is a URL for GET and a request body for PATCH.
        var (code, body) = method == "GET" ? (await Get(h, target)) is var g ? (g.Status, g.Body) : default : await Patch(h, target);
        Assert.Equal(status, code);
        if (status == 403) Assert.Contains("\"error\"", body);
        // Read back as dev-B after allowed rows too, so a permitted write by dev-A is also shown
        // to leave dev-B's nodes alone.
        Assert.Equal("{\"data\":\"B's\"}", (await Get(b, "/v1/db/up/dev-B")).Body);
        Assert.Equal("{\"sc\":3,\"uid\":\"bee\"}", (await Get(b, "/v1/db/bs/dev-B")).Body);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task MultiPathUpdateWithOneRefusedPathChangesNothing(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"old\"},\"/bs/dev-A\":{\"sc\":1,\"uid\":\"a\"}}")).Status);
        // The first two paths are allowed and the third is not. Had the service applied paths one
        // at a time, "new" or the score 9 would show up in the reads below.
        var (code, body) = await Patch(a, "{\"/up/dev-A\":{\"data\":\"new\"},\"/bs/dev-A\":{\"sc\":9,\"uid\":\"a\"},\"/up/dev-B\":{\"data\":\"x\"}}");
        Assert.Equal(403, code);
        Assert.Contains("/up/dev-B", body);
        Assert.Equal("{\"data\":\"old\"}", (await Get(a, "/v1/db/up/dev-A")).Body);
        Assert.Equal("{\"sc\":1,\"uid\":\"a\"}", (await Get(a, "/v1/db/bs/dev-A")).Body);
        // This check needs dev-B's own session, because dev-A may not read that node.
        using var b = await s.SignedInAsync("dev-B");
        Assert.Equal("null", (await Get(b, "/v1/db/up/dev-B")).Body);
    }

    /// <summary>
    /// Each row pairs a body with a fragment of the error it must produce.
    /// </summary>
    public static TheoryData<string, string> BadWrites()
    {
        var deep = "1";
        // Wraps the number 1 in 40 objects, {"k":1}, then {"k":{"k":1}} and so on, which goes past
        // the permitted depth of 32.
        for (int i = 0; i < 40; i++) deep = "{\"k\":" + deep + "}";
        // The length rows sit just over their limits: a key of 129 characters against 128, and a
        // text of 1024 * 1024 = 1,048,576 characters that fills the byte limit before its wrapping
        // is counted. The overlap row writes a node and its own child in one request, which would
        // leave the result dependent on order.
        return new()
        {
            { "{", "malformed JSON" },
            { "", "empty body" },
            { "[1,2]", "must be a JSON object" },
            { "{}", "no paths" },
            { "{\"/up/dev-A/a.b\":1}", "forbidden character" },
            { "{\"/up/dev-A/a#b\":1}", "forbidden character" },
            { "{\"/up/dev-A/a$\":1}", "forbidden character" },
            { "{\"/up/dev-A/[0]\":1}", "forbidden character" },
            { "{\"/up/dev-A//x\":1}", "empty key" },
            { "{\"/up/dev-A\":{\"bad.key\":1}}", "forbidden character" },
            { "{\"/up/dev-A/" + new string('k', 129) + "\":1}", "longer than 128" },
            { "{\"/up/dev-A\":" + deep + "}", "deeper than 32" },
            { "{\"/up/dev-A\":{\"data\":\"x\"},\"/up/dev-A/data\":\"y\"}", "overlap" },
            { "{\"/up/dev-A\":{\"data\":\"" + new string('x', 1024 * 1024) + "\"}}", "larger than 1048576 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task BadWritesAre400AndChangeNothing(string body, string message)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var a = await s!.SignedInAsync("dev-A");
        // A known value goes in first, so that the last read can show the bad write left it
        // untouched.
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"kept\"}}")).Status);
        var (code, text) = await Patch(a, body);
        Assert.Equal(400, code);
        Assert.Contains(message, text);
        Assert.Equal("{\"data\":\"kept\"}", (await Get(a, "/v1/db/up/dev-A")).Body);
    }

    [Fact]
    public async Task WriteSizeLimitIsASetting()
    {
        // Around the text the body has 25 bytes, so the first request is 75 bytes long and passes,
        // while the second is 125 bytes and is refused.
        await using var s = await CloudServer.StartAsync("sqlite", output, o => o.MaxWriteBytes = 100);
        using var a = await s!.SignedInAsync("dev-A");
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"" + new string('x', 50) + "\"}}")).Status);
        var (code, text) = await Patch(a, "{\"/up/dev-A\":{\"data\":\"" + new string('x', 100) + "\"}}");
        Assert.Equal(400, code);
        Assert.Contains("larger than 100 bytes", text);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task OrderedQueryReturnsTheTopTen(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        // Unsorted values of one to four digits: compared as text, 1000 would come before 7, so
        // the expected order appears only if scores are compared as numbers.
        var scores = new[] { 50, 7, 300, 12, 99, 1, 1000, 45, 46, 3, 500, 64, 0, 77, 18 };
        var uids = new string[scores.Length];
        for (int i = 0; i < scores.Length; i++)
        {
            // Ids run from p00 to p14. The uid returned by the sign-in is kept by index, because
            // query results are keyed by it and not by the device id.
            var (token, _, uid) = await s.SignInAsync($"p{i:00}");
            uids[i] = uid;
            using var h = s.Client(token);
            Assert.Equal(200, (await Patch(h, $"{{\"/bs/p{i:00}\":{{\"sc\":{scores[i]},\"uid\":\"name{i}\"}}}}")).Status);
        }
        using var q = await s.SignedInAsync("reader");
        var (code, body, _) = await Get(q, "/v1/db/bs?orderBy=sc&limitToLast=10");
        Assert.Equal(200, code);
        var got = JsonNode.Parse(body)!.AsObject().Select(kv => (int)kv.Value!["sc"]!).ToList();
        // Order is compared as well as content: limitToLast=10 picks the highest ten but lists
        // them ascending, here from 18 to 1000.
        Assert.Equal(scores.OrderBy(x => x).TakeLast(10).ToList(), got);
        // The two lowest scores are 0 at index 12 and 1 at index 5, which is where the expected
        // uids come from.
        var first = JsonNode.Parse((await Get(q, "/v1/db/bs?orderBy=sc&limitToFirst=2")).Body)!.AsObject();
        // Listed under their public ids: a device id would sign anyone in as that player.
        Assert.Equal(new[] { uids[12], uids[5] }, first.Select(kv => kv.Key));
        Assert.DoesNotContain(JsonNode.Parse(body)!.AsObject(), kv => System.Text.RegularExpressions.Regex.IsMatch(kv.Key, "^p[0-9]{2}$"));
    }

    /// <summary>
    /// Zero, a word and a number that is too large share one error. A limit without orderBy, and
    /// both limits together, have errors of their own.
    /// </summary>
    [Theory]
    [InlineData("/v1/db/bs?orderBy=sc&limitToLast=0", "limitToLast must be")]
    [InlineData("/v1/db/bs?orderBy=sc&limitToLast=x", "limitToLast must be")]
    [InlineData("/v1/db/bs?orderBy=sc&limitToLast=100000", "limitToLast must be")]
    [InlineData("/v1/db/bs?limitToLast=10", "needs orderBy")]
    [InlineData("/v1/db/bs?orderBy=a.b&limitToLast=10", "forbidden character")]
    [InlineData("/v1/db/bs?orderBy=sc&limitToLast=1&limitToFirst=1", "not both")]
    public async Task BadQueriesAre400(string url, string message)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var a = await s!.SignedInAsync("dev-A");
        var (code, body, _) = await Get(a, url);
        Assert.Equal(400, code);
        Assert.Contains(message, body);
    }

    [Fact]
    public async Task AWholeCollectionIsServedOnlyWhileSmall()
    {
        // With a limit of 3, the reads after the first three writes see 1, 2 and 3 children and
        // succeed. The fourth write is still accepted, but the read then finds 4 children and gets
        // 400.
        await using var s = await CloudServer.StartAsync("sqlite", output, o => o.MaxQueryLimit = 3);
        for (int i = 0; i < 4; i++)
        {
            using var h = await s!.SignedInAsync($"p{i}");
            Assert.Equal(200, (await Patch(h, $"{{\"/bs/p{i}\":{{\"sc\":{i}}}}}")).Status);
            var (code, body, _) = await Get(h, "/v1/db/bs");
            Assert.Equal(i < 3 ? 200 : 400, code);
            if (i == 3) Assert.Contains("more than 3 children", body);
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task IfMatchGuardsAgainstLostUpdates(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        // A missing node has a tag too, which lets a client write on the condition that the node
        // still does not exist.
        var (_, _, emptyTag) = await Get(a, "/v1/db/up/dev-A");
        Assert.NotNull(emptyTag);
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"v1\"}}", emptyTag)).Status);
        var (_, _, tag1) = await Get(a, "/v1/db/up/dev-A");
        Assert.NotEqual(emptyTag, tag1);
        Assert.Equal(200, (await Patch(a, "{\"/up/dev-A\":{\"data\":\"v2\"}}", tag1)).Status);
        // A writer still holding the first version is refused and sees the current value.
        var (code, body) = await Patch(a, "{\"/up/dev-A\":{\"data\":\"v3\"}}", tag1);
        // The refusal carries the current node itself as its body, so the client can merge and
        // retry without another read.
        Assert.Equal(412, code);
        Assert.Equal("{\"data\":\"v2\"}", body);
        Assert.Equal("{\"data\":\"v2\"}", (await Get(a, "/v1/db/up/dev-A")).Body);
        // A tag describes one node, so If-Match with two paths is a bad request. The tag is also
        // out of date by now, which shows that 400 takes precedence over 412.
        Assert.Equal(400, (await Patch(a, "{\"/up/dev-A\":{},\"/bs/dev-A\":{}}", tag1)).Status);
    }
}

public class ConcurrencyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task ConcurrentWritesInsideOneNodeAreAllKept(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        // Sixteen parallel requests each write a different child, k0 to k15, of the same node. If
        // the service read, changed and stored the whole node without isolation, some children
        // would be overwritten and lost.
        var codes = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            a.PatchAsync("/v1/db", CloudServer.Raw($"{{\"/up/dev-A/k{i}\":{i}}}"))));
        Assert.All(codes, r => Assert.Equal(200, (int)r.StatusCode));
        var node = JsonNode.Parse(await a.GetStringAsync("/v1/db/up/dev-A"))!.AsObject();
        // Both sides are sorted the same way because the writes may land in any order.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => $"k{i}").Order(), node.Select(kv => kv.Key).Order());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task OfWritersHoldingTheSameVersionOnlyOneWins(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        // The node does not exist yet, so all writers hold the tag of the missing node.
        var tag = (await a.GetAsync("/v1/db/up/dev-A")).Headers.ETag!.Tag;
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
        {
            // Built anew for each writer, since HttpClient does not allow a request message to be
            // sent twice.
            var req = new HttpRequestMessage(HttpMethod.Patch, "/v1/db") { Content = CloudServer.Raw($"{{\"/up/dev-A\":{{\"data\":\"w{i}\"}}}}") };
            req.Headers.TryAddWithoutValidation("If-Match", tag);
            return a.SendAsync(req);
        }));
        // The two counts add up to all 12 writers, so none may fail in another way, such as with a
        // server error under contention.
        Assert.Equal(1, results.Count(r => (int)r.StatusCode == 200));
        Assert.Equal(11, results.Count(r => (int)r.StatusCode == 412));
    }
}
