/*
 * Simulates an app-services backend with analytics events and remote configuration. Calls that
 * change state or send events move to the main thread first; there they are recorded in Calls, and
 * task results follow later through SdkServices.After. Remote values pass through three maps:
 * SetDefaultsAsync replaces the defaults, FetchAsync fills a waiting set, and ActivateAsync moves
 * that set into the active one, so a fetch alone changes no reading. The Get methods look in the
 * active map, then in the defaults, and RemoteValue parses the text into the wanted type.
 */
using System.Globalization;
using System.Text;
using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>
/// ParseStatus matches the settings text against these member names, so renaming one changes which
/// texts are accepted.
/// </summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableUpdating, UnavailableOther }

/// <summary>
/// The order counts: SetLogLevel compares levels by value, and Verbose and Debug are the two that
/// turn echoing on.
/// </summary>
public enum AppServicesLogLevel { Verbose, Debug, Info, Warning, Error, Assert }

public enum FetchStatus { NoFetchYet, Pending, Success, Failure }

public enum FetchFailureReason { None, Network, Error }

/// <summary>Where a remote-configuration value came from.</summary>
public enum RemoteValueSource { Static, Default, Remote }

/// <summary>The state of the last remote-configuration fetch.</summary>
public sealed record RemoteFetchInfo(FetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime);

