/*
 * Builds a tabbed developer panel inside a UI document and shows or hides it by touch or key. Each
 * enabling runs Initialize, which tears down the previous build, adds the main tab, lets the
 * ContentProvider call the Begin, End and Add methods, then adds the console tab and the
 * statically bound buttons. New elements go to the top of _groupsStack, or to _currentGroup when
 * no nested group is open. OnUpdate flips the root element's visibility; the content stays built
 * while hidden. IsAvailable guards both the build and the toggling.
 */
using System.Collections;
using corvane.Core.Runtime.Debugging.Binding;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI.Toolkit;

namespace corvane.Core.Runtime.Debugging;

/// <summary>
/// The in-game developer panel: a row of tabs over a content area, filled by the <see cref="ContentProvider"/> on
/// the same object, plus the log console. It carries cheats and the whole log, so it exists only in development
/// builds; in a player's build it stays hidden and its gesture and key do nothing.
/// </summary>
[ExecutionOrder(100)] // after the document on the same object has read its tree
public sealed class DebugPanel : Behaviour
{
    [Serializable]
    public struct BaseSettings
    {
        public Optional<KeyCode> hideButton;
        /// <summary>
        /// Number of touches that toggles the panel, as a minimum. It must be at least 1: with 0
        /// the test in OnUpdate holds without a touch, and the panel would flip every 21 frames.
        /// </summary>
        public Optional<int> activateWithMultitouch;
        public Optional<string> selectTabWithNameAtStart;
        public string mainTabName;
        public bool useConsoleTab;
        public bool hideAtStart;

        // Escape also closes menus, so the desktop key is the backquote.
        public static BaseSettings Default => new()
        {
            hideButton = new Optional<KeyCode>(KeyCode.BackQuote),
            activateWithMultitouch = new Optional<int>(3),
            selectTabWithNameAtStart = new Optional<string>("CONSOLE") { Enabled = false },
            mainTabName = "COMMANDS",
            useConsoleTab = true,
            hideAtStart = true,
        };
    }

    [Serializable]
    public struct BindingSettings
    {
        [Authored] internal string _bindingName;
        [Authored] internal bool _allowToCreateNewGroups;

        public string BindingName { readonly get => _bindingName; set => _bindingName = value; }
        public bool AllowToCreateNewGroups { readonly get => _allowToCreateNewGroups; set => _allowToCreateNewGroups = value; }

        public static BindingSettings Default => new() { _bindingName = "DebugPanel", _allowToCreateNewGroups = true };
    }

    public const int MultitouchCooldownFrames = 20;
    public const string ConsoleTabName = "CONSOLE";

    [Authored] BaseSettings _baseSettings = BaseSettings.Default;
    [Authored] bool _useStaticBinding = true;
    [Authored] BindingSettings _bindingSettings = BindingSettings.Default;
    [Authored] string _currentStyleSheet = "";
    [Authored] string _treeAsset = "";

    UIDocument? _uiDocument;
    Logger? _logger;
    ContentProvider? _contentProvider;
    VisualElement? _tabsRoot, _contentRoot;
    /// <summary>
    /// Nested groups that are open while content is built, innermost on top. It must be empty when
    /// a tab group begins and when initialisation ends.
    /// </summary>
    Stack<GroupElement> _groupsStack = new();
    int _afterMultitouchFrames;
    /// <summary>
    /// _currentGroup is the root group of the tab being filled, and it is _mainTabGroup outside a
    /// tab group.
    /// </summary>
    GroupElement? _mainTabGroup, _consoleGroup, _currentGroup;
    ConsoleElement? _console;
    StyleSheet? _addedSheet;
    /// <summary>
    /// Top-level elements placed in the document's containers; removing them takes everything
    /// nested in them along.
    /// </summary>
    readonly List<VisualElement> _built = new();

