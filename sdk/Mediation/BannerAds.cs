/*
 * Keeps one BannerView per ad unit id and plays out its loads, refreshes, clicks and payments.
 * Create registers the view and starts a load; after the latency FinishLoad fills the view's Info
 * or reports a failure, then sets the timer for the next load. Show, Hide and the setters work on
 * a view that already exists and log an error when there is none. A filled creative pays one
 * impression, when it is both loaded and shown, so either FinishLoad or Show may be the one to pay
 * it. Positions and sizes are worked out from the screen on each read, not stored.
 */
using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>The state of one banner: where it sits, what it shows and whether it is drawn (screen pixels).</summary>
public sealed class BannerView
{
    readonly AdMediation _m;

    internal BannerView(AdMediation mediation, string adUnitId, BannerPosition position)
    {
        _m = mediation;
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; internal set; }
    public string? Placement { get; internal set; }
    public Color32 BackgroundColor { get; internal set; } = new(0, 0, 0, 255);
    /// <summary>The game asked for the banner to be shown.</summary>
    public bool IsShown { get; internal set; }
    public bool IsLoaded => Info != null;
    /// <summary>Drawn: shown and loaded.</summary>
    public bool IsVisible => IsShown && IsLoaded;
    public string NetworkName => Info?.NetworkName ?? "";

    /// <summary>
    /// The last filled creative: null until the first fill, and kept when a later load fails.
    /// </summary>
    internal AdInfo? Info;
    /// <summary>
    /// Set by StartLoad and cleared by FinishLoad, so that a banner has one load under way at a
    /// time.
    /// </summary>
    internal bool Loading;
    /// <summary>
    /// Belongs to the creative in Info and is reset with each fill, so hiding and showing the same
    /// creative again pays nothing more.
    /// </summary>
    internal bool ImpressionPaid;
    /// <summary>
    /// The refresh timer ran out while the banner was hidden; the next Show turns this into a load.
    /// </summary>
    internal bool RefreshDue;
    internal IDisposable? RefreshTimer;

    /// <summary>Height in dp: the configured one, else the adaptive height for the banner's width.</summary>
    public float HeightDp
    {
        get
        {
            var o = _m.Options.Banner;
            // The adaptive height is asked for in dp, so the pixel width is converted first: 1080
            // pixels at 480 dpi, with a nominal 160, is 360 dp.
            return o.HeightDp > 0 ? o.HeightDp : _m.GetAdaptiveBannerHeight(WidthPixels * Screen.NominalDpi / Screen.Dpi);
        }
    }

    float WidthPixels
    {
        get
        {
            var o = _m.Options.Banner;
            // A configured width is capped at the screen: 320 dp at 480 dpi is 960 pixels, but
            // only 720 on a screen 720 wide. Zero or less means full width.
            return o.WidthDp > 0 ? Math.Min(Screen.Width, o.WidthDp * Screen.Dpi / Screen.NominalDpi) : Screen.Width;
        }
    }

    /// <summary>The strip in screen pixels: height dp × dpi / 160, placed by <see cref="Position"/>.</summary>
    public Rect Rect
    {
        get
        {
            float w = WidthPixels, h = HeightDp * Screen.Dpi / Screen.NominalDpi;
            int p = (int)Position;
            int row = p <= 2 ? 0 : p <= 5 ? 1 : 2;
            // The column cannot be p % 3, because the middle row is numbered centre, left, right:
            // CenterLeft is 4, and 4 % 3 would put it in the centre.
            int column = p switch { 0 or 4 or 6 => 0, 2 or 5 or 8 => 2, _ => 1 };
            float x = column switch { 0 => 0, 1 => (Screen.Width - w) / 2, _ => Screen.Width - w };
            float y = row switch { 0 => 0, 1 => (Screen.Height - h) / 2, _ => Screen.Height - h };
            return new Rect(x, y, w, h);
        }
    }
}

/// <summary>Banners: create at a position, set placement and background colour, show and hide; callbacks per banner unit.</summary>
public sealed class BannerAds
{
    readonly AdMediation _m;
    readonly SdkServices _s;
    /// <summary>
    /// Keyed by ad unit id. Create adds entries and nothing in this class removes them, so a banner
    /// is hidden rather than destroyed.
    /// </summary>
    readonly Dictionary<string, BannerView> _banners = new();

    internal BannerAds(AdMediation mediation, SdkServices services)
    {
        _m = mediation;
        _s = services;
    }

    public event Action<AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? RevenuePaid;

