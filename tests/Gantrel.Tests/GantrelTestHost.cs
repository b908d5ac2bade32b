using System.Numerics;
using System.Text.Json;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The privacy answer a run starts with (what an earlier run stored).</summary>
public enum StoredAnswer { None, Consent, Declined }

/// <summary>
/// A headless host with the game's content, a temporary data folder and the publisher layer's facade on an object
/// of its own, as the boot scene has it. The facade starts on the first frame.
/// </summary>
public sealed class GantrelTestHost : IDisposable
{
    readonly bool _ownsDataDir;

    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    public SdkServices Sdk { get; }
    public GantrelSDK.Gantrel? Facade { get; private set; }

    public GantrelTestHost(StoredAnswer answer = StoredAnswer.None, bool offline = false, bool development = false, object? sdkSettings = null,
        string? dataDir = null, string? contentRoot = null, bool createFacade = true, Action<Settings>? configure = null, bool advertising = false)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tf-gantrel-").FullName;
        if (answer != StoredAnswer.None) WritePrefs(DataDir, answer);
        if (sdkSettings != null) File.WriteAllText(Path.Combine(DataDir, SdkServices.SettingsFileName), JsonSerializer.Serialize(sdkSettings));
        Host = new EngineHost(new HostOptions
        {
            DataDir = DataDir, ContentRoot = contentRoot, Seed = 1234, LogToConsole = false, Offline = offline, Development = development, LogFile = true,
        });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        GantrelSDK.Gantrel.ResetState();
        Tetherfall.Engine.Scenes.Scenes.CreateScene("test");
        InputSystem.Ensure();
        UISystem.Ensure();
        Sdk = SdkServices.Current;
        if (GantrelSDK.Gantrel.Settings is { } settings) configure?.Invoke(settings);
        if (advertising)
        {
            // What the game's start-up does around the first scene: the test advertisement takes the clicks, remote
            // configuration waits for the app services, and the mediation's service registers itself.
            Tetherfall.App.SdkOverlayBridge.Install(Host);
            GantrelSDK.Module.RemoteConfig.RemoteConfigService.BeforeSceneLoaded();
            GantrelSDK.Module.Advertising.AppLovin.AppLovinAdvertisingConfiguration.Configure();
        }
        if (createFacade) CreateFacade();
    }

    public GantrelSDK.Gantrel CreateFacade()
    {
        var o = new SceneObject("Gantrel");
        Facade = o.AddComponent<GantrelSDK.Gantrel>();
        Facade.PrivacyPolicyTemplate = Assets.Load<Template>("gantrel/PrivacyPolicy.template.json").Root;
        return Facade;
    }

    /// <summary>Stores an answer in the data folder's preferences, as an earlier run would have.</summary>
    public static void WritePrefs(string dataDir, StoredAnswer answer)
    {
        var prefs = answer == StoredAnswer.Consent
            ? """{ "GantrelGDPR": { "t": "int", "v": 1 } }"""
            : """{ "GantrelGDPR": { "t": "int", "v": 0 }, "Gantrel.GDPRDeclined": { "t": "int", "v": 1 } }""";
        File.WriteAllText(Path.Combine(dataDir, Prefs.FileName), prefs);
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    /// <summary>Steps frames of a quarter second until this many seconds of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 4 - 1e-6);
        Host.Step(frames, 0.25f);
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    public static IReadOnlyList<string> Steps => GantrelSDK.Gantrel.StartupSteps;

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Finding and tapping what a player sees.</summary>
public static class Screen2D
{
    /// <summary>The centre of a UI object in screen pixels (bottom-left origin, as input counts).</summary>
    public static Vector2 Center(SceneObject o)
    {
        var c = ((RectTransform)o.Transform).GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public static SceneObject Find(string rootName, string path) =>
        SceneObject.Find(rootName)?.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"'{rootName}/{path}' is not on screen");

    /// <summary>Taps the centre of an object the way a finger would: down one frame, up the next.</summary>
    public static void Tap(EngineHost host, SceneObject o)
    {
        var p = Center(o);
        Input.InjectPointerDown(0, p);
        host.Step(1);
        Input.InjectPointerUp(0, p);
        host.Step(2);
    }

    /// <summary>The privacy gate's button ("Accept", "Decline" or "Policy link").</summary>
    public static SceneObject GateButton(string name) => Find("PrivacyPolicy", "Card/" + name);

    public static bool GateShown => SceneObject.Find("PrivacyPolicy") is { ActiveInHierarchy: true };
}
