using Tetherfall.Engine;
using EngineTime = Tetherfall.Engine.Time;

namespace corvane.Tweening.Runtime;

/// <summary>An engine that advances the tweens and sequences pushed onto it.</summary>
public interface ITweenEngine
{
    UpdateType updateType { get; }
    int RunningCount { get; }
    int MaxCount { get; }
    void Init(int capacity);
    /// <summary>Takes the tween and runs its first update at once; fails (throws) when the engine is full.</summary>
    void Push(ITween tween);
    void StopAll(bool invokeCallbacks);
}

/// <summary>The four application-wide engines, one per <see cref="UpdateType"/>, on the persistent "tween_engine" object.</summary>
public static class TweenEngines
{
    public const string ENGINE_OBJECT_NAME = "tween_engine";

    static readonly Dictionary<UpdateType, ITweenEngine> _updateTypeToEngine = new();
    static readonly List<ITweenEngine> _registrationOrder = new();

    /// <summary>The registered engine of that type; fails when there is none (or it was destroyed with its host).</summary>
    internal static ITweenEngine GetEngine(UpdateType updateType)
    {
        if (_updateTypeToEngine.TryGetValue(updateType, out var engine) && !(engine is EngineObject o && o.IsDestroyed))
            return engine;
        throw new InvalidOperationException($"No tween engine is registered for update type {updateType}.");
    }

    internal static IEnumerable<ITweenEngine> EnumerateEngines() => _registrationOrder;

    /// <summary>Stops every tween of every engine, in registration order.</summary>
    internal static void StopAllTweens(bool invokeCallbacks)
    {
        foreach (var engine in _registrationOrder) engine.StopAll(invokeCallbacks);
    }

    /// <summary>Start-up step before the first scene: creates "tween_engine" and its four engines.</summary>
    public static void InitRuntimeEngines()
    {
        _updateTypeToEngine.Clear();
        _registrationOrder.Clear();
        var parent = new SceneObject(ENGINE_OBJECT_NAME);
        parent.KeepAcrossScenes();

        var settings = TweeningProjectSettings.Get();
        if (settings == null)
            TweeningUtil.Log("No TweeningProjectSettings asset is published; the engines use the default capacities.", LogSeverity.Warning);

        CreateEngine<UpdateEngine>(parent, Capacity(settings?.UpdateCapacity, TweeningProjectSettings.DEFAULT_UPDATE_CAPACITY, "_updateCapacity"));
        CreateEngine<FixedUpdateEngine>(parent, Capacity(settings?.FixedCapacity, TweeningProjectSettings.DEFAULT_FIXED_CAPACITY, "_fixedCapacity"));
        CreateEngine<LateUpdateEngine>(parent, Capacity(settings?.LateCapacity, TweeningProjectSettings.DEFAULT_LATE_CAPACITY, "_lateCapacity"));
        CreateEngine<SegmentedEngine>(parent, Capacity(settings?.SegmentedCapacity, TweeningProjectSettings.DEFAULT_SEGMENTED_CAPACITY, "_segmentedCapacity"));
    }

    static int Capacity(int? value, int fallback, string field)
    {
        if (value is null) return fallback;
        if (value < 0)
        {
            TweeningUtil.Log($"TweeningProjectSettings.{field} is {value}; a capacity cannot be negative, {fallback} is used.", LogSeverity.Error);
            return fallback;
        }
        return value.Value;
    }

    internal static T CreateEngine<T>(SceneObject parent, int maxCapacity) where T : Component, ITweenEngine, new()
    {
        var engine = parent.AddComponent<T>();
        engine.Init(maxCapacity);
        Register(engine);
        return engine;
    }

    internal static void Register(ITweenEngine engine)
    {
        if (_updateTypeToEngine.ContainsKey(engine.updateType))
            _registrationOrder.Remove(_updateTypeToEngine[engine.updateType]);
        _updateTypeToEngine[engine.updateType] = engine;
        _registrationOrder.Add(engine);
    }

    /// <summary>Forgets the registered engines (between test cases).</summary>
    internal static void ResetStatics()
    {
        _updateTypeToEngine.Clear();
        _registrationOrder.Clear();
    }

    /// <summary>Runs one update of a tween; a failure inside it is logged and ends that tween only.</summary>
    internal static bool TryUpdate(ITween tween, float scaledDelta, float unscaledDelta)
    {
        try
        {
            tween.Update(scaledDelta, unscaledDelta);
            return true;
        }
        catch (Exception e)
        {
            TweeningUtil.LogUpdateFailure(tween, e);
            try { tween.Stop(false); }
            catch (Exception stopFailure) { TweeningUtil.LogUpdateFailure(tween, stopFailure); }
            return false;
        }
    }

