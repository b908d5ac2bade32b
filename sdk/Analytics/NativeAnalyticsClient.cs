namespace Tetherfall.Sdk;

/// <summary>
/// The second analytics client, over a native plugin. Like the plugin it stands for, it must be called on the main
/// thread and throws otherwise, so a missing hand-over to the main thread fails loudly.
/// </summary>
public sealed class NativeAnalyticsClient
{
    public const string ServiceName = "native-analytics";

    readonly SdkServices _s;

    internal NativeAnalyticsClient(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        Outbox = new SdkOutbox(services, Calls);
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public bool Logging { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool ChildPrivacyRestricted { get; private set; }
    public string AttributionId { get; private set; } = "";

    static void RequireMainThread(string call)
    {
        if (!SdkServices.IsMainThread)
            throw new InvalidOperationException($"The native analytics client was called off the main thread ({call}); the native plugin only runs on the main thread.");
    }

    public void SetLogging(bool enabled)
    {
        RequireMainThread(nameof(SetLogging));
        Logging = enabled;
        Calls.EchoToLog = enabled;
        Calls.Call("SetLogging", ("value", enabled));
    }

    /// <summary>Initialises with the API key (only whether one is configured is kept) and the attribution device id.</summary>
    public void Initialize(string? apiKey, string? attributionId)
    {
        RequireMainThread(nameof(Initialize));
        Calls.Call("Initialize", ("apiKey", SdkSecret.Describe(apiKey)), ("attributionId", attributionId ?? ""));
        if (string.IsNullOrEmpty(apiKey)) Calls.Error("Initialize", "no API key is configured");
        IsInitialized = true;
        AttributionId = attributionId ?? "";
    }

    /// <summary>The child-privacy (COPPA) restriction switch.</summary>
    public void SetChildPrivacyRestricted(bool restricted)
    {
        RequireMainThread(nameof(SetChildPrivacyRestricted));
        ChildPrivacyRestricted = restricted;
        Calls.Call("SetChildPrivacyRestricted", ("value", restricted));
    }

    public void SendEvent(string name, IDictionary<string, object>? properties = null)
    {
        RequireMainThread(nameof(SendEvent));
        var copy = properties == null ? null : new Dictionary<string, object>(properties);
        Calls.CallInMemory("SendEvent", ("name", name), ("properties", copy));
        if (!IsInitialized) { Calls.Error("SendEvent", $"'{name}' sent before the client was initialised; dropped"); return; }
        Outbox.Enqueue(name, ("properties", copy));
    }

    /// <summary>Sets A/B properties under a service name.</summary>
    public void SetAbProperties(string serviceName, IDictionary<string, object> values)
    {
        RequireMainThread(nameof(SetAbProperties));
        var copy = values == null ? new Dictionary<string, object>() : new Dictionary<string, object>(values);
        Calls.CallInMemory("SetAbProperties", ("service", serviceName), ("values", copy));
        if (!IsInitialized) { Calls.Error("SetAbProperties", "called before the client was initialised; dropped"); return; }
        Outbox.Enqueue("ab_properties", ("service", serviceName), ("values", copy));
    }
}
