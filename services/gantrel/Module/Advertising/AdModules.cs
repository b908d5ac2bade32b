namespace GantrelSDK.Module.Advertising;

/// <summary>What a module was paid for one advertisement shown: the kind, the network, its format as the service names it, and the revenue.</summary>
public readonly record struct AdImpression(AdType AdType, string NetworkName, string AdFormat, double Revenue);

/// <summary>
/// A module that loads, shows and retries one advertisement kind of one service and reports what happened as
/// events. Events carry the service and an <see cref="AdEvent"/> (requested, clicks and full watches carry Success).
/// </summary>
public interface IEventAds
{
    AdType AdType { get; }
    IAdvertisingService AdvertisingService { get; }

    event Action<IAdvertisingService, AdImpression>? OnImpressionDataReceive;
    event Action<IAdvertisingService, AdEvent>? OnAdRequested;
    event Action<IAdvertisingService, AdEvent>? OnAdRespond;
    event Action<IAdvertisingService, AdEvent>? OnAdOpened;
    event Action<IAdvertisingService, AdEvent>? OnAdClosed;
    event Action<IAdvertisingService, AdEvent>? OnAdClick;
    event Action<IAdvertisingService, AdEvent>? OnAdsFullyWatch;
}

public interface IBanner : IEventAds
{
    bool IsBannerAvailable { get; }
    /// <summary>Raised when the module becomes able to show a banner (a wish made before can be granted now).</summary>
    event Action<IAdvertisingService>? OnBannerReady;
    void ShowBanner(string placement);
    void HideBanner();
}

public interface IInterstitial : IEventAds
{
    bool IsInterstitialAvailable { get; }
    void ShowInterstitial(string placement);
}

public interface IRewardedVideo : IEventAds
{
    bool IsVideoAvailable { get; }
    void ShowVideo(string placement);
}

/// <summary>A service that starts asynchronously and tells when it is ready (or failed).</summary>
public interface IInitializable
{
    event Action<IAdvertisingService, InitializationStatus>? OnServiceInitialized;
    void PreInitialize();
    void Initialize();
}

/// <summary>A module that starts once its service is ready (it subscribes to the SDK and loads its first advertisement).</summary>
public interface IAdsInitializer
{
    void Initialize();
}

/// <summary>Marks a module class with the advertisement kind it handles.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AdTypeModuleAttribute : Attribute
{
    public AdTypeModuleAttribute(AdType adModuleType) => AdModuleType = adModuleType;
    public AdType AdModuleType { get; }
}
