/*
 * Checks avatar bone lookup and the rig constraints that adjust a pose after it is set. The avatar
 * tests resolve bone ids to transforms through paths relative to each animator's root. The rigging
 * tests build a small hierarchy with a constraint on a Rig object and a RigBuilder above or beside
 * it, move the targets and step the host, which is when the constraints are solved. A constraint
 * works from the pose it overwrote, so results must not drift from step to step and come back when
 * its weight is zero.
 */
using Tetherfall.Engine.Animation;

namespace Tetherfall.Engine.Tests.Animation;

public class HumanoidTests
{
    [Fact]
    public void One_avatar_maps_the_same_bones_on_two_rigs_of_one_character()
    {
        using var host = new TestHost();
        var avatar = HumanoidAvatar.Create("robot",
            new(HumanoidBone.Hips, "Hips"),
            new(HumanoidBone.Spine, "Hips/Spine"),
            new(HumanoidBone.LeftUpperLeg, "Hips/Leg"));
        // Two separate rigs share one avatar. The Same checks below show that each animator finds
        // its own transforms and not those of the other rig.
        var (_, animRig, animHips, animSpine, _) = AnimKit.Rig("animation_rig");
        var (_, physRig, physHips, _, physLeg) = AnimKit.Rig("physics_rig");
        animRig.Avatar = avatar;
        physRig.Avatar = avatar;

        Assert.True(animRig.IsHuman);
        Assert.Same(animHips, animRig.GetBoneTransform(HumanoidBone.Hips));
        Assert.Same(animSpine, animRig.GetBoneTransform(HumanoidBone.Spine));
        Assert.Same(physHips, physRig.GetBoneTransform(HumanoidBone.Hips));
        Assert.Same(physLeg, physRig.GetBoneTransform(HumanoidBone.LeftUpperLeg));
        // An unmapped bone and the end marker LastBone both give null rather than an exception, so
        // callers have to test the result.
        Assert.Null(physRig.GetBoneTransform(HumanoidBone.Head));
        Assert.Null(physRig.GetBoneTransform(HumanoidBone.LastBone));

        // Every mapped id from 0 to 54 on both rigs names bones of the same name.
        for (var bone = HumanoidBone.Hips; bone < HumanoidBone.LastBone; bone++)
            Assert.Equal(animRig.GetBoneTransform(bone)?.Name, physRig.GetBoneTransform(bone)?.Name);

        // Both animators have already looked bones up, so this shows that a later change to the
        // avatar still reaches them. Two ids may share one transform.
        avatar.SetBone(HumanoidBone.Head, "Hips/Spine");
        Assert.Same(animSpine, animRig.GetBoneTransform(HumanoidBone.Head));
    }

    [Fact]
    public void Bone_ids_follow_the_skeleton_table()
    {
        // The numbers matter because code and data may hold bones as plain integers; inserting a
        // bone in the middle would shift those after it.
        Assert.Equal(0, (int)HumanoidBone.Hips);
        Assert.Equal(5, (int)HumanoidBone.LeftFoot);
        Assert.Equal(10, (int)HumanoidBone.Head);
        Assert.Equal(17, (int)HumanoidBone.LeftHand);
        Assert.Equal(18, (int)HumanoidBone.RightHand);
        Assert.Equal(54, (int)HumanoidBone.UpperChest);
        // LastBone is itself an enum value, so it is subtracted: 55 real bones with ids 0 to 54.
        Assert.Equal(55, Enum.GetValues<HumanoidBone>().Length - 1);
    }
}

