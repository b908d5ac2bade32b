/*
 * Checks when clip events reach receivers and how controllers can change under a playing animator.
 * The event tests drive Animator.Update by hand with chosen time steps, so the number of loop
 * passes is known, and read the calls recorded by an EventLog on the rig's root. The helper test
 * instead steps the host, letting a parameter timeline fire triggers and a logger report events.
 * The override tests use clips that hold the hips at a distinct X, so one position tells which
 * clip is playing.
 */
using Tetherfall.Engine.Animation;

namespace Tetherfall.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// Builds a controller with a single state, so clip time follows the sum of the updates with no
    /// transition in between. The log is attached last, which works because receivers are looked up
    /// when an event fires.
    /// </summary>
    static (Animator animator, EventLog log) Looping(float length, bool loop, params AnimationEvent[] events)
    {
        var (root, animator, _, _, _) = AnimKit.Rig();
        var clip = AnimKit.Turn("walk", 90f, length, loop);
        foreach (var e in events) clip.AddEvent(e);
        var c = AnimatorController.Create("c");
        c.AddLayer("Base").AddState("Walk", clip);
        animator.Controller = c;
        return (animator, root.AddComponent<EventLog>());
    }

    /// <summary>
    /// What counts is how often the summed time crosses 0.5, 1.5, 2.5 and so on. With 1.25 s steps
    /// the first update covers 0 to 1.25 and the second 1.25 to 2.5, whose end point is included.
    /// </summary>
    [Theory]
    // dt per update, updates, expected "foot" calls for an event at 0.5 s of a 1 s loop
    [InlineData(0.1f, 10, 1)]    // one pass
    [InlineData(0.1f, 26, 3)]    // 0.5, 1.5, 2.5
    [InlineData(0.3f, 4, 1)]     // 1.2 s: once, though no update lands on 0.5
    [InlineData(1.25f, 2, 3)]    // updates longer than the loop: 0.5 in the first, 1.5 and 2.5 in the second
    public void A_looping_event_fires_once_per_pass_even_when_frames_skip_over_it(float dt, int updates, int expected)
    {
        using var host = new TestHost();
        var (animator, log) = Looping(1f, true, new AnimationEvent(0.5f, "OnFoot"));
        for (int i = 0; i < updates; i++) animator.Update(dt);
        Assert.Equal(expected, log.Calls.Count(c => c == "foot"));
    }

    [Fact]
    public void Events_at_the_start_fire_on_entry_and_each_loop_and_a_one_shot_clip_fires_once()
    {
        using var host = new TestHost();
        var (animator, log) = Looping(1f, true, new AnimationEvent(0f, "OnFoot"));
        // No time passes here, yet entering the state already fires the event at 0.
        animator.Update(0f);
        Assert.Single(log.Calls);
        animator.Update(0.5f);
        // The total is now 1.1 s, past the wrap at 1 s, so the start event fires a second time.
        animator.Update(0.6f);
        Assert.Equal(2, log.Calls.Count);

        // The event sits exactly on the clip's end. The 4 s of updates below stay there for about
        // 3 s, which must not fire it again.
        var (oneShot, log2) = Looping(1f, false, new AnimationEvent(1f, "OnCount") { IntParameter = 7 });
        for (int i = 0; i < 40; i++) oneShot.Update(0.1f);
        Assert.Equal(["count:7"], log2.Calls);
    }

    [Fact]
    public void Events_pass_their_argument_by_the_receivers_parameter_type()
    {
        using var host = new TestHost();
        var (animator, log) = Looping(1f, false,
            new AnimationEvent(0.1f, "OnHit") { StringParameter = "left" },
            new AnimationEvent(0.2f, "OnFull"));
        animator.Update(0.3f);
        // One 0.3 s update crosses both events and delivers them in time order. OnHit receives
        // only the string, while OnFull receives the event itself and can read its name and time.
        Assert.Equal(["hit:left", "full:OnFull@0.2"], log.Calls);
    }

    [Fact]
    public void A_missing_receiver_is_logged_once_and_a_failing_one_is_logged_without_stopping_the_others()
    {
        using var host = new TestHost();
        var (animator, log) = Looping(1f, true, new AnimationEvent(0.2f, "Nobody"), new AnimationEvent(0.3f, "Explode"), new AnimationEvent(0.4f, "OnFoot"));
        // Three seconds make three passes over each event.
        for (int i = 0; i < 30; i++) animator.Update(0.1f);
        // "Nobody" comes up in all three passes but warns only in the first, so a missing receiver
        // does not flood the log.
        Assert.Single(host.Logs, l => l.text.Contains("'Nobody'") && l.severity == LogSeverity.Warning);
        Assert.Equal(3, host.Logs.Count(l => l.severity == LogSeverity.Exception && l.text.Contains("receiver failed")));
        // The foot event comes after the throwing one in each pass, so three calls show that the
        // exception did not stop the later event.
        Assert.Equal(3, log.Calls.Count);
    }

    [Fact]
    public void A_receiver_added_after_the_first_event_is_found()
    {
        using var host = new TestHost();
        var (root, animator, _, _, _) = AnimKit.Rig();
        var clip = AnimKit.Turn("walk", 90f);
        clip.AddEvent(new AnimationEvent(0.5f, "OnFoot"));
        var c = AnimatorController.Create("c");
        c.AddLayer("Base").AddState("Walk", clip);
        animator.Controller = c;
        // Passes the event at 0.5 s while nothing can receive it. That failed lookup must not be
        // remembered as final.
        animator.Update(0.6f);
        var log = root.AddComponent<EventLog>();
        // Reaches 1.6 s and so crosses the event again at 1.5 s; the single recorded call belongs
        // to this second pass.
        animator.Update(1f);
        Assert.Equal(["foot"], log.Calls);
    }
}

