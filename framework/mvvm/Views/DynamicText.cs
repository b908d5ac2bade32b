using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using corvane.MVVM.Runtime.Applicators;

namespace corvane.MVVM.Runtime;

/// <summary>A value shown by a string of its own choosing instead of its text form.</summary>
public interface IDynamicTextStringSelector
{
    string GetTextApplicatorString();
}

/// <summary>
/// A text template split into fixed blocks and replaceable blocks (wildcards). Dynamic block k belongs to the k-th
/// definition wherever its wildcard stands; number blocks animate towards their values and are formatted on rebuild.
/// </summary>
public sealed class DynamicText : IDisposable
{
    readonly StringBuilder _stringBuilder = new();
    List<TextBlock> _textBlocks;
    Dictionary<int, int> _dynamicBlockToIndex;
    bool _disposed;

    /// <summary>Raised after every rebuild of <see cref="Output"/>.</summary>
    public event Action? Changed;

    /// <summary>The last built text; none before the first rebuild.</summary>
    public string? Output { get; private set; }

    public int DynamicBlocksCount => _dynamicBlockToIndex.Count;

    /// <summary>The blocks in text order (for inspection).</summary>
    public IReadOnlyList<TextBlock> Blocks => _textBlocks;

    public DynamicText(string originalText, IReadOnlyList<TextBlockDefenition> definitions, DataModelApplicator.LerpSettings lerpSettings, NumbersFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        ArgumentNullException.ThrowIfNull(lerpSettings);
        ArgumentNullException.ThrowIfNull(formatter);
        originalText ??= "";

        // Find every wildcard before taking anything from the pools, so a failure leaves them as they were.
        var found = new (int position, int index)[definitions.Count];
        for (int k = 0; k < definitions.Count; k++)
        {
            var wildcart = definitions[k].wildcart ?? "";
            int at = originalText.IndexOf(wildcart, StringComparison.Ordinal);
            if (at < 0) throw new Exception("Wildcart " + wildcart + " not defined");
            found[k] = (at, k);
        }
        // By position; definitions found at the same place keep their given order.
        Array.Sort(found, static (a, b) => a.position != b.position ? a.position.CompareTo(b.position) : a.index.CompareTo(b.index));

        _textBlocks = SharedCollectionPool<List<TextBlock>>.Get();
        _dynamicBlockToIndex = SharedCollectionPool<Dictionary<int, int>>.Get();
        int cursor = 0;
        foreach (var (position, k) in found)
        {
            var def = definitions[k];
            // Overlapping or coinciding wildcards: the later one follows the earlier one, the shared text is used once.
            if (position > cursor) _textBlocks.Add(TextBlock.Static(originalText.Substring(cursor, position - cursor)));
            cursor = Math.Max(cursor, position + (def.wildcart?.Length ?? 0));
            _dynamicBlockToIndex[k] = _textBlocks.Count;
            _textBlocks.Add(def.isNumber
                ? TextBlock.DynamicNumber(new Lerper(lerpSettings, def.smooth, def.digitsAfterPoint), formatter)
                : TextBlock.DynamicText());
        }
        if (cursor < originalText.Length) _textBlocks.Add(TextBlock.Static(originalText.Substring(cursor)));
    }

    /// <summary>Sets dynamic block <paramref name="dynamicBlockIndex"/>; does not rebuild.</summary>
    public void SetBlockValue(int dynamicBlockIndex, object? value, bool immediate)
    {
        int at = _dynamicBlockToIndex[dynamicBlockIndex];
        CollectionsMarshal.AsSpan(_textBlocks)[at].SetValue(value, immediate);
    }

    /// <summary>Sets dynamic blocks 0, 1, 2... in order (animated), requires one value per block, then rebuilds.</summary>
    public void SetBlocksValues(IEnumerable<object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int count = 0;
        foreach (var v in values) SetBlockValue(count++, v, false);
        if (count != _dynamicBlockToIndex.Count)
            throw new Exception(string.Format("DynamicText initialized with {0} dynamic blocks, but updated with {1}", _dynamicBlockToIndex.Count, count));
        Update();
    }

    /// <summary>Rebuilds <see cref="Output"/> from every block in order and raises <see cref="Changed"/>.</summary>
    public void Update()
    {
        var sb = _stringBuilder;
        sb.Clear();
        var blocks = CollectionsMarshal.AsSpan(_textBlocks);
        for (int i = 0; i < blocks.Length; i++) blocks[i].AppendTo(sb);
        Output = sb.ToString();
        Changed?.Invoke();
    }

    /// <summary>Advances every number animation; rebuilds once when any shown number changed.</summary>
    public void Update(float delta)
    {
        bool changed = false;
        foreach (var (_, at) in _dynamicBlockToIndex)
        {
            var lerper = _textBlocks[at].NumberLerper;
            if (lerper != null && lerper.Update(delta)) changed = true;
        }
        if (changed) Update();
    }