/// <summary>A remote-configuration value, read in the type the caller needs. A value that does not parse is logged and reads as zero.</summary>
public readonly record struct RemoteValue(string Key, string Text, RemoteValueSource Source)
{
    public string AsString() => Text;
    public byte[] AsBytes() => Encoding.UTF8.GetBytes(Text);

    /// <summary>
    /// A key found nowhere (Static) reads as false without a log line. Otherwise the trimmed text
    /// is tried as true/false in any letter case, then against the short forms in lower case: "
    /// TRUE " and "on" give true, "0" and empty text give false, and "2" is logged and gives false.
    /// </summary>
    public bool AsBool()
    {
        if (Source == RemoteValueSource.Static) return false;
        var t = Text.Trim();
        if (bool.TryParse(t, out var b)) return b;
        if (t is "1" or "yes" or "on") return true;
        if (t is "0" or "no" or "off" or "") return false;
        Wrong("bool");
        return false;
    }

    /// <summary>
    /// The invariant culture keeps the result the same on every device locale: "1.5" reads as 1.5
    /// and "1e3" as 1000, while "1,5" is logged and gives 0.
    /// </summary>
    public double AsDouble()
    {
        if (Source == RemoteValueSource.Static) return 0;
        if (double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        Wrong("double");
        return 0;
    }

    /// <summary>
    /// Takes whole numbers with an optional sign: "-3" reads as -3, while "1.0" or a number beyond
    /// the range of long is logged and gives 0.
    /// </summary>
    public long AsLong()
    {
        if (Source == RemoteValueSource.Static) return 0;
        if (long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        Wrong("long");
        return 0;
    }

    void Wrong(string type) =>
        Log.Error($"[{AppServicesSdk.ServiceName}] remote value '{Key}' = '{Text}' ({Source}) is not a {type}; 0/false is used.");
}

/// <summary>Analytics of the app-services stand-in: an event name with optional parameters (string, long or double values).</summary>
public sealed class AppServicesAnalytics
{
    readonly AppServicesSdk _sdk;
    internal AppServicesAnalytics(AppServicesSdk sdk) => _sdk = sdk;

    public void LogEvent(string name) => _sdk.LogEvent(name, null);
    public void LogEvent(string name, IDictionary<string, object>? parameters) => _sdk.LogEvent(name, parameters);
}

/// <summary>
/// The app-services stand-in: a dependency check, log level, analytics events, and remote configuration
/// (defaults, fetch from appservices-remote.json after a delay, activate, typed reads). Every task completes on the main thread.
/// </summary>
public sealed class AppServicesSdk
{
    public const string ServiceName = "app-services";
    public const string RemoteFileName = "appservices-remote.json";

    readonly SdkServices _s;
    /// <summary>
    /// Guards the value maps, because GetValue and AllValues have no main-thread check and may run
    /// while a map is being swapped.
    /// </summary>
    readonly object _lock = new();
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that no fetched set waits for activation; an empty map is still a set that can be
    /// activated.
    /// </summary>
    Dictionary<string, string>? _fetched;
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Wall-clock time of the last good fetch, only reported through Info; the cache age is
    /// measured with the clock value below.
    /// </summary>
    DateTime _lastSuccess = DateTime.MinValue;
    double _lastSuccessClock = double.NegativeInfinity;

    internal AppServicesSdk(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        // The outbox is handed the recorder, so Calls has to be assigned before this.
        Outbox = new SdkOutbox(services, Calls);
        Analytics = new AppServicesAnalytics(this);
        Info = new RemoteFetchInfo(FetchStatus.NoFetchYet, FetchFailureReason.None, DateTime.MinValue);
    }

    public SdkRecorder Calls { get; }
    public SdkOutbox Outbox { get; }
    public AppServicesAnalytics Analytics { get; }
    public AppServicesLogLevel LogLevel { get; private set; } = AppServicesLogLevel.Info;
    public DependencyStatus? LastDependencyStatus { get; private set; }
    public RemoteFetchInfo Info { get; private set; }

    /// <summary>Checks the SDK's dependencies; completes on the main thread on the next frame with the configured status.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        if (!SdkServices.IsMainThread) return OnMain(CheckDependenciesAsync);
        var tcs = new TaskCompletionSource<DependencyStatus>();
        Calls.Call("CheckDependencies");
        // The setting is read and parsed at the time of the call; a change made before the
        // callback runs does not alter this result. A missing setting counts as available.
        var configured = _s.Settings.AppServices.DependencyStatus ?? "available";
        var status = ParseStatus(configured);
        _s.After(0, () =>
        {
            // Stored before SetResult, since code waiting on the task may run inside that call and
            // read the property.
            LastDependencyStatus = status;
            Calls.Callback("DependenciesChecked", ("status", status));
            tcs.SetResult(status);
        });
        return tcs.Task;
    }

    DependencyStatus ParseStatus(string text)
    {
        // Separators are dropped so that "unavailable-missing" and "Unavailable_Missing" both
        // match a member name, ignoring case.
        var compact = text.Replace("-", "").Replace("_", "").Replace(" ", "");
        if (Enum.TryParse<DependencyStatus>(compact, true, out var s)) return s;
        // Second try for the short forms: "missing" fails above, becomes "Unavailablemissing" here
        // and matches UnavailableMissing.
        if (Enum.TryParse<DependencyStatus>("Unavailable" + compact, true, out s)) return s;
        Log.Error($"SDK settings: appServices.dependencyStatus '{text}' is not a known status (available, missing, disabled, invalid, updating, other); 'other' is used.");
        return DependencyStatus.UnavailableOther;
    }

    public void SetLogLevel(AppServicesLogLevel level)
    {
        // On a false return this call stops, and the lambda repeats it on the main thread. The
        // other methods with this line work the same way.
        if (!_s.OnMainThread(() => SetLogLevel(level))) return;
        LogLevel = level;
        Calls.EchoToLog = level <= AppServicesLogLevel.Debug;
        Calls.Call("SetLogLevel", ("level", level));
    }

    internal void LogEvent(string name, IDictionary<string, object>? parameters)
    {
        // Copied before the thread change, so the caller may reuse or alter its dictionary at
        // once, and the conversion below never writes into it.
        var copy = parameters == null ? null : new Dictionary<string, object>(parameters);
        if (!_s.OnMainThread(() => LogEvent(name, copy))) return;
        Calls.CallInMemory("LogEvent", ("name", name), ("parameters", copy));
        // The check comes after the recording, so a dropped event still shows up in Calls.
        if (string.IsNullOrEmpty(name)) { Calls.Error("LogEvent", "the event name is empty; the event is dropped"); return; }
        // Values that are neither text nor one of the listed number types are replaced by their
        // text: a bool true becomes "True" and null becomes empty text. The loop walks an array
        // snapshot because it writes to the dictionary on the way.
        if (copy != null)
            foreach (var (k, v) in copy.ToArray())
                if (v is not (string or long or int or double or float))
                {
                    Calls.Error("LogEvent", $"parameter '{k}' of '{name}' is a {v?.GetType().Name ?? "null"}, not a string or number; it is sent as text");
                    copy[k] = v?.ToString() ?? "";
                }
        Outbox.Enqueue(name, ("parameters", copy));
    }

    // --- remote configuration -----------------------------------------------------------------

    /// <summary>Sets the default values from text values.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults) =>
        SetDefaultsAsync((defaults ?? new Dictionary<string, string>()).ToDictionary(p => p.Key, p => (object)p.Value));

    /// <summary>Sets the default values (read until fetched values are activated).</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        if (!SdkServices.IsMainThread)
        {
            // The copy is taken on the calling thread, before the caller can change the dictionary
            // again.
            var copy = new Dictionary<string, object>(defaults ?? new Dictionary<string, object>());
            return OnMain(() => SetDefaultsAsync(copy));
        }
        // The new map replaces the old defaults as a whole: keys set earlier and absent now are
        // gone, and null input leaves no defaults.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults ?? new Dictionary<string, object>()) map[k] = ToText(v);
        lock (_lock) _defaults = map;
        Calls.Call("SetDefaults", ("keys", map.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray()));
        return Complete("DefaultsSet");
    }

    /// <summary>
    /// Writes values in the form the RemoteValue readers parse: true becomes "true", and 1.5
    /// becomes "1.5" whatever the locale. Bytes are taken as UTF-8, the encoding AsBytes uses on
    /// the way back.
    /// </summary>
    static string ToText(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        byte[] bytes => Encoding.UTF8.GetString(bytes),
        _ => v.ToString() ?? "",
    };

    /// <summary>Fetches appservices-remote.json after the fetch latency. Offline (or with the failure switch) the fetch ends in failure with a reason.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (!SdkServices.IsMainThread) return OnMain(() => FetchAsync(cacheExpiration));
        var tcs = new TaskCompletionSource();
        Calls.Call("Fetch", ("cacheExpirationSeconds", cacheExpiration.TotalSeconds));
        // The short way needs a fetched set still waiting for activation and a positive
        // expiration. With 60 seconds and a success at clock 100, a call at 130 ends here (30 <
        // 60) and one at 170 loads again; an expiration of zero always loads.
        if (_fetched != null && cacheExpiration > TimeSpan.Zero && _s.Clock.UnscaledTime - _lastSuccessClock < cacheExpiration.TotalSeconds)
        {
            _s.After(0, () => { Calls.Callback("Fetched", ("status", FetchStatus.Success), ("cached", true)); tcs.SetResult(); });
            return tcs.Task;
        }
        // The "with" copy keeps FetchTime, so the time of the last success stays readable while
        // the fetch is pending.
        Info = Info with { LastFetchStatus = FetchStatus.Pending, LastFetchFailureReason = FetchFailureReason.None };
        _s.After(_s.Settings.AppServices.FetchLatency, () =>
        {
            // Tested after the latency, so the network state at the end of the wait decides. Being
            // offline wins over the failure switch and is reported as Network.
            if (!_s.Network.IsReachable) Fail(FetchFailureReason.Network);
            else if (_s.Settings.AppServices.FetchFails) Fail(FetchFailureReason.Error);
            else
            {
                var values = SdkJson.LoadValues("App-services remote config", _s.ContentFile(RemoteFileName), SdkServices.OverrideFile(RemoteFileName), out bool broken);
                if (broken) Fail(FetchFailureReason.Error);
                else
                {
                    lock (_lock) _fetched = values;
                    _lastSuccess = DateTime.UtcNow;
                    _lastSuccessClock = _s.Clock.UnscaledTime;
                    Info = new RemoteFetchInfo(FetchStatus.Success, FetchFailureReason.None, _lastSuccess);
                }
            }
            // The task also completes normally after a failed fetch; callers learn the outcome
            // from Info, which is set by now.
            Calls.Callback("Fetched", ("status", Info.LastFetchStatus), ("reason", Info.LastFetchFailureReason));
            tcs.SetResult();
        });
        return tcs.Task;

        // Leaves the waiting set alone, so values from an earlier good fetch can still be
        // activated, and keeps that fetch's time.
        void Fail(FetchFailureReason reason) => Info = new RemoteFetchInfo(FetchStatus.Failure, reason, _lastSuccess);
    }

    /// <summary>Makes the fetched values the active ones; true when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        if (!SdkServices.IsMainThread) return OnMain(ActivateAsync);
        var tcs = new TaskCompletionSource<bool>();
        Calls.Call("Activate");
        _s.After(0, () =>
        {
            bool activated;
            lock (_lock)
            {
                activated = _fetched != null;
                // Swapping under the lock lets readers see either the old set or the new one,
                // never a mix. Clearing the waiting set makes a second activation without a new
                // fetch return false.
                if (_fetched != null) { _active = _fetched; _fetched = null; }
            }
            Calls.Callback("Activated", ("activated", activated));
            // Completed outside the lock, so code continuing from the task does not run while
            // holding it.
            tcs.SetResult(activated);
        });
        return tcs.Task;
    }

    // A call from another thread starts on the main thread on the next frame; its task ends there too.
    Task<T> OnMain<T>(Func<Task<T>> start)
    {
        // The start delegate calls the same public method again, which now passes its main-thread
        // check and does the work; the outer task only relays its result.
        var tcs = new TaskCompletionSource<T>();
        _s.Deliver(() => start().ContinueWith(t => tcs.SetResult(t.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        return tcs.Task;
    }

    /// <summary>
    /// Returning true makes the lambda fit the generic overload, which does the work; the value
    /// itself means nothing.
    /// </summary>
    Task OnMain(Func<Task> start) => OnMain(async () => { await start().ConfigureAwait(false); return true; });

    Task Complete(string name)
    {
        var tcs = new TaskCompletionSource();
        _s.After(0, () => { Calls.Callback(name); tcs.SetResult(); });
        return tcs.Task;
    }

    /// <summary>Every key with its value: active remote values over the defaults.</summary>
    public IReadOnlyDictionary<string, RemoteValue> AllValues
    {
        get
        {
            lock (_lock)
            {
                // A fresh snapshot for each read. Remote entries are written second and so replace
                // defaults with the same key.
                var all = new Dictionary<string, RemoteValue>(StringComparer.Ordinal);
                foreach (var (k, v) in _defaults) all[k] = new RemoteValue(k, v, RemoteValueSource.Default);
                foreach (var (k, v) in _active) all[k] = new RemoteValue(k, v, RemoteValueSource.Remote);
                return all;
            }
        }
    }

    /// <summary>
    /// With a default of "5" and an active value of "7" the result is "7", marked Remote. A null or
    /// unknown key gives empty text marked Static, never an exception.
    /// </summary>
    public RemoteValue GetValue(string key)
    {
        lock (_lock)
        {
            if (key != null && _active.TryGetValue(key, out var v)) return new RemoteValue(key, v, RemoteValueSource.Remote);
            if (key != null && _defaults.TryGetValue(key, out v)) return new RemoteValue(key, v, RemoteValueSource.Default);
            return new RemoteValue(key ?? "", "", RemoteValueSource.Static);
        }
    }

    /// <summary>
    /// The typed getters look up and parse on each call, so an unreadable value is logged again at
    /// each read.
    /// </summary>
    public bool GetBool(string key) => GetValue(key).AsBool();
    public double GetDouble(string key) => GetValue(key).AsDouble();
    public long GetLong(string key) => GetValue(key).AsLong();
    public string GetString(string key) => GetValue(key).AsString();
    public byte[] GetBytes(string key) => GetValue(key).AsBytes();
}

/// <summary>Continuations that run on the engine's main thread.</summary>
public static class SdkTaskExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread once the task has ended (on the frame after, at the earliest).</summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        // Looked up at once, so a missing host throws to the caller here instead of inside the
        // continuation.
        var context = MainThreadContext.Instance ?? throw new InvalidOperationException("No main-thread context: the engine host is not running.");
        // The finishing thread only posts; the continuation runs when the context gets to it.
        // Failed and cancelled tasks arrive here too, so the continuation has to check the task's
        // state.
        task.ContinueWith(t => context.Post(_ => continuation(t), null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Same path for a task with a result; reading Result in the continuation rethrows the failure
    /// of a faulted task.
    /// </summary>
    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var context = MainThreadContext.Instance ?? throw new InvalidOperationException("No main-thread context: the engine host is not running.");
        task.ContinueWith(t => context.Post(_ => continuation(t), null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
