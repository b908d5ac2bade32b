/*
 * Carries a drone from hovering, through a rope or revive trigger, to a timed flight that ends in
 * a stop or a blast. RegisterRope and OnPlayerRevived both set _activated and call WindUp, whose
 * tween leads to FlyOff; that sets _flyingOff and starts the flight timer. OnFixedUpdate animates
 * the model and moves the drone only while both flags are set, and the timer's end clears
 * _activated alone. A collision of the explosion body ends a kamikaze through a grenade made on
 * the spot. The fly-out kind and its values must be settled before FlyOff, which reads both.
 */
using System.Numerics;
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Timer = corvane.Tweening.Runtime.Timer;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// A drone hovering in a section, bobbing and rocking. A finished rope triggers it: it winds up, then flies off
/// straight up (and lets the rope go when it stops) or, as a kamikaze, at the far end of its rope, exploding like a
/// grenade as soon as its explosion body touches something. Its kind is authored or read from an integer property,
/// so it can be tuned remotely. When the player is revived every active drone flies up. A drone cannot be hurt: it
/// is damageable only to name itself as the dealer of its blast.
/// </summary>
public sealed class Drone : Behaviour, IRopeAgent, ILevelActor, IDroneDealer
{
    /// <summary>
    /// ApplyKind reads the integer property by these numbers: 1 selects Kamikaze and any other
    /// number selects FlyUp.
    /// </summary>
    public enum DroneFlyOutType { FlyUp = 0, Kamikaze = 1 }

    /// <summary>How one kind of fly-out moves.</summary>
    [Serializable]
    public struct FlyValues
    {
        /// <summary>Seconds the drone flies before it stops.</summary>
        public float FlyOffDuration;
        /// <summary>Speed limit, m/s.</summary>
        public float FlyOffMaxSpeed;
        /// <summary>Speed gained per second, m/s².</summary>
        public float FlyOffAcceleration;

        public FlyValues(float duration, float maxSpeed, float acceleration)
        {
            FlyOffDuration = duration;
            FlyOffMaxSpeed = maxSpeed;
            FlyOffAcceleration = acceleration;
        }

        public override readonly string ToString() => $"FlyValues({FlyOffDuration} s, max {FlyOffMaxSpeed} m/s, {FlyOffAcceleration} m/s²)";
    }

    /// <summary>
    /// At or below this distance the direction to the far end is taken as zero, which avoids
    /// dividing by a length near zero.
    /// </summary>
    public const float MinDirectionLength = 0.00001f;
    const float TwoPi = MathF.PI * 2f;

    [Authored] ConnectionConfig _connectionConfig = new(false, 0.5f);
    [Authored] WorldTargetTutorial? _tutorial;
    [Authored] DroneFlyOutType _flyOutType;
    /// <summary>
    /// When enabled and holding a reference, its value overwrites _flyOutType each time the drone
    /// is enabled or the value changes, until the drone is triggered.
    /// </summary>
    [Authored] Optional<Property<int>> _dynamicFlyOutType = new();
    /// <summary>
    /// With these defaults the speed reaches 6 m/s after 1 s and holds for the other 2 s, so the
    /// drone climbs about 3 + 12 = 15 m.
    /// </summary>
    [Authored] FlyValues _upFlyValues = new(3f, 6f, 6f);
    /// <summary>
    /// Here 10 m/s is reached after about 0.83 s, so an unhindered flight of 4 s covers about 4.2 +
    /// 31.7 = 36 m.
    /// </summary>
    [Authored] FlyValues _kamikazeFlyValues = new(4f, 10f, 12f);
    [Authored] TweenRunnerBase? _flyOffTween;
    [Authored] float _damage = 100f;
    [Authored] Team? _team;
    [Authored] RigidBody? _explosionRigidbody;
    [Authored] Grenade? _grenadeTemplate;
    [Authored] Transform? _floatingModel;
    /// <summary>
    /// Radians of hover phase per second: at 1 a full bob takes about 6.28 s.
    /// </summary>
    [Authored] float _floatingSpeed = 1f;
    [Authored] float _floatingRadius = 0.3f;
    /// <summary>
    /// Multiplies the hover phase inside the rocking sine, so it sets how often the model rocks,
    /// not how far. At 2 it rocks twice per bob; a whole number keeps the motion seamless when the
    /// phase wraps at 2π.
    /// </summary>
    [Authored] float _floatingRotationAmplitude = 2f;
    /// <summary>
    /// The largest tilt to either side: 5 rocks the model between -5 and 5 degrees about its Z
    /// axis.
    /// </summary>
    [Authored] float _floatingDegrees = 5f;

