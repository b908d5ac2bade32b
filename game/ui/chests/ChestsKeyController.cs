using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Tuning;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// The keys of the chests screen: every chest opened costs one of the player's keys, and clicks without a key are
/// refused. While the player is on the keys brought from the levels or the first refill, clicking the best chest
/// moves its prize to another closed chest. When the keys run out with chests still closed, the screen offers
/// more keys for a video, or a way out; once every chest is opened and the last opening has ended, Continue shows.
/// </summary>
public sealed class ChestsKeyController : Behaviour
{
    public const string ExitLog = "Chests menu exited!";

    [Authored] PlayerPersistentDataInterface _playerData = new();
    [Authored] int[] _keysSteps = { 3, 3 };
    [Authored] int _bestItemMinIteration = 2;
    [Authored] SceneObject? _adsPanel = null;
    [Authored] AddKeysButton? _rewardButton = null;
    [Authored] NoThanksButton? _noThanksButton = null;
    [Authored] Button? _continueButton = null;

    ChestsController? _chestsController;
    Menu? _menu;
    ChestsMenu? _chestsMenu;
    int _iteration;

    public PlayerPersistentDataInterface PlayerData { get => _playerData; set => _playerData = value ?? new(); }
    public int[] KeysSteps { get => _keysSteps; set => _keysSteps = value ?? []; }
    public int BestItemMinIteration { get => _bestItemMinIteration; set => _bestItemMinIteration = value; }

    /// <summary>1 on the keys brought from the levels, one more for each refill taken.</summary>
    public int Iteration => _iteration;

    public bool OfferShown => _adsPanel.IsAlive() && _adsPanel!.ActiveSelf;
    public bool ContinueShown => _continueButton.IsAlive() && _continueButton!.SceneObject.ActiveSelf;

    int Keys
    {
        get => _playerData.AllKeys.HasReference ? _playerData.AllKeys.Value : 0;
        set { if (_playerData.AllKeys.HasReference) _playerData.AllKeys.Value = value; }
    }

    /// <summary>Called once by the chests screen when it is created.</summary>
    public void Init(ChestsMenu menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        _chestsMenu = menu;
        _menu = menu.Menu;
        menu.Params.Parsed += OnParamsParsed;
        _chestsController = GetComponent<ChestsController>();
        if (_chestsController == null)
        {
            Log.Error($"ChestsKeyController on '{SceneObject.Name}' needs a chests controller on its object.", this);
            return;
        }
        _chestsController.ChestOpenHandler = CanOpen;
        _chestsController.ChestOpeningStarted += OnChestOpeningStarted;
        _chestsController.ChestOpeningEnded += OnChestOpeningEnded;
        _noThanksButton?.Button?.OnClick.AddListener(Leave);
        _continueButton?.OnClick.AddListener(Leave);
    }

    protected override void OnDestroy()
    {
        if (_chestsMenu != null) _chestsMenu.Params.Parsed -= OnParamsParsed;
        if (_chestsController != null)
        {
            _chestsController.ChestOpeningStarted -= OnChestOpeningStarted;
            _chestsController.ChestOpeningEnded -= OnChestOpeningEnded;
        }
        _noThanksButton?.Button?.OnClick.RemoveListener(Leave);
        _continueButton?.OnClick.RemoveListener(Leave);
    }

    protected override void OnEnable()
    {
        _iteration = 0;
        InitKeys();
    }

    /// <summary>A new set of keys: the offer and Continue hidden, one iteration more.</summary>
    void InitKeys()
    {
        SetActive(_adsPanel, false);
        SetActive(_continueButton, false);
        _iteration++;
    }

    void OnParamsParsed(ABParams parsed)
    {
        if (_rewardButton.IsAlive() && _rewardButton!.AdButton is { } button) button.MaxFreeClicksCount = ((AdFeatureParams)parsed).FreeTries;
    }

    bool CanOpen(Chest chest)
    {
        if (Keys <= 0) return false;
        // An opened chest is never swapped: its content is already the player's.
        if (!chest.Opened && _bestItemMinIteration >= _iteration && _chestsController != null && ReferenceEquals(chest, _chestsController.BestRewardChest))
            _chestsController.SwapBestRewardChest();
        return true;
    }

    void OnChestOpeningStarted(Chest chest)
    {
        Keys = Money.Add(Keys, -1);
        Refresh();
    }

    void Refresh()
    {
        if (Keys > 0 || _chestsController == null) return;
        if (!_chestsController.AllOpened)
        {
            SetActive(_adsPanel, true);
            if (_rewardButton.IsAlive()) _rewardButton!.Init(InitKeys, GetAdKeysNumber());
            SetActive(_continueButton, false);
        }
        else
        {
            SetActive(_adsPanel, false);
            ShowContinueIfDone();
        }
    }

    void OnChestOpeningEnded(Chest chest) => ShowContinueIfDone();

    // Continue only once every chest is opened and no opening is still under way, so nothing is left unpaid on screen.
    void ShowContinueIfDone()
    {
        if (_chestsController == null || !_chestsController.AllOpened || _chestsController.OpeningsInProgress > 0) return;
        SetActive(_adsPanel, false);
        SetActive(_continueButton, true);
    }

    /// <summary>The keys the current refill offers.</summary>
    public int GetAdKeysNumber()
    {
        if (_keysSteps.Length == 0) return 0;
        return _keysSteps[Math.Clamp(_iteration - 1, 0, _keysSteps.Length - 1)];
    }

    void Leave()
    {
        Log.Info(ExitLog, this);
        if (_menu.IsAlive()) _menu!.Close();
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }

    static void SetActive(Component? c, bool active)
    {
        if (c.IsAlive()) c!.SceneObject.SetActive(active);
    }
}
