/*
 * Checks the profile's way between game and cloud during the boot: sign-in, one read of the stored
 * copy, and the write back. Further tests take the service away, let it hang, or pass ids that
 * cannot sign in, and expect the boot to go on with the local profile or the caller to get one
 * failure answer. Times are measured on the game clock, which moves only as frames are stepped.
 * The last theory tests DatabaseHelper.DataText alone, without a game.
 */
using System.Text.Json.Nodes;
using Lumeno.Manager;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Game.Tests.Cloud;

[Collection("Log")]
public sealed class ProfileSyncTests
{
    private static string Device => Platform.DeviceUniqueIdentifier;

    /// <summary>
    /// The profile is stored as text inside the data child, so its quotes are escaped in the node
    /// and plain in the expected text. It comes back unchanged: 5.0 does not become 5.
    /// </summary>
    public static TheoryData<string?, string> StoredCopies => new()
    {
        // no node at all, a node whose data is empty, a stored copy
        { null, "" },
        { """{"data": ""}""", "" },
        { """{"data": "{\"Id\":\"someone\",\"Gold\":5.0}"}""", """{"Id":"someone","Gold":5.0}""" },
    };

    [Theory]
    [MemberData(nameof(StoredCopies))]
    public async Task BootReadsTheCloudCopyOnceAndWritesTheProfileBack(string? stored, string expectedText)
    {
        // The service starts without the game, so that the stored copy is in place before the boot
        // reads it.
        await using var c = await CloudGame.StartAsync(launch: false);
        if (stored != null) await c.Write(Device, "up/" + Device, JsonNode.Parse(stored)!);
        c.Launch();

        Assert.True(c.Pump(() => c.BootDone), "boot did not reach the camera");
        Assert.Equal(1, c.Logs.Count("Loading success: "));
        // Together with the count above, this means that the one load there was succeeded; a
        // second, failed load would raise only the first count.
        Assert.Equal(1, c.Logs.Count("Loading success: True____" + expectedText));
        Assert.Equal(1, c.Logs.Count("User signed in successfully: "));
        Assert.True(c.Db.IsDoneAuth && c.Db.IsAuthSuccess);

        // The write back may still be under way when the camera scene shows, so it gets another
        // second.
        c.Run(1);
        var node = await c.Read("up/" + Device);
        var data = (string)node!["data"]!;
        Assert.Equal(GameModel.Instance.IdUser, (string)JsonNode.Parse(data)!["Id"]!);
        Assert.Single(node.AsObject());
    }

    [Fact]
    public async Task ServiceDownLeadsTheBootToTheLocalProfileAtOnce()
    {
        const double wait = 5;
        await using var c = await CloudGame.StartAsync(serviceUp: false,
            settings: new Dictionary<string, string> { [BootGame.BootGame.SettingLoginTimeout] = "5" });

        double start = c.Game.Host.Clock.Now;
        // The limit lies beyond the login wait, so a boot that sits out the full wait still ends
        // here and is caught by the range check below.
        Assert.True(c.Pump(() => c.BootDone, wait + 5), "boot did not go on");
        // The failed start-up check answers the sign-in at once; the boot does not sit out its wait.
        Assert.InRange(c.Game.Host.Clock.Now - start, 1, wait);
        Assert.Equal(1, c.Logs.Count("Could not resolve all cloud dependencies"));
        Assert.Equal(1, c.Logs.Count("Loading success: "));
        Assert.Equal(1, c.Logs.Count("Loading success: False____"));
        Assert.False(c.Db.IsDoneAuth);
        Assert.False(CloudHelper.Instance!.cloudReady);

        // The push after the local load is dropped: nothing was signed in.
        c.Db.PostUserProfile(Device, "{}");
        c.Run(0.5);
        Assert.Equal(0, c.Logs.Count("Profile write failed"));
        // The push is stopped before any request is made, which is why it leaves this line and no
        // write failure.
        Assert.Equal(1, c.Logs.Count("Profile not sent to the cloud: not signed in"));
    }

    [Fact]
    public async Task AServiceThatNeverAnswersIsCoveredByTheBootsWait()
    {
        // The request timeout of 120 seconds is far above this wait of 3, so it must be the boot's
        // own limit that ends the waiting, between 3 and 6 seconds after the start.
        const double wait = 3;
        await using var c = await CloudGame.StartAsync(serviceUp: false, silent: true, settings: new Dictionary<string, string>
        {
            [BootGame.BootGame.SettingLoginTimeout] = "3",
            [Service.CloudServices.TimeoutKey] = "120",
        });

        // Requests hang here, so the frames run on without waiting for them.
        double start = c.Game.Host.Clock.Now;
        Assert.True(c.Game.RunUntil(() => c.BootDone, wait + 5), "boot did not go on after its wait");
        Assert.InRange(c.Game.Host.Clock.Now - start, wait, wait + 3);
        Assert.Equal(1, c.Logs.Count("Loading success: "));
        Assert.Equal(1, c.Logs.Count("Loading success: False____"));
        // The start-up check is still hanging, so initialisation has not finished although the
        // boot has moved on.
        Assert.False(CloudHelper.Instance!.doneInit);
    }

    [Fact]
    public async Task DoneInitComesOneSecondAfterTheCheck()
    {
        await using var c = await CloudGame.StartAsync();
        Assert.True(c.Pump(() => CloudHelper.Instance is { cloudReady: true }, 5));
        double ready = c.Game.Host.Clock.Now;
        Assert.False(CloudHelper.Instance!.doneInit);
        Assert.True(c.Pump(() => c.CloudDone, 5));
        // The clock advances in whole frames, so the one-second delay is checked with a margin.
        Assert.InRange(c.Game.Host.Clock.Now - ready, 0.95, 1.1);
        Assert.Equal(1, c.Logs.Count("Cloud backend is ready"));
    }

    /// <summary>
    /// The first two ids are turned away before a request is sent; the long one reaches the
    /// service, which answers 400. The caller sees the same failure in each case.
    /// </summary>
    [Theory]
    [InlineData("bad/id", "Sign-in skipped")]
    [InlineData("", "Sign-in skipped")]
    // longer than the service takes as a key
    [InlineData("a-device-id-far-too-long-for-the-service-a-device-id-far-too-long-for-the-service-a-device-id-far-too-long-for-the-service-0123456789", "Anonymous sign-in failed: 400")]
    public async Task ASignInThatCannotHappenAnswersFailureOnce(string id, string line)
    {
        await using var c = await CloudGame.StartAsync();
        Assert.True(c.Pump(() => c.BootDone));
        var answers = new List<(bool, string)>();
        c.Db.LoginAnonymous(id, (ok, text) => answers.Add((ok, text)));
        // Runs on for a full second so that a second answer would show up in the list.
        c.Run(1);
        Assert.Equal([(false, "")], answers);
        Assert.Equal(1, c.Logs.Count(line));
    }

    /// <summary>
    /// A string gives its bare content, other values their compact JSON text: {"a": 1} becomes
    /// {"a":1} and 12 becomes "12". A missing node or child gives empty text.
    /// </summary>
    public static TheoryData<string?, string> DataNodes => new()
    {
        { null, "" },
        { "{}", "" },
        { """{"other": 1}""", "" },
        { """{"data": "text"}""", "text" },
        { """{"data": {"a": 1}}""", """{"a":1}""" },
        { """{"data": 12}""", "12" },
    };

    [Theory]
    [MemberData(nameof(DataNodes))]
    public void TheDataChildIsReadAsText(string? node, string expected) =>
        Assert.Equal(expected, DatabaseHelper.DataText(node == null ? null : JsonNode.Parse(node)));
}
