/*
 * Covers the ad mediation service: loading, showing and closing interstitial, rewarded and banner
 * ads, their callbacks, the overlay that draws them and the built-in debugger. An ad unit goes
 * through InitMediation, a load that takes simulated time, a show and a close, and each stage
 * reports through events that arrive on later frames. Time moves with StepSeconds, or with Advance
 * where outcomes are scripted. Because callbacks come late, tests take at least one more step
 * before they compare what was received.
 */
using Tetherfall.Engine;

namespace Tetherfall.Sdk.Tests;

/// <summary>
/// The usual wait for a load is 2.1 s, which is long enough for a random load to end either way.
/// Shorter waits are used only with scripted outcomes, whose latency is known.
/// </summary>
public class MediationTests
{
    const string Inter = "inter-unit", Reward = "reward-unit", Banner = "banner-unit";

    /// <summary>
    /// Builds the mediation settings shared by many tests. One rate applies to all three formats,
    /// where 1.0 fills each load and 0.0 none. A negative lateReward leaves the reward at its
    /// normal time, before the ad is hidden. An interstitial can be closed after 5 s, when its
    /// countdown ends, but a rewarded ad already after 3 s of 10, so it can be left early.
    /// </summary>
    static object Fill(double rate, bool displayFails = false, double lateReward = -1) => new
    {
        mediation = new
        {
            fillRate = new { interstitial = rate, rewarded = rate, banner = rate },
            displayFails,
            lateRewardDelay = lateReward,
            interstitial = new { countdown = 5, closeButtonAfter = 5 },
            rewarded = new { countdown = 10, closeButtonAfter = 3 },
        },
    };

    /// <summary>
    /// The two rates are the ends of the range, where the result does not depend on chance. Exactly
    /// one of the two events is expected in each case.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void Load_fills_or_fails_with_no_fill_by_the_fill_rate(double rate, bool fills)
    {
        using var t = new SdkTestHost(Fill(rate));
        t.InitMediation(Inter);
        var m = t.Sdk.Mediation;
        AdInfo? loaded = null;
        AdError? failed = null;
        m.Interstitial.Loaded += i => loaded = i;
        m.Interstitial.LoadFailed += (_, e) => failed = e;

        m.Interstitial.Load(Inter);
        // Checked before the shortest possible load time, so neither result may have arrived, not
        // even the failure.
        t.StepSeconds(0.25);
        Assert.Null(loaded);
        Assert.Null(failed); // a load takes at least 0.3 s
        t.StepSeconds(2.0);

        Assert.Equal(fills, m.Interstitial.IsReady(Inter));
        if (fills)
        {
            Assert.NotNull(loaded);
            Assert.Contains(loaded!.NetworkName, t.Sdk.Settings.Mediation.Networks);
        }
        else Assert.Equal(new AdError(AdErrorCodes.NoFill, "No fill"), failed);
    }

    /// <summary>
    /// Runs 200 loads and counts how they end. Every filled ad must be shown and closed before the
    /// next round, because an ad that stays ready or open would disturb the following load.
    /// </summary>
    [Fact]
    public void Fill_rate_is_honoured_over_many_loads_with_a_fixed_seed()
    {
        using var t = new SdkTestHost(Fill(0.5));
        t.InitMediation(Inter);
        var m = t.Sdk.Mediation;
        int filled = 0, failed = 0;
        // Shown from inside the Loaded callback, so this also covers calling the mediation during
        // one of its own events.
        m.Interstitial.Loaded += _ => { filled++; m.Interstitial.Show(Inter); };
        m.Interstitial.DisplayFailed += (_, _) => { };
        m.Interstitial.LoadFailed += (_, _) => failed++;
        m.Interstitial.Displayed += _ => m.PressClose();
        for (int i = 0; i < 200; i++)
        {
            m.Interstitial.Load(Inter);
            t.StepSeconds(2.1);
            // The ad went up during the first wait; 5.1 s more takes it past the 5 s after which
            // it can be closed.
            t.StepSeconds(5.1);
            m.PressClose();
        }
        Assert.Equal(200, filled + failed);
        // At a rate of 0.5 about 100 of the 200 loads should fill. The standard deviation is near
        // 7, so 30 either way leaves room for a change of seed but not for a wrong rate.
        Assert.InRange(filled, 70, 130);
    }

