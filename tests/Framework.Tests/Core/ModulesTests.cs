/*
 * Pins down when an owner runs the hooks of its modules and in what order. Test modules append
 * their hook calls to a static trace on their owner type, and the tests compare it with the
 * expected text after stepping frames. In the first frame all Init calls run, then all LateInit
 * calls; DelayedInit follows one frame later. Passes sort by module order and then by hierarchy,
 * while queries through Modules use hierarchy order alone. The traces outlive a test, so tests
 * that read one clear it first.
 */
using corvane.Common.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.Core;

public sealed class TestOwner : ModulesOwnerBehaviour<TestOwner>
{
    public static readonly List<string> Trace = new();
}

public class TestModule : ModuleBehaviour<TestOwner>
{
    public string Id = "";
    public bool ThrowOnInit;
    public Action? DuringInit;

    /// <summary>
    /// Writes to the trace before it may throw, so a failing module still shows up there.
    /// DuringInit runs in between and lets a test query the owner in the middle of a pass.
    /// </summary>
    protected override void Init()
    {
        TestOwner.Trace.Add($"{Id}.Init@{Time.FrameCount}:{(Owner != null ? "owner" : "none")}");
        DuringInit?.Invoke();
        if (ThrowOnInit) throw new InvalidOperationException($"{Id} failed");
    }

    public override void LateInit() => TestOwner.Trace.Add($"{Id}.LateInit@{Time.FrameCount}");
    public override void DelayedInit() => TestOwner.Trace.Add($"{Id}.DelayedInit@{Time.FrameCount}");
}

public sealed class SpecialModule : TestModule { }

public sealed class ModulesTests
{
    static T Module<T>(SceneObject on, string id) where T : TestModule, new()
    {
        var m = on.AddComponent<T>();
        // Set after AddComponent, which works because Init of modules added this way waits for the
        // next frame.
        m.Id = id;
        return m;
    }

    /// <summary>owner(a) → child(b, c) → grandchild, inactive (d); second child (e).</summary>
    static (TestOwner owner, TestModule[] modules) Build()
    {
        var root = new SceneObject("character");
        var owner = root.AddComponent<TestOwner>();
        var a = Module<TestModule>(root, "a");
        var child = new SceneObject("body");
        child.Transform.SetParent(root.Transform);
        var b = Module<TestModule>(child, "b");
        var c = Module<SpecialModule>(child, "c");
        var grandchild = new SceneObject("arm");
        grandchild.Transform.SetParent(child.Transform);
        var d = Module<SpecialModule>(grandchild, "d");
        // An inactive object, to show that its module is still found and still gets its hooks.
        grandchild.SetActive(false);
        var second = new SceneObject("head");
        second.Transform.SetParent(root.Transform);
        var e = Module<TestModule>(second, "e");
        return (owner, new[] { a, b, c, d, e });
    }

    [Fact]
    public void First_frame_runs_init_then_late_init_in_hierarchy_order_and_delayed_init_one_frame_later()
    {
        using var t = new FrameworkTestHost();
        TestOwner.Trace.Clear();
        var (owner, modules) = Build();
        // DelayedInit is due in frame 2; the third frame shows that no hook runs again.
        t.Step(3);
        // The walk goes depth first: d on the grandchild comes before e on the second child.
        var ids = new[] { "a", "b", "c", "d", "e" };
        var expected = ids.Select(i => $"{i}.Init@1:owner")
            .Concat(ids.Select(i => $"{i}.LateInit@1"))
            .Concat(ids.Select(i => $"{i}.DelayedInit@2"));
        Assert.Equal(expected, TestOwner.Trace);
        Assert.All(modules, m => Assert.Same(owner, m.Owner));
    }

    [Fact]
    public void Queries_find_modules_by_class_in_hierarchy_order()
    {
        using var t = new FrameworkTestHost();
        var (owner, modules) = Build();
        // No frame has been stepped, so queries must work before any Init. Get returns the first
        // match and accepts a base class or an interface.
        Assert.Same(modules[0], owner.Modules.Get<TestModule>());
        Assert.Same(modules[2], owner.Modules.Get<SpecialModule>());
        Assert.Same(modules[0], owner.Modules.Get<IModule>());
        Assert.True(owner.Modules.TryGet<SpecialModule>(out var special));
        Assert.Same(modules[2], special);
        var all = owner.Modules.GetAll<SpecialModule>();
        // Added after GetAll was called, yet expected in its result: the sequence reads the
        // modules when enumerated. It comes first because the root precedes its children.
        var late = Module<SpecialModule>(owner.SceneObject, "late");
        Assert.Equal(new TestModule[] { late, modules[2], modules[3] }, all.ToArray());
        Assert.Equal(6, owner.Modules.Count());
        // A type that is not a module is allowed here and finds nothing.
        Assert.Null(owner.Modules.Get<ModulesTests>());
    }

