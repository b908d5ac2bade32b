using System.Globalization;
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.ItemsOpening;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// The win screen: it lets the weapon-unlock bar fill (touches blocked meanwhile), then opens the multiplier offer
/// when the win ad feature is on for this level, else the regular panel; when this win finished an unlock, the
/// unlocked-weapon offer opens over it one frame after.
/// </summary>
[ExecutionOrder(-200)]
public sealed class WinMenu : Behaviour
{
    [Authored] ItemOpenerUI? _itemOpenerUI = null;
    [Authored] SceneObject? _raycastBlocker = null;
    [Authored] MenuGroup? _nestedMenusGroup = null;
    [Authored] Menu? _itemOpenMenu = null;
    [Authored] Property<string> _rawParams = new();
    [Authored] Property<int> _levelNumber = new();
    [Authored] MenuGroup? _muliplierMenuGroup = null;
    [Authored] Menu? _multiplierGroup = null;
    [Authored] Menu? _regularGroup = null;

    bool _itemOpenMenuQueried;
    bool _paramsValid;
    bool _subscribed;

    public AdFeatureParams Params { get; } = new();

    public Menu? MultiplierGroup => _multiplierGroup;
    public Menu? RegularGroup => _regularGroup;
    public Menu? ItemOpenMenu => _itemOpenMenu;
    public SceneObject? RaycastBlocker => _raycastBlocker;

    /// <summary>Whether the win ad feature's string (or its authored default) parsed; when not, the feature is off.</summary>
    public bool ParamsValid => _paramsValid;

    /// <summary>Whether the win ad feature is on at the current level (false while no string parses).</summary>
    public bool MultiplierActive => _paramsValid && Params.AdFeatureActive(_levelNumber.HasReference ? _levelNumber.Value : 0);

    protected override void OnCreate()
    {
        if (_itemOpenerUI.IsAlive())
        {
            _itemOpenerUI!.ItemOpened += OnItemOpened;
            _itemOpenerUI.BarLerpCompleted += OnBarLerpCompleted;
        }
        var panel = _multiplierGroup.IsAlive() ? _multiplierGroup!.GetComponent<MultiplierPanel>() : null;
        if (panel == null) throw new InvalidOperationException("Win menu can't work without MultiplierPanel");
        panel.Init(this);
        ParseParams();
    }

    protected override void OnDestroy()
    {
        if (!_itemOpenerUI.IsAlive()) return;
        _itemOpenerUI!.ItemOpened -= OnItemOpened;
        _itemOpenerUI.BarLerpCompleted -= OnBarLerpCompleted;
    }

    protected override void OnEnable()
    {
        if (!_subscribed && _rawParams.HasReference)
        {
            _rawParams.ValueChanged += OnRawParamsChanged;
            _subscribed = true;
        }
        ParseParams();
        _itemOpenMenuQueried = false;
        if (_raycastBlocker.IsAlive()) _raycastBlocker!.SetActive(_itemOpenerUI.IsAlive() && _itemOpenerUI!.HasItemToShow);
        _nestedMenusGroup?.CloseAllItems();
        _muliplierMenuGroup?.CloseAllItems();
    }

    protected override void OnDisable()
    {
        if (_subscribed) _rawParams.ValueChanged -= OnRawParamsChanged;
        _subscribed = false;
    }

    void OnRawParamsChanged(string oldValue, string newValue) => ParseParams();

    void ParseParams() => _paramsValid = RemoteParams.TryParse(Params, _rawParams, this);

    void OnBarLerpCompleted()
    {
        if (_raycastBlocker.IsAlive()) _raycastBlocker!.SetActive(false);
        var open = MultiplierActive ? _multiplierGroup : _regularGroup;
        if (open.IsAlive()) open!.Open();
    }

    void OnItemOpened() => _itemOpenMenuQueried = true;

    protected override void OnUpdate()
    {
        if (!_itemOpenMenuQueried) return;
        _itemOpenMenuQueried = false;
        if (_itemOpenMenu.IsAlive()) _itemOpenMenu!.Open();
    }
}

