/*
 * Connects events authored in content to methods on engine objects, and lets code add listeners at
 * run time. An event owns a list of persistent calls, each storing a target, a method name and a
 * mode that says where the argument comes from. Invoking an event passes its value to each stored
 * call, which finds the method by reflection, caches a delegate for that target and runs it. After
 * that come the run-time listeners, held in arrays that are replaced rather than changed. Calls
 * added from code are checked against the same candidate methods that binding later searches, so a
 * wrong name or argument type throws when added instead of being logged at invoke time.
 */
using System.Reflection;

namespace Tetherfall.Engine.Content;

/// <summary>How a persistent call gets its argument.</summary>
public enum PersistentCallMode
{
    /// <summary>The method takes no argument.</summary>
    Void,
    /// <summary>The method takes the value the event is invoked with.</summary>
    EventArgument,
    /// <summary>
    /// For this mode and the next three the argument is a constant stored in the call, and the
    /// parameter must be exactly that type: an Int call does not match a method taking float.
    /// </summary>
    Int,
    Float,
    String,
    Bool,
    /// <summary>A reference to an object, component or asset.</summary>
    Object,
}

/// <summary>
/// One authored callback: a method of a target (a component, an object or an asset) called by name, with an
/// optional constant argument. Bound to a delegate on first use; a destroyed target is skipped.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    /// <summary>
    /// These fields are private, so they need the attribute to count as authored.
    /// </summary>
    [Authored] EngineObject? _target;
    [Authored] string _method = "";
    [Authored] PersistentCallMode _mode;
    /// <summary>
    /// Only the constant that the mode selects is used; the others keep their defaults.
    /// </summary>
    [Authored] int _int;
    [Authored] float _float;
    [Authored] string? _string;
    [Authored] bool _bool;
    [Authored] EngineObject? _object;

    // Bound lazily: a clone has a new target, so it binds its own.
    [NonSerialized] Delegate? _bound;
    /// <summary>
    /// The target that the last bind attempt was made for, successful or not. Comparing it with the
    /// current target shows whether the cached delegate or the cached failure still applies.
    /// </summary>
    [NonSerialized] EngineObject? _boundTarget;
    [NonSerialized] bool _bindFailed;

    PersistentCall() { }

    /// <summary>
    /// The casts unbox, so the argument must have exactly the type the mode names; a boxed long
    /// with Int would throw. Void and EventArgument ignore the argument.
    /// </summary>
    internal PersistentCall(EngineObject target, string method, PersistentCallMode mode, object? argument)
    {
        _target = target;
        _method = method;
        _mode = mode;
        switch (mode)
        {
            case PersistentCallMode.Int: _int = (int)argument!; break;
            case PersistentCallMode.Float: _float = (float)argument!; break;
            case PersistentCallMode.String: _string = (string?)argument; break;
            case PersistentCallMode.Bool: _bool = (bool)argument!; break;
            case PersistentCallMode.Object: _object = (EngineObject?)argument; break;
        }
    }

    public EngineObject? Target => _target;
    public string MethodName => _method;
    public PersistentCallMode Mode => _mode;

    /// <summary>The constant argument (null for <see cref="PersistentCallMode.Void"/> and <see cref="PersistentCallMode.EventArgument"/>).</summary>
    public object? Argument => _mode switch
    {
        PersistentCallMode.Int => _int,
        PersistentCallMode.Float => _float,
        PersistentCallMode.String => _string,
        PersistentCallMode.Bool => _bool,
        PersistentCallMode.Object => _object,
        _ => null,
    };

    // --- methods ----------------------------------------------------------------------------------

    static readonly Dictionary<(Type, string), MethodInfo[]> s_candidates = new();

    /// <summary>Instance methods of that name taking nothing or one parameter, most derived first.</summary>
    internal static MethodInfo[] Candidates(Type type, string name)
    {
        // The cache is static and shared by all calls, so both lookup and fill happen under the
        // lock. Names without a match are cached too, as an empty array.
        lock (s_candidates)
        {
            if (s_candidates.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var list = new List<MethodInfo>();
            // Walks the bases one type at a time because reflection on a derived type does not
            // return the private methods of its bases.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var mi in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name != name || mi.IsGenericMethodDefinition || mi.GetParameters().Length > 1) continue;
                    // A by-reference or pointer parameter cannot be filled from a stored constant
                    // or an event value.
                    if (mi.GetParameters() is [var p] && (p.ParameterType.IsByRef || p.ParameterType.IsPointer)) continue;
                    // An override is found once, at its most derived declaration.
                    var baseDef = mi.GetBaseDefinition();
                    // Methods hidden with "new" have their own base definition, so both stay in
                    // the list, with the derived one first.
                    if (list.Any(x => x.GetBaseDefinition() == baseDef)) continue;
                    list.Add(mi);
                }
            m = list.ToArray();
            s_candidates[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// Matches by exact type except for engine objects, where any derived parameter type counts.
    /// </summary>
    internal static PersistentCallMode ModeFor(Type parameter)
    {
        if (parameter == typeof(int)) return PersistentCallMode.Int;
        if (parameter == typeof(float)) return PersistentCallMode.Float;
        if (parameter == typeof(string)) return PersistentCallMode.String;
        if (parameter == typeof(bool)) return PersistentCallMode.Bool;
        if (typeof(EngineObject).IsAssignableFrom(parameter)) return PersistentCallMode.Object;
        // Void here means "no constant fits". Callers compare the result only with Int, Float,
        // String or Bool, so such a parameter never matches.
        return PersistentCallMode.Void; // not authorable as a constant
    }

    /// <summary>
    /// Returns the first candidate that fits the mode, so a derived class's method wins over one of
    /// its base. The event type is null when the event passes no value, and then an EventArgument
    /// call finds nothing.
    /// </summary>
    MethodInfo? FindMethod(Type? eventArgument)
    {
        if (_target == null) return null;
        foreach (var m in Candidates(_target.GetType(), _method))
        {
            var ps = m.GetParameters();
            switch (_mode)
            {
                case PersistentCallMode.Void when ps.Length == 0: return m;
                case PersistentCallMode.EventArgument when ps.Length == 1 && eventArgument != null && ps[0].ParameterType.IsAssignableFrom(eventArgument): return m;
                // A null object gives no type to check, so the first method with any engine object
                // parameter is taken.
                case PersistentCallMode.Object when ps.Length == 1 && typeof(EngineObject).IsAssignableFrom(ps[0].ParameterType)
                                                    && (_object == null || ps[0].ParameterType.IsInstanceOfType(_object)): return m;
                case PersistentCallMode.Int or PersistentCallMode.Float or PersistentCallMode.String or PersistentCallMode.Bool
                    when ps.Length == 1 && ModeFor(ps[0].ParameterType) == _mode: return m;
            }
        }
        return null;
    }

    /// <summary>Calls the target under the engine's guard.</summary>
    internal void Invoke<T>(T value, bool hasValue)
    {
        var target = _target;
        if (!target.IsAlive()) return;
        if (_bound == null || !ReferenceEquals(_boundTarget, target))
        {
            // A failed bind is remembered for this target, so the error is logged once and not at
            // each invoke. A different target gets a new attempt.
            if (_bindFailed && ReferenceEquals(_boundTarget, target)) return;
            _boundTarget = target;
            _bound = Bind(target!, hasValue ? typeof(T) : null);
            _bindFailed = _bound == null;
            if (_bound == null)
            {
                Log.Error($"Authored event: {target!.GetType().Name} has no method '{_method}' for a {_mode} call.", target);
                return;
            }
        }
        try
        {
            // Calls without an argument or with a constant are bound as a plain Action; only
            // EventArgument calls are bound as Action<T> and receive the value.
            if (_bound is Action a) a();
            else ((Action<T>)_bound)(value);
        }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, target); }
        catch (Exception e) { Log.Exception(e, target); }
    }

    Delegate? Bind(EngineObject target, Type? eventArgument)
    {
        var m = FindMethod(eventArgument);
        if (m == null) return null;
        if (_mode == PersistentCallMode.EventArgument)
        {
            // The event and parameter types are known only at run time, so the generic helper is
            // closed over them by reflection.
            var bind = typeof(PersistentCall).GetMethod(nameof(BindEvent), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(eventArgument!, m.GetParameters()[0].ParameterType);
            return (Delegate)bind.Invoke(null, [target, m])!;
        }
        // An Action cannot be bound directly to a method that returns a value, so such methods go
        // through reflection and the result is dropped. The argument array is built once, here.
        if (m.ReturnType != typeof(void))
        {
            object?[] args = m.GetParameters().Length == 0 ? [] : [Argument];
            return new Action(() => m.Invoke(target, args));
        }
        // The constants are copied into locals, so the delegate keeps the value from bind time
        // even if the field changes later.
        switch (_mode)
        {
            case PersistentCallMode.Void: return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
            case PersistentCallMode.Int: { var d = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, m); int v = _int; return new Action(() => d(v)); }
            case PersistentCallMode.Float: { var d = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), target, m); float v = _float; return new Action(() => d(v)); }
            case PersistentCallMode.String: { var d = (Action<string?>)Delegate.CreateDelegate(typeof(Action<string>), target, m); var v = _string; return new Action(() => d(v)); }
            case PersistentCallMode.Bool: { var d = (Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), target, m); bool v = _bool; return new Action(() => d(v)); }
            // Object calls end here. The parameter may be any class derived from EngineObject, so
            // no single delegate type fits, and reflection passes the reference.
            default:
            {
                object?[] args = [_object];
                return new Action(() => m.Invoke(target, args));
            }
        }
    }

    /// <summary>
    /// Picks the cheapest delegate that works. An int event with an int method binds directly; a
    /// string event with an object parameter goes through a reference cast; an int event with an
    /// object parameter needs boxing and uses reflection.
    /// </summary>
    static Delegate BindEvent<TEvent, TParam>(object target, MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && typeof(TEvent) == typeof(TParam))
            return Delegate.CreateDelegate(typeof(Action<TEvent>), target, m);
        if (m.ReturnType == typeof(void) && !typeof(TParam).IsValueType && !typeof(TEvent).IsValueType)
        {
            var d = (Action<TParam>)Delegate.CreateDelegate(typeof(Action<TParam>), target, m);
            // The cast holds because FindMethod accepted only parameters assignable from the event
            // type.
            return new Action<TEvent>(v => d((TParam)(object)v!));
        }
        return new Action<TEvent>(v => m.Invoke(target, [v]));
    }
}