    /// <summary>
    /// Returned by reference so that a caller's write changes the panel's own struct, not a copy.
    /// The touch and key settings are read in OnUpdate, while the others take effect at the next
    /// Initialize.
    /// </summary>
    public ref BaseSettings Settings => ref _baseSettings;
    public ref BindingSettings Binding => ref _bindingSettings;
    public bool UseStaticBinding { get => _useStaticBinding; set => _useStaticBinding = value; }
    /// <summary>The document template authoring tools preview; the document component itself reads the tree at run time.</summary>
    public string TreeAsset { get => _treeAsset; set => _treeAsset = value ?? ""; }
    public string CurrentStyleSheet { get => _currentStyleSheet; set => _currentStyleSheet = value ?? ""; }
    public UIDocument? Document => _uiDocument;
    public Logger? Logger => _logger;
    public ConsoleElement? Console => _console;
    public VisualElement? TabsRoot => _tabsRoot;
    public VisualElement? ContentRoot => _contentRoot;
    public GroupElement? MainTabGroup => _mainTabGroup;
    public GroupElement? ConsoleGroup => _consoleGroup;

    /// <summary>Development builds (--dev) have the panel; a player's build has it only when the settings allow it.</summary>
    public static bool IsAvailable => App.IsDevelopmentBuild || DebugPanelProjectSettings.Get()?.AvailableInPlayerBuilds == true;

    /// <summary>Shown exactly when the document's root element is visible.</summary>
    public bool IsShown => _uiDocument.IsAlive() && _uiDocument!.RootVisualElement.Visible;

    protected override void OnEnable() => Initialize();

    // --- initialisation -----------------------------------------------------------------------

    void Initialize()
    {
        _uiDocument = SceneObject.GetComponent<UIDocument>();
        _logger = SceneObject.GetComponent<Logger>();
        _contentProvider = SceneObject.GetComponent<ContentProvider>();
        if (_uiDocument == null)
        {
            Log.Error($"DebugPanel on '{SceneObject.Name}' needs a UI document on the same object.", this);
            return;
        }
        // Runs before the availability check, so a panel that is no longer available loses its
        // earlier content too, and after the document check, because removing the style sheet
        // needs the document.
        TearDown();

        if (!IsAvailable)
        {
            // A player's build: no content, no log capture, nothing shown.
            if (_logger != null) _logger.Enabled = false;
            _uiDocument.RootVisualElement.Visible = false;
            return;
        }

        _groupsStack = new Stack<GroupElement>();
        _mainTabGroup = new GroupElement(GroupOptions.Vertical);

        if (!string.IsNullOrEmpty(_currentStyleSheet))
        {
            try
            {
                // The sheet goes on the root's parent when there is one, and TearDown removes it
                // from the same place. A ContentException here is logged and the panel is built
                // without the sheet.
                _addedSheet = StyleSheet.Load(_currentStyleSheet);
                (_uiDocument.RootVisualElement.Parent ?? _uiDocument.RootVisualElement).StyleSheets.Add(_addedSheet);
            }
            catch (ContentException e) { Log.Error(e.Message, this); }
        }

        var root = _uiDocument.RootVisualElement;
        _contentRoot = root.Q("ContentContainer");
        if (_contentRoot == null) { Log.Error("Query element with name " + "ContentContainer" + " not found", this); return; }
        AddBuilt(_contentRoot, _mainTabGroup);
        // Must be set before PopulateContent, since it is where the provider's first elements go.
        _currentGroup = _mainTabGroup;

        _tabsRoot = root.Q("TabsContainer");
        if (_tabsRoot == null) { Log.Error("Query element with name " + "TabsContainer" + " not found", this); return; }
        AddBuilt(_tabsRoot, new TabElement(_baseSettings.mainTabName ?? "", _mainTabGroup));

        if (_contentProvider != null)
        {
            // A failing provider is logged and does not stop the rest; what it added before the
            // exception stays.
            try { _contentProvider.PopulateContent(this); }
            catch (Exception e) { Log.Exception(e, _contentProvider); }
        }

        if (_logger != null) _logger.Enabled = _baseSettings.useConsoleTab;

        if (_baseSettings.useConsoleTab)
        {
            _consoleGroup = new GroupElement(GroupOptions.Vertical) { Name = ConsoleTabName };
            AddBuilt(_contentRoot, _consoleGroup);
            var consoleTab = new TabElement(ConsoleTabName, _consoleGroup);
            AddBuilt(_tabsRoot, consoleTab);
            if (_logger == null) _logger = SceneObject.AddComponent<Logger>();
            _console = new ConsoleElement(_logger);
            _consoleGroup.AddContent(_console);
            consoleTab.onSelect += () => { if (IsActiveAndEnabled) StartRoutine(ScrollConsoleNextFrame()); };
        }

        // These two checks report a provider that left a group or tab open; building goes on,
        // since the binder finds its target groups through the tabs.
        if (_groupsStack.Count > 0) Log.Error("EndGroup called less times than BeginGroup", this);
        if (!ReferenceEquals(_currentGroup, _mainTabGroup)) Log.Error("Tab group were not closed with EndTabGroup", this);

        // Comes after the provider, so that a button's path can find the groups and tabs it made.
        if (_useStaticBinding) DebugPanelStaticBinder.AddButtons(this);

        TabElement.Initialize(_tabsRoot);
        var start = _baseSettings.selectTabWithNameAtStart;
        if (start is { Enabled: true } && TabElement.FirstOrDefault(_tabsRoot, start.Value ?? "") is { } startTab) startTab.Select();

        // Hidden rather than flipped, so a re-enabled panel does not show itself.
        if (_baseSettings.hideAtStart) root.Visible = false;
    }

