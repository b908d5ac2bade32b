/*
 * Checks that MeshBatches.Build cuts a mesh into draws whose indices count from a base vertex
 * inside a limited window. Grid makes the large input, and AssertReproduces turns a draw's indices
 * back into mesh vertices and compares them with the sub-mesh's own triangles, so the tests need
 * not know where the cuts fall. Further tests give it triangles wider than a window, a mesh whose
 * indices have outlived its vertices, and a rendered frame holding a big mesh and a large particle
 * burst.
 */
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

/// <summary>Meshes of any size are cut into draws 16-bit indices can address, sharing one set of vertices.</summary>
public class MeshBatchTests
{
    /// <summary>A flat grid of quads, cells × cells, split into two sub-meshes (left and right halves).</summary>
    internal static Mesh Grid(int cells)
    {
        // One more vertex than cells along a side, because neighbouring quads share their edges: 2
        // cells need 3 × 3 vertices.
        int side = cells + 1;
        var v = new Vector3[side * side];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
                v[z * side + x] = new Vector3(x, 0, z) / cells;
        var left = new List<int>();
        var right = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 316 cells a side is 317, so the first quad has corners 0, 1, 317 and 318.
                // No triangle spans more than 319 consecutive vertices, which is why a grid can be
                // cut without copies.
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                // The vertex column at x = cells / 2 belongs to quads of both halves, so the two
                // sub-meshes share vertices as well as the array.
                var into = x < cells / 2 ? left : right;
                into.AddRange([a, c, d, a, d, b]);
            }
        var m = new Mesh("grid") { Vertices = v };
        m.SetTriangles(left.ToArray(), 0);
        m.SetTriangles(right.ToArray(), 1);
        return m;
    }

    /// <summary>Every triangle of every sub-mesh comes out of the draws once, in order, at its own vertices.</summary>
    static void AssertReproduces(Mesh mesh, MeshBatches cut, bool reversed = false)
    {
        var indices = cut.Indices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var (first, count) = cut.DrawsOf(s);
            var drawn = new List<int>();
            for (int d = first; d < first + count; d++)
            {
                var draw = cut.Draws[d];
                Assert.Equal(s, draw.SubMesh);
                Assert.InRange(draw.VertexCount, 1, MeshBatches.WindowSize);
                Assert.True(draw.BaseVertex + draw.VertexCount <= cut.TotalVertexCount);
                for (int i = draw.IndexStart; i < draw.IndexStart + draw.IndexCount; i++)
                {
                    // Indices are relative to the draw's base vertex, so they must stay below its
                    // own vertex count, not the mesh's.
                    Assert.True(indices[i] < draw.VertexCount);
                    int g = draw.BaseVertex + indices[i];
                    // Numbers past the mesh's own vertices mean copies; CopiedVertices gives the
                    // source vertex of a copy, so copied corners compare equal to the originals.
                    drawn.Add(g < mesh.VertexCount ? g : cut.CopiedVertices[g - mesh.VertexCount]);
                }
            }
            var expected = mesh.GetTriangles(s);
            // Reversed winding keeps the first corner and swaps the other two: (a, c, d) is
            // expected as (a, d, c).
            if (reversed)
                for (int i = 0; i + 2 < expected.Length; i += 3) (expected[i + 1], expected[i + 2]) = (expected[i + 2], expected[i + 1]);
            Assert.Equal(expected, drawn);
        }
    }

    [Fact]
    public void A_mesh_of_a_hundred_thousand_vertices_is_cut_into_draws_that_fit_and_share_its_vertices()
    {
        var mesh = Grid(316);   // 317² = 100,489 vertices
        Assert.True(mesh.VertexCount > 100_000);
        var cut = MeshBatches.Build(mesh);
        Assert.Equal(mesh.VertexCount, cut.TotalVertexCount);   // neighbours stay within a window: no copies
        Assert.True(cut.DrawsOf(0).count >= 1 && cut.DrawsOf(1).count >= 1);
        Assert.True(cut.Draws.Count > 2, "the halves are each too big for one draw");
        AssertReproduces(mesh, cut);
        AssertReproduces(mesh, MeshBatches.Build(mesh, reverseWinding: true), reversed: true);
    }

    [Fact]
    public void Triangles_wider_than_a_window_draw_from_copies_of_their_corners()
    {
        // A fan round vertex 0: its far triangles span more than any window can.
        const int rim = 90_000;
        // Vertex 0 stays at the origin as the hub, and the rim takes 1 to 90,000.
        var v = new Vector3[rim + 1];
        for (int i = 1; i <= rim; i++) v[i] = new Vector3(MathF.Cos(i * 1e-4f), 0, MathF.Sin(i * 1e-4f));
        var tris = new List<int>();
        for (int i = 1; i < rim; i++) tris.AddRange([0, i, i + 1]);
        var mesh = new Mesh("fan") { Vertices = v };
        mesh.SetTriangles(tris.ToArray(), 0);
        // A triangle (0, i, i + 1) spans i + 2 vertices, so from i = 59,999 on it no longer fits a
        // window of 60,000 and needs copies.
        var cut = MeshBatches.Build(mesh, windowSize: 60_000);
        Assert.True(cut.CopiedVertices.Count > 0);
        Assert.Equal(mesh.VertexCount + cut.CopiedVertices.Count, cut.TotalVertexCount);
        AssertReproduces(mesh, cut);
    }

    [Fact]
    public void A_mesh_whose_triangles_outrun_its_vertices_is_refused_with_its_name()
    {
        var mesh = new Mesh("broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        mesh.SetTriangles([0, 1, 3], 0);
        // Index 3 was legal when the triangles were set. Shortening the vertices afterwards leaves
        // it dangling, so Build is the step that has to notice.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        var e = Assert.Throws<InvalidOperationException>(() => MeshBatches.Build(mesh));
        Assert.Contains("'broken'", e.Message);
        Assert.Contains("vertex 3", e.Message);
    }

    [Fact]
    public void A_big_mesh_and_forty_thousand_particles_produce_draws()
    {
        using var t = new TestHost();
        var recorder = HeadlessRenderer.Attach();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.5f, 3, -3);
        cam.Transform.LookAt(new Vector3(0.5f, 0, 0.5f));
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Grid(316);
        var mr = ground.AddComponent<MeshRenderer>();
        mr.SharedMaterials = [Primitives.DefaultMaterial, Primitives.DefaultMaterial];

        var fx = new SceneObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        var pr = fx.AddComponent<ParticleSystemRenderer>();
        ps.PlayOnCreate = false;
        ps.Stop();
        ps.MaxParticles = 50_000;
        // Ten seconds outlast the single step below, so no particle expires before the count is
        // checked.
        ps.StartLifetime = 10f;
        ps.StartSpeed = 0.5f;
        ps.Emit(40_000);
        t.Step(1);

        Assert.Equal(40_000, ps.ParticleCount);
        Assert.Equal(40_000, pr.QuadCount);
        var ground2 = recorder.Draws.Where(d => d.Renderer == mr).ToList();
        // The recorder lists one draw per sub-mesh, and Pieces says how many window-sized cuts
        // that draw took.
        Assert.Equal(2, ground2.Count);
        Assert.All(ground2, d => Assert.True(d.Pieces >= 1));
        Assert.True(ground2.Sum(d => d.Pieces) > 2);
        var particles = Assert.Single(recorder.Draws, d => d.Renderer == pr.MeshRenderer);
        // 16-bit indices reach at most 65,536 vertices, and 160,000 / 65,536 is about 2.4, hence
        // at least three pieces.
        Assert.True(particles.Pieces >= 3, $"40,000 quads are 160,000 vertices: {particles.Pieces} draws");
        var cut = recorder.Batches(pr.MeshRenderer!.Filter!.SharedMesh!)!;
        Assert.True(cut.Draws.Sum(d => d.IndexCount) >= 40_000 * 6);
        Assert.Empty(t.Errors);
    }
}
