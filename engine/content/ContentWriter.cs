/*
 * Turns live assets and object trees into indented JSON text. Each public entry point hands a body
 * to Write, which owns the stream and the JSON writer, and makes one Context that carries the
 * asset being written and the local ids of objects and components. The structural writers emit
 * types, names and ids, then pass the authored fields to WriteFields, and WriteValue picks a JSON
 * form from each value's run-time type. Nested data recurses through the same methods, while
 * engine objects become references. For templates and scenes the ids of the whole tree must exist
 * before the first object is written, because a field may refer to an object that comes later.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tetherfall.Engine.Content;

/// <summary>
/// Writes authored state in the content format the loader reads: data assets with their sub-assets, and object
/// trees as templates or scenes (local ids assigned in tree order). For tools and generators; calls
/// <see cref="IAuthoredCallbacks.OnBeforeSave"/> before anything is written.
/// </summary>
public static class ContentWriter
{
    static readonly JsonWriterOptions s_options = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The *.asset.json text of an asset and its sub-assets. <paramref name="path"/> is where the file will live
    /// (for references to its own sub-assets); default: the asset's own path.
    /// </summary>
    public static string WriteAsset(DataAsset asset, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Write(w =>
        {
            // A given path is normalised so that it has the form references use. Without one the
            // asset's own path serves, which is empty for a run-time asset; a field that refers to
            // the asset itself or to its sub-assets then makes WriteReference throw.
            var ctx = new Context(asset, path != null ? Assets.NormalizePath(path) : asset.AssetPath);
            w.WriteStartObject();
            WriteAssetBody(w, ctx, asset);
            if (asset.SubAssets.Count > 0)
            {
                w.WriteStartArray("subAssets");
                foreach (var sub in asset.SubAssets)
                {
                    w.WriteStartObject();
                    w.WriteString("name", sub.Name);
                    // The name has just been written, and the JSON writer does not reject a
                    // repeated property, so the body must be told to leave it out.
                    WriteAssetBody(w, ctx, sub, writeName: false);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>The *.template.json text of an object tree.</summary>
    public static string WriteTemplate(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Write(w =>
        {
            // With no file asset in the context, every asset reference is written through the path
            // of the asset or of its owner.
            var ctx = new Context(null);
            ctx.AssignIds(root);
            w.WriteStartObject();
            w.WritePropertyName("root");
            WriteObject(w, ctx, root);
            w.WriteEndObject();
        });
    }

    /// <summary>The *.scene.json text of root objects.</summary>
    public static string WriteScene(IReadOnlyList<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return Write(w =>
        {
            var ctx = new Context(null);
            // All roots share one context and are numbered before the first is written, so ids run
            // on from root to root and a field in one root can refer to an object in another.
            foreach (var r in roots) ctx.AssignIds(r);
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (var r in roots) WriteObject(w, ctx, r);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the stream is read: disposing the writer flushes its
        // buffer, and without that the text would be cut short. If the body throws, the exception
        // passes through and no partial text is returned.
        using (var w = new Utf8JsonWriter(stream, s_options)) body(w);
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// State for one call of a public entry point. Ids is keyed by reference, so an Equals override
    /// cannot merge two objects; it stays empty when an asset is written.
    /// </summary>
    sealed class Context(DataAsset? file, string filePath = "")
    {
        public readonly DataAsset? File = file;
        public readonly string FilePath = filePath;
        public readonly Dictionary<EngineObject, long> Ids = new(ReferenceEqualityComparer.Instance);

        public void AssignIds(SceneObject o)
        {
            // Count is read before the new entry goes in, so numbering starts at 1 and runs depth
            // first. A root with two components besides its Transform gets 1, the components 2 and
            // 3, and its first child 4.
            Ids[o] = Ids.Count + 1;
            // A Transform takes no number because its state is written inside its object, not as
            // an entry of the components array.
            foreach (var c in o.Components)
                if (c is not Transform) Ids[c] = Ids.Count + 1;
            foreach (var child in o.Transform.Children) AssignIds(child.SceneObject);
        }
    }

    static void WriteAssetBody(Utf8JsonWriter w, Context ctx, DataAsset asset, bool writeName = true)
    {
        // The hook runs before this asset's name and fields are read, so state it refreshes on the
        // asset itself reaches the file.
        if (asset is IAuthoredCallbacks cb) ContentReader.Guard(cb.OnBeforeSave);
        w.WriteString("type", asset.GetType().FullName);
        if (writeName) w.WriteString("name", asset.Name);
        w.WritePropertyName("fields");
        WriteFields(w, ctx, asset, asset.GetType());
    }

    static void WriteObject(Utf8JsonWriter w, Context ctx, SceneObject o)
    {
        w.WriteStartObject();
        // The lookup throws if AssignIds has not visited this object, so a new caller must number
        // the tree first.
        w.WriteNumber("id", ctx.Ids[o]);
        w.WriteString("name", o.Name);
        // Active, layer and tag are written only when they differ from true, 0 and "Untagged", so
        // a missing property stands for that default.
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
        var t = o.Transform;
        // These are local values, relative to the parent, with the rotation in x, y, z, w order.
        w.WriteStartObject("transform");
        w.WritePropertyName("position"); WriteFloats(w, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        w.WritePropertyName("rotation"); WriteFloats(w, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        w.WritePropertyName("scale"); WriteFloats(w, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        w.WriteEndObject();
        // A plain Transform is fully described by the three arrays above. A derived one also needs
        // its type name and its own authored fields, which are read after its hook has run.
        if (t.GetType() != typeof(Transform))
        {
            w.WriteString("transformType", t.GetType().FullName);
            if (t is IAuthoredCallbacks tcb) ContentReader.Guard(tcb.OnBeforeSave);
            w.WritePropertyName("transformFields");
            WriteFields(w, ctx, t, t.GetType());
        }
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            // The Transform was handled above, and destroyed components are left out of the text.
            if (c is Transform || c.IsDestroyed) continue;
            if (c is IAuthoredCallbacks cb) ContentReader.Guard(cb.OnBeforeSave);
            w.WriteStartObject();
            w.WriteNumber("id", ctx.Ids[c]);
            w.WriteString("type", c.GetType().FullName);
            // Only a Behaviour has an enabled state, and it is written only when off.
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
            w.WritePropertyName("fields");
            WriteFields(w, ctx, c, c.GetType());
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in t.Children) WriteObject(w, ctx, child.SceneObject);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the authored fields of target as one JSON object. The type argument chooses the field
    /// map, and withType adds "$type" for values whose declared type does not reveal what they are.
    /// </summary>
    static void WriteFields(Utf8JsonWriter w, Context ctx, object target, Type type, bool withType = false)
    {
        w.WriteStartObject();
        if (withType) w.WriteString("$type", type.FullName);
        foreach (var (name, f) in ContentReader.FieldMap(type))
        {
            // The map can list a field under several keys. If maxSpeed was once called speed, both
            // keys lead to the same field, and only the key equal to the current name is written,
            // so the value appears once.
            if (name != f.Name) continue; // a former name: written under the current one
            w.WritePropertyName(f.Name);
            // The declared type lets WriteValue decide whether "$type" is needed, and the last
            // argument, such as "Rope.length", locates the value in error messages.
            WriteValue(w, ctx, f.GetValue(target), f.FieldType, $"{type.Name}.{f.Name}");
        }
        w.WriteEndObject();
    }

    static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }

    static void WriteFloat(Utf8JsonWriter w, float v)
    {
        // JSON has no literal for NaN or the infinities and the writer throws on them, so they go
        // out as strings.
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Kept apart from the float overload so each type prints its own shortest form: 0.1f sent
    /// through double would become 0.10000000149011612.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Chooses the form by run-time type, and the order of cases matters. Float, double, bool and
    /// char are primitives too, so they must come before the general IConvertible case, which would
    /// turn them into integers or fail. Engine objects must come before the fallback, which would
    /// write their fields inline.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, Context ctx, object? value, Type declared, string where)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case Delegate: w.WriteNullValue(); return; // run-time wiring is not authored
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteFloat(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e:
            {
                var text = e.ToString();
                // ToString gives a member name, or names joined by commas for flags, but plain
                // digits when no name fits. Names cannot start with a digit or '-', so the first
                // character tells them apart: an unnamed value 7 is written as the number 7.
                if (char.IsDigit(text[0]) || text[0] == '-') w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                else w.WriteStringValue(text);
                return;
            }
            // Handled on its own because values above 9223372036854775807 would overflow the Int64
            // conversion in the next case.
            case ulong ul: w.WriteNumberValue(ul); return;
            case IConvertible when value.GetType().IsPrimitive: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); return;
            case Color c: WriteFloats(w, c.R, c.G, c.B, c.A); return;
            // Two uppercase hex digits per channel, alpha last: 255, 128, 0, 255 becomes
            // "#FF8000FF".
            case Color32 c32: w.WriteStringValue($"#{c32.R:X2}{c32.G:X2}{c32.B:X2}{c32.A:X2}"); return;
            case LayerMask lm: w.WriteNumberValue(lm.Value); return;
            case Keyframe k: WriteFloats(w, k.Time, k.Value, k.InTangent, k.OutTangent); return;
            case AuthoredEventBase evt: WriteEvent(w, ctx, evt, where); return;
            case EngineObject eo: WriteReference(w, ctx, eo, where); return;
            case System.Collections.IList list when value is Array || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)):
            {
                // The element type becomes the declared type of each item, so an item of a derived
                // class gets its "$type" while an item of exactly that type does not.
                var elem = value is Array ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
                w.WriteStartArray();
                for (int i = 0; i < list.Count; i++) WriteValue(w, ctx, list[i], elem, $"{where}[{i}]");
                w.WriteEndArray();
                return;
            }
        }
        var type = value.GetType();
        if (!type.IsDefined(typeof(SerializableAttribute), false))
            throw new InvalidOperationException($"{where}: a {type.FullName} cannot be written (mark it [Serializable])");
        if (value is IAuthoredCallbacks cb) ContentReader.Guard(cb.OnBeforeSave);
        // The value is written inline, so an instance held by two fields is written twice. "$type"
        // appears when a class instance differs from its declared type, such as a Circle in a
        // field declared as Shape; structs go without it.
        WriteFields(w, ctx, value, type, withType: type != declared && !type.IsValueType);
    }

    static void WriteReference(Utf8JsonWriter w, Context ctx, EngineObject target, string where)
    {
        // Whatever was numbered in this tree is referred to by its local id.
        if (ctx.Ids.TryGetValue(target, out var id))
        {
            w.WriteStartObject();
            w.WriteNumber("$ref", id);
            w.WriteEndObject();
            return;
        }
        // Scene objects and components have no path, so one without a local id cannot be expressed
        // and the write stops.
        if (target is SceneObject or Component)
            throw new InvalidOperationException($"{where}: '{target.Name}' is outside the tree being written");
        var asset = (DataAsset)target;
        var main = asset.MainAsset ?? asset;
        // A sub-asset is found through its owner, so the owner's path is used. For the file being
        // written that is the path from the context, since its AssetPath may be empty or name
        // another place.
        var path = main == ctx.File ? ctx.FilePath : main.AssetPath;
        if (path.Length == 0)
            throw new InvalidOperationException($"{where}: asset '{asset.Name}' was made at run time and has no path to refer to");
        w.WriteStartObject();
        w.WriteString("$asset", path);
        // Within the file a sub-asset is identified by name alone, as in "$asset":
        // "items/sword.asset.json" with "sub": "Blade".
        if (asset.MainAsset != null) w.WriteString("sub", asset.Name);
        w.WriteEndObject();
    }

    static void WriteEvent(Utf8JsonWriter w, Context ctx, AuthoredEventBase evt, string where)
    {
        w.WriteStartArray();
        for (int i = 0; i < evt.PersistentCallCount; i++)
        {
            var call = evt.GetPersistentCall(i);
            // A call without a target is dropped. The index in error messages counts the event's
            // own calls, so it can be higher than the position in the written array.
            if (call.Target == null) continue;
            w.WriteStartObject();
            w.WritePropertyName("target");
            WriteReference(w, ctx, call.Target, $"{where}[{i}].target");
            w.WriteString("method", call.MethodName);
            // The two excluded modes carry no stored argument. For the others the declared type is
            // object, so a [Serializable] class instance gets its "$type".
            if (call.Mode is not (PersistentCallMode.Void or PersistentCallMode.EventArgument))
            {
                w.WritePropertyName("argument");
                WriteValue(w, ctx, call.Argument, typeof(object), $"{where}[{i}].argument");
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
