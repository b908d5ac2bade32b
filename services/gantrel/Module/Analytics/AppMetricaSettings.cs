using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Analytics;

/// <summary>The mobile-analytics account. The API key is a credential: it is handed to the SDK, never shown.</summary>
[Serializable]
public sealed class AppMetricaSettings
{
    [Authored] string _appMetricaApiKey = "";

    public string AppMetricaApiKey { get => _appMetricaApiKey ?? ""; set => _appMetricaApiKey = value ?? ""; }
    public bool IsApiKeyConfigured => !string.IsNullOrEmpty(_appMetricaApiKey);

    public override string ToString() => $"AppMetricaSettings (API key {Secret.Describe(_appMetricaApiKey)})";
}
