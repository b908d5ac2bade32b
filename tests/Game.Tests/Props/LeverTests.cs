/*
 * Checks levers that ropes pull and the walls they push, from the first tether to the lever's
 * return. A Rig builds a lever, a post to tie it to and one wall per given duration, then Tie
 * joins lever and post. A finite rope presses the lever, raises its event and starts the walls; a
 * retracting lever waits for them all, moves back, drops the rope and can be pulled again. Tests
 * follow this by waiting a known part of each linear tween and looking at the state in between.
 */
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ropes;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace Tetherfall.Game.Tests.Props;

/// <summary>Levers pulled by ropes and the moving walls they drive.</summary>
public class LeverTests
{
    /// <summary>
    /// Owns the world for one test. Build takes the durations of the walls and of the lever's two
    /// movements, so each test can work out when every stage ends.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly PropsWorld W = new();
        public ActivateLever Lever = null!;
        public readonly List<MovingWall> Walls = new();
        /// <summary>
        /// Counts how often the lever's event was raised, which is how tests tell a real pull from
        /// a rope that was merely tied.
        /// </summary>
        public int Events;

        public void Dispose() => W.Dispose();

        /// <summary>A lever at (0, 1, 0) (a box to shoot at) and a post at (0, 1, 6) to tie it to;
        /// <paramref name="inSection"/> puts it inside a level section's kinematic trigger body, as the levels do.</summary>
        public Rig Build(bool retract, float[] wallSeconds, float pressSeconds = 0.3f, float expandSeconds = 0.3f, bool inSection = false)
        {
            var post = new SceneObject("Post");
            post.Transform.Position = new Vector3(0, 1, 6);
            post.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 1);
            // Walls stand at x = 4, 7, 10 and so on. Each slides 2 m, so neighbours do not meet.
            for (int i = 0; i < wallSeconds.Length; i++) Walls.Add(Wall(new Vector3(4 + 3 * i, 0, 0), wallSeconds[i]));

