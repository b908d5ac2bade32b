using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherfall.Engine;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Bench.Particles;

/// <summary>
/// 5,000 live particles: one simulation step plus writing their camera-facing quads (the work done per frame
/// before the device uploads), and a whole headless frame with the recorder device. Allocation must be zero once warm.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    EngineHost _host = null!;
    ParticleSystem _system = null!;

    [Params(5000)]
    public int Particles;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HostOptions { DataDir = Directory.CreateTempSubdirectory("tf-bench-").FullName, LogToConsole = false });
        Engine.Scenes.Scenes.CreateScene("bench");
        HeadlessRenderer.Attach();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -20);

        var go = new SceneObject("fx");
        _system = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        _system.MaxParticles = Particles;
        _system.StartLifetime = new MinMaxCurve(1e6f);
        _system.StartSpeed = new MinMaxCurve(0.5f, 2f);
        _system.StartSize = new MinMaxCurve(0.1f, 0.3f);
        _system.StartRotation = new MinMaxCurve(0f, 360f);
        _system.GravityModifier = 0.01f;
        _system.Shape.ShapeType = ParticleShapeType.Sphere;
        _system.Emission.RateOverTime = 0f;
        _system.ColorOverLifetime.Enabled = true;
        _system.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Orange, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]));
        _system.SizeOverLifetime.Enabled = true;
        _system.SizeOverLifetime.Size = new MinMaxCurve(AnimationCurve.Linear(0f, 1f, 1f, 0.2f));
        _system.RotationOverLifetime.Enabled = true;
        _system.Emit(Particles);
        _host.Step(120, 1f / 60f); // warm: buffers sized, quads written
        if (_system.ParticleCount != Particles) throw new InvalidOperationException($"expected {Particles} live particles, got {_system.ParticleCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Simulation and quad writing for 5,000 particles (the particle system's own frame work).</summary>
    [Benchmark]
    public void UpdateAndBuildQuads()
    {
        _system.Simulate(1f / 60f);
        ParticleRendering.BuildAllForBench();
    }

    /// <summary>A whole headless frame with the particles (host loop, simulation, quads, render pass to the recorder).</summary>
    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