    /// <summary>
    /// A copy, since FlyValues is a struct: changing the authored values later has no effect on it
    /// until a kind is selected again.
    /// </summary>
    FlyValues _selectedFlyValues;
    bool _activated;
    Rope? _lastRope;
    // Ropes are pooled: the drone lets go of its rope only while the rope still holds the drone's connection.
    Connection? _lastConnection;
    Vector3 _flyTo = new(0f, -20f, 0f);
    /// <summary>
    /// Unit length, or zero when the far end practically coincides with the drone; a kamikaze then
    /// stays in place while its timer runs.
    /// </summary>
    Vector3 _flyToDir;
    Timer? _flyTimer;
    /// <summary>
    /// Written only by MoveFlyOff, so a drone revived in mid-flight carries its speed into the
    /// climb.
    /// </summary>
    float _currentSpeed;
    float _floatingProgress;
    bool _flyingOff;
    ITweenHandle? _flyOffPrepareHandle;
    bool _dead;
    RigidBody? _rigidbody;
    Collider[] _colliders = [];
    bool _isSubscribedOnRevive;
    bool _subscribedToKind;
    RBHook? _hook;
    readonly Action _onRevived;
    readonly Action<Collision> _onExplosionBodyCollision;
    readonly IReadOnlyProperty<int>.ValueChangedCallback _onKindChanged;
    readonly Timer.TimerEndCallback _onFlyTimerEnded;
    readonly TweenDelegates.CompleteCallback _onWindUpCompleted;

    public Drone()
    {
        _onRevived = OnPlayerRevived;
        _onExplosionBodyCollision = OnExplosionBodyCollision;
        // The lambda is kept in a field because unsubscribing needs the same delegate instance
        // that was subscribed.
        _onKindChanged = (_, value) => ApplyKind(value);
        _onFlyTimerEnded = OnFlyTimerEnded;
        _onWindUpCompleted = _ => FlyOff();
    }

    public DroneFlyOutType FlyOutType { get => _flyOutType; set => _flyOutType = value; }
    public Optional<Property<int>> DynamicFlyOutType { get => _dynamicFlyOutType; set => _dynamicFlyOutType = value ?? new(); }
    public FlyValues UpFlyValues { get => _upFlyValues; set => _upFlyValues = value; }
    public FlyValues KamikazeFlyValues { get => _kamikazeFlyValues; set => _kamikazeFlyValues = value; }
    public FlyValues SelectedFlyValues => _selectedFlyValues;
    public WorldTargetTutorial? Tutorial { get => _tutorial; set => _tutorial = value; }
    public TweenRunnerBase? FlyOffTween { get => _flyOffTween; set => _flyOffTween = value; }
    public float Damage { get => _damage; set => _damage = value; }
    public Team? Team { get => _team; set => _team = value; }
    public RigidBody? ExplosionRigidbody { get => _explosionRigidbody; set => _explosionRigidbody = value; }
    public Grenade? GrenadeTemplate { get => _grenadeTemplate; set => _grenadeTemplate = value; }
    public Transform? FloatingModel { get => _floatingModel; set => _floatingModel = value; }
    public float FloatingSpeed { get => _floatingSpeed; set => _floatingSpeed = value; }
    public float FloatingRadius { get => _floatingRadius; set => _floatingRadius = value; }
    public float FloatingRotationAmplitude { get => _floatingRotationAmplitude; set => _floatingRotationAmplitude = value; }
    public float FloatingDegrees { get => _floatingDegrees; set => _floatingDegrees = value; }

    /// <summary>Triggered and moving, or about to (the kind is fixed).</summary>
    public bool Activated => _activated;
    /// <summary>
    /// Stays true after the timer has stopped the flight; Activated is the one that turns false
    /// then.
    /// </summary>
    public bool FlyingOff => _flyingOff;
    public float CurrentSpeed => _currentSpeed;
    /// <summary>The hover phase, radians in [0, 2π).</summary>
    public float FloatingProgress => _floatingProgress;
    public Vector3 FlyTo => _flyTo;
    public Vector3 FlyToDirection => _flyToDir;
    /// <summary>The rope that last reached the drone, while it still holds the drone.</summary>
    public Rope? LastRope => _lastRope;

