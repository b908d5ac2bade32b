/*
 * Emits the save types at run time, creates instances of them, and converts such instances into
 * the codec's values with a matching schema. The static constructor of SaveTypes defines the types
 * in dynamic assemblies; New and ArrayOf then fill them by reflection, as there are no
 * compile-time types to use. ClrToNrbf.Convert walks a finished graph, with Value producing the
 * data while DeclaredType and ClassType describe the classes it meets. The description comes from
 * the same runtime types BinaryFormatter sees, which lets the tests compare both outputs.
 */
#pragma warning disable SYSLIB0050 // the emitted payload types are marked serialisable for the reference formatter
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using Tetherfall.Engine.Serialization;

namespace Tetherfall.Engine.Tests.Serialization;

/// <summary>
/// The save payload types, emitted into assemblies that carry the game's own assembly names, so the reference
/// formatter records exactly the class and library names the game's files hold (array types included).
/// </summary>
internal static class SaveTypes
{
    public const string SavingLibrary = "corvane.Saving.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string MvvmLibrary = "corvane.MVVM.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GameLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static readonly Type Entry;
    public static readonly Type MemberSave;
    public static readonly Type ItemPersistentState;
    public static readonly Type WeaponSlot;
    public static readonly Type HandSlot;
    public static readonly Type EquippedItems;
    public static readonly Type OpenableWeapon;
    public static readonly Type Openings;
    public static readonly Type Node;

    /// <summary>
    /// The order of steps matters: an enclosing type is created before its nested types, and a
    /// generic type is created before it is closed over an argument for use in instances.
    /// </summary>
    static SaveTypes()
    {
        var saving = Define("corvane.Saving.Runtime");
        var outer = saving.DefineType("corvane.Saving.Runtime.AdaptableSave", TypeAttributes.Public | TypeAttributes.Abstract);
        var entry = Struct(outer.DefineNestedType("Entry", NestedStruct, typeof(ValueType)), ("key", typeof(string)), ("value", typeof(object)));
        outer.CreateType();
        Entry = entry.CreateType();

        var mvvm = Define("corvane.MVVM.Runtime");
        var model = mvvm.DefineType("corvane.MVVM.Runtime.DataModel", TypeAttributes.Public | TypeAttributes.Sealed);
        var memberSave = Struct(model.DefineNestedType("MemberSave", NestedStruct, typeof(ValueType)), ("guid", typeof(string)), ("data", typeof(object)));
        model.CreateType();
        MemberSave = memberSave.CreateType();

        var game = Define("Assembly-CSharp");
        const string items = "Game.Scripts.Runtime.Items.";
        ItemPersistentState = Struct(game.DefineType(items + "ItemPersistentState", TopStruct, typeof(ValueType)), ("Opened", typeof(bool))).CreateType();
        // These two empty classes only serve as type arguments, which makes the weapon and hand
        // slots distinct types.
        var weaponItem = game.DefineType(items + "WeaponItem", TypeAttributes.Public).CreateType();
        var handItem = game.DefineType(items + "HandItem", TypeAttributes.Public).CreateType();

        var slot = game.DefineType(items + "RuntimeItem`1", TopClass);
        slot.DefineGenericParameters("T");
        slot.DefineField("ID", typeof(string), FieldAttributes.Public);
        DefaultConstructor(slot);
        var slotType = slot.CreateType();
        WeaponSlot = slotType.MakeGenericType(weaponItem);
        HandSlot = slotType.MakeGenericType(handItem);

        var inventory = game.DefineType("Game.Scripts.Runtime.Items.InventorySave", TypeAttributes.Public);
        var equipped = inventory.DefineNestedType("EquippedItems", TypeAttributes.NestedPublic | TypeAttributes.Serializable);
        equipped.DefineField("Weapon", WeaponSlot, FieldAttributes.Public);
        equipped.DefineField("Hand", HandSlot, FieldAttributes.Public);
        DefaultConstructor(equipped);
        inventory.CreateType();
        EquippedItems = equipped.CreateType();

        const string opening = "Game.Scripts.Runtime.ItemsOpening.Saving.ItemsOpeningSave";
        var openingSave = game.DefineType(opening, TypeAttributes.Public);
        var openable = openingSave.DefineNestedType("OpenableItem`1", TypeAttributes.NestedPublic | TypeAttributes.Serializable);
        // The RuntimeItem field is typed with this class's own T, so closing the class over
        // WeaponItem gives the field the same type as WeaponSlot. That is why a WeaponSlot
        // instance can be assigned to it.
        var t = openable.DefineGenericParameters("T")[0];
        openable.DefineField("_progress", typeof(float), FieldAttributes.Private);
        openable.DefineField("_opened", typeof(bool), FieldAttributes.Private);
        // BinaryFormatter skips this field and ClrToNrbf.Fields filters it out, so the class is
        // described with three members, not four.
        openable.DefineField("_lastProgress", typeof(float), FieldAttributes.Private | FieldAttributes.NotSerialized);
        openable.DefineField("RuntimeItem", slot.MakeGenericType(t), FieldAttributes.Public);
        DefaultConstructor(openable);
        // Defined while the enclosing type is still open, but its field is added later: that field
        // needs OpenableWeapon, which exists only once the enclosing type and the generic class
        // have been created.
        var openings = openingSave.DefineNestedType("Openings", TypeAttributes.NestedPublic | TypeAttributes.Serializable);
        openingSave.CreateType();
        var openableType = openable.CreateType();
        OpenableWeapon = openableType.MakeGenericType(weaponItem);
        openings.DefineField("Weapon", OpenableWeapon, FieldAttributes.Public);
        DefaultConstructor(openings);
        Openings = openings.CreateType();

        // The next field has the class's own type, so describing a Node takes ClassType through
        // its placeholder.
        var node = game.DefineType("Game.Node", TopClass);
        node.DefineField("next", node, FieldAttributes.Public);
        node.DefineField("value", typeof(int), FieldAttributes.Public);
        DefaultConstructor(node);
        Node = node.CreateType();
    }

