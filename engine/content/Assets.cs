using System.Text.Json;

namespace Tetherfall.Engine.Content;

/// <summary>
/// The asset database: content files loaded by path relative to the content root, each once (the same
/// instance every time until <see cref="Unload"/> or <see cref="ClearCache"/>). Data assets (*.asset.json),
/// templates (*.template.json), and kinds other systems register (textures, fonts) with <see cref="RegisterLoader"/>.
/// Every failure is a <see cref="ContentException"/> naming the file and the place in it.
/// </summary>
public static class Assets
{
    public const string AssetExtension = ".asset.json";
    public const string TemplateExtension = ".template.json";
    public const string SceneExtension = ".scene.json";

    static string s_root = "";
    static readonly Dictionary<string, object> s_cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<string, string, object>> s_loaders = new(StringComparer.OrdinalIgnoreCase);
    static Dictionary<string, List<string>>? s_index;
    static int s_depth;
    static readonly List<string> s_session = new();

    /// <summary>The content folder; the host sets it. Changing it empties the cache.</summary>
    public static string Root
    {
        get => s_root;
        set
        {
            var full = string.IsNullOrEmpty(value) ? "" : Path.GetFullPath(value);
            if (full == s_root) return;
            s_root = full;
            ClearCache();
        }
    }

    /// <summary>
    /// Lets another system load a kind of file: <paramref name="loader"/> gets the full path and the path relative to
    /// the content root and returns the loaded object (throw <see cref="ContentException"/> for bad files).
    /// </summary>
    public static void RegisterLoader(string extension, Func<string, string, object> loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(loader);
        s_loaders[extension.StartsWith('.') ? extension : "." + extension] = loader;
        s_index = null;
    }

    /// <summary>Forgets the loader of a kind of file (tests).</summary>
    internal static void RemoveLoader(string extension)
    {
        s_loaders.Remove(extension.StartsWith('.') ? extension : "." + extension);
        s_index = null;
    }

    /// <summary>Loads (or returns the cached) asset at a path relative to the content root.</summary>
    public static T Load<T>(string path) where T : class => (T)Load(path, typeof(T));