/// <summary>What every authored event shares: the persistent calls.</summary>
[Serializable]
public abstract class AuthoredEventBase
{
    /// <summary>
    /// May be null, which reads as no calls: counting and invoking use the field itself, while the
    /// property creates the list on demand.
    /// </summary>
    [Authored] List<PersistentCall>? _calls = new();

    List<PersistentCall> Calls => _calls ??= new();

    /// <summary>The type of the value the event passes (null for an event without one).</summary>
    internal abstract Type? ArgumentType { get; }

    public int PersistentCallCount => _calls?.Count ?? 0;
    public PersistentCall GetPersistentCall(int index) => Calls[index];
    /// <summary>
    /// This is the live list, so calls added or removed later show through it.
    /// </summary>
    public IReadOnlyList<PersistentCall> PersistentCalls => Calls;

    /// <summary>
    /// Adds without checking the method; a wrong one is reported when the call is first invoked.
    /// </summary>
    internal void AddCall(PersistentCall call) => Calls.Add(call);

    /// <summary>
    /// Adds a persistent call from code (what content would author): the method is checked now.
    /// <paramref name="argument"/> is null for a method without parameters (or one taking the event's value),
    /// else an int, float, string, bool or an engine object.
    /// </summary>
    public void AddPersistentCall(EngineObject target, string method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The mode follows the argument's run-time type. Passing 5 gives Int, so a method taking
        // only float is refused below.
        var mode = argument switch
        {
            null => PersistentCallMode.Void,
            int => PersistentCallMode.Int,
            float => PersistentCallMode.Float,
            string => PersistentCallMode.String,
            bool => PersistentCallMode.Bool,
            EngineObject => PersistentCallMode.Object,
            _ => throw new ArgumentException($"A persistent call cannot take a {argument.GetType().Name}.", nameof(argument)),
        };
        var candidates = PersistentCall.Candidates(target.GetType(), method);
        // With a null argument a parameterless method is preferred; only if there is none may a
        // method taking the event's value be used.
        if (mode == PersistentCallMode.Void && !candidates.Any(m => m.GetParameters().Length == 0))
        {
            if (ArgumentType != null && candidates.Any(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(ArgumentType)))
                mode = PersistentCallMode.EventArgument;
            else throw new ArgumentException($"{target.GetType().Name} has no method '{method}' without parameters.", nameof(method));
        }
        else if (mode != PersistentCallMode.Void && !candidates.Any(m => m.GetParameters() is [var p] && (mode == PersistentCallMode.Object
                     ? p.ParameterType.IsInstanceOfType(argument) : PersistentCall.ModeFor(p.ParameterType) == mode)))
            throw new ArgumentException($"{target.GetType().Name} has no method '{method}' taking a {argument!.GetType().Name}.", nameof(method));
        Calls.Add(new PersistentCall(target, method, mode, argument));
    }

