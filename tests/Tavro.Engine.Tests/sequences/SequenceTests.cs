/*
 * Checks when sequences, which are iterators resumed by the frame loop, run on, wait and stop.
 * Each test starts one on a Probe component, steps the host a known number of frames and then
 * looks at a log or counter the iterator writes to. Where seconds matter, the host advances 0.1 s
 * per step, so waits translate into whole numbers of steps.
 */
using System.Collections;

namespace Tavro.Engine.Tests.Sequences;

public class SequenceTests
{
    private static IEnumerator Script(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("half");
        // Yielding another iterator runs it to its end before this one goes on.
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return new WaitForSeconds(0.2f);
        log.Add("nested");
    }

    [Fact]
    public void WaitsAdvanceWithTheFrameClock()
    {
        using var t = new TestHost(frameStep: 0.1);
        var log = new List<string>();
        var owner = new GameObject("Owner").AddComponent(new Probe());
        owner.StartSequence(Script(log));
        // StartSequence runs the body up to its first yield at once, before a step.
        Assert.Equal(["start"], log);
        t.Step();
        Assert.Equal(["start", "frame"], log);
        // Four steps make 0.4 s of the 0.5 s wait, so nothing is logged; the fifth finishes it.
        // The nested wait begins in that same step, so two more steps reach 0.2 s and log both
        // "nested" and "end".
        t.Step(4);
        Assert.Equal(["start", "frame"], log);
        t.Step();
        Assert.Equal(["start", "frame", "half"], log);
        t.Step(2);
        Assert.Equal(["start", "frame", "half", "nested", "end"], log);
    }

    [Fact]
    public void SequenceStopsWhenItsOwnerIsDeactivatedAndDoesNotResume()
    {
        using var t = new TestHost();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var owner = new GameObject("Owner").AddComponent(new Probe());
        var seq = owner.StartSequence(Count());
        t.Step(3);
        owner.GameObject.SetActive(false);
        // Read after deactivation, so a tick in the later steps, inactive or active again, would
        // show as a difference.
        int at = ticks;
        t.Step(3);
        owner.GameObject.SetActive(true);
        t.Step(3);
        Assert.Equal(at, ticks);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void WaitUntilEndOfFrameAndStop()
    {
        using var t = new TestHost();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Run()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        var owner = new GameObject("Owner").AddComponent(new Probe());
        owner.StartSequence(Run());
        t.Step(3);
        Assert.Empty(log);
        flag = true;
        t.Step();
        // Both entries come from one step: the condition is met and the end of that same frame is
        // reached.
        Assert.Equal(["flag", "eof"], log);

        var stopped = owner.StartSequence(Run());
        owner.StopSequence(stopped);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        using var t = new TestHost(frameStep: 0.1);
        var log = new List<string>();
        IEnumerator Run()
        {
            yield return new WaitForSecondsRealtime(0.3f);
            log.Add("real");
        }
        Time.TimeScale = 0;
        new GameObject("Owner").AddComponent(new Probe()).StartSequence(Run());
        // Scaled time stands still, so only unscaled time can end the wait. It needs three steps
        // of 0.1 s; the fourth leaves room for rounding.
        t.Step(4);
        Assert.Equal(["real"], log);
    }
}
