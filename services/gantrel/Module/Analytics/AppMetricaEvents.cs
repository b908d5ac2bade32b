using Tetherfall.Sdk;
using Names = GantrelSDK.Module.Analytics.AppMetricaConstants.EventName;
using Params = GantrelSDK.Module.Analytics.AppMetricaConstants.ParameterName;

namespace GantrelSDK.Module.Analytics;

/// <summary>
/// The mobile-analytics back-end: level and advertising events and the banner show counts. Events go out only once
/// mobile analytics was activated (with the player's consent); each sent event is reported, its buffer sent, logged,
/// and raised as <see cref="EventSended"/>.
/// </summary>
public static class AppMetricaEvents
{
    /// <summary>An event that was sent, with its parameters (a map of its own for each listener call).</summary>
    public delegate void EventCallback(string message, IDictionary<string, object> properties);

    public const string ServiceName = "AppMetrica";

    static Dictionary<string, int>? _bannerData;

    /// <summary>Raised after each event sent to mobile analytics.</summary>
    public static event EventCallback? EventSended;

    /// <summary>The banner shows counted since the last report, by key (null until the first banner loaded).</summary>
    public static IReadOnlyDictionary<string, int>? BannerData => _bannerData;

    internal static void ResetState()
    {
        _bannerData = null;
        EventSended = null;
    }

    /// <summary>Sends one event; false when mobile analytics is off (no consent, or not activated) and nothing was sent.</summary>
    public static bool SendReportEvent(string name, IDictionary<string, object>? parameters)
    {
        if (!Gantrel.IsAppMetricaActivated) return false;
        var values = parameters == null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        var sdk = SdkServices.Current.MobileAnalytics;
        sdk.ReportEvent(name, values);
        sdk.SendEventsBuffer();
        Gantrel.LogEvent(ServiceName, name, values);
        var handlers = EventSended;
        if (handlers != null)
            foreach (EventCallback h in handlers.GetInvocationList())
            {
                try { h(name, new Dictionary<string, object>(values)); }
                catch (Exception e) { Tetherfall.Engine.Log.Exception(e); }
            }
        return true;
    }

    // --- levels -----------------------------------------------------------------------------------

    public static void NotifyLevelStart(int level, IDictionary<string, object>? extra) =>
        SendReportEvent(Names.LevelStart, LevelParameters("NotifyLevelStart", level, extra));

    public static void NotifyLevelCompleted(int level, bool isWin, IDictionary<string, object>? extra) =>
        SendReportEvent(isWin ? Names.LevelFinish : Names.LevelFail, LevelParameters("NotifyLevelCompleted", level, extra));

    // The level number is the one given: an extra parameter of the same key is refused.
    static Dictionary<string, object> LevelParameters(string caller, int level, IDictionary<string, object>? extra)
    {
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal) { [AppMetricaConstants.LevelNumber] = level };
        if (extra == null) return parameters;
        foreach (var (key, value) in extra)
        {
            if (key == null) continue;
            if (parameters.ContainsKey(key)) Gantrel.LogError(caller + " already contain key " + key);
            else parameters[key] = value;
        }
        return parameters;
    }

    // --- advertising ------------------------------------------------------------------------------

    static Dictionary<string, object> AdParameters(string placement, string? network) => new(StringComparer.Ordinal)
    {
        [Params.Placement] = placement ?? "",
        [Params.AdNetwork] = network ?? "",
    };

    static Dictionary<string, object> FailParameters(string placement, string? code, string? message, string? network)
    {
        var p = AdParameters(placement, network);
        p[Params.ErrorCode] = code ?? "";
        p[Params.ErrorDescription] = message ?? "";
        return p;
    }

    public static void InterstitialAdOpened(string network) => SendReportEvent(Names.InterstitialStart, AdParameters(Gantrel.InterstitialPlacement, network));
    public static void InterstitialAdShowFailed(string code, string message, string network) =>
        SendReportEvent(Names.InterstitialFail, FailParameters(Gantrel.InterstitialPlacement, code, message, network));
    public static void InterstitialAdClosedEvent(string network) => SendReportEvent(Names.InterstitialClose, AdParameters(Gantrel.InterstitialPlacement, network));
    public static void InterstitialAdSucceeded(string network) => SendReportEvent(Names.InterstitialComplete, AdParameters(Gantrel.InterstitialPlacement, network));
    public static void InterstitialAdPayedEvent(string network) => SendReportEvent(Names.InterstitialPay, AdParameters(Gantrel.InterstitialPlacement, network));

    public static void RewardedAdOpened(string network) => SendReportEvent(Names.RewardedStart, AdParameters(Gantrel.RewardPlacement, network));
    public static void RewardedAdShowFailed(string code, string message, string network) =>
        SendReportEvent(Names.RewardedFail, FailParameters(Gantrel.RewardPlacement, code, message, network));
    public static void RewardedAdSucceeded(string network) => SendReportEvent(Names.RewardedCompleted, AdParameters(Gantrel.RewardPlacement, network));

    // --- banner shows -----------------------------------------------------------------------------

    /// <summary>A banner creative loaded: the first one of the run is reported at once, later ones with the next report.</summary>
    public static void BannerAdScreenLoaded()
    {
        if (_bannerData == null)
        {
            _bannerData = new Dictionary<string, int>(StringComparer.Ordinal);
            CollectBannerData();
            SubmitBannerReport();
        }
        else CollectBannerData();
    }

    /// <summary>Counts one show under the banner's placement and the positions of the enabled mediations.</summary>
    public static void CollectBannerData()
    {
        _bannerData ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var settings = Gantrel.CurrentSettings;
        var key = Gantrel.BannerPlacement;
        if (settings.AdvertisingSettings.IsIronSourceEnabled) key += Params.Space + settings.IronSourceSettings.BannerPosition;
        if (settings.AdvertisingSettings.IsAppLovinEnabled) key += Params.Space + settings.AppLovinSdkSettings.AppLovinBannerPosition;
        _bannerData[key] = _bannerData.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    /// <summary>Sends the counts as "ad_banner_show" when there are any and the network is reachable, then starts counting anew.</summary>
    public static void SubmitBannerReport()
    {
        if (_bannerData == null || _bannerData.Count == 0 || !SdkServices.Current.Network.IsReachable) return;
        var counts = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, count) in _bannerData) counts[key] = count;
        SendReportEvent(Names.BannerShow, new Dictionary<string, object> { [Params.Placement] = counts });
        _bannerData.Clear();
    }
}
