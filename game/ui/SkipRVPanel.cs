using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// Skip tickets take the reward of a rewarded advertisement without watching it. When a rewarded-ad button is
/// pressed while tickets can be used, this panel offers the choice: spend a ticket or watch the advertisement. The
/// panel is one per scene, found through <see cref="Instance"/>; while open it holds game time still.
/// </summary>
public sealed partial class SkipRVPanel : Behaviour, IDataModelBindable
{
    [Authored] Property<int> _rvSkips = new();
    [Authored] Property<bool> _infinityRVSkips = new();
    [Authored] Menu? _menu;
    [Authored] CanvasGroup? _skipItCanvasGroup = null;
    [Authored] Button? _skipItButton = null;
    [Authored] Button? _watchAdButton = null;
    Action? _onSkip;
    Action? _onWatchAd;

    static SkipRVPanel? s_instance;

    /// <summary>The last panel created that is still alive, or none.</summary>
    public static SkipRVPanel? Instance => s_instance.IsAlive() ? s_instance : null;

    public DataModelBinder? Binder { get; set; }
    public bool UseReflectionsBinding => true;
    public DataModel? CurrentDataModel => Binder.IsAlive() ? Binder!.CurrentModel : null;

    public Menu? Menu => _menu;
    public CanvasGroup? SkipItCanvasGroup => _skipItCanvasGroup;

    /// <summary>A choice waits for the player.</summary>
    public bool HasPendingChoice => _onSkip != null || _onWatchAd != null;

    bool Unlimited => _infinityRVSkips?.GetMember() is DataModelProperty<bool> p && p.Value;
    DataModelProperty<int>? Count => _rvSkips?.GetMember() as DataModelProperty<int>;

    /// <summary>Skips are unlimited, or at least one ticket is left.</summary>
    public bool IsCanUse => Unlimited || (Count?.Value ?? 0) > 0;

    public void BeforeModelBinded() { }
    public IEnumerable<DataModel.IMemberReference> GetUsedMembers() { yield return new DataModel.DefualtReference(_rvSkips); }
    public void AfterModelBinded() { }

    protected override void OnCreate()
    {
        s_instance = this;
        if (!_menu.IsAlive()) _menu = GetComponent<Menu>();
    }

    protected override void OnStart()
    {
        _skipItButton?.OnClick.AddListener(TrySkipRV);
        _watchAdButton?.OnClick.AddListener(WatchAd);
    }

    protected override void OnEnable()
    {
        // The skip button stays clickable without tickets; it only looks unavailable.
        if (_skipItCanvasGroup.IsAlive()) _skipItCanvasGroup!.Alpha = IsCanUse ? 1f : 0.5f;
    }

    // A panel that closes, by a choice or otherwise, never keeps game time stopped.
    protected override void OnDisable() => EnableTime();

    /// <summary>Offers the choice; a new selection replaces a pending one.</summary>
    public void BeginSelection(Action onSkip, Action onWatchAd)
    {
        _onSkip = () =>
        {
            onSkip?.Invoke();
            CloseMenu();
        };
        _onWatchAd = () =>
        {
            onWatchAd?.Invoke();
            CloseMenu();
        };
        if (_menu.IsAlive()) _menu!.Open();
        else Log.Error($"SkipRVPanel '{SceneObject.Name}' has no menu to open.", this);
    }

    /// <summary>Spends a ticket (none when unlimited) and takes the reward; without a ticket nothing happens.</summary>
    public void TrySkipRV()
    {
        bool unlimited = Unlimited;
        var count = Count;
        if (!unlimited && (count == null || count.Value <= 0)) return;
        // Without a pending choice a ticket would buy nothing.
        if (_onSkip == null) return;
        if (!unlimited) count!.Value = count.Value - 1;
        Run(ref _onSkip);
    }

    public void WatchAd()
    {
        if (_onWatchAd == null) return;
        Run(ref _onWatchAd);
    }

    void Run(ref Action? choice)
    {
        var action = choice;
        // Both choices end here: a second tap cannot take the reward twice.
        _onSkip = _onWatchAd = null;
        action?.Invoke();
    }

    void CloseMenu()
    {
        if (_menu.IsAlive()) _menu!.Close();
    }
}
