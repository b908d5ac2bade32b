namespace corvane.Tweening.Runtime;

/// <summary>
/// One timed interpolation: waits its delay, turns elapsed time into an eased progress, hands it to its
/// modules and callbacks, loops, and completes. Built through <see cref="Create(float)"/> and its handle,
/// then pushed onto an engine, which disposes it once it has stopped or completed.
/// </summary>
public sealed class Tween : ITween
{
    List<ITweenModule>? _modules;
    LoopType _loopType;
    int _maxLoopCount;
    int _currentLoopCount;
    bool _ignoreTimescale;
    float _delay, _currentDelay;
    bool _delayEnded, _tweenStartTriggered;
    // Only for zero-length loops: whether the tween stands at the end of its loop.
    bool _atLoopEnd;
    bool _disposed;

    public event TweenDelegates.StartCallback? Started;
    public event TweenDelegates.UpdateCallback? Updated;
    public event TweenDelegates.PauseStateChangedCallback? PauseChanged;
    public event TweenDelegates.NewLoopCallback? NewLoopStarted;
    public event TweenDelegates.CompleteCallback? Completed;

    // Run by the tween's own Dispose; pooled timers use it to go back to their pool however their run ended.
    internal Action<Tween>? DisposedHook;

    public bool Paused { get; private set; }
    public bool Pushed { get; internal set; }
    public bool Stopped { get; internal set; }
    /// <summary>+1 while running forwards, -1 while a ping-pong loop runs backwards.</summary>
    public int Direction { get; private set; } = 1;

    /// <summary>Seconds of one loop.</summary>
    public float Duration;

    /// <summary>The time within the running loop.</summary>
    public float Time { get; private set; }

    public TweenDelegates.Ease Ease { get; internal set; }

    public LoopType LoopType => _loopType;
    public int MaxLoopCount => _maxLoopCount;
    public int CurrentLoopCount => _currentLoopCount;
    public bool IgnoreTimescale => _ignoreTimescale;
    public float Delay => _delay;
    public bool IsDisposed => _disposed;
    public int ModuleCount => _modules?.Count ?? 0;

    /// <summary>Time / Duration clamped to 0..1. A loop of no length stands at 0 until it has ended.</summary>
    public float RawProgress
    {
        get
        {
            if (!(Duration > 0f)) return _atLoopEnd ? 1f : 0f;
            float q = Time / Duration;
            return q <= 0f ? 0f : q >= 1f ? 1f : q;
        }
    }

    /// <summary>The eased progress (not clamped); runs the ease backwards while <see cref="Direction"/> is -1.</summary>
    public float Progress => Direction == -1 ? Ease(1f - RawProgress) : Ease(RawProgress);

    public bool IsCompleted => RawProgress >= 1f;

    /// <summary>Delay plus the length of every loop (a very large number for an endless tween).</summary>
    public float MaxDuration => _loopType != LoopType.None ? _delay + Duration * _maxLoopCount : _delay + Duration;

    Tween(float duration, float delay, int maxLoopsCount, LoopType loopType, TweenDelegates.Ease ease, bool ignoreTimescale)
    {
        _modules = TweenListPool<ITweenModule>.Get();
        Duration = duration;
        _delay = delay;
        _maxLoopCount = maxLoopsCount < 0 || maxLoopsCount >= BaseTweenData.MAX_LOOP_COUNT ? BaseTweenData.MAX_LOOP_COUNT : maxLoopsCount;
        _currentLoopCount = 1;
        _loopType = loopType;
        Ease = ease;
        _ignoreTimescale = ignoreTimescale;
        _delayEnded = _tweenStartTriggered = delay <= 0f;
    }

    public static TweenHandle Create(BaseTweenData data) =>
        new(new Tween(data.duration, data.delay, data.maxLoopsCount, data.loopType, data.ease.func, data.ignoreTimescale));

    public static TweenHandle Create(float duration) =>
        new(new Tween(duration, 0f, BaseTweenData.MAX_LOOP_COUNT, LoopType.None, Easing.Linear, false));

    public static TweenHandle Create(float duration, float delay) =>
        new(new Tween(duration, delay, BaseTweenData.MAX_LOOP_COUNT, LoopType.None, Easing.Linear, false));

    // --- configuration through the handle --------------------------------------------------------

    internal void SetLoopType(LoopType loopType) => _loopType = loopType;
    internal void SetIgnoreTimescale(bool ignore) => _ignoreTimescale = ignore;
    // Stored as given: unlike creation, a negative count here ends the tween after its first loop.
    internal void SetMaxLoopCount(int count) => _maxLoopCount = count;

