/*
 * Checks how a tween behaves over simulated frames: delay, looping, easing, pausing, completion
 * and disposal. A test opens a TweenTestHost, builds a tween with Tween.Create, attaches callbacks
 * or a RecordingModule and pushes it. The push already runs the first update when there is no
 * delay, so host.Step counts the frames after that one. Callbacks and modules write short marks
 * into lists or counters, and comparing the lists tests the order of events as well as their
 * number.
 */
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using static corvane.Tests.Tweening.RecordingModule;

namespace corvane.Tests.Tweening;

public class TweenTests
{
    /// <summary>Pushes the tween and records per frame (frame 0 = the push): S start, L new loop, t{time} update, C complete.</summary>
    static string Timeline(TweenTestHost host, TweenHandle handle, int frames, float dt)
    {
        // The callbacks share this list, so it has to be joined into the result before the next
        // frame clears it. Marks within a frame keep the order in which the tween raised them, not
        // the order of registration.
        var frame = new List<string>();
        handle.AddOnStart(_ => frame.Add("S"))
              .AddOnNewLoop(_ => frame.Add("L"))
              .AddOnUpdate((Tween t) => frame.Add("t" + Fmt(t.Time)))
              .AddOnComplete((ITween _) => frame.Add("C"));
        var result = new List<string>();
        handle.Push(UpdateType.Update);
        result.Add(string.Join(" ", frame));
        // A frame that raises nothing still adds an empty entry, so the timeline has frames + 1
        // entries. A tween that completes in the push and is stepped once gives "S t0 C|".
        for (int i = 0; i < frames; i++)
        {
            frame.Clear();
            host.Step(1, dt);
            result.Add(string.Join(" ", frame));
        }
        return string.Join("|", result);
    }

    /// <summary>
    /// Overshoot is dropped between loops: with duration 1 and delta 0.4 the third frame would
    /// reach 1.2, yet a tween with loops left restarts at t0, not t0.2, while the last loop reports
    /// the raw 1.2. With delay 0.5 and delta 0.3 the wait ends in frame 2, and the time is then the
    /// whole delta, 0.3, not the 0.1 left over. Loop counts 0 and 1 both play once. At zero
    /// duration one update ends one loop.
    /// </summary>
    [Theory]
    // duration, delay, loops, loop type, frame delta, frames, expected timeline
    [InlineData(1f, 0f, 1, LoopType.None, 0.4f, 3, "S t0|t0.4|t0.8|t1.2 C")]
    [InlineData(1f, 0.5f, 1, LoopType.None, 0.3f, 5, "||S t0.3|t0.6|t0.9|t1.2 C")]
    [InlineData(1f, 0f, 3, LoopType.Repeat, 0.4f, 9, "S t0|t0.4|t0.8|L t0|t0.4|t0.8|L t0|t0.4|t0.8|t1.2 C")]
    [InlineData(1f, 0f, 2, LoopType.PingPong, 0.5f, 4, "S t0|t0.5|L t0|t0.5|t1 C")]
    [InlineData(1f, 0f, 0, LoopType.Repeat, 0.5f, 2, "S t0|t0.5|t1 C")]
    [InlineData(1f, 0f, 1, LoopType.Repeat, 0.5f, 2, "S t0|t0.5|t1 C")]
    [InlineData(1f, 0f, -1, LoopType.Repeat, 0.5f, 4, "S t0|t0.5|L t0|t0.5|L t0")]
    [InlineData(1f, 0f, -7, LoopType.PingPong, 0.5f, 4, "S t0|t0.5|L t0|t0.5|L t0")]
    [InlineData(0f, 0f, 1, LoopType.None, 0.25f, 1, "S t0 C|")]
    [InlineData(0f, 0.25f, 1, LoopType.None, 0.25f, 2, "|S t0.25 C|")]
    [InlineData(0f, 0f, 3, LoopType.Repeat, 0.25f, 3, "S L t0|L t0|t0.25 C|")]
    public void Timeline_of_delay_loops_and_zero_duration(float duration, float delay, int loops, LoopType loopType, float dt, int frames, string expected)
    {
        using var host = new TweenTestHost();
        var handle = Tween.Create(new BaseTweenData { duration = duration, delay = delay, maxLoopsCount = loops, loopType = loopType, ease = EaseAggregator.Linear });
        Assert.Equal(expected, Timeline(host, handle, frames, dt));
        Assert.Empty(host.Errors);
        // The letter C stands in a timeline only for completion, so the expected text also tells
        // whether the engine must still hold the tween.
        Assert.Equal(expected.Contains('C') ? 0 : 1, TweenTestHost.Engine(UpdateType.Update).RunningCount);
    }

