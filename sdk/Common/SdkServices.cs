using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>The stand-ins' clock: unscaled (real) and scaled seconds, fed by the engine's frame deltas or, in scripted mode, by explicit advances.</summary>
public sealed class SdkClock
{
    public double UnscaledTime { get; internal set; }
    public double ScaledTime { get; internal set; }
}

/// <summary>Network status as the stand-ins see it: the engine's reachability (and --offline), plus a developer or test toggle.</summary>
public sealed class SdkNetwork
{
    volatile bool _forceOffline;

    /// <summary>Developer toggle and test switch: behave as if the network were unreachable.</summary>
    public bool ForceOffline { get => _forceOffline; set => _forceOffline = value; }

    public bool IsReachable => !_forceOffline && App.InternetReachability != NetworkReachability.NotReachable;
}

/// <summary>
/// Hosts the SDK stand-ins of one engine host: settings, seeded generator, clock, network status, timers and
/// main-thread delivery. Attached to the host on first use of <see cref="Current"/>; ticks in the update phase.
/// </summary>
public sealed class SdkServices : EngineSystem
{
    sealed class Timer
    {
        public double Due;
        public long Order;
        public required Action Action;
        public bool Cancelled;
    }

    readonly List<Timer> _timers = new();
    readonly object _timerLock = new();
    long _timerOrder;
    bool _initialised;

    public const string SettingsFileName = "sdk-settings.json";

    /// <summary>The stand-ins of the current engine host (attached on first use).</summary>
    public static SdkServices Current
    {
        get
        {
            var host = EngineHost.Current ?? throw new InvalidOperationException("The SDK stand-ins need a running engine host.");
            var services = host.GetOrAddSystem<SdkServices>();
            services.EnsureInitialised();
            return services;
        }
    }

    public SdkSettings Settings { get; private set; } = new();
    public SdkClock Clock { get; } = new();
    public SdkNetwork Network { get; } = new();
    public Random Random { get; private set; } = new(1);
    public string DataFolder { get; private set; } = "";
    public string ContentFolder { get; private set; } = "";

    /// <summary>In scripted mode frames do not move the stand-ins' clock; only <see cref="Advance"/> does.</summary>
    public bool Scripted { get; set; }

    public AdMediation Mediation { get; private set; } = null!;
    public SdkOverlay Overlay { get; private set; } = null!;
    public GameAnalyticsSdk GameAnalytics { get; private set; } = null!;
    public MobileAnalytics MobileAnalytics { get; private set; } = null!;
    public AttributionSdk Attribution { get; private set; } = null!;
    public AppServicesSdk AppServices { get; private set; } = null!;
    public SocialSdk Social { get; private set; } = null!;
    public NativeAnalyticsClient NativeAnalytics { get; private set; } = null!;

    public override int Order => -100;

