using System.Diagnostics;
using System.Numerics;
using Tetherfall.Engine;

namespace Tetherfall.Bench.Physics;

/// <summary>
/// Cost of a ray cast and a sphere cast (r 0.15, the rope gun's aim) through the ragdoll and rope scene on its 200 m
/// ground, with 0, 1,000 and 3,000 static boxes away from the ray: the cost must stay flat. The sphere cast is also
/// timed with boxes left to the solver's iterative sweep. Run with
/// <c>dotnet run -c Release --project bench -- physics-queries</c>.
/// </summary>
public static class PhysicsQueryReport
{
    const int Calls = 20000;

    public static int Run()
    {
        for (int w = 0; w < 3; w++) Measure(w * 1000, quiet: true);
        Console.WriteLine("The aim ray hits the ground 7.7 m away, between two ragdolls; the statics stand 30 m and more to its side.");
        Console.WriteLine("statics   raycast µs   sphere cast µs   sphere cast, solver's box sweep µs   statics visited");
        foreach (int n in new[] { 0, 1000, 3000 })
        {
            var r = Measure(n, quiet: false);
            Console.WriteLine($"{n,7}   {r.ray,10:F2}   {r.sphere,14:F2}   {r.sphereSolver,34:F2}   {r.visited,15}");
        }
        return 0;
    }

    static (double ray, double sphere, double sphereSolver, long visited) Measure(int statics, bool quiet)
    {
        var dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        try
        {
            using var host = new EngineHost(new HostOptions { DataDir = dir, LogToConsole = false });
            Tetherfall.Engine.Scenes.Scenes.CreateScene("bench");
            var saved = Tetherfall.Engine.Physics.Settings;
            Tetherfall.Engine.Physics.Settings = new PhysicsSettings { AllowSleeping = false };
            var scene = RagdollRopeScene.BuildLayer();
            var root = new SceneObject("statics");
            int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(statics)));
            for (int i = 0; i < statics; i++)
            {
                // A field of crates and posts beside the play area, well off the aim ray.
                var o = new SceneObject("static " + i);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.LocalPosition = new Vector3(40f + i % side * 1.5f, 0.5f, -30f + i / side * 1.5f);
                o.AddComponent<BoxCollider>();
            }
            var system = PhysicsSystem.Get();
            for (int s = 0; s < 50; s++)
            {
                scene.Animate(s);
                system.Step(RagdollRopeScene.Dt);
            }
            long visited0 = system.StaticsVisited;
            // From a camera in front of the ragdolls, down through them onto the ground.
            var origin = new Vector3(9f, 3f, -8f);
            var aim = Vector3.Normalize(new Vector3(0f, -0.4f, 1f));
            double ray = Time(() => Tetherfall.Engine.Physics.Raycast(origin, aim, out _, 50f));
            double sphere = Time(() => Tetherfall.Engine.Physics.SphereCast(origin, 0.15f, aim, out _, 50f));
            system.ExactBoxSweeps = false;
            double sphereSolver = Time(() => Tetherfall.Engine.Physics.SphereCast(origin, 0.15f, aim, out _, 50f));
            system.ExactBoxSweeps = true;
            long visited = system.StaticsVisited - visited0;
            Tetherfall.Engine.Physics.Settings = saved;
            return (ray, sphere, sphereSolver, visited);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Microseconds per call: the median of ten batches.</summary>
    static double Time(Func<bool> query)
    {
        // Long enough for the tiered compiler to have replaced the first code of every method on the path.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) query();
        var batches = new double[10];
        for (int b = 0; b < batches.Length; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Calls / batches.Length; i++) query();
            batches[b] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / (Calls / batches.Length);
        }
        Array.Sort(batches);
        return batches[batches.Length / 2];
    }
}
