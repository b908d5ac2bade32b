/*
 * Covers the objects through which other code reaches model members: typed references, value
 * providers that hold either a constant or a property, standalone local properties, and component
 * references with their publishing link. Refs.To points a reference at a member and Refs.AfterRead
 * runs the callback that follows loading; assignment filters by member class, and the value kind
 * is checked in that callback. A reference forwards reads, writes and subscriptions to its member,
 * so tests watch the member to see what a reference did. Tests that expect logged errors, or none,
 * open an MvvmTestHost before acting.
 */
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

public static class Refs
{
    /// <summary>
    /// Returns the same reference with its own type, so a test can create, point and check it in
    /// one expression. A member of the wrong class is refused silently, so the result may be empty.
    /// </summary>
    public static T To<T>(this T reference, IDataModelMember? member) where T : DataModelMemberReference
    {
        reference.Reference = member;
        return reference;
    }

    /// <summary>What the engine does after reading a holder's authored data.</summary>
    public static T AfterRead<T>(this T reference) where T : DataModelMemberReference
    {
        ((IAuthoredCallbacks)reference).OnAfterLoad();
        return reference;
    }
}

public class MemberReferenceTests
{
    [Fact]
    public void Reference_keeps_only_members_of_its_class_silently()
    {
        using var host = new MvvmTestHost();
        var p = new Property<int>();
        Assert.False(p.HasReference);
        p.To(DataAsset.Create<VoidEvent>());
        Assert.False(p.HasReference);
        p.To(DataAsset.Create<FloatProperty>()); // no kind check here
        Assert.True(p.HasReference);
        var e = new Event().To(DataAsset.Create<IntProperty>());
        Assert.False(e.HasReference);
        p.To(null);
        Assert.False(p.HasReference);
        Assert.Empty(host.Logs);
    }

    /// <summary>
    /// The third value says whether the member survives the load check. A wider reference keeps a
    /// narrower member, as EngineObject does with a ComponentProperty, but not the reverse. A
    /// property reference of int keeps an int collection, while a collection reference of int drops
    /// a plain int property. The untyped Event and Property keep the float event and string
    /// property they are given.
    /// </summary>
    public static TheoryData<DataModelMemberReference, DataModelMember, bool> AfterReadCases => new()
    {
        { new Property<int>(), DataAsset.Create<IntProperty>(), true },
        { new Property<int>(), DataAsset.Create<FloatProperty>(), false },
        { new Property<int>(), DataAsset.Create<IntCollectionProperty>(), true },
        { new Property<Component>(), DataAsset.Create<ComponentProperty>(), true },
        { new Property<EngineObject>(), DataAsset.Create<ComponentProperty>(), true },
        { new Property<Component>(), DataAsset.Create<ObjectProperty>(), false },
        { new CollectionProperty<int>(), DataAsset.Create<IntCollectionProperty>(), true },
        { new CollectionProperty<int>(), DataAsset.Create<IntProperty>(), false },
        { new CollectionProperty<string>(), DataAsset.Create<IntCollectionProperty>(), false },
        { new Event<int>(), DataAsset.Create<IntEvent>(), true },
        { new Event<int>(), DataAsset.Create<FloatEvent>(), false },
        { new Event<int>(), DataAsset.Create<VoidEvent>(), false },
        { new Event(), DataAsset.Create<FloatEvent>(), true },
        { new Property(), DataAsset.Create<StringProperty>(), true },
    };

    [Theory]
    [MemberData(nameof(AfterReadCases))]
    public void After_reading_a_mistyped_member_is_dropped_with_one_error(DataModelMemberReference reference, DataModelMember member, bool kept)
    {
        using var host = new MvvmTestHost();
        reference.To(member).AfterRead();
        Assert.Equal(kept, reference.HasReference);
        if (kept) Assert.Empty(host.Logs);
        else
        {
            // Dropped rows all use generic references, so the first type argument exists; an
            // untyped reference in a dropped row would fail here.
            var target = reference.GetType().GetGenericArguments()[0];
            Assert.Equal($"DataModelFieldValidator: invalid type reference, actual type was {member.GetType().FullName}, and target type is {target.FullName}",
                Assert.Single(host.Errors));
        }
    }

