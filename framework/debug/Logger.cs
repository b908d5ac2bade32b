using System.Collections;
using System.Globalization;
using System.Text;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Core.Runtime.Debugging;

/// <summary>
/// While enabled, turns every engine log message into one coloured, time-stamped text line and keeps the most
/// recent lines for the developer console.
/// </summary>
public class Logger : Behaviour
{
    [Flags]
    public enum LogTypeFilter
    {
        None = 0,
        Log = 1,
        Warning = 2,
        Error = 4,
        Assert = 8,
        Exception = 16,
        All = 31,
    }

    [Authored] LogTypeFilter _captureLogsFromCategory = LogTypeFilter.All;
    [Authored] int _maxLogsCount = 100;
    [Authored] bool _logStacktrace = true;

    readonly StringBuilder _stringBuilder = new();
    readonly List<string> _logs = new();
    bool _subscribed;

    /// <summary>Raised after every captured line and after <see cref="Clear"/>.</summary>
    public event Action? onLogUpdate;

    /// <summary>The captured lines, oldest first; the list itself, so a view can show it live.</summary>
    public IList Logs => _logs;

    int CurrentLogsCount => _logs.Count;

    /// <summary>The clock the lines are stamped with (tests pin it).</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    public LogTypeFilter CaptureLogsFromCategory { get => _captureLogsFromCategory; set => _captureLogsFromCategory = value; }
    public int MaxLogsCount { get => _maxLogsCount; set => _maxLogsCount = value; }
    public bool LogStacktrace { get => _logStacktrace; set => _logStacktrace = value; }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        Log.MessageReceived += HandleLog;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Log.MessageReceived -= HandleLog;
        _subscribed = false;
    }

    protected override void OnDestroy() => OnDisable();

    public void Clear()
    {
        _logs.Clear();
        RaiseUpdate();
    }

    internal static LogTypeFilter FilterOf(LogSeverity severity) => severity switch
    {
        LogSeverity.Error => LogTypeFilter.Error,
        LogSeverity.Assert => LogTypeFilter.Assert,
        LogSeverity.Warning => LogTypeFilter.Warning,
        LogSeverity.Log => LogTypeFilter.Log,
        LogSeverity.Exception => LogTypeFilter.Exception,
        _ => LogTypeFilter.None,
    };

    static string ColorOf(LogSeverity severity) => severity switch
    {
        LogSeverity.Error or LogSeverity.Assert or LogSeverity.Exception => "red",
        LogSeverity.Warning => "yellow",
        LogSeverity.Log => "white",
        _ => "magenta",
    };

    static string LetterOf(LogSeverity severity) => severity switch
    {
        LogSeverity.Error or LogSeverity.Exception => "E",
        LogSeverity.Assert => "A",
        LogSeverity.Warning => "W",
        LogSeverity.Log => "I",
        _ => "",
    };

    /// <summary>The engine log's callback: it must never throw back into the log.</summary>
    internal void HandleLog(string message, string stackTrace, LogSeverity severity)
    {
        try
        {
            var flag = FilterOf(severity);
            if ((flag & ~_captureLogsFromCategory) != 0) return;

            var sb = _stringBuilder;
            sb.Clear();
            sb.Append("<color=").Append(ColorOf(severity)).Append(">[")
              .Append(Now().ToString("T", CultureInfo.CurrentCulture))
              .Append(' ').Append(LetterOf(severity)).Append("] \"")
              .Append(message).Append('"').Append(Environment.NewLine);
            if (_logStacktrace) sb.Append(stackTrace);
            sb.Append("</color>");

            if (_maxLogsCount < 1) _logs.Clear();
            else
            {
                // A maximum lowered at run time drops the surplus oldest lines first.
                while (_logs.Count > _maxLogsCount) _logs.RemoveAt(0);
                var line = sb.ToString();
                if (CurrentLogsCount < _maxLogsCount) _logs.Add(line);
                else
                {
                    _logs.RemoveAt(0);
                    _logs.Add(line);
                }
            }
        }
        catch (Exception e)
        {
            // Written to the console and the log file; the log does not call its listeners from inside a listener.
            Log.Exception(e, this);
        }
        RaiseUpdate();
    }

    void RaiseUpdate()
    {
        var handler = onLogUpdate;
        if (handler == null) return;
        foreach (Action h in handler.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
