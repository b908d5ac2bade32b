using System.Diagnostics;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Bench.Game;

/// <summary>
/// The cost of ropes in the shooting range: the range booted headless as the app boots it, stepped once without ropes
/// and once with five live ropes tied between its boxes, post and wall (the most a player may have). For each: the
/// whole headless frame holding one physics step (the ropes' step hooks included) and the world step alone, median and
/// p95, and bytes allocated per frame once warm. Run with <c>dotnet run -c Release --project bench -- rope-steps</c>.
/// </summary>
public static class RopeStepReport
{
    const string Scene = "demos/range.scene.json";
    const float Dt = 0.02f;

    public static int Run(int frames = 600)
    {
        Measure(ropes: 0, frames: 200, quiet: true);   // warm-up: JIT and pools
        var without = Measure(ropes: 0, frames, quiet: false);
        var with = Measure(ropes: 5, frames, quiet: false);
        Console.WriteLine($"5 ropes / no ropes: frame median x{with.frame / without.frame:F2}, world step median x{with.step / without.step:F2}");
        return 0;
    }

    static (double frame, double step) Measure(int ropes, int frames, bool quiet)
    {
        var dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        try
        {
            var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", Scene)).Start();
            try
            {
                host.Step(5, Dt);
                var made = TieRopes(ropes);
                // Let the ropes pull their boxes home before timing.
                host.Step(150, Dt);
                var system = PhysicsSystem.Get();
                var frame = new double[frames];
                var step = new double[frames];
                long allocated = 0;
                double tick = 1000.0 / Stopwatch.Frequency;
                for (int i = 0; i < frames; i++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(1, Dt);
                    long t1 = Stopwatch.GetTimestamp();
                    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                    system.Step(Dt);
                    long t2 = Stopwatch.GetTimestamp();
                    frame[i] = (t1 - t0) * tick;
                    step[i] = (t2 - t1) * tick;
                }
                double fm = Percentile(frame, 0.5), fp = Percentile(frame, 0.95), sm = Percentile(step, 0.5), sp = Percentile(step, 0.95);
                if (!quiet)
                {
                    Console.WriteLine($"range with {made} live ropes, {frames} frames of one {Dt * 1000:F0} ms step:");
                    Console.WriteLine($"  frame       median {fm:F3} ms  p95 {fp:F3} ms  ({allocated / frames} bytes allocated per frame)");
                    Console.WriteLine($"  world step  median {sm:F3} ms  p95 {sp:F3} ms");
                }
                return (fm, sm);
            }
            finally { host.Dispose(); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Ropes from the game's pool between the range's props, attraction on, as the gun leaves them.</summary>
    static int TieRopes(int count)
    {
        if (count == 0) return 0;
        var pool = new PoolObjectReference<Rope>(Assets.Load<UniversalPoolObject>("pools/ropes.asset.json"));
        string[] ends = ["Box Left", "Box Right", "Box Low", "Wall", "Box Top", "Post", "Box Left", "Wall", "Box Right", "Post"];
        int made = 0;
        for (int i = 0; i < count; i++)
        {
            var a = SceneObject.Find(ends[2 * i % ends.Length]);
            var b = SceneObject.Find(ends[(2 * i + 1) % ends.Length]);
            if (a == null || b == null) continue;
            var rope = pool.Get()!;
            rope.Transform.Position = a.Transform.Position;
            rope.AttractionEnabled = true;
            rope.MakeConnection(PointOn(a, i), PointOn(b, i), true);
            made++;
        }
        return made;
    }

    // The wall is tied at its face, a little apart for each rope; props at their pivots.
    static ConnectionPoint PointOn(SceneObject target, int i)
    {
        if (target.Name != "Wall") return ConnectionPoint.FromObject(target);
        var face = target.Transform.Position + new System.Numerics.Vector3(-3f + 1.5f * i, -1f, -0.5f);
        return ConnectionPoint.Static(target.Transform, face, -System.Numerics.Vector3.UnitZ);
    }

    static double Percentile(double[] values, double p)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
}
