using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Demos;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Game.Tests.Demos;

/// <summary>The props demo booted as the app boots it and played for a minute with taps, as a player would.</summary>
public class PropsDemoTests
{
    /// <summary>The demo played through the level player: taps where things are seen, every body checked for numbers.</summary>
    sealed class Demo : IDisposable
    {
        public readonly LevelPlayer Player = new(scene: "demos/props.scene.json");
        public float Seconds;

        public Demo() => Step(30);

        public List<string> Errors => Player.Errors.ToList();

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Player.Step();
                Seconds += LevelPlayer.Dt;
                if (i % 6 == 0) AssertBodiesAreNumbers();
            }
        }

        public void StepSeconds(float s) => Step((int)MathF.Round(s / LevelPlayer.Dt));

        public static void AssertBodiesAreNumbers()
        {
            foreach (var scene in Tetherfall.Engine.Scenes.Scenes.Loaded)
                foreach (var root in scene.RootObjects)
                    foreach (var body in root.GetComponentsInChildren<RigidBody>(true))
                    {
                        var p = body.Position;
                        var v = body.Velocity;
                        Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"{body.SceneObject.Name} at {p} moving {v}");
                    }
        }

        public static SceneObject Named(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object '{name}' in the demo");

        public static Transform Part(string root, string name) => Under(Named(root).Transform, name) ?? throw new InvalidOperationException($"no '{name}' under '{root}'");

        static Transform? Under(Transform t, string name)
        {
            if (t.SceneObject.Name == name) return t;
            for (int i = 0; i < t.ChildCount; i++)
                if (Under(t.GetChild(i), name) is { } found) return found;
            return null;
        }

        public void Tap(Vector3 world)
        {
            var at = LevelPlayer.ScreenOf(world) ?? throw new InvalidOperationException($"{world} is not on screen");
            Player.Tap(at);
            Step(1);
        }

        /// <summary>Two taps: the first ties the object to the gun, the second ties it to the other.</summary>
        public void Tie(Vector3 first, Vector3 second)
        {
            Tap(first);
            Step(10);
            Tap(second);
            Step(10);
        }

        public void Dispose() => Player.Dispose();
    }

    [Fact]
    public void A_minute_of_roping_the_lever_the_crate_the_cage_the_drone_and_a_robot_runs_without_a_fault()
    {
        using var d = new Demo();
        var demo = Demo.Named("PropsDemo").GetComponent<PropsDemo>()!;
        Assert.True(demo.Activated);
        var section = demo.Section!;
        var lever = Demo.Named("Lever").GetComponent<ActivateLever>()!;
        var wall = Demo.Named("Moving Wall").GetComponent<MovingWall>()!;
        var crate = Demo.Named("Crate").GetComponent<Box>()!;
        var cage = Demo.Named("Cage").GetComponent<Cage>()!;
        var drone = Demo.Named("Drone").GetComponent<Drone>()!;
        var controller = Demo.Named("Player").GetComponent<PlayerWeaponController>()!;
        foreach (ILevelActor actor in new ILevelActor[] { lever, crate, cage, drone }) Assert.Contains(actor, section.CurrentActors);
        Assert.Equal(10, cage.Elements.Count(e => e.Name.StartsWith("Bar")));
        var hints = new[] { "Lever", "Drone" }.Select(n => Demo.Part(n, "Canvas").SceneObject).ToArray();
        Assert.All(hints, h => Assert.True(h.ActiveSelf));

        var floorAhead = new Vector3(-0.6f, 0f, 7.5f);
        var spikes = Demo.Part("Spike Wall", "Slab").Position + new Vector3(0.5f, -0.3f, -0.2f);

        // The lever, tied to the floor: it is pulled, the wall slides to its end, the lever returns and lets the rope go.
        d.Tie(Demo.Part("Lever", "Knob").Position, floorAhead);
        Assert.True(lever.Active);
        Assert.False(hints[0].ActiveSelf);
        Assert.True(wall.Sliding);
        d.StepSeconds(2.5f);
        Assert.False(lever.Active, $"wall sliding {wall.Sliding} at {wall.MovingPart!.LocalPosition}, count {lever.ActivationCompletedCount}, rope {lever.LastRope?.IsFiniteConnection}");
        Assert.Equal(-2.5f, wall.MovingPart!.LocalPosition.X, 2);

        // The crate, tied to the robot by the spikes.
        var robotLeft = Demo.Named("Robot Left").GetComponent<DamagableCharacter>()!;
        d.Tie(crate.Transform.Position + new Vector3(0, 0.1f, -0.5f), robotLeft.GetDamagablePosition());
        Assert.Contains(controller.CurrentRopes, r => r.IsFiniteConnection && (r.CurrentConnection!.PointA.Agent == crate || r.CurrentConnection.PointB.Agent == crate));

        // A bar of the cage, tied to the floor: the cage bursts and the hostage is saved.
        var hostage = cage.GetComponentInChildren<Hostage>()!;
        d.Tie(Demo.Part("Cage", "Bar0").Position + new Vector3(0, 0.2f, 0), new Vector3(0.8f, 0f, 12.2f));
        Assert.True(cage.IsDestructed);
        d.StepSeconds(1f);
        Assert.True(hostage.IsSaved);

        // The drone, tied to the other robot: it flies at it and blows it up.
        var robotRight = Demo.Named("Robot Right").GetComponent<DamagableCharacter>()!;
        d.Tie(Demo.Part("Drone", "Model").Position, robotRight.GetDamagablePosition());
        Assert.True(drone.Activated);
        Assert.False(hints[1].ActiveSelf);
        d.StepSeconds(4f);
        Assert.True(drone.Dead);
        Assert.True(robotRight.Dead);

        // The first robot onto the spikes.
        d.Tie(robotLeft.GetDamagablePosition(), spikes);
        d.StepSeconds(60f - d.Seconds);
        Assert.True(robotLeft.Dead);
        Assert.Empty(d.Errors);
    }
}
