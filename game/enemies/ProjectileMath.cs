using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// Ballistics under the physics world's gravity: the launch speed that carries a projectile from one point to
/// another for a given launch angle, the angles for a given speed, the time of flight and the points of the arc.
/// Angles are in radians.
/// </summary>
public static class ProjectileMath
{
    /// <summary>The colour arcs are drawn in unless another is given.</summary>
    public static Color GizmosColor = new(1f, 0.4f, 0f, 1f);

    /// <summary>
    /// The launch velocity from <paramref name="from"/> to <paramref name="to"/> at <paramref name="angle"/> above the
    /// horizontal: the horizontal direction to the target raised by the angle, times the launch speed. The speed has
    /// no real value when the target lies on or above the line leaving the launch point at that angle; the
    /// velocity is then NaN (see <see cref="TryGetProjectileVelocity"/>).
    /// </summary>
    public static Vector3 GetProjectileVelocity(Vector3 from, Vector3 to, float angle, out Vector3 horizontalDirection, out float speed, out float heightOffset)
    {
        heightOffset = from.Y - to.Y;
        var d = to - from;
        horizontalDirection = new Vector3(d.X, 0f, d.Z);
        float distance = horizontalDirection.Length();
        float g = Physics.Gravity.Length();
        speed = LaunchSpeed(distance, heightOffset, g, angle);
        return LaunchDirection(horizontalDirection, angle) * speed;
    }

    /// <summary>
    /// The launch velocity, or false when none exists (the target on or above the launch line, no gravity, or a
    /// target straight above or below): a thrower must then not throw rather than hand NaN to the physics.
    /// </summary>
    public static bool TryGetProjectileVelocity(Vector3 from, Vector3 to, float angle, out Vector3 velocity)
    {
        velocity = GetProjectileVelocity(from, to, angle, out var horizontal, out float speed, out _);
        if (float.IsFinite(speed) && horizontal.LengthSquared() > 1e-12f && float.IsFinite(velocity.X + velocity.Y + velocity.Z)) return true;
        velocity = Vector3.Zero;
        return false;
    }

    /// <summary>v = √g · d · √(1 / cos θ) / √(2 d sin θ + 2 h cos θ), with h the launch point's height above the target.</summary>
    public static float LaunchSpeed(float distance, float heightOffset, float gravity, float angle)
    {
        float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
        return MathF.Sqrt(gravity) * distance * MathF.Sqrt(1f / cos) / MathF.Sqrt(2f * distance * sin + 2f * heightOffset * cos);
    }

    /// <summary>
    /// The two launch angles that reach a point <paramref name="distance"/> away horizontally with speed
    /// <paramref name="speed"/> (the high one first); false and both 0 when the speed cannot reach it. Unlike the
    /// other formulas, <paramref name="heightOffset"/> here is the target's height above the launch point.
    /// </summary>
    public static bool LaunchAngle(float speed, float distance, float heightOffset, float gravity, out float angle0, out float angle1)
    {
        float v2 = speed * speed, v4 = v2 * v2;
        float k = (gravity * distance * distance + 2f * v2 * heightOffset) * gravity;
        if (v4 < k)
        {
            angle0 = angle1 = 0f;
            return false;
        }
        float r = MathF.Sqrt(v4 - k);
        angle0 = MathF.Atan((v2 + r) / (distance * gravity));
        angle1 = MathF.Atan((v2 - r) / (distance * gravity));
        return true;
    }

    /// <summary>Seconds until a projectile launched at <paramref name="speed"/> and <paramref name="angle"/> has fallen <paramref name="heightOffset"/> below its start.</summary>
    public static float TimeOfFlight(float speed, float angle, float heightOffset, float gravity)
    {
        float vy = speed * MathF.Sin(angle);
        return (vy + MathF.Sqrt(vy * vy + 2f * gravity * heightOffset)) / gravity;
    }

    /// <summary>
    /// The segments + 1 points of the arc, in a frame whose z axis is the horizontal direction and y is up; the
    /// last point lies <paramref name="distance"/> along z.
    /// </summary>
    public static IEnumerable<Vector3> ProjectileArcPoints(int segments, float speed, float distance, float gravity, float angle)
    {
        var points = new Vector3[Math.Max(segments, 1) + 1];
        ProjectileArcPoints(points, speed, distance, gravity, angle);
        return points;
    }

    /// <summary>Fills <paramref name="points"/> with the arc cut into its length − 1 segments.</summary>
    public static void ProjectileArcPoints(Span<Vector3> points, float speed, float distance, float gravity, float angle)
    {
        int segments = points.Length - 1;
        if (segments < 1)
        {
            if (points.Length == 1) points[0] = Vector3.Zero;
            return;
        }
        float step = distance / segments;
        float vx = speed * MathF.Cos(angle), vy = speed * MathF.Sin(angle);
        for (int i = 0; i <= segments; i++)
        {
            float z = step * i;
            float t = z / vx;
            points[i] = new Vector3(0f, vy * t - 0.5f * gravity * t * t, z);
        }
    }

    /// <summary>Draws the arc from <paramref name="from"/> to <paramref name="to"/> as debug lines (development builds).</summary>
    public static void DrawGizmos(Vector3 from, Vector3 to, float angle, int segments, Color? color = null)
    {
        if (!DebugDraw.IsEnabled || segments < 1) return;
        GetProjectileVelocity(from, to, angle, out var horizontal, out float speed, out _);
        if (!float.IsFinite(speed) || horizontal.LengthSquared() < 1e-12f) return;
        Span<Vector3> points = segments <= 64 ? stackalloc Vector3[segments + 1] : new Vector3[segments + 1];
        ProjectileArcPoints(points, speed, horizontal.Length(), Physics.Gravity.Length(), angle);
        var turn = Quat.LookRotation(horizontal, Vector3.UnitY);
        var c = color ?? GizmosColor;
        for (int i = 0; i < segments; i++)
            DebugDraw.Line(from + Vector3.Transform(points[i], turn), from + Vector3.Transform(points[i + 1], turn), c);
    }

    /// <summary>The unit direction along the horizontal <paramref name="horizontal"/>, raised by <paramref name="angle"/>.</summary>
    static Vector3 LaunchDirection(Vector3 horizontal, float angle)
    {
        // Straight up when there is no horizontal direction, as a look rotation along nothing gives.
        var look = horizontal.LengthSquared() > 1e-12f ? Quat.LookRotation(horizontal, Vector3.UnitY) : Quaternion.Identity;
        var raise = Quat.AngleAxis(-angle * (180f / MathF.PI), Vector3.UnitX);
        return Vector3.Transform(Vector3.UnitZ, look * raise);
    }
}
