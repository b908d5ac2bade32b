/*
 * Checks how a crate loses its fragments, what collision shape remains and when the pieces
 * disappear. Tests either fire balls at the crate, to go through its impact rules, or call
 * UnregisterFragment directly, to skip them and look at the result alone. Timing carries most of
 * the meaning: impacts are aimed at chosen seconds after the crate starts, and waits end just
 * before or just after a limit. A crate needs at least one step to start before a test touches its
 * fragments or mesh.
 */
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Props;

/// <summary>Crates: which impacts break a fragment, which fragment, the shape left, and the fragments' and crates' end.</summary>
public class CrateTests
{
    /// <summary>A ball sent from the left (or right) so that it meets the crate's side at <paramref name="hitAt"/> seconds from now.</summary>
    static RigidBody BallHitting(PropsWorld w, float speed, float hitAt, bool fromRight = false)
    {
        // Distance is travel time times speed, plus 0.7 m so that the ball's centre is still
        // outside the side when it touches. At 6 m/s and 1.3 s the ball starts 8.5 m away.
        float start = 0.6f + 0.1f + speed * hitAt;
        return fromRight
            ? w.Ball(new Vector3(start, 0, 0), new Vector3(-speed, 0, 0))
            : w.Ball(new Vector3(-start, 0, 0), new Vector3(speed, 0, 0));
    }

