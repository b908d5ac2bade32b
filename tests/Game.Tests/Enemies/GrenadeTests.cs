/*
 * Follows a pooled grenade from the moment it is taken, through its fuse or a direct Explode, to
 * its return, and checks the weapon that throws it. VariantsWorld holds the host and the grenade
 * pool; tests take a grenade from it or let the thrower do so, then step time. Victim components
 * record the hits and rigid bodies show the push in their velocity. Alive, ActiveGrenades and the
 * pool's counts tell whether a grenade is out or back.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ropes;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>The pooled grenade: its fuse and blinking, one hit and one push per explosion per body, its ropes; the thrower.</summary>
public sealed class GrenadeTests
{
    /// <summary>
    /// The place is set after the parent, so it is a world position. The default mass of 2 halves
    /// each impulse when it becomes a velocity.
    /// </summary>
    static SceneObject Body(string name, Vector3 at, Transform? parent = null, float mass = 2f)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }

    [Fact]
    public void The_fuse_blinks_from_one_and_a_half_seconds_and_goes_off_at_two_then_the_grenade_is_back_in_its_pool()
    {
        using var w = new VariantsWorld(floor: false);
        var g = w.TakeGrenade(new Vector3(0, 5, 0));
        // There is no floor in this world, so without this the grenade would fall for the whole
        // fuse.
        g.Rigidbody!.UseGravity = false;
        var filler = g.CurrentColor;
        // The loop tells the blink by comparing colours, which works only if the two differ.
        Assert.NotEqual(g.BlinkColor, filler);
        int released = 0;
        g.ReleasedToPool += _ => released++;
        g.StartExplodeTimer();
        float t = 0f;
        float? blinkOn = null, blinkOff = null, exploded = null;
        // The time limit ends the loop even if the grenade never goes off.
        while (t < 2.5f && exploded == null)
        {
            w.Host.Step(1, 0.02f);
            t += 0.02f;
            bool red = g.CurrentColor == g.BlinkColor;
            if (red && blinkOn == null) blinkOn = t;
            // A change back counts only while the grenade is alive, so a colour reset that goes
            // with its return to the pool is not taken for a blink.
            if (!red && blinkOn != null && blinkOff == null && g.Alive) blinkOff = t;
            if (!g.Alive) exploded = t;
        }
        Assert.NotNull(blinkOn);
        // The margins around 1.5 s, and around 2 s below, leave room for the steps of 0.02 s in
        // which time is sampled.
        Assert.InRange(blinkOn!.Value, 1.45f, 1.56f);
        // Red until about the end: the next change would come just as it goes off.
        Assert.True(blinkOff == null || blinkOff >= 1.97f, $"back to its colour at {blinkOff}");
        Assert.InRange(exploded!.Value, 1.95f, 2.05f);
        Assert.Equal(1, released);
        Assert.False(g.SceneObject.ActiveSelf);
        // Out of the pool again, it starts over in its own colour.
        var again = w.Grenades.Get<Grenade>()!;
        // The pool hands out the same instance, so whatever the last use changed must have been
        // reset.
        Assert.Same(g, again);
        Assert.True(again.Alive);
        Assert.Equal(filler, again.CurrentColor);
    }

    [Fact]
    public void A_fuse_of_no_length_goes_off_at_once_and_a_grenade_put_back_early_never_goes_off()
    {
        using var w = new VariantsWorld(floor: false);
        var victim = new SceneObject("Victim").AddComponent<Victim>();
        victim.SceneObject.AddComponent<SphereCollider>();
        var g = w.TakeGrenade(new Vector3(0, 0, 0.5f));
        g.Rigidbody!.UseGravity = false;
        g.ExplosionSettings = new Grenade.Settings(2f, 0f, 400f, 0.5f, ForceMode.Impulse);
        w.Host.Step(1, 0.02f);
        // With a fuse of 0 the explosion runs inside this call: the grenade is dead and the hit
        // recorded with no step in between.
        g.StartExplodeTimer();
        Assert.False(g.Alive);
        Assert.Single(victim.Hits);

        var g2 = w.TakeGrenade(new Vector3(0, 0, 0.5f));
        // The pool may hand back the instance used above, so the settings are given anew to
        // replace its zero fuse. The timer is then still running when the grenade goes back after
        // one second.
        g2.ExplosionSettings = Grenade.Settings.Default;
        g2.StartExplodeTimer();
        w.Seconds(1f);
        g2.ReturnToPool();
        w.Seconds(2f);
        // By now the fuse would have run out, and even a direct call must do nothing on a grenade
        // in the pool: the victim keeps its single hit from the first one.
        g2.Explode();
        Assert.Single(victim.Hits);
    }

    [Fact]
    public void One_explosion_hits_each_victim_once_pushes_each_body_once_and_not_through_a_refused_hit()
    {
        using var w = new VariantsWorld(floor: false);
        // With no gravity, a body's velocity comes from the explosion alone.
        Physics.Gravity = Vector3.Zero;
        // A character with two bodies, a body with two colliders, a victim who refuses the hit, and a lone crate.
        var character = new SceneObject("Character");
        // The victim sits on the parent and the colliders on the arm and the leg, so both lead to
        // the same victim: one hit for it, but a push for each body.
        var victim = character.AddComponent<Victim>();
        var arm = Body("Arm", new Vector3(1, 0, 0), character.Transform);
        var leg = Body("Leg", new Vector3(-1, 0, 0), character.Transform);
        var twin = Body("Twin", new Vector3(0, 0, 1));
        // This part has a collider but no body of its own, so it counts towards Twin's body. The
        // blast meets that body through two colliders and must push it only once.
        var second = new SceneObject("TwinPart");
        second.Transform.SetParent(twin.Transform, false);
        second.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        second.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var refusing = new SceneObject("Refusing");
        var refuser = refusing.AddComponent<Victim>();
        // A refusal still records the hit, but it holds back the push, so the shielded body must
        // stay at exactly 0.
        refuser.Refuse = true;
        var shield = Body("Shielded", new Vector3(0, 0, -1), refusing.Transform);
        var crate = Body("Crate", new Vector3(0, 1, 0));
        w.Host.Step(2, 0.02f);

        var g = w.TakeGrenade(Vector3.Zero);
        g.Rigidbody!.UseGravity = false;
        var dealer = new SceneObject("Dealer").AddComponent<Victim>();
        // The position given here is deliberately far off: the hit must carry the grenade's own
        // place, zero, while the amount and the dealer pass through unchanged.
        g.SetDamage(new Damage(35f, true, new Vector3(9, 9, 9), dealer, false));
        w.Host.Step(1, 0.02f);
        g.Explode();

        var hit = Assert.Single(victim.Hits);
        Assert.Equal(35f, hit.Amount);
        Assert.Same(dealer, hit.Dealer);
        Assert.Equal(Vector3.Zero, hit.Position);
        // The copy placed at the grenade keeps its carrier.
        Assert.True(hit.TryGetAgent<Grenade>(out var agent));
        Assert.Same(g, agent);
        Assert.Single(refuser.Hits);

        float Expected(SceneObject o)
        {
            // One impulse of 400 with the linear falloff, on a body of 2 kg.
            var rb = o.GetComponent<RigidBody>()!;
            // The distance runs to the centre of mass, which for the twin differs from its
            // position because of the second collider. For the arm it is 1, so the result is 400 *
            // 0.5 / 2 = 100.
            float d = Vector3.Distance(rb.WorldCenterOfMass, Vector3.Zero);
            return 400f * (1f - d / 2f) / rb.Mass;
        }
        // The velocities are read without a step after Explode, so nothing has slowed or moved the
        // bodies yet.
        Assert.Equal(Expected(arm), arm.GetComponent<RigidBody>()!.Velocity.Length(), 2);
        Assert.Equal(Expected(leg), leg.GetComponent<RigidBody>()!.Velocity.Length(), 2);
        Assert.Equal(Expected(twin), twin.GetComponent<RigidBody>()!.Velocity.Length(), 2);
        Assert.Equal(Expected(crate), crate.GetComponent<RigidBody>()!.Velocity.Length(), 2);
        Assert.Equal(0f, shield.GetComponent<RigidBody>()!.Velocity.Length());
        Assert.False(g.Alive);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_roped_grenade_tumbles_freely_and_lets_its_ropes_go_before_it_is_back_in_the_pool()
    {
        using var w = new VariantsWorld();
        var g = w.TakeGrenade(new Vector3(0, 1, 0));
        w.Host.Step(2, 0.02f);
        // Rotation is frozen while no rope is tied, freed by the first rope and frozen again for
        // the next use, as the end of this test checks.
        Assert.Equal(RigidBodyConstraints.FreezeRotation, g.Rigidbody!.Constraints);
        var rope = VariantsWorld.Tie(g.SceneObject, new Vector3(0, 2, 3));
        Assert.Equal(RigidBodyConstraints.None, g.Rigidbody.Constraints);
        Assert.Single(g.Ropes);
        // The rope holds the grenade through a joint on its anchor, so the joint has to let go of
        // the body before the grenade is used again.
        var weld = rope.CurrentConnection!.PointB.ConnectedAnchor.GetComponent<FixedJoint>()!;
        Assert.Same(g.Rigidbody, weld.ConnectedBody);
        int destroyed = 0;
        rope.ConnectionDestroyed += _ => destroyed++;
        g.StartExplodeTimer();
        w.Seconds(2.1f);
        Assert.False(g.Alive);
        Assert.Equal(1, destroyed);
        Assert.Null(rope.CurrentConnection);
        Assert.Empty(g.Ropes);
        // The joint may be destroyed or merely released; either will do, and the check for life
        // comes first so that a destroyed joint is not read.
        Assert.Null(weld.IsAlive() ? weld.ConnectedBody : null);
        // Taken again and thrown elsewhere, nothing holds it back.
        var again = w.TakeGrenade(new Vector3(5, 3, 0));
        w.Host.Step(1, 0.02f);
        again.Velocity = new Vector3(0, 0, 4);
        w.Host.Step(10, 0.02f);
        // Ten steps at a speed of 4 cover about 0.8 when free, so 0.5 is out of reach for a
        // grenade still held by its old rope.
        Assert.True(again.Transform.Position.Z > 0.5f, $"{again.Transform.Position}");
        Assert.Equal(RigidBodyConstraints.FreezeRotation, again.Rigidbody!.Constraints);
        Assert.Empty(w.Host.Errors);
    }

    // --- the thrower -------------------------------------------------------------------------------

    static GrenadeThrower Thrower(Vector3 at, IDamagable owner)
    {
        // The weapon comes from its template, so the damage of 35 checked below is authored data
        // and not set in the test.
        var weapon = SceneObject.Instantiate(Assets.Load<WeaponItemComponent>("templates/weapons/grenade_thrower.template.json"));
        weapon.Transform.Position = at;
        // The owner given here is the one that later appears as the dealer of each grenade's
        // damage.
        weapon.Init(owner);
        return weapon.GetComponent<GrenadeThrower>()!;
    }

    [Fact]
    public void A_throw_leaves_on_the_next_frame_passes_through_the_throwers_body_and_lands_on_the_target()
    {
        using var w = new VariantsWorld();
        var owner = new SceneObject("Owner").AddComponent<Victim>();
        var thrower = Thrower(new Vector3(0, 3, 10), owner);
        var body = new SceneObject("ThrowerBody");
        // The box reaches from 9.4 to 10.4 along Z and so encloses the thrower at 10. A grenade
        // thrown towards the target at 0 has to pass through it, hence the ignored collision.
        body.Transform.Position = new Vector3(0, 3, 9.9f);
        var bodyCollider = body.AddComponent<BoxCollider>();
        bodyCollider.Size = new Vector3(1, 1, 1);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 1.35f, 0);
        var victim = target.AddComponent<Victim>();
        target.AddComponent<SphereCollider>().Radius = 0.3f;
        thrower.SetTarget(target.Transform);
        w.Host.Step(1, 0.02f);

        // OnAttack takes the colliders to pass through and only schedules the throw, so the list
        // stays empty until the next step.
        thrower.OnAttack([bodyCollider]);
        Assert.Empty(thrower.ActiveGrenades);
        w.Host.Step(1, 0.02f);
        var g = Assert.Single(thrower.ActiveGrenades);
        Assert.True(Physics.GetIgnoreCollision(g.GetComponent<SphereCollider>()!, bodyCollider));
        Assert.Equal(35f, g.Damage.Amount);
        Assert.True(g.Damage.BaypassInvulnerabilityDelay);
        Assert.Same(owner, g.Damage.Dealer);
        Assert.True(g.Velocity.Z < 0 && g.Velocity.Y > 0);
        float closest = float.MaxValue;
        // The closest approach is tracked because the grenade may bounce or roll on. These 1.8 s
        // and the second after them outlast the fuse, so the explosion has happened before the
        // hits are counted.
        for (int i = 0; i < 90 && g.Alive; i++)
        {
            w.Host.Step(1, 0.02f);
            if (g.Alive) closest = MathF.Min(closest, Vector3.Distance(g.Transform.Position, target.Transform.Position));
        }
        Assert.True(closest < 0.5f, $"closest {closest}");
        w.Seconds(1f);
        Assert.Empty(thrower.ActiveGrenades);
        Assert.Single(victim.Hits);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_thrower_without_a_target_refuses_and_one_whose_target_no_arc_reaches_throws_nothing()
    {
        using var w = new VariantsWorld();
        var owner = new SceneObject("Owner").AddComponent<Victim>();
        var thrower = Thrower(new Vector3(0, 1, 0), owner);
        w.Host.Step(1, 0.02f);
        // A target must be set before Attack is called; without one it throws instead of returning
        // false.
        Assert.Equal(GrenadeThrower.NoTargetMessage, Assert.Throws<InvalidOperationException>(() => thrower.Attack()).Message);

        var high = new SceneObject("High");
        // A throw at 45° stays below the line that climbs one for each one forward. This target is
        // about 11 higher and only 5 away, so no speed reaches it.
        high.Transform.Position = new Vector3(0, 12, 5);
        thrower.SetTarget(high.Transform);
        // The sum is the pool's whole size. If it is unchanged and none is active, the refused
        // throw neither created a grenade nor kept one out.
        int inPool = w.Grenades.Pool!.CountInactive + w.Grenades.Pool.CountActive;
        thrower.OnAttack([]);
        // The throw is due on the next frame, so the refusal shows only after a step; the extra
        // steps prove that it is counted once and not tried again.
        w.Host.Step(3, 0.02f);
        Assert.Empty(thrower.ActiveGrenades);
        Assert.Equal(1, thrower.SkippedThrows);
        Assert.Equal(inPool, w.Grenades.Pool.CountInactive + w.Grenades.Pool.CountActive);
        Assert.Equal(0, w.Grenades.Pool.CountActive);
        Assert.Contains(w.Host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("no arc at 45°"));
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_destroyed_thrower_puts_its_grenades_back()
    {
        using var w = new VariantsWorld();
        var thrower = Thrower(new Vector3(0, 3, 10), new SceneObject("Owner").AddComponent<Victim>());
        var target = new SceneObject("Target");
        thrower.SetTarget(target.Transform);
        w.Host.Step(1, 0.02f);
        // Unlike OnAttack, Attack throws within the call, so two grenades are out with no step
        // between.
        Assert.True(thrower.Attack());
        Assert.True(thrower.Attack());
        // The list is copied first, because destroying the thrower may empty its own.
        var grenades = thrower.ActiveGrenades.ToArray();
        Assert.Equal(2, grenades.Length);
        EngineObject.DestroyImmediate(thrower.SceneObject);
        Assert.All(grenades, g => Assert.False(g.Alive));
        Assert.Equal(0, w.Grenades.Pool!.CountActive);
    }
}
