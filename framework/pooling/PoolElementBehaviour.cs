using Tetherfall.Engine;

namespace corvane.Pooling.Runtime;

/// <summary>A pooled component with pool hooks; it can return itself to its pool.</summary>
public abstract class PoolElementBehaviour : Behaviour, IPoolElement
{
    public virtual IPool? Pool { get; set; }

    public virtual void OnCreateInPool() { }
    public virtual void OnGetInPool() { }
    public virtual void OnReleaseInPool() { }
    public virtual void OnDestroyInPool() { }

    public virtual void ReturnToPool() => Pool?.Release(this);
}