    /// <summary>
    /// There are two ways to be offline, the start-up flag and the network toggle, and loads must
    /// respect both.
    /// </summary>
    [Theory]
    [InlineData("flag")]
    [InlineData("toggle")]
    public void Offline_loads_fail_with_no_network(string how)
    {
        using var t = new SdkTestHost(Fill(1.0), offline: how == "flag");
        if (how == "toggle") t.Sdk.Network.ForceOffline = true;
        t.InitMediation(Inter, Banner);
        var m = t.Sdk.Mediation;
        var errors = new List<int>();
        m.Interstitial.LoadFailed += (_, e) => errors.Add(e.Code);
        m.Banner.LoadFailed += (_, e) => errors.Add(e.Code);
        m.Interstitial.Load(Inter);
        m.Banner.Create(Banner, BannerPosition.BottomCenter);
        t.StepSeconds(2.1);
        // One error for each format: creating a banner starts a load by itself, without a call to
        // Load.
        Assert.Equal(new[] { AdErrorCodes.NoNetwork, AdErrorCodes.NoNetwork }, errors);
        Assert.False(m.Interstitial.IsReady(Inter));

        // Back online, the next load fills.
        App.Offline = false;
        // Both switches are cleared because either one alone keeps the network off.
        t.Sdk.Network.ForceOffline = false;
        // A failed load is not repeated by the service here; the caller has to ask again.
        m.Interstitial.Load(Inter);
        t.StepSeconds(2.1);
        Assert.True(m.Interstitial.IsReady(Inter));
    }

    [Fact]
    public void Initialisation_can_be_switched_to_fail_and_loads_then_fail()
    {
        using var t = new SdkTestHost(new { mediation = new { initializationFails = true } });
        var m = t.Sdk.Mediation;
        MediationConfiguration? config = null;
        m.Initialized += c => config = c;
        m.Initialize(new[] { Inter });
        t.StepSeconds(0.5);
        // A failed initialisation is still announced through Initialized, so listeners must check
        // the flag and not take the event as success.
        Assert.False(config!.IsSuccessfullyInitialized);
        AdError? error = null;
        m.Interstitial.LoadFailed += (_, e) => error = e;
        m.Interstitial.Load(Inter);
        t.Step();
        Assert.Equal(AdErrorCodes.NotInitialized, error!.Code);
        // The load is reported twice over: as a failure to the game and as an error in the call
        // log.
        Assert.Contains(m.Calls.Errors, c => c.Name == "Interstitial.Load");
    }

    /// <summary>
    /// Both rows run with displayFails on. Without a load the missing ad is reported first, as
    /// AdNotReady; with a ready ad the switch decides and gives DisplayFailed.
    /// </summary>
    [Theory]
    [InlineData(false, AdErrorCodes.AdNotReady)]
    [InlineData(true, AdErrorCodes.DisplayFailed)]
    public void Show_fails_to_display_on_a_unit_that_is_not_ready_or_by_the_switch(bool loadFirst, int code)
    {
        using var t = new SdkTestHost(Fill(1.0, displayFails: true));
        t.InitMediation(Inter);
        var m = t.Sdk.Mediation;
        if (loadFirst) { m.Interstitial.Load(Inter); t.StepSeconds(2.1); }
        (AdInfo ad, AdError error)? failed = null;
        bool displayed = false;
        m.Interstitial.DisplayFailed += (a, e) => failed = (a, e);
        m.Interstitial.Displayed += _ => displayed = true;
        m.Interstitial.Show(Inter);
        t.Step();
        Assert.False(displayed);
        Assert.Equal(code, failed!.Value.error.Code);
        // The network name is known only if an ad was loaded; for an empty unit the ad info still
        // arrives, with an empty name.
        Assert.Equal(loadFirst, failed.Value.ad.NetworkName != "");
        Assert.Null(m.CurrentAd);
        // A display that failed also uses up the loaded ad, so the unit has to load again before
        // the next attempt.
        Assert.False(m.Interstitial.IsReady(Inter));
    }

