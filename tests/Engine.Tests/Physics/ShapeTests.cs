/*
 * Checks that collider shapes are built where their data says, that settings load from content,
 * and that fast bodies do not pass through thin walls in continuous mode. Shape tests probe the
 * geometry with rays or let a body come to rest on it, then compare with distances worked out from
 * the dimensions. The settings test replaces a static value shared with other tests and must put
 * it back. The recorder's static list is emptied before each shape test, because one of them
 * searches it for callbacks.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

public class ShapeTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one of them and no
    /// entry from an earlier case can satisfy a check.
    /// </summary>
    public ShapeTests() => PhysicsRecorder.Calls.Clear();

    /// <summary>
    /// The eight corners of a cube centred on c; h is half the edge, so 0.25 gives a cube 0.5 wide.
    /// </summary>
    static Vector3[] Cube(Vector3 c, float h) => new[]
    {
        c + new Vector3(-h, -h, -h), c + new Vector3(h, -h, -h), c + new Vector3(-h, h, -h), c + new Vector3(h, h, -h),
        c + new Vector3(-h, -h, h), c + new Vector3(h, -h, h), c + new Vector3(-h, h, h), c + new Vector3(h, h, h),
    };

    [Fact]
    public void Convex_hulls_make_a_compound_that_rests_and_is_hit_where_its_points_are()
    {
        using var t = new TestHost();
        Kit.Ground();
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(0, 2, 0);
        var mesh = o.AddComponent<MeshCollider>();
        // The cubes fill x from -0.75 to -0.25 and from 0.25 to 0.75, which leaves a gap 0.5 wide
        // around the pivot.
        mesh.SetHulls(new[] { Cube(new Vector3(-0.5f, 0, 0), 0.25f), Cube(new Vector3(0.5f, 0, 0), 0.25f) });
        var b = o.AddComponent<RigidBody>();
        t.Steps(120);
        // The cubes reach 0.25 below the pivot, so at rest on ground at 0 the pivot is at 0.25.
        Assert.InRange(o.Transform.Position.Y, 0.2f, 0.3f);
        // Equal cubes on either side balance at x = 0.
        Assert.True(MathF.Abs(b.CenterOfMass.X) < 1e-3f);
        // The gap between the hulls lets a ray through.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var gap, 10f, ~0, QueryTriggers.Ignore) && gap.Collider == mesh);
        Assert.True(Physics.Raycast(new Vector3(0.5f, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        // Bounds cover both cubes and the gap: -0.75 to 0.75 is 1.5.
        Assert.InRange(mesh.Bounds.Size.X, 1.45f, 1.55f);
    }

    /// <summary>
    /// With 1 the left cube remains, with 0 no hull does; the motion must carry on in both cases.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Hulls_rebuilt_on_a_moving_body_keep_its_pose_and_the_velocity_of_every_point(int hullsLeft)
    {
        // A crate that loses a piece in flight: the compound shrinks and its centre of mass moves, but the body
        // goes on from where it was, spinning as before, each of its points moving as it moved.
        using var t = new TestHost();
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetHulls(new[] { Cube(new Vector3(-0.5f, 0, 0), 0.25f), Cube(new Vector3(0.5f, 0, 0), 0.25f), Cube(new Vector3(0.5f, 0.5f, 0), 0.25f) });
        var b = o.AddComponent<RigidBody>();
        b.UseGravity = false;
        b.Drag = b.AngularDrag = 0f;
        t.Steps(1);
        b.Velocity = new Vector3(1, 2, 0);
        b.AngularVelocity = new Vector3(0, 0, 2f);
        // At 2 rad/s this turns the body by about 0.2 rad, so local and world axes differ when the
        // hulls change.
        t.Steps(5);
        var pivot = b.Position;
        var rotation = b.Rotation;
        var probe = o.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        // Point velocities are compared rather than b.Velocity, because points of a spinning body
        // move differently: two that are 0.5 apart across the axis differ by 1 m/s at this spin. A
        // moved centre of mass therefore needs another linear velocity to keep the same motion.
        var probeVelocity = b.GetPointVelocity(probe);
        var spin = b.AngularVelocity;
        var comBefore = b.CenterOfMass;

        if (hullsLeft == 1) mesh.SetHull(Cube(new Vector3(-0.5f, 0, 0), 0.25f));
        else mesh.ClearHulls();
        // Guards the test itself: had the centre of mass stayed put, the checks below would prove
        // nothing.
        Assert.NotEqual(comBefore, b.CenterOfMass);
        Assert.True(Vector3.Distance(pivot, b.Position) < 1e-4f, $"the pivot jumped from {pivot} to {b.Position}");
        // A dot of 0.99999 allows about half a degree of turn.
        Assert.True(Quaternion.Dot(rotation, b.Rotation) > 0.99999f);
        Assert.True(Vector3.Distance(spin, b.AngularVelocity) < 1e-4f);
        Assert.True(Vector3.Distance(probeVelocity, b.GetPointVelocity(probe)) < 1e-3f,
            $"a point of the body moved at {probeVelocity} and now at {b.GetPointVelocity(probe)}");

        // And it flies on: the remaining cube's centre keeps following the motion it had.
        t.Steps(1);
        // A straight line is close enough: over one step the spin bends the path by less than a
        // millimetre, far inside the 0.02 tolerance.
        var expected = probe + probeVelocity * 0.02f;
        Assert.True(Vector3.Distance(expected, o.Transform.TransformPoint(new Vector3(-0.5f, 0, 0))) < 0.02f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Capsule_lies_along_its_direction(int direction)
    {
        using var t = new TestHost();
        var o = new SceneObject("capsule");
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.25f;
        // Height includes the round caps, so the tip is 1 from the centre and the ray along the
        // axis travels 5 - 1 = 4.
        c.Height = 2f;
        c.Direction = direction;
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Assert.True(Physics.Raycast(axis * 5f, -axis, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, 2);
        // Any axis across the capsule will do; Y serves unless the capsule itself lies along Y.
        // The ray meets the side at 5 - 0.25 = 4.75.
        var side = direction == 1 ? Vector3.UnitX : Vector3.UnitY;
        Assert.True(Physics.Raycast(side * 5f, -side, out hit, 10f));
        Assert.Equal(4.75f, hit.Distance, 2);
    }

    [Fact]
    public void Child_collider_reports_contacts_to_its_own_object_and_to_the_bodys_object()
    {
        using var t = new TestHost();
        Kit.Ground();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 1, 0);
        var child = new SceneObject("foot");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        // The body is on the root and the only collider on the child, so one contact has to reach
        // recorders on two objects. Both name the ground, the other side of the contact.
        root.AddComponent<RigidBody>();
        root.AddComponent<PhysicsRecorder>().Id = "body";
        child.AddComponent<PhysicsRecorder>().Id = "foot";
        t.Steps(60);
        Assert.Contains("body.collisionEnter:ground", PhysicsRecorder.Calls);
        Assert.Contains("foot.collisionEnter:ground", PhysicsRecorder.Calls);
    }

    [Fact]
    public void Warm_up_runs_a_throw_away_world()
    {
        using var t = new TestHost();
        Physics.WarmUp(10);
        Assert.Empty(t.Errors);
    }
}

public class SettingsTests
{
    [Fact]
    public void Settings_asset_is_read_from_content_and_a_bad_one_keeps_the_defaults()
    {
        // Kept for the finally block, since the loads below change settings that all tests share.
        var saved = Physics.Settings;
        using var f = new Tetherfall.Engine.Tests.Content.ContentFixture();
        try
        {
            f.Write(PhysicsSettings.SettingsPath, Tetherfall.Engine.Tests.Content.ContentFixture.Asset(
                "Tetherfall.Engine.PhysicsSettings", "\"Substeps\": 3, \"SolverIterations\": 8, \"Gravity\": [0, -5, 0]"));
            var s = Physics.LoadSettings();
            Assert.Equal(3, s.Substeps);
            Assert.Equal(8, s.SolverIterations);
            Assert.Equal(new Vector3(0, -5, 0), s.Gravity);
            // Without this the second load could be served the asset cached from the first file.
            Tetherfall.Engine.Content.Assets.ClearCache();
            f.Write(PhysicsSettings.SettingsPath, "{ \"type\": \"Tetherfall.Engine.PhysicsSettings\", \"fields\": { \"Substeps\": \"many\" } }");
            // "many" is not a number, so the load fails, reports an error naming the file and
            // returns the same instance as before: the last good settings stay in force.
            Assert.Same(s, Physics.LoadSettings());
            Assert.Contains(f.Test.Errors, e => e.Contains("physics.asset.json"));
        }
        finally { Physics.Settings = saved; }
    }
}

public class ContinuousCollisionTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void Fast_small_body_is_stopped_by_a_thin_wall_only_when_continuous(CollisionDetectionMode mode, bool stopped)
    {
        using var t = new TestHost();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        // The wall fills z from 4.975 to 5.025. At step ends the bullet is near 0, 3.8 and 7.6, so
        // it never overlaps the wall at any of them.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.05f);
        var b = Kit.Ball("bullet", Vector3.Zero, 0.05f, 0.1f, gravity: false);
        b.CollisionDetectionMode = mode;
        t.Steps(1);
        b.Velocity = new Vector3(0, 0, 190f);   // 3.8 m per step
        t.Steps(10);
        // One check serves both modes: a stopped bullet is still before z = 5, a missed one is far
        // past it.
        Assert.Equal(stopped, b.Position.Z < 5f);
    }
}