public class RiggingTests
{
    /// <summary>A straight leg of two 1-unit bones hanging down from (0, 2, 0), with a target object.</summary>
    static (Transform root, Transform mid, Transform tip, Transform target, Transform hint, TwoBoneIKConstraint ik) Leg()
    {
        var character = new SceneObject("Character");
        var upper = new SceneObject("Upper").Transform;
        upper.SetParent(character.Transform, false);
        upper.LocalPosition = new Vector3(0, 2, 0);
        var lower = new SceneObject("Lower").Transform;
        lower.SetParent(upper, false);
        lower.LocalPosition = new Vector3(0, -1, 0);
        var foot = new SceneObject("Foot").Transform;
        foot.SetParent(lower, false);
        foot.LocalPosition = new Vector3(0, -1, 0);
        // A slight forward bend so the knee has a side to go to.
        lower.LocalRotation = Quat.Euler(-10, 0, 0);
        var target = new SceneObject("Target").Transform;
        var hint = new SceneObject("Hint").Transform;
        // Lies in front of the leg at knee height, which makes +Z the side the knee should bend
        // towards.
        hint.Position = new Vector3(0, 1, 2);
        var rigObject = new SceneObject("Rig");
        rigObject.Transform.SetParent(character.Transform, false);
        var ik = rigObject.AddComponent<TwoBoneIKConstraint>();
        ik.Root = upper;
        ik.Mid = lower;
        ik.Tip = foot;
        ik.Target = target;
        ik.Hint = hint;
        rigObject.AddComponent<Rig>();
        character.AddComponent<RigBuilder>();
        return (upper, lower, foot, target, hint, ik);
    }

    /// <summary>
    /// The hip is at (0, 2, 0) and the leg is 2 long. The targets lie about 1.33, 0.92 and 1.62
    /// away, so each is within reach and needs a bent knee.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f, 0.3f)]
    [InlineData(-0.4f, 1.2f, -0.2f)]
    [InlineData(0f, 0.5f, 0.6f)]
    public void Two_bone_ik_puts_the_tip_on_a_reachable_target_and_keeps_the_bones_lengths(float x, float y, float z)
    {
        using var host = new TestHost();
        var (root, mid, tip, target, _, ik) = Leg();
        target.Position = new Vector3(x, y, z);
        target.Rotation = Quat.Euler(20, 30, 0);
        host.Step(1);
        Assert.True(Vector3.Distance(tip.Position, target.Position) < 1e-3f, $"tip at {tip.Position}");
        // Both bones must stay 1 long: the solver may turn them but not reach the target by moving
        // the joints apart.
        Assert.Equal(1f, Vector3.Distance(root.Position, mid.Position), 3);
        Assert.Equal(1f, Vector3.Distance(mid.Position, tip.Position), 3);
        Assert.True(Quat.Approximately(tip.Rotation, target.Rotation) || Quat.Angle(tip.Rotation, target.Rotation) < 0.1f);
        Assert.True(mid.Position.Z > 0f, "the knee bends towards the hint");

        // Stable frame after frame (it restarts from the pose it overwrote, not from its own result).
        var before = tip.Position;
        host.Step(3);
        Assert.True(Vector3.Distance(before, tip.Position) < 1e-4f);
        Assert.True(ik.Enabled);
    }

    [Fact]
    public void Two_bone_ik_stretches_towards_an_unreachable_target_and_weight_zero_leaves_the_pose()
    {
        using var host = new TestHost();
        var (root, mid, tip, target, _, ik) = Leg();
        // Taken before the first step, while the constraint has not yet touched the leg; the last
        // check compares against it.
        var rest = tip.Position;
        target.Position = new Vector3(3, 2, 0); // 3 units away from the hip; the leg is 2 long
        host.Step(1);
        // The tip stops at the leg's full length of 2, one unit short of the target. Hip and
        // target share the same height, so the direction must be +X.
        Assert.Equal(2f, Vector3.Distance(root.Position, tip.Position), 2);
        var dir = Vector3.Normalize(tip.Position - root.Position);
        Assert.True(Vector3.Dot(dir, Vector3.UnitX) > 0.999f, $"points at the target: {dir}");
        Assert.Equal(1f, Vector3.Distance(root.Position, mid.Position), 3);

        // With zero weight the solver adds nothing, and the bones must return to the pose from
        // before it ran instead of staying stretched.
        ik.Weight = 0f;
        host.Step(1);
        Assert.True(Vector3.Distance(rest, tip.Position) < 1e-4f, "the overwritten pose came back");
    }

