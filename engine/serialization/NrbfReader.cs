/*
 * Turns the bytes of one save into an NrbfValue graph, or refuses them with an
 * NrbfFormatException. The stream overload of Read copies the input within the size limit and
 * passes it to the span overload, whose Decode checks the header, decodes the records, looks for
 * trailing bytes, applies the array slot budget and only then maps. A new Mapper per decoded input
 * walks the records recursively: Map calls MapCore, which calls MapClass or MapArray, which call
 * Map again for members and items. NrbfSchema supplies the classes and member types the records
 * are held to, NrbfReaderOptions the limits.
 */
using System.Formats.Nrbf;

namespace Tetherfall.Engine.Serialization;

/// <summary>Limits applied to every file read.</summary>
public sealed class NrbfReaderOptions
{
    /// <summary>
    /// Used when a caller passes no options. The limits are init-only, so sharing one instance
    /// cannot let a caller change them for others.
    /// </summary>
    public static NrbfReaderOptions Default { get; } = new();

    /// <summary>Largest accepted file, in bytes.</summary>
    public int MaxBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Largest accepted array length (also the `_items` of lists).</summary>
    public int MaxArrayLength { get; init; } = 1 << 20;

    /// <summary>Deepest accepted nesting of classes and arrays below the root.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>
    /// Array slots a file may declare per byte of its length, all arrays together. Every slot costs a file at least
    /// one byte except inside a run of nulls (a few bytes for any number of them), which real saves hold only in
    /// short stretches; so a short file can no longer ask for millions of slots.
    /// </summary>
    public int ElementsPerByte { get; init; } = 1;

    /// <summary>Array slots every file may declare on top of <see cref="ElementsPerByte"/>: room for short null runs.</summary>
    public int ElementAllowance { get; init; } = 4096;

    /// <summary>The array slots, null runs included, that a file of <paramref name="length"/> bytes may declare in all.</summary>
    public long ElementBudget(long length) => length * ElementsPerByte + ElementAllowance;
}

/// <summary>
/// The allow-list of one kind of file: the expected root type and every class it may hold, each with its full name,
/// library and ordered member names and types. The three List`1 forms of <see cref="NrbfList"/> are always allowed.
/// </summary>
public sealed class NrbfSchema
{
    /// <summary>
    /// Keyed by full name and library, where a null library means the system library; the Mapper
    /// normalises recorded names with LibraryOf before it looks them up.
    /// </summary>
    private readonly Dictionary<(string, string?), NrbfClassType> _classes = new();

    /// <summary>
    /// A null root is refused here because a null Root is what tells MapRoot to take the permissive
    /// path.
    /// </summary>
    public NrbfSchema(NrbfType root, params NrbfClassType[] classes)
        : this(root ?? throw new ArgumentNullException(nameof(root)), classes, permissive: false) { }

    /// <summary>
    /// Registers the given classes, the List forms and the root's own class. Classes that are only
    /// mentioned as the type of a member or element are not collected: each must be listed too, or
    /// ResolveClass rejects its records.
    /// </summary>
    private NrbfSchema(NrbfType? root, IEnumerable<NrbfClassType> classes, bool permissive)
    {
        Root = root;
        IsPermissive = permissive;
        foreach (var c in classes.Concat(NrbfList.All))
        {
            if (_classes.TryGetValue((c.FullName, c.LibraryName), out var existing))
            {
                // The same class may be listed repeatedly as long as name, library, member order
                // and member types agree. Two layouts under one key would leave it open which one
                // a file is checked against.
                if (!existing.SameLayout(c)) throw new ArgumentException($"Class '{c}' is listed twice with different members.");
                continue;
            }
            _classes.Add((c.FullName, c.LibraryName), c);
        }
        // The root class comes after the listed ones, so a caller may list it or leave it out; if
        // listed, both layouts must agree.
        if (root?.ClassType is { } rootClass) Add(rootClass);

        void Add(NrbfClassType c)
        {
            if (!_classes.TryGetValue((c.FullName, c.LibraryName), out var existing)) _classes.Add((c.FullName, c.LibraryName), c);
            else if (!existing.SameLayout(c)) throw new ArgumentException($"Class '{c}' is listed twice with different members.");
        }
    }

