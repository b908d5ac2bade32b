/*
 * Runs iterator bodies as routines that pause at a yield and continue in a later phase or frame. A
 * behaviour's routine enters through RoutineScheduler.Start, which runs its first step at once. A
 * step that yields ends in SetWait, which turns the yielded object into a wait kind stored on the
 * routine. Tick is called once per phase and steps the routines whose wait belongs to that phase
 * and is over. A yielded enumerator becomes a child routine, and the child's end steps its parent
 * directly. Ended routines stay listed until Compact drops them at the end of a Tick.
 */
using System.Collections;

namespace Tetherfall.Engine;

/// <summary>Something a routine can wait on (load operations, custom waits).</summary>
public interface IWaitable
{
    /// <summary>
    /// Polled in the Update phase while a routine waits on it. No new frame is required, so
    /// yielding something already done lets the routine go on at the next Update pass.
    /// </summary>
    bool IsDone { get; }
}

/// <summary>The waits a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>
    /// One shared instance is enough for these two waits, because the frame or physics step of the
    /// yield is recorded on the routine.
    /// </summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();
    public static readonly object PhysicsStep = new PhysicsStepWait();

    /// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Waits this many seconds of unscaled time.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Waits until the condition is true, polled once a frame.</summary>
    public static object Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Waits while the condition is true, polled once a frame.</summary>
    public static object While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class EndOfFrameWait { }
    internal sealed class PhysicsStepWait { }
    /// <summary>
    /// Holds only the length of the wait. The deadline is worked out when the object is yielded, so
    /// time between creating and yielding it does not count.
    /// </summary>
    internal sealed class SecondsWait(float seconds, bool real)
    {
        public readonly float Seconds = seconds;
        public readonly bool Real = real;
    }
    internal sealed class ConditionWait(Func<bool> condition, bool until)
    {
        public readonly Func<bool> Condition = condition;
        public readonly bool Until = until;
    }
}

/// <summary>A running routine. It belongs to its host: it ends when the host's object is deactivated or destroyed.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Behaviour? Host;
    readonly IEnumerator _body;
    internal Routine? Parent;          // a routine waiting for this nested one
    /// <summary>
    /// The yielded object, or the child routine for a nested wait. Tick casts it according to Kind,
    /// so the two must be set together.
    /// </summary>
    internal object? WaitingOn;
    internal WaitKind Kind;
    internal long YieldFrame;
    internal long YieldPhysicsStep;
    /// <summary>
    /// Deadline in seconds on the clock that Kind selects: scaled time for Seconds, unscaled time
    /// for RealSeconds.
    /// </summary>
    internal double ResumeAt;
    internal bool Waiting;             // waiting on a nested child
    bool _done;

    internal Routine(Behaviour? host, IEnumerator body)
    {
        Host = host;
        _body = body;
    }

    /// <summary>
    /// Gives the caller of a refused start a routine that already reads as done, so it need not
    /// test for null.
    /// </summary>
    internal static Routine Finished() { var r = new Routine(null, EmptyEnumerator()); r._done = true; return r; }
    static IEnumerator EmptyEnumerator() { yield break; }

    public bool IsDone => _done;
    public bool IsRunning => !_done;

    /// <summary>Stops the routine and any nested routine it waits on.</summary>
    public void Stop()
    {
        if (_done) return;
        // Stop only marks the routine and leaves removal to Compact, so it can be called while a
        // list of routines is being walked.
        _done = true;
        // Waiting tells a nested child, which this routine owns, from a separately started Routine
        // that was yielded as an IWaitable. Only the child is stopped with it.
        if (WaitingOn is Routine child && Waiting) child.Stop();
        WaitingOn = null;
    }

    /// <summary>Runs the next step under the guard; false once the routine has ended.</summary>
    internal void Step(RoutineScheduler scheduler)
    {
        if (_done) return;
        bool moved;
        try
        {
            moved = _body.MoveNext();
        }
        catch (Exception e)
        {
            // A step that throws counts as the end of the body. Finish still runs, so a parent
            // continues after its failed child.
            Log.Exception(e, Host);
            moved = false;
        }
        if (_done) return; // stopped from inside its own step
        if (!moved)
        {
            Finish(scheduler);
            return;
        }
        scheduler.SetWait(this, _body.Current);
    }

    void Finish(RoutineScheduler scheduler)
    {
        _done = true;
        WaitingOn = null;
        var parent = Parent;
        Parent = null;
        if (parent != null && !parent._done && parent.Waiting)
        {
            // The wait is cleared before the parent steps, because that step may set a new one.
            // Stepping here means that the end of a child costs the parent no extra frame.
            parent.Waiting = false;
            parent.WaitingOn = null;
            parent.Step(scheduler);
        }
    }
}

/// <summary>
/// Nested has no branch in Tick, since the child's end resumes the parent.
/// </summary>
internal enum WaitKind { NextFrame, EndOfFrame, PhysicsStep, Seconds, RealSeconds, Condition, Nested, Waitable }

internal enum RoutinePhase { Update, EndOfFrame, PhysicsStep }