    /// <summary>
    /// Follows one interstitial from load to close with the game's clock stopped. It checks the
    /// drawn texts, the click areas and the order of events: displayed, revenue, clicked, hidden.
    /// </summary>
    [Fact]
    public void Interstitial_draws_a_test_ad_on_unscaled_time_with_a_close_button_after_the_countdown()
    {
        using var t = new SdkTestHost(Fill(1.0));
        t.InitMediation(Inter);
        var m = t.Sdk.Mediation;
        var events = new List<string>();
        m.Interstitial.Displayed += i => events.Add("displayed " + i.NetworkName);
        m.Interstitial.RevenuePaid += i => events.Add($"revenue {i.FormatName} {i.Revenue > 0}");
        m.Interstitial.Hidden += _ => events.Add("hidden");
        m.Interstitial.Clicked += _ => events.Add("clicked");
        m.Interstitial.Load(Inter);
        t.StepSeconds(2.1);

        // With the scale at 0, an ad timed on game time would never reach its end and the player
        // could not close it.
        Time.TimeScale = 0; // the game pauses while the ad is up
        m.Interstitial.Show(Inter, "level_end");
        t.Step();
        var ad = m.CurrentAd!;
        Assert.Equal(AdFormat.Interstitial, ad.Kind);
        Assert.Equal("level_end", ad.Placement);
        Assert.Equal(5, ad.CountdownShown);
        Assert.False(ad.CloseButtonVisible);
        // A close request before the button is visible is refused and returns false.
        Assert.False(m.PressClose());

        var r = new RecordingRenderer();
        t.Sdk.Overlay.Draw(r);
        Assert.Contains(r.Rects, x => x.rect == new Rect(0, 0, Screen.Width, Screen.Height));
        Assert.Contains("Interstitial", r.Texts);
        Assert.Contains($"Network: {ad.NetworkName}", r.Texts);
        Assert.Contains("Placement: level_end", r.Texts);
        Assert.Contains("Ends in 5", r.Texts);

        // Away from the close button a click is taken by the ad, returning true, and counts as an
        // ad click while the ad stays up.
        Assert.True(t.Sdk.Overlay.Click(10, Screen.Height / 2f)); // on the ad: a click, not a close
        t.StepSeconds(5.0);
        Assert.True(ad.CloseButtonVisible);
        Assert.Equal(0, ad.CountdownShown);
        var close = ad.CloseButtonRect;
        // Aimed at the middle of the rectangle that the ad itself reports, so the test holds
        // whatever the button's size and position.
        Assert.True(t.Sdk.Overlay.Click(close.X + close.Width / 2, close.Y + close.Height / 2));
        // The ad is gone at once, while its Hidden event needs the next step to arrive.
        Assert.Null(m.CurrentAd);
        t.Step();
        Assert.Equal(new[] { "displayed " + ad.NetworkName, "revenue interstitial True", "clicked", "hidden" }, events);
        Time.TimeScale = 1;
    }

    /// <summary>
    /// The ad runs 10 s and can be closed from 3 s on. Closing at 4 s is therefore allowed but
    /// earns nothing, and closing at 10 s earns the reward.
    /// </summary>
    [Theory]
    [InlineData(10.0, true)]   // watched to the end
    [InlineData(4.0, false)]   // closed early, after the close button appeared
    public void Rewarded_rewards_at_the_end_of_the_countdown_only(double watched, bool rewarded)
    {
        using var t = new SdkTestHost(Fill(1.0));
        t.InitMediation(Reward);
        var m = t.Sdk.Mediation;
        var events = new List<string>();
        m.Rewarded.RewardReceived += (_, r) => events.Add($"reward {r.Amount} {r.Label}");
        m.Rewarded.Hidden += _ => events.Add("hidden");
        m.Rewarded.Load(Reward);
        t.StepSeconds(2.1);
        m.Rewarded.Show(Reward);
        t.StepSeconds(watched);
        Assert.True(m.PressClose());
        // Extra time after the close, so that a reward sent late by mistake would be caught.
        t.StepSeconds(5);
        Assert.Equal(rewarded ? new[] { "reward 1 coins", "hidden" } : new[] { "hidden" }, events);
    }

