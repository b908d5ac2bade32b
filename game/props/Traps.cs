using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// Kills whatever enters it, in one hit that ignores invulnerability: a kinematic trigger (the bottom of a pit, a
/// laser curtain). It has no team, so the player, who refuses hits of dealers without one, is never hurt by it.
/// </summary>
public sealed class DeathWall : Behaviour, IDamagable
{
    RigidBody? _rigidbody;
    Collider? _collider;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        else Log.Warning($"Death wall '{SceneObject.Name}' has no rigid body.", this);
        if (_collider != null) _collider.IsTrigger = true;
        else Log.Warning($"Death wall '{SceneObject.Name}' has no collider; nothing can enter it.", this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive()) return;
        var victim = other.SceneObject.GetComponentInParent<IDamagable>();
        if (victim == null || ReferenceEquals(victim, this)) return;
        victim.TakeDamage(new Damage(float.PositiveInfinity, true, victim.GetDamagablePosition(), this, false));
    }

    public bool Dead => false;
    public Team? GetTeam() => null;
    public Vector3 GetDamagablePosition() => Transform.Position;
    public DamageResult TakeDamage(Damage damage) => DamageResult.Fail(damage);
    public IDamagable GetDamagable() => this;

    public override string ToString() => $"{SceneObject?.Name} ({nameof(DeathWall)})";
}

/// <summary>
/// A turning shaft that ropes wind onto: where a rope is tied, a coil of rope is shown on the turning part, at the
/// place along its x axis where the rope holds. A skin may bring its own coil, or none (then the anchor shows).
/// </summary>
public sealed class Saw : Behaviour, IRopeAgent
{
    [Authored] StaticRopeMesh? _rotationRopeMesh;
    [Authored] Transform? _rotationalGumModelsParent;

    readonly Dictionary<Rope, List<StaticRopeMesh>> _ropes = new();

    public StaticRopeMesh? RotationRopeMesh { get => _rotationRopeMesh; set => _rotationRopeMesh = value; }
    public Transform? RotationalGumModelsParent { get => _rotationalGumModelsParent; set => _rotationalGumModelsParent = value; }

    /// <summary>The coils shown for a rope (none when it has none).</summary>
    public IReadOnlyList<StaticRopeMesh> CoilsOf(Rope rope) => _ropes.TryGetValue(rope, out var list) ? list : Array.Empty<StaticRopeMesh>();

    protected override void OnCreate() => _ropes.Clear();

    public ConnectionConfig ConnectionConfig => new(false, 1f);
    public IRopeAgent GetRopetAgent() => this;

    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        var skin = rope.CurrentSkin;
        var template = skin is { OverrideSawStaticMesh: true } ? skin.SawStaticMesh : _rotationRopeMesh;
        if (point.ConnectedAnchor.IsAlive()) point.ConnectedAnchor.Model?.SceneObject.SetActive(template == null);
        if (template == null) return;
        var parent = _rotationalGumModelsParent.IsAlive() ? _rotationalGumModelsParent! : Transform;
        var coil = SceneObject.Instantiate(template, parent, false);
        coil.ApplySkin(rope);
        var local = coil.Transform.LocalPosition;
        float x = parent.InverseTransformPoint(point.WorldPoint).X;
        coil.Transform.LocalPosition = new Vector3(x, local.Y, local.Z);
        if (!_ropes.TryGetValue(rope, out var list)) _ropes[rope] = list = new List<StaticRopeMesh>(1);
        list.Add(coil);
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point)
    {
        if (!_ropes.Remove(rope, out var list)) return;
        foreach (var coil in list)
            if (coil.IsAlive()) Destroy(coil.SceneObject);
    }
}

/// <summary>A body turned by a constant torque about its own axes, up to a speed limit; ropes can grab it and wind up.</summary>
public sealed class Fan : Behaviour, IRopeAgent
{
    [Authored] RigidBody? _rigidbody;
    [Authored] ForceMode _forceMode = ForceMode.Force;
    [Authored] Vector3 _relativeTorgue = new(0f, 0f, 1f);
    [Authored] float _maxAngularVelocity = 5f;
    [Authored] ConnectionConfig _connectionConfig = ConnectionConfig.Default;

    public RigidBody? Rigidbody { get => _rigidbody; set => _rigidbody = value; }
    public Vector3 RelativeTorgue { get => _relativeTorgue; set => _relativeTorgue = value; }
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = value; }
    public ForceMode ForceMode { get => _forceMode; set => _forceMode = value; }

    protected override void OnCreate()
    {
        if (_rigidbody == null) _rigidbody = GetComponent<RigidBody>();
    }

    protected override void OnFixedUpdate()
    {
        if (!_rigidbody.IsAlive()) return;
        _rigidbody!.MaxAngularVelocity = _maxAngularVelocity;
        _rigidbody.AddRelativeTorque(_relativeTorgue, _forceMode);
    }

    public ConnectionConfig ConnectionConfig => _connectionConfig;
    public IRopeAgent GetRopetAgent() => this;
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection) { }
    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }
}

/// <summary>Keeps two sets of colliders from touching each other (a trap's frame and its moving part, say).</summary>
public sealed class IgnoreCollidersSetup : Behaviour
{
    [Authored] Collider?[] _collidersA = [];
    [Authored] Collider?[] _collidersB = [];

    public Collider?[] CollidersA { get => _collidersA; set => _collidersA = value ?? []; }
    public Collider?[] CollidersB { get => _collidersB; set => _collidersB = value ?? []; }

    protected override void OnCreate()
    {
        foreach (var a in _collidersA)
        {
            if (!a.IsAlive()) continue;
            foreach (var b in _collidersB)
                if (b.IsAlive() && !ReferenceEquals(a, b)) Physics.IgnoreCollision(a!, b!, true);
        }
    }
}