    public void RemovePersistentCalls() => _calls?.Clear();

    internal void InvokePersistent<T>(T value, bool hasValue)
    {
        var calls = _calls;
        if (calls == null) return;
        // The count is read again at each step, so a call added by a callee runs in the same pass,
        // and clearing the list ends the loop.
        for (int i = 0; i < calls.Count; i++) calls[i]?.Invoke(value, hasValue);
    }

    /// <summary>Copy-on-write listener lists, so invoking allocates nothing and listeners may change during a call.</summary>
    protected static TDelegate[] With<TDelegate>(TDelegate[] list, TDelegate item)
    {
        var result = new TDelegate[list.Length + 1];
        list.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }

    /// <summary>
    /// Searches from the end, so of equal listeners the last added goes, one per call. Delegates
    /// are equal when target and method match, so a newly made delegate for the same method also
    /// works. Without a match the same array comes back.
    /// </summary>
    protected static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate item) where TDelegate : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            var result = new TDelegate[list.Length - 1];
            // Copies what lies before and after the removed entry. Removing index 1 of [A, B, C]
            // copies one item from the front, then 3 - 1 - 1 = 1 item from index 2 to index 1,
            // giving [A, C].
            Array.Copy(list, 0, result, 0, i);
            Array.Copy(list, i + 1, result, i, list.Length - i - 1);
            return result;
        }
        return list;
    }
}

