using GantrelSDK;
using GantrelSDK.Module.Analytics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Sdk;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>
/// The bridge to the second analytics client: it starts the client once the publisher layer is up and mirrors every
/// event sent to mobile analytics. The client runs only on the main thread, so a call from another thread is posted
/// to the main thread's synchronisation context captured at initialisation. The child-privacy restriction follows a
/// setting and stays on until the privacy question has been answered; the attribution device id is handed over
/// only with the player's consent.
/// </summary>
public sealed class ZornmetricsIntegration : IntegrationInstance<ZornmetricsIntegration>
{
    /// <summary>What is kept for the client while it is not started yet; beyond that the oldest is dropped.</summary>
    public const int MaxHeldCalls = 256;

    [Authored] string _zornmetricsAndroidApiKey = "";
    /// <summary>Whether the game is treated as directed at children once the privacy question is answered.</summary>
    [Authored] bool _childPrivacyRestricted = true;

    int _engineTreadId = -1;
    SynchronizationContext? _synchronizationContext;
    bool _clientStarted;
    bool _subscribed;
    readonly Queue<Action<NativeAnalyticsClient>> _held = new();

    public bool ClientStarted => _clientStarted;
    public bool ChildPrivacyRestrictedSetting { get => _childPrivacyRestricted; set => _childPrivacyRestricted = value; }

    static NativeAnalyticsClient Client => SdkServices.Current.NativeAnalytics;

    public override void Init(IntegrationManager root)
    {
        _engineTreadId = Environment.CurrentManagedThreadId;
        _synchronizationContext = SynchronizationContext.Current ?? MainThreadContext.Instance;
        if (!_subscribed)
        {
            AppMetricaEvents.EventSended += SendEvent;
            Gantrel.OnConsentAnswered += OnConsentAnswered;
            _subscribed = true;
        }
        Gantrel.OnInitialized -= InitZornmetrics;
        if (Gantrel.IsInitialized) InitZornmetrics();
        else Gantrel.OnInitialized += InitZornmetrics;
    }

    protected override void OnDestroy()
    {
        AppMetricaEvents.EventSended -= SendEvent;
        Gantrel.OnConsentAnswered -= OnConsentAnswered;
        Gantrel.OnInitialized -= InitZornmetrics;
        _subscribed = false;
    }

    /// <summary>Restricted while the privacy question is open; afterwards as the setting says.</summary>
    public bool ChildPrivacyRestricted => _childPrivacyRestricted || !Gantrel.IsConsentAnswered;

    public void InitZornmetrics()
    {
        Gantrel.OnInitialized -= InitZornmetrics;
        if (_clientStarted) return;
        var client = Client;
        client.SetLogging(false);
        // The device id identifies the player to another vendor: it goes only with consent.
        string attributionId = Gantrel.HasConsent ? SdkServices.Current.Attribution.GetDeviceId() : "";
        client.Initialize(_zornmetricsAndroidApiKey, attributionId);
        client.SetChildPrivacyRestricted(ChildPrivacyRestricted);
        _clientStarted = true;
        while (_held.Count > 0)
        {
            var call = _held.Dequeue();
            try { call(client); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    void OnConsentAnswered(bool consent)
    {
        if (_clientStarted) Run(c => c.SetChildPrivacyRestricted(ChildPrivacyRestricted));
    }

    /// <summary>Mirrors one mobile-analytics event to the client; safe to call from any thread.</summary>
    public void SendEvent(string message, IDictionary<string, object> properties)
    {
        var copy = properties == null ? new Dictionary<string, object>() : new Dictionary<string, object>(properties);
        Run(c => c.SendEvent(message, copy));
    }

    /// <summary>Sets A/B properties of the client under a service name; safe to call from any thread.</summary>
    public void SetAbProperties(string service, IDictionary<string, object> values)
    {
        var copy = new Dictionary<string, object>(values);
        Run(c => c.SetAbProperties(service, copy));
    }

    /// <summary>Runs a call of the client on the main thread: at once there, else posted to the captured context.</summary>
    void Run(Action<NativeAnalyticsClient> call)
    {
        if (Environment.CurrentManagedThreadId == _engineTreadId)
        {
            RunOnMain(call);
            return;
        }
        var context = _synchronizationContext;
        if (context == null)
        {
            Log.Error("ZornmetricsIntegration: called off the main thread before it was initialised; the call is dropped.");
            return;
        }
        context.Post(_ => RunOnMain(call), null);
    }

    void RunOnMain(Action<NativeAnalyticsClient> call)
    {
        if (!this.IsAlive()) return;
        if (!_clientStarted)
        {
            // Events from the publisher layer's start-up come before the client can start: keep them for it.
            if (_held.Count >= MaxHeldCalls) _held.Dequeue();
            _held.Enqueue(call);
            return;
        }
        call(Client);
    }
}
