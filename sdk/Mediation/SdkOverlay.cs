/*
 * Paints the banners, the test advertisement and the debugger over the game and routes clicks to
 * them. It keeps no state of its own but the services, and reads the mediation afresh on each
 * call. Draw goes from back to front: banners, then the advertisement or, without one, the
 * debugger. Click tests in the opposite order, so what is on top gets the click.
 */
using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>
/// What the stand-ins put over the game: banners, the full-screen test advertisement and the mediation debugger.
/// The rendering layer calls <see cref="Draw"/> each frame; input hands clicks to <see cref="Click"/>.
/// </summary>
public sealed class SdkOverlay
{
    static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    readonly SdkServices _s;

    internal SdkOverlay(SdkServices services) => _s = services;

    AdMediation M => _s.Mediation;

    /// <summary>True while a full-screen ad or the debugger covers the game (it takes all clicks).</summary>
    public bool IsBlocking => M.CurrentAd != null || M.IsMediationDebuggerOpen;

    /// <summary>A click at (x, y) in screen pixels; returns whether the overlay took it.</summary>
    public bool Click(float x, float y)
    {
        // Throws instead of passing the call on, because the caller needs the answer at once to
        // know whether the game may use the click.
        if (!SdkServices.IsMainThread) throw new InvalidOperationException("Click must be called on the main thread.");
        var ad = M.CurrentAd;
        if (ad != null)
        {
            // Until the close button is visible, a click on its place counts as a click on the ad.
            // A click that hits neither is still taken, so nothing reaches the banners or the
            // game.
            if (ad.CloseButtonVisible && ad.CloseButtonRect.Contains(new System.Numerics.Vector2(x, y))) M.PressClose();
            else if (ad.ScreenRect.Contains(new System.Numerics.Vector2(x, y))) M.ClickAd();
            return true;
        }
        if (M.IsMediationDebuggerOpen) { M.CloseMediationDebugger(); return true; }
        return M.Banner.Click(x, y);
    }

    /// <summary>Presses the close button of the test advertisement (or closes the debugger).</summary>
    public bool PressClose() => M.PressClose();

    public void Draw(ISdkOverlayRenderer renderer)
    {
        // Turns dp into pixels: 1 at the nominal dpi, 3 at three times that.
        float scale = Screen.Dpi / Screen.NominalDpi;
        foreach (var banner in M.Banner.All)
        {
            if (!banner.IsVisible) continue;
            var r = banner.Rect;
            renderer.DrawRect(r, banner.BackgroundColor);
            var ink = Contrast(banner.BackgroundColor);
            // The text is held to 40% of the strip: at scale 2 a strip 100 high gets 28-pixel text
            // starting 36 below its top, and one 50 high gets 20.
            float size = Math.Min(14 * scale, r.Height * 0.4f);
            renderer.DrawText($"Test banner | {banner.NetworkName} | {banner.Placement ?? "no placement"}", r.X + 8 * scale, r.Y + (r.Height - size) / 2, size, ink);
        }

        var ad = M.CurrentAd;
        if (ad != null) DrawAd(renderer, ad, scale);
        else if (M.IsMediationDebuggerOpen) DrawDebugger(renderer, scale);
    }

    void DrawAd(ISdkOverlayRenderer renderer, TestAdvertisement ad, float scale)
    {
        var screen = ad.ScreenRect;
        var background = ad.Kind == AdFormat.Rewarded ? new Color32(24, 48, 96, 255) : new Color32(40, 40, 40, 255);
        renderer.DrawRect(screen, background);
        // Each y += below moves down before its line is drawn. At scale 1 on a screen 1000 high
        // the lines start at 300, 342, 372, 402 and 444.
        float x = 24 * scale, y = screen.Height * 0.3f, line = 30 * scale;
        renderer.DrawText("Test advertisement", x, y, 28 * scale, White);
        renderer.DrawText(ad.Kind == AdFormat.Rewarded ? "Rewarded" : "Interstitial", x, y += line * 1.4f, 20 * scale, White);
        renderer.DrawText($"Network: {ad.NetworkName}", x, y += line, 18 * scale, White);
        renderer.DrawText($"Placement: {ad.Placement ?? "none"}", x, y += line, 18 * scale, White);
        // A rewarded ad goes by RewardEarned, an interstitial by the time left.
        string countdown = ad.Kind == AdFormat.Rewarded
            ? ad.RewardEarned ? "Reward earned" : $"Reward in {ad.CountdownShown}"
            : ad.CountdownLeft > 0 ? $"Ends in {ad.CountdownShown}" : "Ended";
        renderer.DrawText(countdown, x, y += line * 1.4f, 22 * scale, White);
        if (ad.Kind == AdFormat.Rewarded && !ad.RewardEarned && ad.CloseButtonVisible)
            renderer.DrawText("Closing now gives no reward", x, y += line, 14 * scale, new Color32(255, 200, 120, 255));
        // Placed from the bottom edge, so it stays put however many lines stand above.
        if (ad.CreativeDebugger)
            renderer.DrawText($"Creative: {ad.AdUnitId}", x, screen.Height - 40 * scale, 14 * scale, new Color32(160, 160, 160, 255));
        // Drawn last to lie over the text, in the same rectangle that Click tests, so the visible
        // button and its hit area agree.
        if (ad.CloseButtonVisible)
        {
            var c = ad.CloseButtonRect;
            renderer.DrawRect(c, new Color32(0, 0, 0, 200));
            renderer.DrawText("X", c.X + c.Width * 0.3f, c.Y + c.Height * 0.15f, c.Height * 0.7f, White);
        }
    }

    void DrawDebugger(ISdkOverlayRenderer renderer, float scale)
    {
        renderer.DrawRect(new Rect(0, 0, Screen.Width, Screen.Height), new Color32(16, 16, 16, 230));
        float x = 16 * scale, y = 40 * scale, line = 22 * scale;
        renderer.DrawText("Mediation debugger", x, y, 22 * scale, White);
        // Says only whether a key is set; the key itself is not drawn.
        renderer.DrawText($"SDK key: {(M.IsSdkKeyConfigured ? "configured: yes" : "configured: no")}", x, y += line * 1.5f, 14 * scale, White);
        renderer.DrawText($"Consent: {M.HasUserConsent}  Age-restricted: {M.IsAgeRestrictedUser}  Do not sell: {M.DoNotSell}", x, y += line, 14 * scale, White);
        // Sorted so that the rows keep their order from frame to frame.
        foreach (var unit in M.KnownAdUnits.OrderBy(u => u, StringComparer.Ordinal))
        {
            // The first match wins: a unit with a ready interstitial is not also listed as
            // rewarded or banner. A banner unit that was not created reads "not ready".
            string state = M.Interstitial.IsReady(unit) ? "interstitial ready" : M.Rewarded.IsReady(unit) ? "rewarded ready"
                : M.Banner.Get(unit) is { } b ? (b.IsLoaded ? $"banner loaded ({b.NetworkName})" : "banner not loaded") : "not ready";
            renderer.DrawText($"{unit}: {state}", x, y += line, 14 * scale, White);
        }
        renderer.DrawText("Tap anywhere to close", x, Screen.Height - 40 * scale, 14 * scale, new Color32(160, 160, 160, 255));
    }

    /// <summary>
    /// Weighted brightness from 0 to 255, with green counting most and alpha ignored. Yellow (255,
    /// 255, 0) gives about 226 and black text; pure red gives about 76 and white text.
    /// </summary>
    static Color32 Contrast(Color32 c) => c.R * 0.299 + c.G * 0.587 + c.B * 0.114 > 140 ? Black : White;
}
