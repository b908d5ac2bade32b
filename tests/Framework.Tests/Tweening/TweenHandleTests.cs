/*
 * Pins down what a TweenHandle promises: when it holds its tween strongly, when it counts it as
 * dead, and what its calls do in either state. A handle owns its tween until the push, which hands
 * ownership to the engine and leaves the handle with a weak reference. The IfAlive methods do
 * nothing once the tween is disposed, while Push throws. The tests build tweens through handles,
 * step the host and compare callback counts, progress and logged errors.
 */
using corvane.Tweening.Runtime;

namespace corvane.Tests.Tweening;

public class TweenHandleTests
{
    [Fact]
    public void The_empty_handle_refers_to_nothing_and_does_nothing()
    {
        using var host = new TweenTestHost();
        var empty = TweenHandle.Empty;
        int calls = 0;
        Assert.False(empty.IsAlive);
        Assert.Null(empty.Value);
        empty.StopIfAlive(true);
        empty.SetPauseIfAlive(true);
        empty.ResetValuesIfAlive();
        empty.CompleteIfAlive();
        empty.AddOnStartIfAlive(_ => calls++);
        empty.AddOnCompleteIfAlive(_ => calls++);
        empty.AddOnUpdateIfAlive(_ => calls++);
        // The plain setters also accept the empty handle and return it for chaining; only Push
        // insists on a real tween.
        empty.SetEase(Easing.Back.In).SetLoopType(LoopType.Repeat).AddOnComplete(() => calls++);
        Assert.Equal(0, calls);
        Assert.Throws<InvalidOperationException>(() => empty.Push());
        Assert.False(TweenSequenceHandle.Empty.IsAlive);
    }

    [Fact]
    public void A_handle_counts_its_tween_dead_as_soon_as_the_engine_disposed_it()
    {
        using var host = new TweenTestHost();
        var module = RecordingModule.Get();
        var handle = Tween.Create(0.1f).AddModule(module);
        // This local keeps the tween reachable after the push, so the handle's answers below
        // depend on disposal and not on garbage collection.
        var tween = handle.GetValue()!;
        handle.Push();
        Assert.True(handle.IsAlive);
        Assert.False(handle.HoldsStrongReference);
        host.Step(1, 0.2f);

        // Still reachable (this test holds it), but disposed: it no longer counts as alive.
        Assert.True(tween.IsDisposed);
        Assert.False(handle.IsAlive);
        Assert.Null(handle.Value);
        Assert.False(handle.TryGetValue(out _));

        // The module went back to its pool and serves the next tween; the old handle must not reach it.
        var reused = RecordingModule.Get();
        Assert.Same(module, reused);
        Tween.Create(5f).AddModule(reused).Push();
        // A marker set after the push, which itself writes a progress. If the old handle still
        // reached the module, resetting or completing would overwrite 0.42.
        reused.LastProgress = 0.42f;
        handle.ResetValuesIfAlive();
        handle.CompleteIfAlive();
        Assert.Equal(0.42f, reused.LastProgress);
    }

    [Fact]
    public void Never_pushed_handle_keeps_its_tween_alive_and_configurable()
    {
        using var host = new TweenTestHost();
        var handle = Tween.Create(1f);
        // The handle is the only holder here; a weak reference could lose the tween in this
        // collection.
        GC.Collect();
        Assert.True(handle.IsAlive);
        handle.AddModule(RecordingModule.Get());
        Assert.Equal(1, handle.GetValue()!.ModuleCount);
    }

