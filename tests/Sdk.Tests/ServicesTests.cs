/*
 * Checks how the SDK services behave towards a game: on which thread and after how many frames
 * results arrive, which configuration values win, and what is recorded, delivered or held. A test
 * builds an SdkTestHost, calls a service, steps the host to let time pass, then reads the outcome
 * from callbacks, from the service's call recorder or from its JSON lines file. Settings and
 * remote values have to go in through the host's constructor, because it writes them before the
 * engine starts. Callbacks fill nullable locals or lists, so one that never ran is told apart from
 * one that gave a negative answer.
 */
using Tetherfall.Engine;

namespace Tetherfall.Sdk.Tests;

public class AppServicesTests
{
    /// <summary>
    /// The status may be written as a short lower-case word or as the enum member's own name; the
    /// rows cover both spellings.
    /// </summary>
    [Theory]
    [InlineData("available", DependencyStatus.Available)]
    [InlineData("missing", DependencyStatus.UnavailableMissing)]
    [InlineData("UnavailableUpdating", DependencyStatus.UnavailableUpdating)]
    public void The_dependency_check_completes_on_the_main_thread_after_a_frame_with_the_configured_status(string configured, DependencyStatus expected)
    {
        using var t = new SdkTestHost(new { appServices = new { dependencyStatus = configured } });
        // The test thread is the one that steps the host, so its id stands for the main thread in
        // the comparison below.
        int main = Environment.CurrentManagedThreadId;
        (DependencyStatus status, int thread)? result = null;
        t.Sdk.AppServices.CheckDependenciesAsync().ContinueOnMainThread(task => result = (task.Result, Environment.CurrentManagedThreadId));
        // Still null before any step: the continuation must not run inline inside the call that
        // registers it.
        Assert.Null(result);
        t.Step();
        Assert.Equal((expected, main), result);
    }

    [Fact]
    public void A_check_started_on_another_thread_starts_and_ends_on_the_main_thread()
    {
        using var t = new SdkTestHost();
        int main = Environment.CurrentManagedThreadId;
        Task<DependencyStatus>? task = null;
        var worker = new Thread(() => task = t.Sdk.AppServices.CheckDependenciesAsync());
        worker.Start();
        // Joining ensures that the worker has assigned the task before it is used here, and that
        // no frame ran in between.
        worker.Join();
        (DependencyStatus status, int thread)? seen = null;
        task!.ContinueOnMainThread(done => seen = (done.Result, Environment.CurrentManagedThreadId));
        // The worker's call has left no record yet, which shows that the check waits for the main
        // thread instead of starting on the worker.
        Assert.Empty(t.Sdk.AppServices.Calls.Named("CheckDependencies"));
        // Two frames, one more than the test above: the queued check first has to start on the
        // main thread, then complete.
        t.Step(2);
        Assert.Equal((DependencyStatus.Available, main), seen);
    }

    [Fact]
    public void Defaults_fetch_activate_and_typed_reads()
    {
        using var t = new SdkTestHost(prepareDataDir: d => File.WriteAllText(Path.Combine(d, AppServicesSdk.RemoteFileName),
            """{ "flag": true, "ratio": 0.25, "count": 12, "name": "remote", "bad_number": "abc" }"""));
        var rc = t.Sdk.AppServices;
        var order = new List<string>();
        // "name" and "flag" also occur in the remote file and "only_default" does not, so later
        // reads show which source won for each key.
        rc.SetDefaultsAsync(new Dictionary<string, object> { ["name"] = "default", ["only_default"] = 3L, ["flag"] = false })
            .ContinueOnMainThread(_ => order.Add("defaults"));
        t.Step();
        Assert.Equal("default", rc.GetString("name"));
        Assert.Equal(3, rc.GetLong("only_default"));

        rc.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(task =>
        {
            order.Add($"fetched {task.IsCompletedSuccessfully} {rc.Info.LastFetchStatus}");
            // Activation is requested from inside the fetch's continuation, so it cannot come
            // before the fetched values; the order list confirms the sequence.
            rc.ActivateAsync().ContinueOnMainThread(a => order.Add($"activated {a.Result}"));
        });
        // 0.4 s is 24 frames and must leave the fetch pending; the 12 frames that follow bring it
        // to 0.6 s, by which time it must have ended. A changed fetch delay has to stay between
        // the two.
        t.StepSeconds(0.4);
        Assert.Equal(FetchStatus.Pending, rc.Info.LastFetchStatus);
        Assert.Equal("default", rc.GetString("name")); // fetched values wait for activation
        t.StepSeconds(0.2);
        t.Step(2);
        Assert.Equal(new[] { "defaults", "fetched True Success", "activated True" }, order);
        Assert.True(rc.GetBool("flag"));
        Assert.Equal(0.25, rc.GetDouble("ratio"));
        Assert.Equal(12, rc.GetLong("count"));
        Assert.Equal("remote"u8.ToArray(), rc.GetBytes("name"));
        Assert.Equal(RemoteValueSource.Remote, rc.AllValues["count"].Source);
        Assert.Equal(RemoteValueSource.Default, rc.AllValues["only_default"].Source);
        // A key found in neither the remote values nor the defaults still yields a value, marked
        // Static.
        Assert.Equal(RemoteValueSource.Static, rc.GetValue("absent").Source);

        // Text that does not parse as a number reads as 0 and logs an error naming both the key
        // and the text.
        Assert.Equal(0, rc.GetLong("bad_number"));
        Assert.Contains(t.Errors, e => e.Contains("bad_number") && e.Contains("abc"));
    }

