/*
 * Tests the static advertising facade from both sides: which of its events a manager's event turns
 * into, and which calls it passes on. Most tests put a fake manager behind it that records
 * requests and raises events on demand; others run with the default manager and no advertising
 * service. The manager must be installed before the facade object is created, and one step of the
 * host then completes the start-up. The banner tests add a counting back end to the facade's
 * analytics list and drive real time and window focus.
 */
using GantrelSDK;
using GantrelSDK.Module.Advertising;
using GantrelSDK.Module.Analytics;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>An advertising manager whose events and answers the test decides.</summary>
sealed class FakeAdvertisingManager : IAdvertisingManager
{
    public event Action<AdEvent>? OnAdRespond;
    public event Action<AdEvent>? OnAdOpened;
    public event Action<AdEvent>? OnAdClosed;
    public event Action<AdEvent>? OnAdClicked;
    public event Action<AdEvent>? OnAdsFullyWatch;

    public bool Available { get; set; }
    public bool IsFullScreenAdShowing { get; set; }
    public AdvertisingManagerSettings? InitializedWith { get; private set; }
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Picks the event by a short name and raises it. An event without subscribers is null and is
    /// skipped quietly, while an unknown name throws, so a typo in the test data can't pass as
    /// "nothing heard".
    /// </summary>
    public void Raise(string which, AdEvent e)
    {
        var handler = which switch
        {
            "respond" => OnAdRespond, "opened" => OnAdOpened, "closed" => OnAdClosed, "clicked" => OnAdClicked, "watched" => OnAdsFullyWatch,
            _ => throw new ArgumentException(which),
        };
        handler?.Invoke(e);
    }

    /// <summary>
    /// True as soon as one event has a subscriber. False is the stronger answer: it requires that
    /// all five were released.
    /// </summary>
    public bool HasListeners => OnAdRespond != null || OnAdOpened != null || OnAdClosed != null || OnAdClicked != null || OnAdsFullyWatch != null;

    public void Initialize(AdvertisingManagerSettings settings) => InitializedWith = settings;
    /// <summary>
    /// One flag answers for every type, so a test can't make only one kind available.
    /// </summary>
    public bool IsAdTypeAvailable(AdType adType) => Available;
    public string GetPlacementForAdType(AdType adType) => "placement-" + adType;
    /// <summary>
    /// Just records the request. The callback is not invoked, so a caller waiting for a result from
    /// this fake gets none.
    /// </summary>
    public void TryShowAdByModule(AdType adType, string placement, Action<AdActionResultType>? callback) => Calls.Add($"show {adType} {placement}");
    public void TryHideAdByModule(AdType adType, Action<AdActionResultType>? callback) => Calls.Add($"hide {adType}");
    public void LockAd(AdType adType, string reason) => Calls.Add($"lock {adType} {reason}");
    public void UnlockAd(AdType adType, string reason) => Calls.Add($"unlock {adType} {reason}");
    public void ValidateIntegration() => Calls.Add("validate");
    public T? GetService<T>() where T : class, IAdvertisingService => null;
}

/// <summary>The facade in front of the advertising manager: what it asks, and which of its events each manager event raises.</summary>
public class AdvertisingFacadeTests
{
    /// <summary>
    /// Creates the host without a facade, installs the fake, and only then creates the facade, so
    /// that it finds the fake from the start. No frame has run yet: the caller steps when it wants
    /// the start-up finished, and it must dispose the returned host.
    /// </summary>
    static (GantrelTestHost t, FakeAdvertisingManager m) Start()
    {
        var t = new GantrelTestHost(StoredAnswer.Consent, createFacade: false);
        var m = new FakeAdvertisingManager();
        Facade.UseAdvertisingManager(m);
        t.CreateFacade();
        return (t, m);
    }

