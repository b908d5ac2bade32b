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

    public override string StoredRoot => DescribeEntries("model states", Guids());

    IEnumerable<string> Guids() => _models.Where(m => m != null).Select(m => m.GUID);

    public override void Deserialize(Entry[] saveFileData)
    {
        var entries = saveFileData ?? Array.Empty<Entry>();
        // Check every record before touching any model, so a damaged or foreign file changes nothing: every value
        // is a model's member records, and at least one key is a model of this unit.
        if (!entries.All(e => e.value is DataModel.MemberSave[])) throw SaveFormatException.WrongRoot(DescribeEntries(entries));
        RejectForeignKeys(entries, Guids());
        var data = new RuntimeData();
        data.FromSave(entries);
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
