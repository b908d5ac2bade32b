/*
 * Checks rotations in a left-handed space with Y up and angles in degrees: building them from
 * Euler angles, axes and directions, reading them back, and interpolating between them. A
 * quaternion and its negative are the same rotation, and several Euler triples can describe one
 * rotation. Many tests therefore compare through Near.Rotation or by turning a vector, not by
 * components. Assert.Equal is kept for results that must be exact, such as the identity returned
 * for degenerate input.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class QuatTests
{
    /// <summary>
    /// xUnit finds this data by name through MemberData, which needs it to be public and static. A
    /// row holds the Euler angles, the vector to turn and the expected result.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // Yaw turns forward to the right, pitch turns it down, roll turns right to up.
        { new Vector3(0, 90, 0), Vec3.Forward, Vec3.Right },
        { new Vector3(90, 0, 0), Vec3.Forward, Vec3.Down },
        { new Vector3(0, 0, 90), Vec3.Right, Vec3.Up },
        { new Vector3(0, -90, 0), Vec3.Forward, Vec3.Left },
        { new Vector3(0, 180, 0), Vec3.Right, Vec3.Left },
    };

    [Theory, MemberData(nameof(EulerTurns))]
    public void Euler_turns_in_the_left_handed_space(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near.Equal(expected, Quat.Euler(euler).Rotate(v));

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 80f)]
    [InlineData(120f, 0f, 200f)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // In a quaternion product the right-hand factor acts first, so Z is written last. Swapping
        // factors changes the rotation.
        var composed = Quat.AngleAxis(y, Vec3.Up) * Quat.AngleAxis(x, Vec3.Right) * Quat.AngleAxis(z, Vec3.Forward);
        Near.Rotation(composed, Quat.Euler(x, y, z));
        // The same as turning a vector about Z, then X, then Y.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Quat.AngleAxis(y, Vec3.Up).Rotate(Quat.AngleAxis(x, Vec3.Right).Rotate(Quat.AngleAxis(z, Vec3.Forward).Rotate(v)));
        Near.Equal(stepwise, Quat.Euler(x, y, z).Rotate(v));
    }

    /// <summary>
    /// Pitch stays within -90 to 90 in these rows because only then do the same angles come back,
    /// modulo 360. A pitch of 120 is the same rotation as pitch 60, yaw 180, roll 180. At the poles
    /// yaw and roll cannot be told apart, so the pole rows use roll 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(0f, 370f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(45f, 180f, 90f, 45f, 180f, 90f)]
    [InlineData(-80f, 0f, 0f, 280f, 0f, 0f)]
    [InlineData(0f, 0f, -179f, 0f, 0f, 181f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(-90f, 30f, 0f, 270f, 30f, 0f)]
    public void ToEuler_reads_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        Near.Equal(ex, e.X, 2e-3f);
        Near.Equal(ey, e.Y, 2e-3f);
        Near.Equal(ez, e.Z, 2e-3f);
        Near.Equal(e, Quat.Euler(x, y, z).EulerAngles());
    }

    [Fact]
    public void Euler_round_trips_across_the_sphere_including_gimbal_lock()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(1234);
        var samples = new List<Vector3>();
        for (int i = 0; i < 500; i++)
            samples.Add(new Vector3(rng.NextSingle() * 720f - 360f, rng.NextSingle() * 720f - 360f, rng.NextSingle() * 720f - 360f));
        // Exactly at and around both poles of the pitch, where yaw and roll merge.
        samples.Add(new Vector3(90f, 30f, 20f));
        samples.Add(new Vector3(-90f, 30f, 20f));
        samples.Add(new Vector3(270f, -120f, 45f));
        // Small steps through 90 cover the stretch just beside the pole, where rounding hurts the
        // most; each step is also tried with negative pitch.
        for (float x = 88f; x <= 92f; x += 0.05f)
        {
            samples.Add(new Vector3(x, 30f, 40f));
            samples.Add(new Vector3(-x, 200f, 75f));
        }
        foreach (var s in samples)
        {
            var q = Quat.Euler(s);
            var e = Quat.ToEuler(q);
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
            // The angles read back may differ from the sample, so the rotation rebuilt from them
            // is what has to match.
            Near.Rotation(q, Quat.Euler(e), 0.01f);
        }
    }

    /// <summary>
    /// Directions need not have unit length. The nearly vertical one takes forward as its up hint,
    /// since world up would be almost parallel to it.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookDirections => new()
    {
        { Vec3.Forward, Vec3.Up },
        { Vec3.Right, Vec3.Up },
        { new Vector3(1, 2, -3), Vec3.Up },
        { new Vector3(0, 0, -1), Vec3.Up },
        { new Vector3(0.2f, -1, 0.1f), Vec3.Forward },
    };

    [Theory, MemberData(nameof(LookDirections))]
    public void LookRotation_points_forward_and_keeps_up(Vector3 forward, Vector3 up)
    {
        var q = Quat.LookRotation(forward, up);
        Near.Equal(Vector3.Normalize(forward), q.Forward());
        Near.Equal(0f, Vector3.Dot(q.Up(), q.Forward()));
        // The up hint is only a hint: the real up is tilted until it is square to forward, so the
        // test asks for the same side, not for equality.
        Assert.True(Vector3.Dot(q.Up(), up) > 0f, "up flipped");
        // The basis stays orthonormal with right = up × forward.
        Near.Equal(Vector3.Cross(q.Up(), q.Forward()), q.Right());
    }

    [Fact]
    public void LookRotation_special_cases()
    {
        Near.Rotation(Quaternion.Identity, Quat.LookRotation(Vec3.Forward));
        Near.Rotation(Quat.Euler(0, 90, 0), Quat.LookRotation(Vec3.Right));
        Near.Rotation(Quat.Euler(-90, 0, 0), Quat.LookRotation(Vec3.Up, Vec3.Back));
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        // With up parallel to forward, their cross product is zero and gives no right axis. The
        // roll is then arbitrary, so only forward is checked.
        var parallel = Quat.LookRotation(Vec3.Up, Vec3.Up);
        Near.Equal(Vec3.Up, parallel.Forward());
    }

    /// <summary>
    /// The angle is that of the shorter turn, never above 180: yaw 270 is 90 the other way. The
    /// 0.01 degree row guards small angles, where the cosine is so close to 1 that a float rounds
    /// the difference away.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 90f, 0f, 90f)]
    [InlineData(0f, 10f, 0f, 0f, 350f, 0f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 180f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 0f, 270f, 0f, 90f)]
    [InlineData(30f, 0f, 0f, 30f, 0.01f, 0f, 0.01f)]
    public void Angle_between_rotations(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Near.Equal(expected, Quat.Angle(Quat.Euler(ax, ay, az), Quat.Euler(bx, by, bz)), 1e-3f);

    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 180f)]
    [InlineData(1.5f, 135f)]
    [InlineData(-1f, -90f)]
    public void SlerpUnclamped_extrapolates_beyond_the_ends(float t, float yaw)
    {
        var a = Quaternion.Identity;
        var b = Quat.Euler(0, 90, 0);
        Near.Rotation(Quat.Euler(0, yaw, 0), Quat.SlerpUnclamped(a, b, t));
        // The same t goes through the clamped version: 1.5 gives yaw 135 above but stops at 90
        // here.
        Near.Rotation(Quat.Euler(0, 90 * Mathx.Clamp01(t), 0), Quat.Slerp(a, b, t));
        Near.Equal(1f, Quat.SlerpUnclamped(a, b, t).Length(), 1e-5f);
    }

    [Fact]
    public void Interpolations_take_the_short_way()
    {
        var a = Quat.Euler(0, 10, 0);
        var b = -Quat.Euler(0, 30, 0); // same rotation, other hemisphere
        Near.Rotation(Quat.Euler(0, 20, 0), Quat.Slerp(a, b, 0.5f));
        Near.Rotation(Quat.Euler(0, 20, 0), Quat.Lerp(a, b, 0.5f));
        // From yaw 10, twice the 20 degree gap ends at 50. Without flipping the sign of b, the
        // path would run the long way round.
        Near.Rotation(Quat.Euler(0, 50, 0), Quat.SlerpUnclamped(a, b, 2f));
        // 350 to 10 goes through 0, not through 180.
        Near.Rotation(Quaternion.Identity, Quat.Slerp(Quat.Euler(0, 350, 0), Quat.Euler(0, 10, 0), 0.5f));
    }

    [Fact]
    public void Lerp_is_normalised_and_clamped()
    {
        var a = Quaternion.Identity;
        var b = Quat.Euler(0, 90, 0);
        var half = Quat.Lerp(a, b, 0.5f);
        // The straight midpoint between these two quaternions has length of about 0.92, so this
        // fails if the result is not normalised.
        Near.Equal(1f, half.Length(), 1e-5f);
        Near.Rotation(Quat.Euler(0, 45, 0), half); // symmetric at the midpoint
        Near.Rotation(b, Quat.Lerp(a, b, 8f));
        // Extrapolation by a straight line does not turn at an even rate, so the test asks only
        // for a clear overshoot; the exact figure is about 34 degrees past b.
        Assert.True(Quat.Angle(b, Quat.LerpUnclamped(a, b, 1.5f)) > 10f);
    }

    /// <summary>
    /// The opposite pairs are the hard rows: their cross product is zero, so an axis must be picked
    /// from the many perpendicular ones. The pair along Z differs in length only and needs no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vec3.Forward, Vec3.Right },
        { Vec3.Up, new Vector3(1, 1, 1) },
        { new Vector3(0, 0, 3), new Vector3(0, 0, 7) },
        { Vec3.Forward, Vec3.Back },
        { Vec3.Right, Vec3.Left },
        { new Vector3(1, 2, 3), new Vector3(-1, -2, -3) },
        { new Vector3(0.3f, -2, 5), new Vector3(-4, 1, 0.5f) },
    };

    [Theory, MemberData(nameof(FromTo))]
    public void FromToRotation_turns_from_onto_to_by_the_angle_between(Vector3 from, Vector3 to)
    {
        var q = Quat.FromToRotation(from, to);
        Near.Equal(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)));
        // Many rotations carry one direction onto another; comparing the angle makes sure it is
        // the smallest.
        Near.Equal(Vec3.Angle(from, to), Quat.Angle(Quaternion.Identity, q), 1e-2f);
    }

    [Fact]
    public void FromToRotation_of_zero_vectors_is_identity() =>
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.Zero, Vec3.Up));

    [Fact]
    public void RotateTowards_limits_the_step()
    {
        var to = Quat.Euler(0, 90, 0);
        Near.Rotation(Quat.Euler(0, 30, 0), Quat.RotateTowards(Quaternion.Identity, to, 30f));
        // A step larger than the 90 degrees left returns the target itself, hence the exact
        // comparison. Starting on the target leaves an angle of zero, which must not be divided
        // by.
        Assert.Equal(to, Quat.RotateTowards(Quaternion.Identity, to, 200f));
        Assert.Equal(to, Quat.RotateTowards(to, to, 5f));
    }

    /// <summary>
    /// A turn of 300 degrees must read back as 300, not as 60 about the reversed axis. A zero turn
    /// has no axis, so right is reported.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(37f, 1f, 2f, 3f)]
    [InlineData(180f, 0f, 0f, 1f)]
    [InlineData(300f, 0f, 1f, 0f)]
    public void ToAngleAxis_round_trips(float degrees, float x, float y, float z)
    {
        var axis = Vector3.Normalize(new Vector3(x, y, z));
        var q = Quat.AngleAxis(degrees, axis);
        q.ToAngleAxis(out float angle, out var readAxis);
        Near.Rotation(q, Quat.AngleAxis(angle, readAxis));
        Assert.InRange(angle, 0f, 360f);
        if (degrees == 0f) Assert.Equal(Vec3.Right, readAxis);
        else Near.Equal(degrees, angle, 1e-3f);
    }

    [Fact]
    public void Inverse_undoes_and_Normalize_is_safe()
    {
        var q = Quat.Euler(12, 34, 56);
        Near.Rotation(Quaternion.Identity, q * Quat.Inverse(q));
        var v = new Vector3(1, 2, 3);
        Near.Equal(v, Quat.Inverse(q).Rotate(q.Rotate(v)));
        // The default quaternion is all zeros and has no length to divide by; it and the NaN input
        // fall back to identity.
        Assert.Equal(Quaternion.Identity, Quat.Normalize(default));
        Assert.Equal(Quaternion.Identity, Quat.Normalize(new Quaternion(float.NaN, 0, 0, 1)));
        Near.Equal(1f, Quat.Normalize(new Quaternion(1, 2, 3, 4)).Length(), 1e-6f);
        Assert.True(Quat.Approximately(q, -q));
        Assert.False(Quat.Approximately(q, Quaternion.Identity));
    }

    [Fact]
    public void AngleAxis_with_a_zero_axis_is_identity() =>
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(45f, Vector3.Zero));
}