    /// <summary>
    /// A dictionary lookup throws on a null key, hence the replacement; Create turns away null and
    /// empty ids, so both give null here.
    /// </summary>
    public BannerView? Get(string adUnitId) => _banners.TryGetValue(adUnitId ?? "", out var b) ? b : null;
    public IReadOnlyCollection<BannerView> All => _banners.Values;

    /// <summary>Creates the banner at a position and starts loading it; it is drawn once loaded and shown.</summary>
    public void Create(string adUnitId, BannerPosition position)
    {
        if (!_s.OnMainThread(() => Create(adUnitId, position))) return;
        _m.Calls.Call("Banner.Create", ("adUnitId", adUnitId), ("position", position));
        // C# lets any int be cast to the enum, so a value such as 12 can arrive; it is logged and
        // replaced, and creation goes on.
        if (!Enum.IsDefined(position))
        {
            _m.Calls.Error("Banner.Create", $"position {(int)position} is not one of 0-8; bottom centre is used");
            position = BannerPosition.BottomCenter;
        }
        if (!_m.IsInitialized)
        {
            _m.Calls.Error("Banner.Create", "called before the mediation was initialised");
            RaiseLoadFailed(adUnitId ?? "", new AdError(AdErrorCodes.NotInitialized, "The mediation is not initialised"));
            return;
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            _m.Calls.Error("Banner.Create", "the ad unit id is empty");
            RaiseLoadFailed("", new AdError(AdErrorCodes.InvalidAdUnit, "The ad unit id is empty"));
            return;
        }
        _m.CheckUnit("Banner.Create", adUnitId);
        // A second Create only moves the banner. It keeps its creative, placement and visibility,
        // and starts no load.
        if (_banners.TryGetValue(adUnitId, out var existing))
        {
            existing.Position = position;
            return;
        }
        var view = new BannerView(_m, adUnitId, position);
        _banners[adUnitId] = view;
        StartLoad(view);
    }

    /// <summary>
    /// Loads the created banner again (after a failed load); a load under way answers this call too. A banner
    /// that is not created yet is an error.
    /// </summary>
    public void Load(string adUnitId)
    {
        if (!_s.OnMainThread(() => Load(adUnitId))) return;
        _m.Calls.Call("Banner.Load", ("adUnitId", adUnitId));
        var view = Existing("Banner.Load", adUnitId);
        if (view != null) StartLoad(view);
    }

    public void SetPlacement(string adUnitId, string? placement)
    {
        if (!_s.OnMainThread(() => SetPlacement(adUnitId, placement))) return;
        _m.Calls.Call("Banner.SetPlacement", ("adUnitId", adUnitId), ("placement", placement));
        var view = Existing("Banner.SetPlacement", adUnitId);
        if (view != null) view.Placement = placement;
    }

    /// <summary>Sets the strip's background colour ("#RRGGBB" or "#RRGGBBAA").</summary>
    public void SetBackgroundColor(string adUnitId, string hexColor)
    {
        if (!_s.OnMainThread(() => SetBackgroundColor(adUnitId, hexColor))) return;
        _m.Calls.Call("Banner.SetBackgroundColor", ("adUnitId", adUnitId), ("color", hexColor));
        var view = Existing("Banner.SetBackgroundColor", adUnitId);
        if (view == null) return;
        if (!Color.TryParseHex(hexColor, out var color)) { _m.Calls.Error("Banner.SetBackgroundColor", $"'{hexColor}' is not a colour like #RRGGBB; the colour is kept"); return; }
        view.BackgroundColor = color;
    }

    /// <summary>
    /// Goes through the text overload so that logging and parsing stay in one place; the alpha is
    /// included so that transparency survives the trip.
    /// </summary>
    public void SetBackgroundColor(string adUnitId, Color color) => SetBackgroundColor(adUnitId, color.ToHex(includeAlpha: true));

    public void Show(string adUnitId)
    {
        if (!_s.OnMainThread(() => Show(adUnitId))) return;
        _m.Calls.Call("Banner.Show", ("adUnitId", adUnitId));
        var view = Existing("Banner.Show", adUnitId);
        if (view == null) return;
        view.IsShown = true;
        // IsShown is already true here, so when a refresh is due FinishLoad pays for the new
        // creative. Otherwise a creative that loaded while hidden is paid for now.
        if (view.RefreshDue) { view.RefreshDue = false; StartLoad(view); }
        else if (view.IsLoaded && !view.ImpressionPaid) Impression(view);
    }

    public void Hide(string adUnitId)
    {
        if (!_s.OnMainThread(() => Hide(adUnitId))) return;
        _m.Calls.Call("Banner.Hide", ("adUnitId", adUnitId));
        var view = Existing("Banner.Hide", adUnitId);
        // The refresh timer and any load under way carry on; a timer that ends while hidden only
        // sets RefreshDue.
        if (view != null) view.IsShown = false;
    }

