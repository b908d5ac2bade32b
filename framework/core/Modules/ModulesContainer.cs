using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace corvane.Common.Runtime;

/// <summary>Typed queries for an owner's modules; every operation queries the owner's hierarchy afresh.</summary>
public sealed class ModulesContainer<OwnerType> : IEnumerable<IModule<OwnerType>> where OwnerType : class, IModulesOwner<OwnerType>
{
    readonly IModulesOwner<OwnerType> _owner;

    public ModulesContainer(IModulesOwner<OwnerType> owner) => _owner = owner ?? throw new ArgumentNullException(nameof(owner));

    /// <summary>The first module in hierarchy order that is a <typeparamref name="ModuleType"/>, or none.</summary>
    public ModuleType? Get<ModuleType>() where ModuleType : class
    {
        var modules = _owner.FindAllModules();
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is ModuleType m) return m;
        return null;
    }

    public bool TryGet<ModuleType>([NotNullWhen(true)] out ModuleType? result) where ModuleType : class
    {
        result = Get<ModuleType>();
        return result != null;
    }

    /// <summary>A deferred sequence: the query runs when it is enumerated.</summary>
    public IEnumerable<ModuleType> GetAll<ModuleType>() where ModuleType : class
    {
        foreach (var m in _owner.FindAllModules())
            if (m is ModuleType t) yield return t;
    }

    public IEnumerator<IModule<OwnerType>> GetEnumerator()
    {
        foreach (var m in _owner.FindAllModules()) yield return m;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
