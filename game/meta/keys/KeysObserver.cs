using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Keys;

/// <summary>The keys of a level: none at its load; at its completion they join the player's keys, of which 3 are kept.</summary>
public sealed class KeysObserver : GameObserver
{
    /// <summary>What the chests screen needs, and the most keys a player keeps.</summary>
    public const int MaxKeys = 3;

    [Authored] PlayerPersistentDataInterface _playerData = new();

    public PlayerPersistentDataInterface PlayerData { get => _playerData; set => _playerData = value ?? new(); }

    public override void Init() { }

    public override void OnBeforeLevelLoad()
    {
        if (_playerData.LevelKeys.HasReference) _playerData.LevelKeys.Value = 0;
    }

    // A failed level folds nothing: its keys are cleared by the next load.
    public override void OnBeforeLevelCompletion()
    {
        var all = _playerData.AllKeys;
        var level = _playerData.LevelKeys;
        if (!all.HasReference || !level.HasReference)
        {
            Log.Error($"KeysObserver on '{SceneObject.Name}' has no player data model; the level's keys are not kept.", this);
            return;
        }
        all.Value = Income.Money.Add(all.Value, level.Value);
        level.Value = 0;
        all.Clamp0(MaxKeys);
    }
}
