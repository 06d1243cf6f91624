/*
 * Tests how LocalPushManager schedules reminders when the game goes to the background, cancels
 * them on return and passes clicks on. PushFixture joins a host, a recording shade and a hand-set
 * local clock, with the static LocalNotification between them. Two clocks run apart: Game.Advance
 * carries the manager through its one-second start, while assigning Now decides which
 * notifications are due and the next Game.Step delivers them. A test that needs the channel set up
 * calls Started before it does anything else.
 */
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Game.Tests.Services;

/// <summary>A headless host, a recording shade and a manual local clock starting at <see cref="Start"/>.</summary>
public sealed class PushFixture : IDisposable
{
    public readonly GameHost Game = new(boot: false);
    public readonly RecordingNotificationService Shade;
    /// <summary>
    /// Read through lambdas at each use, so assigning it moves time for both the scheduler and the
    /// manager without a frame passing.
    /// </summary>
    public DateTime Now;
    public readonly DateTime Start;
    public readonly LocalPushManager Push;
    public int WindowRaised;

    public PushFixture(DateTime start, bool serviceAvailable = true, params LocalPushData[] reminders)
    {
        Start = Now = start;
        Shade = new RecordingNotificationService { Available = serviceAvailable };
        // LocalNotification and WindowAttention are static: what is installed here outlives the
        // fixture unless Dispose clears it, and would then leak into the next test.
        LocalNotification.Use(Shade, () => Now);
        WindowAttention.Handler = () => WindowRaised++;
        Push = new GameObject("Push").AddComponent(new LocalPushManager { Now = () => Now });
        Push.listData = reminders;
        Push.notificationTitle = "Tavro";
        Push.notificationChannel = "reminders";
        Push.MonthlyRecallMessage = "monthly";
        Push.DailyRecallMessage = "daily";
    }

    /// <summary>Past the one-second start, so the channel is set up.</summary>
    public PushFixture Started()
    {
        Game.Advance(1.1);
        Assert.True(Push.Inited);
        return this;
    }

    /// <summary>
    /// Queries the scheduler anew on each read. Tests sort by id before comparing, so they do not
    /// depend on the scheduler's order.
    /// </summary>
    public IEnumerable<(int id, DateTime at, string text)> Pending =>
        LocalNotification.Scheduler.Pending.Select(n => (n.Id, n.FireAt, n.Body));

    public void Background(bool paused) => Game.Host.SetPaused(paused);

