/*
 * Builds the tabbed, grouped layout of the developer panel. A group wraps its children in an inner
 * container, optionally under a label or foldout, and a tab button shows or hides one such group.
 * Creating a tab links it to its group in both directions. Whether a tab is selected is stored
 * only as a style class on the button, so Initialize must run once the tabs are in the tree, to
 * leave exactly one selected.
 */
using Tetherfall.Engine.UI.Toolkit;

namespace corvane.Core.Runtime.Debugging;

[Flags]
public enum GroupOptions
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Expandable = 4,
    Borderless = 8,
}

/// <summary>A group of panel controls: an optional label or foldout over a content container.</summary>
public class GroupElement : VisualElement
{
    /// <summary>
    /// Set by a field initializer, which runs before the base constructor, so the ContentContainer
    /// override below never returns null.
    /// </summary>
    readonly VisualElement _contentContainer = new("ContentContainer");
    readonly Foldout? _expander;

    public TabElement? Tab { get; private set; }

    public override VisualElement ContentContainer => _contentContainer;

    public Foldout? Expander => _expander;

    /// <summary>The foldout's open state; false without a foldout, where setting it does nothing.</summary>
    public bool Expanded
    {
        get => _expander?.Value ?? false;
        set { if (_expander != null) _expander.Value = value; }
    }

    public GroupElement(GroupOptions options, string? label = null)
    {
        Name = "Group";
        AddToClassList(StyleClasses.group);
        bool hasLabel = !string.IsNullOrEmpty(label);
        if ((options & GroupOptions.Expandable) != 0)
        {
            _expander = new Foldout(hasLabel ? label! : "") { Name = "Expander" };
            _expander.AddToClassList(StyleClasses.expander);
            _expander.SetValueWithoutNotify(true);
            AddPart(_expander);
            _expander.Add(_contentContainer);
        }
        else
        {
            // The caption and the container go in through AddPart because they frame the content
            // rather than belong to it.
            if (hasLabel) AddPart(new Label(label!) { Name = "Label" });
            AddPart(_contentContainer);
        }
        // Each flag is tested on its own, so they combine: Horizontal | Expandable is 5 and gives
        // a foldout over a horizontal container. The layout classes go on the container, the
        // borderless class on the group itself.
        if ((options & GroupOptions.Vertical) != 0) _contentContainer.AddToClassList(StyleClasses.verticalGroup);
        if ((options & GroupOptions.Horizontal) != 0) _contentContainer.AddToClassList(StyleClasses.horizontalGroup);
        if ((options & GroupOptions.Borderless) != 0) AddToClassList(StyleClasses.borderless);
        if (hasLabel) Name = "Group" + label;
    }

    public void AddContent(VisualElement element) => _contentContainer.Add(element);

    /// <summary>
    /// Called from the TabElement constructor; a second tab built over the same group replaces the
    /// first link.
    /// </summary>
    internal static void SetTab(GroupElement group, TabElement tab) => group.Tab = tab;

    /// <summary>The first group under <paramref name="root"/>, in document order, shown by <paramref name="tab"/>.</summary>
    internal static GroupElement? GetFromTab(TabElement tab, VisualElement root)
    {
        foreach (var g in root.Query<GroupElement>())
            if (ReferenceEquals(g.Tab, tab)) return g;
        return null;
    }
}

/// <summary>A tab button: selecting it shows its content group and hides the content of the tab it replaces.</summary>
public class TabElement : Button
{
    readonly VisualElement _content;

    public event Action? onSelect;

    public VisualElement Content => _content;

    public bool IsSelected => ClassListContains(StyleClasses.selectedTab);

    public TabElement(string label, GroupElement content)
    {
        _content = content;
        GroupElement.SetTab(content, this);
        Text = label;
        Name = "Tab" + label;
        AddToClassList(StyleClasses.tab);
        // A click on the selected tab is ignored, so onSelect is not raised again; a direct call
        // to Select does raise it.
        Clicked += () => { if (!IsSelected) Select(); };
    }

    public void Select()
    {
        var parent = Parent;
        if (parent != null)
        {
            // Stops at the first selected sibling, relying on at most one being selected under a
            // parent.
            foreach (var sibling in parent.Children)
                if (sibling is TabElement t && !ReferenceEquals(t, this) && t.IsSelected) { t.Deselect(); break; }
        }
        AddToClassList(StyleClasses.selectedTab);
        StyleClasses.SetHidden(_content, false);
        _content.SetEnabled(true);
        // Raised last, so handlers already see this tab selected and its content visible and
        // enabled.
        onSelect?.Invoke();
    }

    void Deselect()
    {
        RemoveFromClassList(StyleClasses.selectedTab);
        StyleClasses.SetHidden(_content, true);
        _content.SetEnabled(false);
    }

    public static List<TabElement> GetTabs(VisualElement tabsRoot) => tabsRoot.Query<TabElement>();

    /// <summary>
    /// Takes the label, not the element name: "Log" looks up "TabLog".
    /// </summary>
    public static TabElement? FirstOrDefault(VisualElement tabsRoot, string tabName) => tabsRoot.Q<TabElement>("Tab" + tabName);

    /// <summary>Deselects every tab, then selects the first one.</summary>
    public static void Initialize(VisualElement tabsRoot)
    {
        var tabs = GetTabs(tabsRoot);
        foreach (var t in tabs) t.Deselect();
        if (tabs.Count > 0) tabs[0].Select();
    }
}
