/*
 * Flips a bound flag on click and lets the flag's change event, not the click, drive the look, so
 * a change made elsewhere animates the same way. Enabling subscribes and refreshes at once, which
 * catches up with changes missed while disabled; disabling unsubscribes. Both looks share one
 * tween handle, stopped before each refresh and on destruction.
 */
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>A button that flips a data-model flag and animates into the look of its state.</summary>
public sealed class MVVMToggle : Behaviour
{
    [Authored] Property<bool> _state = new();
    [Authored] TweenRunnerBase? _activeTween;
    [Authored] TweenRunnerBase? _inactiveTween;
    ITweenHandle? _handle;
    /// <summary>
    /// Set only when OnEnable really subscribed, as it skips a property without a reference;
    /// OnDisable relies on it to remove just a handler that was added.
    /// </summary>
    bool _subscribed;

    public Property<bool> State { get => _state; set => _state = value ?? new(); }
    public TweenRunnerBase? ActiveTween { get => _activeTween; set => _activeTween = value; }
    public TweenRunnerBase? InactiveTween { get => _inactiveTween; set => _inactiveTween = value; }

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(Flip);
        else Log.Error($"MVVMToggle on '{SceneObject.Name}' needs a button on its object.", this);
    }

    void Flip()
    {
        if (_state.HasReference) _state.Value = !_state.Value;
    }

    protected override void OnEnable()
    {
        if (!_state.HasReference) return;
        _state.ValueChanged += OnStateChanged;
        _subscribed = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _state.ValueChanged -= OnStateChanged;
        _subscribed = false;
    }

    protected override void OnDestroy() => _handle?.StopIfAlive(false);

    void OnStateChanged(bool oldValue, bool newValue) => Refresh();

    void Refresh()
    {
        // Stops the previous state's tween even when the new state has no runner to replace it.
        _handle?.StopIfAlive(false);
        var runner = _state.Value ? _activeTween : _inactiveTween;
        if (runner.IsAlive()) runner!.ConstructTweenAndPush(ref _handle, false);
    }
}
