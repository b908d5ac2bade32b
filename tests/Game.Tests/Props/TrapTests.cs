/*
 * Drives the traps in a headless world and checks what they do to victims, bodies and ropes. Each
 * test opens its own PropsWorld first, because that sets the static content root and the 0.02 s
 * step, then builds its objects in code, advances time with Steps or Seconds and reads the
 * outcome. In the damage tests the DamageDealer calls TakeDamage on a TestVictim, whose Hits,
 * Refusals and OnDeath show when and how it was called. Timed expectations are counted in whole
 * steps, so a 0.2 s interval is ten of them. Objects whose components need settings are built
 * inactive and switched on last.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Props;

/// <summary>Traps: the damage dealer's passes, spike walls, death walls, saws, fans and ignored colliders.</summary>
public class TrapTests
{
    /// <summary>A kinematic dealer; with a trigger its box is a trigger 2 m across, else a solid 4 × 0.2 × 4 slab.</summary>
    static DamageDealer Dealer(Vector3 at, bool trigger, Team? team = null)
    {
        // The object stays inactive until the box, UseTrigger and Team are set, so activation
        // meets the finished set-up. The box's IsTrigger and the dealer's UseTrigger get the same
        // value, so that the dealer listens for the kind of contact its box produces.
        var o = new SceneObject("Dealer");
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<RigidBody>().IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.Size = trigger ? new Vector3(2f) : new Vector3(4, 0.2f, 4);
        box.IsTrigger = trigger;
        var d = o.AddComponent<DamageDealer>();
        d.UseTrigger = trigger;
        d.Team = team;
        o.SetActive(true);
        return d;
    }

    /// <summary>
    /// Pairs each hit with the one after it, so n hits give n - 1 gaps: hits at 0.02, 0.22 and 0.44
    /// give 0.20 and 0.22. With no hit or one hit the list is empty and a check over it passes
    /// without testing anything, so callers check the number of hits first.
    /// </summary>
    static List<float> Gaps(TestVictim v) => v.Hits.Zip(v.Hits.Skip(1), (a, b) => b.time - a.time).ToList();

    /// <summary>
    /// Runs once for trigger overlap and once for solid collision. The timing must be the same in
    /// both, while the reported position differs, since only a collision carries a contact point.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dealer_hits_a_victim_in_contact_at_once_then_every_fifth_of_a_second_at_the_place_it_touched(bool trigger)
    {
        using var w = new PropsWorld();
        var dealer = Dealer(Vector3.Zero, trigger);
        TestVictim victim;
        // The dealer's trigger reaches 1 m from the origin on each axis, so a 0.5 m box centred at
        // x = 0.5 starts wholly inside it.
        if (trigger) victim = TestVictim.At(new Vector3(0.5f, 0, 0));
        else
        {
            // A box dropped onto the slab: its collision gives the point of contact.
            victim = TestVictim.At(new Vector3(0.5f, 0.36f, 0), withBody: false);
            // This body is dynamic, in place of the kinematic one At would add, so the box can
            // fall. Its underside starts at 0.36 - 0.25 = 0.11, just above the slab's top at 0.1,
            // and the drop takes only a few steps.
            victim.SceneObject.AddComponent<RigidBody>().Mass = 1f;
        }
        var dealt = new List<DamageResult>();
        dealer.DamagedDealt += dealt.Add;
        w.Steps(2);
        // Read after the two steps, so a hit landed during them gives a negative difference below
        // and passes. The check only limits how late the first hit may come.
        float firstContact = Time.CurrentTime;
        w.Seconds(1.05f);

        // About 52 steps have passed since. Even at the longest accepted gap of 0.22 s that leaves
        // room for four hits after an early first one, which makes five.
        Assert.True(victim.Hits.Count >= 5, $"{victim.Hits.Count} hits");
        Assert.True(victim.Hits[0].time - firstContact <= 0.3f, "the first hit waited");
        // The interval is ten steps, 0.20 s. The range also admits eleven steps, 0.22 s, because
        // summed float times can fall just short of the interval and push the hit to the next
        // step.
        Assert.All(Gaps(victim), g => Assert.InRange(g, 0.199f, 0.221f));
        // The victim's own record and the dealer's event must agree: one DamagedDealt for each hit
        // that landed.
        Assert.Equal(victim.Hits.Count, dealt.Count);
        var hit = victim.Hits[0].damage;
        Assert.Same(dealer, hit.Dealer);
        Assert.Equal(100f, hit.Amount);
        Assert.False(hit.BaypassInvulnerabilityDelay);
        Assert.False(hit.IsCritical);
        // An overlap has no point of contact, so the victim's GetDamagablePosition is expected
        // instead.
        if (trigger) Assert.Equal(victim.Transform.Position, hit.Position);
        else Assert.InRange(hit.Position.Y, 0.0f, 0.2f);   // on the slab's top, where the box landed
        Assert.Single(dealer.CurrentDamagables());
        // Several hits have landed by now, yet there is one entry: the dealer holds the latest
        // result for a victim, not a history.
        Assert.Single(dealer.GetLastDamageResults());
    }

    /// <summary>
    /// Separates trying from hitting: a refused attempt must not start the 0.2 s wait, otherwise a
    /// victim that stops refusing could go unhurt for up to ten more steps.
    /// </summary>
    [Fact]
    public void A_victim_that_refuses_is_tried_every_frame_and_the_interval_counts_from_the_hit_that_landed()
    {
        using var w = new PropsWorld();
        var dealer = Dealer(Vector3.Zero, true);
        var victim = TestVictim.At(new Vector3(0.5f, 0, 0));
        victim.Refuse = true;
        w.Seconds(0.3f);
        int refusals = victim.Refusals;
        // 0.3 s is 15 steps. Ten tries leave some slack for the first contact, while a dealer that
        // waited 0.2 s after a refusal would manage only two.
        Assert.True(refusals >= 10, $"tried {refusals} times in 0.3 s");
        Assert.Empty(dealer.GetLastDamageResults());
        victim.Refuse = false;
        // A single step is enough only because the dealer is still trying on every step.
        w.Steps(1);
        Assert.Single(victim.Hits);
        float landed = victim.Hits[0].time;
        w.Seconds(0.5f);
        // Counted from the landed hit, 0.5 s has room for hits near 0.2 and 0.4 but not for one
        // near 0.6, so the total is three.
        Assert.Equal(3, victim.Hits.Count);
        Assert.InRange(victim.Hits[1].time - landed, 0.199f, 0.221f);
        Assert.Equal(refusals, victim.Refusals);
    }

    /// <summary>
    /// The victim component sits on a root without a collider, and its two children bring the
    /// colliders and bodies. The dealer therefore has to trace both contacts back to one victim and
    /// count how many of its colliders are still inside.
    /// </summary>
    [Fact]
    public void A_victim_touching_with_two_colliders_takes_one_hit_a_pass_and_leaves_with_its_last_collider()
    {
        using var w = new PropsWorld();
        var dealer = Dealer(Vector3.Zero, true);
        var root = new SceneObject("Two-handed");
        var victim = root.AddComponent<TestVictim>();
        var parts = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject(i == 0 ? "Left" : "Right");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(i == 0 ? -0.5f : 0.5f, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            part.AddComponent<RigidBody>().IsKinematic = true;
            parts[i] = part;
        }
        w.Seconds(0.5f);
        Assert.Equal(3, victim.Hits.Count);   // at 0, 0.2 and 0.4: one per pass, not one per collider

        // Only the left part leaves. The right one still touches, so the victim stays listed and
        // the rhythm goes on: the hits near 0.6 and 0.8 bring the total from three to five.
        parts[0].Transform.Position = new Vector3(-10, 0, 0);
        w.Seconds(0.4f);
        Assert.Single(dealer.CurrentDamagables());
        Assert.Equal(5, victim.Hits.Count);

        parts[1].Transform.Position = new Vector3(10, 0, 0);
        // The steps let the physics notice that the last collider has left. The 0.5 s that follows
        // would be long enough for two more hits if the victim were still held.
        w.Steps(2);
        Assert.Empty(dealer.CurrentDamagables());
        int hits = victim.Hits.Count;
        w.Seconds(0.5f);
        Assert.Equal(hits, victim.Hits.Count);
    }

    /// <summary>
    /// The dealer deals 100 and each victim has 50 health, so the first hit kills. OnDeath runs
    /// inside TakeDamage, which means the other two objects vanish while the dealer is still in the
    /// middle of its pass over them.
    /// </summary>
    [Fact]
    public void Deaths_in_a_pass_that_destroy_other_victims_leave_the_pass_going_and_drop_the_destroyed()
    {
        using var w = new PropsWorld();
        var dealer = Dealer(Vector3.Zero, true);
        var victims = new List<TestVictim>();
        for (int i = 0; i < 3; i++)
        {
            // The victims stand at x = -0.6, 0 and 0.6. With boxes 0.5 m wide they all fit in the
            // 2 m trigger without touching one another.
            var v = TestVictim.At(new Vector3(-0.6f + 0.6f * i, 0, 0), $"Victim {i}");
            v.Health = 50f;
            victims.Add(v);
        }
        // Whoever dies first takes the two others with it, at once.
        foreach (var v in victims)
        {
            var self = v;
            v.OnDeath = () =>
            {
                // IsAlive asks whether the engine object still exists, not whether health is left.
                // DestroyImmediate acts at once, where a delayed destroy would leave the pass
                // undisturbed and the case untested.
                foreach (var other in victims)
                    if (!ReferenceEquals(other, self) && other.IsAlive()) EngineObject.DestroyImmediate(other.SceneObject);
            };
        }
        w.Steps(3);
        Assert.Empty(w.Errors);
        var alive = victims.Where(v => v.IsAlive()).ToList();
        var survivor = Assert.Single(alive);
        Assert.Single(survivor.Hits);
        // The survivor is dead by health but its object still exists and still touches the
        // trigger, which is why the dealer goes on listing it.
        Assert.True(survivor.Dead);
        Assert.Same(survivor, Assert.Single(dealer.CurrentDamagables()));
    }

    [Fact]
    public void Damage_dealt_to_a_trap_fails_and_changes_nothing()
    {
        using var w = new PropsWorld();
        var dealer = Dealer(Vector3.Zero, true);
        var deathWall = new SceneObject("Pit");
        deathWall.AddComponent<RigidBody>();
        deathWall.AddComponent<BoxCollider>();
        var wall = deathWall.AddComponent<DeathWall>();
        foreach (IDamagable trap in new IDamagable[] { dealer, wall })
        {
            // Infinite damage with both flags set is the strongest hit that can be asked for, so a
            // trap that refuses it does not do so because of the amount.
            var result = trap.TakeDamage(new Damage(float.PositiveInfinity, true, Vector3.Zero, null, true));
            Assert.False(result.Successful);
            Assert.False(trap.Dead);
            Assert.Same(trap, trap.GetDamagable());
        }
        Assert.Null(wall.GetTeam());
    }

    /// <summary>
    /// The wall keeps its own list of those its dealer hurt, apart from the dealer's list of
    /// current contacts. The test parts the two by killing a victim and then carrying it out of the
    /// trigger.
    /// </summary>
    [Fact]
    public void A_spike_wall_pulls_everyone_its_dealer_hurt_onto_its_face_corpses_and_leavers_included_allocating_nothing()
    {
        using var w = new PropsWorld();
        var spikes = new SceneObject("Spikes");
        spikes.SetActive(false);
        var face = new SceneObject("Face");
        face.Transform.SetParent(spikes.Transform, false);
        // Turning -90 degrees about Y takes the local +z axis to world -x, so the face looks
        // towards the side where the victims are.
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);   // facing -x
        spikes.Transform.Position = new Vector3(5, 0, 0);
        spikes.AddComponent<RigidBody>().IsKinematic = true;
        var zone = spikes.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2, 2, 2);
        var dealer = spikes.AddComponent<DamageDealer>();
        dealer.UseTrigger = true;
        var wall = spikes.AddComponent<SpikeWall>();
        wall.DamageDealer = dealer;
        wall.NormalPlane = face.Transform;
        spikes.SetActive(true);

        // One victim that dies at once, one bystander that is never touched.
        var victim = TestVictim.At(new Vector3(4.5f, 0, 0), withBody: false);
        // One hit of 100 kills, so from here on the wall is pulling a corpse.
        victim.Health = 10f;
        var body = victim.SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        var bystander = TestVictim.At(new Vector3(0, 0, 3), "Bystander", withBody: false);
        var other = bystander.SceneObject.AddComponent<RigidBody>();
        other.UseGravity = false;
        w.Steps(3);
        Assert.True(victim.Dead);
        Assert.Contains(victim, wall.Damagables);

        // The corpse is carried away past the trap: the wall keeps pulling it back.
        body.Transform.Position = new Vector3(-3, 0, 0);
        // With the velocity cleared, and gravity off, the speed measured below can come only from
        // the wall's pull. The trigger begins at x = 4, so the body at x = -3 is 7 m away from it.
        body.Velocity = Vector3.Zero;
        w.Seconds(0.2f);
        Assert.True(body.Velocity.X > 1f, $"the corpse moves at {body.Velocity}");
        Assert.Equal(Vector3.Zero, other.Velocity);
        Assert.Empty(dealer.CurrentDamagables());   // it has left the spikes

        // Once warm, a step's pull allocates nothing.
        for (int i = 0; i < 10; i++) wall.Pull();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) wall.Pull();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_death_wall_kills_a_robot_of_any_health_even_while_invulnerable_and_leaves_the_player_unhurt()
    {
        using var w = new PropsWorld();
        var pit = new SceneObject("Pit");
        pit.Transform.Position = new Vector3(0, -5, 0);
        pit.AddComponent<RigidBody>();
        pit.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 3);
        pit.AddComponent<DeathWall>();
        // The test set neither flag, so both come from DeathWall: a plain body and box become a
        // kinematic trigger.
        Assert.True(pit.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(pit.GetComponent<BoxCollider>()!.IsTrigger);

        var (character, robot, _) = CharacterKit.Robot(configure: d => d.Team = CharacterKit.NewTeam("robots"));
        character.Transform.Position = new Vector3(10, 0, 0);
        character.GetComponentInChildren<TestBone>()!.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        w.Steps(1);
        // An ordinary hit for 1 is accepted and starts the robot's invulnerability. The pit's kill
        // two steps later must get past that.
        Assert.True(robot.TakeDamage(new Damage(1f, false, Vector3.Zero, null, false)).Successful);   // now invulnerable for a moment

        var playerRoot = new SceneObject("Player");
        playerRoot.SetActive(false);
        playerRoot.Transform.Position = new Vector3(-10, 0, 0);
        playerRoot.AddComponent<Character>();
        var player = playerRoot.AddComponent<Player>();
        player.Team = CharacterKit.NewTeam("player");
        playerRoot.AddComponent<CapsuleCollider>();
        playerRoot.AddComponent<RigidBody>().IsKinematic = true;
        playerRoot.SetActive(true);

        character.Transform.Position = new Vector3(0, -6, 0);   // its hips a metre up, in the pit
        // The pit spans x from -1.5 to 1.5 and y from -5.5 to -4.5, so the player is as deep in it
        // as the robot. Both waited 10 m to the side until now.
        playerRoot.Transform.Position = new Vector3(0.5f, -5, 0);
        w.Steps(2);
        Assert.True(robot.Dead);
        Assert.False(player.Dead);
        Assert.Equal(player.MaxHealth, player.Health);
    }

    /// <summary>
    /// A rope tied to the saw should look wound round the shaft, so a coil replaces the usual
    /// anchor model. The second half takes the coil away through the skin and expects the anchor
    /// model back.
    /// </summary>
    [Fact]
    public void A_saw_shows_a_coil_where_a_rope_holds_on_its_turning_part_and_a_skin_without_coil_shows_the_anchor()
    {
        using var w = new PropsWorld();
        var saw = new SceneObject("Saw");
        saw.SetActive(false);
        saw.Transform.Position = new Vector3(0, 2, 0);
        var shaft = new SceneObject("Shaft");
        shaft.Transform.SetParent(saw.Transform, false);
        shaft.AddComponent<BoxCollider>().Size = new Vector3(4, 0.3f, 0.3f);
        var coilTemplate = SceneObject.CreateDetached("Coil");
        coilTemplate.Transform.LocalPosition = new Vector3(0, 0.05f, 0.1f);
        var stub = coilTemplate.AddComponent<StaticRopeMesh>();
        var agent = saw.AddComponent<Saw>();
        agent.RotationRopeMesh = stub;
        agent.RotationalGumModelsParent = shaft.Transform;
        saw.SetActive(true);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, 6);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 1);
        w.Steps(1);

        var onSaw = PropsWorld.Shot(new Vector3(1.3f, 2, -5), new Vector3(1.3f, 2, 0));
        Assert.Same(agent, onSaw.Agent);
        var rope = w.NewRope(new Vector3(0, 2, 3));
        var c = rope.MakeConnection(PropsWorld.Shot(new Vector3(0, 2, 0.5f), new Vector3(0, 2, 6)), onSaw, true);
        var coil = Assert.Single(agent.CoilsOf(rope));
        Assert.Same(shaft.Transform, coil.Transform.Parent);
        // Only the position along the shaft comes from the shot, at x = 1.3. The y of 0.05 and z
        // of 0.1 are the template's own offset.
        Assert.Equal(1.3f, coil.Transform.LocalPosition.X, 2);
        Assert.Equal(0.05f, coil.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.1f, coil.Transform.LocalPosition.Z, 4);
        Assert.False(c.PointB.ConnectedAnchor.Model!.SceneObject.ActiveSelf);

        rope.DestroyConnection();
        // The coil is looked at after a step, which gives a delayed destroy time to take effect.
        w.Steps(1);
        Assert.False(coil.IsAlive());
        Assert.Empty(agent.CoilsOf(rope));

        // A skin that brings no coil: the anchors show, twice over, and no coil is made.
        var classic = PropsWorld.Skin("classic");
        var bare = DataAsset.Create<RopeSkin>("no coil");
        bare.AnchorPointStagesSettings = classic.AnchorPointStagesSettings;
        bare.RopeMaterial = classic.RopeMaterial;
        // With the override on, the skin's empty mesh counts instead of the saw's own
        // RotationRopeMesh, which would otherwise supply a coil.
        bare.OverrideSawStaticMesh = true;
        bare.SawStaticMesh = null;
        rope.CurrentSkin = bare;
        var first = rope.MakeConnection(PropsWorld.Shot(new Vector3(0, 2, 0.5f), new Vector3(0, 2, 6)), onSaw, true);
        Assert.True(first.PointB.ConnectedAnchor.Model!.SceneObject.ActiveSelf);
        var second = rope.MakeConnection(PropsWorld.Shot(new Vector3(0, 2, 0.5f), new Vector3(0, 2, 6)), PropsWorld.Shot(new Vector3(-1, 2, -5), new Vector3(-1, 2, 0)), true);
        Assert.True(second.PointB.ConnectedAnchor.Model!.SceneObject.ActiveSelf);
        Assert.Empty(agent.CoilsOf(rope));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_fan_turns_about_its_own_axis_up_to_its_speed_limit()
    {
        using var w = new PropsWorld();
        var o = new SceneObject("Fan");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);   // its z points down
        o.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 0.05f);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        var fan = o.AddComponent<Fan>();
        fan.RelativeTorgue = new Vector3(0, 0, 5);
        // From rest, gaining about 0.13 rad/s a step, the fan needs about 38 steps to reach 5
        // rad/s. After 125 steps it is well past that, so the two readings compare steady speeds.
        w.Seconds(2.5f);
        float earlier = body.AngularVelocity.Length();
        w.Seconds(0.5f);
        var spin = body.AngularVelocity;
        // Held at the limit; a step's torque comes on top of the limited speed (about 0.13 rad/s here).
        Assert.InRange(spin.Length(), 5f, 5.15f);
        Assert.Equal(earlier, spin.Length(), 3);
        // The torque is given in the fan's own axes. Its z points down in the world, so the spin
        // must lie along -Y; a torque applied in world axes would turn it about Z.
        Assert.True(Vector3.Dot(Vector3.Normalize(spin), -Vector3.UnitY) > 0.99f, $"spins about {spin}");
        Assert.Equal(ConnectionConfig.Default.Width, fan.ConnectionConfig.Width);
    }

    [Fact]
    public void Colliders_set_to_ignore_each_other_pass_through()
    {
        using var w = new PropsWorld();
        var floor = w.Floor();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 1, 0);
        var collider = box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>();
        var setup = new SceneObject("Setup");
        // Both lists are filled while the object is inactive, so the pairs are known when it is
        // switched on.
        setup.SetActive(false);
        var ignore = setup.AddComponent<IgnoreCollidersSetup>();
        ignore.CollidersA = [collider];
        ignore.CollidersB = [floor.GetComponent<BoxCollider>()];
        setup.SetActive(true);
        w.Seconds(1.2f);
        // The floor fills y from -1 to 0, so a centre below -1 has gone right through. A box that
        // was stopped would stay above 0.
        Assert.True(box.Transform.Position.Y < -1f, "the box rests on the floor it should ignore");
    }
}
