/*
 * Runs the item, inventory and unlock saves together through the save system and checks both the
 * objects they restore and the bytes they leave on disk. The three units come from MetaKit and
 * work on the data folder of the test's host. Tests of damaged or outdated data write their files
 * first and call StartSaves afterwards, since that call loads what is there. The units depend on
 * one another: a slot stores only an identifier, which is looked up in the catalogue, and
 * restoring a default also opens that item.
 */
using System.Formats.Nrbf;
using corvane.MVVM.Runtime;
using corvane.Saving.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>The item save, the inventory save and the unlock save on a data folder, with the real catalogue.</summary>
public class ItemSavesTests
{
    /// <summary>
    /// These strings are compared whole with the type names recorded in the files, so spacing and
    /// version text matter. The two below add the generic argument in the double brackets that a
    /// full type name uses.
    /// </summary>
    const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    const string WeaponArg = "[[Game.Scripts.Runtime.Items.WeaponItem, " + Library + "]]";
    const string HandArg = "[[Game.Scripts.Runtime.Items.HandItem, " + Library + "]]";

    /// <summary>
    /// Names come in catalogue order, weapons before hands, so the comparisons below also depend on
    /// that order.
    /// </summary>
    static string[] Opened(ItemsSave save) => save.Items.Where(i => i!.GetOpenedState()).Select(i => i!.Name).ToArray();

    /// <summary>
    /// The three orders are rotations of one another, so each save is loaded first, second and last
    /// once.
    /// </summary>
    [Theory]
    [InlineData("items, inventory, opening")]
    [InlineData("inventory, opening, items")]
    [InlineData("opening, items, inventory")]
    public void A_fresh_game_equips_and_opens_the_first_weapon_and_hand_whatever_the_order_of_the_save_list(string order)
    {
        using var host = new CharacterTestHost();
        // The cast in the first arm gives the switch its common type; the arms are otherwise three
        // different classes.
        var units = order.Split(", ").Select(n => n switch
        {
            "items" => (SaveableBase)MetaKit.ItemsUnit,
            "inventory" => MetaKit.InventoryUnit,
            _ => MetaKit.OpeningUnit,
        }).ToArray();
        MetaKit.StartSaves(units);
        var inventory = MetaKit.InventoryUnit;
        Assert.Equal("gun_default", inventory.Equipped.Weapon.Item!.Name);
        Assert.Equal("hand_default", inventory.Equipped.Hand.Item!.Name);
        // The unlock slot falls back to the first weapon just as the equipped slot does, even
        // though that weapon is already open.
        Assert.Equal("gun_default", MetaKit.OpeningUnit.Opening.Weapon.RuntimeItem.Item!.Name);
        Assert.Equal(new[] { "gun_default", "hand_default" }, Opened(MetaKit.ItemsUnit));
        Assert.Empty(host.Errors);

        // The same after a second pass (the save folder changed back and forth), and once more from the files.
        var system = MetaKit.ItemsUnit.SaveSystem!;
        system.LoadAll();
        Assert.Equal(new[] { "gun_default", "hand_default" }, Opened(MetaKit.ItemsUnit));
        system.SaveAll();
        system.LoadAll();
        Assert.Equal(new[] { "gun_default", "hand_default" }, Opened(MetaKit.ItemsUnit));
    }

    [Fact]
    public void Saved_items_come_back_and_a_list_in_another_order_does_not_open_what_is_closed()
    {
        using var host = new CharacterTestHost();
        var saves = MetaKit.StartSaves();
        var items = MetaKit.ItemsUnit;
        var cannon = items.Items.Single(i => i!.Name == "gun_cannon")!;
        var robot = items.Items.Single(i => i!.Name == "hand_robot")!;
        // Equipping also opens the item, so the cannon and the robot hand are expected among the
        // opened ones after the load.
        cannon.Equip(MetaKit.InventoryUnit);
        robot.Equip(MetaKit.InventoryUnit);
        // Setting the slot directly, unlike Equip, leaves the needler closed.
        MetaKit.OpeningUnit.Opening.Weapon.RuntimeItem.SetItem(items.Items.Single(i => i!.Name == "gun_needler"));
        MetaKit.OpeningUnit.Opening.Weapon.Progress = 0.5f;
        saves.SaveAll();

        // Memory is spoilt after the save, so what the checks find can only have come from the
        // files.
        foreach (var i in items.Items) i!.SetOpenedState(false);
        MetaKit.InventoryUnit.Equipped.Weapon.Item = null;
        saves.LoadAll();
        // gun_default is no longer equipped but was opened at the fresh start, and its opened
        // state is saved with the item, not with the slot.
        Assert.Equal(new[] { "gun_default", "gun_cannon", "hand_default", "hand_robot" }, Opened(items));
        Assert.Equal("gun_cannon", MetaKit.InventoryUnit.Equipped.Weapon.Item!.Name);
        Assert.Equal("hand_robot", MetaKit.InventoryUnit.Equipped.Hand.Item!.Name);
        var opening = MetaKit.OpeningUnit.Opening.Weapon;
        Assert.Equal("gun_needler", opening.RuntimeItem.Item!.Name);
        Assert.Equal(0.5f, opening.Progress);
        Assert.False(opening.RuntimeItem.Item.GetOpenedState()); // the weapon being unlocked stays closed
    }

