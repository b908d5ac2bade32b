/*
 * Turns parsed JSON into typed objects by walking the JSON and the declared .NET type together.
 * ReadFields looks up each key in a cached field map and passes its value to ReadValue, which
 * picks a branch by type and comes back through ReadObject, ReadEvent or its own array and list
 * loops for nested data. Each step extends the path string, so an error deep inside names its
 * exact spot. References resolve against ids stored earlier by RegisterId, so the objects and
 * components of a file must be registered before fields pointing at them are read. One reader
 * serves one file, while the field maps are static and shared under a lock.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tetherfall.Engine.Content;

/// <summary>
/// Reads authored values of one content file into objects. Knows the file's local ids (objects and components)
/// and reports every problem as a <see cref="ContentException"/> naming the file and the JSON path.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// MaxDepth bounds nesting during the parse, and so also bounds how deep the recursive
    /// ReadValue and ReadObject calls can go on a parsed document.
    /// </summary>
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
    /// <summary>
    /// Shared by all readers and filled by FieldMap, which holds a lock on this dictionary for both
    /// lookup and insert. Reflection over a type's fields therefore runs once per type.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> s_fieldMaps = new();

    /// <summary>
    /// Filled by RegisterId and read by ReadReference. An id means something within one file only,
    /// so the table belongs to the instance.
    /// </summary>
    readonly Dictionary<long, EngineObject> _ids = new();

    public ContentReader(string file) => File = file;

    /// <summary>The file being read, relative to the content root.</summary>
    public string File { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)" and the
    /// compiler knows that control ends there, also inside ?? and switch expressions.
    /// </summary>
    public ContentException Error(string path, string problem, Exception? inner = null) => new(File, path, problem, inner);

    /// <summary>Parses a content file (comments and trailing commas allowed).</summary>
    public static JsonDocument Parse(string file, string text)
    {
        // The returned document is disposable and belongs to the caller. Elements taken from it
        // are views into its buffer, so it must stay undisposed until reading is over.
        try { return JsonDocument.Parse(text, s_options); }
        catch (JsonException e)
        {
            var where = e.LineNumber.HasValue ? $" (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1})" : "";
            throw new ContentException(file, "", $"malformed JSON{where}: {FirstLine(e.Message)}", e);
        }
    }

    /// <summary>
    /// Cuts the position that System.Text.Json appends to its message, because Parse has already
    /// written it in one-based form. A message without that marker is returned unchanged.
    /// </summary>
    static string FirstLine(string s)
    {
        var i = s.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return i > 0 ? s[..i].TrimEnd() : s;
    }

    // --- local ids ------------------------------------------------------------------------------

    public void RegisterId(JsonElement idElement, EngineObject obj, string path)
    {
        // The kind is tested first because TryGetInt64 throws on an element that is not a number.
        // It returns false for a fraction or a value beyond 64 bits, which ends in the same error.
        if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt64(out var id))
            throw Error(path, $"expected an integer id, got {Describe(idElement)}");
        // TryAdd leaves the first owner in place and signals the clash, so a reference can't
        // silently point to whichever object was registered last.
        if (!_ids.TryAdd(id, obj))
            throw Error(path, $"id {id} is used twice in this file (objects and components share one id space)");
    }

    // --- objects of fields ----------------------------------------------------------------------

    /// <summary>Checks that an element is a JSON object whose keys are all among <paramref name="allowed"/>.</summary>
    public void ExpectKeys(JsonElement e, string path, string what, params string[] allowed)
    {
        // Checked before the loop because EnumerateObject throws InvalidOperationException on
        // other kinds, which would lose the file and path.
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected {what} (a JSON object), got {Describe(e)}");
        HashSet<string>? seen = null;
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Error(Join(path, p.Name), $"unknown key '{p.Name}' in {what} (expected one of: {string.Join(", ", allowed)})");
            // JsonDocument keeps duplicate keys and a lookup by name returns the last one, so
            // without this set an earlier value would be dropped without notice. It is created on
            // the first key, so an empty object allocates nothing.
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name)) throw Error(Join(path, p.Name), $"key '{p.Name}' appears twice");
        }
    }

    /// <summary>
    /// Returns true for a key that is present with a JSON null, so callers still have to check the
    /// kind. An element that isn't an object gives false instead of the exception TryGetProperty
    /// would throw.
    /// </summary>
    public static bool TryGet(JsonElement e, string key, out JsonElement value)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out value)) return true;
        value = default;
        return false;
    }

    public string ReadString(JsonElement e, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected {what} (a string), got {Describe(e)}");
        return e.GetString()!;
    }

    /// <summary>
    /// Accepts the two JSON literals and nothing else: 1, 0 and the string "true" are errors.
    /// </summary>
    public bool ReadBool(JsonElement e, string path)
    {
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(path, $"expected true or false, got {Describe(e)}"),
        };
    }

    /// <summary>Sets the authored fields of <paramref name="target"/> (boxed for structs) from a JSON object.</summary>
    public void ReadFields(JsonElement obj, object target, Type type, string path, bool skipTypeKey = false)
    {
        // Fields are set one by one in the order of the JSON keys, so an error halfway leaves the
        // earlier ones already written to the target. Fields without a key keep the value the
        // instance had before.
        if (obj.ValueKind != JsonValueKind.Object) throw Error(path, $"expected the fields of {type.FullName} (a JSON object), got {Describe(obj)}");
        var map = FieldMap(type);
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            // ReadObject has already used "$type" to choose the class, so it must not be looked up
            // as a field. Without skipTypeKey it is reported as an unknown field.
            if (skipTypeKey && p.Name == "$type") continue;
            var fieldPath = Join(path, p.Name);
            if (!map.TryGetValue(p.Name, out var field))
                throw Error(fieldPath, $"{type.FullName} has no authored field '{p.Name}'{Suggest(map.Keys, p.Name)}");
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            // Tracks the resolved field's name rather than the key as written. If "_speed" was
            // formerly "speed", an object holding both keys maps to one field twice and fails
            // here, where comparing the keys alone would let the later one win.
            if (!seen.Add(field.Name))
                throw Error(fieldPath, p.Name == field.Name ? $"field '{p.Name}' appears twice" : $"field '{field.Name}' is given twice (also under its former name '{p.Name}')");
            var value = ReadValue(p.Value, field.FieldType, fieldPath);
            // For a struct the target is a box, and SetValue writes into that same box. The caller
            // must go on using the box, since a copy unboxed earlier would not see the change.
            field.SetValue(target, value);
        }
    }

    public static Dictionary<string, FieldInfo> FieldMap(Type type)
    {
        // The lock covers building as well as lookup, so two threads can't change the dictionary
        // at once. The returned map is the cached instance itself, so callers must treat it as
        // read-only.
        lock (s_fieldMaps)
        {
            if (s_fieldMaps.TryGetValue(type, out var m)) return m;
            m = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // A derived field hides a base one of the same name.
            foreach (var f in AuthoredFields.Of(type)) m[f.Name] = f;
            // Older names only where no current field has that name.
            foreach (var f in AuthoredFields.Of(type))
                foreach (FormerNameAttribute former in f.GetCustomAttributes(typeof(FormerNameAttribute), false))
                    m.TryAdd(former.Name, f);
            s_fieldMaps[type] = m;
            return m;
        }
    }

    /// <summary>
    /// Compares names without leading underscores and without case, so "Speed" suggests "_speed".
    /// Other misspellings give no hint. The names come from the field map, so a former name can be
    /// suggested too.
    /// </summary>
    static string Suggest(IEnumerable<string> names, string wrong)
    {
        var close = names.FirstOrDefault(n => string.Equals(n.TrimStart('_'), wrong.TrimStart('_'), StringComparison.OrdinalIgnoreCase));
        return close != null ? $" (did you mean '{close}'?)" : "";
    }

    // --- values ---------------------------------------------------------------------------------

    /// <summary>Reads a value of the declared type.</summary>
    public object? ReadValue(JsonElement e, Type type, string path)
    {
        // The order of the branches below matters, since several types and JSON shapes would fit
        // more than one. Nullable<T> is unwrapped first so that null is accepted for it before the
        // null check for value types refuses it.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, underlying, path);

        // Has to come before the null check: for an event, JSON null yields an event object
        // without calls, not a null field.
        if (typeof(AuthoredEventBase).IsAssignableFrom(type)) return ReadEvent(e, type, path);

        // From here on null is settled: reference types get null, value types an error. The later
        // branches can rely on a real value.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Error(path, $"expected {Expected(type)}, got null");
            return null;
        }

        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected a string, got {Describe(e)}");
            return e.GetString();
        }
        if (type == typeof(bool)) return ReadBool(e, path);
        if (type.IsEnum) return ReadEnum(e, type, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, path);
        if (type == typeof(Vector2)) { var f = ReadFloats(e, path, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = ReadFloats(e, path, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = ReadFloats(e, path, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return ReadQuaternion(e, path);
        // Adapters run before the array, list, reference and plain object branches, so a type that
        // an adapter takes doesn't reach them.
        if (ValueAdapters.TryRead(this, e, type, path, out var adapted)) return adapted;

        if (type.IsArray)
        {
            // The element type says nothing about rank, and the one-index SetValue below works
            // only for one dimension. Jagged arrays pass, because each inner array is read by its
            // own ReadValue call.
            if (type.GetArrayRank() != 1) throw Error(path, $"{type.Name} cannot be authored (only one-dimensional arrays)");
            var elem = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array of {Expected(elem)}, got {Describe(e)}");
            var arr = Array.CreateInstance(elem, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, elem, $"{path}[{i}]"), i); i++; }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array of {Expected(elem)}, got {Describe(e)}");
            // The length is passed as the list's initial capacity, not its count, so the elements
            // are added and not assigned by index.
            var list = (System.Collections.IList)Activator.CreateInstance(type, e.GetArrayLength())!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, elem, $"{path}[{i++}]"));
            return list;
        }

        // Tested before ReadObject, so an object with "$ref" or "$asset" counts as a reference
        // whatever the declared class or interface is. This also meets ReadReference's need for
        // one of the two keys.
        if (e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("$ref", out _) || e.TryGetProperty("$asset", out _)))
            return ReadReference(e, type, path);
        // Scene objects, components and assets are not built inline from fields; a field of such a
        // type can only point to one.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Error(path, $"expected a reference to a {type.Name} ({{\"$ref\": id}} or {{\"$asset\": \"path\"}}), got {Describe(e)}");

        if (e.ValueKind == JsonValueKind.Object) return ReadObject(e, type, path);
        throw Error(path, $"expected {Expected(type)}, got {Describe(e)}");
    }

    /// <summary>
    /// Builds an inline object. The class comes from "$type" if given, else from the declared type,
    /// which must then be concrete. Inner objects are finished first, because ReadFields reads each
    /// value fully before setting it.
    /// </summary>
    object ReadObject(JsonElement e, Type declared, string path)
    {
        Type type = declared;
        if (e.TryGetProperty("$type", out var typeName))
        {
            var name = ReadString(typeName, Join(path, "$type"), "a type name");
            type = ContentTypes.Resolve(name, declared, out var problem) ?? throw Error(Join(path, "$type"), problem);
            if (typeof(EngineObject).IsAssignableFrom(type))
                throw Error(Join(path, "$type"), $"{type.FullName} is a component or asset: refer to it with $ref or $asset instead");
        }
        else if (declared.IsAbstract || declared.IsInterface || declared == typeof(object))
            throw Error(path, $"{declared.FullName} is abstract: give the concrete type as \"$type\"");
        if (!IsAuthoredShape(type))
            throw Error(path, $"{type.FullName} cannot be authored (mark it [Serializable])");
        var instance = CreateInstance(type);
        ReadFields(e, instance, type, path, skipTypeKey: true);
        // Runs after all fields of this object are set. An exception in the callback is logged by
        // Guard and the object is still returned, so one failing callback doesn't stop the load.
        if (instance is IAuthoredCallbacks cb) Guard(cb.OnAfterLoad);
        return instance;
    }

    /// <summary>
    /// The attribute is looked up without inheritance, so a derived class needs its own
    /// [Serializable] even if its base has one. Namespaces starting with "System" are refused
    /// although many of their types carry the attribute.
    /// </summary>
    static bool IsAuthoredShape(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer &&
        t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true && !t.ContainsGenericParameters;

    /// <summary>
    /// Uses a parameterless constructor of any visibility. A class without one is created with no
    /// constructor run, so its field initializers are skipped and unset fields stay zero or null.
    /// </summary>
    public static object CreateInstance(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
    }

    internal static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    // --- references -------------------------------------------------------------------------------

    /// <summary>{"$ref": id, "path": "a/b"} or {"$asset": "path", "sub": "name"}, adapted to the declared type.</summary>
    public object ReadReference(JsonElement e, Type type, string path)
    {
        if (type.IsValueType) throw Error(path, $"expected {Expected(type)}, got a reference");
        if (e.TryGetProperty("$ref", out var idElement))
        {
            // Checking the keys against this set also rejects an object that holds both "$ref" and
            // "$asset".
            ExpectKeys(e, path, "an object reference", "$ref", "path");
            var refPath = Join(path, "$ref");
            if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt64(out var id))
                throw Error(refPath, $"expected an integer id, got {Describe(idElement)}");
            // Only ids registered so far are found, so registration has to be complete before
            // references are read.
            if (!_ids.TryGetValue(id, out var target))
                throw Error(refPath, $"no object or component with id {id} in this file");
            if (TryGet(e, "path", out var sub))
            {
                var childPath = ReadString(sub, Join(path, "path"), "a child path (\"a/b\")");
                // The child path starts at the scene object itself, or at the owner if the id
                // names a component. The child found replaces the target, and Adapt then picks the
                // component that the field asks for.
                var so = target as SceneObject ?? (target as Component)?.SceneObject;
                var child = so?.Transform.Find(childPath);
                if (child == null) throw Error(Join(path, "path"), $"object with id {id} has no descendant '{childPath}'");
                target = child.SceneObject;
            }
            return Adapt(target, type, path, $"id {id}");
        }
        // Reached when "$ref" is absent. Callers make sure that one of the two keys exists,
        // because GetProperty below throws KeyNotFoundException, not a ContentException, when
        // "$asset" is missing.
        ExpectKeys(e, path, "an asset reference", "$asset", "sub");
        var assetPath = ReadString(e.GetProperty("$asset"), Join(path, "$asset"), "an asset path relative to content/");
        object asset;
        try { asset = Assets.LoadAny(assetPath); }
        catch (ContentException inner)
        {
            // A missing or misnamed file is this file's fault; a broken one is reported with its own path inside.
            bool itself = inner.JsonPath.Length == 0 && inner.File == (Assets.NormalizeOrNull(assetPath) ?? assetPath);
            // If the error concerns the requested file as a whole, its bare problem is enough, as
            // this path already shows the reference. If it lies at a path inside that asset, or in
            // another file it uses, the full message is kept so that place stays visible.
            throw Error(Join(path, "$asset"), itself ? inner.Problem : $"'{assetPath}' did not load: {inner.Message}", inner);
        }
        if (TryGet(e, "sub", out var subName))
        {
            var name = ReadString(subName, Join(path, "sub"), "a sub-asset name");
            if (asset is not DataAsset main) throw Error(Join(path, "sub"), $"'{assetPath}' has no sub-assets");
            DataAsset? found = null;
            // Names are compared exactly, and the first sub-asset with the name wins.
            foreach (var s in main.SubAssets)
                if (s.Name == name) { found = s; break; }
            asset = found ?? throw Error(Join(path, "sub"), $"'{assetPath}' has no sub-asset named '{name}'");
        }
        return Adapt(asset, type, path, $"'{assetPath}'");
    }

    /// <summary>
    /// Converts what a reference points to into what the field can hold, or throws. A direct match
    /// is tried first, so a field of type Template keeps the template itself.
    /// </summary>
    object Adapt(object target, Type type, string path, string what)
    {
        if (type.IsInstanceOfType(target)) return target;
        // A template stands for its root object, so a field of type SceneObject gets the root and
        // a component field gets a component found on it. The type test is repeated because the
        // target has changed.
        if (target is Template t) target = t.Root;
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject so && (typeof(Component).IsAssignableFrom(type) || type.IsInterface))
            return so.GetComponent(type) ?? throw Error(path, $"{what} is object '{so.Name}', which has no {type.Name}");
        if (target is Component c && type == typeof(SceneObject)) return c.SceneObject;
        // A component that doesn't fit leads to another component on the same object, so the id of
        // any component there can serve a field of a sibling's type.
        if (target is Component c2 && (typeof(Component).IsAssignableFrom(type) || type.IsInterface))
            return c2.SceneObject.GetComponent(type) ?? throw Error(path, $"{what} is a {target.GetType().Name} on '{c2.SceneObject.Name}', which has no {type.Name}");
        throw Error(path, $"{what} is a {target.GetType().Name}, expected a {type.Name}");
    }

    // --- scalars --------------------------------------------------------------------------------

    object ReadNumber(JsonElement e, Type t, string path)
    {
        if (t == typeof(float) || t == typeof(double))
        {
            double d;
            // JSON has no literal for infinity or NaN, so the exact strings known to SpecialNumber
            // stand in for them. Other strings, "1.5" included, are errors.
            if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
            else if (e.ValueKind == JsonValueKind.String && SpecialNumber(e.GetString()!, out d)) { }
            else throw Error(path, $"expected a number, got {Describe(e)}");
            if (t == typeof(double)) return d;
            // A finite number too large for float, such as 1e39, would turn into infinity in the
            // cast and is refused. An authored "Infinity" passes, because the double itself is
            // already not finite.
            if (double.IsFinite(d) && !float.IsFinite((float)d)) throw Error(path, $"{e.GetRawText()} is out of range for Single");
            return (float)d;
        }
        if (t == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair has length 2 and
            // is refused.
            if (s.Length != 1) throw Error(path, $"expected a one-character string, got {Describe(e)}");
            return s[0];
        }
        if (t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var m)) throw Error(path, $"expected a number, got {Describe(e)}");
            return m;
        }
        // Decimal holds every 64-bit integer exactly, signed or unsigned, which double does not.
        // Whole values in other notation are accepted, so 3.0 and 1e2 read as 3 and 100, while 2.5
        // fails.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var v) || v != decimal.Truncate(v))
            throw Error(path, $"expected an integer ({t.Name}), got {Describe(e)}");
        // The value is known to be whole, so the conversion can't round; 300 for a byte overflows
        // and becomes a range error. The invalid cast covers primitives that ChangeType can't
        // produce, such as IntPtr.
        try { return Convert.ChangeType(v, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Error(path, $"{v} is out of range for {t.Name}"); }
        catch (InvalidCastException) { throw Error(path, $"{t.Name} cannot be authored"); }
    }

    static bool SpecialNumber(string s, out double d)
    {
        switch (s)
        {
            case "Infinity": case "+Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            case "NaN": d = double.NaN; return true;
            default: d = 0; return false;
        }
    }

    object ReadEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt64(out var n)) throw Error(path, $"expected a name of {t.Name}, got {Describe(e)}");
            // A number is converted without being compared with the enum's names, so unnamed
            // values and flag combinations can be given this way.
            return Enum.ToObject(t, n);
        }
        if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected a name of {t.Name} ({string.Join(", ", Enum.GetNames(t))}), got {Describe(e)}");
        var text = e.GetString()!;
        var names = Enum.GetNames(t);
        // For a flags enum "A, B" gives the two names, and their values are combined below: 1 and
        // 4 become 5. A single name takes the same path as a list of one.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1 && !t.IsDefined(typeof(FlagsAttribute), false))
            throw Error(path, $"{t.Name} is not a flags enum: give one name");
        ulong bits = 0;
        foreach (var part in parts)
        {
            // Enum.Parse also accepts digits in text, such as "3", so each part is first matched
            // against the names, with case.
            if (Array.IndexOf(names, part) < 0)
                throw Error(path, $"'{part}' is not a name of {t.Name} (expected one of: {string.Join(", ", names)})");
            var value = Enum.Parse(t, part);
            // Convert.ToInt64 would overflow on the upper half of a ulong enum, so that type has
            // its own conversion. The others pass through long, where -1 becomes all one bits, and
            // ToObject cuts the result back to the enum's own size.
            bits |= Type.GetTypeCode(t) == TypeCode.UInt64 ? Convert.ToUInt64(value, CultureInfo.InvariantCulture)
                : unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        return Enum.ToObject(t, bits);
    }

    public float[] ReadFloats(JsonElement e, string path, int min, int max, string shape)
    {
        // The -1 for anything that isn't an array falls below min, so wrong kind and wrong length
        // share one error.
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n < min || n > max) throw Error(path, $"expected {shape}, got {Describe(e)}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = (float)ReadNumber(item, typeof(float), $"{path}[{i}]");
            i++;
        }
        return result;
    }

    public Quaternion ReadQuaternion(JsonElement e, string path)
    {
        // The element count decides the meaning: three numbers are Euler degrees, four are
        // quaternion components.
        var f = ReadFloats(e, path, 3, 4, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
        if (f.Length == 3) return Quat.Euler(f[0], f[1], f[2]);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // Written as a negated comparison so that NaN, for which every comparison is false, fails
        // as well. The second test catches infinite components and squares that overflow.
        if (!(q.LengthSquared() > 1e-12f) || !float.IsFinite(q.LengthSquared()))
            throw Error(path, "expected a non-zero, finite quaternion");
        // Authored values needn't have unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(q);
    }

    // --- events ---------------------------------------------------------------------------------

    object ReadEvent(JsonElement e, Type type, string path)
    {
        if (type.IsAbstract) throw Error(path, $"{type.Name} is abstract");
        var evt = (AuthoredEventBase)CreateInstance(type);
        // The result is an event object even for null or for an object without "calls", so a field
        // that is present in the JSON doesn't end up null.
        if (e.ValueKind == JsonValueKind.Null) return evt;
        // Two forms are accepted, a bare array of calls or an object with the array under "calls".
        // The path follows the form used, so errors read "x[0]" or "x.calls[0]".
        JsonElement calls = e;
        string callsPath = path;
        if (e.ValueKind == JsonValueKind.Object)
        {
            ExpectKeys(e, path, "an event", "calls");
            if (!e.TryGetProperty("calls", out calls)) return evt;
            callsPath = Join(path, "calls");
        }
        if (calls.ValueKind != JsonValueKind.Array)
            throw Error(callsPath, $"expected an array of calls ({{\"target\": {{\"$ref\": id}}, \"method\": \"Name\", \"argument\": value}}), got {Describe(calls)}");
        int i = 0;
        foreach (var call in calls.EnumerateArray())
        {
            evt.AddCall(ReadCall(call, evt.ArgumentType, $"{callsPath}[{i++}]"));
        }
        return evt;
    }

    PersistentCall ReadCall(JsonElement e, Type? eventArgument, string path)
    {
        ExpectKeys(e, path, "a persistent call", "target", "method", "argument");
        if (!e.TryGetProperty("target", out var targetElement)) throw Error(path, "missing \"target\" (a reference to a component)");
        if (!e.TryGetProperty("method", out var methodElement)) throw Error(path, "missing \"method\" (a method name)");
        var targetPath = Join(path, "target");
        if (targetElement.ValueKind != JsonValueKind.Object || !(targetElement.TryGetProperty("$ref", out _) || targetElement.TryGetProperty("$asset", out _)))
            throw Error(targetPath, $"expected a reference to a component ({{\"$ref\": id}}), got {Describe(targetElement)}");
        // Asking for the base type EngineObject means no particular component is chosen yet; the
        // method name decides that below.
        var target = (EngineObject)ReadReference(targetElement, typeof(EngineObject), targetPath);
        var method = ReadString(methodElement, Join(path, "method"), "a method name");
        var methodPath = Join(path, "method");
        // The target's own methods come first; an object's components are searched only if it has
        // none by that name. If no component has it either, the target is unchanged and the error
        // names the object's type.
        var candidates = PersistentCall.Candidates(target.GetType(), method);
        if (candidates.Length == 0 && target is SceneObject so)
        {
            // An object stands for the first of its components that has the method.
            foreach (var c in so.Components)
            {
                var m = PersistentCall.Candidates(c.GetType(), method);
                if (m.Length == 0) continue;
                target = c;
                candidates = m;
                break;
            }
        }
        if (candidates.Length == 0) throw Error(methodPath, $"{target.GetType().FullName} has no method '{method}' taking no argument or one int, float, string, bool or object");

        // A missing argument and an explicit null are treated alike. A parameterless overload is
        // preferred, and only without one is a method chosen whose parameter accepts the event's
        // value. For an event carrying an int, M() wins over M(int); with M(int) alone, the call
        // receives the event's value.
        if (!e.TryGetProperty("argument", out var arg) || arg.ValueKind == JsonValueKind.Null)
        {
            foreach (var m in candidates)
                if (m.GetParameters().Length == 0) return new PersistentCall(target, method, PersistentCallMode.Void, null);
            if (eventArgument != null)
                foreach (var m in candidates)
                    if (m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(eventArgument))
                        return new PersistentCall(target, method, PersistentCallMode.EventArgument, null);
            throw Error(methodPath, $"{target.GetType().Name}.{method} needs an argument{(eventArgument != null ? $" (or a {eventArgument.Name} parameter for the event's value)" : "")}: give \"argument\"");
        }
        // Tries the overloads in candidate order and keeps the first whose parameter type can read
        // the argument. For 2.5, M(int) fails and M(float) is taken. If all fail, the error of the
        // last one tried is thrown.
        ContentException? last = null;
        foreach (var m in candidates)
        {
            if (m.GetParameters() is not [var p]) continue;
            var mode = PersistentCall.ModeFor(p.ParameterType);
            // Void here marks a parameter type that can't hold a fixed argument, so this overload
            // is passed over.
            if (mode == PersistentCallMode.Void) continue;
            try
            {
                var value = ReadValue(arg, p.ParameterType, Join(path, "argument"));
                return new PersistentCall(target, method, mode, value);
            }
            catch (ContentException ce) { last = ce; }
        }
        throw last ?? Error(Join(path, "argument"), $"{target.GetType().Name}.{method} takes no int, float, string, bool or object argument");
    }

    // --- descriptions -----------------------------------------------------------------------------

    public static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    /// <summary>
    /// The last case covers an undefined element, such as the default value TryGet hands out for a
    /// missing key.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps messages short: a string of 41 characters becomes its first 37 plus three dots, 40 in
    /// all.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Words the expected shape for error messages only. A type missing from the list falls back to
    /// its plain name, so a new ReadValue branch works without an entry here but gives a vaguer
    /// message.
    /// </summary>
    static string Expected(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum) return $"a name of {t.Name}";
        if (t.IsPrimitive) return $"a number ({t.Name})";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t.IsArray) return "an array";
        return $"a {t.Name}";
    }
}
