/*
 * Checks the rope as a physical chain of segments, from the connection at its two ends to the mesh
 * drawn along it. MakeConnection creates an anchor for each end and joins the chain to them; the
 * tests then step the RopeWorld and read the segments, the joints, the agents' calls or the drawn
 * points. A rope of Length n has n + 1 segments and n + 3 drawn points, and the mesh lattice must
 * have as many rows as there are points. The last tests call ThreeDRopeUtility directly with
 * points that have no direction, the wrong count or no entries.
 */
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Tests.Ropes;

/// <summary>The physical rope from the real template: connections, forces, drawn ends, the chain and the pool.</summary>
public class RopeTests
{
    /// <summary>Two boxes on a floor 6 m apart, the points a shot at each front face would make.</summary>
    static (RigidBody a, RigidBody b, ConnectionPoint pa, ConnectionPoint pb) TwoBoxes(RopeWorld w, float offset = 0.03f)
    {
        // The floor comes first, so the boxes have something to rest on once the world is stepped.
        w.Floor();
        var a = w.Box("A", new Vector3(-3, 0.5f, 0));
        var b = w.Box("B", new Vector3(3, 0.5f, 0));
        // The ray runs along Z at the box's own x and height, so it meets the middle of the front
        // face; the offset then lifts the point off the surface.
        var pa = ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(-3, 0.5f, -5), a.Position), offset);
        var pb = ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(3, 0.5f, -5), b.Position), offset);
        return (a, b, pa, pb);
    }

    /// <summary>
    /// Gives the largest gap between neighbouring segments, which shows a single bead flung away
    /// even when the rest look fine. A chain of one segment has no link and gives 0.
    /// </summary>
    static float LongestLink(Rope rope)
    {
        var segments = rope.EnumerateSegments().ToList();
        float longest = 0f;
        for (int i = 1; i < segments.Count; i++)
            longest = MathF.Max(longest, Vector3.Distance(segments[i].Transform.Position, segments[i - 1].Transform.Position));
        return longest;
    }

    [Fact]
    public void A_made_rope_starts_on_anchor_A_ends_on_anchor_B_and_pulls_two_boxes_together()
    {
        using var w = new RopeWorld();
        var (a, b, pa, pb) = TwoBoxes(w);
        var rope = w.NewRope(new Vector3(0, 1, -1));
        var c = rope.MakeConnection(pa, pb, true);
        Assert.True(rope.IsFiniteConnection);
        // A segment's Joint ties it to the one before it. The first segment has none before it, so
        // its Joint is free for anchor A, while the last needs the extra LastJoint for anchor B.
        Assert.Same(rope.GetFirstSegment(), c.PointA.ConnectedSegment);
        Assert.Same(rope.GetFirstSegment().Joint, c.PointA.ConnectedJoint);
        Assert.Same(rope.GetLastSegment().LastJoint, c.PointB.ConnectedJoint);
        // The ends are placed on the anchors at once, and the anchors on the points shot.
        Assert.True(Vector3.Distance(pa.WorldPoint, c.PointA.ConnectedAnchor.Transform.Position) < 1e-4f);
        // Compared exactly and before any step: the end segments are put on the anchors by the
        // connection itself, not pulled there by the springs.
        Assert.Equal(c.PointA.ConnectedAnchor.Transform.Position, rope.GetFirstSegment().Transform.Position);
        Assert.Equal(c.PointB.ConnectedAnchor.Transform.Position, rope.GetLastSegment().Transform.Position);

        // At 0.02 s a step this is 3 s, longer than the two-second attraction blend, so the
        // springs work at full force for the last second. The boxes started 6 m apart.
        w.Steps(150);
        float apart = Vector3.Distance(a.Position, b.Position);
        Assert.True(apart < 3f, $"the boxes are still {apart} m apart");
        // The start segment is the bead nearest anchor A, the last the one nearest anchor B.
        var anchorA = c.PointA.ConnectedAnchor.Transform.Position;
        var anchorB = c.PointB.ConnectedAnchor.Transform.Position;
        var beads = rope.EnumerateSegments().Select(s => s.Transform.Position).ToList();
        // Searches the whole chain for the bead nearest each anchor, so a chain laid the wrong way
        // round or folded over fails even though both ends are joined.
        Assert.Equal(0, beads.IndexOf(beads.MinBy(p => Vector3.Distance(p, anchorA))));
        Assert.Equal(beads.Count - 1, beads.IndexOf(beads.MinBy(p => Vector3.Distance(p, anchorB))));
        Assert.True(Vector3.Distance(anchorA, beads[0]) < 0.5f, "the start segment left anchor A");
        // The anchors stay welded where they were shot, and the chain stays between them.
        Assert.True(Vector3.Distance(anchorA, pa.WorldPoint) < 0.05f);
        // No single link may be longer than the whole gap between the anchors, with 0.5 m to
        // spare.
        Assert.True(LongestLink(rope) < Vector3.Distance(anchorA, anchorB) + 0.5f, $"a link stretched to {LongestLink(rope)}");
        // One NaN or infinite coordinate spoils the sum, so a single test covers all three.
        foreach (var p in Rope.GetRenderPositions(rope)) Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.Empty(w.Test.Errors);
    }

    [Fact]
    public void Remaking_a_rope_unregisters_the_old_ends_then_registers_the_kept_end_as_not_new()
    {
        using var w = new RopeWorld();
        var gun = new SceneObject("Gun");
        var gunAgent = gun.AddComponent<RecordingAgent>();
        var first = w.Wall("First", new Vector3(0, 1, 5), Vector3.One);
        var firstAgent = first.AddComponent<RecordingAgent>();
        var second = w.Wall("Second", new Vector3(3, 1, 5), Vector3.One);
        var secondAgent = second.AddComponent<RecordingAgent>();
        var rope = w.NewRope(Vector3.Zero);
        // Both handlers write to one list, so the order between the rope's own event and the
        // static one can be checked.
        var events = new List<string>();
        rope.ConnectionDestroyed += _ => events.Add("destroyed");
        // ConnectionMade is static and is raised for other ropes too, so the handler filters by
        // rope. It is removed in the finally block, or it would live on into later tests when an
        // assertion fails.
        Rope.ConnectionCallback made = (r, _) => { if (r == rope) events.Add("made"); };
        Rope.ConnectionMade += made;
        try
        {
            var muzzle = ConnectionPoint.Static(gun.Transform, Vector3.Zero, Vector3.UnitZ);
            var firstHit = ConnectionPoint.Static(first.Transform, new Vector3(0, 1, 4.5f), -Vector3.UnitZ);
            rope.MakeConnection(muzzle, firstHit, false);
            Assert.Equal(new[] { "register new" }, gunAgent.Calls);
            Assert.Equal(new[] { "register new" }, firstAgent.Calls);

            // The second shot: the new hit becomes end A, the first hit stays end B.
            var secondHit = ConnectionPoint.Static(second.Transform, new Vector3(3, 1, 4.5f), -Vector3.UnitZ);
            // Reuses the point that end B was made from, so the new connection can see that this
            // end has not changed.
            rope.MakeConnection(secondHit, rope.CurrentConnection!.PointB.OriginalPoint, true);
            Assert.Equal(new[] { "register new", "unregister" }, gunAgent.Calls);
            // The end that stays is also unregistered and then registered again, so an agent must
            // not take an unregister as the rope leaving for good.
            Assert.Equal(new[] { "register new", "unregister", "register kept" }, firstAgent.Calls);
            Assert.Equal(new[] { "register new" }, secondAgent.Calls);
            // The old connection is reported as destroyed before the new one is reported as made.
            Assert.Equal(new[] { "made", "destroyed", "made" }, events);

            // Remade on the same frame, even at another point of it, an end is still the same end.
            rope.MakeConnection(ConnectionPoint.Static(second.Transform, new Vector3(3.2f, 1, 4.5f), -Vector3.UnitZ),
                ConnectionPoint.Static(first.Transform, new Vector3(-0.2f, 1, 4.5f), -Vector3.UnitZ), true);
            // The points are 0.2 m from the earlier ones, but on the same transforms. Ends are
            // matched by frame, so both count as kept.
            Assert.Equal("register kept", secondAgent.Calls[^1]);
            Assert.Equal("register kept", firstAgent.Calls[^1]);
        }
        finally { Rope.ConnectionMade -= made; }
    }

    [Fact]
    public void Destroying_a_connection_lets_the_ends_go_and_a_second_destroy_throws()
    {
        using var w = new RopeWorld();
        var (_, _, pa, pb) = TwoBoxes(w);
        var rope = w.NewRope(Vector3.Zero);
        // The connection is held in a local because CurrentConnection is null after the destroy,
        // and its joints and anchors are still to be checked.
        var c = rope.MakeConnection(pa, pb, true);
        int destroyed = 0;
        rope.ConnectionDestroyed += _ => destroyed++;
        rope.DestroyConnection();
        Assert.Equal(1, destroyed);
        Assert.Null(rope.CurrentConnection);
        Assert.False(rope.IsFiniteConnection);
        // The joints let go within the call itself, whereas the anchors are checked only after a
        // step.
        Assert.Null(c.PointA.ConnectedJoint.ConnectedBody);
        Assert.Null(c.PointB.ConnectedJoint.ConnectedBody);
        w.Steps(1);
        Assert.False(c.PointA.ConnectedAnchor.IsAlive());
        Assert.False(c.PointB.ConnectedAnchor.IsAlive());
        // DestroyConnection requires a connection and throws without one;
        // DestroyConnectionAndReturnToPool accepts a rope that has none.
        var e = Assert.Throws<InvalidOperationException>(rope.DestroyConnection);
        Assert.Equal("Can't destroy connection, no current connection", e.Message);
        rope.DestroyConnectionAndReturnToPool();   // nothing to do: no throw
    }

    /// <summary>
    /// Progress is the connected time divided by two seconds and held at 1: 0.5 s gives 0.25, and 3
    /// s would give 1.5 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.25f)]
    [InlineData(true, 1f, 0.5f)]
    [InlineData(true, 2f, 1f)]
    [InlineData(true, 3f, 1f)]
    public void Attraction_blends_the_forces_over_two_seconds(bool enabled, float seconds, float progress)
    {
        using var w = new RopeWorld();
        var (_, _, pa, pb) = TwoBoxes(w);
        var rope = w.NewRope(Vector3.Zero);
        rope.AttractionEnabled = enabled;
        rope.MakeConnection(pa, pb, true);
        // Rounded and not cut off, because a float division such as 0.5 / 0.02 may land just below
        // 25 and lose a step.
        w.Steps((int)MathF.Round(seconds / 0.02f));
        Assert.Equal(progress, rope.AttractionProgress, 3);
        var expected = ForcesConfig.Lerp(rope.NoAttractionConfig, rope.AttractionConfig, progress);
        Assert.Equal(expected.springForce, rope.CurrentForcesConfig.springForce, 2);
        // Read from the joints and the body at both ends of the chain, so the blended values must
        // have reached the segments and not only the rope's own config.
        Assert.Equal(expected.springForce, rope.GetFirstSegment().Joint.Spring, 2);
        Assert.Equal(expected.springDamper, rope.GetLastSegment().LastJoint!.Damper, 2);
        Assert.Equal(expected.segementMass, rope.GetLastSegment().Rigidbody.Mass, 4);
    }

    [Fact]
    public void Switching_attraction_off_freezes_the_blend_and_a_rope_without_it_keeps_the_weak_springs()
    {
        using var w = new RopeWorld();
        var (_, _, pa, pb) = TwoBoxes(w);
        var rope = w.NewRope(Vector3.Zero);
        // Switched off before the connection is made, so no step can add any progress.
        rope.AttractionEnabled = false;
        rope.MakeConnection(pa, pb, true);
        w.Steps(60);
        Assert.Equal(0f, rope.AttractionProgress);
        Assert.Equal(rope.NoAttractionConfig.springForce, rope.CurrentForcesConfig.springForce);

        rope.AttractionEnabled = true;
        // 50 steps are 1 s, half of the blend, hence the 0.5 below. The 60 steps without
        // attraction must not count towards it.
        w.Steps(50);
        rope.AttractionEnabled = false;
        float frozen = rope.AttractionProgress;
        Assert.Equal(0.5f, frozen, 3);
        // Another second with attraction off must neither carry the blend on nor let it fall back
        // to 0.
        w.Steps(50);
        Assert.Equal(frozen, rope.AttractionProgress);
    }

    [Theory]
    [InlineData(20)]    // the beads still spreading out along the rope
    [InlineData(150)]   // settled: the end beads rest on their anchors
    public void Drawn_ends_reach_past_their_anchors_away_from_the_rope_by_the_end_depth(int steps)
    {
        using var w = new RopeWorld();
        // The posts are 1 m thick, so their inner faces lie at x -2.5 and 2.5. Both rays start
        // between them, and the rope spans 5 m.
        w.Wall("Left", new Vector3(-3, 1.5f, 0), new Vector3(1, 3, 1));
        w.Wall("Right", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 1));
        var rope = w.NewRope(Vector3.Zero);
        var c = rope.MakeConnection(ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 2, 0), new Vector3(-3, 2, 0)), 0f),
            ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 2, 0), new Vector3(3, 2, 0)), 0f), true);
        w.Steps(steps);
        var points = Rope.GetRenderPositions(rope);
        // The drawn points are the Length + 1 segments with one extra point beyond each anchor;
        // those two extra points are what this test measures.
        Assert.Equal(rope.Length + 3, points.Length);
        // The rope's own PointA and PointB hold the drawing settings, while the connection's hold
        // the anchors. The sign is the way into the post along x: -1 at the left end and 1 at the
        // right.
        foreach (var (end, point, drawn, sign) in new[] { (rope.PointA, c.PointA, points[0], -1f), (rope.PointB, c.PointB, points[^1], 1f) })
        {
            var anchor = point.ConnectedAnchor.Transform.Position;
            // The posts have no agent to override the depth, so the rope's default applies.
            Assert.Equal(rope.EndPointsDefaultDepth, end.ConnectionDepth);
            Assert.Equal(rope.EndPointsDefaultDepth, Vector3.Distance(drawn, anchor), 3);
            // Into the post the end is on, along the rope (x), never off to the side.
            var into = Vector3.Normalize(drawn - anchor);
            // A cosine of 0.95 allows about 18 degrees off the x axis, which leaves room for the
            // sag of the rope.
            Assert.True(into.X * sign > 0.95f, $"end drawn toward {into}");
        }
    }

    [Fact]
    public void An_end_with_its_neighbour_on_the_anchor_is_drawn_straight_ahead_and_an_agent_may_override_the_depth()
    {
        using var w = new RopeWorld();
        var wall = w.Wall("Wall", new Vector3(0, 1, 5), Vector3.One);
        var agent = wall.AddComponent<RecordingAgent>();
        // Hides the anchor, sets the width to 0.5 and overrides the depth with 0.1; each of the
        // three is checked below.
        agent.Config = new ConnectionConfig(false, 0.5f, 0.1f);
        var rope = w.NewRope(Vector3.Zero);
        // The shortest chain: one segment, which with the two drawn ends gives three points.
        rope.Length = 0;
        var p = ConnectionPoint.Static(wall.Transform, new Vector3(0, 1, 4.5f), -Vector3.UnitZ);
        var c = rope.MakeConnection(p, p, true);
        var points = Rope.GetRenderPositions(rope);
        Assert.Equal(3, points.Length);
        Assert.Same(c.PointA.ConnectedSegment, c.PointB.ConnectedSegment);
        // The one segment is first and last at once, so both its joints are in use, Joint for
        // anchor A and LastJoint for anchor B.
        Assert.Same(rope.GetFirstSegment().Joint, c.PointA.ConnectedJoint);
        Assert.Same(rope.GetFirstSegment().LastJoint, c.PointB.ConnectedJoint);
        // The only segment sits on both anchors: the direction falls back to identity, so the end is drawn along -Z.
        Assert.Equal(0.1f, rope.PointA.ConnectionDepth);
        Assert.Equal(0.5f, rope.PointA.Width);
        var anchor = c.PointA.ConnectedAnchor.Transform.Position;
        // The anchor is at z 4.5, so a depth of 0.1 puts the drawn end at 4.4.
        Assert.True(Vector3.Distance(anchor + new Vector3(0, 0, -0.1f), points[0]) < 1e-4f, $"{points[0]}");
        Assert.False(c.PointA.ConnectedAnchor.Model!.SceneObject.ActiveSelf);   // the agent hides its anchors

        rope.CurrentSkin = RopeWorld.Skin("neon");
        // Connected again so that the anchors are made under the neon skin. The point is the same,
        // so the anchor position read above still holds.
        rope.MakeConnection(p, p, true);
        Assert.Equal(anchor, Rope.GetRenderPositions(rope)[0]);   // the neon skin draws ends at the anchors
        Assert.True(rope.CurrentConnection!.PointA.ConnectedAnchor.Model!.SceneObject.ActiveSelf);   // and always shows them
    }

    [Fact]
    public void A_dynamic_end_is_welded_to_the_body_and_a_static_end_rides_on_its_transform()
    {
        using var w = new RopeWorld();
        var (a, _, pa, _) = TwoBoxes(w);
        var post = new SceneObject("Post");
        var rope = w.NewRope(Vector3.Zero);
        var c = rope.MakeConnection(pa, ConnectionPoint.Static(post.Transform, new Vector3(0, 2, 0), Vector3.UnitY), true);
        // An anchor on a body is held by a joint, and one on a static frame by parenting. The two
        // cases must not be mixed, as each needs a different kind of rigid body.
        var weld = c.PointA.ConnectedAnchor.GetComponent<FixedJoint>();
        Assert.NotNull(weld);
        Assert.Same(a, weld!.ConnectedBody);
        // Stays simulated so that the rope's pull goes through the weld into the box; a kinematic
        // anchor would not give way to it.
        Assert.False(c.PointA.ConnectedAnchor.Rigidbody!.IsKinematic);
        var staticAnchor = c.PointB.ConnectedAnchor;
        // Nothing static can be pulled, so the anchor is kinematic and simply follows its parent.
        Assert.True(staticAnchor.Rigidbody!.IsKinematic);
        Assert.Same(post.Transform, staticAnchor.Transform.Parent);
        Assert.Equal(new Vector3(0, 2, 0), staticAnchor.Transform.Position);
        // Anchors face along the normal shot.
        Assert.True(Vector3.Dot(staticAnchor.Transform.Forward, Vector3.UnitY) > 0.999f);
        Assert.True(Vector3.Dot(c.PointA.ConnectedAnchor.Transform.Forward, Vector3.Normalize(pa.Normal)) > 0.999f);
    }

    [Fact]
    public void The_chain_grows_and_shrinks_with_its_length_and_keeps_the_mesh_lattice_in_step()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        int changed = 0;
        rope.LengthChanged += _ => changed++;
        // Length counts links, so a length of 10 has 11 segments, and the lattice adds two rows
        // for the drawn ends, which makes 13.
        Assert.Equal(10, rope.Length);
        Assert.Equal(11, rope.EnumerateSegments().Count());
        Assert.Equal(13, rope.Deformer!.ResolutionY);
        // The first segment stands outside the numbering, so the last one is called Length - 1: 9
        // for a length of 10, and 5 for a length of 6.
        Assert.Equal("rope_segment_9", rope.GetLastSegment().SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10 * rope.DistanceBetweenSegments), rope.GetLastSegment().Transform.Position - rope.GetFirstSegment().Transform.Position) < 1e-5f);

        rope.Length = 4;
        Assert.Equal(1, changed);
        Assert.Equal(5, rope.EnumerateSegments().Count());
        Assert.Equal(7, rope.Deformer.ResolutionY);
        Assert.Equal(7, Rope.GetRenderPositions(rope).Length);
        // Setting the length it already has must not raise LengthChanged again.
        rope.Length = 4;
        Assert.Equal(1, changed);
        rope.Length = 6;
        Assert.Equal("rope_segment_5", rope.GetLastSegment().SceneObject.Name);
        // At a length of 6 the segments have indexes 0 to 6, so index 5 is the one before the
        // last. Segments added again must be joined to the chain, not just placed behind it.
        Assert.Same(rope.EnumerateSegments().ElementAt(5).Rigidbody, rope.GetLastSegment().Joint.ConnectedBody);
    }

    [Fact]
    public void The_3D_mesh_runs_between_the_drawn_ends_as_a_tube_lit_from_outside()
    {
        using var w = new RopeWorld();
        // Two posts 5 m apart: the rope settles into a shallow sag between them.
        var left = w.Wall("Left", new Vector3(-3, 1.5f, 0), new Vector3(1, 3, 1));
        var right = w.Wall("Right", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 1));
        var rope = w.NewRope(Vector3.Zero);
        rope.MakeConnection(ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 2, 0), new Vector3(-3, 2, 0)), 0.03f),
            ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 2, 0), new Vector3(3, 2, 0)), 0.03f), true);
        // 3 s, enough for the attraction blend to end and the rope to come to rest before the mesh
        // is measured.
        w.Steps(150);
        var points = Rope.GetRenderPositions(rope).ToArray();
        var deformer = rope.Deformer!;
        var mesh = deformer.DeformedMesh!;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        // The vertices are in the deformer's local space and the drawn points in world space, so
        // they are converted before anything is compared.
        var world = v.Select(x => deformer.Transform.TransformPoint(x)).ToArray();

        // Finds the point on a polyline nearest to p by projecting p onto each piece and keeping
        // the best. For the piece from (0,0,0) to (4,0,0) and p (1,1,0), t is 4 / 16 = 0.25 and q
        // is (1,0,0). The line must have at least one point.
        static Vector3 Closest(Vector3[] line, Vector3 p)
        {
            Vector3 best = line[0];
            for (int i = 1; i < line.Length; i++)
            {
                var ab = line[i] - line[i - 1];
                // The clamp keeps the result on the piece and not on its endless extension. A
                // piece with next to no length takes t 0, since dividing by its squared length
                // could give NaN.
                float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - line[i - 1], ab) / ab.LengthSquared(), 0f, 1f);
                var q = line[i - 1] + ab * t;
                if (Vector3.DistanceSquared(q, p) < Vector3.DistanceSquared(best, p)) best = q;
            }
            return best;
        }

        // Every side triangle votes on whether it faces away from the rope's axis; the votes are
        // weighed after the loop.
        int outward = 0, sides = 0;
        float widest = 0f;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var p0 = world[tris[i]]; var p1 = world[tris[i + 1]]; var p2 = world[tris[i + 2]];
            var centre = (p0 + p1 + p2) / 3f;
            var axis = Closest(points, centre);
            // Points from the axis to the middle of the triangle, which is the outward direction
            // at that place.
            var radial = centre - axis;
            // So close to the axis the radial has no dependable direction, so these triangles are
            // left out of the count.
            if (radial.Length() < 0.01f) continue;   // caps
            sides++;
            // The cross product follows the order of the corners, so its sign against the radial
            // shows a triangle wound inside out. Its length does not matter here.
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            if (Vector3.Dot(face, radial) > 0) outward++;
            widest = MathF.Max(widest, radial.Length());
        }
        // Leaves 2% for triangles at tight spots. The comparison is strict, so a mesh without any
        // side triangles fails: 0 is not greater than 0.
        Assert.True(outward > sides * 0.98f, $"{outward} of {sides} side triangles face outward");
        // Thick enough to read as a cable: ends 0.16 m across, the middle half of that.
        Assert.InRange(widest, 0.05f, 0.12f);
        // Takes the vertex nearest to each drawn end, so a tube that stops short of either end is
        // caught.
        float toA = world.Min(x => Vector3.Distance(x, points[0]));
        float toB = world.Min(x => Vector3.Distance(x, points[^1]));
        Assert.True(toA < 0.1f && toB < 0.1f, $"mesh ends {toA} and {toB} from the drawn ends");
        // The mesh stays within the rope's bounds: nothing flies off.
        var box = Bounds.FromMinMax(points.Aggregate(Vector3.Min) - new Vector3(0.2f), points.Aggregate(Vector3.Max) + new Vector3(0.2f));
        Assert.All(world, x => Assert.True(box.Contains(x), $"{x} outside {box}"));
    }

    [Fact]
    public void A_point_count_that_does_not_fit_the_lattice_is_refused()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        // A new rope has a length of 10 and thus 13 lattice rows, so five points cannot fill them
        // and the update throws.
        var e = Assert.Throws<InvalidOperationException>(() =>
            ThreeDRopeUtility.UpdateDeformer(new Vector3[5], rope.RopeModel!, rope.Deformer!, rope.CurrentWidthCurve, 1f));
        Assert.Equal("Rope render point (5) should match deforemer Y resolution (13)", e.Message);
    }

    [Fact]
    public void Coincident_ends_give_the_model_an_identity_turn()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        var model = rope.RopeModel!;
        // Turned beforehand, so the identity found below has to come from the call and not from
        // the model's starting state.
        model.Rotation = Quat.Euler(10, 20, 30);
        // Two equal points give no direction to turn the model towards; it is still moved to where
        // they lie.
        ThreeDRopeUtility.SetRopeModelPosition(new[] { Vector3.One, Vector3.One }, model);
        Assert.Equal(Quaternion.Identity, model.Rotation);
        Assert.Equal(Vector3.One, model.Position);
    }

    /// <summary>
    /// With n points the rope is cut into n equal parts, not n - 1. For four points, t * 4 gives
    /// the point to start from and the share of the way to the next: 0.125 gives 0.5, half-way from
    /// x 0 to x 4, so 2. For 0.875 it is 3.5, and as point 3 has no next one, x stays at 12.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]        // four quarters: the first starts at point 0
    [InlineData(0.125f, 2f)]    // half-way through the first: between points 0 and 1
    [InlineData(0.5f, 8f)]      // the third starts at point 2
    [InlineData(0.875f, 12f)]   // the last quarter has no next point: it stays on the last point
    public void A_fraction_of_the_rope_lerps_within_its_quarter(float t, float x)
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(8, 0, 0), new Vector3(12, 0, 0) };
        Assert.Equal(x, ThreeDRopeUtility.GetPointInRope(points, t).X, 3);
        // No points give the zero vector instead of an exception.
        Assert.Equal(Vector3.Zero, ThreeDRopeUtility.GetPointInRope(ReadOnlySpan<Vector3>.Empty, t));
        // A single point is returned for each of the fractions tried, as there is nothing to blend
        // it with.
        Assert.Equal(points[2], ThreeDRopeUtility.GetPointInRope(points.AsSpan(2, 1), t));
    }
}
