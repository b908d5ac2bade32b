using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Shop;

/// <summary>
/// The badge on the button that leads to the shop: shown while either shop can sell an unlock (it has a closed
/// item and the money covers its price). It follows the money, every item's opened state and the shops' prices.
/// </summary>
public sealed class ShopNotifier : Behaviour
{
    [Authored] ComponentReference<ShopsManager> _shopsManagerRef;
    Notifier? _notifier;
    bool _isSubscribed;
    readonly List<(ShopItemOpenButton button, ItemsShop shop)> _subscribedShops = new();

    public ComponentReference<ShopsManager> ShopsManagerRef { get => _shopsManagerRef; set => _shopsManagerRef = value; }

    protected override void OnCreate() => _notifier = GetComponent<Notifier>();

    protected override void OnEnable()
    {
        var manager = _shopsManagerRef.Reference;
        if (!manager.IsAlive() || _isSubscribed) return;
        _isSubscribed = true;
        foreach (var shop in manager!.EnumerateShops())
        {
            if (shop.ShopButton is not { } button || !button.Currency.HasReference) continue;
            button.Currency.ValueChanged += OnValueChanged;
            // The price moves with every opened item, after the item's class-wide event: follow it too, or the
            // badge would keep showing a price that no longer holds.
            shop.CurrentItemPrice.ValueChanged += OnValueChanged;
            _subscribedShops.Add((button, shop));
        }
        Item.sPersistenStateChanged += OnItemStateChanged;
        UpdateState();
    }

    protected override void OnDisable()
    {
        if (!_isSubscribed) return;
        foreach (var (button, shop) in _subscribedShops)
        {
            button.Currency.ValueChanged -= OnValueChanged;
            shop.CurrentItemPrice.ValueChanged -= OnValueChanged;
        }
        _subscribedShops.Clear();
        Item.sPersistenStateChanged -= OnItemStateChanged;
        _isSubscribed = false;
    }

    void OnValueChanged(int oldValue, int newValue) => UpdateState();

    void OnItemStateChanged(Item item, ItemPersistentState oldState, ItemPersistentState newState) => UpdateState();

    public void UpdateState()
    {
        bool canPurchase = false;
        var manager = _shopsManagerRef.Reference;
        if (manager.IsAlive())
            foreach (var shop in manager!.EnumerateShops())
                if (shop.ShopButton is { } button && button.IsCanPurchase()) canPurchase = true;
        (_notifier ??= GetComponent<Notifier>())?.SetActive(canPurchase);
    }
}
