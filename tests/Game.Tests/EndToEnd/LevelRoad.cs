using System.Numerics;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// Watches the road of the levels a scripted player plays and writes down every step that goes wrong: before each
/// level load the level money and keys are 0; at the start the player stands on the first section's stand point;
/// the level's progress never falls and rises with each counted kill and each saved hostage; a section is
/// activated only once the one before it is cleared, and each jump ends on the new section's stand point; a win
/// adds the level money and keys (keys capped at 3) to the totals, counts the completed level and stores the next
/// one. Observations go to <see cref="Seen"/> (sections reached, kills, wins) for the tests to compare.
/// </summary>
public sealed class LevelRoad : IDisposable
{
    public const int LevelsInGraph = 6;
    const float StandTolerance = 0.25f;

    readonly ScriptedPlayer _p;
    readonly WorldGraphManager.SceneWorkflow _level;
    readonly corvane.MVVM.Runtime.PlayerPersistentDataInterface _player = ScriptedPlayer.PlayerModel();
    readonly corvane.MVVM.Runtime.SceneManagerModelInterface _scene = ScriptedPlayer.SceneModel();
    float _progress;
    float? _progressBeforeCount;
    bool _started;
    LevelSection? _lastSection;
    (string section, Vector3 at, int byFrame)? _landing;
    (int levelMoney, int levelKeys, int allMoney, int allKeys, int completed, int levelNumber)? _beforeWin;

    /// <summary>What went wrong, with the frame.</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Sections reached, in order, per level played ("level02: Section 1").</summary>
    public List<string> Sections { get; } = new();

    public int CountedKills { get; private set; }
    public int SavedHostages { get; private set; }
    public int Wins { get; private set; }
    public List<float> ProgressSteps { get; } = new();

    public LevelRoad(ScriptedPlayer player)
    {
        _p = player;
        _level = WorldGraphManager.Level;
        _level.BeforeLoad += OnBeforeLoad;
        _level.AfterLoad += OnAfterLoad;
        LevelSection.sSectionActivated += OnSectionActivated;
        SectionsManager.TransitionEnded += OnTransitionEnded;
        DamagableCharacter.sDied += OnDied;
        LevelHostages.sSaved += OnHostageSaved;
        WorldGraphManager.AfterLevelCompletion += OnAfterCompletion;
        player.Play.FrameStepped += OnFrame;
    }

    void Fault(string what) => Faults.Add($"frame {_p.Frames}: {what}");

    int LevelMoney => _player.LevelMoney.Value;
    int LevelKeys => _player.LevelKeys.Value;

    void OnBeforeLoad(WorldGraphManager m, corvane.SceneManagement.Runtime.SceneHandle h)
    {
        _started = false;
        _lastSection = null;
        _landing = null;
        _progress = 0;
        _progressBeforeCount = null;
    }

    void OnAfterLoad(WorldGraphManager m, corvane.SceneManagement.Runtime.SceneHandle? h, Scene? s)
    {
        if (LevelMoney != 0 || LevelKeys != 0) Fault($"{h?.Name} loaded with level money {LevelMoney} and level keys {LevelKeys}");
    }

    void OnFrame()
    {
        var m = SectionsManager.Current;
        if (m == null) return;
        if (!_started && m.LevelStarted)
        {
            _started = true;
            var stand = m.FirstSection?.PlayerStandPoint;
            var player = _p.Player;
            if (stand == null || player == null) Fault("the level started without a first stand point or a player");
            else if (Vector3.Distance(stand.Position, player.Transform.Position) > StandTolerance)
                Fault($"the level started with the player at {player.Transform.Position}, not on the first stand point {stand.Position}");
        }
        if (_landing is { } landing && _p.Player is { } standing)
        {
            if (Vector3.Distance(standing.Transform.Position, landing.at) <= StandTolerance) _landing = null;
            else if (_p.Frames > landing.byFrame)
            {
                Fault($"two seconds after the jump to {landing.section} the player is at {standing.Transform.Position}, not on its stand point {landing.at}");
                _landing = null;
            }
        }
        if (m.Progress < _progress - 1e-6f) Fault($"the level's progress fell from {_progress} to {m.Progress}");
        if (_progressBeforeCount is { } before)
        {
            if (m.Progress <= before) Fault($"a counted kill or rescue left the progress at {m.Progress}");
            else ProgressSteps.Add(m.Progress);
            _progressBeforeCount = null;
        }
        _progress = m.Progress;
        // The totals as the last frame of play left them: the game folds the level's money and keys in during the
        // completion itself, before any listener added later hears of it.
        if (!m.LevelCompleted)
        {
            var player = _player;
            var scene = _scene;
            _beforeWin = (player.LevelMoney.Value, player.LevelKeys.Value, player.AllMoney.Value, player.AllKeys.Value,
                scene.CompletedLevelsCount.Value, scene.CompletedLevelsCount.Value + 1);
        }
    }

