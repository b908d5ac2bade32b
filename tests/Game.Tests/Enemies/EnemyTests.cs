/*
 * Runs robots in a RobotWorld in steps of 0.02 s and checks how they aim, strike, hold weapons and
 * die. A test gives the follower a target, and the robot's combat starts an attack once
 * DistanceToTarget is within AttackRadius and AttackCloseToTarget is on. The blow falls later, on
 * an event of the attack clip, so tests step on before they read the hits recorded by Target. Hand
 * configs have to be set in beforeCreate, while the robot is being built.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Ragdoll;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>Something a robot can strike: it records the hits it takes.</summary>
public sealed class Target : Behaviour, IDamagable
{
    public readonly List<Damage> Hits = new();
    /// <summary>
    /// Stays alive even after an infinite hit, so the target's own death cannot end a test's
    /// attack.
    /// </summary>
    public bool Dead => false;
    public Team? GetTeam() => null;
    public Vector3 GetDamagablePosition() => Transform.Position;
    public DamageResult TakeDamage(Damage damage)
    {
        Hits.Add(damage);
        return DamageResult.Success(damage, false, this);
    }
    public IDamagable GetDamagable() => this;
}

/// <summary>Robots turning to the player, striking within reach, and dying when the player comes back.</summary>
public sealed class EnemyTests
{
    /// <summary>
    /// Puts the target straight ahead on +Z and gives a child object a Target of its own, so that a
    /// test can tell whether a strike also reaches down the hierarchy. The parent's Target is
    /// returned.
    /// </summary>
    static (Robot robot, Target target) Facing(RobotWorld w, float distance)
    {
        var r = w.Spawn(Vector3.Zero);
        var o = new SceneObject("Target");
        o.Transform.Position = new Vector3(0, 0, distance);
        var target = o.AddComponent<Target>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(o.Transform, false);
        child.AddComponent<Target>();
        return (r, target);
    }

    [Fact]
    public void Without_a_target_the_robot_neither_turns_nor_measures_and_with_one_it_turns_to_it_about_the_vertical()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero, yaw: 30f);
        w.Host.Step(3, 0.02f);
        Assert.Null(r.Follower.Target);
        Assert.Equal(float.PositiveInfinity, r.Follower.DistanceToTarget);
        Assert.Equal(30f, Quat.ToEuler(r.Body.TargetRotation).Y, 2);
        r.Combat.AttackCloseToTarget = true;
        // Any finite distance in this scene is within 1000. No attack may start all the same,
        // because without a target the distance is infinite.
        r.Combat.AttackRadius = 1000f;
        w.Host.Step(3, 0.02f);
        Assert.False(r.Animations.Animator!.GetCurrentStateInfo(0).IsTag("Attack"));

        var target = new SceneObject("Target");
        // Seen from the origin, (-3, 3) on the ground is a heading of -45°, which is 315°. The
        // height of 2 must not tilt the robot, yet it counts in the distance, about 4.69.
        target.Transform.Position = new Vector3(-3, 2, 3);
        r.Follower.Target = target.Transform;
        w.Host.Step(1, 0.02f);
        Assert.Equal(Vector3.Distance(target.Transform.Position, r.Root.Transform.Position), r.Follower.DistanceToTarget, 3);
        Assert.True(Quat.Approximately(r.Body.TargetRotation, Quat.AngleAxis(315f, Vector3.UnitY)));
        EngineObject.DestroyImmediate(target);
        // No step runs after the target is destroyed, so the distance has to be infinite again at
        // once.
        Assert.Equal(float.PositiveInfinity, r.Follower.DistanceToTarget);
    }

    [Fact]
    public void The_section_activation_makes_the_player_the_target()
    {
        using var w = new RobotWorld();
        var player = Assets.Load<Template>("templates/player.template.json").Instantiate();
        player.Transform.Position = new Vector3(0, 0, -6);
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        // A player in the scene is not enough: the follower has no target until it is activated.
        Assert.Null(r.Follower.Target);
        r.Follower.OnActorActivated();
        Assert.Same(player.Transform, r.Follower.Target);
        r.Follower.OnActorDeactivated();
        // Deactivation leaves the target as it was.
        Assert.Same(player.Transform, r.Follower.Target);
    }

    [Fact]
    public void An_activated_robot_walks_up_to_the_player_and_kills_it()
    {
        using var w = new RobotWorld();
        var playerObject = Assets.Load<Template>("templates/player.template.json").Instantiate();
        var player = playerObject.GetComponent<Player>()!;
        // The robot faces the player's side but starts half a unit off its line, so it has to
        // steer as well as walk.
        var r = w.Spawn(new Vector3(0.5f, 0, 3.5f), yaw: 180f);
        w.Host.Step(2, 0.02f);
        int died = 0;
        // The event is static and so not tied to one player; the count shows that the death is
        // announced once.
        Player.sDied += () => died++;
        // Nothing activates the robot by itself here, so both parts are activated by hand: the
        // walker, and the follower that picks the player as target.
        r.Walker.OnActorActivated();
        r.Follower.OnActorActivated();
        // Allows up to 500 steps, 10 s of game time, and reports the distance reached if the
        // player is still alive.
        Assert.True(w.Host.Host.StepUntil(() => player.Dead, 500, 0.02f), $"the robot stopped at {r.Follower.DistanceToTarget}");
        Assert.Equal(1, died);
        Assert.True(r.Follower.DistanceToTarget <= r.Combat.AttackRadius);
        // The robot is still led by its animation when it strikes and has not gone over to ragdoll
        // physics.
        Assert.False(r.Body.PhysicsEnabled);
    }

    [Theory]
    // how far inside (negative) or outside the radius, melee on → starts the attack
    [InlineData(0f, true, true)]
    [InlineData(-0.3f, true, true)]
    [InlineData(0.01f, true, false)]
    [InlineData(-0.3f, false, false)]
    public void The_attack_starts_at_or_within_the_radius_when_melee_is_on(float beyond, bool melee, bool attacks)
    {
        using var w = new RobotWorld();
        var (r, target) = Facing(w, 2f);
        w.Host.Step(2, 0.02f);
        r.Follower.Target = target.Transform;
        // The follower needs a step with its target before the radius is worked out, or the
        // distance would not yet be a finite measure.
        w.Host.Step(1, 0.02f);
        // The radius is set from the measured distance, so "at the radius" is exact.
        r.Combat.AttackRadius = r.Follower.DistanceToTarget - beyond;
        // At a distance near 2, the row -0.3 gives a radius of about 2.3 and the row 0.01 gives
        // 1.99, just short of the target.
        r.Combat.AttackCloseToTarget = melee;
        var animator = r.Animations.Animator!;
        int attacksStarted = 0;
        for (int i = 0; i < 10; i++)
        {
            w.Host.Step(1, 0.02f);
            // Counts steps, not attacks: a step counts when the attack state is playing or is
            // being blended into. Without the second case an attack still blending in would be
            // missed. Only whether the count is above zero matters.
            if (animator.GetCurrentStateInfo(0).IsTag("Attack") || animator.IsInTransition(0) && animator.GetNextStateInfo(0).IsTag("Attack")) attacksStarted++;
        }
        Assert.Equal(attacks, attacksStarted > 0);
    }

    [Fact]
    public void The_blow_deals_an_infinite_hit_by_the_robot_to_every_provider_on_the_target_object_only()
    {
        using var w = new RobotWorld();
        var (r, target) = Facing(w, 0.8f);
        // A second Target on the same object shows that the blow does not stop at the first one it
        // finds.
        var second = target.SceneObject.AddComponent<Target>();
        w.Host.Step(2, 0.02f);
        r.Follower.Target = target.Transform;
        r.Combat.AttackCloseToTarget = true;
        r.Combat.AttackRadius = 1f;
        // The strike's event comes from the attack clip, about half a second in.
        Assert.True(w.Host.Host.StepUntil(() => target.Hits.Count > 0, 120, 0.02f));
        var hit = target.Hits[0];
        Assert.Equal(float.PositiveInfinity, hit.Amount);
        Assert.Same(r.Damagable, hit.Dealer);
        // One strike gives each Target on the object exactly one hit, while the child's Target,
        // checked next, gets none.
        Assert.Single(second.Hits);
        Assert.Empty(target.SceneObject.Transform.Find("Child")!.SceneObject.GetComponent<Target>()!.Hits);
    }

    [Theory]
    [InlineData("left the radius")]
    [InlineData("melee off")]
    [InlineData("dead")]
    public void A_strike_whose_target_got_away_or_whose_striker_stopped_deals_nothing(string what)
    {
        using var w = new RobotWorld();
        var (r, target) = Facing(w, 0.8f);
        w.Host.Step(2, 0.02f);
        r.Follower.Target = target.Transform;
        r.Combat.AttackCloseToTarget = true;
        r.Combat.AttackRadius = 1f;
        // Three steps, 0.06 s, are enough to start the attack but end well before the clip's
        // strike event.
        w.Host.Step(3, 0.02f);
        // Makes sure the attack is under way; otherwise the empty hit list at the end would prove
        // nothing.
        Assert.True(r.Animations.Animator!.GetCurrentStateInfo(0).IsTag("Attack") || r.Animations.Animator.IsInTransition(0));
        switch (what)
        {
            // A distance of 5 is outside the radius of 1, so the reach has to be checked again
            // when the blow falls, not only at the start.
            case "left the radius": target.Transform.Position = new Vector3(0, 0, 5); break;
            case "melee off": r.Combat.AttackCloseToTarget = false; break;
            case "dead":
                r.Damagable.TakeDamage(Damage.Infinity());
                // Death also blocks a direct call, besides the strike already begun.
                Assert.False(r.Combat.TryAttack());
                break;
        }
        // Goes well past the strike event, about half a second in, so a hit that was still coming
        // would have been recorded.
        w.Seconds(1.5f);
        Assert.Empty(target.Hits);
    }

    [Fact]
    public void Hands_attack_as_their_configs_allow_left_first_and_an_unknown_hand_is_refused()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        var animator = r.Animations.Animator!;
        // The robot strikes with its right hand only: the arm flag is the right's.
        Assert.True(r.Combat.TryAttack());
        Assert.False(animator.GetBool("LeftArm"));
        Assert.Same(r.Combat.LeftHand, r.Combat.TypeToHand(CharacterCombat.HandType.Left));
        Assert.Same(r.Combat.RightHand, r.Combat.TypeToHand(CharacterCombat.HandType.Right));
        // The order is part of the contract: left, then right.
        Assert.Equal(new[] { r.Combat.LeftHand, r.Combat.RightHand }, r.Combat.EnumerateHands());
        // The value 7 names no hand, and the call must throw and not fall back to one of the two.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.Combat.TypeToHand((CharacterCombat.HandType)7));
        Assert.Equal("type", e.ParamName);
        // Mounting points are the physical body's hand bones.
        Assert.Same(r.Bone(HumanoidBone.LeftHand).Transform, r.Combat.LeftHand!.weaponMountingPoint);
    }

    /// <summary>
    /// The last column is the LeftArm flag after the attack. When both hands may strike, the left
    /// goes first and the right after it, so the flag ends as false. It is null where no hand
    /// strikes and the flag is not checked.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, true, false)]
    public void Try_attack_strikes_with_every_hand_that_may_left_first(bool left, bool right, bool attacked, bool? leftArmFlag)
    {
        using var w = new RobotWorld();
        // The configs are replaced before the robot is created, so its hands start out with them.
        var r = w.Spawn(Vector3.Zero, beforeCreate: o =>
        {
            var combat = o.GetComponent<CharacterCombat>()!;
            combat.LeftHandConfig = new CharacterCombat.HandConfig { attackWithoutWeapon = left };
            combat.RightHandConfig = new CharacterCombat.HandConfig { attackWithoutWeapon = right };
        });
        w.Host.Step(2, 0.02f);
        var animator = r.Animations.Animator!;
        // Starts as true, so the rows that expect false pass only if the attack really writes the
        // flag.
        animator.SetBool("LeftArm", true);
        Assert.Equal(attacked, r.Combat.TryAttack());
        if (leftArmFlag != null) Assert.Equal(leftArmFlag, animator.GetBool("LeftArm"));
    }

    [Fact]
    public void A_default_weapon_is_spawned_on_the_hands_holder_for_its_wielder_and_lets_the_hand_attack_until_removed()
    {
        using var w = new RobotWorld();
        var prototype = new SceneObject("Club");
        // The club is only a pattern to spawn from, so it is kept inactive.
        prototype.SetActive(false);
        var club = prototype.AddComponent<WeaponItemComponent>();
        // The odd scale, and the odd position below, make the later checks mean something: the
        // spawned weapon must sit at zero with scale one and not keep the pattern's values.
        prototype.Transform.LocalScale = new Vector3(3f);
        prototype.Transform.LocalPosition = new Vector3(5, 5, 5);
        Transform holder = null!;
        var r = w.Spawn(Vector3.Zero, beforeCreate: o =>
        {
            var hand = o.Transform.Find("PhysicsRig/Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand")!;
            var h = new SceneObject("Grip");
            h.Transform.SetParent(hand, false);
            h.Transform.LocalPosition = new Vector3(0, -0.08f, 0);
            // A WeaponHolder below the hand bone takes the place of the bone itself as the
            // mounting point.
            h.AddComponent<WeaponHolder>();
            holder = h.Transform;
            var combat = o.GetComponent<CharacterCombat>()!;
            // Neither hand may strike bare, so an attack that succeeds owes it to the club.
            combat.LeftHandConfig = new CharacterCombat.HandConfig { spawnWeapon = true, defaultWeapon = club, attackWithoutWeapon = false };
            combat.RightHandConfig = new CharacterCombat.HandConfig { attackWithoutWeapon = false };
        });
        w.Host.Step(2, 0.02f);
        var left = r.Combat.LeftHand!;
        Assert.Same(holder, left.weaponMountingPoint);
        var weapon = Assert.Single(r.Combat.EnumerateWeapons());
        Assert.Same(weapon, left.weapon);
        Assert.Same(holder, weapon.Transform.Parent);
        Assert.Equal(Vector3.Zero, weapon.Transform.LocalPosition);
        Assert.Equal(Vector3.One, weapon.Transform.LocalScale);
        Assert.Same(r.Damagable, weapon.Damagable);
        var animator = r.Animations.Animator!;
        Assert.True(r.Combat.TryAttack());
        Assert.True(animator.GetBool("LeftArm"));

        r.Combat.RemoveWeapon(left);
        // The weapon is checked after one step, which leaves room for a destruction that takes
        // effect at the end of the frame.
        w.Host.Step(1, 0.02f);
        Assert.True(weapon.IsDestroyed);
        Assert.Empty(r.Combat.EnumerateWeapons());
        // With the club gone, both hands are back to having no weapon and no leave to strike
        // without one.
        Assert.False(r.Combat.TryAttack());
    }

    [Fact]
    public void A_revive_kills_the_enemies_with_the_player_as_dealer_and_blows_their_hips_away_even_when_dead()
    {
        using var w = new RobotWorld();
        var playerObject = Assets.Load<Template>("templates/player.template.json").Instantiate();
        var a = w.Spawn(new Vector3(-1, 0, 4));
        var b = w.Spawn(new Vector3(1.5f, 0, 3));
        w.Host.Step(2, 0.02f);
        var player = playerObject.GetComponent<Player>()!;
        // An empty list kills nobody: the method acts on the enemies it is handed and does not
        // search the scene.
        Enemy.KillAllOnPlayerRevive([], player);
        Assert.False(a.Damagable.Dead);

        // One robot is dead beforehand, to show that the revive pushes bodies that it no longer
        // needs to kill.
        b.Damagable.TakeDamage(Damage.Infinity());
        IDamagable? dealer = null;
        // Only the robot that is still alive reports its dealer; the other died of the hit above.
        a.Damagable.Died += result => dealer = result.Damage.Dealer;
        // Both go over to ragdoll physics first, so that their hips are moved by forces and can
        // show the push.
        a.Walker.EnableRegularRagdoll_Button();
        b.Walker.EnableRegularRagdoll_Button();
        w.Host.Step(2, 0.02f);
        var enemies = new[] { a.Root.GetComponent<Enemy>()!, b.Root.GetComponent<Enemy>()! };
        Enemy.KillAllOnPlayerRevive(enemies, player);
        Assert.True(a.Damagable.Dead && b.Damagable.Dead);
        Assert.Same(player, dealer);
        foreach (var r in new[] { a, b })
        {
            var hips = r.Physics.Hips.Rigidbody!;
            var away = hips.Transform.Position - player.Transform.Position;
            // The velocity is read without a step in between. A positive dot product means the
            // hips move away from the player, and Y must point up as well.
            Assert.True(Vector3.Dot(hips.Velocity, away) > 0f && hips.Velocity.Y > 0f, $"{r.Root.Name}: {hips.Velocity}");
        }
    }
}
