using System.Numerics;

namespace Tetherfall.Engine.Extras;

/// <summary>
/// Builds a tube around a polyline: one ring per point, sized by that point's radius, with caps at both ends.
/// Rings turn with the line without twisting (each ring's frame is carried over from the previous one).
/// </summary>
public static class RopeMeshBuilder
{
    public static int VertexCount(int points, int sides, bool caps) => points * (sides + 1) + (caps ? 2 * (sides + 2) : 0);
    public static int IndexCount(int points, int sides, bool caps) => Math.Max(0, points - 1) * sides * 6 + (caps ? 2 * sides * 3 : 0);

    /// <summary>
    /// Writes the tube into the given buffers (sized by <see cref="VertexCount"/> and <see cref="IndexCount"/>).
    /// Points closer than 1e-5 to the previous one reuse its direction. UV: u around, v along the length.
    /// </summary>
    public static void Build(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> radii, int sides, bool caps,
        Span<Vector3> vertices, Span<Vector3> normals, Span<Vector2> uv, Span<int> triangles)
    {
        int n = points.Length;
        if (n < 2) throw new ArgumentException("A rope mesh needs at least two points.", nameof(points));
        if (radii.Length < n) throw new ArgumentException($"A rope mesh needs a radius per point ({n}), got {radii.Length}.", nameof(radii));
        if (sides < 3) sides = 3;
        int ring = sides + 1;

        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (total <= 0f) total = 1f;

        Vector3 tangent = Tangent(points, 0, Vector3.UnitY);
        Vector3 normal = Vec3.AnyPerpendicular(tangent);
        Vector3 firstTangent = tangent;
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(points[i - 1], points[i]);
                var t = Tangent(points, i, tangent);
                // Carry the frame over: turn the last normal by the turn of the tangent.
                normal = Vector3.Transform(normal, Quat.FromToRotation(tangent, t));
                normal = Vector3.Normalize(normal - t * Vector3.Dot(normal, t));
                tangent = t;
            }
            var binormal = Vector3.Cross(tangent, normal);
            float r = radii[i];
            for (int k = 0; k <= sides; k++)
            {
                float a = k / (float)sides * MathF.Tau;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                int v = i * ring + k;
                vertices[v] = points[i] + dir * r;
                normals[v] = dir;
                uv[v] = new Vector2(k / (float)sides, along / total);
            }
        }

        // Winding: a triangle faces out when the cross of its first two edges points along its outward normal.
        var d0 = vertices[1] - vertices[0];
        var d1 = vertices[ring + 1] - vertices[0];
        bool flip = Vector3.Dot(Vector3.Cross(d0, d1), normals[0] + normals[1]) < 0f;
        int ti = 0;
        for (int i = 0; i < n - 1; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = i * ring + k, b = a + 1, c = a + ring + 1, d = a + ring;
                Tri(triangles, ref ti, a, b, c, flip);
                Tri(triangles, ref ti, a, c, d, flip);
            }

        if (!caps) return;
        int baseV = n * ring;
        CapAt(points[0], -firstTangent, 0, baseV, sides, vertices, normals, uv, triangles, ref ti);
        CapAt(points[n - 1], tangent, (n - 1) * ring, baseV + sides + 2, sides, vertices, normals, uv, triangles, ref ti);
    }

    static void CapAt(Vector3 centre, Vector3 outward, int ringStart, int at, int sides,
        Span<Vector3> vertices, Span<Vector3> normals, Span<Vector2> uv, Span<int> triangles, ref int t)
    {
        {
            vertices[at] = centre;
            normals[at] = outward;
            uv[at] = new Vector2(0.5f, 0.5f);
            for (int k = 0; k <= sides; k++)
            {
                vertices[at + 1 + k] = vertices[ringStart + k];
                normals[at + 1 + k] = outward;
                float a = k / (float)sides * MathF.Tau;
                uv[at + 1 + k] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            }
            var e0 = vertices[at + 1] - centre;
            var e1 = vertices[at + 2] - centre;
            bool f = Vector3.Dot(Vector3.Cross(e0, e1), outward) < 0f;
            for (int k = 0; k < sides; k++) Tri(triangles, ref t, at, at + 1 + k, at + 2 + k, f);
        }
    }

    static void Tri(Span<int> tris, ref int i, int a, int b, int c, bool flip)
    {
        tris[i++] = a;
        tris[i++] = flip ? c : b;
        tris[i++] = flip ? b : c;
    }

    static Vector3 Tangent(ReadOnlySpan<Vector3> p, int i, Vector3 fallback)
    {
        var prev = p[Math.Max(i - 1, 0)];
        var next = p[Math.Min(i + 1, p.Length - 1)];
        var d = next - prev;
        float l = d.Length();
        return l > 1e-5f ? d / l : fallback;
    }
}
