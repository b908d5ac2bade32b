using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Core.Runtime;

/// <summary>A type stored by full name and assembly name, resolved lazily and cached until the next save.</summary>
[Serializable]
public class SerializableType : IAuthoredCallbacks
{
    [Authored] string _type = "";
    [Authored] string _assembly = "";
    [NonSerialized] Type? _cachedType;
    [NonSerialized] bool _isDirty = true;

    SerializableType() { }

    SerializableType(Type type) => Type = type;

    public static SerializableType ComponentType => new(typeof(Component));
    public static SerializableType DataAssetType => new(typeof(DataAsset));
    public static SerializableType EngineObjectType => new(typeof(EngineObject));

    public string TypeString => _type;
    public string AssemblyString => _assembly;

    /// <summary>The resolved type; none when the stored names name no type.</summary>
    public Type? Type
    {
        get => Get();
        private set
        {
            _type = value?.FullName ?? "";
            _assembly = value?.Assembly.FullName ?? "";
            _isDirty = true;
        }
    }

    public Type? Get()
    {
        if (_isDirty)
        {
            _cachedType = Resolve(_type, _assembly);
            _isDirty = false;
        }
        return _cachedType;
    }

    static Type? Resolve(string? type, string? assembly)
    {
        if (string.IsNullOrEmpty(type)) return null;
        try
        {
            return System.Type.GetType(type + "," + assembly, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            // A malformed or unloadable name resolves to none, like an unknown one.
            return null;
        }
    }

    public static implicit operator Type?(SerializableType? t) => t?.Get();

    void IAuthoredCallbacks.OnBeforeSave() => _isDirty = true;
    void IAuthoredCallbacks.OnAfterLoad() { }

    public override string ToString() => "SerializableType asm " + _assembly + " t " + _type;
}

/// <summary>For authoring tools: the base type a <see cref="SerializableType"/> field may hold. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TypeConstraintAttribute(Type constrainedBaseType) : Attribute
{
    public Type constrainedBaseType = constrainedBaseType;
}

/// <summary>For authoring tools: warn before the field's type is changed. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ShowTypeChangeWarningAttribute : Attribute { }
