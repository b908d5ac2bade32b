namespace Tetherfall.Sdk;

/// <summary>The social SDK's own settings: app ids with their labels, and client tokens (tokens are never logged or shown).</summary>
public sealed class SocialSdkSettings
{
    public List<string> AppIds { get; } = new();
    public List<string> AppLabels { get; } = new();
    public List<string> ClientTokens { get; } = new();
}

/// <summary>The social SDK's audience network.</summary>
public sealed class AudienceNetwork
{
    readonly SocialSdk _sdk;
    internal AudienceNetwork(SocialSdk sdk) => _sdk = sdk;

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<string> DataProcessingOptions { get; private set; } = Array.Empty<string>();

    public void Initialize()
    {
        if (!_sdk.Services.OnMainThread(Initialize)) return;
        _sdk.Calls.Call("AudienceNetwork.Initialize");
        IsInitialized = true;
    }

    /// <summary>Sets the data-processing options (e.g. "LDU" for limited data use).</summary>
    public void SetDataProcessingOptions(params string[] options)
    {
        var copy = (options ?? Array.Empty<string>()).ToArray();
        if (!_sdk.Services.OnMainThread(() => SetDataProcessingOptions(copy))) return;
        _sdk.Calls.Call("AudienceNetwork.SetDataProcessingOptions", ("options", copy));
        DataProcessingOptions = copy;
    }
}

/// <summary>
/// The social-SDK stand-in: initialise with a callback (after a short delay; a switch makes it report without being
/// initialised), advertiser tracking and advertiser-id collection switches, app activation.
/// </summary>
public sealed class SocialSdk
{
    public const string ServiceName = "social";

    internal SdkServices Services { get; }

    internal SocialSdk(SdkServices services)
    {
        Services = services;
        Calls = new SdkRecorder(services, ServiceName);
        Outbox = new SdkOutbox(services, Calls);
        AudienceNetwork = new AudienceNetwork(this);
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public AudienceNetwork AudienceNetwork { get; }
    public SocialSdkSettings Settings { get; } = new();

    /// <summary>Read at once: false until the initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }
    public bool AdvertiserTrackingEnabled { get; private set; }
    public bool AdvertiserIdCollectionEnabled { get; private set; }

    /// <summary>Initialises; <paramref name="onInitialized"/> runs on the main thread when done (check <see cref="IsInitialized"/> there).</summary>
    public void Initialize(Action? onInitialized = null)
    {
        if (!Services.OnMainThread(() => Initialize(onInitialized))) return;
        Calls.Call("Initialize", ("appId", Settings.AppIds.FirstOrDefault() ?? ""), ("clientToken", SdkSecret.Describe(Settings.ClientTokens.FirstOrDefault())));
        var options = Services.Settings.Social;
        Services.After(options.InitializationLatency, () =>
        {
            IsInitialized = !options.InitializationFails;
            Calls.Callback("Initialized", ("initialized", IsInitialized));
            if (onInitialized != null) Services.Deliver(onInitialized);
        });
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        if (!Services.OnMainThread(() => SetAdvertiserTrackingEnabled(enabled))) return;
        Calls.Call("SetAdvertiserTrackingEnabled", ("value", enabled));
        AdvertiserTrackingEnabled = enabled;
    }

    public void SetAdvertiserIdCollectionEnabled(bool enabled)
    {
        if (!Services.OnMainThread(() => SetAdvertiserIdCollectionEnabled(enabled))) return;
        Calls.Call("SetAdvertiserIdCollectionEnabled", ("value", enabled));
        AdvertiserIdCollectionEnabled = enabled;
    }

    /// <summary>Reports the app activation. Before initialisation it is recorded as an error and dropped.</summary>
    public void ActivateApp()
    {
        if (!Services.OnMainThread(ActivateApp)) return;
        Calls.CallInMemory("ActivateApp");
        if (!IsInitialized) { Calls.Error("ActivateApp", "called before the social SDK was initialised; dropped"); return; }
        Outbox.Enqueue("app_activated", ("advertiserTracking", AdvertiserTrackingEnabled), ("advertiserIdCollection", AdvertiserIdCollectionEnabled));
    }
}
