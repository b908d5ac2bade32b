using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>
/// A sphere swept against an oriented box, solved exactly: the ray of the sphere's centre against the box grown by
/// the radius (six faces, twelve edge cylinders, eight corner spheres). The solver's iterative sweep is slow against
/// large boxes such as a level's ground; this costs the same at any size.
/// </summary>
internal static class BoxSweep
{
    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> for at most <paramref name="maxDistance"/> against the box with the given centre,
    /// rotation and half extents. False when it misses or already touches the box at the start.
    /// </summary>
    public static bool SphereCast(Vector3 origin, Vector3 direction, float radius, float maxDistance,
        Vector3 center, Quaternion rotation, Vector3 halfExtents, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = normal = default;
        var inv = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inv);
        var d = Vector3.Transform(direction, inv);
        var h = halfExtents;
        float r = radius, r2 = r * r;
        if (Vector3.DistanceSquared(o, Vector3.Clamp(o, -h, h)) <= r2) return false;

        // The box grown by the radius on every side holds the rounded box: a miss there is a miss, and an entry
        // through the flat part of a face (the usual hit, on a floor or a wall) is the answer.
        var g = h + new Vector3(r);
        float enter = 0f, exit = maxDistance;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), gi = Get(g, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > gi) return false;
                continue;
            }
            float t0 = (-gi - oi) / di, t1 = (gi - oi) / di;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; axis = i; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        float best = float.PositiveInfinity;
        if (axis >= 0)
        {
            var p = o + d * enter;
            int j = (axis + 1) % 3, k = (axis + 2) % 3;
            if (MathF.Abs(Get(p, j)) <= Get(h, j) && MathF.Abs(Get(p, k)) <= Get(h, k)) best = enter;
        }
        if (best == float.PositiveInfinity) best = EdgesAndCorners(o, d, h, r2);
        if (!(best <= maxDistance)) return false;

        var centreAt = o + d * best;
        var onBox = Vector3.Clamp(centreAt, -h, h);
        var n = centreAt - onBox;
        float len = n.Length();
        n = len > 1e-9f ? n / len : -d;
        distance = best;
        point = center + Vector3.Transform(onBox, rotation);
        normal = Vector3.Transform(n, rotation);
        return true;
    }

    /// <summary>The first hit on the rounded box when the grown box was entered near an edge or a corner.</summary>
    static float EdgesAndCorners(Vector3 o, Vector3 d, Vector3 h, float r2)
    {
        float r = MathF.Sqrt(r2);
        float best = float.PositiveInfinity;
        // Faces: the box's faces pushed out by the radius, hit inside their flat part.
        for (int i = 0; i < 3; i++)
        {
            float di = Get(d, i);
            if (di == 0f) continue;
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int s = -1; s <= 1; s += 2)
            {
                float t = (s * (Get(h, i) + r) - Get(o, i)) / di;
                if (t < 0f || t >= best) continue;
                if (MathF.Abs(Get(o, j) + t * Get(d, j)) <= Get(h, j) && MathF.Abs(Get(o, k) + t * Get(d, k)) <= Get(h, k)) best = t;
            }
        }
        // Edges: cylinders of the radius around the twelve edges, within the edge's length.
        for (int k = 0; k < 3; k++)
        {
            int i = (k + 1) % 3, j = (k + 2) % 3;
            float dx = Get(d, i), dy = Get(d, j);
            float a = dx * dx + dy * dy;
            if (a < 1e-12f) continue;
            for (int si = -1; si <= 1; si += 2)
                for (int sj = -1; sj <= 1; sj += 2)
                {
                    float px = Get(o, i) - si * Get(h, i), py = Get(o, j) - sj * Get(h, j);
                    float b = px * dx + py * dy, c = px * px + py * py - r2;
                    Consider(a, b, c, o, d, k, Get(h, k), ref best);
                }
        }
        // Corners: spheres of the radius.
        for (int corner = 0; corner < 8; corner++)
        {
            var cp = new Vector3((corner & 1) != 0 ? h.X : -h.X, (corner & 2) != 0 ? h.Y : -h.Y, (corner & 4) != 0 ? h.Z : -h.Z);
            var p = o - cp;
            float b = Vector3.Dot(p, d), c = p.LengthSquared() - r2;
            Consider(1f, b, c, o, d, -1, 0f, ref best);
        }
        return best;
    }

    /// <summary>Keeps the roots of a·t² + 2b·t + c = 0 that lie ahead, within the length of an edge (axis k) when one is given.</summary>
    static void Consider(float a, float b, float c, Vector3 o, Vector3 d, int k, float halfLength, ref float best)
    {
        float disc = b * b - a * c;
        if (disc < 0f) return;
        float sq = MathF.Sqrt(disc);
        for (int root = 0; root < 2; root++)
        {
            float t = (-b + (root == 0 ? -sq : sq)) / a;
            if (t < 0f || t >= best) continue;
            if (k >= 0 && MathF.Abs(Get(o, k) + t * Get(d, k)) > halfLength) continue;
            best = t;
            return;
        }
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
