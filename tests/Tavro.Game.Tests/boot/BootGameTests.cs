using Lumeno.Manager;
using Newtonsoft.Json.Linq;
using Tavro.Config;
using Tavro.Engine;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Storage;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;
using Tavro.Utils;
using ZUserData;

namespace Tavro.Game.Tests.Boot;

public class BootGameTests
{
    private sealed class ContentFlag : IContentSetStatus
    {
        public bool Done;
        public bool IsCompletedLoadAssetBundle => Done;
    }

    /// <summary>The real boot on a headless host, with the cloud, the network and the content set as the test says.</summary>
    private sealed class Launch : IDisposable
    {
        public readonly GameHost Game;
        public readonly LogCapture Log = new();
        public string ProfilePath => Path.Combine(Game.DataDir, FilePaths.Profile.TrimStart('/'));

        public Launch(string? dataDir = null, FakeDatabase? db = null, bool network = false, IContentSetStatus? content = null)
        {
            Game = new GameHost(boot: false, dataDir: dataDir);
            TestWorld.ResetStatics();
            DatabaseHelper.Instance = db;
            NetworkStatus.Check = () => network;
            ContentSetStatus.Current = content;
            Game.Boot();
        }

        public bool InCamera => SceneManager.ActiveSceneName == SceneName.SceneCamera;

        public JObject StoredProfile() => JObject.Parse(EncryptionUtil.Decrypt(File.ReadAllText(ProfilePath))!);

        public void Dispose()
        {
            Log.Dispose();
            Game.Dispose();
            TestWorld.ResetStatics();
            NetworkStatus.Check = NetworkStatus.Default;
        }
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "tavro-boot-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void FirstLaunchOfflineCreatesTheProfileAndReachesTheCamera()
    {
        using var l = new Launch();
        l.Game.BootToCamera();
        Assert.Equal(1, l.Log.Count("Event FirstOpen_Game_Open"));
        Assert.Equal(1, l.Log.Count("Event FirstOpen_ZentaScreen_Display"));
        var stored = l.StoredProfile();
        Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart, stored["Gold"]!.Value<double>());
        Assert.Equal(Platform.DeviceUniqueIdentifier, stored["Id"]!.Value<string>());
        var firstOpen = GameModel.Instance.Profile!.profile.TimeFirstOpenApp;
        Assert.InRange(GameModel.GetMilisecond(DateTime.Now) - firstOpen, 0, 60_000);
        Assert.True(GameModel.Instance.DicCardUnlocked.Count > 0);
        Assert.Equal(ConfigManager.Instance.CardConfigManager.ListCardData.Count, GameModel.Instance.DicCardUnlocked.Count);
    }

