/*
 * Gathers the colliders on and below its object at creation, so the bearer can switch them as one
 * group, separately from its body's.
 */
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>A piece of detachable equipment that covers its bearer: its colliders stay on while the bearer's are off.</summary>
public sealed class Shield : Behaviour
{
    DetachableEquipment? _equipment;
    readonly List<Collider> _colliders = new();
    RigidBody? _rigidbody;

    /// <summary>
    /// Looked up on first read, so it works even before OnCreate; a failed lookup is retried on the
    /// next read.
    /// </summary>
    public DetachableEquipment? Equipment => _equipment ??= GetComponent<DetachableEquipment>();
    public IReadOnlyList<Collider> Colliders => _colliders;

    protected override void OnCreate()
    {
        _equipment ??= GetComponent<DetachableEquipment>();
        if (_equipment == null) Log.Error($"The shield '{Name}' needs a detachable equipment on its object.", this);
        _colliders.Clear();
        SceneObject.GetComponentsInChildren(true, _colliders);
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
    }

    public void SetCollidersActive(bool active)
    {
        // Colliders destroyed since OnCreate are skipped; ones added later are not in the list.
        foreach (var c in _colliders)
            if (c.IsAlive()) c.Enabled = active;
    }
}
