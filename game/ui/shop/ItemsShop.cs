using System.Collections;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Shop;

/// <summary>
/// One shop of the shop screen (weapons or hands): a grid of its items' cells padded with coming-soon cells to
/// nine, the equipped item marked; a click on an opened cell equips it. Closed items are won by the roulette its
/// unlock button starts: every closed item is highlighted once, in a random order and faster and faster, and the
/// last one is opened and equipped for the price of the moment it started.
/// </summary>
public sealed class ItemsShop : Behaviour
{
    public delegate void ActiveStateChangedCallback(ItemsShop shop, bool isActive);

    public const int MinCells = 9;

    [Authored] Transform? _itemsParent;
    [Authored] ShopItemOpenButton? _shopButton;
    [Authored] int _baseItemPrice = 300;
    [Authored] int _itemsPriceStep = 100;
    [Authored] float _firstOpeningPause = 0.5f;
    [Authored] float _decreasePauseStep = 0.1f;
    [Authored] UIParticles? _itemOpenFX;

    ShopsManager? _shopManager;
    readonly List<Item> _items = new();
    readonly List<ShopItemUI> _activeItems = new();
    readonly List<ShopItemUI> _activeComingSoonItems = new();
    ShopItemUI? _selectedItem;
    RuntimeItem? _equippedItem;
    Routine? _itemOpeningRoutine;
    readonly LocalProperty<bool> _isOpeningItem = new(false);
    readonly LocalProperty<int> _currentItemPrice = new(0);

    public event ActiveStateChangedCallback? ActiveStateChanged;

    public ShopItemOpenButton? ShopButton => _shopButton;
    public RuntimeItem? EquippedItem => _equippedItem;
    public IReadOnlyProperty<bool> IsOpeningItem => _isOpeningItem;
    public IReadOnlyProperty<int> CurrentItemPrice => _currentItemPrice;
    public IReadOnlyList<Item> Items => _items;
    public IReadOnlyList<ShopItemUI> ActiveItems => _activeItems;
    public IReadOnlyList<ShopItemUI> ActiveComingSoonItems => _activeComingSoonItems;
    public ShopItemUI? SelectedItem => _selectedItem;
    public Transform? ItemsParent { get => _itemsParent; set => _itemsParent = value; }
    public int BaseItemPrice { get => _baseItemPrice; set => _baseItemPrice = value; }
    public int ItemsPriceStep { get => _itemsPriceStep; set => _itemsPriceStep = value; }
    public float FirstOpeningPause { get => _firstOpeningPause; set => _firstOpeningPause = value; }
    public float DecreasePauseStep { get => _decreasePauseStep; set => _decreasePauseStep = value; }
    public UIParticles? ItemOpenFX { get => _itemOpenFX; set => _itemOpenFX = value; }

    /// <summary>Whether any of the shop's items is still closed.</summary>
    public bool HasClosedItem
    {
        get
        {
            foreach (var item in _items)
                if (!item.GetOpenedState()) return true;
            return false;
        }
    }

    /// <summary>Points the shop at its unlock button (tools and tests; screens author it).</summary>
    public void SetShopButton(ShopItemOpenButton? button) => _shopButton = button;

