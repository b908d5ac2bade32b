/*
 * Turns scene or template JSON into detached object trees in two passes. ReadObject takes each
 * top-level entry with a null parent and recurses through its children, creating objects and
 * components, registering ids and setting names, layers and transforms at once. Field blocks and
 * template overrides are only queued, because they may refer to ids further on. Finish then works
 * through the queues, runs the callbacks and returns the roots; it does not clear the lists, so it
 * belongs once, after the last ReadObject.
 */
using System.Text.Json;

namespace Tetherfall.Engine.Content;

/// <summary>
/// Builds the object trees of a template or scene file as detached (inert) objects. First the structure (objects,
/// components, template instances, local ids), then every field, so references may point anywhere in the file;
/// last the after-load callbacks.
/// </summary>
internal sealed class ObjectTreeReader(ContentReader reader)
{
    static readonly string[] s_objectKeys = ["id", "name", "active", "layer", "tag", "transform", "transformType", "transformFields", "components", "children"];
    static readonly string[] s_instanceKeys = ["id", "template", "name", "active", "layer", "tag", "transform", "overrides", "components", "children"];
    static readonly string[] s_componentKeys = ["id", "type", "enabled", "fields"];
    static readonly string[] s_transformKeys = ["position", "rotation", "scale"];
    static readonly string[] s_overrideKeys = ["path", "component", "index", "fields", "active", "name", "transform"];

    /// <summary>
    /// Each entry keeps a JsonElement, which is only a view into its JsonDocument, so a document
    /// behind these elements must stay undisposed until Finish has run. The path is stored for
    /// error messages, as the recursion that built it is over by then.
    /// </summary>
    readonly List<(object target, Type type, JsonElement fields, string path)> _fields = new();
    readonly List<(SceneObject root, string template, JsonElement overrides, string path)> _overrides = new();
    readonly List<SceneObject> _roots = new();

    public ContentReader Reader => reader;

    /// <summary>Reads an OBJECT (or a template instance) and its children, structure only.</summary>
    public SceneObject ReadObject(JsonElement e, string path, Transform? parent)
    {
        if (e.ValueKind != JsonValueKind.Object) throw reader.Error(path, $"expected an object (a JSON object), got {ContentReader.Describe(e)}");
        var o = e.TryGetProperty("template", out var templateElement)
            ? ReadInstance(e, templateElement, path)
            : ReadPlain(e, path);
        if (parent != null) o.Transform.SetParentRaw(parent, false);
        else _roots.Add(o);
        if (ContentReader.TryGet(e, "children", out var children))
        {
            var childrenPath = ContentReader.Join(path, "children");
            if (children.ValueKind != JsonValueKind.Array) throw reader.Error(childrenPath, $"expected an array of objects, got {ContentReader.Describe(children)}");
            int i = 0;
            foreach (var child in children.EnumerateArray()) ReadObject(child, $"{childrenPath}[{i++}]", o.Transform);
        }
        return o;
    }

    SceneObject ReadPlain(JsonElement e, string path)
    {
        reader.ExpectKeys(e, path, "an object", s_objectKeys);
        var name = ContentReader.TryGet(e, "name", out var n) ? reader.ReadString(n, ContentReader.Join(path, "name"), "a name") : "New Object";
        var o = SceneObject.CreateDetached(name);
        if (ContentReader.TryGet(e, "id", out var id)) reader.RegisterId(id, o, ContentReader.Join(path, "id"));
        // The transform type is settled first, because the queue entry and ReadCommon below both
        // work on whatever o.Transform is at that moment. A plain Transform needs no step, as the
        // new object already has one.
        if (ContentReader.TryGet(e, "transformType", out var tt))
        {
            var ttPath = ContentReader.Join(path, "transformType");
            var type = ContentTypes.Resolve(reader.ReadString(tt, ttPath, "a transform type name"), typeof(Transform), out var problem)
                       ?? throw reader.Error(ttPath, problem);
            if (type != typeof(Transform)) o.AddComponent(type);
        }
        // Queued fields are written in Finish, after ReadCommon has set position, rotation and
        // scale, so where both touch the same value the one from transformFields stands.
        if (ContentReader.TryGet(e, "transformFields", out var tf))
            _fields.Add((o.Transform, o.Transform.GetType(), tf, ContentReader.Join(path, "transformFields")));
        ReadCommon(e, o, path);
        ReadComponents(e, o, path);
        return o;
    }

    /// <summary>The "components" of an object, or those a template instance adds to its root after the template's own.</summary>
    void ReadComponents(JsonElement e, SceneObject o, string path)
    {
        if (!ContentReader.TryGet(e, "components", out var components)) return;
        var cPath = ContentReader.Join(path, "components");
        if (components.ValueKind != JsonValueKind.Array) throw reader.Error(cPath, $"expected an array of components, got {ContentReader.Describe(components)}");
        int i = 0;
        foreach (var c in components.EnumerateArray()) ReadComponent(c, o, $"{cPath}[{i++}]");
    }

