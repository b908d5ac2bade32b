using System.Numerics;

namespace Tetherfall.Engine.UI.Toolkit;

public enum PickingMode { Position, Ignore }

/// <summary>
/// A node of a document's element tree: a name, style classes, an inline style over the sheets' rules,
/// children laid out in a column or a row, visibility and whether it takes input. Rectangles are pixels
/// from the document's top-left corner.
/// </summary>
public class VisualElement
{
    readonly List<VisualElement> _children = new();
    readonly List<string> _classes = new();
    internal readonly Style Computed = new();
    bool _enabledSelf = true;
    bool _visible = true;

    public string Name { get; set; } = "";
    public VisualElement? Parent { get; private set; }
    public IReadOnlyList<VisualElement> Children => _children;
    public int ChildCount => _children.Count;
    public VisualElement this[int index] => _children[index];
    /// <summary>The inline style; its values win over the style sheets'.</summary>
    public Style Style { get; } = new();
    public PickingMode PickingMode { get; set; } = PickingMode.Position;
    /// <summary>Where children added to this element go (a scroll view's content, a foldout's body).</summary>
    public virtual VisualElement ContentContainer => this;
    /// <summary>The element's rectangle after the last layout (document pixels, top-left origin).</summary>
    public Rect LayoutRect { get; internal set; }
    public UIDocument? Document => Root?.OwnerDocument;
    internal UIDocument? OwnerDocument;
    internal int StyleVersion = -1;

    public VisualElement Root { get { var e = this; while (e.Parent != null) e = e.Parent; return e; } }

    /// <summary>Style sheets whose rules apply to this element and everything under it.</summary>
    public StyleSheetList StyleSheets { get; }

    /// <summary>Raised when a press lands on this element (before a click; a drop-down refreshes its choices here).</summary>
    public event Action? PointerDown;

    internal void RaisePointerDown()
    {
        if (PointerDown == null) return;
        try { PointerDown(); } catch (Exception e) { Log.Exception(e); }
    }

    public VisualElement() { StyleSheets = new StyleSheetList(this); }
    public VisualElement(string name) : this() { Name = name; }

    // --- tree ---------------------------------------------------------------------------------

    public void Add(VisualElement child) => ContentContainer.InsertDirect(ContentContainer._children.Count, child);
    public void Insert(int index, VisualElement child) => ContentContainer.InsertDirect(index, child);

    /// <summary>Adds to this element itself, not its content container (controls build their parts with it).</summary>
    protected internal void AddPart(VisualElement child) => InsertDirect(_children.Count, child);

