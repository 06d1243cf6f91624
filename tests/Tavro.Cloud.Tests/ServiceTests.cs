/*
 * Covers the config, analytics, message stream and health endpoints over HTTP, along with shutdown
 * while a stream is open. The config test moves the server's manual clock to reach both sides of
 * the fetch interval. The analytics tests build requests with Event and Batch and then count rows
 * through the CloudStore taken from the app, so they check what was stored and not just what was
 * answered. The stream tests wait for the ": subscribed" line before they publish or stop the
 * service.
 */
using System.Text.Json.Nodes;

namespace Tavro.Cloud.Tests;

public class ServiceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task ConfigFetchInsideTheIntervalIsThrottled(string backend)
    {
        // The clock moves only by Advance, so the edges are exact: the fetch at 0 seconds
        // succeeds, the one at 59 is refused and the one at 60 succeeds.
        await using var s = await CloudServer.StartAsync(backend, output, o => o.ConfigMinIntervalSeconds = 60);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        var r1 = await a.GetAsync("/v1/config");
        Assert.Equal(200, (int)r1.StatusCode);
        // The test sets no ConfigFile, and both versions then read 1.0.0.
        var v = JsonNode.Parse(await r1.Content.ReadAsStringAsync())!["values"]!;
        Assert.Equal("1.0.0", (string)v["LastesVersion_Android"]!);
        Assert.Equal("1.0.0", (string)v["LastesVersion_IOS"]!);

        s.Clock.Advance(TimeSpan.FromSeconds(59));
        var r2 = await a.GetAsync("/v1/config");
        Assert.Equal(429, (int)r2.StatusCode);
        var t = JsonNode.Parse(await r2.Content.ReadAsStringAsync())!;
        Assert.Equal("throttled", (string)t["error"]!);
        // At 59 seconds one second is left, so the answer must name the end of the interval
        // counted from the first fetch, in Unix milliseconds.
        Assert.Equal(s.Clock.GetUtcNow().AddSeconds(1).ToUnixTimeMilliseconds(), (long)t["throttledUntilMs"]!);

        // Another client has its own interval.
        using var b = await s.SignedInAsync("dev-B");
        Assert.Equal(200, (int)(await b.GetAsync("/v1/config")).StatusCode);

        // Now exactly 60 seconds after the first fetch. Success here shows that the refused
        // attempt at 59 did not start the interval again.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (int)(await a.GetAsync("/v1/config")).StatusCode);
    }

    [Fact]
    public async Task ConfigValuesComeFromTheFileAsText()
    {
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, "{\"LastesVersion_Android\":\"2.1.0\",\"interstitial_gap\":30}");
        // The server is disposed at the end of the try block, so it has stopped by the time the
        // file is deleted.
        try
        {
            await using var s = await CloudServer.StartAsync("sqlite", output, o => o.ConfigFile = file);
            using var a = await s!.SignedInAsync("dev-A");
            var v = JsonNode.Parse(await a.GetStringAsync("/v1/config"))!["values"]!;
            Assert.Equal("2.1.0", (string)v["LastesVersion_Android"]!);
            // The file holds the number 30, but it is served as the text "30".
            Assert.Equal("30", (string)v["interstitial_gap"]!);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// With its defaults this builds a valid event, and each argument lets a test push a single
    /// limit. Parameters are named p0, p1 and so on, so nParams: 26 gives p0 to p25, each with a
    /// text of valueLength characters.
    /// </summary>
    private static JsonObject Event(string id, string name, int nParams = 1, int valueLength = 1) => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["params"] = new JsonObject(Enumerable.Range(0, nParams)
            .Select(i => KeyValuePair.Create($"p{i}", (JsonNode?)JsonValue.Create(new string('v', valueLength))))),
        ["userProperties"] = new JsonObject { ["user_retention"] = "3", ["playing_time"] = "1" },
        ["timeMs"] = 1000,
    };

    /// <summary>
    /// A JSON node can have one parent only, so an event object can go into one batch; to resend an
    /// event, build it again with the same id.
    /// </summary>
    private static StringContent Batch(params JsonObject[] events) => CloudServer.Json(new JsonObject { ["events"] = new JsonArray(events) });

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task ResentAnalyticsBatchIsStoredOnce(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var a = await s.SignedInAsync("dev-A");
        var r1 = JsonNode.Parse(await (await a.PostAsync("/v1/analytics/events",
            Batch(Event("e1", "FirstOpen_Game_Open"), Event("e2", "Camera_ImageTracking")))).Content.ReadAsStringAsync())!;
        Assert.Equal(2, (int)r1["stored"]!);
        // Resends e1 and e2 together with a new e3. Events are recognised by id, so one is stored,
        // two are reported as duplicates and the batch as a whole still succeeds.
        var r2 = JsonNode.Parse(await (await a.PostAsync("/v1/analytics/events",
            Batch(Event("e1", "FirstOpen_Game_Open"), Event("e2", "Camera_ImageTracking"), Event("e3", "loading_main_menu")))).Content.ReadAsStringAsync())!;
        Assert.Equal(1, (int)r2["stored"]!);
        Assert.Equal(2, (int)r2["duplicates"]!);
        var store = (Tavro.Cloud.Storage.CloudStore)s.App.Services.GetService(typeof(Tavro.Cloud.Storage.CloudStore))!;
        // Counts the rows themselves, so the test does not rely on the totals in the responses.
        Assert.Equal(3, await store.CountEventsAsync("dev-A"));
    }

    /// <summary>
    /// The first three rows go one past a limit: 41 characters in a name, 26 parameters, 101
    /// characters in a value. The last two are written out by hand because Event makes params an
    /// object of texts, and these need a number and an array.
    /// </summary>
    public static TheoryData<JsonObject, string> BadEvents => new()
    {
        { Event("e", new string('a', 41)), "longer than 40" },
        { Event("e", "ok", nParams: 26), "at most 25" },
        { Event("e", "ok", valueLength: 101), "longer than 100" },
        { Event("e", "1bad"), "must start with a letter" },
        { Event("e", "bad-name"), "must start with a letter" },
        { Event("", "ok"), "'id' is required" },
        { new JsonObject { ["id"] = "e", ["name"] = "ok", ["params"] = new JsonObject { ["n"] = 5 } }, "must be text" },
        { new JsonObject { ["id"] = "e", ["name"] = "ok", ["params"] = new JsonArray() }, "must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task AnalyticsLimitsGiveAClearErrorAndStoreNothing(JsonObject bad, string message)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var a = await s!.SignedInAsync("dev-A");
        // The valid event comes first on purpose: if events were stored as they were checked, it
        // would already be saved when the second one fails.
        var r = await a.PostAsync("/v1/analytics/events", Batch(Event("good", "FirstOpen_Game_Open"), bad));
        Assert.Equal(400, (int)r.StatusCode);
        var body = await r.Content.ReadAsStringAsync();
        // Events are counted from zero, so "event 1" is the second in the batch.
        Assert.Contains("event 1", body);
        Assert.Contains(message, body);
        var store = (Tavro.Cloud.Storage.CloudStore)s.App.Services.GetService(typeof(Tavro.Cloud.Storage.CloudStore))!;
        Assert.Equal(0, await store.CountEventsAsync("dev-A"));
    }

    /// <summary>
    /// The counterpart of BadEvents: exactly 40 characters, 25 parameters and 100 characters per
    /// value must pass, which pins the limits from both sides.
    /// </summary>
    [Fact]
    public async Task AnalyticsAtTheLimitsIsAccepted()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var a = await s!.SignedInAsync("dev-A");
        var r = await a.PostAsync("/v1/analytics/events", Batch(Event("e", new string('a', 40), nParams: 25, valueLength: 100)));
        Assert.Equal(200, (int)r.StatusCode);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task PublishedMessagesReachTheStream(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output, o => o.PublisherKey = "pub-key-for-test");
        if (s is null) return;
        var topic = "T" + Guid.NewGuid().ToString("N")[..8];
        using var a = await s.SignedInAsync("dev-A");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var resp = await a.GetAsync($"/v1/messages/{topic}/stream", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        Assert.Equal("text/event-stream", resp.Content.Headers.ContentType?.MediaType);
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(timeout.Token));
        // Wait for the subscription before publishing, or the message could be sent while nobody
        // is listening.
        Assert.Equal(": subscribed", await reader.ReadLineAsync(timeout.Token));

        // This client has no bearer token; publishing is decided by the X-Publisher-Key header. A
        // missing key and a wrong one both give 403.
        using var pub = s.Client();
        var msg = new JsonObject
        {
            ["notification"] = new JsonObject { ["title"] = "Hello", ["body"] = "New cards" },
            ["data"] = new JsonObject { ["k"] = "v" },
        };
        Assert.Equal(403, (int)(await pub.PostAsync($"/v1/messages/{topic}", CloudServer.Json(msg.DeepClone()), timeout.Token)).StatusCode);
        pub.DefaultRequestHeaders.Add("X-Publisher-Key", "wrong");
        Assert.Equal(403, (int)(await pub.PostAsync($"/v1/messages/{topic}", CloudServer.Json(msg.DeepClone()), timeout.Token)).StatusCode);
        // Add appends to a header that is already there, so the wrong key has to be removed first
        // or both values would be sent.
        pub.DefaultRequestHeaders.Remove("X-Publisher-Key");
        pub.DefaultRequestHeaders.Add("X-Publisher-Key", "pub-key-for-test");
        Assert.Equal(200, (int)(await pub.PostAsync($"/v1/messages/{topic}", CloudServer.Json(msg.DeepClone()), timeout.Token)).StatusCode);

        string? line;
        // Reads past stream lines that carry no data; the six characters of the "data: " prefix
        // are cut off below before the JSON is parsed.
        while ((line = await reader.ReadLineAsync(timeout.Token)) is not null && !line.StartsWith("data: ")) { }
        var got = JsonNode.Parse(line!["data: ".Length..])!;
        Assert.Equal("Hello", (string)got["notification"]!["title"]!);
        Assert.Equal("v", (string)got["data"]!["k"]!);
        // The published message has no "from"; the service adds it, built from the topic.
        Assert.Equal("/topics/" + topic, (string)got["from"]!);
    }

    [Theory]
    [InlineData("/v1/messages/bad topic/stream", 400)]
    [InlineData("/v1/messages/ok/stream", 401)]
    public async Task StreamNeedsATokenAndAValidTopic(string url, int status)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        // The 401 row uses a client without a token. The bad topic is requested with a valid one,
        // so that 400 can only be about the name.
        using var h = status == 401 ? s!.Client() : await s!.SignedInAsync("dev-A");
        Assert.Equal(status, (int)(await h.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task StoppingTheServiceEndsOpenStreams()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var a = await s!.SignedInAsync("dev-A");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var resp = await a.GetAsync("/v1/messages/news/stream", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(timeout.Token));
        Assert.Equal(": subscribed", await reader.ReadLineAsync(timeout.Token));
        // Stopped while the stream is still open; the read loop below then has to reach the end of
        // the stream.
        await s.App.StopAsync(timeout.Token);
        string? line;
        // A null line means the server closed the stream. If it stayed open, the read would be
        // cancelled after 20 seconds and the test would fail with that exception.
        while ((line = await reader.ReadLineAsync(timeout.Token)) is not null) { }
        Assert.False(timeout.IsCancellationRequested);
    }

    [Fact]
    public async Task HealthAnswers()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        // No sign-in, so the health check has to answer without a token.
        using var h = s!.Client();
        Assert.Contains("\"ok\"", await h.GetStringAsync("/health"));
    }
}
