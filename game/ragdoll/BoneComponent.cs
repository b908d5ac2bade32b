using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// The component on one physical bone of a character: it reports its joint breaking and its contacts to its rig,
/// leads hits on its colliders to the character, and is where rope ends on this bone are registered.
/// A bone broken off (its own joint, or taken along with a broken parent) leads nowhere: hits and ropes on it no
/// longer concern the living character.
/// </summary>
public sealed class BoneComponent : Behaviour, IBoneComponent, IDamagableProvider, IRopeAgent
{
    public delegate void CollisionCallback(BoneComponent bone, Collision collision);

    public Bone Bone { get; private set; }
    public bool Breaked { get; private set; }
    public RigController? RigController { get; private set; }
    public DamagableCharacter? DamagableCharacter { get; private set; }

    /// <summary>The character of a bone still on the body; a torn-off bone is loose.</summary>
    DamagableCharacter? IBoneComponent.DamagableCharacter => GetDamagableCharacter();

    /// <summary>Rope ends on a bone: no anchor model, a thin rope, drawn right at the bone's surface.</summary>
    public ConnectionConfig ConnectionConfig => new(false, 0.25f, 0f);

    public event BoneBreakCallback? BoneBreaked;
    public event CollisionCallback? CollisionStay;
    public event CollisionCallback? CollisionExit;

    /// <summary>Adds a bone component to the bone's object, with the bone, the rig and the rig's character.</summary>
    public static BoneComponent AttachToBone(RigController rig, Bone bone)
    {
        ArgumentNullException.ThrowIfNull(rig);
        if (!bone.Exists) throw new ArgumentException("A bone component needs a bone with a transform.", nameof(bone));
        var component = bone.Transform.SceneObject.AddComponent<BoneComponent>();
        component.Bone = bone;
        component.RigController = rig;
        component.DamagableCharacter = rig.SceneObject.GetComponentInParent<DamagableCharacter>(true);
        return component;
    }

    public DamagableCharacter? GetDamagableCharacter() => Breaked ? null : DamagableCharacter;

    public IDamagable? GetDamagable() => GetDamagableCharacter();

    public IRopeAgent GetRopetAgent() => this;

    /// <summary>A rope end arrived on this bone: the character keeps it (and counts a new one as a hit), unless the bone left it.</summary>
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        var character = GetDamagableCharacter();
        if (character == null) return;
        character.RegisterRope(rope, this, point, isNewConnection);
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point)
    {
        var character = GetDamagableCharacter();
        if (character == null) return;
        character.UnregisterRope(rope, this, point);
    }

    /// <summary>
    /// The bone leaves the character: flagged broken, then reported with the force that broke it. A joint break
    /// comes here; so does a bone torn off with its parent (+infinity) and the developers' detach.
    /// </summary>
    internal void Break(float force)
    {
        if (Breaked) return;
        Breaked = true;
        BoneBreaked?.Invoke(this, force);
    }

    /// <summary>Taken off with a broken parent: it no longer belongs to the living character, but its own joint held.</summary>
    internal void MarkTakenAlong() => Breaked = true;

    /// <summary>A rig set up again keeps the components already on its bones.</summary>
    internal BoneComponent Rebind(RigController rig, Bone bone)
    {
        ClearHandlers();
        Bone = bone;
        RigController = rig;
        DamagableCharacter = rig.SceneObject.GetComponentInParent<DamagableCharacter>(true);
        return this;
    }

    /// <summary>Forgets the rig's handlers (the rig stops listening to a bone that left it).</summary>
    internal void ClearHandlers()
    {
        BoneBreaked = null;
        CollisionStay = null;
        CollisionExit = null;
    }

    protected override void OnJointBreak(float breakForce) => Break(breakForce);

    protected override void OnCollisionStay(Collision collision) => CollisionStay?.Invoke(this, collision);

    protected override void OnCollisionExit(Collision collision) => CollisionExit?.Invoke(this, collision);

    public override string ToString() => $"{Bone} ({nameof(BoneComponent)})";
}
