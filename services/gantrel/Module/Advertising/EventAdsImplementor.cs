/*
 * Turns the calls that advertising modules make into events carrying the service, the
 * advertisement kind and the details of what happened. Show, full watch and hide work together
 * through isFullyWatched: a show clears it, a full watch sets it, and a hide reads it to choose
 * the close result, then clears it. The rewarded base overrides these three so that a close can be
 * held back until the reward arrives or a timed routine ends, which means OnAdClosed may be raised
 * after Invoke_OnAdHide has returned.
 */
using System.Collections;
using Tetherfall.Engine;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// Base of every advertising module: turns what the service reported into the module's events. A closed rewarded
/// advertisement without its reward reports <see cref="AdActionResultType.Skip"/>, every other close Success.
/// </summary>
public abstract class EventAdsImplementor : IEventAds
{
    public event Action<IAdvertisingService, AdImpression>? OnImpressionDataReceive;
    public event Action<IAdvertisingService, AdEvent>? OnAdRequested;
    public event Action<IAdvertisingService, AdEvent>? OnAdRespond;
    public event Action<IAdvertisingService, AdEvent>? OnAdOpened;
    public event Action<IAdvertisingService, AdEvent>? OnAdClosed;
    public event Action<IAdvertisingService, AdEvent>? OnAdClick;
    public event Action<IAdvertisingService, AdEvent>? OnAdsFullyWatch;

    protected readonly IAdvertisingService advertisingService;
    /// <summary>
    /// Belongs to the current advertisement only: a show attempt clears it even when it failed, and
    /// so does a reported close.
    /// </summary>
    protected bool isFullyWatched;

    protected EventAdsImplementor(IAdvertisingService service)
    {
        advertisingService = service ?? throw new ArgumentNullException(nameof(service));
    }

    public IAdvertisingService AdvertisingService => advertisingService;
    public abstract AdType AdType { get; }

    protected internal void Invoke_OnAdRequested() => SafeInvoke.Raise(OnAdRequested, advertisingService, new AdEvent(AdType, AdActionResultType.Success));

    public virtual void Invoke_OnAdRespond(AdActionResultType result, string errorCode, string message, string networkName) =>
        SafeInvoke.Raise(OnAdRespond, advertisingService, new AdEvent(AdType, result, errorCode ?? "", message ?? "", networkName ?? ""));

    public virtual void Invoke_OnAdShow(AdActionResultType result, string errorCode, string message, string networkName)
    {
        isFullyWatched = false;
        SafeInvoke.Raise(OnAdOpened, advertisingService, new AdEvent(AdType, result, errorCode ?? "", message ?? "", networkName ?? ""));
    }

    public virtual void Invoke_OnAdHide(string networkName, string errorCode, string message)
    {
        var result = AdType == AdType.RewardedVideo && !isFullyWatched ? AdActionResultType.Skip : AdActionResultType.Success;
        SafeInvoke.Raise(OnAdClosed, advertisingService, new AdEvent(AdType, result, errorCode ?? "", message ?? "", networkName ?? ""));
        isFullyWatched = false;
    }

    public virtual void Invoke_OnAdFullyWatch(string networkName)
    {
        // Set before the event is raised, so a hide triggered from within a handler already counts
        // as watched.
        isFullyWatched = true;
        SafeInvoke.Raise(OnAdsFullyWatch, advertisingService, new AdEvent(AdType, AdActionResultType.Success, NetworkName: networkName ?? ""));
    }

    protected internal void Invoke_OnAdClick(string networkName) =>
        SafeInvoke.Raise(OnAdClick, advertisingService, new AdEvent(AdType, AdActionResultType.Success, NetworkName: networkName ?? ""));

    protected internal void Invoke_OnImpressionDataReceive(string networkName, string adFormat, double revenue) =>
        SafeInvoke.Raise(OnImpressionDataReceive, advertisingService, new AdImpression(AdType, networkName ?? "", adFormat ?? "", revenue));
}

[AdTypeModule(AdType.Banner)]
public abstract class BannerModuleImplementor : EventAdsImplementor, IBanner
{
    protected BannerModuleImplementor(IAdvertisingService service) : base(service) { }

    public event Action<IAdvertisingService>? OnBannerReady;

    public override AdType AdType => AdType.Banner;
    public abstract bool IsBannerAvailable { get; }
    public abstract void ShowBanner(string placement);
    public abstract void HideBanner();

    /// <summary>
    /// The banner module calls this at the end of Initialize, once its ad unit id is set and
    /// IsBannerAvailable is true.
    /// </summary>
    protected void Invoke_OnBannerReady() => SafeInvoke.Raise(OnBannerReady, advertisingService);
}

