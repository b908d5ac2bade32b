using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>
/// Owns the model of the view hierarchy below it (the authored definition, or a clone made at the first frame so that
/// several instances of one panel keep separate values) and re-binds every view whose nearest binder it is.
/// </summary>
[ExecutionOrder(-100)]
public class DataModelBinder : Behaviour, IAuthoredCallbacks
{
    public delegate void ModelChangeCallback(DataModel? oldModel, DataModel? newModel);
    public delegate void ModelBindCallback(DataModel model, IReadOnlyList<IDataModelBindable> bindables);

    [Authored] DataModel? _modelDefinition;
    [Authored] bool _cloneDefinition;
    [Authored] DataModelBinder?[] _linkedBinders = [];
    // Earlier names of the two settings, still read from older content.
    [Authored] DataModel? _modelDefenition;
    [Authored] bool _cloneDefenition;

    DataModel? _currentModel;
    readonly List<IDataModelBindable> _bindablesCache = new();

    // Views this binder gave itself as binder at the last refresh, and the views already bound to the current model.
    readonly List<IDataModelBindable> _refreshed = new();
    readonly HashSet<IDataModelBindable> _boundToCurrent = new(ReferenceEqualityComparer.Instance);
    bool _firstFrameDone;
    bool _destroying;

    public event ModelChangeCallback? ModelChanged;
    public event ModelBindCallback? ModelBinded;

    /// <summary>Model which will be applied to all views below.</summary>
    public DataModel? ModelDefinition => _modelDefinition;

    /// <summary>Whether the definition is cloned at start instead of used as it is.</summary>
    public bool CloneDefinition => _cloneDefinition;

    /// <summary>Binders that always receive this binder's model.</summary>
    public DataModelBinder?[] LinkedBinders => _linkedBinders;

    /// <summary>For building in code and tests: sets the authored settings before the first frame.</summary>
    public void Configure(DataModel? definition, bool clone, params DataModelBinder?[] linked)
    {
        _modelDefinition = definition;
        _cloneDefinition = clone;
        _linkedBinders = linked ?? [];
    }

    /// <summary>The bound model; none until the first frame.</summary>
    public DataModel? CurrentModel
    {
        get => _currentModel;
        set => SetCurrentModel(value);
    }

    void SetCurrentModel(DataModel? value)
    {
        if (ReferenceEquals(value, _currentModel)) return;
        if (_modelDefinition == null) throw new Exception("Model defenition not defined");
        // A binder always shows a model once it has one: clearing it would leave the views pointing at stale members.
        if (value == null) throw new ArgumentNullException(nameof(value), $"The model of binder {this} cannot be cleared.");
        if (!value.ClonedFrom(_modelDefinition))
            throw new Exception(string.Format("{0} in not cloned from defenition model {1}", value, _modelDefinition));

        var oldModel = _currentModel;
        _currentModel = value;
        _boundToCurrent.Clear();
        Bind();

        var linked = _linkedBinders;
        if (linked != null)
            for (int i = 0; i < linked.Length; i++)
                if (linked[i].IsAlive()) linked[i]!.CurrentModel = value;

        ModelChanged?.Invoke(oldModel, value);
    }

    /// <summary>Re-binds every controlled view to the current model.</summary>
    public void Bind()
    {
        var model = _currentModel;
        if (model == null) return;
        // A view's callbacks may query this binder again, which reuses the list: walk a copy.
        var views = GetControlledBindables().ToArray();
        foreach (var view in views) BindView(model, view);
        ModelBinded?.Invoke(model, _bindablesCache);
    }

    void BindView(DataModel model, IDataModelBindable view)
    {
        view.BeforeModelBinded();
        model.Bind(BindingUtil.GetAllReferences(view));
        view.AfterModelBinded();
        _boundToCurrent.Add(view);
    }

    /// <summary>
    /// The views this binder controls: every view on its object and the active objects below (its own object first,
    /// then depth-first in hierarchy order), less those whose nearest binder is another one. The list is reused.
    /// </summary>
    public List<IDataModelBindable> GetControlledBindables()
    {
        var list = _bindablesCache;
        list.Clear();
        if (IsDestroyed) return list;
        SceneObject.GetComponentsInChildren(false, list);
        for (int i = list.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(NearestBinder(list[i]), this)) list.RemoveAt(i);
        return list;
    }

    /// <summary>The first binder on the view's own object or up its parents, whether active or not.</summary>
    internal static DataModelBinder? NearestBinder(IDataModelBindable view)
    {
        if (view is not Component c || !c.IsAlive() || c.SceneObject == null) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<DataModelBinder>();
            if (b != null && !b._destroying) return b;
        }
        return null;
    }

    /// <summary>
    /// Makes this binder the binder of every view it controls, clears it from views that have left its subtree, and
    /// binds views that joined after the first frame (instantiated, or enabled late) to the current model.
    /// </summary>
    public void Refresh()
    {
        var controlled = _destroying ? null : GetControlledBindables();

        // Views that left: destroyed, or no longer below this binder (inactive views still below keep it).
        for (int i = _refreshed.Count - 1; i >= 0; i--)
        {
            var view = _refreshed[i];
            if (controlled != null && controlled.Contains(view)) continue;
            bool left = view is not Component c || !c.IsAlive() || !ReferenceEquals(NearestBinder(view), this);
            if (!left) continue;
            if (ReferenceEquals(view.Binder, this)) view.Binder = null;
            _boundToCurrent.Remove(view);
            _refreshed.RemoveAt(i);
        }
        if (controlled == null) return;

        var views = controlled.ToArray();
        foreach (var view in views)
        {
            if (!ReferenceEquals(view.Binder, this))
            {
                // It may have been bound to another binder's model meanwhile.
                _boundToCurrent.Remove(view);
                view.Binder = this;
            }
            if (!_refreshed.Contains(view)) _refreshed.Add(view);
        }

        var model = _currentModel;
        if (model == null || !_firstFrameDone || !IsActiveAndEnabled) return;
        foreach (var view in views)
            if (!_boundToCurrent.Contains(view) && ReferenceEquals(view.Binder, this))
                BindView(model, view);
    }

    protected override void OnCreate()
    {
        // One binder per object: a second one could never be the nearest binder of anything.
        if (SceneObject.GetComponents<DataModelBinder>().Length > 1)
            Log.Error($"{SceneObject.Name} has more than one DataModelBinder; only the first controls its views.", this);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnStart()
    {
        _firstFrameDone = true;
        // A linking binder that started first has already given this one its model: that model stays.
        if (_currentModel != null) return;
        if (_cloneDefinition && _modelDefinition == null)
        {
            Log.Error($"Binder {this} is asked to clone its model definition but has none.", this);
            return;
        }
        var model = _cloneDefinition ? _modelDefinition!.Clone() : _modelDefinition;
        // With neither a definition nor a clone there is nothing to show, and assigning none is a no-op.
        CurrentModel = model;
    }

    protected override void OnDisable() => Refresh();

    protected override void OnDestroy()
    {
        _destroying = true;
        Refresh();
    }

    protected override void OnParentChanging() => Refresh();
    protected override void OnParentChanged() => Refresh();
    protected override void OnChildrenChanged() => Refresh();

    void IAuthoredCallbacks.OnBeforeSave()
    {
        _modelDefenition = _modelDefinition;
        _cloneDefenition = _cloneDefinition;
    }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        if (_modelDefinition == null && _modelDefenition != null) _modelDefinition = _modelDefenition;
        if (_cloneDefenition) _cloneDefinition = true;
        _modelDefenition = null;
        _cloneDefenition = false;
        _linkedBinders ??= [];
    }
}
