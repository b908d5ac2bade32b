using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>Follows a data-model property while enabled: its value is applied at once and at every change.</summary>
public abstract class PropertyFollower<T> : Behaviour
{
    [Authored] protected Property<T> _value = new();
    bool _subscribed;

    public Property<T> Value { get => _value; set => _value = value ?? new(); }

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

    void OnValueChanged(T oldValue, T newValue) => Apply(newValue);

    public abstract void Apply(T value);
}

/// <summary>Hides a canvas group or an object while a data-model number compares with a target value.</summary>
public sealed class HideIfValue : PropertyFollower<int>
{
    public enum Operation { Higher = 0, Lower = 1, Equals = 2, HigherEquals = 3, LowerEquals = 4 }
    public enum Mode { CanvasGroup = 0, SetActive = 1 }

    // An authoring option only; the running game does not read it.
    [Authored] bool _ignoreInEditor = false;
    public bool IgnoreInEditor => _ignoreInEditor;
    [Authored] Operation _operation = Operation.LowerEquals;
    [Authored] Mode _mode;
    [Authored] int _targetValue;
    [Authored] bool _invert;
    [Authored] CanvasGroup? _canvasGroup;
    [Authored] SceneObject? _targetObject;

    bool _canvas_group_validator => _mode == Mode.CanvasGroup;
    bool _set_active_validator => _mode == Mode.SetActive;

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

    /// <summary>Shows or hides the target for the value <paramref name="value"/>.</summary>
    public override void Apply(int value)
    {
        bool hidden = Meets(_operation, value, _targetValue) ^ _invert;
        Visibility.Set(_mode == Mode.CanvasGroup, hidden, _canvasGroup, _targetObject);
    }
}

/// <summary>Hides canvas groups or objects while a data-model flag is set (or, inverted, while it is clear).</summary>
public sealed class HideIfBoolValue : PropertyFollower<bool>
{
    public enum Mode { CanvasGroup = 0, SetActive = 1 }

    [Authored] Mode _mode;
    [Authored] bool _invert;
    [Authored] CanvasGroup?[] _canvasGroups = [];
    [Authored] SceneObject?[] _targetObjects = [];

    bool _canvas_group_validator => _mode == Mode.CanvasGroup;
    bool _set_active_validator => _mode == Mode.SetActive;

    public void Configure(bool invert, Mode mode, CanvasGroup?[]? canvasGroups, SceneObject?[]? targetObjects)
    {
        _invert = invert;
        _mode = mode;
        _canvasGroups = canvasGroups ?? [];
        _targetObjects = targetObjects ?? [];
    }

    public override void Apply(bool value)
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
