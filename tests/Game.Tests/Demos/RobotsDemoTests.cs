using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.App;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Demos;

/// <summary>The robots demo boots with the real content: the robots stand, then walk towards the player.</summary>
public class RobotsDemoTests
{
    [Fact]
    public void The_robots_stand_and_walk_towards_the_player()
    {
        var dir = Directory.CreateTempSubdirectory("tf-robots-").FullName;
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/robots.scene.json")).Start();
        try
        {
            var player = Player.Instance.GetValue()!;
            var robots = new[] { "Robot Left", "Robot Middle", "Robot Right" }.Select(n => SceneObject.Find(n)!.GetComponent<ActiveRagdoll>()!).ToArray();
            Assert.Equal(3, robots.Length);
            var start = robots.Select(r => Distance(r, player)).ToArray();
            host.Step(180, 1f / 60f);
            foreach (var (r, d0) in robots.Zip(start))
            {
                Assert.True(Distance(r, player) < d0 - 1.5f, $"{r.Name} went from {d0} to {Distance(r, player)}");
                Assert.InRange(r.PhysicsRig.Hips.Transform.Position.Y, 0.85f, 1.05f);
            }
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    static float Distance(ActiveRagdoll r, Player p) => Vector3.Distance(r.Transform.Position, p.Transform.Position);
}
