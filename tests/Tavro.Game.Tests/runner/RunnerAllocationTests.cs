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
