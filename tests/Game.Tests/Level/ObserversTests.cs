/*
 * Tests that GameObserversManager finds the observers below it and passes level events on to them,
 * and that LevelTimeLogger writes its result line. RecordingObserver turns hook calls into
 * "id.hook" lines in a shared list, and the Observers helper builds a small tree of three of them
 * so that order can be checked. Two tests run on a LevelFixture; the last boots the whole game
 * headless and drives it through WorldGraphManager and the event model.
 */
using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Level;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Generated;

namespace Tetherfall.Game.Tests.Level;

/// <summary>An observer that writes its hooks into a shared log.</summary>
public sealed class RecordingObserver : GameObserver
{
    /// <summary>
    /// While this is null the hooks record nothing, so it has to be set before the manager
    /// initialises the observer.
    /// </summary>
    public List<string>? Log;
    public string Id = "o";

    void Add(string hook) => Log?.Add($"{Id}.{hook}");
    public override void Init() => Add("Init");
    public override void LateInit() => Add("LateInit");
    public override void OnBeforeLevelLoad() => Add("BeforeLoad");
    public override void OnAfterLevelLoad() => Add("AfterLoad");
    public override void OnLevelStarted() => Add("Started");
    public override void OnLevelFailed() => Add("Failed");
    public override void OnBeforeLevelCompletion() => Add("BeforeCompletion");
    public override void OnAfterLevelCompletion() => Add("AfterCompletion");
}

public sealed class ObserversTests
{
    /// <summary>A manager with observers a (with a1 below it) and b, made under an inactive object and switched on.</summary>
    static GameObserversManager Observers(SceneObject parent, GameEventsInterface events, List<string> log)
    {
        var o = new SceneObject("Observers");
        // The tree is built switched off so that GameEvents, Id and Log are in place when
        // activation starts the manager; otherwise the Init lines would be lost.
        o.SetActive(false);
        // A null parent leaves the object at the top of the scene, which the persistent-scene test
        // relies on.
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        var manager = o.AddComponent<GameObserversManager>();
        manager.GameEvents = events;
        void Add(SceneObject under, string id)
        {
            var c = new SceneObject(id);
            c.Transform.SetParent(under.Transform, false);
            var r = c.AddComponent<RecordingObserver>();
            r.Id = id;
            r.Log = log;
        }
        Add(o, "a");
        // Looks up "a" by name, so "a" must have been added first. The tree then reads a, a1, b in
        // depth-first order.
        Add(o.Transform.Find("a")!.SceneObject, "a1");
        Add(o, "b");
        o.SetActive(true);
        return manager;
    }

    [Fact]
    public void Observers_are_initialised_in_hierarchy_order_and_all_before_any_late_init()
    {
        using var lv = new LevelFixture();
        lv.Root.SetActive(true);
        var manager = Observers(lv.Root, lv.Events, lv.Log);
        // Both passes follow the hierarchy: a1 comes before its parent's sibling b, and the first
        // LateInit waits until b has had its Init.
        Assert.Equal(new[] { "a.Init", "a1.Init", "b.Init", "a.LateInit", "a1.LateInit", "b.LateInit" }, lv.Log);
        // Three observers match the type; the first in hierarchy order is returned.
        Assert.True(manager.TryGetObserver<RecordingObserver>(out var first));
        Assert.Equal("a", first!.Id);
        Assert.Same(manager, first.ObserversManager);
    }

    [Fact]
    public void A_declined_revive_is_one_failure_for_the_observers_and_the_timer()
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        lv.AddEnemy(lv.AddSection("S1", Vector3.Zero, start: true), new Vector3(0, 0, 3));
        lv.Build();
        var sceneModel = new SceneManagerModelInterface(ModelContent.Load(lv.Host.Host.ContentRoot, "models/SceneManagerModel.asset.json"));
        sceneModel.CurrentLevelNumber.Value = 4;
        var timer = LevelFixture.Child(lv.Root, "Timer", Vector3.Zero).AddComponent<LevelTimeLogger>();
        timer.LevelStart = (Event)lv.Events.LevelStarted;
        timer.LevelNumber = sceneModel.CurrentLevelNumber;
        timer.ElapsedOverride = () => new TimeSpan(0, 0, 42);
        // Switching the object off and on after the fields are assigned makes the timer go through
        // enabling again with its events and level number set.
        timer.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(true);
        // A list apart from lv.Log keeps the fixture's own entries out of the exact comparison
        // below.
        var log = new List<string>();
        Observers(lv.Root, lv.Events, log);
        // Drops the Init and LateInit lines, leaving only what the level events cause.
        log.Clear();
        lv.Start();
        lv.KillPlayer();
        // The death alone is not the failure; declining the revive is, and it must reach each
        // observer once.
        lv.Player!.RejectRevive();
        Assert.Equal(new[] { "a.Started", "a1.Started", "b.Started", "a.Failed", "a1.Failed", "b.Failed" }, log);
        Assert.Contains(lv.Host.Logs, l => l.text == LevelTimeLogger.FormatLine(4, new TimeSpan(0, 0, 42), false));

