/*
 * Tests the tween runners from authored data to finished motion, together with the blackboard
 * bindings and module pools they rely on. A typical test builds an InlineTween from template
 * modules, puts it on a runner with InlineRunner, calls Run and steps the host. Running works on
 * pooled copies of the templates, into which the blackboard's values are written, so tests watch
 * targets, journals or pool counts rather than the templates. A runner has to be initialised with
 * ForceInit after its source is assigned and before it runs. Linear easing in the helpers makes
 * progress equal to elapsed time over duration, which gives the expected numbers.
 */
using System.Reflection;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace corvane.Tests.TweenModules;

/// <summary>Writes every progress it is given into a shared journal, tagged with its instance.</summary>
public sealed class JournalModule : TweenModule<JournalModule>
{
    /// <summary>
    /// Set on the template and shared by its copies; while it is null, updates are simply not
    /// recorded.
    /// </summary>
    public List<(JournalModule module, float progress)>? Journal;

    public override bool RelativeValues => false;
    protected override void Activate() { }
    public override void OnUpdate(float tweenProgress) => Journal?.Add((this, tweenProgress));
    /// <summary>
    /// Copies the reference and not the list, so copies made for separate runs write to one journal
    /// and can be told apart by the module in each entry.
    /// </summary>
    protected override void CopyValuesTo(JournalModule to) => to.Journal = Journal;
}

/// <summary>A module kind with one binding to a slot no blackboard has.</summary>
public sealed class MisboundModule : TweenModule<MisboundModule>
{
    [BindBlackboardField("transformTarget")] public Transform? First;
    /// <summary>
    /// Names a slot that does not exist on purpose. It stands between two valid bindings so that a
    /// test can see whether the scan goes on after the failure.
    /// </summary>
    [BindBlackboardField("noSuchSlot")] public Transform? Missing;
    [BindBlackboardField("materialIndex")] public int Last = -1;

    public override bool RelativeValues => false;
    protected override void Activate() { }
    public override void OnUpdate(float tweenProgress) { }
    protected override void CopyValuesTo(MisboundModule to) { to.First = First; to.Missing = Missing; to.Last = Last; }
}

/// <summary>Receives the runners' authored callback lists.</summary>
public sealed class TweenListener : Behaviour
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// Records the runtime type name as well, which shows that the authored call received the tween
    /// itself as its argument.
    /// </summary>
    public void OnStarted(ITween tween) => Seen.Add("start:" + tween.GetType().Name);
    public void OnPlayed(ITween tween) => Seen.Add("play");
    public void OnUpdated(ITween tween) => Seen.Add("update");
    public void OnCompleted(ITween tween) => Seen.Add("complete");
}

public class RunnerTests
{
    /// <summary>
    /// Builds linear timing data: after 0.25 s of a 1 s tween the progress is 0.25. By default it
    /// plays a single loop.
    /// </summary>
    static BaseTweenData Data(float duration, int loops = 1, LoopType loopType = LoopType.None) => new()
    {
        duration = duration, ease = EaseAggregator.Linear, maxLoopsCount = loops, loopType = loopType,
    };

    /// <summary>
    /// Wraps modules in an inline tween. The flag is set explicitly because a tween built from data
    /// alone starts out disabled in sequences, and a sequence runner would skip it.
    /// </summary>
    static InlineTween Inline(BaseTweenData data, params ITweenModule[] modules)
    {
        var t = new InlineTween(data);
        t.SetModules(modules);
        t.SetEnabledInSequence(true);
        return t;
    }

