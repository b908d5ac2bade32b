// Save-file codec: binary object graphs in the MS-NRBF format, without any type-instantiating formatter.
//
// Values are a neutral graph:
//   NrbfClass     a class or struct record: an NrbfClassType (full name, library, struct or class, ordered
//                 member names with their declared NrbfType) and one value per member.
//   NrbfArray     a single-dimension, zero-based array with a declared element NrbfType.
//   NrbfString    a string (a reference object: the same instance twice is written once, then referenced).
//   NrbfPrimitive a bool, int, long, float or double.
//   null          a null member or element.
// NrbfList builds and reads the System.Collections.Generic.List`1 records of bool, int and string.
//
// Writing:  NrbfWriter.Write(stream, root) or NrbfWriter.ToArray(root). Class and library names are data; the
//           output matches, byte for byte, what the platform's reference formatter writes for the same graph.
// Reading:  NrbfReader.Read(stream or bytes, schema, options) returns the root value. The schema is the
//           allow-list: the expected root type and every class the file may hold (the three List forms are always
//           allowed). NrbfSchema.Permissive accepts any class (for inspection tools) and keeps every other check.
//           Every rejected file ends in NrbfFormatException, whose message names what is wrong and where.
// Writer misuse (a value that does not fit its declared member type) throws ArgumentException.

namespace Tetherfall.Engine.Serialization;

/// <summary>The primitive kinds a save may hold; values are the format's primitive type codes.</summary>
public enum NrbfPrimitiveKind : byte
{
    Boolean = 1,
    Double = 6,
    Int32 = 8,
    Int64 = 9,
    Single = 11,
}

/// <summary>How a declared member or array element type is recorded.</summary>
public enum NrbfTypeCode : byte
{
    Primitive,
    String,
    Object,
    Class,
    PrimitiveArray,
    StringArray,
    ObjectArray,
    /// <summary>A single-dimension array of one class; allowed as a root or as the value of an object member.</summary>
    ClassArray,
}

/// <summary>A declared type: of a class member, of array elements, or of the expected root.</summary>
public sealed class NrbfType : IEquatable<NrbfType>
{
    private NrbfType(NrbfTypeCode code, NrbfPrimitiveKind primitive, NrbfClassType? classType)
    {
        Code = code;
        PrimitiveKind = primitive;
        ClassType = classType;
    }

    public NrbfTypeCode Code { get; }
    /// <summary>The primitive kind of <see cref="NrbfTypeCode.Primitive"/> and <see cref="NrbfTypeCode.PrimitiveArray"/>.</summary>
    public NrbfPrimitiveKind PrimitiveKind { get; }
    /// <summary>The class of <see cref="NrbfTypeCode.Class"/> and <see cref="NrbfTypeCode.ClassArray"/>.</summary>
    public NrbfClassType? ClassType { get; }

    public static NrbfType Boolean { get; } = new(NrbfTypeCode.Primitive, NrbfPrimitiveKind.Boolean, null);
    public static NrbfType Int32 { get; } = new(NrbfTypeCode.Primitive, NrbfPrimitiveKind.Int32, null);
    public static NrbfType Int64 { get; } = new(NrbfTypeCode.Primitive, NrbfPrimitiveKind.Int64, null);
    public static NrbfType Single { get; } = new(NrbfTypeCode.Primitive, NrbfPrimitiveKind.Single, null);
    public static NrbfType Double { get; } = new(NrbfTypeCode.Primitive, NrbfPrimitiveKind.Double, null);
    public static NrbfType String { get; } = new(NrbfTypeCode.String, 0, null);
    public static NrbfType Object { get; } = new(NrbfTypeCode.Object, 0, null);
    public static NrbfType StringArray { get; } = new(NrbfTypeCode.StringArray, 0, null);
    public static NrbfType ObjectArray { get; } = new(NrbfTypeCode.ObjectArray, 0, null);

