using System.Numerics;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Monter;
using Tavro.MVC;
using Tavro.Service;
using Tavro.Utils;
using Tavro.View;

namespace Tavro.Manager;

/// <summary>
/// The camera scene's two pools and its monster templates: prepares the monster pool when the scene opens, hands
/// out monsters, particle effects and list items, and takes them back.
/// </summary>
public sealed class PoolManager : Component, IModelPool
{
    /// <summary>Instances made ahead of each attribute effect, and of each monster.</summary>
    public const int AttributeEffectInstances = 10, MonsterInstances = 1;

    /// <summary>Instances made ahead of each attack effect, so that four monsters attacking at once make nothing new.</summary>
    public const int AttackEffectInstances = 8;

    public static PoolManager? Instance { get; private set; }

    public ObjectPool _poolUI = null!;
    public ObjectPool _poolMonter = null!;
    public PoolTemplate? _itemCardView;
    public PoolTemplate? _itemTheme;
    public PoolTemplate _fxAura = null!;

    private readonly Dictionary<string, PoolTemplate> _effects = new(StringComparer.Ordinal);
    private readonly List<MonterView> _listMonterSpawned = [];
    private List<PoolTemplate> _listMonter = [];
    private readonly Dictionary<string, ModelAsset> _assets = new(StringComparer.Ordinal);
    private bool _repairStarted;

    public IReadOnlyList<PoolTemplate> ListMonter => _listMonter;
    public IReadOnlyList<MonterView> ListMonterSpawned => _listMonterSpawned;
    public bool IsInitedDone { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        _poolUI ??= new ObjectPool("UI");
        _poolMonter ??= new ObjectPool("Monter");
        _fxAura ??= EffectTemplate("FxAuraWhite");
        GameController.Instance.ModelPool = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (GameController.Instance.ModelPool == this) GameController.Instance.ModelPool = LoggingServices.Instance;
    }

    /// <summary>The pool template of a particle effect of the effect library, one per name.</summary>
    public PoolTemplate EffectTemplate(string name)
    {
        if (!_effects.TryGetValue(name, out var t))
            _effects[name] = t = new PoolTemplate(name, () => EffectLibrary.Create(name));
        return t;
    }

    public void RepairModelCard(List<CardInfoData> listCard)
    {
        if (_repairStarted)
        {
            Log.Info("Model pool already prepared for this scene");
            return;
        }
        _repairStarted = true;
        var names = new List<string>();
        foreach (var card in listCard)
            if (card.Type == TypeCard.MONTER && !names.Contains(card.Name)) names.Add(card.Name);
        var resources = ResourceManager.Instance ?? ResourceManager.Create();
        resources.RepairPoolResources(names, OnTemplatesLoaded);
        foreach (var entry in ImageFoundation.ImageFoundation.Instance?.ListEffAtt ?? [])
            _poolMonter.Register(entry.Fx, AttributeEffectInstances);
        _poolMonter.Register(_fxAura, 1);
        Log.Info("Model pool is ready!!!");
    }

    private void OnTemplatesLoaded(List<ModelAsset> assets)
    {
        foreach (var asset in assets) _assets.TryAdd(asset.Name, asset);
        _listMonter = assets.Select(MonsterTemplate).ToList();
        foreach (var template in _listMonter) _poolMonter.Register(template, MonsterInstances);
        foreach (var effect in assets.SelectMany(AttackEffects).Distinct()) _poolMonter.Register(EffectTemplate(effect), AttackEffectInstances);
        IsInitedDone = true;
    }

    private static IEnumerable<string> AttackEffects(ModelAsset asset) =>
        new[] { "charge", "bullet", "explosion", "dash" }.Select(k => MonsterRig.EffectName(asset, k));

    /// <summary>The loaded model of a monster template, or null.</summary>
    public ModelAsset? AssetOf(string name) => _assets.GetValueOrDefault(name);

    /// <summary>A template that builds a monster: its model, animator, relay and view, named like its card.</summary>
    public PoolTemplate MonsterTemplate(ModelAsset asset) => new(asset.Name, () =>
    {
        var go = MonsterRig.Build(asset, asset.Name, this);
        go.Transform.LocalScale = new Vector3(MonsterRig.FitScale(asset));
        return go;
    });

    public MonterView? SpawnMonter(string nameMonter, Transform? parent)
    {
        var template = _listMonter.FirstOrDefault(t => t.Name == nameMonter);
        if (template == null)
        {
            Log.Warning($"No monster template for '{nameMonter}'");
            return null;
        }
        var view = _poolMonter.Spawn(template, parent).GetComponent<MonterView>()!;
        _listMonterSpawned.Add(view);
        return view;
    }

    public void DespawnMonter(MonterView monter)
    {
        _listMonterSpawned.Remove(monter);
        _poolMonter.Despawn(monter.GameObject);
    }

    /// <summary>An effect instance, at <paramref name="parent"/>'s origin when given, in the aura template's orientation and scale.</summary>
    public GameObject SpawnFx(PoolTemplate target, Transform? parent) => SpawnFx(target, parent, FrameOf(parent));

