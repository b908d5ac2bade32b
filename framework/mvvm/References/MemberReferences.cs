/*
 * Lets components hold authored pointers that behave like the property, list or event they point
 * at. Each call is forwarded to the member held at that moment, and nothing is cached, so
 * re-pointing Reference takes effect with the next call. Typed references keep the member in the
 * untyped base field and cast it on each use. After loading, OnAfterRead has FieldsValidation
 * empty a typed reference whose member is of the wrong kind.
 */
using System.Collections;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>
/// An authored pointer at one member of a data model. Components hold references, never members, so a binder
/// can re-point them at the members of another model (or of a clone) without the component knowing.
/// </summary>
[Serializable]
public abstract class DataModelMemberReference : IAuthoredCallbacks
{
    /// <summary>The member pointed at, or none.</summary>
    internal abstract IDataModelMember? Reference { get; set; }

    /// <summary>After the holder's authored data was read (or copied): the typed references drop mistyped members.</summary>
    internal abstract void OnAfterRead();

    /// <summary>
    /// A plain null test; it does not ask whether the member is still alive, as the Count of a list
    /// reference does.
    /// </summary>
    public bool HasReference => Reference != null;

    void IAuthoredCallbacks.OnBeforeSave() { }
    void IAuthoredCallbacks.OnAfterLoad() => OnAfterRead();
}

/// <summary>A reference to a value property of any kind.</summary>
[Serializable]
public class Property : DataModelMemberReference, IDataModelProperty
{
    [Authored] private protected DataModelProperty? _property;

    internal override IDataModelMember? Reference
    {
        get => _property;
        // A member that is not a property empties the reference without an error. A property of
        // another value kind is stored even in a Property<T>, and the mismatch shows up as an
        // invalid cast on first use.
        set => _property = value as DataModelProperty;
    }

    internal override void OnAfterRead() { }

    public object? ObjectValue
    {
        // The exclamation mark only quiets the compiler: using an empty reference throws a
        // null-reference error, here and in the other forwarding members.
        get => _property!.ObjectValue;
        set => _property!.ObjectValue = value;
    }

    /// <summary>
    /// Handlers are attached to the member itself, not to this reference. Re-pointing does not move
    /// them, so unsubscribe before Reference changes; afterwards the removal would reach the new
    /// member and leave the old one subscribed.
    /// </summary>
    public event IDataModelProperty.VoidValueChangedCallback VoidValueChanged
    {
        add => _property!.VoidValueChanged += value;
        remove => _property!.VoidValueChanged -= value;
    }

    public virtual void InvokeUpdate() => _property!.InvokeUpdate();

    public override string ToString() => GetType().Name;
}

/// <summary>A reference to a property whose value is a <typeparamref name="T"/>.</summary>
[Serializable]
public sealed class Property<T> : Property, IDataModelProperty<T>
{
    // A checked view: a member of another class is an invalid-cast error, an empty field gives none.
    DataModelProperty<T>? castedProperty => (DataModelProperty<T>?)_property;

    /// <summary>
    /// A Property&lt;int&gt; keeps an IntProperty but is emptied, with an error logged, when its
    /// authored member is a StringProperty.
    /// </summary>
    internal override void OnAfterRead() => FieldsValidation.Validate(ref _property, typeof(T), FieldsValidation.IsPropertyValid);

    public T Value
    {
        get => castedProperty!.Value;
        set => castedProperty!.Value = value;
    }

    public void SetValueWithoutNotify(T value) => castedProperty!.SetValueWithoutNotify(value);

    public T GetValue() => castedProperty!.GetValue();

    public event IReadOnlyProperty<T>.ValueChangedCallback ValueChanged
    {
        add => castedProperty!.ValueChanged += value;
        remove => castedProperty!.ValueChanged -= value;
    }

    /// <summary>
    /// Lets a reference stand where its value is expected. The value is read at the moment of
    /// conversion, and a null or empty reference throws.
    /// </summary>
    public static implicit operator T(Property<T> property) => property.Value;
}

/// <summary>Marks a reference to a list property.</summary>
[Serializable]
public class CollectionProperty : Property, IDataModelCollectionProperty { }

