using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Extras;

/// <summary>
/// A 3D rope drawn as a tube around a polyline, rebuilt every frame: from points given in code
/// (<see cref="SetPoints(ReadOnlySpan{Vector3})"/>), or hanging between two transforms with a sag.
/// The width along the rope is a curve over 0..1 times a multiplier. Needs a mesh filter and mesh renderer on its object.
/// </summary>
[ExecutionOrder(1000)]
public sealed class RopeMesh : Behaviour
{
    [Authored] Transform? _start;
    [Authored] Transform? _end;
    /// <summary>Points between the two transforms (at least 2).</summary>
    [Authored] int _segments = 16;
    /// <summary>How far the middle hangs below the straight line, as a share of the distance.</summary>
    [Authored] float _sag = 0.15f;
    [Authored] int _sides = 10;
    [Authored] bool _caps = true;
    [Authored] AnimationCurve _widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    /// <summary>The rope's diameter where the curve is 1.</summary>
    [Authored] float _widthMultiplier = 0.2f;

    Vector3[] _points = [];
    int _pointCount;
    bool _explicit;
    float[] _radii = [];
    Vector3[] _vertices = [], _normals = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];
    int[] _triangles = [];
    Mesh? _mesh;

    public Transform? Start { get => _start; set => _start = value; }
    public Transform? End { get => _end; set => _end = value; }
    public int Segments { get => _segments; set => _segments = Math.Max(2, value); }
    public float Sag { get => _sag; set => _sag = value; }
    public int Sides { get => _sides; set => _sides = Math.Clamp(value, 3, 64); }
    public bool Caps { get => _caps; set => _caps = value; }
    public AnimationCurve WidthCurve { get => _widthCurve; set => _widthCurve = value ?? AnimationCurve.Linear(0f, 1f, 1f, 1f); }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = MathF.Max(0f, value); }

    /// <summary>The mesh written (this component's own).</summary>
    public Mesh? Mesh => _mesh;
    /// <summary>The world points of the last build.</summary>
    public ReadOnlySpan<Vector3> Points => new(_points, 0, _pointCount);

    /// <summary>Draws the rope through these world points from now on (the two transforms are no longer read).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> worldPoints)
    {
        if (worldPoints.Length < 2)
        {
            Log.Error($"RopeMesh '{SceneObject.Name}': needs at least two points, got {worldPoints.Length}.", this);
            return;
        }
        EnsurePoints(worldPoints.Length);
        worldPoints.CopyTo(_points);
        _pointCount = worldPoints.Length;
        _explicit = true;
        Rebuild();
    }

    /// <summary>Goes back to hanging between <see cref="Start"/> and <see cref="End"/>.</summary>
    public void UseEndTransforms() => _explicit = false;

    protected override void OnLateUpdate()
    {
        if (_explicit) return;
        if (!_start.IsAlive() || !_end.IsAlive()) return;
        int n = Math.Max(2, _segments);
        EnsurePoints(n);
        Vector3 a = _start!.Position, b = _end!.Position;
        float sag = _sag * Vector3.Distance(a, b);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            _points[i] = Vector3.Lerp(a, b, t) - Vector3.UnitY * (4f * sag * t * (1f - t));
        }
        _pointCount = n;
        Rebuild();
    }

    void EnsurePoints(int n)
    {
        if (_points.Length < n) _points = new Vector3[n];
    }

    /// <summary>Builds the mesh from the current points now.</summary>
    public void Rebuild()
    {
        int n = _pointCount;
        if (n < 2) return;
        int sides = Math.Clamp(_sides, 3, 64);
        int vc = RopeMeshBuilder.VertexCount(n, sides, _caps);
        int ic = RopeMeshBuilder.IndexCount(n, sides, _caps);
        if (_vertices.Length != vc || _triangles.Length != ic)
        {
            _vertices = new Vector3[vc];
            _normals = new Vector3[vc];
            _uv = new Vector2[vc];
            _colors = new Color32[vc];
            Array.Fill(_colors, new Color32(255, 255, 255, 255));
            _triangles = new int[ic];
        }
        if (_radii.Length < n) _radii = new float[n];
        // Local points: the mesh sits in this object's space.
        var toLocal = Transform.WorldToLocalMatrix;
        Span<Vector3> local = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            local[i] = Vector3.Transform(_points[i], toLocal);
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            _radii[i] = MathF.Max(0f, (_widthCurve?.Evaluate(t) ?? 1f) * _widthMultiplier * 0.5f);
        }
        RopeMeshBuilder.Build(local, _radii.AsSpan(0, n), sides, _caps, _vertices, _normals, _uv, _triangles);

        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        if (_mesh == null || _mesh.IsDestroyed) _mesh = new Mesh(SceneObject.Name + " rope");
        if (filter.SharedMesh != _mesh) filter.SharedMesh = _mesh;
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < vc; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
        _mesh.SetRaw(_vertices, _normals, _uv, _colors, _triangles, Bounds.FromMinMax(min, max));
    }

    protected override void OnDestroy()
    {
        if (_mesh != null) Destroy(_mesh);
    }
}
