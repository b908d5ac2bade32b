using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// Makes the colliders under its object (those active when it was created) ignore a set of other colliders: a
/// weapon its owner's body, a grenade its thrower's, a drone its own blast. The pairs are the physics world's, so
/// they hold while either collider is switched off and on again.
/// </summary>
[ExecutionOrder(-200)]
public sealed class CollidersIgnorer : Behaviour
{
    readonly HashSet<Collider> _ownColliders = new();
    readonly HashSet<Collider> _ignoredColliders = new();
    static readonly List<Collider> s_collidersCache = new();

    public IReadOnlyCollection<Collider> OwnColliders => _ownColliders;
    public IReadOnlyCollection<Collider> IgnoredColliders => _ignoredColliders;

    protected override void OnCreate()
    {
        _ignoredColliders.Clear();
        _ownColliders.Clear();
        s_collidersCache.Clear();
        SceneObject.GetComponentsInChildren(false, s_collidersCache);
        foreach (var c in s_collidersCache)
            if (c.Enabled) _ownColliders.Add(c);
        s_collidersCache.Clear();
    }

    /// <summary>Adds <paramref name="colliders"/> to the ignored set (after restoring the earlier ones when <paramref name="resetPrevious"/>).</summary>
    public void SetCollidersIgnoreMatrix(IEnumerable<Collider?> colliders, bool resetPrevious)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        if (resetPrevious)
        {
            SetAll(false);
            _ignoredColliders.Clear();
        }
        foreach (var c in colliders)
            if (c != null) _ignoredColliders.Add(c);
        SetAll(true);
    }

    /// <summary>Every own collider ignores (or stops ignoring) one collider; the ignored set is not changed.</summary>
    public void SetColliderIgnore(Collider collider, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(collider);
        foreach (var own in _ownColliders)
            if (own.IsAlive() && collider.IsAlive()) Physics.IgnoreCollision(own, collider, ignore);
    }

    /// <summary>Collisions with every ignored collider are enabled again and the set is emptied (a pooled object going back).</summary>
    public void ResetIgnoreMatrixAndClearColliders()
    {
        SetAll(false);
        _ignoredColliders.Clear();
    }

    void SetAll(bool ignore)
    {
        foreach (var own in _ownColliders)
        {
            if (!own.IsAlive()) continue;
            foreach (var other in _ignoredColliders)
                if (other.IsAlive()) Physics.IgnoreCollision(own, other, ignore);
        }
    }
}
