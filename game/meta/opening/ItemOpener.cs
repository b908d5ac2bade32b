using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.ItemsOpening;

/// <summary>
/// The weapon unlock's rules, as a level observer: after every completed level a random closed weapon goes into
/// the unlock slot and the progress grows by the tuned "Open per level"; a finished unlock is cleared before the
/// next level loads, whether or not the player took the weapon.
/// </summary>
public sealed class ItemOpener : GameObserver
{
    [Authored] ItemsOpeningSave? _openingSave;
    [Authored] ItemsSave? _itemsSave;
    [Authored] Property<string> _rawParams = new();

    readonly ItemsOpeningABParams _params = new();
    bool _paramsValid;
    bool _subscribed;

    public event Action? onParamChanged;

    /// <summary>Points the opener at its saves and string (tools and tests; scenes author them). Call before <see cref="Init()"/>.</summary>
    public void Configure(ItemsOpeningSave openingSave, ItemsSave itemsSave, Property<string> rawParams)
    {
        _openingSave = openingSave;
        _itemsSave = itemsSave;
        _rawParams = rawParams ?? new();
    }

    ItemsOpeningSave.OpenableItem<WeaponItem>? Opening => _openingSave?.Opening.Weapon;

    public float OpeningProgress => Opening?.Progress ?? 0f;

    /// <summary>"Open per level" of the tuning; 0 (no progress) while no string parses.</summary>
    public float AddToItemOpeningProgress => _paramsValid ? _params.AddToItemOpeningProgress : 0f;

    public ItemsOpeningABParams Params => _params;

    public override void Init()
    {
        if (_openingSave == null || _itemsSave == null)
        {
            Log.Error($"ItemOpener '{SceneObject.Name}' needs the unlock save and the item catalogue.", this);
            return;
        }
        if (_openingSave.File?.Weapon == null) _openingSave.LoadDefault();
        if (!_subscribed && _rawParams.HasReference)
        {
            _rawParams.ValueChanged += OnRawParamsChanged;
            _subscribed = true;
        }
        ParseParams();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _rawParams.ValueChanged -= OnRawParamsChanged;
        _subscribed = false;
    }

    void OnRawParamsChanged(string oldValue, string newValue)
    {
        ParseParams();
        onParamChanged?.Invoke();
    }

    void ParseParams() => _paramsValid = RemoteParams.TryParse(_params, _rawParams, this);

    /// <summary>
    /// The weapons an unlock can still draw: every closed weapon of the catalogue, in a random order. Hands are
    /// never unlocked this way, so they do not count.
    /// </summary>
    public IEnumerable<Item> GetClosedItems()
    {
        if (_itemsSave == null) return [];
        return RandomOrder.Shuffled(_itemsSave.QueryAll<WeaponItem>().Where(static w => !w.GetOpenedState()));
    }

    public override void OnBeforeLevelLoad()
    {
        if (Opening is { } opening && opening.IsOpened()) opening.Reset();
    }

    public override void OnAfterLevelCompletion()
    {
        if (Opening is not { } opening) return;
        var weapon = GetClosedItems().FirstOrDefault();
        opening.RuntimeItem.SetItem(weapon);
        if (weapon != null) opening.Progress = opening.Progress + AddToItemOpeningProgress;
    }
}
