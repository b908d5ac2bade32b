/*
 * Pins down the small value types that are stored with authored data: GUIDField, Optional and
 * SerializableType. The tests cover identity and hashing, conversions, and the load and save
 * callbacks that carry stored fields into usable state. Private fields are set by reflection to
 * imitate stored data that the public members would not produce, after which Validate, OnAfterLoad
 * or OnBeforeSave is called by hand. Renaming one of those private fields therefore breaks the
 * tests as well as the stored form.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.ValueTypes;

public class GUIDFieldTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void StringToHash_matches_the_stored_constants(string text, int expected)
    {
        // The result is compared with fixed numbers, so the hash must be the same in any process.
        // string.GetHashCode would not do, since .NET seeds it anew for each run. The second call
        // checks that no state carries over.
        Assert.Equal(expected, GUIDField.StringToHash(text));
        Assert.Equal(expected, GUIDField.StringToHash(text));
    }

    [Fact]
    public void StringToHash_stops_at_the_first_nul_and_treats_absent_as_empty()
    {
        // The cuts fall after three characters, after two and before the first, so both odd and
        // even prefix lengths are covered. The last assertion shows that the order of characters
        // counts.
        Assert.Equal(GUIDField.StringToHash("abc"), GUIDField.StringToHash("abc\0zzz"));
        Assert.Equal(GUIDField.StringToHash("ab"), GUIDField.StringToHash("ab\0c"));
        Assert.Equal(GUIDField.StringToHash(""), GUIDField.StringToHash("\0abc"));
        Assert.Equal(371857150, GUIDField.StringToHash(null));
        Assert.NotEqual(GUIDField.StringToHash("ab"), GUIDField.StringToHash("ba"));
    }

    [Fact]
    public void Default_gives_distinct_v4_guid_texts_with_no_user_id()
    {
        var a = GUIDField.Default;
        var b = GUIDField.Default;
        // The fixed 4 is the version digit of a random GUID and [89ab] its variant digit; letters
        // must be lower case.
        var form = new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");
        Assert.Matches(form, a.Value);
        Assert.Matches(form, b.Value);
        Assert.NotEqual(a.Value, b.Value);
        Assert.Equal("NO_ID", a.UserDefinedId);
        Assert.False(a.UsingUserDefinedId);
        Assert.Equal(a.Guid, a.Value);
        // The hash is taken from Value, the text in effect, and not from the Guid as such.
        Assert.Equal(GUIDField.StringToHash(a.Value), a.GetHashCode());
    }

    [Fact]
    public void User_defined_id_selects_the_identity_and_all_text_forms_agree()
    {
        var g = GUIDField.Default;
        var guid = g.Guid;
        // Setting the id also switches the field over to it: Value, both string forms and the hash
        // follow, while Guid keeps its text. Because the hash changes, an id must be set before
        // the field is used as a dictionary key.
        g.SetUserDefinedID("level_money");
        string asString = g;
        Assert.Equal("level_money", g.Value);
        Assert.Equal("level_money", g.ToString());
        Assert.Equal("level_money", asString);
        Assert.Equal(guid, g.Guid);
        Assert.Equal(GUIDField.StringToHash("level_money"), g.GetHashCode());

        var copy = new GUIDField(g);
        Assert.Equal(g, copy);
        Assert.True(copy.UsingUserDefinedId);
    }

    [Fact]
    public void Validate_fills_only_missing_parts()
    {
        var g = GUIDField.FromGuid("0f8fad5b-d9cb-469f-a165-70867728950e");
        // Emptied behind the type's back, as stored data might have it. Validate puts "NO_ID" here
        // and leaves the existing guid alone.
        SetField(ref g, "_userDefinedId", "");
        g.Validate();
        Assert.Equal("NO_ID", g.UserDefinedId);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", g.Guid);
        Assert.False(g.UsingUserDefinedId);

        // A default struct has null strings because no constructor has run. Validate creates a
        // guid of 36 characters and keeps the flag, so Value shows the placeholder id instead of
        // the new guid.
        var empty = default(GUIDField);
        SetField(ref empty, "_usingUserDefinedId", true);
        empty.Validate();
        Assert.Equal(36, empty.Guid.Length);
        Assert.True(empty.UsingUserDefinedId);
        Assert.Equal("NO_ID", empty.Value);
    }

    static void SetField(ref GUIDField g, string name, object value)
    {
        // GUIDField is a struct, so SetValue needs one boxed copy to write into. The changed copy
        // must then be unboxed into the ref parameter, or the caller would see no change.
        object boxed = g;
        typeof(GUIDField).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(boxed, value);
        g = (GUIDField)boxed;
    }

    [Fact]
    public void Fields_are_authored_in_order()
    {
        // The comparison covers order as well as names, so moving a field within the type fails
        // here.
        var names = AuthoredFields.Of(typeof(GUIDField)).Select(f => f.Name);
        Assert.Equal(new[] { "_guid", "_userDefinedId", "_usingUserDefinedId" }, names);
    }
}

public class OptionalTests
{
    [Fact]
    public void Constructed_optional_is_enabled_and_converts()
    {
        var o = new Optional<int>(7);
        int v = o;
        bool on = o;
        Assert.Equal(7, v);
        Assert.True(on);
        var seen = new List<int>();
        o.IfEnabled(seen.Add);
        Assert.Equal(new[] { 7 }, seen);
    }

    [Fact]
    public void Disabled_optional_skips_the_callback()
    {
        // Setting Value alone does not enable the optional; the constructor used in the test above
        // does.
        var o = new Optional<string> { Value = "x" };
        Assert.False(o.Enabled);
        o.IfEnabled(_ => Assert.Fail("called"));
        Assert.False((bool)o);
        // Optional is a class, and its conversion to bool accepts a null reference and answers
        // false.
        Assert.False((bool)(Optional<string>)null!);
    }

    public enum Kind { A, B }

    [Fact]
    public void Older_field_names_are_read_into_the_current_fields()
    {
        var o = new Optional<Kind>();
        Legacy(o, enabled: true, value: Kind.B);
        Assert.True(o.Enabled);
        Assert.Equal(Kind.B, o.Value);

        // A disabled optional still takes over its old value, so nothing is lost when it is
        // enabled later.
        var f = new Optional<float>();
        Legacy(f, enabled: false, value: 2.5f);
        Assert.False(f.Enabled);
        Assert.Equal(2.5f, f.Value);

        // Current names alone are left as authored.
        var n = new Optional<int> { Enabled = true, Value = 3 };
        ((IAuthoredCallbacks)n).OnAfterLoad();
        Assert.True(n.Enabled);
        Assert.Equal(3, n.Value);
    }

    [Fact]
    public void Clone_copies_state_and_leaves_no_legacy_residue()
    {
        var host = DataAsset.Create<Holder>();
        // The constructor enables the optional and the initializer turns it off again. Disabled
        // with value 4 differs from both a fresh optional and a constructed one, so a clone that
        // fell back to either would be noticed.
        host.Opt = new Optional<int>(4) { Enabled = false };
        var copy = DataAsset.Clone(host);
        Assert.NotSame(host.Opt, copy.Opt);
        Assert.False(copy.Opt.Enabled);
        Assert.Equal(4, copy.Opt.Value);
    }

    public sealed class Holder : DataAsset
    {
        public Optional<int> Opt = new();
    }

    static void Legacy<T>(Optional<T> o, bool enabled, T value)
    {
        var t = typeof(Optional<T>);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        // These are the older private names. They must still count as authored fields, which is
        // asserted below, since otherwise loading would not fill them; OnAfterLoad then moves
        // their contents to Enabled and Value.
        t.GetField("enabled", flags)!.SetValue(o, enabled);
        t.GetField("value", flags)!.SetValue(o, value);
        Assert.Contains(AuthoredFields.Of(t), fi => fi.Name == "enabled");
        ((IAuthoredCallbacks)o).OnAfterLoad();
    }
}

public class SerializableTypeTests
{
    [Fact]
    public void Base_type_instances_resolve_their_type()
    {
        Assert.Equal(typeof(Component), SerializableType.ComponentType.Get());
        Assert.Equal(typeof(DataAsset), (Type?)SerializableType.DataAssetType);
        var t = SerializableType.EngineObjectType;
        Assert.Equal(typeof(EngineObject).FullName, t.TypeString);
        Assert.Equal(typeof(EngineObject).Assembly.FullName, t.AssemblyString);
        Assert.Equal($"SerializableType asm {t.AssemblyString} t {t.TypeString}", t.ToString());
    }

    [Theory]
    [InlineData("No.Such.Type", "corvane")]
    [InlineData("Tetherfall.Engine.Component", "NoSuchAssembly")]
    [InlineData("Tetherfall.Engine.Component", "bad,,name=")]
    public void Unknown_type_resolves_to_none_until_saved_again(string type, string assembly)
    {
        // The before-save callback below clears a type resolved earlier, so that Get has to work
        // from the names written after it.
        var st = SerializableType.ComponentType;
        var f = typeof(SerializableType).GetField("_type", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var a = typeof(SerializableType).GetField("_assembly", BindingFlags.Instance | BindingFlags.NonPublic)!;
        ((IAuthoredCallbacks)st).OnBeforeSave();
        f.SetValue(st, type);
        a.SetValue(st, assembly);
        Assert.Null(st.Get());
        // The first call tries to resolve the names and the second answers from the remembered
        // failure. A malformed assembly name gives null like an unknown one, not an exception.
        Assert.Null(st.Get());

        // The cache holds the failure until the next before-save, even after the names are mended.
        f.SetValue(st, typeof(Component).FullName);
        a.SetValue(st, typeof(Component).Assembly.FullName);
        Assert.Null(st.Get());
        ((IAuthoredCallbacks)st).OnBeforeSave();
        Assert.Equal(typeof(Component), st.Get());
    }
}
