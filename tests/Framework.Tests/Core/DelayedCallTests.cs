/*
 * Pins down when DelayedCall callbacks run, and what cancels them. A request is made either on the
 * shared host, through the static methods, or on a component of the test's own, through the
 * extension methods. FrameTracer is that component: it writes its update and late hooks into a
 * trace and can issue requests from inside a frame. Each test steps a FrameworkTestHost by hand,
 * so frame numbers and elapsed time are exact.
 */
using corvane.Common.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.Core;

/// <summary>Writes its per-frame and late hooks into a shared trace, and can make requests from inside the frame.</summary>
public sealed class FrameTracer : Behaviour
{
    public List<string>? Trace;
    public Action? OnNextUpdate;

    /// <summary>
    /// The pending action is taken out and cleared before it is invoked, so it runs in one update
    /// only, and it may set a new action for the next update without losing it. The trace entry
    /// comes first, so anything the action adds appears after it.
    /// </summary>
    protected override void OnUpdate()
    {
        Trace?.Add($"update@{Time.FrameCount}");
        var a = OnNextUpdate;
        OnNextUpdate = null;
        a?.Invoke();
    }

    protected override void OnLateUpdate() => Trace?.Add($"late@{Time.FrameCount}");
}

public sealed class DelayedCallTests
{
    public enum Kind { Frame, Frames, EndOfFrame, Seconds }

    /// <summary>
    /// A null host selects the shared-host form of the call. For the frame count the float argument
    /// is cut to an int, and Frame and EndOfFrame ignore it.
    /// </summary>
    static void Request(Kind kind, Behaviour? host, float arg, Action action)
    {
        switch (kind)
        {
            case Kind.Frame: if (host == null) DelayedCall.WaitForFrame(action); else host.WaitForFrame(action); break;
            case Kind.Frames: if (host == null) DelayedCall.WaitForFrames((int)arg, action); else host.WaitForFrames((int)arg, action); break;
            case Kind.EndOfFrame: if (host == null) DelayedCall.WaitEndOfFrame(action); else host.WaitEndOfFrame(action); break;
            case Kind.Seconds: if (host == null) DelayedCall.WaitForSeconds(arg, action); else host.WaitForSeconds(arg, action); break;
        }
    }

