using System.Collections;
using System.Globalization;
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Tuning;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>
/// The game's one entry to advertising. Interstitials are paced (first level, cool-down since the last full-screen
/// advertisement, admitted placements); a rewarded advertisement runs exactly one pending success action, which runs
/// only when the advertisement closes after its reward; the banner shows once the publisher layer is up; the ads-off
/// switch locks interstitials and banners; game time stands still while a full-screen advertisement is open.
/// </summary>
public sealed partial class AdsManager : IntegrationInstance<AdsManager>
{
    public const string BannerPlacement = "main-menu";
    const string NoAdsLockReason = "ShouldShowIntersAndBanners";
    const string RewardedCallbackReset = "Rewarded video callback reseted.";

    [Authored] Property<string> _rawParams = new();
    [Authored] Property<bool> _noAdsState = new();

    IntegrationManager? _root;
    bool _isGantrelInited;
    bool _rewardedVideoFinished;
    Action? _rewardedVideoCallback;
    float _lastInterTime = -2147483648f;
    readonly AdsGlobalParams _params = new();
    bool _paramsParsed, _paramsValid;
    bool _lastInternetReachability;
    bool _isShowingRewarded;
    bool _adsLocked;
    bool _subscribedToFacade;
    DataModelProperty<string>? _rawParamsMember;
    DataModelProperty<bool>? _noAdsMember;

    public bool IsRequestedShowingInterstitial { get; set; }
    public bool IsShowingInterstitial { get; set; }
    public bool IsShowingBanner { get; set; }

    /// <summary>True when an interstitial was requested; false when it closed, failed or was refused.</summary>
    public event Action<bool>? onChangedInterState;

    /// <summary>Whether a rewarded advertisement can be shown now; rewarded-ad buttons refresh on it.</summary>
    public static event Action<bool>? rewardedVideoAvailabilityChanged;

    internal static void ResetStatics() => rewardedVideoAvailabilityChanged = null;

    public float LastInterTime => _lastInterTime;
    public bool ShouldShowIntersAndBanners => !NoAds;
    public AdsGlobalParams Params => _params;
    public IntegrationManager? Root => _root;

    /// <summary>A rewarded advertisement is available in the publisher layer and the network is reachable now.</summary>
    public bool IsRewardedVideoReady => Gantrel.IsAdAvailable(AdType.RewardedVideo) && NetworkReachableNow;

    /// <summary>An interstitial is available and the network was reachable at the last poll.</summary>
    public bool IsInterstitialReady => Gantrel.IsAdAvailable(AdType.Interstitial) && _lastInternetReachability;

    /// <summary>A rewarded request waits for its advertisement to close.</summary>
    public bool IsRewardedVideoPending => _rewardedVideoCallback != null;

    bool NoAds => _noAdsState?.GetMember() is DataModelProperty<bool> p && p.Value;

    static bool NetworkReachableNow => App.InternetReachability != NetworkReachability.NotReachable;

    // --- life cycle -------------------------------------------------------------------------------

    public override void Init(IntegrationManager root)
    {
        _root = root;
        Gantrel.OnInitialized -= OnGantrelInitialized;
        // The layer may have finished its start-up before the start scenes were created.
        if (Gantrel.IsInitialized) OnGantrelInitialized();
        else Gantrel.OnInitialized += OnGantrelInitialized;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        PublishLevelInterstitials();
    }

    protected override void OnStart()
    {
        _rawParamsMember = _rawParams?.GetMember() as DataModelProperty<string>;
        if (_rawParamsMember != null) _rawParamsMember.ValueChanged += AdFeatureParamsOnValueChanged;
        UpdateAdFeatureParams();
    }

    protected override void OnUpdate()
    {
        bool reachable = NetworkReachableNow;
        if (reachable == _lastInternetReachability) return;
        _lastInternetReachability = reachable;
        RewardedVideoAvailabilityChanged();
    }

    protected override void OnDestroy()
    {
        if (_rawParamsMember != null) _rawParamsMember.ValueChanged -= AdFeatureParamsOnValueChanged;
        _rawParamsMember = null;
        Gantrel.OnInitialized -= OnGantrelInitialized;
        if (_subscribedToFacade)
        {
            Gantrel.OnAdOpened -= OnAdOpened;
            Gantrel.OnAdClosed -= OnAdClosed;
            Gantrel.OnAdLoaded -= OnAdLoaded;
            Gantrel.OnAdShowFailed -= OnAdShowFailed;
            Gantrel.OnRewardedVideoAdRewarded -= OnRewardedVideoAdRewarded;
            if (_noAdsMember != null) _noAdsMember.ValueChanged -= OnNoAdsChanged;
            _subscribedToFacade = false;
        }
        ResumeTime();
        WithdrawLevelInterstitials();
    }