    /// <summary>
    /// Only Success counts as opened; Error, NotAvailable and NoInternet become showFailed. A close
    /// is passed on for Success and for Skip, but not for Error. A failed load is silent, and a
    /// full watch is rewarded for RewardedVideo but not for Interstitial. An empty expectation
    /// means that no event may be heard.
    /// </summary>
    [Theory]
    [InlineData("respond", AdType.Interstitial, AdActionResultType.Success, "loaded Interstitial")]
    [InlineData("respond", AdType.Banner, AdActionResultType.Error, "")]
    [InlineData("opened", AdType.RewardedVideo, AdActionResultType.Success, "opened RewardedVideo")]
    [InlineData("opened", AdType.RewardedVideo, AdActionResultType.Error, "showFailed RewardedVideo")]
    [InlineData("opened", AdType.Interstitial, AdActionResultType.NotAvailable, "showFailed Interstitial")]
    [InlineData("opened", AdType.Interstitial, AdActionResultType.NoInternet, "showFailed Interstitial")]
    [InlineData("closed", AdType.Interstitial, AdActionResultType.Success, "closed Interstitial")]
    [InlineData("closed", AdType.RewardedVideo, AdActionResultType.Skip, "closed RewardedVideo")]
    [InlineData("closed", AdType.Interstitial, AdActionResultType.Error, "")]
    [InlineData("clicked", AdType.Banner, AdActionResultType.Success, "clicked Banner")]
    [InlineData("watched", AdType.RewardedVideo, AdActionResultType.Success, "rewarded")]
    [InlineData("watched", AdType.Interstitial, AdActionResultType.Success, "")]
    public void Each_manager_event_raises_the_facade_event_of_its_result(string managerEvent, AdType kind, AdActionResultType result, string expected)
    {
        var (t, m) = Start();
        using var _ = t;
        t.Step();
        var heard = new List<string>();
        Facade.OnAdLoaded += k => heard.Add($"loaded {k}");
        Facade.OnAdOpened += k => heard.Add($"opened {k}");
        Facade.OnAdShowFailed += k => heard.Add($"showFailed {k}");
        Facade.OnAdClosed += k => heard.Add($"closed {k}");
        Facade.OnAdClicked += k => heard.Add($"clicked {k}");
        Facade.OnRewardedVideoAdRewarded += () => heard.Add("rewarded");

        m.Raise(managerEvent, new AdEvent(kind, result, NetworkName: "Test Network Alpha"));
        // Compares the whole list, so an extra or repeated event fails the test just as a missing
        // one does.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, heard);
    }

    [Fact]
    public void Availability_is_false_before_start_up_ends_and_requests_reach_the_manager()
    {
        var (t, m) = Start();
        using var _ = t;
        // The manager says yes from the beginning, so the false answers before the step come from
        // the facade itself, which waits for its start-up.
        m.Available = true;
        Assert.All(new[] { AdType.RewardedVideo, AdType.Interstitial, AdType.Banner }, k => Assert.False(Facade.IsAdAvailable(k)));
        t.Step();
        Assert.True(Facade.IsAdAvailable(AdType.Interstitial));
        Assert.NotNull(m.InitializedWith);
        // It must be the same list instance, so that a back end added to the facade's list is also
        // seen by the manager.
        Assert.Same(Facade.AdTypeAnalyticsList, m.InitializedWith!.AdTypeAnalyticsList);

        Facade.ShowRewardVideo("revive");
        Facade.ShowInterstitialVideo("level_end");
        Facade.DisplayBanner("main-menu");
        Facade.HideBanner();
        Facade.LockAd(AdType.Banner, "shop");
        Facade.UnlockAd(AdType.Banner, "shop");
        Facade.ValidateIntegration();
        // The order is checked too, and the placement or the lock reason must arrive unchanged as
        // the last word of each entry.
        Assert.Equal(new[] { "show RewardedVideo revive", "show Interstitial level_end", "show Banner main-menu", "hide Banner", "lock Banner shop",
            "unlock Banner shop", "validate" }, m.Calls);
        // The "placement-" prefix exists only in the fake, so this shows that the facade asks the
        // manager and doesn't use the names passed to the show calls.
        Assert.Equal("placement-RewardedVideo", Facade.RewardPlacement);
        Assert.Equal("placement-Banner", Facade.BannerPlacement);
        m.IsFullScreenAdShowing = true;
        Assert.True(Facade.IsVideoAdsShowing);
    }

    [Fact]
    public void A_destroyed_facade_no_longer_listens_to_the_manager()
    {
        var (t, m) = Start();
        using var _ = t;
        t.Step();
        Assert.True(m.HasListeners);
        // Destroyed immediately, so the subscriptions must be gone without another frame. A
        // handler left behind would keep reacting to the manager after the facade is gone.
        Tetherfall.Engine.EngineObject.DestroyImmediate(t.Facade!.SceneObject);
        Assert.False(m.HasListeners);
    }

