using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The robots demo's stand-in for a level section: after a short wait it activates every level actor in the scene
/// (the robots start walking to the player), as a section does when the player starts playing it.
/// </summary>
public sealed class RobotsDemo : Behaviour
{
    [Authored] float _activateAfter = 0.5f;

    readonly List<ILevelActor> _actors = new();
    bool _activated;
    float _waited;

    public bool Activated => _activated;
    public int ActivatedCount { get; private set; }

    protected override void OnUpdate()
    {
        if (_activated) return;
        _waited += Time.DeltaTime;
        if (_waited < _activateAfter) return;
        _activated = true;
        int count = 0;
        foreach (var root in SceneObject.Scene!.RootObjects)
        {
            root.GetComponentsInChildren(true, _actors);
            count += _actors.Count;
            foreach (var actor in _actors) actor.OnActorActivated();
        }
        _actors.Clear();
        ActivatedCount = count;
    }
}
