/*
 * Gives the tweening tests a freshly booted engine they can step by hand, plus a module that
 * records what tweens do to it. The constructor clears the static tweening state, starts capturing
 * the log, prepares settings and only then boots, since the engines take their sizes during boot.
 * Tests advance time with Step and read Logs or Errors. Dispose takes the host down and clears the
 * statics again, so one test's engines and settings do not reach the next.
 */
using corvane.Tweening;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Tweening;

/// <summary>
/// A booted headless host with the tween engines on "tween_engine", a temporary data folder and a fixed
/// seed. Frames may be up to a second long so timelines can use round deltas.
/// </summary>
public sealed class TweenTestHost : IDisposable
{
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();
    /// <summary>
    /// Null when publishSettings is false; configure is then not called either.
    /// </summary>
    public TweeningProjectSettings? Settings { get; }

    public TweenTestHost(Action<TweeningProjectSettings>? configure = null, bool publishSettings = true, Action<EngineHost>? beforeBoot = null)
    {
        ResetStatics();
        DataDir = Directory.CreateTempSubdirectory("tf-tween-test-").FullName;
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = 1234, LogToConsole = false });
        // Subscribed before boot so that messages logged while the engines are being set up are
        // captured too.
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        Time.MaximumDeltaTime = 1f;
        if (publishSettings)
        {
            Settings = DataAsset.Create<TweeningProjectSettings>();
            configure?.Invoke(Settings);
        }
        // The last chance to register boot steps or content ahead of the tweening ones; the host
        // exists but has not booted.
        beforeBoot?.Invoke(Host);
        TweeningBoot.Install(Host);
        Host.Boot(null);
    }

    static void ResetStatics()
    {
        TweeningProjectSettings.ResetInstance();
        TweenEngines.ResetStatics();
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    public static ITweenEngine Engine(UpdateType type) => TweenEngines.GetEngine(type);

    /// <summary>
    /// Evaluated anew at each use, so it reflects the log at that moment. Warnings are left out and
    /// have to be looked up in Logs.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert).Select(l => l.text);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        // A folder that cannot be removed because a file is still in use must not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A module that writes what the tween asks of it into a shared journal.</summary>
public sealed class RecordingModule : TweenModule<RecordingModule>
{
    public List<string>? Journal;
    public bool Relative;
    public string Label = "";
    public float LastProgress;
    public int Activations;

    public override bool RelativeValues => Relative;
    /// <summary>
    /// Opens the base class's Tween to the tests, which use it to see binding and release.
    /// </summary>
    public Tween? BoundTween => Tween;

    public static RecordingModule Get(List<string>? journal = null, bool relative = false, string label = "")
    {
        // May be a reused instance, so the fields a test relies on are written again here.
        var m = GetInstance();
        m.Journal = journal;
        m.Relative = relative;
        m.Label = label;
        m.Activations = 0;
        return m;
    }

    protected override void Activate()
    {
        Activations++;
        Journal?.Add(Label + "activate");
    }

    public override void OnUpdate(float tweenProgress)
    {
        LastProgress = tweenProgress;
        Journal?.Add(Label + "u" + Fmt(tweenProgress));
    }

    public override void OnLoopCompleted() => Journal?.Add(Label + "loop");

    public override void Dispose()
    {
        // Written before the base call, which puts the defaults back and so clears Journal.
        Journal?.Add(Label + "dispose");
        base.Dispose();
    }

    protected override void CopyValuesTo(RecordingModule to)
    {
        // Copies the reference, so original and copy write into the same list. LastProgress and
        // Activations describe one module's own run and stay behind.
        to.Journal = Journal;
        to.Relative = Relative;
        to.Label = Label;
    }

    /// <summary>
    /// At most three decimals and a culture-independent point, so journal entries compare equal on
    /// any machine: 0.33333 becomes "0.333" and 1 stays "1".
    /// </summary>
    public static string Fmt(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
