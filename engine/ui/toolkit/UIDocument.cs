/*
 * Holds a tree of elements per document and takes it from styles to layout, drawing and pointer
 * input. Draw calls Layout, which resolves styles when StylesDirty is set and then arranges the
 * tree from the panel root down; DrawElement and Pick work from the LayoutRect values this leaves
 * behind. Touches and the wheel enter through static methods that let Topmost choose among the
 * documents in All, and s_captures ties a finger to its document until release. OnCreate loads the
 * sheets and then the JSON tree, which DocumentTree builds under the root element.
 */
using Tetherfall.Engine.Content;
using System.Numerics;
using System.Text.Json;
using Tetherfall.Engine.Input;

namespace Tetherfall.Engine.UI.Toolkit;

/// <summary>
/// A retained document: an element tree drawn over the canvases, styled by style sheets, laid out in pixels
/// from the window's top-left corner (times <see cref="Scale"/>), and taking the pointer where it has
/// controls or backgrounds. The tree can be built in code or read from a tree file (JSON) in content.
/// </summary>
public sealed class UIDocument : Behaviour
{
    /// <summary>
    /// The enabled documents, added by OnEnable and removed by OnDisable or OnDestroy. Topmost
    /// walks the list, and at equal sorting order the later entry wins.
    /// </summary>
    internal static readonly List<UIDocument> All = new();

    [Authored] string[] _styleSheets = [];
    [Authored] string _tree = "";
    [Authored] int _sortingOrder;
    [Authored] float _scale = 1f;

    VisualElement? _root;
    VisualElement? _panelRoot;
    /// <summary>
    /// The dropdown whose list is open, at most one per document. It is drawn last and gets the
    /// pointer before the tree does.
    /// </summary>
    DropdownField? _popup;
    /// <summary>
    /// Starts true so that the first Layout resolves styles. Whatever changes what a selector can
    /// match must set it again, or the old computed values stay.
    /// </summary>
    internal bool StylesDirty = true;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    /// <summary>
    /// Zero, negative and NaN values become 1, because layout and input divide by the scale.
    /// </summary>
    public float Scale { get => _scale; set => _scale = value > 0 ? value : 1f; }
    /// <summary>The sheets of the whole document (those of the root's parent, the panel root).</summary>
    public StyleSheetList StyleSheets => PanelRoot.StyleSheets;

    /// <summary>The parent of <see cref="RootVisualElement"/>: the document's outermost element.</summary>
    public VisualElement PanelRoot { get { _ = RootVisualElement; return _panelRoot!; } }

    /// <summary>
    /// Creates both outer elements on first use, so the tree and the sheet list can be reached
    /// before OnCreate has run.
    /// </summary>
    public VisualElement RootVisualElement
    {
        get
        {
            if (_root == null)
            {
                // Both outer elements ignore picking, so the pointer passes through parts of the
                // window that no other element covers.
                _panelRoot = new VisualElement("panel-root") { PickingMode = PickingMode.Ignore, OwnerDocument = this };
                _root = new VisualElement("root") { PickingMode = PickingMode.Ignore };
                _root.AddToClassList("root");
                // The panel root is arranged at window size, and this growth stretches the root
                // over the height that is left.
                _root.Style.FlexGrow = 1;
                _panelRoot.Add(_root);
            }
            return _root;
        }
    }

    public void AddStyleSheet(StyleSheet sheet) => StyleSheets.Add(sheet);
    public void RemoveStyleSheet(StyleSheet sheet) => StyleSheets.Remove(sheet);

    protected override void OnCreate()
    {
        UISystem.Ensure();
        // Each sheet has its own try block, so one bad file is logged and the others still load.
        foreach (var path in _styleSheets ?? [])
        {
            try { AddStyleSheet(StyleSheet.Load(path)); }
            catch (Content.ContentException e) { Log.Error(e.Message, this); }
        }
        if (!string.IsNullOrEmpty(_tree))
        {
            try { DocumentTree.Load(_tree, RootVisualElement); }
            catch (Content.ContentException e) { Log.Error(e.Message, this); }
        }
    }