    public void Dispose()
    {
        Game.Dispose();
        WindowAttention.Handler = null;
        LocalNotification.Reset();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the lines and counts
/// taken by LogCapture from mixing with those of another class in it.
/// </summary>
[Collection("Log")]
public sealed class LocalPushManagerTests
{
    private static readonly DateTime Dec20Evening = new(2026, 12, 20, 18, 30, 0);

    [Fact]
    public void AReminderAlreadyPastIsSkippedAndTheMonthlyAndDailyOnesStillCome()
    {
        using var f = new PushFixture(Dec20Evening, true,
            new LocalPushData(2, TimeType.Hour, "two hours"), new LocalPushData(5, TimeType.Hour, "five hours")).Started();
        // It is now 21:30: the two-hour reminder (20:30) has passed, the five-hour one (23:30) has
        // not. The skipped entry still uses up id 0, so the remaining ids start at 1.
        f.Now = f.Start.AddHours(3);
        f.Background(true);
        Assert.Equal(
            [(1, f.Start.AddHours(5), "five hours"), (2, new DateTime(2027, 1, 1), "monthly"), (3, new DateTime(2026, 12, 21, 20, 0, 0), "daily")],
            f.Pending.OrderBy(p => p.id));
    }

    [Fact]
    public void GoingToTheBackgroundTwiceSchedulesOnce()
    {
        using var log = new LogCapture();
        using var f = new PushFixture(Dec20Evening, true, new LocalPushData(1, TimeType.Day, "tomorrow")).Started();
        f.Background(true);
        // Neither a direct call nor a second pause may add to the schedule: three creations are
        // logged, for the reminder (0), the monthly (1) and the daily (2) notification.
        f.Push.CreateDailyNotifications();
        f.Background(true);
        Assert.Equal(3, log.Count("Create notification: "));
        Assert.Equal([0, 1, 2], f.Pending.Select(p => p.id).Order());
    }

    /// <summary>
    /// Edge cases: a morning pause still waits for the next day's 20:00; on 31 January the monthly
    /// notification comes before the daily one; 2028 has a 29 February; and a pause exactly at a
    /// month's start aims at the following month.
    /// </summary>
    [Theory]
    [InlineData("2026-12-20 21:30", "2026-12-21 20:00", "2027-01-01 00:00")]
    [InlineData("2026-12-20 07:00", "2026-12-21 20:00", "2027-01-01 00:00")]
    [InlineData("2027-01-31 23:59", "2027-02-01 20:00", "2027-02-01 00:00")]
    [InlineData("2028-02-28 12:00", "2028-02-29 20:00", "2028-03-01 00:00")]
    [InlineData("2027-06-01 00:00", "2027-06-02 20:00", "2027-07-01 00:00")]
    public void DailyComesAtEightTheNextDayAndMonthlyAtTheNextMonthsStart(string background, string daily, string monthly)
    {
        var at = DateTime.Parse(background, System.Globalization.CultureInfo.InvariantCulture);
        // Starting five minutes earlier and then moving Now shows that both times are worked out
        // from the moment of the pause, not from the start. With no reminders the monthly one gets
        // id 0 and the daily one id 1.
        using var f = new PushFixture(at.AddMinutes(-5)).Started();
        f.Now = at;
        f.Background(true);
        Assert.Equal([(0, DateTime.Parse(monthly, System.Globalization.CultureInfo.InvariantCulture), "monthly"),
                      (1, DateTime.Parse(daily, System.Globalization.CultureInfo.InvariantCulture), "daily")],
            f.Pending.OrderBy(p => p.id));
    }

    [Fact]
    public void ComingBackCancelsEverythingAndTheNextStaySchedulesAgain()
    {
        using var log = new LogCapture();
        using var f = new PushFixture(Dec20Evening, true, new LocalPushData(30, TimeType.Min, "soon")).Started();
        f.Background(true);
        Assert.Equal(3, f.Pending.Count());
        f.Background(false);
        Assert.Empty(f.Pending);
        // One cancellation belongs to the set-up a second after the start, which the log also
        // caught; taking it off leaves the one made by coming back.
        Assert.Equal(1, log.Count("CancelAllNotifications") - 1);
        f.Background(true);
        Assert.Equal(3, f.Pending.Count());
    }

    /// <summary>
    /// Amounts may be fractions of their unit: 1.5 minutes is 90 seconds and half an hour is 1800.
    /// </summary>
    [Theory]
    [InlineData(TimeType.Second, 90, 90)]
    [InlineData(TimeType.Min, 1.5f, 90)]
    [InlineData(TimeType.Hour, 0.5f, 1800)]
    [InlineData(TimeType.Day, 2, 172800)]
    public void TimedRemindersCountFromTheStartOfTheRun(TimeType type, float amount, double seconds)
    {
        Assert.Equal(Dec20Evening.AddSeconds(seconds), LocalPushManager.FireTime(Dec20Evening, new LocalPushData(amount, type, "x")));
    }

    [Fact]
    public void DueRemindersReachTheShadeWhileInTheBackground()
    {
        using var f = new PushFixture(Dec20Evening, true, new LocalPushData(1, TimeType.Hour, "an hour on")).Started();
        f.Background(true);
        f.Game.Step();
        Assert.Empty(f.Shade.EverShown);
        // The reminder is due 60 minutes after the start, so at 61 the next frame shows it and
        // only the monthly (1) and daily (2) ones stay pending.
        f.Now = f.Start.AddMinutes(61);
        f.Game.Step();
        var shown = Assert.Single(f.Shade.Shown);
        // Icon and Image are blanked so that the comparison covers just the key, title and text.
        Assert.Equal(new DesktopNotice(0, "Tavro", "an hour on"), shown with { Icon = null, Image = null });
        Assert.Equal([1, 2], f.Pending.Select(p => p.id).Order());
    }

    [Fact]
    public void WithoutANotificationServiceTheScheduleStillRunsAndLogs()
    {
        using var log = new LogCapture();
        using var f = new PushFixture(Dec20Evening, serviceAvailable: false).Started();
        f.Background(true);
        // Exactly the daily notification's time, so this also shows that a notification is due at
        // its moment and not just after it.
        f.Now = new DateTime(2026, 12, 21, 20, 0, 0);
        f.Game.Step();
        Assert.Contains(log.Lines, l => l.Text == "Notification 1 due: Tavro - daily (no notification service; only logged)");
    }

    [Fact]
    public void ClickingAReminderBringsTheWindowBackAndRemovesItFromTheShade()
    {
        using var f = new PushFixture(Dec20Evening).Started();
        var opened = new List<int>();
        LocalNotification.OnNotificationOpened += n => opened.Add(n.id);
        f.Background(true);
        // One second into the new year both the monthly (0) and the daily (1) notification are
        // due.
        f.Now = new DateTime(2027, 1, 1, 0, 0, 1);
        f.Game.Step();
        Assert.Equal([0, 1], f.Shade.Shown.Select(n => n.Key).Order());
        f.Shade.Click(1);
        // The click raises the window at once, but the opened event is held back until the game is
        // in front again. Returning then leaves notification 0 in the shade, since it was already
        // shown.
        Assert.Equal(1, f.WindowRaised);
        Assert.Empty(opened);
        f.Background(false);
        Assert.Equal([1], opened);
        Assert.Equal([0], f.Shade.Shown.Select(n => n.Key));
    }

    [Fact]
    public void AClickWhileInFrontIsHandedOverAtOnce()
    {
        using var f = new PushFixture(Dec20Evening).Started();
        // A fire time equal to Now makes it due on the very next frame.
        LocalNotification.CreateNotification(7, "t", "b", f.Now, "payload");
        f.Game.Step();
        Notification? opened = null;
        LocalNotification.OnNotificationOpened += n => opened = n;
        f.Shade.Click(7);
        Assert.Equal((7, "reminders", "payload"), (opened!.id, opened.channel, opened.data));
        Assert.Empty(f.Shade.Shown);
    }

    [Fact]
    public void TheChannelIsSetUpOneSecondAfterStartAndOldNotificationsCancelled()
    {
        using var f = new PushFixture(Dec20Evening);
        LocalNotification.CreateNotification(9, "left", "over", f.Now.AddDays(1), "");
        // 0.9 seconds is still before the set-up and a further 0.2 passes it. The set-up also
        // drops notification 9, which was pending from before.
        f.Game.Advance(0.9);
        Assert.False(f.Push.Inited);
        Assert.Equal("", LocalNotification.currentChannel);
        f.Game.Advance(0.2);
        Assert.Equal("reminders", LocalNotification.currentChannel);
        Assert.Empty(f.Pending);
    }

    [Fact]
    public void RemindersForABackgroundStayThatBeganInTheFirstSecondSurviveTheStart()
    {
        using var f = new PushFixture(Dec20Evening);
        // Pausing before the set-up has run schedules the monthly and daily notifications; the
        // set-up's cancellation must then leave them alone.
        f.Background(true);
        f.Game.Advance(1.5);
        Assert.True(f.Push.Inited);
        Assert.Equal(2, f.Pending.Count());
    }

    [Fact]
    public void TurnOnNotiRecordsTheRequestAndIsNeverGranted()
    {
        using var log = new LogCapture();
        using var f = new PushFixture(Dec20Evening);
        f.Push.TurnOnNoti();
        f.Game.Step(2);
        // The fallback passed to GetInt is 0, so a 1 proves that the request was stored.
        Assert.Equal(1, Prefs.GetInt(LocalPushManager.PrefRequestAuthorization, 0));
        Assert.Equal(1, Prefs.GetInt(LocalPushManager.PrefPermissionRequested, 0));
        Assert.Equal(1, f.Push.IOS_RequestAuthorization);
        Assert.False(LocalNotification.GrantedPermission);
        Assert.False(f.Push.Inited);
        Assert.Equal(1, log.Count("TurnOnNoti"));
    }

    /// <summary>
    /// A type may be a name or a number, 3 giving Day. A negative time, an unknown unit, a missing
    /// text or a time given as a string drops that entry alone, while text that is not a whole JSON
    /// array gives an empty list.
    /// </summary>
    public static TheoryData<string, string[]> ReminderSettings => new()
    {
        { """[{"time":2,"type":"Hour","text":"a"},{"time":1,"type":3,"text":"b"}]""", ["2 Hour a", "1 Day b"] },
        { """[{"time":-1,"type":"Hour","text":"neg"},{"time":1,"type":"Week","text":"unit"},{"time":1,"type":9,"text":"n"},{"time":1,"type":"Min"},{"time":"1","type":"Min","text":"str"},{"time":5,"type":"Second","text":"ok"}]""", ["5 Second ok"] },
        { """{"time":1}""", [] },
        { """[{"time":1,""", [] },
        { "", [] },
    };

    [Theory, MemberData(nameof(ReminderSettings))]
    public void RemindersFromTheSettingsKeepOnlyGoodEntries(string json, string[] expected)
    {
        var got = LocalPushManager.ParseReminders(json);
        Assert.Equal(expected, got.Select(r => $"{r.time} {r.type} {r.text}"));
    }

    [Fact]
    public void TheShippedSettingsGiveTimedReminders()
    {
        // Uses the host's own settings, so an edit that leaves no valid reminder or blanks a
        // message fails here.
        using var f = new GameHost(boot: false);
        var reminders = LocalPushManager.ParseReminders(f.Settings.Notifications.LocalPushReminders);
        Assert.NotEmpty(reminders);
        Assert.False(string.IsNullOrWhiteSpace(f.Settings.Notifications.LocalPushDailyMessage));
        Assert.False(string.IsNullOrWhiteSpace(f.Settings.Notifications.LocalPushMonthlyMessage));
    }
}
