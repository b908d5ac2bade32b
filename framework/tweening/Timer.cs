namespace corvane.Tweening.Runtime;

/// <summary>
/// A countdown run by a tween without modules: every update ticks with the elapsed time, the completion
/// reports the end. It can be stopped without reporting its end, restarted, and started again after it ended.
/// </summary>
public sealed class Timer
{
    public delegate void TimerEndCallback(Timer timer);
    public delegate void TimerTickCallback(Timer timer, float elapsedTime);

    static readonly TimerEndCallback s_noEnd = static _ => { };
    static readonly TimerTickCallback s_noTick = static (_, _) => { };
    static readonly TweenObjectPool<Timer> s_pool = new(static () => new Timer());
    // Idle timers share one empty handle: it refers to nothing and nothing can be pushed through it.
    static readonly TweenHandle s_noRun = TweenHandle.Empty;

    TimerEndCallback _onEnd = s_noEnd;
    TimerTickCallback _onTick = s_noTick;
    float _duration;
    TweenHandle _tweenHandle = s_noRun;
    bool _ignoreTimescale;
    UpdateType _updateType;
    bool _pooled;

    // Bound once per timer, so a run subscribes without allocating its own callbacks.
    readonly TweenDelegates.UpdateCallback _tickStep;
    readonly TweenDelegates.CompleteCallback _endStep;
    readonly Action<Tween> _runDisposedStep;

    /// <summary>The time of the run at its last tick; kept after the run until the next run's first tick.</summary>
    public float ElapsedTime { get; private set; }

    /// <summary>A timer that is not set up yet; the shared pool makes timers this way.</summary>
    public Timer()
    {
        _tickStep = OnTweenUpdated;
        _endStep = OnTweenCompleted;
        _runDisposedStep = OnRunDisposed;
    }

    public bool IsRunning => _tweenHandle.TryGetValue(out var t) && !t!.Stopped;

    public float Duration
    {
        get => _duration;
        set
        {
            if (IsRunning) throw new InvalidOperationException("Can't set timer duration while it running");
            _duration = value;
        }
    }

    internal static int PoolCountInactive => s_pool.CountInactive;
    internal static int PoolCountAll => s_pool.CountAll;

    /// <summary>An idle timer; a missing callback is a shared no-op.</summary>
    public static Timer Create(float duration, TimerEndCallback? onTimerEnded, TimerTickCallback? onTimerTick = null,
        UpdateType updateType = UpdateType.Update, bool ignoreTimescale = false)
    {
        var timer = new Timer();
        timer.Init(duration, updateType, ignoreTimescale, onTimerEnded, onTimerTick);
        return timer;
    }

    /// <summary>
    /// Runs a pooled timer once. It goes back to the pool when its run's tween is disposed, which happens
    /// after its end, and also when it is stopped (from its own callbacks, or by stopping every tween).
    /// </summary>
    public static void Start(float duration, TimerEndCallback onTimerEnded, TimerTickCallback? onTimerTick = null,
        UpdateType updateType = UpdateType.Update, bool ignoreTimescale = false)
    {
        var timer = s_pool.Get();
        timer.Init(duration, updateType, ignoreTimescale, onTimerEnded, onTimerTick);
        timer._pooled = true;
        try
        {
            timer.Start();
        }
        catch
        {
            timer.ReturnToPool();
            throw;
        }
    }

    void Init(float duration, UpdateType updateType, bool ignoreTimescale, TimerEndCallback? onEnd, TimerTickCallback? onTick)
    {
        _duration = duration;
        _updateType = updateType;
        _ignoreTimescale = ignoreTimescale;
        _onEnd = onEnd ?? s_noEnd;
        _onTick = onTick ?? s_noTick;
        _tweenHandle = s_noRun;
    }

    public bool Start()
    {
        if (IsRunning) return false;
        var handle = Tween.Create(_duration).SetIgnoreTimescale(_ignoreTimescale);
        var tween = handle.GetValue()!;
        tween.Updated += _tickStep;
        tween.Completed += _endStep;
        if (_pooled) tween.DisposedHook = _runDisposedStep;
        _tweenHandle = handle;
        try
        {
            handle.Push(_updateType);
        }
        catch
        {
            // Refused by the engine: the timer stays idle instead of waiting for a run that never comes.
            _tweenHandle = s_noRun;
            tween.DisposedHook = null;
            tween.Dispose();
            throw;
        }
        return true;
    }

    public bool Stop()
    {
        if (!_tweenHandle.TryGetValue(out var t) || t!.Stopped) return false;
        // Stopped directly: neither the end nor a completion is reported; the engine drops the tween.
        t.Stop(false);
        return true;
    }

    /// <summary>Stops and starts again; true only when a run was going and a new one began.</summary>
    public bool Restart()
    {
        bool stopped = Stop();
        bool started = Start();
        return stopped && started;
    }

    void OnTweenUpdated(ITween tween)
    {
        ElapsedTime = ((Tween)tween).Time;
        _onTick(this, ElapsedTime);
    }

    void OnTweenCompleted(ITween tween) => _onEnd(this);

    void OnRunDisposed(Tween tween)
    {
        // A later run begun from the end callback keeps the timer out of the pool until that run is gone.
        if (!_pooled || (!ReferenceEquals(_tweenHandle.GetValue(), tween) && _tweenHandle.IsAlive)) return;
        ReturnToPool();
    }

    void ReturnToPool()
    {
        _pooled = false;
        _onEnd = s_noEnd;
        _onTick = s_noTick;
        _tweenHandle = s_noRun;
        s_pool.Release(this);
    }
}
