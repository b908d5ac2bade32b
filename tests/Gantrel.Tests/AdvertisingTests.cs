/*
 * Drives the advertising facade against a scripted mediation and checks when ads become available,
 * what the game hears and how failures, locks and lost networks are handled. A test builds an
 * AdsHarness, brings it up with Ready or by stepping the host itself, acts through Facade or its
 * AdvertisingManager, and lets time pass with Advance. Results are read from the mediation's
 * recorded calls, the events collected in Heard, the logs and the callbacks. Facade,
 * Time.TimeScale and App.Offline are static, so the order of steps matters: a load, countdown or
 * retry wait must be advanced past before its effect is asserted.
 */
using GantrelSDK;
using GantrelSDK.Module.Advertising;
using Tetherfall.Engine;
using Tetherfall.Sdk;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>Loading, retrying and availability of the mediation's advertisements.</summary>
public class AdvertisingLoadTests
{
    /// <summary>
    /// The wait doubles with each failure in a row and stops growing at 64 seconds, so the sixth
    /// and seventh failures wait equally long. Both time scales must give the same gaps, which
    /// holds only if the waits run on unscaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a time lock (an open advertisement, the try-weapon menu) must not stall the retries
    public void Failed_loads_retry_after_2_4_8_16_32_64_then_64_seconds_and_a_success_starts_the_count_anew(float timeScale)
    {
        using var h = new AdsHarness(script: m =>
        {
            // With zero latency a failure comes back at once, so the gap between two load calls is
            // the retry wait alone. Loads 1 to 7 fail and load 8 fills; load 9, made after the
            // show, fails and load 10 fills.
            for (int i = 0; i < 7; i++) m.Script("PLACEHOLDER-interstitial-ad-unit", AdOutcome.NoFill(latency: 0));
            m.Script("PLACEHOLDER-interstitial-ad-unit", AdOutcome.Fill("Net A", latency: 0), AdOutcome.NoFill(latency: 0), AdOutcome.Fill("Net B", latency: 0));
        });
        Time.TimeScale = timeScale;
        h.T.Step();
        // The waits add up to 190 seconds; the extra second absorbs the frames by which each retry
        // can run late.
        h.Advance(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1, dt: 0.1f);

        var gaps = AdsHarness.Gaps(h.CallTimes("Interstitial.Load"));
        // Seven gaps mean eight loads: the successful eighth must not be followed by another while
        // its advertisement is waiting to be shown.
        Assert.Equal(7, gaps.Length);
        double[] expected = { 2, 4, 8, 16, 32, 64, 64 };
        // A retry can only start on a frame, and frames are 0.1 seconds apart here, so a wait may
        // run a little over but never under.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.35);
        Assert.True(Facade.IsAdAvailable(AdType.Interstitial));
        // The counter is already back to zero when the load succeeds, before anything has been
        // shown.
        Assert.Equal(0, ((GantrelSDK.Module.Advertising.AppLovin.AppLovinInterstitialModuleImplementor)ModuleOf(h, AdType.Interstitial)).RetryAttempt);

        // After the success, the next failure waits the shortest delay again.
        Time.TimeScale = 1;
        Facade.ShowInterstitialVideo("level_end");
        // The countdown has to run out before the close button is tapped; the close is what starts
        // load 9.
        h.Advance(AdsHarness.InterstitialCountdown + 0.1);
        h.TapClose();
        // Three seconds cover load 9 failing, the 2 second wait and load 10. Had the count carried
        // on, the wait would be 64 seconds and no retry would fall inside this span.
        h.Advance(3, dt: 0.1f);
        var last = AdsHarness.Gaps(h.CallTimes("Interstitial.Load")).Last();
        Assert.InRange(last, 2, 2.35);
        Assert.True(Facade.IsAdAvailable(AdType.Interstitial));
    }

    /// <summary>
    /// Both Single calls throw unless there is exactly one match, so this works only after start-up
    /// has recorded the one active service, and only for a kind that has a module.
    /// </summary>
    static IEventAds ModuleOf(AdsHarness h, AdType kind) =>
        AdvertisingSettings.ActiveAdvertisingServices.Single().SupportedAdsModules.Single(m => m.AdType == kind);

