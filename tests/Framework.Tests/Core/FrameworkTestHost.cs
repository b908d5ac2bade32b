/*
 * Gives a test an EngineHost of its own and takes it down again. The framework keeps state in
 * statics, so these are reset before the host is built and after it is disposed, which lets one
 * test follow another in the same process. Tests advance time through Step and read the collected
 * log afterwards.
 */
using corvane.Common.Runtime;
using corvane.Pooling.Runtime;
using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;

namespace corvane.Tests;

/// <summary>A headless host with a temporary data folder and a fixed seed; resets the framework's statics around each case.</summary>
public sealed class FrameworkTestHost : IDisposable
{
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    public Scene Scene { get; }

    public FrameworkTestHost(bool createScene = true)
    {
        ResetStatics();
        DataDir = Directory.CreateTempSubdirectory("tf-fw-test-").FullName;
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = 1234, LogToConsole = false });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        // Without createScene the property is null despite its type, so such a caller must not
        // read Scene.
        Scene = createScene ? Scenes.CreateScene("test") : null!;
    }

    public static void ResetStatics()
    {
        DelayedCall.ResetStatics();
        corvane.Common.Runtime.Input.ResetStatics();
        PoolParentProvider.ResetStatics();
        SubSystemsProjectSettings.ResetInstance();
        PoolingProjectSettings.ResetInstance();
        // Puts the default loader back, in case a test has replaced it.
        FrameworkBoot.LoadFolder = FrameworkBoot.LoadAssetsIn;
        Scenes.Builder = null;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    /// <summary>
    /// The query runs anew at each enumeration, so it reflects the log at that moment.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    /// <summary>Root objects of the persistent scene with this name.</summary>
    public static int CountPersistent(string name) => Scenes.PersistentScene.RootObjects.Count(o => o.Name == name && !o.IsDestroyed);

    public void Dispose()
    {
        // The host works in DataDir, so it is disposed before the folder is deleted.
        Host.Dispose();
        ResetStatics();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
