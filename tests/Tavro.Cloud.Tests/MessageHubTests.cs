/*
 * Tests topic subscriptions and message delivery at two levels. The first two tests call a
 * MessageHub directly, built with null, to check memory use and the allowance per device. The
 * others start a server and open streams over HTTP or take the hub from its services, where
 * TopicCount and Connections show what a client cannot see. The PostgreSQL test ends the hub's
 * database session and checks that it reconnects and still delivers.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tavro.Cloud.Messages;

namespace Tavro.Cloud.Tests;

public class MessageHubTests(ITestOutputHelper output)
{
    [Fact]
    public void TopicsSubscribedAndLeftLeaveTheHeapFlat()
    {
        var hub = new MessageHub(null);
        // Subscribes to and leaves 100,000 topics named from the given number on. The measured
        // round covers t100000 to t199999, none of them used in the warm-up, so an entry kept per
        // name would show as growth.
        void Round(int from)
        {
            for (int i = from; i < from + 100_000; i++)
            {
                var topic = "t" + i;
                // The allowance of 8 is not reached, because each subscription is given up before
                // the next is made.
                var ch = hub.TrySubscribe(topic, "dev-A", 8)!;
                hub.Unsubscribe(topic, "dev-A", ch);
            }
        }
        Round(0); // warm-up: JIT and pools
        // Forcing a full collection before both readings keeps plain garbage out of the
        // comparison.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Round(100_000);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(0, hub.TopicCount);
        output.WriteLine($"heap {before / 1024} KiB -> {after / 1024} KiB after 100,000 distinct topics");
        // Other tests of this assembly allocate meanwhile, so the figure is noisy; a kept entry per name (over a
        // kilobyte each when names leaked) would be more than 100 MiB here.
        Assert.True(after - before < 32 * 1024 * 1024, $"heap grew by {(after - before) / 1024} KiB");
    }

    [Fact]
    public void ADeviceHoldsABoundedNumberOfStreams()
    {
        var hub = new MessageHub(null);
        // The third argument is the allowance; these three subscriptions to one topic use up all
        // of dev-A's.
        var held = Enumerable.Range(0, 3).Select(i => hub.TrySubscribe("news", "dev-A", 3)).ToList();
        Assert.All(held, Assert.NotNull);
        // The allowance counts across topics, so a different topic is refused as well, with null
        // and not an exception.
        Assert.Null(hub.TrySubscribe("other", "dev-A", 3));
        // Another device has its own allowance, even on the same topic.
        Assert.NotNull(hub.TrySubscribe("news", "dev-B", 3));
        // Leaving one subscription frees a place, which the next line takes.
        hub.Unsubscribe("news", "dev-A", held[0]!);
        Assert.NotNull(hub.TrySubscribe("other", "dev-A", 3));
        // Four subscriptions are held, but on two topics, "news" and "other"; the count is of
        // topics.
        Assert.Equal(2, hub.TopicCount);
    }

    /// <summary>
    /// Status 0 marks the row that tests the length limit instead; its URL is not requested. In the
    /// third row %25 is an encoded percent sign.
    /// </summary>
    [Theory]
    [InlineData("/v1/messages/bad topic/stream", 400)]
    [InlineData("/v1/messages/-starts-with-dash/stream", 400)]
    [InlineData("/v1/messages/a%25b/stream", 400)]
    [InlineData("/v1/messages/ok/stream", 0)]
    public async Task TopicNamesFollowAShortPattern(string url, int status)
    {
        await using var s = await CloudServer.StartAsync("sqlite", output);
        using var h = await s!.SignedInAsync("dev-A");
        if (status == 0)
        {
            // 64 characters are fine, 65 are not.
            using var r64 = await h.GetAsync("/v1/messages/" + new string('a', 64) + "/stream", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(200, (int)r64.StatusCode);
            Assert.Equal(400, (int)(await h.GetAsync("/v1/messages/" + new string('a', 65) + "/stream")).StatusCode);
            return;
        }
        Assert.Equal(status, (int)(await h.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task StreamsBeyondTheDevicesAllowanceAre429AndClosedOnesAreForgotten()
    {
        await using var s = await CloudServer.StartAsync("sqlite", output, o => o.MaxStreamsPerDevice = 2);
        var hub = s!.App.Services.GetRequiredService<MessageHub>();
        using var h = await s.SignedInAsync("dev-A");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // ResponseHeadersRead returns once the headers arrive. The default would wait for the end
        // of the body, which an open stream does not reach. The third request can use the default
        // because a refusal is a complete response.
        var first = await h.GetAsync("/v1/messages/one/stream", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        using var second = await h.GetAsync("/v1/messages/two/stream", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        var third = await h.GetAsync("/v1/messages/three/stream", timeout.Token);
        Assert.Equal(429, (int)third.StatusCode);
        Assert.Contains("message streams", await third.Content.ReadAsStringAsync(timeout.Token));
        // The refused stream must not have left a topic behind.
        Assert.Equal(2, hub.TopicCount);

        first.Dispose(); // the client goes away
        // The server learns of the closed connection some time later, so the count is polled for
        // up to 15 seconds, on a pool thread because SpinUntil blocks its caller.
        Assert.True(await Task.Run(() => SpinWait.SpinUntil(() => hub.TopicCount == 1, TimeSpan.FromSeconds(15))), "topic kept after its last subscriber left");
        // The topic refused before now opens, so the closed stream gave its place back.
        using var again = await h.GetAsync("/v1/messages/three/stream", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        Assert.Equal(200, (int)again.StatusCode);
    }

    [PostgresFact]
    public async Task TheListenerReconnectsAfterItsDatabaseConnectionIsLost()
    {
        await using var s = await CloudServer.StartAsync("pg", output, o => o.PublisherKey = "pk");
        var hub = s!.App.Services.GetRequiredService<MessageHub>();
        // Must be set before the session is ended, so that the reconnect comes well within the
        // 30-second limit below.
        hub.ReconnectFirst = TimeSpan.FromMilliseconds(50);
        // The listener is already connected when StartAsync returns, which gives the later count
        // of 2 a fixed starting point.
        Assert.Equal(1, hub.Connections);
        var back = new TaskCompletionSource();
        // Attached before the session is ended, or a quick reconnect could go unseen. TrySetResult
        // also tolerates the event being raised again.
        hub.Listening += () => back.TrySetResult();

        // As a database restart does to it: the listener's session is ended from the server side.
        await using (var c = new NpgsqlConnection(s.PgConnection))
        {
            await c.OpenAsync();
            await using var kill = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @n", c);
            kill.Parameters.AddWithValue("n", hub.ListenerName!);
            // The listener is found by its application name, so other sessions are left alone.
            // With no matching session the scalar is null and the assertion fails.
            Assert.Equal(true, await kill.ExecuteScalarAsync());
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await back.Task.WaitAsync(timeout.Token);
        Assert.Equal(2, hub.Connections);

        // Subscribing and publishing after the reconnect shows that messages are delivered again,
        // not merely that a connection was opened.
        var ch = hub.TrySubscribe("after", "dev-A", 8)!;
        await hub.PublishAsync("after", "{\"messageId\":\"m1\"}", timeout.Token);
        Assert.Equal("{\"messageId\":\"m1\"}", await ch.Reader.ReadAsync(timeout.Token));
        Assert.Contains(s.Logs.Lines, l => l.Contains("lost its database connection"));
        Assert.Contains(s.Logs.Lines, l => l.Contains("reconnected"));
    }
}
