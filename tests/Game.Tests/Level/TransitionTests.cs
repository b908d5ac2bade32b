/*
 * Tests the jump that carries a player from one level section to the next: the path built for it,
 * the events along that path and the routine that moves the player. Most tests create a Jump,
 * which sets up a level with a player and a transition, and then either ask the shape or
 * transition for path data or call Run to play the whole move. Time passes in explicit Step calls
 * on the fixture's host, so results are counted in frames of a chosen length. The fixture's weapon
 * records its calls as text, and the tests read the jump state from that record.
 */
using System.Numerics;
using corvane.Common.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;

namespace Tetherfall.Game.Tests.Level;

/// <summary>
/// Adds nothing to Behaviour: a routine has to be started on a component, and this gives the tests
/// one that does no work of its own.
/// </summary>
public sealed class RoutineHost : Behaviour { }

public sealed class TransitionTests
{
    /// <summary>A player at the origin facing +Z and a section transition whose jump goes from S to E.</summary>
    sealed class Jump : IDisposable
    {
        /// <summary>
        /// Owned by the Jump and disposed with it, so each test holds its Jump in a using
        /// declaration.
        /// </summary>
        public readonly LevelFixture Lv = new();
        public readonly Player Player;
        public readonly SectionTransition Transition;
        public readonly TwoPointTransition Shape;
        public readonly Transform Start, End;

        /// <summary>
        /// The shape and its points are wired up before the root is activated, and the single step
        /// afterwards gives the components a frame before a test uses them. Leaving out the end
        /// rotation gives an end point without any turn.
        /// </summary>
        public Jump(Vector3 s, Vector3 e, int segments = 16, Quaternion? endRotation = null)
        {
            Player = Lv.AddPlayer();
            var o = LevelFixture.Child(Lv.Root, "Transition", Vector3.Zero);
            Transition = o.AddComponent<SectionTransition>();
            Start = LevelFixture.Child(o, "S", s).Transform;
            End = LevelFixture.Child(o, "E", e).Transform;
            End.Rotation = endRotation ?? Quaternion.Identity;
            Shape = new TwoPointTransition { StartPoint = Start, EndPoint = End, PathSegments = segments };
            Transition.Shape = Shape;
            Lv.Root.SetActive(true);
            Lv.Host.Step(1, 0.02f);
        }

        /// <summary>Runs the move to its end; the frames it took.</summary>
        public int Run(bool immediate = false, int maxFrames = 2000, float dt = 0.02f)
        {
            // The move runs on an object of its own under the level root, so it is stepped by the
            // same host as the player.
            var host = LevelFixture.Child(Lv.Root, "Host", Vector3.Zero).AddComponent<RoutineHost>();
            bool done = false;
            IEnumerator<object?> Move()
            {
                // The inner routine is advanced by hand and each value it yields is passed on, so
                // the host still sees its waits. The flag is set only once MoveNext returns false;
                // if the move throws, the flag stays false and the run cannot pass as finished.
                var inner = Transition.Transition(Player, immediate);
                while (inner.MoveNext()) yield return inner.Current;
                done = true;
            }
            host.StartRoutine(Move());
            // Counts only the steps after StartRoutine, not the frame in which the routine starts.
            // A move that ends in its second frame therefore returns 1.
            int frames = 0;
            while (!done && frames < maxFrames)
            {
                Lv.Host.Step(1, dt);
                frames++;
            }
            Assert.True(done, $"the move did not end in {maxFrames} frames");
            return frames;
        }

        public void Dispose() => Lv.Dispose();
    }

