/*
 * Exercises scene loading, application-level events and the preference store against a headless
 * TestHost. Scene requests are made first, t.Step then runs frames, and the assertions read the
 * result. Scenes come from Build instead of from disk, and components report what happened to them
 * through static lists. Those lists outlive a host, so they are cleared before use. The preference
 * tests work on real files in the host's data folder and simulate a restart by opening a second
 * host on the same folder.
 */
using Tetherfall.Engine.Scenes;

namespace Tetherfall.Engine.Tests;

public class ScenesTests
{
    // Scenes built in code: "name.scene.json" gives one root object named after the scene.
    static IReadOnlyList<SceneObject> Build(string path)
    {
        // Any path containing "missing" throws, which gives the failed-load test its failure
        // without touching the disk.
        if (path.Contains("missing")) throw new FileNotFoundException($"no such scene '{path}'");
        var root = SceneObject.CreateDetached(Scene.NameFromPath(path) + "-root");
        // The Id becomes the prefix of the entries in Recorder.Calls, so scene "a" yields the
        // "a.create" and "a.destroy" that the tests look for.
        root.AddComponent<Recorder>().Id = Scene.NameFromPath(path);
        return new[] { root };
    }

    /// <summary>
    /// xUnit constructs the class anew for every test, so this empties the static list before each
    /// one.
    /// </summary>
    public ScenesTests() => Recorder.Calls.Clear();

