using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Demos;

/// <summary>
/// The shooting range runs without the level flow: no section activates the player, so the range does it, and the
/// camera's drag offset works as in a level.
/// </summary>
public sealed class RangeDemo : Behaviour
{
    [Authored] SceneObject? _player = null;

    protected override void OnStart()
    {
        var camera = _player?.GetComponentInChildren<PlayerCamera>(true);
        camera?.OnActorActivated();
    }
}
