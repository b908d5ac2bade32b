/*
 * Connects engine objects to the generic ObjectPool, which stores them and calls back into the
 * four step methods. Each step runs the element's own IPoolElement hook, if it takes part, and
 * then the virtual method that derived pools override. Creating and getting are separate steps, so
 * a new element receives both hooks on its first Get.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Pooling.Runtime;

/// <summary>
/// A pool of engine objects. Elements that implement <see cref="IPoolElement"/> receive the pool hooks and a
/// reference to the pool when the configuration allows it.
/// </summary>
public class EngineObjectPool<T> : IPool, IObjectPool<T> where T : EngineObject
{
    protected T? objectSource;
    protected readonly ObjectPool<T> underlyingPool;
    protected readonly bool _abstractionSupport;

    public EngineObjectPool(T? objectSource, PoolConfig config)
    {
        this.objectSource = objectSource;
        _abstractionSupport = config.abstractionSupport;
        // No element is created here, so the virtual methods do not run before a derived
        // constructor has set its fields.
        underlyingPool = new ObjectPool<T>(CreateStep, GetStep, ReleaseStep, DestroyStep,
            config.collectionCheck, config.defaultCapacity, config.maxSize);
    }

    public EngineObjectPool(T? objectSource) : this(objectSource, PoolConfig.Default) { }

    public T? ObjectSource => objectSource;

    IPoolElement? TakesPart(T element) => _abstractionSupport ? element as IPoolElement : null;

    T CreateStep()
    {
        var element = CreateObject();
        if (TakesPart(element) is { } e)
        {
            // Set before the hook, so that OnCreateInPool can already use the pool.
            e.Pool = this;
            e.OnCreateInPool();
        }
        return element;
    }

    void GetStep(T element)
    {
        // The element's hook comes first: in a ComponentPool it runs before the object is
        // activated, and on release before it is deactivated.
        TakesPart(element)?.OnGetInPool();
        OnGetObject(element);
    }

    void ReleaseStep(T element)
    {
        if (TakesPart(element) is { } e)
        {
            // Set again because an element released here may have been made elsewhere or had its
            // pool changed.
            e.Pool = this;
            e.OnReleaseInPool();
        }
        OnReleaseObject(element);
    }

    void DestroyStep(T element)
    {
        TakesPart(element)?.OnDestroyInPool();
        DestroyObject(element);
    }

    public virtual void Release(IPoolElement obj)
    {
        if (obj is not T element)
            throw new InvalidCastException($"{obj?.GetType().FullName ?? "null"} is not a {typeof(T).FullName} and cannot be released to this pool.");
        Release(element);
    }

    public virtual void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        underlyingPool.Release(element);
    }

    public void Release(IEnumerable<T> elements)
    {
        ArgumentNullException.ThrowIfNull(elements);
        // Must not be given a live list that Release changes, such as a record pool's active
        // elements; enumeration would throw. An error midway leaves the earlier elements released.
        foreach (var e in elements) Release(e);
    }

    protected virtual T CreateObject()
    {
        if (objectSource == null) throw new InvalidOperationException($"{GetType().Name} has no template to create elements from.");
        return CloneOf(objectSource);
    }

    protected virtual void OnGetObject(T element) { }
    protected virtual void OnReleaseObject(T element) { }
    protected virtual void DestroyObject(T element) => EngineObject.Destroy(element);

    public virtual int CountInactive => underlyingPool.CountInactive;
    public int CountAll => underlyingPool.CountAll;
    public int CountActive => underlyingPool.CountActive;

    public virtual T Get() => underlyingPool.Get();

    /// <summary>
    /// Passes this pool, not the underlying one, so disposal goes through an overridden Release.
    /// </summary>
    public virtual PooledObject<T> Get(out T value) => new(value = Get(), this);

    public virtual void Clear() => underlyingPool.Clear();

    /// <summary>
    /// The casts go through EngineObject because C# allows no direct cast from these classes to T.
    /// </summary>
    internal static T CloneOf(T source) => source switch
    {
        Component c => (T)(EngineObject)SceneObject.Instantiate(c),
        SceneObject o => (T)(EngineObject)SceneObject.Instantiate(o),
        DataAsset a => (T)(EngineObject)DataAsset.Clone(a),
        _ => throw new NotSupportedException($"{source.GetType().FullName} cannot be cloned by a pool."),
    };
}
