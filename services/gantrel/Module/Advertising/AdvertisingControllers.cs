/*
 * Turns the raw events of advertisement modules into one state and one answer per request, for
 * each advertisement kind. The shared base collects the services that started, picks a module for
 * each show, and passes what the module reports first to the log and tracker, then to its own
 * events. The full-screen and banner controllers add their own show and hide rules on top and
 * share the base's IsShowing flag, placement and single pending callback. Initialize has to run
 * before the services start, or their ready event is missed; AdvertisingManager keeps that order.
 */
namespace GantrelSDK.Module.Advertising;

/// <summary>A service recorded for one advertisement kind, with its module of that kind.</summary>
public sealed class AdvertisingServiceInfo<T> where T : class, IEventAds
{
    public AdvertisingServiceInfo(IAdvertisingService service, T module, int registrationIndex)
    {
        Service = service;
        Module = module;
        RegistrationIndex = registrationIndex;
    }

    public IAdvertisingService Service { get; }
    public T Module { get; }
    /// <summary>
    /// Position among the services that offer this kind, not among all services; it decides
    /// priority when several have an advertisement ready.
    /// </summary>
    public int RegistrationIndex { get; }
}

/// <summary>
/// The controller of one advertisement kind: it records the services whose module of that kind is ready, shows
/// through the first of them (in registration order) that has an advertisement, logs and forwards the modules'
/// events and hands them to the analytics tracker. A result callback is answered once at most, and none is fine.
/// </summary>
public abstract class AdvertisingController<T> where T : class, IEventAds
{
    /// <summary>
    /// Kept sorted by RegistrationIndex, which FindAvailable relies on to prefer earlier services.
    /// Holds only services that started successfully.
    /// </summary>
    protected readonly List<AdvertisingServiceInfo<T>> advertisingServiceInfos = new();
    protected AdAnalyticsTracker? analyticsTracker;
    protected string _advertisingPlacement = "";
    /// <summary>
    /// The one request still waiting for its result. Despite the name, a hide is not the only thing
    /// that answers it: a failed open does too, and for a banner so does a successful open or a
    /// failed load.
    /// </summary>
    protected Action<AdActionResultType>? advertisingHideCallback;
    /// <summary>
    /// Services already listened to, started or not; the index here becomes RegistrationIndex, so
    /// entries must not be removed or reordered.
    /// </summary>
    readonly List<IAdvertisingService> _registered = new();

    public event Action<AdEvent>? OnAdRespond;
    public event Action<AdEvent>? OnAdRequested;
    public event Action<AdEvent>? OnAdOpened;
    public event Action<AdEvent>? OnAdClosed;
    public event Action<AdEvent>? OnAdClick;
    public event Action<AdEvent>? OnAdsFullyWatch;

    public abstract AdType AdType { get; }
    public bool IsShowing { get; protected set; }
    public string AdvertisingPlacement { get => _advertisingPlacement; set => _advertisingPlacement = value ?? ""; }
    public IReadOnlyList<AdvertisingServiceInfo<T>> ServiceInfos => advertisingServiceInfos;

    protected abstract bool IsModuleAvailable(T module);

    /// <summary>Listens to the start of every service that offers a module of this kind.</summary>
    public void Initialize(IReadOnlyList<IAdvertisingService> services, AdAnalyticsTracker tracker)
    {
        analyticsTracker = tracker;
        foreach (var service in services)
        {
            // The Contains check keeps a service listed twice, or a second Initialize call, from
            // subscribing twice.
            if (service == null || !service.SupportedAdsModules.OfType<T>().Any() || _registered.Contains(service)) continue;
            _registered.Add(service);
            // A service without an asynchronous start has no ready event to wait for, so it is
            // recorded at once as successful.
            if (service is IInitializable initializable) initializable.OnServiceInitialized += OnServiceInitialized;
            else OnServiceInitialized(service, InitializationStatus.Success);
        }
    }

