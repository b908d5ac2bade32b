/*
 * Checks how ConnectionPoint turns a ray hit, a body, a transform or a whole object into a rope
 * end, without making a rope. A point belongs to a frame, which is the rigid body's transform if
 * there is a body and the hit or given transform otherwise, and the tests follow that rule through
 * position, equality and agent lookup. The ray tests build their targets in a RopeWorld and aim at
 * them from Eye; the offset test writes its hit by hand. The last test covers ConnectionConfig,
 * the settings an agent gives for its rope end.
 */
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Ropes;

/// <summary>Where a shot's rope end attaches: its frame, its agent, its point and normal.</summary>
public class ConnectionPointTests
{
    /// <summary>
    /// At the height of the targets and 5 m in front of their plane, so the rays run level.
    /// </summary>
    static readonly Vector3 Eye = new(0, 1, -5);

    /// <summary>
    /// The last two aim at different children of one body, and both must give that body as the
    /// frame.
    /// </summary>
    public enum Target { StaticWall, BodyWithChildCollider, SecondColliderOfBody }

    [Theory]
    [InlineData(Target.StaticWall, false)]
    [InlineData(Target.BodyWithChildCollider, true)]
    [InlineData(Target.SecondColliderOfBody, true)]
    public void A_hit_takes_the_body_as_its_frame_else_the_collider_transform(Target target, bool dynamic)
    {
        using var w = new RopeWorld();
        var wall = w.Wall("Wall", new Vector3(-3, 1, 0), new Vector3(1, 2, 1));
        // A body whose colliders sit on two children: left and right of its pivot.
        var cart = new SceneObject("Cart");
        // With the pivot at x 3 and the parts 0.6 to each side, the colliders are centred at x 2.4
        // and 3.6 and none lies at the pivot itself.
        cart.Transform.Position = new Vector3(3, 1, 0);
        var body = cart.AddComponent<RigidBody>();
        body.UseGravity = false;
        foreach (var (name, x) in new[] { ("Left", -0.6f), ("Right", 0.6f) })
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(cart.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        var aim = target switch
        {
            Target.StaticWall => new Vector3(-3, 1, 0),
            Target.BodyWithChildCollider => new Vector3(2.4f, 1, 0),
            _ => new Vector3(3.6f, 1, 0),
        };
        var hit = RopeWorld.Hit(Eye, aim);
        // An offset of 0 leaves the point on the surface, so it can be compared with the hit point
        // directly.
        var p = ConnectionPoint.FromHit(hit, 0f);

        Assert.Equal(dynamic, p.IsDynamic);
        // For the cart the frame is the transform that carries the body, not the child whose
        // collider was hit.
        Assert.Equal(dynamic ? cart.Transform : wall.Transform, p.Frame);
        Assert.Equal(dynamic ? body : null, p.Rigidbody);
        Assert.Null(dynamic ? p.Parent : null);
        Assert.True(Vector3.Distance(hit.Point, p.WorldPoint) < 1e-4f);
        Assert.Equal(hit.Normal, p.Normal);

        // The point stays fixed in its frame as the frame moves.
        var frame = p.Frame!;
        // No step is run after the move, so WorldPoint has to follow the frame's current position
        // when it is read.
        frame.Position += new Vector3(0, 2, 0);
        Assert.True(Vector3.Distance(hit.Point + new Vector3(0, 2, 0), p.WorldPoint) < 1e-4f);
    }

    [Fact]
    public void Points_share_a_frame_on_one_body_but_not_on_two_transforms_at_one_place()
    {
        using var w = new RopeWorld();
        var cart = new SceneObject("Cart");
        var body = cart.AddComponent<RigidBody>();
        // The points and normals differ on purpose: only the shared body can make the two ends
        // equal.
        var left = ConnectionPoint.Dynamic(body, new Vector3(-0.6f, 0, 0), Vector3.UnitZ);
        var right = ConnectionPoint.Dynamic(body, new Vector3(0.6f, 0, 0), -Vector3.UnitZ);
        Assert.True(left.EqualsParent(right));

        // Both objects stay at the origin and get the same point and normal, so only the transform
        // can tell the ends apart.
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var onA = ConnectionPoint.Static(a.Transform, Vector3.Zero, Vector3.UnitY);
        var onB = ConnectionPoint.Static(b.Transform, Vector3.Zero, Vector3.UnitY);
        Assert.False(onA.EqualsParent(onB));
        Assert.True(onA.EqualsParent(ConnectionPoint.Static(a.Transform, Vector3.One, Vector3.UnitX)));
    }

    /// <summary>
    /// In the second row the normal is 2 long and the offset 0.5: scaled to unit length it moves
    /// the point by 0.5 along -Z, from z 0.5 to 0. Used at its full length it would move the point
    /// by 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f)]      // no offset: the hit point itself
    [InlineData(0.5f, 0f, 0f, -2f, 0f, -0.5f)]  // pushed out along the unit normal, whatever its length
    [InlineData(0.5f, 0f, 0f, 0f, 0f, 0f)]      // a zero normal does not move the point
    [InlineData(0.5f, 0f, 0f, 0f, 0f, 0.000001f)]
    public void FromHit_pushes_the_point_out_along_the_unit_normal(float offset, float nx, float ny, float nz, float dx, float dz)
    {
        using var w = new RopeWorld();
        var wall = w.Wall("Wall", new Vector3(0, 0, 1), Vector3.One);
        // Filled in by hand to get normals of length 2 and 0. The wall is centred at z 1 and 1
        // deep, so its front face is at 0.5.
        var hit = new RaycastHit { Point = new Vector3(0, 0, 0.5f), Normal = new Vector3(nx, ny, nz), Collider = wall.GetComponent<Collider>() };
        var p = ConnectionPoint.FromHit(hit, offset);
        Assert.True(Vector3.Distance(hit.Point + new Vector3(dx, 0, dz), p.WorldPoint) < 1e-5f, $"{p.WorldPoint}");
        // Only the push uses the unit normal; the stored normal keeps the length it came with.
        Assert.Equal(hit.Normal, p.Normal);
    }

    [Fact]
    public void The_agent_is_the_nearest_provider_on_the_object_or_above_it()
    {
        using var w = new RopeWorld();
        var root = new SceneObject("Prop");
        var agent = root.AddComponent<RecordingAgent>();
        var child = new SceneObject("Lid");
        child.Transform.SetParent(root.Transform, false);
        var loose = new SceneObject("Loose");

        // The agent sits on the parent, so the search has to climb from the lid to find it.
        Assert.Same(agent, ConnectionPoint.Static(child.Transform, Vector3.Zero, Vector3.UnitY).Agent);
        Assert.Null(ConnectionPoint.Static(loose.Transform, Vector3.Zero, Vector3.UnitY).Agent);
        // Added only now, because the body is what makes FromObject give a dynamic point; the
        // loose object without one gives a static point.
        var body = root.AddComponent<RigidBody>();
        var fromObject = ConnectionPoint.FromObject(root);
        Assert.True(fromObject.IsDynamic);
        Assert.Same(agent, fromObject.Agent);
        // There is no hit to take a normal from, so the point gets straight up.
        Assert.Equal(Vector3.UnitY, fromObject.Normal);
        Assert.False(ConnectionPoint.FromObject(loose).IsDynamic);
    }

    [Fact]
    public void Connection_configs_carry_an_override_only_when_given_a_depth()
    {
        var withDepth = new ConnectionConfig(false, 0.1f, 0f);
        Assert.True(withDepth.OverrideConnectionDepth);
        // A depth of 0 is a real override, so callers must ask OverrideConnectionDepth and not
        // test the depth against 0. Left out, the depth reads -1.
        Assert.Equal(0f, withDepth.ConnectionDepth);
        var without = new ConnectionConfig(true, 2f);
        Assert.False(without.OverrideConnectionDepth);
        Assert.Equal(-1f, without.ConnectionDepth);
        var d = ConnectionConfig.Default;
        Assert.True(d.ShowAnchorPoint);
        Assert.Equal(1f, d.Width);
        Assert.False(d.OverrideConnectionDepth);
        Assert.Equal(-1f, d.ConnectionDepth);
    }
}
