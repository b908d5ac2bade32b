/*
 * Pins down the scalar helpers with tables of inputs and results: clamping, wrapping,
 * interpolation, angles in degrees, damping and powers of two. Rows concentrate on boundaries,
 * reversed ranges, zero lengths and negative input, where simple formulas go wrong. The damping
 * tests instead run a loop, because SmoothDamp keeps its state in a velocity that the caller
 * passes back by reference on each step.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class MathxTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(10f, 0f, 10f, 10f)]
    // min > max: below min gives min, everything else gives max.
    [InlineData(-5f, 10f, 0f, 10f)]
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(10f, 10f, 0f, 0f)]
    [InlineData(15f, 10f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 1f, 1f)]
    [InlineData(float.NegativeInfinity, 0f, 1f, 0f)]
    public void Clamp_follows_the_min_then_max_rule(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(value, min, max));
        // Infinity has no int value, so the input is first limited to plus or minus one million,
        // which is still far outside the ranges in the table.
        Assert.Equal((int)expected, Mathx.Clamp((int)MathF.Max(MathF.Min(value, 1e6f), -1e6f), (int)min, (int)max));
        Assert.Equal(expected, (float)Mathx.Clamp((double)value, min, max));
    }

    [Fact]
    public void Clamps_pass_NaN_through()
    {
        Assert.True(float.IsNaN(Mathx.Clamp(float.NaN, 0f, 1f)));
        // Comparisons with NaN are false, so the reversed range matters here: the rule that
        // everything not below min gives max must not swallow NaN.
        Assert.True(float.IsNaN(Mathx.Clamp(float.NaN, 1f, 0f)));
        Assert.True(float.IsNaN(Mathx.Clamp01(float.NaN)));
        Assert.True(double.IsNaN(Mathx.Clamp(double.NaN, 0d, 1d)));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void Clamp01_table(float value, float expected) => Assert.Equal(expected, Mathx.Clamp01(value));

    /// <summary>
    /// The result lies from 0 up to but not including length, also for negative t, where the %
    /// operator would keep the sign: -1 with length 3 gives 2, not -1. A zero length gives 0
    /// instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(-30f, 360f, 330f)]
    [InlineData(4f, 0f, 0f)]
    public void Repeat_table(float t, float length, float expected) => Near.Equal(expected, Mathx.Repeat(t, length), 1e-5f);

    /// <summary>
    /// The value rises to length and falls back, with a period of twice the length: 5.5 with length
    /// 2 is 1.5 into the second period, and 3 is one step down from the peak.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_table(float t, float length, float expected) => Near.Equal(expected, Mathx.PingPong(t, length), 1e-5f);

    /// <summary>
    /// A descending range works too: (2.5 - 10) / (0 - 10) = 0.75. Equal ends give 0 whatever the
    /// value, since there is no span to divide by.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 100f, 0f)]
    public void InverseLerp_table(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathx.InverseLerp(a, b, value));

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -0.5f, 0f, -5f)]
    public void Lerp_clamps_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathx.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathx.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// The difference is wrapped to the half-open range above -180 up to 180, so 350 becomes -10
    /// and exactly half a turn stays positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f, -10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, -10f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 720f, 0f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        Near.Equal(expected, Mathx.DeltaAngle(current, target), 1e-4f);

    /// <summary>
    /// The step is a distance without direction: from 0 towards -10, a step of 3 gives -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_never_passes_the_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// The gap from 350 to 10 is 20 degrees through 360. A step of 5 gives 355; a step of 50 covers
    /// the gap and returns the target as given, 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_goes_round_the_short_way(float current, float target, float maxDelta, float expected) =>
        Near.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta));

    /// <summary>
    /// The result is not wrapped: half of the 20 degrees from 350 ends at 360, not at 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_takes_the_short_way_and_clamps(float a, float b, float t, float expected) =>
        Near.Equal(expected, Mathx.LerpAngle(a, b, t));

    /// <summary>
    /// The tolerance grows with the size of the values: a difference of 0.5 passes at one million,
    /// while 0.00001 fails at 1. Next to zero even 1e-30 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(1e6f, 1000002f, false)]
    public void Approximately_is_relative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathx.Approximately(a, b));
        Assert.Equal(expected, Mathx.Approximately(b, a));
    }

    /// <summary>
    /// The two wraps treat their upper ends differently: 360 becomes 0 in the first, while 180
    /// stays 180 in the second.
    /// </summary>
    [Theory]
    [InlineData(-725f, 355f, -5f)]
    [InlineData(360f, 0f, 0f)]
    [InlineData(190f, 190f, -170f)]
    [InlineData(180f, 180f, 180f)]
    public void Angle_wrapping(float degrees, float wrapped360, float wrapped180)
    {
        Near.Equal(wrapped360, Mathx.WrapAngle360(degrees));
        Near.Equal(wrapped180, Mathx.WrapAngle180(degrees));
    }

    [Fact]
    public void Sign_counts_zero_as_positive()
    {
        // Math.Sign returns 0 here, so the two are not interchangeable.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(1f, Mathx.Sign(3f));
        Assert.Equal(-1f, Mathx.Sign(-0.1f));
    }

    [Fact]
    public void SmoothStep_eases_and_clamps()
    {
        Assert.Equal(0f, Mathx.SmoothStep(0f, 1f, -1f));
        Near.Equal(0.5f, Mathx.SmoothStep(0f, 1f, 0.5f));
        // The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Near.Equal(0.15625f, Mathx.SmoothStep(0f, 1f, 0.25f));
        Assert.Equal(1f, Mathx.SmoothStep(0f, 1f, 2f));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        float x = 0f, v = 0f, max = 0f;
        for (int i = 0; i < 200; i++)
        {
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
            // The highest value is tracked because an overshoot in the middle of the run would be
            // gone by the last step.
            max = MathF.Max(max, x);
        }
        Near.Equal(10f, x, 1e-3f);
        Assert.True(max <= 10f);
    }

    [Fact]
    public void SmoothDamp_with_a_zero_step_changes_nothing_and_never_gives_NaN()
    {
        // Working out velocity as distance over time would divide by zero here. Both position and
        // velocity must come back unchanged, at rest on the target and while moving at 2.
        float v = 0f;
        Assert.Equal(5f, Mathx.SmoothDamp(5f, 5f, ref v, 0.3f, 0f));
        Assert.Equal(0f, v);
        float v2 = 2f;
        Assert.Equal(1f, Mathx.SmoothDamp(1f, 5f, ref v2, 0.3f, 0f));
        Assert.Equal(2f, v2);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        float x = 0f, v = 0f;
        // With six arguments the fifth is the speed limit and the sixth the time step; with five,
        // as above, the fifth is the time step. Ten steps of 0.1 at speed 5 allow at most 5 units.
        for (int i = 0; i < 10; i++) x = Mathx.SmoothDamp(x, 1000f, ref v, 0.1f, 5f, 0.1f);
        Assert.True(x <= 5f * 1.0f + 1e-3f, $"moved {x} in one second at 5 per second");
    }

    /// <summary>
    /// Ties go up: 3 is as near to 2 as to 4 and gives 4, and 6 gives 8. For int.MaxValue the next
    /// power, 2 to the 31st, does not fit an int, so the result stays at 1 &lt;&lt; 30.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(3, 4, 4, false)]
    [InlineData(5, 8, 4, false)]
    [InlineData(6, 8, 8, false)]
    [InlineData(64, 64, 64, true)]
    [InlineData(100, 128, 128, false)]
    [InlineData(int.MaxValue, 1 << 30, 1 << 30, false)]
    public void Powers_of_two(int value, int next, int closest, bool isPower)
    {
        Assert.Equal(next, Mathx.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathx.ClosestPowerOfTwo(value));
        Assert.Equal(isPower, Mathx.IsPowerOfTwo(value));
    }
}
