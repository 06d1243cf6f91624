using Tavro.Engine;
using Tavro.Service;
using Tavro.Utils;

namespace Tavro.Monter;

/// <summary>
/// Sits beside a monster's animator: sets its parameters, and receives the events placed in the model's clips
/// (the animator calls these methods by name), turning them into sounds and into events for the monster view.
/// </summary>
public sealed class EventAnimMonter : Component
{
    public event Action? OnStartCharge, OnEndCharge, OnAttackEff, OnAttackEffectLoop, OnEndAttackEffectLoop, OnSwordAttack, OnDashEffect;

    public Animator? _anim;
    public AudioClip? _clipCharge, _clipAttackEff, _clipSwordNormal, _clipSwordSpecial;

    /// <summary>Animation events received, whoever listened (the viewer and tests count them).</summary>
    public int EventsHeard { get; private set; }

    protected override void Awake() => _anim ??= GameObject.GetComponent<Animator>();

    public void Idle() => _anim?.SetInteger(AnimNameMonter.TYPE_IDLE, 0);
    public void Def() => _anim?.SetInteger(AnimNameMonter.TYPE_IDLE, 1);
    public void Attack() => _anim?.SetTrigger(AnimNameMonter.ATTACK);
    public void Appear() => _anim?.SetTrigger(AnimNameMonter.APPEAR);

    public void StartCharge() => Raise(OnStartCharge, _clipCharge);
    public void EndCharge() => Raise(OnEndCharge, null);
    public void AttackEffect() => Raise(OnAttackEff, _clipAttackEff);
    public void AttackEffectLoop() => Raise(OnAttackEffectLoop, _clipAttackEff);
    public void EndAttackEffectLoop() => Raise(OnEndAttackEffectLoop, null);
    public void SwordAttack() => Raise(OnSwordAttack, _clipSwordNormal);
    public void SwordAttackSpecial() => Raise(OnSwordAttack, _clipSwordSpecial);
    public void EffectDash() => Raise(OnDashEffect, null);

    private void Raise(Action? handler, AudioClip? clip)
    {
        EventsHeard++;
        if (clip != null) SoundManager.Instance?.PlayOneShot(clip);
        handler?.Invoke();
    }
}
