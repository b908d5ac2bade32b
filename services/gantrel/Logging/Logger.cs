using System.Globalization;
using System.Text;
using Tetherfall.Engine;

namespace GantrelSDK;

/// <summary>The layer's logger: a level filter in front of the engine log.</summary>
public interface ILogger
{
    void Log(LogLevel level, string message, string? color = null);
    void LogError(string message, string? color = null);
    void LogInfo(string message, string? color = null);
    void LogWarning(string message, string? color = null);
    void SetLogLevel(LogLevel level);
    LogLevel LogLevel { get; }
}

/// <summary>
/// Writes "MM/dd/yyyy HH:mm:ss.ffffff Gantrel:I: message" lines (local time, level letter I, W or E) to the engine
/// log, dropping messages below its level and optionally wrapping the line in a colour tag.
/// </summary>
public sealed class Logger : ILogger
{
    public const string ColorizedLogFormat = "<color={0}>{1}</color>";
    public const string TimestampFormat = "MM/dd/yyyy HH:mm:ss.ffffff";
    public const string Label = "Gantrel";

    /// <summary>The clock lines are stamped with (tests pin it).</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    LogLevel _logLevel;

    public Logger(LogLevel level = LogLevel.Info) => _logLevel = level;

    public LogLevel LogLevel => _logLevel;

    /// <summary>Raised with every line written (the layer keeps them for its debug console).</summary>
    public event Action<string>? LineWritten;

    public void SetLogLevel(LogLevel level) => _logLevel = level;

    public void Log(LogLevel level, string message, string? color = null)
    {
        char letter = level switch
        {
            LogLevel.Info => 'I',
            LogLevel.Warning => 'W',
            LogLevel.Error => 'E',
            _ => throw new ArgumentOutOfRangeException(nameof(level), level, string.Format(CultureInfo.InvariantCulture, "Unsupported {0}", level)),
        };
        if (_logLevel > level) return;
        var text = Format(Now(), letter, message);
        if (!string.IsNullOrEmpty(color)) text = string.Format(CultureInfo.InvariantCulture, ColorizedLogFormat, color, text);
        switch (level)
        {
            case LogLevel.Info: Tetherfall.Engine.Log.Info(text); break;
            case LogLevel.Warning: Tetherfall.Engine.Log.Warning(text); break;
            default: Tetherfall.Engine.Log.Error(text); break;
        }
        LineWritten?.Invoke(text);
    }

    internal static string Format(DateTime time, char letter, string message)
    {
        var sb = new StringBuilder(40 + (message?.Length ?? 0));
        sb.Append(time.ToString(TimestampFormat, CultureInfo.InvariantCulture));
        sb.Append(' ').Append(Label).Append(':').Append(letter).Append(": ").Append(message);
        return sb.ToString();
    }

    public void LogError(string message, string? color = null) => Log(LogLevel.Error, message, color);
    public void LogInfo(string message, string? color = null) => Log(LogLevel.Info, message, color);
    public void LogWarning(string message, string? color = null) => Log(LogLevel.Warning, message, color);
}
