/*
 * Checks AnimationCurve from its presets through evaluation to key editing, against values worked
 * out by hand. Evaluation brings a time outside the key range back in by the wrap mode, then
 * blends two neighbouring keys with a cubic that uses the left key's out tangent and the right
 * key's in tangent. Keyframe arguments are time, value, in tangent and out tangent, with flat
 * tangents when the last two are left out. Evaluation relies on keys sorted by time, so several
 * tests check who keeps that order and when.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class CurveTests
{
    /// <summary>
    /// The times -1 and 3 lie outside the keys and give the end values, so clamping is the default
    /// on both sides.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 10f)]
    public void Linear_preset(float t, float expected) =>
        Near.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 1e-5f);

    /// <summary>
    /// With flat ends the cubic is 3t² - 2t³; at 0.25 that is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_preset_is_flat_at_both_ends(float t, float expected)
    {
        Near.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 1e-5f);
        // Scaled in time and value.
        Near.Equal(2f + 4f * expected, AnimationCurve.EaseInOut(1f, 2f, 3f, 6f).Evaluate(1f + 2f * t), 1e-5f);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(100f)]
    public void Constant_preset(float t) => Assert.Equal(3f, AnimationCurve.Constant(0f, 2f, 3f).Evaluate(t));

    [Fact]
    public void Hermite_uses_the_tangents()
    {
        // Tangents of slope 1 at both ends of a unit rise give a straight line.
        var straight = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        Near.Equal(0.3f, straight.Evaluate(0.3f), 1e-6f);
        // A steep leaving tangent overshoots early.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        // The value is 0.15625 from the rise plus 4 * 0.140625 from the tangent, about 0.72, where
        // a straight line would give 0.25.
        Assert.True(steep.Evaluate(0.25f) > 0.5f);
        // Segments use each key's own side: out of the first, in to the second.
        var mixed = new AnimationCurve(new Keyframe(0, 0, 99, 0), new Keyframe(2, 0, 0, -99), new Keyframe(3, 1, 0, 0));
        // Both 99s sit on sides this segment must not read. Taking the first key's in tangent by
        // mistake would add 0.125 * 2 * 99 = 24.75.
        Near.Equal(0f, mixed.Evaluate(1f), 1e-6f);
    }

    [Fact]
    public void Evaluates_exactly_at_keys_of_a_multi_key_curve()
    {
        // Flat (0,0), (0.9,0), (1,1): holds at 0 most of the way, then rises.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.9f, 0), new Keyframe(1, 1));
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(0f, c.Evaluate(0.5f));
        Assert.Equal(0f, c.Evaluate(0.9f));
        // 0.95 is halfway through the last segment, whose flat ends put the midpoint at half the
        // rise.
        Near.Equal(0.5f, c.Evaluate(0.95f), 1e-5f);
        Assert.Equal(1f, c.Evaluate(1f));
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        // The left value holds right up to the next key, with no blending and no NaN from the
        // infinite tangent.
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    /// <summary>
    /// The keys span 0 to 2. Loop subtracts whole spans, so 5.5 becomes 1.5 and 4 lands on the
    /// start, not the end. PingPong repeats every 4 and runs backwards in the second half, so 3.5
    /// becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, 3f, 1f)]
    [InlineData(CurveWrapMode.Loop, 4f, 0f)]
    [InlineData(CurveWrapMode.Loop, 5.5f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, 3f, 1f)]
    [InlineData(CurveWrapMode.PingPong, 3.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 4f, 0f)]
    [InlineData(CurveWrapMode.PingPong, 5f, 1f)]
    [InlineData(CurveWrapMode.Clamp, 5f, 2f)]
    public void PostWrapMode(CurveWrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        c.PostWrapMode = mode;
        Near.Equal(expected, c.Evaluate(t), 1e-5f);
        // A time inside the keys must not be touched by the wrap mode.
        Near.Equal(1f, c.Evaluate(1f), 1e-5f);
    }

    /// <summary>
    /// Before the start, Loop adds spans (-0.5 becomes 1.5), while PingPong mirrors first: -3 acts
    /// like 3, which folds back to 1.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(CurveWrapMode.Loop, -2f, 0f)]
    [InlineData(CurveWrapMode.PingPong, -0.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, -3f, 1f)]
    [InlineData(CurveWrapMode.Clamp, -3f, 0f)]
    public void PreWrapMode(CurveWrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        c.PreWrapMode = mode;
        Near.Equal(expected, c.Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Wrap_modes_on_a_curve_not_starting_at_zero()
    {
        // The value is ten times the time, so a result of 25 shows that the wrapped time was 2.5,
        // measured from the start key at 1 and not from zero.
        var c = AnimationCurve.Linear(1f, 10f, 3f, 30f);
        c.PreWrapMode = CurveWrapMode.Loop;
        c.PostWrapMode = CurveWrapMode.PingPong;
        Near.Equal(25f, c.Evaluate(0.5f), 1e-4f);  // 0.5 wraps to 2.5
        Near.Equal(25f, c.Evaluate(3.5f), 1e-4f);  // bounces back to 2.5
    }

    [Fact]
    public void Degenerate_curves()
    {
        // No keys evaluate to 0, and a single key gives its value at any time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(3, 7)).Evaluate(-100f));
        var nullKeys = new AnimationCurve { Keys = null! };
        Assert.Equal(0f, nullKeys.Evaluate(1f));
        Assert.Equal(0, nullKeys.Length);
        // Two keys at one time: a step, no division by zero.
        var step = new AnimationCurve(new Keyframe(1, 0), new Keyframe(1, 5)) { PostWrapMode = CurveWrapMode.Loop };
        // Times before the pair take the first key's value and times after it the second's,
        // although Loop has a span of zero length to wrap by.
        Assert.Equal(0f, step.Evaluate(0f));
        Assert.Equal(5f, step.Evaluate(2f));
        Assert.True(float.IsNaN(AnimationCurve.Linear(0, 0, 1, 1).Evaluate(float.NaN)));
    }

    [Fact]
    public void Keys_assigned_out_of_order_are_sorted_before_evaluation()
    {
        var c = new AnimationCurve { Keys = [new Keyframe(1, 10, 10, 10), new Keyframe(0, 0, 10, 10)] };
        // Once sorted, the keys rise from 0 to 10 with slope 10 at both ends, a straight line with
        // 5 in the middle.
        Near.Equal(5f, c.Evaluate(0.5f), 1e-5f);
        Assert.Equal(0f, c.Keys[0].Time);
        Assert.Equal(0f, c.StartTime);
        Assert.Equal(1f, c.EndTime);
        // In-place edits need SortKeys.
        c.Keys[0].Time = 2f;
        // The array now reads 2, 1, because writing into an element does not pass through the Keys
        // setter that sorts.
        c.SortKeys();
        Assert.Equal(1f, c.StartTime);
        Assert.Equal(2f, c.EndTime);
    }

    [Fact]
    public void Editing_keys_keeps_them_sorted()
    {
        var c = new AnimationCurve();
        // AddKey returns the index where the key landed after sorting, so time 0 goes in front of
        // time 1.
        Assert.Equal(0, c.AddKey(1f, 1f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(2, c.AddKey(new Keyframe(2f, 4f)));
        // A time already in use is refused with -1, and the existing key keeps its value, as the
        // evaluation at 1 confirms.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(3, c.Length);
        Assert.Equal(1f, c.Evaluate(1f));

        // The first key moves to time 5 and so to the end; the result is its new index, and
        // indexes held from before are stale.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(5f, 3f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, c.Keys.Select(k => k.Time));
        c.RemoveKey(1);
        Assert.Equal(new[] { 1f, 5f }, c.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.RemoveKey(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.MoveKey(-1, default));
    }

    [Fact]
    public void Equality_and_clone()
    {
        var a = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var b = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The wrap mode is part of equality, not just the keys.
        b.PostWrapMode = CurveWrapMode.Loop;
        Assert.NotEqual(a, b);
        Assert.NotEqual(a, AnimationCurve.Linear(0, 0, 1, 1));

        var copy = a.Clone();
        Assert.Equal(a, copy);
        // The clone must own its key array, or this edit would show up in a.
        copy.Keys[1].Value = 3f;
        Assert.Equal(1f, a.Evaluate(1f));
    }

    [Fact]
    public void Constructor_copies_the_given_keys()
    {
        var keys = new[] { new Keyframe(1, 1), new Keyframe(0, 0) };
        var c = new AnimationCurve(keys);
        // Sorting has to happen on the copy, otherwise the caller's array would be reordered.
        Assert.Equal(1f, keys[0].Time);
        Assert.Equal(0f, c.Keys[0].Time);
    }
}
