/*
 * Turns a string with simple markup into positioned runs of one style and hands them to the
 * geometry for drawing. The layout getters and Populate go through UpdateLayout, which does
 * nothing until the text, a setting or the rect size differs from the last pass. Parse then strips
 * the tags into _chars, and Layout breaks those into _lines and cuts the lines into _runs. Layout
 * reads what Parse left in _chars, so Parse has to run first. The arrays are reused between
 * passes, so only entries below their counts are valid.
 */
using Tetherfall.Engine.Content;
using System.Globalization;
using System.Numerics;

namespace Tetherfall.Engine.UI;

/// <summary>
/// Layout takes the column as value % 3 and the row as value / 3, so the order must stay three rows
/// of three. MiddleRight is 5, which gives column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text in a TrueType font: size, colour, alignment, wrapping at word boundaries, line spacing and the
/// rich-text tags &lt;color=#RRGGBB[AA]|name&gt;, &lt;b&gt; and &lt;size=N&gt; (unknown tags are shown as written).
/// The layout is kept until the text, its settings or its rect change.
/// </summary>
public class Text : Graphic
{
    [Authored] protected string _text = "";
    [Authored] string _font = Font.DefaultPath;
    [Authored] float _fontSize = 32f;
    [Authored] TextAnchor _alignment = TextAnchor.UpperLeft;
    [Authored] bool _wrap = true;
    [Authored] bool _truncate;
    [Authored] float _lineSpacing = 1f;
    [Authored] bool _richText = true;

    /// <summary>
    /// Start and Length index the source text, tags included, not _chars. X and Baseline are
    /// offsets from the rect's upper left corner with y pointing up, so a baseline inside the rect
    /// is negative.
    /// </summary>
    public struct Run
    {
        public int Start, Length;
        public float X, Baseline, Size;
        public Color Color;
        public bool HasColor, Bold;
    }

    /// <summary>
    /// One character left after the tags are taken out. Index points back into the source text, so
    /// a jump between neighbours shows that a tag or a carriage return was removed there.
    /// </summary>
    struct CharInfo
    {
        public int Index;
        public float Size, Advance;
        public Color Color;
        public bool HasColor, Bold;
    }

    /// <summary>
    /// Start and End are positions in _chars, not in the text, and End is exclusive. Size is the
    /// largest character size on the line.
    /// </summary>
    struct Line { public int Start, End; public float Width, Size; }

    CharInfo[] _chars = new CharInfo[64];
    int _charCount;
    Line[] _lines = new Line[8];
    int _lineCount;
    readonly List<Run> _runs = new();
    Font? _fontObject;
    /// <summary>
    /// Compared by reference in UpdateLayout, which also catches a subclass that assigns _text
    /// directly and never sets _dirty.
    /// </summary>
    string? _laidText;
    /// <summary>
    /// NaN equals nothing, so the first size comparison fails whatever the rect is.
    /// </summary>
    Vector2 _laidSize = new(float.NaN);
    bool _dirty = true;
    float _contentHeight, _contentWidth;

