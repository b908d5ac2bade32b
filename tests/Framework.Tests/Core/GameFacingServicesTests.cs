/*
 * Exercises the services that game code calls: level operations, menus, random picks, pools and
 * timers. Each test builds its own host and drives a service through its public calls, then
 * compares the return values, raised events or traces. Some of the state involved is static, such
 * as the level manager's, the row trace and the engine's random generator, so the tests that use
 * it reset, clear or seed it first.
 */
using System.Reflection;
using corvane.Components.Runtime;
using corvane.Core.Runtime;
using corvane.Pooling.Runtime;
using corvane.SceneManagement.Runtime;
using corvane.Tests.Tweening;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Timer = corvane.Tweening.Runtime.Timer;

namespace corvane.Tests.Core;

/// <summary>The framework operations the game's characters, levels and screens call, checked the way they call them.</summary>
public sealed class GameFacingServicesTests
{
    /// <summary>
    /// Compared for full equality with the thrown message, so it must match character by character,
    /// spelling included.
    /// </summary>
    const string NoManager = "No WorldGraphManager instance is active. Managers should be defined in project settings. " +
        "Alos current manager may be null in between scenes loading/unloading operations";

    [Theory]
    [InlineData("complete")]
    [InlineData("next")]
    [InlineData("previous")]
    [InlineData("reload")]
    public void Level_operations_without_a_current_manager_throw_the_set_up_message_and_raise_nothing(string operation)
    {
        using var t = new FrameworkTestHost();
        // The host's own reset does not cover this class, so the test does it, before and after.
        WorldGraphManager.ResetState();
        int raised = 0;
        WorldGraphManager.BeforeLevelCompletion += (_, _, _) => raised++;
        WorldGraphManager.AfterLevelCompletion += (_, _, _) => raised++;
        WorldGraphManager.BeforeLevelReload += (_, _, _) => raised++;
        // The method groups are held as delegates, so that Assert.Throws makes the call. Anything
        // but the first three names falls through to reload.
        Action call = operation switch
        {
            "complete" => WorldGraphManager.TryCompleteLevel,
            "next" => WorldGraphManager.TryLoadNextLevel,
            "previous" => WorldGraphManager.TryLoadPreviousLevel,
            _ => WorldGraphManager.TryReloadLevel,
        };
        var e = Assert.Throws<InvalidOperationException>(call);
        Assert.Equal(NoManager, e.Message);
        Assert.Equal(0, raised);
        WorldGraphManager.ResetState();
    }

    [Fact]
    public void A_menu_without_a_group_opens_on_top_of_its_siblings_and_closes_alone()
    {
        using var t = new FrameworkTestHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        // The component is added while the object is still active, and the object is then set to
        // the wanted state. A menu's starting state is thus simply whether its object is active.
        Menu MenuNamed(string name, bool open)
        {
            var o = new SceneObject(name);
            o.AddComponent<RectTransform>();
            o.Transform.SetParent(canvas.Transform, false);
            var m = o.AddComponent<Menu>();
            o.SetActive(open);
            return m;
        }
        var popup = MenuNamed("popup", open: false);
        // Made after popup, so hud is the last sibling at first, and popup must move from index 0
        // to 1 when it opens.
        MenuNamed("hud", open: true);
        var events = new List<string>();
        popup.OnOpenEvent.AddListener(() => events.Add("open"));
        popup.OnCloseEvent.AddListener(() => events.Add("close"));

        popup.Open();
        popup.Open(); // already open: nothing
        Assert.True(popup.IsOpen);
        Assert.Equal(canvas.Transform.ChildCount - 1, popup.Transform.SiblingIndex);
        popup.Close();
        // The repeated Close is ignored like the repeated Open, so the event list holds one entry
        // of each kind.
        popup.Close();
        Assert.False(popup.IsOpen);
        Assert.Equal(new[] { "open", "close" }, events);
    }

