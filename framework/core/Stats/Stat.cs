/*
 * Computes a number from a base value and modifiers, and recomputes it when it is read after a
 * change. Adding or removing a modifier marks the cached result dirty and then raises
 * onValueChanged, whose argument is a fresh read of Value. A direct write to baseValue raises no
 * event; the next read of Value notices it by comparison with _lastBaseValue. CalculateFinalValue
 * sorts the shared modifier list in place by order and folds it into the base value.
 */
using System.Collections.ObjectModel;
using Tetherfall.Engine.Content;

namespace corvane.Common.Runtime;

/// <summary>A change to a stat: flat, summed percentage or multiplied percentage, applied in order.</summary>
public class StatModifier
{
    /// <summary>
    /// The numbers double as the default order, so flat changes come before summed and multiplied
    /// percentages. The gaps let a custom order such as 150 fall between two kinds.
    /// </summary>
    public enum Type { Flat = 100, PercentAdd = 200, PercentMult = 300 }

    public readonly float value;
    public readonly Type type;
    public readonly int order;
    public readonly object? source;

    public StatModifier(float value, Type type, int order, object? source)
    {
        this.value = value;
        this.type = type;
        this.order = order;
        this.source = source;
    }

    public StatModifier(float value, Type type) : this(value, type, (int)type, null) { }
    public StatModifier(float value, Type type, int order) : this(value, type, order, null) { }
    public StatModifier(float value, Type type, object? source) : this(value, type, (int)type, source) { }
}

/// <summary>A number computed from a base value and a list of modifiers, cached until it changes.</summary>
[Serializable]
public class Stat
{
    public float baseValue;
    protected readonly List<StatModifier> _statModifiers = new();
    [Authored] protected float _value;
    protected bool _isDirty = true;
    protected float _lastBaseValue = float.MinValue;

    public event Action<float>? onValueChanged;

    public Stat(float baseValue, params StatModifier[]? initialModifiers)
    {
        this.baseValue = baseValue;
        if (initialModifiers != null) _statModifiers.AddRange(initialModifiers);
        StatModifiers = _statModifiers.AsReadOnly();
    }

    public ReadOnlyCollection<StatModifier> StatModifiers { get; }

    public virtual float Value
    {
        get
        {
            if (_isDirty || baseValue != _lastBaseValue)
            {
                _lastBaseValue = baseValue;
                _value = CalculateFinalValue();
                _isDirty = false;
            }
            return _value;
        }
    }

    public static implicit operator float(Stat stat) => stat.Value;

    public virtual StatModifier AddModifier(StatModifier mod)
    {
        _isDirty = true;
        _statModifiers.Add(mod);
        RaiseChanged();
        return mod;
    }

    public virtual bool RemoveModifier(StatModifier mod)
    {
        if (!_statModifiers.Remove(mod)) return false;
        _isDirty = true;
        RaiseChanged();
        return true;
    }

    public virtual bool RemoveAllModifiers()
    {
        if (_statModifiers.Count == 0) return false;
        _statModifiers.Clear();
        _isDirty = true;
        RaiseChanged();
        return true;
    }

    public virtual bool RemoveAllModifiersFromSource(object source)
    {
        // Compares by reference, so an equal but distinct object, or a value boxed again, matches
        // nothing; null matches the modifiers that have no source.
        int removed = _statModifiers.RemoveAll(m => ReferenceEquals(m.source, source));
        if (removed == 0) return false;
        _isDirty = true;
        RaiseChanged();
        return true;
    }

    void RaiseChanged()
    {
        var handler = onValueChanged;
        if (handler != null) handler(Value);
    }

    protected virtual int CompareModifierOrder(StatModifier a, StatModifier b) => a.order.CompareTo(b.order) switch { < 0 => -1, > 0 => 1, _ => 0 };

    protected virtual float CalculateFinalValue()
    {
        float v = baseValue;
        float sum = 0f;
        // List.Sort is unstable, so modifiers of different types that share an order have no
        // guaranteed sequence between them.
        _statModifiers.Sort(CompareModifierOrder);
        for (int i = 0; i < _statModifiers.Count; i++)
        {
            var mod = _statModifiers[i];
            switch (mod.type)
            {
                case StatModifier.Type.Flat:
                    v += mod.value;
                    break;
                case StatModifier.Type.PercentAdd:
                    sum += mod.value;
                    // A run of neighbouring PercentAdd entries is summed and applied once at its
                    // end. Base 10 with Flat 5, PercentAdd 0.1 and 0.2 and PercentMult 0.5 gives
                    // 15, then 19.5, then 29.25. Another type sorted between the two PercentAdd
                    // entries splits the run, and they multiply as 1.1 times 1.2 instead of 1.3.
                    if (i + 1 >= _statModifiers.Count || _statModifiers[i + 1].type != StatModifier.Type.PercentAdd)
                    {
                        v *= 1f + sum;
                        sum = 0f;
                    }
                    break;
                case StatModifier.Type.PercentMult:
                    v *= 1f + mod.value;
                    break;
            }
        }
        return (float)Math.Round((double)v, 4, MidpointRounding.ToEven);
    }
}
