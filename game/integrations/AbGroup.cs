using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>One value of an A/B group: which property it is for, and writing it there.</summary>
public interface IAbGroupValue
{
    /// <summary>The member identifier of the property the value is for.</summary>
    string GUID { get; }

    /// <summary>Writes the value into its property.</summary>
    void Apply();
}

/// <summary>A value of kind <typeparamref name="T"/> for one data-model property.</summary>
[Serializable]
public abstract class AbGroupEntry<T> : IAbGroupValue
{
    public Property<T> Property = new();
    public T Value = default!;

    public string GUID => Property?.GetMember()?.GUID ?? "";

    public void Apply()
    {
        if (Property?.GetMember() is DataModelProperty<T>) Property.Value = Value;
        else Log.Warning($"An A/B group value ({typeof(T).Name} {Value}) has no property to write to.");
    }
}

[Serializable] public sealed class IntValue : AbGroupEntry<int> { }
[Serializable] public sealed class FloatValue : AbGroupEntry<float> { }
[Serializable] public sealed class BoolValue : AbGroupEntry<bool> { }
[Serializable] public sealed class StringValue : AbGroupEntry<string> { }

/// <summary>One A/B group: its key and its values.</summary>
[Serializable]
public class AbGroupEntriesContainer
{
    public string Key = "";
    public IAbGroupValue[] Values = Array.Empty<IAbGroupValue>();

    public void Apply()
    {
        foreach (var value in Values ?? Array.Empty<IAbGroupValue>()) value?.Apply();
    }
}

/// <summary>
/// Switches whole groups of values: a string property names the current group, and its values are written into
/// their properties, over the default values. A key that names no group goes back to "default".
/// </summary>
public sealed class AbGroup : Behaviour
{
    public static class Keys
    {
        public const string DEFAULT_KEY = "default";
    }

    [Authored] Property<string> _ab = new();
    [Authored] IAbGroupValue[] _defaultValues = Array.Empty<IAbGroupValue>();
    [Authored] AbGroupEntriesContainer[] _variables = Array.Empty<AbGroupEntriesContainer>();
    DataModelProperty<string>? _subscribed;

    /// <summary>Raised with the new key once a key change has been applied.</summary>
    public event Action<string>? onAbChanged;

    /// <summary>The member identifier of the property that names the group.</summary>
    public string AbName => _ab?.GetMember()?.GUID ?? "";

    internal void Configure(Property<string> ab, IAbGroupValue[] defaults, params AbGroupEntriesContainer[] groups)
    {
        _ab = ab;
        _defaultValues = defaults;
        _variables = groups;
    }

    /// <summary>"default", then each group's key in order.</summary>
    public IEnumerable<string> GetKeys()
    {
        yield return Keys.DEFAULT_KEY;
        foreach (var group in _variables ?? Array.Empty<AbGroupEntriesContainer>())
            if (group != null) yield return group.Key;
    }

    /// <summary>Switches to <paramref name="key"/> (through the property's change) when it is not the current one.</summary>
    public void SetKey(string key)
    {
        if (_subscribed == null || _subscribed.Value == key) return;
        _subscribed.Value = key;
    }

    protected override void OnCreate()
    {
        _subscribed = _ab?.GetMember() as DataModelProperty<string>;
        if (_subscribed == null)
        {
            Log.Error($"AbGroup on '{SceneObject.Name}' has no group property; its values are never applied.", this);
            return;
        }
        _subscribed.ValueChanged += OnAbValueChanged;
        ApplyKey(_subscribed.Value);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.ValueChanged -= OnAbValueChanged;
        _subscribed = null;
    }

    void OnAbValueChanged(string oldValue, string newValue)
    {
        if (ApplyKey(newValue)) onAbChanged?.Invoke(newValue);
    }

    bool ApplyKey(string? key)
    {
        var defaults = _defaultValues ?? Array.Empty<IAbGroupValue>();
        if (key == Keys.DEFAULT_KEY)
        {
            foreach (var value in defaults) value?.Apply();
            return true;
        }
        var group = (_variables ?? Array.Empty<AbGroupEntriesContainer>()).FirstOrDefault(g => g != null && string.Equals(g.Key, key, StringComparison.Ordinal));
        if (group == null)
        {
            // Through the change event: the defaults are applied and "default" is announced.
            if (_subscribed != null) _subscribed.Value = Keys.DEFAULT_KEY;
            return false;
        }
        var overridden = new HashSet<string>((group.Values ?? Array.Empty<IAbGroupValue>()).Where(v => v != null).Select(v => v.GUID), StringComparer.Ordinal);
        foreach (var value in defaults)
            if (value != null && !overridden.Contains(value.GUID)) value.Apply();
        group.Apply();
        return true;
    }
}

/// <summary>Shows or hides its object from a switch of a data model.</summary>
public sealed class BGBuildingsTest : Behaviour
{
    [Authored] Property<bool> _enabled = new();
    DataModelProperty<bool>? _subscribed;

    internal Property<bool> Switch { get => _enabled; set => _enabled = value ?? new(); }

    protected override void OnStart()
    {
        _subscribed = _enabled?.GetMember() as DataModelProperty<bool>;
        if (_subscribed == null) return;
        _subscribed.ValueChanged += OnChanged;
        SceneObject.SetActive(_subscribed.Value);
    }

    void OnChanged(bool oldValue, bool newValue) => SceneObject.SetActive(newValue);

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.ValueChanged -= OnChanged;
        _subscribed = null;
    }
}
