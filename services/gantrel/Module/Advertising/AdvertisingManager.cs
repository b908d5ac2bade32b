using System.Collections.Specialized;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// The advertising manager: one controller per kind, the locks that switch kinds off by reason, and the banner the
/// game wishes to see. A kind is available only while no full-screen advertisement shows, nothing locks it and a
/// recorded service has one ready. The banner wish is kept even while no banner can show and is weighed again after
/// every lock and unlock, full-screen close or failed open, banner load, and when a banner module gets ready.
/// </summary>
public sealed class AdvertisingManager : ServicesInitializer, IAdvertisingManager
{
    public event Action<AdEvent>? OnAdRespond;
    public event Action<AdEvent>? OnAdOpened;
    public event Action<AdEvent>? OnAdClosed;
    public event Action<AdEvent>? OnAdClicked;
    public event Action<AdEvent>? OnAdsFullyWatch;

    AdAnalyticsTracker? _analyticsTracker;
    readonly BannerController _bannerController = new();
    readonly InterstitialController _interstitialController = new();
    readonly RewardedVideoController _rewardedVideoController = new();
    readonly Dictionary<Type, IAdvertisingService> _availableAdvertisingServices = new();
    bool _isNeedShowBanner;
    readonly Dictionary<AdType, List<string>> _lockAdReasons = new()
    {
        [AdType.Banner] = new(), [AdType.Interstitial] = new(), [AdType.RewardedVideo] = new(),
    };
    bool _initialized;

    public AdvertisingManager()
    {
        _availableServices.CollectionChanged += OnAvailableServicesChanged;
        Forward(_bannerController);
        Forward(_interstitialController);
        Forward(_rewardedVideoController);
        _interstitialController.OnAdClosed += _ => UpdateBannerVisibility();
        _rewardedVideoController.OnAdClosed += _ => UpdateBannerVisibility();
        _interstitialController.OnAdOpened += e => { if (e.Result != AdActionResultType.Success) UpdateBannerVisibility(); };
        _rewardedVideoController.OnAdOpened += e => { if (e.Result != AdActionResultType.Success) UpdateBannerVisibility(); };
        _bannerController.OnAdRespond += e => { if (e.Result == AdActionResultType.Success) UpdateBannerVisibility(); };
        _bannerController.OnBannerReady += () => UpdateBannerVisibility();
    }

    void Forward<T>(AdvertisingController<T> controller) where T : class, IEventAds
    {
        controller.OnAdRespond += e => SafeInvoke.Raise(OnAdRespond, e);
        controller.OnAdOpened += e => SafeInvoke.Raise(OnAdOpened, e);
        controller.OnAdClosed += e => SafeInvoke.Raise(OnAdClosed, e);
        controller.OnAdClick += e => SafeInvoke.Raise(OnAdClicked, e);
        controller.OnAdsFullyWatch += e => SafeInvoke.Raise(OnAdsFullyWatch, e);
    }

    void OnAvailableServicesChanged(object? sender, NotifyCollectionChangedEventArgs e)
    {
        if (e.OldItems != null)
            foreach (IAdvertisingService s in e.OldItems) _availableAdvertisingServices.Remove(s.GetType());
        if (e.NewItems != null)
            foreach (IAdvertisingService s in e.NewItems) _availableAdvertisingServices[s.GetType()] = s;
    }

    public bool IsFullScreenAdShowing => _interstitialController.IsShowing || _rewardedVideoController.IsShowing;
    /// <summary>A banner is on screen (loaded and shown).</summary>
    public bool IsBannerShowing => _bannerController.IsDisplayed;
    /// <summary>The game wishes to see a banner (it may not be showing yet).</summary>
    public bool IsBannerWished => _isNeedShowBanner;
    public BannerController BannerController => _bannerController;
    public InterstitialController InterstitialController => _interstitialController;
    public RewardedVideoController RewardedVideoController => _rewardedVideoController;

    public void Initialize(AdvertisingManagerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (_initialized)
        {
            Gantrel.LogWarning("The advertising manager is already initialised; the call is ignored.");
            return;
        }
        _initialized = true;
        var services = (settings.AdServices ?? new()).Where(s => s != null && s.IsSupportedByCurrentPlatform).ToList();
        _analyticsTracker = new AdAnalyticsTracker(settings.AdTypeAnalyticsList);
        _interstitialController.Initialize(services, _analyticsTracker);
        _bannerController.Initialize(services, _analyticsTracker);
        _rewardedVideoController.Initialize(services, _analyticsTracker);
        Initialize(services);
    }

    static bool IsKnown(AdType adType) => adType is AdType.Banner or AdType.Interstitial or AdType.RewardedVideo;

    static void NotImplemented(AdType adType) => Gantrel.LogError($"{adType} is not implemented!");

    public bool IsAdTypeAvailable(AdType adType)
    {
        if (!IsKnown(adType))
        {
            NotImplemented(adType);
            return false;
        }
        if (IsFullScreenAdShowing || _lockAdReasons[adType].Count > 0) return false;
        return adType switch
        {
            AdType.Banner => _bannerController.IsAvailable,
            AdType.Interstitial => _interstitialController.IsAvailable,
            _ => _rewardedVideoController.IsAvailable,
        };
    }

