/*
 * Covers particles, particle text and the shine effect as drawn by the canvas system, reading the
 * draw list that the kit's steps leave behind. Emitter sets up a still system on a UIParticles
 * element, and tests add particles with Emit. Elements are placed with y measured up from the
 * canvas bottom, while the draw list measures y down from the top of a 1920 pixel high screen, so
 * expected positions are flipped.
 */
using System.Numerics;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Tests.UI;
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Tests.Particles;

public class UIParticlesTests
{
    /// <summary>
    /// UIParticles and the particle system share one object. Speed, shape and rate are off, so a
    /// quad's centre is the element's own position and counts come from Emit alone.
    /// </summary>
    static (ParticleSystem ps, UIParticles ui) Emitter(Canvas canvas, float x, float y)
    {
        var ui = UIKit.Add<UIParticles>(canvas, "coins", x, y, 10, 10);
        var ps = ui.SceneObject.AddComponent<ParticleSystem>();
        ps.PlayOnCreate = false;
        ps.Stop();
        ps.StartSpeed = 0f;
        ps.StartSize = 20f;
        ps.StartLifetime = 3f;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        return (ps, ui);
    }

    [Fact]
    public void ParticlesDrawAsQuadsInTheCanvas()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var (ps, _) = Emitter(canvas, 100, 200);
        ps.Emit(4);
        kit.Step();
        var quads = kit.System.DrawList.Quads.ToArray();
        Assert.Equal(4, quads.Length);
        foreach (var q in quads)
        {
            var c = (q.P0 + q.P1 + q.P2 + q.P3) / 4;
            Assert.True(Vector2.Distance(new Vector2(100, 1920 - 200), c) < 0.01f, $"{c}");   // top-left screen pixels
            Assert.Equal(20f, Vector2.Distance(q.P0, q.P1), 3);
        }
    }

    [Fact]
    public void ParticlesFlyToTheAttractorAndArriveOnceEach()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var (ps, ui) = Emitter(canvas, 100, 100);
        var counter = UIKit.Rect(canvas, "counter", 900, 1700, 100, 60);
        ui.AttractorTarget = counter;
        int events = 0;
        ui.ParticleArrived += _ => events++;
        ps.Emit(8);
        kit.Step(10);
        Assert.Equal(8, ps.ParticleCount);                  // the pull waits for a share of the lifetime
        int frames = 10;
        for (; frames < 400 && ps.ParticleCount > 0; frames++) kit.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(frames <= 180, $"all arrived within their 3 s lifetime (took {frames} frames)");
        // An empty system alone would not prove arrival, since particles also die of age; the
        // count and the event do.
        Assert.Equal(8, ui.ArrivedCount);
        Assert.Equal(8, events);
    }

    [Fact]
    public void ParticleTextInACanvasDrawsTextRuns()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var (ps, ui) = Emitter(canvas, 300, 300);
        ui.SceneObject.AddComponent<ParticleText>().Text = "+5";
        ps.Emit(2);
        kit.Step();
        Assert.Empty(kit.System.DrawList.Quads.ToArray());
        var runs = kit.System.DrawList.Texts.ToArray();
        Assert.Equal(2, runs.Length);
        Assert.All(runs, r => Assert.Equal("+5", r.Text));
    }

    [Fact]
    public void ShineSweepsAcrossItsRectAndStaysInside()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var shine = UIKit.Add<UIShine>(canvas, "shine", 200, 400, 400, 100);
        shine.Angle = 25f;
        // The element spans y 400 to 500 from the bottom, so its top edge is at 1920 - 500 = 1420
        // from the top.
        var rect = new Rect(200, 1920 - 500, 400, 100);                     // top-left screen rect
        // Steps the canvas at one sweep position, checks that each corner drawn lies inside the
        // rectangle, and sums the quad areas from two triangles apiece. The centre is an
        // area-weighted mean of first-triangle centroids, close enough for the 390 to 410 range
        // around the rectangle's middle, 400. It is NaN when nothing is drawn.
        float AreaAt(float location, out float centreX)
        {
            shine.Location = location;
            kit.Step();
            float area = 0f, cx = 0f;
            foreach (var q in kit.System.DrawList.Quads)
            {
                foreach (var p in new[] { q.P0, q.P1, q.P2, q.P3 })
                    Assert.True(p.X >= rect.XMin - 0.01f && p.X <= rect.XMax + 0.01f && p.Y >= rect.YMin - 0.01f && p.Y <= rect.YMax + 0.01f);
                float a = MathF.Abs(Cross(q.P1 - q.P0, q.P2 - q.P0)) / 2 + MathF.Abs(Cross(q.P2 - q.P0, q.P3 - q.P0)) / 2;
                area += a;
                cx += a * (q.P0.X + q.P1.X + q.P2.X) / 3;
            }
            centreX = area > 0 ? cx / area : float.NaN;
            return area;
        }
        Assert.True(AreaAt(0f, out _) < 1f);
        Assert.True(AreaAt(1f, out _) < 1f);
        Assert.True(AreaAt(0.5f, out var mid) > 1000f);
        Assert.InRange(mid, 390f, 410f);
        AreaAt(0.3f, out var left);
        Assert.True(left < mid);
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by a and b; callers take the absolute value
    /// because the sign depends on winding.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
