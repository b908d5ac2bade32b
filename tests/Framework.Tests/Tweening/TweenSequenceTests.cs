/*
 * Exercises tween sequences in both modes: order and timing of members, which member ends a
 * parallel run, how stop and complete reach the members, and who owns a tween once it joins. Tests
 * build members as ordinary handles, combine them with TweenSequence.Create or Append, push only
 * the sequence and let the engine's passes drive the members through it. Timelines use deltas such
 * as 0.25 so that frame numbers can be worked out exactly.
 */
using corvane.Tweening.Runtime;

namespace corvane.Tests.Tweening;

public class TweenSequenceTests
{
    /// <summary>
    /// Goes through BaseTweenData because a loop count of -1 means endless there, which the setter
    /// on the handle does not offer.
    /// </summary>
    static TweenHandle Looping(float duration, int loops, LoopType type = LoopType.Repeat) =>
        Tween.Create(new BaseTweenData { duration = duration, maxLoopsCount = loops, loopType = type, ease = EaseAggregator.Linear });

    [Theory]
    [InlineData(2f, 2f, 0)]
    [InlineData(2f, 3f, 1)]
    [InlineData(3f, 2f, 0)]
    public void The_strictly_longest_member_is_the_longest(float first, float second, int longest)
    {
        using var host = new TweenTestHost();
        var seq = TweenSequence.Create(SequenceMode.Parallel, Tween.Create(first), Tween.Create(second)).GetValue()!;
        Assert.Equal(longest, seq.LongestTweenIndex);
    }

    [Fact]
    public void Sequential_members_run_in_order_and_the_sequence_completes_right_after_the_last()
    {
        using var host = new TweenTestHost();
        var trace = new List<string>();
        // The callbacks capture this variable, so they record the frame being stepped; 0 stands
        // for the push, before any step.
        int frame = 0;
        var a = Tween.Create(1f).AddOnStart(_ => trace.Add($"{frame}:A start")).AddOnComplete(() => trace.Add($"{frame}:A done"));
        var b = Tween.Create(1f).AddOnStart(_ => trace.Add($"{frame}:B start")).AddOnComplete(() => trace.Add($"{frame}:B done"));
        // After disposal the handle returns null, so the tween itself is kept to read IsDisposed
        // at the end.
        var bTween = b.GetValue()!;
        var seq = TweenSequence.Create([a, b]);
        seq.AddOnComplete(() => trace.Add($"{frame}:seq done"));
        seq.Push();
        for (frame = 1; frame <= 8; frame++)
        {
            host.Step(1, 0.25f);
            // B becomes current one frame after A ends and advances in that same frame, so it
            // already stands at 0.25. Four such frames, 5 to 8, fill its second.
            if (frame == 5) Assert.Equal(0.25f, bTween.Time);
        }
        Assert.Equal(["0:A start", "4:A done", "5:B start", "8:B done", "8:seq done"], trace);
        Assert.Equal(0, TweenTestHost.Engine(UpdateType.Update).RunningCount);
        Assert.True(bTween.IsDisposed);
    }

    [Fact]
    public void A_members_delay_counts_from_when_it_becomes_current()
    {
        using var host = new TweenTestHost();
        int startedAt = -1, frame = 0;
        var a = Tween.Create(0.5f);
        // The second argument is the delay of 0.5. Counted from the push it would be over at frame
        // 2, while a is still running.
        var b = Tween.Create(1f, 0.5f).AddOnStart(_ => startedAt = frame);
        TweenSequence.Create([a, b]).Push();
        for (frame = 1; frame <= 6; frame++) host.Step(1, 0.25f);
        // a ends at frame 2; b is current from frame 3 and its delay passes at frame 4
        Assert.Equal(4, startedAt);
    }

    [Fact]
    public void Parallel_ends_with_the_longest_member_and_cuts_off_the_others_with_their_completion()
    {
        using var host = new TweenTestHost();
        var trace = new List<string>();
        var shortLooping = Looping(0.3f, 3).AddOnComplete(() => trace.Add("short done"));
        var longest = Tween.Create(1f).AddOnComplete(() => trace.Add("long done"));
        var seq = TweenSequence.Create(SequenceMode.Parallel, shortLooping, longest);
        seq.AddOnComplete(() => trace.Add("seq done"));
        // members' own pause flags are not consulted
        shortLooping.SetPauseIfAlive(true);
        seq.Push();
        host.Step(1, 0.25f);
        Assert.Equal(0.25f, shortLooping.GetValue()!.Time);
        host.Step(3, 0.25f);
        // The longest member ends at 4 * 0.25 = 1 while the looping one is still going. That one
        // is then cut off with its completion raised, and the sequence reports last.
        Assert.Equal(["long done", "short done", "seq done"], trace);
    }

