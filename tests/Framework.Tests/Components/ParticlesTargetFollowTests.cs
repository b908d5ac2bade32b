/*
 * Checks how particles are drawn from a recorded start to a target as they age, and how the target
 * point is chosen. Create builds a particle system with its follow component and a target at Goal.
 * The tests with hand-made particles write them with Set, call Follow directly and read the result
 * with Get; where the start matters, a first call at a young age records it and a second at a
 * later age moves the particle. The last test lets the host's frames do the work instead.
 */
using corvane.Components.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace corvane.Tests.Components;

public sealed class ParticlesTargetFollowTests : IDisposable
{
    readonly ComponentsTestHost _host = new();
    static readonly Vector3 Goal = new(0, 10, 0);

    public void Dispose() => _host.Dispose();

    static (ParticlesTargetFollow follow, ParticleSystem system) Create(ParticleSimulationSpace space = ParticleSimulationSpace.World)
    {
        var obj = new SceneObject("Fx");
        // Configured while inactive, so PlayOnCreate is already off at activation and no emitted
        // particles mix with those the tests set.
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.PlayOnCreate = false;
        system.SimulationSpace = space;
        var follow = obj.AddComponent<ParticlesTargetFollow>();
        obj.SetActive(true);
        var target = new SceneObject("Counter").Transform;
        target.Position = Goal;
        follow.Target = target;
        return (follow, system);
    }

    /// <summary>
    /// With a lifetime of 1, age is both seconds and share of life: age 0.625 leaves 0.375
    /// remaining.
    /// </summary>
    static Particle P(Vector3 position, float age) => new() { Position = position, StartLifetime = 1f, RemainingLifetime = 1f - age };

    static void Set(ParticleSystem s, params Particle[] particles) => s.SetParticles(particles, particles.Length);

    static Particle[] Get(ParticleSystem s)
    {
        // Sized by the current count, so the array's length tells tests how many particles are
        // alive.
        var buffer = new Particle[s.ParticleCount];
        s.GetParticles(buffer);
        return buffer;
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The progress t covers the life left after the threshold: (0.625 - 0.25) / (1 - 0.25) = 0.5.
    /// A share of -1 marks a particle that must stay where the simulation put it.
    /// </summary>
    [Theory]
    // Free flight records the start; at age 0.625 (t = 0.5) the default ease sits half-way.
    [InlineData(0.25f, 0.625f, 0.5f)]
    [InlineData(0.25f, 1f, 1f)]
    [InlineData(0.25f, 0.25f, -1f)] // not strictly past the threshold: still free
    [InlineData(1f, 1f, -1f)]       // never follows
    [InlineData(0f, 0.5f, 0.5f)]
    public void Particles_follow_from_their_recorded_start_at_fixed_ages(float followFrom, float age, float share)
    {
        var (follow, system) = Create();
        follow.FollowFromLifetime = followFrom;
        var start = new Vector3(1, 0, 0);
        Set(system, P(start, 0f));
        follow.Follow(); // age 0: start recorded
        var moved = new Vector3(7, 7, 7); // wherever the simulation would have taken it
        Set(system, P(moved, age));
        follow.Follow();
        // For a share of 0.5 this is (1, 0, 0) + (-1, 10, 0) * 0.5 = (0.5, 5, 0). Measuring from
        // the recorded start, not from the moved position, is what the test proves.
        var expected = share < 0 ? moved : start + (Goal - start) * share;
        Near(expected, Get(system)[0].Position);
    }

    [Fact]
    public void The_curve_is_clamped_to_twice_the_way()
    {
        var (follow, system) = Create();
        // The curve asks for three times the way and is held at two: (0, 4, 0) + 2 * (0, 6, 0) =
        // (0, 16, 0), beyond the target.
        follow.PositionOverLifetime = AnimationCurve.Constant(0, 1, 3f);
        var start = new Vector3(0, 4, 0);
        Set(system, P(start, 0.1f));
        follow.Follow();
        Set(system, P(start, 0.9f));
        follow.Follow();
        Near(start + 2f * (Goal - start), Get(system)[0].Position);
    }

    [Fact]
    public void Only_the_handled_particles_move_and_the_others_keep_living()
    {
        var (follow, system) = Create();
        follow.MaxParticlesCount = 2;
        var far = new Vector3(-3, 0, 0);
        // No earlier call has seen these particles, so the position found now serves as their
        // start, and at age 0.9 they move within this same call. The limit of 2 picks the first
        // two in buffer order.
        Set(system, P(far, 0.9f), P(far, 0.9f), P(far, 0.9f), P(far, 0.9f));
        follow.Follow();
        var after = Get(system);
        Assert.Equal(4, after.Length);
        Assert.All(after.Take(2), p => Assert.NotEqual(far, p.Position));
        Assert.All(after.Skip(2), p => Assert.Equal(far, p.Position));
    }

    [Fact]
    public void A_linked_system_takes_positions_and_lifetimes_of_as_many_particles_as_it_had()
    {
        var (follow, system) = Create();
        var linkedObj = new SceneObject("Glow");
        linkedObj.SetActive(false);
        var linked = linkedObj.AddComponent<ParticleSystem>();
        linked.PlayOnCreate = false;
        linked.SimulationSpace = ParticleSimulationSpace.World;
        linkedObj.SetActive(true);
        follow.LinkedParticleSystem = linked;
        Set(system, P(Vector3.Zero, 0.1f), P(Vector3.Zero, 0.1f), P(Vector3.Zero, 0.1f));
        // One linked particle against three in the main system: the copy must stop at one and must
        // not add particles.
        Set(linked, P(new Vector3(9, 9, 9), 0.5f));
        follow.Follow();
        // The first particle is at the end of its life, so it sits on Goal with no lifetime left.
        // The linked particle must take over both values, losing its own (9, 9, 9) and 0.5.
        Set(system, P(Vector3.Zero, 1f), P(Vector3.Zero, 0.3f), P(Vector3.Zero, 0.3f));
        follow.Follow();
        var l = Get(linked);
        Assert.Single(l);
        Near(Goal, l[0].Position);
        Assert.Equal(0f, l[0].RemainingLifetime);
    }

    [Fact]
    public void Local_simulation_space_gets_the_target_relative_to_the_component()
    {
        var (follow, system) = Create(ParticleSimulationSpace.Local);
        // Goal is (0, 10, 0) in the world and the component stands at (0, 4, 0), so in its local
        // space the target is (0, 6, 0), where a particle of age 1 must be.
        follow.Transform.Position = new Vector3(0, 4, 0);
        Set(system, P(Vector3.Zero, 0f));
        follow.Follow();
        Set(system, P(Vector3.Zero, 1f));
        follow.Follow();
        Near(new Vector3(0, 6, 0), Get(system)[0].Position);
    }

    [Fact]
    public void Settings_clamp_and_the_delegate_decides_the_mode()
    {
        var (follow, system) = Create();
        // The count is held between 0 and 512, and the working array is resized along with it at
        // once.
        follow.MaxParticlesCount = 600;
        Assert.Equal(512, follow.MaxParticlesCount);
        Assert.Equal(512, follow.WorkingArrayLength);
        follow.MaxParticlesCount = -5;
        Assert.Equal(0, follow.MaxParticlesCount);
        Assert.Equal(0, follow.WorkingArrayLength);
        Set(system, P(Vector3.One, 0.9f));
        follow.Follow(); // nothing handled, nothing lost
        Assert.Equal(Vector3.One, Get(system)[0].Position);
        follow.FollowFromLifetime = 1.5f;
        Assert.Equal(1f, follow.FollowFromLifetime);

        // No cameras are assigned, so this mode has nothing to compute a position from.
        follow.PositionOverrideType = ParticlesTargetFollow.OverrideType.CameraToCamera;
        Assert.False(follow.HasValidPositionSource);
        // Assigning the delegate also sets the mode: null switches to None and a function to
        // Scripted, which is valid even with no Target.
        follow.PositionOverride = null;
        Assert.Equal(ParticlesTargetFollow.OverrideType.None, follow.PositionOverrideType);
        follow.Target = null;
        follow.PositionOverride = t => new Vector3(1, 2, 3);
        Assert.Equal(ParticlesTargetFollow.OverrideType.Scripted, follow.PositionOverrideType);
        Assert.True(follow.HasValidPositionSource);
        Assert.Equal(new Vector3(1, 2, 3), follow.FinalTargetPosition);
    }

    static Camera Cam(string name, Vector3 position)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Transform.Position = position;
        return cam;
    }

