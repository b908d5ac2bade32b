/*
 * Turns model values into a bar fill along one path: a changed member calls UpdateTargetValue,
 * which sets a fraction as the Lerper's target; the Lerper raises Changed as it moves, and
 * UpdateProgress writes its Current to the slider or image. OnUpdate advances the animation, and
 * SetProgress enters the same path without the model. Subscriptions are rebuilt on enabling and
 * after binding, and dropped on disabling and before binding, with _subscribed recording which
 * members hold the handler. The Lerper is created on first need, so enabling, binding and direct
 * calls may come in any order.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace corvane.MVVM.Runtime;

/// <summary>
/// Shows a float property as a fraction between a minimum and a maximum on a slider or an image fill, animated towards
/// each new value, optionally tinting a graphic from a gradient by the shown fraction.
/// </summary>
public class ProgressBarApplicator : DataModelApplicator
{
    public enum Mode { Slider = 0, ImageFill = 1 }

    [Authored] Mode _mode = Mode.Slider;
    [Authored] Slider? _slider;
    [Authored] Image? _image;
    [Authored] Property<float> _value = new();
    [Authored] ValueProvider<float> _minValue = new(0f);
    [Authored] ValueProvider<float> _maxValue = new(1f);
    [Authored] bool _lerpColor;
    [Authored] Graphic? _targetGraphic;
    [Authored] Gradient _gradient = new(
        [new GradientColorKey(new Color(1, 0, 0, 1), 0f), new GradientColorKey(new Color(0, 1, 0, 1), 0.2f), new GradientColorKey(new Color(0, 1, 0, 1), 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
    [Authored] LerpSettings _lerpSettings = new();

    Lerper? _lerper;
    readonly List<DataModelProperty> _subscribed = new();
    IDataModelProperty.VoidValueChangedCallback? _onChanged;

    public Mode BarMode { get => _mode; set => _mode = value; }
    public Slider? Slider { get => _slider; set => _slider = value; }
    public Image? Image { get => _image; set => _image = value; }
    /// <summary>
    /// Assigning swaps the reference but leaves subscriptions alone; the new member is watched from
    /// the next enabling or binding.
    /// </summary>
    public Property<float> Value { get => _value ??= new(); set => _value = value ?? new(); }
    public ValueProvider<float> MinValue { get => _minValue; set => _minValue = value; }
    public ValueProvider<float> MaxValue { get => _maxValue; set => _maxValue = value; }
    public bool LerpColor { get => _lerpColor; set => _lerpColor = value; }
    public Graphic? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }
    public Gradient Gradient { get => _gradient; set => _gradient = value ?? new(); }
    public LerpSettings Settings { get => _lerpSettings ??= new(); set => _lerpSettings = value ?? new(); }

    /// <summary>The fraction currently shown.</summary>
    public float Progress => _lerper?.Current ?? 0f;

    /// <summary>Drives the bar directly: clamped to 0..1, then shown at once or animated.</summary>
    public void SetProgress(float progress, bool immediate)
    {
        progress = Clamp01(progress);
        var lerper = EnsureLerper();
        if (immediate) lerper.SetValueImmediate(progress);
        else lerper.TargetValue = progress;
    }

    /// <summary>
    /// A constant or an empty reference has no member to list or subscribe to, so GetUsedMembers
    /// and SubscribeForModelUpdate both filter through this check.
    /// </summary>
    public static bool ValueProviderValid(IValueProvider provider) =>
        provider != null && provider.InPropertyMode && provider.Property is { HasReference: true };

    public override IEnumerable<DataModel.IMemberReference> GetUsedMembers()
    {
        if (Value.HasReference) yield return _value.GetReference();
        if (ValueProviderValid(_minValue)) yield return _minValue.Property!.GetReference();
        if (ValueProviderValid(_maxValue)) yield return _maxValue.Property!.GetReference();
    }

    public override void BeforeModelBinded() => UnsubscribeForModelUpdate();

    public override void AfterModelBinded()
    {
        SubscribeForModelUpdate();
        UpdateTargetValue();
    }

    protected override void OnCreate() => EnsureLerper();

    protected override void OnEnable()
    {
        base.OnEnable();
        SubscribeForModelUpdate();
        UpdateTargetValue();
        var lerper = EnsureLerper();
        // Jumps to the target, so enabling does not replay an animation from an old fraction.
        // Without a value reference UpdateTargetValue changes nothing, and the last target, for
        // example one given to SetProgress, is shown again.
        SetProgress(lerper.TargetValue, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UnsubscribeForModelUpdate();
    }

    protected override void OnUpdate() => _lerper?.Update(Settings.FrameDelta);

    Lerper EnsureLerper()
    {
        if (_lerper != null) return _lerper;
        _lerper = new Lerper(Settings);
        _lerper.Changed += UpdateProgress;
        return _lerper;
    }

    void SubscribeForModelUpdate()
    {
        // Never twice on one member, whatever mix of enabling and binding came first.
        UnsubscribeForModelUpdate();
        _onChanged ??= UpdateTargetValue;
        if (Value.HasReference) Add(_value.GetMember());
        if (ValueProviderValid(_minValue)) Add(_minValue.Property!.GetMember());
        if (ValueProviderValid(_maxValue)) Add(_maxValue.Property!.GetMember());

        void Add(IDataModelMember? m)
        {
            // Value, minimum and maximum may point at one member; the Contains check gives it a
            // single handler, so one change computes one new target.
            if (m is not DataModelProperty p || !p.IsAlive() || _subscribed.Contains(p)) return;
            p.VoidValueChanged += _onChanged;
            _subscribed.Add(p);
        }
    }

    void UnsubscribeForModelUpdate()
    {
        // Works from the recorded members, not the current references, because those may point
        // elsewhere by now and the handler would stay on the old members.
        for (int i = 0; i < _subscribed.Count; i++) _subscribed[i].VoidValueChanged -= _onChanged;
        _subscribed.Clear();
    }

    /// <summary>(value − min) / (max − min) clamped to 0..1, and 0 when the range is empty, animated towards.</summary>
    public void UpdateTargetValue()
    {
        if (!Value.HasReference) return;
        float min = _minValue.Value, max = _maxValue.Value, v = _value.Value;
        // With min 50, max 150 and value 75 this gives 0.25. A reversed range works too: min 10,
        // max 0 and value 5 give -5 / -10 = 0.5. The equality test keeps an empty range from
        // dividing by zero.
        float fraction = min == max ? 0f : Clamp01((v - min) / (max - min));
        EnsureLerper().TargetValue = fraction;
    }

    void UpdateProgress()
    {
        float current = _lerper!.Current;
        switch (_mode)
        {
            case Mode.ImageFill:
                Required(_image, "_image").FillAmount = current;
                break;
            case Mode.Slider:
                var slider = Required(_slider, "_slider");
                // The slider's own range is overwritten because current is a fraction, not a model
                // value.
                slider.MinValue = 0f;
                slider.MaxValue = 1f;
                slider.Value = current;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Mode), _mode, $"Progress bar {this} has an unknown mode.");
        }
        if (_lerpColor) Required(_targetGraphic, "_targetGraphic").Color = _gradient.Evaluate(current);
    }

    T Required<T>(T? target, string field) where T : EngineObject =>
        target.IsAlive() ? target! : throw new InvalidOperationException($"Progress bar {this} has no {field} to show on.");

    // NaN (a NaN value or range) shows as an empty bar rather than poisoning the fill.
    static float Clamp01(float x) => float.IsNaN(x) ? 0f : x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>Animates the shown fraction over the view's smoothing settings.</summary>
    public sealed class Lerper
    {
        float _start;
        float _target;
        float _elapsedTime;
        readonly LerpSettings _lerpSettings;

        public event Action? Changed;

        public Lerper(LerpSettings lerpSettings) => _lerpSettings = lerpSettings ?? throw new ArgumentNullException(nameof(lerpSettings));

        public float Current { get; private set; }

        float Duration => _lerpSettings.smoothTime;

        public float TargetValue
        {
            get => _target;
            set
            {
                // Starts from what is shown now, so a new target set in mid-animation continues
                // from there instead of from the earlier start.
                _start = Current;
                _target = value;
                _elapsedTime = 0;
                Update(0);
                // With no smoothing time, Update(0) has returned without effect, since zero
                // elapsed time already counts as finished; the value is set and announced here
                // instead.
                if (_lerpSettings.smoothTime <= 0)
                {
                    Current = value;
                    Changed?.Invoke();
                }
            }
        }

        public void SetValueImmediate(float value)
        {
            TargetValue = value;
            Current = value;
            // Marks the animation as finished; otherwise the next Update would compute from _start
            // again and pull Current back.
            _elapsedTime = Duration;
            Changed?.Invoke();
        }

        public void Update(float delta)
        {
            float duration = Duration;
            if (_elapsedTime >= duration) return;
            _elapsedTime += delta;
            float q = duration == 0 ? 0 : _elapsedTime / duration;
            // With smoothTime 0.5, start 0.2, target 1 and 0.25 elapsed, t is 0.5 and Current
            // becomes 0.2 + 0.8 * Ease(0.5). The step that passes the duration is held at t = 1,
            // and later calls return early.
            float t = duration == 0 || q < 0 ? 0 : Math.Min(q, 1f);
            Current = _start + (_target - _start) * _lerpSettings.Ease(t);
            Changed?.Invoke();
        }
    }
}
