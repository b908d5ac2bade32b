/*
 * Checks the path component's geometry, its point queries and its shape factories against small
 * shapes whose lengths and positions can be worked out by hand. Each test opens a PathRig, which
 * starts an engine host with a scene, and closes it at the end, so the paths of one test do not
 * reach the next. Most paths come from PathRig.Make, often over the evenly spaced points of
 * PathRig.Line, where a point's x equals its index. On an open path of four or more points the
 * first and last points only shape the curve, and most expected numbers below follow from that.
 */
using Marrowby.Paths;
using Tetherfall.Engine;
using Path = Marrowby.Paths.Path;

namespace corvane.Tests.Paths;

public sealed class PathRig : IDisposable
{
    /// <summary>
    /// The host gets this fresh directory as its data directory, so runs do not share files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tf-path-").FullName;
    public readonly EngineHost Host;

    public PathRig()
    {
        Host = new EngineHost(new HostOptions { DataDir = _dir, LogToConsole = false });
        Tetherfall.Engine.Scenes.Scenes.CreateScene("paths");
    }

    /// <summary>
    /// Passes false to AddPoint so the coordinates are taken as local to the path; with the default
    /// argument they are read as world positions and converted.
    /// </summary>
    public static Path Make(bool looped, params Vector3[] points)
    {
        var p = Path.Create();
        foreach (var v in points) p.AddPoint(v, false);
        p.Looped = looped;
        return p;
    }

    /// <summary>
    /// Point i sits at x = i * spacing, so Line(5) spans x 0 to 4, and Line(0) gives an empty
    /// array.
    /// </summary>
    public static Vector3[] Line(int n, float spacing = 1f) => Enumerable.Range(0, n).Select(i => new Vector3(i * spacing, 0, 0)).ToArray();

    public void Dispose()
    {
        // The host goes first because the directory deleted next is its data directory. An
        // IOException from the delete is swallowed so that a file still held open does not fail a
        // test that passed.
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public class PathGeometryTests
{
    /// <summary>
    /// Looped paths have as many points on the path, and as many segments, as they have points.
    /// Open paths of four or more lose both end points, so 7 points give 5 on the path and 4
    /// segments. Three open points are the special case: two on the path and one segment, the same
    /// as for four.
    /// </summary>
    public static TheoryData<int, bool, int, int> Counts => new()
    {
        // points, looped, points on path, segments
        { 0, false, 0, 0 }, { 1, false, 1, 0 }, { 2, false, 2, 1 }, { 2, true, 2, 2 },
        { 3, false, 2, 1 }, { 4, false, 2, 1 }, { 5, false, 3, 2 }, { 5, true, 5, 5 }, { 7, false, 5, 4 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_follow_the_control_point_rules(int n, bool looped, int onPath, int segments)
    {
        using var rig = new PathRig();
        var p = PathRig.Make(looped, PathRig.Line(n));
        Assert.Equal(n, p.PointsCount);
        Assert.Equal(onPath, p.PointsCountOnPath);
        Assert.Equal(segments, p.SegmentsCount);
    }

    /// <summary>
    /// Closing a two-point path adds a second span back to the start, so the length goes from 3 to
    /// 3 + 3 = 6.
    /// </summary>
    [Fact]
    public void Two_points_three_apart_open_and_looped()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, Vector3.Zero, new Vector3(3, 0, 0));
        Assert.Equal(3f, p.Length, 5);
        p.Looped = true;
        Assert.Equal(6f, p.Length, 5);
    }

    /// <summary>
    /// Requests outside 1 to 100 are pulled to the nearer bound, as 0 becomes 1 and 250 becomes
    /// 100, without an exception; 7 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1f)]
    [InlineData(250, 100, 0.01f)]
    [InlineData(7, 7, 1f / 7)]
    public void Resolution_is_clamped(int requested, int resolution, float _)
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, PathRig.Line(4));
        p.Resolution = requested;
        Assert.Equal(resolution, p.Resolution);
    }

