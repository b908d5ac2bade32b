using System.Text.Json;
using Tetherfall.Engine;

namespace Tetherfall.Sdk.Tests;

/// <summary>A headless host with a temporary data folder, a fixed seed and the SDK stand-ins attached.</summary>
public sealed class SdkTestHost : IDisposable
{
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    public SdkServices Sdk { get; }

    /// <param name="settings">Written as the data-folder override of the SDK settings before the stand-ins start.</param>
    /// <param name="contentRoot">A content folder of the test's own; null uses the game's content.</param>
    public SdkTestHost(object? settings = null, string? contentRoot = null, string? dataDir = null, bool offline = false,
        Action<string>? prepareDataDir = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tf-sdk-").FullName;
        if (settings != null)
            File.WriteAllText(Path.Combine(DataDir, SdkServices.SettingsFileName), settings as string ?? JsonSerializer.Serialize(settings));
        prepareDataDir?.Invoke(DataDir);
        Host = new EngineHost(new HostOptions { DataDir = DataDir, ContentRoot = contentRoot, Seed = 1234, LogToConsole = false, Offline = offline });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        Tetherfall.Engine.Scenes.Scenes.CreateScene("test");
        Sdk = SdkServices.Current;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    /// <summary>Steps frames of 1/60 s until this many seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-6);
        Host.Step(frames, 1f / 60f);
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    /// <summary>Initialises the mediation with these units and steps until its callback has arrived.</summary>
    public void InitMediation(params string[] units)
    {
        bool done = false;
        Sdk.Mediation.Initialized += _ => done = true;
        Sdk.Mediation.SetSdkKey("test-sdk-key");
        Sdk.Mediation.Initialize(units);
        Assert.True(Host.StepUntil(() => done, 120));
    }

    public string ReadJsonl(string service)
    {
        var path = Path.Combine(DataDir, "sdk", service + ".jsonl");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Records what the overlay draws.</summary>
public sealed class RecordingRenderer : ISdkOverlayRenderer
{
    public List<(Rect rect, Color32 color)> Rects { get; } = new();
    public List<string> Texts { get; } = new();
    public void DrawRect(Rect rect, Color32 color) => Rects.Add((rect, color));
    public void DrawText(string text, float x, float y, float size, Color32 color) => Texts.Add(text);
}
