/*
 * Fills the read-only views of the debug panel, one panel class per settings module.
 * SettingsDebugInfo instantiates each template, calls Initialize once on the copy, then shows the
 * selected one, and destroys the copies when it is disabled. Initialize copies the present
 * settings and state into authored texts and marks, so a later change appears only on new copies.
 * An unassigned authored reference is skipped. Keys, ids and tokens pass through Secret.Describe
 * before they reach a text.
 */
using System.Numerics;
using GantrelSDK.Module.Advertising;
using GantrelSDK.Module.Analytics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace GantrelSDK.Debugging;

/// <summary>The layer's log level.</summary>
public sealed class LoggingSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] Text? _logLevelText = null;

    /// <summary>
    /// Reads the one level Gantrel reports, not the three per-build levels of LoggingSettings. The
    /// text is written once and does not follow a later change of level.
    /// </summary>
    public override void Initialize() => Show(_logLevelText, Gantrel.LogLevel.ToString());
}

/// <summary>Which analytics back-ends are switched on.</summary>
public sealed class AnalyticsSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] BoolData? _legacyEventSystem = null;
    [Authored] BoolData? _facebook = null;
    [Authored] BoolData? _gameAnalytics = null;
    [Authored] BoolData? _appMetrica = null;
    [Authored] BoolData? _appsFlyer = null;
    [Authored] BoolData? _firebase = null;

    public override void Initialize()
    {
        var a = CurrentSettings.AnalyticsSettings;
        _legacyEventSystem?.Initialize(a.UseLegacyEventSystem);
        // The social SDK and game analytics always start.
        _facebook?.Initialize(true);
        _gameAnalytics?.Initialize(true);
        _appMetrica?.Initialize(a.IsAppMetricaEnabled);
        _appsFlyer?.Initialize(a.IsAppsFlyerEnabled);
        _firebase?.Initialize(a.IsFirebaseEnabled);
    }
}

/// <summary>The advertising services and, when any is on, the supported advertisement kinds.</summary>
public sealed class AdvertisingSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] BoolData? _editorService = null;
    [Authored] BoolData? _ironSourceService = null;
    [Authored] BoolData? _appLovinService = null;
    [Authored] SceneObject? _modulesHeader = null;
    [Authored] BoolData? _bannerModule = null;
    [Authored] BoolData? _interstitialModule = null;
    [Authored] BoolData? _rewardedModule = null;

    public override void Initialize()
    {
        var a = CurrentSettings.AdvertisingSettings;
        _editorService?.Initialize(a.IsEditorAdsEnabled);
        _ironSourceService?.Initialize(a.IsIronSourceEnabled);
        _appLovinService?.Initialize(a.IsAppLovinEnabled);
        // With no service on, the header and the three kind marks are hidden together, since a
        // supported kind means nothing without a service to deliver it.
        bool any = a.IsAnyAdsEnabled;
        _modulesHeader?.SetActive(any);
        foreach (var (mark, kind) in new[] { (_bannerModule, AdType.Banner), (_interstitialModule, AdType.Interstitial), (_rewardedModule, AdType.RewardedVideo) })
        {
            if (mark == null) continue;
            mark.SceneObject.SetActive(any);
            // Skipped while no service is on, so on a fresh copy the mark's Value stays null,
            // which differs from false for a kind that is switched off.
            if (any) mark.Initialize(a.IsAdTypeEnabled(kind));
        }
    }
}

/// <summary>One advertisement kind's row: its name and whether its ad unit is configured.</summary>
public sealed class AppLovinModuleSettingsDebug : Behaviour
{
    [Authored] Text? _adTypeText = null;
    [Authored] Text? _moduleIdText = null;

    /// <summary>
    /// Called by AppLovinSettingsDebugPanel right after it creates the row. The settings may be
    /// null for a kind that has none; the row then still shows the kind's name.
    /// </summary>
    public void Initialize(AdType adType, AdModuleSettings? settings)
    {
        if (_adTypeText != null) _adTypeText.Value = adType.ToString();
        // Null settings pass null on to Secret.Describe instead of being dereferenced.
        if (_moduleIdText != null) _moduleIdText.Value = Secret.Describe(settings?.AndroidModuleId);
    }
}

/// <summary>One mediation adapter's row.</summary>
public sealed class AppLovinAdapterDataPanel : Behaviour
{
    [Authored] Text? _adapterName = null;
    [Authored] Text? _adapterVersion = null;

    /// <summary>
    /// A missing name or version is written as an empty text, so the template's own sample text
    /// does not stay in the row.
    /// </summary>
    public void Initialize(AdapterInfo info)
    {
        if (_adapterName != null) _adapterName.Value = info.Name ?? "";
        if (_adapterVersion != null) _adapterVersion.Value = info.Version ?? "";
    }
}

