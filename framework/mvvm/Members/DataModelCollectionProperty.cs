/*
 * Holds an ordered list as one observable member, and reports changes to the whole list and to
 * single elements. Whole-list writes compare first, store a copy and stay silent when nothing
 * differs; the list operations edit the held list in place and notify without comparing contents.
 * Both paths end in RaiseChanged, after any element event, so subscribers see the list already
 * changed. Saving and loading go through State, which uses the same write path as Value.
 */
using System.Collections;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>
/// A data-model member holding an ordered list. Whole-list writes follow the property change contract;
/// list operations raise their element event, then the change events.
/// </summary>
public abstract class DataModelCollectionProperty<T> : GenericDataModelProperty<T>, IDataModelCollectionProperty<T>
{
    /// <summary>
    /// After a whole-list write the two arguments are different lists; after a list operation both
    /// are the same live list, so the earlier contents cannot be read from the first one.
    /// </summary>
    public event IReadOnlyProperty<IEnumerable<T>>.ValueChangedCallback? ValueChanged;
    public event IDataModelCollectionProperty<T>.ItemAddedCallback? ItemAdded;
    public event IDataModelCollectionProperty<T>.ItemRemovedCallback? ItemRemoved;

    /// <summary>
    /// Authored data may leave either list null; the List and DefaultValue getters put an empty one
    /// in place, so other code should read through them.
    /// </summary>
    [Authored] List<T> _value = new();
    [Authored] List<T> _defaultValue = new();

    /// <summary>
    /// Engine objects are matched by reference, other elements by their own equality, which decides
    /// what Remove, IndexOf and the whole-list comparison find.
    /// </summary>
    static EqualityComparer Comparer => EqualityComparer.Default;

    /// <summary>The live list (no copy). Writing stores a copy of the given elements.</summary>
    public IEnumerable<T> Value
    {
        get => List;
        set
        {
            // Null throws here, before anything is changed. Writing equal elements, or the live
            // list itself, ends here without an event.
            if (CompareValues(List, value)) return;
            var old = List;
            // A new list leaves the old one intact for the callbacks. Anyone still holding the
            // earlier live list is detached from this property from now on.
            _value = new List<T>(value);
            RaiseChanged(old);
        }
    }

    List<T> List => _value ??= new List<T>();

    public IEnumerable<T> GetValue() => List;

    /// <summary>
    /// Stores a copy as the Value setter does, but without comparing and without callbacks, so
    /// observers stay stale until something raises, such as InvokeUpdate.
    /// </summary>
    public void SetValueWithoutNotify(IEnumerable<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _value = new List<T>(value);
    }

    /// <summary>The default elements (live list).</summary>
    public List<T> DefaultValue
    {
        get => _defaultValue ??= new List<T>();
        set => _defaultValue = value ?? new List<T>();
    }

    public override object? State
    {
        get => List;
        set
        {
            // Null passes this test on purpose of the pattern and is then refused by the Value
            // setter with an argument error; another kind is an invalid cast.
            if (value is not null and not IEnumerable<T>)
                throw new InvalidCastException($"Unable to cast object of type '{value.GetType().FullName}' to type '{typeof(List<T>).FullName}'.");
            Value = (IEnumerable<T>)value!;
        }
    }

    /// <summary>
    /// This is the live default list, yet assigning it to State is harmless to the defaults,
    /// because the setter copies the elements.
    /// </summary>
    public override object? DefaultState => DefaultValue;

    public override void InvokeUpdate() => RaiseChanged(List);

    internal override Type? StateType => typeof(List<T>);

    /// <summary>
    /// Null is refused here because the State setter would throw on it. Any sequence of T is
    /// accepted, not just the List&lt;T&gt; that StateType names.
    /// </summary>
    internal override string? CheckState(object? state) =>
        state is IEnumerable<T>
            ? null
            : $"expects a list of {typeof(T).FullName} but the record holds {(state is null ? "nothing" : state.GetType().FullName)}";

    /// <summary>
    /// A sequence that does not know its count is walked: against a held [1, 2], [1, 2, 3] fails at
    /// index 2 and [1] fails the final count test. Such a sequence is enumerated again when it is
    /// copied, so it must yield the same elements twice.
    /// </summary>
    static bool CompareValues(List<T> held, IEnumerable<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (ReferenceEquals(held, value)) return true;
        if (value is IReadOnlyCollection<T> c && c.Count != held.Count) return false;
        int i = 0;
        foreach (var item in value)
        {
            if (i >= held.Count || !Comparer.Equals(held[i], item)) return false;
            i++;
        }
        return i == held.Count;
    }

    void RaiseChanged(IEnumerable<T> old)
    {
        // The untyped callbacks run first and may replace the list, so List is read again
        // afterwards and the typed callbacks get what is held now.
        RaiseVoidValueChanged();
        ValueChanged?.Invoke(old, List);
    }

    // List operations.

    public T this[int index]
    {
        get => List[index];
        set
        {
            // Replacing an element raises the change events even when the new one is equal, and
            // raises neither ItemAdded nor ItemRemoved. A bad index throws before any event.
            List[index] = value;
            RaiseChanged(List);
        }
    }

    public int Count => List.Count;
    public bool IsReadOnly => false;

    public void Add(T item)
    {
        List.Add(item);
        ItemAdded?.Invoke(item);
        RaiseChanged(List);
    }

    public void Insert(int index, T item)
    {
        List.Insert(index, item);
        ItemAdded?.Invoke(item);
        RaiseChanged(List);
    }

    public bool Remove(T item)
    {
        // The search uses this class's comparer and takes the first match; an absent item returns
        // false and raises nothing.
        int index = IndexOf(item);
        if (index < 0) return false;
        List.RemoveAt(index);
        ItemRemoved?.Invoke(item);
        RaiseChanged(List);
        return true;
    }

    public void RemoveAt(int index)
    {
        // The item must be fetched before removal, since the event needs it afterwards.
        var item = List[index];
        List.RemoveAt(index);
        ItemRemoved?.Invoke(item);
        RaiseChanged(List);
    }

    public void Clear()
    {
        var list = List;
        // Removing from the end shifts no elements and keeps the list consistent at each event:
        // [a, b, c] reports c, b, a, then one change. An empty list still raises that change.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            list.RemoveAt(i);
            ItemRemoved?.Invoke(item);
        }
        RaiseChanged(list);
    }

    public int IndexOf(T item)
    {
        var list = List;
        for (int i = 0; i < list.Count; i++)
            if (Comparer.Equals(list[i], item)) return i;
        return -1;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void CopyTo(T[] array, int arrayIndex) => List.CopyTo(array, arrayIndex);

    /// <summary>
    /// A foreach on the class uses this struct enumerator without allocating. Changing the list
    /// inside the loop, also from a callback, makes the next step throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => List.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => List.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => List.GetEnumerator();
}