    void OnGantrelInitialized()
    {
        Gantrel.OnInitialized -= OnGantrelInitialized;
        if (_subscribedToFacade) return;
        _isGantrelInited = true;
        _subscribedToFacade = true;
        Gantrel.OnAdOpened += OnAdOpened;
        Gantrel.OnAdClosed += OnAdClosed;
        Gantrel.OnAdLoaded += OnAdLoaded;
        Gantrel.OnAdShowFailed += OnAdShowFailed;
        Gantrel.OnRewardedVideoAdRewarded += OnRewardedVideoAdRewarded;
        _noAdsMember = _noAdsState?.GetMember() as DataModelProperty<bool>;
        if (_noAdsMember != null) _noAdsMember.ValueChanged += OnNoAdsChanged;
        UpdateAddStates();
        if (ShouldShowIntersAndBanners)
            StartRoutine(WaitAvailableAd(() => Gantrel.IsAdAvailable(AdType.Banner), () =>
            {
                if (ShouldShowIntersAndBanners) SetBannerVisibility(true);
            }));
    }

    public bool IsGantrelInitialized => _isGantrelInited;

    static IEnumerator WaitAvailableAd(Func<bool> predicate, Action action)
    {
        while (!predicate()) yield return null;
        action();
    }

    // --- parameters and switches ------------------------------------------------------------------

    void AdFeatureParamsOnValueChanged(string oldValue, string newValue) => UpdateAdFeatureParams();

    /// <summary>
    /// Parses the pacing string. One that does not parse falls back to the authored default with a warning; when
    /// neither parses, no interstitial is shown until a string that parses arrives.
    /// </summary>
    public void UpdateAdFeatureParams()
    {
        _paramsParsed = true;
        _paramsValid = RemoteParams.TryParse(_params, _rawParams, this);
    }

    void UpdateAddStates()
    {
        bool lockAds = !ShouldShowIntersAndBanners;
        if (lockAds == _adsLocked) return;
        _adsLocked = lockAds;
        foreach (var type in new[] { AdType.Banner, AdType.Interstitial })
        {
            if (lockAds) Gantrel.LockAd(type, NoAdsLockReason);
            else Gantrel.UnlockAd(type, NoAdsLockReason);
        }
    }

    void OnNoAdsChanged(bool oldValue, bool newValue)
    {
        UpdateAddStates();
        if (newValue) SetBannerVisibility(false);
    }

    public void SetBannerVisibility(bool isShow)
    {
        if (isShow) Gantrel.DisplayBanner(BannerPlacement);
        else Gantrel.HideBanner();
    }

    /// <summary>Starts the interstitial cool-down now (for authored events).</summary>
    public void ResetInterTimer() => _lastInterTime = Time.CurrentTime;

