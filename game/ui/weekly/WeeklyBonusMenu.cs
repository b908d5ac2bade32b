using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.WeeklyBonus;

/// <summary>
/// The weekly bonus screen. Opened by the scenes, it stays only when a claim is due today and the weekly ad
/// feature is on at the current level; after a claim its closing animation plays and it closes.
/// </summary>
public sealed class WeeklyBonusMenu : Behaviour
{
    [Authored] Menu? _menu = null;
    [Authored] WeeklyBonusManager? _weeklyBonusManager = null;
    [Authored] TweenRunnerBase? _disableTween = null;
    [Authored] Property<int> _levelNumber = new();
    [Authored] Property<string> _rawParams = new();

    bool _isFirstOpen = true;
    bool _closeSubscribed;
    IDataModelProperty<string>? _paramsSubscribed;

    public AdFeatureParams Params { get; } = new();

    /// <summary>The parameter string (or its authored default) parsed; when false the feature is off.</summary>
    public bool ParamsValid { get; private set; }

    public WeeklyBonusManager? Manager => _weeklyBonusManager;
    public Menu? Menu => _menu;

    int LevelNumber => _levelNumber?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>A claim is due and the feature is on at this level.</summary>
    public bool ShouldShow => _weeklyBonusManager.IsAlive() && _weeklyBonusManager!.IsAvailable && ParamsValid && Params.AdFeatureActive(LevelNumber);

    protected override void OnCreate()
    {
        if (!_menu.IsAlive()) _menu = GetComponent<Menu>();
        if (!_weeklyBonusManager.IsAlive()) _weeklyBonusManager = SceneObject.GetComponentInChildren<WeeklyBonusManager>(true);
        if (_weeklyBonusManager.IsAlive()) _weeklyBonusManager!.onClaimedReward += PlayClosing;
        else Log.Error($"The weekly bonus menu '{SceneObject.Name}' has no manager below it.", this);
    }

    protected override void OnDestroy()
    {
        if (_weeklyBonusManager.IsAlive()) _weeklyBonusManager!.onClaimedReward -= PlayClosing;
    }

    protected override void OnEnable()
    {
        if (_paramsSubscribed == null && _rawParams?.GetMember() is DataModelProperty<string> raw)
        {
            raw.ValueChanged += OnRawParamsChanged;
            _paramsSubscribed = raw;
        }
        ParseParams();
        if (!_weeklyBonusManager.IsAlive())
        {
            Hide();
            return;
        }
        if (_isFirstOpen)
        {
            _weeklyBonusManager!.Init(this);
            _isFirstOpen = false;
        }
        if (ShouldShow) _weeklyBonusManager!.UpdateUI();
        else Hide();
    }

    protected override void OnDisable()
    {
        if (_paramsSubscribed != null) _paramsSubscribed.ValueChanged -= OnRawParamsChanged;
        _paramsSubscribed = null;
    }

    void OnRawParamsChanged(string oldValue, string newValue) => ParseParams();

    void ParseParams() => ParamsValid = RemoteParams.TryParse(Params, _rawParams, this);

    void Hide()
    {
        if (_menu.IsAlive()) _menu!.Close();
        else SceneObject.SetActive(false);
    }

    // The closing animation ends with the menu closed, whatever it was authored to do at its end.
    void PlayClosing()
    {
        if (!_disableTween.IsAlive())
        {
            Hide();
            return;
        }
        if (!_closeSubscribed)
        {
            _disableTween!.TweenCompleted.AddListener(_ => Hide());
            _closeSubscribed = true;
        }
        _disableTween!.Run();
    }
}