    [Fact]
    public void After_reading_an_empty_or_destroyed_member_checks_nothing()
    {
        using var host = new MvvmTestHost();
        // A live float member would be dropped from an int reference with an error; a destroyed
        // one skips the check and stays.
        var dead = DataAsset.Create<FloatProperty>();
        EngineObject.DestroyImmediate(dead);
        var p = new Property<int>().To(dead).AfterRead();
        Assert.True(p.HasReference); // a destroyed member still counts as present
        new Property<int>().AfterRead();
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void Kept_but_mismatched_member_fails_typed_operations_with_invalid_cast()
    {
        // The int collection passes the load check, as in the table above, and the mismatch shows
        // up when the typed read casts it to a single-value property.
        var p = new Property<int>().To(DataAsset.Create<IntCollectionProperty>()).AfterRead();
        Assert.Throws<InvalidCastException>(() => p.Value);
    }

    [Fact]
    public void Empty_references_fail_with_null_reference_except_count_and_read_only()
    {
        var c = new CollectionProperty<int>();
        int count = c.Count;
        Assert.Equal(0, count);
        Assert.False(c.IsReadOnly);
        Assert.Throws<NullReferenceException>(() => c.Add(1));
        var p = new Property<int>();
        Assert.Throws<NullReferenceException>(() => p.Value);
        Assert.Throws<NullReferenceException>(() => { int _ = p; });
        Assert.Throws<NullReferenceException>(() => p.ValueChanged += (_, _) => { });
        Assert.Throws<NullReferenceException>(() => new Event().Invoke());
        Assert.Throws<NullReferenceException>(() => new Event<int>().Invoke(1));
        var dead = DataAsset.Create<IntCollectionProperty>();
        EngineObject.DestroyImmediate(dead);
        // Count treats a destroyed member as missing, although HasReference reports it as present.
        int deadCount = new CollectionProperty<int>().To(dead).Count;
        Assert.Equal(0, deadCount);
    }

    [Fact]
    public void References_forward_to_the_member_and_subscriptions_stay_on_it()
    {
        var a = DataAsset.Create<IntProperty>();
        var b = DataAsset.Create<IntProperty>();
        var first = new Property<int>().To(a);
        var second = new Property<int>().To(a);
        var seen = new List<string>();
        IReadOnlyProperty<int>.ValueChangedCallback cb = (o, n) => seen.Add($"({o},{n})");
        first.ValueChanged += cb;
        second.Value = 4;
        Assert.Equal(new[] { "(0,4)" }, seen);
        Assert.Equal(4, (int)first);

        first.To(b); // re-pointing does not move the subscription
        a.Value = 5;
        b.Value = 6;
        Assert.Equal(new[] { "(0,4)", "(4,5)" }, seen);
        first.ValueChanged -= cb; // removes from b: nothing there
        a.Value = 7;
        // The third entry is (5,7): the handler is still on a, since the removal went to b.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Collection_and_event_references_forward()
    {
        var list = DataAsset.Create<IntCollectionProperty>();
        var r = new CollectionProperty<int>().To(list);
        var added = new List<int>();
        r.ItemAdded += added.Add;
        r.Add(3);
        r.Insert(0, 2);
        // Events follow the order of the calls, 3 then 2, while the list holds 2 before 3 because
        // of the insert at index 0.
        Assert.Equal(new[] { 3, 2 }, added);
        Assert.Equal(new[] { 2, 3 }, r);
        Assert.Equal(2, r.Count);

        var evt = DataAsset.Create<IntEvent>();
        var er = new Event<int>().To(evt);
        var got = new List<string>();
        er.GenericInvoked += v => got.Add($"t{v}");
        er.Invoked += () => got.Add("v");
        er.Invoke(9);
        // The typed event comes before the plain one, the reverse of a property change, where void
        // comes first.
        Assert.Equal(new[] { "t9", "v" }, got);
    }

    /// <summary>
    /// Offers members of several sorts for the attribute to find by name: a property, a property of
    /// the wrong type, a method and an event. These members are private, so the lookup has to reach
    /// non-public ones.
    /// </summary>
    public sealed class Holder
    {
        DataModel? CurrentDataModel { get; set; }
        public Holder(DataModel m) => CurrentDataModel = m;
        int Wrong => 3;
        DataModel FromMethod() => CurrentDataModel!;
#pragma warning disable CS0067
        event Action? SomeEvent;
#pragma warning restore CS0067
    }

    [Fact]
    public void Model_constraint_finds_the_model_through_any_member()
    {
        var m = Models.Create();
        var h = new Holder(m);
        Assert.Same(m, new ModelConstraintAttribute("CurrentDataModel").GetModel(h));
        Assert.Same(m, new ModelConstraintAttribute("FromMethod").GetModel(h));
        Assert.Throws<InvalidCastException>(() => new ModelConstraintAttribute("Wrong").GetModel(h));
        // No member has this name, so the part of the message that would name it is empty and the
        // text starts with a space.
        Assert.Equal(" is not supported for ModelConstraintAttribute",
            Assert.Throws<NotSupportedException>(() => new ModelConstraintAttribute("Nothing").GetModel(h)).Message);
        Assert.EndsWith("SomeEvent is not supported for ModelConstraintAttribute",
            Assert.Throws<NotSupportedException>(() => new ModelConstraintAttribute("SomeEvent").GetModel(h)).Message);
    }

    [Fact]
    public void Accept_all_events_modes()
    {
        var intEvent = DataAsset.Create<IntEvent>();
        var voidEvent = DataAsset.Create<VoidEvent>();
        var all = new AcceptAllEventsAttribute();
        Assert.True(all.IsValidObject(intEvent));
        Assert.False(all.IsValidObject(DataAsset.Create<IntProperty>()));
        Assert.False(all.IsValidObject(null));
        var white = new AcceptAllEventsAttribute(AcceptAllEventsAttribute.Mode.Whitelist, [typeof(IntEvent)]);
        Assert.True(white.IsValidObject(intEvent));
        Assert.False(white.IsValidObject(voidEvent));
        // With an empty list the two modes give opposite answers: the whitelist refuses the int
        // event, the blacklist accepts it. An undefined mode throws instead of picking one.
        Assert.False(new AcceptAllEventsAttribute(AcceptAllEventsAttribute.Mode.Whitelist, []).IsValidObject(intEvent));
        Assert.True(new AcceptAllEventsAttribute(AcceptAllEventsAttribute.Mode.Blacklist, []).IsValidObject(intEvent));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AcceptAllEventsAttribute((AcceptAllEventsAttribute.Mode)7, []).IsValidObject(intEvent));
    }

    public sealed class RefHolder : DataAsset
    {
        public Property<int> Money = new();
    }

    [Fact]
    public void Cloning_a_holder_runs_the_kind_check_on_the_copy()
    {
        using var host = new MvvmTestHost();
        var holder = DataAsset.Create<RefHolder>();
        holder.Money.To(DataAsset.Create<StringProperty>());
        // Cloning runs the load callback on the copy, so the string member is dropped there. The
        // one error comes from the copy, as To alone logs nothing.
        var copy = DataAsset.Clone(holder);
        Assert.False(copy.Money.HasReference);
        Assert.Single(host.Errors);
    }
}

public class ValueProviderTests
{
    [Fact]
    public void Constant_provider_reads_its_value_and_refuses_observation()
    {
        var p = new ValueProvider<int>(5);
        Assert.Equal(5, p.Value);
        Assert.Equal(5, (int)p);
        Assert.False(p.InPropertyMode);
        Assert.Null(p.Property);
        // A constant has no change to report, so subscribing and InvokeUpdate are refused rather
        // than ignored.
        Assert.Throws<NotSupportedException>(() => p.ValueChanged += (_, _) => { });
        Assert.Throws<NotSupportedException>(() => p.VoidValueChanged += () => { });
        Assert.Throws<NotSupportedException>(() => p.InvokeUpdate());
        // The provider is a struct: the assignment copies it, so writing 9 to the copy leaves p at
        // 5.
        var copy = p;
        copy.Value = 9;
        Assert.Equal(5, p.Value);
        p.ObjectValue = 6;
        Assert.Equal(6, p.Value);
        Assert.Throws<InvalidCastException>(() => { p.ObjectValue = "6"; });
        Assert.Throws<NullReferenceException>(() => { p.ObjectValue = null; });
    }