    public void Init(ShopsManager manager, IEnumerable<Item> items, RuntimeItem eqippedItem)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(eqippedItem);
        Unsubscribe();
        _equippedItem = eqippedItem;
        _equippedItem.Changed += OnEquippedChanged;
        _items.Clear();
        foreach (var item in items)
            if (item != null && !_items.Contains(item)) _items.Add(item);
        _shopManager = manager;
        foreach (var item in _items) item.PersistenStateChanged += OnItemStateChanged;
        // Priced from the start: a shop not shown yet still tells the badge what an unlock costs.
        RecalculatePrice();
    }

    void Unsubscribe()
    {
        if (_equippedItem != null) _equippedItem.Changed -= OnEquippedChanged;
        foreach (var item in _items) item.PersistenStateChanged -= OnItemStateChanged;
    }

    protected override void OnDestroy() => Unsubscribe();

    // The shop stays subscribed while disabled: a change of its slot rebuilds its cells even then.
    void OnEquippedChanged(RuntimeItem slot, Item? previous, Item? now) => UpdateItems();

    void OnItemStateChanged(Item item, ItemPersistentState oldState, ItemPersistentState newState) => RecalculatePrice();

    protected override void OnEnable()
    {
        if (_shopManager == null)
            throw new InvalidOperationException($"ItemsShop '{SceneObject.Name}' must lie within a ShopsManager hierarchy and be initialised before it is enabled.");
        if (_shopButton.IsAlive()) _shopButton!.SceneObject.SetActive(true);
        RecalculatePrice();
        UpdateItems();
        ActiveStateChanged?.Invoke(this, true);
    }

    protected override void OnDisable()
    {
        ReleaseItems();
        CancelItemOpening();
    }

    /// <summary>Base price plus one step per opened item after the first: with the defaults 300, 400, 500 and so on (200 with none opened).</summary>
    public int CalcualteCurrentItemPrice()
    {
        int opened = 0;
        foreach (var item in _items)
            if (item.GetOpenedState()) opened++;
        return _baseItemPrice + _itemsPriceStep * (opened - 1);
    }

    void RecalculatePrice() => _currentItemPrice.Value = CalcualteCurrentItemPrice();

    /// <summary>Builds the cells again: one per item in catalogue order, then coming-soon cells up to nine.</summary>
    public void UpdateItems()
    {
        ReleaseItems();
        if (_shopManager == null) return;
        var parent = _itemsParent ?? Transform;
        var equipped = _equippedItem?.GetItem();
        foreach (var item in _items)
        {
            var cell = _shopManager.GetFreeItemUI();
            cell.Clicked += OnCellClicked;
            cell.Transform.SetParent(parent, false);
            cell.Transform.LocalScale = System.Numerics.Vector3.One;
            cell.Deselect();
            cell.SetItem(item);
            if (ReferenceEquals(item, equipped))
            {
                _selectedItem = cell;
                cell.Select();
            }
            _activeItems.Add(cell);
        }
        for (int i = _items.Count; i < MinCells; i++)
        {
            var placeholder = _shopManager.GetFreeComingSoonItemUI();
            placeholder.Transform.SetParent(parent, false);
            placeholder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            placeholder.Transform.LocalScale = System.Numerics.Vector3.One;
            placeholder.Deselect();
            _activeComingSoonItems.Add(placeholder);
        }
    }

    public void ReleaseItems()
    {
        foreach (var cell in _activeItems)
        {
            cell.Clicked -= OnCellClicked;
            if (cell.IsAlive()) cell.ReturnToPool();
        }
        foreach (var placeholder in _activeComingSoonItems)
            if (placeholder.IsAlive()) placeholder.ReturnToPool();
        _activeItems.Clear();
        _activeComingSoonItems.Clear();
        _selectedItem = null;
    }

    /// <summary>The cells authored under the items parent (the set-up hands them to the cell pool).</summary>
    public List<ShopItemUI> GetItemsUIPresets()
    {
        var list = new List<ShopItemUI>();
        (_itemsParent ?? Transform).SceneObject.GetComponentsInChildren(false, list);
        return list;
    }

    void OnCellClicked(ShopItemUI cell, PointerEventData eventData)
    {
        // While the roulette runs the grid belongs to it: an equip would rebuild the cells under it.
        if (_isOpeningItem.Value) return;
        var item = cell.CurrentItem;
        if (item == null || !item.GetOpenedState() || _equippedItem == null) return;
        item.Equip(_equippedItem);
    }

    /// <summary>The cell that shows <paramref name="item"/> now, or none.</summary>
    public ShopItemUI? CellOf(Item item)
    {
        foreach (var cell in _activeItems)
            if (ReferenceEquals(cell.CurrentItem, item)) return cell;
        return null;
    }

    /// <summary>Starts the roulette over the closed items; the money is taken from <paramref name="currency"/> at its end.</summary>
    public void BeginItemOpening(IDataModelProperty<int> currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        if (_itemOpeningRoutine != null || _isOpeningItem.Value) throw new InvalidOperationException("Item opening routine is already running!");
        // The roulette keeps the items, not their cells: the cells may be rebuilt under it (a slot changed elsewhere).
        var candidates = new List<Item>();
        foreach (var cell in _activeItems)
            if (cell.CurrentItem is { } item && !item.GetOpenedState()) candidates.Add(item);
        _isOpeningItem.Value = true;
        var routine = StartRoutine(ItemOpening(currency, candidates));
        if (_isOpeningItem.Value) _itemOpeningRoutine = routine;
    }

    IEnumerator ItemOpening(IDataModelProperty<int> currency, List<Item> candidates)
    {
        int price = _currentItemPrice.Value;
        float pause = _firstOpeningPause, step = _decreasePauseStep;
        var order = RandomOrder.Shuffled(candidates);
        var highlighted = new List<Item>(order.Count);
        foreach (var item in order)
        {
            // Opened meanwhile (a chest, another screen): no longer something to win.
            if (item.GetOpenedState()) continue;
            highlighted.Add(item);
            CellOf(item)?.Highlight(pause);
            yield return Wait.Seconds(pause);
            pause -= step;
            step *= 0.5f;
        }
        Item? winner = null;
        for (int i = highlighted.Count - 1; i >= 0 && winner == null; i--)
            if (!highlighted[i].GetOpenedState()) winner = highlighted[i];
        if (winner != null) Award(currency, price, winner);
        EndItemOpening();
    }

    void Award(IDataModelProperty<int> currency, int price, Item winner)
    {
        // The button offered the roulette when the money sufficed; it may have been spent since.
        if (currency.Value < price)
        {
            Log.Warning($"{SceneObject.Name}: the unlock costs {price} but only {currency.Value} is left; nothing is opened.", this);
            return;
        }
        currency.Value = currency.Value - price;
        if (_equippedItem != null) winner.Equip(_equippedItem);
        else winner.SetOpenedState(true);
        var cell = CellOf(winner);
        if (_itemOpenFX.IsAlive() && cell != null)
        {
            _itemOpenFX!.Transform.Position = cell.Transform.Position;
            _itemOpenFX.Play();
        }
    }

    /// <summary>Stops a running roulette: nothing is spent or opened.</summary>
    public void CancelItemOpening()
    {
        if (_itemOpeningRoutine == null && !_isOpeningItem.Value) return;
        if (_itemOpeningRoutine != null) StopRoutine(_itemOpeningRoutine);
        EndItemOpening();
    }

    void EndItemOpening()
    {
        _itemOpeningRoutine = null;
        _isOpeningItem.Value = false;
    }
}