public class AnimationHelperTests
{
    [Fact]
    public void A_listener_hears_every_event_counts_as_a_receiver_and_the_logger_logs_the_named_ones()
    {
        using var host = new TestHost();
        var (root, animator, _, _, _) = AnimKit.Rig();
        var clip = AnimKit.Turn("attack", 90f, 1f, false);
        clip.AddEvent(new AnimationEvent(0.2f, "OnAttack"));
        clip.AddEvent(new AnimationEvent(0.4f, "OnStep"));
        var c = AnimatorController.Create("c");
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Attack", clip);
        var again = layer.AddAnyStateTransition("Attack", 0f).When("Attack", AnimatorConditionMode.If);
        // Attack has no way out, so the state is still Attack when the next trigger comes. Without
        // this flag only the first trigger would restart the clip.
        again.CanTransitionToSelf = true;
        animator.Controller = c;
        var logger = root.AddComponent<AnimationEventLogger>();
        // Only listed functions are logged. OnStep is still heard, so it gives neither a log line
        // nor a missing-receiver warning.
        logger.Functions.Add("OnAttack");
        var timeline = root.AddComponent<AnimatorParameterTimeline>();
        timeline.Steps.Add(new ParameterStep { Time = 0.5f, Parameter = "Attack", Type = AnimatorParameterType.Trigger });
        // The step at 0.5 s repeats every 2 s, so within 5 s the trigger fires at 0.5, 2.5 and 4.5
        // s. The event follows 0.2 s after each, which makes three log lines.
        timeline.LoopLength = 2f;

        host.Step(60 * 5);
        Assert.Equal(3, host.Logs.Count(l => l.text.StartsWith("Animation event 'OnAttack' at 0.2 s on 'Robot'")));
        Assert.DoesNotContain(host.Logs, l => l.text.Contains("OnStep") || l.severity == LogSeverity.Warning);
    }
}

public class OverrideControllerTests
{
    [Fact]
    public void An_override_swaps_a_clip_on_a_playing_animator_and_restores_it()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var walk = AnimKit.Hold("walk", 1f);
        var limp = AnimKit.Hold("limp", 3f);
        var idle = AnimKit.Hold("idle", 0f);
        var c = AnimatorController.Create("base");
        var layer = c.AddLayer("Base");
        layer.AddState("Walk", walk);
        layer.AddState("Idle", idle);
        var over = AnimatorOverrideController.Create(c, "override_controller");
        animator.Controller = over;
        animator.Update(0.1f);
        Assert.Equal(1f, hips.LocalPosition.X, 4);

        // Edits the override while it is in use; the animator picks up the new clip on its next
        // update without the controller being assigned again.
        over[walk] = limp;
        animator.Update(0.1f);
        Assert.Equal(3f, hips.LocalPosition.X, 4);
        // Two updates of 0.1 s give about 0.2. A restarted state would show only 0.1.
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 0.15f); // kept its place in the state

        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(list);
        // The list holds each clip of the base controller in state order, with null as the value
        // where nothing replaces it.
        Assert.Equal([walk, idle], list.Select(kv => kv.Key));
        Assert.Same(limp, list[0].Value);
        Assert.Null(list[1].Value);

        // Mapping a clip to itself removes the override, and reading the entry then returns the
        // original clip.
        over[walk] = walk; // back to itself
        animator.Update(0.1f);
        Assert.Equal(1f, hips.LocalPosition.X, 4);
        Assert.Same(walk, over[walk]);

        // The key must be a clip of the base controller. Here limp was only ever a replacement, so
        // it is refused.
        Assert.Throws<ArgumentException>(() => over[limp] = idle);
    }

    [Fact]
    public void Apply_overrides_sets_many_at_once_and_a_controller_can_be_swapped_at_run_time_and_back()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var a = AnimKit.Hold("a", 1f);
        var b = AnimKit.Hold("b", 2f);
        var c = AnimatorController.Create("base");
        c.AddParameter("Flag", AnimatorParameterType.Bool);
        c.AddLayer("Base").AddState("A", a);
        var other = AnimatorController.Create("other");
        other.AddLayer("Base").AddState("B", b);

        var over = AnimatorOverrideController.Create(c);
        over.ApplyOverrides([new(a, b)]);
        animator.Controller = over;
        animator.SetBool("Flag", true);
        animator.Update(0.1f);
        Assert.Equal(2f, hips.LocalPosition.X, 4);

        animator.Controller = other;
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
        // Parameters belong to the assigned controller, so Flag disappears along with the old one.
        Assert.False(animator.HasParameter("Flag"));

        // Assigns the base controller directly rather than the override, so clip "a" plays and X
        // returns to 1.
        animator.Controller = c;
        animator.Update(0.1f);
        Assert.Equal(1f, hips.LocalPosition.X, 4);
        Assert.False(animator.GetBool("Flag")); // a new controller starts from its defaults
    }
}
