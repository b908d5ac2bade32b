using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Demos;

/// <summary>
/// The props demo's stand-in for the sections manager: a moment after the scene starts (once its section has found
/// the actors standing in its volume) it makes the section the active one and activates its actors, as the manager
/// does when a level starts: the player's camera, the crate, the lever, the cage and the drone.
/// </summary>
public sealed class PropsDemo : Behaviour
{
    [Authored] LevelSection? _section = null;
    [Authored] float _activateAfter = 0.2f;

    float _waited;

    public bool Activated { get; private set; }
    public LevelSection? Section => _section;

    protected override void OnUpdate()
    {
        if (Activated) return;
        _waited += Time.DeltaTime;
        if (_waited < _activateAfter) return;
        Activated = true;
        if (!_section.IsAlive())
        {
            Log.Warning("The props demo has no section to activate.", this);
            return;
        }
        _section!.Activate();
        _section.ActivateActors();
    }
}
