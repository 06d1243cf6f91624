using System.Numerics;

namespace Tavro.Engine;

/// <summary>Told when another trigger volume starts to overlap a trigger on the same object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxTrigger other);
}

/// <summary>
/// An axis-aligned box around its object's world position that reports overlaps with other boxes; there is
/// no physics behind it, only the overlap test. The box ignores rotation and scale, which suits upright
/// things that travel along the axes (tiles, riders).
/// </summary>
public sealed class BoxTrigger : Component
{
    private static int _nextId;

    internal int Id { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>Centre of the box relative to the object's world position.</summary>
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 WorldCenter => Transform.Position + Center;

    public bool Overlaps(BoxTrigger other)
    {
        var d = Vector3.Abs(WorldCenter - other.WorldCenter);
        var reach = (Size + other.Size) * 0.5f;
        return d.X < reach.X && d.Y < reach.Y && d.Z < reach.Z;
    }

    protected override void OnEnable() => Triggers.Add(this);
    protected override void OnDisable() => Triggers.Remove(this);

    internal void Notify(BoxTrigger other)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerHandler h && comps[i].IsActiveAndEnabled)
            {
                var c = comps[i];
                try { h.OnTriggerEnter(other); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnTriggerEnter on '{Name}' failed: {e}"); }
            }
    }
}

/// <summary>
/// The active trigger boxes, tested against each other once per frame after movement. A pair is reported
/// once when it starts to overlap; it must part (or one side be switched off) to be reported again.
/// </summary>
public static class Triggers
{
    private static readonly List<BoxTrigger> _active = new();
    private static readonly List<BoxTrigger> _snapshot = new();
    private static HashSet<long> _touching = new();
    private static HashSet<long> _next = new();

    public static int ActiveCount => _active.Count;

    internal static void Add(BoxTrigger t) { if (!_active.Contains(t)) _active.Add(t); }
    internal static void Remove(BoxTrigger t) => _active.Remove(t);

    /// <summary>Reports the pairs that started to overlap since the last step.</summary>
    public static void Step()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        _next.Clear();
        int n = _snapshot.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _snapshot[j];
                // Handlers may switch either side off while this runs.
                if (!a.IsActiveAndEnabled) break;
                if (!b.IsActiveAndEnabled || !a.Overlaps(b)) continue;
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                _next.Add(key);
                if (_touching.Contains(key)) continue;
                a.Notify(b);
                if (b.IsActiveAndEnabled && a.IsActiveAndEnabled) b.Notify(a);
            }
        }
        (_touching, _next) = (_next, _touching);
        _snapshot.Clear();
    }

    internal static void Reset()
    {
        _active.Clear();
        _snapshot.Clear();
        _touching.Clear();
        _next.Clear();
    }
}
