using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>
/// The ad-mediation stand-in: consent flags, SDK key, initialisation with ad-unit ids, full-screen formats
/// (interstitial, rewarded), banners, and the test advertisement drawn in the game window.
/// Every callback reaches the main thread through the engine's synchronisation context.
/// </summary>
public sealed class AdMediation
{
    readonly SdkServices _s;
    readonly Dictionary<string, Queue<AdOutcome>> _script = new();
    readonly HashSet<string> _knownUnits = new();
    bool _initializing;

    public const string ServiceName = "ad-mediation";

    internal AdMediation(SdkServices services)
    {
        _s = services;
        Calls = new SdkRecorder(services, ServiceName);
        Interstitial = new FullScreenAdFormat(this, services, AdFormat.Interstitial);
        Rewarded = new FullScreenAdFormat(this, services, AdFormat.Rewarded);
        Banner = new BannerAds(this, services);
    }

    public SdkRecorder Calls { get; }
    public FullScreenAdFormat Interstitial { get; }
    public FullScreenAdFormat Rewarded { get; }
    public BannerAds Banner { get; }

    /// <summary>Raised once the mediation has initialised (successfully or not).</summary>
    public event Action<MediationConfiguration>? Initialized;

    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool DoNotSell { get; private set; }
    public bool IsSdkKeyConfigured { get; private set; }
    public bool VerboseLogging { get; private set; }
    public bool CreativeDebuggerEnabled { get; private set; }
    public bool IsMediationDebuggerOpen { get; private set; }

    /// <summary>The full-screen test advertisement on screen, if any.</summary>
    public TestAdvertisement? CurrentAd { get; private set; }

    internal MediationOptions Options => _s.Settings.Mediation;

    // --- configuration ------------------------------------------------------------------------

    public void SetUserConsent(bool consent) => Flag("SetUserConsent", consent, v => HasUserConsent = v);
    public void SetAgeRestrictedUser(bool ageRestricted) => Flag("SetAgeRestrictedUser", ageRestricted, v => IsAgeRestrictedUser = v);
    public void SetDoNotSell(bool doNotSell) => Flag("SetDoNotSell", doNotSell, v => DoNotSell = v);
    public void SetCreativeDebuggerEnabled(bool enabled) => Flag("SetCreativeDebuggerEnabled", enabled, v => CreativeDebuggerEnabled = v);

    public void SetVerboseLogging(bool enabled) => Flag("SetVerboseLogging", enabled, v =>
    {
        VerboseLogging = v;
        Calls.EchoToLog = v;
    });

    /// <summary>Accepts the SDK key. Only whether one is configured is kept.</summary>
    public void SetSdkKey(string? sdkKey)
    {
        bool configured = !string.IsNullOrEmpty(sdkKey);
        if (!_s.OnMainThread(() => SetSdkKeyConfigured(configured))) return;
        SetSdkKeyConfigured(configured);
    }

    void SetSdkKeyConfigured(bool configured)
    {
        IsSdkKeyConfigured = configured;
        Calls.Call("SetSdkKey", ("sdkKey", configured ? "configured: yes" : "configured: no"));
    }

    void Flag(string name, bool value, Action<bool> set)
    {
        if (!_s.OnMainThread(() => Flag(name, value, set))) return;
        set(value);
        Calls.Call(name, ("value", value));
    }

    /// <summary>Initialises with the ad units the game will use; <see cref="Initialized"/> follows after a short real-time delay.</summary>
    public void Initialize(IEnumerable<string> adUnitIds)
    {
        var units = (adUnitIds ?? Array.Empty<string>()).ToArray();
        if (!_s.OnMainThread(() => Initialize(units))) return;
        Calls.Call("Initialize", ("adUnitIds", units), ("sdkKey", IsSdkKeyConfigured ? "configured: yes" : "configured: no"));
        if (IsInitialized || _initializing)
        {
            Calls.Error("Initialize", "the mediation is already initialised; the call is ignored");
            return;
        }
        if (!IsSdkKeyConfigured) Calls.Error("Initialize", "no SDK key is configured");
        _initializing = true;
        foreach (var u in units) if (!string.IsNullOrEmpty(u)) _knownUnits.Add(u);
        _s.After(Options.InitializationLatency, () =>
        {
            _initializing = false;
            bool success = !Options.InitializationFails;
            IsInitialized = success;
            var config = new MediationConfiguration(success, units);
            Callback("Initialized", () => SdkServices.Raise(Initialized, config), ("success", success));
        });
    }

    /// <summary>Opens the mediation debugger (a panel over the game listing the ad units; any click closes it).</summary>
    public void OpenMediationDebugger()
    {
        if (!_s.OnMainThread(OpenMediationDebugger)) return;
        Calls.Call("OpenMediationDebugger");
        if (!IsInitialized) { Calls.Error("OpenMediationDebugger", "the mediation is not initialised"); return; }
        IsMediationDebuggerOpen = true;
    }

    internal void CloseMediationDebugger()
    {
        IsMediationDebuggerOpen = false;
        Calls.Call("CloseMediationDebugger");
    }

    /// <summary>The adaptive banner height in dp for a width in dp (the screen's width when 0 or less).</summary>
    public float GetAdaptiveBannerHeight(float widthDp = -1)
    {
        if (widthDp <= 0) widthDp = Screen.Width * Screen.NominalDpi / Screen.Dpi;
        return widthDp >= 728 ? 90f : 50f;
    }