    /// <summary>
    /// The start point is 10 away, so the share times 10 is the expected sideways distance: a
    /// quarter turn gives 0.45 × 10 = 4.5, and half of that turn gives half the bend, 2.25. The
    /// sign of the turn changes the side but not the distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // facing the start point: a straight run-up
    [InlineData(90f, 0.45f)]  // turned a quarter away: bent 0.45 of the run-up toward the facing
    [InlineData(-90f, 0.45f)]
    [InlineData(45f, 0.225f)]
    public void The_run_up_bends_toward_the_side_the_player_faces(float turn, float sideShare)
    {
        var start = new Vector3(0, 0, 10);
        var forward = Quat.Euler(0, turn, 0).Rotate(Vector3.UnitZ);
        var bend = TwoPointTransition.BendPoint(Vector3.Zero, forward, Vector3.UnitY, start);
        // The bend is measured from the middle of the run-up, here (0, 0, 5), which is where the
        // point lies when the player faces straight ahead.
        var offset = bend - start * 0.5f;
        Assert.Equal(sideShare * 10f, offset.Length(), 3);
        // Without a bend the offset is about zero and has no side to compare, so the direction is
        // checked only for a share above zero.
        if (sideShare > 0) Assert.True(Vector3.Dot(offset, forward) > 0f, "the bend lies on the side the player faces");
    }

    /// <summary>
    /// Positions are compared for exact equality and the coordinates are fractions a float cannot
    /// hold exactly, so an end point reached by adding up n small steps could miss by a rounding
    /// error at some counts.
    /// </summary>
    [Fact]
    public void Every_segment_count_from_1_to_128_ends_exactly_at_the_end_point()
    {
        using var jump = new Jump(new Vector3(0.3f, 0.1f, 2.7f), new Vector3(1.1f, 0.7f, 13.3f));
        for (int n = 1; n <= 128; n++)
        {
            jump.Shape.PathSegments = n;
            var points = new List<Vector3>();
            var events = new List<PositionEventDefinition>();
            jump.Shape.FillPathData(jump.Transition, jump.Player.Transform, points, events);
            // Two points lead up to the jump, the start point follows twice at indices 2 and 3,
            // and then come n points of the curve, the last being the end point. With n = 1 that
            // makes 5 points, and index 4 is already the end.
            Assert.Equal(n + 4, points.Count);
            Assert.Equal(jump.Start.Position, points[2]);
            Assert.Equal(jump.Start.Position, points[3]);
            Assert.Equal(jump.End.Position, points[^1]);
            // The events are filled in the order in which the path reaches them; the checks on
            // event times by index rely on that order.
            Assert.Equal(new[] { TransitionEventType.JumpStarted, TransitionEventType.JumpEnding, TransitionEventType.JumpEnded }, events.Select(e => e.Type));
            Assert.Equal(jump.End.Position, events[2].WorldPosition);
        }
    }

    [Fact]
    public void The_path_passes_the_repeated_start_point_rises_by_half_the_jump_and_ends_at_the_end_point()
    {
        using var jump = new Jump(new Vector3(0, 0, 2), new Vector3(0, 0, 12));
        var path = jump.Transition.CreatePathFromTransition(jump.Player.Transform);
        Assert.True(Vector3.Distance(jump.End.Position, path.Path.GetPointAtTime(1f, EndOfPathInstruction.Stop)) < 1e-3f);
        // Asks for the nearest point on the finished path, so the check does not depend on the
        // path time at which the start point is passed.
        Assert.True(Vector3.Distance(jump.Start.Position, path.Path.GetClosestPointOnPath(jump.Start.Position)) < 1e-3f);
        // The points are 10 apart, so the value is 10 × 0.5 × 0.5 = 2.5.
        Assert.Equal(2.5f, jump.Shape.GetPositionBetweenTwoPoints(0.5f).Y, 3); // the curve's peak: half of |S−E| × 0.5
        var times = path.PathEvents.Select(e => e.TimeAtPath).ToArray();
        // The three times must rise strictly, or two events would fall together. The last is
        // compared with 0.999 and not with 1 to leave room for float error.
        Assert.True(times[0] < times[1] && times[1] < times[2] && times[2] > 0.999f, string.Join(",", times));
    }

