using Tetherfall.Engine;

namespace GantrelSDK;

/// <summary>The privacy gate's buttons: accept, decline, and the full policy in the system browser.</summary>
public sealed class PrivacyPolicyController : Behaviour
{
    public void AcceptPrivatePolicy() => Gantrel.SetGdprKey(1);

    public void DeclinePrivatePolicy() => Gantrel.DeclineGdpr();

    public void OpenPrivatePolicyLink()
    {
        var link = Gantrel.GetPrivatePolicyLink();
        if (string.IsNullOrEmpty(link)) { Gantrel.LogWarning("No privacy policy link is configured"); return; }
        App.OpenUrl(link);
    }
}
