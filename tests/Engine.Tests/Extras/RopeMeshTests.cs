/*
 * Tests the geometry behind ropes and lattice deformation, first as plain functions and then as
 * components. RopeMeshBuilder fills arrays the caller has sized, with one ring of vertices per
 * point and then the end caps, and the tests find vertices by that layout. LatticeMath places a
 * grid of control points in a box and evaluates positions from it. The component tests set up
 * RopeMesh and LatticeDeformer on objects, step the host, and compare the resulting mesh with the
 * expected shape.
 */
using System.Numerics;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Extras;

public class RopeMeshTests
{
    /// <summary>
    /// Sizes the arrays with VertexCount and IndexCount before building. The side count and the cap
    /// flag must be the same in all three calls, or the arrays would not match the layout. The
    /// texture coordinates are built but not returned.
    /// </summary>
    static (Vector3[] v, Vector3[] n, int[] t) Build(Vector3[] points, float[] radii, int sides = 8)
    {
        var v = new Vector3[RopeMeshBuilder.VertexCount(points.Length, sides, true)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var t = new int[RopeMeshBuilder.IndexCount(points.Length, sides, true)];
        RopeMeshBuilder.Build(points, radii, sides, true, v, n, uv, t);
        return (v, n, t);
    }

    /// <summary>
    /// The last line runs straight along up, where a cross product of the direction with up is zero
    /// and gives no sideways axis for a ring.
    /// </summary>
    public static TheoryData<Vector3[]> Lines => new()
    {
        new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5) },
        new[] { new Vector3(1, 2, 3), new Vector3(2, 2, 3), new Vector3(2, 4, 3), new Vector3(-1, 4, 6) },   // sharp bends
        new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) },                          // along up
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EndsSitOnTheEndpointsWithTheirWidths(Vector3[] points)
    {
        const int sides = 8;
        // The radius grows by 0.05 per point (0.1, 0.15, 0.2 and so on), so a ring built with its
        // neighbour's width would show.
        var radii = points.Select((_, i) => 0.1f + 0.05f * i).ToArray();
        var (v, _, _) = Build(points, radii, sides);
        // A ring holds sides + 1 vertices. The loops below read only the first "sides" of them,
        // which are spread evenly and so average to the centre.
        int ring = sides + 1;
        for (int i = 0; i < points.Length; i++)
        {
            var centre = Vector3.Zero;
            for (int k = 0; k < sides; k++) centre += v[i * ring + k];
            centre /= sides;
            Assert.True(Vector3.Distance(points[i], centre) < 1e-4f, $"ring {i} centre {centre} vs {points[i]}");
            for (int k = 0; k < sides; k++)
                Assert.Equal(radii[i], Vector3.Distance(points[i], v[i * ring + k]), 4);
        }
        // The caps follow the rings, and each starts with its centre and takes sides + 2 vertices.
        // For two points and 8 sides the rings fill 0 to 17, so the centres are at 18 and 28.
        int caps = points.Length * ring;
        Assert.Equal(points[0], v[caps]);
        Assert.Equal(points[^1], v[caps + sides + 2]);
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void RingsStandAcrossTheLineAndTrianglesFaceOut(Vector3[] points)
    {
        const int sides = 8;
        var radii = Enumerable.Repeat(0.2f, points.Length).ToArray();
        var (v, n, t) = Build(points, radii, sides);
        int ring = sides + 1;
        // Each ring is perpendicular to the line's direction at its point.
        for (int i = 0; i < points.Length; i++)
        {
            // The direction at an inner point runs from its previous to its next neighbour.
            // Clamping the indices makes an end point use its one adjoining segment.
            var dir = Vector3.Normalize(points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)]);
            for (int k = 0; k < sides; k++) Assert.True(MathF.Abs(Vector3.Dot(v[i * ring + k] - points[i], dir)) < 1e-4f);
        }
        // The front of every triangle (cross of its first two edges) points along its vertices' normals.
        for (int i = 0; i < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable front, so its cross product says
            // nothing about facing.
            if (f.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(f, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} faces in");
        }
    }

    [Fact]
    public void LatticeRestGridMapsTheBoxOntoItselfAndBendsFollowControlPoints()
    {
        // Five layers along Y lie at 0, 0.25, 0.5, 0.75 and 1 of the box height, which the checks
        // below rely on.
        const int X = 2, Y = 5, Z = 2;
        var box = new Bounds(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        var pts = new Vector3[X * Y * Z];
        LatticeMath.FillRestGrid(pts, X, Y, Z, box);
        foreach (var mode in new[] { LatticeInterpolation.Linear, LatticeInterpolation.Smooth })
            foreach (var stu in new[] { new Vector3(0, 0, 0), new Vector3(0.3f, 0.7f, 0.9f), new Vector3(1, 1, 1), new Vector3(0.5f, 0.375f, 0.25f) })
            {
                var p = LatticeMath.Evaluate(pts, X, Y, Z, stu, mode);
                // An untouched grid must act as the identity in both modes. The box starts at
                // (-0.5, 0, -0.5), so (0.5, 0.375, 0.25) has to give (0, 0.375, -0.25).
                Assert.True(Vector3.Distance(box.Min + box.Size * stu, p) < 1e-4f, $"{mode} {stu} -> {p}");
            }

        // Shift the middle layer of control points sideways: points there move with it, the ends stay.
        for (int z = 0; z < Z; z++)
            for (int x = 0; x < X; x++)
                pts[LatticeMath.Index(x, 2, z, X, Y)] += new Vector3(3, 0, 0);
        // Layer 2 sits exactly at 0.5, so the smooth curve passes through the shifted points and
        // the box centre moves by the full 3.
        var mid = LatticeMath.Evaluate(pts, X, Y, Z, new Vector3(0.5f, 0.5f, 0.5f), LatticeInterpolation.Smooth);
        Assert.True(Vector3.Distance(new Vector3(3, 0.5f, 0), mid) < 1e-4f);
        var end = LatticeMath.Evaluate(pts, X, Y, Z, new Vector3(0.5f, 0f, 0.5f), LatticeInterpolation.Smooth);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), end) < 1e-4f);
        // 0.375 is halfway between the unmoved layer 1 and layer 2 moved by 3. Linear blending
        // would give 1.5, so smooth blending has to reach at least that.
        var between = LatticeMath.Evaluate(pts, X, Y, Z, new Vector3(0.5f, 0.375f, 0.5f), LatticeInterpolation.Smooth);
        Assert.InRange(between.X, 1.5f, 3f);                                   // round on the way to the bend
    }
}

