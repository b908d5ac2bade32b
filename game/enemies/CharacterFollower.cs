using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// Keeps the body turned towards a target (the player, once the section activates the character) and measures the
/// distance to it every frame; the kinematic walk pushes the body along that heading.
/// </summary>
public sealed class CharacterFollower : CharacterModule, ILevelActor
{
    [Authored] Transform? _target;
    [Authored] bool _fillWithPlayerAtStart;
    [Authored] bool _fillWithPlayerAtActorActivated = true;

    DamagableCharacter? _damagableCharacter;
    float _distanceToTarget = float.PositiveInfinity;

    public Transform? Target { get => _target.IsAlive() ? _target : null; set => _target = value; }

    /// <summary>The last measured distance to the target; +infinity while there is none.</summary>
    public float DistanceToTarget => Target == null ? float.PositiveInfinity : _distanceToTarget;

    public bool FillWithPlayerAtStart { get => _fillWithPlayerAtStart; set => _fillWithPlayerAtStart = value; }
    public bool FillWithPlayerAtActorActivated { get => _fillWithPlayerAtActorActivated; set => _fillWithPlayerAtActorActivated = value; }

    protected override void Init()
    {
        _damagableCharacter = Owner?.Modules.Get<DamagableCharacter>();
        if (_fillWithPlayerAtStart) FillWithPlayer();
    }

    void FillWithPlayer()
    {
        var player = Player.Instance.GetValue();
        if (player.IsAlive()) _target = player!.Transform;
    }

    protected override void OnUpdate()
    {
        var target = Target;
        var ragdoll = ActiveRagdoll;
        if (target == null || ragdoll == null) return;
        var d = target.Position - ragdoll.Transform.Position;
        _distanceToTarget = d.Length();
        // The body keeps only the yaw of it.
        if (d.LengthSquared() > 1e-12f) ragdoll.TargetRotation = Quat.LookRotation(d, Vector3.UnitY);
    }

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }

    public void OnActorActivated()
    {
        if (_fillWithPlayerAtActorActivated) FillWithPlayer();
    }

    public void OnActorDeactivated() { }
}
