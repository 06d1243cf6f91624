using System.Numerics;
using Tavro.Engine;
using Tavro.View;

namespace Tavro.Tools.Content.Viewer;

/// <summary>
/// Stands in for the monster view: answers the attack clip's events with the effect templates at the model's
/// anchors, so the stage shows what a duel will show.
/// </summary>
public sealed class StageRelay : Component
{
    private readonly List<GameObject> _charges = [], _loops = [];
    private readonly List<(GameObject Fx, Vector3 From, float Age)> _bullets = [];
    private ModelRenderer Model => GameObject.GetComponent<ModelRenderer>()!;
    private string Fx(string key) => Model.Asset?.Extra("effects", key) ?? "FxBlastSpark";
    private Transform Target => Model.GetAnchor("AttackPoint") ?? Transform;

    public void StartCharge()
    {
        foreach (var a in Model.GetAnchors("ChargePoint")) _charges.Add(EffectLibrary.Create(Fx("charge"), a));
    }

    public void EndCharge()
    {
        foreach (var c in _charges) GameObject.Destroy(c);
        _charges.Clear();
    }

    public void AttackEffect()
    {
        foreach (var a in Model.GetAnchors("BulletPoint"))
        {
            var b = EffectLibrary.Create(Fx("bullet"));
            b.Transform.Position = a.Position;
            _bullets.Add((b, a.Position, 0));
        }
    }

    public void AttackEffectLoop()
    {
        if (_loops.Count > 0) return;
        foreach (var a in Model.GetAnchors("BulletPoint")) _loops.Add(EffectLibrary.Create(Fx("bullet"), a));
    }

    public void EndAttackEffectLoop()
    {
        foreach (var l in _loops) GameObject.Destroy(l);
        _loops.Clear();
    }

    public void SwordAttack() => Blast(Target.Position);
    public void SwordAttackSpecial() => Blast(Target.Position);

    public void EffectDash()
    {
        var d = EffectLibrary.Create("FxDash");
        d.Transform.Position = Transform.Position;
    }

    private void Blast(Vector3 at)
    {
        var e = EffectLibrary.Create(Fx("explosion"));
        e.Transform.Position = at;
    }

    protected override void Update()
    {
        for (int i = _bullets.Count - 1; i >= 0; i--)
        {
            var (fx, from, age) = _bullets[i];
            age += Time.DeltaTime;
            float k = age >= 0.5f ? 1 : MathF.Pow(2, 10 * (age / 0.5f - 1));
            fx.Transform.Position = Vector3.Lerp(from, Target.Position, k);
            if (age >= 0.5f)
            {
                Blast(fx.Transform.Position);
                GameObject.Destroy(fx);
                _bullets.RemoveAt(i);
            }
            else _bullets[i] = (fx, from, age);
        }
    }
}

/// <summary>`tavro-content stage`: several monsters on cards in the engine itself, appearing then attacking.</summary>
public static class EngineStage
{
    public static int Run(string contentDir, IReadOnlyList<string> names, string? shotDir)
    {
        string data = Path.Combine(Path.GetTempPath(), "tavro-stage");
        using var host = WindowHost.TryCreate(data, "tavro stage");
        if (host == null) return 1;
        var cam = new GameObject("Camera");
        cam.AddComponent(new Camera { FieldOfView = 45, BackgroundColor = new Engine.Color(0.1f, 0.11f, 0.16f) });
        cam.Transform.Position = new Vector3(0, 1.6f, 3.6f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        var animators = new List<Animator>();
        float spacing = 1.3f;
        for (int i = 0; i < names.Count; i++)
        {
            var go = new GameObject(names[i]);
            go.Transform.Position = new Vector3((i - (names.Count - 1) / 2f) * spacing, 0, 0);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f * (i - (names.Count - 1) / 2f));
            var animator = go.AddComponent(new Animator { IdleParameter = Tavro.Utils.AnimNameMonter.TYPE_IDLE });
            var renderer = go.AddComponent(new ModelRenderer());
            go.AddComponent(new StageRelay());
            if (!renderer.Load(Path.Combine(contentDir, "Monters", names[i] + ".glb"))) continue;
            if (renderer.Asset?.Extra("effects", "aura") is { } aura)
            {
                var a = EffectLibrary.Create(aura, go.Transform);
                a.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            }
            animator.SetTrigger("Appear");
            animators.Add(animator);
        }
        const double dt = 1 / 60.0;
        var shots = new (double At, string Name)[] { (0.5, "stage-appear"), (2.6, "stage-charge"), (3.15, "stage-hit"), (4.6, "stage-defence") };
        double t = 0;
        int next = 0;
        bool attacked = false, defended = false;
        while (t < (shotDir == null ? 1e9 : 5.0) && !Raylib_cs.Raylib.WindowShouldClose())
        {
            if (!attacked && t >= 2.0) { attacked = true; foreach (var a in animators) a.SetTrigger("Attack"); }
            if (!defended && t >= 4.1) { defended = true; foreach (var a in animators) a.SetInteger("TypeIdle", 1); }
            if (shotDir != null && next < shots.Length && t >= shots[next].At)
            {
                Directory.CreateDirectory(shotDir);
                host.RequestScreenshot(Path.Combine(shotDir, shots[next].Name + ".png"));
                next++;
            }
            host.RunFrame(dt);
            t += dt;
            if (shotDir == null && t > 8) { t = 0; attacked = defended = false; foreach (var a in animators) { a.SetInteger("TypeIdle", 0); a.SetTrigger("Appear"); } }
        }
        host.RunFrame(dt);
        return 0;
    }
}
