using System.Collections;

namespace Tetherfall.Engine;

/// <summary>
/// A component that can be enabled and receives the engine's hooks. Hooks run only while the object is
/// active in the hierarchy and the behaviour is enabled; every hook is called under the engine's guard.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool Created;     // OnCreate has run
    internal bool Running;     // OnEnable has run without a matching OnDisable
    internal bool Started;     // OnStart has run
    internal bool PendingStart;
    internal int Order;
    internal HookMask Hooks;
    internal List<Routine>? RoutineList;

    protected Behaviour()
    {
        Order = HookInfo.OrderOf(GetType());
        Hooks = HookInfo.MaskOf(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed) Runtime.Current.OnEnabledChanged(this);
        }
    }

    /// <summary>The execution order given by [ExecutionOrder], default 0.</summary>
    public int ExecutionOrder => Order;

    public bool IsActiveAndEnabled => Running;

    // --- hooks --------------------------------------------------------------------------------
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnParentChanging() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnChildrenChanged() { }
    /// <summary>The immediate-mode GUI pass, once a frame after rendering.</summary>
    protected virtual void OnGui() { }

    // The runtime calls hooks through these so subclasses in any assembly override plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallParentChanging() => OnParentChanging();
    internal void CallParentChanged() => OnParentChanged();
    internal void CallChildrenChanged() => OnChildrenChanged();
    internal void CallGui() => OnGui();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);

    // --- routines -----------------------------------------------------------------------------

    /// <summary>Starts a routine hosted by this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Host == this) routine.Stop();
    }

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    internal override void OnRemoving() { }
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
}

internal static class HookInfo
{
    static readonly Dictionary<Type, (int order, HookMask mask)> s_cache = new();

    public static int OrderOf(Type t) => Get(t).order;
    public static HookMask MaskOf(Type t) => Get(t).mask;

    static (int order, HookMask mask) Get(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var v)) return v;
            var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true);
            var mask = HookMask.None;
            if (Overrides(t, "OnUpdate")) mask |= HookMask.Update;
            if (Overrides(t, "OnFixedUpdate")) mask |= HookMask.FixedUpdate;
            if (Overrides(t, "OnLateUpdate")) mask |= HookMask.LateUpdate;
            if (Overrides(t, "OnGui")) mask |= HookMask.Gui;
            v = (attr?.Order ?? 0, mask);
            s_cache[t] = v;
            return v;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition() != m ? m.DeclaringType != typeof(Behaviour) : m != null && m.DeclaringType != typeof(Behaviour);
    }
}
