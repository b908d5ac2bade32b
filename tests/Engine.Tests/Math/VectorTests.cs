/*
 * Checks the vector helpers for 3D and 2D and the matrix built from position, rotation and scale.
 * Space is left-handed with Y up, and angles are in degrees. Much of the attention goes to input
 * without a usable direction, such as zero, very short, parallel or opposite vectors, where the
 * plain formula would divide by zero. Near compares results that carry rounding, while
 * Assert.Equal marks values expected back exactly.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class VectorTests
{
    /// <summary>
    /// The true angle in the last row is 90, but a vector that short counts as zero and gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vec3.Forward, Vec3.Right, 90f },
        { Vec3.Forward, Vec3.Back, 180f },
        { Vec3.Forward, new Vector3(0, 0, 5), 0f },
        { new Vector3(1, 1, 0), Vec3.Right, 45f },
        { Vector3.Zero, Vec3.Right, 0f },
        { new Vector3(1e-16f, 0, 0), Vec3.Up, 0f },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Angle_is_unsigned_and_zero_for_zero_vectors(Vector3 from, Vector3 to, float expected) =>
        Near.Equal(expected, Vec3.Angle(from, to), 1e-3f);

    /// <summary>
    /// The axis decides only the sign; the size is the full angle between the vectors. For (1, 5,
    /// 1) the cosine is 1 / √27, which gives 78.9 and not the 45 seen from above.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles => new()
    {
        // Left-handed, +Y up: turning from forward to right is a positive turn about up.
        { Vec3.Forward, Vec3.Right, Vec3.Up, 90f },
        { Vec3.Forward, Vec3.Left, Vec3.Up, -90f },
        { Vec3.Forward, Vec3.Right, Vec3.Down, -90f },
        { Vec3.Forward, new Vector3(1, 5, 1), Vec3.Up, 78.9042f },
        { Vec3.Forward, Vec3.Back, Vec3.Up, 180f },
        { Vec3.Forward, Vec3.Forward, Vec3.Up, 0f },
    };

    [Theory, MemberData(nameof(SignedAngles))]
    public void SignedAngle_sign_follows_the_axis(Vector3 from, Vector3 to, Vector3 axis, float expected) =>
        Near.Equal(expected, Vec3.SignedAngle(from, to, axis), 1e-3f);

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-2f, 0.5f, 3f)]
    public void SignedAngle_agrees_with_AngleAxis(float x, float y, float z)
    {
        // The target is flattened because turning forward about up can never leave the horizontal
        // plane.
        var to = Vec3.ProjectOnPlane(new Vector3(x, y, z), Vec3.Up) + new Vector3(0, 0, 0.001f);
        float angle = Vec3.SignedAngle(Vec3.Forward, to, Vec3.Up);
        Near.Equal(Vector3.Normalize(to), Quat.AngleAxis(angle, Vec3.Up).Rotate(Vec3.Forward), 1e-3f);
    }

    /// <summary>
    /// The turn here is 90 degrees per unit of t, so t = 2 points backwards and t = -1 points left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, -1f)]
    [InlineData(-1f, -1f, 0f, 0f)]
    public void SlerpUnclamped_turns_past_the_ends(float t, float x, float y, float z) =>
        Near.Equal(new Vector3(x, y, z), Vec3.SlerpUnclamped(Vec3.Forward, Vec3.Right, t));

    [Fact]
    public void Slerp_interpolates_length_separately_and_clamps()
    {
        // Direction and length are interpolated apart: halfway between lengths 2 and 4 is 3, at 45
        // degrees. A straight blend would give (2, 0, 1), whose length is only about 2.24.
        var r = Vec3.SlerpUnclamped(new Vector3(0, 0, 2), new Vector3(4, 0, 0), 0.5f);
        Near.Equal(3f, r.Length());
        Near.Equal(45f, Vec3.Angle(r, Vec3.Forward), 1e-3f);
        Near.Equal(new Vector3(4, 0, 0), Vec3.Slerp(new Vector3(0, 0, 2), new Vector3(4, 0, 0), 3f));
        // Unclamped: length keeps changing beyond the end.
        Near.Equal(6f, Vec3.SlerpUnclamped(new Vector3(0, 0, 2), new Vector3(4, 0, 0), 2f).Length());
    }

    [Fact]
    public void Slerp_handles_degenerate_inputs()
    {
        // A zero vector has no direction, so the other end supplies it while the length goes from
        // 0 to 2.
        Near.Equal(new Vector3(0, 0, 1), Vec3.SlerpUnclamped(Vector3.Zero, new Vector3(0, 0, 2), 0.5f));
        // Between opposite vectors any perpendicular direction is a valid midpoint, so only the
        // length and the angle are checked, not the direction itself.
        var opposite = Vec3.SlerpUnclamped(Vec3.Forward, Vec3.Back, 0.5f);
        Near.Equal(1f, opposite.Length());
        Near.Equal(90f, Vec3.Angle(opposite, Vec3.Forward), 1e-3f);
        // Parallel ends leave no angle to divide by, yet the length must still extrapolate: 1 + 2
        // × (2 - 1) = 3.
        Near.Equal(new Vector3(0, 0, 3), Vec3.SlerpUnclamped(Vec3.Forward, new Vector3(0, 0, 2), 2f));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(new Vector3(10, 0, 0), Vec3.Lerp(Vector3.Zero, new Vector3(10, 0, 0), 1.5f));
        Assert.Equal(new Vector3(15, 0, 0), Vec3.LerpUnclamped(Vector3.Zero, new Vector3(10, 0, 0), 1.5f));
        Assert.Equal(new Vector2(-5, 0), Vec2.LerpUnclamped(Vector2.Zero, new Vector2(10, 0), -0.5f));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Assert.Equal(new Vector3(0, 0, 1), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1f));
        Assert.Equal(new Vector3(0, 0, 5), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 10f));
        Assert.Equal(new Vector3(0, 0, 5), Vec3.MoveTowards(new Vector3(0, 0, 5), new Vector3(0, 0, 5), 1f));
        // The step is a distance along the line, not per component: (6, 8) is 10 long, so 5
        // reaches halfway.
        Assert.Equal(new Vector2(3, 4), Vec2.MoveTowards(Vector2.Zero, new Vector2(6, 8), 5f));
    }

    [Fact]
    public void RotateTowards_limits_turn_and_length_change()
    {
        // The two limits act separately: up to 30 degrees of the 90 needed, and up to 0.5 of the
        // length change from 1 to 3, giving length 1.5.
        var r = Vec3.RotateTowards(Vec3.Forward, new Vector3(3, 0, 0), 30f, 0.5f);
        Near.Equal(30f, Vec3.Angle(Vec3.Forward, r), 1e-3f);
        Near.Equal(1.5f, r.Length());
        Near.Equal(new Vector3(3, 0, 0), Vec3.RotateTowards(Vec3.Forward, new Vector3(3, 0, 0), 180f, 10f));
    }

    [Fact]
    public void Projections()
    {
        // Neither the axis nor the plane normal has unit length, so their length must divide out:
        // 10 / 25 × 5 = 2. A zero axis projects to zero, and a zero normal leaves the vector as it
        // was.
        Near.Equal(new Vector3(2, 0, 0), Vec3.Project(new Vector3(2, 3, 4), new Vector3(5, 0, 0)));
        Near.Equal(new Vector3(2, 0, 4), Vec3.ProjectOnPlane(new Vector3(2, 3, 4), new Vector3(0, 2, 0)));
        Assert.Equal(Vector3.Zero, Vec3.Project(new Vector3(2, 3, 4), Vector3.Zero));
        Assert.Equal(new Vector3(2, 3, 4), Vec3.ProjectOnPlane(new Vector3(2, 3, 4), Vector3.Zero));
    }

    [Fact]
    public void ClampMagnitude_and_Normalized_are_safe()
    {
        Near.Equal(new Vector3(0, 3, 4) / 5f * 2f, Vec3.ClampMagnitude(new Vector3(0, 3, 4), 2f));
        Assert.Equal(new Vector3(0, 3, 4), Vec3.ClampMagnitude(new Vector3(0, 3, 4), 10f));
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized());
        // A vector of length 1e-7 is treated as zero rather than scaled up to (1, 0).
        Assert.Equal(Vector2.Zero, new Vector2(1e-7f, 0).Normalized());
        Near.Equal(new Vector3(0, 0.6f, 0.8f), new Vector3(0, 3, 4).Normalized());
        Near.Equal(new Vector2(3, 4), Vec2.ClampMagnitude(new Vector2(6, 8), 5f));
    }

    /// <summary>
    /// The tolerance lies between 0.000005, which passes, and 0.0001, which does not.
    /// </summary>
    [Fact]
    public void Approximately_uses_the_point_tolerance()
    {
        Assert.True(Vec3.Approximately(new Vector3(1, 2, 3), new Vector3(1, 2, 3.000005f)));
        Assert.False(Vec3.Approximately(new Vector3(1, 2, 3), new Vector3(1, 2, 3.0001f)));
        Assert.True(Vec2.Approximately(new Vector2(1, 2), new Vector2(1.000005f, 2)));
    }

    [Fact]
    public void SmoothDamp_vector_settles_and_handles_zero_step()
    {
        var x = Vector3.Zero;
        var v = Vector3.Zero;
        // The 300 steps of 0.02 make six seconds against a smoothing time of 0.2, ample time to
        // settle. The same velocity must be passed to every step.
        for (int i = 0; i < 300; i++) x = Vec3.SmoothDamp(x, new Vector3(1, 2, 3), ref v, 0.2f, 0.02f);
        Near.Equal(new Vector3(1, 2, 3), x, 1e-3f);
        var v0 = Vector3.Zero;
        Assert.Equal(new Vector3(1, 2, 3), Vec3.SmoothDamp(new Vector3(1, 2, 3), new Vector3(1, 2, 3), ref v0, 0.2f, 0f));
        Assert.False(float.IsNaN(v0.X));
        var p = Vector2.Zero;
        var pv = Vector2.Zero;
        for (int i = 0; i < 300; i++) p = Vec2.SmoothDamp(p, new Vector2(4, -1), ref pv, 0.2f, float.PositiveInfinity, 0.02f);
        Near.Equal(new Vector2(4, -1), p, 1e-3f);
    }

    /// <summary>
    /// Turning from X towards Y is positive, and exactly opposite vectors give 180 rather than
    /// -180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    public void Vec2_SignedAngle_is_counter_clockwise_positive(float fx, float fy, float tx, float ty, float expected) =>
        Near.Equal(expected, Vec2.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 1e-3f);

    [Fact]
    public void AnyPerpendicular_is_unit_and_perpendicular()
    {
        // Crossing with one fixed axis would give zero for a vector lying along that axis, so
        // vectors on and near the axes are included.
        foreach (var v in new[] { Vec3.Right, Vec3.Up, new Vector3(1, 2, 3), new Vector3(-5, 0.1f, 0) })
        {
            var p = Vec3.AnyPerpendicular(v);
            Near.Equal(1f, p.Length());
            Near.Equal(0f, Vector3.Dot(p, v));
        }
    }

    [Fact]
    public void Mat4_TRS_applies_scale_then_rotation_then_translation()
    {
        // Forward scales to (0, 0, 2), turns to (2, 0, 0) and moves to (12, 0, 0). MultiplyVector
        // leaves out the move and stops at (2, 0, 0).
        var m = Mat4.TRS(new Vector3(10, 0, 0), Quat.Euler(0, 90, 0), new Vector3(2, 2, 2));
        Near.Equal(new Vector3(12, 0, 0), m.MultiplyPoint(Vec3.Forward));
        Near.Equal(new Vector3(2, 0, 0), m.MultiplyVector(Vec3.Forward));
        Near.Equal(Vec3.Forward, Mat4.Inverse(m).MultiplyPoint(new Vector3(12, 0, 0)));
        Assert.Equal(new Vector3(10, 0, 0), m.GetPosition());
    }
}
