/*
 * Tests how a CameraBrain chooses among VirtualCamera components and takes over their position,
 * rotation and field of view. Vcam and Brain build the objects, and t.Step then advances frames of
 * fixed length. Changes to priority, targets or the Enabled flag are therefore checked after at
 * least one step. The later tests cover blending, following with an offset, and damping.
 */
using System.Numerics;
using Tetherfall.Engine.Extras;

namespace Tetherfall.Engine.Tests.Extras;

public class CameraRigTests
{
    /// <summary>
    /// A fixed frame time lets frame counts stand for seconds: 30 steps are half a second.
    /// </summary>
    const float Dt = 1f / 60f;

    static VirtualCamera Vcam(string name, Vector3 at, int priority, float fov = 60f)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    static CameraBrain Brain(float blend)
    {
        var b = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        b.BlendTime = blend;
        // A linear curve makes the blend weight equal to the elapsed share of the blend time, so
        // the values halfway through can be worked out by hand.
        b.BlendCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return b;
    }

    [Fact]
    public void TheHighestPriorityIsShownAndTiesGoToTheLatestEnabled()
    {
        using var t = new TestHost();
        var brain = Brain(0f);
        var a = Vcam("A", new Vector3(1, 0, 0), 10);
        var b = Vcam("B", new Vector3(2, 0, 0), 5);
        var changes = new List<(VirtualCamera? to, VirtualCamera? from)>();
        brain.CameraActivated += (to, from) => changes.Add((to, from));
        t.Step(1, Dt);
        Assert.Same(a, brain.ActiveCamera);
        Assert.Equal(new Vector3(1, 0, 0), brain.Transform.Position);

        b.Priority = 20;
        t.Step(1, Dt);
        Assert.Same(b, brain.ActiveCamera);
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);
        Assert.Equal(new Vector3(2, 0, 0), brain.Transform.Position);   // blend time 0 cuts

        b.Enabled = false;                                               // back to the other one
        t.Step(1, Dt);
        Assert.Same(a, brain.ActiveCamera);

        var c = Vcam("C", new Vector3(3, 0, 0), 10);                     // equal to A, enabled later
        t.Step(1, Dt);
        Assert.Same(c, brain.ActiveCamera);
        // One entry per switch, as (to, from). The first has no "from" because no camera was live
        // before it, and frames without a switch add nothing.
        Assert.Equal([(a, null), (b, a), (a, b), (c, a)], changes);
    }

    [Fact]
    public void ABlendPassesThroughTheMidpointAndEndsOnTheNewCamera()
    {
        using var t = new TestHost();
        var brain = Brain(1f);
        var a = Vcam("A", new Vector3(0, 0, 0), 10, fov: 40f);
        var b = Vcam("B", new Vector3(10, 0, 0), 5, fov: 80f);
        t.Step(1, Dt);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);

        b.Priority = 11;
        t.Step(1, Dt);                                                    // the switch frame starts from A
        Assert.True(brain.IsBlending);
        // 30 frames of 1/60 s are half of the one-second blend, so X is near 5 between 0 and 10,
        // and the field of view near 60 between 40 and 80.
        t.Step(30, Dt);                                                   // half a second in
        Assert.InRange(brain.BlendProgress, 0.49f, 0.51f);
        Assert.InRange(brain.Transform.Position.X, 4.9f, 5.1f);
        Assert.InRange(brain.FieldOfView, 59.5f, 60.5f);
        // One frame more than the remaining 30, so rounding in the summed frame times cannot leave
        // the blend just short of its end.
        t.Step(31, Dt);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), brain.Transform.Position);
        Assert.Equal(80f, brain.FieldOfView);
    }

    [Fact]
    public void FollowsWithOffsetInTheTargetsFrameAndLooksAtItsTarget()
    {
        using var t = new TestHost();
        var brain = Brain(0f);
        var pivot = new SceneObject("pivot");
        pivot.Transform.Position = new Vector3(5, 0, 0);
        pivot.Transform.Rotation = Quat.Euler(0, 90, 0);                  // facing +X
        var look = new SceneObject("look");
        look.Transform.Position = new Vector3(5, 0, 10);
        var v = Vcam("V", Vector3.Zero, 10);
        v.Follow = pivot.Transform;
        // The offset turns with the pivot. At a yaw of 90 degrees its +Z is world +X, so -4 along
        // Z becomes -4 along X: (5, 0, 0) goes to (1, 2, 0).
        v.FollowOffset = new Vector3(0, 2, -4);
        // Without damping the camera reaches its place in a single step, which the exact checks
        // below need.
        v.FollowDamping = Vector3.Zero;
        t.Step(1, Dt);
        // Behind the pivot along its own back axis (-X), two up.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), brain.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, brain.Transform.Forward) < 1e-4f);   // no look-at: the pivot's rotation

        v.LookAt = look.Transform;
        t.Step(1, Dt);
        // Measured from where the camera stands after the step, because the look direction depends
        // on the followed position.
        var expected = Vector3.Normalize(look.Transform.Position - brain.Transform.Position);
        Assert.True(Vector3.Distance(expected, brain.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void DampingCatchesUpOverTime()
    {
        using var t = new TestHost();
        Brain(0f);
        var pivot = new SceneObject("pivot");
        var v = Vcam("V", Vector3.Zero, 10);
        v.Follow = pivot.Transform;
        v.Binding = FollowBinding.World;
        v.FollowOffset = Vector3.Zero;
        v.FollowDamping = new Vector3(1f);
        t.Step(1, Dt);                                                     // the first update jumps there
        pivot.Transform.Position = new Vector3(10, 0, 0);
        // Six frames are 0.1 s, enough to leave the start but not to arrive with a damping of 1.
        t.Step(6, Dt);
        float x = v.Transform.Position.X;
        Assert.InRange(x, 1f, 9f);                                          // on its way
        t.Step(90, Dt);
        // After 96 frames, or 1.6 s, the camera is within 0.1 of the target. The upper bound of 10
        // also rules out overshooting.
        Assert.InRange(v.Transform.Position.X, 9.9f, 10f);
    }
}
