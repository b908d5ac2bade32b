/*
 * Checks a drone from hover to its end: what triggers it, how it flies up or rams a target, and
 * what becomes of the rope that set it off. Each test builds a Rig with a drone, a bomb body, a
 * blast template and a wall, changes the flight values where needed and then ties a rope or
 * revives a player. A finite rope starts a wind-up of 0.2 s, after which the drone flies until its
 * time is up or, as a kamikaze, until it collides. Waits are therefore the wind-up plus the flight
 * time, with some margin.
 */
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Props;

/// <summary>Drones: the hover, what triggers them, their two fly-outs, the revive and the kamikaze blast.</summary>
public class DroneTests
{
    /// <summary>
    /// Owns the world for one test. Build must run before any other member is used, because it
    /// creates the drone and the wall that Tie aims at.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly PropsWorld W = new();
        public Drone Drone = null!;
        public SceneObject Model = null!;
        public RigidBody Bomb = null!;
        public SceneObject Target = null!;

        public void Dispose() => W.Dispose();

        /// <summary>A drone hovering at (0, 3, 0) and a wall at z = 8 to tie it to; the wind-up takes 0.2 s.</summary>
        public Rig Build(Drone.DroneFlyOutType kind, Action<Drone>? configure = null, bool windUp = true)
        {
            Target = new SceneObject("Target Wall");
            Target.Transform.Position = new Vector3(0, 3, 8);
            Target.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);

