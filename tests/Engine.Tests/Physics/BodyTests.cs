/*
 * Tests rigid bodies against results worked out by hand: falling, forces, kinematic motion,
 * teleports, constraints, sleep, rejected input and repeatability. Kit makes the ground, boxes and
 * balls, and TestHost.Steps advances the physics by fixed steps of 0.02 s, so 50 steps make one
 * second. Many tests run a step before acting, so that the body has entered the simulation; others
 * move it before that first step on purpose, because initial placement must not count as motion.
 * Moves and forces are given through the body or its transform, and results are read back from
 * both.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

public class BodyTests
{
    [Fact]
    public void Box_falls_and_rests_on_the_ground_writing_its_pivot_to_the_transform()
    {
        using var t = new TestHost();
        Kit.Ground();
        var b = Kit.Box("box", new Vector3(0, 3, 0));
        t.Steps(150);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(b.Velocity.Length() < 0.05f);
        Assert.Equal(b.Position, b.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gravity_switched_on_or_off_in_flight_counts_from_the_next_step(bool on)
    {
        using var t = new TestHost();
        var b = Kit.Box("box", new Vector3(0, 30, 0));
        b.UseGravity = !on;
        t.Steps(3);
        b.UseGravity = on;
        // Clears the fall speed gained in the first three steps, so the next step shows the new
        // setting alone: 9.81 × 0.02 = 0.196 downwards, or none. The sideways 2 shows that the
        // switch leaves other motion alone.
        b.Velocity = new Vector3(2, 0, 0);
        t.Steps(1);
        var expected = on ? -9.81f * 0.02f : 0f;
        Assert.Equal(expected, b.Velocity.Y, 4);
        Assert.Equal(2f, b.Velocity.X, 4);
    }

    [Fact]
    public void Compound_centre_of_mass_is_offset_but_the_position_stays_the_pivot()
    {
        using var t = new TestHost();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        // The collider on the child is the body's whole shape, so the centre of mass lands 2 units
        // from the pivot.
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>();
        var b = root.AddComponent<RigidBody>();
        b.UseGravity = false;
        b.AngularDrag = 0f;
        t.Steps(1);
        Assert.Equal(new Vector3(2, 0, 0), b.CenterOfMass);
        Assert.Equal(b, child.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // Spin about the centre of mass: the pivot circles it.
        b.AngularVelocity = new Vector3(0, MathF.PI, 0);
        t.Steps(50);   // one second: half a turn
        // Half a turn about (2, 5, 0) carries the pivot from (0, 5, 0) to (4, 5, 0). Angular drag
        // is 0 above, or the spin would fall short.
        Assert.InRange(Vector3.Distance(root.Transform.Position, new Vector3(4, 5, 0)), 0f, 0.05f);
        Assert.InRange(Vector3.Distance(b.WorldCenterOfMass, new Vector3(2, 5, 0)), 0f, 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // F/m·dt = 10/2·0.02
    [InlineData(ForceMode.Acceleration, 0.2f)]   // F·dt
    [InlineData(ForceMode.Impulse, 5f)]          // F/m
    [InlineData(ForceMode.VelocityChange, 10f)]  // F
    public void Force_modes_change_velocity_by_the_expected_amount_in_one_step(ForceMode mode, float expected)
    {
        using var t = new TestHost();
        // A mass of 2 separates the modes that divide by mass from those that do not.
        var b = Kit.Ball("b", Vector3.Zero, mass: 2f, gravity: false);
        b.AngularDrag = 0;
        t.Steps(1);
        b.AddForce(new Vector3(10, 0, 0), mode);
        t.Steps(1);
        Assert.Equal(expected, b.Velocity.X, 3);
        t.Steps(1);
        Assert.Equal(expected, b.Velocity.X, 3);   // a force lasts one step only
    }

    [Fact]
    public void Relative_torque_turns_about_the_bodys_own_axes()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, gravity: false);
        b.AngularDrag = 0;
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);   // local X is world Y
        t.Steps(1);
        b.AddRelativeTorque(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        // No step runs before this check: the velocity change must apply at once. The body's X
        // axis points along world Y, so the spin has to be about Y.
        Assert.True(Vector3.Distance(b.AngularVelocity, new Vector3(0, 1, 0)) < 1e-4f);
    }

    [Fact]
    public void Explosion_falls_off_with_distance_and_stops_at_the_radius()
    {
        using var t = new TestHost();
        var near = Kit.Ball("near", new Vector3(1, 0, 0), 0.1f, gravity: false);
        var mid = Kit.Ball("mid", new Vector3(0, 0, 2), 0.1f, gravity: false);
        var far = Kit.Ball("far", new Vector3(-5, 0, 0), 0.1f, gravity: false);
        t.Steps(1);
        // Distance is measured to the body's centre. At 5 units the far ball is outside the radius
        // of 4 and must get nothing.
        foreach (var b in new[] { near, mid, far }) b.AddExplosionForce(10f, Vector3.Zero, 4f, 0f, ForceMode.VelocityChange);
        Assert.True(Vector3.Distance(near.Velocity, new Vector3(7.5f, 0, 0)) < 1e-3f);   // 10·(1 − 1/4)
        Assert.True(Vector3.Distance(mid.Velocity, new Vector3(0, 0, 5f)) < 1e-3f);      // 10·(1 − 2/4)
        Assert.Equal(Vector3.Zero, far.Velocity);
        // The upward modifier lowers the centre the push comes from.
        var up = Kit.Ball("up", new Vector3(1, 0, 0), 0.1f, gravity: false);
        t.Steps(1);
        // Lowering the centre by 1 tilts the push towards (1, 1, 0), about 45 degrees, while its
        // strength stays 10 × (1 - 1/4) = 7.5, worked out from the centre as given.
        up.AddExplosionForce(10f, Vector3.Zero, 4f, 1f, ForceMode.VelocityChange);
        Assert.True(up.Velocity.Y > 0.5f * up.Velocity.X);
        Assert.Equal(7.5f, up.Velocity.Length(), 3);
    }

    [Fact]
    public void Kinematic_body_follows_a_moving_parent_with_the_velocity_contacts_see()
    {
        using var t = new TestHost();
        Kit.Ground();
        var carrier = new SceneObject("carrier");
        var platform = Kit.Box("platform", new Vector3(0, 0.5f, 0), 1f, kinematic: true, parent: carrier.Transform);
        platform.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(4, 0.2f, 4);
        var rider = Kit.Box("rider", new Vector3(0, 1.2f, 0), 0.5f);
        // The rider starts above the platform's top face at y = 0.6 and needs this time to land
        // and come to rest before the carrier moves.
        t.Steps(40);
        for (int i = 0; i < 50; i++)
        {
            carrier.Transform.Position += new Vector3(0.02f, 0, 0);   // 1 m/s, moved by a "tween"
            t.Steps(1);
            Assert.True(Vector3.Distance(platform.Position, platform.Transform.Position) < 1e-4f);
        }
        Assert.Equal(1f, platform.Velocity.X, 3);
        Assert.InRange(rider.Transform.Position.X, 0.7f, 1.1f);   // carried by friction
    }

    [Fact]
    public void MovePosition_reaches_the_target_at_the_next_step_with_matching_velocity()
    {
        using var t = new TestHost();
        var k = Kit.Box("k", Vector3.Zero, kinematic: true);
        t.Steps(1);
        k.MovePosition(new Vector3(0.1f, 0, 0));
        k.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f));
        // MovePosition only sets a target; the transform stays put until the step.
        Assert.Equal(Vector3.Zero, k.Transform.Position);
        t.Steps(1);
        Assert.True(Vector3.Distance(k.Transform.Position, new Vector3(0.1f, 0, 0)) < 1e-5f);
        // Velocity follows from the move over one step: 0.1 / 0.02 = 5 m/s, and 0.02 rad / 0.02 s
        // = 1 rad/s.
        Assert.Equal(5f, k.Velocity.X, 3);
        Assert.Equal(1f, k.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Switching_kinematic_at_run_time_and_freezing_rotation()
    {
        using var t = new TestHost();
        Kit.Ground();
        var b = Kit.Box("b", new Vector3(0, 3, 0));
        b.IsKinematic = true;
        t.Steps(20);
        Assert.Equal(3f, b.Transform.Position.Y, 4);
        b.IsKinematic = false;
        b.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        b.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        // Frozen axes drop their share of the torque at once, before any step, and Y still takes
        // its own.
        Assert.Equal(0f, b.AngularVelocity.X, 4);
        Assert.Equal(0f, b.AngularVelocity.Z, 4);
        Assert.True(b.AngularVelocity.Y > 1f);
        t.Steps(20);
        Assert.True(b.Transform.Position.Y < 3f);
    }

    [Fact]
    public void Teleporting_the_transform_moves_a_dynamic_body()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, gravity: false);
        // Stepping first makes the later assignment a teleport of a live body and not its initial
        // placement.
        t.Steps(2);
        b.Transform.Position = new Vector3(5, 0, 0);
        t.Steps(1);
        Assert.Equal(5f, b.Position.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_moved_before_its_first_step_keeps_its_colliders_on_it(bool kinematic)
    {
        using var t = new TestHost();
        Kit.Ground();
        // A body with a collider on a child, made at the origin and moved away before the world ever saw it (a
        // template placed after it was cloned).
        var root = new SceneObject("root");
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform, false);
        // Half a unit up puts the bottom of the unit box level with the root, so at rest the root
        // is near y = 0 and the ray meets the top near y = 1.
        part.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var box = part.AddComponent<BoxCollider>();
        root.Transform.Position = new Vector3(3, 0.02f, 4);
        t.Steps(30);
        // The shape is where its object is, so it rests on the ground (or, kinematic, is found there by a ray).
        Assert.True(Physics.Raycast(new Vector3(3, 5, 4), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.InRange(hit.Point.Y, root.Transform.Position.Y + 0.9f, root.Transform.Position.Y + 1.1f);
        Assert.InRange(root.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), body.CenterOfMass) < 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_placed_before_its_first_step_starts_there_instead_of_sweeping_over()
    {
        using var t = new TestHost();
        Kit.Ground();
        var ball = Kit.Ball("ball", new Vector3(2.5f, 0.5f, 0));
        t.Steps(20);
        var mover = Kit.Box("mover", new Vector3(0, 0.5f, 0), 1f, kinematic: true);
        // The jump from x = 0 to 5 passes straight through the ball at 2.5. Read as a move, it
        // would be 250 m/s in one step and knock the ball away.
        mover.Transform.Position = new Vector3(5, 0.5f, 0);
        t.Steps(1);
        Assert.Equal(new Vector3(5, 0.5f, 0), mover.Position);
        Assert.Equal(Vector3.Zero, mover.Velocity);
        t.Steps(10);
        // The ball on the way was never touched.
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0.5f, 0), ball.Position) < 0.01f, $"the ball is at {ball.Position}");
        Assert.True(ball.Velocity.Length() < 0.01f);
        // Later moves are moves: it reaches its target with the matching speed.
        mover.Transform.Position = new Vector3(5, 0.5f, 1);
        t.Steps(1);
        Assert.Equal(1f / Kit.Dt, mover.Velocity.Z, 1);
    }

    [Fact]
    public void Max_angular_velocity_caps_the_spin()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, gravity: false);
        b.MaxAngularVelocity = 5f;
        b.AngularDrag = 0;
        t.Steps(1);
        b.AddTorque(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        t.Steps(2);
        // The lower bound shows that the spin of 100 is cut to the limit and not thrown away.
        Assert.InRange(b.AngularVelocity.Length(), 4.9f, 5.01f);
    }

    [Fact]
    public void Sleeping_body_wakes_when_its_joint_is_removed()
    {
        using var t = new TestHost();
        var b = Kit.Ball("hanging", new Vector3(0, 5, 0), 0.2f);
        // With no connected body set, the joint holds the ball where it is in the world.
        var j = b.SceneObject.AddComponent<FixedJoint>();
        t.Steps(100);
        b.Sleep();
        t.Steps(2);
        Assert.True(b.IsSleeping);
        j.Enabled = false;
        t.Steps(10);
        Assert.False(b.IsSleeping);
        // Ten steps are 0.2 s of free fall, about 0.2 m, so the ball must have started falling
        // soon after the joint went.
        Assert.True(b.Transform.Position.Y < 4.9f);
    }

    [Fact]
    public void Same_scene_twice_gives_the_same_state()
    {
        static string Run()
        {
            using var t = new TestHost();
            Kit.Ground();
            var bodies = new List<RigidBody>();
            // The staggered offsets make the boxes land on one another unevenly, and the springs
            // below link the first four, so that contacts and joints both take part.
            for (int i = 0; i < 8; i++) bodies.Add(Kit.Box("b" + i, new Vector3(0.3f * (i % 3), 1 + 1.1f * i, 0.2f * (i % 2)), 1f));
            var prev = bodies[0];
            for (int i = 1; i < 4; i++)
            {
                var j = bodies[i].SceneObject.AddComponent<SpringJoint>();
                j.ConnectedBody = prev;
                j.Spring = 50;
                prev = bodies[i];
            }
            t.Steps(200);
            // The R format keeps full float precision, so equal strings mean equal values with no
            // tolerance.
            return string.Join(";", bodies.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Position.Z:R},{b.Rotation.W:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}

public class BodyInputTests
{
    [Fact]
    public void Bad_values_are_reported_and_change_nothing()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, gravity: false);
        // A valid mass other than the rejected ones, to show that bad values leave the last good
        // one in place.
        b.Mass = 3f;
        t.Steps(1);
        b.Mass = 0f;
        b.Mass = float.NaN;
        b.Velocity = new Vector3(float.NaN, 0, 0);
        b.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        b.MovePosition(new Vector3(float.NaN, 0, 0));
        // Steps run so that a force or move accepted by mistake would show in the velocity or
        // position.
        t.Steps(2);
        Assert.Equal(3f, b.Mass);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(Vector3.Zero, b.Position);
        // One error for each of the five bad calls, and each message names the object.
        Assert.Equal(5, t.Errors.Count());
        Assert.All(t.Errors, e => Assert.Contains("'b'", e));
    }
}

public class SleepTests
{
    [Fact]
    public void Bodies_held_by_driven_joints_and_springs_to_a_still_kinematic_body_fall_asleep()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", new Vector3(0, 5, 0), 0.2f);
        var j = b.SceneObject.AddComponent<ConfigurableJoint>();
        // No connected body is set, so the locked axes tie the ball to the world; the drive and
        // the spring then act on it all the time, which must not keep it awake.
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(100, 5, 1000);
        var s = b.SceneObject.AddComponent<SpringJoint>();
        s.ConnectedBody = Kit.Box("a", new Vector3(1, 5, 0), 0.2f, kinematic: true);
        s.Spring = 10;
        t.Steps(300);
        Assert.True(b.IsSleeping);
        j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        t.Steps(1);
        Assert.False(b.IsSleeping);   // a new target wakes it
    }
}
