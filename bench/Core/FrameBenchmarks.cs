/*
 * Measures the time and allocations of a headless frame, with and without a crowd of simple
 * behaviours. Setup fills a scene and steps it until start-up work is done, then Frame advances
 * that one host repeatedly until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Tetherfall.Engine;

namespace Tetherfall.Bench.Core;

/// <summary>Whole headless frames: an empty scene, and a scene of 1,000 behaviours with frame and physics hooks.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    EngineHost _host = null!;

    /// <summary>
    /// The run with 0 gives the engine's own cost; subtract it from the other to get the
    /// behaviours' share.
    /// </summary>
    [Params(0, 1000)]
    public int Behaviours;

    public sealed class Spinner : Behaviour
    {
        float _angle;
        protected override void OnUpdate()
        {
            // 90 degrees a second, so 1.5 degrees in a 1/60 s frame.
            _angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Quat.Euler(0f, _angle, 0f);
        }
        protected override void OnFixedUpdate() => _angle += 0.001f;
        protected override void OnLateUpdate() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HostOptions { DataDir = Directory.CreateTempSubdirectory("tf-bench-").FullName, LogToConsole = false });
        Engine.Scenes.Scenes.CreateScene("bench");
        for (int i = 0; i < Behaviours; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<Spinner>();
        }
        _host.Step(120, 1f / 60f); // warm: starts done, lists sized
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
