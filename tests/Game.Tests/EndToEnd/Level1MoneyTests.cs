/*
 * Plays level 1 through a `LevelPlayer` until the level completes, sampling the popup texts and
 * the money counter after each batch of frames. The samples are judged once the level is won, and
 * the player's totals are compared with those read before the first kill. The money, keys and
 * total outlive the first game, so that a second one, booted on the same folder after the first is
 * disposed, can be held against them.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>What level 1 pays, played as a person plays it: popups on kills, the counter rising, the totals after the win.</summary>
public class Level1MoneyTests
{
    [Fact]
    public void Kills_show_popups_and_raise_the_counter_and_the_win_adds_the_level_money_and_the_key_found()
    {
        // Handing the folder to `LevelPlayer` leaves its ownership here: disposing a player keeps
        // the files, and the `finally` block deletes them.
        var dir = Directory.CreateTempSubdirectory("tf-money-").FullName;
        try
        {
            int money, keys, total;
            using (var play = new LevelPlayer(dir))
            {
                play.StartLevel();
                var player = new PlayerPersistentDataInterface(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json"));
                int allMoneyBefore = player.AllMoney.Value, allKeysBefore = player.AllKeys.Value;
                Assert.Equal(0, player.LevelMoney.Value);
                var ui = SceneObject.Find("UI")!;
                var popups = ui.GetComponentInChildren<IncomeProcessorsUI>()!;
                var counter = ui.Transform.FindDeep("Amount")!.SceneObject.GetComponent<Text>()!;
                bool completed = false;
                WorldGraphManager.AfterLevelCompletion += (_, _, _) => completed = true;
                var seen = new HashSet<string>();
                var shown = new List<int>();
                // The bound is 100 seconds of play at 60 frames each. A tie takes two taps of 4
                // frames plus 20 more, so samples lie up to 28 frames apart.
                while (!completed && play.Frames < 6000)
                {
                    if (play.TieNearestRobotToPost()) play.Step(20);
                    else play.Step(10);
                    foreach (var entry in popups.ActiveEntries) seen.Add(entry.Text);
                    shown.Add(int.Parse(counter.Value));
                }
                Assert.True(completed, $"the level did not complete in {play.Frames} frames");
                money = player.LevelMoney.Value;
                keys = player.AllKeys.Value;
                total = player.AllMoney.Value;
                Assert.True(money >= 40, $"four kills paid {money}");
                Assert.Contains(seen, t => t.StartsWith("KILL +", StringComparison.Ordinal));
                // Compares each sample with the next: 0, 10, 10, 30 passes, since a repeat is no
                // fall.
                Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), "the counter went down during the level");
                Assert.True(shown.Distinct().Count() > 2, "the counter did not rise as the robots fell");
                Assert.Equal(allMoneyBefore + money, player.AllMoney.Value);
                // Keys stop at 3: starting with 1 gives 2, starting with 3 stays at 3.
                Assert.Equal(Math.Min(3, allKeysBefore + 1), keys); // robot 3 carries a key
                // Level keys are already back to zero here, while the level money stays readable
                // until the next level.
                Assert.Equal(0, player.LevelKeys.Value);
                play.LeaveWinScreen();
                Assert.True(play.StepUntil(() => WorldGraphManager.Level is { Loaded: true, Handle.Name: "level02" }, 600));
                Assert.Equal(0, player.LevelMoney.Value); // the next level starts from nothing
                Assert.Equal(0, IncomeProcessorsUI.QueuedCount);
                Assert.DoesNotContain(play.Logs, l => l.severity is LogSeverity.Exception or LogSeverity.Error);
            }

            // Started again on the same data folder, the player keeps the money and the key.
            using var again = new LevelPlayer(dir);
            again.Step(10);
            var kept = new PlayerPersistentDataInterface(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json"));
            Assert.Equal(total, kept.AllMoney.Value);
            Assert.Equal(keys, kept.AllKeys.Value);
        }
        finally { Directory.Delete(dir, true); }
    }
}