    [Fact]
    public void A_move_raises_each_event_once_ends_on_the_end_point_and_takes_its_full_rotation()
    {
        var endRotation = Quat.Euler(10f, 30f, 0f);
        using var jump = new Jump(new Vector3(0, 0, 2), new Vector3(0, 0, 8), endRotation: endRotation);
        var raised = new List<TransitionEventType>();
        var shapePath = jump.Transition.CreatePathFromTransition(jump.Player.Transform);
        shapePath.EventInvoked += e => raised.Add(e.Type);
        // Half way along, JumpStarted has been raised and can no longer be found, while JumpEnded
        // is still waiting.
        shapePath.UpdateEvents(0.5f);
        Assert.False(shapePath.TryGetEvent(TransitionEventType.JumpStarted, out _));
        Assert.True(shapePath.TryGetEvent(TransitionEventType.JumpEnded, out _));
        shapePath.UpdateEvents(1f);
        // Repeating the same time must raise nothing more, which the exact list below proves.
        shapePath.UpdateEvents(1f);
        // JumpEnding and JumpEnded both fall due in the update to 1, and events due together are
        // raised last first, so JumpEnded comes before JumpEnding here.
        Assert.Equal(new[] { TransitionEventType.JumpStarted, TransitionEventType.JumpEnded, TransitionEventType.JumpEnding }, raised);

        int frames = jump.Run();
        Assert.InRange(frames, 10, 500);
        Assert.True(Vector3.Distance(jump.End.Position, jump.Player.TargetPosition) < 1e-3f);
        // The end takes over the pitch of 10 degrees too, although the target stays upright on the
        // way.
        Assert.True(Quat.Approximately(endRotation, jump.Player.TargetRotation));
        // The last jump call must be the one that switches the state off, or the player would stay
        // in the jump after landing.
        Assert.Equal("jump=False", jump.Lv.Weapon!.Calls.Last(c => c.StartsWith("jump")));
        Assert.True(jump.Lv.Weapon.CanShoot);
    }

