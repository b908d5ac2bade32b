using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// A small flying platform that sways back and forth between two points, slowing at both ends: its travel runs
/// round a cycle of twice the distance between them, and its place is A + (B − A)·(sin(360°·travel / 2L) + 1) / 2.
/// It speeds up while free and slows down while paused (a rider winding up a throw), leans with its movement, and
/// its model turns to the heading its rider writes. It is kinematic while it flies; a finished rope on it is
/// reported (the rider then falls off and the platform drops under physics).
/// </summary>
public sealed class Glider : Behaviour, ILevelActor, IRopeAgent
{
    public delegate void RopeCallback(Connection connection);

    [Authored] Transform? _characterMountPoint;
    [Authored] float _accelerationGrowRate = 5f;
    [Authored] float _accelerationDecreaseRate = 10f;
    [Authored] float _maxAcceleration = 5f;
    [Authored] ConnectionConfig _connectionConfig = new(false, 0.5f);
    [Authored] AnimationCurve _moveSpeedCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [Authored] float _startPositionOnPath = 0.5f;
    [Authored] float _tiltAngleGrowRate = 2f;
    [Authored] float _tiltAngleDecreaceRate = 6f;
    [Authored] Transform? _yRotationModel;
    [Authored] Transform? _pointA;
    [Authored] Transform? _pointB;

    float _distanceTraveled;
    RigidBody? _rigidbody;
    float _acceleration;
    Vector3 _lastPosition;
    Vector3 _currentMoveAmount;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    bool _started;

    /// <summary>Raised when a finished rope connection is made on the platform.</summary>
    public event RopeCallback? RopeConntected;

    /// <summary>The yaw, in degrees, that the platform's model shows; written by the rider.</summary>
    public float TargetYRotation { get; set; }

    /// <summary>While set the platform slows down to a stop; it keeps its place in the cycle.</summary>
    public bool Paused { get; set; } = true;

    public float Acceleration => _acceleration;
    public float DistanceTraveled => _distanceTraveled;
    public Vector3 CurrentMoveAmount => _currentMoveAmount;
    public RigidBody? Rigidbody => _rigidbody;
    public Transform? CharacterMountPoint { get => _characterMountPoint; set => _characterMountPoint = value; }
    public Transform? YRotationModel { get => _yRotationModel; set => _yRotationModel = value; }
    public Transform? PointA { get => _pointA; set => _pointA = value; }
    public Transform? PointB { get => _pointB; set => _pointB = value; }
    public float StartPositionOnPath { get => _startPositionOnPath; set => _startPositionOnPath = value; }
    public float MaxAcceleration { get => _maxAcceleration; set => _maxAcceleration = value; }
    public float AccelerationGrowRate { get => _accelerationGrowRate; set => _accelerationGrowRate = value; }
    public float AccelerationDecreaseRate { get => _accelerationDecreaseRate; set => _accelerationDecreaseRate = value; }
    public float TiltAngleGrowRate { get => _tiltAngleGrowRate; set => _tiltAngleGrowRate = value; }
    public float TiltAngleDecreaceRate { get => _tiltAngleDecreaceRate; set => _tiltAngleDecreaceRate = value; }
    public AnimationCurve MoveSpeedCurve { get => _moveSpeedCurve; set => _moveSpeedCurve = value ?? AnimationCurve.Constant(0f, 1f, 1f); }

