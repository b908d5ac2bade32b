using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Tetherfall.Engine;

/// <summary>Conversions between the engine's vectors and the solver's (same layout, same handedness).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Rotation vector (axis × angle, radians) of the shortest rotation <paramref name="q"/>.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-9f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v * (angle / s);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Softness and bias that give a soft constraint the spring rate k and damping c (linear).</summary>
    public static (float softness, float bias) Soft(float k, float c, float stepDt, int substeps)
    {
        k = MathF.Max(0f, k);
        c = MathF.Max(0f, c);
        float h = stepDt / substeps;
        float d = c + h * k;
        if (d <= 0f) return (0f, 0f);
        float s = 1f / d;
        return (s, stepDt * k * s);
    }

    /// <summary>The angular servo measures its error as half the angle, so its bias is doubled to get the true rate.</summary>
    public static (float softness, float bias) SoftAngular(float k, float c, float stepDt, int substeps)
    {
        var (s, b) = Soft(k, c, stepDt, substeps);
        return (s, 2f * b);
    }
}
