/*
 * Sends milestone events and ad revenue to the attribution SDK and logs what was sent. Milestone
 * methods filter the count first and then go through Send, while revenue goes to the connector
 * unfiltered. Both paths check IsSending at each call, and whatever arrives while it is false is
 * dropped, not queued.
 */
using System.Globalization;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.Analytics;

/// <summary>
/// The attribution back-end: level and advertising milestones and ad revenue through its connector. It sends only
/// while the attribution service is switched on and was started (which needs the player's consent).
/// </summary>
public static class AppsFlyerEvents
{
    public const string ServiceName = "AppsFlyer";
    public const string RevenueServiceName = "AppsFlyer (Revenue SDK Connector)";

    /// <summary>
    /// Evaluated anew at each send, so switching the service off takes effect with the next event.
    /// </summary>
    static bool IsSending => Gantrel.CurrentSettings.AnalyticsSettings.IsAppsFlyerEnabled && Gantrel.IsAppsFlyerStarted;

    public static bool IsShouldNotify(int count, int max) => Milestones.IsShouldNotify(count, max);

    /// <summary>"af_level_achieved" + level at every fifth level up to 20.</summary>
    public static void NotifyLevelCompleted(int level)
    {
        // Level 15 sends the prefix followed by 15; levels 0, 7 and 25 send nothing.
        if (IsShouldNotify(level, AppsFlyerConstants.MaxNotifyLevel)) Send(Gantrel.AF_LEVEL_ACHIEVED + Number(level));
    }

    public static void InterstitialAdSucceeded(int count)
    {
        // The limit of 15 leaves three possible events, at 5, 10 and 15.
        if (IsShouldNotify(count, AppsFlyerConstants.MaxInterstitialsCount)) Send(Gantrel.AF_AD_INTERSTITIAL + Number(count));
    }

    public static void RewardedAdSucceeded(int count)
    {
        if (IsShouldNotify(count, AppsFlyerConstants.MaxRewardedVideosCount)) Send(Gantrel.AF_AD_REWARD + Number(count));
    }

    static void Send(string name)
    {
        if (!IsSending) return;
        var parameters = new Dictionary<string, string>();
        SdkServices.Current.Attribution.SendEvent(name, parameters);
        Gantrel.LogEvent(ServiceName, name, parameters);
    }

    /// <summary>An ad revenue, through the attribution SDK's ad-revenue connector.</summary>
    public static void AdRevenueReceived(string mediation, string network, double revenue, string currency)
    {
        if (!IsSending) return;
        var parameters = new Dictionary<string, string>();
        SdkServices.Current.Attribution.Connector.LogAdRevenue(
            new AdRevenue(network ?? "", ConvertMediationNameToMediationType(mediation), revenue, currency ?? ""), parameters);
        // The invariant culture keeps a point as the decimal separator in the log on every device.
        Gantrel.LogEvent(RevenueServiceName,
            string.Format(CultureInfo.InvariantCulture, "Mediation: {0}, AdNetwork: {1}, Revenue: {2}", mediation, network, revenue), parameters);
    }

    /// <summary>
    /// Matches the exact, case-sensitive service name. An unknown or null name logs an error but
    /// still returns Custom, so the revenue is sent all the same.
    /// </summary>
    public static AdRevenueMediationType ConvertMediationNameToMediationType(string mediation)
    {
        switch (mediation)
        {
            case Gantrel.IronSourceServiceName: return AdRevenueMediationType.IronSource;
            case Gantrel.AppLovinServiceName: return AdRevenueMediationType.AppLovin;
            case Gantrel.EditorServiceName: return AdRevenueMediationType.Custom;
            default:
                Gantrel.LogError("Not supported mediation: " + mediation + ".");
                return AdRevenueMediationType.Custom;
        }
    }

    static string Number(int n) => Milestones.Number(n);
}
