using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>One bone of a rig: its transform and humanoid id, its colliders, joint and body, and its local rotation when it was found.</summary>
public readonly struct Bone
{
    public readonly Transform Transform;
    public readonly HumanoidBone BoneType;
    public readonly Collider[] Colliders;
    public readonly ConfigurableJoint? Joint;
    public readonly RigidBody? Rigidbody;
    public readonly Quaternion InitialRotation;

    /// <summary>A bone with the colliders on its own object.</summary>
    public Bone(Transform transform, HumanoidBone boneType) : this(transform, boneType, transform.SceneObject.GetComponents<Collider>()) { }

    public Bone(Transform transform, HumanoidBone boneType, Collider[] colliders)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Transform = transform;
        BoneType = boneType;
        Colliders = colliders ?? Array.Empty<Collider>();
        Joint = transform.SceneObject.GetComponent<ConfigurableJoint>();
        Rigidbody = transform.SceneObject.GetComponent<RigidBody>();
        InitialRotation = transform.LocalRotation;
    }

    /// <summary>False for the empty bone a rig without that bone answers with.</summary>
    public bool Exists => Transform != null;

    /// <summary>A box of size zero at the bone grown over its colliders.</summary>
    public Bounds GetBounds()
    {
        var bounds = new Bounds(Transform.Position, Vector3.Zero);
        foreach (var collider in Colliders)
            if (collider.IsAlive()) bounds.Encapsulate(collider.Bounds);
        return bounds;
    }

    /// <summary>The same bone with the colliders of its whole subtree (a head with its visor, a lower arm with its hand).</summary>
    public Bone WithChildColliders() => new(Transform, BoneType, Transform.SceneObject.GetComponentsInChildren<Collider>(true));

    public override string ToString() => Exists ? $"{BoneType} ({Transform.SceneObject.Name})" : "no bone";
}