    void OnServiceInitialized(IAdvertisingService service, InitializationStatus status)
    {
        // A second success report must not record the service again, since every module event
        // would then be handled twice. A failed start leaves the service out, but the subscription
        // stays, so a later success still records it.
        if (status != InitializationStatus.Success || advertisingServiceInfos.Any(i => i.Service == service)) return;
        var module = service.SupportedAdsModules.OfType<T>().FirstOrDefault();
        if (module == null) return;
        var info = new AdvertisingServiceInfo<T>(service, module, _registered.IndexOf(service));
        // Services may become ready in any order, so the new one goes before the first entry with
        // a higher index. With A=0, B=1 and C=2 becoming ready as C, A, B, the list grows as C,
        // then A C, then A B C.
        int at = advertisingServiceInfos.FindIndex(i => i.RegistrationIndex > info.RegistrationIndex);
        advertisingServiceInfos.Insert(at < 0 ? advertisingServiceInfos.Count : at, info);
        module.OnAdRequested += HandleRequested;
        module.OnAdRespond += HandleRespond;
        module.OnAdOpened += HandleOpened;
        module.OnAdClosed += HandleClosed;
        module.OnAdClick += HandleClick;
        module.OnAdsFullyWatch += HandleFullyWatch;
        module.OnImpressionDataReceive += HandleImpressionData;
        OnServiceRecorded(info);
    }

    /// <summary>
    /// Runs after the module is listed and its common events are connected, so an override can
    /// subscribe to events particular to its kind.
    /// </summary>
    protected virtual void OnServiceRecorded(AdvertisingServiceInfo<T> info) { }

    /// <summary>The first recorded service whose module has an advertisement now.</summary>
    public AdvertisingServiceInfo<T>? FindAvailable()
    {
        foreach (var info in advertisingServiceInfos)
            if (IsModuleAvailable(info.Module)) return info;
        return null;
    }

    /// <summary>
    /// Asks the modules again on each read, so the result can change between two calls. It ignores
    /// IsShowing and the manager's locks.
    /// </summary>
    public bool IsAvailable => FindAvailable() != null;

    /// <summary>Answers the pending callback and forgets it.</summary>
    protected void ReportPending(AdActionResultType result)
    {
        var callback = advertisingHideCallback;
        // Cleared before the callback runs, so that a callback which starts a new show can store
        // its own callback without losing it here.
        advertisingHideCallback = null;
        SafeInvoke.Answer(callback, result);
    }

    // --- the modules' events ------------------------------------------------------------------

    static string ErrorPart(AdEvent e) => string.IsNullOrEmpty(e.Message) ? "" : "Error Code: " + e.ErrorCode + "; Error: " + e.Message + "; ";

    static string Head(IAdvertisingService service, string what, AdEvent e) =>
        $"On {service.ServiceName} {what}: AdType = {e.AdType}; AdNetworkName = {e.NetworkName}; Result = {e.Result}; ";

    void HandleRequested(IAdvertisingService service, AdEvent e)
    {
        Gantrel.LogInfo("On " + service.ServiceName + " AdRequested: " + $"AdType = {e.AdType}");
        analyticsTracker?.Requested(e);
        SafeInvoke.Raise(OnAdRequested, e);
    }

    protected virtual void HandleRespond(IAdvertisingService service, AdEvent e)
    {
        Gantrel.LogInfo(Head(service, "AdRespond", e) + ErrorPart(e));
        analyticsTracker?.Respond(e);
        SafeInvoke.Raise(OnAdRespond, e);
    }

    protected virtual void HandleOpened(IAdvertisingService service, AdEvent e)
    {
        Gantrel.LogInfo(Head(service, "AdOpened", e) + "Placement " + _advertisingPlacement + ErrorPart(e));
        analyticsTracker?.Opened(e);
        // Only a failed open ends the request here. After a successful one a full-screen callback
        // keeps waiting for the close.
        if (e.Result != AdActionResultType.Success)
        {
            IsShowing = false;
            ReportPending(e.Result);
        }
        SafeInvoke.Raise(OnAdOpened, e);
    }

    protected virtual void HandleClosed(IAdvertisingService service, AdEvent e)
    {
        Gantrel.LogInfo(Head(service, "AdClosed", e) + "Placement: " + _advertisingPlacement + ErrorPart(e));
        analyticsTracker?.Closed(e);
        // Reset before the event goes out, because the manager answers a full-screen close by
        // weighing the banner again, and that check refuses while a full-screen kind still counts
        // as showing. The pending callback is answered last.
        IsShowing = false;
        SafeInvoke.Raise(OnAdClosed, e);
        ReportPending(e.Result);
    }

