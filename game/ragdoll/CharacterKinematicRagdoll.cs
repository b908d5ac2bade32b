/*
 * Switches an enemy between a pushed single body and a physical ragdoll, with the KinematicEnabled
 * setter as the one place that changes the mode. Init must run before LateInit: it fetches the
 * rigid body, prepares both clip overrides and subscribes to damage and ropes, and LateInit then
 * turns the kinematic mode on. Clip events and level activation only write the animations'
 * IsMoving flag, which OnFixedUpdate reads to decide whether to push. Hits and new ropes end in
 * ActivateFromDamage, which turns the mode off.
 */
using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// An enemy that walks up to the player as one simple body: while kinematic, the physical rig copies the animated
/// pose and the rigid body on this object (one collider, gravity, no tipping over) is pushed along the body's
/// heading each physics step while the walk reports moving. The first successful hit or rope makes it a physical
/// ragdoll for good (unless <see cref="ActivateOnDamage"/> is off).
/// </summary>
public sealed class CharacterKinematicRagdoll : CharacterModule, ILevelActor
{
    /// <summary>
    /// Scaled by the fixed time step before use: 20 at a step of 0.02 s pushes with 0.4 per step,
    /// which the default VelocityChange mode adds to the velocity whatever the mass.
    /// </summary>
    [Authored] float _kinematicSpeed = 20f;
    [Authored] ForceMode _kinematicForceMode = ForceMode.VelocityChange;
    [Authored] float _maxKinematicMagnitude = 5f;
    [Authored] AnimationClip? _originalWalkingClip;
    [Authored] ImplicitClipOverride _kinematicWalking = new();
    [Authored] ImplicitClipOverride _physicsWalkingClip = new();
    [Authored] Collider? _kinematicCollider;

    RigidBody? _rigidbody;
    DamagableCharacter? _damagableCharacter;
    CharacterCombat.Reciever? _animationEventReciever;
    /// <summary>
    /// Starts false, so the first assignment of true in LateInit passes the setter's equality check
    /// and does the full switch.
    /// </summary>
    bool _kinematicActive;
    /// <summary>
    /// Set while the level has this actor deactivated; it blocks only requests to start moving,
    /// never requests to stop.
    /// </summary>
    bool _deactivated;
    readonly Action<bool> _onMovingStateChanged;

    /// <summary>
    /// The delegate is built here because a field initialiser cannot refer to an instance method.
    /// </summary>
    public CharacterKinematicRagdoll() => _onMovingStateChanged = OnMovingStateChanged;

    public RigidBody? Rigidbody => _rigidbody;
    public AnimationClip? OriginalWalkingClip { get => _originalWalkingClip; set => _originalWalkingClip = value; }
    public ImplicitClipOverride KinematicWalking { get => _kinematicWalking; set => _kinematicWalking = value ?? new(); }
    public ImplicitClipOverride PhysicsWalkingClip { get => _physicsWalkingClip; set => _physicsWalkingClip = value ?? new(); }
    public ForceMode KinematicForceMode { get => _kinematicForceMode; set => _kinematicForceMode = value; }
    public Collider? KinematicCollider { get => _kinematicCollider; set => _kinematicCollider = value; }
    public float KinematicSpeed { get => _kinematicSpeed; set => _kinematicSpeed = value; }
    public float MaxKinematicMagnitude { get => _maxKinematicMagnitude; set => _maxKinematicMagnitude = value; }
    public bool MoveInKinematicMode { get; set; } = true;
    public bool ActivateOnDamage { get; set; } = true;

    public event Action<bool>? KinematicModeChanged;
    public event Action? RagdollActivatedFromDamage;

    /// <summary>Kinematic walking (true) or a physical ragdoll (false).</summary>
    public bool KinematicEnabled
    {
        get => _kinematicActive;
        set
        {
            // Setting the current mode again does nothing, so later hits on an already physical
            // body do not repeat the switch or its event.
            if (_kinematicActive == value) return;
            _kinematicActive = value;
            var animations = Animations;
            if (animations != null && animations.Animator != null)
                animations.SetClipOverride(value ? _kinematicWalking : _physicsWalkingClip);
            var ragdoll = ActiveRagdoll;
            if (ragdoll != null) ragdoll.PhysicsEnabled = !value;
            if (_rigidbody.IsAlive())
            {
                _rigidbody!.UseGravity = value;
                // Rotation about Y stays free in kinematic mode so that the body can still turn
                // towards its heading.
                _rigidbody.Constraints = value ? RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ : RigidBodyConstraints.None;
            }
            if (_kinematicCollider.IsAlive()) _kinematicCollider!.Enabled = value;
            // Raised last, so handlers find the ragdoll, body and collider already switched.
            KinematicModeChanged?.Invoke(value);
        }
    }

