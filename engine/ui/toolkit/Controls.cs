/*
 * Controls for the UI toolkit: text, buttons, toggles, dropdowns, foldouts and scrolling lists,
 * all derived from VisualElement. Text elements parse their string once into coloured runs, which
 * measuring and drawing then share. Pointer, layout and draw methods are overrides called from
 * outside the controls, and they change state through the same properties that code uses, so
 * events fire in both cases. Exceptions from event handlers and row callbacks are logged and do
 * not reach the caller. Scroll limits and row positions exist only after a layout, which is why
 * ListView keeps a requested scroll until OnLayout.
 */
using System.Collections;
using System.Numerics;

namespace Tetherfall.Engine.UI.Toolkit;

/// <summary>An element that shows one line of text; &lt;color=...&gt; tags colour parts of it.</summary>
public class TextElement : VisualElement
{
    /// <summary>
    /// A slice of _text without tags or line breaks. Line counts from 0, and a null Color means the
    /// element's own.
    /// </summary>
    struct Run { public int Start, Length, Line; public Color? Color; }

    string _text = "";
    readonly List<Run> _runs = new();

    /// <summary>
    /// Plain text lets the pointer through. Clickable subclasses set Position in their
    /// constructors, which run after this one.
    /// </summary>
    public TextElement() { PickingMode = PickingMode.Ignore; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Parse();
        }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            // Line breaks belong to no run, so they are missing here as well: "a\nb" gives "ab".
            // ColorAt counts its index the same way.
            foreach (var r in _runs) sb.Append(_text, r.Start, r.Length);
            return sb.ToString();
        }
    }

    /// <summary>The colour of the character at an index of the plain text (null = the element's colour).</summary>
    public Color? ColorAt(int plainIndex)
    {
        foreach (var r in _runs)
        {
            // With runs of 3 and 2 characters, index 4 passes the first, becomes 1 and falls in
            // the second. An index past the end gives null.
            if (plainIndex < r.Length) return r.Color;
            plainIndex -= r.Length;
        }
        return null;
    }

    /// <summary>
    /// Starts at 1 because an empty text still takes up one line.
    /// </summary>
    int _lineCount = 1;

    /// <summary>Lines of the text ("\n" breaks; "\r" is ignored).</summary>
    public int LineCount => _lineCount;

    void Parse()
    {
        _runs.Clear();
        var stack = new Stack<Color>();
        int start = 0, i = 0, line = 0;
        void Flush(int end)
        {
            // Uses the stack and line as they stand at the call, so it must run before either
            // changes. It leaves start alone; the caller moves that past the break or tag.
            if (end > start) _runs.Add(new Run { Start = start, Length = end - start, Line = line, Color = stack.Count > 0 ? stack.Peek() : null });
        }
        while (i < _text.Length)
        {
            char ch = _text[i];
            if (ch == '\n' || ch == '\r')
            {
                Flush(i);
                if (ch == '\n') line++;
                start = ++i;
                continue;
            }
            if (ch == '<')
            {
                int close = _text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = _text.AsSpan(i + 1, close - i - 1);
                    bool closing = tag.SequenceEqual("/color");
                    Color c = default;
                    // An unknown colour makes this false, and the tag stays in the text as
                    // written.
                    bool opening = !closing && tag.StartsWith("color=") && UI.Text.TryParseColor(tag[6..].Trim('"'), out c);
                    if (closing || opening)
                    {
                        Flush(i);
                        if (opening) stack.Push(c);
                        else if (stack.Count > 0) stack.Pop();
                        i = close + 1;
                        start = i;
                        continue;
                    }
                }
            }
            // Moves on by one character only, so a tag that follows a stray bracket is still
            // found.
            i++;
        }
        Flush(_text.Length);
        _lineCount = line + 1;
    }

    /// <summary>
    /// The available width is not used, because lines break only where the text says so.
    /// </summary>
    protected internal override Vector2 MeasureContent(float availableWidth)
    {
        var f = Font.Default;
        float size = FontSize, widest = 0, w = 0;
        int line = 0;
        foreach (var r in _runs)
        {
            // Runs are stored in line order, so a new line number means the previous line is
            // complete. Empty lines have no run but count in the height: "ab\n\ncd" measures three
            // lines high.
            if (r.Line != line) { widest = MathF.Max(widest, w); w = 0; line = r.Line; }
            w += f.MeasureWidth(_text.AsSpan(r.Start, r.Length), size);
        }
        widest = MathF.Max(widest, w);
        return new Vector2(widest, f.LineHeight(size) * _lineCount);
    }

    float LineWidth(int line)
    {
        var f = Font.Default;
        float w = 0;
        foreach (var r in _runs) if (r.Line == line) w += f.MeasureWidth(_text.AsSpan(r.Start, r.Length), FontSize);
        return w;
    }

    /// <summary>Where the text starts inside the content box (buttons centre it).</summary>
    protected virtual float TextOffsetX(float contentWidth, float textWidth) => 0;

    protected internal override void DrawContent(UIDrawList list, int clip, float alpha)
    {
        if (_runs.Count == 0) return;
        var f = Font.Default;
        float size = FontSize, lh = f.LineHeight(size);
        var box = UIDocument.ContentBox(this);
        // Centres the block of lines: two lines of 15 in a box of 40 start 5 below its top.
        float top = box.Y + (box.Height - lh * _lineCount) * 0.5f;
        var baseColor = TextColor;
        // Only runs without a colour of their own dim when the element is disabled.
        if (!EnabledInHierarchy) baseColor.A *= 0.5f;
        // No run has line -1, so the first one sets x. Each later line sets it again, as its
        // offset depends on its own width.
        int line = -1;
        float x = 0;
        foreach (var r in _runs)
        {
            if (r.Line != line) { line = r.Line; x = box.X + TextOffsetX(box.Width, LineWidth(line)); }
            var c = r.Color ?? baseColor;
            c.A *= alpha;
            list.AddText(new UITextRun { Text = _text, Start = r.Start, Length = r.Length, Origin = new Vector2(x, top + line * lh + f.Ascent(size)), Size = size, Color = c, Font = f, Clip = clip });
            x += f.MeasureWidth(_text.AsSpan(r.Start, r.Length), size);
        }
    }
}

