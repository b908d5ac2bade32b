/*
 * Tests the weekly bonus through its two stored values, the number of claims made and the text of
 * the last claim's date. A level load compares that date with the game's clock by calendar day and
 * shows the menu when a claim is due. The count alone decides which slots are claimed, which is
 * next and which day numbers they carry. Tests set the stored values before the start, move the
 * clock and reload, or start several games on one data folder to stand for restarts. The last
 * class checks that two offers due at once open in turn.
 */
using System.Globalization;
using Game.Scripts.Runtime.WeeklyBonus;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.Integrations;

namespace Tetherfall.Game.Tests.Offers;

/// <summary>The weekly bonus over the lobby of the real game: one claim per calendar day, in order, cycle after cycle.</summary>
public class WeeklyBonusTests
{
    /// <summary>
    /// A fixed noon keeps the tests independent of the real date and leaves half a day on either
    /// side before the calendar day changes.
    /// </summary>
    static readonly DateTime Day = new(2024, 3, 9, 12, 0, 0, DateTimeKind.Local);

    static OffersGame Game(DateTime now, Action? more = null, string? dataDir = null, string weekly = "1,1,0") =>
        new(more, now, dataDir, weekly: weekly);

    static WeeklyBonusMenu Menu => OffersGame.Find<WeeklyBonusMenu>();
    static bool Shown => Menu.SceneObject.ActiveInHierarchy;
    static IReadOnlyList<WeeklyBonusSlot> Slots => Menu.Manager!.Slots;
    static int Claimed => OffersGame.Offer<int>("WeeklyClaimedCount").Value;
    static string ClaimText => OffersGame.Offer<string>("WeeklyClaimDate").Value;
    static SceneObject PlainClaim => OffersGame.Child(Menu, "Card/Manager/ClaimButtons/Claim");
    static SceneObject DoubleClaim => OffersGame.Child(Menu, "Card/Manager/ClaimButtons/Claim x2");
    static SceneObject WeaponClaim => OffersGame.Child(Menu, "Card/Manager/ClaimWeapon");

    /// <summary>
    /// The text is written raw, not through the game's own formatting, so tests can store old
    /// formats and unreadable text.
    /// </summary>
    static void SetStored(int count, string text)
    {
        OffersGame.Offer<int>("WeeklyClaimedCount").Value = count;
        OffersGame.Offer<string>("WeeklyClaimDate").Value = text;
    }

    /// <summary>
    /// One letter per slot in order: S is the slot due now, C a claimed one and a dash any other
    /// status.
    /// </summary>
    static string Statuses() => string.Join(",", Slots.Select(s => s.CurrentStatus switch
    {
        WeeklyBonusSlot.Status.Selected => "S",
        WeeklyBonusSlot.Status.Claimed => "C",
        _ => "-",
    }));

