/*
 * Turns the stretch of state time a layer has just played into calls on components. FireEvents
 * picks the clip that speaks and converts normalised time to clip seconds, FireRange selects the
 * events inside each time range, and Dispatch raises EventFired and then calls the receivers.
 * Receivers are found by reflection, bound as delegates and cached per function name until the
 * component count changes or a cached target is destroyed. StepLayer must advance the state times
 * before it calls FireEvents, since the range runs from the previous time to the new one.
 */
using System.Reflection;

namespace Tetherfall.Engine.Animation;

public sealed partial class Animator
{
    abstract class EventInvoker
    {
        /// <summary>
        /// The component behind the delegate; HasDeadTarget tests it to drop stale cache entries,
        /// and exceptions are logged against it.
        /// </summary>
        public Component Target = null!;
        public abstract void Invoke(AnimationEvent e);
    }

    sealed class NoArgInvoker(Action a) : EventInvoker { public override void Invoke(AnimationEvent e) => a(); }
    sealed class StringInvoker(Action<string> a) : EventInvoker { public override void Invoke(AnimationEvent e) => a(e.StringParameter ?? ""); }
    sealed class FloatInvoker(Action<float> a) : EventInvoker { public override void Invoke(AnimationEvent e) => a(e.FloatParameter); }
    sealed class IntInvoker(Action<int> a) : EventInvoker { public override void Invoke(AnimationEvent e) => a(e.IntParameter); }
    /// <summary>
    /// The event's int parameter stands in for the bool: 0 is false, any other value is true.
    /// </summary>
    sealed class BoolInvoker(Action<bool> a) : EventInvoker { public override void Invoke(AnimationEvent e) => a(e.IntParameter != 0); }
    sealed class EventArgInvoker(Action<AnimationEvent> a) : EventInvoker { public override void Invoke(AnimationEvent e) => a(e); }
    sealed class ListenerInvoker(IAnimationEventListener l, Animator animator) : EventInvoker { public override void Invoke(AnimationEvent e) => l.OnAnimationEvent(animator, e); }

    readonly Dictionary<string, EventInvoker[]> _receivers = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already warned about. It is not cleared with _receivers, so adding or removing
    /// components does not repeat a warning.
    /// </summary>
    readonly HashSet<string> _missingReceivers = new(StringComparer.Ordinal);
    int _receiverComponentCount = -1;

    /// <summary>Raised for every clip event this animator fires, before it is sent to the components (tools, tests).</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    /// <summary>
    /// The range is open at prevNorm, because the previous update already fired an event lying
    /// exactly there. With fresh set (first step after entering or restarting the state) the start
    /// is included, so an event at the entry time is not lost.
    /// </summary>
    void FireEvents(StateDef s, float prevNorm, float curNorm, bool fresh)
    {
        // The negated test also rejects NaN times.
        if (!(curNorm >= prevNorm)) return; // backwards playback fires nothing
        ClipBinding? clip = s.Clip;
        if (s.Blend != null)
        {
            // Of a blend, the clip with the most weight speaks (two walking clips would otherwise step twice).
            Span<float> w = stackalloc float[s.Blend.Clips.Length];
            BlendWeights(s.Blend, w);
            int best = -1;
            for (int i = 0; i < w.Length; i++)
                if (s.Blend.Clips[i] != null && (best < 0 || w[i] > w[best])) best = i;
            clip = best >= 0 ? s.Blend.Clips[best] : null;
        }
        if (clip == null) return;
        var events = clip.Clip.SortedEvents;
        if (events.Length == 0) return;
        float len = clip.Clip.Length;
        if (!(len > 0f))
        {
            // Such a clip has no time range to cross, so its events all fire once, on entry.
            if (fresh) FireRange(events, float.NegativeInfinity, float.PositiveInfinity, true);
            return;
        }
        if (!clip.Clip.IsLooping)
        {
            // Both ends are capped at the clip's end. For a 2 s clip going from 0.9 to 1.3 this
            // fires events after 1.8 s up to 2 s; in the next update a and b are both 2 and
            // nothing fires again.
            float a = Math.Min(prevNorm, 1f) * len, b = Math.Min(curNorm, 1f) * len;
            if (b > a || fresh) FireRange(events, a, b, fresh);
            return;
        }
        // Looping: each pass over an event fires it once, also when one update skips past the end.
        float loopA = MathF.Floor(prevNorm), loopB = MathF.Floor(curNorm);
        // Drops the oldest passes after a huge jump. From 0.5 to 10.25 loopA becomes 6: passes 6
        // to 9 run in full and pass 10 up to 0.25.
        if (loopB - loopA > MaxLoopsPerUpdate) loopA = loopB - MaxLoopsPerUpdate;
        for (float k = loopA; k <= loopB; k++)
        {
            // Compared with prevNorm's own loop, not loopA, so after the cap above the first pass
            // is treated as a whole one. Example with a 2 s clip from 0.9 to 1.1: pass 0 fires
            // (1.8, 2] and pass 1 fires [0, 0.2].
            bool firstLoop = k == MathF.Floor(prevNorm);
            float lo = firstLoop ? (prevNorm - k) * len : 0f;
            float hi = k == loopB ? (curNorm - k) * len : len;
            bool inclusive = !firstLoop || fresh;
            if (hi > lo || inclusive) FireRange(events, lo, hi, inclusive);
        }
    }

