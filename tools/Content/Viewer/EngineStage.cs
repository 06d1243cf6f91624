/*
 * Lines up one monster per name in front of a camera, then steps the engine by a fixed sixtieth of
 * a second while a local clock decides when the animators get their next trigger. A name whose
 * model does not load is skipped. With a shot folder the run covers five simulated seconds and
 * asks for four pictures on the way; without one it replays an eight-second cycle until the window
 * is closed. The exit code is 1 only when no window host could be made.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;

namespace Tavro.Tools.Content.Viewer;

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
        var pool = new GameObject("PoolManager").AddComponent(new PoolManager());
        float spacing = 1.3f;
        for (int i = 0; i < names.Count; i++)
        {
            var path = Path.Combine(contentDir, "Monters", names[i] + ".glb");
            if (ModelAsset.TryLoad(path) is not { } asset) continue;
            // The game's own monster, so the stage shows what the camera scene will.
            var go = MonsterRig.Build(asset, names[i], pool);
            var animator = go.GetComponent<Animator>()!;
            // Centres the row on x = 0: three names give -1.3, 0 and 1.3, two give -0.65 and 0.65.
            // The index counts names, not loaded models, so a skipped one leaves a gap.
            go.Transform.Position = new Vector3((i - (names.Count - 1) / 2f) * spacing, 0, 0);
            go.GetComponent<MonterView>()!.SetStand(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f * (i - (names.Count - 1) / 2f)));
            if (asset.Extra("effects", "aura") is { } aura)
            {
                var a = pool.SpawnFx(pool.EffectTemplate(aura), go.Transform);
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
            // At most one shot is taken per frame and the index only moves forward, so the times
            // in the table must ascend.
            if (shotDir != null && next < shots.Length && t >= shots[next].At)
            {
                Directory.CreateDirectory(shotDir);
                host.RequestScreenshot(Path.Combine(shotDir, shots[next].Name + ".png"));
                next++;
            }
            host.RunFrame(dt);
            t += dt;
            // Clearing both flags along with the clock lets the attack and the defence fire again
            // in the next cycle.
            if (shotDir == null && t > 8) { t = 0; attacked = defended = false; foreach (var a in animators) { a.SetInteger("TypeIdle", 0); a.SetTrigger("Appear"); } }
        }
        host.RunFrame(dt);
        return 0;
    }
}
