using Tetherfall.Engine.Content;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.Social;

/// <summary>Row labels of the social SDK's settings.</summary>
public static class FacebookSDKConstants
{
    public const string FacebookIDInfo = "Facebook App ID";
    public const string FacebookClientToken = "Facebook Client Token";
}

/// <summary>
/// The social SDK's app. The app id and the client token are authored here and written into the SDK's own
/// settings lists at start-up; the token is a credential and never shown.
/// </summary>
[Serializable]
public sealed class FacebookSDKSettings
{
    [Authored] string _appName = "";
    [Authored] string _appId = "";
    [Authored] string _clientToken = "";

    public string AppName { get => _appName ?? ""; set => _appName = value ?? ""; }
    public string FacebookAppId { get => _appId ?? ""; set => _appId = value ?? ""; }
    public string FacebookClientToken { get => _clientToken ?? ""; set => _clientToken = value ?? ""; }

    public bool IsAppIdConfigured => !string.IsNullOrEmpty(_appId);
    public bool IsClientTokenConfigured => !string.IsNullOrEmpty(_clientToken);

    /// <summary>Writes the app id (with the app name as its label) and the client token as the first entries of the SDK's lists, creating them when empty.</summary>
    public void WriteTo(SocialSdkSettings sdk)
    {
        SetFirst(sdk.AppIds, FacebookAppId);
        SetFirst(sdk.AppLabels, AppName);
        SetFirst(sdk.ClientTokens, FacebookClientToken);
    }

    /// <summary>The first app id of the SDK's settings ("" when there is none).</summary>
    public static string ReadAppId(SocialSdkSettings sdk) => sdk.AppIds.Count > 0 ? sdk.AppIds[0] : "";

    static void SetFirst(List<string> list, string value)
    {
        if (list.Count == 0) list.Add(value);
        else list[0] = value;
    }

    public override string ToString() => $"FacebookSDKSettings ({AppName}: app id {Secret.Describe(_appId)}, client token {Secret.Describe(_clientToken)})";
}
