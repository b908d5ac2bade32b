using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

/// <summary>The trail behind a moving object: points as it moves, forgotten after their time, cleared on demand.</summary>
public class TrailRendererTests
{
    [Fact]
    public void The_trail_follows_its_object_forgets_old_points_and_starts_over_when_cleared()
    {
        using var t = new TestHost();
        var o = new SceneObject("Ball");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.1f;
        trail.MinVertexDistance = 0.05f;
        var line = trail.Line!;
        Assert.NotNull(o.GetComponent<LineRenderer>());

        // Moving 0.1 a frame at 60 frames a second: about six points live at a time, the newest where the ball is.
        for (int i = 1; i <= 30; i++)
        {
            o.Transform.Position = new Vector3(0.1f * i, 0, 0);
            t.Step();
        }
        Assert.InRange(trail.PositionCount, 5, 8);
        Assert.Equal(new Vector3(3f, 0, 0), trail.GetPosition(0));
        Assert.True(trail.GetPosition(trail.PositionCount - 1).X > 2.2f);
        Assert.Equal(new Vector3(3f, 0, 0), line.GetPosition(0));

        // Standing still, the old points run out and the trail shrinks to the ball; moving less than the spacing adds none.
        o.Transform.Position = new Vector3(3.01f, 0, 0);
        for (int i = 0; i < 12; i++) t.Step();
        Assert.Equal(1, trail.PositionCount);
        for (int i = 0; i < line.PositionCount; i++) Assert.True(line.GetPosition(i).X >= 2.999f);

        // Cleared after a jump: nothing joins the old place to the new one.
        o.Transform.Position = new Vector3(0, 0, 0);
        t.Step();
        o.Transform.Position = new Vector3(0, 0.1f, 0);
        t.Step();
        trail.Clear();
        o.Transform.Position = new Vector3(50, 0, 0);
        t.Step();
        for (int i = 0; i < line.PositionCount; i++) Assert.Equal(new Vector3(50, 0, 0), line.GetPosition(i));
        Assert.Equal(1, trail.PositionCount);
    }
}
