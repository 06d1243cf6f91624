/*
 * Holds the rider's state and the timers that run on it. Start picks the bike, fills the tank and
 * starts two sequences: ICountDownOil drains oil each second and can end the run through LoseGame,
 * and ICooldownShield makes the shield ready. ActiveShield spends that readiness and starts
 * IShieldTimer, which on expiry starts the cooldown again, so the shield cycles. Steering calls
 * move the bike sideways, while Update advances the play time and the cooldown ring. SetData must
 * come before Start, which reads the tank size from the record.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;
using Tavro.Utils;

namespace Tavro.DualRunner;

/// <summary>
/// The rider: steering, oil, shield, contacts with the tiles, losing and continuing. The bike stays at its
/// depth; the world travels towards it.
/// </summary>
public sealed partial class DualRunner : Component, ITriggerHandler
{
    /// <summary>
    /// BossView and BossPatrolView reach the rider through this to read its totals and mark the
    /// win.
    /// </summary>
    public static DualRunner? Instance { get; private set; }

    public const float MaxPow = 60f;
    public const float ShieldCooldownSeconds = 5f;
    public const float ProtectionSeconds = 3f;
    public const float OilLeadInSeconds = 4f;

    // ---- set with the scene ----
    public List<GameObject> _listObjMoto = new();
    public List<Transform> _listPoint = new();
    public float _speedMove = 1f;
    /// <summary>
    /// Share of the way to the steering target covered per call: 0.2 moves the bike a fifth of it.
    /// </summary>
    public float _speedSlerp = 0.2f;
    public GameObject? _btnShield, _btnShoot, _btnBack;
    public Image? _imgCooldownShield, _sliderOil, _imgPow;
    public Text? _txtTimeLeft, _txtGold, _txtCard;
    public ParticleSystem? _fxShield, _fxBuff, _fxBuffOil;
    public List<ParticleSystem> _listFxDied = new();
    public GameObject? _objOil;

    // ---- state ----
    private float _posX, _posZ;
    /// <summary>
    /// Start copies OilTime once, but ShieldTime is read at each activation, so a later SetData
    /// changes the shield's length and not the tank.
    /// </summary>
    private MotoData _data = new();
    private float _currentOil, _maxOil;
    private bool _canCountDownOil;
    private Sequence? _coCountDownOil, _coShield, _coCooldown, _coInvisible;
    private float _currentPow, _maxPow = MaxPow;
    private int _totalCardReceived;
    public int TotalOilCollected;
    public int TotalShieldActived;
    private float _timePlayed;
    /// <summary>
    /// Set from outside, by the boss when it is beaten or by BossPatrolView when no boss could be
    /// loaded.
    /// </summary>
    public bool IsWinGame;
    /// <summary>
    /// Set by LoseGame and cleared by ContinueOnPoint; the sequences and OnContact check it to stop
    /// acting.
    /// </summary>
    public bool IsLoseGame;
    private bool _isShieldActived, _isShieldReady;
    private float _timeCooldownShield = ShieldCooldownSeconds;
    private float _currentTimeShield;
    /// <summary>
    /// Despite its name, _isInvisible hides nothing: it marks the protection after a continue,
    /// during which LoseGame does nothing.
    /// </summary>
    private bool _isInvisible, _isPaused, _isMovedMoto;
    private Tween? _tweenShakeMoto, _tweenMoveBackMoto;
    private Transform? _moto;
    // The cooldown ring eases towards its target over 0.9 s of tween time.
    private float _fillFrom, _fillTo, _fillElapsed = 1f;
    /// <summary>
    /// Kept under the one-second step of the cooldown, so each easing normally ends before the next
    /// begins. _fillElapsed starts above it, which leaves the ring idle at first.
    /// </summary>
    private const float FillSeconds = 0.9f;

    public MotoData Data => _data;
    public Transform? Moto => _moto;
    public float MaxOil => _maxOil;
    public bool IsActiveShield => _isShieldActived;
    public bool IsShieldReady => _isShieldReady;
    public bool IsInvisible => _isInvisible;
    public bool IsMovedMoto => _isMovedMoto;
    /// <summary>
    /// Runs at full speed when no BattleManager exists.
    /// </summary>
    public float TimeScale => BattleManager.Instance?.BattleTimeScale ?? 1f;
    public float CurrentTimeShield => _currentTimeShield;
    /// <summary>Steering steps taken in this run.</summary>
    public int SteerSteps { get; private set; }
    public float TimeCooldownShield => _timeCooldownShield;
    /// <summary>True while the run waits for the window's focus or counts down to go on.</summary>
    public bool IsHeldByFocus { get; internal set; }

    public float CurrentOil
    {
        get => _currentOil;
        set
        {
            _currentOil = value;
            // The gauge shows a share of the tank, 15 of 60 as 0.25, and a tank of size 0 shows
            // empty instead of dividing by zero. The stored value is not clamped here.
            if (_sliderOil != null) _sliderOil.FillAmount = _maxOil > 0 ? _currentOil / _maxOil : 0;
        }
    }

    public float CurrentPow
    {
        get => _currentPow;
        set
        {
            _currentPow = value;
            if (_imgPow != null) _imgPow.FillAmount = _maxPow > 0 ? _currentPow / _maxPow : 0;
        }
    }

    public int TotalCardReceived
    {
        get => _totalCardReceived;
        set
        {
            _totalCardReceived = value;
            if (_txtCard != null) _txtCard.Value = NumberStrings.Of(value);
        }
    }

    public float TimePlayed => _timePlayed;

    /// <summary>The bike record in play; the scene looks it up before the rider starts.</summary>
    public void SetData(MotoData data) => _data = data;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this rider, so a newer one that has registered
        // is kept.
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => GameController.Instance.OnPause += OnPause;
    protected override void OnDisable() => GameController.Instance.OnPause -= OnPause;

    public void OnPause(bool isPaused) => _isPaused = isPaused;

    protected override void Start()
    {
        var controller = GameController.Instance;
        var model = GameModel.Instance;
        int index = model.IndexMoto;
        for (int i = 0; i < _listObjMoto.Count; i++) _listObjMoto[i].SetActive(i == index);
        // An index outside the list falls back to the first bike, and an empty list leaves _moto
        // null, which steering and the crash both allow for.
        _moto = index >= 0 && index < _listObjMoto.Count ? _listObjMoto[index].Transform : _listObjMoto.FirstOrDefault()?.Transform;
        // Needed for the fallback: with an index out of range, the loop above has switched every
        // bike off.
        _moto?.GameObject.SetActive(true);
        if (_moto != null)
        {
            // The effects ride with the bike in play.
            foreach (var fx in new[] { _fxShield, _fxBuff, _fxBuffOil }) fx?.Transform.SetParent(_moto);
            foreach (var fx in _listFxDied) fx.Transform.SetParent(_moto);
        }

        TotalOilCollected = 0;
        TotalCardReceived = 0;
        IsWinGame = IsLoseGame = false;
        TotalShieldActived = 0;
        // The depth the bike returns to when a crash has thrown it back and the run continues.
        _posZ = _moto?.Position.Z ?? 0;
        _posX = _moto?.Position.X ?? 0;

        // Set before CurrentOil, whose setter divides by it for the gauge.
        _maxOil = _data.OilTime;
        CurrentOil = _maxOil;
        _maxPow = MaxPow;
        CurrentPow = 0;
        if (_txtGold != null) _txtGold.Value = model.Gold.ToString("N0", CultureInfo.InvariantCulture);

        // A shield time of 1 or less hides the button.
        _btnShield?.SetActive(_data.ShieldTime > 1);
        _btnShoot?.SetActive(false);

        _canCountDownOil = true;
        _coCountDownOil = StartSequence(ICountDownOil());
        _isShieldReady = false;
        _timeCooldownShield = ShieldCooldownSeconds;
        _coCooldown = StartSequence(ICooldownShield());

        _isInvisible = false;
        _isMovedMoto = false;
        // Comes after _isInvisible is cleared, because DisableShield leaves the bubble on while
        // that flag is set.
        DisableShield();
        // The run's sounds are looked up now, not at the first crash or pick-up in the middle of the ride.
        foreach (var clip in RunClips) FindClip(clip);

        TrackingLog.SendFirstOpen("FirstOpen_StartGame_Display");
        TrackingLog.SendFirstSession(ref model.FirstSession_StartGame_Display, "FirstSession_StartGame_Display");
        TrackingLog.SendEvent("PlayGame_StartGame_Display", true,
            "car_type", index.ToString(CultureInfo.InvariantCulture), "map_level", model.MapIdSelected.ToString(CultureInfo.InvariantCulture));
        Log.Info(FormattableString.Invariant($"Runner: map {model.MapIdSelected} with moto {index} (oil {_data.OilTime} s, shield {_data.ShieldTime} s)"));
        _ = controller;
    }

    protected override void Update()
    {
        // The clock stops at a loss, resumes after a continue, and adds nothing while the battle
        // time scale is 0.
        if (!IsLoseGame && !IsWinGame) _timePlayed += Time.DeltaTime * TimeScale;
        if (_fillElapsed < FillSeconds && _imgCooldownShield != null)
        {
            // Capped at FillSeconds so the last step lands exactly on the target. Going from 0.8
            // to 0.6, the ring stands at 0.7 after 0.45 s.
            _fillElapsed = Math.Min(FillSeconds, _fillElapsed + Time.DeltaTime * Tweens.TimeScale);
            _imgCooldownShield.FillAmount = _fillFrom + (_fillTo - _fillFrom) * (_fillElapsed / FillSeconds);
        }
    }

    // ---- steering ----------------------------------------------------------------------------

    public void MoveLeft(float value) => Steer(value);
    /// <summary>
    /// Both methods do the same; the sign of the value gives the direction.
    /// </summary>
    public void MoveRight(float value) => Steer(value);

    private void Steer(float value)
    {
        // A NaN or infinite input would otherwise end up in the bike's position and stay there.
        if (_moto == null || !float.IsFinite(value)) return;
        SteerSteps++;
        var pos = _moto.Position;
        // The target is measured from where the bike is now, not from the last target. With speed
        // 1, value 10 and a 0.02 s frame it lies 0.2 away, and the bike moves 0.04.
        _posX = pos.X + _speedMove * value * Time.DeltaTime;
        // Points 0 and 2 must be the left and right ends in that order, since Math.Clamp throws
        // when the minimum exceeds the maximum. The bike may pass each by 0.75.
        if (_listPoint.Count >= 3)
            _posX = Math.Clamp(_posX, _listPoint[0].Position.X - 0.75f, _listPoint[2].Position.X + 0.75f);
        _moto.Position = pos with { X = pos.X + (_posX - pos.X) * _speedSlerp };
        // Everything below reports the first steering of the run only.
        if (_isMovedMoto) return;
        _isMovedMoto = true;
        TrackingLog.SendFirstOpen("FirstOpen_Car_Move");
        TrackingLog.SendFirstSession(ref GameModel.Instance.FirstSession_Car_Move, "FirstSession_Car_Move");
        TrackingLog.SendEvent("PlayGame_Car_Move", true);
    }

    // ---- oil ---------------------------------------------------------------------------------

    private IEnumerator ICountDownOil()
    {
        // Each start of this sequence has the lead-in, so a continued run also gets about 4 s
        // before oil drains.
        for (float t = 0; t < OilLeadInSeconds - RunnerTime.Epsilon; t += Time.DeltaTime) yield return null;
        SoundManager.Instance?.PlayMusicBgMiniGame(0);
        while (true)
        {
            // This ends the sequence for good; ContinueOnPoint starts a fresh one.
            if (!_canCountDownOil || IsLoseGame || IsWinGame) yield break;
            // One unit per second: a tank of 30 loses its first unit at about 4 s and its last at
            // about 33 s. A step that falls in a pause is skipped.
            if (!_isPaused) RemoveOil(1);
            for (float t = 0; t < 1f - RunnerTime.Epsilon; t += Time.DeltaTime) yield return null;
        }
    }

    public void AddOil(float value) => CurrentOil = Math.Min(_maxOil, _currentOil + value);
    public void ResetFullOil() => CurrentOil = _maxOil;

    public void RemoveOil(float value)
    {
        CurrentOil = _currentOil - value;
        if (_currentOil <= 0)
        {
            // Under a shield or protection LoseGame returns without effect. The oil then stays at
            // 0 and the next step tries again, so the loss comes with the first step after the
            // protection ends.
            LoseGame();
            CurrentOil = 0;
        }
    }

    // ---- shield ------------------------------------------------------------------------------

    private void FillCooldown(float to)
    {
        if (_imgCooldownShield == null) return;
        // Starts from the fill on show, so the ring does not jump if an easing is cut short.
        _fillFrom = _imgCooldownShield.FillAmount;
        _fillTo = Math.Clamp(to, 0f, 1f);
        _fillElapsed = 0;
    }

    private IEnumerator ICooldownShield()
    {
        // Marking the easing as finished stops Update from overwriting the full ring with an old
        // one.
        if (_imgCooldownShield != null) { _imgCooldownShield.FillAmount = 1; _fillElapsed = FillSeconds; }
        yield return null;
        while (true)
        {
            if (!_isPaused)
            {
                // The first step follows one frame after the start and the rest a second apart: 5
                // becomes 4, the ring heads for 0.8, and the fifth step makes the shield ready.
                _timeCooldownShield -= TimeScale;
                FillCooldown(_timeCooldownShield / ShieldCooldownSeconds);
                if (_timeCooldownShield <= 0)
                {
                    _isShieldReady = true;
                    yield break;
                }
            }
            for (float t = 0; t < 1f - RunnerTime.Epsilon; t += Time.DeltaTime) yield return null;
        }
    }

    public void ActiveShield()
    {
        if (!_isShieldReady || IsLoseGame || IsWinGame) return;
        // Stays false through the shield and the cooldown after it, so neither can be started
        // twice.
        _isShieldReady = false;
        TotalShieldActived++;
        _isShieldActived = true;
        _fxShield?.Play();
        PlayClip("shield");
        _currentTimeShield = _data.ShieldTime;
        if (_txtTimeLeft != null)
        {
            // Whole numbers below NumberStrings.Cached take their text from NumberStrings;
            // fractions and larger values are formatted here.
            float whole = MathF.Floor(_currentTimeShield);
            _txtTimeLeft.Value = whole == _currentTimeShield && whole < NumberStrings.Cached
                ? NumberStrings.Of((int)whole) : _currentTimeShield.ToString(CultureInfo.InvariantCulture);
            _txtTimeLeft.GameObject.SetActive(true);
        }
        StopSequence(_coShield);
        _coShield = StartSequence(IShieldTimer());
    }

    private IEnumerator IShieldTimer()
    {
        yield return null;
        while (true)
        {
            if (!_isPaused)
            {
                // Counts in whole steps, the first after one frame. With 3.5 s the text goes 3.5,
                // 2, 1, 0, and the shield ends on the fourth step, at -0.5.
                _currentTimeShield -= TimeScale;
                if (_txtTimeLeft != null) _txtTimeLeft.Value = NumberStrings.Of((int)_currentTimeShield);
                if (_currentTimeShield <= 0)
                {
                    DisableShield();
                    _txtTimeLeft?.GameObject.SetActive(false);
                    // Refilled before the restart, because ICooldownShield counts down from
                    // whatever this field holds.
                    _timeCooldownShield = ShieldCooldownSeconds;
                    StopSequence(_coCooldown);
                    _coCooldown = StartSequence(ICooldownShield());
                    yield break;
                }
            }
            for (float t = 0; t < 1f - RunnerTime.Epsilon; t += Time.DeltaTime) yield return null;
        }
    }

    public void DisableShield()
    {
        _isShieldActived = false;
        // The protection after a continue shows the same bubble; it goes when that ends.
        if (!_isInvisible) _fxShield?.Stop();
    }

    // ---- pick-ups ----------------------------------------------------------------------------

    public void AddCard()
    {
        _fxBuff?.Play();
        TotalCardReceived++;
        PlayClip("pickup_card");
    }

    /// <summary>
    /// Shared by all riders and so kept from run to run; FindClip empties it when the SoundManager
    /// is a different one.
    /// </summary>
    private static readonly Dictionary<string, Engine.AudioClip?> _clips = new(StringComparer.Ordinal);
    private static SoundManager? _clipsOf;

    private static readonly string[] RunClips = ["shield", "pickup_card", "pickup_oil", "crash"];

    // Found once per run's sound: a pick-up every second or so should not look for its file each time.
    private static Engine.AudioClip? FindClip(string name)
    {
        var sm = SoundManager.Instance;
        if (sm == null) return null;
        if (_clipsOf != sm) { _clips.Clear(); _clipsOf = sm; }
        // A clip that was not found is stored as null too, so its file is not searched for again.
        if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = sm.FindClip(name);
        return clip;
    }

    private static void PlayClip(string name) => SoundManager.Instance?.PlaySoundSfx(FindClip(name));
}
