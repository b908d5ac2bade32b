// Writes the typed accessors of the game's data models from their content files.
//   ModelAccessorGen [--root <repo>] [--check]
// --check writes nothing and fails when a generated file is missing or out of date (for CI).
using System.Text;
using System.Text.Json;
using corvane.Core.Runtime;

namespace Tetherfall.Tools.ModelAccessorGen;

public static class Program
{
    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static int Main(string[] args)
    {
        string? root = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check") check = true;
            else if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'");
                return 2;
            }
        }
        root ??= FindRoot();
        if (root == null)
        {
            Console.Error.WriteLine("cannot find the repository root (Tetherfall.sln); pass --root");
            return 2;
        }
        try
        {
            var config = Path.Combine(AppContext.BaseDirectory, "accessors.json");
            int stale = 0;
            foreach (var (file, text) in Generate(root, File.ReadAllText(config)))
            {
                var path = Path.Combine(root, "game", "generated", file);
                var current = File.Exists(path) ? File.ReadAllText(path) : null;
                if (current == text) continue;
                if (check)
                {
                    Console.Error.WriteLine($"out of date: game/generated/{file}");
                    stale++;
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllText(path, text);
                    Console.WriteLine($"wrote game/generated/{file}");
                }
            }
            return stale == 0 ? 0 : 1;
        }
        catch (GeneratorException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    static string? FindRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tetherfall.sln"))) return d.FullName;
        return null;
    }

    public sealed class GeneratorException(string message) : Exception(message);

    sealed record Member(string Name, string Type, string Guid);

    /// <summary>The generated files (name, text) for the accessors that <paramref name="configJson"/> lists.</summary>
    public static IEnumerable<(string file, string text)> Generate(string root, string configJson)
    {
        using var config = JsonDocument.Parse(configJson, s_json);
        foreach (var entry in config.RootElement.EnumerateArray())
        {
            var modelPath = Str(entry, "model", "accessors.json");
            var className = Str(entry, "class", "accessors.json");
            var (modelGuid, members) = ReadModel(root, modelPath);
            var layouts = entry.GetProperty("members").EnumerateArray().ToList();
            yield return ($"{className}.g.cs", Emit(className, modelPath, modelGuid, members, layouts));
        }
    }

    static string Str(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new GeneratorException($"{where}: expected a text \"{key}\"");

    static (string guid, List<Member> members) ReadModel(string root, string modelPath)
    {
        var file = Path.Combine(root, "content", modelPath);
        if (!File.Exists(file)) throw new GeneratorException($"{modelPath}: file not found");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), s_json);
        var r = doc.RootElement;
        var modelGuid = GuidOf(r.GetProperty("fields"), modelPath, "$.fields._guid");
        var members = new List<Member>();
        int i = 0;
        foreach (var sub in r.GetProperty("subAssets").EnumerateArray())
        {
            var where = $"$.subAssets[{i++}]";
            members.Add(new Member(Str(sub, "name", $"{modelPath} {where}"), Str(sub, "type", $"{modelPath} {where}"),
                GuidOf(sub.GetProperty("fields"), modelPath, $"{where}.fields._guid")));
        }
        var seen = new Dictionary<int, Member>();
        foreach (var m in members)
        {
            int h = GUIDField.StringToHash(m.Guid);
            if (!seen.TryAdd(h, m)) throw new GeneratorException($"{modelPath}: members {seen[h].Name} and {m.Name} have the same GUID hash {h}");
        }
        return (modelGuid, members);
    }

    static string GuidOf(JsonElement fields, string file, string where)
    {
        if (!fields.TryGetProperty("_guid", out var g)) throw new GeneratorException($"{file} {where}: missing");
        bool user = g.TryGetProperty("_usingUserDefinedId", out var u) && u.ValueKind == JsonValueKind.True;
        var key = user ? "_userDefinedId" : "_guid";
        if (!g.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new GeneratorException($"{file} {where}.{key}: expected the identifier text");
        return v.GetString()!;
    }

    static string ReferenceKind(Member m, string file) => m.Type.Split('.').Last() switch
    {
        "VoidEvent" => "Event",
        "BoolEvent" => "Event<bool>",
        "IntEvent" => "Event<int>",
        "FloatEvent" => "Event<float>",
        "StringEvent" => "Event<string>",
        "BoolProperty" => "Property<bool>",
        "IntProperty" => "Property<int>",
        "LongProperty" => "Property<long>",
        "FloatProperty" => "Property<float>",
        "DoubleProperty" => "Property<double>",
        "StringProperty" => "Property<string>",
        "SpriteProperty" => "Property<Tetherfall.Engine.Rendering.Sprite>",
        "BoolCollectionProperty" => "CollectionProperty<bool>",
        "IntCollectionProperty" => "CollectionProperty<int>",
        "StringCollectionProperty" => "CollectionProperty<string>",
        var other => throw new GeneratorException($"{file}: member {m.Name} has kind {other}, which accessors do not offer"),
    };

    static string Emit(string className, string modelPath, string modelGuid, List<Member> members, List<JsonElement> layouts)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append($"// Written by tools/ModelAccessorGen from {modelPath}; do not edit. Run the tool again when the model changes.\n");
        sb.Append("// </auto-generated>\n");
        sb.Append("#nullable enable\n");
        sb.Append("using Tetherfall.Engine.Content;\n\n");
        sb.Append("namespace corvane.MVVM.Runtime;\n\n");
        sb.Append("[Serializable]\n");
        sb.Append($"public partial class {className} : DataModelInterface\n{{\n");

        var fields = new List<(string field, string kind, int hash, Member m, JsonElement layout)>();
        foreach (var layout in layouts)
        {
            var name = Str(layout, "member", $"accessors.json {className}");
            var m = members.FirstOrDefault(x => x.Name == name) ?? throw new GeneratorException($"{modelPath}: no member named {name}");
            var field = layout.TryGetProperty("field", out var f) ? f.GetString()! : name;
            fields.Add((field, ReferenceKind(m, modelPath), GUIDField.StringToHash(m.Guid), m, layout));
        }

        foreach (var (field, kind, hash, m, _) in fields)
        {
            var access = field.StartsWith('_') ? "" : "public ";
            var attr = field.StartsWith('_') ? "[Authored] " : "";
            sb.Append($"    // {m.Name}: {m.Guid} (hash 0x{hash:X8})\n");
            sb.Append($"    {attr}{access}{kind} {field} = new();\n");
        }
        sb.Append('\n');
        sb.Append($"    public {className}() {{ }}\n\n");
        sb.Append($"    public {className}(DataModel? model) : base(model) {{ }}\n");

        foreach (var (field, kind, _, _, layout) in fields)
        {
            if (layout.TryGetProperty("readOnly", out var ro))
            {
                var view = kind.StartsWith("Event<") ? "IReadOnlyEvent" + kind["Event".Length..] : kind == "Event" ? "IReadOnlyEvent" : "IReadOnlyProperty" + kind[kind.IndexOf('<')..];
                sb.Append($"\n    public {view} {ro.GetString()} => {field};\n");
            }
            if (layout.TryGetProperty("raise", out var raise))
                sb.Append($"\n    public void {raise.GetString()}() => {field}.Invoke();\n");
        }

        sb.Append($"\n    protected override string GetSourceGUID() => \"{modelGuid}\";\n\n");
        sb.Append("    protected override void CacheMembers()\n    {\n");
        foreach (var (field, _, hash, _, _) in fields)
            sb.Append($"        CacheMember(ref {field}, {hash});\n");
        sb.Append("    }\n}\n");
        return sb.ToString();
    }
}