    /// <summary>
    /// Logs the missing banner and returns null, on which the callers do nothing; Load therefore
    /// raises no LoadFailed in this case.
    /// </summary>
    BannerView? Existing(string call, string adUnitId)
    {
        var view = Get(adUnitId);
        if (view == null) _m.Calls.Error(call, $"no banner was created for ad unit '{adUnitId}'");
        return view;
    }

    void StartLoad(BannerView view)
    {
        if (view.Loading) return;
        view.Loading = true;
        // Only the latency is read from the scripted outcome here; FinishLoad takes the outcome
        // itself when the load ends.
        var scripted = _m.PeekOutcome(view.AdUnitId);
        double latency = scripted?.Latency ?? _m.Options.LoadLatency.Draw(_s.Random);
        _s.After(latency, () => FinishLoad(view));
    }

    void FinishLoad(BannerView view)
    {
        // Cleared before any callback, so that a LoadFailed handler calling Load is not turned
        // away by StartLoad.
        view.Loading = false;
        if (!_s.Network.IsReachable) RaiseLoadFailed(view.AdUnitId, new AdError(AdErrorCodes.NoNetwork, "No network"));
        else
        {
            var outcome = _m.TakeOutcome(view.AdUnitId);
            // The random draw is made only without a scripted outcome. NextDouble is below 1, so a
            // rate of 1 fills each time and 0 never does; at 0.9 a draw of 0.95 fails.
            bool fills = outcome?.Fills ?? _s.Random.NextDouble() < _m.Options.FillRate.Banner;
            if (!fills) RaiseLoadFailed(view.AdUnitId, outcome?.Error ?? new AdError(AdErrorCodes.NoFill, "No fill"));
            else
            {
                // A failed refresh keeps the creative on screen; a filled one replaces it.
                view.Info = new AdInfo(view.AdUnitId, AdFormat.Banner, outcome?.Network ?? _m.PickNetwork(), view.Placement,
                    Math.Round(outcome?.Revenue ?? _m.Options.Banner.Revenue.Draw(_s.Random), 6));
                view.ImpressionPaid = false;
                // Held in a local so that the callback reports this creative even if view.Info has
                // been replaced by the time it runs.
                var info = view.Info;
                _m.Callback("Banner.Loaded", () => SdkServices.Raise(Loaded, info), ("adUnitId", info.AdUnitId), ("network", info.NetworkName));
                if (view.IsShown) Impression(view);
            }
        }
        // Banners refresh on their own while shown; a hidden one refreshes when it is shown again.
        // One refresh timer per banner: a load asked for in between (a retry) replaces the pending one.
        view.RefreshTimer?.Dispose();
        view.RefreshTimer = null;
        double interval = _m.Options.Banner.RefreshInterval;
        // Counted from the end of a load, failed ones included, so a failure is retried too. With
        // an interval of 30, a first load ending at 0 and a Load at 20 that takes 0.5, the next
        // refresh starts at 50.5. Zero or less turns refreshing off.
        if (interval > 0)
            view.RefreshTimer = _s.After(interval, () =>
            {
                if (view.IsShown) StartLoad(view);
                else view.RefreshDue = true;
            });
    }

    void Impression(BannerView view)
    {
        view.ImpressionPaid = true;
        // Needs a filled Info. The copy carries the placement as it is now, which may have been
        // set after the creative loaded.
        var info = view.Info! with { Placement = view.Placement };
        _m.Callback("Banner.RevenuePaid", () => SdkServices.Raise(RevenuePaid, info),
            ("adUnitId", info.AdUnitId), ("network", info.NetworkName), ("format", info.FormatName), ("revenue", info.Revenue), ("placement", info.Placement));
    }

    /// <summary>
    /// The first visible banner under the point takes the click, so overlapping banners never both
    /// report it. False tells the caller that no banner was hit.
    /// </summary>
    internal bool Click(float x, float y)
    {
        foreach (var view in _banners.Values)
        {
            if (!view.IsVisible || !view.Rect.Contains(new System.Numerics.Vector2(x, y))) continue;
            var info = view.Info! with { Placement = view.Placement };
            _m.Callback("Banner.Clicked", () => SdkServices.Raise(Clicked, info), ("adUnitId", info.AdUnitId), ("network", info.NetworkName));
            return true;
        }
        return false;
    }

    void RaiseLoadFailed(string adUnitId, AdError error) =>
        _m.Callback("Banner.LoadFailed", () => SdkServices.Raise(LoadFailed, adUnitId, error), ("adUnitId", adUnitId), ("code", error.Code), ("message", error.Message));
}
