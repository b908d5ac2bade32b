/*
 * Turns a list of points into a textured ribbon mesh that is rebuilt for a given view position,
 * and keeps a shared list of debug line segments. The setters of the ribbon only store values;
 * BuildMesh reads them all, refills one mesh and its work arrays, and updates the bounds, so the
 * next build overwrites the mesh an earlier call returned. The debug shapes all reduce to Line,
 * which appends to Segments. EndFrame then removes the expired entries, so it has to run after the
 * segments have been drawn.
 */
using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

public enum LineAlignment { View, TransformZ }
public enum LineTextureMode { Stretch, Tile }

/// <summary>A strip through its positions, widened facing the view (or across the transform's Z), coloured from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [Authored] Vector3[] _positions = [];
    [Authored] bool _useWorldSpace = true;
    [Authored] float _widthMultiplier = 0.1f;
    [Authored] AnimationCurve? _widthCurve;
    [Authored] Color _startColor = new(1, 1, 1, 1);
    [Authored] Color _endColor = new(1, 1, 1, 1);
    [Authored] LineAlignment _alignment = LineAlignment.View;
    [Authored] LineTextureMode _textureMode = LineTextureMode.Stretch;

    readonly Mesh _mesh = new("Line");
    Vector3[] _v = [];
    Vector3[] _n = [];
    Vector2[] _uv = [];
    Color32[] _c = [];
    int[] _t = [];
    Bounds _bounds;

    public int PositionCount
    {
        get => _positions.Length;
        // Shrinking drops the last points, growing adds points at zero, and a negative count
        // becomes 0.
        set { if (value != _positions.Length) Array.Resize(ref _positions, Math.Max(0, value)); }
    }

    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // The array is replaced only when the count changes, so moving the same number of points
        // each frame allocates nothing.
        if (positions.Length != _positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
    }

    public int GetPositions(Span<Vector3> into)
    {
        // Copies as many points as fit and returns that number, so a short span gets only the
        // first ones.
        int n = Math.Min(into.Length, _positions.Length);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }
    /// <summary>Width along the line (0 = start, 1 = end), times the multiplier; constant 1 when null.</summary>
    public AnimationCurve? WidthCurve { get => _widthCurve; set => _widthCurve = value; }
    public float StartWidth
    {
        get => _widthMultiplier * (_widthCurve?.Evaluate(0) ?? 1f);
        set => SetWidths(value, EndWidth);
    }
    public float EndWidth
    {
        get => _widthMultiplier * (_widthCurve?.Evaluate(1) ?? 1f);
        set => SetWidths(StartWidth, value);
    }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public LineAlignment Alignment { get => _alignment; set => _alignment = value; }
    public LineTextureMode TextureMode { get => _textureMode; set => _textureMode = value; }

    /// <summary>
    /// Replaces any curve with a straight ramp whose tangents are its slope over the 0..1 span. The
    /// multiplier becomes 1 because the widths passed in already include it: with multiplier 0.1
    /// and no curve, setting StartWidth to 0.5 gives keys 0.5 and 0.1.
    /// </summary>
    void SetWidths(float start, float end)
    {
        _widthMultiplier = 1f;
        _widthCurve = new AnimationCurve(new Keyframe(0, start, end - start, end - start), new Keyframe(1, end, end - start, end - start));
    }

    /// <summary>
    /// Holds the result of the last successful BuildMesh; moving points does not change it until
    /// the next build.
    /// </summary>
    public override Bounds Bounds => _bounds;

    Vector3 WorldPoint(int i) => _useWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    /// <summary>Builds the strip for a view from <paramref name="viewPosition"/>; null when there is nothing to draw.</summary>
    internal Mesh? BuildMesh(Vector3 viewPosition)
    {
        int count = _positions.Length;
        if (count < 2) return null;
        // Two vertices per point and two triangles per segment: 4 points give 8 vertices and 18
        // indices.
        int vc = count * 2, tc = (count - 1) * 6;
        if (_v.Length != vc) { _v = new Vector3[vc]; _n = new Vector3[vc]; _uv = new Vector2[vc]; _c = new Color32[vc]; }
        if (_t.Length != tc) _t = new int[tc];
        float total = 0;
        // The full length is needed before the main loop, which divides by it to place each point
        // in 0..1.
        for (int i = 1; i < count; i++) total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        float along = 0;
        var zAxis = Transform.Forward;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 lastSide = Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            var p = WorldPoint(i);
            if (i > 0) along += Vector3.Distance(WorldPoint(i - 1), p);
            // Inner points take their direction from both neighbours, which smooths the bend; the
            // clamped indices leave the end points with their single segment.
            var prev = WorldPoint(Math.Max(0, i - 1));
            var next = WorldPoint(Math.Min(count - 1, i + 1));
            var dir = next - prev;
            // Happens when points coincide or the line doubles back (A, B, A); normalising a zero
            // vector would give NaN vertices.
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            var facing = _alignment == LineAlignment.View ? viewPosition - p : -zAxis;
            var side = Vector3.Cross(dir, facing);
            // When the line points straight at the viewer the cross product vanishes, so the
            // previous point's side is kept and the strip does not collapse.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            // If all points coincide the length is 0, and the index spaces them instead: 0, 0.5, 1
            // for three points.
            float t = total > 0 ? along / total : (float)i / (count - 1);
            float width = _widthMultiplier * (_widthCurve?.Evaluate(t) ?? 1f);
            var half = side * (width * 0.5f);
            var normal = facing.LengthSquared() > 1e-12f ? Vector3.Normalize(facing) : Vector3.UnitY;
            _v[i * 2] = p - half;
            _v[i * 2 + 1] = p + half;
            _n[i * 2] = _n[i * 2 + 1] = normal;
            // For points at distances 0, 2 and 5 along the line, Stretch gives 0, 0.4, 1 and Tile
            // gives 0, 2, 5.
            float u = _textureMode == LineTextureMode.Stretch ? t : along;
            _uv[i * 2] = new Vector2(u, 0);
            _uv[i * 2 + 1] = new Vector2(u, 1);
            _c[i * 2] = _c[i * 2 + 1] = Color.Lerp(_startColor, _endColor, t);
            min = Vector3.Min(min, Vector3.Min(_v[i * 2], _v[i * 2 + 1]));
            max = Vector3.Max(max, Vector3.Max(_v[i * 2], _v[i * 2 + 1]));
        }
        for (int i = 0; i < count - 1; i++)
        {
            // Segment 1 has a = 2 and o = 6, giving triangles (2, 4, 3) and (3, 4, 5).
            int a = i * 2, o = i * 6;
            // Both windings of the strip face the viewer: it is drawn two-sided by the device.
            _t[o] = a; _t[o + 1] = a + 2; _t[o + 2] = a + 1;
            _t[o + 3] = a + 1; _t[o + 4] = a + 2; _t[o + 5] = a + 3;
        }
        _bounds = Bounds.FromMinMax(min, max);
        _mesh.SetRaw(_v, _n, _uv, _c, _t, _bounds);
        return _mesh;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_materials.Length == 0) SharedMaterial = DefaultLineMaterial;
    }

    /// <summary>
    /// One instance serves all lines enabled without a material, so changing it changes each of
    /// them.
    /// </summary>
    static Material? s_lineMaterial;
    static Material DefaultLineMaterial => s_lineMaterial ??= new Material(Shader.Unlit) { Name = "Default-Line" };
}

