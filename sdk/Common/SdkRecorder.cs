using System.Text.Json;
using Tetherfall.Engine;

namespace Tetherfall.Sdk;

public enum SdkRecordKind { Call, Error, Callback, Delivered }

/// <summary>One recorded call of a stand-in (or an event it delivered). Secret values never appear in it.</summary>
public sealed record SdkCall(string Service, SdkRecordKind Kind, string Name, IReadOnlyDictionary<string, object?> Args, string? Error, double Time, long Frame)
{
    public object? this[string arg] => Args.TryGetValue(arg, out var v) ? v : null;
    public bool IsError => Kind == SdkRecordKind.Error;
}

/// <summary>How a secret shows in records: only whether it is configured.</summary>
public static class SdkSecret
{
    public static string Describe(string? value) => string.IsNullOrEmpty(value) ? "configured: no" : "configured: yes";
}

/// <summary>
/// Records a stand-in's calls in memory (the latest, for tests) and appends them as JSON lines to &lt;data&gt;/sdk/&lt;service&gt;.jsonl.
/// Thread-safe: calls may come from any thread.
/// </summary>
public sealed class SdkRecorder
{
    readonly SdkServices _services;
    readonly List<SdkCall> _calls = new();
    readonly object _lock = new();
    bool _fileBroken;

    public string Service { get; }
    public string FilePath { get; }
    /// <summary>When set, every record is also written to the engine log (the service's own logging switch).</summary>
    public bool EchoToLog { get; set; }

    internal SdkRecorder(SdkServices services, string service)
    {
        _services = services;
        Service = service;
        FilePath = Path.Combine(services.DataFolder, service + ".jsonl");
        RotateIfLarge();
    }

    /// <summary>Files above this size are moved aside (to &lt;service&gt;.1.jsonl) when the stand-in starts, so they never grow without end.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    void RotateIfLarge()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > MaxFileBytes)
                File.Move(FilePath, Path.ChangeExtension(FilePath, ".1.jsonl"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[{Service}] could not move the large '{FilePath}' aside: {e.Message}");
        }
    }

    /// <summary>
    /// Records kept in memory: past this many the oldest quarter goes, so a long session does not grow without end
    /// (the file keeps every persisted record).
    /// </summary>
    public const int MaxCallsInMemory = 256;

    /// <summary>The latest records (at most <see cref="MaxCallsInMemory"/>), oldest first.</summary>
    public IReadOnlyList<SdkCall> Calls { get { lock (_lock) return _calls.ToArray(); } }
    public IEnumerable<SdkCall> Named(string name) => Calls.Where(c => c.Name == name);
    public IEnumerable<SdkCall> Errors => Calls.Where(c => c.Kind == SdkRecordKind.Error);
    public IEnumerable<SdkCall> Delivered => Calls.Where(c => c.Kind == SdkRecordKind.Delivered);
    public IEnumerable<SdkCall> Callbacks => Calls.Where(c => c.Kind == SdkRecordKind.Callback);

    public void Clear() { lock (_lock) _calls.Clear(); }

    internal SdkCall Call(string name, params (string key, object? value)[] args) => Add(SdkRecordKind.Call, name, null, true, args);

    /// <summary>A call kept in memory only (event reports, whose file line is written when they are delivered).</summary>
    internal SdkCall CallInMemory(string name, params (string key, object? value)[] args) => Add(SdkRecordKind.Call, name, null, false, args);

    internal SdkCall Error(string name, string message, params (string key, object? value)[] args)
    {
        var call = Add(SdkRecordKind.Error, name, message, true, args);
        Log.Warning($"[{Service}] {name}: {message}");
        return call;
    }

    /// <summary>A callback the stand-in raised (recorded when it is handed to the main thread).</summary>
    internal SdkCall Callback(string name, params (string key, object? value)[] args) => Add(SdkRecordKind.Callback, name, null, true, args);

    internal SdkCall Deliver(string name, IReadOnlyDictionary<string, object?> args) =>
        Add(SdkRecordKind.Delivered, name, null, true, args.Select(p => (p.Key, p.Value)).ToArray());