    void ReadComponent(JsonElement e, SceneObject o, string path)
    {
        reader.ExpectKeys(e, path, "a component", s_componentKeys);
        if (!e.TryGetProperty("type", out var typeElement)) throw reader.Error(path, "missing \"type\" (the component's full type name)");
        var typePath = ContentReader.Join(path, "type");
        var type = ContentTypes.Resolve(reader.ReadString(typeElement, typePath, "a component type name"), typeof(Component), out var problem)
                   ?? throw reader.Error(typePath, problem);
        if (typeof(Transform).IsAssignableFrom(type))
            throw reader.Error(typePath, "the transform is not listed among the components: use \"transformType\" and \"transformFields\"");
        Component c;
        // nonPublic lets a component keep its parameterless constructor private or internal. A
        // constructor that throws arrives as TargetInvocationException, whose inner exception has
        // the useful message. The constructor runs before the component belongs to an object, so
        // it cannot rely on one.
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException)
        {
            throw reader.Error(typePath, $"{type.Name} could not be created: {ex.InnerException?.Message ?? ex.Message}", ex);
        }
        // Set before the component is attached, so it joins the object in its authored state. On a
        // component that is no Behaviour, true is accepted without effect and only false is an
        // error.
        if (ContentReader.TryGet(e, "enabled", out var en))
        {
            bool enabled = reader.ReadBool(en, ContentReader.Join(path, "enabled"));
            if (c is Behaviour b) b.Enabled = enabled;
            else if (!enabled) throw reader.Error(ContentReader.Join(path, "enabled"), $"{type.Name} is not a behaviour and cannot be disabled");
        }
        o.AddExistingComponent(c);
        if (ContentReader.TryGet(e, "id", out var id)) reader.RegisterId(id, c, ContentReader.Join(path, "id"));
        if (ContentReader.TryGet(e, "fields", out var fields)) _fields.Add((c, type, fields, ContentReader.Join(path, "fields")));
    }

    SceneObject ReadInstance(JsonElement e, JsonElement templateElement, string path)
    {
        reader.ExpectKeys(e, path, "a template instance", s_instanceKeys);
        var tPath = ContentReader.Join(path, "template");
        var templatePath = reader.ReadString(templateElement, tPath, "a template path");
        Template template;
        // An error about the template file as a whole (same file, empty JsonPath) is passed on as
        // its bare Problem, since the path reported here already points at the reference. One from
        // deeper inside, or from another template nested in it, keeps its full Message so that its
        // place is not lost.
        try { template = Assets.LoadTemplate(templatePath); }
        catch (ContentException inner)
        {
            bool itself = inner.JsonPath.Length == 0 && inner.File == (Assets.NormalizeOrNull(templatePath) ?? templatePath);
            throw reader.Error(tPath, itself ? inner.Problem : $"template '{templatePath}' did not load: {inner.Message}", inner);
        }
        // A template still being read has no root yet, so meeting one here means a cycle: A loads
        // B, and B asks for A again. Testing IsBuilt first gives an error with a JSON path instead
        // of the InvalidOperationException that Root would throw.
        if (!template.IsBuilt) throw reader.Error(tPath, $"template '{templatePath}' contains an instance of itself");
        // Callbacks are held back on the clone because its overrides are not applied yet; Finish
        // runs them for the whole tree, cloned parts included.
        var o = ObjectCloner.CloneTree(template.Root, runAfterLoad: false);
        o.Name = template.Root.Name;
        if (ContentReader.TryGet(e, "name", out var n)) o.Name = reader.ReadString(n, ContentReader.Join(path, "name"), "a name");
        if (ContentReader.TryGet(e, "id", out var id)) reader.RegisterId(id, o, ContentReader.Join(path, "id"));
        ReadCommon(e, o, path);
        ReadComponents(e, o, path);
        if (ContentReader.TryGet(e, "overrides", out var overrides)) _overrides.Add((o, templatePath, overrides, ContentReader.Join(path, "overrides")));
        return o;
    }

    void ReadCommon(JsonElement e, SceneObject o, string path)
    {
        if (ContentReader.TryGet(e, "active", out var a) && !reader.ReadBool(a, ContentReader.Join(path, "active"))) o.SetActive(false);
        if (ContentReader.TryGet(e, "layer", out var l))
        {
            var layer = (int)reader.ReadValue(l, typeof(int), ContentReader.Join(path, "layer"))!;
            if (layer is < 0 or > 31) throw reader.Error(ContentReader.Join(path, "layer"), $"expected a layer 0..31, got {layer}");
            o.Layer = layer;
        }
        if (ContentReader.TryGet(e, "tag", out var tag)) o.Tag = reader.ReadString(tag, ContentReader.Join(path, "tag"), "a tag");
        if (ContentReader.TryGet(e, "transform", out var t)) ReadTransform(t, o.Transform, ContentReader.Join(path, "transform"));
    }

    /// <summary>
    /// An absent key leaves that part as it stands: the new object's default, or the template's
    /// value on a clone. Nothing is queued, as vectors and rotations cannot refer to other objects.
    /// </summary>
    void ReadTransform(JsonElement e, Transform t, string path)
    {
        reader.ExpectKeys(e, path, "a transform", s_transformKeys);
        if (ContentReader.TryGet(e, "position", out var p)) t.SetLocalPositionRaw((System.Numerics.Vector3)reader.ReadValue(p, typeof(System.Numerics.Vector3), ContentReader.Join(path, "position"))!);
        if (ContentReader.TryGet(e, "rotation", out var r)) t.LocalRotation = reader.ReadQuaternion(r, ContentReader.Join(path, "rotation"));
        if (ContentReader.TryGet(e, "scale", out var s)) t.LocalScale = (System.Numerics.Vector3)reader.ReadValue(s, typeof(System.Numerics.Vector3), ContentReader.Join(path, "scale"))!;
    }

    /// <summary>Reads every field and override, then runs the after-load callbacks; returns the roots read.</summary>
    public IReadOnlyList<SceneObject> Finish()
    {
        // Fields go before overrides, so an override wins over a value the same file gave to a
        // component it added to the instance. An exception in either loop ends Finish before any
        // OnAfterLoad has run, so callbacks see only fully read trees.
        foreach (var (target, type, fields, path) in _fields) reader.ReadFields(fields, target, type, path);
        foreach (var (root, template, overrides, path) in _overrides) ApplyOverrides(root, template, overrides, path);
        foreach (var root in _roots) RunAfterLoad(root);
        return _roots;
    }

    void ApplyOverrides(SceneObject root, string template, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array) throw reader.Error(path, $"expected an array of overrides, got {ContentReader.Describe(overrides)}");
        int i = 0;
        // Overrides run in array order and each sees the tree as the earlier ones left it; where
        // two set the same value, the later stands. One entry may change the object, one of its
        // components, or both.
        foreach (var ov in overrides.EnumerateArray())
        {
            var p = $"{path}[{i++}]";
            reader.ExpectKeys(ov, p, "an override", s_overrideKeys);
            var target = root;
            if (ContentReader.TryGet(ov, "path", out var pe))
            {
                var childPath = reader.ReadString(pe, ContentReader.Join(p, "path"), "a path inside the template (\"\" for its root)");
                if (childPath.Length > 0)
                    target = root.Transform.Find(childPath)?.SceneObject
                             ?? throw reader.Error(ContentReader.Join(p, "path"), $"template '{template}' has no object at '{childPath}'");
            }
            if (ContentReader.TryGet(ov, "name", out var n)) target.Name = reader.ReadString(n, ContentReader.Join(p, "name"), "a name");
            if (ContentReader.TryGet(ov, "active", out var a)) target.SetActive(reader.ReadBool(a, ContentReader.Join(p, "active")));
            if (ContentReader.TryGet(ov, "transform", out var t)) ReadTransform(t, target.Transform, ContentReader.Join(p, "transform"));
            bool hasComponent = ContentReader.TryGet(ov, "component", out var ce);
            bool hasFields = ContentReader.TryGet(ov, "fields", out var fields);
            // Without a component the entry ends after the object's own changes. A component
            // without fields is allowed and merely checks that such a component exists.
            if (!hasComponent)
            {
                if (hasFields) throw reader.Error(p, "\"fields\" needs \"component\" (the full type name of the component to change)");
                continue;
            }
            var cPath = ContentReader.Join(p, "component");
            var type = ContentTypes.Resolve(reader.ReadString(ce, cPath, "a component type name"), typeof(Component), out var problem)
                       ?? throw reader.Error(cPath, problem);
            int index = 0;
            if (ContentReader.TryGet(ov, "index", out var ie)) index = (int)reader.ReadValue(ie, typeof(int), ContentReader.Join(p, "index"))!;
            Component? component = null;
            int seen = 0;
            // Counts live components of the type or a subclass, from 0. seen++ is reached only on
            // a match, so with index 1 and [A, destroyed A, unrelated B, A] the first A compares
            // 0, the next two are passed over, and the last A compares 1 and is taken. A negative
            // or too large index finds none and ends in the error below.
            foreach (var c in target.Components)
                if (type.IsInstanceOfType(c) && !c.IsDestroyed && seen++ == index) { component = c; break; }
            if (component == null)
                throw reader.Error(cPath, $"object '{target.Name}' of template '{template}' has no {type.Name}{(index > 0 ? $" number {index}" : "")}");
            // The actual type is used, not the named one, so fields declared in a subclass can be
            // set through the name of its base.
            if (hasFields) reader.ReadFields(fields, component, component.GetType(), ContentReader.Join(p, "fields"));
        }
    }

    /// <summary>
    /// Visits an object's components before its children, so a parent's callbacks come before those
    /// of its descendants.
    /// </summary>
    static void RunAfterLoad(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is IAuthoredCallbacks cb) ContentReader.Guard(cb.OnAfterLoad);
        foreach (var child in o.Transform.Children) RunAfterLoad(child.SceneObject);
    }
}