    // Frames are 0.25 s long; the request is made between frames, after frame 1. -1 = inside the call.
    [Theory]
    [InlineData(Kind.Frames, -3f, -1)]
    [InlineData(Kind.Frames, 0f, -1)]
    [InlineData(Kind.Frames, 1f, 2)]
    [InlineData(Kind.Frames, 2f, 3)]
    [InlineData(Kind.Frames, 5f, 6)]
    [InlineData(Kind.Frame, 0f, 2)]
    [InlineData(Kind.EndOfFrame, 0f, 2)]
    [InlineData(Kind.Seconds, 0f, 2)]
    [InlineData(Kind.Seconds, -1f, 2)]
    [InlineData(Kind.Seconds, 0.25f, 2)]
    [InlineData(Kind.Seconds, 0.5f, 3)]
    [InlineData(Kind.Seconds, 0.6f, 4)]
    public void Callbacks_run_exactly_once_at_their_frame(Kind kind, float arg, int expectedFrame)
    {
        // Both routes must give the same timing, so the case is repeated with a fresh engine for
        // each.
        foreach (var onOwnHost in new[] { false, true })
        {
            using var t = new FrameworkTestHost();
            var host = onOwnHost ? new SceneObject("host").AddComponent<FrameTracer>() : null;
            t.Step(1, 0.25f);
            var ran = new List<long>();
            bool inCall = true;
            // The flag is read when the callback runs, not when the request is made. A callback
            // that runs before Request returns therefore records -1, and a later one records its
            // frame.
            Request(kind, host, arg, () => ran.Add(inCall ? -1 : Time.FrameCount));
            inCall = false;
            // Eight more frames go past the latest expected one, frame 6, so a callback that ran
            // twice would leave a second entry in the list.
            t.Step(8, 0.25f);
            Assert.Equal(new long[] { expectedFrame }, ran);
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void Requests_made_inside_a_frame_run_after_the_updates_of_the_next_frame_or_at_the_end_of_this_one()
    {
        using var t = new FrameworkTestHost();
        var trace = new List<string>();
        var host = new SceneObject("host").AddComponent<FrameTracer>();
        host.Trace = trace;
        t.Step();
        // The four requests are issued during the update of frame 2. The zero-frame one runs
        // inside the call, so it is traced before late@2, the end-of-frame one follows late@2, and
        // the other two wait until after update@3.
        host.OnNextUpdate = () =>
        {
            host.WaitForFrame(() => trace.Add($"frame-call@{Time.FrameCount}"));
            host.WaitEndOfFrame(() => trace.Add($"end-call@{Time.FrameCount}"));
            host.WaitForSeconds(0f, () => trace.Add($"seconds0-call@{Time.FrameCount}"));
            host.WaitForFrames(0, () => trace.Add($"frames0-call@{Time.FrameCount}"));
        };
        t.Step(2);
        Assert.Equal(new[]
        {
            "update@1", "late@1",
            "update@2", "frames0-call@2", "late@2", "end-call@2",
            "update@3", "frame-call@3", "seconds0-call@3", "late@3",
        }, trace);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_a_seconds_wait()
    {
        using var t = new FrameworkTestHost();
        t.Step(1, 0.25f);
        Time.TimeScale = 0f;
        int calls = 0;
        DelayedCall.WaitForSeconds(0.5f, () => calls++);
        // Twenty frames at scale 0 add no scaled time. At scale 1 the first 0.25 s frame leaves
        // the 0.5 s wait unfinished, and the second completes it.
        t.Step(20, 0.25f);
        Assert.Equal(0, calls);
        Time.TimeScale = 1f;
        t.Step(1, 0.25f);
        Assert.Equal(0, calls);
        t.Step(1, 0.25f);
        Assert.Equal(1, calls);
        // At half scale a 0.25 s frame counts as 0.125 s, so a wait of 0.25 s takes two frames.
        Time.TimeScale = 0.5f;
        DelayedCall.WaitForSeconds(0.25f, () => calls++);
        t.Step(1, 0.25f);
        Assert.Equal(1, calls);
        t.Step(1, 0.25f);
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void A_request_dies_with_its_host_object_even_after_reactivation(string what)
    {
        using var t = new FrameworkTestHost();
        var parent = new SceneObject("parent");
        var go = new SceneObject("host");
        go.Transform.SetParent(parent.Transform);
        var host = go.AddComponent<FrameTracer>();
        int calls = 0;
        // Destroying takes effect at the end of the frame, so the waits end two frames after it.
        host.WaitForFrames(5, () => calls++);
        // At 1/60 s a frame, four frames make 0.067 s and five make 0.083 s, so this wait ends in
        // the fifth frame, together with the one above.
        host.WaitForSeconds(0.07f, () => calls++);
        t.Step(2);
        switch (what)
        {
            case "deactivate object": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(go); break;
            case "destroy component": EngineObject.Destroy(host); break;
        }
        t.Step(1);
        // Reactivation comes before either wait would have ended, and ten more frames leave ample
        // time for both. A request that was merely paused would now resume and be counted.
        go.SetActive(true);
        parent.SetActive(true);
        t.Step(10);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Disabling_only_the_host_component_keeps_the_request()
    {
        using var t = new FrameworkTestHost();
        var host = new SceneObject("host").AddComponent<FrameTracer>();
        int calls = 0;
        host.WaitForFrames(2, () => calls++);
        // Enabled is switched off while the object stays active. The request follows the object's
        // active state and not the component's, so it still completes.
        host.Enabled = false;
        t.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Shared_host_is_one_persistent_object_made_at_the_first_use_and_outlives_scene_loads()
    {
        using var t = new FrameworkTestHost();
        Assert.Equal(0, FrameworkTestHost.CountPersistent("delayed_calls"));
        var own = new SceneObject("host").AddComponent<FrameTracer>();
        // Even a request on a component of one's own creates the shared object, and the later
        // static calls reuse it, so the count stays at one.
        own.WaitForFrame(() => { });
        Assert.Equal(1, FrameworkTestHost.CountPersistent("delayed_calls"));
        int calls = 0;
        DelayedCall.WaitForFrames(2, () => calls++);
        DelayedCall.WaitForSeconds(0.05f, () => calls++);
        // The builder returns no objects, so the load needs no scene file. It still destroys the
        // objects of the old scene, as the last check on own shows.
        Tetherfall.Engine.Scenes.Scenes.Builder = _ => Array.Empty<SceneObject>();
        Tetherfall.Engine.Scenes.Scenes.LoadNow("scenes/next.scene.json");
        t.Step(5);
        Assert.Equal(2, calls);
        Assert.Equal(1, FrameworkTestHost.CountPersistent("delayed_calls"));
        Assert.True(own.IsDestroyed);
    }

    [Fact]
    public void Refused_hosts_and_failing_callbacks_are_reported_and_end_only_their_request()
    {
        using var t = new FrameworkTestHost();
        var inactive = new SceneObject("inactive");
        var host = inactive.AddComponent<FrameTracer>();
        inactive.SetActive(false);
        int calls = 0;
        // On an active host a zero-frame wait would run inside the call. Here the inactive host is
        // refused first, so even this callback does not run.
        host.WaitForFrames(0, () => calls++);
        host.WaitForFrame(() => calls++);
        DelayedCall.WaitForFrame(null!, () => calls++);
        // With a single argument the null is the action, which throws. A null host in the line
        // above is logged instead, so the three errors are two for the inactive host and one for
        // the null host.
        Assert.Throws<ArgumentNullException>(() => DelayedCall.WaitForFrame(null!));
        Assert.Equal(3, t.Errors.Count());

        // This request is made first, for the same frame as the next one, so the count shows that
        // its exception does not stop the callback after it.
        DelayedCall.WaitForFrame(() => throw new InvalidOperationException("boom"));
        DelayedCall.WaitForFrame(() => calls++);
        t.Step(2);
        Assert.Equal(1, calls);
        Assert.Contains(t.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("boom"));
    }
}