    public void RewardedVideoAvailabilityChanged()
    {
        bool available = Gantrel.IsAdAvailable(AdType.RewardedVideo);
        var handlers = rewardedVideoAvailabilityChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(available); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    // --- interstitials ----------------------------------------------------------------------------

    /// <summary>The paced request: the level, the cool-down and the placement decide, in that order.</summary>
    public void TryToShowInterstitial(string placement)
    {
        float elapsed = Time.CurrentTime - _lastInterTime;
        Log.Info("Trying to show inter. Time passed: " + elapsed.ToString(CultureInfo.InvariantCulture), this);
        if (!_paramsParsed) UpdateAdFeatureParams();
        if (!_paramsValid)
        {
            Log.Info("Skip inter: no pacing parameters parse", this);
            return;
        }
        int level = _root.IsAlive() ? _root!.LevelNumber : 0;
        if (level < _params.MinInterLevel)
        {
            Log.Info("Level is to low for inter", this);
            return;
        }
        if (elapsed < _params.InterCooldown)
        {
            Log.Info("Not enough time passed for inter", this);
            return;
        }
        if (_params.HasPlacement(placement))
        {
            Log.Info("Showing inter", this);
            ShowInterstitial(placement);
        }
        else Log.Info("Skip inter by filter", this);
    }

    /// <summary>The unpaced request. A show the publisher layer refuses or fails clears the request at once.</summary>
    public void ShowInterstitial(string placement)
    {
        if (!ShouldShowIntersAndBanners) return;
        if (!IsInterstitialReady)
        {
            Log.Info("Interstitial is not ready yet!", this);
            return;
        }
        IsRequestedShowingInterstitial = true;
        RaiseInterState(true);
        Gantrel.ShowInterstitialVideo(placement);
        // The layer answers a refusal (no network, nothing loaded) without an event: were the request kept, the
        // level end would wait for it for ever and the ad fade would stay down.
        if (IsRequestedShowingInterstitial && !IsShowingInterstitial && !Gantrel.IsVideoAdsShowing)
        {
            Log.Info("Inter show refused", this);
            IsRequestedShowingInterstitial = false;
            RaiseInterState(false);
        }
    }

    void RaiseInterState(bool requested)
    {
        var handlers = onChangedInterState;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(requested); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    // --- rewarded ---------------------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded advertisement; <paramref name="onSuccess"/> runs when, and only when, it closes after its
    /// reward. A request while another is pending is refused, not queued.
    /// </summary>
    public void ShowRewardedVideo(string placement, Action onSuccess)
    {
        if (!IsRewardedVideoReady)
        {
            Log.Info("Rewarded video is not ready yet!", this);
            return;
        }
        if (_rewardedVideoCallback != null)
        {
            Log.Info("Rewarded video is already requested", this);
            return;
        }
        _rewardedVideoCallback = onSuccess;
        _rewardedVideoFinished = false;
        Gantrel.ShowRewardVideo(placement);
        // A refused show leaves no event behind: a kept callback would refuse every later rewarded request.
        if (_rewardedVideoCallback != null && !_isShowingRewarded && !Gantrel.IsVideoAdsShowing)
        {
            _rewardedVideoCallback = null;
            Log.Info(RewardedCallbackReset, this);
            RewardedVideoAvailabilityChanged();
        }
    }

    // --- the facade's events ----------------------------------------------------------------------

    void OnAdOpened(AdType type)
    {
        switch (type)
        {
            case AdType.RewardedVideo:
                _isShowingRewarded = true;
                StopTime();
                break;
            case AdType.Interstitial:
                Log.Info("Inter open", this);
                StopTime();
                IsRequestedShowingInterstitial = false;
                IsShowingInterstitial = true;
                break;
            case AdType.Banner:
                IsShowingBanner = true;
                break;
        }
    }

    void OnAdClosed(AdType type)
    {
        switch (type)
        {
            case AdType.RewardedVideo:
            {
                _isShowingRewarded = false;
                _lastInterTime = Time.CurrentTime;
                ResumeTime();
                var callback = _rewardedVideoCallback;
                bool finished = _rewardedVideoFinished;
                _rewardedVideoFinished = false;
                _rewardedVideoCallback = null;
                if (finished && callback != null)
                {
                    try { callback(); }
                    catch (Exception e) { Log.Exception(e, this); }
                }
                Log.Info(RewardedCallbackReset, this);
                RewardedVideoAvailabilityChanged();
                break;
            }
            case AdType.Interstitial:
                Log.Info("Inter closed", this);
                _lastInterTime = Time.CurrentTime;
                ResumeTime();
                IsRequestedShowingInterstitial = false;
                IsShowingInterstitial = false;
                RaiseInterState(false);
                break;
            case AdType.Banner:
                IsShowingBanner = false;
                break;
        }
    }

    void OnAdLoaded(AdType type)
    {
        if (type == AdType.RewardedVideo) RewardedVideoAvailabilityChanged();
    }

    void OnAdShowFailed(AdType type)
    {
        switch (type)
        {
            case AdType.RewardedVideo:
                _isShowingRewarded = false;
                _rewardedVideoCallback = null;
                _rewardedVideoFinished = false;
                ResumeTime();
                Log.Info(RewardedCallbackReset, this);
                RewardedVideoAvailabilityChanged();
                break;
            case AdType.Interstitial:
                Log.Info("Inter show failed", this);
                ResumeTime();
                IsRequestedShowingInterstitial = false;
                IsShowingInterstitial = false;
                RaiseInterState(false);
                break;
        }
    }

    void OnRewardedVideoAdRewarded() => _rewardedVideoFinished = true;
}

/// <summary>
/// Requests an interstitial when its button is clicked, but not within a delay after it was enabled (a screen
/// that has just opened does not show an advertisement at the first tap).
/// </summary>
public sealed class InterPoint : Behaviour
{
    [Authored] float _minDelayAfterActivation = 15f;
    [Authored] string _placement = "NULL_PLACEMENT";
    [Authored] bool _activateButtonCallback = true;
    float _activationTime = float.MaxValue;

    public float MinDelayAfterActivation { get => _minDelayAfterActivation; set => _minDelayAfterActivation = value; }
    public string Placement { get => _placement; set => _placement = value ?? ""; }

    protected override void OnCreate()
    {
        if (_activateButtonCallback && GetComponent<Button>() is { } button) button.OnClick.AddListener(ButtonClick);
    }

    protected override void OnEnable() => _activationTime = Time.CurrentTime;

    public void ButtonClick() => TryShowInter();

    public void TryShowInter()
    {
        float diff = Time.CurrentTime - _activationTime;
        if (diff < _minDelayAfterActivation) return;
        Log.Info("Inter show, time diff " + diff.ToString(CultureInfo.InvariantCulture), this);
        if (AdsManager.Instance is { } ads) ads.TryToShowInterstitial(_placement);
    }
}

/// <summary>Completes its tweens at once when a full-screen advertisement has just closed (bound to UI events).</summary>
public sealed class AfterInterForceTween : Behaviour
{
    [Authored] TweenRunnerBase[] _tweens = Array.Empty<TweenRunnerBase>();
    [Authored] float _forceCompleteDuration = 1f;

    public void TryForceStop()
    {
        if (AdsManager.Instance is not { } ads) return;
        if (Time.CurrentTime - ads.LastInterTime > _forceCompleteDuration) return;
        foreach (var runner in _tweens ?? Array.Empty<TweenRunnerBase>())
        {
            if (!runner.IsAlive()) continue;
            runner.StopAndReset();
            ITweenHandle? handle = null;
            runner.ConstructTweenAndComplete(ref handle);
        }
    }
}
