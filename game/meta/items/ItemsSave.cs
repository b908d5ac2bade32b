using corvane.Saving.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Items;

/// <summary>
/// The item catalogue and the save of every item's opened flag: one entry per catalogue item, keyed by its
/// identifier. Slots (the inventory, the unlock in progress) name items by that identifier and are resolved here.
/// </summary>
public class ItemsSave : AdaptableSave
{
    [Authored] Item?[] _items = [];
    Dictionary<string, Item>? _itemsDictionary;

    // Slot units whose restore opened items before this unit's load of the same pass; see RestoredBeforeLoad.
    readonly Dictionary<object, Item[]> _openedBeforeLoad = new(ReferenceEqualityComparer.Instance);
    int _loads;

    static ItemsSave() => ItemSaveTypes.Register();

    /// <summary>The catalogue in authored order.</summary>
    public IReadOnlyList<Item?> Items => _items;

    /// <summary>How many times this unit has loaded (from a file or with its defaults).</summary>
    public int LoadCount => _loads;

    public void SetItems(IEnumerable<Item?> items)
    {
        _items = items?.ToArray() ?? [];
        _itemsDictionary = null;
    }

    /// <summary>The catalogue by identifier, in catalogue order; a later item with a taken identifier is left out.</summary>
    public IReadOnlyDictionary<string, Item> ItemsDictionary => _itemsDictionary ??= BuildDictionary();

    Dictionary<string, Item> BuildDictionary()
    {
        var dictionary = new Dictionary<string, Item>(StringComparer.Ordinal);
        foreach (var item in _items)
        {
            if (item == null) continue;
            if (!dictionary.TryAdd(item.GUID, item)) Log.Error("Item with id " + item.GUID + " is already registered", item);
        }
        return dictionary;
    }

    public override bool Register(SaveSystem saveSystem)
    {
        _itemsDictionary = BuildDictionary();
        return base.Register(saveSystem);
    }

    public bool TryGetItem<T>(string? id, out T? item) where T : Item
    {
        item = null;
        if (string.IsNullOrEmpty(id) || !ItemsDictionary.TryGetValue(id, out var found) || found is not T typed) return false;
        item = typed;
        return true;
    }

    /// <summary>The first catalogue item that is an <paramref name="itemType"/>, or none.</summary>
    public Item? Query(Type itemType) => QueryAll(itemType).FirstOrDefault();

    public T? Query<T>() where T : Item => QueryAll<T>().FirstOrDefault();

    /// <summary>Every catalogue item that is an <paramref name="itemType"/>, in catalogue order.</summary>
    public IEnumerable<Item> QueryAll(Type itemType)
    {
        foreach (var item in ItemsDictionary.Values)
            if (itemType.IsInstanceOfType(item)) yield return item;
    }

    public IEnumerable<T> QueryAll<T>() where T : Item
    {
        foreach (var item in ItemsDictionary.Values)
            if (item is T typed) yield return typed;
    }

    public override void LoadDefault() => Deserialize(Array.Empty<Entry>());

    public override Entry[] Serialize()
    {
        _runtimeData.Clear();
        foreach (var (id, item) in ItemsDictionary) _runtimeData.Add(id, item.GetPersistentState());
        return _runtimeData.ToSave();
    }

    public override string StoredRoot => DescribeEntries("item states", ItemsDictionary.Keys);

    public override void Deserialize(Entry[] saveFileData)
    {
        var entries = saveFileData ?? Array.Empty<Entry>();
        // A file of another unit (model states, plain values, or none of our items) is not this catalogue's.
        if (entries.Length > 0 && !entries.Any(e => e.value is ItemPersistentState))
            throw SaveFormatException.WrongRoot(DescribeEntries(entries));
        RejectForeignKeys(entries, ItemsDictionary.Keys);
        File = entries;
        FillRuntimeData(entries);
        foreach (var item in ItemsDictionary.Values) LoadItem(item);
        _loads++;
        // Slots restored before this load (a save list in another order) keep the items their restore opened.
        foreach (var opened in _openedBeforeLoad.Values)
            foreach (var item in opened) item.SetOpenedState(true);
        _openedBeforeLoad.Clear();
    }

    /// <summary>
    /// Every entry by its key. What a hand-edited or damaged file may hold beside the item states (an entry without
    /// a key, a key given twice, a value of another kind) is left out with a warning, so every other item keeps its flag.
    /// </summary>
    void FillRuntimeData(Entry[] entries)
    {
        _runtimeData.Clear();
        List<string>? skipped = null;
        foreach (var e in entries)
        {
            if (e.key == null) (skipped ??= new()).Add("an entry without a key");
            else if (e.value is not ItemPersistentState) (skipped ??= new()).Add($"'{e.key}' (a {e.value?.GetType().Name ?? "null"}, not an item state)");
            else if (!_runtimeData.TryAdd(e.key, e.value)) (skipped ??= new()).Add($"'{e.key}' given again");
        }
        if (skipped != null)
            Log.Warning($"The item save {ID} left out {string.Join(", ", skipped)}; those items keep their saved or closed state.", this);
    }

    /// <summary>Gives an item the state its entry holds, or closed when it has none.</summary>
    public void LoadItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var state = _runtimeData.TryGetValue(item.GUID, out var value) && value is ItemPersistentState s ? s : ItemPersistentState.Default;
        item.SetPersistentState(state);
    }

    /// <summary>
    /// Called by a slot unit at each of its loads with what its restore opened. Each load pass loads every unit
    /// once; when this unit has loaded no more often than the slot unit had before this load, its load of this pass
    /// is still to come and would close those items again (its file, or a fresh game's defaults, know nothing of the
    /// restore). They are then opened again right after it, so either order of the save list ends the same.
    /// </summary>
    internal void RestoredBeforeLoad(object slotUnit, int slotLoadsBefore, Item[] opened)
    {
        if (opened.Length > 0 && SaveSystem != null && _loads <= slotLoadsBefore) _openedBeforeLoad[slotUnit] = opened;
        else _openedBeforeLoad.Remove(slotUnit);
    }
}
