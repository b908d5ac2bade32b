/*
 * Checks the order of component hooks and the behaviour of routines, frame by frame. A TestHost
 * stands in for the running engine, and time moves when a test calls Step with a frame count and a
 * frame length. Recorder and its subclasses write each hook to the static list Recorder.Calls,
 * which LifecycleTests clears before each test. RoutineTests instead passes its own log list to an
 * iterator, which writes one entry before its wait and one after.
 */
using System.Collections;

namespace Tetherfall.Engine.Tests;

/// <summary>
/// Logs each hook as "id.hook" in one list shared by the recorders, so the list shows how their
/// calls interleave.
/// </summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Set after AddComponent returns, so a hook that runs during AddComponent logs an empty id, as
    /// in ".create". Tests that compare those entries use a batch or an inactive object to delay
    /// the hooks.
    /// </summary>
    public string Id = "";
    protected override void OnCreate() => Calls.Add($"{Id}.create");
    protected override void OnEnable() => Calls.Add($"{Id}.enable");
    protected override void OnStart() => Calls.Add($"{Id}.start");
    protected override void OnUpdate() => Calls.Add($"{Id}.update");
    protected override void OnFixedUpdate() => Calls.Add($"{Id}.fixed");
    protected override void OnLateUpdate() => Calls.Add($"{Id}.late");
    protected override void OnDisable() => Calls.Add($"{Id}.disable");
    protected override void OnDestroy() => Calls.Add($"{Id}.destroy");
}

/// <summary>
/// Lower numbers run first. The plain Recorder has no attribute and falls between this class and
/// LateRecorder.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyRecorder : Recorder { }

[ExecutionOrder(200)]
public class LateRecorder : Recorder { }

