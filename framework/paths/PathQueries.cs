/*
 * Answers position, rotation and direction queries on a path, by point index or by distance.
 * Distance queries pick a segment, then walk chords along its Catmull-Rom curve, or interpolate
 * straight when there are only two points. On an open path of three or more points the first point
 * only shapes the curve, so on-path indices and segment numbers are shifted by one against the
 * stored lists. Segment queries work in the path's own space and convert last. They need
 * _segmentsLengths and _length to match the current points.
 */
using System.Numerics;
using Tetherfall.Engine;

namespace Marrowby.Paths;

public sealed partial class Path
{
    /// <summary>
    /// The direction is only rotated, so it keeps its length and a zero direction stays zero.
    /// Normalizing removes rounding drift from the rotation product.
    /// </summary>
    PointData ToWorld(PointData d) => new(
        Transform.TransformPoint(d.Position),
        Quaternion.Normalize(Transform.Rotation * d.Rotation),
        Vector3.Transform(d.Direction, Transform.Rotation));

    PointData Convert(PointData d, bool useGlobal) => useGlobal ? ToWorld(d) : d;

    public PointData GetPointByIndex(int index, bool useGlobal = true)
    {
        if (_points.Count == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var p = _points[Wrap(index)];
        var dir = _points.Count == 1 ? Vector3.Zero : StartDirection(Wrap(index));
        return Convert(new PointData(p, dir), useGlobal);
    }

    public PointData GetPointOnPathByIndex(int index, bool useGlobal = true)
    {
        int n = _points.Count;
        if (index < 0 || n == 0) throw new ArgumentException("Index can't be less than 0.", nameof(index));
        int i = index;
        if (!_looped && n >= 3)
        {
            // Skips the leading control point. With 5 points, indices 0 to 2 give stored points 1
            // to 3; with exactly 3, indices 0 and 1 give points 1 and 2.
            i = index + 1;
            if ((n == 3 && i >= 3) || (n > 3 && i > n - 2))
                throw new ArgumentException("Index can't be greater than end points count.", nameof(index));
        }
        return GetPointByIndex(i, useGlobal);
    }

    /// <summary>
    /// Throws for a segment the path lacks, which makes it the range check of GetPointAtDistance
    /// too. An open path of 5 points has segments 0 and 1, stored at 1 and 2.
    /// </summary>
    public float GetSegmentLength(int segment)
    {
        int n = _points.Count;
        if (n >= 2 && segment >= 0)
        {
            if (_looped) { if (segment < n) return _segmentsLengths[segment]; }
            else if (n <= 3) { if (segment == 0) return _segmentsLengths[n == 2 ? 0 : 1]; }
            else if (segment <= n - 4) return _segmentsLengths[segment + 1];
        }
        throw new ArgumentException(string.Format("Segment {0} not exist.", segment), nameof(segment));
    }

    static bool Approximately(float a, float b) => Mathx.Approximately(a, b);

    public PointData GetPointAtDistance(int segment, float distance, bool useNormalizedDistance = true, bool useGlobal = true)
    {
        int n = _points.Count;
        if (n < 2) throw new ArgumentException(string.Format("Path does not contain segment {0}.", segment), nameof(segment));
        float L = GetSegmentLength(segment);
        float d, f;
        if (useNormalizedDistance)
        {
            f = Math.Clamp(distance, 0f, 1f);
            d = f * L;
        }
        else
        {
            d = distance < 0 ? 0 : MathF.Min(distance, L);
            f = L > 0 ? d / L : 0f;
        }

        if (n == 2)
        {
            // A looped path of two points has a segment 1 that runs back from point 1 to point 0.
            var a = segment != 0 ? _points[1] : _points[0];
            var b = segment != 0 ? _points[0] : _points[1];
            Vector3 pos, dir;
            if (Vector3.DistanceSquared(a.Position, b.Position) < PointTolerance)
            {
                pos = _points[0].Position;
                dir = Vector3.Zero;
            }
            else
            {
                pos = a.Position + (b.Position - a.Position) * Math.Clamp(f, 0f, 1f);
                dir = SafeNormalize(b.Position - a.Position);
            }
            var rot = Quaternion.Dot(_points[0].Rotation, _points[1].Rotation) > 0.999999f
                ? _points[0].Rotation
                : Quat.Lerp(a.Rotation, b.Rotation, Math.Clamp(f, 0f, 1f));
            return Convert(new PointData(pos, rot, dir), useGlobal);
        }

        int s = _looped ? segment : segment + 1;
        var p0 = _points[Wrap(s - 1)]; var p1 = _points[s]; var p2 = _points[Wrap(s + 1)]; var p3 = _points[Wrap(s + 2)];
        if (Approximately(d, 0f)) return GetPointByIndex(s, useGlobal);
        if (Approximately(d, L))
        {
            // The last segment's end takes that segment's own end direction; GetPointByIndex would
            // give the direction in which a following segment starts.
            int last = _looped ? SegmentsCount - 1 : SegmentsCount;
            if (s == last) return Convert(new PointData(_points[Wrap(s + 1)], EndDirection(s)), useGlobal);
            return GetPointByIndex(s + 1, useGlobal);
        }
        float step = 1f / _resolution;
        var prev = p1.Position;
        float remaining = d;
        float t = step;
        Vector3 q = default;
        float chord = 0;
        bool stopped = false;
        // Uses up the distance chord by chord. With chords of 2 and d = 5, two are passed, 1
        // remains, and k becomes 0.5 of the third.
        while (t < 1f)
        {
            q = CatmullRomSpline.CalculatePoint(t, p0.Position, p1.Position, p2.Position, p3.Position);
            chord = Vector3.Distance(q, prev);
            if (remaining <= chord) { stopped = true; break; }
            remaining -= chord;
            prev = q;
            t += step;
        }
        // The loop ends before t = 1, so the last chord is closed here onto the curve's exact end.
        if (!stopped)
        {
            q = CatmullRomSpline.CalculatePoint(1f, p0.Position, p1.Position, p2.Position, p3.Position);
            chord = Vector3.Distance(q, prev);
        }
        float k = chord > 0 ? Math.Clamp(remaining / chord, 0f, 1f) : 0f;
        var position = prev + (q - prev) * k;
        var direction = SafeNormalize(q - prev);
        var rotation = Quat.Lerp(p1.Rotation, p2.Rotation, Math.Clamp(f, 0f, 1f));
        return Convert(new PointData(position, rotation, direction), useGlobal);
    }

    /// <summary>
    /// Beyond the end, an open path repeats: per completed length, positions shift by the
    /// first-to-last offset and rotations gain the first-to-last turn. A loop just goes round
    /// again. Negative distances count as 0.
    /// </summary>
    public PointData GetPointAtDistance(float distance, bool useNormalizedDistance = true, bool useGlobal = true)
    {
        if (_points.Count == 0) throw new InvalidOperationException("Path \"" + SceneObject.Name + "\" does not contain points.");
        if (useNormalizedDistance) distance = _length * distance;
        float d = MathF.Max(distance, 0f);

        Vector3 offset = Vector3.Zero;
        Quaternion turn = Quaternion.Identity;
        if (!_looped && _points.Count != 1)
        {
            var first = GetPointOnPathByIndex(0, useGlobal);
            var last = GetPointOnPathByIndex(PointsCountOnPath - 1, useGlobal);
            offset = last.Position - first.Position;
            turn = last.Rotation * Quaternion.Inverse(first.Rotation);
        }

        float L = _length;
        // A path of length 0 has nowhere to go: its first on-path point, instead of a division by zero.
        if (L <= 0f || float.IsNaN(L))
        {
            // Segment -1 never exists, so this call throws when the path has no segments.
            if (SegmentsCount == 0) GetSegmentLength(-1);
            return GetPointAtDistance(0, 0f, false, useGlobal);
        }
        float c = d % L;
        float kf = d / L;
        int k = float.IsPositiveInfinity(kf) ? int.MinValue : (int)kf;
        // An exact multiple of the length means the end of a lap, not the start of the next. With
        // L = 10, d = 20 gives c = 0 and k = 2, corrected to k = 1 and c = 10. Both tests need the
        // old c, so k is corrected first.
        if (Approximately(c, 0f)) k = Math.Max(k - 1, 0);
        var turnK = Quat.SlerpUnclamped(Quaternion.Identity, turn, k);
        if (!Approximately(d, 0f) && Approximately(c, 0f)) c = L;

        int s = 0;
        int count = SegmentsCount;
        while (s < count)
        {
            float w = GetSegmentLength(s);
            // A border belongs to the earlier segment: with lengths 4 and 6, c = 4 ends segment 0
            // and c = 7 lies 3 into segment 1.
            if (c <= w) break;
            c -= w;
            s++;
        }
        // Rounding can leave a remainder after the last segment; hold it at that segment's end.
        if (s >= count)
        {
            s = count - 1;
            c = GetSegmentLength(s);
        }
        var p = GetPointAtDistance(s, c, false, useGlobal);
        return new PointData(offset * k + p.Position, Quaternion.Normalize(turnK * p.Rotation), p.Direction);
    }
}
