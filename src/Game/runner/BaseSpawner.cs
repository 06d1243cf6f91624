/*
 * Feeds a run with tiles from its map table. Awake indexes the tile templates by type and takes
 * the row interval; InitSpawner stores a map and restarts the ISpawn sequence, which waits out a
 * lead-in and then hands each row's entries to SpawnItem by lane position. SpawnItem works out the
 * straight path down the lane and gets the tile from MapGenerator. The _row counter is shared with
 * readers such as the rider's hit log.
 */
using System.Collections;
using System.Numerics;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.DualRunner;

/// <summary>Turns the map's rows into item tiles across the three lanes, one row every few seconds of game time.</summary>
public sealed class BaseSpawner : Component
{
    public const float LeadInSeconds = 4f;

    /// <summary>
    /// The first and third are the outer lanes, startTrans is the middle one, and endTrans gives
    /// the height and depth where tiles finish. BossView takes its lanes from these too.
    /// </summary>
    public Transform leftTrans = null!, startTrans = null!, rightTrans = null!, endTrans = null!;
    /// <summary>
    /// While false, the row clock stands still but the sequence stays alive.
    /// </summary>
    public bool canSpawn;
    public Dictionary<TypeTile, TileObj> dicTile = new();

    private float _timeDelayNextSpawn;
    private Sequence? _corountineSpawn;
    private MapData? _map;
    private bool _isPaused;
    private int _row;

    public Transform LeftTrans => leftTrans;
    public Transform StartTrans => startTrans;
    public Transform RightTrans => rightTrans;
    public Transform EndTrans => endTrans;
    public float TimeDelayNextSpawn => _timeDelayNextSpawn;
    /// <summary>Rows spawned so far.</summary>
    public int RowIndex => _row;
    public int RowCount => _map?.ListRowData.Count ?? 0;
    public MapData? Map => _map;

    /// <summary>Game time between rows; the tables give it, a test may set it.</summary>
    public float TimeSpawnItemNextRow { get => _timeDelayNextSpawn; set => _timeDelayNextSpawn = value; }

    protected override void Awake()
    {
        var config = ConfigManager.Instance.MapConfig;
        dicTile.Clear();
        // TryAdd keeps the first template when the table lists a type twice, where Add would
        // throw.
        foreach (var t in config.ListTypeObj) dicTile.TryAdd(t.Type, t);
        _timeDelayNextSpawn = config.TimeSpawnItemNextRow;
    }

    protected override void OnEnable() => GameController.Instance.OnPause += OnPause;
    protected override void OnDisable() => GameController.Instance.OnPause -= OnPause;
    public void OnPause(bool isPaused) => _isPaused = isPaused;

    public void InitSpawner(MapData? data)
    {
        _map = data;
        // Two live sequences would both advance _row and skip rows.
        StopSequence(_corountineSpawn);
        _corountineSpawn = StartSequence(ISpawn());
    }

    private IEnumerator ISpawn()
    {
        yield return null;
        canSpawn = true;
        for (float t = 0; t < LeadInSeconds - RunnerTime.Epsilon; t += Time.DeltaTime) yield return null;
        // Reset only after the lead-in, so until then RowIndex still shows the previous map's
        // count.
        _row = 0;
        // The clock starts empty, so the first row comes one interval after the lead-in: with 3 s
        // between rows, about 7 s in.
        float elapsed = 0;
        while (true)
        {
            // A missing or empty map ends the sequence here, as does the last row.
            if (_map == null || _row >= _map.ListRowData.Count) yield break;
            if (canSpawn && !_isPaused)
            {
                elapsed += BattleManager.GameDeltaTime;
                if (elapsed >= _timeDelayNextSpawn - RunnerTime.Epsilon)
                {
                    // The overshoot is dropped, not carried over, so a slow frame delays later
                    // rows instead of bunching them.
                    elapsed = 0;
                    var types = _map.ListRowData[_row].ListType;
                    for (int i = 0; i < types.Count; i++) SpawnItem(types[i], i);
                    _row++;
                }
            }
            yield return null;
        }
    }

    /// <summary>One tile of <paramref name="type"/> in the lane of position <paramref name="index"/> (2 and beyond: right).</summary>
    public void SpawnItem(TypeTile type, int index)
    {
        if (type == TypeTile.None) return;
        var lane = index <= 0 ? leftTrans : index == 1 ? startTrans : rightTrans;
        var own = Transform.Position;
        var start = new Vector3(lane.Position.X, own.Y, own.Z);
        // Start and end share the lane's X, so the tile does not drift sideways.
        var end = new Vector3(lane.Position.X, endTrans.Position.Y, endTrans.Position.Z);
        // The map's End tile is a gate as wide as the track, whatever lane the row names.
        if (type == TypeTile.End) { start.X = startTrans.Position.X; end.X = startTrans.Position.X; }
        if (!dicTile.TryGetValue(type, out var obj))
        {
            // Only this tile is left out; the rest of the row still spawns.
            MapGenerator.ReportMissing($"No tile template for {type} in the map table");
            return;
        }
        var tile = MapGenerator.Instance?.SpawnItemObject(obj.TileTrans, Transform);
        tile?.InitTile(type, start, end);
    }
}