    [Fact]
    public void Additive_load_unload_active_scene_and_events()
    {
        // With no default scene, Count and ActiveScene reflect just the scenes this test loads,
        // and t.Scene is null.
        using var t = new TestHost(createScene: false);
        Scenes.Scenes.Builder = Build;
        var events = new List<string>();
        Scenes.Scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        Scenes.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");

        var a = Scenes.Scenes.Load("a.scene.json");
        // Load hands back a pending operation; the scene is in place only once a step has run.
        Assert.False(a.IsDone);
        t.Step();
        Assert.True(a.IsDone);
        Assert.True(a.Succeeded);
        var b = Scenes.Scenes.LoadAsync("sub/b.scene.json", LoadSceneMode.Additive);
        t.Step();
        Assert.Equal(2, Scenes.Scenes.Count);
        // An additive load leaves the active scene alone, so "b" has to be made active explicitly.
        Assert.Equal("a", Scenes.Scenes.ActiveScene!.Name);
        Assert.True(Scenes.Scenes.SetActiveScene(b.Scene));
        // The lookup ignores case: "sub/b.scene.json" is found as "SUB/B.scene.json".
        Assert.Same(b.Scene, Scenes.Scenes.GetSceneByPath("SUB/B.scene.json"));
        Assert.Contains("a.create", Recorder.Calls);

        var u = Scenes.Scenes.UnloadAsync(a.Scene);
        t.Step();
        Assert.True(u.IsDone);
        Assert.False(a.Scene.IsValid);
        // An unloaded scene is refused with false, not with an exception.
        Assert.False(Scenes.Scenes.SetActiveScene(a.Scene));
        Assert.Equal(1, Scenes.Scenes.Count);
        Assert.Contains("a.destroy", Recorder.Calls);
        // The first load gave no mode and reports Single, so that is the default of Load. The name
        // drops folder and suffix: "sub/b.scene.json" is reported as "b".
        Assert.Equal(new[] { "loaded a Single", "loaded b Additive", "unloaded a" }, events);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_not_persistent_objects()
    {
        using var t = new TestHost(createScene: false);
        Scenes.Scenes.Builder = Build;
        // LoadNow needs no step, so the objects created on the next lines already land in scene
        // "a".
        Scenes.Scenes.LoadNow("a.scene.json");
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var lost = new SceneObject("lost");
        Scenes.Scenes.Load("b.scene.json", LoadSceneMode.Single);
        t.Step();
        Assert.True(kept.IsAlive());
        Assert.False(lost.IsAlive());
        Assert.Equal("b", Scenes.Scenes.GetSceneAt(0).Name);
        Assert.Same(Scenes.Scenes.PersistentScene, kept.Scene);
        // The persistent scene is kept out of Loaded, so code that walks the loaded scenes does
        // not meet it.
        Assert.DoesNotContain(Scenes.Scenes.PersistentScene, Scenes.Scenes.Loaded);
    }

    [Fact]
    public void A_root_moved_to_another_scene_is_unloaded_with_that_scene_and_a_child_is_not_moved()
    {
        using var t = new TestHost(createScene: false);
        Scenes.Scenes.Builder = Build;
        Scenes.Scenes.LoadNow("a.scene.json");
        var b = Scenes.Scenes.LoadAsync("b.scene.json", LoadSceneMode.Additive);
        t.Step();
        // New objects go to the active scene, which is still "a" after the additive load.
        var moved = new SceneObject("moved");
        var child = new SceneObject("child");
        child.Transform.SetParent(moved.Transform, false);
        Assert.Equal("a", moved.Scene!.Name);

        Scenes.Scenes.MoveObjectToScene(moved, b.Scene!);
        // Only roots can be moved. This request for a child has no effect, and the child stays in
        // its parent's scene.
        Scenes.Scenes.MoveObjectToScene(child, Scenes.Scenes.PersistentScene);
        Assert.Same(b.Scene, moved.Scene);
        Assert.Same(b.Scene, child.Scene);
        Assert.True(moved.ActiveInHierarchy);

        // Unloading the scene the object was created in must not take it along, because ownership
        // passed to "b" with the move.
        Scenes.Scenes.UnloadAsync(Scenes.Scenes.GetSceneByName("a")!);
        t.Step();
        Assert.True(moved.IsAlive());
        Scenes.Scenes.UnloadAsync(b.Scene!);
        t.Step();
        Assert.False(moved.IsAlive());
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void A_failed_load_reports_and_changes_nothing()
    {
        using var t = new TestHost(createScene: false);
        Scenes.Scenes.Builder = Build;
        Scenes.Scenes.LoadNow("a.scene.json");
        var op = Scenes.Scenes.Load("missing.scene.json");
        t.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        // The failed load replaces nothing: scene "a" must survive even though a successful load
        // in this mode would have removed it.
        Assert.Equal(1, Scenes.Scenes.Count);
        Assert.Contains(t.Errors, e => e.Contains("missing.scene.json"));
    }

    [Fact]
    public void Objects_made_with_no_scene_loaded_go_to_the_persistent_scene()
    {
        using var t = new TestHost(createScene: false);
        var o = new SceneObject("early");
        Assert.Same(Scenes.Scenes.PersistentScene, o.Scene);
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void A_routine_can_wait_on_a_load()
    {
        using var t = new TestHost();
        Scenes.Scenes.Builder = Build;
        var host = new SceneObject("h").AddComponent<RoutineTests.Host>();
        bool done = false;
        System.Collections.IEnumerator R()
        {
            // Yielding the operation suspends the routine until the load is done; three steps
            // leave room for the load and for the resumption after it.
            yield return Scenes.Scenes.LoadAsync("x.scene.json");
            done = true;
        }
        host.StartRoutine(R());
        t.Step(3);
        Assert.True(done);
    }
}

public class AppTests
{
    /// <summary>
    /// Writes the hooks into one list in the order they run. The list is static because it is read
    /// after the component has been destroyed.
    /// </summary>
    public class QuitWatcher : Behaviour
    {
        public static List<string> Calls = new();
        protected override void OnApplicationQuit() => Calls.Add("quit");
        protected override void OnApplicationFocus(bool f) => Calls.Add("focus " + f);
        protected override void OnApplicationPause(bool p) => Calls.Add("pause " + p);
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Quit_raises_quitting_runs_quit_hooks_saves_prefs_and_destroys_persistent_objects()
    {
        QuitWatcher.Calls.Clear();
        var t = new TestHost();
        try
        {
            var p = new SceneObject("p");
            // Keeping the object across scenes makes its "destroy" entry prove that quitting also
            // clears the persistent scene.
            p.KeepAcrossScenes();
            p.AddComponent<QuitWatcher>();
            bool quitting = false;
            App.Quitting += () => quitting = true;
            // Save is not called in this test, so the file checked below has to be written by
            // quitting.
            Prefs.SetInt("k", 7);
            t.Host.SetFocus(false);
            t.Host.SetPaused(true);
            App.Quit();
            t.Step();
            Assert.True(t.Host.IsShutDown);
            Assert.True(quitting);
            // "quit" comes before "destroy", so a quit hook still runs on a living object.
            Assert.Equal(new[] { "focus False", "pause True", "quit", "destroy" }, QuitWatcher.Calls);
            // Checked before Dispose runs, so the file cannot be a result of disposing the host.
            Assert.True(File.Exists(Path.Combine(t.DataDir, Prefs.FileName)));
        }
        finally { t.Dispose(); }
    }

    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenUrl_only_opens_http_and_https(string url, bool opened)
    {
        using var t = new TestHost();
        App.IsHeadless = true;
        Assert.Equal(opened, App.OpenUrl(url));
        // Two of the cases are accepted within one process, so a count of 1 for both requires the
        // list to start empty with each host.
        Assert.Equal(opened, App.OpenedUrls.Count == 1);
    }

    [Fact]
    public void The_local_clock_can_be_set_and_a_new_host_restores_the_system_clock()
    {
        var fixedTime = new DateTime(2024, 3, 9, 23, 59, 0, DateTimeKind.Local);
        using (var t = new TestHost())
        {
            App.SetClock(() => fixedTime);
            Assert.Equal(fixedTime, App.LocalNow);
            // A clock that answers in universal time is read as local time.
            App.SetClock(() => fixedTime.ToUniversalTime());
            // DateTime equality compares ticks and ignores the kind, so a universal time passed
            // through unconverted would fail wherever local time differs from it.
            Assert.Equal(fixedTime, App.LocalNow);
        }
        using (var t = new TestHost())
            Assert.True(Math.Abs((App.LocalNow - DateTime.Now).TotalMinutes) < 1);
    }
}

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_typed()
    {
        var dir = Directory.CreateTempSubdirectory("tf-prefs-").FullName;
        // Both hosts get the same folder, so the second one sees what the first one saved, as
        // after a restart.
        using (var t = new TestHost(dataDir: dir))
        {
            Prefs.SetInt("i", 3);
            Prefs.SetFloat("f", 1.5f);
            Prefs.SetString("s", "héllo");
            Prefs.Save();
        }
        using (var t = new TestHost(dataDir: dir))
        {
            Assert.Equal(3, Prefs.GetInt("i"));
            Assert.Equal(1.5f, Prefs.GetFloat("f"));
            Assert.Equal("héllo", Prefs.GetString("s"));
            // A value of another type falls back to the default like a missing key; 1.5 is not cut
            // down to 1.
            Assert.Equal(0, Prefs.GetInt("f")); // a float is not an int
            Assert.Equal(9, Prefs.GetInt("absent", 9));
        }
    }

    /// <summary>
    /// The cases are text that does not parse, an array as root, an entry without its type wrapper,
    /// a value that contradicts its type, and an unknown type. A single bad entry condemns the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"t\": \"int\", \"v\": \"text\"}}")]
    [InlineData("{\"k\": {\"t\": \"weird\", \"v\": 1}}")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var t = new TestHost();
        // Written after the host has started, so the test relies on the store reading its file on
        // first use, here in HasKey.
        File.WriteAllText(Path.Combine(t.DataDir, Prefs.FileName), content);
        Assert.False(Prefs.HasKey("k"));
        Assert.Contains(t.Errors, e => e.Contains("damaged"));
        Assert.Single(Directory.GetFiles(t.DataDir, Prefs.FileName + ".corrupt-*"));
        Prefs.SetInt("k", 1);
        Prefs.Save();
        // After the damage the store still saves under its usual name, with the type written
        // beside the value.
        Assert.Contains("\"int\"", File.ReadAllText(Path.Combine(t.DataDir, Prefs.FileName)));
    }

    [Fact]
    public void Save_leaves_no_temporary_file_and_replaces_the_old_one_whole()
    {
        using var t = new TestHost();
        // The long value comes first so that leftovers of it would show if the short one were
        // written over it in place.
        Prefs.SetString("a", new string('x', 10000));
        Prefs.Save();
        Prefs.SetString("a", "short");
        Prefs.Save();
        Assert.Single(Directory.GetFiles(t.DataDir));
        // Reset drops the values in memory but keeps the file, so the next read shows what was
        // really saved.
        Prefs.Reset();
        Assert.Equal("short", Prefs.GetString("a"));
    }
}
