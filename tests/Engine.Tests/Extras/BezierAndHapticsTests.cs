/*
 * Checks Bezier paths and the haptics switch. A BezierPath is turned into a VertexPath by
 * BuildVertexPath, and the tests query that result by time, where 0 is the start and 1 the end.
 * One test goes through PathCreator, which places the path in the world by its object's transform.
 * The haptics test compares the raised events with the recorded plays.
 */
using Tetherfall.Engine.Extras;

namespace Tetherfall.Engine.Tests.Extras;

public class BezierPathTests
{
    /// <summary>
    /// Ten units along +Z, so time t lies at z = 10t and the direction is +Z throughout.
    /// </summary>
    static VertexPath Straight() => new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 10) }).BuildVertexPath();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 10f)]   // clamped at the end when told to stop
    [InlineData(-1f, 0f)]
    public void Point_at_time_on_a_straight_path_stops_at_the_ends(float t, float z)
    {
        var p = Straight().GetPointAtTime(t, EndOfPathInstruction.Stop);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(Vector3.UnitZ, Straight().GetDirectionAtTime(t, EndOfPathInstruction.Stop));
    }

    [Fact]
    public void Length_matches_a_finely_sampled_curve_and_closest_time_finds_points()
    {
        var path = new BezierPath(new[] { Vector3.Zero, new Vector3(5, 0, 5), new Vector3(10, 0, 0), new Vector3(15, 2, 5) });
        var vp = path.BuildVertexPath(0.1f);
        float sampled = 0;
        for (int s = 0; s < path.NumSegments; s++)
        {
            path.GetSegment(s, out var a, out var b, out var c, out var d);
            var prev = a;
            // Adds up 2000 short chords per segment as a reference length.
            for (int k = 1; k <= 2000; k++)
            {
                var p = BezierPath.Evaluate(a, b, c, d, k / 2000f);
                sampled += Vector3.Distance(prev, p);
                prev = p;
            }
        }
        // Chords cut corners, so the coarser vertex path comes out slightly shorter than the
        // reference. The lower bound allows 0.5% for that, the upper one only rounding.
        Assert.InRange(vp.Length, sampled * 0.995f, sampled * 1.0001f);
        foreach (var t in new[] { 0.1f, 0.37f, 0.8f })
        {
            var p = vp.GetPointAtTime(t, EndOfPathInstruction.Stop);
            Assert.Equal(t, vp.GetClosestTimeOnPath(p), 2);
        }
        Assert.Equal(new Vector3(15, 2, 5), vp.GetPointAtTime(1f, EndOfPathInstruction.Stop));
    }

    [Fact]
    public void Repeated_points_give_no_nan()
    {
        // Repeated points make segments of zero length, where normalizing a direction would divide
        // zero by zero.
        var path = new BezierPath(new[] { Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) });
        var vp = path.BuildVertexPath();
        for (float t = 0; t <= 1f; t += 0.05f)
        {
            var p = vp.GetPointAtTime(t, EndOfPathInstruction.Stop);
            var d = vp.GetDirectionAtTime(t, EndOfPathInstruction.Stop);
            Assert.False(float.IsNaN(p.X + p.Y + p.Z + d.X + d.Y + d.Z), $"NaN at t={t}");
            Assert.Equal(1f, d.Length(), 3);
        }
        // Here the whole path has no length, so time cannot be derived from distance along it.
        var single = new BezierPath(new[] { Vector3.One, Vector3.One }).BuildVertexPath();
        Assert.Equal(Vector3.One, single.GetPointAtTime(0.5f));
        Assert.False(float.IsNaN(single.GetDirectionAtTime(0.5f).X));
    }

    [Fact]
    public void A_path_bound_to_a_transform_answers_in_world_space_and_loops_when_closed()
    {
        using var t = new TestHost();
        var o = new SceneObject("path");
        o.Transform.Position = new Vector3(100, 0, 0);
        var pc = o.AddComponent<PathCreator>();
        pc.Path = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) }, closed: true);
        pc.NotifyPathModified();
        var vp = pc.VertexPath;
        Assert.Equal(new Vector3(100, 0, 0), vp.GetPointAtTime(0f));
        // With no end instruction given, time wraps on the closed path: 1.25 equals 0.25.
        Assert.Equal(vp.GetPointAtTime(0.25f), vp.GetPointAtTime(1.25f));
        // The curve swings out past its corner points, so the bounds may exceed the 100 to 110
        // square by up to 3.
        Assert.InRange(vp.Bounds.Min.X, 97f, 100f);
        Assert.InRange(vp.Bounds.Max.X, 110f, 113f);
    }
}

public class HapticsTests
{
    [Fact]
    public void Plays_are_recorded_and_the_switch_silences_them()
    {
        using var t = new TestHost();
        // Haptics keeps static state, so the test resets it before and after to stay independent
        // of others.
        Haptics.Reset();
        var heard = new List<HapticType>();
        Haptics.Played += heard.Add;
        Assert.True(Haptics.PlayPreset(HapticType.Success));
        Haptics.Enabled = false;
        Assert.False(Haptics.PlayPreset(HapticType.Failure));
        Haptics.Enabled = true;
        Haptics.PlayPreset(HapticType.LightImpact);
        Assert.Equal(new[] { HapticType.Success, HapticType.LightImpact }, Haptics.Recorded.Select(p => p.Type));
        // The refused Failure is missing from both lists: a silenced play is neither raised nor
        // recorded.
        Assert.Equal(heard, Haptics.Recorded.Select(p => p.Type));
        Haptics.Reset();
    }
}
