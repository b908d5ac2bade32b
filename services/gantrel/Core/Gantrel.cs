using GantrelSDK.Module.Advertising;
using GantrelSDK.Module.Analytics;
using GantrelSDK.Utilities;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace GantrelSDK;

/// <summary>
/// The publisher layer's facade. The game asks it whether an advertisement kind is available, shows rewarded,
/// interstitial and banner advertisements by placement, locks kinds by reason and listens to its class-wide
/// events. One component of this type sits on an object of the start scenes that survives scene loads; it runs
/// the layer's start-up (the privacy gate first among what collects data) and then raises <see cref="OnInitialized"/>.
/// </summary>
public sealed partial class Gantrel : Behaviour
{
    public const string UnknownPlacement = "Unknown";
    public const string CurrentNotifiedLevelCompletePrefsKey = "CurrentNotifiedLevelCompleteKey";
    public const string AF_LEVEL_ACHIEVED = "af_level_achieved";
    public const string AF_AD_INTERSTITIAL = "af_ad_interstitial";
    public const string AF_AD_REWARD = "af_ad_reward";
    public const string BannerAdTypeName = "banner";
    public const string InterstitialAdTypeName = "interstitial";
    public const string RewardedVideoAdTypeName = "video";
    /// <summary>Preference: non-zero once the player gave consent.</summary>
    public const string GDPR_KEY = "GantrelGDPR";
    /// <summary>Preference: non-zero once the player declined; kept apart so a decline never reads as consent.</summary>
    public const string GDPR_DECLINED_KEY = "Gantrel.GDPRDeclined";
    public const string GANTREL_SETTINGS = "Settings";
    public const int BANNER_REPORT_TIME = 300;
    public const string IronSourceServiceName = "IronSource";
    public const string AppLovinServiceName = "AppLovin";
    public const string EditorServiceName = "Editor";
    public const string SDK_VERSION = "1.10.21";

    public static event Action<AdType>? OnAdLoaded;
    public static event Action<AdType>? OnAdOpened;
    public static event Action<AdType>? OnAdClosed;
    public static event Action<AdType>? OnAdClicked;
    public static event Action<AdType>? OnAdShowFailed;
    public static event Action? OnRewardedVideoAdRewarded;

    static IAdvertisingManager? _advertisingManager;
    static int _currentNotifiedLevelCompleteValue = -1;
    static IBannerAnalytics? _bannerAnalyticsImplementor;

    /// <summary>The per-kind analytics back-ends the advertising tracker reports to (filled at start-up).</summary>
    public static List<IAdTypeAnalytics> AdTypeAnalyticsList { get; } = new();

    static Settings? _settings;
    static EngineHost? _settingsHost;
    static bool _settingsBrokenReported;
    static Settings? _defaultSettings;

    /// <summary>Raised once, at the end of the start-up.</summary>
    public static event Action? OnInitialized;
    /// <summary>Raised when the app-services dependency check succeeds (remote configuration starts on it).</summary>
    public static event Action? OnFirebaseDependenciesReady;

    static Gantrel? s_instance;

    /// <summary>The screen that asks for consent (a template).</summary>
    [Authored] SceneObject? _privacyPolicy = null;

    public SceneObject? PrivacyPolicyTemplate { get => _privacyPolicy; set => _privacyPolicy = value; }

    /// <summary>True once <see cref="OnInitialized"/> was raised.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The live facade component, if any.</summary>
    public static Gantrel? Instance => s_instance.IsAlive() ? s_instance : null;

    // --- settings ---------------------------------------------------------------------------------

    /// <summary>
    /// The settings asset "Settings", loaded on first read and kept. When the content has none, this is null and the
    /// next read tries again.
    /// </summary>
    public static Settings? Settings
    {
        get
        {
            if (_settings != null && _settingsHost == EngineHost.Current && !_settings.IsDestroyed) return _settings;
            _settings = null;
            _settingsHost = EngineHost.Current;
            try { _settings = Assets.LoadResource<Settings>(GANTREL_SETTINGS); }
            catch (ContentException e)
            {
                if (!_settingsBrokenReported) Log.Error($"Gantrel: the settings asset '{GANTREL_SETTINGS}' could not be loaded: {e.Message}");
                _settingsBrokenReported = true;
            }
            return _settings;
        }
    }

