using System.Reflection;

namespace Tetherfall.Engine.Content;

/// <summary>
/// Finds the types content names in "type" and "$type": by full name, over the game's loaded assemblies.
/// Only concrete components, data assets and [Serializable] types can be named, never arbitrary types.
/// </summary>
public static class ContentTypes
{
    static readonly Dictionary<string, Type?> s_byName = new(StringComparer.Ordinal);
    static int s_assemblyCount = -1;
    static bool s_loadedBeside;

    /// <summary>Prefixes of the assemblies that can hold authored types; they are loaded from beside the executable on demand.</summary>
    public static readonly string[] GameAssemblyPrefixes = ["Tetherfall", "corvane", "GantrelSDK"];

    /// <summary>Loads every game assembly next to the executable so the types of all of them can be named.</summary>
    public static void LoadGameAssemblies()
    {
        s_loadedBeside = true;
        var dir = AppContext.BaseDirectory;
        if (!Directory.Exists(dir)) return;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.GetFiles(dir, "*.dll").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(name) || !GameAssemblyPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal))) continue;
            try { Assembly.Load(new AssemblyName(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Warning($"Content types: assembly '{name}' could not be loaded: {e.Message}");
            }
        }
        lock (s_byName) s_assemblyCount = -1;
    }

    /// <summary>
    /// The type with this full name when it may be authored as a <paramref name="expected"/>; otherwise null with
    /// <paramref name="problem"/> saying why.
    /// </summary>
    public static Type? Resolve(string fullName, Type expected, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(fullName) || fullName.IndexOfAny(['[', ',', '*', '&']) >= 0)
        {
            problem = $"'{fullName}' is not a type name (use the full name, e.g. \"Tetherfall.Game.Rope\")";
            return null;
        }
        var type = Find(fullName);
        if (type == null)
        {
            problem = $"unknown type '{fullName}'";
            return null;
        }
        if (!expected.IsAssignableFrom(type))
        {
            problem = $"type '{fullName}' is not a {Describe(expected)}";
            return null;
        }
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            problem = $"type '{fullName}' is abstract";
            return null;
        }
        if (!IsAuthorable(type))
        {
            problem = $"type '{fullName}' cannot be authored (it is not a component, a data asset or [Serializable])";
            return null;
        }
        return type;
    }

    /// <summary>True for types content may create: components, data assets and [Serializable] classes and structs.</summary>
    public static bool IsAuthorable(Type type) =>
        typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type) ||
        (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(Exception).IsAssignableFrom(type)
         && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    static string Describe(Type t) => t == typeof(object) ? "authored value" : t.FullName ?? t.Name;

    /// <summary>The loaded type with this full name ("Namespace.Outer+Inner"), or null.</summary>
    public static Type? Find(string fullName)
    {
        lock (s_byName)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length != s_assemblyCount)
            {
                // New assemblies can only add names: forget the misses.
                foreach (var k in s_byName.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) s_byName.Remove(k);
                s_assemblyCount = assemblies.Length;
            }
            if (s_byName.TryGetValue(fullName, out var cached)) return cached;
            var found = Search(assemblies, fullName);
            if (found == null && !s_loadedBeside)
            {
                LoadGameAssemblies();
                assemblies = AppDomain.CurrentDomain.GetAssemblies();
                s_assemblyCount = assemblies.Length;
                found = Search(assemblies, fullName);
            }
            s_byName[fullName] = found;
            return found;
        }
    }

    static Type? Search(Assembly[] assemblies, string fullName)
    {
        Type? found = null;
        foreach (var a in assemblies)
        {
            if (a.IsDynamic) continue;
            Type? t;
            try { t = a.GetType(fullName, false); }
            catch (Exception e) when (e is ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            if (t == null) continue;
            // Prefer our own assemblies over a system type that happens to share the name.
            if (found == null || IsGameAssembly(a)) found = t;
        }
        return found;
    }

    static bool IsGameAssembly(Assembly a)
    {
        var n = a.GetName().Name ?? "";
        return GameAssemblyPrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal));
    }
}