    /// <summary>
    /// Sets up two sources 4 units apart on X, the second turned by 90 degrees, so the blend can be
    /// read from X and yaw alone.
    /// </summary>
    static (Transform obj, Transform a, Transform b, MultiParentConstraint c) TwoSources()
    {
        var obj = new SceneObject("Constrained").Transform;
        var a = new SceneObject("A").Transform;
        a.Position = new Vector3(0, 0, 0);
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(4, 0, 0);
        b.Rotation = Quat.Euler(0, 90, 0);
        var rigObject = new SceneObject("Rig");
        var c = rigObject.AddComponent<MultiParentConstraint>();
        c.ConstrainedObject = obj;
        c.Sources.Add(new WeightedTransform(a, 1f));
        c.Sources.Add(new WeightedTransform(b, 1f));
        rigObject.AddComponent<Rig>();
        rigObject.AddComponent<RigBuilder>();
        // Y = 2 belongs to neither source, so any height left after a step shows how much of the
        // object's own pose remains.
        obj.Position = new Vector3(0, 2, 0);
        return (obj, a, b, c);
    }

    /// <summary>
    /// Source weights count by their share: 1 and 3 give x = 4 * 3/4 = 3. The last row blends
    /// halfway from (0, 2, 0) to the source mix (2, 0, 0), giving (1, 1, 0) and half of 45 degrees.
    /// </summary>
    [Theory]
    // source weights, constraint weight, expected x, y, yaw
    [InlineData(1f, 1f, 1f, 2f, 0f, 45f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 4f, 0f, 90f)]
    [InlineData(1f, 3f, 1f, 3f, 0f, 68.4f)]   // rotations mix by normalised weighted sum
    [InlineData(1f, 1f, 0.5f, 1f, 1f, 22.5f)]
    public void Multi_parent_follows_the_weighted_sources_blended_by_its_weight(float wa, float wb, float weight, float x, float y, float yaw)
    {
        using var host = new TestHost();
        var (obj, _, _, c) = TwoSources();
        c.SetSourceWeight(0, wa);
        // The entry is read, changed and stored again, so the new weight reaches the list even if
        // the indexer returns a copy.
        var s = c.Sources[1];
        s.Weight = wb; // may exceed 1: weights are relative
        c.Sources[1] = s;
        c.Weight = weight;
        host.Step(1);
        Assert.Equal(x, obj.Position.X, 3);
        Assert.Equal(y, obj.Position.Y, 3);
        // Brings the yaw into a signed range, so an angle reported just under 360 still compares
        // as close to 0.
        Assert.Equal(yaw, Mathx.WrapAngle180(obj.EulerAngles.Y), 1);
    }

    [Fact]
    public void Multi_parent_axes_and_offsets()
    {
        using var host = new TestHost();
        var (obj, a, _, c) = TwoSources();
        // Leaves source A as the only driver, so the expected positions follow from A and the
        // offset alone.
        c.SetSourceWeight(1, 0f);
        c.MaintainPositionOffset = true;
        c.SetPositionAxes(true, true, false);
        c.SetRotationAxes(false, false, false);
        host.Step(1);
        Assert.Equal(new Vector3(0, 2, 0), obj.Position); // offset kept: it stays where it was
        a.Position = new Vector3(1, 1, 5);
        host.Step(1);
        // A at (1, 1, 5) plus the offset (0, 2, 0) would give (1, 3, 5); with the Z axis off, the
        // object keeps its own z of 0.
        Assert.True(Vec3.Approximately(new Vector3(1, 3, 0), obj.Position), $"{obj.Position}"); // z is not constrained
    }
}
