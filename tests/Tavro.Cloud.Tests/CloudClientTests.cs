/*
 * Tests CloudClient against a running CloudServer, or against an address or handler that never
 * answers. Most tests build the client through the Client helper, which replaces its waiting
 * between retries, and can pass a CountingHandler to count requests and a ManualClock to age
 * tokens. Failures are expected as result values with a status and an error text, not as
 * exceptions. Client and server have separate clocks, so a token can be expired for one and still
 * valid for the other.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tavro.Service;

namespace Tavro.Cloud.Tests;

/// <summary>Counts what goes out, and can stand in for a service that never answers.</summary>
public sealed class CountingHandler(bool hang = false) : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>
    /// Number of requests that reached the handler, retries and sign-ins included. It is a field
    /// because Interlocked needs a reference to it, and a test may reset it between phases.
    /// </summary>
    public int Sent;
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // Counted before sending, so that requests which fail or hang are included.
        Interlocked.Increment(ref Sent);
        if (!hang) return await base.SendAsync(request, ct);
        // This task ends only through cancellation, so the caller's timeout has to end the
        // request. Continuations run asynchronously so that they do not run inside the cancelling
        // call.
        var never = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using (ct.Register(() => never.TrySetCanceled(ct)))
            return await never.Task;
    }
}

public class CloudClientTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds a client whose retry waits finish at once: the delay function notes the requested
    /// time in the list, if there is one, and returns a completed task. Retry tests thus run
    /// quickly and can still check the planned waits.
    /// </summary>
    private static CloudClient Client(Uri at, TimeProvider? clock = null, HttpMessageHandler? handler = null, List<TimeSpan>? delays = null,
        TimeSpan? timeout = null) =>
        new(new CloudClientOptions { BaseAddress = at, RequestTimeout = timeout ?? TimeSpan.FromSeconds(10) }, handler, clock,
            (d, _) => { lock (delays ?? []) delays?.Add(d); return Task.CompletedTask; });

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task ProfileAndLeaderboardRoundTrip(string backend)
    {
        await using var s = await CloudServer.StartAsync(backend, output);
        if (s is null) return;
        using var c = Client(s.BaseAddress);
        var signIn = await c.SignInDevice("dev-A");
        Assert.True(signIn.Ok);
        Assert.Equal(c.Uid, signIn.Value!.Uid);

        // An absent node is a success with a null value, not an error, so callers must check both
        // Ok and the inner Value.
        var missing = await c.GetNode("up/dev-A");
        Assert.True(missing.Ok);
        Assert.Null(missing.Value!.Value);

        var w = await c.Patch(new Dictionary<string, JsonNode?>
        {
            ["/up/dev-A"] = new JsonObject { ["data"] = "{\"Gold\":1}" },
            ["/bs/dev-A"] = new JsonObject { ["sc"] = 40, ["uid"] = "Ann" },
        });
        Assert.True(w.Ok, w.Error);
        var node = await c.GetNode("/up/dev-A");
        Assert.Equal("{\"Gold\":1}", (string)node.Value!.Value!["data"]!);
        // A write guarded by an ETag. The first attempt matches and changes the node, which
        // outdates the tag, so the identical second attempt is refused with 412.
        var guarded = new Dictionary<string, JsonNode?> { ["/up/dev-A"] = new JsonObject { ["data"] = "{\"Gold\":2}" } };
        Assert.True((await c.Patch(guarded, node.Value.ETag)).Ok);
        Assert.Equal(412, (await c.Patch(guarded, node.Value.ETag)).Status);

        // The session belongs to dev-A; writing below another device's id gives 403 with a
        // readable reason.
        var refused = await c.Patch(new Dictionary<string, JsonNode?> { ["/up/dev-B"] = new JsonObject { ["data"] = "" } });
        Assert.Equal(403, refused.Status);
        Assert.Contains("another device", refused.Error);

        using var other = Client(s.BaseAddress);
        await other.SignInDevice("dev-B");
        await other.Patch(new Dictionary<string, JsonNode?> { ["/bs/dev-B"] = new JsonObject { ["sc"] = 70, ["uid"] = "Bo" } });
        // Results come in ascending order of "sc", with the best last: 40 for the first client,
        // then 70 for the other.
        var top = await c.QueryLastN("bs", "sc", 10);
        Assert.True(top.Ok);
        Assert.Equal(new[] { c.Uid, other.Uid }, top.Value!.Select(kv => kv.Key));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task ConfigEventsAndMessages(string backend)
    {
        // The publisher key set here has to equal the X-Publisher-Key header sent with the message
        // further down.
        await using var s = await CloudServer.StartAsync(backend, output, o => o.PublisherKey = "pk");
        if (s is null) return;
        using var c = Client(s.BaseAddress);
        await c.SignInDevice("dev-A");

        var f1 = await c.FetchConfig();
        Assert.Equal(ConfigFetchStatus.Success, f1.Status);
        Assert.Equal("1.0.0", f1.Values["LastesVersion_Android"]);
        // A second fetch straight away is held back for 60 seconds. The server's clock stands
        // still, so the end of the wait can be checked exactly, to the millisecond.
        var f2 = await c.FetchConfig();
        Assert.Equal(ConfigFetchStatus.Throttled, f2.Status);
        Assert.Equal(s.Clock.GetUtcNow().AddSeconds(60).ToUnixTimeMilliseconds(), f2.ThrottledUntil!.Value.ToUnixTimeMilliseconds());

        var batch = new[]
        {
            new CloudEvent(CloudEvent.NewId(), "Camera_ImageTracking", [KeyValuePair.Create("nameCard", "Ember Fox")],
                new Dictionary<string, string> { ["user_retention"] = "0", ["playing_time"] = "0" }, 1),
        };
        Assert.Equal(1, (await c.PostEvents(batch)).Value);
        // The same batch again stores nothing: the service recognises the event by its Id. That is
        // what lets PostEvents be retried without counting an event twice.
        Assert.Equal(0, (await c.PostEvents(batch)).Value);
        // 41 characters, one over the limit of 40. The fresh Id rules out that the event is
        // dropped as a duplicate before its name is checked.
        var tooLong = new[] { batch[0] with { Id = CloudEvent.NewId(), Name = new string('x', 41) } };
        var bad = await c.PostEvents(tooLong);
        Assert.Equal(400, bad.Status);
        Assert.Contains("longer than 40", bad.Error);

        var topic = "T" + Guid.NewGuid().ToString("N")[..8];
        // Bounds each wait below to 20 seconds in total and later serves to end the subscription.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var subscribed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var got = new TaskCompletionSource<CloudMessageData>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listening = c.SubscribeTopic(topic, m => got.TrySetResult(m), ok => { if (ok) subscribed.TrySetResult(); }, stop.Token);
        // Publishing has to wait until the subscription reports that it is connected; a message
        // sent earlier could miss the listener.
        await subscribed.Task.WaitAsync(stop.Token);
        using var pub = s.Client();
        pub.DefaultRequestHeaders.Add("X-Publisher-Key", "pk");
        await pub.PostAsync($"/v1/messages/{topic}",
            CloudServer.Raw("{\"notification\":{\"title\":\"T\",\"body\":\"B\",\"channelId\":\"ch\"},\"link\":\"https://example.invalid/x\",\"data\":{\"a\":\"1\",\"b\":\"2\"}}"));
        var m = await got.Task.WaitAsync(stop.Token);
        Assert.Equal(("T", "B", "ch", "https://example.invalid/x"), (m.Title, m.Body, m.ChannelId, m.Link));
        Assert.Equal(new[] { "a", "b" }, m.Data.Select(kv => kv.Key));
        Assert.Equal("/topics/" + topic, m.From);
        stop.Cancel();
        // Cancelling must end the subscription quietly: an exception from this await would fail
        // the test.
        await listening;
    }

    /// <summary>
    /// Who notices the expiry. With ClientKnows both clocks move and the client can renew
    /// beforehand; with OnlyServerKnows it still believes in its token and learns of the expiry
    /// from the refusal.
    /// </summary>
    public enum Expiry { ClientKnows, OnlyServerKnows }

    [Theory]
    [InlineData(Expiry.ClientKnows)]
    [InlineData(Expiry.OnlyServerKnows)]
    public async Task ExpiredTokenIsRenewedWithoutTheCallerNoticing(Expiry which)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        var clientClock = new ManualClock();
        var lines = new ConcurrentQueue<string>();
        using var listen = Tavro.Engine.Log.Listen((_, l) => lines.Enqueue(l));
        using var c = Client(s!.BaseAddress, clientClock);
        await c.SignInDevice("dev-A");
        // Two hours, well past the token's lifetime of 3600 seconds.
        s.Clock.Advance(TimeSpan.FromHours(2));
        if (which == Expiry.ClientKnows) clientClock.Advance(TimeSpan.FromHours(2));
        var r = await c.GetNode("up/dev-A");
        Assert.True(r.Ok, r.Error);
        Assert.True((await c.Patch(new Dictionary<string, JsonNode?> { ["/up/dev-A"] = new JsonObject { ["data"] = "x" } })).Ok);
        var all = string.Join("\n", lines) + string.Join("\n", s.Logs.Lines);
        // An encoded JWT header begins with these letters, so their absence shows that neither
        // side logged an id token during the renewal.
        Assert.DoesNotContain("eyJ", all);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is stopped again, so a connection
    /// to the returned number finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Each name must have an arm in Run, which throws ArgumentException for an unknown one. The
    /// number includes the first try, so 4 means one request and three retries.
    /// </summary>
    public static TheoryData<string, int> Attempts => new()
    {
        // operation, requests sent when nothing answers (3 retries for the safe ones)
        { "GetNode", 4 },
        { "QueryLastN", 4 },
        { "PostEvents", 4 },
        { "Patch", 1 },
        { "FetchConfig", 1 },
    };

    /// <summary>
    /// Brings the operations to one result type. FetchConfig reports its own status, so any outcome
    /// but Success is turned into a failed result with status 0.
    /// </summary>
    private static async Task<CloudResult> Run(CloudClient c, string op) => op switch
    {
        "GetNode" => await c.GetNode("up/dev-A"),
        "QueryLastN" => await c.QueryLastN("bs", "sc", 10),
        "PostEvents" => await c.PostEvents([new CloudEvent("e1", "loading_main_menu", [], new Dictionary<string, string>(), 0)]),
        "Patch" => await c.Patch(new Dictionary<string, JsonNode?> { ["/up/dev-A"] = new JsonObject() }),
        "FetchConfig" => (await c.FetchConfig()) is var f && f.Status == ConfigFetchStatus.Success ? new CloudResult(true, 200, null) : new CloudResult(false, 0, f.Error),
        _ => throw new ArgumentException(op),
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task OnlySafeRequestsAreRetriedWithBackoff(string op, int expected)
    {
        // Sign in against a live service, then stop it: every later request finds nobody listening.
        await using var s = await CloudServer.StartAsync("sqlite", output);
        var handler = new CountingHandler();
        var delays = new List<TimeSpan>();
        using var c = Client(s!.BaseAddress, handler: handler, delays: delays);
        Assert.True((await c.SignInDevice("dev-A")).Ok);
        await s.App.StopAsync();
        // The sign-in went through the same handler; without the reset it would be counted as one
        // of the operation's requests.
        handler.Sent = 0;
        var r = await Run(c, op);
        Assert.False(r.Ok);
        Assert.Equal(expected, handler.Sent);
        // There is one wait between two tries, so 4 requests make 3 delays. For Patch and
        // FetchConfig the list stays empty and the loop has nothing to compare.
        Assert.Equal(expected - 1, delays.Count);
        // Exponential with jitter in [0.5, 1]: never shorter than the delay before.
        for (int i = 1; i < delays.Count; i++) Assert.True(delays[i] >= delays[i - 1]);
    }

    [Fact]
    public async Task ServiceDownIsAFailureNotAnException()
    {
        using var c = Client(new Uri($"http://127.0.0.1:{FreePort()}/"));
        var r = await c.SignInDevice("dev-A");
        Assert.False(r.Ok);
        Assert.True(r.Unreachable);
        Assert.False(c.IsSignedIn);
        // Even without a session, a read returns a result marked unreachable and does not throw.
        Assert.True((await c.GetNode("up/x")).Unreachable);
    }

    [Fact]
    public async Task ExpiredTokenWithTheServiceDownIsReportedAsUnreachable()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        var clock = new ManualClock();
        using var c = Client(s!.BaseAddress, clock);
        Assert.True((await c.SignInDevice("dev-A")).Ok);
        await s.App.StopAsync();
        // Only the client's clock moves. The client has to renew its token first, finds no
        // service, and must report that as unreachable, not as a rejected sign-in.
        clock.Advance(TimeSpan.FromHours(2));
        var r = await c.GetNode("up/dev-A");
        Assert.True(r.Unreachable, $"status {r.Status}");
    }

    [Fact]
    public async Task EveryRequestHasATimeout()
    {
        // The hanging handler never passes the request on, so the address is not contacted and
        // only the 100 ms limit can end the call. One request in the count shows that a timed-out
        // sign-in is not repeated.
        var handler = new CountingHandler(hang: true);
        using var c = Client(new Uri("http://127.0.0.1:9/"), handler: handler, timeout: TimeSpan.FromMilliseconds(100));
        var r = await c.SignInDevice("dev-A");
        Assert.False(r.Ok);
        Assert.Equal("timed out", r.Error);
        Assert.Equal(1, handler.Sent);
    }

    [Fact]
    public void MessagesThatCannotBeReadAreSkipped()
    {
        Assert.Null(CloudClient.ParseMessage("{not json"));
        Assert.Null(CloudClient.ParseMessage("[1]"));
        // A value that is not text is kept in its written form, so the number 5 arrives as "5",
        // and a missing title stays null.
        var m = CloudClient.ParseMessage("{\"data\":{\"n\":5}}")!;
        Assert.Equal("5", m.Data.Single().Value);
        Assert.Null(m.Title);
    }

    [Fact]
    public async Task TheGameKeepsItsSecretPrivateAndOnlyItSignsTheDeviceIn()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        var folder = Directory.CreateTempSubdirectory("tavro-secret-").FullName;
        var lines = new List<string>();
        // Log lines may arrive from other threads, so both the listener and the checks below lock
        // the list.
        using var listen = Tavro.Engine.Log.Listen((_, m) => { lock (lines) lines.Add(m); });
        try
        {
            // Only the secret store differs between the clients, so their different outcomes come
            // from the stored secret alone.
            CloudClient Make(IDeviceSecretStore store) =>
                new(new CloudClientOptions { BaseAddress = s!.BaseAddress, Secrets = store }, null, null, (_, _) => Task.CompletedTask);
            using (var first = Make(new DeviceSecretFile(folder)))
                Assert.True((await first.SignInDevice("dev-A")).Ok);
            var file = Path.Combine(folder, DeviceSecretFile.FileName);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The real secret is read from the file so that the log checks at the end search for
            // the actual value.
            var secret = (string)JsonNode.Parse(File.ReadAllText(file))!["secret"]!;
            // A new instance on the same folder has to read the id from disk, which shows that it
            // is stored along with the secret.
            Assert.Equal("dev-A", new DeviceSecretFile(folder).StoredDeviceId());

            // The next launch (same data folder) signs in; another machine that only knows the id does not.
            using (var next = Make(new DeviceSecretFile(folder)))
                Assert.True((await next.SignInDevice("dev-A")).Ok);
            // The in-memory store starts without the secret, as on another machine. The sign-in
            // gets 401, no session is opened, and a later read reports 401 as well.
            using (var thief = Make(new MemoryDeviceSecrets()))
            {
                var r = await thief.SignInDevice("dev-A");
                Assert.Equal(401, r.Status);
                Assert.False(thief.IsSignedIn);
                Assert.Equal(401, (await thief.GetNode("up/dev-A")).Status);
            }
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains("registered with another secret"));
                Assert.DoesNotContain(lines, l => l.Contains(secret));
            }
            Assert.DoesNotContain(s!.Logs.Lines, l => l.Contains(secret));
        }
        finally { Directory.Delete(folder, true); }
    }
}
