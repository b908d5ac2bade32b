/*
 * Checks joints by loading them with known forces and comparing the outcome with hand-worked
 * physics. Most angular tests build their joint through CharacterJoint, which pins the position
 * and sets a slerp drive, and push with TorqueApplier; JointFrame converts a wanted rotation into
 * the joint's own space. The remaining tests cover break limits, springs, welds and a long chain.
 * Joint settings are made before the next step, and a step lasts 0.02 s, so 50 steps are one
 * second.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

/// <summary>
/// Torque is added anew in each fixed step, so it acts as a steady load. Tests may change Torque
/// between steps to redirect the push; with no Body it does nothing.
/// </summary>
public class TorqueApplier : Behaviour
{
    public RigidBody? Body;
    public Vector3 Torque;
    protected override void OnFixedUpdate() => Body?.AddTorque(Torque);
}

public class JointTests
{
    /// <summary>
    /// Pins the position and leaves the angular motions as they are, for the caller to limit or
    /// lock. A null connected body ties the joint to the world. The infinite force limit keeps the
    /// drive from being capped, so its torque depends on spring and damper alone.
    /// </summary>
    static ConfigurableJoint CharacterJoint(RigidBody body, RigidBody? connected, float spring, float damper)
    {
        var j = body.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = connected;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(spring, damper, float.PositiveInfinity);
        return j;
    }

    [Fact]
    public void Slerp_drive_has_the_spring_rate_it_is_given()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, 0.5f, 1f, gravity: false);
        b.AngularDrag = 0;
        CharacterJoint(b, null, spring: 100f, damper: 5f);
        var push = b.SceneObject.AddComponent<TorqueApplier>();
        push.Body = b;
        push.Torque = new Vector3(0, 5f, 0);
        t.Steps(200);
        // Static balance: k·θ = τ.
        float theta = Kit.AngleDeg(b.Transform.Rotation, Quaternion.Identity) * MathF.PI / 180f;
        // At rest the spring torque equals the push: 100 · θ = 5 gives θ = 0.05 rad, about 2.9
        // degrees, with 5 percent allowed either way.
        Assert.InRange(theta, 0.05f * 0.95f, 0.05f * 1.05f);
    }

    [Fact]
    public void Slerp_drive_converges_to_its_target_rotation()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, 0.5f, 1f, gravity: false);
        // A ball of mass 1 and radius 0.5 has I = 0.4 · 1 · 0.25 = 0.1, and critical damping is 2
        // · sqrt(50 · 0.1) ≈ 4.47.
        var j = CharacterJoint(b, null, spring: 50f, damper: 4.5f);   // about critical for I = 0.1
        t.Steps(1);
        // The body ends at -40 degrees, not 40, as the drive applies the inverse of the target.
        j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40f * MathF.PI / 180f);
        t.Steps(25);
        Assert.True(Kit.AngleDeg(b.Transform.Rotation, Quaternion.Identity) > 10f);   // on its way, not snapped
        t.Steps(150);
        // The goal is start · J · inverse(target) · inverse(J); J is identity for the default axes.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -40f * MathF.PI / 180f);
        Assert.InRange(Kit.AngleDeg(b.Transform.Rotation, expected), 0f, 0.5f);
    }

    // The joint-space conversion the game's joint helpers use.
    static Quaternion JointFrame(Vector3 axis, Vector3 secondary)
    {
        var right = axis;
        var forward = Vector3.Normalize(Vector3.Cross(axis, secondary));
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        return Quat.LookRotation(forward, up);
    }

    [Fact]
    public void Target_rotation_round_trips_for_a_local_space_joint()
    {
        using var t = new TestHost();
        var parent = Kit.Box("parent", new Vector3(0, 2, 0), 0.5f, kinematic: true);
        parent.Transform.Rotation = Quat.Euler(10, 70, 5);
        var child = Kit.Ball("child", Vector3.Zero, 0.3f, 1f, gravity: false);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        child.Transform.LocalRotation = Quat.Euler(0, 0, 15);
        child.AngularDrag = 0;
        var axis = new Vector3(0, 0, 1);
        var secondary = new Vector3(1, 1, 0);
        var j = CharacterJoint(child, parent, 400f, 10f);
        j.Axis = axis;
        j.SecondaryAxis = secondary;
        // Read before any step, as the drive measures its target from the pose the joint starts
        // in.
        var start = child.Transform.LocalRotation;
        t.Steps(1);
        var target = Quat.Euler(25, -30, 40);
        var J = JointFrame(axis, secondary);
        // Solves goal = start · J · inverse(T) · inverse(J) for T. Put back in, the J pairs cancel
        // and start · inverse(start) · target leaves the target. The order of the factors matters,
        // as quaternion products don't commute.
        j.TargetRotation = Quaternion.Inverse(J) * (Quaternion.Inverse(target) * start) * J;
        t.Steps(150);
        Assert.InRange(Kit.AngleDeg(child.Transform.LocalRotation, target), 0f, 1f);
    }

    [Fact]
    public void Target_rotation_round_trips_for_a_world_space_joint()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", new Vector3(0, 1, 0), 0.3f, 1f, gravity: false);
        b.Transform.Rotation = Quat.Euler(0, 45, 0);
        b.AngularDrag = 0;
        var axis = new Vector3(1, 0, 1);
        var secondary = new Vector3(0, 1, 0.3f);
        var j = CharacterJoint(b, null, 400f, 10f);
        j.ConfiguredInWorldSpace = true;
        j.Axis = axis;
        j.SecondaryAxis = secondary;
        var start = b.Transform.Rotation;
        t.Steps(1);
        var target = Quat.Euler(-20, 100, 30);
        var J = JointFrame(axis, secondary);
        // In world space the turn is applied on the left of start, not on the right, so the
        // product is start · inverse(target) here. Swapping it with the local form would drive the
        // body to a different rotation.
        j.TargetRotation = Quaternion.Inverse(J) * (start * Quaternion.Inverse(target)) * J;
        t.Steps(150);
        Assert.InRange(Kit.AngleDeg(b.Transform.Rotation, target), 0f, 1f);
    }

    [Fact]
    public void Angular_limits_hold_the_swing_and_twist()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", Vector3.Zero, 0.3f, 1f, gravity: false);
        // With no spring or damper in the drive, only the limits can stop the push.
        var j = CharacterJoint(b, null, 0f, 0f);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-20);
        j.HighAngularXLimit = new SoftJointLimit(20);
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.AngularYLimit = j.AngularZLimit = new SoftJointLimit(30);
        var push = b.SceneObject.AddComponent<TorqueApplier>();
        push.Body = b;
        push.Torque = new Vector3(0, 0, 2f);   // swing the X axis toward Y
        t.Steps(100);
        var x = Vector3.Transform(Vector3.UnitX, b.Transform.Rotation);
        // Swing is the angle between the turned X axis and its start, whatever the twist. The
        // clamp matters because rounding can push the cosine just over 1, where Acos gives NaN.
        float swing = MathF.Acos(Math.Clamp(x.X, -1, 1)) * 180f / MathF.PI;
        Assert.InRange(swing, 25f, 33f);
        push.Torque = new Vector3(2f, 0, 0);   // twist
        // Puts the body back at rest in its start pose, so that leftover swing doesn't add to the
        // angle measured for the twist.
        b.Transform.Rotation = Quaternion.Identity;
        b.AngularVelocity = Vector3.Zero;
        t.Steps(100);
        Assert.InRange(Kit.AngleDeg(b.Transform.Rotation, Quaternion.Identity), 15f, 23f);
    }

    [Fact]
    public void Locked_swing_makes_a_hinge_that_turns_only_about_the_axis_within_its_limits()
    {
        using var t = new TestHost();
        var b = Kit.Ball("knee", Vector3.Zero, 0.3f, 1f, gravity: false);
        var j = CharacterJoint(b, null, 0f, 0f);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-5);
        j.HighAngularXLimit = new SoftJointLimit(60);
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        var push = b.SceneObject.AddComponent<TorqueApplier>();
        push.Body = b;
        // The X part drives the hinge to its limit while the Y part tries to bend it sideways,
        // which the locked swing must resist.
        push.Torque = new Vector3(1f, 1f, 0);
        t.Steps(100);
        var r = b.Transform.Rotation;
        // The limits are uneven, so this also fixes the sign: a positive torque about X must run
        // to the high limit of 60. Going the other way would stop near 5.
        Assert.InRange(Kit.AngleDeg(r, Quaternion.Identity), 55f, 64f);
        // Only about X: the X axis itself has not moved.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, r), Vector3.UnitX) < 0.03f);
    }

    [Theory]
    [InlineData(1, 0.8f, true)]
    [InlineData(2, 0.8f, true)]
    [InlineData(4, 0.8f, true)]
    [InlineData(1, 1.25f, false)]
    [InlineData(2, 1.25f, false)]
    [InlineData(4, 1.25f, false)]
    public void Joint_breaks_above_its_force_limit_and_not_below_whatever_the_substeps(int substeps, float limitFactor, bool breaks)
    {
        var saved = Physics.Settings;
        // Settings are static, so they are put in place before the host is created and restored in
        // the finally block, after the host is disposed. Otherwise a failed assertion would leave
        // its substeps to later tests.
        Physics.Settings = new PhysicsSettings { Substeps = substeps };
        try
        {
            using var t = new TestHost();
            var b = Kit.Ball("hanging", new Vector3(0, 5, 0), 0.2f, 2f);
            var rec = b.SceneObject.AddComponent<PhysicsRecorder>();
            var j = b.SceneObject.AddComponent<FixedJoint>();
            float weight = 2f * 9.81f;
            // The ball weighs 2 · 9.81 = 19.62. A limit of 15.7 must give way and one of 24.5 must
            // hold.
            j.BreakForce = weight * limitFactor;
            t.Steps(100);
            // The recorder's value stays below zero until a break is reported.
            Assert.Equal(breaks, rec.LastBreakForce >= 0);
            if (breaks)
            {
                // The reported force must be the true load whatever the substeps; a substep's
                // impulse divided by the whole step would give only a quarter of it at four
                // substeps.
                Assert.InRange(rec.LastBreakForce, weight * 0.8f, weight * 1.2f);
                Assert.False(j.IsAlive());   // the broken joint is destroyed
                // Two seconds of free fall cover about 19.6, far more than the height of 5.
                Assert.True(b.Transform.Position.Y < 0f);
            }
            else
            {
                Assert.Equal(5f, b.Transform.Position.Y, 2);
                Assert.InRange(j.CurrentForce, weight * 0.95f, weight * 1.05f);
            }
        }
        finally { Physics.Settings = saved; }
    }

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(1.25f, false)]
    public void Joint_breaks_above_its_torque_limit(float limitFactor, bool breaks)
    {
        using var t = new TestHost();
        var b = Kit.Ball("held", new Vector3(0, 5, 0), 0.2f, 2f, gravity: false);
        var rec = b.SceneObject.AddComponent<PhysicsRecorder>();
        var j = b.SceneObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        const float torque = 10f;
        j.BreakTorque = torque * limitFactor;
        var push = b.SceneObject.AddComponent<TorqueApplier>();
        push.Body = b;
        push.Torque = new Vector3(0, torque, 0);
        float peak = 0;
        // Steps one at a time so the torque can be read while the joint is alive; the peak is also
        // what the failure message shows.
        for (int i = 0; i < 60; i++) { t.Steps(1); if (j.IsAlive()) peak = MathF.Max(peak, j.CurrentTorque); }
        // The comparison with 0 binds tighter than ==, so this reads breaks == (force >= 0). For
        // this break the reported value is a torque.
        Assert.True(breaks == rec.LastBreakForce >= 0, $"peak torque {peak}, break {rec.LastBreakForce}");
        if (breaks) Assert.InRange(rec.LastBreakForce, torque * 0.8f, torque * 1.2f);
        else Assert.InRange(peak, torque * 0.9f, torque * 1.1f);
    }

    [Fact]
    public void Spring_joint_holds_the_distance_range_and_does_nothing_once_cleared()
    {
        using var t = new TestHost();
        var anchor = Kit.Box("anchor", Vector3.Zero, 0.2f, kinematic: true);
        var b = Kit.Ball("b", new Vector3(3, 0, 0), 0.1f, 1f, gravity: false);
        t.Steps(1);
        var s = b.SceneObject.AddComponent<SpringJoint>();   // added at run time
        s.AutoConfigureConnectedAnchor = false;
        s.Spring = 50f;
        s.Damper = 5f;
        s.MinDistance = 1f;
        s.MaxDistance = 1.5f;
        s.ConnectedBody = anchor;
        // The ball starts at 3, outside the range, and is pulled in. Within the range drag alone
        // slows it, so without drag it could keep drifting between the two ends.
        b.Drag = 3f;   // inside the range nothing pulls: let it come to rest there
        t.Steps(300);
        Assert.InRange(Vector3.Distance(b.Position, anchor.Position), 0.95f, 1.55f);
        b.Drag = 0f;
        // With drag off and no connected body, any pull left in the spring would change the speed
        // of 1 during the next second.
        s.ConnectedBody = null;
        b.Velocity = new Vector3(1, 0, 0);
        t.Steps(50);
        Assert.Equal(1f, b.Velocity.X, 2);
        // The coasting has moved the ball about 1 unit; connecting again must bring it back with
        // the same component.
        s.ConnectedBody = anchor;
        b.Drag = 3f;
        t.Steps(400);
        Assert.InRange(Vector3.Distance(b.Position, anchor.Position), 0.95f, 1.6f);
    }

    [Fact]
    public void Fixed_joint_welds_the_current_pose_and_lets_go_when_destroyed()
    {
        using var t = new TestHost();
        var carrier = Kit.Box("carrier", Vector3.Zero, 0.5f, kinematic: true);
        var b = Kit.Box("b", new Vector3(1, 0.5f, 0), 0.5f);
        b.Transform.Rotation = Quat.Euler(0, 30, 0);
        t.Steps(1);
        var fix = b.SceneObject.AddComponent<FixedJoint>();
        fix.ConnectedBody = carrier;
        t.Steps(1);
        // The weld is measured in the carrier's own space, so the values should stay constant
        // however the carrier moves.
        var rel = carrier.Transform.InverseTransformPoint(b.Transform.Position);
        var relRot = Quaternion.Inverse(carrier.Transform.Rotation) * b.Transform.Rotation;
        for (int i = 0; i < 50; i++)
        {
            // 0.02 per step is 1 unit a second, and the turn is about 1 radian a second. The first
            // turn is zero, so the carrier starts without a jump.
            carrier.Transform.Position += new Vector3(0, 0, 0.02f);
            carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.02f);
            t.Steps(1);
        }
        Assert.True(Vector3.Distance(carrier.Transform.InverseTransformPoint(b.Transform.Position), rel) < 0.03f);
        Assert.InRange(Kit.AngleDeg(Quaternion.Inverse(carrier.Transform.Rotation) * b.Transform.Rotation, relRot), 0f, 1.5f);
        EngineObject.Destroy(fix);
        t.Steps(30);
        // Shows the weld is gone: 0.6 s of free fall covers about 1.8, from a height near 0.5.
        Assert.True(b.Transform.Position.Y < 0.2f);
    }

    [Fact]
    public void Chain_of_spring_segments_between_a_kinematic_anchor_and_a_heavy_body_stays_bounded()
    {
        using var t = new TestHost();
        var anchor = Kit.Box("anchor", new Vector3(0, 10, 0), 0.2f, kinematic: true);
        RigidBody prev = anchor;
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // Segments hang 0.25 apart, from 9.75 down to 7. The joint anchor 0.25 above each
            // centre thus starts on the body before it, with the springs unstretched.
            var seg = Kit.Ball("seg" + i, new Vector3(0, 9.75f - 0.25f * i, 0), 0.05f, 1f);
            seg.Drag = 1f;
            seg.AngularDrag = 1f;
            var s = seg.SceneObject.AddComponent<SpringJoint>();
            s.Spring = 200f;
            s.Damper = 50f;
            s.Anchor = new Vector3(0, 0.25f, 0);
            s.ConnectedBody = prev;
            bodies.Add(seg);
            prev = seg;
        }
        // Ten times the mass of a segment at the end of the chain is a hard case for the solver.
        // The top spring carries 22 in all, so it stretches by about 22 · 9.81 / 200 ≈ 1.1.
        var heavy = Kit.Box("heavy", new Vector3(0, 6.5f, 0), 0.6f, 10f);
        var last = heavy.SceneObject.AddComponent<SpringJoint>();
        last.Spring = 200f;
        last.Damper = 50f;
        last.ConnectedBody = prev;
        bodies.Add(heavy);
        float maxSpeed = 0f, lateSpeed = 0f;
        for (int i = 0; i < 3000; i++)
        {
            float time = i * Kit.Dt;
            // Sways the anchor by 1 to each side every 2 seconds to keep feeding energy into the
            // chain. The sine starts at 0, so the first step brings no jump.
            anchor.Transform.Position = new Vector3(MathF.Sin(time * MathF.PI), 10, 0);
            t.Steps(1);
            foreach (var b in bodies)
            {
                // The sum is NaN or infinite as soon as one coordinate is, so one check covers all
                // three. Checking in each step names the body and the moment it went wrong.
                Assert.True(float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z), $"{b.Name} is not finite at step {i}");
                maxSpeed = MathF.Max(maxSpeed, b.Velocity.Length());
                // The last third is tracked apart, with a stricter bound, to catch motion that
                // builds up slowly instead of settling.
                if (i >= 2000) lateSpeed = MathF.Max(lateSpeed, b.Velocity.Length());
            }
        }
        Assert.True(maxSpeed < 30f, $"max speed {maxSpeed}");
        Assert.True(lateSpeed < 10f, $"speed in the last 20 s {lateSpeed}");
        foreach (var b in bodies) Assert.True(Vector3.Distance(b.Position, anchor.Position) < 40f);
        // The heavy body hangs below the anchor, not flung away.
        Assert.True(heavy.Position.Y < anchor.Position.Y);
    }
}
