using System.Reflection;

namespace corvane.Tweening.Runtime;

/// <summary>What a module kind's pool reports.</summary>
public interface ITweenModulePool
{
    int CountAll { get; }
    int CountActive { get; }
    int CountInactive { get; }
}

/// <summary>
/// Base of every tween module kind. <typeparamref name="T"/> is the module class itself; each kind keeps one
/// pool of instances, and a released instance gets the kind's default configuration back.
/// </summary>
[Serializable]
public abstract class TweenModule<T> : ITweenModule where T : TweenModule<T>, new()
{
    static readonly ModulePool _pool = new();

    [NonSerialized] Tween? _tween;

    /// <summary>The tween the module is bound to; set by activation, cleared by disposal.</summary>
    protected Tween? Tween => _tween;

    protected TweenModule() { }

    /// <summary>The kind's pool (tests and tools).</summary>
    public static ITweenModulePool Pool => _pool;

    public abstract bool RelativeValues { get; }

    /// <summary>Captures the start values; <see cref="Tween"/> is set.</summary>
    protected abstract void Activate();

    public abstract void OnUpdate(float tweenProgress);

    public virtual void OnLoopCompleted() { }

    /// <summary>Copies the module's configuration fields onto <paramref name="to"/>.</summary>
    protected abstract void CopyValuesTo(T to);

    protected static T GetInstance() => _pool.Get();

    protected static void ReleaseInstance(T module) => _pool.Release(module);

    public void Activate(Tween tween)
    {
        _tween = tween;
        Activate();
    }

    /// <summary>Unbinds the module and gives it back to its kind's pool.</summary>
    public virtual void Dispose()
    {
        _tween = null;
        ReleaseInstance((T)this);
    }

    public ITweenModule Copy() => (ITweenModule)MemberwiseClone();

    public ITweenModule CopyPooled()
    {
        var instance = GetInstance();
        CopyValuesTo(instance);
        return instance;
    }

    /// <summary>
    /// The kind's pool: last released first out, at most 10000 idle, a duplicate release refused. Releasing
    /// copies the default instance's configuration back onto the module.
    /// </summary>
    public sealed class ModulePool : ITweenModulePool
    {
        readonly T _default;
        readonly TweenObjectPool<T> _innerPool;

        public ModulePool()
        {
            _default = new T();
            _innerPool = new TweenObjectPool<T>(static () => new T(), m => _default.CopyValuesTo(m), defaultCapacity: 10, maxSize: 10000);
        }

        public T Get() => _innerPool.Get();
        public void Release(T module) => _innerPool.Release(module);
        public int CountAll => _innerPool.CountAll;
        public int CountActive => _innerPool.CountActive;
        public int CountInactive => _innerPool.CountInactive;
    }
}

/// <summary>Marks an authored module field as meaningful only while a bool property of its module holds.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TweenModulePropertyAttribute : Attribute
{
    public string ConditionName { get; }
    public bool InverseCondition { get; }

    public TweenModulePropertyAttribute(string conditionName) : this(conditionName, false) { }

    public TweenModulePropertyAttribute(string conditionName, bool inverseCondition)
    {
        ConditionName = conditionName;
        InverseCondition = inverseCondition;
    }

    public readonly struct Context
    {
        public TweenModulePropertyAttribute Attribute { get; }
        public FieldInfo FieldInfo { get; }
        public MethodInfo ConditionGetMethod { get; }

        public Context(TweenModulePropertyAttribute attribute, FieldInfo fieldInfo, MethodInfo conditionGetMethod)
        {
            Attribute = attribute;
            FieldInfo = fieldInfo;
            ConditionGetMethod = conditionGetMethod;
        }

        public bool IsActive(ITweenModule module)
        {
            bool value = (bool)ConditionGetMethod.Invoke(module, null)!;
            return Attribute.InverseCondition ? !value : value;
        }
    }

    /// <summary>One context per marked instance field whose condition property exists; others are skipped.</summary>
    internal static IEnumerable<Context> GetherContexts(Type tweenModuleType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var field in tweenModuleType.GetFields(flags))
        {
            var attribute = field.GetCustomAttribute<TweenModulePropertyAttribute>();
            if (attribute == null) continue;
            var getter = FindProperty(tweenModuleType, attribute.ConditionName)?.GetGetMethod(true);
            if (getter == null || getter.ReturnType != typeof(bool)) continue;
            yield return new Context(attribute, field, getter);
        }
    }

    static PropertyInfo? FindProperty(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags);
            if (p != null) return p;
        }
        return null;
    }
}
