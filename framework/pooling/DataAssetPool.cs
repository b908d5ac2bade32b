/*
 * Pools data assets on top of EngineObjectPool, which supplies the hooks and the storage. The
 * constructor used decides how an empty pool makes an element: without a template it creates a
 * default instance, with one it clones.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Pooling.Runtime;

/// <summary>A pool of data assets: fresh default instances, or clones of a template.</summary>
public class DataAssetPool<T> : EngineObjectPool<T> where T : DataAsset
{
    protected readonly bool _createClearObject;

    public DataAssetPool(PoolConfig config) : base(null, config) => _createClearObject = true;
    public DataAssetPool() : this(PoolConfig.Default) { }
    public DataAssetPool(T objectSource, PoolConfig config) : base(objectSource, config) => _createClearObject = false;
    public DataAssetPool(T objectSource) : this(objectSource, PoolConfig.Default) { }

    /// <summary>
    /// Tests the flag, not the template: a null template passed in by mistake reaches the base
    /// method and throws there.
    /// </summary>
    protected override T CreateObject() => _createClearObject ? (T)DataAsset.Create(typeof(T)) : base.CreateObject();
}

public class DataAssetPool : DataAssetPool<DataAsset>
{
    public DataAssetPool(PoolConfig config) : base(config) { }
    public DataAssetPool() { }
    public DataAssetPool(DataAsset objectSource, PoolConfig config) : base(objectSource, config) { }
    public DataAssetPool(DataAsset objectSource) : base(objectSource) { }
}

/// <summary>One shared data-asset pool per asset class.</summary>
public static class GenericDataAssetPool<T> where T : DataAsset
{
    /// <summary>
    /// Each T has its own pool, so an asset must be released through the same T it was got with.
    /// </summary>
    static readonly DataAssetPool<T> _pool = new();

    public static T Get() => _pool.Get();
    public static PooledObject<T> Get(out T value) => _pool.Get(out value);
    public static void Release(T toRelease) => _pool.Release(toRelease);
}