    void HandleClick(IAdvertisingService service, AdEvent e)
    {
        Gantrel.LogInfo($"On {service.ServiceName} AdClick: AdType = {e.AdType}; " + "AdNetworkName = " + e.NetworkName + "; Placement " + _advertisingPlacement);
        analyticsTracker?.Clicked(e);
        SafeInvoke.Raise(OnAdClick, e);
    }

    /// <summary>
    /// Leaves the pending callback alone: the requester gets the result carried by the close event,
    /// not by this one.
    /// </summary>
    void HandleFullyWatch(IAdvertisingService service, AdEvent e)
    {
        Gantrel.LogInfo($"On {service.ServiceName} Ads Fully Watched: AdType = {e.AdType}; " + "AdNetworkName = " + e.NetworkName + "; Placement " + _advertisingPlacement);
        analyticsTracker?.FullyWatched(e);
        SafeInvoke.Raise(OnAdsFullyWatch, e);
    }

    /// <summary>
    /// Goes to the log and the tracker only, with no public event; the revenue is handed to the
    /// tracker but left out of the log line.
    /// </summary>
    void HandleImpressionData(IAdvertisingService service, AdImpression i)
    {
        Gantrel.LogInfo("On " + service.ServiceName + " ImpressionDataReceive: " + $"AdType = {i.AdType}; AdNetworkName = {i.NetworkName}; AdFormatName = {i.AdFormat}");
        analyticsTracker?.ImpressionData(service.ServiceName, i);
    }
}

/// <summary>A full-screen kind: shown once at a time, and it cannot be taken off the screen by the game.</summary>
public abstract class FullScreenAdvertisingController<T> : AdvertisingController<T> where T : class, IEventAds
{
    protected abstract void ShowModule(T module, string placement);
    protected abstract string HideMethodName { get; }

    public void Show(string placement, Action<AdActionResultType>? callback)
    {
        if (IsShowing || advertisingServiceInfos.Count == 0)
        {
            // Answered directly rather than through ReportPending, which would use up the callback
            // of the advertisement now on screen.
            SafeInvoke.Answer(callback, AdActionResultType.NotAvailable);
            return;
        }
        advertisingHideCallback = callback;
        AdvertisingPlacement = placement;
        var info = FindAvailable();
        if (info == null)
        {
            ReportPending(AdActionResultType.NotAvailable);
            return;
        }
        // Set before the module is called, since the module may report a failed open during the
        // call; setting it afterwards would overwrite that reset and block later shows.
        IsShowing = true;
        try { ShowModule(info.Module, _advertisingPlacement); }
        catch (Exception e)
        {
            Tetherfall.Engine.Log.Exception(e);
            // No close event can be counted on after an exception, so the state is freed here. If
            // the module had already reported a failure before throwing, the callback is gone and
            // is not answered twice.
            IsShowing = false;
            ReportPending(AdActionResultType.Error);
        }
    }

    /// <summary>
    /// A full-screen advertisement closes only by the player's hand: the request is refused with Error and a logged
    /// error, and what is on screen (and the layer's state of it) stays as it is.
    /// </summary>
    public void Hide(Action<AdActionResultType>? callback)
    {
        // For interstitials the text reads "HideInterstitial method for IInterstitial not
        // implemented".
        Gantrel.LogError($"{HideMethodName} method for {typeof(T).Name} not implemented");
        SafeInvoke.Answer(callback, AdActionResultType.Error);
    }
}

public sealed class InterstitialController : FullScreenAdvertisingController<IInterstitial>
{
    public override AdType AdType => AdType.Interstitial;
    protected override string HideMethodName => "HideInterstitial";
    protected override bool IsModuleAvailable(IInterstitial module) => module.IsInterstitialAvailable;
    protected override void ShowModule(IInterstitial module, string placement) => module.ShowInterstitial(placement);
}

public sealed class RewardedVideoController : FullScreenAdvertisingController<IRewardedVideo>
{
    public override AdType AdType => AdType.RewardedVideo;
    protected override string HideMethodName => "HideRewardedVideo";
    protected override bool IsModuleAvailable(IRewardedVideo module) => module.IsVideoAvailable;
    protected override void ShowModule(IRewardedVideo module, string placement) => module.ShowVideo(placement);
}

