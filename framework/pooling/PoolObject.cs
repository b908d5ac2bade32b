using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Pooling.Runtime;

/// <summary>A pool authored as a data asset; the pooling settings build it before the first scene.</summary>
public abstract class PoolObject : DataAsset
{
    /// <summary>Builds the asset's pool (the framework calls it at start-up).</summary>
    public abstract void Init();

    /// <summary>The class of the pooled component.</summary>
    public abstract Type? GetTargetType();

    private protected InvalidOperationException NotBuilt() =>
        new($"Pool asset '{Name}' is not built: list it in a container of the pooling settings.");
}

/// <summary>A pool asset over a typed template component.</summary>
public abstract class PoolObject<ComponentType> : PoolObject where ComponentType : Component
{
    [Authored] ComponentType? _elementPrefab;
    [Authored] PoolConfig _config = PoolConfig.Default;
    ComponentPool<ComponentType>? _pool;

    protected ComponentType? elementPrefab { get => _elementPrefab; set => _elementPrefab = value; }
    protected PoolConfig config { get => _config; set => _config = value; }

    /// <summary>The built pool; none before <see cref="Init"/>.</summary>
    public ComponentPool<ComponentType>? Pool => _pool;

    public override void Init()
    {
        if (!_elementPrefab.IsAlive()) throw new Exception("Pool element prefab is null!");
        var parent = PoolParentProvider.GetParent(_elementPrefab!.Name);
        _pool = new ComponentPool<ComponentType>(_elementPrefab, parent, _config);
    }

    public ComponentType Get() => (_pool ?? throw NotBuilt()).Get();

    public void Release(ComponentType element) => (_pool ?? throw NotBuilt()).Release(element);

    public override Type GetTargetType() => typeof(ComponentType);

    /// <summary>Sets the template and configuration (run-time set-up and tests).</summary>
    public void Setup(ComponentType? prefab, PoolConfig poolConfig)
    {
        _elementPrefab = prefab;
        _config = poolConfig;
    }
}

/// <summary>A pool asset of any component.</summary>
public class ComponentPoolObject : PoolObject<Component> { }

/// <summary>The pool assets of one list, built in array order.</summary>
public class PoolObjectsContainer : DataAsset
{
    [Authored] internal PoolObject?[] _poolObjects = Array.Empty<PoolObject?>();

    public IReadOnlyList<PoolObject?> PoolObjects => _poolObjects;

    public void SetPoolObjects(params PoolObject?[] poolObjects) => _poolObjects = poolObjects ?? Array.Empty<PoolObject?>();

    public void Init()
    {
        for (int i = 0; i < _poolObjects.Length; i++)
        {
            var p = _poolObjects[i];
            if (!p.IsAlive())
                throw new Exception(string.Format("PoolObject at index {0} of container '{1}' is null! Check your project settings.", i, Name));
            try { p!.Init(); }
            catch (Exception e)
            {
                // Say which asset broke: the error stops this container and the later ones.
                Log.Error($"Pool asset '{p!.Name}' at index {i} of container '{Name}' failed to build: {e.Message}", this);
                throw;
            }
        }
    }
}