    [Fact]
    public void Completed_repeat_tween_ends_in_its_third_loop_and_leaves_the_engine()
    {
        using var host = new TweenTestHost();
        var handle = Tween.Create(new BaseTweenData { duration = 1f, maxLoopsCount = 3, loopType = LoopType.Repeat, ease = EaseAggregator.Linear });
        // The tween itself is kept, not just its handle, so that its final state can be read after
        // completion has disposed it.
        var tween = handle.GetValue()!;
        int loops = 0;
        handle.AddOnNewLoop(_ => loops++).Push();
        // Loops end in frames 3, 6 and 9 (0.4 * 3 = 1.2, past the duration of 1). The first two
        // ends raise the new-loop callback and the third completes the tween, hence 2 callbacks
        // but a loop count of 3.
        host.Step(9, 0.4f);
        Assert.Equal(2, loops);
        Assert.Equal(3, tween.CurrentLoopCount);
        Assert.True(tween.Stopped);
        Assert.True(tween.IsDisposed);
        Assert.Equal(0, TweenTestHost.Engine(UpdateType.Update).RunningCount);
    }

    [Fact]
    public void Push_runs_the_first_update_and_marks_pushed_only_after_it()
    {
        using var host = new TweenTestHost();
        var journal = new List<string>();
        // Starts as true so that the assertion below fails if the start callback is never called.
        bool pushedInStart = true;
        var handle = Tween.Create(2f).SetEase(Easing.Back.Out).AddModule(RecordingModule.Get(journal));
        handle.AddOnStart(t => pushedInStart = t.Pushed).AddOnUpdate(() => journal.Add("updated"));
        handle.Push();
        Assert.False(pushedInStart);
        Assert.True(handle.Value!.Pushed);
        // Modules are activated, then updated, and only then do the update callbacks run, so a
        // callback sees values the modules have already applied.
        Assert.Equal(["activate", "u0", "updated"], journal);
    }

    [Fact]
    public void Ping_pong_runs_back_and_ends_at_the_ease_of_zero()
    {
        using var host = new TweenTestHost();
        var journal = new List<string>();
        var relative = RecordingModule.Get(journal, relative: true, label: "r");
        Tween.Create(new BaseTweenData { duration = 1f, maxLoopsCount = 2, loopType = LoopType.PingPong, ease = new EaseAggregator(Easing.Quadratic.In) })
            .AddModule(relative).Push();
        // Steps 1 and 2 give 0.5 squared = 0.25 and then 1. The turn updates the module at 1 again
        // as the start of the way back, step 3 gives 0.25, and step 4 ends at 0, followed by one
        // more update from the final, unclamped pass.
        host.Step(4, 0.5f);
        // never re-activated under ping-pong
        Assert.Equal(["ractivate", "ru0", "ru0.25", "ru1", "rloop", "ru1", "ru0.25", "ru0", "rloop", "ru0", "rdispose"], journal);
    }

    [Theory]
    [InlineData(LoopType.Repeat, true, 3)]
    [InlineData(LoopType.Repeat, false, 1)]
    [InlineData(LoopType.PingPong, true, 1)]
    [InlineData(LoopType.None, true, 1)]
    public void Relative_modules_are_activated_again_at_each_loop_end_but_the_last(LoopType loopType, bool relative, int activations)
    {
        using var host = new TweenTestHost();
        var module = RecordingModule.Get(relative: relative);
        Tween.Create(new BaseTweenData { duration = 1f, maxLoopsCount = 3, loopType = loopType, ease = EaseAggregator.Linear }).AddModule(module).Push();
        // Six steps of 0.5 cover three loops of 1. A relative module under Repeat is activated by
        // the push and at the first two loop ends, which makes 3.
        host.Step(6, 0.5f);
        Assert.Equal(activations, module.Activations);
    }

