using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Tetherfall.Engine.Content;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tetherfall.Engine;

/// <summary>
/// Base of the joints: ties this object's body to <see cref="ConnectedBody"/> (or the world). The solver's
/// constraints are made at the next physics step after the joint is enabled or changed, and removed when it is
/// disabled, destroyed or broken; the bodies are woken then.
/// </summary>
public abstract class Joint : Behaviour
{
    [Authored] RigidBody? _connectedBody;
    [Authored] Vector3 _anchor;
    [Authored] Vector3 _connectedAnchor;
    [Authored] bool _autoConfigureConnectedAnchor = true;
    [Authored] float _breakForce = float.PositiveInfinity;
    [Authored] float _breakTorque = float.PositiveInfinity;
    [Authored] bool _enableCollision = true;

    internal PhysicsSystem? System;
    internal RigidBody? OwnBody, BuiltConnected;
    internal bool Built, Dirty = true, Broken, Registered;
    internal float PeakForce, PeakTorque;
    internal bool CollisionExcluded;
    internal Quaternion OwnRot0 = Quaternion.Identity, ConnRot0 = Quaternion.Identity;

    /// <summary>The other body; none ties the joint to the world (a spring joint without one does nothing).</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody.IsAlive() ? _connectedBody : null;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; MarkDirty(); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor == value) return; _anchor = value; MarkDirty(); }
    }

    /// <summary>The joint's point in the connected body's local space (world space without one).</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { if (_connectedAnchor == value) return; _connectedAnchor = value; if (!_autoConfigureConnectedAnchor) MarkDirty(); }
    }

    /// <summary>When set, the connected anchor is computed to match the anchor when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { if (_autoConfigureConnectedAnchor == value) return; _autoConfigureConnectedAnchor = value; MarkDirty(); }
    }

    /// <summary>Force (N) above which the joint breaks; +∞ never breaks.</summary>
    public float BreakForce { get => _breakForce; set { _breakForce = float.IsNaN(value) ? float.PositiveInfinity : value; System?.BreakLimitsChanged(this); } }
    public float BreakTorque { get => _breakTorque; set { _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value; System?.BreakLimitsChanged(this); } }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; MarkDirty(); }
    }

    /// <summary>The largest force the joint carried in a substep of the last step.</summary>
    public float CurrentForce { get; internal set; }
    public float CurrentTorque { get; internal set; }

    internal bool IsBreakable => float.IsFinite(_breakForce) || float.IsFinite(_breakTorque);
    internal virtual bool NeedsConnectedBody => false;

    protected void MarkDirty()
    {
        Dirty = true;
        System?.JointDirty(this);
    }

    protected override void OnCreate()
    {
        // A joint always moves a body of its own object.
        if (GetComponent<RigidBody>() == null) SceneObject.AddComponent<RigidBody>();
    }

    protected override void OnEnable()
    {
        System = PhysicsSystem.Get();
        System.AddJoint(this);
    }

    protected override void OnDisable() => System?.RemoveJoint(this);

    internal (Vector3 own, Vector3 connected) ResolveAnchors(RigidBody own, RigidBody? conn)
    {
        var ownWorld = own.Position + Vector3.Transform(_anchor * own.Transform.LossyScale, own.Rotation);
        Vector3 connWorld;
        if (_autoConfigureConnectedAnchor)
        {
            connWorld = ownWorld;
            _connectedAnchor = conn == null ? ownWorld
                : Vector3.Transform(ownWorld - conn.Position, Quaternion.Inverse(conn.Rotation)) / SafeScale(conn.Transform.LossyScale);
        }
        else connWorld = conn == null ? _connectedAnchor : conn.Position + Vector3.Transform(_connectedAnchor * conn.Transform.LossyScale, conn.Rotation);
        return (ownWorld, connWorld);
    }

    static Vector3 SafeScale(Vector3 s) => new(MathF.Abs(s.X) < 1e-9f ? 1 : s.X, MathF.Abs(s.Y) < 1e-9f ? 1 : s.Y, MathF.Abs(s.Z) < 1e-9f ? 1 : s.Z);

    /// <summary>Makes the solver constraints; body 1 is the connected body (or the world), body 2 this object's body.</summary>
    internal abstract void CreateConstraints(World world, JBody b1, JBody b2, Vector3 ownAnchor, Vector3 connectedAnchor);
    internal abstract void RemoveConstraints(World world);
    /// <summary>Per step: gains that depend on the step and sub-step length, targets.</summary>
    internal virtual void UpdateConstraints(float stepDt, int substeps) { }
    /// <summary>Per substep: the force and torque the constraints carried.</summary>
    internal abstract void Sample(float inverseSubstepDt);

    internal static void Remove(World w, Constraint? c)
    {
        if (c != null && c.IsValid) w.Remove(c);
    }
}