    void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        DataFolder = Path.Combine(App.PersistentDataPath, "sdk");
        ContentFolder = Path.Combine(Host.ContentRoot, "sdk");
        Directory.CreateDirectory(DataFolder);
        ReloadSettings();
        Mediation = new AdMediation(this);
        Overlay = new SdkOverlay(this);
        GameAnalytics = new GameAnalyticsSdk(this);
        MobileAnalytics = new MobileAnalytics(this);
        Attribution = new AttributionSdk(this);
        AppServices = new AppServicesSdk(this);
        Social = new SocialSdk(this);
        NativeAnalytics = new NativeAnalyticsClient(this);
    }

    /// <summary>Reads the settings again (content default, then the data-folder override) and reseeds the generator.</summary>
    public void ReloadSettings()
    {
        Settings = SdkJson.LoadLayered<SdkSettings>("SDK settings",
            Path.Combine(ContentFolder, SettingsFileName), Path.Combine(App.PersistentDataPath, SettingsFileName));
        Settings.Sanitize();
        Random = new Random(Settings.Seed != 0 ? Settings.Seed : EngineRandom.Seed);
    }

    /// <summary>Path of a content default under content/sdk.</summary>
    internal string ContentFile(string name) => Path.Combine(ContentFolder, name);
    /// <summary>Path of an override in the persistent data folder.</summary>
    internal static string OverrideFile(string name) => Path.Combine(App.PersistentDataPath, name);

    // --- threads and delivery -----------------------------------------------------------------

    public static bool IsMainThread => Log.IsMainThread;

    /// <summary>Hands a callback to the main thread: it runs when the engine next pumps its synchronisation context.</summary>
    internal void Deliver(Action callback) =>
        Host.SyncContext.Post(static s => ((Action)s!)(), callback);

    /// <summary>True when on the main thread; otherwise posts <paramref name="call"/> there (it arrives on the next frame) and returns false.</summary>
    internal bool OnMainThread(Action call)
    {
        if (IsMainThread) return true;
        Deliver(call);
        return false;
    }

    /// <summary>Raises every handler of an event on its own, so one failing handler does not starve the others.</summary>
    internal static void Raise(Delegate? handlers, params object?[] args)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { h.DynamicInvoke(args); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // --- timers and time ----------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> on the main thread after this many seconds of the stand-ins' real-time clock.</summary>
    internal IDisposable After(double seconds, Action action)
    {
        var t = new Timer { Due = Clock.UnscaledTime + Math.Max(0, seconds), Action = action };
        lock (_timerLock)
        {
            t.Order = _timerOrder++;
            _timers.Add(t);
        }
        return new Cancel(t);
    }

    sealed class Cancel(Timer t) : IDisposable
    {
        public void Dispose() => t.Cancelled = true;
    }

    public int PendingTimers { get { lock (_timerLock) return _timers.Count(t => !t.Cancelled); } }

    /// <summary>Moves the stand-ins' clock on by <paramref name="seconds"/> of real time (scaled time moves by the time scale), firing what falls due.</summary>
    public void Advance(double seconds)
    {
        if (!IsMainThread) throw new InvalidOperationException("Advance must be called on the main thread.");
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        AdvanceBy(seconds, seconds * Time.TimeScale);
    }

    void AdvanceBy(double unscaled, double scaled)
    {
        double target = Clock.UnscaledTime + unscaled;
        double scaledPerUnscaled = unscaled > 0 ? scaled / unscaled : 0;
        while (true)
        {
            Timer? next = null;
            lock (_timerLock)
            {
                _timers.RemoveAll(t => t.Cancelled);
                foreach (var t in _timers)
                    if (t.Due <= target + 1e-9 && (next == null || t.Due < next.Due || (t.Due == next.Due && t.Order < next.Order))) next = t;
                if (next != null) _timers.Remove(next);
            }
            if (next == null) break;
            double step = Math.Max(0, next.Due - Clock.UnscaledTime);
            MoveClock(step, step * scaledPerUnscaled);
            try { next.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        double rest = Math.Max(0, target - Clock.UnscaledTime);
        MoveClock(rest, rest * scaledPerUnscaled);
    }

    void MoveClock(double unscaled, double scaled)
    {
        Clock.UnscaledTime += unscaled;
        Clock.ScaledTime += scaled;
        if (unscaled > 0) Mediation.AdvanceDisplay(unscaled);
    }

    public override void OnBeforeUpdate()
    {
        if (!_initialised) return;
        // Events held while offline go out as soon as the network is reachable again.
        if (Network.IsReachable) FlushAll();
        if (!Scripted) AdvanceBy(Time.UnscaledDeltaTime, Time.DeltaTime);
        else AdvanceBy(0, 0);
    }

    void FlushAll()
    {
        GameAnalytics.OnNetworkBack();
        GameAnalytics.Outbox.Flush();
        Attribution.Outbox.Flush();
        Attribution.Connector.Outbox.Flush();
        AppServices.Outbox.Flush();
        Social.Outbox.Flush();
        NativeAnalytics.Outbox.Flush();
        MobileAnalytics.SendIfWanted();
    }

    /// <summary>Every recorder of the stand-ins (tests scan them, e.g. for secrets).</summary>
    public IEnumerable<SdkRecorder> Recorders => new[]
    {
        Mediation.Calls, GameAnalytics.Calls, MobileAnalytics.Calls, Attribution.Calls, Attribution.Connector.Calls,
        AppServices.Calls, Social.Calls, NativeAnalytics.Calls,
    };
}
