/*
 * Gives the tween tests an engine they can step by hand, and comparisons with a tolerance. The
 * constructor clears the static tween state, applies optional settings, boots the host and picks
 * the scene; a test then advances time through Step, reads Errors and disposes the host. Settings
 * and engines are static, so Dispose clears them again to keep one test's tweens out of the next,
 * and two hosts alive at once would share them.
 */
using corvane.Tweening;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace corvane.Tests.TweenModules;

/// <summary>
/// A booted headless host with the tween engines, a scene to build objects in, a temporary data folder and a
/// fixed seed. The real content/ folder is the content root, so assets under content/demos load as the app loads them.
/// </summary>
public sealed class ModulesTestHost : IDisposable
{
    public EngineHost Host { get; }
    public string DataDir { get; }
    public Scene Scene { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();

    public ModulesTestHost(string? firstScene = null, Action<TweeningProjectSettings>? configure = null)
    {
        TweeningProjectSettings.ResetInstance();
        TweenEngines.ResetStatics();
        DataDir = Directory.CreateTempSubdirectory("tf-tweenmods-test-").FullName;
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = 1234, LogToConsole = false });
        // Subscribed before Boot so that messages logged during boot also reach Logs and Errors.
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        // Tests step by up to one second per frame, which a lower limit would cut short.
        Time.MaximumDeltaTime = 1f;
        // Settings must be in place before the tweening is installed. Without a configure action
        // the argument is not evaluated either, so no asset is created here.
        configure?.Invoke(DataAsset.Create<TweeningProjectSettings>());
        TweeningBoot.Install(Host);
        Host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "Blackboard.CacheFields", Blackboard.CacheFields);
        Host.Boot(firstScene);
        Scene = firstScene == null ? Scenes.CreateScene("tweenmods") : Scenes.ActiveScene!;
        if (firstScene == null) Scenes.SetActiveScene(Scene);
    }

    public void Step(int frames = 1, float dt = 0.1f) => Host.Step(frames, dt);

    /// <summary>
    /// The query runs again on each enumeration, so it also shows errors logged since the last
    /// look.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    public SceneObject Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        TweeningProjectSettings.ResetInstance();
        TweenEngines.ResetStatics();
        // An IOException while deleting does not fail the test; other exceptions still surface.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

static class Approx
{
    /// <summary>
    /// Measures distance, so errors on the three axes add up, while colours are checked channel by
    /// channel. NaN fails, because no comparison with it is true.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Tetherfall.Engine.Color expected, Tetherfall.Engine.Color actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance, $"expected {expected}, got {actual}");

    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Tetherfall.Engine.Quat.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}");
}