/// <summary>A reference to a list property with elements of kind <typeparamref name="T"/>.</summary>
[Serializable]
public sealed class CollectionProperty<T> : CollectionProperty, IDataModelCollectionProperty<T>
{
    DataModelCollectionProperty<T>? castedProperty => (DataModelCollectionProperty<T>?)_property;

    /// <summary>
    /// The kind compared is that of the elements: T is matched against int for a list of int, not
    /// against List&lt;int&gt;.
    /// </summary>
    internal override void OnAfterRead() => FieldsValidation.Validate(ref _property, typeof(T), FieldsValidation.IsCollectionPropertyValid);

    public event IDataModelCollectionProperty<T>.ItemAddedCallback ItemAdded
    {
        add => castedProperty!.ItemAdded += value;
        remove => castedProperty!.ItemAdded -= value;
    }

    public event IDataModelCollectionProperty<T>.ItemRemovedCallback ItemRemoved
    {
        add => castedProperty!.ItemRemoved += value;
        remove => castedProperty!.ItemRemoved -= value;
    }

    public IEnumerable<T> Value
    {
        get => castedProperty!.Value;
        set => castedProperty!.Value = value;
    }

    public void SetValueWithoutNotify(IEnumerable<T> value) => castedProperty!.SetValueWithoutNotify(value);

    public IEnumerable<T> GetValue() => castedProperty!.GetValue();

    public event IReadOnlyProperty<IEnumerable<T>>.ValueChangedCallback ValueChanged
    {
        add => castedProperty!.ValueChanged += value;
        remove => castedProperty!.ValueChanged -= value;
    }

    public T this[int index]
    {
        get => castedProperty![index];
        set => castedProperty![index] = value;
    }

    public int IndexOf(T item) => castedProperty!.IndexOf(item);
    public void Insert(int index, T item) => castedProperty!.Insert(index, item);
    public void RemoveAt(int index) => castedProperty!.RemoveAt(index);

    /// <summary>
    /// Count and IsReadOnly alone use this test, so an index loop over an empty reference simply
    /// runs zero times, while a foreach, an Add or the indexer throws.
    /// </summary>
    bool MemberAlive => _property.IsAlive();

    public int Count => MemberAlive ? castedProperty!.Count : 0;
    public bool IsReadOnly => MemberAlive && castedProperty!.IsReadOnly;

    public void Add(T item) => castedProperty!.Add(item);
    public void Clear() => castedProperty!.Clear();
    public bool Contains(T item) => castedProperty!.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => castedProperty!.CopyTo(array, arrayIndex);
    public bool Remove(T item) => castedProperty!.Remove(item);

    /// <summary>
    /// The enumerator runs over the member's live list, so editing that list during a foreach makes
    /// the next step throw.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)castedProperty!).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A reference to an event member of any kind.</summary>
[Serializable]
public class Event : DataModelMemberReference, IDataModelEvent
{
    [Authored] private protected DataModelEvent? _event;

    internal override IDataModelMember? Reference
    {
        get => _event;
        set => _event = value as DataModelEvent;
    }

    internal override void OnAfterRead() { }

    /// <summary>
    /// The member decides what a raise without payload means: a preset event sends its preset to
    /// typed subscribers too, while a plain payload event reaches only the parameterless ones.
    /// </summary>
    public void Invoke() => _event!.Invoke();

    public event IReadOnlyEvent.VoidCallback Invoked
    {
        // As with properties, the handler stays on the member held now, so it must be removed
        // before the reference is re-pointed.
        add => _event!.Invoked += value;
        remove => _event!.Invoked -= value;
    }

    public override string ToString() => GetType().Name;
}

/// <summary>A reference to an event member with a payload of kind <typeparamref name="T"/>.</summary>
[Serializable]
public sealed class Event<T> : Event, IDataModelEvent<T>
{
    DataModelEvent<T>? castedEvent => (DataModelEvent<T>?)_event;

    internal override void OnAfterRead() => FieldsValidation.Validate(ref _event, typeof(T), FieldsValidation.IsEventValid);

    public void Invoke(T invokeData) => castedEvent!.Invoke(invokeData);

    public event IReadOnlyEvent<T>.GenericCallback GenericInvoked
    {
        add => castedEvent!.GenericInvoked += value;
        remove => castedEvent!.GenericInvoked -= value;
    }
}

/// <summary>Drops mistyped members from typed references after authored data was read.</summary>
internal static class FieldsValidation
{
    public delegate bool Validator(DataModelMember member, Type targetType);

