/*
 * Exercises Logger directly and through the facade's static methods, comparing what arrives in the
 * test host's Logs list. Where no facade object is needed, the tests pass createFacade false. The
 * host's development flag decides the facade's level, so the event test turns it on to let info
 * lines through. The last test starts the facade with consent to check the lines echoed from the
 * SDKs.
 */
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Sdk;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The layer's log lines: level filter, format, colour, and event lines that keep identifiers out.</summary>
public class LoggingTests
{
    /// <summary>
    /// The 321 milliseconds and 4567 ticks of 100 ns make .3214567 seconds. The expected lines show
    /// .321456, so the seventh digit is cut off, not rounded up to .321457.
    /// </summary>
    static readonly DateTime Pinned = new DateTime(2024, 3, 9, 7, 5, 4, 321).AddTicks(4567);

    static List<(string text, LogSeverity severity)> Capture(GantrelTestHost t) => t.Logs;

    [Theory]
    [InlineData(LogLevel.Info, LogLevel.Info, true)]
    [InlineData(LogLevel.Info, LogLevel.Error, true)]
    [InlineData(LogLevel.Warning, LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, LogLevel.Warning, false)]
    [InlineData(LogLevel.Error, LogLevel.Error, true)]
    public void A_message_below_the_logger_level_is_dropped(LogLevel loggerLevel, LogLevel messageLevel, bool written)
    {
        using var t = new GantrelTestHost(createFacade: false);
        var logger = new Logger(loggerLevel);
        logger.Log(messageLevel, "hello");
        // EndsWith, because the written line has time, label and level letter before the message.
        Assert.Equal(written, t.Logs.Any(l => l.text.EndsWith("hello")));
    }

    /// <summary>
    /// A null colour and an empty one both leave the line without tags.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, null, "03/09/2024 07:05:04.321456 Gantrel:I: Initialize Firebase", LogSeverity.Log)]
    [InlineData(LogLevel.Warning, "", "03/09/2024 07:05:04.321456 Gantrel:W: Initialize Firebase", LogSeverity.Warning)]
    [InlineData(LogLevel.Error, LogColor.Red, "<color=#FF0000>03/09/2024 07:05:04.321456 Gantrel:E: Initialize Firebase</color>", LogSeverity.Error)]
    public void A_line_carries_local_time_label_level_letter_and_the_optional_colour(LogLevel level, string? color, string expected, LogSeverity severity)
    {
        using var t = new GantrelTestHost(createFacade: false);
        var clock = Logger.Now;
        // Logger.Now is static and shared with later tests, so the finally block puts the old
        // clock back even when logging throws.
        Logger.Now = () => Pinned;
        try { new Logger(LogLevel.Info).Log(level, "Initialize Firebase", color); }
        finally { Logger.Now = clock; }
        Assert.Contains((expected, severity), t.Logs);
    }

    [Fact]
    public void A_level_outside_the_three_fails_with_its_name()
    {
        // 7 has no name in the enum, so the message shows the number itself.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Logger().Log((LogLevel)7, "x"));
        Assert.Contains("Unsupported 7", e.Message);
    }

    [Theory]
    [InlineData(false, LogLevel.Warning)]
    [InlineData(true, LogLevel.Info)]
    public void The_layer_level_is_the_release_level_and_the_debug_level_in_development_builds(bool development, LogLevel expected)
    {
        using var t = new GantrelTestHost(createFacade: false, development: development);
        Assert.Equal(expected, Facade.LogLevel);
        Assert.Equal(expected, Facade.Logger.LogLevel);
        Assert.Equal(expected == LogLevel.Info, Facade.IsExternalSdkInfoLogEnabled);
        Facade.LogInfo("an info line");
        Assert.Equal(development, t.Logs.Any(l => l.text.EndsWith("Gantrel:I: an info line")));
        // LOG follows the same level: it holds the info line in a development build and not
        // otherwise.
        Assert.Equal(development, Facade.LOG.Contains("an info line"));
        Facade.CleanLog();
        Assert.Equal("", Facade.LOG);
    }

    [Fact]
    public void An_event_line_names_the_service_event_and_parameters_but_hides_text_that_could_identify()
    {
        using var t = new GantrelTestHost(createFacade: false, development: true);
        // The values of deviceId and token are masked as ***, while numbers and the placement text
        // stay readable; a nested dictionary is written in braces with its own pairs.
        Facade.LogEvent("AppMetrica", "game_start_level", new Dictionary<string, object>
        {
            ["level_number"] = 5, ["placement"] = "level_end", ["deviceId"] = "4f8a9c1e-device", ["token"] = "tok-123", ["revenue"] = 0.25,
            ["placement_counts"] = new Dictionary<string, object> { ["main-menu__BottomCenter"] = 3 },
        });
        Facade.LogEvent("Firebase", "af_level_achieved5");
        // A dictionary of strings is accepted as well, and its user id is masked the same way.
        Facade.LogEvent("AppsFlyer", "af_level_achieved5", new Dictionary<string, string> { ["af_customer_user_id"] = "user-777" });
        var lines = t.Logs.Select(l => l.text).Where(l => l.Contains("Send Event")).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("Gantrel:I: Send Event to AppMetrica: game_start_level with parameters: [level_number, 5] [placement, level_end] [deviceId, ***] [token, ***] [revenue, 0.25] [placement_counts, {[main-menu__BottomCenter, 3]}]", lines[0]);
        Assert.EndsWith("Send Event to Firebase: af_level_achieved5", lines[1]);
        Assert.EndsWith("Send Event to AppsFlyer: af_level_achieved5 with parameters: [af_customer_user_id, ***]", lines[2]);
    }

    [Fact]
    public void The_SDK_logs_echoed_in_a_development_build_keep_device_ids_out()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, development: true);
        // One second is four frames of a quarter second, by which the launch line must have been
        // written.
        t.StepSeconds(1);
        var deviceId = t.Sdk.Attribution.DeviceId;
        Assert.Contains(t.Logs, l => l.text.StartsWith("[attribution] launch deviceId=" + SdkLogValue.Hidden));
        Assert.DoesNotContain(t.Logs, l => l.text.Contains(deviceId));
    }
}