    public void SetFormatter(NumbersFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        var blocks = CollectionsMarshal.AsSpan(_textBlocks);
        for (int i = 0; i < blocks.Length; i++)
            if (blocks[i].IsNumber) blocks[i].Formatter = formatter;
    }

    /// <summary>Hands the block list and index map back to the shared pools.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SharedCollectionPool<List<TextBlock>>.Release(_textBlocks);
        SharedCollectionPool<Dictionary<int, int>>.Release(_dynamicBlockToIndex);
        _textBlocks = new List<TextBlock>();
        _dynamicBlockToIndex = new Dictionary<int, int>();
    }

    /// <summary>What one replaceable part of a template is.</summary>
    public sealed record TextBlockDefenition(bool isNumber, string wildcart, int digitsAfterPoint, bool smooth)
    {
        public readonly bool isNumber = isNumber;
        public readonly string wildcart = wildcart;
        public readonly int digitsAfterPoint = digitsAfterPoint;
        public readonly bool smooth = smooth;
    }

    public struct TextBlock
    {
        string? _value;

        public bool IsDynamic { get; private set; }
        public bool IsNumber { get; private set; }
        public Lerper? NumberLerper { get; private set; }
        public NumbersFormatter? Formatter { get; internal set; }

        public static TextBlock Static(string value) => new() { _value = value };
        public static TextBlock DynamicText() => new() { _value = "", IsDynamic = true };
        public static TextBlock DynamicNumber(Lerper lerper, NumbersFormatter formatter) =>
            new() { IsDynamic = true, IsNumber = true, NumberLerper = lerper, Formatter = formatter };

        /// <summary>
        /// Text blocks store the value's text form; number blocks parse it in the same culture it was written in and
        /// animate there (or jump, when <paramref name="immediate"/>).
        /// </summary>
        public void SetValue(object? value, bool immediate)
        {
            if (!IsDynamic) throw new NotSupportedException("A static text block cannot be set.");
            if (value is IDynamicTextStringSelector selector) value = selector.GetTextApplicatorString();
            var culture = CultureInfo.CurrentCulture;
            var text = value == null ? null : Convert.ToString(value, culture);
            if (!IsNumber)
            {
                _value = text;
                return;
            }
            NumberLerper!.TargetValue = double.Parse(text!, NumberStyles.Float | NumberStyles.AllowThousands, culture);
            if (immediate) NumberLerper.CompleteLerp();
        }

        public readonly string GetValue() =>
            IsNumber ? Formatter!.Format(NumberLerper!.Current, NumberLerper.MaxDigitsAfterPoint) : _value ?? "";

        internal readonly void AppendTo(StringBuilder sb)
        {
            if (IsNumber) sb.Append(Formatter!.Format(NumberLerper!.Current, NumberLerper.MaxDigitsAfterPoint));
            else sb.Append(_value);
        }
    }

    /// <summary>Animates one number in double precision over the shared smoothing settings.</summary>
    public sealed class Lerper
    {
        double _start;
        double _target;
        float _elapsedTime;
        readonly DataModelApplicator.LerpSettings _lerpSettings;
        readonly bool _smooth;

        public Lerper(DataModelApplicator.LerpSettings lerpSettings, bool smooth, int maxDigitsAfterPoint)
        {
            _lerpSettings = lerpSettings ?? throw new ArgumentNullException(nameof(lerpSettings));
            _smooth = smooth;
            MaxDigitsAfterPoint = maxDigitsAfterPoint;
        }

        public double Current { get; private set; }
        public int MaxDigitsAfterPoint { get; }

        float Duration => _smooth ? _lerpSettings.smoothTime : 0f;

        public double TargetValue
        {
            get => _target;
            set
            {
                _start = Current;
                _target = value;
                _elapsedTime = 0;
                Update(0);
                if (!_smooth || _lerpSettings.smoothTime <= 0) Current = value;
            }
        }

        public void CompleteLerp()
        {
            Current = _target;
            _elapsedTime = Duration;
        }

        /// <summary>Advances the animation; true when the shown number changed (steps below the last decimal wait for the end).</summary>
        public bool Update(float delta)
        {
            float duration = Duration;
            if (_elapsedTime >= duration) return false;
            _elapsedTime += delta;
            float smoothTime = _lerpSettings.smoothTime;
            float q = smoothTime == 0 ? 0 : _elapsedTime / smoothTime;
            float t = smoothTime == 0 || q < 0 ? 0 : Math.Min(q, 1f);
            double candidate = _start + (_target - _start) * _lerpSettings.Ease(t);
            double threshold = MathF.Pow(0.1f, MaxDigitsAfterPoint);
            if (Math.Abs(candidate - Current) > threshold || _elapsedTime >= duration)
            {
                Current = candidate;
                return true;
            }
            return false;
        }

        /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
        public static double Lerp(double a, double b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    }
}