/// <summary>
/// A joint with per-axis linear and angular motions, angular limits, slerp or X/YZ rotation drives with a target
/// rotation, and break limits. The joint frame is X = axis, Y = the secondary axis made orthogonal, Z = X × Y.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [Authored] Vector3 _axis = Vector3.UnitX;
    [Authored] Vector3 _secondaryAxis = Vector3.UnitY;
    [Authored] ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    [Authored] ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    [Authored] ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    [Authored] ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    [Authored] ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    [Authored] ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    [Authored] SoftJointLimit _linearLimit;
    [Authored] SoftJointLimit _lowAngularXLimit;
    [Authored] SoftJointLimit _highAngularXLimit;
    [Authored] SoftJointLimit _angularYLimit;
    [Authored] SoftJointLimit _angularZLimit;
    [Authored] bool _configuredInWorldSpace;
    [Authored] RotationDriveMode _rotationDriveMode = RotationDriveMode.XAndYZ;
    [Authored] JointDrive _slerpDrive = JointDrive.None;
    [Authored] JointDrive _angularXDrive = JointDrive.None;
    [Authored] JointDrive _angularYZDrive = JointDrive.None;
    [Authored] Quaternion _targetRotation = Quaternion.Identity;

    BallSocket? _ball;
    PointOnLine? _line;
    PointOnPlane? _plane;
    DistanceLimit? _distance;
    TwistAngle? _twist;
    ConeLimit? _cone;
    EllipticalConeLimit? _ellipse;
    FixedAngle? _fixedAngle;
    HingeAngle? _hinge;
    AngularServo? _servo;
    Quaternion _rel0 = Quaternion.Identity;   // connected⁻¹ · own when the joint was made
    Quaternion _jointLocal = Quaternion.Identity;   // joint frame in own body space
    Quaternion _lastGoal = new(0, 0, 0, 0);
    float _lastSoftness = float.NaN, _lastBias = float.NaN, _lastMax = float.NaN;

    public Vector3 Axis { get => _axis; set { if (_axis == value) return; _axis = value; MarkDirty(); } }
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { if (_secondaryAxis == value) return; _secondaryAxis = value; MarkDirty(); } }
    public ConfigurableJointMotion XMotion { get => _xMotion; set => SetMotion(ref _xMotion, value); }
    public ConfigurableJointMotion YMotion { get => _yMotion; set => SetMotion(ref _yMotion, value); }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set => SetMotion(ref _zMotion, value); }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set => SetMotion(ref _angularXMotion, value); }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set => SetMotion(ref _angularYMotion, value); }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set => SetMotion(ref _angularZMotion, value); }
    /// <summary>Radial distance (m) the anchor may move for limited linear axes.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set { _linearLimit = value; MarkDirty(); } }
    /// <summary>Lower twist limit about the axis, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set { _lowAngularXLimit = value; MarkDirty(); } }
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set { _highAngularXLimit = value; MarkDirty(); } }
    /// <summary>Swing limit about the joint's Y axis, degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set { _angularYLimit = value; MarkDirty(); } }
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set { _angularZLimit = value; MarkDirty(); } }
    /// <summary>When set, the axes are given in world space instead of this object's local space.</summary>
    public bool ConfiguredInWorldSpace { get => _configuredInWorldSpace; set { if (_configuredInWorldSpace == value) return; _configuredInWorldSpace = value; MarkDirty(); } }
    public RotationDriveMode RotationDriveMode { get => _rotationDriveMode; set => _rotationDriveMode = value; }
    public JointDrive SlerpDrive { get => _slerpDrive; set => _slerpDrive = value; }
    public JointDrive AngularXDrive { get => _angularXDrive; set => _angularXDrive = value; }
    public JointDrive AngularYZDrive { get => _angularYZDrive; set => _angularYZDrive = value; }

    /// <summary>
    /// The drive's goal in joint space: the body is driven to start · J · inverse(target) · inverse(J), with J the
    /// joint frame in the body's space and "start" the relative rotation when the joint was made.
    /// </summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set => _targetRotation = float.IsFinite(value.X + value.Y + value.Z + value.W) && value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
    }

    void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    /// <summary>The joint frame (X = axis, Y = secondary made orthogonal, Z = X × Y) from two directions.</summary>
    internal static Quaternion JointFrame(Vector3 axis, Vector3 secondary)
    {
        var right = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var fwd = Vector3.Cross(right, secondary);
        if (fwd.LengthSquared() < 1e-12f) fwd = Vector3.Cross(right, MathF.Abs(right.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        fwd = Vector3.Normalize(fwd);
        var up = Vector3.Normalize(Vector3.Cross(fwd, right));
        return Quat.LookRotation(fwd, up);
    }

    internal override void CreateConstraints(World world, JBody b1, JBody b2, Vector3 ownAnchor, Vector3 connAnchor)
    {
        var own = OwnRot0;
        var frame = JointFrame(_axis, _secondaryAxis);
        _jointLocal = _configuredInWorldSpace ? Quaternion.Normalize(Quaternion.Inverse(own) * frame) : frame;
        var jw = own * _jointLocal;
        var xw = Vector3.Transform(Vector3.UnitX, jw);
        var yw = Vector3.Transform(Vector3.UnitY, jw);
        var zw = Vector3.Transform(Vector3.UnitZ, jw);

        // Linear part.
        Span<ConfigurableJointMotion> lin = stackalloc[] { _xMotion, _yMotion, _zMotion };
        float linLimit = MathF.Max(0f, _linearLimit.Limit);
        int locked = 0, free = 0, lockedAxis = -1, openAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            bool isLocked = lin[i] == ConfigurableJointMotion.Locked || (lin[i] == ConfigurableJointMotion.Limited && linLimit <= 1e-6f);
            if (isLocked) { locked++; lockedAxis = i; } else { openAxis = i; if (lin[i] == ConfigurableJointMotion.Free) free++; }
        }
        Vector3 AxisW(int i) => i == 0 ? xw : i == 1 ? yw : zw;
        if (locked == 3)
        {
            _ball = world.CreateConstraint<BallSocket>(b1, b2);
            _ball.Initialize(ownAnchor.ToJ());
            _ball.Anchor1 = connAnchor.ToJ();
        }
        else if (locked == 2)
        {
            var lim = lin[openAxis] == ConfigurableJointMotion.Limited ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-linLimit, linLimit) : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            _line = world.CreateConstraint<PointOnLine>(b1, b2);
            _line.Initialize(AxisW(openAxis).ToJ(), connAnchor.ToJ(), ownAnchor.ToJ(), lim);
        }
        else if (locked == 1)
        {
            _plane = world.CreateConstraint<PointOnPlane>(b1, b2);
            _plane.Initialize(AxisW(lockedAxis).ToJ(), connAnchor.ToJ(), ownAnchor.ToJ());
        }
        if (locked < 3 && free < 3 - locked && linLimit > 1e-6f)
        {
            // Limited axes share one radial limit.
            _distance = world.CreateConstraint<DistanceLimit>(b1, b2);
            _distance.Initialize(connAnchor.ToJ(), ownAnchor.ToJ(), Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-1e6f, 0f));
            _distance.TargetDistance = linLimit;
        }

        // Angular part.
        if (_angularXMotion == ConfigurableJointMotion.Locked && _angularYMotion == ConfigurableJointMotion.Locked && _angularZMotion == ConfigurableJointMotion.Locked)
        {
            _fixedAngle = world.CreateConstraint<FixedAngle>(b1, b2);
            _fixedAngle.Initialize();
        }
        else if (_angularYMotion == ConfigurableJointMotion.Locked && _angularZMotion == ConfigurableJointMotion.Locked)
        {
            // Swing locked: a hinge about the axis, limited or free.
            var lim = _angularXMotion == ConfigurableJointMotion.Free ? AngularLimit.Full
                : AngularLimit.FromDegree(MathF.Min(_lowAngularXLimit.Limit, _highAngularXLimit.Limit), MathF.Max(_lowAngularXLimit.Limit, _highAngularXLimit.Limit));
            _hinge = world.CreateConstraint<HingeAngle>(b1, b2);
            _hinge.Initialize(xw.ToJ(), lim);
        }
        else
        {
            if (_angularXMotion != ConfigurableJointMotion.Free)
            {
                var lim = _angularXMotion == ConfigurableJointMotion.Locked ? AngularLimit.Fixed
                    : AngularLimit.FromDegree(MathF.Min(_lowAngularXLimit.Limit, _highAngularXLimit.Limit), MathF.Max(_lowAngularXLimit.Limit, _highAngularXLimit.Limit));
                _twist = world.CreateConstraint<TwistAngle>(b1, b2);
                _twist.Initialize(xw.ToJ(), xw.ToJ(), lim);
            }
            if (_angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free)
            {
                float ly = SwingLimit(_angularYMotion, _angularYLimit.Limit);
                float lz = SwingLimit(_angularZMotion, _angularZLimit.Limit);
                if (MathF.Abs(ly - lz) < 1e-3f)
                {
                    _cone = world.CreateConstraint<ConeLimit>(b1, b2);
                    _cone.Initialize(xw.ToJ(), AngularLimit.FromDegree(0f, ly));
                }
                else
                {
                    // Turning about Z tilts the axis toward Y, so the Z limit bounds the swing along Y.
                    _ellipse = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
                    _ellipse.Initialize(xw.ToJ(), yw.ToJ(), AngularLimit.FromDegree(0f, lz), AngularLimit.FromDegree(0f, ly));
                }
            }
        }

        // Drive: the servo holds the relative rotation at its goal.
        _rel0 = Quaternion.Normalize(Quaternion.Inverse(ConnRot0) * own);
        _servo = world.CreateConstraint<AngularServo>(b1, b2);
        _servo.Initialize(_rel0.ToJ());
        _lastGoal = _rel0;
        _lastSoftness = _lastBias = _lastMax = float.NaN;
        _servo.IsEnabled = false;
    }

    // The solver's cones cannot be closed to zero; a locked swing next to a free one is held at a hair's width.
    static float SwingLimit(ConfigurableJointMotion m, float limit) => m switch
    {
        ConfigurableJointMotion.Locked => 0.1f,
        ConfigurableJointMotion.Limited => Math.Clamp(MathF.Abs(limit), 0.1f, 177f),
        _ => 177f,
    };

    internal override void UpdateConstraints(float stepDt, int substeps)
    {
        if (_servo == null) return;
        var drive = _rotationDriveMode == RotationDriveMode.Slerp ? _slerpDrive
            : _angularYZDrive.PositionSpring >= _angularXDrive.PositionSpring ? _angularYZDrive : _angularXDrive;
        bool on = (drive.PositionSpring > 0f || drive.PositionDamper > 0f) && drive.MaximumForce > 0f;
        if (on != _servo.IsEnabled)
        {
            _servo.IsEnabled = on;
            _servo.Body2.SetActivationState(true);
        }
        if (!on) return;
        var (s, b) = JitterMath.SoftAngular(drive.PositionSpring, drive.PositionDamper, stepDt, substeps);
        float max = float.IsFinite(drive.MaximumForce) ? drive.MaximumForce : float.MaxValue;
        // The servo's setters wake its bodies: write only what changed, so a resting body can sleep.
        if (s != _lastSoftness) { _servo.Softness = s; _lastSoftness = s; }
        if (b != _lastBias) { _servo.Bias = b; _lastBias = b; }
        if (max != _lastMax) { _servo.MaximumTorque = max; _lastMax = max; }
        var goal = GoalRelativeRotation();
        if (goal != _lastGoal)
        {
            _lastGoal = goal;
            _servo.TargetRelativeOrientation = goal.ToJ();
        }
    }

    /// <summary>The relative rotation (connected⁻¹ · own) the drive aims for.</summary>
    internal Quaternion GoalRelativeRotation() =>
        Quaternion.Normalize(_rel0 * _jointLocal * Quaternion.Inverse(_targetRotation) * Quaternion.Inverse(_jointLocal));

    internal override void Sample(float inv)
    {
        float f = 0f, t = 0f;
        if (_ball != null) f += _ball.Impulse.Length();
        if (_line != null) f += _line.Impulse.Length();
        if (_plane != null) f += MathF.Abs(_plane.Impulse);
        if (_distance != null) f += MathF.Abs(_distance.Impulse);
        if (_twist != null) t += MathF.Abs(_twist.Impulse);
        if (_cone != null) t += MathF.Abs(_cone.Impulse);
        if (_ellipse != null) t += MathF.Abs(_ellipse.Impulse);
        if (_fixedAngle != null) t += _fixedAngle.Impulse.Length();
        if (_hinge != null) t += _hinge.Impulse.Length();
        if (_servo != null && _servo.IsEnabled) t += _servo.Impulse.Length();
        PeakForce = MathF.Max(PeakForce, f * inv);
        PeakTorque = MathF.Max(PeakTorque, t * inv);
    }

    internal override void RemoveConstraints(World w)
    {
        Remove(w, _ball); Remove(w, _line); Remove(w, _plane); Remove(w, _distance);
        Remove(w, _twist); Remove(w, _cone); Remove(w, _ellipse); Remove(w, _fixedAngle); Remove(w, _hinge); Remove(w, _servo);
        _ball = null; _line = null; _plane = null; _distance = null;
        _twist = null; _cone = null; _ellipse = null; _fixedAngle = null; _hinge = null; _servo = null;
    }
}

