namespace Tetherfall.Engine.Content;

/// <summary>Marks a non-public field as authored: loaded from content, copied when cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Content written under an older name of the field is read into it (the current name is written).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Hooks around loading, cloning and saving authored state.</summary>
public interface IAuthoredCallbacks
{
    /// <summary>Before the object is written or copied.</summary>
    void OnBeforeSave();

    /// <summary>After the object was read from a file, and after every clone.</summary>
    void OnAfterLoad();
}

/// <summary>Which fields of a type are authored: public instance fields (not readonly, not [NonSerialized]) and [Authored] ones.</summary>
public static class AuthoredFields
{
    static readonly Dictionary<Type, System.Reflection.FieldInfo[]> s_cache = new();

    /// <summary>The authored fields of a type and its bases, base fields first, stopping at the engine's own bases.</summary>
    public static System.Reflection.FieldInfo[] Of(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var result = new List<System.Reflection.FieldInfo>();
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                         System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            foreach (var t in chain)
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                    bool authored = f.IsDefined(typeof(AuthoredAttribute), false) || (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false));
                    if (authored) result.Add(f);
                }
            cached = result.ToArray();
            s_cache[type] = cached;
            return cached;
        }
    }
}
