/*
 * Checks copying in memory and events whose calls can be authored in content. The clone tests
 * build a small graph by hand and compare identities between source and copy: references inside
 * the copied tree must be remapped, those leading out of it kept. The event tests load a
 * two-object scene through LoadScene, or build an event directly, and read Mover.Received to see
 * which calls arrived and in what order. Each test creates its TestHost or ContentFixture before
 * any engine object.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Content;

public class CloneTests
{
    [Fact]
    public void Clone_remaps_inside_references_keeps_outside_ones_and_deep_copies_values()
    {
        using var t = new TestHost();
        var outside = new SceneObject("outside");
        var outsideMover = outside.AddComponent<Mover>();
        var settings = DataAsset.Create<ValuesAsset>("s");

        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<Mover>();
        var b = child.AddComponent<Mover>();
        var shared = new Inner { Count = 1 };
        a.Partner = b;
        a.Target = child;
        a.TargetTransform = outside.Transform;
        a.Settings = settings;
        a.Items = [shared, shared];
        a.Shape = new Circle { Radius = 2 };
        b.Partner = outsideMover;
        // The target b is inside the tree, so the clone's event must reach cb; the invoke at the
        // end shows it by what each Mover received.
        a.OnHit.AddPersistentCall(b, nameof(Mover.Ping));
        a.OnHit.AddListener(() => { });
        a.Speed = 4;

        var clone = SceneObject.Instantiate(root);
        var ca = clone.GetComponent<Mover>()!;
        var cb = clone.Transform.GetChild(0).SceneObject.GetComponent<Mover>()!;
        Assert.Equal("root(Clone)", clone.Name);
        Assert.Same(cb, ca.Partner);
        Assert.Same(cb.SceneObject, ca.Target);
        Assert.Same(outside.Transform, ca.TargetTransform);   // outside the tree: kept
        Assert.Same(outsideMover, cb.Partner);
        Assert.Same(settings, ca.Settings);                   // assets are shared
        Assert.NotSame(a.Items, ca.Items);
        Assert.NotSame(shared, ca.Items[0]);
        Assert.Same(ca.Items[0], ca.Items[1]);                // shared values stay shared within the copy
        Assert.NotSame(a.Shape, ca.Shape);
        Assert.Equal(2f, Assert.IsType<Circle>(ca.Shape).Radius);
        Assert.Equal(4f, ca.Speed);
        // SpeedAtAfterLoad is taken inside OnAfterLoad, so 4 instead of the default 1 shows that
        // the fields were filled before the hook ran.
        Assert.Equal((1, 4f), (ca.AfterLoads, ca.SpeedAtAfterLoad)); // after-load runs on the clone, with its values
        Assert.Equal((1, 0), (a.BeforeSaves, ca.BeforeSaves));           // before-save runs on the original, before the copy
        Assert.Same(cb, ca.OnHit.GetPersistentCall(0).Target);
        Assert.Equal(0, ca.OnHit.ListenerCount);              // run-time listeners are not authored state

        // Writing 99 through the copy must not reach shared, whose Count stays at 1.
        ca.Items[0].Count = 99;
        Assert.Equal(1, shared.Count);
        ca.OnHit.Invoke();
        Assert.Equal(new[] { "ping" }, cb.Received);
        Assert.Empty(b.Received);
    }

    /// <summary>
    /// The asset and its sub-asset refer to each other, so the copy has to close the same loop
    /// among its own objects.
    /// </summary>
    [Fact]
    public void Data_asset_clone_copies_sub_assets_and_remaps_references_to_them()
    {
        using var t = new TestHost();
        var main = DataAsset.Create<ValuesAsset>("main");
        var member = DataAsset.Create<MemberAsset>("m");
        main.AddSubAsset(member);
        member.Owner = main;
        main.Member = member;
        main.Names = ["x"];
        var copy = DataAsset.Clone(main);
        Assert.NotSame(member, copy.Member);
        Assert.Same(copy.SubAssets[0], copy.Member);
        Assert.Same(copy, copy.Member!.Owner);
        Assert.NotSame(main.Names, copy.Names);
        Assert.Equal(1, copy.Member.AfterLoads);
        Assert.True(copy.Member.IsEnabled);
    }
}

public class AuthoredEventTests
{
    const string T = "Tetherfall.Engine.Tests.Content.";

    /// <summary>
    /// Loads a scene with the given JSON for Source's two events and returns both Movers. Ids 2 and
    /// 4 are the Mover components, 1 and 3 their objects, so calls aim at "$ref" 4. The caller owns
    /// f and must dispose it.
    /// </summary>
    static (Mover source, Mover target, ContentFixture f) LoadScene(string calls, string damageCalls = "[]")
    {
        var f = new ContentFixture();
        f.Write("levels/events.scene.json", $$"""
            { "objects": [
                { "id": 1, "name": "Source", "components": [ { "id": 2, "type": "{{T}}Mover", "fields": { "OnHit": {{calls}}, "OnDamage": {{damageCalls}} } } ] },
                { "id": 3, "name": "Target", "components": [ { "id": 4, "type": "{{T}}Mover" } ] } ] }
            """);
        Assert.True(Scenes.Scenes.LoadNow("levels/events.scene.json").Succeeded);
        var roots = Scenes.Scenes.ActiveScene!.RootObjects;
        return (roots[0].GetComponent<Mover>()!, roots[1].GetComponent<Mover>()!, f);
    }

    [Fact]
    public void Persistent_calls_with_constant_arguments_run_before_listeners()
    {
        var (source, target, f) = LoadScene("""
            [ { "target": { "$ref": 4 }, "method": "Ping" },
              { "target": { "$ref": 4 }, "method": "SetCount", "argument": 3 },
              { "target": { "$ref": 4 }, "method": "SetSpeed", "argument": 2.5 },
              { "target": { "$ref": 4 }, "method": "Say", "argument": "hi" },
              { "target": { "$ref": 4 }, "method": "Toggle", "argument": true },
              { "target": { "$ref": 4 }, "method": "Follow", "argument": { "$ref": 1 } } ]
            """);
        using (f)
        {
            Assert.Equal(6, source.OnHit.PersistentCallCount);
            Assert.Equal(PersistentCallMode.Float, source.OnHit.GetPersistentCall(2).Mode);
            // Writes to the same list as the authored calls, so one comparison also shows that it
            // ran last.
            source.OnHit.AddListener(() => target.Received.Add("listener"));
            source.OnHit.Invoke();
            Assert.Equal(new[] { "ping", "int 3", "float 2.5", "string hi", "bool True", "object Source", "listener" }, target.Received);
        }
    }

    [Fact]
    public void Typed_event_passes_its_value_or_a_constant_and_guards_each_call()
    {
        // OnHit is given as a bare array and OnDamage as an object with "calls"; both forms must
        // load.
        var (source, target, f) = LoadScene(
            """[ { "target": { "$ref": 4 }, "method": "Boom" }, { "target": { "$ref": 4 }, "method": "Ping" } ]""",
            """{ "calls": [ { "target": { "$ref": 4 }, "method": "Hurt" }, { "target": { "$ref": 4 }, "method": "SetCount", "argument": 7 } ] }""");
        using (f)
        {
            var seen = new List<float>();
            Action<float> listener = v => seen.Add(v);
            source.OnDamage.AddListener(listener);
            source.OnDamage.AddListener(_ => throw new InvalidOperationException("listener boom"));
            source.OnDamage.Invoke(1.5f);
            // Hurt has no authored argument and so receives the event's 1.5, while SetCount gets
            // its constant 7.
            Assert.Equal(new[] { "hurt 1.5", "int 7" }, target.Received);
            Assert.Equal(new[] { 1.5f }, seen);
            Assert.Contains(f.Test.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("listener boom"));

            source.OnHit.Invoke(); // the throwing call is logged; the next one still runs
            Assert.Equal("ping", target.Received[^1]);
            Assert.Contains(f.Test.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("boom"));

            source.OnDamage.RemoveListener(listener);
            // Takes out the throwing lambda, which no variable holds and RemoveListener could not
            // be given. The two authored calls stay.
            source.OnDamage.RemoveAllListeners();
            Assert.Equal(0, source.OnDamage.ListenerCount);
            source.OnDamage.Invoke(2f);
            Assert.Equal(new[] { 1.5f }, seen);
            Assert.Equal(2, source.OnDamage.PersistentCallCount);
        }
    }

    [Fact]
    public void Listeners_added_or_removed_during_invoke_take_effect_next_time_and_destroyed_targets_are_skipped()
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        var m = o.AddComponent<Mover>();
        var evt = new AuthoredEvent();
        int calls = 0;
        Action? second = null;
        // The lambda reads second when it runs, so second must be assigned before the first
        // Invoke.
        Action first = () => { calls++; evt.RemoveListener(second!); evt.AddListener(() => calls += 100); };
        second = () => calls += 10;
        evt.AddListener(first);
        evt.AddListener(second);
        evt.Invoke();
        // The removed second still runs in this round and the new listener waits: 0 + 1 + 10 = 11.
        Assert.Equal(11, calls);
        evt.RemoveListener(first);
        evt.Invoke();
        // Both first and second are gone by now, so just the added listener runs: 11 + 100 = 111.
        Assert.Equal(111, calls);

        evt.AddPersistentCall(m, nameof(Mover.Ping));
        EngineObject.DestroyImmediate(o);
        evt.Invoke();
        Assert.Empty(m.Received);
        // Bad calls are refused when added, not at Invoke: first an unknown method name, then text
        // for a method that takes an int.
        Assert.Throws<ArgumentException>(() => evt.AddPersistentCall(m, "Nope"));
        Assert.Throws<ArgumentException>(() => evt.AddPersistentCall(m, nameof(Mover.SetCount), "text"));
        // Skipping the destroyed target must be silent.
        Assert.Empty(t.Errors);
    }
}
