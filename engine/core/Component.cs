using System.Diagnostics.CodeAnalysis;

namespace Tetherfall.Engine;

/// <summary>A part attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _object?.Name ?? "";
        set { if (_object != null) _object.Name = value; }
    }

    internal void Attach(SceneObject owner) => _object = owner;
    internal bool IsAttached => _object != null;

    /// <summary>Order in which this component's object was given the component (creation order across the world).</summary>
    internal long CreationIndex { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInParent(includeInactive, results);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>Called by the owner just before it is removed; behaviours run their hooks here.</summary>
    internal virtual void OnRemoving() { }

    /// <summary>The object's layer changed (colliders refresh what the solver's filter reads).</summary>
    internal virtual void OnObjectLayerChanged() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { _object?.DestroyNow(); return; }
        _object?.RemoveComponent(this);
        IsDestroyed = true;
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
