using System.Collections;
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// Moves the game on after a win while there is no win screen to do it: a completed level loads the next one
/// after a pause in real time, so a slow-motion run or a time lock does not stretch it. It sits in the scene that
/// stays loaded. (A death is the revive and fail screens'.)
/// </summary>
public sealed class LevelEndFlow : Behaviour
{
    [Authored] float _nextLevelDelay = 2.5f;

    public float NextLevelDelay { get => _nextLevelDelay; set => _nextLevelDelay = value; }

    protected override void OnEnable() => WorldGraphManager.AfterLevelCompletion += OnLevelCompleted;

    protected override void OnDisable() => WorldGraphManager.AfterLevelCompletion -= OnLevelCompleted;

    void OnLevelCompleted(WorldGraphManager manager, SceneHandle? handle, Scene? scene) =>
        StartRoutine(After(_nextLevelDelay, static () => WorldGraphManager.TryLoadNextLevel()));

    static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