            var o = new SceneObject("Lever");
            o.SetActive(false);
            o.Transform.Position = new Vector3(0, 1, 0);
            // The trigger body encloses the lever and makes it a child of another rigid body. A
            // shot must then still find the lever and not the section around it.
            if (inSection)
            {
                var section = new SceneObject("Section");
                var body = section.AddComponent<RigidBody>();
                body.IsKinematic = true;
                body.UseGravity = false;
                var volume = section.AddComponent<BoxCollider>();
                volume.Size = new Vector3(20, 10, 20);
                volume.IsTrigger = true;
                o.Transform.SetParent(section.Transform, true);
            }
            var knob = new SceneObject("Knob");
            knob.Transform.SetParent(o.Transform, false);
            knob.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            Lever = o.AddComponent<ActivateLever>();
            Lever.Retract = retract;
            Lever.PressTween = Runner(o, "Press", pressSeconds);
            Lever.ExpandTween = Runner(o, "Expand", expandSeconds);
            // The lever gets the walls in place of hand-wired targets. An empty array is allowed
            // and leaves it with nothing to wait for.
            Lever.Activatables = Walls.ToArray<Activatable?>();
            Lever.Event.AddListener(() => Events++);
            o.SetActive(true);
            W.Steps(1);
            return this;
        }

        /// <summary>
        /// Makes a linear tween that plays once, on a child object of its own, so that pressing and
        /// returning can be timed apart.
        /// </summary>
        static TweenRunner Runner(SceneObject lever, string name, float seconds)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(lever.Transform, false);
            var r = o.AddComponent<TweenRunner>();
            r.SourceType = TweenRunner.TweenSourceType.InlineTween;
            r.InlineTween = new InlineTween(new BaseTweenData { duration = seconds, maxLoopsCount = 1, ease = EaseAggregator.Linear });
            return r;
        }

        /// <summary>
        /// Builds a wall that slides from x = 0 to x = 2 in its own space, together with a rod that
        /// stretches along with it. A null ease means linear, which makes the position follow time
        /// directly: half the duration is 1 m.
        /// </summary>
        public static MovingWall Wall(Vector3 at, float seconds, EaseAggregator? ease = null)
        {
            var piston = new SceneObject("Piston");
            piston.SetActive(false);
            piston.Transform.Position = at;
            var part = new SceneObject("Wall");
            part.Transform.SetParent(piston.Transform, false);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2, 2);
            part.AddComponent<RigidBody>().IsKinematic = true;
            var target = new SceneObject("Target");
            target.Transform.SetParent(piston.Transform, false);
            target.Transform.LocalPosition = new Vector3(2, 0, 0);
            var rod = new SceneObject("Rod");
            rod.Transform.SetParent(piston.Transform, false);
            var wall = piston.AddComponent<MovingWall>();
            wall.MovingPart = part.Transform;
            wall.TargetPosition = target.Transform;
            wall.ScalableRod = rod.Transform;
            wall.ReferenceScale = new Vector3(0.1f, 0.2f, 0.2f);
            wall.TweenData = new BaseTweenData { duration = seconds, maxLoopsCount = 1, ease = ease ?? EaseAggregator.Linear };
            piston.SetActive(true);
            return wall;
        }

        public Rope Tie(bool finite = true)
        {
            var rope = W.NewRope(new Vector3(0, 1, 3));
            // The lever's shot is passed second, so its end of the rope is PointB. The two shots
            // come from opposite sides, so that neither is blocked by the other's target.
            rope.MakeConnection(PropsWorld.Shot(new Vector3(0, 1, 4.5f), new Vector3(0, 1, 6)), PropsWorld.Shot(new Vector3(0, 1, -3), new Vector3(0, 1, 0)), finite);
            return rope;
        }
    }

    [Fact]
    public void The_first_shot_that_tethers_a_lever_to_the_gun_hides_its_hint_and_leaves_its_stub_but_pulls_nothing()
    {
        using var r = new Rig().Build(retract: true, wallSeconds: [0.5f]);
        var hint = new SceneObject("Hint");
        var canvas = new SceneObject("Canvas");
        canvas.Transform.SetParent(hint.Transform, false);
        canvas.AddComponent<Canvas>();
        var tutorial = hint.AddComponent<WorldTargetTutorial>();
        tutorial.Canvas = canvas.GetComponent<Canvas>();
        r.Lever.Tutorial = tutorial;
        // The hint needs a step to start and hide itself. It is shown only once the level
        // activates the lever.
        r.W.Steps(1);
        Assert.False(canvas.ActiveSelf);
        ((ILevelActor)r.Lever).OnActorActivated();
        Assert.True(canvas.ActiveSelf);

        var rope = r.Tie(finite: false);
        Assert.False(canvas.ActiveSelf);
        Assert.False(r.Lever.Active);
        Assert.Equal(0, r.Events);
        // The tether hid the hint, but the lever, its event and the wall are all untouched: only a
        // finite rope pulls.
        Assert.False(r.Walls[0].Sliding);
        var anchor = rope.CurrentConnection!.PointB.ConnectedAnchor;
        Assert.NotNull(anchor.GetComponentInChildren<StaticRopeMesh>(true));
        Assert.False(anchor.Model!.SceneObject.ActiveSelf);   // the lever shows no anchor of its own
    }

    [Fact]
    public void A_lever_inside_a_sections_body_is_what_a_shot_at_its_knob_ties_and_is_pulled()
    {
        using var r = new Rig().Build(retract: false, wallSeconds: [0.5f], inSection: true);
        var shot = PropsWorld.Shot(new Vector3(0, 1, -3), new Vector3(0, 1, 0));
        // Checked before tying, because the agent found by the shot decides who is told about the
        // rope.
        Assert.Same(r.Lever, shot.Agent);
        r.Tie();
        Assert.True(r.Lever.Active);
        Assert.True(r.Walls[0].Sliding);
    }

    [Fact]
    public void A_lever_with_two_walls_returns_only_after_both_have_finished_on_every_pull_and_lets_its_rope_go()
    {
        // Counted from the pull, the walls finish at 0.4 s and 1.0 s, and the 0.3 s return ends at
        // about 1.3 s. The waits stop at 0.6, 1.1 and 1.4 s, one inside each stage.
        using var r = new Rig().Build(retract: true, wallSeconds: [0.4f, 1.0f]);
        // The second round shows that the count of finished walls starts afresh. If it carried
        // over, the lever would return when the short wall was done.
        for (int pull = 1; pull <= 2; pull++)
        {
            var rope = r.Tie();
            var connection = rope.CurrentConnection;
            Assert.True(r.Lever.Active);
            Assert.Equal(pull, r.Events);
            Assert.Same(rope, r.Lever.LastRope);
            r.W.Seconds(0.6f);   // the short wall is done, the long one is not
            Assert.False(r.Walls[0].Sliding);
            Assert.True(r.Walls[1].Sliding);
            Assert.True(r.Lever.Active);
            Assert.Same(connection, rope.CurrentConnection);
            r.W.Seconds(0.5f);   // both done; the lever is on its way back
            // Active covers the way back too, so it turns false only when the lever is at rest.
            // The rope is released by then as well.
            Assert.True(r.Lever.Active);
            r.W.Seconds(0.3f);
            Assert.False(r.Lever.Active);
            Assert.Null(rope.CurrentConnection);
            Assert.Null(r.Lever.LastRope);
            Assert.Equal(new Vector3(2, 0, 0), r.Walls[1].MovingPart!.LocalPosition);
        }
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void A_returning_lever_ignores_ropes_until_it_is_back_at_rest_then_can_be_pulled_again()
    {
        // The return lasts 0.5 s and cannot begin before the wall is done at 0.2 s, so at 0.4 s
        // the lever is sure to be on its way back.
        using var r = new Rig().Build(retract: true, wallSeconds: [0.2f], expandSeconds: 0.5f);
        r.Tie();
        r.W.Seconds(0.4f);   // the wall is done; the lever returns
        var early = r.Tie();
        // The early rope must not be saved up for later: the count stays at 1, and only a new tie
        // after the return raises it to 2.
        Assert.Equal(1, r.Events);
        Assert.True(early.IsFiniteConnection);   // tied, but it pulled nothing
        r.W.Seconds(0.5f);
        Assert.False(r.Lever.Active);
        var late = r.Tie();
        Assert.Equal(2, r.Events);
        Assert.Same(late, r.Lever.LastRope);
        Assert.True(r.Walls[0].Sliding);
    }

    [Fact]
    public void A_rope_dropped_and_tied_elsewhere_before_the_lever_returns_is_left_alone()
    {
        using var r = new Rig().Build(retract: true, wallSeconds: [0.5f]);
        var rope = r.Tie();
        // The player's sixth rope (or a jump) drops it; the pool hands it out again for another tie.
        rope.DestroyConnectionAndReturnToPool();
        var box = r.W.Crate(new Vector3(-4, 1, 3), kinematic: true);
        var elsewhere = rope.MakeConnection(PropsWorld.Shot(new Vector3(-4, 1, 0), new Vector3(-4, 1, 3)), PropsWorld.Shot(new Vector3(0, 1, 4.5f), new Vector3(0, 1, 6)), true);
        // The wall takes 0.5 s and the return 0.3 s, so the lever is at rest well before 1.2 s and
        // has passed the point where it lets its rope go.
        r.W.Seconds(1.2f);
        Assert.False(r.Lever.Active);   // back at rest
        // The rope object is the same one, but its connection is new. The lever must release only
        // the connection that pulled it.
        Assert.Same(elsewhere, rope.CurrentConnection);
        Assert.Empty(r.W.Errors);
        Assert.True(box.IsAlive());
    }

    [Fact]
    public void A_wall_switched_off_mid_slide_reports_nothing_until_switched_on_then_finishes_from_where_it_stopped()
    {
        using var r = new Rig().Build(retract: true, wallSeconds: [1.0f]);
        var wall = r.Walls[0];
        r.Tie();
        r.W.Seconds(0.5f);
        float stopped = wall.MovingPart!.LocalPosition.X;
        // Half of the 1 s slide over 2 m is 1 m, give or take a few steps of 0.04 m.
        Assert.InRange(stopped, 0.9f, 1.1f);
        wall.Enabled = false;
        // Two seconds are far more than the half second still missing, so a wall that kept
        // counting while switched off would have finished here.
        r.W.Seconds(2f);
        Assert.True(r.Lever.Active);   // no completion while off
        Assert.Equal(stopped, wall.MovingPart.LocalPosition.X);
        wall.Enabled = true;
        r.W.Steps(1);
        // One step adds about 0.04 m. Restarting the slide would fall below the lower bound, and
        // catching up on the lost time would pass the upper one.
        Assert.InRange(wall.MovingPart.LocalPosition.X, stopped, stopped + 0.1f);   // goes on, does not jump back
        r.W.Seconds(0.6f);
        Assert.Equal(2f, wall.MovingPart.LocalPosition.X, 3);
        // The wall ended about 0.5 s after being switched on and the return takes 0.3 s more, so
        // the lever is at rest by about 0.8 s of this second.
        r.W.Seconds(0.4f);
        Assert.False(r.Lever.Active);
    }

    [Fact]
    public void With_an_ease_that_overshoots_the_wall_stops_at_its_target_while_the_rod_keeps_stretching()
    {
        using var w = new PropsWorld();
        var wall = Rig.Wall(Vector3.Zero, 1f, new EaseAggregator(Easing.Back.Out));
        // Started directly, without a lever, since only the wall's own motion matters here.
        wall.OnLeverActivate();
        float longest = 0f;
        // Fifty steps of 0.02 s cover the 1 s slide. Every step is checked because the overshoot
        // happens on the way and is gone by the end.
        for (int i = 0; i < 50; i++)
        {
            w.Steps(1);
            // The ease passes 1 before it settles, so the wall's progress has to be limited at the
            // target. The small allowance is for float rounding.
            Assert.True(wall.MovingPart!.LocalPosition.X <= 2f + 1e-5f);
            longest = MathF.Max(longest, wall.ScalableRod!.LocalScale.X);
        }
        // Reference 0.1 plus 2 m of travel at 2 per metre: 4.1 at the end, more on the way.
        Assert.True(longest > 4.2f, $"the rod reached only {longest}");
        Assert.Equal(4.1f, wall.ScalableRod!.LocalScale.X, 3);
        Assert.Equal(0.2f, wall.ScalableRod.LocalScale.Y);
        // Sets the pose without a tween. Half way is 1 m for the wall, and the rod's length
        // becomes 0.1 + 2 × 1 = 2.1.
        wall.SetProgress(0.5f);
        Assert.Equal(new Vector3(1, 0, 0), wall.MovingPart!.LocalPosition);
        Assert.Equal(2.1f, wall.ScalableRod.LocalScale.X, 4);
    }

    [Fact]
    public void A_retracting_lever_with_nothing_to_drive_is_pulled_once_and_stays_pulled()
    {
        // A return is set off by walls reporting that they are done. With no walls no report
        // comes, so the lever stays active even though it is set to retract.
        using var r = new Rig().Build(retract: true, wallSeconds: []);
        var rope = r.Tie();
        r.W.Seconds(2f);
        Assert.True(r.Lever.Active);
        Assert.True(rope.IsFiniteConnection);
        // An active lever ignores a further rope, so the event count stays at 1.
        r.Tie();
        Assert.Equal(1, r.Events);
    }
}
