/*
 * Tears bones off a robot and checks what leaves with them, in which order it is reported and what
 * it costs in health. Two tests let the physics do the tearing through a joint limit close to
 * zero, and the third uses the detach button. BoneBreaked reports are recorded before the first
 * step, so none is missed, and the physical tests wait past CharacterDismembering.SettleSeconds
 * because breaks are held back until the body has settled.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>A joint torn: the bone and everything hanging on it leave the living robot, each reported.</summary>
public sealed class BoneBreakTests
{
    /// <summary>A robot in physics mode whose joint of <paramref name="bone"/> breaks at once (every other joint holds).</summary>
    static Robot Tearing(RobotWorld w, HumanoidBone bone, Action<SceneObject>? beforeCreate = null)
    {
        // The callback goes into Spawn because extra bodies must exist before the robot's bone
        // components are created from the rig.
        var r = w.Spawn(Vector3.Zero, beforeCreate: beforeCreate);
        // A table with a single entry applies from zero ropes on, so no rope is needed. Every bone
        // gets infinite limits except the named one, whose 0.001 is exceeded by the load of an
        // ordinary pose.
        r.Dismembering.SetRopesCountToConfig(new RigDismemberingConfig(BoneBreakConfig.Infinity,
            new RigConfig<BoneBreakConfig>.Override(new BoneBreakConfig(0.001f, 0.001f), bone)));
        return r;
    }

    /// <summary>
    /// The returned list keeps filling as bones break, so callers can read it at several moments of
    /// a test.
    /// </summary>
    static List<(HumanoidBone bone, float force)> Record(Robot r)
    {
        var reports = new List<(HumanoidBone, float)>();
        r.Physics.BoneBreaked += (b, f) => reports.Add((b.Bone.BoneType, f));
        return reports;
    }

    // The hand as a body of its own on a fixed joint, so the arm is a chain of three bodies.
    static void HandWithBody(SceneObject robot)
    {
        // The path follows the rig's hierarchy by name, and a renamed bone would make the lookup
        // fail here.
        var hand = robot.Transform.Find("PhysicsRig/Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand")!.SceneObject;
        var lower = hand.Transform.Parent!.SceneObject.GetComponent<RigidBody>()!;
        hand.AddComponent<RigidBody>().Mass = 0.4f;
        var joint = hand.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = lower;
        // With linear and angular motion locked the hand is rigidly fixed to the forearm, so it
        // adds a third link without adding a loose joint.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
    }

    [Fact]
    public void An_upper_arm_torn_off_takes_its_whole_chain_off_the_robot_each_part_reported_the_torn_one_first()
    {
        using var w = new RobotWorld();
        var r = Tearing(w, HumanoidBone.LeftUpperArm, HandWithBody);
        var reports = Record(r);
        var upper = r.Component(HumanoidBone.LeftUpperArm);
        var lower = r.Component(HumanoidBone.LeftLowerArm);
        var hand = r.Component(HumanoidBone.LeftHand);
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Seconds(CharacterDismembering.SettleSeconds + 0.1f);

        Assert.Equal(new[] { HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand }, reports.Select(x => x.bone));
        // The torn joint reports the force that broke it. The parts below it didn't break by load
        // and carry positive infinity instead, which lets a listener tell the two apart.
        Assert.True(float.IsFinite(reports[0].force));
        Assert.All(reports.Skip(1), x => Assert.Equal(float.PositiveInfinity, x.force));
        foreach (var c in new[] { upper, lower, hand })
        {
            Assert.True(c.Breaked);
            Assert.DoesNotContain(c, r.Physics.ActiveBoneComponents);
            Assert.False(r.Physics.TryGetBone(c.Bone.BoneType, out _));
            Assert.Null(c.GetDamagable());
        }
        // Just the torn bone is moved under the dead limbs object; the forearm stays its
        // descendant, so the limb keeps hanging together.
        Assert.Equal(RigController.DeadLimbsName, upper.Transform.Parent!.SceneObject.Name);
        Assert.True(lower.Transform.IsChildOf(upper.Transform));
        // The torn limb is limp, and the robot's own drives no longer reach it.
        Assert.Equal(0f, lower.Bone.Joint!.SlerpDrive.PositionSpring);
        // Further steps give the robot's drive update a chance to write the spring again, which it
        // must not do for a bone that has left.
        w.Host.Step(3, 0.02f);
        Assert.Equal(0f, lower.Bone.Joint!.SlerpDrive.PositionSpring);
        float health = r.Damagable.Health.GetValue();
        Assert.Equal(r.Physics.InitialBonesCount - 3, r.Physics.ActiveBonesCount);
        // Three shares of the health went with the three parts.
        Assert.Equal(r.Damagable.MaxHealth - 3 * r.Damagable.OneBoneHealthWeight, health, 2);
        // The right arm still takes its drive.
        Assert.True(r.Bone(HumanoidBone.RightLowerArm).Joint!.SlerpDrive.PositionSpring > 0f);
    }

    [Fact]
    public void A_chest_torn_off_takes_every_branch_on_it_and_the_head_among_them_kills()
    {
        using var w = new RobotWorld();
        var r = Tearing(w, HumanoidBone.Chest);
        var reports = Record(r);
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Seconds(CharacterDismembering.SettleSeconds + 0.1f);
        // The order is parent before child, branch by branch: each upper arm is followed by its
        // own lower arm. Hands are missing because this robot was spawned without HandWithBody.
        Assert.Equal(new[]
        {
            HumanoidBone.Chest, HumanoidBone.Head, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm,
            HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm,
        }, reports.Select(x => x.bone));
        Assert.True(r.Damagable.Dead);
        Assert.False(r.Body.BalanceEnabled);
        // Both sides are sorted, so the check is about which bones are left and not about their
        // order.
        Assert.Equal(Remaining.OrderBy(b => b), r.Physics.ActiveBoneComponents.Select(c => c.Bone.BoneType).OrderBy(b => b));
        // The bounds are those of what is left.
        Assert.True(r.Physics.Bounds.Max.Y < r.Component(HumanoidBone.Head).Bone.Transform.Position.Y);
    }

    /// <summary>
    /// What stays when the chest goes: the bones below it, eight against the six reported.
    /// </summary>
    static readonly HumanoidBone[] Remaining =
    [
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg, HumanoidBone.LeftLowerLeg,
        HumanoidBone.RightLowerLeg, HumanoidBone.LeftFoot, HumanoidBone.RightFoot,
    ];

    [Fact]
    public void The_developers_detach_never_takes_the_hips_or_the_head_and_goes_the_way_a_rope_tear_goes()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        var reports = Record(r);
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Host.Step(2, 0.02f);
        var picked = new List<HumanoidBone>();
        // -1 stands for a robot that hasn't died, since zero would be a valid number of reports.
        int damaged = 0, reportsAtDeath = -1;
        r.Damagable.Damaged += _ => damaged++;
        r.Damagable.Died += _ => reportsAtDeath = reports.Count;
        // Each pass must report at least one bone, which the assert below checks, so the loop
        // comes to an end. The head may still leave as part of a larger branch, for example when
        // the spine is picked.
        while (r.Physics.ActiveBoneComponents.Any(c => c.Bone.BoneType is not (HumanoidBone.Hips or HumanoidBone.Head)))
        {
            int before = reports.Count;
            // ToList takes a snapshot before the detach. A lazy query would run again afterwards
            // and no longer contain the bone that left.
            var detachable = r.Physics.ActiveBoneComponents.Where(c => c.Bone.BoneType is not (HumanoidBone.Hips or HumanoidBone.Head)).ToList();
            r.Physics.DetachRandomBone_Button();
            Assert.True(reports.Count > before);
            // One detach can add several reports. The first new one is the picked bone, and those
            // after it are the parts it took along.
            picked.Add(reports[before].bone);
            Assert.Contains(detachable, c => c.Bone.BoneType == reports[before].bone && c.Breaked);
            // The joint is checked after a step, because its destruction need not be finished when
            // the detach returns.
            w.Host.Step(2, 0.02f);
            Assert.True(!detachable.First(c => c.Bone.BoneType == reports[before].bone).Bone.Joint.IsAlive());
        }
        Assert.DoesNotContain(picked, b => b is HumanoidBone.Hips or HumanoidBone.Head);
        // Every part that left while the robot lived cost it health, as a torn part does.
        Assert.Equal(reportsAtDeath >= 0 ? reportsAtDeath : reports.Count, damaged);
        Assert.False(r.Component(HumanoidBone.Hips).Breaked);
        // Breaking a bone that already left does nothing.
        int n = reports.Count;
        // The arm has left by now, whether picked itself or carried off with a bone above it.
        r.Component(HumanoidBone.LeftUpperArm).Break(1f);
        Assert.Equal(n, reports.Count);
    }
}
