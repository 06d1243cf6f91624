using System.Collections;

namespace Tavro.Engine;

/// <summary>Waits a timed sequence can yield. A plain <c>null</c> waits one frame.</summary>
public abstract class Wait
{
    internal abstract bool IsDone(SequencePhase phase);
}

/// <summary>Waits <c>seconds</c> of scaled time.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    private double _until = double.NaN;
    internal override bool IsDone(SequencePhase phase)
    {
        if (double.IsNaN(_until)) { _until = Time.TimeSinceStart + seconds; return false; }
        return phase == SequencePhase.Update && Time.TimeSinceStart >= _until - 1e-6;
    }
}

/// <summary>Waits <c>seconds</c> of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    private double _until = double.NaN;
    internal override bool IsDone(SequencePhase phase)
    {
        if (double.IsNaN(_until)) { _until = Time.UnscaledTime + seconds; return false; }
        return phase == SequencePhase.Update && Time.UnscaledTime >= _until - 1e-6;
    }
}

/// <summary>Checks its condition once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool IsDone(SequencePhase phase) => phase == SequencePhase.Update && condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool IsDone(SequencePhase phase) => phase == SequencePhase.Update && !condition();
}

/// <summary>Resumes after this frame's updates, tweens and drawing.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override bool IsDone(SequencePhase phase) => phase == SequencePhase.EndOfFrame;
}

internal enum SequencePhase { Update, EndOfFrame }

/// <summary>
/// A running timed sequence (a C# iterator). Yield <c>null</c> for a frame, a <see cref="Wait"/>,
/// a nested <see cref="IEnumerator"/>, a <see cref="Tween"/> or another <see cref="Sequence"/> to wait for it.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _current;
    private bool _firstStep = true;
    private long _yieldFrame = -1;

    internal Sequence(IEnumerator routine, Component? owner)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner?.ForgetSequence(this);
    }

    /// <summary>Advances as far as the current wait allows.</summary>
    internal void Step(SequencePhase phase)
    {
        if (!IsRunning) return;
        if (!_firstStep && !Ready(phase)) return;
        _firstStep = false;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Sequence of '{Owner?.GameObject?.Name}' failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            _current = y;
            _yieldFrame = Time.FrameCount;
            // Arm time-based waits now so their clock starts at the yield.
            if (y is Wait w && w.IsDone(phase) && w is not WaitForEndOfFrame) continue;
            return;
        }
        if (_stack.Count == 0) Stop();
    }

    private bool Ready(SequencePhase phase)
    {
        switch (_current)
        {
            case null: return phase == SequencePhase.Update && Time.FrameCount > _yieldFrame;
            case WaitForEndOfFrame: return phase == SequencePhase.EndOfFrame;
            case Wait w: return Time.FrameCount > _yieldFrame && w.IsDone(phase);
            case Tween t: return phase == SequencePhase.Update && !t.IsActive;
            case Sequence s: return phase == SequencePhase.Update && !s.IsRunning;
            default: return phase == SequencePhase.Update && Time.FrameCount > _yieldFrame;
        }
    }
}

internal sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _snapshot = new();
    private static readonly Predicate<Sequence> Stopped = s => !s.IsRunning;

    internal void Add(Sequence s) => _running.Add(s);
    internal int Count => _running.Count;

    internal void Step(SequencePhase phase)
    {
        // Sequences start and stop others while they step: go over a copy, kept between frames.
        var snapshot = _snapshot;
        snapshot.Clear();
        snapshot.AddRange(_running);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var s = snapshot[i];
            if (s.IsRunning && (s.Owner == null || s.Owner.IsActiveAndEnabled)) s.Step(phase);
        }
        snapshot.Clear();
        _running.RemoveAll(Stopped);
    }

    internal void Clear() { foreach (var s in _running.ToArray()) s.Stop(); _running.Clear(); }
}