    [Theory]
    // speed (m/s), when it hits (s after the crate starts), destructible, fragments broken
    [InlineData(3.1f, 1.3f, true, 1)]
    [InlineData(2.9f, 1.3f, true, 0)]   // below the least breaking speed
    [InlineData(6f, 0.6f, true, 0)]     // inside the first second
    [InlineData(6f, 1.3f, false, 0)]    // not destructible
    public void An_impact_breaks_one_fragment_only_when_hard_enough_after_the_first_second_of_a_destructible_crate(float speed, float hitAt, bool destructible, int broken)
    {
        using var w = new PropsWorld();
        var crate = w.Crate(Vector3.Zero, destructible: destructible);
        w.Steps(1);   // the crate starts
        // One step of 0.02 s has already passed since the crate was made, so it is taken off to
        // keep hitAt measured from the crate's start.
        BallHitting(w, speed, hitAt - 0.02f);
        w.Seconds(hitAt + 0.4f);
        Assert.Equal(broken, crate.InactiveFragments.Count);
        // Fragments only move from one list to the other, so the two counts still add up to six.
        Assert.Equal(6 - broken, crate.ActiveFragments.Count);
        if (broken == 1) Assert.Equal("Left", crate.InactiveFragments[0].SceneObject.Name);   // the one nearest the contact
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Both balls arrive after the first second at 6 m/s, so each would break a piece alone and
    /// only the gap decides. At 0.1 s the second impact is ignored; at 0.25 s it counts.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 2)]
    public void Two_hard_impacts_break_two_fragments_only_when_they_come_more_than_a_fifth_of_a_second_apart(float gap, int broken)
    {
        using var w = new PropsWorld();
        var crate = w.Crate(Vector3.Zero);
        w.Steps(1);
        BallHitting(w, 6f, 1.3f);
        // Coming from the other side, the second ball meets a different panel, so the order of the
        // broken names shows which impact broke which.
        BallHitting(w, 6f, 1.3f + gap, fromRight: true);
        // The later impact comes at 1.55 s at the latest, which leaves over half a second for its
        // effect.
        w.Seconds(2.2f);
        Assert.Equal(broken, crate.InactiveFragments.Count);
        Assert.Equal("Left", crate.InactiveFragments[0].SceneObject.Name);
        if (broken == 2) Assert.Equal("Right", crate.InactiveFragments[1].SceneObject.Name);
    }

    /// <summary>
    /// Finds how far left the shape reaches, over the points of all its hulls. The points can be
    /// compared with world positions here because the crate stands at the origin.
    /// </summary>
    static float MinX(MeshCollider mesh) => mesh.Hulls.SelectMany(h => h).Min(p => p.X);

    [Fact]
    public void The_shape_left_is_the_remaining_fragments_a_little_smaller_and_a_moving_crate_flies_on_as_it_flew()
    {
        using var w = new PropsWorld();
        var crate = w.Crate(new Vector3(0, 0, 0));
        w.Steps(2);
        var mesh = crate.MeshCollider!;
        Assert.Equal(6, mesh.Hulls.Count);
        // The sides are drawn 1.2 m apart; the shape is 0.95 of each panel about its centre.
        Assert.True(Physics.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        // The numbers fit a side panel 0.1 m thick centred at x = -0.55: shrunk to 0.95 about its
        // centre it reaches -0.55 - 0.0475 = -0.5975 instead of -0.6.
        Assert.Equal(-0.5975f, hit.Point.X, 3);

        Assert.Equal(-0.5975f, MinX(mesh), 3);

        // The result tells whether the fragment was still attached. True also means the mesh was
        // rebuilt at once, as the hull count is checked with no step in between.
        Assert.True(crate.UnregisterFragment(crate.ActiveFragments.First(f => f.SceneObject.Name == "Left")));
        Assert.False(crate.UnregisterFragment(crate.InactiveFragments[0]));   // already loose
        Assert.Equal(5, mesh.Hulls.Count);
        // The top and bottom span 1.2 m, so at 0.95 they reach 0.6 × 0.95 = 0.57 m from the
        // middle.
        Assert.Equal(-0.57f, MinX(mesh), 3);   // the left side is gone: the top and the bottom reach furthest now
        Assert.True(Physics.Raycast(new Vector3(-3, 0, 0.3f), Vector3.UnitX, out hit, 10f));
        Assert.NotSame(mesh, hit.Collider);   // the loose panel, now colliding on its own

        // A crate in flight: it loses a piece and goes on.
        using var w2 = new PropsWorld();
        var flying = w2.Crate(new Vector3(0, 5, 0), kinematic: false);
        w2.Steps(2);
        var body = flying.OwnRigidbody!;
        // With gravity and drag off, the crate should cover exactly 2 × 0.02 = 0.04 m in the step
        // after the loss. Any extra jump or slowdown then comes from rebuilding the shape.
        body.UseGravity = false;
        body.Drag = body.AngularDrag = 0f;
        body.Velocity = new Vector3(2, 0, 0);
        w2.Steps(1);
        var before = body.Position;
        flying.UnregisterFragment(flying.ActiveFragments.First(f => f.SceneObject.Name == "Bottom"));
        w2.Steps(1);
        Assert.True(Vector3.Distance(before + new Vector3(0.04f, 0, 0), body.Position) < 0.01f, $"{before} then {body.Position}");
        // Speed is read at a point of the body, so spin picked up from the change of shape would
        // show as well.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), body.GetPointVelocity(body.Position)) < 0.01f, $"{body.GetPointVelocity(body.Position)}");
    }

    [Fact]
    public void The_last_fragment_lost_switches_the_shape_off_and_later_impacts_do_nothing()
    {
        using var w = new PropsWorld();
        var crate = w.Crate(Vector3.Zero);
        w.Steps(2);
        while (crate.ActiveFragments.Count > 0) crate.UnregisterFragment(crate.ActiveFragments[0]);
        Assert.False(crate.MeshCollider!.Enabled);
        // Waits out the first second, when impacts are ignored, so that the ball's free passage
        // can only come from the missing shape.
        w.Seconds(1.2f);
        // The ball starts at x = -3.1 and covers 4.8 m in 0.6 s, which takes it to about 1.7 when
        // nothing stops it.
        var ball = BallHitting(w, 8f, 0.3f);
        w.Seconds(0.6f);
        Assert.True(ball.Position.X > 0f, "the ball was stopped by a crate with no shape");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_loose_fragment_falls_under_the_shared_object_and_is_hidden_two_to_two_and_a_half_seconds_after_breaking()
    {
        using var w = new PropsWorld();
        var crate = w.Crate(new Vector3(0, 3, 0));
        w.Steps(2);
        var fragment = crate.ActiveFragments.First(f => f.SceneObject.Name == "Bottom");   // nothing holds it up
        crate.UnregisterFragment(fragment);
        Assert.Equal(Box.DeadFragmentsName, fragment.Transform.Parent!.SceneObject.Name);
        Assert.False(fragment.Rigidbody!.IsKinematic);
        Assert.True(fragment.Collider!.Enabled);
        Assert.True(fragment.Detached);
        float y = fragment.Transform.Position.Y;
        // Stops just short of two seconds, when the piece must still be visible. The 0.54 s that
        // follow bring the total to 2.52 s, just past the latest moment for hiding it.
        w.Seconds(1.98f);
        Assert.True(fragment.SceneObject.ActiveSelf);
        Assert.True(fragment.Transform.Position.Y < y - 1f, "the fragment did not fall");
        w.Seconds(0.54f);
        Assert.False(fragment.SceneObject.ActiveSelf);
        // The piece shrinks to almost nothing before it is hidden, so it does not vanish at full
        // size.
        Assert.True(fragment.Transform.LocalScale.X < 0.01f);

        // A second crate's fragments join the same object.
        var other = w.Crate(new Vector3(4, 3, 0));
        w.Steps(2);
        var second = other.ActiveFragments[0];
        other.UnregisterFragment(second);
        // The parent is shared between crates, so its lifetime must not depend on any single one
        // of them.
        Assert.Same(fragment.Transform.Parent, second.Transform.Parent);
    }

    [Fact]
    public void A_crate_whose_section_ends_is_hidden_with_its_loose_fragments_five_seconds_later()
    {
        using var w = new PropsWorld();
        var crate = w.Crate(Vector3.Zero);
        w.Steps(2);
        var loose = crate.ActiveFragments[0];
        crate.UnregisterFragment(loose);
        // Activation and deactivation follow back to back below, and the five seconds count from
        // the deactivation.
        loose.Rigidbody!.UseGravity = false;
        ((ILevelActor)crate).OnActorActivated();
        ((ILevelActor)crate).OnActorDeactivated();
        w.Seconds(1.0f);
        // Its own shrink would hide it anyway at about two seconds: what matters is the crate.
        w.Seconds(3.9f);
        Assert.True(crate.SceneObject.ActiveSelf);
        // The total goes from 4.9 s, when the crate must still be there, to 5.1 s, when it must be
        // hidden.
        w.Seconds(0.2f);
        Assert.False(crate.SceneObject.ActiveSelf);
        Assert.False(loose.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Ropes_tie_to_a_crate_that_cannot_break_with_the_crates_own_end_settings()
    {
        using var w = new PropsWorld();
        // The floor lies level with the crate's underside, so the dynamic crate rests on it and
        // the rope has to drag it sideways.
        w.Floor(-0.6f);
        var crate = w.Crate(Vector3.Zero, kinematic: false, destructible: false, mass: 5f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(6, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 3);
        w.Steps(2);
        var onCrate = PropsWorld.Shot(new Vector3(0, 0, -5), Vector3.Zero);
        Assert.Same(crate, onCrate.Agent);
        var rope = w.NewRope(new Vector3(2, 0, 0));
        // The crate's shot is passed second and so becomes PointB, the end whose width and depth
        // are checked next.
        rope.MakeConnection(PropsWorld.Shot(new Vector3(6, 0, -5), new Vector3(6, 0, 0)), onCrate, true);
        Assert.Equal(0.5f, rope.PointB.Width);
        Assert.Equal(0f, rope.PointB.ConnectionDepth);
        w.Seconds(3f);
        Assert.True(crate.OwnRigidbody!.Position.X > 1f, "the rope did not pull the crate");
        // Being dragged for three seconds must not cost an indestructible crate a single panel.
        Assert.Equal(6, crate.ActiveFragments.Count);
        Assert.Empty(w.Errors);
    }
}
