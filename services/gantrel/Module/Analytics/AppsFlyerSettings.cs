/*
 * Stores the attribution keys and the iOS app id, turning null into an empty string on both
 * reading and writing, so callers never receive null.
 */
using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Analytics;

/// <summary>The attribution account. The developer keys are credentials: handed to the SDK, never shown.</summary>
[Serializable]
public sealed class AppsFlyerSettings
{
    [Authored] string _appsFlyerDevKey = "";
    [Authored] string _appsFlyerAndroidDevKey = "";
    [Authored] string _iosAppId = "";

    public string AppsFlyerDevKey { get => _appsFlyerDevKey ?? ""; set => _appsFlyerDevKey = value ?? ""; }
    public string AppsFlyerAndroidDevKey { get => _appsFlyerAndroidDevKey ?? ""; set => _appsFlyerAndroidDevKey = value ?? ""; }
    public string IosAppId { get => _iosAppId ?? ""; set => _iosAppId = value ?? ""; }

    /// <summary>
    /// Tests the field directly, as null and empty both mean that no key is set.
    /// </summary>
    public bool IsDevKeyConfigured => !string.IsNullOrEmpty(_appsFlyerDevKey);
    public bool IsAndroidDevKeyConfigured => !string.IsNullOrEmpty(_appsFlyerAndroidDevKey);

    /// <summary>
    /// Passes the keys through Secret.Describe instead of printing them; a key added later needs
    /// the same treatment.
    /// </summary>
    public override string ToString() =>
        $"AppsFlyerSettings (developer key {Secret.Describe(_appsFlyerDevKey)}, Android developer key {Secret.Describe(_appsFlyerAndroidDevKey)})";
}