    [Fact]
    public void On_the_way_the_target_turns_only_about_the_vertical()
    {
        // The end rotation has pitch and roll as well as a turn, so blending straight toward it
        // would tilt the player and fail the check.
        using var jump = new Jump(new Vector3(0, 0, 2), new Vector3(3, 0, 8), endRotation: Quat.Euler(20f, 90f, 5f));
        var rotations = new List<Quaternion>();
        var host = LevelFixture.Child(jump.Lv.Root, "Probe", Vector3.Zero).AddComponent<RoutineHost>();
        host.StartRoutine(jump.Transition.Transition(jump.Player, false));
        // All 40 samples, 0.8 seconds in total, have to fall before the move ends, because the end
        // applies the full, tilted rotation. A shorter path or a faster move would need fewer
        // samples.
        for (int i = 0; i < 40; i++)
        {
            jump.Lv.Host.Step(1, 0.02f);
            rotations.Add(jump.Player.TargetRotation);
        }
        foreach (var r in rotations)
        {
            // A turn about the vertical leaves the up direction unchanged, so any distance from +Y
            // is tilt.
            var up = r.Up();
            Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-3f, $"tilted: {up}");
        }
    }

    [Fact]
    public void A_path_of_no_length_ends_in_its_second_frame_with_the_target_at_its_end()
    {
        // Both points lie where the player stands, so the run-up and the jump are both without
        // length.
        using var jump = new Jump(Vector3.Zero, Vector3.Zero);
        Assert.Equal(0f, jump.Transition.CreatePathFromTransition(jump.Player.Transform).Path.Length);
        // Its first frame is the one it starts in; it ends in the next.
        Assert.Equal(1, jump.Run());
        Assert.Equal(Vector3.Zero, jump.Player.TargetPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_speed_curve_at_or_below_zero_still_lets_the_move_end(float value)
    {
        // The path is kept short so that a move at the lowest speed still ends within the frame
        // limit.
        using var jump = new Jump(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 1.5f));
        jump.Transition.SpeedOverPath = AnimationCurve.Constant(0f, 1f, value);
        float length = jump.Transition.CreatePathFromTransition(jump.Player.Transform).Path.Length;
        int frames = jump.Run(maxFrames: 1000, dt: 0.1f);
        // At the minimum speed the move takes length / MinimumSpeed seconds, and dividing by the
        // 0.1 second step gives frames. The extra 3 cover the fraction cut off by the cast and the
        // frames at either end. The 0.1 must match the dt given to Run.
        Assert.InRange(frames, 1, (int)(length / SectionTransition.MinimumSpeed / 0.1f) + 3);
    }

    [Fact]
    public void An_immediate_move_raises_the_events_last_first_and_leaves_the_jump_state_at_the_end()
    {
        using var jump = new Jump(new Vector3(0, 0, 2), new Vector3(0, 0, 8));
        int frames = jump.Run(immediate: true);
        Assert.Equal(3, frames); // the start frame, then a frame, a physics step and a frame
        // The raised events switch the jump off before they switch it on, so the closing
        // jump=False is what takes the player out of the jump state. CanShoot calls are filtered
        // out because only ropes and jump state matter here.
        Assert.Equal(new[] { "drop open rope", "jump=False", "drop all ropes", "jump=True", "jump=False" }, jump.Lv.Weapon!.Calls.Where(c => !c.StartsWith("CanShoot")));
        Assert.True(Vector3.Distance(jump.End.Position, jump.Player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_path_transition_carries_the_jump_events_so_the_player_can_take_it()
    {
        using var lv = new LevelFixture();
        var player = lv.AddPlayer();
        var o = LevelFixture.Child(lv.Root, "Transition", Vector3.Zero);
        var transition = o.AddComponent<SectionTransition>();
        var creator = LevelFixture.Child(o, "Path", new Vector3(0, 0, 2)).AddComponent<PathCreator>();
        // The curve's points are relative to its object at z = 2, so its last point, at 6, meets
        // the end point at z = 8.
        creator.Path = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 2, 3), new Vector3(0, 0, 6) });
        var end = LevelFixture.Child(o, "End", new Vector3(0, 0, 8)).Transform;
        transition.Shape = new PathTransition { Path = creator, EndPoint = end };
        lv.Root.SetActive(true);
        lv.Host.Step(1, 0.02f);
        Assert.True(transition.Valid);
        var path = transition.CreatePathFromTransition(player.Transform);
        Assert.True(path.TryGetEvent(TransitionEventType.JumpStarted, out _));
        Assert.True(path.TryGetEvent(TransitionEventType.JumpEnding, out _));
        var host = LevelFixture.Child(lv.Root, "Host", Vector3.Zero).AddComponent<RoutineHost>();
        var routine = host.StartRoutine(transition.Transition(player, false));
        Assert.True(lv.StepUntil(() => !routine.IsRunning, 500));
        // An exception that the engine catches and logs would not fail the test by itself, so the
        // log is searched for one.
        Assert.DoesNotContain(lv.Host.Logs, l => l.severity == LogSeverity.Exception);
        Assert.Contains("jump=True", lv.Weapon!.Calls);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 8), player.TargetPosition) < 1e-2f, player.TargetPosition.ToString());
    }

    /// <summary>
    /// Counts lines and ignores spheres, so the expected numbers cover only what is drawn with
    /// lines.
    /// </summary>
    sealed class CountingDrawer : IGizmoDrawer
    {
        public int Lines;
        public Color Color { get; set; }
        public void DrawLine(Vector3 from, Vector3 to) => Lines++;
        public void DrawSphere(Vector3 center, float radius) { }
    }

    /// <summary>
    /// Five segments draw 5 lines, and marks add 5 more to make 10. A count of zero or below draws
    /// nothing, even with marks on.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(-3, true, 0)]
    [InlineData(5, false, 5)]
    [InlineData(5, true, 10)]
    public void Drawing_a_path_draws_one_line_per_segment_and_a_mark_per_point_when_asked(int segments, bool marks, int lines)
    {
        var drawer = new CountingDrawer();
        // The drawer is static and shared, so the previous one is put back in the finally block
        // even when the check fails.
        var previous = GizmosUtils.Drawer;
        GizmosUtils.Drawer = drawer;
        try
        {
            var path = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 4) }).BuildVertexPath();
            PathUtility.DrawPath(path, segments, Color.White, marks);
            Assert.Equal(lines, drawer.Lines);
        }
        finally { GizmosUtils.Drawer = previous; }
    }
}