    /// <summary>
    /// Makes a position template with only its destination set, through reflection because the
    /// field is not public. It has no target, so the runner's blackboard must provide one.
    /// </summary>
    static PositionModule MoveTemplate(Vector3 to)
    {
        var m = new PositionModule();
        typeof(PositionModule).GetField("_vector", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(m, to);
        return m;
    }

    /// <summary>
    /// Adds a runner that plays the given tween. AddComponent returns it with its default source,
    /// so ForceInit comes last, once source, tween and target are assigned. Blackboard slots may
    /// still be changed afterwards, because their values are read when the tween is built.
    /// </summary>
    static TweenRunner InlineRunner(SceneObject o, InlineTween tween, Transform? target = null)
    {
        var runner = o.AddComponent<TweenRunner>();
        runner.SourceType = TweenRunner.TweenSourceType.InlineTween;
        runner.InlineTween = tween;
        runner.Blackboard.transformTarget = target;
        TweenRunnerBase.ForceInit(runner);
        return runner;
    }

    [Fact]
    public void Default_flags_enable_does_nothing_run_plays_and_disable_stops_without_completion_and_resets()
    {
        using var host = new ModulesTestHost();
        var target = host.Make("target");
        var runnerObject = host.Make("runner");
        var runner = InlineRunner(runnerObject, Inline(Data(1f), MoveTemplate(new Vector3(4, 0, 0))), target.Transform);
        int completions = 0;
        runner.TweenCompleted.AddListener(_ => completions++);
        // Switching off and on again passes through the enable step with the tween already
        // assigned; with default flags that must not start anything.
        runner.Enabled = false;
        runner.Enabled = true;
        host.Step(1, 0.5f);
        Assert.False(runner.Handle.IsAlive);
        Assert.Equal(Vector3.Zero, target.Transform.Position);

        runner.Run();
        host.Step(1, 0.5f);
        Approx.Equal(new Vector3(2, 0, 0), target.Transform.Position);
        // Disabling acts at once, without a further step: the target goes from 2 back to 0. The
        // two steps that follow would have carried the tween past its end, so they would expose a
        // late completion.
        runner.Enabled = false;
        Approx.Equal(Vector3.Zero, target.Transform.Position);
        host.Step(2, 0.5f);
        Assert.Equal(0, completions);
        Assert.Equal(Vector3.Zero, target.Transform.Position);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Running_twice_runs_two_tweens_and_stop_reaches_only_the_second()
    {
        using var host = new ModulesTestHost();
        var journal = new List<(JournalModule module, float progress)>();
        var runner = InlineRunner(host.Make("r"), Inline(Data(1f), new JournalModule { Journal = journal }));
        runner.Run();
        host.Step(1, 0.25f);
        runner.Run();
        // Pushing a tween already sends its modules a first update, so the journal is emptied
        // after the second Run to leave only what the next step writes.
        journal.Clear();
        host.Step(1, 0.25f);
        Assert.Equal(2, journal.Select(j => j.module).Distinct().Count());
        // The runner's handle now refers to the second tween. The first one keeps going and, after
        // three steps of 0.25 s, reports 0.75.
        runner.Stop();
        journal.Clear();
        host.Step(1, 0.25f);
        var remaining = Assert.Single(journal);
        Assert.Equal(0.75f, remaining.progress, 4);
    }

    [Fact]
    public void Authored_lists_take_the_tween_and_play_is_raised_after_the_push()
    {
        using var host = new ModulesTestHost();
        var listener = host.Make("listener").AddComponent<TweenListener>();
        var runner = InlineRunner(host.Make("r"), Inline(Data(0.5f)));
        runner.TweenStarted.AddPersistentCall(listener, nameof(TweenListener.OnStarted));
        runner.TweenUpdated.AddPersistentCall(listener, nameof(TweenListener.OnUpdated));
        runner.TweenPlayed.AddPersistentCall(listener, nameof(TweenListener.OnPlayed));
        runner.TweenCompleted.AddPersistentCall(listener, nameof(TweenListener.OnCompleted));
        runner.Run();
        // Order during Run: start, then the update made by the push, then play. All three arrive
        // before any frame is stepped.
        Assert.Equal(["start:Tween", "update", "play"], listener.Seen);
        // One step covers the whole 0.5 s, so the last update and the completion come in the same
        // frame, in that order.
        host.Step(1, 0.5f);
        Assert.Equal(["start:Tween", "update", "play", "update", "complete"], listener.Seen);
    }

    [Fact]
    public void Stop_and_reset_puts_modules_at_zero_at_once_without_completion_and_then_nothing_is_alive()
    {
        using var host = new ModulesTestHost();
        var target = host.Make("t");
        var runner = InlineRunner(host.Make("r"), Inline(Data(1f), MoveTemplate(new Vector3(0, 8, 0))), target.Transform);
        bool completed = false;
        runner.TweenCompleted.AddListener(_ => completed = true);
        runner.Run();
        host.Step(1, 0.5f);
        // The target stands at y = 4, half of 8, and must be at zero as soon as the call returns.
        runner.StopAndReset();
        Assert.Equal(Vector3.Zero, target.Transform.Position);
        host.Step(1);
        Assert.False(completed);
        // Gone from its engine: a further stop and reset do nothing.
        target.Transform.Position = Vector3.One;
        // The target was moved by hand just before, so a reset that still reached the old modules
        // would pull it away from one.
        runner.StopAndReset();
        Assert.Equal(Vector3.One, target.Transform.Position);
    }

    [Fact]
    public void Construct_and_complete_finishes_the_previous_tween_first_and_ends_only_the_first_loop_of_a_repeating_one()
    {
        using var host = new ModulesTestHost();
        var target = host.Make("t");
        var once = InlineRunner(host.Make("once"), Inline(Data(1f), MoveTemplate(new Vector3(5, 0, 0))), target.Transform);
        var order = new List<string>();
        ITweenHandle? handle = null;
        // The caller's own handle variable receives the tween, separate from the handle the runner
        // keeps for Run.
        once.ConstructTweenAndPush(ref handle);
        handle!.AddOnCompleteIfAlive(_ => order.Add("previous complete"));
        handle.AddOnUpdateIfAlive(_ => order.Add("previous update"));
        host.Step(1, 0.5f);
        // Drops the updates recorded during the half second, so that the list holds only what
        // completing the previous tween raises.
        order.Clear();
        var previous = handle;
        // Ends the tween in the handle first, with its final update and completion, then builds a
        // new one, completes that too and stores it in the handle.
        once.ConstructTweenAndComplete(ref handle);
        Assert.Equal(["previous update", "previous complete"], order);
        Assert.NotSame(previous, handle);
        Approx.Equal(new Vector3(5, 0, 0), target.Transform.Position);
        // The runner's own handle and lists were not involved.
        Assert.False(once.Handle.IsAlive);

        // Starts from (5, 0, 0), where the first part left the target, and has three loops so that
        // completing one leaves two to play.
        var repeating = InlineRunner(host.Make("repeat"), Inline(Data(1f, 3, LoopType.Repeat), MoveTemplate(new Vector3(0, 5, 0))), target.Transform);
        ITweenHandle? second = null;
        repeating.ConstructTweenAndComplete(ref second);
        Approx.Equal(new Vector3(5, 0, 0), target.Transform.Position);   // the end of loop 1 is the start of loop 2
        Assert.True(second!.IsAlive);
        host.Step(1, 0.5f);
        // Halfway through loop 2, between (5, 0, 0) and (0, 5, 0), both axes stand at 2.5. This
        // also shows that the destination is absolute and not an offset.
        Approx.Equal(new Vector3(2.5f, 2.5f, 0), target.Transform.Position);
    }

    [Fact]
    public void Construct_and_push_uses_the_frame_engine_whatever_the_runner_says()
    {
        using var host = new ModulesTestHost();
        var runner = InlineRunner(host.Make("r"), Inline(Data(1f)));
        // Set to the other engine on purpose: the running counts below show that
        // ConstructTweenAndPush does not look at this value.
        runner.UpdateType = UpdateType.FixedUpdate;
        ITweenHandle? handle = null;
        runner.ConstructTweenAndPush(ref handle);
        Assert.Equal(1, TweenEngines.GetEngine(UpdateType.Update).RunningCount);
        Assert.Equal(0, TweenEngines.GetEngine(UpdateType.FixedUpdate).RunningCount);
    }

    [Fact]
    public void Sequence_runner_defaults_fail_without_tweens_and_inline_source_runs_its_default_entry_in_parallel()
    {
        using var host = new ModulesTestHost();
        var runner = host.Make("s").AddComponent<TweenSequenceRunner>();
        // A fresh sequence runner has a source that yields no tweens, so Run throws instead of
        // playing an empty sequence.
        var e = Assert.Throws<InvalidOperationException>(runner.Run);
        Assert.Equal("TweenSequence cannot start without tweens!", e.Message);

        runner.SourceType = TweenSequenceRunner.TweenSourceType.InlineTween;
        TweenRunnerBase.ForceInit(runner);
        bool done = false;
        runner.TweenCompleted.AddListener(_ => done = true);
        runner.Run();
        var sequence = (TweenSequence)runner.Handle.Value!;
        Assert.Equal(SequenceMode.Parallel, sequence.Mode);
        Assert.Equal(3f, sequence[0].Duration);
        // Five steps make 2.5 s, short of the default entry's 3 s; the sixth step reaches 3 s
        // exactly and completes it.
        host.Step(5, 0.5f);
        Assert.False(done);
        host.Step(1, 0.5f);
        Assert.True(done);
    }

    [Fact]
    public void Disabled_sequence_entries_are_skipped_but_keep_their_caches()
    {
        using var host = new ModulesTestHost();
        var journal = new List<(JournalModule module, float progress)>();
        var disabled = Inline(Data(1f), new JournalModule { Journal = journal });
        disabled.SetEnabledInSequence(false);
        var runner = host.Make("s").AddComponent<TweenSequenceRunner>();
        runner.SourceType = TweenSequenceRunner.TweenSourceType.InlineTween;
        runner.SequenceMode = SequenceMode.Sequential;
        runner.InlineTweens = [disabled, Inline(Data(2f), new JournalModule { Journal = journal })];
        TweenRunnerBase.ForceInit(runner);
        // Caches line up with InlineTweens by index, including the disabled entry, so index 1 is
        // still the enabled tween. Building caches only for enabled entries would shift the
        // indices.
        Assert.Equal(2, runner.Caches!.Length);
        Assert.Single(runner.Caches[1].Usages);
        runner.Run();
        var sequence = (TweenSequence)runner.Handle.Value!;
        // Filtering happens when the sequence is built: of the two entries only the 2 s one gets
        // in.
        Assert.Equal(1, sequence.Count);
        Assert.Equal(2f, sequence[0].Duration);
    }

    [Fact]
    public void Copying_an_inline_tween_gives_an_enabled_entry_with_its_own_templates()
    {
        var template = new ScaleModule();
        var source = new InlineTween(Data(2f));
        source.SetModules([template]);
        Assert.False(source.EnabledInSequence);
        // Copying does not carry the flag over: the source is disabled, yet its copy is enabled.
        // Modules are copied as well, so editing the copy leaves the source's templates alone.
        var copy = new InlineTween(source);
        Assert.True(copy.EnabledInSequence);
        Assert.Equal(2f, copy.BaseData.duration);
        var copied = Assert.Single(copy.Modules);
        Assert.IsType<ScaleModule>(copied);
        Assert.NotSame(template, copied);
        // GetEnabled keeps only the copy, as the other two are disabled. The trailing false is
        // appended by the test, so the expected pair means exactly one enabled result.
        Assert.Equal([true, false], InlineTween.GetEnabled([copy, source, new InlineTween(Data(1f))]).Select(t => t.EnabledInSequence).Append(false));
    }

    [Fact]
    public void Blackboard_slots_are_fixed_and_a_missing_slot_is_reported_while_the_other_bindings_resolve()
    {
        using var host = new ModulesTestHost();
        var fields = Blackboard.blackboardFields;
        // Bindings refer to slots by position, so adding, removing or reordering blackboard fields
        // shifts these indices and fails here.
        Assert.Equal(23, fields.Count);
        Assert.Equal("anyObject1", fields[0].Name);
        Assert.Equal("path", fields[10].Name);
        Assert.Equal("rotationSource", fields[22].Name);
        var pathUsage = Blackboard.GetUsages(typeof(PathModule)).Single(u => u.targetField.Name == "_path");
        Assert.Equal(10, pathUsage.blackboardFieldIndex);

        var usages = Blackboard.GetUsages(typeof(MisboundModule)).ToArray();
        // Resolving goes on past the bad binding: First and Last are returned and only Missing is
        // left out.
        Assert.Equal(["First", "Last"], usages.Select(u => u.targetField.Name));
        Assert.Equal(["Field Missing in type corvane.Tests.TweenModules.MisboundModule refrencing non-existing blackboard field \"noSuchSlot\""],
            host.Errors.ToArray());
        // The problem is reported on each lookup and not just once, so a second pass raises the
        // error count from 1 to 2. ToArray walks the result to its end.
        Blackboard.GetUsages(typeof(MisboundModule)).ToArray();
        Assert.Equal(2, host.Errors.Count());
    }

    [Fact]
    public void A_never_authored_blackboard_overwrites_every_colour_binding_with_its_defaults()
    {
        using var host = new ModulesTestHost();
        var r = host.Make("r").AddComponent<MeshRenderer>();
        var template = ColorModule.Get(r, new Color(1, 0, 0, 1), "_Tint", 2);
        var field = (string name) => typeof(ColorModule).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        // Set to transparent black so that the white expected below can only have come from the
        // blackboard.
        field("_colorOverride").SetValue(template, new Color(0, 0, 0, 0));
        var cache = new TweenModulesCache(Inline(Data(1f), template));
        var usage = Assert.Single(cache.Usages);
        var copy = (ColorModule)usage.module.CopyPooled();
        // Applies the bindings by hand to a pooled copy, in the way a run would. Unset slots are
        // written too: the renderer becomes null, index 2 becomes 0 and "_Tint" becomes "_Color".
        foreach (var b in usage.blackboardUsages) b.Apply(new Blackboard(), copy);
        Assert.Null(field("_rendererTarget").GetValue(copy));
        Assert.Null(field("_canvasGroupTarget").GetValue(copy));
        Assert.Null(field("_graphicTarget").GetValue(copy));
        Assert.Equal(0, field("_materialIndex").GetValue(copy));
        Assert.Equal("_Color", field("_colorPropertyPath").GetValue(copy));
        Assert.Equal(Color.White, field("_colorOverride").GetValue(copy));
    }

    [Fact]
    public void Visible_usages_follow_the_module_conditions()
    {
        // With a material as target, the bindings for the other kinds of target do not apply and
        // should be hidden. No host is booted here, so the test disposes the material itself.
        var onMaterial = ColorModule.Get(new Material(), new Color(1, 1, 1, 1));
        var visible = Blackboard.GetOnlyVisibleUsages(onMaterial).Select(u => u.attribute.FieldPath).ToArray();
        Assert.DoesNotContain("graphicTarget", visible);
        Assert.DoesNotContain("rendererTarget", visible);
        Assert.Empty(Blackboard.GetOnlyVisibleUsages((object?)null));
        // A condition the kind lacks hides its binding.
        Assert.Equal(["transformTarget", "path"], Blackboard.GetOnlyVisibleUsages(new PathModule()).Select(u => u.attribute.FieldPath));
        onMaterial.Dispose();
    }

    [Fact]
    public void A_value_that_does_not_fit_its_module_field_fails_the_build_and_returns_the_copies()
    {
        using var host = new ModulesTestHost();
        var line = host.Make("line").AddComponent<LineRenderer>();
        var runner = InlineRunner(host.Make("r"), Inline(Data(1f), new ScaleModule(), new BlendShapeModule()), host.Make("t").Transform);
        // The slot accepts a line renderer, but the blend shape module's field does not. The
        // mismatch only shows when Run writes the value into the copy.
        runner.Blackboard.rendererTarget = line;
        // Pools are static and may be in use already, so the test compares with the counts before
        // the run and does not expect zero.
        int activeScale = ScaleModule.Pool.CountActive, activeBlend = BlendShapeModule.Pool.CountActive;
        Assert.Throws<InvalidCastException>(() => runner.Run());
        // The scale module has no bad value itself, yet its copy has to go back to the pool too
        // when the module beside it fails.
        Assert.Equal(activeScale, ScaleModule.Pool.CountActive);
        Assert.Equal(activeBlend, BlendShapeModule.Pool.CountActive);
        Assert.False(runner.Handle.IsAlive);
    }

    [Fact]
    public void A_runner_plays_a_tween_asset_from_content_on_the_target_its_blackboard_names()
    {
        using var host = new ModulesTestHost();
        var pop = Assets.Load<TweenObject>("demos/tweens/pop.asset.json");
        Assert.Equal(0.6f, pop.InlineTween.BaseData.duration);
        Assert.IsType<ScaleModule>(Assert.Single(pop.InlineTween.Modules));

        var target = host.Make("t");
        var runner = host.Make("r").AddComponent<TweenRunner>();
        runner.TweenObject = pop;
        runner.Blackboard.transformTarget = target.Transform;
        TweenRunnerBase.ForceInit(runner);
        runner.Run();
        host.Step(1, 0.3f);
        // Halfway through the 0.6 s the scale is already beyond its end value of 1.5, so the
        // easing overshoots; the next step settles on 1.5 exactly.
        Assert.True(target.Transform.LocalScale.X > 1.5f, $"overshoot expected, scale {target.Transform.LocalScale}");
        host.Step(1, 0.3f);
        Approx.Equal(new Vector3(1.5f, 1.5f, 1.5f), target.Transform.LocalScale);
        // Ping-pong: the eased way back, here five sixths of the loop home.
        host.Step(1, 0.5f);
        Assert.InRange(target.Transform.LocalScale.X, 1.25f, 1.35f);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_sequence_runner_plays_a_sequence_asset_in_its_own_mode_skipping_disabled_entries()
    {
        using var host = new ModulesTestHost();
        var target = host.Make("t");
        target.Transform.Position = new Vector3(0, 3, 0);
        var runner = host.Make("r").AddComponent<TweenSequenceRunner>();
        runner.SourceType = TweenSequenceRunner.TweenSourceType.SequenceObject;
        runner.TweenSequenceObject = Assets.Load<TweenSequenceObject>("demos/tweens/intro.asset.json");
        runner.Blackboard.transformTarget = target.Transform;
        TweenRunnerBase.ForceInit(runner);
        // One cache for each authored entry, counted before disabled entries are filtered out.
        Assert.Equal(3, runner.Caches!.Length);
        bool done = false;
        runner.TweenCompleted.AddListener(_ => done = true);
        runner.Run();
        // A sequence runner playing its default inline entry runs in parallel, so the sequential
        // mode here comes from the asset.
        Assert.Equal(SequenceMode.Sequential, ((TweenSequence)runner.Handle.Value!).Mode);
        host.Step(1, 0.5f);
        Approx.Equal(new Vector3(0, 2, 0), target.Transform.Position);
        // The scale is untouched while the move plays, which proves that the entries run one after
        // the other.
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        host.Step(2, 0.25f);
        // The scaling takes the second half second, and the sequence completes right after it,
        // with no time spent on a skipped entry.
        Approx.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
        Assert.True(done);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_tween_the_engine_refuses_gives_its_modules_back_and_raises_no_play()
    {
        // Room for one tween only: the first Run fills the frame engine, and its 5 s duration
        // keeps the place taken for the rest of the test.
        using var host = new ModulesTestHost(configure: s => s.UpdateCapacity = 1);
        var target = host.Make("t");
        var runner = InlineRunner(host.Make("r"), Inline(Data(5f), new ScaleModule()), target.Transform);
        int played = 0;
        runner.TweenPlayed.AddListener(_ => played++);
        runner.Run();
        // Counted after the first Run, because the running tween rightly keeps its copy. Only the
        // refused tweens must leave the count unchanged.
        int active = ScaleModule.Pool.CountActive;
        Assert.Throws<InvalidOperationException>(runner.Run);
        Assert.Equal(active, ScaleModule.Pool.CountActive);
        Assert.Equal(1, played);
        // The failed Run leaves the runner's handle without a live tween, although the first tween
        // still holds its place in the engine.
        Assert.False(runner.Handle.IsAlive);

        ITweenHandle? handle = null;
        // Building through a caller's handle is refused in the same way and must return its copies
        // as well.
        Assert.Throws<InvalidOperationException>(() => runner.ConstructTweenAndPush(ref handle));
        Assert.Equal(active, ScaleModule.Pool.CountActive);
    }

    [Fact]
    public void A_tween_constructor_pushes_its_tween_when_the_scope_ends()
    {
        using var host = new ModulesTestHost();
        var o = host.Make("o");
        // The out variable gives the tween to the block for setting up, and leaving the block
        // pushes it. The running count is therefore 0 inside the block and 1 after it.
        using (new TweenConstructor(1f, out var tween))
        {
            tween.AddModule(PositionModule.Get(o.Transform, new Vector3(2, 0, 0)));
            Assert.Equal(0, TweenEngines.GetEngine(UpdateType.Update).RunningCount);
        }
        Assert.Equal(1, TweenEngines.GetEngine(UpdateType.Update).RunningCount);
        host.Step(1, 0.5f);
        Approx.Equal(new Vector3(1, 0, 0), o.Transform.Position);
    }
}
