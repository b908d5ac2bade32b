using Tetherfall.Engine;

namespace corvane.Pooling.Runtime;

/// <summary>A component pool that also records the elements it handed out, so they can all be returned at once.</summary>
public class ComponentRecordPool<T> : ComponentPool<T> where T : Component
{
    readonly List<T> _activeElements = new();

    public ComponentRecordPool(T objectSource, Transform? parent, PoolConfig config) : base(objectSource, parent, config) { }
    public ComponentRecordPool(T objectSource, Transform? parent) : base(objectSource, parent) { }

    /// <summary>The elements handed out and not yet returned, in hand-out order.</summary>
    public IReadOnlyList<T> ActiveElements => _activeElements;

    protected override void OnGetObject(T element)
    {
        _activeElements.Add(element);
        base.OnGetObject(element);
    }

    protected override void OnReleaseObject(T element)
    {
        _activeElements.Remove(element);
        base.OnReleaseObject(element);
    }

    protected override void DestroyObject(T element)
    {
        _activeElements.Remove(element);
        EngineObject.Destroy(element.SceneObject);
    }

    /// <summary>
    /// Returns every recorded element through a real release (hooks included), so later gets reuse them
    /// instead of cloning a new set each time a list is rebuilt.
    /// </summary>
    public void ReleaseAll()
    {
        var handedOut = _activeElements.ToArray();
        foreach (var e in handedOut)
        {
            if (e.IsAlive()) Release(e);
        }
        _activeElements.Clear();
    }

    /// <summary>Destroys the handed-out and the free elements.</summary>
    public override void Clear()
    {
        foreach (var e in _activeElements)
            if (e.IsAlive()) EngineObject.Destroy(e.SceneObject);
        _activeElements.Clear();
        base.Clear();
    }

    ~ComponentRecordPool()
    {
        if (_activeElements.Count == 0) return;
        // The collector's thread: the engine log queues the message for the main thread. Never throw from here.
        try { Log.Error(string.Format("Active elements in {0} were not released!", GetType().Name)); }
        catch { }
    }
}

public class ComponentRecordPool : ComponentRecordPool<Component>
{
    public ComponentRecordPool(Component objectSource, Transform? parent, PoolConfig config) : base(objectSource, parent, config) { }
    public ComponentRecordPool(Component objectSource, Transform? parent) : base(objectSource, parent) { }
}
