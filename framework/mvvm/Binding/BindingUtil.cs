/*
 * Gathers the model member references that a view depends on. GetAllReferences joins two sources:
 * members marked [BindMember], found by reflection, and the list the view returns itself. The
 * marked members are looked up once per type and cached under a lock, while their values are read
 * from the instance on each enumeration. Every value found ends in GetReference, which turns it
 * into a reference or an invalid placeholder.
 */
using System.Reflection;

namespace corvane.MVVM.Runtime;

/// <summary>Collects the member references a view uses: listed by the view, or found on members marked [BindMember].</summary>
public static class BindingUtil
{
    // One entry per view class that was bound by reflection; lives for the application's life.
    static readonly Dictionary<Type, List<ValidMemberInfo>> _cache = new();

    /// <summary>The reflection references first (when the view asks for them), then the view's own list; produced on demand.</summary>
    public static IEnumerable<DataModel.IMemberReference> GetAllReferences(IDataModelBindable bindable)
    {
        ArgumentNullException.ThrowIfNull(bindable);
        // The iterator is a separate local function so that the null check above runs at the call,
        // not at the first MoveNext.
        return Walk(bindable);

        static IEnumerable<DataModel.IMemberReference> Walk(IDataModelBindable b)
        {
            if (b.UseReflectionsBinding)
                foreach (var r in GetReflectionsReferences(b))
                    yield return r;
            // Reached only after the reflection references have been consumed; a view may return
            // null to list nothing.
            var used = b.GetUsedMembers();
            if (used == null) yield break;
            foreach (var r in used) yield return r;
        }
    }

    public static IEnumerable<DataModel.IMemberReference> GetReflectionsReferences(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Walk(target);

        static IEnumerable<DataModel.IMemberReference> Walk(object target)
        {
            foreach (var member in GetValidMembers(target.GetType()))
            {
                var type = member.Type;
                if (type.IsArray)
                {
                    if (!IsValidType(type.GetElementType()!)) continue;
                    // An unset array lists nothing.
                    if (member.GetValue(target) is not Array array) continue;
                    // A null element still yields an InvalidReference, so an array of three gives
                    // three references.
                    for (int i = 0; i < array.Length; i++) yield return GetReference(array.GetValue(i));
                }
                else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (!IsValidType(type.GetGenericArguments()[0])) continue;
                    if (member.GetValue(target) is not System.Collections.IList list) continue;
                    for (int i = 0; i < list.Count; i++) yield return GetReference(list[i]);
                }
                else if (IsValidType(type))
                {
                    // An unset single member yields an InvalidReference, unlike an unset array or
                    // list, which yields nothing.
                    yield return GetReference(member.GetValue(target));
                }
            }
        }
    }

    /// <summary>
    /// The order of the arms matters: a value that is both a DataModelMemberReference and an
    /// IValueProvider is wrapped directly. Null matches neither type and reaches the last arm.
    /// </summary>
    public static DataModel.IMemberReference GetReference(object? value) => value switch
    {
        DataModelMemberReference reference => new DataModel.DefualtReference(reference),
        IValueProvider provider => provider.GetReference(),
        _ => new DataModel.InvalidReference(),
    };

    /// <summary>
    /// Judges the declared type, not the value, so a member declared as object is skipped even when
    /// it holds a reference.
    /// </summary>
    public static bool IsValidType(Type type) =>
        typeof(DataModelMemberReference).IsAssignableFrom(type) || typeof(IValueProvider).IsAssignableFrom(type);

    /// <summary>
    /// The members of <paramref name="type"/> marked [BindMember], in a stable order: base classes first, and within a
    /// class its fields, then its properties, each in declaration order.
    /// </summary>
    public static List<ValidMemberInfo> GetValidMembers(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Held for the whole scan, so concurrent callers cannot corrupt the dictionary or scan a
        // type twice. The cached list itself is returned, so callers must not change it.
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            // Walks from the derived class up, then reverses: for C : B : A it collects C, B, A
            // and scans A, B, C.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            // DeclaredOnly makes each class contribute just its own members. Scanning class by
            // class also reaches private base fields, which reflection on the derived type would
            // leave out.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var result = new List<ValidMemberInfo>();
            foreach (var t in chain)
            {
                // Reflection promises no member order, so sorting by metadata token supplies a
                // stable one.
                foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
                    if (ValidMemberInfo.TryCreate(f, out var info)) result.Add(info!);
                foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
                    if (ValidMemberInfo.TryCreate(p, out var info)) result.Add(info!);
            }
            // An empty result is stored too, so a type without marked members is scanned only
            // once.
            _cache[type] = result;
            return result;
        }
    }

    public sealed class ValidMemberInfo
    {
        readonly FieldInfo? _fieldInfo;
        readonly bool _isProperty;
        readonly PropertyInfo? _propertyInfo;

        /// <summary>
        /// Exactly one argument is non-null; TryCreate, the only caller, ensures it, and GetValue
        /// relies on it.
        /// </summary>
        ValidMemberInfo(FieldInfo? field, PropertyInfo? property)
        {
            _fieldInfo = field;
            _propertyInfo = property;
            _isProperty = property != null;
            Type = _isProperty ? property!.PropertyType : field!.FieldType;
        }

        /// <summary>The member's declared type.</summary>
        public Type Type { get; }

        public object? GetValue(object owner) => _isProperty ? _propertyInfo!.GetValue(owner) : _fieldInfo!.GetValue(owner);

        /// <summary>True for a field, or a readable property without index parameters, marked [BindMember].</summary>
        public static bool TryCreate(MemberInfo member, out ValidMemberInfo? info)
        {
            info = null;
            if (!member.IsDefined(typeof(BindMemberAttribute), true)) return false;
            switch (member)
            {
                case FieldInfo f:
                    info = new ValidMemberInfo(f, null);
                    return true;
                // GetValue passes no index and needs a getter, so indexers and write-only
                // properties are turned down here even when marked.
                case PropertyInfo p when p.CanRead && p.GetIndexParameters().Length == 0:
                    info = new ValidMemberInfo(null, p);
                    return true;
                default:
                    return false;
            }
        }
    }
}
