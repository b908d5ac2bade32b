namespace GantrelSDK.Module.Analytics;

/// <summary>
/// The analytics back-end of one advertisement kind: the advertising tracker hands it every event of that kind.
/// <see cref="AdTypeName"/> is "banner", "interstitial" or "video". Network names are empty when the service named none.
/// </summary>
public interface IAdTypeAnalytics
{
    string AdTypeName { get; }
    void NotifyAdRequested();
    void NotifyAdLoaded(string networkName);
    void NotifyAdOpened(string networkName);
    void NotifyAdShowFailed(string errorCode, string errorMessage, string networkName);
    /// <summary>Watched to its end (a rewarded one earned its reward).</summary>
    void NotifyAdSucceeded(string networkName);
    void NotifyAdClosed(string networkName);
    void NotifyAdClicked(string networkName);
    void NotifyImpressionDataReady(string serviceName, string networkName, string adFormat, double revenue);
}

/// <summary>The banner's back-end also reports the banner shows counted since its last report.</summary>
public interface IBannerAnalytics : IAdTypeAnalytics
{
    void SubmitBannerReport();
}
