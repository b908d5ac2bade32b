using Tetherfall.Engine.Scenes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tetherfall.Engine.Tests;

/// <summary>A headless host with a temporary data folder and a fixed seed; disposes both.</summary>
public sealed class TestHost : IDisposable
{
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    public Scene Scene { get; }

    readonly bool _ownsDataDir;

    public TestHost(bool createScene = true, string? dataDir = null)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tf-test-").FullName;
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = 1234, LogToConsole = false });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        Scene = createScene ? Scenes.Scenes.CreateScene("test") : null!;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
