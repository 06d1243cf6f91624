using System.Collections;

namespace Tavro.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: <see cref="Awake"/> once on first activation,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active or inactive, <see cref="Start"/> before
/// its first <see cref="Update"/>, <see cref="OnDestroy"/> when its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _isActive;
    private readonly List<Sequence> _sequences = new();

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.RectTransform;
    public string Name => GameObject.Name;

    internal bool Started { get; set; }
    /// <summary>Enabled and on an active object: receives updates.</summary>
    public bool IsActiveAndEnabled => _isActive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject == null || !GameObject.ActiveInHierarchy) return;
            if (value) Activate(); else DisableInternal();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    private int _hasLateUpdate = -1;
    private static readonly Dictionary<Type, bool> _typesWithLateUpdate = new();

    /// <summary>True when the component's type overrides <see cref="LateUpdate"/> (most do not; they are skipped).</summary>
    internal bool HasLateUpdate
    {
        get
        {
            if (_hasLateUpdate < 0)
            {
                // Looked up once per type: pooled objects first switched on mid-run then ask nothing of reflection.
                var type = GetType();
                if (!_typesWithLateUpdate.TryGetValue(type, out bool has))
                {
                    var m = type.GetMethod(nameof(LateUpdate), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
                    _typesWithLateUpdate[type] = has = m != null && m.DeclaringType != typeof(Component);
                }
                _hasLateUpdate = has ? 1 : 0;
            }
            return _hasLateUpdate == 1;
        }
    }

    /// <summary>The update and late update behind the error guard, through static lambdas so no delegate is made per component or per frame.</summary>
    internal void GuardedUpdate() => Guard("Update", static c => c.Update());
    internal void GuardedLateUpdate() => Guard("LateUpdate", static c => c.LateUpdate());
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(GameObject owner) => GameObject = owner;

    internal void Activate()
    {
        if (!_awoken)
        {
            _awoken = true;
            Guard("Awake", static c => c.Awake());
        }
        if (_enabled && !_isActive && GameObject.ActiveInHierarchy)
        {
            _isActive = true;
            Guard("OnEnable", static c => c.OnEnable());
        }
    }

    internal void Deactivate()
    {
        if (_isActive) DisableInternal();
    }

    private void DisableInternal()
    {
        if (!_isActive) return;
        _isActive = false;
        // Timed sequences belong to their owner and stop with it.
        StopAllSequences();
        Guard("OnDisable", static c => c.OnDisable());
    }

    internal void DestroyInternal()
    {
        StopAllSequences();
        if (_awoken) Guard("OnDestroy", static c => c.OnDestroy());
    }

    internal void RunStart()
    {
        Started = true;
        Guard("Start", static c => c.Start());
    }

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var seq = new Sequence(routine, this);
        if (!_isActive)
        {
            Log.Warning($"Sequence not started: '{GameObject.Name}' is inactive.");
            seq.Stop();
            return seq;
        }
        _sequences.Add(seq);
        GameObject.World.Sequences.Add(seq);
        seq.Step(SequencePhase.Update);
        return seq;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence == null) return;
        sequence.Stop();
        _sequences.Remove(sequence);
    }

    public void StopAllSequences()
    {
        foreach (var s in _sequences.ToArray()) s.Stop();
        _sequences.Clear();
    }

    internal void ForgetSequence(Sequence s) => _sequences.Remove(s);

    internal void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what} on '{GameObject?.Name}' failed: {e}"); }
    }

    // The lifecycle hooks go through static lambdas: a method group would be a new delegate on every call, and
    // pooled objects are switched on and off all through a run.
    private void Guard(string what, Action<Component> hook)
    {
        try { hook(this); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what} on '{GameObject?.Name}' failed: {e}"); }
    }

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
}
