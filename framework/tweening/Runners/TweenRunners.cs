using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tweening.Runtime;

/// <summary>What a runner does on enable, on disable and when told to run; any combination, in the order Stop, Reset, Play.</summary>
[Flags]
public enum AutoBehaviour
{
    None = 0,
    Stop = 1,
    Reset = 2,
    Play = 4,
}

/// <summary>
/// Turns authored tween data into live tweens on its object: copies the module templates, fills them from its
/// blackboard, pushes the result and forwards the tween's callbacks to authored lists. Created and enabled
/// before components of the default order, so others may run it from their own creation hooks.
/// </summary>
[ExecutionOrder(-100)]
public abstract class TweenRunnerBase : Behaviour
{
    /// <summary>An authored callback list whose entries take the tween.</summary>
    [Serializable]
    public class TweenCallback : AuthoredEvent<ITween> { }

    [Authored] UpdateType _updateType = UpdateType.Update;
    [Authored] protected Blackboard _blackboard = new();
    [Authored] AutoBehaviour _onEnable = AutoBehaviour.None;
    [Authored] AutoBehaviour _onDisable = AutoBehaviour.Stop | AutoBehaviour.Reset;
    [Authored] AutoBehaviour _onRun = AutoBehaviour.Play;
    [Authored] TweenCallback _playCallback = new();
    [Authored] TweenCallback _startCallback = new();
    [Authored] TweenCallback _completeCallback = new();
    [Authored] TweenCallback _pauseChangedCallback = new();
    [Authored] TweenCallback _updateCallback = new();
    internal Action? _onCompleteInternal;
    bool _isInitialized;

    // Made once, so subscribing to each new tween allocates no delegates.
    readonly TweenDelegates.StartCallback _forwardStart;
    readonly TweenDelegates.UpdateCallback _forwardUpdate;
    readonly TweenDelegates.PauseStateChangedCallback _forwardPause;
    readonly TweenDelegates.CompleteCallback _forwardComplete;

    protected TweenRunnerBase()
    {
        _forwardStart = t => _startCallback.Invoke(t);
        _forwardUpdate = t => _updateCallback.Invoke(t);
        _forwardPause = (t, _) => _pauseChangedCallback.Invoke(t);
        _forwardComplete = t =>
        {
            _onCompleteInternal?.Invoke();
            _completeCallback.Invoke(t);
        };
    }

    public UpdateType UpdateType { get => _updateType; set => _updateType = value; }
    public AutoBehaviour OnEnableBehaviour { get => _onEnable; set => _onEnable = value; }
    public AutoBehaviour OnDisableBehaviour { get => _onDisable; set => _onDisable = value; }
    public AutoBehaviour OnRunBehaviour { get => _onRun; set => _onRun = value; }
    public TweenCallback TweenPlayed => _playCallback;
    public TweenCallback TweenStarted => _startCallback;
    public TweenCallback TweenUpdated => _updateCallback;
    public TweenCallback TweenPauseChanged => _pauseChangedCallback;
    public TweenCallback TweenCompleted => _completeCallback;

    /// <summary>The slots the runner's modules are filled from; a change is seen by the next tween built.</summary>
    public Blackboard Blackboard { get => _blackboard ??= new Blackboard(); set => _blackboard = value ?? new Blackboard(); }

    public bool IsInitialized => _isInitialized;

    protected virtual void Init() => _isInitialized = true;

    /// <summary>Builds an unpushed tween or sequence from the runner's data; the runner's own handle and lists are not involved.</summary>
    public abstract ITweenHandle ConstructTween();

    protected abstract ITweenHandle GetHandle();

    protected abstract void Run_Internal();

    protected override void OnCreate() => Init();

    protected override void OnEnable() => ExecuteAutoBehaviour(_onEnable);

    protected override void OnDisable() => ExecuteAutoBehaviour(_onDisable);

    /// <summary>Executes the run behaviour (by default: plays a new tween).</summary>
    public void Run() => ExecuteAutoBehaviour(_onRun);

    /// <summary>Stops the running tween without its completion.</summary>
    public void Stop() => GetHandle().StopIfAlive(false);

    public void SetPause(bool isPaused) => GetHandle().SetPauseIfAlive(isPaused);

