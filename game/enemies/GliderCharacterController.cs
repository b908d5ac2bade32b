using System.Collections;
using System.Numerics;
using corvane.Common.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// The rider of a glider: mounted on the platform with its own clips, no melee and no walking, it throws grenades
/// at the player after random delays; the platform slows while it winds up and speeds up again when the grenade
/// leaves its hand. A finished rope on the platform, or a hit or rope that reaches the rider, ends the ride: the
/// platform drops, the rider is thrown off as a ragdoll and, a moment later unless dead, stands up as an ordinary
/// melee enemy.
/// </summary>
[ModuleOrder(100)]
public sealed class GliderCharacterController : CharacterModule, ILevelActor
{
    public const string NoGrenadeThrowerMessage = "Assign grenade thrower for glider character!";
    public const string NoShootSpotMessage = "No player or no shoot spot assigned";

    [Authored] ExplicitClipOverride _attackOverride = new();
    [Authored] ExplicitClipOverride _idleOverride = new();
    [Authored] ExplicitClipOverride _walkOverride = new();
    [Authored] ExplicitClipOverride _fallOverride = new();
    [Authored] Glider? _glider;
    [Authored] float _fallTime = 1f;
    [Authored] Vector2 _activationAttackTime = new(1f, 2f);
    [Authored] Vector2 _attackTime = new(5f, 10f);

    CharacterCombat.Reciever? _animationEventReciever;
    CharacterCombat? _combat;
    CharacterKinematicRagdoll? _kinematicRagdoll;
    DamagableCharacter? _damagableCharacter;
    bool _gliderSetupActive = true;
    GrenadeThrower? _grenadeThrower;
    Routine? _attackRoutine;
    readonly Action _onThrowEvent;
    readonly Action _onRagdollActivated;
    readonly Glider.RopeCallback _onGliderRope;

    public GliderCharacterController()
    {
        _onThrowEvent = OnThrowEvent;
        _onRagdollActivated = TryDisableGliderSetup;
        _onGliderRope = _ => TryDisableGliderSetup();
    }

    public Glider? Glider { get => _glider; set => _glider = value; }
    public bool GliderSetupActive => _gliderSetupActive;
    public GrenadeThrower? GrenadeThrower => _grenadeThrower;
    public bool Attacking => _attackRoutine != null && _attackRoutine.IsRunning;
    public float FallTime { get => _fallTime; set => _fallTime = value; }
    public Vector2 ActivationAttackTime { get => _activationAttackTime; set => _activationAttackTime = value; }
    public Vector2 AttackTime { get => _attackTime; set => _attackTime = value; }

    /// <summary>Attacks started from the platform (the throw clip was asked for).</summary>
    public int AttacksStarted { get; private set; }

    protected override void Init()
    {
        TryFindSibling(out _kinematicRagdoll);
        TryFindSibling(out _combat);
        TryFindSibling(out _damagableCharacter);
    }

