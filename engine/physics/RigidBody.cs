using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tetherfall.Engine.Content;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tetherfall.Engine;

/// <summary>
/// A simulated body. Its position is its pivot (the object's transform), not its centre of mass.
/// Dynamic bodies own their world pose and write it to their transform after each step; kinematic bodies
/// follow their transform (also when a parent moves), reaching it at the next step with a matching velocity.
/// </summary>
public sealed class RigidBody : Behaviour
{
    [Authored] float _mass = 1f;
    [Authored] float _drag;
    [Authored] float _angularDrag = 0.05f;
    [Authored] bool _useGravity = true;
    [Authored] bool _isKinematic;
    [Authored] float _maxAngularVelocity = 7f;
    [Authored] RigidBodyConstraints _constraints;
    [Authored] CollisionDetectionMode _collisionDetectionMode;
    [Authored] RigidBodyInterpolation _interpolation;
    [Authored] int _solverIterations = 6;
    [Authored] int _solverVelocityIterations = 1;

    internal JBody? JBody;
    internal PhysicsSystem? System;
    internal readonly List<Collider> Colliders = new(2);
    internal Vector3 Com;                  // centre of mass in the pivot's frame
    internal bool ShapesDirty;
    internal int Depth;                    // hierarchy depth: parents write their pose first
    internal Vector3 LastPos;              // the pose last written to (or read from) the transform
    internal Quaternion LastRot = Quaternion.Identity;
    internal Vector3 PreStepVelocity, PreStepAngularVelocity;
    internal Vector3 PendingForce, PendingTorque;   // world space, applied over the next step
    internal bool HasPendingForce;
    internal Vector3 SubstepDv, SubstepDw;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;
    internal Vector3 KinematicTargetCom;
    internal Quaternion KinematicTargetRot = Quaternion.Identity;
    internal bool KinematicMoving;
    internal bool Stepped;                 // the world has stepped it at least once since it was added
    internal int Index = -1;
    // Interpolation: the pose before the last step, the exact local values the step left in the transform, the
    // ones the render pass wrote, and whether the transform holds the render pose now.
    internal Vector3 PrevPos;
    internal Quaternion PrevRot = Quaternion.Identity;
    internal Vector3 PhysLocalPos, RenderLocalPos;
    internal Quaternion PhysLocalRot = Quaternion.Identity, RenderLocalRot = Quaternion.Identity;
    internal RigidBody? ParentBody;        // the nearest body above this one
    internal int ShiftStamp;
    internal bool Shifted, MovedWhileShown;
    internal Vector3 MovedPos;
    internal Quaternion MovedRot = Quaternion.Identity;

