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
        Assert.True(dot > 0.9999f, $"expected {expected}, got {actual}");
    }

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
        foreach (var (worldAxis, frameAxis) in new[] { (axis, Vector3.UnitX), (y, Vector3.UnitY), (z, Vector3.UnitZ) })
        foreach (var degrees in new[] { 30f, -75f, 160f })
        {
            var target = Quat.AngleAxis(degrees, worldAxis);
            // Local joints: inverse(target)·start; with start = identity this is the inverse rotation.
            AssertSameRotation(Quat.AngleAxis(-degrees, frameAxis),
                ConfigurableJointExt.ComputeTargetRotation(axis, secondary, target, Quaternion.Identity, worldSpace: false));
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
        var start = Quat.AngleAxis(90, Vector3.UnitY);
        var target = Quat.AngleAxis(30, Vector3.UnitX);
        var inverseTarget = Quaternion.Conjugate(target);
        var expected = worldSpace ? start * inverseTarget : inverseTarget * start;
        var actual = ConfigurableJointExt.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitY, target, start, worldSpace);
        AssertSameRotation(expected, actual);
        AssertSameRotation(worldSpace ? Quaternion.Concatenate(inverseTarget, start) : Quaternion.Concatenate(start, inverseTarget), actual);
    }

    [Fact]
    public void Parallel_axes_give_a_finite_rotation()
    {
        var r = ConfigurableJointExt.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitX, Quat.AngleAxis(30, Vector3.UnitZ), Quaternion.Identity, false);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W));
    }
}