    /// <summary>
    /// Resolution is not set here, so the test also depends on a new path having a resolution that
    /// gives straight spans. The sides are 1, 2, 1 and 2: open counts just the middle 2, looped
    /// counts all 6. The unchanged counter shows that the spans outside the open path were already
    /// measured before Looped was set.
    /// </summary>
    [Fact]
    public void Resolution_one_gives_straight_spans_and_looping_sums_them_without_recomputing()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 2, 0), new Vector3(0, 2, 0));
        Assert.Equal(2f, p.Length, 5); // the middle span only
        var before = p.SpanRecalculations;
        p.Looped = true;
        Assert.Equal(before, p.SpanRecalculations);
        Assert.Equal(6f, p.Length, 5);
    }

    /// <summary>
    /// SpanRecalculations is a running total, so each edit is measured as a difference. After the
    /// add there are five points and, counting the closing one, five spans; a result of 4 therefore
    /// shows that one span was left alone.
    /// </summary>
    [Fact]
    public void An_edit_of_a_long_path_recomputes_at_most_four_spans()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, PathRig.Line(4));
        int before = p.SpanRecalculations;
        p.AddPoint(new Vector3(4, 0, 0), false);
        Assert.Equal(4, p.SpanRecalculations - before);
        before = p.SpanRecalculations;
        p.SetPoint(2, new Vector3(2, 1, 0), false);
        Assert.Equal(4, p.SpanRecalculations - before);
        before = p.SpanRecalculations;
        p.RemovePointAt(1);
        Assert.Equal(4, p.SpanRecalculations - before); // four left: all spans
    }

    /// <summary>
    /// The expected values pin what Optimize picks for three shapes: evenly spaced points on a
    /// line, a closed unit square, and an open path whose first span is 10 long while the other two
    /// are 1.
    /// </summary>
    [Theory]
    [InlineData("line", 16)]
    [InlineData("square", 8)]
    [InlineData("ratio", 11)]
    public void Optimize_picks_the_resolution_from_the_shape(string shape, int expected)
    {
        using var rig = new PathRig();
        var p = shape switch
        {
            "line" => PathRig.Make(false, PathRig.Line(5)),
            "square" => PathRig.Make(true, new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)),
            _ => PathRig.Make(false, new Vector3(-10, 0, 0), Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0)),
        };
        p.Optimize();
        Assert.Equal(expected, p.Resolution);
    }

    /// <summary>
    /// A point 0.00002 away is not a match and one 0.000001 away is, so the tolerance lies between
    /// them. The later AddPoint leaves out its second argument and so takes a world position: 11
    /// minus the transform's 10 is stored as local 1.
    /// </summary>
    [Fact]
    public void Points_match_within_the_tolerance_and_global_edits_convert_to_local_space()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, Vector3.Zero, new Vector3(1, 0, 0));
        Assert.False(p.RemovePoint(new Vector3(2e-5f, 0, 0), false));
        Assert.True(p.RemovePoint(new Vector3(1e-6f, 0, 0), false));
        p.Transform.Position = new Vector3(10, 0, 0);
        p.AddPoint(new Vector3(11, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), p.Points[^1].Position);
    }

    /// <summary>
    /// Plants a wrong total in the private field to stand for stale stored data. Validation must
    /// return false, restore the measured length and log one warning; the earlier call on good data
    /// must log none, as the list collects from the start of the test.
    /// </summary>
    [Fact]
    public void Stored_lengths_that_do_not_match_the_points_are_recomputed_with_a_warning()
    {
        using var rig = new PathRig();
        var warnings = new List<string>();
        Log.MessageReceived += (t, _, s) => { if (s == LogSeverity.Warning) warnings.Add(t); };
        var p = PathRig.Make(false, PathRig.Line(5));
        float good = p.Length;
        Assert.True(p.ValidateStoredLengths());
        // The field is found by its name in a string, so renaming _length in Path breaks this test
        // at run time and not at compile time.
        typeof(Path).GetField("_length", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(p, 99f);
        Assert.False(p.ValidateStoredLengths());
        Assert.Equal(good, p.Length, 4);
        Assert.Single(warnings);
    }
}

