/*
 * Checks how a DamagableCharacter loses health and dies, through direct hits, bones breaking off
 * and ropes attaching. Each test opens a CharacterTestHost, builds a robot with
 * CharacterKit.Robot, runs two frames and then acts on it. Direct hits go through TakeDamage,
 * broken bones come from TestRig.Break on the physics rig, and ropes arrive through RegisterRope.
 * The results are read from the returned DamageResult, the health value and traces filled by event
 * handlers, so the order in which events are raised is part of what is checked. The class-wide
 * events sDamaged and sDied are shared state, which the host resets when it is created and
 * disposed.
 */
using System.Numerics;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;
using static Tetherfall.Game.Tests.Characters.CharacterKit;

namespace Tetherfall.Game.Tests.Characters;

public sealed class DamagableCharacterTests
{
    /// <summary>
    /// Bypass is off by default, so a second Hit on the same robot soon after the first is refused.
    /// A test that strikes twice must either let time pass or ask for the bypass.
    /// </summary>
    static Damage Hit(float amount, IDamagable? dealer = null, bool bypass = false) => new(amount, bypass, Vector3.Zero, dealer, false);

    [Fact]
    public void A_hit_larger_than_the_health_kills_with_the_events_in_order_and_the_death_steps_done()
    {
        using var t = new CharacterTestHost();
        var dead = new Material(Shader.Lit) { Name = "dead" };
        // The renderer and the dead materials are set in configure because Robot runs it while the
        // root is still inactive, so they are in place before the character starts.
        var (character, robot, body) = Robot(configure: d =>
        {
            d.BodyRenderer = d.SceneObject.AddComponent<MeshRenderer>();
            d.BodyRenderer.SharedMaterials = new Material?[] { new Material(Shader.Lit) { Name = "alive" } };
            d.DeadMaterials = new Material?[] { dead };
        });
        // A joint on the character's own object stands for something that holds it in place. Death
        // has to destroy it, which is checked further down.
        var pin = character.SceneObject.AddComponent<FixedJoint>();
        t.Step(2);
        var trace = new List<string>();
        robot.Damaged += r => trace.Add($"Damaged {r.CauseOfDeath}");
        DamagableCharacter.sDamaged += r => trace.Add($"sDamaged {r.CauseOfDeath}");
        robot.Died += r => trace.Add($"Died {r.CauseOfDeath} {robot.Dead}");
        DamagableCharacter.sDied += (c, r) => trace.Add($"sDied {r.CauseOfDeath} {ReferenceEquals(c, robot)}");
        robot.Health.ValueChanged += (o, n) => trace.Add($"health {o}->{n}");
        // The play count belongs to the class, not to this robot, so the test remembers the value
        // before the hit and later expects exactly one more.
        int haptics = Haptics.PlayCount;

        var result = robot.TakeDamage(Hit(250f));
        // Health is written first, and 250 against 100 stops at 0 rather than going to -150.
        // Damaged and sDamaged follow, already knowing that the hit was fatal, and the two death
        // events come last, when Dead is already true. A listener may rely on this order.
        Assert.Equal(new[] { "health 100->0", "Damaged True", "sDamaged True", "Died True True", "sDied True True" }, trace);
        Assert.True(result.Successful && result.CauseOfDeath);
        Assert.Equal(0f, robot.Health.GetValue());
        Assert.False(body.BalanceEnabled);
        // The balance switch is off as soon as TakeDamage returns, while the joint, the material
        // and the haptic are looked at after one more frame.
        t.Step();
        Assert.True(pin.IsDestroyed);
        Assert.Same(dead, robot.BodyRenderer!.SharedMaterials[0]);
        Assert.Equal(haptics + 1, Haptics.PlayCount);
        Assert.Equal(HapticType.MediumImpact, Haptics.Recorded.Last().Type);
        Assert.False(robot.TakeDamage(Hit(1f, bypass: true)).Successful); // dead: every later hit fails
        // The trace still holds the five entries of the deadly hit, so the refused hit raised no
        // event and changed no health.
        Assert.Equal(5, trace.Count);
    }

    [Fact]
    public void A_character_without_dead_materials_keeps_its_look_at_death()
    {
        using var t = new CharacterTestHost();
        var alive = new Material(Shader.Lit) { Name = "alive" };
        var (_, robot, _) = Robot(configure: d =>
        {
            d.BodyRenderer = d.SceneObject.AddComponent<MeshRenderer>();
            d.BodyRenderer.SharedMaterials = new Material?[] { alive };
        });
        t.Step(2);
        robot.TakeDamage(Damage.Infinity());
        Assert.True(robot.Dead);
        Assert.Equal(new Material?[] { alive }, robot.BodyRenderer!.SharedMaterials);
        // Without dead materials there is nothing to fall back to, so the equipment material is
        // null and a caller has to expect that.
        Assert.Null(robot.GetEquipmentMaterial());
    }

