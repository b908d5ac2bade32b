namespace Game.Scripts.Runtime.Level;

/// <summary>
/// Something that takes part in a level section: told when its collider enters or leaves the section's volume, and
/// when the section starts being played (the actor starts acting) and is cleared (it stops).
/// </summary>
public interface ILevelActor
{
    void OnSectionEnter(LevelSection section);
    void OnSectionExit(LevelSection section);
    void OnActorActivated();
    void OnActorDeactivated();
}