    [Fact]
    public void A_display_failure_reports_show_failed_loads_again_at_once_and_brings_the_banner_back()
    {
        // The load itself succeeds after half a second and the failure comes at display time, so
        // this takes a different path from the load retries. Later loads are not scripted and
        // fill.
        using var h = new AdsHarness(script: m => m.Script("PLACEHOLDER-interstitial-ad-unit", AdOutcome.FillFailingDisplay("Net A", latency: 0.5)));
        h.Ready();
        Facade.DisplayBanner("main-menu");
        h.Advance(1);
        Assert.True(h.BannerVisible);
        var results = new List<AdActionResultType>();

        // The manager is called directly because its callback carries the result that the test
        // checks.
        Facade.AdvertisingManager.TryShowAdByModule(AdType.Interstitial, "level_end", results.Add);
        h.Advance(0.1);
        Assert.Equal(new[] { AdActionResultType.Error }, results);
        Assert.Contains("showFailed Interstitial", h.Heard);
        Assert.DoesNotContain("opened Interstitial", h.Heard);
        Assert.False(Facade.IsVideoAdsShowing);
        // The banner steps aside for a full-screen advertisement, so a failed display has to
        // restore it just as a close does.
        Assert.True(h.BannerVisible);
        var loads = h.CallTimes("Interstitial.Load");
        var failed = h.M.Calls.Named("Interstitial.DisplayFailed").Single().Time;
        // No retry wait applies here: the new load follows the display failure within 0.1 seconds,
        // whereas a failed load would wait at least 2.
        Assert.InRange(loads.Last() - failed, 0, 0.1);
        h.Advance(AdsHarness.LoadLatency + 0.2);
        Assert.True(Facade.IsAdAvailable(AdType.Interstitial));
    }

    [Fact]
    public void Before_start_up_and_the_mediation_nothing_is_available_then_each_kind_is_once_loaded()
    {
        // The 0.2 second start-up latency opens a window in which the facade runs but the
        // mediation has not answered yet.
        using var h = new AdsHarness(initializationLatency: 0.2, development: true);
        var kinds = new[] { AdType.Interstitial, AdType.RewardedVideo, AdType.Banner };
        Assert.All(kinds, k => Assert.False(Facade.IsAdAvailable(k)));
        h.T.Step();
        Assert.All(kinds, k => Assert.False(Facade.IsAdAvailable(k))); // the mediation is still starting
        // At 0.25 seconds the mediation is up but the first full-screen loads are still under way,
        // which separates the banner's rule from that of the other kinds.
        h.Advance(0.25);
        Assert.True(Facade.IsAdAvailable(AdType.Banner)); // shown once a creative loads
        Assert.False(Facade.IsAdAvailable(AdType.Interstitial));
        h.Advance(AdsHarness.LoadLatency + 0.1);
        Assert.All(kinds, k => Assert.True(Facade.IsAdAvailable(k)));
        Assert.Contains("loaded Interstitial", h.Heard);
        Assert.Contains("loaded RewardedVideo", h.Heard);
        Assert.Contains(h.T.Logs, l => l.text.Contains("On AppLovin AdRequested: AdType = Interstitial"));
        Assert.Contains(h.T.Logs, l => l.text.Contains("On AppLovin AdRespond: AdType = RewardedVideo; AdNetworkName = Test Network"));
        Assert.Empty(h.T.Errors);
    }

    [Theory]
    [InlineData(StoredAnswer.Consent, true)]
    [InlineData(StoredAnswer.Declined, false)]
    public void The_mediation_is_given_the_players_answer_as_its_consent_and_do_not_sell_flags(StoredAnswer answer, bool consent)
    {
        using var h = new AdsHarness(answer).Ready();
        Assert.True(h.M.IsInitialized);
        // The two flags are opposites: consent gives true and false, a refusal gives false and
        // true. Setting only one of them would send the mediation a contradictory answer.
        Assert.Equal(consent, h.M.HasUserConsent);
        Assert.Equal(!consent, h.M.DoNotSell);
        Assert.False(h.M.IsAgeRestrictedUser);
        Assert.True(h.M.IsSdkKeyConfigured);
        Assert.False(h.M.CreativeDebuggerEnabled);
        // The comparison depends on order: rewarded, interstitial, banner. If the recorded
        // argument were not a string array, the cast would give null and the assertion would fail.
        Assert.Equal(new[] { h.Reward, h.Inter, h.Banner }, h.M.Calls.Named("Initialize").Single()["adUnitIds"] as string[]);
    }

