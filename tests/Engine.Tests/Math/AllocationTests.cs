/*
 * Guards the math calls meant for per-frame use against heap allocation, by running them in a loop
 * and requiring the thread's allocation counter to stand still.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class AllocationTests
{
    [Fact]
    public void Hot_evaluations_allocate_nothing()
    {
        // The loop reaches t = 99 * 0.037 = 3.663, past the last key at 2, so the wrap path is
        // measured too.
        var curve = new AnimationCurve { Keys = [new Keyframe(1, 1), new Keyframe(0, 0), new Keyframe(2, 0)] };
        curve.PostWrapMode = CurveWrapMode.PingPong;
        var gradient = new Gradient();
        var box = new Bounds(Vector3.Zero, Vector3.One);
        var plane = new Plane(Vec3.Up, Vector3.Zero);
        LayerMask.GetMask("Default", "UI");

        float sink = 0f;
        // Called directly and never turned into a delegate, so its captured locals need no closure
        // object on the heap.
        void Run()
        {
            for (int i = 0; i < 100; i++)
            {
                float t = i * 0.037f;
                sink += curve.Evaluate(t);
                sink += gradient.Evaluate(t).R;
                sink += Quat.SlerpUnclamped(Quaternion.Identity, Quat.Euler(t, 90, 0), t).W;
                sink += Quat.ToEuler(Quat.LookRotation(new Vector3(t, 1, 1))).X;
                sink += Vec3.SlerpUnclamped(Vec3.Forward, Vec3.Right, t).X;
                sink += Vec3.SignedAngle(Vec3.Forward, new Vector3(t, 0, 1), Vec3.Up);
                sink += box.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vec3.Right), out float d) ? d : 0f;
                sink += plane.Raycast(new Ray(new Vector3(0, 3, 0), Vec3.Down), out float e) ? e : 0f;
                sink += LayerMask.GetMask("Default", "UI");
                sink += Mathx.PingPong(t, 1f) + Mathx.Repeat(t, 1f);
            }
        }

        // This unmeasured run absorbs one-time costs such as JIT work and lazy setup, including
        // any sorting of the unordered keys.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.False(float.IsNaN(sink));
    }
}
