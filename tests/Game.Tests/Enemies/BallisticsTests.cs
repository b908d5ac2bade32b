/*
 * Checks the ProjectileMath functions against closed formulas and against one another, then
 * through a ball launched by ProjectilesTestRig in simulated steps. The height h is the drop from
 * launch point to target, so a raised target has a negative h; LaunchAngle alone is given the
 * rise, -h. Functions with a gravity argument are tested without a host. The velocity functions
 * have no such argument, so their tests open a CharacterTestHost and set Physics.Gravity first.
 */
using Game.Scripts.Runtime.Enemies;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>Launch speeds, angles, flight times and arcs, and a body launched along the arc under the world's gravity.</summary>
public sealed class BallisticsTests
{
    const float G = 9.81f;
    static float Rad(float degrees) => degrees * MathF.PI / 180f;

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(12.5f)]
    public void At_45_degrees_on_level_ground_the_speed_is_the_root_of_g_times_d(float d)
    {
        // On level ground v² = g·d / sin(2·angle), and sin 90° is 1. For d = 4 that is √39.24,
        // about 6.26.
        Assert.Equal(MathF.Sqrt(G * d), ProjectileMath.LaunchSpeed(d, 0f, G, Rad(45)), 4);
    }

    [Fact]
    public void The_velocity_points_at_the_target_raised_by_the_angle()
    {
        using var host = new CharacterTestHost();
        Physics.Gravity = new Vector3(0, -G, 0);
        // The offset is (3, 0, 4), so the distance is 5 and the drop 0; at 30° the speed comes to
        // about 7.53.
        var v = ProjectileMath.GetProjectileVelocity(new Vector3(1, 2, 3), new Vector3(4, 2, 7), Rad(30), out var horizontal, out float speed, out float h);
        Assert.Equal(0f, h);
        Assert.Equal(new Vector3(3, 0, 4), horizontal);
        Assert.Equal(speed, v.Length(), 3);
        Assert.Equal(30f, MathF.Asin(v.Y / v.Length()) * 180f / MathF.PI, 2);
        // A zero cross product also fits a velocity pointing straight away from the target, so the
        // signs of X and Z are checked next.
        Assert.Equal(0f, Vector3.Cross(new Vector3(v.X, 0, v.Z), horizontal).Length(), 3);
        Assert.True(v.X > 0 && v.Z > 0);
    }

    /// <summary>
    /// The launch line climbs d·tan(angle): 10 at 45° over 10, so a target 10.5 up is out of reach,
    /// and about 5.77 at 30°, so 6 up is too. The last row puts the target straight overhead.
    /// </summary>
    [Theory]
    // Above the line that leaves the launch point at the angle: no real speed.
    [InlineData(45f, 10f, -10.5f)]
    [InlineData(30f, 10f, -6f)]
    [InlineData(45f, 0f, -1f)]
    public void A_target_on_or_above_the_launch_line_has_no_launch_velocity(float angle, float d, float h)
    {
        using var host = new CharacterTestHost();
        Physics.Gravity = new Vector3(0, -G, 0);
        // With d = 0 this holds whatever LaunchSpeed returns, so the overhead row rests on the Try
        // call below.
        Assert.False(float.IsFinite(ProjectileMath.LaunchSpeed(d, h, G, Rad(angle))) && d > 0f);
        Assert.False(ProjectileMath.TryGetProjectileVelocity(Vector3.Zero, new Vector3(0, -h, d), Rad(angle), out var v));
        Assert.Equal(Vector3.Zero, v);
    }

    [Theory]
    [InlineData(45f, 8f, 0f)]
    [InlineData(45f, 10f, 2f)]
    [InlineData(30f, 6f, -1f)]
    [InlineData(60f, 3f, 4f)]
    public void The_arc_ends_at_the_target_and_the_flight_time_and_angles_agree(float angle, float d, float h)
    {
        // For 45°, d = 10 and h = 2, v² = 9.81·100 / (10 + 2) = 81.75, so v is about 9.04 and the
        // flight lasts about 1.56 s.
        float v = ProjectileMath.LaunchSpeed(d, h, G, Rad(angle));
        var points = ProjectileMath.ProjectileArcPoints(12, v, d, G, Rad(angle)).ToArray();
        // Twelve segments have thirteen ends: the launch point and the target are both in the
        // list.
        Assert.Equal(13, points.Length);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(d, points[^1].Z, 3);
        Assert.Equal(-h, points[^1].Y, 3);
        Assert.All(points, p => Assert.Equal(0f, p.X));
        // At the time of flight the projectile has covered the distance.
        float t = ProjectileMath.TimeOfFlight(v, Rad(angle), h, G);
        Assert.Equal(d, v * MathF.Cos(Rad(angle)) * t, 3);
    }

    [Theory]
    [InlineData(30f, 6f, -1f)]
    [InlineData(60f, 3f, 4f)]
    [InlineData(20f, 10f, 2f)]
    public void The_launch_angles_of_a_speed_include_the_angle_it_was_made_for(float angle, float d, float h)
    {
        float v = ProjectileMath.LaunchSpeed(d, h, G, Rad(angle));
        // The angles take the target's height above the launch point.
        Assert.True(ProjectileMath.LaunchAngle(v, d, -h, G, out float a0, out float a1));
        Assert.True(a0 >= a1);
        // A speed above the minimum reaches the target by a high and a low arc, so the angle the
        // speed was made for may be either one.
        Assert.True(MathF.Abs(a0 - Rad(angle)) < 1e-3f || MathF.Abs(a1 - Rad(angle)) < 1e-3f, $"{a0} {a1}");
        // At 0.3 of the speed, the energy is 9% of what it was, too little for these targets at
        // any angle; both angles must then come back as 0.
        Assert.False(ProjectileMath.LaunchAngle(v * 0.3f, d, -h, G, out a0, out a1));
        Assert.Equal((0f, 0f), (a0, a1));
    }

    [Fact]
    public void The_test_rig_launches_a_body_that_lands_on_its_target()
    {
        using var host = new CharacterTestHost();
        var rig = new SceneObject("Rig").AddComponent<ProjectilesTestRig>();
        rig.Transform.Position = new Vector3(0, 3, 0);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(4, 1, 6);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-5, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = ball.AddComponent<RigidBody>();
        rig.Target = target.Transform;
        rig.Projectile = body;
        rig.Angle = 45f;
        host.Step(1, 0.02f);
        Assert.True(rig.Shoot());
        float d = new Vector2(4, 6).Length();
        // The drop is 3 - 1 = 2, and gravity is read from the world, because the ball flies under
        // that and not under G.
        float v = ProjectileMath.LaunchSpeed(d, 2f, Physics.Gravity.Length(), Rad(45));
        float flight = ProjectileMath.TimeOfFlight(v, Rad(45), 2f, Physics.Gravity.Length());
        float closest = float.MaxValue;
        // Runs the steps of the flight and ten more, 0.2 s, so that a ball arriving slightly late
        // is still measured.
        for (int i = 0; i < (int)(flight / 0.02f) + 10; i++)
        {
            host.Step(1, 0.02f);
            // The target has no collider and the ball flies on past it, so the smallest distance
            // is kept instead of the last one.
            closest = MathF.Min(closest, Vector3.Distance(body.Transform.Position, target.Transform.Position));
        }
        // Within what the physics' steps of 0.02 s make of a 1.3 s flight.
        Assert.True(closest < 0.3f, $"closest approach {closest}");

        // A target high above the launch line: nothing moves.
        target.Transform.Position = new Vector3(1, 9, 1);
        // The target is now 6 above the rig at a distance of about 1.41, where the 45° line has
        // climbed only 1.41. The velocity is saved to show that the refused shot leaves it
        // untouched.
        var before = body.Velocity;
        Assert.False(rig.Shoot());
        Assert.Equal(before, body.Velocity);
    }
}
