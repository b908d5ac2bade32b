namespace Game.Scripts.Runtime.Items;

/// <summary>
/// An equip slot that names an item by its identifier. The identifier is all a save keeps of it; the item is
/// found again in the catalogue at every load.
/// </summary>
[Serializable]
public abstract class RuntimeItem
{
    public delegate void ChangedCallback(RuntimeItem item, Item? previousItem, Item? newItem);

    /// <summary>The identifier of the item held, or null when empty.</summary>
    public string? ID;

    [field: NonSerialized] public event ChangedCallback? Changed;

    public abstract Item? GetItem();
    public abstract void SetItem(Item? item);
    public abstract bool Load(ItemsSave save);
    public abstract bool IsItemOfType<TItem>() where TItem : Item;
    public abstract Type GetItemType();

    /// <summary>Shows another item for now: listeners hear of it, nothing is stored.</summary>
    public void SetTempItem(Item? item) => RaiseChanged(GetItem(), item);

    /// <summary>Whether the slot's item class is <paramref name="type"/> or derives from it.</summary>
    public bool IsItemOfType(Type type) => type != null && type.IsAssignableFrom(GetItemType());

    /// <summary>Whether the slot can hold <paramref name="item"/>: it is of the slot's item class.</summary>
    public bool Accepts(Item? item) => item != null && GetItemType().IsInstanceOfType(item);

    protected void RaiseChanged(Item? previous, Item? now) => Changed?.Invoke(this, previous, now);

    public static implicit operator Item?(RuntimeItem? slot) => slot?.GetItem();

    public override string ToString() => $"{GetType().Name}({GetItem()?.Name ?? ID ?? "empty"})";
}

/// <summary>A slot for items of class <typeparamref name="T"/>.</summary>
[Serializable]
public class RuntimeItem<T> : RuntimeItem where T : Item
{
    [NonSerialized] T? _item;

    /// <summary>
    /// The resolved item (null when empty or not loaded). Writing another item stores it, takes its identifier and
    /// raises <see cref="RuntimeItem.Changed"/>; writing the one held does nothing.
    /// </summary>
    public T? Item
    {
        get => _item;
        set
        {
            if (ReferenceEquals(_item, value)) return;
            var previous = _item;
            _item = value;
            ID = value?.GUID;
            RaiseChanged(previous, value);
        }
    }

    public override Item? GetItem() => _item;

    /// <summary>Holds <paramref name="item"/> when it is a <typeparamref name="T"/>; anything else empties the slot.</summary>
    public override void SetItem(Item? item) => Item = item as T;

    public override Type GetItemType() => typeof(T);

    public override bool IsItemOfType<TItem>() => _item is TItem;

    /// <summary>Resolves the stored identifier in the catalogue; false (and the slot untouched) when it names no <typeparamref name="T"/>.</summary>
    public override bool Load(ItemsSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (!save.TryGetItem<Item>(ID, out var found) || found is not T item) return false;
        Item = item;
        return true;
    }
}
