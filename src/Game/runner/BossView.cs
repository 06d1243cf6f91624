using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.DualRunner;

/// <summary>
/// The boss at the far end of the track: it glides in, then from lane to lane, firing one missile down the lane
/// at the end of each glide, and after its last shot it is beaten, leaves, and the map is complete.
/// </summary>
public sealed class BossView : Component
{
    public TypeTile _typeBullet = TypeTile.Missle;
    public TileObj? _tileBulle;
    public float _timeMoveAppear = 2f;
    public float _minTimeMove = 1f, _maxTimeMove = 2f;
    public int _totalBullet = 8;
    public int _currentBullet;
    public Transform leftTrans = null!, startTrans = null!, rightTrans = null!, endTrans = null!;
    public PoolTemplate? _fxDead;
    public bool _isStartMove;

    private bool _isPaused;
    private Sequence? _coMove;
    // The current glide, stepped in LateUpdate at the tween time scale (so it freezes with the pause) instead of
    // a tween object per glide: a fight then makes no garbage. Its callbacks are made once, with the boss.
    private bool _gliding;
    private Vector3 _glideFrom, _glideTo;
    private float _glideElapsed, _glideSeconds;
    private Action? _onGlideEnd;
    private readonly Action _onEntered, _onShotGlideEnd, _onLeft;
    private Vector3 _missileEnd;

    public BossView()
    {
        _onEntered = OnEntered;
        _onShotGlideEnd = () => Fire(_missileEnd);
        _onLeft = OnLeft;
    }

    /// <summary>Where the lane glides' durations come from; a test may seed it.</summary>
    public static Random Random { get; set; } = new();

    public int BulletsLeft => Math.Max(0, _totalBullet - _currentBullet);
    /// <summary>Missiles released so far (each leaves when its glide ends).</summary>
    public int MissilesFired { get; private set; }
    public bool IsDead { get; private set; }
    /// <summary>A glide is under way.</summary>
    public bool IsGliding => _gliding;
    public float TimeScale => BattleManager.Instance?.BattleTimeScale ?? 1f;

    protected override void Awake()
    {
        var spawner = MapGenerator.Instance?.Spawner;
        if (spawner != null)
        {
            leftTrans = spawner.LeftTrans;
            startTrans = spawner.StartTrans;
            rightTrans = spawner.RightTrans;
            endTrans = spawner.EndTrans;
        }
        _tileBulle = ConfigManager.Instance.MapConfig.ListTypeObj.Find(t => t.Type == _typeBullet);
    }

    protected override void OnEnable() => GameController.Instance.OnPause += OnPause;
    protected override void OnDisable() => GameController.Instance.OnPause -= OnPause;
    public void OnPause(bool isPaused) => _isPaused = isPaused;

    public void InitData()
    {
        var start = startTrans.Position;
        Transform.Position = start with { Z = start.Z - 10f };
        Log.Info(FormattableString.Invariant($"Runner: boss enters with {_totalBullet} missiles"));
        MoveToPos(start, _timeMoveAppear, _onEntered);
    }

    private void OnEntered()
    {
        _isStartMove = true;
        StopSequence(_coMove);
        _coMove = StartSequence(IMove());
    }

    /// <summary>Glides to <paramref name="pos"/>; a glide still running first jumps to its end (its missile goes at once).</summary>
    public void MoveToPos(Vector3 pos, float timeMove, Action? onCompleted = null)
    {
        if (_gliding) EndGlide();
        _glideFrom = Transform.Position;
        _glideTo = pos;
        _glideSeconds = Math.Max(0f, timeMove);
        _glideElapsed = 0;
        _onGlideEnd = onCompleted;
        _gliding = true;
    }

    protected override void LateUpdate()
    {
        if (!_gliding) return;
        float dt = Time.DeltaTime * Tweens.TimeScale;
        if (dt <= 0) return;
        _glideElapsed += dt;
        if (_glideSeconds <= 0 || _glideElapsed >= _glideSeconds) { EndGlide(); return; }
        Transform.Position = Vector3.Lerp(_glideFrom, _glideTo, Easing.Evaluate(Ease.OutCirc, _glideElapsed / _glideSeconds));
    }

    private void EndGlide()
    {
        Transform.Position = _glideTo;
        _gliding = false;
        var done = _onGlideEnd;
        _onGlideEnd = null;
        done?.Invoke();
    }

    private IEnumerator IMove()
    {
        yield return null;
        float due = 0, elapsed = 0;
        while (_isStartMove && _currentBullet < _totalBullet)
        {
            if (!_isPaused)
            {
                elapsed += Time.DeltaTime * TimeScale;
                if (elapsed >= due - RunnerTime.Epsilon)
                {
                    elapsed = 0;
                    due = SpawnItem(Random.Next(0, 3));
                    _currentBullet++;
                }
            }
            yield return null;
        }
        var rider = DualRunner.Instance;
        // A rider lost at the last shot has no fight left to win; once continued, the fight is won, not stuck.
        while (rider != null && rider.IsLoseGame) yield return null;
        if (rider != null && !rider.IsLoseGame && !rider.IsWinGame)
        {
            rider.IsWinGame = true;
            DeadNow();
        }
    }

    /// <summary>One shot down the lane of <paramref name="index"/>; returns the glide's duration.</summary>
    public float SpawnItem(int index)
    {
        var lane = index <= 0 ? leftTrans : index == 1 ? startTrans : rightTrans;
        var here = Transform.Position;
        var target = new Vector3(lane.Position.X, here.Y, here.Z);
        var end = new Vector3(lane.Position.X, endTrans.Position.Y, endTrans.Position.Z);
        float duration = _minTimeMove + (float)Random.NextDouble() * (_maxTimeMove - _minTimeMove);
        // A glide still running ends (and fires its missile) before this shot's end line is taken.
        if (_gliding) EndGlide();
        _missileEnd = end;
        MoveToPos(target, duration, _onShotGlideEnd);
        return duration;
    }

    private void Fire(Vector3 end)
    {
        if (_tileBulle == null) { MapGenerator.ReportMissing($"No tile template for the boss's {_typeBullet}"); return; }
        var missile = MapGenerator.Instance?.SpawnItemObject(_tileBulle.TileTrans, null);
        missile?.InitTile(_tileBulle.Type, Transform.Position, end);
        MissilesFired++;
        if (Log.IsEnabled(LogLevel.Info))
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Runner: boss fires ({BulletsLeft} left)"));
    }

    public void DeadNow()
    {
        IsDead = true;
        Log.Info("Runner: the boss is beaten");
        if (_fxDead != null && MapGenerator.Instance is { } gen)
        {
            var fx = gen.SpawnFx(_fxDead, Transform);
            fx.GetComponent<ParticleSystem>()?.Play();
        }
        GameObject.GetComponent<Animator>()?.SetTrigger("Dead");
        MoveToPos(new Vector3(-10f, 0f, 0f), 3f, _onLeft);
    }

    private void OnLeft()
    {
        var r = DualRunner.Instance;
        GameController.Instance.RequestCompleteMap(r?.TotalCardReceived ?? 0, r?.TimePlayed ?? 0);
    }
}
