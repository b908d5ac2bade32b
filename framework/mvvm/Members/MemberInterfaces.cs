/*
 * Defines the contracts shared by the members of a model and the references that point at them, so
 * code can take either one. Each contract has an untyped side, for callers that do not know the
 * value kind, and a typed side that extends it.
 */
namespace corvane.MVVM.Runtime;

/// <summary>A member of a data model: identity and saved state.</summary>
public interface IDataModelMember
{
    string GUID { get; }
    int GUIDHash { get; }
    bool SaveState { get; }
    object? State { get; set; }
    object? DefaultState { get; }
}

/// <summary>An observable value seen without its kind.</summary>
public interface IDataModelProperty
{
    delegate void VoidValueChangedCallback();

    object? ObjectValue { get; set; }
    event VoidValueChangedCallback VoidValueChanged;
    void InvokeUpdate();
}

public interface IReadOnlyProperty<T>
{
    /// <summary>
    /// For in-place list operations both arguments are the same live list.
    /// </summary>
    delegate void ValueChangedCallback(T oldValue, T newValue);

    T GetValue();
    event ValueChangedCallback ValueChanged;
}

public interface IDataModelProperty<T> : IDataModelProperty, IReadOnlyProperty<T>
{
    T Value { get; set; }
    /// <summary>
    /// Stores the value without calling back, so observers learn of it only through a later raise.
    /// </summary>
    void SetValueWithoutNotify(T value);
}

/// <summary>Marks every list property.</summary>
public interface IDataModelCollectionProperty { }

/// <summary>
/// Being both a list and a property of a sequence, it offers edits in place and replacement as a
/// whole.
/// </summary>
public interface IDataModelCollectionProperty<T> : IList<T>, IDataModelProperty<IEnumerable<T>>, IDataModelCollectionProperty
{
    delegate void ItemAddedCallback(T item);
    delegate void ItemRemovedCallback(T item);

    event ItemAddedCallback ItemAdded;
    event ItemRemovedCallback ItemRemoved;
}

public interface IReadOnlyEvent
{
    delegate void VoidCallback();

    event VoidCallback Invoked;
}

public interface IReadOnlyEvent<T> : IReadOnlyEvent
{
    delegate void GenericCallback(T invokeData);

    event GenericCallback GenericInvoked;
}

public interface IDataModelEvent : IReadOnlyEvent
{
    void Invoke();
}

public interface IDataModelEvent<T> : IDataModelEvent, IReadOnlyEvent<T>
{
    /// <summary>
    /// Typed subscribers are called before the parameterless ones, and both get every such raise.
    /// </summary>
    void Invoke(T invokeData);
}
