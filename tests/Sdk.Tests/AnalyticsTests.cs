/*
 * Exercises the game analytics, mobile analytics and attribution services against simulated time
 * and a network that can be switched off. An SdkTestHost supplies the services, the data folder
 * and the frame steps; settings objects passed to it override defaults such as delays and send
 * intervals. Reported events go into a service's Outbox and move to Calls.Delivered once they can
 * be sent, while calls made too early land in Calls.Errors. Some tests also read the JSON lines a
 * service writes, to check what really reached the disk.
 */
using System.Text.Json;
using Tetherfall.Engine;

namespace Tetherfall.Sdk.Tests;

/// <summary>
/// Remote config values come from a JSON file in the data folder, over a default in the content
/// folder. They become readable only when the update event fires, which takes an initialised
/// service, a network connection and the configured delay.
/// </summary>
public class GameAnalyticsTests
{
    /// <summary>
    /// Writes the override file into the data folder. It has to exist before the service reads it,
    /// so tests pass this through prepareDataDir or call it before a reload.
    /// </summary>
    static void WriteRemote(string dir, string json) => File.WriteAllText(Path.Combine(dir, GameAnalyticsSdk.RemoteConfigFileName), json);

    [Fact]
    public void Remote_values_arrive_a_short_time_after_initialisation_when_online_and_reload_raises_again()
    {
        using var t = new SdkTestHost(new { gameAnalytics = new { remoteConfigsDelay = 1.0 } },
            prepareDataDir: d => WriteRemote(d, """{ "hostage_params": "1,2,3", "ads_enabled": true, "weight": 2.5 }"""));
        var ga = t.Sdk.GameAnalytics;
        int updates = 0;
        ga.RemoteConfigsUpdated += () => updates++;
        ga.Initialize();
        // Half of the 1.0 s delay has passed: no event yet, and an unknown or not yet loaded value
        // reads as an empty string, not null.
        t.StepSeconds(0.5);
        Assert.Equal(0, updates);
        Assert.Equal("", ga.GetRemoteValue("hostage_params"));
        t.StepSeconds(0.6);
        Assert.Equal(1, updates);
        Assert.Equal("1,2,3", ga.GetRemoteValue("hostage_params"));
        // Values that are not strings in the JSON come back as text: true as "true" and 2.5 with a
        // decimal point.
        Assert.Equal("true", ga.GetRemoteValue("ads_enabled"));
        Assert.Equal("2.5", ga.GetRemoteValue("weight"));
        Assert.Equal("", ga.GetRemoteValue("absent"));

        WriteRemote(t.DataDir, """{ "hostage_params": "4,5" }""");
        ga.ReloadRemoteConfigs();
        // A reload waits for the delay again, so 1.1 s is needed before the new value and the
        // second event are due.
        t.StepSeconds(1.1);
        Assert.Equal(2, updates);
        Assert.Equal("4,5", ga.GetRemoteValue("hostage_params"));
    }

    /// <summary>
    /// The delay does not run out into an update while offline, however long the wait, and events
    /// queue up instead of being lost. Once online, both catch up without another call from the
    /// game.
    /// </summary>
    [Fact]
    public void Offline_the_update_never_fires_and_events_wait_for_the_network()
    {
        using var t = new SdkTestHost(offline: true, prepareDataDir: d => WriteRemote(d, """{ "k": "v" }"""));
        var ga = t.Sdk.GameAnalytics;
        int updates = 0;
        ga.RemoteConfigsUpdated += () => updates++;
        ga.Initialize();
        ga.AddProgressionEvent(ProgressionStatus.Start, "level_3");
        ga.AddDesignEvent("level_stats", new Dictionary<string, object> { ["level"] = 3, ["robots_killed"] = 4, ["ropes_fired"] = 1 });
        // Thirty seconds is far beyond the time an update takes online, so its absence is due to
        // the network and not to waiting too briefly.
        t.StepSeconds(30);
        Assert.Equal(0, updates);
        Assert.Equal("", ga.GetRemoteValue("k"));
        Assert.Equal(2, ga.Outbox.PendingCount);
        Assert.DoesNotContain("level_3", t.ReadJsonl(GameAnalyticsSdk.ServiceName));

        App.Offline = false;
        t.StepSeconds(1.2);
        Assert.Equal(1, updates);
        Assert.Equal("v", ga.GetRemoteValue("k"));
        var delivered = ga.Calls.Delivered.ToArray();
        // The outbox empties in the order in which events were added.
        Assert.Equal(new[] { "progression", "design" }, delivered.Select(d => d.Name));
        Assert.Equal("level_3", delivered[0]["name"]);
        Assert.Contains("\"robots_killed\":4", t.ReadJsonl(GameAnalyticsSdk.ServiceName));
    }