    internal void AddModule(ITweenModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (Pushed)
        {
            TweeningUtil.Log("Cannot AddModule module if Tween already pushed.", Tetherfall.Engine.LogSeverity.Error);
            return;
        }
        if (_disposed)
        {
            TweeningUtil.Log("Cannot AddModule module to a disposed Tween.", Tetherfall.Engine.LogSeverity.Error);
            return;
        }
        // Activated at once, so the module captures its start values now, not when the tween starts.
        module.Activate(this);
        _modules!.Add(module);
    }

    // --- running -------------------------------------------------------------------------------

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (Stopped || _disposed) return;
        float dt = _ignoreTimescale ? unscaledDelta : scaledDelta;

        if (!_delayEnded)
        {
            _currentDelay += dt;
            if (_currentDelay < _delay) return;
            _delayEnded = true;
            _tweenStartTriggered = true;
        }

        if (_tweenStartTriggered)
        {
            Started?.Invoke(this);
            _tweenStartTriggered = false;
        }

        // The whole delta of the update that ended the delay counts, not only the part beyond it.
        Time += dt;

        var modules = _modules!;
        bool loopEnded = false, last = false;
        if (!(Duration > 0f) || Time / Duration >= 1f)
        {
            loopEnded = true;
            _atLoopEnd = true;
            last = _loopType == LoopType.None || _currentLoopCount >= _maxLoopCount;
            float p = Progress;
            float clamped = p < 0f ? 0f : p > 1f ? 1f : p;
            bool reactivate = !last && _loopType != LoopType.PingPong;
            for (int i = 0; i < modules.Count; i++)
            {
                var m = modules[i];
                m.OnUpdate(clamped);
                m.OnLoopCompleted();
                if (reactivate && m.RelativeValues) m.Activate(this);
            }
            if (!last)
            {
                if (_loopType == LoopType.PingPong) Direction = -Direction;
                // The time beyond the end of the loop is dropped.
                Time = 0f;
                _atLoopEnd = false;
                _currentLoopCount++;
                NewLoopStarted?.Invoke(this);
            }
        }

        float progress = Progress;
        for (int i = 0; i < modules.Count; i++) modules[i].OnUpdate(progress);

        Updated?.Invoke(this);

        if (loopEnded && last && !Stopped)
        {
            Stopped = true;
            Completed?.Invoke(this);
        }
    }

    /// <summary>Takes the delay as passed and runs the end of the current loop; a looping tween with loops left goes on.</summary>
    public void Complete()
    {
        if (Stopped || _disposed) return;
        _currentDelay = _delay;
        Time = Duration;
        Update(float.MaxValue, float.MaxValue);
    }

    public void Stop(bool invokeCallbacks = false)
    {
        if (Stopped) return;
        Stopped = true;
        if (invokeCallbacks) Completed?.Invoke(this);
    }

    public void SetPause(bool isPaused)
    {
        if (Paused == isPaused) return;
        Paused = isPaused;
        PauseChanged?.Invoke(this, isPaused);
    }

    /// <summary>Puts every module at the raw value 0 (not eased); time, loops and flags stay.</summary>
    public void ResetValues()
    {
        if (_disposed) return;
        var modules = _modules!;
        for (int i = 0; i < modules.Count; i++) modules[i].OnUpdate(0f);
    }

    /// <summary>
    /// Hands the tween to the engine of <paramref name="updateType"/>, which runs its first update at once.
    /// Fails (and the tween stays unpushed) when no engine is registered or the engine is full.
    /// </summary>
    public void Push(UpdateType updateType)
    {
        if (Pushed)
        {
            TweeningUtil.Log("Tween already pushed.", Tetherfall.Engine.LogSeverity.Error);
            return;
        }
        if (_disposed) throw new ObjectDisposedException(nameof(Tween), "Cannot push a disposed Tween.");
        TweenEngines.GetEngine(updateType).Push(this);
        // Set after the engine's first update: callbacks raised inside the push still see the tween unpushed.
        Pushed = true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            Tetherfall.Engine.Log.Error("Tween.Dispose() called multiple times");
            return;
        }
        _disposed = true;
        var modules = _modules!;
        _modules = null;
        for (int i = 0; i < modules.Count; i++)
        {
            try { modules[i].Dispose(); }
            catch (Exception e) { TweeningUtil.Log($"A tween module failed to dispose: {e}", Tetherfall.Engine.LogSeverity.Error); }
        }
        TweenListPool<ITweenModule>.Release(modules);
        var hook = DisposedHook;
        DisposedHook = null;
        hook?.Invoke(this);
    }
}
