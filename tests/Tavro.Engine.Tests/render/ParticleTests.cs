/*
 * Steps ParticleSystem by hand and checks how many particles exist and whether it is emitting or
 * alive. Make adds the system to an inactive object and then activates it, so it is first enabled
 * with its settings in place. The placement test runs a host frame instead, because it depends on
 * the order of enabling, moving and the first frame.
 */
namespace Tavro.Engine.Tests.Render;

public class ParticleTests
{
    static ParticleSystem Make(ParticleSettings s, bool playOnEnable = true)
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var p = go.AddComponent(new ParticleSystem { Settings = s, PlayOnEnable = playOnEnable });
        go.SetActive(true);
        return p;
    }

    [Theory]
    [InlineData(20f, 0, 0.5f, 10)]
    [InlineData(20f, 5, 0.5f, 15)]
    [InlineData(0f, 12, 0.3f, 12)]
    [InlineData(100f, 0, 0.25f, 25)]
    public void EmitsTheBurstThenAtTheRate(float rate, int burst, float seconds, int expected)
    {
        using var host = new TestHost();
        var p = Make(new ParticleSettings { Rate = rate, Burst = burst, Lifetime = 5, LifetimeSpread = 0, Duration = 10 });
        // Small steps make fractions matter: at 100 a second each 0.025 s step owes 2.5 particles,
        // so dropping the remainder would end at 20 instead of 25.
        for (int i = 0; i < 10; i++) p.Step(seconds / 10);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void OneShotStopsEmittingAfterItsDurationAndDiesWithItsLastParticle()
    {
        using var host = new TestHost();
        var p = Make(new ParticleSettings { Rate = 0, Burst = 8, Lifetime = 0.5f, LifetimeSpread = 0, Duration = 0.1f, Looping = false });
        Assert.Equal(8, p.ParticleCount);
        // 0.2 s is past the 0.1 s duration but short of the 0.5 s lifetime; the second step brings
        // the particles' age to 0.51 s.
        p.Step(0.2f);
        Assert.False(p.IsEmitting);
        Assert.True(p.IsAlive);
        p.Step(0.31f);
        Assert.False(p.IsAlive);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void LoopingRepeatsItsBurstAndStopCanClear()
    {
        using var host = new TestHost();
        var p = Make(new ParticleSettings { Rate = 0, Burst = 4, Lifetime = 10, Duration = 0.5f, Looping = true });
        p.Step(0.5f);
        p.Step(0.5f);
        // Four from the start, then four more at each of the two 0.5 s loop points.
        Assert.Equal(12, p.ParticleCount);
        p.Stop();
        p.Step(0.5f);
        Assert.Equal(12, p.ParticleCount);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void NeverHoldsMoreThanItsCap()
    {
        using var host = new TestHost();
        var p = Make(new ParticleSettings { Rate = 1000, Lifetime = 10, Duration = 10, MaxParticles = 32 });
        p.Step(1);
        Assert.Equal(32, p.ParticleCount);
    }

    [Fact]
    public void WaitsForPlayWhenNotPlayingOnEnable()
    {
        using var host = new TestHost();
        var p = Make(new ParticleSettings { Rate = 10, Burst = 3 }, playOnEnable: false);
        // Time stepped before Play must not count; Play then gives the burst of 3 at once, without
        // a step.
        p.Step(1);
        Assert.Equal(0, p.ParticleCount);
        p.Play();
        Assert.Equal(3, p.ParticleCount);
    }
}

public class ParticlePlacementTests
{
    [Fact]
    public void AnEffectMovedIntoPlaceRightAfterItStartsBurstsWhereItWasMoved()
    {
        using var host = new TestHost();
        var go = new GameObject("Fx");
        var p = go.AddComponent(new ParticleSystem { Settings = new ParticleSettings { Rate = 0, Burst = 20, Lifetime = 5, Speed = 0, EmitRadius = 0.01f, Duration = 1, WorldSpace = true } });
        // Moved after the component is added but before the first frame. A burst at the origin
        // would be about 3.6 units away, while a still burst of radius 0.01 fits well inside the
        // 0.05 tolerance.
        go.Transform.Position = new System.Numerics.Vector3(3, 0, -2);
        host.Step();
        Assert.True(System.Numerics.Vector3.Distance(p.ParticleCentre, new System.Numerics.Vector3(3, 0, -2)) < 0.05f);
    }
}