    /// <summary>The values of the authored kind.</summary>
    public FlyValues GetCurrentFlyValues() => _flyOutType == DroneFlyOutType.Kamikaze ? _kamikazeFlyValues : _upFlyValues;

    // --- life -----------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        // Inactive children are included. The set is used twice: the explosion body ignores these
        // colliders, and so does the grenade of the blast.
        _colliders = GetComponentsInChildren<Collider>(true).ToArray();
        _rigidbody = GetComponentInChildren<RigidBody>(true);
        // The flight writes the transform directly, so physics must not move the body as well.
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        if (_explosionRigidbody != null)
        {
            var o = _explosionRigidbody.SceneObject;
            // The explosion body can sit on another object than the drone, so a hook there passes
            // its collisions on.
            _hook = o.GetComponent<RBHook>() ?? o.AddComponent<RBHook>();
            var ignorer = o.GetComponent<CollidersIgnorer>() ?? o.AddComponent<CollidersIgnorer>();
            // The body's own colliders are left out of the list. Without the ignore, a kamikaze's
            // body turning dynamic could touch the drone's hull and set off the blast at once.
            ignorer.SetCollidersIgnoreMatrix(_colliders.Where(c => !ignorer.OwnColliders.Contains(c)), true);
            _hook.CollisionEnter += _onExplosionBodyCollision;
            _explosionRigidbody.IsKinematic = true;
        }
        else Log.Warning($"Drone '{SceneObject.Name}' has no explosion body; it can never go off.", this);
    }

    protected override void OnEnable()
    {
        if (_dynamicFlyOutType.Enabled && _dynamicFlyOutType.Value is { HasReference: true } kind)
        {
            kind.ValueChanged += _onKindChanged;
            _subscribedToKind = true;
            // The present value is applied right away, so the drone does not have to wait for a
            // change to get its kind.
            ApplyKind(kind.Value);
        }
        // Without a tuned kind the authored one is flown, with its own values.
        else if (!_activated && !_flyingOff) _selectedFlyValues = GetCurrentFlyValues();
    }

    protected override void OnDisable()
    {
        if (_subscribedToKind)
        {
            if (_dynamicFlyOutType.Value is { HasReference: true } kind) kind.ValueChanged -= _onKindChanged;
            _subscribedToKind = false;
        }
        // Enabling the drone again does not restore this subscription; only OnActorActivated does.
        UnsubscribeRevive();
    }

    protected override void OnDestroy()
    {
        _flyTimer?.Stop();
        _flyOffPrepareHandle?.StopIfAlive(false);
        if (_hook.IsAlive()) _hook!.CollisionEnter -= _onExplosionBodyCollision;
    }

    void ApplyKind(int value)
    {
        // A change arriving after the trigger is dropped, not stored. As _flyingOff is never
        // cleared, this also holds once a flight has ended.
        if (_activated || _flyingOff) return;
        _flyOutType = value == 1 ? DroneFlyOutType.Kamikaze : DroneFlyOutType.FlyUp;
        _selectedFlyValues = value == 1 ? _kamikazeFlyValues : _upFlyValues;
    }

    // --- level actor ----------------------------------------------------------------------------------

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }

    public void OnActorActivated()
    {
        ShowTutorial(true);
        // Repeated activation must not subscribe twice, or one revive would start the wind-up
        // twice.
        if (_isSubscribedOnRevive) return;
        _isSubscribedOnRevive = true;
        Player.sRevived += _onRevived;
    }

    public void OnActorDeactivated() => UnsubscribeRevive();

    /// <summary>
    /// Safe to call repeatedly, from both disabling and deactivation: the flag lets only the first
    /// call remove the handler. The event belongs to the Player type, so a handler left on it would
    /// keep the drone referenced.
    /// </summary>
    void UnsubscribeRevive()
    {
        if (!_isSubscribedOnRevive) return;
        _isSubscribedOnRevive = false;
        Player.sRevived -= _onRevived;
    }

    void ShowTutorial(bool show)
    {
        if (!_tutorial.IsAlive()) return;
        if (show) _tutorial!.Activate();
        else _tutorial!.Deactivate();
    }

    // --- rope agent -----------------------------------------------------------------------------------

    public ConnectionConfig ConnectionConfig => _connectionConfig;
    public IRopeAgent GetRopetAgent() => this;
    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        // Stored for every rope, even an unfinished one or one arriving in flight, so ReleaseRope
        // acts on the latest.
        _lastRope = rope;
        _lastConnection = connection;
        if (rope.CurrentSkin?.SmallStaticMesh is { } stub) stub.TrySpawn(point, out _);
        ShowTutorial(false);
        if (_activated || !connection.IsFinite) return;

        // The far end is where the rope's other object is: a kamikaze flies there.
        var here = Transform.Position;
        // A living anchor gives the end's present position; otherwise the point recorded in the
        // connection is used.
        var a = connection.PointA.ConnectedAnchor.IsAlive() ? connection.PointA.ConnectedAnchor.Transform.Position : connection.PointA.WorldPoint;
        var b = connection.PointB.ConnectedAnchor.IsAlive() ? connection.PointB.ConnectedAnchor.Transform.Position : connection.PointB.WorldPoint;
        // The end farther from the drone is taken as the other object, and a tie goes to A. For a
        // drone at (0, 5, 0) with A at (0, 5, 0.5) and B at (8, 5, 0), the squared distances are
        // 0.25 and 64, so B wins and the direction becomes (1, 0, 0).
        _flyTo = Vector3.DistanceSquared(a, here) >= Vector3.DistanceSquared(b, here) ? a : b;
        var toward = _flyTo - here;
        float distance = toward.Length();
        // Fixed at this moment: the flight does not follow a moving target, nor does it stop on
        // reaching the point.
        _flyToDir = distance > MinDirectionLength ? toward / distance : Vector3.Zero;
        _activated = true;
        WindUp();
    }

    void WindUp()
    {
        // A revive can come during a wind-up; the earlier tween is stopped so that it does not
        // start a flight of its own.
        _flyOffPrepareHandle?.StopIfAlive(false);
        _flyOffPrepareHandle = null;
        if (_flyOffTween == null)
        {
            FlyOff();
            return;
        }
        var handle = _flyOffTween.ConstructTween();
        // Completion of this tween is what calls FlyOff, so the callback is attached before the
        // tween is pushed.
        handle.AddOnCompleteIfAlive(_onWindUpCompleted);
        _flyOffPrepareHandle = handle;
        handle.Push(UpdateType.Update);
    }

    // --- fly-off --------------------------------------------------------------------------------------

    /// <summary>Starts the flight (the wind-up's end): the timer of the selected values runs.</summary>
    public void FlyOff()
    {
        if (_dead) return;
        _flyingOff = true;
        // Only a kamikaze's explosion body turns dynamic, and only now: while the drone hovers and winds up nothing
        // it brushes sets it off.
        if (_explosionRigidbody.IsAlive()) _explosionRigidbody!.IsKinematic = _flyOutType != DroneFlyOutType.Kamikaze;
        // One timer serves all flights. It is stopped and given its duration anew because the
        // selected values may have changed: a kamikaze on 4 s that is revived starts over with the
        // 3 s of the fly-up defaults.
        _flyTimer ??= Timer.Create(_selectedFlyValues.FlyOffDuration, _onFlyTimerEnded, null, UpdateType.Update, false);
        _flyTimer.Stop();
        _flyTimer.Duration = _selectedFlyValues.FlyOffDuration;
        _flyTimer.Start();
    }

    void OnFlyTimerEnded(Timer timer)
    {
        if (!this.IsAlive()) return;
        // Ends the movement. A kamikaze keeps its rope and its dynamic explosion body, so a touch
        // after it has stopped still sets it off.
        _activated = false;
        if (_flyOutType == DroneFlyOutType.FlyUp) ReleaseRope();
    }

    void ReleaseRope()
    {
        var rope = _lastRope;
        var connection = _lastConnection;
        // Cleared before the rope is returned, so a further call finds nothing to release.
        _lastRope = null;
        _lastConnection = null;
        if (rope.IsAlive() && connection != null && ReferenceEquals(rope!.CurrentConnection, connection))
            rope.DestroyConnectionAndReturnToPool();
    }

    protected override void OnFixedUpdate()
    {
        if (_dead) return;
        float dt = Time.DeltaTime;
        if (_floatingModel != null)
        {
            float phase = _floatingProgress;
            // The pose depends on the phase alone. With the defaults, a phase of π/4 lifts the
            // model by about 0.21 and tilts it by the full 5 degrees; at π/2 it is 0.3 up and
            // level.
            _floatingModel.LocalPosition = new Vector3(0f, MathF.Sin(phase) * _floatingRadius, 0f);
            _floatingModel.LocalRotation = Quat.AngleAxis(MathF.Sin(phase * _floatingRotationAmplitude) * _floatingDegrees, Vector3.UnitZ);
        }
        float next = _floatingProgress + dt * _floatingSpeed;
        next %= TwoPi;
        // The C# remainder keeps the sign of the dividend, so a negative floating speed can leave
        // -0.1, which becomes about 6.18.
        if (next < 0f) next += TwoPi;
        _floatingProgress = next;
        MoveFlyOff(dt);
    }

    void MoveFlyOff(float dt)
    {
        if (!_activated || !_flyingOff) return;
        var direction = _flyOutType == DroneFlyOutType.FlyUp ? Vector3.UnitY : _flyToDir;
        // Moves by the speed of the previous step, so the first step from rest goes nowhere. At
        // 0.02 s and 6 m/s² the speed then becomes 0.12 m/s, and the second step covers 0.0024 m.
        Transform.Position += direction * (dt * _currentSpeed);
        // Math.Clamp throws when its upper bound is below its lower one, so a negative speed limit
        // is raised to 0.
        _currentSpeed = Math.Clamp(_currentSpeed + dt * _selectedFlyValues.FlyOffAcceleration, 0f, MathF.Max(0f, _selectedFlyValues.FlyOffMaxSpeed));
    }

    void OnPlayerRevived()
    {
        if (_dead) return;
        // Set directly because ApplyKind refuses a triggered drone. From here on a collision no
        // longer sets off a former kamikaze, and FlyOff makes its explosion body kinematic again.
        _flyOutType = DroneFlyOutType.FlyUp;
        // Flown with the fly-up values, whatever kind was selected before.
        _selectedFlyValues = _upFlyValues;
        _activated = true;
        WindUp();
    }

    // --- blast ----------------------------------------------------------------------------------------

    void OnExplosionBodyCollision(Collision collision)
    {
        // Several contacts can be reported for one impact; _dead lets only the first one cause a
        // blast.
        if (_dead || _flyOutType != DroneFlyOutType.Kamikaze) return;
        ReleaseRope();
        _dead = true;
        _flyTimer?.Stop();
        var at = Transform.Position;
        // Read the position first, then switch the drone off, so that its own objects are inactive
        // when the grenade explodes.
        SceneObject.SetActive(false);
        if (_grenadeTemplate != null)
        {
            var grenade = SceneObject.Instantiate(_grenadeTemplate);
            grenade.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            // The drone is named as the dealer, so it is destroyed only after the grenade has
            // exploded.
            grenade.SetDamage(new Damage(_damage, true, at, this, false));
            grenade.SetCollidersIgnoreMatrix(_colliders);
            try { grenade.Explode(); }
            finally
            {
                // Runs even when Explode throws, so the temporary grenade does not stay in the
                // scene.
                grenade.SceneObject.SetActive(false);
                Destroy(grenade.SceneObject);
            }
        }
        else Log.Warning($"Drone '{SceneObject.Name}' has no grenade to go off with.", this);
        Destroy(SceneObject);
    }

    // --- damagable ------------------------------------------------------------------------------------

    public bool Dead => _dead;
    public Team? GetTeam() => _team;
    public Vector3 GetDamagablePosition() => Transform.Position;
    public DamageResult TakeDamage(Damage damage) => DamageResult.Fail(damage);
    public IDamagable GetDamagable() => this;

    public override string ToString() => $"{SceneObject?.Name} ({nameof(Drone)})";

    /// <summary>Reports the collisions that enter its body (the drone's explosion body).</summary>
    public sealed class RBHook : Behaviour
    {
        public event Action<Collision>? CollisionEnter;

        protected override void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(collision);
    }
}
