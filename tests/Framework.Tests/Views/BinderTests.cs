/*
 * Tests how a DataModelBinder gives a model to the views below it in the scene. A view's
 * references first point at members of a definition model; on the first frame the binder takes the
 * definition or a clone of it and redirects those references to the members with the same
 * identifiers. Later assignments to CurrentModel repeat this and pass the model on to linked
 * binders. BinderTests builds its scenes in code and records the order of binding in journals,
 * while BinderContentTests loads the same components from JSON written to a temporary folder.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using static corvane.Tests.Views.ViewHost;

namespace corvane.Tests.Views;

public class BinderTests
{
    /// <summary>
    /// Builds a binder with one view on a child object. The view is pointed at the definition's
    /// member, so a test can tell from GetMember whether binding has moved it to a clone. Configure
    /// has to come before the first step, because that is when the binder takes its model.
    /// </summary>
    static (DataModelBinder binder, RecordingView view) Panel(DataModel definition, bool clone, string name = "panel", SceneObject? parent = null)
    {
        var root = Obj(name, parent);
        var binder = root.AddComponent<DataModelBinder>();
        binder.Configure(definition, clone);
        var view = Obj("label", root).AddComponent<RecordingView>();
        view.Listed.To(definition.Member<IntProperty>(1));
        return (binder, view);
    }

    [Fact]
    public void Cloning_panels_keep_separate_models_and_linked_binders_share_the_instance()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var (a, va) = Panel(def, clone: true, "a");
        var (b, vb) = Panel(def, clone: true, "b");
        var linked = Obj("linked").AddComponent<DataModelBinder>();
        linked.Configure(def, false);
        // The binder is configured a second time because the linked one did not exist when Panel
        // made it. Nothing is lost by this, as no model is assigned until the step.
        a.Configure(def, true, linked);
        Assert.Null(a.CurrentModel);

        host.Step();

        Assert.NotNull(a.CurrentModel);
        Assert.NotSame(def, a.CurrentModel);
        Assert.NotSame(a.CurrentModel, b.CurrentModel);
        Assert.Same(a.CurrentModel, linked.CurrentModel);
        Assert.Same(a, va.Binder);
        Assert.Same(a.CurrentModel, va.CurrentDataModel);
        // Writes 5 into the clone of panel a. The other panel's clone and the definition must both
        // stay at 0, which shows that the three share no property.
        va.Listed.Value = 5;
        Assert.Equal(0, vb.Listed.Value);
        Assert.Equal(0, def.Member<IntProperty>(1).Value);
        Assert.Same(a.CurrentModel!.Member<IntProperty>(1), va.Listed.GetMember());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void One_assignment_binds_views_in_order_then_linked_binders_then_reports_the_change()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var journal = new List<string>();
        var (main, v1) = Panel(def, clone: false, "main");
        v1.Label = "v1";
        var v2 = Obj("second", main.SceneObject).AddComponent<RecordingView>();
        v2.Label = "v2";
        var (other, v3) = Panel(def, clone: false, "other");
        v3.Label = "v3";
        main.Configure(def, false, other);
        // The first step binds everything to the definition. The journal and the event handlers
        // are attached after it, so they record just the assignment under test.
        host.Step();
        foreach (var v in new[] { v1, v2, v3 }) v.Journal = journal;
        main.ModelBinded += (m, views) => journal.Add($"main bound {views.Count}");
        main.ModelChanged += (o, n) => journal.Add($"main changed {(o == def ? "def" : "?")}");
        other.ModelBinded += (m, views) => journal.Add($"other bound {views.Count}");
        other.ModelChanged += (o, n) => journal.Add("other changed");

        var clone = def.Clone().Clone(); // a clone of a clone still derives from the definition
        // The main binder binds its own views in scene order and raises ModelBinded, then hands
        // the model to the linked binder, which goes through its whole sequence. ModelChanged of
        // the main binder comes last, so its handlers find linked views already bound.
        main.CurrentModel = clone;

        Assert.Equal(new[]
        {
            "before v1", "after v1", "before v2", "after v2", "main bound 2",
            "before v3", "after v3", "other bound 1", "other changed",
            "main changed def",
        }, journal);
        Assert.Same(clone.Member<IntProperty>(1), v3.Listed.GetMember());

        journal.Clear();
        // Assigning the model that is already current does nothing: no view is bound again and no
        // event is raised.
        main.CurrentModel = clone;
        Assert.Empty(journal);
    }

    [Fact]
    public void A_nested_binder_owns_its_subtree()
    {
        using var host = new ViewHost();
        var outerDef = ViewModels.Make("Outer");
        var innerDef = ViewModels.Make("Inner");
        var (outer, outerView) = Panel(outerDef, clone: true, "outer");
        var (inner, innerView) = Panel(innerDef, clone: true, "inner", outer.SceneObject);
        // Placed one level below the inner view, so the search for views has to go deeper than
        // direct children and still stop at the nearest binder above.
        var deep = Obj("deep", innerView.SceneObject).AddComponent<RecordingView>();
        deep.Listed.To(innerDef.Member<IntProperty>(1));

        host.Step();

        Assert.Equal(new IDataModelBindable[] { outerView }, outer.GetControlledBindables());
        // The inner binder's views are missing from the outer list. Both models have a member with
        // identifier 1, so a view bound by the wrong binder would not fail but silently show the
        // wrong model.
        Assert.Equal(new IDataModelBindable[] { innerView, deep }, inner.GetControlledBindables());
        Assert.Same(inner, deep.Binder);
        Assert.Same(inner.CurrentModel!.Member<IntProperty>(1), deep.Listed.GetMember());
        Assert.Same(outer.CurrentModel!.Member<IntProperty>(1), outerView.Listed.GetMember());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Refused_assignments_keep_the_current_model()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var (binder, _) = Panel(def, clone: false);
        host.Step();

        var stranger = ViewModels.Make("Stranger");
        // A model is accepted only if it is the definition or derives from it by cloning. The
        // message is compared in full, so changing its wording means changing this test.
        var e = Assert.Throws<Exception>(() => binder.CurrentModel = stranger);
        Assert.Equal("Stranger (DataModel) in not cloned from defenition model Panel (DataModel)", e.Message);
        Assert.Throws<ArgumentNullException>(() => binder.CurrentModel = null);
        // The checks come before any change, so after both refusals the binder still holds the
        // definition it took on the first frame.
        Assert.Same(def, binder.CurrentModel);

        // This binder was never configured, so even a model that is valid elsewhere is refused.
        var bare = Obj("bare").AddComponent<DataModelBinder>();
        Assert.Equal("Model defenition not defined", Assert.Throws<Exception>(() => bare.CurrentModel = def).Message);
    }

    [Fact]
    public void A_failing_view_stops_the_binding_and_no_bound_event_is_raised()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var (binder, first) = Panel(def, clone: false);
        var broken = Obj("broken", binder.SceneObject).AddComponent<RecordingView>();
        // Comes from another model, yet the first step binds it, because the lookup goes by
        // identifier and the definition has a FloatProperty numbered 2.
        broken.Listed.To(ViewModels.Make("Elsewhere").Member<FloatProperty>(2));
        var third = Obj("third", binder.SceneObject).AddComponent<RecordingView>();
        third.Listed.To(def.Member<IntProperty>(1));
        host.Step();
        var journal = new List<string>();
        foreach (var v in new[] { first, broken, third }) v.Journal = journal;
        first.Label = "first"; broken.Label = "broken"; third.Label = "third";
        binder.ModelBinded += (_, _) => journal.Add("bound");
        // Members are matched by identifier: a member the model lacks fails.
        broken.Listed.To(Models.Create("X").Add<IntProperty>("n", 99));

        Assert.Throws<Exception>(() => binder.CurrentModel = def.Clone());

        // Binding stops at the failing view and is not rolled back: the first view has been bound
        // to the new model, the third has not been touched, and the exception reaches the code
        // that made the assignment.
        Assert.Equal(new[] { "before first", "after first", "before broken" }, journal);
    }

    [Fact]
    public void Without_a_definition_the_first_frame_assigns_nothing_and_a_clone_request_is_reported()
    {
        using var host = new ViewHost();
        var quiet = Obj("quiet").AddComponent<DataModelBinder>();
        // Having no definition is a valid state while no clone is requested: the model stays null
        // and nothing is logged.
        host.Step();
        Assert.Null(quiet.CurrentModel);
        Assert.Empty(host.Errors);

        var asks = Obj("asks").AddComponent<DataModelBinder>();
        asks.Configure(null, true);
        // Asking for a clone without a definition is logged as an error on the first frame; it
        // does not throw out of the step.
        host.Step();
        Assert.Null(asks.CurrentModel);
        Assert.Contains(host.Errors, e => e.Contains("clone its model definition but has none"));
    }

    [Fact]
    public void Views_arriving_after_the_first_frame_are_bound_to_the_current_clone_and_leavers_lose_the_binder()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var (binder, _) = Panel(def, clone: true);
        var sleeper = Obj("sleeper", binder.SceneObject);
        // Deactivated before the view is added, so the view takes no part in the first frame and
        // still refers to the definition's member afterwards.
        sleeper.SetActive(false);
        var late = sleeper.AddComponent<RecordingView>();
        late.Listed.To(def.Member<IntProperty>(1));
        host.Step();
        var clone = binder.CurrentModel!;
        Assert.Same(def.Member<IntProperty>(1), late.Listed.GetMember());

        // Activation binds the view at once; there is no step between this line and the checks.
        sleeper.SetActive(true);
        Assert.Same(binder, late.Binder);
        Assert.Same(clone.Member<IntProperty>(1), late.Listed.GetMember());

        // Enabled again: bound once only.
        var journal = new List<string>();
        // Attached after the first binding, so it stays empty only if switching the object off and
        // on does not bind the view again to the same model.
        late.Journal = journal;
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        Assert.Empty(journal);

        // Built inactive and placed, as an instantiated template is.
        var holder = Obj("added");
        holder.SetActive(false);
        var added = holder.AddComponent<RecordingView>();
        added.Listed.To(def.Member<IntProperty>(1));
        // The parent is set while the object is inactive, so by the time the view is activated its
        // binder can be found above it.
        holder.Transform.SetParent(binder.Transform, false);
        holder.SetActive(true);
        Assert.Same(clone.Member<IntProperty>(1), added.Listed.GetMember());

        // Moved out of the subtree: the binder lets go of it.
        sleeper.Transform.SetParent(null, false);
        Assert.Null(late.Binder);
        Assert.DoesNotContain(late, binder.GetControlledBindables());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Reflection_binding_collects_marked_members_arrays_and_lists_in_order()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var view = Obj("v").AddComponent<RecordingView>();
        view.Reflect = true;
        view.Count.To(def.Member<IntProperty>(1));
        view.Events = [new Event().To(def.Member<VoidEvent>(3)), new Event<int>().To(def.Member<IntEvent>(4))];
        view.Props = [new Property().To(def.Member<FloatProperty>(2))];
        view.Provided = ValueProvider<int>.FromProperty(new Property<int>().To(def.Member<IntProperty>(1)));
        view.Listed.To(def.Member<IntProperty>(1));

        // Six references are expected: two from Events and one each from Count, Props, Provided
        // and Listed. The name "count" appears three times because Count, Provided and Listed all
        // point at member 1.
        var refs = BindingUtil.GetAllReferences(view).Select(r => ((DataModelMember)r.Get()!).Name).ToList();
        Assert.Equal(new[] { "count", "ping", "hit", "fill", "count", "count" }, refs);

        var clone = def.Clone();
        // Bind changes the references in place, including those inside the array, the list and the
        // value provider, so the view's own fields show the clone's members afterwards.
        clone.Bind(BindingUtil.GetAllReferences(view));
        Assert.Same(clone.Member<IntEvent>(4), view.Events[1].GetMember());
        Assert.Same(clone.Member<FloatProperty>(2), view.Props[0].GetMember());
        Assert.Same(clone.Member<IntProperty>(1), view.Provided.Property!.GetMember());

        // Unset collections list nothing; a constant provider allows none; members of other kinds are skipped.
        view.Events = null;
        view.Props = null;
        view.Provided = new ValueProvider<int>(3);
        // With Events and Props null, two references found by reflection remain. The last one
        // allows null, as the provider now holds the constant 3 and has no property to bind.
        Assert.Equal(2, BindingUtil.GetReflectionsReferences(view).Count());
        Assert.True(BindingUtil.GetReflectionsReferences(view).Last().AllowNull);
        // An object of an unsupported kind gives an InvalidReference instead of null, so callers
        // still receive a reference object.
        Assert.IsType<DataModel.InvalidReference>(BindingUtil.GetReference("text"));
        // The same object comes back both times: the members found for a type are kept and not
        // looked up again.
        Assert.Same(BindingUtil.GetValidMembers(typeof(RecordingView)), BindingUtil.GetValidMembers(typeof(RecordingView)));
    }

    [Fact]
    public void Applicators_run_before_binders_which_run_before_ordinary_components()
    {
        using var host = new ViewHost();
        var o = Obj("o");
        // Lower numbers run earlier. The exact values are asserted, so a component that must run
        // between views and binders needs an order between -200 and -100.
        Assert.Equal(-200, o.AddComponent<RecordingView>().ExecutionOrder);
        Assert.Equal(-100, o.AddComponent<DataModelBinder>().ExecutionOrder);
    }
}

public sealed class BinderContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both rows of the theory get
    /// their own folder and host.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("tf-views-content-").FullName;
    readonly EngineHost _host;
    readonly List<string> _errors = new();

    public BinderContentTests()
    {
        _host = new EngineHost(new HostOptions { ContentRoot = _root, DataDir = Path.Combine(_root, "data"), Seed = 1234, LogToConsole = false });
        // Errors are gathered rather than thrown, and the test checks the list at its end; a
        // component that only logs a failure is caught this way.
        Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) _errors.Add(t); };
        Tetherfall.Engine.Content.Assets.Root = _root;
        // A model with a single float property. The scene in the test refers to the file by name
        // and to the property by its sub-asset name, "count".
        Write("m.asset.json", """
        { "type": "corvane.MVVM.Runtime.DataModel",
          "fields": { "_guid": { "_guid": "11111111-1111-4111-8111-111111111111", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false } },
          "subAssets": [ { "name": "count", "type": "corvane.MVVM.Runtime.Members.FloatProperty",
            "fields": { "_guid": { "_guid": "22222222-2222-4222-8222-222222222222", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false } } } ] }
        """);
    }

    void Write(string path, string json) => File.WriteAllText(Path.Combine(_root, path), json);

    public void Dispose()
    {
        // The host goes first, since it works inside this folder. A folder that cannot be deleted
        // because of an IOException is left behind and does not fail the test.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("_modelDefinition", "_cloneDefinition")]
    [InlineData("_modelDefenition", "_cloneDefenition")]
    public void Settings_load_under_either_name_and_instances_of_one_template_get_their_own_clone(string modelKey, string cloneKey)
    {
        // With two dollar signs only double braces are filled in, so single JSON braces stay as
        // they are. The two rows put a different spelling of the keys here, and both must reach
        // the same binder settings. The applicator's image is the component with id 5 on the same
        // object.
        Write("panel.scene.json", $$"""
        { "objects": [ { "id": 1, "name": "Panel", "components": [
            { "id": 2, "type": "corvane.MVVM.Runtime.DataModelBinder", "fields": { "{{modelKey}}": { "$asset": "m.asset.json" }, "{{cloneKey}}": true } } ],
          "children": [ { "id": 3, "name": "Bar", "components": [ { "id": 5, "type": "Tetherfall.Engine.UI.Image" },
            { "id": 4, "type": "corvane.MVVM.Runtime.ProgressBarApplicator",
              "fields": { "_mode": "ImageFill", "_image": { "$ref": 5 }, "_value": { "_property": { "$asset": "m.asset.json", "sub": "count" } } } } ] } ] } ] }
        """);
        var op = Tetherfall.Engine.Scenes.Scenes.LoadNow("panel.scene.json", Tetherfall.Engine.Scenes.LoadSceneMode.Single);
        Assert.True(op.Succeeded, op.Error);
        var panel = SceneObject.Find("Panel")!;
        // Copied before the first frame, while the panel's binder has no model yet, so that both
        // binders make their own clone in the step that follows.
        var copy = SceneObject.Instantiate(panel, null, false);
        _host.Step(1, 1f / 60f);

        var a = panel.GetComponent<DataModelBinder>()!;
        var b = copy.GetComponent<DataModelBinder>()!;
        var def = Tetherfall.Engine.Content.Assets.Load<DataModel>("m.asset.json");
        // Loading the path again returns the very instance the scene refers to, which allows the
        // clone check below to use it as the definition.
        Assert.Same(def, a.ModelDefinition);
        Assert.True(a.CloneDefinition);
        Assert.NotSame(def, a.CurrentModel);
        Assert.NotSame(a.CurrentModel, b.CurrentModel);
        Assert.True(b.CurrentModel!.ClonedFrom(def));
        ((DataModelProperty)b.CurrentModel.Members[0]).ObjectValue = 0.5f;
        // Forty frames at 1/60 make about 0.67 seconds, after which the copy's bar must show
        // exactly 0.5. The panel's bar must still be at 0, since the value was written only to the
        // copy's clone.
        _host.Step(40, 1f / 60f);
        Assert.Equal(0f, panel.GetComponentInChildren<ProgressBarApplicator>()!.Progress);
        Assert.Equal(0.5f, copy.GetComponentInChildren<ProgressBarApplicator>()!.Progress);
        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
    }
}
