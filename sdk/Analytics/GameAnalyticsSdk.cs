namespace Tetherfall.Sdk;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The mediations whose ad impressions the game-analytics SDK can report.</summary>
public enum ImpressionMediation { AppLovin, IronSource }

/// <summary>The game-analytics SDK's own key settings per platform (game key and secret key).</summary>
public sealed class GameAnalyticsKeys
{
    readonly Dictionary<string, (string gameKey, string secretKey)> _platforms = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyCollection<string> Platforms => _platforms.Keys;

    public void AddPlatform(string platform)
    {
        if (!_platforms.ContainsKey(platform)) _platforms[platform] = ("", "");
    }

    public void SetKeys(string platform, string? gameKey, string? secretKey) => _platforms[platform] = (gameKey ?? "", secretKey ?? "");

    public bool HasPlatform(string platform) => _platforms.ContainsKey(platform);
    public string GetGameKey(string platform) => _platforms.TryGetValue(platform, out var k) ? k.gameKey : "";
    public string GetSecretKey(string platform) => _platforms.TryGetValue(platform, out var k) ? k.secretKey : "";
}

/// <summary>
/// The game-analytics stand-in: progression and design events, ad impressions of a mediation, and remote values
/// read from remote-config.json (content default, overridable in the data folder).
/// </summary>
public sealed class GameAnalyticsSdk
{
    public const string ServiceName = "game-analytics";
    public const string RemoteConfigFileName = "remote-config.json";
    /// <summary>The platform whose keys are read at initialisation.</summary>
    public const string Platform = "Android";

    readonly SdkServices _s;
    readonly object _lock = new();
    Dictionary<string, string> _remote = new(StringComparer.Ordinal);
    IDisposable? _pendingUpdate;
    bool _updateWaitsForNetwork;
    readonly HashSet<ImpressionMediation> _impressionSources = new();

    internal GameAnalyticsSdk(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        Outbox = new SdkOutbox(services, Calls);
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public GameAnalyticsKeys Keys { get; } = new();

    public bool IsInitialized { get; private set; }
    public bool InfoLogging { get; private set; }
    public bool IsRemoteConfigsReady { get; private set; }

    /// <summary>Raised (on the main thread) when remote values have been received.</summary>
    public event Action? RemoteConfigsUpdated;

    public void SetInfoLog(bool enabled)
    {
        if (!_s.OnMainThread(() => SetInfoLog(enabled))) return;
        InfoLogging = enabled;
        Calls.EchoToLog = enabled;
        Calls.Call("SetInfoLog", ("value", enabled));
    }

    /// <summary>Initialises with the keys of <see cref="Keys"/>; remote values follow a short time later when online.</summary>
    public void Initialize()
    {
        if (!_s.OnMainThread(Initialize)) return;
        Calls.Call("Initialize", ("gameKey", SdkSecret.Describe(Keys.GetGameKey(Platform))), ("secretKey", SdkSecret.Describe(Keys.GetSecretKey(Platform))));
        if (IsInitialized) { Calls.Error("Initialize", "already initialised; the call is ignored"); return; }
        IsInitialized = true;
        ScheduleRemoteUpdate();
    }

    public void AddProgressionEvent(ProgressionStatus status, string name)
    {
        if (!_s.OnMainThread(() => AddProgressionEvent(status, name))) return;
        Calls.CallInMemory("ProgressionEvent", ("status", status), ("name", name));
        if (!Ready("ProgressionEvent")) return;
        Outbox.Enqueue("progression", ("status", status.ToString()), ("name", name));
    }

    public void AddDesignEvent(string name, IDictionary<string, object>? fields = null)
    {
        var copy = fields == null ? null : new Dictionary<string, object>(fields);
        if (!_s.OnMainThread(() => AddDesignEvent(name, copy))) return;
        Calls.CallInMemory("DesignEvent", ("name", name), ("fields", copy));
        if (!Ready("DesignEvent")) return;
        Outbox.Enqueue("design", ("name", name), ("fields", copy));
    }

    /// <summary>Reports the ad impressions (revenue) of a mediation as game-analytics events.</summary>
    public void SubscribeAdImpressions(ImpressionMediation mediation)
    {
        if (!_s.OnMainThread(() => SubscribeAdImpressions(mediation))) return;
        Calls.Call("SubscribeAdImpressions", ("mediation", mediation));
        if (!_impressionSources.Add(mediation)) return;
        if (mediation != ImpressionMediation.AppLovin)
        {
            Calls.Error("SubscribeAdImpressions", $"no {mediation} mediation exists in this build; nothing will be reported");
            return;
        }
        var m = _s.Mediation;
        m.Interstitial.RevenuePaid += OnImpression;
        m.Rewarded.RevenuePaid += OnImpression;
        m.Banner.RevenuePaid += OnImpression;
    }

    void OnImpression(AdInfo info)
    {
        if (!IsInitialized) return;
        Outbox.Enqueue("ad_impression", ("mediation", ImpressionMediation.AppLovin.ToString()), ("network", info.NetworkName),
            ("format", info.FormatName), ("adUnitId", info.AdUnitId), ("revenue", info.Revenue));
    }

    /// <summary>The remote value of a key as text; empty when absent (or before the first update).</summary>
    public string GetRemoteValue(string key)
    {
        lock (_lock) return key != null && _remote.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>Asks for the remote values again; <see cref="RemoteConfigsUpdated"/> follows when online.</summary>
    public void ReloadRemoteConfigs()
    {
        if (!_s.OnMainThread(ReloadRemoteConfigs)) return;
        Calls.Call("ReloadRemoteConfigs");
        if (!Ready("ReloadRemoteConfigs")) return;
        ScheduleRemoteUpdate();
    }

    void ScheduleRemoteUpdate()
    {
        _pendingUpdate?.Dispose();
        _pendingUpdate = null;
        // Offline the update never comes; it is asked for again once the network is back.
        if (!_s.Network.IsReachable) { _updateWaitsForNetwork = true; return; }
        _updateWaitsForNetwork = false;
        _pendingUpdate = _s.After(_s.Settings.GameAnalytics.RemoteConfigsDelay, () =>
        {
            _pendingUpdate = null;
            if (!_s.Network.IsReachable) { _updateWaitsForNetwork = true; return; }
            var values = SdkJson.LoadValues("Game-analytics remote config", _s.ContentFile(RemoteConfigFileName),
                SdkServices.OverrideFile(RemoteConfigFileName), out _);
            lock (_lock) _remote = values;
            IsRemoteConfigsReady = true;
            Calls.Callback("RemoteConfigsUpdated", ("keys", values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray()));
            _s.Deliver(() => SdkServices.Raise(RemoteConfigsUpdated));
        });
    }

    internal void OnNetworkBack()
    {
        if (IsInitialized && _updateWaitsForNetwork) ScheduleRemoteUpdate();
    }

    bool Ready(string call)
    {
        if (IsInitialized) return true;
        Calls.Error(call, "called before the game-analytics SDK was initialised; the event is dropped");
        return false;
    }
}
