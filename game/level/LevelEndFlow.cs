using System.Collections;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// Moves the game on after a death while there are no revive and fail screens to do it: a dead player declines
/// the revive after a pause (there is no offer to take yet), and the failed level is loaded again after a pause.
/// Pauses are in real time, so a slow-motion run or a time lock does not stretch them. It sits in the scene that
/// stays loaded. (A win is the win screen's: it moves on when the player continues.)
/// </summary>
public sealed class LevelEndFlow : Behaviour
{
    [Authored] GameEventsInterface _gameEvents = new();
    [Authored] float _declineReviveDelay = 1.5f;
    [Authored] float _reloadDelay = 2f;
    bool _subscribed;

    public GameEventsInterface GameEvents { get => _gameEvents; set => _gameEvents = value ?? new GameEventsInterface(); }
    public float DeclineReviveDelay { get => _declineReviveDelay; set => _declineReviveDelay = value; }
    public float ReloadDelay { get => _reloadDelay; set => _reloadDelay = value; }

    protected override void OnEnable()
    {
        _subscribed = ModelEvents.Subscribe(_gameEvents.PlayerDied, OnPlayerDied, "player died", this);
        SectionsManager.LevelFailed += OnLevelFailed;
    }

    protected override void OnDisable()
    {
        if (_subscribed) ModelEvents.Unsubscribe(_gameEvents.PlayerDied, OnPlayerDied);
        _subscribed = false;
        SectionsManager.LevelFailed -= OnLevelFailed;
    }

    void OnPlayerDied()
    {
        var player = Player.Instance.GetValue();
        StartRoutine(After(_declineReviveDelay, () =>
        {
            if (player.IsAlive() && player!.Dead) player.RejectRevive();
        }));
    }

    void OnLevelFailed() => StartRoutine(After(_reloadDelay, static () => WorldGraphManager.TryReloadLevel()));

    static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