    public static NrbfType Primitive(NrbfPrimitiveKind kind) => kind switch
    {
        NrbfPrimitiveKind.Boolean => Boolean,
        NrbfPrimitiveKind.Int32 => Int32,
        NrbfPrimitiveKind.Int64 => Int64,
        NrbfPrimitiveKind.Single => Single,
        NrbfPrimitiveKind.Double => Double,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static NrbfType PrimitiveArray(NrbfPrimitiveKind kind) =>
        new(NrbfTypeCode.PrimitiveArray, Primitive(kind).PrimitiveKind, null);

    public static NrbfType Class(NrbfClassType type) =>
        new(NrbfTypeCode.Class, 0, type ?? throw new ArgumentNullException(nameof(type)));

    public static NrbfType ClassArray(NrbfClassType type) =>
        new(NrbfTypeCode.ClassArray, 0, type ?? throw new ArgumentNullException(nameof(type)));

    /// <summary>The element type of an array type (for <see cref="NrbfArray"/>), or null for non-arrays.</summary>
    public NrbfType? ElementType => Code switch
    {
        NrbfTypeCode.PrimitiveArray => Primitive(PrimitiveKind),
        NrbfTypeCode.StringArray => String,
        NrbfTypeCode.ObjectArray => Object,
        NrbfTypeCode.ClassArray => Class(ClassType!),
        _ => null,
    };

    /// <summary>The array type whose elements are of this type.</summary>
    public NrbfType ArrayOf() => Code switch
    {
        NrbfTypeCode.Primitive => PrimitiveArray(PrimitiveKind),
        NrbfTypeCode.String => StringArray,
        NrbfTypeCode.Object => ObjectArray,
        NrbfTypeCode.Class => ClassArray(ClassType!),
        _ => throw new ArgumentException("Arrays of arrays are not supported."),
    };

    public bool Equals(NrbfType? other) =>
        other is not null && Code == other.Code && PrimitiveKind == other.PrimitiveKind &&
        (ClassType is null ? other.ClassType is null : ClassType.SameName(other.ClassType));

    public override bool Equals(object? obj) => Equals(obj as NrbfType);

    public override int GetHashCode() => HashCode.Combine(Code, PrimitiveKind, ClassType?.FullName);

    public override string ToString() => Code switch
    {
        NrbfTypeCode.Primitive => PrimitiveKind.ToString(),
        NrbfTypeCode.PrimitiveArray => PrimitiveKind + "[]",
        NrbfTypeCode.String => "String",
        NrbfTypeCode.Object => "Object",
        NrbfTypeCode.StringArray => "String[]",
        NrbfTypeCode.ObjectArray => "Object[]",
        NrbfTypeCode.Class => ClassType!.FullName,
        _ => ClassType!.FullName + "[]",
    };
}

/// <summary>One declared member of a class: its name and declared type.</summary>
public sealed record NrbfMemberDef(string Name, NrbfType Type);

/// <summary>A class or struct as it is recorded: full name, library and ordered members.</summary>
public sealed class NrbfClassType
{
    /// <param name="fullName">Full type name, for example "corvane.Saving.Runtime.AdaptableSave+Entry".</param>
    /// <param name="libraryName">Full library name, or null for the format's system library.</param>
    /// <param name="isValueType">True for structs: written inline where declared by their own type.</param>
    public NrbfClassType(string fullName, string? libraryName, bool isValueType, params NrbfMemberDef[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        if (libraryName is { Length: 0 }) throw new ArgumentException("A library name cannot be empty.", nameof(libraryName));
        FullName = fullName;
        LibraryName = libraryName;
        IsValueType = isValueType;
        Members = members.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Members)
        {
            if (!seen.Add(m.Name)) throw new ArgumentException($"Member '{m.Name}' of '{fullName}' is declared twice.");
            if (m.Type.Code == NrbfTypeCode.ClassArray)
                throw new ArgumentException($"Member '{m.Name}' of '{fullName}': declare arrays of classes as Object members.");
        }
    }

    public string FullName { get; }
    public string? LibraryName { get; }
    public bool IsSystem => LibraryName is null;
    public bool IsValueType { get; }
    public IReadOnlyList<NrbfMemberDef> Members { get; }

    public int IndexOf(string memberName)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i].Name == memberName) return i;
        return -1;
    }

    internal bool SameName(NrbfClassType? other) =>
        other is not null && FullName == other.FullName && LibraryName == other.LibraryName;

    internal bool SameLayout(NrbfClassType other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (!SameName(other) || Members.Count != other.Members.Count) return false;
        for (int i = 0; i < Members.Count; i++)
            if (Members[i].Name != other.Members[i].Name || !Members[i].Type.Equals(other.Members[i].Type)) return false;
        return true;
    }

    public override string ToString() => LibraryName is null ? FullName : FullName + ", " + LibraryName;
}

/// <summary>A node of the value graph. Null members and elements are plain nulls.</summary>
public abstract class NrbfValue
{
    private protected NrbfValue() { }

    public static implicit operator NrbfValue(string value) => new NrbfString(value);
    public static implicit operator NrbfValue(bool value) => NrbfPrimitive.From(value);
    public static implicit operator NrbfValue(int value) => NrbfPrimitive.From(value);
    public static implicit operator NrbfValue(long value) => NrbfPrimitive.From(value);
    public static implicit operator NrbfValue(float value) => NrbfPrimitive.From(value);
    public static implicit operator NrbfValue(double value) => NrbfPrimitive.From(value);
}

/// <summary>A string. Identity matters: one instance used twice is written once and then referenced.</summary>
public sealed class NrbfString(string value) : NrbfValue
{
    public string Value { get; } = value ?? throw new ArgumentNullException(nameof(value));
    public override string ToString() => Value;
}