    [Fact]
    public void Validating_the_integration_opens_the_mediation_debugger_once_the_service_is_up()
    {
        using var h = new AdsHarness(initializationLatency: 0.2, development: true);
        h.T.Step();
        Facade.ValidateIntegration(); // the mediation has not answered yet: no service recorded
        Assert.Contains(h.T.Errors, e => e.Contains("Empty list of available advertising services!"));
        // The pause outlasts the 0.2 second latency, so the service is now recorded and the same
        // call that just logged an error opens the debugger.
        h.Advance(0.3);
        Facade.ValidateIntegration();
        Assert.Contains(h.T.Logs, l => l.text.Contains("Start validating integration for AppLovin"));
        Assert.True(h.M.IsMediationDebuggerOpen);
    }
}

/// <summary>Showing the full-screen kinds, what the game hears, and what cannot be asked of them.</summary>
public class FullScreenAdTests
{
    [Fact]
    public void While_an_interstitial_shows_no_kind_is_available_and_the_banner_steps_aside_until_it_closes()
    {
        using var h = new AdsHarness().Ready();
        Facade.DisplayBanner("main-menu");
        h.Advance(1);
        Assert.True(h.BannerVisible);

        Facade.ShowInterstitialVideo("level_end");
        h.Advance(0.1);
        Assert.NotNull(h.M.CurrentAd);
        Assert.Equal("level_end", h.M.CurrentAd!.Placement);
        Assert.True(Facade.IsVideoAdsShowing);
        // The rewarded advertisement is loaded already, yet it too reports unavailable: a
        // full-screen show blocks every kind, whatever has been loaded.
        Assert.All(new[] { AdType.Interstitial, AdType.RewardedVideo, AdType.Banner }, k => Assert.False(Facade.IsAdAvailable(k)));
        Assert.False(h.BannerVisible);
        Assert.Contains("opened Interstitial", h.Heard);

        h.Advance(AdsHarness.InterstitialCountdown);
        h.TapClose();
        Assert.Null(h.M.CurrentAd);
        Assert.False(Facade.IsVideoAdsShowing);
        Assert.True(h.BannerVisible);
        // The order matters, opened before closed. Load events also end with the kind's name and
        // come at other moments, so they are filtered out first.
        Assert.Equal(new[] { "opened Interstitial", "closed Interstitial" }, h.Heard.Where(e => e.EndsWith("Interstitial") && !e.StartsWith("loaded")));
        // The rewarded advertisement is available again straight after the close since it was
        // never used up; the interstitial was, and needs a new load.
        Assert.True(Facade.IsAdAvailable(AdType.RewardedVideo));
        h.Advance(AdsHarness.LoadLatency + 0.2);
        Assert.True(Facade.IsAdAvailable(AdType.Interstitial)); // loaded again after the close
    }

