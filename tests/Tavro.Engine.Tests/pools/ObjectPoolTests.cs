/*
 * Checks that a pool makes its instances ahead, hands returned ones out again and refuses returns
 * it did not expect. Every test opens a TestHost before making a pool, since the pool creates game
 * objects. Spawn takes an idle instance or makes a new one, and Despawn switches it off and
 * reports whether it was accepted.
 */
using System.Numerics;

namespace Tavro.Engine.Tests.Pools;

public class ObjectPoolTests
{
    /// <summary>
    /// Registering with a count makes that many instances at once, so CreatedCount already equals
    /// count before the first Spawn.
    /// </summary>
    private static (ObjectPool Pool, PoolTemplate Template) Make(int count)
    {
        var pool = new ObjectPool("Test");
        var template = new PoolTemplate("Item", () => new GameObject("Item"));
        pool.Register(template, count);
        return (pool, template);
    }

    [Fact]
    public void RegisteredInstancesAreMadeAheadReusedAndOnlyMadeAgainWhenAllAreOut()
    {
        using var host = new TestHost();
        var (pool, template) = Make(2);
        Assert.Equal(2, pool.CreatedCount);
        var a = pool.Spawn(template);
        var b = pool.Spawn(template);
        Assert.Equal(2, pool.CreatedCount);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
        Assert.True(pool.Despawn(a));
        Assert.False(a.ActiveSelf);
        Assert.Same(a, pool.Spawn(template));
        // The returned instance is out again together with b, so nothing is idle and this spawn
        // has to make the third.
        pool.Spawn(template);
        Assert.Equal(3, pool.CreatedCount);
        Assert.Equal(3, pool.SpawnedCount(template));
    }

    [Fact]
    public void SpawnPlacesAtTheWorldOriginAndUnderAParentKeepsThatWorldPlace()
    {
        using var host = new TestHost();
        var (pool, template) = Make(1);
        var first = pool.Spawn(template);
        // The instance is moved and turned before its return, so the next spawn shows that the old
        // placement is cleared and does not leak to the next user.
        first.Transform.Position = new Vector3(3, 4, 5);
        first.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        pool.Despawn(first);
        var again = pool.Spawn(template);
        Assert.Equal(Vector3.Zero, again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        pool.Despawn(again);

        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var child = pool.Spawn(template, parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // The child stays at the world origin though its parent stands at (1, 2, 3), so its local
        // position has to be about (-1, -2, -3). The small tolerance allows for rounding.
        Assert.True(Vector3.Distance(Vector3.Zero, child.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void AForeignOrTwiceReturnedInstanceIsRefusedWithALogLine()
    {
        using var host = new TestHost();
        var warnings = new List<string>();
        // The listener is a real variable named _, so it stays attached until the method ends and
        // hears both refusals.
        using var _ = Log.Listen((level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); });
        var (pool, template) = Make(1);
        var item = pool.Spawn(template);
        Assert.True(pool.Despawn(item));
        Assert.False(pool.Despawn(item));
        Assert.False(pool.Despawn(new GameObject("Stranger")));
        Assert.Equal(["Pool Test: 'Item' is not out of this pool; not taken back", "Pool Test: 'Stranger' is not out of this pool; not taken back"], warnings);
        // The refused return did not put it in twice: two spawns give two objects.
        Assert.NotSame(pool.Spawn(template), pool.Spawn(template));
    }
}
