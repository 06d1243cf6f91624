using System.Reflection;

namespace Tavro.Engine;

/// <summary>
/// Which clip plays when: triggers start one-shot clips that return to the idle clip afterwards, and an integer
/// parameter chooses among the looping idle clips. Built from the "animator" entry of a model's extras.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>Trigger name to the one-shot clip it starts.</summary>
    public Dictionary<string, string> TriggerClips { get; } = new(StringComparer.Ordinal);
    /// <summary>The integer parameter that picks the idle clip: the model names it; none until then.</summary>
    public string IdleParameter { get; set; } = "";
    /// <summary>Idle clips by the parameter's value; a value out of range keeps the first.</summary>
    public List<string> IdleClips { get; } = [];
    public HashSet<string> LoopingClips { get; } = new(StringComparer.Ordinal);

    public string IdleClipFor(int value) =>
        IdleClips.Count == 0 ? "" : IdleClips[value >= 0 && value < IdleClips.Count ? value : 0];

    /// <summary>Reads the mapping a model carries: trigger names map to clip names, one list entry holds the idle clips.</summary>
    /// <param name="idleParameter">The idle parameter when the model names none.</param>
    public static AnimatorController FromAsset(ModelAsset asset, string idleParameter = "")
    {
        var c = new AnimatorController { IdleParameter = idleParameter };
        string? json = asset.Extra("animator");
        if (json != null && json.StartsWith('{'))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "loops")
                {
                    foreach (var v in p.Value.EnumerateArray()) if (v.GetString() is { } s) c.LoopingClips.Add(s);
                }
                else if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                {
                    c.IdleParameter = p.Name;
                    foreach (var v in p.Value.EnumerateArray()) if (v.GetString() is { } s) c.IdleClips.Add(s);
                }
                else if (p.Value.GetString() is { } clip) c.TriggerClips[p.Name] = clip;
            }
        }
        if (c.IdleClips.Count == 0 && asset.Clips.Count > 0)
            c.IdleClips.Add(asset.FindClip("Idle")?.Name ?? asset.Clips[0].Name);
        foreach (var idle in c.IdleClips) c.LoopingClips.Add(idle);
        return c;
    }
}