    [Fact]
    public void Events_before_initialisation_are_errors_and_ad_impressions_of_the_mediation_are_reported()
    {
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { interstitial = 1.0 } } });
        var ga = t.Sdk.GameAnalytics;
        // Sent before Initialize on purpose: the event is recorded as an error instead of being
        // kept for later.
        ga.AddProgressionEvent(ProgressionStatus.Complete, "level_1");
        Assert.Contains(ga.Calls.Errors, c => c.Name == "ProgressionEvent");
        ga.Initialize();
        // Subscribing to AppLovin lets a shown ad of the mediation turn into an impression. The
        // IronSource subscription is expected to end up among the errors.
        ga.SubscribeAdImpressions(ImpressionMediation.AppLovin);
        ga.SubscribeAdImpressions(ImpressionMediation.IronSource);
        t.InitMediation("i");
        t.Sdk.Mediation.Interstitial.Load("i");
        // Wait long enough for the load to finish, since an ad that is not ready cannot be shown
        // and would bring no impression.
        t.StepSeconds(2.1);
        t.Sdk.Mediation.Interstitial.Show("i");
        t.Step();
        var impression = ga.Calls.Delivered.Single(c => c.Name == "ad_impression");
        Assert.Equal("interstitial", impression["format"]);
        Assert.Contains(ga.Calls.Errors, c => c.Name == "SubscribeAdImpressions");
    }

    [Fact]
    public void A_malformed_remote_config_is_reported_with_file_and_place_and_the_content_default_kept()
    {
        var content = Directory.CreateTempSubdirectory("tf-sdk-content-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "sdk"));
        File.WriteAllText(Path.Combine(content, "sdk", GameAnalyticsSdk.RemoteConfigFileName), """{ "a": "content", "b": "content" }""");
        try
        {
            using var t = new SdkTestHost(contentRoot: content, prepareDataDir: d => WriteRemote(d, "{ \"a\": \"over\",\n  \"b\": }"));
            t.Sdk.GameAnalytics.Initialize();
            t.StepSeconds(1.1);
            Assert.Equal("content", t.Sdk.GameAnalytics.GetRemoteValue("a"));
            // One error only, carrying the file name and the line, so that whoever edits the file
            // can find the place.
            var error = Assert.Single(t.Errors);
            Assert.Contains(GameAnalyticsSdk.RemoteConfigFileName, error);
            Assert.Contains("line 2", error);
        }
        finally { Directory.Delete(content, true); }
    }
}

/// <summary>
/// Mobile analytics needs a created and activated host before it accepts events. Accepted events
/// are buffered until SendEventsBuffer is called or the send interval runs out, and they leave the
/// buffer only when the network is up.
/// </summary>
public class MobileAnalyticsTests
{
    [Fact]
    public void Events_stay_buffered_while_offline_and_are_written_when_online()
    {
        using var t = new SdkTestHost(new { mobileAnalytics = new { sendInterval = 0 } });
        var ma = t.Sdk.MobileAnalytics;
        var host = ma.CreateHost()!;
        host.SetLogging(false);
        host.Activate("secret-metrics-key");
        t.Sdk.Network.ForceOffline = true;
        ma.ReportEvent("game_start_level", new Dictionary<string, object> { ["level_number"] = 7 });
        // Asking for a send while offline must not drop the event or write it as delivered; it
        // stays pending.
        ma.SendEventsBuffer();
        t.StepSeconds(1);
        Assert.Equal(1, ma.Outbox.PendingCount);
        Assert.DoesNotContain("game_start_level", t.ReadJsonl(MobileAnalytics.ServiceName));

        t.Sdk.Network.ForceOffline = false;
        // A single frame online is enough, with no second request to send.
        t.Step();
        Assert.Equal(0, ma.Outbox.PendingCount);
        var line = t.ReadJsonl(MobileAnalytics.ServiceName).Split('\n').Single(l => l.Contains("game_start_level"));
        var root = JsonDocument.Parse(line).RootElement;
        Assert.Equal("delivered", root.GetProperty("kind").GetString());
        Assert.Equal(7, root.GetProperty("args").GetProperty("parameters").GetProperty("level_number").GetInt32());
    }

    /// <summary>
    /// An event has to take a deep copy of its parameters when it is reported. The map cleared here
    /// is nested inside the parameter map, so copying just the outer level would deliver an empty
    /// "placement".
    /// </summary>
    [Fact]
    public void A_buffered_event_keeps_the_parameters_it_was_sent_with_when_the_caller_clears_its_map()
    {
        using var t = new SdkTestHost(new { mobileAnalytics = new { sendInterval = 0 } });
        var ma = t.Sdk.MobileAnalytics;
        ma.CreateHost()!.Activate("k");
        var counts = new Dictionary<string, int> { ["main-menu__BottomCenter"] = 3 };
        ma.ReportEvent("ad_banner_show", new Dictionary<string, object> { ["placement"] = counts });
        counts.Clear();
        ma.SendEventsBuffer();
        Assert.Contains("\"main-menu__BottomCenter\":3", t.ReadJsonl(MobileAnalytics.ServiceName));
    }

