/*
 * Covers a caged hostage from its calls for help to its rescue and its run to the player. Caged
 * places a hostage under a cage, from which it takes its cage. Bursting the cage, by a finished
 * rope or by DestructCage, raises the saved events at once; the cheer, the run and the switching
 * off follow as time is stepped. RunTargetBeside and RunTime hold the arithmetic of the run and
 * are checked on their own. The section test builds a level around the cage, so that activation
 * and the repeated calls come from the section.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.Level;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>The hostage in its cage: its calls for help, its rescue and its run to the player.</summary>
public sealed class HostageTests
{
    /// <summary>A cage with a hostage; outside a section it is activated at once, as its section would.</summary>
    static (Cage cage, Hostage hostage) Caged(Vector3 at, Transform? parent = null, float yaw = 0f)
    {
        var cage = Assets.Load<Template>(VariantsWorld.Cage).Instantiate(parent);
        cage.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        // The hostage must be a child of the cage; the next test shows that one without a cage
        // above it stays unwired.
        var hostage = Assets.Load<Template>(VariantsWorld.Hostage).Instantiate(cage.Transform);
        hostage.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        var c = cage.GetComponent<Cage>()!;
        // Under a section the activation is left to that section, so that the test can observe
        // when it comes.
        if (parent == null) ((ILevelActor)c).OnActorActivated();
        return (c, hostage.GetComponent<Hostage>()!);
    }

    [Fact]
    public void A_hostage_without_a_cage_says_so_and_stays_unwired()
    {
        using var host = new CharacterTestHost();
        var free = Assets.Load<Template>(VariantsWorld.Hostage).Instantiate();
        host.Step(2, 0.02f);
        var hostage = free.GetComponent<Hostage>()!;
        Assert.Null(hostage.Cage);
        // The missing cage ends up as a logged exception, not one that reaches the test, and a
        // direct call for help still counts afterwards.
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains(Hostage.NoCageMessage));
        hostage.CallForHelp();
        Assert.Equal(1, hostage.HelpCalls);
    }

    [Theory]
    // Where the hostage stands in the player's frame, and the side it runs to.
    [InlineData(3f, 4f, 0.5f)]
    [InlineData(-3f, 4f, -0.5f)]
    [InlineData(0f, 4f, -0.5f)]
    [InlineData(0.01f, -2f, 0.5f)]
    public void The_hostage_runs_to_the_players_side_it_stands_on(float x, float z, float side)
    {
        using var host = new CharacterTestHost();
        var player = new SceneObject("Player");
        // The player is moved and turned so that world axes would give wrong sides. With x = 3 and
        // z = 4 the hostage stands at (14, 0, 2) and runs to (10, 0, 4.5). Exactly 0 counts as the
        // left side.
        player.Transform.SetPositionAndRotation(new Vector3(10, 0, 5), Quat.Euler(0, 90, 0));
        var at = player.Transform.TransformPoint(new Vector3(x, 0, z));
        var target = Hostage.RunTargetBeside(player.Transform, at);
        Assert.True(Vector3.Distance(player.Transform.TransformPoint(new Vector3(side, 0, 0)), target) < 1e-4f);
    }

    [Theory]
    [InlineData(4f, 0.5f, 8f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(4f, 0f, 0f)]
    [InlineData(4f, -1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, float.NaN, 0f)]
    public void The_run_takes_distance_over_speed_and_a_speed_of_nothing_makes_it_instant(float distance, float speed, float seconds)
    {
        // 4 / 0.5 gives 8. NaN needs care, since it compares false with everything: a test for
        // "zero or less" would let it through, and the run would never end.
        Assert.Equal(seconds, Hostage.RunTime(distance, speed));
    }

    [Fact]
    public void A_burst_cage_saves_its_hostages_once_in_order_and_they_cheer_run_to_the_player_and_leave()
    {
        using var w = new VariantsWorld();
        var player = w.SpawnPlayer(Vector3.Zero);
        var (cage, first) = Caged(new Vector3(2, 0, 6));
        var second = Assets.Load<Template>(VariantsWorld.Hostage).Instantiate(cage.Transform).GetComponent<Hostage>()!;
        second.Transform.LocalPosition = new Vector3(-0.3f, 0.08f, 0);
        w.Steps(2);
        var saved = new List<string>();
        Hostage.sSaved += h => saved.Add("hostage " + (h == first ? 1 : 2));
        LevelHostages.sSaved += h => saved.Add("level " + (h == first ? 1 : 2));

        // The first shot onto a bar leaves the cage whole; the finished rope bursts it.
        var bar = cage.Elements[0];
        VariantsWorld.Tie(bar.SceneObject, new Vector3(6, 1, 6), finite: false);
        Assert.False(cage.IsDestructed);
        VariantsWorld.Tie(bar.SceneObject, new Vector3(6, 1, 6), finite: true);
        Assert.True(cage.IsDestructed);
        // Both events of one hostage come before those of the next, and the whole list is filled
        // within the call that ties the rope.
        Assert.Equal(["hostage 1", "level 1", "hostage 2", "level 2"], saved);
        Assert.All(cage.Elements, e => Assert.False(e.Rigidbody!.IsKinematic));
        // The saved events have already been raised, but IsSaved turns true only after the pause
        // for the cheer, and calls for help count until then.
        Assert.False(first.IsSaved);

        // A cheer first, then the run; a call for help in the pause still comes.
        w.Steps(3);
        // The animator may still be blending into the cheer, so it can be the next state or
        // already the current one.
        Assert.True(first.GetComponent<HostageAnimationController>()!.Controller!.GetNextStateInfo(0).IsName("Happy")
            || first.GetComponent<HostageAnimationController>()!.Controller!.GetCurrentStateInfo(0).IsName("Happy"));
        w.Seconds(0.3f);
        Assert.True(first.IsSaved);
        first.CallForHelp();
        Assert.Equal(0, first.HelpCalls);
        var target = first.RunTarget;
        Assert.True(Vector3.Distance(player.Transform.TransformPoint(new Vector3(0.5f, 0, 0)), target) < 1e-3f);
        // The run starts where the hostage stands: from (2, 0.08, 6) to (0.5, 0, 0) is about 6.19,
        // divided by its speed.
        Assert.Equal(Vector3.Distance(new Vector3(2, 0.08f, 6), target) / first.RunSpeed, first.RunDuration, 1);
        w.Seconds(first.RunDuration * 0.5f);
        Assert.True(first.SceneObject.ActiveSelf);
        var fwd = Vector3.Transform(Vector3.UnitZ, first.Transform.Rotation);
        // Both heights are made equal, so only the level heading counts; 0.95 allows about 18°
        // off. It is read halfway, while there is still a direction left to the target.
        Assert.True(Vector3.Dot(fwd, Vector3.Normalize(target - first.Transform.Position with { Y = target.Y })) > 0.95f, "not facing its run");
        w.Seconds(first.RunDuration * 0.5f + 0.2f);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.ActiveSelf);
        // Still two entries per hostage: arriving does not raise the saved events again.
        Assert.Equal(4, saved.Count);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_hostage_that_cannot_run_arrives_at_once_instead_of_never()
    {
        using var w = new VariantsWorld();
        w.SpawnPlayer(Vector3.Zero);
        var (cage, hostage) = Caged(new Vector3(2, 0, 6));
        hostage.RunSpeed = 0f;
        w.Steps(2);
        cage.DestructCage();
        w.Seconds(0.5f);
        Assert.False(hostage.SceneObject.ActiveSelf);
        Assert.Equal(0f, hostage.RunDuration);
        // Dividing by a speed of 0 would give an infinite or undefined time, which would spread
        // into the position; the hostage must stand at its target instead.
        Assert.True(float.IsFinite(hostage.Transform.Position.X));
        Assert.True(Vector3.Distance(hostage.RunTarget, hostage.Transform.Position) < 1e-3f);
        Assert.Contains(w.Host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("run speed of 0"));
    }

    [Fact]
    public void In_its_section_a_hostage_calls_for_help_on_activation_and_every_two_seconds_once_only_hostages_are_left()
    {
        var lv = new LevelFixture();
        using var _ = lv;
        lv.AddPlayer();
        var s = lv.AddSection("S1", Vector3.Zero, start: true);
        var robot = lv.AddEnemy(s, new Vector3(2, 0, 3));
        var (cage, hostage) = Caged(new Vector3(-2, 0, 3), s.Transform, 180f);
        lv.Build(hostageMode: true);
        // The section finds the hostage through the cage placed under it, so the cage has to be
        // there before Build.
        Assert.Contains<ILevelHostage>(hostage, s.Hostages);
        lv.Start();
        Assert.True(lv.StepUntil(() => hostage.HelpCalls > 0, 200), "no call on activation");
        lv.Host.Seconds(3f);
        // The robot is still alive, so three seconds pass without a second call.
        Assert.Equal(1, hostage.HelpCalls);

        LevelFixture.Kill(robot);
        // Killing the last robot brings a call at once and starts the two-second rhythm: the next
        // fall at 2 s and 4 s, which the waits of 2.1 s and 4.1 s in total just pass.
        Assert.Equal(2, hostage.HelpCalls);
        lv.Host.Seconds(2.1f);
        Assert.Equal(3, hostage.HelpCalls);
        lv.Host.Seconds(2f);
        Assert.Equal(4, hostage.HelpCalls);

        // Saved: the calls stop, the section is cleared, and the hostage runs off.
        VariantsWorld.Tie(cage.Elements[2].SceneObject, new Vector3(0, 1, -3));
        Assert.Null(LevelSection.ActiveSection);
        // Two more calls would fit into five seconds, so an unchanged count shows that the rhythm
        // has stopped. The time also covers the run, after which the hostage is switched off.
        lv.Host.Seconds(5f);
        Assert.Equal(4, hostage.HelpCalls);
        Assert.False(hostage.SceneObject.ActiveSelf);
        Assert.Empty(lv.Host.Errors);
    }
}