    public string GetPlacementForAdType(AdType adType)
    {
        switch (adType)
        {
            case AdType.Banner: return _bannerController.AdvertisingPlacement;
            case AdType.Interstitial: return _interstitialController.AdvertisingPlacement;
            case AdType.RewardedVideo: return _rewardedVideoController.AdvertisingPlacement;
            default: NotImplemented(adType); return "";
        }
    }

    static bool IsNetworkReachable => SdkServices.Current.Network.IsReachable;

    public void TryShowAdByModule(AdType adType, string placement, Action<AdActionResultType>? callback)
    {
        if (!IsKnown(adType))
        {
            NotImplemented(adType);
            SafeInvoke.Answer(callback, AdActionResultType.NotAvailable);
            return;
        }
        // The placement last asked for, whether or not an advertisement can show now.
        if (!string.IsNullOrEmpty(placement)) SetPlacement(adType, placement);
        if (adType == AdType.Banner)
        {
            _isNeedShowBanner = true;
            if (!IsNetworkReachable) { UpdateBannerVisibility(); SafeInvoke.Answer(callback, AdActionResultType.NoInternet); }
            else if (IsAdTypeAvailable(AdType.Banner)) UpdateBannerVisibility(callback);
            else { UpdateBannerVisibility(); SafeInvoke.Answer(callback, AdActionResultType.NotAvailable); }
            return;
        }
        if (!IsNetworkReachable) { SafeInvoke.Answer(callback, AdActionResultType.NoInternet); return; }
        if (!IsAdTypeAvailable(adType)) { SafeInvoke.Answer(callback, AdActionResultType.NotAvailable); return; }
        // The banner gives way to a full-screen advertisement and comes back once it has closed.
        _bannerController.Hide(null);
        if (adType == AdType.Interstitial) _interstitialController.Show(placement ?? "", callback);
        else _rewardedVideoController.Show(placement ?? "", callback);
    }

    void SetPlacement(AdType adType, string placement)
    {
        switch (adType)
        {
            case AdType.Banner: _bannerController.AdvertisingPlacement = placement; break;
            case AdType.Interstitial: _interstitialController.AdvertisingPlacement = placement; break;
            case AdType.RewardedVideo: _rewardedVideoController.AdvertisingPlacement = placement; break;
        }
    }

    public void TryHideAdByModule(AdType adType, Action<AdActionResultType>? callback)
    {
        switch (adType)
        {
            case AdType.Banner:
                _isNeedShowBanner = false;
                _bannerController.Hide(callback);
                break;
            case AdType.Interstitial: _interstitialController.Hide(callback); break;
            case AdType.RewardedVideo: _rewardedVideoController.Hide(callback); break;
            default:
                NotImplemented(adType);
                SafeInvoke.Answer(callback, AdActionResultType.Error);
                break;
        }
    }

    /// <summary>Shows the banner when it is wished for and can show, else hides it.</summary>
    void UpdateBannerVisibility(Action<AdActionResultType>? callback = null)
    {
        if (_isNeedShowBanner && IsAdTypeAvailable(AdType.Banner)) _bannerController.Show(_bannerController.AdvertisingPlacement, callback);
        else
        {
            _bannerController.Hide(null);
            SafeInvoke.Answer(callback, AdActionResultType.NotAvailable);
        }
    }

    /// <summary>Adds a reason that keeps the kind from showing; the same reason may be added several times.</summary>
    public void LockAd(AdType adType, string reason)
    {
        if (!_lockAdReasons.TryGetValue(adType, out var reasons)) { NotImplemented(adType); return; }
        reasons.Add(reason ?? "");
        if (adType == AdType.Banner) UpdateBannerVisibility();
    }

    /// <summary>Takes one occurrence of the reason away; the kind is free again once no reason is left.</summary>
    public void UnlockAd(AdType adType, string reason)
    {
        if (!_lockAdReasons.TryGetValue(adType, out var reasons)) { NotImplemented(adType); return; }
        reasons.Remove(reason ?? "");
        if (adType == AdType.Banner) UpdateBannerVisibility();
    }

    /// <summary>The reasons locking a kind now (a multiset: a reason added twice is here twice).</summary>
    public IReadOnlyList<string> LockReasons(AdType adType) => _lockAdReasons.TryGetValue(adType, out var r) ? r : Array.Empty<string>();

    public void ValidateIntegration()
    {
        if (_availableAdvertisingServices.Count == 0)
        {
            Gantrel.LogError("Empty list of available advertising services!");
            return;
        }
        foreach (var service in _availableAdvertisingServices.Values.ToArray())
        {
            Gantrel.LogInfo("Start validating integration for " + service.ServiceName);
            service.ValidateIntegration();
        }
    }

    public T? GetService<T>() where T : class, IAdvertisingService =>
        _availableAdvertisingServices.TryGetValue(typeof(T), out var s) ? (T)s : _availableAdvertisingServices.Values.OfType<T>().FirstOrDefault();
}
