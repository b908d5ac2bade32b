using System.Text;
using Tetherfall.Engine;
using Tetherfall.Sdk;

namespace GantrelSDK;

public sealed partial class Gantrel
{
    static ILogger? _logger;
    static readonly StringBuilder _stringBuilder = new();
    static readonly StringBuilder _log = new();
    static int _maxLength = 16 * 1024;

    /// <summary>Raised with every line the layer's logger writes.</summary>
    public static event Action<string>? OnLogMessage;

    /// <summary>
    /// Parameter names whose text values are the game's own words (placements, networks, formats) and may be
    /// printed. Any other text value could carry an identifier, key or token and is printed as <see cref="HiddenValue"/>.
    /// </summary>
    public static readonly HashSet<string> SafeParameterNames = new(StringComparer.Ordinal)
    {
        "placement", "ad_network", "ad_format", "ad_platform", "ad_source", "ad_unit_name", "currency", "error_code", "error_desc",
        "level", "level_number", "robots_killed", "ropes_fired",
    };

    public const string HiddenValue = SdkLogValue.Hidden;

    /// <summary>The layer's logger, made on first use with <see cref="LogLevel"/>.</summary>
    public static ILogger Logger => _logger ??= CreateLogger();

    static ILogger CreateLogger()
    {
        var logger = new Logger(LogLevel);
        logger.LineWritten += Remember;
        return logger;
    }

    /// <summary>The level of the logging settings: the debug-build level in a development build, else the release-build level.</summary>
    public static LogLevel LogLevel
    {
        get
        {
            var logging = CurrentSettings.LoggingSettings;
            return App.IsDevelopmentBuild ? logging.DebugBuildLogLevel : logging.ReleaseBuildLogLevel;
        }
    }

    /// <summary>The outside SDKs log verbosely only while the layer logs information.</summary>
    public static bool IsExternalSdkInfoLogEnabled => Logger.LogLevel == LogLevel.Info;

    public static void LogInfo(string message, string? color = null) => Logger.LogInfo(message, color);
    public static void LogWarning(string message, string? color = null) => Logger.LogWarning(message, color);
    public static void LogError(string message, string? color = null) => Logger.LogError(message, color);

    /// <summary>The layer's recent log lines (for its debug console).</summary>
    public static string LOG => _log.ToString();

    public static void CleanLog() => _log.Clear();

    /// <summary>Does nothing: <see cref="LOG"/> fills with the lines the layer's logger writes.</summary>
    public static void LogMessage(string message) { }

    static void Remember(string line)
    {
        if (_log.Length > 0) _log.Append('\n');
        _log.Append(line);
        if (_log.Length > _maxLength) _log.Remove(0, _log.Length - _maxLength);
        OnLogMessage?.Invoke(line);
    }

    // --- events -----------------------------------------------------------------------------------

    public static void LogEvent(string service, string eventName) => LogEvent(service, eventName, (IDictionary<string, object>?)null);

    /// <summary>
    /// Logs "Send Event to {service}: {eventName} with parameters: [key, value] ..." as information. Values that
    /// could carry identifiers (any text not under <see cref="SafeParameterNames"/>) are printed hidden.
    /// </summary>
    public static void LogEvent(string service, string eventName, IDictionary<string, string>? parameters)
    {
        if (parameters == null) { LogEvent(service, eventName); return; }
        var values = new Dictionary<string, object>(parameters.Count, StringComparer.Ordinal);
        foreach (var (k, v) in parameters) values[k] = v;
        LogEvent(service, eventName, values);
    }

    public static void LogEvent(string service, string eventName, IDictionary<string, object>? parameters)
    {
        _stringBuilder.Clear();
        _stringBuilder.Append("Send Event to ").Append(service).Append(": ").Append(eventName);
        if (parameters != null && parameters.Count > 0)
        {
            _stringBuilder.Append(" with parameters: ");
            AppendPairs(_stringBuilder, parameters);
        }
        LogInfo(_stringBuilder.ToString());
        _stringBuilder.Clear();
    }

    static void AppendPairs(StringBuilder sb, IDictionary<string, object> parameters)
    {
        bool first = true;
        foreach (var (key, value) in parameters)
        {
            if (!first) sb.Append(' ');
            first = false;
            sb.Append('[').Append(key).Append(", ");
            AppendValue(sb, key, value);
            sb.Append(']');
        }
    }

    /// <summary>Numbers and switches as they are; text only under a safe name; maps pair by pair.</summary>
    internal static void AppendValue(StringBuilder sb, string key, object? value)
    {
        switch (value)
        {
            case string s when SafeParameterNames.Contains(key): sb.Append(s); break;
            case IDictionary<string, object> map: sb.Append('{'); AppendPairs(sb, map); sb.Append('}'); break;
            default: sb.Append(SdkLogValue.Describe(value)); break;
        }
    }
}
