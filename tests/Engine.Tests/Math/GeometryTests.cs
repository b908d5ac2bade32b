/*
 * Checks planes, rays, 3D boxes and 2D rectangles, mostly at their boundaries and with degenerate
 * input. The boundary rules differ by type: Bounds counts its faces as inside and touching boxes
 * as intersecting, whereas Rect includes its min edges, excludes its max edges and overlaps only
 * where area is shared. Two tables of rays feed the raycast theories. The tests that edit a box,
 * plane or rectangle do so in place, so later asserts depend on the edits above them.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class GeometryTests
{
    /// <summary>
    /// Columns are origin, direction, expected hit and expected distance. Ray makes the direction
    /// unit length, so in the second row dropping 3 units along a 45 degree slope takes 3 * √2,
    /// about 4.24.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> PlaneRays => new()
    {
        // Ground plane at height 2, facing up.
        { new Vector3(0, 5, 0), Vec3.Down, true, 3f },
        { new Vector3(1, 5, 1), new Vector3(1, -1, 0), true, 3f * MathF.Sqrt(2f) },
        { new Vector3(0, -1, 0), Vec3.Up, true, 3f },                // from below, facing the back side
        { new Vector3(0, 5, 0), Vec3.Up, false, -3f },               // plane behind the origin
        { new Vector3(0, -4, 0), Vec3.Down, false, -6f },
        { new Vector3(0, 5, 0), Vec3.Right, false, 0f },             // parallel
        { new Vector3(0, 2, 0), Vec3.Forward, false, 0f },           // parallel, in the plane
        { new Vector3(0, 2, 0), Vec3.Down, false, 0f },              // starts on the plane
    };

    /// <summary>
    /// A miss has two forms: a negative distance means the plane lies behind the origin, and 0
    /// means the ray is parallel or starts on the plane.
    /// </summary>
    [Theory, MemberData(nameof(PlaneRays))]
    public void Plane_raycast_reports_signed_distance_even_on_a_miss(Vector3 origin, Vector3 direction, bool hit, float enter)
    {
        var plane = new Plane(Vec3.Up, new Vector3(0, 2, 0));
        var ray = new Ray(origin, direction);
        Assert.Equal(hit, plane.Raycast(ray, out float d));
        Near.Equal(enter, d, 1e-4f);
        // Cross-checks the distance by walking along the ray, which must end on the plane.
        if (hit) Near.Equal(0f, plane.GetDistanceToPoint(ray.GetPoint(d)), 1e-4f);
    }

    [Fact]
    public void Plane_construction_and_queries()
    {
        var p = new Plane(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        // Cross(b - a, c - a) = X × Z = -Y.
        Near.Equal(Vec3.Down, p.Normal);
        // The normal is scaled to unit length, and Distance is minus the dot product of normal and
        // point, here -1. A point's signed distance is its own dot product plus that: 5 - 1 = 4.
        var q = new Plane(new Vector3(0, 4, 0), new Vector3(3, 1, 0));
        Assert.Equal(Vec3.Up, q.Normal);
        Assert.Equal(-1f, q.Distance);
        Assert.Equal(4f, q.GetDistanceToPoint(new Vector3(7, 5, 7)));
        // The positive side is the one the normal points to, above y = 1 here.
        Assert.True(q.GetSide(new Vector3(0, 2, 0)));
        Assert.False(q.GetSide(new Vector3(0, 0, 0)));
        Assert.True(q.SameSide(new Vector3(0, 2, 0), new Vector3(9, 3, -9)));
        Near.Equal(new Vector3(7, 1, 7), q.ClosestPointOnPlane(new Vector3(7, 5, 7)));
        Near.Equal(-4f, q.Flipped.GetDistanceToPoint(new Vector3(7, 5, 7)));
        // Moves q itself from y = 1 to y = 3, so the same point is now 5 - 3 = 2 away.
        q.Translate(new Vector3(0, 2, 0));
        Near.Equal(2f, q.GetDistanceToPoint(new Vector3(7, 5, 7)));
        // A zero normal has no direction, and dividing by its length would give NaN.
        Assert.False(float.IsNaN(new Plane(Vector3.Zero, Vector3.One).Normal.X));
    }

    [Fact]
    public void Ray_direction_is_unit()
    {
        // Because the length of 10 is removed, the argument of GetPoint is a true distance.
        var r = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 10));
        Assert.Equal(Vec3.Forward, r.Direction);
        Assert.Equal(new Vector3(1, 0, 3), r.GetPoint(3f));
        // The setter normalises as well, and a zero direction stays zero.
        r.Direction = new Vector3(0, -2, 0);
        Assert.Equal(Vec3.Down, r.Direction);
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, Vector3.Zero).Direction);
    }

    [Fact]
    public void Bounds_min_max_and_encapsulate()
    {
        // The arguments are centre and full size, so Min is (1 - 1, 1 - 2, 1 - 3).
        var b = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(0, -1, -2), b.Min);
        Assert.Equal(new Vector3(2, 3, 4), b.Max);
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
        // Only x lies outside the box, so only that side moves, from 2 to 5.
        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(0, -1, -2), b.Min);
        Assert.Equal(new Vector3(5, 3, 4), b.Max);
        b.Encapsulate(Bounds.FromMinMax(new Vector3(-3, -3, -3), new Vector3(-2, -2, -2)));
        Assert.Equal(new Vector3(-3, -3, -3), b.Min);
        // Setting Max holds Min still and changes the size, 10 - (-3) = 13 on each axis, so the
        // centre shifts too.
        b.Max = new Vector3(10, 10, 10);
        Assert.Equal(new Vector3(-3, -3, -3), b.Min);
        Assert.Equal(new Vector3(13, 13, 13), b.Size);
        // The amount is added to the full size, so each face moves out by half of it, from -3 to
        // -4.
        b.Expand(2f);
        Assert.Equal(new Vector3(-4, -4, -4), b.Min);

        // The default is an empty box at the origin that grows from there.
        var empty = default(Bounds);
        Assert.True(empty.Contains(Vector3.Zero));
        empty.Encapsulate(new Vector3(1, 2, 3));
        Assert.Equal(Vector3.Zero, empty.Min);
        Assert.Equal(new Vector3(1, 2, 3), empty.Max);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]     // corner counts as inside
    [InlineData(-1f, 0.5f, 1f, true)]
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0f, 0f, -1.5f, false)]
    public void Bounds_contains_the_boundary(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, new Bounds(Vector3.Zero, new Vector3(2, 2, 2)).Contains(new Vector3(x, y, z)));

    /// <summary>
    /// Both boxes are 2 wide, so they meet exactly when the centres are 2 apart on an axis. The
    /// test runs both ways round, as the result must not depend on order.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)]     // touching faces
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(1.5f, 1.5f, 1.5f, true)]
    [InlineData(0f, -3f, 0f, false)]
    public void Bounds_intersects_including_touching(float x, float y, float z, bool expected)
    {
        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var b = new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    /// <summary>
    /// The diagonal ray enters at the edge (-1, -1), 4 units away on both axes, hence 4 * √2. A ray
    /// that starts inside hits at distance 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> BoxRays => new()
    {
        { new Vector3(-5, 0, 0), Vec3.Right, true, 4f },
        { new Vector3(-5, 0.5f, 0.5f), Vec3.Right, true, 4f },
        { new Vector3(0, 0, 0), Vec3.Right, true, 0f },     // inside
        { new Vector3(-5, 0, 0), Vec3.Left, false, 0f },    // box behind
        { new Vector3(-5, 2, 0), Vec3.Right, false, 0f },   // parallel, outside the slab
        { new Vector3(-5, -5, 0), new Vector3(1, 1, 0), true, 4f * MathF.Sqrt(2f) },
    };

    [Theory, MemberData(nameof(BoxRays))]
    public void Bounds_IntersectRay(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var ray = new Ray(origin, direction);
        Assert.Equal(hit, b.IntersectRay(ray, out float d));
        Assert.Equal(hit, b.IntersectRay(ray));
        // The distance is compared only on a hit, so the last column has no effect in the rows
        // that miss.
        if (hit) Near.Equal(distance, d, 1e-4f);
    }

    [Fact]
    public void Bounds_closest_point_and_distance()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Clamps each axis on its own: 4 goes to 1, 0.5 stays and -3 goes to -1. The squared
        // distance is then 3² + 0² + 2² = 13.
        Assert.Equal(new Vector3(1, 0.5f, -1), b.ClosestPoint(new Vector3(4, 0.5f, -3)));
        Assert.Equal(13f, b.SqrDistance(new Vector3(4, 0.5f, -3)));
        Assert.Equal(0f, b.SqrDistance(new Vector3(0.5f, 0, 0)));
    }

    /// <summary>
    /// With the max edge left out, rectangles laid side by side never both claim a point on their
    /// shared edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]         // min corner included
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]       // max edge excluded
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Rect_contains_min_inclusive_max_exclusive(float x, float y, bool expected)
    {
        Assert.Equal(expected, new Rect(0, 0, 10, 5).Contains(new Vector2(x, y)));
        // A negative size is the same area seen from the other corner.
        Assert.Equal(expected, new Rect(10, 5, -10, -5).Contains(new Vector2(x, y)));
    }

    /// <summary>
    /// The second rectangle is 4 by 4 with its min corner at (x, y), so from (-3, -3) it reaches
    /// (1, 1) and shares one unit square.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, true)]
    [InlineData(10f, 0f, false)]       // edges touching only
    [InlineData(-3f, -3f, true)]
    [InlineData(0f, 6f, false)]
    public void Rect_overlaps_needs_shared_interior(float x, float y, bool expected)
    {
        var a = new Rect(0, 0, 10, 5);
        var b = new Rect(x, y, 4, 4);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Rect_edges_and_centre()
    {
        var r = Rect.FromMinMax(new Vector2(1, 2), new Vector2(5, 8));
        Assert.Equal(new Rect(1, 2, 4, 6), r);
        Assert.Equal(new Vector2(3, 5), r.Center);
        Assert.Equal(new Vector2(5, 8), r.Max);
        // Moving one edge changes the width, here from 4 to 5, instead of shifting the rectangle.
        r.XMin = 0f;                // keeps the right edge
        Assert.Equal(5f, r.XMax);
        Assert.Equal(5f, r.Width);
        r.YMax = 10f;               // keeps the bottom edge
        Assert.Equal(2f, r.YMin);
        r.Center = Vector2.Zero;    // keeps the size
        // After the edits the size is 5 by 8, so centring on zero puts the min corner at (-2.5,
        // -4).
        Assert.Equal(new Rect(-2.5f, -4f, 5f, 8f), r);
        // Maps 0 to 1 across the size: x is -2.5 + 0.5 * 5 = 0, and y = 0 stays on the min edge at
        // -4.
        Assert.Equal(new Vector2(0, -4), r.NormalizedToPoint(new Vector2(0.5f, 0f)));
        // The way back clamps: x = 100 is far outside and gives 1, while y gives (0 + 4) / 8 =
        // 0.5.
        Assert.Equal(new Vector2(1f, 0.5f), r.PointToNormalized(new Vector2(100f, 0f)));
        // A negative size is turned round, so the min corner becomes 3 - 3 = 0 and the size
        // positive.
        Assert.Equal(new Rect(0, 0, 3, 3), new Rect(3, 3, -3, -3).Normalized());
    }
}
