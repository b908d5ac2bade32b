/*
 * Builds ready-made paths, each on a new scene object placed at the pivot. The shape methods check
 * their arguments before creating the object, so a rejected call leaves nothing in the scene. They
 * then work out points around the pivot, turn them to face the given normal and add them as local
 * positions. Polygons are closed by looping; spirals, arcs and waves stay open, so they carry an
 * extra point at each end that steers the curve without lying on it. The shorter overloads only
 * fill in a pivot, normal and up direction.
 */
using System.Numerics;
using Tetherfall.Engine;

namespace Marrowby.Paths;

public sealed partial class Path
{
    /// <summary>
    /// With these defaults shapes lie flat, around the Y axis.
    /// </summary>
    static readonly Vector3 DefaultNormal = new(0, 1, 0);
    static readonly Vector3 DefaultUp = new(0, 0, 1);

    public static Path Create() => Create(Vector3.Zero);

    public static Path Create(Vector3 pivotPosition)
    {
        var o = new SceneObject("Path");
        o.Transform.Position = pivotPosition;
        return o.AddComponent<Path>();
    }

    /// <summary>
    /// The cast picks the IEnumerable overload; without it this method would call itself.
    /// </summary>
    public static Path Create(Vector3 pivotPosition, bool useGlobal, Vector3[] points) => Create(pivotPosition, useGlobal, (IEnumerable<Vector3>)points);

    /// <summary>
    /// With useGlobal the points are world positions and are converted by the new transform;
    /// otherwise they are offsets from the pivot.
    /// </summary>
    public static Path Create(Vector3 pivotPosition, bool useGlobal, IEnumerable<Vector3> points)
    {
        var path = Create(pivotPosition);
        foreach (var p in points) path.AddPoint(p, useGlobal);
        return path;
    }

    static Quaternion Orientation(Vector3 forward, Vector3 up) => Quat.LookRotation(SafeNormalize(forward), up);

    public static Path CreatePolygon(int sideCount, float radius) => CreatePolygon(Vector3.Zero, DefaultNormal, DefaultUp, sideCount, radius);
    public static Path CreatePolygon(Vector3 pivotPosition, int sideCount, float radius) => CreatePolygon(pivotPosition, DefaultNormal, DefaultUp, sideCount, radius);

    public static Path CreatePolygon(Vector3 pivotPosition, Vector3 normal, Vector3 up, int sideCount, float radius)
    {
        if (sideCount < 3) throw new ArgumentException("Side count can't be less that 3.", nameof(sideCount));
        if (radius <= 0) throw new ArgumentException("Radius must greater than 0.", nameof(radius));
        var path = Create(pivotPosition);
        normal = SafeNormalize(normal);
        var orientation = Orientation(normal, up);
        // The first corner lies at the radius along the turned Y axis, and the others are this one
        // rotated about the normal. Four sides give corners at 0, 90, 180 and 270 degrees.
        var start = Vector3.Transform(new Vector3(0, radius, 0), orientation);
        for (int i = 0; i < sideCount; i++)
            path.AddPoint(Vector3.Transform(start, Quat.AngleAxis(360f / sideCount * i, normal)), false);
        // Closes the shape with a span from the last corner back to the first. At the starting
        // resolution of 1 spans are measured as straight lines, so a square of radius 1 has a
        // length of about 5.66.
        path.Looped = true;
        return path;
    }

    public static Path CreateSpiral(float offsetAngle, int coils, float step, int pointsCountPerCoil, bool use3D = false) =>
        CreateSpiral(Vector3.Zero, DefaultNormal, DefaultUp, offsetAngle, coils, step, pointsCountPerCoil, use3D);

    public static Path CreateSpiral(Vector3 pivotPosition, float offsetAngle, int coils, float step, int pointsCountPerCoil, bool use3D = false) =>
        CreateSpiral(pivotPosition, DefaultNormal, DefaultUp, offsetAngle, coils, step, pointsCountPerCoil, use3D);

    public static Path CreateSpiral(Vector3 pivotPosition, Vector3 normal, Vector3 up, float offsetAngle, int coils, float step, int pointsCountPerCoil, bool use3D = false)
    {
        if (coils <= 0) throw new ArgumentException("Coils can't be less than 0.", nameof(coils));
        if (step < 0 || Mathx.Approximately(step, 0f)) throw new ArgumentException("Step can't be equal or less than 0.", nameof(step));
        if (pointsCountPerCoil <= 2) throw new ArgumentException("Points coint per coil cant be less than 3.", nameof(pointsCountPerCoil));
        var path = Create(pivotPosition);
        normal = SafeNormalize(normal);
        var orientation = Orientation(normal, up);
        float angle = 360f / pointsCountPerCoil;
        // Starts one angle early, because the loop turns the direction before it places a point;
        // the first point placed is then at the requested offset.
        float baseAngle = -offsetAngle - angle;
        var dir = Vector3.Transform(new Vector3(0, 1, 0), orientation * Quat.AngleAxis(baseAngle, new Vector3(0, 0, -1)));
        var dir0 = dir;
        // Growth of the radius per radian, so that a full turn moves outwards by step. With step 1
        // and 4 points per coil the radii are 0, 0.25, 0.5, 0.75 and so on.
        float r = step / 6.2831855f;
        float a = -angle;
        Vector3? previous = null;
        for (int i = 0; i < coils * pointsCountPerCoil; i++)
        {
            dir = Vector3.Transform(dir, Quat.AngleAxis(angle, normal));
            a += angle;
            var planar = dir * (r * a * 0.017453292f);
            if (use3D)
            {
                // The lift is the distance between neighbouring flat positions, not a running sum.
                // It is 0 at the centre and grows because those distances widen as the spiral
                // opens.
                float lift = previous.HasValue ? Vector3.Distance(planar, previous.Value) : 0f;
                path.AddPoint(planar + normal * lift, false);
            }
            else path.AddPoint(planar, false);
            // Keeps the flat position, so that lifts already applied do not enter the next
            // distance.
            previous = planar;
        }
        // Adds the steering point one angle before the centre, so the visible path starts at the
        // centre. The radius is negative there, which puts the point on the side opposite to dir0.
        path.InsertPoint(0, dir0 * (r * -angle * 0.017453292f), false);
        if (use3D)
        {
            var p0 = path._points[0].Position;
            var p1 = path._points[1].Position;
            // Lowers the steering point below the plane by its distance from the centre, so the
            // curve is already climbing as it leaves the first point on the path.
            path.SetPoint(0, p0 - normal * Vector3.Distance(p0, p1), false);
        }
        return path;
    }