    [Fact]
    public void The_last_loop_end_updates_modules_clamped_then_unclamped()
    {
        using var host = new TweenTestHost();
        var journal = new List<string>();
        var handle = Tween.Create(1f).SetEase(Easing.Elastic.InOut).AddModule(RecordingModule.Get(journal));
        handle.Push();
        journal.Clear();
        // One step of the full duration reaches the end at once. The module first gets exactly 1,
        // then the loop end, then the raw ease value, 1 + 1/2048, which this elastic curve yields
        // at its end point.
        host.Step(1, 1f);
        Assert.Equal(4, journal.Count);
        Assert.Equal(["u1", "loop"], journal.Take(2));
        Assert.Equal("u" + Fmt(1.00048828125f), journal[2]);
        Assert.Equal("dispose", journal[3]);
    }

    [Fact]
    public void Reset_passes_raw_zero_and_stop_complete_pause_raise_once()
    {
        using var host = new TweenTestHost();
        var module = RecordingModule.Get();
        int completed = 0, pauses = 0;
        var handle = Tween.Create(1f).SetEase(Easing.Elastic.InOut).AddModule(module)
            .AddOnComplete(() => completed++).AddOnPauseChanged((_, _) => pauses++);
        var tween = handle.GetValue()!;
        handle.Push();
        // The elastic ease does not give 0 at time zero. This makes the next check meaningful: the
        // 0 after ResetValues cannot have come through the ease.
        Assert.NotEqual(0f, module.LastProgress);
        tween.ResetValues();
        Assert.Equal(0f, module.LastProgress);

        tween.SetPause(true);
        // Setting the same pause state again raises no second event, so the count stays at 1.
        tween.SetPause(true);
        Assert.Equal(1, pauses);
        host.Step(3, 0.5f);
        Assert.Equal(0f, tween.Time);

        tween.Stop(true);
        tween.Stop(true);
        // Stop(true) has already completed the tween, so neither the repeated stop nor this call
        // raises completion again.
        tween.Complete();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Complete_of_a_repeating_tween_with_loops_left_only_ends_its_loop()
    {
        using var host = new TweenTestHost();
        int loops = 0, completed = 0;
        var handle = Tween.Create(new BaseTweenData { duration = 1f, maxLoopsCount = 3, loopType = LoopType.Repeat, ease = EaseAggregator.Linear })
            .AddOnNewLoop(_ => loops++).AddOnComplete(() => completed++);
        handle.Push();
        // Completing with two loops left acts as the end of the current loop only: the new-loop
        // callback fires and the tween goes on.
        handle.CompleteIfAlive();
        Assert.Equal(1, loops);
        Assert.Equal(0, completed);
        Assert.False(handle.Value!.Stopped);

        // Both tweens add to the same completed counter. It was 0 after the first, so the 1 below
        // comes from this tween.
        var single = Tween.Create(1f, 5f).AddOnComplete(() => completed++);
        single.Push();
        single.CompleteIfAlive();
        Assert.Equal(1, completed);
        Assert.True(single.Value!.IsCompleted);
    }

    [Fact]
    public void Ignoring_the_time_scale_keeps_a_tween_running_at_scale_zero()
    {
        using var host = new TweenTestHost();
        var scaled = Tween.Create(10f);
        var unscaled = Tween.Create(10f).SetIgnoreTimescale(true);
        var (s, u) = (scaled.GetValue()!, unscaled.GetValue()!);
        scaled.Push();
        unscaled.Push();
        // The scale drops to zero after both pushes, so the two steps add 2 * 0.5 = 1 to the
        // unscaled tween and nothing to the other.
        Time.TimeScale = 0f;
        host.Step(2, 0.5f);
        Assert.Equal(0f, s.Time);
        Assert.Equal(1f, u.Time, 5);
    }

    [Fact]
    public void Modules_after_the_push_and_a_second_disposal_are_refused_with_a_log()
    {
        using var host = new TweenTestHost();
        var handle = Tween.Create(1f);
        var tween = handle.GetValue()!;
        handle.Push();
        handle.AddModule(RecordingModule.Get());
        Assert.Equal(0, tween.ModuleCount);
        Assert.Contains("TWEENING: Cannot AddModule module if Tween already pushed.", host.Errors);

        var loose = Tween.Create(1f).GetValue()!;
        loose.Dispose();
        loose.Dispose();
        Assert.Contains("Tween.Dispose() called multiple times", host.Errors);
        // A disposed tween no longer reaches the module list (it may serve another tween).
        loose.ResetValues();
        // Nothing is asserted after these calls; the test passes as long as none of them throws on
        // the disposed tween.
        loose.Complete();
        loose.Update(1f, 1f);
    }
}