    // A hide without the reward waits half a second of real time for it: a reward within that window still closes
    // with Success, a later one counts for nothing.
    [Theory]
    [InlineData(-1.0, AdsHarness.RewardedCountdown + 0.2, AdActionResultType.Success, true, 0.0)]    // reward while on screen
    [InlineData(0.2, AdsHarness.RewardedCountdown + 0.2, AdActionResultType.Success, true, 0.2)]     // reward 0.2 s after the hide
    [InlineData(-1.0, AdsHarness.RewardedCloseAfter + 0.2, AdActionResultType.Skip, false, 0.5)]     // closed before the reward
    [InlineData(0.8, AdsHarness.RewardedCountdown + 0.2, AdActionResultType.Skip, false, 0.5)]       // reward too late
    public void A_rewarded_advertisement_closes_with_success_only_when_its_reward_arrives_in_time(double lateRewardDelay, double watch,
        AdActionResultType expected, bool rewarded, double closesAfter)
    {
        // A negative delay delivers the reward while the advertisement is on screen; a positive
        // one delivers it that many seconds after the hide. With 0.8 the window ends at 0.5, the
        // result is Skip, and the reward arriving 0.3 seconds later changes nothing.
        using var h = new AdsHarness(lateRewardDelay: lateRewardDelay).Ready();
        var results = new List<AdActionResultType>();
        Facade.AdvertisingManager.TryShowAdByModule(AdType.RewardedVideo, "revive", results.Add);
        h.Advance(watch);
        h.TapClose();
        // Looks just before and just after the expected close. For 0.5 the callback must still be
        // silent at 0.4 and have run by 0.6; the 0.01 second frames keep those bounds sharp. When
        // the reward came on screen there is no wait to check.
        if (closesAfter > 0)
        {
            h.Advance(closesAfter - 0.1, dt: 0.01f);
            Assert.Empty(results);
            // The advertisement has left the screen, but the show counts as running until its
            // outcome is settled, so nothing else full-screen can start in between.
            Assert.True(Facade.IsVideoAdsShowing);
        }
        h.Advance(0.2, dt: 0.01f);
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(rewarded, h.Heard.Contains("rewarded"));
        Assert.Contains("closed RewardedVideo", h.Heard);
        Assert.False(Facade.IsVideoAdsShowing);
        // One more second carries the clock past the 0.8 second reward, so that a late grant would
        // be noticed.
        h.Advance(1);
        Assert.Equal(rewarded, h.Heard.Contains("rewarded")); // a late reward is not granted afterwards
        if (lateRewardDelay > FullyWatchDelay) Assert.Contains(h.T.Logs, l => l.text.Contains("it is ignored"));
    }

    /// <summary>
    /// Taken from the implementor, so the test follows the window if it is changed there.
    /// </summary>
    const double FullyWatchDelay = RewardedVideoModuleImplementor.FullyWatchEventDelay;

    [Theory]
    [InlineData(AdType.Interstitial, "HideInterstitial method for IInterstitial not implemented")]
    [InlineData(AdType.RewardedVideo, "HideRewardedVideo method for IRewardedVideo not implemented")]
    public void Hiding_a_full_screen_advertisement_is_refused_with_an_error_and_leaves_it_showing(AdType kind, string error)
    {
        using var h = new AdsHarness().Ready();
        Facade.AdvertisingManager.TryShowAdByModule(kind, "debug_panel", null);
        h.Advance(0.1);
        var results = new List<AdActionResultType>();
        // Asked twice, with and without a callback: the refusal answers the callback that was
        // given and must not fail on a null one.
        Facade.AdvertisingManager.TryHideAdByModule(kind, results.Add);
        Facade.AdvertisingManager.TryHideAdByModule(kind, null);
        Assert.Equal(new[] { AdActionResultType.Error }, results);
        Assert.Contains(h.T.Errors, e => e.Contains(error));
        Assert.True(Facade.IsVideoAdsShowing);
        Assert.NotNull(h.M.CurrentAd);
        // The longer rewarded wait serves both rows. The refused hide must leave the show intact,
        // so it can still be closed in the usual way.
        h.Advance(AdsHarness.RewardedCountdown);
        h.TapClose();
        h.Advance(0.1);
        Assert.Contains($"closed {kind}", h.Heard);
        Assert.False(Facade.IsVideoAdsShowing);
    }