public class Label : TextElement
{
    public Label() { }
    public Label(string text) { Text = text; }
}

/// <summary>Clicks when pressed and released over it while enabled.</summary>
public class Button : TextElement
{
    public event Action? Clicked;

    public Button() { PickingMode = PickingMode.Position; AddToClassList("button"); }
    public Button(string text, Action? clicked = null) : this() { Text = text; if (clicked != null) Clicked += clicked; }

    public bool IsPressed { get; private set; }
    protected internal override bool HandlesPointer => true;
    protected override float TextOffsetX(float contentWidth, float textWidth) => (contentWidth - textWidth) * 0.5f;
    protected internal override void OnPointerDown(Vector2 p) => IsPressed = true;
    /// <summary>
    /// Released anywhere, even outside, the button stops being pressed.
    /// </summary>
    protected internal override void OnPointerUp(Vector2 p, bool inside) => IsPressed = false;
    protected internal override void OnClick() => Raise(Clicked);

    /// <summary>
    /// A throwing handler is logged and does not disturb the input code that called. Handlers
    /// subscribed after it are skipped for that click.
    /// </summary>
    protected static void Raise(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Clicks from code (nothing happens while disabled).</summary>
    public void Press() { if (EnabledInHierarchy) OnClick(); }
}

/// <summary>Repeats its action while held: first after <see cref="Delay"/> ms (at once for 0), then every <see cref="Interval"/> ms.</summary>
public sealed class RepeatButton : Button
{
    Action? _action;
    float _heldMs;
    /// <summary>
    /// The hold time at which the next repeat is due, on the same clock as _heldMs, which restarts
    /// at each press.
    /// </summary>
    float _nextMs;

    public long Delay { get; set; }
    public long Interval { get; set; }

    public RepeatButton() { AddToClassList("repeat-button"); }
    public RepeatButton(Action action, long delay, long interval) : this() { SetAction(action, delay, interval); }

    public void SetAction(Action action, long delay, long interval)
    {
        _action = action;
        // Negative times become 0, which means at once for the delay and once a frame for the
        // interval.
        Delay = Math.Max(0, delay);
        Interval = Math.Max(0, interval);
    }

    protected internal override void OnPointerDown(Vector2 p)
    {
        base.OnPointerDown(p);
        _heldMs = 0;
        _nextMs = Delay;
        // Without a delay the press itself runs the action, and the first repeat is then due one
        // interval later.
        if (Delay == 0) { Raise(_action); _nextMs = Interval; }
    }

