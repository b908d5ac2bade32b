/*
 * Boots the game twice on one temporary data directory to check which hand and gun the player
 * carries. The first run changes the equipment through items and the inventory save, stepping the
 * host after each change before reading what is mounted. The second run shows what was stored.
 */
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>The player's weapon controller mounts what the inventory holds and follows its changes.</summary>
public class EquipTests
{
    /// <summary>
    /// The same directory has to be passed for a restart to find the earlier state. The ten steps
    /// let the scene come up before the player is looked for.
    /// </summary>
    static EngineHost Start(string dir)
    {
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/range.scene.json")).Start();
        host.Step(10);
        return host;
    }

    static PlayerWeaponController Controller => SceneObject.Find("Player")!.GetComponent<PlayerWeaponController>()!;
    static string Mounted => $"{Controller.CurrentHand!.ItemSource.Name} + {Controller.CurrentGun!.ItemComponent!.ItemSource.Name}";
    /// <summary>
    /// Single throws when the name is missing or appears twice, so a misspelt item stops the test
    /// here.
    /// </summary>
    static Item ItemNamed(string name) => Assets.Load<ItemsSave>("saves/items.asset.json").Items.Single(i => i!.Name == name)!;

    [Fact]
    public void The_controller_mounts_the_equipped_items_follows_equips_and_tries_and_mounts_them_again_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-equip-").FullName;
        try
        {
            var host = Start(dir);
            var errors = new List<string>();
            Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) errors.Add(t); };
            try
            {
                Assert.Equal("hand_default + gun_default", Mounted);
                var inventory = Assets.Load<InventorySave>("saves/inventory.asset.json");
                ItemNamed("gun_cannon").Equip(inventory);
                host.Step(2);
                Assert.Equal("hand_default + gun_cannon", Mounted);
                ItemNamed("hand_robot").Equip(inventory);
                host.Step(2);
                Assert.Equal("hand_robot + gun_cannon", Mounted); // a new hand takes the equipped weapon
                ItemNamed("gun_harpoon").TempEquip(inventory);
                host.Step(2);
                Assert.Equal("hand_robot + gun_harpoon", Mounted); // shown for a try, not stored
                // The try changes what is mounted while the equipped weapon stays the cannon,
                // which is what the restart must bring back.
                Assert.Equal("gun_cannon", inventory.Equipped.Weapon.ID);
                // Inactive children are searched too, so an old hand that was merely hidden would
                // be counted.
                Assert.Single(SceneObject.Find("Player")!.GetComponentsInChildren<HandItemComponent>(true));
                Assert.Empty(errors);
            }
            finally { host.Dispose(); }

            // The first host is disposed before the second starts on the same directory, which is
            // deleted only after both are gone.
            host = Start(dir);
            try { Assert.Equal("hand_robot + gun_cannon", Mounted); }
            finally { host.Dispose(); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
