/*
 * Answers ray, sphere, capsule and overlap queries against the solver's broad-phase tree. Each
 * query checks its input, calls BeginQuery to bring pending colliders and moved statics up to date
 * and to store the layer mask and trigger choice, then searches the tree and accepts shapes by
 * this stored state. Because the filter state and scratch lists are shared fields, a query must
 * finish before the next begins. Sphere casts solve boxes inside the filter itself and merge that
 * result with the solver's own sweep.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tetherfall.Engine;

internal sealed partial class PhysicsSystem
{
    // The filter state of the query in progress; queries run on the main thread, one at a time.
    int _qMask;
    bool _qTriggers;
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    readonly List<RaycastHit> _hitScratch = new();

    // The sphere cast in progress: boxes are swept exactly by the pre-filter and the nearest such hit kept here.
    DynamicTree.SweepCastFilterPre _spherePre = null!;
    Vector3 _sOrigin, _sDir;
    float _sRadius, _sMax;
    float _boxBest;
    ColliderShape? _boxHit;
    Vector3 _boxPoint, _boxNormal;

    /// <summary>Whether sphere casts solve boxes exactly (on) or leave them to the solver's sweep (benchmarks compare).</summary>
    internal bool ExactBoxSweeps = true;

    void InitQueries()
    {
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        _sweepPost = r => r.Lambda > 0f;   // shapes the sweep starts inside are not hits
        _spherePre = SphereCastPre;
    }

    /// <summary>
    /// Filters proxies and, for boxes, also does the work: an exact sweep updates the nearest box
    /// hit, and returning false keeps the solver from sweeping that box again. Other accepted
    /// shapes return true and are left to the solver.
    /// </summary>
    bool SphereCastPre(IDynamicTreeProxy proxy)
    {
        if (!AcceptProxy(proxy)) return false;
        var cs = (ColliderShape)proxy;
        if (!ExactBoxSweeps || cs.OriginalShape is not BoxShape box || cs.RigidBody == null) return true;
        var body = cs.RigidBody;
        var bodyRot = body.Orientation.ToN();
        var centre = body.Position.ToN() + Vector3.Transform(cs.LocalPosition, bodyRot);
        var rot = bodyRot * cs.LocalRotation;
        // The range shrinks to the best box hit so far, so a farther box cannot replace it. A
        // distance of 0 is not taken, matching the rule of _sweepPost for starts inside a shape.
        if (BoxSweep.SphereCast(_sOrigin, _sDir, _sRadius, MathF.Min(_sMax, _boxBest), centre, rot, box.Size.ToN() * 0.5f,
                out float d, out var point, out var normal) && d > 0f && d < _boxBest)
        {
            _boxBest = d;
            _boxHit = cs;
            _boxPoint = point;
            _boxNormal = normal;
        }
        return false;
    }

    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
        var c = cs.Collider;
        if (c.IsTrigger && !_qTriggers) return false;
        // Layer n is accepted when bit n is set: layer 3 needs 8 in the mask.
        return (_qMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    void BeginQuery(int mask, QueryTriggers triggers)
    {
        // Must come before the tree is read, or new colliders and moved statics would be missed.
        // For a body already in the world, a pose set by code is taken over only by PreStepBodies.
        SyncAll();
        _qMask = mask;
        _qTriggers = triggers == QueryTriggers.Hit || (triggers == QueryTriggers.Default && QueriesHitTriggers);
    }

    /// <summary>
    /// Normalises the direction so that the solver's lambda is a distance in world units: (0,0,5)
    /// becomes (0,0,1). Rejects non-finite vectors, near-zero directions and NaN or negative
    /// ranges; an infinite range becomes 1e9. The ref arguments change only on success.
    /// </summary>
    static bool ValidCast(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-9f || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        direction /= len;
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggers triggers)
    {
        hit = default;
        if (!ValidCast(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(mask, triggers);
        if (!World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape cs) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToN(), Distance = lambda, Collider = cs.Collider };
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, List<RaycastHit> into)
    {
        into.Clear();
        if (!ValidCast(origin, ref direction, ref maxDistance)) return 0;
        BeginQuery(mask, triggers);
        _candidates.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        // This tree query gets no range limit, so hits beyond maxDistance are dropped after the
        // exact ray test.
        World.DynamicTree.Query(_candidates, o, d);
        foreach (var p in _candidates)
        {
            if (!AcceptProxy(p)) continue;
            var cs = (ColliderShape)p;
            if (!cs.RayCast(o, d, out var n, out var lambda) || lambda > maxDistance) continue;
            // A collider of several hulls is reported once, at its nearest hit.
            int found = -1;
            for (int i = 0; i < into.Count; i++) if (ReferenceEquals(into[i].Collider, cs.Collider)) { found = i; break; }
            var h = new RaycastHit { Point = origin + direction * lambda, Normal = n.ToN(), Distance = lambda, Collider = cs.Collider };
            if (found < 0) into.Add(h);
            else if (lambda < into[found].Distance) into[found] = h;
        }
        _candidates.Clear();
        // Nearest first; hits at equal distance come in no set order, as List.Sort is not stable.
        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return into.Count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggers triggers)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !ValidCast(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(mask, triggers);
        var pos = origin.ToJ();
        var dir = direction.ToJ();
        (_sOrigin, _sDir, _sRadius, _sMax) = (origin, direction, radius, maxDistance);
        _boxBest = float.PositiveInfinity;
        _boxHit = null;
        bool found = World.DynamicTree.SweepCastSphere(radius, pos, dir, maxDistance, _spherePre, _sweepPost, out var proxy, out _, out var pB, out var normal, out var lambda)
            && MakeSweepHit(proxy, pB, normal, lambda, out hit);
        // The exact box result wins if the sweep found nothing or something farther. found is
        // tested first because after a miss hit is still default, with distance 0.
        if (_boxHit != null && (!found || _boxBest < hit.Distance))
        {
            hit = new RaycastHit { Point = _boxPoint, Normal = _boxNormal, Distance = _boxBest, Collider = _boxHit.Collider };
            found = true;
        }
        // Released so the field does not keep a collider alive after the cast.
        _boxHit = null;
        return found;
    }

    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggers triggers)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(point1) || !JitterMath.IsFinite(point2)) return false;
        if (!ValidCast(point1, ref direction, ref maxDistance)) return false;
        BeginQuery(mask, triggers);
        var axis = point2 - point1;
        // The points are the centres of the end caps: (0,0,0) and (0,2,0) give half 1, centre
        // (0,1,0) and no rotation. Equal points skip the division by a zero length and give an
        // unrotated capsule of length 0.
        float half = axis.Length() * 0.5f;
        // The solver's capsule lies along Y.
        var ori = half > 1e-6f ? FromTo(Vector3.UnitY, axis / (2f * half)) : Quaternion.Identity;
        var pos = ((point1 + point2) * 0.5f).ToJ();
        var jo = ori.ToJ();
        var dir = direction.ToJ();
        if (!World.DynamicTree.SweepCastCapsule(radius, half, jo, pos, dir, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pB, out var normal, out var lambda)) return false;
        return MakeSweepHit(proxy, pB, normal, lambda, out hit);
    }

    static bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not ColliderShape cs) return false;
        // The sweep's normal points from the caster toward the hit; hit normals face the caster.
        hit = new RaycastHit { Point = pB.ToN(), Normal = -normal.ToN(), Distance = lambda, Collider = cs.Collider };
        return true;
    }

    /// <summary>
    /// Shortest rotation between unit vectors, from the cross product and 1 + dot: Y to X gives
    /// (0,0,-1,1) before normalising, a quarter turn about -Z. Opposite vectors have no cross
    /// product to use, so a half turn about X is taken, which holds only when from is perpendicular
    /// to X, as the caller's Y is.
    /// </summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>
    /// Writes a collider once, even if several of its shapes overlap, and stops when the array is
    /// full. Slots past the returned count keep their old contents.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(center)) return 0;
        BeginQuery(mask, triggers);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        // A radius of 0 is allowed and tested as a tiny sphere, so it works as a point test.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        int count = 0;
        foreach (var p in _candidates)
        {
            if (count >= results.Length) break;
            if (!AcceptProxy(p)) continue;
            var cs = (ColliderShape)p;
            var body = cs.RigidBody;
            if (body == null) continue;
            RigidBodyShape shape = cs;
            if (!NarrowPhase.Overlap(shape, sphere, body.Orientation, identity, body.Position, c)) continue;
            bool dup = false;
            for (int i = 0; i < count; i++) if (ReferenceEquals(results[i], cs.Collider)) { dup = true; break; }
            if (!dup) results[count++] = cs.Collider;
        }
        _candidates.Clear();
        return count;
    }
}
