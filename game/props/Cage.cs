using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Keys;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// A cage of bars around a hostage. The bars hang still until a finished rope ties one of them; then that bar comes
/// loose, the cage bursts (every bar still held is blown outward), a key may drop, and the cage reports once that it
/// burst. It takes part only once its section has activated it: it gathers its bars then. A bar roped free before
/// that bursts the cage as soon as it is activated.
/// </summary>
public sealed class Cage : Behaviour, ILevelActor
{
    /// <summary>The push strength is authored in hundreds.</summary>
    public const float ForceScale = 100f;

    [Authored] Transform? _forcePoint = null;
    [Authored] float _forceValue = 10f;
    [Authored] float _forceRadius = 5f;
    [Authored] KeyDropPoint? _keyDropPoint = null;

    bool _isDestructed;
    CageElement[] _elements = [];
    readonly Action _onElementDestructed;

    public Cage() => _onElementDestructed = OnCageDestructed;

    /// <summary>Raised once, when the cage bursts (after the bars are pushed and the key drop is tried).</summary>
    public event Action? Destructed;

    public bool IsDestructed => _isDestructed;
    /// <summary>The bars gathered at the last activation (none before the first).</summary>
    public IReadOnlyList<CageElement> Elements => _elements;
    public Transform? ForcePoint { get => _forcePoint; set => _forcePoint = value; }
    public float ForceValue { get => _forceValue; set => _forceValue = value; }
    public float ForceRadius { get => _forceRadius; set => _forceRadius = value; }
    public KeyDropPoint? KeyDropPoint { get => _keyDropPoint; set => _keyDropPoint = value; }

    // --- level actor --------------------------------------------------------------------------------

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorDeactivated() { }

    /// <summary>The section starts: the bars are gathered (inactive ones too) and report to the cage from now on.</summary>
    public void OnActorActivated()
    {
        foreach (var e in _elements)
            if (e.IsAlive()) e.onDestructedByRope -= _onElementDestructed;
        _elements = SceneObject.GetComponentsInChildren<CageElement>(true).ToArray();
        bool freedEarlier = false;
        foreach (var e in _elements)
        {
            e.onDestructedByRope += _onElementDestructed;
            freedEarlier |= e.DestructedByRope;
        }
        if (freedEarlier) DestructCage();
    }

    protected override void OnDestroy()
    {
        foreach (var e in _elements)
            if (e.IsAlive()) e.onDestructedByRope -= _onElementDestructed;
    }

    // --- burst --------------------------------------------------------------------------------------

    /// <summary>What the bars call when a rope frees one of them.</summary>
    public void OnCageDestructed() => DestructCage();

    /// <summary>
    /// Bursts the cage, once: every bar still held is freed and pushed away from the force point, a key drop is tried,
    /// then <see cref="Destructed"/>. Nothing happens before the cage has gathered its bars (its section never activated).
    /// </summary>
    public void DestructCage()
    {
        if (_isDestructed || _elements.Length == 0) return;
        _isDestructed = true;
        var center = _forcePoint.IsAlive() ? _forcePoint!.Position : Transform.Position;
        foreach (var e in _elements)
            if (e.IsAlive()) e.ExplosiveDestruct(center, _forceValue, _forceRadius);
        if (_keyDropPoint.IsAlive()) _keyDropPoint!.TryDrop();
        CharacterEvents.RaiseEach(Destructed, h => h());
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(Cage)})";
}

/// <summary>One bar of a cage: held still (kinematic) until a finished rope frees it.</summary>
public sealed class CageElement : Behaviour, IRopeAgent
{
    RigidBody? _rigidbody;
    bool _destructedByRope;

    /// <summary>Called when a rope breaks this bar loose.</summary>
    public Action? onDestructedByRope;

    public RigidBody? Rigidbody => _rigidbody;
    /// <summary>A rope broke this bar loose (its cage may not have been listening yet).</summary>
    public bool DestructedByRope => _destructedByRope;

    public ConnectionConfig ConnectionConfig => new(true, 0.5f, 0f);

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        else Log.Warning($"Cage bar '{SceneObject.Name}' has no rigid body; it can never come loose.", this);
    }

    public IRopeAgent GetRopetAgent() => this;

    /// <summary>A finished rope on a bar still held frees it and tells the cage; the first shot (a tether to the gun) does nothing.</summary>
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        if (!_rigidbody.IsAlive() || !_rigidbody!.IsKinematic || !rope.IsFiniteConnection) return;
        Destruct();
        _destructedByRope = true;
        onDestructedByRope?.Invoke();
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    /// <summary>Frees a bar still held (makes it dynamic); false when it was already free.</summary>
    public bool Destruct()
    {
        if (!_rigidbody.IsAlive() || !_rigidbody!.IsKinematic) return false;
        _rigidbody.IsKinematic = false;
        _rigidbody.WakeUp();
        return true;
    }

    /// <summary>Frees the bar and, only when that freed it, blows it away from <paramref name="centerPoint"/> with the explosion push (strength × 100).</summary>
    public void ExplosiveDestruct(Vector3 centerPoint, float force, float radius)
    {
        if (Destruct()) _rigidbody!.AddExplosionForce(force * Cage.ForceScale, centerPoint, radius);
    }
}
