/*
 * Simulates an attribution service and its ad-revenue connector, each with its own recorder,
 * outbox and started flag. Calls move to the main thread, are recorded, are checked against the
 * current state, and only then reach the outbox. AttributionSdk expects Initialize, then Start,
 * then SendEvent; the connector needs only its own Start before LogAdRevenue, and starting one
 * does not start the other. The device id is made or read from its file on first use, which Start
 * triggers for the launch event.
 */
using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>The mediation an ad revenue came through, as the ad-revenue connector knows it.</summary>
public enum AdRevenueMediationType { Custom, IronSource, AppLovin }

/// <summary>
/// Revenue has to be finite and not negative or LogAdRevenue drops it; Network and Currency are
/// passed on unchecked.
/// </summary>
public sealed record AdRevenue(string Network, AdRevenueMediationType MediationType, double Revenue, string Currency);

/// <summary>
/// The attribution stand-in: initialise with a developer key and app id, start, a device id of its own (kept in
/// &lt;data&gt;/sdk/attribution-device-id.txt, never a hardware id) and events with string parameters.
/// </summary>
public sealed class AttributionSdk
{
    public const string ServiceName = "attribution";
    public const string DeviceIdFileName = "attribution-device-id.txt";

    readonly SdkServices _s;
    /// <summary>
    /// Null until DeviceId is first read; after that the file is not consulted again by this
    /// instance.
    /// </summary>
    string? _deviceId;

    internal AttributionSdk(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        // Needs the recorder from the line above, so the order of these assignments matters.
        Outbox = new SdkOutbox(services, Calls);
        Connector = new AdRevenueConnector(services);
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public AdRevenueConnector Connector { get; }
    public bool IsDebug { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsStarted { get; private set; }
    public string AppId { get; private set; } = "";

    public void SetDebug(bool enabled)
    {
        if (!_s.OnMainThread(() => SetDebug(enabled))) return;
        IsDebug = enabled;
        Calls.EchoToLog = enabled;
        Calls.Call("SetDebug", ("value", enabled));
    }

    /// <summary>Initialises with the developer key (only whether one is configured is kept) and the app id.</summary>
    public void Initialize(string? devKey, string? appId)
    {
        // The key is reduced to a yes or no before any lambda is built, so neither a queued call
        // nor the recorder ever holds it.
        bool configured = !string.IsNullOrEmpty(devKey);
        if (!_s.OnMainThread(() => InitializeConfigured(configured, appId))) return;
        InitializeConfigured(configured, appId);
    }

    /// <summary>
    /// A missing key is recorded as an error, yet initialisation goes through, so a later Start is
    /// accepted. Calling again replaces AppId.
    /// </summary>
    void InitializeConfigured(bool keyConfigured, string? appId)
    {
        Calls.Call("Initialize", ("devKey", keyConfigured ? "configured: yes" : "configured: no"), ("appId", appId ?? ""));
        if (!keyConfigured) Calls.Error("Initialize", "no developer key is configured");
        IsInitialized = true;
        AppId = appId ?? "";
    }

    public void Start()
    {
        if (!_s.OnMainThread(Start)) return;
        Calls.Call("Start");
        if (!IsInitialized) { Calls.Error("Start", "called before the attribution SDK was initialised"); return; }
        // A repeated Start is recorded but queues no second launch event.
        if (IsStarted) return;
        IsStarted = true;
        // Reading DeviceId may create the id and write its file at this point.
        Outbox.Enqueue("launch", ("deviceId", DeviceId));
    }

    /// <summary>The attribution device id: a random identifier made once and kept in the stand-in's own file.</summary>
    public string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var path = Path.Combine(_s.DataFolder, DeviceIdFileName);
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    // The file's text is kept as written, apart from trimming, once it parses as a
                    // Guid; anything else falls through to a new id that overwrites it.
                    if (Guid.TryParse(text, out _)) return _deviceId = text;
                    Log.Warning($"[{ServiceName}] '{path}' does not hold a device id; a new one is made.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[{ServiceName}] cannot read '{path}': {e.Message}; a new device id is made.");
            }
            // A Guid takes exactly 16 bytes. They come from the shared generator in SdkServices.
            var bytes = new byte[16];
            _s.Random.NextBytes(bytes);
            _deviceId = new Guid(bytes).ToString();
            // The field is already set, so a failed write costs only persistence: this instance
            // keeps its id, and the next one finds no stored copy of it.
            try { File.WriteAllText(path, _deviceId); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[{ServiceName}] cannot keep the device id in '{path}': {e.Message}");
            }
            return _deviceId;
        }
    }

    public string GetDeviceId() => DeviceId;

    /// <summary>Sends an event with string parameters. Before <see cref="Start"/> the call is recorded as an error and dropped.</summary>
    public void SendEvent(string name, IDictionary<string, string>? parameters = null)
    {
        // Copied before the thread change to cut the tie to the caller's dictionary; null becomes
        // an empty map, so the outbox entry has a parameter map either way.
        var copy = parameters == null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters);
        if (!_s.OnMainThread(() => SendEvent(name, copy))) return;
        Calls.CallInMemory("SendEvent", ("name", name), ("parameters", copy));
        // Checked on the main thread after the recording, so an early event appears in Calls but
        // not in Outbox.
        if (!IsStarted) { Calls.Error("SendEvent", $"'{name}' sent before the attribution SDK was started; the event is dropped"); return; }
        Outbox.Enqueue(name, ("parameters", copy));
    }
}

