using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// Where a rope end attaches: a point fixed in its frame (the rigid body's transform for a dynamic point, else the
/// parent transform), the agent that stands for the object hit, and the surface normal as it was hit.
/// </summary>
public struct ConnectionPoint
{
    /// <summary>Normals shorter than this count as none.</summary>
    public const float MinNormalLength = 0.00001f;

    /// <summary>The point in the local space of its frame.</summary>
    public Vector3 LocalPoint;
    public IRopeAgent? Agent;
    /// <summary>The character whose bone the point is on.</summary>
    public Character? Character;
    /// <summary>True when attached to a rigid body.</summary>
    public bool IsDynamic;
    /// <summary>The body the point is on; none for a static point.</summary>
    public RigidBody? Rigidbody;
    /// <summary>The surface normal at the point, as given (not normalised).</summary>
    public Vector3 Normal;
    /// <summary>The frame of a static point; none for a dynamic one.</summary>
    public Transform? Parent;

    public ConnectionPoint(Vector3 worldPoint, RigidBody? rigidbody, Transform? parent, Vector3 normal, IRopeAgent? agent, Character? character)
    {
        Character = character;
        Rigidbody = rigidbody;
        Parent = parent;
        Normal = normal;
        IsDynamic = rigidbody != null;
        Agent = agent;
        var frame = IsDynamic ? rigidbody!.Transform : parent;
        LocalPoint = frame != null ? frame.InverseTransformPoint(worldPoint) : worldPoint;
    }

    /// <summary>The transform the point is fixed in: the body's transform (also when the collider hit sits on a child), else the parent.</summary>
    public readonly Transform? Frame => IsDynamic ? (Rigidbody.IsAlive() ? Rigidbody!.Transform : null) : (Parent.IsAlive() ? Parent : null);

    /// <summary>The point in world space as its frame now stands.</summary>
    public readonly Vector3 WorldPoint
    {
        get
        {
            var frame = Frame ?? throw new InvalidOperationException("The connection point's frame was destroyed; it has no world point any more.");
            return frame.TransformPoint(LocalPoint);
        }
    }

    /// <summary>True when both points are fixed in the same frame.</summary>
    public readonly bool EqualsParent(ConnectionPoint other)
    {
        var a = IsDynamic ? Rigidbody?.Transform : Parent;
        var b = other.IsDynamic ? other.Rigidbody?.Transform : other.Parent;
        return a != null && ReferenceEquals(a, b);
    }

    /// <summary>A point on a transform without rigid body; its agent is looked up from <paramref name="parent"/>.</summary>
    public static ConnectionPoint Static(Transform parent, Vector3 worldPosition, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var (agent, character) = GetRopeAgent(parent);
        return new ConnectionPoint(worldPosition, null, parent, normal, agent, character);
    }

    /// <summary>A point on a rigid body; its agent is looked up from the body's transform.</summary>
    public static ConnectionPoint Dynamic(RigidBody rigidbody, Vector3 worldPosition, Vector3 normal) =>
        Dynamic(rigidbody, rigidbody?.Transform!, worldPosition, normal);

    /// <summary>A point on a rigid body whose agent is looked up from <paramref name="agentFrom"/>, a part of the body.</summary>
    static ConnectionPoint Dynamic(RigidBody rigidbody, Transform agentFrom, Vector3 worldPosition, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(rigidbody);
        var (agent, character) = GetRopeAgent(agentFrom);
        return new ConnectionPoint(worldPosition, rigidbody, null, normal, agent, character);
    }

    /// <summary>
    /// The point a shot makes: the hit point pushed out along the unit hit normal by <paramref name="normalOffset"/>
    /// (not moved when the normal is zero), dynamic on the body hit, else static on the collider's transform.
    /// </summary>
    public static ConnectionPoint FromHit(in RaycastHit hit, float normalOffset)
    {
        var n = hit.Normal;
        float length = n.Length();
        var point = length < MinNormalLength ? hit.Point : hit.Point + n / length * normalOffset;
        var transform = hit.Collider?.Transform ?? throw new ArgumentException("The hit has no collider.", nameof(hit));
        // The agent is the one nearest the collider hit: a lever or a door inside a section moves with the section's
        // body but is its own agent.
        var body = hit.RigidBody;
        if (body != null) return Dynamic(body, transform, point, hit.Normal);
        return Static(transform, point, hit.Normal);
    }

    /// <summary>A point at an object's pivot: on its rigid body when it has one, else on its transform; the normal is world up.</summary>
    public static ConnectionPoint FromObject(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var body = target.GetComponent<RigidBody>();
        return body != null ? Dynamic(body, body.Position, Vector3.UnitY) : Static(target.Transform, target.Transform.Position, Vector3.UnitY);
    }

    /// <summary>
    /// The nearest rope agent provider on <paramref name="target"/> or its parents gives the agent; when it is a bone of a
    /// character's body, that character comes with it.
    /// </summary>
    public static (IRopeAgent? agent, Character? character) GetRopeAgent(Transform? target)
    {
        if (target == null) return (null, null);
        var provider = target.SceneObject.GetComponentInParent<IRopeAgentProvider>(true);
        if (provider == null) return (null, null);
        var character = provider is IBoneComponent bone ? bone.DamagableCharacter?.Owner : null;
        return (provider.GetRopetAgent(), character);
    }

    public override readonly string ToString() =>
        $"ConnectionPoint({(IsDynamic ? "dynamic on " + Rigidbody?.SceneObject.Name : "static on " + Parent?.SceneObject.Name)}, local {LocalPoint})";
}

/// <summary>One made end of a rope: the point shot, the anchor on it, the spring that holds it and the segment that spring is on.</summary>
public readonly struct ConnectedPoint : ICharacterRopeEnd
{
    public readonly ConnectionPoint OriginalPoint;
    public readonly AnchorPoint ConnectedAnchor;
    public readonly SpringJoint ConnectedJoint;
    public readonly RopeSegment ConnectedSegment;
    public readonly Rope Rope;

    public ConnectedPoint(ConnectionPoint originalPoint, AnchorPoint connectedAnchor, SpringJoint connectedJoint, RopeSegment connectedSegment, Rope rope)
    {
        OriginalPoint = originalPoint;
        ConnectedAnchor = connectedAnchor;
        ConnectedJoint = connectedJoint;
        ConnectedSegment = connectedSegment;
        Rope = rope;
    }

    public IRopeAgent? Agent => OriginalPoint.Agent;
    public Character? Character => OriginalPoint.Character;
    ICharacterRope? ICharacterRopeEnd.Rope => Rope;
    public RigidBody? Rigidbody => OriginalPoint.Rigidbody;
    public Vector3 WorldPoint => OriginalPoint.WorldPoint;
}

/// <summary>The two made ends of one rope. Finite: both ends were shot at objects (a rope still on the gun is not).</summary>
public sealed class Connection
{
    public readonly bool IsFinite;
    public readonly ConnectedPoint PointA;
    public readonly ConnectedPoint PointB;

    public Connection(ConnectedPoint pointA, ConnectedPoint pointB, bool isFinite)
    {
        PointA = pointA;
        PointB = pointB;
        IsFinite = isFinite;
    }
}
