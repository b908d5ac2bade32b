/*
 * Checks the rules of items, slots, the catalogue and unlock progress directly in memory, without
 * loading or saving files. Most tests take a small catalogue, attach recorders to a slot and its
 * items, then act and compare the recorded events, so both the number and the order of
 * notifications count. A slot keeps two things that can differ: the item it shows and the
 * identifier that would be saved.
 */
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>Slots, equipping and unlock progress on items made in code.</summary>
public class ItemsTests
{
    /// <summary>
    /// w1 comes first, so it is the default for a weapon slot, and h1 is the only hand. All three
    /// start closed.
    /// </summary>
    static (ItemsSave save, WeaponItem w1, WeaponItem w2, HandItem h1) Catalogue()
    {
        var w1 = MetaKit.Make<WeaponItem>("w1");
        var w2 = MetaKit.Make<WeaponItem>("w2");
        var h1 = MetaKit.Make<HandItem>("h1");
        var save = DataAsset.Create<ItemsSave>("catalogue");
        save.SetItems([w1, w2, h1]);
        return (save, w1, w2, h1);
    }

    /// <summary>
    /// Slot changes and both kinds of state events go into one list, which lets a test check their
    /// order across sources. "all" marks the static event shared by every item, "own" the event of
    /// a single item. Changes made before this call are not recorded.
    /// </summary>
    static List<string> Record(RuntimeItem slot, params Item[] items)
    {
        var seen = new List<string>();
        slot.Changed += (s, a, b) => seen.Add($"changed {a?.Name ?? "none"}->{b?.Name ?? "none"}");
        Item.sPersistenStateChanged += (i, a, b) => seen.Add($"all {i.Name} {a}->{b}");
        foreach (var item in items) item.PersistenStateChanged += (i, a, b) => seen.Add($"own {i.Name} {a}->{b}");
        return seen;
    }

    [Fact]
    public void A_slot_reports_only_real_changes_and_a_hand_empties_the_weapon_slot()
    {
        using var host = new CharacterTestHost();
        var (_, w1, _, h1) = Catalogue();
        var slot = new RuntimeItem<WeaponItem>();
        var seen = Record(slot);
        slot.Item = w1;
        slot.Item = w1;
        Assert.Equal("w1", slot.ID);
        // A hand does not fit a weapon slot, so this acts as setting null: item and identifier are
        // both cleared. The SetItem(null) that follows finds the slot empty already and raises
        // nothing.
        slot.SetItem(h1);
        Assert.Null(slot.Item);
        Assert.Null(slot.ID);
        slot.SetItem(null);
        Assert.Equal(new[] { "changed none->w1", "changed w1->none" }, seen);
        // The slot is empty here, so the answer comes from the class it accepts, not from its
        // content: a weapon slot counts as a slot for Item but not for HandItem.
        Assert.True(slot.IsItemOfType(typeof(Item)));
        Assert.False(slot.IsItemOfType(typeof(HandItem)));
    }

    [Fact]
    public void Equip_opens_a_closed_item_before_the_slot_changes_and_an_opened_one_only_changes_the_slot()
    {
        using var host = new CharacterTestHost();
        var (_, w1, w2, _) = Catalogue();
        // Opened before recording starts, so that this change does not appear in the list.
        w2.SetOpenedState(true);
        var slot = new RuntimeItem<WeaponItem>();
        var seen = Record(slot, w1, w2);
        w1.Equip(slot);
        // The item is already open when the slot reports its change, so a listener on the slot can
        // rely on that.
        Assert.Equal(new[] { "all w1 closed->opened", "own w1 closed->opened", "changed none->w1" }, seen);
        seen.Clear();
        w2.Equip(slot);
        // Equipping the item already in the slot raises nothing, which is why only one change is
        // expected.
        w2.Equip(slot);
        Assert.Equal(new[] { "changed w1->w2" }, seen);
        Assert.True(w1.GetOpenedState());
    }

    [Fact]
    public void Temp_equip_shows_an_item_without_storing_it_and_a_load_brings_back_the_equipped_one()
    {
        using var host = new CharacterTestHost();
        var (save, w1, w2, _) = Catalogue();
        var slot = new RuntimeItem<WeaponItem>();
        w1.Equip(slot);
        var seen = Record(slot, w2);
        w2.TempEquip(slot);
        Assert.Equal(new[] { "changed w1->w2" }, seen);
        // The shown item is now w2 while the identifier still names w1. Since a load goes by the
        // identifier, the temporary item is forgotten.
        Assert.Equal("w1", slot.ID);
        Assert.False(w2.GetOpenedState());
        var reloaded = new RuntimeItem<WeaponItem> { ID = slot.ID };
        // Null means that the identifier was resolved and nothing had to be restored.
        Assert.Null(reloaded.LoadOrRestore(save, true));
        Assert.Same(w1, reloaded.Item);
    }

