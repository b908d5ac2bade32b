/*
 * Sets the ad-revenue connector's debug mode from the build type and passes ad revenue to it while
 * attribution is running. Init also records when the publisher layer has started, at once or
 * through its event, and exposes that as a flag. ReportRevenue does not consult the flag: it asks
 * the layer about attribution on each call.
 */
using System.Globalization;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Sdk;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>Configures the attribution SDK's ad-revenue connector and can log ad revenue through it.</summary>
public sealed class AppsflyerAdrevenueReporter : IntegrationInstance<AppsflyerAdrevenueReporter>
{
    bool _gantrelInitialized;

    public bool GantrelInitialized => _gantrelInitialized;

    public override void Init(IntegrationManager root)
    {
        // Detaching first keeps a repeated Init from leaving two subscriptions.
        Gantrel.OnInitialized -= OnInitialized;
        if (Gantrel.IsInitialized) OnInitialized();
        else Gantrel.OnInitialized += OnInitialized;
        SdkServices.Current.Attribution.Connector.SetDebug(App.IsDevelopmentBuild);
    }

    protected override void OnDestroy() => Gantrel.OnInitialized -= OnInitialized;

    void OnInitialized()
    {
        Gantrel.OnInitialized -= OnInitialized;
        _gantrelInitialized = true;
    }

    /// <summary>Logs an ad revenue of the mediation; nothing goes out while attribution is off (no consent).</summary>
    public void ReportRevenue(string network, double revenue, string currency, IDictionary<string, string>? extra = null)
    {
        // A copy, so the caller's dictionary is not the one handed on; null becomes an empty set.
        var parameters = extra == null ? new Dictionary<string, string>() : new Dictionary<string, string>(extra);
        // The invariant culture keeps a decimal point on every device: 0.25 never prints as 0,25.
        var line = "Revenue SDK Connector: " + string.Format(CultureInfo.InvariantCulture, "AdNetwork: {0}, Revenue: {1}", network, revenue);
        if (parameters.Count > 0) line += ", " + string.Join(", ", parameters.Select(p => p.Key + ": " + p.Value));
        // Revenue arriving while attribution is off is only logged; it is not kept for later.
        if (!Gantrel.IsAppsFlyerStarted)
        {
            Log.Info(line + " (not reported: attribution is off)", this);
            return;
        }
        SdkServices.Current.Attribution.Connector.LogAdRevenue(new AdRevenue(network, AdRevenueMediationType.AppLovin, revenue, currency), parameters);
        Log.Info(line, this);
    }
}
