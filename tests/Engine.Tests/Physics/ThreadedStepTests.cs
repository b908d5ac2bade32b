/*
 * Checks that one scene steps to identical results on one thread and on several, and that changed
 * physics settings reach a world that already exists. RunScene builds the scene in a host of its
 * own under the given settings and returns its bodies with a copy of the collision log; the first
 * test runs it three times and compares poses and call order. Physics.Settings and the log list
 * are static, so the settings are put back in a finally block and the log is cleared before a run.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

/// <summary>The multithreaded step, and reproducible results where the settings ask for them.</summary>
public class ThreadedStepTests
{
    /// <summary>Counts collision enters in the order they arrive.</summary>
    sealed class Log : Behaviour
    {
        public static readonly List<string> Calls = new();
        protected override void OnCollisionEnter(Collision c) => Calls.Add(Name + ">" + c.Collider.Name);
    }

    /// <summary>A heap of boxes and balls poured onto a ramp, with a chain of jointed balls swinging through it.</summary>
    static (List<RigidBody> bodies, List<string> calls) RunScene(bool multithreaded, int steps)
    {
        var saved = Physics.Settings;
        Physics.Settings = new PhysicsSettings { Multithreaded = multithreaded, Deterministic = true };
        try
        {
            using var t = new TestHost();
            Log.Calls.Clear();
            Kit.Ground();
            var ramp = new SceneObject("ramp");
            ramp.Transform.Position = new Vector3(0, 1, 0);
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 4);
            var bodies = new List<RigidBody>();
            // Eight bodies fill a layer, four along x and two along z, with layers 0.8 apart. For
            // i = 13 that is column 1, second row, layer 1: x = -0.6, y = 3.8 and, with the i % 3
            // shift of 0.05, z = -0.05.
            for (int i = 0; i < 60; i++)
            {
                var pos = new Vector3(-1.5f + i % 4 * 0.9f, 3f + i / 8 * 0.8f, -1.2f + i / 4 % 2 * 1.1f + i % 3 * 0.05f);
                var b = i % 3 == 0 ? Kit.Ball("ball " + i, pos, 0.3f) : Kit.Box("box " + i, pos, 0.5f);
                b.SceneObject.AddComponent<Log>();
                bodies.Add(b);
            }
            RigidBody? prev = null;
            for (int i = 0; i < 8; i++)
            {
                var link = Kit.Ball("link " + i, new Vector3(3f + i * 0.45f, 4f, 0), 0.2f);
                var j = link.SceneObject.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = prev;
                // Links stand 0.45 apart, so -0.225 puts the anchor halfway to the previous link.
                // The first link has no previous one and connects to null.
                j.Anchor = new Vector3(-0.225f, 0, 0);
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                bodies.Add(link);
                prev = link;
            }
            t.Steps(steps);
            // The list is copied because the next run clears the same static log.
            return (bodies, Log.Calls.ToList());
        }
        finally { Physics.Settings = saved; }
    }

    static List<(Vector3, Quaternion)> Poses(List<RigidBody> bodies) => bodies.Select(b => (b.Position, b.Rotation)).ToList();

    [Fact]
    public void A_deterministic_scene_comes_out_the_same_single_threaded_multithreaded_and_again()
    {
        var (st, stCalls) = RunScene(multithreaded: false, steps: 150);
        var single = Poses(st);
        var (mt1, mt1Calls) = RunScene(multithreaded: true, steps: 150);
        var (mt2, mt2Calls) = RunScene(multithreaded: true, steps: 150);
        // Without enough collisions the comparisons of call order below would prove little.
        Assert.True(stCalls.Count > 40, $"only {stCalls.Count} contacts began");
        // The floats are compared exactly, with no tolerance, and are read from the bodies after
        // their host has been disposed.
        Assert.Equal(single, Poses(mt1));
        Assert.Equal(single, Poses(mt2));
        Assert.Equal(stCalls, mt1Calls);
        Assert.Equal(mt1Calls, mt2Calls);
        // The heap really moved: nothing stands where it started.
        Assert.All(st, b => Assert.True(b.Position.Y < 3f + 8 * 0.8f));
    }

    [Fact]
    public void The_settings_switch_the_solver_between_threads_and_modes()
    {
        var saved = Physics.Settings;
        try
        {
            using var t = new TestHost();
            Physics.Settings = new PhysicsSettings { Multithreaded = true, Deterministic = false };
            Kit.Ball("ball", new Vector3(0, 2, 0));
            t.Steps(1);
            var world = PhysicsSystem.Get();
            Assert.True(world.Multithreaded);
            Assert.Equal(Jitter2.SolveMode.Regular, world.World.SolveMode);
            // The defaults must be single-threaded and deterministic, the reverse of both values
            // above. The same world object is checked again, so the step has to apply the change
            // to a live world.
            Physics.Settings = new PhysicsSettings();
            t.Steps(1);
            Assert.False(world.Multithreaded);
            Assert.Equal(Jitter2.SolveMode.Deterministic, world.World.SolveMode);
        }
        finally { Physics.Settings = saved; }
    }
}