/// <summary>
/// The multiplier offer of the win screen: its rewarded button multiplies the level's money, then the regular
/// panel opens; its decline button loads the next level.
/// </summary>
public sealed class MultiplierPanel : Behaviour
{
    [Authored] Button? _noThanksButton = null;
    [Authored] WinMultiplierButton? _adButton = null;
    [Authored] Menu? _regularGroup = null;
    [Authored] UIParticles? _onClickFX = null;
    WinMenu? _winMenu;

    public WinMultiplierButton? AdButton => _adButton;
    public Button? NoThanksButton => _noThanksButton;

    public void Init(WinMenu winMenu)
    {
        _winMenu = winMenu;
        if (_noThanksButton.IsAlive()) _noThanksButton!.OnClick.AddListener(Decline);
        if (_adButton.IsAlive()) _adButton!.Click = Applied;
        winMenu.Params.Parsed += OnParsed;
    }

    protected override void OnDestroy()
    {
        if (_winMenu != null) _winMenu.Params.Parsed -= OnParsed;
        if (_noThanksButton.IsAlive()) _noThanksButton!.OnClick.RemoveListener(Decline);
    }

    protected override void OnEnable()
    {
        if (_winMenu != null) SetFreeClicks(_winMenu.ParamsValid ? _winMenu.Params.FreeTries : 0);
    }

    // Raised by the set itself once a string parsed, so its values can be read here.
    void OnParsed(ABParams parsed) => SetFreeClicks(((AdFeatureParams)parsed).FreeTries);

    void SetFreeClicks(int count)
    {
        if (_adButton.IsAlive() && _adButton!.GetComponent<RewardAdButton>() is { } button) button.MaxFreeClicksCount = count;
    }

    void Applied()
    {
        if (_regularGroup.IsAlive()) _regularGroup!.Open();
        if (_onClickFX.IsAlive()) _onClickFX!.Play();
    }

    void Decline()
    {
        if (WorldGraphManager.CurrentManager != null) WorldGraphManager.TryLoadNextLevel();
    }
}

/// <summary>
/// The win screen's "x2" button (a rewarded video, "win_multiplier"): the level's money is multiplied and the
/// increase added to the total. The product is formed in single precision and truncated, as the tuning expects,
/// so above 2^24 it lands on the float spacing (16,777,217 × 2 gives 33,554,432).
/// </summary>
public sealed class WinMultiplierButton : Behaviour
{
    public const string Placement = "win_multiplier";

    [Authored] float _multiplier = 2f;
    [Authored] List<LocalizationParameters> _localizationParamsManager = new();
    [Authored] string _paramName = "MULTIPLIER";
    [Authored] Property<int> _levelMoney = new();
    [Authored] Property<int> _allMoney = new();
    RewardAdButton? _button;

    /// <summary>Run after the multiplier is applied; the multiplier panel sets it.</summary>
    public Action? Click;

    public float Multiplier { get => _multiplier; set => _multiplier = value; }
    public RewardAdButton? Button => _button;

    protected override void OnCreate()
    {
        _button = GetComponent<RewardAdButton>();
        if (_button != null) _button.SetRewardAdCallback(Placement, ApplyMultiplier);
        else Log.Error($"WinMultiplierButton on '{SceneObject.Name}' needs a RewardAdButton on its object.", this);
    }

    protected override void OnEnable()
    {
        var text = _multiplier.ToString("G", CultureInfo.CurrentCulture);
        foreach (var holder in _localizationParamsManager)
            if (holder.IsAlive()) holder.SetParameterValue(_paramName, text, true);
    }

    /// <summary>The level's money times the multiplier, in single precision, truncated toward zero.</summary>
    public static int Multiply(int levelMoney, float multiplier)
    {
        float product = multiplier * (float)levelMoney;
        if (float.IsNaN(product)) return levelMoney;
        if (product >= 2147483648f) return int.MaxValue;
        if (product <= -2147483648f) return int.MinValue;
        return (int)product;
    }

    void ApplyMultiplier()
    {
        if (_levelMoney.HasReference && _allMoney.HasReference)
        {
            int old = _levelMoney.Value;
            _levelMoney.Value = Multiply(old, _multiplier);
            int now = _levelMoney.Value;
            long increase = (long)now - old;
            _allMoney.Value = Money.Add(_allMoney.Value, (int)Math.Clamp(increase, int.MinValue, int.MaxValue));
        }
        Click?.Invoke();
    }
}
