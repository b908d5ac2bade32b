/*
 * Connects the two shops to the item catalogue, the equipped slots and the shared cell pools.
 * OnCreate builds the pools, fills them with the cells already in the grids, then hands each shop
 * its items and its slot; the shops can then draw cells through the GetFree methods. Afterwards
 * the manager only follows events: a shop becoming active makes it the current one, and that or a
 * slot change refreshes the preview. OnDestroy undoes the subscriptions.
 */
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Shop;

/// <summary>
/// The shop screen: a weapons shop and a hands shop over the catalogue and the equipped slots, the pools their
/// cells come from, and a preview cell that shows the equipped item of the shop opened last.
/// </summary>
[ExecutionOrder(-100)]
public sealed class ShopsManager : Behaviour
{
    [Authored] ItemsSave? _itemsSave;
    [Authored] InventorySave? _inventorySave;
    [Authored] ShopItemUI? _shopItemTemplate;
    [Authored] ItemsShop? _weaponsShop;
    [Authored] ItemsShop? _handsShop;
    [Authored] ShopItemUI? _selectedItemPreview;
    [Authored] ShopItemUI? _comingSoonItem;

    ComponentPool<ShopItemUI>? _itemsPool;
    ComponentPool<ShopItemUI>? _сomingSoonItems;
    /// <summary>
    /// Stays set when that shop is deactivated, so the preview goes on following the shop opened
    /// last.
    /// </summary>
    ItemsShop? _currentShop;
    /// <summary>
    /// Kept from OnCreate so that OnDestroy unsubscribes from the same slot objects; both stay null
    /// if setup stopped early.
    /// </summary>
    RuntimeItem? _weaponSlot, _handSlot;

    public ItemsShop? WeaponsShop => _weaponsShop;
    public ItemsShop? HandsShop => _handsShop;
    public ItemsShop? CurrentShop => _currentShop;
    public ShopItemUI? SelectedItemPreview => _selectedItemPreview;
    public ItemsSave? ItemsSave => _itemsSave;
    public InventorySave? InventorySave => _inventorySave;

    /// <summary>Points the manager at its parts (tools and tests; screens author them). Call before it is created.</summary>
    public void Configure(ItemsSave itemsSave, InventorySave inventorySave, ShopItemUI cellTemplate, ShopItemUI comingSoonTemplate,
        ItemsShop weaponsShop, ItemsShop handsShop, ShopItemUI? preview)
    {
        _itemsSave = itemsSave;
        _inventorySave = inventorySave;
        _shopItemTemplate = cellTemplate;
        _comingSoonItem = comingSoonTemplate;
        _weaponsShop = weaponsShop;
        _handsShop = handsShop;
        _selectedItemPreview = preview;
    }

    /// <summary>
    /// Yields the weapons shop first and skips a shop that is unset or no longer alive, so callers
    /// need no checks of their own.
    /// </summary>
    public IEnumerable<ItemsShop> EnumerateShops()
    {
        if (_weaponsShop.IsAlive()) yield return _weaponsShop!;
        if (_handsShop.IsAlive()) yield return _handsShop!;
    }

    public ShopItemUI GetFreeItemUI() => (_itemsPool ?? throw NotSetUp()).Get();

    public ShopItemUI GetFreeComingSoonItemUI() => (_сomingSoonItems ?? throw NotSetUp()).Get();

    /// <summary>
    /// Builds the exception without throwing it, so the GetFree methods can use it in a throw
    /// expression.
    /// </summary>
    InvalidOperationException NotSetUp() => new($"ShopsManager '{SceneObject.Name}' has no cell templates, or is not created yet.");

    protected override void OnCreate()
    {
        if (_itemsSave == null || _inventorySave == null)
        {
            Log.Error($"ShopsManager '{SceneObject.Name}' needs the item catalogue and the inventory.", this);
            // Leaves the pools null and the shops without Init; a later GetFree call then throws
            // NotSetUp.
            return;
        }
        if (_shopItemTemplate.IsAlive()) _itemsPool = new ComponentPool<ShopItemUI>(_shopItemTemplate!, null);
        if (_comingSoonItem.IsAlive()) _сomingSoonItems = new ComponentPool<ShopItemUI>(_comingSoonItem!, null);
        foreach (var shop in EnumerateShops())
        {
            // The cells authored in the grid are reused before any new one is made.
            if (_itemsPool != null)
                foreach (var preset in shop.GetItemsUIPresets()) _itemsPool.Release(preset);
            shop.ActiveStateChanged += OnShopActiveStateChanged;
        }
        var equipped = _inventorySave.Equipped;
        _weaponSlot = equipped.Weapon;
        _handSlot = equipped.Hand;
        // Runs after the pools are filled, because Init receives this manager and the GetFree
        // methods throw without a pool.
        if (_weaponsShop.IsAlive()) InitShop(_weaponsShop!, _weaponSlot, typeof(WeaponItem));
        if (_handsShop.IsAlive()) InitShop(_handsShop!, _handSlot, typeof(HandItem));
    }

    void InitShop(ItemsShop shop, RuntimeItem slot, Type itemClass)
    {
        shop.Init(this, _itemsSave!.QueryAll(itemClass), slot);
        // Subscribed after Init, so a slot change made during Init does not reach this handler.
        slot.Changed += OnSlotChanged;
    }

    protected override void OnDestroy()
    {
        if (_weaponSlot != null) _weaponSlot.Changed -= OnSlotChanged;
        if (_handSlot != null) _handSlot.Changed -= OnSlotChanged;
        foreach (var shop in EnumerateShops()) shop.ActiveStateChanged -= OnShopActiveStateChanged;
    }

    void OnShopActiveStateChanged(ItemsShop shop, bool isActive)
    {
        // Deactivation is ignored, so closing one shop before opening the other leaves the preview
        // alone in between.
        if (!isActive) return;
        _currentShop = shop;
        UpdatePreview();
    }

    /// <summary>
    /// Serves both slots. A change in the slot of the shop not on view merely sets the preview to
    /// the same item again.
    /// </summary>
    void OnSlotChanged(RuntimeItem slot, Item? previous, Item? now) => UpdatePreview();

    void UpdatePreview()
    {
        if (!_currentShop.IsAlive() || !_selectedItemPreview.IsAlive()) return;
        // An empty slot leaves the previous item in the preview, since SetItem does not accept
        // null.
        if (_currentShop!.EquippedItem?.GetItem() is { } item) _selectedItemPreview!.SetItem(item);
    }
}
