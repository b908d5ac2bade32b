/*
 * Exercises ActiveRagdoll on real robots, which pair a physics rig of bodies and joints with an
 * animated rig taken from a pool. Each test opens a RobotWorld, spawns robots and steps the host
 * at 0.02 s before checking. In kinematic mode the physics bones copy the animated pose; in
 * physics mode joint drives pull them towards it, while the hips are left to a separate balance
 * drive that works only on the ground. Later tests cover faulty set-ups and the return of the
 * animated rig to the pool when its robot is destroyed.
 */
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Ragdoll;

/// <summary>The robot's two rigs on the real content: heading, balance, drives, pose copying and the pooled rig.</summary>
public sealed class ActiveRagdollTests
{
    /// <summary>
    /// The expected yaw is the written one brought into 0 to 360: -45 becomes 315 and 400 becomes
    /// 40. Pitch and roll must leave no trace.
    /// </summary>
    [Theory]
    // pitch, yaw, roll written; the yaw kept
    [InlineData(30f, 90f, 0f, 90f)]
    [InlineData(0f, -45f, 20f, 315f)]
    [InlineData(-80f, 400f, 170f, 40f)]
    public void Writing_the_heading_keeps_only_its_yaw_and_aims_the_hips_balance_joint(float pitch, float yaw, float roll, float kept)
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        r.Body.TargetRotation = Quat.Euler(pitch, yaw, roll);
        // Read back through the property, since the setter changes what was written. The joint's
        // goal below is worked out from this stored heading, not from the full rotation.
        var stored = r.Body.TargetRotation;
        Assert.True(Quat.Approximately(stored, Quat.AngleAxis(kept, Vector3.UnitY)), $"stored {Quat.ToEuler(stored)}");
        // The hips' world-space goal is the heading itself: the joint was made with the hips as they were at Init.
        var hips = r.Physics.Hips.Joint!;
        var expected = corvane.Core.Runtime.ConfigurableJointExt.ComputeTargetRotation(hips.Axis, hips.SecondaryAxis, stored, r.Physics.Hips.InitialRotation, worldSpace: true);
        Assert.True(Quat.Approximately(hips.TargetRotation, expected));
    }

    [Fact]
    public void A_robot_in_physics_mode_stands_on_its_balance_drive_for_ten_seconds_and_its_drives_follow_the_animation()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(new Vector3(1, 0, 2), yaw: 150f);
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        Assert.True(r.Body.PhysicsEnabled);
        // The reference height comes from the animated hips, so the 10% limits below follow the
        // content and not a fixed number.
        float animatedHeight = r.Animation.Hips.Transform.Position.Y;
        float lowest = float.MaxValue, highest = 0f, worstTilt = 0f;
        // 500 steps of 0.02 s make the ten seconds. The extremes are gathered on every step, so a
        // fall followed by a recovery still fails.
        for (int i = 0; i < 500; i++)
        {
            w.Host.Step(1, 0.02f);
            float y = r.Physics.Hips.Rigidbody!.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            var up = Vector3.Transform(Vector3.UnitY, r.Bone(HumanoidBone.Chest).Rigidbody!.Rotation);
            // The y of the chest's up vector is the cosine of its tilt: about 0.94 means 20
            // degrees. Rounding can push it slightly past 1, where Acos gives NaN, hence the
            // clamp.
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.True(lowest > animatedHeight * 0.9f && highest < animatedHeight * 1.1f, $"hips {lowest}..{highest}, animated {animatedHeight}");
        Assert.True(worstTilt < 20f, $"chest tilted {worstTilt} degrees");
        Assert.True(r.Body.Grounded);
        // Every jointed bone but the hips is driven towards its animated rotation, within a few degrees.
        foreach (var id in r.Physics.BoneIds)
        {
            var bone = r.Bone(id);
            // A bone without a joint has no drive to check, and the hips' joint holds the heading
            // for the balance instead of following the animation.
            if (bone.Joint == null || id == HumanoidBone.Hips) continue;
            Assert.True(r.Animation.TryGetBone(id, out var animated));
            // Local rotations are compared, so an error in a parent bone is not counted again in
            // its children.
            float error = Quat.Angle(bone.Transform.LocalRotation, animated.Transform.LocalRotation);
            Assert.True(error < 8f, $"{id} is {error} degrees off its animation");
            Assert.True(bone.Joint.SlerpDrive.PositionSpring > 0f);
        }
        // The yaw it was placed with is the heading it holds.
        Assert.InRange(Quat.ToEuler(r.Physics.Hips.Rigidbody!.Rotation).Y, 145f, 155f);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Physics_mode_switches_the_bodies_the_hips_pin_and_the_animated_pose_copy()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        w.Host.Step(2, 0.02f);
        // Walking robots start kinematic: the body copies the animation after each frame.
        Assert.False(r.Body.PhysicsEnabled);
        Assert.All(r.Physics.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.Null(r.Body.FixedHipsJoint);
        // Moves the animation on by 0.3 s so that the bones have a new pose to copy. The following
        // step is what carries it over to the physics rig.
        r.Animations.Animator!.Update(0.3f);
        w.Host.Step(1, 0.02f);
        foreach (var id in new[] { HumanoidBone.Spine, HumanoidBone.LeftUpperArm, HumanoidBone.RightLowerLeg })
        {
            r.Animation.TryGetBone(id, out var a);
            Assert.True(Quat.Approximately(r.Bone(id).Transform.LocalRotation, a.Transform.LocalRotation));
        }

        r.Body.PhysicsEnabled = true;
        // No step lies between the switch and this check: setting PhysicsEnabled must free the
        // bodies and create the hips pin by itself.
        Assert.All(r.Physics.Rigidbodies, b => Assert.False(b.IsKinematic));
        var pin = r.Body.FixedHipsJoint!;
        // The pin is a joint on the robot's root that holds the hips' body, so it ties the ragdoll
        // to the root object.
        Assert.Same(r.Physics.Hips.Rigidbody, pin.ConnectedBody);
        Assert.Same(r.Root, pin.SceneObject);
        r.Body.PhysicsEnabled = false;
        w.Host.Step(1, 0.02f);
        Assert.True(pin.IsDestroyed);
        Assert.Null(r.Body.FixedHipsJoint);

        r.Body.PhysicsEnabled = true;
        // Physics stays on here. Only the pull towards the animation is dropped, and the springs
        // must read zero at once, without a step.
        r.Body.AlignToAnimations = false;
        foreach (var bone in r.Physics.Bones)
            if (bone.Joint != null) Assert.Equal(0f, bone.Joint.SlerpDrive.PositionSpring);
    }

    [Fact]
    public void A_body_scaled_to_two_gets_double_masses_drives_and_balance()
    {
        using var w = new RobotWorld();
        var template = Assets.Load<Template>(RobotWorld.EnemyTemplate);
        var one = w.Spawn(new Vector3(-2, 0, 0));
        var two = w.Spawn(new Vector3(2, 0, 0));
        // The scale is set before the first step, so the set-up that runs in the following steps
        // finds it in place.
        two.Root.Transform.LocalScale = new Vector3(2f);
        w.Host.Step(2, 0.02f);
        // The unscaled robot is the measure, so no mass or spring is written into the test. The
        // factor is the scale itself, 2, and not the 8 by which the volume grows.
        foreach (var id in new[] { HumanoidBone.Hips, HumanoidBone.Chest, HumanoidBone.LeftFoot })
            Assert.Equal(one.Bone(id).Rigidbody!.Mass * 2f, two.Bone(id).Rigidbody!.Mass, 3);
        Assert.Equal(one.Body.GroundedBalanceDrive.positionSpring * 2f, two.Body.GroundedBalanceDrive.positionSpring, 3);
        Assert.Equal(2f * one.Body.RigDriveSettings.GetConfigForBone(HumanoidBone.Chest).positionSpring,
            two.Body.RigDriveSettings.GetConfigForBone(HumanoidBone.Chest).positionSpring, 3);
        _ = template;
    }

    /// <summary>
    /// Follows the balance through its states: in the air, beside a wall, on a floor, switched off,
    /// and with the floor gone. The hips' spring shows whether the balance is at work.
    /// </summary>
    [Fact]
    public void Balance_holds_only_after_a_contact_from_below_and_until_the_next_contact_ends()
    {
        using var w = new RobotWorld(floor: false);
        var r = w.Spawn(new Vector3(0, 3, 0));
        w.Host.Step(2, 0.02f);
        r.Walker.EnableRegularRagdoll_Button();
        w.Host.Step(5, 0.02f);
        Assert.False(r.Body.Grounded);
        Assert.Equal(0f, r.Physics.Hips.Joint!.SlerpDrive.PositionSpring);
        // A wall beside it: contacts, but none from below.
        var wall = new SceneObject("Wall");
        // The wall is 0.2 m thick and centred 0.3 m to the side, so its near face is 0.2 m from
        // the middle of the hips. At 6 m high it stays beside the robot as it falls.
        wall.Transform.Position = r.Physics.Hips.Transform.Position + new Vector3(0.3f, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 6f, 6f);
        w.Host.Step(10, 0.02f);
        Assert.False(r.Physics.HasCollision);
        EngineObject.DestroyImmediate(wall);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // Waits for the landing for at most 200 steps, 4 s, and fails if the body is never
        // grounded. The spring is read straight after, so the balance must already be on at that
        // moment.
        Assert.True(w.Host.Host.StepUntil(() => r.Body.Grounded, 200, 0.02f), $"hips at {r.Physics.Hips.Transform.Position}");
        Assert.Equal(r.Body.GroundedBalanceDrive.positionSpring, r.Physics.Hips.Joint!.SlerpDrive.PositionSpring);
        r.Body.BalanceEnabled = false;
        w.Host.Step(2, 0.02f);
        // The robot still has its floor here, so the zero spring comes from BalanceEnabled alone.
        Assert.Equal(0f, r.Physics.Hips.Joint!.SlerpDrive.PositionSpring);
        // The ground goes: the contact ends, and the body is no longer on something.
        EngineObject.DestroyImmediate(floor);
        w.Host.Step(2, 0.02f);
        Assert.False(r.Body.Grounded);
    }

    [Fact]
    public void A_body_whose_hips_are_driven_to_the_animation_is_reported_at_load_and_the_hips_are_left_to_the_balance()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        var copy = SceneObject.Instantiate(r.Root);
        Assert.Empty(w.Host.Errors);
        var ragdoll = copy.GetComponent<ActiveRagdoll>()!;
        var settings = ragdoll.PhysicsRigSettings;
        // An empty list no longer exempts the hips from following the animation, which would set
        // that drive against the balance on the same joint.
        settings.PhysicsMimicingIgnoreList = [];
        ragdoll.PhysicsRigSettings = settings;
        ((IAuthoredCallbacks)ragdoll).OnAfterLoad();
        Assert.Contains(w.Host.Errors, e => e.Contains("PhysicsMimicingIgnoreList"));
        // The load does more than report: it puts the hips back on the list, so the robot can
        // still be used.
        Assert.Contains(HumanoidBone.Hips, ragdoll.PhysicsRigSettings.PhysicsMimicingIgnoreList);
        // The load's own error is counted in, so the comparison after 20 steps of physics finds
        // only new ones.
        int errors = w.Host.Errors.Count;
        copy.GetComponent<CharacterKinematicRagdoll>()!.EnableRegularRagdoll_Button();
        w.Host.Step(20, 0.02f);
        // Nothing complains step after step about the hips' world-space joint.
        Assert.Equal(errors, w.Host.Errors.Count);
    }

    [Fact]
    public void Physics_hips_without_a_joint_stop_the_set_up_with_the_message()
    {
        using var w = new RobotWorld();
        var r = w.Spawn(Vector3.Zero);
        var copy = SceneObject.Instantiate(r.Root);
        // The copy is inactive while its hips joint is removed, so its set-up runs on activation
        // with the joint already missing.
        copy.SetActive(false);
        var hipsJoint = copy.GetComponent<ActiveRagdoll>()!.PhysicsRigRoot!.Transform.Find("Hips")!.SceneObject.GetComponent<ConfigurableJoint>()!;
        EngineObject.DestroyImmediate(hipsJoint);
        copy.SetActive(true);
        w.Host.Step(2, 0.02f);
        Assert.Contains(w.Host.Logs, l => l.text.Contains(ActiveRagdoll.NoHipsJointMessage));
    }

    [Fact]
    public void A_robot_gives_its_animated_rig_back_clean_and_the_next_robot_does_not_drive_the_first()
    {
        using var w = new RobotWorld();
        var first = w.Spawn(new Vector3(-1, 0, 0));
        w.Host.Step(2, 0.02f);
        // The rig and its receiver are kept in locals because the robot that holds them is about
        // to be destroyed, and both are compared with what the second robot gets.
        var rigRoot = first.Body.AnimationRigRoot!;
        var receiver = rigRoot.GetComponent<CharacterCombat.Reciever>()!;
        int inactive = w.Pool.Pool!.CountInactive;
        EngineObject.Destroy(first.Root);
        w.Host.Step(1, 0.02f);
        // Destroying the robot must give the rig back to the pool and not destroy it with the
        // robot, so one more waits there than before.
        Assert.Equal(inactive + 1, w.Pool.Pool.CountInactive);
        Assert.False(rigRoot.ActiveSelf);
        // The adapter must let go of the physics rig, or a pooled rig would go on pointing at a
        // destroyed robot.
        Assert.Null(rigRoot.GetComponent<FeetsFrictionAdapter>()!.PhysicsRig);

        var second = w.Spawn(new Vector3(1, 0, 0));
        w.Host.Step(2, 0.02f);
        // The same instance is handed out again. This makes the rest of the test meaningful, since
        // anything left from the first robot would still be attached to it.
        Assert.Same(rigRoot, second.Body.AnimationRigRoot);
        Assert.Same(receiver, rigRoot.GetComponent<CharacterCombat.Reciever>());
        w.Host.Logs.Clear();
        // The walk's events reach the robot that holds the rig now, and nobody else.
        receiver.StartMoving();
        // The events are raised by hand, without waiting for the animation to reach them. The log
        // was cleared just before, so an error found below comes from these two calls.
        receiver.OnAttack();
        Assert.True(second.Animations.IsMoving);
        Assert.Empty(w.Host.Errors);
        Assert.Same(second.Physics, rigRoot.GetComponent<FeetsFrictionAdapter>()!.PhysicsRig);
    }
}