    [Fact]
    public void Random_picks_come_from_the_engines_seeded_generator()
    {
        // Calls the overloads that take no generator, so the draws come from the engine's. The
        // kinds are drawn in a fixed order from one seeded sequence, so an additional draw in one
        // of them would alter the text that follows.
        string Draws(int seed)
        {
            EngineRandom.InitState(seed);
            var list = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 };
            var array = new[] { "a", "b", "c", "d", "e" };
            var shuffled = Enumerable.Range(0, 10).ToArray();
            shuffled.Shuffle();
            return string.Join(",", Enumerable.Range(0, 6).Select(_ => list.GetRandom()))
                + "|" + string.Join(",", Enumerable.Range(0, 6).Select(_ => array.GetRandom()))
                + "|" + string.Join(",", Enumerable.Range(0, 4).Select(_ => new Vector2(2f, 4f).GetRandom().ToString("F5")))
                + "|" + string.Join(",", Enumerable.Range(0, 4).Select(_ => (1, 3).GetRandom()))
                + "|" + string.Join(",", shuffled);
        }
        using var t = new FrameworkTestHost();
        var first = Draws(77);
        Assert.Equal(first, Draws(77));
        Assert.NotEqual(first, Draws(78));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(new Vector2(2f, 4f).GetRandom(), 2f, 4f));
    }

    /// <summary>
    /// The constructor is not public, so reflection is needed. The BindingFlags must name NonPublic
    /// and Instance for it to be found.
    /// </summary>
    static SerializableType TypeOf(Type type) =>
        (SerializableType)Activator.CreateInstance(typeof(SerializableType), BindingFlags.NonPublic | BindingFlags.Instance, null, new object[] { type }, null)!;

    [Fact]
    public void A_pool_reference_runs_the_hooks_of_its_elements_around_their_activation()
    {
        using var t = new FrameworkTestHost();
        PooledRow.Trace.Clear();
        var template = SceneObject.CreateDetached("Effect").AddComponent<PooledRow>();
        template.Id = "fx";
        var asset = Tetherfall.Engine.Content.DataAsset.Create<UniversalPoolObject>("effects");
        asset.Setup(TypeOf(typeof(PooledRow)), template, PoolConfig.Default);
        // Setup supplies the element type, the template and the configuration, so it comes before
        // Init, and both come before the first Get.
        asset.Init();
        var reference = new PoolObjectReference<PooledRow>(asset);

        var first = reference.Get()!;
        reference.Release(first);
        var again = reference.Get()!;
        Assert.Same(first, again);
        // A fresh clone is made active (it is created like any instance); a reused one is still inactive at its get hook.
        Assert.Equal(new[] { "fx:create", "fx:get(active)", "fx:release(active)", "fx:get(inactive)" }, PooledRow.Trace);
        // The get hook saw the reused element inactive, so activation follows the hook, and the
        // element is active by the time Get returns it.
        Assert.True(again.SceneObject.ActiveSelf);
        again.ReturnToPool(); // an element knows its pool
        Assert.False(again.SceneObject.ActiveSelf);
        // Returning an element deactivates it and puts it back under the parent object of the
        // pool.
        Assert.Same(asset.Pool!.Parent, again.Transform.Parent);

        var loose = SceneObject.CreateDetached("loose").AddComponent<PooledRow>();
        loose.ReturnToPool(); // no pool: nothing happens
        Assert.Throws<InvalidOperationException>(() => new PoolObjectReference<PooledRow>(null).Get());
    }

    [Fact]
    public void A_record_pool_keeps_its_handed_out_elements_in_order_and_takes_back_foreign_ones()
    {
        using var t = new FrameworkTestHost();
        var pool = new ComponentRecordPool<PooledRow>(SceneObject.CreateDetached("Row").AddComponent<PooledRow>(), null);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        Assert.Equal(new[] { a, b, c }, pool.ActiveElements);
        var stranger = new SceneObject("stranger").AddComponent<PooledRow>();
        // The list mixes an element of the pool with one it did not create. Both are accepted,
        // deactivated and placed under the pool's parent, and the remaining elements keep their
        // order.
        pool.Release(new[] { b, stranger });
        Assert.Equal(new[] { a, c }, pool.ActiveElements);
        Assert.False(stranger.SceneObject.ActiveSelf);
        Assert.Same(pool.Parent, stranger.Transform.Parent);
        pool.ReleaseAll();
        Assert.Empty(pool.ActiveElements);
        // The three rows made by the pool plus the stranger, which is now kept like one of its
        // own.
        Assert.Equal(4, pool.CountInactive);
    }

    [Fact]
    public void A_timer_made_without_callbacks_is_an_invulnerability_window_restarted_by_each_hit()
    {
        using var t = new TweenTestHost();
        var window = Timer.Create(0.2f, null, null, UpdateType.Update, false);
        Assert.False(window.IsRunning);
        // (operation, expected result, running afterwards)
        var steps = new List<(string op, bool result, bool running)>();
        // The result tells whether a run was in progress when the call was made, not whether the
        // call had an effect: Restart returns false the first time although it starts a run.
        void Do(string op)
        {
            bool r = op == "restart" ? window.Restart() : window.Stop();
            steps.Add((op, r, window.IsRunning));
        }
        Do("restart"); // the first hit: nothing was running, a run starts
        t.Step(6, 0.02f);
        Do("restart"); // a hit 0.12 s later: the window starts again
        t.Step(6, 0.02f);
        Assert.True(window.IsRunning); // 0.24 s after the first hit, 0.12 s after the second
        // These frames bring the time since the second hit to 0.24 s, past the 0.2 s window, so
        // the timer has ended by itself and the next stop returns false.
        t.Step(6, 0.02f);
        Assert.False(window.IsRunning);
        Do("stop");
        Do("restart");
        Do("stop");
        Assert.Equal(new[] { ("restart", false, true), ("restart", true, true), ("stop", false, false), ("restart", false, true), ("stop", true, false) }, steps);
        Assert.Empty(t.Errors);
    }
}
