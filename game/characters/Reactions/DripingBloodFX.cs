using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// Sits on a drips particle system whose particles collide: when drips hit a surface, the newest splatter
/// particles are laid flat on it, their faces turned along the surface normals.
/// </summary>
public class DripingBloodFX : Behaviour, IParticleCollisionHandler
{
    [Authored] ParticleSystem? _drips;
    [Authored] ParticleSystem? _splatters;
    [Authored] int _maxParticles = 50;

    Particle[] _particles = Array.Empty<Particle>();
    List<ParticleCollisionEvent> _collisionEvents = new();

    public ParticleSystem? Drips { get => _drips; set => _drips = value; }
    public ParticleSystem? Splatters { get => _splatters; set => _splatters = value; }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = value; }

    protected override void OnCreate()
    {
        _particles = new Particle[Math.Max(0, _maxParticles)];
        _collisionEvents = new List<ParticleCollisionEvent>();
        if (!_drips.IsAlive()) _drips = GetComponent<ParticleSystem>();
    }

    public void OnParticleCollision(SceneObject? other)
    {
        if (!_drips.IsAlive() || !_splatters.IsAlive()) return;
        if (_particles.Length != Math.Max(0, _maxParticles)) _particles = new Particle[Math.Max(0, _maxParticles)];
        _collisionEvents.Clear();
        int events = _drips!.GetCollisionEvents(other, _collisionEvents);
        int size = _splatters!.GetParticles(_particles);
        var toSimulation = Quaternion.Inverse(SimulationFrameRotation(_splatters));
        int turned = Math.Min(events, size);
        for (int i = 0; i < turned; i++)
        {
            var normal = Vector3.Transform(_collisionEvents[i].Normal, toSimulation);
            // The particle's angles are degrees: the rotation whose face (+Z) points along the normal, not the normal itself.
            _particles[size - 1 - i].Rotation3D = Quat.ToEuler(Quat.LookRotation(normal));
        }
        _splatters.SetParticles(_particles, size);
    }

    /// <summary>The rotation of the frame the splatters' particles live in (their angles are read in it).</summary>
    static Quaternion SimulationFrameRotation(ParticleSystem system) => system.SimulationSpace switch
    {
        ParticleSimulationSpace.Local => system.Transform.Rotation,
        ParticleSimulationSpace.Custom when system.CustomSimulationSpace.IsAlive() => system.CustomSimulationSpace!.Rotation,
        _ => Quaternion.Identity,
    };
}
