using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;

namespace Tavro.Game.Tests.Runner;

public class RunnerAllocationTests
{
    [Fact]
    public void ASteadyRideAllocatesNothing()
    {
        // Walls stream down both outer lanes while the bike weaves a little in the middle one: rows spawn, tiles
        // and ground segments travel and go back to the pool, oil drains, the display follows, and nothing is met.
        using var rig = new RunnerRig(c =>
        {
            c.MotoConfig.ListMotoData.Find(m => m.Id == 0)!.OilTime = 200;
            RunnerRig.Rows(c, 0.5f, [.. Enumerable.Repeat("W.W", 200), ".E."]);
        });
        var host = rig.Game.Host;
        void Ride(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                bool right = i / 3 % 2 == 0;
                host.HoldKey(Key.Right, right);
                host.HoldKey(Key.Left, !right);
                rig.Step();
            }
        }

        // Long enough for every kind of tile to have made its trip and been reused once.
        Ride(60 * 12);
        Assert.False(rig.Rider.IsLoseGame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Ride(60 * 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(rig.Rider.IsLoseGame);
        Assert.True(rig.W.Spawner.RowIndex > 30, "rows kept coming");
        Assert.Equal(0, allocated);
    }
}

// Changes the log level and the sound output of the whole process for a while: runs alone.
[Collection("Log")]
public class RunnerEventAllocationTests
{
    // Every shot down the left lane, so the bike waiting in the middle is never hit.
    private sealed class LeftLane : Random
    {
        public override int Next(int minValue, int maxValue) => minValue;
        public override double NextDouble() => 0;
    }

    [Fact]
    public void BossShotsAndPickUpSoundsAllocateNothing()
    {
        var level = Log.MinLevel;
        var silent = new RecordingAudioBackend(keep: 0);
        Audio.Backend = silent;
        Log.MinLevel = LogLevel.Warning;
        try
        {
            using var rig = BossTests.BossRig(1000, 0.5f, 0.5f, new PopupLog());
            new GameObject("Sound").AddComponent(new Tavro.Service.SoundManager());
            BossView.Random = new LeftLane();
            var boss = BossTests.StartFight(rig);
            void Fight(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    // An oil can on the bike: picked up next frame, with its sound a tenth of a second later.
                    if (i % 20 == 0) rig.PlaceTile(TypeTile.Oil);
                    rig.Step();
                }
            }

            // Past the entrance and the first missiles' whole trips, so the pool has them back.
            Fight(60 * 8);
            int shots = boss.MissilesFired, sounds = silent.StartCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Fight(60 * 5);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.False(rig.Rider.IsLoseGame);
            Assert.InRange(boss.MissilesFired - shots, 8, 12);
            Assert.InRange(silent.StartCount - sounds, 14, 16);
            Assert.Equal(0, allocated);
        }
        finally
        {
            Log.MinLevel = level;
            Audio.Shutdown();
        }
    }
}