    [Fact]
    public void Every_request_answers_its_callback_once_and_none_is_needed()
    {
        using var h = new AdsHarness().Ready();
        var m = Facade.AdvertisingManager;
        var results = new List<AdActionResultType>();
        // No module handles the value 8. Showing it answers NotAvailable, while hiding it answers
        // Error.
        m.TryShowAdByModule((AdType)8, "x", results.Add);
        m.TryHideAdByModule((AdType)8, results.Add);
        m.TryShowAdByModule(AdType.Interstitial, "level_end", results.Add);
        m.TryShowAdByModule(AdType.RewardedVideo, "revive", results.Add); // another full-screen one is showing
        h.Advance(AdsHarness.InterstitialCountdown + 0.1);
        h.TapClose();
        // The rewarded advertisement is loaded, yet being offline refuses it. The answer comes
        // within the call, as the network is switched back on directly after it.
        Tetherfall.Engine.App.Offline = true;
        m.TryShowAdByModule(AdType.RewardedVideo, "revive", results.Add);
        Tetherfall.Engine.App.Offline = false;
        // Results stand in the order of answers, not of requests. The interstitial, asked for
        // third, answers fourth because its callback waits for the close, while the rewarded
        // request refused meanwhile answers at once.
        Assert.Equal(new[] { AdActionResultType.NotAvailable, AdActionResultType.Error, AdActionResultType.NotAvailable, AdActionResultType.Success,
            AdActionResultType.NoInternet }, results);
        Assert.Contains(h.T.Errors, e => e.Contains("8 is not implemented!"));

        // The same requests without callbacks.
        m.TryShowAdByModule((AdType)8, "x", null);
        m.TryHideAdByModule((AdType)8, null);
        m.TryShowAdByModule(AdType.RewardedVideo, "revive", null);
        // Refused, because the rewarded advertisement from the line before is already showing.
        m.TryShowAdByModule(AdType.Interstitial, "level_end", null);
        m.TryHideAdByModule(AdType.Banner, null);
        h.Advance(AdsHarness.RewardedCountdown + 0.1);
        h.TapClose();
        h.Advance(1);
        Assert.Contains("closed RewardedVideo", h.Heard);
    }
}

/// <summary>The banner: the wish to show it, locks, loads and retries.</summary>
public class BannerTests
{
    [Fact]
    public void The_banner_counts_as_shown_only_once_loaded_is_created_once_and_a_failed_load_is_retried()
    {
        // Creating the banner starts its first load, so three scripted outcomes give two
        // Banner.Load calls. Roughly: failure at 0.5, retry at 2.5, failure at 3, retry at 7, fill
        // at 7.5 seconds.
        using var h = new AdsHarness(script: m => m.Script("PLACEHOLDER-banner-ad-unit", AdOutcome.NoFill(latency: 0.5), AdOutcome.NoFill(latency: 0.5),
            AdOutcome.Fill("Net B", latency: 0.5))).Ready();
        var results = new List<AdActionResultType>();
        Facade.AdvertisingManager.TryShowAdByModule(AdType.Banner, "main-menu", results.Add);
        Facade.DisplayBanner("main-menu");
        Facade.DisplayBanner("main-menu");
        h.Advance(1);
        // Three requests share one view; repeating the wish must neither create a second banner
        // nor start the loading over.
        Assert.Single(h.M.Calls.Named("Banner.Create"));
        Assert.DoesNotContain("opened Banner", h.Heard);
        Assert.False(h.Manager.IsBannerShowing);
        Assert.Equal(new[] { AdActionResultType.Error }, results); // its first load failed; the wish stays

        // Together with the second already spent this reaches 8 seconds, just past the fill at
        // 7.5.
        h.Advance(2 + 4 + 0.5 + 0.5);
        var retries = h.CallTimes("Banner.Load");
        Assert.Equal(2, retries.Length);
        Assert.InRange(retries[1] - retries[0], 4 + AdsHarness.LoadLatency, 4 + AdsHarness.LoadLatency + 0.2); // the load, then the wait
        Assert.True(h.BannerVisible);
        Assert.True(h.Manager.IsBannerShowing);
        Assert.Single(h.Heard, e => e == "opened Banner");
        Assert.Single(h.M.Calls.Named("Banner.Create"));
        Assert.Equal("main-menu", h.BannerView!.Placement);
    }

