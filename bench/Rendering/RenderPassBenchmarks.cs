/*
 * Measures the processor side of rendering by giving the render system a device whose draw calls
 * reach no graphics API. Setup creates one host and scene, fills it through BenchScene.Build and
 * installs NullDevice; both benchmarks then reuse them. RenderPass times the render pass alone,
 * while HeadlessFrame runs the host's frame first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Bench.Rendering;

/// <summary>
/// The engine's own cost of a frame of the benchmark scene without a window: collecting, culling and sorting
/// 550 renderers and handing them to a device that draws nothing. `--filter '*RenderPass*'`
/// </summary>
[MemoryDiagnoser]
public class RenderPassBenchmarks
{
    EngineHost _host = null!;
    RenderSystem _system = null!;

    sealed class NullDevice : IRenderDevice, IOverlayPainter
    {
        public int Draws;
        /// <summary>
        /// The device is its own overlay painter, so overlay calls end in the empty methods below
        /// and need no extra object.
        /// </summary>
        public IOverlayPainter Overlay => this;
        public void BeginFrame(in FrameLighting lighting) => Draws = 0;
        public void BeginCamera(in CameraSetup camera) { }
        public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material, MaterialPropertyBlock? block, Renderer? renderer) => Draws++;
        public void DrawLine(Vector3 a, Vector3 b, Color color) { }
        public void EndCamera() { }
        public void DrawText(string text, Vector2 center, float size, Color color) { }
        public void EndFrame() { }
        public bool ReadPixels(RenderTexture texture, Color32[] into) => false;
        public void FillRect(Rect rect, Color32 color) { }
        public void DrawText(string text, float x, float y, float size, Color32 color) { }
        public float MeasureText(string text, float size) => 0;
    }

    /// <summary>
    /// The render system must have its device before the first step. RenderInFrame is off because
    /// the benchmarks call RenderFrame themselves.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HostOptions { DataDir = Directory.CreateTempSubdirectory("tf-bench-").FullName, LogToConsole = false });
        Engine.Scenes.Scenes.CreateScene("bench");
        BenchScene.Build();
        _system = _host.GetOrAddSystem<RenderSystem>();
        _system.Device = new NullDevice();
        _system.RenderInFrame = false;
        // These steps and passes run unmeasured, so first-use work such as JIT compilation stays
        // out of the results.
        _host.Step(10);
        for (int i = 0; i < 100; i++) _system.RenderFrame();
    }

    [Benchmark(Description = "render pass, 550 renderers, no GPU")]
    public void RenderPass() => _system.RenderFrame();

    [Benchmark(Description = "whole headless frame with the render pass")]
    public void HeadlessFrame()
    {
        // The fixed delta advances every operation by the same simulated time, however long the
        // last one took.
        _host.Frame(1f / 60f);
        _system.RenderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
