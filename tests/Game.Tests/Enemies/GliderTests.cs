/*
 * Drives a platform that sways between two points and checks its place, its speed, its lean and
 * its ropes. Platform builds the whole hierarchy under one root, and the tests that use it create
 * the host first, since the host's steps move the simulation. The motion tests then share an
 * order: one step to settle the platform at its start, OnActorActivated to set it going, and more
 * steps before reading the result. SwayPosition needs none of this and is called directly with a
 * travel and a path length.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>The swaying platform: its cycle, its start, its speed and its lean.</summary>
public sealed class GliderTests
{
    /// <summary>
    /// The points lie 4 apart along X at one height, so a full cycle is 8 long and the sway never
    /// changes Y.
    /// </summary>
    static readonly Vector3 A = new(-2, 3, 5), B = new(2, 3, 5);

    /// <summary>A bare platform between A and B, its points beside it.</summary>
    static Glider Platform(float start = 0.5f, float yaw = 0f, Vector3? a = null, Vector3? b = null)
    {
        var root = new SceneObject("Path");
        // The root stays inactive until the points, the model and the start fraction are set, so
        // the glider becomes active with its wiring complete.
        root.SetActive(false);
        var pa = new SceneObject("A");
        pa.Transform.SetParent(root.Transform, false);
        pa.Transform.Position = a ?? A;
        var pb = new SceneObject("B");
        pb.Transform.SetParent(root.Transform, false);
        pb.Transform.Position = b ?? B;
        var o = new SceneObject("Glider");
        o.Transform.SetParent(root.Transform, false);
        // The yaw turns only the platform, while the points sit beside it under the root, so the
        // path is the same for every yaw.
        o.Transform.Rotation = Quat.Euler(0, yaw, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.1f, 1);
        o.AddComponent<RigidBody>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(o.Transform, false);
        var glider = o.AddComponent<Glider>();
        glider.PointA = pa.Transform;
        glider.PointB = pb.Transform;
        glider.YRotationModel = model.Transform;
        glider.StartPositionOnPath = start;
        root.SetActive(true);
        return glider;
    }

    [Theory]
    // One cycle is twice the path: the middle, B at a quarter, the middle, A at three quarters.
    [InlineData(0f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(6f, 0f)]
    [InlineData(1f, 0.853553f)]
    public void The_sway_runs_from_the_middle_to_B_back_and_to_A_over_twice_the_path(float travel, float fraction)
    {
        // The rows fit fraction = 0.5 + 0.5 * sin(2π * travel / 8): a travel of 1 gives sin 45° =
        // 0.7071, a fraction of 0.853553 and X = -2 + 4 * 0.853553 = 1.414.
        var p = Glider.SwayPosition(A, B, travel, 4f);
        Assert.Equal(A.X + (B.X - A.X) * fraction, p.X, 4);
        Assert.Equal(3f, p.Y);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.9f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_platform_starts_at_its_fraction_of_the_way_and_goes_on_from_there_without_a_jump(float start)
    {
        using var host = new CharacterTestHost();
        var glider = Platform(start);
        // A straight fraction of the way, 0.25 giving X = -1, although the sway follows a sine.
        // The check holds only if the glider finds the point of its cycle that lies at this
        // fraction.
        var place = A + (B - A) * start;
        host.Step(1, 0.02f);
        Assert.True(Vector3.Distance(place, glider.Transform.Position) < 1e-4f, $"{glider.Transform.Position} instead of {place}");
        Assert.True(glider.Paused);
        Assert.True(glider.Flying);
        Assert.InRange(glider.DistanceTraveled, 0f, 8f);
        glider.OnActorActivated();
        var last = glider.Transform.Position;
        // Forty steps are 0.8 s, so the speed is still rising. The limit below comes to about
        // 0.157 per step.
        for (int i = 0; i < 40; i++)
        {
            host.Step(1, 0.02f);
            var now = glider.Transform.Position;
            // Never faster than the top speed along the cycle allows (the sine steepens it by up to π/2 in the middle):
            // no step jumps across the path.
            Assert.True(Vector3.Distance(now, last) <= 5f * MathF.PI / 2f * 0.02f + 1e-4f, $"step {i}: {last} to {now}");
            last = now;
        }
        // The sine is flat at A and B, so movement shows slowest there; starts of 0 and 1 are let
        // off the minimum.
        Assert.True(Vector3.Distance(place, last) > 0.02f || start is 0f or 1f, "the platform did not move");
    }

    [Fact]
    public void Two_points_on_one_spot_hold_the_platform_there()
    {
        using var host = new CharacterTestHost();
        var glider = Platform(a: A, b: A);
        host.Step(1, 0.02f);
        glider.OnActorActivated();
        // This is longer than the one-second speed-up, so a travel still at 0 comes from the path
        // having no length and not from a platform that has yet to gain speed.
        host.Seconds(1.5f);
        Assert.True(Vector3.Distance(A, glider.Transform.Position) < 1e-4f, $"{glider.Transform.Position}");
        Assert.Equal(0f, glider.DistanceTraveled);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_platform_speeds_up_in_a_second_stops_within_half_a_second_when_paused_and_keeps_its_place()
    {
        using var host = new CharacterTestHost();
        var glider = Platform();
        host.Step(1, 0.02f);
        Assert.Equal(0f, glider.Acceleration);
        glider.OnActorActivated();
        host.Seconds(0.5f);
        // Acceleration reads as a value that climbs from 0 to 5 within a second, so half a second
        // gives 2.5.
        Assert.Equal(2.5f, glider.Acceleration, 1);
        host.Seconds(0.6f);
        Assert.Equal(5f, glider.Acceleration);
        glider.Paused = true;
        // Half a second for the stop and one step of 0.02 s to spare; the value falls twice as
        // fast as it rose.
        host.Seconds(0.52f);
        Assert.Equal(0f, glider.Acceleration);
        var held = glider.Transform.Position;
        float travel = glider.DistanceTraveled;
        host.Seconds(1f);
        Assert.Equal(held, glider.Transform.Position);
        Assert.Equal(travel, glider.DistanceTraveled);
        // Activation also ends a pause set by hand. The travel is a little over 4 by now, far from
        // the end of the cycle at 8, so it can be compared without a wrap.
        glider.OnActorActivated();
        host.Seconds(0.2f);
        Assert.True(glider.DistanceTraveled > travel);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void A_platform_placed_with_any_yaw_leans_into_its_world_movement_and_its_model_shows_the_riders_heading(float yaw)
    {
        using var host = new CharacterTestHost();
        // Starting at A, heading for B along world +X.
        var glider = Platform(start: 0f, yaw: yaw);
        glider.TiltAngleGrowRate = 10f;
        glider.TargetYRotation = 30f;
        host.Step(1, 0.02f);
        glider.OnActorActivated();
        // The speed-up covers 2.5 and the last 0.2 s another 1, so the platform is 3.5 along its 4
        // and still heading for B.
        host.Seconds(1.2f);
        // The lean is read from the world up vector: X must tip towards B and Z must stay near 0.
        // A lean applied in the platform's own axes would show up in Z at a yaw of 90.
        var up = Vector3.Transform(Vector3.UnitY, glider.Transform.Rotation);
        Assert.True(up.X > 0.05f, $"up {up}");
        Assert.True(MathF.Abs(up.Z) < 0.01f, $"up {up}");
        var model = glider.YRotationModel!;
        // The heading is taken from the model's world rotation, so 30 is expected at every yaw;
        // the model has to cancel the yaw of the platform it hangs under.
        var forward = Vector3.Transform(Vector3.UnitZ, model.Rotation);
        float modelYaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        // Up to what the lean itself turns.
        Assert.InRange(modelYaw, 28f, 32f);
    }

    [Fact]
    public void Only_a_finished_rope_is_reported_and_both_leave_their_stub()
    {
        using var host = new CharacterTestHost();
        var glider = Platform();
        host.Step(2, 0.02f);
        var reported = new List<Connection>();
        glider.RopeConntected += reported.Add;
        var first = VariantsWorld.Tie(glider.SceneObject, new Vector3(0, 1, -5), finite: false);
        Assert.Empty(reported);
        var second = VariantsWorld.Tie(glider.SceneObject, new Vector3(0, 1, -5), finite: true);
        Assert.Same(second.CurrentConnection, Assert.Single(reported));
        foreach (var rope in new[] { first, second })
            Assert.NotNull(rope.CurrentConnection!.PointB.ConnectedAnchor.GetComponentInChildren<StaticRopeMesh>(true));
        // Both points share one height, so the sway cannot explain a lower Y afterwards: only a
        // fall can.
        glider.BecameNonKinematic();
        Assert.False(glider.Flying);
        var p = glider.Transform.Position;
        host.Seconds(0.5f);
        Assert.True(glider.Transform.Position.Y < p.Y - 0.3f, "the platform did not fall");
    }
}