    /// <summary>
    /// The check keeps a document from being listed, and so picked, twice.
    /// </summary>
    protected override void OnEnable() { if (!All.Contains(this)) All.Add(this); }
    protected override void OnDisable() { All.Remove(this); ClosePopup(); }
    protected override void OnDestroy() => All.Remove(this);

    /// <summary>
    /// Closes another dropdown before taking the new one; opening the same one again doesn't close
    /// it.
    /// </summary>
    internal void OpenPopup(DropdownField d) { if (_popup != null && _popup != d) _popup.Close(); _popup = d; }
    internal void ClosePopup() { _popup?.Close(); _popup = null; }

    // --- styles -------------------------------------------------------------------------------

    readonly List<StyleSheet> _activeSheets = new();

    /// <summary>
    /// Visits the tree depth first, using _activeSheets as a stack: an element's own sheets apply
    /// to it and its descendants and are removed on the way out. Inline values are not merged here;
    /// Measure and Arrange look at e.Style first and then at e.Computed.
    /// </summary>
    void ResolveStyles(VisualElement e)
    {
        int pushed = e.StyleSheets.Items.Count;
        _activeSheets.AddRange(e.StyleSheets.Items);
        e.Computed.Clear();
        // Rules apply from the least to the most specific, later rules (and sheets nearer the element) winning at equal specificity.
        _matched.Clear();
        // s is the sheet's place in the stack, so a sheet attached nearer the element has a higher
        // number.
        for (int s = 0; s < _activeSheets.Count; s++)
            foreach (var rule in _activeSheets[s].Rules)
                if (rule.Selector.Matches(e)) _matched.Add((rule, s));
        // List.Sort is not stable, so the comparison goes on to sheet and order until no tie is
        // left. A ".tab" rule (10) in an inner sheet still loses to "#ok" (100) in an outer one.
        _matched.Sort(static (a, b) =>
        {
            int c = a.rule.Selector.Specificity.CompareTo(b.rule.Selector.Specificity);
            if (c != 0) return c;
            c = a.sheet.CompareTo(b.sheet);
            return c != 0 ? c : a.rule.Order.CompareTo(b.rule.Order);
        });
        // The strongest rule comes last, and since Apply skips nulls, weaker rules still supply
        // the properties it leaves unset.
        foreach (var r in _matched) e.Computed.Apply(r.rule.Style);
        // Children come only after _matched has been used up, because the recursive call clears
        // and refills the same list.
        for (int i = 0; i < e.ChildCount; i++) ResolveStyles(e[i]);
        _activeSheets.RemoveRange(_activeSheets.Count - pushed, pushed);
    }

    /// <summary>
    /// Scratch space shared by the whole pass; its content is valid only until the next
    /// ResolveStyles call.
    /// </summary>
    readonly List<(StyleSheet.Rule rule, int sheet)> _matched = new();

    // --- layout -------------------------------------------------------------------------------

    static float PadL(VisualElement e) => e.Get(s => s.PaddingLeft, 0) + e.Get(s => s.BorderWidth, 0);
    /// <summary>
    /// Counts the border with the padding, because DrawElement draws borders inside the element's
    /// rectangle.
    /// </summary>
    static float PadR(VisualElement e) => e.Get(s => s.PaddingRight, 0) + e.Get(s => s.BorderWidth, 0);
    static float PadT(VisualElement e) => e.Get(s => s.PaddingTop, 0) + e.Get(s => s.BorderWidth, 0);
    static float PadB(VisualElement e) => e.Get(s => s.PaddingBottom, 0) + e.Get(s => s.BorderWidth, 0);
    /// <summary>
    /// Margins lie outside LayoutRect, so it is the parent that adds them when it sums and places
    /// children.
    /// </summary>
    static float MarH(VisualElement e) => e.Get(s => s.MarginLeft, 0) + e.Get(s => s.MarginRight, 0);
    static float MarV(VisualElement e) => e.Get(s => s.MarginTop, 0) + e.Get(s => s.MarginBottom, 0);

