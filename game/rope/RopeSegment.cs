using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// One link of a rope: a body whose spring ties it to the link before it (the start segment's ties it to anchor A),
/// and on the last link a second spring, added at run time, to anchor B.
/// </summary>
public sealed class RopeSegment : Behaviour
{
    [Authored] RigidBody? _rigidbody = null;
    [Authored] SpringJoint? _joint = null;
    SpringJoint? _lastJoint;

    public RigidBody Rigidbody => _rigidbody.IsAlive() ? _rigidbody! : _rigidbody = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
    public SpringJoint Joint => _joint.IsAlive() ? _joint! : _joint = GetComponent<SpringJoint>() ?? SceneObject.AddComponent<SpringJoint>();
    public SpringJoint? LastJoint => _lastJoint.IsAlive() ? _lastJoint : null;

    /// <summary>Ties this link's spring to <paramref name="body"/> at <paramref name="localAnchor"/> of that body.</summary>
    public void Connect(RigidBody? body, Vector3 localAnchor) => Connect(Joint, body, localAnchor);

    /// <summary>
    /// Ties a spring to a body: the spring pulls this object's pivot toward <paramref name="anchor"/> given in the
    /// connected body's space. No body lets the spring go.
    /// </summary>
    public static void Connect(SpringJoint joint, RigidBody? body, Vector3 anchor)
    {
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = Vector3.Zero;
        joint.ConnectedAnchor = anchor;
        joint.ConnectedBody = body;
    }

    /// <summary>Adds the spring toward anchor B when this link has none (a copy of the link's own spring).</summary>
    public SpringJoint AddLastJoint()
    {
        if (LastJoint is { } existing) return existing;
        var own = Joint;
        var joint = SceneObject.AddComponent<SpringJoint>();
        joint.Spring = own.Spring;
        joint.Damper = own.Damper;
        joint.MinDistance = 0f;
        joint.MaxDistance = 0f;
        joint.EnableCollision = own.EnableCollision;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedBody = null;
        _lastJoint = joint;
        return joint;
    }

    /// <summary>Ties the spring toward anchor B, adding it when needed.</summary>
    public void ConnectToLastJoint(RigidBody? body, Vector3 localAnchor) => Connect(AddLastJoint(), body, localAnchor);
}

/// <summary>The base of extras a rope skin adds to its rope (the magnet's animated line).</summary>
public abstract class CustomRopeBehaviour : Behaviour
{
    public Rope? Rope { get; private set; }

    public void Init(Rope rope)
    {
        Rope = rope;
        Init();
    }

    protected abstract void Init();
}