    /// <summary>
    /// The rows place the end of the window somewhere after 0.1 s and no later than 0.26 s. An
    /// accepted second hit leaves 100 - 10 - 10 = 80, a refused one leaves 90 and raises no Damaged
    /// event.
    /// </summary>
    [Theory]
    // second hit after (s), bypass → accepted
    [InlineData(0.1f, false, false)]
    [InlineData(0.1f, true, true)]
    [InlineData(0.26f, false, true)]
    public void Hits_within_the_window_after_a_hit_are_refused_unless_they_bypass_it(float after, bool bypass, bool accepted)
    {
        using var t = new CharacterTestHost();
        var (_, robot, _) = Robot();
        t.Step(2);
        int events = 0;
        robot.Damaged += _ => events++;
        Assert.True(robot.TakeDamage(Hit(10f)).Successful);
        // Seconds turns the time into whole frames of 0.02 s: 0.1 s is 5 frames and 0.26 s is 13.
        t.Seconds(after);
        var second = robot.TakeDamage(Hit(10f, bypass: bypass));
        Assert.Equal(accepted, second.Successful);
        Assert.Equal(accepted ? 80f : 90f, robot.Health.GetValue());
        Assert.Equal(accepted ? 2 : 1, events);
    }

    [Fact]
    public void A_refused_hit_does_not_extend_the_window()
    {
        using var t = new CharacterTestHost();
        var (_, robot, _) = Robot();
        t.Step(2);
        robot.TakeDamage(Hit(10f));
        t.Seconds(0.1f);
        Assert.False(robot.TakeDamage(Hit(10f)).Successful);
        // The third hit falls 0.1 + 0.12 = 0.22 s after the accepted one but 0.12 s after the
        // refused one. It is accepted because the time is counted from the last accepted hit;
        // otherwise steady fire could keep a robot unhurt.
        t.Seconds(0.12f);
        Assert.True(robot.TakeDamage(Hit(10f)).Successful);
    }

    /// <summary>
    /// In the first row 40 × 0.5 = 20 is dealt and 80 is left. In the last, 30 × -1 = -30 would
    /// raise the health to 130, and the maximum holds it at 100.
    /// </summary>
    [Theory]
    // multiplier of the dealer's team against the robots, amount → dealt, health after
    [InlineData(0.5f, 40f, 20f, 80f)]
    [InlineData(0f, float.PositiveInfinity, float.PositiveInfinity, 0f)]   // no number from 0 × ∞: it still kills
    [InlineData(2f, float.PositiveInfinity, float.PositiveInfinity, 0f)]
    [InlineData(-1f, 30f, -30f, 100f)]                                      // never above the maximum
    public void Team_multipliers_set_the_dealt_amount_while_the_request_keeps_its_own(float multiplier, float amount, float dealt, float health)
    {
        using var t = new CharacterTestHost();
        var robots = NewTeam("robots");
        var players = NewTeam("players");
        // The factor is stored on the dealer's team with the victim's team as its target, so it is
        // the players who get the entry for the robots.
        players.Setup(Array.Empty<Team>(), new[] { new Team.DamageMultiplier(robots, multiplier) });
        var (_, robot, _) = Robot(configure: d => d.Team = robots);
        t.Step(2);
        var result = robot.TakeDamage(Hit(amount, new TestDealer(players)));
        Assert.Equal(dealt, result.DealtDamageAmount);
        // The result carries both numbers: DealtDamageAmount after the factor, and the request
        // with the amount the dealer asked for.
        Assert.Equal(amount, result.Damage.Amount);
        Assert.Equal(health, robot.Health.GetValue());
        Assert.Equal(health <= 0f, robot.Dead);
    }

