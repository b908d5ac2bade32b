using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Demos;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Tests.Demos;

/// <summary>The props demo booted as the app boots it and played for a minute with taps, as a player would.</summary>
public class PropsDemoTests
{
    sealed class Demo : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("tf-props-").FullName;
        public readonly EngineHost Host;
        public readonly List<string> Errors = new();
        public float Seconds;

        public Demo()
        {
            Log.MessageReceived += OnLog;
            Host = new Boot(AppArguments.Parse("--headless", "--data-dir", _dir, "--seed", "1", "--scene", "demos/props.scene.json")).Start();
            Step(30);
        }

        void OnLog(string text, string stack, LogSeverity severity)
        {
            if (severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert) Errors.Add(text);
        }

        /// <summary>Frames of 1/60 s, every body checked for numbers after each.</summary>
        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Step(1, 1f / 60f);
                Seconds += 1f / 60f;
                if (i % 6 == 0) AssertBodiesAreNumbers();
            }
        }

        public void StepSeconds(float s) => Step((int)MathF.Round(s * 60f));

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

        public static Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>A tap as a finger makes it at the screen point of a world point.</summary>
        public void Tap(Vector3 world)
        {
            var at = ScreenOf(world);
            Input.InjectPointerDown(0, at);
            Step(2);
            Input.InjectPointerUp(0, at);
            Step(3);
        }

        /// <summary>Two taps: the first ties the object to the gun, the second ties it to the other.</summary>
        public void Tie(Vector3 first, Vector3 second)
        {
            Tap(first);
            Step(10);
            Tap(second);
            Step(10);
        }

        public void Dispose()
        {
            Host.Dispose();
            Log.MessageReceived -= OnLog;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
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