    [Fact]
    public void A_reason_locked_twice_needs_two_unlocks_before_the_banner_shows()
    {
        using var h = new AdsHarness().Ready();
        // Locks are counted per reason: two locks make 2, the first unlock leaves 1 and the banner
        // stays hidden, the second leaves 0 and it appears. The reason is still listed only once.
        Facade.LockAd(AdType.Banner, "shop");
        Facade.LockAd(AdType.Banner, "shop");
        Facade.DisplayBanner("main-menu");
        h.Advance(1);
        Assert.False(Facade.IsAdAvailable(AdType.Banner));
        Assert.False(h.BannerVisible);

        Facade.UnlockAd(AdType.Banner, "shop");
        h.Advance(1);
        Assert.False(h.BannerVisible);
        Assert.Equal(new[] { "shop" }, h.Manager.LockReasons(AdType.Banner));

        Facade.UnlockAd(AdType.Banner, "shop");
        h.Advance(1);
        Assert.True(h.BannerVisible);
        // No time passes between the lock and the check: locking and unlocking act on a loaded
        // banner within the call.
        Facade.LockAd(AdType.Banner, "ShouldShowIntersAndBanners");
        Assert.False(h.BannerVisible);
        Assert.Contains("closed Banner", h.Heard);
        Facade.UnlockAd(AdType.Banner, "ShouldShowIntersAndBanners");
        Assert.True(h.BannerVisible);

        // Hiding withdraws the wish itself, whereas a lock only suspends it. The last unlock
        // therefore finds nothing to restore.
        Facade.HideBanner();
        Facade.LockAd(AdType.Banner, "shop");
        Facade.UnlockAd(AdType.Banner, "shop");
        Assert.False(h.BannerVisible); // hidden by the game: an unlock does not bring it back
    }

    [Fact]
    public void A_banner_asked_for_with_no_network_is_shown_once_the_network_is_back()
    {
        using var h = new AdsHarness(offline: true).Ready();
        var results = new List<AdActionResultType>();
        Facade.AdvertisingManager.TryShowAdByModule(AdType.Banner, "main-menu", results.Add);
        h.Advance(3);
        // The callback is answered once, with NoInternet, and is not called again when the banner
        // appears later. The placement is kept, which is what lets the request be taken up
        // afterwards.
        Assert.Equal(new[] { AdActionResultType.NoInternet }, results);
        Assert.False(h.BannerVisible);
        Assert.Equal("main-menu", Facade.BannerPlacement);

        Tetherfall.Engine.App.Offline = false;
        h.Advance(8);
        Assert.True(h.BannerVisible);
        Assert.Contains("opened Banner", h.Heard);
    }

    [Fact]
    public void A_banner_asked_for_before_the_mediation_is_up_is_shown_once_it_is()
    {
        using var h = new AdsHarness();
        // One step starts the facade, but the mediation is not up yet, so the request can only be
        // remembered.
        h.T.Step();
        Facade.DisplayBanner("main-menu");
        Assert.False(h.BannerVisible);
        h.Advance(1);
        Assert.True(h.BannerVisible);
    }
}

/// <summary>The test advertisement in the window takes its presses: the game beneath does not get them as well.</summary>
public class AdOverlayInputTests
{
    [Fact]
    public void Closing_an_advertisement_does_not_press_the_button_beneath_its_close_button()
    {
        using var h = new AdsHarness().Ready();
        var canvasObject = new SceneObject("Game UI");
        canvasObject.AddComponent<Tetherfall.Engine.UI.RectTransform>();
        canvasObject.AddComponent<Tetherfall.Engine.UI.Canvas>().SortingOrder = 100;
        var buttonObject = new SceneObject("Under the close button");
        var rt = buttonObject.AddComponent<Tetherfall.Engine.UI.RectTransform>();
        rt.SetParent(canvasObject.Transform, false);
        // Anchors from zero to one with zero offsets stretch the button over its whole canvas, so
        // wherever the close button lies, this button is beneath it.
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.OffsetMin = rt.OffsetMax = System.Numerics.Vector2.Zero;
        buttonObject.AddComponent<Tetherfall.Engine.UI.Image>();
        int clicks = 0;
        buttonObject.AddComponent<Tetherfall.Engine.UI.Button>().OnClick.AddListener(() => clicks++);
        h.Advance(0.1);

        Facade.ShowInterstitialVideo("level_end");
        h.Advance(AdsHarness.InterstitialCountdown + 0.1);
        h.TapClose();
        // Gives a press passed on late the time to arrive before the clicks are counted.
        h.Advance(0.1);
        Assert.Null(h.M.CurrentAd);
        Assert.Contains("closed Interstitial", h.Heard);
        Assert.Equal(0, clicks);

        // Also proves that the button can be pressed at all; without this, the zero above could
        // come from a button that never reacts.
        Screen2D.Tap(h.T.Host, buttonObject); // the game's button works again once the advertisement is gone
        Assert.Equal(1, clicks);
    }
}
