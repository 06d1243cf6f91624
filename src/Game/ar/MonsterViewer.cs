/*
 * Runs a show of the content set's monsters, one at a time, on a stage built in code. Launch
 * creates the managers, camera, backdrop and captions and hands the captions and camera to the
 * component, whose Start begins the IShowAll sequence. That waits for the content, then runs IShow
 * for each monster: build, frame, appear, idle, attack, clean up. The picture name decides the
 * ending: with one there is a single round and then the finished callback, without one the rounds
 * repeat.
 */
using System.Collections;
using System.Numerics;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.Monter;
using Tavro.MVC;

namespace Tavro.View;

/// <summary>
/// The viewer mode: every monster of the content set in turn plays appear, idle and attack with its effects,
/// captioned with its name. With a picture name it saves one picture per monster mid-attack and then quits.
/// </summary>
public sealed class MonsterViewer : Component
{
    private Text _caption = null!, _detail = null!;
    private Camera _camera = null!;
    private string? _shotBase;
    private Action? _finished;

    /// <summary>
    /// Counts completed showings, raised only after a monster is destroyed; repeated rounds keep
    /// adding to it.
    /// </summary>
    public int Shown { get; private set; }

    public static MonsterViewer Launch(string? shotBase = null, Action? finished = null)
    {
        ResourceManager.Create();
        AddressableManager.Create();
        var cam = new GameObject("Viewer Camera");
        var camera = cam.AddComponent(new Camera { FieldOfView = 40, BackgroundColor = Color.Hex("#141923") });

        var back = GameObject.CreateUI("ViewerBackdrop");
        back.AddComponent(new Canvas { SortOrder = -10 });
        back.RectTransform.Stretch();
        back.AddComponent(new Image { Color = Color.Hex("#141923"), RaycastTarget = false });
        var glow = GameObject.CreateUI("Light", back.Transform);
        glow.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1700, 1300));
        glow.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Color.Hex("#5A7BB0").WithAlpha(0.28f), RaycastTarget = false });
        var floor = GameObject.CreateUI("Floor", back.Transform);
        floor.RectTransform.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1100, 260));
        floor.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Color.Hex("#0A0D13").WithAlpha(0.8f), RaycastTarget = false });

        var front = GameObject.CreateUI("ViewerCaption");
        front.AddComponent(new Canvas { SortOrder = 10 });
        front.RectTransform.Stretch();
        var name = GameObject.CreateUI("Name", front.Transform);
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1600, 90));
        var caption = name.AddComponent(new Text { FontSize = 64, Font = Fonts.Bold, Color = Color.White, ShadowColor = Color.Black.WithAlpha(0.6f) });
        var line = GameObject.CreateUI("Detail", front.Transform);
        line.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1600, 60));
        var detail = line.AddComponent(new Text { FontSize = 34, Color = Color.Hex("#AEB9CC") });

        // A pool that already exists is reused, since IShow takes its effects from
        // PoolManager.Instance.
        if (PoolManager.Instance == null) new GameObject("PoolManager").AddComponent(new PoolManager());
        var viewer = new GameObject("MonsterViewer").AddComponent(new MonsterViewer());
        // The show sequence uses these fields without null checks, so they must be set before it
        // gets past its wait for content.
        viewer._caption = caption;
        viewer._detail = detail;
        viewer._camera = camera;
        viewer._shotBase = shotBase;
        viewer._finished = finished;
        caption.Value = "Loading the content set…";
        return viewer;
    }

    protected override void Start() => StartSequence(IShowAll());

    private IEnumerator IShowAll()
    {
        while (AddressableManager.Instance is not { IsCompletedLoadAssetBundle: true } || BundleLoaded.Instance == null) yield return null;
        // Ordinal order gives the same content set the same numbering on each run, so picture file
        // numbers stay comparable.
        var monsters = BundleLoaded.Instance.ListMonter.OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
        if (monsters.Count == 0)
        {
            _caption.Value = "The content set has no monsters";
            yield break;
        }
        do
        {
            for (int i = 0; i < monsters.Count; i++) yield return IShow(monsters[i], i + 1, monsters.Count);
        } while (_shotBase == null);
        _finished?.Invoke();
    }

    private IEnumerator IShow(ModelAsset asset, int index, int count)
    {
        // The same monster the camera scene shows, answering its clip's events with the same effects.
        var pool = PoolManager.Instance!;
        var go = MonsterRig.Build(asset, asset.Name, pool);
        var relay = go.GetComponent<EventAnimMonter>()!;
        // 0.85 radians turns the monster about 49 degrees around the vertical axis.
        go.GetComponent<MonterView>()!.SetStand(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.85f));
        Frame(asset);
        GameObject? aura = null;
        if (asset.Extra("effects", "aura") is { } auraName)
        {
            aura = pool.SpawnFx(pool.EffectTemplate(auraName), go.Transform);
            aura.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        }

        _caption.Value = asset.Name;
        // Missing or empty extras are dropped before joining, so no stray separator appears in the
        // caption.
        string kind = string.Join(" · ", new[] { asset.Extra("attribute"), asset.Extra("monsterType") }.Where(s => !string.IsNullOrEmpty(s)).Select(Title));
        void Say(string phase) => _detail.Value = $"{phase}   ·   {kind}   ·   {index} / {count}";

        Say("Appear");
        relay.Appear();
        // A very short clip still gets half a second, and a model without an Appear clip gets one
        // second.
        yield return new WaitForSeconds(Math.Max(0.5f, asset.FindClip("Appear")?.Duration ?? 1));
        Say("Idle");
        yield return new WaitForSeconds(1.5f);
        Say("Attack");
        relay.Attack();
        var attack = asset.FindClip("Attack");
        float length = attack?.Duration ?? 1.5f;
        float shotAt = ShotMoment(attack);
        yield return new WaitForSeconds(shotAt);
        if (_shotBase != null && Host.Current != null)
        {
            bool saved = false;
            // The callback sets the flag and the loop holds the monster in its pose until then. A
            // headless host is not waited for.
            Host.Current.RequestScreenshot(ShotPath(_shotBase, index, asset.Name), _ => saved = true);
            while (!saved && !Host.Current.IsHeadless) yield return null;
        }
        // Waits out the rest of the clip plus 0.8 seconds. A 2 s attack pictured at 0.9 s waits
        // 1.1 + 0.8 = 1.9 s more.
        yield return new WaitForSeconds(Math.Max(0.2f, length - shotAt) + 0.8f);
        // Effects are the pool's: hand them back before the monster goes.
        if (aura != null) pool.DespawnFx(aura);
        // Attack effects may still hang under the monster, inactive ones included. The list is
        // completed first, so despawning cannot disturb the search through the children.
        foreach (var fx in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Select(p => p.GameObject).ToList()) pool.DespawnFx(fx);
        GameObject.Destroy(go);
        Shown++;
        yield return null;
    }

    /// <summary>The instant that shows most of the attack: just after its first hit, or mid-clip.</summary>
    private static float ShotMoment(AnimationClipInfo? attack)
    {
        // Half of the 1.5 seconds IShow assumes when there is no attack clip.
        if (attack == null) return 0.75f;
        // Takes the first match in list order; with no match the default value has a null
        // Function, which selects mid-clip. The result is capped at the clip's end: a sword hit at
        // 0.95 s in a 1 s clip gives 1.03, so 1 s.
        var hit = attack.Events.FirstOrDefault(e => e.Function is "AttackEffect" or "SwordAttack" or "AttackEffectLoop");
        if (hit.Function == null) return attack.Duration / 2;
        // Bullets take a moment to fly; a looping beam wants to have started.
        return Math.Min(attack.Duration, hit.Time + hit.Function switch { "AttackEffect" => 0.3f, "SwordAttack" => 0.08f, _ => 0.25f });
    }

    /// <summary>
    /// Backs the camera off until the monster and a margin fill the field of view. With height and
    /// width 1, size is 1.3 + 0.9 = 2.2, and at 40 degrees the distance is 1.1 / tan 20°, about
    /// 3.02.
    /// </summary>
    private void Frame(ModelAsset asset)
    {
        float height = Math.Max(0.3f, asset.BoundsMax.Y - asset.BoundsMin.Y);
        float width = Math.Max(asset.BoundsMax.X - asset.BoundsMin.X, asset.BoundsMax.Z - asset.BoundsMin.Z);
        float size = Math.Max(height * 1.3f, width * 0.8f) + 0.9f;
        // Half the field of view in radians: degrees / 2 × π / 180.
        float half = _camera.FieldOfView * MathF.PI / 360f;
        float distance = size * 0.5f / MathF.Tan(half);
        var target = new Vector3(0.25f, height * 0.32f, 0.2f);
        var eye = target + new Vector3(0, size * 0.28f, distance);
        // Rise and distance both scale with size, so the downward tilt depends only on the field
        // of view, about 11.5 degrees at 40.
        float pitch = MathF.Atan2(eye.Y - target.Y, distance);
        _camera.Transform.Position = eye;
        // The eye looks along negative Z, so a negative turn about X tips the view down to the
        // target.
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
    }

    // The tables keep their historical spellings; the caption shows plain words.
    private static readonly Dictionary<string, string> Words = new(StringComparer.Ordinal)
    {
        ["DINOSOUR"] = "Dinosaur", ["DEVINEBEAST"] = "Divine beast",
    };

    /// <summary>
    /// Listed words win; others get spaces for underscores and one leading capital, so "FIRE_BIRD"
    /// becomes "Fire bird".
    /// </summary>
    private static string Title(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (Words.TryGetValue(s, out var w)) return w;
        s = s.Replace('_', ' ');
        return char.ToUpperInvariant(s[0]) + s[1..].ToLowerInvariant();
    }

    /// <summary>
    /// Creates the folder as a side effect and always ends in .png. Base "out/run.png", index 3 and
    /// name "Red Fox" give "run-03-red-fox.png" in that folder; the index keeps names with equal
    /// slugs apart.
    /// </summary>
    public static string ShotPath(string shotBase, int index, string name)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(shotBase))!;
        Directory.CreateDirectory(dir);
        string stem = Path.GetFileNameWithoutExtension(shotBase);
        string slug = new string(name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
        return Path.Combine(dir, $"{stem}-{index:00}-{slug}.png");
    }
}
