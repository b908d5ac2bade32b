/*
 * Checks the shop through a complete ShopRig: how prices follow the number of opened items, how
 * the grid is filled, what a tap equips, and how the unlock roulette picks, charges and survives
 * interference. Roulette tests tap the unlock button and then hand control to RunRoulette, which
 * steps frames, records each flash and lets a callback disturb the shop midway. The final
 * assertions compare the recorded flashes with the items, the equipped slot and the money. The
 * last test does without the rig, to see what misplaced components report.
 */
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Shop;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Shop;

/// <summary>The shop: cells, prices, equipping, the unlock roulette and its money.</summary>
public class ShopTests
{
    /// <summary>Runs the shop until its roulette ends, noting when each item's cell starts to flash.</summary>
    static List<(Item item, float at)> RunRoulette(ShopRig rig, ItemsShop shop, Action<List<(Item item, float at)>>? eachFrame = null, float limit = 5f)
    {
        var flashes = new List<(Item item, float at)>();
        Item? current = null;
        float start = Time.CurrentTime;
        // The first pass runs even when no roulette is active. The limit caps the loop at about
        // 500 frames for 5 s, so a roulette that failed to end would fail the test's assertions
        // and not hang it.
        for (int i = 0; i < (int)(limit / ShopRig.Dt) && (i == 0 || shop.IsOpeningItem.GetValue()); i++)
        {
            var lit = shop.ActiveItems.FirstOrDefault(c => c.IsHighlighted)?.CurrentItem;
            // Items are compared, not cells, so a rebuilt cell that still highlights the same item
            // adds no second entry. A frame with nothing lit resets current, after which the same
            // item would count as a new flash.
            if (lit != null && !ReferenceEquals(lit, current)) flashes.Add((lit, Time.CurrentTime - start));
            current = lit;
            // Runs after the flash is noted and before the next frame, so a callback can act on a
            // flash in the frame where it was first seen.
            eachFrame?.Invoke(flashes);
            rig.Step();
        }
        return flashes;
    }

    /// <summary>
    /// Fails with the item's name when the grid has no cell for it, which is clearer than a null
    /// passed on to Tap.
    /// </summary>
    static ShopItemUI CellOf(ItemsShop shop, Item item) => shop.CellOf(item) ?? throw new InvalidOperationException($"no cell shows {item}");

    /// <summary>
    /// The prices follow 200 + 100 × opened: none opened gives 200, one gives 300 and five give
    /// 700. The last row opens all five weapons, so nothing is left to unlock.
    /// </summary>
    [Theory]
    // opened of 5, price, unlock button shown
    [InlineData(0, 200, true)]
    [InlineData(1, 300, true)]
    [InlineData(2, 400, true)]
    [InlineData(5, 700, false)]
    public void The_price_is_300_plus_100_for_each_opened_item_after_the_first_and_a_shop_with_nothing_closed_hides_its_button(int opened, int price, bool buttonShown)
    {
        using var rig = new ShopRig(weapons: 5, openedWeapons: opened);
        // The price calculated on demand and the published one must agree, since the button
        // displays a price of its own from the shop.
        Assert.Equal(price, rig.WeaponsShop.CalcualteCurrentItemPrice());
        Assert.Equal(price, rig.WeaponsShop.CurrentItemPrice.GetValue());
        Assert.Equal(buttonShown, rig.WeaponsButton.SceneObject.ActiveSelf);
        if (buttonShown) Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.WeaponsButton.PriceText!.Value);
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>
    /// The padding is nine minus the item count, but not below zero: 3 items need 6 cells, and 11
    /// need none and are all still shown.
    /// </summary>
    [Theory]
    // items, coming-soon cells
    [InlineData(3, 6)]
    [InlineData(8, 1)]
    [InlineData(9, 0)]
    [InlineData(11, 0)]
    public void The_grid_shows_every_item_in_catalogue_order_padded_with_coming_soon_cells_to_nine(int items, int placeholders)
    {
        using var rig = new ShopRig(weapons: items, openedWeapons: 1);
        Assert.Equal(rig.Weapons, rig.WeaponsShop.ActiveItems.Select(c => c.CurrentItem));
        Assert.Equal(placeholders, rig.WeaponsShop.ActiveComingSoonItems.Count);
        var grid = rig.WeaponsShop.ItemsParent!;
        Assert.Equal(items + placeholders, grid.ChildCount);
        // Opened items show their icon, closed ones their silhouette; the equipped one is ticked.
        Assert.All(rig.WeaponsShop.ActiveItems, c => Assert.Equal(c.CurrentItem!.GetOpenedState(), c.ShowsOpened));
        Assert.Equal(new[] { rig.Weapons[0] }, rig.WeaponsShop.ActiveItems.Where(c => c.IsSelected).Select(c => c.CurrentItem));
        // Closed, the cells go back to their pools; shown again, the same ones come back.
        var before = rig.WeaponsShop.ActiveItems.ToList();
        // The list in before is a copy, because ActiveItems is emptied when the shop is
        // deactivated.
        rig.WeaponsShop.SceneObject.SetActive(false);
        Assert.Empty(rig.WeaponsShop.ActiveItems);
        Assert.Equal(0, grid.ChildCount);
        rig.WeaponsShop.SceneObject.SetActive(true);
        // Both sides are sorted by hash code, so the pools may hand the same cells back in a
        // different order.
        Assert.Equal(before.OrderBy(c => c.GetHashCode()), rig.WeaponsShop.ActiveItems.OrderBy(c => c.GetHashCode()));
    }

