/*
 * Holds the authored configuration the mediation modules read: an ad unit entry per advertisement
 * kind, the banner's position and colour, the SDK key and the nested ad network ids. A module
 * looks up its entry with GetAdModuleSettingsForAdType when it is initialised and takes the
 * Android id from it, while the banner reads position and colour at its first show. String getters
 * turn null into empty text.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Advertising;

/// <summary>Where the mediation's banner sits; one-to-one with the mediation SDK's positions.</summary>
public enum BannerPosition
{
    /// <summary>
    /// The banner module casts these numbers straight to the SDK's enum, so a value changed here
    /// moves the banner without a compile error.
    /// </summary>
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>The ad units of one advertisement kind.</summary>
[Serializable]
public sealed class AdModuleSettings
{
    [Authored] AdType _adType;
    [Authored] string _iosModuleID = "";
    [Authored] string _androidModuleId = "";

    public AdModuleSettings() { }
    public AdModuleSettings(AdType adType) => _adType = adType;

    public AdType AdType { get => _adType; set => _adType = value; }
    public string IosModuleID { get => _iosModuleID ?? ""; set => _iosModuleID = value ?? ""; }
    public string AndroidModuleId { get => _androidModuleId ?? ""; set => _androidModuleId = value ?? ""; }
}

/// <summary>The ad mediation's settings. The SDK key is a credential: handed to the SDK, never shown.</summary>
[Serializable]
public sealed class AppLovinSdkSettings
{
    [Authored] string _sdkKey = "";
    [Authored] List<AdModuleSettings> _adModulesSettings = new()
    {
        new AdModuleSettings(AdType.Banner),
        new AdModuleSettings(AdType.Interstitial),
        new AdModuleSettings(AdType.RewardedVideo),
    };
    [Authored] BannerPosition _appLovinBannerPosition = BannerPosition.BottomCenter;
    [Authored] Color _bannerBackgroundColor = new(0f, 0f, 0f, 1f);
    [Authored] AdMobSettings _adMobSettings = new();

    public string SdkKey { get => _sdkKey ?? ""; set => _sdkKey = value ?? ""; }
    public bool IsSdkKeyConfigured => !string.IsNullOrEmpty(_sdkKey);
    /// <summary>
    /// A null list is replaced by an empty one and kept, so the lookup can iterate it and finds no
    /// entry for any kind.
    /// </summary>
    public IReadOnlyList<AdModuleSettings> AdModulesSettings => _adModulesSettings ??= new();
    public BannerPosition AppLovinBannerPosition { get => _appLovinBannerPosition; set => _appLovinBannerPosition = value; }
    public Color BannerBackgroundColor { get => _bannerBackgroundColor; set => _bannerBackgroundColor = value; }
    public AdMobSettings AdMobSettings => _adMobSettings ??= new();

    /// <summary>The first ad-unit entry of a kind, or none.</summary>
    public AdModuleSettings? GetAdModuleSettingsForAdType(AdType adType)
    {
        // Null entries are skipped, and of two entries for one kind the earlier wins.
        foreach (var m in AdModulesSettings)
            if (m != null && m.AdType == adType) return m;
        return null;
    }

    public override string ToString() => $"AppLovinSdkSettings (SDK key {Secret.Describe(_sdkKey)}, {AdModulesSettings.Count} ad modules)";
}
