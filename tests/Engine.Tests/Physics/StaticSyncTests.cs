/*
 * Proves that static colliders follow their transforms without being rescanned on every query or
 * step. The physics system counts each static it visits, so tests note that counter, act, and
 * compare the difference. Other tests move, scale or relayer an object after its shape exists and
 * check by ray or by a falling box that the change arrived. The first step or query takes in the
 * newly made statics, so a baseline is read only after it.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

/// <summary>Static colliders are brought up to date only when their transforms change, so far ones cost nothing.</summary>
public class StaticSyncTests
{
    /// <summary>
    /// Looked up on each use, so a test reads the system that is current for it.
    /// </summary>
    static PhysicsSystem World => PhysicsSystem.Get();

    /// <summary>A grid of small static boxes far from the origin, under one parent.</summary>
    static SceneObject FarStatics(int count)
    {
        var root = new SceneObject("far statics");
        root.Transform.Position = new Vector3(500, 0, 500);
        // Side of the smallest square that holds them all: 3000 gives 55. A count of 0 gives 0,
        // but then the loop never reaches the division by side.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("static " + i);
            o.Transform.SetParent(root.Transform, false);
            // Both integer operations run before the multiplication by 2: with a side of 55, i =
            // 57 is column 2, row 1, so x = 4 and z = 2.
            o.Transform.LocalPosition = new Vector3(i % side * 2f, 0, i / side * 2f);
            o.AddComponent<BoxCollider>();
        }
        return root;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3000)]
    public void Queries_and_steps_do_not_visit_statics_that_did_not_move(int statics)
    {
        using var t = new TestHost();
        FarStatics(statics);
        Kit.Ground();
        var ball = Kit.Ball("ball", new Vector3(0, 3, 0));
        t.Steps(1);
        // The extra one is the ground; the ball has a body and is not counted.
        Assert.Equal(statics + 1, World.StaticCount);
        long before = World.StaticsVisited;
        var hits = new Collider[8];
        for (int i = 0; i < 50; i++)
        {
            Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 20f));
            Assert.True(Physics.SphereCast(new Vector3(0, 5, 2), 0.2f, -Vector3.UnitY, out _, 20f));
            // The result does not matter here, only that the overlap visits no statics.
            Physics.OverlapSphere(Vector3.Zero, 1f, hits);
            t.Steps(1);
        }
        // Exact equality, since even one visit per query would show up as 50 or more.
        Assert.Equal(before, World.StaticsVisited);
        Assert.True(ball.Position.Y < 3f, "the ball fell while the statics stood still");
    }

    [Fact]
    public void Only_the_static_that_moved_is_visited_and_its_new_pose_is_hit()
    {
        using var t = new TestHost();
        var root = FarStatics(500);
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        wall.Transform.Position = new Vector3(5, 0, 0);
        t.Steps(1);
        long before = World.StaticsVisited;
        wall.Transform.Position = new Vector3(3, 0, 0);
        // No step has run since the move, so the query itself must bring the wall up to date: 3 -
        // 0.5 = 2.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 20f));
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(1, World.StaticsVisited - before);
        // Moving the parent of 500 statics visits those 500, once, at the next step.
        root.Transform.Position += new Vector3(0, 1, 0);
        root.Transform.Position += new Vector3(0, 1, 0);
        t.Steps(2);
        // One visit for the wall plus 500 for the children. Counting both parent moves would give
        // 1001, and a visit in the second step would also exceed 501.
        Assert.Equal(501, World.StaticsVisited - before);
    }

    [Fact]
    public void A_static_moved_by_its_parent_is_seen_at_the_next_step()
    {
        using var t = new TestHost();
        var platform = new SceneObject("platform");
        var floor = new SceneObject("floor");
        floor.Transform.SetParent(platform.Transform, false);
        // Half the floor's height down, so its top is at 0 and the box starts resting on it.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var box = Kit.Box("box", new Vector3(0, 0.5f, 0));
        t.Steps(60);
        Assert.True(box.IsSleeping || MathF.Abs(box.Position.Y - 0.5f) < 0.02f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        // The floor drops by two metres through its parent; the resting box wakes and falls onto it.
        platform.Transform.Position = new Vector3(0, -2, 0);
        // A single step has to be enough to wake the box, or it would hang asleep in the air.
        t.Steps(1);
        Assert.False(box.IsSleeping);
        t.Steps(90);
        // The floor's top is now at -2, so the box rests with its centre at -1.5.
        Assert.InRange(box.Position.Y, -1.55f, -1.45f);
        // At x = 3 the ray passes beside the box and meets only the floor, 5 + 2 = 7 below.
        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(7f, hit.Distance, 3);
    }

    [Fact]
    public void A_static_scaled_through_its_parent_rebuilds_its_shape()
    {
        using var t = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);
        parent.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(new Vector3(2f), child.Transform.LossyScale);
        // Again no step in between: the query must see the doubled radius, so the hit moves from 5
        // - 0.5 to 5 - 1.
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void A_layer_changed_after_the_collider_was_built_reaches_the_collision_filter()
    {
        using var t = new TestHost();
        var ground = Kit.Ground();
        // The box is still on layer 0 here, so this rule does not affect it until its layer
        // changes.
        Physics.IgnoreLayerCollision(0, 9);
        var box = Kit.Box("box", new Vector3(0, 2, 0));
        t.Steps(1);
        box.SceneObject.Layer = 9;   // after the shapes were made
        t.Steps(60);
        // With a stale layer the box would rest on the ground at 0.5.
        Assert.True(box.Position.Y < -2f, "the box fell through the ground it no longer collides with");
        _ = ground;
    }
}