    /// <summary>Puts the running tween's modules at progress 0.</summary>
    public void ResetValues() => GetHandle().ResetValuesIfAlive();

    public void StopAndReset()
    {
        Stop();
        ResetValues();
    }

    void ExecuteAutoBehaviour(AutoBehaviour behaviour)
    {
        ValidateInitialization();
        if ((behaviour & AutoBehaviour.Stop) != 0) Stop();
        if ((behaviour & AutoBehaviour.Reset) != 0) ResetValues();
        if ((behaviour & AutoBehaviour.Play) != 0) Run_Internal();
    }

    private protected void ValidateInitialization()
    {
        if (!_isInitialized) Init();
    }

    /// <summary>Subscribes the forwarding steps shared by tweens and sequences, in the order start, update, pause.</summary>
    private protected void SubscribeCommon(ITween tween, Tween? asTween, TweenSequence? asSequence)
    {
        tween.Started += _forwardStart;
        tween.Updated += _forwardUpdate;
        if (asTween != null) asTween.PauseChanged += _forwardPause;
        if (asSequence != null) asSequence.PauseChanged += _forwardPause;
    }

    private protected void SubscribeCompletion(ITween tween) => tween.Completed += _forwardComplete;

    private protected void RaisePlayed(ITween tween) => _playCallback.Invoke(tween);

    /// <summary>
    /// Pushes a freshly built tween; when the engine refuses it (full, or an empty sequence) the tween is
    /// disposed, so its pooled modules go back to their pools instead of being held by a tween that never runs.
    /// </summary>
    internal static void PushOrDispose(ITweenHandle handle, ITween tween, UpdateType updateType)
    {
        try
        {
            handle.Push(updateType);
        }
        catch
        {
            if (!tween.Pushed && !tween.IsDisposed) tween.Dispose();
            throw;
        }
    }

    internal static bool TryGetAliveTween(TweenRunnerBase runner, out ITween? tween)
    {
        var handle = runner.GetHandle();
        tween = handle.Value;
        return handle.IsAlive;
    }

    internal static ITweenHandle GetHandle(TweenRunnerBase runner) => runner.GetHandle();
    internal static void ForceRun(TweenRunnerBase runner) => runner.Run_Internal();
    internal static void ForceInit(TweenRunnerBase runner) => runner.Init();
}

/// <summary>Runs one tween from a tween asset or from its own inline tween.</summary>
public sealed class TweenRunner : TweenRunnerBase
{
    public enum TweenSourceType
    {
        TweenObject = 0,
        InlineTween = 1,
    }

    [Authored] TweenSourceType _tweenSource = TweenSourceType.TweenObject;
    [Authored] TweenObject? _tweenObject;
    [Authored] InlineTween _inlineTween = InlineTween.Default;
    [Authored] bool _overrideBaseData;
    [Authored] BaseTweenData _baseData = BaseTweenData.Default;
    [Authored] TweenCallback _newLoopCallback = new();
    TweenHandle _tweenHandle = TweenHandle.Empty;
    TweenModulesCache? _tweenModulesCache;

    readonly TweenDelegates.NewLoopCallback _forwardNewLoop;

    public TweenRunner() => _forwardNewLoop = t => _newLoopCallback.Invoke(t);

    public TweenSourceType SourceType { get => _tweenSource; set => _tweenSource = value; }
    public TweenObject? TweenObject { get => _tweenObject; set => _tweenObject = value; }
    public bool OverrideBaseData { get => _overrideBaseData; set => _overrideBaseData = value; }
    public BaseTweenData OverridedBaseData { get => _baseData; set => _baseData = value; }
    public BaseTweenData InlineBaseData { get => _inlineTween.BaseData; set => _inlineTween.SetBaseData(value); }
    public TweenCallback TweenNewLoopStarted => _newLoopCallback;

    /// <summary>The inline tween (source <see cref="TweenSourceType.InlineTween"/>); seen by the next initialisation.</summary>
    public InlineTween InlineTween { get => _inlineTween; set => _inlineTween = value; }

    /// <summary>The last tween this runner ran.</summary>
    public TweenHandle Handle => _tweenHandle;

