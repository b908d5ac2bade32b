/*
 * Checks which events reach mobile analytics, attribution and app services for levels, watched
 * advertisements, revenue and banner shows, and how remote configuration is fetched and activated.
 * Tests act through Facade or call an analytics implementor directly, on a GantrelTestHost or,
 * where the mediation takes part, an AdsHarness. They then read the calls recorded by each
 * back-end, mostly through AdsHarness.Delivered. Level and advertisement counts are kept in Prefs,
 * while banner counts waiting for a report sit in the static AppMetricaEvents.BannerData, so
 * separate implementor instances add to the same counts.
 */
using System.Text.Json;
using GantrelSDK;
using GantrelSDK.Module.Analytics;
using GantrelSDK.Module.RemoteConfig;
using Tetherfall.Engine;
using Tetherfall.Sdk;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>Level events and milestones, advertising milestones and revenue as the analytics back-ends receive them.</summary>
public class AnalyticsEventTests
{
    /// <summary>
    /// The legacy switch is set while the host is being configured, before the first step. The
    /// second that follows lets the back-ends come up, so that events sent by a test are delivered.
    /// </summary>
    static GantrelTestHost Started(StoredAnswer answer = StoredAnswer.Consent, bool legacy = false, bool offline = false)
    {
        var t = new GantrelTestHost(answer, offline, configure: s => s.AnalyticsSettings.UseLegacyEventSystem = legacy);
        t.Step();
        t.StepSeconds(1);
        return t;
    }