    [Theory]
    [InlineData(null, "w1")]       // empty slot
    [InlineData("gone", "w1")]     // not in the catalogue
    [InlineData("h1", "w1")]       // an item of another class
    [InlineData("w2", "w2")]       // resolves
    public void A_slot_that_names_nothing_of_its_class_gets_the_first_catalogue_item_opened(string? id, string expected)
    {
        using var host = new CharacterTestHost();
        var (save, _, _, _) = Catalogue();
        var slot = new RuntimeItem<WeaponItem> { ID = id };
        var restored = slot.LoadOrRestore(save, true);
        Assert.Equal(expected, slot.Item!.Name);
        Assert.Equal(expected, slot.ID);
        // Only the "w2" row has an identifier equal to the expected one, so this comparison tells
        // the restored cases from the resolved one. LoadOrRestore returns the item only when it
        // had to fall back.
        Assert.Equal(id != expected, restored != null);
        Assert.Equal(id != expected, slot.Item.GetOpenedState()); // a resolved slot is not opened by the load
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_duplicate_identifier_is_logged_and_the_first_item_keeps_it()
    {
        using var host = new CharacterTestHost();
        // The name given to Make also serves as the identifier, so these two items collide.
        var first = MetaKit.Make<WeaponItem>("same");
        var second = MetaKit.Make<WeaponItem>("same");
        var save = DataAsset.Create<ItemsSave>("catalogue");
        save.SetItems([first, second]);
        Assert.Same(first, save.ItemsDictionary["same"]);
        Assert.Single(save.ItemsDictionary);
        Assert.Contains("Item with id same is already registered", host.Errors);
        // The clash must not reach the file either: the key is written once.
        Assert.Equal(new[] { "same" }, save.Serialize().Select(e => e.key));
    }

    [Fact]
    public void The_catalogue_answers_by_class_in_its_order()
    {
        using var host = new CharacterTestHost();
        var (save, w1, w2, h1) = Catalogue();
        Assert.Same(w1, save.Query<WeaponItem>());
        Assert.Same(h1, save.Query(typeof(HandItem)));
        // Asking for the base class returns items of the derived classes too.
        Assert.Equal(new Item[] { w1, w2, h1 }, save.QueryAll(typeof(Item)));
        Assert.True(save.TryGetItem<WeaponItem>("w2", out var found) && found == w2);
        // The identifier exists but names a weapon, so asking for it as a hand fails just as an
        // unknown one would.
        Assert.False(save.TryGetItem<HandItem>("w2", out _));
        Assert.False(save.TryGetItem<Item>("", out _));
        Assert.False(save.TryGetItem<Item>(null, out _));
    }

    [Fact]
    public void An_item_that_fits_no_inventory_slot_is_not_equipped_and_a_warning_says_so()
    {
        using var host = new CharacterTestHost();
        var (save, w1, _, h1) = Catalogue();
        var inventory = DataAsset.Create<InventorySave>("inventory");
        inventory.ItemsSave = save;
        // Fills the slots with w1 and h1, so the later check can show that the plain item
        // displaced nothing.
        inventory.LoadDefault();
        // An item of the base class is neither weapon nor hand, so no slot accepts it. Equip must
        // then stop before opening it.
        var plain = MetaKit.Make<Item>("plain");
        Assert.Null(inventory.Equipped.GetFittingItem(plain));
        plain.Equip(inventory);
        plain.TempEquip(inventory);
        Assert.Same(w1, inventory.Equipped.Weapon.Item);
        Assert.False(plain.GetOpenedState());
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("fits no inventory slot"));
        Assert.Same(inventory.Equipped.Hand, inventory.Equipped.GetFittingItem(h1));
    }

    [Fact]
    public void Unlock_progress_is_clamped_opens_once_and_a_reset_is_silent()
    {
        var opening = new ItemsOpeningSave.OpenableItem<WeaponItem>(0.25f);
        var seen = new List<string>();
        opening.ProgressChanged += (_, a, b) => seen.Add($"progress {a}->{b}");
        opening.Opened += _ => seen.Add("opened");
        opening.Progress = 1.5f;
        opening.Progress = 1.5f;
        // 1.5 is held at 1. Setting it again still reports progress, from 1 to 1, but the opening
        // is reported only once.
        Assert.Equal(new[] { "progress 0.25->1", "opened", "progress 1->1" }, seen);
        // NaN fails every ordinary comparison and could slip through a simple clamp; it has to
        // become 0.
        opening.Progress = float.NaN;
        Assert.Equal(0f, opening.Progress);
        opening.Reset();
        Assert.False(opening.IsOpened());
        // The last progress is the value before the NaN assignment, and Reset leaves it alone.
        Assert.Equal(1f, opening.LastProgress);
        // No weapon was ever put in the slot, so there is nothing valid to unlock.
        Assert.False(opening.IsValid());
    }

    [Fact]
    public void An_item_component_names_its_source_once_and_says_what_went_wrong()
    {
        using var host = new CharacterTestHost();
        var component = new SceneObject("weapon").AddComponent<WeaponItemComponent>();
        Assert.Equal("Item source is not assigned, it should be assigned upon item instantiation",
            Assert.Throws<InvalidOperationException>(() => component.ItemSource).Message);
        // The exact message matters: an ArgumentNullException given a parameter name would append
        // it to the text. The refused null does not use up the single assignment, as the next call
        // shows.
        Assert.Equal("Item source can't be null", Assert.Throws<ArgumentNullException>(() => component.SetItemSource(null)).Message);
        var w = MetaKit.Make<WeaponItem>("w");
        component.SetItemSource(w);
        Assert.Same(w, component.WeaponSource);
        // Even the same item is refused a second time.
        Assert.Equal("Items source can only be assigned once", Assert.Throws<InvalidOperationException>(() => component.SetItemSource(w)).Message);
    }
}