    [Fact]
    public void A_parallel_sequence_whose_longest_member_is_endless_never_ends_by_itself()
    {
        using var host = new TweenTestHost();
        int completed = 0;
        // The endless member counts as the longest, so the end of the 0.5 second member does not
        // finish the sequence, even after 40 * 0.25 = 10 seconds.
        var seq = TweenSequence.Create(SequenceMode.Parallel, Tween.Create(0.5f), Looping(1f, -1)).AddOnComplete(() => completed++);
        seq.Push();
        host.Step(40, 0.25f);
        Assert.Equal(0, completed);
        Assert.True(seq.IsAlive);
    }

    [Fact]
    public void Stop_without_callbacks_marks_every_member_stopped_and_raises_nothing()
    {
        using var host = new TweenTestHost();
        int raised = 0;
        var a = Tween.Create(1f).AddOnComplete(() => raised++);
        var b = Tween.Create(1f).AddOnComplete(() => raised++);
        var seq = TweenSequence.Create([a, b]).AddOnComplete(() => raised++);
        seq.Push();
        seq.StopIfAlive();
        // Checked before the next step: the marks are set by the stop call itself, and also on b,
        // which never became current.
        Assert.True(a.GetValue()!.Stopped && b.GetValue()!.Stopped);
        Assert.Equal(0, raised);
        host.Step();
        Assert.False(seq.IsAlive);
    }

    [Theory]
    [InlineData(SequenceMode.Sequential)]
    [InlineData(SequenceMode.Parallel)]
    public void Complete_raises_the_sequences_own_completion_once(SequenceMode mode)
    {
        using var host = new TweenTestHost();
        var trace = new List<string>();
        var a = Tween.Create(1f).AddOnComplete(() => trace.Add("a"));
        var b = Tween.Create(2f).AddOnComplete(() => trace.Add("b"));
        var seq = TweenSequence.Create(mode, a, b).AddOnComplete(() => trace.Add("seq"));
        seq.Push();
        seq.CompleteIfAlive();
        // These 0.2 seconds are far too short for either member to finish by time, so the three
        // entries come from the complete call. The single "seq" shows that later passes do not
        // raise it again.
        host.Step(2, 0.1f);
        Assert.Equal(["a", "b", "seq"], trace);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void Creating_from_handles_keeps_their_hold_and_append_takes_it_over()
    {
        using var host = new TweenTestHost();
        var a = Tween.Create(1f);
        var seq = TweenSequence.Create([a]);
        // Create leaves the handle's hold in place, while Append below takes it over, so
        // afterwards the appended handle refers to its tween only weakly.
        Assert.True(a.HoldsStrongReference);

        var b = Tween.Create(1f);
        seq.Append(b);
        Assert.False(b.HoldsStrongReference);
        Assert.Equal(2, seq.GetValue()!.Count);

        // A handle that already gave up its tween is refused before anything is added.
        var e = Assert.Throws<InvalidOperationException>(() => seq.Append(b));
        Assert.Equal("Strong reference is already dispossed", e.Message);
        Assert.Equal(2, seq.GetValue()!.Count);

        var pushed = Tween.Create(1f);
        pushed.Push();
        Assert.Throws<InvalidOperationException>(() => seq.Append(pushed));
        // An already pushed tween is refused by both paths, but with different exception types:
        // Append fails on the released reference, Create on its argument.
        Assert.Throws<ArgumentException>(() => TweenSequence.Create([pushed]));

        seq.Push();
        // Appending to a running sequence does not throw. It logs an error and leaves the member
        // list as it was.
        seq.Append(Tween.Create(1f));
        Assert.Contains("TWEENING: Cannot Append Tween if TweenSequence already pushed.", host.Errors);
        Assert.Equal(2, seq.GetValue()!.Count);
    }

    [Fact]
    public void Pushing_an_empty_sequence_or_twice_fails()
    {
        using var host = new TweenTestHost();
        var empty = TweenSequence.Create();
        Assert.Equal("TweenSequence cannot start without tweens!", Assert.Throws<InvalidOperationException>(() => empty.Push()).Message);
        // The failed push must not cost the handle its tween, so members can still be appended and
        // the push repeated.
        Assert.True(empty.HoldsStrongReference);

        var seq = TweenSequence.Create([Tween.Create(1f)]);
        seq.Push();
        // A sequence reports its own message here, unlike a single tween, whose second push fails
        // on the released reference.
        Assert.Equal("TweenSequence already pushed.", Assert.Throws<InvalidOperationException>(() => seq.Push()).Message);
    }

    [Fact]
    public void A_sequence_refused_by_a_full_engine_stays_unpushed_with_its_members()
    {
        // Zero is taken as a real capacity and not replaced by the default, so the very first push
        // finds the engine full.
        using var host = new TweenTestHost(s => s.UpdateCapacity = 0);
        var member = Tween.Create(1f);
        var seq = TweenSequence.Create([member]);
        Assert.Throws<InvalidOperationException>(() => seq.Push());
        Assert.False(seq.GetValue()!.Pushed);
        Assert.False(member.GetValue()!.Pushed);
        // -1 means that no member has become current; the refused push must not have started the
        // first one.
        Assert.Equal(-1, seq.GetValue()!.CurrentTweenIndex);
    }
}
