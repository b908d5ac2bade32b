/*
 * Bounces particles off planes or world geometry and reports the hits to handlers. BeginCollisions
 * must run before a batch of Collide calls, since it empties the event list and caches the
 * transforms between simulation and world space that Collide reads. Collide tests one particle's
 * step in world space, writes the result back in simulation space and queues an event.
 * EndCollisions then turns the queued events into handler calls; the list stays filled until the
 * next BeginCollisions.
 */
using System.Numerics;

namespace Tetherfall.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Meaningful just while _colIdentity is false; otherwise they may hold values from an earlier
    /// pass.
    /// </summary>
    Matrix4x4 _colToWorld, _colToSim;
    Quaternion _colRotToWorld, _colRotToSim;
    bool _colIdentity;

    void BeginCollisions()
    {
        _collisionEvents.Clear();
        _colIdentity = true;
        // A custom space that is no longer alive gives null, so its particles are then treated as
        // being in world space already.
        Transform? frame = _simulationSpace switch
        {
            ParticleSimulationSpace.Local => Transform,
            ParticleSimulationSpace.Custom when _customSimulationSpace.IsAlive() => _customSimulationSpace,
            _ => null,
        };
        if (frame == null) return;
        _colIdentity = false;
        _colToWorld = frame.LocalToWorldMatrix;
        _colToSim = frame.WorldToLocalMatrix;
        _colRotToWorld = frame.Rotation;
        _colRotToSim = Quaternion.Inverse(_colRotToWorld);
    }

    /// <summary>Moves a particle that crossed a surface back onto it and bounces it; false when the hit kills it.</summary>
    bool Collide(ref Particle p, Vector3 previous)
    {
        var c = _collision;
        Vector3 a = previous, b = p.Position, v = p.Velocity;
        if (!_colIdentity)
        {
            a = Vector3.Transform(a, _colToWorld);
            b = Vector3.Transform(b, _colToWorld);
            v = Vector3.Transform(v, _colRotToWorld);
        }
        float radius = p.StartSize * 0.5f * c.RadiusScale;
        bool hit = false;
        Vector3 point = default, normal = default;
        SceneObject? other = null;

        if (c.Type == ParticleCollisionType.Planes)
        {
            var planes = c.Planes;
            // The first plane crossed in array order wins, even if a later one was crossed earlier
            // along the path.
            for (int i = 0; planes != null && i < planes.Length; i++)
            {
                var t = planes[i];
                if (t == null || t.IsDestroyed) continue;
                var n = t.Up;
                var o = t.Position;
                float db = Vector3.Dot(b - o, n) - radius;
                if (db >= 0f) continue;
                float da = Vector3.Dot(a - o, n) - radius;
                // Only particles that come from the front side bounce; those born behind a plane stay there.
                if (da < 0f) continue;
                // Fraction of the step at which the particle's edge touches: da = 0.3 and db =
                // -0.1 give 0.75.
                float f = da / MathF.Max(da - db, 1e-6f);
                point = Vector3.Lerp(a, b, f);
                normal = n;
                // The small lift keeps the next step's da from starting below zero, which would
                // let the particle through.
                b = point + n * 1e-4f;
                other = t.SceneObject;
                hit = true;
                break;
            }
        }
        else
        {
            var d = b - a;
            float len = d.Length();
            // The ray is longer by the radius so the edge, not the centre, meets the surface; the
            // length test avoids dividing by zero.
            if (len > 1e-6f && WorldCast(a, d / len, len + radius, c.CollidesWith.Value, out var hp, out var hn, out var ho))
            {
                point = hp; normal = hn; other = ho; hit = true;
                b = hp + hn * MathF.Max(radius, 1e-4f);
            }
        }
        if (!hit) return true;

        float vn = Vector3.Dot(v, normal);
        var vNormal = normal * vn;
        var vTangent = v - vNormal;
        // With normal +Y, Dampen and Bounce 0.5, a velocity of (3, -4, 0) leaves as (1.5, 2, 0).
        var outV = vTangent * (1f - Mathx.Clamp01(c.Dampen)) - vNormal * Mathx.Clamp01(c.Bounce);
        // Queued before the kill checks, so a fatal hit is reported too; Velocity is the incoming
        // one in world space.
        if (c.SendCollisionMessages && _collisionEvents.Count < c.MaxCollisionEvents)
            _collisionEvents.Add(new ParticleCollisionEvent { Intersection = point, Normal = normal, Velocity = v, Other = other });
        // The loss is a share of the starting lifetime, not of what remains.
        p.RemainingLifetime -= p.StartLifetime * Mathx.Clamp01(c.LifetimeLoss);
        if (!(p.RemainingLifetime > 0f)) return false;
        if (c.MinKillSpeed > 0f && outV.Length() < c.MinKillSpeed) return false;
        if (!_colIdentity)
        {
            b = Vector3.Transform(b, _colToSim);
            // Rotation alone, as on the way in, so the frame's scale never changes the speed.
            outV = Vector3.Transform(outV, _colRotToSim);
        }
        p.Position = b;
        p.Velocity = outV;
        return true;
    }

    static bool WorldCast(Vector3 origin, Vector3 dir, float distance, int mask, out Vector3 point, out Vector3 normal, out SceneObject? hit)
    {
        if (ParticleCollision.WorldRaycast is { } cast) return cast(origin, dir, distance, mask, out point, out normal, out hit);
        // Triggers are not surfaces for particles.
        if (Physics.Raycast(origin, dir, out var rh, distance, mask, QueryTriggers.Ignore))
        {
            point = rh.Point; normal = rh.Normal; hit = rh.Collider?.SceneObject;
            return true;
        }
        point = normal = default; hit = null;
        return false;
    }

    void EndCollisions()
    {
        // Handlers are looked up on this system's own object, not on the one hit.
        if (_collisionEvents.Count == 0 || !_collision.SendCollisionMessages) return;
        var list = SceneObject.Components;
        // One call per object hit, in the order first hit.
        for (int e = 0; e < _collisionEvents.Count; e++)
        {
            var other = _collisionEvents[e].Other;
            bool seen = false;
            for (int k = 0; k < e; k++) if (_collisionEvents[k].Other == other) { seen = true; break; }
            if (seen) continue;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not IParticleCollisionHandler h) continue;
                try { h.OnParticleCollision(other); }
                catch (Exception ex) { Log.Exception(ex, list[i]); }
            }
        }
    }
}
