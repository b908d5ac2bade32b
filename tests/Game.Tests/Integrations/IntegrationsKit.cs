using System.Text.Json;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Integrations;
using GantrelSDK;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>The privacy answer a run starts with.</summary>
public enum Answer { None, Consent, Declined }

/// <summary>
/// The real game booted headless with a temporary data folder: the publisher layer, the integrations and the
/// skip-ticket panel of the persistent UI scene, over a mediation stand-in that fills every load after
/// <see cref="LoadLatency"/> seconds of real time. Frames are stepped in steps of 0.05 s.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const double LoadLatency = 0.3;
    public const double InterstitialCountdown = 1;
    public const double RewardedCountdown = 2;
    public const double RewardedCloseAfter = 0.5;
    public const string InterUnit = "PLACEHOLDER-interstitial-ad-unit";
    public const string RewardUnit = "PLACEHOLDER-rewarded-ad-unit";

    readonly bool _ownsDataDir;

    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string text, LogSeverity severity)> Logs { get; } = new();

    public GameHost(Answer answer = Answer.Consent, bool offline = false, bool development = false, double fill = 1.0,
        Dictionary<string, string>? remoteConfig = null, Action<AdMediation>? script = null, string? dataDir = null)
    {
        // A given folder is the player's across runs: it is kept when the host goes.
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tf-integrations-").FullName;
        if (answer != Answer.None)
            File.WriteAllText(Path.Combine(DataDir, Prefs.FileName), answer == Answer.Consent
                ? """{ "GantrelGDPR": { "t": "int", "v": 1 } }"""
                : """{ "GantrelGDPR": { "t": "int", "v": 0 }, "Gantrel.GDPRDeclined": { "t": "int", "v": 1 } }""");
        File.WriteAllText(Path.Combine(DataDir, SdkServices.SettingsFileName), JsonSerializer.Serialize(new
        {
            mediation = new
            {
                initializationLatency = 0.1,
                loadLatency = new { min = LoadLatency, max = LoadLatency },
                fillRate = new { interstitial = fill, rewarded = fill, banner = fill },
                interstitial = new { countdown = InterstitialCountdown, closeButtonAfter = InterstitialCountdown },
                rewarded = new { countdown = RewardedCountdown, closeButtonAfter = RewardedCloseAfter },
                banner = new { refreshInterval = 0.0 },
            },
            gameAnalytics = new { remoteConfigsDelay = 0.5 },
        }));
        if (remoteConfig != null) File.WriteAllText(Path.Combine(DataDir, GameAnalyticsSdk.RemoteConfigFileName), JsonSerializer.Serialize(remoteConfig));
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--seed", "5" };
        if (offline) args.Add("--offline");
        if (development) args.Add("--dev");
        Host = new Boot(AppArguments.Parse(args.ToArray())).Start();
        // A new host starts the log's listeners afresh: listen once it exists.
        Log.MessageReceived += OnLog;
        script?.Invoke(SdkServices.Current.Mediation);
    }

    void OnLog(string text, string stack, LogSeverity severity) => Logs.Add((text, severity));

    public static AdsManager Ads => AdsManager.Instance ?? throw new InvalidOperationException("no ads manager");
    public static AdMediation M => SdkServices.Current.Mediation;
    public static SdkServices Sdk => SdkServices.Current;

    /// <summary>Start-up, the start scenes, the mediation's start and the first loads.</summary>
    public GameHost Ready()
    {
        Advance(0.2);
        Advance(LoadLatency + 0.4);
        return this;
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds of real time until this much has passed.</summary>
    public void Advance(double seconds, float dt = 0.05f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        if (frames > 0) Host.Step(frames, dt);
    }

    public bool AdOnScreen => M.CurrentAd != null;

    /// <summary>Waits for the close button and taps it, as a player does.</summary>
    public void CloseAd()
    {
        var ad = M.CurrentAd ?? throw new InvalidOperationException("no advertisement is on screen");
        Assert.True(Host.StepUntil(() => ad.CloseButtonVisible, 400, 0.05f));
        var r = ad.CloseButtonRect;
        // The overlay counts from the top-left corner, input from the bottom-left.
        Press(new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
    }

    /// <summary>Taps the centre of a UI object the way a finger would.</summary>
    public void Tap(SceneObject o)
    {
        var c = ((RectTransform)o.Transform).GetWorldCorners();
        Press(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
    }

    void Press(Vector2 at)
    {
        Input.InjectPointerDown(0, at);
        Host.Step(1, 0.02f);
        Input.InjectPointerUp(0, at);
        Host.Step(2, 0.02f);
    }

    public IEnumerable<string> Infos => Logs.Where(l => l.severity == LogSeverity.Log).Select(l => l.text);
    public List<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception).Select(l => l.text).ToList();
    public List<string> Warnings => Logs.Where(l => l.severity == LogSeverity.Warning).Select(l => l.text).ToList();

    /// <summary>A data-model property of the real content, by model path and member name.</summary>
    public static DataModelProperty<T> Member<T>(string modelPath, string member) =>
        Assets.Load<DataModel>(modelPath).Members.OfType<DataModelProperty<T>>().Single(m => m.Name == member);

    public static DataModelProperty<int> Tickets => Member<int>("models/PlayerPersistentData.asset.json", "SkipRV");
    public static DataModelProperty<bool> InfiniteSkips => Member<bool>("models/IntegrationsModel.asset.json", "InfiniteSkipRV");
    public static DataModelProperty<bool> NoAds => Member<bool>("models/IntegrationsModel.asset.json", "NoAds");
    public static DataModelProperty<string> Pacing => Member<string>("models/ABTestsModel.asset.json", "AdsGlobalParams");
    /// <summary>The level number the integrations pace and report by (as the player sees it, from 1).</summary>
    public static DataModelProperty<int> LevelNumber => Member<int>("models/IntegrationsModel.asset.json", "LevelNumber");

    /// <summary>A reference pointed at <paramref name="member"/>, as content would author it.</summary>
    public static Property<T> Ref<T>(DataModelProperty<T> member)
    {
        var p = new Property<T>();
        new DataModel.DefualtReference(p).Set(member);
        return p;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A rewarded-ad button placed from its template on a canvas of its own, with the decline button it hides.</summary>
public sealed class ButtonRig
{
    public RewardAdButton Button { get; }
    public SceneObject Decline { get; }
    public List<string> Rewards { get; } = new();

    public ButtonRig(GameHost host, bool freeClicks = false, int maxFree = 2, DataModelProperty<int>? counter = null, bool setCallback = true)
    {
        var canvas = new SceneObject("Test canvas");
        canvas.AddComponent<RectTransform>();
        // Above the game's screens (the lobby covers the level), below the skip-ticket panel.
        canvas.AddComponent<Canvas>().SortingOrder = 300;
        var template = Assets.Load<Template>("ui/ads/reward_button.template.json");
        var o = SceneObject.Instantiate(template.Root, canvas.Transform, false);
        Button = o.GetComponent<RewardAdButton>()!;
        var decline = new SceneObject("No thanks");
        decline.Transform.SetParent(canvas.Transform, false);
        decline.AddComponent<RectTransform>();
        decline.AddComponent<CanvasGroup>();
        decline.AddComponent<Tetherfall.Engine.UI.Button>();
        Button.LinkedNoThanksButton = decline.AddComponent<global::Game.Scripts.Runtime.UI.NoThanksButton>();
        Decline = decline;
        if (counter != null) Button.FreeClicksProperty = GameHost.Ref(counter);
        Button.UseFreeClicks = freeClicks;
        Button.MaxFreeClicksCount = maxFree;
        if (setCallback) Button.SetRewardAdCallback("revive", () => Rewards.Add("reward"));
        o.SetActive(false);
        o.SetActive(true);
        // A canvas takes pointer events once it has been laid out.
        host.Advance(0.1);
    }

    public SceneObject Object => Button.SceneObject;
    public bool Interactable => Button.Button!.IsInteractable();
    public bool LoadingShown => Object.Transform.Find("Icon/Loading")!.SceneObject.ActiveInHierarchy;
    public bool VideoShown => Object.Transform.Find("Icon/Video")!.SceneObject.ActiveInHierarchy;
    public bool FreeShown => Object.Transform.Find("Free")!.SceneObject.ActiveInHierarchy;
}

/// <summary>The skip-ticket panel of the persistent UI scene, as the player sees it.</summary>
public static class SkipPanel
{
    public static global::Game.Scripts.Runtime.UI.SkipRVPanel Instance =>
        global::Game.Scripts.Runtime.UI.SkipRVPanel.Instance ?? throw new InvalidOperationException("no skip-ticket panel");

    public static bool Open => Instance.SceneObject.ActiveInHierarchy;
    public static SceneObject SkipButton => Instance.Transform.Find("Card/Skip")!.SceneObject;
    public static SceneObject WatchButton => Instance.Transform.Find("Card/Watch")!.SceneObject;
    public static string CountText => Instance.Transform.Find("Card/Count")!.SceneObject.GetComponent<Text>()!.Value;
}

/// <summary>What the stand-ins' event files under a data folder hold: the lines their back ends received.</summary>
public static class EventFiles
{
    /// <summary>Lines of one kind ("delivered" by default) of a service's file, in order.</summary>
    public static List<JsonElement> Lines(string dataDir, string service, string kind = "delivered")
    {
        var path = Path.Combine(dataDir, "sdk", service + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("kind").GetString() == kind).ToList();
    }

    /// <summary>"name {args}" of every line a service's back end received.</summary>
    public static List<string> Delivered(string dataDir, string service) =>
        Lines(dataDir, service).Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("args").GetRawText()).ToList();

    /// <summary>Game analytics' progression ("Start level_0") and design events ("level_stats {...}"), in order.</summary>
    public static List<string> GameAnalytics(string dataDir) => Lines(dataDir, GameAnalyticsSdk.ServiceName).Select(e =>
    {
        var a = e.GetProperty("args");
        return e.GetProperty("name").GetString() switch
        {
            "progression" => $"{a.GetProperty("status").GetString()} {a.GetProperty("name").GetString()}",
            "design" => $"{a.GetProperty("name").GetString()} {a.GetProperty("fields").GetRawText()}",
            var other => other!,
        };
    }).Where(l => !l.StartsWith("ad_impression", StringComparison.Ordinal)).ToList();

    /// <summary>The level events and level milestones a service's back end received.</summary>
    public static List<string> LevelEvents(string dataDir, string service) =>
        Delivered(dataDir, service).Where(l => l.Contains("_level", StringComparison.Ordinal) || l.StartsWith("af_level", StringComparison.Ordinal)).ToList();

    public static string Stats(int level, int kills, int ropes) =>
        $$"""level_stats {"level":{{level}},"robots_killed":{{kills}},"ropes_fired":{{ropes}}}""";
}
