/*
 * Checks the tween engines from outside: how boot sizes them, how slots are handed out and reused,
 * what a failed push or a throwing callback leaves behind, and how time reaches tweens on the four
 * update types. Each test boots its own TweenTestHost, pushes tweens, drives frames by hand with
 * Step and then reads handles, engines or the captured log. The engine registry and the module
 * pool are static, so the host must live as long as the test. A push already evaluates the tween
 * once at time zero, and update counts include that call.
 */
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace corvane.Tests.Tweening;

public class TweenEngineTests
{
    [Fact]
    public void Boot_creates_the_persistent_object_with_four_engines_at_the_settings_capacities()
    {
        // The four capacities differ so that a mix-up between engines shows. The segmented
        // engine's limit is segments times segment size, hence 3 * 4 = 12 below.
        using var host = new TweenTestHost(s => { s.UpdateCapacity = 7; s.FixedCapacity = 8; s.LateCapacity = 9; s.SegmentedCapacity = 3; s.SegmentSize = 4; });
        var roots = Scenes.PersistentScene.RootObjects.Where(o => o.Name == "tween_engine").ToList();
        var engineObject = Assert.Single(roots);
        Assert.Equal([UpdateType.Update, UpdateType.FixedUpdate, UpdateType.LateUpdate, UpdateType.Segmented],
            TweenEngines.EnumerateEngines().Select(e => e.updateType));
        Assert.All(TweenEngines.EnumerateEngines(), e => Assert.Same(engineObject, ((Component)e).SceneObject));
        Assert.Equal([7, 8, 9, 12], TweenEngines.EnumerateEngines().Select(e => e.MaxCount));
    }

