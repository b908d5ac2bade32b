/*
 * Taps a rewarded button on a booted GameHost and follows which of three ways the click takes: a
 * free click runs the action at once, a ticket opens the skip panel, and otherwise an
 * advertisement starts. Tickets and unlimited skips are static settings on GameHost, set after the
 * host is ready and before the tap. ButtonRig wires up the button, whose default action adds
 * "reward" to the rig's Rewards list. Tests therefore read the outcome from that list, the ticket
 * count, the panel and the advertisement state.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>The rewarded-ad button's free clicks, skip tickets and advertisement, tapped as a player does.</summary>
public class RewardFlowTests
{
    /// <summary>
    /// Builds a new model with a new Guid on each call, so no test sees the clicks another one
    /// used. The count starts at 0, which the first tap's expected value of 1 relies on.
    /// </summary>
    static DataModelProperty<int> NewCounter()
    {
        var model = DataAsset.Create<DataModel>("FreeClicks");
        return model.AddMember<IntProperty>("Used", Guid.NewGuid().ToString());
    }

    /// <summary>
    /// The ticket count matters only for the third tap: the two free clicks must pass without
    /// opening the panel or an advertisement in either row.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_free_clicks_run_the_action_then_tickets_or_an_advertisement_take_over(int tickets)
    {
        using var h = new GameHost().Ready();
        GameHost.Tickets.Value = tickets;
        var counter = NewCounter();
        var rig = new ButtonRig(h, freeClicks: true, maxFree: 2, counter: counter);

        for (int i = 1; i <= 2; i++)
        {
            Assert.True(rig.FreeShown);
            Assert.False(rig.Decline.ActiveSelf); // hidden while clicks are free
            h.Tap(rig.Object);
            Assert.Equal(i, rig.Rewards.Count);
            Assert.Equal(i, counter.Value);
        }
        Assert.False(rig.FreeShown);
        Assert.True(rig.Decline.ActiveSelf);
        Assert.False(h.AdOnScreen);

        // The free clicks are used up, so this tap only opens a choice or an advertisement, and
        // both counts stay at 2. With 1 ticket the panel opens; with 0 the advertisement starts
        // directly.
        h.Tap(rig.Object);
        Assert.Equal(2, rig.Rewards.Count);
        Assert.Equal(2, counter.Value);
        Assert.Equal(tickets > 0, SkipPanel.Open);
        Assert.Equal(tickets == 0, h.AdOnScreen);
    }

    [Fact]
    public void An_action_that_ends_free_mode_itself_leaves_the_counter_as_it_set_it()
    {
        using var h = new GameHost().Ready();
        var counter = NewCounter();
        var rig = new ButtonRig(h, freeClicks: true, maxFree: 2, counter: counter);
        // The action jumps the counter from 0 to the maximum of 2. If the button still added its
        // own click afterwards, the counter would end at 3.
        rig.Button.SetRewardAdCallback("get_item", () => counter.Value = 2);
        h.Tap(rig.Object);
        Assert.Equal(2, counter.Value);
        Assert.False(rig.Button.InFreeMode);
    }

    /// <summary>
    /// The rows cover the last ticket, one of several, and unlimited skips, which spend nothing: 3
    /// tickets stay 3, and the panel opens even at 0.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 1)]
    [InlineData(0, true, 0)]
    [InlineData(3, true, 3)]
    public void A_skip_ticket_takes_the_reward_without_the_advertisement(int tickets, bool unlimited, int ticketsAfter)
    {
        using var h = new GameHost().Ready();
        GameHost.Tickets.Value = tickets;
        GameHost.InfiniteSkips.Value = unlimited;
        var rig = new ButtonRig(h);

        h.Tap(rig.Object);
        Assert.True(SkipPanel.Open);
        Assert.Equal(0f, Time.TimeScale); // the choice holds the game
        Assert.Equal($"x {tickets}", SkipPanel.CountText);
        h.Tap(SkipPanel.SkipButton);

        Assert.Equal(new[] { "reward" }, rig.Rewards);
        Assert.Equal(ticketsAfter, GameHost.Tickets.Value);
        Assert.False(SkipPanel.Open);
        Assert.False(h.AdOnScreen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Watching_from_the_panel_shows_the_advertisement_and_spends_no_ticket()
    {
        using var h = new GameHost().Ready();
        GameHost.Tickets.Value = 2;
        var rig = new ButtonRig(h);
        h.Tap(rig.Object);
        h.Tap(SkipPanel.WatchButton);
        Assert.False(SkipPanel.Open);
        Assert.True(h.AdOnScreen);
        // The screen may hand the button another action meanwhile: the one held at the close runs.
        rig.Button.SetRewardAdCallback("revive", () => rig.Rewards.Add("replaced"));
        // Runs past the countdown by 0.2 s, so that the advertisement can be closed by the next
        // call.
        h.Advance(GameHost.RewardedCountdown + 0.2);
        h.CloseAd();
        h.Advance(0.1);
        // One entry only: the replaced action must not run as well as the new one.
        Assert.Equal(new[] { "replaced" }, rig.Rewards);
        Assert.Equal(2, GameHost.Tickets.Value);
    }

    [Fact]
    public void Without_tickets_the_open_panel_greys_its_skip_button_which_does_nothing()
    {
        using var h = new GameHost().Ready();
        GameHost.Tickets.Value = 0;
        var panel = SkipPanel.Instance;
        var choices = new List<string>();
        // Opens the panel directly, because a tap on the button without tickets would go to the
        // advertisement and never show it.
        panel.BeginSelection(() => choices.Add("skip"), () => choices.Add("watch"));
        h.Advance(0.1);
        Assert.Equal(0.5f, panel.SkipItCanvasGroup!.Alpha);

        h.Tap(SkipPanel.SkipButton);
        Assert.Empty(choices);
        Assert.True(SkipPanel.Open);
        Assert.Equal(0, GameHost.Tickets.Value);

        h.Tap(SkipPanel.WatchButton);
        Assert.Equal(new[] { "watch" }, choices);
        Assert.False(SkipPanel.Open);
    }

    [Fact]
    public void Offline_with_no_free_click_left_the_button_waits_and_cannot_be_pressed()
    {
        using var h = new GameHost(offline: true).Ready();
        var rig = new ButtonRig(h);
        Assert.False(rig.Interactable);
        Assert.True(rig.LoadingShown);
        Assert.False(rig.VideoShown);
        // The tap is sent although the button is not interactable, to prove that the click is
        // dropped and not merely drawn as disabled.
        h.Tap(rig.Object);
        Assert.Empty(rig.Rewards);
        Assert.False(SkipPanel.Open);
    }

    [Fact]
    public void The_decline_button_is_hidden_while_the_rewarded_button_is_disabled()
    {
        using var h = new GameHost().Ready();
        var rig = new ButtonRig(h);
        Assert.True(rig.Decline.ActiveSelf);
        rig.Button.Enabled = false;
        Assert.False(rig.Decline.ActiveSelf);
        rig.Button.Enabled = true;
        Assert.True(rig.Decline.ActiveSelf);
    }

    [Fact]
    public void A_click_before_the_screen_set_its_action_reports_the_missing_call()
    {
        using var h = new GameHost().Ready();
        // A free click reaches the action without panel or advertisement, so the default action
        // left in place by setCallback: false runs on the tap.
        var rig = new ButtonRig(h, freeClicks: true, counter: NewCounter(), setCallback: false);
        h.Tap(rig.Object);
        // The global prefix is needed because inside this namespace the name Game resolves to
        // Tetherfall.Game first.
        Assert.Contains(global::Game.Scripts.Runtime.Integrations.RewardAdButton.DefaultActionMessage, h.Errors);
    }
}
