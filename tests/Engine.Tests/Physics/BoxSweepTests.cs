/*
 * Checks sphere casts against boxes in two ways. The first two tests call BoxSweep.SphereCast
 * directly on a unit cube, with answers worked out by hand. The third builds four colliders in a
 * TestHost and sends seeded random casts through Physics.SphereCast, switching
 * world.ExactBoxSweeps between the two ways of solving them and comparing the results. It then
 * compares a nearly zero-radius sweep with Physics.Raycast, so the ray and sweep code must agree
 * too.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

/// <summary>Sphere casts solve boxes exactly; they must agree with the solver's own sweep wherever that one is right.</summary>
public class BoxSweepTests
{
    // A unit cube at the origin: the sphere (radius 0.5) comes from the given origin along the given direction.
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 4f, 0f, 0f, -0.5f)]                      // face
    [InlineData(0.75f, 0f, -5f, 0f, 0f, 1f, 4.0669873f, 0.5f, 0f, -0.5f)]        // an edge, off the face
    [InlineData(0.75f, 0.75f, -5f, 0f, 0f, 1f, 4.1464466f, 0.5f, 0.5f, -0.5f)]    // a corner
    [InlineData(0.9f, 0f, -5f, 0f, 0f, 1f, 4.2f, 0.5f, 0f, -0.5f)]               // an edge, far off the face
    [InlineData(3f, 0f, 0f, -1f, 0f, 0f, 2f, 0.5f, 0f, 0f)]                      // a face, from the side
    public void A_sphere_cast_hits_faces_edges_and_corners_where_the_rounded_box_is(
        float ox, float oy, float oz, float dx, float dy, float dz, float distance, float px, float py, float pz)
    {
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(BoxSweep.SphereCast(new Vector3(ox, oy, oz), dir, 0.5f, 100f, Vector3.Zero, Quaternion.Identity, new Vector3(0.5f),
            out float d, out var point, out var normal));
        // The sphere stops where its centre is 0.5 from the box. With x = 0.75 the nearest edge is
        // 0.25 to the side, which leaves sqrt(0.25 - 0.0625) = 0.4330 along z, so the travel is 5
        // - 0.5 - 0.4330 = 4.0670.
        Assert.Equal(distance, d, 4);
        Assert.True(Vector3.Distance(new Vector3(px, py, pz), point) < 1e-4f, $"point {point}");
        var centre = new Vector3(ox, oy, oz) + dir * d;
        Assert.True(Vector3.Distance(Vector3.Normalize(centre - point), normal) < 1e-4f, "the normal faces the caster's centre");
        Assert.Equal(0.5f, Vector3.Distance(centre, point), 4);
    }

    [Theory]
    [InlineData(0f, 2f, -5f, 3.9f)]     // passes above
    [InlineData(0f, 0f, -5f, 3.9f)]     // too short
    [InlineData(0f, 0.9f, 0f, 100f)]    // starts touching the box
    [InlineData(0f, 0f, 0f, 100f)]      // starts inside
    public void A_sphere_cast_misses_boxes_it_does_not_reach_or_starts_in(float ox, float oy, float oz, float max)
    {
        // The face is reached after 4 units, so a limit of 3.9 must miss. A start at y = 0.9 is
        // 0.4 from the cube, less than the radius, and counts as no hit.
        Assert.False(BoxSweep.SphereCast(new Vector3(ox, oy, oz), Vector3.UnitZ, 0.5f, max, Vector3.Zero, Quaternion.Identity, new Vector3(0.5f),
            out _, out _, out _));
    }

    [Fact]
    public void Exact_box_sweeps_agree_with_the_solvers_sweep_on_turned_boxes_of_any_size()
    {
        using var t = new TestHost();
        // The fixed seed repeats the same casts in each run. An added, removed or reordered R call
        // changes every later draw, and so the casts being compared.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var boxes = new List<SceneObject>();
        var sizes = new[] { new Vector3(200, 1, 200), new Vector3(0.3f, 2f, 0.5f), new Vector3(4, 4, 4), new Vector3(1, 0.2f, 6) };
        for (int i = 0; i < sizes.Length; i++)
        {
            var o = new SceneObject("box " + i);
            // Box 0 is an unturned slab with its top at y = 0. The others stand above it, 30
            // apart, so a cast that slips past its target can still land on the slab.
            o.Transform.Position = new Vector3(i * 30f, i == 0 ? -0.5f : 3f, 0);
            o.Transform.Rotation = i == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
            var c = o.AddComponent<BoxCollider>();
            c.Size = sizes[i];
            c.Center = i == 0 ? Vector3.Zero : new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            boxes.Add(o);
        }
        var world = PhysicsSystem.Get();
        int compared = 0;
        for (int n = 0; n < 400; n++)
        {
            // Targets cycle through the boxes and scatter around them, so some casts graze or
            // miss. The origin lies above its target, and the 30 unit cast runs on past it.
            var target = boxes[n % boxes.Count].Transform.Position + new Vector3(R(-2, 2), R(-1, 1), R(-2, 2));
            var origin = target + Vector3.Normalize(new Vector3(R(-1, 1), R(0.2f, 1), R(-1, 1))) * R(3, 12);
            var dir = Vector3.Normalize(target - origin);
            float radius = R(0.05f, 0.6f);
            world.ExactBoxSweeps = true;
            bool exact = Physics.SphereCast(origin, radius, dir, out var a, 30f, Physics.AllLayers);
            world.ExactBoxSweeps = false;
            bool solver = Physics.SphereCast(origin, radius, dir, out var b, 30f, Physics.AllLayers);
            // Misses must agree as well; only hits have details to compare.
            Assert.Equal(solver, exact);
            if (!exact) continue;
            compared++;
            Assert.Same(b.Collider, a.Collider);
            Assert.True(MathF.Abs(a.Distance - b.Distance) < 0.01f, $"cast {n}: {a.Distance} against {b.Distance}");
            Assert.True(Vector3.Distance(a.Point, b.Point) < 0.05f, $"cast {n}: point {a.Point} against {b.Point}");
            Assert.True(Vector3.Dot(a.Normal, b.Normal) > 0.95f, $"cast {n}: normal {a.Normal} against {b.Normal}");
            // A ray is a sphere cast of no radius: the box's own ray test must agree with the swept one.
            world.ExactBoxSweeps = true;
            // Origins within 1e-3 of a collider are left out, since a start in contact is a case
            // of its own.
            if (!Physics.CheckSphere(origin, 1e-3f) && Physics.SphereCast(origin, 1e-5f, dir, out var thin, 30f, Physics.AllLayers))
            {
                Assert.True(Physics.Raycast(origin, dir, out var ray, 30f, Physics.AllLayers), $"ray {n} missed");
                Assert.Same(thin.Collider, ray.Collider);
                Assert.True(MathF.Abs(thin.Distance - ray.Distance) < 2e-3f, $"ray {n}: {ray.Distance} against {thin.Distance}");
                Assert.True(Vector3.Dot(thin.Normal, ray.Normal) > 0.99f, $"ray {n}: normal {ray.Normal} against {thin.Normal}");
            }
        }
        // Keeps the loop from passing with hardly any hits to compare: over half of the 400 casts
        // must land.
        Assert.True(compared > 200, $"only {compared} casts hit");
    }
}