public class PathQueryTests
{
    /// <summary>
    /// Index 0 of the open path is control point 1, at x = 1, and its valid indices are 0 to 2. A
    /// looped path has all five points on it and wraps larger indices: 7 becomes 7 - 5 = 2, at x =
    /// 2.
    /// </summary>
    [Fact]
    public void On_path_indices_skip_the_control_points_and_wrap_when_looped()
    {
        using var rig = new PathRig();
        var open = PathRig.Make(false, PathRig.Line(5));
        Assert.Equal(new Vector3(1, 0, 0), open.GetPointOnPathByIndex(0, false).Position);
        var ex = Assert.Throws<ArgumentException>(() => open.GetPointOnPathByIndex(3, false));
        // StartsWith is used because ArgumentException appends the parameter name to its Message.
        Assert.StartsWith("Index can't be greater than end points count.", ex.Message);
        Assert.Equal("index", ex.ParamName);
        Assert.StartsWith("Index can't be less than 0.", Assert.Throws<ArgumentException>(() => open.GetPointOnPathByIndex(-1)).Message);
        var looped = PathRig.Make(true, PathRig.Line(5));
        Assert.Equal(new Vector3(2, 0, 0), looped.GetPointOnPathByIndex(7, false).Position);
    }

    /// <summary>
    /// Six open points give segments 0 to 2, covering x 1 to 4. Normalized distances 0 and 1 are
    /// tested since a direction must still come out at the very ends, where there is no path beyond
    /// to look at.
    /// </summary>
    [Fact]
    public void Segment_queries_at_the_ends_and_missing_segments()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, PathRig.Line(6));
        var start = p.GetPointAtDistance(0, 0f, true, false);
        Assert.Equal(new Vector3(1, 0, 0), start.Position);
        Assert.Equal(Vector3.UnitX, start.Direction);
        var end = p.GetPointAtDistance(2, 1f, true, false);
        Assert.Equal(new Vector3(4, 0, 0), end.Position);
        Assert.Equal(Vector3.UnitX, end.Direction);
        // Four open points make a single segment, index 0, so index 1 is the first one missing.
        var ex = Assert.Throws<ArgumentException>(() => PathRig.Make(false, PathRig.Line(4)).GetSegmentLength(1));
        Assert.StartsWith("Segment 1 not exist.", ex.Message);
    }

    /// <summary>
    /// Segment 1 closes the loop from x = 4 to x = 0. A quarter of its length is 1, so the position
    /// is 4 - 1 = 3 and the direction is negative.
    /// </summary>
    [Fact]
    public void Two_point_looped_segment_one_runs_back()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(true, Vector3.Zero, new Vector3(4, 0, 0));
        var d = p.GetPointAtDistance(1, 0.25f, true, false);
        Assert.Equal(new Vector3(3, 0, 0), d.Position);
        Assert.Equal(-Vector3.UnitX, d.Direction);
    }

    /// <summary>
    /// The path runs from x = 1 to x = 4, a length of 3. At 1.5 the remaining half lands on 2.5 and
    /// the shift of 4 - 1 = 3 makes it 5.5. The input -3 gives the start itself, with no shifted
    /// copy before it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 5.5f)]   // a copy shifted by last minus first
    [InlineData(-3f, 1f)]
    public void Whole_path_distance_repeats_an_open_path(float normalized, float x)
    {
        using var rig = new PathRig();
        var p = PathRig.Make(false, PathRig.Line(6));
        Assert.Equal(x, p.GetPointAtDistance(normalized, true, false).Position.X, 3);
    }

    /// <summary>
    /// Resolution 1 keeps the sides straight, so the perimeter is 4 * 2.5 = 10 and distance 13
    /// wraps to 3. The last argument selects world space, which adds the transform's 5 on z.
    /// </summary>
    [Fact]
    public void A_looped_path_wraps_and_world_space_follows_the_transform()
    {
        using var rig = new PathRig();
        var p = PathRig.Make(true, new Vector3(0, 0, 0), new Vector3(2.5f, 0, 0), new Vector3(2.5f, 2.5f, 0), new Vector3(0, 2.5f, 0));
        p.Resolution = 1;
        Assert.Equal(10f, p.Length, 4);
        Assert.Equal(p.GetPointAtDistance(3f, false, false).Position, p.GetPointAtDistance(13f, false, false).Position);
        p.Transform.Position = new Vector3(0, 0, 5);
        Assert.Equal(new Vector3(0, 0, 5), p.GetPointAtDistance(0f, true, true).Position);
    }

    /// <summary>
    /// One point has no segments, so the lookup ends at segment -1 and reports it; no points at all
    /// is a different exception, which names the object. Coincident points are accepted: the length
    /// is zero, so the position must stay put and the direction must not become NaN through a
    /// division by that length.
    /// </summary>
    [Fact]
    public void Degenerate_paths_fail_clearly_or_stay_put()
    {
        using var rig = new PathRig();
        var one = PathRig.Make(false, Vector3.One);
        Assert.StartsWith("Segment -1 not exist.", Assert.Throws<ArgumentException>(() => one.GetPointAtDistance(0.5f)).Message);
        var empty = Path.Create();
        Assert.Contains("\"Path\" does not contain points.", Assert.Throws<InvalidOperationException>(() => empty.GetPointAtDistance(0.5f)).Message);
        var coincident = PathRig.Make(false, Vector3.One, Vector3.One, Vector3.One);
        var q = coincident.GetPointAtDistance(0.7f, true, false);
        Assert.Equal(Vector3.One, q.Position);
        Assert.False(float.IsNaN(q.Direction.X));
    }
}

