/*
 * Checks how the game subscribes to a message topic and logs what arrives on it. Each test boots a
 * game against its own service through CloudGame and judges it by the captured log and the state
 * of CloudMessage. One waits for the subscription and then publishes as a separate HTTP client;
 * the other turns messaging off in the settings.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tavro.Service;

namespace Tavro.Game.Tests.Cloud;

[Collection("Log")]
public sealed class CloudMessageTests
{
    private const string PublisherKey = "test-publisher-key-0123456789abcdef";

    [Fact]
    public async Task AMessageOnTheTopicIsLoggedLineByLineWithoutTheToken()
    {
        await using var c = await CloudGame.StartAsync(settings: new Dictionary<string, string> { [CloudServices.TopicKey] = "News" },
            configure: o => o.PublisherKey = PublisherKey);
        Assert.True(c.PumpRealtime(() => c.Logs.Count("SubscribeAsync completed") > 0, TimeSpan.FromSeconds(20)), "not subscribed");

        using var h = c.Http();
        h.DefaultRequestHeaders.Add("X-Publisher-Key", PublisherKey);
        var msg = new JsonObject
        {
            ["notification"] = new JsonObject { ["title"] = "New cards", ["body"] = "Two lines\nin one" },
            ["data"] = new JsonObject { ["set"] = "Ember", ["count"] = "3" },
        };
        var r = await h.PostAsync("v1/messages/News", CloudGame.Json(msg));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // The count entry is the last line of the expected block, so once it appears the six lines
        // before it are in the log too.
        Assert.True(c.PumpRealtime(() => c.Logs.Count("  count: ") > 0, TimeSpan.FromSeconds(20)), "message not logged");
        var lines = c.Logs.Lines.Select(l => l.Text).SkipWhile(t => t != "Received a new message").Take(7).ToArray();
        Assert.Equal(["Received a new message", "title: New cards", "body: Two lines in one", "from: /topics/News", "data:", "  set: Ember", "  count: 3"], lines);
        Assert.True(CloudMessage.Instance!.isMessagingInitialized);
        // The whole capture is searched, not just the seven lines, so a key logged while
        // subscribing fails the test as well.
        Assert.DoesNotContain(c.Logs.Lines, l => l.Text.Contains("eyJ", StringComparison.Ordinal) || l.Text.Contains(PublisherKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task MessagingStaysOffWhenItsSettingIsOff()
    {
        await using var c = await CloudGame.StartAsync(settings: new Dictionary<string, string> { [Tavro.Config.GameSupporter.UseCloudMessageKey] = "false" });
        // Start-up has to finish first, or the two negative checks would pass merely because
        // nothing had run yet.
        Assert.True(c.Pump(() => c.CloudDone, 5));
        Assert.False(CloudMessage.Instance!.isMessagingInitialized);
        Assert.Equal(0, c.Logs.Count("SubscribeAsync"));
    }
}
