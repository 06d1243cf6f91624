/*
 * Runs the real boot and checks what ends up in the profile, the log and the active scene when
 * preferences, cloud, network, content set or data folder misbehave. Launch wraps one start of the
 * game, and two launches over one directory stand for closing the game and opening it again. Tests
 * drive time by hand with Advance, Step or BootToCamera, then read GameModel in memory or the
 * stored profile on disk. The managers are reached through statics, so launches must not overlap,
 * and Dispose resets shared state.
 */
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
    /// <summary>
    /// Reports the content set as unfinished until the test sets Done, so a test can hold the boot
    /// back as long as it likes.
    /// </summary>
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
        /// <summary>
        /// The leading slash must go, since Path.Combine drops the data folder when the second part
        /// is rooted.
        /// </summary>
        public string ProfilePath => Path.Combine(Game.DataDir, FilePaths.Profile.TrimStart('/'));

        /// <summary>
        /// The host is created unbooted so that the statics, the content status and the replaced
        /// services are in place before Boot runs. Without arguments the launch is offline and has
        /// no database.
        /// </summary>
        public Launch(string? dataDir = null, FakeDatabase? db = null, bool network = false, IContentSetStatus? content = null, int width = 1280, int height = 720)
        {
            Game = new GameHost(width, height, boot: false, dataDir: dataDir);
            TestWorld.ResetStatics();
            ContentSetStatus.Current = content;
            Game.Boot(Game.Services() with { Database = db, Network = () => network });
        }

        public bool InCamera => SceneManager.ActiveSceneName == SceneName.SceneCamera;

        /// <summary>
        /// Reads and decrypts the file, so an assertion on it proves what was saved and not just
        /// what is in memory.
        /// </summary>
        public JObject StoredProfile() => JObject.Parse(EncryptionUtil.Decrypt(File.ReadAllText(ProfilePath))!);

        public void Dispose()
        {
            Log.Dispose();
            Game.Dispose();
            TestWorld.ResetStatics();
            // The network answer of this launch would otherwise carry over into later tests.
            NetworkStatus.Check = NetworkStatus.Default;
        }
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "tavro-boot-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each name selects a case of the switch in the test below; "number too large" takes the
    /// default branch, as would a new name without a case of its own.
    /// </summary>
    public static TheoryData<string> PrefsDamage => new()
    {
        "cut in half", "empty", "wrong types", "deep nesting", "missing", "a folder", "garbage", "null", "an array", "number too large",
    };

    /// <summary>
    /// A first launch stores a rich profile, the preferences file is then damaged, and a second
    /// launch over the same folder must find the profile unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrefsDamage))]
    public void DamagedOrMissingPreferencesNeverResetAnIntactProfile(string damage)
    {
        var dir = TempDir();
        try
        {
            int cards;
            using (var l = new Launch(dir))
            {
                l.Game.BootToCamera();
                var m = GameModel.Instance;
                // Adds the difference, so gold becomes 12345 whatever the starting amount is.
                m.AddGold(12345 - m.Gold);
                foreach (var c in ConfigManager.Instance.CardConfigManager.ListCardData) m.UnlockCard(c.IdCard);
                cards = m.ListCardOwned.Count;
                Assert.True(m.UpdateStar(0, 3));
                // A fixed value instead of the current time, so finding it again shows that it
                // came from the stored profile.
                m.Profile!.profile.TimeFirstOpenApp = 1.5e12;
                m.SaveProfile();
            }
            var prefs = Path.Combine(dir, Prefs.FileName);
            var text = File.ReadAllText(prefs);
            // Some cases are not JSON at all, some are valid JSON of the wrong shape, and one puts
            // a directory where the file was.
            switch (damage)
            {
                case "cut in half": File.WriteAllText(prefs, text[..(text.Length / 2)]); break;
                case "empty": File.WriteAllText(prefs, ""); break;
                case "wrong types": File.WriteAllText(prefs, "{\"KEY_FIRST_INIT\": \"1\", \"IsDoneTutorial\": [1]}"); break;
                case "deep nesting": File.WriteAllText(prefs, new string('{', 3000)); break;
                case "missing": File.Delete(prefs); break;
                case "a folder": File.Delete(prefs); Directory.CreateDirectory(prefs); break;
                case "garbage": File.WriteAllBytes(prefs, [0xff, 0x00, 0x13, 0x37]); break;
                case "null": File.WriteAllText(prefs, "null"); break;
                case "an array": File.WriteAllText(prefs, "[\"KEY_FIRST_INIT\"]"); break;
                default: File.WriteAllText(prefs, "{\"KEY_FIRST_INIT\": 1e40}"); break;
            }

            using (var l = new Launch(dir))
            {
                l.Game.BootToCamera();
                var m = GameModel.Instance;
                Assert.Equal((12345f, cards, 3), (m.Gold, m.ListCardOwned.Count, m.ListMapPref.Single(p => p.IdMap == 0).Star));
                var stored = l.StoredProfile();
                Assert.Equal(12345.0, stored["Gold"]!.Value<double>());
                Assert.Equal(cards, ((JArray)stored["ListCardOwned"]!).Count);
                // The preferences' first-open mark is gone, but the profile knows when the player began.
                Assert.Equal(1.5e12, stored["TimeFirstOpenApp"]!.Value<double>());
                Assert.Contains(l.Log.Lines, x => x.Text.Contains("profile file is intact"));
                // GetFileSystemEntries counts directories too, which the "a folder" case needs. A
                // missing file leaves nothing to set aside, so no damaged copy is expected then.
                bool kept = Directory.GetFileSystemEntries(dir, Prefs.FileName + ".damaged-*").Length == 1;
                Assert.Equal(damage != "missing", kept);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsShownOnScreenAndNothingIsSaved()
    {
        // An existing file serves as the data folder, so nothing can be created beneath it.
        var file = Path.GetTempFileName();
        try
        {
            using var l = new Launch(file);
            l.Game.BootToCamera();
            Assert.NotNull(Tavro.UI.NoSaveBanner.Instance);
            Assert.True(Tavro.UI.NoSaveBanner.Instance!.GameObject.ActiveInHierarchy);
            Assert.Contains("Progress is not being saved", Tavro.UI.NoSaveBanner.Instance.Text);
            GameModel.Instance.AddGold(10);
            GameModel.Instance.SaveProfile();
            // The file must still be empty, and the explicit save above must not log a failure of
            // its own.
            Assert.Equal("", File.ReadAllText(file));
            Assert.DoesNotContain(l.Log.Lines, x => x.Text.StartsWith("Profile not saved"));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void TheNoSaveNoticeCoversNoControl(int width, int height)
    {
        var file = Path.GetTempFileName();
        try
        {
            using var l = new Launch(file, width: width, height: height);
            l.Game.BootToCamera();
            Tavro.Game.Tests.Ui.Camera.MenuFixture.DismissVersionAlert(l.Game);
            // The strip is measured once, in the camera scene, and the same rectangle is used for
            // the menu.
            var strip = Tavro.UI.NoSaveBanner.Instance!.GameObject.Transform.Find("Strip")!.GameObject.RectTransform.CanvasRect;
            void NothingUnder(string where)
            {
                // An overlap counts only when it exceeds 1 in both directions, so controls that
                // just touch the strip pass: 200 by 0.5 is no overlap.
                var covered = World.Current.ActiveObjects()
                    .SelectMany(o => o.GetComponents<Selectable>())
                    .Where(s => s.RectTransform.CanvasRect.Intersect(strip) is { Width: > 1, Height: > 1 })
                    .Select(s => s.GameObject.Name + " " + s.RectTransform.CanvasRect).ToList();
                Assert.True(covered.Count == 0, $"{where} {width}x{height} {strip}: the notice covers {string.Join(", ", covered)}");
            }
            NothingUnder("camera");
            GameController.Instance.RequestLoadSceneMenu();
            Assert.True(l.Game.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneMenu, 10));
            l.Game.Advance(1);
            NothingUnder("showroom");
        }
        finally { File.Delete(file); }
    }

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
        // The first-open time must lie at most a minute in the past and not in the future.
        Assert.InRange(GameModel.GetMilisecond(DateTime.Now) - firstOpen, 0, 60_000);
        // Rules out an empty card table, with which the next check would pass as 0 = 0.
        Assert.True(GameModel.Instance.DicCardUnlocked.Count > 0);
        Assert.Equal(ConfigManager.Instance.CardConfigManager.ListCardData.Count, GameModel.Instance.DicCardUnlocked.Count);
    }

    [Fact]
    public void EveryLaunchSendsTheSessionEventsAndOnlyTheFirstTheOpenEvents()
    {
        var dir = TempDir();
        try
        {
            // The second pass finds the files of the first, so the FirstOpen events must be gone
            // while the FirstSession counts stay the same. The log is new for each launch, so
            // counts do not add up.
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
                // The launch ends as a closed window would, and nothing here calls SaveProfile
                // itself.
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

    /// <summary>
    /// The second text is cut off after a gold of 9; had it been accepted, the gold checks would
    /// see 9 instead of the starting amount.
    /// </summary>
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
        // Each field tests a different merge rule: the cards are added, the play time must not
        // fall below the cloud's, and the cloud's 99999 gold gives way to the local amount.
        var db = new FakeDatabase { Text = "{\"ListCardOwned\":[7,9],\"TimePlayedInGame\":3600000.0,\"Gold\":99999.0}" };
        using var l = new Launch(db: db, network: true);
        l.Game.BootToCamera();
        Assert.Contains(7, GameModel.Instance.ListCardOwned);
        Assert.True(GameModel.Instance.DicCardUnlocked[7]);
        Assert.Equal(ConfigManager.Instance.SettingConfig.GoldStart, GameModel.Instance.Gold);
        Assert.True(l.StoredProfile()["TimePlayedInGame"]!.Value<double>() >= 3_600_000);
    }

    /// <summary>
    /// Unlike text that arrives but cannot be parsed, a failed read must not be followed by a post,
    /// which could replace a cloud copy the game has not seen.
    /// </summary>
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
        // The fake leaves the answer to the test, which gives it later through the callback kept
        // in Logins.
        var db = new FakeDatabase { Answer = FakeDatabase.Mode.AnswerByHand, Text = "{\"ListCardOwned\":[7]}" };
        using var l = new Launch(db: db, network: true);
        // Stops half a second before the timeout, when the boot must still be waiting;
        // BootToCamera then runs past it.
        l.Game.Advance(BootGame.BootGame.DefaultLoginTimeout - 0.5);
        Assert.False(l.InCamera);
        Assert.False(GameModel.Instance.IsProfileLoaded);
        l.Game.BootToCamera();
        Assert.True(GameModel.Instance.IsProfileLoaded);
        Assert.Equal(1, l.Log.Count("Event FirstSession_Game_Open"));

        db.Logins[0].Callback(true, db.Text);
        l.Game.Step(5);
        Assert.Empty(db.Posts);
        // Card 7 proves a late merge only if it is not a card with TypeUnlock.None, so those are
        // filtered out first.
        Assert.DoesNotContain(7, GameModel.Instance.ListCardOwned.Where(id => ConfigManager.Instance.CardConfigManager.GetCardInfoData(id)?.TypeUnlock != Data.TypeUnlock.None));
        Assert.Equal(1, l.Log.Count("Event FirstSession_Game_Open"));
        Assert.Equal(1, l.Log.Count("Cloud sign-in answered after the boot went on"));
    }

    [Fact]
    public void SceneLoadWaitsForTheContentSet()
    {
        var flag = new ContentFlag();
        using var l = new Launch(content: flag);
        // Three seconds are enough for the profile to load, yet the scene must stay until the flag
        // is set.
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
        // No explicit save follows either way, so the stored gold shows that the pause or the
        // shutdown itself wrote the profile.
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
                // Changes the profile, so a save at shutdown would alter the file and be caught by
                // the comparison below.
                GameModel.Instance.AddGold(5);
                l.Game.Host.Shutdown();
            }
            Assert.Equal(stored, File.ReadAllText(path));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TAVRO_PROFILE_KEY", before);
            // Restoring the variable does not by itself undo the key applied during the launch, so
            // the key is applied again, after the variable is back.
            BootGame.ProfileKey.Apply(TavroSettings.Load(Platform.FindContentPath()).Game);
            Directory.Delete(dir, true);
        }
    }
}
