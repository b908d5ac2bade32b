using corvane.Saving.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Items;

/// <summary>The equipped weapon and hand, stored as the identifiers of their items.</summary>
public class InventorySave : Saveable<InventorySave.EquippedItems>
{
    /// <summary>The inventory save's payload: one slot per kind of item.</summary>
    [Serializable]
    public class EquippedItems
    {
        public RuntimeItem<WeaponItem> Weapon = new();
        public RuntimeItem<HandItem> Hand = new();

        public IEnumerable<RuntimeItem> EnumerateItems()
        {
            yield return Weapon;
            yield return Hand;
        }

        /// <summary>The slot that takes <paramref name="item"/> (the weapon slot for a weapon, the hand slot for a hand), or none with a warning.</summary>
        public RuntimeItem? GetFittingItem(Item? item)
        {
            foreach (var slot in EnumerateItems())
                if (slot.Accepts(item)) return slot;
            Log.Warning($"{item?.ToString() ?? "No item"} fits no inventory slot (a weapon or a hand is needed); nothing was equipped.", item);
            return null;
        }
    }

    [Authored] ItemsSave? _itemsSave;
    readonly SlotRestorer _restorer = new();

    static InventorySave() => ItemSaveTypes.Register();

    public InventorySave() => _file = new EquippedItems();

    public ItemsSave? ItemsSave { get => _itemsSave; set => _itemsSave = value; }

    /// <summary>The loaded payload.</summary>
    public EquippedItems Equipped => File ??= new EquippedItems();

    public override void LoadDefault() => Deserialize(new EquippedItems());

    public override void Deserialize(EquippedItems saveFileData)
    {
        var data = saveFileData ?? new EquippedItems();
        // A slot missing from a damaged or hand-edited file starts empty and is restored like any unresolved slot.
        data.Weapon ??= new RuntimeItem<WeaponItem>();
        data.Hand ??= new RuntimeItem<HandItem>();
        File = data;
        _restorer.Restore(this, _itemsSave, data.EnumerateItems());
    }
}