    internal static void DisposeGuarded(ITween tween)
    {
        try { tween.Dispose(); }
        catch (Exception e) { TweeningUtil.Log($"{tween.GetType().Name} failed to dispose: {e}", LogSeverity.Error); }
    }

    /// <summary>
    /// A fixed-capacity engine: slots allocated at start-up, a stack of free slots (slot 0 handed out first,
    /// the slot freed last reused first) and the used slots in push order.
    /// </summary>
    public abstract class EngineBase : Behaviour, ITweenEngine
    {
        int _capacity;
        ITween?[] _tweens = Array.Empty<ITween?>();
        Stack<int> _freeIndexes = new();
        List<int> _usedIndexes = new();

        public abstract UpdateType updateType { get; }
        public virtual int RunningCount => _usedIndexes.Count;
        public virtual int MaxCount => _capacity;

        public virtual void Init(int capacity)
        {
            _capacity = capacity;
            _tweens = new ITween?[capacity];
            _freeIndexes = new Stack<int>(capacity);
            _usedIndexes = new List<int>(capacity);
            for (int i = capacity - 1; i >= 0; i--) _freeIndexes.Push(i);
        }

        public virtual void Push(ITween tween)
        {
            ArgumentNullException.ThrowIfNull(tween);
            if (_freeIndexes.Count == 0)
            {
                var message = string.Format("Tweening engine \"{0}\" exceeded its capacity!", updateType);
                TweeningUtil.Log(message, LogSeverity.Error);
                // Failing here keeps the tween unpushed, so no caller waits for a tween that will never run.
                throw new InvalidOperationException(message);
            }
            int slot = _freeIndexes.Pop();
            _usedIndexes.Add(slot);
            _tweens[slot] = tween;
            // A failure in the first update stops the tween; the next pass drops it.
            TryUpdate(tween, 0f, 0f);
        }

        public virtual void StopAll(bool invokeCallbacks)
        {
            // Tweens pushed by completion callbacks during this walk are not stopped.
            int count = _usedIndexes.Count;
            for (int i = 0; i < count && i < _usedIndexes.Count; i++)
            {
                var tween = _tweens[_usedIndexes[i]]!;
                try { tween.Stop(invokeCallbacks); }
                catch (Exception e) { TweeningUtil.LogUpdateFailure(tween, e); }
            }
        }

        /// <summary>The slot of the tween pushed at this position (tests and tools).</summary>
        internal int SlotAt(int position) => _usedIndexes[position];

        protected void UpdateTweens(float scaledDelta, float unscaledDelta)
        {
            // Walked from the last push to the first, so tweens pushed by callbacks during the pass wait for the next one.
            for (int i = _usedIndexes.Count - 1; i >= 0; i--)
            {
                int slot = _usedIndexes[i];
                var tween = _tweens[slot]!;
                if (tween.Stopped || !tween.Pushed)
                {
                    RemoveTween(slot, i);
                    continue;
                }
                if (tween.Paused) continue;
                if (!TryUpdate(tween, scaledDelta, unscaledDelta) || tween.IsCompleted) RemoveTween(slot, i);
            }
        }

        void RemoveTween(int actualIndex, int localIndex)
        {
            var tween = _tweens[actualIndex]!;
            _tweens[actualIndex] = null;
            _freeIndexes.Push(actualIndex);
            _usedIndexes.RemoveAt(localIndex);
            DisposeGuarded(tween);
        }
    }

    /// <summary>Advances its tweens every frame by the frame's deltas.</summary>
    public sealed class UpdateEngine : EngineBase
    {
        public override UpdateType updateType => UpdateType.Update;
        protected override void OnUpdate() => UpdateTweens(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
    }

    /// <summary>Advances its tweens every physics step by the step's deltas.</summary>
    public sealed class FixedUpdateEngine : EngineBase
    {
        public override UpdateType updateType => UpdateType.FixedUpdate;

        protected override void OnFixedUpdate()
        {
            float step = EngineTime.FixedDeltaTime;
            float scale = EngineTime.TimeScale;
            // A step of scaled time takes step / scale of real time.
            UpdateTweens(step, scale > 0f ? step / scale : step);
        }
    }

    /// <summary>Advances its tweens after the frame's updates by the frame's deltas.</summary>
    public sealed class LateUpdateEngine : EngineBase
    {
        public override UpdateType updateType => UpdateType.LateUpdate;
        protected override void OnLateUpdate() => UpdateTweens(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
    }
}

/// <summary>
/// Spreads its tweens over segments and updates one segment per frame, each by the scaled time since that
/// segment's own last update: bounded work per frame for many slow tweens that need not move smoothly.
/// </summary>
public sealed class SegmentedEngine : Behaviour, ITweenEngine
{
    int _segmentSize = TweeningProjectSettings.DEFAULT_SEGMENT_SIZE;
    int _maxCapacity;
    int _currentSegmentIndex;
    List<Segment> _segments = new();
    // Emptied segments kept for reuse, so tweens coming and going allocate no segments once warm.
    readonly Stack<Segment> _spare = new();

