/*
 * Tests a particle system's simulation without looking at rendering: emission rates and bursts,
 * lifetimes and stop actions, record access, simulation spaces, shapes, collisions and
 * repeatability. Make builds a quiet system with a fixed seed, and each test switches on what it
 * needs through the setup callback. Time advances through TestHost.Step with an explicit frame
 * length, so the expected counts and positions follow by arithmetic. Tests that want full control
 * call Stop and then Emit, and some rewrite velocities through GetParticles and SetParticles. The
 * probe components at the end record or disturb the callbacks the system sends to its own object.
 */
using System.Numerics;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine;

namespace Tetherfall.Engine.Tests.Particles;

public class ParticleSystemTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Speed 0, rate 0 and a 100 s lifetime keep particles from moving, appearing by rate or
    /// expiring unless a test asks for it. The setup callback runs last so that it can override
    /// these values, and after SetParent so that the system is already in its place.
    /// </summary>
    static ParticleSystem Make(string name = "fx", Action<ParticleSystem>? setup = null, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SetRandomSeed(7);
        ps.StartSpeed = 0f;
        ps.StartLifetime = 100f;
        ps.Emission.RateOverTime = 0f;
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(30f, 60, 30)]
    [InlineData(7.5f, 120, 15)]
    [InlineData(100f, 30, 50)]
    public void RateOverTimeEmitsItsCountPerSecond(float rate, int frames, int expected)
    {
        // Expected counts are rate times seconds: 7.5 per second over 120 frames, or 2 s, gives
        // 15. The 10 s duration keeps each case inside one cycle, and the 100 s lifetime keeps
        // everything emitted alive to be counted.
        using var t = new TestHost();
        var ps = Make(setup: p => { p.Emission.RateOverTime = rate; p.Duration = 10f; });
        t.Step(frames, Dt);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireAtTheirTimesWithRepeatsAndEveryCycle()
    {
        using var t = new TestHost();
        var ps = Make(setup: p =>
        {
            p.Duration = 1f;
            p.Looping = true;
            // The second burst fires at 0.5 and, 0.25 s later, at 0.75. The running total is
            // therefore 5, 8, 11, and 16 once the next cycle repeats the time-0 burst.
            p.Emission.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.25f)];
        });
        t.Step(1, Dt);
        Assert.Equal(5, ps.ParticleCount);
        // Checks sit about a frame away from each burst time (29 frames is 0.483 s, 31 is 0.517
        // s), so rounding in the accumulated time cannot decide the result.
        t.Step(28, Dt);                       // t just below 0.5
        Assert.Equal(5, ps.ParticleCount);
        t.Step(2, Dt);                        // past 0.5: the repeating burst's first fire
        Assert.Equal(8, ps.ParticleCount);
        t.Step(15, Dt);                       // past 0.75: its second (and last) fire
        Assert.Equal(11, ps.ParticleCount);
        t.Step(13, Dt);                       // t just below 1: nothing more in this cycle
        Assert.Equal(11, ps.ParticleCount);
        t.Step(2, Dt);                        // next cycle: the time-0 burst again
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void MaxParticlesCapsEmissionAndEmitAddsAtOnce()
    {
        using var t = new TestHost();
        var ps = Make(setup: p => { p.MaxParticles = 12; p.PlayOnCreate = false; });
        ps.Stop();
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        // Only 7 of these 50 fit under the limit of 12. No step runs in between, so Emit has to
        // add its particles at once.
        ps.Emit(50);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndTheCallbackRunsOnce()
    {
        using var t = new TestHost();
        var ps = Make(setup: p =>
        {
            p.Duration = 1f;
            p.Looping = false;
            p.StartLifetime = 0.5f;
            p.Emission.Bursts = [new ParticleBurst(0f, 4)];
            p.StopAction = ParticleStopAction.Callback;
        });
        var probe = ps.SceneObject.AddComponent<StopProbe>();
        int events = 0;
        // The event and the handler component are separate routes for the same stop, and both must
        // report it once.
        ps.Stopped += _ => events++;

        t.Step(1, Dt);
        Assert.Equal(4, ps.ParticleCount);
        t.Step(30, Dt);                       // past 0.5 s: the burst's particles are gone, the cycle still runs
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, probe.Calls);
        t.Step(40, Dt);                       // past the 1 s cycle: stopped
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(1, events);
        t.Step(60, Dt);
        Assert.Equal(1, probe.Calls);

        ps.Play();                             // a second play stops again, and calls again once
        // 80 frames are 1.33 s, enough for the whole 1 s cycle to run again.
        t.Step(80, Dt);
        Assert.Equal(2, probe.Calls);
    }

    [Fact]
    public void StopWaitsForLiveParticlesUnlessCleared()
    {
        using var t = new TestHost();
        var ps = Make(setup: p => { p.StartLifetime = 0.5f; p.Emission.RateOverTime = 20f; p.StopAction = ParticleStopAction.Callback; });
        var probe = ps.SceneObject.AddComponent<StopProbe>();
        t.Step(30, Dt);
        Assert.True(ps.ParticleCount > 0);
        // Stop ends emission at once, but the system counts as playing until its last particle
        // dies. The youngest can live another 0.5 s, or 30 frames, which the 41 steps below cover.
        ps.Stop();
        Assert.False(ps.IsEmitting);
        t.Step(1, Dt);
        Assert.True(ps.IsPlaying);            // still alive while particles live
        Assert.Equal(0, probe.Calls);
        t.Step(40, Dt);
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, probe.Calls);

        ps.Play();
        t.Step(30, Dt);
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        // Read before any step: clearing takes effect immediately, while the callback is checked
        // one step later.
        Assert.Equal(0, ps.ParticleCount);
        t.Step(1, Dt);
        Assert.Equal(2, probe.Calls);
    }

    [Theory]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    [InlineData(ParticleStopAction.None)]
    public void StopActionDisablesOrDestroysTheObject(ParticleStopAction action)
    {
        using var t = new TestHost();
        var ps = Make(setup: p =>
        {
            p.Duration = 0.2f; p.Looping = false; p.StartLifetime = 0.1f;
            p.Emission.Bursts = [new ParticleBurst(0f, 2)];
            p.StopAction = action;
        });
        var go = ps.SceneObject;
        t.Step(30, Dt);
        switch (action)
        {
            case ParticleStopAction.Disable: Assert.False(go.ActiveSelf); Assert.False(go.IsDestroyed); break;
            case ParticleStopAction.Destroy: Assert.True(go.IsDestroyed); break;
            default: Assert.True(go.ActiveSelf); Assert.False(ps.IsPlaying); break;
        }
    }

    [Fact]
    public void RecordsReadAndWrittenBackIncludingFewerThanLive()
    {
        using var t = new TestHost();
        var ps = Make(setup: p => { p.PlayOnCreate = false; p.StartSize = new MinMaxCurve(0.5f, 1.5f); });
        ps.Stop();
        ps.Emit(6);
        var small = new Particle[4];
        Assert.Equal(4, ps.GetParticles(small));              // a short buffer takes what fits

        var buf = new Particle[16];
        int n = ps.GetParticles(buf);
        Assert.Equal(6, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(100f, buf[i].StartLifetime);
            Assert.InRange(buf[i].StartSize, 0.5f, 1.5f);
            buf[i].Position = new Vector3(i, 2 * i, 0);
            buf[i].Velocity = new Vector3(0, 1, 0);
            buf[i].RemainingLifetime = 10f + i;
            buf[i].StartColor = new Color32(10, 20, 30, 40);
            buf[i].Rotation3D = new Vector3(90, 0, 45);
        }
        ps.SetParticles(buf, 3);                              // fewer than the six alive: the rest go
        Assert.Equal(3, ps.ParticleCount);

        var back = new Particle[8];
        Assert.Equal(3, ps.GetParticles(back));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(i, 2 * i, 0), back[i].Position);
            Assert.Equal(10f + i, back[i].RemainingLifetime);
            Assert.Equal(new Color32(10, 20, 30, 40), back[i].StartColor);
            Assert.Equal(new Vector3(90, 0, 45), back[i].Rotation3D);
        }

        // Two steps of 0.25 s at 1 unit per second lift record 1 from y = 2 to 2.5 and take its
        // lifetime from 11 to 10.5.
        t.Step(2, 0.25f);                                     // written velocity moves them
        ps.GetParticles(back);
        Assert.Equal(new Vector3(1, 2.5f, 0), back[1].Position);
        Assert.Equal(10.5f, back[1].RemainingLifetime, 3);

        back[0].RemainingLifetime = 0f;                       // a record written dead dies on the next update
        // The count of 3 keeps the unused tail of the 8-element buffer out of the system.
        ps.SetParticles(back, 3);
        t.Step(1, Dt);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Custom)]
    public void SimulationSpaceDecidesWhetherParticlesFollowTheParent(ParticleSimulationSpace space)
    {
        using var t = new TestHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        var custom = new SceneObject("custom");
        custom.Transform.Position = new Vector3(0, 5, 0);
        var ps = Make(parent: parent.Transform, setup: p =>
        {
            p.SimulationSpace = space;
            p.CustomSimulationSpace = custom.Transform;
            p.PlayOnCreate = false;
            p.Shape.Enabled = false;   // emit at the system's origin
        });
        ps.Stop();
        ps.Emit(1);
        // Whatever the space, the particle must be born at the emitter, world (1, 0, 0). In the
        // custom frame, which stands at (0, 5, 0), that is (1, -5, 0).
        Assert.Equal(new Vector3(1, 0, 0), WorldPositionOf(ps, space, custom.Transform));

        // Both frames move in every case, so following the wrong one gives a different position.
        // With the custom frame at (0, 8, 0), its (1, -5, 0) becomes world (1, 3, 0).
        parent.Transform.Position = new Vector3(4, 0, 0);
        custom.Transform.Position = new Vector3(0, 8, 0);
        t.Step(1, Dt);
        var expected = space switch
        {
            ParticleSimulationSpace.Local => new Vector3(4, 0, 0),    // rides with the parent
            ParticleSimulationSpace.World => new Vector3(1, 0, 0),    // stays where it was born
            _ => new Vector3(1, 3, 0),                                // rides with the custom frame
        };
        Assert.True(Vector3.Distance(expected, WorldPositionOf(ps, space, custom.Transform)) < 1e-4f);
    }

    /// <summary>
    /// Particle positions are stored in the simulation space, so this takes them to world space by
    /// the matching transform; world positions pass through unchanged. It reads the first live
    /// particle, so at least one must exist.
    /// </summary>
    static Vector3 WorldPositionOf(ParticleSystem ps, ParticleSimulationSpace space, Transform custom)
    {
        var p = ps.LiveParticles[0].Position;
        return space switch
        {
            ParticleSimulationSpace.Local => ps.Transform.TransformPoint(p),
            ParticleSimulationSpace.Custom => custom.TransformPoint(p),
            _ => p,
        };
    }

    [Fact]
    public void GravityAndColourAndSizeOverLifetime()
    {
        using var t = new TestHost();
        var ps = Make(setup: p =>
        {
            p.PlayOnCreate = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.GravityModifier = 1f;
            p.StartLifetime = 2f;
            p.StartColor = new MinMaxGradient(Color.White);
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
                [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]));
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = new MinMaxCurve(AnimationCurve.Linear(0f, 1f, 1f, 3f));
            p.Shape.Enabled = false;
        });
        ps.Stop();
        ps.Emit(1);
        t.Step(10, 0.1f);                                    // one second, half its life
        var p = ps.LiveParticles[0];
        // Ten steps of 0.1 s add up to -9.81 in y. At half life the size curve from 1 to 3 gives a
        // factor of 2, and alpha is half of 255, 127.5.
        Assert.InRange(p.Velocity.Y, -9.82f, -9.80f);
        Assert.InRange(p.GetCurrentSize(ps), 1.99f, 2.01f);
        Assert.InRange(p.GetCurrentColor(ps).A, 126, 129);
    }

    [Fact]
    public void ShapesEmitInsideTheirVolumes()
    {
        using var t = new TestHost();
        var ps = Make(setup: p => { p.PlayOnCreate = false; p.StartSpeed = 1f; });
        ps.Stop();
        var buf = new Particle[200];
        foreach (var shape in new[] { ParticleShapeType.Sphere, ParticleShapeType.Hemisphere, ParticleShapeType.Cone, ParticleShapeType.Box })
        {
            // The same system is reused for each shape, so the last shape's particles must go
            // before the next batch.
            ps.Clear();
            ps.Shape.ShapeType = shape;
            ps.Shape.Radius = 2f;
            ps.Shape.Angle = 30f;
            ps.Shape.BoxSize = new Vector3(1, 2, 3);
            ps.Emit(200);
            int n = ps.GetParticles(buf);
            for (int i = 0; i < n; i++)
            {
                var p = buf[i];
                switch (shape)
                {
                    case ParticleShapeType.Sphere: Assert.True(p.Position.Length() <= 2.0001f); break;
                    case ParticleShapeType.Hemisphere: Assert.True(p.Position.Length() <= 2.0001f && p.Position.Z >= 0f); break;
                    case ParticleShapeType.Cone:
                        // The cone emits from a disc in its z = 0 plane and spreads around +Z by
                        // no more than its 30 degree angle.
                        Assert.True(MathF.Abs(p.Position.Z) < 1e-5f && p.Position.Length() <= 2.0001f);
                        Assert.True(Vec3.Angle(Vector3.UnitZ, p.Velocity) <= 30.01f);
                        break;
                    case ParticleShapeType.Box:
                        // Box bounds are half of BoxSize (1, 2, 3) on either side of the origin.
                        Assert.True(MathF.Abs(p.Position.X) <= 0.5f && MathF.Abs(p.Position.Y) <= 1f && MathF.Abs(p.Position.Z) <= 1.5f);
                        break;
                }
                // Whatever direction a shape picks has to be unit length, or the start speed of 1
                // would come out scaled.
                Assert.InRange(p.Velocity.Length(), 0.999f, 1.001f);
            }
        }
    }

    [Fact]
    public void PlaneCollisionBouncesAndReportsOnce()
    {
        using var t = new TestHost();
        var ground = new SceneObject("ground");
        var ps = Make(setup: p =>
        {
            p.PlayOnCreate = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape.Enabled = false;
            // Zero size leaves no particle radius to lift the contact off the plane, so the hit
            // can be checked at y = 0.
            p.StartSize = 0f;
            p.Collision.Enabled = true;
            p.Collision.Planes = [ground.Transform];
            p.Collision.Bounce = 0.5f;
            p.Collision.SendCollisionMessages = true;
        });
        ps.Transform.Position = new Vector3(0, 1, 0);
        var probe = ps.SceneObject.AddComponent<CollisionProbe>();
        ps.Stop();
        ps.Emit(1);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        // The start speed is 0, so the fall is set by writing the record back: 10 units per second
        // for 0.2 s covers 2 units, from y = 1 to -1, through the plane.
        buf[0].Velocity = new Vector3(0, -10, 0);
        ps.SetParticles(buf, 1);
        t.Step(1, 0.2f);                                    // would reach y = -1: bounces at the plane
        var p = ps.LiveParticles[0];
        Assert.True(p.Position.Y >= 0f);
        Assert.InRange(p.Velocity.Y, 4.99f, 5.01f);
        Assert.Equal(1, probe.Hits);
        Assert.Same(ground, probe.LastOther);
        Assert.Single(probe.Events);
        Assert.True(MathF.Abs(probe.Events[0].Intersection.Y) < 1e-4f);
    }

    [Fact]
    public void WorldCollisionsBounceOffColliders()
    {
        using var t = new TestHost();
        var ground = new SceneObject("ground");
        // The box is 1 high, so its top face lies at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ps = Make(setup: p =>
        {
            p.PlayOnCreate = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape.Enabled = false;
            p.StartSize = 0.1f;
            p.Collision.Enabled = true;
            p.Collision.Type = ParticleCollisionType.World;
            p.Collision.Bounce = 1f;
            p.Collision.SendCollisionMessages = true;
        });
        var probe = ps.SceneObject.AddComponent<CollisionProbe>();
        ps.Transform.Position = new Vector3(0, 1, 0);
        ps.Stop();
        ps.Emit(1);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        buf[0].Velocity = new Vector3(0, -10, 0);
        ps.SetParticles(buf, 1);
        t.Step(1, 0.2f);
        var p = ps.LiveParticles[0];
        Assert.True(p.Position.Y > 0f);
        Assert.True(p.Velocity.Y > 9.9f);
        Assert.Same(ground, probe.LastOther);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        // Each run has its own host, disposed before the next starts, so the seed set in Make is
        // what ties the two together. The position arrays are compared element by element, with no
        // tolerance.
        Vector3[] Run()
        {
            using var t = new TestHost();
            var ps = Make(setup: p => { p.StartSpeed = new MinMaxCurve(1f, 4f); p.Shape.ShapeType = ParticleShapeType.Sphere; p.Emission.RateOverTime = 50f; });
            t.Step(30, Dt);
            var buf = new Particle[64];
            int n = ps.GetParticles(buf);
            return buf.Take(n).Select(x => x.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AFailingStopHandlerIsLoggedAndOthersStillRun()
    {
        using var t = new TestHost();
        var ps = Make(setup: p =>
        {
            p.Duration = 0.1f; p.Looping = false; p.StopAction = ParticleStopAction.Callback;
        });
        // Added ahead of the counting probe, so that if handlers run in component order the
        // exception comes before the probe's turn.
        ps.SceneObject.AddComponent<ThrowingStopProbe>();
        var probe = ps.SceneObject.AddComponent<StopProbe>();
        t.Step(20, Dt);
        Assert.Equal(1, probe.Calls);
        Assert.Contains(t.Errors, e => e.Contains("stop failed"));
    }

    sealed class StopProbe : Behaviour, IParticleSystemStoppedHandler
    {
        public int Calls;
        public void OnParticleSystemStopped() => Calls++;
    }

    sealed class ThrowingStopProbe : Behaviour, IParticleSystemStoppedHandler
    {
        public void OnParticleSystemStopped() => throw new InvalidOperationException("stop failed");
    }

    sealed class CollisionProbe : Behaviour, IParticleCollisionHandler
    {
        public int Hits;
        public SceneObject? LastOther;
        public readonly List<ParticleCollisionEvent> Events = new();
        /// <summary>
        /// Reads the contact details inside the callback, by asking the system on the same object
        /// for its events with the object that was hit. Hits counts callbacks, while Events holds
        /// the contacts, so a test can check the two separately.
        /// </summary>
        public void OnParticleCollision(SceneObject? other)
        {
            Hits++;
            LastOther = other;
            GetComponent<ParticleSystem>()!.GetCollisionEvents(other, Events);
        }
    }
}