/// <summary>A bool, int, long, float or double.</summary>
public sealed class NrbfPrimitive : NrbfValue
{
    private static readonly NrbfPrimitive True = new(NrbfPrimitiveKind.Boolean, 1);
    private static readonly NrbfPrimitive False = new(NrbfPrimitiveKind.Boolean, 0);
    private readonly long _bits;

    private NrbfPrimitive(NrbfPrimitiveKind kind, long bits)
    {
        Kind = kind;
        _bits = bits;
    }

    public NrbfPrimitiveKind Kind { get; }

    public static NrbfPrimitive From(bool value) => value ? True : False;
    public static NrbfPrimitive From(int value) => new(NrbfPrimitiveKind.Int32, value);
    public static NrbfPrimitive From(long value) => new(NrbfPrimitiveKind.Int64, value);
    public static NrbfPrimitive From(float value) => new(NrbfPrimitiveKind.Single, BitConverter.SingleToInt32Bits(value));
    public static NrbfPrimitive From(double value) => new(NrbfPrimitiveKind.Double, BitConverter.DoubleToInt64Bits(value));

    /// <summary>The default (zero or false) value of a kind.</summary>
    public static NrbfPrimitive Zero(NrbfPrimitiveKind kind) => kind == NrbfPrimitiveKind.Boolean ? False : new(kind, 0);

    public bool AsBoolean() => Kind == NrbfPrimitiveKind.Boolean ? _bits != 0 : throw WrongKind(NrbfPrimitiveKind.Boolean);
    public int AsInt32() => Kind == NrbfPrimitiveKind.Int32 ? (int)_bits : throw WrongKind(NrbfPrimitiveKind.Int32);
    public long AsInt64() => Kind == NrbfPrimitiveKind.Int64 ? _bits : throw WrongKind(NrbfPrimitiveKind.Int64);
    public float AsSingle() => Kind == NrbfPrimitiveKind.Single ? BitConverter.Int32BitsToSingle((int)_bits) : throw WrongKind(NrbfPrimitiveKind.Single);
    public double AsDouble() => Kind == NrbfPrimitiveKind.Double ? BitConverter.Int64BitsToDouble(_bits) : throw WrongKind(NrbfPrimitiveKind.Double);

    /// <summary>The value boxed as its CLR type.</summary>
    public object Value => Kind switch
    {
        NrbfPrimitiveKind.Boolean => _bits != 0,
        NrbfPrimitiveKind.Int32 => (int)_bits,
        NrbfPrimitiveKind.Int64 => _bits,
        NrbfPrimitiveKind.Single => BitConverter.Int32BitsToSingle((int)_bits),
        _ => BitConverter.Int64BitsToDouble(_bits),
    };

    internal long Bits => _bits;

    public override bool Equals(object? obj) => obj is NrbfPrimitive p && p.Kind == Kind && p._bits == _bits;
    public override int GetHashCode() => HashCode.Combine(Kind, _bits);
    public override string ToString() => Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private InvalidCastException WrongKind(NrbfPrimitiveKind wanted) => new($"The value is a {Kind}, not a {wanted}.");
}

/// <summary>A class or struct record: one value per declared member, in declaration order.</summary>
public sealed class NrbfClass : NrbfValue
{
    private readonly NrbfValue?[] _values;

    public NrbfClass(NrbfClassType type, params NrbfValue?[] values)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
        if (values.Length != type.Members.Count)
            throw new ArgumentException($"'{type.FullName}' has {type.Members.Count} members, {values.Length} values were given.");
        _values = values;
    }

    public NrbfClassType Type { get; }
    public IReadOnlyList<NrbfValue?> Values => _values;

    public NrbfValue? this[string memberName]
    {
        get => _values[IndexOrThrow(memberName)];
        set => _values[IndexOrThrow(memberName)] = value;
    }

    public NrbfValue? this[int index]
    {
        get => _values[index];
        set => _values[index] = value;
    }

    private int IndexOrThrow(string memberName)
    {
        int i = Type.IndexOf(memberName);
        return i >= 0 ? i : throw new KeyNotFoundException($"'{Type.FullName}' has no member '{memberName}'.");
    }
}

/// <summary>A single-dimension, zero-based array.</summary>
public sealed class NrbfArray : NrbfValue
{
    public NrbfArray(NrbfType elementType, params NrbfValue?[] items)
    {
        ElementType = elementType ?? throw new ArgumentNullException(nameof(elementType));
        if (elementType.Code is not (NrbfTypeCode.Primitive or NrbfTypeCode.String or NrbfTypeCode.Object or NrbfTypeCode.Class))
            throw new ArgumentException("Array elements must be primitives, strings, objects or one class.", nameof(elementType));
        Items = items;
    }

