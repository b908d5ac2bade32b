using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>
/// The button behind every reward offered for watching an advertisement. Its screen hands it a placement and a
/// success action; a click runs the action at once while free clicks remain, else offers the skip-ticket panel
/// when tickets can be used, else shows a rewarded advertisement and runs the action when it closes after its
/// reward. The action that runs is the one held when the path finishes, so a screen may replace it meanwhile.
/// </summary>
public sealed class RewardAdButton : Behaviour
{
    public const string DEFAULT_PLACEMENT_NAME = "NULL_PLACEMENT";
    public const string DefaultActionMessage =
        "Ad invoked with default onSuccess action, before using button set data with SetRewardAdCallback method.";

    [Authored] SceneObject? _loadingCircle = null;
    [Authored] SceneObject? _videoIcon = null;
    [Authored] SceneObject? _gloss = null;
    [Authored] SceneObject? _freeClicksContent = null;
    [Authored] NoThanksButton? _linkedNoThanksButton;
    [Authored] bool _useFreeClicks;
    [Authored] int _maxFreeClicksCount = 2;
    [Authored] Property<int> _freeClicksProp = new();
    [Authored] bool _disableNoThanksButtonInFreeMode = true;
    [Authored] string _placement = DEFAULT_PLACEMENT_NAME;

    Action _onAdSuccess = DefaultAction;
    Button? _button;
    bool _inFreeMode;
    bool _subscribed;
    DataModelProperty<int>? _freeClicksMember;

    static void DefaultAction() => Log.Error(DefaultActionMessage);

    public string Placement => _placement;
    public bool InFreeMode => _inFreeMode;
    public Button? Button => _button;
    public bool UseFreeClicks { get => _useFreeClicks; set { _useFreeClicks = value; RefreshIfRunning(); } }
    public NoThanksButton? LinkedNoThanksButton { get => _linkedNoThanksButton; set => _linkedNoThanksButton = value; }
    internal Property<int> FreeClicksProperty { get => _freeClicksProp; set => _freeClicksProp = value ?? new(); }

    /// <summary>How many clicks run the action without an advertisement; setting it refreshes the button.</summary>
    public int MaxFreeClicksCount
    {
        get => _maxFreeClicksCount;
        set
        {
            _maxFreeClicksCount = value;
            RefreshIfRunning();
        }
    }

    /// <summary>Free clicks are on and fewer than the maximum have been used.</summary>
    public bool IsFreeClickModeActive => _useFreeClicks && FreeClicksUsed < _maxFreeClicksCount;

    int FreeClicksUsed => _freeClicksProp?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>The placement and the success action; each owning screen calls this once, when it is created.</summary>
    public void SetRewardAdCallback(string placement, Action onSuccess)
    {
        _placement = placement ?? DEFAULT_PLACEMENT_NAME;
        _onAdSuccess = onSuccess ?? DefaultAction;
    }

    public void UpdatePlacement(string placement) => _placement = placement ?? DEFAULT_PLACEMENT_NAME;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button == null) Log.Error($"RewardAdButton on '{SceneObject.Name}' has no button on its object; it cannot be clicked.", this);
        else _button.OnClick.AddListener(ButtonCallback);
    }

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            AdsManager.rewardedVideoAvailabilityChanged += OnAvailabilityChanged;
            if (_useFreeClicks)
            {
                _freeClicksMember = _freeClicksProp?.GetMember() as DataModelProperty<int>;
                if (_freeClicksMember != null) _freeClicksMember.ValueChanged += OnFreeClicksChanged;
            }
            _subscribed = true;
        }
        UpdateState();
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            AdsManager.rewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
            if (_freeClicksMember != null) _freeClicksMember.ValueChanged -= OnFreeClicksChanged;
            _freeClicksMember = null;
            _subscribed = false;
        }
        if (_linkedNoThanksButton.IsAlive()) _linkedNoThanksButton!.SceneObject.SetActive(false);
    }

    void OnAvailabilityChanged(bool available) => UpdateState();
    void OnFreeClicksChanged(int oldValue, int newValue) => UpdateState();

    void RefreshIfRunning()
    {
        if (IsActiveAndEnabled) UpdateState();
    }

    /// <summary>Shows whether an advertisement is ready and whether clicks are free.</summary>
    public void UpdateState()
    {
        _inFreeMode = IsFreeClickModeActive;
        bool ready = AdsManager.Instance is { } ads && ads.IsRewardedVideoReady;
        if (_button.IsAlive()) _button!.Interactable = ready || _inFreeMode;
        SetActive(_loadingCircle, !ready);
        SetActive(_videoIcon, ready);
        SetActive(_gloss, ready);
        SetActive(_freeClicksContent, _inFreeMode);
        if (_linkedNoThanksButton.IsAlive())
            _linkedNoThanksButton!.SceneObject.SetActive(!(_disableNoThanksButtonInFreeMode && _inFreeMode));
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }

    void ButtonCallback()
    {
        if (_inFreeMode)
        {
            _onAdSuccess();
            // The action may itself have ended free mode (and refreshed the button): then the click is not counted.
            if (_inFreeMode && _freeClicksProp?.GetMember() is DataModelProperty<int> counter) counter.Value = counter.Value + 1;
            return;
        }
        if (SkipRVPanel.Instance is { } panel && panel.IsCanUse)
        {
            panel.BeginSelection(() => _onAdSuccess(), ShowAdvertisement);
            return;
        }
        ShowAdvertisement();
    }

    void ShowAdvertisement()
    {
        if (AdsManager.Instance is not { } ads)
        {
            Log.Warning($"No ads manager: the rewarded advertisement of '{_placement}' cannot be shown.", this);
            return;
        }
        ads.ShowRewardedVideo(_placement, () => _onAdSuccess());
    }
}