    /// <summary>The settings, or defaults when the content has none (what start-up and the panels read).</summary>
    internal static Settings CurrentSettings => Settings ?? (_defaultSettings ??= DataAsset.Create<Settings>(GANTREL_SETTINGS));

    public static bool IsDebug => false;

    // --- advertising ------------------------------------------------------------------------------

    /// <summary>The advertising manager (created on first use).</summary>
    internal static IAdvertisingManager AdvertisingManager => _advertisingManager ??= CreateAdvertisingManager();

    static IAdvertisingManager CreateAdvertisingManager() => new AdvertisingManager();

    /// <summary>Puts another advertising manager behind the facade (tests, and a manager built before start-up).</summary>
    internal static void UseAdvertisingManager(IAdvertisingManager manager)
    {
        if (_advertisingManager != null) UnsubscribeAdvertisingHandlers(_advertisingManager);
        _advertisingManager = manager;
    }

    /// <summary>The analytics back-end of an advertisement kind.</summary>
    static IAdTypeAnalytics? CreateAdTypeAnalytics(AdType adType) => adType switch
    {
        AdType.RewardedVideo => new RewardedVideoAnalyticsImplementor(),
        AdType.Interstitial => new InterstitialAnalyticsImplementor(),
        AdType.Banner => new BannerAnalyticsImplementor(),
        _ => null,
    };

    /// <summary>False before <see cref="OnInitialized"/>; then whether the manager can show the kind now.</summary>
    public static bool IsAdAvailable(AdType adType) => IsInitialized && AdvertisingManager.IsAdTypeAvailable(adType);

    public static void ShowRewardVideo(string placement) => AdvertisingManager.TryShowAdByModule(AdType.RewardedVideo, placement, null);
    public static void ShowInterstitialVideo(string placement) => AdvertisingManager.TryShowAdByModule(AdType.Interstitial, placement, null);
    public static void DisplayBanner(string placement) => AdvertisingManager.TryShowAdByModule(AdType.Banner, placement, null);
    public static void HideBanner() => AdvertisingManager.TryHideAdByModule(AdType.Banner, null);
    public static void LockAd(AdType adType, string reason) => AdvertisingManager.LockAd(adType, reason);
    public static void UnlockAd(AdType adType, string reason) => AdvertisingManager.UnlockAd(adType, reason);
    public static void ValidateIntegration() => AdvertisingManager.ValidateIntegration();

    /// <summary>An interstitial or rewarded advertisement is on screen.</summary>
    public static bool IsVideoAdsShowing => _advertisingManager?.IsFullScreenAdShowing ?? false;

    public static string RewardPlacement => AdvertisingManager.GetPlacementForAdType(AdType.RewardedVideo);
    public static string InterstitialPlacement => AdvertisingManager.GetPlacementForAdType(AdType.Interstitial);
    public static string BannerPlacement => AdvertisingManager.GetPlacementForAdType(AdType.Banner);

    static void SubscribeAdvertisingHandlers(IAdvertisingManager manager)
    {
        UnsubscribeAdvertisingHandlers(manager);
        manager.OnAdRespond += HandleAdRespond;
        manager.OnAdOpened += HandleAdOpened;
        manager.OnAdClosed += HandleAdClosed;
        manager.OnAdClicked += HandleAdClicked;
        manager.OnAdsFullyWatch += HandleAdsFullyWatch;
    }

    static void UnsubscribeAdvertisingHandlers(IAdvertisingManager manager)
    {
        manager.OnAdRespond -= HandleAdRespond;
        manager.OnAdOpened -= HandleAdOpened;
        manager.OnAdClosed -= HandleAdClosed;
        manager.OnAdClicked -= HandleAdClicked;
        manager.OnAdsFullyWatch -= HandleAdsFullyWatch;
    }

    internal static void HandleAdRespond(AdEvent e)
    {
        if (e.Result == AdActionResultType.Success) Raise(OnAdLoaded, e.AdType);
    }

    internal static void HandleAdOpened(AdEvent e)
    {
        if (e.Result == AdActionResultType.Success) Raise(OnAdOpened, e.AdType);
        else Raise(OnAdShowFailed, e.AdType);
    }

    internal static void HandleAdClosed(AdEvent e)
    {
        if (e.Result is AdActionResultType.Success or AdActionResultType.Skip) Raise(OnAdClosed, e.AdType);
    }

