/*
 * Measures the time and allocations of one headless engine frame full of animated robots. Setup
 * builds a host, a scene and the robots, each with a skeleton made from the avatar, the controller
 * and, when FootRig is set, two constraints; it then steps the host so that first-use work stays
 * out of the figures. Frame keeps advancing that same host, so the robots' state carries over from
 * one call to the next until Cleanup disposes it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Bench.Animation;

/// <summary>
/// Whole headless frames of 30 walking robots (17 bones each, the authored robot controller), with and without a
/// foot rig (a multi-parent reference and a two-bone IK per robot) evaluated after the animators.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    EngineHost _host = null!;

    [Params(30)]
    public int Robots;

    [Params(false, true)]
    public bool FootRig;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HostOptions
        {
            DataDir = Directory.CreateTempSubdirectory("tf-bench-").FullName,
            ContentRoot = ContentRoot(),
            LogToConsole = false,
        });
        Engine.Scenes.Scenes.CreateScene("bench");
        var avatar = Assets.Load<HumanoidAvatar>("animation/robot/robot.avatar.asset.json");
        var controller = Assets.Load<AnimatorController>("animation/robot/robot.controller.asset.json");
        for (int i = 0; i < Robots; i++)
        {
            var animator = Skeleton(avatar, "robot" + i);
            animator.Controller = controller;
            animator.SetBool("IsMoving", true);
            // Speeds run from 0.8 for robot 0 to 1.38 for robot 29, so the robots do not all walk
            // alike.
            animator.SetFloat("Speed", 0.8f + 0.02f * i);
            if (FootRig) AddFootRig(animator);
        }
        _host.Step(240, 1f / 60f); // warm: bindings made, event receivers looked up
    }

    static Animator Skeleton(HumanoidAvatar avatar, string name)
    {
        var root = new SceneObject(name);
        // A parent's path is a prefix of its child's and so shorter; sorting by length creates
        // parents first. The lookup below depends on this, and on the avatar mapping every bone
        // along a path.
        foreach (var mapping in avatar.Bones.OrderBy(b => b.Path.Length))
        {
            var parts = mapping.Path.Split('/');
            var parent = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[..^1]))!;
            var bone = new SceneObject(parts[^1]).Transform;
            bone.SetParent(parent, false);
            // Stand-up pose with made-up lengths: a top bone sits at 0.95, its child at 0.65, the
            // next at 0.35.
            bone.LocalPosition = new Vector3(0, parts.Length == 1 ? 0.95f : -0.3f, 0.01f);
        }
        var animator = root.AddComponent<Animator>();
        animator.Avatar = avatar;
        root.AddComponent<Receiver>();
        return animator;
    }

    static void AddFootRig(Animator animator)
    {
        var root = animator.Transform;
        var rigObject = new SceneObject("FootRig");
        rigObject.Transform.SetParent(root, false);
        var footRef = new SceneObject("FootRef").Transform;
        footRef.SetParent(root, false);
        var target = new SceneObject("FootTarget").Transform;
        target.SetParent(root, false);
        target.LocalPosition = new Vector3(0, 0.1f, 0.2f);
        // Keeps footRef following the animated left foot at full weight. The IK below does not
        // read it; it aims at the target.
        var follow = rigObject.AddComponent<MultiParentConstraint>();
        follow.ConstrainedObject = footRef;
        follow.Sources.Add(new WeightedTransform(animator.GetBoneTransform(HumanoidBone.LeftFoot), 1f));
        // Bends the left leg towards a target parented to the robot's root, so the goal stays put
        // relative to the robot while the animation moves the foot.
        var ik = rigObject.AddComponent<TwoBoneIKConstraint>();
        ik.Root = animator.GetBoneTransform(HumanoidBone.LeftUpperLeg);
        ik.Mid = animator.GetBoneTransform(HumanoidBone.LeftLowerLeg);
        ik.Tip = animator.GetBoneTransform(HumanoidBone.LeftFoot);
        ik.Target = target;
        rigObject.AddComponent<Rig>();
        root.SceneObject.AddComponent<RigBuilder>();
    }

    /// <summary>
    /// Setup never calls these methods itself; the component is there to be found as an event
    /// receiver.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public int Steps;
        public void SetLeftLegActive() => Steps++;
        public void SetRightLegActive() => Steps++;
    }

    /// <summary>
    /// The compiler fills in this source file's path, and two folders up from its own lies the one
    /// holding content. The benchmark therefore needs the source tree to be where it was built.
    /// </summary>
    static string ContentRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "content"));

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
