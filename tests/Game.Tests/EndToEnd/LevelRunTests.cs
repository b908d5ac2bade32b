/*
 * Plays whole levels through ScriptedPlayer with three outcomes: a win, a loss with the revive
 * declined, and a win after an accepted revive. Each case makes a temporary data folder, boots the
 * game on it, waits for the level to load and starts it from the lobby, while a LevelRoad over the
 * same player gathers sections, kills, progress steps and wins. The win and loss cases dispose the
 * player before they read the save, so values from the live game that they compare with it are
 * copied out first.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Integrations;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// Every level of the game played by the scripted player, for a player who has just reached it: won by tying its
/// robots, lost by standing still and declining the revive. The road of the level is checked on the way
/// (<see cref="LevelRoad"/>), every frame by the player's guard (no exception, no body that is not a number, no
/// soft-lock), and afterwards the analytics event files and the save folder.
/// </summary>
public class LevelRunTests
{
    /// <summary>
    /// Level numbers are 1-based, and each one gives every theory here a run with its own boot and
    /// folder.
    /// </summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6 };

    /// <summary>
    /// Model names as SaveFolder.MemberId needs them: it opens models/&lt;name&gt;.asset.json to
    /// turn a member's name into the identifier the save is keyed by.
    /// </summary>
    const string Player = "PlayerPersistentData", SceneManager = "SceneManagerModel";

    static void NoFaults(ScriptedPlayer p, LevelRoad road)
    {
        Assert.True(road.Faults.Count == 0, "the road went wrong: " + string.Join("; ", road.Faults));
        Assert.True(!p.Play.Errors.Any(), "errors were logged: " + string.Join("; ", p.Play.Errors));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Tying_the_robots_wins_the_level_along_its_road_and_the_save_holds_the_new_totals(int level)
    {
        // Because the folder is passed in, ScriptedPlayer does not own it and leaves it on disk
        // when disposed; the save can still be read, and the finally block has to delete it.
        var dir = Directory.CreateTempSubdirectory("tf-run-").FullName;
        try
        {
            int money, keys, kills;
            using (var p = new ScriptedPlayer(level, dataDir: dir))
            using (var road = new LevelRoad(p))
            {
                Assert.True(p.Play.StepUntil(() => WorldGraphManager.Level.Loaded && p.Manager != null, 600), $"level {level} did not load");
                Assert.Equal($"level{level:00}", WorldGraphManager.Level.Handle!.Name);
                // Counted after loading and before the start, so events from booting, including
                // the extra boot that prepares a later level, are skipped below.
                int analyticsBefore = EventFiles.GameAnalytics(dir).Count;
                int shotsBefore = p.Shots;
                p.StartLevel();
                var manager = p.Manager!;
                Assert.True(p.PlayToWin(), $"level {level} was not won: {p.Describe()}");

                // Together with the next check this means that no section was missed and none was
                // entered twice.
                Assert.Equal(manager.Sections.Count, road.Sections.Count);
                Assert.Equal(road.Sections.Distinct(), road.Sections);
                Assert.Equal($"level{level:00}: {manager.FirstSection!.SceneObject.Name}", road.Sections[0]);
                Assert.Equal(1f, manager.Progress);
                // Progress must move once for each counted kill and once for each freed hostage,
                // with no other steps.
                Assert.Equal(road.CountedKills + road.SavedHostages, road.ProgressSteps.Count);
                // In hostage mode every caged hostage of the level is freed on the way, and each counts.
                Assert.Equal(manager.Sections.Sum(s => s.Hostages.Count), road.SavedHostages);
                Assert.True(road.CountedKills > 0);
                Assert.Equal(1, road.Wins);
                Assert.Contains(p.Play.Logs, l => l.text.Contains(", Result: ") && l.text.Contains("WIN"));
                // Read while the game is still running, since the model is loaded through its
                // assets; the save must later hold these same totals, so moving on may not change
                // them.
                money = ScriptedPlayer.PlayerModel().AllMoney.Value;
                keys = ScriptedPlayer.PlayerModel().AllKeys.Value;
                Assert.True(money > 0, "the kills paid nothing");
                kills = road.CountedKills;

                Assert.True(p.MoveOnAfterWin(), $"the next level did not come after the win: {p.Describe()}");
                Assert.Equal(1, p.WinScreensSeen);
                // The level after the last wraps round: when level equals LevelsInGraph the
                // remainder is 0 and level01 is expected, otherwise the number is one higher.
                Assert.Equal($"level{level % LevelRoad.LevelsInGraph + 1:00}", WorldGraphManager.Level.Handle!.Name);
                p.Step(5);
                var events = EventFiles.GameAnalytics(dir).Skip(analyticsBefore).ToList();
                // The stats event is filtered out so its position does not matter, and events
                // after the first two are ignored.
                Assert.Equal(new[] { $"Start level_{level}", $"Complete level_{level}" }, events.Where(e => !e.StartsWith("level_stats", StringComparison.Ordinal)).Take(2));
                // A tie takes two shots, so 14 shots are expected as 7; integer division drops an
                // unpaired one.
                Assert.Contains(EventFiles.Stats(level, kills, (p.Shots - shotsBefore) / 2), events);
                NoFaults(p, road);
            }

            // Quitting wrote the save: it decodes and holds the new totals and the next level.
            var saved = SaveFolder.ModelValues(dir);
            Assert.Equal(money, SaveFolder.Stored(saved, Player, "AllMoney"));
            Assert.Equal(keys, SaveFolder.Stored(saved, Player, "AllKeys"));
            // The prepared folder held level - 1 completed levels, so one win brings the count to
            // level: for level 3, from 2 to 3.
            Assert.Equal(level, SaveFolder.Stored(saved, SceneManager, "CompletedLevelsCount"));
            Assert.Equal(ScriptedPlayer.HandleGuidOf(level % LevelRoad.LevelsInGraph + 1), SaveFolder.Stored(saved, SceneManager, "NextSceneGUID"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Standing_still_gets_the_player_killed_and_declining_the_revive_fails_the_level_and_plays_it_again(int level)
    {
        var dir = Directory.CreateTempSubdirectory("tf-run-").FullName;
        int moneyAtStart;
        try
        {
            using (var p = new ScriptedPlayer(level, dataDir: dir))
            using (var road = new LevelRoad(p))
            {
                Assert.True(p.Play.StepUntil(() => WorldGraphManager.Level.Loaded && p.Manager != null, 600), $"level {level} did not load");
                int analyticsBefore = EventFiles.GameAnalytics(dir).Count;
                int failed = 0;
                SectionsManager.LevelFailed += () => failed++;
                p.StartLevel();
                // Read after StartLevel, so whatever the lobby's offers changed is already
                // included.
                moneyAtStart = ScriptedPlayer.PlayerModel().AllMoney.Value;
                // The retried level has the same name, so only a different manager instance shows
                // that it was really loaded again.
                var manager = p.Manager;
                Assert.True(p.WaitToBeKilled(), $"the robots of level {level} never killed the player: {p.Describe()}");
                Assert.True(p.DeclineRevive(), "the revive could not be declined");
                // DeclineRevive returns as soon as the rejection is raised, and the level's
                // failure may follow some frames later.
                Assert.True(p.Play.StepUntil(() => failed > 0, 600), "declining the revive did not fail the level");
                Assert.True(p.RetryAfterFail(), "the failed level was not played again");
                Assert.True(p.Play.StepUntil(() => p.Manager != null && !ReferenceEquals(p.Manager, manager) && WorldGraphManager.Level.Loaded, 900),
                    "the failed level was not loaded again");
                Assert.Equal($"level{level:00}", WorldGraphManager.Level.Handle!.Name);
                Assert.Equal(1, failed);
                Assert.False(p.Player!.Dead);
                Assert.Contains(p.Play.Logs, l => l.text.Contains(", Result: ") && l.text.Contains("FAIL"));
                p.Step(5);
                // The whole list is compared, so any extra event fails the test; the reloaded
                // level waits in the lobby and must not have logged a second start.
                Assert.Equal(new[] { $"Start level_{level}", $"level_restart {{\"level\":{level}}}", $"Fail level_{level}" },
                    EventFiles.GameAnalytics(dir).Skip(analyticsBefore));
                Assert.Equal(0, road.Wins);
                NoFaults(p, road);
            }

            // Nothing was won: the save still has the level to play next and the money the player started it with.
            var saved = SaveFolder.ModelValues(dir);
            // Stored gives null for a missing member, so even for level 1 the save must hold an
            // explicit 0.
            Assert.Equal(level - 1, SaveFolder.Stored(saved, SceneManager, "CompletedLevelsCount"));
            Assert.Equal(ScriptedPlayer.HandleGuidOf(level), SaveFolder.Stored(saved, SceneManager, "NextSceneGUID"));
            Assert.Equal(moneyAtStart, SaveFolder.Stored(saved, Player, "AllMoney"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Taking_the_revive_brings_the_player_back_and_the_level_is_won_after_it(int level)
    {
        var dir = Directory.CreateTempSubdirectory("tf-run-").FullName;
        try
        {
            // Both are disposed when the try block ends, the road first, and so before the finally
            // block deletes the folder.
            using var p = new ScriptedPlayer(level, dataDir: dir);
            using var road = new LevelRoad(p);
            Assert.True(p.Play.StepUntil(() => WorldGraphManager.Level.Loaded && p.Manager != null, 600), $"level {level} did not load");
            int failed = 0;
            SectionsManager.LevelFailed += () => failed++;
            p.StartLevel();
            Assert.True(p.WaitToBeKilled(), $"the robots of level {level} never killed the player: {p.Describe()}");
            // Kept from the moment of death, because the robots checked after the revive must be
            // those of this section.
            var section = LevelSection.ActiveSection!;
            Assert.True(p.AcceptRevive(), $"the revive did not bring the player back: {p.Describe()}");
            // The placement is recorded when the advertisement is closed, which for a rewarded one
            // happens only after its countdown has run out.
            Assert.Contains("revive", p.AdsClosed);
            Assert.Equal(1, p.Player!.RevivesCount);
            Assert.Equal(p.Player.MaxHealth, p.Player.Health);
            // The revive takes down the robots of the section the player died in.
            Assert.DoesNotContain(section.Enemies, e => e.Owner?.Modules.Get<DamagableCharacter>() is { Dead: false });

            Assert.True(p.PlayToWin(), $"level {level} was not won after the revive: {p.Describe()}");
            // A death followed by an accepted revive must not count as a failed level.
            Assert.Equal(0, failed);
            Assert.Equal(1, road.Wins);
            // Only distinct sections are counted here, so a section recorded again after the
            // revive is accepted, unlike in the plain win.
            Assert.Equal(p.Manager!.Sections.Count, road.Sections.Distinct().Count());
            Assert.True(p.MoveOnAfterWin(), $"the next level did not come after the win: {p.Describe()}");
            NoFaults(p, road);
        }
        finally { Directory.Delete(dir, true); }
    }
}
