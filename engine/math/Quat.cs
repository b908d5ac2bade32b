using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>
/// Quaternion operations in the game's conventions: left-handed (+X right, +Y up, +Z forward),
/// Euler angles in degrees applied Z, then X, then Y, read back in 0..360.
/// </summary>
public static class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>Rotation from Euler angles in degrees (Z first, then X, then Y).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in 0..360, such that Euler(result) == q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Half-angle form of q = qy * qx * qz, accurate right up to (and at) gimbal lock:
        // (W + X) + i(Y - Z) has phase (y - z) / 2 and squared size 1 + sin x,
        // (W - X) + i(Y + Z) has phase (y + z) / 2 and squared size 1 - sin x.
        float p = (q.W + q.X) * (q.W + q.X) + (q.Y - q.Z) * (q.Y - q.Z);
        float m = (q.W - q.X) * (q.W - q.X) + (q.Y + q.Z) * (q.Y + q.Z);
        float x = MathF.Atan2(p - m, 2f * MathF.Sqrt(p * m));
        float diff = 2f * MathF.Atan2(q.Y - q.Z, q.W + q.X);
        float sum = 2f * MathF.Atan2(q.Y + q.Z, q.W - q.X);
        float y, z;
        if (m < 1e-10f)
        {
            // Pitch +90: only y - z is defined; put it all in y.
            y = diff;
            z = 0f;
        }
        else if (p < 1e-10f)
        {
            // Pitch -90: only y + z is defined.
            y = sum;
            z = 0f;
        }
        else
        {
            y = (sum + diff) * 0.5f;
            z = (sum - diff) * 0.5f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Rotation whose +Z points along <paramref name="forward"/> and +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up parallel to forward: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns of the rotation are r, u, f (basis images of X, Y, Z).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Euler angles in degrees (0..360) of q; same as <see cref="ToEuler"/>.</summary>
    public static Vector3 EulerAngles(this Quaternion q) => ToEuler(q);

    /// <summary>The rotated +Z axis.</summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>The rotated +Y axis.</summary>
    public static Vector3 Up(this Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>The rotated +X axis.</summary>
    public static Vector3 Right(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>Unit quaternion along q; the identity when q is (almost) zero or not finite.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float sq = q.LengthSquared();
        if (!(sq > 1e-20f) || float.IsInfinity(sq)) return Quaternion.Identity;
        return q * (1f / MathF.Sqrt(sq));
    }

    /// <summary>The inverse rotation (the conjugate for unit quaternions).</summary>
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>True when a and b describe (almost) the same rotation; q and -q count as the same.</summary>
    public static bool Approximately(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    /// <summary>Angle in degrees (0..180) of the rotation that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var r = Quaternion.Conjugate(a) * b;
        float s = new Vector3(r.X, r.Y, r.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(r.W)) * Rad2Deg;
    }

    /// <summary>Rotation angle in degrees (0..360) and unit axis of q; axis +X for the identity.</summary>
    public static void ToAngleAxis(this Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Normalize(q);
        float s = new Vector3(q.X, q.Y, q.Z).Length();
        if (s < 1e-7f)
        {
            degrees = 0f;
            axis = Vector3.UnitX;
            return;
        }
        degrees = 2f * MathF.Atan2(s, q.W) * Rad2Deg;
        axis = new Vector3(q.X, q.Y, q.Z) / s;
    }

    /// <summary>Shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>; identity for zero vectors.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        float d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite: half a turn about any perpendicular.
            var axis = Vec3.AnyPerpendicular(f);
            return new Quaternion(axis, 0f);
        }
        var c = Vector3.Cross(f, t);
        return Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Spherical interpolation the short way round, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// Spherical interpolation the short way round, t not clamped: t = 2 turns twice as far as b.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }
        if (dot > 0.99995f) return Normalize(a + (b - a) * t);
        if (dot > 1f) dot = 1f;
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Normalize(a * wa + b * wb);
    }

    /// <summary>Normalised linear interpolation the short way round, t clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>Normalised linear interpolation the short way round, t not clamped.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Normalize(a + (b - a) * t);
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta (a negative delta turns away).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }
}
