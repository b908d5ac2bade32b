/*
 * Ties a finished weapon unlock to the button that hands it over. Creation registers Take as the
 * button's reward callback; each enable shows the weapon and sets the number of free clicks,
 * provided the save holds a valid, opened unlock. Take reads the weapon from the same save again,
 * equips it and closes the owner menu.
 */
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Game.Scripts.Runtime.Shop;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.ItemsOpening;

/// <summary>
/// The unlocked-weapon offer: the weapon the unlock finished, taken after a rewarded video ("get_item"), a free
/// click or a skip ticket, which opens and equips it and closes the offer.
/// </summary>
public sealed class OpenedItemPanel : Behaviour
{
    public const string Placement = "get_item";

    [Authored] ShopItemUI? _shopItemUI = null;
    [Authored] ItemsOpeningSave? _save = null;
    [Authored] RewardAdButton? _itemOpenButton = null;
    [Authored] InventorySave? _inventorySave = null;
    [Authored] Menu? _ownerMenu = null;
    [Authored] Property<string> _rawParams = new();

    readonly ItemsOpeningABParams _params = new();
    bool _subscribed;

    public ShopItemUI? Preview => _shopItemUI;
    public RewardAdButton? TakeButton => _itemOpenButton;

    ItemsOpeningSave.OpenableItem<WeaponItem>? Opening => _save?.Opening.Weapon;

    protected override void OnCreate()
    {
        if (_itemOpenButton.IsAlive()) _itemOpenButton!.SetRewardAdCallback(Placement, Take);
        else Log.Error($"OpenedItemPanel on '{SceneObject.Name}' has no take button.", this);
        if (_shopItemUI.IsAlive()) _shopItemUI!.AlwaysShowOpenedItem = true;
    }

    protected override void OnEnable()
    {
        // Without a finished unlock nothing is shown or subscribed, and the button keeps the
        // free-click count it had.
        if (Opening is not { } opening || !opening.IsValid() || !opening.IsOpened()) return;
        if (_shopItemUI.IsAlive()) _shopItemUI!.SetItem(opening.RuntimeItem.Item!);
        if (_rawParams.HasReference)
        {
            _rawParams.ValueChanged += OnRawParamsChanged;
            // Records that the handler was really added, since the return above or an unbound
            // property skips it; OnDisable removes it only then.
            _subscribed = true;
        }
        // Applied once by hand, so the count is set on opening and not only when the string next
        // changes.
        ApplyParams();
    }

    protected override void OnDisable()
    {
        if (_subscribed) _rawParams.ValueChanged -= OnRawParamsChanged;
        _subscribed = false;
    }

    void OnRawParamsChanged(string oldValue, string newValue) => ApplyParams();

    void ApplyParams()
    {
        if (!_itemOpenButton.IsAlive()) return;
        // No string that parses: no free takes, the offer still stands behind a video.
        _itemOpenButton!.MaxFreeClicksCount = RemoteParams.TryParse(_params, _rawParams, this) ? _params.FreeTries : 0;
    }

    void Take()
    {
        var weapon = Opening?.RuntimeItem.Item;
        if (weapon != null && _inventorySave != null)
        {
            RuntimeItem? slot = null;
            // The first equipped slot that matches wins, either because it already holds this type
            // of item or because it accepts the weapon, so the enumeration order decides between
            // several.
            foreach (var s in _inventorySave.Equipped.EnumerateItems())
                if (s.IsItemOfType(weapon.GetType()) || s.Accepts(weapon))
                {
                    slot = s;
                    break;
                }
            if (slot != null) weapon.Equip(slot);
            else Log.Warning($"The inventory has no slot for {weapon}; it is not equipped.", this);
        }
        // Reached on every path, so the offer also closes when there was no weapon or no matching
        // slot.
        if (_ownerMenu.IsAlive()) _ownerMenu!.Close();
    }
}
