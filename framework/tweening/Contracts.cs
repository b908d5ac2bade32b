namespace corvane.Tweening.Runtime;

/// <summary>Selects the engine a tween runs on. Stored in authored data by number.</summary>
public enum UpdateType
{
    /// <summary>Every frame.</summary>
    Update = 0,
    /// <summary>Every physics step.</summary>
    FixedUpdate = 1,
    /// <summary>After the frame's updates.</summary>
    LateUpdate = 2,
    /// <summary>Every frame, one segment of tweens at a time.</summary>
    Segmented = 3,
}

/// <summary>The callback shapes of tweens, sequences and handles, and the ease function type.</summary>
public static class TweenDelegates
{
    public delegate void StartCallback(ITween tween);
    public delegate void UpdateCallback(ITween tween);
    public delegate void NewLoopCallback(ITween tween);
    public delegate void CompleteCallback(ITween tween);
    public delegate void PauseStateChangedCallback(ITween tween, bool isPaused);

    // Shapes only the handles offer; each is adapted to the event's own shape by a wrapper.
    public delegate void EmptyStartCallback();
    public delegate void EmptyUpdateCallback();
    public delegate void ProgressUpdateCallback(float progress);
    public delegate void RawProgressUpdateCallback(float progress, float rawProgress);
    public delegate void CastedUpdateCallback(Tween tween);
    public delegate void CastedCompleteCallback(Tween tween);

    /// <summary>Maps raw progress (0..1) to the progress modules see; the result is not clamped.</summary>
    public delegate float Ease(float input);
}

/// <summary>What engines, sequences and handles see of a tween or a sequence.</summary>
public interface ITween : IDisposable
{
    event TweenDelegates.StartCallback? Started;
    event TweenDelegates.CompleteCallback? Completed;
    event TweenDelegates.UpdateCallback? Updated;

    bool Pushed { get; }
    bool Stopped { get; }
    bool Paused { get; }
    bool IsCompleted { get; }

    void Update(float scaledDelta, float unscaledDelta);
    void SetPause(bool isPaused);
    void Stop(bool invokeCallbacks = false);
    void ResetValues();
    void Complete();
    void Push(UpdateType updateType);

    /// <summary>Whether the tween has been disposed; handles count a disposed tween as gone.</summary>
    bool IsDisposed => false;
}

/// <summary>What a tween sees of a module that applies its progress to a target.</summary>
public interface ITweenModule : IDisposable
{
    /// <summary>Whether the module's values are relative to the target's state when it is activated.</summary>
    bool RelativeValues { get; }

    /// <summary>Binds the module to the tween and captures its start values.</summary>
    void Activate(Tween tween);

    /// <summary>Applies the given progress (possibly outside 0..1) to the target.</summary>
    void OnUpdate(float tweenProgress);

    /// <summary>Told at the end of every loop, the last one included.</summary>
    void OnLoopCompleted();

    /// <summary>A new module with the same values, made outside the pool.</summary>
    ITweenModule Copy();

    /// <summary>A module of the same kind from that kind's pool, with this module's values.</summary>
    ITweenModule CopyPooled();
}