    /// <summary>
    /// Accepts any class and any class or array root, describing unknown classes from the file itself. It still
    /// instantiates nothing and keeps every size, depth, reference and primitive-kind check. For inspection tools.
    /// </summary>
    public static NrbfSchema Permissive { get; } = new(null, [], permissive: true);

    /// <summary>The expected root type; null only for <see cref="Permissive"/>.</summary>
    public NrbfType? Root { get; }
    /// <summary>
    /// Changes only what happens to class names missing from the table: they are described from the
    /// file instead of rejected. A listed class is still held to its listed members.
    /// </summary>
    public bool IsPermissive { get; }
    /// <summary>
    /// Includes the List forms and the root's class, not only what the caller passed.
    /// </summary>
    public IEnumerable<NrbfClassType> Classes => _classes.Values;

    /// <summary>
    /// On false the out value is null despite its non-nullable type, so callers may use it only
    /// after true.
    /// </summary>
    internal bool TryGetClass(string fullName, string? library, out NrbfClassType type) =>
        _classes.TryGetValue((fullName, library), out type!);
}

/// <summary>
/// Reads one MS-NRBF stream through the System.Formats.Nrbf decoder (which creates no objects of the named types)
/// and maps it to the value graph, checked against an allow-list. Every rejection is an <see cref="NrbfFormatException"/>.
/// </summary>
public static class NrbfReader
{
    /// <summary>
    /// Compared as exact text in LibraryOf. It must stay equal to the constant in NrbfList, which
    /// puts the same text into the names of the List forms.
    /// </summary>
    private const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open. Null
    /// arguments throw ArgumentNullException, outside the translation to NrbfFormatException.
    /// </summary>
    public static NrbfValue Read(Stream stream, NrbfSchema allowList, NrbfReaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(allowList);
        options ??= NrbfReaderOptions.Default;
        byte[] bytes;
        try
        {
            // For a seekable stream the remaining length is known, so an oversized file is refused
            // before a byte is read. ReadBounded repeats the limit while copying, for streams that
            // cannot seek or that yield more than they reported.
            if (stream.CanSeek && stream.Length - stream.Position > options.MaxBytes)
                throw TooLarge(stream.Length - stream.Position, options);
            bytes = ReadBounded(stream, options);
        }
        catch (NrbfFormatException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            // Input failures become format errors so that a caller has one exception type to
            // handle; the cause is kept as the inner exception. Other exception types from the
            // stream pass through unchanged.
            throw new NrbfFormatException($"The save data could not be read: {e.Message}", e);
        }
        return Read(bytes, allowList, options);
    }

    /// <summary>
    /// The bytes are pinned rather than copied, and the stream over them is valid only inside the
    /// fixed block. Decode therefore has to finish mapping before it returns.
    /// </summary>
    public static unsafe NrbfValue Read(ReadOnlySpan<byte> bytes, NrbfSchema allowList, NrbfReaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(allowList);
        options ??= NrbfReaderOptions.Default;
        if (bytes.Length > options.MaxBytes) throw TooLarge(bytes.Length, options);
        // Must come before the fixed statement: pinning an empty span yields a null pointer, which
        // UnmanagedMemoryStream refuses with an ArgumentNullException instead of a format error.
        if (bytes.Length == 0) throw new NrbfFormatException("The save data is empty.");
        fixed (byte* p = bytes)
        {
            using var stream = new UnmanagedMemoryStream(p, bytes.Length);
            return Decode(stream, bytes.Length, allowList, options);
        }
    }

    private static NrbfFormatException TooLarge(long length, NrbfReaderOptions options) =>
        new($"The save data is {length} bytes, over the limit of {options.MaxBytes} bytes.");

