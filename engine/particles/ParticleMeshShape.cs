/*
 * Turns a mesh into random emission points for the particle system, either on its surface in
 * proportion to triangle area or at its vertices. EmitParticles calls PrepareMeshShape once per
 * batch to choose the mesh and refresh the area table, then SamplePoint calls SampleMesh for each
 * particle. The fields carry that choice from one to the other, so sampling relies on the
 * preparation having run first.
 */
using System.Numerics;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Particles;

public sealed partial class ParticleSystem
{
    // Emission from a mesh reads its arrays in place; a mesh that changes every frame (a deformed rope) is fine.
    Mesh? _shapeMesh;
    Matrix4x4 _shapeMeshMatrix;
    bool _shapeMeshWorld;
    float[] _triangleAreas = [];
    int _triangleCount;
    /// <summary>
    /// The area table belongs to this mesh at this version; PrepareMeshShape rebuilds it when
    /// either differs.
    /// </summary>
    Mesh? _areasMesh;
    int _areasVersion = -1;

    void PrepareMeshShape(ShapeModule shape)
    {
        _shapeMesh = null;
        if (!shape.Enabled) return;
        if (shape.ShapeType == ParticleShapeType.Mesh)
        {
            _shapeMesh = shape.Mesh.IsAlive() ? shape.Mesh : null;
            // Samples of a plain mesh stay in the shape's frame, so EmitParticles still applies
            // the shape's placement; renderer samples skip it.
            _shapeMeshWorld = false;
        }
        else if (shape.ShapeType == ParticleShapeType.MeshRenderer && shape.MeshRenderer.IsAlive())
        {
            _shapeMesh = shape.MeshRenderer!.DrawMesh;
            _shapeMeshMatrix = shape.MeshRenderer.Transform.LocalToWorldMatrix;
            _shapeMeshWorld = true;
        }
        if (_shapeMesh == null || _shapeMesh.VertexCount == 0) { _shapeMesh = null; return; }
        if (shape.MeshShapeMode == ParticleMeshShapeMode.Triangle && (_areasMesh != _shapeMesh || _areasVersion != _shapeMesh.Version))
            BuildAreas(_shapeMesh);
    }

    void BuildAreas(Mesh mesh)
    {
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.RawTriangles(s).Length / 3;
        if (_triangleAreas.Length < total) _triangleAreas = new float[total];
        var v = mesh.RawVertices;
        float sum = 0f;
        int k = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                sum += Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]).Length() * 0.5f;
                _triangleAreas[k++] = sum;   // running total, searched by area
            }
        }
        _triangleCount = k;
        _areasMesh = mesh;
        _areasVersion = mesh.Version;
    }

    bool SampleMesh(ShapeModule shape, Random rng, out Vector3 pos, out Vector3 dir, out bool world)
    {
        pos = default; dir = Vector3.UnitZ; world = false;
        var mesh = _shapeMesh;
        if (mesh == null) return false;
        var v = mesh.RawVertices;
        var n = mesh.RawNormals;
        bool hasNormals = n.Length == v.Length;
        if (shape.MeshShapeMode == ParticleMeshShapeMode.Triangle && _triangleCount > 0 && _triangleAreas[_triangleCount - 1] > 0f)
        {
            float pick = (float)rng.NextDouble() * _triangleAreas[_triangleCount - 1];
            int lo = 0, hi = _triangleCount - 1;
            // Finds the first running total not below pick. Areas 1, 3 and 4 are stored as 1, 4
            // and 8, so a pick of 5 lands on index 2.
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_triangleAreas[mid] < pick) lo = mid + 1; else hi = mid;
            }
            // Which sub-mesh holds triangle lo.
            int sub = 0, first = 0;
            // With 10 triangles in the first sub-mesh, lo = 12 gives first = 10, sub = 1 and t =
            // 6.
            while (sub < mesh.SubMeshCount - 1 && lo - first >= mesh.RawTriangles(sub).Length / 3) { first += mesh.RawTriangles(sub).Length / 3; sub++; }
            var tris = mesh.RawTriangles(sub);
            int t = (lo - first) * 3;
            if (t + 2 >= tris.Length) return false;
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The square root spreads points evenly over the triangle; without it they would crowd
            // toward corner a. The three weights sum to 1.
            float r1 = MathF.Sqrt((float)rng.NextDouble()), r2 = (float)rng.NextDouble();
            float wa = 1f - r1, wb = r1 * (1f - r2), wc = r1 * r2;
            pos = v[a] * wa + v[b] * wb + v[c] * wc;
            dir = hasNormals ? n[a] * wa + n[b] * wb + n[c] * wc : Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        }
        else
        {
            int i = rng.Next(v.Length);
            pos = v[i];
            dir = hasNormals ? n[i] : Vector3.UnitZ;
        }
        if (_shapeMeshWorld)
        {
            pos = Vector3.Transform(pos, _shapeMeshMatrix);
            dir = Vector3.TransformNormal(dir, _shapeMeshMatrix);
            world = true;
        }
        // A degenerate triangle or cancelling normals leave almost no length to normalize, so +Z
        // stands in.
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        return true;
    }
}
