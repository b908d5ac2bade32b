using Game.Scripts.Runtime.Level;

namespace Game.Scripts.Runtime.UI;

public sealed partial class SkipRVPanel
{
    /// <summary>Holds game time still while the panel is open (bound to the menu's open event).</summary>
    public void StopTime() => SlowMotion.AddTimeLocker(this);

    /// <summary>Lets game time run again (the menu's close event, and whenever the panel goes away).</summary>
    public void EnableTime() => SlowMotion.RemoveTimeLocker(this);
}
