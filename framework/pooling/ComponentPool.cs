using Tetherfall.Engine;

namespace corvane.Pooling.Runtime;

/// <summary>
/// A pool of clones of a template component. A handed-out element's object is active; a free one is inactive
/// and sits under the pool's parent object.
/// </summary>
public class ComponentPool<T> : EngineObjectPool<T> where T : Component
{
    protected Transform _parent;

    public ComponentPool(T objectSource, Transform? parent, PoolConfig config) : base(objectSource, config)
    {
        ArgumentNullException.ThrowIfNull(objectSource);
        SetParentOnRelease = true;
        _parent = parent.IsAlive() ? parent! : PoolParentProvider.GetParent(objectSource.Name);
    }

    public ComponentPool(T objectSource, Transform? parent) : this(objectSource, parent, PoolConfig.Default) { }

    public Transform Parent => _parent;
    public bool SetParentOnRelease { get; set; }

    protected override T CreateObject() => SceneObject.Instantiate(objectSource!, _parent, false);

    protected override void OnGetObject(T element) => element.SceneObject.SetActive(true);

    protected override void OnReleaseObject(T element)
    {
        element.SceneObject.SetActive(false);
        if (SetParentOnRelease) element.Transform.SetParent(_parent, true);
    }

    protected override void DestroyObject(T element) => EngineObject.Destroy(element.SceneObject);
}

/// <summary>A pool of any component clones (pool assets use it).</summary>
public class ComponentPool : ComponentPool<Component>
{
    public ComponentPool(Component objectSource, Transform? parent, PoolConfig config) : base(objectSource, parent, config) { }
    public ComponentPool(Component objectSource, Transform? parent) : base(objectSource, parent) { }
}