    public UpdateType updateType => UpdateType.Segmented;
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var s in _segments) n += s.Count;
            return n;
        }
    }
    public int MaxCount => _segmentSize * _maxCapacity;
    public int SegmentCount => _segments.Count;
    internal int CurrentSegmentIndex => _currentSegmentIndex;

    public void Init(int capacity)
    {
        int size = TweeningProjectSettings.Get()?.SegmentSize ?? TweeningProjectSettings.DEFAULT_SEGMENT_SIZE;
        if (size < 1)
        {
            TweeningUtil.Log($"TweeningProjectSettings._segmentSize is {size}; a segment must hold at least one tween, {TweeningProjectSettings.DEFAULT_SEGMENT_SIZE} is used.", LogSeverity.Error);
            size = TweeningProjectSettings.DEFAULT_SEGMENT_SIZE;
        }
        Init(capacity, size);
    }

    internal void Init(int capacity, int segmentSize)
    {
        _maxCapacity = capacity;
        _segments = new List<Segment>(Math.Max(0, capacity));
        _segmentSize = segmentSize;
        _currentSegmentIndex = 0;
    }

    public void Push(ITween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Segment? target = null;
        foreach (var s in _segments)
            if (!s.Filled) { target = s; break; }
        if (target == null)
        {
            if (_segments.Count >= _maxCapacity)
            {
                const string message = "SegmentedEngine: segements capacity exceeded!";
                TweeningUtil.Log(message, LogSeverity.Error);
                throw new InvalidOperationException(message);
            }
            target = _spare.Count > 0 ? _spare.Pop() : new Segment();
            target.Reset(_segmentSize);
            _segments.Add(target);
        }
        target.Add(tween);
    }

    protected override void OnUpdate()
    {
        if (_segments.Count == 0) return;
        _currentSegmentIndex = Math.Clamp(_currentSegmentIndex, 0, _segments.Count - 1);
        var segment = _segments[_currentSegmentIndex];
        segment.Update();
        if (segment.Empty)
        {
            // The following segment moves into this position and is updated next frame.
            _segments.RemoveAt(_currentSegmentIndex);
            _spare.Push(segment);
        }
        else
        {
            _currentSegmentIndex++;
            if (_currentSegmentIndex >= _segments.Count) _currentSegmentIndex = 0;
        }
    }

    public void StopAll(bool invokeCallbacks)
    {
        // By index: completion callbacks may push tweens that open new segments (those are not stopped).
        int count = _segments.Count;
        for (int i = 0; i < count && i < _segments.Count; i++)
        {
            var segment = _segments[i];
            segment.StopAll(invokeCallbacks);
            segment.Update();
        }
    }

    public sealed class Segment
    {
        int _maxCapacity;
        float _lastUpdatedTime;
        readonly List<ITween> _tweens = new();

        public bool Empty => _tweens.Count == 0;
        public int Count => _tweens.Count;
        public bool Filled => _tweens.Count >= _maxCapacity;

        internal void Reset(int capacity)
        {
            _maxCapacity = capacity;
            _tweens.Clear();
            if (_tweens.Capacity < capacity) _tweens.Capacity = capacity;
        }

        public void Add(ITween tween)
        {
            if (Empty) _lastUpdatedTime = EngineTime.CurrentTime;
            TweenEngines.TryUpdate(tween, 0f, 0f);
            _tweens.Add(tween);
        }

        internal void StopAll(bool invokeCallbacks)
        {
            int count = _tweens.Count;
            for (int i = 0; i < count && i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                try { tween.Stop(invokeCallbacks); }
                catch (Exception e) { TweeningUtil.LogUpdateFailure(tween, e); }
            }
        }

        public void Update()
        {
            float now = EngineTime.CurrentTime;
            for (int i = _tweens.Count - 1; i >= 0; i--)
            {
                if (i >= _tweens.Count) continue;
                var tween = _tweens[i];
                if (tween.Stopped || !tween.Pushed)
                {
                    // Disposed here so a dropped tween's modules go back to their pools.
                    _tweens.RemoveAt(i);
                    TweenEngines.DisposeGuarded(tween);
                    continue;
                }
                if (tween.Paused) continue;
                float dt = now - _lastUpdatedTime;
                if (!TweenEngines.TryUpdate(tween, dt, dt) || tween.IsCompleted)
                {
                    _tweens.RemoveAt(i);
                    TweenEngines.DisposeGuarded(tween);
                }
            }
            _lastUpdatedTime = now;
        }
    }
}
