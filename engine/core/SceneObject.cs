/*
 * Keeps one node's components, name, layer and activity flags, and hands work that reaches beyond
 * the node to Runtime.Current. Parent and child links live in the transform, so searches and
 * recursive destruction walk _transform and step back to each owning object through SceneObject.
 * An added component is attached and put in the list before the runtime hears of it, while a
 * removed one is announced before it leaves the list. _activeSelf is the object's own switch;
 * _activeInHierarchy is the combined result for a live object, and queries on detached objects
 * fall back on the own switch.
 */
using System.Diagnostics.CodeAnalysis;
using Tetherfall.Engine.Scenes;

namespace Tetherfall.Engine;

/// <summary>
/// A node in a scene: a transform, an ordered list of components, an own active flag and a layer.
/// Objects outside any scene (template prototypes) are inert: they never receive hooks.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first and ReplaceTransform swaps it in place, so the
    /// other components follow in the order they were added. Instantiate&lt;T&gt; depends on these
    /// positions.
    /// </summary>
    readonly List<Component> _components = new(4);
    Transform _transform;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    string _name;

    /// <summary>Creates an object in the active scene (or the persistent scene when no scene is loaded).</summary>
    public SceneObject(string name = "New Object") : this(name, Runtime.Current.SceneForNewObjects()) { }

    /// <summary>Creates an object with the given components, added in order after the transform.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        // One batch spans all the additions, and the using closes it even when AddComponent
        // throws. Components added before the throw stay attached.
        using (Runtime.Current.BeginBatch())
            foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// Both creation routes end here. The transform goes through AttachComponent directly, so
    /// OnComponentAdded is not called for it. With a null scene the object is in no root list and
    /// _activeInHierarchy stays false here although _activeSelf is true.
    /// </summary>
    SceneObject(string name, Scene? scene)
    {
        _name = name;
        _transform = new Transform();
        AttachComponent(_transform);
        Scene = scene;
        if (scene != null)
        {
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates an inert object that belongs to no scene: the stuff of templates.</summary>
    public static SceneObject CreateDetached(string name) => new(name, (Scene?)null);

    public override string Name { get => _name; set => _name = value ?? ""; }
    public Transform Transform => _transform;
    public Scene? Scene { get; internal set; }
    public int Layer
    {
        get => _layer;
        set
        {
            // Writing the current layer again returns early, so components hear only of real
            // changes.
            if (_layer == value) return;
            _layer = value;
            // An index loop tolerates a hook that adds a component: the new one is reached too,
            // where a foreach would throw.
            for (int i = 0; i < _components.Count; i++) _components[i].OnObjectLayerChanged();
        }
    }
    int _layer;
    public string Tag { get; set; } = "Untagged";
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when the object belongs to a scene and so takes part in the frame.</summary>
    public bool IsLive => Scene != null;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // A root has no parent flag to inherit, so being in a scene stands in for it. A child
        // takes its parent's combined flag: switching on a child of an inactive parent sets
        // _activeSelf to true but passes parentActive as false.
        var parentActive = _transform.Parent == null ? Scene != null : _transform.Parent.SceneObject._activeInHierarchy;
        Runtime.Current.UpdateHierarchyActivity(this, parentActive);
    }

    internal bool ActiveInHierarchyField { get => _activeInHierarchy; set => _activeInHierarchy = value; }

    // --- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Builds the component through its parameterless constructor, which may be non-public. A type
    /// derived from Transform does not become a second transform: it replaces the current one, and
    /// OnComponentAdded is not called for it.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (component is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        AttachComponent(component);
        Runtime.Current.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (the content loader and cloning build components before attaching them).</summary>
    public void AddExistingComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component is already attached.");
        if (component is Transform t) { ReplaceTransform(t); return; }
        AttachComponent(component);
        Runtime.Current.OnComponentAdded(this, component);
    }

    void AttachComponent(Component c)
    {
        c.Attach(this);
        // The number is drawn at attachment, not at construction, so components built early by a
        // loader are numbered in the order they are attached.
        c.CreationIndex = Runtime.NextCreationIndex();
        _components.Add(c);
    }

    /// <summary>
    /// Swaps the transform without disturbing the object: the new one inherits the creation index,
    /// the local values, the links and the list slot, so [Transform, A, B] becomes [t, A, B]. The
    /// old one is marked destroyed last, once nothing needs to be read from it.
    /// </summary>
    void ReplaceTransform(Transform t)
    {
        var old = _transform;
        t.Attach(this);
        t.CreationIndex = old.CreationIndex;
        t.CopyFrom(old);
        _components[_components.IndexOf(old)] = t;
        _transform = t;
        old.MarkDestroyed();
    }

    /// <summary>
    /// The runtime is told first, while the component can still be found in the list.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        Runtime.Current.OnComponentRemoving(this, c);
        _components.Remove(c);
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface or a base class, and components
    /// already marked destroyed are passed over because they can still be in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>
    /// Empties the caller's list before filling it, so one list can be reused between calls without
    /// allocating a new array.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list.ToArray();
    }

    void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First match in pre-order, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The hierarchy flag turns away live objects only. A detached object is created with that
        // flag false, so testing it there would hide the contents of a template.
        if (!includeInactive && !_activeInHierarchy && IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform.ChildList)
        {
            var o = child.SceneObject;
            // The child's own flag is enough here, since the objects between it and the starting
            // one have already passed their tests.
            if (!includeInactive && !o._activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results, true);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(includeInactive, list, true);
        return list.ToArray();
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results, bool isRoot) where T : class
    {
        // The starting object must answer for its ancestors too, so a live one is tested by its
        // hierarchy flag and a detached one by its own. Deeper objects need only their own flag,
        // because returning here also cuts off the subtree: with A inactive and B below it, B is
        // not reached even if its own flag is on.
        if (!includeInactive && (isRoot ? (!_activeInHierarchy && IsLive) || (!IsLive && !_activeSelf) : !_activeSelf)) return;
        AppendComponents(results);
        foreach (var child in _transform.ChildList) child.SceneObject.CollectInChildren(includeInactive, results, false);
    }

    /// <summary>First match from this object up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o._transform.Parent?.SceneObject)
        {
            // An inactive object is skipped but the climb goes on, so a switched-off leaf can
            // still find a component on its active parent.
            if (!includeInactive && !o.IsActiveForQuery()) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        for (var o = this; o != null; o = o._transform.Parent?.SceneObject)
            if (includeInactive || o.IsActiveForQuery()) o.AppendComponents(results);
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInParent(includeInactive, list);
        return list.ToArray();
    }

    bool IsActiveForQuery() => IsLive ? _activeInHierarchy : _activeSelf;

    // --- scenes and cloning -------------------------------------------------------------------

    /// <summary>Moves this root object into the persistent scene, which outlives every scene load.</summary>
    public void KeepAcrossScenes()
    {
        // Only a root can change scene by itself; a child is left where it is, with a warning.
        if (_transform.Parent != null)
        {
            Log.Warning("KeepAcrossScenes only works on root objects.", this);
            return;
        }
        Runtime.Current.MoveToScene(this, Runtime.Current.Scenes.PersistentScene);
    }

    /// <summary>Clones a live object or a template's prototype.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Runtime.Current.Instantiate(original, parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Current.Instantiate(original, parent, false, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var clone = Runtime.Current.Instantiate(original.SceneObject, parent, worldPositionStays, null, null);
        // The clone's counterpart is found by position, so this relies on the clone listing its
        // components in the same order as the original. The original must still be in its object's
        // list, or the index is -1 and the lookup throws.
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)clone.Components[index];
    }

    /// <summary>Finds a root object by name in the loaded scenes (slow: for tools and tests).</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Scenes.FindRoot(name);

    internal override void DestroyNow() => Runtime.Current.DestroyObjectNow(this);

    /// <summary>
    /// Only sets flags, on this object, its components and then its descendants. Lists and parent
    /// links are left intact, so the walk can go on and later cleanup can still use them.
    /// </summary>
    internal void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        foreach (var c in _components) c.MarkDestroyed();
        foreach (var child in _transform.ChildList) child.SceneObject.MarkDestroyedRecursive();
    }

    public override string ToString() => $"{Name} (SceneObject)";
}
