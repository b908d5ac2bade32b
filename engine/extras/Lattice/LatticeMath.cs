using System.Numerics;

namespace Tetherfall.Engine.Extras;

public enum LatticeInterpolation
{
    /// <summary>Straight between neighbouring control points.</summary>
    Linear,
    /// <summary>A curve through the control points (bends stay round).</summary>
    Smooth,
}

/// <summary>The free-form lattice: a grid of control points (x fastest, then y, then z) and how a point of the unit box maps through it.</summary>
public static class LatticeMath
{
    public static int Index(int x, int y, int z, int sizeX, int sizeY) => x + sizeX * (y + sizeY * z);

    /// <summary>Up to four (index, weight) pairs along one axis of <paramref name="size"/> points at parameter <paramref name="t"/> in 0..1.</summary>
    public static int AxisWeights(float t, int size, LatticeInterpolation mode, Span<int> index, Span<float> weight)
    {
        if (size <= 1)
        {
            index[0] = 0; weight[0] = 1f;
            return 1;
        }
        float x = Mathx.Clamp01(t) * (size - 1);
        int i = Math.Min((int)x, size - 2);
        float f = x - i;
        if (mode == LatticeInterpolation.Linear || size == 2)
        {
            index[0] = i; weight[0] = 1f - f;
            index[1] = i + 1; weight[1] = f;
            return 2;
        }
        float f2 = f * f, f3 = f2 * f;
        index[0] = Math.Max(i - 1, 0); weight[0] = 0.5f * (-f3 + 2f * f2 - f);
        index[1] = i; weight[1] = 0.5f * (3f * f3 - 5f * f2 + 2f);
        index[2] = i + 1; weight[2] = 0.5f * (-3f * f3 + 4f * f2 + f);
        index[3] = Math.Min(i + 2, size - 1); weight[3] = 0.5f * (f3 - f2);
        return 4;
    }

    /// <summary>The point of the lattice at parameters (s, t, u) of the unit box.</summary>
    public static Vector3 Evaluate(ReadOnlySpan<Vector3> points, int sizeX, int sizeY, int sizeZ, Vector3 stu, LatticeInterpolation mode)
    {
        Span<int> ix = stackalloc int[4], iy = stackalloc int[4], iz = stackalloc int[4];
        Span<float> wx = stackalloc float[4], wy = stackalloc float[4], wz = stackalloc float[4];
        int nx = AxisWeights(stu.X, sizeX, mode, ix, wx);
        int ny = AxisWeights(stu.Y, sizeY, mode, iy, wy);
        int nz = AxisWeights(stu.Z, sizeZ, mode, iz, wz);
        Vector3 sum = Vector3.Zero;
        for (int c = 0; c < nz; c++)
            for (int b = 0; b < ny; b++)
            {
                float wyz = wy[b] * wz[c];
                if (wyz == 0f) continue;
                int row = sizeX * (iy[b] + sizeY * iz[c]);
                for (int a = 0; a < nx; a++) sum += points[row + ix[a]] * (wx[a] * wyz);
            }
        return sum;
    }

    /// <summary>Fills <paramref name="points"/> with the rest grid over a box.</summary>
    public static void FillRestGrid(Span<Vector3> points, int sizeX, int sizeY, int sizeZ, Bounds box)
    {
        var min = box.Min; var size = box.Size;
        for (int z = 0; z < sizeZ; z++)
            for (int y = 0; y < sizeY; y++)
                for (int x = 0; x < sizeX; x++)
                {
                    var t = new Vector3(sizeX > 1 ? x / (float)(sizeX - 1) : 0.5f, sizeY > 1 ? y / (float)(sizeY - 1) : 0.5f, sizeZ > 1 ? z / (float)(sizeZ - 1) : 0.5f);
                    points[Index(x, y, z, sizeX, sizeY)] = min + size * t;
                }
    }
}