    [Fact]
    public void Camera_modes_convert_the_target_between_views()
    {
        var (follow, _) = Create();
        var world = Cam("World", Vector3.Zero);
        var ui = Cam("UI", new Vector3(100, 0, 0));
        follow.Target!.Position = new Vector3(1, 1, 10);
        follow.CameraA = world;
        follow.CameraB = ui;
        follow.PositionOverrideType = ParticlesTargetFollow.OverrideType.CameraToCamera;
        // The target is at offset (1, 1, 10) from the World camera. The same view from the UI
        // camera at x 100 gives (101, 1, 10).
        Near(new Vector3(101, 1, 10), follow.FinalTargetPosition);

        // At the particle system's depth instead of the target's, on the same view ray.
        follow.Transform.Position = new Vector3(0, 0, 5);
        follow.KeepProjectionDistance = true;
        // Depth 5 instead of 10 halves the sideways offset on the same ray, from (1, 1) to (0.5,
        // 0.5), and the UI camera adds its 100 to x.
        Near(new Vector3(100.5f, 0.5f, 5), follow.FinalTargetPosition);

        follow.PositionOverrideType = ParticlesTargetFollow.OverrideType.CameraProjection;
        // With the camera at the origin there is no shift between views, so only the change of
        // depth remains.
        follow.CameraB = world;
        Near(new Vector3(0.5f, 0.5f, 5), follow.FinalTargetPosition);
    }

    [Fact]
    public void In_play_particles_reach_the_target_as_they_die()
    {
        var (follow, system) = Create();
        system.StartLifetime = new MinMaxCurve(1f);
        // At speed 2 a particle covers about 2 units in its one-second life while Goal is 10 away,
        // so speed alone cannot bring it near.
        system.StartSpeed = new MinMaxCurve(2f);
        system.SetRandomSeed(7);
        follow.Play(5);
        Assert.Equal(5, system.ParticleCount);
        float best = float.MaxValue;
        // 59 frames stop just short of the one-second lifetime, so particles are measured in their
        // last 0.05 s while still alive. If none is ever seen that late, best keeps its huge value
        // and the test fails.
        for (int f = 0; f < 59; f++)
        {
            _host.Step();
            var ps = Get(system);
            if (ps.Length > 0 && ps[0].RemainingLifetime < 0.05f) best = MathF.Min(best, Vector3.Distance(Goal, ps[0].Position));
        }
        Assert.True(best < 0.5f, $"closest {best}");
    }
}
