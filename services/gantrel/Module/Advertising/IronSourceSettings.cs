using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Advertising;

public enum IronSourceSdkBannerPosition
{
    Top = 1,
    Bottom = 2,
}

public enum IronSourceSdkBannerSize
{
    Banner = 0,
    Large = 1,
    Rectangle = 2,
    Smart = 3,
}

/// <summary>The app ids of the ad network that can sit under a mediation. They are shown only as configured or not.</summary>
[Serializable]
public sealed class AdMobSettings
{
    [Authored] string _adMobIosAppID = "";
    [Authored] string _aDMobAndroidAppId = "";

    public string AdMobIosAppID { get => _adMobIosAppID ?? ""; set => _adMobIosAppID = value ?? ""; }
    public string ADMobAndroidAppId { get => _aDMobAndroidAppId ?? ""; set => _aDMobAndroidAppId = value ?? ""; }
}

/// <summary>The second mediation service's settings. It has no implementation in this game; the switch in <see cref="AdvertisingSettings"/> stays off.</summary>
[Serializable]
public sealed class IronSourceSettings
{
    [Authored] string _ironSourceIosAppKey = "";
    [Authored] string _ironSourceAndroidAppKey = "";
    [Authored] IronSourceSdkBannerPosition _bannerPosition = IronSourceSdkBannerPosition.Bottom;
    [Authored] IronSourceSdkBannerSize _bannerSize = IronSourceSdkBannerSize.Banner;
    [Authored] AdMobSettings _adMobSettings = new();

    public string IronSourceIosAppKey { get => _ironSourceIosAppKey ?? ""; set => _ironSourceIosAppKey = value ?? ""; }
    public string IronSourceAndroidAppKey { get => _ironSourceAndroidAppKey ?? ""; set => _ironSourceAndroidAppKey = value ?? ""; }
    public IronSourceSdkBannerPosition BannerPosition { get => _bannerPosition; set => _bannerPosition = value; }
    public IronSourceSdkBannerSize BannerSize { get => _bannerSize; set => _bannerSize = value; }
    public AdMobSettings AdMobSettings => _adMobSettings ??= new();

    public override string ToString() =>
        $"IronSourceSettings (Android app key {Secret.Describe(_ironSourceAndroidAppKey)}, iOS app key {Secret.Describe(_ironSourceIosAppKey)})";
}
