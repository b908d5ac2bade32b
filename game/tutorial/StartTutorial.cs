using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace Game.Scripts.Runtime.Tutorial;

/// <summary>
/// Teaches the two-shot rope on the first levels: stage one points at an enemy while time eases toward a stop,
/// the first shot that hits moves on to stage two (a level element to tie it to, at normal speed), and the second
/// closes the tutorial. Every time-scale write goes through <see cref="SlowMotion"/>, so a time lock (an open
/// advertisement) always wins and the tutorial never starts the game under it.
/// </summary>
public sealed class StartTutorial : Behaviour
{
    [Authored] Menu? _menu;
    [Authored] SceneObject? _stage1;
    [Authored] SceneObject? _stage2;
    [Authored] Property<int> _levelNumber = new();
    [Authored] int _activeUponLevel = 3;
    [Authored] BaseTweenData _timeStopTweenData = BaseTweenData.Default;

    bool _activated;
    SceneObject? _currentStage;
    TweenHandle _timeStopTween = TweenHandle.Empty;

    public bool Activated => _activated;
    public SceneObject? CurrentStage => _currentStage;
    public int ActiveUponLevel { get => _activeUponLevel; set => _activeUponLevel = value; }

    /// <summary>Points the tutorial at its menu, stages and level number (tools and tests; scenes author them).</summary>
    public void Configure(Menu? menu, SceneObject? stage1, SceneObject? stage2, Property<int> levelNumber)
    {
        _menu = menu;
        _stage1 = stage1;
        _stage2 = stage2;
        _levelNumber = levelNumber ?? new Property<int>();
        _stage1?.SetActive(false);
        _stage2?.SetActive(false);
    }

    public IEnumerable<SceneObject?> EnumerateStages()
    {
        yield return _stage1;
        yield return _stage2;
    }

    protected override void OnCreate()
    {
        _stage1?.SetActive(false);
        _stage2?.SetActive(false);
    }

    protected override void OnEnable()
    {
        PlayerWeaponController.ShootRequested += TryIterateStage;
        WorldGraphManager.AfterLevelCompletion += OnLevelCompleted;
        SectionsManager.LevelFailed += EndTutorial;
        Player.sDied += EndTutorial;
    }

    protected override void OnDisable()
    {
        PlayerWeaponController.ShootRequested -= TryIterateStage;
        WorldGraphManager.AfterLevelCompletion -= OnLevelCompleted;
        SectionsManager.LevelFailed -= EndTutorial;
        Player.sDied -= EndTutorial;
        _activated = false;
        SetActiveStage(null, false);
    }

    /// <summary>Starts the tutorial on the levels it is for; anywhere else (or a second time) its menu closes.</summary>
    public void OnActivation()
    {
        int level = _levelNumber.HasReference ? _levelNumber.Value : int.MaxValue;
        if (IsActiveAndEnabled && !_activated && _activeUponLevel >= level)
        {
            _activated = true;
            SetActiveStage(_stage1, true);
        }
        else _menu?.Close();
    }

    /// <summary>A shot that hit something: the next stage, or the end after the last.</summary>
    public void TryIterateStage()
    {
        if (!_activated) return;
        if (_currentStage != null && _currentStage == _stage1) SetActiveStage(_stage2, false);
        else if (_currentStage != null && _currentStage == _stage2)
        {
            SetActiveStage(null, false);
            _menu?.Close();
        }
    }

    void OnLevelCompleted(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => EndTutorial();

    /// <summary>
    /// A level that ends before the player has fired (won, or the player down and the revive screen up) takes the
    /// hint away with it: it must not sit over the end screens. A revived player goes on without it.
    /// </summary>
    public void EndTutorial()
    {
        if (!_activated) return;
        _activated = false;
        SetActiveStage(null, false);
        _menu?.Close();
    }

    public void SetActiveStage(SceneObject? stage, bool pause)
    {
        _stage1?.SetActive(false);
        _stage2?.SetActive(false);
        _currentStage = stage;
        stage?.SetActive(true);
        _timeStopTween.CompleteIfAlive();
        _timeStopTween = TweenHandle.Empty;
        if (!pause)
        {
            SlowMotion.SetTimeScale(1f);
            return;
        }
        // In scaled time the tween slows with the time it lowers, so time comes to a stop gradually.
        _timeStopTween = Tween.Create(_timeStopTweenData)
            .AddModule(ValueModule<float>.Get(static () => Time.TimeScale, SlowMotion.SetTimeScale, static (from, to, t) => from + (to - from) * t, 0f));
        _timeStopTween.Push(UpdateType.Update);
    }
}
