/*
 * Runs load, readiness and show for one full-screen format, with one Unit per ad unit id. A unit
 * goes from empty to loading to ready: Load starts this, FinishLoad ends it with an ad or a
 * failure, and Show takes the ready ad out and passes it to the mediation's BeginDisplay. What
 * happens to the ad on screen is then reported back through RaiseClicked, GrantReward and
 * RaiseHidden. Load and Show go through OnMainThread while IsReady does not, so the units are
 * guarded by a lock, and events are raised outside it.
 */
namespace Tetherfall.Sdk;

/// <summary>One full-screen format (interstitial or rewarded): load, is-ready and show per ad unit, and its callbacks.</summary>
public sealed class FullScreenAdFormat
{
    /// <summary>
    /// Load sets Loading only while Ready is null, and FinishLoad clears it before filling Ready,
    /// so a unit is loading or ready but not both.
    /// </summary>
    sealed class Unit
    {
        public bool Loading;
        public AdInfo? Ready;
        /// <summary>
        /// A scripted failure that belongs to the ad in Ready; Show clears the two together so that
        /// it cannot carry over to the next ad.
        /// </summary>
        public bool DisplayFails;
    }

    readonly AdMediation _m;
    readonly SdkServices _s;
    readonly Dictionary<string, Unit> _units = new();
    readonly object _lock = new();

    internal FullScreenAdFormat(AdMediation mediation, SdkServices services, AdFormat format)
    {
        _m = mediation;
        _s = services;
        Format = format;
        // Prefix of the call and callback names in the log, such as "Rewarded.Show"; a format
        // other than Rewarded is named Interstitial.
        Name = format == AdFormat.Rewarded ? "Rewarded" : "Interstitial";
    }

    public AdFormat Format { get; }
    string Name { get; }

    public event Action<AdInfo>? Loaded;
    /// <summary>(ad unit id, error): "No fill" (204), "No network" (−1009) or another failure.</summary>
    public event Action<string, AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    /// <summary>(ad, error); the ad's network is empty when nothing was loaded.</summary>
    public event Action<AdInfo, AdError>? DisplayFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? Hidden;
    public event Action<AdInfo>? RevenuePaid;
    /// <summary>Rewarded only: the countdown has run to its end.</summary>
    public event Action<AdInfo, AdReward>? RewardReceived;

    /// <summary>Starts loading an ad for the unit; <see cref="Loaded"/> or <see cref="LoadFailed"/> follows after the load latency.</summary>
    public void Load(string adUnitId)
    {
        if (!_s.OnMainThread(() => Load(adUnitId))) return;
        var call = $"{Name}.Load";
        _m.Calls.Call(call, ("adUnitId", adUnitId));
        // Checked before the id, so an empty id sent too early is reported as NotInitialized, not
        // InvalidAdUnit.
        if (!_m.IsInitialized)
        {
            _m.Calls.Error(call, "called before the mediation was initialised");
            RaiseLoadFailed(adUnitId ?? "", new AdError(AdErrorCodes.NotInitialized, "The mediation is not initialised"));
            return;
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            _m.Calls.Error(call, "the ad unit id is empty");
            RaiseLoadFailed("", new AdError(AdErrorCodes.InvalidAdUnit, "The ad unit id is empty"));
            return;
        }
        _m.CheckUnit(call, adUnitId);
        Unit unit;
        lock (_lock)
        {
            if (!_units.TryGetValue(adUnitId, out unit!)) _units[adUnitId] = unit = new Unit();
            if (unit.Loading) return; // the load under way answers this call too
            // Claimed under the same lock as the check above, so two calls cannot both start a
            // load.
            if (unit.Ready == null) unit.Loading = true;
        }
        // A unit holds one ad. Until Show takes it, further calls report the same ad again at
        // once, with no latency and no new draw.
        if (unit.Ready != null)
        {
            var ready = unit.Ready;
            RaiseLoaded(ready);
            return;
        }
        var scripted = _m.PeekOutcome(adUnitId);
        double latency = scripted?.Latency ?? _m.Options.LoadLatency.Draw(_s.Random);
        _s.After(latency, () => FinishLoad(adUnitId, unit));
    }

    void FinishLoad(string adUnitId, Unit unit)
    {
        // Cleared first, so that every way out below leaves the unit free to load again, even from
        // inside a LoadFailed handler.
        lock (_lock) unit.Loading = false;
        // The network is tested when the load ends, not when it starts. On this path the scripted
        // outcome is not taken.
        if (!_s.Network.IsReachable)
        {
            RaiseLoadFailed(adUnitId, new AdError(AdErrorCodes.NoNetwork, "No network"));
            return;
        }
        var outcome = _m.TakeOutcome(adUnitId);
        // A scripted outcome decides alone; otherwise a draw from 0 up to but not including 1 must
        // fall below the format's rate, so 0.3 fills at a rate of 0.5 and 0.7 does not.
        bool fills = outcome?.Fills ?? _s.Random.NextDouble() < _m.Options.FillRate.For(Format);
        if (!fills)
        {
            RaiseLoadFailed(adUnitId, outcome?.Error ?? new AdError(AdErrorCodes.NoFill, "No fill"));
            return;
        }
        var options = Format == AdFormat.Rewarded ? _m.Options.Rewarded : _m.Options.Interstitial;
        // The placement stays null because it is only known when Show is called; the revenue is
        // fixed now, rounded to six decimals.
        var info = new AdInfo(adUnitId, Format, outcome?.Network ?? _m.PickNetwork(), null,
            Math.Round(outcome?.Revenue ?? options.Revenue.Draw(_s.Random), 6));
        lock (_lock)
        {
            unit.Ready = info;
            unit.DisplayFails = outcome?.DisplayFails ?? false;
        }
        RaiseLoaded(info);
    }

