using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>Which break limits the body's joints get, and what leaves the body when one breaks.</summary>
public sealed class DismemberingTests
{
    // Finite but far above anything a standing body carries, so no joint breaks while the limits are read.
    static readonly BoneBreakConfig One = new(1e6f, 1e5f), Two = new(2e6f, 2e5f), Head = new(7e6f, 3e6f);
    static readonly BoneBreakConfig Inf = BoneBreakConfig.Infinity;

    /// <summary>
    /// The index is the number of finite ropes on the robot: none gives the first entry, one the
    /// second, two the third. Higher counts use the last entry, so five ropes read the same as two.
    /// </summary>
    static RigDismemberingConfig[] Table() =>
        [RigDismemberingConfig.Infinity, new RigDismemberingConfig(One), new RigDismemberingConfig(Two)];

    /// <summary>
    /// A finite rope on the head counts towards the total like any other, so no hand rope plus a
    /// finite head rope gives the arm One. A rope of either kind on the head also gives the head
    /// its own limits, but just while headshots are enabled. With one hand rope, a finite head rope
    /// and headshots off, the count is two and both arm and head get Two.
    /// </summary>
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
        // The head limits are replaced by a known value, so a match can't come from the robot's
        // authored numbers.
        SetHeadLimits(r.Damagable, Head);
        r.Damagable.HeadShotEnabled = headshots;
        Settled(w, r);
        var hand = r.Component(HumanoidBone.LeftLowerArm);
        for (int i = 0; i < handRopes; i++) Tie(r.Damagable, hand, finite: true);
        if (headRope != "none") Tie(r.Damagable, r.Component(HumanoidBone.Head), finite: headRope == "finite");
        w.Host.Step(2, 0.02f);

        // The scale multiplies force and torque alike: at 1.5, One's 1e6 and 1e5 become 1.5e6 and
        // 1.5e5. The head limits are scaled in the same way.
        BoneBreakConfig Want(string name) => name switch { "one" => One, "two" => Two, "head" => Head, _ => Inf } * scale;
        // The right arm and the spine carry no rope, which shows that the count belongs to the
        // whole robot and not to the tied limb.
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
        Settled(w, r);
        // A single rope object registered with two ends. The count goes by ends, so the chest must
        // get the entry for two.
        var rope = new TestRope(finite: true);
        r.Damagable.RegisterRope(rope, r.Component(HumanoidBone.LeftLowerArm), new TestRopeEnd(rope), true);
        r.Damagable.RegisterRope(rope, r.Component(HumanoidBone.RightLowerArm), new TestRopeEnd(rope), false);
        w.Host.Step(2, 0.02f);
        AssertLimits(r.Bone(HumanoidBone.Chest).Joint!, Two);