    // --- properties ---------------------------------------------------------------------------

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Mass of body '{Name}' must be a positive finite number, not {value}; it stays {_mass}.", this);
                return;
            }
            if (_mass == value) return;
            _mass = value;
            if (JBody != null) System!.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: velocity is divided by (1 + dt·drag) every step.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody == null) return;
            JBody.AffectedByGravity = value;
            System?.GravityChanged(this);
            JBody.SetActivationState(true);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (JBody != null) System!.ApplyMotionType(this);
        }
    }

    /// <summary>Angular speed limit in radians per second.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (JBody != null) System!.ApplyConstraints(this); }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Continuous modes sweep fast bodies between steps so they do not pass through thin colliders.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (JBody != null) JBody.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>
    /// Whether the transform shows the last physics pose (none) or a blend of the last two by the time left over since
    /// the last step (interpolate: smooth when the frame rate is not the step rate). Fixed hooks always see the physics
    /// pose; frame hooks, late hooks and rendering see the blend. Ropes, ragdoll bones and debris should interpolate.
    /// </summary>
    public RigidBodyInterpolation Interpolation { get => _interpolation; set => _interpolation = value; }

    /// <summary>Kept for authored settings; the world solves all bodies with the iterations of <see cref="PhysicsSettings"/>.</summary>
    public int SolverIterations { get => _solverIterations; set => _solverIterations = Math.Max(1, value); }
    public int SolverVelocityIterations { get => _solverVelocityIterations; set => _solverVelocityIterations = Math.Max(1, value); }

    /// <summary>Velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => JBody != null ? JBody.Velocity.ToN() : Vector3.Zero;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error($"Velocity of body '{Name}' must be finite, not {value}; it was ignored.", this); return; }
            if (JBody == null) return;
            JBody.Velocity = value.ToJ();
            JBody.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => JBody != null ? JBody.AngularVelocity.ToN() : Vector3.Zero;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error($"Angular velocity of body '{Name}' must be finite, not {value}; it was ignored.", this); return; }
            if (JBody == null) return;
            JBody.AngularVelocity = value.ToJ();
            JBody.SetActivationState(true);
        }
    }

    /// <summary>The pivot's world position (the transform's, for a body that was not stepped yet).</summary>
    public Vector3 Position
    {
        get
        {
            if (JBody == null) return Transform.Position;
            var r = JBody.Orientation.ToN();
            return JBody.Position.ToN() - Vector3.Transform(Com, r);
        }
        set => Transform.Position = value;   // a teleport, picked up before the next step
    }

    public Quaternion Rotation
    {
        get => JBody != null ? JBody.Orientation.ToN() : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 CenterOfMass { get { System?.SyncColliders(); return Com; } }
    public Vector3 WorldCenterOfMass { get { System?.SyncColliders(); return JBody != null ? JBody.Position.ToN() : Transform.TransformPoint(Com); } }

    public bool IsSleeping => JBody != null && !JBody.IsActive;
    public void Sleep() => JBody?.SetActivationState(false);
    public void WakeUp() => JBody?.SetActivationState(true);

    /// <summary>Velocity of the body at a world point (linear plus the angular part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (JBody == null) return Vector3.Zero;
        return JBody.Velocity.ToN() + Vector3.Cross(JBody.AngularVelocity.ToN(), worldPoint - JBody.Position.ToN());
    }

    // --- kinematic moves ----------------------------------------------------------------------

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step (teleports a dynamic one).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) { Log.Error($"MovePosition of body '{Name}' needs a finite position, not {position}; it was ignored.", this); return; }
        if (!_isKinematic || JBody == null) { Transform.Position = position; return; }
        HasMoveTarget = true;
        MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Error($"MoveRotation of body '{Name}' needs a finite rotation, not {rotation}; it was ignored.", this);
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        if (!_isKinematic || JBody == null) { Transform.Rotation = rotation; return; }
        HasRotateTarget = true;
        RotateTarget = rotation;
    }

    // --- forces -------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckForce(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Zero); break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckForce(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(Vector3.Zero, torque); break;
            case ForceMode.Acceleration: Accumulate(Vector3.Zero, InertiaTimes(torque)); break;
            case ForceMode.Impulse: ChangeAngularVelocity(InverseInertiaTimes(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>Torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force applied at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CheckForce(force) || !JitterMath.IsFinite(position) || JBody == null) return;
        // Mass-free modes become their mass-scaled twins so the torque part gets the same scaling.
        if (mode == ForceMode.Acceleration) { force *= _mass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= _mass; mode = ForceMode.Impulse; }
        var torque = Vector3.Cross(position - JBody.Position.ToN(), force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/>: the force falls off as 1 − d/r with the distance d of the
    /// centre of mass, and nothing happens beyond <paramref name="radius"/> (a radius of 0 means no falloff). The push
    /// direction is taken from a centre lowered by <paramref name="upwardsModifier"/>, which lifts the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (JBody == null || !float.IsFinite(force) || !JitterMath.IsFinite(position)) return;
        System!.SyncColliders();
        var com = JBody.Position.ToN();
        float d = Vector3.Distance(com, position);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (d > radius) return;
            falloff = 1f - d / radius;
        }
        var dir = com - (position - new Vector3(0f, upwardsModifier, 0f));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    bool CheckForce(Vector3 v)
    {
        if (JitterMath.IsFinite(v)) return true;
        Log.Error($"A force or torque that is not finite was given to '{Name}'; it was ignored.", this);
        return false;
    }

    void Accumulate(Vector3 force, Vector3 torque)
    {
        if (JBody == null || _isKinematic) return;
        PendingForce += force;
        PendingTorque += torque;
        HasPendingForce = true;
        JBody.SetActivationState(true);
    }

    void ChangeVelocity(Vector3 dv)
    {
        if (JBody == null || _isKinematic) return;
        JBody.Velocity = (JBody.Velocity.ToN() + dv).ToJ();
        JBody.SetActivationState(true);
    }

    void ChangeAngularVelocity(Vector3 dw)
    {
        if (JBody == null || _isKinematic) return;
        JBody.AngularVelocity = (JBody.AngularVelocity.ToN() + dw).ToJ();
        JBody.SetActivationState(true);
    }

    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (JBody == null) return Vector3.Zero;
        var w = JBody.Data.InverseInertiaWorld;
        var j = v.ToJ();
        return JVector.Transform(j, w).ToN();
    }

    Vector3 InertiaTimes(Vector3 v)
    {
        if (JBody == null) return Vector3.Zero;
        var w = JBody.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(w, out var inertia)) return v * _mass;
        return JVector.Transform(v.ToJ(), inertia).ToN();
    }

    // --- life cycle ---------------------------------------------------------------------------

    protected override void OnEnable()
    {
        System = PhysicsSystem.Get();
        System.AddBody(this);
    }

    protected override void OnDisable() => System?.RemoveBody(this);

    protected override void OnParentChanged() => System?.HierarchyChanged();
}
