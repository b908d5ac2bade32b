namespace Tetherfall.Engine;

public abstract partial class Behaviour
{
    /// <summary>A collision with another collider began (called on the colliders' and bodies' objects).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Once per physics step while the contact lasts.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A collider entered a trigger (called on both sides with the other collider).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this object broke; <paramref name="breakForce"/> is the force or torque that broke it.</summary>
    protected virtual void OnJointBreak(float breakForce) { }

    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallJointBreak(float force) => OnJointBreak(force);

    // Which physics hooks this behaviour's type overrides; looked up once per instance so the
    // contact pass can skip objects that listen to nothing.
    int _physicsHookMask = -1;

    internal PhysicsHooks PhysicsHookMask
    {
        get
        {
            if (_physicsHookMask < 0) _physicsHookMask = (int)PhysicsHookInfo.MaskOf(GetType());
            return (PhysicsHooks)_physicsHookMask;
        }
    }
}

[Flags]
internal enum PhysicsHooks
{
    None = 0,
    Collision = 1,
    Trigger = 2,
    JointBreak = 4,
}

internal static class PhysicsHookInfo
{
    static readonly Dictionary<Type, PhysicsHooks> s_cache = new();

    public static PhysicsHooks MaskOf(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var m)) return m;
            m = PhysicsHooks.None;
            if (Overrides(t, "OnCollisionEnter", typeof(Collision)) || Overrides(t, "OnCollisionStay", typeof(Collision)) || Overrides(t, "OnCollisionExit", typeof(Collision)))
                m |= PhysicsHooks.Collision;
            if (Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerStay", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider)))
                m |= PhysicsHooks.Trigger;
            if (Overrides(t, "OnJointBreak", typeof(float))) m |= PhysicsHooks.JointBreak;
            s_cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name, Type arg)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, new[] { arg });
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}
