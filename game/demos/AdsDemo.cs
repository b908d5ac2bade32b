/*
 * Drives interstitial, rewarded and banner ads through one mediation object and reports each step
 * as a status line. OnStart subscribes to the ad events and then initialises the mediation; the
 * banner is created once the Initialized event arrives. A full-screen request either shows a ready
 * ad at once or records its unit in _pendingShow and starts a load, which OnLoaded completes by
 * showing the ad.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The advertising demo's buttons: load and show an interstitial or a rewarded ad, toggle the banner and the
/// network. Until the publisher layer exists this talks to the mediation stand-in directly.
/// </summary>
public sealed class AdsDemo : Behaviour
{
    public const string InterstitialUnit = "demo-interstitial";
    public const string RewardedUnit = "demo-rewarded";
    public const string BannerUnit = "demo-banner";

    [Authored] Text? _status = null;
    [Authored] bool _showBannerAtStart = true;
    [Authored] bool _showInterstitialAtStart = false;
    bool _bannerShown;
    /// <summary>
    /// Holds one unit at most: asking for a rewarded ad while an interstitial is still loading
    /// replaces the request, so the interstitial's fill is then only reported, not shown.
    /// </summary>
    string? _pendingShow;

    AdMediation Mediation => SdkServices.Current.Mediation;

    protected override void OnStart()
    {
        var m = Mediation;
        m.SetSdkKey("demo-key");
        // Handlers are attached before Initialize is called, so an event raised during that call
        // is not missed.
        m.Interstitial.Loaded += info => OnLoaded(info, InterstitialUnit);
        m.Rewarded.Loaded += info => OnLoaded(info, RewardedUnit);
        m.Interstitial.LoadFailed += (unit, error) => Status($"{unit}: load failed ({error})");
        m.Rewarded.LoadFailed += (unit, error) => Status($"{unit}: load failed ({error})");
        m.Interstitial.Hidden += _ => Status("Interstitial closed");
        m.Rewarded.Hidden += _ => Status("Rewarded ad closed");
        m.Rewarded.RewardReceived += (_, reward) => Status($"Reward received: {reward.Amount} {reward.Label}");
        m.Banner.Loaded += _ => Status("Banner loaded");
        m.Initialized += _ =>
        {
            m.Banner.Create(BannerUnit, BannerPosition.BottomCenter);
            m.Banner.SetPlacement(BannerUnit, "main-menu");
            // The banner has to be created before this call, which flips _bannerShown from false
            // to true and shows it.
            if (_showBannerAtStart) ToggleBanner();
            Status(App.InternetReachability == NetworkReachability.NotReachable ? "Offline: ads will not fill" : "Ready");
            if (_showInterstitialAtStart) ShowInterstitial();
        };
        m.Initialize(new[] { InterstitialUnit, RewardedUnit, BannerUnit });
        Status("Initialising...");
    }

    void OnLoaded(Sdk.AdInfo info, string unit)
    {
        Status($"{unit} filled by {info.NetworkName}");
        if (_pendingShow != unit) return;
        // Cleared before showing, so a later fill of the same unit does not open an ad nobody
        // asked for.
        _pendingShow = null;
        if (unit == InterstitialUnit) Mediation.Interstitial.Show(unit);
        else Mediation.Rewarded.Show(unit);
    }

    /// <summary>Loads an interstitial and shows it as soon as it is ready.</summary>
    public void ShowInterstitial() => LoadAndShow(Mediation.Interstitial, InterstitialUnit);

    /// <summary>Loads a rewarded ad and shows it as soon as it is ready.</summary>
    public void ShowRewarded() => LoadAndShow(Mediation.Rewarded, RewardedUnit);

    void LoadAndShow(FullScreenAdFormat format, string unit)
    {
        if (format.IsReady(unit)) { format.Show(unit); return; }
        // Set before Load, so a fill reported from within that call already finds the request.
        _pendingShow = unit;
        format.Load(unit);
        Status($"Loading {unit}...");
    }

    public void ToggleBanner()
    {
        _bannerShown = !_bannerShown;
        if (_bannerShown) Mediation.Banner.Show(BannerUnit);
        else Mediation.Banner.Hide(BannerUnit);
    }

    public void ToggleNetwork()
    {
        var network = SdkServices.Current.Network;
        network.ForceOffline = !network.ForceOffline;
        Status(network.ForceOffline ? "Network off" : "Network on");
    }

    void Status(string text)
    {
        Log.Info("Ads demo: " + text);
        // The label is optional; without a live one the message still reaches the log.
        if (_status.IsAlive()) _status!.Value = text;
    }
}
