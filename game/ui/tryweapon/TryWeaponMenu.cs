using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Tuning;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.TryWeapon;

/// <summary>
/// The try-weapon offer: up to six closed weapons face down on a carousel. After the "try_weapon_menu" reward the
/// cards turn up and the carousel spins and stops on one; Continue equips it for the coming play without owning it
/// (a try, not saved). Game time stands still while the menu is open.
/// </summary>
public sealed class TryWeaponMenu : Behaviour
{
    public const string Placement = "try_weapon_menu";

    [Authored] ItemsSave? _itemsSave = null;
    [Authored] InventorySave? _inventorySave = null;
    [Authored] Property<string> _rawParams = new();
    [Authored] Property<int> _levelNumber = new();
    [Authored] int _minItemsCount = 3;
    [Authored] int _maxItemsCount = 6;
    [Authored] ItemsCaroussel? _caroussel = null;
    [Authored] NoThanksButton? _noThanksButton = null;
    [Authored] RewardAdButton? _tryWeapon = null;
    [Authored] Button? _continueButton = null;
    [Authored] LocalizationParameters? _chosenWeaponName = null;
    [Authored] string _chosenWeaponParam = "WEAPON";

    Menu? _menu;
    IDataModelProperty<string>? _paramsSubscribed;
    bool _paramsValid;

    public AdFeatureParams Params { get; } = new();

    /// <summary>The weapon the carousel stopped on; none until then.</summary>
    public Item? LastItem { get; private set; }

    /// <summary>Counts the weapons chosen so far, so the keep offer offers each try once.</summary>
    public int TriesCount { get; private set; }

    public Menu? Menu => _menu;
    public ItemsCaroussel? Caroussel => _caroussel;
    public RewardAdButton? TryButton => _tryWeapon;
    public Button? ContinueButton => _continueButton;
    public NoThanksButton? NoThanks => _noThanksButton;
    internal ItemsSave? ItemsSave { get => _itemsSave; set => _itemsSave = value; }
    public int MinItemsCount { get => _minItemsCount; set => _minItemsCount = Math.Clamp(value, 1, 32); }
    public int MaxItemsCount { get => _maxItemsCount; set => _maxItemsCount = value; }

    int LevelNumber => _levelNumber?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>The catalogue's closed weapons in catalogue order, at most <see cref="MaxItemsCount"/> of them.</summary>
    public IEnumerable<Item> GetItems()
    {
        if (_itemsSave == null || _maxItemsCount <= 0) yield break;
        int given = 0;
        foreach (var weapon in _itemsSave.QueryAll<WeaponItem>())
        {
            if (weapon.GetOpenedState()) continue;
            yield return weapon;
            if (++given >= _maxItemsCount) yield break;
        }
    }

    /// <summary>The feature is on at this level and enough weapons are closed.</summary>
    public bool ShouldOpen => _paramsValid && Params.AdFeatureActive(LevelNumber) && GetItems().Count() >= Math.Clamp(_minItemsCount, 1, 32);

    protected override void OnCreate()
    {
        _menu = GetComponent<Menu>();
        if (_menu == null) Log.Error($"TryWeaponMenu on '{SceneObject.Name}' needs a menu on its object.", this);
        if (_caroussel.IsAlive())
        {
            _caroussel!.Init(this);
            _caroussel.RotationEnded += OnRotationEnded;
        }
        else Log.Error($"TryWeaponMenu on '{SceneObject.Name}' has no carousel.", this);
        _tryWeapon?.SetRewardAdCallback(Placement, Try);
        _continueButton?.OnClick.AddListener(Continue);
        _noThanksButton?.Button?.OnClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        if (_caroussel.IsAlive()) _caroussel!.RotationEnded -= OnRotationEnded;
    }

    protected override void OnEnable()
    {
        if (_paramsSubscribed == null && _rawParams?.GetMember() is DataModelProperty<string> raw)
        {
            raw.ValueChanged += OnRawParamsChanged;
            _paramsSubscribed = raw;
        }
        ApplyParams();
        LastItem = null;
        SlowMotion.AddTimeLocker(this);
        if (!ShouldOpen)
        {
            Close();
            return;
        }
        _caroussel?.SetupItems();
        SetShown(_tryWeapon, true);
        SetShown(_continueButton, false);
    }

    protected override void OnDisable()
    {
        if (_paramsSubscribed != null) _paramsSubscribed.ValueChanged -= OnRawParamsChanged;
        _paramsSubscribed = null;
        SlowMotion.RemoveTimeLocker(this);
    }

    void OnRawParamsChanged(string oldValue, string newValue) => ApplyParams();

    void ApplyParams()
    {
        _paramsValid = RemoteParams.TryParse(Params, _rawParams, this);
        if (_paramsValid && _tryWeapon.IsAlive()) _tryWeapon!.MaxFreeClicksCount = Params.FreeTries;
    }

    static void SetShown(Component? c, bool shown)
    {
        if (c.IsAlive()) c!.SceneObject.SetActive(shown);
    }

    /// <summary>After the reward: the cards turn up and the carousel spins.</summary>
    void Try()
    {
        if (!_caroussel.IsAlive() || _caroussel!.IsRotating || LastItem != null) return;
        SetShown(_tryWeapon, false);
        _caroussel.RevealItems();
        _caroussel.StartRotation();
    }

    void OnRotationEnded(CarousselElement card)
    {
        LastItem = card.Item;
        TriesCount++;
        SetShown(_tryWeapon, false);
        SetShown(_continueButton, true);
        if (LastItem == null) return;
        if (_chosenWeaponName.IsAlive()) _chosenWeaponName!.SetParameterValue(_chosenWeaponParam, ItemTerms.NameTerm(LastItem), true);
        Log.Info("Opened item: " + LastItem.Name);
    }

    /// <summary>Equips the chosen weapon for the coming play only (a try: shown, not stored), then closes.</summary>
    void Continue()
    {
        if (LastItem != null)
        {
            if (_inventorySave != null) LastItem.TempEquip(_inventorySave);
            else Log.Error($"TryWeaponMenu on '{SceneObject.Name}' has no inventory to try the weapon in.", this);
        }
        Close();
    }

    void Close()
    {
        if (_menu.IsAlive()) _menu!.Close();
        else SceneObject.SetActive(false);
    }
}

/// <summary>The translation term of an item's name ("ITEM_" and the item's name in capitals).</summary>
public static class ItemTerms
{
    public static string NameTerm(Item item) => "ITEM_" + item.Name.ToUpperInvariant();
}
