/*
 * Plays levels through the game's own events and checks which reports reach the analytics back
 * ends, in what order and when. StartLevel() and WorldGraphManager drive the level,
 * AnalyticsManager turns that into reports, and the mobile events are mirrored through the bridge
 * to a second client. Reports can wait in two places: in the manager until the privacy question is
 * answered, and in the services while there is no network. Most checks read the delivered lines
 * from the event files in the host's data folder, so frames must be stepped before reading.
 */
using System.Text.Json;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Integrations;
using GantrelSDK.Module.Analytics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>Level analytics as the event files of the stand-ins receive them, and the second client's bridge.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// Raises level start through the game's event model instead of calling the analytics manager,
    /// so the tests cover the manager's listening too.
    /// </summary>
    static void StartLevel() => new GameEventsInterface(Assets.Load<DataModel>("models/GameEvents.asset.json")).InvokeLevelStart();

    static List<string> GameAnalytics(GameHost h) => EventFiles.GameAnalytics(h.DataDir);
    static List<string> LevelEvents(GameHost h, string service) => EventFiles.LevelEvents(h.DataDir, service);

    [Fact]
    public void A_won_level_and_a_restarted_one_reach_every_back_end_in_order()
    {
        using var h = new GameHost().Ready();
        StartLevel();
        h.Advance(0.1);
        WorldGraphManager.TryCompleteLevel();
        WorldGraphManager.TryLoadNextLevel();
        h.Advance(0.5);
        StartLevel();
        h.Advance(0.1);
        WorldGraphManager.TryReloadLevel();
        h.Advance(0.5);

        // Level 1 is won, so the reload during level 2 is reported as a restart followed by a
        // failure. The win gives two lines, completion and statistics.
        Assert.Equal(new[]
        {
            "Start level_1",
            "Complete level_1", EventFiles.Stats(1, 0, 0),
            "Start level_2",
            """level_restart {"level":2}""", "Fail level_2",
        }, GameAnalytics(h));
        // LevelEvents keeps only names containing "_level" or starting with "af_level", so a
        // level_restart event would not appear in this list even if it were sent.
        var mobile = new[]
        {
            """game_start_level {"parameters":{"level_number":1}}""",
            """game_complete_level {"parameters":{"level_number":1}}""",
            """game_start_level {"parameters":{"level_number":2}}""",
            """game_fail_level {"parameters":{"level_number":2}}""",
        };
        Assert.Equal(mobile, LevelEvents(h, MobileAnalytics.ServiceName));
        // Every mobile-analytics event is mirrored to the second client.
        Assert.Equal(mobile.Select(l => l.Replace("\"parameters\"", "\"properties\"")), LevelEvents(h, NativeAnalyticsClient.ServiceName));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Offline_the_reports_are_made_and_held_until_the_network_is_back()
    {
        using var h = new GameHost(offline: true).Ready();
        StartLevel();
        h.Advance(0.1);
        WorldGraphManager.TryCompleteLevel();
        h.Advance(0.1);
        Assert.Empty(GameAnalytics(h));
        // Both progression calls, start and completion, were made although nothing was delivered:
        // while offline the service holds the reports, not the manager.
        Assert.Equal(2, GameHost.Sdk.GameAnalytics.Calls.Named("ProgressionEvent").Count());

        Tetherfall.Engine.App.Offline = false;
        h.Advance(12); // mobile analytics sends its buffer on a timer
        Assert.Equal(new[] { "Start level_1", "Complete level_1", EventFiles.Stats(1, 0, 0) }, GameAnalytics(h));
        Assert.Contains("""game_complete_level {"parameters":{"level_number":1}}""", LevelEvents(h, MobileAnalytics.ServiceName));
    }

    [Fact]
    public void Reports_made_before_the_privacy_answer_go_out_after_it_in_order()
    {
        using var h = new GameHost(Answer.None).Ready();
        Assert.False(GantrelSDK.Gantrel.IsInitialized); // the gate is waiting
        StartLevel();
        WorldGraphManager.TryCompleteLevel();
        h.Advance(0.1);
        Assert.Empty(GameAnalytics(h));
        // Here the manager itself holds the start and the win. After the answer these two reports
        // become three lines, since a win also sends its statistics.
        Assert.Equal(2, AnalyticsManager.Instance!.PendingReports);

        h.Tap(SceneObject.Find("PrivacyPolicy")!.Transform.Find("Card/Accept")!.SceneObject);
        h.Advance(0.2);
        Assert.Equal(new[] { "Start level_1", "Complete level_1", EventFiles.Stats(1, 0, 0) }, GameAnalytics(h));
    }

    [Fact]
    public void Out_of_order_level_events_are_refused_and_a_reload_after_a_win_is_no_failure()
    {
        using var h = new GameHost().Ready();
        WorldGraphManager.TryReloadLevel(); // loaded, never started
        h.Advance(0.5);
        Assert.Contains("Can't send level fail event, level not started.", h.Errors);
        WorldGraphManager.TryCompleteLevel();
        Assert.Contains("Can't send level win event, level not started.", h.Errors);

        StartLevel();
        StartLevel();
        // Exactly one such error for two starts: the first is accepted, the second refused without
        // restarting the level.
        Assert.Single(h.Errors, "Can't send level start event, level already started.");
        WorldGraphManager.TryCompleteLevel();
        // The win ended the started level, so this reload finds none to fail and must add no "Fail
        // level_1".
        WorldGraphManager.TryReloadLevel(); // playing the won level again
        h.Advance(0.5);
        Assert.Equal(new[] { "Start level_1", "Complete level_1", EventFiles.Stats(1, 0, 0) }, GameAnalytics(h));
        Assert.DoesNotContain(LevelEvents(h, MobileAnalytics.ServiceName), l => l.StartsWith("game_fail_level", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_sent_from_another_thread_reaches_the_second_client_on_the_main_thread()
    {
        using var h = new GameHost().Ready();
        // Null means nothing was thrown. The main thread is blocked in Join() meanwhile, so the
        // bridge must queue the event and return; waiting for the main thread here would deadlock.
        Assert.Null(OnWorker(() => AppMetricaEvents.SendReportEvent("worker_event", new Dictionary<string, object> { ["n"] = 1 })));
        h.Advance(0.1);
        var sent = GameHost.Sdk.NativeAnalytics.Calls.Named("SendEvent").Where(c => (string?)c["name"] == "worker_event").ToList();
        Assert.Single(sent);
        Assert.Empty(h.Errors);
        // The client itself refuses a call off the main thread: only the bridge's hand-over made the one above work.
        Assert.IsType<InvalidOperationException>(OnWorker(() => GameHost.Sdk.NativeAnalytics.SendEvent("direct")));
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own and returns what it threw.</summary>
    static Exception? OnWorker(Action action)
    {
        // The exception is caught on the worker because an unhandled one there would end the
        // process. Reading the variable after Join() guarantees the worker's write is seen.
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        return error;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_client_gets_the_device_id_only_with_consent_and_is_restricted_until_the_answer(bool accept)
    {
        using var h = new GameHost(Answer.None).Ready();
        var bridge = ZornmetricsIntegration.Instance!;
        Assert.True(bridge.ChildPrivacyRestricted);
        Assert.False(bridge.ClientStarted);

        h.Tap(SceneObject.Find("PrivacyPolicy")!.Transform.Find(accept ? "Card/Accept" : "Card/Decline")!.SceneObject);
        h.Advance(0.2);
        var client = GameHost.Sdk.NativeAnalytics;
        Assert.True(client.IsInitialized);
        // Declining still starts the client, but with an empty attribution id; only accepting
        // passes one on.
        Assert.Equal(accept, client.AttributionId.Length > 0);
        Assert.False(client.ChildPrivacyRestricted); // the game's setting, now that the question is answered
        var init = client.Calls.Named("Initialize").Single();
        Assert.Equal("configured: yes", init["apiKey"]);
    }
}
