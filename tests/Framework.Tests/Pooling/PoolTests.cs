/*
 * Tests the pools that hand out cloned components and data assets and take them back for reuse.
 * PooledRow, the usual element, writes each hook call to a shared trace, so tests can check the
 * order of hooks against activation, release and destruction. The plain pool forgets about
 * elements while they are out, whereas the record pool lists them and can release or destroy them
 * all. Each test starts its own FrameworkTestHost, and steps it before checking that something was
 * destroyed.
 */
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests;

/// <summary>A pooled row that writes its hooks, and whether its object was active at the time, to a trace.</summary>
public class PooledRow : PoolElementBehaviour
{
    /// <summary>
    /// Static, so entries of earlier tests remain in it; a test that reads the trace clears it
    /// first.
    /// </summary>
    public static readonly List<string> Trace = new();
    /// <summary>
    /// Filled by Number after the first Get, which is why the create and first get entries have
    /// nothing before the colon.
    /// </summary>
    public string Id = "";

    string State => SceneObject.ActiveSelf ? "active" : "inactive";
    public override void OnCreateInPool() => Trace.Add($"{Id}:create");
    public override void OnGetInPool() => Trace.Add($"{Id}:get({State})");
    public override void OnReleaseInPool() => Trace.Add($"{Id}:release({State})");
    public override void OnDestroyInPool() => Trace.Add($"{Id}:destroy");
}

/// <summary>
/// A more derived row, used to show that a pool of SpecialRow refuses an ordinary PooledRow.
/// </summary>
public sealed class SpecialRow : PooledRow { }

/// <summary>
/// Not a pool element: it has no hooks and keeps no reference to its pool, which the leak test
/// depends on.
/// </summary>
public sealed class PlainRow : Behaviour { }

public sealed class PooledData : DataAsset
{
    public int Value;
}

public sealed class PoolTests
{
    /// <summary>
    /// The template is detached, so it is not itself a row in the scene. Its name matters, since a
    /// pool without a given parent names its own parent after it, as in "Row_pool".
    /// </summary>
    static PooledRow Template(string name = "Row")
    {
        var proto = SceneObject.CreateDetached(name);
        return proto.AddComponent<PooledRow>();
    }

    static void Number(PooledRow row, int n) => row.Id = "r" + n;

    /// <summary>
    /// The tuples read all, free and out, where out is all minus free. Free elements come back in
    /// last-in, first-out order: a then b are released, so b is handed out before a.
    /// </summary>
    [Fact]
    public void Get_creates_once_then_reuses_the_last_released_element()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        var a = pool.Get();
        Assert.Equal((1, 0, 1), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.Same(pool.Parent, a.Transform.Parent);
        Assert.Equal("Row_pool", pool.Parent.Name);
        Assert.Same(PoolParentProvider.baseParent, pool.Parent.Parent);

        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal((2, 2, 0), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Same(pool, a.Pool);
    }

    [Fact]
    public void Hooks_run_before_activation_on_get_and_before_deactivation_on_release()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        var a = pool.Get();
        Number(a, 1);
        pool.Release(a);
        pool.Get();
        // The first get reports active because a new clone is already active when its hook runs.
        // The reused row reports inactive, which shows that the hook comes before activation;
        // release still sees it active.
        Assert.Equal(new[] { ":create", ":get(active)", "r1:release(active)", "r1:get(inactive)" }, PooledRow.Trace);
    }

    /// <summary>
    /// The second number of the config is the maximum of free elements, here 1. Releasing a fills
    /// the pool, so b goes through its release hook as usual and is then destroyed instead of
    /// stored.
    /// </summary>
    [Fact]
    public void Releasing_into_a_full_pool_releases_then_destroys()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var pool = new ComponentPool<PooledRow>(Template(), null, new PoolConfig(1, 1, true, true));
        var a = pool.Get();
        var b = pool.Get();
        Number(a, 1);
        Number(b, 2);
        PooledRow.Trace.Clear();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(new[] { "r1:release(active)", "r2:release(active)", "r2:destroy" }, PooledRow.Trace);
        t.Step();
        Assert.True(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.Equal(1, pool.CountInactive);
    }

