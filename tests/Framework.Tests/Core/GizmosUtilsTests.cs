/*
 * Checks the calls that path, parabola and sphere helpers make by swapping the static
 * GizmosUtils.Drawer for a recorder that turns them into text. The text includes the red channel
 * of the colour set at that moment, so a lost colour shows up in the comparison. Drawer is static,
 * so the previous one is kept and put back.
 */
using corvane.Common.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.Core;

public sealed class GizmosUtilsTests
{
    sealed class Recorder : IGizmoDrawer
    {
        public Color Color { get; set; } = Color.White;
        public readonly List<string> Calls = new();
        public void DrawLine(Vector3 from, Vector3 to) => Calls.Add($"line {from.X},{from.Y} {to.X},{to.Y} {Color.R}");
        public void DrawSphere(Vector3 center, float radius) => Calls.Add($"sphere {center.X} {radius} {Color.R}");
    }

    [Fact]
    public void Paths_draw_their_segments_and_visit_points()
    {
        var r = new Recorder();
        var previous = GizmosUtils.Drawer;
        Assert.IsType<GizmosUtils.DebugLines>(previous);
        GizmosUtils.Drawer = r;
        try
        {
            var visited = new List<float>();
            // Two segments sample t at 0, 0.5 and 1; the visitor gets the start of each segment
            // but not the end point 4.
            GizmosUtils.DrawPath(t => new Vector3(t * 4, 0, 0), 2, p => visited.Add(p.X), new Color(0.5f, 0, 0));
            Assert.Equal(new[] { "line 0,0 2,0 0.5", "line 2,0 4,0 0.5" }, r.Calls);
            Assert.Equal(new[] { 0f, 2f }, visited);

            r.Calls.Clear();
            visited.Clear();
            // No colour is passed, so the 0.5 red from the call above stays in force. This
            // overload visits the last point too.
            GizmosUtils.DrawPath(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, p => visited.Add(p.Y));
            Assert.Equal(new[] { "line 0,0 1,0 0.5", "line 1,0 0,1 0.5" }, r.Calls);
            Assert.Equal(new[] { 0f, 0f, 1f }, visited);

            r.Calls.Clear();
            // The middle point only pulls the curve: at t = 0.5 the result is 0.5·(1, 2) +
            // 0.25·(2, 0) = (1, 1).
            GizmosUtils.DrawParabola(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 2);
            Assert.Equal(new[] { "line 0,0 1,1 0.5", "line 1,1 2,0 0.5" }, r.Calls);

            r.Calls.Clear();
            GizmosUtils.DrawSphere(Vector3.One, 3, Color.Red);
            Assert.Equal(new[] { "sphere 1 3 1" }, r.Calls);
        }
        finally { GizmosUtils.Drawer = null; }
        // With Drawer set to null this call must still return without throwing.
        GizmosUtils.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        GizmosUtils.Drawer = previous;
    }
}