    [Fact]
    public void An_owner_without_modules_answers_none()
    {
        using var t = new FrameworkTestHost();
        TestOwner.Trace.Clear();
        var owner = new SceneObject("empty").AddComponent<TestOwner>();
        t.Step(3);
        Assert.Null(owner.Modules.Get<TestModule>());
        Assert.False(owner.Modules.TryGet<TestModule>(out _));
        Assert.Empty(owner.Modules);
        Assert.Empty(TestOwner.Trace);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_module_added_later_gets_its_three_steps_for_itself_only()
    {
        using var t = new FrameworkTestHost();
        var (owner, _) = Build();
        t.Step(3);
        TestOwner.Trace.Clear();
        // Init and LateInit run inside this call, before an Id can be set, so the entries below
        // start with a bare dot. DelayedInit still waits for the next frame, and the five older
        // modules are not run again.
        var added = owner.AddNewModule<SpecialModule>();
        Assert.Same(owner.SceneObject, added.SceneObject);
        Assert.Same(owner, added.Owner);
        Assert.Equal(new[] { ".Init@3:owner", ".LateInit@3" }, TestOwner.Trace);
        t.Step();
        Assert.Equal(new[] { ".Init@3:owner", ".LateInit@3", ".DelayedInit@4" }, TestOwner.Trace);
    }

    [Fact]
    public void An_init_error_stops_the_pass_and_the_later_passes()
    {
        using var t = new FrameworkTestHost();
        TestOwner.Trace.Clear();
        var (_, modules) = Build();
        modules[1].ThrowOnInit = true;
        t.Step(3);
        // b throws, so c, d and e get no Init, and no module gets LateInit or DelayedInit. The
        // exception ends in the log and does not escape from Step.
        Assert.Equal(new[] { "a.Init@1:owner", "b.Init@1:owner" }, TestOwner.Trace);
        Assert.Contains(t.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("b failed"));
    }

    [Fact]
    public void Deactivating_the_owner_before_the_next_frame_skips_delayed_init()
    {
        using var t = new FrameworkTestHost();
        TestOwner.Trace.Clear();
        var (owner, _) = Build();
        t.Step();
        // Init and LateInit have already run at this point; only the DelayedInit of the next frame
        // is still pending.
        owner.SceneObject.SetActive(false);
        t.Step(3);
        Assert.DoesNotContain(TestOwner.Trace, s => s.Contains("DelayedInit"));
    }

    [Fact]
    public void Queries_share_one_list_so_a_query_inside_an_enumeration_breaks_it_but_not_the_first_frame_passes()
    {
        using var t = new FrameworkTestHost();
        TestOwner.Trace.Clear();
        var (owner, modules) = Build();
        // Modules look up siblings during Init; the passes work on their own copy.
        foreach (var m in modules) m.DuringInit = () => owner.Modules.Get<SpecialModule>();
        t.Step(2);
        // Five modules with three hooks each: the queries made during Init cost no module its
        // turn.
        Assert.Equal(15, TestOwner.Trace.Count);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The inner query changes the list that the loop is walking, so moving on to the next
            // element throws. Code that queries inside such a loop has to copy the modules first.
            foreach (var m in owner.Modules) owner.Modules.Get<SpecialModule>();
        });
    }
}

public sealed class OrderOwner : ModulesOwnerBehaviour<OrderOwner>
{
    public static readonly List<string> Trace = new();
}

/// <summary>A module that writes only its Init: the later hooks keep their defaults.</summary>
public class PlainOrderModule : ModuleBehaviour<OrderOwner>
{
    public string Id = "";
    protected override void Init() => OrderOwner.Trace.Add(Id);
}

/// <summary>
/// Lower numbers run earlier, and a class without the attribute counts as 0.
/// </summary>
[ModuleOrder(-100)]
public sealed class EarlyOrderModule : PlainOrderModule { }

[ModuleOrder(50)]
public class LateOrderModule : PlainOrderModule
{
    public override void LateInit() => OrderOwner.Trace.Add(Id + ".late");
}

/// <summary>
/// Carries no attribute itself, so its order of 50 has to be found on the base class.
/// </summary>
public sealed class DerivedLateOrderModule : LateOrderModule { }

public sealed class ModuleOrderTests
{
    [Fact]
    public void Passes_run_by_module_order_then_hierarchy_order_while_queries_keep_hierarchy_order()
    {
        using var t = new FrameworkTestHost();
        OrderOwner.Trace.Clear();
        var root = new SceneObject("character");
        var owner = root.AddComponent<OrderOwner>();
        T Add<T>(SceneObject on, string id) where T : PlainOrderModule, new()
        {
            var m = on.AddComponent<T>();
            m.Id = id;
            return m;
        }
        var child = new SceneObject("body");
        child.Transform.SetParent(root.Transform);
        Add<PlainOrderModule>(root, "plain1");
        // Sits on the root, ahead of the child's modules, but its order of 50 still puts it behind
        // plain2 in the passes.
        Add<DerivedLateOrderModule>(root, "late1");
        var first = Add<PlainOrderModule>(child, "plain2");
        var early = Add<EarlyOrderModule>(child, "early");
        Add<LateOrderModule>(child, "late2");
        t.Step(3);
        // Orders -100, 0 and 50 follow each other, with hierarchy order inside each group. Both
        // Init calls of the last group come before the first LateInit.
        Assert.Equal(new[] { "early", "plain1", "plain2", "late1", "late2", "late1.late", "late2.late" }, OrderOwner.Trace);
        Assert.Same(owner.Modules.Get<PlainOrderModule>(), owner.Modules.Get<PlainOrderModule>());
        // EarlyOrderModule is a PlainOrderModule too, so a query that used the pass order would
        // return "early" here.
        Assert.Equal("plain1", owner.Modules.Get<PlainOrderModule>()!.Id);
        Assert.Same(early, owner.Modules.Get<EarlyOrderModule>());
        Assert.NotSame(first, owner.Modules.Get<PlainOrderModule>());
        Assert.Equal(-100, ModuleOrderAttribute.Of(typeof(EarlyOrderModule)));
        Assert.Equal(50, ModuleOrderAttribute.Of(typeof(DerivedLateOrderModule))); // inherited
        Assert.Equal(0, ModuleOrderAttribute.Of(typeof(PlainOrderModule)));
        Assert.Empty(t.Errors);
    }
}
