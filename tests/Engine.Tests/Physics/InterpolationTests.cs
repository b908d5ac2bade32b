/*
 * Compares what a body's transform shows with where the physics has it. A Watch component notes
 * the physics pose in each fixed hook, then in each frame hook stores the shown position beside
 * the one it works out itself. The tests run frames of 1/60 s against steps of 1/50 s, so the time
 * left over keeps changing, and check the stored pairs afterwards. Mover writes a transform from a
 * frame hook to test teleports.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

/// <summary>Interpolating bodies are drawn between their last two physics poses; fixed hooks see the physics pose.</summary>
public class InterpolationTests
{
    /// <summary>Watches one body: what its transform holds in fixed hooks, in frame hooks and in late hooks.</summary>
    sealed class Watch : Behaviour
    {
        public RigidBody Body = null!;
        /// <summary>
        /// Fixed hooks run ahead of the physics step, so by the next frame hook this is the older
        /// of the two poses to blend. With several steps in a frame the last one overwrites it.
        /// </summary>
        public Vector3 BeforeLastStep;        // the physics pose seen by the last fixed hook
        /// <summary>
        /// Faults are gathered here and asserted by the test once stepping is over.
        /// </summary>
        public readonly List<string> Faults = new();
        public readonly List<(Vector3 shown, Vector3 expected)> Frames = new();
        public int FixedCalls;

        protected override void OnFixedUpdate()
        {
            FixedCalls++;
            var t = Body.Transform.Position;
            // The drawn, blended pose must have been replaced by the physics pose before fixed
            // hooks run; otherwise game code would steer from a place the body isn't at.
            if (Vector3.Distance(t, Body.Position) > 1e-5f) Faults.Add($"fixed hook saw {t}, physics is at {Body.Position} ({Vector3.Distance(t, Body.Position)})");
            BeforeLastStep = Body.Position;
        }

        protected override void OnUpdate()
        {
            // Before the first fixed hook there is no older pose to blend from.
            if (FixedCalls == 0) return;
            // The share of a step that has passed since the last one: 0.005 s left over from a
            // 0.02 s step gives 0.25, a quarter of the way from the older pose to the newer.
            float alpha = Math.Clamp((Time.CurrentTime - Time.FixedTime) / Time.FixedDeltaTime, 0f, 1f);
            Frames.Add((Body.Transform.Position, Vector3.Lerp(BeforeLastStep, Body.Position, alpha)));
        }
    }

    /// <summary>
    /// The sideways speed of 3 makes x grow steadily, so a frame without motion is easy to spot.
    /// Body must be set before the host steps, as the hooks use it without a null check.
    /// </summary>
    static (RigidBody body, Watch watch) ThrownBall(RigidBodyInterpolation mode)
    {
        var ball = Kit.Ball("ball", new Vector3(0, 10, 0), gravity: true);
        ball.Interpolation = mode;
        ball.Velocity = new Vector3(3, 0, 0);
        var w = new SceneObject("watch").AddComponent<Watch>();
        w.Body = ball;
        return (ball, w);
    }

    [Fact]
    public void An_interpolating_body_is_drawn_between_its_last_two_physics_poses_by_the_time_left_over()
    {
        using var t = new TestHost();
        var (ball, w) = ThrownBall(RigidBodyInterpolation.Interpolate);
        // 60 frames a second against 50 steps: the leftover time changes every frame, and one frame in six has no step.
        t.Step(90, 1f / 60f);
        Assert.Empty(w.Faults);
        // Allows for a few early frames that are skipped for want of a fixed hook, but not for a
        // watcher that hardly ran.
        Assert.True(w.Frames.Count > 80);
        foreach (var (shown, expected) in w.Frames) Assert.True(Vector3.Distance(shown, expected) < 1e-4f, $"shown {shown}, expected {expected}");
        // Every frame shows motion, also those without a step.
        for (int i = 1; i < w.Frames.Count; i++) Assert.True(w.Frames[i].shown.X > w.Frames[i - 1].shown.X, $"frame {i} did not move");
        _ = ball;
    }

    [Fact]
    public void A_body_that_does_not_interpolate_shows_the_last_step_and_stands_still_in_frames_without_one()
    {
        using var t = new TestHost();
        var (ball, w) = ThrownBall(RigidBodyInterpolation.None);
        t.Step(60, 1f / 60f);
        Assert.Empty(w.Faults);
        int still = 0;
        for (int i = 1; i < w.Frames.Count; i++) if (w.Frames[i].shown == w.Frames[i - 1].shown) still++;
        // 60 frames last one second and hold about 50 steps, so about 10 frames have no step and
        // repeat the position exactly.
        Assert.InRange(still, 5, 15);
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void A_chain_of_bodies_interpolates_each_at_its_own_pose_and_a_plain_child_keeps_its_physics_pose()
    {
        using var t = new TestHost();
        var root = Kit.Ball("root", new Vector3(0, 10, 0));
        root.Interpolation = RigidBodyInterpolation.Interpolate;
        root.Velocity = new Vector3(2, 0, 0);
        // The spin swings the children's transforms around the root, so a child that merely
        // followed its parent would show up in the wrong place.
        root.AngularVelocity = new Vector3(0, 0, 3);
        var child = Kit.Ball("child", new Vector3(2, 10, 0));
        // Passing true keeps the world position while parenting; the visual below passes false and
        // is placed by its local offset.
        child.Transform.SetParent(root.Transform, true);
        child.Interpolation = RigidBodyInterpolation.Interpolate;
        child.Velocity = new Vector3(-1, 0, 1);
        var plain = Kit.Ball("plain", new Vector3(-2, 10, 0));
        plain.Transform.SetParent(root.Transform, true);
        plain.Velocity = new Vector3(0, 0, -2);
        var visual = new SceneObject("visual");
        visual.Transform.SetParent(child.Transform, false);
        visual.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var watches = new[] { root, child, plain }.Select(b =>
        {
            var w = new SceneObject("watch " + b.Name).AddComponent<Watch>();
            w.Body = b;
            return w;
        }).ToArray();
        t.Step(45, 1f / 60f);
        foreach (var w in watches) Assert.Empty(w.Faults);
        // Takes root and child only. The plain body shows its last step rather than a blend, so
        // the expected values don't apply to it.
        foreach (var w in watches.Take(2))
            foreach (var (shown, expected) in w.Frames) Assert.True(Vector3.Distance(shown, expected) < 1e-4f, $"{w.Body.Name}: shown {shown}, expected {expected}");
        // The plain body under the interpolated root is drawn where the physics has it, not dragged by its parent.
        Assert.True(Vector3.Distance(plain.Transform.Position, plain.Position) < 1e-5f);
        // A visual under an interpolated body goes with it.
        Assert.True(Vector3.Distance(visual.Transform.Position, child.Transform.TransformPoint(new Vector3(0, 0.5f, 0))) < 1e-5f);
    }

    [Fact]
    public void Interpolated_bodies_at_rest_fall_asleep_and_stay_asleep()
    {
        using var t = new TestHost();
        Kit.Ground();
        var box = Kit.Box("box", new Vector3(0, 1.5f, 0));
        box.Interpolation = RigidBodyInterpolation.Interpolate;
        // Four seconds for the box to drop, settle and fall asleep.
        t.Step(240, 1f / 60f);
        Assert.True(box.IsSleeping, "the box came to rest and slept");
        var pose = box.Transform.Position;
        t.Step(60, 1f / 60f);
        Assert.True(box.IsSleeping, "putting the physics pose back is no teleport that wakes it");
        // Exact equality holds because a resting body has two equal poses, and blending them must
        // not make it creep.
        Assert.Equal(pose, box.Transform.Position);
    }

    [Fact]
    public void Moving_an_interpolated_body_in_a_frame_hook_teleports_it_there()
    {
        using var t = new TestHost();
        var (ball, _) = ThrownBall(RigidBodyInterpolation.Interpolate);
        // Without gravity the body keeps a constant velocity of 3 along x, which makes the end
        // position easy to predict.
        ball.UseGravity = false;
        t.Step(10, 1f / 60f);
        var mover = new SceneObject("mover").AddComponent<Mover>();
        mover.Body = ball;
        mover.Target = new Vector3(-20, 3, 5);
        t.Step(1, 1f / 60f);
        // Mover writes the target in every frame while enabled, so it is stopped to let the body
        // move on by itself.
        mover.Enabled = false;
        t.Step(1, 1f / 60f);
        // The move stood: the body carries on from the new place with its velocity.
        Assert.True(Vector3.Distance(ball.Position, mover.Target) < 0.2f, $"body at {ball.Position}");
        // One step adds 3 · 0.02 = 0.06 to x, so being past the target shows the velocity outlived
        // the teleport, while staying within the 0.2 allowed.
        Assert.True(ball.Position.X > mover.Target.X);
    }

    sealed class Mover : Behaviour
    {
        public RigidBody Body = null!;
        public Vector3 Target;
        protected override void OnUpdate() => Body.Transform.Position = Target;
    }
}
