using System.Collections;
using System.Numerics;
using corvane.Common.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// The jump from a section to the next one. Its shape (a two-point arc or an authored path) builds, for each move,
/// a path that starts where the player stands, with the jump's timed events; the move routine walks it every frame
/// and hands the player a target pose. A section whose transition has no valid shape is the level's last.
/// </summary>
public partial class SectionTransition : Behaviour
{
    /// <summary>The slowest a move goes, in path units per second, whatever the speed curve says there.</summary>
    public const float MinimumSpeed = 0.25f;

    [Authored] TransitionImplBase? _transition = new TwoPointTransition();
    [Authored] AnimationCurve _rotationOverPath = new(new Keyframe(0f, 0f), new Keyframe(0.9f, 0f), new Keyframe(1f, 1f));
    [Authored] AnimationCurve _speedOverPath = AnimationCurve.EaseInOut(0f, 1f, 1f, 1f);
    [Authored] LevelSection? _connectedSection;
    [Authored] float _pathGizmosPointsPerDistance = 0.1f;
    VertexPath? _debugPath;

    // Scratch lists of one path build (main thread only; a build does not nest).
    static readonly List<Vector3> s_points = new(32);
    static readonly List<PositionEventDefinition> s_events = new(4);

    public TransitionImplBase? Shape { get => _transition; set => _transition = value; }
    public AnimationCurve SpeedOverPath { get => _speedOverPath; set => _speedOverPath = value ?? AnimationCurve.Constant(0f, 1f, 1f); }
    public AnimationCurve RotationOverPath { get => _rotationOverPath; set => _rotationOverPath = value ?? AnimationCurve.Constant(0f, 1f, 0f); }
    public LevelSection? ConnectedSection { get => _connectedSection.IsAlive() ? _connectedSection : null; set => _connectedSection = value; }

    /// <summary>The shape exists and is valid.</summary>
    public bool Valid => _transition != null && _transition.Valid;

    public Bounds Bounds => _transition != null ? _transition.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The path built from the section's own stand point when the component was created; for drawing.</summary>
    public VertexPath? DebugPath => _debugPath;

