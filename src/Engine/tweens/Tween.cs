namespace Tavro.Engine;

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
}

/// <summary>
/// An animation of one value over time. Created running by the extension methods in <see cref="TweenExtensions"/>
/// and <see cref="Tweens"/>; settings chain (<c>.SetDelay(1).SetLoops(-1, LoopType.Yoyo).OnComplete(...)</c>).
/// The start value is read when the tween first moves (after its delay), so chained tweens start where the last ended.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;
    private float _elapsed;
    private float _delayLeft;
    private int _loopsDone;
    private bool _started;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        Tweens.Add(this);
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Runs on the real frame time, unaffected by <see cref="Tweens.TimeScale"/> and <see cref="Time.TimeScale"/>.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>What the tween animates; tweens of a destroyed object die with it.</summary>
    public object? Target { get; private set; }
    /// <summary>Still running (not completed or killed).</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused;
    public bool IsPaused { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); _delayLeft = Delay; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnKill(Action? action) { _onKill = action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Jumps to the end value and runs the completion callback. Infinite loops end where a loop ends.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        EnsureStarted();
        bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(backwards ? 0f : 1f);
        Finish();
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsActive = false;
        SafeInvoke(_onKill, "OnKill");
    }

    /// <summary>Reads the start value. Called once, when the tween first moves.</summary>
    protected virtual void Begin() { }

    /// <summary>Writes the value for eased progress <paramref name="t"/> (0 = start, 1 = end; may overshoot).</summary>
    protected abstract void Apply(float t);

    internal bool IsTargetGone => Target switch
    {
        GameObject go => go.IsDestroyed,
        Component c => c.GameObject == null || c.GameObject.IsDestroyed,
        Transform tr => tr.GameObject.IsDestroyed,
        _ => false,
    };

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || IsPaused) return;
        if (IsTargetGone) { IsActive = false; return; }
        float dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (dt <= 0f && _started) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        EnsureStarted();
        _elapsed += dt;
        while (IsActive)
        {
            if (Duration <= 0f || _elapsed >= Duration)
            {
                _loopsDone++;
                if (Loops > 0 && _loopsDone >= Loops)
                {
                    Apply(Easing.Evaluate(Ease, Forward(_loopsDone - 1) ? 1f : 0f));
                    SafeInvoke(_onUpdate, "OnUpdate");
                    Finish();
                    return;
                }
                if (Duration <= 0f) { _elapsed = 0f; continue; }
                _elapsed -= Duration;
                continue;
            }
            float p = _elapsed / Duration;
            if (!Forward(_loopsDone)) p = 1f - p;
            Apply(Easing.Evaluate(Ease, p));
            SafeInvoke(_onUpdate, "OnUpdate");
            return;
        }
    }

    private bool Forward(int loopIndex) => LoopType != LoopType.Yoyo || loopIndex % 2 == 0;

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        try { Begin(); }
        catch (Exception e) { Log.Error($"Tween start failed: {e}"); IsActive = false; }
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        SafeInvoke(_onComplete, "OnComplete");
        SafeInvoke(_onKill, "OnKill");
    }

    private static void SafeInvoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween {what} callback failed: {e}"); }
    }
}

/// <summary>Tweens a value through a getter and a setter with an interpolation.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    internal ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _get = get;
        _set = set;
        _end = end;
        _lerp = lerp;
    }

    protected override void Begin() => _start = _get();
    protected override void Apply(float t) => _set(_lerp(_start, _end, t));
}
