using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace corvane.MVVM.Runtime.Applicators;

/// <summary>
/// Writes model values into a label: the label's authored text is a template whose wildcards are replaced by the
/// values of model properties; numbers can animate, keep a number of decimals and be abbreviated.
/// </summary>
public class TextApplicator : DataModelApplicator
{
    const int MaxDigits = 6;

    [Authored] Entry[] _textParts = [];
    [Authored] Text? _text;
    /// <summary>Sometimes it is useful to render the text into a second label as well.</summary>
    [Authored] Text? _textDuplicate;
    [Authored] LerpSettings _lerpSettings = new();
    /// <summary>Abbreviates big numbers with K, M and B.</summary>
    [Authored] bool _useBigNumbersFormatter;

    NumbersFormatter? _formatter;
    string _defaultText = "";
    DynamicText? _dynamicText;

    static readonly Type sF = typeof(float), sI = typeof(int), sD = typeof(double), sL = typeof(long);

    // The members subscribed to, each once, so that unsubscribing removes exactly what was added.
    readonly List<DataModelProperty> _subscribed = new();
    IDataModelProperty.VoidValueChangedCallback? _onChanged;

    [Serializable]
    public class Entry
    {
        /// <summary>Source of data; may be empty.</summary>
        public Property property = new();
        /// <summary>What part of the original text will be replaced; empty means the whole text.</summary>
        public string wildcard = "";
        /// <summary>If the property is a number, it is animated.</summary>
        public bool smooth;
        public int maxDigitsAfterPoint;
    }

    public Entry[] TextParts { get => _textParts ??= []; set => _textParts = value ?? []; }
    public Text? Label { get => _text; set => _text = value; }
    public Text? LabelDuplicate { get => _textDuplicate; set => _textDuplicate = value; }
    public LerpSettings Settings { get => _lerpSettings ??= new(); set => _lerpSettings = value ?? new(); }
    public bool UseBigNumbersFormatter { get => _useBigNumbersFormatter; set => _useBigNumbersFormatter = value; }

    /// <summary>The label's current text.</summary>
    public string Text => _text != null ? _text.Value : "";

    /// <summary>The template (none until the view is created, or when its wildcards do not fit the label).</summary>
    public DynamicText? Template => _dynamicText;

    public NumbersFormatter? Formatter
    {
        get => _formatter;
        set
        {
            _formatter = value;
            if (value != null) _dynamicText?.SetFormatter(value);
        }
    }

    public static bool IsNumberProperty(Property? property)
    {
        if (property?.GetMember() is not DataModelMember member || !member.IsAlive()) return false;
        var t = member.GetGenericType();
        return t == sF || t == sI || t == sD || t == sL;
    }

    public DynamicText.TextBlockDefenition[] GetPartsDefenitions()
    {
        var parts = TextParts;
        var result = new DynamicText.TextBlockDefenition[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var e = parts[i] ?? new Entry();
            var wildcard = string.IsNullOrEmpty(e.wildcard) ? _defaultText : e.wildcard;
            if (!IsNumberProperty(e.property))
            {
                result[i] = new(false, wildcard, 0, false);
                continue;
            }
            int digits = e.maxDigitsAfterPoint;
            if (digits < 0 || digits > MaxDigits)
            {
                Log.Error($"TextApplicator {this}: entry [{i}] keeps {digits} digits after the point; it must be 0 to {MaxDigits}.", this);
                digits = Math.Clamp(digits, 0, MaxDigits);
            }
            result[i] = new(true, wildcard, digits, e.smooth);
        }
        return result;
    }

    public override IEnumerable<DataModel.IMemberReference> GetUsedMembers()
    {
        var parts = TextParts;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i]?.property is { HasReference: true } p) yield return p.GetReference();
    }

    public override void BeforeModelBinded() => Unsubscribe();

    public override void AfterModelBinded()
    {
        Subscribe();
        SendAllValues();
    }

    /// <summary>Sets the first dynamic block at once.</summary>
    public void SetValue(object? value) => SetValue(0, value, true);

    /// <summary>Sets dynamic block <paramref name="dynamicBlockIndex"/> (the entry of that index) and rebuilds the label.</summary>
    public void SetValue(int dynamicBlockIndex, object? value, bool immediate)
    {
        var template = _dynamicText ?? throw new InvalidOperationException($"TextApplicator {this} has no template (not created yet, or its wildcards are missing from the label).");
        template.SetBlockValue(dynamicBlockIndex, value, immediate);
        template.Update();
    }

    protected override void OnCreate()
    {
        _formatter = _useBigNumbersFormatter ? new BigNumbersFormatter() : new NumbersFormatter();
        if (!_text.IsAlive())
        {
            Log.Error($"TextApplicator {this} has no label to write to.", this);
            return;
        }
        _defaultText = _text!.Value;
        var template = new DynamicText(_defaultText, GetPartsDefenitions(), Settings, _formatter);
        template.Changed += WriteOutput;
        _dynamicText = template;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
        SendAllValues();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unsubscribe();
    }

    protected override void OnUpdate() => _dynamicText?.Update(Settings.FrameDelta);

    protected override void OnDestroy()
    {
        Unsubscribe();
        _dynamicText?.Dispose();
    }

    void WriteOutput()
    {
        var output = _dynamicText!.Output ?? "";
        if (_text.IsAlive()) _text!.Value = output;
        if (_textDuplicate.IsAlive()) _textDuplicate!.Value = output;
    }

    void Subscribe()
    {
        Unsubscribe();
        _onChanged ??= SendAllValues;
        var parts = TextParts;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i]?.property?.GetMember() is not DataModelProperty member || !member.IsAlive()) continue;
            if (_subscribed.Contains(member)) continue;
            member.VoidValueChanged += _onChanged;
            _subscribed.Add(member);
        }
    }

    void Unsubscribe()
    {
        for (int i = 0; i < _subscribed.Count; i++) _subscribed[i].VoidValueChanged -= _onChanged;
        _subscribed.Clear();
    }

    /// <summary>Every entry with a property sends its current value (animated), then the label is rebuilt once.</summary>
    void SendAllValues()
    {
        var template = _dynamicText;
        if (template == null) return;
        var parts = TextParts;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i]?.property is { HasReference: true } p)
                template.SetBlockValue(i, p.ObjectValue, false);
        template.Update();
    }
}
