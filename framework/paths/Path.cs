/*
 * Keeps an editable list of points joined by a spline, with the measured length of the span that
 * starts at each point. Adding or removing a point changes both lists together, picks the
 * measuring mode for the new count, re-measures the spans the edit can reach and then sums the
 * total. Neighbours are found by wrapping indices, so even an open path holds lengths for its
 * closing spans; only the total leaves them out. On creation the stored lengths are checked
 * against the points. Optimize reads the same points to choose a Resolution, and setting that
 * re-measures the whole path.
 */
using System.Globalization;
using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Marrowby.Paths;

/// <summary>One path point in the path's local space.</summary>
[Serializable]
public struct Point : IEquatable<Point>
{
    [Authored] Vector3 _position;
    [Authored] Quaternion _rotation;

    /// <summary>
    /// The rotation is set explicitly because a default Point holds an all-zero quaternion, which
    /// is not the identity.
    /// </summary>
    public Point(float x, float y, float z) : this(new Vector3(x, y, z), Quaternion.Identity) { }
    public Point(float x, float y, float z, Quaternion rotation) : this(new Vector3(x, y, z), rotation) { }

    public Point(Vector3 position, Quaternion rotation)
    {
        _position = position;
        _rotation = rotation;
    }

    public Vector3 Position { readonly get => _position; set => _position = value; }
    public Quaternion Rotation { readonly get => _rotation; set => _rotation = value; }

    public override readonly string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "Point: {{Position: {0}, Rotation: {1}}}", _position, _rotation);

    /// <summary>
    /// Compares components exactly, without the tolerance that Path.IndexOfPoint applies to a bare
    /// position. Quaternions q and -q turn an object the same way but count as different here.
    /// </summary>
    public readonly bool Equals(Point other) => _position == other._position && _rotation == other._rotation;
    public override readonly bool Equals(object? obj) => obj is Point p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(_position, _rotation);
    public static bool operator ==(Point a, Point b) => a.Equals(b);
    public static bool operator !=(Point a, Point b) => !a.Equals(b);
}

/// <summary>A point sampled from a path, with the direction of travel there.</summary>
public struct PointData
{
    Point _point;

    public Vector3 Direction { readonly get; internal set; }
    public readonly Vector3 Position => _point.Position;
    public readonly Quaternion Rotation => _point.Rotation;

    internal PointData(Point point, Vector3 direction)
    {
        _point = point;
        Direction = direction;
    }

    internal PointData(Vector3 position, Quaternion rotation, Vector3 direction) : this(new Point(position, rotation), direction) { }

    /// <summary>
    /// Lets a sample be passed where a Point is expected; the direction is dropped on the way.
    /// </summary>
    public static implicit operator Point(PointData d) => d._point;

    public override readonly string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "PointData: {{Position: {0}, Rotation: {1}, Direction: {2}}}", Position, Rotation, Direction);
}

/// <summary>The uniform Catmull-Rom spline.</summary>
public static class CatmullRomSpline
{
    /// <summary>
    /// The curve passes through startPoint at t = 0 and endPoint at t = 1; the outer two points
    /// only shape how it bends. On one axis, the values 0, 0, 1, 1 at t = 0.5 give 0.5 * (0 + 0.5 +
    /// 0.75 - 0.25) = 0.5.
    /// </summary>
    public static Vector3 CalculatePoint(float t, Vector3 startControlPoint, Vector3 startPoint, Vector3 endPoint, Vector3 endControlPoint)
    {
        var p0 = startControlPoint; var p1 = startPoint; var p2 = endPoint; var p3 = endControlPoint;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}

/// <summary>
/// A path through points with a uniform Catmull-Rom spline. Span lengths and the total length are kept up to
/// date as points change, sampling each span with <see cref="Resolution"/> chords; an edit of a path of five or
/// more points recomputes at most four spans.
/// </summary>
public sealed partial class Path : Behaviour
{
    /// <summary>
    /// Compared with a squared distance, so two positions match when they are closer than about
    /// 1e-5 units.
    /// </summary>
    internal const float PointTolerance = 9.9999994e-11f;

