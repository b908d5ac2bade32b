using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>A scene tool for tuning throws: launches its projectile from the rig along the arc that lands on the target.</summary>
public sealed class ProjectilesTestRig : Behaviour
{
    [Authored] Transform? _target;
    [Authored] RigidBody? _projectile;
    [Authored] float _angle = 45f;
    [Authored] int _gizmosSegments = 12;

    public Transform? Target { get => _target; set => _target = value; }
    public RigidBody? Projectile { get => _projectile; set => _projectile = value; }
    public float Angle { get => _angle; set => _angle = Math.Clamp(value, 0.01f, 89.99f); }

    /// <summary>Launches the projectile; false (nothing moves) when there is no arc at the angle to the target.</summary>
    public bool Shoot()
    {
        if (!_target.IsAlive() || !_projectile.IsAlive()) return false;
        if (!ProjectileMath.TryGetProjectileVelocity(Transform.Position, _target!.Position, _angle * (MathF.PI / 180f), out var velocity))
        {
            Log.Warning($"The projectiles test rig '{Name}' has no arc at {_angle}° to '{_target.Name}'.", this);
            return false;
        }
        _projectile!.Velocity = Vector3.Zero;
        _projectile.Transform.Position = Transform.Position;
        _projectile.Velocity = velocity;
        return true;
    }

    /// <summary>Draws the arc as debug lines (development builds).</summary>
    public void DrawGizmos()
    {
        if (!_target.IsAlive()) return;
        ProjectileMath.DrawGizmos(Transform.Position, _target!.Position, _angle * (MathF.PI / 180f), Math.Clamp(_gizmosSegments, 2, 64));
    }
}
