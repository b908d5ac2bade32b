using Tetherfall.Engine;

namespace corvane.Common.Runtime;

/// <summary>
/// An owner whose modules sit on its object and all its descendants (inactive ones included). At its first
/// frame every module gets Init with the owner, then LateInit, and DelayedInit one frame later, each pass in
/// <see cref="ModuleOrderAttribute"/> order and, within one order, in hierarchy order.
/// </summary>
public abstract class ModulesOwnerBehaviour<OwnerType> : Behaviour, IModulesOwner<OwnerType>
    where OwnerType : ModulesOwnerBehaviour<OwnerType>
{
    // Every query of this owner shares this list; each query overwrites it.
    readonly List<IModule<OwnerType>> _modulesQueryCache = new();

    protected ModulesOwnerBehaviour() => Modules = new ModulesContainer<OwnerType>(this);

    public virtual ModulesContainer<OwnerType> Modules { get; protected set; }

    public virtual ModuleType AddNewModule<ModuleType>() where ModuleType : Component, IModule<OwnerType>, new()
    {
        var module = SceneObject.AddComponent<ModuleType>();
        RegisterModule(module);
        return module;
    }

    /// <summary>Runs the three steps for one module now (DelayedInit next frame); records nothing.</summary>
    public virtual void RegisterModule<ModuleType>(ModuleType module) where ModuleType : class, IModule<OwnerType>
    {
        ArgumentNullException.ThrowIfNull(module);
        module.Init((OwnerType)this);
        module.LateInit();
        this.WaitForFrame(module.DelayedInit);
    }

    public virtual IReadOnlyList<IModule<OwnerType>> FindAllModules()
    {
        _modulesQueryCache.Clear();
        SceneObject.GetComponentsInChildren(true, _modulesQueryCache);
        return _modulesQueryCache;
    }

    protected override void OnCreate() { }

    protected override void OnStart()
    {
        // A copy: queries made by the modules during the passes must not disturb them. The sort is stable.
        var modules = FindAllModules().OrderBy(m => ModuleOrderAttribute.Of(m.GetType())).ToArray();
        var owner = (OwnerType)this;
        foreach (var m in modules) m.Init(owner);
        foreach (var m in modules) m.LateInit();
        this.WaitForFrame(() =>
        {
            foreach (var m in modules) m.DelayedInit();
        });
    }
}
