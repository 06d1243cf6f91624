using System.Numerics;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.DualRunner;

/// <summary>Where things stand on the track. The rider looks down -Z; the world comes towards it.</summary>
public static class RunnerLayout
{
    public const float LaneSpacing = 2f;
    public const float Speed = 20f;
    public const float SpawnZ = -60f, EndZ = 10f;
    public const float GroundStartZ = -90f, GroundEndZ = 20f, GroundLength = 10f;
    public const float CurveStrength = 0.0016f, SideStrength = 0.0012f;
    public static readonly Vector3 CameraPosition = new(0, 3.6f, 7.2f);
    public const float CameraPitch = -13f;
    public const int PoolPerTile = 10;
}

/// <summary>The runner scene "3.MiniGame": camera, track, rider, spawner, boss, display and popups.</summary>
public sealed class RunnerScene : Scene
{
    public override string Name => SceneName.SceneMiniGame;

    /// <summary>When false the scene is built but its spawning waits for a test to start it.</summary>
    public static bool AutoStart { get; set; } = true;

    private readonly RunnerSettings _settings;

    /// <param name="settings">The runner's settings; the scene list hands in the loaded ones.</param>
    public RunnerScene(RunnerSettings? settings = null) => _settings = settings ?? new RunnerSettings();

    public override void Build() => Create(AutoStart, _settings);

