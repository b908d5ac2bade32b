/*
 * Assembles a working shop screen in memory and drives it with simulated taps and fixed frames.
 * The constructor works in dependency order: items and their opened state, then the saves and the
 * wallet, then the inactive UI tree, the manager and the badge, and at last it activates the tree
 * and runs two frames. Tests then change Money or the items directly, or tap cells and buttons,
 * and read the outcome from the exposed shops, inventory and badge. Time moves only through Step,
 * which Seconds and Tap also use.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Shop;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.Meta;

namespace Tetherfall.Game.Tests.Shop;

/// <summary>
/// A shop screen built in code over items made in code: the manager, a weapons and a hands shop with their grids
/// and unlock buttons (the content's cell templates), a badge, and a money property. Frames of 0.01 s.
/// </summary>
public sealed class ShopRig : IDisposable
{
    public const float Dt = 0.01f;

    public CharacterTestHost Host { get; } = new();
    public List<WeaponItem> Weapons { get; } = new();
    public List<HandItem> Hands { get; } = new();
    public ItemsSave Items { get; }
    public InventorySave Inventory { get; }
    public DataModelProperty<int> Money { get; }
    public SceneObject Root { get; }
    public ShopsManager Manager { get; }
    public ItemsShop WeaponsShop { get; }
    public ItemsShop HandsShop { get; }
    public ShopItemOpenButton WeaponsButton { get; }
    public ShopItemOpenButton HandsButton { get; }
    public Notifier Badge { get; }
    public ShopNotifier BadgeRules { get; }

    /// <param name="weapons">How many weapons; the first <paramref name="openedWeapons"/> are opened (the first is equipped when opened).</param>
    public ShopRig(int weapons = 5, int openedWeapons = 1, int hands = 3, int openedHands = 1, int money = 0)
    {
        for (int i = 0; i < weapons; i++) Weapons.Add(MetaKit.Make<WeaponItem>($"w{i}"));
        for (int i = 0; i < hands; i++) Hands.Add(MetaKit.Make<HandItem>($"h{i}"));
        // The opened counts must not exceed the item counts, or the index runs past the list.
        // Opening happens before any shop exists, so the shops start from this state instead of
        // reacting to it.
        for (int i = 0; i < openedWeapons; i++) Weapons[i].SetOpenedState(true);
        for (int i = 0; i < openedHands; i++) Hands[i].SetOpenedState(true);
        Items = DataAsset.Create<ItemsSave>("items");
        Items.SetItems(Weapons.Cast<Item>().Concat(Hands));
        Inventory = DataAsset.Create<InventorySave>("inventory");
        // With nothing opened there is no item to equip, so the slot is left as created.
        if (openedWeapons > 0) Inventory.Equipped.Weapon.Item = Weapons[0];
        if (openedHands > 0) Inventory.Equipped.Hand.Item = Hands[0];
        var model = DataAsset.Create<DataModel>("Wallet");
        // The wallet has to be ready before the shops are built, because each unlock button is
        // bound to Money there.
        Money = model.AddMember<IntProperty>("Money", Guid.NewGuid().ToString());
        Money.Value = money;

        Tetherfall.Engine.Input.InputSystem.Ensure();
        Root = UIObject("Shop screen", null);
        Root.AddComponent<Canvas>();
        // Kept inactive during assembly, because a shop looks for its ShopsManager when it is
        // enabled and the manager is added and configured only after both shops.
        Root.SetActive(false);
        // The centres lie 270 pixels apart and each grid is 240 wide, which leaves a 30-pixel gap,
        // so a tap on one grid cannot land on the other.
        WeaponsShop = Shop("Weapons", -135, out var wButton);
        HandsShop = Shop("Hands", 135, out var hButton);
        WeaponsButton = wButton;
        HandsButton = hButton;
        Manager = Root.AddComponent<ShopsManager>();
        Manager.Configure(Items, Inventory, Assets.Load<ShopItemUI>("ui/shop/shop_item.template.json"),
            Assets.Load<ShopItemUI>("ui/shop/coming_soon.template.json"), WeaponsShop, HandsShop, null);
        var badge = UIObject("Badge", Root.Transform);
        badge.AddComponent<CanvasGroup>();
        Badge = badge.AddComponent<Notifier>();
        BadgeRules = badge.AddComponent<ShopNotifier>();
        var reference = default(ComponentReference<ShopsManager>);
        reference.SetDirectReference(Manager);
        BadgeRules.ShopsManagerRef = reference;
        Root.SetActive(true);
        Step(2);
    }

    // Side by side, each a 3 × 3 grid of 80-pixel cells and its button below.
    ItemsShop Shop(string name, float x, out ShopItemOpenButton button)
    {
        var o = UIObject(name, Root.Transform);
        var grid = UIObject("Grid", o.Transform);
        ((RectTransform)grid.Transform).AnchoredPosition = new Vector2(x, 60);
        ((RectTransform)grid.Transform).SizeDelta = new Vector2(240, 240);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(80, 80);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // Three columns of 80 pixels fill the grid's width of 240 exactly.
        layout.ConstraintCount = 3;
        var b = UIObject("Unlock", o.Transform);
        ((RectTransform)b.Transform).AnchoredPosition = new Vector2(x, -150);
        b.AddComponent<Image>();
        b.AddComponent<CanvasGroup>();
        b.AddComponent<Button>();
        var price = UIObject("Price", b.Transform).AddComponent<Text>();
        button = b.AddComponent<ShopItemOpenButton>();
        // This refers to the same member that tests write through Money, so setting Money.Value
        // changes what the button can afford.
        button.Currency = GameHostRef(Money);
        button.PriceText = price;
        var shop = o.AddComponent<ItemsShop>();
        shop.ItemsParent = grid.Transform;
        shop.SetShopButton(button);
        return shop;
    }

    static Property<int> GameHostRef(DataModelProperty<int> member) => Integrations.GameHost.Ref(member);

    static SceneObject UIObject(string name, Transform? parent)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    /// <summary>
    /// Rounds because a float quotient can fall just below a whole number, where a plain cast would
    /// lose a frame: 0.7 s gives 70 frames.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A tap on the middle of a UI object: down, a frame, up, a frame.</summary>
    public void Tap(SceneObject o)
    {
        // Corners 0 and 2 are diagonal opposites, so their average is the centre.
        var c = ((RectTransform)o.Transform).GetWorldCorners();
        var at = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Tetherfall.Engine.Input.Input.InjectPointerDown(0, at);
        // Press and release fall in separate frames, so a tap uses two frames, or 0.02 s, which
        // counts towards anything timed, such as a running roulette.
        Step();
        Tetherfall.Engine.Input.Input.InjectPointerUp(0, at);
        Step();
    }

    public void Tap(Component c) => Tap(c.SceneObject);

    public void Dispose() => Host.Dispose();
}
