/*
 * Verifies the joint target rotation in two stages. First the pure ComputeTargetRotation is
 * compared with rotations worked out by hand, for several joint frames and for both product
 * orders. Then real joints are built, given a target through SetTargetRotationLocal or
 * SetTargetRotation, and stepped until the drive has turned the body there. Both setters need the
 * rotation the body had when the joint was made, so the tests read it before the first step.
 */
using corvane.Core.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.Core;

/// <summary>
/// The target rotation is expressed in the joint's frame (x = axis, y = secondary axis, z = their cross product):
/// a rotation about the joint's axis must come out as a rotation about x, one about the secondary axis about y.
/// A wrong frame or product order twists every ragdoll limb.
/// </summary>
public sealed class JointTargetRotationTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Pairs of axis and secondary axis. They include a negative axis, a swapped pair and slanted
    /// ones; in the last pair the two are not perpendicular, so the secondary axis has to be
    /// straightened first. No pair is parallel, because OrthoSecondary could not build a frame from
    /// it.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Frames => new()
    {
        { V(1, 0, 0), V(0, 1, 0) },
        { V(0, 1, 0), V(0, 0, 1) },
        { V(0, 0, 1), V(1, 0, 0) },
        { V(-1, 0, 0), V(0, 1, 0) },
        { V(0, 1, 0), V(1, 0, 0) },
        { Vector3.Normalize(V(1, 1, 0)), Vector3.Normalize(V(-1, 1, 0.5f)) },
        { Vector3.Normalize(V(0.3f, -0.8f, 0.5f)), V(0, 0, 1) },
    };

    static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // A dot product of 0.9999 allows an error of 2·acos(0.9999), about 1.6 degrees.
        Assert.True(dot > 0.9999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Removes from the secondary axis its part along the axis. For axis x and secondary (1, 1, 0)
    /// the first product gives z and the second gives y. The result has unit length only if the
    /// axis has.
    /// </summary>
    static Vector3 OrthoSecondary(Vector3 axis, Vector3 secondary)
    {
        var z = Vector3.Normalize(Vector3.Cross(axis, secondary));
        return Vector3.Cross(z, axis);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Rotations_about_the_joint_axes_map_to_the_frame_axes(Vector3 axis, Vector3 secondary)
    {
        var y = OrthoSecondary(axis, secondary);
        var z = Vector3.Cross(axis, y);
        // Pairs each axis of the joint frame with the coordinate axis it has to map to. A frame
        // with two axes swapped or one flipped fails for at least one pair.
        foreach (var (worldAxis, frameAxis) in new[] { (axis, Vector3.UnitX), (y, Vector3.UnitY), (z, Vector3.UnitZ) })
        foreach (var degrees in new[] { 30f, -75f, 160f })
        {
            var target = Quat.AngleAxis(degrees, worldAxis);
            // Local joints: inverse(target)·start; with start = identity this is the inverse rotation.
            AssertSameRotation(Quat.AngleAxis(-degrees, frameAxis),
                ConfigurableJointExt.ComputeTargetRotation(axis, secondary, target, Quaternion.Identity, worldSpace: false));
            // With an identity start both product orders give the inverse of the target, so the
            // world variant must agree with the local one here.
            AssertSameRotation(Quat.AngleAxis(-degrees, frameAxis),
                ConfigurableJointExt.ComputeTargetRotation(axis, secondary, target, Quaternion.Identity, worldSpace: true));
            // Reaching the start rotation asks for no rotation at all.
            AssertSameRotation(Quaternion.Identity,
                ConfigurableJointExt.ComputeTargetRotation(axis, secondary, target, target, worldSpace: false));
            AssertSameRotation(Quaternion.Identity,
                ConfigurableJointExt.ComputeTargetRotation(axis, secondary, target, target, worldSpace: true));
        }
    }

    // start = 90° about Y, target = 30° about X, identity frame: the two variants differ only in product order.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_and_world_variants_differ_in_product_order(bool worldSpace)
    {
        // These two rotations do not commute: the two products differ in the sign of z = sin 45° ·
        // sin 15° ≈ 0.183, so their dot product is about 0.933 and the wrong order cannot pass the
        // 0.9999 check.
        var start = Quat.AngleAxis(90, Vector3.UnitY);
        var target = Quat.AngleAxis(30, Vector3.UnitX);
        // For a unit quaternion the conjugate is the inverse.
        var inverseTarget = Quaternion.Conjugate(target);
        var expected = worldSpace ? start * inverseTarget : inverseTarget * start;
        var actual = ConfigurableJointExt.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitY, target, start, worldSpace);
        AssertSameRotation(expected, actual);
        // Concatenate applies its first argument first, so its arguments stand in reverse order to
        // the * product above.
        AssertSameRotation(worldSpace ? Quaternion.Concatenate(inverseTarget, start) : Quaternion.Concatenate(start, inverseTarget), actual);
    }

    /// <summary>
    /// The cross product of parallel axes is zero, and normalizing it would spread NaN into the
    /// joint. The test asks for finite numbers, not for a particular rotation.
    /// </summary>
    [Fact]
    public void Parallel_axes_give_a_finite_rotation()
    {
        var r = ConfigurableJointExt.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitX, Quat.AngleAxis(30, Vector3.UnitZ), Quaternion.Identity, false);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W));
    }
}

