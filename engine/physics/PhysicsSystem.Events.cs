/*
 * Turns the outcome of a solver step into callbacks on behaviours, in two stages: detection queues
 * events, dispatch delivers them. CheckBreaks, DetectTriggers and DetectContacts run in that order
 * after the solver has stepped and append to one event list, which Dispatch walks front to back
 * and empties. Triggers and contacts each keep a table of known pairs, and a stamp on the pair
 * tells enter, stay and exit apart. Pair states and Collision records are pooled, so a later step
 * reuses them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tetherfall.Engine;

internal sealed partial class PhysicsSystem
{
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit, JointBreak }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider? Self;
        public Collider? Other;
        public Collision? Collision;
        public Joint? Joint;
        public float Force;
    }

    /// <summary>
    /// What is remembered about a pair between steps: Touching holds the last answer, Stamp the
    /// detection pass that last saw the pair. An older stamp marks the pair as gone.
    /// </summary>
    sealed class PairState
    {
        public Collider A = null!, B = null!;
        public bool Touching;
        public int Stamp;
    }

    // Sized for a busy level up front, so contacts coming and going do not allocate in the step.
    readonly List<PhysicsEvent> _events = new(256);
    /// <summary>
    /// Keyed by the two shape ids, so a collider of several hulls has one state for each pair of
    /// shapes in contact.
    /// </summary>
    readonly Dictionary<(ulong, ulong), PairState> _contactPairs = new(2048);
    /// <summary>
    /// Keyed by collider ids, the reporting trigger in the high 32 bits, so the hulls of one
    /// collider share a state.
    /// </summary>
    readonly Dictionary<long, PairState> _triggerPairs = new(256);
    readonly Stack<PairState> _pairPool = PrefilledPool(1024);
    readonly List<(ulong, ulong)> _staleContacts = new(256);
    readonly List<long> _staleTriggers = new(64);
    readonly List<IDynamicTreeProxy> _candidates = new(128);

    static Stack<PairState> PrefilledPool(int n)
    {
        var s = new Stack<PairState>(n * 2);
        for (int i = 0; i < n; i++) s.Push(new PairState());
        return s;
    }
    readonly List<Collision> _collisionPool = new();
    int _collisionsUsed;
    // Records handed out by the step before: cleared once a later step no longer uses them, so no record keeps a
    // collider (and through it a whole unloaded level) alive.
    int _collisionsHandedOut;
    /// <summary>
    /// Shared by both detection passes and raised once by each pass that runs. A new pair starts at
    /// 0, below the first pass's 1, so it counts as unseen until stamped.
    /// </summary>
    int _stamp;
    /// <summary>
    /// Used like a stack: each delivery works on its own tail and cuts it off again, so a delivery
    /// started inside a callback would leave the outer one's entries in place.
    /// </summary>
    readonly List<Component> _dispatchBuffer = new();

    /// <summary>
    /// Gap up to which a contact without impulse still counts as touching, so a resting body does
    /// not flicker between exit and enter.
    /// </summary>
    const float TouchSlop = 0.002f;

    PairState NewPair(Collider a, Collider b)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState();
        p.A = a; p.B = b; p.Touching = false; p.Stamp = 0;
        return p;
    }

    /// <summary>
    /// Drops the collider references so the pool keeps none alive. The state must also leave its
    /// table, or NewPair would hand out one still in use.
    /// </summary>
    void FreePair(PairState p)
    {
        p.A = null!; p.B = null!;
        _pairPool.Push(p);
    }

    // --- joint breaks -------------------------------------------------------------------------

    void CheckBreaks()
    {
        for (int i = 0; i < _sampled.Count; i++)
        {
            var j = _sampled[i];
            // The peaks come from the sampling after each substep; they are copied to the readable
            // values first because TearDown zeroes them.
            j.CurrentForce = j.PeakForce;
            j.CurrentTorque = j.PeakTorque;
            float force = 0f;
            // Only a value strictly above the limit breaks, so a joint at its limit holds and an
            // infinite limit never gives. Force is tested first: with both exceeded the callback
            // gets the force, otherwise the peak torque.
            if (j.PeakForce > j.BreakForce) force = j.PeakForce;
            else if (j.PeakTorque > j.BreakTorque) force = j.PeakTorque;
            else continue;
            TearDown(j);
            j.Broken = true;
            _events.Add(new PhysicsEvent { Kind = EventKind.JointBreak, Joint = j, Force = force });
        }
        _sampled.Clear();
    }

    // --- triggers -----------------------------------------------------------------------------

    void DetectTriggers()
    {
        if (_triggers.Count == 0 && _triggerPairs.Count == 0) return;
        int stamp = ++_stamp;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.InWorld) continue;
            foreach (var ts in t.Shapes)
            {
                var tb = ts.RigidBody;
                if (tb == null) continue;
                var tPos = tb.Position;
                var tOri = tb.Orientation;
                // The box is taken from the solver's pose after the step and widened by 0.05 on
                // each side; it only gathers candidates, and NarrowPhase.Overlap below decides.
                ts.CalculateBoundingBox(tOri, tPos, out JBoundingBox box);
                var margin = new JVector(0.05f);
                box.Min -= margin;
                box.Max += margin;
                _candidates.Clear();
                World.DynamicTree.Query(_candidates, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape os) continue;
                    var o = os.Collider;
                    if (ReferenceEquals(o, t) || !o.InWorld) continue;
                    var ob = os.RigidBody;
                    if (ob == null || ReferenceEquals(ob, tb)) continue;
                    if (t.Attached == null && o.Attached == null) continue;   // two static colliders
                    // Of two triggers the one with the lower id reports: with ids 5 and 9, the
                    // pass for 5 goes on and the pass for 9 skips, so the pair has one key and one
                    // enter.
                    if (o.IsTrigger && o.InstanceId < t.InstanceId) continue;   // the other trigger reports the pair
                    if (!LayersCollide(t.SceneObject.Layer, o.SceneObject.Layer)) continue;
                    if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(t, o))) continue;
                    long key = ((long)t.InstanceId << 32) | (uint)o.InstanceId;
                    // Another shape of the same two colliders already overlapped in this pass;
                    // going on would queue a second event for the pair.
                    if (_triggerPairs.TryGetValue(key, out var st) && st.Stamp == stamp) continue;
                    RigidBodyShape sa = ts, sb = os;
                    var oPos = ob.Position;
                    var oOri = ob.Orientation;
                    if (!NarrowPhase.Overlap(sa, sb, tOri, oOri, tPos, oPos)) continue;
                    if (st == null)
                    {
                        st = NewPair(t, o);
                        _triggerPairs.Add(key, st);
                    }
                    st.Stamp = stamp;
                    if (!st.Touching)
                    {
                        st.Touching = true;
                        QueueTrigger(EventKind.TriggerEnter, t, o);
                    }
                    else QueueTrigger(EventKind.TriggerStay, t, o);
                }
            }
        }
        _candidates.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Stamp != stamp) _staleTriggers.Add(kv.Key);
        foreach (var key in _staleTriggers)
        {
            var st = _triggerPairs[key];
            _triggerPairs.Remove(key);
            // A collider that was disabled or destroyed leaves without an exit.
            if (st.A.InWorld && st.B.InWorld && st.A.Registered && st.B.Registered) QueueTrigger(EventKind.TriggerExit, st.A, st.B);
            FreePair(st);
        }
        _staleTriggers.Clear();
    }

    void QueueTrigger(EventKind kind, Collider a, Collider b)
    {
        if (a.HasReceivers(PhysicsHooks.Trigger)) _events.Add(new PhysicsEvent { Kind = kind, Self = a, Other = b });
        if (b.HasReceivers(PhysicsHooks.Trigger)) _events.Add(new PhysicsEvent { Kind = kind, Self = b, Other = a });
    }

    // --- contacts -----------------------------------------------------------------------------

    // A multithreaded step stores new contacts in the order the threads found them: in deterministic mode they are
    // visited by key instead, so callbacks come in the same order on every run, single- or multithreaded.
    (ulong k1, ulong k2, int index)[] _contactOrder = new (ulong, ulong, int)[256];

    /// <summary>
    /// Tuples compare by first key, then second, then index, so the order does not depend on which
    /// thread stored a contact. The array is kept and at least doubles when too small: from 256
    /// slots, 300 contacts give 512 and 600 give 600.
    /// </summary>
    void OrderContacts(Span<Jitter2.Dynamics.ContactData> contacts)
    {
        if (_contactOrder.Length < contacts.Length) _contactOrder = new (ulong, ulong, int)[Math.Max(contacts.Length, _contactOrder.Length * 2)];
        for (int i = 0; i < contacts.Length; i++) _contactOrder[i] = (contacts[i].Key.Key1, contacts[i].Key.Key2, i);
        _contactOrder.AsSpan(0, contacts.Length).Sort();
    }

    /// <summary>
    /// Compares the solver's contacts with the remembered pairs. An exit comes either from a
    /// contact that is still listed but has opened up, or from one that has vanished.
    /// </summary>
    void DetectContacts()
    {
        int stamp = ++_stamp;
        var contacts = World.RawData.Contacts;
        bool ordered = World.SolveMode == Jitter2.SolveMode.Deterministic;
        if (ordered) OrderContacts(contacts);
        for (int n = 0; n < contacts.Length; n++)
        {
            int i = ordered ? _contactOrder[n].index : n;
            ref var cd = ref contacts[i];
            // An entry with no contact points in use is left unstamped, so a known pair falls
            // through to the stale pass below and ends there.
            if (cd.UsageMask == 0) continue;
            var key = (cd.Key.Key1, cd.Key.Key2);
            if (!_contactPairs.TryGetValue(key, out var st))
            {
                if (!_shapeById.TryGetValue(key.Key1, out var sa) || !_shapeById.TryGetValue(key.Key2, out var sb)) continue;
                // A is the collider of Key1 and B that of Key2; QueueCollision treats them as body
                // 1 and body 2, which sets the sign of the normals.
                st = NewPair(sa.Collider, sb.Collider);
                _contactPairs.Add(key, st);
            }
            st.Stamp = stamp;
            bool touching = IsTouching(ref cd);
            if (touching)
            {
                var kind = st.Touching ? EventKind.CollisionStay : EventKind.CollisionEnter;
                st.Touching = true;
                QueueCollision(kind, st, ref cd);
            }
            else if (st.Touching)
            {
                st.Touching = false;
                QueueCollision(EventKind.CollisionExit, st, ref cd);
            }
        }
        foreach (var kv in _contactPairs)
            if (kv.Value.Stamp != stamp) _staleContacts.Add(kv.Key);
        if (ordered) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_staleContacts).Sort();
        foreach (var key in _staleContacts)
        {
            var st = _contactPairs[key];
            _contactPairs.Remove(key);
            // Exit is queued only if the pair was touching and both colliders are still registered
            // with shapes in the world; a removed collider's pairs end silently.
            if (st.Touching && st.A.InWorld && st.B.InWorld && st.A.Registered && st.B.Registered)
            {
                // The solver's contact is gone, so empty data is passed; for an exit FillCollision
                // returns before it reads any contact point.
                var dummy = default(Jitter2.Dynamics.ContactData);
                QueueCollision(EventKind.CollisionExit, st, ref dummy);
            }
            FreePair(st);
        }
        _staleContacts.Clear();
    }

    /// <summary>
    /// Looks at up to four points in use; one touching point is enough. An impulse above zero means
    /// the point pushed. Otherwise the gap is measured along the normal from body 1 to body 2:
    /// 0.001 apart gives -0.001, above -0.002 and touching, while 0.003 apart gives -0.003 and is
    /// not.
    /// </summary>
    static unsafe bool IsTouching(ref Jitter2.Dynamics.ContactData cd)
    {
        var p1 = cd.Body1.Data.Position;
        var p2 = cd.Body2.Data.Position;
        for (int k = 0; k < 4; k++)
        {
            uint mask = 1u << k;
            if ((cd.UsageMask & mask) == 0) continue;
            ref var c = ref Contact(ref cd, k);
            if (c.Impulse > 0f) return true;
            var a = p1 + c.RelativePosition1;
            var b = p2 + c.RelativePosition2;
            var n = c.Normal;
            if (JVector.Dot(a - b, n) > -TouchSlop) return true;
        }
        return false;
    }

    static ref Jitter2.Dynamics.ContactData.Contact Contact(ref Jitter2.Dynamics.ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    void QueueCollision(EventKind kind, PairState st, ref Jitter2.Dynamics.ContactData cd)
    {
        bool ra = st.A.HasReceivers(PhysicsHooks.Collision);
        bool rb = st.B.HasReceivers(PhysicsHooks.Collision);
        if (!ra && !rb) return;
        if (ra) _events.Add(new PhysicsEvent { Kind = kind, Self = st.A, Other = st.B, Collision = FillCollision(st.A, st.B, false, ref cd, kind == EventKind.CollisionExit) });
        if (rb) _events.Add(new PhysicsEvent { Kind = kind, Self = st.B, Other = st.A, Collision = FillCollision(st.B, st.A, true, ref cd, kind == EventKind.CollisionExit) });
    }

    /// <summary>
    /// Fills the next pooled record from self's point of view. A receiver that wants the values
    /// later must copy them, as a later step refills the same object.
    /// </summary>
    Collision FillCollision(Collider self, Collider other, bool selfIsBody2, ref Jitter2.Dynamics.ContactData cd, bool exit)
    {
        if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        var col = _collisionPool[_collisionsUsed++];
        Array.Clear(col.ContactBuffer);
        col.ThisCollider = self;
        col.Collider = other;
        col.ContactCount = 0;
        col.Impulse = Vector3.Zero;
        var sv = self.Attached;
        var ov = other.Attached;
        if (exit || cd.UsageMask == 0)
        {
            col.RelativeVelocity = (ov?.PreStepVelocity ?? Vector3.Zero) - (sv?.PreStepVelocity ?? Vector3.Zero);
            return col;
        }
        unsafe
        {
            var p1 = cd.Body1.Data.Position.ToN();
            var p2 = cd.Body2.Data.Position.ToN();
            var impulse = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var c = ref Contact(ref cd, k);
                var a = p1 + c.RelativePosition1.ToN();
                var b = p2 + c.RelativePosition2.ToN();
                // The solver's normal points from body 1 toward body 2.
                var n = c.Normal.ToN();
                // With body 1 below and body 2 on top, n is +Y: body 2 gets +Y and body 1 gets -Y,
                // each pointing from the other collider toward itself.
                var outOfOther = selfIsBody2 ? n : -n;
                int i = col.ContactCount++;
                col.ContactBuffer[i] = new ContactPoint
                {
                    Point = (a + b) * 0.5f,
                    Normal = outOfOther,
                    Separation = -Vector3.Dot(a - b, n),
                    Impulse = c.Impulse,
                    ThisCollider = self,
                    OtherCollider = other,
                };
                impulse += outOfOther * c.Impulse;
            }
            col.Impulse = impulse;
            // Velocity is measured at the first point only, other minus self, from values stored
            // before the step, because the solver may already have cancelled the approach speed.
            var point = col.ContactCount > 0 ? col.ContactBuffer[0].Point : (p1 + p2) * 0.5f;
            col.RelativeVelocity = PointVelocity(ov, point) - PointVelocity(sv, point);
        }
        return col;
    }

    /// <summary>
    /// Velocity of a point fixed to the body: linear velocity plus angular velocity cross the arm
    /// from the centre of mass. A spin of 2 about Z with an arm of (1,0,0) adds (0,2,0).
    /// </summary>
    static Vector3 PointVelocity(RigidBody? b, Vector3 point)
    {
        if (b?.JBody == null) return Vector3.Zero;
        return b.PreStepVelocity + Vector3.Cross(b.PreStepAngularVelocity, point - b.JBody.Position.ToN());
    }

    // --- dispatch -----------------------------------------------------------------------------

    void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind == EventKind.JointBreak)
            {
                var j = e.Joint!;
                if (!j.IsDestroyed)
                {
                    Deliver(j.SceneObject, null, e);
                    EngineObject.Destroy(j);
                }
                continue;
            }
            var self = e.Self!;
            if (self.IsDestroyed || !self.IsAttached) continue;
            var a = self.SceneObject;
            var body = self.Attached;
            var bo = body != null && !body.IsDestroyed && body.IsAttached ? body.SceneObject : null;
            // The event goes to the collider's object and to its body's object, or only once when
            // they are the same.
            Deliver(a, ReferenceEquals(bo, a) ? null : bo, e);
        }
        _events.Clear();
        // If the last step used 10 records and this one 4, records 4 to 9 are cleared here, while
        // 0 to 3 keep their contents until refilled.
        for (int i = _collisionsUsed; i < _collisionsHandedOut; i++) _collisionPool[i].Forget();
        _collisionsHandedOut = _collisionsUsed;
        _collisionsUsed = 0;
    }

    void Deliver(SceneObject first, SceneObject? second, in PhysicsEvent e)
    {
        DeliverTo(first, e);
        if (second != null) DeliverTo(second, e);
    }

    void DeliverTo(SceneObject o, in PhysicsEvent e)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var hook = e.Kind switch
        {
            EventKind.JointBreak => PhysicsHooks.JointBreak,
            EventKind.TriggerEnter or EventKind.TriggerStay or EventKind.TriggerExit => PhysicsHooks.Trigger,
            _ => PhysicsHooks.Collision,
        };
        // Callbacks may add, remove, disable or destroy components: walk a copy and re-check each one.
        int start = _dispatchBuffer.Count;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.PhysicsHookMask & hook) != 0) _dispatchBuffer.Add(b);
        int end = _dispatchBuffer.Count;
        for (int i = start; i < end; i++)
        {
            var b = (Behaviour)_dispatchBuffer[i];
            if (!b.IsActiveAndEnabled || b.IsDestroyed) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter: b.CallTriggerEnter(e.Other!); break;
                    case EventKind.TriggerStay: b.CallTriggerStay(e.Other!); break;
                    case EventKind.TriggerExit: b.CallTriggerExit(e.Other!); break;
                    case EventKind.CollisionEnter: b.CallCollisionEnter(e.Collision!); break;
                    case EventKind.CollisionStay: b.CallCollisionStay(e.Collision!); break;
                    case EventKind.CollisionExit: b.CallCollisionExit(e.Collision!); break;
                    case EventKind.JointBreak: b.CallJointBreak(e.Force); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
        _dispatchBuffer.RemoveRange(start, end - start);
    }
}
