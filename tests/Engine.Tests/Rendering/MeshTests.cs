/*
 * Tests meshes from their raw arrays up to what a renderer draws. The primitives are checked for
 * size and winding, and bad triangles or blend shapes must be refused when they are set. Triangle
 * supplies a small mesh with two blend shapes, whose weights are set on the renderer and read back
 * through GetDrawnVertices. The last test steps a TestHost with a headless recorder attached to
 * see which material a sub-mesh is drawn with.
 */
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f)]
    [InlineData(PrimitiveType.Tube, 1f, 2f)]
    [InlineData(PrimitiveType.Cone, 1f, 2f)]
    [InlineData(PrimitiveType.Torus, 1f, 0.3f)]
    public void Primitives_have_their_size_and_outward_clockwise_faces(PrimitiveType type, float width, float height)
    {
        var m = Primitives.GetMesh(type);
        Assert.Equal(width, m.Bounds.Size.X, 3);
        Assert.Equal(height, m.Bounds.Size.Y, 3);
        var v = m.Vertices; var n = m.Normals; var tri = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.Uv.Length);
        Assert.True(tri.Length >= 6);
        for (int i = 0; i < tri.Length; i += 3)
        {
            // The cross product of the two edges points to the side from which the corners run
            // clockwise. Its dot product with the summed corner normals is positive when winding
            // and normals agree; a triangle without area gives zero and fails too.
            var face = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            Assert.True(Vector3.Dot(face, n[tri[i]] + n[tri[i + 1]] + n[tri[i + 2]]) > 0, $"{type} triangle {i / 3} faces inwards");
        }
        // Meshes from GetMesh refuse new vertices, so a caller cannot alter a primitive through
        // the mesh it was given.
        Assert.Throws<InvalidOperationException>(() => m.Vertices = []);
    }

    static Mesh Triangle()
    {
        var m = new Mesh("tri") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ] };
        // The order 0, 2, 1 crosses (0, 1, 0) with (1, 0, 0), which gives (0, 0, -1) and so
        // matches the normals above.
        m.SetTriangles([0, 2, 1], 0);
        // The deltas are what weight 100 adds, so weight 50 moves a vertex by half: (0, 2, 0)
        // becomes (0, 1, 0).
        m.AddBlendShapeFrame("Up", 100, [new(0, 2, 0), new(0, 2, 0), new(0, 2, 0)]);
        m.AddBlendShapeFrame("Right", 100, [new(4, 0, 0), Vector3.Zero, Vector3.Zero]);
        return m;
    }

    [Fact]
    public void Blend_shape_weights_move_vertices_in_proportion_and_clamp_to_0_100()
    {
        using var t = new TestHost();
        var o = new SceneObject("m");
        o.AddComponent<MeshFilter>().SharedMesh = Triangle();
        var r = o.AddComponent<MeshRenderer>();
        Assert.Equal(1, o.GetComponent<MeshFilter>()!.SharedMesh!.GetBlendShapeIndex("Right"));

        r.SetBlendShapeWeight(0, 50);
        Assert.Equal(new Vector3(0, 1, 0), r.GetDrawnVertices()[0]);
        // Shapes add up: a quarter of (4, 0, 0) joins the (0, 1, 0) already there. Vertex 1 has no
        // delta in this shape, so it keeps its own x of 1.
        r.SetBlendShapeWeight(1, 25);
        Assert.Equal(new Vector3(1, 1, 0), r.GetDrawnVertices()[0]);
        Assert.Equal(new Vector3(1, 1, 0), r.GetDrawnVertices()[1]);
        r.SetBlendShapeWeight(0, 250);
        Assert.Equal(100, r.GetBlendShapeWeight(0));
        r.SetBlendShapeWeight(0, -5);
        Assert.Equal(0, r.GetBlendShapeWeight(0));
        r.SetBlendShapeWeight(1, 0);
        // Vertices are worked out from the current weights, so zero weights bring back the source
        // position with nothing left over from earlier ones.
        Assert.Equal(new Vector3(0, 0, 0), r.GetDrawnVertices()[0]);
        // The source mesh is never changed by weights.
        Assert.Equal(Vector3.Zero, o.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[0]);
    }

    [Fact]
    public void Bad_geometry_is_refused_with_the_mesh_named()
    {
        var m = new Mesh("broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three refusals follow: index 7 among three vertices, an index count that is not a
        // multiple of three, and one blend delta for three vertices.
        var e = Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 7], 0));
        Assert.Contains("broken", e.Message);
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("x", 100, [Vector3.Zero]));
    }

    [Fact]
    public void Sub_meshes_draw_with_their_own_material_slots()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var m = new Mesh("two") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        m.SubMeshCount = 2;
        m.SetTriangles([0, 2, 1], 0);
        m.SetTriangles([1, 2, 3], 1);
        var o = new SceneObject("obj");
        o.AddComponent<MeshFilter>().SharedMesh = m;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [new Material(Shader.Lit) { Name = "first" }, new Material(Shader.Lit) { Name = "second" }];
        SceneKit.AddCamera("cam", new Vector3(0, 0, -5), Vector3.Zero);
        t.Step();
        // Sorting by sub-mesh leaves the recorder's draw order out of the test; what counts is
        // that slot 0 goes to sub-mesh 0 and slot 1 to sub-mesh 1.
        Assert.Equal(["first", "second"], rec.Draws.OrderBy(d => d.SubMesh).Select(d => d.Material));
    }
}
