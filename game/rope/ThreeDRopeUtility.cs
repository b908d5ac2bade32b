using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// Shapes the rope's 3D mesh: a 2 × N × 2 lattice whose y axis runs from the first to the last rope point, following the
/// rope's bends across it and as wide as the width curve says.
/// </summary>
public static class ThreeDRopeUtility
{
    const float MinDistance = 0.00001f;

    public static void UpdateDeformer(ReadOnlySpan<Vector3> points, Transform ropeModel, LatticeDeformer deformer, AnimationCurve widthCurve, float widthMultiplier)
    {
        if (deformer.ResolutionY != points.Length)
            throw new InvalidOperationException(string.Format("Rope render point ({0}) should match deforemer Y resolution ({1})", points.Length, deformer.ResolutionY));
        if (points.Length == 0) return;
        SetRopeModelPosition(points, ropeModel);
        var (localA, localB) = GetRopeLocalConnectionPoints(points, deformer.Transform);
        int sx = deformer.ResolutionX, sy = deformer.ResolutionY, sz = deformer.ResolutionZ;
        var size = new Vector3(sx, sy, sz);
        var control = deformer.ControlPoints;
        var toLocal = deformer.Transform.WorldToLocalMatrix;
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
            {
                var p = Vector3.Transform(GetPointInRope(points, y), toLocal);
                for (int x = 0; x < sx; x++)
                    control[x + sx * (y + sy * z)] = PositionFor(x, y, z, size, p, widthCurve, widthMultiplier, localA, localB);
            }
    }

    /// <summary>The model sits at the midpoint of the ends and looks from the last point toward the first.</summary>
    public static void SetRopeModelPosition(ReadOnlySpan<Vector3> points, Transform ropeModel)
    {
        var first = points[0];
        var last = points[^1];
        var d = first - last;
        var rotation = d.Length() < MinDistance ? Quaternion.Identity : Quat.LookRotation(Vector3.Normalize(d));
        ropeModel.SetPositionAndRotation((first + last) * 0.5f, rotation);
    }

    /// <summary>The first and the last point in the deformer's local space.</summary>
    public static (Vector3 a, Vector3 b) GetRopeLocalConnectionPoints(ReadOnlySpan<Vector3> points, Transform deformer) =>
        (deformer.InverseTransformPoint(points[0]), deformer.InverseTransformPoint(points[^1]));

    /// <summary>Where the lattice control point (x, y, z) goes for the rope points given.</summary>
    public static Vector3 GetPositionForPoint(int x, int y, int z, Vector3 size, ReadOnlySpan<Vector3> points, Transform deformer,
        AnimationCurve widthCurve, float widthMultiplier, Vector3 localA, Vector3 localB)
    {
        var p = deformer.InverseTransformPoint(GetPointInRope(points, y));
        return PositionFor(x, y, z, size, p, widthCurve, widthMultiplier, localA, localB);
    }

    static Vector3 PositionFor(int x, int y, int z, Vector3 size, Vector3 p, AnimationCurve widthCurve, float widthMultiplier, Vector3 localA, Vector3 localB)
    {
        float tx = Fraction(x, size.X), ty = Fraction(y, size.Y), tz = Fraction(z, size.Z);
        float w = widthCurve.Evaluate(ty) * widthMultiplier;
        return new Vector3(
            p.X + (2f * (1f - tx) - 1f) * w,
            localA.Y + (localB.Y - localA.Y) * ty,
            p.Z + (2f * tz - 1f) * w);
    }

    static float Fraction(int i, float size) => size <= 1f ? 0f : Math.Clamp(i / (size - 1f), 0f, 1f);

    /// <summary>The point at <paramref name="index"/>, clamped to the points there are.</summary>
    public static Vector3 GetPointInRope(ReadOnlySpan<Vector3> points, int index) =>
        points.Length == 0 ? Vector3.Zero : points[Math.Clamp(index, 0, points.Length - 1)];

    /// <summary>The point at fraction <paramref name="t"/> along the points, linear between neighbours.</summary>
    public static Vector3 GetPointInRope(ReadOnlySpan<Vector3> points, float t)
    {
        int n = points.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return points[0];
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f) return points[n - 1];
        float part = 1f / n;
        int i = Math.Min((int)(t / part), n - 1);
        int next = Math.Min(i + 1, n - 1);
        float local = Math.Clamp((t - i * part) / part, 0f, 1f);
        return Vector3.Lerp(points[i], points[next], local);
    }
}
