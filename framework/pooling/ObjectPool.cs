/*
 * Keeps free elements in a list used as a stack, and calls the supplied callbacks as elements move
 * in and out. Get reuses the newest free element and creates one only when none is free. The
 * maximum limits the free elements kept, not how many may be handed out.
 */
namespace corvane.Pooling.Runtime;

/// <summary>
/// A last-in first-out pool with create, get, release and destroy callbacks, a capacity, a maximum number
/// of free elements and an optional double-release check.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool<T> where T : class
{
    readonly List<T> _free;
    readonly Func<T> _create;
    readonly Action<T>? _onGet, _onRelease, _onDestroy;
    readonly bool _collectionCheck;
    readonly int _maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (maxSize <= 0) throw new ArgumentException("Max Size must be greater than 0", nameof(maxSize));
        // List throws on a negative capacity, so such a value becomes 0.
        _free = new List<T>(Math.Max(0, defaultCapacity));
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _collectionCheck = collectionCheck;
        _maxSize = maxSize;
    }

    /// <summary>Elements created since the pool's creation or its last <see cref="Clear"/>.</summary>
    public int CountAll { get; private set; }
    public int CountInactive => _free.Count;
    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T element;
        if (_free.Count == 0)
        {
            element = _create();
            CountAll++;
        }
        else
        {
            element = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        _onGet?.Invoke(element);
        return element;
    }

    public PooledObject<T> Get(out T value) => new(value = Get(), this);

    public void Release(T element)
    {
        // Runs before the callback, so a rejected release leaves the element unchanged. The scan
        // takes time in proportion to the number of free elements.
        if (_collectionCheck && _free.Count > 0)
        {
            for (int i = 0; i < _free.Count; i++)
                if (ReferenceEquals(_free[i], element))
                    throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        }
        // Runs even for an element that finds the pool full, which is then destroyed instead of
        // kept.
        _onRelease?.Invoke(element);
        if (_free.Count < _maxSize) _free.Add(element);
        else _onDestroy?.Invoke(element);
    }

    public void Clear()
    {
        // Reaches the free elements only; the pool holds no reference to those handed out.
        if (_onDestroy != null)
            foreach (var e in _free) _onDestroy(e);
        _free.Clear();
        CountAll = 0;
    }
}
