using Tetherfall.Engine.Content;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.Analytics;

/// <summary>A game key and secret key pair as the game-analytics SDK holds it for one platform.</summary>
public sealed class GameAnalyticsPlatformSettings
{
    public string GameKey { get; init; } = "";
    public string SecretKey { get; init; } = "";

    // Keys never end up in a log line through string formatting.
    public override string ToString() => $"game key {Secret.Describe(GameKey)}, secret key {Secret.Describe(SecretKey)}";
}

/// <summary>The game-analytics keys per platform. They are credentials: handed to the SDK, never shown.</summary>
[Serializable]
public sealed class GameAnalyticsSettings
{
    public const string AndroidPlatform = "Android";
    public const string IosPlatform = "iOS";

    [Authored] string _iosGameAnalyticsGameKey = "";
    [Authored] string _iosGameAnalyticsSecretKey = "";
    [Authored] string _androidGameAnalyticsGameKey = "";
    [Authored] string _androidGameAnalyticsSecretKey = "";

    public string IosGameAnalyticsGameKey { get => _iosGameAnalyticsGameKey ?? ""; set => _iosGameAnalyticsGameKey = value ?? ""; }
    public string IosGameAnalyticsSecretKey { get => _iosGameAnalyticsSecretKey ?? ""; set => _iosGameAnalyticsSecretKey = value ?? ""; }
    public string AndroidGameAnalyticsGameKey { get => _androidGameAnalyticsGameKey ?? ""; set => _androidGameAnalyticsGameKey = value ?? ""; }
    public string AndroidGameAnalyticsSecretKey { get => _androidGameAnalyticsSecretKey ?? ""; set => _androidGameAnalyticsSecretKey = value ?? ""; }

    /// <summary>The keys the game-analytics SDK holds for a platform.</summary>
    public static GameAnalyticsPlatformSettings GetGameAnalyticsPlatformSettings(GameAnalyticsKeys sdkKeys, string platform) =>
        new() { GameKey = sdkKeys.GetGameKey(platform), SecretKey = sdkKeys.GetSecretKey(platform) };

    /// <summary>Adds both platforms to the game-analytics SDK's settings and writes their keys into it.</summary>
    public void SetGameAnalyticsKeys(GameAnalyticsKeys sdkKeys)
    {
        sdkKeys.AddPlatform(AndroidPlatform);
        sdkKeys.SetKeys(AndroidPlatform, AndroidGameAnalyticsGameKey, AndroidGameAnalyticsSecretKey);
        sdkKeys.AddPlatform(IosPlatform);
        sdkKeys.SetKeys(IosPlatform, IosGameAnalyticsGameKey, IosGameAnalyticsSecretKey);
    }

    public override string ToString() =>
        $"GameAnalyticsSettings (Android game key {Secret.Describe(_androidGameAnalyticsGameKey)}, Android secret key {Secret.Describe(_androidGameAnalyticsSecretKey)})";
}
