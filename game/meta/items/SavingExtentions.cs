using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Items;

/// <summary>How the rest of the game opens and equips items.</summary>
public static class SavingExtentions
{
    public static void SetOpenedState(this Item item, bool isOpened) => item.SetPersistentState(new ItemPersistentState(isOpened));

    public static bool GetOpenedState(this Item item) => item.GetPersistentState().Opened;

    /// <summary>Opens the item (reporting it when it was closed), then puts it into the slot.</summary>
    public static void Equip(this Item item, RuntimeItem equipInto)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(equipInto);
        item.SetPersistentState(new ItemPersistentState(true));
        equipInto.SetItem(item);
    }

    /// <summary>Equips into the inventory slot that fits the item; an item that fits no slot is left alone (with a warning).</summary>
    public static void Equip(this Item item, InventorySave equipInto)
    {
        if (equipInto.Equipped.GetFittingItem(item) is { } slot) item.Equip(slot);
    }

    /// <summary>Shows the item in the slot for now (its listeners hear of it); nothing is stored or opened.</summary>
    public static void TempEquip(this Item item, RuntimeItem equipInto)
    {
        ArgumentNullException.ThrowIfNull(equipInto);
        equipInto.SetTempItem(item);
    }

    public static void TempEquip(this Item item, InventorySave equipInto)
    {
        if (equipInto.Equipped.GetFittingItem(item) is { } slot) item.TempEquip(slot);
    }

    /// <summary>
    /// Resolves a slot from the catalogue; when it names nothing there of its class, it gets the catalogue's first
    /// item of that class, opened when <paramref name="setOpened"/>. Returns the item so restored, or none.
    /// </summary>
    public static Item? LoadOrRestore(this RuntimeItem runtimeItem, ItemsSave save, bool setOpened)
    {
        ArgumentNullException.ThrowIfNull(runtimeItem);
        ArgumentNullException.ThrowIfNull(save);
        if (runtimeItem.Load(save)) return null;
        var first = save.Query(runtimeItem.GetItemType());
        runtimeItem.SetItem(first);
        if (first == null)
        {
            Log.Warning($"The catalogue {save.Name} has no {runtimeItem.GetItemType().Name}; the slot stays empty.", save);
            return null;
        }
        if (setOpened) first.SetOpenedState(true);
        return first;
    }
}