/// <summary>
/// An authored callback list without a value: persistent calls set in content (resolved at load) and run-time
/// listeners. <see cref="Invoke"/> calls the persistent calls, then the listeners, each under the engine's guard.
/// </summary>
[Serializable]
public class AuthoredEvent : AuthoredEventBase
{
    [NonSerialized] Action[]? _listeners;

    internal override Type? ArgumentType => null;

    public int ListenerCount => _listeners?.Length ?? 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = With(_listeners ?? [], listener);
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners != null) _listeners = Without(_listeners, listener);
    }

    /// <summary>Removes the run-time listeners (persistent calls stay).</summary>
    public void RemoveAllListeners() => _listeners = null;

    public void Invoke()
    {
        // False marks that there is no value, so the null is never handed to a method as an
        // argument.
        InvokePersistent<object?>(null, false);
        // The array is never changed in place, so this pass runs over the listeners present now;
        // additions and removals made by a listener take effect at the next invoke.
        var listeners = _listeners;
        if (listeners == null) return;
        for (int i = 0; i < listeners.Length; i++)
        {
            // Each listener has its own try, so one that throws does not stop the rest. The log
            // gets the listener's target only if that is an engine object; for static methods and
            // most lambdas it is null.
            try { listeners[i](); }
            catch (Exception e) { Log.Exception(e, listeners[i].Target as EngineObject); }
        }
    }
}

/// <summary>An authored callback list passing a value; persistent calls may take that value or a constant.</summary>
[Serializable]
public class AuthoredEvent<T> : AuthoredEventBase
{
    [NonSerialized] Action<T>[]? _listeners;

    /// <summary>
    /// Lets AddPersistentCall accept a method that takes the event's value.
    /// </summary>
    internal override Type? ArgumentType => typeof(T);

    public int ListenerCount => _listeners?.Length ?? 0;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = With(_listeners ?? [], listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners != null) _listeners = Without(_listeners, listener);
    }

    /// <summary>
    /// Drops only the reference, so an invoke already running still finishes its own array.
    /// </summary>
    public void RemoveAllListeners() => _listeners = null;

    public void Invoke(T value)
    {
        // Binding uses the declared type T, not the value's run-time type, so a null value still
        // binds.
        InvokePersistent(value, true);
        var listeners = _listeners;
        if (listeners == null) return;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Exception(e, listeners[i].Target as EngineObject); }
        }
    }
}