    [Fact]
    public void Allies_hurt_each_other_and_a_hit_of_no_number_takes_nothing()
    {
        using var t = new CharacterTestHost();
        var robots = NewTeam("robots");
        // The team lists itself as an ally, so the dealer below counts as a friend of the robot.
        // The hit still takes 25 of 100, unlike on a Player, which refuses hits from allies.
        robots.Setup(new[] { robots }, Array.Empty<Team.DamageMultiplier>());
        var (_, robot, _) = Robot(configure: d => d.Team = robots);
        t.Step(2);
        Assert.True(robot.TakeDamage(Hit(25f, new TestDealer(robots))).Successful);
        Assert.Equal(75f, robot.Health.GetValue());
        // This hit comes in the same frame as the one before, so it needs the bypass to get
        // through. It is accepted, yet NaN must not reach the health, because later comparisons
        // with zero would then be false and the robot could not die.
        Assert.True(robot.TakeDamage(Hit(float.NaN, bypass: true)).Successful);
        Assert.Equal(75f, robot.Health.GetValue());
        Assert.Equal(0.75f, robot.HealthNormalized);
    }

    [Theory]
    [InlineData(2f, 200f)]
    [InlineData(0.5f, 50f)]
    [InlineData(-1f, -100f)]   // a mirrored character: the bounds cross, yet nothing throws
    public void The_maximum_health_follows_the_world_scale(float scale, float max)
    {
        using var t = new CharacterTestHost();
        var (_, robot, _) = Robot(scale: scale);
        t.Step(2);
        // The maximum is 100 times the scale of the root, so a scale of -1 gives -100. The lower
        // bound of the health is then above the upper one, and a clamp that insists on ordered
        // bounds would throw here.
        Assert.Equal(max, robot.MaxHealth);
        var result = robot.TakeDamage(Hit(10f));
        Assert.True(result.Successful);
        Assert.True(robot.Health.GetValue() >= 0f);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The share is 100 / trunc(0.5 × count). Two bones give 100 / 1, thirteen give 100 /
    /// trunc(6.5) = 100 / 6, about 16.67. With none or one the divisor is 0 and the share is
    /// infinite, which makes a lost bone deadly.
    /// </summary>
    [Theory]
    // counted bones (with multiplier 0.5) → share of 100
    [InlineData(0, float.PositiveInfinity)]
    [InlineData(1, float.PositiveInfinity)]
    [InlineData(2, 100f)]
    [InlineData(13, 100f / 6f)]
    public void A_bone_share_is_the_maximum_over_the_truncated_half_of_the_counted_bones(int count, float share)
    {
        using var t = new CharacterTestHost();
        var (_, robot, _) = Robot(ThirteenBones.Take(count).ToArray());
        t.Step(2);
        Assert.Equal(share, robot.OneBoneHealthWeight, 4);
        // The static BoneShare must agree with the value the character works out from its own
        // bones, so both are held against the same expected number.
        Assert.Equal(share, DamagableCharacter.BoneShare(100f, 0.5f, count), 4);
    }

    [Fact]
    public void Ignored_bones_do_not_count_in_the_share()
    {
        using var t = new CharacterTestHost();
        // 13 bones, 3 ignored: n = trunc(0.5 × 10) = 5.
        var (_, robot, _) = Robot(configure: d => d.IgnoredBones = new[] { HumanoidBone.Hips, HumanoidBone.LeftFoot, HumanoidBone.Spine });
        t.Step(2);
        Assert.Equal(20f, robot.OneBoneHealthWeight);
    }

    [Theory]
    // broken bone, headshots on → health left, dead, critical, logged
    [InlineData(HumanoidBone.LeftUpperArm, true, 100f - 100f / 6f, false, false)]
    [InlineData(HumanoidBone.Head, true, 0f, true, true)]
    [InlineData(HumanoidBone.Head, false, 100f - 100f / 6f, false, false)]
    public void A_broken_off_bone_costs_a_share_and_a_head_kills_as_a_critical_hit(HumanoidBone bone, bool headShots, float health, bool dead, bool critical)
    {
        using var t = new CharacterTestHost();
        var (_, robot, body) = Robot(configure: d => d.HeadShotEnabled = headShots);
        t.Step(2);
        var rope = new TestRope();
        // A rope is tied to the bone before it breaks, so that the checks at the end can show that
        // the break removes it.
        robot.RegisterRope(rope, body.Physics[bone], new TestRopeEnd(rope), isNewConnection: true);
        var trace = new List<string>();
        // The handler writes down the health at the moment of the call. It reads 100.0 even when
        // the head comes off, which proves that the bone is reported before its damage is taken.
        robot.BoneDismembered += b => trace.Add($"dismembered {b.Bone.BoneType} {robot.Health.GetValue():F1}");
        DamageResult? last = null;
        robot.Damaged += r => { last = r; trace.Add("damaged"); };
        body.Physics.Break(bone, 612f);
        Assert.Equal(new[] { $"dismembered {bone} 100.0", "damaged" }, trace);
        // An arm costs 100 / 6, so about 83.33 is left. A head costs the same when headshots are
        // off, and everything when they are on.
        Assert.Equal(health, robot.Health.GetValue(), 3);
        Assert.Equal(dead, robot.Dead);
        Assert.Equal(critical, last!.Value.Damage.IsCritical);
        Assert.Same(DefaultDamageDealer.Instance, last.Value.Damage.Dealer);
        Assert.Equal(body.Physics[bone].Transform.Position, last.Value.Damage.Position);
        Assert.False(robot.IsRopeConnectedToBone(bone)); // its ropes are forgotten with it
        Assert.Empty(robot.EnumerateConnectedRopes().ToList());
        Assert.Contains(t.Logs, l => l.text.StartsWith($"Bone {bone} breaked with force 612. One bone hp: ") && l.text.Contains($"isHeadshot: {critical}\nHp: "));
    }

    [Fact]
    public void A_bone_of_a_dead_character_is_still_reported_but_hurts_nothing_and_logs_nothing()
    {
        using var t = new CharacterTestHost();
        var (_, robot, body) = Robot();
        t.Step(2);
        robot.TakeDamage(Damage.Infinity());
        int dismembered = 0, damaged = 0;
        robot.BoneDismembered += _ => dismembered++;
        robot.Damaged += _ => damaged++;
        body.Physics.Break(HumanoidBone.LeftLowerLeg);
        // The body still loses the limb, so BoneDismembered is raised once for effects that follow
        // it, but no damage result comes after it.
        Assert.Equal((1, 0), (dismembered, damaged));
        Assert.DoesNotContain(t.Logs, l => l.text.StartsWith("Bone "));
    }

    [Fact]
    public void With_too_few_bones_the_first_bone_lost_kills()
    {
        using var t = new CharacterTestHost();
        // Three bones give trunc(0.5 × 3) = 1, so one share is the whole 100 and losing an arm is
        // enough. The head stays on; its special case plays no part.
        var (_, robot, body) = Robot(new[] { HumanoidBone.Hips, HumanoidBone.LeftUpperArm, HumanoidBone.Head }, d => d.HeadShotEnabled = false);
        t.Step(2);
        body.Physics.Break(HumanoidBone.LeftUpperArm);
        Assert.True(robot.Dead);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, -1)]   // off
    public void New_rope_connections_count_as_hits_and_enough_of_them_kill(int killHits, int killingConnection)
    {
        using var t = new CharacterTestHost();
        var robots = NewTeam("robots");
        // The robots' factor against themselves is 0, so a self-dealt hit would come to nothing if
        // an infinite amount were multiplied in the plain way.
        robots.Setup(Array.Empty<Team>(), new[] { new Team.DamageMultiplier(robots, 0f) });
        var (_, robot, body) = Robot(configure: d => { d.KillHitsCount = new ValueProvider<int>(killHits); d.Team = robots; });
        t.Step(2);
        DamageResult? fatal = null;
        robot.Died += r => fatal = r;
        var arm = body.Physics[HumanoidBone.LeftLowerArm];
        var chest = body.Physics[HumanoidBone.Chest];
        int diedAt = -1;
        // Each pass registers one fresh rope three times and adds one hit, for its first new
        // connection to the arm. The loop ends at death; diedAt stays -1 when no pass kills, as
        // with a limit of 0, where four hits are counted and the robot lives.
        for (int i = 1; i <= 4 && diedAt < 0; i++)
        {
            var rope = new TestRope();
            // A known rope on the same bone, and an end that is not new, are not hits.
            robot.RegisterRope(rope, chest, new TestRopeEnd(rope), isNewConnection: false);
            robot.RegisterRope(rope, arm, new TestRopeEnd(rope), isNewConnection: true);
            robot.RegisterRope(rope, arm, new TestRopeEnd(rope), isNewConnection: true);
            if (robot.Dead) diedAt = i;
        }
        Assert.Equal(killingConnection, diedAt);
        if (killingConnection > 0)
        {
            // Dealt by itself: its own team's factor of 0 does not stop the kill.
            Assert.Same(robot, fatal!.Value.Damage.Dealer);
            Assert.True(float.IsPositiveInfinity(fatal.Value.DealtDamageAmount));
            Assert.Equal(killingConnection, robot.HitsCount);
        }
        else Assert.Equal(4, robot.HitsCount);
    }

