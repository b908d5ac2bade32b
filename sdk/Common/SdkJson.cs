using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>Reads the stand-ins' JSON files: a content default merged with an optional override in the data folder.</summary>
public static class SdkJson
{
    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    internal static readonly JsonSerializerOptions LineOptions = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses a file into a node; null when it is missing. A malformed file is logged with its place and yields null.</summary>
    public static JsonNode? ReadNode(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) { error = $"'{path}' is empty"; return null; }
            return JsonNode.Parse(text, null, DocumentOptions);
        }
        catch (JsonException e)
        {
            error = $"'{path}' is malformed at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}";
            return null;
        }
        catch (IOException e)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Copies the members of <paramref name="overlay"/> into <paramref name="target"/>, objects member by member.</summary>
    public static void Merge(JsonObject target, JsonObject overlay)
    {
        foreach (var (key, value) in overlay)
        {
            var existingKey = target.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (value is JsonObject o && existingKey != null && target[existingKey] is JsonObject t)
            {
                Merge(t, o);
                continue;
            }
            if (existingKey != null) target.Remove(existingKey);
            target[key] = value?.DeepClone();
        }
    }

    /// <summary>
    /// Loads a typed file from the content default and the data-folder override. Each broken layer is reported with
    /// its file and place and skipped, so a bad override never loses the content default and vice versa.
    /// </summary>
    public static T LoadLayered<T>(string what, string? contentPath, string? overridePath) where T : class, new()
    {
        var merged = new JsonObject();
        T result = new();
        foreach (var path in new[] { contentPath, overridePath })
        {
            if (path == null) continue;
            var node = ReadNode(path, out var error);
            if (error != null) { Log.Error($"{what}: {error}; its values are not used."); continue; }
            if (node == null) continue;
            if (node is not JsonObject obj) { Log.Error($"{what}: '{path}' must hold a JSON object at its root; its values are not used."); continue; }
            var candidate = (JsonObject)merged.DeepClone();
            Merge(candidate, obj);
            try
            {
                result = candidate.Deserialize<T>(ReadOptions) ?? new T();
                merged = candidate;
            }
            catch (JsonException e)
            {
                Log.Error($"{what}: '{path}' has a wrong value at {PathOf(e)}: {FirstSentence(e.Message)}; its values are not used.");
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"{what}: '{path}' has a wrong value: {FirstSentence(e.Message)}; its values are not used.");
            }
        }
        return result;
    }

    /// <summary>Loads a flat key-value file (values of any JSON kind, read back as text) from the content default and the override.</summary>
    public static Dictionary<string, string> LoadValues(string what, string? contentPath, string? overridePath, out bool anyError)
    {
        anyError = false;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in new[] { contentPath, overridePath })
        {
            if (path == null) continue;
            var node = ReadNode(path, out var error);
            if (error != null) { Log.Error($"{what}: {error}; its values are not used."); anyError = true; continue; }
            if (node == null) continue;
            if (node is not JsonObject obj) { Log.Error($"{what}: '{path}' must hold a JSON object of keys and values; its values are not used."); anyError = true; continue; }
            foreach (var (key, value) in obj) values[key] = ValueText(value);
        }
        return values;
    }

    internal static string ValueText(JsonNode? value) => value switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };

    static string PathOf(JsonException e) => string.IsNullOrEmpty(e.Path) ? "its root" : e.Path;

    static string FirstSentence(string message)
    {
        var i = message.IndexOf(". Path:", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