    /// <summary>
    /// Keeps the order of delivery and any repeats, which the milestone test relies on. The ordinal
    /// comparison makes the match independent of the machine's culture.
    /// </summary>
    static string[] AttributionEvents(GantrelTestHost t, string prefix) =>
        AdsHarness.Delivered(t.Sdk.Attribution.Calls).Select(e => e.name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the same prefix from app services, so that both back-ends can be held to one expected
    /// list.
    /// </summary>
    static string[] AppServicesEvents(GantrelTestHost t, string prefix) =>
        AdsHarness.Delivered(t.Sdk.AppServices.Calls).Select(e => e.name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    static (string name, IReadOnlyDictionary<string, object?> parameters)[] MobileEvents(GantrelTestHost t) =>
        AdsHarness.Delivered(t.Sdk.MobileAnalytics.Calls).ToArray();

    [Theory]
    // Wins in this order: 5, 5 again, 3, 10, 25, 20, 15.
    [InlineData(true, new[] { 5, 5, 10, 20, 15 })]   // legacy events: every win of a milestone level
    [InlineData(false, new[] { 5, 10 })]             // only levels above the last one sent (25 is past the last milestone)
    public void Milestones_go_out_for_every_fifth_level_up_to_20(bool legacy, int[] milestones)
    {
        // In the newer mode a win must beat the highest level so far: 5 goes out, the second 5 and
        // the 3 do not, 10 does. 25 sends nothing but raises the mark, so 20 and 15 are then too
        // low. Legacy mode keeps no mark and sends each multiple of five up to 20.
        using var t = Started(legacy: legacy);
        foreach (var level in new[] { 5, 5, 3, 10, 25, 20, 15 }) Facade.NotifyLevelCompleted(level, true);
        Facade.NotifyLevelCompleted(30, false); // a fail is no milestone

        var expected = milestones.Select(l => "af_level_achieved" + l).ToArray();
        Assert.Equal(expected, AttributionEvents(t, "af_level_achieved"));
        Assert.Equal(expected, AppServicesEvents(t, "af_level_achieved"));
        // The mark holds 25 although no milestone went out for that level; legacy mode leaves the
        // key unwritten.
        Assert.Equal(legacy ? 0 : 25, Prefs.GetInt(Facade.CurrentNotifiedLevelCompletePrefsKey));
        var ends = MobileEvents(t).Where(e => e.name.StartsWith("game_", StringComparison.Ordinal)).ToArray();
        // The plain level events ignore the milestone rules: all seven wins are reported in both
        // modes, repeats included, and the failure comes last under its own name.
        Assert.Equal(Enumerable.Repeat("game_complete_level", 7).Append("game_fail_level"), ends.Select(e => e.name));
        Assert.Equal(30L, Convert.ToInt64(ends.Last().parameters["level_number"]));
    }

    [Fact]
    public void A_level_parameter_of_the_same_name_is_refused_and_the_given_level_stays()
    {
        using var t = Started();
        var sent = new List<(string, IDictionary<string, object>)>();
        AppMetricaEvents.EventSended += (name, p) => sent.Add((name, p));
        // The clash concerns one key only: 99 is dropped with an error, while mode travels on with
        // the event.
        Facade.NotifyLevelStart(3, new Dictionary<string, object> { ["level_number"] = 99, ["mode"] = "daily" });
        Facade.NotifyLevelCompleted(3, true, new Dictionary<string, object> { ["level_number"] = 98 });

        Assert.Contains(t.Errors, e => e.Contains("NotifyLevelStart already contain key level_number"));
        Assert.Contains(t.Errors, e => e.Contains("NotifyLevelCompleted already contain key level_number"));
        var start = MobileEvents(t).Single(e => e.name == "game_start_level");
        Assert.Equal(3L, Convert.ToInt64(start.parameters["level_number"]));
        Assert.Equal("daily", start.parameters["mode"]);
        // A refused key must not cost the event itself; both notifications still go out, in order.
        Assert.Equal(new[] { "game_start_level", "game_complete_level" }, sent.Select(s => s.Item1));
        Assert.Equal(3, sent[0].Item2["level_number"]);
    }

    [Theory]
    [InlineData(true, 4, "af_ad_interstitial5")]
    [InlineData(true, 14, "af_ad_interstitial15")]
    [InlineData(true, 19, null)]                   // the 20th is past the limit
    [InlineData(true, 7, null)]
    [InlineData(false, 9, "af_ad_reward10")]
    [InlineData(false, 14, null)]                  // the 15th is past the limit
    public void Watched_advertisements_are_counted_over_runs_and_every_fifth_is_a_milestone_up_to_a_limit(bool interstitial, int before, string? milestone)
    {
        using var t = Started();
        var key = interstitial ? InterstitialAnalyticsImplementor.InterstitialWatchedCount : RewardedVideoAnalyticsImplementor.RewardedVideoWatchedCount;
        // The stored count stands for advertisements watched in earlier runs. From 4 the next is
        // the 5th and a milestone; from 7 it is the 8th and none.
        Prefs.SetInt(key, before);
        IAdTypeAnalytics backEnd = interstitial ? new InterstitialAnalyticsImplementor() : new RewardedVideoAnalyticsImplementor();
        backEnd.NotifyAdSucceeded("Net A");

        // The count goes up whether or not a milestone is due, past the limit as well.
        Assert.Equal(before + 1, Prefs.GetInt(key));
        var prefix = interstitial ? "af_ad_interstitial" : "af_ad_reward";
        // A null milestone means that neither back-end may receive any event with this prefix, not
        // just that a certain name is missing.
        var expected = milestone == null ? Array.Empty<string>() : new[] { milestone };
        Assert.Equal(expected, AttributionEvents(t, prefix));
        Assert.Equal(expected, AppServicesEvents(t, prefix));
        // The completion event does not depend on the milestones: it goes out once for each
        // watched advertisement and names the network.
        var complete = MobileEvents(t).Single(e => e.name == (interstitial ? "ad_interstitial_complete" : "ad_rewarded_complete"));
        Assert.Equal("Net A", complete.parameters["ad_network"]);
    }

    [Theory]
    [InlineData(Facade.InterstitialAdTypeName, true)]
    [InlineData(Facade.RewardedVideoAdTypeName, false)]
    [InlineData(Facade.BannerAdTypeName, false)]
    public void A_revenue_goes_to_app_services_twice_and_to_attribution_and_only_an_interstitial_one_to_mobile_analytics(string kind, bool paidEvent)
    {
        using var t = Started();
        IAdTypeAnalytics backEnd = kind switch
        {
            Facade.InterstitialAdTypeName => new InterstitialAnalyticsImplementor(),
            Facade.RewardedVideoAdTypeName => new RewardedVideoAnalyticsImplementor(),
            _ => new BannerAnalyticsImplementor(),
        };
        // The same format text is passed for all three kinds. It must come through unchanged,
        // while the unit name checked below comes from the implementor that was called.
        backEnd.NotifyImpressionDataReady(Facade.AppLovinServiceName, "Net A", "INTER", 0.0125);

        var impressions = AdsHarness.Delivered(t.Sdk.AppServices.Calls).Where(e => e.name.Contains("ad_impression")).ToArray();
        // App services get the revenue under two names with the same parameters, the standard one
        // first.
        Assert.Equal(new[] { "ad_impression", "custom_ad_impression" }, impressions.Select(e => e.name));
        foreach (var (_, p) in impressions)
        {
            Assert.Equal("AppLovin", p["ad_platform"]);
            Assert.Equal("Net A", p["ad_source"]);
            Assert.Equal(kind, p["ad_unit_name"]);
            Assert.Equal("INTER", p["ad_format"]);
            Assert.Equal("USD", p["currency"]);
            Assert.Equal(0.0125, Convert.ToDouble(p["value"]));
        }
        // Single also rules out a second revenue record, which would count the same income twice.
        var revenue = t.Sdk.Attribution.Connector.Calls.Delivered.Single();
        Assert.Equal("AppLovin", revenue["mediation"]);
        Assert.Equal(0.0125, revenue["revenue"]);
        Assert.Equal("USD", revenue["currency"]);
        Assert.Equal(paidEvent, MobileEvents(t).Any(e => e.name == "ad_interstitial_pay"));
    }

    [Theory]
    [InlineData("IronSource", AdRevenueMediationType.IronSource)]
    [InlineData("AppLovin", AdRevenueMediationType.AppLovin)]
    [InlineData("Editor", AdRevenueMediationType.Custom)]
    [InlineData("Unheard", AdRevenueMediationType.Custom)]
    public void Mediation_names_map_to_the_revenue_connectors_types_and_an_unknown_one_is_an_error(string name, AdRevenueMediationType type)
    {
        using var t = Started();
        Assert.Equal(type, AppsFlyerEvents.ConvertMediationNameToMediationType(name));
        // Editor and Unheard both map to Custom, so the type alone cannot tell them apart; only
        // the unknown name may log an error.
        Assert.Equal(name == "Unheard", t.Errors.Any(e => e.Contains("Not supported mediation: Unheard.")));
    }

    [Fact]
    public void Without_consent_no_analytics_event_leaves_the_game()
    {
        using var t = Started(StoredAnswer.Declined);
        int raised = 0;
        AppMetricaEvents.EventSended += (_, _) => raised++;
        Facade.NotifyLevelStart(5);
        // Level 5 would be a milestone with consent, so this win would otherwise reach attribution
        // and app services too.
        Facade.NotifyLevelCompleted(5, true);
        new InterstitialAnalyticsImplementor().NotifyAdSucceeded("Net A");
        new InterstitialAnalyticsImplementor().NotifyImpressionDataReady("AppLovin", "Net A", "INTER", 0.01);
        t.StepSeconds(2);

        Assert.Equal(0, raised);
        // Looks at recorded calls rather than delivered ones: with consent declined, the back-ends
        // must not even be asked to send.
        Assert.Empty(t.Sdk.MobileAnalytics.Calls.Named("ReportEvent"));
        Assert.Empty(t.Sdk.Attribution.Calls.Named("SendEvent"));
        Assert.Empty(t.Sdk.Attribution.Connector.Calls.Named("LogAdRevenue"));
        Assert.Empty(t.Sdk.AppServices.Calls.Named("LogEvent"));
        // Staying silent is the normal course after a refusal and must not be logged as an error.
        Assert.Empty(t.Errors);
    }
}

/// <summary>Banner shows: counted by placement and position, the first at once, the rest with the next report, and kept while offline.</summary>
public class BannerShowReportTests
{
    [Fact]
    public void The_first_loaded_banner_is_reported_at_once_and_later_ones_wait_for_the_report()
    {
        using var h = new AdsHarness().Ready();
        Facade.DisplayBanner("main-menu");
        h.Advance(1);
        Assert.True(h.BannerVisible);
        var shows = AdsHarness.Delivered(h.Sdk.MobileAnalytics.Calls).Where(e => e.name == "ad_banner_show").ToArray();
        // The event carries a nested table of counts, keyed by placement and position joined with
        // two underscores.
        var counts = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(Assert.Single(shows).parameters["placement"]);
        Assert.Equal(1L, Convert.ToInt64(counts["main-menu__BottomCenter"]));

        var banner = new BannerAnalyticsImplementor();
        // The facade's current placement supplies the key, so it is changed before the loads are
        // announced. Two announcements then make a count of 2 under the new key.
        Facade.DisplayBanner("win");
        banner.NotifyAdLoaded("Net A");
        banner.NotifyAdLoaded("Net A");
        // Still the one event from before: the first report has been spent, so these counts only
        // pile up.
        Assert.Single(AdsHarness.Delivered(h.Sdk.MobileAnalytics.Calls), e => e.name == "ad_banner_show");
        Assert.Equal(2, AppMetricaEvents.BannerData!["win__BottomCenter"]);

        h.T.Host.SetFocus(false); // the report also goes when the window loses focus
        var last = AdsHarness.Delivered(h.Sdk.MobileAnalytics.Calls).Last(e => e.name == "ad_banner_show");
        Assert.Equal(2L, Convert.ToInt64(((IReadOnlyDictionary<string, object?>)last.parameters["placement"]!)["win__BottomCenter"]));
        // Sending empties the table; otherwise the next report would count the same shows again.
        Assert.Empty(AppMetricaEvents.BannerData!);
    }

    [Fact]
    public void Counts_made_offline_are_kept_and_sent_with_the_first_report_online()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, offline: true);
        t.Step();
        var banner = new BannerAnalyticsImplementor();
        Facade.DisplayBanner("main-menu");
        banner.NotifyAdLoaded("Net A");
        banner.NotifyAdLoaded("Net A");
        // Asking for a report offline must neither send nor clear: both loads remain counted,
        // including the first, which would have gone out at once online.
        banner.SubmitBannerReport();
        Assert.Empty(t.Sdk.MobileAnalytics.Calls.Named("ReportEvent"));
        Assert.Equal(2, AppMetricaEvents.BannerData!["main-menu__BottomCenter"]);

        Tetherfall.Engine.App.Offline = false;
        banner.SubmitBannerReport();
        // The step lets the submitted report be delivered before it is read.
        t.Step();
        var show = AdsHarness.Delivered(t.Sdk.MobileAnalytics.Calls).Single(e => e.name == "ad_banner_show");
        Assert.Equal(2L, Convert.ToInt64(((IReadOnlyDictionary<string, object?>)show.parameters["placement"]!)["main-menu__BottomCenter"]));
    }
}