[AdTypeModule(AdType.Interstitial)]
public abstract class InterstitialModuleImplementor : EventAdsImplementor, IInterstitial
{
    protected InterstitialModuleImplementor(IAdvertisingService service) : base(service) { }

    public override AdType AdType => AdType.Interstitial;
    public abstract bool IsInterstitialAvailable { get; }
    public abstract void ShowInterstitial(string placement);
}

/// <summary>
/// The rewarded kind's base. The service may report the reward a little after the advertisement was hidden: a hide
/// without the reward waits <see cref="FullyWatchEventDelay"/> seconds of real time (less when the reward comes
/// meanwhile) before it reports the close, so such a reward still closes with Success. A reward that arrives when no
/// rewarded advertisement is on screen or closing is ignored: it must not count for the next one.
/// </summary>
[AdTypeModule(AdType.RewardedVideo)]
public abstract class RewardedVideoModuleImplementor : EventAdsImplementor, IRewardedVideo
{
    public const float FullyWatchEventDelay = 0.5f;

    protected readonly Behaviour? routineHost;
    Routine? _fullyWatchEventWaiter;
    /// <summary>
    /// True from a successful show until just before the close is reported, including the wait for
    /// a late reward. A reward is accepted only during that span.
    /// </summary>
    bool _isOnScreen;
    /// <summary>
    /// Set when a hide starts waiting and cleared by FinishHide, so whichever comes first, reward
    /// or timer, reports the close and the other finds nothing left to do.
    /// </summary>
    bool _hidePending;
    (string network, string code, string message) _pendingHide;

    protected RewardedVideoModuleImplementor(IAdvertisingService service, Behaviour? routineHost) : base(service) => this.routineHost = routineHost;

    public override AdType AdType => AdType.RewardedVideo;
    public abstract bool IsVideoAvailable { get; }
    public abstract void ShowVideo(string placement);

    /// <summary>A hide is waiting for a late reward.</summary>
    public bool IsWaitingForReward => _hidePending;

    public override void Invoke_OnAdShow(AdActionResultType result, string errorCode, string message, string networkName)
    {
        // A failed show leaves this false, so a reward that follows it is ignored.
        _isOnScreen = result == AdActionResultType.Success;
        base.Invoke_OnAdShow(result, errorCode, message, networkName);
    }

    public override void Invoke_OnAdFullyWatch(string networkName)
    {
        if (!_isOnScreen)
        {
            Gantrel.LogWarning("A reward arrived while no rewarded advertisement was showing; it is ignored.");
            return;
        }
        // The base call must come first: it sets isFullyWatched, which the close raised by
        // FinishHide reads. In the other order a late reward would still close with Skip, and the
        // close would precede the full-watch event.
        base.Invoke_OnAdFullyWatch(networkName);
        if (_hidePending) FinishHide();
    }

    public override void Invoke_OnAdHide(string networkName, string errorCode, string message)
    {
        // A repeated hide during the wait is dropped; the close reports the first hide's details.
        if (_hidePending) return;
        // Waiting needs a missing reward and a live, enabled host to run the routine. Otherwise
        // the close goes out at once, as Success when watched and as Skip when not.
        if (isFullyWatched || !routineHost.IsAlive() || !routineHost!.IsActiveAndEnabled)
        {
            _isOnScreen = false;
            base.Invoke_OnAdHide(networkName, errorCode, message);
            return;
        }
        _hidePending = true;
        _pendingHide = (networkName, errorCode, message);
        _fullyWatchEventWaiter = routineHost.StartRoutine(WaitForLateReward());
    }

    /// <summary>
    /// With the hide at 0 s, a reward at 0.2 s closes with Success right then; with no reward the
    /// close is Skip at 0.5 s, and a reward at 0.7 s is ignored unless another advertisement is
    /// showing by then.
    /// </summary>
    IEnumerator WaitForLateReward()
    {
        yield return Wait.RealSeconds(FullyWatchEventDelay);
        // Forgotten before FinishHide runs, so that FinishHide does not stop the routine it is
        // being called from.
        _fullyWatchEventWaiter = null;
        FinishHide();
    }

    void FinishHide()
    {
        if (!_hidePending) return;
        _hidePending = false;
        _fullyWatchEventWaiter?.Stop();
        _fullyWatchEventWaiter = null;
        // Cleared before the close is raised: a handler may start the next show, and clearing the
        // flag afterwards would make that advertisement's reward be ignored.
        _isOnScreen = false;
        var (network, code, message) = _pendingHide;
        base.Invoke_OnAdHide(network, code, message);
    }
}
