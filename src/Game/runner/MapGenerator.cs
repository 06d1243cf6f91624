using System.Collections;
using System.Numerics;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.DualRunner;

/// <summary>
/// Owns the scene's pool, keeps the ground streaming towards the rider, starts the row spawner with the chosen
/// map, and decides at the end tile whether a boss follows or the map is complete.
/// </summary>
public sealed class MapGenerator : Component
{
    public static MapGenerator? Instance { get; private set; }

    public BaseSpawner _spawner = null!;
    public BossPatrolView? _bossPatrol;
    public Transform _startTrans = null!, _endTrans = null!;
    public PoolTemplate? _objMap;
    public ObjectPool _pool = null!;
    public float _timeWaitNextTile = 0.5f;
    /// <summary>Item templates by the name the tile table gives (<see cref="TileObj.TileTrans"/>).</summary>
    public Dictionary<string, PoolTemplate> Templates = new(StringComparer.Ordinal);

    private bool _canSpawn;
    private MapInfo? _mapInfo;
    private bool _isPaused;
    private readonly Action<TileView> _returnItem;
    private readonly Action<TileView> _returnTile;
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public MapGenerator()
    {
        // Made once: handing a method group over every spawn would be a new delegate each time.
        _returnItem = DespawnItemObject;
        _returnTile = DespawnTile;
    }

    public BaseSpawner Spawner => _spawner;
    public MapInfo? MapInfo => _mapInfo;
    public bool CanSpawn => _canSpawn;

    /// <summary>Raised once per problem with the scene's data (a missing template, a map without an end).</summary>
    public static event Action<string>? Problem;

    internal static void ReportMissing(string problem)
    {
        if (!_reported.Add(problem)) return;
        Log.Error("Runner: " + problem);
        Problem?.Invoke(problem);
    }

    protected override void Awake()
    {
        Instance = this;
        _reported.Clear();
        _mapInfo = ConfigManager.Instance.MapConfig.GetMapInfoData(GameModel.Instance.MapIdSelected);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => GameController.Instance.OnPause += OnPause;
    protected override void OnDisable() => GameController.Instance.OnPause -= OnPause;
    public void OnPause(bool isPaused) => _isPaused = isPaused;

    public void StartGenerate()
    {
        _canSpawn = true;
        FillTrack();
        StartSequence(IGround());
        _spawner.InitSpawner(ConfigManager.Instance.MapConfig.GetMapDataWithId(GameModel.Instance.MapIdSelected));
    }

    // The stream only adds segments at the start line; the track the rider sees at once is laid here.
    private void FillTrack()
    {
        if (_objMap == null || _timeWaitNextTile <= 0) return;
        var probe = SpawnTile(null);
        if (probe == null) return;
        float trip = probe._timeMoving;
        probe.InitTile(TypeTile.None, _startTrans.Position, _endTrans.Position);
        _lastSegment = probe;
        for (float t = _timeWaitNextTile; t < trip; t += _timeWaitNextTile)
        {
            var seg = SpawnTile(null);
            if (seg == null) return;
            seg.InitTile(TypeTile.None, _startTrans.Position, _endTrans.Position);
            seg.Skip(t);
        }
    }

    private IEnumerator IGround()
    {
        yield return null;
        float elapsed = 0;
        while (_canSpawn)
        {
            if (!_isPaused)
            {
                var last = _lastSegment;
                if (last != null && last.IsMoving)
                {
                    // Timed by the newest segment's own travel, not by a clock of the stream's: a segment that
                    // moved in a frame the stream did not count (the long first frame after the scene loads)
                    // would otherwise leave a gap of that frame's travel all the way down the track.
                    while (last != null && last.IsMoving && last.TravelSeconds >= _timeWaitNextTile)
                        last = NextSegment(last.TravelSeconds - _timeWaitNextTile);
                }
                else
                {
                    elapsed += BattleManager.GameDeltaTime;
                    if (elapsed >= _timeWaitNextTile)
                    {
                        elapsed -= _timeWaitNextTile;
                        NextSegment(elapsed);
                    }
                }
            }
            yield return null;
        }
    }

    private TileView? _lastSegment;

    // A segment at the start line, moved on by the part of the interval already gone.
    private TileView? NextSegment(float ahead)
    {
        var seg = SpawnTile(null);
        if (seg == null) return null;
        seg.InitTile(TypeTile.None, _startTrans.Position, _endTrans.Position);
        seg.Skip(ahead);
        _lastSegment = seg;
        return seg;
    }

    /// <summary>The end tile was reached: the boss comes (true), or the map is complete (false).</summary>
    public bool StartSpawnBossNow()
    {
        if (_mapInfo?.HasBoss == true && _bossPatrol != null)
        {
            Log.Info("Runner: end of the track, the boss comes");
            _bossPatrol.SpawnBoss();
            return true;
        }
        var rider = DualRunner.Instance;
        Log.Info(FormattableString.Invariant($"Runner: map complete with {rider?.TotalCardReceived ?? 0} cards in {rider?.TimePlayed ?? 0:F1} s"));
        GameController.Instance.RequestCompleteMap(rider?.TotalCardReceived ?? 0, rider?.TimePlayed ?? 0);
        return false;
    }

    // ---- the pool ----------------------------------------------------------------------------

    public TileView? SpawnTile(Transform? parent)
    {
        if (_objMap == null) return null;
        var tile = _pool.Spawn(_objMap, parent).GetComponent<TileView>();
        if (tile != null) tile.Returner = _returnTile;
        return tile;
    }

    public TileView? SpawnItemObject(string item, Transform? parent)
    {
        if (!Templates.TryGetValue(item, out var template))
        {
            ReportMissing($"The tile template '{item}' is missing");
            return null;
        }
        return SpawnItemObject(template, parent);
    }

    public TileView? SpawnItemObject(PoolTemplate item, Transform? parent)
    {
        var go = _pool.Spawn(item, parent);
        if (parent != null) go.Transform.LocalPosition = Vector3.Zero;
        var tile = go.GetComponent<TileView>();
        if (tile != null) tile.Returner = _returnItem;
        return tile;
    }

    public GameObject SpawnFx(PoolTemplate target, Transform? parent)
    {
        var go = _pool.Spawn(target, parent);
        if (parent != null) go.Transform.LocalPosition = Vector3.Zero;
        return go;
    }

    public void DespawnTile(TileView tile) => _pool.Despawn(tile.GameObject);
    public void DespawnItemObject(TileView tile) => _pool.Despawn(tile.GameObject);
    public void DespawnFx(GameObject fx) => _pool.Despawn(fx);
}