    /// <summary>Fires the events with lo &lt; time &lt;= hi (lo itself too when inclusive).</summary>
    void FireRange(AnimationEvent[] events, float lo, float hi, bool inclusive)
    {
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            // Stopping here relies on the events being sorted by time.
            if (t > hi) break;
            if (t > lo || (inclusive && t == lo) || (inclusive && t < lo && float.IsNegativeInfinity(lo))) Dispatch(events[i]);
        }
    }

    /// <summary>Sends one event to every component on this object that has a method of its name.</summary>
    void Dispatch(AnimationEvent e)
    {
        if (EventFired != null)
        {
            try { EventFired(this, e); } catch (Exception ex) { Log.Exception(ex, this); }
        }
        if (string.IsNullOrEmpty(e.FunctionName)) return;
        var components = SceneObject.Components;
        // A changed component count invalidates the receivers of all names, since a new component
        // may answer any of them.
        if (components.Count != _receiverComponentCount)
        {
            _receivers.Clear();
            _receiverComponentCount = components.Count;
        }
        if (!_receivers.TryGetValue(e.FunctionName, out var invokers) || HasDeadTarget(invokers))
        {
            // An empty result is cached too, so a name without receivers is not searched for by
            // reflection on each event.
            invokers = FindReceivers(e.FunctionName);
            _receivers[e.FunctionName] = invokers;
        }
        if (invokers.Length == 0)
        {
            if (_missingReceivers.Add(e.FunctionName))
                Log.Warning($"Animation event '{e.FunctionName}' on '{SceneObject.Name}' has no receiver.", this);
            return;
        }
        for (int i = 0; i < invokers.Length; i++)
        {
            try { invokers[i].Invoke(e); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, invokers[i].Target); }
            catch (Exception ex) { Log.Exception(ex, invokers[i].Target); }
        }
    }

    static bool HasDeadTarget(EventInvoker[] invokers)
    {
        foreach (var i in invokers) if (i.Target.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// Named methods come first and listeners second, which sets the call order. A component that
    /// has both a matching method and the listener interface is entered twice and hears the event
    /// both ways.
    /// </summary>
    EventInvoker[] FindReceivers(string name)
    {
        var list = new List<EventInvoker>();
        foreach (var c in SceneObject.Components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            var inv = MakeInvoker(c, name);
            if (inv != null) list.Add(inv);
        }
        foreach (var c in SceneObject.Components)
            if (!c.IsDestroyed && c is IAnimationEventListener l) list.Add(new ListenerInvoker(l, this) { Target = c });
        return list.ToArray();
    }

    /// <summary>
    /// The index is the preference rank, lower winning, and the switch in MakeInvoker maps the same
    /// indices to invokers; change both together.
    /// </summary>
    static readonly Type[] s_argOrder = [typeof(AnimationEvent), typeof(string), typeof(float), typeof(int), typeof(bool)];

    /// <summary>
    /// Binds the best void instance method called name, or returns null. A parameterless overload
    /// ranks last: with Step() and Step(float) in one class, Step(float) has rank 2 against 5 and
    /// is taken.
    /// </summary>
    static EventInvoker? MakeInvoker(Component c, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        for (var t = c.GetType(); t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            // Reading one class level at a time also finds private methods of base classes, which
            // a single GetMethods call on the derived type would leave out.
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                int rank;
                if (ps.Length == 0) rank = s_argOrder.Length;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) rank = Array.IndexOf(s_argOrder, ps[0].ParameterType);
                else continue;
                if (rank < 0 || rank >= bestRank) continue;
                best = m;
                bestRank = rank;
            }
            if (best != null) break; // the most derived declaration wins
        }
        if (best == null) return null;
        EventInvoker inv = bestRank switch
        {
            0 => new EventArgInvoker(best.CreateDelegate<Action<AnimationEvent>>(c)),
            1 => new StringInvoker(best.CreateDelegate<Action<string>>(c)),
            2 => new FloatInvoker(best.CreateDelegate<Action<float>>(c)),
            3 => new IntInvoker(best.CreateDelegate<Action<int>>(c)),
            4 => new BoolInvoker(best.CreateDelegate<Action<bool>>(c)),
            _ => new NoArgInvoker(best.CreateDelegate<Action>(c)),
        };
        inv.Target = c;
        return inv;
    }
}
