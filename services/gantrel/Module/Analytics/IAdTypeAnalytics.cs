namespace GantrelSDK.Module.Analytics;

/// <summary>
/// The analytics back-end of one advertisement kind: the advertising tracker hands it every event of that kind.
/// <see cref="AdTypeName"/> is "banner", "interstitial" or "video".
/// </summary>
public interface IAdTypeAnalytics
{
    string AdTypeName { get; }
}

/// <summary>The banner's back-end also reports the banner shows counted since its last report.</summary>
public interface IBannerAnalytics : IAdTypeAnalytics
{
    void SubmitBannerReport();
}
