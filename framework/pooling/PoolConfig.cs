namespace corvane.Pooling.Runtime;

[Serializable]
public struct PoolConfig
{
    /// <summary>How much memory will be allocated by default.</summary>
    public int defaultCapacity;
    /// <summary>How much items can pool hold.</summary>
    public int maxSize;
    /// <summary>Check is element already in pool before releasing it? (Throws error if so)</summary>
    public bool collectionCheck;
    /// <summary>If element can be casted to IPoolElement it will receive some callbacks, as well as reference to pool.</summary>
    public bool abstractionSupport;

    public PoolConfig(int defaultCapacity, int maxSize, bool collectionCheck, bool abstractionSupport)
    {
        this.defaultCapacity = defaultCapacity;
        this.maxSize = maxSize;
        this.collectionCheck = collectionCheck;
        this.abstractionSupport = abstractionSupport;
    }

    public static PoolConfig Default => new(10, 10000, true, true);
}

/// <summary>The pool as an element sees it.</summary>
public interface IPool
{
    void Release(IPoolElement obj);
}

/// <summary>An element that receives the pool's hooks and knows its pool.</summary>
public interface IPoolElement
{
    IPool? Pool { get; set; }
    void OnCreateInPool();
    void OnGetInPool();
    void OnReleaseInPool();
    void OnDestroyInPool();
}

/// <summary>A generic pool of <typeparamref name="T"/>.</summary>
public interface IObjectPool<T> where T : class
{
    int CountInactive { get; }
    T Get();
    PooledObject<T> Get(out T value);
    void Release(T element);
    void Clear();
}

/// <summary>Returns its element to the pool when disposed.</summary>
public readonly struct PooledObject<T> : IDisposable where T : class
{
    readonly T _value;
    readonly IObjectPool<T> _pool;

    internal PooledObject(T value, IObjectPool<T> pool)
    {
        _value = value;
        _pool = pool;
    }

    void IDisposable.Dispose() => _pool.Release(_value);
}
