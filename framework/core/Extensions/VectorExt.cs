using System.Numerics;
using System.Globalization;

namespace corvane.Core.Runtime;

/// <summary>Vector helpers. Integer vectors are (x, y) and (x, y, z) tuples.</summary>
public static class VectorExt
{
    /// <summary>The three components with exactly <paramref name="digits"/> decimals, in the current culture.</summary>
    public static string ToString(this Vector3 vector, int digits)
    {
        var f = "F" + digits.ToString(CultureInfo.InvariantCulture);
        var c = CultureInfo.CurrentCulture;
        return vector.X.ToString(f, c) + " " + vector.Y.ToString(f, c) + " " + vector.Z.ToString(f, c);
    }

    /// <summary>Each component truncated toward zero.</summary>
    public static (int x, int y, int z) ToInt(this Vector3 vector) => ((int)vector.X, (int)vector.Y, (int)vector.Z);

    /// <summary>range.x + r × (range.y − range.x), r in [0, 1) from the given generator, else the engine's shared one.</summary>
    public static float GetRandom(this Vector2 range, Random? random = null) =>
        random != null ? random.NextFloat(range.X, range.Y) : range.X + Tetherfall.Engine.EngineRandom.Value * (range.Y - range.X);

    /// <summary>A draw from x to y, both included; needs x ≤ y + 1.</summary>
    public static int GetRandom(this (int x, int y) range, Random? random = null) =>
        random != null
            ? (int)random.NextInt64(range.x, (long)range.y + 1)
            : Tetherfall.Engine.EngineRandom.Range(range.x, range.y == int.MaxValue ? int.MaxValue : range.y + 1);

    public static Vector3 ToVector3(this Vector2 vector, float z) => new(vector.X, vector.Y, z);

    public static Vector3 Clamp(ref this Vector3 vector, Vector3 min, Vector3 max) =>
        vector = new Vector3(vector.X.ClampNoRef(min.X, max.X), vector.Y.ClampNoRef(min.Y, max.Y), vector.Z.ClampNoRef(min.Z, max.Z));

    public static Vector3 Clamp1(ref this Vector3 vector) => Clamp(ref vector, new Vector3(-1f), new Vector3(1f));

    public static bool Approximately(this Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) < tolerance && MathF.Abs(a.Y - b.Y) < tolerance && MathF.Abs(a.Z - b.Z) < tolerance;

    /// <summary>The quadratic curve through start and end with control point highest; t is not clamped.</summary>
    public static Vector3 ParabolaUclamped(this Vector3 start, Vector3 highest, Vector3 end, float t)
    {
        var p = start + (highest - start) * t;
        var q = highest + (end - highest) * t;
        return p + (q - p) * t;
    }

    public static Vector3 Parabola(this Vector3 start, Vector3 highest, Vector3 end, float t) =>
        ParabolaUclamped(start, highest, end, t.ClampNoRef(0f, 1f));

    public static Vector3 Abs(ref this Vector3 vector) => vector = Vector3.Abs(vector);

    public static Vector3 AbsNoRef(this Vector3 vector) => Vector3.Abs(vector);
}