/// <summary>Remote configuration after the app services' check: defaults, fetch, activation, and a failed fetch.</summary>
public class RemoteConfigTests
{
    [Fact]
    public void Defaults_are_set_then_fetched_values_are_activated_and_the_log_shows_keys_and_lengths_only()
    {
        var dir = Directory.CreateTempSubdirectory("tf-remote-").FullName;
        // The file must exist before the harness starts, because the fetch reads its remote values
        // from this data directory.
        File.WriteAllText(Path.Combine(dir, AppServicesSdk.RemoteFileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["remote_config_version"] = "2", ["tuning_note"] = "value-that-stays-out-of-the-log",
        }));
        try
        {
            // Declared inside the try block, so the harness is disposed before the finally block
            // deletes the directory it works in.
            using var h = new AdsHarness(development: true, dataDir: dir);
            int activated = 0;
            // Subscribed before the first step, so an activation during start-up is not missed.
            RemoteConfigService.OnInitialized += () => activated++;
            h.T.Step();
            h.Advance(2);

            Assert.Equal(1, activated);
            Assert.Equal("2", RemoteConfigService.GetString("remote_config_version"));
            // Values are stored as text; the same entry reads as "2" or, parsed, as the number 2.
            Assert.Equal(2, RemoteConfigService.GetLong("remote_config_version"));
            var fetch = h.Sdk.AppServices.Calls.Named("Fetch").Single();
            Assert.Equal(0.0, fetch["cacheExpirationSeconds"]);
            var line = h.T.Logs.Single(l => l.text.Contains("[RemoteConfig] Current values:")).text;
            // The value of tuning_note is 31 characters long and the version "2" is 1. The length
            // shows that a value arrived without revealing it.
            Assert.Contains("tuning_note: 31 characters", line);
            Assert.Contains("remote_config_version: 1 characters", line);
            // Searches the whole log, not just the summary line, so the value may not slip out
            // through another message either.
            Assert.DoesNotContain("value-that-stays-out-of-the-log", string.Join("\n", h.T.Logs.Select(l => l.text)));
            Assert.Contains(h.T.Logs, l => l.text.Contains("[RemoteConfig] Defaults are setted"));
            Assert.Contains(h.T.Logs, l => l.text.Contains("[RemoteConfig] Remote data loaded and ready for use. Last fetch time"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_fetch_that_fails_offline_is_logged_and_leaves_the_defaults_in_force()
    {
        using var h = new AdsHarness(offline: true);
        int activated = 0;
        RemoteConfigService.OnInitialized += () => activated++;
        h.T.Step();
        h.Advance(2);
        Tetherfall.Engine.App.Offline = false;
        h.Advance(2); // no retry once the network is back

        // OnInitialized announces activated remote values only. After a failed fetch it stays
        // silent, though the defaults can be read, so code waiting for it would not be called.
        Assert.Equal(0, activated);
        Assert.Contains(h.T.Errors, e => e.Contains("[RemoteConfig] Fetching failed (Failure) reason: Network"));
        // This is the default; a successful fetch in the test above replaces it with 2.
        Assert.Equal("1", RemoteConfigService.GetString("remote_config_version"));
        Assert.Single(h.Sdk.AppServices.Calls.Named("Fetch"));
    }

    [Fact]
    public void Defaults_with_a_key_given_twice_keep_the_first_value_and_say_which_key()
    {
        // The defaults are read straight from the asset, so no facade is needed; the host is there
        // to collect the logged errors.
        using var t = new GantrelTestHost(StoredAnswer.Consent, createFacade: false);
        var defaults = Tetherfall.Engine.Content.DataAsset.Create<RemoteConfigDefaults>("RemoteConfigDefaults");
        defaults.Pairs.Add(new KeyValue { Key = "a", Value = "1" });
        defaults.Pairs.Add(new KeyValue { Key = "a", Value = "2" });
        defaults.Pairs.Add(new KeyValue { Key = "", Value = "3" });
        var map = defaults.GetDefaults();
        // Bad entries are skipped and logged rather than thrown, so one mistake does not cost the
        // remaining defaults. Entries are numbered from zero: the repeated key is entry 1 and the
        // one without a key is entry 2.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, map);
        Assert.Contains(t.Errors, e => e.Contains("key 'a' is given twice (entry 1)"));
        Assert.Contains(t.Errors, e => e.Contains("entry 2 has no key"));
    }
}
