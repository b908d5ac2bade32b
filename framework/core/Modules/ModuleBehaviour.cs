using Tetherfall.Engine;

namespace corvane.Common.Runtime;

/// <summary>A module of a composite object, with its typed owner. Every module kind implements the three hooks.</summary>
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
    public abstract void LateInit();
    public abstract void DelayedInit();
}
