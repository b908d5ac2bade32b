/*
 * Times one physics step taken through the engine against the same step taken directly on the
 * solver, as a pass-or-fail report and as a pair of benchmarks. Run calls Measure for each
 * threading mode, and Measure builds both scenes, settles them and times them turn by turn in one
 * loop. Both classes get their scenes from RagdollRopeScene, whose Animate goes before the step it
 * belongs to, with a counter that rises by one. The physics settings are static state shared with
 * the engine, so they are set before either scene is built.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Tetherfall.Engine;

namespace Tetherfall.Bench.Physics;

/// <summary>
/// Per-step timings of the ragdoll and rope scene through the engine's layer and straight on the solver, stepped
/// alternately in one process after throw-away warm-up runs, single-threaded and then multithreaded (both solving
/// deterministically): median, p95, their ratio and the bytes allocated per layer step. It fails when the layer's
/// median is over 1.25 times the solver's in either mode, or when a layer step allocates anything. Run with
/// <c>dotnet run -c Release --project bench -- physics-steps</c>.
/// </summary>
public static class PhysicsStepReport
{
    public const double RatioLimit = 1.25;

    /// <summary>
    /// BytesPerStep is what the layer allocates with the solver's share taken out, and is the only
    /// one of the three byte figures that Passed judges.
    /// </summary>
    public readonly record struct Result(bool Multithreaded, double LayerMedian, double LayerP95, double RawMedian, double RawP95,
        double BytesPerStep, double SolverBytesPerStep, double RawBytesPerStep)
    {
        public double Ratio => LayerMedian / RawMedian;
        /// <summary>
        /// Both bounds are inclusive, so 1.25 ms against 1 ms still passes. A single byte in 500
        /// steps is 0.002 per step, which prints as 0.00 and yet fails.
        /// </summary>
        public bool Passed => Ratio <= RatioLimit && BytesPerStep <= 0.0;
    }

    public static int Run(int steps = 500)
    {
        for (int w = 0; w < 2; w++)
        {
            Measure(300, multithreaded: false);
            Measure(300, multithreaded: true);
        }
        var single = Measure(steps, multithreaded: false);
        var multi = Measure(steps, multithreaded: true);
        // Measure has put the old settings back by now; the substeps printed still hold for the
        // runs because Measure copies Substeps from them.
        Console.WriteLine($"Scene: {RagdollRopeScene.Ragdolls} ragdolls + {RagdollRopeScene.Ragdolls} ropes, {steps} steps of {RagdollRopeScene.Dt * 1000:F0} ms, substeps {Tetherfall.Engine.Physics.Settings.ValidSubsteps}, deterministic, {Environment.ProcessorCount} cores");
        foreach (var r in new[] { single, multi })
        {
            Console.WriteLine(r.Multithreaded ? $"multithreaded ({Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads)" : "single-threaded");
            Console.WriteLine($"  layer  median {r.LayerMedian:F3} ms  p95 {r.LayerP95:F3} ms");
            Console.WriteLine($"  raw    median {r.RawMedian:F3} ms  p95 {r.RawP95:F3} ms");
            Console.WriteLine($"  ratio  median {r.Ratio:F3}  p95 {r.LayerP95 / r.RawP95:F3}  (limit {RatioLimit})");
            Console.WriteLine($"  allocated by the layer: {r.BytesPerStep:F2} bytes per step (limit 0)  {(r.Passed ? "pass" : "FAIL")}");
            Console.WriteLine($"  allocated by the solver inside the layer's steps {r.SolverBytesPerStep:F2}, in the raw world's {r.RawBytesPerStep:F2} bytes per step (new contacts and islands; not counted)");
        }
        return single.Passed && multi.Passed ? 0 : 1;
    }

    static Result Measure(int steps, bool multithreaded)
    {
        var dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        try
        {
            // Disposed at the end of the try block, so the host is gone before the finally block
            // deletes its data folder.
            using var host = new EngineHost(new HostOptions { DataDir = dir, LogToConsole = false });
            Tetherfall.Engine.Scenes.Scenes.CreateScene("bench");
            // The settings are static and outlive this host, so they are kept here and put back
            // after the timing; the next call copies its Substeps from them.
            var saved = Tetherfall.Engine.Physics.Settings;
            // Active ragdolls are driven every step and never rest: no sleeping in either world.
            Tetherfall.Engine.Physics.Settings = new PhysicsSettings { Substeps = saved.Substeps, AllowSleeping = false, Multithreaded = multithreaded };
            var layerScene = RagdollRopeScene.BuildLayer();
            var system = PhysicsSystem.Get();
            system.MeasureSolverAllocations = true;
            // ValidSubsteps is read after the new settings are in place, so both worlds divide a
            // step into the same number of substeps.
            var rawScene = RagdollRopeScene.BuildRaw(Tetherfall.Engine.Physics.Settings.ValidSubsteps, allowSleep: false);
            var world = rawScene.World;
            // One counter runs through both loops and feeds both scenes. Timing goes on from 150,
            // so the targets do not jump and the raw anchors, which move by differences between
            // steps, stay on their path.
            int step = 0;
            // Settle both for three seconds before timing, so the contacts and pools of the layer are warm.
            for (; step < 150; step++)
            {
                layerScene.Animate(step);
                system.Step(RagdollRopeScene.Dt);
                rawScene.Animate(step);
                world.Step(RagdollRopeScene.Dt, multithreaded);
            }
            var layer = new double[steps];
            var raw = new double[steps];
            long allocated = 0, rawAllocated = 0;
            long solver0 = system.SolverAllocatedBytes;
            bool trace = Environment.GetEnvironmentVariable("TF_BENCH_TRACE") == "1";
            double tick = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < steps; i++, step++)
            {
                // Animating comes before the counters are read, so neither its time nor its
                // allocations are charged to the step.
                layerScene.Animate(step);
                long s0 = system.SolverAllocatedBytes;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                system.Step(RagdollRopeScene.Dt);
                long t1 = Stopwatch.GetTimestamp();
                // The thread's allocations less what the solver reports for the same step: 1,000
                // bytes in all with 960 from the solver leaves 40 for the layer.
                long d = GC.GetAllocatedBytesForCurrentThread() - a0 - (system.SolverAllocatedBytes - s0);
                allocated += d;
                if (d > 0 && trace) Console.WriteLine($"step {i}: {d} bytes");
                // The raw world takes the same step index right after the layer, so a slow change
                // in the machine's speed falls on both series alike.
                rawScene.Animate(step);
                long r0 = GC.GetAllocatedBytesForCurrentThread();
                long t2 = Stopwatch.GetTimestamp();
                world.Step(RagdollRopeScene.Dt, multithreaded);
                long t3 = Stopwatch.GetTimestamp();
                rawAllocated += GC.GetAllocatedBytesForCurrentThread() - r0;
                layer[i] = (t1 - t0) * tick;
                raw[i] = (t3 - t2) * tick;
            }
            Tetherfall.Engine.Physics.Settings = saved;
            world.Dispose();
            return new Result(multithreaded, Percentile(layer, 0.5), Percentile(layer, 0.95), Percentile(raw, 0.5), Percentile(raw, 0.95),
                allocated / (double)steps, (system.SolverAllocatedBytes - solver0) / (double)steps, rawAllocated / (double)steps);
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
        // Nearest rank: with 500 values, 0.95 gives rank 475 and index 474, and 0.5 gives index
        // 249, the lower of the two middle values. An empty array throws, because the clamp's
        // upper bound would be -1, so at least one step must be measured.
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
        // Assigned before the scenes are built, because BuildRaw below is given the substeps of
        // these settings.
        Tetherfall.Engine.Physics.Settings = new PhysicsSettings { AllowSleeping = false };
        _layer = RagdollRopeScene.BuildLayer();
        _system = PhysicsSystem.Get();
        _raw = RagdollRopeScene.BuildRaw(Tetherfall.Engine.Physics.Settings.ValidSubsteps, allowSleep: false);
        _world = _raw.World;
    }

    RagdollRopeScene.LayerScene? _layer;
    RagdollRopeScene.RawScene? _raw;
    /// <summary>
    /// Each world has its own counter, since the runner calls the two benchmarks independently and
    /// each animation must advance only with its own world.
    /// </summary>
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
        // The raw world belongs to this class and not to the host, so it is disposed separately;
        // the folder goes last, once the host has let go of it.
        _world?.Dispose();
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