    SdkCall Add(SdkRecordKind kind, string name, string? error, bool persist, (string key, object? value)[] args)
    {
        var dict = new Dictionary<string, object?>(args.Length, StringComparer.Ordinal);
        foreach (var (k, v) in args) dict[k] = Snapshot(v);
        var call = new SdkCall(Service, kind, name, dict, error, _services.Clock.UnscaledTime, Time.FrameCount);
        lock (_lock)
        {
            if (_calls.Count >= MaxCallsInMemory) _calls.RemoveRange(0, MaxCallsInMemory / 4);
            _calls.Add(call);
            if (persist) Append(call);
        }
        if (EchoToLog && kind != SdkRecordKind.Error) Log.Info($"[{Service}] {name}{Describe(dict)}");
        return call;
    }

    // Copies collections so later changes by the caller do not rewrite the record.
    internal static object? Snapshot(object? value) => value switch
    {
        null => null,
        string or bool or int or long or float or double or decimal => value,
        Enum e => e.ToString(),
        IDictionary<string, string> d => new Dictionary<string, string>(d),
        IDictionary<string, object> d => d.ToDictionary(p => p.Key, p => Snapshot(p.Value)),
        IReadOnlyDictionary<string, object?> d => d.ToDictionary(p => p.Key, p => Snapshot(p.Value)),
        IDictionary<string, int> d => new Dictionary<string, int>(d),
        IEnumerable<string> s => s.ToArray(),
        _ => value.ToString(),
    };

    // Echoed lines end up in the game's log file: text values (device ids, ad units, anything that can carry an
    // identifier) are left out there; the recorded call and its jsonl line keep them.
    static string Describe(Dictionary<string, object?> args) =>
        args.Count == 0 ? "" : " " + string.Join(", ", args.Select(p => $"{p.Key}={SdkLogValue.Describe(p.Value)}"));

    void Append(SdkCall call)
    {
        if (_fileBroken) return;
        var line = new Dictionary<string, object?>
        {
            ["time"] = Math.Round(call.Time, 4),
            ["frame"] = call.Frame,
            ["kind"] = call.Kind switch { SdkRecordKind.Error => "error", SdkRecordKind.Delivered => "delivered", SdkRecordKind.Callback => "callback", _ => "call" },
            ["name"] = call.Name,
        };
        if (call.Args.Count > 0) line["args"] = call.Args;
        if (call.Error != null) line["error"] = call.Error;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, JsonSerializer.Serialize(line, SdkJson.LineOptions) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Recording must never break the game; report once and keep the in-memory record.
            _fileBroken = true;
            Log.Error($"[{Service}] cannot append to '{FilePath}': {e.Message}; calls are kept in memory only.");
        }
    }
}

/// <summary>
/// Events a service sends to its back end: delivered (written as "delivered" lines) at once when the network is
/// reachable, or kept until it is. With <see cref="HoldUntilSent"/> they wait for an explicit send as well.
/// </summary>
public sealed class SdkOutbox
{
    readonly SdkServices _services;
    readonly SdkRecorder _recorder;
    readonly List<(string name, IReadOnlyDictionary<string, object?> args)> _pending = new();
    readonly object _lock = new();

    internal bool HoldUntilSent { get; set; }

    internal SdkOutbox(SdkServices services, SdkRecorder recorder)
    {
        _services = services;
        _recorder = recorder;
    }

    public int PendingCount { get { lock (_lock) return _pending.Count; } }

    internal void Enqueue(string name, params (string key, object? value)[] args)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Copied now: callers reuse and clear their maps after sending.
        foreach (var (k, v) in args) dict[k] = SdkRecorder.Snapshot(v);
        lock (_lock) _pending.Add((name, dict));
        if (!HoldUntilSent) Flush();
    }

    /// <summary>Delivers what is pending when the network is reachable; returns how many were delivered.</summary>
    internal int Flush()
    {
        if (!_services.Network.IsReachable) return 0;
        (string name, IReadOnlyDictionary<string, object?> args)[] batch;
        lock (_lock)
        {
            if (_pending.Count == 0) return 0;
            batch = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var (name, args) in batch) _recorder.Deliver(name, args);
        return batch.Length;
    }
}
