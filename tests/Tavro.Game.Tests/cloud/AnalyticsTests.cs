/*
 * Follows analytics events from SendEvent through the log and the waiting queue to the database of
 * a locally run service. CloudGame runs game and service together: Pump runs until a condition
 * holds, Run lets a set time pass, and Launch starts the game again with the same data. Tests
 * usually call Ready, send events, wait in Flushed and then read the rows back with Stored. Log
 * lines and stored rows are checked separately, because an event can be logged without reaching
 * the service.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.Game.Tests.Cloud;

[Collection("Log")]
public sealed class AnalyticsTests
{
    /// <summary>
    /// Waits for both the boot and the cloud start-up, then runs a little longer so that the boot's
    /// own events are out of the way before the test sends any.
    /// </summary>
    private static async Task<CloudGame> Ready(bool serviceUp = true)
    {
        var c = await CloudGame.StartAsync(serviceUp);
        Assert.True(c.Pump(() => c.BootDone && c.CloudDone), "boot did not finish");
        c.Run(1);
        return c;
    }

    /// <summary>The events the service stored, in the order they were received, with their parameters.</summary>
    private static List<(string Name, JsonObject Params)> Stored(CloudGame c)
    {
        var rows = new List<(string, JsonObject)>();
        // Opened read-only and without pooling, so the connection does not hold the service's file
        // once it is disposed.
        using var db = new SqliteConnection($"Data Source={Path.Combine(c.ServerDir, "cloud.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // The rowid settles the order of events received in the same millisecond, as those of one
        // batch may be.
        cmd.CommandText = "SELECT name, params FROM analytics_events ORDER BY received_ms, rowid";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), JsonNode.Parse(r.GetString(1))!.AsObject()));
        return rows;
    }

    /// <summary>Lets events just sent through their wait, then until the service has taken all of them.</summary>
    private static void Flushed(CloudGame c)
    {
        c.Run(0.1);
        Assert.True(c.Pump(() => TrackingLog.Instance!.PendingCount == 0, 5), "events were not sent");
    }

    /// <summary>
    /// Columns are the parameters, whether the two properties are added, the logged text and the
    /// stored keys. Parameters are read as name and value pairs and a last name without value is
    /// dropped: "a", "1", "b" leaves a = 1, and "odd" alone leaves nothing.
    /// </summary>
    public static TheoryData<string[], bool, string, string[]> Events => new()
    {
        { ["nameCard", "X"], true, "nameCard X user_retention 0 playing_time 0", ["nameCard", "user_retention", "playing_time"] },
        { ["a", "1", "b"], true, "a 1 user_retention 0 playing_time 0", ["a", "user_retention", "playing_time"] },
        { [], true, "user_retention 0 playing_time 0", ["user_retention", "playing_time"] },
        { ["a", "1", "b", "2"], false, "a 1 b 2", ["a", "b"] },
        { ["odd"], false, "", [] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public async Task ParametersArePairedAndTheTwoPropertiesFollow(string[] param, bool hasProperty, string logged, string[] names)
    {
        await using var c = await Ready();
        TrackingLog.SendEvent(EventTracking.Camera_ImageTracking, hasProperty, param);
        Flushed(c);

        // TrimEnd removes the space left when an event has no parameters.
        Assert.Equal(1, c.Logs.Count(("Event Camera_ImageTracking " + logged).TrimEnd()));
        var e = Assert.Single(Stored(c), s => s.Name == EventTracking.Camera_ImageTracking);
        Assert.Equal(names, e.Params.Select(p => p.Key));
    }

    [Fact]
    public async Task EventsQueuedBeforeTheStartUpLeaveOnceItIsOver()
    {
        await using var c = await CloudGame.StartAsync();
        // Stops as soon as the tracker exists, well before the cloud start-up is over, to send an
        // event in between.
        Assert.True(c.Game.RunUntil(() => TrackingLog.Instance != null, 1));
        TrackingLog.SendEvent(EventTracking.loading_main_menu, true);
        c.Game.Step(2);
        Assert.False(c.CloudDone);
        // While the start-up lasts, the event is not even logged; it is held back whole.
        Assert.Equal(0, c.Logs.Count("Event loading_main_menu"));
        Assert.True(c.Pump(() => c.CloudDone));
        c.Game.Step(2);
        Assert.Equal(1, c.Logs.Count("Event loading_main_menu user_retention "));
        Flushed(c);
        Assert.Contains(Stored(c), s => s.Name == EventTracking.loading_main_menu);
    }

    [Fact]
    public async Task WithTheServiceDownEventsAreDroppedButStillLogged()
    {
        await using var c = await Ready(serviceUp: false);
        TrackingLog.SendEvent(EventTracking.click_left_moto, true);
        c.Run(1);
        Assert.Equal(1, c.Logs.Count("Event click_left_moto not sent"));
        // The queue is empty because the event was given up, not because it was delivered.
        Assert.Equal(0, TrackingLog.Instance!.PendingCount);
    }

    [Fact]
    public async Task OverlongValuesAreCutAndTooManyParametersTrimmedSoTheBatchIsTaken()
    {
        await using var c = await Ready();
        // Makes 30 pairs, which with the two properties come to 32 parameters, and gives p0 a
        // value of 150 characters.
        var param = Enumerable.Range(0, 30).SelectMany(i => new[] { "p" + i, new string('v', i == 0 ? 150 : 3) }).ToArray();
        TrackingLog.SendEvent(EventTracking.select_moto, true, param);
        // A name of 41 characters goes out with the valid event. It must not be stored, nor cause
        // the service to refuse the batch that holds its neighbour.
        TrackingLog.SendEvent(new string('n', 41), true);
        Flushed(c);

        var e = Assert.Single(Stored(c), s => s.Name == EventTracking.select_moto);
        Assert.Equal(TrackingLog.MaxParams, e.Params.Count);
        Assert.Equal(TrackingLog.MaxValueLength, ((string)e.Params["p0"]!).Length);
        Assert.DoesNotContain(Stored(c), s => s.Name.Length > TrackingLog.MaxNameLength);
        Assert.Equal(0, c.Logs.Count("Analytics: a batch"));
    }

    [Fact]
    public async Task EventsUnsentAtQuitLeaveAtTheNextLaunchAndAreStoredOnce()
    {
        // The interval and batch size are set so high that events stay queued until the test calls
        // Flush.
        await using var c = await CloudGame.StartAsync(settings: new Dictionary<string, string>
        {
            [TrackingLog.FlushSecondsKey] = "100000",
            [TrackingLog.BatchSizeKey] = "500",
        });
        Assert.True(c.Pump(() => c.BootDone && c.CloudDone));
        c.Run(0.5);
        int waiting = TrackingLog.Instance!.PendingCount;
        Assert.True(waiting > 0);
        Assert.Empty(Stored(c));

        c.Launch();
        // The first launch left its unsent events in this file, and the second has not yet sent
        // them.
        Assert.True(File.Exists(Path.Combine(c.Game.DataDir, TrackingLog.PendingFile)));
        Assert.True(c.Pump(() => c.CloudDone));
        c.Run(0.5);
        TrackingLog.Instance!.Flush();
        c.Run(0.5);
        // The second launch's own events go too; each of the first launch is stored once.
        var stored = Stored(c);
        Assert.Equal(0, TrackingLog.Instance.PendingCount);
        // One session event from each launch, but a single first-open event: a 2 there would mean
        // the saved events were sent twice.
        Assert.Equal(2, stored.Count(s => s.Name == EventTracking.FirstSession_Game_Open));
        Assert.Equal(1, stored.Count(s => s.Name == EventTracking.FirstOpen_Game_Open));
        Assert.False(File.Exists(Path.Combine(c.Game.DataDir, TrackingLog.PendingFile)));
    }

    /// <summary>
    /// Covers text that is not JSON, a list whose items have the wrong shape, and an object where a
    /// list is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""[{"id": 5}, {"name": "x"}, 7]""")]
    [InlineData("""{"id": "a"}""")]
    public async Task ABrokenFileOfUnsentEventsIsDroppedWithALine(string content)
    {
        // The game is not started yet, so the broken file is in place when the launch looks for
        // it.
        await using var c = await CloudGame.StartAsync(launch: false);
        File.WriteAllText(Path.Combine(c.GameDir, TrackingLog.PendingFile), content);
        c.Launch();
        Assert.True(c.Pump(() => c.BootDone && c.CloudDone));
        Flushed(c);
        Assert.False(File.Exists(Path.Combine(c.GameDir, TrackingLog.PendingFile)));
        // The launch's own events still arrive, so the bad file did not stop the queue.
        Assert.Contains(Stored(c), s => s.Name == EventTracking.FirstOpen_Game_Open);
    }

    private static readonly string[] FirstOpenOfABoot =
        [EventTracking.FirstOpen_Game_Open, EventTracking.FirstOpen_ZentaScreen_Display, EventTracking.FirstOpen_LoadingScreen_Display];

    [Fact]
    public async Task FirstOpenEventsAreSentOncePerInstallAgainAfterThePreferencesAreCleared()
    {
        await using var c = await Ready();
        c.Launch();
        Assert.True(c.Pump(() => c.BootDone && c.CloudDone));
        c.Run(1);
        // Of three launches, the second finds the first-open marks and sends none; clearing them
        // here makes the third send them again, hence 2 of each.
        Prefs.DeleteAll();
        c.Launch();
        Assert.True(c.Pump(() => c.BootDone && c.CloudDone));
        c.Run(1);
        Flushed(c);

        var stored = Stored(c);
        foreach (var name in FirstOpenOfABoot)
        {
            // Accepts the bare name or the name and a space, so that a longer event name with the
            // same beginning is not counted.
            Assert.Equal(2, c.Logs.Lines.Count(l => l.Text == $"Event {name}" || l.Text.StartsWith($"Event {name} ", StringComparison.Ordinal)));
            Assert.Equal(2, stored.Count(s => s.Name == name));
        }
        // Once per launch, and the extra one of every boot.
        Assert.Equal(3, stored.Count(s => s.Name == EventTracking.FirstSession_Game_Open));
        // Three launches with two screen events each make 6.
        Assert.Equal(6, stored.Count(s => s.Name == EventTracking.FirstSession_ZentaScreen_Display));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OncePerInstallAndOncePerLaunchHelpers(bool alreadySet, bool sent)
    {
        using var g = new GameHost(boot: false);
        using var logs = new LogCapture();
        // Stands for an install that has sent the event before; the same row starts the session
        // flag as true.
        if (alreadySet) Prefs.SetInt(EventTracking.FirstOpen_Car_Move, 1);
        Assert.Equal(sent, TrackingLog.SendFirstOpen(EventTracking.FirstOpen_Car_Move));
        Assert.Equal(1, Prefs.GetInt(EventTracking.FirstOpen_Car_Move));
        // The first call has set the mark whichever row is running, so a second must refuse.
        Assert.False(TrackingLog.SendFirstOpen(EventTracking.FirstOpen_Car_Move));

        bool flag = alreadySet;
        Assert.Equal(sent, TrackingLog.SendFirstSession(ref flag, EventTracking.FirstSession_Car_Move));
        // The flag is passed by reference and ends up true whether or not the event was sent.
        Assert.True(flag);
        // No boot ran here, so the helpers log at once without waiting for a start-up. The refused
        // second call adds no line.
        Assert.Equal(sent ? 1 : 0, logs.Count("Event FirstOpen_Car_Move"));
        Assert.Equal(sent ? 1 : 0, logs.Count("Event FirstSession_Car_Move"));
    }
}
