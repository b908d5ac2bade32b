/*
 * Checks the animator's state machine: transitions, triggers, exit times, blending, state
 * behaviours, culling, root motion and allocations. Each test opens a TestHost, builds the AnimKit
 * rig, assigns a controller (often the one from TwoStates) and then usually calls Animator.Update
 * by hand, so that every time step is exact; the culling test lets the host's frames drive it
 * instead. The hips serve as the gauge: each held clip puts them at its own X, and a turning clip
 * gives a yaw in proportion to time, so a pose tells which states contributed and by how much.
 */
using Tetherfall.Engine.Animation;

namespace Tetherfall.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The step, in seconds, for tests where only the number of updates matters; tests that measure
    /// time pass their own steps.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this empties the static call list before
    /// every one and no test sees another's entries.
    /// </summary>
    public AnimatorTests() => RecordingBehaviour.Calls.Clear();

    /// <summary>Idle (hips at x 0) and Move (hips at x 1), with one parameter of each kind.</summary>
    static AnimatorController TwoStates(out AnimatorState idle, out AnimatorState move)
    {
        // No start state is named. The tests count on the layer starting in Idle, the first state
        // added, so the order of the two AddState calls matters.
        var c = AnimatorController.Create("test");
        c.AddParameter("Moving", AnimatorParameterType.Bool);
        c.AddParameter("Gear", AnimatorParameterType.Int);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        // The clips hold X at 0 and 1, so in a blend from Idle to Move the hips' X equals the
        // weight of Move: a quarter of the way reads 0.25.
        idle = layer.AddState("Idle", AnimKit.Hold("idle", 0f));
        move = layer.AddState("Move", AnimKit.Hold("move", 1f));
        return c;
    }

    /// <summary>
    /// Each case gives the transition one condition, checks that Idle survives while it does not
    /// hold, then makes it hold. For the bool and the trigger the failing value is simply the unset
    /// default.
    /// </summary>
    [Theory]
    [InlineData("bool")]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("trigger")]
    public void A_transition_fires_when_its_parameter_condition_holds(string kind)
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out _);
        // With a duration of 0 the transition starts and ends in one update, so the state can be
        // checked straight after it.
        var t = idle.AddTransition("Move", 0f);
        switch (kind)
        {
            case "bool": t.When("Moving", AnimatorConditionMode.If); break;
            case "int": t.When("Gear", AnimatorConditionMode.Equals, 2); break;
            case "float": t.When("Speed", AnimatorConditionMode.Greater, 0.5f); break;
            case "trigger": t.When("Go", AnimatorConditionMode.If); break;
        }
        animator.Controller = c;

        animator.Update(Dt);
        // Values that do not satisfy the condition keep the layer idle.
        animator.SetInteger("Gear", 1);
        // Exactly the threshold: Greater is strict, so 0.5 must not pass a limit of 0.5. The 0.75
        // set later does.
        animator.SetFloat("Speed", 0.5f);
        animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, hips.LocalPosition.X, 4);

        switch (kind)
        {
            case "bool": animator.SetBool("Moving", true); break;
            // Goes through the hashed name, so this case also covers setting a parameter by its
            // hash.
            case "int": animator.SetInteger(Animator.StringToHash("Gear"), 2); break;
            case "float": animator.SetFloat("Speed", 0.75f); break;
            case "trigger": animator.SetTrigger("Go"); break;
        }
        animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
        // A state answers to its short name and to its path with the layer's name in front.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base Layer.Move"));
        animator.Update(Dt);
        Assert.Equal(1f, hips.LocalPosition.X, 4);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it_and_setting_it_twice_counts_once()
    {
        using var host = new TestHost();
        var (_, animator, _, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out var move);
        idle.AddTransition("Move", 0f).When("Go", AnimatorConditionMode.If);
        // The way back listens to the same trigger, so a trigger left set after the first
        // transition would return the layer to Idle and show up below.
        move.AddTransition("Idle", 0f).When("Go", AnimatorConditionMode.If);
        animator.Controller = c;
        animator.Update(Dt);

        animator.SetTrigger("Go");
        animator.SetTrigger("Go");
        animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
        Assert.False(animator.IsTriggerSet("Go"));
        // Two more updates give a second, counted trigger the chance to fire; staying in Move
        // shows that two sets made one.
        animator.Update(Dt);
        animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move")); // not bounced back by the same trigger

        // A trigger reset before the update fires nothing.
        animator.SetTrigger("Go");
        animator.ResetTrigger("Go");
        animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
    }

    [Fact]
    public void Exit_time_waits_for_the_normalised_time_and_blends_over_the_duration()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out _);
        idle.AddTransition("Move", 0.5f).AtExitTime(0.5f); // after half of the 1 s idle, blend 0.5 s
        animator.Controller = c;

        // A zero step enters Idle at time 0, so the steps after it add up from there. Steps of
        // 0.125 are exact in binary, so four of them reach 0.5 without rounding.
        animator.Update(0f);
        for (int i = 0; i < 3; i++) animator.Update(0.125f); // t = 0.375
        Assert.False(animator.IsInTransition(0));
        animator.Update(0.125f);                             // t = 0.5: starts
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextStateInfo(0).IsName("Move"));
        // The update that reached the exit time began the blend at weight 0. From here each step
        // adds 0.125 / 0.5 = 0.25, so the fourth one completes it.
        animator.Update(0.125f);                             // a quarter of the way
        Assert.Equal(0.25f, hips.LocalPosition.X, 3);
        animator.Update(0.125f);
        Assert.Equal(0.5f, hips.LocalPosition.X, 3);
        Assert.Equal(0.5f, animator.GetTransitionProgress(0), 3);
        animator.Update(0.125f);
        Assert.Equal(0.75f, hips.LocalPosition.X, 3);
        animator.Update(0.125f);                             // done
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
        Assert.Equal(1f, hips.LocalPosition.X, 4);
    }

    [Fact]
    public void Exit_time_below_one_recurs_each_loop_with_conditions_checked_at_that_point()
    {
        using var host = new TestHost();
        var (_, animator, _, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out _);
        // Both must hold at once: the exit point is crossed and the bool is on. Crossing it with
        // the bool off uses up that loop's chance, and the next comes at 0.5 + 1 = 1.5.
        idle.AddTransition("Move", 0f).AtExitTime(0.5f).When("Moving", AnimatorConditionMode.If);
        animator.Controller = c;
        animator.Update(0f);
        for (int i = 0; i < 7; i++) animator.Update(0.125f); // 0.875: passed 0.5 with the bool off
        animator.SetBool("Moving", true);
        animator.Update(0.125f);                             // 1.0: too late for this loop
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        for (int i = 0; i < 3; i++) animator.Update(0.125f); // 1.375
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        animator.Update(0.125f);                             // 1.5
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
    }

    [Fact]
    public void Any_state_transitions_interrupt_and_do_not_restart_their_own_state()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out _);
        var layer = c.Layers[0];
        layer.AddState("Dead", AnimKit.Hold("dead", 5f));
        layer.AddAnyStateTransition("Dead", 0f).When("Moving", AnimatorConditionMode.If);
        // The blend lasts 1 s, so it is still running when the any-state transition cuts in.
        idle.AddTransition("Move", 1f).When("Go", AnimatorConditionMode.If);
        animator.Controller = c;
        animator.Update(Dt);
        animator.SetTrigger("Go");
        animator.Update(Dt);
        Assert.True(animator.IsInTransition(0));
        animator.SetBool("Moving", true);
        // The any-state transition replaces the running blend, and with a duration of 0 it is
        // complete within this update.
        animator.Update(Dt);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dead"));
        // The bool stays on, so the condition still holds in the next update. A transition from
        // Dead to itself would set the time back instead of letting it grow.
        float time = animator.GetCurrentStateInfo(0).NormalizedTime;
        animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > time); // not restarted while the bool stays on
        Assert.Equal(5f, hips.LocalPosition.X, 4);
    }

    [Fact]
    public void An_interrupted_transition_blends_on_from_the_pose_it_showed()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out _);
        c.Layers[0].AddState("Dead", AnimKit.Hold("dead", 4f));
        c.Layers[0].AddAnyStateTransition("Dead", 0.5f).When("Moving", AnimatorConditionMode.If);
        idle.AddTransition("Move", 1f).When("Go", AnimatorConditionMode.If);
        animator.Controller = c;
        animator.Update(0.125f);
        animator.SetTrigger("Go");
        // This update only starts the blend, at weight 0; the 0.5 s after it are what bring the 1
        // s blend half way.
        animator.Update(0.125f);
        animator.Update(0.5f);                      // half way: x = 0.5
        Assert.Equal(0.5f, hips.LocalPosition.X, 3);
        animator.SetBool("Moving", true);
        animator.Update(0f);                        // interrupted: starts from x = 0.5
        Assert.Equal(0.5f, hips.LocalPosition.X, 3);
        // The state that was being entered now counts as the current one, though the pose being
        // left is the mixed one.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
        Assert.True(animator.GetNextStateInfo(0).IsName("Dead"));
        animator.Update(0.25f);                     // half of 0.5 s towards 4
        // From the frozen pose: 0.5 + (4 - 0.5) * 0.5 = 2.25. Blending from Move's own X of 1
        // would give 2.5.
        Assert.Equal(2.25f, hips.LocalPosition.X, 3);
        animator.Update(0.25f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dead"));
        Assert.Equal(4f, hips.LocalPosition.X, 3);
    }

    [Fact]
    public void Blend_by_float_mixes_the_neighbouring_children()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = AnimatorController.Create("blend");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        var s = c.AddLayer("Base").AddState("Locomotion");
        s.Blend = new BlendTree1D { Parameter = "Speed" };
        s.Blend.Children.Add(new BlendChild(AnimKit.Hold("still", 0f), 0f));
        s.Blend.Children.Add(new BlendChild(AnimKit.Hold("walk", 2f), 1f));
        s.Blend.Children.Add(new BlendChild(AnimKit.Hold("run", 6f), 2f));
        animator.Controller = c;

        // Speeds outside the range clamp to the end children: -1 gives 0 and 9 gives 6. Between
        // two children the mix is linear: 1.5 lies midway between walk and run, so 2 + (6 - 2) *
        // 0.5 = 4.
        foreach (var (speed, x) in new[] { (-1f, 0f), (0.25f, 0.5f), (1f, 2f), (1.5f, 4f), (9f, 6f) })
        {
            animator.SetFloat("Speed", speed);
            animator.Update(Dt);
            Assert.Equal(x, hips.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void Play_and_cross_fade_take_effect_at_the_next_update_and_speed_scales_time()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = TwoStates(out _, out var move);
        move.Clip = AnimKit.Turn("turn", 90f, 2f);
        animator.Controller = c;
        animator.Update(Dt);

        // The start is a normalised time: a quarter of the clip, so 90 * 0.25 = 22.5 degrees once
        // the update applies it. Until then the state still reads Idle.
        animator.Play("Move", 0, 0.25f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        animator.Update(0f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Move"));
        Assert.Equal(22.5f, AnimKit.HipsYaw(hips), 2);

        animator.Speed = 2f;
        animator.Update(0.5f); // 1 s of a 2 s clip: +45 degrees
        Assert.Equal(67.5f, AnimKit.HipsYaw(hips), 2);

        animator.CrossFadeInFixedTime("Idle", 1f);
        animator.Update(0f);
        Assert.True(animator.IsInTransition(0));
        // An unknown state is reported in the log at the call itself, with no update needed and no
        // exception.
        animator.Play(Animator.StringToHash("Nowhere"));
        Assert.Contains(host.Logs, l => l.text.Contains("could not be found"));
    }

    [Fact]
    public void State_behaviours_get_enter_update_and_exit_around_transitions_and_each_animator_has_its_own_copy()
    {
        using var host = new TestHost();
        var (_, a1, _, _, _) = AnimKit.Rig("A");
        var (_, a2, _, _, _) = AnimKit.Rig("B");
        var c = TwoStates(out var idle, out var move);
        // Kept in a variable so that its counter can be read later: OnCreate runs on the
        // animator's copy, and this authored instance must stay at 0.
        var behaviour = new RecordingBehaviour { Label = "idle" };
        idle.Behaviours.Add(behaviour);
        move.Behaviours.Add(new RecordingBehaviour { Label = "move" });
        move.Behaviours.Add(new SetBoolOnEnter { Parameter = "Moving" });
        // At steps of 0.1 a blend of 0.15 s is unfinished after one further update and done after
        // the second, which leaves an update where both states run.
        idle.AddTransition("Move", 0.15f).When("Go", AnimatorConditionMode.If);
        a1.Controller = c;
        a2.Controller = c;

        a1.Update(Dt);
        a1.Update(Dt);
        a1.SetTrigger("Go");
        a1.Update(Dt); // transition starts: move enters
        // OnStateEnter runs when the transition starts, not when it ends, so the bool is on while
        // Idle is still blending out.
        Assert.True(a1.GetBool("Moving"));
        a1.Update(Dt); // both update
        a1.Update(Dt); // done: idle exits
        // Move enters before Idle exits, and in between both are updated, the state being left
        // first. Idle's exit comes ahead of Move's last update.
        Assert.Equal(
            ["idle.enter", "idle.update", "idle.update", "move.enter", "idle.update", "move.update", "idle.update", "move.update", "idle.exit", "move.update"],
            RecordingBehaviour.Calls);
        Assert.Equal(0, behaviour.Created); // the authored one is a template, never run
        // Must follow the comparison above, because this animator's behaviours write to the same
        // static list. It shares the controller yet keeps its own parameters, so the bool set
        // through the first animator stays off here.
        a2.Update(Dt);
        Assert.False(a2.GetBool("Moving"));
    }

    [Fact]
    public void The_engine_updates_enabled_animators_after_the_frame_and_culling_and_enabled_are_honoured()
    {
        using var host = new TestHost();
        var (_, animator, hips, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out _);
        idle.Clip = AnimKit.Turn("turn", 90f, 1f);
        animator.Controller = c;

        // 30 frames of 1/60 s make 0.5 s, half of a 90 degree turn.
        host.Step(30, 1f / 60f);
        Assert.Equal(45f, AnimKit.HipsYaw(hips), 1);

        animator.Enabled = false;
        // Time must stand still while disabled. The 45 degrees show it for the pose, and the 0.6
        // below for the clock: 0.5 + 6/60, with these six frames not counted.
        host.Step(6, 1f / 60f);
        Assert.Equal(45f, AnimKit.HipsYaw(hips), 1);
        animator.Enabled = true;

        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        animator.IsVisible = false;
        host.Step(6, 1f / 60f);
        Assert.Equal(45f, AnimKit.HipsYaw(hips), 1);                 // time ran, transforms untouched
        Assert.Equal(0.6f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        animator.CullingMode = AnimatorCullingMode.CullCompletely;
        // Culled completely, the clock stops as well, so it still reads 0.6.
        host.Step(6, 1f / 60f);
        Assert.Equal(0.6f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        host.Step(6, 1f / 60f);
        // The object is still marked invisible, but AlwaysAnimate ignores that: time goes on from
        // 0.6 to 0.7, and 90 * 0.7 = 63.
        Assert.Equal(63f, AnimKit.HipsYaw(hips), 1);
    }

    [Fact]
    public void Unknown_parameters_and_wrong_types_are_warned_once_and_change_nothing()
    {
        using var host = new TestHost();
        var (_, animator, _, _, _) = AnimKit.Rig();
        animator.Controller = TwoStates(out _, out _);
        animator.SetBool("Nope", true);
        // The repeat checks that the warning for a name is given once, not per call.
        animator.SetBool("Nope", true);
        // A float written to a bool parameter is refused, not converted, so Moving stays false.
        animator.SetFloat("Moving", 3f);
        Assert.False(animator.GetBool("Moving"));
        Assert.Single(host.Logs, l => l.text.Contains("'Nope' does not exist"));
        Assert.Single(host.Logs, l => l.text.Contains("'Moving' is a Bool"));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Root_curves_are_written_or_turned_into_motion_along_the_objects_heading(bool rootMotion)
    {
        using var host = new TestHost();
        var (root, animator, _, _, _) = AnimKit.Rig();
        root.Transform.Position = new Vector3(10, 0, 0);
        // Turned this way, the object's forward axis and the world's Z differ, which tells the two
        // cases apart: motion follows the heading along X, while plain curves write the local Z.
        root.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +X
        var clip = AnimationClip.Create("stride", 1f, true);
        clip.SetPositionCurves("", null, null, AnimationCurve.Linear(0, 0, 1, 1)); // one unit forward per loop
        var c = AnimatorController.Create("c");
        c.AddLayer("Base").AddState("Stride", clip);
        animator.Controller = c;
        animator.ApplyRootMotion = rootMotion;
        animator.Update(0f);
        // Four steps make 0.5 s, so half a unit of travel. DeltaPosition covers the last step
        // only, hence 0.125.
        for (int i = 0; i < 4; i++) animator.Update(0.125f);
        if (rootMotion)
        {
            Assert.True(Vec3.Approximately(new Vector3(10.5f, 0, 0), root.Transform.Position), $"{root.Transform.Position}");
            Assert.True(Vec3.Approximately(new Vector3(0.125f, 0, 0), animator.DeltaPosition));
        }
        else Assert.True(Vec3.Approximately(new Vector3(10, 0, 0.5f), root.Transform.LocalPosition), $"{root.Transform.LocalPosition}"); // unkeyed axes keep their value
    }

    [Fact]
    public void A_warm_update_allocates_nothing()
    {
        using var host = new TestHost();
        var (_, animator, _, _, _) = AnimKit.Rig();
        var c = TwoStates(out var idle, out var move);
        idle.Clip = AnimKit.Turn("turn", 90f);
        idle.Clip.AddEvent(new AnimationEvent(0.5f, "OnFoot"));
        // The receiver sits on the animator's object, so the clip event's delivery is part of what
        // is measured.
        animator.SceneObject.AddComponent<EventLog>();
        idle.AddTransition("Move", 0.2f).When("Go", AnimatorConditionMode.If);
        move.AddTransition("Idle", 0.2f).AtExitTime(0.9f);
        animator.Controller = c;
        // A first run over the same transitions and events, so that one-time costs such as buffers
        // and compiled code fall outside the measurement.
        for (int i = 0; i < 200; i++) { if (i % 30 == 0) animator.SetTrigger("Go"); animator.Update(1f / 30f); }

        // The counter covers the current thread only. The difference is taken before Assert.Equal
        // runs, so the assertion's own allocations do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { if (i % 30 == 0) animator.SetTrigger("Go"); animator.Update(1f / 30f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
