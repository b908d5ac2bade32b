using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// Shows or hides a hostage spot by the hostage parameter set: hidden when the feature is off (a start level below
/// 0, or this spot in the special group that the set switches off), else shown exactly on the levels the set's
/// level rule accepts. The choice follows changes of the string until the level starts, and then holds.
/// </summary>
public sealed class HostageAbSelector : Behaviour
{
    [Authored] GameEventsInterface _gameEvents = new();
    [Authored] Property<string> _rawParams = new();
    [Authored] bool _isSpecialGroup;
    [Authored] SceneObject? _visualPoint;

    readonly HostageParams _params = new();
    IDataModelProperty<string>? _paramsSubscribed;
    IReadOnlyEvent? _levelStartSubscribed;
    readonly IReadOnlyProperty<string>.ValueChangedCallback _onParamsChanged;
    readonly IReadOnlyEvent.VoidCallback _onLevelStarted;

    public HostageAbSelector()
    {
        _onParamsChanged = (_, _) => UpdateParams();
        _onLevelStarted = OnLevelStarted;
    }

    public HostageParams Params => _params;
    public bool IsSpecialGroup { get => _isSpecialGroup; set => _isSpecialGroup = value; }
    public SceneObject? VisualPoint { get => _visualPoint; set => _visualPoint = value; }
    public GameEventsInterface GameEvents { get => _gameEvents; set => _gameEvents = value ?? new(); }
    public Property<string> RawParams { get => _rawParams; set => _rawParams = value ?? new(); }

    /// <summary>True while changes of the parameter string still move the spot (until the level starts).</summary>
    public bool FollowsParams => _paramsSubscribed != null;

    protected override void OnEnable()
    {
        if (_gameEvents.LevelStarted is DataModelMemberReference { HasReference: true })
        {
            _gameEvents.LevelStarted.Invoked += _onLevelStarted;
            _levelStartSubscribed = _gameEvents.LevelStarted;
        }
        if (_rawParams.GetMember() is DataModelProperty<string> member)
        {
            member.ValueChanged += _onParamsChanged;
            _paramsSubscribed = member;
        }
        UpdateParams();
    }

    protected override void OnDisable()
    {
        if (_levelStartSubscribed != null) _levelStartSubscribed.Invoked -= _onLevelStarted;
        _levelStartSubscribed = null;
        StopFollowingParams();
    }

    void StopFollowingParams()
    {
        if (_paramsSubscribed != null) _paramsSubscribed.ValueChanged -= _onParamsChanged;
        _paramsSubscribed = null;
    }

    // The spot chosen when the level starts stays for the whole level.
    void OnLevelStarted() => StopFollowingParams();

    /// <summary>Parses the string and shows or hides the spot for the level about to be played.</summary>
    public void UpdateParams()
    {
        if (!_visualPoint.IsAlive()) return;
        bool show = RemoteParams.TryParse(_params, _rawParams, this)
            && _params.StartLevel >= 0
            && !(_isSpecialGroup && _params.IsDisableSpecialGroup)
            && _params.ValidateByLevel(CompletedLevels());
        _visualPoint!.SetActive(show);
    }

    int CompletedLevels()
    {
        var manager = WorldGraphManager.CurrentManager;
        if (manager == null) return 0;
        try
        {
            return manager.Data.CompletedLevelsCount.Value;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Warning($"The hostage spot '{Name}' cannot read the completed levels ({e.Message}); level 0 is assumed.", this);
            return 0;
        }
    }
}