/// <summary>The helpers on real joints: the drive must bring the body to the requested rotation.</summary>
public sealed class JointTargetRotationPhysicsTests
{
    /// <summary>
    /// The angle between two rotations is twice the arc cosine of their dot product: 0.9659 gives 2
    /// · 15° = 30°. Rounding can push the dot just above 1, where Acos returns NaN, hence the Min.
    /// </summary>
    static float AngleDeg(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Min(d, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Gravity and angular drag are off so that they cannot pull the body away from the angle the
    /// drive aims at.
    /// </summary>
    static RigidBody Ball(string name, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        var b = o.AddComponent<RigidBody>();
        b.Mass = 1f;
        b.UseGravity = false;
        b.AngularDrag = 0f;
        return b;
    }

    static ConfigurableJoint CharacterJoint(RigidBody body, RigidBody? connected, Vector3 axis, Vector3 secondary)
    {
        var j = body.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = connected;
        j.Axis = axis;
        j.SecondaryAxis = secondary;
        // Must come before the setup call, which keeps the spring and damper but replaces the
        // force limit of 5 with infinity.
        j.SlerpDrive = new JointDrive(400f, 10f, 5f);
        j.SetupAsCharacterJoint();
        // Free rotation so that only the drive decides where the body ends.
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
        return j;
    }

    [Fact]
    public void Character_setup_locks_motion_limits_rotation_and_never_breaks()
    {
        using var t = new FrameworkTestHost();
        var b = Ball("b", Vector3.Zero);
        var j = b.SceneObject.AddComponent<ConfigurableJoint>();
        j.SlerpDrive = new JointDrive(30f, 2f, 5f);
        j.SetupAsCharacterJoint();
        Assert.Equal((ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked), (j.XMotion, j.YMotion, j.ZMotion));
        Assert.Equal((ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited), (j.AngularXMotion, j.AngularYMotion, j.AngularZMotion));
        Assert.Equal(float.PositiveInfinity, j.BreakForce);
        Assert.Equal(float.PositiveInfinity, j.BreakTorque);
        Assert.Equal(RotationDriveMode.Slerp, j.RotationDriveMode);
        // Spring and damper survive the setup; the maximum force of 5 does not.
        Assert.Equal((30f, 2f, float.PositiveInfinity), (j.SlerpDrive.PositionSpring, j.SlerpDrive.PositionDamper, j.SlerpDrive.MaximumForce));
    }

    [Fact]
    public void A_local_joint_reaches_its_local_target()
    {
        using var t = new FrameworkTestHost();
        var parentObject = new SceneObject("parent");
        parentObject.Transform.Position = new Vector3(0, 2, 0);
        // The parent is turned so that a target wrongly taken in world space would end far from
        // the expected local rotation.
        parentObject.Transform.Rotation = Quat.Euler(10, 70, 5);
        parentObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var parent = parentObject.AddComponent<RigidBody>();
        parent.IsKinematic = true;
        var child = Ball("child", Vector3.Zero);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        child.Transform.LocalRotation = Quat.Euler(0, 0, 15);
        var j = CharacterJoint(child, parent, new Vector3(0, 0, 1), new Vector3(1, 1, 0));
        // This is the pose the joint is created in. Reading it after the drive has moved the body
        // would shift the target by that movement.
        var start = child.Transform.LocalRotation;
        t.Step(1, 0.02f);
        var target = Quat.Euler(25, -30, 40);
        j.SetTargetRotationLocal(target, start);
        // 150 steps of 0.02 s give the drive 3 seconds to settle within one degree.
        t.Step(150, 0.02f);
        Assert.InRange(AngleDeg(child.Transform.LocalRotation, target), 0f, 1f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_world_joint_reaches_its_world_target()
    {
        using var t = new FrameworkTestHost();
        var b = Ball("b", new Vector3(0, 1, 0));
        b.Transform.Rotation = Quat.Euler(0, 45, 0);
        // These axes are neither of unit length nor perpendicular (their dot product is 0.3), so
        // the helper has to normalize and straighten them itself.
        var j = CharacterJoint(b, null, new Vector3(1, 0, 1), new Vector3(0, 1, 0.3f));
        j.ConfiguredInWorldSpace = true;
        var start = b.Transform.Rotation;
        t.Step(1, 0.02f);
        var target = Quat.Euler(-20, 100, 30);
        j.SetTargetRotation(target, start);
        t.Step(150, 0.02f);
        Assert.InRange(AngleDeg(b.Transform.Rotation, target), 0f, 1f);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(true, "SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation.")]
    [InlineData(false, "SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal.")]
    public void The_wrong_variant_logs_once_per_call_and_still_sets_the_target(bool worldSpace, string message)
    {
        using var t = new FrameworkTestHost();
        var j = Ball("b", Vector3.Zero).SceneObject.AddComponent<ConfigurableJoint>();
        j.ConfiguredInWorldSpace = worldSpace;
        var target = Quat.AngleAxis(30, Vector3.UnitX);
        // Calls the setter that does not fit the joint's space. The misuse is logged as an error
        // instead of thrown, and the target is still written.
        if (worldSpace) j.SetTargetRotationLocal(target, Quaternion.Identity);
        else j.SetTargetRotation(target, Quaternion.Identity);
        Assert.Equal(new[] { message }, t.Errors);
        // The start is identity, so either variant yields the inverse of the target: -30 degrees
        // about X.
        float d = MathF.Abs(Quaternion.Dot(Quat.AngleAxis(-30, Vector3.UnitX), j.TargetRotation));
        Assert.True(d > 0.9999f);
    }
}