    [Fact]
    public void A_slot_naming_a_missing_item_is_restored_and_unknown_entries_are_dropped_at_the_next_save()
    {
        using var host = new CharacterTestHost();
        var dir = host.DataDir;
        var equipped = new InventorySave.EquippedItems();
        // Two ways for a slot to fail: this identifier is in no catalogue entry, while the one in
        // the hand slot exists but belongs to another class. Both end at the first item of the
        // slot's own class.
        equipped.Weapon.ID = "gun_from_an_old_version";
        equipped.Hand.ID = "gun_blaster"; // a weapon in the hand slot
        MetaKit.Write(dir, "INVENTORY", equipped);
        MetaKit.Write(dir, "ITEMS", new[]
        {
            new AdaptableSave.Entry("gun_blaster", new ItemPersistentState(true)),
            new AdaptableSave.Entry("gun_from_an_old_version", new ItemPersistentState(true)),
        });
        var saves = MetaKit.StartSaves();
        var inventory = MetaKit.InventoryUnit.Equipped;
        Assert.Equal("gun_default", inventory.Weapon.Item!.Name);
        Assert.Equal("hand_default", inventory.Hand.Item!.Name);
        // gun_blaster is open because of its entry in ITEMS; the other two were opened when their
        // slots were restored.
        Assert.Equal(new[] { "gun_default", "gun_blaster", "hand_default" }, Opened(MetaKit.ItemsUnit));
        Assert.Empty(host.Errors);
        saves.SaveAll();
        var keys = ((AdaptableSave.Entry[])SaveTypes.Decode(File.ReadAllBytes(MetaKit.FileOf(dir, "ITEMS")), typeof(AdaptableSave.Entry[]))!)
            .Select(e => e.key).ToArray();
        // A save writes one entry for each catalogue item in catalogue order, closed ones
        // included, so the unknown key disappears without any separate clean-up.
        Assert.Equal(MetaKit.ItemsUnit.Items.Select(i => i!.GUID), keys);
    }