    public IReadOnlyCollection<string> KnownAdUnits => _knownUnits;

    // --- scripted outcomes --------------------------------------------------------------------

    /// <summary>Queues the results of the next loads of an ad unit; once used up, the settings decide again.</summary>
    public void Script(string adUnitId, params AdOutcome[] outcomes)
    {
        if (!_script.TryGetValue(adUnitId, out var q)) _script[adUnitId] = q = new Queue<AdOutcome>();
        foreach (var o in outcomes) q.Enqueue(o);
    }

    public int ScriptedCount(string adUnitId) => _script.TryGetValue(adUnitId, out var q) ? q.Count : 0;

    internal AdOutcome? PeekOutcome(string adUnitId) => _script.TryGetValue(adUnitId, out var q) && q.Count > 0 ? q.Peek() : null;
    internal AdOutcome? TakeOutcome(string adUnitId) => _script.TryGetValue(adUnitId, out var q) && q.Count > 0 ? q.Dequeue() : null;

    internal string PickNetwork() => Options.Networks[_s.Random.Next(Options.Networks.Length)];

    internal void CheckUnit(string name, string adUnitId)
    {
        if (!_knownUnits.Contains(adUnitId))
            Calls.Error(name, $"ad unit '{adUnitId}' was not given at initialisation");
    }

    /// <summary>Records a callback and hands it to the main thread.</summary>
    internal void Callback(string name, Action raise, params (string key, object? value)[] args)
    {
        Calls.Callback(name, args);
        _s.Deliver(raise);
    }

    // --- the test advertisement ---------------------------------------------------------------

    internal void BeginDisplay(FullScreenAdFormat format, AdInfo info)
    {
        var options = format.Format == AdFormat.Rewarded ? Options.Rewarded : Options.Interstitial;
        CurrentAd = new TestAdvertisement(format, info, Math.Max(0, options.Countdown), Math.Max(0, options.CloseButtonAfter), CreativeDebuggerEnabled);
    }

    internal void AdvanceDisplay(double seconds)
    {
        var ad = CurrentAd;
        if (ad == null) return;
        ad.Elapsed += seconds;
        if (ad.Kind == AdFormat.Rewarded && !ad.RewardEarned && ad.Elapsed >= ad.Countdown)
        {
            ad.RewardEarned = true;
            if (Options.LateRewardDelay < 0) ad.Format.GrantReward(ad.Info);
        }
    }

    /// <summary>Presses the close button of the test advertisement; false when there is none or it is not shown yet.</summary>
    public bool PressClose()
    {
        if (!SdkServices.IsMainThread) throw new InvalidOperationException("PressClose must be called on the main thread.");
        if (IsMediationDebuggerOpen && CurrentAd == null) { CloseMediationDebugger(); return true; }
        var ad = CurrentAd;
        if (ad == null || !ad.CloseButtonVisible) return false;
        CurrentAd = null;
        Calls.Call("CloseButtonPressed", ("adUnitId", ad.AdUnitId), ("rewardEarned", ad.RewardEarned));
        ad.Format.RaiseHidden(ad.Info);
        if (ad.Kind == AdFormat.Rewarded && ad.RewardEarned && Options.LateRewardDelay >= 0)
            _s.After(Options.LateRewardDelay, () => ad.Format.GrantReward(ad.Info));
        return true;
    }

    internal void ClickAd()
    {
        var ad = CurrentAd;
        if (ad == null) return;
        ad.Format.RaiseClicked(ad.Info);
    }

}

/// <summary>The full-screen test advertisement on screen: what it shows and where its close button is (screen pixels).</summary>
public sealed class TestAdvertisement
{
    internal TestAdvertisement(FullScreenAdFormat format, AdInfo info, double countdown, double closeAfter, bool creativeDebugger)
    {
        Format = format;
        Info = info;
        Countdown = countdown;
        CloseButtonAfter = closeAfter;
        CreativeDebugger = creativeDebugger;
    }

    internal FullScreenAdFormat Format { get; }
    internal AdInfo Info { get; }

    public AdFormat Kind => Info.Format;
    public string AdUnitId => Info.AdUnitId;
    public string NetworkName => Info.NetworkName;
    public string? Placement => Info.Placement;
    public bool CreativeDebugger { get; }
    /// <summary>Seconds of unscaled time the countdown runs.</summary>
    public double Countdown { get; }
    /// <summary>Seconds of unscaled time since the ad appeared.</summary>
    public double Elapsed { get; internal set; }
    public double CountdownLeft => Math.Max(0, Countdown - Elapsed);
    /// <summary>The whole seconds shown on the countdown.</summary>
    public int CountdownShown => (int)Math.Ceiling(CountdownLeft - 1e-9);
    public double CloseButtonAfter { get; }
    public bool CloseButtonVisible => Elapsed >= CloseButtonAfter - 1e-9;
    public bool RewardEarned { get; internal set; }

    public Rect ScreenRect => new(0, 0, Screen.Width, Screen.Height);

    public Rect CloseButtonRect
    {
        get
        {
            float scale = Screen.Dpi / Screen.NominalDpi;
            float size = 48 * scale, margin = 16 * scale;
            return new Rect(Screen.Width - margin - size, margin, size, size);
        }
    }
}