    [Fact]
    public void A_tap_on_an_opened_cell_equips_it_and_taps_on_closed_or_equipped_cells_change_nothing()
    {
        using var rig = new ShopRig(weapons: 4, openedWeapons: 2);
        int changes = 0;
        rig.Inventory.Equipped.Weapon.Changed += (_, _, _) => changes++;
        // Weapon 2 is closed and weapon 0 is already equipped, so neither tap may raise Changed.
        rig.Tap(CellOf(rig.WeaponsShop, rig.Weapons[2]));
        rig.Tap(CellOf(rig.WeaponsShop, rig.Weapons[0]));
        Assert.Equal(0, changes);
        Assert.False(rig.Weapons[2].GetOpenedState());

        rig.Tap(CellOf(rig.WeaponsShop, rig.Weapons[1]));
        Assert.Equal(1, changes);
        // The inventory slot, the shop's selected cell and the tick marks are checked separately,
        // as all three must move together.
        Assert.Same(rig.Weapons[1], rig.Inventory.Equipped.Weapon.Item);
        Assert.Same(rig.Weapons[1], rig.WeaponsShop.SelectedItem!.CurrentItem);
        Assert.Equal(new[] { rig.Weapons[1] }, rig.WeaponsShop.ActiveItems.Where(c => c.IsSelected).Select(c => c.CurrentItem));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void The_roulette_flashes_every_closed_item_once_faster_and_faster_then_opens_and_equips_the_last_for_the_price()
    {
        using var rig = new ShopRig(weapons: 5, openedWeapons: 1, money: 1000);
        Assert.True(rig.WeaponsButton.Interactable);
        rig.Tap(rig.WeaponsButton);
        Assert.True(rig.WeaponsShop.IsOpeningItem.GetValue());
        Assert.False(rig.WeaponsButton.Interactable);
        // A second start is refused with an exception, and the rest of the test shows that the
        // roulette already running carries on undisturbed.
        var e = Assert.Throws<InvalidOperationException>(() => rig.WeaponsShop.BeginItemOpening(rig.WeaponsButton.Currency));
        Assert.Equal("Item opening routine is already running!", e.Message);

        var flashes = RunRoulette(rig, rig.WeaponsShop);
        Assert.False(rig.WeaponsShop.IsOpeningItem.GetValue());
        // The order is random, so both sides are sorted by GUID. Equal sequences then mean that
        // each of the four closed weapons flashed exactly once.
        Assert.Equal(rig.Weapons.Skip(1).OrderBy(w => w.GUID), flashes.Select(f => f.item).OrderBy(w => w.GUID));
        // Each flash lasts its wait: 0.5, 0.4, 0.35, then 0.325 s (to within a frame).
        var waits = flashes.Zip(flashes.Skip(1), (a, b) => b.at - a.at).ToList();
        // Four flashes have only three gaps between their starts, so the final 0.325 s wait is not
        // measured here.
        Assert.Equal(new[] { 0.5f, 0.4f, 0.35f }, waits, new WithinFrame());
        var last = flashes[^1].item;
        Assert.True(last.GetOpenedState());
        Assert.Same(last, rig.Inventory.Equipped.Weapon.Item);
        // One weapon was opened at the start, so the unlock cost 300. The remaining 700 still
        // covers the next price of 400, which is why the button becomes usable again.
        Assert.Equal(1000 - 300, rig.Money.Value);
        Assert.Equal(2, rig.Weapons.Count(w => w.GetOpenedState()));
        Assert.Same(last, rig.WeaponsShop.SelectedItem!.CurrentItem);
        Assert.Equal(400, rig.WeaponsShop.CurrentItemPrice.GetValue());
        Assert.True(rig.WeaponsButton.Interactable);
        Assert.Empty(rig.Host.Errors);
    }

    sealed class WithinFrame : IEqualityComparer<float>
    {
        /// <summary>
        /// Flashes can start only on frame boundaries, so a gap may be one frame off. The extra
        /// half frame absorbs float rounding, for a tolerance of 0.015 s.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= ShopRig.Dt * 1.5f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// single constant serves for all.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void The_roulette_order_comes_from_the_seeded_generator()
    {
        // Each call builds a new rig with new item objects, so the runs are compared by GUID. They
        // match only if the generator starts from the same state both times.
        List<string> Order()
        {
            using var rig = new ShopRig(weapons: 6, openedWeapons: 1, money: 1000);
            rig.Tap(rig.WeaponsButton);
            return RunRoulette(rig, rig.WeaponsShop).Select(f => f.item.GUID).ToList();
        }
        var first = Order();
        Assert.Equal(5, first.Count);
        Assert.Equal(first, Order());
    }

    [Fact]
    public void While_the_roulette_runs_cell_taps_do_nothing_and_a_rebuild_or_an_item_opened_elsewhere_never_makes_it_open_an_opened_item()
    {
        // Two opened weapons leave three to flash and set the price at 400.
        using var rig = new ShopRig(weapons: 5, openedWeapons: 2, money: 1000);
        var slot = rig.Inventory.Equipped.Weapon;
        rig.Tap(rig.WeaponsButton);
        Item? openedElsewhere = null;
        bool tapped = false, rebuilt = false;
        var flashes = RunRoulette(rig, rig.WeaponsShop, seen =>
        {
            // The callback runs every frame while the count stands still, so each interference has
            // a guard that lets it happen once. The flag is set before the tap, which itself steps
            // two frames.
            if (!tapped && seen.Count == 1)
            {
                // A tap on an opened cell is not an equip while the roulette holds the grid.
                tapped = true;
                rig.Tap(CellOf(rig.WeaponsShop, rig.Weapons[1]));
                Assert.Same(rig.Weapons[0], slot.Item);
            }
            else if (!rebuilt && seen.Count == 2)
            {
                // Another screen equips: every cell is rebuilt under the roulette.
                rebuilt = true;
                rig.Weapons[1].Equip(slot);
            }
            else if (openedElsewhere == null && seen.Count == 3)
            {
                // A chest opens the item being flashed last.
                openedElsewhere = seen[2].item;
                // Three weapons were closed, so the third flash is the last one, whose item would
                // otherwise win.
                openedElsewhere.SetOpenedState(true);
            }
        });
        Assert.True(tapped && rebuilt && openedElsewhere != null);
        Assert.Equal(3, flashes.Count);
        // The last item was opened elsewhere, so the win falls back to the one flashed before it,
        // and the first stays closed. The charge remains 400, although that outside unlock took
        // the opened count to three.
        var winner = flashes[1].item;
        Assert.Same(winner, slot.Item);
        Assert.True(winner.GetOpenedState());
        Assert.False(flashes[0].item.GetOpenedState());
        Assert.Equal(1000 - 400, rig.Money.Value); // the price when it started, once
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Money_spent_elsewhere_during_the_roulette_is_checked_at_its_end_the_money_never_goes_negative()
    {
        // The money equals the price exactly, which is enough to start.
        using var rig = new ShopRig(weapons: 4, openedWeapons: 1, money: 300);
        rig.Tap(rig.WeaponsButton);
        // The first flash lasts 0.5 s, so the roulette is still running when the money drops.
        rig.Seconds(0.2f);
        rig.Money.Value = 120;
        RunRoulette(rig, rig.WeaponsShop);
        // The purchase is dropped as a whole: no money is taken, no weapon opens and the equipped
        // one stays.
        Assert.Equal(120, rig.Money.Value);
        Assert.Equal(1, rig.Weapons.Count(w => w.GetOpenedState()));
        Assert.Same(rig.Weapons[0], rig.Inventory.Equipped.Weapon.Item);
        Assert.Contains(rig.Host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("costs 300 but only 120"));
        Assert.False(rig.WeaponsButton.Interactable);
    }

    [Fact]
    public void Closing_the_shop_during_the_roulette_spends_nothing_and_opens_nothing()
    {
        using var rig = new ShopRig(weapons: 4, openedWeapons: 1, money: 500);
        rig.Tap(rig.WeaponsButton);
        // The first flash takes 0.5 s and the second 0.4 s, so the shop closes during the second.
        rig.Seconds(0.7f);
        rig.WeaponsShop.SceneObject.SetActive(false);
        Assert.False(rig.WeaponsShop.IsOpeningItem.GetValue());
        // Three closed weapons need about 1.25 s in all, so a roulette that had survived the
        // closing would have finished and charged by now.
        rig.Seconds(3f);
        Assert.Equal(500, rig.Money.Value);
        Assert.Equal(1, rig.Weapons.Count(w => w.GetOpenedState()));
        rig.WeaponsShop.SceneObject.SetActive(true);
        rig.Step();
        Assert.True(rig.WeaponsButton.Interactable);
        Assert.DoesNotContain(rig.WeaponsShop.ActiveItems, c => c.IsHighlighted);
    }

    [Fact]
    public void The_badge_shows_while_either_shop_can_sell_an_unlock_and_follows_the_price_as_well_as_the_money()
    {
        // With two opened in each shop both prices are 400, so 399 is one short and 400 is just
        // enough.
        using var rig = new ShopRig(weapons: 4, openedWeapons: 2, hands: 3, openedHands: 2, money: 399);
        Assert.Equal((400, 400), (rig.WeaponsShop.CurrentItemPrice.GetValue(), rig.HandsShop.CurrentItemPrice.GetValue()));
        Assert.False(rig.Badge.IsShown);
        rig.Money.Value = 400;
        Assert.True(rig.Badge.IsShown);

        rig.Money.Value = 450;
        rig.Hands[2].SetOpenedState(true);
        Assert.True(rig.Badge.IsShown); // no hand left to sell, the weapons still cost 400

        // A chest opens a weapon: the price moves to 500 after the item's own report, and the badge follows it.
        rig.Weapons[2].SetOpenedState(true);
        Assert.Equal(500, rig.WeaponsShop.CurrentItemPrice.GetValue());
        Assert.False(rig.Badge.IsShown);
        rig.Money.Value = 500;
        Assert.True(rig.Badge.IsShown);
        // This opens the last weapon. With no closed item in either shop, no amount of money may
        // bring the badge back.
        rig.Weapons[3].SetOpenedState(true);
        rig.Money.Value = 100_000;
        Assert.False(rig.Badge.IsShown); // nothing closed anywhere
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_shop_enabled_outside_a_shop_manager_says_what_it_needs()
    {
        using var host = new Characters.CharacterTestHost();
        var o = new SceneObject("Stray shop");
        // Inactive until both components are attached, so enabling runs once on the finished
        // object. The button below is added to an active object and reports at once.
        o.SetActive(false);
        o.AddComponent<Tetherfall.Engine.UI.RectTransform>();
        o.AddComponent<ItemsShop>();
        o.SetActive(true);
        // The failure is looked for in the host's log, because the engine records it there and
        // does not throw it into the test.
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("must lie within a ShopsManager hierarchy"));
        var b = new SceneObject("Stray button");
        b.AddComponent<ShopItemOpenButton>();
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("ShopItemOpenButton can't find ItemsShop as its parent!"));
    }
}
