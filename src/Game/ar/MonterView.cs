using System.Collections;
using System.Numerics;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.Monter;
using Tavro.Service;
using Tavro.UI;

namespace Tavro.MVC;

/// <summary>
/// A monster as the camera scene sees it: placed on a card, it appears, attacks when the menu's attack control is
/// pressed, turns while its rotate control is held, and plays its attack's effects from the pool at the moments its
/// clip's events name. It reacts to nothing while hidden.
/// </summary>
public sealed class MonterView : Component
{
    public const float AttackLockSeconds = 3f;

    public EventAnimMonter? _eventAnim;
    public float _speedRotate = 2f;
    public Transform? _attackPos;
    public PoolTemplate? _fxChargeView, _fxBulletView, _fxExplosionView, _fxDashView;
    public float _timeBullet = 0.5f;
    public List<Transform> _listTransCharge = [];
    public List<Transform> _listTransBullet = [];
    public readonly List<GameObject> _listFxCharge = [];
    public readonly List<GameObject> _listEffLoop = [];
    public Transform? _fxAura;
    private bool _isAttacking;
    private bool _isStaying;
    private bool _subscribed;
    private Sequence? _lock;
    private MenuUI? _menu;

    // The card's own orientation and the player's turn on top of it (about the monster's up axis).
    private Quaternion _stand = Quaternion.Identity;

    public bool IsAttacking => _isAttacking;

    /// <summary>The orientation of the card it stands on, without the player's turn.</summary>
    public Quaternion StandRotation => _stand;

    /// <summary>Degrees the player has turned this monster, clockwise seen from above.</summary>
    public float TurnDegrees { get; private set; }

    /// <summary>Attacks started so far (the attack analytics event is sent once per start).</summary>
    public int AttacksStarted { get; private set; }

    private static PoolManager? Pool => PoolManager.Instance;
    private Transform AttackPoint => _attackPos ?? Transform;

    /// <summary>Placed on a card: position, the appear animation, and any attack lock cleared.</summary>
    public void InitMonter(Vector3 posSpawn)
    {
        Transform.Position = posSpawn;
        _eventAnim?.Appear();
        EndLock();
    }

    /// <summary>Sets the orientation of the card the monster stands on; the player's turn stays on top.</summary>
    public void SetStand(Quaternion cardRotation)
    {
        _stand = cardRotation;
        ApplyRotation();
    }

    public void AttackAnotherMonter()
    {
        if (_isAttacking) return;
        _isAttacking = true;
        AttacksStarted++;
        _eventAnim?.Attack();
        TrackingLog.SendEvent(EventTracking.Camera_ImageTrackingAttack, true, "nameCard", Name);
        _lock = StartSequence(ILock());
    }

    private IEnumerator ILock()
    {
        yield return new WaitForSeconds(AttackLockSeconds);
        _isAttacking = false;
        _lock = null;
    }

    private void EndLock()
    {
        if (_lock != null) StopSequence(_lock);
        _lock = null;
        _isAttacking = false;
    }

    public void OnRotate(bool isDone)
    {
        _isStaying = isDone;
        RotateStep(1.2f);
    }

    public void ChangeDefStatus() => _eventAnim?.Def();

    public void Despawn()
    {
        if (_fxAura != null) Pool?.DespawnFxAura(_fxAura.GameObject);
        Pool?.DespawnMonter(this);
    }

    protected override void Update()
    {
        // The rotate control held down is not "a selected element": it is the very control asking for the turn.
        if (_isStaying && (UISelection.Current == null || UISelection.Current.IsPressed)) RotateStep(0.3f);
    }

    private void RotateStep(float value)
    {
        if (_isAttacking) return;
        TurnDegrees += _speedRotate * value;
        ApplyRotation();
    }