    /// <summary>
    /// Normally the reward comes before the ad is hidden; with this switch the order turns round,
    /// and a game that settles its reward on Hidden has to cope with that.
    /// </summary>
    [Fact]
    public void Late_reward_switch_delivers_the_reward_a_set_time_after_hidden()
    {
        using var t = new SdkTestHost(Fill(1.0, lateReward: 0.2));
        t.InitMediation(Reward);
        var m = t.Sdk.Mediation;
        var events = new List<(string what, double at)>();
        m.Rewarded.RewardReceived += (_, _) => events.Add(("reward", t.Sdk.Clock.UnscaledTime));
        m.Rewarded.Hidden += _ => events.Add(("hidden", t.Sdk.Clock.UnscaledTime));
        m.Rewarded.Load(Reward);
        t.StepSeconds(2.1);
        m.Rewarded.Show(Reward);
        t.StepSeconds(10.5);
        // The 10 s countdown is over after 10.5 s, so the reward has been earned, but it is
        // released only after the close.
        Assert.Empty(events); // earned, but held back
        Assert.True(m.PressClose());
        t.StepSeconds(1);
        Assert.Equal(new[] { "hidden", "reward" }, events.Select(e => e.what));
        var hidden = m.Calls.Named("Rewarded.Hidden").Single().Time;
        var reward = m.Calls.Named("Rewarded.RewardReceived").Single().Time;
        // Measured between the recorded call times and compared to six decimals: the delay counts
        // from the moment of hiding, not from the end of the countdown.
        Assert.Equal(0.2, reward - hidden, 6);
    }