    [Fact]
    public void Stop_if_alive_raises_completed_only_when_asked()
    {
        using var host = new TweenTestHost();
        int completed = 0;
        var quiet = Tween.Create(5f).AddOnComplete(() => completed++);
        quiet.Push();
        quiet.StopIfAlive();
        Assert.Equal(0, completed);
        var loud = Tween.Create(5f).AddOnComplete(() => completed++);
        loud.Push();
        loud.StopIfAlive(true);
        // The second stop finds the tween already stopped and must not raise completion again.
        loud.StopIfAlive(true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_second_push_logs_then_fails_on_the_given_up_reference()
    {
        using var host = new TweenTestHost();
        var handle = Tween.Create(5f);
        handle.Push();
        // Two things happen in order: the error about the second push is logged, then taking the
        // released reference throws. The engine still runs the tween once.
        var e = Assert.Throws<InvalidOperationException>(() => handle.Push());
        Assert.Equal("Strong reference is already dispossed", e.Message);
        Assert.Contains("TWEENING: Tween already pushed.", host.Errors);
        Assert.Equal(1, TweenTestHost.Engine(UpdateType.Update).RunningCount);

        // The same after the tween is gone, as long as it is still reachable.
        var done = Tween.Create(0.1f);
        var tween = done.GetValue()!;
        done.Push();
        host.Step(1, 0.2f);
        Assert.False(done.IsAlive);
        Assert.Equal("Strong reference is already dispossed", Assert.Throws<InvalidOperationException>(() => done.Push()).Message);
        // Keeps the tween from being collected before the second push, since the message asserted
        // above is for a tween that can still be reached.
        GC.KeepAlive(tween);
    }

    [Fact]
    public void Callbacks_added_after_the_push_still_fire()
    {
        using var host = new TweenTestHost();
        int completed = 0, started = 0;
        var handle = Tween.Create(0.1f);
        handle.Push();
        handle.AddOnComplete(() => completed++);
        handle.AddOnCompleteIfAlive(_ => completed++);
        handle.AddOnStartIfAlive(_ => started++);
        host.Step(1, 0.2f);
        Assert.Equal(2, completed);
        // Start was already raised during the push, so a listener added afterwards has missed it;
        // completion lies ahead and reaches both of its listeners.
        Assert.Equal(0, started);
    }

    [Fact]
    public void Update_shapes_receive_progress_unclamped_and_raw_progress_clamped()
    {
        using var host = new TweenTestHost();
        var progress = new List<float>();
        var raw = new List<float>();
        int empty = 0;
        Tween.Create(1f).SetEase(Easing.Back.In)
            .AddOnUpdate((float p) => progress.Add(p))
            .AddOnUpdate((float p, float r) => raw.Add(r))
            .AddOnUpdate(() => empty++)
            .Push();
        host.Step(3, 0.5f);
        Assert.Contains(progress, p => p < 0f);
        Assert.All(raw, r => Assert.InRange(r, 0f, 1f));
        Assert.Equal(1f, raw[^1]);
        // One update at the push, one at 0.5 and one at 1.0, where the tween ends; the third frame
        // finds nothing to update.
        Assert.Equal(3, empty);
    }

    [Fact]
    public void Loop_limits_from_creation_and_from_the_handle_differ_for_negative_counts()
    {
        using var host = new TweenTestHost();
        int loopsA = 0, loopsB = 0, loopsC = 0;
        // A negative limit set through the handle ends the tween after its first run, whereas -1
        // in the creation data means endless. The ten steps cover 5 seconds, so the endless
        // one-second tweens loop five times.
        var a = Tween.Create(1f).SetLoopType(LoopType.Repeat).SetMaxLoopCount(-1).AddOnNewLoop(_ => loopsA++);
        var b = Tween.Create(new BaseTweenData { duration = 1f, maxLoopsCount = -1, loopType = LoopType.Repeat, ease = EaseAggregator.Linear }).AddOnNewLoop(_ => loopsB++);
        var c = Tween.Create(1f).SetLoopType(LoopType.PingPong).AddOnNewLoop(_ => loopsC++);
        Assert.Equal(int.MaxValue, c.GetValue()!.MaxLoopCount);
        a.Push(); b.Push(); c.Push();
        host.Step(10, 0.5f);
        Assert.Equal(0, loopsA);
        Assert.False(a.IsAlive);
        Assert.Equal(5, loopsB);
        Assert.Equal(5, loopsC);
    }

    [Fact]
    public void Set_ease_replaces_the_function_at_once()
    {
        using var host = new TweenTestHost();
        var handle = Tween.Create(1f).SetEase(new EaseAggregator(1));
        Assert.Equal(0.25f, handle.GetValue()!.Ease(0.5f));
        handle.SetEase(k => 1f - k);
        handle.Push();
        // The push evaluates at time zero with the new function: 1 - 0 = 1.
        Assert.Equal(1f, handle.GetValue()!.Progress);
    }
}
