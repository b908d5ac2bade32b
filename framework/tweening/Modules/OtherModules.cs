/*
 * Tween modules that drive a blend-shape weight, a transform on a path, a list of timed events, or
 * any value reached through delegates. They share one pattern: a static Get fills an instance from
 * GetInstance, Activate captures what the run needs, OnUpdate applies the progress, and
 * CopyValuesTo hands over the configuration but not the state captured at activation. Path
 * movement captures nothing, and the timeline reads the tween's own time instead of the progress
 * passed to it.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Path = Marrowby.Paths.Path;

namespace corvane.Tweening.Runtime;

/// <summary>Moves one blend-shape weight of a mesh renderer towards a target weight.</summary>
[Serializable]
[TweenModuleDescription("Moves one blend-shape weight of a mesh renderer to a target weight (0..100).")]
public sealed class BlendShapeModule : TweenModule<BlendShapeModule>
{
    [Authored] int _shapeIndex;
    [Authored] float _targetValue;
    [BindBlackboardField("rendererTarget", ObjectType = typeof(MeshRenderer))] MeshRenderer? _target;
    float _startValue;

    public BlendShapeModule() { }

    public override bool RelativeValues => false;

    public static BlendShapeModule Get(MeshRenderer renderer, int shapeIndex, float targetValue)
    {
        // Only this route limits the target to 0..100; an authored _targetValue is used as it
        // stands.
        targetValue = Mathx.Clamp(targetValue, 0f, 100f);
        var m = GetInstance();
        m._target = renderer;
        m._shapeIndex = shapeIndex;
        m._targetValue = targetValue;
        return m;
    }

    /// <summary>
    /// The weight at activation is the starting point: from 20 to a target of 80, progress 0.5
    /// writes 50, and progress 1.2 still writes 80.
    /// </summary>
    protected override void Activate() => _startValue = _target!.GetBlendShapeWeight(_shapeIndex);

    // Progress is clamped: an overshooting ease never carries the weight beyond its target.
    public override void OnUpdate(float tweenProgress) =>
        _target!.SetBlendShapeWeight(_shapeIndex, _startValue + Mathx.Clamp01(tweenProgress) * (_targetValue - _startValue));

    protected override void CopyValuesTo(BlendShapeModule to)
    {
        to._target = _target;
        to._shapeIndex = _shapeIndex;
        to._targetValue = _targetValue;
    }
}

/// <summary>Places a transform on a path at the tween's progress, as a fraction of the path's length.</summary>
[Serializable]
[TweenModuleDescription("Moves a transform along a path, optionally turning it along the direction of travel.")]
public sealed class PathModule : TweenModule<PathModule>
{
    [Authored] bool _alignToDirection;
    [BindBlackboardField("transformTarget")] Transform? _target;
    [BindBlackboardField("path")] Path? _path;

    public PathModule() { }

    public override bool RelativeValues => false;

    /// <summary>A module that moves <paramref name="target"/> along <paramref name="path"/>.</summary>
    public static PathModule Get(Path path, Transform target, bool alignToDirection)
    {
        var m = GetInstance();
        m._path = path;
        m._target = target;
        m._alignToDirection = alignToDirection;
        return m;
    }

    /// <summary>
    /// Nothing to capture, since each update takes the position from the path alone and does not
    /// blend from where the transform was.
    /// </summary>
    protected override void Activate() { }

    public override void OnUpdate(float tweenProgress)
    {
        var data = _path!.GetPointAtDistance(tweenProgress, true, true);
        var target = _target!;
        target.Position = data.Position;
        // A zero-length direction defines no facing, so the transform keeps its last rotation at
        // such a point.
        if (_alignToDirection && data.Direction.LengthSquared() > 0f)
            target.Rotation = Quat.LookRotation(data.Direction, System.Numerics.Vector3.UnitY);
    }

    protected override void CopyValuesTo(PathModule to)
    {
        to._path = _path;
        to._alignToDirection = _alignToDirection;
        // Copied too, so a released instance lets go of its target; authored copies get theirs from the blackboard.
        to._target = _target;
    }
}

/// <summary>Fires authored event lists at set points of the tween's raw progress, once per activation.</summary>
[Serializable]
[TweenModuleDescription("Fires events at set points of the tween's raw progress (first loop only).")]
public sealed class TimelineModule : TweenModule<TimelineModule>
{
    [Serializable]
    public struct EventDefinition
    {
        /// <summary>The raw progress (0..1) at which the event fires.</summary>
        public float time;
        /// <summary>
        /// Can be null in an entry not built by the constructor, which is why OnUpdate invokes it
        /// conditionally.
        /// </summary>
        public AuthoredEvent response;

        public EventDefinition(float time, Action response)
        {
            this.time = time;
            this.response = new AuthoredEvent();
            this.response.AddListener(response);
        }

        public static implicit operator EventDefinition((float time, Action response) pair) => new(pair.time, pair.response);
    }

    [Serializable]
    public sealed class Timeline : IEnumerable<EventDefinition>
    {
        [Authored] EventDefinition[] _events = [];

        public Timeline() { }
        /// <summary>
        /// ToArray takes a snapshot, so entries later replaced in the caller's collection do not
        /// reach the timeline.
        /// </summary>
        public Timeline(IEnumerable<EventDefinition> events) => _events = events.ToArray();

        public int Count => _events.Length;

        public IEnumerator<EventDefinition> GetEnumerator() => ((IEnumerable<EventDefinition>)_events).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Hands out the array itself, without a copy; callers must only read it, as Activate does.
        /// </summary>
        internal EventDefinition[] Events => _events;
    }

    [Authored] Timeline _timeline = new();
    /// <summary>
    /// Events still waiting to fire in this activation. Entries are removed from here and not from
    /// the timeline, which module copies share.
    /// </summary>
    readonly List<EventDefinition> _eventsQueue = new();

    public TimelineModule() { }

    public override bool RelativeValues => false;

    public static TimelineModule Get(EventDefinition[] timelineEvents) => Get(new Timeline(timelineEvents));

    public static TimelineModule Get(Timeline timeline)
    {
        var m = GetInstance();
        m._timeline = timeline;
        return m;
    }

    protected override void Activate()
    {
        // Refills the queue from the start, so events left over from an earlier run are dropped
        // and those already fired can fire again.
        _eventsQueue.Clear();
        var events = _timeline.Events;
        for (int i = 0; i < events.Length; i++) _eventsQueue.Add(events[i]);
    }

    public override void OnUpdate(float tweenProgress)
    {
        var tween = Tween!;
        // Uses time over duration, so easing does not shift the events: with a duration of 2 and a
        // time of 1, raw is 0.5, events at 0.25 and 0.5 are due, and one at 0.75 waits. The zero
        // test avoids dividing by zero.
        float raw = tween.Duration == 0f ? 0f : Mathx.Clamp01(tween.Time / tween.Duration);
        // From the last queued to the first, so removal keeps the walk simple.
        for (int i = _eventsQueue.Count - 1; i >= 0; i--)
        {
            var e = _eventsQueue[i];
            if (e.time > raw) continue;
            // Removed before the call, so a response that throws is not fired again by the next
            // update. When several events are due in one update, the one later in the list fires
            // first.
            _eventsQueue.RemoveAt(i);
            e.response?.Invoke();
        }
    }

    protected override void CopyValuesTo(TimelineModule to) => to._timeline = _timeline;
}

/// <summary>Drives any value through a getter, a setter and an interpolation callback.</summary>
public sealed class ValueModule<T> : TweenModule<ValueModule<T>>
{
    /// <summary>
    /// The three delegates are called without null checks, so all must be supplied to Get.
    /// </summary>
    public delegate T ValueGetter();
    public delegate void ValueSetter(T value);
    public delegate T ValueLerper(T from, T to, float time);

    ValueGetter? _getter;
    ValueSetter? _setter;
    ValueLerper? _lerper;
    /// <summary>
    /// The configured goal, which CopyValuesTo passes on; _toValue is the running copy taken at
    /// activation.
    /// </summary>
    T _value = default!;
    T _toValue = default!;
    T _fromValue = default!;

    public ValueModule() { }

    public override bool RelativeValues => false;

    public static ValueModule<T> Get(ValueGetter getter, ValueSetter setter, ValueLerper lerper, T toValue)
    {
        var m = GetInstance();
        m._getter = getter;
        m._setter = setter;
        m._lerper = lerper;
        m._value = toValue;
        return m;
    }

    protected override void Activate()
    {
        // The getter runs once per activation, so outside changes to the value during the tween do
        // not move the starting point.
        _fromValue = _getter!();
        _toValue = _value;
    }

    /// <summary>
    /// Progress reaches the interpolation callback unclamped; a callback that cannot take values
    /// outside 0..1 must limit them itself. With a linear one, 10 to 20 at progress 0.5 sets 15.
    /// </summary>
    public override void OnUpdate(float tweenProgress) => _setter!(_lerper!(_fromValue, _toValue, tweenProgress));

    /// <summary>
    /// The copy shares the same delegates, so it reads and writes the same underlying value as its
    /// source.
    /// </summary>
    protected override void CopyValuesTo(ValueModule<T> to)
    {
        to._getter = _getter;
        to._setter = _setter;
        to._lerper = _lerper;
        to._value = _value;
    }
}