public class PathFactoryTests
{
    /// <summary>
    /// A zero dot product between the first two points means they are perpendicular as seen from
    /// the centre, which is the 360 / 4 = 90 degree step.
    /// </summary>
    [Fact]
    public void Polygon_points_are_on_the_radius_ninety_degrees_apart()
    {
        using var rig = new PathRig();
        var p = Path.CreatePolygon(4, 1f);
        Assert.Equal("Path", p.SceneObject.Name);
        Assert.True(p.Looped);
        Assert.Equal(4, p.PointsCount);
        foreach (var pt in p.Points) Assert.Equal(1f, pt.Position.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(p.Points[0].Position, p.Points[1].Position), 4);
    }

    /// <summary>
    /// Both shapes are open and carry an extra control point at each end, so their curves begin at
    /// Points[1]. The arc is asked for 3 points and stores 3 + 2 = 5. Its half width, 4 / 2, equals
    /// its height of 2, so the points on it lie 2 from the origin.
    /// </summary>
    [Fact]
    public void Wave_and_arc_have_their_control_points()
    {
        using var rig = new PathRig();
        var w = Path.CreateWave(1f, 1f, 1);
        Assert.Equal(6, w.PointsCount);
        Assert.Equal(Vector3.Zero, w.Points[1].Position);
        var a = Path.CreateArc(4f, 2f, 3);
        Assert.Equal(5, a.PointsCount);
        Assert.Equal(2f, a.Points[1].Position.Length(), 3);
        Assert.Equal(2f, a.Points[2].Position.Length(), 3);
    }

    /// <summary>
    /// Messages are compared word for word with the factory's texts. The parameter name is null for
    /// the arc because one check covers both width and height.
    /// </summary>
    [Theory]
    [InlineData("polygon-sides", "Side count can't be less that 3.", "sideCount")]
    [InlineData("polygon-radius", "Radius must greater than 0.", "radius")]
    [InlineData("spiral-coils", "Coils can't be less than 0.", "coils")]
    [InlineData("spiral-step", "Step can't be equal or less than 0.", "step")]
    [InlineData("spiral-points", "Points coint per coil cant be less than 3.", "pointsCountPerCoil")]
    [InlineData("arc-size", "Width and height must greater than 0.", null)]
    [InlineData("wave-repeat", "Segments count can't be less that 1.", "repeat")]
    public void Factories_check_their_arguments_before_creating_anything(string which, string message, string? param)
    {
        using var rig = new PathRig();
        Action make = which switch
        {
            "polygon-sides" => () => Path.CreatePolygon(2, 1),
            "polygon-radius" => () => Path.CreatePolygon(3, 0),
            "spiral-coils" => () => Path.CreateSpiral(0, 0, 1, 8),
            "spiral-step" => () => Path.CreateSpiral(0, 1, 0, 8),
            "spiral-points" => () => Path.CreateSpiral(0, 1, 1, 2),
            "arc-size" => () => Path.CreateArc(0, 1, 3),
            _ => () => Path.CreateWave(1, 1, 0),
        };
        var ex = Assert.Throws<ArgumentException>(make);
        Assert.StartsWith(message, ex.Message);
        Assert.Equal(param, ex.ParamName);
        // New paths are named "Path", so finding none shows the check ran before any object was
        // made. This must stay ahead of the next line, which creates one.
        Assert.Null(SceneObject.Find("Path"));
        // The smallest steps are still valid as long as they are above zero; one coil of 8 points
        // has 8 + 1 = 9 with its closing end.
        Assert.Equal(9, Path.CreateSpiral(0, 1, 1e-7f, 8).PointsCount);
    }
}
