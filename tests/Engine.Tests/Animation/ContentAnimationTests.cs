/*
 * Plays the authored animation assets and checks states, event counts and poses. The robot tests
 * build a skeleton from the avatar's bone paths, assign a controller, then change parameters and
 * step the host at 60 steps per second. Clip events call methods by name on receiver components
 * beside the animator, and the tests compare their counters with the time played. The final test
 * bypasses the host's stepping and compares one animator update with a direct sample of the same
 * clip.
 */
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Animation;

/// <summary>The authored clips and controllers under content/animation, played on a skeleton built from the avatar.</summary>
public class ContentAnimationTests
{
    /// <summary>A bare skeleton with every bone the robot avatar maps, and an animator on its root.</summary>
    static Animator Skeleton(HumanoidAvatar avatar, string name = "Robot")
    {
        var root = new SceneObject(name);
        // A parent's path is a prefix of its child's and so shorter; sorting by length creates "A"
        // before "A/B", which the Find below relies on.
        foreach (var mapping in avatar.Bones.OrderBy(b => b.Path.Length))
        {
            var parts = mapping.Path.Split('/');
            // Each intermediate bone must be mapped in the avatar too. If one were missing, Find
            // would have no parent to return for its children.
            var parent = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[..^1]))!;
            var bone = new SceneObject(parts[^1]).Transform;
            bone.SetParent(parent, false);
            // Top-level bones start 0.95 above the root, and each deeper bone hangs 0.3 below its
            // parent. The death check further down depends on this starting height.
            bone.LocalPosition = new Vector3(0, parts.Length == 1 ? 0.95f : -0.3f, 0);
        }
        var animator = root.AddComponent<Animator>();
        animator.Avatar = avatar;
        return animator;
    }

    /// <summary>
    /// Clip events find these methods by name, so renaming one would turn its event into a "no
    /// receiver" warning and leave its counter at zero.
    /// </summary>
    public sealed class CombatReceiver : Behaviour
    {
        public int Attacks, Left, Right, Starts, Stops;
        public void OnAttack() => Attacks++;
        public void SetLeftLegActive() => Left++;
        public void SetRightLegActive() => Right++;
        public void StartMoving() => Starts++;
        public void StopMoving() => Stops++;
    }

    [Fact]
    public void The_robot_controller_walks_attacks_with_its_event_and_dies()
    {
        using var host = new TestHost();
        var avatar = Assets.Load<HumanoidAvatar>("animation/robot/robot.avatar.asset.json");
        var animator = Skeleton(avatar);
        animator.Controller = Assets.Load<AnimatorController>("animation/robot/robot.controller.asset.json");
        var receiver = animator.SceneObject.AddComponent<CombatReceiver>();
        var leftLeg = animator.GetBoneTransform(HumanoidBone.LeftUpperLeg)!;

        host.Step(10);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        // Sets the parameter by hash, while the later calls use names, so both ways of addressing
        // a parameter are exercised.
        animator.SetBool(Animator.StringToHash("IsMoving"), true);
        host.Step(120); // two seconds of a one-second walk
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        // Ranges rather than exact counts, because the change from Idle and the point where the
        // last step lands decide whether a step event near either end is included.
        Assert.InRange(receiver.Left, 2, 3);
        Assert.InRange(receiver.Right, 1, 2);
        Assert.NotEqual(Quaternion.Identity, leftLeg.LocalRotation);

        animator.SetBool("LeftArm", false);
        animator.SetTrigger("Attack");
        // 70 steps are about 1.17 s, which leaves roughly 0.27 s after the strike for the return
        // to Walk.
        host.Step(70); // the 0.9 s strike, then back to walking
        Assert.Equal(1, receiver.Attacks);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));

        animator.SetBool("Dead", true);
        host.Step(90);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dead"));
        // The hips were built at 0.95, so a height under 0.2 can only come from the death clip
        // lowering them.
        Assert.True(animator.GetBoneTransform(HumanoidBone.Hips)!.LocalPosition.Y < 0.2f);
        Assert.Empty(host.Errors);
        // An event without a receiver is logged as a warning, so this also shows that the events
        // played here found their methods.
        Assert.DoesNotContain(host.Logs, l => l.severity == LogSeverity.Warning);
    }

    [Fact]
    public void The_kinematic_override_reports_its_steps_and_every_authored_controller_binds_cleanly()
    {
        using var host = new TestHost();
        var avatar = Assets.Load<HumanoidAvatar>("animation/robot/robot.avatar.asset.json");
        var animator = Skeleton(avatar);
        var over = Assets.Load<AnimatorOverrideController>("animation/robot/robot_kinematic.override.asset.json");
        var walk = Assets.Load<AnimationClip>("animation/robot/robot_walk.asset.json");
        // The indexer takes the base controller's clip and returns its replacement; the base clip
        // remains the key.
        Assert.Equal("robot_kinematic_walk", over[walk]!.Name);
        animator.Controller = over;
        var receiver = animator.SceneObject.AddComponent<CombatReceiver>();
        animator.SetBool("IsMoving", true);
        host.Step(130); // about 2.15 s of a 1.2 s cycle
        Assert.Equal(4, receiver.Starts);
        Assert.InRange(receiver.Stops, 3, 4);

        foreach (var path in new[] { "animation/hand/hand.controller.asset.json", "animation/hostage/hostage.controller.asset.json", "animation/chest/chest.controller.asset.json" })
        {
            // A bare object without bones or avatar is enough here: the controller only has to
            // bind, enter a valid state and expose one layer.
            var a = new SceneObject("x").AddComponent<Animator>();
            a.Controller = Assets.Load<AnimatorControllerBase>(path);
            a.Update(0.1f);
            Assert.True(a.LayerCount == 1 && a.GetCurrentStateInfo(0).IsValid, path);
        }
        // The bare objects carry no receiver components, so that one warning is let through while
        // any other still fails the test.
        Assert.DoesNotContain(host.Logs, l => l.severity == LogSeverity.Warning && !l.text.Contains("has no receiver"));
    }

    public sealed class HandReceiver : Behaviour
    {
        public int Shots, Recoils;
        public void OnShoot() => Shots++;
        public void OnRecoilEnded() => Recoils++;
    }

    [Fact]
    public void The_hand_restarts_its_shot_on_each_trigger_and_reports_recoil_only_for_finished_ones()
    {
        using var host = new TestHost();
        var hand = new SceneObject("Hand");
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(hand.Transform, false);
        new SceneObject("Forearm").Transform.SetParent(arm, false);
        var animator = hand.AddComponent<Animator>();
        animator.Controller = Assets.Load<AnimatorController>("animation/hand/hand.controller.asset.json");
        var receiver = hand.AddComponent<HandReceiver>();
        host.Step(5);
        animator.SetFloat("Speed", 2f); // clamps to the walk end of the blend
        animator.SetTrigger("Shoot");
        host.Step(6);                   // 0.1 s into the 0.4 s shot
        animator.SetTrigger("Shoot");   // a second shot cuts the first short
        // One second is enough for the second 0.4 s shot to finish and for the state to return to
        // Locomotion.
        host.Step(60);
        Assert.Equal(2, receiver.Shots);
        // The first shot was cut at 0.1 s, before it reached its recoil event, so only the second
        // one reports.
        Assert.Equal(1, receiver.Recoils);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void A_reference_pose_sampled_from_a_content_clip_matches_the_animator_at_the_same_time()
    {
        using var host = new TestHost();
        var avatar = Assets.Load<HumanoidAvatar>("animation/robot/robot.avatar.asset.json");
        var played = Skeleton(avatar, "A");
        var sampled = Skeleton(avatar, "B");
        var clip = Assets.Load<AnimationClip>("animation/robot/robot_walk.asset.json");
        var c = AnimatorController.Create("one");
        c.AddLayer("Base").AddState("Walk", clip);
        played.Controller = c;
        // A zero-length update enters the state without advancing it, so the next one brings the
        // clip to exactly 0.3 s, the time sampled on the other skeleton.
        played.Update(0f);
        played.Update(0.3f);
        clip.SampleAnimation(sampled.SceneObject, 0.3f);
        for (var bone = HumanoidBone.Hips; bone < HumanoidBone.LastBone; bone++)
        {
            var a = played.GetBoneTransform(bone);
            var b = sampled.GetBoneTransform(bone);
            // Bones the avatar leaves unmapped are skipped. Both skeletons come from the same
            // avatar, so a bone found on one exists on the other.
            if (a == null) continue;
            Assert.True(Quat.Approximately(a.LocalRotation, b!.LocalRotation), bone.ToString());
            Assert.True(Vec3.Approximately(a.LocalPosition, b.LocalPosition), bone.ToString());
        }
    }
}
