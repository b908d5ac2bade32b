/*
 * Checks how an AnimationClip turns a time into a pose without an animator playing it. The
 * sampling tests build the small AnimKit rig, call SampleAnimation on its root and read the local
 * transforms back from the bones. The last test needs no rig, because it reads only the clip's own
 * length and event order.
 */
using Tetherfall.Engine.Animation;

namespace Tetherfall.Engine.Tests.Animation;

public class ClipTests
{
    [Theory]
    // time, looping, expected yaw: linear 0..90 over 1 s
    [InlineData(0.0f, true, 0f)]
    [InlineData(0.5f, true, 45f)]
    [InlineData(1.25f, true, 22.5f)]   // wraps
    [InlineData(1.25f, false, 90f)]    // clamps at the end
    [InlineData(-0.5f, false, 0f)]     // clamps at the start
    public void Sampling_a_clip_poses_the_bones_at_that_time(float time, bool loop, float expectedYaw)
    {
        using var host = new TestHost();
        var (root, _, hips, _, _) = AnimKit.Rig();
        // One turn lasts 1 s, so at 1.25 s a looping clip is read at 0.25 s: 0.25 * 90 = 22.5
        // degrees.
        var clip = AnimKit.Turn("turn", 90f, 1f, loop);
        clip.SampleAnimation(root, time);
        Assert.Equal(expectedYaw, AnimKit.HipsYaw(hips), 2);
    }

    [Fact]
    public void Curves_with_tangents_and_each_property_kind_sample_as_authored()
    {
        using var host = new TestHost();
        var (root, _, hips, spine, leg) = AnimKit.Rig();
        var clip = AnimationClip.Create("kinds", 2f, false);
        // Hermite segment 0 -> 1 with slope 0 at both ends: 0.5 at the middle, eased (not linear) at a quarter.
        clip.SetPositionCurves("Hips", new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 1)), null, null);
        var q = Quat.Euler(0, 0, 40);
        clip.AddCurve(new ClipCurve("Hips/Spine", ClipProperty.Rotation,
            AnimationCurve.Constant(0, 2, q.X), AnimationCurve.Constant(0, 2, q.Y), AnimationCurve.Constant(0, 2, q.Z), AnimationCurve.Constant(0, 2, q.W)));
        clip.AddCurve(new ClipCurve("Hips/Leg", ClipProperty.Scale, AnimationCurve.Linear(0, 1, 2, 3), null, null));
        // The rig has no bone at this path, so sampling has to pass over the curve and still pose
        // the others.
        clip.AddCurve(new ClipCurve("Hips/Missing", ClipProperty.Position, AnimationCurve.Linear(0, 1, 2, 3), null, null));

        clip.SampleAnimation(root, 1f);
        Assert.Equal(0.5f, hips.LocalPosition.X, 4);
        Assert.Equal(1f, hips.LocalPosition.Y, 4); // unkeyed axis keeps its value
        Assert.True(Quat.Approximately(q, spine.LocalRotation));
        // X runs from 1 to 3 over 2 s, which gives 2 at 1 s; the null Y and Z curves leave those
        // axes at 1.
        Assert.Equal(new Vector3(2, 1, 1), leg.LocalScale);

        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(0.15625f, hips.LocalPosition.X, 4); // 3s^2 - 2s^3 at s = 0.25
    }

    [Fact]
    public void Length_defaults_to_the_last_key_and_events_come_back_in_time_order()
    {
        var clip = AnimationClip.Create("c", 0f, false);
        clip.SetEulerCurves("a", AnimationCurve.Linear(0, 0, 1.5f, 10), null, null);
        clip.AddEvent(new AnimationEvent(1f, "B"));
        clip.AddEvent(new AnimationEvent(0.2f, "A"));
        // The clip was created with length 0, so its length comes from the last key at 1.5 s.
        Assert.Equal(1.5f, clip.Length, 5);
        Assert.Equal(["A", "B"], clip.SortedEvents.Select(e => e.FunctionName));
    }
}