    [Fact]
    public void A_first_run_offers_day_one_and_a_claim_pays_and_closes_until_the_next_calendar_day()
    {
        using var g = Game(Day);
        Assert.True(Shown);
        Assert.Equal("S,-,-,-,-,-,-", Statuses());
        Assert.Equal(Enumerable.Range(1, 7), Slots.Select(s => s.Day));
        Assert.Equal("Day 1", OffersGame.TextOf(OffersGame.Child(Slots[0], "Day")));
        Assert.Equal("+100", OffersGame.TextOf(OffersGame.Child(Slots[0], "Amount")));
        int money = OffersGame.Money.Value;

        g.Tap(PlainClaim);
        Assert.Equal(money + 100, OffersGame.Money.Value);
        Assert.Equal(1, Claimed);
        // The stored text is the game clock's moment of the claim in a form that no culture
        // changes.
        Assert.Equal("2024-03-09T12:00:00", ClaimText);
        // The menu stays up for a moment after a claim, so closing is checked only after this
        // wait.
        g.Advance(1.5);
        Assert.False(Shown);

        // Later the same day: nothing more; one minute after midnight: day 2.
        g.Clock = new DateTime(2024, 3, 9, 23, 59, 59);
        g.ReloadLevel();
        Assert.False(Shown);
        // Only about twelve hours after the noon claim, yet due: what counts is the date, not 24
        // elapsed hours.
        g.Clock = new DateTime(2024, 3, 10, 0, 1, 0);
        g.ReloadLevel();
        Assert.True(Shown);
        Assert.Equal("C,S,-,-,-,-,-", Statuses());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Nine_claims_on_seven_slots_show_days_eight_to_fourteen_with_the_third_slot_due()
    {
        // Nine claims are one full cycle of seven and two more, so the slots show days 8 to 14 and
        // the third one, day 10, is due.
        using var g = Game(Day, () => SetStored(9, "2024-03-08T23:59:00"));
        Assert.True(Shown);
        Assert.Equal(Enumerable.Range(8, 7), Slots.Select(s => s.Day));
        Assert.Equal("C,C,S,-,-,-,-", Statuses());
        Assert.Equal("Day 10", OffersGame.TextOf(OffersGame.Child(Slots[2], "Day")));
        Assert.Equal("+200", OffersGame.TextOf(OffersGame.Child(Slots[2], "Amount")));
        var m = Menu.Manager!;
        // With seven slots, 9 % 7 = 2 is the index of the due slot and 9 / 7 = 1 the number of
        // full cycles.
        Assert.Equal((2, 1), (m.GetClaimIndex(7), m.GetLoopIndex(7)));
    }

    /// <summary>
    /// Old text must be read in the order it was written in. "3/8/2024" is 8 March even under
    /// de-DE, and "08.03.2024" is 8 March even under en-US. Read the other way, both would be 3
    /// August, later than the clock, and the bonus would stay closed.
    /// </summary>
    [Theory]
    // stored claim, the culture the game runs in now, the moment it looks -> due
    [InlineData("2024-03-08T23:59:00", "de-DE", "2024-03-09T00:01:00", true)]
    [InlineData("2024-03-09T00:00:10", "en-US", "2024-03-09T23:59:00", false)]
    // Text earlier builds wrote in the device's culture is still read, whatever the culture now.
    [InlineData("3/8/2024 11:59:00 PM", "de-DE", "2024-03-09T00:01:00", true)]
    [InlineData("09.03.2024 00:00:30", "en-US", "2024-03-09T18:00:00", false)]
    [InlineData("08.03.2024 23:59:00", "en-US", "2024-03-09T00:01:00", true)]
    // A clock set back before the last claim keeps it closed.
    [InlineData("2024-03-10T08:00:00", "en-US", "2024-03-09T12:00:00", false)]
    public void A_claim_is_due_on_the_next_calendar_day_whatever_the_culture(string stored, string culture, string now, bool due)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Set before the game starts, because the stored text is read while the level loads.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // The moment is parsed with the invariant culture, so only the stored text is exposed
            // to the culture under test.
            using var g = Game(DateTime.Parse(now, CultureInfo.InvariantCulture), () => SetStored(3, stored));
            Assert.Equal(due, Shown);
            // Whatever it read, it is stored in the culture-free form from now on.
            Assert.True(WeeklyClaimDate.IsStoredFormat(ClaimText), ClaimText);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_claim_made_in_one_culture_is_not_repeated_or_blocked_after_switching_to_another()
    {
        // Games that share this folder act as successive runs of one installation. Each is
        // disposed before the next starts, so the next one reads what it saved.
        var dir = Directory.CreateTempSubdirectory("tf-weekly-").FullName;
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            // On 5 March day and month can be swapped without an error, so a misreading after the
            // switch would give 3 May instead of failing loudly.
            using (var g = Game(new DateTime(2024, 3, 5, 21, 0, 0), dataDir: dir))
                g.Tap(PlainClaim);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using (var g = Game(new DateTime(2024, 3, 5, 23, 0, 0), dataDir: dir))
                Assert.False(Shown);
            // Ten hours after the claim but on the next date, so day two is due.
            using (var g = Game(new DateTime(2024, 3, 6, 7, 0, 0), dataDir: dir))
            {
                Assert.True(Shown);
                Assert.Equal("C,S,-,-,-,-,-", Statuses());
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            // The folder goes last, after the games using it have been disposed.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Unreadable_stored_text_counts_as_a_claim_today_and_the_bonus_comes_back_tomorrow_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-weekly-").FullName;
        try
        {
            using (var g = Game(Day, () => SetStored(2, "not a date"), dir))
            {
                Assert.False(Shown);
                Assert.Contains(g.Game.Warnings, w => w.Contains("cannot be read"));
            }
            // No values are stored here, so this run sees what the first one saved. The bonus is
            // back on day three, which means the bad text was replaced by a usable date and the
            // count of 2 was kept.
            using (var g = Game(Day.AddDays(1), dataDir: dir))
            {
                Assert.True(Shown);
                Assert.Equal("C,C,S,-,-,-,-", Statuses());
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Quitting_while_the_won_weapon_is_shown_never_gives_the_day_twice()
    {
        var dir = Directory.CreateTempSubdirectory("tf-weekly-").FullName;
        try
        {
            string won;
            using (var g = Game(Day, () => SetStored(4, "2024-03-08T10:00:00"), dir))
            {
                Assert.Equal("C,C,C,C,S,-,-", Statuses());
                Assert.True(WeaponClaim.ActiveInHierarchy);
                Assert.False(DoubleClaim.ActiveInHierarchy);
                // Taken before the tap, so the weapon won can be found as the difference between
                // the two lists.
                var closed = OffersGame.ClosedWeapons;
                g.Tap(WeaponClaim);
                // The reveal plays, the weapon is given, and the player quits before the claim has been shown.
                Assert.True(g.Host.StepUntil(() => OffersGame.ClosedWeapons.Count < closed.Count, 200, 0.05f));
                won = closed.Except(OffersGame.ClosedWeapons).Single();
                // The claim must already be counted when the weapon is given. Counted later, a
                // quit at this point would leave the day open and give a second weapon.
                Assert.Equal(5, Claimed);
                Assert.Equal(won, OffersGame.Inventory.Equipped.Weapon.Item!.Name);
            }
            // Same calendar day after a restart: no new offer, the count still 5 and the weapon
            // still open.
            using (var g = Game(Day.AddHours(2), dataDir: dir))
            {
                Assert.False(Shown);
                Assert.Equal(5, Claimed);
                Assert.DoesNotContain(won, OffersGame.ClosedWeapons);
            }
            using (var g = Game(Day.AddDays(1), dataDir: dir))
                Assert.Equal("C,C,C,C,C,S,-", Statuses());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_reveal_that_never_gives_the_weapon_still_completes_the_claim_when_it_ends()
    {
        using var g = Game(Day, () => SetStored(4, "2024-03-08T10:00:00"));
        // Slots count from zero, so index 4 is day 5, the weapon day that four stored claims make
        // due.
        var reward = Slots[4].GetComponent<WeeklyItemReward>()!;
        // An authoring slip: the reveal animation does not call the reward at its reveal moment.
        OffersGame.Find<WeeklyBonusMenu>().Transform.Find("Card/Manager/Day 5/Weapon/Gift")!.SceneObject
            .GetComponent<corvane.Tweening.Runtime.TweenRunner>()!.TweenCompleted.RemovePersistentCalls();
        int closed = OffersGame.ClosedWeapons.Count;
        g.Tap(WeaponClaim);
        g.Advance(2.5);
        // Exactly one fewer: the end of the reveal makes up for the missing call and does not give
        // a second weapon.
        Assert.Equal(closed - 1, OffersGame.ClosedWeapons.Count);
        Assert.NotNull(reward.LastOpenedItem);
        Assert.Equal(5, Claimed);
        Assert.False(Shown);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void With_every_weapon_open_the_weapon_day_pays_its_fallback_and_can_be_doubled()
    {
        using var g = Game(Day, () =>
        {
            SetStored(4, "2024-03-08T10:00:00");
            foreach (var w in OffersGame.Weapons) w.SetOpenedState(true);
        });
        // With no closed weapon left to give, the slot swaps its weapon view for a currency
        // amount, and the plain and doubled claim buttons replace the weapon one.
        Assert.True(OffersGame.Child(Slots[4], "Fallback").ActiveInHierarchy);
        Assert.False(OffersGame.Child(Slots[4], "Weapon").ActiveInHierarchy);
        Assert.Equal("+500", OffersGame.TextOf(OffersGame.Child(Slots[4], "Fallback/Amount")));
        Assert.True(DoubleClaim.ActiveInHierarchy);
        Assert.False(WeaponClaim.ActiveInHierarchy);
        int money = OffersGame.Money.Value;
        g.Tap(PlainClaim);
        Assert.Equal(money + 500, OffersGame.Money.Value);
    }

    [Fact]
    public void The_doubled_claim_pays_twice_after_the_rewarded_advertisement()
    {
        using var g = Game(Day);
        g.Advance(GameHost.LoadLatency + 0.5);
        int money = OffersGame.Money.Value;
        g.Tap(DoubleClaim);
        Assert.True(g.Game.AdOnScreen);
        g.Advance(GameHost.RewardedCountdown + 0.2);
        g.Game.CloseAd();
        g.Advance(1);
        // Day one pays 100, so doubled it is 200, while the count below rises by one claim only.
        Assert.Equal(money + 200, OffersGame.Money.Value);
        Assert.Equal(1, Claimed);
    }

    /// <summary>
    /// 33 × 1.5 = 49.5 becomes 50. Twice int.MaxValue does not fit an int and stays at int.MaxValue
    /// instead of wrapping to a negative amount.
    /// </summary>
    [Theory]
    [InlineData(50, 2f, 100)]
    [InlineData(50, 1f, 50)]
    [InlineData(33, 1.5f, 50)]
    [InlineData(int.MaxValue, 2f, int.MaxValue)]
    public void A_currency_reward_adds_the_amount_times_the_multiplier_rounded_up(int amount, float multiply, int added) =>
        Assert.Equal(added, CurrencyRewardContainer.AmountFor(amount, multiply));

    [Fact]
    public void The_bonus_hides_itself_when_its_feature_is_off_at_the_level_even_with_a_claim_due()
    {
        using var g = Game(Day, weekly: "2,1,0");
        Assert.False(Shown);
        // IsAvailable speaks only of the claim being due. The menu checks the feature separately,
        // so both must hold before it shows.
        Assert.True(Menu.Manager!.IsAvailable);
    }
}

/// <summary>Offers that come due at the same level load open one after another, never over each other.</summary>
public class OfferLineTests
{
    [Fact]
    public void The_chests_screen_comes_first_and_the_weekly_bonus_opens_once_it_has_closed()
    {
        // A day not yet claimed, and the win that brought the third key: the next level loads.
        using var g = new OffersGame(weekly: "1,1,0");
        // Day one is claimed first, so that moving the clock a day makes the bonus due again at
        // the same load as the chests.
        g.Tap(OffersGame.Child(OffersGame.Find<WeeklyBonusMenu>(), "Card/Manager/ClaimButtons/Claim"));
        g.Advance(1.5);
        g.Clock = g.Clock.AddDays(1);
        GameHost.Member<int>("models/PlayerPersistentData.asset.json", "AllKeys").Value = 3;
        OffersGame.AB("ChestsParams").Value = Chests.ChestsPlayer.FeatureOn;
        // The keys, the chests' setting and the new date are all in place before this load, where
        // both offers come due together.
        g.ReloadLevel();
        var weekly = OffersGame.Find<WeeklyBonusMenu>();
        Assert.True(Chests.ChestsPlayer.Shown);
        Assert.False(weekly.SceneObject.ActiveInHierarchy);

        // Three keys, three chests; then the player leaves.
        for (int k = 0; k < 3; k++)
        {
            // Searched again in each round, because the chests opened so far must be passed over.
            // The best-reward chest is left out as well.
            var chest = Enumerable.Range(0, 9).Select(Chests.ChestsPlayer.ChestAt)
                .First(c => !c.Opened && !ReferenceEquals(c, Chests.ChestsPlayer.Controller.BestRewardChest));
            g.Tap(chest.SceneObject);
            g.Advance(1.5);
        }
        g.Advance(3.5); // the decline fades in
        g.Tap(Chests.ChestsPlayer.Find(Chests.ChestsPlayer.Menu + "/Offer/NoThanks"));
        g.Advance(0.5);
        Assert.False(Chests.ChestsPlayer.Shown);
        // The bonus opens without another level load: closing the chests screen is enough to let
        // the next offer in line appear.
        Assert.True(weekly.SceneObject.ActiveInHierarchy);
    }
}
