using System.Collections;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Themes;

/// <summary>
/// Dresses every level that loads with the theme of its block of levels, from the remotely chosen group, and
/// feeds the level bar: the block length, the level's place, and the icons of this theme and the next. The block
/// length and the group follow the remote string until the level starts; from then on they stay as they were
/// until the next level loads.
/// </summary>
public sealed class LevelThemeProcessor : GameObserver
{
    [Authored] Property<int> _levelNumber = new();
    [Authored] Property<string> _rawParams = new();
    [Authored] Property<int> _setPointsCount = new();
    [Authored] Property<int> _progressValue = new();
    [Authored] Property<Sprite> _currentThemeIcon = new();
    [Authored] Property<Sprite> _nextThemeIcon = new();
    [Authored] LevelThemeContainer[] _levelThemes = [];

    readonly LevelThemeParams _params = new();
    bool _isLevelStarted;
    bool _subscribed;
    // What the last good parse said; a level is still dressed (the first theme) when no string ever parsed.
    int _changeAfter;
    string _group = "";
    Routine? _fogRoutine;

    public IReadOnlyList<LevelThemeContainer> LevelThemes => _levelThemes;
    public int ChangeAfter => _changeAfter;
    public string Group => _group;
    public bool IsLevelStarted => _isLevelStarted;

    /// <summary>The theme the last application chose, or none before the first.</summary>
    public LevelTheme? CurrentTheme { get; private set; }

    public override void Init() { }

    /// <summary>Points the processor at its properties and themes (tools and tests; scenes author them).</summary>
    public void Configure(Property<int> levelNumber, Property<string> rawParams, Property<int> pointsCount, Property<int> progressValue,
        Property<Sprite> currentThemeIcon, Property<Sprite> nextThemeIcon, params LevelThemeContainer[] levelThemes)
    {
        bool wasSubscribed = _subscribed;
        if (wasSubscribed) OnDisable();
        _levelNumber = levelNumber;
        _rawParams = rawParams;
        _setPointsCount = pointsCount;
        _progressValue = progressValue;
        _currentThemeIcon = currentThemeIcon;
        _nextThemeIcon = nextThemeIcon;
        _levelThemes = levelThemes;
        if (wasSubscribed) OnEnable();
    }

    protected override void OnEnable()
    {
        if (_rawParams.HasReference)
        {
            _rawParams.ValueChanged += OnRawParamsChanged;
            _subscribed = true;
        }
        UpdateParams();
    }

    protected override void OnDisable()
    {
        if (_subscribed) _rawParams.ValueChanged -= OnRawParamsChanged;
        _subscribed = false;
    }

    public override void OnLevelStarted() => _isLevelStarted = true;

    /// <summary>
    /// A new level: the parameters follow the remote string again. A string that changed while the last level was
    /// running (and so was held back) takes effect here rather than waiting for a further change that may never come.
    /// </summary>
    public override void OnAfterLevelLoad()
    {
        _isLevelStarted = false;
        UpdateParams();
        ApplyTheme();
    }

    void OnRawParamsChanged(string oldValue, string newValue)
    {
        UpdateParams();
        ApplyTheme();
    }

    void UpdateParams()
    {
        if (_isLevelStarted) return;
        // A malformed remote string falls back to the model's authored default inside TryParse; when neither parses
        // the values of the last good parse stay.
        if (!RemoteParams.TryParse(_params, _rawParams, this)) return;
        _changeAfter = _params.ChangeAfter;
        _group = _params.Group;
        if (_setPointsCount.HasReference) _setPointsCount.Value = _changeAfter;
    }

    void ApplyTheme()
    {
        _isLevelStarted = false;
        ThemeAnchorObject.DisableAll();
        var themes = LevelThemeSelection.ThemesOf(_levelThemes, _group);
        int level = _levelNumber.HasReference ? _levelNumber.Value : 1;
        int index = LevelThemeSelection.ThemeIndex(level, _changeAfter, themes.Length);
        if (index < 0 || themes[index] == null)
        {
            Log.Error($"{SceneObject.Name}: no level theme to dress level {level} with (group \"{_group}\", {themes.Length} themes).", this);
            return;
        }
        var theme = themes[index];
        CurrentTheme = theme;
        theme.ApplyTheme(out var applyFog);
        if (_progressValue.HasReference) _progressValue.Value = level - 1;
        if (_currentThemeIcon.HasReference) _currentThemeIcon.Value = theme.Icon!;
        var next = themes[LevelThemeSelection.NextIndex(index, themes.Length)];
        if (_nextThemeIcon.HasReference) _nextThemeIcon.Value = next?.Icon!;
        // A newer dressing's fog must not be overwritten by an older one still waiting for its scene.
        if (_fogRoutine != null) StopRoutine(_fogRoutine);
        _fogRoutine = StartRoutine(ApplyFogWhenLoaded(applyFog));
    }

    static IEnumerator ApplyFogWhenLoaded(Action? applyFog)
    {
        if (WorldGraphManager.Environment.Handle == null) yield return Wait.Until(() => WorldGraphManager.Level.Loaded);
        else yield return Wait.Until(() => WorldGraphManager.Environment.Loaded);
        applyFog?.Invoke();
    }
}