    /// <summary>
    /// BinaryFormatter refuses a type without the Serializable flag, so each attribute set used for
    /// payload types carries it.
    /// </summary>
    private const TypeAttributes NestedStruct = TypeAttributes.NestedPublic | TypeAttributes.Sealed | TypeAttributes.SequentialLayout | TypeAttributes.Serializable;
    private const TypeAttributes TopStruct = TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout | TypeAttributes.Serializable;
    private const TypeAttributes TopClass = TypeAttributes.Public | TypeAttributes.Serializable;

    private static ModuleBuilder Define(string name)
    {
        var assemblyName = new AssemblyName(name) { Version = new Version(0, 0, 0, 0), CultureInfo = CultureInfo.InvariantCulture };
        return AssemblyBuilder.DefineDynamicAssembly(assemblyName, AssemblyBuilderAccess.Run).DefineDynamicModule(name);
    }

    /// <summary>
    /// Fields are defined in the order given, which is the order Fields later restores. The builder
    /// is returned unfinished; the caller must still call CreateType.
    /// </summary>
    private static TypeBuilder Struct(TypeBuilder builder, params (string Name, Type Type)[] fields)
    {
        foreach (var (name, type) in fields) builder.DefineField(name, type, FieldAttributes.Public);
        return builder;
    }

    /// <summary>
    /// New creates instances through Activator, which calls this public parameterless constructor.
    /// </summary>
    private static void DefaultConstructor(TypeBuilder builder) =>
        builder.DefineDefaultConstructor(MethodAttributes.Public);

    public static object New(Type type, params (string Field, object? Value)[] values)
    {
        // Must stay typed as object: for a struct this is a box, and SetValue writes into that
        // same box. Fields not listed keep their default values, and an unknown field name throws.
        object instance = Activator.CreateInstance(type)!;
        foreach (var (field, value) in values)
            type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.SetValue(instance, value);
        return instance;
    }

    public static object NewEntry(string key, object? value) => New(Entry, ("key", key), ("value", value));
    public static object NewMemberSave(string guid, object? data) => New(MemberSave, ("guid", guid), ("data", data));

    /// <summary>
    /// An object array passed as the last argument becomes items itself, so a prepared array gives
    /// one element per item. With no items the result is an empty array of the element type.
    /// </summary>
    public static Array ArrayOf(Type element, params object?[] items)
    {
        var array = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
        return array;
    }
}

/// <summary>Turns an object graph of the types above into the codec's value graph, keeping shared references shared.</summary>
internal sealed class ClrToNrbf
{
    /// <summary>
    /// Keyed by identity, not equality: one string instance used twice gives one NrbfString, while
    /// two equal but separate instances give two.
    /// </summary>
    private readonly Dictionary<object, NrbfValue> _seen = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds one description per CLR type; its values become the schema's classes.
    /// </summary>
    private readonly Dictionary<Type, NrbfClassType> _types = new();

    public IEnumerable<NrbfClassType> Classes => _types.Values;

