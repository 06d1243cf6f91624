using System.Collections;
using System.Numerics;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;
using Tavro.Tracking;
using Tavro.Tracking.Service;

namespace Tavro.ImageFoundation;

/// <summary>One effect template per card attribute; the LIGHT entry stands in for attributes without their own.</summary>
public sealed record EffectAttribute(AttributeCard Att, PoolTemplate Fx);

/// <summary>
/// Turns the AR service's tracked-image notifications into monsters: one hidden monster per monster card made when
/// the scene starts, shown on its card when the card is tracked, hidden when it is lost or removed, all hidden on request.
/// </summary>
public sealed class ImageFoundation : Component
{
    public static ImageFoundation? Instance { get; private set; }

    /// <summary>The processor count the moving-image cap is taken from (tests set it).</summary>
    public static Func<int> ProcessorCount { get; set; } = () => Environment.ProcessorCount;

    public ARSession? _arTrackImg;
    private bool _isInited;
    private readonly Dictionary<string, GameObject> arObjects = new(StringComparer.Ordinal);
    private readonly List<GameObject> _listMonterActived = [];
    public GameObject? _whiteMonter;
    public string _nameWhiteCard = "White";
    public List<EffectAttribute> ListEffAtt = [];

    // Cards cleared while still in view stay cleared until they are lost and found again; otherwise the next
    // update, a moment later, would bring every monster straight back.
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);

    // The tracker reports a card in view many times a second; its lines are written once each time it comes into view.
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private bool _subscribed;

    public IReadOnlyDictionary<string, GameObject> DicMonters => arObjects;
    public IReadOnlyList<GameObject> ListMonterActived => _listMonterActived;
    public bool IsInited => _isInited;

    /// <summary>Shown monsters follow their cards as they move (the desktop habit); off, a monster stays where it appeared.</summary>
    public bool MonstersFollowCards { get; set; } = true;

    protected override void Awake()
    {
        Instance = this;
        if (ListEffAtt.Count == 0 && PoolManager.Instance is { } pool) ListEffAtt = DefaultEffects(pool);
    }

    /// <summary>The attribute auras of the effect library.</summary>
    public static List<EffectAttribute> DefaultEffects(PoolManager pool) =>
    [
        new(AttributeCard.LIGHT, pool.EffectTemplate("FxAuraLight")),
        new(AttributeCard.WATER, pool.EffectTemplate("FxAuraWater")),
        new(AttributeCard.EARTH, pool.EffectTemplate("FxAuraEarth")),
        new(AttributeCard.WIND, pool.EffectTemplate("FxAuraWind")),
        new(AttributeCard.FIRE, pool.EffectTemplate("FxAuraFire")),
        new(AttributeCard.DARK, pool.EffectTemplate("FxAuraDark")),
        new(AttributeCard.DIVINE, pool.EffectTemplate("FxAuraDivine")),
    ];

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        _arTrackImg ??= ARSession.Instance;
        if (_arTrackImg != null) _arTrackImg.TrackedImagesChanged += OnImageChange;
        GameController.Instance.OnClearMonter += OnClearMonter;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_arTrackImg != null) _arTrackImg.TrackedImagesChanged -= OnImageChange;
        GameController.Instance.OnClearMonter -= OnClearMonter;
    }

    protected override void Start() => StartSequence(IStart());

    // Hidden monsters' models go to the GPU one per frame after start-up, so a card seen for the first time does
    // not stall the frame it appears in.
    private int _prepared;

    protected override void Update()
    {
        if (!_isInited || _prepared >= arObjects.Count || Host.Current?.Renderer is not { IsNull: false } renderer) return;
        var monster = arObjects.Values.ElementAt(_prepared++);
        monster.GetComponent<ModelRenderer>()?.PrepareGpu(renderer);
    }

    private IEnumerator IStart()
    {
        while (_arTrackImg is { Availability: TrackingAvailability.Unknown or TrackingAvailability.Checking }) yield return null;
        int cores = ProcessorCount();
        if (_arTrackImg != null) _arTrackImg.MaxMovingImages = MovingImageCap.ForProcessors(cores);
        while (PoolManager.Instance is not { IsInitedDone: true }) yield return null;
        InitData();
    }

    public void InitData()
    {
        if (_isInited) return;
        _isInited = true;
        var pool = PoolManager.Instance;
        bool isR18 = AddressableManager.Instance?.IsR18 == true;
        foreach (var card in ConfigManager.Instance.CardConfigManager.GetListCardMonter())
        {
            if (!isR18 && card.IsAssetBundle) continue;
            Log.Info("Load prefab: " + card.Name + isR18 + "___" + card.IsAssetBundle);
            var monter = pool?.SpawnMonter(card.Name, null);
            if (monter == null) continue; // no template: logged by the pool; the card is "not found" when seen
            var go = monter.GameObject;
            go.Name = card.Name;
            go.SetActive(false);
            arObjects[card.Name] = go;
            var effect = ListEffAtt.FirstOrDefault(e => e.Att == card.Attribute) ?? ListEffAtt.FirstOrDefault(e => e.Att == AttributeCard.LIGHT);
            if (effect != null) pool!.SpawnFx(effect.Fx, go.Transform);
        }
        _whiteMonter ??= MakeWhiteMonster(pool);
        if (_whiteMonter != null)
        {
            arObjects[_nameWhiteCard] = _whiteMonter;
            pool?.SpawnFxAura(_whiteMonter.Transform);
        }
        Log.Error("Init data game successfully");
    }

    /// <summary>The white card's monster: a LIGHT monster of its own, named "White".</summary>
    private GameObject? MakeWhiteMonster(PoolManager? pool)
    {
        if (pool == null || pool.ListMonter.Count == 0) return null;
        var light = ConfigManager.Instance.CardConfigManager.GetListCardMonter().Where(c => c.Attribute == AttributeCard.LIGHT).Select(c => c.Name);
        var template = pool.ListMonter.FirstOrDefault(t => light.Contains(t.Name)) ?? pool.ListMonter[0];
        if (pool.AssetOf(template.Name) is not { } asset) return null;
        var white = MonsterRig.Build(asset, _nameWhiteCard, pool);
        white.SetActive(false);
        return white;
    }

    public void OnImageChange(object? sender, TrackedImagesChangedEventArgs e)
    {
        if (!_isInited) return;
        foreach (var image in e.Added) UpdateARImage(image);
        foreach (var image in e.Updated) UpdateARImage(image);
        foreach (var image in e.Removed)
        {
            _cleared.Remove(image.ReferenceName);
            _logged.Remove(image.ReferenceName);
            if (!arObjects.TryGetValue(image.ReferenceName, out var monter)) continue;
            monter.SetActive(false);
            _listMonterActived.Remove(monter);
        }
    }

    public void UpdateARImage(TrackedImage trackedImg)
    {
        if (trackedImg.State == TrackingState.Tracking)
        {
            Place(trackedImg.ReferenceName, ARSpace.Position(trackedImg.Pose), ARSpace.Rotation(trackedImg.Pose));
            return;
        }
        _cleared.Remove(trackedImg.ReferenceName);
        _logged.Remove(trackedImg.ReferenceName);
        if (arObjects.TryGetValue(trackedImg.ReferenceName, out var monter)) monter.SetActive(false);
    }

    /// <summary>The placement step: shows a card's monster where the card is, unless it is shown already.</summary>
    public void Place(string name, Vector3 newPos, Quaternion cardRotation)
    {
        bool firstReport = _logged.Add(name);
        if (firstReport) Log.Info("Founded monter: " + name);
        if (!arObjects.TryGetValue(name, out var monter))
        {
            if (firstReport) Log.Info("Not found card name: " + name);
            return;
        }
        var view = monter.GetComponent<MonterView>();
        if (monter.ActiveSelf)
        {
            if (MonstersFollowCards) Follower(monter).Follow(newPos, cardRotation);
            return;
        }
        if (_cleared.Contains(name)) return;
        monter.Transform.Position = newPos;
        view?.SetStand(cardRotation);
        Follower(monter).Snap(newPos, cardRotation);
        monter.SetActive(true);
        view?.InitMonter(newPos);
        _listMonterActived.Add(monter);
        GameController.Instance.RequestDoneStepTurial1();
        TrackingLog.SendEvent(EventTracking.Camera_ImageTracking, true, "nameCard", name);
    }

    private static CardFollower Follower(GameObject monter) =>
        monter.GetComponent<CardFollower>() ?? monter.AddComponent(new CardFollower());

    public void OnClearMonter()
    {
        while (_listMonterActived.Count > 0)
        {
            var monter = _listMonterActived[0];
            if (monter.ActiveSelf) _cleared.Add(monter.Name);
            _logged.Remove(monter.Name);
            monter.SetActive(false);
            _listMonterActived.RemoveAt(0);
        }
    }
}

/// <summary>Eases a shown monster to its card's newest pose between tracker updates, keeping the player's turn.</summary>
public sealed class CardFollower : Component
{
    /// <summary>Seconds for the monster to cover about two thirds of the way to where its card now is.</summary>
    public const float TimeConstant = 0.05f;

    private Vector3 _targetPos;
    private Quaternion _targetRot = Quaternion.Identity;
    private Quaternion _rot = Quaternion.Identity;
    private bool _following;

    public void Snap(Vector3 pos, Quaternion rot)
    {
        _targetPos = pos;
        _targetRot = _rot = rot;
        _following = false;
    }

    public void Follow(Vector3 pos, Quaternion rot)
    {
        _targetPos = pos;
        _targetRot = rot;
        _following = true;
    }

    protected override void Update()
    {
        if (!_following) return;
        float k = 1 - MathF.Exp(-Time.DeltaTime / TimeConstant);
        Transform.Position = Vector3.Lerp(Transform.Position, _targetPos, k);
        _rot = Quaternion.Slerp(_rot, _targetRot, k);
        GameObject.GetComponent<MonterView>()?.SetStand(_rot);
    }
}