    [Fact]
    public void Without_an_advertising_service_nothing_is_available_and_shows_report_why()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent);
        t.Step();
        var results = new List<AdActionResultType>();
        // The same request is made twice with only the connection changed: online the reason is
        // NotAvailable, offline it is NoInternet. Both results must arrive in the callback without
        // a frame being stepped.
        Facade.AdvertisingManager.TryShowAdByModule(AdType.RewardedVideo, "revive", results.Add);
        Tetherfall.Engine.App.Offline = true;
        Facade.AdvertisingManager.TryShowAdByModule(AdType.RewardedVideo, "revive", results.Add);
        Assert.Equal(new[] { AdActionResultType.NotAvailable, AdActionResultType.NoInternet }, results);
        Assert.False(Facade.IsAdAvailable(AdType.RewardedVideo));
        // The placement of the last request is remembered even though neither show succeeded.
        Assert.Equal("revive", Facade.RewardPlacement);
        Facade.ValidateIntegration();
        Assert.Contains(t.Errors, e => e.Contains("Empty list of available advertising services!"));
        // A type outside the known ones is answered with false and a logged error, not with an
        // exception.
        Assert.False(Facade.IsAdAvailable(AdType.None | (AdType)8));
        Assert.Contains(t.Errors, e => e.Contains("8 is not implemented!"));
    }
}

/// <summary>The banner's back-end as the facade sees it: it counts the reports.</summary>
sealed class CountingBannerAnalytics : IBannerAnalytics
{
    /// <summary>
    /// Takes the name from the facade, so this back end stands in its list as the banner's.
    /// </summary>
    public string AdTypeName => Facade.BannerAdTypeName;
    public int Reports { get; private set; }
    /// <summary>
    /// The one member that does something; the notifications below are empty because these tests
    /// look at nothing but the number of reports.
    /// </summary>
    public void SubmitBannerReport() => Reports++;
    public void NotifyAdRequested() { }
    public void NotifyAdLoaded(string networkName) { }
    public void NotifyAdOpened(string networkName) { }
    public void NotifyAdShowFailed(string errorCode, string errorMessage, string networkName) { }
    public void NotifyAdSucceeded(string networkName) { }
    public void NotifyAdClosed(string networkName) { }
    public void NotifyAdClicked(string networkName) { }
    public void NotifyImpressionDataReady(string serviceName, string networkName, string adFormat, double revenue) { }
}

/// <summary>The banner shows are reported every 300 seconds of real time and when the window loses focus.</summary>
public class BannerReportTests
{
    [Fact]
    public void The_report_goes_out_every_300_seconds_of_real_time_even_while_game_time_stands_still()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent);
        var banner = new CountingBannerAnalytics();
        Facade.AdTypeAnalyticsList.Add(banner);
        t.Step();
        // Game time is frozen, so a timer that ran on scaled time would never fire. The totals are
        // then 299 s with no report, 300.5 s with one and 600.5 s with two.
        Tetherfall.Engine.Time.TimeScale = 0; // an advertisement or a time lock holds the game
        t.StepSeconds(299);
        Assert.Equal(0, banner.Reports);
        t.StepSeconds(1.5);
        Assert.Equal(1, banner.Reports);
        t.StepSeconds(300);
        Assert.Equal(2, banner.Reports);
    }

    [Fact]
    public void Losing_focus_reports_unless_a_full_screen_ad_is_showing_and_gaining_it_does_not()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, createFacade: false);
        // The full-screen flag is set before the facade exists, so the first loss of focus already
        // meets a showing advertisement.
        var m = new FakeAdvertisingManager { IsFullScreenAdShowing = true };
        Facade.UseAdvertisingManager(m);
        t.CreateFacade();
        var banner = new CountingBannerAnalytics();
        Facade.AdTypeAnalyticsList.Add(banner);
        t.Step();

        t.Host.SetFocus(false); // while an interstitial is up
        Assert.Equal(0, banner.Reports);
        // Cleared before focus returns, so the flag can't be what keeps the count at 0 on
        // regaining it. The next loss is then the first that may report, and the count becomes 1
        // with no frame stepped.
        m.IsFullScreenAdShowing = false;
        t.Host.SetFocus(true);
        Assert.Equal(0, banner.Reports);
        t.Host.SetFocus(false);
        Assert.Equal(1, banner.Reports);
    }
}
