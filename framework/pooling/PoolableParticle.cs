using Tetherfall.Engine;
using Tetherfall.Engine.Particles;

namespace corvane.Pooling.Runtime;

/// <summary>A pooled particle effect that returns itself to its pool once its system has stopped.</summary>
public class PoolableParticle : PoolElementBehaviour, IParticleSystemStoppedHandler
{
    ParticleSystem? _particleSystem;
    bool _released;

    public ParticleSystem? ParticleSystem => _particleSystem;

    protected override void OnCreate()
    {
        _particleSystem = GetComponent<ParticleSystem>();
        if (_particleSystem == null)
        {
            Log.Error($"PoolableParticle on '{Name}' needs a particle system on its object.", this);
            return;
        }
        _particleSystem.StopAction = ParticleStopAction.Callback;
    }

    public override void OnGetInPool() => _released = false;
    public override void OnReleaseInPool() => _released = true;

    // Released by hand before the system stopped: do not release a second time.
    public void OnParticleSystemStopped()
    {
        if (!_released) ReturnToPool();
    }
}

/// <summary>A pool asset of particle effects.</summary>
public class ParticlePoolObject : PoolObject<PoolableParticle> { }