/// <summary>
/// A spring between the two anchors that acts while their distance is outside [MinDistance, MaxDistance].
/// Without a connected body it does nothing.
/// </summary>
public sealed class SpringJoint : Joint
{
    [Authored] float _spring = 10f;
    [Authored] float _damper = 0.2f;
    [Authored] float _minDistance;
    [Authored] float _maxDistance;

    BallSocket? _ball;
    DistanceLimit? _limit;
    float _lastSoftness = float.NaN, _lastBias = float.NaN;

    /// <summary>Spring rate, N/m.</summary>
    public float Spring { get => _spring; set => _spring = MathF.Max(0f, value); }
    /// <summary>Damping, N·s/m.</summary>
    public float Damper { get => _damper; set => _damper = MathF.Max(0f, value); }
    public float MinDistance { get => _minDistance; set { value = MathF.Max(0f, value); if (_minDistance == value) return; _minDistance = value; MarkDirty(); } }
    public float MaxDistance { get => _maxDistance; set { value = MathF.Max(0f, value); if (_maxDistance == value) return; _maxDistance = value; MarkDirty(); } }

    internal override bool NeedsConnectedBody => true;

    internal override void CreateConstraints(World world, JBody b1, JBody b2, Vector3 ownAnchor, Vector3 connAnchor)
    {
        _lastSoftness = _lastBias = float.NaN;
        float max = MathF.Max(_minDistance, _maxDistance);
        if (max <= 1e-4f)
        {
            // Zero length: a soft point-to-point spring (a distance constraint has no direction at zero).
            _ball = world.CreateConstraint<BallSocket>(b1, b2);
            _ball.Initialize(ownAnchor.ToJ());
            _ball.Anchor1 = connAnchor.ToJ();
        }
        else
        {
            _limit = world.CreateConstraint<DistanceLimit>(b1, b2);
            _limit.Initialize(connAnchor.ToJ(), ownAnchor.ToJ(), Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(_minDistance - max, 0f));
            _limit.TargetDistance = max;
        }
    }

