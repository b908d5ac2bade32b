/*
 * Boots the variants demo headless and lets its script run without any input, waiting for each
 * event in turn: a grenade hit, the cage bursting, the hostage arriving, the rider falling and the
 * shield coming off. The waits share one running game, so their order follows the script and each
 * limit counts from the end of the wait before it.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Props;
using Tetherfall.App;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Demos;

/// <summary>The variants demo boots with the real content and plays its script.</summary>
public class VariantsDemoTests
{
    [Fact]
    public void The_rider_throws_the_cage_bursts_the_hostage_runs_the_rider_falls_and_the_shield_comes_off()
    {
        var dir = Directory.CreateTempSubdirectory("tf-variants-").FullName;
        var problems = new List<string>();
        // Warnings fail this test too, and listening starts before the boot to catch those from
        // start-up.
        Log.MessageReceived += (text, _, severity) => { if (severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning) problems.Add(text); };
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/variants.scene.json")).Start();
        try
        {
            var player = Player.Instance.GetValue()!;
            var rider = SceneObject.Find("Glider Rider")!.GetComponentInChildren<GliderCharacterController>()!;
            var bearer = SceneObject.Find("Shield Bearer")!.GetComponent<ShieldCharacterController>()!;
            var cage = SceneObject.Find("Cage")!.GetComponent<Cage>()!;
            var hostage = cage.GetComponentInChildren<Hostage>()!;
            var saved = new List<Hostage>();
            Hostage.sSaved += saved.Add;

            // A grenade comes down on the player within the first seconds.
            Assert.True(host.StepUntil(() => player.Health < player.MaxHealth, 400, 1f / 60f), "no grenade reached the player");
            Assert.Equal(player.MaxHealth - 35f, player.Health);
            Assert.True(rider.GliderSetupActive);
            Assert.True(hostage.HelpCalls >= 1);

            Assert.True(host.StepUntil(() => cage.IsDestructed, 700, 1f / 60f));
            // The list must hold this hostage exactly once, so a second save event would fail
            // here.
            Assert.Equal([hostage], saved);
            Assert.True(host.StepUntil(() => !hostage.SceneObject.ActiveSelf, 400, 1f / 60f), "the hostage did not arrive");

            Assert.True(host.StepUntil(() => !rider.GliderSetupActive, 400, 1f / 60f));
            Assert.True(host.StepUntil(() => !bearer.ShieldSetupActive, 400, 1f / 60f));
            // One more second lets the bodies move on after the fall before they are checked; a
            // NaN or infinity in any coordinate makes the sum not finite.
            host.Step(60, 1f / 60f);
            foreach (var body in SceneObject.Find("Glider Rider")!.GetComponentsInChildren<RigidBody>(true))
                Assert.True(float.IsFinite(body.Transform.Position.X + body.Transform.Position.Y + body.Transform.Position.Z), body.Name);
            Assert.Empty(problems);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