    internal static void HandleAdClicked(AdEvent e) => Raise(OnAdClicked, e.AdType);

    internal static void HandleAdsFullyWatch(AdEvent e)
    {
        if (e.AdType == AdType.RewardedVideo) Raise(OnRewardedVideoAdRewarded);
    }

    static void Raise<T>(Action<T>? handlers, T argument) => SafeInvoke.Raise(handlers, argument);
    static void Raise(Action? handlers) => SafeInvoke.Raise(handlers);

    // --- level notifications ---------------------------------------------------------------------

    static ILevelNotifications? _levelNotifications;

    /// <summary>The analytics back-ends the level notifications go to.</summary>
    internal static ILevelNotifications LevelNotifications
    {
        get => _levelNotifications ??= new AnalyticsLevelNotifications();
        set => _levelNotifications = value;
    }

    /// <summary>A level started; <paramref name="parameters"/> are added to the event's own.</summary>
    public static void NotifyLevelStart(int level, IDictionary<string, object>? parameters = null) =>
        LevelNotifications.NotifyLevelStart(level, parameters);

    /// <summary>
    /// A level ended. A win sends the level's milestone: for every win with the legacy event system, else only for a
    /// level above the last one sent, which is then stored.
    /// </summary>
    public static void NotifyLevelCompleted(int level, bool isWin, IDictionary<string, object>? parameters = null)
    {
        var notifications = LevelNotifications;
        if (isWin)
        {
            if (CurrentSettings.AnalyticsSettings.UseLegacyEventSystem) notifications.NotifyLevelMilestone(level);
            else if (CurrentNotifiedLevelComplete < level)
            {
                notifications.NotifyLevelMilestone(level);
                CurrentNotifiedLevelComplete = level;
            }
        }
        notifications.NotifyLevelCompleted(level, isWin, parameters);
    }


    /// <summary>The last level whose completion milestones were sent ("CurrentNotifiedLevelCompleteKey"), read once and cached.</summary>
    public static int CurrentNotifiedLevelComplete
    {
        get
        {
            if (_currentNotifiedLevelCompleteValue < 0) _currentNotifiedLevelCompleteValue = Prefs.GetInt(CurrentNotifiedLevelCompletePrefsKey, 0);
            return _currentNotifiedLevelCompleteValue;
        }
        set
        {
            _currentNotifiedLevelCompleteValue = Math.Max(0, value);
            Prefs.SetInt(CurrentNotifiedLevelCompletePrefsKey, _currentNotifiedLevelCompleteValue);
        }
    }

    // --- threads ----------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="action"/> on the engine's main thread: at once when called there, else posted to the
    /// main thread's synchronisation context, which runs it in the next frame.
    /// </summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Log.IsMainThread) { action(); return; }
        var context = MainThreadContext.Instance ?? throw new InvalidOperationException("No main-thread context: the engine host is not running.");
        context.Post(static s => ((Action)s!)(), action);
    }

    // --- state between hosts ----------------------------------------------------------------------

    /// <summary>Forgets every class-wide state of the layer (a new engine host starts from nothing).</summary>
    internal static void ResetState()
    {
        OnAdLoaded = OnAdOpened = OnAdClosed = OnAdClicked = OnAdShowFailed = null;
        OnRewardedVideoAdRewarded = null;
        OnInitialized = null;
        OnFirebaseDependenciesReady = null;
        OnConsentAnswered = null;
        OnLogMessage = null;
        _advertisingManager = null;
        _currentNotifiedLevelCompleteValue = -1;
        _levelNotifications = null;
        _bannerAnalyticsImplementor = null;
        AdTypeAnalyticsList.Clear();
        _settings = null;
        _settingsHost = null;
        _settingsBrokenReported = false;
        _defaultSettings = null;
        _logger = null;
        _log.Clear();
        s_instance = null;
        IsInitialized = false;
        IsAppMetricaActivated = false;
        IsAppsFlyerStarted = false;
        StartupSteps.Clear();
        AdvertisingSettings.ResetState();
        AnalyticsSettings.ResetEvents();
        AdaptersData.ResetInstance();
        AppMetricaEvents.ResetState();
        Module.RemoteConfig.RemoteConfigService.ResetState();
        Module.RemoteConfig.RemoteConfigDefaults.ResetInstance();
    }
}