    [Authored] List<Point> _points = new();
    /// <summary>
    /// Runs parallel to _points: entry i is the span from point i to the next one, wrapping at the
    /// end. Each insert or removal must touch both lists at the same index.
    /// </summary>
    [Authored] List<float> _segmentsLengths = new();
    /// <summary>
    /// Measuring mode used by RecalculateSpan: the number of points, capped at 3. It must be
    /// refreshed after the count changes and before spans are measured, or they are measured by the
    /// wrong rule.
    /// </summary>
    [Authored] int _segmentCalculatorIndex;
    [Authored] int _resolution = 1;
    /// <summary>
    /// Distance in t between samples, kept at 1 / _resolution by the Resolution setter.
    /// </summary>
    [Authored] float _step = 1f;
    [Authored] bool _looped;
    [Authored] float _length;

    public int Resolution
    {
        get => _resolution;
        set
        {
            _resolution = Math.Clamp(value, 1, 100);
            // Must be updated before RecalculateAll, which samples with it.
            _step = 1f / _resolution;
            RecalculateAll();
        }
    }

    public Path SetResolution(int resolution) { Resolution = resolution; return this; }

    public bool Looped
    {
        get => _looped;
        // Spans are measured for each point whether the path is looped or not, so switching only
        // changes which of them are summed.
        set { _looped = value; RecalculateTotal(); }
    }

    public Path SetLooped(bool looped) { Looped = looped; return this; }

    public float Length => _length;
    public int PointsCount => _points.Count;

    /// <summary>
    /// On an open path of four or more points the first and last only steer the curve, so 5 points
    /// give 3 on the path. With three open points the path runs from the second to the third, which
    /// makes 2.
    /// </summary>
    public int PointsCountOnPath
    {
        get
        {
            int n = _points.Count;
            if (n < 3 || _looped) return n;
            return n <= 4 ? 2 : n - 2;
        }
    }

    /// <summary>
    /// A looped path has one span per point, the last leading back to the first. An open path of 6
    /// points has 3 spans, between points 1 and 4; with two or three points there is one.
    /// </summary>
    public int SegmentsCount
    {
        get
        {
            int n = _points.Count;
            if (n < 2) return 0;
            if (_looped) return n;
            return n <= 3 ? 1 : n - 3;
        }
    }

    /// <summary>The stored span lengths (one per point), for tools and the content check.</summary>
    public IReadOnlyList<float> SegmentLengths => _segmentsLengths;
    public IReadOnlyList<Point> Points => _points;

    /// <summary>
    /// Maps an index beyond either end back into the list. C# keeps the sign of the remainder,
    /// hence the added n: with 5 points, -1 becomes 4 and 5 becomes 0. The list must not be empty,
    /// as that divides by zero.
    /// </summary>
    int Wrap(int k)
    {
        int n = _points.Count;
        return ((k % n) + n) % n;
    }

    // --- edits --------------------------------------------------------------------------------

    Vector3 ToLocal(Vector3 p, bool useGlobal) => useGlobal ? Transform.InverseTransformPoint(p) : p;
    /// <summary>
    /// A global rotation is the transform's rotation times the local one, so multiplying by the
    /// inverse on the left leaves the local part.
    /// </summary>
    Quaternion ToLocal(Quaternion q, bool useGlobal) => useGlobal ? Quaternion.Inverse(Transform.Rotation) * q : q;

    public void AddPoint(float x, float y, float z, bool useGlobal = true) => AddPoint(new Vector3(x, y, z), useGlobal);
    public void AddPoint(Vector3 position, bool useGlobal = true) => AddPoint(new Point(position, Quaternion.Identity), useGlobal);

    public void AddPoint(Point point, bool useGlobal = true)
    {
        point.Position = ToLocal(point.Position, useGlobal);
        _points.Add(point);
        // A placeholder that keeps the lists the same size, since RecalculateSpan writes by index
        // and does not add.
        _segmentsLengths.Add(0f);
        SetNewSegmentsCalculator();
        int n = _points.Count;
        if (_segmentsLengths.Count < 5) RecalculateAll();
        else
        {
            // The new point is at n - 1 and takes part in the spans that start from two before it
            // to one after it; the last of these, n, wraps to span 0.
            RecalculateSpan(Wrap(n - 3)); RecalculateSpan(Wrap(n - 2)); RecalculateSpan(Wrap(n - 1)); RecalculateSpan(Wrap(n));
            RecalculateTotal();
        }
    }

