/*
 * Boots the robots demo headless and follows it in two stages: first the robots walk on animation
 * alone, then the demo ties one of them and physics brings it down. Time moves only through the
 * host's steps of 1/60 second, so each limit in frames is a limit in game time.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Game.Demos;

namespace Tetherfall.Game.Tests.Demos;

/// <summary>The robots demo boots with the real content: robots stand, walk towards the player, and one is roped down.</summary>
public class RobotsDemoTests
{
    [Fact]
    public void The_robots_walk_towards_the_player_and_the_tied_one_is_pulled_off_its_feet()
    {
        var dir = Directory.CreateTempSubdirectory("tf-robots-").FullName;
        var errors = new List<string>();
        // Subscribed before the boot, so errors from start-up count as well.
        Log.MessageReceived += (text, _, severity) => { if (severity is LogSeverity.Error or LogSeverity.Exception) errors.Add(text); };
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/robots.scene.json")).Start();
        try
        {
            var player = Player.Instance.GetValue()!;
            var robots = new[] { "Robot Left", "Robot Middle", "Robot Right" }.Select(n => SceneObject.Find(n)!.GetComponent<ActiveRagdoll>()!).ToArray();
            var demo = SceneObject.Find("RobotsDemo")!.GetComponent<RobotsDemo>()!;
            // ToArray measures the distances now; a lazy query would measure them after the walk.
            var start = robots.Select(r => Distance(r, player)).ToArray();
            // 240 frames are 4 seconds, in which each robot must come more than 2 units closer.
            host.Step(240, 1f / 60f);
            Assert.True(demo.Activated);
            foreach (var (r, d0) in robots.Zip(start))
            {
                Assert.True(Distance(r, player) < d0 - 2f, $"{r.Name} went from {d0} to {Distance(r, player)}");
                Assert.InRange(r.PhysicsRig.Hips.Transform.Position.Y, 0.85f, 1.05f);
                Assert.False(r.PhysicsEnabled);
            }

            var tied = demo.TiedRobot!;
            Assert.True(host.StepUntil(() => demo.TieRope != null, 300, 1f / 60f));
            Assert.True(tied.PhysicsEnabled);
            Assert.True(demo.TieRope!.IsFiniteConnection);
            // The hips stood at 0.85 or higher while walking, so below 0.6 within 4 seconds means
            // a fall. The message is built after the stepping and shows the final height.
            Assert.True(host.StepUntil(() => tied.PhysicsRig.Hips.Transform.Position.Y < 0.6f, 240, 1f / 60f),
                $"the tied robot's hips stayed at {tied.PhysicsRig.Hips.Transform.Position.Y}");
            Assert.Empty(errors);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    static float Distance(ActiveRagdoll r, Player p) => Vector3.Distance(r.Transform.Position, p.Transform.Position);
}