    protected override void Init()
    {
        base.Init();
        _tweenModulesCache = _tweenSource switch
        {
            TweenSourceType.InlineTween => new TweenModulesCache(_inlineTween),
            TweenSourceType.TweenObject => new TweenModulesCache(_tweenObject),
            _ => null,
        };
    }

    public override ITweenHandle ConstructTween() => ConstructTweenHandle();

    TweenHandle ConstructTweenHandle()
    {
        ValidateInitialization();
        BaseTweenData data = _tweenSource switch
        {
            TweenSourceType.InlineTween => _inlineTween.BaseData,
            TweenSourceType.TweenObject => _overrideBaseData ? _baseData
                : (_tweenObject ?? throw new InvalidOperationException($"TweenRunner '{Name}' has the source TweenObject but no tween object.")).InlineTween.BaseData,
            _ => throw new ArgumentOutOfRangeException(nameof(SourceType), _tweenSource, $"TweenRunner '{Name}': unknown tween source."),
        };
        var cache = _tweenModulesCache ?? throw new InvalidOperationException($"TweenRunner '{Name}' has no module cache for its source.");
        return cache.CreateTween(data, Blackboard);
    }

    protected override ITweenHandle GetHandle() => _tweenHandle;

    protected override void Run_Internal()
    {
        var handle = ConstructTweenHandle();
        var tween = handle.GetValue()!;
        _tweenHandle = handle;
        SubscribeCommon(tween, tween, null);
        tween.NewLoopStarted += _forwardNewLoop;
        SubscribeCompletion(tween);
        PushOrDispose(handle, tween, UpdateType);
        RaisePlayed(tween);
    }
}

/// <summary>Runs several authored tweens as one sequence, in order or in parallel.</summary>
public sealed class TweenSequenceRunner : TweenRunnerBase
{
    public enum TweenSourceType
    {
        TweenObjects = 0,
        SequenceObject = 1,
        InlineTween = 2,
    }

    [Authored] TweenSourceType _tweenSourceType = TweenSourceType.TweenObjects;
    [Authored] TweenSequenceObject? _tweenSequenceObject;
    [Authored] TweenObject?[] _tweenObjects = [];
    [Authored] InlineTween[] _inlineTweens = InlineTween.DefaultArray;
    [Authored] SequenceMode _sequenceMode = SequenceMode.Parallel;
    TweenSequenceHandle _tweenSequenceHandle = TweenSequenceHandle.Empty;
    TweenModulesCache[]? _tweenModuelsCache;

    public TweenSourceType SourceType { get => _tweenSourceType; set => _tweenSourceType = value; }
    public TweenObject?[] TweenObjects { get => _tweenObjects; set => _tweenObjects = value ?? []; }
    public TweenSequenceObject? TweenSequenceObject { get => _tweenSequenceObject; set => _tweenSequenceObject = value; }
    public SequenceMode SequenceMode { get => _sequenceMode; set => _sequenceMode = value; }
    public InlineTween[] InlineTweens { get => _inlineTweens; set => _inlineTweens = value ?? []; }

    /// <summary>The last sequence this runner ran.</summary>
    public TweenSequenceHandle Handle => _tweenSequenceHandle;

    /// <summary>One cache per entry of the source, disabled entries included.</summary>
    internal TweenModulesCache[]? Caches => _tweenModuelsCache;

    protected override void Init()
    {
        base.Init();
        _tweenModuelsCache = _tweenSourceType switch
        {
            TweenSourceType.InlineTween => TweenModulesCache.FromSequence(_inlineTweens ?? []),
            TweenSourceType.SequenceObject => _tweenSequenceObject != null ? TweenModulesCache.FromSequence(_tweenSequenceObject.InlineTweens) : [],
            TweenSourceType.TweenObjects => TweenModulesCache.FromSequence(_tweenObjects ?? []),
            _ => null,
        };
    }

    public override ITweenHandle ConstructTween() => ConstructSequence();