    public void InsertPoint(int index, float x, float y, float z, bool useGlobal = true) => InsertPoint(index, new Vector3(x, y, z), useGlobal);
    public void InsertPoint(int index, Vector3 position, bool useGlobal = true) => InsertPoint(index, new Point(position, Quaternion.Identity), useGlobal);

    public void InsertPoint(int index, Point point, bool useGlobal = true)
    {
        // An index equal to the count is allowed and appends the point.
        if (index < 0 || index > _points.Count) throw new ArgumentOutOfRangeException(nameof(index));
        point.Position = ToLocal(point.Position, useGlobal);
        _points.Insert(index, point);
        _segmentsLengths.Insert(index, 0f);
        SetNewSegmentsCalculator();
        RecalculateAround(index);
    }

    public void RemovePointAt(int index)
    {
        if (index < 0 || index >= _points.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _points.RemoveAt(index);
        _segmentsLengths.RemoveAt(index);
        SetNewSegmentsCalculator();
        if (_segmentsLengths.Count == 0) { _length = 0; return; }
        if (_segmentsLengths.Count < 5) { RecalculateAll(); return; }
        // Three spans suffice, as the removed point's own span is gone: the two before the gap get
        // a new point ahead, and the one now at index gets a new point behind. If the last point
        // was removed, Wrap(index) is span 0.
        RecalculateSpan(Wrap(index - 2)); RecalculateSpan(Wrap(index - 1)); RecalculateSpan(Wrap(index));
        RecalculateTotal();
    }

    public bool RemovePoint(float x, float y, float z, bool useGlobal = true) => RemovePoint(new Vector3(x, y, z), useGlobal);

    public bool RemovePoint(Vector3 position, bool useGlobal = true)
    {
        int i = IndexOfPoint(position, useGlobal);
        if (i < 0) return false;
        RemovePointAt(i);
        return true;
    }

    public bool RemovePoint(Point point, bool useGlobal = true)
    {
        int i = IndexOfPoint(point, useGlobal);
        if (i < 0) return false;
        RemovePointAt(i);
        return true;
    }

    public void ClearPoints()
    {
        _points.Clear();
        _segmentsLengths.Clear();
        _length = 0;
    }

    public void SetPoint(int index, float x, float y, float z, bool useGlobal = true) => SetPoint(index, new Vector3(x, y, z), useGlobal);

    public void SetPoint(int index, Vector3 position, bool useGlobal = true)
    {
        // Point is a struct, so a copy is changed and must be written back to the list.
        var p = _points[index];
        p.Position = ToLocal(position, useGlobal);
        _points[index] = p;
        RecalculateAround(index);
    }

    public void SetPoint(int index, Quaternion rotation, bool useGlobal = true)
    {
        var p = _points[index];
        p.Rotation = ToLocal(rotation, useGlobal);
        _points[index] = p;
        RecalculateAround(index);
    }

    public void SetPoint(int index, float x, float y, float z, Quaternion rotation, bool useGlobal = true) =>
        SetPoint(index, new Point(new Vector3(x, y, z), rotation), useGlobal);

    public void SetPoint(int index, Vector3 position, Quaternion rotation, bool useGlobal = true) =>
        SetPoint(index, new Point(position, rotation), useGlobal);

    public void SetPoint(int index, Point point, bool useGlobal = true)
    {
        // Reads the slot only so that a bad index throws before anything is converted.
        _ = _points[index];
        point.Position = ToLocal(point.Position, useGlobal);
        point.Rotation = ToLocal(point.Rotation, useGlobal);
        _points[index] = point;
        RecalculateAround(index);
    }

    public bool ContainsPoint(float x, float y, float z, bool useGlobal = true) => IndexOfPoint(new Vector3(x, y, z), useGlobal) >= 0;
    public bool ContainsPoint(Vector3 position, bool useGlobal = true) => IndexOfPoint(position, useGlobal) >= 0;
    public bool ContainsPoint(Point point, bool useGlobal = true) => IndexOfPoint(point, useGlobal) >= 0;
    public int IndexOfPoint(float x, float y, float z, bool useGlobal = true) => IndexOfPoint(new Vector3(x, y, z), useGlobal);

    /// <summary>
    /// Returns the lowest matching index, or -1. RemovePoint relies on this, so of several points
    /// in one place only the first is removed.
    /// </summary>
    public int IndexOfPoint(Vector3 position, bool useGlobal = true)
    {
        var p = ToLocal(position, useGlobal);
        for (int i = 0; i < _points.Count; i++)
            if (Vector3.DistanceSquared(_points[i].Position, p) < PointTolerance) return i;
        return -1;
    }

    /// <summary>
    /// Unlike the overload for a position, this needs an exact match of both position and rotation.
    /// </summary>
    public int IndexOfPoint(Point point, bool useGlobal = true)
    {
        point.Position = ToLocal(point.Position, useGlobal);
        for (int i = 0; i < _points.Count; i++)
            if (_points[i] == point) return i;
        return -1;
    }

    // --- lengths ------------------------------------------------------------------------------

    void SetNewSegmentsCalculator() => _segmentCalculatorIndex = Math.Min(_segmentsLengths.Count, 3);

    /// <summary>
    /// Span i is shaped by points i - 1 to i + 2, so moving point k reaches spans k - 2 to k + 1.
    /// Below five points those would cover the whole list or repeat spans after wrapping, and a
    /// change of count may also have switched the measuring mode, so everything is measured again.
    /// </summary>
    void RecalculateAround(int k)
    {
        if (_segmentsLengths.Count < 5) { RecalculateAll(); return; }
        RecalculateSpan(Wrap(k - 2)); RecalculateSpan(Wrap(k - 1)); RecalculateSpan(Wrap(k)); RecalculateSpan(Wrap(k + 1));
        RecalculateTotal();
    }

    void RecalculateAll()
    {
        for (int i = 0; i < _points.Count; i++) RecalculateSpan(i);
        RecalculateTotal();
    }

    /// <summary>Counts span recomputations (tests check that an edit touches at most four).</summary>
    internal int SpanRecalculations;

    void RecalculateSpan(int i)
    {
        SpanRecalculations++;
        switch (_segmentCalculatorIndex)
        {
            case 0: return;
            case 1: _segmentsLengths[i] = 0f; return;
            // Two points are joined by a straight line. Both entries get the same distance, so a
            // looped pair counts the way there and back.
            case 2: _segmentsLengths[i] = Vector3.Distance(_points[0].Position, _points[1].Position); return;
        }
        // With three points, i - 1 and i + 2 wrap to the same point, which then steers both ends
        // of the span.
        var p0 = _points[Wrap(i - 1)].Position;
        var p1 = _points[i].Position;
        var p2 = _points[Wrap(i + 1)].Position;
        var p3 = _points[Wrap(i + 2)].Position;
        var prev = p1;
        float sum = 0, t = 0;
        Vector3 q;
        // The first sample, at t = 0, is p1 itself and adds nothing. At resolution 1 the loop
        // stops there and the span is the straight distance from p1 to p2; at resolution 2 it also
        // samples t = 0.5, giving two chords.
        while (true)
        {
            q = CatmullRomSpline.CalculatePoint(t, p0, p1, p2, p3);
            sum += Vector3.Distance(prev, q);
            if (t + _step < 1f)
            {
                prev = q;
                t += _step;
                continue;
            }
            break;
        }
        // The last chord ends at exactly t = 1, so rounding built up in t cannot leave the span
        // short of its end point.
        sum += Vector3.Distance(q, CatmullRomSpline.CalculatePoint(1f, p0, p1, p2, p3));
        _segmentsLengths[i] = sum;
    }

    void RecalculateTotal()
    {
        // An open path of three or more points starts at point 1, because point 0 only steers the
        // curve. With 6 points this sums spans 1, 2 and 3.
        int a = !_looped && _points.Count >= 3 ? 1 : 0;
        float total = 0;
        int count = SegmentsCount;
        for (int i = a; i < a + count && i < _segmentsLengths.Count; i++) total += _segmentsLengths[i];
        _length = total;
    }

    /// <summary>
    /// Makes the stored lengths agree with the points. Content keeps them as authored; when they are missing or
    /// do not match the points (a hand-edited file), they are recomputed and the fix is reported.
    /// </summary>
    public bool ValidateStoredLengths()
    {
        bool mismatch = _segmentsLengths.Count != _points.Count;
        if (!mismatch)
        {
            // The recalculation below overwrites the list and the total, so the stored values are
            // copied first for comparison.
            var stored = _segmentsLengths.ToArray();
            float storedTotal = _length;
            SetNewSegmentsCalculator();
            RecalculateAll();
            // The tolerance is relative above a length of 1 and absolute below it: a stored 200
            // may differ by 0.2, a stored 0.5 by 0.001.
            for (int i = 0; i < stored.Length && !mismatch; i++)
                mismatch = MathF.Abs(stored[i] - _segmentsLengths[i]) > 1e-3f * MathF.Max(1f, stored[i]);
            mismatch |= MathF.Abs(storedTotal - _length) > 1e-3f * MathF.Max(1f, storedTotal);
            if (!mismatch)
            {
                // When the lengths agree, the authored numbers are put back, so a successful check
                // leaves them exactly as they were.
                for (int i = 0; i < stored.Length; i++) _segmentsLengths[i] = stored[i];
                _length = storedTotal;
                return true;
            }
        }
        else
        {
            // The list needs one entry per point before the spans are measured, because they are
            // written by index.
            _segmentsLengths = Enumerable.Repeat(0f, _points.Count).ToList();
            SetNewSegmentsCalculator();
            RecalculateAll();
        }
        Log.Warning($"Path '{Name}': the stored lengths did not match its points and were recomputed.", this);
        return false;
    }

    protected override void OnCreate()
    {
        if (_points.Count > 0 || _segmentsLengths.Count > 0) ValidateStoredLengths();
    }

    // --- directions and optimisation ----------------------------------------------------------

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // Very short vectors become zero, not a division by almost nothing, so callers get no
        // direction for coincident points.
        return l <= 1e-5f ? Vector3.Zero : v / l;
    }

