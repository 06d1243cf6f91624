/*
 * Checks how the Animator picks clips, fades between them and calls animation events by method
 * name. Make builds a small in-memory monster model whose attack events the test chooses, and
 * EventSink on the same object records the calls. The tests advance the animator directly with
 * Step or Run instead of running host frames, so each one controls the time exactly. A TestHost
 * must exist before Make, because it creates a GameObject.
 */
namespace Tavro.Engine.Tests.Render;

/// <summary>Receives animation events by method name, as a monster's relay does.</summary>
public sealed class EventSink : Component
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// When set, StartCharge switches this animator to Idle from inside the event handler.
    /// </summary>
    public Animator? SwitchOnCharge;
    public void StartCharge() { Calls.Add(nameof(StartCharge)); SwitchOnCharge?.CrossFade("Idle", 0); }
    public void EndCharge() => Calls.Add(nameof(EndCharge));
    public void AttackEffect() => Calls.Add(nameof(AttackEffect));
    public void Tick() => Calls.Add(nameof(Tick));
    /// <summary>
    /// Private on purpose: event lookup has to find non-public methods too.
    /// </summary>
    private void SwordAttack() => Calls.Add(nameof(SwordAttack));
    public void Boom() => throw new InvalidOperationException("handler failed");
}

public class AnimatorTests
{
    static (Animator Animator, EventSink Sink) Make(params (float, string)[] attackEvents)
    {
        var go = new GameObject("Monster");
        var sink = go.AddComponent(new EventSink());
        // The pairs give time in seconds and method name for the attack clip. The idle clip brings
        // its own Tick event.
        var animator = go.AddComponent(new Animator { Asset = TinyGlb.Monster(attackEvents) });
        return (animator, sink);
    }

    static void Run(Animator a, float seconds, float dt)
    {
        // The last step is shortened so that the steps add up to the requested time: 2.2 s with dt
        // 0.7 runs as 0.7, 0.7, 0.7 and 0.1. The small margin prevents an extra tiny step caused
        // by float rounding.
        for (float t = 0; t < seconds - 1e-5f; t += dt) a.Step(Math.Min(dt, seconds - t));
    }

    [Fact]
    public void StartsInTheIdleChosenByTheIntegerAndCrossFadesWhenItChanges()
    {
        using var host = new TestHost();
        var (a, _) = Make();
        a.Step(0.01f);
        Assert.Equal("Idle", a.Current?.Name);
        Assert.Equal(1f, a.Weight);

        a.SetInteger("TypeIdle", 1);
        a.Step(0.05f);
        Assert.Equal("DefIdle", a.Current?.Name);
        Assert.Equal("Idle", a.Previous?.Name);
        // After 0.05 s the new clip has about a third of the weight, which fits a linear fade of
        // about 0.15 s. The next 0.2 s finish it and clear Previous.
        Assert.InRange(a.Weight, 0.3f, 0.4f);
        a.Step(0.2f);
        Assert.Null(a.Previous);
        Assert.Equal(1f, a.Weight);

        a.SetInteger("TypeIdle", 7); // out of range: first idle
        a.Step(0.01f);
        Assert.Equal("Idle", a.Current?.Name);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    public void TriggerPlaysTheOneShotFiresEachEventOnceAndReturnsToIdle(float dt)
    {
        using var host = new TestHost();
        // The step sizes range from much finer than the gaps between events to much wider. With dt
        // 0.7 the second step runs from about 0.7 to 1.4 and passes the events at 0.9, 1.0 and 1.3
        // at once; they still have to fire once each and in time order.
        var (a, sink) = Make((0.2f, "StartCharge"), (0.9f, "EndCharge"), (1.0f, "AttackEffect"), (1.3f, "SwordAttack"));
        a.Step(0.001f);
        a.SetTrigger("Attack");
        a.Step(0.001f);
        Assert.Equal("Attack", a.Current?.Name);
        Run(a, 2.2f, dt);
        // Tick belongs to the idle clip that plays before and after the attack, so it is left out
        // of the comparison.
        Assert.Equal(["StartCharge", "EndCharge", "AttackEffect", "SwordAttack"], sink.Calls.Where(c => c != "Tick"));
        Assert.Equal("Idle", a.Current?.Name);
        // Starting the clip uses the trigger up; if it stayed set, the attack would begin again.
        Assert.False(a.IsTriggerSet("Attack"));
    }

    [Fact]
    public void LoopingClipFiresItsEventsEveryCycle()
    {
        using var host = new TestHost();
        var (a, sink) = Make();
        Run(a, 6.1f, 0.05f); // three cycles of the 2 s idle, event at 0.5 s
        // Tick falls at 0.5, 2.5 and 4.5 s. The next would be at 6.5 s, after the run has ended.
        Assert.Equal(3, sink.Calls.Count(c => c == "Tick"));
    }

    [Fact]
    public void UnknownTriggersEventsWithoutReceiverAndThrowingHandlersDoNotStopPlayback()
    {
        using var host = new TestHost();
        var warnings = new List<string>();
        var (a, sink) = Make((0.1f, "NobodyListens"), (0.2f, "Boom"), (0.3f, "AttackEffect"));
        using var _ = Log.Listen((level, msg) => { if (level >= LogLevel.Warning) warnings.Add(msg); });
        // No clip belongs to this trigger, so the animator has to stay in Idle.
        a.SetTrigger("Dance");
        a.Step(0.01f);
        Assert.Equal("Idle", a.Current?.Name);
        a.SetTrigger("Attack");
        Run(a, 0.5f, 0.05f);
        // AttackEffect comes at 0.3 s, after the event without a receiver and the one that throws,
        // so its call shows that playback went on past both.
        Assert.Contains("AttackEffect", sink.Calls);
        Assert.Contains(warnings, w => w.Contains("NobodyListens"));
        Assert.Contains(warnings, w => w.Contains("handler failed") || w.Contains("Boom"));
    }

    [Fact]
    public void HandlerThatChangesClipStopsTheRestOfTheOldClipsEvents()
    {
        using var host = new TestHost();
        // Both events sit at 0.2 s, so the same step reaches them. StartCharge leaves the attack
        // clip with a fade of 0, and EndCharge must then be dropped because its clip is no longer
        // current.
        var (a, sink) = Make((0.2f, "StartCharge"), (0.2f, "EndCharge"));
        sink.SwitchOnCharge = a;
        a.SetTrigger("Attack");
        a.Step(0.01f);
        a.Step(0.5f);
        Assert.Equal(["StartCharge"], sink.Calls);
        Assert.Equal("Idle", a.Current?.Name);
    }

    [Fact]
    public void ControllerComesFromTheModelsMapping()
    {
        var c = AnimatorController.FromAsset(TinyGlb.Monster());
        Assert.Equal("Appear", c.TriggerClips["Appear"]);
        Assert.Equal("Attack", c.TriggerClips["Attack"]);
        Assert.Equal("TypeIdle", c.IdleParameter);
        Assert.Equal(["Idle", "DefIdle"], c.IdleClips);
        // The index is the value of the TypeIdle integer, so 1 selects the second idle clip.
        Assert.Equal("DefIdle", c.IdleClipFor(1));
    }
}
