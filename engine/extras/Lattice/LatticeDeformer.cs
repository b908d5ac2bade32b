/*
 * Binding copies the target filter's shared mesh, stores each vertex as fractions of the
 * original's bounds, and puts the copy on the filter in place of the original. From then on,
 * Deform evaluates the control grid at those fractions, rebuilds normals and writes both into the
 * copy, so the original mesh stays unbent and supplies the rest shape. Enabled deformers sit in a
 * static list that the LatticeDeformation system walks after late update. Public entry points
 * validate the grid and bind lazily, so no set-up call has to come first.
 */
using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Extras;

/// <summary>
/// Bends a mesh through a grid of control points (x fastest, then y, then z) in this object's local space.
/// Each vertex keeps its place in the rest box (the mesh's bounds) and follows the grid as the points move;
/// the mesh is reshaped once per frame after the late hooks, so points written in any frame hook show that frame.
/// </summary>
public sealed class LatticeDeformer : Behaviour
{
    [Authored] int _resolutionX = 2;
    [Authored] int _resolutionY = 2;
    [Authored] int _resolutionZ = 2;
    [Authored] Vector3[] _controlPoints = [];
    [Authored] LatticeInterpolation _interpolation = LatticeInterpolation.Smooth;
    /// <summary>The mesh filter bent (default: the first one on this object or below).</summary>
    [Authored] MeshFilter? _target;

    /// <summary>
    /// The unbent mesh: its bounds define the rest grid, and Unbind hands it back to the filter.
    /// </summary>
    Mesh? _source;
    Mesh? _deformed;
    MeshFilter? _boundFilter;
    /// <summary>
    /// Per vertex, its rest position as a fraction of the source bounds on each axis; filled once
    /// at bind time and only read by Deform.
    /// </summary>
    Vector3[] _params = [];
    Vector3[] _out = [];
    Vector3[] _outNormals = [];
    int[][] _sourceTriangles = [];
    /// <summary>
    /// Slot in the LatticeDeformation list, written by that class so it can find the entry without
    /// a search.
    /// </summary>
    internal int RegistryIndex = -1;

    public int ResolutionX => _resolutionX;
    public int ResolutionY => _resolutionY;
    public int ResolutionZ => _resolutionZ;
    public int ControlPointCount => _resolutionX * _resolutionY * _resolutionZ;
    public LatticeInterpolation Interpolation { get => _interpolation; set => _interpolation = value; }

    /// <summary>The control points (writes to the array take effect on the next reshape).</summary>
    public Vector3[] ControlPoints
    {
        get { EnsurePoints(); return _controlPoints; }
    }

    public MeshFilter? Target
    {
        // The found filter is cached while it is alive; once it is gone, the next read searches
        // again, this object before its children.
        get => _target.IsAlive() ? _target : _target = GetComponent<MeshFilter>() ?? GetComponentInChildren<MeshFilter>(true);
        // The old filter gets its original mesh back at once; the new one is bound on the next
        // reshape or reset. The control points are left as they are.
        set { _target = value; Unbind(); }
    }

    /// <summary>The bent copy drawn in place of the original mesh.</summary>
    public Mesh? DeformedMesh => _deformed;

    public int GetIndex(int x, int y, int z)
    {
        // The cast to uint turns a negative index into a huge number (-1 becomes 4294967295), so
        // one comparison per axis rejects both ends.
        if ((uint)x >= (uint)_resolutionX || (uint)y >= (uint)_resolutionY || (uint)z >= (uint)_resolutionZ)
            throw new ArgumentOutOfRangeException(nameof(x), $"Control point ({x}, {y}, {z}) is outside the lattice {_resolutionX}x{_resolutionY}x{_resolutionZ}.");
        return LatticeMath.Index(x, y, z, _resolutionX, _resolutionY);
    }

    /// <summary>
    /// ControlPoints is read before GetIndex runs, so the resolution is already clamped and the
    /// array already sized when the index is checked.
    /// </summary>
    public Vector3 GetControlPoint(int x, int y, int z) => ControlPoints[GetIndex(x, y, z)];
    public void SetControlPoint(int x, int y, int z, Vector3 localPosition) => ControlPoints[GetIndex(x, y, z)] = localPosition;