    public override void LateInit()
    {
        if (_combat != null) _combat.AttackCloseToTarget = false;
        var animations = Animations;
        if (animations != null && animations.Animator != null)
        {
            _animationEventReciever = animations.CreateOrGetEventsReceiver<CharacterCombat.Reciever>();
            _animationEventReciever.Attack += _onThrowEvent;
        }
        if (_kinematicRagdoll != null)
        {
            _kinematicRagdoll.MoveInKinematicMode = false;
            if (_kinematicRagdoll.Rigidbody.IsAlive()) _kinematicRagdoll.Rigidbody!.IsKinematic = true;
            _kinematicRagdoll.RagdollActivatedFromDamage += _onRagdollActivated;
        }
        if (_glider.IsAlive())
        {
            _glider!.MountCharacter(Owner!);
            _glider.RopeConntected += _onGliderRope;
        }
        else Log.Error($"The glider rider '{Owner?.Name ?? Name}' has no glider.", this);
        _fallOverride.Init();
        if (animations != null && animations.Animator != null)
        {
            foreach (var o in RideOverrides)
            {
                o.Init();
                animations.SetClipOverride(o);
            }
        }

        // A rider that cannot throw is reported, but the rest of its character is still set up.
        try
        {
            FindThrower();
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e, this);
        }
    }

    IEnumerable<ExplicitClipOverride> RideOverrides
    {
        get
        {
            yield return _attackOverride;
            yield return _idleOverride;
            yield return _walkOverride;
        }
    }

    void FindThrower()
    {
        _grenadeThrower = null;
        if (_combat != null)
            foreach (var weapon in _combat.EnumerateWeapons())
                if (weapon.GetComponent<GrenadeThrower>() is { } thrower)
                {
                    _grenadeThrower = thrower;
                    break;
                }
        if (_grenadeThrower == null) throw new InvalidOperationException(NoGrenadeThrowerMessage);
        var player = Player.Instance.GetValue();
        if (!player.IsAlive() || !player!.ShootSpot.IsAlive()) throw new InvalidOperationException(NoShootSpotMessage);
        _grenadeThrower.SetTarget(player.ShootSpot);
    }

    // --- attacks -------------------------------------------------------------------------------------

    IEnumerator AttackRoutine(float firstDelay)
    {
        float delay = firstDelay;
        while (true)
        {
            yield return Wait.Seconds(delay);
            if (!_gliderSetupActive) yield break;
            if (_combat != null && _combat.TryAttack())
            {
                AttacksStarted++;
                if (_glider.IsAlive()) _glider!.Paused = true;
            }
            delay = EngineRandom.Range(_attackTime.X, _attackTime.Y);
        }
    }

    void OnThrowEvent()
    {
        if (!_gliderSetupActive) return;
        if (_glider.IsAlive()) _glider!.Paused = false;
        if (_grenadeThrower.IsAlive()) _grenadeThrower!.OnAttack(RigColliders());
    }

    IEnumerable<Collider?> RigColliders()
    {
        var ragdoll = ActiveRagdoll;
        return ragdoll != null ? ragdoll.PhysicsRig.Colliders : [];
    }

    /// <summary>Stops the attack routine if one runs.</summary>
    public void StopAttacking()
    {
        if (_attackRoutine != null) StopRoutine(_attackRoutine);
        _attackRoutine = null;
    }

    protected override void OnFixedUpdate()
    {
        if (!_gliderSetupActive || !_glider.IsAlive()) return;
        var ragdoll = ActiveRagdoll;
        if (ragdoll == null) return;
        _glider!.TargetYRotation = Mathx.Repeat(Quat.ToEuler(ragdoll.TargetRotation).Y, 360f);
    }

    // --- the end of the ride -------------------------------------------------------------------------

    /// <summary>
    /// Ends the ride (once): the platform drops under physics, the rider leaves it as a ragdoll without balance and
    /// with its fall clip, and stands up after the fall time unless it died.
    /// </summary>
    public void TryDisableGliderSetup()
    {
        if (!_gliderSetupActive) return;
        var kinematic = _kinematicRagdoll;
        if (kinematic != null && kinematic.Rigidbody.IsAlive()) kinematic.Rigidbody!.IsKinematic = false;
        _gliderSetupActive = false;
        if (_combat != null) _combat.AttackCloseToTarget = true;
        if (_glider.IsAlive()) _glider!.BecameNonKinematic();
        Owner?.Transform.SetParent(null, true);
        var animations = Animations;
        if (animations != null && animations.Animator != null)
            foreach (var o in RideOverrides) animations.ResetClipOverride(o);
        if (kinematic != null)
        {
            // On and then off, so the switch to physics runs in full even when the flag was already off.
            kinematic.KinematicEnabled = true;
            kinematic.KinematicEnabled = false;
        }
        var ragdoll = Ragdoll;
        if (ragdoll != null) ragdoll.BalanceEnabled = false;
        if (animations != null && animations.Animator != null) animations.SetClipOverride(_fallOverride);
        this.WaitForSeconds(_fallTime, StandUp);
        StopAttacking();
    }

    void StandUp()
    {
        if (_damagableCharacter != null && _damagableCharacter.Dead) return;
        var kinematic = _kinematicRagdoll;
        if (kinematic != null) kinematic.MoveInKinematicMode = true;
        var ragdoll = Ragdoll;
        if (ragdoll != null) ragdoll.BalanceEnabled = true;
        if (kinematic == null) return;
        kinematic.KinematicEnabled = true;
        kinematic.KinematicEnabled = false;
    }

    /// <summary>True once the rider stood up again after its fall.</summary>
    public bool StoodUp => !_gliderSetupActive && Ragdoll is { BalanceEnabled: true };

    // --- level actor ---------------------------------------------------------------------------------

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }

    public void OnActorActivated()
    {
        StopAttacking();
        if (!_gliderSetupActive) return;
        _attackRoutine = StartRoutine(AttackRoutine(EngineRandom.Range(_activationAttackTime.X, _activationAttackTime.Y)));
    }

    public void OnActorDeactivated() => StopAttacking();
}
