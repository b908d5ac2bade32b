/*
 * Tests the NRBF reader and writer against each other and the reader against bad input.
 * EveryRecordKind supplies one broad graph that is round-tripped, then truncated, retyped and
 * mutated. Hostile lists named cases, some made by the writer from types the schema does not
 * accept, others put together byte by byte where a particular record layout is needed. Whatever
 * the damage, the reader may fail with NrbfFormatException and no other exception.
 */
using System.Buffers.Binary;
using Tetherfall.Engine.Serialization;

namespace Tetherfall.Engine.Tests.Serialization;

public class NrbfCodecTests
{
    private const string Lib = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The value member is typed as Object, so an entry can carry a primitive, string, class, list
    /// or array. The tests rely on that to place other records in a file.
    /// </summary>
    private static readonly NrbfClassType Entry = new("corvane.Saving.Runtime.AdaptableSave+Entry",
        "corvane.Saving.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", true,
        new NrbfMemberDef("key", NrbfType.String), new NrbfMemberDef("value", NrbfType.Object));

    private static readonly NrbfClassType Slot = new("Game.Slot", Lib, false, new NrbfMemberDef("ID", NrbfType.String));

    /// <summary>
    /// Has members of many declared types, among them a class, three kinds of array and several
    /// primitives, so that one instance exercises them together.
    /// </summary>
    private static readonly NrbfClassType Holder = new("Game.Holder", Lib, false,
        new NrbfMemberDef("count", NrbfType.Int32), new NrbfMemberDef("slot", NrbfType.Class(Slot)), new NrbfMemberDef("names", NrbfType.StringArray),
        new NrbfMemberDef("flags", NrbfType.PrimitiveArray(NrbfPrimitiveKind.Boolean)), new NrbfMemberDef("anything", NrbfType.ObjectArray),
        new NrbfMemberDef("ratio", NrbfType.Single), new NrbfMemberDef("big", NrbfType.Int64), new NrbfMemberDef("precise", NrbfType.Double), new NrbfMemberDef("on", NrbfType.Boolean));

    /// <summary>
    /// Links to another node through an Object member, which is enough to build deep chains and
    /// cycles.
    /// </summary>
    private static readonly NrbfClassType Node = new("Game.Node", Lib, false, new NrbfMemberDef("next", NrbfType.Object));

    /// <summary>
    /// The first argument is the root type and the rest are the classes a file may contain. Slot
    /// and Holder are listed because they occur as entry values.
    /// </summary>
    private static readonly NrbfSchema EntrySchema = new(NrbfType.ClassArray(Entry), Entry, Slot, Holder);
    private static readonly NrbfSchema NodeSchema = new(NrbfType.Class(Node), Node);

    /// <summary>
    /// The key and value also accept plain C# values such as E("int", 1), which convert to
    /// NrbfValue.
    /// </summary>
    private static NrbfClass E(string key, NrbfValue? value) => new(Entry, key, value);

    /// <summary>One file that holds every record kind the writer emits.</summary>
    private static NrbfArray EveryRecordKind()
    {
        // This string and the slot below are used more than once in the graph, so the file must
        // contain references to them.
        var shared = new NrbfString("shared");
        var slot = new NrbfClass(Slot, "w1");
        // The null runs differ in length: two in a row here, and 300 in the object array, which is
        // more than a one-byte count can express.
        var holder = new NrbfClass(Holder, 3, slot, new NrbfArray(NrbfType.String, "a", null, null, "b"),
            new NrbfArray(NrbfType.Boolean, true, false), new NrbfArray(NrbfType.Object, Enumerable.Repeat<NrbfValue?>(null, 300).Append(1).ToArray()),
            1.25f, 1L << 40, Math.PI, true);
        return new NrbfArray(NrbfType.Class(Entry),
            E("int", 1), E("long", 2L), E("float", 0.5f), E("double", 0.25), E("bool", false),
            E("string", shared), E("again", shared), E("null", null),
            E("slot", slot), E("slot again", slot), E("holder", holder),
            E("ints", NrbfList.Create([1, 2, 3], capacity: 4, version: 3)),
            E("strings", NrbfList.Create(["x", null])), E("bools", NrbfList.Create([true])),
            E("longs", new NrbfArray(NrbfType.Int64, 5L)), E("doubles", new NrbfArray(NrbfType.Double, 1.0)),
            E("floats", new NrbfArray(NrbfType.Single, 2f)),
            E("nested", new NrbfArray(NrbfType.Class(Entry), E("inner", "v"))));
    }

