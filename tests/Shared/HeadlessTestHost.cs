using Tetherfall.Engine;

namespace Tetherfall.Testing;

/// <summary>
/// A headless engine host with a temporary data folder and a fixed seed that records the log. Disposing it
/// shuts the host down and deletes the folder when the host made it. Shared by the test projects.
/// </summary>
public class HeadlessTestHost : IDisposable
{
    readonly bool _ownsDataDir;

    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();

    public HeadlessTestHost(string? dataDir = null, int seed = 1234)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tf-test-").FullName;
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = seed, LogToConsole = false });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    /// <summary>Errors, exceptions and failed assertions logged so far.</summary>
    public List<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text).ToList();

    public virtual void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