    /// <summary>
    /// The field is passed by reference so that a mistyped member can be cleared in the holder
    /// itself.
    /// </summary>
    public static void Validate<TMember>(ref TMember? field, Type targetType, Validator validator) where TMember : DataModelMember
    {
        // An empty reference is valid, and a member that is not alive cannot be judged; both are
        // left as they are, without a message.
        if (!field.IsAlive()) return;
        if (validator(field!, targetType)) return;
        // The message needs the member's type, so it is written before the field is cleared.
        Log.Error($"DataModelFieldValidator: invalid type reference, actual type was {field!.GetType().FullName}, and target type is {targetType.FullName}");
        field = null;
    }

    public static bool IsPropertyValid(DataModelMember member, Type targetType) =>
        member is DataModelProperty && TypeAssignable(member, targetType);

    public static bool IsCollectionPropertyValid(DataModelMember member, Type targetType) =>
        member is IDataModelCollectionProperty && member is DataModelProperty && TypeAssignable(member, targetType);

    public static bool IsEventValid(DataModelMember member, Type targetType) =>
        member is DataModelEvent && TypeAssignable(member, targetType);

    /// <summary>
    /// The target must accept the member's kind, and numeric conversions do not count: an int
    /// member does not fit a long reference.
    /// </summary>
    static bool TypeAssignable(DataModelMember? member, Type targetType) =>
        member != null && targetType.IsAssignableFrom(member.GetGenericType());
}

/// <summary>For authoring tools: names the member of the holder that yields the model a reference may point into.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ModelConstraintAttribute : Attribute
{
    readonly string _dataModelPath;

    public ModelConstraintAttribute(string dataModelPath) => _dataModelPath = dataModelPath;

    /// <summary>
    /// The text names one member of the holder, not a dotted path. That member may be a field, a
    /// property or a method without parameters, static ones excluded. A missing name or another
    /// sort of member throws, a null result is returned as null, and a result that is not a
    /// DataModel is an invalid cast.
    /// </summary>
    public DataModel? GetModel(object targetObject)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                     System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        System.Reflection.MemberInfo? found = null;
        // Each class is searched for its own declarations only, from the most derived upwards.
        // This finds private members of base classes, which a single look-up on the derived type
        // would miss, and lets the nearest declaration win.
        for (var t = targetObject.GetType(); t != null && found == null; t = t.BaseType)
            found = t.GetMember(_dataModelPath, flags).FirstOrDefault();
        object? result = found switch
        {
            System.Reflection.FieldInfo f => f.GetValue(targetObject),
            System.Reflection.PropertyInfo p => p.GetValue(targetObject),
            System.Reflection.MethodInfo m when m.GetParameters().Length == 0 => m.Invoke(targetObject, null),
            _ => throw new NotSupportedException($"{found?.ToString() ?? ""} is not supported for ModelConstraintAttribute"),
        };
        return (DataModel?)result;
    }
}

/// <summary>For authoring tools: which event members an event-reference field offers.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AcceptAllEventsAttribute : Attribute
{
    public enum Mode { All = 0, Whitelist = 1, Blacklist = 2 }

    readonly Mode _mode;
    readonly List<Type> _types;

    public AcceptAllEventsAttribute() : this(Mode.All, new List<Type>()) { }

    public AcceptAllEventsAttribute(Mode mode, List<Type> types)
    {
        _mode = mode;
        // A null list counts as empty: a whitelist then accepts no event and a blacklist accepts
        // them all.
        _types = types ?? new List<Type>();
    }

    /// <summary>
    /// Null and anything that is not an event member are refused in every mode. The lists match the
    /// exact class: a whitelist holding IntEvent accepts an IntEvent and refuses a BoolEvent, and
    /// listing a base class such as DataModelEvent does not cover its subclasses.
    /// </summary>
    public bool IsValidObject(object? obj)
    {
        if (obj is not DataModelEvent e) return false;
        return _mode switch
        {
            Mode.All => true,
            Mode.Whitelist => _types.Contains(e.GetType()),
            Mode.Blacklist => !_types.Contains(e.GetType()),
            _ => throw new ArgumentOutOfRangeException(nameof(obj), _mode, "Unknown event acceptance mode."),
        };
    }
}
