/*
 * Starts the publisher layer from the one live facade component: OnCreate claims s_instance, then
 * OnStart runs Initialize as a routine that takes the SDK steps in a fixed order. If the privacy
 * gate must be asked, the routine waits there until a stored answer appears, and the consent-bound
 * steps after it read HasConsent themselves. The social and app-services steps finish in
 * callbacks, so their results can come after the routine has moved on. Banner reports are sent by
 * a timer routine and on loss of focus, through the list that InitAdvertising fills.
 */
using System.Collections;
using GantrelSDK.Module.Advertising;
using GantrelSDK.Utilities;
using Tetherfall.Engine;
using Tetherfall.Sdk;

namespace GantrelSDK;

public sealed partial class Gantrel
{
    public const string AppMetricaTemplateName = "AppMetrica";
    public const string GameAnalyticsTemplateName = "GameAnalytics";

    /// <summary>Names of the start-up steps in the order they ran (tests and the debug panel read it).</summary>
    internal static List<string> StartupSteps { get; } = new();

    /// <summary>Mobile analytics was activated (only with consent).</summary>
    public static bool IsAppMetricaActivated { get; private set; }

    /// <summary>Attribution was started (only when enabled and with consent).</summary>
    public static bool IsAppsFlyerStarted { get; private set; }

    /// <summary>
    /// Set only while the gate waits for an answer. The screen is kept across scenes by itself, so
    /// OnDestroy has to remove it if the facade goes first.
    /// </summary>
    SceneObject? _privacyScreen;

