/*
 * Tests how a graph of scenes is resolved and how WorldGraphManager drives level loads, completion
 * and failures. SceneRig supplies a host with code-built scenes and a captured log; ResolverTests
 * queries graphs directly, while the two Flow classes boot a manager on top of a rig. A request
 * such as LoadLevel is only accepted or refused at the call, and the work happens as the host is
 * stepped, so tests step before they check results. Much of the state is static (the scene
 * builder, Level, Environment, the current manager), which is why a rig resets the scene manager
 * and subscriptions are made after start-up.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace corvane.Tests.SceneManagement;

/// <summary>A host whose scenes are built in code: each path gives one empty root object.</summary>
sealed class SceneRig : IDisposable
{
    public readonly EngineHost Host;
    public readonly List<(string text, LogSeverity severity)> Logs = new();
    readonly string _dir = Directory.CreateTempSubdirectory("tf-scenes-").FullName;

    public SceneRig()
    {
        Host = new EngineHost(new HostOptions { DataDir = _dir, LogToConsole = false });
        // Subscribed once the host exists, so messages raised while the host is being built are
        // not in Logs.
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        EngineScenes.Builder = path => new[] { SceneObject.CreateDetached(Scene.NameFromPath(path)) };
        SceneManager.ResetState();
    }

    public IEnumerable<string> Messages => Logs.Select(l => l.text);

    /// <summary>
    /// The number becomes the last twelve hex digits of the GUID: 3 gives one ending in
    /// 000000000003 and 13 one ending in 00000000000d. Tests that spell out a GUID rely on this, so
    /// changing a number means changing them too.
    /// </summary>
    public static SceneHandle Handle(string name, int n, SceneHandle? env = null) =>
        SceneHandle.Create(name, $"aaaaaaaa-0000-4000-8000-{n:x12}", $"levels/{name}.scene.json", env);

    public void Dispose()
    {
        // The host goes first because quitting can still write to the data directory. A directory
        // that cannot be deleted is left behind and does not fail the test.
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public class ResolverTests
{
    /// <summary>
    /// These handles are static and shared by the tests of this class, so passages added to them by
    /// one test are still there in the next.
    /// </summary>
    static readonly SceneHandle E = SceneRig.Handle("E", 1), A = SceneRig.Handle("A", 2), B = SceneRig.Handle("B", 3), C = SceneRig.Handle("C", 4);

    static string Names(IEnumerable<SceneHandle> hs) => string.Join(",", hs.Select(h => h.Name));
    /// <summary>
    /// The result converts to bool, and connectedHandle is read only on success, so a failed
    /// resolution becomes the word "fail" in the expected strings.
    /// </summary>
    static string Next(WorldGraphResolver r, SceneHandle? h) { var x = r.ResolveNext(h); return x ? x.connectedHandle!.Name : "fail"; }
    static string Prev(WorldGraphResolver r, SceneHandle? h) { var x = r.ResolvePrevious(h); return x ? x.connectedHandle!.Name : "fail"; }

    /// <summary>
    /// Builds the named shape over the shared handles. A name without a case yields a graph whose
    /// nodes were never set, so a new row in Cases needs a case here as well.
    /// </summary>
    static WorldGraph Graph(string shape)
    {
        var g = DataAsset.Create<WorldGraph>(shape);
        // Reuses a handle's first passage and adds one only when it has none. Without this the
        // static handles would gain more passages with every graph built.
        WorldGraph.Connection C2(SceneHandle a, SceneHandle b) => new(a.Passages.FirstOrDefault() ?? a.AddPassage(), b.Passages.FirstOrDefault() ?? b.AddPassage());
        var entry = E.Passages.FirstOrDefault() ?? E.AddPassage();
        switch (shape)
        {
            case "chain": g.SetNodes(entry, WorldGraph.MakeNode(E, C2(E, A)), WorldGraph.MakeNode(A, C2(A, B)), WorldGraph.MakeNode(B)); break;
            case "wrap": g.SetNodes(entry, WorldGraph.MakeNode(E, C2(E, A)), WorldGraph.MakeNode(A, C2(A, B)), WorldGraph.MakeNode(B, C2(B, E))); break;
            // A and B point at each other and nothing leads back to E, so a walk that waits to
            // meet the entry again would not end. C is a node without connections, used to ask for
            // the previous of a handle off the chain.
            case "side-cycle": g.SetNodes(entry, WorldGraph.MakeNode(E, C2(E, A)), WorldGraph.MakeNode(A, C2(A, B)), WorldGraph.MakeNode(B, C2(B, A)), WorldGraph.MakeNode(C)); break;
            case "self": g.SetNodes(entry, WorldGraph.MakeNode(E, C2(E, E))); break;
            case "two-ways": g.SetNodes(entry, WorldGraph.MakeNode(E, C2(E, A), C2(E, B)), WorldGraph.MakeNode(A), WorldGraph.MakeNode(B)); break;
            case "no-entry": g.SetNodes(null, WorldGraph.MakeNode(E, C2(E, A)), WorldGraph.MakeNode(A)); break;
        }
        return g;
    }

    /// <summary>
    /// One row per shape. In "two-ways" the first connection wins, so E leads to A, and B, reached
    /// only by the second one, has no previous. In "no-entry" the chain is empty and each previous
    /// fails, yet E still leads to A because next needs only the node itself. "self" lists E twice,
    /// while "wrap" does not repeat its entry.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // graph, collected chain, next of each (E,A,B), previous of each (E,A,B)
        { "chain", "E,A,B", "A,B,fail", "fail,E,A" },
        { "wrap", "E,A,B", "A,B,E", "B,E,A" },
        { "side-cycle", "E,A,B", "A,B,A", "fail,E,A" },  // bounded: a cycle avoiding the entry ends
        { "self", "E,E", "E,fail,fail", "E,fail,fail" },
        { "two-ways", "E,A", "A,fail,fail", "fail,E,fail" },
        { "no-entry", "", "A,fail,fail", "fail,fail,fail" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Linear_resolution(string shape, string chain, string next, string previous)
    {
        using var rig = new SceneRig();
        var r = new LinearResolver(Graph(shape));
        Assert.Equal(chain, Names(r.CollectScenes(false)));
        // The order E, A, B fixes the positions in the next and previous columns. In "self", A and
        // B are not nodes of the graph, hence their "fail".
        var hs = new[] { E, A, B };
        Assert.Equal(next, string.Join(",", hs.Select(h => Next(r, h))));
        Assert.Equal(previous, string.Join(",", hs.Select(h => Prev(r, h))));
    }

    [Fact]
    public void Previous_of_a_handle_off_the_chain_fails_instead_of_walking_forever()
    {
        using var rig = new SceneRig();
        var r = new LinearResolver(Graph("side-cycle"));
        Assert.Equal("fail", Prev(r, C));
        Assert.Equal("fail", Prev(r, E));
        // Take caps the walk at 100, so a lazy sequence that never ended would fail the assertion
        // instead of hanging the run.
        Assert.True(r.CollectScenes(true).Take(100).Count() < 100);
    }

    [Theory]
    [InlineData("aaaaaaaa-0000-4000-8000-000000000003", "B")]
    [InlineData("not-in-graph", "E")]
    [InlineData("", "E")]
    [InlineData(null, "E")]
    public void Guid_resolution_falls_back_to_the_entry(string? guid, string expected)
    {
        using var rig = new SceneRig();
        var r = new LinearResolver(Graph("chain"));
        Assert.Equal(expected, r.ResolveGUID(guid).connectedHandle!.Name);
    }

    [Fact]
    public void Paths_match_ignoring_case_and_only_for_handles_with_a_scene()
    {
        using var rig = new SceneRig();
        var r = new LinearResolver(Graph("chain"));
        Assert.True(r.TryGetHandleFromScenePath("LEVELS/a.scene.json", out var h));
        Assert.Same(A, h);
        var noScene = SceneHandle.Create("none", "bbbbbbbb-0000-4000-8000-000000000001", "");
        // A handle with an empty path must not match even an empty path; otherwise a handle
        // without a scene would be taken for a scene that has no path. Two plain strings are
        // compared by their text, ignoring case.
        Assert.False(SceneManager.Compare(noScene, ""));
        Assert.True(SceneManager.Compare("A/B", "a/b"));
    }

    [Fact]
    public void Duplicate_nodes_are_reported_once_and_duplicate_identifiers_fail_clearly()
    {
        using var rig = new SceneRig();
        var g = DataAsset.Create<WorldGraph>("dup");
        g.SetNodes(E.Passages.FirstOrDefault() ?? E.AddPassage(), WorldGraph.MakeNode(E), WorldGraph.MakeNode(E));
        // Setting the nodes reports the repeated handle in the log and does not throw, in contrast
        // to the two handles below that share a GUID.
        Assert.Single(rig.Messages, m => m.Contains("duplicate entries of SceneHandle"));
        // A different handle with E's GUID. SetNodes accepts the pair; the failure comes when the
        // resolver is built, and its message must contain the GUID so the clash can be found.
        var twin = SceneHandle.Create("twin", E.GUID, "levels/twin.scene.json");
        var g2 = DataAsset.Create<WorldGraph>("twins");
        g2.SetNodes(null, WorldGraph.MakeNode(E), WorldGraph.MakeNode(twin));
        var ex = Assert.Throws<ArgumentException>(() => new LinearResolver(g2));
        Assert.Contains(E.GUID, ex.Message);
    }
}

public class WorldGraphManagerTests
{
    /// <summary>
    /// Boots a manager over the chain P then L, where P brings the environment PE and L brings E,
    /// and records load events together with the state seen at that moment. No level is loaded by
    /// default; with loadFromSave the start-up picks one from savedGuid.
    /// </summary>
    sealed class Flow : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly WorldGraphManager Manager;
        public readonly List<string> Events = new();
        public SceneHandle PE, P, E, L, Boot;
        public WorldGraphProjectSettings Settings;

        public Flow(bool loadFromSave = false, string savedGuid = "")
        {
            Boot = SceneRig.Handle("boot", 100);
            PE = SceneRig.Handle("PE", 10);
            P = SceneRig.Handle("P", 11, PE);
            E = SceneRig.Handle("E", 12);
            L = SceneRig.Handle("L", 13, E);
            var graph = WorldGraph.CreateChain("levels", new[] { P, L });
            Manager = DataAsset.Create<WorldGraphManager>("Levels");
            Manager.Configure(graph, loadFromSave, new WorldGraphManager.References
            {
                NextLevelGUID = new ValueProvider<string>(savedGuid),
                CompletedLevelsCount = new ValueProvider<int>(0),
                CurrentLevelNumber = new ValueProvider<int>(0),
            });
            Settings = DataAsset.Create<WorldGraphProjectSettings>("WorldGraph");
            Settings.ExecuteInitSequence = true;
            Settings.UseGraphs = true;
            Settings.InitGraph = WorldGraph.CreateChain("init", new[] { Boot, SceneRig.Handle("ui", 101) });
            Settings.SetManagers(Manager);
            // The boot scene is already loaded when Init runs, and the init graph names it again.
            // The start-up test relies on this to show that it ends up loaded once, not twice.
            EngineScenes.LoadNow(Boot.Path);
            SceneManager.Init();
            Rig.Host.Step(3);
            var lvl = WorldGraphManager.Level;
            var env = WorldGraphManager.Environment;
            // State is called inside the handler, so the text holds the state during the event and
            // not the one after the load. Subscribing after the three steps keeps the events
            // raised during those steps out of the list.
            lvl.BeforeLoad += (m, h) => Events.Add($"Level.BeforeLoad {h.Name} | {State()}");
            lvl.AfterLoad += (m, h, s) => Events.Add($"Level.AfterLoad {h!.Name} {s!.Name} | {State()}");
            env.BeforeLoad += (m, h) => Events.Add($"Environment.BeforeLoad {h.Name} | {State()}");
            env.AfterLoad += (m, h, s) => Events.Add($"Environment.AfterLoad {h!.Name} {s!.Name} | {State()}");
        }

        /// <summary>
        /// Gives the level, the environment and whether a manager is current, for example "P
        /// loaded; PE loaded; manager". Loaded is tested before Loading, and "?" marks a handle
        /// with neither flag set.
        /// </summary>
        public string State()
        {
            static string W(WorldGraphManager.SceneWorkflow w) => w.Handle == null ? "empty" : $"{w.Handle.Name} {(w.Loaded ? "loaded" : w.Loading ? "loading" : "?")}";
            return $"{W(WorldGraphManager.Level)}; {W(WorldGraphManager.Environment)}; {(WorldGraphManager.CurrentManager != null ? "manager" : "none")}";
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Start_up_loads_the_start_scenes_once_and_a_level_load_follows_the_event_and_state_table()
    {
        using var f = new Flow();
        Assert.Equal(new[] { "levels/boot.scene.json", "levels/ui.scene.json" }, SceneManager.GetLoadedScenesPaths());
        Assert.NotNull(SceneObject.Find("scene_manager_engine"));
        Assert.True(f.Manager.LoadLevel(f.P));
        f.Rig.Host.Step(10);
        Assert.Equal("P loaded; PE loaded; manager", f.State());
        // Drops the events of the first load, so the table below covers only the change from P to
        // L.
        f.Events.Clear();

        Assert.True(f.Manager.LoadLevel(f.L));
        f.Rig.Host.Step(10);
        // The order matters: the old level has left its slot and no manager is current while the
        // environment loads, the manager is back by the time the environment has loaded, and only
        // then does the level start. Subscribers of Level.BeforeLoad can therefore count on a
        // loaded environment.
        Assert.Equal(new[]
        {
            "Environment.BeforeLoad E | empty; E loading; none",
            "Environment.AfterLoad E E | empty; E loaded; manager",
            "Level.BeforeLoad L | L loading; E loaded; manager",
            "Level.AfterLoad L L | L loaded; E loaded; manager",
        }, f.Events);
        // The active scene is the level's environment, not the level itself. Both scenes of the
        // previous level must be gone by now.
        Assert.Equal("E", EngineScenes.ActiveScene!.Name);
        Assert.Equal(f.L.GUID, f.Manager.Data.NextLevelGUID.Value);
        Assert.Null(SceneManager.GetSceneFromHandle(f.P));
        Assert.Null(SceneManager.GetSceneFromHandle(f.PE));
        Assert.False(WorldGraphManager.IsLoading);
    }

    [Fact]
    public void A_load_asked_for_during_a_load_is_refused_even_from_an_after_load_subscriber()
    {
        using var f = new Flow();
        bool? inner = null;
        // Runs inside the event for P, when the load has not yet been released, so the answer must
        // be false. The ??= keeps the first answer and makes no further request once there is one.
        WorldGraphManager.Level.AfterLoad += (m, h, s) => inner ??= m.LoadLevel(f.L);
        Assert.True(f.Manager.LoadLevel(f.P));
        Assert.False(f.Manager.LoadLevel(f.L));
        f.Rig.Host.Step(10);
        Assert.False(inner);
        Assert.Contains(f.Rig.Messages, m => m == "WorldGraphManager (Levels): Level levels/L.scene.json cannot be loaded, due to another loading operation");
        // The same request is accepted once the steps have let the load of P end, so the refusal
        // lasts only as long as the operation.
        Assert.True(f.Manager.LoadLevel(f.L));
    }

    [Fact]
    public void Throwing_subscribers_neither_block_later_loads_nor_stop_the_active_scene()
    {
        using var f = new Flow();
        WorldGraphManager.Level.BeforeLoad += (_, _) => throw new InvalidOperationException("before boom");
        f.Manager.LoadLevel(f.P);
        f.Rig.Host.Step(10);
        Assert.False(WorldGraphManager.IsLoading);
        // The exception is caught and logged rather than passed on to the host step, and the
        // loading flag is cleared in spite of it.
        Assert.Contains(f.Rig.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("before boom"));

        using var g = new Flow();
        WorldGraphManager.Level.AfterLoad += (_, _, _) => throw new InvalidOperationException("after boom");
        g.Manager.LoadLevel(g.L);
        g.Rig.Host.Step(10);
        // L's environment must still become the active scene although the level's AfterLoad
        // handler threw, and the next request must be accepted.
        Assert.Equal("E", EngineScenes.ActiveScene!.Name);
        Assert.True(g.Manager.LoadLevel(g.P));
    }

    [Fact]
    public void Completion_counts_stores_the_next_level_and_is_refused_with_no_level()
    {
        using var f = new Flow();
        // No level has been loaded yet, so the call is refused with a message and the count stays
        // at 0; it does not throw.
        f.Manager.CompleteLevel();
        Assert.Equal(0, f.Manager.Data.CompletedLevelsCount.Value);
        Assert.Contains(f.Rig.Messages, m => m.Contains("completion was refused"));

        var order = new List<string>();
        // The handlers read the data while completion runs: "before" sees the old count 0, "after"
        // sees 1 with L already stored as the next level. Code that reacts to completion can rely
        // on those values.
        WorldGraphManager.BeforeLevelCompletion += (m, h, s) => order.Add($"before {m.Data.CompletedLevelsCount.Value}");
        WorldGraphManager.AfterLevelCompletion += (m, h, s) => order.Add($"after {m.Data.CompletedLevelsCount.Value} {m.Data.NextLevelGUID.Value == f.L.GUID}");
        f.Manager.LoadLevel(f.P);
        f.Rig.Host.Step(10);
        WorldGraphManager.TryCompleteLevel();
        Assert.Equal(new[] { "before 0", "after 1 True" }, order);
        // Completion leaves the level number alone; it rises from 0 to 1 only when the next level
        // is loaded.
        Assert.Equal(0, f.Manager.Data.CurrentLevelNumber.Value);
        WorldGraphManager.TryLoadNextLevel();
        f.Rig.Host.Step(10);
        Assert.Equal(1, f.Manager.Data.CurrentLevelNumber.Value);
        WorldGraphManager.TryCompleteLevel();
        Assert.Equal("", f.Manager.Data.NextLevelGUID.Value); // the last level: the next start loads the entry
        WorldGraphManager.TryLoadNextLevel();
        Assert.Contains(f.Rig.Messages, m => m == "WorldGraphManager (Levels): Next level not found");
    }

    [Theory]
    [InlineData("aaaaaaaa-0000-4000-8000-00000000000d", "L")]
    [InlineData("", "P")]
    [InlineData("gone", "P")]
    public void Loading_from_the_save_starts_at_the_saved_level_or_the_entry(string saved, string expected)
    {
        using var f = new Flow(loadFromSave: true, savedGuid: saved);
        f.Rig.Host.Step(10);
        Assert.Equal(expected, WorldGraphManager.Level.Handle!.Name);
        Assert.True(WorldGraphManager.Level.Loaded);
    }

    [Fact]
    public void Try_operations_without_a_manager_throw_the_documented_message()
    {
        using var f = new Flow();
        // The manager is configured, but none is current until a level has been loaded. Despite
        // its name, a Try operation then throws instead of returning quietly.
        var ex = Assert.Throws<InvalidOperationException>(WorldGraphManager.TryReloadLevel);
        Assert.Contains("Alos current manager may be null", ex.Message);
    }

    [Fact]
    public void Load_callbacks_are_one_shot_and_a_throwing_one_does_not_linger()
    {
        using var f = new Flow();
        var host = SceneManager.Engine.Instance!;
        var calls = new List<string>();
        var x = SceneRig.Handle("X", 50);
        // Two requests for the same handle wait together. The first callback notes its call before
        // it throws, so the list shows that both ran, in request order, and that the exception did
        // not keep the second from running.
        host.StartRoutine(SceneManager.LoadSceneAsync(x, LoadSceneMode.Additive, (s, _) => { calls.Add("first"); throw new InvalidOperationException("cb"); }));
        host.StartRoutine(SceneManager.LoadSceneAsync(x, LoadSceneMode.Additive, (s, _) => calls.Add("second")));
        f.Rig.Host.Step(5);
        Assert.Equal(new[] { "first", "second" }, calls);
        // A third load of X without a callback would bring back any callback left registered, so
        // the count must stay at 2.
        host.StartRoutine(SceneManager.LoadSceneAsync(x, LoadSceneMode.Additive, null));
        f.Rig.Host.Step(5);
        Assert.Equal(2, calls.Count);
    }
}

public class LevelLoadFaultTests
{
    /// <summary>
    /// Like the flow above, but any path can be made to fail. P has no environment while L needs E,
    /// so loading L after P passes through both the environment and the level events.
    /// </summary>
    sealed class Flow : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly WorldGraphManager Manager;
        public readonly SceneHandle P, E, L;
        /// <summary>Paths whose scene cannot be built (a damaged or missing file).</summary>
        public readonly HashSet<string> Broken = new();

        public Flow()
        {
            var boot = SceneRig.Handle("boot", 100);
            P = SceneRig.Handle("P", 11);
            E = SceneRig.Handle("E", 12);
            L = SceneRig.Handle("L", 13, E);
            Manager = DataAsset.Create<WorldGraphManager>("Levels");
            Manager.Configure(WorldGraph.CreateChain("levels", new[] { P, L }), false, new WorldGraphManager.References
            {
                NextLevelGUID = new ValueProvider<string>(""),
                CompletedLevelsCount = new ValueProvider<int>(0),
                CurrentLevelNumber = new ValueProvider<int>(0),
            });
            var settings = DataAsset.Create<WorldGraphProjectSettings>("WorldGraph");
            settings.ExecuteInitSequence = true;
            settings.UseGraphs = true;
            settings.InitGraph = WorldGraph.CreateChain("init", new[] { boot });
            settings.SetManagers(Manager);
            // Wraps the builder the rig installed, so the rig must exist first. The local holds
            // that builder, because a lambda reading EngineScenes.Builder would call itself.
            // Broken is looked up at each build, which lets a test damage a scene, load it, and
            // repair it again.
            var build = EngineScenes.Builder!;
            EngineScenes.Builder = path => Broken.Contains(path) ? throw new IOException("damaged scene file") : build(path);
            EngineScenes.LoadNow(boot.Path);
            SceneManager.Init();
            Rig.Host.Step(3);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_callback_of_a_failed_load_is_dropped_so_a_later_good_load_fires_it_never_and_its_own_once()
    {
        using var f = new Flow();
        int afterLoads = 0;
        WorldGraphManager.Level.AfterLoad += (_, h, _) => { if (h == f.L) afterLoads++; };
        f.Broken.Add(f.L.Path);
        // The request is accepted because the scene is built later, during the steps; the failure
        // does not show in the return value.
        Assert.True(f.Manager.LoadLevel(f.L));
        f.Rig.Host.Step(10);
        Assert.Equal(0, afterLoads);
        Assert.True(WorldGraphManager.Level.Loading); // the failed level never finished loading

        f.Broken.Clear();
        // Level.Loading is still true from the failed attempt, yet the request is accepted, so
        // that flag alone does not tell whether a new load may start.
        Assert.True(f.Manager.LoadLevel(f.L));
        f.Rig.Host.Step(10);
        // A callback left over from the failed attempt would fire here too and make this 2.
        Assert.Equal(1, afterLoads);
        Assert.True(WorldGraphManager.Level.Loaded);

        // The scene manager on its own: a failed load's callback is gone, a good load fires only its own.
        var host = SceneManager.Engine.Instance!;
        var x = SceneRig.Handle("X", 50);
        var calls = new List<string>();
        f.Broken.Add(x.Path);
        host.StartRoutine(SceneManager.LoadSceneAsync(x, LoadSceneMode.Additive, (_, _) => calls.Add("failed")));
        f.Rig.Host.Step(3);
        f.Broken.Clear();
        host.StartRoutine(SceneManager.LoadSceneAsync(x, LoadSceneMode.Additive, (_, _) => calls.Add("good")));
        f.Rig.Host.Step(3);
        Assert.Equal(new[] { "good" }, calls);
    }

    /// <summary>
    /// The points of a level change at which completion is tried, in the order they occur; the
    /// first is before any host step.
    /// </summary>
    public enum Moment { RightAfterTheRequest, EnvironmentBeforeLoad, EnvironmentAfterLoad, LevelBeforeLoad }

    [Theory]
    [InlineData(Moment.RightAfterTheRequest)]
    [InlineData(Moment.EnvironmentBeforeLoad)]
    [InlineData(Moment.EnvironmentAfterLoad)]
    [InlineData(Moment.LevelBeforeLoad)]
    public void Completing_while_a_level_loads_is_refused_with_a_warning_naming_it(Moment moment)
    {
        using var f = new Flow();
        // P is fully loaded first, so there is a completed candidate at hand when the change to L
        // starts, and a refusal must also keep P from being counted.
        f.Manager.LoadLevel(f.P);
        f.Rig.Host.Step(10);
        Assert.True(WorldGraphManager.Level.Loaded);
        int completions = 0;
        WorldGraphManager.BeforeLevelCompletion += (_, _, _) => completions++;
        WorldGraphManager.AfterLevelCompletion += (_, _, _) => completions++;
        Exception? raised = null;
        // Keeps any exception for the assertion below. One thrown inside a subscriber would only
        // be logged and would not reach the test by itself.
        void Complete()
        {
            try { f.Manager.CompleteLevel(); }
            catch (Exception e) { raised = e; }
        }
        // RightAfterTheRequest has no case because it needs no event; it is called directly after
        // LoadLevel below.
        switch (moment)
        {
            case Moment.EnvironmentBeforeLoad: WorldGraphManager.Environment.BeforeLoad += (_, _) => Complete(); break;
            case Moment.EnvironmentAfterLoad: WorldGraphManager.Environment.AfterLoad += (_, _, _) => Complete(); break;
            case Moment.LevelBeforeLoad: WorldGraphManager.Level.BeforeLoad += (_, _) => Complete(); break;
        }
        f.Rig.Logs.Clear();
        Assert.True(f.Manager.LoadLevel(f.L));
        if (moment == Moment.RightAfterTheRequest) Complete();
        f.Rig.Host.Step(10);

        Assert.Null(raised);
        Assert.Equal(0, completions);
        Assert.Equal(0, f.Manager.Data.CompletedLevelsCount.Value);
        // L's GUID was stored by the load itself, since no completion took place.
        Assert.Equal(f.L.GUID, f.Manager.Data.NextLevelGUID.Value);
        Assert.Contains(f.Rig.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("levels/L.scene.json") && l.text.Contains("completion was refused"));
        Assert.True(WorldGraphManager.Level.Loaded);

        // Once the new level is loaded, completing it counts it.
        f.Manager.CompleteLevel();
        Assert.Equal(1, f.Manager.Data.CompletedLevelsCount.Value);
        // The counter is raised by both the before and the after event, so one completion adds 2.
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Completing_from_a_level_after_load_subscriber_counts_the_new_level()
    {
        using var f = new Flow();
        // By the level's AfterLoad the level counts as loaded, so completion is accepted there,
        // unlike in the earlier events. P is counted and L becomes the next level.
        WorldGraphManager.Level.AfterLoad += (m, _, _) => m.CompleteLevel();
        f.Manager.LoadLevel(f.P);
        f.Rig.Host.Step(10);
        Assert.Equal(1, f.Manager.Data.CompletedLevelsCount.Value);
        Assert.Equal(f.L.GUID, f.Manager.Data.NextLevelGUID.Value);
    }

    [Fact]
    public void A_level_whose_load_failed_cannot_be_completed()
    {
        using var f = new Flow();
        f.Broken.Add(f.P.Path);
        f.Manager.LoadLevel(f.P);
        f.Rig.Host.Step(10);
        f.Rig.Logs.Clear();
        f.Manager.CompleteLevel();
        Assert.Equal(0, f.Manager.Data.CompletedLevelsCount.Value);
        // The failed load leaves P stored as the next level, and the refused completion must not
        // move it on to L.
        Assert.Equal(f.P.GUID, f.Manager.Data.NextLevelGUID.Value);
        Assert.Contains(f.Rig.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("levels/P.scene.json"));
    }
}
