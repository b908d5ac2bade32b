using System.Numerics;
using System.Reflection;
using Path = Marrowby.Paths.Path;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace corvane.Tweening.Runtime;

/// <summary>Ties a module field to a blackboard slot: a runner copies the slot's value into every module copy it builds.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BindBlackboardFieldAttribute : Attribute
{
    public string FieldPath { get; }
    /// <summary>A bool property of the module that says whether the slot is shown to authors; empty: always.</summary>
    public string DisplayIf { get; }
    public string? DisplayName { get; set; }
    public string? Tooltip { get; set; }
    /// <summary>The kind of object authoring tools accept in the slot for this module.</summary>
    public Type? ObjectType { get; set; }

    public BindBlackboardFieldAttribute(string fieldPath, string displayIf = "")
    {
        FieldPath = fieldPath;
        DisplayIf = displayIf ?? "";
    }
}

/// <summary>The text authoring tools show for a module kind.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TweenModuleDescriptionAttribute : Attribute
{
    public const string DEFAULT_DESC = "DEFAULT DESCRIPTION (Modify it in attribute constructor)";

    readonly string _description;

    public TweenModuleDescriptionAttribute() : this(DEFAULT_DESC) { }
    public TweenModuleDescriptionAttribute(string description) => _description = description;

    public string Description => _description;
}

/// <summary>Authoring tools do not offer the module kind.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ExcludeTweenModuleFromEditorAttribute : Attribute { }

/// <summary>
/// Named slots authored on a runner's object (targets, a path, a colour, ...). Module templates in assets cannot
/// point at scene objects; their bound fields take these values instead whenever the runner builds a tween.
/// The slot order is fixed: slots are known by name and by index.
/// </summary>
[Serializable]
public class Blackboard
{
    public const BindingFlags BindingFlags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    public EngineObject? anyObject1;
    public EngineObject? anyObject2;
    public EngineObject? anyObject3;
    public EngineObject? anyObject4;
    public SceneObject? link;
    public Transform? transformTarget;
    public RigidBody? rigidbodyTarget;
    public Graphic? graphicTarget;
    public CanvasGroup? canvasGroupTarget;
    public Renderer? rendererTarget;
    public Path? path;
    public int materialIndex = 0;
    public string propertyPath = "_Color";
    public Space space = Space.Self;
    public Vector3 scale = Vector3.One;
    public float alpha = 1f;
    public Vector3 position = Vector3.Zero;
    public Color color = Color.White;
    public Gradient gradient = new();
    public bool useSlerp = false;
    public Vector3 eulerAngles = Vector3.Zero;
    public Transform? positionSource;
    public Transform? rotationSource;

    static List<FieldInfo> s_blackboardFields = GetBlackboardFields();

    /// <summary>The slots in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> blackboardFields => s_blackboardFields;

    /// <summary>One resolved binding of a module kind.</summary>
    public readonly struct BlackboardUsage
    {
        public readonly BindBlackboardFieldAttribute attribute;
        public readonly FieldInfo blackboardField;
        public readonly FieldInfo targetField;
        public readonly int blackboardFieldIndex;

        readonly Action<Blackboard, object> _apply;

        public BlackboardUsage(BindBlackboardFieldAttribute attribute, FieldInfo blackboardField, FieldInfo targetField, int blackboardFieldIndex)
        {
            this.attribute = attribute;
            this.blackboardField = blackboardField;
            this.targetField = targetField;
            this.blackboardFieldIndex = blackboardFieldIndex;
            _apply = Appliers.For(blackboardField, targetField);
        }

        /// <summary>
        /// Copies the slot's value from <paramref name="blackboard"/> into the module's bound field. A value that
        /// does not fit the field (a renderer that is no mesh renderer) fails with an invalid-cast error.
        /// </summary>
        public void Apply(Blackboard blackboard, object module) => _apply(blackboard, module);
    }

    /// <summary>One compiled copy per binding, so building a tween neither reflects nor boxes.</summary>
    static class Appliers
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<(FieldInfo, FieldInfo), Action<Blackboard, object>> s_cache = new();

        public static Action<Blackboard, object> For(FieldInfo source, FieldInfo target) =>
            s_cache.GetOrAdd((source, target), static key => Compile(key.Item1, key.Item2));

