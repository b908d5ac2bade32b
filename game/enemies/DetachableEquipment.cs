using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// A piece of a character's gear that a rope pulls off (a shield, a helmet, a backpack): it rides kinematically on
/// the character until a rope end is registered on it (or, when so set, a finished rope), then it falls free under
/// physics and says so, on its own event and then on the class-wide one. It never goes back on, and it never
/// collides with the character it was on.
/// </summary>
public sealed class DetachableEquipment : Behaviour, IRopeAgent
{
    public delegate void DetachedCallback(DetachableEquipment equipment, ConnectedPoint point);

    /// <summary>Raised once for every piece pulled off, after the piece's own <see cref="Detached"/>.</summary>
    public static event DetachedCallback? sDetached;

    [Authored] bool _detachOnFiniteConnection;
    [Authored] ConnectionConfig _connectionConfig = new(false, 0.5f);

    RigidBody? _rigidbody;
    bool _isDetached;
    readonly List<Collider> _colliders = new();

    public event DetachedCallback? Detached;

    internal static void ResetStatics() => sDetached = null;

    public bool IsDetached => _isDetached;
    public bool DetachOnFiniteConnection { get => _detachOnFiniteConnection; set => _detachOnFiniteConnection = value; }
    public RigidBody? Rigidbody => _rigidbody;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) Log.Error($"The detachable equipment '{Name}' needs a rigid body on its object.", this);
        else _rigidbody.IsKinematic = true;
    }

    protected override void OnStart() => IgnoreWearer();

    // The piece sits on or in the character's parts: it must neither push them while worn nor be stuck on them
    // once free.
    void IgnoreWearer()
    {
        var character = GetComponentInParent<Character>(true);
        if (character == null) return;
        _colliders.Clear();
        SceneObject.GetComponentsInChildren(true, _colliders);
        foreach (var other in character.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (_colliders.Contains(other)) continue;
            foreach (var own in _colliders) Physics.IgnoreCollision(own, other);
        }
        _colliders.Clear();
    }

    public ConnectionConfig ConnectionConfig => _connectionConfig;

    public IRopeAgent GetRopetAgent() => this;

    /// <summary>A rope end arrived: its stub stays on the piece, and the piece comes off (on a finished rope only, when so set).</summary>
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        if (rope.CurrentSkin?.SmallStaticMesh is { } stub) stub.TrySpawn(point, out _);
        if (!_detachOnFiniteConnection || connection.IsFinite) Detach(point);
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    /// <summary>Pulls the piece off (once): dynamic, free of its parent where it is, then both events.</summary>
    public void Detach(ConnectedPoint point)
    {
        if (_isDetached) return;
        _isDetached = true;
        if (_rigidbody.IsAlive())
        {
            _rigidbody!.IsKinematic = false;
            _rigidbody.WakeUp();
        }
        Transform.SetParent(null, true);
        CharacterEvents.RaiseEach(Detached, h => h(this, point));
        CharacterEvents.RaiseEach(sDetached, h => h(this, point));
    }
}
