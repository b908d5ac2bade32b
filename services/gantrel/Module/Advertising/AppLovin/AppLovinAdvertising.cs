using Tetherfall.Engine;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.Advertising.AppLovin;

/// <summary>Registers the mediation's advertising service once the first scene has loaded, when the settings switch it on.</summary>
public static class AppLovinAdvertisingConfiguration
{
    public const string ServiceObjectName = "AppLovinAdvertising";

    /// <summary>Creates the service's object (it survives scene loads) and adds the service to the active ones; once per run.</summary>
    public static AppLovinAdvertisingServiceImplementor? Configure()
    {
        var settings = Gantrel.CurrentSettings;
        if (!settings.AdvertisingSettings.IsAppLovinEnabled) return null;
        var existing = AdvertisingSettings.ActiveAdvertisingServices.OfType<AppLovinAdvertisingServiceImplementor>().FirstOrDefault(s => s.IsAlive());
        if (existing != null) return existing;
        var o = new SceneObject(ServiceObjectName);
        o.KeepAcrossScenes();
        var service = o.AddComponent<AppLovinAdvertisingServiceImplementor>();
        service.SetUpNecessaryParameters(settings.AdvertisingSettings, settings.AppLovinSdkSettings);
        AdvertisingSettings.ActiveAdvertisingServices.Add(service);
        return service;
    }
}

/// <summary>
/// The mediation SDK as an advertising service: its consent flags follow the player's answer, it starts with the
/// ad units of the enabled kinds, and once it is up its modules load their first advertisements. The modules' retry
/// and wait routines run on this component.
/// </summary>
public sealed class AppLovinAdvertisingServiceImplementor : Behaviour, IAdvertisingService, IInitializable
{
    public event Action<IAdvertisingService, InitializationStatus>? OnServiceInitialized;

    AdvertisingSettings? _advertisingSettings;
    AppLovinSdkSettings? _appLovinSdkSettings;
    bool _isInitialized;
    bool _initializeCalled;
    readonly List<IEventAds> _supportedAdsModules = new();

    public string ServiceName => Gantrel.AppLovinServiceName;
    public bool IsSupportedByCurrentPlatform => true;
    public IReadOnlyList<IEventAds> SupportedAdsModules => _supportedAdsModules;
    public bool IsInitialized => _isInitialized;

    /// <summary>Keeps the settings and makes the modules of the supported kinds: rewarded, interstitial, banner.</summary>
    public void SetUpNecessaryParameters(AdvertisingSettings advertisingSettings, AppLovinSdkSettings appLovinSdkSettings)
    {
        _advertisingSettings = advertisingSettings ?? throw new ArgumentNullException(nameof(advertisingSettings));
        _appLovinSdkSettings = appLovinSdkSettings ?? throw new ArgumentNullException(nameof(appLovinSdkSettings));
        StopModules();
        _supportedAdsModules.Clear();
        if (advertisingSettings.IsAdTypeEnabled(AdType.RewardedVideo))
            _supportedAdsModules.Add(new AppLovinRewardedVideoModuleImplementor(this, appLovinSdkSettings, this));
        if (advertisingSettings.IsAdTypeEnabled(AdType.Interstitial))
            _supportedAdsModules.Add(new AppLovinInterstitialModuleImplementor(this, appLovinSdkSettings, this));
        if (advertisingSettings.IsAdTypeEnabled(AdType.Banner))
            _supportedAdsModules.Add(new AppLovinBannerModuleImplementor(this, appLovinSdkSettings, this));
    }

    public void PreInitialize() { }

    public void Initialize()
    {
        if (_advertisingSettings == null || _appLovinSdkSettings == null)
        {
            Gantrel.LogError($"{ServiceName} cannot start: its settings were not given.");
            SafeInvoke.Raise(OnServiceInitialized, this, InitializationStatus.Failed);
            return;
        }
        if (_initializeCalled) return;
        _initializeCalled = true;
        var mediation = SdkServices.Current.Mediation;
        mediation.Initialized += OnSdkInitialized;
        // The player's answer to the privacy question, never a constant: without consent, personal data is not sold either.
        bool consent = Gantrel.HasConsent;
        mediation.SetUserConsent(consent);
        mediation.SetAgeRestrictedUser(false);
        mediation.SetDoNotSell(!consent);
        mediation.SetSdkKey(_appLovinSdkSettings.SdkKey);
        mediation.SetVerboseLogging(Gantrel.IsExternalSdkInfoLogEnabled);
        mediation.SetCreativeDebuggerEnabled(false);
        var adUnits = new List<string>();
        foreach (var kind in new[] { AdType.RewardedVideo, AdType.Interstitial, AdType.Banner })
            if (_advertisingSettings.IsAdTypeEnabled(kind) && FullScreenUnit.UnitOf(_appLovinSdkSettings, kind) is { Length: > 0 } unit)
                adUnits.Add(unit);
        Gantrel.SetDataProcessingOptions();
        mediation.Initialize(adUnits);
    }

    void OnSdkInitialized(MediationConfiguration configuration)
    {
        SdkServices.Current.Mediation.Initialized -= OnSdkInitialized;
        _isInitialized = configuration.IsSuccessfullyInitialized;
        SafeInvoke.Raise(OnServiceInitialized, this, _isInitialized ? InitializationStatus.Success : InitializationStatus.Failed);
        if (!_isInitialized) return;
        foreach (var module in _supportedAdsModules)
        {
            if (module is not IAdsInitializer initializer) continue;
            try { initializer.Initialize(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    public void ValidateIntegration()
    {
        if (_isInitialized) SdkServices.Current.Mediation.OpenMediationDebugger();
        else Gantrel.LogWarning(Gantrel.AppLovinServiceName + " is not initialized yet.");
    }

    protected override void OnDestroy()
    {
        StopModules();
        if (EngineHost.Current is { IsShutDown: false } host && host.GetSystem<SdkServices>() is { } sdk)
            sdk.Mediation.Initialized -= OnSdkInitialized;
        AdvertisingSettings.ActiveAdvertisingServices.Remove(this);
    }

    void StopModules()
    {
        foreach (var module in _supportedAdsModules.OfType<IStoppableModule>()) module.Stop();
    }
}