    [Fact]
    public void Online_events_wait_for_a_send_of_the_buffer_or_the_interval()
    {
        using var t = new SdkTestHost(new { mobileAnalytics = new { sendInterval = 10 } });
        var ma = t.Sdk.MobileAnalytics;
        ma.CreateHost()!.Activate("k");
        ma.ReportEvent("a");
        ma.ReportEvent("b");
        // The interval of 10 s has not passed, so both events are still pending even though the
        // network is up.
        Assert.Equal(2, ma.Outbox.PendingCount);
        ma.SendEventsBuffer();
        Assert.Equal(2, ma.Calls.Delivered.Count());
        ma.ReportEvent("c");
        // The third event is sent by the interval alone: 10.1 s is just past the configured 10 s.
        t.StepSeconds(10.1);
        Assert.Equal(new[] { "a", "b", "c" }, ma.Calls.Delivered.Select(c => c.Name));
    }

    [Fact]
    public void A_missing_host_can_be_simulated_and_events_without_activation_are_errors()
    {
        using var t = new SdkTestHost(new { mobileAnalytics = new { hostAvailable = false } });
        var ma = t.Sdk.MobileAnalytics;
        Assert.Null(ma.CreateHost());
        ma.ReportEvent("game_start_level");
        Assert.Contains(ma.Calls.Errors, c => c.Name == "ReportEvent");
        // The refused event is not buffered either, so it cannot turn up after a later activation.
        Assert.Equal(0, ma.Outbox.PendingCount);
    }
}

/// <summary>
/// Attribution and its revenue connector are started separately, and each refuses calls until its
/// own Start. Starting the service sends a "launch" event ahead of the events that follow.
/// </summary>
public class AttributionTests
{
    [Fact]
    public void Calls_before_start_are_errors_and_events_after_start_are_sent()
    {
        using var t = new SdkTestHost();
        var af = t.Sdk.Attribution;
        af.SendEvent("af_level_achieved5");
        af.Connector.LogAdRevenue(new AdRevenue("Net", AdRevenueMediationType.AppLovin, 0.01, "USD"));
        Assert.Contains(af.Calls.Errors, c => c.Name == "SendEvent");
        Assert.Contains(af.Connector.Calls.Errors, c => c.Name == "LogAdRevenue");

        af.SetDebug(false);
        af.Initialize("dev-key-123", "app-id");
        af.Start();
        af.Connector.SetDebug(true);
        af.Connector.Start();
        af.SendEvent("af_level_achieved10", new Dictionary<string, string> { ["x"] = "y" });
        af.Connector.LogAdRevenue(new AdRevenue("Net", AdRevenueMediationType.AppLovin, 0.01, "USD"), new Dictionary<string, string> { ["p"] = "q" });
        // The early "af_level_achieved5" is missing from the list: a refused event is not replayed
        // after the start.
        Assert.Equal(new[] { "launch", "af_level_achieved10" }, af.Calls.Delivered.Select(c => c.Name));
        var revenue = af.Connector.Calls.Delivered.Single();
        Assert.Equal("AppLovin", revenue["mediation"]);
        Assert.Equal(0.01, revenue["revenue"]);
    }

    [Fact]
    public void Offline_events_are_kept_until_the_network_is_back()
    {
        using var t = new SdkTestHost();
        var af = t.Sdk.Attribution;
        // Initialised while still online, so that only the start and the event meet the missing
        // network.
        af.Initialize("k", "id");
        t.Sdk.Network.ForceOffline = true;
        af.Start();
        af.SendEvent("af_ad_reward10");
        t.Step(10);
        Assert.Empty(af.Calls.Delivered);
        t.Sdk.Network.ForceOffline = false;
        t.Step();
        // The launch is queued like an event, so the order survives the time offline.
        Assert.Equal(new[] { "launch", "af_ad_reward10" }, af.Calls.Delivered.Select(c => c.Name));
    }

    [Fact]
    public void The_device_id_is_kept_in_the_stand_ins_own_file_across_runs()
    {
        var data = Directory.CreateTempSubdirectory("tf-sdk-").FullName;
        var first = new SdkTestHost(dataDir: data);
        var id = first.Sdk.Attribution.DeviceId;
        Assert.True(Guid.TryParse(id, out _));
        // The first host has to be closed before the second one opens the same data folder.
        first.Host.Dispose();

        // A different random seed is set, so an equal id must come from the saved file and not
        // from a repeated random sequence.
        using var second = new SdkTestHost(new { seed = 99 }, dataDir: data);
        Assert.Equal(id, second.Sdk.Attribution.GetDeviceId());
        Assert.Equal(id, File.ReadAllText(Path.Combine(data, "sdk", AttributionSdk.DeviceIdFileName)));
    }
}
