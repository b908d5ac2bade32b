using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// The nine chests of the chests screen: each time the screen opens they are filled anew and the best one is
/// marked; a click asks the open handler (the keys) and opens the chest, and the content is paid when its opening
/// ends. A content whose opening began is always paid, also when the screen closes before the opening ended.
/// The 3D chests of the world chests controller are driven through the events.
/// </summary>
public sealed class ChestsController : Behaviour
{
    public delegate void ChestHandlerDelegate(Chest chest);
    public delegate bool ChestOpenHandlerDelegate(Chest chest);

    public const int ChestsCount = 9;
    public const string NoCanvasMessage = "UI chests controller should be within canvas hierarchy";
    public const string ChestsCountMessage = "UI chests count should equals to 9!";
    public const string NoWorldChestsMessage = "No world chests controller found";
    public const string NotFilledMessage = "Chest content should be filled at this point";
    public const string NullMessageFormat = "For some reason {0} is null, this shouldn't happen";
    public const string BestRewardLog = "Best reward content: ";
    public const string SwapLog = "Swaping chest";

    [Authored] Image? _bestRewardIcon = null;
    [Authored] RawImage? _chestsRenderImage = null;
    [Authored] UIParticles? _openParticle = null;
    [Authored] UIParticles? _currencyParticle = null;
    [Authored] InventorySave? _inventorySave = null;

    Canvas? _canvas;
    readonly List<Chest> _uiChests = new();
    WorldChestsController? _worldChests;
    // Chests whose opening began and whose content is not paid yet, with the content they opened.
    readonly Dictionary<Chest, ChestContent> _opening = new();
    Random _random = new();

    public event Action? ChestsAppearRequested;
    public event ChestHandlerDelegate? ChestOpeningStarted;
    public event ChestHandlerDelegate? ChestOpeningEnded;
    public event Action? BeforeChestsContentPopulated;

    /// <summary>Asked before a chest opens; false refuses the click.</summary>
    public ChestOpenHandlerDelegate ChestOpenHandler = static _ => true;

    /// <summary>Fills one chest's content (by default an empty one).</summary>
    public ChestHandlerDelegate ChestContentHandler = static chest => chest.Content = new ChestContent();

    public IReadOnlyList<Chest> Chests => _uiChests;
    public Canvas? Canvas => _canvas;
    public Chest? BestRewardChest { get; private set; }

    /// <summary>Openings begun and not ended yet.</summary>
    public int OpeningsInProgress => _opening.Count;

    public bool AllOpened
    {
        get
        {
            foreach (var c in _uiChests) if (!c.Opened) return false;
            return true;
        }
    }

    protected override void OnCreate()
    {
        _random = EngineRandom.Fork();
        _canvas = SceneObject.GetComponentInParent<Canvas>(true);
        if (_canvas == null) throw new InvalidOperationException(NoCanvasMessage);
        _uiChests.Clear();
        SceneObject.GetComponentsInChildren(false, _uiChests);
        for (int i = 0; i < _uiChests.Count; i++)
        {
            _uiChests[i].Init(i);
            _uiChests[i].Clicked += OnChestClicked;
        }
        if (_uiChests.Count != ChestsCount) throw new InvalidOperationException(ChestsCountMessage);
        _worldChests = WorldChestsController.Instance;
        if (_worldChests == null) throw new InvalidOperationException(NoWorldChestsMessage);
        _worldChests.LinkWithUI(this);
        _worldChests.RenderTextureChanged += OnRenderTextureChanged;
        if (_worldChests.RenderTex != null) OnRenderTextureChanged(_worldChests, _worldChests.RenderTex);
    }

    protected override void OnDestroy()
    {
        foreach (var c in _uiChests) c.Clicked -= OnChestClicked;
        if (_worldChests != null) _worldChests.RenderTextureChanged -= OnRenderTextureChanged;
    }

    void OnRenderTextureChanged(WorldChestsController controller, RenderTexture? texture)
    {
        if (_chestsRenderImage.IsAlive()) _chestsRenderImage!.Texture = texture;
    }

    protected override void OnEnable()
    {
        _opening.Clear();
        BeforeChestsContentPopulated?.Invoke();
        foreach (var chest in _uiChests)
        {
            chest.ResetState();
            ChestContentHandler(chest);
            if (ChestContent.IsNullOrEmpty(chest.Content)) throw new InvalidOperationException(NotFilledMessage);
        }
        Chest? best = null;
        int bestWorth = int.MinValue;
        foreach (var chest in _uiChests)
        {
            int worth = chest.Content.GetWorth();
            if (worth > bestWorth)
            {
                best = chest;
                bestWorth = worth;
            }
        }
        if (best == null) throw new InvalidOperationException(string.Format(NullMessageFormat, nameof(BestRewardChest)));
        BestRewardChest = best;
        Log.Info(BestRewardLog + best.Content, this);
        if (_bestRewardIcon.IsAlive()) _bestRewardIcon!.Sprite = best.Content.Icon;
        ChestsAppearRequested?.Invoke();
    }

    // Whatever closed the screen, every opening that began is paid.
    protected override void OnDisable()
    {
        if (_opening.Count == 0) return;
        var unpaid = new List<KeyValuePair<Chest, ChestContent>>(_opening);
        _opening.Clear();
        foreach (var (chest, content) in unpaid) Pay(chest, content, effects: false);
    }

    void OnChestClicked(Chest chest, int index)
    {
        if (!ChestOpenHandler(chest)) return;
        if (!chest.Open(() => OnOpeningEnded(chest))) return;
        _opening[chest] = chest.Content;
        ChestOpeningStarted?.Invoke(chest);
    }

    void OnOpeningEnded(Chest chest)
    {
        if (!_opening.Remove(chest, out var content)) return;
        if (_openParticle.IsAlive())
        {
            _openParticle!.Transform.Position = chest.Transform.Position;
            _openParticle.Play();
        }
        ChestOpeningEnded?.Invoke(chest);
        Pay(chest, content, effects: true);
    }

    void Pay(Chest chest, ChestContent content, bool effects)
    {
        switch (content.ContentMode)
        {
            case ChestContent.Mode.Currency:
                if (content.Currency == null) break;
                content.Currency.Value = Money.Add(content.Currency.Value, content.CurrencyAmount);
                if (effects && _currencyParticle.IsAlive())
                {
                    _currencyParticle!.Transform.Position = chest.Transform.Position;
                    _currencyParticle.Play();
                }
                break;
            case ChestContent.Mode.Item:
                if (_inventorySave != null) content.Item!.Equip(_inventorySave);
                else
                {
                    Log.Error($"ChestsController on '{SceneObject.Name}' has no inventory to equip {content.Item} into; it is opened only.", this);
                    content.Item!.SetOpenedState(true);
                }
                break;
        }
    }

    /// <summary>
    /// Moves the best content to another closed chest picked at random, which becomes the best chest; false when
    /// no other chest is closed. The best-reward icon stays.
    /// </summary>
    public bool SwapBestRewardChest()
    {
        Log.Info(SwapLog, this);
        var best = BestRewardChest;
        if (best == null) return false;
        Chest? picked = null;
        foreach (var c in ChestsContentGenerator.InGuidOrder(_uiChests, _random))
            if (!c.Opened && !ReferenceEquals(c, best)) { picked = c; break; }
        if (picked == null) return false;
        (best.Content, picked.Content) = (picked.Content, best.Content);
        BestRewardChest = picked;
        return true;
    }
}
