using Tetherfall.Engine.Scenes;
using Tetherfall.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tetherfall.Engine.Tests;

/// <summary>A headless host with a temporary data folder, a fixed seed and, by default, one empty scene.</summary>
public sealed class TestHost : HeadlessTestHost
{
    public Scene Scene { get; }

    public TestHost(bool createScene = true, string? dataDir = null) : base(dataDir)
    {
        Scene = createScene ? Scenes.Scenes.CreateScene("test") : null!;
    }
}