    [Theory]
    [InlineData(true, false, FetchFailureReason.Network)]
    [InlineData(false, true, FetchFailureReason.Error)]
    public void A_fetch_offline_or_by_the_switch_ends_in_failure_with_a_reason_and_keeps_the_defaults(bool offline, bool fails, FetchFailureReason reason)
    {
        // The remote file holds a usable "name" in both rows, so reading "default" at the end
        // proves that a failed fetch brought nothing in.
        using var t = new SdkTestHost(new { appServices = new { fetchFails = fails } }, offline: offline,
            prepareDataDir: d => File.WriteAllText(Path.Combine(d, AppServicesSdk.RemoteFileName), """{ "name": "remote" }"""));
        var rc = t.Sdk.AppServices;
        rc.SetDefaultsAsync(new Dictionary<string, object> { ["name"] = "default" });
        bool completed = false;
        // The task itself succeeds even when the fetch fails; callers learn of the failure only
        // from Info.
        rc.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(task => completed = task.IsCompletedSuccessfully);
        t.StepSeconds(1);
        Assert.True(completed);
        Assert.Equal(FetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Equal(reason, rc.Info.LastFetchFailureReason);
        bool? activated = null;
        rc.ActivateAsync().ContinueOnMainThread(a => activated = a.Result);
        t.Step(2);
        // Null would fail here too, so this also proves that the activation callback ran.
        Assert.False(activated);
        Assert.Equal("default", rc.GetString("name"));
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_records_in_memory_and_every_one_in_the_file()
    {
        using var t = new SdkTestHost();
        var a = t.Sdk.AppServices;
        // 300 calls past the limit force the recorder to drop old records.
        int n = SdkRecorder.MaxCallsInMemory + 300;
        // The last index is n - 1, which must be odd for the final record to be "Error" below;
        // that holds only while MaxCallsInMemory is even.
        for (int i = 0; i < n; i++) a.SetLogLevel(i % 2 == 0 ? AppServicesLogLevel.Warning : AppServicesLogLevel.Error);
        var kept = a.Calls.Calls;
        // The lower bound leaves room for dropping records in blocks of up to a quarter of the
        // limit rather than one at a time.
        Assert.InRange(kept.Count, SdkRecorder.MaxCallsInMemory * 3 / 4, SdkRecorder.MaxCallsInMemory);
        Assert.Equal("Error", kept[^1]["level"]);
        Assert.Equal(n, File.ReadLines(a.Calls.FilePath).Count(l => l.Contains("SetLogLevel", StringComparison.Ordinal)));
    }

    [Fact]
    public void Analytics_events_are_sent_with_their_parameters_and_held_while_offline()
    {
        using var t = new SdkTestHost();
        var a = t.Sdk.AppServices;
        a.SetLogLevel(AppServicesLogLevel.Warning);
        t.Sdk.Network.ForceOffline = true;
        a.Analytics.LogEvent("af_level_achieved5");
        a.Analytics.LogEvent("ad_impression", new Dictionary<string, object> { ["ad_platform"] = "AppLovin", ["value"] = 0.02 });
        Assert.Empty(a.Calls.Delivered);
        t.Sdk.Network.ForceOffline = false;
        t.Step();
        var sent = a.Calls.Delivered.ToArray();
        // The exact list also shows that the earlier SetLogLevel call does not count as a
        // delivery.
        Assert.Equal(new[] { "af_level_achieved5", "ad_impression" }, sent.Select(c => c.Name));
        Assert.Equal(0.02, ((Dictionary<string, object?>)sent[1]["parameters"]!)["value"]);
    }
}

public class SocialAndNativeClientTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialise_reports_on_the_main_thread_and_is_initialised_is_read_at_once(bool fails)
    {
        using var t = new SdkTestHost(new { social = new { initializationFails = fails } });
        var fb = t.Sdk.Social;
        fb.AudienceNetwork.Initialize();
        fb.AudienceNetwork.SetDataProcessingOptions("LDU");
        bool? seen = null;
        // The flag is read inside the callback, so the failing row proves that the callback
        // arrives even when initialisation fails.
        fb.Initialize(() => seen = fb.IsInitialized);
        Assert.False(fb.IsInitialized);
        t.StepSeconds(0.2);
        Assert.Equal(!fails, seen);
        fb.SetAdvertiserTrackingEnabled(true);
        fb.SetAdvertiserIdCollectionEnabled(true);
        fb.ActivateApp();
        Assert.Equal(new[] { "LDU" }, fb.AudienceNetwork.DataProcessingOptions);
        // Only ActivateApp is delivered, not the setters before it; after a failed initialisation
        // it is recorded as an error instead.
        Assert.Equal(fails ? 0 : 1, fb.Calls.Delivered.Count());
        Assert.Equal(fails, fb.Calls.Errors.Any(c => c.Name == "ActivateApp"));
    }

    [Fact]
    public void The_native_client_throws_off_the_main_thread_and_works_when_posted_to_it()
    {
        using var t = new SdkTestHost();
        var client = t.Sdk.NativeAnalytics;
        client.SetLogging(false);
        client.Initialize("native-api-key", t.Sdk.Attribution.DeviceId);
        client.SetChildPrivacyRestricted(false);

        Exception? thrown = null;
        var context = t.Host.SyncContext;
        var worker = new Thread(() =>
        {
            // Caught on the worker itself, since an exception that escapes a thread would end the
            // test process.
            try { client.SendEvent("off_thread"); } catch (Exception e) { thrown = e; }
            context.Post(_ => client.SendEvent("posted", new Dictionary<string, object> { ["level_number"] = 2 }), null);
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(thrown);
        // The posted call waits for the host to step, so neither event has been delivered at this
        // point.
        Assert.Empty(client.Calls.Delivered);
        t.Step();
        Assert.Equal("posted", client.Calls.Delivered.Single().Name);

        client.SetAbProperties("GMA", new Dictionary<string, object> { ["group"] = "b" });
        // No step comes between the call and this read: while online, the record is delivered at
        // once.
        var ab = client.Calls.Delivered.Last();
        Assert.Equal("GMA", ab["service"]);
    }
}

public class OfflineDeliveryTests
{
    public static TheoryData<string> Services => new() { "social", "native", "connector", "game-analytics" };

    [Theory]
    [MemberData(nameof(Services))]
    public void Events_sent_offline_are_held_and_delivered_once_the_network_is_back(string service)
    {
        using var t = new SdkTestHost(offline: true);
        var s = t.Sdk;
        Action send;
        SdkRecorder calls;
        // A service name without its own case falls to the game analytics branch, so a name added
        // to the list above needs a case here or it tests the wrong service.
        switch (service)
        {
            case "social":
                s.Social.Initialize();
                // Social needs these 12 frames to finish initialising; sent earlier, the event
                // would not be a valid one to hold.
                t.StepSeconds(0.2);
                send = s.Social.ActivateApp;
                calls = s.Social.Calls;
                break;
            case "native":
                s.NativeAnalytics.Initialize("k", "id");
                send = () => s.NativeAnalytics.SendEvent("game_start_level", new Dictionary<string, object> { ["level_number"] = 1 });
                calls = s.NativeAnalytics.Calls;
                break;
            case "connector":
                s.Attribution.Connector.Start();
                send = () => s.Attribution.Connector.LogAdRevenue(new AdRevenue("Net", AdRevenueMediationType.Custom, 0.5, "USD"));
                calls = s.Attribution.Connector.Calls;
                break;
            default:
                s.GameAnalytics.Initialize();
                send = () => s.GameAnalytics.AddProgressionEvent(ProgressionStatus.Fail, "level_2");
                calls = s.GameAnalytics.Calls;
                break;
        }
        send();
        t.Step(30);
        Assert.Empty(calls.Delivered);
        // A plain search of the whole file, so the word must not occur in the event data. A
        // missing file reads as empty text and passes.
        Assert.DoesNotContain("delivered", t.ReadJsonl(calls.Service));
        App.Offline = false;
        t.Step();
        Assert.Single(calls.Delivered);
        Assert.Contains("\"kind\":\"delivered\"", t.ReadJsonl(calls.Service));
    }
}

public class SettingsAndSecretsTests
{
    [Fact]
    public void The_data_folder_override_changes_only_the_values_it_names()
    {
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { banner = 0.25 } } });
        var m = t.Sdk.Settings.Mediation;
        Assert.Equal(0.25, m.FillRate.Banner);
        // Interstitial sits in the same fillRate object as the overridden banner, so this fails if
        // the override replaces whole objects instead of merging them.
        Assert.Equal(0.9, m.FillRate.Interstitial); // from content/sdk/sdk-settings.json
        Assert.Equal(0.3, m.LoadLatency.Min);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("{ \"mediation\": { \"fillRate\": { \"banner\": 0.25 }, }\n  \"x\" }", "line 2")]
    [InlineData("{ \"mediation\": { \"fillRate\": { \"banner\": \"high\" } } }", "$.mediation.fillRate.banner")]
    [InlineData("{ \"mediation\": { \"fillRatio\": 1 } }", "fillRatio")]
    public void A_malformed_override_is_reported_with_its_file_and_place_and_the_defaults_are_used(string json, string place)
    {
        // A string is written to the settings file as it stands rather than serialised, which is
        // how malformed JSON reaches the reader.
        using var t = new SdkTestHost(json);
        var error = Assert.Single(t.Errors);
        Assert.Contains(Path.Combine(t.DataDir, SdkServices.SettingsFileName), error);
        Assert.Contains(place, error);
        // The first row does contain a readable banner value of 0.25, yet 0.95 is expected: a
        // faulty override is dropped whole, not applied in part.
        Assert.Equal(0.95, t.Sdk.Settings.Mediation.FillRate.Banner);
    }

