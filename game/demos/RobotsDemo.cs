using System.Numerics;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The robots demo's stand-in for a level section and for the player's two shots: after a short wait it activates
/// every level actor in the scene (the robots start walking to the player), as a section does when the player starts
/// playing it; later it ties one robot's forearm to a point on the wall with a finished rope that pulls hard.
/// </summary>
public sealed class RobotsDemo : Behaviour
{
    [Authored] float _activateAfter = 0.5f;
    [Authored] float _tieAfter = 0f;
    [Authored] Rope? _ropeTemplate = null;
    [Authored] float _tieSpring = 2000f;
    [Authored] ActiveRagdoll? _tiedRobot = null;
    [Authored] HumanoidBone _tiedBone = HumanoidBone.LeftLowerArm;
    [Authored] Transform? _tiedTo = null;

    readonly List<ILevelActor> _actors = new();
    bool _activated, _tied;
    float _waited;

    public bool Activated => _activated;
    public int ActivatedCount { get; private set; }
    public Rope? TieRope { get; private set; }
    public ActiveRagdoll? TiedRobot => _tiedRobot;

    protected override void OnUpdate()
    {
        _waited += Time.DeltaTime;
        if (!_tied && _waited >= _tieAfter) Tie();
        if (_activated || _waited < _activateAfter) return;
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

    void Tie()
    {
        _tied = true;
        if (!_tiedRobot.IsAlive() || !_tiedTo.IsAlive() || _ropeTemplate == null) return;
        if (!_tiedRobot!.PhysicsRig.TryGetBone(_tiedBone, out var bone) || !bone.Rigidbody.IsAlive())
        {
            Log.Warning($"The robots demo cannot tie '{_tiedRobot.Name}' by its {_tiedBone}.", this);
            return;
        }
        var rope = SceneObject.Instantiate(_ropeTemplate);
        rope.Transform.Position = _tiedTo!.Position;
        // A winch of a rope: its links pull ten times as hard as a shot rope's, enough to drag a robot off its feet.
        var pull = rope.AttractionConfig;
        pull.springForce = _tieSpring;
        rope.AttractionConfig = pull;
        var onWall = ConnectionPoint.Static(_tiedTo, _tiedTo.Position, _tiedTo.TransformDirection(Vector3.UnitZ));
        var onRobot = ConnectionPoint.Dynamic(bone.Rigidbody!, bone.Transform.TransformPoint(new Vector3(0, -0.15f, 0)), bone.Transform.TransformDirection(Vector3.UnitZ));
        rope.MakeConnection(onWall, onRobot, isFinite: true);
        TieRope = rope;
    }
}
