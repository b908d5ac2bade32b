using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine;

/// <summary>
/// A collision shape. On an object with a <see cref="RigidBody"/> (or under one) it is part of that body's compound;
/// without a body it is static. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Behaviour
{
    [Authored] bool _isTrigger;
    [Authored] PhysicsMaterial? _material;
    [Authored] Vector3 _center;

    internal RigidBody? Attached;          // resolved at sync
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<ColliderShape> Shapes = new(1);
    internal bool Registered;
    internal bool InWorld;                 // shapes are in the solver's world
    internal Vector3 StaticPos;
    internal Quaternion StaticRot;
    internal Vector3 StaticScale;
    internal bool StaticQueued;            // in the physics system's list of moved statics
    internal PhysicsSystem? System;
    // Receivers of contact callbacks on this collider's object and its body's object, cached by component counts.
    int _recvCountA = -1, _recvCountB = -1;
    SceneObject? _recvBodyObject;
    PhysicsHooks _recvHooks;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The shared material; none means the default (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; System?.MaterialChanged(this); }
    }

    /// <summary>Same as <see cref="SharedMaterial"/>: materials are shared assets here.</summary>
    public PhysicsMaterial? Material { get => SharedMaterial; set => SharedMaterial = value; }

    internal PhysicsMaterial EffectiveMaterial => _material.IsAlive() ? _material! : PhysicsMaterial.Default;

    /// <summary>Centre of the shape in the collider's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>The body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (Registered && System != null) System.SyncColliders();
            return Registered ? Attached : FindBody();
        }
    }

    /// <summary>World-space bounds of the shape in its current pose; empty at the object's position while disabled.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Registered && System != null) System.SyncAll();
            if (!InWorld || Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var body = Shapes[0].RigidBody;
            var ori = body.Orientation;
            var pos = body.Position;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                s.CalculateBoundingBox(ori, pos, out JBoundingBox box);
                min = Vector3.Min(min, box.Min.ToN());
                max = Vector3.Max(max, box.Max.ToN());
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected override void OnEnable()
    {
        System = PhysicsSystem.Get();
        System.AddCollider(this);
    }

    protected override void OnDisable() => System?.RemoveCollider(this);

    protected override void OnDestroy() => PhysicsSystem.Existing?.ForgetIgnoredPairs(this);

    protected override void OnParentChanged()
    {
        if (Registered) System?.ColliderDirty(this);
    }

    internal override void OnObjectLayerChanged()
    {
        int layer = SceneObject.Layer;
        foreach (var s in Shapes) s.Layer = layer;
    }

    /// <summary>Size or kind changed: the owning body (or static body) rebuilds its shapes before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (Registered) System?.ColliderDirty(this);
    }

    internal RigidBody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<RigidBody>();
            if (b != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Adds the solver shapes in the collider's own frame, scaled by <paramref name="scale"/> (world scale).</summary>
    internal abstract void BuildShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into);

    /// <summary>Whether a behaviour on this collider's object or its body's object listens to <paramref name="hook"/>.</summary>
    internal bool HasReceivers(PhysicsHooks hook)
    {
        var a = SceneObject;
        var b = Attached?.SceneObject;
        if (a.Components.Count != _recvCountA || !ReferenceEquals(b, _recvBodyObject) || (b != null && b.Components.Count != _recvCountB))
        {
            _recvHooks = HooksOf(a) | (b != null && !ReferenceEquals(a, b) ? HooksOf(b) : PhysicsHooks.None);
            _recvCountA = a.Components.Count;
            _recvBodyObject = b;
            _recvCountB = b?.Components.Count ?? -1;
        }
        return (_recvHooks & hook) != 0;
    }

    static PhysicsHooks HooksOf(SceneObject o)
    {
        var m = PhysicsHooks.None;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour beh) m |= beh.PhysicsHookMask;
        return m;
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>
/// A solver shape that knows its collider, with a copy of what the broad-phase filter needs (kept up to date on the
/// main thread), so the filter reads no scene state from the solver's threads.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly int ColliderId;
    public readonly bool IsTrigger;
    public int Layer;
    /// <summary>The shape's offset and turn in its body's frame.</summary>
    public readonly Vector3 LocalPosition;
    public readonly Quaternion LocalRotation;
    readonly bool _exactRay;

    public ColliderShape(Collider collider, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation.ToJ(), JitterMath.ToMatrix(rotation))
    {
        Collider = collider;
        LocalPosition = translation;
        LocalRotation = rotation;
        _exactRay = shape is BoxShape or SphereShape;
        ColliderId = collider.InstanceId;
        IsTrigger = collider.IsTrigger;
        Layer = collider.SceneObject.Layer;
    }

    /// <summary>
    /// Boxes and spheres answer rays exactly in their own frame; the wrapper would otherwise cast them iteratively
    /// through the support function, ten times slower against a level's ground.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!_exactRay) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var inv = Quaternion.Conjugate(LocalRotation);
        var o = Vector3.Transform(origin.ToN() - LocalPosition, inv).ToJ();
        var d = Vector3.Transform(direction.ToN(), inv).ToJ();
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        normal = Vector3.Transform(n.ToN(), LocalRotation).ToJ();
        return hit;
    }
}

public sealed class BoxCollider : Collider
{
    [Authored] Vector3 _size = Vector3.One;

    /// <summary>Full extents in the collider's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        into.Add((new BoxShape(s.X, s.Y, s.Z), Center * scale, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    [Authored] float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add((new SphereShape(MathF.Max(1e-4f, MathF.Abs(_radius) * s)), Center * scale, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    [Authored] float _radius = 0.5f;
    [Authored] float _height = 2f;
    [Authored] int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        var a = Vector3.Abs(scale);
        int dir = (uint)_direction > 2 ? 1 : _direction;
        float along = dir == 0 ? a.X : dir == 1 ? a.Y : a.Z;
        float across = dir == 0 ? MathF.Max(a.Y, a.Z) : dir == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        // The solver's capsule lies along Y.
        var rot = dir == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
                : dir == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
                : Quaternion.Identity;
        into.Add((new CapsuleShape(r, length), Center * scale, rot));
    }
}

/// <summary>
/// Convex hulls given as point sets (each hull is the convex hull of its points); several hulls make a compound.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] List<Vector3[]> _hulls = new();

    /// <summary>The hulls' points in the collider's local space.</summary>
    public IReadOnlyList<Vector3[]> Hulls => _hulls;

    /// <summary>Always true: only convex hulls collide with bodies.</summary>
    public bool Convex => true;

    public void SetHull(ReadOnlySpan<Vector3> points)
    {
        _hulls.Clear();
        if (points.Length > 0) _hulls.Add(points.ToArray());
        ShapeChanged();
    }

    public void SetHulls(IEnumerable<Vector3[]> hulls)
    {
        _hulls.Clear();
        foreach (var h in hulls) if (h is { Length: > 0 }) _hulls.Add((Vector3[])h.Clone());
        ShapeChanged();
    }

    public void ClearHulls()
    {
        _hulls.Clear();
        ShapeChanged();
    }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        foreach (var hull in _hulls)
        {
            if (hull == null || hull.Length == 0) continue;
            var pts = new JVector[hull.Length];
            for (int i = 0; i < hull.Length; i++)
            {
                var p = hull[i] * scale;
                if (!JitterMath.IsFinite(p)) throw new InvalidOperationException($"Mesh collider on '{SceneObject.Name}' has a point that is not finite.");
                pts[i] = p.ToJ();
            }
            into.Add((new PointCloudShape(pts), Center * scale, Quaternion.Identity));
        }
    }
}
