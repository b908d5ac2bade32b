using System.Numerics;
using corvane.Common.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ropes;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.Props;

/// <summary>Something a lever drives: it starts an action when the lever is pulled and reports when the action is done.</summary>
public abstract class Activatable : Behaviour
{
    /// <summary>Raised when the action a lever started is finished.</summary>
    public event Action? ActivationCompleted;

    /// <summary>Starts the action.</summary>
    public abstract void OnLeverActivate();

    /// <summary>Reports the action finished.</summary>
    public void CompleteActivation() => CharacterEvents.RaiseEach(ActivationCompleted, h => h());
}

/// <summary>
/// A lever pulled by a finished rope: it plays its press animation, starts every object it drives and raises its
/// event. Set to retract, it waits until every driven object has finished, plays its expand animation, lets go of
/// the rope that pulled it and can be pulled again. The first shot that only tethers it to the gun pulls nothing.
/// </summary>
public sealed class ActivateLever : Behaviour, IRopeAgent, ILevelActor
{
    [Authored] TweenRunnerBase? _pressTween;
    [Authored] TweenRunnerBase? _expandTween;
    [Authored] bool _retract;
    [Authored] ParticleSystem? _activationFX;
    [Authored] float _fxDealy = 0.2f;
    [Authored] WorldTargetTutorial? _tutorial;
    [Authored] Activatable?[] _activatable = [];
    [Authored] AuthoredEvent _event = new();

    ITweenHandle? _tweenHandle;
    bool _active;
    int _activationCompletedCount;
    // The rope and the connection that pulled the lever. Ropes are pooled: the rope may since have been dropped and
    // tied elsewhere, and then it is not the lever's to let go.
    Rope? _lastRope;
    Connection? _lastConnection;
    bool _listening;
    readonly Action _onActivationCompleted;
    readonly TweenDelegates.CompleteCallback _onExpandCompleted;

    public ActivateLever()
    {
        _onActivationCompleted = OnActivationCompleted;
        _onExpandCompleted = _ => OnExpandCompleted();
    }

    public TweenRunnerBase? PressTween { get => _pressTween; set => _pressTween = value; }
    public TweenRunnerBase? ExpandTween { get => _expandTween; set => _expandTween = value; }
    public bool Retract { get => _retract; set => _retract = value; }
    public ParticleSystem? ActivationFX { get => _activationFX; set => _activationFX = value; }
    public float FxDelay { get => _fxDealy; set => _fxDealy = value; }
    public WorldTargetTutorial? Tutorial { get => _tutorial; set => _tutorial = value; }
    public Activatable?[] Activatables { get => _activatable; set => _activatable = value ?? []; }
    public AuthoredEvent Event => _event;

    /// <summary>Pulled and not yet back at rest.</summary>
    public bool Active => _active;
    public int ActivationCompletedCount => _activationCompletedCount;
    /// <summary>The rope that pulled the lever, while it still holds the lever.</summary>
    public Rope? LastRope => _lastRope;

    protected override void OnStart()
    {
        // Stand in the rest pose.
        if (_expandTween == null) return;
        var rest = _expandTween.ConstructTween();
        rest.Push(UpdateType.Update);
        rest.CompleteIfAlive();
    }

    protected override void OnDestroy()
    {
        _tweenHandle?.StopIfAlive(false);
        if (!_listening) return;
        foreach (var a in _activatable)
            if (a.IsAlive()) a!.ActivationCompleted -= _onActivationCompleted;
    }

    // --- level actor --------------------------------------------------------------------------------

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorActivated() => ShowTutorial(true);
    public void OnActorDeactivated() { }

    void ShowTutorial(bool show)
    {
        if (!_tutorial.IsAlive()) return;
        if (show) _tutorial!.Activate();
        else _tutorial!.Deactivate();
    }

    // --- rope agent ---------------------------------------------------------------------------------

    public ConnectionConfig ConnectionConfig => new(false, 1f, 0f);
    public IRopeAgent GetRopetAgent() => this;
    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        if (rope.CurrentSkin?.SmallStaticMesh is { } stub) stub.TrySpawn(point, out _);
        ShowTutorial(false);
        if (_active || !connection.IsFinite) return;

        if (_activationFX != null) this.WaitForSeconds(_fxDealy, PlayFX);
        _lastRope = rope;
        _lastConnection = connection;
        _active = true;
        _activationCompletedCount = 0;
        // The press starts before the driven objects: one that finishes at once then starts the return over it.
        Play(_pressTween, null);
        if (!_listening)
        {
            _listening = true;
            foreach (var a in _activatable)
                if (a != null) a.ActivationCompleted += _onActivationCompleted;
        }
        foreach (var a in _activatable)
        {
            if (!a.IsAlive()) continue;
            try { a!.OnLeverActivate(); }
            catch (Exception e) { Log.Exception(e, a); }
        }
        _event.Invoke();
    }

    void PlayFX()
    {
        if (_activationFX.IsAlive()) _activationFX!.Play();
    }

    void Play(TweenRunnerBase? runner, TweenDelegates.CompleteCallback? completed)
    {
        _tweenHandle?.StopIfAlive(false);
        _tweenHandle = null;
        if (runner == null)
        {
            completed?.Invoke(null!);
            return;
        }
        var handle = runner.ConstructTween();
        if (completed != null) handle.AddOnCompleteIfAlive(completed);
        _tweenHandle = handle;
        handle.Push(UpdateType.Update);
    }

    void OnActivationCompleted()
    {
        if (!_active) return;
        _activationCompletedCount++;
        if (!_retract || _activationCompletedCount < CountDriven()) return;
        _activationCompletedCount = 0;
        Play(_expandTween, _onExpandCompleted);
    }

    int CountDriven()
    {
        int n = 0;
        foreach (var a in _activatable)
            if (a != null) n++;
        return n;
    }

    void OnExpandCompleted()
    {
        _active = false;
        var rope = _lastRope;
        var connection = _lastConnection;
        _lastRope = null;
        _lastConnection = null;
        if (rope.IsAlive() && connection != null && ReferenceEquals(rope!.CurrentConnection, connection))
            rope.DestroyConnectionAndReturnToPool();
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(ActivateLever)})";
}

