/*
 * Starts the game on a temporary folder, changes equipment, opened items, money and keys, disposes
 * the host, then starts again on the same folder and reads everything back. Each run must be
 * disposed before the next step, because disposal writes the saves that the second start loads.
 */
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>What a player keeps between runs: the real game booted twice on one data folder.</summary>
public class PersistenceTests
{
    /// <summary>
    /// Steps ten frames after the start, so that the game is running before a test touches its
    /// saves.
    /// </summary>
    static EngineHost Start(string dataDir)
    {
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dataDir, "--seed", "1")).Start();
        host.Step(10);
        return host;
    }

    static PlayerPersistentDataInterface Player() => MetaKit.Player();

    [Fact]
    public void Quitting_and_starting_again_keeps_the_money_the_keys_and_the_items()
    {
        var dir = Directory.CreateTempSubdirectory("tf-keep-").FullName;
        try
        {
            var host = Start(dir);
            try
            {
                var items = Assets.Load<ItemsSave>("saves/items.asset.json");
                var inventory = Assets.Load<InventorySave>("saves/inventory.asset.json");
                // Confirms the starting weapon, so that finding gun_blaster after the restart
                // proves a change was kept.
                Assert.Equal("gun_default", inventory.Equipped.Weapon.Item!.Name);
                items.Items.Single(i => i!.Name == "gun_blaster")!.Equip(inventory);
                // Opened but not equipped: after the restart the glove must be among the opened
                // items while hand_default is still worn.
                items.Items.Single(i => i!.Name == "hand_glove")!.SetOpenedState(true);
                var player = Player();
                player.AllMoney.Value = 135;
                player.AllKeys.Value = 2;
            }
            finally { host.Dispose(); } // quitting writes the saves

            host = Start(dir);
            try
            {
                // Loaded again, so that the checks read the second run's assets and not objects
                // held from the first.
                var items = Assets.Load<ItemsSave>("saves/items.asset.json");
                var inventory = Assets.Load<InventorySave>("saves/inventory.asset.json");
                Assert.Equal("gun_blaster", inventory.Equipped.Weapon.Item!.Name);
                Assert.Equal("hand_default", inventory.Equipped.Hand.Item!.Name);
                Assert.Equal(new[] { "gun_default", "gun_blaster", "hand_default", "hand_glove" },
                    items.Items.Where(i => i!.GetOpenedState()).Select(i => i!.Name));
                var player = Player();
                Assert.Equal(135, player.AllMoney.Value);
                Assert.Equal(2, player.AllKeys.Value);
            }
            finally { host.Dispose(); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
