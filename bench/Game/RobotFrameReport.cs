using System.Diagnostics;
using System.Numerics;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Bench.Game;

/// <summary>
/// The cost of a busy fight: the robots demo booted headless as the app boots it, its robots replaced by ten robot
/// enemies in physics mode, walking towards the player, each tied by a finished rope from its forearm to the far wall.
/// Three figures, median and p95, over frames holding exactly one physics step, after a settling run: the whole
/// headless frame (the robots' step and frame hooks, the animators and the ropes included); the physics layer's step
/// within it, from the last fixed hook to the routines that wait for the step (its callbacks included); and the
/// solver's step (Jitter2's World.Step) on the same bodies and constraints, inside the layer's step. Bytes allocated
/// per frame once warm, and by the solver alone. Once with the game's single-threaded settings, once with the solver
/// on worker threads. Run with
/// <c>dotnet run -c Release --project bench -- robot-frames</c>.
/// </summary>
public static class RobotFrameReport
{
    const string Scene = "demos/robots.scene.json";
    const string Robot = "templates/robot_enemy.template.json";
    const float Dt = 0.02f;
    public const int Robots = 10;

    public static int Run(int frames = 600)
    {
        Measure(200, quiet: true, multithreaded: false);   // warm-up: JIT, pools, contact pairs
        var r = Measure(frames, quiet: false, multithreaded: false);
        // The same fight with the solver on worker threads (the game's settings keep it on one).
        Measure(frames, quiet: false, multithreaded: true);
        return r.stepMedian < 1.0 && r.bytesPerFrame == 0 ? 0 : 1;
    }