/// <summary>The mediation: SDK key and ad units (configured or not), the ad network's app id, the adapters.</summary>
public sealed class AppLovinSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] Text? _sdkKeyText = null;
    [Authored] RectTransform? _modulesRootRect = null;
    [Authored] SceneObject? _moduleTemplate = null;
    [Authored] Text? _adMobAndroidAppIdText = null;
    [Authored] Transform? _adaptersContent = null;
    [Authored] SceneObject? _adapterDataPanel = null;

    /// <summary>
    /// Run this once per copy: it adds rows and enlarges the list without removing earlier ones, so
    /// a second call would show each row twice.
    /// </summary>
    public override void Initialize()
    {
        var s = CurrentSettings.AppLovinSdkSettings;
        Show(_sdkKeyText, Secret.Describe(s.SdkKey));
        // Rows need both a template and a root to hang under; if either is unassigned, the whole
        // list is left out and the rest of the panel is still filled.
        if (_moduleTemplate != null && _modulesRootRect != null)
        {
            foreach (var kind in new[] { AdType.Banner, AdType.Interstitial, AdType.RewardedVideo })
            {
                var row = SceneObject.Instantiate(_moduleTemplate, _modulesRootRect);
                // Switched on explicitly, so the template itself can be kept inactive in the
                // content.
                row.SetActive(true);
                // A row without the component stays in the list unfilled, and its height is still
                // added below. For example, three rows 40 high turn a root height of 10 into 130.
                row.GetComponent<AppLovinModuleSettingsDebug>()?.Initialize(kind, s.GetAdModuleSettingsForAdType(kind));
                // The list grows by each row.
                if (row.Transform is RectTransform rt)
                    _modulesRootRect.SizeDelta = new Vector2(_modulesRootRect.SizeDelta.X, _modulesRootRect.SizeDelta.Y + rt.SizeDelta.Y);
            }
        }
        Show(_adMobAndroidAppIdText, Secret.Describe(s.AdMobSettings.ADMobAndroidAppId));
        // Unlike the list of kinds above, the adapter list's container is not resized here, so its
        // height has to come from elsewhere.
        if (_adapterDataPanel != null && _adaptersContent != null)
            foreach (var adapter in AdaptersData.Instance.Data)
            {
                var row = SceneObject.Instantiate(_adapterDataPanel, _adaptersContent);
                row.SetActive(true);
                row.GetComponent<AppLovinAdapterDataPanel>()?.Initialize(adapter);
            }
    }
}

/// <summary>Attribution: whether its developer key is configured.</summary>
public sealed class AppsFlyerSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] Text? _devKeyText = null;

    public override void Initialize() => Show(_devKeyText, Secret.Describe(CurrentSettings.AppsFlyerSettings.AppsFlyerAndroidDevKey));
}

/// <summary>Mobile analytics: whether its API key is configured.</summary>
public sealed class AppMetricaSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] Text? _apiKeyText = null;

    public override void Initialize() => Show(_apiKeyText, Secret.Describe(CurrentSettings.AppMetricaSettings.AppMetricaApiKey));
}

/// <summary>The social SDK: whether its app id and client token are configured.</summary>
public sealed class FacebookSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] Text? _appIdText = null;
    [Authored] Text? _clientTokenText = null;

    public override void Initialize()
    {
        // The app id and the token are described separately, so the panel shows which of the two
        // is missing.
        var s = CurrentSettings.FacebookSDKSettings;
        Show(_appIdText, Secret.Describe(s.FacebookAppId));
        Show(_clientTokenText, Secret.Describe(s.FacebookClientToken));
    }
}

/// <summary>A module mark and the app-services module it stands for.</summary>
[Serializable]
public sealed class FirebaseModuleLabel
{
    public FirebaseModule Module;
    public BoolData? Label;
}

/// <summary>App services: one mark per module; hidden while app services are off.</summary>
public sealed class FirebaseSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] List<FirebaseModuleLabel> _availabilityLabelsByModule = new();

    public override void Initialize()
    {
        var s = CurrentSettings.FirebaseSettings;
        // SettingsDebugInfo.Show reads this flag after Initialize. Deactivating the object alone
        // would not be enough, because Show would activate it again when its index is chosen. The
        // hidden panel keeps its place in the list, so the indexes of later panels do not shift.
        HidesItself = !s.IsFirebaseEnabled;
        if (HidesItself) { SceneObject.SetActive(false); return; }
        // Tolerates a null list, a null entry and an entry without a label, so a half-filled list
        // in the content still marks the modules it does name.
        foreach (var entry in _availabilityLabelsByModule ?? new())
            entry?.Label?.Initialize(s.IsModuleActive(entry.Module));
    }
}

/// <summary>Game analytics: whether the game key and the secret key are configured.</summary>
public sealed class GameAnalyticsSettingsDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] Text? _androidGameKeyText = null;
    [Authored] Text? _androidSecretKeyText = null;

    public override void Initialize()
    {
        var s = CurrentSettings.GameAnalyticsSettings;
        Show(_androidGameKeyText, Secret.Describe(s.AndroidGameAnalyticsGameKey));
        Show(_androidSecretKeyText, Secret.Describe(s.AndroidGameAnalyticsSecretKey));
    }
}

/// <summary>The privacy gate: whether it is asked, the policy's address, and the stored answer.</summary>
public sealed class PrivacyPolicyDebugPanel : AbstractDebugSettingsPanel
{
    [Authored] BoolData? _availabilityData = null;
    [Authored] Text? _androidLinkText = null;
    [Authored] Text? _answerText = null;

    public override void Initialize()
    {
        var s = CurrentSettings.PrivacyPolicySettings;
        _availabilityData?.Initialize(s.IsPrivacyPolicyEnabled);
        // The address is shown as it stands, without Secret.Describe, because a policy link is no
        // credential.
        Show(_androidLinkText, s.AndroidPrivacyPolicyLink);
        // Consent is tested first, then refusal; "not answered" is what remains when neither
        // holds.
        Show(_answerText, Gantrel.HasConsent ? "consent given" : Gantrel.IsConsentDeclined ? "declined" : "not answered");
    }
}
