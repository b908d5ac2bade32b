using System.Formats.Nrbf;
using System.Text.Json;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// A data folder's save files read as the files they are (decoded record by record, no game type made): the
/// data-model save's member values, and every save file's bytes.
/// </summary>
public static class SaveFolder
{
    public static string SaveDir(string dataDir) => Path.Combine(dataDir, "saves", "save");

    /// <summary>Every member value of the data-model save, by the member's identifier. Throws when the file does not decode.</summary>
    public static Dictionary<string, object?> ModelValues(string dataDir)
    {
        var values = new Dictionary<string, object?>();
        using var file = File.OpenRead(Path.Combine(SaveDir(dataDir), "DATA_MODELS.save"));
        var root = (SZArrayRecord<SerializationRecord>)NrbfDecoder.Decode(file);
        foreach (var entry in root.GetArray().Cast<ClassRecord>())
        {
            var members = (SZArrayRecord<SerializationRecord>)entry.GetSerializationRecord("value")!;
            foreach (var member in members.GetArray().Cast<ClassRecord>())
            {
                var data = member.GetRawValue("data");
                values[member.GetString("guid")!] = data is PrimitiveTypeRecord p ? p.Value : data;
            }
        }
        return values;
    }

    /// <summary>The identifier of a member of a model of the content ("PlayerPersistentData", "AllMoney"), read from its file.</summary>
    public static string MemberId(string model, string member)
    {
        var path = Path.Combine(Tetherfall.Engine.EngineHost.FindContentRoot(), "models", model + ".asset.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var sub in doc.RootElement.GetProperty("subAssets").EnumerateArray())
            if (sub.GetProperty("name").GetString() == member)
                return sub.GetProperty("fields").GetProperty("_guid").GetProperty("_guid").GetString()!;
        throw new ArgumentException($"models/{model}.asset.json has no member {member}");
    }

    /// <summary>A member's stored value, or none when the save holds none for it.</summary>
    public static object? Stored(Dictionary<string, object?> values, string model, string member) =>
        values.GetValueOrDefault(MemberId(model, member));

    /// <summary>Every save file of the folder (name, bytes), by name.</summary>
    public static SortedDictionary<string, byte[]> Files(string dataDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(SaveDir(dataDir)))
            files[Path.GetFileName(path)] = File.ReadAllBytes(path);
        return files;
    }
}
