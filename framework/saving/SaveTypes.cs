using System.Collections;
using System.Reflection;
using Tetherfall.Engine.Serialization;

namespace corvane.Saving.Runtime;

/// <summary>
/// The classes a save file may hold, each with the class and library names stored in the files, and the
/// conversion between payload objects and the codec's value graph. Only registered types are ever created
/// when a file is read: the registry is the allow-list.
/// </summary>
public static class SaveTypes
{
    public const string SavingLibrary = "corvane.Saving.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string MvvmLibrary = "corvane.MVVM.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GameLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    sealed class Entry(Type type, NrbfClassType classType, FieldInfo[] fields)
    {
        public readonly Type Type = type;
        public readonly NrbfClassType ClassType = classType;
        public readonly FieldInfo[] Fields = fields;
    }

    static readonly Dictionary<Type, Entry> s_byType = new();
    static readonly Dictionary<(string name, string library), Entry> s_byName = new();

    static SaveTypes() => Register(typeof(AdaptableSave.Entry), "corvane.Saving.Runtime.AdaptableSave+Entry", SavingLibrary);

    /// <summary>
    /// Registers a payload class or struct under the names its files use. Its instance fields, in declaration
    /// order, are its members. Field types may be bool, int, long, float, double, string, object, another
    /// registered type, arrays of those, or List of bool, int or string.
    /// </summary>
    public static void Register(Type type, string fileClassName, string library)
    {
        lock (s_byType)
        {
            if (s_byType.TryGetValue(type, out var existing))
            {
                if (existing.ClassType.FullName != fileClassName || existing.ClassType.LibraryName != library)
                    throw new InvalidOperationException($"{type} is already registered as {existing.ClassType}.");
                return;
            }
            // Members may only name types registered before this one, so register in dependency order.
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)))
                .OrderBy(f => f.MetadataToken).ToArray();
            var members = fields.Select(f => new NrbfMemberDef(f.Name, MemberType(f.FieldType))).ToArray();
            var e = new Entry(type, new NrbfClassType(fileClassName, library, type.IsValueType, members), fields);
            s_byType[type] = e;
            s_byName[(fileClassName, library)] = e;
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_byType) return s_byType.ContainsKey(type);
    }

    static NrbfType MemberType(Type t)
    {
        if (t == typeof(bool)) return NrbfType.Boolean;
        if (t == typeof(int)) return NrbfType.Int32;
        if (t == typeof(long)) return NrbfType.Int64;
        if (t == typeof(float)) return NrbfType.Single;
        if (t == typeof(double)) return NrbfType.Double;
        if (t == typeof(string)) return NrbfType.String;
        if (t == typeof(object)) return NrbfType.Object;
        if (t == typeof(List<int>)) return NrbfType.Class(NrbfList.OfInt32);
        if (t == typeof(List<bool>)) return NrbfType.Class(NrbfList.OfBoolean);
        if (t == typeof(List<string>)) return NrbfType.Class(NrbfList.OfString);
        if (t.IsArray)
        {
            var el = t.GetElementType()!;
            if (el == typeof(string)) return NrbfType.StringArray;
            if (el == typeof(object)) return NrbfType.ObjectArray;
            if (el.IsPrimitive) return NrbfType.PrimitiveArray(PrimitiveKind(el));
            return NrbfType.ClassArray(ClassTypeOf(el));
        }
        return NrbfType.Class(ClassTypeOf(t));
    }

    static NrbfClassType ClassTypeOf(Type t)
    {
        if (s_byType.TryGetValue(t, out var e)) return e.ClassType;
        throw new InvalidOperationException($"{t} is used in a save payload but is not registered with SaveTypes.Register.");
    }

    static NrbfPrimitiveKind PrimitiveKind(Type t) =>
        t == typeof(bool) ? NrbfPrimitiveKind.Boolean
        : t == typeof(int) ? NrbfPrimitiveKind.Int32
        : t == typeof(long) ? NrbfPrimitiveKind.Int64
        : t == typeof(float) ? NrbfPrimitiveKind.Single
        : t == typeof(double) ? NrbfPrimitiveKind.Double
        : throw new InvalidOperationException($"{t} is not a primitive a save may hold.");

    /// <summary>The allow-list for a file whose root is a <typeparamref name="T"/>.</summary>
    public static NrbfSchema SchemaFor(Type rootType)
    {
        lock (s_byType)
        {
            var root = MemberType(rootType);
            return new NrbfSchema(root, s_byType.Values.Select(e => e.ClassType).ToArray());
        }
    }

    // --- objects -> value graph ---------------------------------------------------------------

    public static NrbfValue? ToValue(object? value, string path = "$")
    {
        switch (value)
        {
            case null: return null;
            case bool b: return NrbfPrimitive.From(b);
            case int i: return NrbfPrimitive.From(i);
            case long l: return NrbfPrimitive.From(l);
            case float f: return NrbfPrimitive.From(f);
            case double d: return NrbfPrimitive.From(d);
            case string s: return new NrbfString(s);
            case List<int> li: return NrbfList.Create(li);
            case List<bool> lb: return NrbfList.Create(lb);
            case List<string> ls: return NrbfList.Create(ls);
            case Array a:
            {
                var el = a.GetType().GetElementType()!;
                NrbfType elType;
                lock (s_byType) elType = MemberType(el);
                var items = new NrbfValue?[a.Length];
                for (int i = 0; i < a.Length; i++) items[i] = ToValue(a.GetValue(i), $"{path}[{i}]");
                return new NrbfArray(elType, items);
            }
        }
        Entry? e;
        lock (s_byType) s_byType.TryGetValue(value.GetType(), out e);
        if (e == null)
            throw new SaveFormatException($"{path}: a {value.GetType()} cannot be saved (only bool, int, long, float, double, string, lists of bool, int or string, and registered payload types)");
        var values = new NrbfValue?[e.Fields.Length];
        for (int i = 0; i < values.Length; i++) values[i] = ToValue(e.Fields[i].GetValue(value), $"{path}.{e.Fields[i].Name}");
        return new NrbfClass(e.ClassType, values);
    }

    // --- value graph -> objects ---------------------------------------------------------------

    public static object? FromValue(NrbfValue? value, Type expected, string path = "$") =>
        new GraphReader(path).Read(value, expected);

    /// <summary>
    /// Builds the objects of one file. A class or array that the file references several times becomes one object,
    /// as it was when written: built once per use, a few hundred references to one large array would multiply it.
    /// </summary>
    sealed class GraphReader(string root)
    {
        readonly Dictionary<NrbfValue, object> _built = new(ReferenceEqualityComparer.Instance);
        // Member names and item indices below the root; made into text only for a message.
        readonly List<(string? Member, int Index)> _segments = new();

        string Path
        {
            get
            {
                var text = new System.Text.StringBuilder(root);
                foreach (var (member, index) in _segments)
                {
                    if (member != null) text.Append('.').Append(member);
                    else text.Append('[').Append(index).Append(']');
                }
                return text.ToString();
            }
        }

        object? Read(NrbfValue? value, Type expected, string? member, int index)
        {
            _segments.Add((member, index));
            try { return Read(value, expected); }
            finally { _segments.RemoveAt(_segments.Count - 1); }
        }

        public object? Read(NrbfValue? value, Type expected)
        {
            switch (value)
            {
                case null:
                    if (expected.IsValueType && Nullable.GetUnderlyingType(expected) == null)
                        throw new SaveFormatException($"{Path}: null where a {expected.Name} was expected");
                    return null;
                case NrbfPrimitive p:
                    return Check(p.Value, expected);
                case NrbfString s:
                    return Check(s.Value, expected);
            }
            if (_built.TryGetValue(value, out var done)) return Check(done, expected);
            object result;
            switch (value)
            {
                case NrbfArray arr:
                {
                    Type el = arr.ElementType.Code switch
                    {
                        NrbfTypeCode.String => typeof(string),
                        NrbfTypeCode.Object => typeof(object),
                        NrbfTypeCode.Primitive => PrimitiveClr(arr.ElementType.PrimitiveKind),
                        NrbfTypeCode.Class => TypeOf(arr.ElementType.ClassType!),
                        _ => throw new SaveFormatException($"{Path}: arrays of {arr.ElementType} are not saved payloads"),
                    };
                    var array = Array.CreateInstance(el, arr.Length);
                    bool nullable = !el.IsValueType || Nullable.GetUnderlyingType(el) != null;
                    for (int i = 0; i < arr.Length; i++)
                    {
                        if (arr.Items[i] is null && nullable) continue; // the slot is null already
                        array.SetValue(Read(arr.Items[i], el, null, i), i);
                    }
                    result = array;
                    break;
                }
                case NrbfClass c when NrbfList.IsList(c.Type):
                {
                    NrbfList.TryGetItems(c, out var items);
                    result = c.Type == NrbfList.OfInt32 ? items.Select(v => ((NrbfPrimitive)v!).AsInt32()).ToList()
                        : c.Type == NrbfList.OfBoolean ? items.Select(v => ((NrbfPrimitive)v!).AsBoolean()).ToList()
                        : items.Select(v => (v as NrbfString)?.Value).ToList();
                    break;
                }
                case NrbfClass c:
                {
                    var type = TypeOf(c.Type);
                    Entry e;
                    lock (s_byType) e = s_byType[type];
                    var obj = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                    foreach (var f in e.Fields) f.SetValue(obj, Read(c[f.Name], f.FieldType, f.Name, -1));
                    result = obj;
                    break;
                }
                default:
                    throw new SaveFormatException($"{Path}: unexpected value {value}");
            }
            // A struct is copied wherever it goes, and what it holds is shared already: no need to remember it.
            if (!result.GetType().IsValueType) _built[value] = result;
            return Check(result, expected);
        }

        Type TypeOf(NrbfClassType ct)
        {
            lock (s_byType)
            {
                if (ct.LibraryName != null && s_byName.TryGetValue((ct.FullName, ct.LibraryName), out var e)) return e.Type;
            }
            throw new SaveFormatException($"{Path}: class {ct} is not a save payload");
        }

        object Check(object value, Type expected)
        {
            if (expected.IsInstanceOfType(value)) return value;
            throw new SaveFormatException($"{Path}: found a {value.GetType().Name} where a {expected.Name} was expected");
        }
    }

    /// <summary>The name a file records for its root when it holds a <paramref name="rootType"/>.</summary>
    public static string RootName(Type rootType)
    {
        lock (s_byType) return MemberType(rootType).ToString();
    }

    static Type PrimitiveClr(NrbfPrimitiveKind k) => k switch
    {
        NrbfPrimitiveKind.Boolean => typeof(bool),
        NrbfPrimitiveKind.Int32 => typeof(int),
        NrbfPrimitiveKind.Int64 => typeof(long),
        NrbfPrimitiveKind.Single => typeof(float),
        _ => typeof(double),
    };

    /// <summary>Writes a payload as a complete file image.</summary>
    public static byte[] Encode(object payload) =>
        NrbfWriter.ToArray(ToValue(payload) ?? throw new SaveFormatException("$: a save payload cannot be null"));

    /// <summary>
    /// Reads a file image as a <paramref name="rootType"/>; any damage ends in <see cref="SaveFormatException"/>,
    /// and a well-formed file of another root type in one that names the root found.
    /// </summary>
    public static object? Decode(ReadOnlySpan<byte> bytes, Type rootType)
    {
        NrbfValue root;
        try { root = NrbfReader.Read(bytes, SchemaFor(rootType), null); }
        catch (NrbfFormatException e) when (e.FoundRoot != null) { throw SaveFormatException.WrongRoot(e.FoundRoot, e); }
        catch (NrbfFormatException e) { throw new SaveFormatException(e.Message, e); }
        return FromValue(root, rootType);
    }
}

/// <summary>
/// A save file that cannot be read back as its unit's payload. <see cref="FoundRoot"/> is set when the file is
/// well formed but holds another kind of payload (another unit's file, another root class).
/// </summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
    public SaveFormatException(string message, Exception inner) : base(message, inner) { }

    /// <summary>What the file holds instead of the unit's payload, or null for a damaged file.</summary>
    public string? FoundRoot { get; private init; }

    public static SaveFormatException WrongRoot(string found, Exception? inner = null) =>
        inner == null ? new($"the file holds a {found}") { FoundRoot = found }
                      : new($"the file holds a {found}", inner) { FoundRoot = found };
}