    [Fact]
    public void Every_record_kind_round_trips_to_the_same_graph_and_bytes()
    {
        var graph = EveryRecordKind();
        byte[] bytes = NrbfWriter.ToArray(graph);

        var back = NrbfReader.Read(bytes, EntrySchema);

        NrbfAssert.Equal(graph, back);
        // Writing the graph that was read must give the same bytes, which also covers details the
        // structural comparison passes over, such as sharing.
        Assert.Equal(bytes, NrbfWriter.ToArray(back));
        var array = Assert.IsType<NrbfArray>(back);
        // Shared objects stay shared, so a rewrite keeps references.
        Assert.Same(((NrbfClass)array.Items[5]!)["value"], ((NrbfClass)array.Items[6]!)["value"]);
        // Items 8 and 9 hold the same slot, so the class must come back as one object just as the
        // string did.
        Assert.Same(((NrbfClass)array.Items[8]!)["value"], ((NrbfClass)array.Items[9]!)["value"]);
        // Item 11 is the list with capacity 4 and three items; the spare slot must not show up
        // among its items.
        Assert.True(NrbfList.TryGetItems(((NrbfClass)array.Items[11]!)["value"], out var ints));
        Assert.Equal([1, 2, 3], ints.Select(v => ((NrbfPrimitive)v!).AsInt32()));
    }

    [Fact]
    public void Writer_streams_and_arrays_agree_and_strings_are_length_prefixed_utf8()
    {
        var longText = new string('é', 100); // 200 UTF-8 bytes: a two-byte length prefix
        var graph = new NrbfArray(NrbfType.String, longText);
        var stream = new MemoryStream();
        NrbfWriter.Write(stream, graph);
        byte[] bytes = NrbfWriter.ToArray(graph);
        Assert.Equal(bytes, stream.ToArray());
        // The length is stored seven bits at a time, low bits first: 200 = 72 + 128, so 72 with
        // the continuation bit is C8, followed by 01. C3 A9 is the first é.
        int at = bytes.AsSpan().IndexOf(new byte[] { 0xC8, 0x01, 0xC3, 0xA9 });
        Assert.True(at > 0, "length 200 is written as C8 01 before the UTF-8 bytes");
        Assert.Equal(longText, ((NrbfString)((NrbfArray)NrbfReader.Read(bytes, new NrbfSchema(NrbfType.StringArray))).Items[0]!).Value);
    }