    [Fact]
    public void Ropes_are_kept_per_bone_with_their_events()
    {
        using var t = new CharacterTestHost();
        var (_, robot, body) = Robot();
        t.Step(2);
        var trace = new List<string>();
        robot.RopeConnected += (r, b, p) => trace.Add($"+{b.Bone.BoneType} {ReferenceEquals(p.Rope, r)}");
        robot.RopeDisconnected += (r, b, p) => trace.Add($"-{b.Bone.BoneType}");
        var head = body.Physics[HumanoidBone.Head];
        var arm = body.Physics[HumanoidBone.LeftLowerArm];
        var both = new TestRope();
        var other = new TestRope(finite: false);
        robot.RegisterRope(both, head, new TestRopeEnd(both), true);
        robot.RegisterRope(both, arm, new TestRopeEnd(both), true);
        robot.RegisterRope(other, arm, new TestRopeEnd(other), true);
        Assert.Equal(3, robot.EnumerateConnectedRopes().ToList().Count); // a rope on two bones is listed twice
        Assert.Equal(2, robot.RopesOn(arm));
        Assert.True(robot.IsRopeConnectedToBone(HumanoidBone.Head));
        Assert.False(robot.IsRopeConnectedToBone(HumanoidBone.RightFoot)); // no such bone on this body

        robot.UnregisterRope(both, head, new TestRopeEnd(both));
        robot.UnregisterRope(both, head, new TestRopeEnd(both)); // not there any more: nothing
        // This rope was never registered and its end holds none. Like the repeated call above it,
        // it must pass quietly, so neither of them adds an entry to the trace.
        robot.UnregisterRope(new TestRope(), arm, new TestRopeEnd(null));
        Assert.False(robot.IsRopeConnectedToBone(HumanoidBone.Head));
        Assert.Equal(new[] { "+Head True", "+LeftLowerArm True", "+LeftLowerArm True", "-Head" }, trace);

        var e = Assert.Throws<ArgumentException>(() => robot.RegisterRope(both, null!, new TestRopeEnd(both), true));
        Assert.Equal("Can't register rope without BoneComponent!", e.Message);
        e = Assert.Throws<ArgumentException>(() => robot.UnregisterRope(both, null!, new TestRopeEnd(both)));
        Assert.Equal("Can't unregister rope without BoneComponent!", e.Message);
        // The two calls that threw changed nothing: the arm still holds both of its ropes.
        Assert.Equal(2, robot.RopesOn(arm));

        // The flag is set directly, not through Break, so no break is reported and the answer
        // depends on the flag alone.
        arm.Breaked = true; // a broken bone holds no rope that counts
        Assert.False(robot.IsRopeConnectedToBone(HumanoidBone.LeftLowerArm));
    }

