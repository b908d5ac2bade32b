using System.Globalization;
using Tetherfall.Engine;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.Advertising.AppLovin;

/// <summary>A module that unsubscribes from the SDK and stops its retries when its service ends.</summary>
interface IStoppableModule
{
    void Stop();
}

/// <summary>
/// What the mediation's full-screen modules share: their ad unit and its callbacks, the availability flag, loading
/// with retries, and the reload after every hide and display failure.
/// </summary>
sealed class FullScreenUnit
{
    readonly FullScreenAdFormat _format;
    readonly EventAdsImplementor _module;
    readonly Action<string> _hidden;
    readonly Action<string> _rewarded;
    bool _started;

    /// <param name="hidden">What the module reports when its advertisement was hidden (with the network).</param>
    /// <param name="rewarded">What it reports when the reward arrives.</param>
    public FullScreenUnit(FullScreenAdFormat format, EventAdsImplementor module, Behaviour? host, Action<string> hidden, Action<string> rewarded)
    {
        _format = format;
        _module = module;
        _hidden = hidden;
        _rewarded = rewarded;
        Retry = new LoadRetry(host);
    }

    public string AdUnitId { get; private set; } = "";
    public LoadRetry Retry { get; }
    /// <summary>Set by a load, cleared when a load starts or fails.</summary>
    public bool IsFlagSet { get; private set; }
    public bool IsReady => _started && IsFlagSet && _format.IsReady(AdUnitId);

    public void Start(string adUnitId)
    {
        if (_started) return;
        _started = true;
        AdUnitId = adUnitId ?? "";
        _format.Loaded += OnLoaded;
        _format.LoadFailed += OnLoadFailed;
        _format.Displayed += OnDisplayed;
        _format.Clicked += OnClicked;
        _format.Hidden += OnHidden;
        _format.DisplayFailed += OnDisplayFailed;
        _format.RevenuePaid += OnRevenuePaid;
        _format.RewardReceived += OnRewardReceived;
        Load();
    }

    public void Show(string placement) => _format.Show(AdUnitId, placement);

    public void Load()
    {
        IsFlagSet = false;
        _format.Load(AdUnitId);
        _module.Invoke_OnAdRequested();
    }

    void OnLoaded(AdInfo info)
    {
        if (info.AdUnitId != AdUnitId) return;
        IsFlagSet = true;
        Retry.Reset();
        _module.Invoke_OnAdRespond(AdActionResultType.Success, "", "", info.NetworkName);
    }

    void OnLoadFailed(string adUnitId, AdError error)
    {
        if (adUnitId != AdUnitId) return;
        IsFlagSet = false;
        Retry.Schedule(Load);
        _module.Invoke_OnAdRespond(AdActionResultType.Error, Code(error), error.Message, "");
    }

    void OnDisplayed(AdInfo info)
    {
        if (info.AdUnitId == AdUnitId) _module.Invoke_OnAdShow(AdActionResultType.Success, "", "", info.NetworkName);
    }

    // A display failure used the loaded advertisement up (or found none): load the next one at once.
    void OnDisplayFailed(AdInfo info, AdError error)
    {
        if (info.AdUnitId != AdUnitId) return;
        _module.Invoke_OnAdShow(AdActionResultType.Error, Code(error), error.Message, info.NetworkName);
        Load();
    }

    void OnClicked(AdInfo info)
    {
        if (info.AdUnitId == AdUnitId) _module.Invoke_OnAdClick(info.NetworkName);
    }

    void OnRevenuePaid(AdInfo info)
    {
        if (info.AdUnitId == AdUnitId) _module.Invoke_OnImpressionDataReceive(info.NetworkName, info.FormatName, info.Revenue);
    }

    void OnHidden(AdInfo info)
    {
        if (info.AdUnitId != AdUnitId) return;
        _hidden(info.NetworkName);
        Load();
    }

    void OnRewardReceived(AdInfo info, AdReward reward)
    {
        if (info.AdUnitId == AdUnitId) _rewarded(info.NetworkName);
    }