    [Fact]
    public void Callbacks_of_a_call_from_another_thread_arrive_on_the_main_thread_on_the_next_frame()
    {
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { interstitial = 1.0 } } });
        t.InitMediation(Inter);
        var m = t.Sdk.Mediation;
        // A scripted fill with no latency removes the load time, so the frame counts below depend
        // only on the hand-over between threads.
        m.Script(Inter, AdOutcome.Fill("Scripted Net", latency: 0));
        int mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        m.Interstitial.Loaded += _ => callbackThread = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => m.Interstitial.Load(Inter));
        worker.Start();
        worker.Join();
        // The worker has already finished, so an empty log means that the call was queued and not
        // merely still running.
        Assert.Empty(m.Calls.Named("Interstitial.Load")); // handed over, not run on the worker
        // The first frame runs the queued call; the callback then follows on the next one, on the
        // thread that steps the app.
        t.Step();
        Assert.Single(m.Calls.Named("Interstitial.Load"));
        t.Step();
        Assert.Equal(mainThread, callbackThread);
    }

    /// <summary>
    /// In scripted mode each load takes the next queued outcome of its unit, first in, first out,
    /// and time moves only through Advance. Step is still needed after it to deliver the callbacks.
    /// </summary>
    [Fact]
    public void Scripted_mode_plays_queued_outcomes_per_unit_on_explicit_time()
    {
        using var t = new SdkTestHost(Fill(1.0));
        t.InitMediation(Inter, Reward);
        var m = t.Sdk.Mediation;
        t.Sdk.Scripted = true;
        m.Script(Inter, AdOutcome.NoFill(latency: 1), AdOutcome.Fail(77, "scripted failure", latency: 1), AdOutcome.Fill("Net X", latency: 1, revenue: 0.5));
        var log = new List<string>();
        m.Interstitial.Loaded += i => log.Add($"loaded {i.NetworkName} {i.Revenue}");
        m.Interstitial.LoadFailed += (_, e) => log.Add($"failed {e.Code}");

        m.Interstitial.Load(Inter);
        t.Step(600); // frames alone do not move scripted time
        Assert.Empty(log);
        t.Sdk.Advance(1);
        t.Step();
        m.Interstitial.Load(Inter);
        t.Sdk.Advance(1);
        t.Step();
        m.Interstitial.Load(Inter);
        // Half of the 1 s latency: the third outcome is still open, so the log stays at two
        // entries until the second half is added.
        t.Sdk.Advance(0.5);
        t.Step();
        Assert.Equal(2, log.Count);
        t.Sdk.Advance(0.5);
        t.Step();
        // NoFill reports code 204, while Fail passes its own code through unchanged.
        Assert.Equal(new[] { "failed 204", "failed 77", "loaded Net X 0.5" }, log);
        Assert.Equal(0, m.ScriptedCount(Inter));

        // The ad's countdown runs on scripted time as well.
        m.Interstitial.Show(Inter);
        t.Step(1000);
        Assert.False(m.CurrentAd!.CloseButtonVisible);
        // Exactly the 5 s after which the close button appears, so the close is accepted without
        // further frames.
        t.Sdk.Advance(5);
        Assert.True(m.PressClose());
    }

    /// <summary>
    /// A banner needs both a finished load and a Show to be visible, and while it is not visible it
    /// neither draws nor takes clicks. Its size is set in dp and converted to pixels with the
    /// screen's dpi.
    /// </summary>
    [Fact]
    public void Banner_draws_a_strip_of_dp_times_dpi_over_160_only_once_loaded_and_shown()
    {
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { banner = 1.0 }, banner = new { refreshInterval = 30 } } });
        t.InitMediation(Banner);
        var m = t.Sdk.Mediation;
        var events = new List<string>();
        m.Banner.Loaded += _ => events.Add("loaded");
        m.Banner.RevenuePaid += i => events.Add($"revenue {i.Placement}");
        m.Banner.Clicked += _ => events.Add("clicked");

        m.Banner.Create(Banner, BannerPosition.BottomCenter);
        m.Banner.SetPlacement(Banner, "main-menu");
        m.Banner.SetBackgroundColor(Banner, "#336699");
        m.Banner.Show(Banner);
        var view = m.Banner.Get(Banner)!;
        Assert.True(view.IsShown);
        // Shown is the game's wish and visible is the result: the load is still running, so
        // nothing may be drawn.
        Assert.False(view.IsVisible);
        var r = new RecordingRenderer();
        t.Sdk.Overlay.Draw(r);
        Assert.Empty(r.Rects);

        t.StepSeconds(2.1);
        Assert.True(view.IsVisible);
        // The width is passed in dp, so the pixel width is converted by 160 over the dpi first.
        // The height comes back in dp too.
        Assert.Equal(50f, m.GetAdaptiveBannerHeight(Screen.Width * 160f / Screen.Dpi));
        // At 320 dpi, for example, 50 dp make 100 pixels.
        float height = 50f * Screen.Dpi / 160f;
        Assert.Equal(new Rect(0, Screen.Height - height, Screen.Width, height), view.Rect);
        t.Sdk.Overlay.Draw(r);
        // The colour "#336699" splits into the bytes 33, 66 and 99 and is taken as fully opaque.
        Assert.Equal((view.Rect, new Color32(0x33, 0x66, 0x99, 0xFF)), r.Rects.Single());
        Assert.Contains(r.Texts, s => s.Contains("main-menu"));

        Assert.True(t.Sdk.Overlay.Click(Screen.Width / 2f, Screen.Height - 2));
        // Near the top of the screen there is no banner, so the click is not consumed.
        Assert.False(t.Sdk.Overlay.Click(Screen.Width / 2f, 10));
        m.Banner.Hide(Banner);
        Assert.False(view.IsVisible);
        Assert.False(t.Sdk.Overlay.Click(Screen.Width / 2f, Screen.Height - 2));
        t.Step();
        Assert.Equal(new[] { "loaded", "revenue main-menu", "clicked" }, events);

        // A shown banner refreshes: a new load and a new impression.
        m.Banner.Show(Banner);
        // The refresh interval of 30 s plus the time for a new load fits into 32.5 s, and a second
        // refresh does not.
        t.StepSeconds(32.5);
        Assert.Equal(new[] { "loaded", "revenue main-menu", "clicked", "loaded", "revenue main-menu" }, events);
    }

    /// <summary>
    /// fx and fy say how much of the free space lies left of and above the strip. With 1000 pixels
    /// of width and a strip of 320, the free space is 680, so 0 gives x = 0, 0.5 gives 340 and 1
    /// gives 680.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.TopLeft, 0f, 0f)]
    [InlineData(BannerPosition.Centered, 0.5f, 0.5f)]
    [InlineData(BannerPosition.BottomRight, 1f, 1f)]
    [InlineData(BannerPosition.CenterLeft, 0f, 0.5f)]
    public void Banner_positions_place_the_strip(BannerPosition position, float fx, float fy)
    {
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { banner = 1.0 }, banner = new { widthDp = 320, heightDp = 60 } } });
        t.InitMediation(Banner);
        t.Sdk.Mediation.Banner.Create(Banner, position);
        // The rectangle is available right after Create, before the load has finished.
        var rect = t.Sdk.Mediation.Banner.Get(Banner)!.Rect;
        // Width and height are set in the settings here, so both are converted from dp, unlike the
        // strip that spans the whole screen.
        float w = 320 * Screen.Dpi / 160, h = 60 * Screen.Dpi / 160;
        Assert.Equal(new Rect((Screen.Width - w) * fx, (Screen.Height - h) * fy, w, h), rect);
    }

    [Fact]
    public void Calls_are_recorded_in_memory_and_as_json_lines()
    {
        using var t = new SdkTestHost(Fill(1.0));
        t.InitMediation(Inter);
        t.Sdk.Mediation.SetUserConsent(true);
        t.Sdk.Mediation.Interstitial.Load(Inter);
        t.StepSeconds(2.1);
        var lines = t.ReadJsonl(AdMediation.ServiceName).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var parsed = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Contains(parsed, p => p.GetProperty("name").GetString() == "SetUserConsent" && p.GetProperty("args").GetProperty("value").GetBoolean());
        Assert.Contains(parsed, p => p.GetProperty("name").GetString() == "Interstitial.Loaded" && p.GetProperty("kind").GetString() == "callback");
        // The log in memory and the file must match one to one: one JSON line for each recorded
        // call, callbacks included.
        Assert.Equal(lines.Length, t.Sdk.Mediation.Calls.Calls.Count);
    }

    /// <summary>
    /// Covers the retry after a banner load failed. Repeated requests must neither start parallel
    /// loads nor stack up refresh timers, which would make the banner reload more and more often.
    /// </summary>
    [Fact]
    public void A_banner_whose_load_failed_loads_again_on_request_and_keeps_one_refresh_timer()
    {
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { banner = 1.0 }, banner = new { refreshInterval = 30 } } });
        t.InitMediation(Banner);
        var m = t.Sdk.Mediation;
        // The first outcome answers the load started by Create and the second one the retry. Each
        // takes 0.5 s, so advancing by 1 s is enough for either.
        m.Script(Banner, AdOutcome.NoFill(latency: 0.5), AdOutcome.Fill("Net B", latency: 0.5));
        int failed = 0, loaded = 0;
        m.Banner.LoadFailed += (_, _) => failed++;
        m.Banner.Loaded += _ => loaded++;

        m.Banner.Load(Banner); // not created yet
        // Loading a banner that was never created is recorded as an error and must not use up a
        // scripted outcome.
        Assert.Single(m.Calls.Errors, e => e.Name == "Banner.Load");
        m.Banner.Create(Banner, BannerPosition.BottomCenter);
        t.Sdk.Advance(1);
        t.Step();
        Assert.Equal(1, failed);
        // Taken after the failure, so the count includes the refresh timer which that failure left
        // behind. It is the reference for the check at the end.
        int timers = t.Sdk.PendingTimers;
        m.Banner.Load(Banner);
        m.Banner.Load(Banner); // the load under way answers this one too
        t.Sdk.Advance(1);
        t.Step();
        // Two requests lead to a single Loaded event, since the second one came while the first
        // was still under way.
        Assert.Equal(1, loaded);
        Assert.True(m.Banner.Get(Banner)!.IsLoaded);
        Assert.Equal(timers, t.Sdk.PendingTimers); // the refresh after the failure was replaced, not added to
    }
}

