using corvane.Components.Runtime;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.TryWeapon;

/// <summary>
/// The keep offer: the weapon last tried from the carousel, kept for good (opened and equipped) after the
/// "try_weapon_win" reward. It offers each try once, and only while that weapon is still closed; otherwise it closes
/// as it opens. Declining leaves the weapon closed.
/// </summary>
public sealed class TryWeaponGetMenu : Behaviour
{
    public const string Placement = "try_weapon_win";

    [Authored] TryWeaponMenu? _firstMenu = null;
    [Authored] InventorySave? _inventorySave = null;
    [Authored] Image? _itemIcon = null;
    [Authored] LocalizedText? _itemName = null;
    [Authored] RewardAdButton? _itemOpenButton = null;
    [Authored] NoThanksButton? _noThanksButton = null;

    Menu? _menu;
    int _offeredTry;
    Item? _offered;

    public Menu? Menu => _menu;
    public RewardAdButton? KeepButton => _itemOpenButton;
    public NoThanksButton? NoThanks => _noThanksButton;

    /// <summary>The weapon on offer while the menu is open.</summary>
    public Item? Offered => _offered;

    protected override void OnCreate()
    {
        _menu = GetComponent<Menu>();
        if (_menu == null) Log.Error($"TryWeaponGetMenu on '{SceneObject.Name}' needs a menu on its object.", this);
        if (!_firstMenu.IsAlive()) Log.Error($"TryWeaponGetMenu on '{SceneObject.Name}' has no try-weapon menu to follow.", this);
        _itemOpenButton?.SetRewardAdCallback(Placement, Keep);
        _noThanksButton?.Button?.OnClick.AddListener(Close);
    }

    protected override void OnEnable()
    {
        var tried = _firstMenu.IsAlive() ? _firstMenu!.LastItem : null;
        if (tried == null || tried.GetOpenedState() || _firstMenu!.TriesCount == _offeredTry)
        {
            _offered = null;
            Close();
            return;
        }
        _offeredTry = _firstMenu.TriesCount;
        _offered = tried;
        if (_itemIcon.IsAlive()) _itemIcon!.Sprite = tried.GetIcon();
        if (_itemName.IsAlive()) _itemName!.Term = ItemTerms.NameTerm(tried);
    }

    /// <summary>After the reward: the weapon is opened and equipped for good.</summary>
    void Keep()
    {
        if (_offered != null)
        {
            if (_inventorySave != null) _offered.Equip(_inventorySave);
            else Log.Error($"TryWeaponGetMenu on '{SceneObject.Name}' has no inventory to keep the weapon in.", this);
        }
        Close();
    }

    void Close()
    {
        if (_menu.IsAlive()) _menu!.Close();
        else SceneObject.SetActive(false);
    }
}
