/*
 * Contracts that tie modules to a typed owner: the owner passes itself to a module through Init,
 * and LateInit and DelayedInit serve as later set-up steps.
 */
namespace corvane.Common.Runtime;

public interface IModule
{
    void LateInit();
    void DelayedInit();
}

public interface IModule<OwnerType> : IModule where OwnerType : class, IModulesOwner<OwnerType>
{
    OwnerType? Owner { get; }
    void Init(OwnerType owner);
}

public interface IModulesOwner { }

/// <summary>
/// The owner names its own class as OwnerType, so modules receive it without casting.
/// </summary>
public interface IModulesOwner<OwnerType> : IModulesOwner where OwnerType : class, IModulesOwner<OwnerType>
{
    ModulesContainer<OwnerType> Modules { get; }
    ModuleType AddNewModule<ModuleType>() where ModuleType : Tetherfall.Engine.Component, IModule<OwnerType>, new();
    void RegisterModule<ModuleType>(ModuleType module) where ModuleType : class, IModule<OwnerType>;
    IReadOnlyList<IModule<OwnerType>> FindAllModules();
}
