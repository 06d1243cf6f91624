/*
 * Tests DelaySaver, which gathers save requests into one delayed write, and its use by
 * ProfileService. The first three tests replace ForceSave with a recorder of clock times, and the
 * last counts real file writes through the store's BeforeReplace hook. Time passes only when a
 * test advances the host's clock, so the 1200-second delay costs no real waiting.
 */
using Tavro.Engine;
using Tavro.Service;
using ZUserData;

namespace Tavro.Game.Tests.Storage;

public class DelaySaverTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, since that also restores the static
    /// state of the profile code.
    /// </summary>
    private static (TestWorld World, DelaySaver Saver, List<double> Saves) Make()
    {
        var w = new TestWorld();
        var saves = new List<double>();
        var saver = new GameObject("saver").AddComponent(new DelaySaver());
        saver.ForceSave = () => saves.Add(w.Host.Clock.Now);
        return (w, saver, saves);
    }

    [Fact]
    public void ManyRequestsWriteOnce1200SecondsAfterTheFirst()
    {
        var (w, saver, saves) = Make();
        using var _ = w;
        double start = w.Host.Clock.Now;
        saver.DelaySave();
        w.Host.Advance(600);
        // Requests at 600 seconds must not push the deadline back: nothing is written by 1199, and
        // one save comes before 1201.
        for (int i = 0; i < 50; i++) saver.DelaySave();
        w.Host.Advance(599);
        Assert.Empty(saves);
        w.Host.Advance(2);
        Assert.Single(saves);
        Assert.InRange(saves[0] - start, 1199.9, 1200.1);
        // A further full delay shows that the 50 later requests did not queue a second save.
        w.Host.Advance(1300);
        Assert.Single(saves);
        Assert.False(saver.IsPending);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void PauseOrQuitWritesAPendingSaveAtOnceAndNothingElse(bool pause, bool pending, int expected)
    {
        var (w, saver, saves) = Make();
        using var _ = w;
        if (pending) saver.DelaySave();
        w.Host.Step();
        if (pause) w.Host.SetPaused(true);
        else w.Host.Shutdown();
        Assert.Equal(expected, saves.Count);
        Assert.False(saver.IsPending);
        // The early write must also have ended the timer, or it would save again once the delay
        // ran out.
        if (pause) { w.Host.Advance(1300); Assert.Equal(expected, saves.Count); }
    }

    [Fact]
    public void CancelDropsThePendingSave()
    {
        var (w, saver, saves) = Make();
        using var _ = w;
        saver.DelaySave();
        saver.CancelCurrentDelaySaveIfAny();
        w.Host.Advance(1300);
        Assert.Empty(saves);
    }

    [Fact]
    public void ProfileServiceSaveIsDelayedAndForceSaveCancelsIt()
    {
        using var w = new TestWorld();
        var service = new ProfileService();
        var writes = 0;
        // The hook is static; disposing the TestWorld clears it.
        ZUserData.LocalPersistentService<Tavro.Data.ProfileData>.BeforeReplace = tmp =>
        {
            // Each save also refreshes the last good copy; count the profile's own writes.
            if (!tmp.Contains(".last-good", StringComparison.Ordinal)) writes++;
        };
        service.Save();
        service.Save();
        w.Host.Advance(1199);
        Assert.Equal(0, writes);
        w.Host.Advance(2);
        Assert.Equal(1, writes);

        // ForceSave writes at once, making two, and the delayed save requested just before it must
        // not add a third.
        service.Save();
        service.ForceSave();
        Assert.Equal(2, writes);
        w.Host.Advance(1300);
        Assert.Equal(2, writes);
        Assert.True(File.Exists(w.ProfilePath));
    }
}
