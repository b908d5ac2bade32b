/*
 * Gives view code one way to read, write and observe a value, whether it is an authored constant,
 * a model property or a value held in memory. ValueProvider chooses its source by mode on each
 * access and forwards to its Property reference in property mode, while LocalProperty stores the
 * value itself and raises its own events. Code that wants change events from a provider must check
 * InPropertyMode first, since a constant throws on subscription.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>What the binder sees of any value provider.</summary>
public interface IValueProvider
{
    bool InPropertyMode { get; }
    Property? Property { get; }
}

/// <summary>
/// Either an authored constant or a data-model property, read the same way. Copies share the property
/// reference object, so a binder re-pointing it is seen by every copy.
/// </summary>
[Serializable]
public struct ValueProvider<T> : IDataModelProperty<T>, IValueProvider, IAuthoredCallbacks
{
    /// <summary>
    /// Property is the zero value, so a default provider is in property mode and has no reference
    /// object until OnAfterLoad fills it in.
    /// </summary>
    public enum Mode { Property = 0, Value = 1 }

    [Authored] Mode _mode;
    [Authored] Property<T>? _property;
    [Authored] T _value;

    /// <summary>A constant provider.</summary>
    public ValueProvider(T value)
    {
        _mode = Mode.Value;
        _property = null;
        _value = value;
    }

    /// <summary>A provider reading and writing <paramref name="property"/>.</summary>
    public static ValueProvider<T> FromProperty(Property<T> property)
    {
        var p = default(ValueProvider<T>);
        p._mode = Mode.Property;
        p._property = property;
        return p;
    }

    public readonly Mode CurrentMode => _mode;

    readonly NotSupportedException BadMode() => new($"Value provider mode {(int)_mode} is not supported.");

    public T Value
    {
        readonly get => _mode switch
        {
            Mode.Value => _value,
            Mode.Property => _property!.Value,
            _ => throw BadMode(),
        };
        // In value mode the write changes only this copy of the struct; in property mode it goes
        // through the reference, so other copies holding the same one read it too.
        set
        {
            switch (_mode)
            {
                case Mode.Value: _value = value; break;
                case Mode.Property: _property!.Value = value; break;
                default: throw BadMode();
            }
        }
    }

    public void SetValueWithoutNotify(T value)
    {
        switch (_mode)
        {
            case Mode.Value: _value = value; break;
            case Mode.Property: _property!.SetValueWithoutNotify(value); break;
            default: throw BadMode();
        }
    }

    public object? ObjectValue
    {
        readonly get => Value;
        // For a value type T the boxed type must match: with T float, a boxed int throws
        // InvalidCastException and null throws NullReferenceException.
        set => Value = (T)value!;
    }

    public readonly T GetValue() => Value;

    /// <summary>
    /// Both events and InvokeUpdate go through here, so a constant refuses unsubscribing as well as
    /// subscribing.
    /// </summary>
    readonly Property<T> Observable => _mode == Mode.Property
        ? _property!
        : throw (_mode == Mode.Value ? new NotSupportedException("A constant value provider never changes; it cannot be observed.") : BadMode());

    public event IDataModelProperty.VoidValueChangedCallback VoidValueChanged
    {
        add => Observable.VoidValueChanged += value;
        remove => Observable.VoidValueChanged -= value;
    }

    public event IReadOnlyProperty<T>.ValueChangedCallback ValueChanged
    {
        add => Observable.ValueChanged += value;
        remove => Observable.ValueChanged -= value;
    }

    public readonly void InvokeUpdate() => Observable.InvokeUpdate();

    public readonly bool InPropertyMode => _mode == Mode.Property;

    /// <summary>
    /// Can be non-null in value mode too, because OnAfterLoad creates the object whatever the mode;
    /// test InPropertyMode before relying on it.
    /// </summary>
    public readonly Property? Property => _property;

    public static implicit operator T(ValueProvider<T> provider) => provider.Value;

    void IAuthoredCallbacks.OnBeforeSave() { }

    // A provider read from authored data always has a reference object, possibly empty.
    void IAuthoredCallbacks.OnAfterLoad() => _property ??= new Property<T>();
}

/// <summary>An observable value kept in memory only, with the change contract of a model property.</summary>
public sealed class LocalProperty<T> : IDataModelProperty<T>
{
    public event IReadOnlyProperty<T>.ValueChangedCallback? ValueChanged;
    public event IDataModelProperty.VoidValueChangedCallback? VoidValueChanged;
    T _value = default!;

    public LocalProperty() { }

    public LocalProperty(T value) => _value = value;

    public LocalProperty(IReadOnlyProperty<T>.ValueChangedCallback onChanged) => ValueChanged += onChanged;

    public T Value
    {
        get => _value;
        set
        {
            // An equal value ends here with nothing stored or raised. For engine objects,
            // replacing a destroyed one with null therefore raises no event.
            if (AreEqual(_value, value)) return;
            var old = _value;
            // Stored before the events, so handlers that read Value already see the new one.
            _value = value;
            Update(old);
        }
    }

    public void SetValueWithoutNotify(T value) => _value = value;

    public object? ObjectValue
    {
        get => _value;
        set => Value = (T)value!;
    }

    /// <summary>
    /// Raises both events without a change, passing the current value as the old one.
    /// </summary>
    public void InvokeUpdate() => Update(_value);

    public T GetValue() => _value;

    public static implicit operator T(LocalProperty<T> property) => property.Value;

    void Update(T old)
    {
        VoidValueChanged?.Invoke();
        ValueChanged?.Invoke(old, _value);
    }

    static readonly bool s_engineObject = typeof(EngineObject).IsAssignableFrom(typeof(T));

    // Engine objects compare as the engine sees them: a destroyed object equals none.
    static bool AreEqual(T a, T b)
    {
        if (!s_engineObject) return EqualityComparer<T>.Default.Equals(a, b);
        var x = a as EngineObject;
        var y = b as EngineObject;
        return ReferenceEquals(x.IsAlive() ? x : null, y.IsAlive() ? y : null);
    }
}