    [Fact]
    public void No_key_or_token_value_appears_in_a_log_line_or_a_json_lines_file()
    {
        string[] secrets = { "SDKKEY-aaa111", "DEVKEY-bbb222", "METRICS-ccc333", "NATIVE-ddd444", "GAGAME-eee555", "GASECRET-fff666", "FBTOKEN-ggg777" };
        // A fill rate of 1 keeps the interstitial load further down from depending on chance.
        using var t = new SdkTestHost(new { mediation = new { fillRate = new { interstitial = 1.0 } } });
        var s = t.Sdk;
        // Logging is turned up before each key is handed over where the service has such a switch,
        // so the calls that receive keys run at their most talkative.
        s.Mediation.SetVerboseLogging(true);
        s.Mediation.SetSdkKey(secrets[0]);
        s.Mediation.Initialize(new[] { "u" });
        s.Attribution.SetDebug(true);
        s.Attribution.Initialize(secrets[1], "app");
        s.Attribution.Start();
        var host = s.MobileAnalytics.CreateHost()!;
        host.SetLogging(true);
        host.Activate(secrets[2]);
        s.NativeAnalytics.SetLogging(true);
        s.NativeAnalytics.Initialize(secrets[3], s.Attribution.DeviceId);
        s.GameAnalytics.Keys.SetKeys(GameAnalyticsSdk.Platform, secrets[4], secrets[5]);
        s.GameAnalytics.SetInfoLog(true);
        s.GameAnalytics.Initialize();
        s.Social.Settings.ClientTokens.Add(secrets[6]);
        s.Social.Initialize();
        t.StepSeconds(3);
        s.Mediation.Interstitial.Load("u");
        t.StepSeconds(2.1);

        var files = Directory.GetFiles(Path.Combine(t.DataDir, "sdk"), "*.jsonl").Select(File.ReadAllText).ToArray();
        Assert.NotEmpty(files);
        // Together with the check for files, this keeps the loop from passing on empty output: key
        // state was logged, but only as configured or not.
        Assert.Contains(t.Logs, l => l.text.Contains("configured: yes"));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(t.Logs, l => l.text.Contains(secret));
            Assert.DoesNotContain(files, f => f.Contains(secret));
            // Records in memory are searched both in printed form and argument by argument, in
            // case the printed form leaves a value out; null arguments count as no match.
            Assert.DoesNotContain(s.Recorders.SelectMany(r => r.Calls), c => c.ToString().Contains(secret) || c.Args.Values.Any(v => v?.ToString()?.Contains(secret) == true));
        }
    }
}
