using System.Globalization;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Shop;

/// <summary>
/// A shop's unlock button: it shows the price, can be pressed while the money covers it and no roulette runs,
/// starts the shop's roulette, and hides once the shop has nothing closed left (until the shop is shown again).
/// </summary>
public sealed class ShopItemOpenButton : Behaviour
{
    [Authored] Property<int> _currency = new();
    [Authored] float _inactiveAlpha = 0.5f;
    [Authored] Text? _price;

    CanvasGroup? _canvasGroup;
    Button? _button;
    ItemsShop? _itemsShop;
    bool _subscribed;

    public Property<int> Currency { get => _currency; set => _currency = value ?? new(); }
    public Text? PriceText { get => _price; set => _price = value; }
    public bool Interactable => _canvasGroup.IsAlive() && _canvasGroup!.Interactable;
    public float InactiveAlpha => _inactiveAlpha;
    public Button? Button => _button;

    /// <summary>The shop among the parents (found when the button is created, or on first use before that).</summary>
    public ItemsShop? Shop => _itemsShop.IsAlive() ? _itemsShop : _itemsShop = GetComponentInParent<ItemsShop>(true);

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_button != null) _button.OnClick.AddListener(OnClick);
        else Log.Error($"ShopItemOpenButton on '{SceneObject.Name}' needs a button on its object.", this);
        if (_canvasGroup == null) Log.Error($"ShopItemOpenButton on '{SceneObject.Name}' needs a canvas group on its object.", this);
        if (Shop == null) throw new InvalidOperationException("ShopItemOpenButton can't find ItemsShop as its parent!");
    }

    protected override void OnEnable()
    {
        var shop = Shop;
        if (shop == null || !_currency.HasReference) return;
        shop.CurrentItemPrice.ValueChanged += OnPriceChanged;
        shop.IsOpeningItem.ValueChanged += OnOpeningChanged;
        _currency.ValueChanged += OnPriceChanged;
        _subscribed = true;
        UpdateState();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var shop = Shop;
        if (shop != null)
        {
            shop.CurrentItemPrice.ValueChanged -= OnPriceChanged;
            shop.IsOpeningItem.ValueChanged -= OnOpeningChanged;
        }
        _currency.ValueChanged -= OnPriceChanged;
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    void OnPriceChanged(int oldValue, int newValue) => UpdateState();
    void OnOpeningChanged(bool oldValue, bool newValue) => UpdateState();

    public void UpdateState()
    {
        var shop = Shop;
        if (shop == null) return;
        if (!shop.HasClosedItem)
        {
            SceneObject.SetActive(false);
            return;
        }
        SetInteractableState(IsCanPurchase() && !shop.IsOpeningItem.GetValue());
        if (_price.IsAlive()) _price!.Value = shop.CurrentItemPrice.GetValue().ToString(CultureInfo.InvariantCulture);
    }

    public void SetInteractableState(bool isInteractable)
    {
        if (!_canvasGroup.IsAlive()) return;
        _canvasGroup!.Interactable = isInteractable;
        _canvasGroup.Alpha = isInteractable ? 1f : _inactiveAlpha;
    }

    /// <summary>The shop has a closed item and the money covers its current price.</summary>
    public bool IsCanPurchase()
    {
        var shop = Shop;
        return shop != null && _currency.HasReference && shop.HasClosedItem && _currency.Value >= shop.CurrentItemPrice.GetValue();
    }

    void OnClick()
    {
        // A click that slipped past the canvas group (pressed on the frame the state changed) starts nothing.
        if (Shop is { } shop && IsCanPurchase() && !shop.IsOpeningItem.GetValue()) shop.BeginItemOpening(_currency);
    }
}
