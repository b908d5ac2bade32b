using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// A cage of bars around a hostage. The bars hang still until a finished rope ties one of them; then that bar comes
/// loose, every other bar is blown outward, and the cage reports once that it burst.
/// This is the plain cage the hostages need; key drops and the rest of the cage's behaviour come with the props.
/// </summary>
public sealed class Cage : Behaviour, ILevelActor
{
    [Authored] Transform? _forcePoint = null;
    [Authored] float _forceValue = 10f;
    [Authored] float _forceRadius = 5f;

    bool _isDestructed;
    CageElement[] _elements = [];
    readonly Action _onElementDestructed;

    public Cage() => _onElementDestructed = OnCageDestructed;

    /// <summary>Raised once, when the cage bursts.</summary>
    public event Action? Destructed;

    public bool IsDestructed => _isDestructed;
    public IReadOnlyList<CageElement> Elements => _elements;

    // The bars are gathered at once as well as on activation, so a cage outside any section still bursts.
    protected override void OnCreate() => GatherElements();

    void GatherElements()
    {
        foreach (var e in _elements)
            if (e.IsAlive()) e.onDestructedByRope -= _onElementDestructed;
        _elements = SceneObject.GetComponentsInChildren<CageElement>(true).ToArray();
        foreach (var e in _elements) e.onDestructedByRope += _onElementDestructed;
    }

    public void OnCageDestructed() => DestructCage();

    /// <summary>Bursts the cage (once): every bar still held is blown away from the force point, then <see cref="Destructed"/>.</summary>
    public void DestructCage()
    {
        if (_isDestructed || _elements.Length == 0) return;
        _isDestructed = true;
        var center = _forcePoint.IsAlive() ? _forcePoint!.Position : Transform.Position;
        foreach (var e in _elements)
            if (e.IsAlive()) e.ExplosiveDestruct(center, _forceValue, _forceRadius);
        CharacterEvents.RaiseEach(Destructed, h => h());
    }

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorActivated() => GatherElements();
    public void OnActorDeactivated() { }
}

/// <summary>One bar of a cage: held still until a finished rope frees it.</summary>
public sealed class CageElement : Behaviour, IRopeAgent
{
    RigidBody? _rigidbody;

    /// <summary>Called when a rope breaks this bar loose.</summary>
    public Action? onDestructedByRope;

    public RigidBody? Rigidbody => _rigidbody;

    public ConnectionConfig ConnectionConfig => new(true, 0.5f, 0f);

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
    }

    public IRopeAgent GetRopetAgent() => this;

    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        if (!_rigidbody.IsAlive() || !_rigidbody!.IsKinematic || !rope.IsFiniteConnection) return;
        Destruct();
        onDestructedByRope?.Invoke();
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    /// <summary>Frees a bar still held; false when it was already free.</summary>
    public bool Destruct()
    {
        if (!_rigidbody.IsAlive() || !_rigidbody!.IsKinematic) return false;
        _rigidbody.IsKinematic = false;
        _rigidbody.WakeUp();
        return true;
    }

    public void ExplosiveDestruct(System.Numerics.Vector3 centerPoint, float force, float radius)
    {
        if (Destruct()) _rigidbody!.AddExplosionForce(force * 100f, centerPoint, radius);
    }
}