    public void Stop()
    {
        Retry.Stop();
        if (!_started) return;
        _format.Loaded -= OnLoaded;
        _format.LoadFailed -= OnLoadFailed;
        _format.Displayed -= OnDisplayed;
        _format.Clicked -= OnClicked;
        _format.Hidden -= OnHidden;
        _format.DisplayFailed -= OnDisplayFailed;
        _format.RevenuePaid -= OnRevenuePaid;
        _format.RewardReceived -= OnRewardReceived;
    }

    public static string Code(AdError error) => error.Code.ToString(CultureInfo.InvariantCulture);

    public static string UnitOf(AppLovinSdkSettings settings, AdType kind) => settings.GetAdModuleSettingsForAdType(kind)?.AndroidModuleId ?? "";
}

/// <summary>The mediation's interstitial: one advertisement kept loaded, reloaded after every hide and display failure.</summary>
public sealed class AppLovinInterstitialModuleImplementor : InterstitialModuleImplementor, IAdsInitializer, IStoppableModule
{
    readonly AppLovinSdkSettings _appLovinSettings;
    readonly FullScreenUnit _unit;

    public AppLovinInterstitialModuleImplementor(IAdvertisingService service, AppLovinSdkSettings settings, Behaviour? controllingComponent) : base(service)
    {
        _appLovinSettings = settings;
        // An interstitial that closes was watched.
        _unit = new FullScreenUnit(SdkServices.Current.Mediation.Interstitial, this, controllingComponent,
            hidden: network => { Invoke_OnAdFullyWatch(network); Invoke_OnAdHide(network, "", ""); },
            rewarded: _ => { });
    }

    public override bool IsInterstitialAvailable => _unit.IsReady;
    /// <summary>Failed loads in a row (the retry schedule's count).</summary>
    public int RetryAttempt => _unit.Retry.Attempt;

    public void Initialize() => _unit.Start(FullScreenUnit.UnitOf(_appLovinSettings, AdType.Interstitial));
    public override void ShowInterstitial(string placement) => _unit.Show(placement);
    public void Stop() => _unit.Stop();
}

/// <summary>The mediation's rewarded advertisement: kept loaded like the interstitial; its reward is the full watch.</summary>
public sealed class AppLovinRewardedVideoModuleImplementor : RewardedVideoModuleImplementor, IAdsInitializer, IStoppableModule
{
    readonly AppLovinSdkSettings _appLovinSettings;
    readonly FullScreenUnit _unit;

    public AppLovinRewardedVideoModuleImplementor(IAdvertisingService service, AppLovinSdkSettings settings, Behaviour? routineHost) : base(service, routineHost)
    {
        _appLovinSettings = settings;
        _unit = new FullScreenUnit(SdkServices.Current.Mediation.Rewarded, this, routineHost,
            hidden: network => Invoke_OnAdHide(network, "", ""), rewarded: Invoke_OnAdFullyWatch);
    }

    public override bool IsVideoAvailable => _unit.IsReady;
    public int RetryAttempt => _unit.Retry.Attempt;

    public void Initialize() => _unit.Start(FullScreenUnit.UnitOf(_appLovinSettings, AdType.RewardedVideo));
    public override void ShowVideo(string placement) => _unit.Show(placement);
    public void Stop() => _unit.Stop();
}

/// <summary>
/// The mediation's banner. It is created once, at the first show, at the settings' position and colour; it counts as
/// shown only once a creative has loaded; a load that fails before any creative arrived is retried on the same
/// schedule as the full-screen kinds (a failed refresh keeps the creative on screen, and the banner refreshes on its own).
/// </summary>
public sealed class AppLovinBannerModuleImplementor : BannerModuleImplementor, IAdsInitializer, IStoppableModule
{
    public const string UnknownPlacement = "Unknown";

    readonly AppLovinSdkSettings _appLovinSettings;
    readonly LoadRetry _retry;
    readonly BannerAds _sdk;
    string _adUnitId = "";
    string _bannerAdNetworkName = "";
    bool _isBannerLoaded;
    bool _started;
    bool _created;
    bool _isShown;
    bool _shownReported;

