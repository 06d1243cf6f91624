using Lumeno.Manager;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;
using ZUserData;

namespace Tavro.Game.Tests.Storage;

/// <summary>
/// A headless world on a fresh data folder with a known passphrase and small tables, and every static seam
/// of the profile code put back afterwards.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string Passphrase = "test-passphrase-0123456789abcdef";
    public static readonly DateTime Noon = new(2026, 3, 14, 12, 0, 0);

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    /// <summary>
    /// The leading slash must go: Path.Combine drops DataDir when its second argument is rooted.
    /// </summary>
    public string ProfilePath => Path.Combine(DataDir, FilePaths.Profile.TrimStart('/'));

    public TestWorld(string? dataDir = null, bool smallTables = true)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tavro-store-" + Guid.NewGuid().ToString("N"));
        ResetStatics();
        Host = new HeadlessHost(DataDir);
        EncryptionUtil.SetPassphrase(Passphrase);
        // Must follow ResetStatics, which puts the real clock back.
        GameModel.Now = () => Noon;
        if (smallTables) UseSmallTables();
    }

    /// <summary>Cards 1–4 (3 and 4 need a video or a rating), themes 1 (free), 2 (rating), 3 (video), 4 (free);
    /// motos 0 (free), 1 (500), 2 (free); start with 150 gold, 7 gems and card 3.</summary>
    public static void UseSmallTables()
    {
        // Writes into the current singleton, so call this after ResetStatics, not before it.
        var c = ConfigManager.Instance;
        c.CardConfigManager = new CardConfigManager
        {
            ListCardData =
            {
                new CardInfoData { IdCard = 1, Name = "Ash Wisp" },
                new CardInfoData { IdCard = 2, Name = "Brine Hound" },
                new CardInfoData { IdCard = 3, Name = "Cinder Moth", TypeUnlock = TypeUnlock.Reward_Video },
                new CardInfoData { IdCard = 4, Name = "Dusk Warden", TypeUnlock = TypeUnlock.Rate },
            },
        };
        c.ThemeConfig = new ThemeConfigManager
        {
            ListThemeData =
            {
                new ThemeData(1, "Slate") { Type = TypeReward.NONE },
                new ThemeData(2, "Ember") { Type = TypeReward.RATE },
                new ThemeData(3, "Tide") { Type = TypeReward.VIDEO_REWARD },
                new ThemeData(4, "Moss") { Type = TypeReward.NONE },
            },
        };
        c.MotoConfig = new MotoConfigManager
        {
            ListMotoData =
            {
                new MotoData { Id = 0, CostUnlock = 0 },
                new MotoData { Id = 1, CostUnlock = 500 },
                new MotoData { Id = 2, CostUnlock = -1 },
            },
        };
        c.SettingConfig = new SettingConfigManager { GoldStart = 150, GemStart = 7, GoldRewardPerMap = 100, listIdCardUnlockedFirstTime = { 3 } };
    }

    public string ReadProfileJson()
    {
        // Reads the file and not the live profile, so it shows only what has been saved; the
        // passphrase must be the one the file was written with.
        var json = EncryptionUtil.Decrypt(File.ReadAllText(ProfilePath));
        Assert.NotNull(json);
        return json!;
    }

    public static void ResetStatics()
    {
        GameController.ResetInstance();
        GameModel.ResetInstance();
        ConfigManager.ResetInstance();
        ToolsCheat.ResetInstance();
        DatabaseHelper.Instance = null;
        ContentSetStatus.Current = null;
        NetworkStatus.Check = () => false;
        GameModel.Now = () => DateTime.Now;
        LocalPersistentService<ProfileData>.BeforeReplace = null;
        // A boot test may have left its own store behind; these tests read the profile of their own folder.
        GameModel.ProfileStore = () => new ProfileService();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        // ResetStatics leaves the check reporting no network, so the default is put back
        // separately.
        NetworkStatus.Check = NetworkStatus.Default;
        // A test may have cleared the key, so it is set again for those that follow.
        EncryptionUtil.SetPassphrase(Passphrase);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
