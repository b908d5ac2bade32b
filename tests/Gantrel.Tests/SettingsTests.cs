/*
 * Checks the settings asset, the ad-kind lookups and the loaders that fetch singleton assets and
 * scene templates from the content folder. Each test that loads content does so inside a
 * GantrelTestHost, which decides the content root and gathers the logs that the fallback cases are
 * judged by. The lookup test needs no host because it builds its settings objects directly.
 */
using GantrelSDK;
using GantrelSDK.Module.Advertising;
using GantrelSDK.Module.Analytics;
using GantrelSDK.Utilities;
using Tetherfall.Engine;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The settings asset and the content loaders of the layer.</summary>
public class SettingsTests
{
    [Fact]
    public void The_settings_asset_is_found_by_name_and_every_credential_in_it_is_a_marked_placeholder()
    {
        using var t = new GantrelTestHost(createFacade: false);
        var s = Facade.Settings;
        Assert.NotNull(s);
        Assert.Same(s, Facade.Settings);
        Assert.True(s!.PrivacyPolicySettings.IsPrivacyPolicyEnabled);
        Assert.StartsWith("https://", Facade.GetPrivatePolicyLink());
        Assert.All(CredentialsTests.KeyValues(s), v => Assert.StartsWith("PLACEHOLDER-", v));
        Assert.True(s.FirebaseSettings.IsModuleActive(FirebaseModule.RemoteConfig));
        // Asking for two modules at once is true only if both are on, so RemoteConfig alone does
        // not satisfy the pair.
        Assert.False(s.FirebaseSettings.IsModuleActive(FirebaseModule.RemoteConfig | FirebaseModule.Crashlytics));
        // The analytics switch outranks the module flags: they stay untouched here, yet the module
        // now reads as inactive.
        s.AnalyticsSettings.IsFirebaseEnabled = false;
        Assert.False(s.FirebaseSettings.IsModuleActive(FirebaseModule.RemoteConfig));
    }

    [Fact]
    public void Advertising_kinds_and_ad_units_are_looked_up_by_kind()
    {
        var ads = new AdvertisingSettings { SupportedAdModules = AdType.RewardedVideo | AdType.Banner };
        Assert.True(ads.IsAdTypeEnabled(AdType.Banner));
        Assert.False(ads.IsAdTypeEnabled(AdType.Interstitial));
        Assert.False(ads.IsAdTypeEnabled(AdType.Banner | AdType.Interstitial));
        // None needs its own refusal: a plain mask test, flags and asked equal to asked, is true
        // for an empty set of flags.
        Assert.False(ads.IsAdTypeEnabled(AdType.None));

        var mediation = new AppLovinSdkSettings();
        Assert.Equal(new[] { AdType.Banner, AdType.Interstitial, AdType.RewardedVideo }, mediation.AdModulesSettings.Select(m => m.AdType));
        Assert.Same(mediation.AdModulesSettings[1], mediation.GetAdModuleSettingsForAdType(AdType.Interstitial));
        Assert.Null(mediation.GetAdModuleSettingsForAdType(AdType.None));
        mediation.SdkKey = "PLACEHOLDER-x";
        // Settings objects may end up in log text, so the key must stay out of ToString.
        Assert.DoesNotContain("PLACEHOLDER-x", mediation.ToString());
    }

    [Fact]
    public void A_singleton_asset_missing_from_the_content_falls_back_to_defaults_with_one_warning()
    {
        // An empty folder as content root makes each asset lookup miss.
        var content = Directory.CreateTempSubdirectory("tf-content-").FullName;
        try
        {
            using var t = new GantrelTestHost(contentRoot: content, createFacade: false);
            Assert.Null(Facade.Settings);
            var first = AdaptersData.Instance;
            Assert.Empty(first.Data);
            // The same object comes back and just one warning is logged, so the default instance
            // is cached and not rebuilt on each access.
            Assert.Same(first, AdaptersData.Instance);
            Assert.Single(t.Logs, l => l.severity == LogSeverity.Warning && l.text.EndsWith("No instance of AdaptersData found, using default values"));
        }
        finally { Directory.Delete(content, true); }

        // A new host on the regular content finds the real asset, which shows that the cached
        // default does not outlive the host that created it.
        using var real = new GantrelTestHost(createFacade: false);
        Assert.Equal(3, AdaptersData.Instance.Data.Count);
    }

    [Fact]
    public void A_template_is_placed_under_its_parent_by_name_and_a_missing_one_is_logged()
    {
        using var t = new GantrelTestHost(createFacade: false);
        var parent = new SceneObject("parent");
        var host = EngineResourcesUtility.LoadAndInstantiateTemplate<Tetherfall.Sdk.MobileAnalyticsHost>("AppMetrica", parent.Transform);
        Assert.NotNull(host);
        Assert.Equal("AppMetrica", host!.SceneObject.Name);
        Assert.Same(parent.Transform, host.Transform.Parent);

        // A missing template gives null instead of an exception, and the error names both the
        // template and the wanted component type so that it can be traced.
        Assert.Null(EngineResourcesUtility.LoadAndInstantiateTemplate<Tetherfall.Sdk.MobileAnalyticsHost>("NoSuchTemplate", parent.Transform));
        Assert.Contains(t.Errors, e => e.Contains("NoSuchTemplate") && e.Contains(nameof(Tetherfall.Sdk.MobileAnalyticsHost)));
    }
}