            var root = new SceneObject("Drone");
            // Kept inactive until everything is wired, because the drone reads its settings when
            // it is enabled.
            root.SetActive(false);
            root.Transform.Position = new Vector3(0, 3, 0);
            Model = new SceneObject("Model");
            Model.Transform.SetParent(root.Transform, false);
            Model.AddComponent<RigidBody>();
            Model.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.25f, 0.8f);
            var bomb = new SceneObject("Bomb");
            bomb.Transform.SetParent(Model.Transform, false);
            bomb.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
            bomb.AddComponent<SphereCollider>().Radius = 0.15f;
            Bomb = bomb.AddComponent<RigidBody>();
            Bomb.UseGravity = false;
            Drone = root.AddComponent<Drone>();
            Drone.FlyOutType = kind;
            Drone.FloatingModel = Model.Transform;
            Drone.ExplosionRigidbody = Bomb;
            Drone.GrenadeTemplate = BlastTemplate();
            Drone.Team = CharacterKit.NewTeam("drones");
            Drone.Damage = 150f;
            // Without a wind-up, FlyOffTween stays null; with one, the linear tween runs once for
            // 0.2 s, or about ten steps.
            if (windUp)
            {
                var runner = root.AddComponent<TweenRunner>();
                runner.SourceType = TweenRunner.TweenSourceType.InlineTween;
                runner.InlineTween = new InlineTween(new BaseTweenData { duration = 0.2f, maxLoopsCount = 1, ease = EaseAggregator.Linear });
                Drone.FlyOffTween = runner;
            }
            // Runs while the drone is still inactive, so a test can set flight values or a tuned
            // kind before they are first read.
            configure?.Invoke(Drone);
            root.SetActive(true);
            W.Steps(1);
            return this;
        }

        /// <summary>
        /// Builds the object the drone uses as its explosion. It is created detached and with a
        /// kinematic body, so the template neither falls nor takes part in the scene by itself.
        /// </summary>
        static Grenade BlastTemplate()
        {
            var o = SceneObject.CreateDetached("Blast");
            var body = o.AddComponent<RigidBody>();
            body.IsKinematic = true;
            o.AddComponent<SphereCollider>().Radius = 0.05f;
            o.AddComponent<CollidersIgnorer>();
            var g = o.AddComponent<Grenade>();
            g.ExplosionSettings = new Grenade.Settings(3f, 0f, 5f, 0.5f, ForceMode.VelocityChange);
            return g;
        }

        /// <summary>A shot at the drone then at the wall: the drone's end is A when it was shot second.</summary>
        public Rope Tie(bool finite = true)
        {
            var rope = W.NewRope(new Vector3(0, 3, 4));
            var onDrone = PropsWorld.Shot(new Vector3(0, 3, -4), Drone.Transform.Position);
            var onWall = PropsWorld.Shot(new Vector3(0, 3, 6), new Vector3(0, 3, 8));
            // The drone's shot goes in second, which is why the tests look for the drone's stub at
            // PointB.
            rope.MakeConnection(onWall, onDrone, finite);
            return rope;
        }
    }

    [Fact]
    public void A_hovering_drone_bobs_and_rocks_by_its_phase_which_stays_within_a_turn()
    {
        using var r = new Rig().Build(Drone.DroneFlyOutType.FlyUp);
        var d = r.Drone;
        for (int i = 0; i < 40; i++)
        {
            // The phase is read before the step because the pose shown after a step comes from the
            // phase as it was before being advanced.
            float phase = d.FloatingProgress;
            r.W.Steps(1);
            Assert.Equal(MathF.Sin(phase) * 0.3f, r.Model.Transform.LocalPosition.Y, 4);
            var rocked = Quat.AngleAxis(MathF.Sin(phase * 2f) * 5f, Vector3.UnitZ);
            // A dot product near 1 means that the two rotations are almost the same. The tilt
            // swings up to 5 degrees either way, at twice the pace of the bob.
            Assert.True(Quaternion.Dot(rocked, r.Model.Transform.LocalRotation) > 0.99999f);
        }
        r.W.Seconds(10f);   // ten radians of phase
        Assert.InRange(d.FloatingProgress, 0f, MathF.PI * 2);
        // The loop ran 40 steps, or 0.8 s, and the wait adds 10 s. At one radian per second that
        // gives 10.8, which wraps to 10.8 - 6.28 = 4.52.
        Assert.Equal((10.8f) % (MathF.PI * 2), d.FloatingProgress, 1);
        Assert.True(r.Bomb.IsKinematic);
        // Only the model child bobs. The root stays put, so flights start from the authored
        // position.
        Assert.Equal(new Vector3(0, 3, 0), d.Transform.Position);
    }

    [Fact]
    public void The_first_shot_that_tethers_a_drone_to_the_gun_leaves_its_stub_but_does_not_trigger_it()
    {
        using var r = new Rig().Build(Drone.DroneFlyOutType.FlyUp);
        var rope = r.Tie(finite: false);
        Assert.False(r.Drone.Activated);
        // The rope is remembered although it triggered nothing. LastRope being set therefore does
        // not mean that the drone is active.
        Assert.Same(rope, r.Drone.LastRope);
        // Passing true makes the search include inactive objects, so the stub is found whether or
        // not it is shown.
        Assert.NotNull(rope.CurrentConnection!.PointB.ConnectedAnchor.GetComponentInChildren<StaticRopeMesh>(true));
        r.W.Seconds(1f);
        Assert.Equal(new Vector3(0, 3, 0), r.Drone.Transform.Position);
    }

    [Fact]
    public void A_fly_up_drone_accelerates_to_its_limit_and_lets_its_rope_go_exactly_when_its_time_is_up()
    {
        // The three values act as flight time, top speed and acceleration: 1.5 s, 5 m/s and 10
        // m/s², so full speed comes after 5 / 10 = 0.5 s.
        using var r = new Rig().Build(Drone.DroneFlyOutType.FlyUp, d => d.UpFlyValues = new Drone.FlyValues(1.5f, 5f, 10f));
        var rope = r.Tie();
        var connection = rope.CurrentConnection;
        Assert.True(r.Drone.Activated);
        Assert.False(r.Drone.FlyingOff);
        int windUp = 0;
        // Counts steps until the flight starts. The cap of 30 ends the loop if it never does, and
        // the range check then fails.
        while (!r.Drone.FlyingOff && windUp < 30) { r.W.Steps(1); windUp++; }
        Assert.InRange(windUp, 9, 12);   // the 0.2 s wind-up
        Assert.True(r.Bomb.IsKinematic);   // a fly-up never goes off
        r.W.Seconds(0.5f);
        Assert.Equal(5f, r.Drone.CurrentSpeed, 3);
        r.W.Seconds(0.7f);
        Assert.Equal(5f, r.Drone.CurrentSpeed, 3);
        // At 1.2 s of flight the rope must still be held. The next 0.32 s carry the flight to 1.52
        // s, just past its end, where the rope is let go.
        Assert.Same(connection, rope.CurrentConnection);
        r.W.Seconds(0.32f);
        Assert.Null(rope.CurrentConnection);
        Assert.False(r.Drone.Activated);
        float stoppedAt = r.Drone.Transform.Position.Y;
        // Speeding up covers 0.5 × 10 × 0.25 = 1.25 m and the last second another 5 m, so the
        // drone should stop about 6.25 m above its start.
        Assert.InRange(stoppedAt, 3f + 5f, 3f + 6.5f);   // 1.5 s, at 5 m/s after the first half second
        r.W.Seconds(1f);
        Assert.Equal(stoppedAt, r.Drone.Transform.Position.Y, 3);
        Assert.Equal(0f, r.Drone.Transform.Position.X, 3);
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void A_rope_dropped_and_tied_elsewhere_before_a_fly_up_drone_stops_is_left_alone()
    {
        using var r = new Rig().Build(Drone.DroneFlyOutType.FlyUp, d => d.UpFlyValues = new Drone.FlyValues(1f, 5f, 10f));
        var rope = r.Tie();
        // The same rope object is used again for the crate below. The drone must therefore go by
        // the connection it was tied with, since its remembered rope now holds somebody else's.
        rope.DestroyConnectionAndReturnToPool();   // dropped by the player's sixth rope, or a jump
        var box = r.W.Crate(new Vector3(-4, 1, 3));
        var elsewhere = rope.MakeConnection(PropsWorld.Shot(new Vector3(-4, 1, 0), new Vector3(-4, 1, 3)), PropsWorld.Shot(new Vector3(0, 3, 6), new Vector3(0, 3, 8)), true);
        // Covers the 0.2 s wind-up and the 1 s flight, so the moment at which the drone would
        // release its rope has passed.
        r.W.Seconds(1.6f);
        Assert.False(r.Drone.Activated);   // it has stopped
        Assert.Same(elsewhere, rope.CurrentConnection);
        Assert.True(box.IsAlive());
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void Without_a_tuned_kind_a_drone_flies_with_the_values_of_its_authored_kind_and_a_tuned_kind_is_fixed_once_triggered()
    {
        // Authored kamikaze, nothing tuned: it flies at the wall with the kamikaze values.
        using (var r = new Rig().Build(Drone.DroneFlyOutType.Kamikaze))
        {
            Assert.Equal(r.Drone.KamikazeFlyValues, r.Drone.SelectedFlyValues);
            r.Tie();
            // Leaves about 0.4 s of flight after the wind-up, enough to tell flying at the wall
            // from rising on the spot.
            r.W.Seconds(0.6f);
            Assert.True(r.Drone.Transform.Position.Z > 0.3f, $"the drone is still at {r.Drone.Transform.Position}");
        }

        // A tuned kind: read when enabled and on every change, until the drone is triggered.
        using (var r = new Rig())
        {
            var model = DataAsset.Create<DataModel>("DroneTuning");
            var member = model.AddMember<IntProperty>("Kind", Guid.NewGuid().ToString());
            member.Value = 1;
            var kind = new Property<int>();
            // Binds the property to the model's member, so a later write to the member reaches the
            // drone as a change. The tests below show 0 as FlyUp and 1 as Kamikaze.
            new DataModel.DefualtReference(kind).Set(member);
            r.Build(Drone.DroneFlyOutType.FlyUp, d => d.DynamicFlyOutType = new Optional<Property<int>>(kind));
            Assert.Equal(Drone.DroneFlyOutType.Kamikaze, r.Drone.FlyOutType);
            member.Value = 0;
            Assert.Equal(Drone.DroneFlyOutType.FlyUp, r.Drone.FlyOutType);
            Assert.Equal(r.Drone.UpFlyValues, r.Drone.SelectedFlyValues);
            r.Tie();
            // The rope has triggered the drone, so this change must have no effect on its kind or
            // its flight values, even though the wind-up is still running.
            member.Value = 1;
            Assert.Equal(Drone.DroneFlyOutType.FlyUp, r.Drone.FlyOutType);
            Assert.Equal(r.Drone.UpFlyValues, r.Drone.SelectedFlyValues);
        }
    }

    [Fact]
    public void A_kamikaze_goes_off_at_its_first_collision_as_a_grenade_dealt_by_the_drone_and_lets_its_rope_go()
    {
        // The flight time of 5 s is longer than the whole test needs, so the drone can end only by
        // hitting something, not by running out of time.
        using var r = new Rig().Build(Drone.DroneFlyOutType.Kamikaze, d => d.KamikazeFlyValues = new Drone.FlyValues(5f, 8f, 20f));
        // Something that takes the blast, in front of the wall.
        var victim = TestVictim.At(new Vector3(0.5f, 3, 7.2f));
        var rope = r.Tie();
        // Only the sign of Z matters here: the drone heads for the wall it was tied to, whatever
        // the small sideways parts of the direction are.
        Assert.Equal(Vector3.UnitZ, Vector3.Normalize(new Vector3(0, 0, r.Drone.FlyToDirection.Z)));
        // Five steps are 0.1 s, half of the wind-up. The 0.3 s added later pass its end, when the
        // bomb body must have turned dynamic so that it can collide.
        r.W.Steps(5);
        Assert.True(r.Bomb.IsKinematic, "the explosion body turned dynamic before the drone flew");
        Assert.False(r.Drone.Dead);
        r.W.Seconds(0.3f);
        Assert.False(r.Bomb.IsKinematic);

        var drone = r.Drone;
        // Steps one at a time to stop right at the collision. The limit of 200 steps is 4 s, which
        // keeps the loop inside the drone's flight time.
        for (int i = 0; i < 200 && drone.IsAlive() && !drone.Dead; i++) r.W.Steps(1);
        Assert.True(drone.Dead);
        // Death and removal are separate: the drone is dead first, and its object is gone after
        // one more step.
        r.W.Steps(1);
        Assert.False(drone.IsAlive());
        Assert.Null(rope.CurrentConnection);
        // Assert.Single also fails on a second hit, so the blast must reach the victim exactly
        // once.
        var hit = Assert.Single(victim.Hits).damage;
        Assert.Equal(150f, hit.Amount);
        Assert.True(hit.BaypassInvulnerabilityDelay);
        // The blame goes to the drone itself, while the agent is the grenade, whose own damage
        // names a drone dealer as well.
        Assert.Same(drone, hit.Dealer);
        Assert.True(hit.Agent is IGrenadeAgent g && g.Damage.Dealer is IDroneDealer);
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void A_kamikaze_whose_time_runs_out_before_it_hits_anything_stops_where_it_is_still_tied()
    {
        // With 0.5 s at 8 m/s² the drone covers about 0.5 × 8 × 0.25 = 1 m and never gets near the
        // wall, whose face is at z = 7.5.
        using var r = new Rig().Build(Drone.DroneFlyOutType.Kamikaze, d => d.KamikazeFlyValues = new Drone.FlyValues(0.5f, 4f, 8f));
        var rope = r.Tie();
        var connection = rope.CurrentConnection;
        r.W.Seconds(1.2f);
        Assert.False(r.Drone.Activated);
        Assert.False(r.Drone.Dead);
        float z = r.Drone.Transform.Position.Z;
        Assert.InRange(z, 0.5f, 4f);
        r.W.Seconds(0.5f);
        Assert.Equal(z, r.Drone.Transform.Position.Z, 3);
        // Unlike a fly-up, a kamikaze that runs out of time keeps its rope.
        Assert.Same(connection, rope.CurrentConnection);
    }

    [Fact]
    public void After_the_player_is_revived_an_active_kamikaze_flies_up_with_the_fly_up_values()
    {
        // The two sets differ widely in time and speed, so the height reached shows which one was
        // used.
        using var r = new Rig().Build(Drone.DroneFlyOutType.Kamikaze, d =>
        {
            d.UpFlyValues = new Drone.FlyValues(1f, 3f, 30f);
            d.KamikazeFlyValues = new Drone.FlyValues(6f, 12f, 30f);
        });
        var root = new SceneObject("Player");
        root.SetActive(false);
        root.AddComponent<Character>();
        var player = root.AddComponent<Player>();
        player.Team = CharacterKit.NewTeam("player");
        root.SetActive(true);
        r.W.Steps(1);

        ((ILevelActor)r.Drone).OnActorActivated();
        // Infinite damage kills the player whatever its health is, which is needed because only a
        // dead player can be revived here.
        player.TakeDamage(new Damage(float.PositiveInfinity, true, Vector3.Zero, r.Drone, false));
        Assert.True(player.Dead);
        player.Revive();
        // No rope was tied in this test. The revive alone triggers the drone, and changes its kind
        // from kamikaze to fly-up.
        Assert.True(r.Drone.Activated);
        Assert.Equal(Drone.DroneFlyOutType.FlyUp, r.Drone.FlyOutType);
        Assert.Equal(r.Drone.UpFlyValues, r.Drone.SelectedFlyValues);
        r.W.Seconds(1.5f);
        var p = r.Drone.Transform.Position;
        // Full speed comes after 3 / 30 = 0.1 s, so the climb is about 0.15 + 0.9 × 3 = 2.85 m.
        Assert.InRange(p.Y, 3f + 2f, 3f + 3.2f);   // a second at up to 3 m/s, then it stops
        Assert.Equal(0f, p.Z, 3);
        Assert.False(r.Drone.Activated);

        // A section that is over no longer sends its drones up.
        ((ILevelActor)r.Drone).OnActorDeactivated();
        player.TakeDamage(new Damage(float.PositiveInfinity, true, Vector3.Zero, r.Drone, false));
        player.Revive();
        Assert.False(r.Drone.Activated);
    }

    [Fact]
    public void A_drone_cannot_be_hurt()
    {
        using var r = new Rig().Build(Drone.DroneFlyOutType.Kamikaze);
        // Infinity is included because it kills a player, so the drone must refuse damage outright
        // and not merely have plenty of health.
        foreach (var amount in new[] { 1f, 1000f, float.PositiveInfinity })
        {
            var result = r.Drone.TakeDamage(new Damage(amount, true, Vector3.Zero, null, true));
            Assert.False(result.Successful);
        }
        Assert.False(r.Drone.Dead);
        Assert.True(r.Drone.IsAlive());
    }
}
