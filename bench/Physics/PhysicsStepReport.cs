using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Tetherfall.Engine;

namespace Tetherfall.Bench.Physics;

/// <summary>
/// Per-step timings of the ragdoll and rope scene through the engine's layer and straight on the solver, stepped
/// alternately in one process after two throw-away warm-up runs: median, p95, their ratio and bytes allocated per
/// layer step. Run with <c>dotnet run -c Release --project bench -- physics-steps</c>.
/// </summary>
public static class PhysicsStepReport
{
    public static int Run(int steps = 500)
    {
        for (int w = 0; w < 2; w++) Measure(300, quiet: true);
        var r = Measure(steps, quiet: false);
        return r.ratioMedian <= 1.25 && r.bytesPerStep == 0 ? 0 : 1;
    }

    static (double ratioMedian, long bytesPerStep) Measure(int steps, bool quiet)
    {
        var dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        try
        {
            using var host = new EngineHost(new HostOptions { DataDir = dir, LogToConsole = false });
            Tetherfall.Engine.Scenes.Scenes.CreateScene("bench");
            var saved = Tetherfall.Engine.Physics.Settings;
            // Active ragdolls are driven every step and never rest: no sleeping in either world.
            Tetherfall.Engine.Physics.Settings = new PhysicsSettings { Substeps = saved.Substeps, AllowSleeping = false };
            var layerScene = RagdollRopeScene.BuildLayer();
            var system = PhysicsSystem.Get();
            var rawScene = RagdollRopeScene.BuildRaw(Tetherfall.Engine.Physics.Settings.ValidSubsteps, allowSleep: false);
            var world = rawScene.World;
            int step = 0;
            // Settle both for three seconds before timing, so the contacts and pools of the layer are warm.
            for (; step < 150; step++)
            {
                layerScene.Animate(step);
                system.Step(RagdollRopeScene.Dt);
                rawScene.Animate(step);
                world.Step(RagdollRopeScene.Dt, false);
            }
            var layer = new double[steps];
            var raw = new double[steps];
            long allocated = 0, rawAllocated = 0;
            double tick = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < steps; i++, step++)
            {
                layerScene.Animate(step);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                system.Step(RagdollRopeScene.Dt);
                long t1 = Stopwatch.GetTimestamp();
                long d = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocated += d;
                if (d > 0 && !quiet && Environment.GetEnvironmentVariable("TF_BENCH_TRACE") == "1") Console.WriteLine($"step {i}: {d} bytes");
                rawScene.Animate(step);
                long t2 = Stopwatch.GetTimestamp();
                long r0 = GC.GetAllocatedBytesForCurrentThread();
                world.Step(RagdollRopeScene.Dt, false);
                long t3 = Stopwatch.GetTimestamp();
                long rd = GC.GetAllocatedBytesForCurrentThread() - r0;
                rawAllocated += rd;
                if (rd > 0 && !quiet && Environment.GetEnvironmentVariable("TF_BENCH_TRACE") == "1") Console.WriteLine($"raw step {i}: {rd} bytes");
                layer[i] = (t1 - t0) * tick;
                raw[i] = (t3 - t2) * tick;
            }
            Tetherfall.Engine.Physics.Settings = saved;
            var layerBodies = layerScene.Bodies;
            var rawBodies = rawScene.Bodies;
            world.Dispose();
            double lm = Percentile(layer, 0.5), lp = Percentile(layer, 0.95);
            double rm = Percentile(raw, 0.5), rp = Percentile(raw, 0.95);
            if (!quiet)
            {
                Console.WriteLine($"Scene: {RagdollRopeScene.Ragdolls} ragdolls + {RagdollRopeScene.Ragdolls} ropes, {layerBodies.Count} bodies (raw {rawBodies.Count}), {steps} steps of {RagdollRopeScene.Dt * 1000:F0} ms, substeps {Tetherfall.Engine.Physics.Settings.ValidSubsteps}");
                Console.WriteLine($"layer  median {lm:F3} ms  p95 {lp:F3} ms");
                Console.WriteLine($"raw    median {rm:F3} ms  p95 {rp:F3} ms");
                Console.WriteLine($"ratio  median {lm / rm:F3}  p95 {lp / rp:F3}  (limit 1.25)");
                Console.WriteLine($"allocations: layer {allocated} bytes, raw solver {rawAllocated} bytes over {steps} steps");
            }
            return (lm / rm, allocated / steps);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Percentile(double[] values, double p)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        int i = Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }
}

/// <summary>The same scene under the benchmark runner: one step per operation.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    EngineHost? _host;
    PhysicsSystem? _system;
    World? _world;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        _host = new EngineHost(new HostOptions { DataDir = _dir, LogToConsole = false });
        Tetherfall.Engine.Scenes.Scenes.CreateScene("bench");
        Tetherfall.Engine.Physics.Settings = new PhysicsSettings { AllowSleeping = false };
        _layer = RagdollRopeScene.BuildLayer();
        _system = PhysicsSystem.Get();
        _raw = RagdollRopeScene.BuildRaw(Tetherfall.Engine.Physics.Settings.ValidSubsteps, allowSleep: false);
        _world = _raw.World;
    }

    RagdollRopeScene.LayerScene? _layer;
    RagdollRopeScene.RawScene? _raw;
    int _layerStep, _rawStep;

    [Benchmark]
    public void LayerStep()
    {
        _layer!.Animate(_layerStep++);
        _system!.Step(RagdollRopeScene.Dt);
    }

    [Benchmark(Baseline = true)]
    public void RawStep()
    {
        _raw!.Animate(_rawStep++);
        _world!.Step(RagdollRopeScene.Dt, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