    protected internal override void OnPressedUpdate(float unscaledDelta)
    {
        if (!IsPressed) return;
        _heldMs += unscaledDelta * 1000f;
        // Several repeats may fall in one long frame; a zero interval repeats once a frame.
        int guard = 0;
        // With a delay of 500 and an interval of 100, a frame that takes the hold from 480 to 730
        // runs the action at 500, 600 and 700 and leaves 800 as next. The guard limits one update
        // to 100 repeats; the rest stay due for the next one.
        while (_heldMs >= _nextMs && guard++ < 100)
        {
            Raise(_action);
            _nextMs += Math.Max(Interval, 1e-3f);
            // Puts the next repeat just past the present hold time, so the following frame reaches
            // it again.
            if (Interval == 0) { _nextMs = _heldMs + 1e-3f; break; }
        }
    }

    /// <summary>
    /// The action has already run during the hold, so the release adds nothing. Clicked is not
    /// raised either, and Press has no effect.
    /// </summary>
    protected internal override void OnClick() { }
}

/// <summary>A check box with a label.</summary>
public sealed class Toggle : TextElement
{
    bool _value;
    public event Action<bool>? ValueChanged;

    public Toggle() { PickingMode = PickingMode.Position; AddToClassList("toggle"); }
    public Toggle(string label) : this() { Text = label; }

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            // Stored before the event, so a handler that reads Value sees the new state; the test
            // above keeps an unchanged value silent.
            _value = value;
            if (ValueChanged != null) try { ValueChanged(value); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public void SetValueWithoutNotify(bool value) => _value = value;

    protected internal override bool HandlesPointer => true;
    protected internal override void OnClick() => Value = !_value;

    float BoxSize => FontSize;
    protected internal override Vector2 MeasureContent(float availableWidth)
    {
        var m = base.MeasureContent(availableWidth);
        // Reserves the box and a gap of 6 to the left of the label. TextOffsetX uses the same sum,
        // and the two must change together or the text overlaps or is cut.
        return new Vector2(m.X + BoxSize + 6, MathF.Max(m.Y, BoxSize));
    }
    protected override float TextOffsetX(float contentWidth, float textWidth) => BoxSize + 6;

    protected internal override void DrawContent(UIDrawList list, int clip, float alpha)
    {
        var box = UIDocument.ContentBox(this);
        float s = BoxSize;
        var r = new Rect(box.X, box.Y + (box.Height - s) * 0.5f, s, s);
        var c = TextColor; c.A *= alpha;
        // Three squares, each over the last: the frame, a dark inside set in by 2, and the mark
        // set in by 5 when on. At font size 16 they measure 16, 12 and 6.
        list.AddRect(r, c, clip: clip);
        var inner = new Rect(r.X + 2, r.Y + 2, s - 4, s - 4);
        list.AddRect(inner, new Color(0.1f, 0.1f, 0.12f, alpha), clip: clip);
        if (_value) list.AddRect(new Rect(r.X + 5, r.Y + 5, s - 10, s - 10), c, clip: clip);
        base.DrawContent(list, clip, alpha);
    }
}

/// <summary>A choice from a list, shown as a button that opens the choices below it.</summary>
public sealed class DropdownField : TextElement
{
    List<string> _choices = new();
    /// <summary>
    /// -1 means nothing is chosen.
    /// </summary>
    int _index = -1;
    public event Action<string>? ValueChanged;
    /// <summary>Raised with the new index after <see cref="ValueChanged"/>.</summary>
    public event Action<int>? IndexChanged;

    public DropdownField() { PickingMode = PickingMode.Position; AddToClassList("dropdown"); }
    /// <summary>
    /// Label is set first because it does not refresh the shown text itself, and Choices before the
    /// index, which is checked against the list.
    /// </summary>
    public DropdownField(string label, List<string> choices, int index) : this() { Label = label; Choices = choices; SetIndexWithoutNotify(index); }

    public string Label { get; set; } = "";
    /// <summary>
    /// The list is kept, not copied. If the new one is shorter, the choice moves to its last entry,
    /// or to -1 when it is empty, and no event is raised.
    /// </summary>
    public List<string> Choices { get => _choices; set { _choices = value ?? new(); if (_index >= _choices.Count) _index = _choices.Count - 1; Refresh(); } }
    /// <summary>
    /// Checked again here, since the list's owner may have shortened it since the index was set.
    /// </summary>
    public string? Value => _index >= 0 && _index < _choices.Count ? _choices[_index] : null;
    public bool IsOpen { get; private set; }

