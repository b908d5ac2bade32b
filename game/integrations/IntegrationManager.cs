using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>A service integration below an <see cref="IntegrationManager"/>, which hands it <see cref="Init"/>.</summary>
public abstract class IntegrationInstance : Behaviour
{
    /// <summary>Called once by the manager above it when the manager is created; must not rely on the published instance.</summary>
    public abstract void Init(IntegrationManager root);
}

/// <summary>
/// An integration that publishes itself as the single instance of its type when its component is created. A
/// later one of the same type replaces an earlier one; a destroyed one counts as none.
/// </summary>
public abstract class IntegrationInstance<T> : IntegrationInstance where T : IntegrationInstance<T>
{
    static T? s_instance;

    /// <summary>The last created integration of this type that is still alive, or none.</summary>
    public static T? Instance => s_instance.IsAlive() ? s_instance : null;

    protected override void OnCreate() => s_instance = (T)this;
}

/// <summary>
/// The root of the game's service integrations. When created it collects the active integrations on its object and
/// below it, in hierarchy order, and initialises each; it gives them the current level number and a log line.
/// </summary>
public sealed class IntegrationManager : Behaviour
{
    [Authored] Property<int> _levelNumber = new();
    readonly List<IntegrationInstance> _instances = new();

    /// <summary>The current level number, 0 when no level-number property is set.</summary>
    public int LevelNumber => _levelNumber?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>The integrations found when the manager was created, in the order they were initialised.</summary>
    public IReadOnlyList<IntegrationInstance> Instances => _instances;

    protected override void OnCreate()
    {
        _instances.Clear();
        // Integrations on inactive objects are neither collected nor initialised.
        SceneObject.GetComponentsInChildren(false, _instances);
        foreach (var integration in _instances)
        {
            // One broken integration must not leave the others (ads, analytics) uninitialised.
            try { integration.Init(this); }
            catch (Exception e) { Tetherfall.Engine.Log.Exception(e, integration); }
        }
    }

    /// <summary>The first integration found that is a <typeparamref name="T"/>.</summary>
    public bool GetIntegration<T>(out T? integration) where T : class
    {
        integration = _instances.OfType<T>().FirstOrDefault();
        return integration != null;
    }

    /// <summary>Writes a line of the integrations to the log as information.</summary>
    public static void Log(string message) => Tetherfall.Engine.Log.Info(message);
}

/// <summary>
/// Keeps the level number as the player sees it, counted from 1, in a property of its own: the scene manager's current
/// level number counts the levels completed before this one.
/// </summary>
public sealed class DisplayedLevelNumber : Behaviour
{
    [Authored] Property<int> _source = new();
    [Authored] Property<int> _target = new();
    [Authored] int _offset = 1;
    DataModelProperty<int>? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = _source?.GetMember() as DataModelProperty<int>;
        if (_subscribed == null || _target?.GetMember() is not DataModelProperty<int>)
        {
            Tetherfall.Engine.Log.Error($"DisplayedLevelNumber on '{SceneObject.Name}' needs a source and a target level number.", this);
            _subscribed = null;
            return;
        }
        _subscribed.ValueChanged += OnSourceChanged;
        Apply(_subscribed.Value);
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.ValueChanged -= OnSourceChanged;
        _subscribed = null;
    }

    void OnSourceChanged(int oldValue, int newValue) => Apply(newValue);

    void Apply(int value) => _target.Value = value + _offset;
}
