using Tetherfall.Engine.Content;

namespace corvane.Core.Runtime;

/// <summary>A value with an on/off switch, for optional settings.</summary>
[Serializable]
public class Optional<T> : IAuthoredCallbacks
{
    public bool Enabled;
    public T Value = default!;

    // Content written before the fields were renamed used "enabled" and "value"; the loader fills these
    // and they are folded into the current fields after load. The old writer always wrote both names.
    [Authored, NonSerialized] bool? enabled;
    [Authored, NonSerialized] T value = default!;

    /// <summary>For the content loader: the authored fields decide.</summary>
    public Optional() { }

    /// <summary>An enabled optional holding <paramref name="value"/>.</summary>
    public Optional(T value)
    {
        Value = value;
        Enabled = true;
    }

    public void IfEnabled(Action<T> action)
    {
        if (Enabled) action(Value);
    }

    public static implicit operator T(Optional<T> optional) => optional.Value;
    public static implicit operator bool(Optional<T> optional) => optional is not null && optional.Enabled;

    void IAuthoredCallbacks.OnBeforeSave() { }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        bool legacyValue = !EqualityComparer<T>.Default.Equals(value, default!);
        if (enabled.HasValue || legacyValue)
        {
            if (enabled.HasValue) Enabled = enabled.Value;
            if (legacyValue || enabled.HasValue) Value = value;
        }
        enabled = null;
        value = default!;
    }

    public override string ToString() => Enabled ? $"Optional({Value})" : "Optional(disabled)";
}