    static (double stepMedian, long bytesPerFrame) Measure(int frames, bool quiet, bool multithreaded)
    {
        var dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        try
        {
            var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", Scene)).Start();
            try
            {
                host.Step(2, Dt);
                var saved = Tetherfall.Engine.Physics.Settings;
                var settings = (PhysicsSettings)DataAsset.Clone(saved);
                settings.Multithreaded = multithreaded;
                Tetherfall.Engine.Physics.Settings = settings;
                var robots = Populate();
                // Walking ragdolls tied to the wall: let the ropes pull taut and the bodies settle before timing.
                host.Step(150, Dt);
                var system = PhysicsSystem.Get();
                var world = system.World;
                // The layer's step is timed inside the frame: from the last fixed hook to the routines that wait for
                // the step (after its callbacks); the solver's step inside it.
                var clock = new SceneObject("StepClock").AddComponent<StepClock>();
                long solverStart = 0, solverTicks = 0;
                Jitter2.World.WorldStep pre = _ => solverStart = Stopwatch.GetTimestamp();
                Jitter2.World.WorldStep post = _ => solverTicks = Stopwatch.GetTimestamp() - solverStart;
                world.PreStep += pre;
                world.PostStep += post;
                system.MeasureSolverAllocations = true;
                system.SolverAllocatedBytes = 0;
                host.Step(2, Dt);

                var frame = new List<double>(frames);
                var step = new List<double>(frames);
                var solver = new List<double>(frames);
                long frameBytes = 0;
                int measured = 0;
                double tick = 1000.0 / Stopwatch.Frequency;
                for (int i = 0; i < frames; i++)
                {
                    int steps = clock.Steps;
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(1, Dt);
                    long t1 = Stopwatch.GetTimestamp();
                    frameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    // Frames holding exactly one physics step (the fixed-step clock may give none or two).
                    if (clock.Steps != steps + 1) continue;
                    measured++;
                    frame.Add((t1 - t0) * tick);
                    step.Add(clock.LastStepTicks * tick);
                    solver.Add(solverTicks * tick);
                }
                world.PreStep -= pre;
                world.PostStep -= post;
                system.MeasureSolverAllocations = false;
                Tetherfall.Engine.Physics.Settings = saved;

                int bodies = robots.Sum(r => r.PhysicsRig.Rigidbodies.Count()) + robots.Count;
                int torn = robots.Sum(r => r.PhysicsRig.InitialBonesCount - r.PhysicsRig.ActiveBonesCount);
                double sm = Percentile(step, 0.5);
                frames = measured;
                if (!quiet)
                {
                    Console.WriteLine($"{robots.Count} robots in physics mode, walking, each on a finished rope ({bodies} robot bodies, {system.World.RigidBodies.Count} in the world; {torn} bones torn), {frames} frames of one {Dt * 1000:F0} ms step, substeps {settings.ValidSubsteps}, solver iterations {settings.SolverIterations}, {(multithreaded ? "multithreaded" : "one thread")}:");
                    Console.WriteLine($"  frame        median {Percentile(frame, 0.5):F3} ms  p95 {Percentile(frame, 0.95):F3} ms  ({frameBytes / frames} bytes allocated per frame)");
                    Console.WriteLine($"  layer step   median {sm:F3} ms  p95 {Percentile(step, 0.95):F3} ms");
                    Console.WriteLine($"  Jitter2 step median {Percentile(solver, 0.5):F3} ms  p95 {Percentile(solver, 0.95):F3} ms  ({system.SolverAllocatedBytes / frames} bytes allocated by the solver per step)");
                }
                return (sm, frameBytes / frames);
            }
            finally { host.Dispose(); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The demo's robots make way for ten in a row, each made a ragdoll and tied to the wall by its left forearm.</summary>
    static List<ActiveRagdoll> Populate()
    {
        foreach (var name in new[] { "Robot Left", "Robot Middle", "Robot Right", "RobotsDemo" })
            if (SceneObject.Find(name) is { } o) EngineObject.DestroyImmediate(o);
        var wall = SceneObject.Find("Wall")!.Transform;
        var template = Assets.Load<Template>(Robot);
        var ropes = new PoolObjectReference<Rope>(Assets.Load<UniversalPoolObject>("pools/ropes.asset.json"));
        var robots = new List<ActiveRagdoll>();
        for (int i = 0; i < Robots; i++)
        {
            var o = template.Instantiate();
            o.Name = "Robot " + i;
            o.Transform.SetPositionAndRotation(new Vector3(-6.75f + 1.5f * i, 0, 12f), Quat.Euler(0, 180, 0));
            robots.Add(o.GetComponent<ActiveRagdoll>()!);
        }
        Tetherfall.Engine.EngineHost.Current!.Step(2, Dt);
        foreach (var r in robots)
        {
            r.GetComponent<CharacterKinematicRagdoll>()!.OnActorActivated();
            r.GetComponent<CharacterFollower>()!.OnActorActivated();
            r.PhysicsRig.TryGetBone(HumanoidBone.LeftLowerArm, out var arm);
            var rope = ropes.Get()!;
            var onArm = ConnectionPoint.Dynamic(arm.Rigidbody!, arm.Transform.TransformPoint(new Vector3(0, -0.15f, 0)), Vector3.UnitZ);
            var onWall = ConnectionPoint.Static(wall, new Vector3(arm.Transform.Position.X, 1.3f, 20.74f), -Vector3.UnitZ);
            rope.Transform.Position = onWall.WorldPoint;
            rope.MakeConnection(onWall, onArm, isFinite: true);
        }
        return robots;
    }

    /// <summary>Times the physics step of each frame: from the last fixed hook to the routines waiting for the step.</summary>
    [ExecutionOrder(int.MaxValue)]
    sealed class StepClock : Behaviour
    {
        long _start;
        public int Steps;
        public long LastStepTicks;

        protected override void OnStart() => StartRoutine(AfterSteps());

        protected override void OnFixedUpdate() => _start = Stopwatch.GetTimestamp();

        System.Collections.IEnumerator AfterSteps()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                LastStepTicks = Stopwatch.GetTimestamp() - _start;
                Steps++;
            }
        }
    }

    static double Percentile(List<double> values, double p)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
}
