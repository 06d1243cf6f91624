/*
 * Covers how ProfileService starts up inside a TestWorld: what decides a first start, when the
 * profile file is created, and what happens without a passphrase. Two separate signals are tested:
 * Init answers from a preference, while IsFreshRecord tells whether the record was newly made.
 */
using Tavro.Engine;
using Tavro.Service;
using ZUserData;

namespace Tavro.Game.Tests.Storage;

public class ProfileServiceTests
{
    [Fact]
    public void FirstInitIsDecidedByThePreferenceAlone()
    {
        using var w = new TestWorld();
        Assert.True(new ProfileService().Init());
        Assert.False(new ProfileService().Init());
        Assert.Equal(1, Prefs.GetInt(ProfileService.KEY_FIRSTINIT));

        // Only the preference goes and the profile file stays, so the two signals now disagree.
        Prefs.DeleteAll();
        var service = new ProfileService();
        Assert.False(service.IsFreshRecord);
        Assert.True(service.Init());
    }

    [Fact]
    public void ProfileFileIsCreatedAtOnceUnderItsFixedName()
    {
        using var w = new TestWorld();
        var service = new ProfileService();
        Assert.True(service.IsFreshRecord);
        Assert.True(File.Exists(Path.Combine(w.DataDir, "6b9a40263177636335440411020555")));
        Assert.False(new ProfileService().IsFreshRecord);
    }

    [Fact]
    public void WithoutAPassphraseTheFileIsNeitherReadNorReplaced()
    {
        using var w = new TestWorld();
        var service = new ProfileService();
        service.profile.Gold = 321;
        service.ForceSave();
        var before = File.ReadAllText(w.ProfilePath);

        // From here a new service works in memory only: it starts at 0 gold rather than 321, and
        // ForceSave leaves the file alone.
        EncryptionUtil.ClearKey();
        var memoryOnly = new ProfileService();
        Assert.Equal(0f, memoryOnly.profile.Gold);
        memoryOnly.profile.Gold = 1;
        memoryOnly.ForceSave();
        Assert.Equal(before, File.ReadAllText(w.ProfilePath));
    }
}
