using Game.Scripts.Runtime.Level;

namespace Game.Scripts.Runtime.Integrations;

// Game time while a full-screen advertisement is open, and the level end's interstitials.
public sealed partial class AdsManager : ILevelInterstitials
{
    // The manager itself holds the lock: should it be destroyed while holding, the lock goes with it.
    void StopTime() => SlowMotion.AddTimeLocker(this);
    void ResumeTime() => SlowMotion.RemoveTimeLocker(this);

    void PublishLevelInterstitials() => SectionsManager.Interstitials = this;

    void WithdrawLevelInterstitials()
    {
        if (ReferenceEquals(SectionsManager.Interstitials, this)) SectionsManager.Interstitials = null;
    }
}
