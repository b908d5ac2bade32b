using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Pooling.Runtime;

/// <summary>A pool asset whose target component type is stored by name.</summary>
public class UniversalPoolObject : PoolObject, IAuthoredCallbacks
{
    [Authored, TypeConstraint(typeof(Component)), ShowTypeChangeWarning]
    SerializableType _serializedTargetType = SerializableType.ComponentType;
    [Authored] Component? _elementPrefab;
    [Authored] PoolConfig _config = new(10, 10000, true, true);
    Type? _targetType;
    ComponentPool? _pool;

    public ComponentPool? Pool => _pool;

    /// <summary>Sets the stored target type, template and configuration (run-time set-up and tests).</summary>
    public void Setup(SerializableType targetType, Component? prefab, PoolConfig config)
    {
        _serializedTargetType = targetType ?? throw new ArgumentNullException(nameof(targetType));
        _elementPrefab = prefab;
        _config = config;
        _targetType = _serializedTargetType.Get();
    }

    public override void Init()
    {
        if (!_elementPrefab.IsAlive()) throw new Exception("Pool element prefab is null!");
        _targetType = _serializedTargetType?.Get();
        if (_targetType == null)
            throw new Exception(string.Format("Pool target type not found. Serialized type data: {0}", _serializedTargetType));
        // A template referenced as a whole stands for its root's transform: pool the target component on it instead.
        if (!_targetType.IsInstanceOfType(_elementPrefab) && _elementPrefab!.SceneObject.GetComponent(_targetType) is { } onTemplate)
            _elementPrefab = onTemplate;
        if (!_targetType.IsInstanceOfType(_elementPrefab))
            Log.Error($"Pool asset '{Name}': its template '{_elementPrefab!.Name}' is a {_elementPrefab.GetType().FullName}, not a {_targetType.FullName}; gets from it will fail.", this);
        _pool = new ComponentPool(_elementPrefab!, PoolParentProvider.GetParent(_elementPrefab!.Name), _config);
    }

    public override Type? GetTargetType() => _serializedTargetType?.Get();

    // A requested type is served when the pool's elements are of it: the target type is T or derives from T.
    void CheckRequested<T>()
    {
        if (_targetType == null || !typeof(T).IsAssignableFrom(_targetType))
            throw new Exception(string.Format("Invalid requested type {0}. Pool target type is {1}.", typeof(T).FullName, _targetType?.FullName));
    }

    public T? Get<T>() where T : Component
    {
        var pool = _pool ?? throw NotBuilt();
        CheckRequested<T>();
        var element = pool.Get();
        if (element is T t) return t;
        // A template of the wrong class: hand the element back rather than leak it.
        pool.Release(element);
        Log.Error($"Pool asset '{Name}' made a {element.GetType().FullName}, not a {typeof(T).FullName}.", this);
        return null;
    }

    public void Release<T>(T element) where T : Component
    {
        var pool = _pool ?? throw NotBuilt();
        CheckRequested<T>();
        pool.Release(element);
    }

    void IAuthoredCallbacks.OnAfterLoad() => _targetType = _serializedTargetType?.Get();
    void IAuthoredCallbacks.OnBeforeSave() { }
}

public interface IPoolObjectReference
{
    bool IsInvalid { get; }
}

/// <summary>An authored reference to a pool asset, through which components of class T are got and released.</summary>
[Serializable]
public struct PoolObjectReference<T> : IPoolObjectReference, IAuthoredCallbacks where T : Component
{
    [Authored] UniversalPoolObject? _pool;
    [NonSerialized] bool _isInvalid;

    public PoolObjectReference(UniversalPoolObject? pool)
    {
        _pool = pool;
        _isInvalid = false;
        Validate();
    }

    public readonly UniversalPoolObject? PoolAsset => _pool;

    /// <summary>For authoring checks only; it does not gate Get or Release.</summary>
    public readonly bool IsInvalid => _isInvalid;

    public readonly T? Get() => (_pool ?? throw NoPool()).Get<T>();

    public readonly void Release(T obj) => (_pool ?? throw NoPool()).Release(obj);

    readonly InvalidOperationException NoPool() => new($"The pool reference for {typeof(T).FullName} has no pool asset.");

    /// <summary>True when there is no pool type, or the pool's elements are not of <paramref name="targetType"/>.</summary>
    public static bool GetIsInvalid(Type? poolType, Type targetType) => poolType == null || !targetType.IsAssignableFrom(poolType);

    // A reference without a pool asset cannot serve anything, so it counts as invalid.
    void Validate() => _isInvalid = _pool == null || GetIsInvalid(_pool.GetTargetType(), typeof(T));

    void IAuthoredCallbacks.OnBeforeSave() => Validate();
    void IAuthoredCallbacks.OnAfterLoad() => Validate();
}