    protected override void Init()
    {
        var animations = Animations;
        int speedHash = animations?.SpeedFloatHash ?? 0;
        _kinematicWalking ??= new();
        _physicsWalkingClip ??= new();
        _kinematicWalking.Init(_originalWalkingClip, speedHash);
        _physicsWalkingClip.Init(_originalWalkingClip, speedHash);
        _rigidbody = GetComponent<RigidBody>();
        // A missing body is only logged: the mode can still switch, but OnFixedUpdate then pushes
        // nothing.
        if (_rigidbody == null) Log.Error($"The kinematic walker '{Owner?.Name ?? Name}' needs a rigid body on its object.", this);
        IgnoreBody();
        // Without a damagable sibling nothing is subscribed, and only a direct change of
        // KinematicEnabled makes the walker physical.
        if (!TryFindSibling(out _damagableCharacter)) return;
        _damagableCharacter.Damaged += OnDamaged;
        _damagableCharacter.RopeConnected += OnRopeConnected;
    }

    // The walker's own collider carries the body while it is kinematic: the bones it carries must not push it.
    void IgnoreBody()
    {
        var rig = ActiveRagdoll?.PhysicsRig;
        if (rig == null || !_kinematicCollider.IsAlive()) return;
        foreach (var c in rig.Colliders) Physics.IgnoreCollision(_kinematicCollider!, c);
    }

    public override void LateInit()
    {
        KinematicEnabled = true;
        var animations = Animations;
        if (animations == null || animations.Animator == null) return;
        // The walker stands still until a clip event or OnActorActivated sets the flag.
        animations.IsMoving = false;
        _animationEventReciever = animations.CreateOrGetEventsReceiver<CharacterCombat.Reciever>();
        _animationEventReciever.MovingStateChanged += _onMovingStateChanged;
    }

    void OnMovingStateChanged(bool moving)
    {
        // A walker its section has stopped stays stopped: the steps its walk clip still reports do not restart it.
        if (moving && _deactivated) return;
        var animations = Animations;
        if (animations != null && animations.Animator != null) animations.IsMoving = moving;
    }

    void OnDamaged(DamageResult result) => ActivateFromDamage();

    void OnRopeConnected(ICharacterRope rope, IBoneComponent bone, ICharacterRopeEnd point) => ActivateFromDamage();

    /// <summary>
    /// With ActivateOnDamage off, neither the switch nor the event happens. With it on, the event
    /// is raised for each hit or rope, including those after the body has become physical, so
    /// handlers must accept repeats.
    /// </summary>
    void ActivateFromDamage()
    {
        if (!ActivateOnDamage) return;
        KinematicEnabled = false;
        RagdollActivatedFromDamage?.Invoke();
    }

    /// <summary>Developers' action: the walker becomes a physical ragdoll.</summary>
    public void EnableRegularRagdoll_Button() => KinematicEnabled = false;

    protected override void OnFixedUpdate()
    {
        var ragdoll = ActiveRagdoll;
        var animations = Animations;
        if (ragdoll == null || ragdoll.PhysicsEnabled || animations == null || animations.Animator == null || !animations.IsMoving) return;
        if (!MoveInKinematicMode || !_rigidbody.IsAlive()) return;
        var body = _rigidbody!;
        // Read before the turn below, so this step's push follows the rotation the body already
        // has, not the new heading.
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        var heading = ragdoll.TargetRotation;
        // A quaternion of length zero cannot be normalised without dividing by zero, so it is
        // replaced by the identity.
        heading = heading.Length() < float.Epsilon ? Quaternion.Identity : Quaternion.Normalize(heading);
        body.MoveRotation(heading);
        body.AddForce(forward * (_kinematicSpeed * Time.FixedDeltaTime), _kinematicForceMode);
        var v = body.Velocity;
        float speed = v.Length();
        // The measured speed includes the vertical part, but only X and Z are scaled, so the limit
        // never brakes a fall. With a limit of 5, (6, 0, 8) has length 10 and becomes (3, 0, 4),
        // while (3, -12, 4) has length 13 and becomes about (1.15, -12, 1.54).
        if (speed > _maxKinematicMagnitude)
        {
            float k = _maxKinematicMagnitude / speed;
            body.Velocity = new Vector3(v.X * k, v.Y, v.Z * k);
        }
    }

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }

    /// <summary>
    /// Starts the walk directly instead of waiting for a clip event, and lets later clip events
    /// start it again.
    /// </summary>
    public void OnActorActivated()
    {
        _deactivated = false;
        var animations = Animations;
        if (animations != null && animations.Animator != null) animations.IsMoving = true;
    }

    /// <summary>
    /// The flag must outlast this call, because clearing IsMoving alone would be undone by the next
    /// moving event from the clip.
    /// </summary>
    public void OnActorDeactivated()
    {
        _deactivated = true;
        var animations = Animations;
        if (animations != null && animations.Animator != null) animations.IsMoving = false;
    }
}