    /// <summary>Builds the run; the problems with the scene's data are logged and offered as a way back.</summary>
    public static RunnerWorld Create(bool autoStart = true, RunnerSettings? runnerSettings = null)
    {
        var w = new RunnerWorld();
        var config = ConfigManager.Instance;
        var model = GameModel.Instance;
        int mapId = model.MapIdSelected;
        var problems = new List<string>();

        var cam = new GameObject("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Color.Hex("#9CC9E8"), FieldOfView = 62, FarClip = 400 });
        cam.Transform.LocalPosition = RunnerLayout.CameraPosition;
        cam.Transform.LocalEulerAngles = new Vector3(RunnerLayout.CameraPitch, 0, 0);
        Sky.Build();

        w.Battle = new GameObject("BattleManager").AddComponent(new BattleManager());
        w.Curver = new GameObject("WorldCurver").AddComponent(new WorldCurver { curveStrength = RunnerLayout.CurveStrength, sideStrength = RunnerLayout.SideStrength });

        // Lane anchors of the rider and of the spawner.
        var lanes = new GameObject("Lanes");
        var points = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Lane" + i, lanes.Transform);
            p.Transform.LocalPosition = new Vector3((i - 1) * RunnerLayout.LaneSpacing, 0, 0);
            points.Add(p.Transform);
        }
        var spawnerGo = new GameObject("Spawner");
        spawnerGo.Transform.LocalPosition = new Vector3(0, 0, RunnerLayout.SpawnZ);
        Transform Anchor(string name, Vector3 at) { var a = new GameObject(name, lanes.Transform); a.Transform.LocalPosition = at; return a.Transform; }
        var spawner = spawnerGo.AddComponent(new BaseSpawner
        {
            leftTrans = Anchor("SpawnLeft", new Vector3(-RunnerLayout.LaneSpacing, 0, RunnerLayout.SpawnZ)),
            startTrans = Anchor("SpawnCentre", new Vector3(0, 0, RunnerLayout.SpawnZ)),
            rightTrans = Anchor("SpawnRight", new Vector3(RunnerLayout.LaneSpacing, 0, RunnerLayout.SpawnZ)),
            endTrans = Anchor("EndLine", new Vector3(0, 0, RunnerLayout.EndZ)),
        });
        w.Spawner = spawner;

        // The pool and its templates.
        var pool = new ObjectPool("Runner");
        var gen = new GameObject("MapGenerator").AddComponent(new MapGenerator
        {
            _spawner = spawner,
            _pool = pool,
            _startTrans = Anchor("GroundStart", new Vector3(0, 0, RunnerLayout.GroundStartZ)),
            _endTrans = Anchor("GroundEnd", new Vector3(0, 0, RunnerLayout.GroundEndZ)),
            _timeWaitNextTile = RunnerLayout.GroundLength / RunnerLayout.Speed,
        });
        w.Generator = gen;
        float groundTrip = (RunnerLayout.GroundEndZ - RunnerLayout.GroundStartZ) / RunnerLayout.Speed;
        var ground = RunnerArt.Load("Runner/Ground", problems);
        if (ground != null)
        {
            gen._objMap = new PoolTemplate("Ground", () => RunnerArt.Tile("Ground", ground, TypeTile.None, groundTrip, trigger: false));
            pool.Register(gen._objMap, (int)MathF.Ceiling(groundTrip / gen._timeWaitNextTile) + 2);
        }
        float tileTrip = (RunnerLayout.EndZ - RunnerLayout.SpawnZ) / RunnerLayout.Speed;
        var map = config.MapConfig.GetMapDataWithId(mapId);
        var info = config.MapConfig.GetMapInfoData(mapId);
        var used = new HashSet<TypeTile>();
        if (map == null) problems.Add($"There is no map {mapId} in the map table");
        else
        {
            foreach (var row in map.ListRowData) foreach (var t in row.ListType) if (t != TypeTile.None) used.Add(t);
            if (!used.Contains(TypeTile.End)) problems.Add($"Map {mapId + 1} has no End tile, so it could never finish");
        }
        if (info?.HasBoss == true) used.Add(TypeTile.Missle);
        foreach (var type in used)
            if (!config.MapConfig.ListTypeObj.Exists(o => o.Type == type)) problems.Add($"The tile table has no template for {type}");
        foreach (var obj in config.MapConfig.ListTypeObj)
        {
            if (gen.Templates.ContainsKey(obj.TileTrans)) continue;
            bool needed = used.Contains(obj.Type);
            // Templates the map does not use are still offered (a boss may fire them), but a missing one harms nobody.
            var asset = RunnerArt.Load("Runner/" + obj.TileTrans, needed ? problems : new List<string>());
            if (asset == null) continue;
            var tileType = obj.Type;
            string name = obj.TileTrans;
            var template = new PoolTemplate(name, () => RunnerArt.Tile(name, asset, tileType, tileTrip, trigger: true));
            gen.Templates[name] = template;
            pool.Register(template, !needed ? 2 : tileType == TypeTile.End ? 1 : RunnerLayout.PoolPerTile);
        }

        // The bikes; the one the player chose is shown.
        var moto = config.MotoConfig.ListMotoData.Find(m => m.Id == model.IndexMoto);
        if (moto == null) problems.Add($"There is no motorbike {model.IndexMoto} in the moto table");
        var riderGo = new GameObject("Rider");
        var rider = new DualRunner { _listPoint = points };
        if (moto != null) rider.SetData(moto);
        int motoCount = Math.Max(config.MotoConfig.ListMotoData.Count, model.IndexMoto + 1);
        for (int i = 0; i < motoCount; i++)
        {
            var bike = new GameObject("Moto" + i);
            bike.AddComponent(new BoxTrigger { Center = new Vector3(0, 0.7f, 0), Size = new Vector3(0.68f, 1.4f, 2.1f) });
            bike.AddComponent(new RiderContact());
            if (i == model.IndexMoto)
            {
                var asset = RunnerArt.Load("Moto/Moto" + i, problems);
                if (asset != null) RunnerArt.Model(bike.Transform, asset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), animate: true);
            }
            bike.SetActive(false);
            rider._listObjMoto.Add(bike);
        }
        rider._fxShield = RunnerArt.Effect("FxShieldFrost", riderGo.Transform);
        rider._fxBuff = RunnerArt.Effect("FxBuffLight", riderGo.Transform);
        rider._fxBuffOil = RunnerArt.Effect("FxBuffFlame", riderGo.Transform);
        rider._listFxDied.Add(RunnerArt.Effect("FxBlastFlame", riderGo.Transform));