    internal override void UpdateConstraints(float stepDt, int substeps)
    {
        Constraint? c = (Constraint?)_ball ?? _limit;
        if (c == null) return;
        bool on = _spring > 0f || _damper > 0f;
        if (on != c.IsEnabled)
        {
            c.IsEnabled = on;
            c.Body1.SetActivationState(true);
            c.Body2.SetActivationState(true);
        }
        if (!on) return;
        var (s, b) = JitterMath.Soft(_spring, _damper, stepDt, substeps);
        if (s == _lastSoftness && b == _lastBias) return;
        _lastSoftness = s;
        _lastBias = b;
        if (_ball != null) { _ball.Softness = s; _ball.Bias = b; }
        else { _limit!.Softness = s; _limit.Bias = b; }
    }

    internal override void Sample(float inv)
    {
        float f = _ball != null ? _ball.Impulse.Length() : _limit != null ? MathF.Abs(_limit.Impulse) : 0f;
        PeakForce = MathF.Max(PeakForce, f * inv);
    }

    internal override void RemoveConstraints(World w)
    {
        Remove(w, _ball); Remove(w, _limit);
        _ball = null; _limit = null;
    }
}

/// <summary>Welds the two bodies in the relative pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    BallSocket? _ball;
    FixedAngle? _angle;

    internal override void CreateConstraints(World world, JBody b1, JBody b2, Vector3 ownAnchor, Vector3 connAnchor)
    {
        _ball = world.CreateConstraint<BallSocket>(b1, b2);
        _ball.Initialize(ownAnchor.ToJ());
        _ball.Anchor1 = connAnchor.ToJ();
        _angle = world.CreateConstraint<FixedAngle>(b1, b2);
        _angle.Initialize();
    }

    internal override void Sample(float inv)
    {
        if (_ball != null) PeakForce = MathF.Max(PeakForce, _ball.Impulse.Length() * inv);
        if (_angle != null) PeakTorque = MathF.Max(PeakTorque, _angle.Impulse.Length() * inv);
    }

    internal override void RemoveConstraints(World w)
    {
        Remove(w, _ball); Remove(w, _angle);
        _ball = null; _angle = null;
    }
}