/// <summary>
/// Plays a model's clips with cross-fades, driven by trigger and integer parameters, and calls the method named by
/// each animation event on the components of its object when the playhead passes the event's time.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly List<string> _pendingTriggers = [];
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = [];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private ModelAsset? _asset;

    public ModelAsset? Asset
    {
        get => _asset;
        set
        {
            _asset = value;
            Controller = value == null ? new AnimatorController { IdleParameter = IdleParameter } : AnimatorController.FromAsset(value, IdleParameter);
            Current = null;
            Previous = null;
        }
    }

    public AnimatorController Controller { get; private set; } = new();

    /// <summary>The integer parameter that picks the idle clip when the model names none (the game's own name).</summary>
    public string IdleParameter { get; init; } = "";
    /// <summary>Seconds a change of clip blends over.</summary>
    public float CrossFadeDuration { get; set; } = 0.15f;
    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClipInfo? Current { get; private set; }
    public float CurrentTime { get; private set; }
    /// <summary>The clip being faded out, or null when no fade runs.</summary>
    public AnimationClipInfo? Previous { get; private set; }
    public float PreviousTime { get; private set; }
    /// <summary>Weight of <see cref="Current"/> in the blend, 1 once the fade has finished.</summary>
    public float Weight { get; private set; } = 1f;
    private float _fadeElapsed;

    public void SetTrigger(string name)
    {
        if (!_pendingTriggers.Contains(name)) _pendingTriggers.Add(name);
    }

    public void ResetTrigger(string name) => _pendingTriggers.Remove(name);
    public bool IsTriggerSet(string name) => _pendingTriggers.Contains(name);

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out int v) ? v : 0;

    public bool IsLooping(AnimationClipInfo clip) => Controller.LoopingClips.Contains(clip.Name);

    /// <summary>Starts a clip by name, blending from the one playing; unknown names are ignored with a log line.</summary>
    public void CrossFade(string clipName, float? duration = null)
    {
        var clip = _asset?.FindClip(clipName);
        if (clip == null)
        {
            if (_reportedMissing.Add("clip:" + clipName)) Log.Warning($"{Name}: no clip '{clipName}'");
            return;
        }
        float fade = duration ?? CrossFadeDuration;
        if (Current != null && fade > 0)
        {
            Previous = Current;
            PreviousTime = CurrentTime;
            _fadeElapsed = 0;
            Weight = 0;
            CrossFadeTotal = fade;
        }
        else
        {
            Previous = null;
            Weight = 1;
        }
        Current = clip;
        CurrentTime = 0;
        FireEvents(clip, -1, 0);
    }

    private float CrossFadeTotal { get; set; }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances playback by dt seconds: applies parameters, moves the playheads, fires passed events.</summary>
    public void Step(float dt)
    {
        if (_asset == null || _asset.Clips.Count == 0) return;
        dt = Math.Max(0, dt) * Speed;
        if (Current == null) CrossFade(Controller.IdleClipFor(GetInteger(Controller.IdleParameter)), 0);
        if (Current == null) return;

        // One trigger per step, in the order they were set.
        while (_pendingTriggers.Count > 0)
        {
            string trigger = _pendingTriggers[0];
            _pendingTriggers.RemoveAt(0);
            if (Controller.TriggerClips.TryGetValue(trigger, out var clip) && _asset.FindClip(clip) != null)
            {
                CrossFade(clip);
                break;
            }
        }
        string idle = Controller.IdleClipFor(GetInteger(Controller.IdleParameter));
        if (IsLooping(Current) && Current.Name != idle && Controller.IdleClips.Contains(Current.Name)) CrossFade(idle);

        if (Previous != null)
        {
            _fadeElapsed += dt;
            PreviousTime = Advance(Previous, PreviousTime, dt, fire: false);
            Weight = CrossFadeTotal <= 0 ? 1 : Math.Clamp(_fadeElapsed / CrossFadeTotal, 0, 1);
            if (Weight >= 1) Previous = null;
        }
        var playing = Current;
        float before = CurrentTime;
        CurrentTime = Advance(playing, CurrentTime, dt, fire: true);
        // A one-shot clip that ran out hands over to the idle clip (its events have all fired by now).
        if (Current == playing && !IsLooping(playing) && before + dt >= playing.Duration) CrossFade(idle);
    }

    private float Advance(AnimationClipInfo clip, float time, float dt, bool fire)
    {
        float duration = Math.Max(clip.Duration, 1e-4f);
        float next = time + dt;
        if (IsLooping(clip))
        {
            while (next >= duration)
            {
                if (fire) FireEvents(clip, time, duration);
                next -= duration;
                time = 0;
                if (fire) FireEvents(clip, -1, Math.Min(next, 0));
            }
            if (fire) FireEvents(clip, time, next);
            return next;
        }
        next = Math.Min(next, duration);
        if (fire) FireEvents(clip, time, next);
        return next;
    }

    /// <summary>Fires the events in (from, to]; from = -1 includes those at time 0.</summary>
    private void FireEvents(AnimationClipInfo clip, float from, float to)
    {
        foreach (var e in clip.Events)
        {
            if (e.Time > from && e.Time <= to)
            {
                Invoke(e.Function);
                if (Current != clip) return; // a handler changed clip: the rest belong to a clip no longer playing
            }
        }
    }

    private void Invoke(string function)
    {
        bool found = false;
        foreach (var comp in GameObject.Components.ToList())
        {
            if (comp == this || !comp.IsActiveAndEnabled) continue;
            var key = (comp.GetType(), function);
            if (!_methods.TryGetValue(key, out var method))
            {
                method = comp.GetType().GetMethod(function, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                _methods[key] = method;
            }
            if (method == null) continue;
            found = true;
            comp.Guard(function, () => method.Invoke(comp, null));
        }
        if (!found && _reportedMissing.Add(function)) Log.Warning($"{Name}: animation event '{function}' has no receiver");
    }
}
