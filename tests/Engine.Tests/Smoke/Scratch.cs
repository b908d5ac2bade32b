/*
 * Measures how many bytes the test thread allocates per frame with a window open, and prints
 * averages to the test output. It returns at once unless TF_SCRATCH is set, and it asserts
 * nothing, so the figures are there to be read. The host runs 900 warm-up frames first; loops of
 * 100 rounds then run between readings of the allocation counter.
 */
using Tetherfall.Engine.Raylib;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.Tests.Rendering;
using Xunit.Abstractions;
namespace Tetherfall.Engine.Tests.Smoke;
public class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Alloc()
    {
        if (Environment.GetEnvironmentVariable("TF_SCRATCH") == null) return;
        var dir = Directory.CreateTempSubdirectory("tf-scr-").FullName;
        using var host = new EngineHost(new HostOptions { DataDir = dir, Headless = false, LogToConsole = false });
        App.TargetFrameRate = 0;
        var be = new RaylibBackend(host);
        host.Backend = be;
        Scenes.Scenes.CreateScene("s");
        SceneKit.BuildColourfulScene();
        host.Boot(null);
        for (int i = 0; i < 600; i++) { be.BeginFrame(); host.Frame(1/60f); be.EndFrame(); }
        Thread.Sleep(500);
        for (int i = 0; i < 300; i++) { be.BeginFrame(); host.Frame(1/60f); be.EndFrame(); }
        // The counter belongs to this thread and only grows, so a collection in between does not
        // disturb a difference, and work on other threads is not counted.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) be.BeginFrame();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { be.Render(host); be.EndFrame(); }
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var dev = be.Device; var sysr = host.GetSystem<RenderSystem>()!;
        for (int i = 0; i < 100; i++) { Raylib_cs.Raylib.BeginDrawing(); sysr.RenderFrame(); Raylib_cs.Raylib.EndDrawing(); }
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        output.WriteLine($"renderframe {(b1-b0)/100}");
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        // With the backend detached, the next loop counts host.Frame alone. The backend goes back
        // on before the host is disposed.
        host.Backend = null;
        var sys = host.GetSystem<RenderSystem>()!;
        for (int i = 0; i < 100; i++) host.Frame(1/60f);
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        output.WriteLine($"begin {(a1-a0)/100} render+end {(a2-a1)/100} hostframe {(a3-a2)/100}");
        host.Backend = be;
    }
}
