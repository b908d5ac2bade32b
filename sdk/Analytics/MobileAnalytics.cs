using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>
/// The mobile-analytics stand-in. Events are buffered and written (as "delivered" lines) when the buffer is sent
/// — on request or on the send interval — and only while the network is reachable.
/// </summary>
public sealed class MobileAnalytics
{
    public const string ServiceName = "mobile-analytics";

    readonly SdkServices _s;
    bool _sendWanted;

    internal MobileAnalytics(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        Outbox = new SdkOutbox(services, Calls) { HoldUntilSent = true };
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public MobileAnalyticsHost? Host { get; private set; }
    public bool IsActivated { get; private set; }
    public bool Logging { get; private set; }

    /// <summary>Creates the host object under <paramref name="parent"/> (or at the root); null when the build lacks it (settings).</summary>
    public MobileAnalyticsHost? CreateHost(Transform? parent = null)
    {
        if (!SdkServices.IsMainThread) throw new InvalidOperationException("The mobile-analytics host must be created on the main thread.");
        Calls.Call("CreateHost");
        if (!_s.Settings.MobileAnalytics.HostAvailable)
        {
            Calls.Error("CreateHost", "the mobile-analytics host object is not available in this build");
            return null;
        }
        if (Host.IsAlive()) return Host;
        var go = new SceneObject("MobileAnalytics");
        if (parent != null) go.Transform.SetParent(parent, false);
        return go.AddComponent<MobileAnalyticsHost>();
    }

    internal void Register(MobileAnalyticsHost host) => Host = host;
    internal void Unregister(MobileAnalyticsHost host) { if (Host == host) Host = null; }

    internal void SetLogging(bool enabled)
    {
        Logging = enabled;
        Calls.EchoToLog = enabled;
        Calls.Call("SetLogging", ("value", enabled));
    }

    internal void Activate(string? apiKey)
    {
        Calls.Call("Activate", ("apiKey", SdkSecret.Describe(apiKey)));
        if (IsActivated) { Calls.Error("Activate", "already activated; the call is ignored"); return; }
        if (string.IsNullOrEmpty(apiKey)) Calls.Error("Activate", "no API key is configured");
        IsActivated = true;
        ScheduleSend();
    }

    /// <summary>Reports an event with its parameters into the buffer. Any thread.</summary>
    public void ReportEvent(string name, IDictionary<string, object>? parameters = null)
    {
        var copy = parameters == null ? null : new Dictionary<string, object>(parameters);
        if (!_s.OnMainThread(() => ReportEvent(name, copy))) return;
        Calls.CallInMemory("ReportEvent", ("name", name), ("parameters", copy));
        if (!IsActivated) { Calls.Error("ReportEvent", "called before the mobile-analytics SDK was activated; the event is dropped"); return; }
        Outbox.Enqueue(name, ("parameters", copy));
    }

    /// <summary>Sends the buffered events when online; offline they stay in the buffer.</summary>
    public void SendEventsBuffer()
    {
        if (!_s.OnMainThread(SendEventsBuffer)) return;
        int sent = Outbox.Flush();
        _sendWanted = Outbox.PendingCount > 0;
        if (sent > 0 || _sendWanted) Calls.CallInMemory("SendEventsBuffer", ("sent", sent), ("buffered", Outbox.PendingCount));
    }

    /// <summary>A send asked for while offline goes out once the network is reachable.</summary>
    internal void SendIfWanted()
    {
        if (_sendWanted) SendEventsBuffer();
    }

    void ScheduleSend()
    {
        double interval = _s.Settings.MobileAnalytics.SendInterval;
        if (interval <= 0) return;
        _s.After(interval, () => { SendEventsBuffer(); ScheduleSend(); });
    }

}

/// <summary>The mobile-analytics SDK's host object (a component the publisher creates or finds in its template).</summary>
public sealed class MobileAnalyticsHost : Behaviour
{
    MobileAnalytics Service => SdkServices.Current.MobileAnalytics;

    protected override void OnCreate() => Service.Register(this);
    protected override void OnDestroy() => Service.Unregister(this);

    public void SetLogging(bool enabled) => Service.SetLogging(enabled);

    /// <summary>Activates the SDK with its API key (only whether one is configured is kept).</summary>
    public void Activate(string? apiKey) => Service.Activate(apiKey);
}