    public int Index
    {
        get => _index;
        set
        {
            // An index out of range clears the choice instead of being clamped: 3 with three
            // choices gives -1, and ValueChanged then receives an empty string.
            int v = value < -1 || value >= _choices.Count ? -1 : value;
            if (v == _index) return;
            _index = v;
            Refresh();
            if (ValueChanged != null) try { ValueChanged(Value ?? ""); } catch (Exception e) { Log.Exception(e); }
            if (IndexChanged != null) try { IndexChanged(v); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public void SetIndexWithoutNotify(int value) { _index = value < -1 || value >= _choices.Count ? -1 : value; Refresh(); }

    void Refresh() => Text = (Label.Length > 0 ? Label + ": " : "") + (Value ?? "") + "  \u25BC";

    protected internal override bool HandlesPointer => true;
    /// <summary>
    /// The document shows the popup; without one only the flag changes.
    /// </summary>
    protected internal override void OnClick() { IsOpen = !IsOpen; if (IsOpen) Document?.OpenPopup(this); else Document?.ClosePopup(); }

    internal void Close() => IsOpen = false;

    /// <summary>The rectangles of the open choices (document pixels), in order.</summary>
    public Rect ChoiceRect(int i)
    {
        // DrawPopup and PickChoice both use this rectangle, so what is drawn is what can be
        // clicked. With a row height of 28 and the field ending at 50, choice 2 starts at 106.
        float h = Font.Default.LineHeight(FontSize) + 8;
        return new Rect(LayoutRect.X, LayoutRect.YMax + i * h, MathF.Max(LayoutRect.Width, 120), h);
    }

    internal void DrawPopup(UIDrawList list)
    {
        var f = Font.Default;
        for (int i = 0; i < _choices.Count; i++)
        {
            var r = ChoiceRect(i);
            list.AddRect(r, i == _index ? new Color(0.3f, 0.4f, 0.6f, 1f) : new Color(0.15f, 0.15f, 0.18f, 1f));
            var s = _choices[i];
            list.AddText(new UITextRun { Text = s, Start = 0, Length = s.Length, Origin = new Vector2(r.X + 6, r.Y + 4 + f.Ascent(FontSize)), Size = FontSize, Color = TextColor, Font = f });
        }
    }

    /// <summary>Picks the choice under a point; false when the point is outside the choices.</summary>
    internal bool PickChoice(Vector2 p)
    {
        // Closed before Index is set, so handlers of the change already see IsOpen as false.
        for (int i = 0; i < _choices.Count; i++)
            if (ChoiceRect(i).Contains(p)) { IsOpen = false; Index = i; return true; }
        return false;
    }
}

/// <summary>A header that shows or hides its content when clicked.</summary>
public sealed class Foldout : VisualElement
{
    readonly FoldoutHeader _header;
    readonly VisualElement _content = new("foldout-content");
    public event Action<bool>? ValueChanged;

    sealed class FoldoutHeader : TextElement
    {
        readonly Foldout _owner;
        public FoldoutHeader(Foldout owner) { _owner = owner; PickingMode = PickingMode.Position; AddToClassList("foldout-header"); }
        protected internal override bool HandlesPointer => true;
        protected internal override void OnClick() => _owner.Value = !_owner.Value;
    }

    public Foldout() : this("") { }
    public Foldout(string text)
    {
        AddToClassList("foldout");
        _header = new FoldoutHeader(this);
        _content.Style.PaddingLeft = 12;
        // The header and content are the control's own parts, attached with AddPart, while
        // ContentContainer names _content as the place for children.
        AddPart(_header);
        AddPart(_content);
        Text = text;
        // _value starts as false, so this passes the setter's test, shows the content and draws
        // the open arrow. Nobody can have subscribed yet.
        Value = true;
    }

    string _text = "";
    bool _value;
    public string Text { get => _text; set { _text = value ?? ""; UpdateHeader(); } }
    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            _content.Visible = value;
            UpdateHeader();
            if (ValueChanged != null) try { ValueChanged(value); } catch (Exception e) { Log.Exception(e); }
        }
    }
    /// <summary>
    /// Has no test for an equal value, so it also brings content and header back in line with it.
    /// </summary>
    public void SetValueWithoutNotify(bool value) { _value = value; _content.Visible = value; UpdateHeader(); }
    public override VisualElement ContentContainer => _content;
    void UpdateHeader() => _header.Text = (_value ? "\u25BC " : "\u25B6 ") + _text;
}

/// <summary>A viewport that clips its content and scrolls it vertically (drag, wheel or code).</summary>
public class ScrollView : VisualElement
{
    readonly VisualElement _content = new("scroll-content");
    float _offset;

