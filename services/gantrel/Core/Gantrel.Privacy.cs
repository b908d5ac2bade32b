using Tetherfall.Engine;
using Tetherfall.Sdk;

namespace GantrelSDK;

public sealed partial class Gantrel
{
    /// <summary>Raised with true (consent) or false (declined) when the player answers the privacy gate.</summary>
    public static event Action<bool>? OnConsentAnswered;

    /// <summary>The player gave consent ("GantrelGDPR" is non-zero).</summary>
    public static bool HasConsent => Prefs.GetInt(GDPR_KEY, 0) != 0;

    /// <summary>The player declined: recorded apart from the consent key, and never read as consent.</summary>
    public static bool IsConsentDeclined => !HasConsent && Prefs.GetInt(GDPR_DECLINED_KEY, 0) != 0;

    /// <summary>The privacy gate was answered, either way; it is not asked again.</summary>
    public static bool IsConsentAnswered => HasConsent || IsConsentDeclined;

    /// <summary>The web address of the full privacy policy.</summary>
    public static string GetPrivatePolicyLink() => CurrentSettings.PrivacyPolicySettings.AndroidPrivacyPolicyLink;

    /// <summary>Stores the consent answer: non-zero gives consent (and clears an earlier decline), zero takes it back.</summary>
    public static void SetGdprKey(int value)
    {
        Prefs.SetInt(GDPR_KEY, value);
        if (value != 0) Prefs.DeleteKey(GDPR_DECLINED_KEY);
        SaveAnswer(value != 0);
    }

    /// <summary>Stores a decline: no consent, and the gate is not asked again.</summary>
    public static void DeclineGdpr()
    {
        Prefs.SetInt(GDPR_KEY, 0);
        Prefs.SetInt(GDPR_DECLINED_KEY, 1);
        SaveAnswer(false);
    }

    static void SaveAnswer(bool consent)
    {
        // The answer must survive a crash as well as a quit.
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogError($"The privacy answer could not be saved yet: {e.Message}"); }
        Raise(OnConsentAnswered, consent);
    }

    /// <summary>App tracking authorisation is a prompt of another platform; nothing to ask here.</summary>
    public static void RequestAttAuthorization() { }

    /// <summary>Tells the social SDK's audience network to use limited data ("LDU").</summary>
    public static void SetDataProcessingOptions() => SdkServices.Current.Social.AudienceNetwork.SetDataProcessingOptions("LDU");

    /// <summary>Switches the social SDK's advertiser tracking and advertiser-id collection together.</summary>
    public static void SetFBAdvertiserTracking(bool enabled)
    {
        var social = SdkServices.Current.Social;
        social.SetAdvertiserTrackingEnabled(enabled);
        social.SetAdvertiserIdCollectionEnabled(enabled);
    }
}