    /// <summary>
    /// The third config value turns the double release check on. With it, the refused call leaves
    /// the free count at 1, so two gets give two different rows.
    /// </summary>
    [Fact]
    public void Double_release_is_refused_and_the_element_stays_free_once()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        var a = pool.Get();
        pool.Release(a);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        Assert.Equal(1, pool.CountInactive);
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());

        var unchecked_ = new ComponentPool<PooledRow>(Template(), null, new PoolConfig(10, 10, false, true));
        var b = unchecked_.Get();
        unchecked_.Release(b);
        unchecked_.Release(b);
        // Without the check the same row is stored twice, so two later gets would hand one object
        // to two users.
        Assert.Equal(2, unchecked_.CountInactive);
    }

    /// <summary>
    /// The last config value is false here. The pool then neither calls hooks nor sets the row's
    /// Pool, so ReturnToPool has nowhere to go and does nothing, while Release on the pool itself
    /// still works.
    /// </summary>
    [Fact]
    public void Without_abstraction_support_elements_get_no_hooks_and_cannot_return_themselves()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var pool = new ComponentPool<PooledRow>(Template(), null, new PoolConfig(10, 100, true, false));
        var a = pool.Get();
        pool.Release(a);
        a = pool.Get();
        Assert.Null(a.Pool);
        a.ReturnToPool();
        Assert.Equal(0, pool.CountInactive);
        Assert.Empty(PooledRow.Trace);
    }

    [Fact]
    public void ReturnToPool_and_the_element_release_check_the_class()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        var a = pool.Get();
        a.ReturnToPool();
        Assert.Equal(1, pool.CountInactive);

        var specials = new ComponentPool<SpecialRow>(SceneObject.CreateDetached("Special").AddComponent<SpecialRow>(), null);
        // Through IPool the element's class is not known at compile time, so the cast inside
        // Release has to catch a wrong one, and must do so before the element is stored.
        IPool asElement = specials;
        var plain = new SceneObject("plain").AddComponent<PooledRow>();
        Assert.Throws<InvalidCastException>(() => asElement.Release(plain));
        Assert.Equal(0, specials.CountInactive);
    }

    /// <summary>
    /// Rows the pool did not create can be released into it. They are hidden, moved from the panel
    /// to the pool's parent and given their Pool, but get no create hook.
    /// </summary>
    [Fact]
    public void Adopting_scene_rows_makes_them_free_elements_of_the_pool()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var panel = new SceneObject("panel");
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = new SceneObject("row" + i).AddComponent<PooledRow>();
            row.Transform.SetParent(panel.Transform);
            Number(row, i);
            return row;
        }).ToArray();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        pool.Release(rows);
        // CountAll counts what the pool created itself, so adopted rows leave it at 0 and the
        // active count becomes 0 - 3 = -3.
        Assert.Equal((0, 3, -3), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.All(rows, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.All(rows, r => Assert.Same(pool.Parent, r.Transform.Parent));
        Assert.All(rows, r => Assert.Same(pool, r.Pool));
        Assert.Equal(new[] { "r0:release(active)", "r1:release(active)", "r2:release(active)" }, PooledRow.Trace);
        Assert.Same(rows[2], pool.Get());
        Assert.True(rows[2].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The holder at x = 5 and the local offset (1, 2, 3) place the row at (6, 2, 3) in the world,
    /// and that position must survive the move to the pool's parent.
    /// </summary>
    [Fact]
    public void Release_keeps_world_placement_when_reparenting_unless_switched_off()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(5, 0, 0);
        var a = pool.Get();
        a.Transform.SetParent(holder.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        pool.Release(a);
        Assert.Same(pool.Parent, a.Transform.Parent);
        Assert.Equal(new Vector3(6, 2, 3), a.Transform.Position);

        // With this off the row is still deactivated and stored, but stays under the holder. The
        // row taken next is the one just released.
        pool.SetParentOnRelease = false;
        var b = pool.Get();
        b.Transform.SetParent(holder.Transform, false);
        pool.Release(b);
        Assert.Same(holder.Transform, b.Transform.Parent);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Clear reaches the free elements alone: b is out and survives, and the single destroy entry
    /// belongs to a. The count is still set to zero, so b is no longer counted.
    /// </summary>
    [Fact]
    public void Clear_destroys_the_free_elements_and_zeroes_the_count()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Clear();
        t.Step();
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.Equal((0, 0, 0), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.Equal(1, PooledRow.Trace.Count(s => s.EndsWith(":destroy")));
    }

    [Fact]
    public void Scoped_get_releases_when_the_handle_is_disposed()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentPool<PooledRow>(Template(), null);
        PooledRow row;
        // This overload returns a handle and gives the row through the out parameter; disposing
        // the handle at the end of the using releases the row.
        using (pool.Get(out row))
            Assert.True(row.SceneObject.ActiveSelf);
        Assert.False(row.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.CountInactive);
    }

    /// <summary>
    /// Two pools with equal template names share a parent name but not a parent. A parent passed in
    /// is used as it is and not moved under the root, so the root has 2 children for 3 pools until
    /// RegisterParent adds another.
    /// </summary>
    [Fact]
    public void Pools_without_a_parent_get_a_new_parent_each_under_one_root()
    {
        using var t = new FrameworkTestHost();
        var p1 = new ComponentPool<PooledRow>(Template("Coin"), null);
        var p2 = new ComponentPool<PooledRow>(Template("Coin"), null);
        var own = new SceneObject("own parent").Transform;
        var p3 = new ComponentPool<PooledRow>(Template("Coin"), own);
        Assert.NotSame(p1.Parent, p2.Parent);
        Assert.Equal(p1.Parent.Name, p2.Parent.Name);
        Assert.Same(own, p3.Parent);
        Assert.Equal(1, FrameworkTestHost.CountPersistent("pools_v2"));
        Assert.Equal(2, PoolParentProvider.baseParent.ChildCount);
        var extra = new SceneObject("extra").Transform;
        PoolParentProvider.RegisterParent(extra);
        Assert.Same(PoolParentProvider.baseParent, extra.Parent);
    }

    /// <summary>
    /// The limit is checked in the constructor, so no pool exists with room for nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_maximum_size_below_one_is_refused(int maxSize)
    {
        using var t = new FrameworkTestHost();
        Assert.Throws<ArgumentException>(() => new ComponentPool<PooledRow>(Template(), null, new PoolConfig(1, maxSize, true, true)));
    }

    [Fact]
    public void Record_pool_release_all_returns_every_row_for_reuse()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var pool = new ComponentRecordPool<PooledRow>(Template(), null);
        // Rebuilding a list of rows three times must not clone a new set each time.
        PooledRow[] first = Array.Empty<PooledRow>();
        for (int rebuild = 0; rebuild < 3; rebuild++)
        {
            // In the first round nothing is out and this does nothing; in later rounds it frees
            // the three rows for the gets that follow.
            pool.ReleaseAll();
            var rows = new[] { pool.Get(), pool.Get(), pool.Get() };
            // Naming the rows once is enough, because the later rounds get the same three back.
            if (rebuild == 0) { first = rows; for (int i = 0; i < 3; i++) Number(rows[i], i); }
            Assert.Equal(rows, pool.ActiveElements);
        }
        Assert.Equal(3, pool.CountAll);
        pool.ReleaseAll();
        Assert.Empty(pool.ActiveElements);
        Assert.Equal(3, pool.CountInactive);
        Assert.All(first, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.All(first, r => Assert.Same(pool.Parent, r.Transform.Parent));
        // ReleaseAll runs four times, but the first call finds no rows, so r0 is released three
        // times.
        Assert.Equal(3, PooledRow.Trace.Count(s => s == "r0:release(active)"));
    }

    /// <summary>
    /// Releasing b takes it off the list and keeps the others in order. Clear then destroys the
    /// free b and also a and c, which are still out; the plain pool would leave those two alive.
    /// </summary>
    [Fact]
    public void Record_pool_forgets_released_rows_and_clear_destroys_everything()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentRecordPool<PooledRow>(Template(), null);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Release(b);
        Assert.Equal(new[] { a, c }, pool.ActiveElements);
        pool.Clear();
        Assert.Empty(pool.ActiveElements);
        t.Step();
        Assert.All(new[] { a, b, c }, r => Assert.True(r.SceneObject.IsDestroyed));
        Assert.Equal(0, pool.CountAll);
    }

    /// <summary>
    /// The pool's finalizer notices the row that was not released. Finalizers run on their own
    /// thread, so the report is passed on and appears in the log after the next step.
    /// </summary>
    [Fact]
    public void A_reclaimed_record_pool_with_rows_out_reports_it_on_the_main_thread()
    {
        using var t = new FrameworkTestHost();
        LeakPool();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        t.Step();
        Assert.Contains("Active elements in ComponentRecordPool`1 were not released!", t.Errors);

        // Without inlining, the pool's local variable ends with the call and cannot keep the pool
        // reachable during the collection.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        void LeakPool()
        {
            // Rows that know their pool keep it alive; plain rows do not.
            var pool = new ComponentRecordPool<PlainRow>(SceneObject.CreateDetached("Leaky").AddComponent<PlainRow>(), null);
            pool.Get();
        }
    }

    /// <summary>
    /// Without a template the pool creates blank instances, so Value starts at 0; with one it
    /// clones, so the copy has 42 and is a different object. As with components, a released asset
    /// is reused and Clear destroys the free ones.
    /// </summary>
    [Fact]
    public void Data_asset_pools_make_fresh_instances_or_clones()
    {
        using var t = new FrameworkTestHost();
        var fresh = new DataAssetPool<PooledData>();
        var d = fresh.Get();
        Assert.Equal(0, d.Value);
        d.Value = 7;
        fresh.Release(d);
        Assert.Same(d, fresh.Get());

        var template = DataAsset.Create<PooledData>("tpl");
        template.Value = 42;
        var clones = new DataAssetPool<PooledData>(template);
        var c = clones.Get();
        Assert.NotSame(template, c);
        Assert.Equal(42, c.Value);
        clones.Release(c);
        clones.Clear();
        t.Step();
        Assert.True(c.IsDestroyed);

        var shared = GenericDataAssetPool<PooledData>.Get();
        GenericDataAssetPool<PooledData>.Release(shared);
        Assert.Same(shared, GenericDataAssetPool<PooledData>.Get());
        // This pool is static and outlives the test, so the asset is given back instead of being
        // left out.
        GenericDataAssetPool<PooledData>.Release(shared);
    }
}
