namespace corvane.Tweening.Runtime;

/// <summary>
/// Observes a target, holding it strongly until the target is handed on (pushed or appended). The target
/// counts as alive while it exists and has not been disposed: a weak reference alone would keep a disposed
/// tween "alive" until the next collection, and the handle would then drive modules already back in their pool.
/// </summary>
public class Handle<T> : WeakReference where T : class
{
    protected bool strongReferenceExist;
    protected T? strongReference;

    public Handle(T? target) : base(target)
    {
        strongReference = target;
        strongReferenceExist = target != null;
    }

    public override bool IsAlive
    {
        get
        {
            var value = strongReferenceExist ? strongReference : base.Target as T;
            return value != null && !(value is ITween tween && tween.IsDisposed);
        }
    }

    public bool HoldsStrongReference => strongReferenceExist;

    public T? GetValue()
    {
        if (strongReferenceExist) return strongReference;
        return IsAlive ? base.Target as T : null;
    }

    public bool TryGetValue(out T? value)
    {
        value = GetValue();
        return IsAlive;
    }

    internal void DisposeStrongReference()
    {
        if (!strongReferenceExist) throw new InvalidOperationException("Strong reference is already dispossed");
        strongReference = null;
        strongReferenceExist = false;
    }
}

/// <summary>What callers keep of a tween or a sequence.</summary>
public interface ITweenHandle
{
    void StopIfAlive(bool invokeCallbacks = false);
    void SetPauseIfAlive(bool isPaused);
    void ResetValuesIfAlive();
    void CompleteIfAlive();
    void Push(UpdateType updateType = UpdateType.Update);
    void AddOnStartIfAlive(TweenDelegates.StartCallback startCallback);
    void AddOnCompleteIfAlive(TweenDelegates.CompleteCallback completeCallback);
    void AddOnUpdateIfAlive(TweenDelegates.UpdateCallback updateCallback);
    ITween? Value { get; }
    bool IsAlive { get; }
}

/// <summary>The handle of a tween or sequence: the <c>…IfAlive</c> operations act only while the target lives.</summary>
public class ITweenHandle<T> : Handle<T>, ITweenHandle where T : class, ITween
{
    public ITweenHandle(T? target) : base(target) { }

    public virtual void StopIfAlive(bool invokeCallbacks = false)
    {
        if (TryGetValue(out var t)) t!.Stop(invokeCallbacks);
    }

    public virtual void SetPauseIfAlive(bool isPaused)
    {
        if (TryGetValue(out var t)) t!.SetPause(isPaused);
    }

    public virtual void ResetValuesIfAlive()
    {
        if (TryGetValue(out var t)) t!.ResetValues();
    }

    public virtual void CompleteIfAlive()
    {
        if (TryGetValue(out var t)) t!.Complete();
    }

    /// <summary>Pushes the target, then gives up the strong hold: from then on the engine keeps it alive.</summary>
    public virtual void Push(UpdateType updateType = UpdateType.Update)
    {
        // No liveness test: a second push reaches the tween, which reports it, and then fails here.
        var target = (strongReferenceExist ? strongReference : Target as T)
            ?? throw new InvalidOperationException("The handle refers to no tween to push.");
        target.Push(updateType);
        DisposeStrongReference();
    }

    public virtual void AddOnStartIfAlive(TweenDelegates.StartCallback startCallback)
    {
        if (TryGetValue(out var t)) t!.Started += startCallback;
    }

    public virtual void AddOnCompleteIfAlive(TweenDelegates.CompleteCallback completeCallback)
    {
        if (TryGetValue(out var t)) t!.Completed += completeCallback;
    }

    public virtual void AddOnUpdateIfAlive(TweenDelegates.UpdateCallback updateCallback)
    {
        if (TryGetValue(out var t)) t!.Updated += updateCallback;
    }

    public virtual ITween? Value => GetValue();
}

/// <summary>
/// The fluent handle of one <see cref="Tween"/>. Configuration operations act on the held or observed tween
/// and do nothing on a handle without one. Callbacks of a shape other than the event's own are wrapped and
/// cannot be unsubscribed.
/// </summary>
public sealed class TweenHandle : ITweenHandle<Tween>
{
    public TweenHandle(Tween? target) : base(target) { }

    /// <summary>A new handle that refers to no tween.</summary>
    public static TweenHandle Empty => new(null);

