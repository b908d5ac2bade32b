/*
 * Runs small levels built in code by LevelFixture and checks how the sections manager moves from
 * one section to the next and ends the level. Each test adds the player, sections and robots
 * first, then calls Build, which switches everything on and runs one frame, and then Start, which
 * raises the level-start event. Robots are killed directly, and frames of 0.02 s are stepped until
 * the fixture's completion count rises. Some results are read from static members of LevelSection
 * and SectionsManager, so they belong to the level that is currently running.
 */
using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Level;

/// <summary>Levels that could hang half-way: each must end (complete) within a bounded number of frames.</summary>
public sealed class LevelEndingTests
{
    /// <summary>
    /// Centre of the second section. Sections are boxes of size 10, so the first spans z from -5 to
    /// 5 and this one from 7 to 17, without overlap.
    /// </summary>
    static readonly Vector3 Second = new(0, 0, 12);

    /// <summary>
    /// Each text selects a case in two switches, one that builds the level and one that plays it. A
    /// text that matches no case falls to the default, so the wording has to agree in all places.
    /// </summary>
    [Theory]
    [InlineData("a start section with nothing to count")]
    [InlineData("a hostage-only section while hostage mode is off")]
    [InlineData("a later section whose robots are all inactive")]
    [InlineData("a robot of the later section killed early")]
    [InlineData("a jump shape without a connected section")]
    [InlineData("the player dies during the last wait and is revived")]
    [InlineData("the player dies mid-jump and is revived")]
    public void The_level_completes(string situation)
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        var s1 = lv.AddSection("S1", Vector3.Zero, start: true);
        var s2 = lv.AddSection("S2", Second);
        // Holds the robots that will be killed, in killing order; its length is also the expected
        // kill count at the end.
        var robots = new List<DamagableCharacter>();
        switch (situation)
        {
            case "a start section with nothing to count":
                break;
            case "a hostage-only section while hostage mode is off":
                lv.AddHostage(s1);
                break;
            case "a later section whose robots are all inactive":
                robots.Add(lv.AddEnemy(s1, new Vector3(0, 0, 3)));
                // Left out of the list on purpose: an inactive robot is neither killed nor
                // counted, so one kill has to finish the level.
                lv.AddEnemy(s2, new Vector3(0, 0, 3), active: false);
                lv.Connect(s1, s2);
                break;
            case "a robot of the later section killed early":
                // Comes first in the list although it stands in the second section, because it is
                // killed while the first section is still being played.
                robots.Add(lv.AddEnemy(s2, new Vector3(0, 0, 3)));
                robots.Add(lv.AddEnemy(s1, new Vector3(0, 0, 3)));
                robots.Add(lv.AddEnemy(s2, new Vector3(1, 0, 3)));
                lv.Connect(s1, s2);
                break;
            case "a jump shape without a connected section":
                robots.Add(lv.AddEnemy(s1, new Vector3(0, 0, 3)));
                // The jump has a shape with both end points but no section to lead to, so the
                // level has to finish in the first section.
                lv.Connect(s1, s2, connect: false);
                break;
            default:
                // Both revive situations land here, as they differ only in how the level is
                // played.
                robots.Add(lv.AddEnemy(s1, new Vector3(0, 0, 3)));
                robots.Add(lv.AddEnemy(s2, new Vector3(0, 0, 3)));
                lv.Connect(s1, s2);
                break;
        }
        // The delay of 0.5 s is 25 frames, which sets how long the wait after a section's last
        // kill lasts.
        lv.Build(moveDelay: 0.5f);
        lv.Start();