    [Fact]
    public void A_failing_listener_does_not_keep_a_death_from_being_announced()
    {
        using var t = new CharacterTestHost();
        var (_, robot, _) = Robot();
        t.Step(2);
        int deaths = 0;
        // Damaged is raised before the death events, so an exception that escaped from this
        // handler would stop sDied from being raised. It has to be caught and logged instead.
        robot.Damaged += _ => throw new InvalidOperationException("broken effect");
        DamagableCharacter.sDied += (_, _) => deaths++;
        robot.TakeDamage(Damage.Infinity());
        Assert.Equal(1, deaths);
        Assert.True(robot.Dead);
        Assert.Contains(t.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("broken effect"));
    }

    [Fact]
    public void The_damagable_position_is_the_physical_hips_and_the_equipment_material_falls_back_to_the_dead_one()
    {
        using var t = new CharacterTestHost();
        var dead = new Material(Shader.Lit) { Name = "dead" };
        var (character, robot, body) = Robot(configure: d => d.DeadMaterials = new Material?[] { dead });
        character.Transform.Position = new Vector3(5, 0, 0);
        t.Step(2);
        Assert.Equal(body.Physics.Hips.Transform.Position, robot.GetDamagablePosition());
        // The root stands at x = 5 and the hips, the first bone built, sit at a local height of 1,
        // which gives (5, 1, 0). The root's own position would have a height of 0.
        Assert.Equal(new Vector3(5, 1, 0), robot.GetDamagablePosition());
        Assert.Same(robot, robot.GetDamagable());
        Assert.Same(dead, robot.GetEquipmentMaterial());
        // A kill dealt by the robot takes its position from GetDamagablePosition, so it lands on
        // the hips as well.
        var kill = Damage.Infinity(robot);
        Assert.Equal(new Vector3(5, 1, 0), kill.Position);
    }
}
