/*
 * Tests the try-weapon carousel, first as plain geometry and then as an offer in the started game.
 * There a level load deals the closed weapons as cards and stops game time, a spin picks one, and
 * Continue mounts it on the player without opening it in the save. The next level load brings the
 * keep offer, which either gives that weapon for good or drops it. Tests therefore compare three
 * separate things: the gun in the player's hands, the equipped item in the inventory and the
 * weapon's opened state. The static helpers look up the running game's objects on each read.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.TryWeapon;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Tetherfall.Testing;

namespace Tetherfall.Game.Tests.Offers;

/// <summary>The carousel's geometry and its front-to-back order.</summary>
public class CarouselGeometryTests
{
    /// <summary>
    /// The radius is the distance from the centre to the ellipse at that angle, not a blend of the
    /// two radii. At 45° it is 400·600 / √((600·cos 45°)² + (400·sin 45°)²) = 240000 / 509.90 ≈
    /// 470.68, where a mean would give 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(90f, 600f)]
    [InlineData(180f, 400f)]
    [InlineData(270f, 600f)]
    [InlineData(-90f, 600f)]
    [InlineData(45f, 470.6787f)]
    public void The_ellipse_has_the_first_radius_in_front_and_behind_and_the_second_at_the_sides(float angle, float radius) =>
        Assert.Equal(radius, ItemsCaroussel.GetEllipseRadiusAtAngle(400f, 600f, angle), 2);

    /// <summary>
    /// The result is a signed turn, not a target angle. From 10 to 350 it goes back 20 through
    /// zero, 725 counts as 5 after two full turns, and an exact half turn comes out positive.
    /// </summary>
    [Theory]
    [InlineData(280f, 270f, -10f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(725f, 0f, -5f)]
    public void Settling_takes_the_shorter_way(float start, float target, float turn) =>
        Assert.Equal(turn, ItemsCaroussel.ShortestTurn(start, target), 3);

    /// <summary>
    /// A SortedSet drops an element its comparer calls equal to one it holds. "left" and "right"
    /// share z = 0, so without a tie-break one card would vanish. The largest z is the back and
    /// sorts first.
    /// </summary>
    [Fact]
    public void Cards_are_ordered_back_to_front_and_two_cards_at_the_same_depth_are_both_kept()
    {
        using var t = new HeadlessTestHost();
        CarousselElement Card(string name, float z)
        {
            var o = new SceneObject(name);
            o.AddComponent<RectTransform>();
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            return o.AddComponent<CarousselElement>();
        }
        var set = new SortedSet<CarousselElement>(new ItemsCaroussel.ZPositionComparer())
        {
            Card("front", -400), Card("left", 0), Card("back", 400), Card("right", 0),
        };
        Assert.Equal(new[] { "back", "left", "right", "front" }, set.Select(c => c.SceneObject.Name));
    }
}

/// <summary>The try-weapon offer over the lobby of the real game.</summary>
public class TryWeaponTests
{
    /// <summary>
    /// The first number of the tuning is the level the offer starts at, with -1 for off. The last
    /// one decides the free try: 1 gives one, 0 leaves only the rewarded advertisement.
    /// </summary>
    static OffersGame Game(Action? prepare = null, string tryWeapon = "1,1,1") => new(prepare, tryWeapon: tryWeapon);

    static TryWeaponMenu Menu => OffersGame.Find<TryWeaponMenu>();
    static bool Shown => Menu.SceneObject.ActiveInHierarchy;
    static ItemsCaroussel Carousel => Menu.Caroussel!;
    static SceneObject Spin => Menu.TryButton!.SceneObject;
    static SceneObject Continue => Menu.ContinueButton!.SceneObject;
    static PlayerWeaponController Controller => (PlayerWeaponController)Player.Instance.GetValue()!.WeaponController!;
    /// <summary>
    /// Read from the gun on the player and not from the inventory, because a tried weapon appears
    /// only here.
    /// </summary>
    static string Mounted => Controller.CurrentGun!.ItemComponent!.ItemSource.Name;

    static void OpenWeapons(int count)
    {
        // The first weapon is passed over. Five closed ones remain in the fresh game, so opening n
        // leaves 5 - n to deal.
        foreach (var w in OffersGame.Weapons.Skip(1).Take(count)) w.SetOpenedState(true);
    }

    [Fact]
    public void Four_cards_stand_front_right_back_left_on_the_ellipse_the_front_one_large_low_and_bright()
    {
        // One opened weapon leaves four cards, which puts them exactly 90° apart.
        using var g = Game(() => OpenWeapons(1));
        Assert.True(Shown);
        Carousel.RadiusRange = new Vector2(400, 600);
        Carousel.PlaceElements(0f, out int front);
        var cards = Carousel.Elements;
        Assert.Equal(new[] { "gun_blaster", "gun_cannon", "gun_needler", "gun_grappler" }, cards.Select(c => c.Item!.Name));
        Assert.Equal(0, front);
        // angle, radius, y offset, scale, alpha
        var expected = new (float angle, float radius, float y, float scale, float alpha)[]
        {
            (0, 400, 0, 1, 1), (90, 600, 150, 0.65f, 0.5f), (180, 400, 300, 0.3f, 0.5f), (270, 600, 150, 0.65f, 0.5f),
        };
        // Height and scale follow depth: the side cards lie halfway, so y is 300 / 2 = 150 and
        // scale is (1 + 0.3) / 2 = 0.65. Alpha does not: the three cards that are not in front
        // share 0.5.
        for (int i = 0; i < 4; i++)
        {
            var p = cards[i].Transform.LocalPosition;
            Assert.Equal(expected[i].radius, new Vector2(p.X, p.Z).Length(), 1);
            Assert.Equal(expected[i].y, p.Y, 1);
            Assert.Equal(expected[i].scale, cards[i].Transform.LocalScale.X, 3);
            Assert.Equal(expected[i].alpha, cards[i].Alpha, 3);
        }
        Assert.True(cards[0].IsHighlighted);
        // Front to back: the front card is drawn last, the back card first.
        Assert.Equal(cards[0].Transform.Parent!.ChildCount - 1, cards[0].Transform.SiblingIndex);
        Assert.Equal(0, cards[2].Transform.SiblingIndex);
        Assert.All(cards, c => Assert.False(c.IsOpened));

        // At 280° the second card stands at 10°, in front; settling turns back 10° and puts it exactly in front.
        Carousel.PlaceElements(280f, out front);
        Assert.Equal(1, front);
        // Card i stands at the rotation plus 90·i, so card 1 is in front at 360 - 90 = 270.
        // ShortestTurn(280, 270) is -10, which places the ring at 270.
        Carousel.PlaceElements(280f + ItemsCaroussel.ShortestTurn(280f, 360f - 90f * front), out _);
        var settled = cards[1].Transform.LocalPosition;
        Assert.Equal(0f, settled.X, 2);
        // The front of the ring is at negative z, one front radius from the centre.
        Assert.Equal(-400f, settled.Z, 2);
    }

    [Fact]
    public void The_spin_runs_on_real_time_while_game_time_stands_still_and_continue_tries_the_weapon_without_saving_it()
    {
        using var g = Game();
        Assert.True(Shown);
        // No weapon was opened beforehand, so all five closed ones are dealt, below the limit of
        // six.
        Assert.Equal(5, Carousel.Elements.Count);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(SlowMotion.Paused);
        Assert.True(Spin.ActiveInHierarchy);
        Assert.False(Continue.ActiveInHierarchy);

        g.Tap(Spin); // the offer's one free try
        Assert.All(Carousel.Elements, c => Assert.True(c.IsOpened));
        Assert.True(Carousel.IsRotating);
        // A running spin refuses a second start by throwing, so callers must look at IsRotating
        // first.
        Assert.Throws<InvalidOperationException>(() => Carousel.StartRotation());
        float scaledBefore = Time.CurrentTime;
        // LastSpinDuration belongs to the spin just started, so it is read after the tap. The
        // extra 0.3 leaves room for the end of the spin.
        g.Advance(Carousel.LastSpinDuration + Carousel.SpinUpTime + 0.3);
        Assert.False(Carousel.IsRotating);
        // Exact equality is meant: with a time scale of zero, game time must not move at all
        // during the spin.
        Assert.Equal(scaledBefore, Time.CurrentTime);
        Assert.True(Continue.ActiveInHierarchy);
        var chosen = Menu.LastItem!;
        // Single also fails when no card or more than one is highlighted, so this checks that
        // exactly one card is.
        var front = Carousel.Elements.Single(c => c.IsHighlighted);
        Assert.Same(chosen, front.Item);
        Assert.Equal(0f, front.Transform.LocalPosition.X, 2);
        Assert.Contains("Opened item: " + chosen.Name, g.Infos);
        Assert.Equal("Try " + OffersGame.TextOf(OffersGame.Child(front, "Opened/Name")) + " for one level!",
            OffersGame.TextOf(OffersGame.Child(Menu, "Continue/Chosen")));

        g.Tap(Continue);
        Assert.False(Shown);
        Assert.False(SlowMotion.Paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(chosen.Name, Mounted);
        // A try: the inventory still holds the owned weapon, and the tried one stays closed.
        Assert.Equal("gun_default", OffersGame.Inventory.Equipped.Weapon.Item!.Name);
        // The opened state must stay false, or a try would count as owning the weapon and take it
        // out of later carousels.
        Assert.False(chosen.GetOpenedState());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Without_a_free_try_the_cards_turn_up_and_spin_once_the_rewarded_advertisement_has_closed()
    {
        using var g = Game(tryWeapon: "1,1,0");
        // Waits past the load latency so that an advertisement is ready when the button is tapped.
        g.Advance(Integrations.GameHost.LoadLatency + 0.5);
        g.Tap(Spin);
        Assert.True(g.Game.AdOnScreen);
        Assert.All(Carousel.Elements, c => Assert.False(c.IsOpened));
        Assert.False(Carousel.IsRotating);
        // The advertisement stays up past its countdown before it is closed. The cards turn up at
        // the close itself, with no time advanced in between.
        g.Advance(Integrations.GameHost.RewardedCountdown + 0.2);
        g.Game.CloseAd();
        Assert.All(Carousel.Elements, c => Assert.True(c.IsOpened));
        g.Advance(Carousel.LastSpinDuration + Carousel.SpinUpTime + 0.3);
        Assert.True(Continue.ActiveInHierarchy);
        Assert.NotNull(Menu.LastItem);
    }

    static TryWeaponGetMenu Keep => OffersGame.Find<TryWeaponGetMenu>();
    static bool KeepShown => Keep.SceneObject.ActiveInHierarchy;

    /// <summary>Spins the free try, continues with the chosen weapon and loads the level again, as after playing it.</summary>
    static Item TryOneAndPlay(OffersGame g)
    {
        // Needs a game that shows the carousel with a free try. The chosen item is read before
        // Continue and the reload, and returned so that callers compare later offers with it.
        Assert.False(KeepShown); // nothing tried yet
        g.Tap(Spin);
        g.Advance(Carousel.LastSpinDuration + Carousel.SpinUpTime + 0.3);
        var chosen = Menu.LastItem!;
        g.Tap(Continue);
        g.ReloadLevel();
        return chosen;
    }

    [Fact]
    public void After_a_try_the_keep_offer_gives_the_weapon_for_good_after_the_rewarded_advertisement()
    {
        using var g = Game();
        var chosen = TryOneAndPlay(g);
        Assert.True(KeepShown);
        Assert.Same(chosen, Keep.Offered);
        // The expected name comes from the localization table, so the check does not depend on the
        // language in use.
        Assert.True(Tetherfall.Engine.Extras.Localization.TryGetTranslation(ItemTerms.NameTerm(chosen), out var name));
        Assert.Equal(name, OffersGame.TextOf(OffersGame.Child(Keep, "Card/Name")));
        // The keep offer stands before the next carousel is dealt.
        Assert.False(Shown);
        // The try lasted one level: after the reload the player holds the owned weapon again.
        Assert.Equal("gun_default", Mounted);

        g.Advance(Integrations.GameHost.LoadLatency + 0.5);
        g.Tap(Keep.KeepButton!.SceneObject);
        Assert.True(g.Game.AdOnScreen);
        g.Advance(Integrations.GameHost.RewardedCountdown + 0.2);
        g.Game.CloseAd();
        g.Advance(0.5);
        Assert.False(KeepShown);
        Assert.True(chosen.GetOpenedState());
        // Keeping must reach all three places: the opened state, the equipped item and the gun in
        // hand.
        Assert.Equal(chosen.Name, OffersGame.Inventory.Equipped.Weapon.Item!.Name);
        Assert.Equal(chosen.Name, Mounted);
        // Then the next carousel is dealt, without the kept weapon.
        g.Advance(0.5);
        Assert.True(Shown);
        Assert.DoesNotContain(Carousel.Elements, c => c.Item == chosen);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Declining_the_keep_offer_leaves_the_weapon_closed_and_it_is_not_offered_again()
    {
        using var g = Game();
        var chosen = TryOneAndPlay(g);
        Assert.True(KeepShown);
        // The carousel is off from now on, so only the keep offer could come back.
        OffersGame.AB("TryWeaponParams").Value = "-1,1,1";
        // The decline button fades in, so the test waits past its AppearTime before tapping it.
        g.Advance(Keep.NoThanks!.AppearTime + 0.2);
        g.Tap(Keep.NoThanks.SceneObject);
        Assert.False(KeepShown);
        Assert.False(chosen.GetOpenedState());
        Assert.Equal("gun_default", OffersGame.Inventory.Equipped.Weapon.Item!.Name);
        g.ReloadLevel();
        // The reload is the real check: a declined weapon must be forgotten, not merely hidden
        // until the next level.
        Assert.False(KeepShown);
        Assert.False(Shown);
    }

    [Fact]
    public void The_decline_closes_the_offer_and_lets_time_run()
    {
        // No free try: the decline button fades in beside the rewarded one.
        using var g = Game(tryWeapon: "1,1,0");
        Assert.True(Shown);
        var decline = Menu.NoThanks!.SceneObject;
        g.Advance(Menu.NoThanks.AppearTime + 0.2);
        Assert.True(decline.ActiveInHierarchy);
        g.Tap(decline);
        Assert.False(Shown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("gun_default", Mounted);
    }

    /// <summary>
    /// The limit is at three closed weapons: opening 3 of the 5 leaves 2 and no offer, opening 2
    /// leaves 3 and the offer. The last two rows have enough weapons and fail on the tuning alone.
    /// </summary>
    [Theory]
    [InlineData(3, "1,1,1", false)] // two closed weapons, fewer than three
    [InlineData(2, "1,1,1", true)]
    [InlineData(0, "2,1,1", false)] // the feature starts at level 2
    [InlineData(0, "-1,1,1", false)]
    public void The_offer_shows_only_when_its_feature_is_on_and_three_weapons_are_closed(int opened, string tuning, bool shown)
    {
        using var g = Game(() => OpenWeapons(opened), tuning);
        Assert.Equal(shown, Shown);
        // Only a shown offer holds game time still.
        Assert.Equal(shown ? 0f : 1f, Time.TimeScale);
        // The carousel is read only when shown, and it must hold one card for each weapon still
        // closed.
        if (shown) Assert.Equal(5 - opened, Carousel.Elements.Count);
    }

    [Fact]
    public void Of_ten_closed_weapons_the_first_six_in_catalogue_order_are_dealt()
    {
        // The offer is switched off so that no carousel is dealt from the game's own catalogue.
        // GetItems is then called directly on a catalogue of ten new weapons.
        using var g = Game(tryWeapon: "-1,1,1");
        var catalogue = Tetherfall.Engine.Content.DataAsset.Create<ItemsSave>("ten");
        var weapons = Enumerable.Range(1, 10).Select(i =>
        {
            var w = Tetherfall.Engine.Content.DataAsset.Create<WeaponItem>("w" + i);
            w.SetGuid("w" + i);
            return (Item)w;
        }).ToList();
        catalogue.SetItems(weapons);
        Menu.ItemsSave = catalogue;
        Assert.Equal(new[] { "w1", "w2", "w3", "w4", "w5", "w6" }, Menu.GetItems().Select(i => i.Name));
    }
}