    [Fact]
    public void Default_provider_is_property_mode_without_a_reference()
    {
        // The zeroed struct is in property mode with a null reference, so reading the value throws
        // until a reference exists.
        var p = default(ValueProvider<int>);
        Assert.True(p.InPropertyMode);
        Assert.Null(p.Property);
        Assert.Throws<NullReferenceException>(() => p.Value);
        ((IAuthoredCallbacks)p).OnAfterLoad(); // on a copy: the original stays without
        // Boxing gives the callback one lasting instance to change; the reference it creates is
        // still there after unboxing.
        object boxed = p;
        ((IAuthoredCallbacks)boxed).OnAfterLoad();
        Assert.NotNull(((ValueProvider<int>)boxed).Property);
    }

    [Fact]
    public void Property_mode_writes_through_and_copies_follow_the_binder()
    {
        var a = DataAsset.Create<IntProperty>();
        var reference = new Property<int>().To(a);
        var provider = ValueProvider<int>.FromProperty(reference);
        // The struct copy shares the reference object with provider, so re-pointing it through the
        // binder below moves both, and the copy then reads 11 from b.
        var copy = provider;
        var seen = Models.Record(a);
        provider.Value = 7;
        Assert.Equal(new[] { "void", "(0,7)" }, seen);

        var b = DataAsset.Create<IntProperty>();
        b.SetValueWithoutNotify(11);
        provider.GetReference().Set(b);
        Assert.Equal(11, copy.Value);

        provider.SetValueWithoutNotify(3);
        Assert.Equal(3, b.Value);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Unknown_mode_fails_every_value_operation()
    {
        // Reflection must set the field on the boxed struct; given an unboxed one, SetValue would
        // change a temporary box and lose the result.
        object boxed = new ValueProvider<int>(1);
        typeof(ValueProvider<int>).GetField("_mode", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(boxed, (ValueProvider<int>.Mode)5);
        var p = (ValueProvider<int>)boxed;
        Assert.Throws<NotSupportedException>(() => p.Value);
        Assert.Throws<NotSupportedException>(() => p.SetValueWithoutNotify(1));
        Assert.Throws<NotSupportedException>(() => p.InvokeUpdate());
        Assert.False(p.InPropertyMode);
    }

    [Fact]
    public void Provider_binding_targets()
    {
        var constant = new ValueProvider<int>(1).GetReference();
        Assert.True(constant.AllowNull);
        Assert.Null(constant.Get());
        constant.Set(DataAsset.Create<IntProperty>()); // ignored

        var target = ValueProvider<int>.FromProperty(new Property<int>()).GetReference();
        Assert.False(target.AllowNull);
        // The binder casts to a property, so an event throws here, while Refs.To with the same
        // kind of member quietly leaves the reference empty.
        Assert.Throws<InvalidCastException>(() => target.Set(DataAsset.Create<VoidEvent>()));
    }

    [Fact]
    public void Local_property_contract()
    {
        var p = new LocalProperty<float>(float.NaN);
        var seen = Models.Record(p);
        p.Value = float.NaN;
        Assert.Empty(seen);
        p.Value = 1;
        Assert.Equal(new[] { "void", "(NaN,1)" }, seen);
        p.InvokeUpdate();
        Assert.Equal("(1,1)", seen[^1]);
        p.VoidValueChanged -= () => { };
        Assert.Throws<NullReferenceException>(() => { p.ObjectValue = null; });
        Assert.Throws<InvalidCastException>(() => { p.ObjectValue = 1.0; });

        var calls = new List<int>();
        // The constructor attaches the callback without calling it; it first runs on the write of
        // 2, which differs from the default 0.
        var withCallback = new LocalProperty<int>((_, n) => calls.Add(n));
        Assert.Empty(calls);
        withCallback.Value = 2;
        Assert.Equal(new[] { 2 }, calls);
    }

    [Fact]
    public void Local_property_counts_a_destroyed_object_as_none()
    {
        var obj = DataAsset.Create<IntProperty>();
        var p = new LocalProperty<EngineObject?>(obj);
        EngineObject.DestroyImmediate(obj);
        int calls = 0;
        p.ValueChanged += (_, _) => calls++;
        // The destroyed object counts as equal to null, so this write is no change although the
        // property still held a reference.
        p.Value = null;
        Assert.Equal(0, calls);
    }
}

public class FakeCamera : Behaviour { }

public class ComponentReferenceTests
{
    [Fact]
    public void Modes_resolve_as_authored()
    {
        using var host = new MvvmTestHost();
        Tetherfall.Engine.Scenes.Scenes.CreateScene("refs");
        var go = new SceneObject("cam");
        var cam = go.AddComponent<FakeCamera>();

        Assert.Null(default(ComponentReference<FakeCamera>).Reference);
        var direct = default(ComponentReference<FakeCamera>);
        // The default struct resolves to null until a direct component is set; the test chooses no
        // mode first.
        direct.SetDirectReference(cam);
        Assert.Same(cam, (FakeCamera?)direct);

        var holder = DataAsset.Create<ComponentProperty>();
        holder.Value = go.Transform;
        var shared = new Property<Component>().To(holder);
        // The shared property holds the Transform. Asked for a FakeCamera it gives null, though
        // one sits on the same scene object: the stored component is tested for its type and its
        // siblings are not searched.
        Assert.Null(new ComponentReference<FakeCamera>(ComponentReference<FakeCamera>.RefrenceType.MVVMComponentReference, componentProperty: shared).Reference);
        Assert.Same(go.Transform, new ComponentReference<Transform>(ComponentReference<Transform>.RefrenceType.MVVMComponentReference, componentProperty: shared).Reference);

        // A property reference object that points at no member resolves to null, whereas leaving
        // the object out, as in the last check, throws.
        var empty = new ComponentReference<FakeCamera>(ComponentReference<FakeCamera>.RefrenceType.MVVMPropertyReference, property: new Property<FakeCamera>());
        Assert.Null(empty.Reference);
#pragma warning disable CS0618
        var link = new ComponentReference<FakeCamera>(ComponentReference<FakeCamera>.RefrenceType.LinkReference, direct: cam, componentProperty: shared);
#pragma warning restore CS0618
        Assert.Null(link.Reference);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComponentReference<FakeCamera>((ComponentReference<FakeCamera>.RefrenceType)9).Reference);
        Assert.Throws<NullReferenceException>(() => new ComponentReference<FakeCamera>(ComponentReference<FakeCamera>.RefrenceType.MVVMPropertyReference).Reference);
    }

    [Fact]
    public void Link_publishes_its_target_when_enabled_unless_told_not_to()
    {
        using var host = new MvvmTestHost();
        Tetherfall.Engine.Scenes.Scenes.CreateScene("links");
        var holder = DataAsset.Create<ComponentProperty>();
        var go = new SceneObject("target");
        // Inactive while it is set up, so enabling runs only after Target, Source and
        // AutoReference have their values.
        go.SetActive(false);
        var cam = go.AddComponent<FakeCamera>();
        var link = go.AddComponent<ComponentReferenceLink>();
        link.Target = cam;
        link.Source.To(holder);
        link.AutoReference = false;
        go.SetActive(true);
        // Enabling published nothing because AutoReference is off; SetReference does it on demand.
        Assert.Null(holder.Value);
        link.SetReference();
        Assert.Same(cam, holder.Value);

        var go2 = new SceneObject("auto");
        go2.SetActive(false);
        var link2 = go2.AddComponent<ComponentReferenceLink>();
        link2.Target = go2.Transform;
        link2.Source.To(holder);
        // AutoReference keeps its default here, so enabling publishes at once and replaces the
        // camera with this Transform.
        go2.SetActive(true);
        Assert.Same(go2.Transform, holder.Value);
    }
}
