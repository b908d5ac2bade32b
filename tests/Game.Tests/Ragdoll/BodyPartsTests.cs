/*
 * Tests four pieces of a robot's body, partly on a full spawned robot and partly on bare scene
 * objects. The foot material and dead look tests spawn a robot in a RobotWorld, step it twice,
 * then switch it to ragdoll before they tear a part off. The collider and foot planting tests
 * build just the objects they need inside a CharacterTestHost, so positions can be worked out by
 * hand. Each test makes its own world and disposes it at the end, so nothing carries over between
 * them.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>The small parts of a body: feet materials, ignored collider pairs, planted feet, the dead look.</summary>
public sealed class BodyPartsTests
{
    /// <summary>
    /// Covers both directions of the swap first, then the broken foot. The adapter is called
    /// directly, so the result doesn't depend on where the walk animation happens to be.
    /// </summary>
    [Fact]
    public void The_walk_gives_the_carrying_foot_the_grippy_material_and_a_foot_torn_off_is_left_alone()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        var settings = r.Body.FeetsFrictionAdapterSettings;
        var adapter = r.Body.AnimationRigRoot!.GetComponent<FeetsFrictionAdapter>()!;
        var left = r.Component(HumanoidBone.LeftFoot).Bone;
        var right = r.Component(HumanoidBone.RightFoot).Bone;
        adapter.SetLeftLegActive();
        // Materials are compared by reference, so a copy with equal friction values would fail
        // here.
        Assert.All(left.Colliders, c => Assert.Same(settings.ActiveFeetMaterial, c.SharedMaterial));
        Assert.All(right.Colliders, c => Assert.Same(settings.InactiveFeetMaterial, c.SharedMaterial));
        adapter.SetRightLegActive();
        Assert.All(left.Colliders, c => Assert.Same(settings.InactiveFeetMaterial, c.SharedMaterial));
        Assert.All(right.Colliders, c => Assert.Same(settings.ActiveFeetMaterial, c.SharedMaterial));

        r.Walker.EnableRegularRagdoll_Button();
        // The right leg was made active last, so the left foot leaves the body wearing the
        // inactive material. The next SetLeftLegActive must still turn the right foot inactive but
        // must not touch the torn one, which is why both feet end up inactive.
        r.Component(HumanoidBone.LeftFoot).Break(1000f);
        adapter.SetLeftLegActive();
        Assert.All(left.Colliders, c => Assert.Same(settings.InactiveFeetMaterial, c.SharedMaterial));
        Assert.All(right.Colliders, c => Assert.Same(settings.InactiveFeetMaterial, c.SharedMaterial));
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Ignored_pairs_hold_while_colliders_are_switched_off_and_on_and_a_reset_restores_them()
    {
        using var t = new CharacterTestHost();
        var floor = new SceneObject("Floor");
        // Centre at -0.5 with a height of 1 puts the top of the floor at y = 0, one unit below the
        // crate.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var floorCollider = floor.AddComponent<BoxCollider>();
        floorCollider.Size = new Vector3(10, 1, 10);
        var other = new SceneObject("Other").AddComponent<SphereCollider>();

        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        var part = new SceneObject("Part");
        part.Transform.SetParent(crate.Transform, false);
        var own = part.AddComponent<BoxCollider>();
        var off = new SceneObject("Off");
        off.Transform.SetParent(crate.Transform, false);
        // Switched off before the ignorer is added, so it shows that a disabled collider is left
        // out of OwnColliders, while the enabled one on a sibling child is found.
        off.AddComponent<BoxCollider>().Enabled = false;
        var ignorer = crate.AddComponent<CollidersIgnorer>();
        Assert.Equal(new[] { own }, ignorer.OwnColliders);

        ignorer.SetCollidersIgnoreMatrix([floorCollider], resetPrevious: false);
        // With resetPrevious false the second call adds to the first, so both pairs are ignored
        // afterwards.
        ignorer.SetCollidersIgnoreMatrix([other], resetPrevious: false);
        Assert.True(Physics.GetIgnoreCollision(own, floorCollider) && Physics.GetIgnoreCollision(own, other));
        // Both sides of the pair go off for two steps and come back. An ignore kept just on the
        // live physics shape would be lost here.
        own.Enabled = false;
        floorCollider.Enabled = false;
        t.Step(2, 0.02f);
        own.Enabled = true;
        floorCollider.Enabled = true;
        // The body is added after the colliders are back on, so the fall starts from y = 1 and
        // tests the pair as it stands after the switching.
        var body = crate.AddComponent<RigidBody>();
        t.Seconds(1f);
        // It fell through the floor it ignores.
        Assert.True(body.Transform.Position.Y < -1f, $"at {body.Transform.Position}");

        // With resetPrevious true the floor pair is dropped before the new list is applied, so
        // just the pair with the other collider remains.
        ignorer.SetCollidersIgnoreMatrix([other], resetPrevious: true);
        Assert.False(Physics.GetIgnoreCollision(own, floorCollider));
        Assert.True(Physics.GetIgnoreCollision(own, other));
        // A pair set one by one takes effect in the physics but is not entered in
        // IgnoredColliders, as the next two checks show.
        ignorer.SetColliderIgnore(floorCollider, true);
        Assert.True(Physics.GetIgnoreCollision(own, floorCollider));
        Assert.Equal(new Collider[] { other }, ignorer.IgnoredColliders);
        ignorer.ResetIgnoreMatrixAndClearColliders();
        Assert.False(Physics.GetIgnoreCollision(own, other));
        Assert.Empty(ignorer.IgnoredColliders);
    }

    [Fact]
    public void A_foot_that_would_sink_below_the_ground_is_planted_on_it_and_one_above_is_left_to_the_animation()
    {
        using var t = new CharacterTestHost();
        var ground = new SceneObject("Slope");
        // The box is 0.4 thick and tilted by 15 degrees, so straight above its centre the surface
        // lies at 0.2 + 0.2 / cos 15°, about 0.407. That is where the hit range of 0.35 to 0.45
        // comes from.
        ground.Transform.SetPositionAndRotation(new Vector3(0, 0.2f, 0), Quat.Euler(0, 0, 15));
        ground.AddComponent<BoxCollider>().Size = new Vector3(4, 0.4f, 4);
        // A leg of three bones, its animated foot reference, the IK and the planter.
        var upper = new SceneObject("Upper");
        upper.Transform.Position = new Vector3(0, 1.2f, 0);
        var lower = new SceneObject("Lower");
        lower.Transform.SetParent(upper.Transform, false);
        lower.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var foot = new SceneObject("Foot");
        foot.Transform.SetParent(lower.Transform, false);
        // Two segments of 0.5 hanging from 1.2 put the foot at y = 0.2, about 0.2 under the
        // slope's surface.
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var refObject = new SceneObject("FootRef");
        var reference = refObject.AddComponent<MultiParentConstraint>();
        reference.ConstrainedObject = refObject.Transform;
        reference.Sources.Add(new WeightedTransform(foot.Transform, 1f));
        var target = new SceneObject("Target");
        var hint = new SceneObject("Hint");
        hint.Transform.Position = new Vector3(0, 0.7f, 1f);
        var ik = new SceneObject("IK").AddComponent<TwoBoneIKConstraint>();
        ik.Root = upper.Transform; ik.Mid = lower.Transform; ik.Tip = foot.Transform; ik.Target = target.Transform; ik.Hint = hint.Transform;
        var planterObject = new SceneObject("Planter");
        var planter = planterObject.AddComponent<AnimationRiggingFootPlanter>();
        planter.FootRefConstraint = reference;
        planter.FootIK = ik;
        planter.RaycastPoint = planterObject.Transform;
        // Brings the reference to the foot's animated pose before the first step, so the planter
        // has a real foot position to compare with the ground.
        reference.EvaluateNow();

        t.Step(2, 0.02f);
        // The foot (at 0.2) is below the slope's surface under it: planted at the hit, offset up, turned to the slope.
        Assert.Equal(1f, ik.Weight);
        var hitY = planter.LastHit.Y;
        Assert.InRange(hitY, 0.35f, 0.45f);
        Assert.Equal(hitY + planter.PlantedYOffset, target.Transform.Position.Y, 3);
        Assert.InRange(Quat.Angle(target.Transform.Rotation, Quat.Euler(0, 0, 15)), 0f, 1f);
        // The planter moves the target and sets the weight; the leg itself bends when the IK is
        // evaluated, so this is needed before the foot's height is read.
        ik.EvaluateNow();
        Assert.Equal(target.Transform.Position.Y, foot.Transform.Position.Y, 2);

        // Lifted well above the ground, the foot follows its animation again.
        upper.Transform.Position = new Vector3(0, 2.2f, 0);
        // The foot is a descendant of the upper bone and rose by 1 with it. The reference has to
        // be evaluated again, or the planter would still see the low foot.
        reference.EvaluateNow();
        t.Step(1, 0.02f);
        Assert.Equal(0f, ik.Weight);
        Assert.Equal(1f, reference.Weight);
    }

    [Fact]
    public void A_dead_robot_and_a_limb_torn_off_take_the_dead_materials()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        var look = r.Root.GetComponent<RagdollDeathLook>()!;
        // Collects both sides of the swap table, so the checks accept whichever material belongs
        // to a given renderer.
        var dead = look.Swaps.Select(s => s.Dead).ToHashSet();
        var living = look.Swaps.Select(s => s.Living).ToHashSet();
        r.Walker.EnableRegularRagdoll_Button();
        var arm = r.Component(HumanoidBone.RightUpperArm);
        arm.Break(1000f);
        // Passing true includes renderers on inactive objects.
        Assert.All(arm.SceneObject.GetComponentsInChildren<MeshRenderer>(true), m => Assert.Contains(m.SharedMaterial, dead));
        var head = r.Bone(HumanoidBone.Head).Transform.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        // The head is checked between the tear and the death, which proves that losing an arm
        // changes that limb and not the whole robot.
        Assert.All(head, m => Assert.Contains(m.SharedMaterial, living));
        r.Damagable.TakeDamage(Damage.Infinity());
        Assert.All(r.Body.PhysicsRigRoot!.GetComponentsInChildren<MeshRenderer>(true), m => Assert.Contains(m.SharedMaterial, dead));
    }
}
