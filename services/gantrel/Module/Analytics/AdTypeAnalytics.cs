/*
 * Translates ad and level notifications into calls to the three analytics back-ends. Each ad type
 * has its own implementor, and a method with an empty body means that back-ends get nothing for
 * that step. Finished interstitials and rewarded ads first raise a stored counter, and the new
 * count goes to the attribution and app-services classes, which decide whether it is a milestone.
 * Banners are counted on load and reported in batches instead.
 */
using Tetherfall.Engine;

namespace GantrelSDK.Module.Analytics;

/// <summary>The interstitial's analytics: start, fail, close, completion (with the milestone count) and the revenue.</summary>
public sealed class InterstitialAnalyticsImplementor : IAdTypeAnalytics
{
    /// <summary>Preference: interstitials watched to their end, over all runs.</summary>
    public const string InterstitialWatchedCount = "Gantrel.InterstitialVideoCount";

    public string AdTypeName => Gantrel.InterstitialAdTypeName;

    public void NotifyAdRequested() { }
    public void NotifyAdLoaded(string networkName) { }
    public void NotifyAdOpened(string networkName) => AppMetricaEvents.InterstitialAdOpened(networkName);
    public void NotifyAdShowFailed(string errorCode, string errorMessage, string networkName) => AppMetricaEvents.InterstitialAdShowFailed(errorCode, errorMessage, networkName);
    public void NotifyAdClosed(string networkName) => AppMetricaEvents.InterstitialAdClosedEvent(networkName);
    public void NotifyAdClicked(string networkName) { }

    /// <summary>
    /// Called once per finished ad, since each call raises the stored count, even if no back-end
    /// sends anything. Counts 5, 10 and 15 pass the milestone check; mobile analytics gets an event
    /// without the count.
    /// </summary>
    public void NotifyAdSucceeded(string networkName)
    {
        int count = AdCounts.Increment(InterstitialWatchedCount);
        AppsFlyerEvents.InterstitialAdSucceeded(count);
        FirebaseEvents.InterstitialAdSucceeded(count);
        AppMetricaEvents.InterstitialAdSucceeded(networkName);
    }

    public void NotifyImpressionDataReady(string serviceName, string networkName, string adFormat, double revenue)
    {
        // The ad type name takes the place of the ad unit name, so revenue is grouped by ad type
        // and not by single unit.
        FirebaseEvents.SendRoasEvent(serviceName, networkName, AdTypeName, adFormat, revenue);
        // Only the interstitial reports a separate pay event to mobile analytics, and that event
        // carries the network but not the amount.
        AppMetricaEvents.InterstitialAdPayedEvent(networkName);
        AppsFlyerEvents.AdRevenueReceived(serviceName, networkName, revenue, FirebaseEvents.Currency);
    }
}

/// <summary>The rewarded advertisement's analytics: start, fail, completion (with the milestone count) and the revenue.</summary>
public sealed class RewardedVideoAnalyticsImplementor : IAdTypeAnalytics
{
    /// <summary>Preference: rewarded advertisements watched to their reward, over all runs.</summary>
    public const string RewardedVideoWatchedCount = "Gantrel.RewardedVideoCount";

    public string AdTypeName => Gantrel.RewardedVideoAdTypeName;

    public void NotifyAdRequested() { }
    public void NotifyAdLoaded(string networkName) { }
    public void NotifyAdOpened(string networkName) => AppMetricaEvents.RewardedAdOpened(networkName);
    public void NotifyAdShowFailed(string errorCode, string errorMessage, string networkName) => AppMetricaEvents.RewardedAdShowFailed(errorCode, errorMessage, networkName);
    public void NotifyAdClosed(string networkName) { }
    public void NotifyAdClicked(string networkName) { }

    /// <summary>
    /// Same order as for interstitials, but with its own counter and a lower limit: only counts 5
    /// and 10 pass the milestone check.
    /// </summary>
    public void NotifyAdSucceeded(string networkName)
    {
        int count = AdCounts.Increment(RewardedVideoWatchedCount);
        AppsFlyerEvents.RewardedAdSucceeded(count);
        FirebaseEvents.RewardedAdSucceeded(count);
        AppMetricaEvents.RewardedAdSucceeded(networkName);
    }

    public void NotifyImpressionDataReady(string serviceName, string networkName, string adFormat, double revenue)
    {
        FirebaseEvents.SendRoasEvent(serviceName, networkName, AdTypeName, adFormat, revenue);
        AppsFlyerEvents.AdRevenueReceived(serviceName, networkName, revenue, FirebaseEvents.Currency);
    }
}

/// <summary>The banner's analytics: each loaded creative counts as a show; the counts are reported in batches.</summary>
public sealed class BannerAnalyticsImplementor : IBannerAnalytics
{
    public string AdTypeName => Gantrel.BannerAdTypeName;

    public void NotifyAdRequested() { }
    /// <summary>
    /// The show is counted here and not in NotifyAdOpened, which stays empty. The first load also
    /// tries to send a report at once; the network name is not passed on.
    /// </summary>
    public void NotifyAdLoaded(string networkName) => AppMetricaEvents.BannerAdScreenLoaded();
    public void NotifyAdOpened(string networkName) { }
    public void NotifyAdShowFailed(string errorCode, string errorMessage, string networkName) { }
    public void NotifyAdSucceeded(string networkName) { }
    public void NotifyAdClosed(string networkName) { }
    public void NotifyAdClicked(string networkName) { }

    /// <summary>
    /// Revenue is passed on per impression and does not wait for the batched banner report.
    /// </summary>
    public void NotifyImpressionDataReady(string serviceName, string networkName, string adFormat, double revenue)
    {
        FirebaseEvents.SendRoasEvent(serviceName, networkName, AdTypeName, adFormat, revenue);
        AppsFlyerEvents.AdRevenueReceived(serviceName, networkName, revenue, FirebaseEvents.Currency);
    }

    /// <summary>
    /// Does nothing when no shows are counted or the network is unreachable; in the latter case the
    /// counts stay for a later call.
    /// </summary>
    public void SubmitBannerReport() => AppMetricaEvents.SubmitBannerReport();
}

/// <summary>The watched-advertisement counters, kept in the preferences over all runs.</summary>
static class AdCounts
{
    public static int Increment(string key)
    {
        // A missing or negative stored value counts as zero: nothing stored gives 1, -3 gives 1,
        // and 4 gives 5.
        int count = Math.Max(0, Prefs.GetInt(key, 0)) + 1;
        Prefs.SetInt(key, count);
        return count;
    }
}

/// <summary>Where the facade's level notifications go: mobile analytics for every start and end, attribution and app services for the milestones.</summary>
public sealed class AnalyticsLevelNotifications : ILevelNotifications
{
    public void NotifyLevelStart(int level, IDictionary<string, object>? parameters) => AppMetricaEvents.NotifyLevelStart(level, parameters);

    /// <summary>
    /// Sends the win or fail event only. Milestones need a separate call to NotifyLevelMilestone.
    /// </summary>
    public void NotifyLevelCompleted(int level, bool isWin, IDictionary<string, object>? parameters) =>
        AppMetricaEvents.NotifyLevelCompleted(level, isWin, parameters);

    public void NotifyLevelMilestone(int level)
    {
        // Any level may be passed, as both back-ends filter it themselves: 5, 10, 15 and 20 pass,
        // while 7 and 25 are dropped.
        AppsFlyerEvents.NotifyLevelCompleted(level);
        FirebaseEvents.NotifyLevelCompleted(level);
    }
}