        // Display, controls and popups.
        var hud = RunnerHud.Build(mapId + 1);
        rider._sliderOil = hud.OilFill;
        rider._imgPow = hud.Pow;
        rider._txtCard = hud.Cards;
        rider._txtGold = hud.Gold;
        rider._txtTimeLeft = hud.TimeLeft;
        rider._imgCooldownShield = hud.CooldownRing;
        rider._btnShield = hud.ShieldButton;
        rider._btnShoot = hud.ShootButton;
        rider._btnBack = hud.PauseButton;
        rider._objOil = hud.OilPanel;
        AddClick(hud.ShieldButton, () => DualRunner.Instance?.ActiveShield());
        AddClick(hud.PauseButton, () =>
        {
            var r = DualRunner.Instance;
            if (r != null && !r.IsLoseGame && !r.IsWinGame && !r.IsHeldByFocus) GameController.Instance.RequestShowPopupPause();
        });
        riderGo.SetActive(false);
        w.Rider = riderGo.AddComponent(rider);
        var settings = runnerSettings ?? new RunnerSettings();
        w.Swipe = riderGo.AddComponent(new SwipeDetector { Settings = settings });
        w.Controls = riderGo.AddComponent(new RunnerControls { Hud = hud, Settings = settings });
        w.Hud = hud;

        var patrol = new GameObject("BossPatrol").AddComponent(new BossPatrolView());
        var deadFx = new PoolTemplate("FxBossDead", () => RunnerArt.Effect("FxBossDead", null, playOnEnable: false).GameObject);
        // Made ahead on a boss map, so the boss's defeat does not build its effect in the middle of the fight.
        if (info?.HasBoss == true) pool.Register(deadFx, 1);
        patrol.Factory = asset => RunnerArt.Boss(asset, deadFx);
        gen._bossPatrol = patrol;
        w.Patrol = patrol;

        w.Ui = SceneUI.Create("MiniGameUI", RunnerPopups.Items());
        w.Problems.AddRange(problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error("Runner: " + p);
            var menu = new GameObject("RunnerProblem").AddComponent(new RunnerProblem { Text = problems[0] });
            _ = menu;
            return w;
        }
        riderGo.SetActive(true);
        w.Problem = new GameObject("RunnerProblem").AddComponent(new RunnerProblem());
        if (autoStart) gen.StartGenerate();
        return w;
    }

    private static void AddClick(GameObject button, Action action)
    {
        var x = button.GetComponent<Extentions.Orv.UI.XButton>();
        x?.listOnClickDelegates.Add(_ => action());
    }
}

/// <summary>The pieces of a built run, for the scene's own wiring and for tests.</summary>
public sealed class RunnerWorld
{
    public BattleManager Battle = null!;
    public WorldCurver Curver = null!;
    public BaseSpawner Spawner = null!;
    public MapGenerator Generator = null!;
    public DualRunner Rider = null!;
    public SwipeDetector Swipe = null!;
    public RunnerControls Controls = null!;
    public RunnerHud Hud = null!;
    public BossPatrolView Patrol = null!;
    public UIManager Ui = null!;
    public RunnerProblem? Problem;
    public List<string> Problems = new();
}

/// <summary>Passes the bike's contacts to the rider.</summary>
public sealed class RiderContact : Component, ITriggerHandler
{
    public void OnTriggerEnter(BoxTrigger other) => DualRunner.Instance?.OnTriggerEnter(other);
}

/// <summary>
/// A run whose data is broken (a map without an end, a missing template or model) does not start: the player is
/// told in one sentence and taken back to the menu. Problems met later in the run freeze it the same way.
/// </summary>
public sealed class RunnerProblem : Component
{
    public string? Text;
    private bool _shown;
    private readonly Action<string> _onProblem;

    public RunnerProblem() => _onProblem = p => { Text ??= p; };

    protected override void OnEnable() => MapGenerator.Problem += _onProblem;
    protected override void OnDisable() => MapGenerator.Problem -= _onProblem;

    protected override void Update()
    {
        if (_shown || Text == null) return;
        _shown = true;
        GameController.Instance.RequestPauseGame();
        GameController.Instance.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_1_Option, "This run cannot go on",
            Text + ".", "Back to the menu", "", () =>
            {
                GameController.Instance.RequestResumeGame();
                GameController.Instance.RequestLoadSceneMenu();
            }, null));
    }
}
