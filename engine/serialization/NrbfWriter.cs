/*
 * Walks an in-memory graph of NrbfValue nodes breadth first and turns it into NRBF bytes. Both
 * entry points create a fresh State, call Run once and take the first Length bytes of its buffer.
 * Run gives the root an id and drains a queue: strings, primitives and inline structs are written
 * inside their holder, while other objects get an id and a reference record at once and their own
 * record when dequeued. Ids, known libraries, described classes and pending nulls are shared in
 * State and depend on call order, so moving a lookup can change the bytes that follow.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tetherfall.Engine.Serialization;

/// <summary>
/// Writes a value graph as one MS-NRBF stream. Object ids, library records, class descriptions and null runs come
/// out in the order the platform's reference formatter uses, so files are byte-identical to what it writes.
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// The graph is built completely in memory before the stream is touched, so a null root or a
    /// type mismatch throws without leaving a partial record in the stream. The stream is neither
    /// flushed nor closed here.
    /// </summary>
    public static void Write(Stream stream, NrbfValue root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var state = new State();
        state.Run(root);
        stream.Write(state.Output.AsSpan(0, state.Length));
    }

    public static byte[] ToArray(NrbfValue root)
    {
        var state = new State();
        state.Run(root);
        return state.Output.AsSpan(0, state.Length).ToArray();
    }

    /// <summary>
    /// The byte that opens each record. The values are fixed by the format and written by cast, so
    /// they must not be renumbered.
    /// </summary>
    private enum Record : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberPrimitiveTyped = 8,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
        ArraySingleObject = 16,
        ArraySingleString = 17,
    }

    /// <summary>
    /// Describes a member or element type inside a class or array record. Primitive,
    /// PrimitiveArray, SystemClass and Class are followed by extra data from WriteTypeInfo; the
    /// others stand alone.
    /// </summary>
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    private sealed class State
    {
        /// <summary>
        /// Only the first Length bytes are output; the rest is spare room. Reserve may replace the
        /// array, so read this field again after a write instead of keeping a copy.
        /// </summary>
        public byte[] Output = new byte[512];
        public int Length;

        // Every id the reference formatter hands out comes from one counter: objects, inline structs (negated),
        // libraries, and even repeated references consume a number, except a repeat of the object looked up last.
        private int _nextId = 1;
        private object? _previous;
        private int _previousId;
        /// <summary>
        /// Keyed by reference, so two NrbfString nodes with equal text get separate ids and are
        /// both written in full.
        /// </summary>
        private readonly Dictionary<NrbfValue, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps library and class name to the object that last carried the full description. The id
        /// is negative when that object was an inline struct.
        /// </summary>
        private readonly Dictionary<string, (int Id, NrbfClassType Type)> _described = new(StringComparer.Ordinal);
        /// <summary>
        /// Objects that have an id and a reference but no record yet. The path, such as $.Items[3],
        /// serves only error messages.
        /// </summary>
        private readonly Queue<(NrbfValue Value, int Id, string Path)> _queue = new();
        /// <summary>
        /// Class values whose WriteClass call is still on the stack, used to stop endless recursion
        /// through inline structs.
        /// </summary>
        private readonly HashSet<NrbfValue> _active = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Nulls seen in the current array but not yet written. Code that emits an element's record
        /// must call FlushNulls first, or the nulls would come out after that element.
        /// </summary>
        private int _pendingNulls;

        public void Run(NrbfValue root)
        {
            ArgumentNullException.ThrowIfNull(root);
            if (root is NrbfPrimitive) throw new ArgumentException("The root must be a class, an array or a string.", nameof(root));
            WriteByte((byte)Record.SerializedStreamHeader);
            WriteInt32(1);
            WriteInt32(-1);
            // The header names the root id before GetId has run. It is 1 because _nextId starts at
            // 1 and the root is the first value looked up.
            WriteInt32(1);
            WriteInt32(0);
            int rootId = GetId(root, out _);
            _queue.Enqueue((root, rootId, "$"));
            while (_queue.Count > 0)
            {
                var (value, id, path) = _queue.Dequeue();
                // The library record has to precede the object record that mentions its id. The
                // object already took its id when it was queued, so a root class gets 1 and its
                // library 2.
                EnsureLibrary(LibraryOf(value));
                switch (value)
                {
                    case NrbfClass c: WriteClass(c, id, path); break;
                    case NrbfArray a: WriteArray(a, id, path); break;
                    // Reached only when the root itself is a string, because strings inside
                    // classes and arrays are written in place and never queued.
                    case NrbfString s:
                        WriteByte((byte)Record.BinaryObjectString);
                        WriteInt32(id);
                        WriteString(s.Value);
                        break;
                }
            }
            FlushNulls();
            WriteByte((byte)Record.MessageEnd);
        }

        private int GetId(NrbfValue value, out bool isNew)
        {
            if (ReferenceEquals(value, _previous))
            {
                isNew = false;
                return _previousId;
            }
            // The number is taken before the lookup, so a repeat burns it. If ids 1 to 3 are in
            // use and object 1 is met again after object 3, the result is 1 but the next new
            // object gets 5, not 4.
            int candidate = _nextId++;
            if (_ids.TryGetValue(value, out int id)) isNew = false;
            else
            {
                id = candidate;
                _ids.Add(value, id);
                isNew = true;
            }
            _previous = value;
            _previousId = id;
            return id;
        }

        /// <summary>
        /// Inline structs are not entered in _ids, so one struct node held in two places is written
        /// twice under two negative ids. With _nextId at 5 this returns -5 and leaves 6.
        /// </summary>
        private int InlineId() => -(_nextId++);

        /// <summary>
        /// For an array of classes the library is that of the element type, since the array record
        /// itself names that class. Other arrays and strings need none.
        /// </summary>
        private static string? LibraryOf(NrbfValue value) => value switch
        {
            NrbfClass c => c.Type.LibraryName,
            NrbfArray { ElementType.Code: NrbfTypeCode.Class } a => a.ElementType.ClassType!.LibraryName,
            _ => null,
        };

        /// <summary>
        /// Used for null members: the class description still names the declared type, so its
        /// library must be known even without a value.
        /// </summary>
        private static string? LibraryOf(NrbfType declared) =>
            declared.Code is NrbfTypeCode.Class or NrbfTypeCode.ClassArray ? declared.ClassType!.LibraryName : null;

        /// <summary>
        /// Returns the library's id, writing its record on first use. A null name gives 0 and
        /// writes nothing.
        /// </summary>
        private int EnsureLibrary(string? library)
        {
            if (library is null) return 0;
            if (_libraries.TryGetValue(library, out int id)) return id;
            id = _nextId++;
            // Forgetting the last object makes the next lookup consume a number even if it is the
            // same object. A root whose first member points to itself burns an id if a library was
            // announced in between, and none otherwise.
            _previous = null;
            _libraries.Add(library, id);
            FlushNulls();
            WriteByte((byte)Record.BinaryLibrary);
            WriteInt32(id);
            WriteString(library);
            return id;
        }

        private void WriteClass(NrbfClass value, int id, string path)
        {
            var type = value.Type;
            // Only inline structs recurse into this method. A class that refers to itself goes
            // through WriteReference and the queue, so such cycles are allowed.
            if (!_active.Add(value)) throw new ArgumentException($"{path}: a struct contains itself.");
            var members = type.Members;
            // The libraries of member values are announced before the record that holds them.
            for (int i = 0; i < members.Count; i++)
            {
                var declared = members[i].Type;
                if (declared.Code is NrbfTypeCode.Primitive or NrbfTypeCode.String) continue;
                var member = value.Values[i];
                // The actual value decides when there is one, because a member declared as object
                // may hold a class from a library its declaration does not show.
                EnsureLibrary(member is null ? LibraryOf(declared) : LibraryOf(member));
            }

            FlushNulls();
            string key = type.LibraryName + "|" + type.FullName;
            // A full description is written once per name and layout; later instances carry only
            // their id and that of the described object. If the layout differs, the class is
            // described again and the new entry replaces the old one for later instances.
            if (_described.TryGetValue(key, out var earlier) && earlier.Type.SameLayout(type))
            {
                WriteByte((byte)Record.ClassWithId);
                WriteInt32(id);
                WriteInt32(earlier.Id);
            }
            else
            {
                WriteByte((byte)(type.IsSystem ? Record.SystemClassWithMembersAndTypes : Record.ClassWithMembersAndTypes));
                WriteInt32(id);
                WriteString(type.FullName);
                WriteInt32(members.Count);
                foreach (var m in members) WriteString(m.Name);
                // The format stores members in columns: first the names, then the type bytes, then
                // the extra type data. Merging these loops would break the layout.
                foreach (var m in members) WriteByte((byte)BinaryTypeOf(m.Type, path + "." + m.Name));
                foreach (var m in members) WriteTypeInfo(m.Type);
                // Expected to be a plain lookup. A library record emitted here would land in the
                // middle of the class record, which is why libraries are announced before it
                // starts.
                if (!type.IsSystem) WriteInt32(EnsureLibrary(type.LibraryName));
                _described[key] = (id, type);
            }

            for (int i = 0; i < members.Count; i++)
                WriteMember(members[i].Type, value.Values[i], path + "." + members[i].Name);
            // Allows the same struct node to appear again later, for example as two elements of
            // one array.
            _active.Remove(value);
        }

        private static BinaryType BinaryTypeOf(NrbfType type, string path) => type.Code switch
        {
            NrbfTypeCode.Primitive => BinaryType.Primitive,
            NrbfTypeCode.String => BinaryType.String,
            NrbfTypeCode.Object => BinaryType.Object,
            NrbfTypeCode.Class => type.ClassType!.IsSystem ? BinaryType.SystemClass : BinaryType.Class,
            NrbfTypeCode.PrimitiveArray => BinaryType.PrimitiveArray,
            NrbfTypeCode.StringArray => BinaryType.StringArray,
            NrbfTypeCode.ObjectArray => BinaryType.ObjectArray,
            _ => throw new ArgumentException($"{path}: arrays of classes can only be held by object members."),
        };

        /// <summary>
        /// Must stay in step with BinaryTypeOf: a reader knows from the type byte whether a
        /// primitive code, a class name, or a class name with library id follows. The remaining
        /// codes add nothing.
        /// </summary>
        private void WriteTypeInfo(NrbfType type)
        {
            switch (type.Code)
            {
                case NrbfTypeCode.Primitive:
                case NrbfTypeCode.PrimitiveArray:
                    WriteByte((byte)type.PrimitiveKind);
                    break;
                case NrbfTypeCode.Class:
                    WriteString(type.ClassType!.FullName);
                    if (!type.ClassType.IsSystem) WriteInt32(EnsureLibrary(type.ClassType.LibraryName));
                    break;
            }
        }

        private void WriteMember(NrbfType declared, NrbfValue? value, string path)
        {
            if (value is null)
            {
                if (declared.Code == NrbfTypeCode.Primitive) throw new ArgumentException($"{path}: a {declared} member cannot be null.");
                // Each null member gets its own record. Only array elements are gathered into runs
                // through _pendingNulls.
                FlushNulls();
                WriteByte((byte)Record.ObjectNull);
                return;
            }
            switch (declared.Code)
            {
                case NrbfTypeCode.Primitive:
                    if (value is not NrbfPrimitive p || p.Kind != declared.PrimitiveKind)
                        throw Mismatch(path, declared, value);
                    WritePrimitive(p);
                    return;
                case NrbfTypeCode.String:
                    if (value is not NrbfString s) throw Mismatch(path, declared, value);
                    WriteStringObject(s);
                    return;
                case NrbfTypeCode.Object:
                    WriteObjectValue(value, path);
                    return;
                case NrbfTypeCode.Class:
                    if (value is not NrbfClass c || !c.Type.SameName(declared.ClassType)) throw Mismatch(path, declared, value);
                    // A struct's record sits directly in its holder with a negative id, whereas a
                    // class leaves a reference and is written later from the queue.
                    if (c.Type.IsValueType) WriteClass(c, InlineId(), path);
                    else WriteReference(c, path);
                    return;
                default:
                    // Arrays must match the declared type exactly, while class members are
                    // compared by name only.
                    if (value is not NrbfArray a || !a.Type.Equals(declared)) throw Mismatch(path, declared, value);
                    WriteReference(a, path);
                    return;
            }
        }

        // An object member or object-array element: primitives are written typed in place, strings in place (or
        // referenced), everything else (boxed structs included) by reference.
        private void WriteObjectValue(NrbfValue value, string path)
        {
            switch (value)
            {
                case NrbfPrimitive p:
                    FlushNulls();
                    WriteByte((byte)Record.MemberPrimitiveTyped);
                    // The enum value goes straight into the stream, so NrbfPrimitiveKind has to
                    // use the format's own type codes.
                    WriteByte((byte)p.Kind);
                    WritePrimitive(p);
                    break;
                case NrbfString s:
                    WriteStringObject(s);
                    break;
                default:
                    WriteReference(value, path);
                    break;
            }
        }

        private void WriteReference(NrbfValue value, string path)
        {
            int id = GetId(value, out bool isNew);
            // Queued on first sight only, so shared objects and cycles yield one record and any
            // number of references.
            if (isNew) _queue.Enqueue((value, id, path));
            FlushNulls();
            WriteByte((byte)Record.MemberReference);
            WriteInt32(id);
        }

        private void WriteStringObject(NrbfString s)
        {
            int id = GetId(s, out bool isNew);
            FlushNulls();
            if (isNew)
            {
                WriteByte((byte)Record.BinaryObjectString);
                WriteInt32(id);
                WriteString(s.Value);
            }
            else
            {
                WriteByte((byte)Record.MemberReference);
                WriteInt32(id);
            }
        }

        private void WriteArray(NrbfArray array, int id, string path)
        {
            var element = array.ElementType;
            var items = array.Items;
            FlushNulls();
            switch (element.Code)
            {
                case NrbfTypeCode.Primitive:
                    WriteByte((byte)Record.ArraySinglePrimitive);
                    WriteInt32(id);
                    WriteInt32(items.Length);
                    WriteByte((byte)element.PrimitiveKind);
                    for (int i = 0; i < items.Length; i++)
                    {
                        // A null element fails this pattern too and is reported as a mismatch, so
                        // no nulls can be pending when this case returns.
                        if (items[i] is not NrbfPrimitive p || p.Kind != element.PrimitiveKind)
                            throw Mismatch($"{path}[{i}]", element, items[i]);
                        WritePrimitive(p);
                    }
                    return;
                case NrbfTypeCode.String:
                    WriteByte((byte)Record.ArraySingleString);
                    WriteInt32(id);
                    WriteInt32(items.Length);
                    for (int i = 0; i < items.Length; i++)
                    {
                        // For "a", null, null, "b" the counter reaches 2, and writing "b" flushes
                        // it first, giving a string, one run of two nulls and a string.
                        if (items[i] is null) _pendingNulls++;
                        else if (items[i] is NrbfString s) WriteStringObject(s);
                        else throw Mismatch($"{path}[{i}]", element, items[i]);
                    }
                    break;
                case NrbfTypeCode.Object:
                    WriteByte((byte)Record.ArraySingleObject);
                    WriteInt32(id);
                    WriteInt32(items.Length);
                    for (int i = 0; i < items.Length; i++)
                    {
                        if (items[i] is null) _pendingNulls++;
                        else WriteObjectValue(items[i]!, $"{path}[{i}]");
                    }
                    break;
                default:
                    var type = element.ClassType!;
                    WriteByte((byte)Record.BinaryArray);
                    WriteInt32(id);
                    WriteByte(0); // single-dimension
                    // The rank, followed by one length for that single dimension.
                    WriteInt32(1);
                    WriteInt32(items.Length);
                    WriteByte((byte)(type.IsSystem ? BinaryType.SystemClass : BinaryType.Class));
                    WriteTypeInfo(element);
                    for (int i = 0; i < items.Length; i++)
                    {
                        var item = items[i];
                        if (item is null)
                        {
                            if (type.IsValueType) throw new ArgumentException($"{path}[{i}]: an array of structs cannot hold null.");
                            _pendingNulls++;
                        }
                        else if (item is not NrbfClass c || !c.Type.SameName(type)) throw Mismatch($"{path}[{i}]", element, item);
                        else if (type.IsValueType) WriteClass(c, InlineId(), $"{path}[{i}]");
                        else WriteReference(c, $"{path}[{i}]");
                    }
                    break;
            }
            // Trailing nulls belong to this array and must be written before the next queued
            // record begins.
            FlushNulls();
        }

        private static ArgumentException Mismatch(string path, NrbfType declared, NrbfValue? value) =>
            new($"{path}: a {Describe(value)} does not fit the declared type {declared}.");

        private static string Describe(NrbfValue? value) => value switch
        {
            null => "null",
            NrbfPrimitive p => p.Kind.ToString(),
            NrbfString => "String",
            NrbfClass c => c.Type.FullName,
            NrbfArray a => a.Type.ToString(),
            _ => value.GetType().Name,
        };

        /// <summary>
        /// Picks the shortest form: one null takes 1 byte, 2 to 255 take 2 bytes with a byte count,
        /// and 256 or more take 5 bytes with a 32-bit count.
        /// </summary>
        private void FlushNulls()
        {
            int n = _pendingNulls;
            if (n == 0) return;
            _pendingNulls = 0;
            if (n == 1) WriteByte((byte)Record.ObjectNull);
            else if (n < 256)
            {
                WriteByte((byte)Record.ObjectNullMultiple256);
                WriteByte((byte)n);
            }
            else
            {
                WriteByte((byte)Record.ObjectNullMultiple);
                WriteInt32(n);
            }
        }

        private void WritePrimitive(NrbfPrimitive p)
        {
            switch (p.Kind)
            {
                case NrbfPrimitiveKind.Boolean: WriteByte((byte)(p.Bits != 0 ? 1 : 0)); break;
                case NrbfPrimitiveKind.Int32:
                // The cast keeps the low 32 bits, so a Single of 1.0 held as 0x3F800000 is written
                // as 00 00 80 3F. Kinds not listed take eight bytes, so a narrower one would need
                // its own case.
                case NrbfPrimitiveKind.Single: WriteInt32((int)p.Bits); break;
                default: WriteInt64(p.Bits); break;
            }
        }

        /// <summary>
        /// Grows the buffer to double its size or to the exact need, whichever is larger: 8 bytes
        /// at Length 510 of 512 give 1024. Fill the returned span before the next call, since a
        /// later resize moves the data to a new array.
        /// </summary>
        private Span<byte> Reserve(int count)
        {
            if (Length + count > Output.Length)
                Array.Resize(ref Output, Math.Max(Output.Length * 2, Length + count));
            var span = Output.AsSpan(Length, count);
            Length += count;
            return span;
        }

        private void WriteByte(byte value) => Reserve(1)[0] = value;
        private void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        private void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

        // Length-prefixed UTF-8: the byte count in 7-bit groups, low group first.
        private void WriteString(string value)
        {
            int byteCount = Encoding.UTF8.GetByteCount(value);
            uint n = (uint)byteCount;
            while (n >= 0x80)
            {
                // The high bit says more groups follow, and the cast drops the bits above the low
                // byte. A count of 300 gives AC, then 300 >> 7 = 2 gives 02. An empty string is a
                // single 00.
                WriteByte((byte)(n | 0x80));
                n >>= 7;
            }
            WriteByte((byte)n);
            Encoding.UTF8.GetBytes(value, Reserve(byteCount));
        }
    }
}