    TweenSequenceHandle ConstructSequence()
    {
        ValidateInitialization();
        InlineTween[] entries;
        SequenceMode mode = _sequenceMode;
        switch (_tweenSourceType)
        {
            case TweenSourceType.InlineTween:
                entries = _inlineTweens ?? [];
                break;
            case TweenSourceType.SequenceObject:
                var asset = _tweenSequenceObject ?? throw new InvalidOperationException($"TweenSequenceRunner '{Name}' has the source SequenceObject but no sequence object.");
                entries = asset.InlineTweens;
                mode = asset.SequenceMode;
                break;
            case TweenSourceType.TweenObjects:
                var objects = _tweenObjects ?? [];
                entries = new InlineTween[objects.Length];
                for (int i = 0; i < objects.Length; i++)
                    entries[i] = (objects[i] ?? throw new InvalidOperationException($"TweenSequenceRunner '{Name}': tween object {i} is missing.")).InlineTween;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(SourceType), _tweenSourceType, $"TweenSequenceRunner '{Name}': unknown tween source.");
        }

        var caches = _tweenModuelsCache ?? [];
        var handle = TweenSequence.Create(mode);
        for (int i = 0; i < entries.Length; i++)
        {
            if (!entries[i].EnabledInSequence) continue;
            // Entries added since the last initialisation have no cache yet: they run without modules.
            var tween = i < caches.Length ? caches[i].CreateTween(entries[i].BaseData, Blackboard) : Tween.Create(entries[i].BaseData);
            handle.Append(tween);
        }
        return handle;
    }

    protected override ITweenHandle GetHandle() => _tweenSequenceHandle;

    protected override void Run_Internal()
    {
        var handle = ConstructSequence();
        var sequence = handle.GetValue()!;
        _tweenSequenceHandle = handle;
        SubscribeCommon(sequence, null, sequence);
        SubscribeCompletion(sequence);
        PushOrDispose(handle, sequence, UpdateType);
        RaisePlayed(sequence);
    }
}

/// <summary>Builds tweens from runners without touching the runners' own handles and lists.</summary>
public static class TweeningExtentions
{
    /// <summary>Ends the previous tween (completing or stopping it) and builds a new, unpushed one.</summary>
    public static void ConstructTween(this TweenRunnerBase runner, ref ITweenHandle? handle, bool completePrevious = true)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (handle != null)
        {
            if (completePrevious) handle.CompleteIfAlive();
            else handle.StopIfAlive(false);
        }
        handle = runner.ConstructTween();
    }

    /// <summary>As <see cref="ConstructTween"/>, then pushed onto the per-frame engine, whatever the runner's update type.</summary>
    public static void ConstructTweenAndPush(this TweenRunnerBase runner, ref ITweenHandle? handle, bool completePrevious = true)
    {
        ConstructTween(runner, ref handle, completePrevious);
        TweenRunnerBase.PushOrDispose(handle!, handle!.Value!, UpdateType.Update);
    }

    /// <summary>Builds, pushes and completes at once: the targets jump to the end of the first loop.</summary>
    public static void ConstructTweenAndComplete(this TweenRunnerBase runner, ref ITweenHandle? handle, bool completePrevious = true)
    {
        ConstructTweenAndPush(runner, ref handle, completePrevious);
        handle!.CompleteIfAlive();
    }
}

/// <summary>A scope that pushes its tween when it ends: configure the tween through the handle it gave out.</summary>
public readonly struct TweenConstructor : IDisposable
{
    readonly TweenHandle _tweenHandle;
    readonly UpdateType _typeUpdate;

    public TweenConstructor(BaseTweenData data, out TweenHandle tween, UpdateType updateType = UpdateType.Update)
    {
        tween = _tweenHandle = Tween.Create(data);
        _typeUpdate = updateType;
    }

    public TweenConstructor(float duration, out TweenHandle tween, UpdateType updateType = UpdateType.Update)
    {
        tween = _tweenHandle = Tween.Create(duration);
        _typeUpdate = updateType;
    }

    public TweenConstructor(float duration, float delay, out TweenHandle tween, UpdateType updateType = UpdateType.Update)
    {
        tween = _tweenHandle = Tween.Create(duration, delay);
        _typeUpdate = updateType;
    }

    public TweenConstructor(UpdateType updateType, in TweenHandle @in, out TweenHandle @out)
    {
        @out = _tweenHandle = @in;
        _typeUpdate = updateType;
    }

    public void Dispose() => _tweenHandle?.Push(_typeUpdate);
}
