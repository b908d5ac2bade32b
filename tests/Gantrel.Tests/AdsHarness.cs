using System.Numerics;
using GantrelSDK;
using GantrelSDK.Module.Advertising;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Sdk;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>
/// The publisher layer with the mediation's service, as the game starts it, over a mediation whose outcomes a test
/// queues per ad unit (everything else fills). Time moves only when the test advances it, frame by frame.
/// </summary>
sealed class AdsHarness : IDisposable
{
    public const double LoadLatency = 0.5;
    public const double InterstitialCountdown = 2;
    public const double RewardedCountdown = 4;
    public const double RewardedCloseAfter = 1;

    public GantrelTestHost T { get; }
    public SdkServices Sdk => T.Sdk;
    public AdMediation M => Sdk.Mediation;
    public string Inter { get; }
    public string Reward { get; }
    public string Banner { get; }
    /// <summary>The facade's events, as the game hears them: "opened Interstitial", "rewarded", ...</summary>
    public List<string> Heard { get; } = new();

    public AdsHarness(StoredAnswer answer = StoredAnswer.Consent, double lateRewardDelay = -1, bool offline = false, Action<AdMediation>? script = null,
        Action<Settings>? configure = null, double initializationLatency = 0, bool development = false,
        string? dataDir = null)
    {
        // A development build logs the layer's information lines.
        T = new GantrelTestHost(answer, offline, development: development, dataDir: dataDir, advertising: true, configure: configure, sdkSettings: new
        {
            mediation = new
            {
                initializationLatency,
                loadLatency = new { min = LoadLatency, max = LoadLatency },
                fillRate = new { interstitial = 1.0, rewarded = 1.0, banner = 1.0 },
                interstitial = new { countdown = InterstitialCountdown, closeButtonAfter = InterstitialCountdown },
                rewarded = new { countdown = RewardedCountdown, closeButtonAfter = RewardedCloseAfter },
                lateRewardDelay,
                banner = new { refreshInterval = 0.0 },
            },
        });
        var units = Facade.Settings!.AppLovinSdkSettings;
        Inter = units.GetAdModuleSettingsForAdType(AdType.Interstitial)!.AndroidModuleId;
        Reward = units.GetAdModuleSettingsForAdType(AdType.RewardedVideo)!.AndroidModuleId;
        Banner = units.GetAdModuleSettingsForAdType(AdType.Banner)!.AndroidModuleId;
        script?.Invoke(M);
        Facade.OnAdLoaded += k => Heard.Add($"loaded {k}");
        Facade.OnAdOpened += k => Heard.Add($"opened {k}");
        Facade.OnAdShowFailed += k => Heard.Add($"showFailed {k}");
        Facade.OnAdClosed += k => Heard.Add($"closed {k}");
        Facade.OnAdClicked += k => Heard.Add($"clicked {k}");
        Facade.OnRewardedVideoAdRewarded += () => Heard.Add("rewarded");
    }

    public AdvertisingManager Manager => (AdvertisingManager)Facade.AdvertisingManager;

    /// <summary>Runs frames of <paramref name="dt"/> seconds (real time; game time follows the time scale) until this much has passed.</summary>
    public void Advance(double seconds, float dt = 0.05f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        if (frames > 0) T.Host.Step(frames, dt);
    }

    /// <summary>Start-up, the mediation's start and the first loads.</summary>
    public AdsHarness Ready()
    {
        T.Step();
        Advance(LoadLatency + 0.3);
        return this;
    }

    public BannerView? BannerView => M.Banner.Get(Banner);
    public bool BannerVisible => BannerView?.IsVisible ?? false;

    /// <summary>Taps the test advertisement's close button as a player does (it must be showing).</summary>
    public void TapClose()
    {
        var ad = M.CurrentAd ?? throw new InvalidOperationException("no advertisement is on screen");
        var r = ad.CloseButtonRect;
        // The overlay counts from the top-left corner, input from the bottom-left.
        var p = new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
        Input.InjectPointerDown(0, p);
        T.Host.Step(1, 0.01f);
        Input.InjectPointerUp(0, p);
        T.Host.Step(1, 0.01f);
    }

    /// <summary>The SDK times of the recorded calls of that name (seconds of real time).</summary>
    public double[] CallTimes(string name) => M.Calls.Named(name).Where(c => c.Kind == SdkRecordKind.Call).Select(c => c.Time).ToArray();

    public static double[] Gaps(double[] times) => times.Zip(times.Skip(1), (a, b) => b - a).ToArray();

    /// <summary>Events delivered to a back end, by name, with their parameters.</summary>
    public static IEnumerable<(string name, IReadOnlyDictionary<string, object?> parameters)> Delivered(SdkRecorder recorder) =>
        recorder.Delivered.Select(c => (c.Name, (IReadOnlyDictionary<string, object?>)(c["parameters"] as IReadOnlyDictionary<string, object?>
            ?? (c["parameters"] as IDictionary<string, object?>)?.ToDictionary(p => p.Key, p => p.Value)
            ?? (c["parameters"] as IDictionary<string, string>)?.ToDictionary(p => p.Key, p => (object?)p.Value)
            ?? new Dictionary<string, object?>())));

    public void Dispose() => T.Dispose();
}