    [Fact]
    public void EveryLaunchSendsTheSessionEventsAndOnlyTheFirstTheOpenEvents()
    {
        var dir = TempDir();
        try
        {
            for (int launch = 0; launch < 2; launch++)
            {
                using var l = new Launch(dir);
                l.Game.BootToCamera();
                Assert.Equal(2, l.Log.Count("Event FirstSession_ZentaScreen_Display"));
                Assert.Equal(1, l.Log.Count("Event FirstSession_Game_Open"));
                Assert.Equal(launch == 0 ? 1 : 0, l.Log.Count("Event FirstOpen_Game_Open"));
                Assert.Equal(launch == 0 ? 1 : 0, l.Log.Count("Event FirstOpen_ZentaScreen_Display"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ProfileOfOneLaunchIsReadByTheNext()
    {
        var dir = TempDir();
        try
        {
            using (var l = new Launch(dir))
            {
                l.Game.BootToCamera();
                GameModel.Instance.AddGold(37);
                GameController.Instance.RequestUnlockTheme(7);
                l.Game.Host.Shutdown();
            }
            using (var l = new Launch(dir))
            {
                l.Game.BootToCamera();
                Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart + 37, GameModel.Instance.Gold);
                Assert.True(GameModel.Instance.DicThemeUnlocked[7]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Gold\": 9")]
    public void EmptyOrMalformedCloudTextKeepsTheLocalProfilePushesAndSavesIt(string cloudText)
    {
        var db = new FakeDatabase { Text = cloudText };
        using var l = new Launch(db: db, network: true);
        l.Game.BootToCamera();
        var (id, _) = Assert.Single(db.Logins);
        Assert.Equal(GameModel.Instance.IdUser, id);
        var (postedFor, json) = Assert.Single(db.Posts);
        Assert.Equal(Platform.DeviceUniqueIdentifier, postedFor);
        Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart, JObject.Parse(json)["Gold"]!.Value<double>());
        Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart, l.StoredProfile()["Gold"]!.Value<double>());
        Assert.Equal(1, l.Log.Count("Parse profile completed"));
    }

    [Fact]
    public void CloudCopyIsMergedAtBoot()
    {
        var db = new FakeDatabase { Text = "{\"ListCardOwned\":[7,9],\"TimePlayedInGame\":3600000.0,\"Gold\":99999.0}" };
        using var l = new Launch(db: db, network: true);
        l.Game.BootToCamera();
        Assert.Contains(7, GameModel.Instance.ListCardOwned);
        Assert.True(GameModel.Instance.DicCardUnlocked[7]);
        Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart, GameModel.Instance.Gold);
        Assert.True(l.StoredProfile()["TimePlayedInGame"]!.Value<double>() >= 3_600_000);
    }

    [Fact]
    public void FailedCloudReadFallsBackToTheLocalProfileWithoutPosting()
    {
        var db = new FakeDatabase { Success = false };
        using var l = new Launch(db: db, network: true);
        l.Game.BootToCamera();
        Assert.Empty(db.Posts);
        Assert.True(GameModel.Instance.IsProfileLoaded);
        Assert.Equal(1, l.Log.Count("Loading success: False____"));
    }

    [Fact]
    public void SignInThatNeverAnswersStillReachesTheCameraAndALateAnswerIsIgnored()
    {
        var db = new FakeDatabase { Answer = FakeDatabase.Mode.AnswerByHand, Text = "{\"ListCardOwned\":[7]}" };
        using var l = new Launch(db: db, network: true);
        l.Game.Advance(BootGame.BootGame.DefaultLoginTimeout - 0.5);
        Assert.False(l.InCamera);
        Assert.False(GameModel.Instance.IsProfileLoaded);
        l.Game.BootToCamera();
        Assert.True(GameModel.Instance.IsProfileLoaded);
        Assert.Equal(1, l.Log.Count("Event FirstSession_Game_Open"));

        db.Logins[0].Callback(true, db.Text);
        l.Game.Step(5);
        Assert.Empty(db.Posts);
        Assert.DoesNotContain(7, GameModel.Instance.ListCardOwned.Where(id => ConfigManager.Instance.CardConfigManager.GetCardInfoData(id)?.TypeUnlock != Data.TypeUnlock.None));
        Assert.Equal(1, l.Log.Count("Event FirstSession_Game_Open"));
        Assert.Equal(1, l.Log.Count("Cloud sign-in answered after the boot went on"));
    }

    [Fact]
    public void SceneLoadWaitsForTheContentSet()
    {
        var flag = new ContentFlag();
        using var l = new Launch(content: flag);
        l.Game.Advance(3);
        Assert.True(GameModel.Instance.IsProfileLoaded);
        Assert.Equal(SceneName.SceneBoot, SceneManager.ActiveSceneName);
        flag.Done = true;
        l.Game.BootToCamera();
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("close")]
    public void MinimisingOrClosingTheWindowSavesTheProfile(string how)
    {
        using var l = new Launch();
        l.Game.BootToCamera();
        GameModel.Instance.AddGold(11);
        if (how == "pause") l.Game.Host.SetPaused(true);
        else l.Game.Host.Shutdown();
        Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart + 11, l.StoredProfile()["Gold"]!.Value<double>());
    }

    [Fact]
    public void PassphraseOfTheWrongLengthIsRefusedAndTheProfileIsLeftAlone()
    {
        var dir = TempDir();
        var before = Environment.GetEnvironmentVariable("TAVRO_PROFILE_KEY");
        try
        {
            using (var l = new Launch(dir)) { l.Game.BootToCamera(); l.Game.Host.Shutdown(); }
            var path = Path.Combine(dir, FilePaths.Profile.TrimStart('/'));
            var stored = File.ReadAllText(path);

            Environment.SetEnvironmentVariable("TAVRO_PROFILE_KEY", "too-short-a-secret");
            using (var l = new Launch(dir))
            {
                l.Game.BootToCamera();
                var error = Assert.Single(l.Log.Lines, x => x.Level == LogLevel.Error && x.Text.Contains("is refused"));
                Assert.Contains("TAVRO_PROFILE_KEY", error.Text);
                Assert.DoesNotContain("too-short-a-secret", string.Join("\n", l.Log.Lines.Select(x => x.Text)));
                GameModel.Instance.AddGold(5);
                l.Game.Host.Shutdown();
            }
            Assert.Equal(stored, File.ReadAllText(path));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TAVRO_PROFILE_KEY", before);
            BootGame.ProfileKey.Apply(TavroSettings.Load(Platform.FindContentPath()).Game);
            Directory.Delete(dir, true);
        }
    }
}