    protected override void OnCreate()
    {
        if (!Valid) return;
        var section = GetComponent<LevelSection>();
        var stand = section != null ? section.PlayerStandPoint : null;
        if (stand.IsAlive())
        {
            try { _debugPath = CreatePathFromTransition(stand!).Path; }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    /// <summary>The path of one move for the target (the player), with the shape's events at their closest path times.</summary>
    public TransitionPath CreatePathFromTransition(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_transition == null) throw new InvalidOperationException($"The transition of '{SceneObject.Name}' has no shape.");
        s_points.Clear();
        s_events.Clear();
        try
        {
            _transition.FillPathData(this, target, s_points, s_events);
            var path = CreatePath(s_points);
            var events = new List<TimeEventDefinition>(s_events.Count);
            foreach (var e in s_events) events.Add(new TimeEventDefinition(e, path));
            return new TransitionPath(path, events);
        }
        finally
        {
            s_points.Clear();
            s_events.Clear();
        }
    }

    /// <summary>A vertex path through the world points, bound to this component's transform.</summary>
    public VertexPath CreatePath(IEnumerable<Vector3> worldPoints)
    {
        var bezier = new BezierPath { IsClosed = false };
        foreach (var p in worldPoints) bezier.Anchors.Add(Transform.InverseTransformPoint(p));
        var path = bezier.BuildVertexPath(0.3f, 0f);
        path.Space = Transform;
        return path;
    }

    /// <summary>The routine that carries the player along this transition; the sections manager runs and waits for it.</summary>
    public IEnumerator Transition(Player player, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(player);
        var path = CreatePathFromTransition(player.Transform);
        player.OnTransitionStarted(path);
        var end = _transition!.EndPoint;
        if (immediate)
        {
            SetTarget(player, path, 1f);
            if (end.IsAlive()) player.TargetRotation = end!.Rotation;
            player.UpdateTranslation();
            player.EndJump();
            yield return null;
            yield return Wait.PhysicsStep;
            yield return null;
            player.OnTransitionEnded();
            yield break;
        }

        float distance = 0f;
        while (true)
        {
            float length = path.Path.Length;
            if (distance > length)
            {
                SetTarget(player, path, 1f);
                if (end.IsAlive()) player.TargetRotation = end!.Rotation;
                player.OnTransitionEnded();
                yield break;
            }
            float t = length <= 0f ? 0f : Mathx.Clamp01(distance / length);
            distance += StepSpeed(t) * Time.DeltaTime;
            SetTarget(player, path, t);
            yield return null;
        }
    }

    /// <summary>
    /// Path units per second at path time t. A curve that reaches zero or below (or a shape without speed) would
    /// hold the player mid-air for good with the section already cleared; the move goes on at a crawl instead.
    /// </summary>
    public float StepSpeed(float t)
    {
        float speed = (_speedOverPath?.Evaluate(t) ?? 1f) * (_transition?.Speed ?? 0f);
        return speed >= MinimumSpeed ? speed : MinimumSpeed;
    }

    void SetTarget(Player player, TransitionPath path, float t)
    {
        var vertexPath = path.Path;
        var position = vertexPath.GetPointAtTime(t, EndOfPathInstruction.Stop);
        var look = Quat.LookRotation(vertexPath.GetDirectionAtTime(t, EndOfPathInstruction.Stop));
        var end = _transition?.EndPoint;
        var facing = end.IsAlive() ? Quat.SlerpUnclamped(look, end!.Rotation, _rotationOverPath?.Evaluate(t) ?? 0f) : look;
        float yaw = Positive(Quat.ToEuler(facing).Y);
        player.TargetPosition = position;
        player.TargetRotation = Quat.Euler(0f, yaw, 0f);
        path.UpdateEvents(t);
        player.OnTransitionUpdate(t);
    }

    static float Positive(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Draws the shape's bounds, the shape and the debug path with the engine's debug lines.</summary>
    public void DrawGizmos()
    {
        var b = Bounds;
        DebugDraw.WireBox(b.Center, b.Size, new Color(0f, 1f, 0f, 0.2f));
        _transition?.OnDrawGizmos();
        if (_debugPath != null)
            PathUtility.DrawPath(_debugPath, (int)(_debugPath.Length * _pathGizmosPointsPerDistance), new Color(1f, 0f, 1f, 1f), true);
    }
}

/// <summary>The shape of a transition: how the path of one move is laid out.</summary>
[Serializable]
public abstract class TransitionImplBase
{
    [Authored] protected float _speed = 2f;
    [Authored] protected Transform? _endPoint;

    /// <summary>Path units per second.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    /// <summary>Where the player stands at the end, and how it is turned.</summary>
    public Transform? EndPoint { get => _endPoint.IsAlive() ? _endPoint : null; set => _endPoint = value; }

    public abstract bool Valid { get; }
    public abstract Bounds Bounds { get; }

    /// <summary>Appends the path's points (world space) and its events for the target transform.</summary>
    public abstract void FillPathData(SectionTransition transition, Transform target, List<Vector3> points, List<PositionEventDefinition> events);

    public virtual void OnDrawGizmos() { }
}

/// <summary>
/// A run-up from where the player stands to the start point, bent toward the side the player faces, then a jump arc
/// (a quadratic curve raised by half the jump's length) to the end point.
/// </summary>
[Serializable]
public sealed class TwoPointTransition : TransitionImplBase
{
    public const int MinSegments = 1, MaxSegments = 128;

    [Authored] Transform? _startPoint;
    [Authored] float _jumpEndPosition = 0.8f;
    [Authored] float _parabolaHeightMult = 0.5f;
    [Authored] int _pathSegments = 16;

    public Transform? StartPoint { get => _startPoint.IsAlive() ? _startPoint : null; set => _startPoint = value; }
    public float JumpEndPosition { get => _jumpEndPosition; set => _jumpEndPosition = value; }
    public float ParabolaHeightMult { get => _parabolaHeightMult; set => _parabolaHeightMult = value; }
    public int PathSegments { get => _pathSegments; set => _pathSegments = value; }

    /// <summary>The segment count in its authored range.</summary>
    public int Segments => Math.Clamp(_pathSegments, MinSegments, MaxSegments);

    public override bool Valid => StartPoint != null && EndPoint != null;

    public override Bounds Bounds
    {
        get
        {
            if (!Valid) return new Bounds(Vector3.Zero, Vector3.Zero);
            var b = new Bounds(StartPoint!.Position, Vector3.Zero);
            b.Encapsulate(EndPoint!.Position);
            b.Encapsulate(GetPositionBetweenTwoPoints(0.5f));
            return b;
        }
    }

    public override void FillPathData(SectionTransition transition, Transform target, List<Vector3> points, List<PositionEventDefinition> events)
    {
        var p = target.Position;
        points.Add(p);
        var s = StartPoint?.Position ?? Vector3.Zero;
        points.Add(BendPoint(p, target.Forward, target.Up, s));
        points.Add(s);
        // Counted with an integer: accumulating 1/n would miss the end point for some n.
        int n = Segments;
        for (int i = 0; i <= n; i++) points.Add(GetPositionBetweenTwoPoints(i / (float)n));
        events.Add(new PositionEventDefinition(s, TransitionEventType.JumpStarted));
        events.Add(new PositionEventDefinition(GetPositionBetweenTwoPoints(_jumpEndPosition), TransitionEventType.JumpEnding));
        events.Add(new PositionEventDefinition(GetPositionBetweenTwoPoints(1f), TransitionEventType.JumpEnded));
    }

    /// <summary>
    /// The run-up's middle point: the midpoint of the player and the start point, pushed to the side by the angle the
    /// player is turned away from the start point (straight when it faces it).
    /// </summary>
    public static Vector3 BendPoint(Vector3 position, Vector3 forward, Vector3 up, Vector3 start)
    {
        var toStart = start - position;
        var direction = toStart.Normalized();
        float angle = Vec3.SignedAngle(forward, direction, Vector3.UnitY);
        var side = Vector3.Cross(up, direction).Normalized();
        return (position + start) * 0.5f + side * (toStart.Length() * angle * -0.005f);
    }

    /// <summary>The arc point at t: a quadratic curve from the start to the end point; zero when the shape is not valid.</summary>
    public Vector3 GetPositionBetweenTwoPoints(float t)
    {
        if (!Valid) return Vector3.Zero;
        var s = StartPoint!.Position;
        var e = EndPoint!.Position;
        // The ends are the points themselves, not the rounding of the curve at 0 and 1.
        if (t <= 0f) return s;
        if (t >= 1f) return e;
        var c = (s + e) * 0.5f + Vector3.UnitY * (Vector3.Distance(s, e) * _parabolaHeightMult);
        var a = s + (c - s) * t;
        var b = c + (e - c) * t;
        return a + (b - a) * t;
    }

    /// <summary>The midpoint of a and b pushed along their normalised cross product by <paramref name="mult"/>.</summary>
    public static Vector3 GetMediumPoint(Vector3 a, Vector3 b, float mult) => (a + b) * 0.5f + Vector3.Cross(a, b).Normalized() * mult;

    public override void OnDrawGizmos()
    {
        if (!Valid) return;
        int n = Segments;
        var previous = GetPositionBetweenTwoPoints(0f);
        for (int i = 1; i <= n; i++)
        {
            var next = GetPositionBetweenTwoPoints(i / (float)n);
            GizmosUtils.DrawLine(previous, next, new Color(0f, 1f, 0f, 1f));
            previous = next;
        }
    }
}

/// <summary>
/// A move along an authored Bezier path. It carries the jump's events (take-off at the path's start, landing near
/// its end), so a section the player leaves may use it like the two-point arc.
/// </summary>
[Serializable]
public sealed class PathTransition : TransitionImplBase
{
    /// <summary>Where along the authored path the landing begins, as with the arc.</summary>
    public const float JumpEndingFraction = 0.8f;

    [Authored] PathCreator? _path;

    public PathCreator? Path { get => _path.IsAlive() ? _path : null; set => _path = value; }

    public override bool Valid => Path != null;

    public override Bounds Bounds => Path != null ? Path.VertexPath.Bounds : new Bounds(Vector3.Zero, Vector3.Zero);

    public override void FillPathData(SectionTransition transition, Transform target, List<Vector3> points, List<PositionEventDefinition> events)
    {
        points.Add(target.Position);
        var path = Path;
        if (path == null) return;
        var vertex = path.VertexPath;
        var first = vertex.GetPointAtTime(0f, EndOfPathInstruction.Stop);
        points.Add(first);
        foreach (var local in vertex.LocalPoints) points.Add(path.Transform.TransformPoint(local));
        events.Add(new PositionEventDefinition(first, TransitionEventType.JumpStarted));
        events.Add(new PositionEventDefinition(vertex.GetPointAtTime(JumpEndingFraction, EndOfPathInstruction.Stop), TransitionEventType.JumpEnding));
        events.Add(new PositionEventDefinition(vertex.GetPointAtTime(1f, EndOfPathInstruction.Stop), TransitionEventType.JumpEnded));
    }

    public override void OnDrawGizmos()
    {
        var path = Path;
        if (path != null) PathUtility.DrawPath(path.VertexPath, 32, new Color(0f, 1f, 0f, 1f), false);
    }
}

/// <summary>Debug drawing of vertex paths.</summary>
public static class PathUtility
{
    /// <summary>
    /// Lines from the path's point at k/segments to the next for k = 0 … segments − 1 and, when asked, a white
    /// unit line along the path at each end point. Nothing when segments is not positive.
    /// </summary>
    public static void DrawPath(VertexPath path, int segments, Color color, bool directions)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (segments <= 0) return;
        var previous = path.GetPointAtTime(0f, EndOfPathInstruction.Stop);
        for (int k = 0; k < segments; k++)
        {
            float t1 = (k + 1) / (float)segments;
            var next = path.GetPointAtTime(t1, EndOfPathInstruction.Stop);
            GizmosUtils.DrawLine(previous, next, color);
            if (directions) GizmosUtils.DrawLine(next, next + path.GetDirectionAtTime(t1, EndOfPathInstruction.Stop), Color.White);
            previous = next;
        }
    }
}
