using corvane.Saving.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>Items made in code, and the real save units of the content with a save system over the host's data folder.</summary>
static class MetaKit
{
    public static T Make<T>(string id) where T : Item, new()
    {
        var item = DataAsset.Create<T>(id);
        item.SetGuid(id);
        return item;
    }

    /// <summary>The player data model of the content, as the game reads it.</summary>
    public static corvane.MVVM.Runtime.PlayerPersistentDataInterface Player() =>
        new(Assets.Load<corvane.MVVM.Runtime.DataModel>("models/PlayerPersistentData.asset.json"));

    public static ItemsSave ItemsUnit => Assets.Load<ItemsSave>("saves/items.asset.json");
    public static InventorySave InventoryUnit => Assets.Load<InventorySave>("saves/inventory.asset.json");
    public static ItemsOpeningSave OpeningUnit => Assets.Load<ItemsOpeningSave>("saves/items_opening.asset.json");

    /// <summary>A save system with the given units in this order (the real ones by default), started: registered and loaded.</summary>
    public static SaveSystem StartSaves(params SaveableBase[] units)
    {
        var system = DataAsset.Create<SaveSystem>("SaveSystem");
        system.Configure(units.Length > 0 ? units : [ItemsUnit, InventoryUnit, OpeningUnit]);
        system.Init();
        return system;
    }

    public static string SaveDir(string dataDir) => Path.Combine(dataDir, "saves", "save");
    public static string FileOf(string dataDir, string id) => Path.Combine(SaveDir(dataDir), id + ".save");

    public static void Write(string dataDir, string id, object payload)
    {
        Directory.CreateDirectory(SaveDir(dataDir));
        File.WriteAllBytes(FileOf(dataDir, id), SaveTypes.Encode(payload));
    }
}