    public AppLovinBannerModuleImplementor(IAdvertisingService service, AppLovinSdkSettings settings, Behaviour? routineHost) : base(service)
    {
        _appLovinSettings = settings;
        _retry = new LoadRetry(routineHost);
        _sdk = SdkServices.Current.Mediation.Banner;
    }

    BannerAds Sdk => _sdk;

    public override bool IsBannerAvailable => _started;
    public bool IsBannerLoaded => _isBannerLoaded;
    /// <summary>Shown and loaded: what the player sees.</summary>
    public bool IsBannerVisible => _shownReported;
    public int RetryAttempt => _retry.Attempt;

    public void Initialize()
    {
        if (_started) return;
        var sdk = Sdk;
        sdk.Loaded += OnLoaded;
        sdk.LoadFailed += OnLoadFailed;
        sdk.Clicked += OnClicked;
        sdk.RevenuePaid += OnRevenuePaid;
        _adUnitId = FullScreenUnit.UnitOf(_appLovinSettings, AdType.Banner);
        _started = true;
        Invoke_OnBannerReady();
    }

    public override void ShowBanner(string placement)
    {
        if (string.IsNullOrEmpty(placement)) placement = UnknownPlacement;
        var sdk = Sdk;
        if (!_created)
        {
            _created = true;
            sdk.Create(_adUnitId, (Tetherfall.Sdk.BannerPosition)(int)_appLovinSettings.AppLovinBannerPosition);
            sdk.SetPlacement(_adUnitId, placement);
            sdk.SetBackgroundColor(_adUnitId, _appLovinSettings.BannerBackgroundColor);
            Invoke_OnAdRequested();
        }
        else sdk.SetPlacement(_adUnitId, placement);
        sdk.Show(_adUnitId);
        _isShown = true;
        if (_isBannerLoaded) ReportShown();
    }

    public override void HideBanner()
    {
        Sdk.Hide(_adUnitId);
        _isShown = false;
        if (!_shownReported) return;
        _shownReported = false;
        Invoke_OnAdHide("", "", "");
    }

    void ReportShown()
    {
        if (_shownReported) return;
        _shownReported = true;
        Invoke_OnAdShow(AdActionResultType.Success, "", "", _bannerAdNetworkName);
    }

    void OnLoaded(AdInfo info)
    {
        if (info.AdUnitId != _adUnitId) return;
        _bannerAdNetworkName = info.NetworkName;
        _isBannerLoaded = true;
        _retry.Reset();
        Invoke_OnAdRespond(AdActionResultType.Success, "", "", info.NetworkName);
        if (_isShown) ReportShown();
    }

    void OnLoadFailed(string adUnitId, AdError error)
    {
        if (adUnitId != _adUnitId) return;
        // Until a first creative arrives the banner is loaded again on the retry schedule.
        if (!_isBannerLoaded) _retry.Schedule(LoadAgain);
        Invoke_OnAdRespond(AdActionResultType.Error, FullScreenUnit.Code(error), error.Message, "");
    }

    void LoadAgain()
    {
        Sdk.Load(_adUnitId);
        Invoke_OnAdRequested();
    }

    void OnClicked(AdInfo info)
    {
        if (info.AdUnitId == _adUnitId) Invoke_OnAdClick(info.NetworkName);
    }

    void OnRevenuePaid(AdInfo info)
    {
        if (info.AdUnitId == _adUnitId) Invoke_OnImpressionDataReceive(info.NetworkName, info.FormatName, info.Revenue);
    }

    public void Stop()
    {
        _retry.Stop();
        if (!_started) return;
        var sdk = Sdk;
        sdk.Loaded -= OnLoaded;
        sdk.LoadFailed -= OnLoadFailed;
        sdk.Clicked -= OnClicked;
        sdk.RevenuePaid -= OnRevenuePaid;
    }
}
