using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Components.Runtime;

/// <summary>
/// A singleton keyed by a shared component-valued data-model property: the first one created takes the property,
/// later ones destroy their whole object.
/// </summary>
public class ModularSingleton : Behaviour
{
    [Authored] bool _persistent;
    [Authored] Property<Component> _identifier = new();
    [Authored] AuthoredEvent _onInitialize = new();

    public bool Persistent { get => _persistent; set => _persistent = value; }
    public Property<Component> Identifier => _identifier;
    public AuthoredEvent OnInitialize => _onInitialize;

    protected override void OnCreate()
    {
        if (_identifier == null || !_identifier.HasReference)
        {
            Log.Error($"ModularSingleton on '{SceneObject.Name}' names no identifier property; it registers nothing.", this);
            return;
        }
        if (_identifier.Value.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }
        _identifier.Value = this;
        if (_persistent) SceneObject.KeepAcrossScenes();
        _onInitialize.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_identifier != null && _identifier.HasReference && ReferenceEquals(_identifier.Value, this))
            _identifier.Value = null!;
    }
}

/// <summary>A scene singleton of type <typeparamref name="T"/>: a second one destroys its whole object.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    public static T? instance { get; private set; }

    public static bool IsOnScene => instance.IsAlive();

    [Authored] protected bool persistent;

    protected override void OnCreate() => RegisterInstance();

    protected override void OnDestroy() => ReleaseInstance();

    /// <summary>Registers this component unless a live instance exists, in which case its object is destroyed.</summary>
    protected bool RegisterInstance()
    {
        if (instance.IsAlive())
        {
            Destroy(SceneObject);
            return false;
        }
        instance = (T)this;
        if (persistent) SceneObject.KeepAcrossScenes();
        return true;
    }

    protected bool ReleaseInstance()
    {
        if (!ReferenceEquals(instance, this)) return false;
        instance = null;
        return true;
    }
}
