/*
 * Checks that generated accessors bind to the members of the authored data models and behave as
 * live views of them. Each test loads a model through ModelContent, wraps it in an accessor and
 * then looks at the references, the log or the model itself. State lives in the model, so two
 * accessors over one model share events and values. The last tests cover the level event bindings
 * and which members are saved.
 */
using corvane.SceneManagement.Runtime;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Generated;

public class AccessorTests
{
    /// <summary>
    /// Each row gives a model path, a factory for its accessor and the expected number of members.
    /// Adding a member to one of these models means raising its count here.
    /// </summary>
    public static TheoryData<string, Func<DataModel, DataModelInterface>, int> Accessors => new()
    {
        { "models/GameEvents.asset.json", m => new GameEventsInterface(m), 3 },
        { "models/PlayerPersistentData.asset.json", m => new PlayerPersistentDataInterface(m), 6 },
        { "models/SceneManagerModel.asset.json", m => new SceneManagerModelInterface(m), 7 },
        { "models/ABTestsModel.asset.json", m => new ABTestsModelInterface(m), 9 },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void Every_constant_finds_the_authored_member_of_its_name(string path, Func<DataModel, DataModelInterface> create, int count)
    {
        using var host = new GeneratedTestHost();
        var model = ModelContent.Load(host.Host.ContentRoot, path);
        var accessor = create(model);
        Assert.Empty(host.Logs);
        var refs = ModelContent.References(accessor);
        Assert.Equal(count, refs.Count);
        Assert.Equal(count, model.Members.Count);
        // References and members are compared by index, so a reordering on one side fails even
        // when the names still match.
        for (int i = 0; i < refs.Count; i++)
        {
            var (field, reference) = refs[i];
            var member = Assert.IsAssignableFrom<DataModelMember>(ModelContent.MemberOf(reference!));
            Assert.Same(model.Members[i], member); // fields follow the model's member order
            // The leading underscore and the case are ignored, so a field called _gems would match
            // a member called Gems.
            Assert.Equal(field.TrimStart('_'), member.Name, ignoreCase: true);
        }
        // GetSourceGUID is not public, so it is called by reflection. Its result must equal the
        // model's own identifier, which ties the accessor to this one asset.
        Assert.Equal(model.GUID, (string)accessor.GetType().GetMethod("GetSourceGUID", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(accessor, null)!);
    }

    [Fact]
    public void A_missing_member_is_logged_once_and_left_empty()
    {
        using var host = new GeneratedTestHost();
        var full = ModelContent.Load(host.Host.ContentRoot, "models/GameEvents.asset.json");
        // The hash is taken from the complete model because the second load leaves this member
        // out.
        var playerDiedHash = full.Members.Single(m => m.Name == "PlayerDied").GUIDHash;
        var model = ModelContent.Load(host.Host.ContentRoot, "models/GameEvents.asset.json", "PlayerDied");
        var accessor = new GameEventsInterface(model);
        Assert.Equal($"<b>DataModelInterface</b>: Can't restore reference to member with guid hash {playerDiedHash} (Event)", Assert.Single(host.Errors));
        var refs = ModelContent.References(accessor);
        // Only the middle reference is empty. Its neighbours still resolve, so one missing member
        // does not stop or shift the binding of the others.
        Assert.True(refs[0].reference!.HasReference);
        Assert.False(refs[1].reference!.HasReference);
        Assert.True(refs[2].reference!.HasReference);
        // Raising the event through the empty reference throws instead of being ignored.
        Assert.Throws<NullReferenceException>(() => accessor.InvokePlayerDeath());
    }

    [Fact]
    public void An_empty_model_empties_every_reference_silently()
    {
        using var host = new GeneratedTestHost();
        var accessor = new SceneManagerModelInterface(ModelContent.Load(host.Host.ContentRoot, "models/SceneManagerModel.asset.json"));
        // The references start out filled, which shows that the later empty state comes from
        // changing Model.
        Assert.All(ModelContent.References(accessor), r => Assert.True(r.reference!.HasReference));
        accessor.Model = null;
        Assert.All(ModelContent.References(accessor), r => Assert.False(r.reference!.HasReference));
        var destroyed = ModelContent.Load(host.Host.ContentRoot, "models/SceneManagerModel.asset.json");
        // A destroyed model is still a non-null C# object, yet assigning it must clear the
        // references just as null does.
        EngineObject.DestroyImmediate(destroyed);
        accessor.Model = destroyed;
        Assert.All(ModelContent.References(accessor), r => Assert.False(r.reference!.HasReference));
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void Events_raised_through_one_accessor_reach_subscribers_of_another()
    {
        using var host = new GeneratedTestHost();
        var model = ModelContent.Load(host.Host.ContentRoot, "models/GameEvents.asset.json");
        var a = new GameEventsInterface(model);
        var b = new GameEventsInterface(model);
        var calls = new List<string>();
        // Handlers are added through one accessor and the events raised through the other, so a
        // call can only arrive by way of the shared model members.
        a.LevelStarted.Invoked += () => calls.Add("started");
        a.LevelFailed.Invoked += () => calls.Add("failed");
        b.InvokeLevelStart();
        b.InvokeLevelFail();
        // Nothing subscribed to the player death event, so raising it must add no entry to the
        // list.
        b.InvokePlayerDeath();
        Assert.Equal(new[] { "started", "failed" }, calls);
    }

    [Fact]
    public void Player_data_reads_and_writes_the_model()
    {
        using var host = new GeneratedTestHost();
        var model = ModelContent.Load(host.Host.ContentRoot, "models/PlayerPersistentData.asset.json");
        var data = new PlayerPersistentDataInterface(model);
        var seen = new List<(int, int)>();
        data.AllMoney.ValueChanged += (o, n) => seen.Add((o, n));
        // Reads 0 and writes 25, so the observer gets one change with the old and new values (0,
        // 25).
        data.AllMoney.Value += 25;
        Assert.Equal(25, (int)data.AllMoney);
        Assert.Equal(new[] { (0, 25) }, seen);
        Assert.All(model.Members, m => Assert.True(m.SaveState));
        // All six members have their save flag set, so the saved state holds six entries.
        Assert.Equal(6, model.GetState().Length);
    }

    [Fact]
    public void Bound_level_events_are_mirrored_in_order_and_unbinding_stops_them()
    {
        using var host = new GeneratedTestHost();
        // Scene building is replaced by a stub that returns one detached object named after the
        // path, so the level paths need no files behind them.
        Tetherfall.Engine.Scenes.Scenes.Builder = path => new[] { Tetherfall.Engine.SceneObject.CreateDetached(path) };
        // SceneManager keeps static state, which is cleared before this test sets up its own
        // managers.
        SceneManager.ResetState();
        var model = ModelContent.Load(host.Host.ContentRoot, "models/SceneManagerModel.asset.json");
        var sm = new SceneManagerModelInterface(model);
        var calls = new List<string>();
        sm.BeforeLevelLoaded.Invoked += () => calls.Add("before load");
        sm.AfterLevelLoaded.Invoked += () => calls.Add("after load");
        sm.BeforeLevelCompletion.Invoked += () => calls.Add("before completion");
        sm.AfterLevelCompletion.Invoked += () => calls.Add("after completion");

        var a = SceneHandle.Create("a", "dddddddd-0000-4000-8000-000000000001", "levels/a.scene.json");
        var b = SceneHandle.Create("b", "dddddddd-0000-4000-8000-000000000002", "levels/b.scene.json");
        var manager = Tetherfall.Engine.Content.DataAsset.Create<WorldGraphManager>("Levels");
        manager.Configure(WorldGraph.CreateChain("levels", new[] { a, b }), false, new WorldGraphManager.References
        {
            NextLevelGUID = new ValueProvider<string>(""),
            CompletedLevelsCount = new ValueProvider<int>(0),
            CurrentLevelNumber = new ValueProvider<int>(0),
        });
        var settings = Tetherfall.Engine.Content.DataAsset.Create<WorldGraphProjectSettings>("WorldGraph");
        // The settings and their manager have to be in place before SceneManager.Init is called.
        settings.ExecuteInitSequence = true;
        settings.UseGraphs = true;
        settings.SetManagers(manager);
        SceneManager.Init();
        host.Host.Step(2);

        // Binding happens after initialisation and before the load, so the list starts with the
        // events of level a.
        sm.BindEvents();
        manager.LoadLevel(a);
        // The load is given five steps to finish, so both load events have come before completion
        // is tried.
        host.Host.Step(5);
        WorldGraphManager.TryCompleteLevel();
        Assert.Equal(new[] { "before load", "after load", "before completion", "after completion" }, calls);

        calls.Clear();
        // Binding is not idempotent. A second call adds a second set of subscriptions, and the
        // calls come out grouped by stage, both "before" ones ahead of both "after" ones.
        sm.BindEvents(); // twice: every event twice
        WorldGraphManager.TryCompleteLevel();
        Assert.Equal(new[] { "before completion", "before completion", "after completion", "after completion" }, calls);
        // One unbind removes one set, leaving single events. A second unbind is needed to reach
        // silence, so calls must be paired.
        sm.UnbindEvents();
        calls.Clear();
        WorldGraphManager.TryCompleteLevel();
        Assert.Equal(new[] { "before completion", "after completion" }, calls);
        sm.UnbindEvents();
        calls.Clear();
        WorldGraphManager.TryCompleteLevel();
        Assert.Empty(calls);
    }

    [Fact]
    public void Counters_are_saved_and_the_display_number_is_not()
    {
        using var host = new GeneratedTestHost();
        var model = ModelContent.Load(host.Host.ContentRoot, "models/SceneManagerModel.asset.json");
        var sm = new SceneManagerModelInterface(model);
        sm.NextSceneGUID.Value = "level-2";
        sm.CompletedLevelsCount.Value = 3;
        sm.CurrentLevelNumber.Value = 3;
        var state = model.GetState();
        // Three values were written but the state holds two, the next scene and the completed
        // count. CurrentLevelNumber is left out because it is not saved.
        Assert.Equal(new[] { "level-2", (object)3 }, state.Select(s => s.data));
    }
}