    void AddBuilt(VisualElement parent, VisualElement element)
    {
        parent.Add(element);
        _built.Add(element);
    }

    /// <summary>Removes what the last initialisation built, so enabling again does not duplicate the content.</summary>
    void TearDown()
    {
        foreach (var e in _built) e.RemoveFromHierarchy();
        _built.Clear();
        // The logger outlives this build; without Detach its event would keep the old console
        // alive and refreshing.
        _console?.Detach();
        _console = null;
        _consoleGroup = null;
        _mainTabGroup = null;
        _currentGroup = null;
        _groupsStack.Clear();
        if (_addedSheet != null && _uiDocument.IsAlive())
            (_uiDocument!.RootVisualElement.Parent ?? _uiDocument.RootVisualElement).StyleSheets.Remove(_addedSheet);
        _addedSheet = null;
    }

    IEnumerator ScrollConsoleNextFrame()
    {
        // The panel may be torn down during this frame, hence the null test on the console after
        // it.
        yield return null;
        _console?.ScrollToBottom();
    }

    // --- showing and hiding -------------------------------------------------------------------

    protected override void OnCreate() => InputSystem.Ensure();

    protected override void OnUpdate()
    {
        if (!IsAvailable || !_uiDocument.IsAlive()) return;
        var touch = _baseSettings.activateWithMultitouch;
        if (touch is { Enabled: true })
        {
            // Keeps fingers that stay down from flipping the panel every frame. After a toggle on
            // frame 100 the counter runs from 20 to 0 over frames 101 to 120, and touches count
            // again on frame 121. The key works during the pause.
            if (_afterMultitouchFrames > 0) _afterMultitouchFrames--;
            else if (Input.TouchCount >= touch.Value)
            {
                ToggleDrawing();
                _afterMultitouchFrames = MultitouchCooldownFrames;
                // Skips the key test, because a key press in the same frame would flip the panel
                // back.
                return;
            }
        }
        var key = _baseSettings.hideButton;
        if (key is { Enabled: true } && Input.GetKeyDown(key.Value)) ToggleDrawing();
    }

    /// <summary>Flips the visibility of the document's root element.</summary>
    public void ToggleDrawing()
    {
        if (!IsAvailable || !_uiDocument.IsAlive()) return;
        var root = _uiDocument!.RootVisualElement;
        root.Visible = !root.Visible;
    }

    // --- content building ---------------------------------------------------------------------

    public GroupElement? GetCurrentGroup() => _groupsStack.Count > 0 ? _groupsStack.Peek() : _currentGroup;

    void AddToCurrent(VisualElement element)
    {
        var group = GetCurrentGroup();
        // Without a group the element stays outside the tree, but the Add methods still return it,
        // so callers need no null check.
        if (group != null) group.AddContent(element);
        else Log.Error($"DebugPanel: '{element.Name}' has no group to go into (the panel has no content container).", this);
    }

    public GroupElement BeginGroup(GroupOptions options, string groupName, bool expanded)
    {
        var group = new GroupElement(options, groupName);
        if ((options & GroupOptions.Expandable) != 0) group.Expander!.SetValueWithoutNotify(expanded);
        // Added before the push: pushed first, the group would be the current one and be added to
        // itself.
        AddToCurrent(group);
        _groupsStack.Push(group);
        return group;
    }