/// <summary>Resumes routines at their phases of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _routines = new();
    Routine[] _buffer = new Routine[64];
    readonly Runtime _runtime;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // A null body throws, but an inactive host only gets a log entry and a finished routine;
        // none of the body runs.
        if (!host.IsAlive() || !host.SceneObject.ActiveInHierarchy || !host.SceneObject.IsLive)
        {
            Log.Error($"Routine couldn't be started because the object '{host.Name}' is inactive!", host);
            return Routine.Finished();
        }
        return StartInternal(host, body);
    }

    Routine StartInternal(Behaviour? host, IEnumerator body)
    {
        var r = new Routine(host, body);
        // The routine joins both lists before its first step, so a StopAll called from inside the
        // body already reaches it.
        _routines.Add(r);
        if (host != null) (host.RoutineList ??= new()).Add(r);
        r.Step(this);
        return r;
    }

    public void StopAll(Behaviour host)
    {
        var list = host.RoutineList;
        if (list == null) return;
        foreach (var r in list) r.Stop();
        list.Clear();
    }

    internal void SetWait(Routine r, object? current)
    {
        r.WaitingOn = current;
        r.YieldFrame = _runtime.FrameCount;
        r.YieldPhysicsStep = _runtime.PhysicsStepCount;
        switch (current)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                break;
            case Wait.EndOfFrameWait:
                r.Kind = WaitKind.EndOfFrame;
                break;
            case Wait.PhysicsStepWait:
                r.Kind = WaitKind.PhysicsStep;
                break;
            case Wait.SecondsWait s:
                r.Kind = s.Real ? WaitKind.RealSeconds : WaitKind.Seconds;
                // Waiting 0.5 seconds from time 2.0 gives 2.5; the first Update pass at or after
                // that resumes the routine, so a wait can run over by part of a frame.
                r.ResumeAt = (s.Real ? Time.UnscaledTimeAsDouble : Time.CurrentTimeAsDouble) + s.Seconds;
                break;
            case Wait.ConditionWait:
                r.Kind = WaitKind.Condition;
                break;
            // Tested before IWaitable, so an object that is both is run as a nested body and not
            // polled.
            case IEnumerator nested:
            {
                r.Kind = WaitKind.Nested;
                r.Waiting = true;
                var child = new Routine(r.Host, nested) { Parent = r };
                r.WaitingOn = child;
                _routines.Add(child);
                if (r.Host != null) (r.Host.RoutineList ??= new()).Add(child);
                // The child may finish inside this call and step the parent, which then records
                // its next wait. The parent's fields are therefore written before this line and
                // must not be touched after it.
                child.Step(this);
                break;
            }
            case IWaitable w:
                r.Kind = WaitKind.Waitable;
                r.WaitingOn = w;
                break;
            default:
                // Anything else waits one frame, as a plain yield would.
                r.Kind = WaitKind.NextFrame;
                break;
        }
    }

    public void Tick(RoutinePhase phase)
    {
        // The pass works on a snapshot, since a step can add routines. Those added now are first
        // checked in a later pass.
        int n = _routines.Count;
        if (n == 0) return;
        // Growth at least doubles the buffer: 65 routines turn 64 slots into 128, and 200 routines
        // get exactly 200.
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        _routines.CopyTo(_buffer);
        long frame = _runtime.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            if (r.IsDone || r.Waiting) continue;
            // Only the object's activity counts here; disabling just the host component leaves its
            // routines running.
            if (r.Host != null && (r.Host.IsDestroyed || !r.Host.SceneObject.ActiveInHierarchy)) { r.Stop(); continue; }
            bool resume = false;
            switch (phase)
            {
                case RoutinePhase.Update:
                    switch (r.Kind)
                    {
                        // A routine that yields in frame 10 resumes in frame 11 at the earliest,
                        // even if an Update pass still follows in frame 10.
                        case WaitKind.NextFrame: resume = frame > r.YieldFrame; break;
                        case WaitKind.Seconds: resume = Time.CurrentTimeAsDouble >= r.ResumeAt; break;
                        case WaitKind.RealSeconds: resume = Time.UnscaledTimeAsDouble >= r.ResumeAt; break;
                        case WaitKind.Condition:
                            if (frame > r.YieldFrame)
                            {
                                var c = (Wait.ConditionWait)r.WaitingOn!;
                                bool value;
                                try { value = c.Condition(); }
                                catch (Exception e) { Log.Exception(e, r.Host); r.Stop(); continue; }
                                resume = c.Until ? value : !value;
                            }
                            break;
                        case WaitKind.Waitable: resume = ((IWaitable)r.WaitingOn!).IsDone; break;
                    }
                    break;
                case RoutinePhase.EndOfFrame:
                    // No frame check is needed: an entry is visited once per pass, so yielding
                    // EndOfFrame again waits for the next pass.
                    resume = r.Kind == WaitKind.EndOfFrame;
                    break;
                case RoutinePhase.PhysicsStep:
                    // A yield at step count 7 resumes once the count reads 8 or more.
                    resume = r.Kind == WaitKind.PhysicsStep && _runtime.PhysicsStepCount > r.YieldPhysicsStep;
                    break;
            }
            if (resume) r.Step(this);
        }
        Compact();
    }

    void Compact()
    {
        // Moves the live routines to the front in their old order, then cuts the tail. With A and
        // C ended, A B C D becomes B D: w ends at 2 and two entries are removed.
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                r.Host?.RoutineList?.Remove(r);
                continue;
            }
            _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    public void Clear()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }
}
