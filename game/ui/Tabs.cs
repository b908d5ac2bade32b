using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// One tab of a <see cref="TabGroup"/>: a click asks the group to open it; selected, it colours its image and
/// label, runs its tweens (each as its flags say) and shows its content.
/// </summary>
public sealed class Tab : Behaviour, IPointerClickHandler
{
    [Flags]
    public enum VisualTweaks
    {
        image_color = 1,
        textColor = 2,
        tween = 4,
    }

    [Authored] VisualTweaks _visualTweaks = VisualTweaks.image_color | VisualTweaks.textColor;
    [Authored] UIStates.TabColors _imageColors;
    [Authored] UIStates.TabColors _textColors;
    [Authored] UIStates.TweenState _tweenState;
    [Authored] SceneObject? _content;
    TabGroup? _tabGroup;

    public event UIDelegates.TabPointerCallback? Clicked;

    public VisualTweaks Tweaks { get => _visualTweaks; set => _visualTweaks = value; }
    public UIStates.TabColors ImageColors { get => _imageColors; set => _imageColors = value; }
    public UIStates.TabColors TextColors { get => _textColors; set => _textColors = value; }
    public UIStates.TweenState TweenState { get => _tweenState; set => _tweenState = value; }
    public SceneObject? Content { get => _content; set => _content = value; }
    public TabGroup? Group => _tabGroup;

    /// <summary>Whether the tab is shown as selected.</summary>
    public bool Selected { get; private set; }

    bool ChangesImageColor => (_visualTweaks & VisualTweaks.image_color) != 0;
    bool ChangesTextColor => (_visualTweaks & VisualTweaks.textColor) != 0;
    bool RunsTweens => (_visualTweaks & VisualTweaks.tween) != 0;

    public void Init(TabGroup group) => _tabGroup = group;

    public void Select() => SetState(true);

    public void Deselect() => SetState(false);

    void SetState(bool selected)
    {
        Selected = selected;
        if (ChangesImageColor) _imageColors.Apply(selected);
        if (ChangesTextColor) _textColors.Apply(selected);
        if (RunsTweens)
        {
            // A badly authored tween is reported; the tab still takes its colours and content.
            try { _tweenState.Apply(selected); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        if (_content.IsAlive()) _content!.SetActive(selected);
    }

    protected override void OnStart()
    {
        if (_tabGroup == null)
            throw new InvalidOperationException($"Tab '{SceneObject.Name}' must be initialised with a TabGroup before its first frame.");
    }

    public void OnPointerClick(PointerEventData e) => Clicked?.Invoke(this, e);
}

/// <summary>Tabs of which exactly one is selected: at creation the first; then the one clicked or asked for.</summary>
public sealed class TabGroup : Behaviour
{
    [Authored] List<Tab> _tabs = new();

    public Tab? CurrentTab { get; private set; }
    public IReadOnlyList<Tab> Tabs => _tabs;

    /// <summary>Gives the group its tabs (tools and tests; scenes author them). Call before the group is created.</summary>
    public void SetTabs(params Tab[] tabs) => _tabs = new List<Tab>(tabs);

    protected override void OnCreate()
    {
        _tabs ??= new();
        if (_tabs.Count == 0) throw new InvalidOperationException("Tab group can't work with one tab!");
        foreach (var tab in _tabs)
        {
            if (!tab.IsAlive()) continue;
            tab.Init(this);
            tab.Deselect();
            tab.Clicked += OnTabClicked;
        }
        OpenTab(_tabs[0]);
    }

    protected override void OnDestroy()
    {
        foreach (var tab in _tabs)
            if (tab != null) tab.Clicked -= OnTabClicked;
    }

    void OnTabClicked(Tab tab, PointerEventData eventData) => OpenTab(tab);

    /// <summary>Opens the first tab whose object has this name; nothing when none has it.</summary>
    public void TryOpenTab(string tabName)
    {
        foreach (var tab in _tabs)
            if (tab.IsAlive() && string.Equals(tab.SceneObject.Name, tabName, StringComparison.Ordinal))
            {
                OpenTab(tab);
                return;
            }
    }

    public void TryOpenTab(Tab tabReference) => OpenTab(tabReference);

    void OpenTab(Tab? tab)
    {
        if (tab == null) throw new InvalidOperationException("Tab can't be null");
        if (ReferenceEquals(tab, CurrentTab)) return;
        if (CurrentTab.IsAlive()) CurrentTab!.Deselect();
        CurrentTab = tab;
        tab.Select();
    }
}

/// <summary>A badge shown or hidden through its canvas group's alpha (what it covers stays clickable).</summary>
[ExecutionOrder(-200)]
public sealed class Notifier : Behaviour
{
    CanvasGroup? _canvasGroup;

    public bool IsShown => _canvasGroup.IsAlive() && _canvasGroup!.Alpha > 0f;

    protected override void OnCreate() => _canvasGroup = GetComponent<CanvasGroup>();

    public void SetActive(bool isActive)
    {
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_canvasGroup.IsAlive()) _canvasGroup!.Alpha = isActive ? 1f : 0f;
        else Log.Error($"Notifier on '{SceneObject.Name}' needs a canvas group on its object.", this);
    }
}
