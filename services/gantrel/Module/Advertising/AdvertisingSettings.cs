using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// Which advertising services and advertisement kinds the game uses. The services that registered themselves for
/// this run are in <see cref="ActiveAdvertisingServices"/>.
/// </summary>
[Serializable]
public sealed class AdvertisingSettings
{
    public static event Action<bool>? OnEditorAdsAvailabilityStatusChanged;
    public static event Action<bool>? OnIronSourceAdsAvailabilityStatusChanged;
    public static event Action<bool>? OnAppLovinAdsAvailabilityStatusChanged;

    /// <summary>The advertising services registered for this run (the mediation's service adds itself after the first scene).</summary>
    public static List<IAdvertisingService> ActiveAdvertisingServices { get; } = new();

    [Authored] bool _isEditorAdsEnabled;
    [Authored] bool _isIronSourceEnabled;
    [Authored] bool _isAppLovinEnabled;
    [Authored] AdType _supportedAdModules = AdType.RewardedVideo | AdType.Interstitial | AdType.Banner;

    public bool IsEditorAdsEnabled
    {
        get => _isEditorAdsEnabled;
        set { _isEditorAdsEnabled = value; OnEditorAdsAvailabilityStatusChanged?.Invoke(value); }
    }

    public bool IsIronSourceEnabled
    {
        get => _isIronSourceEnabled;
        set { _isIronSourceEnabled = value; OnIronSourceAdsAvailabilityStatusChanged?.Invoke(value); }
    }

    public bool IsAppLovinEnabled
    {
        get => _isAppLovinEnabled;
        set { _isAppLovinEnabled = value; OnAppLovinAdsAvailabilityStatusChanged?.Invoke(value); }
    }

    public AdType SupportedAdModules { get => _supportedAdModules; set => _supportedAdModules = value; }

    /// <summary>True when every flag of <paramref name="adType"/> is supported (None is never a kind).</summary>
    public bool IsAdTypeEnabled(AdType adType) => adType != AdType.None && (_supportedAdModules & adType) == adType;

    public bool IsAnyAdsEnabled => _isEditorAdsEnabled || _isIronSourceEnabled || _isAppLovinEnabled;

    internal static void ResetState()
    {
        OnEditorAdsAvailabilityStatusChanged = null;
        OnIronSourceAdsAvailabilityStatusChanged = null;
        OnAppLovinAdsAvailabilityStatusChanged = null;
        ActiveAdvertisingServices.Clear();
    }
}
