/*
 * Keeps one settings object per module and gives each out through a property that puts a default
 * object in place of a null field, so callers get an object even when the asset has none for that
 * module. App services are the exception to this independence: they share the analytics settings
 * object, and Link sets that reference. Link runs on construction, after loading and on each read
 * of FirebaseSettings.
 */
using GantrelSDK.Module.Advertising;
using GantrelSDK.Module.Analytics;
using GantrelSDK.Module.Logging;
using GantrelSDK.Module.Privacy;
using GantrelSDK.Module.Social;
using Tetherfall.Engine.Content;

namespace GantrelSDK;

/// <summary>
/// The layer's settings asset, found in the content by its name "Settings": one settings object per module.
/// Credentials in it are authored values that the layer hands to the SDKs and never shows.
/// </summary>
public sealed class Settings : DataAsset, IAuthoredCallbacks
{
    [Authored] PrivacyPolicySettings _privacyPolicySettings = new();
    [Authored] LoggingSettings _loggingSettings = new();
    [Authored] AnalyticsSettings _analyticsSettings = new();
    [Authored] FacebookSDKSettings _facebookSDKSettings = new();
    [Authored] GameAnalyticsSettings _gameAnalyticsSettings = new();
    [Authored] AppMetricaSettings _appMetricaSettings = new();
    [Authored] FirebaseSettings _firebaseSettings = new();
    [Authored] AppsFlyerSettings _appsFlyerSettings = new();
    [Authored] AdvertisingSettings _advertisingSettings = new();
    [Authored] IronSourceSettings _ironSourceSettings = new();
    [Authored] AppLovinSdkSettings appLovinSdkSettings = new();

    public Settings() => Link();

    public PrivacyPolicySettings PrivacyPolicySettings => _privacyPolicySettings ??= new();
    public LoggingSettings LoggingSettings => _loggingSettings ??= new();
    public AnalyticsSettings AnalyticsSettings => _analyticsSettings ??= new();
    public FacebookSDKSettings FacebookSDKSettings => _facebookSDKSettings ??= new();
    public GameAnalyticsSettings GameAnalyticsSettings => _gameAnalyticsSettings ??= new();
    public AppMetricaSettings AppMetricaSettings => _appMetricaSettings ??= new();
    /// <summary>
    /// Links on each read instead of only filling a null, so the returned object points at the
    /// analytics settings held now, even if that object has been replaced since the last link.
    /// </summary>
    public FirebaseSettings FirebaseSettings { get { Link(); return _firebaseSettings; } }
    public AppsFlyerSettings AppsFlyerSettings => _appsFlyerSettings ??= new();
    public AdvertisingSettings AdvertisingSettings => _advertisingSettings ??= new();
    public IronSourceSettings IronSourceSettings => _ironSourceSettings ??= new();
    public AppLovinSdkSettings AppLovinSdkSettings => appLovinSdkSettings ??= new();

    public static bool IsDebug => false;

    // App services read their own switch from the analytics switches.
    void Link()
    {
        _firebaseSettings ??= new();
        // Goes through the property, not the field, so a null analytics object is created first
        // and both sides share that one instance.
        _firebaseSettings.Analytics = AnalyticsSettings;
    }

    /// <summary>
    /// Loading may leave other objects in the fields than those the constructor linked, so the
    /// reference is set again.
    /// </summary>
    void IAuthoredCallbacks.OnAfterLoad() => Link();
    void IAuthoredCallbacks.OnBeforeSave() { }
}