    public NrbfType ElementType { get; }
    /// <summary>The array's own type (what a member holding it declares).</summary>
    public NrbfType Type => ElementType.ArrayOf();
    public NrbfValue?[] Items { get; }
    public int Length => Items.Length;
}

/// <summary>The System.Collections.Generic.List`1 records of bool, int and string: `_items`, `_size`, `_version`.</summary>
public static class NrbfList
{
    private const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public static NrbfClassType OfBoolean { get; } = Make("System.Boolean", NrbfType.PrimitiveArray(NrbfPrimitiveKind.Boolean));
    public static NrbfClassType OfInt32 { get; } = Make("System.Int32", NrbfType.PrimitiveArray(NrbfPrimitiveKind.Int32));
    public static NrbfClassType OfString { get; } = Make("System.String", NrbfType.StringArray);

    public static IReadOnlyList<NrbfClassType> All { get; } = [OfBoolean, OfInt32, OfString];

    private static NrbfClassType Make(string element, NrbfType itemsType) =>
        new($"System.Collections.Generic.List`1[[{element}, {SystemLibrary}]]", null, false,
            new NrbfMemberDef("_items", itemsType), new NrbfMemberDef("_size", NrbfType.Int32),
            new NrbfMemberDef("_version", NrbfType.Int32));

    public static bool IsList(NrbfClassType type)
    {
        foreach (var t in All)
            if (t.SameLayout(type)) return true;
        return false;
    }

    public static NrbfClassType For(NrbfType elementType) => elementType.Code switch
    {
        NrbfTypeCode.String => OfString,
        NrbfTypeCode.Primitive when elementType.PrimitiveKind == NrbfPrimitiveKind.Int32 => OfInt32,
        NrbfTypeCode.Primitive when elementType.PrimitiveKind == NrbfPrimitiveKind.Boolean => OfBoolean,
        _ => throw new ArgumentException("Lists hold bool, int or string.", nameof(elementType)),
    };

    /// <summary>
    /// A list record. <paramref name="capacity"/> is the length of `_items` (at least the item count; the rest is
    /// padded with zeros or nulls as a real list's spare capacity is).
    /// </summary>
    public static NrbfClass Create(NrbfType elementType, IReadOnlyList<NrbfValue?> items, int? capacity = null, int version = 0)
    {
        var type = For(elementType);
        int cap = capacity ?? items.Count;
        if (cap < items.Count) throw new ArgumentOutOfRangeException(nameof(capacity), "The capacity is below the item count.");
        var array = new NrbfValue?[cap];
        for (int i = 0; i < cap; i++)
            array[i] = i < items.Count ? items[i]
                : elementType.Code == NrbfTypeCode.Primitive ? NrbfPrimitive.Zero(elementType.PrimitiveKind) : null;
        return new NrbfClass(type, new NrbfArray(elementType, array), items.Count, version);
    }

    public static NrbfClass Create(IReadOnlyList<int> items, int? capacity = null, int version = 0) =>
        Create(NrbfType.Int32, items.Select(i => (NrbfValue?)i).ToArray(), capacity, version);

    public static NrbfClass Create(IReadOnlyList<bool> items, int? capacity = null, int version = 0) =>
        Create(NrbfType.Boolean, items.Select(b => (NrbfValue?)b).ToArray(), capacity, version);

    public static NrbfClass Create(IReadOnlyList<string?> items, int? capacity = null, int version = 0) =>
        Create(NrbfType.String, items.Select(s => s is null ? null : (NrbfValue?)new NrbfString(s)).ToArray(), capacity, version);

    /// <summary>The first `_size` items of a list record, or false when the value is no well-formed list.</summary>
    public static bool TryGetItems(NrbfValue? value, out ArraySegment<NrbfValue?> items)
    {
        items = default;
        if (value is not NrbfClass c || !IsList(c.Type) || c[0] is not NrbfArray array || c[1] is not NrbfPrimitive size)
            return false;
        int n = size.AsInt32();
        if (n < 0 || n > array.Length) return false;
        items = new ArraySegment<NrbfValue?>(array.Items, 0, n);
        return true;
    }
}

/// <summary>The one error of a rejected save file. The message names what is wrong and where.</summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message) : base(message) { }
    public NrbfFormatException(string message, Exception inner) : base(message, inner) { }

    /// <summary>A well-formed file whose root is of another type (another kind of file).</summary>
    public static NrbfFormatException WrongRoot(string expected, string found) =>
        new($"$: the root is a {found}, not a {expected}.") { ExpectedRoot = expected, FoundRoot = found };

    /// <summary>The root type the reader was asked for, when the file holds another; else null.</summary>
    public string? ExpectedRoot { get; private init; }

    /// <summary>The root type the file holds, when it is not the expected one; else null.</summary>
    public string? FoundRoot { get; private init; }
}
