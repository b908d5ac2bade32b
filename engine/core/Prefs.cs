using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tetherfall.Engine;

/// <summary>
/// A typed key-value store in one JSON file under the persistent data path. <see cref="Save"/> writes
/// atomically (a temporary file, then a rename); a damaged file is logged, moved aside and replaced by an empty store.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, String }

    static readonly Dictionary<string, (Kind kind, object value)> s_values = new(StringComparer.Ordinal);
    static string? s_path;
    static bool s_dirty;

    public static string FilePath => s_path ??= Path.Combine(App.PersistentDataPath, FileName);

    public static bool HasKey(string key) { EnsureLoaded(); return s_values.ContainsKey(key); }
    public static void DeleteKey(string key) { EnsureLoaded(); s_dirty |= s_values.Remove(key); }
    public static void DeleteAll() { EnsureLoaded(); s_values.Clear(); s_dirty = true; }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? (int)v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? (float)v : defaultValue;
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) ? (string)v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    static bool TryGet(string key, Kind kind, out object value)
    {
        EnsureLoaded();
        if (s_values.TryGetValue(key, out var e) && e.kind == kind) { value = e.value; return true; }
        value = null!;
        return false;
    }

    static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        s_values[key] = (kind, value);
        s_dirty = true;
    }

    static bool s_loaded;

    static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_values.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["t"]?.GetValue<string>() is not { } t || entry["v"] is not { } v)
                    throw new JsonException($"entry '{key}' is not {{\"t\":..., \"v\":...}}");
                s_values[key] = t switch
                {
                    "int" => (Kind.Int, v.GetValue<int>()),
                    "float" => (Kind.Float, v.GetValue<float>()),
                    "string" => (Kind.String, v.GetValue<string>()),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{t}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            s_values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, true); } catch (IOException) { }
            Log.Error($"Prefs: '{path}' is damaged ({e.Message}); moved to '{aside}' and started empty.");
        }
    }

    /// <summary>Writes the store if it changed, atomically.</summary>
    public static void Save()
    {
        EnsureLoaded();
        if (!s_dirty && File.Exists(FilePath)) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in s_values)
        {
            root[key] = new JsonObject
            {
                ["t"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                ["v"] = kind switch
                {
                    Kind.Int => JsonValue.Create((int)value),
                    Kind.Float => JsonValue.Create((float)value),
                    _ => JsonValue.Create((string)value),
                },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        s_dirty = false;
    }

    /// <summary>Forgets the in-memory store so the next access reads the file again (host start, tests).</summary>
    internal static void Reset()
    {
        s_loaded = false;
        s_dirty = false;
        s_path = null;
        s_values.Clear();
    }
}

/// <summary>Writes files so that a crash mid-write leaves the previous version intact.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + TempSuffix);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    const string TempSuffix = ".tmp";

    /// <summary>The search pattern of the temporary files <see cref="WriteAllBytes"/> writes beside their target.</summary>
    public const string TempFilePattern = ".*" + TempSuffix;

    /// <summary>
    /// The file that a temporary file of <see cref="WriteAllBytes"/> was going to replace ("dir/.name.pid.tmp" is
    /// for "dir/name"), or null when the path is not such a file. A crash between writing and renaming leaves one.
    /// </summary>
    public static string? TargetOfTempFile(string tempPath)
    {
        var name = Path.GetFileName(tempPath);
        if (name.Length < 2 || name[0] != '.' || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return null;
        var core = name[1..^TempSuffix.Length];
        int dot = core.LastIndexOf('.');
        if (dot <= 0 || dot == core.Length - 1) return null;
        for (int i = dot + 1; i < core.Length; i++)
            if (!char.IsAsciiDigit(core[i])) return null;
        return Path.Combine(Path.GetDirectoryName(tempPath) ?? "", core[..dot]);
    }
}