    void OnSectionActivated(LevelSection section)
    {
        string level = WorldGraphManager.Level.Handle?.Name ?? "?";
        Sections.Add($"{level}: {section.SceneObject.Name}");
        if (_lastSection.IsAlive() && !ReferenceEquals(_lastSection, section))
        {
            foreach (var e in _lastSection!.Enemies)
                if (e.IsAlive() && e.SceneObject.ActiveInHierarchy && e.Owner?.Modules.Get<DamagableCharacter>() is { Dead: false })
                    Fault($"{section.SceneObject.Name} was activated while {e.Owner.SceneObject.Name} of {_lastSection.SceneObject.Name} still lived");
        }
        _lastSection = section;
    }

    // The jump ends with the player's target on the new stand point; the player eases onto it within two seconds.
    void OnTransitionEnded()
    {
        var section = LevelSection.ActiveSection;
        var stand = section?.PlayerStandPoint;
        if (section == null || stand == null || _p.Player == null) return;
        if (Vector3.Distance(stand.Position, _p.Player.TargetPosition) > StandTolerance)
            Fault($"the jump to {section.SceneObject.Name} ended aimed at {_p.Player.TargetPosition}, not at its stand point {stand.Position}");
        _landing = (section.SceneObject.Name, stand.Position, _p.Frames + 120);
    }

    void OnDied(DamagableCharacter character, DamageResult result)
    {
        var enemy = character.Owner?.Modules.Get<Enemy>();
        var m = SectionsManager.Current;
        if (enemy == null || m == null || !m.LevelStarted || m.LevelCompleted) return;
        if (!m.Sections.Any(s => s.Enemies.Contains(enemy))) return;
        CountedKills++;
        _progressBeforeCount ??= m.Progress;
    }

    void OnHostageSaved(ILevelHostage hostage)
    {
        SavedHostages++;
        if (SectionsManager.Current is { } m) _progressBeforeCount ??= m.Progress;
    }

    void OnAfterCompletion(WorldGraphManager m, corvane.SceneManagement.Runtime.SceneHandle? h, Scene? s)
    {
        Wins++;
        if (_beforeWin is not { } b)
        {
            Fault("a level completed that was never seen in play");
            return;
        }
        _beforeWin = null;
        var player = _player;
        var scene = _scene;
        // The money and keys the level brought fold into the totals before the completion is announced.
        int money = player.AllMoney.Value, keys = player.AllKeys.Value;
        long expectedMoney = Math.Min((long)int.MaxValue, (long)b.allMoney + b.levelMoney);
        if (money != expectedMoney) Fault($"the win made the total money {money}, not {b.allMoney} + {b.levelMoney}");
        int expectedKeys = Math.Min(3, b.allKeys + b.levelKeys);
        if (keys != expectedKeys) Fault($"the win made the keys {keys}, not min(3, {b.allKeys} + {b.levelKeys})");
        if (scene.CompletedLevelsCount.Value != b.completed + 1)
            Fault($"the win counted {scene.CompletedLevelsCount.Value} completed levels, not {b.completed + 1}");
        int next = b.levelNumber % LevelsInGraph + 1;
        if (scene.NextSceneGUID.Value != ScriptedPlayer.HandleOf(next).GUID)
            Fault($"after level {b.levelNumber} the next level stored is {scene.NextSceneGUID.Value}, not level {next}");
    }

    public void Dispose()
    {
        _level.BeforeLoad -= OnBeforeLoad;
        _level.AfterLoad -= OnAfterLoad;
        LevelSection.sSectionActivated -= OnSectionActivated;
        SectionsManager.TransitionEnded -= OnTransitionEnded;
        DamagableCharacter.sDied -= OnDied;
        LevelHostages.sSaved -= OnHostageSaved;
        WorldGraphManager.AfterLevelCompletion -= OnAfterCompletion;
        _p.Play.FrameStepped -= OnFrame;
    }
}
