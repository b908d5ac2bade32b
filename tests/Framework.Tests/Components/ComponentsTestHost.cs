/*
 * Gives component tests a host, a scene and the list of logged messages, all set up by the
 * constructor. Tests build objects, advance time with Step and read Errors; Dispose shuts the host
 * down, restores the culture and deletes the data folder.
 */
using System.Globalization;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;

namespace corvane.Tests.Components;

/// <summary>A headless host with a scene, a temporary data folder and a fixed seed that records the log.</summary>
public sealed class ComponentsTestHost : IDisposable
{
    public EngineHost Host { get; }
    public string DataDir { get; }
    public Scene Scene { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this is the culture from before the
    /// switch to the invariant one.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ComponentsTestHost(bool development = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        DataDir = Directory.CreateTempSubdirectory("tf-comp-").FullName;
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = 1234, LogToConsole = false, Development = development });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        Scene = Scenes.CreateScene("test");
    }

    /// <summary>
    /// A frame lasts 1/60 s, so 60 steps make about one second.
    /// </summary>
    public void Step(int frames = 1) => Host.Step(frames, 1f / 60f);

    public List<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text).ToList();

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