    /// <summary>
    /// Checks the limit before each chunk is stored, so the buffer does not grow past MaxBytes.
    /// Input of exactly MaxBytes passes; one byte more is refused.
    /// </summary>
    private static byte[] ReadBounded(Stream stream, NrbfReaderOptions options)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > options.MaxBytes) throw TooLarge(buffer.Length + read, options);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The order of steps matters: the slot budget needs the decoded records, and it must run
    /// before the Mapper, whose GetArray calls allocate the declared slots.
    /// </summary>
    private static NrbfValue Decode(Stream stream, int length, NrbfSchema schema, NrbfReaderOptions options)
    {
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            // Looks at the header without moving the stream, so the decoder below still starts at
            // the first byte.
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
                throw new NrbfFormatException("The save data does not start with a stream header.");
            // The decoder keeps null runs as one record each, so what it holds is in proportion to the bytes; the
            // slots arrays declare are only allocated when their items are asked for, after the budget below.
            root = NrbfDecoder.Decode(stream, out records, new PayloadOptions(), leaveOpen: true);
        }
        catch (NrbfFormatException) { throw; }
        catch (Exception e)
        {
            // Whatever the decoder throws on malformed input is reported as damage. Because the
            // stream is left open, its position still shows roughly where decoding stopped.
            throw new NrbfFormatException($"Damaged save data near byte {SafePosition(stream)}: {e.Message}", e);
        }
        // The decoder stops at the end record, so a valid file is used up exactly. With 500 bytes
        // and an end at 480, the message reports 20 bytes following byte 480.
        if (stream.Position != length)
            throw new NrbfFormatException($"{length - stream.Position} bytes follow the end record at byte {stream.Position}.");
        CheckElementBudget(records.Values, length, options);
        return new Mapper(schema, options).MapRoot(root);
    }

    /// <summary>
    /// Adds up the slots every array of the stream declares (empty ones and null runs included) and rejects the file
    /// when the total is over its budget, before any array is built.
    /// </summary>
    private static void CheckElementBudget(IEnumerable<SerializationRecord> records, int length, NrbfReaderOptions options)
    {
        // With the default options a file of 1000 bytes may declare 1000 * 1 + 4096 = 5096 slots.
        // Two arrays of 3000 pass at the first (3000) and fail at the second (6000).
        long budget = options.ElementBudget(length);
        long total = 0;
        int arrays = 0;
        foreach (var record in records)
        {
            if (record is not ArrayRecord array) continue;
            arrays++;
            // Slots are the product of the dimensions, so a 3 by 4 array counts as 12 here
            // although MapArray later refuses it for its rank. A zero dimension makes the product
            // 0.
            long slots = 1;
            foreach (int n in array.Lengths)
                slots = n < 0 ? long.MaxValue : Math.Min(long.MaxValue / 2, slots * n);
            total = Math.Min(long.MaxValue / 2, total + slots);
            // Stops at the first array that goes over, which is why the message says "at least"
            // and counts only the arrays seen so far.
            if (total > budget)
                throw new NrbfFormatException(
                    $"The arrays of the save data declare more than {budget} slots (at least {total} in {arrays} arrays), " +
                    $"over the budget for a file of {length} bytes.");
        }
    }

    private static long SafePosition(Stream stream)
    {
        // Called while an error message is being built; a closed stream gives -1 so that the
        // original decoding error is not replaced by a new one.
        try { return stream.Position; }
        catch (ObjectDisposedException) { return -1; }
    }

    /// <summary>
    /// Holds the state of one mapping run. After an exception _active may still contain records, so
    /// an instance must not be used again; Decode creates a fresh one per call.
    /// </summary>
    private sealed class Mapper(NrbfSchema schema, NrbfReaderOptions options)
    {
        /// <summary>
        /// Finished records by identity. A record referenced from two places maps to the same
        /// NrbfValue instance, which keeps sharing intact in the graph and avoids mapping it twice.
        /// </summary>
        private readonly Dictionary<SerializationRecord, NrbfValue> _done = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Records being mapped right now, from the root down to the current one. Meeting one of
        /// them again means that it contains itself.
        /// </summary>
        private readonly HashSet<SerializationRecord> _active = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Compares string instances, not text: references to one string instance share an
        /// NrbfString, while equal text held in separate instances stays separate. NrbfString
        /// identity decides what a writer stores once and then references.
        /// </summary>
        private readonly Dictionary<string, NrbfString> _strings = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Layouts worked out in permissive mode. The first record of a class fixes its layout, and
        /// later records of that name are checked against it.
        /// </summary>
        private readonly Dictionary<(string, string?), NrbfClassType> _described = new();
        // Where the mapping is: member names and item indices below the root. Built into text only for a message.
        private readonly List<(string? Member, int Index)> _segments = new();

        private string Path
        {
            // Segments ("_items", -1) and (null, 3) give "$._items[3]"; an empty list gives "$",
            // the root.
            get
            {
                var text = new System.Text.StringBuilder("$");
                foreach (var (member, index) in _segments)
                {
                    if (member != null) text.Append('.').Append(member);
                    else text.Append('[').Append(index).Append(']');
                }
                return text.ToString();
            }
        }

        public NrbfValue MapRoot(SerializationRecord root)
        {
            // The expected type is compared by name first, so that another kind of file ends in
            // WrongRoot, with both type names available to the caller. Differences in the members
            // of a matching class are found later, by Map.
            object? raw = Raw(root);
            if (schema.Root is { } expected)
            {
                if (!RootMatches(expected, raw))
                    throw NrbfFormatException.WrongRoot(expected.ToString(), RootName(raw));
                var value = Map(raw, expected, null, -1, 0);
                // An Object root matches whatever the raw value is, null included, and Map lets
                // null through for it, so null has to be refused here.
                return value ?? throw new NrbfFormatException("$: the root is null.");
            }
            if (raw is not (ClassRecord or ArrayRecord))
                throw new NrbfFormatException($"$: the root is a {Describe(raw)}, not a class or an array.");
            // The check above leaves only classes and arrays, for which MapCore returns a value or
            // throws; hence the null-forgiving operator.
            return Map(raw, NrbfType.Object, null, -1, 0)!;
        }

        /// <summary>Whether the root record is of the expected kind, by its recorded type name alone.</summary>
        private static bool RootMatches(NrbfType expected, object? raw) => expected.Code switch
        {
            NrbfTypeCode.Object => true,
            NrbfTypeCode.String => raw is string,
            NrbfTypeCode.Primitive => raw is not (null or string or SerializationRecord),
            NrbfTypeCode.Class => raw is ClassRecord c && SameName(c.TypeName, expected.ClassType!),
            NrbfTypeCode.StringArray => raw is SZArrayRecord<string>,
            NrbfTypeCode.ObjectArray => raw is SZArrayRecord<SerializationRecord> o && o.TypeName.IsSZArray &&
                                        o.TypeName.GetElementType() is { IsArray: false } e && LibraryOf(e) is null && e.FullName == "System.Object",
            NrbfTypeCode.PrimitiveArray => expected.PrimitiveKind switch
            {
                NrbfPrimitiveKind.Boolean => raw is SZArrayRecord<bool>,
                NrbfPrimitiveKind.Int32 => raw is SZArrayRecord<int>,
                NrbfPrimitiveKind.Int64 => raw is SZArrayRecord<long>,
                NrbfPrimitiveKind.Single => raw is SZArrayRecord<float>,
                _ => raw is SZArrayRecord<double>,
            },
            _ => raw is SZArrayRecord<SerializationRecord> a && a.TypeName.IsSZArray &&
                 a.TypeName.GetElementType() is { IsArray: false } element && SameName(element, expected.ClassType!),
        };

        /// <summary>
        /// The recorded library goes through LibraryOf first, so a type from the system library
        /// matches a class whose LibraryName is null.
        /// </summary>
        private static bool SameName(System.Reflection.Metadata.TypeName name, NrbfClassType type) =>
            name.FullName == type.FullName && LibraryOf(name) == type.LibraryName;

        /// <summary>The recorded type of a root, as the messages show it.</summary>
        private static string RootName(object? raw) => raw switch
        {
            null => "null",
            string => "String",
            ClassRecord c => c.TypeName.FullName,
            ArrayRecord a => a.TypeName.FullName,
            SerializationRecord r => r.RecordType + " record",
            _ => raw.GetType().Name,
        };

        /// <summary>
        /// Unwraps the root and array items, which arrive as records, into the form GetRawValue
        /// gives for members: a plain string or number, or a class or array record. The Map methods
        /// expect that form.
        /// </summary>
        private static object? Raw(SerializationRecord? record) => record switch
        {
            null => null,
            ClassRecord or ArrayRecord => record,
            PrimitiveTypeRecord p => p.Value,
            _ => record,
        };

        /// <summary>
        /// Members pass a name and index -1, items a null name and their index, the root null and
        /// -1. The root adds no segment, since "$" already stands for it.
        /// </summary>
        private NrbfValue? Map(object? raw, NrbfType declared, string? member, int index, int depth)
        {
            bool root = member is null && index < 0;
            if (!root) _segments.Add((member, index));
            try
            {
                return MapCore(raw, declared, depth);
            }
            catch (NrbfFormatException) { throw; }
            catch (Exception e)
            {
                // Path is read before the finally block removes this segment, so the message names
                // the failing value. Format errors from deeper levels pass through untouched and
                // keep their longer path.
                throw new NrbfFormatException($"{Path}: damaged record ({e.Message})", e);
            }
            finally
            {
                if (!root) _segments.RemoveAt(_segments.Count - 1);
            }
        }

        private NrbfValue? MapCore(object? raw, NrbfType declared, int depth)
        {
            if (raw is null)
            {
                // Null is acceptable for strings, objects, classes and arrays, but a primitive has
                // no null form. Arrays of structs get their own null check in MapArray.
                if (declared.Code == NrbfTypeCode.Primitive)
                    throw new NrbfFormatException($"{Path}: expected a {declared}, found null.");
                return null;
            }
            switch (declared.Code)
            {
                case NrbfTypeCode.Primitive:
                {
                    var p = Primitive(raw);
                    // The kinds must agree exactly, without widening: an int found where Int64 is
                    // declared is rejected.
                    if (p is null || p.Kind != declared.PrimitiveKind)
                        throw new NrbfFormatException($"{Path}: expected a {declared}, found a {Describe(raw)}.");
                    return p;
                }
                case NrbfTypeCode.String:
                    if (raw is not string s) throw new NrbfFormatException($"{Path}: expected a String, found a {Describe(raw)}.");
                    return Str(s);
                case NrbfTypeCode.Object:
                    // An object slot names no expected type, so null is passed on and the record's
                    // own type decides. ResolveClass and ResolveArrayType still apply the
                    // allow-list to it.
                    return raw switch
                    {
                        string text => Str(text),
                        ClassRecord c => MapClass(c, null, depth + 1),
                        ArrayRecord a => MapArray(a, null, depth + 1),
                        SerializationRecord r => throw new NrbfFormatException($"{Path}: unexpected {r.RecordType} record."),
                        _ => Primitive(raw) ?? throw new NrbfFormatException($"{Path}: unexpected value {Describe(raw)}."),
                    };
                case NrbfTypeCode.Class:
                    if (raw is not ClassRecord cr)
                        throw new NrbfFormatException($"{Path}: expected a {declared}, found a {Describe(raw)}.");
                    return MapClass(cr, declared.ClassType, depth + 1);
                default:
                    if (raw is not ArrayRecord ar)
                        throw new NrbfFormatException($"{Path}: expected a {declared}, found a {Describe(raw)}.");
                    return MapArray(ar, declared, depth + 1);
            }
        }

        private NrbfString Str(string s)
        {
            if (!_strings.TryGetValue(s, out var value)) _strings.Add(s, value = new NrbfString(s));
            return value;
        }

        /// <summary>
        /// Returns null for strings and records so that the caller can word the mismatch. Boxed
        /// values of other CLR types, such as a byte or a DateTime, throw here because the value
        /// graph has no kind for them.
        /// </summary>
        private NrbfPrimitive? Primitive(object raw) => raw switch
        {
            bool b => NrbfPrimitive.From(b),
            int i => NrbfPrimitive.From(i),
            long l => NrbfPrimitive.From(l),
            float f => NrbfPrimitive.From(f),
            double d => NrbfPrimitive.From(d),
            string or SerializationRecord => null,
            _ => throw new NrbfFormatException($"{Path}: the primitive kind {raw.GetType().Name} is not allowed."),
        };

        private static string Describe(object? raw) => raw switch
        {
            null => "null",
            string => "String",
            ClassRecord c => $"class '{c.TypeName.FullName}'",
            ArrayRecord a => $"array '{a.TypeName.FullName}'",
            SerializationRecord r => r.RecordType + " record",
            _ => raw.GetType().Name,
        };

        /// <summary>
        /// True means the caller must map the record and then call Leave; false means that done
        /// holds the finished value. Finished records are looked up first, so a shared record is
        /// neither taken for a cycle nor measured against the depth limit again.
        /// </summary>
        private bool Enter(SerializationRecord record, int depth, out NrbfValue? done)
        {
            if (_done.TryGetValue(record, out done)) return false;
            // The root record counts as level 1, because MapCore adds one before it maps a class
            // or array. With a limit of 64, a record at level 65 is refused. The `_items` array of
            // a list takes a level of its own.
            if (depth > options.MaxDepth) throw new NrbfFormatException($"{Path}: nested deeper than {options.MaxDepth} levels.");
            if (!_active.Add(record)) throw new NrbfFormatException($"{Path}: cyclic reference.");
            return true;
        }

        /// <summary>
        /// Call only when the value is complete: from here on, other references to the record
        /// receive this instance.
        /// </summary>
        private void Leave(SerializationRecord record, NrbfValue value)
        {
            _active.Remove(record);
            _done[record] = value;
        }

        /// <summary>
        /// Maps both a missing library and the system library to null, matching how NrbfClassType
        /// records system types.
        /// </summary>
        private static string? LibraryOf(System.Reflection.Metadata.TypeName name)
        {
            string? library = name.AssemblyName?.FullName;
            return library is null || library == SystemLibrary ? null : library;
        }

        private NrbfClassType ResolveClass(ClassRecord record)
        {
            string fullName = record.TypeName.FullName;
            string? library = LibraryOf(record.TypeName);
            // The schema is asked first in permissive mode too, so listed classes and the List
            // forms keep their exact member types instead of inferred ones.
            if (schema.TryGetClass(fullName, library, out var type)) return type;
            if (library is null && !schema.IsPermissive)
                throw new NrbfFormatException($"{Path}: the system class '{fullName}' is not allowed.");
            if (!schema.IsPermissive)
                throw new NrbfFormatException($"{Path}: unknown class '{fullName}' in library '{library}'.");
            if (_described.TryGetValue((fullName, library), out type)) return type;
            var members = record.MemberNames.Select(m => new NrbfMemberDef(m, InferMember(record, m))).ToArray();
            // Described classes are marked as non-structs, so MapArray accepts nulls in arrays of
            // them.
            type = new NrbfClassType(fullName, library, false, members);
            _described.Add((fullName, library), type);
            return type;
        }

        // Dump mode only: a member read back as a bare primitive was declared with its primitive type; everything
        // else is shown as an object member.
        private static NrbfType InferMember(ClassRecord record, string member)
        {
            object? raw = record.GetRawValue(member);
            if (raw is bool or int or long or float or double)
            {
                // GetRawValue alone cannot tell the two cases apart. An int declared as int has no
                // record of its own, so this call throws and the member becomes Int32; the same
                // number boxed in an object member has a record, and the member stays Object.
                try { record.GetSerializationRecord(member); }
                catch (InvalidOperationException)
                {
                    return raw switch
                    {
                        bool => NrbfType.Boolean,
                        int => NrbfType.Int32,
                        long => NrbfType.Int64,
                        float => NrbfType.Single,
                        _ => NrbfType.Double,
                    };
                }
            }
            return NrbfType.Object;
        }

        /// <summary>
        /// The type used for the members comes from ResolveClass; expected is compared with it by
        /// name and library only, and is null for object slots.
        /// </summary>
        private NrbfValue MapClass(ClassRecord record, NrbfClassType? expected, int depth)
        {
            if (!Enter(record, depth, out var done)) return CheckClass(done!, expected);
            var type = ResolveClass(record);
            if (expected is not null && !type.SameName(expected))
                throw new NrbfFormatException($"{Path}: expected class '{expected.FullName}', found '{type.FullName}'.");

            var names = record.MemberNames as IReadOnlyList<string> ?? record.MemberNames.ToArray();
            var members = type.Members;
            // Member names must agree by position, and this is settled before values are fetched
            // by name. The loop runs to the longer list to catch both kinds of difference: for
            // declared A, B, C, a file with A, C fails at member 1, and one with A, B fails with C
            // missing.
            for (int i = 0; i < Math.Max(names.Count, members.Count); i++)
            {
                if (i >= names.Count) throw new NrbfFormatException($"{Path}: member '{members[i].Name}' of '{type.FullName}' is missing.");
                if (i >= members.Count) throw new NrbfFormatException($"{Path}: '{type.FullName}' has an extra member '{names[i]}'.");
                if (names[i] != members[i].Name)
                    throw new NrbfFormatException($"{Path}: member {i} of '{type.FullName}' is '{names[i]}', expected '{members[i].Name}'.");
            }

            var values = new NrbfValue?[members.Count];
            // The depth is passed on unchanged; MapCore raises it only for members that are
            // classes or arrays.
            for (int i = 0; i < members.Count; i++)
                values[i] = Map(record.GetRawValue(members[i].Name), members[i].Type, members[i].Name, -1, depth);
            var value = new NrbfClass(type, values);
            // The declared type lets `_items` be null, so that is checked here. `_size` has
            // already passed as a non-null Int32, which makes the cast hold. Together the checks
            // ensure that NrbfList.TryGetItems succeeds on a list as it was read.
            if (NrbfList.IsList(type))
            {
                if (values[0] is not NrbfArray items) throw new NrbfFormatException($"{Path}._items: a list without items.");
                int size = ((NrbfPrimitive)values[1]!).AsInt32();
                if (size < 0 || size > items.Length)
                    throw new NrbfFormatException($"{Path}._size: {size} is outside 0..{items.Length}.");
            }
            Leave(record, value);
            return value;
        }

        /// <summary>
        /// A shared record is mapped under the first type it is met with; each later use must agree
        /// with that type by name and library.
        /// </summary>
        private NrbfValue CheckClass(NrbfValue done, NrbfClassType? expected)
        {
            if (done is not NrbfClass c || (expected is not null && !c.Type.SameName(expected)))
                throw new NrbfFormatException($"{Path}: a shared record is used as two different types.");
            return done;
        }

        /// <summary>
        /// Takes the type from the record itself, not from what the member declares; MapArray
        /// compares the two afterwards.
        /// </summary>
        private NrbfType ResolveArrayType(ArrayRecord record)
        {
            switch (record)
            {
                case SZArrayRecord<string>: return NrbfType.StringArray;
                case SZArrayRecord<bool>: return NrbfType.PrimitiveArray(NrbfPrimitiveKind.Boolean);
                case SZArrayRecord<int>: return NrbfType.PrimitiveArray(NrbfPrimitiveKind.Int32);
                case SZArrayRecord<long>: return NrbfType.PrimitiveArray(NrbfPrimitiveKind.Int64);
                case SZArrayRecord<float>: return NrbfType.PrimitiveArray(NrbfPrimitiveKind.Single);
                case SZArrayRecord<double>: return NrbfType.PrimitiveArray(NrbfPrimitiveKind.Double);
                // Arrays of objects and arrays of classes both arrive in this form, so only the
                // recorded element name tells them apart. A class element must be in the schema
                // unless it is permissive.
                case SZArrayRecord<SerializationRecord>:
                {
                    var name = record.TypeName;
                    if (!name.IsSZArray) throw new NrbfFormatException($"{Path}: unsupported array '{name.FullName}'.");
                    var element = name.GetElementType();
                    if (element.IsArray) throw new NrbfFormatException($"{Path}: arrays of arrays are not allowed.");
                    string? library = LibraryOf(element);
                    if (library is null && element.FullName == "System.Object") return NrbfType.ObjectArray;
                    if (schema.TryGetClass(element.FullName, library, out var type)) return NrbfType.ClassArray(type);
                    if (!schema.IsPermissive)
                        throw new NrbfFormatException($"{Path}: array of unknown class '{element.FullName}'" +
                            (library is null ? "." : $" in library '{library}'."));
                    if (!_described.TryGetValue((element.FullName, library), out type))
                        type = new NrbfClassType(element.FullName, library, false);
                    return NrbfType.ClassArray(type);
                }
                default:
                    throw new NrbfFormatException($"{Path}: arrays of '{record.TypeName.FullName}' are not allowed.");
            }
        }

        private NrbfValue MapArray(ArrayRecord record, NrbfType? expected, int depth)
        {
            if (!Enter(record, depth, out var done))
            {
                if (done is not NrbfArray a || (expected is not null && !a.Type.Equals(expected)))
                    throw new NrbfFormatException($"{Path}: a shared record is used as two different types.");
                return done;
            }
            if (record.Rank != 1) throw new NrbfFormatException($"{Path}: multi-dimensional arrays are not allowed.");
            if (!record.TypeName.IsSZArray)
                throw new NrbfFormatException($"{Path}: only zero-based single-dimension arrays are allowed.");
            int length = record.Lengths[0];
            // Checked before the items array is allocated. This limits a single array, while
            // CheckElementBudget has limited all of them together.
            if (length < 0 || length > options.MaxArrayLength)
                throw new NrbfFormatException($"{Path}: array length {length} is over the limit of {options.MaxArrayLength}.");

            var type = ResolveArrayType(record);
            // Class arrays are compared by class name and library, not by members. Object slots
            // pass no expected type and skip this.
            if (expected is not null && !type.Equals(expected))
                throw new NrbfFormatException($"{Path}: expected a {expected}, found a {type}.");
            var elementType = type.ElementType!;
            var items = new NrbfValue?[length];
            switch (record)
            {
                case SZArrayRecord<string> strings:
                {
                    var array = strings.GetArray(allowNulls: true);
                    for (int i = 0; i < items.Length; i++) items[i] = array[i] is { } s ? Str(s) : null;
                    break;
                }
                case SZArrayRecord<bool> b: Fill(items, b.GetArray(), v => NrbfPrimitive.From(v)); break;
                case SZArrayRecord<int> n: Fill(items, n.GetArray(), v => NrbfPrimitive.From(v)); break;
                case SZArrayRecord<long> l: Fill(items, l.GetArray(), v => NrbfPrimitive.From(v)); break;
                case SZArrayRecord<float> f: Fill(items, f.GetArray(), v => NrbfPrimitive.From(v)); break;
                case SZArrayRecord<double> d: Fill(items, d.GetArray(), v => NrbfPrimitive.From(v)); break;
                case SZArrayRecord<SerializationRecord> records:
                {
                    var array = records.GetArray(allowNulls: true);
                    if (array.Length != length) throw new NrbfFormatException($"{Path}: the array holds {array.Length} of {length} items.");
                    // Decides whether a null may be skipped at once, leaving the slot null as
                    // allocated. For structs it is false, so nulls go on to the check below and
                    // are rejected.
                    bool nullable = elementType.Code != NrbfTypeCode.Primitive && elementType.ClassType is not { IsValueType: true };
                    for (int i = 0; i < items.Length; i++)
                    {
                        // Null runs are the one thing a file can declare in bulk: they cost nothing beyond their slot.
                        if (array[i] is null && nullable) continue;
                        var item = Map(Raw(array[i]), elementType, null, i, depth);
                        // Map has already removed the item's segment when it returns, so the index
                        // is added to the path by hand.
                        if (item is null && elementType.ClassType is { IsValueType: true })
                            throw new NrbfFormatException($"{Path}[{i}]: null in an array of structs.");
                        items[i] = item;
                    }
                    break;
                }
            }
            var value = new NrbfArray(elementType, items);
            Leave(record, value);
            return value;
        }

        /// <summary>
        /// Converts primitive items, which need no path or depth tracking because they cannot nest.
        /// The lengths are compared first, so a shorter source cannot leave null slots in an array
        /// of primitives.
        /// </summary>
        private static void Fill<T>(NrbfValue?[] items, T[] source, Func<T, NrbfValue> map)
        {
            if (source.Length != items.Length) throw new NrbfFormatException("The array length does not match its items.");
            for (int i = 0; i < items.Length; i++) items[i] = map(source[i]);
        }
    }
}
