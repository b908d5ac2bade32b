using System.Numerics;

namespace Tetherfall.Engine.Extras;

/// <summary>What a query past the end of an open path does.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A cubic Bezier path through anchors with automatic control points (each anchor's handles point along the
/// line from its previous to its next neighbour). Open or closed. Points are local to the owner's transform.
/// </summary>
[Serializable]
public sealed class BezierPath
{
    public List<Vector3> Anchors = new();
    public bool IsClosed;
    /// <summary>Handle length as a fraction of the distance to the neighbouring anchor.</summary>
    public float AutoControlLength = 0.3f;

    public BezierPath() { }

    public BezierPath(IEnumerable<Vector3> anchors, bool closed = false)
    {
        Anchors.AddRange(anchors);
        IsClosed = closed;
    }

    public int NumSegments => Anchors.Count < 2 ? 0 : IsClosed ? Anchors.Count : Anchors.Count - 1;

    /// <summary>The four points of a segment: anchor, its out-handle, the next anchor's in-handle, the next anchor.</summary>
    public void GetSegment(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int n = Anchors.Count;
        int i = segment, j = (segment + 1) % n;
        p0 = Anchors[i];
        p3 = Anchors[j];
        p1 = p0 + Handle(i, +1);
        p2 = p3 + Handle(j, -1);
    }

    Vector3 Handle(int i, int side)
    {
        int n = Anchors.Count;
        var a = Anchors[i];
        bool hasPrev = IsClosed || i > 0, hasNext = IsClosed || i < n - 1;
        var prev = hasPrev ? Anchors[(i - 1 + n) % n] : a;
        var next = hasNext ? Anchors[(i + 1) % n] : a;
        var dir = next - prev;
        if (dir.LengthSquared() < 1e-12f) return Vector3.Zero; // repeated points: a straight handle-less joint
        dir = Vector3.Normalize(dir);
        var neighbour = side > 0 ? next : prev;
        float dist = Vector3.Distance(a, neighbour);
        return dir * (side * dist * AutoControlLength);
    }

    public static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Builds the vertex path: vertices where the bend exceeds <paramref name="maxAngleError"/> degrees, at least <paramref name="minVertexDistance"/> apart.</summary>
    public VertexPath BuildVertexPath(float maxAngleError = 0.3f, float minVertexDistance = 0f) =>
        VertexPath.Build(this, maxAngleError, minVertexDistance);
}

/// <summary>
/// A polyline sampled from a Bezier path, with cumulative lengths and normalised times, in local space.
/// Queries go through an optional transform to world space.
/// </summary>
public sealed class VertexPath
{
    readonly Vector3[] _local;
    readonly Vector3[] _tangents;
    readonly float[] _cumulative;
    readonly float[] _times;

    public bool IsClosed { get; }
    public float LocalLength { get; }
    /// <summary>The transform the path is bound to; null means the points are already world points.</summary>
    public Transform? Space { get; set; }