/// <summary>
/// The banner: <see cref="AdvertisingController{T}.IsShowing"/> once it was asked to show, <see cref="IsDisplayed"/>
/// once its module reported it on screen (which waits for a loaded creative).
/// </summary>
public sealed class BannerController : AdvertisingController<IBanner>
{
    /// <summary>
    /// The service whose module was asked to show, so that Hide reaches that same module even if
    /// FindAvailable would now choose another. After a close or failed open it keeps its old value,
    /// which Hide does not read while IsShowing is false.
    /// </summary>
    AdvertisingServiceInfo<IBanner>? activeBannerServiceInfo;

    public override AdType AdType => AdType.Banner;
    public bool IsDisplayed { get; private set; }

    /// <summary>A recorded module became able to show a banner.</summary>
    public event Action? OnBannerReady;

    protected override bool IsModuleAvailable(IBanner module) => module.IsBannerAvailable;

    protected override void OnServiceRecorded(AdvertisingServiceInfo<IBanner> info) =>
        info.Module.OnBannerReady += _ => SafeInvoke.Raise(OnBannerReady);

    public void Show(string placement, Action<AdActionResultType>? callback)
    {
        // An empty placement keeps the last one.
        if (!string.IsNullOrEmpty(placement)) AdvertisingPlacement = placement;
        // A call without a callback, such as the manager's own re-check of the banner wish, leaves
        // an earlier callback waiting instead of cutting it off.
        if (callback != null)
        {
            ReportPending(AdActionResultType.NotAvailable); // an earlier request that never got its banner
            advertisingHideCallback = callback;
        }
        if (IsShowing)
        {
            // The module is not asked twice. If the banner is still loading, the callback stays
            // pending until HandleOpened or a failed load answers it.
            if (IsDisplayed) ReportPending(AdActionResultType.Success);
            return;
        }
        var info = FindAvailable();
        if (info == null)
        {
            ReportPending(AdActionResultType.NotAvailable);
            return;
        }
        activeBannerServiceInfo = info;
        // Must precede ShowBanner: HandleOpened copies this flag into IsDisplayed, so a module
        // that reports its open during the call would otherwise count as not displayed.
        IsShowing = true;
        info.Module.ShowBanner(_advertisingPlacement);
    }

    public void Hide(Action<AdActionResultType>? callback)
    {
        // Nothing to take down counts as success, so hiding repeatedly is harmless.
        if (!IsShowing)
        {
            SafeInvoke.Answer(callback, AdActionResultType.Success);
            return;
        }
        if (activeBannerServiceInfo == null)
        {
            Gantrel.LogError("No active banner showing");
            SafeInvoke.Answer(callback, AdActionResultType.Error);
            return;
        }
        var module = activeBannerServiceInfo.Module;
        // The state is cleared before the callback and the module run, so both find the banner
        // already gone if they call back into this controller.
        IsShowing = false;
        IsDisplayed = false;
        activeBannerServiceInfo = null;
        ReportPending(AdActionResultType.NotAvailable); // a show still waiting for its creative
        module.HideBanner();
        SafeInvoke.Answer(callback, AdActionResultType.Success);
    }

    protected override void HandleRespond(IAdvertisingService service, AdEvent e)
    {
        // A show waiting for a creative whose load failed hears of it now; the wish to show stays.
        if (e.Result != AdActionResultType.Success && IsShowing && !IsDisplayed) ReportPending(e.Result);
        base.HandleRespond(service, e);
    }

    protected override void HandleOpened(IAdvertisingService service, AdEvent e)
    {
        // A banner that opens late, after Hide has cleared IsShowing, is not marked as displayed.
        if (e.Result == AdActionResultType.Success) IsDisplayed = IsShowing;
        else IsDisplayed = false;
        base.HandleOpened(service, e);
        // Answers a successful open, which the base leaves pending; for a failed one the base has
        // already answered.
        ReportPending(e.Result);
    }

    protected override void HandleClosed(IAdvertisingService service, AdEvent e)
    {
        // Cleared before the base raises OnAdClosed, so listeners reading IsDisplayed see the
        // banner as gone.
        IsDisplayed = false;
        base.HandleClosed(service, e);
    }
}
