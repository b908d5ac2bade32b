/*
 * Mirrors the scene's bodies, colliders and joints in a Jitter2 world. Components register and
 * mark changes in dirty lists, which SyncColliders, SyncMovedStatics and SyncJoints work off
 * later. Step applies settings and pending changes, copies forces, drag and moved transforms into
 * the solver, steps it, writes poses back parents first, then detects breaks, triggers and
 * contacts and dispatches their callbacks. Between steps, WriteRenderPoses shows blended poses and
 * RestorePhysicsPoses takes them back before physics needs them. The solver calls Filter to ask
 * which shapes may meet.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tetherfall.Engine;

/// <summary>
/// The world of one host: keeps the solver's bodies, shapes and constraints in step with the components, steps it
/// once per fixed step and dispatches the contact, trigger and joint-break callbacks queued during the step.
/// </summary>
internal sealed partial class PhysicsSystem : EngineSystem, IBroadPhaseFilter, ITransformWatcher
{
    public readonly World World;

    readonly List<RigidBody> _bodies = new();
    /// <summary>
    /// The bodies ordered by depth in the hierarchy, rebuilt by SortWriteOrder when _orderDirty is
    /// set, so that a parent is written before its children.
    /// </summary>
    readonly List<RigidBody> _writeOrder = new();
    bool _orderDirty;
    readonly List<Collider> _dirtyColliders = new();
    readonly HashSet<Collider> _dirtyColliderSet = new();
    readonly List<RigidBody> _dirtyBodies = new();
    readonly List<Collider> _statics = new();
    readonly List<Collider> _movedStatics = new();
    readonly List<Collider> _triggers = new();
    readonly List<Joint> _joints = new();
    readonly List<Joint> _dirtyJoints = new();
    /// <summary>
    /// The built, breakable joints of the current step: SyncJoints fills it, the substep callback
    /// reads it and CheckBreaks empties it.
    /// </summary>
    readonly List<Joint> _sampled = new();
    /// <summary>
    /// Maps the solver's shape ids back to colliders. A shape added to a body must be entered here
    /// and taken out by DropShapes, or its contacts cannot be reported.
    /// </summary>
    readonly Dictionary<ulong, ColliderShape> _shapeById = new();
    readonly HashSet<long> _ignoredPairs = new();
    // Which colliders each collider ignores, so a destroyed collider's pairs go with it (ragdolls ignore many).
    readonly Dictionary<int, HashSet<int>> _ignoredWith = new();
    /// <summary>
    /// How many joints ask for a body pair not to collide; the pair may collide again when its
    /// entry is gone.
    /// </summary>
    readonly Dictionary<(ulong, ulong), int> _excludedBodies = new();
    /// <summary>
    /// A symmetric matrix with one bit per layer: bit b of entry a says that a and b collide.
    /// </summary>
    readonly int[] _layerCollides = new int[32];
    readonly List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> _shapeScratch = new();
    readonly List<Arbiter> _arbiterScratch = new();
    readonly List<(Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot)> _pendingShapes = new();
    readonly List<Collider> _colliderScratch = new();
    readonly List<Joint> _jointScratch = new();
    readonly World.WorldStep _postSubStep, _preSubStep;
    /// <summary>
    /// Active dynamic bodies with a pending force in this step; their velocity change is added
    /// before each substep.
    /// </summary>
    readonly List<RigidBody> _forced = new();
    float _stepDt = 0.02f;
    int _substeps = 2;

    /// <summary>Static colliders looked at by the syncs so far: only those whose transform changed are.</summary>
    internal long StaticsVisited;
    internal int StaticCount => _statics.Count;

    public Vector3 Gravity
    {
        get => World.Gravity.ToN();
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            World.Gravity = value.ToJ();
            // Sleeping bodies are woken, or they would stay at rest as they settled under the old
            // gravity.
            foreach (var b in _bodies) b.JBody?.SetActivationState(true);
        }
    }

    public bool QueriesHitTriggers = true;

    public PhysicsSystem()
    {
        World = new World();
        World.BroadPhaseFilter = this;
        Physics.LoadSettingsOnce();
        var s = Physics.Settings;
        // Settings gravity that is not finite falls back to the default here, instead of throwing
        // as the setter does.
        World.Gravity = (JitterMath.IsFinite(s.Gravity) ? s.Gravity : new Vector3(0, -9.81f, 0)).ToJ();
        ApplySettings(s);
        // -1 has all 32 bits set, so at first every layer collides with every other.
        Array.Fill(_layerCollides, -1);
        _postSubStep = OnPostSubStep;
        World.PostSubStep += _postSubStep;
        _preSubStep = OnPreSubStep;
        World.PreSubStep += _preSubStep;
        InitQueries();
    }

    static EngineHost? s_host;
    static PhysicsSystem? s_current;

    /// <summary>The physics world of the current host (made on first use).</summary>
    public static PhysicsSystem Get()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("Physics needs a running engine host.");
        // The lookup is cached per host; a different current host, or the first call, goes through
        // the host again.
        if (!ReferenceEquals(host, s_host) || s_current == null)
        {
            s_current = host.GetOrAddSystem<PhysicsSystem>();
            s_host = host;
        }
        return s_current;
    }

    /// <summary>The world of the current host, or none when nothing used physics yet.</summary>
    public static PhysicsSystem? Existing => EngineHost.Current?.GetSystem<PhysicsSystem>();

    /// <summary>
    /// Called at construction and at every step, so changed settings take effect on the next step.
    /// A solver value is assigned only if it differs from the one in use.
    /// </summary>
    void ApplySettings(PhysicsSettings s)
    {
        _substeps = s.ValidSubsteps;
        if (World.SubstepCount != _substeps) World.SubstepCount = _substeps;
        var it = (s.ValidSolverIterations, s.ValidRelaxationIterations);
        if (World.SolverIterations != it) World.SolverIterations = it;
        if (World.AllowDeactivation != s.AllowSleeping) World.AllowDeactivation = s.AllowSleeping;
        var mode = s.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (World.SolveMode != mode) World.SolveMode = mode;
        _multithreaded = s.Multithreaded;
        int threads = s.ValidThreadCount;
        // Reached only for a multithreaded world with a count above 0; with 0 the pool keeps the
        // size it has, even one set earlier.
        if (_multithreaded && threads > 0 && Jitter2.Parallelization.ThreadPool.Instance.ThreadCount != threads)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
    }

    bool _multithreaded;

    /// <summary>For the step report: the bytes the solver itself allocated (new contacts, islands) on this thread, kept apart from the layer's.</summary>
    internal bool MeasureSolverAllocations;
    internal long SolverAllocatedBytes;

    /// <summary>Whether steps run on the solver's worker threads.</summary>
    internal bool Multithreaded => _multithreaded;

    public override void OnShutdown() => World.Dispose();

    // --- layers and pairs ---------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), $"Layers are 0..31 (given {a} and {b}).");
        // Both halves change to keep the matrix symmetric: ignoring 3 and 5 clears bit 5 of entry
        // 3 and bit 3 of entry 5.
        if (ignore) { _layerCollides[a] &= ~(1 << b); _layerCollides[b] &= ~(1 << a); }
        else { _layerCollides[a] |= 1 << b; _layerCollides[b] |= 1 << a; }
        // The matrix only stops new pairs in the filter; contacts already made between the two
        // layers are removed here.
        if (ignore) RemoveArbiters((sa, sb) => (sa.Collider.SceneObject.Layer & 31) == a && (sb.Collider.SceneObject.Layer & 31) == b
                                                || (sa.Collider.SceneObject.Layer & 31) == b && (sb.Collider.SceneObject.Layer & 31) == a);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), $"Layers are 0..31 (given {a} and {b}).");
        return (_layerCollides[a] & (1 << b)) == 0;
    }

    public bool LayersCollide(int a, int b) => (_layerCollides[a & 31] & (1 << (b & 31))) != 0;

    static long PairKey(Collider a, Collider b) => PairKey(a.InstanceId, b.InstanceId);

    /// <summary>
    /// Puts the smaller id in the high half so that either order gives the same key: (9,5) and
    /// (5,9) both give 5 above 9. The uint cast stops a negative id from filling the high half with
    /// ones.
    /// </summary>
    static long PairKey(int x, int y)
    {
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        var key = PairKey(a, b);
        if (!ignore)
        {
            // The pair set and the per-collider links change together: a pair is in the set
            // exactly when both links exist, and a call that changes nothing returns early.
            if (!_ignoredPairs.Remove(key)) return;
            Unlink(a.InstanceId, b.InstanceId);
            Unlink(b.InstanceId, a.InstanceId);
            return;
        }
        if (!_ignoredPairs.Add(key)) return;
        Link(a.InstanceId, b.InstanceId);
        Link(b.InstanceId, a.InstanceId);
        // Contacts made before the pair was ignored would otherwise linger.
        foreach (var sa in a.Shapes)
            foreach (var sb in b.Shapes)
                RemoveArbiter(sa.ShapeId, sb.ShapeId);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Pairs of colliders whose collisions are ignored.</summary>
    internal int IgnoredPairCount => _ignoredPairs.Count;

    void Link(int x, int y)
    {
        if (!_ignoredWith.TryGetValue(x, out var set)) _ignoredWith[x] = set = new HashSet<int>();
        set.Add(y);
    }

    /// <summary>
    /// Drops the set when its last entry goes, so colliders without ignored pairs take no room.
    /// </summary>
    void Unlink(int x, int y)
    {
        if (_ignoredWith.TryGetValue(x, out var set) && set.Remove(y) && set.Count == 0) _ignoredWith.Remove(x);
    }

    /// <summary>A destroyed collider's ignored pairs are dropped: nothing can ask for them again.</summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        int id = c.InstanceId;
        // The collider's own set is taken out first and then walked; Unlink only touches the sets
        // of the others, so the walk is not disturbed.
        if (!_ignoredWith.Remove(id, out var others)) return;
        foreach (var other in others)
        {
            _ignoredPairs.Remove(PairKey(id, other));
            Unlink(other, id);
        }
    }

    /// <summary>
    /// Both orders are tried because the caller does not know which shape the solver put first.
    /// </summary>
    void RemoveArbiter(ulong x, ulong y)
    {
        if (World.GetArbiter(x, y, out var arb)) World.Remove(arb);
        if (World.GetArbiter(y, x, out arb)) World.Remove(arb);
    }

    void RemoveArbiters(Func<ColliderShape, ColliderShape, bool> match)
    {
        _arbiterScratch.Clear();
        foreach (var b in _bodies)
        {
            if (b.JBody == null) continue;
            foreach (var arb in b.JBody.Contacts) _arbiterScratch.Add(arb);
        }
        foreach (var arb in _arbiterScratch)
        {
            ref var cd = ref arb.Handle.Data;
            if (_shapeById.TryGetValue(cd.Key.Key1, out var sa) && _shapeById.TryGetValue(cd.Key.Key2, out var sb) && match(sa, sb))
                World.Remove(arb);
        }
        _arbiterScratch.Clear();
    }

    static (ulong, ulong) BodyKey(JBody a, JBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        return x < y ? (x, y) : (y, x);
    }

    /// <summary>
    /// Counts the joints between two bodies: with two joints, the first removes the existing
    /// contacts, and the pair collides again only after IncludeBodies has run twice.
    /// </summary>
    void ExcludeBodies(JBody a, JBody b)
    {
        var key = BodyKey(a, b);
        _excludedBodies.TryGetValue(key, out int n);
        _excludedBodies[key] = n + 1;
        if (n > 0) return;
        _arbiterScratch.Clear();
        foreach (var arb in a.Contacts)
            if (ReferenceEquals(arb.Body1, b) || ReferenceEquals(arb.Body2, b)) _arbiterScratch.Add(arb);
        foreach (var arb in _arbiterScratch) World.Remove(arb);
        _arbiterScratch.Clear();
    }

    void IncludeBodies(JBody a, JBody b)
    {
        var key = BodyKey(a, b);
        if (!_excludedBodies.TryGetValue(key, out int n)) return;
        if (n <= 1) _excludedBodies.Remove(key);
        else _excludedBodies[key] = n - 1;
    }

    /// <summary>Broad-phase rule: triggers never make contacts; then the layer matrix, ignored pairs and joined bodies.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Called from the solver's worker threads when stepping multithreaded: it reads only the copies the shapes
        // were given on the main thread and sets nothing writes to while the solver steps.
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
        if (sa.IsTrigger || sb.IsTrigger) return false;
        if (!LayersCollide(sa.Layer, sb.Layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(sa.ColliderId, sb.ColliderId))) return false;
        if (_excludedBodies.Count > 0 && _excludedBodies.ContainsKey(BodyKey(sa.RigidBody, sb.RigidBody))) return false;
        return true;
    }

    // --- registration -------------------------------------------------------------------------

    public void AddBody(RigidBody b)
    {
        if (b.JBody != null) return;
        var jb = World.CreateRigidBody();
        jb.Tag = b;
        jb.Damping = (0f, 0f);   // drag is applied by the layer, per step
        var t = b.Transform;
        // The centre of mass starts at the object's origin, and with no collider attached yet
        // ApplyMass uses its fallback inertia; RebuildShapes sets the real values at the next
        // sync.
        b.Com = Vector3.Zero;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        // Last and Prev start equal, so the first step sees no teleport and the render pass has
        // nothing to blend.
        b.LastPos = b.PrevPos = t.Position;
        b.LastRot = b.PrevRot = t.Rotation;
        b.Stepped = false;
        b.PhysLocalPos = t.LocalPosition;
        b.PhysLocalRot = t.LocalRotation;
        b.Shifted = false;
        b.JBody = jb;
        b.HasMoveTarget = b.HasRotateTarget = false;
        b.PendingForce = b.PendingTorque = Vector3.Zero;
        b.HasPendingForce = false;
        ApplyMotionType(b);
        jb.AffectedByGravity = b.UseGravity;
        jb.EnableCcd = b.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        ApplyConstraints(b);
        ApplyMass(b);
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _orderDirty = true;
        MarkShapesDirty(b);
        // Colliders below may now belong to this body.
        b.SceneObject.GetComponentsInChildren(false, _colliderScratch);
        foreach (var c in _colliderScratch) if (c.Registered) ColliderDirty(c);
        _colliderScratch.Clear();
        // Joints that waited for this body, on its object or connected to it, get another try.
        foreach (var j in _joints)
            if (ReferenceEquals(j.SceneObject, b.SceneObject) || ReferenceEquals(j.ConnectedBody, b)) JointDirty(j);
    }

    public void RemoveBody(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        // Joints go first, while JBody is still set: TearDown needs both solver bodies to wake
        // them and to lift the collision exclusion.
        foreach (var j in _joints)
            if (j.Built && (ReferenceEquals(j.OwnBody, b) || ReferenceEquals(j.BuiltConnected, b)))
            {
                TearDown(j);
                JointDirty(j);
            }
        foreach (var c in b.Colliders)
        {
            DropShapes(c);
            c.Attached = null;
            // Colliders that are still registered are queued again and will find another body or
            // become static.
            if (c.Registered) ColliderDirty(c);
        }
        b.Colliders.Clear();
        // Must run before World.Remove, which takes the contacts away; bodies resting on this one
        // would otherwise sleep on in mid-air.
        WakeTouching(jb);
        World.Remove(jb);
        b.JBody = null;
        int i = b.Index;
        int last = _bodies.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_bodies[i], b))
        {
            // Removes without shifting the list by moving the last body into the gap: taking index
            // 2 out of 5 bodies moves the one at 4 to index 2. Index is set to -1 only afterwards,
            // as b may itself be the last.
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
            _bodies.RemoveAt(last);
        }
        b.Index = -1;
        b.Shifted = false;   // a body taken out between frames keeps the pose it was drawn at
        b.ParentBody = null;
        _dirtyBodies.Remove(b);
        b.ShapesDirty = false;
        _orderDirty = true;
    }

    void WakeTouching(JBody jb)
    {
        foreach (var arb in jb.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, jb) ? arb.Body2 : arb.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    public void HierarchyChanged() => _orderDirty = true;

    public void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        ColliderDirty(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        // A collider still in the dirty list is skipped by the sync because of this flag.
        c.Registered = false;
        DetachCollider(c);
        _triggers.Remove(c);
    }

    public void ColliderDirty(Collider c)
    {
        if (_dirtyColliderSet.Add(c)) _dirtyColliders.Add(c);
    }

    void MarkShapesDirty(RigidBody b)
    {
        // The flag keeps a body from being listed twice, so many changed colliders lead to one
        // rebuild.
        if (b.ShapesDirty) return;
        b.ShapesDirty = true;
        _dirtyBodies.Add(b);
    }

    /// <summary>
    /// Clears only the bookkeeping; the caller takes the shapes, or the whole body, out of the
    /// solver.
    /// </summary>
    void DropShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeById.Remove(s.ShapeId);
        c.Shapes.Clear();
        c.InWorld = false;
    }

    /// <summary>
    /// Undoes either state a collider can be in: a static one owns its solver body, an attached one
    /// only adds shapes to its body's. For a collider in neither state it does nothing, so
    /// SyncColliders can call it without asking.
    /// </summary>
    void DetachCollider(Collider c)
    {
        if (c.StaticBody != null)
        {
            WakeTouching(c.StaticBody);
            World.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
            DropShapes(c);
            // Comes after StaticBody is set to null, so Unwatch finds only the other static
            // colliders on the object.
            Unwatch(c.Transform);
        }
        if (c.Attached != null)
        {
            c.Attached.Colliders.Remove(c);
            if (c.Attached.JBody != null)
            {
                // Preserve leaves mass and inertia alone; the rebuild queued below computes them
                // once for the new set of shapes.
                foreach (var s in c.Shapes) if (s.RigidBody != null) c.Attached.JBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                MarkShapesDirty(c.Attached);
            }
            DropShapes(c);
            c.Attached = null;
        }
    }

    public void MaterialChanged(Collider c)
    {
        if (!c.InWorld) return;
        var jb = c.StaticBody ?? c.Attached?.JBody;
        if (jb == null) return;
        ApplyMaterial(jb, c.Attached);
        // Contacts keep the coefficients they were made with; refresh them.
        foreach (var arb in jb.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            // The larger value of the two bodies wins: 0.6 against 0.2 gives 0.6.
            cd.Friction = MathF.Max(arb.Body1.Friction, arb.Body2.Friction);
            cd.Restitution = MathF.Max(arb.Body1.Restitution, arb.Body2.Restitution);
        }
    }

    /// <summary>
    /// The solver holds one friction and one restitution per body, so a body with several materials
    /// uses that of its first solid collider in creation order, and a static body that of the
    /// collider in its tag.
    /// </summary>
    void ApplyMaterial(JBody jb, RigidBody? body)
    {
        Collider? first = null;
        if (body != null)
        {
            foreach (var c in body.Colliders) if (!c.IsTrigger) { first = c; break; }
        }
        else first = jb.Tag as Collider;
        var m = first?.EffectiveMaterial ?? PhysicsMaterial.Default;
        jb.Friction = m.SolverFriction;
        jb.Restitution = m.SolverRestitution;
    }

    /// <summary>
    /// The solver prepares each body's gravity for a step at the end of the one before: a body whose gravity was
    /// switched meanwhile gets the change from the next step, not one step late.
    /// </summary>
    public void GravityChanged(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null || jb.MotionType != MotionType.Dynamic) return;
        // With a 0.02 s step and 2 substeps, gravity of -9.81 gives a change of -0.0981 for each
        // substep.
        float substepDt = Time.FixedDeltaTime / Math.Max(1, World.SubstepCount);
        ref var data = ref jb.Data;
        data.DeltaVelocity = b.UseGravity ? World.Gravity * substepDt : JVector.Zero;
    }

    public void ApplyMotionType(RigidBody b)
    {
        var jb = b.JBody!;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.IsKinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
        b.LastPos = b.Transform.Position;
        b.LastRot = b.Transform.Rotation;
        jb.SetActivationState(true);
    }

    public void ApplyConstraints(RigidBody b)
    {
        var c = b.Constraints;
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        b.JBody!.AllowedMotion = m;
        if ((c & RigidBodyConstraints.FreezeRotation) != 0)
        {
            // Drop the spin about the frozen axes now.
            var w = b.JBody.AngularVelocity;
            if ((c & RigidBodyConstraints.FreezeRotationX) != 0) w.X = 0;
            if ((c & RigidBodyConstraints.FreezeRotationY) != 0) w.Y = 0;
            if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
            b.JBody.AngularVelocity = w;
        }
    }

    /// <summary>
    /// Sums the shapes' inertia and their mass at unit density, where mass equals volume, and
    /// scales the inertia by body mass over volume: mass 10 on a volume of 2 scales by 5. The
    /// shapes must already sit relative to the centre of mass, as RebuildShapes places them.
    /// Triggers add nothing.
    /// </summary>
    public void ApplyMass(RigidBody b)
    {
        var jb = b.JBody!;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var m);
                inertia = JSymmetricMatrix.Add(inertia, si);
                volume += m;
            }
        }
        if (volume > 1e-12f) inertia = JSymmetricMatrix.Multiply(inertia, b.Mass / volume);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * b.Mass);   // no solid shape: a 0.5 m ball
        // Written so that NaN fails too: a degenerate shape gets a small round inertia instead of
        // one the solver cannot invert.
        if (!(inertia.M11 > 1e-9f && inertia.M22 > 1e-9f && inertia.M33 > 1e-9f))
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1e-4f * b.Mass);
        jb.SetMassInertia(inertia, b.Mass);
        ApplyConstraints(b);
        jb.SetActivationState(true);
    }

    public void AddJoint(Joint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
        JointDirty(j);
    }

    public void RemoveJoint(Joint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        if (j.Built) TearDown(j);
        _joints.Remove(j);
        _dirtyJoints.Remove(j);
        j.Dirty = true;
    }

    public void JointDirty(Joint j)
    {
        if (!j.Registered) return;
        if (!_dirtyJoints.Contains(j)) _dirtyJoints.Add(j);
        j.Dirty = true;
    }

    /// <summary>
    /// Nothing to rebuild: CheckBreaks reads the limits directly and SyncJoints asks IsBreakable at
    /// each step.
    /// </summary>
    public void BreakLimitsChanged(Joint j) { }

    void TearDown(Joint j)
    {
        j.RemoveConstraints(World);
        // Read before OwnBody and BuiltConnected are cleared; either may be null, for a body that
        // is gone or a joint to the world.
        var own = j.OwnBody?.JBody;
        var conn = j.BuiltConnected?.JBody;
        // Removing a constraint does not wake the bodies it held.
        own?.SetActivationState(true);
        conn?.SetActivationState(true);
        if (j.CollisionExcluded && own != null && conn != null) IncludeBodies(own, conn);
        j.CollisionExcluded = false;
        j.Built = false;
        j.OwnBody = j.BuiltConnected = null;
        j.PeakForce = j.PeakTorque = 0f;
    }

    /// <summary>
    /// Makes the solver constraints from scratch, tearing down any old ones. When a needed body is
    /// missing it returns with Built false, and AddBody marks the joint dirty again once that body
    /// exists.
    /// </summary>
    void Build(Joint j)
    {
        if (j.Built) TearDown(j);
        j.Dirty = false;
        if (!j.Registered || j.Broken || j.IsDestroyed) return;
        var own = j.SceneObject.GetComponent<RigidBody>();
        if (own == null || own.JBody == null) return;
        var conn = j.ConnectedBody;
        if (conn != null && conn.JBody == null) return;
        if (conn == null && j.NeedsConnectedBody) return;
        if (ReferenceEquals(conn, own))
        {
            Log.Error($"Joint on '{j.SceneObject.Name}' is connected to its own body; it does nothing.", j);
            return;
        }
        // A kinematic body is still on its way to its transform this step: make the joint where it is going.
        var ownSaved = PlaceAtTarget(own);
        var connSaved = conn != null ? PlaceAtTarget(conn) : default;
        j.OwnRot0 = own.Rotation;
        j.ConnRot0 = conn?.Rotation ?? Quaternion.Identity;
        var (ownAnchor, connAnchor) = j.ResolveAnchors(own, conn);
        // A joint with no connected body is tied to the world's fixed NullBody.
        j.CreateConstraints(World, conn?.JBody ?? World.NullBody, own.JBody, ownAnchor, connAnchor);
        Restore(own, ownSaved);
        if (conn != null) Restore(conn, connSaved);
        j.Built = true;
        j.OwnBody = own;
        j.BuiltConnected = conn;
        if (!j.EnableCollision && conn != null)
        {
            // Counted once for this joint; CollisionExcluded tells TearDown to take the count
            // back.
            ExcludeBodies(own.JBody, conn.JBody!);
            j.CollisionExcluded = true;
        }
        own.JBody.SetActivationState(true);
        conn?.JBody!.SetActivationState(true);
    }

    static (bool moved, JVector pos, JQuaternion ori) PlaceAtTarget(RigidBody b)
    {
        var jb = b.JBody!;
        if (!b.IsKinematic || !b.KinematicMoving) return default;
        var saved = (true, jb.Position, jb.Orientation);
        jb.Position = b.KinematicTargetCom.ToJ();
        jb.Orientation = b.KinematicTargetRot.ToJ();
        return saved;
    }

    static void Restore(RigidBody b, (bool moved, JVector pos, JQuaternion ori) saved)
    {
        if (!saved.moved) return;
        b.JBody!.Position = saved.pos;
        b.JBody.Orientation = saved.ori;
    }

    // --- synchronisation ----------------------------------------------------------------------

    /// <summary>Attaches changed colliders to their bodies (or makes them static) and rebuilds changed compounds.</summary>
    public void SyncColliders()
    {
        if (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            if (!c.Registered || c.IsDestroyed) continue;
            var body = c.FindBody();
            // A body that is not in the solver cannot take shapes, so the collider stands as
            // static until AddBody marks it dirty again.
            if (body != null && body.JBody == null) body = null;
            // Detached even if the body stays the same, since the collider's shapes may have
            // changed.
            DetachCollider(c);
            if (body != null)
            {
                c.Attached = body;
                // Finds the place that keeps the list in creation order, whatever order the
                // colliders were queued in; ApplyMaterial depends on which one comes first.
                int k = 0;
                while (k < body.Colliders.Count && body.Colliders[k].CreationIndex < c.CreationIndex) k++;
                body.Colliders.Insert(k, c);
                MarkShapesDirty(body);
            }
            else BuildStatic(c);
            bool listed = _triggers.Contains(c);
            if (c.IsTrigger && !listed) _triggers.Add(c);
            else if (!c.IsTrigger && listed) _triggers.Remove(c);
        }
        _dirtyColliders.Clear();
        _dirtyColliderSet.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b.ShapesDirty = false;
            if (b.JBody != null) RebuildShapes(b);
        }
        _dirtyBodies.Clear();
    }

    void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var jb = World.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        c.StaticPos = t.Position;
        c.StaticRot = t.Rotation;
        c.StaticScale = t.LossyScale;
        _shapeScratch.Clear();
        try { c.BuildShapes(c.StaticScale, _shapeScratch); }
        catch (Exception e) { Log.Exception(e, c); }
        foreach (var (shape, offset, rot) in _shapeScratch)
        {
            var cs = new ColliderShape(c, shape, offset, rot);
            jb.AddShape(cs, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(cs);
            _shapeById[cs.ShapeId] = cs;
        }
        _shapeScratch.Clear();
        c.StaticBody = jb;
        // A collider that yields no shapes keeps its static body, but the trigger pass and the
        // exit events pass it over.
        c.InWorld = c.Shapes.Count > 0;
        ApplyMaterial(jb, null);
        _statics.Add(c);
        // From now on changes to the transform reach WorldChanged, which is how a moved static is
        // noticed.
        t.Watcher = this;
    }

    // --- static colliders that moved --------------------------------------------------------------

    /// <summary>A transform with static colliders (or one of its ancestors) changed: queue them for the next sync.</summary>
    public void WorldChanged(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { StaticBody: not null, StaticQueued: false } c)
            {
                // The flag lists a collider once however often it moves before the next sync;
                // SyncMovedStatics clears it.
                c.StaticQueued = true;
                _movedStatics.Add(c);
            }
    }

    void Unwatch(Transform t)
    {
        if (!ReferenceEquals(t.Watcher, this)) return;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { StaticBody: not null }) return;
        t.Watcher = null;
    }

    /// <summary>
    /// Brings the static colliders whose transforms changed up to date: a new pose is set on the solver's body, a new
    /// scale rebuilds the shapes. Statics that did not change are not looked at, so far statics cost nothing.
    /// </summary>
    void SyncMovedStatics()
    {
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.StaticQueued = false;
            var jb = c.StaticBody;
            if (jb == null || !c.Registered || c.IsDestroyed) continue;
            StaticsVisited++;
            var t = c.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            // The scale is built into the shapes, so it cannot be set on the body like a pose; the
            // collider is queued for the SyncColliders call at the end.
            if (t.LossyScale != c.StaticScale) { ColliderDirty(c); continue; }
            if (pos == c.StaticPos && rot == c.StaticRot) continue;
            jb.Position = pos.ToJ();
            jb.Orientation = rot.ToJ();
            c.StaticPos = pos;
            c.StaticRot = rot;
            // Sleeping bodies that rested on it must react to the move.
            WakeTouching(jb);
        }
        _movedStatics.Clear();
        if (_dirtyColliders.Count > 0) SyncColliders();
    }

    /// <summary>Pending colliders attached and moved statics applied (before a query or a step).</summary>
    public void SyncAll()
    {
        SyncColliders();
        SyncMovedStatics();
    }

    void RebuildShapes(RigidBody b)
    {
        var jb = b.JBody!;
        var rot = jb.Orientation.ToN();
        var oldCom = jb.Position.ToN();
        // The pivot is the object's origin in the world. The solver's position is the centre of
        // mass, so the centre's offset is turned into world space and subtracted: position (0,3,0)
        // and offset (0,1,0) without rotation give pivot (0,2,0). It stays fixed through the
        // rebuild.
        var pivot = oldCom - Vector3.Transform(b.Com, rot);
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes)
                if (s.RigidBody != null) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            DropShapes(c);
        }
        // Colliders sit below the body's object: their place on the body is where they are relative to its
        // transform. The solver's pose can lag behind it (a body moved before its first step, a kinematic body on
        // its way); measured from there, every shape would be off by the move.
        var bodyTransform = b.Transform;
        var frame = bodyTransform.Position;
        var inv = Quaternion.Conjugate(bodyTransform.Rotation);
        // First pass: shapes in the pivot's frame and the centre of mass of the solid ones.
        var pending = _pendingShapes;
        pending.Clear();
        Vector3 comSum = Vector3.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            var ct = c.Transform;
            var relPos = Vector3.Transform(ct.Position - frame, inv);
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            _shapeScratch.Clear();
            try { c.BuildShapes(ct.LossyScale, _shapeScratch); }
            catch (Exception e) { Log.Exception(e, c); continue; }
            foreach (var (shape, offset, r) in _shapeScratch)
            {
                var p = relPos + Vector3.Transform(offset, relRot);
                var q = relRot * r;
                pending.Add((c, shape, p, q));
                if (c.IsTrigger) continue;
                shape.CalculateMassInertia(out _, out var centroid, out var m);
                // Volume-weighted sum of the shapes' centres in the body's frame; two equal boxes
                // at x 0 and x 2 give a centre at 1.
                comSum += (p + Vector3.Transform(centroid.ToN(), q)) * m;
                volume += m;
            }
        }
        _shapeScratch.Clear();
        b.Com = volume > 1e-12f ? comSum / volume : Vector3.Zero;
        foreach (var (c, shape, p, q) in pending)
        {
            // The centre of mass is known only after the first pass, which is why shapes wait in
            // the pending list. They are placed relative to it, so boxes at x 0 and 2 end up at -1
            // and +1.
            var cs = new ColliderShape(c, shape, p - b.Com, q);
            jb.AddShape(cs, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(cs);
            c.InWorld = true;
            _shapeById[cs.ShapeId] = cs;
        }
        pending.Clear();
        // Moves the solver's position along with the centre, so the object itself does not shift.
        var newCom = pivot + Vector3.Transform(b.Com, rot);
        jb.Position = newCom.ToJ();
        // The solver's velocity is the centre of mass's: where that centre moves, it takes the velocity the body had
        // there, so a body rebuilt in motion (a crate losing a piece in flight) goes on as it went.
        if (jb.MotionType == MotionType.Dynamic && newCom != oldCom)
            jb.Velocity = (jb.Velocity.ToN() + Vector3.Cross(jb.AngularVelocity.ToN(), newCom - oldCom)).ToJ();
        // Needs the new shapes in place, since the inertia is summed from them.
        ApplyMass(b);
        ApplyMaterial(jb, b);
    }

    /// <summary>
    /// Also finds each body's nearest ancestor body, which the render pass uses to see whether a
    /// parent was shifted.
    /// </summary>
    void SortWriteOrder()
    {
        _orderDirty = false;
        _writeOrder.Clear();
        foreach (var b in _bodies)
        {
            int d = 0;
            b.ParentBody = null;
            // Depth counts every ancestor transform, not only those with bodies: a body two levels
            // below the root has depth 2.
            for (var t = b.Transform.Parent; t != null; t = t.Parent)
            {
                d++;
                if (b.ParentBody == null && t.SceneObject.GetComponent<RigidBody>() is { JBody: not null } above) b.ParentBody = above;
            }
            b.Depth = d;
            _writeOrder.Add(b);
        }
        // Stable insertion sort by depth (lists are short and nearly sorted).
        for (int i = 1; i < _writeOrder.Count; i++)
        {
            var x = _writeOrder[i];
            int k = i - 1;
            while (k >= 0 && _writeOrder[k].Depth > x.Depth) { _writeOrder[k + 1] = _writeOrder[k]; k--; }
            _writeOrder[k + 1] = x;
        }
    }

    // --- the step -----------------------------------------------------------------------------

    public override void OnFixedStep() => Step(Time.FixedDeltaTime);

    internal void Step(float dt)
    {
        // Zero, negative, NaN and infinite steps do nothing at all, not even dispatch.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _stepDt = dt;
        ApplySettings(Physics.Settings);
        // The order from here on matters: SyncAll fixes each body's centre of mass and inertia,
        // PreStepBodies uses them and sets the kinematic targets, and SyncJoints builds joints at
        // those targets. After the solver, poses are written back before events are dispatched, so
        // callbacks see the new transforms.
        SyncAll();
        if (_orderDirty) SortWriteOrder();
        PreStepBodies(dt);
        SyncJoints(dt);
        long solverBytes = MeasureSolverAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try { World.Step(dt, _multithreaded); }
        finally { _forced.Clear(); }
        if (MeasureSolverAllocations) SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - solverBytes;
        PostStepBodies();
        CheckBreaks();
        DetectTriggers();
        DetectContacts();
        Dispatch();
    }

    void PreStepBodies(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody!;
            var t = b.Transform;
            if (!b.IsKinematic)
            {
                // The pose is compared exactly with the one last written or taken over; any
                // difference means something else moved the transform.
                var p = t.Position;
                var r = t.Rotation;
                if (p != b.LastPos || r != b.LastRot)
                {
                    // Moved from outside (code or a parent): teleport.
                    jb.Position = (p + Vector3.Transform(b.Com, r)).ToJ();
                    jb.Orientation = r.ToJ();
                    b.LastPos = p;
                    b.LastRot = r;
                    b.PhysLocalPos = t.LocalPosition;
                    b.PhysLocalRot = t.LocalRotation;
                    jb.SetActivationState(true);
                }
                if (jb.IsActive)
                {
                    var v = jb.Velocity.ToN();
                    var w = jb.AngularVelocity.ToN();
                    if (b.HasPendingForce)
                    {
                        // Continuous forces are spread over the substeps, as gravity is, so joints feel them
                        // as forces rather than as one impulse.
                        float h = dt / _substeps;
                        // Velocity change for one substep: a force of 100 on mass 10 with 0.02 s
                        // and 2 substeps gives 100 * 0.01 / 10 = 0.1, so 0.2 over the step.
                        b.SubstepDv = b.PendingForce * (h / b.Mass);
                        b.SubstepDw = b.InverseInertiaTimes(b.PendingTorque) * h;
                        _forced.Add(b);
                    }
                    // Drag 5 at 0.02 s scales by 1 / 1.1, about 0.91. The factor stays between 0
                    // and 1 however large the drag, so it cannot reverse the motion as 1 - dt *
                    // drag could.
                    if (b.Drag > 0f) v *= 1f / (1f + dt * b.Drag);
                    if (b.AngularDrag > 0f) w *= 1f / (1f + dt * b.AngularDrag);
                    float max = b.MaxAngularVelocity;
                    float w2 = w.LengthSquared();
                    // Shortens the spin and keeps its axis: a spin of 20 with a limit of 7 is
                    // multiplied by 0.35.
                    if (w2 > max * max) w *= max / MathF.Sqrt(w2);
                    // Written into the body's data: the property setters would keep it from ever sleeping.
                    ref var data = ref jb.Data;
                    data.Velocity = v.ToJ();
                    data.AngularVelocity = w.ToJ();
                }
                // Forces last for one step, whether the body used them or slept.
                b.PendingForce = b.PendingTorque = Vector3.Zero;
                b.HasPendingForce = false;
            }
            else
            {
                // A requested move wins over the transform; without one, the transform itself is
                // the target, and code or a parent leads the body.
                var p = b.HasMoveTarget ? b.MoveTarget : t.Position;
                var r = b.HasRotateTarget ? b.RotateTarget : t.Rotation;
                var com = p + Vector3.Transform(b.Com, r);
                if (!b.Stepped)
                {
                    // Placed before the world ever stepped it (a template cloned, then put in its place): that is where
                    // it starts, not a move. Swept there at speed it would bat away whatever stood on the way.
                    jb.Position = com.ToJ();
                    jb.Orientation = r.ToJ();
                }
                var cur = jb.Position.ToN();
                var curR = jb.Orientation.ToN();
                // A kinematic body is driven by the velocity that brings it to its target in one
                // step, so it pushes what it meets: 0.1 in 0.02 s is 5 units per second.
                var v = (com - cur) * inv;
                var w = JitterMath.RotationVector(Quaternion.Normalize(r * Quaternion.Conjugate(curR))) * inv;
                bool moving = v.LengthSquared() > 1e-12f || w.LengthSquared() > 1e-12f;
                // The second condition gives one more write in the step after the body stops,
                // which replaces the old velocity with one near zero; a body at rest for longer is
                // not touched.
                if (moving || b.KinematicMoving)
                {
                    if (moving) jb.SetActivationState(true);
                    ref var data = ref jb.Data;
                    data.Velocity = v.ToJ();
                    data.AngularVelocity = w.ToJ();
                }
                b.KinematicMoving = moving;
                b.KinematicTargetCom = com;
                b.KinematicTargetRot = r;
            }
            b.Stepped = true;
            // Kept for the callbacks: FillCollision needs the speeds from before the solver
            // changed them.
            b.PreStepVelocity = jb.Velocity.ToN();
            b.PreStepAngularVelocity = jb.AngularVelocity.ToN();
        }
    }

    void SyncJoints(float dt)
    {
        if (_dirtyJoints.Count > 0)
        {
            _jointScratch.Clear();
            // Copied and cleared first, so a joint marked dirty during Build waits for the next
            // step instead of changing the list being walked.
            _jointScratch.AddRange(_dirtyJoints);
            _dirtyJoints.Clear();
            foreach (var j in _jointScratch) Build(j);
            _jointScratch.Clear();
        }
        _sampled.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built) continue;
            j.UpdateConstraints(dt, _substeps);
            // The peaks start anew each step; Sample runs for the listed joints after each
            // substep.
            j.PeakForce = j.PeakTorque = 0f;
            if (j.IsBreakable) _sampled.Add(j);
        }
    }

    void OnPreSubStep(TimeStep ts)
    {
        for (int i = 0; i < _forced.Count; i++)
        {
            var b = _forced[i];
            var jb = b.JBody;
            if (jb == null || !jb.IsActive) continue;
            ref var data = ref jb.Data;
            data.Velocity += b.SubstepDv.ToJ();
            data.AngularVelocity += b.SubstepDw.ToJ();
        }
    }

    void OnPostSubStep(TimeStep ts)
    {
        float inv = ts.InverseSubstepDt;
        for (int i = 0; i < _sampled.Count; i++) _sampled[i].Sample(inv);
    }

    void PostStepBodies()
    {
        // Parents come first, because WritePose derives a local pose from the parent's world pose;
        // a parent written later would carry the child along.
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var b = _writeOrder[i];
            var jb = b.JBody;
            if (jb == null) continue;
            var t = b.Transform;
            // The pose before this step becomes the start of the blend; LastPos, set below, is its
            // end.
            b.PrevPos = b.LastPos;
            b.PrevRot = b.LastRot;
            if (b.IsKinematic)
            {
                if (b.KinematicMoving)
                {
                    // Land exactly on the target (the integration of the turn is not exact); the data is written
                    // directly because the property setters wake the body.
                    ref var data = ref jb.Data;
                    data.Position = b.KinematicTargetCom.ToJ();
                    data.Orientation = b.KinematicTargetRot.ToJ();
                }
                // Without a requested move the transform already is the target, so only a
                // requested one is written, converted from the centre of mass to the origin.
                if (b.HasMoveTarget || b.HasRotateTarget)
                {
                    var pivot = b.KinematicTargetCom - Vector3.Transform(b.Com, b.KinematicTargetRot);
                    WritePose(t, pivot, b.KinematicTargetRot);
                    b.HasMoveTarget = b.HasRotateTarget = false;
                }
                b.LastPos = b.PrevPos = t.Position;
                b.LastRot = b.PrevRot = t.Rotation;
            }
            else if (jb.IsActive)
            {
                var r = jb.Orientation.ToN();
                var pivot = jb.Position.ToN() - Vector3.Transform(b.Com, r);
                // One NaN would spread to the children through the transform; the branch leaves
                // before the pose is written.
                if (!JitterMath.IsFinite(pivot) || !float.IsFinite(r.W))
                {
                    Log.Error($"Body '{b.Name}' left the finite world; it was put back where it was, at rest.", b);
                    jb.Position = (b.LastPos + Vector3.Transform(b.Com, b.LastRot)).ToJ();
                    jb.Orientation = b.LastRot.ToJ();
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    continue;
                }
                WritePose(t, pivot, r);
                // Read back from the transform instead of using pivot: the trip through the
                // parent's frame rounds, and the exact comparison in the next PreStepBodies would
                // take the difference for a teleport.
                b.LastPos = t.Position;
                b.LastRot = t.Rotation;
            }
            else if (t.Position != b.LastPos || t.Rotation != b.LastRot)
            {
                // A sleeping body whose parent was just written keeps its own pose.
                WritePose(t, b.LastPos, b.LastRot);
                b.LastPos = b.PrevPos = t.Position;
                b.LastRot = b.PrevRot = t.Rotation;
            }
            // The local pose as physics left it; the render pass compares with it to find bodies
            // moved by code since.
            b.PhysLocalPos = t.LocalPosition;
            b.PhysLocalRot = t.LocalRotation;
        }
    }

    // --- interpolation ----------------------------------------------------------------------------

    readonly List<RigidBody> _shifted = new();
    int _renderStamp;

    public override void OnEarlyUpdate() => RestorePhysicsPoses();

    public override void OnBeforeUpdate() => WriteRenderPoses();

    /// <summary>
    /// After the frame's fixed steps: interpolating bodies are put at the blend of their last two physics poses by the
    /// time left over, parents first; a body under a moved parent is put back at its own pose. Bodies moved by code
    /// since the step keep where they were put.
    /// </summary>
    internal void WriteRenderPoses()
    {
        if (_writeOrder.Count == 0) return;
        // Share of a fixed step that has passed since the last one: 0.01 s over at a 0.02 s step
        // gives 0.5, halfway between the two poses.
        float alpha = Math.Clamp((float)((Time.s_time - Time.s_fixedTime) / Time.FixedDeltaTime), 0f, 1f);
        int stamp = ++_renderStamp;
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var b = _writeOrder[i];
            if (b.JBody == null || b.IsKinematic || b.Shifted) continue;
            // Works because the list is parents first: a parent shifted in this pass already
            // carries this stamp. A shifted child gets the stamp too, so the chain goes on down.
            bool underShifted = b.ParentBody is { } pb && pb.ShiftStamp == stamp;
            bool blend = b.Interpolation == RigidBodyInterpolation.Interpolate && (b.PrevPos != b.LastPos || b.PrevRot != b.LastRot);
            if (!blend && !underShifted) continue;
            var t = b.Transform;
            if (t.LocalPosition != b.PhysLocalPos || t.LocalRotation != b.PhysLocalRot) continue;
            if (blend) WritePose(t, Vector3.Lerp(b.PrevPos, b.LastPos, alpha), Quaternion.Slerp(b.PrevRot, b.LastRot, alpha));
            else WritePose(t, b.LastPos, b.LastRot);
            // Stored as the transform returns it after the write, so RestorePhysicsPoses can
            // compare exactly.
            b.RenderLocalPos = t.LocalPosition;
            b.RenderLocalRot = t.LocalRotation;
            b.ShiftStamp = stamp;
            b.Shifted = true;
            _shifted.Add(b);
        }
    }

    /// <summary>
    /// Before the next fixed hooks: the exact physics pose goes back into every transform the render pass moved, so
    /// fixed hooks and the step see it, and no body seems teleported. One moved by code in the meantime keeps its
    /// new world pose, which the step then takes as a teleport.
    /// </summary>
    internal void RestorePhysicsPoses()
    {
        if (_shifted.Count == 0) return;
        // The first pass only records which bodies were moved and where; restoring one parent
        // would already change its children's world poses.
        for (int i = 0; i < _shifted.Count; i++)
        {
            var b = _shifted[i];
            var t = b.Transform;
            b.MovedWhileShown = b.Shifted && (t.LocalPosition != b.RenderLocalPos || t.LocalRotation != b.RenderLocalRot);
            // Moved by code: remember where in the world, before the parents go back.
            if (b.MovedWhileShown) { b.MovedPos = t.Position; b.MovedRot = t.Rotation; }
        }
        for (int i = 0; i < _shifted.Count; i++)
        {
            var b = _shifted[i];
            // RemoveBody cleared the flag: such a body keeps its shown pose.
            if (!b.Shifted) continue;
            b.Shifted = false;
            // Body parents are already restored here, as _shifted keeps the parents-first order,
            // so the world pose comes out right.
            if (b.MovedWhileShown) WritePose(b.Transform, b.MovedPos, b.MovedRot);
            else b.Transform.RestoreLocal(b.PhysLocalPos, b.PhysLocalRot);
        }
        _shifted.Clear();
    }

    /// <summary>
    /// Turns a world pose into the local one under the parent: subtract its position, undo its
    /// rotation, divide by its scale. Under an unrotated parent at x 1 with scale 2, world x 5
    /// becomes local 2. The conjugate is the inverse only for unit rotations.
    /// </summary>
    static void WritePose(Transform t, Vector3 pos, Quaternion rot)
    {
        var parent = t.Parent;
        if (parent == null) { t.SetLocalPositionAndRotation(pos, rot); return; }
        var pr = Quaternion.Conjugate(parent.Rotation);
        var ps = parent.LossyScale;
        var local = Vector3.Transform(pos - parent.Position, pr);
        local = new Vector3(Div(local.X, ps.X), Div(local.Y, ps.Y), Div(local.Z, ps.Z));
        t.SetLocalPositionAndRotation(local, pr * rot);
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; the value passes undivided, which keeps the division
    /// from giving infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
