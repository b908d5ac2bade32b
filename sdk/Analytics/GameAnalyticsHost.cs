using Tetherfall.Engine;

namespace Tetherfall.Sdk;

/// <summary>
/// The game-analytics SDK's host object, placed by the publisher from its template. It forwards to the SDK; the
/// SDK works without it too.
/// </summary>
public sealed class GameAnalyticsHost : Behaviour
{
    static GameAnalyticsSdk Service => SdkServices.Current.GameAnalytics;

    public void SetInfoLog(bool enabled) => Service.SetInfoLog(enabled);
    public void Initialize() => Service.Initialize();
}