    void InsertDirect(int index, VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var e = this; e != null; e = e.Parent)
            if (e == child) throw new InvalidOperationException($"Cannot add '{child.Name}' inside itself.");
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        MarkStylesDirty();
    }

    public void Remove(VisualElement child)
    {
        var owner = child.Parent;
        if (owner == null || (owner != this && owner != ContentContainer)) return;
        owner._children.Remove(child);
        child.Parent = null;
    }

    public void RemoveAt(int index) => Remove(ContentContainer._children[index]);
    public void RemoveFromHierarchy() => Parent?._children.Remove(this);
    public void Clear()
    {
        var c = ContentContainer;
        foreach (var e in c._children) e.Parent = null;
        c._children.Clear();
    }
    public int IndexOf(VisualElement child) => ContentContainer._children.IndexOf(child);

    // --- classes ------------------------------------------------------------------------------

    public IReadOnlyList<string> ClassList => _classes;
    public void AddToClassList(string className) { if (!_classes.Contains(className)) { _classes.Add(className); MarkStylesDirty(); } }
    public void RemoveFromClassList(string className) { if (_classes.Remove(className)) MarkStylesDirty(); }
    public bool ClassListContains(string className) => _classes.Contains(className);
    public void ToggleInClassList(string className) { if (!_classes.Remove(className)) _classes.Add(className); MarkStylesDirty(); }
    public void EnableInClassList(string className, bool enable) { if (enable) AddToClassList(className); else RemoveFromClassList(className); }

    internal void MarkStylesDirty() { var d = Document; if (d != null) d.StylesDirty = true; }

    // --- state --------------------------------------------------------------------------------

    /// <summary>Shown (and laid out); the style's display none hides too.</summary>
    public bool Visible { get => _visible; set => _visible = value; }
    public bool IsDisplayed => _visible && (Style.Display ?? Computed.Display ?? DisplayStyle.Flex) != DisplayStyle.None;
    public bool EnabledSelf => _enabledSelf;
    /// <summary>Takes input only while it and all its ancestors are enabled.</summary>
    public bool EnabledInHierarchy { get { for (var e = this; e != null; e = e.Parent) if (!e._enabledSelf) return false; return true; } }
    public void SetEnabled(bool value) => _enabledSelf = value;

    // --- queries (document order) ---------------------------------------------------------------

    /// <summary>The first element (this one or a descendant) with the name, in document order.</summary>
    public VisualElement? Q(string name) => Q<VisualElement>(name);

    /// <summary>The first element of type T, optionally with a name and a class, in document order.</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : VisualElement
    {
        if (this is T self && Match(self, name, className)) return self;
        foreach (var c in _children)
        {
            var r = c.Q<T>(name, className);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every element of type T (this one included), optionally with a name and a class, in document order.</summary>
    public List<T> Query<T>(string? name = null, string? className = null) where T : VisualElement
    {
        var list = new List<T>();
        Collect(list, name, className);
        return list;
    }

    void Collect<T>(List<T> list, string? name, string? className) where T : VisualElement
    {
        if (this is T self && Match(self, name, className)) list.Add(self);
        foreach (var c in _children) c.Collect(list, name, className);
    }

    static bool Match(VisualElement e, string? name, string? className) =>
        (name == null || e.Name == name) && (className == null || e.ClassListContains(className));

    // --- resolved style -----------------------------------------------------------------------

    internal float Get(Func<Style, float?> pick, float fallback) => pick(Style) ?? pick(Computed) ?? fallback;
    public float FontSize => Style.FontSize ?? Computed.FontSize ?? Parent?.FontSize ?? 16f;
    public Color TextColor => Style.Color ?? Computed.Color ?? Parent?.TextColor ?? Color.White;
    public Color BackgroundColor => Style.BackgroundColor ?? Computed.BackgroundColor ?? Color.Clear;
    public FlexDirection FlexDirection => Style.FlexDirection ?? Computed.FlexDirection ?? FlexDirection.Column;

    // --- behaviour hooks (the document calls them) --------------------------------------------

    /// <summary>The width and height the content needs without children (text), padding excluded.</summary>
    protected internal virtual Vector2 MeasureContent(float availableWidth) => Vector2.Zero;
    protected internal virtual void DrawContent(UIDrawList list, int clip, float alpha) { }
    /// <summary>Whether a press on this element is handled by it (controls); others pass it to their parents.</summary>
    protected internal virtual bool HandlesPointer => false;
    protected internal virtual void OnPointerDown(Vector2 p) { }
    protected internal virtual void OnPointerUp(Vector2 p, bool inside) { }
    protected internal virtual void OnClick() { }
    /// <summary>Called every frame while pressed (repeat buttons).</summary>
    protected internal virtual void OnPressedUpdate(float unscaledDelta) { }
    /// <summary>Called after the element's layout (lists apply a pending scroll here).</summary>
    protected internal virtual void OnLayout() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>The style sheets attached to one element.</summary>
public sealed class StyleSheetList
{
    readonly VisualElement _owner;
    internal readonly List<StyleSheet> Items = new();
    internal StyleSheetList(VisualElement owner) => _owner = owner;
    public int Count => Items.Count;
    public StyleSheet this[int index] => Items[index];
    public void Add(StyleSheet sheet) { if (!Items.Contains(sheet)) { Items.Add(sheet); _owner.MarkStylesDirty(); } }
    public bool Remove(StyleSheet sheet) { bool r = Items.Remove(sheet); if (r) _owner.MarkStylesDirty(); return r; }
    public bool Contains(StyleSheet sheet) => Items.Contains(sheet);
    public void Clear() { Items.Clear(); _owner.MarkStylesDirty(); }
}
