using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>
/// Vector3 operations in the game's left-handed space (+X right, +Y up, +Z forward).
/// Angles are in degrees. Every operation is allocation-free.
/// </summary>
public static class Vec3
{
    public static Vector3 Zero => Vector3.Zero;
    public static Vector3 One => Vector3.One;
    public static Vector3 Right => Vector3.UnitX;
    public static Vector3 Left => -Vector3.UnitX;
    public static Vector3 Up => Vector3.UnitY;
    public static Vector3 Down => -Vector3.UnitY;
    public static Vector3 Forward => Vector3.UnitZ;
    public static Vector3 Back => -Vector3.UnitZ;

    /// <summary>Squared distance below which two points count as the same.</summary>
    public const float PointTolerance = 9.9999994e-11f;

    /// <summary>Length below which a vector counts as zero when normalising.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Unit vector along v, or zero when v is (almost) zero. Never NaN.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>True when a and b are closer than <see cref="PointTolerance"/> (squared).</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < PointTolerance;

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is (almost) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Mathx.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the turn about
    /// <paramref name="axis"/> (positive when axis · (from × to) &gt;= 0). In this space a positive turn
    /// about +Y goes from +Z towards +X.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) >= 0f ? angle : -angle;
    }

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathx.Clamp01(t);

    /// <summary>Linear interpolation, t not clamped.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Spherical interpolation with t clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// Spherical interpolation, t not clamped: the direction turns from a towards b by t times the angle
    /// between them (beyond b for t &gt; 1), and the length is interpolated linearly on its own.
    /// A zero vector at either end falls back to linear interpolation.
    /// </summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float lenA = a.Length();
        float lenB = b.Length();
        if (lenA < NormalizeEpsilon || lenB < NormalizeEpsilon) return LerpUnclamped(a, b, t);
        Vector3 dirA = a / lenA;
        Vector3 dirB = b / lenB;
        float dot = Mathx.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        float length = lenA + (lenB - lenA) * t;
        if (dot > 0.9999995f)
        {
            // Same direction: only the length changes.
            return LerpUnclamped(dirA, dirB, t).Normalized() * length;
        }
        Vector3 perp = dirB - dirA * dot;
        if (perp.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any perpendicular is a shortest way round.
            perp = AnyPerpendicular(dirA);
        }
        else
        {
            perp = Vector3.Normalize(perp);
        }
        float angle = MathF.Acos(dot) * t;
        return (dirA * MathF.Cos(angle) + perp * MathF.Sin(angle)) * length;
    }

    /// <summary>A unit vector perpendicular to v (v need not be normalised, must not be zero).</summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        Vector3 other = MathF.Abs(v.X) < 0.9f * v.Length() ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Cross(v, other).Normalized();
    }

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>
    /// Turns current towards target by at most maxDegreesDelta and changes its length towards target's
    /// by at most maxMagnitudeDelta.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxDegreesDelta, float maxMagnitudeDelta)
    {
        float lenC = current.Length();
        float lenT = target.Length();
        if (lenC < NormalizeEpsilon || lenT < NormalizeEpsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        float angle = Angle(current, target);
        float length = Mathx.MoveTowards(lenC, lenT, maxMagnitudeDelta);
        if (angle == 0f) return current / lenC * length;
        float t = MathF.Min(1f, maxDegreesDelta / angle);
        return SlerpUnclamped(current / lenC, target / lenT, t).Normalized() * length;
    }

    /// <summary>Projection of v onto the line along onNormal; zero when onNormal is (almost) zero.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < 1e-15f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>v with its component along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>v shortened to at most maxLength (unchanged when already shorter).</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq > maxLength * maxLength && sq > 0f) return v / MathF.Sqrt(sq) * maxLength;
        return v;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Reflection of direction off a plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => Vector3.Reflect(direction, normal);

    /// <summary>Per-component <see cref="Mathx.SmoothDamp(float, float, ref float, float, float, float)"/> with the speed limit on the vector's length.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 originalTo = target;
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Component-wise absolute value.</summary>
    public static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>Vector2 operations; angles in degrees, allocation-free.</summary>
public static class Vec2
{
    public static Vector2 Zero => Vector2.Zero;
    public static Vector2 One => Vector2.One;
    public static Vector2 Right => Vector2.UnitX;
    public static Vector2 Left => -Vector2.UnitX;
    public static Vector2 Up => Vector2.UnitY;
    public static Vector2 Down => -Vector2.UnitY;

    /// <summary>Unit vector along v, or zero when v is (almost) zero. Never NaN.</summary>
    public static Vector2 Normalized(this Vector2 v)
    {
        float len = v.Length();
        return len > Vec3.NormalizeEpsilon ? v / len : Vector2.Zero;
    }

    /// <summary>True when a and b are closer than <see cref="Vec3.PointTolerance"/> (squared).</summary>
    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Vec3.PointTolerance;

    /// <summary>Unsigned angle in degrees; 0 when either vector is (almost) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Mathx.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Signed angle in degrees: positive when turning from <paramref name="from"/> towards <paramref name="to"/> is counter-clockwise (+X towards +Y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X >= 0f ? angle : -angle;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathx.Clamp01(t);

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq > maxLength * maxLength && sq > 0f) return v / MathF.Sqrt(sq) * maxLength;
        return v;
    }

    /// <summary>v turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => Vector2.Reflect(direction, normal);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        var v3 = new Vector3(velocity, 0f);
        var r = Vec3.SmoothDamp(new Vector3(current, 0f), new Vector3(target, 0f), ref v3, smoothTime, maxSpeed, deltaTime);
        velocity = new Vector2(v3.X, v3.Y);
        return new Vector2(r.X, r.Y);
    }
}
