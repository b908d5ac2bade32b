/*
 * Follows a rider from its mount on the glider to its fall and recovery. Activation starts a delay
 * drawn from ActivationAttackTime; the attack then pauses the platform, and the throw releases it
 * and sends a grenade at the player. Later attempts wait for a delay from AttackTime. A finished
 * rope on the platform or a hit on the rider ends the ride, and about a second later the rider
 * stands up unless it has died. Tests narrow the delay ranges to make these times predictable.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>The glider rider of the real template: mounted, throwing from the platform, thrown off it.</summary>
public sealed class GliderRiderTests
{
    /// <summary>
    /// Components are read from the rider and not from Root, because the rider leaves that
    /// hierarchy when the ride ends.
    /// </summary>
    sealed record Rig(SceneObject Root, GliderCharacterController Rider, Glider Glider, Player Player)
    {
        public ActiveRagdoll Body => Rider.GetComponent<ActiveRagdoll>()!;
        public CharacterKinematicRagdoll Walker => Rider.GetComponent<CharacterKinematicRagdoll>()!;
        public CharacterCombat Combat => Rider.GetComponent<CharacterCombat>()!;
        public DamagableCharacter Damagable => Rider.GetComponent<DamagableCharacter>()!;
        public AnimationsController Animations => Rider.GetComponent<AnimationsController>()!;
    }

    /// <summary>
    /// With player: false the record's Player is null in spite of its type, so such tests must not
    /// read it.
    /// </summary>
    static Rig Spawn(VariantsWorld w, bool player = true, Action<SceneObject>? beforeCreate = null)
    {
        // The player comes first, because the rider takes the player's ShootSpot as its target
        // while it is being set up.
        var p = player ? w.SpawnPlayer(new Vector3(0, 0, 0)) : null;
        var root = w.Spawn(VariantsWorld.Rider, new Vector3(0, 2.5f, 10), 180f, beforeCreate);
        w.Steps(2);
        return new Rig(root, root.GetComponentInChildren<GliderCharacterController>()!, root.GetComponentInChildren<Glider>()!, p!);
    }

    /// <summary>
    /// Stops the right hand from spawning its weapon, which also leaves the rider without a
    /// GrenadeThrower, and from striking bare. It is passed as beforeCreate, so the hands are never
    /// built with the old config; the with expression keeps the other settings.
    /// </summary>
    static void Unarmed(SceneObject root)
    {
        var combat = root.GetComponentInChildren<CharacterCombat>(true)!;
        combat.RightHandConfig = combat.RightHandConfig with { spawnWeapon = false, attackWithoutWeapon = false };
    }

    /// <summary>
    /// Activates every level actor in the template, inactive objects included, by direct calls, as
    /// no level section does it in these tests.
    /// </summary>
    static void Activate(Rig r)
    {
        foreach (var actor in r.Root.GetComponentsInChildren<ILevelActor>(true)) actor.OnActorActivated();
    }

    [Fact]
    public void The_rider_stands_on_its_platform_with_its_riding_clips_no_melee_and_the_player_as_its_throws_target()
    {
        using var w = new VariantsWorld();
        var r = Spawn(w);
        Assert.Same(r.Glider.CharacterMountPoint, r.Rider.Transform.Parent);
        Assert.Equal(Vector3.Zero, r.Rider.Transform.LocalPosition);
        Assert.True(r.Rider.GliderSetupActive);
        Assert.False(r.Combat.AttackCloseToTarget);
        // The rider's body is kinematic and its walker does not move it, so the platform alone
        // carries it.
        Assert.True(r.Walker.Rigidbody!.IsKinematic);
        Assert.False(r.Walker.MoveInKinematicMode);
        Assert.Same(r.Player.ShootSpot, r.Rider.GrenadeThrower!.Target);
        var idle = r.Animations.OverrideController!;
        Assert.Equal("robot_ride", idle[Assets.Load<Tetherfall.Engine.Animation.AnimationClip>("animation/robot/robot_idle.asset.json")]!.Name);
        Assert.Equal("robot_throw", idle[Assets.Load<Tetherfall.Engine.Animation.AnimationClip>("animation/robot/robot_attack.asset.json")]!.Name);
        // Riding along: the rider stays on the deck while the platform sways.
        Activate(r);
        w.Seconds(0.8f);
        Assert.True(Vector3.Distance(r.Rider.Transform.Position, r.Glider.CharacterMountPoint!.Position) < 1e-3f);
        // Spawned at 2.5, the platform may sway but has to stay in the air.
        Assert.True(r.Glider.Transform.Position.Y > 2.4f);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void After_activation_the_rider_winds_up_pausing_the_platform_and_the_throw_releases_it_and_a_grenade_flies()
    {
        using var w = new VariantsWorld();
        var r = Spawn(w);
        // The delay is drawn from a range; one this narrow fixes it at about 1 s. The 20 s for the
        // next attack keeps a second one out of the test.
        r.Rider.ActivationAttackTime = new Vector2(1f, 1.0001f);
        r.Rider.AttackTime = new Vector2(20f, 20.0001f);
        Activate(r);
        // At 0.9 s the delay is not over; the 0.2 s further down takes the time to 1.1 s, just
        // past it.
        w.Seconds(0.9f);
        Assert.Equal(0, r.Rider.AttacksStarted);
        Assert.False(r.Glider.Paused);
        w.Seconds(0.2f);
        Assert.Equal(1, r.Rider.AttacksStarted);
        Assert.True(r.Glider.Paused);
        var thrower = r.Rider.GrenadeThrower!;
        // Waits up to 100 steps, 2 s, for the wind-up to reach the throw. The platform must be
        // released by the time the grenade exists.
        Assert.True(w.Host.Host.StepUntil(() => thrower.ActiveGrenades.Count == 1, 100, 0.02f));
        Assert.False(r.Glider.Paused);
        var g = thrower.ActiveGrenades.Single();
        // Thrown from the hand, clear of the rider's own body, and it comes down on the player.
        Assert.Same(r.Damagable, g.Damage.Dealer);
        // The grenade starts in the rider's hand, so collisions with each collider of its body
        // must be off or it would strike its own thrower.
        foreach (var c in r.Body.PhysicsRig.Colliders) Assert.True(Physics.GetIgnoreCollision(g.GetComponent<Collider>()!, c));
        float health = r.Player.Health;
        w.Seconds(2.2f);
        // The health was read before the grenade landed. A loss of exactly 35 means that one
        // grenade did the damage, once.
        Assert.Equal(health - 35f, r.Player.Health);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void An_attack_no_hand_can_make_leaves_the_platform_moving_and_the_next_try_comes_after_a_new_delay()
    {
        using var w = new VariantsWorld();
        // Neither hand can strike.
        var r = Spawn(w, beforeCreate: Unarmed);
        // Tries fall at about 0.5 s and 1.5 s, so the 1.8 s below cover a first failure and one
        // more attempt.
        r.Rider.ActivationAttackTime = new Vector2(0.5f, 0.5001f);
        r.Rider.AttackTime = new Vector2(1f, 1.0001f);
        Activate(r);
        w.Seconds(1.8f);
        Assert.Equal(0, r.Rider.AttacksStarted);
        Assert.False(r.Glider.Paused);
        // Attacking stays true though no attack ever started: a failed try does not end the cycle
        // of attempts.
        Assert.True(r.Rider.Attacking);
    }

    [Fact]
    public void A_first_shot_rope_on_the_platform_keeps_the_ride_and_a_finished_one_ends_it_once()
    {
        using var w = new VariantsWorld();
        var r = Spawn(w);
        Activate(r);
        w.Seconds(0.5f);
        VariantsWorld.Tie(r.Glider.SceneObject, new Vector3(3, 1, 2), finite: false);
        w.Steps(2);
        // A first-shot rope does not unseat the rider, even after two steps; the finished rope
        // below does so without any.
        Assert.True(r.Rider.GliderSetupActive);

        VariantsWorld.Tie(r.Glider.SceneObject, new Vector3(3, 1, 2), finite: true);
        Assert.False(r.Rider.GliderSetupActive);
        Assert.False(r.Glider.Flying);
        Assert.Null(r.Rider.Transform.Parent);
        Assert.True(r.Combat.AttackCloseToTarget);
        // The rider falls as an unbalanced ragdoll: walker off, physics on, balance off. Melee is
        // on again for when it is back on its feet.
        Assert.False(r.Walker.KinematicEnabled);
        Assert.True(r.Body.PhysicsEnabled);
        Assert.False(r.Body.BalanceEnabled);
        Assert.False(r.Rider.Attacking);
        var idleClip = Assets.Load<Tetherfall.Engine.Animation.AnimationClip>("animation/robot/robot_idle.asset.json");
        Assert.Same(idleClip, r.Animations.OverrideController![idleClip]);
        // The idle slot is back on its base clip, but the walk slot gets the fall clip while the
        // rider is in the air.
        Assert.Equal("robot_fall", r.Animations.OverrideController[Assets.Load<Tetherfall.Engine.Animation.AnimationClip>("animation/robot/robot_walk.asset.json")]!.Name);

        // A second finished rope or a hit does not end it again; a second later it stands up, balanced, physical.
        VariantsWorld.Tie(r.Glider.SceneObject, new Vector3(-3, 1, 2), finite: true);
        // Calls the ending directly, once more after the second rope. A repeat must not disturb
        // the recovery already under way.
        r.Rider.TryDisableGliderSetup();
        w.Seconds(1.1f);
        Assert.True(r.Rider.StoodUp);
        Assert.True(r.Walker.MoveInKinematicMode);
        // MoveInKinematicMode is only a setting for later: the rider stands up balanced but still
        // driven by physics, so kinematic mode stays off.
        Assert.False(r.Walker.KinematicEnabled);
        Assert.True(r.Body.BalanceEnabled);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_hit_on_the_rider_throws_it_off_and_a_rider_that_dies_in_the_fall_stays_down()
    {
        using var w = new VariantsWorld();
        var r = Spawn(w);
        Activate(r);
        w.Seconds(0.3f);
        // A hit of 10 does not kill, but unlike a first-shot rope it is enough to end the ride.
        r.Damagable.TakeDamage(new Damage(10f, true, Vector3.Zero, DefaultDamageDealer.Instance, false));
        Assert.False(r.Rider.GliderSetupActive);
        Assert.False(r.Glider.Flying);
        // Half a second into the fall is before the rider would stand up, so the fatal hit catches
        // it on the way down.
        w.Seconds(0.5f);
        r.Damagable.TakeDamage(Damage.Infinity());
        w.Seconds(1f);
        // 1.5 s have passed since the ride ended, more than a living rider needs, so death must
        // have cancelled the recovery.
        Assert.False(r.Rider.StoodUp);
        Assert.False(r.Body.BalanceEnabled);
    }

    [Fact]
    public void A_rider_without_a_thrower_or_without_a_player_says_so_and_is_still_mounted()
    {
        using var w = new VariantsWorld();
        var r = Spawn(w, player: false);
        // The problem reaches the log as an exception and is not thrown at the test; the rider
        // must be on its mount all the same.
        Assert.Contains(w.Host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains(GliderCharacterController.NoShootSpotMessage));
        Assert.Same(r.Glider.CharacterMountPoint, r.Rider.Transform.Parent);
        Assert.Null(r.Rider.GrenadeThrower!.Target);

        // The second rider has no thrower and no player either. It has to log the message about
        // the thrower, which the first one, still armed, gave no cause for.
        var unarmed = Spawn(w, player: false, beforeCreate: Unarmed);
        Assert.Contains(w.Host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains(GliderCharacterController.NoGrenadeThrowerMessage));
        Assert.Same(unarmed.Glider.CharacterMountPoint, unarmed.Rider.Transform.Parent);
        Assert.Null(unarmed.Rider.GrenadeThrower);
    }
}
