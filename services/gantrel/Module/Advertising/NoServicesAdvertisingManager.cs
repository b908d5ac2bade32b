/*
 * Answers the advertising interface without any ad service behind it, so callers run the same path
 * with or without ads. A show request stores its placement, then replies through the callback
 * during the same call, and no event is raised. Locks and placements are kept per ad type.
 */
using Tetherfall.Engine;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// The advertising manager while no advertising service is built into the layer: nothing is ever available, every
/// show is answered with NoInternet or NotAvailable, and the locks and placements are still kept.
/// </summary>
internal sealed class NoServicesAdvertisingManager : IAdvertisingManager
{
    /// <summary>
    /// The three keys also define which ad types are known: the other methods test a type against
    /// this map, so a type missing here is reported or ignored.
    /// </summary>
    readonly Dictionary<AdType, List<string>> _lockAdReasons = new()
    {
        [AdType.Banner] = new(), [AdType.Interstitial] = new(), [AdType.RewardedVideo] = new(),
    };
    readonly Dictionary<AdType, string> _placements = new();

#pragma warning disable CS0067 // never raised: there is no service to report anything
    public event Action<AdEvent>? OnAdRespond;
    public event Action<AdEvent>? OnAdOpened;
    public event Action<AdEvent>? OnAdClosed;
    public event Action<AdEvent>? OnAdClicked;
    public event Action<AdEvent>? OnAdsFullyWatch;
#pragma warning restore CS0067

    public bool IsFullScreenAdShowing => false;

    public void Initialize(AdvertisingManagerSettings settings) { }

    public bool IsAdTypeAvailable(AdType adType)
    {
        if (!_lockAdReasons.ContainsKey(adType)) Gantrel.LogError($"{adType} is not implemented!");
        return false;
    }

    /// <summary>
    /// A known type that was never requested gives an empty string silently, while an unknown type
    /// also logs an error.
    /// </summary>
    public string GetPlacementForAdType(AdType adType)
    {
        if (!_lockAdReasons.ContainsKey(adType)) { Gantrel.LogError($"{adType} is not implemented!"); return ""; }
        return _placements.TryGetValue(adType, out var p) ? p : "";
    }

    public void TryShowAdByModule(AdType adType, string placement, Action<AdActionResultType>? callback)
    {
        // Stored before the callback runs, so a callback that asks for the placement already gets
        // the new one.
        if (_lockAdReasons.ContainsKey(adType)) _placements[adType] = placement ?? "";
        callback?.Invoke(App.InternetReachability == NetworkReachability.NotReachable ? AdActionResultType.NoInternet : AdActionResultType.NotAvailable);
    }

    public void TryHideAdByModule(AdType adType, Action<AdActionResultType>? callback) => callback?.Invoke(AdActionResultType.Success);

    public void LockAd(AdType adType, string reason)
    {
        if (_lockAdReasons.TryGetValue(adType, out var reasons)) reasons.Add(reason);
    }

    public void UnlockAd(AdType adType, string reason)
    {
        // Removes one entry only, so a reason locked twice needs two unlocks.
        if (_lockAdReasons.TryGetValue(adType, out var reasons)) reasons.Remove(reason);
    }

    public void ValidateIntegration() => Gantrel.LogError("Empty list of available advertising services!");

    public T? GetService<T>() where T : class, IAdvertisingService => null;
}