/// <summary>
/// Counts before it throws, so Updates shows how often the hook was entered even though no call
/// completes.
/// </summary>
public class Thrower : Behaviour
{
    public int Updates;
    protected override void OnUpdate() { Updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests
{
    /// <summary>
    /// The list is static and outlives a test, so it is emptied for each new instance that xUnit
    /// creates.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Batch_creation_runs_create_and_enable_in_execution_order_before_any_start()
    {
        using var t = new TestHost();
        var o = new SceneObject("a");
        using (Runtime.Current.BeginBatch())
        {
            // Added in the reverse of their execution order, so that the expected list cannot come
            // from insertion order.
            o.AddComponent<LateRecorder>().Id = "late";
            o.AddComponent<Recorder>().Id = "mid";
            o.AddComponent<EarlyRecorder>().Id = "early";
        }
        // Ids are set after AddComponent returns, so the batch is what delays the hooks until now.
        Assert.Equal(new[] { "early.create", "early.enable", "mid.create", "mid.enable", "late.create", "late.enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // One frame of 0.02 s contains one fixed step. The frame runs the pending starts, then
        // fixed, update and late update, finishing each phase for the three recorders before the
        // next begins.
        t.Step(1, 0.02f);
        Assert.Equal(new[] { "early.start", "mid.start", "late.start", "early.fixed", "mid.fixed", "late.fixed",
            "early.update", "mid.update", "late.update", "early.late", "mid.late", "late.late" }, Recorder.Calls.Take(12));
    }

    [Fact]
    public void Inactive_object_defers_create_until_activation_and_disable_skips_hooks()
    {
        using var t = new TestHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Id = "r";
        // Disabled before its object ever becomes active, so activation later gives it create
        // without enable.
        r.Enabled = false;
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.create" }, Recorder.Calls);
        r.Enabled = true;
        t.Step();
        parent.SetActive(false);
        // The first Step with the default frame length reaches no fixed step, so "r.fixed" is
        // absent. Deactivating the parent disables the component but does not destroy it.
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late", "r.disable" }, Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // The parent's state changes whether the child is active in the hierarchy, not the child's
        // own flag.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_runs_disable_then_destroy()
    {
        using var t = new TestHost();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>().Id = "r";
        t.Step();
        Recorder.Calls.Clear();
        EngineObject.Destroy(o);
        // Destroy just marks the object. It stays alive through one more full frame, which is why
        // fixed, update and late come before disable and destroy in the list below.
        Assert.False(o.IsDestroyed);
        Assert.True(o.IsAlive());
        t.Step();
        Assert.True(o.IsDestroyed);
        Assert.False(o.IsAlive());
        Assert.Equal(new[] { "r.fixed", "r.update", "r.late", "r.disable", "r.destroy" }, Recorder.Calls);
        Assert.Empty(t.Scene.RootObjects);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_time()
    {
        using var t = new TestHost();
        var o = new SceneObject("a");
        EngineObject.Destroy(o, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s delay; the next 10 bring it to 0.6 s.
        t.Step(20, 0.02f);
        Assert.True(o.IsAlive());
        t.Step(10, 0.02f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void An_exception_in_a_hook_ends_only_that_call()
    {
        using var t = new TestHost();
        var o = new SceneObject("a");
        var thrower = o.AddComponent<Thrower>();
        o.AddComponent<Recorder>().Id = "r";
        // Both components share one object, so this shows that a throwing hook stops neither its
        // neighbour in the same frame nor itself in later frames.
        t.Step(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, Recorder.Calls.Count(c => c == "r.update"));
        Assert.Equal(3, t.Logs.Count(l => l.severity == LogSeverity.Exception && l.text.Contains("boom")));
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time()
    {
        using var t = new TestHost();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>().Id = "r";
        Time.TimeScale = 0f;
        t.Step(10, 0.02f);
        Assert.DoesNotContain("r.fixed", Recorder.Calls);
        Assert.Equal(0f, Time.CurrentTime);
        // Ten frames of 0.02 s add up to 0.2 s of unscaled time; the comparison is rounded because
        // the sum is in floats.
        Assert.Equal(0.2f, Time.UnscaledTime, 4);
        Time.TimeScale = 1f;
        t.Step(5, 0.02f);
        // Five frames give five fixed steps. If the paused 0.2 s were made up afterwards there
        // would be more.
        Assert.Equal(5, Recorder.Calls.Count(c => c == "r.fixed"));
    }

    [Fact]
    public void A_held_time_scale_ignores_writes_until_released()
    {
        using var t = new TestHost();
        Time.TimeScale = 0f;
        Time.TimeScaleHeld = true;
        // The hold drops this write without an exception, so the value stays at 0 and scaled time
        // stands still.
        Time.TimeScale = 1f;
        t.Step(5, 0.02f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, Time.CurrentTime);
        Time.TimeScaleHeld = false;
        Time.TimeScale = 1f;
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Object a is switched off, which also hides its child a1, although a1 itself is still set
    /// active.
    /// </summary>
    public static TheoryData<bool, string> QueryCases => new()
    {
        { false, "root,b" },
        { true, "root,a,a1,b" },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void Hierarchy_queries_are_pre_order_object_first(bool includeInactive, string expected)
    {
        using var t = new TestHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("a1"); a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("b"); b.Transform.SetParent(root.Transform);
        foreach (var o in new[] { root, a, a1, b }) o.AddComponent<Recorder>().Id = o.Name;
        a.SetActive(false);
        var found = root.GetComponentsInChildren<Recorder>(includeInactive);
        Assert.Equal(expected, string.Join(",", found.Select(r => r.Id)));
        // The upward search begins at a1's own object, so with inactive objects included it finds
        // a1's recorder. Any other result, such as the root's recorder or none, is turned into
        // null, so the first case checks just that a1 is not returned.
        Assert.Equal(includeInactive ? "a1" : null, a1.GetComponentInParent<Recorder>(includeInactive)?.Id == "a1" ? "a1" : null);
    }

    [Fact]
    public void Instantiate_clones_authored_fields_and_remaps_references_inside_the_tree()
    {
        using var t = new TestHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var link = root.AddComponent<Linker>();
        link.Inner = child.Transform;
        link.Outer = outside;
        link.Numbers = new List<int> { 1, 2 };
        var clone = SceneObject.Instantiate(root);
        var cl = clone.GetComponent<Linker>()!;
        // Inner points into the cloned tree and is moved to the clone's child, while Outer points
        // outside it and is kept. The list is copied, so changing one does not change the other.
        Assert.NotSame(child.Transform, cl.Inner);
        Assert.Same(clone.Transform.GetChild(0), cl.Inner);
        Assert.Same(outside, cl.Outer);
        Assert.Equal(new[] { 1, 2 }, cl.Numbers);
        Assert.NotSame(link.Numbers, cl.Numbers);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), cl.Inner!.LocalPosition);
    }

    /// <summary>
    /// Public fields are cloned without an [Authored] attribute, which the private field of
    /// RenamedFieldAsset carries.
    /// </summary>
    public class Linker : Behaviour
    {
        public Transform? Inner;
        public SceneObject? Outer;
        public List<int> Numbers = new();
    }
}

public class RoutineTests
{
    /// <summary>
    /// Adds nothing of its own; it gives the routines a component to be started on.
    /// </summary>
    public class Host : Behaviour { }

    /// <summary>
    /// An iterator body does not run until it is first advanced, so ":0" proves that the routine
    /// was started and ":1" that its wait ended. A null wait resumes on the next frame.
    /// </summary>
    static IEnumerator Record(List<string> log, object? wait, string name)
    {
        log.Add(name + ":0");
        yield return wait;
        log.Add(name + ":1");
    }

    [Fact]
    public void First_step_runs_inside_start_and_next_frame_resumes_after_updates()
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartRoutine(Record(log, null, "r"));
        // StartRoutine itself runs the body up to the first yield, before any frame has passed.
        Assert.Equal(new[] { "r:0" }, log);
        t.Step();
        Assert.Equal(new[] { "r:0", "r:1" }, log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// The timed waits last 0.1 s, which is 5 frames. They must still wait after 4 frames (0.08 s)
    /// and be done by 6 (0.12 s); the exact frame is left open because float sums may fall just
    /// short. The "until" row has the same slack around its third frame.
    /// </summary>
    public static TheoryData<string, int, int> WaitCases => new()
    {
        // wait kind, frames at 0.02 s before it must still be waiting, frames by which it must have resumed
        { "seconds", 4, 6 },
        { "real", 4, 6 },
        { "until", 2, 4 },
        { "physics", 0, 1 },
        { "endofframe", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_when_due(string kind, int stillWaiting, int resumedBy)
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        int frames = 0;
        t.Host.FrameUpdated += () => frames++;
        object wait = kind switch
        {
            "seconds" => Wait.Seconds(0.1f),
            "real" => Wait.RealSeconds(0.1f),
            "until" => Wait.Until(() => frames >= 3),
            "physics" => Wait.PhysicsStep,
            _ => Wait.EndOfFrame,
        };
        h.StartRoutine(Record(log, wait, "r"));
        // For the rows with 0 this runs no frames and checks that StartRoutine did not pass the
        // wait by itself.
        t.Step(stillWaiting, 0.02f);
        Assert.DoesNotContain("r:1", log);
        t.Step(resumedBy - stillWaiting, 0.02f);
        Assert.Contains("r:1", log);
    }

    [Fact]
    public void Scaled_seconds_freeze_at_time_scale_zero_real_seconds_do_not()
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        Time.TimeScale = 0;
        h.StartRoutine(Record(log, Wait.Seconds(0.05f), "s"));
        h.StartRoutine(Record(log, Wait.RealSeconds(0.05f), "u"));
        // 0.2 s of real time passes, well over both waits, but the scaled clock stays at zero.
        t.Step(10, 0.02f);
        Assert.Contains("u:1", log);
        Assert.DoesNotContain("s:1", log);
    }

    [Fact]
    public void Nested_routine_is_waited_for()
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer:0");
            // Yielding an iterator runs it as a nested routine, and its first part runs at once,
            // inside the same StartRoutine call.
            yield return Record(log, null, "inner");
            log.Add("outer:1");
        }
        h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer:0", "inner:0" }, log);
        t.Step();
        // The outer routine goes on in the same frame in which the inner one ends, with no extra
        // frame between them.
        Assert.Equal(new[] { "outer:0", "inner:0", "inner:1", "outer:1" }, log);
    }

    public static TheoryData<string, bool> DeathCases => new()
    {
        { "deactivate", true },
        { "deactivate-parent", true },
        { "destroy", true },
        { "disable", false },
    };

    [Theory]
    [MemberData(nameof(DeathCases))]
    public void Routines_die_with_deactivation_and_destroy_not_with_disable(string how, bool dies)
    {
        using var t = new TestHost();
        var parent = new SceneObject("p");
        var o = new SceneObject("h");
        o.Transform.SetParent(parent.Transform);
        var h = o.AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartRoutine(Record(log, Wait.Seconds(0.05f), "r"));
        switch (how)
        {
            case "deactivate": o.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            // Destruction waits for the end of the first frame, 0.02 s in, which is still before
            // the routine's 0.05 s are over.
            case "destroy": EngineObject.Destroy(o); break;
            case "disable": h.Enabled = false; break;
        }
        t.Step(10, 0.02f);
        // Switching the objects back on and running another 0.2 s shows that the routine was ended
        // and not just paused.
        if (how.StartsWith("deactivate")) { o.SetActive(true); parent.SetActive(true); t.Step(10, 0.02f); }
        Assert.Equal(dies, !log.Contains("r:1"));
        // True in each case: the routine was either ended early or ran to its end.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Starting_on_an_inactive_host_is_refused_with_an_error()
    {
        using var t = new TestHost();
        var o = new SceneObject("h");
        var h = o.AddComponent<Host>();
        o.SetActive(false);
        var log = new List<string>();
        var r = h.StartRoutine(Record(log, null, "r"));
        // The caller still gets a routine object back, already done, and the body never ran its
        // first part.
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.Contains(t.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void An_exception_ends_only_its_routine()
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // Yields once before throwing, so the exception comes up during a Step and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Record(log, Wait.Seconds(0.05f), "ok"));
        t.Step(10, 0.02f);
        Assert.True(bad.IsDone);
        // The second routine runs on the same host and still finishes, so the failure does not
        // reach its siblings.
        Assert.Contains("ok:1", log);
        Assert.Contains(t.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("bad step"));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        using var t = new TestHost();
        int ranOn = -1;
        var main = Environment.CurrentManagedThreadId;
        var th = new Thread(() => t.Host.SyncContext.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        th.Start();
        // Waiting for the thread makes sure the post has been made, so the -1 below means that the
        // work is queued and not merely late.
        th.Join();
        Assert.Equal(-1, ranOn);
        t.Step();
        // The posted work ran on the thread that called Step, not on the one that posted it.
        Assert.Equal(main, ranOn);
    }
}
