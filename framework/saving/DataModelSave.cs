using corvane.MVVM.Runtime;
using Tetherfall.Engine.Content;

namespace corvane.Saving.Runtime;

/// <summary>A unit that stores the state of data models, keyed by each model's identifier.</summary>
public class DataModelSave : AdaptableSave
{
    [Authored] protected List<DataModel> _models = new();
    // Older content named the list this way; it is folded into _models after load.
    [Authored] List<DataModel>? _editorModels;

    static DataModelSave() =>
        SaveTypes.Register(typeof(DataModel.MemberSave), "corvane.MVVM.Runtime.DataModel+MemberSave", SaveTypes.MvvmLibrary);

    public IList<DataModel> Models => _models;

    protected override void OnEnable()
    {
        if (_editorModels is { Count: > 0 } && _models.Count == 0) _models.AddRange(_editorModels);
        _editorModels = null;
    }

    public override void LoadDefault() => Deserialize(Array.Empty<Entry>());

    public override Entry[] Serialize()
    {
        _runtimeData.Clear();
        foreach (var model in _models)
            if (model != null) _runtimeData.Add(model.GUID, model.GetState());
        return _runtimeData.ToSave();
    }

    public override void Deserialize(Entry[] saveFileData)
    {
        var entries = saveFileData ?? Array.Empty<Entry>();
        var data = new RuntimeData();
        data.FromSave(entries);
        // Check every record before touching any model, so a damaged file changes nothing.
        foreach (var model in _models)
            if (model != null && data.TryGetValue(model.GUID, out var value) && value is not DataModel.MemberSave[])
                throw new SaveFormatException($"the state of model {model.GUID} is a {value?.GetType().Name ?? "null"}, not member records");
        File = entries;
        _runtimeData.FromSave(entries);
        foreach (var model in _models)
        {
            if (model == null) continue;
            if (_runtimeData.TryGetValue(model.GUID, out var value)) model.SetState((DataModel.MemberSave[])value!);
            else model.SetDefaultState();
        }
    }
}