    VertexPath(List<Vector3> points, bool closed)
    {
        IsClosed = closed;
        _local = points.ToArray();
        int n = _local.Length;
        _cumulative = new float[n];
        _times = new float[n];
        _tangents = new Vector3[n];
        float total = 0;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(_local[i - 1], _local[i]);
            _cumulative[i] = total;
        }
        LocalLength = total;
        for (int i = 0; i < n; i++) _times[i] = total > 0 ? _cumulative[i] / total : (n > 1 ? i / (float)(n - 1) : 0f);
        var last = Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            var d = i < n - 1 ? _local[i + 1] - _local[i] : (i > 0 ? _local[i] - _local[i - 1] : Vector3.Zero);
            if (d.LengthSquared() > 1e-12f) last = Vector3.Normalize(d);
            _tangents[i] = last;
        }
        // Zero-length steps at the start take the first real direction, not +Z.
        for (int i = n - 2; i >= 0; i--)
            if ((_local[i + 1] - _local[i]).LengthSquared() <= 1e-12f) _tangents[i] = _tangents[i + 1];
    }

    internal static VertexPath Build(BezierPath path, float maxAngleError, float minVertexDistance)
    {
        var pts = new List<Vector3>();
        if (path.Anchors.Count == 0) { pts.Add(Vector3.Zero); return new VertexPath(pts, false); }
        pts.Add(path.Anchors[0]);
        if (path.NumSegments == 0) return new VertexPath(pts, false);
        var prevAdded = path.Anchors[0];
        Vector3? reference = null;   // direction from the last added vertex to the first sample after it
        var candidate = prevAdded;   // the latest sample, added when the next one bends too far
        for (int s = 0; s < path.NumSegments; s++)
        {
            path.GetSegment(s, out var p0, out var p1, out var p2, out var p3);
            float est = Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p3);
            int divisions = Math.Clamp((int)MathF.Ceiling(est * 20f), 1, 2000);
            for (int k = 1; k <= divisions; k++)
            {
                var p = BezierPath.Evaluate(p0, p1, p2, p3, k / (float)divisions);
                var d = p - prevAdded;
                if (d.LengthSquared() < 1e-12f) continue; // repeated points add nothing
                if (reference == null)
                {
                    reference = Vector3.Normalize(d);
                    candidate = p;
                    continue;
                }
                if (Vec3.Angle(reference.Value, Vector3.Normalize(d)) > maxAngleError &&
                    Vector3.Distance(prevAdded, candidate) >= minVertexDistance &&
                    (candidate - prevAdded).LengthSquared() > 1e-12f)
                {
                    pts.Add(candidate);
                    prevAdded = candidate;
                    var nd = p - prevAdded;
                    reference = nd.LengthSquared() > 1e-12f ? Vector3.Normalize(nd) : null;
                }
                candidate = p;
            }
        }
        if ((candidate - pts[^1]).LengthSquared() > 1e-12f || pts.Count == 1) pts.Add(candidate);
        return new VertexPath(pts, path.IsClosed);
    }

    public int NumPoints => _local.Length;
    public float Length => Space == null ? LocalLength : LocalLength * UniformScale(Space);
    public IReadOnlyList<Vector3> LocalPoints => _local;
    public Vector3 GetPoint(int index) => ToWorld(_local[index]);
    public float GetTimeAtVertex(int index) => _times[index];

    public Bounds Bounds
    {
        get
        {
            var b = new Bounds(GetPoint(0), Vector3.Zero);
            for (int i = 1; i < _local.Length; i++) b.Encapsulate(GetPoint(i));
            return b;
        }
    }

    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (i, frac) = Locate(t, end);
        if (_local.Length == 1) return ToWorld(_local[0]);
        return ToWorld(Vector3.Lerp(_local[i], _local[i + 1], frac));
    }

    public Vector3 GetDirectionAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (i, frac) = Locate(t, end);
        if (_local.Length == 1) return DirToWorld(_tangents[0]);
        var d = Vector3.Lerp(_tangents[i], _tangents[i + 1], frac);
        return DirToWorld(d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : _tangents[i]);
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetPointAtTime(Length > 0 ? distance / Length : 0f, end);

    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetDirectionAtTime(Length > 0 ? distance / Length : 0f, end);

    /// <summary>The normalised time of the point on the path closest to a world point.</summary>
    public float GetClosestTimeOnPath(Vector3 worldPoint)
    {
        var p = Space == null ? worldPoint : Space.InverseTransformPoint(worldPoint);
        float best = float.MaxValue, bestTime = 0;
        for (int i = 0; i < _local.Length - 1; i++)
        {
            var a = _local[i];
            var ab = _local[i + 1] - a;
            float len2 = ab.LengthSquared();
            float f = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            float d = Vector3.DistanceSquared(p, a + ab * f);
            if (d < best)
            {
                best = d;
                bestTime = _times[i] + (_times[i + 1] - _times[i]) * f;
            }
        }
        return bestTime;
    }

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) => GetPointAtTime(GetClosestTimeOnPath(worldPoint), EndOfPathInstruction.Stop);

    (int index, float frac) Locate(float t, EndOfPathInstruction end)
    {
        if (float.IsNaN(t)) t = 0;
        if (IsClosed) end = EndOfPathInstruction.Loop;
        switch (end)
        {
            case EndOfPathInstruction.Loop: t = Mathx.Repeat(t, 1f); break;
            case EndOfPathInstruction.Reverse: t = Mathx.PingPong(t, 1f); break;
            default: t = Math.Clamp(t, 0f, 1f); break;
        }
        int n = _local.Length;
        if (n < 2) return (0, 0);
        int i = Array.BinarySearch(_times, t);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, n - 2);
        float span = _times[i + 1] - _times[i];
        float frac = span > 1e-9f ? (t - _times[i]) / span : 0f;
        return (i, Math.Clamp(frac, 0f, 1f));
    }

    Vector3 ToWorld(Vector3 p) => Space == null ? p : Space.TransformPoint(p);
    Vector3 DirToWorld(Vector3 d) => Space == null ? d : Space.TransformDirection(d);

    static float UniformScale(Transform t)
    {
        var s = t.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }
}

/// <summary>A Bezier path bound to this object's transform; the vertex path is rebuilt when the path changes.</summary>
public sealed class PathCreator : Behaviour
{
    public BezierPath Path = new();
    public float MaxAngleError = 0.3f;
    public float MinVertexDistance = 0f;
    VertexPath? _vertexPath;

    public VertexPath VertexPath
    {
        get
        {
            _vertexPath ??= Path.BuildVertexPath(MaxAngleError, MinVertexDistance);
            _vertexPath.Space = Transform;
            return _vertexPath;
        }
    }

    /// <summary>Raised after <see cref="NotifyPathModified"/>.</summary>
    public event Action? PathUpdated;

    /// <summary>Call after editing <see cref="Path"/> so the vertex path is rebuilt.</summary>
    public void NotifyPathModified()
    {
        _vertexPath = null;
        try { PathUpdated?.Invoke(); } catch (Exception e) { Log.Exception(e, this); }
    }
}

/// <summary>Moves its object along a <see cref="PathCreator"/>'s path at a speed, optionally turned along it.</summary>
public sealed class PathFollower : Behaviour
{
    public PathCreator? PathCreator;
    public float Speed = 2f;
    public EndOfPathInstruction EndOfPath = EndOfPathInstruction.Loop;
    public bool AlignToPath = true;
    /// <summary>Distance travelled so far (set it to start elsewhere on the path).</summary>
    public float Distance;

    protected override void OnUpdate()
    {
        var creator = PathCreator;
        if (!creator.IsAlive()) return;
        Distance += Speed * Time.DeltaTime;
        var path = creator!.VertexPath;
        Transform.Position = path.GetPointAtDistance(Distance, EndOfPath);
        if (AlignToPath)
        {
            var dir = path.GetDirectionAtDistance(Distance, EndOfPath);
            if (dir.LengthSquared() > 1e-8f) Transform.Rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
    }
}
