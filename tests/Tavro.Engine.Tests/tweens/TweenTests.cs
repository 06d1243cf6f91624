/*
 * Checks tweens, which move a value or a transform over time, and the easing curves behind them. A
 * tween test creates one through Engine.Tweens.To or a transform method, steps the host by a fixed
 * frame time and compares the value with the one worked out for that moment. The easing tests call
 * Easing.Evaluate directly and need no host. Engine.Tweens is written out because plain Tweens
 * would name this namespace.
 */
using System.Numerics;

namespace Tavro.Engine.Tests.Tweens;

public class TweenTests
{
    [Fact]
    public void TimeScaleZeroFreezesTweensAndCompleteJumpsToTheEnd()
    {
        using var t = new TestHost(frameStep: 0.1);
        float v = 0;
        bool done = false;
        var tw = Engine.Tweens.To(() => v, x => v = x, 10f, 1f, Ease.Linear).OnComplete(() => done = true);
        // Linear from 0 to 10 over 1 s, so 0.3 s gives 3. After the freeze, Complete still writes
        // the exact end value and calls the callback without a step.
        t.Step(3);
        Assert.Equal(3f, v, 3);
        Engine.Tweens.TimeScale = 0;
        t.Step(5);
        Assert.Equal(3f, v, 3);
        tw.Complete();
        Assert.Equal(10f, v);
        Assert.True(done);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void IgnoringTimeScaleKeepsRunningWhilePaused()
    {
        using var t = new TestHost(frameStep: 0.1);
        float v = 0;
        Engine.Tweens.TimeScale = 0;
        // SetUpdate(true) takes the tween off the time scale, so 0.5 s of steps finish it at scale
        // 0.
        Engine.Tweens.To(() => v, x => v = x, 1f, 0.5f, Ease.Linear).SetUpdate(true);
        t.Step(5);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void DelayYoyoLoopsAndKill()
    {
        using var t = new TestHost(frameStep: 0.1);
        float v = 0;
        int completions = 0;
        Engine.Tweens.To(() => v, x => v = x, 1f, 0.5f, Ease.Linear).SetDelay(0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);
        // Timeline: the delay ends at 0.2 s, the way up at 0.7 s and the way back at 1.2 s. At 0.9
        // s the value is 1 - 0.2 / 0.5 = 0.6. OnComplete fires once for the whole run, not per
        // loop.
        t.Step(2);
        Assert.Equal(0f, v);
        t.Step(5);
        Assert.Equal(1f, v, 3);
        t.Step(2);
        Assert.Equal(0.6f, v, 3);
        t.Step(3);
        Assert.Equal(0f, v, 3);
        Assert.Equal(1, completions);

        float w = 0;
        bool wDone = false;
        var infinite = Engine.Tweens.To(() => w, x => w = x, 1f, 0.3f, Ease.Linear).SetLoops(-1).OnComplete(() => wDone = true);
        // Two seconds cover more than six loops of 0.3 s. Kill then leaves the value where it is
        // and skips OnComplete, unlike Complete.
        t.Step(20);
        Assert.True(infinite.IsActive);
        infinite.Kill();
        float at = w;
        t.Step(3);
        Assert.Equal(at, w);
        Assert.False(wDone);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenStarts()
    {
        using var t = new TestHost(frameStep: 0.1);
        var go = new GameObject("Mover");
        go.Transform.MoveXTo(10, 1f, Ease.Linear).SetDelay(0.5f);
        go.Transform.Position = new Vector3(5, 0, 0);
        // The delay takes 0.5 s, leaving half of the 1 s move: 5 + (10 - 5) * 0.5 = 7.5. A start
        // value read at creation, when X was 0, would give 5.
        t.Step(10);
        Assert.Equal(7.5f, go.Transform.Position.X, 3);
    }

    [Fact]
    public void TweensOfADestroyedObjectStop()
    {
        using var t = new TestHost();
        var go = new GameObject("Gone");
        var tw = go.Transform.ScaleTo(3f, 1f);
        GameObject.DestroyImmediate(go);
        t.Step();
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void ShakeRotationReturnsToTheStartRotation()
    {
        using var t = new TestHost(frameStep: 0.05);
        var go = new GameObject("Shaken");
        go.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var start = go.Transform.LocalRotation;
        go.Transform.ShakeRotation(0.5f, new Vector3(0, 0, 20), vibrato: 10, randomness: 90);
        // 0.2 s is inside the 0.5 s shake; ten more steps reach 0.7 s, past its end.
        t.Step(4);
        Assert.NotEqual(start, go.Transform.LocalRotation);
        t.Step(10);
        // A dot product this close to 1 means the rotations differ by about half a degree at most.
        Assert.True(Quaternion.Dot(start, go.Transform.LocalRotation) > 0.99999f);
    }

    /// <summary>
    /// Taken from the enum, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        float mid = Easing.Evaluate(ease, 0.5f);
        // The middle may leave the 0 to 1 range, since some curves overshoot on purpose.
        Assert.InRange(mid, -0.5f, 1.5f);
    }

    /// <summary>
    /// Worked from the usual formulas: OutCirc is sqrt(1 - 0.5^2), InCirc is 1 minus that, OutQuint
    /// is 1 - 0.5^5 and InExpo is 2^-5.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1340f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    public void EaseCurvesHaveTheirStandardShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
}