    /// <summary>Whether the unit has a loaded ad that can be shown now.</summary>
    public bool IsReady(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return false;
        // Looks only at the loaded ad. It stays true while another ad is on screen, when Show
        // would fail with AnotherAdShowing.
        lock (_lock) return _units.TryGetValue(adUnitId, out var u) && u.Ready != null;
    }

    /// <summary>Shows the unit's loaded ad as a full-screen test advertisement. A unit that is not ready fails to display.</summary>
    public void Show(string adUnitId, string? placement = null)
    {
        if (!_s.OnMainThread(() => Show(adUnitId, placement))) return;
        var call = $"{Name}.Show";
        _m.Calls.Call(call, ("adUnitId", adUnitId), ("placement", placement));
        // Reported with failures that happen before an ad is found: it has the unit and placement,
        // but no network and zero revenue.
        var empty = new AdInfo(adUnitId ?? "", Format, "", placement, 0);
        if (!_m.IsInitialized)
        {
            _m.Calls.Error(call, "called before the mediation was initialised");
            RaiseDisplayFailed(empty, new AdError(AdErrorCodes.NotInitialized, "The mediation is not initialised"));
            return;
        }
        AdInfo? ready;
        bool displayFails;
        lock (_lock)
        {
            _units.TryGetValue(adUnitId ?? "", out var unit);
            ready = unit?.Ready;
            displayFails = unit?.DisplayFails ?? false;
            // The ad is used up only when the screen is free. If another ad is showing, this one
            // stays ready for a later Show.
            if (ready != null && _m.CurrentAd == null) { unit!.Ready = null; unit.DisplayFails = false; }
        }
        if (ready == null)
        {
            _m.Calls.Error(call, $"ad unit '{adUnitId}' is not ready");
            RaiseDisplayFailed(empty, new AdError(AdErrorCodes.AdNotReady, "The ad is not ready"));
            return;
        }
        var info = ready with { Placement = placement };
        if (_m.CurrentAd != null)
        {
            _m.Calls.Error(call, "another full-screen ad is showing");
            RaiseDisplayFailed(info, new AdError(AdErrorCodes.AnotherAdShowing, "Another ad is showing"));
            return;
        }
        // The ad has already left the unit here, so after a failed display the unit needs a new
        // Load.
        if (displayFails || _m.Options.DisplayFails)
        {
            RaiseDisplayFailed(info, new AdError(AdErrorCodes.DisplayFailed, "The ad failed to display"));
            return;
        }
        // The mediation takes the ad before any callback goes out. Revenue is then reported at
        // display, whether or not the user watches to the end.
        _m.BeginDisplay(this, info);
        _m.Callback($"{Name}.Displayed", () => SdkServices.Raise(Displayed, info), Args(info));
        _m.Callback($"{Name}.RevenuePaid", () => SdkServices.Raise(RevenuePaid, info), Args(info, withRevenue: true));
    }

    static (string, object?)[] Args(AdInfo info, bool withRevenue = false) => withRevenue
        ? new (string, object?)[] { ("adUnitId", info.AdUnitId), ("network", info.NetworkName), ("format", info.FormatName), ("revenue", info.Revenue), ("placement", info.Placement) }
        : new (string, object?)[] { ("adUnitId", info.AdUnitId), ("network", info.NetworkName), ("placement", info.Placement) };

    void RaiseLoaded(AdInfo info) => _m.Callback($"{Name}.Loaded", () => SdkServices.Raise(Loaded, info), Args(info));

    void RaiseLoadFailed(string adUnitId, AdError error) =>
        _m.Callback($"{Name}.LoadFailed", () => SdkServices.Raise(LoadFailed, adUnitId, error), ("adUnitId", adUnitId), ("code", error.Code), ("message", error.Message));

    void RaiseDisplayFailed(AdInfo info, AdError error) =>
        _m.Callback($"{Name}.DisplayFailed", () => SdkServices.Raise(DisplayFailed, info, error),
            ("adUnitId", info.AdUnitId), ("network", info.NetworkName), ("code", error.Code), ("message", error.Message));

    internal void RaiseHidden(AdInfo info) => _m.Callback($"{Name}.Hidden", () => SdkServices.Raise(Hidden, info), Args(info));

    internal void RaiseClicked(AdInfo info) => _m.Callback($"{Name}.Clicked", () => SdkServices.Raise(Clicked, info), Args(info));

    /// <summary>
    /// Label and amount are read from the options at the moment of granting, not at load. Format is
    /// not checked, so the caller decides whether a reward is due.
    /// </summary>
    internal void GrantReward(AdInfo info)
    {
        var reward = new AdReward(_m.Options.RewardLabel, _m.Options.RewardAmount);
        _m.Callback($"{Name}.RewardReceived", () => SdkServices.Raise(RewardReceived, info, reward), ("adUnitId", info.AdUnitId), ("label", reward.Label), ("amount", reward.Amount));
    }
}