    /// <summary>
    /// As <see cref="SpawnFx(PoolTemplate, Transform?)"/>, the aura's orientation taken in <paramref name="frame"/>: on a
    /// desktop table the upright of a monster is its card's normal, not the world's vertical.
    /// </summary>
    public GameObject SpawnFx(PoolTemplate target, Transform? parent, Quaternion frame)
    {
        var fx = _poolMonter.Spawn(target, parent);
        if (parent != null) fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.Rotation = frame * _fxAura.Rotation;
        fx.Transform.LocalScale = _fxAura.Scale;
        return fx;
    }

    public GameObject SpawnFxAura(Transform? parent) => SpawnFx(_fxAura, parent);

    public void DespawnFx(GameObject target) => _poolMonter.Despawn(target);
    public void DespawnFxAura(GameObject target) => _poolMonter.Despawn(target);
    public void Despawn(Transform trans) => _poolMonter.Despawn(trans.GameObject);

    public GameObject? SpawnCardView(Transform? parent) => SpawnItem(_itemCardView, parent);
    public GameObject? SpawnThemeItemView(Transform? parent) => SpawnItem(_itemTheme, parent);
    public GameObject Spawn(PoolTemplate trans) => _poolUI.Spawn(trans);
    public void DespawnCard(GameObject trans) => _poolUI.Despawn(trans);

    private GameObject? SpawnItem(PoolTemplate? template, Transform? parent)
    {
        if (template == null) return null;
        var item = _poolUI.Spawn(template, parent);
        if (parent != null) item.Transform.LocalPosition = Vector3.Zero;
        return item;
    }

    private static Quaternion FrameOf(Transform? parent) =>
        parent?.GameObject.GetComponentInParent<MonterView>()?.StandRotation ?? Quaternion.Identity;
}

/// <summary>Puts a monster together from its model: what its clips call, where its effects sit, what they are.</summary>
public static class MonsterRig
{
    private static readonly Dictionary<string, string> DefaultEffects = new(StringComparer.Ordinal)
    {
        ["charge"] = "FxChargePlain", ["bullet"] = "FxBulletPlain", ["explosion"] = "FxBlastPlain", ["dash"] = "FxDash",
    };

    private static readonly Dictionary<string, string> Sounds = new(StringComparer.Ordinal)
    {
        ["charge"] = "monster_charge", ["attackEffect"] = "monster_shoot", ["swordNormal"] = "monster_sword", ["swordSpecial"] = "monster_sword_heavy",
    };

    // Extents (world units) a monster may take on its card: a little taller than the card and about one and a half
    // cards across, so wide-winged models do not cover their neighbours or leave the picture.
    public const float MaxHeight = 1.5f, MaxSpan = 1.5f;

    /// <summary>The uniform scale that brings an over-large model within <see cref="MaxHeight"/> and <see cref="MaxSpan"/> (never enlarges).</summary>
    public static float FitScale(ModelAsset asset)
    {
        var size = asset.BoundsMax - asset.BoundsMin;
        float span = MathF.Max(size.X, size.Z);
        float s = 1f;
        if (size.Y > MaxHeight) s = MathF.Min(s, MaxHeight / size.Y);
        if (span > MaxSpan) s = MathF.Min(s, MaxSpan / span);
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    public static string EffectName(ModelAsset asset, string key) => asset.Extra("effects", key) ?? DefaultEffects[key];

    /// <summary>A live monster object of <paramref name="asset"/> named <paramref name="name"/>, its effects from <paramref name="pool"/>.</summary>
    public static GameObject Build(ModelAsset asset, string name, PoolManager? pool)
    {
        var go = new GameObject(name);
        var animator = go.AddComponent(new Animator { IdleParameter = AnimNameMonter.TYPE_IDLE });
        var model = go.AddComponent(new ModelRenderer());
        model.SetAsset(asset);
        var relay = go.AddComponent(new EventAnimMonter { _anim = animator });
        var sounds = SoundManager.Instance;
        if (sounds != null)
        {
            relay._clipCharge = sounds.FindClip(asset.Extra("sounds", "charge") ?? Sounds["charge"]);
            relay._clipAttackEff = sounds.FindClip(asset.Extra("sounds", "attackEffect") ?? Sounds["attackEffect"]);
            relay._clipSwordNormal = sounds.FindClip(asset.Extra("sounds", "swordNormal") ?? Sounds["swordNormal"]);
            relay._clipSwordSpecial = sounds.FindClip(asset.Extra("sounds", "swordSpecial") ?? Sounds["swordSpecial"]);
        }
        PoolTemplate Fx(string key) => pool?.EffectTemplate(EffectName(asset, key)) ?? new PoolTemplate(EffectName(asset, key), () => EffectLibrary.Create(EffectName(asset, key)));
        go.AddComponent(new MonterView
        {
            _eventAnim = relay,
            _attackPos = model.GetAnchor(asset.Extra("anchors", "attack") ?? "AttackPoint"),
            _listTransCharge = Anchors(model, asset, "charge", "ChargePoint"),
            _listTransBullet = Anchors(model, asset, "bullet", "BulletPoint"),
            _fxChargeView = Fx("charge"),
            _fxBulletView = Fx("bullet"),
            _fxExplosionView = Fx("explosion"),
            _fxDashView = Fx("dash"),
        });
        return go;
    }

    private static List<Transform> Anchors(ModelRenderer model, ModelAsset asset, string key, string prefix)
    {
        var named = asset.ExtraList("anchors", key);
        return named.Count > 0
            ? named.Select(model.GetAnchor).OfType<Transform>().ToList()
            : model.GetAnchors(prefix);
    }
}