    /// <summary>
    /// Direction of the first chord of span i, from its start point to the sample one step along.
    /// At resolution 1 it points straight at the next point.
    /// </summary>
    internal Vector3 StartDirection(int i)
    {
        var a = _points[Wrap(i - 1)].Position; var b = _points[Wrap(i)].Position;
        var c = _points[Wrap(i + 1)].Position; var d = _points[Wrap(i + 2)].Position;
        return SafeNormalize(CatmullRomSpline.CalculatePoint(_step, a, b, c, d) - b);
    }

    /// <summary>
    /// Direction of the last chord of span i. Passing the points in reverse walks the same curve
    /// backwards, so at a step of 0.25 the sample lies at t = 0.75 of the forward span.
    /// </summary>
    internal Vector3 EndDirection(int i)
    {
        var a = _points[Wrap(i - 1)].Position; var b = _points[Wrap(i)].Position;
        var c = _points[Wrap(i + 1)].Position; var d = _points[Wrap(i + 2)].Position;
        return SafeNormalize(c - CatmullRomSpline.CalculatePoint(_step, d, c, b, a));
    }

    public void Optimize()
    {
        int n = _points.Count;
        if (n < 3) { Resolution = 1; return; }
        float best = 1f;
        // On an open path the two end points are skipped because the curve does not pass through
        // them. With three points the path joins points 1 and 2, so those are visited.
        IEnumerable<int> visit = _looped ? Enumerable.Range(0, n) : n == 3 ? new[] { 1, 2 } : Enumerable.Range(1, n - 2);
        foreach (int i in visit)
        {
            var p = _points[i].Position;
            var a = _points[Wrap(i - 1)].Position - p;
            var b = _points[Wrap(i + 1)].Position - p;
            float la = a.Length(), lb = b.Length();
            float dot = Vector3.Dot(SafeNormalize(a), SafeNormalize(b));
            // The sign is dropped, so neighbours in line with the point score the same on one side
            // or on opposite sides. A right angle gives 0 and a value of 8.5; neighbours in line
            // give 1 and a value of 16.
            float c = MathF.Max(dot, -dot);
            float value = (c + 1f) * 0.5f * 15f + 1f;
            float ratio = la / lb;
            // The ratio is turned so that the longer side is on top. Ratios up to 2.5 add nothing
            // below; a ratio of 5 adds 10 percent, taking 8.5 to 9.35.
            if (ratio < 1f) ratio = 1f / ratio;
            value += (MathF.Max(ratio / 2.5f, 1f) - 1f) * value * 0.1f;
            if (value > best) best = value;
        }
        // A point that coincides with just one neighbour makes the ratio, and so best, infinite.
        // That is mapped to the lowest int, so the next line settles on 4. Finite values are cut
        // to whole numbers, and the setter caps them at 100.
        int r = float.IsPositiveInfinity(best) ? int.MinValue : (int)best;
        Resolution = Math.Max(r, 4);
    }
}
