namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// What the player asks of its weapon controller (a sibling module) around a section jump: no shooting during the
/// jump, the half-made rope dropped at the start, every rope dropped at take-off, the hand in its jump pose.
/// </summary>
public interface IPlayerWeaponController
{
    bool CanShoot { get; set; }

    /// <summary>Destroys the rope whose second end is not shot yet, if there is one.</summary>
    void DestroyCurrentConnectionIfPresented();

    /// <summary>Destroys every current rope.</summary>
    void DestoryActiveConnections();

    /// <summary>Puts the hand into its jump state or takes it out.</summary>
    void SetHandJumpState(bool isJumping);
}