    /// <summary>Makes a new grid of the given size, at rest over the mesh's bounds.</summary>
    public void Regenerate(int x, int y, int z)
    {
        if (x < 1 || y < 1 || z < 1) throw new ArgumentOutOfRangeException(nameof(x), $"Lattice resolution must be at least 1 on each axis, got {x}x{y}x{z}.");
        _resolutionX = x; _resolutionY = y; _resolutionZ = z;
        // Sized to match the new resolution before ResetToRest, so EnsurePoints accepts it and
        // logs no mismatch. Earlier edits to the points are lost.
        _controlPoints = new Vector3[x * y * z];
        ResetToRest();
    }

    /// <summary>Puts every control point back at its rest place.</summary>
    public void ResetToRest()
    {
        EnsurePoints();
        var src = SourceMesh;
        // These are the bounds of the source, not of the bent copy, so a reset doesn't depend on
        // the current bend. Without a mesh, a fixed box is used.
        var box = src?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        LatticeMath.FillRestGrid(_controlPoints, _resolutionX, _resolutionY, _resolutionZ, box);
        var filter = Target;
        if (filter != null && filter.SceneObject != SceneObject)
        {
            // The bounds are in the filter's space but control points live in this object's.
            // System.Numerics applies the left matrix first: filter to world, then world to here.
            var m = filter.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
            for (int i = 0; i < _controlPoints.Length; i++) _controlPoints[i] = Vector3.Transform(_controlPoints[i], m);
        }
    }

    Mesh? SourceMesh
    {
        get
        {
            Bind();
            return _source;
        }
    }

    void EnsurePoints()
    {
        _resolutionX = Math.Max(1, _resolutionX); _resolutionY = Math.Max(1, _resolutionY); _resolutionZ = Math.Max(1, _resolutionZ);
        // Authored data can disagree with the resolution: 8 points with a 3x2x2 lattice (12) are
        // replaced by a rest grid. An empty array is just a first use and logs nothing.
        if (_controlPoints == null || _controlPoints.Length != ControlPointCount)
        {
            if (_controlPoints != null && _controlPoints.Length > 0)
                Log.Error($"LatticeDeformer '{SceneObject.Name}': {_controlPoints.Length} control points do not fit the lattice {_resolutionX}x{_resolutionY}x{_resolutionZ}; the lattice was reset.", this);
            // Must be assigned before ResetToRest, which calls back into this method; the matching
            // length is what ends the recursion.
            _controlPoints = new Vector3[ControlPointCount];
            ResetToRest();
        }
    }

