using Tetherfall.Engine;

namespace corvane.Tweening.Runtime;

public enum SequenceMode
{
    /// <summary>One tween at a time, in list order.</summary>
    Sequential = 0,
    /// <summary>All tweens together; the longest decides the end.</summary>
    Parallel = 1,
}

/// <summary>
/// Tweens run one after another or all at once, as one pushable unit. The engine updates the sequence and
/// the sequence updates its members, which are never in an engine of their own.
/// </summary>
public class TweenSequence : ITween
{
    public const SequenceMode SEQUENCE_MODE = SequenceMode.Sequential;

    SequenceMode _mode;
    readonly List<Tween> _tweens;
    int _currentTweenIndex;
    int _longestTweenIndex;
    bool _started;
    bool _disposed;

    public event TweenDelegates.StartCallback? Started;
    public event TweenDelegates.UpdateCallback? Updated;
    public event TweenDelegates.PauseStateChangedCallback? PauseChanged;
    public event TweenDelegates.CompleteCallback? Completed;

    public bool Pushed { get; private set; }
    public bool Stopped { get; private set; }
    public bool Paused { get; private set; }
    public bool IsDisposed => _disposed;

    public SequenceMode Mode => _mode;
    public int Count => _tweens.Count;
    public int CurrentTweenIndex => _currentTweenIndex;
    public int LongestTweenIndex => _longestTweenIndex;
    public Tween this[int index] => _tweens[index];

    TweenSequence(IEnumerable<Tween> tweens, SequenceMode mode)
    {
        _currentTweenIndex = -1;
        _longestTweenIndex = -1;
        _mode = mode;
        _tweens = new List<Tween>(tweens);
        for (int i = 0; i < _tweens.Count; i++) UpdateLongestTweenIndex(i);
    }

    /// <summary>A sequence of the handles' tweens; the handles keep their strong references.</summary>
    public static TweenSequenceHandle Create(IEnumerable<TweenHandle> tweens, SequenceMode mode = SEQUENCE_MODE)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        return new TweenSequenceHandle(new TweenSequence(tweens.Select(MemberOf).ToList(), mode));
    }

    public static TweenSequenceHandle Create(SequenceMode mode, params TweenHandle[] tweens) => Create((IEnumerable<TweenHandle>)tweens, mode);

    public static TweenSequenceHandle Create(SequenceMode mode = SEQUENCE_MODE) => new(new TweenSequence(Array.Empty<Tween>(), mode));

    // A member must be a live tween that no engine holds: otherwise it would be advanced and disposed twice.
    static Tween MemberOf(TweenHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var tween = handle.GetValue();
        if (tween == null || tween.IsDisposed) throw new ArgumentException("A sequence member handle refers to no living tween.", nameof(handle));
        if (tween.Pushed) throw new ArgumentException("A tween that was already pushed cannot join a sequence.", nameof(handle));
        return tween;
    }

    void UpdateLongestTweenIndex(int index)
    {
        if (_longestTweenIndex == -1 || _tweens[index].MaxDuration > _tweens[_longestTweenIndex].MaxDuration)
            _longestTweenIndex = index;
    }

    public void Append(TweenHandle handle)
    {
        if (Pushed)
        {
            TweeningUtil.Log("Cannot Append Tween if TweenSequence already pushed.", LogSeverity.Error);
            return;
        }
        ArgumentNullException.ThrowIfNull(handle);
        // Checked before adding, so a refused handle leaves the sequence unchanged.
        if (!handle.HoldsStrongReference) throw new InvalidOperationException("Strong reference is already dispossed");
        var tween = MemberOf(handle);
        _tweens.Add(tween);
        UpdateLongestTweenIndex(_tweens.Count - 1);
        handle.DisposeStrongReference();
    }

    public void Push(UpdateType updateType)
    {
        if (Pushed) throw new InvalidOperationException("TweenSequence already pushed.");
        if (_tweens.Count == 0) throw new InvalidOperationException("TweenSequence cannot start without tweens!");
        if (_disposed) throw new ObjectDisposedException(nameof(TweenSequence), "Cannot push a disposed TweenSequence.");
        _currentTweenIndex = 0;
        foreach (var t in _tweens) t.Pushed = true;
        try
        {
            TweenEngines.GetEngine(updateType).Push(this);
        }
        catch
        {
            // Refused by the engine: the sequence stays as it was, ready for another push.
            foreach (var t in _tweens) t.Pushed = false;
            _currentTweenIndex = -1;
            throw;
        }
        Pushed = true;
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (Stopped || _disposed) return;
        if (!_started)
        {
            Started?.Invoke(this);
            _started = true;
        }

        bool done;
        switch (_mode)
        {
            case SequenceMode.Parallel:
                // Members' own pause flags are not consulted: the sequence pauses as a whole.
                for (int i = 0; i < _tweens.Count; i++)
                {
                    var t = _tweens[i];
                    if (!t.Stopped) t.Update(scaledDelta, unscaledDelta);
                }
                done = _tweens[_longestTweenIndex].Stopped;
                break;
            case SequenceMode.Sequential:
                {
                    var t = _tweens[_currentTweenIndex];
                    t.Update(scaledDelta, unscaledDelta);
                    if (t.Stopped)
                    {
                        // The next member starts at the next update; the time left in this one is not passed on.
                        if (_currentTweenIndex < _tweens.Count - 1) { _currentTweenIndex++; done = false; }
                        else done = true;
                    }
                    else done = false;
                    break;
                }
            default:
                done = false;
                break;
        }

        Updated?.Invoke(this);
        if (done) Stop(true);
    }

    public bool IsCompleted => _tweens.Count == 0 ? false : _mode switch
    {
        SequenceMode.Parallel => _tweens[_longestTweenIndex].IsCompleted,
        SequenceMode.Sequential => _tweens[^1].IsCompleted,
        _ => false,
    };

    public void Stop(bool invokeCallbacks = false)
    {
        if (Stopped) return;
        Stopped = true;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Stopped) continue;
            // Cut off; with callbacks it reports its completion like a finished member.
            t.Stop(invokeCallbacks);
        }
        if (invokeCallbacks) Completed?.Invoke(this);
    }

    public void SetPause(bool isPaused)
    {
        if (Paused == isPaused) return;
        Paused = isPaused;
        PauseChanged?.Invoke(this, isPaused);
    }

    public void ResetValues()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].ResetValues();
    }

    /// <summary>
    /// Completes every member. A sequential sequence whose last member thereby ended stops with its own
    /// completion at once (else the engine would drop it, seeing the last member complete, without one).
    /// </summary>
    public void Complete()
    {
        if (Stopped || _disposed) return;
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Complete();
        if (_mode == SequenceMode.Sequential && _tweens.Count > 0 && _tweens[^1].Stopped) Stop(true);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            Log.Error("TweenSequence.Dispose() called multiple times");
            return;
        }
        _disposed = true;
        for (int i = 0; i < _tweens.Count; i++)
            if (!_tweens[i].IsDisposed) _tweens[i].Dispose();
    }
}
