/*
 * Covers the data model as a container of identified members: lookup by GUID or hash, saving and
 * restoring state, cloning, and repointing references at a clone. Models are built in code through
 * the Models helper, where the number or text passed with each member sets its identity, so a test
 * can force duplicates or hash collisions. Tests about logging open an MvvmTestHost and read its
 * Errors. A recurring rule is that restoring checks the entire state before writing, while binding
 * repoints references one at a time and keeps those done before a failure.
 */
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

public class DataModelTests
{
    [Fact]
    public void Empty_model_has_nothing_to_enumerate_save_or_find()
    {
        using var host = new MvvmTestHost();
        var m = Models.Create();
        Assert.Empty(m);
        Assert.Empty(m.GetState());
        m.SetDefaultState();
        Assert.False(m.TryGetMember("x", out var found));
        Assert.Null(found);
        // A new model already has an identity: 36 characters of lowercase hex digits and hyphens.
        Assert.Matches("^[0-9a-f-]{36}$", m.GUID);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Lookup_by_text_and_by_hash_find_the_same_member()
    {
        var m = Models.Create();
        var money = m.Add<IntProperty>("money", 1);
        Assert.True(m.TryGetMember(money.GUID, out var byText));
        Assert.True(m.TryGetMember(money.GUIDHash, out var byHash));
        Assert.Same(money, byText);
        Assert.Same(money, byHash);
        // Text from the first NUL onwards does not count in a lookup, so the GUID followed by
        // "\0trailing" still finds the member.
        Assert.True(m.TryGetMember(money.GUID + "\0trailing", out var afterNul));
        Assert.Same(money, afterNul);
        Assert.False(m.TryGetMember(12345, out _));
        Assert.Same(m, money.Model);
    }

    [Fact]
    public void Hash_collisions_are_logged_once_per_model_and_the_first_member_wins()
    {
        using var host = new MvvmTestHost();
        var m = Models.Create("Colliding");
        // The two identifiers are different texts chosen because they hash to the same value, as
        // the assertion below confirms.
        var a = m.AddMember<IntProperty>("a", "m-aaaa2");
        var b = m.AddMember<IntProperty>("b", "m-aacap");
        Assert.Equal(a.GUIDHash, b.GUIDHash);

        // Text lookup goes by hash, so asking for b's identifier returns a, the earlier member.
        // The logged message names b's GUID, the one that arrived at an occupied hash.
        Assert.True(m.TryGetMember("m-aacap", out var found));
        Assert.Same(a, found);
        var error = Assert.Single(host.Errors);
        Assert.Equal($"Multiple members with HASH {a.GUIDHash} (GUID: m-aacap )in model {m}", error);
        Assert.True(m.MembersCache.HasHashCollision(a));
        Assert.True(m.MembersCache.HasHashCollision(b));
        // Counts the members involved, not the pairs: two here, and three for the model below.
        Assert.Equal(2, m.MembersCache.HashCollisionsCount);

        // A second lookup uses the cache already built, so the collision is not logged again.
        m.TryGetMember("m-aaaa2", out _);
        Assert.Single(host.Errors);

        var m3 = Models.Create("Three");
        m3.AddMember<IntProperty>("a", "m-aaaa2");
        m3.AddMember<IntProperty>("b", "m-aacap");
        // The part after the NUL is ignored in hashing, which makes this a third member with the
        // same hash.
        m3.AddMember<IntProperty>("c", "m-aaaa2\0x");
        // The result is irrelevant; any lookup builds the cache. The second and third members log
        // one error each, bringing the total from 1 to 3.
        m3.TryGetMember(0, out _);
        Assert.Equal(3, host.Errors.Count);
        Assert.Equal(3, m3.MembersCache.HashCollisionsCount);
    }

    [Fact]
    public void State_round_trips_saving_members_in_order_and_skips_events_and_unsaved()
    {
        using var host = new MvvmTestHost();
        var m = Models.Create();
        var money = m.Add<IntProperty>("money", 1, save: true);
        var name = m.Add<StringProperty>("name", 2, save: true);
        var temp = m.Add<IntProperty>("temp", 3);
        var list = m.Add<IntCollectionProperty>("list", 4, save: true);
        var evt = m.Add<VoidEvent>("evt", 5);
        money.Value = 10;
        name.Value = "n";
        temp.Value = 7;
        list.Add(1);

        var state = m.GetState();
        Assert.Equal(new[] { money.GUID, name.GUID, list.GUID }, state.Select(s => s.guid));
        Assert.Equal(10, state[0].data);
        // Saved state holds the live list itself, not a copy, so later edits to the property show
        // through a state that was taken earlier.
        Assert.Same(list.Value, state[2].data);

        var log = Models.Record(money);
        // Records need not follow member order. The unsaved member, the event and the unknown
        // identifier are all passed over without an error, and the saving list, which has no
        // record, returns to its default.
        m.SetState([new(name.GUID, "restored"), new(temp.GUID, 99), new(evt.GUID, 1), new("unknown", 5), new(money.GUID, 10)]);
        Assert.Equal("restored", name.Value);
        Assert.Equal(7, temp.Value);   // not saving: untouched
        Assert.Empty(log);             // equal value: no events
        Assert.Empty(list.Value);      // no record: default
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Set_default_state_raises_only_for_members_away_from_their_defaults()
    {
        var m = Models.Create();
        var a = m.Add<IntProperty>("a", 1, save: true);
        var b = m.Add<IntProperty>("b", 2, save: true);
        // Member a sits at its default of 5, so resetting it is silent. Member b holds 9 against a
        // default of 1, so it logs the change from 9 to 1.
        a.DefaultValue = 5;
        a.SetValueWithoutNotify(5);
        b.DefaultValue = 1;
        b.SetValueWithoutNotify(9);
        var la = Models.Record(a);
        var lb = Models.Record(b);
        m.SetDefaultState();
        Assert.Empty(la);
        Assert.Equal(new[] { "void", "(9,1)" }, lb);
    }

    /// <summary>
    /// The GUIDs exist only once the test has built its model, so each row supplies a function from
    /// the two GUIDs to the records. Several rows put a valid record before the bad one: writing
    /// records as they are read would leave a at 1 instead of 100. Kinds must match exactly, so a
    /// boxed long 2 is refused for an int member.
    /// </summary>
    public static TheoryData<string, Func<string, string, DataModel.MemberSave[]>, Type> BadStates => new()
    {
        { "duplicate", (a, b) => [new(a, 1), new(a, 2)], typeof(ArgumentException) },
        { "missing guid", (a, b) => [new(a, 1), new(null!, 2)], typeof(ArgumentException) },
        { "long for int", (a, b) => [new(a, 1), new(b, 2L)], typeof(InvalidCastException) },
        { "null for int", (a, b) => [new(a, 1), new(b, null)], typeof(InvalidCastException) },
        { "text for int", (a, b) => [new(b, "2"), new(a, 1)], typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_bad_state_is_refused_whole_and_changes_nothing(string name, Func<string, string, DataModel.MemberSave[]> state, Type error)
    {
        _ = name;
        var m = Models.Create("Save");
        var a = m.Add<IntProperty>("a", 1, save: true);
        var b = m.Add<IntProperty>("b", 2, save: true);
        a.SetValueWithoutNotify(100);
        b.SetValueWithoutNotify(200);
        var log = Models.Record(a);
        var ex = Assert.Throws(error, () => m.SetState(state(a.GUID, b.GUID)));
        Assert.Equal(100, a.Value);
        Assert.Equal(200, b.Value);
        Assert.Empty(log);
        // Cast failures must name the member at fault; in these rows that is b.
        if (error == typeof(InvalidCastException)) Assert.Contains("member b", ex.Message);
    }

    [Fact]
    public void Duplicate_identifiers_save_the_first_log_each_time_and_restore_both()
    {
        using var host = new MvvmTestHost();
        var m = Models.Create();
        var a = m.Add<IntProperty>("a", 1, save: true);
        // Passing 1 for both members gives them the same GUID.
        var b = m.Add<IntProperty>("b", 1, save: true);
        a.Value = 1;
        b.Value = 2;
        Assert.Single(m.GetState());
        Assert.Equal(1, (int)m.GetState()[0].data!);
        // GetState has run twice by now and reports the duplicate each time, hence two errors.
        // Only a's value of 1 is saved.
        Assert.Equal(2, host.Errors.Count(e => e.StartsWith("Duplicate guid for member")));
        Assert.Equal($"Duplicate guid for member {b} with guid {b.GUID}. Its state won't be serialized", host.Errors[0]);
        // A single record reaches both members that share its GUID, unlike saving, where only the
        // first counts.
        m.SetState([new(a.GUID, 8)]);
        Assert.Equal(8, a.Value);
        Assert.Equal(8, b.Value);
    }

    [Fact]
    public void Clone_copies_values_and_identities_without_subscribers_or_shared_members()
    {
        var m = Models.Create();
        var money = m.Add<IntProperty>("money", 1, save: true);
        var list = m.Add<IntCollectionProperty>("list", 2);
        var obj = m.Add<ObjectProperty>("obj", 3);
        // Lives outside the model, so the clone must go on pointing at this same object. Members
        // and lists are duplicated; objects held as values are not.
        var target = DataAsset.Create<IntProperty>("outside");
        money.Value = 42;
        money.DefaultValue = 4;
        list.Add(1);
        obj.Value = target;
        int calls = 0;
        money.ValueChanged += (_, _) => calls++;

        var c = m.Clone();
        Assert.Equal(m.GUID, c.GUID);
        Assert.True(c.Cloned);
        Assert.False(m.Cloned);
        Assert.Equal(3, c.Members.Count);
        var cm = (IntProperty)c.Members[0];
        var cl = (IntCollectionProperty)c.Members[1];
        Assert.NotSame(money, cm);
        Assert.Equal(money.GUID, cm.GUID);
        Assert.Equal(42, cm.Value);
        Assert.Equal(4, cm.DefaultValue);
        Assert.True(cm.SaveState);
        Assert.Same(c, cm.Model);
        Assert.NotSame(list.Value, cl.Value);
        Assert.Equal(list.Value, cl.Value);
        Assert.Same(target, ((ObjectProperty)c.Members[2]).Value);

        // Writing to the clone must neither call the source's subscriber nor alter the source's
        // number or list.
        cm.Value = 1;
        cl.Add(2);
        Assert.Equal(0, calls);
        Assert.Equal(42, money.Value);
        Assert.Equal(new[] { 1 }, list.Value);
        Assert.Same(m, money.Model);
    }

    [Fact]
    public void Cloned_from_walks_the_chain_of_sources()
    {
        var a = Models.Create();
        var b = a.Clone();
        var c = b.Clone();
        var d = c.Clone();
        Assert.True(d.ClonedFrom(a));
        Assert.True(d.ClonedFrom(b));
        Assert.True(d.ClonedFrom(c));
        // A model counts as cloned from itself. The relation runs only from clone to source, so a
        // is not cloned from b.
        Assert.True(d.ClonedFrom(d));
        Assert.False(a.ClonedFrom(b));

        // The walk has to pass through 200 sources and still end with false when the model asked
        // about is not among them.
        var chain = a;
        for (int i = 0; i < 200; i++) chain = chain.Clone();
        Assert.False(chain.ClonedFrom(Models.Create()));
    }

    [Fact]
    public void Bind_repoints_references_at_the_clone()
    {
        var m = Models.Create("Source");
        var money = m.Add<IntProperty>("money", 1);
        var evt = m.Add<VoidEvent>("evt", 2);
        var p = new Property<int>();
        ((DataModelMemberReference)p).Reference = money;
        var e = new Event();
        ((DataModelMemberReference)e).Reference = evt;
        // A provider holding a constant has no member to repoint. Bind accepts its reference and
        // leaves the value alone, whereas the empty reference of a plain Property is refused.
        var constant = new ValueProvider<int>(5);

        // Members are matched by GUID, which cloning preserves, so each reference moves from the
        // source's member to its counterpart in the clone.
        var c = m.CloneAndBind([p.GetReference(), e.GetReference(), constant.GetReference()]);
        Assert.Same(c.Members[0], p.GetMember());
        Assert.Same(c.Members[1], e.GetMember());
        Assert.Equal(5, constant.Value);
    }

    [Fact]
    public void Bind_failures_use_their_messages_and_keep_earlier_repoints()
    {
        var m = Models.Create("Source");
        var money = m.Add<IntProperty>("money", 1);
        var other = Models.Create("Other").Add<IntProperty>("stray", 9);
        var bound = new Property<int>();
        ((DataModelMemberReference)bound).Reference = money;
        var stray = new Property<int>();
        ((DataModelMemberReference)stray).Reference = other;
        var c = m.Clone();

        // These messages are compared exactly, spelling included. The first is for a null entry in
        // the list, the second for a reference object that has no member set.
        Assert.Equal("Member refernece can't be null", Assert.Throws<Exception>(() => c.Bind([null!])).Message);
        Assert.Equal("Member reference can't be null", Assert.Throws<Exception>(() => c.Bind([new Property<int>().GetReference()])).Message);
        Assert.Equal("Invalid data model member reference exception", Assert.Throws<Exception>(() => c.Bind([new DataModel.InvalidReference()])).Message);
        // The bindable reference comes first and is already repointed when the stray one throws;
        // nothing is rolled back.
        var ex = Assert.Throws<Exception>(() => c.Bind([bound.GetReference(), stray.GetReference()]));
        Assert.Equal($"Member with guid {other.GUID} not presented in {c}", ex.Message);
        Assert.Same(c.Members[0], bound.GetMember());

        var ex1 = Assert.Throws<Exception>(() => _ = new DataModel.InvalidReference().AllowNull);
        var ex2 = Assert.Throws<Exception>(() => new DataModel.InvalidReference().Set(null));
        // Both members of InvalidReference throw one shared exception object.
        Assert.Same(ex1, ex2);
    }

    [Fact]
    public void Contains_members_with_guids()
    {
        var m = Models.Create();
        var a = m.Add<IntProperty>("a", 1);
        var c = m.Clone();
        Assert.True(c.ContainsMembersWithGUIDs([a]));
        // An empty request is trivially satisfied. The check compares GUIDs, so the source's
        // member is found in the clone.
        Assert.True(c.ContainsMembersWithGUIDs([]));
        Assert.False(c.ContainsMembersWithGUIDs([a, DataAsset.Create<IntProperty>()]));
    }

    [Fact]
    public void Json_state_gives_every_member_its_exact_kind()
    {
        var m = Models.Create();
        var i = m.Add<IntProperty>("i", 1, save: true);
        var l = m.Add<LongProperty>("l", 2, save: true);
        var f = m.Add<FloatProperty>("f", 3, save: true);
        var d = m.Add<DoubleProperty>("d", 4, save: true);
        var b = m.Add<BoolProperty>("b", 5, save: true);
        var s = m.Add<StringProperty>("s", 6, save: true);
        var list = m.Add<StringCollectionProperty>("list", 7, save: true);
        // The values are awkward for JSON on purpose: 1L << 40 does not fit in an int, NaN has no
        // JSON number form, and the string contains a quote that needs escaping.
        i.Value = 3;
        l.Value = 1L << 40;
        f.Value = float.NaN;
        d.Value = 0.1;
        b.Value = true;
        s.Value = "q\"";
        list.Value = ["x", "y"];

        var pretty = m.SerializeAsJSON(prettyPrint: true);
        var compact = m.SerializeAsJSON(prettyPrint: false);
        Assert.Contains("\n", pretty);
        Assert.DoesNotContain("\n", compact);
        Assert.StartsWith("[{\"guid\":\"" + i.GUID + "\",\"data\":3}", compact);

        var copy = m.Clone();
        // The clone starts with the same values, so it is reset first; otherwise the assertions
        // would pass without reading any JSON.
        copy.SetDefaultState();
        copy.DeserializedAsJSON(compact);
        var members = copy.Members;
        Assert.Equal(3, ((IntProperty)members[0]).Value);
        Assert.Equal(1L << 40, ((LongProperty)members[1]).Value);
        Assert.True(float.IsNaN(((FloatProperty)members[2]).Value));
        Assert.Equal(0.1, ((DoubleProperty)members[3]).Value);
        Assert.True(((BoolProperty)members[4]).Value);
        Assert.Equal("q\"", ((StringProperty)members[5]).Value);
        Assert.Equal(new[] { "x", "y" }, ((StringCollectionProperty)members[6]).Value);
    }

    /// <summary>
    /// In turn: a fraction for an int, a number given as text, an object where an array is
    /// expected, and a record without a guid.
    /// </summary>
    [Theory]
    [InlineData("[{\"guid\":\"G1\",\"data\":1.5}]")]
    [InlineData("[{\"guid\":\"G1\",\"data\":\"7\"}]")]
    [InlineData("{\"guid\":\"G1\"}")]
    [InlineData("[{\"data\":1}]")]
    public void Json_that_does_not_fit_is_refused_and_changes_nothing(string json)
    {
        var m = Models.Create();
        var i = m.AddMember<IntProperty>("i", "G1");
        // Restoring passes over members that do not save, so saving must be on for the bad data to
        // be checked against this member.
        Models.SetSave(i, true);
        i.SetValueWithoutNotify(4);
        Assert.ThrowsAny<Exception>(() => m.DeserializedAsJSON(json));
        Assert.Equal(4, i.Value);
    }

    [Fact]
    public void Enumeration_is_lazy_over_the_live_list()
    {
        var m = Models.Create();
        m.Add<IntProperty>("a", 1);
        // The enumerator is taken before b is added, yet it counts both members and does not fail,
        // because it reads the live list as it advances.
        using var e = m.GetEnumerator();
        m.Add<IntProperty>("b", 2);
        int n = 0;
        while (e.MoveNext()) n++;
        Assert.Equal(2, n);
    }
}
