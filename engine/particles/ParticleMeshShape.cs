using System.Numerics;

namespace Tetherfall.Engine.Particles;

public sealed partial class ParticleSystem
{
    void PrepareMeshShape(ShapeModule shape) { }

    bool SampleMesh(ShapeModule shape, Random rng, out Vector3 pos, out Vector3 dir, out bool world)
    {
        pos = default; dir = Vector3.UnitZ; world = false;
        return false;
    }
}
