namespace corvane.Tweening.Runtime;

/// <summary>
/// A last-in first-out pool for the tweening package: the most recently released instance is handed out
/// first, a release runs the release action, a duplicate release is refused in constant time, and at most
/// <c>maxSize</c> idle instances are kept.
/// </summary>
internal sealed class TweenObjectPool<T> where T : class
{
    readonly Stack<T> _free;
    readonly HashSet<T> _idle;
    readonly Func<T> _create;
    readonly Action<T>? _onRelease;
    readonly int _maxSize;

    public TweenObjectPool(Func<T> create, Action<T>? onRelease = null, int defaultCapacity = 10, int maxSize = 10000)
    {
        _create = create;
        _onRelease = onRelease;
        _maxSize = maxSize;
        _free = new Stack<T>(defaultCapacity);
        _idle = new HashSet<T>(defaultCapacity, ReferenceEqualityComparer.Instance);
    }

    public int CountAll { get; private set; }
    public int CountInactive => _free.Count;
    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        if (_free.TryPop(out var item))
        {
            _idle.Remove(item);
            return item;
        }
        CountAll++;
        return _create();
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_idle.Contains(item))
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        _onRelease?.Invoke(item);
        if (_free.Count < _maxSize)
        {
            _free.Push(item);
            _idle.Add(item);
        }
    }
}

/// <summary>Shared pool of lists: lists come out empty and go back emptied.</summary>
internal static class TweenListPool<T>
{
    static readonly TweenObjectPool<List<T>> s_pool = new(() => new List<T>(4), static l => l.Clear());

    public static List<T> Get() => s_pool.Get();
    public static void Release(List<T> list) => s_pool.Release(list);
}
