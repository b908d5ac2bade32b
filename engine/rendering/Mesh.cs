/*
 * Holds triangle geometry in a mesh class and builds the shared primitive shapes that scene
 * objects are created with. Public edits go through setters that check the read-only flag and
 * raise version counters, by which a device learns what to upload again; the internal raw members
 * skip the copying for speed. Blend shapes are stored on a base mesh and written, weighted, into a
 * second target mesh. Each primitive is generated on first request: a generator fills a Builder
 * with vertices, the Builder winds the triangles and produces a mesh, and the mesh is then named,
 * locked and cached. Vertices have to be assigned before triangles, because indices are checked
 * against the current vertex count.
 */
using System.Numerics;

namespace Tetherfall.Engine.Rendering;

/// <summary>
/// Triangle geometry: vertices with normals, UVs and colours, one triangle list per sub-mesh (each drawn with
/// its own material), bounds, and blend shapes. Front faces wind clockwise seen from outside: the face normal is
/// Cross(b - a, c - a).
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];
    /// <summary>
    /// Holds at least one list at all times, so index 0 is valid even on an empty mesh;
    /// SubMeshCount, Clear and SetRaw keep to this.
    /// </summary>
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    readonly List<BlendShape> _blendShapes = new();
    Bounds _bounds;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    /// <summary>Bumped on every change: the device re-uploads.</summary>
    internal int Version;
    /// <summary>Bumped when the triangles change (a device keeps its cut of them until then).</summary>
    internal int TrianglesVersion;
    /// <summary>
    /// A slot for whoever draws the mesh. Nothing in Mesh reads or sets it, and Copy leaves it null
    /// on the new mesh.
    /// </summary>
    internal object? DeviceData;
    /// <summary>Shared primitives must not be edited; renderers copy before deforming.</summary>
    public bool IsReadOnly { get; internal set; }

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// The getter returns a clone, so writing to an element of the result does not change the mesh;
    /// assign the array back. The setter keeps the caller's array itself, so later writes to that
    /// array reach the mesh without raising Version or refreshing the bounds. Null becomes an empty
    /// array.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { CheckWritable(); _vertices = value ?? []; Version++; RecalculateBounds(); }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { CheckWritable(); _normals = value ?? []; Version++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { CheckWritable(); _uv = value ?? []; Version++; }
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set { CheckWritable(); _colors = value ?? []; Version++; }
    }

    /// <summary>
    /// A converted view of the same data as Colors32. Storage is Color32, so values read back have
    /// been through that conversion. Unlike Colors32, the setter builds a new array and does not
    /// hold on to the caller's.
    /// </summary>
    public Color[] Colors
    {
        get => _colors.Select(c => (Color)c).ToArray();
        set { CheckWritable(); _colors = (value ?? []).Select(c => (Color32)c).ToArray(); Version++; }
    }

    /// <summary>The triangles of every sub-mesh, concatenated.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        // Replaces the list of sub-mesh 0 only, although the getter joins all of them; the other
        // lists stay as they are.
        set => SetTriangles(value, 0);
    }

    /// <summary>
    /// Shrinking drops lists from the end, and growing appends empty ones. Both counters rise even
    /// if the count stays the same.
    /// </summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            CheckWritable();
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            Version++;
            TrianglesVersion++;
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    /// <summary>
    /// Checks everything about the list before changing anything, so a rejected list leaves the
    /// mesh as it was. The mesh keeps a clone, which means the stored array's identity changes with
    /// each call; ApplyBlendShapes relies on that to notice new triangles.
    /// </summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        CheckWritable();
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': the triangle list length {triangles.Length} is not a multiple of 3.");
        // The cast to uint lets one comparison catch both ends: -1 becomes 4294967295, which is
        // above any vertex count.
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': triangle index {i} is out of range (vertex count {_vertices.Length}).");
        // Grows the mesh on demand. Writing sub-mesh 3 of a mesh with one list gives four lists,
        // with 1 and 2 empty.
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Version++;
        TrianglesVersion++;
    }

    /// <summary>
    /// Assigning Vertices recomputes this value, so a custom box has to be set after the vertices.
    /// </summary>
    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        // An empty mesh gets the default bounds, as there is no first vertex to start from.
        // Starting at a vertex and not at zero keeps the origin out of the box when the geometry
        // lies away from it.
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Sums the face normals around each vertex index and normalises the sums. Vertices that share
    /// a position but not an index are not merged, so seams and hard edges remain.
    /// </summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]]; var b = _vertices[tris[i + 1]]; var c = _vertices[tris[i + 2]];
                // Left unnormalised on purpose of weighting: the length of the cross product is
                // twice the triangle's area, so larger faces pull the shared normal harder.
                var fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        // Vertices used by no triangle, or only by degenerate ones, have a sum near zero that
        // cannot be normalised, so they get straight up instead of NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        // TrianglesVersion stays put because the indices have not changed.
        Version++;
    }

    public void Clear()
    {
        CheckWritable();
        _vertices = []; _normals = []; _uv = []; _colors = [];
        _subMeshes.Clear();
        // Puts back the one empty list that the rest of the class expects.
        _subMeshes.Add([]);
        _blendShapes.Clear();
        _bounds = default;
        Version++;
        TrianglesVersion++;
    }

    // --- blend shapes -------------------------------------------------------------------------

    sealed class BlendShape(string name, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        public readonly string Name = name;
        public readonly float FrameWeight = frameWeight;
        public readonly Vector3[] DeltaVertices = deltaVertices;
        public readonly Vector3[]? DeltaNormals = deltaNormals;
    }

    public int BlendShapeCount => _blendShapes.Count;
    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>
    /// Exact, case-sensitive search that returns -1 when the name is missing. AddBlendShapeFrame
    /// refuses duplicate names, so there is at most one match.
    /// </summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++) if (_blendShapes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Adds a blend shape whose full effect is at <paramref name="frameWeight"/> (normally 100).</summary>
    public void AddBlendShapeFrame(string name, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        CheckWritable();
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': blend shape '{name}' has {deltaVertices.Length} deltas for {_vertices.Length} vertices.");
        if (deltaNormals != null && deltaNormals.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': blend shape '{name}' has {deltaNormals.Length} normal deltas for {_vertices.Length} vertices.");
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"Mesh '{Name}' already has a blend shape '{name}'.");
        // Written as a negated test so that NaN is refused along with zero and negatives.
        // ApplyBlendShapes divides by this value.
        if (!(frameWeight > 0)) throw new ArgumentException($"Mesh '{Name}': blend shape '{name}' needs a positive frame weight.");
        _blendShapes.Add(new BlendShape(name, frameWeight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone()));
        Version++;
    }

    /// <summary>Writes the vertices and normals with the given weights (0..100) applied into the target mesh.</summary>
    internal void ApplyBlendShapes(ReadOnlySpan<float> weights, Mesh target)
    {
        // The target's arrays are reused when the lengths match, so repeated calls allocate
        // nothing here. The target must be a different mesh with its own vertex and normal arrays;
        // otherwise the offsets would be added to the base and pile up call after call.
        if (target._vertices.Length != _vertices.Length) target._vertices = new Vector3[_vertices.Length];
        if (target._normals.Length != _normals.Length) target._normals = new Vector3[_normals.Length];
        _vertices.CopyTo(target._vertices, 0);
        _normals.CopyTo(target._normals, 0);
        bool normalsChanged = false;
        // Weights pair with shapes by index. Shapes beyond the end of the span count as zero, and
        // surplus weights are ignored.
        for (int s = 0; s < _blendShapes.Count && s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0) continue;
            var shape = _blendShapes[s];
            // With a frame weight of 100, a weight of 50 gives k = 0.5, so a delta of 0.2 moves
            // the vertex by 0.1. Nothing clamps k: 150 gives 1.5 and overshoots the shape.
            float k = w / shape.FrameWeight;
            var dv = shape.DeltaVertices;
            for (int i = 0; i < dv.Length; i++) target._vertices[i] += dv[i] * k;
            // Normal offsets are skipped when the base mesh has no normals to add them to.
            if (shape.DeltaNormals != null && target._normals.Length == dv.Length)
            {
                normalsChanged = true;
                for (int i = 0; i < dv.Length; i++) target._normals[i] += shape.DeltaNormals[i] * k;
            }
        }
        // Adding offsets changes the length of the normals, so they are brought back to unit
        // length once, after the last shape. Those too short to normalise are left alone.
        if (normalsChanged)
            for (int i = 0; i < target._normals.Length; i++)
                if (target._normals[i].LengthSquared() > 1e-20f) target._normals[i] = Vector3.Normalize(target._normals[i]);
        // UVs and colours are not deformed, so the target refers to this mesh's own arrays.
        // Writing to them through the target would change this mesh too.
        if (!ReferenceEquals(target._uv, _uv)) target._uv = _uv;
        if (!ReferenceEquals(target._colors, _colors)) target._colors = _colors;
        // The triangle lists are shared as well. The count and the identity of the first list tell
        // whether the target already has them; if so, TrianglesVersion stays and the device can
        // keep its cut of the triangles.
        if (target._subMeshes.Count != _subMeshes.Count || !ReferenceEquals(target._subMeshes[0], _subMeshes[0]))
        {
            target._subMeshes.Clear();
            target._subMeshes.AddRange(_subMeshes);
            target.TrianglesVersion++;
        }
        target._bounds = _bounds;
        target.Version++;
    }

    // --- device access without copies -----------------------------------------------------------

    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Vector2[] RawUv => _uv;
    internal Color32[] RawColors => _colors;
    /// <summary>
    /// Returns the stored array, where GetTriangles returns a clone. Writes through it, or through
    /// the raw arrays above, do not raise any counter.
    /// </summary>
    internal int[] RawTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>
    /// Replaces the arrays in place (line meshes rebuilt every frame reuse their buffers). The same triangle array as
    /// before is taken to hold the same triangles; pass a new one when they change.
    /// </summary>
    internal void SetRaw(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] triangles, Bounds bounds)
    {
        _vertices = vertices; _normals = normals; _uv = uv; _colors = colors;
        // Has to run before Clear, which drops the old array that the new one is compared with.
        if (_subMeshes.Count != 1 || !ReferenceEquals(_subMeshes[0], triangles)) TrianglesVersion++;
        _subMeshes.Clear();
        _subMeshes.Add(triangles);
        _bounds = bounds;
        Version++;
    }

    /// <summary>
    /// Called before anything is modified, so a refused edit leaves the mesh intact.
    /// </summary>
    void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive; copy it with Mesh.Copy before editing.");
    }

    /// <summary>A writable copy.</summary>
    public static Mesh Copy(Mesh source)
    {
        // Fills the fields directly, which carries the source's bounds over as they are instead of
        // recomputing them. IsReadOnly is not copied, so the result can be edited even when the
        // source is a locked primitive.
        var m = new Mesh(source.Name)
        {
            _vertices = (Vector3[])source._vertices.Clone(),
            _normals = (Vector3[])source._normals.Clone(),
            _uv = (Vector2[])source._uv.Clone(),
            _colors = (Color32[])source._colors.Clone(),
            _bounds = source._bounds,
        };
        // Removes the empty list a new mesh starts with; otherwise the copy would have one
        // sub-mesh too many.
        m._subMeshes.Clear();
        foreach (var s in source._subMeshes) m._subMeshes.Add((int[])s.Clone());
        m._blendShapes.AddRange(source._blendShapes);
        return m;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

public enum PrimitiveType { None, Cube, Sphere, Capsule, Cylinder, Plane, Quad, Tube, Cone, Torus }

/// <summary>
/// The built-in meshes: unit cube, sphere (diameter 1), capsule and cylinder (height 2, diameter 1), a 10×10 plane, a unit
/// quad facing -Z, a tube: a capped cylinder of the same size cut into many rings along Y, so that a lattice can bend it,
/// a cone (base diameter 1 at y = -1, tip at y = 1) and a torus lying in the XZ plane (diameter 1, thickness 0.3).
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> s_meshes = new();
    static Material? s_default;

    /// <summary>The shared, read-only mesh of a primitive.</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        // The lock covers building as well as lookup, so two threads asking for the same type get
        // one and the same mesh. A type with no generator, such as None, throws before anything is
        // cached.
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Sphere => Sphere(24, 16),
                PrimitiveType.Capsule => Capsule(24, 8),
                PrimitiveType.Cylinder => Cylinder(24),
                PrimitiveType.Plane => Plane(10),
                PrimitiveType.Quad => Quad(),
                PrimitiveType.Tube => Tube(14, 40),
                PrimitiveType.Cone => Cone(24),
                PrimitiveType.Torus => Torus(32, 12, 0.35f, 0.15f),
                _ => throw new ArgumentException($"No primitive mesh for {type}."),
            };
            m.Name = type.ToString();
            // Set only after the build, because Builder.Build uses the setters that refuse a
            // read-only mesh.
            m.IsReadOnly = true;
            s_meshes[type] = m;
            return m;
        }
    }

    /// <summary>The material primitives get when created: lit, light grey.</summary>
    public static Material DefaultMaterial => s_default ??= new Material(Shader.Lit) { Name = "Default-Material", Color = new Color(0.8f, 0.8f, 0.8f, 1f) };

    /// <summary>Creates an object with a mesh filter and renderer of the primitive.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        // Objects of one type refer to the same locked mesh; to edit the geometry of one, give it
        // a Mesh.Copy.
        o.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        return o;
    }

    /// <summary>
    /// Collects a mesh as parallel lists: the index Add returns is valid in V, N and U alike, and T
    /// holds such indices in threes.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); U.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle wound so that its face normal agrees with the vertex normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var fn = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var vn = N[a] + N[b] + N[c];
            // Swapping two corners reverses the face. For the quad facing -Z, corners 0, 1, 2 give
            // a face normal along +Z, so the dot product is negative and the triangle is stored as
            // 0, 2, 1. Generators can therefore list corners in either direction, as long as their
            // normals point outwards.
            if (Vector3.Dot(fn, vn) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, in either direction; the quad is split along the
        /// diagonal from a to c.
        /// </summary>
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build()
        {
            // The initialiser assigns the vertices first, which also computes the bounds, so
            // SetTriangles has a vertex count to check against.
            var m = new Mesh { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = U.ToArray() };
            m.SetTriangles(T.ToArray(), 0);
            return m;
        }
    }

    /// <summary>
    /// Each face has four vertices of its own, 24 in total, because a corner shared by three faces
    /// could not hold three flat normals.
    /// </summary>
    static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The face's up direction must not be parallel to its normal, or the cross product
            // below would be zero; the top and bottom faces therefore use X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var r = Vector3.Cross(u, n);
            var c = n * 0.5f;
            int i0 = b.Add(c - r * 0.5f - u * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + r * 0.5f - u * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + r * 0.5f + u * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - r * 0.5f + u * 0.5f, n, new(0, 1));
            b.QuadIdx(i0, i1, i2, i3);
        }
        return b.Build();
    }

    /// <summary>
    /// Rings run from the bottom pole (theta 0, y = -0.5) to the top. Each ring has segments + 1
    /// vertices: the last repeats the first position with u = 1 instead of 0, so the texture does
    /// not run backwards across the seam.
    /// </summary>
    static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (int y = 0; y <= rings; y++)
        {
            float v = (float)y / rings, theta = v * MathF.PI;
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, phi = u * MathF.PI * 2;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * 0.5f, n, new(u, v));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build();
    }

    /// <summary>
    /// Joins rows of segments + 1 vertices, laid out one after another from start, into triangles.
    /// </summary>
    static void Grid(Builder b, int start, int segments, int rows)
    {
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < segments; x++)
            {
                // a is the cell's corner in this row, and c the one above it in the next. With
                // start 0 and 24 segments, y = 1 and x = 2 give a = 27 and c = 52.
                int a = start + y * (segments + 1) + x, c = a + segments + 1;
                var p = b.V;
                // Skip the degenerate triangles at the poles.
                if ((p[a] - p[a + 1]).LengthSquared() > 1e-12f) b.Tri(a, a + 1, c + 1);
                if ((p[c] - p[c + 1]).LengthSquared() > 1e-12f) b.Tri(a, c + 1, c);
            }
    }

    static Mesh Capsule(int segments, int capRings)
    {
        var b = new Builder();
        const float r = 0.5f, half = 0.5f; // cylinder half-height; total height 2
        // Two half-spheres of capRings + 1 rings each, with the wall as the extra row between
        // them. With 8 cap rings, rings 8 and 9 are both at the equator angle but at y = -0.5 and
        // y = 0.5, and the row joining them is the cylinder wall.
        int rows = capRings * 2 + 1;
        for (int y = 0; y <= rows; y++)
        {
            float theta; float offset;
            if (y <= capRings) { theta = (float)y / capRings * MathF.PI / 2; offset = -half; }
            else { theta = MathF.PI / 2 + (float)(y - capRings - 1) / capRings * MathF.PI / 2; offset = half; }
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, phi = u * MathF.PI * 2;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * r + new Vector3(0, offset, 0);
                // V follows height instead of ring number, so the texture is not squeezed on the
                // caps: the wall takes 0.25 to 0.75.
                b.Add(p, n, new(u, (p.Y + 1f) / 2f));
            }
        }
        Grid(b, 0, segments, rows);
        return b.Build();
    }

    // A cylinder is a tube of one ring.
    static Mesh Cylinder(int segments) => Tube(segments, 1);

    static Mesh Tube(int segments, int rings)
    {
        var b = new Builder();
        const float r = 0.5f, h = 1f;
        for (int y = 0; y <= rings; y++)
        {
            float v = (float)y / rings;
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, phi = u * MathF.PI * 2;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Add(n * r + new Vector3(0, -h + 2 * h * v, 0), n, new(u, v));
            }
        }
        for (int y = 0; y < rings; y++)
            for (int x = 0; x < segments; x++)
            {
                int a = y * (segments + 1) + x, c = a + segments + 1;
                b.QuadIdx(a, a + 1, c + 1, c);
            }
        // The caps get their own rim vertices, since their normals point along Y while those of
        // the side point outwards. Both use the same corner order, and Tri flips whichever would
        // face inwards.
        foreach (var sy in new[] { -1f, 1f })
        {
            var n = new Vector3(0, sy, 0);
            int centre = b.Add(new Vector3(0, sy * h, 0), n, new(0.5f, 0.5f));
            // Read after the centre is added, so it is the index of the first rim vertex.
            int first = b.V.Count;
            for (int x = 0; x <= segments; x++)
            {
                float phi = (float)x / segments * MathF.PI * 2;
                var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Add(d * r + new Vector3(0, sy * h, 0), n, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int x = 0; x < segments; x++) b.Tri(centre, first + x, first + x + 1);
        }
        return b.Build();
    }

    static Mesh Cone(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 1f;
        // The side: a ring of base vertices and one tip vertex per segment, so each face has its own slanted normal.
        for (int x = 0; x <= segments; x++)
        {
            float u = (float)x / segments, phi = u * MathF.PI * 2;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            // Perpendicular to the slope. From base to tip the side goes r inwards and 2h up, so
            // the normal goes 2h outwards and r up: (-0.5, 2) · (2, 0.5) = 0.
            var n = Vector3.Normalize(d * (2f * h) + new Vector3(0, r, 0));
            b.Add(d * r - new Vector3(0, h, 0), n, new(u, 0));
            b.Add(new Vector3(0, h, 0), n, new(u, 1));
        }
        // Base and tip vertices alternate, so 2x is a base vertex, 2x + 2 the next one along and
        // 2x + 1 the tip that belongs to x.
        for (int x = 0; x < segments; x++) b.Tri(2 * x, 2 * x + 2, 2 * x + 1);
        var down = -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, -h, 0), down, new(0.5f, 0.5f));
        int first = b.V.Count;
        for (int x = 0; x <= segments; x++)
        {
            float phi = (float)x / segments * MathF.PI * 2;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(d * r - new Vector3(0, h, 0), down, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int x = 0; x < segments; x++) b.Tri(centre, first + x, first + x + 1);
        return b.Build();
    }

    /// <summary>
    /// ring is the distance from the centre to the middle of the tube, and thickness is the tube's
    /// radius. With 0.35 and 0.15 the outer radius is 0.5 and the hole's radius 0.2.
    /// </summary>
    static Mesh Torus(int segments, int sides, float ring, float thickness)
    {
        var b = new Builder();
        for (int y = 0; y <= sides; y++)
        {
            float v = (float)y / sides, theta = v * MathF.PI * 2;
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, phi = u * MathF.PI * 2;
                var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                var n = d * MathF.Cos(theta) + new Vector3(0, MathF.Sin(theta), 0);
                b.Add(d * ring + n * thickness, n, new(u, v));
            }
        }
        // No row shrinks to a point here, so the pole test in Grid is not needed. The repeated
        // last row and column close the surface both ways.
        for (int y = 0; y < sides; y++)
            for (int x = 0; x < segments; x++)
            {
                int a = y * (segments + 1) + x, c = a + segments + 1;
                b.QuadIdx(a, a + 1, c + 1, c);
            }
        return b.Build();
    }

    static Mesh Plane(int cells)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(5f - 10f * x / cells, 0, 5f - 10f * z / cells), Vector3.UnitY, new(1f - (float)x / cells, 1f - (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, c = a + cells + 1;
                b.QuadIdx(a, a + 1, c + 1, c);
            }
        return b.Build();
    }

    static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.QuadIdx(i0, i1, i2, i3);
        return b.Build();
    }
}