        // Between sections there is no active one; the null then compares unequal to true and the
        // robot counts as not playing.
        bool Playing(DamagableCharacter r) => LevelSection.ActiveSection?.Enemies.Any(e => e.Owner == r.Owner) == true;
        void KillWhenPlaying(DamagableCharacter r)
        {
            // Waits for at most 600 frames, or 12 s, so a transition that never arrives fails here
            // with the robot's name.
            Assert.True(lv.StepUntil(() => Playing(r), 600), $"{situation}: {r.SceneObject.Name} never played");
            LevelFixture.Kill(r);
        }
        switch (situation)
        {
            case "a robot of the later section killed early":
                // Killed without waiting for its section, which is the point of this case; the
                // other two are killed in the normal order.
                LevelFixture.Kill(robots[0]);
                KillWhenPlaying(robots[1]);
                KillWhenPlaying(robots[2]);
                break;
            case "the player dies during the last wait and is revived":
                KillWhenPlaying(robots[0]);
                KillWhenPlaying(robots[1]);
                // No frame runs between the last kill and this blow, so the player dies inside the
                // 0.5 s wait.
                lv.KillPlayer();
                // 100 frames are 2 s, four times the delay, so a wait that ignored the death would
                // have completed the level by now.
                lv.Host.Step(100, 0.02f); // past the wait: nothing is completed while the player lies dead
                Assert.Equal(0, lv.Completions);
                lv.Player!.Revive();
                break;
            case "the player dies mid-jump and is revived":
                KillWhenPlaying(robots[0]);
                // The weapon controller's recorded take-off call marks the moment when the player
                // is in the air.
                Assert.True(lv.StepUntil(() => lv.Weapon!.Calls.Contains("jump=True"), 300));
                lv.KillPlayer();
                Assert.Null(LevelSection.ActiveSection);
                lv.Player!.Revive();
                // What the revive screen does after a revive: nothing to kill between sections.
                Enemy.KillAllOnPlayerRevive(LevelSection.ActiveEnemies, lv.Player);
                KillWhenPlaying(robots[1]);
                break;
            default:
                foreach (var r in robots) KillWhenPlaying(r);
                break;
        }
        // Stepping stops at the first completion or after 1000 frames, which is 20 s of game time.
        int frames = 0;
        while (lv.Completions == 0 && frames++ < 1000) lv.Host.Step(1, 0.02f);
        Assert.True(lv.Completions == 1, $"{situation}: the level did not complete ({string.Join("; ", lv.Host.Errors)})");
        Assert.DoesNotContain(lv.Host.Logs, l => l.severity == LogSeverity.Exception);
        // With nothing counted the progress stays 0.
        Assert.Equal(robots.Count == 0 ? 0f : 1f, lv.Manager!.Progress);
        // The robot killed before its section was played counts too: that situation expects 3
        // kills.
        Assert.Equal(robots.Count, lv.LevelData.LevelKills.Value);
    }

    [Fact]
    public void A_transition_without_a_connected_section_is_reported_and_ends_the_level_where_it_is()
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        var s1 = lv.AddSection("S1", Vector3.Zero, start: true);
        var robot = lv.AddEnemy(s1, new Vector3(0, 0, 3));
        lv.Connect(s1, lv.AddSection("S2", Second), connect: false);
        lv.Build(moveDelay: 0.1f);
        lv.Start();
        LevelFixture.Kill(robot);
        // The delay of 0.1 s is only 5 frames, so 100 are ample.
        Assert.True(lv.StepUntil(() => lv.Completions > 0, 100));
        Assert.Contains(lv.Host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains(SectionsManager.NoConnectedSectionMessage) && l.text.Contains("S1"));
        // The player still stands on the first section's stand point, so no jump was made towards
        // the unconnected section.
        Assert.Equal(Vector3.Zero, lv.Player!.Transform.Position);
    }

    [Fact]
    public void An_immediate_transition_places_the_player_in_the_frame_of_the_last_kill_and_the_flag_resets()
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        var s1 = lv.AddSection("S1", Vector3.Zero, start: true);
        var s2 = lv.AddSection("S2", Second);
        var robot = lv.AddEnemy(s1, new Vector3(0, 0, 3));
        lv.AddEnemy(s2, new Vector3(0, 0, 3));
        lv.Connect(s1, s2);
        lv.Build();
        lv.Start();
        int ended = 0;
        SectionsManager.TransitionEnded += () => ended++;
        // Has to be set before the kill, because the kill itself carries out the transition. Build
        // was left at its default delay of 2 s, which this must skip.
        SectionsManager.NextTransitionImmediate = true;
        LevelFixture.Kill(robot);
        // No frame has been stepped since the kill, so the player can only have been placed by the
        // kill call itself.
        Assert.True(Vector3.Distance(s2.PlayerStandPoint!.Position, lv.Player!.Transform.Position) < 0.01f);
        // All three events pass in one step, last first (the landing's end of the jump state, then the take-off),
        // and the jump state is left once more at the very end.
        Assert.Equal(new[] { "jump=False", "jump=True", "jump=False" }, lv.Weapon!.Calls.Where(c => c.StartsWith("jump")));
        // The end of the transition may come a few frames after the placement, so the flag and the
        // active section are read only once it was raised.
        Assert.True(lv.StepUntil(() => ended == 1, 10));
        Assert.False(SectionsManager.NextTransitionImmediate);
        Assert.Same(s2, LevelSection.ActiveSection);
    }

    [Fact]
    public void Without_a_start_section_the_level_reports_the_scene_and_stays_still()
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        // The section is added without start: true, which is all that is missing from this level.
        lv.AddEnemy(lv.AddSection("S1", Vector3.Zero), new Vector3(0, 0, 3));
        lv.Build();
        lv.Start();
        lv.Host.Step(10, 0.02f);
        // Exactly one error after ten frames also shows that the report is not repeated in each
        // frame.
        var error = Assert.Single(lv.Host.Errors);
        Assert.Contains("'test'", error);
        Assert.Contains("start section", error);
        Assert.Null(LevelSection.ActiveSection);
        Assert.DoesNotContain(lv.Host.Logs, l => l.severity == LogSeverity.Exception);
    }

    [Fact]
    public void The_enemy_box_follows_the_living_robots_and_is_kept_once_none_is_left()
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        var s1 = lv.AddSection("S1", new Vector3(20, 0, 0), start: true);
        // Offsets are relative to the section at x = 20, so the robots stand at x = 18 and x = 22,
        // and the box around both is centred on 20.
        var robots = new[] { lv.AddEnemy(s1, new Vector3(-2, 0, 4)), lv.AddEnemy(s1, new Vector3(2, 0, 4)) };
        lv.Build();
        // Before the start the box already frames the first section's robots.
        Assert.Equal(new Vector3(20, 0, 4), SectionsManager.CurrentSectionEnemiesBounds.Center);
        lv.Start();
        LevelFixture.Kill(robots[0]);
        lv.Host.Step(2, 0.02f);
        Assert.True(SectionsManager.HasCurrentSectionEnemiesBounds);
        // Only the robot at x = 22 is left alive, so the centre moves there from 20.
        Assert.Equal(new Vector3(22, 0, 4), SectionsManager.CurrentSectionEnemiesBounds.Center);
        LevelFixture.Kill(robots[1]);
        lv.Host.Step(2, 0.02f);
        Assert.False(SectionsManager.HasCurrentSectionEnemiesBounds);
        // The flag alone tells that no robot is left; the box keeps its last value, so readers
        // must check the flag to know whether it is current.
        Assert.Equal(new Vector3(22, 0, 4), SectionsManager.CurrentSectionEnemiesBounds.Center);
    }

    [Fact]
    public void A_death_after_completion_raises_no_player_died_event()
    {
        using var lv = new LevelFixture();
        lv.AddPlayer();
        var robot = lv.AddEnemy(lv.AddSection("S1", Vector3.Zero, start: true), new Vector3(0, 0, 3));
        lv.Build(moveDelay: 0.1f);
        int died = 0;
        lv.Events.PlayerDied.Invoked += () => died++;
        lv.Start();
        LevelFixture.Kill(robot);
        Assert.True(lv.StepUntil(() => lv.Completions > 0, 100));
        // The order matters: the level has completed before the blow, so the handler must stay
        // silent although the player does take deadly damage.
        lv.KillPlayer();
        Assert.Equal(0, died);
    }
}
