/*
 * Runs the facade's start-up in a simulated app and checks the order of its steps, the privacy
 * gate and what each service may do after each answer. GantrelTestHost sets the stored answer,
 * network state and settings before the first frame; tests then step frames, tap gate buttons and
 * compare GantrelTestHost.Steps with AllSteps. Service state is read from the host's Sdk object.
 * Tests of a restart open two hosts one after the other on the same data folder, so only what was
 * saved to disk carries over.
 */
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Sdk;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The facade's start-up: its steps in order, the privacy gate, and which services collect data after each answer.</summary>
public class StartupTests
{
    /// <summary>
    /// The step names in the order they must run when no answer is awaited. While the gate is
    /// waiting, "PrivacyPolicy" is recorded as well, right after "AppMetrica".
    /// </summary>
    static readonly string[] AllSteps = { "AppMetrica", "Analytics", "Advertising", "Facebook", "GameAnalytics", "AppsFlyer", "Firebase", "Initialized" };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_consent_stored_every_step_runs_in_order_and_initialised_follows_at_the_end_of_the_first_frame(bool offline)
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, offline: offline);
        int raised = 0;
        long raisedFrame = -1;
        // Subscribed before the first step, since the event is raised during frame 1 and a later
        // handler would miss it.
        Facade.OnInitialized += () => { raised++; raisedFrame = Time.FrameCount; };
        Assert.False(Facade.IsInitialized);

        t.Step();
        Assert.Equal(AllSteps, GantrelTestHost.Steps);
        Assert.Equal(1, raised);
        Assert.Equal(1, raisedFrame);
        Assert.True(Facade.IsInitialized);

        // More frames pass so that a second raise of the event would show up in the count.
        t.StepSeconds(2);
        Assert.Equal(1, raised);
        var s = t.Sdk;
        Assert.True(s.MobileAnalytics.IsActivated);
        Assert.True(s.Attribution.IsStarted);
        Assert.True(s.Attribution.Connector.IsStarted);
        Assert.True(s.GameAnalytics.IsInitialized);
        Assert.True(s.Social.AdvertiserTrackingEnabled);
        Assert.True(s.Social.AdvertiserIdCollectionEnabled);
        Assert.Equal(AppServicesLogLevel.Warning, s.AppServices.LogLevel); // from the release-build level
        // Offline the attribution launch waits in the outbox; online it is delivered.
        Assert.Equal(offline ? 0 : 1, s.Attribution.Calls.Delivered.Count(c => c.Name == "launch"));
        Assert.Equal(offline ? 1 : 0, s.Attribution.Outbox.PendingCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Without_an_answer_nothing_that_collects_starts_until_the_gate_is_answered()
    {
        // No stored answer is passed, so the host starts as on a first run and the gate has to
        // come up.
        using var t = new GantrelTestHost();
        bool initialised = false;
        Facade.OnInitialized += () => initialised = true;
        t.StepSeconds(5);

        // The "AppMetrica" step is recorded although the service is not activated: the step runs,
        // but activation waits for consent.
        Assert.Equal(new[] { "AppMetrica", "PrivacyPolicy" }, GantrelTestHost.Steps);
        Assert.True(Screen2D.GateShown);
        Assert.False(initialised);
        var s = t.Sdk;
        Assert.False(s.MobileAnalytics.IsActivated);
        Assert.False(s.Attribution.IsInitialized);
        Assert.False(s.GameAnalytics.IsInitialized);
        Assert.Empty(s.Social.Calls.Calls);
        Assert.Empty(s.AppServices.Calls.Calls);
        Assert.All(s.Recorders, r => Assert.Empty(r.Delivered));
        Assert.False(Facade.IsAdAvailable(AdType.Banner));

        // The waiting start-up continues from the button's tap, and initialisation is already
        // reported before the test steps another frame.
        Screen2D.Tap(t.Host, Screen2D.GateButton("Accept"));
        Assert.True(initialised);
        // Expected are the two steps from before the answer followed by the rest of AllSteps
        // without its first entry, so "AppMetrica" must not run twice.
        Assert.Equal(new[] { "AppMetrica", "PrivacyPolicy" }.Concat(AllSteps.Skip(1)), GantrelTestHost.Steps);
        t.Step();
        Assert.False(Screen2D.GateShown);
        Assert.True(s.MobileAnalytics.IsActivated);
        Assert.True(s.Attribution.IsStarted);
        Assert.True(Facade.HasConsent);
    }

    [Fact]
    public void A_decline_ends_the_wait_keeps_collecting_services_off_and_is_not_read_as_consent_on_the_next_run()
    {
        // One data folder serves both hosts, which makes the second host a restart that sees the
        // first one's saved preferences.
        var dir = Directory.CreateTempSubdirectory("tf-gantrel-").FullName;
        try
        {
            using (var t = new GantrelTestHost(dataDir: dir))
            {
                t.Step(3);
                Screen2D.Tap(t.Host, Screen2D.GateButton("Decline"));
                t.StepSeconds(2);
                Assert.True(Facade.IsInitialized);
                Assert.False(Screen2D.GateShown);
                AssertNothingCollects(t.Sdk);
                // The default of -1 tells a stored 0 from a missing key: a decline must actually
                // write the 0.
                Assert.Equal(0, Prefs.GetInt(Facade.GDPR_KEY, -1));
                Assert.Equal(1, Prefs.GetInt(Facade.GDPR_DECLINED_KEY));
            }
            using (var t = new GantrelTestHost(dataDir: dir))
            {
                t.Step();
                // A stored decline counts as an answer, so the second run has no "PrivacyPolicy"
                // step and does not wait.
                Assert.Equal(AllSteps, GantrelTestHost.Steps);
                Assert.False(Screen2D.GateShown);
                Assert.False(Facade.HasConsent);
                Assert.True(Facade.IsConsentDeclined);
                t.StepSeconds(2);
                AssertNothingCollects(t.Sdk);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// States what a decline means for each service. Attribution and mobile analytics stay off, and
    /// the social SDK runs with tracking off and the limited data option set. Call it only after
    /// enough frames for start-up to finish, or the two positive checks at the end fail.
    /// </summary>
    static void AssertNothingCollects(SdkServices s)
    {
        Assert.False(s.MobileAnalytics.IsActivated);
        Assert.False(s.Attribution.IsInitialized);
        Assert.False(s.Attribution.Connector.IsStarted);
        Assert.Empty(s.Attribution.Calls.Delivered);
        Assert.False(s.Social.AdvertiserTrackingEnabled);
        Assert.False(s.Social.AdvertiserIdCollectionEnabled);
        Assert.Equal(new[] { "LDU" }, s.Social.AudienceNetwork.DataProcessingOptions);
        Assert.DoesNotContain(s.Social.Calls.Calls, c => c.Name == "ActivateApp");
        // The game's own tuning still works: game analytics and app services start with either answer.
        Assert.True(s.GameAnalytics.IsInitialized);
        Assert.Equal(DependencyStatus.Available, s.AppServices.LastDependencyStatus);
    }

    /// <summary>
    /// Switching the gate off removes the wait but does not stand for consent: all steps run, and
    /// the collecting services still look at the stored answer, which is absent here.
    /// </summary>
    [Fact]
    public void With_the_gate_switched_off_start_up_runs_through_but_nothing_collects_without_stored_consent()
    {
        using var t = new GantrelTestHost(configure: s => s.PrivacyPolicySettings.IsPrivacyPolicyEnabled = false);
        t.Step();
        Assert.Equal(AllSteps, GantrelTestHost.Steps);
        t.StepSeconds(2);
        Assert.False(t.Sdk.MobileAnalytics.IsActivated);
        Assert.False(t.Sdk.Attribution.IsInitialized);
        Assert.False(t.Sdk.Social.AdvertiserTrackingEnabled);
    }

    [Fact]
    public void With_attribution_switched_off_its_step_does_nothing()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, configure: s => s.AnalyticsSettings.IsAppsFlyerEnabled = false);
        t.StepSeconds(1);
        // The step is still recorded when its service is disabled, so the order of steps does not
        // depend on the settings; only the calls to the service are left out.
        Assert.Contains("AppsFlyer", GantrelTestHost.Steps);
        Assert.Empty(t.Sdk.Attribution.Calls.Calls);
        Assert.Empty(t.Sdk.Attribution.Connector.Calls.Calls);
        Assert.True(Facade.IsInitialized);
    }

    [Theory]
    [InlineData("available", true)]
    [InlineData("missing", false)]
    public void The_dependency_check_raises_its_event_only_when_available(string status, bool ready)
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, sdkSettings: new { appServices = new { dependencyStatus = status } });
        int raised = 0;
        Facade.OnFirebaseDependenciesReady += () => raised++;
        t.StepSeconds(1);
        Assert.Equal(ready ? 1 : 0, raised);
        // The log level is set only after a successful check, so the presence of that call shows
        // whether the app services were configured.
        Assert.Equal(ready, t.Sdk.AppServices.Calls.Calls.Any(c => c.Name == "SetLogLevel"));
        if (!ready) Assert.Contains(t.Errors, e => e.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"));
        // A failed dependency check must not hold up the rest of start-up.
        Assert.True(Facade.IsInitialized);
    }

    /// <summary>
    /// The social SDK is optional for start-up: its failure leaves tracking off and an error in the
    /// log, while the later steps still complete.
    /// </summary>
    [Fact]
    public void A_social_SDK_that_does_not_initialise_is_logged_and_start_up_carries_on()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, sdkSettings: new { social = new { initializationFails = true } });
        t.StepSeconds(1);
        Assert.Contains(t.Errors, e => e.Contains("Facebook SDK is not initialized"));
        Assert.False(t.Sdk.Social.AdvertiserTrackingEnabled);
        Assert.True(Facade.IsInitialized);
    }

    [Fact]
    public void A_second_facade_is_removed_and_start_up_runs_once()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent);
        var first = t.Facade!;
        // The second facade is created before any frame has run, so both would start in the same
        // frame if the duplicate were not removed.
        t.CreateFacade();
        t.StepSeconds(1);
        Assert.Equal(1, GantrelTestHost.Steps.Count(s => s == "Initialized"));
        Assert.Same(first, Facade.Instance);
        // A repeated start would show up here as an error recorded for a second "Initialize".
        Assert.DoesNotContain(t.Sdk.GameAnalytics.Calls.Errors, e => e.Name == "Initialize");
    }

    [Fact]
    public void A_lost_gate_screen_is_shown_again_and_a_missing_one_does_not_block_the_layer()
    {
        using (var t = new GantrelTestHost())
        {
            t.Step(2);
            // Removes the gate from outside without an answer, as a scene change might. The facade
            // has to notice and bring it back, because otherwise the wait could never end.
            EngineObject.DestroyImmediate(SceneObject.Find("PrivacyPolicy")!);
            t.Step(2);
            Assert.True(Screen2D.GateShown);
            Assert.False(Facade.IsInitialized);
        }
        using (var t = new GantrelTestHost(createFacade: false))
        {
            // The template has to be cleared before the first step, while start-up has not yet
            // reached the gate.
            t.CreateFacade().PrivacyPolicyTemplate = null;
            t.StepSeconds(1);
            Assert.Contains(t.Errors, e => e.Contains("The privacy policy screen is not set"));
            Assert.True(Facade.IsInitialized);
            // Carrying on without a screen must not be stored as an answer, so the question stays
            // open and collection stays off.
            Assert.False(Facade.IsConsentAnswered);
            Assert.False(t.Sdk.MobileAnalytics.IsActivated);
        }
    }
}
