namespace Game.Scripts.Runtime.Integrations;

// Game time and the level end's interstitial seam.
public sealed partial class AdsManager
{
    void StopTime() { }
    void ResumeTime() { }
    void PublishLevelInterstitials() { }
    void WithdrawLevelInterstitials() { }
}