    void Bind()
    {
        var filter = Target;
        if (filter == null) return;
        // Already bound and still showing the copy. If other code has put a different mesh on the
        // filter, this fails and that mesh becomes the new source.
        if (_boundFilter == filter && _source != null && filter.SharedMesh == _deformed) return;
        var shared = filter.SharedMesh;
        if (shared == null) return;
        // Never take the bent copy as a source, or the bend would be baked into the rest shape.
        if (shared == _deformed && _source != null) { _boundFilter = filter; return; }
        _source = shared;
        _boundFilter = filter;
        _deformed = Mesh.Copy(shared);
        _deformed.Name = shared.Name + " (Lattice)";
        var v = shared.Vertices;
        var box = shared.Bounds;
        var size = box.Size;
        _params = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var d = v[i] - box.Min;
            // With a box from -2 to 2 on X, a vertex at 1 gives 3 / 4 = 0.75. A flat axis has size
            // 0, so the middle is used instead of dividing by zero.
            _params[i] = new Vector3(size.X > 0 ? d.X / size.X : 0.5f, size.Y > 0 ? d.Y / size.Y : 0.5f, size.Z > 0 ? d.Z / size.Z : 0.5f);
        }
        _out = new Vector3[v.Length];
        _outNormals = new Vector3[v.Length];
        _sourceTriangles = new int[shared.SubMeshCount][];
        for (int s = 0; s < _sourceTriangles.Length; s++) _sourceTriangles[s] = shared.GetTriangles(s);
        filter.SharedMesh = _deformed;
    }

    void Unbind()
    {
        // The original goes back only if the filter still shows the copy, so a mesh assigned by
        // other code is kept.
        if (_boundFilter.IsAlive() && _source != null && _boundFilter!.SharedMesh == _deformed) _boundFilter.SharedMesh = _source;
        _boundFilter = null;
        _source = null;
    }

    protected override void OnEnable() => LatticeDeformation.Register(this);

    /// <summary>
    /// Only the updates stop; the filter keeps showing the last bent shape.
    /// </summary>
    protected override void OnDisable() => LatticeDeformation.Unregister(this);

    protected override void OnDestroy()
    {
        // Unbind comes first so that the filter isn't left holding the destroyed copy.
        Unbind();
        if (_deformed != null) Destroy(_deformed);
    }

    /// <summary>Reshapes the mesh from the control points now.</summary>
    public void Deform()
    {
        EnsurePoints();
        Bind();
        if (_deformed == null || _boundFilter == null) return;
        // Takes evaluated points from this object's space through world space into the filter's,
        // the reverse of the conversion in ResetToRest.
        var toMesh = _boundFilter.SceneObject == SceneObject ? Matrix4x4.Identity : Transform.LocalToWorldMatrix * _boundFilter.Transform.WorldToLocalMatrix;
        bool identity = toMesh.IsIdentity;
        // Read after EnsurePoints, which may have replaced the array.
        var pts = _controlPoints;
        for (int i = 0; i < _params.Length; i++)
        {
            var p = LatticeMath.Evaluate(pts, _resolutionX, _resolutionY, _resolutionZ, _params[i], _interpolation);
            _out[i] = identity ? p : Vector3.Transform(p, toMesh);
        }
        // Normals from the bent faces.
        Array.Clear(_outNormals);
        foreach (var tris in _sourceTriangles)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // The cross product is left unnormalised: its length is twice the triangle's area,
                // so larger faces weigh more in the shared normal.
                var fn = Vector3.Cross(_out[b] - _out[a], _out[c] - _out[a]);
                _outNormals[a] += fn; _outNormals[b] += fn; _outNormals[c] += fn;
            }
        for (int i = 0; i < _outNormals.Length; i++)
        {
            float l = _outNormals[i].Length();
            // A vertex used by no triangle, or only by collapsed ones, has a sum near zero and
            // gets an up normal rather than a division by zero.
            _outNormals[i] = l > 1e-12f ? _outNormals[i] / l : Vector3.UnitY;
        }
        // The setters keep these arrays: no copy per frame.
        _deformed.Vertices = _out;
        _deformed.Normals = _outNormals;
    }
}

/// <summary>Reshapes every enabled lattice once per frame, after the late hooks and before particles emit from meshes.</summary>
public sealed class LatticeDeformation : EngineSystem
{
    public override int Order => 50;

    static readonly List<LatticeDeformer> s_deformers = new();

    internal static void Register(LatticeDeformer d)
    {
        // Adds the system on demand, so scenes need no set-up for it.
        EngineHost.Current?.GetOrAddSystem<LatticeDeformation>();
        if (d.RegistryIndex >= 0) return;
        d.RegistryIndex = s_deformers.Count;
        s_deformers.Add(d);
    }

    internal static void Unregister(LatticeDeformer d)
    {
        int i = d.RegistryIndex;
        d.RegistryIndex = -1;
        if (i < 0 || i >= s_deformers.Count || s_deformers[i] != d) return;
        var last = s_deformers[^1];
        // The last entry fills the gap, so nothing else shifts: removing A from [A, B, C] leaves
        // [C, B]. List order is therefore not registration order.
        s_deformers[i] = last;
        last.RegistryIndex = i;
        s_deformers.RemoveAt(s_deformers.Count - 1);
    }

    public override void OnAfterLateUpdate()
    {
        for (int i = 0; i < s_deformers.Count; i++)
        {
            var d = s_deformers[i];
            if (!d.IsActiveAndEnabled) continue;
            // Caught per deformer, so one that throws doesn't stop the rest from being reshaped
            // this frame.
            try { d.Deform(); }
            catch (Exception e) { Log.Exception(e, d); }
        }
    }

    public override void OnShutdown()
    {
        // The list is static and outlives this system, so the slots are cleared with it; a stale
        // index would make a later Register return early.
        foreach (var d in s_deformers) d.RegistryIndex = -1;
        s_deformers.Clear();
    }
}