    [Fact]
    public void The_authored_settings_asset_publishes_itself_with_the_default_capacities()
    {
        TweeningProjectSettings? loaded = null;
        // The host creates no settings of its own here, so the only instance Get() can return is
        // the one loaded from the asset. The load is queued for the SettingsLoaded phase and
        // therefore runs inside Host.Boot, after this delegate has returned.
        using var host = new TweenTestHost(publishSettings: false, beforeBoot: h =>
        {
            ContentSystem.Install(h);
            h.Bootstrap.Add(BootPhase.SettingsLoaded, "load tweening settings",
                () => loaded = Assets.Load<TweeningProjectSettings>("settings/tweening.asset.json"));
        });
        Assert.NotNull(loaded);
        Assert.Same(loaded, TweeningProjectSettings.Get());
        Assert.Equal([500, 500, 200, 100, 50], new[] { loaded!.UpdateCapacity, loaded.FixedCapacity, loaded.LateCapacity, loaded.SegmentedCapacity, loaded.SegmentSize });
        // 100 segments of 50 tweens give the 5000; the other three values pass straight through
        // from the asset.
        Assert.Equal([500, 500, 200, 5000], TweenEngines.EnumerateEngines().Select(e => e.MaxCount));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void With_the_framework_boot_the_settings_folder_sizes_the_engines()
    {
        using var host = new TweenTestHost(publishSettings: false, beforeBoot: h =>
        {
            ContentSystem.Install(h);
            // The folder loader must be set before the boot runs, because here nothing else names
            // the settings asset: it is found through the folder alone.
            FrameworkBoot.LoadFolder = FrameworkBoot.LoadAssetsIn;
            FrameworkBoot.Install(h);
        });
        Assert.NotNull(TweeningProjectSettings.Get());
        Assert.Equal("settings/tweening.asset.json", TweeningProjectSettings.Get()!.AssetPath);
        Assert.Equal([500, 500, 200, 5000], TweenEngines.EnumerateEngines().Select(e => e.MaxCount));
        // The warning about missing settings starts with this prefix, so its absence shows that
        // the settings were published before the engines asked for them.
        Assert.DoesNotContain(host.Logs, l => l.text.StartsWith("TWEENING"));
    }

    [Fact]
    public void Without_published_settings_the_default_capacities_are_used()
    {
        using var host = new TweenTestHost(publishSettings: false);
        Assert.Equal([500, 500, 200, 5000], TweenEngines.EnumerateEngines().Select(e => e.MaxCount));
        // Missing settings are only a warning, so host.Errors would not show this message and the
        // raw log is searched instead.
        Assert.Contains(host.Logs, l => l.text.StartsWith("TWEENING: No TweeningProjectSettings") && l.severity == LogSeverity.Warning);
    }

    [Fact]
    public void Slots_are_handed_out_from_zero_and_the_last_freed_is_reused_first()
    {
        using var host = new TweenTestHost();
        var engine = (TweenEngines.EngineBase)TweenTestHost.Engine(UpdateType.Update);
        var handles = Enumerable.Range(0, 3).Select(_ => Tween.Create(5f)).ToList();
        handles.ForEach(h => h.Push());
        // SlotAt takes a position in the running order and returns the slot used there, so both
        // lists below describe order as well as slot numbers.
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 3).Select(engine.SlotAt));
        // Stopping only marks the tween; its slot comes free in the next pass, so without the step
        // below the new tween would take slot 3 rather than slot 1.
        handles[1].StopIfAlive();
        host.Step();
        Tween.Create(5f).Push();
        // The newcomer takes freed slot 1 but runs last: the order 0, 1, 2 became 0, 2 after the
        // drop, and slot 1 was then added at the end.
        Assert.Equal([0, 2, 1], Enumerable.Range(0, 3).Select(engine.SlotAt));
    }

    [Theory]
    [InlineData(UpdateType.Update, "TWEENING: Tweening engine \"Update\" exceeded its capacity!")]
    [InlineData(UpdateType.FixedUpdate, "TWEENING: Tweening engine \"FixedUpdate\" exceeded its capacity!")]
    [InlineData(UpdateType.LateUpdate, "TWEENING: Tweening engine \"LateUpdate\" exceeded its capacity!")]
    [InlineData(UpdateType.Segmented, "TWEENING: SegmentedEngine: segements capacity exceeded!")]
    public void A_push_into_a_full_engine_is_logged_and_fails_leaving_the_tween_unpushed(UpdateType type, string message)
    {
        // With a segment size of 1 the segmented engine also holds two tweens, so one test body
        // fits the four engines.
        using var host = new TweenTestHost(s => { s.UpdateCapacity = 2; s.FixedCapacity = 2; s.LateCapacity = 2; s.SegmentedCapacity = 2; s.SegmentSize = 1; });
        // Short enough to end during the ten steps further down, which frees the room for the
        // refused tween.
        var first = Tween.Create(0.1f);
        first.Push(type);
        Tween.Create(5f).Push(type);

        int started = 0;
        // Start is raised by a successful push itself, not by a later frame, so this counter tells
        // whether the refused push got that far.
        var extra = Tween.Create(5f).AddOnStart(_ => started++);
        Assert.Throws<InvalidOperationException>(() => extra.Push(type));
        Assert.Contains(message, host.Errors);
        Assert.Equal(0, started);
        // A refused push must leave the handle holding its tween, otherwise the retry at the end
        // would fail on a released reference.
        Assert.False(extra.Value!.Pushed);
        Assert.True(extra.IsAlive);
        Assert.Equal(2, TweenTestHost.Engine(type).RunningCount);

        // Once room is made the same handle pushes normally.
        host.Step(10, 0.05f);
        extra.Push(type);
        Assert.Equal(1, started);
    }

    [Theory]
    [InlineData(UpdateType.Update, 500)]
    [InlineData(UpdateType.LateUpdate, 200)]
    [InlineData(UpdateType.Segmented, 5000)]
    public void Default_capacities_hold_exactly_their_count(UpdateType type, int capacity)
    {
        using var host = new TweenTestHost();
        for (int i = 0; i < capacity; i++) Tween.Create(5f).Push(type);
        Assert.Empty(host.Errors);
        // One tween beyond the limit is refused with a single logged error, and the running count
        // stays at the capacity.
        Assert.Throws<InvalidOperationException>(() => Tween.Create(5f).Push(type));
        Assert.Single(host.Errors);
        Assert.Equal(capacity, TweenTestHost.Engine(type).RunningCount);
    }

    [Fact]
    public void A_push_onto_an_unregistered_engine_fails_and_leaves_the_tween_unpushed()
    {
        using var host = new TweenTestHost();
        // Clearing the registry after boot leaves no engine to look up, so the push fails before
        // the tween is marked as pushed.
        TweenEngines.ResetStatics();
        var handle = Tween.Create(1f);
        Assert.Throws<InvalidOperationException>(() => handle.Push());
        Assert.False(handle.Value!.Pushed);
    }

    [Theory]
    [InlineData(UpdateType.Update)]
    [InlineData(UpdateType.LateUpdate)]
    [InlineData(UpdateType.FixedUpdate)]
    [InlineData(UpdateType.Segmented)]
    public void A_failing_tween_is_logged_stopped_and_dropped_while_the_others_go_on(UpdateType type)
    {
        using var host = new TweenTestHost();
        int frames = 0;
        var a = Tween.Create(1f);
        // Throws on its third update and is pushed between the two healthy tweens, so both the one
        // before and the one after it are shown to survive. The module reveals whether the failing
        // tween is really disposed, since disposal sends it back to the pool.
        var bad = Tween.Create(1f).AddModule(RecordingModule.Get()).AddOnUpdate(() => { if (++frames == 3) throw new InvalidOperationException("boom"); });
        var c = Tween.Create(1f);
        int completed = 0;
        a.AddOnComplete(() => completed++).Push(type);
        bad.Push(type);
        c.AddOnComplete(() => completed++).Push(type);
        // Read after the module was taken out, so its return raises the count by exactly one. The
        // pool is shared by all users of RecordingModule, so an absolute number would depend on
        // what ran earlier.
        int idleBefore = RecordingModule.Pool.CountInactive;

        // 80 steps of 0.05 make 4 seconds, well past the one-second durations.
        host.Step(80, 0.05f);

        Assert.Equal(2, completed);
        var error = Assert.Single(host.Errors);
        Assert.StartsWith("TWEENING: Tween failed in its update and was stopped", error);
        Assert.Contains("boom", error);
        Assert.False(bad.IsAlive);
        Assert.Equal(idleBefore + 1, RecordingModule.Pool.CountInactive);
        Assert.Equal(0, TweenTestHost.Engine(type).RunningCount);
    }

    [Fact]
    public void A_tween_pushed_during_a_pass_first_updates_in_the_next_pass()
    {
        using var host = new TweenTestHost();
        int innerUpdates = 0;
        bool pushed = false;
        Tween.Create(5f).AddOnUpdate(() =>
        {
            // The outer push evaluates its tween at once, while the frame count is still 0.
            // Without this guard the inner tween would be pushed then and take part in the first
            // pass as an ordinary member.
            if (pushed || Time.FrameCount == 0) return;
            pushed = true;
            Tween.Create(5f).AddOnUpdate(() => innerUpdates++).Push();
        }).Push();
        host.Step();
        // This one update comes from the inner push itself. Had the running pass also picked up
        // the newcomer, the count would be 2 here.
        Assert.Equal(1, innerUpdates);
        host.Step();
        Assert.Equal(2, innerUpdates);
    }

    [Fact]
    public void Paused_tweens_wait_and_fixed_tweens_advance_by_physics_steps()
    {
        using var host = new TweenTestHost();
        var paused = Tween.Create(5f);
        var fixedTween = Tween.Create(5f);
        paused.Push();
        fixedTween.Push(UpdateType.FixedUpdate);
        paused.SetPauseIfAlive(true);
        host.Step(1, 0.1f);
        Assert.Equal(0f, paused.GetValue()!.Time);
        Assert.Equal(0.1f, fixedTween.GetValue()!.Time, 4);
        Assert.True(TweenTestHost.Engine(UpdateType.FixedUpdate).RunningCount == 1);
        paused.SetPauseIfAlive(false);
        host.Step(1, 0.1f);
        // Only the frame after the pause counts: 0.1, not the 0.2 that have passed since the push.
        Assert.Equal(0.1f, paused.GetValue()!.Time, 4);
    }

    [Fact]
    public void Segments_update_in_turn_each_by_the_time_since_its_own_last_update()
    {
        // One tween per segment makes three segments, and one segment is updated per frame, so a
        // full round takes three frames.
        using var host = new TweenTestHost(s => s.SegmentSize = 1);
        var tweens = Enumerable.Range(0, 3).Select(_ => Tween.Create(100f)).ToList();
        tweens.ForEach(t => t.Push(UpdateType.Segmented));
        var engine = (SegmentedEngine)TweenTestHost.Engine(UpdateType.Segmented);
        Assert.Equal(3, engine.SegmentCount);

        // Each first update covers the time since the push; after that every segment gains three frames at once.
        host.Step(3, 0.25f);
        Assert.Equal([0.25f, 0.5f, 0.75f], tweens.Select(t => t.GetValue()!.Time));
        host.Step(3, 0.25f);
        // The first segment ran at 0.25 and comes round again at 1.0, so it gains 0.75 and reaches
        // 1; the other two follow one frame apart at 1.25 and 1.5.
        Assert.Equal([1f, 1.25f, 1.5f], tweens.Select(t => t.GetValue()!.Time));
    }

    [Fact]
    public void A_segment_newcomer_gets_the_whole_time_since_the_segments_last_update_and_paused_time_is_not_made_up()
    {
        using var host = new TweenTestHost(s => s.SegmentSize = 2);
        var a = Tween.Create(100f);
        var b = Tween.Create(100f);
        var c = Tween.Create(100f);
        a.Push(UpdateType.Segmented);
        b.Push(UpdateType.Segmented);
        c.Push(UpdateType.Segmented);               // second segment
        b.StopIfAlive();
        host.Step(1, 0.25f);                        // first segment: b dropped, a at 0.25
        host.Step(1, 0.25f);                        // second segment: c at 0.5
        Assert.Equal(0.25f, a.GetValue()!.Time, 4);
        Assert.Equal(0.5f, c.GetValue()!.Time, 4);

        var d = Tween.Create(100f);
        d.Push(UpdateType.Segmented);               // joins the first segment, last updated at 0.25
        a.SetPauseIfAlive(true);
        host.Step(1, 0.25f);                        // first segment again, at 0.75
        // d was pushed at 0.5 and updated at 0.75, yet it receives 0.5 because the elapsed time is
        // kept per segment, not per tween.
        Assert.Equal(0.5f, d.GetValue()!.Time, 4);
        Assert.Equal(0.25f, a.GetValue()!.Time, 4);

        a.SetPauseIfAlive(false);
        host.Step(2, 0.25f);                        // second, then first segment at 1.25
        // The segment ran at 0.75 and again at 1.25, so a gains 0.5 on top of 0.25. The stretch
        // from 0.25 to 0.75, when it was paused, is lost to it.
        Assert.Equal(0.75f, a.GetValue()!.Time, 4);
    }

    [Fact]
    public void Stop_all_without_callbacks_disposes_at_the_next_pass_and_the_segmented_engine_at_once()
    {
        using var host = new TweenTestHost(s => s.SegmentSize = 1);
        int completed = 0;
        var handles = new List<TweenHandle>();
        foreach (var type in new[] { UpdateType.Update, UpdateType.FixedUpdate, UpdateType.LateUpdate, UpdateType.Segmented })
        {
            var h = Tween.Create(5f).AddModule(RecordingModule.Get()).AddOnComplete(() => completed++);
            h.Push(type);
            handles.Add(h);
        }
        TweenEngines.StopAllTweens(false);
        Assert.Equal(0, completed);
        // The segmented tween is already disposed, so its Value is null; the other three still
        // exist and carry the stopped mark.
        Assert.All(handles, h => Assert.True(h.Value == null || h.Value.Stopped));
        Assert.Equal([true, true, true, false], handles.Select(h => h.IsAlive));
        // The frame has to be long enough to contain a fixed step, or the FixedUpdate tween would
        // still be waiting for its pass.
        host.Step(1, 0.05f);
        Assert.All(handles, h => Assert.False(h.IsAlive));
        Assert.All(TweenEngines.EnumerateEngines(), e => Assert.Equal(0, e.RunningCount));

        // Completion callbacks may push new tweens, even onto a new segment; those keep running.
        var pushedFromCallbacks = new List<TweenHandle>();
        foreach (var type in new[] { UpdateType.Update, UpdateType.Segmented })
            Tween.Create(5f).AddOnComplete(() =>
            {
                completed++;
                var next = Tween.Create(5f);
                next.Push(type);
                pushedFromCallbacks.Add(next);
            }).Push(type);
        TweenEngines.StopAllTweens(true);
        Assert.Equal(2, completed);
        host.Step(1, 0.05f);
        // A push made from a completion callback must not be swept up by the StopAllTweens call
        // that raised the callback.
        Assert.All(pushedFromCallbacks, h => Assert.True(h.IsAlive && !h.GetValue()!.Stopped));
    }

    [Fact]
    public void Bad_capacities_in_the_settings_are_reported_and_replaced_by_defaults()
    {
        using var host = new TweenTestHost(s => { s.UpdateCapacity = -3; s.SegmentSize = 0; });
        Assert.Equal(500, TweenTestHost.Engine(UpdateType.Update).MaxCount);
        // Only the bad value is replaced: the segment count keeps its default of 100 and the size
        // 0 becomes 50.
        Assert.Equal(100 * 50, TweenTestHost.Engine(UpdateType.Segmented).MaxCount);
        Assert.Contains(host.Errors, e => e.Contains("_updateCapacity"));
        Assert.Contains(host.Errors, e => e.Contains("_segmentSize"));
    }
}
