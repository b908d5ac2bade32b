using System.Collections.Concurrent;
using System.Reflection;

namespace corvane.Common.Runtime;

/// <summary>
/// Where a module class stands in its owner's set-up passes: lower orders get Init (and LateInit, DelayedInit)
/// first; modules of equal order keep hierarchy order. Modules without it have order 0. Queries of the module
/// container are not affected: they always answer in hierarchy order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ModuleOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    static readonly ConcurrentDictionary<Type, int> s_orders = new();

    public static int Of(Type moduleType) =>
        s_orders.GetOrAdd(moduleType, static t => t.GetCustomAttribute<ModuleOrderAttribute>(inherit: true)?.Order ?? 0);
}