    /// <summary>
    /// Uses a new converter per call, so nothing is shared between graphs. The schema is built
    /// after the walk because classes are collected on the way. A null root, or one that becomes
    /// neither array nor class, throws ArgumentException.
    /// </summary>
    public static (NrbfValue Value, NrbfSchema Schema) Convert(object root)
    {
        var converter = new ClrToNrbf();
        var value = converter.Value(root)!;
        var rootType = value switch
        {
            NrbfArray a => a.Type,
            NrbfClass c => NrbfType.Class(c.Type),
            _ => throw new ArgumentException("Unsupported root."),
        };
        return (value, new NrbfSchema(rootType, converter.Classes.ToArray()));
    }

    public NrbfValue? Value(object? value)
    {
        // Null and primitives return before the lookup, since a boxed number has no identity worth
        // keeping.
        switch (value)
        {
            case null: return null;
            case bool b: return b;
            case int i: return i;
            case long l: return l;
            case float f: return f;
            case double d: return d;
        }
        if (_seen.TryGetValue(value, out var done)) return done;
        NrbfValue result;
        switch (value)
        {
            case string s:
                result = new NrbfString(s);
                break;
            case Array array:
                var element = DeclaredType(array.GetType().GetElementType()!);
                var items = new NrbfValue?[array.Length];
                result = new NrbfArray(element, items);
                // Recorded before the items are converted, so an item that points back to this
                // array finds it instead of recursing without end. The items are filled in
                // afterwards through the same array.
                _seen[value] = result;
                for (int i = 0; i < items.Length; i++) items[i] = Value(array.GetValue(i));
                return result;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var elementType = DeclaredType(value.GetType().GetGenericArguments()[0]);
                // BinaryFormatter writes a list's backing array, size and version, so count and
                // items alone would not reproduce its bytes. A list initialized with 1, 2, 3 has
                // capacity 4 and version 3.
                int capacity = (int)value.GetType().GetProperty("Capacity")!.GetValue(value)!;
                int version = (int)value.GetType().GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(value)!;
                result = NrbfList.Create(elementType, list.Cast<object?>().Select(Value).ToArray(), capacity, version);
                break;
            default:
                var type = ClassType(value.GetType());
                var fields = Fields(value.GetType());
                var values = new NrbfValue?[fields.Length];
                var record = new NrbfClass(type, values);
                // Recorded before the fields are read, again to end cycles. Structs are left out
                // because GetValue boxes a new copy each time.
                if (!type.IsValueType) _seen[value] = record;
                for (int i = 0; i < fields.Length; i++) values[i] = Value(fields[i].GetValue(value));
                return record;
        }
        if (!value.GetType().IsValueType) _seen[value] = result;
        return result;
    }

    /// <summary>
    /// Reflection promises no field order, so sorting by metadata token restores declaration order.
    /// ClassType and Value both index by this result, which keeps member i and value i together.
    /// </summary>
    private static FieldInfo[] Fields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsNotSerialized).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// Works from the declared type, not from the value held, so an object field stays Object
    /// whatever it contains. Falling through to ClassType also registers the class: an empty Entry
    /// array still puts Entry into the schema.
    /// </summary>
    private NrbfType DeclaredType(Type type)
    {
        if (type == typeof(bool)) return NrbfType.Boolean;
        if (type == typeof(int)) return NrbfType.Int32;
        if (type == typeof(long)) return NrbfType.Int64;
        if (type == typeof(float)) return NrbfType.Single;
        if (type == typeof(double)) return NrbfType.Double;
        if (type == typeof(string)) return NrbfType.String;
        if (type == typeof(object)) return NrbfType.Object;
        if (type.IsArray) return DeclaredType(type.GetElementType()!).ArrayOf();
        return NrbfType.Class(ClassType(type));
    }

    private NrbfClassType ClassType(Type type)
    {
        if (_types.TryGetValue(type, out var known)) return known;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return _types[type] = NrbfList.For(DeclaredType(type.GetGenericArguments()[0]));
        // A class that refers to itself finds this name-only placeholder while its members are described.
        var fields = Fields(type);
        var members = new NrbfMemberDef[fields.Length];
        // The full name of a closed generic includes its arguments with their assembly names, so
        // the emitted assembly names show up inside class names too.
        _types[type] = new NrbfClassType(type.FullName!, type.Assembly.FullName, type.IsValueType);
        for (int i = 0; i < fields.Length; i++) members[i] = new NrbfMemberDef(fields[i].Name, DeclaredType(fields[i].FieldType));
        var final = new NrbfClassType(type.FullName!, type.Assembly.FullName, type.IsValueType, members);
        // Replaces the placeholder, so the schema gets the full description. For Node, the next
        // member still refers to the placeholder, which has the name but no members.
        _types[type] = final;
        return final;
    }
}
