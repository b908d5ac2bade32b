using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Privacy;

/// <summary>The privacy gate: whether it is asked, and the web addresses of the full policy.</summary>
[Serializable]
public sealed class PrivacyPolicySettings
{
    [Authored] bool _isPrivacyPolicyEnabled;
    [Authored] string _iosPrivacyPolicyLink = "";
    [Authored] string _androidPrivacyPolicyLink = "";

    public bool IsPrivacyPolicyEnabled { get => _isPrivacyPolicyEnabled; set => _isPrivacyPolicyEnabled = value; }
    public string IosPrivacyPolicyLink { get => _iosPrivacyPolicyLink ?? ""; set => _iosPrivacyPolicyLink = value ?? ""; }
    public string AndroidPrivacyPolicyLink { get => _androidPrivacyPolicyLink ?? ""; set => _androidPrivacyPolicyLink = value ?? ""; }
}
