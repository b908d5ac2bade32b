using Tetherfall.Engine;
using Tetherfall.Engine.Animation;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>A bone broken off a rig, with the force that broke it (+infinity for a bone taken along with its parent).</summary>
public delegate void BoneBreakCallback(IBoneComponent bone, float breakForce);

/// <summary>
/// The two-rig body of a character as the character and its modules use it: the animated rig the animator plays
/// on, the physical rig that is seen, and the balance drive. The active ragdoll implements it on the character's
/// root object, where <see cref="Characters.Character"/> finds it.
/// </summary>
public interface IActiveRagdoll
{
    IRigController AnimationRig { get; }
    IRigController PhysicsRig { get; }

    /// <summary>The hips drive keeps the body upright while this is on; death switches it off for good.</summary>
    bool BalanceEnabled { get; set; }
}

/// <summary>One rig of a body: its animator, its bone table and the bones broken off it.</summary>
public interface IRigController
{
    Animator? Animator { get; }

    /// <summary>The hips bone (an empty bone when the rig has none).</summary>
    Bone Hips { get; }

    /// <summary>World bounds of the bones still on the rig.</summary>
    Bounds Bounds { get; }

    /// <summary>The bone components not broken off yet.</summary>
    IReadOnlyCollection<IBoneComponent> ActiveBoneComponents { get; }

    /// <summary>The component made for a bone, broken or not.</summary>
    bool TryGetBoneComponent(HumanoidBone bone, out IBoneComponent? component);

    /// <summary>Raised for every bone that leaves the rig, the broken bone first, then the bones taken with it.</summary>
    event BoneBreakCallback? BoneBreaked;
}

/// <summary>The component on one physical bone: ropes attach to it and hits reach the character through it.</summary>
public interface IBoneComponent
{
    Bone Bone { get; }

    /// <summary>Its own joint broke.</summary>
    bool Breaked { get; }

    /// <summary>The character whose body this bone is part of (none for a loose bone).</summary>
    Characters.DamagableCharacter? DamagableCharacter { get; }
}
