using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>Level 1 of the real content, played to its end with injected pointer input.</summary>
public class Level1Tests
{
    // About a minute and a half of play: a bound, not a target.
    const int MaxFrames = 6000;

    [Fact]
    public void Tying_every_robot_to_the_posts_clears_both_sections_completes_the_level_and_the_next_one_loads()
    {
        using var play = new LevelPlayer();
        play.StartLevel();
        var first = LevelSection.ActiveSection;
        Assert.NotNull(first);
        Assert.Equal("Section 1", first!.SceneObject.Name);
        var reached = new List<string> { first.SceneObject.Name };
        LevelSection.sSectionActivated += s => reached.Add(s.SceneObject.Name);
        bool completed = false;
        WorldGraphManager.AfterLevelCompletion += (_, _, _) => completed = true;
        int ties = 0;
        // The virtual camera in the scene that stays follows the player's camera pivot.
        var cameraLink = SceneObject.Find("PlayerCamera")!.GetComponent<Tetherfall.Engine.Extras.VirtualCamera>()!;
        Assert.Same(play.Player!.Transform.Find("CameraPivot"), cameraLink.Follow);

        while (!completed && play.Frames < MaxFrames)
        {
            if (play.TieNearestRobotToPost())
            {
                ties++;
                play.Step(40);
            }
            else play.Step(10);
        }

        Assert.True(completed, $"the level did not complete in {play.Frames} frames after {ties} ties; sections {string.Join(", ", reached)}");
        Assert.Equal(new[] { "Section 1", "Section 2" }, reached);
        Assert.Equal(1f, play.Manager!.Progress);
        Assert.Contains(play.Logs, l => l.text.Contains(", Result: ") && l.text.Contains("WIN"));
        play.LeaveWinScreen();
        Assert.True(play.StepUntil(() => WorldGraphManager.Level is { Loaded: true, Handle.Name: "level02" }, 600), "the next level did not load");
        Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
    }

    [Fact]
    public void Robots_that_reach_the_player_fail_the_level_and_it_is_played_again()
    {
        using var play = new LevelPlayer();
        play.StartLevel();
        // Level 1 teaches the rope: time eases toward a stop until the first shot, so the player takes that one.
        play.Tap(LevelPlayer.ScreenOf(LevelPlayer.ChestOf(play.LivingRobots()[0]))!.Value);
        var level = play.Manager;
        int failed = 0;
        SectionsManager.LevelFailed += () => failed++;
        var flash = SceneObject.Find("HurtOverlay")!.Transform.Find("Flash")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(0f, flash.Color.A);
        int hits = 0;
        Player.sDamaged += _ => hits++;

        // The first blow flashes the screen red.
        Assert.True(play.StepUntil(() => hits > 0, MaxFrames), "no robot reached the player");
        play.Step(1);
        Assert.True(flash.Color.A > 0.3f, $"the hurt flash shows {flash.Color.A}");
        // The player dies and declines the revive offer, then retries from the fail panel.
        Assert.True(play.StepUntil(() => play.Player is { Dead: true }, MaxFrames), "the robots never killed the player");
        Assert.Equal(0, failed);
        Assert.True(play.DeclineReviveAndRetry(), "the revive offer or the fail panel could not be used");
        Assert.Equal(1, failed);
        Assert.Contains(play.Logs, l => l.text.Contains(", Result: ") && l.text.Contains("FAIL"));
        Assert.True(play.StepUntil(() => play.Manager != null && !ReferenceEquals(play.Manager, level) && WorldGraphManager.Level.Loaded, 600), "the level was not loaded again");
        Assert.Equal("level01", WorldGraphManager.Level.Handle!.Name);
        Assert.False(play.Player!.Dead);
        Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
    }
}
