/*
 * Plays the chests screen through ChestsPlayer, which opens it with a number of keys and a remote
 * string, then taps chests, refills and buttons while frames are stepped by hand. Unqualified
 * names such as Shown and ChestAt come from the static import of ChestsPlayer and read the running
 * screen, so they need a player that is still alive. Each test makes its own player and disposes
 * of it at the end. Where a test passes settle: false, it looks at the time between the tap and
 * the end of the opening.
 */
using Game.Scripts.Runtime.Chests;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.EndToEnd;
using static Tetherfall.Game.Tests.Chests.ChestsPlayer;

namespace Tetherfall.Game.Tests.Chests;

/// <summary>The chests screen of the real game, played by taps.</summary>
public class ChestsScreenTests
{
    /// <summary>
    /// Each later row changes one thing from the first, either the key count or the remote string,
    /// so a failing row tells which condition broke.
    /// </summary>
    [Theory]
    // keys, remote string → whether the screen stays open after the level load
    [InlineData(3, FeatureOn, true)]
    [InlineData(2, FeatureOn, false)]
    [InlineData(0, FeatureOn, false)]
    [InlineData(3, "3,1,0", false)]  // the feature starts at level 3; this is level 1
    [InlineData(3, "not,a,set", false)]
    public void The_screen_stays_open_only_with_three_keys_on_a_level_where_the_feature_is_on(int keys, string rawParams, bool stays)
    {
        using var p = new ChestsPlayer().Open(keys, rawParams);
        Assert.Equal(stays, Shown);
        // Opening or refusing the screen spends nothing; a key goes only when a chest is opened.
        Assert.Equal(keys, p.Keys);
        // Closed, its 3D chests, their camera and light are off and the texture is given back.
        if (!stays)
        {
            Assert.Null(World.RenderTex);
            Assert.False(World.RenderCamera!.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.NotNull(World.RenderTex);
            Assert.Same(World.RenderTex, Find(Menu + "/Render").GetComponent<RawImage>()!.Texture);
        }
    }

    [Fact]
    public void A_win_with_three_keys_brings_the_chests_screen_over_the_next_level_and_a_tap_opens_a_3D_chest()
    {
        using var p = new ChestsPlayer();
        p.Keys = 3;
        p.Play.StartLevel();
        bool completed = false;
        corvane.SceneManagement.Runtime.WorldGraphManager.AfterLevelCompletion += (_, _, _) => completed = true;
        // The loop ends on the event or after 6000 frames, so a level that cannot be won fails the
        // test instead of hanging it. A tie gets 40 frames to act; with no robot to tie, it tries
        // again after 10.
        while (!completed && p.Play.Frames < 6000)
        {
            if (p.Play.TieNearestRobotToPost()) p.Play.Step(40);
            else p.Play.Step(10);
        }
        Assert.True(completed, "the level did not complete");
        // Three keys alone do not bring the screen up on the win itself; it has to wait for the
        // next level to load.
        Assert.False(Shown);
        Assert.Equal(3, p.Keys);
        // The remote tuning turns the feature on from level 1 (its values have come by now).
        p.Tests.ChestsParams.Value = FeatureOn;
        // The remote value must be set before this call, because the screen is decided on at the
        // level load that follows.
        p.Play.LeaveWinScreen();
        Assert.True(p.Play.StepUntil(() => Shown, 600), "the chests screen did not open after the next level loaded");
        p.Play.Step(120);
        Assert.All(World.Chests, w => Assert.True(w.Animator!.GetBool("Visible")));

        // The best chest is passed over because its prize would move to another chest on this
        // first set of keys.
        var chest = Enumerable.Range(0, 9).First(i => !ReferenceEquals(ChestAt(i), Controller.BestRewardChest));
        // Without settling, the next line can still see the 3D chest in place; 60 frames later it
        // is off and the UI content panel has taken over.
        p.TapChest(chest, settle: false);
        Assert.True(World.Chests[chest].SceneObject.ActiveSelf);
        p.Play.Step(60);
        Assert.False(World.Chests[chest].SceneObject.ActiveSelf);
        Assert.True(ChestAt(chest).ContentPanel!.ActiveInHierarchy);
        Assert.Equal(2, p.Keys);
    }

    [Fact]
    public void Three_keys_and_two_refills_open_all_nine_chests_the_best_prize_moving_away_until_the_third_set()
    {
        using var p = new ChestsPlayer().Open();
        Assert.True(Shown);
        // Errors logged while the screen was being opened are counted here and skipped at the end,
        // so only those from the play below fail the test.
        int errorsBefore = p.Play.Errors.Count();
        int moneyBefore = p.Money;
        var paid = new List<ChestContent>();
        // The content is read when the opening ends, not at the tap, so a prize swapped during the
        // tap is recorded as what the chest really gave.
        Controller.ChestOpeningEnded += c => paid.Add(c.Content);

        // Three sets of three keys make nine openings, one for each chest; KeyController.Iteration
        // counts the sets from 1.
        for (int iteration = 1; iteration <= 3; iteration++)
        {
            Assert.Equal(iteration, KeyController.Iteration);
            Assert.False(OfferShown);
            Assert.False(ContinueShown);
            // The best chest first: with the first keys and the first refill its prize goes to another closed chest.
            var best = Controller.BestRewardChest!;
            // Kept before the tap, since the tap itself may put another content into this chest
            // and the checks below compare the two.
            var bestContent = best.Content;
            p.TapChest(best.Index);
            Assert.True(best.Opened);
            if (iteration <= 2)
            {
                Assert.NotSame(bestContent, best.Content);
                Assert.NotSame(best, Controller.BestRewardChest);
                Assert.Same(bestContent, Controller.BestRewardChest!.Content);
                // The prize must land in a closed chest, or no later key could reach it.
                Assert.False(Controller.BestRewardChest.Opened);
            }
            else Assert.Same(bestContent, best.Content);
            Assert.Equal(2, p.Keys);
            // Then the first two closed chests; Continue waits for the very last opening to end.
            for (int k = 0; k < 2; k++)
            {
                // The first closed chest may be the new best one, whose prize then moves again;
                // nothing in this loop compares contents, so either will do.
                int next = Enumerable.Range(0, 9).First(i => !ChestAt(i).Opened);
                p.TapChest(next, settle: false);
                Assert.True(ChestAt(next).Opened);
                Assert.False(ContinueShown);
                // Lets the opening end, so that its prize is in the paid list and, after the ninth
                // chest, Continue can show.
                p.Play.Step(60);
            }
            Assert.Equal(0, p.Keys);
            if (iteration < 3)
            {
                // Out of keys with chests left: the offer of three keys for a video, no Continue.
                Assert.True(OfferShown);
                Assert.False(ContinueShown);
                Assert.Equal("keys_3", Find(Menu + "/Offer/Slot/RewardButton").GetComponent<RewardAdButton>()!.Placement);
                // A closed chest without a key does not open.
                int closed = Enumerable.Range(0, 9).First(i => !ChestAt(i).Opened);
                p.TapChest(closed);
                Assert.False(ChestAt(closed).Opened);
                // The refill brings the keys from 0 back to 3, and the next pass starts by
                // checking that the offer has gone.
                p.TakeRefill();
                Assert.Equal(3, p.Keys);
            }
        }
        // All nine opened with the last key: Continue, no offer; every prize paid once.
        Assert.True(Controller.AllOpened);
        Assert.False(OfferShown);
        Assert.True(ContinueShown);
        Assert.Equal(9, paid.Count);
        // Only currency prizes count towards the balance; items are checked by their opened state
        // instead. A prize paid twice or lost would break the sum.
        int coins = paid.Where(c => c.ContentMode == ChestContent.Mode.Currency).Sum(c => c.CurrencyAmount);
        Assert.Equal(moneyBefore + coins, p.Money);
        Assert.All(paid.Where(c => c.ContentMode == ChestContent.Mode.Item), c => Assert.True(c.Item!.GetOpenedState()));
        // The 3D chests opened went away with their openings.
        Assert.All(World.Chests, w => Assert.False(w.SceneObject.ActiveSelf));

        // The button may not take taps as soon as it shows, so this waits for it and returns false
        // if the tap could not be made.
        Assert.True(p.TapWhenUsable("Continue"));
        p.Play.Step(2);
        Assert.False(Shown);
        Assert.Contains(p.Play.Logs, l => l.text == ChestsKeyController.ExitLog);
        Assert.Null(World.RenderTex);
        // Joining the new errors into one string makes a failure print their texts rather than a
        // count.
        Assert.Equal("", string.Join("\n", p.Play.Errors.Skip(errorsBefore)));
    }

    [Fact]
    public void An_opened_chest_tapped_again_takes_no_key_and_the_first_key_shows_neither_offer_nor_continue()
    {
        using var p = new ChestsPlayer().Open();
        int chest = Enumerable.Range(0, 9).First(i => !ReferenceEquals(ChestAt(i), Controller.BestRewardChest));
        p.TapChest(chest);
        Assert.Equal(2, p.Keys);
        p.TapChest(chest);
        Assert.Equal(2, p.Keys);
        // Two keys and eight closed chests remain, while the offer needs zero keys and Continue
        // needs all nine opened.
        Assert.False(OfferShown);
        Assert.False(ContinueShown);
    }

    [Fact]
    public void Leaving_by_no_thanks_at_zero_keys_closes_the_screen()
    {
        using var p = new ChestsPlayer().Open();
        // The search runs again on each pass, because the tap before it has changed which chests
        // are closed. Three taps use up the three keys and bring the offer.
        for (int k = 0; k < 3; k++) p.TapChest(Enumerable.Range(0, 9).First(i => !ChestAt(i).Opened && !ReferenceEquals(ChestAt(i), Controller.BestRewardChest)));
        Assert.True(OfferShown);
        // The decline fades in first: a tap right away does nothing.
        p.Play.Tap(LevelPlayer.CentreOf(Find(Menu + "/Offer/NoThanks")));
        Assert.True(Shown);
        Assert.True(p.TapWhenUsable("Offer/NoThanks"));
        p.Play.Step(2);
        Assert.False(Shown);
        Assert.Contains(p.Play.Logs, l => l.text == ChestsKeyController.ExitLog);
    }

    [Fact]
    public void A_chest_whose_opening_began_is_paid_when_the_screen_closes_before_its_opening_ends()
    {
        // With all weapons opened beforehand the chests hold only currency, so CurrencyAmount is
        // the whole payment to expect.
        using var p = new ChestsPlayer().Open(before: OpenAllWeapons);
        int money = p.Money;
        var chest = ChestAt(Enumerable.Range(0, 9).First(i => !ReferenceEquals(ChestAt(i), Controller.BestRewardChest)));
        var content = chest.Content;
        p.TapChest(chest.Index, settle: false);
        Assert.Equal(2, p.Keys);
        // Shows that the close below falls inside an opening: the key is spent but the prize is
        // still due.
        Assert.Equal(1, Controller.OpeningsInProgress);
        // The flow closes the screen (a level starting, say) before the lid has finished.
        Find(Menu).GetComponent<corvane.Components.Runtime.Menu>()!.Close();
        p.Play.Step(60);
        // An exact sum, so the closing must neither drop the payment nor make it a second time.
        Assert.Equal(money + content.CurrencyAmount, p.Money);
        Assert.Equal(0, Controller.OpeningsInProgress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_best_chest_is_the_weapon_when_one_is_closed_else_the_first_chest_of_the_currency(bool allWeaponsOpened)
    {
        using var p = new ChestsPlayer().Open(before: allWeaponsOpened ? OpenAllWeapons : null);
        // Null when no chest holds an item, which is the case once every weapon is opened.
        int? weapon = IndexHolding(ChestContent.Mode.Item);
        if (allWeaponsOpened)
        {
            Assert.Null(weapon);
            // Every currency chest is worth the player's balance, so the first one wins.
            Assert.Equal(0, Controller.BestRewardChest!.Index);
        }
        else Assert.Equal(weapon, Controller.BestRewardChest!.Index);
        Assert.Contains(p.Play.Logs, l => l.text.StartsWith(ChestsController.BestRewardLog, StringComparison.Ordinal));
        Assert.Equal(allWeaponsOpened ? 0 : 1, Enumerable.Range(0, 9).Count(i => ChestAt(i).Content.ContentMode == ChestContent.Mode.Item));
    }

    [Fact]
    public void The_3D_chests_stand_where_their_UI_chests_are_seen_and_a_resize_makes_the_texture_again_once()
    {
        using var p = new ChestsPlayer().Open();
        p.Play.Step(120);
        var cam = World.RenderCamera!;
        for (int i = 0; i < 9; i++)
        {
            var ui = ViewportOf(ChestAt(i).SceneObject);
            var world = cam.WorldToViewportPoint(World.Chests[i].Transform.Position);
            // Both points are fractions of the view, so 0.01 allows about 5 pixels across and 10
            // down on a 540 by 960 screen.
            Assert.Equal(ui.X, world.X, 0.01f);
            Assert.Equal(ui.Y, world.Y, 0.01f);
            Assert.True(World.Chests[i].SceneObject.ActiveSelf);
        }

        var seen = new List<RenderTexture?>();
        World.RenderTextureChanged += (_, t) => seen.Add(t);
        var old = World.RenderTex!;
        // The screen size is static and would outlast this test, so the finally block puts 540 by
        // 960 back even when a check fails.
        Tetherfall.Engine.Screen.SetSize(600, 1000);
        try
        {
            p.Play.Step(3);
            // Exactly two events over three frames: null as the old texture goes, then the new
            // one. More would mean that it is made again on later frames too.
            Assert.Equal(2, seen.Count);
            Assert.Null(seen[0]);
            Assert.NotNull(seen[1]);
            Assert.NotSame(old, seen[1]);
            Assert.Equal((600, 1000), (seen[1]!.Width, seen[1]!.Height));
            Assert.Same(seen[1], Find(Menu + "/Render").GetComponent<RawImage>()!.Texture);
        }
        finally { Tetherfall.Engine.Screen.SetSize(540, 960); }
    }
}