    public ScrollView()
    {
        AddToClassList("scroll-view");
        AddPart(_content);
    }

    public override VisualElement ContentContainer => _content;
    /// <summary>Pixels scrolled from the top, between 0 and <see cref="MaxScrollOffset"/> (after layout).</summary>
    public float ScrollOffset { get => _offset; set => _offset = Math.Clamp(value, 0, MaxScrollOffset); }
    /// <summary>
    /// This and ViewportHeight are filled in from outside the class. While both are 0 the maximum
    /// offset is 0 too, and any ScrollOffset is clamped to 0.
    /// </summary>
    public float ContentHeight { get; internal set; }
    public float ViewportHeight { get; internal set; }
    public float MaxScrollOffset => MathF.Max(0, ContentHeight - ViewportHeight);
    /// <summary>
    /// Brings the offset back in range after the heights change: an offset of 300 with a new
    /// maximum of 100 becomes 100.
    /// </summary>
    internal void ClampOffset() => _offset = Math.Clamp(_offset, 0, MaxScrollOffset);

    /// <summary>Scrolls so an element of the content is fully in view.</summary>
    public void ScrollTo(VisualElement child)
    {
        // Taking the difference removes the content's own position and leaves the distance from
        // its top.
        var top = child.LayoutRect.Y - _content.LayoutRect.Y;
        var bottom = top + child.LayoutRect.Height;
        // Moves as little as possible. With a viewport of 100 at offset 50, a child from 180 to
        // 200 sets the offset to 100, and one already in view changes nothing.
        if (top < _offset) ScrollOffset = top;
        else if (bottom > _offset + ViewportHeight) ScrollOffset = bottom - ViewportHeight;
    }
}

/// <summary>
/// A list of rows made by <see cref="MakeItem"/> and filled by <see cref="BindItem"/> for each item of
/// <see cref="ItemsSource"/>. Rows may differ in height. <see cref="RefreshItems"/> rebinds after the items changed.
/// </summary>
public sealed class ListView : ScrollView
{
    readonly List<VisualElement> _rows = new();
    /// <summary>
    /// int.MinValue stands for no request, because -1 already means the last row.
    /// </summary>
    int _pendingScroll = int.MinValue;

    public ListView() { AddToClassList("list-view"); }

    public IList? ItemsSource { get; set; }
    public Func<VisualElement>? MakeItem { get; set; }
    public Action<VisualElement, int>? BindItem { get; set; }
    public IReadOnlyList<VisualElement> Rows => _rows;

    /// <summary>Makes the missing rows, removes the extra ones and binds every row to its item.</summary>
    public void RefreshItems()
    {
        int n = ItemsSource?.Count ?? 0;
        // Rows go from the end, so those that remain keep their index and item.
        while (_rows.Count > n) { var r = _rows[^1]; _rows.RemoveAt(_rows.Count - 1); r.RemoveFromHierarchy(); }
        while (_rows.Count < n)
        {
            // A MakeItem that throws or returns null gives a Label, so the number of rows still
            // matches the items.
            VisualElement row;
            try { row = MakeItem?.Invoke() ?? new Label(); }
            catch (Exception e) { Log.Exception(e); row = new Label(); }
            row.AddToClassList("list-row");
            _rows.Add(row);
            Add(row);
        }
        // Rows are reused by position and may now stand for another item, so the old ones are
        // bound again as well.
        for (int i = 0; i < n; i++)
        {
            if (BindItem != null)
            {
                try { BindItem(_rows[i], i); } catch (Exception e) { Log.Exception(e); }
            }
            else if (_rows[i] is TextElement t) t.Text = ItemsSource![i]?.ToString() ?? "";
        }
    }

    /// <summary>Scrolls to an item after the next layout; -1 means the last one.</summary>
    public void ScrollToItem(int index) => _pendingScroll = index;

    protected internal override void OnLayout()
    {
        if (_pendingScroll == int.MinValue) return;
        // Negative requests and those past the end lead to the last row; with no rows this gives
        // -1, and the request is dropped.
        int i = _pendingScroll < 0 ? _rows.Count - 1 : Math.Min(_pendingScroll, _rows.Count - 1);
        // Cleared before scrolling, so a request acts once and later layouts leave the user's
        // position alone.
        _pendingScroll = int.MinValue;
        if (i < 0) return;
        ScrollTo(_rows[i]);
    }
}
