using corvane.Common.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// A shield bearer: while its shield is up its own body's colliders are off (ropes and blasts reach only the
/// shield), hits do not knock it into a ragdoll, and it walks, idles, strikes and flinches with its shield clips.
/// The shield pulled off, it flinches, gets its body back and is an ordinary enemy; killed with the shield on, it
/// falls as a ragdoll.
/// </summary>
[ModuleOrder(100)]
public sealed class ShieldCharacterController : CharacterModule, ILevelActor
{
    [Authored] ExplicitClipOverride _walkOverride = new();
    [Authored] ExplicitClipOverride _attackOverride = new();
    [Authored] ExplicitClipOverride _idleOverride = new();
    [Authored] ExplicitClipOverride _hitOverride = new();
    [Authored] Shield? _shield;

    bool _shieldSetupActive = true;
    CharacterKinematicRagdoll? _kinematicRagdoll;
    DamagableCharacter? _damagableCharacter;
    readonly DetachableEquipment.DetachedCallback _onDetached;
    readonly DamageResult.Callback _onDied;

    public ShieldCharacterController()
    {
        _onDetached = (_, _) => DisableShieldSetup(false);
        _onDied = _ => DisableShieldSetup(true);
    }

    public Shield? Shield { get => _shield; set => _shield = value; }
    public bool ShieldSetupActive => _shieldSetupActive;

    protected override void Init()
    {
        TryFindSibling(out _kinematicRagdoll);
        if (TryFindSibling(out _damagableCharacter)) _damagableCharacter.Died += _onDied;
        if (_kinematicRagdoll != null) _kinematicRagdoll.ActivateOnDamage = false;
        var equipment = _shield.IsAlive() ? _shield!.Equipment : null;
        if (equipment != null) equipment.Detached += _onDetached;
        else Log.Error($"The shield bearer '{Owner?.Name ?? Name}' has no shield with detachable equipment.", this);
    }

    public override void LateInit()
    {
        var animations = Animations;
        if (animations != null && animations.Animator != null)
            foreach (var o in Overrides)
            {
                o.Init();
                animations.SetClipOverride(o);
            }
        SetBodyCollidersActive(false);
    }

    IEnumerable<ExplicitClipOverride> Overrides
    {
        get
        {
            yield return _attackOverride;
            yield return _idleOverride;
            yield return _walkOverride;
            yield return _hitOverride;
        }
    }

    /// <summary>The body's colliders on or off; the shield's stay on either way.</summary>
    public void SetBodyCollidersActive(bool active)
    {
        var ragdoll = ActiveRagdoll;
        if (ragdoll != null)
            foreach (var c in ragdoll.PhysicsRig.Colliders) c.Enabled = active;
        if (_shield.IsAlive()) _shield!.SetCollidersActive(true);
    }

    /// <summary>Ends the shield set-up (once): a dead bearer falls as a ragdoll, a living one flinches and walks on unshielded.</summary>
    public void DisableShieldSetup(bool isDead)
    {
        if (!_shieldSetupActive) return;
        _shieldSetupActive = false;
        var kinematic = _kinematicRagdoll;
        if (kinematic != null) kinematic.ActivateOnDamage = true;
        if (isDead)
        {
            if (kinematic != null) kinematic.KinematicEnabled = false;
        }
        else
        {
            var animations = Animations;
            if (animations != null && animations.Animator != null)
            {
                foreach (var o in Overrides) animations.ResetClipOverride(o);
                // The walk slot goes back to the walk of the body's mode, not to the bare clip under it.
                if (kinematic != null) animations.SetClipOverride(kinematic.KinematicEnabled ? kinematic.KinematicWalking : kinematic.PhysicsWalkingClip);
                animations.PlayHitAnimation();
            }
        }
        SetBodyCollidersActive(true);
    }

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorActivated() { }
    public void OnActorDeactivated() { }
}
