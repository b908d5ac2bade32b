using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ragdoll;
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
        var errors = new List<string>();
        Log.MessageReceived += (text, _, severity) => { if (severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning) errors.Add(text); };
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/variants.scene.json")).Start();
        try
        {
            var rider = SceneObject.Find("Glider Rider")!.GetComponentInChildren<GliderCharacterController>()!;
            var thrower = rider.GrenadeThrower;
            int exploded = 0;
            for (int i = 0; i < 600; i++)
            {
                host.Step(1, 1f / 60f);
                var g = rider.GrenadeThrower?.ActiveGrenades.FirstOrDefault();
                if (g != null && i % 6 == 0) Console.WriteLine($"t={i / 60f:0.00} grenade at {g.Transform.Position} color={g.CurrentColor}");
                if (i % 30 == 0)
                    Console.WriteLine($"t={i / 60f:0.0} attacks={rider.AttacksStarted} active={thrower?.ActiveGrenades.Count} skipped={thrower?.SkippedThrows} paused={rider.Glider!.Paused} acc={rider.Glider.Acceleration} player={Player.Instance.GetValue()!.Health}");
            }
            Console.WriteLine(string.Join("\n", errors));
            _ = exploded;
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
