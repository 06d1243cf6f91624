using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;

namespace Tavro.DualRunner;

/// <summary>Loads the boss when the run starts and brings it in at the end of a boss map.</summary>
public sealed class BossPatrolView : Component
{
    public ModelAsset? _bossView;
    private Func<ModelAsset, BossView>? _factory;

    /// <summary>Makes a boss object from the loaded template; the scene supplies it. A new one replaces the boss
    /// made ahead with the old.</summary>
    public Func<ModelAsset, BossView>? Factory
    {
        get => _factory;
        set
        {
            _factory = value;
            if (_ready != null) { GameObject.Destroy(_ready.GameObject); _ready = null; }
        }
    }
    public BossView? Current { get; private set; }
    public bool IsLoaded { get; private set; }

    protected override void Start()
    {
        var resources = ResourceManager.Instance;
        if (resources == null) { IsLoaded = true; return; }
        resources.SpawnBoss(1, asset =>
        {
            _bossView = asset;
            IsLoaded = true;
            if (asset == null) Log.Warning("Runner: boss template 1 is missing (Boss/Boss1)");
        });
    }

    private BossView? _ready;

    protected override void Update()
    {
        // Made (and uploaded) once its template is here, long before the end of the track.
        if (_ready != null || Current != null || _bossView == null || Factory == null) return;
        _ready = Factory(_bossView);
        _ready.GameObject.SetActive(false);
    }

    public void SpawnBoss()
    {
        if (Current != null) return;
        if (_bossView == null || Factory == null)
        {
            // Without its boss the map still ends: the player reached the end and keeps the reward.
            Log.Warning("Runner: the boss could not be loaded; the map is completed without its fight");
            var rider = DualRunner.Instance;
            if (rider != null) rider.IsWinGame = true;
            GameController.Instance.RequestCompleteMap(rider?.TotalCardReceived ?? 0, rider?.TimePlayed ?? 0);
            return;
        }
        Current = _ready ?? Factory(_bossView);
        _ready = null;
        Current.GameObject.SetActive(true);
        Current.InitData();
    }
}