    public static Path CreateArc(float width, float height, int sideCount) => CreateArc(Vector3.Zero, DefaultNormal, DefaultUp, width, height, sideCount);
    public static Path CreateArc(Vector3 pivotPosition, float width, float height, int sideCount) => CreateArc(pivotPosition, DefaultNormal, DefaultUp, width, height, sideCount);

    public static Path CreateArc(Vector3 pivotPosition, Vector3 normal, Vector3 up, float width, float height, int sideCount)
    {
        if (sideCount < 3) throw new ArgumentException("Side count can't be less that 3.", nameof(sideCount));
        if (width <= 0 || height <= 0) throw new ArgumentException("Width and height must greater than 0.");
        var path = Create(pivotPosition);
        normal = SafeNormalize(normal);
        var orientation = Orientation(normal, up);
        var right = Vector3.Transform(Vector3.UnitX, orientation);
        var upward = Vector3.Transform(Vector3.UnitY, orientation);
        // The points from 0 to sideCount - 1 span the half turn and lie on the path; -1 and
        // sideCount are the steering points just beyond its ends. With sideCount 5 the angles go
        // from -45 to 225 degrees in steps of 45.
        for (int i = -1; i <= sideCount; i++)
        {
            var v = Vector3.Transform(right, Quat.AngleAxis(180f / (sideCount - 1) * i, normal));
            // Stretches the unit circle along one axis at a time: the part along right is scaled
            // to half the width, then the part along upward to the height. Width 4 and height 3
            // put the ends 2 to either side of the pivot and the top 3 from the base.
            var l = v + right * Vector3.Dot(v, right) * (width * 0.5f - 1f);
            var point = l + upward * Vector3.Dot(l, upward) * (height - 1f);
            path.AddPoint(point, false);
        }
        return path;
    }

    public static Path CreateWave(float height, float frequency, int repeat, bool startToUp = true) =>
        CreateWave(Vector3.Zero, DefaultNormal, DefaultUp, height, frequency, repeat, startToUp);

    public static Path CreateWave(Vector3 pivotPosition, float height, float frequency, int repeat, bool startToUp = true) =>
        CreateWave(pivotPosition, DefaultNormal, DefaultUp, height, frequency, repeat, startToUp);

    public static Path CreateWave(Vector3 pivotPosition, Vector3 normal, Vector3 up, float height, float frequency, int repeat, bool startToUp = true)
    {
        if (height <= 0) throw new ArgumentException("Height must greater than 0.", nameof(height));
        if (frequency <= 0) throw new ArgumentException("Frequency must greater than 0.", nameof(frequency));
        if (repeat <= 0) throw new ArgumentException("Segments count can't be less that 1.", nameof(repeat));
        var path = Create(pivotPosition);
        normal = SafeNormalize(normal);
        var orientation = Orientation(-normal, up);
        // Starts a quarter period before the wave, in a trough or on a crest, as the steering
        // point. Each step moves half a period along and swaps sides.
        var cursor = new Vector3(-1, startToUp ? -1 : 1, 0);
        var advance = new Vector3(2, startToUp ? 2 : -2, 0);
        for (int i = 0; i < repeat + 1; i++)
        {
            for (int twice = 0; twice < 2; twice++)
            {
                // Neighbouring points are 0.5 / frequency apart, so a period is 1 / frequency
                // long. The height is measured from the middle line, so crest to trough is twice
                // that.
                path.AddPoint(Vector3.Transform(new Vector3(cursor.X * 0.25f / frequency, cursor.Y * height, cursor.Z), orientation), false);
                cursor += advance;
                advance.Y = -advance.Y;
            }
        }
        var m0 = (path._points[0].Position + path._points[1].Position) * 0.5f;
        // The midpoint lies on the middle line, so the path starts there and the first point is
        // left to steer. The same is done before the last point. With repeat 1 the cursor X values
        // become -1, 0, 1, 3, 4, 5, and the path runs from 0 to 4, one full period.
        path.InsertPoint(1, m0, false);
        // The count is read after the first insert, so that n - 2 and n - 1 are the current last
        // two points.
        int n = path._points.Count;
        var m1 = (path._points[n - 2].Position + path._points[n - 1].Position) * 0.5f;
        path.InsertPoint(n - 1, m1, false);
        return path;
    }
}
