/*
 * Exercises DesktopNotifications against a real session bus and against addresses that lead to
 * none. The attribute decides whether the live test can run, and marks it as skipped otherwise.
 * That test follows one reminder from the schedule to the daemon and, where the daemon can be
 * driven from the command line, follows a click back to the game. Static notification and window
 * hooks are set for the live test and cleared in its finally block.
 */
using System.Diagnostics;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Game.Tests.Services;

/// <summary>Runs only with a session bus that can start a notification server (e.g. under dbus-run-session with dunst installed).</summary>
public sealed class NotificationServerFactAttribute : FactAttribute
{
    public NotificationServerFactAttribute()
    {
        if (!HasServer()) Skip = "No session bus with a notification server (run under dbus-run-session and xvfb-run with a notification daemon installed).";
    }

    private static bool HasServer()
    {
        // Without both variables the probe stops before it touches the disk.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        const string dir = "/usr/share/dbus-1/services";
        try
        {
            // A server counts as startable when an installed service file claims the notification
            // name on a line of its own. The daemon itself is not started here.
            return Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*.service")
                .Any(f => File.ReadLines(f).Any(l => l.Trim() == "Name=org.freedesktop.Notifications"));
        }
        catch (IOException) { return false; }
    }
}

public sealed class DesktopNotificationTests
{
    private static readonly TimeSpan BusTimeout = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/tavro-test-bus")]
    [InlineData("not an address")]
    public async Task WithoutABusNothingIsShownAndNothingFails(string address)
    {
        // Each address must lead to the same quiet state: WhenReady completes with false instead
        // of throwing, ShowAsync answers 0, and Show and CloseAsync return normally.
        using var desktop = new DesktopNotifications("tavro-test", address);
        Assert.False(await desktop.WhenReady.WaitAsync(BusTimeout));
        Assert.False(desktop.Available);
        Assert.Equal(0u, await desktop.ShowAsync(new DesktopNotice(1, "t", "b")));
        desktop.Show(new DesktopNotice(2, "t", "b"));
        await desktop.CloseAsync(1);
    }

    [NotificationServerFact]
    public async Task AScheduledReminderReachesTheDaemonAndAClickOnItComesBack()
    {
        using var game = new GameHost(boot: false);
        var desktop = new DesktopNotifications("tavro-test");
        // Asynchronous continuations keep the rest of the test from running inside the event
        // handler, and TrySetResult tolerates a repeated event.
        var delivered = new TaskCompletionSource<(int key, uint id)>(TaskCreationOptions.RunContinuationsAsynchronously);
        desktop.Delivered += (k, id) => delivered.TrySetResult((k, id));
        var now = new DateTime(2026, 12, 20, 18, 0, 0);
        LocalNotification.Use(desktop, () => now);
        int raised = 0;
        WindowAttention.Handler = () => raised++;
        try
        {
            var push = new GameObject("Push").AddComponent(new LocalPushManager { Now = () => now });
            push.listData = [new LocalPushData(1, TimeType.Hour, "Your monsters are restless.")];
            push.notificationTitle = "Tavro";
            Assert.True(await desktop.WhenReady.WaitAsync(BusTimeout), "the notification server did not answer");
            Assert.False(string.IsNullOrEmpty(desktop.ServerName));
            // Passes the one-second start, so the channel is set up before the game goes to the
            // background.
            game.Advance(1.1);
            game.Host.SetPaused(true);
            // The run began at 18:00 and the reminder is set for one hour, so at 19:00 the next
            // step finds it due. Its key is 0, its position in listData.
            now = now.AddHours(1);
            game.Step();
            var (key, id) = await delivered.Task.WaitAsync(BusTimeout);
            Assert.Equal(0, key);
            Assert.NotEqual(0u, id);

            // dunst can press a notification's default action from the command line, as a click would.
            if (desktop.ServerName!.StartsWith("dunst", StringComparison.Ordinal) && File.Exists("/usr/bin/dunstctl"))
            {
                // Subscribed before the command runs, otherwise a quick click could be missed.
                var clicked = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                desktop.ClickArrived += k => clicked.TrySetResult(k);
                using (var p = Process.Start(new ProcessStartInfo("/usr/bin/dunstctl", "action 0") { UseShellExecute = false })!)
                    await p.WaitForExitAsync().WaitAsync(BusTimeout);
                Assert.Equal(0, await clicked.Task.WaitAsync(BusTimeout));
                var opened = new List<int>();
                LocalNotification.OnNotificationOpened += n => opened.Add(n.id);
                game.Step();
                Assert.Equal(1, raised);
                // Ending the pause must hand over the opened notification and leave nothing
                // scheduled.
                game.Host.SetPaused(false);
                Assert.Equal([0], opened);
                Assert.Empty(LocalNotification.Scheduler.Pending);
            }
        }
        finally
        {
            WindowAttention.Handler = null;
            LocalNotification.Reset();
        }
    }
}
