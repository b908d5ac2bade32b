using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

// Callback lists are plain multicast events: subscribing appends, removing drops the last equal occurrence,
// a raise walks the immutable list taken when it began, and add/remove swap the list atomically.

/// <summary>Base of every data-model member: a persistent identity and a saved state.</summary>
public abstract class DataModelMember : DataAsset, IDataModelMember
{
    [Authored] GUIDField _guid = GUIDField.Default;
    [Authored] DataModel? _model;

    public string GUID => _guid.Value;
    public int GUIDHash => GUIDField.StringToHash(_guid.Value);

    /// <summary>The model that holds this member.</summary>
    public DataModel? Model
    {
        get => _model;
        internal set => _model = value;
    }

    internal GUIDField Identity
    {
        get => _guid;
        set => _guid = value;
    }

    public abstract bool SaveState { get; }
    public abstract object? State { get; set; }
    public abstract object? DefaultState { get; }

    /// <summary>The member's value kind: the property's value, a list's element, an event's payload.</summary>
    public abstract Type GetGenericType();

    /// <summary>The exact kind a saved state must have for this member; none when it keeps no state.</summary>
    internal virtual Type? StateType => null;

    /// <summary>Why <paramref name="state"/> cannot be given to <see cref="State"/>, or null when it can.</summary>
    internal virtual string? CheckState(object? state) => null;
}

/// <summary>An observable value seen without its kind.</summary>
public abstract class DataModelProperty : DataModelMember, IDataModelProperty
{
    public event IDataModelProperty.VoidValueChangedCallback? VoidValueChanged;

    internal abstract bool ValueTypeIsValidForSaving { get; }
    public abstract object? ObjectValue { get; set; }

    public virtual void InvokeUpdate() => RaiseVoidValueChanged();

    protected void RaiseVoidValueChanged() => VoidValueChanged?.Invoke();
}

/// <summary>A property over values of kind <typeparamref name="T"/>: saving rule, equality and kind.</summary>
public abstract class GenericDataModelProperty<T> : DataModelProperty
{
    [Authored] bool _saveState;

    static readonly bool s_savable = IsSavable(typeof(T));

    public override bool SaveState => _saveState && ValueTypeIsValidForSaving;
    internal override bool ValueTypeIsValidForSaving => s_savable;

    public override object? ObjectValue
    {
        get => State;
        set => State = value;
    }

    public override Type GetGenericType() => typeof(T);

    internal bool SaveStateFlag
    {
        get => _saveState;
        set => _saveState = value;
    }

    static bool IsSavable(Type t)
    {
        if (typeof(EngineObject).IsAssignableFrom(t)) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        // Curves are authored data, not part of the save format.
        if (t == typeof(AnimationCurve)) return false;
        return t.IsDefined(typeof(SerializableAttribute), false);
    }

    /// <summary>The natural equality of <typeparamref name="T"/>; every comparison of values goes through it.</summary>
    public sealed class EqualityComparer : IEqualityComparer<T>
    {
        public static readonly EqualityComparer Default = new();

        static readonly bool s_byIdentity = typeof(EngineObject).IsAssignableFrom(typeof(T));

        EqualityComparer() { }

        // float.Equals and double.Equals count NaN equal to NaN and +0 equal to -0; strings compare ordinally.
        public bool Equals(T? x, T? y) =>
            s_byIdentity ? ReferenceEquals(x, y) : System.Collections.Generic.EqualityComparer<T>.Default.Equals(x, y);

        public int GetHashCode(T obj) =>
            obj is null ? 0 : s_byIdentity ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj) : obj.GetHashCode();
    }
}

/// <summary>A data-model property holding one value of kind <typeparamref name="T"/>.</summary>
public abstract class DataModelProperty<T> : GenericDataModelProperty<T>, IDataModelProperty<T>
{
    public event IReadOnlyProperty<T>.ValueChangedCallback? ValueChanged;

    [Authored] T _value = default!;
    [Authored] T _defaultValue = default!;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer.Default.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            RaiseVoidValueChanged();
            // A void-changed callback may have written again: report what is held now.
            ValueChanged?.Invoke(old, _value);
        }
    }

    public T GetValue() => _value;

    public void SetValueWithoutNotify(T value) => _value = value;

    public T DefaultValue
    {
        get => _defaultValue;
        set => _defaultValue = value;
    }

    public override object? State
    {
        get => _value;
        // Unboxing: an absent number is a null-reference error, another kind an invalid-cast error.
        set => Value = (T)value!;
    }

    public override object? DefaultState => _defaultValue;

    public override void InvokeUpdate()
    {
        RaiseVoidValueChanged();
        ValueChanged?.Invoke(_value, _value);
    }

    internal override Type? StateType => typeof(T);

    internal override string? CheckState(object? state) =>
        state is T || (state is null && default(T) is null)
            ? null
            : $"expects {typeof(T).FullName} but the record holds {(state is null ? "nothing" : state.GetType().FullName)}";
}