/// <summary>
/// A wall that a lever slides along a rod: from its parent's origin to a target, on the physics step, with a rod that
/// stretches behind it. A wall switched off mid-slide goes on from where it stopped when it is switched on again, so
/// its lever still gets the completion it waits for.
/// </summary>
public sealed class MovingWall : Activatable
{
    [Authored] BaseTweenData _tweenData = BaseTweenData.Default;
    [Authored] Transform? _movingPart;
    [Authored] Transform? _scalableRod;
    [Authored] Transform? _targetPosition;
    [Authored] Vector3 _referenceScale = Vector3.One;
    [Authored] float _scaleMult = 2f;
    [Authored] float _debugProgress;

    TweenHandle _tweenHandle = TweenHandle.Empty;
    float _rawProgress;
    bool _sliding, _interrupted;

    public BaseTweenData TweenData { get => _tweenData; set => _tweenData = value; }
    public Transform? MovingPart { get => _movingPart; set => _movingPart = value; }
    public Transform? ScalableRod { get => _scalableRod; set => _scalableRod = value; }
    public Transform? TargetPosition { get => _targetPosition; set => _targetPosition = value; }
    public Vector3 ReferenceScale { get => _referenceScale; set => _referenceScale = value; }
    public float ScaleMult { get => _scaleMult; set => _scaleMult = value; }
    public float DebugProgress { get => _debugProgress; set => _debugProgress = Math.Clamp(value, 0f, 1f); }

    /// <summary>A slide is under way (or waits to go on while the wall is switched off).</summary>
    public bool Sliding => _sliding;

    public override void OnLeverActivate()
    {
        StopSlide();
        _interrupted = false;
        StartSlide(Tween.Create(_tweenData), from: 0f);
    }

    void StartSlide(TweenHandle handle, float from)
    {
        _sliding = true;
        _rawProgress = from;
        var ease = _tweenData.ease.func;
        bool resumed = from > 0f;
        _tweenHandle = handle
            .AddOnUpdate((float progress, float raw) =>
            {
                if (resumed)
                {
                    // The rest of an interrupted slide: raw time runs on from where it stopped, eased as before.
                    _rawProgress = from + (1f - from) * raw;
                    SetProgress(ease(_rawProgress));
                }
                else
                {
                    _rawProgress = raw;
                    SetProgress(progress);
                }
            })
            .AddOnComplete(() =>
            {
                _sliding = false;
                _tweenHandle = TweenHandle.Empty;
                CompleteActivation();
            });
        _tweenHandle.Push(UpdateType.FixedUpdate);
    }

    void StopSlide()
    {
        _tweenHandle.StopIfAlive(false);
        _tweenHandle = TweenHandle.Empty;
        _sliding = false;
    }

    protected override void OnDisable()
    {
        if (!_sliding) return;
        StopSlide();
        _interrupted = true;
    }

    protected override void OnEnable()
    {
        if (!_interrupted) return;
        _interrupted = false;
        bool singleLoop = _tweenData.loopType == LoopType.None || _tweenData.maxLoopsCount == 1;
        if (!singleLoop || _rawProgress <= 0f)
        {
            StartSlide(Tween.Create(_tweenData), 0f);
            return;
        }
        float from = Math.Clamp(_rawProgress, 0f, 1f);
        var rest = Tween.Create(new BaseTweenData
        {
            duration = _tweenData.duration * (1f - from),
            ease = EaseAggregator.Linear,
            maxLoopsCount = 1,
            loopType = LoopType.None,
            ignoreTimescale = _tweenData.ignoreTimescale,
        });
        StartSlide(rest, from);
    }

    /// <summary>
    /// Poses the wall and the rod for a progress: the wall stops at its target (progress clamped to 0..1), the rod
    /// follows the progress as given, so an ease that overshoots stretches it past the end.
    /// </summary>
    public void SetProgress(float t)
    {
        if (_movingPart == null || _targetPosition == null) return;
        var parent = _movingPart.Parent;
        var target = parent != null ? parent.InverseTransformPoint(_targetPosition.Position) : _targetPosition.Position;
        _movingPart.LocalPosition = target * Math.Clamp(t, 0f, 1f);
        if (_scalableRod != null)
            _scalableRod.LocalScale = new Vector3(_referenceScale.X + target.Length() * t * _scaleMult, _referenceScale.Y, _referenceScale.Z);
    }

    protected override void OnDestroy() => _tweenHandle.StopIfAlive(false);
}
