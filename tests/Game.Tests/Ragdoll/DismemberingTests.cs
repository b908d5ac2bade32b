using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>Which break limits the body's joints get, and what leaves the body when one breaks.</summary>
public sealed class DismemberingTests
{
    // Finite but far above anything a standing body carries, so no joint breaks while the limits are read.
    static readonly BoneBreakConfig One = new(1e6f, 1e5f), Two = new(2e6f, 2e5f), Head = new(7e6f, 3e6f);
    static readonly BoneBreakConfig Inf = BoneBreakConfig.Infinity;

    static RigDismemberingConfig[] Table() =>
        [RigDismemberingConfig.Infinity, new RigDismemberingConfig(One), new RigDismemberingConfig(Two)];

    [Theory]
    // finite ropes on the left hand, a rope on the head (finite?), scale, headshots → arm limit, head limit
    [InlineData(0, "none", 1f, true, "inf", "inf")]
    [InlineData(0, "tether", 1f, true, "inf", "head")]
    [InlineData(1, "none", 1f, true, "one", "one")]
    [InlineData(1, "tether", 1f, true, "one", "head")]
    [InlineData(0, "finite", 1f, true, "one", "head")]
    [InlineData(2, "none", 1f, true, "two", "two")]
    [InlineData(5, "none", 1f, true, "two", "two")]
    [InlineData(1, "finite", 1f, false, "two", "two")]
    [InlineData(1, "none", 1.5f, true, "one", "one")]
    [InlineData(0, "tether", 1.5f, true, "inf", "head")]
    public void The_limits_follow_the_finite_rope_count_the_head_rope_and_the_scale(int handRopes, string headRope, float scale, bool headshots, string arm, string head)
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        r.Root.Transform.LocalScale = new Vector3(scale);
        r.Dismembering.SetRopesCountToConfig(Table());
        SetHeadLimits(r.Damagable, Head);
        r.Damagable.HeadShotEnabled = headshots;
        w.Host.Step(2, 0.02f);
        var hand = r.Component(HumanoidBone.LeftLowerArm);
        for (int i = 0; i < handRopes; i++) Tie(r.Damagable, hand, finite: true);
        if (headRope != "none") Tie(r.Damagable, r.Component(HumanoidBone.Head), finite: headRope == "finite");
        w.Host.Step(2, 0.02f);

        BoneBreakConfig Want(string name) => name switch { "one" => One, "two" => Two, "head" => Head, _ => Inf } * scale;
        AssertLimits(r.Bone(HumanoidBone.RightUpperArm).Joint!, Want(arm));
        AssertLimits(r.Bone(HumanoidBone.Spine).Joint!, Want(arm));
        AssertLimits(r.Bone(HumanoidBone.Head).Joint!, Want(head));
    }

    [Fact]
    public void A_rope_with_both_ends_on_the_same_robot_counts_twice_and_an_empty_table_leaves_it_unbreakable()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        r.Dismembering.SetRopesCountToConfig(Table());
        w.Host.Step(2, 0.02f);
        var rope = new TestRope(finite: true);
        r.Damagable.RegisterRope(rope, r.Component(HumanoidBone.LeftLowerArm), new TestRopeEnd(rope), true);
        r.Damagable.RegisterRope(rope, r.Component(HumanoidBone.RightLowerArm), new TestRopeEnd(rope), false);
        w.Host.Step(2, 0.02f);
        AssertLimits(r.Bone(HumanoidBone.Chest).Joint!, Two);

        r.Dismembering.SetRopesCountToConfig();
        w.Host.Step(2, 0.02f);
        foreach (var bone in r.Physics.Bones)
            if (bone.Joint != null) AssertLimits(bone.Joint, Inf);
    }

    [Fact]
    public void The_robots_own_table_tears_only_arms_and_never_the_hips()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        foreach (var bone in r.Physics.Bones)
            if (bone.Joint != null) AssertLimits(bone.Joint, Inf);
        Tie(r.Damagable, r.Component(HumanoidBone.LeftLowerArm), finite: true);
        w.Host.Step(2, 0.02f);
        foreach (var bone in r.Physics.Bones)
        {
            if (bone.Joint == null) continue;
            bool arm = bone.BoneType is HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.RightUpperArm or HumanoidBone.RightLowerArm;
            Assert.True(arm == float.IsFinite(bone.Joint.BreakTorque), $"{bone.BoneType}: {bone.Joint.BreakForce}/{bone.Joint.BreakTorque}");
        }
    }

    static void Tie(DamagableCharacter character, IBoneComponent bone, bool finite)
    {
        var rope = new TestRope(finite);
        character.RegisterRope(rope, bone, new TestRopeEnd(rope), true);
    }

    static void SetHeadLimits(DamagableCharacter character, BoneBreakConfig limits) =>
        typeof(DamagableCharacter).GetField("_headBoneForce", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(character, limits);

    static void AssertLimits(Joint joint, BoneBreakConfig want)
    {
        Assert.Equal(want.breakForce, joint.BreakForce, want.breakForce * 1e-6f);
        Assert.Equal(want.breakTorque, joint.BreakTorque, want.breakTorque * 1e-6f);
    }
}
