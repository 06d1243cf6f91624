using System.Numerics;

namespace Tavro.Engine;

/// <summary>The running tweens, stepped once per frame by the host, and the global tween time scale.</summary>
public static class Tweens
{
    private static readonly List<Tween> _running = new();
    private static readonly List<Tween> _added = new();

    /// <summary>Multiplies the frame time of every tween that does not ignore time scale. 0 freezes them.</summary>
    public static float TimeScale { get; set; } = 1f;

    public static int ActiveCount => _running.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    internal static void Add(Tween t) => _added.Add(t);

    /// <summary>Advances every tween by this frame's time.</summary>
    internal static void Update()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        float scaled = Time.DeltaTime * TimeScale;
        float unscaled = Time.UnscaledDeltaTime;
        // Index loop: callbacks may start new tweens (they go to _added and move next frame).
        for (int i = 0; i < _running.Count; i++) _running[i].Advance(scaled, unscaled);
        _running.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _running.Concat(_added).ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal static void Reset()
    {
        _running.Clear();
        _added.Clear();
        TimeScale = 1f;
    }

    public static Tween To(Func<float> get, Action<float> set, float end, float duration, Ease ease = Ease.OutQuad) =>
        new ValueTween<float>(get, set, end, duration, MathUtil.LerpUnclamped).SetEase(ease);

    public static Tween To(Func<int> get, Action<int> set, int end, float duration, Ease ease = Ease.OutQuad) =>
        new ValueTween<int>(get, set, end, duration, (a, b, t) => (int)MathF.Round(a + (b - a) * t)).SetEase(ease);

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, Ease ease = Ease.OutQuad) =>
        new ValueTween<Vector2>(get, set, end, duration, (a, b, t) => a + (b - a) * t).SetEase(ease);

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, Ease ease = Ease.OutQuad) =>
        new ValueTween<Vector3>(get, set, end, duration, (a, b, t) => a + (b - a) * t).SetEase(ease);

    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration, Ease ease = Ease.OutQuad) =>
        new ValueTween<Color>(get, set, end, duration, Color.LerpUnclamped).SetEase(ease);

    /// <summary>A tween that only waits; useful as a timer that honours the tween time scale.</summary>
    public static Tween Delay(float seconds, Action onComplete)
    {
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1f, seconds, Ease.Linear).OnComplete(onComplete);
    }
}
