namespace corvane.MVVM.Runtime;

/// <summary>A data-model member that holds no value: raising it calls its subscribers. Never saved.</summary>
public abstract class DataModelEvent : DataModelMember, IDataModelEvent
{
    public event IReadOnlyEvent.VoidCallback? Invoked;

    public override bool SaveState => false;

    public override object? State
    {
        get => throw new NotSupportedException($"An event has no state ({this}).");
        set { }
    }

    public override object? DefaultState => throw new NotSupportedException($"An event has no state ({this}).");

    public virtual void Invoke() => RaiseInvoked();

    /// <summary>Raises the parameterless list only, never an override of <see cref="Invoke()"/>.</summary>
    protected void RaiseInvoked() => Invoked?.Invoke();
}

/// <summary>An event with a payload: typed subscribers first, then the parameterless ones.</summary>
public abstract class DataModelEvent<T> : DataModelEvent, IDataModelEvent<T>
{
    public event IReadOnlyEvent<T>.GenericCallback? GenericInvoked;

    public override Type GetGenericType() => typeof(T);

    public void Invoke(T invokeData)
    {
        GenericInvoked?.Invoke(invokeData);
        RaiseInvoked();
    }
}

/// <summary>A payload event whose parameterless raise carries an authored payload.</summary>
public abstract class DataModelEventPreset<T> : DataModelEvent<T>
{
    public T Preset = default!;

    public override void Invoke() => Invoke(Preset);
}
