using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the step, in newtons (mass matters).</summary>
    Force,
    /// <summary>A continuous acceleration over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant impulse, in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move or turn about (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's contacts are found: once per step, or also swept between steps for fast bodies.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>How a body is drawn between physics steps.</summary>
public enum RigidBodyInterpolation
{
    /// <summary>The transform holds the pose of the last physics step.</summary>
    None,
    /// <summary>
    /// Outside the fixed hooks the transform holds a blend of the last two physics poses by the time left over since
    /// the last step, so motion is smooth when frames and steps do not line up (one step behind, never ahead).
    /// </summary>
    Interpolate,
}

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    Default,
    Ignore,
    Hit,
}

/// <summary>The result of a ray, sphere or capsule cast.</summary>
public struct RaycastHit
{
    /// <summary>The point hit, in world space.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at the hit, facing back toward the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance;
    public Collider? Collider;

    /// <summary>The body the collider is attached to, or none for static colliders.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The transform of the hit body, or of the collider when it has no body.</summary>
    public readonly Transform? Transform => RigidBody?.Transform ?? Collider?.Transform;
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points out of the other collider, toward this one.</summary>
    public Vector3 Normal;
    /// <summary>Distance between the two surfaces along the normal (negative while they overlap).</summary>
    public float Separation;
    /// <summary>The normal impulse the solver applied at this point in the last substep.</summary>
    public float Impulse;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// What a collision callback receives: the other collider, the relative velocity measured before the solver
/// and the contact points. Records are reused: one stays valid until the next physics step.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] ContactBuffer = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This object's collider in the contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's body, or none when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Transform Transform => RigidBody?.Transform ?? Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>Velocity of the other collider relative to this one at the first contact point, before the solver ran.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The total impulse the solver applied along the normals in the last substep.</summary>
    public Vector3 Impulse { get; internal set; }
    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return ContactBuffer[index];
    }

    /// <summary>Copies the contact points into <paramref name="results"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] results)
    {
        int n = Math.Min(results.Length, ContactCount);
        Array.Copy(ContactBuffer, results, n);
        return n;
    }

    public ReadOnlySpan<ContactPoint> Contacts => new(ContactBuffer, 0, ContactCount);

    /// <summary>A record back in the pool lets go of its colliders.</summary>
    internal void Forget()
    {
        Collider = null!;
        ThisCollider = null!;
        ContactCount = 0;
        Array.Clear(ContactBuffer);
    }
}

/// <summary>Spring, damper and maximum force (or torque) of a joint drive.</summary>
[Serializable]
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    public JointDrive(float spring, float damper, float maximumForce)
    {
        PositionSpring = spring;
        PositionDamper = damper;
        MaximumForce = maximumForce;
    }

    public static JointDrive None => new(0, 0, float.MaxValue);
    public override readonly string ToString() => $"JointDrive(spring {PositionSpring}, damper {PositionDamper}, max {MaximumForce})";
}

/// <summary>An angular limit in degrees (or a linear one in metres).</summary>
[Serializable]
public struct SoftJointLimit
{
    public float Limit;
    public SoftJointLimit(float limit) => Limit = limit;
}

public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}

public enum RotationDriveMode
{
    /// <summary>Angular X drive about the axis and angular YZ drive for the swing.</summary>
    XAndYZ,
    /// <summary>One slerp drive for the whole rotation.</summary>
    Slerp,
}