    public string Value { get => _text; set { if (!ReferenceEquals(_text, value) && _text != value) { _text = value ?? ""; _dirty = true; } } }
    public Font Font
    {
        get
        {
            // Loaded on first use and then kept. A failed load keeps the default font in the same
            // field, so the error is logged once and not at each layout.
            if (_fontObject != null) return _fontObject;
            try { _fontObject = Font.Load(string.IsNullOrEmpty(_font) ? Font.DefaultPath : _font); }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                // A missing or damaged font shows the text in the default font rather than not at all.
                Log.Error($"Text '{Name}': font '{_font}' could not be loaded ({e.Message}); using {Font.DefaultPath}.", this);
                _fontObject = Font.Default;
            }
            return _fontObject;
        }
        set { _fontObject = value; _dirty = true; }
    }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _dirty = true; } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; } } }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }
    /// <summary>Drops the lines that do not fit the rect's height (the first line always shows).</summary>
    public bool Truncate { get => _truncate; set { if (_truncate != value) { _truncate = value; _dirty = true; } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _dirty = true; } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _dirty = true; } } }

    /// <summary>The laid-out runs (local rect space), after <see cref="UpdateLayout"/>.</summary>
    public IReadOnlyList<Run> Runs { get { UpdateLayout(); return _runs; } }
    public int LineCount { get { UpdateLayout(); return _lineCount; } }
    /// <summary>Width of the widest line and height of all lines as laid out in the rect.</summary>
    public Vector2 ContentSize { get { UpdateLayout(); return new(_contentWidth, _contentHeight); } }

    /// <summary>The unwrapped width and the height wrapped at the rect's width.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            // The current layout must be up to date first, because the second Layout call below
            // restores it from _laidSize.
            UpdateLayout();
            float w = 0;
            if (_wrap)
            {
                // Read before the trial layout, which overwrites _contentHeight, _contentWidth and
                // the lines.
                var saveH = _contentHeight;
                // Infinite width turns wrapping off and infinite height turns truncation off, so
                // the widest unwrapped line is found among all lines.
                Layout(float.PositiveInfinity, float.PositiveInfinity, runs: false);
                w = _contentWidth;
                // Puts lines and content size back to the real rect; without it LineCount and
                // ContentSize would describe the trial layout.
                Layout(_laidSize.X, _laidSize.Y, runs: true);
                return new(w, saveH);
            }
            return new(_contentWidth, _contentHeight);
        }
    }

    public void SetDirty() => _dirty = true;

    /// <summary>Lays the text out for the current rect if anything changed.</summary>
    public void UpdateLayout()
    {
        // Text without a rect gets an infinite one: nothing wraps or is truncated, and alignment
        // falls back to the content's own size.
        var size = IsAttached ? RectTransform.Rect.Size : new Vector2(float.PositiveInfinity);
        if (!_dirty && ReferenceEquals(_laidText, _text) && size == _laidSize) return;
        _laidText = _text;
        _laidSize = size;
        _dirty = false;
        Parse();
        Layout(size.X, size.Y, runs: true);
    }

    protected internal override void Populate(UIGeometry g, Rect rect, Color color)
    {
        UpdateLayout();
        var font = Font;
        // Runs are placed from the upper left corner, and local y points up, hence YMax.
        var origin = new Vector2(rect.XMin, rect.YMax);
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            // A tag's colour replaces the RGB of the graphic's colour but still takes Tint and the
            // graphic's alpha. Pure red with a Tint of 0.5 grey and an alpha of 0.5 gives (0.5, 0,
            // 0, 0.5).
            var c = r.HasColor ? new Color(r.Color.R * Tint.R, r.Color.G * Tint.G, r.Color.B * Tint.B, r.Color.A * color.A) : color;
            g.AddText(_text, r.Start, r.Length, origin + new Vector2(r.X, r.Baseline), r.Size, c, font, r.Bold);
        }
    }

    // --- parsing ------------------------------------------------------------------------------

    void Parse()
    {
        // Only the count is reset; stale entries beyond it are overwritten as the array fills
        // again.
        _charCount = 0;
        var s = _text;
        var font = Font;
        // Open size and colour tags nest on small stacks of eight levels, and the top entry is in
        // force. Bold needs only a counter.
        Span<float> sizes = stackalloc float[8];
        Span<Color> colors = stackalloc Color[8];
        int sizeDepth = 0, colorDepth = 0, bold = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '<' && _richText)
            {
                // With no closing bracket IndexOf gives -1, and the character is kept as plain
                // text. For a bold tag at position 1, close is 3, the slice is "b", and the loop
                // goes on at 4.
                int close = s.IndexOf('>', i + 1);
                if (close > i && TryTag(s.AsSpan(i + 1, close - i - 1), sizes, colors, ref sizeDepth, ref colorDepth, ref bold))
                {
                    i = close;
                    continue;
                }
            }
            // Skipped, so "\r\n" breaks a line once. The gap it leaves in Index makes Layout start
            // a new run there.
            if (ch == '\r') continue;
            if (_charCount == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            float size = sizeDepth > 0 ? sizes[sizeDepth - 1] : _fontSize;
            // A line feed is stored too, with no advance, because Layout finds the breaks in
            // _chars. It also carries the size that an empty line takes its height from.
            _chars[_charCount++] = new CharInfo
            {
                Index = i, Size = size, Advance = ch == '\n' ? 0 : font.Advance(ch, size),
                HasColor = colorDepth > 0, Color = colorDepth > 0 ? colors[colorDepth - 1] : default, Bold = bold > 0,
            };
        }
    }

    /// <summary>
    /// Returns false for anything it does not recognise, and Parse then shows the tag as written.
    /// Closing tags are accepted even when nothing is open, so a stray one is hidden. Names must
    /// match exactly, in lower case.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, Span<float> sizes, Span<Color> colors, ref int sizeDepth, ref int colorDepth, ref int bold)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("/color")) { if (colorDepth > 0) colorDepth--; return true; }
        if (tag.SequenceEqual("/size")) { if (sizeDepth > 0) sizeDepth--; return true; }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            if (colorDepth < colors.Length) colors[colorDepth++] = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // Invariant culture keeps "1.5" valid where the decimal sign is a comma. Zero,
            // negative and unreadable sizes are refused, so the tag stays visible.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0) return false;
            if (sizeDepth < sizes.Length) sizes[sizeDepth++] = v;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of equal quotes. The length test keeps a lone quote from being taken as both
    /// ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var h = v[1..];
            if (h.Length == 3)
            {
                if (!Hex(h[0], out var r) || !Hex(h[1], out var g) || !Hex(h[2], out var b)) return false;
                // Multiplying by 17 doubles the digit: 8 becomes 136, which is hex 88, and F
                // becomes 255.
                color = new Color(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f, 1f);
                return true;
            }
            if (h.Length != 6 && h.Length != 8) return false;
            Span<float> parts = stackalloc float[4];
            // Six digits fill only the first three parts, so alpha stays opaque unless a fourth
            // pair overwrites it. The pair "80" gives 8 * 16 + 0 = 128, about 0.502.
            parts[3] = 1f;
            for (int i = 0; i < h.Length / 2; i++)
            {
                if (!Hex(h[i * 2], out var hi) || !Hex(h[i * 2 + 1], out var lo)) return false;
                parts[i] = (hi * 16 + lo) / 255f;
            }
            color = new Color(parts[0], parts[1], parts[2], parts[3]);
            return true;
        }
        Color? named = v switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue,
            "yellow" => Color.Yellow, "cyan" => Color.Cyan, "magenta" => Color.Magenta, "orange" => Color.Orange,
            "grey" or "gray" => Color.Gray, _ => null,
        };
        if (named == null) return false;
        color = named.Value;
        return true;
    }

    static bool Hex(char c, out int v)
    {
        // -1 marks a character that is not a hex digit, and the return value tests for it.
        v = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
        return v >= 0;
    }

    // --- layout -------------------------------------------------------------------------------

    void Layout(float width, float height, bool runs)
    {
        var font = Font;
        var s = _text;
        _lineCount = 0;
        // An infinite, zero or negative width means no wrapping, so a collapsed rect does not put
        // each character on its own line.
        bool wrap = _wrap && !float.IsInfinity(width) && width > 0;
        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0, widthAtSpace = 0;
        for (int i = 0; i < _charCount; i++)
        {
            ref var c = ref _chars[i];
            char ch = s[c.Index];
            if (ch == '\n') { AddLine(lineStart, i, lineWidth); lineStart = i + 1; lastSpace = -1; lineWidth = 0; continue; }
            float adv = c.Advance;
            if (i > lineStart)
            {
                ref var p = ref _chars[i - 1];
                // Kerning applies only between characters that are neighbours in the source and
                // equal in size; a tag between them switches it off.
                if (p.Size == c.Size && p.Index == c.Index - 1) adv += font.Kerning(s[p.Index], ch, c.Size);
            }
            // The width is taken before the space is added, so a line broken here ends with its
            // last word.
            if (ch == ' ') { lastSpace = i; widthAtSpace = lineWidth; }
            // Spaces may hang over the edge without causing a break, and a line keeps at least one
            // character even if that is wider than the rect. With width 50 and 10 per character,
            // "aaa bbb" overflows at the second b: the line closes as "aaa" with width 30, and the
            // next one starts at the first b with width 10.
            if (wrap && lineWidth + adv > width && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace, widthAtSpace);
                    lineStart = lastSpace + 1;
                    lineWidth = MeasureChars(lineStart, i);
                }
                else
                {
                    // No usable space, so the word is cut before this character. It now begins a
                    // line, and its advance drops the kerning to the previous one.
                    AddLine(lineStart, i, lineWidth);
                    lineStart = i;
                    lineWidth = 0;
                    adv = c.Advance;
                }
                lastSpace = -1;
            }
            lineWidth += adv;
        }
        // Runs even for empty text, so there is at least one line and an empty text still has the
        // height of one.
        AddLine(lineStart, _charCount, lineWidth);

        // Heights, then alignment.
        float total = 0, widest = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            // Taken by reference so that the trimmed End and Width are stored for the alignment
            // pass below.
            ref var line = ref _lines[l];
            // Trailing spaces do not count for alignment.
            while (line.End > line.Start && s[_chars[line.End - 1].Index] == ' ') { line.Width -= _chars[line.End - 1].Advance; line.End--; }
            float lh = font.LineHeight(line.Size) * _lineSpacing;
            // The small margin absorbs rounding. With lines of 20 and a height of 50, the third
            // would reach 60, so the count is cut to 2.
            if (_truncate && l > 0 && !float.IsInfinity(height) && total + lh > height + 0.01f) { _lineCount = l; break; }
            total += lh;
            widest = MathF.Max(widest, line.Width);
        }
        _contentHeight = total;
        _contentWidth = widest;
        if (!runs) return;
        _runs.Clear();
        int h = (int)_alignment % 3, v = (int)_alignment / 3;
        float boxW = float.IsInfinity(width) ? widest : width, boxH = float.IsInfinity(height) ? total : height;
        // y runs downwards from the top edge. A box of 100 with 40 of text gives 30 for the middle
        // and 60 for the lower row; taller text gives a negative y and overflows at the top.
        float y = v switch { 0 => 0, 1 => (boxH - total) * 0.5f, _ => boxH - total };
        for (int l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            float x = h switch { 0 => 0, 1 => (boxW - line.Width) * 0.5f, _ => boxW - line.Width };
            float baseline = -(y + font.Ascent(line.Size));
            int runStart = line.Start;
            float runX = x;
            // Runs one step past the last character, where split is forced, so that the final run
            // is stored. An empty line meets i == runStart at once and adds none.
            for (int i = line.Start; i <= line.End; i++)
            {
                bool split = i == line.End;
                if (!split)
                {
                    ref var a = ref _chars[runStart];
                    ref var b = ref _chars[i];
                    // A run must be one unbroken slice of the source in one style. With a bold tag
                    // between "ab" and "cd" the indices are 0, 1, 5, 6, and the jump ends the
                    // first run after "b".
                    split = i > runStart && (b.Index != _chars[i - 1].Index + 1 || b.Size != a.Size || b.Bold != a.Bold || b.HasColor != a.HasColor || b.Color != a.Color);
                }
                if (!split || i == runStart) continue;
                ref var first = ref _chars[runStart];
                int start = first.Index, len = _chars[i - 1].Index - start + 1;
                float w = font.MeasureWidth(s.AsSpan(start, len), first.Size);
                _runs.Add(new Run { Start = start, Length = len, X = runX, Baseline = baseline, Size = first.Size, Color = first.Color, HasColor = first.HasColor, Bold = first.Bold });
                runX += w;
                runStart = i;
            }
            y += font.LineHeight(line.Size) * _lineSpacing;
        }
    }

    float MeasureChars(int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += _chars[i].Advance;
        return w;
    }

    /// <summary>
    /// The tallest character sets the line's size. An empty line takes the size of the character at
    /// its start, usually its own line feed, or the font size at the end of the text.
    /// </summary>
    void AddLine(int start, int end, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float size = 0;
        for (int i = start; i < end; i++) size = MathF.Max(size, _chars[i].Size);
        if (size == 0) size = start < _charCount ? _chars[start].Size : _fontSize;
        _lines[_lineCount++] = new Line { Start = start, End = end, Width = width, Size = size };
    }
}
