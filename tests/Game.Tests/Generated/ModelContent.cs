/*
 * Rebuilds a DataModel from its JSON content without going through the asset loader, and gives
 * tests a way into an accessor's private references. Load creates the model, adds one member per
 * sub-asset, then writes the authored fields over it by reflection. The private helpers serve
 * Load: ReadGuid builds identifiers, while FindField and SetField reach non-public fields.
 * References and MemberOf work in the other direction, from an accessor back to the members it
 * found.
 */
using System.Reflection;
using System.Text.Json;
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Generated;

/// <summary>A headless host with a temporary data folder and a fixed seed that records the log.</summary>
public sealed class GeneratedTestHost : Tetherfall.Testing.HeadlessTestHost { }

/// <summary>
/// Builds the game's data models from their content files (identities, kinds, save flags and values),
/// so the accessors are checked against the identifiers actually authored.
/// </summary>
public static class ModelContent
{
    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Names in skipMembers are left out, which lets a test produce a model with a gap. The
    /// remaining members keep the order of the file.
    /// </summary>
    public static DataModel Load(string contentRoot, string path, params string[] skipMembers)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, path)), s_json);
        var root = doc.RootElement;
        Assert.Equal("corvane.MVVM.Runtime.DataModel", root.GetProperty("type").GetString());
        var model = DataAsset.Create<DataModel>(root.GetProperty("name").GetString());
        SetField(model, "_guid", ReadGuid(root.GetProperty("fields").GetProperty("_guid")));
        // AddMember is generic and the member type is known only from the file, so the
        // two-parameter overload is looked up once and closed over each type in the loop.
        var add = typeof(DataModel).GetMethods().Single(m => m.Name == nameof(DataModel.AddMember) && m.GetParameters().Length == 2);
        foreach (var sub in root.GetProperty("subAssets").EnumerateArray())
        {
            var name = sub.GetProperty("name").GetString()!;
            if (skipMembers.Contains(name)) continue;
            // An unknown type name throws here, so a misspelt kind fails the load instead of
            // losing a member.
            var type = typeof(DataModel).Assembly.GetType(sub.GetProperty("type").GetString()!, throwOnError: true)!;
            var fields = sub.GetProperty("fields");
            var guid = ReadGuid(fields.GetProperty("_guid"));
            var member = (DataModelMember)add.MakeGenericMethod(type).Invoke(model, [name, guid.Value])!;
            // AddMember received just the identifier's value. Writing the whole field afterwards
            // also restores the user-defined id and its flag.
            SetField(member, "_guid", guid);
            foreach (var f in fields.EnumerateObject())
            {
                if (f.Name == "_guid") continue;
                // The field's declared type drives the conversion, so a JSON 5 becomes an int or a
                // long as the member requires.
                var fi = FindField(member.GetType(), f.Name);
                SetField(member, f.Name, f.Value.Deserialize(fi.FieldType)!);
            }
        }
        return model;
    }

    static GUIDField ReadGuid(JsonElement e)
    {
        // GUIDField is a struct, so it is boxed once and written through that box. Passing the
        // struct itself would fill a temporary copy and lose the values.
        object boxed = default(GUIDField);
        foreach (var name in new[] { "_guid", "_userDefinedId" })
            SetField(boxed, name, e.GetProperty(name).GetString()!);
        SetField(boxed, "_usingUserDefinedId", e.GetProperty("_usingUserDefinedId").GetBoolean());
        return (GUIDField)boxed;
    }

    static FieldInfo FindField(Type t, string name)
    {
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is searched in turn, starting with the most derived.
        for (var x = t; x != null; x = x.BaseType)
        {
            var f = x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        // A field name in the content that no longer exists in the code ends in this exception.
        throw new MissingFieldException(t.Name, name);
    }

    static void SetField(object target, string name, object value) => FindField(target.GetType(), name).SetValue(target, value);

    /// <summary>The accessor's reference fields, in declaration order.</summary>
    public static List<(string name, DataModelMemberReference? reference)> References(DataModelInterface accessor) =>
        accessor.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => typeof(DataModelMemberReference).IsAssignableFrom(f.FieldType))
            .Select(f => (f.Name, (DataModelMemberReference?)f.GetValue(accessor)))
            .ToList();

    /// <summary>
    /// Properties and events each have their own GetMember, hence the switch. Other kinds of
    /// reference give null.
    /// </summary>
    public static IDataModelMember? MemberOf(DataModelMemberReference r) => r switch
    {
        Property p => p.GetMember(),
        Event e => e.GetMember(),
        _ => null,
    };
}