    /// <summary>The element's rectangle inside its padding and border.</summary>
    public static Rect ContentBox(VisualElement e)
    {
        var r = e.LayoutRect;
        // The inner maximum stops the box from turning inside out: an element 10 wide with padding
        // 8 on both sides gets left 8 and right max(8, 2) = 8, so a width of 0.
        return Rect.FromMinMax(r.X + PadL(e), r.Y + PadT(e), MathF.Max(r.X + PadL(e), r.XMax - PadR(e)), MathF.Max(r.Y + PadT(e), r.YMax - PadB(e)));
    }

    /// <summary>The border-box size the element wants at an available width.</summary>
    static Vector2 Measure(VisualElement e, float availW)
    {
        // Set sizes include padding and border: a width of 100 with 10 of padding on each side
        // leaves 80 for content. The result excludes the element's own margins, which callers add.
        float ph = PadL(e) + PadR(e), pv = PadT(e) + PadB(e);
        float? sw = e.Style.Width ?? e.Computed.Width, sh = e.Style.Height ?? e.Computed.Height;
        float innerW = (sw ?? availW) - ph;
        var content = e.MeasureContent(innerW);
        float cw = 0, ch = 0;
        bool row = e.FlexDirection == FlexDirection.Row;
        for (int i = 0; i < e.ChildCount; i++)
        {
            var c = e[i];
            if (!c.IsDisplayed) continue;
            // Each child is measured against the full inner width, even in a row, where its
            // siblings' widths are not subtracted.
            var m = Measure(c, innerW - MarH(c));
            float w = m.X + MarH(c), h = m.Y + MarV(c);
            // A row adds up widths and takes the tallest child; a column adds up heights and takes
            // the widest.
            if (row) { cw += w; ch = MathF.Max(ch, h); }
            else { cw = MathF.Max(cw, w); ch += h; }
        }
        // A set size beats the content size, and the minimum beats both: content 60 with padding
        // 16 gives 76, which a min-width of 100 raises to 100.
        float width = sw ?? MathF.Max(content.X, cw) + ph;
        float height = sh ?? MathF.Max(content.Y, ch) + pv;
        width = MathF.Max(width, e.Get(s => s.MinWidth, 0));
        height = MathF.Max(height, e.Get(s => s.MinHeight, 0));
        return new Vector2(width, height);
    }

