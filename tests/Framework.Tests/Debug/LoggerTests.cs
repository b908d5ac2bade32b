/*
 * Checks how Logger turns log messages into stored lines: their format, the severity filter, the
 * size limit and the update event. Tests either call HandleLog directly or go through Log, which
 * covers the connection to the engine as well. The clock is a static delegate, so the constructor
 * fixes it to get predictable times and Dispose puts the real one back for later tests.
 */
using corvane.Core.Runtime.Debugging;
using corvane.Tests.Components;
using Tetherfall.Engine;

namespace corvane.Tests.Debug;

public sealed class LoggerTests : IDisposable
{
    readonly ComponentsTestHost _host = new();
    readonly Logger _logger;
    /// <summary>
    /// Logger breaks lines with the platform's newline, so the line feeds in the expected strings
    /// are converted to it before comparing.
    /// </summary>
    static readonly string NL = Environment.NewLine;

    public LoggerTests()
    {
        Logger.Now = () => new DateTime(2026, 3, 1, 14, 3, 7);
        _logger = new SceneObject("Logger").AddComponent<Logger>();
    }

    public void Dispose()
    {
        Logger.Now = () => DateTime.Now;
        _host.Dispose();
    }

    /// <summary>
    /// With the stack off, the line break stays and the closing tag follows it directly. Exception
    /// shares the letter E with Error, and an unknown severity such as 42 has no letter but keeps
    /// the space before the bracket.
    /// </summary>
    [Theory]
    [InlineData(LogSeverity.Warning, false, "<color=yellow>[14:03:07 W] \"Level not found\"\n</color>")]
    [InlineData(LogSeverity.Log, true, "<color=white>[14:03:07 I] \"Level not found\"\nat Stack()</color>")]
    [InlineData(LogSeverity.Error, true, "<color=red>[14:03:07 E] \"Level not found\"\nat Stack()</color>")]
    [InlineData(LogSeverity.Exception, false, "<color=red>[14:03:07 E] \"Level not found\"\n</color>")]
    [InlineData(LogSeverity.Assert, false, "<color=red>[14:03:07 A] \"Level not found\"\n</color>")]
    [InlineData((LogSeverity)42, false, "<color=magenta>[14:03:07 ] \"Level not found\"\n</color>")]
    public void Lines_carry_colour_time_letter_message_and_optional_stack(LogSeverity severity, bool stack, string expected)
    {
        _logger.LogStacktrace = stack;
        // Unknown severities are captured even by the narrowest filter.
        if ((int)severity == 42) _logger.CaptureLogsFromCategory = Logger.LogTypeFilter.None;
        _logger.HandleLog("Level not found", "at Stack()", severity);
        Assert.Equal(expected.Replace("\n", NL), Assert.Single(_logger.Logs));
    }

    [Fact]
    public void The_engine_log_reaches_an_enabled_logger_only()
    {
        _logger.LogStacktrace = false;
        Log.Warning("first");
        _logger.Enabled = false;
        Log.Warning("ignored while disabled");
        _logger.Enabled = true;
        Log.Info("second");
        // Splitting at the quotes makes piece 1 the message. The line captured before disabling is
        // still there afterwards.
        Assert.Equal(new[] { "first", "second" }, _logger.Logs.Cast<string>().Select(l => l.Split('"')[1]));
    }

    [Fact]
    public void The_filter_keeps_only_the_chosen_severities()
    {
        _logger.CaptureLogsFromCategory = Logger.LogTypeFilter.Error | Logger.LogTypeFilter.Exception;
        foreach (var s in new[] { LogSeverity.Log, LogSeverity.Warning, LogSeverity.Error, LogSeverity.Assert, LogSeverity.Exception })
            _logger.HandleLog(s.ToString(), "", s);
        Assert.Equal(new[] { "Error", "Exception" }, _logger.Logs.Cast<string>().Select(l => l.Split('"')[1]));
    }

    [Fact]
    public void The_ring_keeps_the_newest_lines_and_every_capture_raises_the_update()
    {
        int updates = 0;
        _logger.onLogUpdate += () => updates++;
        // The default limit is 100, so the 101st line pushes out m1 and m2 moves to index 0.
        for (int i = 1; i <= 101; i++) _logger.HandleLog("m" + i, "", LogSeverity.Log);
        Assert.Equal(100, _logger.Logs.Count);
        Assert.Contains("\"m2\"", (string)_logger.Logs[0]!);
        Assert.Contains("\"m101\"", (string)_logger.Logs[99]!);
        Assert.Equal(101, updates);

        // A lowered maximum drops the surplus oldest lines; below 1 no line is kept but the update still comes.
        _logger.MaxLogsCount = 3;
        _logger.HandleLog("m102", "", LogSeverity.Log);
        Assert.Equal(new[] { "m100", "m101", "m102" }, _logger.Logs.Cast<string>().Select(l => l.Split('"')[1]));
        _logger.MaxLogsCount = 0;
        _logger.HandleLog("m103", "", LogSeverity.Log);
        Assert.Empty(_logger.Logs);
        // 101 from the loop plus m102 and m103, although m103 was not kept.
        Assert.Equal(103, updates);

        _logger.MaxLogsCount = 5;
        _logger.HandleLog("x", "", LogSeverity.Log);
        _logger.Clear();
        Assert.Empty(_logger.Logs);
        // One more for x and one for Clear, so clearing raises the event too.
        Assert.Equal(105, updates);
    }

    [Fact]
    public void A_failing_console_listener_does_not_break_the_log()
    {
        int later = 0;
        // A plain multicast call would stop at this throw; the second listener still runs, so
        // listeners have to be called one by one.
        _logger.onLogUpdate += () => throw new InvalidOperationException("view gone");
        _logger.onLogUpdate += () => later++;
        Log.Info("still captured");
        Assert.Equal(1, later);
        Assert.Single(_logger.Logs);
    }
}
