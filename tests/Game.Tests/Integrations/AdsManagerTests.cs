/*
 * Drives the booted game's ads manager over a scripted mediation and checks when an advertisement
 * may show, what state it leaves and which callbacks run. A test boots a GameHost and calls
 * Ready(), which steps past start-up and the first loads, then sets content properties such as the
 * pacing string and level number, calls the manager, and steps frames so polls, countdowns and
 * closes take effect. Results are read from log lines, the manager's flags and events, the
 * advertisement on screen and the time scale. Properties must be set before the show call they are
 * meant to influence.
 */
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Level;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>Interstitial pacing, the rewarded flow and the switches of the ads manager over the real publisher layer.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// The exact log lines by which the pacing check announces its decision. The tests compare
    /// these strings, so rewording one in the manager breaks them.
    /// </summary>
    static readonly string[] PacingLines =
        { "Level is to low for inter", "Not enough time passed for inter", "Skip inter by filter", "Showing inter" };

    /// <summary>
    /// Picks the one decision line logged after the given position. Single() throws on none or on
    /// two, so a call that says nothing, or both refuses and shows, fails the test. The prefix
    /// match also lets in "Skip inter: no pacing parameters parse", which is not in the list above.
    /// </summary>
    static string PacingOutcome(GameHost h, int from) =>
        h.Infos.Skip(from).Where(l => PacingLines.Contains(l) || l.StartsWith("Skip inter", StringComparison.Ordinal)).Single();

    /// <summary>
    /// The pacing string holds the first level, the cool-down and the allowed placements split by
    /// "|". With "3,30,level_end|level_fail", level 2 is refused and level 3 goes on to the
    /// cool-down. "all" lets even debug_panel through, while a lone "|" names no placement and so
    /// refuses level_end.
    /// </summary>
    [Theory]
    // Level first, then the cool-down, then the placement: each case fails every later rule as well.
    [InlineData(2, "3,30,level_end|level_fail", true, "debug_panel", "Level is to low for inter")]
    [InlineData(3, "3,30,level_end|level_fail", true, "debug_panel", "Not enough time passed for inter")]
    [InlineData(3, "3,30,level_end|level_fail", false, "debug_panel", "Skip inter by filter")]
    [InlineData(3, "3,30,level_end|level_fail", false, "level_fail", "Showing inter")]
    [InlineData(3, "3,30,level_end|level_fail", false, "level_end", "Showing inter")]
    [InlineData(7, "3,30,all", false, "debug_panel", "Showing inter")]
    [InlineData(7, "3,30,|", false, "level_end", "Skip inter by filter")]
    public void Pacing_checks_level_then_cool_down_then_placement(int level, string pacing, bool coolingDown, string placement, string expected)
    {
        using var h = new GameHost().Ready();
        GameHost.Pacing.Value = pacing;
        GameHost.LevelNumber.Value = level;
        if (coolingDown)
        {
            // Restarting the timer and running 1 s leaves the cool-down of 30 far from over, so
            // this rule must refuse.
            GameHost.Ads.ResetInterTimer();
            h.Advance(1);
        }
        int from = h.Logs.Count;
        GameHost.Ads.TryToShowInterstitial(placement);
        Assert.Equal(expected, PacingOutcome(h, from));
        Assert.Equal(expected == "Showing inter", h.AdOnScreen);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("1,soon,all", null)]
    [InlineData("1,soon,all", "also broken")]
    public void A_pacing_string_that_does_not_parse_falls_back_with_a_warning_and_never_throws(string pacing, string? brokenDefault)
    {
        using var h = new GameHost().Ready();
        var member = GameHost.Pacing;
        // Breaking the default as well leaves no usable string at all, which is the only case here
        // where nothing shows.
        if (brokenDefault != null) member.DefaultValue = brokenDefault;
        member.Value = pacing;
        GameHost.LevelNumber.Value = 5;
        int from = h.Logs.Count;
        GameHost.Ads.TryToShowInterstitial("level_end");

        Assert.Contains(h.Warnings, w => w.Contains($"\"{pacing}\"") && w.Contains("AdsGlobalParams"));
        // The authored default (first interstitial at level 3, any placement) decides; with no usable string none shows.
        Assert.Equal(brokenDefault == null ? "Showing inter" : "Skip inter: no pacing parameters parse", PacingOutcome(h, from));
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("network dropped between poll and show")]
    [InlineData("display fails")]
    public void A_refused_or_failed_interstitial_clears_the_request_and_its_state(string how)
    {
        bool displayFails = how == "display fails";
        // The script runs in the host's constructor, before Ready() steps any frame, so the first
        // interstitial load already receives the fill that fails on display.
        using var h = new GameHost(script: m => { if (displayFails) m.Script(GameHost.InterUnit, AdOutcome.FillFailingDisplay(latency: GameHost.LoadLatency)); }).Ready();
        var states = new List<bool>();
        // Records each state change in order. A refused show must still produce the closing false,
        // or listeners would stay in the "showing" state.
        GameHost.Ads.onChangedInterState += states.Add;
        Assert.True(GameHost.Ads.IsInterstitialReady);

        if (!displayFails) Tetherfall.Engine.App.Offline = true; // after this frame's poll, before the next
        try
        {
            GameHost.Ads.ShowInterstitial("level_end");
            h.Advance(0.1);
        }
        finally { Tetherfall.Engine.App.Offline = false; }

        Assert.Equal(new[] { true, false }, states);
        Assert.False(GameHost.Ads.IsRequestedShowingInterstitial);
        Assert.False(GameHost.Ads.IsShowingInterstitial);
        Assert.False(h.AdOnScreen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_closed_interstitial_resets_the_cool_down_and_clears_both_flags()
    {
        using var h = new GameHost().Ready();
        var states = new List<bool>();
        GameHost.Ads.onChangedInterState += states.Add;
        GameHost.Ads.ShowInterstitial("debug_panel");
        // The request turns into a showing advertisement only as frames run, so the flags are read
        // after this step: showing is set and requested is already cleared.
        h.Advance(0.1);
        Assert.True(GameHost.Ads.IsShowingInterstitial);
        Assert.False(GameHost.Ads.IsRequestedShowingInterstitial);
        Assert.True(SlowMotion.Paused); // game time stands still behind the advertisement
        Assert.Equal(0f, Time.TimeScale);
        SlowMotion.SetTimeScale(1f); // and no other writer can start it
        Assert.Equal(0f, Time.TimeScale);
        h.CloseAd();
        h.Advance(0.1);
        Assert.Equal(new[] { true, false }, states);
        Assert.False(SlowMotion.Paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameHost.Ads.IsShowingInterstitial);
        // Closing runs two frames of 0.02 s after the finger lifts and the step adds 0.1 s, so at
        // most 0.14 s separate the reset from this check.
        Assert.InRange(Time.CurrentTime - GameHost.Ads.LastInterTime, 0, 0.2);
    }

    [Fact]
    public void One_rewarded_request_at_a_time_and_its_action_runs_once_after_the_reward()
    {
        using var h = new GameHost().Ready();
        var ran = new List<string>();
        GameHost.Ads.ShowRewardedVideo("revive", () => ran.Add("first"));
        int from = h.Logs.Count;
        GameHost.Ads.ShowRewardedVideo("revive", () => ran.Add("second"));
        // Refused: while the first one is on screen the layer has none to offer, and the pending action stays.
        Assert.Contains(h.Infos.Skip(from), l => l is "Rewarded video is already requested" or "Rewarded video is not ready yet!");
        Assert.True(GameHost.Ads.IsRewardedVideoPending);
        // Runs 2.2 s against a countdown of 2 s: the reward is earned, yet the advertisement is
        // still open.
        h.Advance(GameHost.RewardedCountdown + 0.2);
        Assert.Empty(ran); // not before the advertisement closes
        Assert.Equal(0f, Time.TimeScale);
        h.CloseAd();
        h.Advance(0.1);
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameHost.Ads.IsRewardedVideoPending);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_reward_runs_nothing_but_resets_the_cool_down()
    {
        using var h = new GameHost().Ready();
        var ran = new List<string>();
        GameHost.Ads.ShowRewardedVideo("revive", () => ran.Add("reward"));
        // 0.6 s is past the 0.5 s at which the close button appears but well short of the 2 s
        // countdown, so the advertisement can be closed without a reward.
        h.Advance(GameHost.RewardedCloseAfter + 0.1);
        h.CloseAd();
        h.Advance(0.7); // the layer waits half a second for a late reward
        Assert.Empty(ran);
        Assert.Contains("Rewarded video callback reseted.", h.Infos);
        // The bound covers 0.04 s of closing frames plus the 0.7 s wait, 0.74 s in all.
        Assert.InRange(Time.CurrentTime - GameHost.Ads.LastInterTime, 0, 0.8);
        Assert.False(GameHost.Ads.IsRewardedVideoPending);
    }

    [Fact]
    public void A_rewarded_show_the_layer_refuses_leaves_no_pending_action_behind()
    {
        using var h = new GameHost().Ready();
        var ran = new List<string>();
        GameHost.Sdk.Network.ForceOffline = true; // the engine still reports a network; the mediation has none
        GameHost.Ads.ShowRewardedVideo("revive", () => ran.Add("lost"));
        // No frame has run since the call, so the pending action must be dropped within the
        // refused call itself.
        Assert.False(GameHost.Ads.IsRewardedVideoPending);
        GameHost.Sdk.Network.ForceOffline = false;
        h.Advance(0.1);

        GameHost.Ads.ShowRewardedVideo("revive", () => ran.Add("second"));
        h.Advance(0.1);
        Assert.True(h.AdOnScreen);
        h.Advance(GameHost.RewardedCountdown);
        h.CloseAd();
        h.Advance(0.1);
        // The list also proves that "lost" was not kept and run by the later reward.
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void The_ads_off_switch_locks_interstitials_and_the_banner_but_not_rewarded_ads()
    {
        using var h = new GameHost().Ready();
        var banner = GameHost.M.Banner.All.Single();
        Assert.True(banner.IsVisible);
        Assert.True(GameHost.Ads.IsShowingBanner);

        GameHost.NoAds.Value = true;
        h.Advance(0.1);
        Assert.False(banner.IsVisible);
        Assert.False(Gantrel.IsAdAvailable(AdType.Interstitial));
        int from = h.Logs.Count;
        GameHost.Ads.ShowInterstitial("debug_panel");
        // With the switch on, the call must return quietly; a "not ready" line would mean the lock
        // was mistaken for a missing fill.
        Assert.DoesNotContain(h.Infos.Skip(from), l => l.Contains("Interstitial is not ready"));
        Assert.False(h.AdOnScreen);

        var ran = new List<string>();
        GameHost.Ads.ShowRewardedVideo("win_multiplier", () => ran.Add("reward"));
        h.Advance(GameHost.RewardedCountdown + 0.2);
        h.CloseAd();
        h.Advance(0.1);
        Assert.Equal(new[] { "reward" }, ran);

        GameHost.NoAds.Value = false;
        // Checked without stepping a frame: clearing the switch unlocks interstitials at once, and
        // the loaded one is still there.
        Assert.True(Gantrel.IsAdAvailable(AdType.Interstitial));
    }

    [Fact]
    public void Losing_the_network_is_seen_at_the_next_poll_and_announced_once()
    {
        using var h = new GameHost().Ready();
        var heard = new List<bool>();
        AdsManager.rewardedVideoAvailabilityChanged += heard.Add;
        Assert.True(GameHost.Ads.IsInterstitialReady);
        Tetherfall.Engine.App.Offline = true;
        try
        {
            Assert.True(GameHost.Ads.IsInterstitialReady); // the last poll still counts
            Assert.False(GameHost.Ads.IsRewardedVideoReady); // asked now
            // Two frames of 0.05 s run here, so an announcement repeated on the second would make
            // the list longer than one.
            h.Advance(0.1);
            Assert.False(GameHost.Ads.IsInterstitialReady);
            Assert.Single(heard);
        }
        finally { Tetherfall.Engine.App.Offline = false; }
    }

    [Fact]
    public void An_interstitial_point_ignores_clicks_for_its_first_15_seconds()
    {
        using var h = new GameHost().Ready();
        // Level 5 is past the authored first interstitial level of 3, so only the point's own
        // delay can hold the show back.
        GameHost.LevelNumber.Value = 5;
        var canvas = new SceneObject("Point canvas");
        canvas.AddComponent<RectTransform>();
        // Above the game's screens (the lobby covers the level), below the skip-ticket panel.
        canvas.AddComponent<Canvas>().SortingOrder = 300;
        var point = new SceneObject("Point");
        point.Transform.SetParent(canvas.Transform, false);
        var rect = point.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 200);
        point.AddComponent<Image>();
        point.AddComponent<Button>();
        point.AddComponent<InterPoint>().Placement = "level_end";

        // The first tap falls about 1 s into the point's life, inside the 15 s; the second comes
        // after 16 s.
        h.Advance(1);
        h.Tap(point);
        Assert.DoesNotContain(h.Infos, l => l.StartsWith("Trying to show inter", StringComparison.Ordinal));
        h.Advance(15);
        h.Tap(point);
        Assert.Contains(h.Infos, l => l.StartsWith("Inter show, time diff", StringComparison.Ordinal));
        Assert.Contains("Showing inter", h.Infos);
    }
}