        // A second failure without a start between: the timer has nothing to measure.
        lv.Host.Step(1, 0.02f);
        // The first failure ended the measurement, so this one yields the not-started message
        // instead of a time line.
        lv.Player.RejectRevive();
        Assert.Contains(LevelTimeLogger.NotStartedMessage, lv.Host.Errors);
    }

    /// <summary>
    /// The third case guards the hour field: a TimeSpan of 27 hours has Days 1 and Hours 3, so
    /// formatting from Hours would print 03 instead of 27.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, true, "<color=#00ffff>Level <color=#ffeb04>7</color>, Time: 01:02:03, Result: <color=#00ff00>WIN</color></color>")]
    [InlineData(0, 0, 5, false, "<color=#00ffff>Level <color=#ffeb04>7</color>, Time: 00:00:05, Result: <color=#ff0000>FAIL</color></color>")]
    [InlineData(27, 59, 59, true, "<color=#00ffff>Level <color=#ffeb04>7</color>, Time: 27:59:59, Result: <color=#00ff00>WIN</color></color>")]
    public void The_timer_line_shows_the_level_the_time_in_two_digit_fields_and_the_result_in_colour(int h, int m, int s, bool win, string line) =>
        Assert.Equal(line, LevelTimeLogger.FormatLine(7, new TimeSpan(h, m, s), win));

    [Fact]
    public void The_persistent_scene_forwards_the_world_graph_and_model_events_and_stops_when_destroyed()
    {
        // The host gets a data directory of its own, so the run neither reads nor leaves saved
        // data elsewhere.
        var dir = Directory.CreateTempSubdirectory("tf-observers-").FullName;
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1")).Start();
        var lines = new List<string>();
        Log.MessageReceived += (text, _, _) => lines.Add(text);
        try
        {
            // Lets the start-up scenes load before the test uses the event model and the world
            // graph.
            host.Step(10);
            var events = new GameEventsInterface(Assets.Load<DataModel>("models/GameEvents.asset.json"));
            var log = new List<string>();
            var manager = Observers(null!, events, log);
            // The level change inside PlayALevel would otherwise take the observers away with the
            // old scene, and the load hooks would go unheard.
            manager.SceneObject.KeepAcrossScenes();
            // A level's life: started, completed, the next one loaded, failed.
            void PlayALevel()
            {
                // Clearing first means the log holds one level's life only, which both checks
                // after the calls depend on.
                log.Clear();
                events.InvokeLevelStart();
                WorldGraphManager.TryCompleteLevel();
                WorldGraphManager.TryLoadNextLevel();
                host.Step(10);
                events.InvokeLevelFail();
            }
            // Filtering on "a." picks one observer, since "a1." does not match, and l[2..] cuts
            // the prefix off. The 18 lines in total are six hooks for three observers.
            PlayALevel();
            Assert.Equal(new[] { "Started", "BeforeCompletion", "AfterCompletion", "BeforeLoad", "AfterLoad", "Failed" },
                log.Where(l => l.StartsWith("a.")).Select(l => l[2..]));
            Assert.Equal(18, log.Count);
            Assert.Contains(lines, l => l.Contains(", Result: ") && l.Contains("WIN"));

            // With the manager gone the same events are raised again; an empty log shows that its
            // subscriptions went with it.
            EngineObject.DestroyImmediate(manager.SceneObject);
            PlayALevel();
            Assert.Empty(log);
        }
        finally
        {
            // The host is shut down before its data directory is deleted, so that it no longer
            // uses the files there.
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
