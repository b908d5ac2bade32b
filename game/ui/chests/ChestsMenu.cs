using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// The chests screen's menu. The screen flow opens it after a win; it stays open only for a player with three
/// keys, on a level where its ad feature is on, and closes itself at once otherwise.
/// </summary>
public sealed class ChestsMenu : Behaviour
{
    /// <summary>Keys a player needs for the screen to stay open.</summary>
    public const int KeysNeeded = 3;

    [Authored] Menu? _menu = null;
    [Authored] PlayerPersistentDataInterface _playerData = new();
    /// <summary>The level just won, as the player counts it (as the other ad features read it).</summary>
    [Authored] Property<int> _levelNumber = new();
    [Authored] Property<string> _rawParams = new();

    bool _subscribed;
    bool _paramsValid;

    public AdFeatureParams Params { get; } = new();
    public Menu? Menu => _menu;

    /// <summary>Whether the parameter string (or its authored default) parsed; when not, the feature is off.</summary>
    public bool ParamsValid => _paramsValid;

    protected override void OnCreate()
    {
        if (!_menu.IsAlive()) _menu = GetComponent<Menu>();
        var keys = SceneObject.GetComponentInChildren<ChestsKeyController>(true);
        if (keys != null) keys.Init(this);
        else Log.Error($"ChestsMenu on '{SceneObject.Name}' has no chests key controller below it.", this);
    }

    protected override void OnEnable()
    {
        if (!_subscribed && _rawParams.HasReference)
        {
            _rawParams.ValueChanged += OnRawParamsChanged;
            _subscribed = true;
        }
        Parse();
        if (!StaysOpen()) _menu?.Close();
    }

    protected override void OnDisable()
    {
        if (_subscribed) _rawParams.ValueChanged -= OnRawParamsChanged;
        _subscribed = false;
    }

    void OnRawParamsChanged(string oldValue, string newValue) => Parse();

    void Parse() => _paramsValid = RemoteParams.TryParse(Params, _rawParams, this);

    bool StaysOpen()
    {
        int keys = _playerData.AllKeys.HasReference ? _playerData.AllKeys.Value : 0;
        int level = _levelNumber.HasReference ? _levelNumber.Value : 0;
        return keys >= KeysNeeded && _paramsValid && Params.AdFeatureActive(level);
    }
}
