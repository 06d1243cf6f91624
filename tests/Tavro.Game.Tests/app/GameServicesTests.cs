/*
 * Boots a headless game from services whose profile store, notifications, network check and
 * settings come from the test, then reads the game's managers to see that those very pieces were
 * used. The host is made unbooted, because the replacements have to be in place before the boot
 * runs.
 */
using A1.Manager;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Game.Tests.App;

/// <summary>The boot runs on what it is handed: a test's fakes replace the real pieces without touching statics.</summary>
public sealed class GameServicesTests
{
    [Fact]
    public void ABootUsesTheProfileStoreNotificationsAndSettingsItIsGiven()
    {
        using var game = new GameHost(boot: false, ignoreEnvironment: true, settings: new Dictionary<string, string>
        {
            ["GameVersion"] = "9.8.7",
            ["AdsBannerPixelHeight"] = "100",
            ["CloudMessageTopic"] = "duels",
            ["LocalPushTitle"] = "Table call",
        });
        var shade = new RecordingNotificationService();
        int stores = 0;
        var path = Path.Combine(game.DataDir, "elsewhere", "profile");
        // Makes only the parent folder; the profile file itself has to be written by the game.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The default services are copied with three factories swapped, and the counter shows that
        // the store factory runs exactly once.
        game.Boot(game.Services() with
        {
            ProfileStore = () => { stores++; return new ProfileService(path); },
            Notifications = () => shade,
            Network = () => false,
        });
        game.BootToCamera();

        Assert.Equal(1, stores);
        Assert.True(File.Exists(path));
        Assert.Same(shade, LocalNotification.Scheduler.Service);
        Assert.Equal("9.8.7", GameManager.Instance!.GameVersion);
        Assert.Equal(100, AdsManager.Instance!.BannerPixelHeight);
        Assert.Equal("duels", CloudMessage.Instance!.topic);
        Assert.Equal("Table call", LocalPushManager.Instance!.notificationTitle);
    }
}
