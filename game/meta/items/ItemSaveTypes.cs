using corvane.Saving.Runtime;
using Game.Scripts.Runtime.ItemsOpening.Saving;

namespace Game.Scripts.Runtime.Items;

/// <summary>
/// The item payload classes under the names their files record: the game's classes keep their full names and
/// the game library's name, so the files stay readable by and from earlier builds of the game.
/// </summary>
public static class ItemSaveTypes
{
    static readonly object s_lock = new();
    static bool s_registered;

    public static string FileName(Type type)
    {
        if (!type.IsGenericType) return type.FullName!;
        var definition = type.GetGenericTypeDefinition().FullName!;
        var args = type.GetGenericArguments().Select(a => $"[{FileName(a)}, {SaveTypes.GameLibrary}]");
        return $"{definition}[{string.Join(",", args)}]";
    }

    public static void Register()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
            // Members may only name types registered before them.
            Add(typeof(ItemPersistentState));
            Add(typeof(RuntimeItem<WeaponItem>));
            Add(typeof(RuntimeItem<HandItem>));
            Add(typeof(InventorySave.EquippedItems));
            Add(typeof(ItemsOpeningSave.OpenableItem<WeaponItem>));
            Add(typeof(ItemsOpeningSave.Openings));
        }
    }

    static void Add(Type type) => SaveTypes.Register(type, FileName(type), SaveTypes.GameLibrary);
}
