namespace Tetherfall.Engine.Rendering;

/// <summary>
/// A mesh cut into draws that 16-bit indices can address, for devices that have no others. The vertex data stays one
/// set shared by every sub-mesh and draw; each draw reads a window of it from a base vertex, with indices relative to
/// that base. A triangle whose corners lie further apart than one window reads copies of its three vertices, which
/// the device appends after the mesh's own (<see cref="CopiedVertices"/>).
/// </summary>
public sealed class MeshBatches
{
    /// <summary>The vertices one draw can address.</summary>
    public const int WindowSize = 65536;

    public readonly record struct Draw(int SubMesh, int BaseVertex, int VertexCount, int IndexStart, int IndexCount);

    readonly List<Draw> _draws = new();
    readonly List<int> _copied = new();
    ushort[] _indices = [];
    int[] _firstDraw = [];

    /// <summary>Every draw, sub-mesh by sub-mesh.</summary>
    public IReadOnlyList<Draw> Draws => _draws;
    /// <summary>The indices of every draw, one after the other, each relative to its draw's base vertex.</summary>
    public ReadOnlySpan<ushort> Indices => _indices;
    /// <summary>For each vertex appended after the mesh's own, the vertex it copies.</summary>
    public IReadOnlyList<int> CopiedVertices => _copied;
    /// <summary>The mesh's vertices plus the copies: the length of the device's vertex buffers.</summary>
    public int TotalVertexCount { get; private set; }
    public int SubMeshCount => _firstDraw.Length;

    /// <summary>The draws of one sub-mesh, as a range of <see cref="Draws"/>.</summary>
    public (int first, int count) DrawsOf(int subMesh)
    {
        int first = _firstDraw[subMesh];
        int end = subMesh + 1 < _firstDraw.Length ? _firstDraw[subMesh + 1] : _draws.Count;
        return (first, end - first);
    }

    /// <summary>
    /// Cuts the mesh's sub-meshes into windows of at most <paramref name="windowSize"/> vertices, in triangle order.
    /// With <paramref name="reverseWinding"/> every triangle's second and third corners swap (a mirroring device).
    /// </summary>
    public static MeshBatches Build(Mesh mesh, bool reverseWinding = false, int windowSize = WindowSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (windowSize < 3 || windowSize > WindowSize) throw new ArgumentOutOfRangeException(nameof(windowSize), windowSize, $"A window holds 3..{WindowSize} vertices.");
        var b = new MeshBatches();
        int vertexCount = mesh.VertexCount;
        int subs = mesh.SubMeshCount;
        b._firstDraw = new int[subs];
        int total = 0;
        for (int s = 0; s < subs; s++) total += mesh.RawTriangles(s).Length / 3 * 3;
        b._indices = new ushort[total];
        int written = 0;
        int[] corners = [];
        for (int s = 0; s < subs; s++)
        {
            b._firstDraw[s] = b._draws.Count;
            var tris = mesh.RawTriangles(s);
            int n = tris.Length / 3 * 3;
            if (corners.Length < n) corners = new int[n];
            // The corners each triangle is drawn with: its own, or three adjacent copies when it is wider than a window.
            for (int t = 0; t < n; t += 3)
            {
                int a = tris[t], c = tris[t + 1], d = tris[t + 2];
                if ((uint)a >= (uint)vertexCount || (uint)c >= (uint)vertexCount || (uint)d >= (uint)vertexCount)
                {
                    int bad = (uint)a >= (uint)vertexCount ? a : (uint)c >= (uint)vertexCount ? c : d;
                    throw new InvalidOperationException($"Mesh '{mesh.Name}': sub-mesh {s} uses vertex {bad}, but it has {vertexCount}; it is not drawn.");
                }
                if (Math.Max(a, Math.Max(c, d)) - Math.Min(a, Math.Min(c, d)) < windowSize)
                {
                    corners[t] = a; corners[t + 1] = c; corners[t + 2] = d;
                    continue;
                }
                int first = vertexCount + b._copied.Count;
                b._copied.Add(a); b._copied.Add(c); b._copied.Add(d);
                corners[t] = first; corners[t + 1] = first + 1; corners[t + 2] = first + 2;
            }
            // Windows: as many triangles in order as fit between one lowest and one highest vertex.
            int start = 0, lo = int.MaxValue, hi = int.MinValue;
            for (int t = 0; t <= n; t += 3)
            {
                int tlo = 0, thi = 0;
                if (t < n)
                {
                    tlo = Math.Min(corners[t], Math.Min(corners[t + 1], corners[t + 2]));
                    thi = Math.Max(corners[t], Math.Max(corners[t + 1], corners[t + 2]));
                    if (Math.Max(hi, thi) - Math.Min(lo, tlo) < windowSize) { lo = Math.Min(lo, tlo); hi = Math.Max(hi, thi); continue; }
                }
                if (t > start)
                {
                    int first = written;
                    for (int k = start; k < t; k += 3)
                    {
                        b._indices[written++] = (ushort)(corners[k] - lo);
                        b._indices[written++] = (ushort)(corners[k + (reverseWinding ? 2 : 1)] - lo);
                        b._indices[written++] = (ushort)(corners[k + (reverseWinding ? 1 : 2)] - lo);
                    }
                    b._draws.Add(new Draw(s, lo, hi - lo + 1, first, written - first));
                }
                start = t;
                lo = tlo;
                hi = thi;
            }
        }
        b.TotalVertexCount = vertexCount + b._copied.Count;
        return b;
    }
}
