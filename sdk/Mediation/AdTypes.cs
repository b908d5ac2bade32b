using Tetherfall.Engine;

namespace Tetherfall.Sdk;

public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft = 0, TopCenter = 1, TopRight = 2, Centered = 3, CenterLeft = 4, CenterRight = 5,
    BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
}

/// <summary>What the mediation knows of one advertisement: its unit, format, the network that filled it and what it paid.</summary>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string? Placement, double Revenue)
{
    /// <summary>The format as the revenue callbacks name it.</summary>
    public string FormatName => Format switch { AdFormat.Interstitial => "interstitial", AdFormat.Rewarded => "rewarded", _ => "banner" };
}

public sealed record AdError(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>The result of the mediation's initialisation.</summary>
public sealed record MediationConfiguration(bool IsSuccessfullyInitialized, IReadOnlyList<string> AdUnitIds);

/// <summary>Error codes of the ad mediation.</summary>
public static class AdErrorCodes
{
    public const int Unspecified = -1;
    public const int NoFill = 204;
    public const int NoNetwork = -1009;
    public const int NotInitialized = 1;
    public const int InvalidAdUnit = 2;
    public const int AdNotReady = 3;
    public const int AnotherAdShowing = 4;
    public const int DisplayFailed = 5;
    public const int LoadFailed = 6;
}

/// <summary>A scripted result of the next load of an ad unit (tests).</summary>
public sealed record AdOutcome(bool Fills, double Latency, string? Network, double? Revenue, AdError? Error, bool DisplayFails)
{
    public static AdOutcome Fill(string? network = null, double latency = 0.5, double? revenue = null) => new(true, latency, network, revenue, null, false);
    /// <summary>Fills, but showing the ad fails to display.</summary>
    public static AdOutcome FillFailingDisplay(string? network = null, double latency = 0.5) => new(true, latency, network, null, null, true);
    public static AdOutcome NoFill(double latency = 0.5) => new(false, latency, null, null, new AdError(AdErrorCodes.NoFill, "No fill"), false);
    public static AdOutcome Fail(int code, string message, double latency = 0.5) => new(false, latency, null, null, new AdError(code, message), false);
}

/// <summary>What the rendering layer implements to draw the stand-ins' test advertisements and banners.</summary>
public interface ISdkOverlayRenderer
{
    /// <summary>Fills a rectangle in screen pixels (origin at the top left, y downwards).</summary>
    void DrawRect(Rect rect, Color32 color);
    /// <summary>Draws a line of text with its top-left corner at (x, y), <paramref name="size"/> pixels high.</summary>
    void DrawText(string text, float x, float y, float size, Color32 color);
}
