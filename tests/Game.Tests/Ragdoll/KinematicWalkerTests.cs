/*
 * Tests the walker from standing idle, through walking and falling, to the moment a hit or a rope
 * turns it into a ragdoll. Walking needs two things at once: the animation reporting movement and
 * the walker being allowed to push. The walker's own rigid body and collider carry the robot in
 * kinematic mode, and they give up gravity, collisions and rotation locks when the bones take
 * over. Each test steps the world twice after spawning, so the robot has started before its state
 * is read or changed.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>The kinematic walk: a robot carried by one body until a hit or a rope makes it a ragdoll.</summary>
public sealed class KinematicWalkerTests
{
    [Fact]
    public void A_walker_stands_until_its_section_activates_it_then_walks_along_its_heading()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero, yaw: 90f);
        w.Host.Step(2, 0.02f);
        Assert.True(r.Walker.KinematicEnabled);
        Assert.True(r.Walker.Rigidbody!.UseGravity);
        Assert.True(r.Walker.KinematicCollider!.Enabled);
        Assert.Equal(RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, r.Walker.Rigidbody.Constraints);
        Assert.False(r.Animations.IsMoving);
        w.Seconds(1f);
        // Height is left out, so settling onto the floor doesn't count as walking.
        Assert.True(Vector3.Distance(Vector3.Zero, r.Root.Transform.Position with { Y = 0 }) < 0.05f);

        r.Walker.OnActorActivated();
        w.Seconds(2f);
        var p = r.Root.Transform.Position;
        // Yaw 90 is +x: it walked that way, upright, at about the authored cap.
        Assert.True(p.X > 1.2f && MathF.Abs(p.Z) < 0.3f, $"at {p}");
        // The hips stay at standing height, which a robot that tipped over or sank while moving
        // would not manage.
        Assert.InRange(r.HipsHeight, 0.85f, 1.05f);
        Assert.Empty(w.Host.Errors);

        // Cleared by its section, it stops and stays stopped although its walk still reports steps.
        r.Walker.OnActorDeactivated();
        // The first stretch lets the remaining speed die away; the second one measures whether it
        // really stands still.
        w.Seconds(1.5f);
        var stopped = r.Root.Transform.Position;
        w.Seconds(1.5f);
        Assert.True(Vector3.Distance(stopped, r.Root.Transform.Position) < 0.05f);
        Assert.False(r.Animations.IsMoving);
    }

    [Fact]
    public void Each_step_pushes_by_the_speed_times_the_step_until_the_cap_and_a_fall_keeps_its_vertical_speed()
    {
        // Without a floor and 50 units up nothing touches the robot, so the velocity comes from
        // the push and gravality alone.
        using var w = new RobotWorld(floor: false);
        var r = w.Spawn(new Vector3(0, 50, 0));
        r.Walker.MaxKinematicMagnitude = 5f;
        // A speed of 20 over a step of 0.02 adds 0.4 per step. The cap of 5 applies to the whole
        // velocity, the fall included.
        r.Walker.KinematicSpeed = 20f;
        w.Host.Step(2, 0.02f);
        var body = r.Walker.Rigidbody!;
        body.Drag = 0f;   // the push alone
        float lastX = 0f;
        var speeds = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // The walker was not activated, so the flag is set before each step to keep the push
            // going.
            r.Animations.IsMoving = true;
            w.Host.Step(1, 0.02f);
            speeds.Add(body.Velocity.Z);
            lastX = body.Velocity.Z;
        }
        // Differences between neighbouring steps, so entry 0 is the gain of the second push. The
        // eight gains checked below end with the ninth push, at 9 × 0.4 = 3.6 forward, where the
        // fall is still slow enough to keep the whole speed under 5.
        var steps = speeds.Zip(speeds.Skip(1), (a, b) => b - a).ToList();
        // Every pushing step adds 0.4 along the heading (no friction in the air) while the whole speed is under 5.
        Assert.All(steps.Take(8), d => Assert.Equal(0.4f, d, 3));
        // Over the cap the horizontal part is scaled down by 5 / |v|; the fall keeps its speed, so as it falls
        // faster the walk gets slower.
        var v = body.Velocity;
        // A fall faster than 6 already exceeds the cap of 5, which proves that the cap doesn't
        // slow the vertical part.
        Assert.True(v.Y < -6f, $"velocity {v}");
        Assert.True(lastX < 5f && lastX > 0.5f, $"velocity {v}");
        Assert.True(speeds[^1] < speeds[^5], "the horizontal speed shrinks as the fall grows");
    }

    [Fact]
    public void A_walker_that_is_not_told_to_move_by_its_walk_does_not_move_even_when_pushing_is_allowed()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        // Pushing is allowed but the robot was not activated, so its walk reports no movement. The
        // second half turns this round: activated, but not allowed to push.
        r.Walker.MoveInKinematicMode = true;
        w.Seconds(1f);
        Assert.True(r.Walker.Rigidbody!.Velocity.Length() < 0.05f);
        r.Walker.OnActorActivated();
        r.Walker.MoveInKinematicMode = false;
        w.Seconds(1f);
        // The pattern matches any value and just names the flattened velocity, so vertical jitter
        // is left out of the length.
        Assert.True(r.Walker.Rigidbody!.Velocity with { Y = 0 } is var flat && flat.Length() < 0.05f);
    }

    [Theory]
    // how the robot is reached, activate on damage → physics mode afterwards
    [InlineData("hit", true, true)]
    [InlineData("rope", true, true)]
    [InlineData("hit", false, false)]
    [InlineData("failed hit", true, false)]
    public void The_first_successful_hit_or_rope_makes_the_walker_a_ragdoll_for_good(string how, bool activateOnDamage, bool ragdoll)
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        // Set before the hit, because the walker consults it when the damage arrives.
        r.Walker.ActivateOnDamage = activateOnDamage;
        int activated = 0, modeChanges = 0;
        r.Walker.RagdollActivatedFromDamage += () => activated++;
        r.Walker.KinematicModeChanged += _ => modeChanges++;
        var dealer = new TestDealer(null);
        switch (how)
        {
            case "hit": r.Damagable.TakeDamage(new Damage(1f, true, Vector3.Zero, dealer, false)); break;
            case "failed hit":
                r.Damagable.TakeDamage(new Damage(1f, true, Vector3.Zero, dealer, false));
                // The first hit made the robot a ragdoll, so it is put back and the counter
                // cleared. The second hit then has to leave it kinematic.
                r.Walker.KinematicEnabled = true;
                activated = 0;
                r.Damagable.TakeDamage(new Damage(1f, false, Vector3.Zero, dealer, false));   // within the invulnerability window
                break;
            case "rope":
                // Not a finite rope: being tied at all is enough to end the walk.
                var rope = new TestRope(finite: false);
                r.Damagable.RegisterRope(rope, r.Component(HumanoidBone.Head), new TestRopeEnd(rope), true);
                break;
        }
        Assert.Equal(!ragdoll, r.Walker.KinematicEnabled);
        Assert.Equal(ragdoll, r.Body.PhysicsEnabled);
        if (!ragdoll) return;
        Assert.Equal(1, activated);
        // The bones carry the weight from here on, so the walker's own body lets go of gravity,
        // its collider and its rotation locks.
        Assert.False(r.Walker.Rigidbody!.UseGravity);
        Assert.False(r.Walker.KinematicCollider!.Enabled);
        Assert.Equal(RigidBodyConstraints.None, r.Walker.Rigidbody.Constraints);
        // Every later report says so again; the mode stays.
        w.Host.Step(20, 0.02f);
        // The 20 steps make 0.4 seconds, enough for the invulnerability window to pass, so this
        // hit succeeds. The activation event fires a second time, while the mode change stays at
        // one.
        r.Damagable.TakeDamage(new Damage(1f, true, Vector3.Zero, dealer, false));
        Assert.Equal(2, activated);
        Assert.Equal(1, modeChanges);
        Assert.True(r.Body.PhysicsEnabled);
    }

    [Fact]
    public void The_walk_clip_is_swapped_for_the_mode_and_the_walkers_own_body_never_meets_its_bones()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        // The original clip is the key into the override controller, and the value found there is
        // the clip that plays in the current mode.
        var walk = r.Walker.OriginalWalkingClip!;
        var controller = r.Animations.OverrideController!;
        Assert.Equal("robot_kinematic_walk", controller[walk]!.Name);
        // The walker's collider encloses the same space as the bones, so a pair left out would
        // make the robot push against itself.
        foreach (var c in r.Physics.Colliders)
            Assert.True(Physics.GetIgnoreCollision(r.Walker.KinematicCollider!, c), c.SceneObject.Name);
        r.Walker.EnableRegularRagdoll_Button();
        Assert.Equal("robot_walk", controller[walk]!.Name);
    }
}
