using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>
/// Base of the generated typed accessors: holds a model and points one member reference per member at it,
/// each found by the hash of the member's identifier.
/// </summary>
[Serializable]
public abstract class DataModelInterface : IAuthoredCallbacks
{
    [Authored] DataModel? _model;

    /// <summary>For the content loader: the references are resolved after the fields are read.</summary>
    protected DataModelInterface() { }

    /// <summary>Called by generated constructors after their own (empty) references exist.</summary>
    protected DataModelInterface(DataModel? model)
    {
        _model = model;
        CacheMembers();
    }

    public DataModel? Model
    {
        get => _model;
        set
        {
            _model = value;
            CacheMembers();
        }
    }

    protected internal abstract string GetSourceGUID();

    protected internal abstract void CacheMembers();

    void IAuthoredCallbacks.OnBeforeSave() => CacheMembers();

    // Content files name only the model; the references are found from it once the fields are read.
    void IAuthoredCallbacks.OnAfterLoad() => CacheMembers();

    protected void CacheMember<TRef>([System.Diagnostics.CodeAnalysis.AllowNull, System.Diagnostics.CodeAnalysis.NotNull] ref TRef field, int guidHash) where TRef : DataModelMemberReference, new()
    {
        field ??= new TRef();
        if (!_model.IsAlive())
        {
            field.Reference = null;
            return;
        }
        if (!_model!.TryGetMember(guidHash, out var member))
            Log.Error($"<b>DataModelInterface</b>: Can't restore reference to member with guid hash {guidHash} ({field})");
        field.Reference = member;
    }
}