    public TweenHandle AddModule(ITweenModule module)
    {
        GetValue()?.AddModule(module);
        return this;
    }

    public TweenHandle SetEase(EaseAggregator ease)
    {
        var t = GetValue();
        if (t != null) t.Ease = ease.func;
        return this;
    }

    public TweenHandle SetEase(TweenDelegates.Ease ease)
    {
        ArgumentNullException.ThrowIfNull(ease);
        var t = GetValue();
        if (t != null) t.Ease = ease;
        return this;
    }

    public TweenHandle SetLoopType(LoopType loopType)
    {
        GetValue()?.SetLoopType(loopType);
        return this;
    }

    public TweenHandle SetIgnoreTimescale(bool ignoreTimescale)
    {
        GetValue()?.SetIgnoreTimescale(ignoreTimescale);
        return this;
    }

    /// <summary>Stores the loop limit as given; a negative count here ends the tween after one loop.</summary>
    public TweenHandle SetMaxLoopCount(int count)
    {
        GetValue()?.SetMaxLoopCount(count);
        return this;
    }

    public TweenHandle AddOnStart(TweenDelegates.StartCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Started += callback;
        return this;
    }

    public TweenHandle AddOnStart(TweenDelegates.EmptyStartCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Started += _ => callback();
        return this;
    }

    public TweenHandle AddOnUpdate(TweenDelegates.UpdateCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Updated += callback;
        return this;
    }

    public TweenHandle AddOnUpdate(TweenDelegates.EmptyUpdateCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Updated += _ => callback();
        return this;
    }

    public TweenHandle AddOnUpdate(TweenDelegates.RawProgressUpdateCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Updated += x => { var tw = (Tween)x; callback(tw.Progress, tw.RawProgress); };
        return this;
    }

    public TweenHandle AddOnUpdate(TweenDelegates.ProgressUpdateCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Updated += x => callback(((Tween)x).Progress);
        return this;
    }

    public TweenHandle AddOnUpdate(TweenDelegates.CastedUpdateCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Updated += x => callback((Tween)x);
        return this;
    }

    public TweenHandle AddOnPauseChanged(TweenDelegates.PauseStateChangedCallback callback)
    {
        var t = GetValue();
        if (t != null) t.PauseChanged += callback;
        return this;
    }

    public TweenHandle AddOnNewLoop(TweenDelegates.NewLoopCallback callback)
    {
        var t = GetValue();
        if (t != null) t.NewLoopStarted += callback;
        return this;
    }

    public TweenHandle AddOnComplete(TweenDelegates.CompleteCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Completed += callback;
        return this;
    }

    public TweenHandle AddOnComplete(TweenDelegates.CastedCompleteCallback callback)
    {
        var t = GetValue();
        if (t != null) t.Completed += x => callback((Tween)x);
        return this;
    }

    public TweenHandle AddOnComplete(Action callback)
    {
        var t = GetValue();
        if (t != null) t.Completed += _ => callback();
        return this;
    }
}

/// <summary>The handle of one <see cref="TweenSequence"/>.</summary>
public sealed class TweenSequenceHandle : ITweenHandle<TweenSequence>
{
    public TweenSequenceHandle(TweenSequence? target) : base(target) { }

    public static TweenSequenceHandle Empty => new(null);

    /// <summary>Appends the handle's tween; the sequence then holds it and the handle only observes it.</summary>
    public void Append(TweenHandle tweenReference)
    {
        var s = GetValue() ?? throw new InvalidOperationException("The handle refers to no sequence to append to.");
        s.Append(tweenReference);
    }

    public TweenSequenceHandle AddOnUpdate(TweenDelegates.UpdateCallback callback)
    {
        var s = GetValue();
        if (s != null) s.Updated += callback;
        return this;
    }

    public TweenSequenceHandle AddOnUpdate(Action callback)
    {
        var s = GetValue();
        if (s != null) s.Updated += _ => callback();
        return this;
    }

    public TweenSequenceHandle AddOnComplete(TweenDelegates.CompleteCallback callback)
    {
        var s = GetValue();
        if (s != null) s.Completed += callback;
        return this;
    }

    public TweenSequenceHandle AddOnComplete(Action callback)
    {
        var s = GetValue();
        if (s != null) s.Completed += _ => callback();
        return this;
    }
}