        static Action<Blackboard, object> Compile(FieldInfo source, FieldInfo target)
        {
            try
            {
                var board = System.Linq.Expressions.Expression.Parameter(typeof(Blackboard), "board");
                var module = System.Linq.Expressions.Expression.Parameter(typeof(object), "module");
                System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(board, source);
                if (source.FieldType != target.FieldType) value = System.Linq.Expressions.Expression.Convert(value, target.FieldType);
                var field = System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(module, target.DeclaringType!), target);
                var body = System.Linq.Expressions.Expression.Assign(field, value);
                return System.Linq.Expressions.Expression.Lambda<Action<Blackboard, object>>(body, board, module).Compile();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // Kinds that cannot convert (or a read-only field) keep the plain reflective copy, which reports the misfit when used.
                return (b, m) => target.SetValue(m, source.GetValue(b));
            }
        }
    }

    /// <summary>Start-up step after the code is loaded.</summary>
    public static void CacheFields() => s_blackboardFields = GetBlackboardFields();

    // Metadata order is declaration order for the fields of one class, which the slot indices rely on.
    static List<FieldInfo> GetBlackboardFields() =>
        typeof(Blackboard).GetFields(BindingFlags).OrderBy(f => f.MetadataToken).ToList();

    static int IndexOf(string name)
    {
        var fields = s_blackboardFields;
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].Name == name) return i;
        return -1;
    }

    /// <summary>The bindings a module kind declares, in the kind's field order (inherited fields first).</summary>
    internal static IEnumerable<BlackboardUsage> GetUsages(Type moduleType)
    {
        foreach (var field in ModuleFields(moduleType))
        {
            var attribute = field.GetCustomAttribute<BindBlackboardFieldAttribute>();
            if (attribute == null) continue;
            int index = IndexOf(attribute.FieldPath);
            if (index < 0)
            {
                Log.Error(string.Format("Field {0} in type {1} refrencing non-existing blackboard field \"{2}\"", field.Name, moduleType.FullName, attribute.FieldPath));
                continue;
            }
            yield return new BlackboardUsage(attribute, s_blackboardFields[index], field, index);
        }
    }

    internal static IEnumerable<BlackboardUsage> GetUsages(IEnumerable<Type> moduleTypes) => moduleTypes.SelectMany(GetUsages);

    static IEnumerable<FieldInfo> ModuleFields(Type type)
    {
        const BindingFlags flags = BindingFlags | System.Reflection.BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                // Private fields of a base class belong to the base; only its non-private ones are inherited.
                if (t != type && f.IsPrivate) continue;
                yield return f;
            }
    }

    /// <summary>The bindings relevant to the module now (authoring tools).</summary>
    internal static IEnumerable<BlackboardUsage> GetOnlyVisibleUsages(object? module)
    {
        if (module == null) yield break;
        var type = module.GetType();
        foreach (var usage in GetUsages(type))
        {
            var displayIf = usage.attribute.DisplayIf;
            if (string.IsNullOrEmpty(displayIf)) { yield return usage; continue; }
            var property = FindProperty(type, displayIf);
            if (property?.GetGetMethod(true) is { } getter && getter.ReturnType == typeof(bool) && (bool)getter.Invoke(module, null)!)
                yield return usage;
        }
    }

    internal static IEnumerable<BlackboardUsage> GetOnlyVisibleUsages(IEnumerable<object?> modules) => modules.SelectMany(GetOnlyVisibleUsages);

    /// <summary>The target objects a change of the blackboard touches (authoring tools).</summary>
    internal static IEnumerable<EngineObject> GetUndoObjects(Blackboard blackboard)
    {
        if (blackboard.transformTarget != null) yield return blackboard.transformTarget;
        if (blackboard.rigidbodyTarget != null) yield return blackboard.rigidbodyTarget;
        if (blackboard.graphicTarget != null) yield return blackboard.graphicTarget;
        if (blackboard.canvasGroupTarget != null) yield return blackboard.canvasGroupTarget;
        if (blackboard.rendererTarget != null) yield return blackboard.rendererTarget;
    }

    static PropertyInfo? FindProperty(Type type, string name)
    {
        const BindingFlags flags = BindingFlags | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags);
            if (p != null) return p;
        }
        return null;
    }
}