    protected override void OnCreate()
    {
        // A duplicate leaves before it claims s_instance, so the checks in OnStart and
        // OnApplicationFocus keep it from running a second start-up or sending reports.
        if (s_instance.IsAlive() && s_instance != this)
        {
            Log.Warning($"A second Gantrel on '{SceneObject.Name}' is removed; the first one runs the layer.", this);
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        if (Transform.Parent == null) SceneObject.KeepAcrossScenes();
    }

    protected override void OnStart()
    {
        if (s_instance == this) StartRoutine(Initialize());
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (s_instance == this) OnApplicationFocusChangedAnalytics(focused);
    }

    protected override void OnDestroy()
    {
        if (_advertisingManager != null) UnsubscribeAdvertisingHandlers(_advertisingManager);
        if (_privacyScreen.IsAlive()) Destroy(_privacyScreen!);
        if (s_instance == this) s_instance = null;
    }

    /// <summary>
    /// The start-up. Mobile analytics is prepared first; when the privacy gate must be asked, nothing that collects
    /// or sends data starts before it is answered, and then only as far as the answer allows. Without a gate to ask,
    /// everything runs in this frame and <see cref="OnInitialized"/> follows at its end.
    /// </summary>
    IEnumerator Initialize()
    {
        var settings = CurrentSettings;

        // 1. Mobile analytics: its host object now, its activation once consent is known.
        StartupSteps.Add("AppMetrica");
        var appMetrica = EngineResourcesUtility.LoadAndInstantiateTemplate<MobileAnalyticsHost>(AppMetricaTemplateName, Transform);
        if (appMetrica == null) LogError("AppMetrica doesn't exist");
        else appMetrica.SetLogging(IsExternalSdkInfoLogEnabled);

        // 2. The privacy gate.
        if (settings.PrivacyPolicySettings.IsPrivacyPolicyEnabled && !IsConsentAnswered)
        {
            StartupSteps.Add("PrivacyPolicy");
            // With no screen to show, both privacy keys stay unset: HasConsent is false for the
            // steps below, and the gate is due again on the next run.
            if (_privacyPolicy == null)
                LogError("The privacy policy screen is not set; this run goes on without consent.");
            else
            {
                // Polls the stored preferences, so whatever calls SetGdprKey(1) or DeclineGdpr
                // ends the wait. SetGdprKey(0) alone sets no decline flag and leaves an unanswered
                // gate waiting.
                while (!IsConsentAnswered)
                {
                    // The screen keeps itself across scene loads; should it still be lost, it is shown again.
                    if (!_privacyScreen.IsAlive()) _privacyScreen = ShowPrivacyScreen();
                    yield return null;
                }
                if (_privacyScreen.IsAlive()) Destroy(_privacyScreen!);
                _privacyScreen = null;
            }
        }

        // Tests for a live object, not just null, because the host may have been destroyed during
        // the frames spent at the gate.
        if (appMetrica.IsAlive()) ActivateAppMetrica(appMetrica!, settings);
        StartupSteps.Add("Analytics");
        InitAnalytics(settings);
        StartupSteps.Add("Advertising");
        InitAdvertising(settings);
        StartupSteps.Add("Facebook");
        InitFacebook(settings);
        StartupSteps.Add("GameAnalytics");
        InitGameAnalytics(settings);
        StartupSteps.Add("AppsFlyer");
        InitAppsflyer(settings);
        StartupSteps.Add("Firebase");
        InitFirebase();

        yield return Wait.EndOfFrame;
        // Set before the event is raised, since IsAdAvailable answers false until then and a
        // listener may ask at once.
        IsInitialized = true;
        StartupSteps.Add("Initialized");
        Raise(OnInitialized);
    }

    SceneObject ShowPrivacyScreen()
    {
        var screen = SceneObject.Instantiate(_privacyPolicy!);
        screen.Name = _privacyPolicy!.Name;
        screen.KeepAcrossScenes();
        return screen;
    }

    static void ActivateAppMetrica(MobileAnalyticsHost host, Settings settings)
    {
        if (!HasConsent)
        {
            LogInfo("AppMetrica stays off: no consent");
            return;
        }
        LogInfo("Initialize AppMetrica");
        host.Activate(settings.AppMetricaSettings.AppMetricaApiKey);
        IsAppMetricaActivated = true;
    }

    void InitAnalytics(Settings settings)
    {
        LogInfo($"Use Legacy Event System: {settings.AnalyticsSettings.UseLegacyEventSystem}");
        StartRoutine(BannerReportRoutine());
    }

    static void InitAdvertising(Settings settings)
    {
        LogInfo("Advertising Initialization");
        var advertising = settings.AdvertisingSettings;
        // With no registered service the analytics list stays empty, yet the manager is still
        // created and initialised below.
        if (AdvertisingSettings.ActiveAdvertisingServices.Count > 0)
        {
            foreach (var kind in new[] { AdType.RewardedVideo, AdType.Interstitial, AdType.Banner })
                if (advertising.IsAdTypeEnabled(kind) && CreateAdTypeAnalytics(kind) is { } analytics)
                    AdTypeAnalyticsList.Add(analytics);
        }
        // The services are copied, so one registered after this point does not reach the manager
        // through this list; registration has to come first. The analytics list is passed as the
        // shared instance itself.
        var managerSettings = new AdvertisingManagerSettings
        {
            AdServices = new List<IAdvertisingService>(AdvertisingSettings.ActiveAdvertisingServices),
            AdTypeAnalyticsList = AdTypeAnalyticsList,
        };
        var manager = AdvertisingManager;
        // Handlers are attached before Initialize so that events raised during it are heard.
        // Subscribing removes them first, so a repeat does not double them.
        SubscribeAdvertisingHandlers(manager);
        manager.Initialize(managerSettings);
    }

    static void InitFacebook(Settings settings)
    {
        LogInfo("Initialize Facebook");
        var social = SdkServices.Current.Social;
        settings.FacebookSDKSettings.WriteTo(social.Settings);
        social.AudienceNetwork.Initialize();
        // Consent is read when this callback runs, not when initialisation was requested, so an
        // answer changed in between is the one applied.
        social.Initialize(() =>
        {
            if (!social.IsInitialized)
            {
                LogError("Facebook SDK is not initialized");
                return;
            }
            // Tracking follows the player's answer; without consent the app is not reported and data use is limited.
            bool consent = HasConsent;
            SetFBAdvertiserTracking(consent);
            if (consent) social.ActivateApp();
            else SetDataProcessingOptions();
        });
    }

    void InitGameAnalytics(Settings settings)
    {
        LogInfo("Initialize GameAnalytics");
        EngineResourcesUtility.LoadAndInstantiateTemplate<GameAnalyticsHost>(GameAnalyticsTemplateName, Transform);
        var ga = SdkServices.Current.GameAnalytics;
        // Keys and log setting are handed over before Initialize; the impression subscriptions
        // follow it. The two mediation checks are independent, so both can subscribe.
        settings.GameAnalyticsSettings.SetGameAnalyticsKeys(ga.Keys);
        ga.SetInfoLog(IsExternalSdkInfoLogEnabled);
        ga.Initialize();
        var advertising = settings.AdvertisingSettings;
        if (advertising.IsIronSourceEnabled) ga.SubscribeAdImpressions(ImpressionMediation.IronSource);
        if (advertising.IsAppLovinEnabled) ga.SubscribeAdImpressions(ImpressionMediation.AppLovin);
    }

    static void InitAppsflyer(Settings settings)
    {
        if (!settings.AnalyticsSettings.IsAppsFlyerEnabled) return;
        LogInfo("Initialize AppsFlyer");
        if (!HasConsent)
        {
            LogInfo("AppsFlyer stays off: no consent");
            return;
        }
        var attribution = SdkServices.Current.Attribution;
        var keys = settings.AppsFlyerSettings;
        attribution.SetDebug(IsExternalSdkInfoLogEnabled);
        attribution.Initialize(keys.AppsFlyerAndroidDevKey, keys.IosAppId);
        attribution.Start();
        attribution.Connector.SetDebug(IsExternalSdkInfoLogEnabled);
        attribution.Connector.Start();
        IsAppsFlyerStarted = true;
    }

    static void InitFirebase()
    {
        LogInfo("Initialize Firebase");
        var appServices = SdkServices.Current.AppServices;
        // Initialize does not wait for this check, so OnFirebaseDependenciesReady has no fixed
        // order relative to OnInitialized.
        appServices.CheckDependenciesAsync().ContinueOnMainThread(task =>
        {
            // The host may have ended while the check ran.
            if (EngineHost.Current == null || EngineHost.Current.IsShutDown) return;
            // Must come before task.Result, which would throw for a failed or cancelled task. A
            // cancelled task has no exception, hence the fallback text.
            if (!task.IsCompletedSuccessfully)
            {
                LogError($"Could not resolve all Firebase dependencies: {task.Exception?.GetBaseException().Message ?? "cancelled"}");
                return;
            }
            var status = task.Result;
            if (status != DependencyStatus.Available)
            {
                LogError($"Could not resolve all Firebase dependencies: {status}");
                return;
            }
            Raise(OnFirebaseDependenciesReady);
            appServices.SetLogLevel(Logger.LogLevel switch
            {
                LogLevel.Info => AppServicesLogLevel.Debug,
                LogLevel.Warning => AppServicesLogLevel.Warning,
                _ => AppServicesLogLevel.Error,
            });
        });
    }

    // --- the banner report ------------------------------------------------------------------------

    // Real time, so a stopped game (an advertisement, a time lock) still reports.
    IEnumerator BannerReportRoutine()
    {
        float left = BANNER_REPORT_TIME;
        while (true)
        {
            yield return null;
            left -= Time.UnscaledDeltaTime;
            if (left > 0) continue;
            // Adding the period instead of resetting it carries the overshoot: at -0.02 the next
            // wait is 299.98, so reports do not drift later.
            left += BANNER_REPORT_TIME;
            // After a very long frame one period is not enough: 0.5 left minus 700 gives -699.5,
            // then -399.5 after the addition. Restarting at 300 sends one report instead of one on
            // each following frame until the debt is paid.
            if (left <= 0) left = BANNER_REPORT_TIME;
            SubmitBannerReport();
        }
    }

    /// <summary>When the window loses focus with no full-screen advertisement showing, the banner shows are reported.</summary>
    public static void OnApplicationFocusChangedAnalytics(bool hasFocus)
    {
        if (!hasFocus && !IsVideoAdsShowing) SubmitBannerReport();
    }

    static void SubmitBannerReport()
    {
        // The first banner back-end found is cached until ResetState. While the list holds none,
        // as before InitAdvertising or with banners disabled, the field stays null, nothing is
        // sent, and the next call searches again.
        _bannerAnalyticsImplementor ??= AdTypeAnalyticsList.OfType<Module.Analytics.IBannerAnalytics>().FirstOrDefault();
        _bannerAnalyticsImplementor?.SubmitBannerReport();
    }
}
