using Tetherfall.Engine;

namespace corvane.Common.Runtime;

/// <summary>A module of a composite object, with its typed owner. Only <see cref="Init()"/> must be written; the later hooks do nothing by default.</summary>
public abstract class ModuleBehaviour<OwnerType> : Behaviour, IModule<OwnerType>
    where OwnerType : class, IModulesOwner<OwnerType>
{
    public virtual OwnerType? Owner { get; private set; }

    public void Init(OwnerType owner)
    {
        Owner = owner;
        Init();
    }

    protected abstract void Init();
    public virtual void LateInit() { }
    public virtual void DelayedInit() { }
}