public class RopeMeshComponentTests
{
    [Fact]
    public void ARopeBetweenTwoMovingPointsKeepsItsEndsOnThem()
    {
        using var t = new TestHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var go = new SceneObject("rope");
        // Placing the object away from the origin makes any mix-up of local and world positions
        // show in the checks.
        go.Transform.Position = new Vector3(0, 3, 0);                        // the mesh lives in its own space
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var rope = go.AddComponent<RopeMesh>();
        rope.Start = a.Transform;
        rope.End = b.Transform;
        rope.Sides = 6;
        rope.WidthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        rope.WidthMultiplier = 0.4f;

        // The second pair moves both ends after a mesh already exists, so it passes only if the
        // rope is rebuilt as its ends move.
        foreach (var (pa, pb) in new[] { (new Vector3(-2, 0, 0), new Vector3(2, 1, 0)), (new Vector3(0, 0, -5), new Vector3(3, -2, 4)) })
        {
            a.Transform.Position = pa;
            b.Transform.Position = pb;
            t.Step(1);
            var v = rope.Mesh!.Vertices;
            var m = go.Transform.LocalToWorldMatrix;
            // Six sides make rings of 7 vertices, and the cap centres follow them in the builder's
            // layout.
            int caps = rope.Points.Length * (6 + 1);
            Assert.True(Vector3.Distance(pa, Vector3.Transform(v[caps], m)) < 1e-4f);
            Assert.True(Vector3.Distance(pb, Vector3.Transform(v[caps + 6 + 2], m)) < 1e-4f);
            // The width curve shows: full at A, half at B.
            Assert.Equal(0.2f, Vector3.Distance(pa, Vector3.Transform(v[0], m)), 3);
            int lastRing = (rope.Points.Length - 1) * 7;
            Assert.Equal(0.1f, Vector3.Distance(pb, Vector3.Transform(v[lastRing], m)), 3);
            // The middle hangs below the straight line.
            var mid = rope.Points[rope.Points.Length / 2];
            Assert.True(mid.Y < (pa.Y + pb.Y) / 2f);
        }
    }

    [Fact]
    public void TheLatticeBendsAMeshAlongARopeOfPoints()
    {
        using var t = new TestHost();
        var go = new SceneObject("model");
        var filter = go.AddComponent<MeshFilter>();
        filter.Primitive = PrimitiveType.Cylinder;                 // 1 wide, 2 high, along y
        go.AddComponent<MeshRenderer>();
        var lattice = go.AddComponent<LatticeDeformer>();
        var rest = Primitives.GetMesh(PrimitiveType.Cylinder).Vertices;
        // Regenerating puts the control points in their rest places, so the first step must return
        // every vertex unmoved and in its old order.
        lattice.Regenerate(2, 5, 2);
        t.Step(1);
        var v = filter.SharedMesh!.Vertices;
        for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Distance(rest[i], v[i]) < 1e-4f);

        // Put the five layers on a bent line, 0.3 wide on each side, as a rope does.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(1.5f, 2, 0), new Vector3(1, 3, 1), new Vector3(0, 4, 1) };
        const float w = 0.3f;
        // y picks the point on the line, while x and z pick the side. x runs backwards: 0 gives +w
        // and 1 gives -w, whereas z = 0 gives -w. Control point (0, 2, 1) thus goes to (1.8, 2,
        // 0.3).
        for (int z = 0; z < 2; z++)
            for (int y = 0; y < 5; y++)
                for (int x = 0; x < 2; x++)
                    lattice.SetControlPoint(x, y, z, points[y] + new Vector3((2 * (1 - x) - 1) * w, 0, (2 * z - 1) * w));
        t.Step(1);
        v = filter.SharedMesh!.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // The cylinder reaches from y = -1 to 1 at rest, so its ends belong to the first and
            // last layers, and its middle to layer 2.
            if (rest[i].Y < -0.999f) Assert.True(MathF.Abs(v[i].Y) < 1e-4f && MathF.Abs(v[i].X) <= w + 1e-4f);         // bottom end on the first point
            if (rest[i].Y > 0.999f) Assert.True(MathF.Abs(v[i].Y - 4f) < 1e-4f && MathF.Abs(v[i].Z - 1f) <= w + 1e-4f); // top end on the last
            // Layer 2 is centred on x = 1.5 and reaches 0.3 to each side, so even its nearest
            // edge, at 1.2, lies beyond 1.
            if (MathF.Abs(rest[i].Y) < 1e-4f) Assert.True(v[i].X > 1f);       // the middle follows the bend
        }
        // With two control points along x the valid indices are 0 and 1, so 2 is the first one
        // rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => lattice.SetControlPoint(2, 0, 0, Vector3.Zero));
    }
}
