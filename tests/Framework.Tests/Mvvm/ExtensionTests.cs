/*
 * Checks the helpers that sit on top of model members: clamping a property, finding a member's
 * counterpart in a cloned model, pulling typed components out of component properties, and hashing
 * a model's structure. The clamp tests give a property a start value, call the helper and compare
 * what was stored and, where recorded, what was raised. Tests that create scene objects or read
 * logged errors open an MvvmTestHost first and keep it until they end.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

public class ExtensionTests
{
    /// <summary>
    /// Each row is operation, held value, expected event log and value afterwards. The log is empty
    /// where the clamp leaves the value alone: 2 lies within 0 to 3, and NaN passes through
    /// unchanged. Infinity is cut to float.MaxValue, so Clamp0 without an argument still has a
    /// finite upper bound.
    /// </summary>
    public static TheoryData<string, float, string[], float> FloatClamps => new()
    {
        { "clamp0 3", 5, ["void", "(5,3)"], 3 },
        { "clamp0 3", 2, [], 2 },
        { "clamp0", float.PositiveInfinity, ["void", "(Infinity,3.4028235E+38)"], float.MaxValue },
        { "clamp0", float.NaN, [], float.NaN },
        { "clamp0", -1, ["void", "(-1,0)"], 0 },
        { "clamp01", 1.5f, ["void", "(1.5,1)"], 1 },
        { "clamp -2 -1", 0, ["void", "(0,-1)"], -1 },
    };

    [Theory]
    [MemberData(nameof(FloatClamps))]
    public void Clamps_write_the_bounded_value_and_notify_only_on_change(string op, float held, string[] expected, float after)
    {
        var p = DataAsset.Create<FloatProperty>();
        p.SetValueWithoutNotify(held);
        var log = Models.Record(p);
        // The last arm takes any name not listed above it, so a new row with another operation
        // runs Clamp(-2, -1) unless it gets its own arm.
        _ = op switch
        {
            "clamp0 3" => p.Clamp0(3f),
            "clamp0" => p.Clamp0(),
            "clamp01" => p.Clamp01(),
            _ => p.Clamp(-2f, -1f),
        };
        Assert.Equal(expected, log);
        Assert.Equal(after, p.Value);
    }

    [Fact]
    public void Clamp_with_inverted_bounds_reads_then_throws_without_writing()
    {
        var p = DataAsset.Create<IntProperty>();
        p.SetValueWithoutNotify(5);
        var log = Models.Record(p);
        Assert.Throws<ArgumentException>(() => p.Clamp0(-1));
        Assert.Equal(5, p.Value);
        Assert.Empty(log);

        // The counting stub shows what the value alone cannot: the getter runs exactly once before
        // the exception, and the setter does not run.
        var reads = 0;
        var counting = new CountingProperty(() => reads++);
        Assert.Throws<ArgumentException>(() => counting.Clamp(2, 1));
        Assert.Equal(1, reads);
        Assert.Equal(0, counting.Writes);
    }

    /// <summary>
    /// Counts writes made through Value and reports each read through the callback; the getter
    /// returns 0 whatever was written. SetValueWithoutNotify and ObjectValue are not counted, and
    /// the events drop their handlers.
    /// </summary>
    sealed class CountingProperty(Action onRead) : IDataModelProperty<int>
    {
        public int Writes;
        public int Value { get { onRead(); return 0; } set => Writes++; }
        public void SetValueWithoutNotify(int value) { }
        public object? ObjectValue { get; set; }
        public event IDataModelProperty.VoidValueChangedCallback VoidValueChanged { add { } remove { } }
        public void InvokeUpdate() { }
        public int GetValue() => 0;
        public event IReadOnlyProperty<int>.ValueChangedCallback ValueChanged { add { } remove { } }
    }

    [Fact]
    public void Clamps_on_references_and_large_types()
    {
        var l = DataAsset.Create<LongProperty>();
        l.SetValueWithoutNotify(-5);
        l.Clamp0();
        Assert.Equal(0, l.Value);
        var d = DataAsset.Create<DoubleProperty>();
        d.SetValueWithoutNotify(double.PositiveInfinity);
        new Property<double>().To(d).Clamp0();
        Assert.Equal(double.MaxValue, d.Value);
        var local = new LocalProperty<int>(int.MinValue);
        local.Clamp0();
        Assert.Equal(0, local.Value);
    }

    [Fact]
    public void Clone_lookups_succeed_only_for_the_requested_kind()
    {
        var m = Models.Create();
        var money = m.Add<IntProperty>("money", 1);
        var evt = m.Add<IntEvent>("evt", 2);
        var c = m.Clone();

        // Members keep their positions in the clone, so index 0 is the money clone and index 1 the
        // event clone. The typed and the untyped event reference must both find that same
        // instance.
        Assert.True(new Property<int>().To(money).TryGetClone(c, out DataModelProperty<int>? pc));
        Assert.Same(c.Members[0], pc);
        Assert.True(new Event<int>().To(evt).TryGetClone(c, out DataModelEvent<int>? ec));
        Assert.Same(c.Members[1], ec);
        Assert.True(new Event().To(evt).TryGetClone(c, out DataModelEvent? e));
        Assert.Same(ec, e);

        // A property reference whose member's clone is missing from the other model.
        Assert.False(new Property().To(money).TryGetClone(Models.Create(), out DataModelProperty? none));
        Assert.Null(none);
        // An unset reference throws here, whereas a set one whose clone is missing returns false
        // with a null result.
        Assert.Throws<NullReferenceException>(() => new Property().TryGetClone(c, out DataModelProperty? _));
        Assert.True(((IDataModelMember)money).TryGetClone(c, out var raw));
        Assert.Same(pc, raw);
    }

    [Fact]
    public void Components_out_of_component_properties()
    {
        using var host = new MvvmTestHost();
        Tetherfall.Engine.Scenes.Scenes.CreateScene("c");
        var go = new SceneObject("x");
        var cam = go.AddComponent<FakeCamera>();
        var list = DataAsset.Create<ComponentList>();
        list.Value = new Component?[] { cam, null, go.Transform }!;
        var r = new CollectionProperty<Component>().To(list).AfterRead();
        Assert.True(r.HasReference);
        var transforms = r.GetComponents<Transform>();
        Assert.Equal(new[] { go.Transform }, transforms);
        list.Add(go.Transform);
        Assert.Equal(2, transforms.Count()); // deferred: each walk reads the list again

        var single = DataAsset.Create<ComponentProperty>();
        single.Value = cam;
        var p = new Property<Component>().To(single);
        Assert.Same(cam, p.GetComponent<FakeCamera>());
        // The scene object does have a Transform, but the property holds the camera: the stored
        // component is tested against the type, and its siblings are not searched.
        Assert.Null(p.GetComponent<Transform>());
        Assert.True(p.TryGetComponent<FakeCamera>(out var got));
        Assert.Same(cam, got);
        // Destroying the scene object takes its camera along, so the lookup fails although the
        // property was not cleared.
        EngineObject.DestroyImmediate(go);
        Assert.False(p.TryGetComponent<FakeCamera>(out _));
        // ToList walks the sequence, so the exception is caught whether the call or the walk
        // raises it.
        Assert.Throws<NullReferenceException>(() => new CollectionProperty<Component>().GetComponents<Transform>().ToList());
    }

    public sealed class ComponentList : DataModelCollectionProperty<Component> { }

    [Fact]
    public void Generation_hash_follows_identifiers_names_and_order()
    {
        using var host = new MvvmTestHost();
        var a = Models.Create();
        a.Add<IntProperty>("x", 1);
        a.Add<IntProperty>("y", 2);
        var same = Models.Create();
        same.Add<IntProperty>("x", 1);
        same.Add<IntProperty>("y", 2);
        var swapped = Models.Create();
        swapped.Add<IntProperty>("y", 2);
        swapped.Add<IntProperty>("x", 1);
        var h = MVVMHashUtility.ScriptGenerationSensitiveHash(a);
        Assert.NotEqual(UInt128.Zero, h);
        Assert.Equal(h, MVVMHashUtility.ScriptGenerationSensitiveHash(same));
        Assert.NotEqual(h, MVVMHashUtility.ScriptGenerationSensitiveHash(swapped));
        a.Members[1].Name = "z";
        Assert.NotEqual(h, MVVMHashUtility.ScriptGenerationSensitiveHash(a));
        Assert.Equal(UInt128.Zero, MVVMHashUtility.ScriptGenerationSensitiveHash(Models.Create()));
        Assert.Empty(host.Errors);

        var holes = Models.Create("Holes");
        holes.Add<IntProperty>("x", 1);
        ((List<DataModelMember>)typeof(DataModel).GetField("_members", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(holes)!).Add(null!);
        var withHole = MVVMHashUtility.ScriptGenerationSensitiveHash(holes);
        Assert.Equal($"Member on index 1 is missing in model {holes}", Assert.Single(host.Errors));
        // The hole is logged but adds nothing to the hash: the result matches a model with just x.
        // The two models also have different names, Holes and TestModel, so the model's name does
        // not enter the hash.
        var one = Models.Create();
        one.Add<IntProperty>("x", 1);
        Assert.Equal(MVVMHashUtility.ScriptGenerationSensitiveHash(one), withHole);
    }
}
