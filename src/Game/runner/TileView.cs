using System.Numerics;
using Tavro.Data;
using Tavro.Engine;

namespace Tavro.DualRunner;

/// <summary>
/// One travelling tile, ground or item: it moves in a straight line from where it was spawned to the end line
/// and goes back to the pool there. Travel counts tween time, so it freezes with the run's pause.
/// </summary>
public sealed class TileView : Component
{
    public TypeTile _type;
    public float _timeMoving = 3.5f;
    /// <summary>Degrees per second the box turns about its upright axis (pick-ups spin); 0 for none.</summary>
    public float SpinDegreesPerSecond;

    private Transform? _boxTrans;
    private Vector3 _oldLocalPos;
    private Quaternion _oldLocalRot = Quaternion.Identity;
    private bool _isMovedUp;
    private Vector3 _start, _end;
    private float _elapsed;
    private bool _moving;
    // The pop-up of the box, in its local space so that it keeps travelling with the tile.
    private bool _popping;
    private float _popElapsed;
    private Vector3 _popFrom, _popTo;
    private const float PopSeconds = 0.1f;

    public TypeTile Type => _type;
    public bool IsMovedUp => _isMovedUp;
    public bool IsMoving => _moving;
    public Transform? Box => _boxTrans;
    /// <summary>Seconds of travel since the tile left its start.</summary>
    public float TravelSeconds => _elapsed;
    /// <summary>Fraction of the trip done, 0..1.</summary>
    public float Progress => _timeMoving > 0 ? Math.Clamp(_elapsed / _timeMoving, 0f, 1f) : 1f;

    private static readonly List<TileView> _travelling = new(128);
    private bool _listed;

    /// <summary>The tiles on their way now, in no particular order (for whoever needs to see the track ahead).</summary>
    public static IReadOnlyList<TileView> Travelling => _travelling;

    private void List(bool on)
    {
        if (on == _listed) return;
        _listed = on;
        if (on) _travelling.Add(this); else _travelling.Remove(this);
    }

    /// <summary>Called by the generator when the tile goes back to its pool.</summary>
    internal Action<TileView>? Returner;

    protected override void Awake()
    {
        if (Transform.ChildCount > 0)
        {
            _boxTrans = Transform.GetChild(0);
            _oldLocalPos = _boxTrans.LocalPosition;
            _oldLocalRot = _boxTrans.LocalRotation;
        }
    }

    protected override void OnDisable()
    {
        _popping = false;
        _moving = false;
        List(false);
    }

    protected override void OnDestroy() => List(false);

    public void InitTile(TypeTile type, Vector3 startPos, Vector3 endPos)
    {
        _type = type;
        Transform.Position = startPos;
        _isMovedUp = false;
        _popping = false;
        if (_boxTrans != null)
        {
            _boxTrans.LocalPosition = _oldLocalPos;
            _boxTrans.LocalRotation = _oldLocalRot;
        }
        _start = startPos;
        _end = endPos;
        _elapsed = 0;
        _moving = true;
        List(true);
        if (_timeMoving <= 0) Arrive();
    }

    /// <summary>Moves the tile on by <paramref name="seconds"/> of travel at once (filling the track at the start).</summary>
    public void Skip(float seconds)
    {
        if (!_moving) return;
        _elapsed += seconds;
        if (_elapsed >= _timeMoving) { Arrive(); return; }
        Transform.Position = Vector3.Lerp(_start, _end, _elapsed / _timeMoving);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime * Tweens.TimeScale;
        if (dt <= 0) return;
        if (_popping && _boxTrans != null)
        {
            _popElapsed += dt;
            float t = Math.Min(1f, _popElapsed / PopSeconds);
            _boxTrans.LocalPosition = Vector3.Lerp(_popFrom, _popTo, Easing.Evaluate(Ease.OutCirc, t));
            if (t >= 1f) _popping = false;
        }
        if (SpinDegreesPerSecond != 0 && _boxTrans != null)
            _boxTrans.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinDegreesPerSecond * MathUtil.Deg2Rad * dt);
        if (!_moving) return;
        _elapsed += dt;
        if (_elapsed >= _timeMoving) { Arrive(); return; }
        Transform.Position = Vector3.Lerp(_start, _end, _elapsed / _timeMoving);
    }

    private void Arrive()
    {
        Transform.Position = _end;
        _moving = false;
        EndPos();
    }

    /// <summary>The rider drove through: the box jumps up once, to four times its height, and the tile travels on.</summary>
    public void MoveChildUp()
    {
        if (_isMovedUp || _boxTrans == null) return;
        _isMovedUp = true;
        // Tiles stand upright and unscaled, so a world rise is the same rise locally.
        float worldY = _boxTrans.Position.Y;
        _popFrom = _boxTrans.LocalPosition;
        _popTo = _popFrom with { Y = _popFrom.Y + 3f * worldY };
        _popElapsed = 0;
        _popping = true;
    }

    public void DespawnItem()
    {
        _moving = false;
        EndPos();
    }

    public void EndPos()
    {
        _moving = false;
        List(false);
        if (!GameObject.ActiveSelf) return;
        if (Returner != null) Returner(this);
        else GameObject.SetActive(false);
    }
}