    private void ApplyRotation() =>
        Transform.Rotation = _stand * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -TurnDegrees * MathUtil.Deg2Rad);

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        if (_eventAnim != null)
        {
            _eventAnim.OnStartCharge += StartChargeEffects;
            _eventAnim.OnEndCharge += EndChargeEffects;
            _eventAnim.OnAttackEff += ShootBullets;
            _eventAnim.OnAttackEffectLoop += StartLoopEffects;
            _eventAnim.OnEndAttackEffectLoop += EndLoopEffects;
            _eventAnim.OnSwordAttack += SwordHit;
            _eventAnim.OnDashEffect += Dash;
        }
        _menu = MenuUI.Instance;
        if (_menu != null)
        {
            _menu.OnAttack += AttackAnotherMonter;
            _menu.OnRotate += OnRotate;
        }
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _isStaying = false;
        // Their end events will not come while hidden: without this they would glow on when shown again.
        EndChargeEffects();
        EndLoopEffects();
        if (_fxAura != null) Pool?.Despawn(Transform);
        if (_eventAnim != null)
        {
            _eventAnim.OnStartCharge -= StartChargeEffects;
            _eventAnim.OnEndCharge -= EndChargeEffects;
            _eventAnim.OnAttackEff -= ShootBullets;
            _eventAnim.OnAttackEffectLoop -= StartLoopEffects;
            _eventAnim.OnEndAttackEffectLoop -= EndLoopEffects;
            _eventAnim.OnSwordAttack -= SwordHit;
            _eventAnim.OnDashEffect -= Dash;
        }
        if (_menu != null)
        {
            _menu.OnAttack -= AttackAnotherMonter;
            _menu.OnRotate -= OnRotate;
            _menu = null;
        }
    }

    // ---- reactions to the clip's events --------------------------------------------------

    private void StartChargeEffects()
    {
        if (Pool == null || _fxChargeView == null) return;
        foreach (var anchor in _listTransCharge)
        {
            var fx = Pool.SpawnFx(_fxChargeView, anchor);
            Play(fx);
            _listFxCharge.Add(fx);
        }
    }

    private void EndChargeEffects()
    {
        while (_listFxCharge.Count > 0)
        {
            var fx = _listFxCharge[0];
            fx.GetComponent<ParticleSystem>()?.Stop(clear: true);
            _listFxCharge.RemoveAt(0);
            Pool?.DespawnFx(fx);
        }
    }

    private void ShootBullets()
    {
        if (Pool == null || _fxBulletView == null) return;
        var target = AttackPoint.Position;
        foreach (var anchor in _listTransBullet)
        {
            var bullet = Pool.SpawnFx(_fxBulletView, null, _stand);
            bullet.Transform.Position = anchor.Position;
            Play(bullet);
            bullet.Transform.MoveTo(target, _timeBullet, Ease.InExpo).OnComplete(() =>
            {
                if (_fxExplosionView != null && Pool is { } pool)
                {
                    var blast = pool.SpawnFx(_fxExplosionView, null, _stand);
                    blast.Transform.Position = bullet.Transform.Position;
                    PlayOnce(blast);
                }
                Pool?.DespawnFx(bullet);
            });
        }
    }

    private void StartLoopEffects()
    {
        if (_listEffLoop.Count > 0 || Pool == null || _fxBulletView == null) return;
        foreach (var anchor in _listTransBullet)
        {
            var fx = Pool.SpawnFx(_fxBulletView, anchor);
            fx.Transform.Rotation = anchor.Rotation;
            Play(fx);
            _listEffLoop.Add(fx);
        }
    }

    private void EndLoopEffects()
    {
        while (_listEffLoop.Count > 0)
        {
            var fx = _listEffLoop[0];
            _listEffLoop.RemoveAt(0);
            Pool?.DespawnFx(fx);
        }
    }

    private void SwordHit()
    {
        if (Pool == null || _fxExplosionView == null) return;
        var fx = Pool.SpawnFx(_fxExplosionView, AttackPoint);
        fx.Transform.Rotation = AttackPoint.Rotation;
        PlayOnce(fx);
    }

    private void Dash()
    {
        if (Pool == null || _fxDashView == null) return;
        var fx = Pool.SpawnFx(_fxDashView, null, _stand);
        // Trailing from the monster's feet, in its facing, reads as the dash it is.
        fx.Transform.Position = Transform.Position;
        fx.Transform.Rotation = Transform.Rotation;
        PlayOnce(fx);
    }

    private static void Play(GameObject fx)
    {
        if (fx.GetComponent<ParticleSystem>() is not { } ps) return;
        // It may have emitted at its last place; start again from where it belongs.
        ps.Stop(clear: true);
        ps.Play();
    }

    /// <summary>One-shot effects go back to the pool by themselves once their particles have ended.</summary>
    private static void PlayOnce(GameObject fx)
    {
        Play(fx);
        (fx.GetComponent<FxReturnWhenDone>() ?? fx.AddComponent(new FxReturnWhenDone())).Arm();
    }
}

/// <summary>Returns a one-shot effect to the monster pool when its last particle has faded.</summary>
public sealed class FxReturnWhenDone : Component
{
    private bool _armed;
    private int _frames;

    public void Arm()
    {
        _armed = true;
        _frames = 0;
    }

    protected override void Update()
    {
        if (!_armed) return;
        // Give it a frame to emit its burst before judging it spent.
        if (++_frames < 2) return;
        if (GameObject.GetComponent<ParticleSystem>() is { IsAlive: true }) return;
        _armed = false;
        PoolManager.Instance?.DespawnFx(GameObject);
    }
}