    /// <summary>
    /// Works in two passes: the first measures the children and totals their sizes and growth, the
    /// second shares the spare room and places them. Each level measures its subtrees afresh, so
    /// deep trees cost more than their element count suggests.
    /// </summary>
    static void Arrange(VisualElement e, Rect rect)
    {
        e.LayoutRect = rect;
        var inner = ContentBox(e);
        bool row = e.FlexDirection == FlexDirection.Row;
        float used = 0, grow = 0;
        int n = e.ChildCount;
        // Small child lists use the stack, larger ones the heap, because the buffers of all
        // ancestors stay alive during the recursion. Entries of hidden children are not written
        // and must not be read.
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            var c = e[i];
            // A hidden child takes no space. Its descendants keep their old rectangles, but
            // drawing and picking stop at the hidden element and don't reach them.
            if (!c.IsDisplayed) { c.LayoutRect = default; continue; }
            var m = Measure(c, inner.Width - MarH(c));
            sizes[i] = row ? m.X : m.Y;
            used += sizes[i] + (row ? MarH(c) : MarV(c));
            grow += MathF.Max(0, c.Get(s => s.FlexGrow, 0));
        }
        bool scroll = e is ScrollView;
        float avail = row ? inner.Width : inner.Height;
        // Never negative, so children that don't fit overflow the box instead of shrinking. A
        // scroll view shares out no spare room.
        float extra = scroll ? 0 : MathF.Max(0, avail - used);
        float pos = row ? inner.X : inner.Y;
        if (scroll && e is ScrollView sv)
        {
            // Viewport and content heights are stored before ClampOffset runs, and the offset is
            // read only afterwards, so the content is placed with the clamped value.
            sv.ViewportHeight = inner.Height;
            // The content column is as tall as it needs; the viewport shows part of it.
            var content = sv.ContentContainer;
            var cm = Measure(content, inner.Width);
            sv.ContentHeight = cm.Y;
            sv.ClampOffset();
            // Scrolling moves the content up: with the box at Y 100 and an offset of 30, the
            // content starts at 70.
            Arrange(content, new Rect(inner.X, inner.Y - sv.ScrollOffset, inner.Width, cm.Y));
            // Other direct children are pinned to the top of the viewport and don't scroll.
            for (int i = 0; i < n; i++) if (e[i] != content && e[i].IsDisplayed) Arrange(e[i], new Rect(inner.X, inner.Y, inner.Width, sizes[i]));
            e.OnLayout();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var c = e[i];
            if (!c.IsDisplayed) continue;
            float g = MathF.Max(0, c.Get(s => s.FlexGrow, 0));
            // Spare room is split by growth share: children of 100 and 50 with growth 1 and 2 in
            // 300 leave 150, so they get 50 and 100 more and both end at 150. Testing grow avoids
            // a division by zero.
            float size = sizes[i] + (grow > 0 ? extra * g / grow : 0);
            float ml = c.Get(s => s.MarginLeft, 0), mt = c.Get(s => s.MarginTop, 0);
            Rect r;
            if (row)
            {
                // Across the main axis, a child without a set size stretches to the inner box less
                // its margins.
                float h = c.Style.Height ?? c.Computed.Height ?? inner.Height - MarV(c);
                r = new Rect(pos + ml, inner.Y + mt, size, h);
                // Adds both margins, while the rectangle itself was shifted only by the leading
                // one.
                pos += size + MarH(c);
            }
            else
            {
                float w = c.Style.Width ?? c.Computed.Width ?? inner.Width - MarH(c);
                r = new Rect(inner.X + ml, pos + mt, w, size);
                pos += size + MarV(c);
            }
            Arrange(c, r);
        }
        // Runs after the children are placed, so an override can read their rectangles.
        e.OnLayout();
    }

    /// <summary>Resolves styles and lays the tree out for the current window now.</summary>
    public void Layout()
    {
        _ = RootVisualElement;
        var top = _panelRoot!;
        // Clearing the stack first drops sheets that an earlier pass left behind if an exception
        // cut it short.
        if (StylesDirty) { _activeSheets.Clear(); ResolveStyles(top); StylesDirty = false; }
        // Arranging is repeated on each call, even with clean styles, since the window or the
        // content may have changed. A window 1920 wide at scale 2 gives 960 units.
        Arrange(top, new Rect(0, 0, Screen.Width / _scale, Screen.Height / _scale));
    }

    // --- drawing ------------------------------------------------------------------------------

    internal void Draw(UIDrawList list)
    {
        Layout();
        if (_scale != 1f) { Log.Warning("Document scales other than 1 are drawn at 1.", this); _scale = 1f; }
        DrawElement(list, PanelRoot, 0);
        // Drawn after the whole tree so that the open list covers the document's other elements.
        _popup?.DrawPopup(list);
    }

    /// <summary>
    /// Paints background, border, own content and then children, so later siblings land on top.
    /// clip is an index into list.Clips, and 0 means there is no outer clip to intersect.
    /// </summary>
    static void DrawElement(UIDrawList list, VisualElement e, int clip)
    {
        if (!e.IsDisplayed) return;
        var r = e.LayoutRect;
        var bg = e.BackgroundColor;
        // A pressed button is shown at 80% brightness with its alpha kept.
        if (e is Button b && b.IsPressed) bg = new Color(bg.R * 0.8f, bg.G * 0.8f, bg.B * 0.8f, bg.A);
        if (bg.A > 0) list.AddRect(r, bg, clip: clip);
        float bw = e.Get(s => s.BorderWidth, 0);
        var bc = e.Style.BorderColor ?? e.Computed.BorderColor ?? Color.Clear;
        if (bw > 0 && bc.A > 0)
        {
            list.AddRect(new Rect(r.X, r.Y, r.Width, bw), bc, clip: clip);
            list.AddRect(new Rect(r.X, r.YMax - bw, r.Width, bw), bc, clip: clip);
            list.AddRect(new Rect(r.X, r.Y, bw, r.Height), bc, clip: clip);
            list.AddRect(new Rect(r.XMax - bw, r.Y, bw, r.Height), bc, clip: clip);
        }
        e.DrawContent(list, clip, 1f);
        // Only what lies inside the scroll view is clipped; its own background and border are
        // already drawn with the outer clip.
        if (e is ScrollView)
        {
            var box = ContentBox(e);
            if (clip != 0)
            {
                var p = list.Clips[clip];
                // Intersects with the outer clip and keeps the size at zero or more: a box from 0
                // to 50 against a clip from 80 to 120 gives left 80 and right max(80, 50) = 80.
                box = Rect.FromMinMax(MathF.Max(box.XMin, p.XMin), MathF.Max(box.YMin, p.YMin), MathF.Max(MathF.Max(box.XMin, p.XMin), MathF.Min(box.XMax, p.XMax)), MathF.Max(MathF.Max(box.YMin, p.YMin), MathF.Min(box.YMax, p.YMax)));
            }
            clip = list.AddClip(box);
        }
        for (int i = 0; i < e.ChildCount; i++) DrawElement(list, e[i], clip);
    }

    // --- input --------------------------------------------------------------------------------

    /// <summary>The deepest displayed, enabled element that takes the pointer at a document point, or none.</summary>
    public VisualElement? Pick(Vector2 p) => Pick(PanelRoot, p, Rect.FromMinMax(-1e9f, -1e9f, 1e9f, 1e9f));

    /// <summary>
    /// Tries children before the element itself and the last child first, the reverse of drawing
    /// order, so the element seen on top wins. A child that sticks out of its parent can still be
    /// hit.
    /// </summary>
    static VisualElement? Pick(VisualElement e, Vector2 p, Rect clip)
    {
        if (!e.IsDisplayed) return null;
        if (e is ScrollView)
        {
            var b = ContentBox(e);
            // Content scrolled out of the viewport must not take the pointer, so the clip shrinks
            // to the box on the way down.
            clip = Rect.FromMinMax(MathF.Max(clip.XMin, b.XMin), MathF.Max(clip.YMin, b.YMin), MathF.Min(clip.XMax, b.XMax), MathF.Min(clip.YMax, b.YMax));
        }
        for (int i = e.ChildCount - 1; i >= 0; i--)
        {
            var hit = Pick(e[i], p, clip);
            if (hit != null) return hit;
        }
        bool inside = e.LayoutRect.Contains(p) && clip.Contains(p);
        // Ignore affects just this element; its children were already tried above.
        if (!inside || e.PickingMode == PickingMode.Ignore) return null;
        // A plain element without a background lets the pointer through. A scroll view takes it
        // even where it is empty, so that it can be dragged there. EnabledInHierarchy is tested
        // later, in HandleTouch.
        return e.HandlesPointer || e.BackgroundColor.A > 0 || e is ScrollView ? e : null;
    }

    /// <summary>
    /// The state of one finger from touch-down to release, with points in document units. Pressed
    /// goes back to null when a drag takes over.
    /// </summary>
    sealed class Capture
    {
        public UIDocument Document = null!;
        public VisualElement? Pressed;
        public ScrollView? Scroll;
        public Vector2 Start, Last;
        public bool Dragging;
    }

    /// <summary>
    /// Keyed by finger id. While an entry exists its document keeps receiving that finger, even
    /// outside its elements.
    /// </summary>
    static readonly Dictionary<int, Capture> s_captures = new();

    /// <summary>
    /// Forgets the fingers without calling OnPointerUp on the elements they pressed.
    /// </summary>
    internal static void ResetInput() => s_captures.Clear();

    internal static bool IsCaptured(int pointerId) => s_captures.ContainsKey(pointerId);

    /// <summary>The topmost document that takes a screen point (bottom-left origin), with the document point.</summary>
    static UIDocument? Topmost(Vector2 screen, out Vector2 local, out VisualElement? hit)
    {
        UIDocument? best = null;
        local = default;
        hit = null;
        foreach (var d in All)
        {
            if (!d.IsActiveAndEnabled) continue;
            // Turns the bottom-left origin into a top-left one: in a window 1080 high, y 1000
            // becomes 80, which is then divided by the scale.
            var p = new Vector2(screen.X, Screen.Height - screen.Y) / d._scale;
            // An open popup claims any point on the screen for its document, which is how a tap
            // elsewhere reaches HandleTouch and closes it.
            if (d._popup != null && d._popup.IsOpen)
            {
                if (best == null || d._sortingOrder >= best._sortingOrder) { best = d; local = p; hit = d._popup; }
                continue;
            }
            var h = d.Pick(p);
            if (h != null && (best == null || d._sortingOrder >= best._sortingOrder)) { best = d; local = p; hit = h; }
        }
        return best;
    }

    /// <summary>Gives a touch to the documents; true when a document took it (the canvases and the world then see none of it).</summary>
    internal static bool HandleTouch(in Touch t)
    {
        if (t.Phase == TouchPhase.Began)
        {
            var doc = Topmost(t.Position, out var p, out var hit);
            if (doc == null) return false;
            var cap = new Capture { Document = doc, Start = p, Last = p };
            if (doc._popup != null && doc._popup.IsOpen)
            {
                // Three outcomes: a tap on neither a choice nor the field closes the list, a tap
                // on the field presses it, and a choice picked outside the field just drops the
                // reference. PickChoice runs first in each case.
                if (!doc._popup.PickChoice(p) && !doc._popup.LayoutRect.Contains(p)) doc.ClosePopup();
                else if (doc._popup.LayoutRect.Contains(p)) { cap.Pressed = doc._popup; }
                else doc._popup = null;
                // Captured even when the tap only closed the list, so the rest of that touch
                // doesn't reach anything behind it.
                s_captures[t.FingerId] = cap;
                return true;
            }
            // Climbs from the hit element to find the nearest scroll view and, separately, the
            // nearest enabled element that handles the pointer; a hit on a child can thus press
            // its parent.
            for (var e = hit; e != null; e = e.Parent)
            {
                if (cap.Scroll == null && e is ScrollView sv) cap.Scroll = sv;
                if (cap.Pressed == null && e.HandlesPointer && e.EnabledInHierarchy) cap.Pressed = e;
            }
            hit?.RaisePointerDown();
            // The comparison keeps an element that is both hit and pressed from raising the event
            // twice.
            if (cap.Pressed != null && cap.Pressed != hit) cap.Pressed.RaisePointerDown();
            cap.Pressed?.OnPointerDown(p);
            s_captures[t.FingerId] = cap;
            return true;
        }
        // A finger whose start no document took stays with the canvases and the world until it is
        // lifted.
        if (!s_captures.TryGetValue(t.FingerId, out var c)) return false;
        var lp = new Vector2(t.Position.X, Screen.Height - t.Position.Y) / c.Document._scale;
        // Movement under 10 units still counts as a tap, so a slightly unsteady finger can click
        // inside a scroll view.
        if (c.Scroll != null && !c.Dragging && Vector2.Distance(lp, c.Start) >= 10f)
        {
            // Dragging a scroll view scrolls it and cancels the press.
            c.Dragging = true;
            // Passing false ends the press without a click.
            c.Pressed?.OnPointerUp(lp, false);
            c.Pressed = null;
        }
        // The content follows the finger: moving from Y 200 up to 185 changes the offset by +15.
        if (c.Dragging && c.Scroll != null) c.Scroll.ScrollOffset -= lp.Y - c.Last.Y;
        c.Last = lp;
        switch (t.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                c.Pressed?.OnPressedUpdate(Time.UnscaledDeltaTime);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                // Removed before the callbacks run, so an exception in one of them can't leave the
                // finger captured.
                s_captures.Remove(t.FingerId);
                if (c.Pressed != null)
                {
                    // A click needs a normal release over the pressed element; a canceled touch
                    // only ends the press.
                    bool inside = c.Pressed.LayoutRect.Contains(lp) && t.Phase == TouchPhase.Ended;
                    c.Pressed.OnPointerUp(lp, inside);
                    // Enabled state is read again because it may have changed since the press
                    // began.
                    if (inside && c.Pressed.EnabledInHierarchy)
                    {
                        // A failing click handler is logged here and does not break off input
                        // handling.
                        try { c.Pressed.OnClick(); } catch (Exception e) { Log.Exception(e); }
                    }
                }
                break;
        }
        return true;
    }

    /// <summary>The mouse wheel scrolls the scroll view under the mouse; true when one took it.</summary>
    internal static bool HandleScroll(Vector2 screen, float delta)
    {
        // The nearest scroll view at or above the hit element moves by 40 units per wheel step; a
        // positive delta lowers the offset, towards the top.
        if (delta == 0) return false;
        var doc = Topmost(screen, out _, out var hit);
        if (doc == null) return false;
        for (var e = hit; e != null; e = e.Parent)
            if (e is ScrollView sv) { sv.ScrollOffset -= delta * 40f; return true; }
        return false;
    }

    /// <summary>
    /// True over the whole screen while an enabled document has an open popup.
    /// </summary>
    internal static bool IsOver(Vector2 screen) => Topmost(screen, out _, out _) != null;
}