/// <summary>Debug lines, wire boxes and spheres drawn by every screen camera (development builds only).</summary>
public static class DebugDraw
{
    /// <summary>
    /// Until is the unscaled time at which the segment expires, or -1 for a single frame.
    /// </summary>
    internal struct Segment { public Vector3 A, B; public Color Color; public float Until; }
    internal static readonly List<Segment> Segments = new();

    /// <summary>Draws even outside development builds (tools and tests).</summary>
    public static bool ForceEnabled { get; set; }
    public static bool IsEnabled => App.IsDevelopmentBuild || ForceEnabled;

    public static void Line(Vector3 a, Vector3 b, Color color, float duration = 0f)
    {
        if (!IsEnabled) return;
        Segments.Add(new Segment { A = a, B = b, Color = color, Until = duration > 0 ? (float)Time.UnscaledTime + duration : -1f });
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) => Line(origin, origin + direction, color, duration);

    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0f)
    {
        if (!IsEnabled) return;
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the index pick the sign of X, Y and Z: corner 5 is (+X, -Y, +Z).
        for (int i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), rotation);
        // Joins each corner to those with one more bit set, so each of the 12 edges is drawn once;
        // corner 0 links to 1, 2 and 4.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color, duration);
    }

    public static void WireBox(Vector3 center, Vector3 size, Color color, float duration = 0f) => WireBox(center, size, Quaternion.Identity, color, duration);

    public static void WireSphere(Vector3 center, float radius, Color color, float duration = 0f)
    {
        if (!IsEnabled) return;
        // Three circles of 24 segments, 15 degrees each, add 72 lines per sphere.
        const int n = 24;
        for (int axis = 0; axis < 3; axis++)
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Line(center + Circle(axis, a0) * radius, center + Circle(axis, a1) * radius, color, duration);
            }
    }

    /// <summary>
    /// A point on the unit circle perpendicular to the given axis (0 is X, 1 is Y, otherwise Z).
    /// </summary>
    static Vector3 Circle(int axis, float a) => axis switch
    {
        0 => new Vector3(0, MathF.Cos(a), MathF.Sin(a)),
        1 => new Vector3(MathF.Cos(a), 0, MathF.Sin(a)),
        _ => new Vector3(MathF.Cos(a), MathF.Sin(a), 0),
    };

    /// <summary>Drops lines that were drawn for one frame or whose time is up (after rendering).</summary>
    internal static void EndFrame()
    {
        float now = (float)Time.UnscaledTime;
        // Compacts in place, keeping order; w never passes i, so no unread segment is overwritten.
        // At time 3, Until values -1, 5, 2 leave only the 5, moved to slot 0.
        int w = 0;
        for (int i = 0; i < Segments.Count; i++)
        {
            var s = Segments[i];
            if (s.Until < 0 || s.Until <= now) continue;
            Segments[w++] = s;
        }
        Segments.RemoveRange(w, Segments.Count - w);
    }

    public static void Clear() => Segments.Clear();
}
