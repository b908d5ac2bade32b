using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Tuning;

/// <summary>
/// Shows its canvas only while its ad feature is switched on (a start level of 0 or more); the level and step
/// are not consulted. A string that does not parse falls back to the authored default; when that fails too, the
/// feature is off and the canvas hidden.
/// </summary>
public sealed class AdFeatureCanvasSwitcher : Behaviour
{
    [Authored] Canvas? _canvas;
    [Authored] Property<string> _rawParams = new();
    IDataModelProperty<string>? _subscribed;

    public AdFeatureParams Params { get; } = new();

    internal Property<string> RawParams
    {
        get => _rawParams;
        set
        {
            bool resubscribe = _subscribed != null;
            Unsubscribe();
            _rawParams = value ?? new();
            if (resubscribe) Subscribe();
        }
    }

    protected override void OnCreate()
    {
        if (!_canvas.IsAlive()) _canvas = GetComponent<Canvas>();
    }

    protected override void OnEnable()
    {
        Subscribe();
        UpdateCanvas();
    }

    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        // The member itself is kept, so a later re-pointing of the reference cannot leave a subscription behind.
        if (_subscribed != null || _rawParams?.GetMember() is not DataModelProperty<string> member) return;
        member.ValueChanged += OnRawParamsChanged;
        _subscribed = member;
    }

    void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.ValueChanged -= OnRawParamsChanged;
        _subscribed = null;
    }

    void OnRawParamsChanged(string oldValue, string newValue) => UpdateCanvas();

    void UpdateCanvas()
    {
        bool on = RemoteParams.TryParse(Params, _rawParams, this) && Params.StartLevel >= 0;
        if (_canvas.IsAlive()) _canvas!.Enabled = on;
    }
}