    /// <summary>True while the platform flies (kinematic); physics has it once the ride has ended.</summary>
    public bool Flying => _rigidbody.IsAlive() && _rigidbody!.IsKinematic;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) Log.Error($"The glider '{Name}' needs a rigid body on its object.", this);
    }

    protected override void OnStart() => StartUp();

    void StartUp()
    {
        if (_started) return;
        _started = true;
        Paused = true;
        if (_rigidbody.IsAlive()) _rigidbody!.IsKinematic = true;
        _rotation = Transform.Rotation;
        if (!TryGetPath(out var a, out var b, out float length))
        {
            if (_pointA == null || _pointB == null) Log.Error($"The glider '{Name}' needs both of its points.", this);
            _position = Transform.Position;
            _lastPosition = _position;
            Tilt(1000f);
            return;
        }
        // The travel is chosen so that the sway itself puts the platform at the authored fraction of the way from A
        // to B: the first step then goes on from there instead of jumping to another point of the cycle.
        _distanceTraveled = StartTravel(_startPositionOnPath, length);
        _position = SwayPosition(a, b, _distanceTraveled, length);
        Transform.SetPositionAndRotation(_position, _rotation);
        _lastPosition = _position;
        Tilt(1000f);
        Transform.Rotation = _rotation;
    }

    /// <summary>The travel in [0, 2L) at which the sway stands at <paramref name="fraction"/> of the way from A to B, heading for B.</summary>
    public static float StartTravel(float fraction, float length)
    {
        if (!(length > 0f)) return 0f;
        float angle = MathF.Asin(Math.Clamp(2f * fraction - 1f, -1f, 1f));
        return Mathx.Repeat(angle / (2f * MathF.PI) * 2f * length, 2f * length);
    }

    /// <summary>Where the sway puts the platform after <paramref name="travel"/> along its cycle of 2L.</summary>
    public static Vector3 SwayPosition(Vector3 a, Vector3 b, float travel, float length)
    {
        float phase = length > 0f ? Math.Clamp(travel / (2f * length), 0f, 1f) : 0f;
        float t = (MathF.Sin(phase * 2f * MathF.PI) + 1f) * 0.5f;
        return a + (b - a) * t;
    }

    bool TryGetPath(out Vector3 a, out Vector3 b, out float length)
    {
        a = b = default;
        length = 0f;
        if (!_pointA.IsAlive() || !_pointB.IsAlive()) return false;
        a = _pointA!.Position;
        b = _pointB!.Position;
        length = Vector3.Distance(a, b);
        return true;
    }

    protected override void OnUpdate()
    {
        float rate = Paused ? -_accelerationDecreaseRate : _accelerationGrowRate;
        _acceleration = Math.Clamp(_acceleration + Time.DeltaTime * rate, 0f, MathF.Max(0f, _maxAcceleration));
    }

    protected override void OnFixedUpdate()
    {
        if (!_started || !Flying) return;
        float dt = Time.FixedDeltaTime;
        if (TryGetPath(out var a, out var b, out float length))
        {
            float p = length > 0f ? Math.Clamp(_distanceTraveled / length, 0f, 1f) : 0f;
            float f = _moveSpeedCurve.Evaluate(p);
            // Two points on one spot make no sway: the platform stays on them.
            _distanceTraveled = length > 0f ? Mathx.Repeat(_distanceTraveled + _acceleration * dt * f, 2f * length) : 0f;
            _position = SwayPosition(a, b, _distanceTraveled, length);
            _rigidbody!.MovePosition(_position);
        }
        Tilt(dt);
        _rigidbody!.MoveRotation(_rotation);
    }

    /// <summary>The platform leans with its recent movement, upright again when it stops; the model shows the rider's heading.</summary>
    void Tilt(float dt)
    {
        _currentMoveAmount += (_position - _lastPosition) * (_tiltAngleGrowRate * dt);
        _currentMoveAmount = Vector3.Lerp(_currentMoveAmount, Vector3.Zero, Math.Clamp(_tiltAngleDecreaceRate * dt, 0f, 1f));
        var up = Vector3.Transform(Vector3.UnitY, _rotation);
        // The lean is a turn in world space, so it goes on the left: on the right it would turn about the platform's
        // own axes, and a platform placed with a yaw would lean the wrong way.
        _rotation = Quat.Normalize(Quat.FromToRotation(up, Vector3.UnitY + _currentMoveAmount) * _rotation);
        if (_yRotationModel.IsAlive())
        {
            var local = Quat.Inverse(_rotation) * Quat.AngleAxis(TargetYRotation, Vector3.UnitY);
            float yaw = Mathx.Repeat(Quat.ToEuler(local).Y, 360f);
            _yRotationModel!.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }
        _lastPosition = _position;
    }

    /// <summary>The rider stands on the mount point: its child, at its origin, turned with it.</summary>
    public void MountCharacter(Character character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var parent = _characterMountPoint.IsAlive() ? _characterMountPoint : Transform;
        character.Transform.SetParent(parent, false);
        character.Transform.LocalPosition = Vector3.Zero;
        character.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Physics takes the platform over: it falls and no longer sways.</summary>
    public void BecameNonKinematic()
    {
        if (!_rigidbody.IsAlive()) return;
        _rigidbody!.IsKinematic = false;
        _rigidbody.WakeUp();
    }

    // --- level actor ---------------------------------------------------------------------------------

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorActivated() => Paused = false;
    public void OnActorDeactivated() => Paused = true;

    // --- rope agent ----------------------------------------------------------------------------------

    public ConnectionConfig ConnectionConfig => _connectionConfig;

    public IRopeAgent GetRopetAgent() => this;

    /// <summary>A rope end arrived: the rope's stub is left on the platform; a finished rope is reported.</summary>
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        if (rope.CurrentSkin?.SmallStaticMesh is { } stub) stub.TrySpawn(point, out _);
        if (connection.IsFinite) CharacterEvents.RaiseEach(RopeConntected, h => h(connection));
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    /// <summary>Draws the path as a debug line (development builds).</summary>
    public void DrawGizmos()
    {
        if (_pointA.IsAlive() && _pointB.IsAlive()) DebugDraw.Line(_pointA!.Position, _pointB!.Position, new Color(1f, 0f, 0f, 1f));
    }
}