        r.Dismembering.SetRopesCountToConfig();
        w.Host.Step(2, 0.02f);
        // A bone without a joint, such as the root of the rig, has no limits to read.
        foreach (var bone in r.Physics.Bones)
            if (bone.Joint != null) AssertLimits(bone.Joint, Inf);
    }

    [Fact]
    public void The_robots_own_table_holds_with_one_rope_and_tears_only_arms_with_two()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        Settled(w, r);
        foreach (var bone in r.Physics.Bones)
            if (bone.Joint != null) AssertLimits(bone.Joint, Inf);
        Tie(r.Damagable, r.Component(HumanoidBone.LeftLowerArm), finite: true);
        w.Host.Step(2, 0.02f);
        foreach (var bone in r.Physics.Bones)
            if (bone.Joint != null) AssertLimits(bone.Joint, Inf);
        // A second rope on the same forearm is enough; the ropes need not be on different limbs.
        Tie(r.Damagable, r.Component(HumanoidBone.LeftLowerArm), finite: true);
        w.Host.Step(2, 0.02f);
        foreach (var bone in r.Physics.Bones)
        {
            if (bone.Joint == null) continue;
            bool arm = bone.BoneType is HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.RightUpperArm or HumanoidBone.RightLowerArm;
            // An exact match both ways: an arm joint without a finite torque limit fails, and so
            // does any other joint that has one.
            Assert.True(arm == float.IsFinite(bone.Joint.BreakTorque), $"{bone.BoneType}: {bone.Joint.BreakForce}/{bone.Joint.BreakTorque}");
        }
    }

    /// <summary>
    /// Runs with the authored rope template and the robot's own table, so a change to either can
    /// move the tearing time out of the allowed 2.5 seconds.
    /// </summary>
    [Theory]
    // finished ropes on the left forearm, the robot still walking → an arm torn within the time
    [InlineData(2, true, 2.5f)]
    [InlineData(2, false, 2.5f)]
    [InlineData(1, true, float.PositiveInfinity)]
    [InlineData(1, false, float.PositiveInfinity)]
    public void Two_finished_ropes_pulling_an_arm_towards_a_wall_tear_it_in_about_two_seconds_and_one_does_not(int ropes, bool walking, float within)
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        // The wall's face 3.5 m to the robot's left, level with its hands.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(-4f, 1.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3, 6);
        w.Host.Step(2, 0.02f);
        r.Walker.OnActorActivated();
        // Activated first in both cases, so the standing robot is one that was stopped and not one
        // that never started.
        if (!walking) r.Walker.OnActorDeactivated();
        w.Seconds(1f);
        var arm = r.Bone(HumanoidBone.LeftLowerArm);
        for (int i = 0; i < ropes; i++)
        {
            var rope = SceneObject.Instantiate(Assets.Load<Rope>("templates/rope/rope.template.json"));
            // The aim point lies 0.15 down the forearm from its joint. The ray starts 2 units to
            // the left of it, on the wall's side, so it meets the outer side of the arm.
            var onArm = ConnectionPoint.FromHit(RopeHit(arm.Transform.TransformPoint(new Vector3(0, -0.15f, 0)) + new Vector3(-2f, 0, 0), arm.Transform.TransformPoint(new Vector3(0, -0.15f, 0))), 0.02f);
            // The two ropes are anchored 1 unit apart along the wall, at z = -0.5 and 0.5, so they
            // pull from slightly different directions.
            var onWall = ConnectionPoint.FromHit(RopeHit(new Vector3(-2f, 1f, i == 0 ? -0.5f : 0.5f), new Vector3(-4f, 1f, i == 0 ? -0.5f : 0.5f)), 0.02f);
            // As the gun makes it: the first shot's end on the robot, the second on the wall.
            rope.MakeConnection(onWall, onArm, isFinite: true);
        }
        // Nothing here switched the ragdoll on by hand; connecting the rope did it, for the
        // walking and the stopped robot alike.
        Assert.True(r.Body.PhysicsEnabled);
        float tornAt = float.PositiveInfinity;
        HumanoidBone torn = default;
        r.Physics.BoneBreaked += (b, _) =>
        {
            // Keeps the first tear. The bones that leave with it are reported right after and
            // would otherwise overwrite the name.
            if (float.IsFinite(tornAt)) return;
            tornAt = Time.FixedTime;
            torn = b.Bone.BoneType;
        };
        float start = Time.FixedTime;
        w.Seconds(5f);
        if (float.IsInfinity(within))
        {
            Assert.True(float.IsInfinity(tornAt), $"{torn} torn after {tornAt - start} s");
            Assert.Equal(r.Physics.InitialBonesCount, r.Physics.ActiveBonesCount);
            return;
        }
        // If nothing tore, tornAt is still infinite and the comparison fails, so this one line
        // covers both a late tear and a missing one.
        Assert.True(tornAt - start <= within, $"nothing torn within {within} s (torn at {tornAt - start})");
        Assert.True(torn is HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm, $"{torn} was torn");
        Assert.False(r.Damagable.Dead);
    }

    // The ray a shot from <paramref name="from"/> at <paramref name="at"/> would cast.
    static RaycastHit RopeHit(Vector3 from, Vector3 at)
    {
        // Failing here names the two points, which is clearer than a rope tied to an empty hit.
        Assert.True(Physics.Raycast(from, Vector3.Normalize(at - from), out var hit, 20f), $"nothing between {from} and {at}");
        return hit;
    }

    [Fact]
    public void A_body_just_turned_physical_tears_nothing_until_it_has_settled()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        // One entry applies from zero ropes on, so just the settling time can hold the limits
        // back.
        r.Dismembering.SetRopesCountToConfig(new RigDismemberingConfig(One));
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Host.Step(2, 0.02f);
        AssertLimits(r.Bone(HumanoidBone.Chest).Joint!, Inf);
        // Together with the two steps above, this passes the settling time.
        w.Seconds(CharacterDismembering.SettleSeconds);
        AssertLimits(r.Bone(HumanoidBone.Chest).Joint!, One);
    }

    /// <summary>A robot made a ragdoll and left to settle, so the table applies.</summary>
    static void Settled(RobotWorld w, Robot r)
    {
        // The first steps let the robot start up in its kinematic mode before it is switched.
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Seconds(CharacterDismembering.SettleSeconds + 0.1f);
    }

    /// <summary>
    /// Each call makes a new rope with one end on the robot, so each finite one raises the count by
    /// one.
    /// </summary>
    static void Tie(DamagableCharacter character, IBoneComponent bone, bool finite)
    {
        var rope = new TestRope(finite);
        character.RegisterRope(rope, bone, new TestRopeEnd(rope), true);
    }

    /// <summary>
    /// The field is private and found by name, so renaming it breaks these tests at run time and
    /// not when they are built.
    /// </summary>
    static void SetHeadLimits(DamagableCharacter character, BoneBreakConfig limits) =>
        typeof(DamagableCharacter).GetField("_headBoneForce", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(character, limits);

    static void AssertLimits(Joint joint, BoneBreakConfig want)
    {
        // The tolerance is relative because the limits are large: for 1e6 a difference of 1 is
        // accepted, about what a float can carry after scaling.
        Assert.Equal(want.breakForce, joint.BreakForce, want.breakForce * 1e-6f);
        Assert.Equal(want.breakTorque, joint.BreakTorque, want.breakTorque * 1e-6f);
    }
}
