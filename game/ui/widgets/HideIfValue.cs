using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>Hides a canvas group or an object while a data-model number compares with a target value.</summary>
public sealed class HideIfValue : Behaviour
{
    public enum Operation { Higher = 0, Lower = 1, Equals = 2, HigherEquals = 3, LowerEquals = 4 }
    public enum Mode { CanvasGroup = 0, SetActive = 1 }

    // An authoring option only; the running game does not read it.
    [Authored] bool _ignoreInEditor = false;
    public bool IgnoreInEditor => _ignoreInEditor;
    [Authored] Operation _operation = Operation.LowerEquals;
    [Authored] Mode _mode;
    [Authored] int _targetValue;
    [Authored] Property<int> _value = new();
    [Authored] bool _invert;
    [Authored] CanvasGroup? _canvasGroup;
    [Authored] SceneObject? _targetObject;
    bool _subscribed;

    bool _canvas_group_validator => _mode == Mode.CanvasGroup;
    bool _set_active_validator => _mode == Mode.SetActive;

    public Property<int> Value { get => _value; set => _value = value ?? new(); }

    public void Configure(Operation operation, int targetValue, bool invert, Mode mode, CanvasGroup? canvasGroup, SceneObject? targetObject)
    {
        _operation = operation;
        _targetValue = targetValue;
        _invert = invert;
        _mode = mode;
        _canvasGroup = canvasGroup;
        _targetObject = targetObject;
    }

    /// <summary>Whether a value meets the operation against the target.</summary>
    public static bool Meets(Operation operation, int value, int target) => operation switch
    {
        Operation.Higher => value > target,
        Operation.Lower => value < target,
        Operation.Equals => value == target,
        Operation.HigherEquals => value >= target,
        Operation.LowerEquals => value <= target,
        _ => false,
    };

    protected override void OnEnable()
    {
        if (!_value.HasReference) return;
        _value.ValueChanged += OnValueChanged;
        _subscribed = true;
        Apply(_value.Value);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _value.ValueChanged -= OnValueChanged;
        _subscribed = false;
    }

    void OnValueChanged(int oldValue, int newValue) => Apply(newValue);

    /// <summary>Shows or hides the target for the value <paramref name="value"/>.</summary>
    public void Apply(int value)
    {
        bool hidden = Meets(_operation, value, _targetValue) ^ _invert;
        Visibility.Set(_mode == Mode.CanvasGroup, hidden, _canvasGroup, _targetObject);
    }
}

/// <summary>Hides canvas groups or objects while a data-model flag is set (or, inverted, while it is clear).</summary>
public sealed class HideIfBoolValue : Behaviour
{
    public enum Mode { CanvasGroup = 0, SetActive = 1 }

    [Authored] Mode _mode;
    [Authored] Property<bool> _value = new();
    [Authored] bool _invert;
    [Authored] CanvasGroup?[] _canvasGroups = [];
    [Authored] SceneObject?[] _targetObjects = [];
    bool _subscribed;

    bool _canvas_group_validator => _mode == Mode.CanvasGroup;
    bool _set_active_validator => _mode == Mode.SetActive;

    public Property<bool> Value { get => _value; set => _value = value ?? new(); }

    public void Configure(bool invert, Mode mode, CanvasGroup?[]? canvasGroups, SceneObject?[]? targetObjects)
    {
        _invert = invert;
        _mode = mode;
        _canvasGroups = canvasGroups ?? [];
        _targetObjects = targetObjects ?? [];
    }

    protected override void OnEnable()
    {
        if (!_value.HasReference) return;
        _value.ValueChanged += OnValueChanged;
        _subscribed = true;
        Apply(_value.Value);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _value.ValueChanged -= OnValueChanged;
        _subscribed = false;
    }

    void OnValueChanged(bool oldValue, bool newValue) => Apply(newValue);

    public void Apply(bool value)
    {
        bool hidden = value ^ _invert;
        bool byGroup = _mode == Mode.CanvasGroup;
        foreach (var group in _canvasGroups) Visibility.Set(byGroup, hidden, group, null);
        foreach (var target in _targetObjects) Visibility.Set(byGroup, hidden, null, target);
    }
}

static class Visibility
{
    /// <summary>A hidden canvas group is transparent and takes no input; a hidden object is inactive.</summary>
    public static void Set(bool byCanvasGroup, bool hidden, CanvasGroup? group, SceneObject? target)
    {
        if (byCanvasGroup)
        {
            if (!group.IsAlive()) return;
            group!.Alpha = hidden ? 0f : 1f;
            group.Interactable = !hidden;
        }
        else if (target.IsAlive()) target!.SetActive(!hidden);
    }
}
