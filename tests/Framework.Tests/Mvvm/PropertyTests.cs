/*
 * Pins down how a property treats writes: an equal value raises nothing, a changed one is stored
 * first and then raises the void event followed by the typed event with old and new value. The
 * helper Write and the table Cases run that rule over several value kinds. The remaining tests
 * cover writes through State and ObjectValue, callbacks that write, subscribe or throw, the save
 * flag, and the reported value type.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

public class PropertyChangeContractTests
{
    static List<string> Write<TProp, T>(T held, T written) where TProp : DataModelProperty<T>, new()
    {
        var p = DataAsset.Create<TProp>();
        p.SetValueWithoutNotify(held);
        var log = Models.Record(p);
        p.Value = written;
        return log;
    }

    /// <summary>
    /// Floating-point rows follow Equals, not ==: NaN written over NaN is no change, and neither is
    /// -0 over 0. The "ab" row builds a second string instance, so text is compared by content.
    /// </summary>
    public static TheoryData<string, object?, object?, string[]> Cases => new()
    {
        { "int", 5, 5, [] },
        { "int", 5, 6, ["void", "(5,6)"] },
        { "float", float.NaN, float.NaN, [] },
        { "float", 0f, -0f, [] },
        { "float", -0f, 0f, [] },
        { "float", float.NaN, 1f, ["void", "(NaN,1)"] },
        { "double", double.NaN, double.NaN, [] },
        { "double", 0.0, -0.0, [] },
        { "string", null, null, [] },
        { "string", null, "", ["void", "(null,'')"] },
        { "string", "", null, ["void", "('',null)"] },
        { "string", "ab", new string(['a', 'b']), [] },
        { "bool", false, true, ["void", "(False,True)"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Equal_writes_raise_nothing_and_changes_raise_void_then_typed(string kind, object? held, object? written, string[] expected)
    {
        // The values are unboxed, so a row's literal must have the exact type of its kind: 0f
        // under "float", as a plain 0 would fail the cast before any write.
        var log = kind switch
        {
            "int" => Write<IntProperty, int>((int)held!, (int)written!),
            "float" => Write<FloatProperty, float>((float)held!, (float)written!),
            "double" => Write<DoubleProperty, double>((double)held!, (double)written!),
            "bool" => Write<BoolProperty, bool>((bool)held!, (bool)written!),
            _ => Write<StringProperty, string>((string)held!, (string)written!),
        };
        Assert.Equal(expected, log);
    }

    [Theory]
    [InlineData(5L)]
    [InlineData(5.0)]
    [InlineData("5")]
    public void State_of_another_kind_is_an_invalid_cast_and_changes_nothing(object value)
    {
        var p = DataAsset.Create<IntProperty>();
        p.SetValueWithoutNotify(3);
        var log = Models.Record(p);
        // None of the three is converted, not even the long 5, and a failed cast leaves both value
        // and events untouched.
        Assert.Throws<InvalidCastException>(() => { p.State = value; });
        Assert.Throws<InvalidCastException>(() => { p.ObjectValue = value; });
        Assert.Equal(3, p.Value);
        Assert.Empty(log);
    }

    [Fact]
    public void Absent_state_is_null_reference_for_numbers_but_accepted_for_text()
    {
        // Unboxing null to int fails, while null is a legal string; the text property still
        // rejects a boxed int.
        var i = DataAsset.Create<IntProperty>();
        Assert.Throws<NullReferenceException>(() => { i.State = null; });
        var s = DataAsset.Create<StringProperty>();
        s.Value = "x";
        s.State = null;
        Assert.Null(s.Value);
        Assert.Throws<InvalidCastException>(() => { s.State = 4; });
    }

    [Fact]
    public void Without_notify_then_same_value_raises_nothing_and_invoke_update_reports_current_twice()
    {
        var p = DataAsset.Create<IntProperty>();
        var log = Models.Record(p);
        p.SetValueWithoutNotify(5);
        // 5 is already stored, so this write compares equal even though no listener was told of
        // it.
        p.Value = 5;
        Assert.Empty(log);
        p.InvokeUpdate();
        Assert.Equal(new[] { "void", "(5,5)" }, log);
    }

    [Fact]
    public void A_write_inside_the_void_callback_is_reported_by_the_outer_typed_event()
    {
        var p = DataAsset.Create<IntProperty>();
        p.SetValueWithoutNotify(1); // a
        var log = new List<string>();
        p.VoidValueChanged += () =>
        {
            log.Add($"void {p.Value}");
            if (p.Value == 2) p.Value = 3; // w
        };
        p.ValueChanged += (o, n) => log.Add($"({o},{n})");
        // Storing 2 raises void, whose callback writes 3. That inner write runs in full, void and
        // then typed (2,3). Back in the outer write, the typed event pairs its own old value 1
        // with the value now held, so it reports (1,3) and not (1,2).
        p.Value = 2; // b
        Assert.Equal(new[] { "void 2", "void 3", "(2,3)", "(1,3)" }, log);
    }

    [Fact]
    public void Callback_lists_follow_subscription_rules()
    {
        var p = DataAsset.Create<IntProperty>();
        var calls = new List<string>();
        IDataModelProperty.VoidValueChangedCallback a = () => calls.Add("a");
        IDataModelProperty.VoidValueChangedCallback b = () => calls.Add("b");
        IDataModelProperty.VoidValueChangedCallback late = () => calls.Add("late");
        p.VoidValueChanged += a;
        p.VoidValueChanged += b;
        p.VoidValueChanged += a;
        p.VoidValueChanged += () => p.VoidValueChanged += late; // added during a raise: not called in it
        p.VoidValueChanged -= (() => { }); // absent: ignored
        p.Value = 1;
        Assert.Equal(new[] { "a", "b", "a" }, calls);
        calls.Clear();
        p.VoidValueChanged -= a; // removes the last occurrence
        p.Value = 2;
        // After the first raise the list is a, b, a, the adding lambda, late. Removing the last a
        // leaves a, b, lambda, late; the lambda adds late once more, but that copy waits for the
        // next raise.
        Assert.Equal(new[] { "a", "b", "late" }, calls);
    }

    [Fact]
    public void A_failing_callback_ends_the_raise_and_reaches_the_writer_with_the_value_stored()
    {
        var p = DataAsset.Create<IntProperty>();
        var calls = new List<string>();
        p.VoidValueChanged += () => throw new InvalidOperationException("boom");
        p.ValueChanged += (_, _) => calls.Add("typed");
        Assert.Throws<InvalidOperationException>(() => { p.Value = 4; });
        // The value is stored before the events are raised and is not rolled back.
        Assert.Equal(4, p.Value);
        Assert.Empty(calls);
    }

    public static TheoryData<DataModelMember, bool> SaveRows => new()
    {
        { DataAsset.Create<BoolProperty>(), true },
        { DataAsset.Create<IntProperty>(), true },
        { DataAsset.Create<LongProperty>(), true },
        { DataAsset.Create<FloatProperty>(), true },
        { DataAsset.Create<DoubleProperty>(), true },
        { DataAsset.Create<StringProperty>(), true },
        { DataAsset.Create<AnimationCurveProperty>(), false },
        { DataAsset.Create<ComponentProperty>(), false },
        { DataAsset.Create<ObjectProperty>(), false },
        { DataAsset.Create<IntCollectionProperty>(), true },
        { DataAsset.Create<StringCollectionProperty>(), true },
        { DataAsset.Create<ObjectCollectionProperty>(), false },
        { DataAsset.Create<KeyframeProperty>(), true },
    };

    public sealed class KeyframeProperty : DataModelProperty<Keyframe> { }

    [Theory]
    [MemberData(nameof(SaveRows))]
    public void Save_flag_counts_only_for_savable_kinds(DataModelMember member, bool savable)
    {
        // SetSave writes the private field, while SaveState also weighs the kind: a curve with the
        // field set to true still reports false.
        Models.SetSave(member, false);
        Assert.False(member.SaveState);
        Models.SetSave(member, true);
        Assert.Equal(savable, member.SaveState);
    }

    [Fact]
    public void Engine_objects_compare_by_identity()
    {
        var p = DataAsset.Create<ObjectProperty>();
        var a = DataAsset.Create<IntProperty>("a");
        var log = Models.Record(p);
        p.Value = a;
        p.Value = a;
        // Two entries are one change, void and typed; the second write of the same object adds
        // none.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Value_kind_descriptors()
    {
        Assert.Equal(typeof(int), DataAsset.Create<IntProperty>().GetGenericType());
        // A collection reports its element type, and an event without a payload reports void.
        Assert.Equal(typeof(string), DataAsset.Create<StringCollectionProperty>().GetGenericType());
        Assert.Equal(typeof(void), DataAsset.Create<VoidEvent>().GetGenericType());
        Assert.Equal(typeof(float), DataAsset.Create<FloatEvent>().GetGenericType());
    }
}