/// <summary>The attribution SDK's ad-revenue connector.</summary>
public sealed class AdRevenueConnector
{
    public const string ServiceName = "attribution-revenue";

    readonly SdkServices _s;

    internal AdRevenueConnector(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        Outbox = new SdkOutbox(services, Calls);
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public bool IsDebug { get; private set; }
    public bool IsStarted { get; private set; }

    public void SetDebug(bool enabled)
    {
        if (!_s.OnMainThread(() => SetDebug(enabled))) return;
        IsDebug = enabled;
        Calls.EchoToLog = enabled;
        Calls.Call("SetDebug", ("value", enabled));
    }

    /// <summary>
    /// Has no initialisation check and queues nothing; it only opens the gate for LogAdRevenue, and
    /// repeating it is harmless to that flag.
    /// </summary>
    public void Start()
    {
        if (!_s.OnMainThread(Start)) return;
        Calls.Call("Start");
        IsStarted = true;
    }

    /// <summary>Logs an ad revenue. Before <see cref="Start"/> the call is recorded as an error and dropped.</summary>
    public void LogAdRevenue(AdRevenue revenue, IDictionary<string, string>? parameters = null)
    {
        // Only the dictionary needs copying: the properties of the revenue record cannot be
        // reassigned after construction.
        var copy = parameters == null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters);
        if (!_s.OnMainThread(() => LogAdRevenue(revenue, copy))) return;
        Calls.CallInMemory("LogAdRevenue", ("network", revenue.Network), ("mediation", revenue.MediationType), ("revenue", revenue.Revenue),
            ("currency", revenue.Currency), ("parameters", copy));
        if (!IsStarted) { Calls.Error("LogAdRevenue", "called before the ad-revenue connector was started; the revenue is dropped"); return; }
        // NaN needs its own test because NaN < 0 is false. An amount of 0 passes, while -0.01 is
        // recorded as an error and dropped.
        if (double.IsNaN(revenue.Revenue) || double.IsInfinity(revenue.Revenue) || revenue.Revenue < 0)
        {
            Calls.Error("LogAdRevenue", $"revenue {revenue.Revenue} is not a non-negative amount; it is dropped");
            return;
        }
        // The mediation goes out as its member name, such as "Custom", so renaming an enum member
        // changes the queued data.
        Outbox.Enqueue("ad_revenue", ("network", revenue.Network), ("mediation", revenue.MediationType.ToString()), ("revenue", revenue.Revenue),
            ("currency", revenue.Currency), ("parameters", copy));
    }
}
