/*
 * Follows a rope from the aiming ray to the robot's hit and rope counts, once on a walking robot
 * and once on an arm already torn off. A ray finds a collider, the hit becomes a connection point
 * that knows its bone and character, and MakeConnection ties it to a fixed post. The robot must be
 * stepped and put in the wanted state before the shot, because the ray meets the bones where they
 * are then.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>Real ropes shot at a robot's bones.</summary>
public sealed class RobotRopeTests
{
    static Rope NewRope() => SceneObject.Instantiate(Assets.Load<Rope>("templates/rope/rope.template.json"));

    /// <summary>
    /// Takes the first collider within 30 units, so nothing else may stand on the line. The two
    /// points must differ, or there is no direction to normalize.
    /// </summary>
    static ConnectionPoint Shot(Vector3 from, Vector3 at)
    {
        Assert.True(Physics.Raycast(from, Vector3.Normalize(at - from), out var hit, 30f), $"nothing between {from} and {at}");
        return ConnectionPoint.FromHit(hit, 0.02f);
    }

    [Fact]
    public void A_rope_shot_at_a_walking_robot_lands_on_its_bone_makes_it_a_ragdoll_and_counts_as_a_hit()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero, yaw: 180f);
        w.Host.Step(2, 0.02f);
        r.Walker.OnActorActivated();
        w.Seconds(0.5f);
        // Read only after the half second of walking, since the chest has moved with the robot by
        // then.
        var chest = r.Bone(HumanoidBone.Chest).Transform.Position + new Vector3(0, 0.1f, 0);
        var onChest = Shot(chest + new Vector3(0, 0, -5), chest);
        Assert.Same(r.Component(HumanoidBone.Chest), onChest.Agent);
        Assert.Same(r.Root.GetComponent<Character>(), onChest.Character);
        var ground = new SceneObject("Post");
        var rope = NewRope();
        rope.MakeConnection(ConnectionPoint.Static(ground.Transform, new Vector3(0, 1, -6), Vector3.UnitZ), onChest, isFinite: true);
        Assert.True(r.Body.PhysicsEnabled);
        Assert.Equal(1, r.Damagable.HitsCount);
        Assert.Equal(1, r.Damagable.RopesOn(r.Component(HumanoidBone.Chest)));
        Assert.Equal(0.25f, rope.PointB.Width);
        rope.DestroyConnection();
        Assert.Equal(0, r.Damagable.RopesOn(r.Component(HumanoidBone.Chest)));
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_rope_on_a_limb_torn_off_no_longer_concerns_the_robot()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Host.Step(2, 0.02f);
        var lower = r.Component(HumanoidBone.LeftLowerArm);
        // The joint broken is the upper arm's, yet the rope goes to the lower arm: everything
        // below the break must leave the robot with it.
        r.Component(HumanoidBone.LeftUpperArm).Break(1000f);
        // Taken after the break, so that the later comparisons show the rope's effect alone.
        int hits = r.Damagable.HitsCount;
        float health = r.Damagable.Health.GetValue();
        // The offset is in the bone's own space, so the aim stays on the limb however it hangs.
        var at = lower.Transform.TransformPoint(new Vector3(0, -0.12f, 0));
        var onLimb = Shot(at + new Vector3(-3, 0, 0), at);
        Assert.Same(lower, onLimb.Agent);
        Assert.Null(onLimb.Character);
        var post = new SceneObject("Post");
        var rope = NewRope();
        rope.MakeConnection(ConnectionPoint.Static(post.Transform, new Vector3(-4, 1, 0), Vector3.UnitX), onLimb, isFinite: true);
        Assert.Equal(hits, r.Damagable.HitsCount);
        Assert.Equal(0, r.Damagable.RopesOn(lower));
        Assert.Equal(health, r.Damagable.Health.GetValue());
        Assert.Null(lower.GetDamagable());
        rope.DestroyConnection();
        Assert.Empty(w.Host.Errors);
    }
}
