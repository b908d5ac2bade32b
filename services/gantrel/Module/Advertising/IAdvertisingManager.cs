using GantrelSDK.Module.Analytics;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// What happened to one advertisement: its kind, the result, and what the service told about it (error code and
/// message when it failed, the network that filled it). Clicks and full watches carry <see cref="AdActionResultType.Success"/>.
/// </summary>
public readonly record struct AdEvent(AdType AdType, AdActionResultType Result, string ErrorCode = "", string Message = "", string NetworkName = "");

/// <summary>A service that shows advertisements (the mediation SDK's service registers itself after the first scene).</summary>
public interface IAdvertisingService
{
    bool IsSupportedByCurrentPlatform { get; }
    string ServiceName { get; }
    /// <summary>One module per advertisement kind the service offers.</summary>
    IReadOnlyList<IEventAds> SupportedAdsModules { get; }
    void ValidateIntegration();
}

/// <summary>What the advertising manager is initialised with: the registered services and the per-kind analytics back-ends.</summary>
public sealed class AdvertisingManagerSettings
{
    public List<IAdvertisingService> AdServices { get; init; } = new();
    public List<IAdTypeAnalytics> AdTypeAnalyticsList { get; init; } = new();
}

/// <summary>
/// The advertising half of the layer behind the facade: one controller per kind, locks by reason, and the five
/// events the facade turns into its own.
/// </summary>
public interface IAdvertisingManager
{
    /// <summary>A load finished (Success or Error).</summary>
    event Action<AdEvent>? OnAdRespond;
    /// <summary>An advertisement was shown (Success) or could not be (any other result).</summary>
    event Action<AdEvent>? OnAdOpened;
    /// <summary>An advertisement closed: Success, or Skip for a rewarded one left before its reward.</summary>
    event Action<AdEvent>? OnAdClosed;
    event Action<AdEvent>? OnAdClicked;
    /// <summary>An advertisement was watched to its end (the reward of a rewarded one).</summary>
    event Action<AdEvent>? OnAdsFullyWatch;

    void Initialize(AdvertisingManagerSettings settings);
    bool IsAdTypeAvailable(AdType adType);
    string GetPlacementForAdType(AdType adType);
    void TryShowAdByModule(AdType adType, string placement, Action<AdActionResultType>? callback);
    void TryHideAdByModule(AdType adType, Action<AdActionResultType>? callback);
    void LockAd(AdType adType, string reason);
    void UnlockAd(AdType adType, string reason);
    void ValidateIntegration();
    T? GetService<T>() where T : class, IAdvertisingService;
    bool IsFullScreenAdShowing { get; }
}