    /// <summary>Loads an asset as <paramref name="type"/>: a template also loads as its root object or one of the root's components.</summary>
    public static object Load(string path, Type type)
    {
        var key = NormalizePath(path);
        var asset = LoadAny(key);
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is Template t)
        {
            if (type.IsInstanceOfType(t.Root)) return t.Root;
            if ((typeof(Component).IsAssignableFrom(type) || type.IsInterface) && t.Root.GetComponent(type) is { } c) return c;
        }
        throw new ContentException(key, "", $"is a {asset.GetType().FullName}, not a {type.FullName}");
    }

    /// <summary>True when the file exists under the content root.</summary>
    public static bool Exists(string path) => NormalizeOrNull(path) is { } key && File.Exists(FullPath(key));

    public static bool IsLoaded(string path) => NormalizeOrNull(path) is { } key && s_cache.ContainsKey(key);

    /// <summary>
    /// The asset with this name: "&lt;name&gt;.asset.json", ".template.json" or a registered kind ("name.png") in any
    /// folder, in path order, the first of type T; "folder/name" narrows it. Null when there is none of type T.
    /// </summary>
    public static T? LoadResource<T>(string name) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        name = name.Replace('\\', '/').Trim('/');
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return Exists(name) ? Load(name, typeof(T)) as T : null;
        var index = Index();
        var slash = name.LastIndexOf('/');
        var stem = slash < 0 ? name : name[(slash + 1)..];
        if (!index.TryGetValue(stem, out var candidates)) return null;
        foreach (var path in candidates)
        {
            if (slash >= 0)
            {
                var withoutExt = StripExtension(path);
                if (withoutExt != name && !withoutExt.EndsWith("/" + name, StringComparison.Ordinal)) continue;
            }
            var found = As<T>(LoadAny(path));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every asset of type T in a folder (and its sub-folders) in path order, sub-assets included.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var key = folder.Replace('\\', '/').Trim('/');
        if (key.Length > 0) key = NormalizePath(key);
        var dir = key.Length == 0 ? s_root : FullPath(key);
        var result = new List<T>();
        if (!Directory.Exists(dir)) return [];
        foreach (var path in EnumerateContent(dir))
        {
            var asset = LoadAny(path);
            if (As<T>(asset) is { } t) result.Add(t);
            if (asset is DataAsset main)
                foreach (var sub in main.SubAssets)
                    if (sub is T ts) result.Add(ts);
        }
        return result.ToArray();
    }

    /// <summary>Forgets one cached file; the next load reads it again.</summary>
    public static void Unload(string path)
    {
        if (NormalizeOrNull(path) is { } key) s_cache.Remove(key);
    }

    /// <summary>Forgets every cached file (tests, a new host).</summary>
    public static void ClearCache()
    {
        s_cache.Clear();
        s_index = null;
    }

    // --- paths ----------------------------------------------------------------------------------

    /// <summary>The path relative to the content root with forward slashes; rejects rooted paths and "..".</summary>
    public static string NormalizePath(string path) =>
        NormalizeOrNull(path) ?? throw new ContentException(path ?? "", "", "expected a path relative to content/ (no drive, no leading '/', no '..')");

    internal static string? NormalizeOrNull(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) return null;
        foreach (var part in p.Split('/'))
            if (part is ".." or "." || part.Length == 0) return null;
        return p;
    }

    public static string FullPath(string path) => Path.Combine(s_root, NormalizePath(path));

    static string StripExtension(string path)
    {
        foreach (var ext in new[] { AssetExtension, TemplateExtension })
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return path[..^ext.Length];
        foreach (var ext in s_loaders.Keys)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return path[..^ext.Length];
        return path;
    }

    static bool IsLoadable(string path) =>
        path.EndsWith(AssetExtension, StringComparison.OrdinalIgnoreCase) || path.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase)
        || s_loaders.Keys.Any(ext => path.EndsWith(ext, StringComparison.OrdinalIgnoreCase));

    static T? As<T>(object asset) where T : class
    {
        if (asset is T t) return t;
        if (asset is Template tpl && tpl.IsBuilt)
        {
            if (tpl.Root is T r) return r;
            if (typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T).IsInterface) return tpl.Root.GetComponent<T>();
        }
        return null;
    }

    static Dictionary<string, List<string>> Index()
    {
        if (s_index != null) return s_index;
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(s_root))
            foreach (var path in EnumerateContent(s_root))
            {
                var withoutExt = StripExtension(path);
                var stem = withoutExt[(withoutExt.LastIndexOf('/') + 1)..];
                if (!index.TryGetValue(stem, out var list)) index[stem] = list = new List<string>();
                list.Add(path);
            }
        return s_index = index;
    }

    /// <summary>Loadable files (assets, templates, registered kinds) under a folder, as content paths in ordinal order.</summary>
    static IEnumerable<string> EnumerateContent(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(IsLoadable)
            .Select(f => Path.GetRelativePath(s_root, f).Replace('\\', '/'))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();

    // --- loading --------------------------------------------------------------------------------

    internal static Template LoadTemplate(string path)
    {
        var key = NormalizePath(path);
        if (!key.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase))
            throw new ContentException(key, "", $"is not a template (expected a {TemplateExtension} file)");
        return (Template)LoadAny(key);
    }

    /// <summary>Loads any kind of content file by its extension, from the cache when it is there.</summary>
    internal static object LoadAny(string path)
    {
        var key = NormalizePath(path);
        if (s_cache.TryGetValue(key, out var cached)) return cached;
        var full = FullPath(key);
        if (!File.Exists(full)) throw new ContentException(key, "", $"file not found under the content root '{s_root}'");
        s_depth++;
        try
        {
            object result;
            if (key.EndsWith(AssetExtension, StringComparison.OrdinalIgnoreCase)) result = ReadAssetFile(key, full);
            else if (key.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase)) result = ReadTemplateFile(key, full);
            else if (key.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase))
                throw new ContentException(key, "", "is a scene: scenes are loaded with Scenes.Load, not as assets");
            else
            {
                var loader = s_loaders.FirstOrDefault(kv => key.EndsWith(kv.Key, StringComparison.OrdinalIgnoreCase)).Value
                             ?? throw new ContentException(key, "", "is not a kind of file the asset database can load");
                try { result = loader(full, key); }
                catch (Exception e) when (e is not ContentException)
                {
                    throw new ContentException(key, "", $"could not be loaded: {e.Message}", e);
                }
            }
            Remember(key, result);
            return result;
        }
        catch (Exception e) when (e is not ContentException)
        {
            Forget();
            throw new ContentException(key, "", $"could not be loaded ({e.GetType().Name}: {e.Message})", e);
        }
        catch
        {
            Forget();
            throw;
        }
        finally
        {
            if (--s_depth == 0) s_session.Clear();
        }
    }

    static void Forget()
    {
        // A failed load leaves nothing half-read behind, including files it pulled in on the way.
        if (s_depth == 1)
        {
            foreach (var k in s_session) s_cache.Remove(k);
        }
    }

    static void Remember(string key, object value)
    {
        if (s_cache.TryAdd(key, value)) s_session.Add(key);
    }

    internal static string ReadText(string key, string full)
    {
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(key, "", $"could not be read: {e.Message}", e);
        }
    }

    static readonly string[] s_assetKeys = ["type", "name", "fields", "subAssets"];
    static readonly string[] s_subAssetKeys = ["type", "name", "fields"];

    static DataAsset ReadAssetFile(string key, string full)
    {
        using var doc = ContentReader.Parse(key, ReadText(key, full));
        var r = new ContentReader(key);
        var root = doc.RootElement;
        r.ExpectKeys(root, "", "a data asset", s_assetKeys);
        var asset = CreateAsset(r, root, "", StemOf(key, AssetExtension));
        asset.AssetPath = key;
        var subs = new List<(DataAsset asset, JsonElement e, string path)>();
        if (ContentReader.TryGet(root, "subAssets", out var subArray))
        {
            if (subArray.ValueKind != JsonValueKind.Array) throw r.Error("subAssets", $"expected an array of sub-assets, got {ContentReader.Describe(subArray)}");
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var se in subArray.EnumerateArray())
            {
                var sp = $"subAssets[{i++}]";
                r.ExpectKeys(se, sp, "a sub-asset", s_subAssetKeys);
                if (!se.TryGetProperty("name", out _)) throw r.Error(sp, "missing \"name\" (sub-assets are found by name)");
                var sub = CreateAsset(r, se, sp, "");
                if (!names.Add(sub.Name)) throw r.Error(ContentReader.Join(sp, "name"), $"sub-asset name '{sub.Name}' is used twice");
                sub.AssetPath = key;
                asset.AddSubAsset(sub);
                subs.Add((sub, se, sp));
            }
        }
        // Cached before the fields are read, so references back to this file (its sub-assets, cycles) resolve.
        Remember(key, asset);
        if (ContentReader.TryGet(root, "fields", out var fields)) r.ReadFields(fields, asset, asset.GetType(), "fields");
        foreach (var (sub, se, sp) in subs)
            if (ContentReader.TryGet(se, "fields", out var sf)) r.ReadFields(sf, sub, sub.GetType(), ContentReader.Join(sp, "fields"));
        foreach (var (sub, _, _) in subs)
            if (sub is IAuthoredCallbacks cb) ContentReader.Guard(cb.OnAfterLoad);
        if (asset is IAuthoredCallbacks mcb) ContentReader.Guard(mcb.OnAfterLoad);
        foreach (var (sub, _, _) in subs) sub.Enable();
        asset.Enable();
        return asset;
    }

    static DataAsset CreateAsset(ContentReader r, JsonElement e, string path, string defaultName)
    {
        if (!e.TryGetProperty("type", out var typeElement)) throw r.Error(path, "missing \"type\" (the asset's full type name)");
        var typePath = ContentReader.Join(path, "type");
        var type = ContentTypes.Resolve(r.ReadString(typeElement, typePath, "a data asset type name"), typeof(DataAsset), out var problem)
                   ?? throw r.Error(typePath, problem);
        if (type == typeof(Template)) throw r.Error(typePath, "templates are *.template.json files");
        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException)
        {
            throw r.Error(typePath, $"{type.Name} could not be created: {ex.InnerException?.Message ?? ex.Message}", ex);
        }
        asset.Name = ContentReader.TryGet(e, "name", out var n) ? r.ReadString(n, ContentReader.Join(path, "name"), "a name") : defaultName;
        return asset;
    }

    static Template ReadTemplateFile(string key, string full)
    {
        using var doc = ContentReader.Parse(key, ReadText(key, full));
        var r = new ContentReader(key);
        var root = doc.RootElement;
        r.ExpectKeys(root, "", "a template", "root");
        if (!root.TryGetProperty("root", out var rootObject)) throw r.Error("", "missing \"root\" (the template's object tree)");
        var template = new Template { Name = StemOf(key, TemplateExtension), AssetPath = key };
        // Cached while it is built: a field may refer to its own template (things that spawn copies of themselves).
        Remember(key, template);
        var tree = new ObjectTreeReader(r);
        var prototype = tree.ReadObject(rootObject, "root", null);
        template.SetRoot(prototype);
        tree.Finish();
        template.Enable();
        return template;
    }

    static string StemOf(string key, string extension)
    {
        var file = key[(key.LastIndexOf('/') + 1)..];
        return file.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? file[..^extension.Length] : file;
    }
}
