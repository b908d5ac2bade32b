using System.Globalization;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Keys;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// The chests screen's offer of more keys for a video: it shows how many, names its placement after them
/// ("keys_3"), and on the reward runs the screen's refill step and adds the keys.
/// </summary>
public sealed class AddKeysButton : Behaviour
{
    public const string NullPlacement = "keys_NULL";
    public const string PlacementPrefix = "keys_";

    [Authored] KeysLabel? _label = null;
    [Authored] KeysLabel? _freeLabel = null;
    [Authored] PlayerPersistentDataInterface _playerData = new();
    /// <summary>The rewarded button; the one on this object when none is set.</summary>
    [Authored] RewardAdButton? _adButton = null;

    Action? _action;
    int _keysCount;
    bool _registered;

    public RewardAdButton? AdButton => EnsureButton();
    public int KeysCount => _keysCount;

    protected override void OnCreate() => EnsureButton();

    RewardAdButton? EnsureButton()
    {
        if (_registered && _adButton.IsAlive()) return _adButton;
        if (!_adButton.IsAlive()) _adButton = GetComponent<RewardAdButton>();
        if (_adButton == null)
        {
            Log.Error($"AddKeysButton on '{SceneObject.Name}' has no rewarded-ad button.", this);
            return null;
        }
        _adButton.SetRewardAdCallback(NullPlacement, OnClicked);
        _registered = true;
        return _adButton;
    }

    /// <summary>The action run on the reward and the number of keys offered.</summary>
    public void Init(Action action, int keysCount)
    {
        _action = action;
        _keysCount = keysCount;
        _label?.SetKeysCount(keysCount, false);
        _freeLabel?.SetKeysCount(keysCount, false);
        EnsureButton()?.UpdatePlacement(PlacementPrefix + keysCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The reward: the refill step, then the keys.</summary>
    public void OnClicked()
    {
        _action?.Invoke();
        if (_playerData.AllKeys.HasReference) _playerData.AllKeys.Value = Money.Add(_playerData.AllKeys.Value, _keysCount);
    }
}
