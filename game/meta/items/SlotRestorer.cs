using corvane.Saving.Runtime;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Items;

/// <summary>Resolves the slots of a slot unit at each of its loads, restoring those that name nothing of their class.</summary>
sealed class SlotRestorer
{
    int _loads;

    public void Restore(SaveableBase unit, ItemsSave? itemsSave, IEnumerable<RuntimeItem> slots)
    {
        int loadsBefore = _loads++;
        if (itemsSave == null)
        {
            Log.Error($"{unit.Name} has no item catalogue; its slots stay unresolved.", unit);
            return;
        }
        var opened = new List<Item>();
        foreach (var slot in slots)
            if (slot.LoadOrRestore(itemsSave, true) is { } restored) opened.Add(restored);
        itemsSave.RestoredBeforeLoad(unit, loadsBefore, opened.ToArray());
    }
}