/// <summary>
/// The debugger is an overlay on top of the game: while it is open it blocks input, and a click
/// closes it.
/// </summary>
public class MediationDebuggerTests
{
    [Fact]
    public void The_debugger_opens_only_after_initialisation_lists_the_units_and_closes_on_a_click()
    {
        using var t = new SdkTestHost();
        var m = t.Sdk.Mediation;
        // Called before initialisation on purpose; it must stay closed and leave an error in the
        // call log.
        m.OpenMediationDebugger();
        Assert.False(m.IsMediationDebuggerOpen);
        Assert.Contains(m.Calls.Errors, c => c.Name == "OpenMediationDebugger");
        t.InitMediation("unit-a");
        m.SetCreativeDebuggerEnabled(true);
        m.OpenMediationDebugger();
        Assert.True(t.Sdk.Overlay.IsBlocking);
        var r = new RecordingRenderer();
        t.Sdk.Overlay.Draw(r);
        // The key's presence is reported as yes or no, never its text, which the check for
        // "test-sdk-key" below confirms.
        Assert.Contains("SDK key: configured: yes", r.Texts);
        // The unit was passed to InitMediation but never loaded, so it is listed as not ready.
        Assert.Contains("unit-a: not ready", r.Texts);
        Assert.DoesNotContain(r.Texts, s => s.Contains("test-sdk-key"));
        // The point lies in the corner, which shows that no particular button has to be hit.
        Assert.True(t.Sdk.Overlay.Click(5, 5));
        Assert.False(m.IsMediationDebuggerOpen);
    }
}