    public GroupElement BeginGroup(GroupOptions options, bool expanded) => BeginGroup(options, null!, expanded);

    public GroupElement? EndGroup()
    {
        if (_groupsStack.Count == 0)
        {
            Log.Error("EndGroup called more times than BeginGroup", this);
            return null;
        }
        return _groupsStack.Pop();
    }

    public GroupElement? BeginTabGroup(string tabName)
    {
        // Open nested groups would go on receiving the elements meant for the new tab, because the
        // stack takes precedence over _currentGroup.
        if (_groupsStack.Count > 0)
        {
            Log.Error("BeginTabGroup can only be called inside of root group (When all child groups are closed)", this);
            return null;
        }
        if (_contentRoot == null || _tabsRoot == null)
        {
            Log.Error("DebugPanel: a tab group needs the panel's containers.", this);
            return null;
        }
        var group = new GroupElement(GroupOptions.Vertical);
        AddBuilt(_contentRoot, group);
        // Tab groups do not nest: a second BeginTabGroup replaces the current one, and leaving
        // returns to the main tab.
        _currentGroup = group;
        AddBuilt(_tabsRoot, new TabElement(tabName, group));
        return group;
    }

    public GroupElement? EndTabGroup()
    {
        // The group is read before the switch, so the caller gets the one it has just left.
        // _groupsStack is not touched, so nested groups must be closed first.
        var current = _currentGroup;
        ReturnToMainTab();
        return current;
    }

    internal void ReturnToMainTab() => _currentGroup = _mainTabGroup;

    public Button AddButton(string text, Action pressCallback)
    {
        var button = new Button(text, pressCallback);
        button.AddToClassList(StyleClasses.button);
        AddToCurrent(button);
        return button;
    }

    public RepeatButton AddRepeatButton(string text, Action pressCallback, float delay, float interval)
    {
        // Delay and interval come in seconds and are passed as whole milliseconds, the fraction
        // cut off: 0.5 becomes 500.
        var button = new RepeatButton(pressCallback, (long)(delay * 1000f), (long)(interval * 1000f)) { Text = text };
        button.AddToClassList(StyleClasses.button);
        AddToCurrent(button);
        return button;
    }

    public Toggle AddToggle(string text, bool defaultValue, Action<bool> onValueChanged)
    {
        var toggle = new Toggle(text);
        // Set silently and before the callback is attached, so the callback hears just later
        // changes.
        toggle.SetValueWithoutNotify(defaultValue);
        toggle.ValueChanged += onValueChanged;
        toggle.AddToClassList(StyleClasses.toggle);
        AddToCurrent(toggle);
        return toggle;
    }

    public Label AddLabel(string text)
    {
        var label = new Label(text);
        AddToCurrent(label);
        return label;
    }

    public DropdownField AddDropdown(string label, Func<List<string>> choicesGetter, Action<int> onValueChanged, int defaultIndex)
    {
        var field = new DropdownField(label, FetchChoices(choicesGetter), defaultIndex);
        // Every press fetches the choices again, so a list that grew shows its new entries.
        field.PointerDown += () =>
        {
            // The selection is kept by position, not by text: with index 1 on b in the list a, b,
            // a new list x, a, b leaves index 1 on a.
            int index = field.Index;
            field.Choices = FetchChoices(choicesGetter);
            field.SetIndexWithoutNotify(index);
        };
        field.IndexChanged += onValueChanged;
        field.AddToClassList(StyleClasses.dropdown);
        AddToCurrent(field);
        return field;
    }

    static List<string> FetchChoices(Func<List<string>> getter)
    {
        // The copy keeps the field's list apart from the getter's own. A getter that returns null
        // or throws gives an empty list, so the dropdown is still built.
        try { return new List<string>(getter() ?? new List<string>()); }
        catch (Exception e) { Log.Exception(e); return new List<string>(); }
    }

    /// <summary>The tab contents and tabs, for the static binder.</summary>
    internal List<TabElement> Tabs => _tabsRoot != null ? TabElement.GetTabs(_tabsRoot) : new List<TabElement>();
}