    [Fact]
    public void Writer_refuses_values_that_do_not_fit_their_members()
    {
        // The slots of an Entry array must hold entries, so the writer refuses null there.
        Assert.Throws<ArgumentException>(() => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), (NrbfValue?)null)));
        // The string "3" stands where count needs an Int32. The error has to give the path of that
        // member, not just the class.
        var wrongPrimitive = new NrbfClass(Holder, "3", null, null, null, null, 1f, 1L, 1.0, true);
        var error = Assert.Throws<ArgumentException>(() => NrbfWriter.ToArray(wrongPrimitive));
        Assert.Contains("$.count", error.Message);
    }

    // ---- Hostile and damaged files: each ends in NrbfFormatException and nothing else.

    private static byte[] Valid() => NrbfWriter.ToArray(EveryRecordKind());

    // Swaps the primitive type code of the MemberPrimitiveTyped value written after an entry's key.
    private static byte[] RetypeValue(string key, byte code)
    {
        byte[] bytes = Valid();
        // The pattern is the length-prefixed key followed by 8, the record type of a typed
        // primitive; the type code comes next. The length byte keeps "int" from matching "ints".
        byte[] find = [.. Str(key), 8];
        int at = bytes.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "pattern present");
        bytes[at + find.Length] = code;
        return bytes;
    }

    /// <summary>
    /// The 17-byte stream header: record type 0, root id 1, header id -1, version 1.0. Because of
    /// that root id, the handmade files below give their first object id 1.
    /// </summary>
    private static byte[] Header() => [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// NRBF stores its integers low byte first.
    /// </summary>
    private static byte[] I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    /// <summary>
    /// Good for ASCII text under 128 characters, where one byte holds the length and characters
    /// equal bytes.
    /// </summary>
    private static byte[] Str(string s) => [(byte)s.Length, .. System.Text.Encoding.UTF8.GetBytes(s)];

    /// <summary>
    /// Builds from the tail, so the node returned is the head. The length must be at least 1, as 0
    /// would return null.
    /// </summary>
    private static NrbfValue Chain(int length)
    {
        NrbfValue? next = null;
        for (int i = 0; i < length; i++) next = new NrbfClass(Node, next);
        return next!;
    }

    /// <summary>
    /// The theory receives just the names and looks the case up again, so names must be unique: a
    /// repeated one would run the earlier case twice.
    /// </summary>
    public static TheoryData<string> HostileCases() => new(Hostile().Select(h => h.Name));

    /// <summary>
    /// Bytes is a function, so listing the names does not build any file. Expect is a part of the
    /// error message the reader must give.
    /// </summary>
    private static IEnumerable<(string Name, Func<byte[]> Bytes, NrbfSchema Schema, NrbfReaderOptions? Options, string Expect)> Hostile()
    {
        // Well formed in itself, but absent from the schema, which is the sole ground for refusing
        // it.
        var unknown = new NrbfClassType("Game.Unknown", Lib, false, new NrbfMemberDef("x", NrbfType.Int32));
        yield return ("unknown class", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(unknown, 1)))), EntrySchema, null, "unknown class 'Game.Unknown'");
        // Has the name and member of Slot but another library, so matching by class name alone
        // would let it in.
        var otherLibrary = new NrbfClassType("Game.Slot", "Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", false, new NrbfMemberDef("ID", NrbfType.String));
        yield return ("unknown library", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(otherLibrary, "x")))), EntrySchema, null, "in library 'Other");
        yield return ("root of the wrong kind", () => NrbfWriter.ToArray(new NrbfClass(Slot, "x")), EntrySchema, null, "$: the root is a Game.Slot, not a corvane.Saving.Runtime.AdaptableSave+Entry[]");
        yield return ("root array of another class", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Slot))), EntrySchema, null, "$: the root is a Game.Slot[], not a corvane.Saving.Runtime.AdaptableSave+Entry[]");
        // The next cases vary Slot one step at a time: a member too many, none at all, a name that
        // differs just in case, and another type.
        var slotExtra = new NrbfClassType("Game.Slot", Lib, false, new NrbfMemberDef("ID", NrbfType.String), new NrbfMemberDef("More", NrbfType.Int32));
        yield return ("extra member", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(slotExtra, "x", 1)))), EntrySchema, null, "extra member 'More'");
        var slotNone = new NrbfClassType("Game.Slot", Lib, false);
        yield return ("missing member", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(slotNone)))), EntrySchema, null, "member 'ID' of 'Game.Slot' is missing");
        var slotRenamed = new NrbfClassType("Game.Slot", Lib, false, new NrbfMemberDef("Id", NrbfType.String));
        yield return ("renamed member", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(slotRenamed, "x")))), EntrySchema, null, "is 'Id', expected 'ID'");
        var slotMistyped = new NrbfClassType("Game.Slot", Lib, false, new NrbfMemberDef("ID", NrbfType.Int32));
        yield return ("mistyped member", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(slotMistyped, 5)))), EntrySchema, null, "$[0].value.ID: expected a String");
        // Same-sized primitive codes swapped in a MemberPrimitiveTyped record: int -> uint, long -> ulong, double -> DateTime, bool -> byte.
        yield return ("primitive UInt32", () => RetypeValue("int", 15), EntrySchema, null, "UInt32 is not allowed");
        yield return ("primitive UInt64", () => RetypeValue("long", 16), EntrySchema, null, "UInt64 is not allowed");
        // Code 12 is TimeSpan, eight bytes like the double it replaces, so the rest of the file
        // still lines up.
        yield return ("primitive TimeSpan", () => RetypeValue("double", 12), EntrySchema, null, "TimeSpan is not allowed");
        yield return ("primitive Byte", () => RetypeValue("bool", 2), EntrySchema, null, "Byte is not allowed");
        // A class without a library belongs to the system; of those, the schema's entry values may
        // be supported lists but not a dictionary.
        var dictionary = new NrbfClassType("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]", null, false, new NrbfMemberDef("Version", NrbfType.Int32));
        yield return ("system class other than List", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(dictionary, 1)))), EntrySchema, null, "system class");
        // Has the three members of the lists that are accepted; the element type is what rules it
        // out.
        var listOfLong = new NrbfClassType("System.Collections.Generic.List`1[[System.Int64, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", null, false,
            new NrbfMemberDef("_items", NrbfType.PrimitiveArray(NrbfPrimitiveKind.Int64)), new NrbfMemberDef("_size", NrbfType.Int32), new NrbfMemberDef("_version", NrbfType.Int32));
        yield return ("List of long", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(listOfLong, new NrbfArray(NrbfType.Int64), 0, 0)))), EntrySchema, null, "system class");
        // The size must lie between 0 and the length of the items array. With one item, -1 and the
        // 2 of the next case fall just outside.
        yield return ("List size below zero", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(NrbfList.OfInt32, new NrbfArray(NrbfType.Int32, 1), -1, 0)))), EntrySchema, null, "_size: -1");
        yield return ("List size above its items", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(NrbfList.OfInt32, new NrbfArray(NrbfType.Int32, 1), 2, 0)))), EntrySchema, null, "_size: 2");
        yield return ("List without items", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("k", new NrbfClass(NrbfList.OfInt32, null, 0, 0)))), EntrySchema, null, "without items");
        // Array record with id 1, layout 2 (rectangular), rank 2, lengths 1 and 1, and string
        // elements, followed by its single string "x" and the end record. The content is complete,
        // so the layout is what must be refused.
        yield return ("rectangular array", () => Concat(Header(), [7], I32(1), [2], I32(2), I32(1), I32(1), [1], [6], I32(2), Str("x"), [11]), new NrbfSchema(NrbfType.StringArray), null, "");
        // Layout 3 adds a lower bound, here 5, to an array of one string.
        yield return ("non-zero-based array", () => Concat(Header(), [7], I32(1), [3], I32(1), I32(1), I32(5), [1], [6], I32(2), Str("x"), [11]), new NrbfSchema(NrbfType.StringArray), null, "");
        // Layout 1 is an array of arrays, here one string array that is null. The permissive
        // schema does not let it through either.
        yield return ("jagged array", () => Concat(Header(), [7], I32(1), [1], I32(1), I32(1), [6], [10], [11]), NrbfSchema.Permissive, null, "");
        // Eleven slots against a cap of ten set for this call.
        yield return ("array over the length cap", () => NrbfWriter.ToArray(new NrbfArray(NrbfType.String, new NrbfValue?[11])), new NrbfSchema(NrbfType.StringArray), new NrbfReaderOptions { MaxArrayLength = 10 }, "over the limit of 10");
        // A million Int32 values would need 4,000,000 bytes, and five remain.
        yield return ("array longer than the bytes left", () => Concat(Header(), [15], I32(1), I32(1_000_000), [8], I32(1), [11]), new NrbfSchema(NrbfType.PrimitiveArray(NrbfPrimitiveKind.Int32)), null, "");
        // A single five-byte null run fills all the slots declared, so the records agree with each
        // other and the size alone is wrong.
        yield return ("huge null run", () => Concat(Header(), [16], I32(1), I32(int.MaxValue), [14], I32(int.MaxValue), [11]), new NrbfSchema(NrbfType.ObjectArray), null, "");
        // The array's one slot refers to id 99, which no record defines.
        yield return ("dangling reference", () => Concat(Header(), [16], I32(1), I32(1), [9], I32(99), [11]), EntrySchema, null, "");
        // The node is created with null and then pointed at itself, as it cannot be its own
        // constructor argument. The writer accepts the cycle and the reader must refuse it.
        yield return ("cyclic reference", () => { var n = new NrbfClass(Node, (NrbfValue?)null); n[0] = n; return NrbfWriter.ToArray(n); }, NodeSchema, null, "cyclic reference");
        yield return ("two-object cycle", () => { var a = new NrbfClass(Node, (NrbfValue?)null); a[0] = new NrbfClass(Node, a); return NrbfWriter.ToArray(a); }, NodeSchema, null, "cyclic reference");
        // 100 nodes exceed the limit of 64; a chain of 60 has its own test below and must be read.
        yield return ("excessive depth", () => NrbfWriter.ToArray(Chain(100)), NodeSchema, null, "deeper than 64");
        // The added byte comes after a complete graph, so the reader has to check that the end
        // record really ends the file.
        yield return ("bytes after the end record", () => [.. Valid(), 0], EntrySchema, null, "follow the end record");
        yield return ("file over the size cap", Valid, EntrySchema, new NrbfReaderOptions { MaxBytes = 100 }, "over the limit of 100 bytes");
        yield return ("empty file", () => [], EntrySchema, null, "empty");
        yield return ("no header", () => [11], EntrySchema, null, "stream header");
        // The bytes begin 0, 37, 74: the first passes for a header record and the nonsense starts
        // after it.
        yield return ("garbage", () => Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray(), EntrySchema, null, "");
        // Permissive drops the demand for particular types but still wants a class or an array at
        // the root.
        yield return ("permissive root of a string", () => NrbfWriter.ToArray(new NrbfString("x")), NrbfSchema.Permissive, null, "not a class or an array");
    }

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void Hostile_files_end_in_the_codec_error(string name)
    {
        var (_, bytes, schema, options, expect) = Hostile().First(h => h.Name == name);
        byte[] data = bytes();

        var fromBytes = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(data, schema, options));
        // The stream overload must refuse the same bytes with the same message, so that callers
        // see no difference between the two.
        var fromStream = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(new MemoryStream(data), schema, options));

        Assert.Contains(expect, fromBytes.Message);
        Assert.Equal(fromBytes.Message, fromStream.Message);
    }

    [Fact]
    public void Deep_chains_within_the_limit_are_read()
    {
        var back = NrbfReader.Read(NrbfWriter.ToArray(Chain(60)), NodeSchema);
        int depth = 0;
        // Follows the one member from node to node; the null at the tail ends the loop.
        for (NrbfValue? v = back; v is NrbfClass c; v = c[0]) depth++;
        Assert.Equal(60, depth);
    }

    [Fact]
    public void A_valid_file_truncated_at_every_offset_is_rejected()
    {
        byte[] valid = Valid();
        // Runs from the empty file to one byte short of the whole, so even a file lacking just its
        // end record must be refused.
        for (int length = 0; length < valid.Length; length++)
        {
            int n = length;
            // The span is taken inside the lambda because a lambda cannot capture one. A null
            // error means the cut file was accepted, which fails the check below.
            var error = Record.Exception(() => NrbfReader.Read(valid.AsSpan(0, n), EntrySchema));
            Assert.True(error is NrbfFormatException, $"truncated at {n}: {error?.GetType().Name ?? "accepted"} {error?.Message}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Seeded_mutations_never_escape_as_another_exception(int seed)
    {
        // A fixed seed repeats the same edits, so the round number in a failure message is enough
        // to find the file again.
        var random = new Random(seed);
        // The second file is short, so a few edits disturb a larger share of it than of the first.
        byte[][] sources = [Valid(), NrbfWriter.ToArray(new NrbfArray(NrbfType.Class(Entry), E("a", NrbfList.Create(["x"])), E("b", 2)))];
        for (int round = 0; round < 1500; round++)
        {
            var bytes = sources[round % sources.Length].ToList();
            // One to four edits per round: overwrite a byte, flip one bit, insert a byte or remove
            // one.
            for (int edits = random.Next(1, 5); edits > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                    // The last byte is kept, because a further edit to an empty list would index
                    // out of range.
                    default: if (bytes.Count > 1) bytes.RemoveAt(at); break;
                }
            }
            byte[] data = [.. bytes];
            foreach (var schema in new[] { EntrySchema, NrbfSchema.Permissive })
            {
                var error = Record.Exception(() => NrbfReader.Read(data, schema));
                // Null is fine here: a changed letter in a string, for example, can leave a file
                // that still reads.
                Assert.True(error is null or NrbfFormatException, $"round {round}: {error}");
            }
        }
    }
}