/// <summary>
/// Reads an element tree from JSON: { "root": ELEMENT } or [ ELEMENT, ... ] with ELEMENT =
/// { "type": "Button", "name": "...", "classes": ["a"], "text": "...", "value": true, "choices": [...], "index": 0,
///   "items": [...], "enabled": true, "visible": true, "children": [ ELEMENT, ... ] }.
/// </summary>
public static class DocumentTree
{
    /// <summary>
    /// Maps the type names allowed in tree files to constructors, with exact case. A new element
    /// class must be added here before a file can use it.
    /// </summary>
    static readonly Dictionary<string, Func<VisualElement>> s_types = new(StringComparer.Ordinal)
    {
        ["VisualElement"] = () => new VisualElement(), ["Label"] = () => new Label(), ["Button"] = () => new Button(),
        ["RepeatButton"] = () => new RepeatButton(), ["Toggle"] = () => new Toggle(), ["DropdownField"] = () => new DropdownField(),
        ["Foldout"] = () => new Foldout(), ["ScrollView"] = () => new ScrollView(), ["ListView"] = () => new ListView(),
    };

    public static void Load(string contentPath, VisualElement into)
    {
        var root = EngineHost.Current?.ContentRoot ?? EngineHost.FindContentRoot();
        var full = Path.GetFullPath(Path.Combine(root, contentPath));
        // Same containment test as in StyleSheet.Load: the resolved path must begin with the root
        // folder and a separator.
        if (!full.StartsWith(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new Content.ContentException(contentPath, "$", "the path leaves the content folder");
        if (!File.Exists(full)) throw new Content.ContentException(contentPath, "$", "the tree file does not exist");
        Parse(contentPath, File.ReadAllText(full), into);
    }

    /// <summary>
    /// Elements of an array are added as they are built, so an error in the third one leaves the
    /// first two in the tree. With a "root" object, nothing is added on failure.
    /// </summary>
    public static void Parse(string path, string json, VisualElement into)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new Content.ContentException(path, "$", $"the file is not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("root", out var single)) into.Add(Build(path, "$.root", single));
            else if (r.ValueKind == JsonValueKind.Array) { int i = 0; foreach (var e in r.EnumerateArray()) into.Add(Build(path, $"$[{i++}]", e)); }
            else throw new Content.ContentException(path, "$", "expected { \"root\": ELEMENT } or an array of elements");
        }
    }

    /// <summary>
    /// Builds an element and, by recursion, its children. The at argument is the JSON path used in
    /// errors, such as "$.root.children[2].text".
    /// </summary>
    static VisualElement Build(string path, string at, JsonElement j)
    {
        if (j.ValueKind != JsonValueKind.Object) throw new Content.ContentException(path, at, "expected an element object");
        // A type that is missing or not a string falls back to a plain VisualElement; an unknown
        // string is an error.
        var type = j.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "VisualElement";
        if (!s_types.TryGetValue(type, out var make)) throw new Content.ContentException(path, at + ".type", $"unknown element type '{type}'");
        var e = make();
        // Keys are applied in the order the file lists them, so "choices" and "index" reach a
        // dropdown in the order written.
        foreach (var p in j.EnumerateObject())
        {
            var pat = $"{at}.{p.Name}";
            var v = p.Value;
            switch (p.Name)
            {
                case "type": break;
                case "name": e.Name = Str(path, pat, v); break;
                case "classes":
                    if (v.ValueKind != JsonValueKind.Array) throw new Content.ContentException(path, pat, "expected an array of class names");
                    foreach (var c in v.EnumerateArray()) e.AddToClassList(Str(path, pat, c));
                    break;
                case "text":
                    var s = Str(path, pat, v);
                    if (e is TextElement te) te.Text = s; else if (e is Foldout f) f.Text = s;
                    else throw new Content.ContentException(path, pat, $"{type} has no text");
                    break;
                case "value":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new Content.ContentException(path, pat, "expected true or false");
                    // Sets the starting value without notifying, since loading is not a user's
                    // change.
                    if (e is Toggle tg) tg.SetValueWithoutNotify(v.GetBoolean()); else if (e is Foldout fo) fo.SetValueWithoutNotify(v.GetBoolean());
                    else throw new Content.ContentException(path, pat, $"{type} has no value");
                    break;
                case "choices":
                    if (e is not DropdownField dd || v.ValueKind != JsonValueKind.Array) throw new Content.ContentException(path, pat, "expected an array of choices on a DropdownField");
                    dd.Choices = v.EnumerateArray().Select(x => Str(path, pat, x)).ToList();
                    break;
                case "index":
                    if (e is not DropdownField d2 || v.ValueKind != JsonValueKind.Number) throw new Content.ContentException(path, pat, "expected a number on a DropdownField");
                    d2.SetIndexWithoutNotify(v.GetInt32());
                    break;
                case "label":
                    if (e is not DropdownField d3) throw new Content.ContentException(path, pat, "only a DropdownField has a label");
                    d3.Label = Str(path, pat, v); d3.SetIndexWithoutNotify(d3.Index);
                    break;
                case "items":
                    if (e is not ListView lv || v.ValueKind != JsonValueKind.Array) throw new Content.ContentException(path, pat, "expected an array of items on a ListView");
                    lv.ItemsSource = v.EnumerateArray().Select(x => (object)Str(path, pat, x)).ToList();
                    lv.RefreshItems();
                    break;
                // Anything but true counts as false here, with no error for other kinds of value;
                // "visible" works the same way.
                case "enabled": e.SetEnabled(v.ValueKind == JsonValueKind.True); break;
                case "visible": e.Visible = v.ValueKind == JsonValueKind.True; break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw new Content.ContentException(path, pat, "expected an array of elements");
                    int i = 0;
                    foreach (var c in v.EnumerateArray()) e.Add(Build(path, $"{pat}[{i++}]", c));
                    break;
                // Rejecting unknown keys makes a misspelt one show up as an error with its path.
                default: throw new Content.ContentException(path, pat, "unknown key");
            }
        }
        return e;
    }

    /// <summary>
    /// Does not convert: a number or null where text is expected is an error.
    /// </summary>
    static string Str(string path, string at, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new Content.ContentException(path, at, "expected a string");
}
