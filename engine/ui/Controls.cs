/*
 * Turns the pointer calls of the event system into button clicks, toggle flips and slider values.
 * Selectable keeps the pressed and hovered flags, and its Refresh turns them, together with the
 * interactable test, into a tint or a scale; Button, Toggle and Slider build on it. Input is
 * tested with IsInteractable before it acts, so a canvas group can block a click or drag at the
 * moment it arrives. Toggle and Slider funnel changes through a private Set, which stores the
 * state, updates the graphics and only then calls listeners, if asked to.
 */
using Tetherfall.Engine.Content;
using System.Numerics;

namespace Tetherfall.Engine.UI;

public enum Transition { None, ColorTint, Scale }

/// <summary>
/// A control that reacts to the pointer: normal, highlighted, pressed and disabled states shown by tinting a
/// target graphic or scaling the object. It is interactable only when it and every canvas group above it are.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Authored] bool _interactable = true;
    [Authored] Transition _transition = Transition.ColorTint;
    [Authored] Graphic? _targetGraphic;
    [Authored] Color _normalColor = Color.White;
    [Authored] Color _highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [Authored] Color _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [Authored] Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [Authored] float _pressedScale = 0.95f;

    bool _pressed, _hovered;
    /// <summary>
    /// NaN marks a resting scale not captured yet; the first refresh in Scale mode fills it in.
    /// </summary>
    Vector3 _baseScale = new(float.NaN);

    public bool Interactable { get => _interactable; set { _interactable = value; Refresh(); } }
    public Transition Transition { get => _transition; set { _transition = value; Refresh(); } }
    /// <summary>
    /// Storing a target, colour or pressed scale does not repaint; it shows at the next Refresh.
    /// </summary>
    public Graphic? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }
    public Color NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color HighlightedColor { get => _highlightedColor; set => _highlightedColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }
    public float PressedScale { get => _pressedScale; set => _pressedScale = value; }
    public bool IsPressed => _pressed;
    public bool IsHighlighted => _hovered;

    /// <summary>Interactable itself and through every canvas group above it.</summary>
    public bool IsInteractable()
    {
        // The cheap local test comes first; only then does Resolve climb the parents, stopping
        // early at an active group that ignores its parents.
        if (!_interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Resolve(SceneObject, out _, out var groups, out _);
        return groups;
    }

    protected override void OnCreate()
    {
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        // The event system skips disabled behaviours, so an up or exit sent meanwhile would never
        // arrive; without this reset the control could come back still looking pressed or hovered.
        _pressed = _hovered = false;
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared without an interactable test, so a control that was disabled during the press
        // does not stay pressed. The event system also sends up for cancelled pointers.
        _pressed = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; Refresh(); }

    /// <summary>
    /// Recomputes the look from the current flags, so it can be called at any time and repeatedly.
    /// Property setters may run before the control is attached; those calls do nothing, and
    /// OnEnable applies the look later.
    /// </summary>
    protected void Refresh()
    {
        if (!IsAttached) return;
        bool on = IsInteractable();
        switch (_transition)
        {
            case Transition.ColorTint:
                // A graphic added after the control still becomes its target.
                if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
                // Disabled wins over pressed, and pressed over highlighted: a hovered control that
                // is held down shows the pressed colour.
                if (_targetGraphic.IsAlive())
                    _targetGraphic!.Tint = !on ? _disabledColor : _pressed ? _pressedColor : _hovered ? _highlightedColor : _normalColor;
                break;
            case Transition.Scale:
                // The resting scale is captured once and each result is computed from it, so
                // refreshes never compound: 2 becomes 1.9 at a pressed scale of 0.95, then 2
                // again. A scale set elsewhere after the capture is overwritten at the next
                // refresh.
                if (float.IsNaN(_baseScale.X)) _baseScale = Transform.LocalScale;
                Transform.LocalScale = on && _pressed ? _baseScale * _pressedScale : _baseScale;
                break;
        }
    }
}

/// <summary>Clicks when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [Authored] AuthoredEvent _onClick = new();

    public AuthoredEvent OnClick => _onClick ??= new();

    public void OnPointerClick(PointerEventData e)
    {
        // Tested again here because the control may have become non-interactable since the press.
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would (nothing happens when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off control; clicking flips it. A checkmark graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Authored] bool _isOn;
    [Authored] Graphic? _graphic;
    [Authored] AuthoredEvent<bool> _onValueChanged = new();

    public AuthoredEvent<bool> OnValueChanged => _onValueChanged ??= new();
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowState(); } }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Setting the same value stops here, so listeners hear only real changes, and one that
        // sets the same value again cannot loop.
        if (_isOn == value) return;
        _isOn = value;
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (_graphic.IsAlive()) _graphic!.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // An authored state does not pass through Set, so the checkmark is matched to it here.
        ShowState();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !_isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by stretching a fill rect and set by dragging along it.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    [Authored] float _minValue;
    [Authored] float _maxValue = 1f;
    [Authored] float _value;
    [Authored] bool _wholeNumbers;
    [Authored] SliderDirection _direction;
    [Authored] RectTransform? _fillRect;
    [Authored] RectTransform? _handleRect;
    [Authored] AuthoredEvent<float> _onValueChanged = new();

    public AuthoredEvent<float> OnValueChanged => _onValueChanged ??= new();
    /// <summary>
    /// Changing the range or the rounding re-fits the current value without telling listeners, even
    /// if the value moves.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. The formulas also hold for a
        // reversed range: from 10 to 0, setting 0.25 gives 7.5.
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    void Set(float v, bool notify)
    {
        // Ordered bounds are needed because Math.Clamp throws when the minimum exceeds the
        // maximum.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        // NaN would pass through Clamp and never equal itself, counting as a change every time, so
        // it becomes the lower bound.
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding: at 1 in a 0 to 1 range, setting 5 notifies nobody.
        // The visuals still update, since the range may have changed.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Shows the value through anchors, which are fractions of the parent rect, so it follows a
    /// resize. At 0.3 the fill spans 0 to 0.3 left to right, or 0.7 to 1 right to left; the handle
    /// has both anchors at 0.3 or 0.7 on that axis.
    /// </summary>
    void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (_fillRect.IsAlive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reverse) SetAxis(ref min, axis, 1 - t); else SetAxis(ref max, axis, t);
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            var a = Vector2.Zero; var b = Vector2.One;
            float p = reverse ? 1 - t : t;
            SetAxis(ref a, axis, p); SetAxis(ref b, axis, p);
            _handleRect!.AnchorMin = a;
            _handleRect.AnchorMax = b;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // A press moves the value at once, without waiting for the drag threshold.
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // Measured against the fill's parent, because the fill itself stretches with the value.
        var area = (_fillRect != null && _fillRect.Parent is RectTransform p ? p : Transform as RectTransform);
        if (area == null) return;
        // Screen canvases map pixels directly; a world canvas maps the pointer through its camera.
        var canvas = GetComponentInParent<Canvas>();
        var camera = canvas != null && canvas.RenderMode == RenderMode.WorldSpace ? canvas.CameraForDrawing : null;
        if (canvas != null && canvas.RenderMode == RenderMode.WorldSpace && camera == null) return;
        if (!area.ScreenPointToLocal(screen, camera, out var local)) return;
        var r = area.Rect;
        bool vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // With a left edge of -50 and a width of 200, a local x of 0 gives 0.25, which the
        // reversed directions turn into 0.75.
        float t = vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }
}
