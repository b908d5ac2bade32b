/*
 * Turns each logged message into text with an optional stack trace, then sends it to the console,
 * an optional file and the listeners. The public logging methods funnel into Write, which does the
 * console and file output on the calling thread. Listeners are reached through Raise, directly on
 * the main thread or by way of a queue that Pump drains. The host should call SetMainThread before
 * other threads log, since that id decides which route a message takes. File access is serialised
 * by one lock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Tetherfall.Engine;

/// <summary>
/// The numbers are not a scale of seriousness: Exception is 4, beyond Log at 3, so test for named
/// values instead of comparing with &lt; or &gt;.
/// </summary>
public enum LogSeverity { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

public delegate void LogMessageHandler(string text, string stackTrace, LogSeverity severity);

/// <summary>The engine log. <see cref="MessageReceived"/> is always raised on the main thread.</summary>
public static class Log
{
    static readonly ConcurrentQueue<(string text, string stack, LogSeverity severity)> s_fromOtherThreads = new();
    static int s_mainThreadId = Environment.CurrentManagedThreadId;
    static StreamWriter? s_file;
    static readonly object s_fileLock = new();
    /// <summary>
    /// Per-thread flag that stops a listener which logs from re-entering Raise without end.
    /// </summary>
    [ThreadStatic] static bool t_dispatching;

    /// <summary>Raised for every message, on the main thread (messages from other threads are queued until the next frame).</summary>
    public static event LogMessageHandler? MessageReceived;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Messages at or above this severity rank get a stack trace (exceptions always carry theirs).</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    public static void Info(object? message, EngineObject? context = null) => Write(LogSeverity.Log, message, context, null);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogSeverity.Warning, message, context, null);
    public static void Error(object? message, EngineObject? context = null) => Write(LogSeverity.Error, message, context, null);

    /// <summary>
    /// Passing a non-null stack makes Write skip its own capture; an exception that was never
    /// thrown has no trace and yields an empty one.
    /// </summary>
    public static void Exception(Exception exception, EngineObject? context = null) =>
        Write(LogSeverity.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception.StackTrace ?? "");

    public static void Assert(bool condition, object? message = null, EngineObject? context = null)
    {
        if (!condition) Write(LogSeverity.Assert, message ?? "Assertion failed", context, null);
    }

    static void Write(LogSeverity severity, object? message, EngineObject? context, string? stack)
    {
        var text = message?.ToString() ?? "Null";
        // The "or" patterns bind tighter than &&, so the switch governs all three severities; Info
        // messages get an empty stack. Skipping two frames drops Write and its public wrapper, so
        // the trace normally starts at the code that logged.
        if (stack == null)
            stack = CaptureStackTraces && severity is LogSeverity.Error or LogSeverity.Assert or LogSeverity.Warning
                ? new StackTrace(2, false).ToString() : "";
        if (ConsoleEnabled)
        {
            var prefix = severity switch { LogSeverity.Log => "", LogSeverity.Warning => "[warning] ", _ => $"[{severity.ToString().ToLowerInvariant()}] " };
            var ctx = context != null ? $" [{SafeName(context)}]" : "";
            var line = prefix + text + ctx;
            if (severity is LogSeverity.Log) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
        }
        WriteFile(severity, text, stack);
        // Only listener delivery waits for the main thread; console and file already have the
        // message, so their order can differ from what listeners see.
        if (Environment.CurrentManagedThreadId != s_mainThreadId)
        {
            s_fromOtherThreads.Enqueue((text, stack, severity));
            return;
        }
        Raise(text, stack, severity);
    }

    static string SafeName(EngineObject o)
    {
        try { return o.ToString(); } catch { return o.GetType().Name; }
    }

    static void Raise(string text, string stack, LogSeverity severity)
    {
        var handler = MessageReceived;
        // A message logged by a listener still reaches console and file, but is not raised to
        // listeners.
        if (handler == null || t_dispatching) return;
        t_dispatching = true;
        try
        {
            foreach (LogMessageHandler h in handler.GetInvocationList())
            {
                // Each listener is guarded separately so one failure does not starve the rest.
                try { h(text, stack, severity); }
                catch (Exception e) { Console.Error.WriteLine($"[log] a log listener failed: {e.Message}"); }
            }
        }
        finally { t_dispatching = false; }
    }

    /// <summary>Delivers messages that other threads logged; called by the host every frame.</summary>
    internal static void Pump()
    {
        while (s_fromOtherThreads.TryDequeue(out var m)) Raise(m.text, m.stack, m.severity);
    }

    internal static void SetMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    internal static void OpenFile(string path)
    {
        lock (s_fileLock)
        {
            // The lock is re-entrant, so CloseFile can take it again here.
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Create truncates an existing log; AutoFlush pushes out each line without waiting
                // for Dispose.
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[log] cannot open log file '{path}': {e.Message}");
                s_file = null;
            }
        }
    }

    internal static void CloseFile()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    static void WriteFile(LogSeverity severity, string text, string stack)
    {
        lock (s_fileLock)
        {
            if (s_file == null) return;
            s_file.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {severity}: {text}");
            // Captured traces of other severities go to listeners only.
            if (severity is LogSeverity.Exception && stack.Length > 0) s_file.WriteLine(stack);
        }
    }

    /// <summary>Removes every listener (between test cases).</summary>
    internal static void ResetListeners()
    {
        MessageReceived = null;
        // Drops queued messages too, or the next Pump would hand them to newly added listeners.
        while (s_fromOtherThreads.TryDequeue(out _)) { }
    }
}
