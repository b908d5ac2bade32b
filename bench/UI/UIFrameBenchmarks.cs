using BenchmarkDotNet.Attributes;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;

namespace Tetherfall.Bench.UI;

/// <summary>
/// Laying out and drawing the UI demo (screen canvas, world sign, developer panel) into the draw list, and a
/// whole headless frame of it. Once warm neither allocates. `--filter '*UIFrame*'`
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    EngineHost _host = null!;
    UISystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HostOptions { DataDir = Directory.CreateTempSubdirectory("tf-bench-").FullName, LogToConsole = false });
        Screen.SetSize(540, 960);
        var op = Engine.Scenes.Scenes.LoadNow("demos/ui.scene.json", LoadSceneMode.Single);
        if (!op.Succeeded) throw new InvalidOperationException(op.Error);
        _ui = UISystem.Ensure();
        _host.Step(10);
        for (int i = 0; i < 100; i++) _ui.Build();
    }

    [Benchmark(Description = "UI demo: layout and draw list")]
    public int LayoutAndDraw()
    {
        _ui.Build();
        return _ui.DrawList.Count;
    }

    [Benchmark(Description = "UI demo: whole headless frame")]
    public void HeadlessFrame() => _host.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