    [Fact]
    public void A_hand_edited_item_file_loses_only_its_bad_entries()
    {
        using var host = new CharacterTestHost();
        // The file has one repeated key and one value of the wrong type between good entries. The
        // first gun_cannon entry counts, so it stays open despite the later false, and hand_ninja
        // after the bad value is still read.
        MetaKit.Write(host.DataDir, "ITEMS", new[]
        {
            new AdaptableSave.Entry("gun_cannon", new ItemPersistentState(true)),
            new AdaptableSave.Entry("gun_cannon", new ItemPersistentState(false)),
            new AdaptableSave.Entry("gun_harpoon", 7),
            new AdaptableSave.Entry("hand_ninja", new ItemPersistentState(true)),
        });
        var slots = new InventorySave.EquippedItems();
        // A slot can be missing altogether, not just empty; the load must then supply one holding
        // the default weapon.
        slots.Weapon = null!;
        MetaKit.Write(host.DataDir, "INVENTORY", slots);
        MetaKit.StartSaves();
        Assert.Equal(new[] { "gun_default", "gun_cannon", "hand_default", "hand_ninja" }, Opened(MetaKit.ItemsUnit));
        // Both complaints are looked for in the same log entry, so splitting the warning by entry
        // would break this check.
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("'gun_cannon' given again") && l.text.Contains("'gun_harpoon' (a Int32"));
        Assert.Equal("gun_default", MetaKit.InventoryUnit.Equipped.Weapon.Item!.Name);
        // A file with some bad entries stays in place, in contrast to one of the wrong kind, which
        // is set aside.
        Assert.True(File.Exists(MetaKit.FileOf(host.DataDir, "ITEMS")));
    }

    [Fact]
    public void A_file_of_another_kind_in_place_of_the_item_save_is_set_aside_and_the_game_starts_fresh()
    {
        using var host = new CharacterTestHost();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(DataModelSave).TypeHandle); // model states are payloads
        // The array is a valid list of entries, but its value is a model state, so the file is
        // rejected as a whole for its kind rather than entry by entry.
        MetaKit.Write(host.DataDir, "ITEMS", new[]
        {
            new AdaptableSave.Entry("42a01baa-bdbb-472b-968e-580ea99f2cbd", Array.Empty<DataModel.MemberSave>()),
        });
        MetaKit.StartSaves();
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("of ITEMS holds a") && l.text.Contains("of item states"));
        // The rejected file is kept under a new name, so its contents are not lost when the fresh
        // game saves.
        Assert.Single(Directory.GetFiles(MetaKit.SaveDir(host.DataDir), "ITEMS.save.corrupt-*"));
        Assert.Equal(new[] { "gun_default", "hand_default" }, Opened(MetaKit.ItemsUnit));
    }

    [Fact]
    public void The_three_files_hold_the_game_classes_under_their_file_names()
    {
        using var host = new CharacterTestHost();
        var saves = MetaKit.StartSaves();
        MetaKit.OpeningUnit.Opening.Weapon.Progress = 0.75f;
        saves.SaveAll();
        // NrbfDecoder reads the records without creating the game's objects, so the names checked
        // below are those in the bytes, not those the game's own decoder maps them to.
        SerializationRecord Read(string id) => NrbfDecoder.Decode(File.OpenRead(MetaKit.FileOf(host.DataDir, id)));

        var items = (SZArrayRecord<SerializationRecord>)Read("ITEMS");
        Assert.Equal("corvane.Saving.Runtime.AdaptableSave+Entry[]", items.TypeName.FullName);
        var entries = items.GetArray().Cast<ClassRecord>().ToArray();
        // This is the size of the real catalogue, so adding or removing an item changes it.
        Assert.Equal(10, entries.Length);
        Assert.Equal("corvane.Saving.Runtime.AdaptableSave+Entry", entries[0].TypeName.FullName);
        // Entries are recorded under the saving library, while the item state inside them and the
        // classes in the other two files belong to the game library.
        Assert.Equal("corvane.Saving.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", entries[0].TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "key", "value" }, entries[0].MemberNames);
        Assert.Equal("gun_default", entries[0].GetString("key"));
        var state = entries[0].GetClassRecord("value")!;
        Assert.Equal("Game.Scripts.Runtime.Items.ItemPersistentState", state.TypeName.FullName);
        Assert.Equal(Library, state.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "Opened" }, state.MemberNames);
        Assert.True(state.GetBoolean("Opened"));
        Assert.False(entries[1].GetClassRecord("value")!.GetBoolean("Opened"));

        var inventory = (ClassRecord)Read("INVENTORY");
        Assert.Equal("Game.Scripts.Runtime.Items.InventorySave+EquippedItems", inventory.TypeName.FullName);
        Assert.Equal(Library, inventory.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "Weapon", "Hand" }, inventory.MemberNames);
        var weapon = inventory.GetClassRecord("Weapon")!;
        Assert.Equal("Game.Scripts.Runtime.Items.RuntimeItem`1" + WeaponArg, weapon.TypeName.FullName);
        Assert.Equal(Library, weapon.TypeName.AssemblyName!.FullName);
        // Only the identifier is stored; the item is looked up again at load.
        Assert.Equal(new[] { "ID" }, weapon.MemberNames);
        Assert.Equal("gun_default", weapon.GetString("ID"));
        var hand = inventory.GetClassRecord("Hand")!;
        Assert.Equal("Game.Scripts.Runtime.Items.RuntimeItem`1" + HandArg, hand.TypeName.FullName);
        Assert.Equal("hand_default", hand.GetString("ID"));

        var opening = (ClassRecord)Read("ITEMS_OPENING");
        Assert.Equal("Game.Scripts.Runtime.ItemsOpening.Saving.ItemsOpeningSave+Openings", opening.TypeName.FullName);
        Assert.Equal(Library, opening.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "Weapon" }, opening.MemberNames);
        var unlock = opening.GetClassRecord("Weapon")!;
        Assert.Equal("Game.Scripts.Runtime.ItemsOpening.Saving.ItemsOpeningSave+OpenableItem`1" + WeaponArg, unlock.TypeName.FullName);
        // Member names and their order are part of the format, private fields included. The last
        // progress is not among them, so it is not carried through the file.
        Assert.Equal(new[] { "_progress", "_opened", "RuntimeItem" }, unlock.MemberNames);
        Assert.Equal(0.75f, unlock.GetSingle("_progress"));
        Assert.False(unlock.GetBoolean("_opened"));
        var unlockSlot = unlock.GetClassRecord("RuntimeItem")!;
        Assert.Equal("Game.Scripts.Runtime.Items.RuntimeItem`1" + WeaponArg, unlockSlot.TypeName.FullName);
        Assert.Equal("gun_default", unlockSlot.GetString("ID"));
    }
}
