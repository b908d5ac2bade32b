namespace Tetherfall.Sdk;

/// <summary>A range of seconds (or amounts) a value is drawn from.</summary>
public sealed class SdkRange
{
    public double Min { get; set; }
    public double Max { get; set; }

    public SdkRange() { }
    public SdkRange(double min, double max) { Min = min; Max = max; }

    internal double Draw(Random random)
    {
        double lo = Math.Min(Min, Max), hi = Math.Max(Min, Max);
        return lo + (hi - lo) * random.NextDouble();
    }
}

/// <summary>Fill rates, latencies and failure switches of the stand-ins (content/sdk/sdk-settings.json, overridable by sdk-settings.json in the data folder).</summary>
public sealed class SdkSettings
{
    /// <summary>Seed of the stand-ins' generator; 0 takes the engine's seed.</summary>
    public int Seed { get; set; }
    public MediationOptions Mediation { get; set; } = new();
    public GameAnalyticsOptions GameAnalytics { get; set; } = new();
    public MobileAnalyticsOptions MobileAnalytics { get; set; } = new();
    public AppServicesOptions AppServices { get; set; } = new();
    public SocialOptions Social { get; set; } = new();

    internal void Sanitize()
    {
        Mediation ??= new(); GameAnalytics ??= new(); MobileAnalytics ??= new();
        AppServices ??= new(); Social ??= new();
        Mediation.Sanitize();
    }
}

public sealed class FillRates
{
    public double Interstitial { get; set; } = 0.9;
    public double Rewarded { get; set; } = 0.9;
    public double Banner { get; set; } = 0.95;

    internal double For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banner,
    };
}

public sealed class FullScreenAdOptions
{
    /// <summary>Seconds the countdown runs (unscaled time).</summary>
    public double Countdown { get; set; } = 5;
    /// <summary>Seconds after which the close button appears.</summary>
    public double CloseButtonAfter { get; set; } = 5;
    /// <summary>Revenue in USD paid per impression.</summary>
    public SdkRange Revenue { get; set; } = new(0.002, 0.02);
}

public sealed class BannerOptions
{
    /// <summary>Seconds between refreshes of a visible banner; 0 or less never refreshes.</summary>
    public double RefreshInterval { get; set; } = 30;
    /// <summary>Height in dp; 0 uses the adaptive height for the banner's width.</summary>
    public float HeightDp { get; set; }
    /// <summary>Width in dp; 0 spans the screen.</summary>
    public float WidthDp { get; set; }
    public SdkRange Revenue { get; set; } = new(0.0002, 0.002);
}

public sealed class MediationOptions
{
    public double InitializationLatency { get; set; } = 0.2;
    public bool InitializationFails { get; set; }
    /// <summary>Real seconds a load takes.</summary>
    public SdkRange LoadLatency { get; set; } = new(0.3, 2.0);
    public FillRates FillRate { get; set; } = new();
    /// <summary>Every show of a loaded full-screen ad fails to display.</summary>
    public bool DisplayFails { get; set; }
    public FullScreenAdOptions Interstitial { get; set; } = new();
    public FullScreenAdOptions Rewarded { get; set; } = new() { Countdown = 10, CloseButtonAfter = 3, Revenue = new(0.005, 0.05) };
    /// <summary>When 0 or more, an earned reward arrives this many seconds after the ad was hidden instead of at the end of the countdown.</summary>
    public double LateRewardDelay { get; set; } = -1;
    public BannerOptions Banner { get; set; } = new();
    /// <summary>Names of the demand networks that fill ads.</summary>
    public string[] Networks { get; set; } = { "Test Network Alpha", "Test Network Beta", "Test Network Gamma" };
    public string RewardLabel { get; set; } = "coins";
    public int RewardAmount { get; set; } = 1;

    internal void Sanitize()
    {
        LoadLatency ??= new(0.3, 2.0);
        FillRate ??= new();
        Interstitial ??= new();
        Rewarded ??= new();
        Banner ??= new();
        Interstitial.Revenue ??= new(0.002, 0.02);
        Rewarded.Revenue ??= new(0.005, 0.05);
        Banner.Revenue ??= new(0.0002, 0.002);
        if (Networks == null || Networks.Length == 0) Networks = new[] { "Test Network Alpha" };
        RewardLabel ??= "coins";
    }
}

public sealed class GameAnalyticsOptions
{
    /// <summary>Real seconds between initialisation (or a reload) and the remote-configs-updated event, when online.</summary>
    public double RemoteConfigsDelay { get; set; } = 1.0;
}

public sealed class MobileAnalyticsOptions
{
    /// <summary>False simulates a build without the mobile-analytics host object.</summary>
    public bool HostAvailable { get; set; } = true;
    /// <summary>Real seconds between automatic sends of the event buffer; 0 or less sends only when asked.</summary>
    public double SendInterval { get; set; } = 10;
}

public sealed class AppServicesOptions
{
    /// <summary>Result of the dependency check: "available" or another status name.</summary>
    public string DependencyStatus { get; set; } = "available";
    /// <summary>Real seconds a remote-configuration fetch takes.</summary>
    public double FetchLatency { get; set; } = 0.5;
    /// <summary>Every fetch fails with an error.</summary>
    public bool FetchFails { get; set; }
}

public sealed class SocialOptions
{
    public double InitializationLatency { get; set; } = 0.1;
    /// <summary>The social SDK reports its initialisation but is not initialised (the error path of the caller).</summary>
    public bool InitializationFails { get; set; }
}
