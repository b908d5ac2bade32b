/*
 * Clones object trees in phases and supplies the value copier that asset cloning uses too.
 * CloneTree first lets CloneStructure build the whole new hierarchy, filling a map from originals
 * to clones and a list of component pairs. Only then does a Copier copy the authored fields of
 * each pair, because a reference can be redirected only if its target's clone is already in the
 * map. The Copier sorts values by run-time type into copy plans and remembers the reference
 * objects it has copied. Plans, field copiers and constructors are compiled once per type and kept
 * in static caches shared by all copiers, while the map and the record of copied objects belong to
 * one copier.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tetherfall.Engine;

using Tetherfall.Engine.Content;

/// <summary>
/// Deep copies of object trees: authored state is copied, references to objects and components inside the
/// cloned tree are remapped to their clones, references outside it (and to assets) are kept.
/// </summary>
public static class ObjectCloner
{
    /// <summary>Clones a tree as a detached (inert) root; the caller places it in a scene.</summary>
    public static SceneObject CloneTree(SceneObject original) => CloneTree(original, runAfterLoad: true);

    /// <summary>The content loader defers the after-load callbacks until the file's overrides are applied.</summary>
    internal static SceneObject CloneTree(SceneObject original, bool runAfterLoad)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var clone = CloneStructure(original, null, map, pairs);
        // Each component's hook on the originals runs before the first field is copied, so state
        // refreshed by one component is seen when another is copied.
        foreach (var (src, _) in pairs)
            if (src is IAuthoredCallbacks cb) Guard(cb.OnBeforeSave);
        var copier = new Copier(map);
        foreach (var (src, dst) in pairs) copier.CopyFields(src, dst, src.GetType());
        // This covers the hooks of components only. [Serializable] values inside their fields get
        // theirs during the copy, whatever this flag says.
        if (runAfterLoad)
            foreach (var (_, dst) in pairs)
                if (dst is IAuthoredCallbacks cb) Guard(cb.OnAfterLoad);
        return clone;
    }

    static void Guard(Action a)
    {
        // A failing hook is logged and the clone goes on, so one bad component does not lose the
        // whole tree.
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Builds the clone of one object and, recursively, of its children, without authored fields.
    /// It records each object and component in the map and each component in pairs, parents before
    /// children.
    /// </summary>
    static SceneObject CloneStructure(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = SceneObject.CreateDetached(src.Name);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            Component copy;
            if (c is Transform t)
            {
                // The clone must carry the same Transform type, since CopyFields later uses the
                // original's type on both sides. The code relies on AddComponent making the new
                // instance the object's Transform, so dst.Transform is read only afterwards.
                if (t.GetType() != typeof(Transform)) dst.AddComponent(t.GetType());
                copy = dst.Transform;
                // Local values are taken over, so the clone stands to its parent as the original
                // does to its own.
                copy.Transform.SetLocalPositionRaw(t.LocalPosition);
                copy.Transform.LocalRotation = t.LocalRotation;
                copy.Transform.LocalScale = t.LocalScale;
            }
            else
            {
                copy = (Component)Copier.NewInstance(c.GetType());
                // The enabled state is set before the copy is attached to its object.
                if (c is Behaviour sb && copy is Behaviour db) db.Enabled = sb.Enabled;
                dst.AddExistingComponent(copy);
            }
            map[c] = copy;
            pairs.Add((c, copy));
        }
        if (parent != null) dst.Transform.SetParentRaw(parent, false);
        // Walks a snapshot, so a change to the child list during the recursion cannot break the
        // loop.
        foreach (var child in src.Transform.Children.ToArray())
            CloneStructure(child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    /// <summary>Deep-copies authored values with references remapped through a map of originals to clones.</summary>
    public sealed class Copier(Dictionary<EngineObject, EngineObject> map)
    {
        /// <summary>
        /// Copies made so far, by identity of the original. Two components that share one list get
        /// clones that share one list as well, and a cycle ends at the copy already recorded.
        /// </summary>
        readonly Dictionary<object, object> _copied = new(ReferenceEqualityComparer.Instance);

        public void CopyFields(object src, object dst, Type type)
        {
            // Classes go through the compiled copier. For a struct, dst is a box, and the compiled
            // code would unbox it into a local and change only that; SetValue writes into the box
            // itself.
            if (!type.IsValueType)
            {
                FieldCopier(type)(src, dst, this);
                return;
            }
            foreach (var f in AuthoredFields.Of(type))
                f.SetValue(dst, Copy(f.GetValue(src), f.FieldType));
        }

        /// <summary>
        /// Read and written only under its own lock, since a plain dictionary cannot take
        /// concurrent changes.
        /// </summary>
        static readonly Dictionary<Type, Action<object, object, Copier>> s_fieldCopiers = new();
        /// <summary>
        /// This lookup finds public methods only and throws if the name is overloaded, so Copy must
        /// stay public and keep a single signature.
        /// </summary>
        static readonly MethodInfo s_copy = typeof(Copier).GetMethod(nameof(Copy))!;

        /// <summary>
        /// A compiled copy of a class's authored fields: plain values are assigned directly, the rest go through
        /// <see cref="Copy"/>. Built once per type, so cloning does no reflection.
        /// </summary>
        static Action<object, object, Copier> FieldCopier(Type type)
        {
            // The lock is held while compiling, so each type is built once. IsPlainValue takes the
            // s_plain lock inside it, so code holding s_plain must not ask for a field copier.
            lock (s_fieldCopiers)
            {
                if (s_fieldCopiers.TryGetValue(type, out var cached)) return cached;
                var src = System.Linq.Expressions.Expression.Parameter(typeof(object), "src");
                var dst = System.Linq.Expressions.Expression.Parameter(typeof(object), "dst");
                var copier = System.Linq.Expressions.Expression.Parameter(typeof(Copier), "copier");
                // Typed locals mean that both objects are cast once, not once per field.
                var s = System.Linq.Expressions.Expression.Variable(type, "s");
                var d = System.Linq.Expressions.Expression.Variable(type, "d");
                var body = new List<System.Linq.Expressions.Expression>
                {
                    System.Linq.Expressions.Expression.Assign(s, System.Linq.Expressions.Expression.Convert(src, type)),
                    System.Linq.Expressions.Expression.Assign(d, System.Linq.Expressions.Expression.Convert(dst, type)),
                };
                foreach (var f in AuthoredFields.Of(type))
                {
                    System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(s, f);
                    var ft = f.FieldType;
                    // Values without references to remap are assigned directly and never boxed: an
                    // int field hp becomes d.hp = s.hp. A List<int> field path becomes d.path =
                    // (List<int>)copier.Copy(s.path, typeof(List<int>)).
                    if (!(ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || (ft.IsValueType && IsPlainValue(ft))))
                        value = System.Linq.Expressions.Expression.Convert(
                            System.Linq.Expressions.Expression.Call(copier, s_copy,
                                System.Linq.Expressions.Expression.Convert(value, typeof(object)),
                                System.Linq.Expressions.Expression.Constant(ft, typeof(Type))), ft);
                    body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(d, f), value));
                }
                var lambda = System.Linq.Expressions.Expression.Lambda<Action<object, object, Copier>>(
                    System.Linq.Expressions.Expression.Block([s, d], body), src, dst, copier);
                cached = lambda.Compile();
                s_fieldCopiers[type] = cached;
                return cached;
            }
        }

        /// <summary>
        /// Copies one value according to its run-time type, so a field declared as object or as a
        /// base class is copied as what it really holds. Compiled field copiers call it, and it
        /// calls itself for elements and, through CopyFields, for nested values.
        /// </summary>
        public object? Copy(object? value, Type declared)
        {
            if (value == null) return null;
            // A target inside the cloned tree is swapped for its clone, and one outside it, such
            // as an asset, is kept. This test comes before the plan so that an engine object is
            // never copied as a plain value.
            if (value is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
            var plan = PlanOf(value.GetType());
            switch (plan.Kind)
            {
                case CopyKind.Keep: return value;
                case CopyKind.Drop: return null; // run-time listeners are not authored state
                case CopyKind.PlainStruct: return value;
            }
            if (plan.Kind == CopyKind.Struct)
            {
                // A struct that holds references needs a new box filled field by field. No
                // constructor runs, so fields outside the authored set stay at zero or null. It is
                // not recorded as copied, because a struct has no identity to share.
                var boxed = RuntimeHelpers.GetUninitializedObject(value.GetType());
                CopyFields(value, boxed, value.GetType());
                return boxed;
            }
            // Only arrays, lists and [Serializable] class instances get this far, the kinds whose
            // identity has to survive.
            if (_copied.TryGetValue(value, out var done)) return done;
            switch (plan.Kind)
            {
                case CopyKind.PlainArray:
                {
                    // A shallow clone is enough because the elements hold nothing to remap.
                    var dst = ((Array)value).Clone();
                    _copied[value] = dst;
                    return dst;
                }
                case CopyKind.Array:
                {
                    var src = (Array)value;
                    var dst = Array.CreateInstance(plan.Element!, src.Length);
                    // Recorded before the elements are copied, so an element that leads back to
                    // this array finds the new one and does not recurse forever. Lists and class
                    // instances below follow the same order.
                    _copied[value] = dst;
                    for (int i = 0; i < src.Length; i++) dst.SetValue(Copy(src.GetValue(i), plan.Element!), i);
                    return dst;
                }
                case CopyKind.PlainList:
                {
                    var dst = plan.CopyList!(value);
                    // Recording after the copy is fine here, as plain elements cannot lead back to
                    // the list.
                    _copied[value] = dst;
                    return dst;
                }
                case CopyKind.List:
                {
                    var src = (IList)value;
                    var dst = (IList)plan.New!();
                    _copied[value] = dst;
                    for (int i = 0; i < src.Count; i++) dst.Add(Copy(src[i], plan.Element!));
                    return dst;
                }
                default: // a [Serializable] class
                {
                    var dst = plan.New!();
                    _copied[value] = dst;
                    // The original's hook must run before its fields are read, and the copy's
                    // after they are filled. At that point clones referred to by the copy exist,
                    // but their own fields may not have been copied yet.
                    if (value is IAuthoredCallbacks before) Guard(before.OnBeforeSave);
                    CopyFields(value, dst, value.GetType());
                    if (dst is IAuthoredCallbacks after) Guard(after.OnAfterLoad);
                    return dst;
                }
            }
        }

        /// <summary>
        /// The Plain kinds are copied in one step, while their counterparts visit each field or
        /// element to remap references. Keep shares the value as it is, and Drop turns it into
        /// null.
        /// </summary>
        enum CopyKind { Keep, Drop, PlainStruct, Struct, PlainArray, Array, PlainList, List, Serializable }

        sealed class Plan
        {
            /// <summary>
            /// Kind decides which other members are set: Element for arrays and lists, New for List
            /// and Serializable, CopyList for PlainList only. Copy relies on this wherever it uses
            /// the null-forgiving operator.
            /// </summary>
            public CopyKind Kind;
            public Type? Element;
            public Func<object>? New;
            public Func<object, object>? CopyList;
        }

        /// <summary>
        /// Two threads that meet a new type together may both build a plan, but one is stored and
        /// both receive that one.
        /// </summary>
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Plan> s_plans = new();

        /// <summary>How values of a run-time type are copied; worked out once per type.</summary>
        static Plan PlanOf(Type type) => s_plans.TryGetValue(type, out var p) ? p : s_plans.GetOrAdd(type, MakePlan);

        /// <summary>
        /// The first matching test wins, so delegates, arrays and lists must be sorted out before
        /// the general struct and [Serializable] tests.
        /// </summary>
        static Plan MakePlan(Type type)
        {
            if (type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(Type).IsAssignableFrom(type) || type.IsPointer)
                return new Plan { Kind = CopyKind.Keep };
            if (typeof(Delegate).IsAssignableFrom(type)) return new Plan { Kind = CopyKind.Drop };
            if (type.IsArray)
            {
                var elem = type.GetElementType()!;
                // Copy walks arrays with a single index, so those of higher rank are kept by
                // reference and shared with the original.
                if (type.GetArrayRank() != 1) return new Plan { Kind = CopyKind.Keep };
                // An int[] is copied in one step, whereas an array of components goes element by
                // element so that each reference can be remapped.
                return new Plan { Kind = IsImmutableElement(elem) ? CopyKind.PlainArray : CopyKind.Array, Element = elem };
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = type.GetGenericArguments()[0];
                var src = System.Linq.Expressions.Expression.Parameter(typeof(object));
                if (IsImmutableElement(elem))
                {
                    // new List<T>(source): one block copy.
                    var ctor = type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(elem)])!;
                    var body = System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor, System.Linq.Expressions.Expression.Convert(src, type)), typeof(object));
                    return new Plan { Kind = CopyKind.PlainList, Element = elem, CopyList = System.Linq.Expressions.Expression.Lambda<Func<object, object>>(body, src).Compile() };
                }
                return new Plan { Kind = CopyKind.List, Element = elem, New = Constructor(type) };
            }
            if (type.IsValueType) return new Plan { Kind = IsPlainValue(type) ? CopyKind.PlainStruct : CopyKind.Struct };
            if (type.IsDefined(typeof(SerializableAttribute), true)) return new Plan { Kind = CopyKind.Serializable, New = Constructor(type) };
            return new Plan { Kind = CopyKind.Keep }; // shared services and other non-authored objects are kept by reference
        }

        /// <summary>
        /// Strings count here although they are references, because they cannot change and so can
        /// be shared.
        /// </summary>
        static bool IsImmutableElement(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || (t.IsValueType && IsPlainValue(t));

        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object>> s_constructors = new();

        /// <summary>A new instance through the type's parameterless constructor (compiled once per type).</summary>
        internal static object NewInstance(Type t) =>
            (s_constructors.TryGetValue(t, out var f) ? f : s_constructors.GetOrAdd(t, Constructor))();

        /// <summary>A compiled parameterless constructor (private ones too), or an uninitialised instance when there is none.</summary>
        static Func<object> Constructor(Type t)
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Without a parameterless constructor no field initialiser runs either, so whatever
            // the field copy does not set stays at zero or null.
            if (ctor == null) return () => RuntimeHelpers.GetUninitializedObject(t);
            var body = System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor), typeof(object));
            return System.Linq.Expressions.Expression.Lambda<Func<object>>(body).Compile();
        }

        static readonly Dictionary<Type, bool> s_plain = new();

        /// <summary>A struct with no reference-typed fields anywhere inside it (vectors, colours, ...).</summary>
        static bool IsPlainValue(Type t)
        {
            // The same thread can take this lock again, which the recursive call for nested
            // structs needs.
            lock (s_plain)
            {
                if (s_plain.TryGetValue(t, out var p)) return p;
                s_plain[t] = true; // guard recursion
                // Private fields count too. A struct of three floats is plain; one with an int and
                // a string is not, since string is neither primitive nor a value type, so it is
                // copied field by field.
                p = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || (f.FieldType.IsValueType && IsPlainValue(f.FieldType)));
                // Replaces the provisional entry with the real answer before the lock is released,
                // so other threads never see the provisional one.
                s_plain[t] = p;
                return p;
            }
        }
    }
}
