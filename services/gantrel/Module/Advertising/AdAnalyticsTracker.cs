/*
 * Routes advertising events to the analytics back-end registered for their advertisement kind. The
 * constructor turns each back-end's kind name into an AdType key, and the map does not change
 * afterwards. The event methods choose which notification to send and pass it to Notify, which
 * looks up the back-end, does nothing if there is none, and logs an exception instead of letting
 * it reach the caller.
 */
using GantrelSDK.Module.Analytics;

namespace GantrelSDK.Module.Advertising;

/// <summary>Hands every advertising event to the analytics back-end of its kind; kinds without one are skipped.</summary>
public sealed class AdAnalyticsTracker
{
    /// <summary>
    /// Names are compared ordinally, so one that differs only in case is not found.
    /// </summary>
    static readonly Dictionary<string, AdType> adUnitNameToAdType = new(StringComparer.Ordinal)
    {
        ["None"] = AdType.None,
        [Gantrel.BannerAdTypeName] = AdType.Banner,
        [Gantrel.InterstitialAdTypeName] = AdType.Interstitial,
        [Gantrel.RewardedVideoAdTypeName] = AdType.RewardedVideo,
    };

    readonly Dictionary<AdType, IAdTypeAnalytics> _adTypeAnalyticsMap = new();

    public AdAnalyticsTracker(IEnumerable<IAdTypeAnalytics>? analytics)
    {
        foreach (var a in analytics ?? Array.Empty<IAdTypeAnalytics>())
        {
            if (a == null) continue;
            // "None" is a known name but no kind that can be reported, so it is refused like an
            // unknown or null name.
            if (!adUnitNameToAdType.TryGetValue(a.AdTypeName ?? "", out var kind) || kind == AdType.None)
            {
                Gantrel.LogError($"An analytics back-end names the advertisement kind '{a.AdTypeName}', which is none of banner, interstitial, video; it is left out.");
                continue;
            }
            // The first back-end for a kind wins; later ones are dropped with a warning.
            if (!_adTypeAnalyticsMap.TryAdd(kind, a)) Gantrel.LogWarning($"A second analytics back-end for '{a.AdTypeName}' is left out.");
        }
    }

    public IAdTypeAnalytics? For(AdType adType) => _adTypeAnalyticsMap.TryGetValue(adType, out var a) ? a : null;

    public void Requested(AdEvent e) => Notify(e.AdType, a => a.NotifyAdRequested());

    public void Respond(AdEvent e)
    {
        // A failed load is not passed on to analytics.
        if (e.Result == AdActionResultType.Success) Notify(e.AdType, a => a.NotifyAdLoaded(e.NetworkName));
    }

    public void Opened(AdEvent e)
    {
        switch (e.Result)
        {
            case AdActionResultType.Success: Notify(e.AdType, a => a.NotifyAdOpened(e.NetworkName)); break;
            // A skip counts as neither opened nor failed. Error, NoInternet and NotAvailable reach
            // the default case and are reported as failed shows.
            case AdActionResultType.Skip: break;
            default: Notify(e.AdType, a => a.NotifyAdShowFailed(e.ErrorCode, e.Message, e.NetworkName)); break;
        }
    }

    public void FullyWatched(AdEvent e) => Notify(e.AdType, a => a.NotifyAdSucceeded(e.NetworkName));
    public void Closed(AdEvent e) => Notify(e.AdType, a => a.NotifyAdClosed(e.NetworkName));
    public void Clicked(AdEvent e) => Notify(e.AdType, a => a.NotifyAdClicked(e.NetworkName));

    public void ImpressionData(string serviceName, AdImpression i) =>
        Notify(i.AdType, a => a.NotifyImpressionDataReady(serviceName, i.NetworkName, i.AdFormat, i.Revenue));

    // Analytics must never break the advertisement flow that reports to it.
    void Notify(AdType adType, Action<IAdTypeAnalytics> notify)
    {
        var a = For(adType);
        if (a == null) return;
        try { notify(a); }
        catch (Exception ex) { Tetherfall.Engine.Log.Exception(ex); }
    }
}
