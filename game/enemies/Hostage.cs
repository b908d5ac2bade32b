using System.Numerics;
using corvane.Common.Runtime;
using corvane.Core.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// A character sitting in a cage. While its section is active it calls for help, and once only hostages are left
/// there it calls again every few seconds. When ropes burst its cage it cheers, announces that it was saved, runs
/// to a spot half a unit beside the player and disappears.
/// </summary>
public sealed class Hostage : CharacterModule, ILevelActor, ILevelHostage
{
    public const string NoCageMessage = "Hostage can't function without Cage at its root";

    public delegate void SaveCallback(Hostage hostage);

    /// <summary>Raised once per hostage, when its cage bursts (before its happy pause).</summary>
    public static event SaveCallback? sSaved;

    [Authored] float _happyDuration = 0.3f;
    [Authored] Optional<ParticleSystem> _happyParticle = new();
    [Authored] Optional<ParticleSystem> _helpParticle = new();
    [Authored] float _delayLoopForceCall = 2f;
    [Authored] float _runSpeed = 0.5f;
    [Authored] EaseAggregator _runEase = EaseAggregator.Linear;

    TweenHandle _movementTween = TweenHandle.Empty;
    TweenHandle _forceHelpCallTween = TweenHandle.Empty;
    bool _isSaved;
    bool _cageSubscribed;
    bool _loopSubscribed;
    readonly Action _onCageDestructed;
    readonly Action _forceHelpLoopCall;

    public Hostage()
    {
        _onCageDestructed = OnCageDestructed;
        _forceHelpLoopCall = ForceHelpLoopCall;
    }

    internal static void ResetStatics() => sSaved = null;

    /// <summary>The cage found above the hostage when it was set up.</summary>
    public Cage? Cage { get; set; }

    public bool IsSaved => _isSaved;
    public float RunSpeed { get => _runSpeed; set => _runSpeed = value; }
    public float HappyDuration { get => _happyDuration; set => _happyDuration = value; }
    public float DelayLoopForceCall { get => _delayLoopForceCall; set => _delayLoopForceCall = value; }
    public ITweenHandle MovementTween => _movementTween;
    public ITweenHandle ForceHelpCallTween => _forceHelpCallTween;

    /// <summary>Calls for help so far (the activation's and the repeated ones).</summary>
    public int HelpCalls { get; private set; }

    /// <summary>Where the run ends and how long it takes, once it has started.</summary>
    public Vector3 RunTarget { get; private set; }
    public float RunDuration { get; private set; }

    protected override void Init()
    {
        Cage = GetComponentInParent<Cage>(true);
        if (Cage == null)
        {
            // Reported, and the hostage stays unwired; the rest of the level goes on.
            Log.Exception(new InvalidOperationException(NoCageMessage), this);
            return;
        }
        Cage.Destructed += _onCageDestructed;
        _cageSubscribed = true;
    }

    HostageAnimationController? AnimationController =>
        Owner != null ? Owner.SceneObject.GetComponent<HostageAnimationController>() : null;

    public void CallForHelp()
    {
        if (_isSaved) return;
        HelpCalls++;
        if (_helpParticle && _helpParticle.Value.IsAlive()) _helpParticle.Value.Play();
        AnimationController?.StartHelp();
    }

    /// <summary>A call for help now, and again every few seconds until the hostage is saved.</summary>
    public void ForceHelpLoopCall()
    {
        if (_isSaved) return;
        CallForHelp();
        _forceHelpCallTween.StopIfAlive();
        _forceHelpCallTween = Tween.Create(_delayLoopForceCall).AddOnComplete(_forceHelpLoopCall);
        _forceHelpCallTween.Push(UpdateType.Segmented);
    }

    void OnCageDestructed()
    {
        AnimationController?.StartHappy();
        if (_happyParticle && _happyParticle.Value.IsAlive()) _happyParticle.Value.Play();
        CharacterEvents.RaiseEach(sSaved, h => h(this));
        LevelHostages.ReportSaved(this);
        this.WaitForSeconds(_happyDuration, RunToPlayer);
        _forceHelpCallTween.StopIfAlive();
    }

    /// <summary>Runs to the side of the player it stands on, half a unit from it, and disappears there.</summary>
    public void RunToPlayer()
    {
        if (Owner == null || !Owner.IsAlive()) return;
        _isSaved = true;
        AnimationController?.StartRun();
        var player = Player.Instance.GetValue();
        var mover = Transform;
        if (!player.IsAlive())
        {
            Log.Warning($"The hostage '{Owner.Name}' was saved with no player to run to; it leaves at once.", this);
            SceneObject.SetActive(false);
            return;
        }
        var target = RunTargetBeside(player!.Transform, mover.Position);
        float duration = RunTime(Vector3.Distance(mover.Position, target), _runSpeed);
        if (!(_runSpeed > 0f) || !float.IsFinite(_runSpeed))
            Log.Warning($"The hostage '{Owner.Name}' has a run speed of {_runSpeed}; it reaches the player at once.", this);
        RunTarget = target;
        RunDuration = duration;
        _movementTween.StopIfAlive();
        _movementTween = Tween.Create(duration)
            .SetEase(_runEase)
            .AddModule(PositionModule.Get(mover, target, Space.World))
            .AddOnUpdate(() => LookAt(mover, target))
            .AddOnComplete(() =>
            {
                if (SceneObject.IsAlive()) SceneObject.SetActive(false);
            });
        _movementTween.Push(UpdateType.Update);
    }

    /// <summary>Half a unit to the player's right when the hostage stands to its right, else to its left.</summary>
    public static Vector3 RunTargetBeside(Transform player, Vector3 hostagePosition)
    {
        ArgumentNullException.ThrowIfNull(player);
        float side = player.InverseTransformPoint(hostagePosition).X > 0f ? 0.5f : -0.5f;
        return player.TransformPoint(new Vector3(side, 0f, 0f));
    }

    /// <summary>Distance over speed; a speed that is not positive (or no number) makes the run instant rather than endless.</summary>
    public static float RunTime(float distance, float speed)
    {
        if (!(distance > 0f) || !float.IsFinite(distance)) return 0f;
        if (!(speed > 0f) || !float.IsFinite(speed)) return 0f;
        return distance / speed;
    }

    // The runner turns to face the spot at once; it stays upright whatever the heights.
    static void LookAt(Transform mover, Vector3 target)
    {
        if (!mover.IsAlive()) return;
        var d = target - mover.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-8f) mover.Rotation = Quat.LookRotation(d, Vector3.UnitY);
    }

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }

    /// <summary>The section starts: a call for help now, and a loop of them once only hostages are left there.</summary>
    public void OnActorActivated()
    {
        CallForHelp();
        if (_loopSubscribed) return;
        SectionsManager.OnlyHostagesLeft += _forceHelpLoopCall;
        _loopSubscribed = true;
    }

    public void OnActorDeactivated() => StopListeningForLoop();

    void StopListeningForLoop()
    {
        if (!_loopSubscribed) return;
        SectionsManager.OnlyHostagesLeft -= _forceHelpLoopCall;
        _loopSubscribed = false;
    }

    protected override void OnDestroy()
    {
        _movementTween.StopIfAlive();
        _forceHelpCallTween.StopIfAlive();
        StopListeningForLoop();
        if (_cageSubscribed && Cage.IsAlive()) Cage!.Destructed -= _onCageDestructed;
        _cageSubscribed = false;
        base.OnDestroy();
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(Hostage)})";
}
