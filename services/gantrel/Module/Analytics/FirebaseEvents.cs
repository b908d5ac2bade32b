using System.Globalization;
using Tetherfall.Sdk;
using Names = GantrelSDK.Module.Analytics.FirebaseConstants.EventNames;

namespace GantrelSDK.Module.Analytics;

/// <summary>
/// The app-services analytics: level and advertising milestones and the ad impressions with their revenue. Its
/// events are collected data, so they are sent only with the player's consent (the SDK itself starts either way,
/// for the remote configuration).
/// </summary>
public static class FirebaseEvents
{
    public const string ServiceName = "Firebase";
    public const string Currency = "USD";

    public static bool IsShouldNotify(int count, int max) => Milestones.IsShouldNotify(count, max);

    public static void NotifyLevelCompleted(int level)
    {
        if (IsShouldNotify(level, FirebaseConstants.MaxNotifyLevel)) SendEvent(Names.LevelAchieved + Number(level));
    }

    public static void InterstitialAdSucceeded(int count)
    {
        if (IsShouldNotify(count, FirebaseConstants.MaxInterstitialsCount)) SendEvent(Names.AdInterstitial + Number(count));
    }

    public static void RewardedAdSucceeded(int count)
    {
        if (IsShouldNotify(count, FirebaseConstants.MaxRewardedVideosCount)) SendEvent(Names.AdReward + Number(count));
    }

    /// <summary>One impression with its revenue, sent as "ad_impression" and as "custom_ad_impression".</summary>
    public static void SendRoasEvent(string adPlatform, string adSource, string adUnitName, string adFormat, double value)
    {
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["ad_platform"] = adPlatform ?? "",
            ["ad_source"] = adSource ?? "",
            ["ad_unit_name"] = adUnitName ?? "",
            ["ad_format"] = adFormat ?? "",
            ["currency"] = Currency,
            ["value"] = value,
        };
        SendEvent(Names.AdImpressionEventName, parameters);
        SendEvent(Names.CustomAdImpressionEventName, parameters);
    }

    public static void SendEvent(string name) => SendEvent(name, null);

    public static void SendEvent(string name, IDictionary<string, object>? parameters)
    {
        if (!Gantrel.HasConsent) return;
        var analytics = SdkServices.Current.AppServices.Analytics;
        if (parameters == null) analytics.LogEvent(name);
        else analytics.LogEvent(name, parameters);
        if (parameters == null) Gantrel.LogEvent(ServiceName, name);
        else Gantrel.LogEvent(ServiceName, name, parameters);
    }

    static string Number(int n) => Milestones.Number(n);
}
