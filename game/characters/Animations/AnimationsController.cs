using corvane.Common.Runtime;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// The character's animator (the one of its body's animation rig): the moving and dead flags, the attack and hit
/// triggers, and single clips swapped at run time through an override controller put over the authored one.
/// It is set up before every other module, since some read its parameter hashes in their own Init.
/// </summary>
[ModuleOrder(-100)]
public class AnimationsController : CharacterModule
{
    public const string OverrideControllerName = "override_controller";

    [Authored] AnimatorControllerBase? _controller;
    [Authored] string _isMovingBool = "IsMoving";
    [Authored] string _speedFloat = "Speed";
    [Authored] string _deathBool = "Dead";
    [Authored] string _attackTrigger = "Attack";
    [Authored] string _leftArmBool = "LeftArm";
    [Authored] string _hitTrigger = "Hit";

    Animator? _animator;
    AnimatorOverrideController? _animationOverrideController;
    readonly HashSet<AnimationClip> _originalClips = new();
    int _isMovingBoolHash, _speedFloatHash, _deadBoolHash, _attackTriggerHash, _leftArmBoolHash, _hitTriggerHash;

    public AnimatorControllerBase? Controller { get => _controller; set => _controller = value; }
    public Animator? Animator => _animator;
    public AnimatorOverrideController? OverrideController => _animationOverrideController;

    public bool IsMoving
    {
        get => AnimatorOrThrow.GetBool(_isMovingBoolHash);
        set => AnimatorOrThrow.SetBool(_isMovingBoolHash, value);
    }

    public bool IsDead
    {
        get => AnimatorOrThrow.GetBool(_deadBoolHash);
        set => AnimatorOrThrow.SetBool(_deadBoolHash, value);
    }

    /// <summary>The hash of the walking speed parameter (the kinematic walker hands it to its clip overrides).</summary>
    public int SpeedFloatHash => _speedFloatHash;

    Animator AnimatorOrThrow => _animator ?? throw new InvalidOperationException($"AnimationsController on '{Name}' is used before its Init.");

    protected override void Init()
    {
        _animator = Ragdoll?.AnimationRig.Animator
            ?? throw new InvalidOperationException($"AnimationsController on '{Name}' needs the animator of its character's active ragdoll.");
        _isMovingBoolHash = Animator.StringToHash(_isMovingBool);
        _speedFloatHash = Animator.StringToHash(_speedFloat);
        _deadBoolHash = Animator.StringToHash(_deathBool);
        _attackTriggerHash = Animator.StringToHash(_attackTrigger);
        _leftArmBoolHash = Animator.StringToHash(_leftArmBool);
        _hitTriggerHash = Animator.StringToHash(_hitTrigger);

        if (_controller == null) throw new InvalidOperationException($"AnimationsController on '{Name}' has no animator controller.");
        _originalClips.Clear();
        var selfMapped = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        foreach (var clip in _controller.AnimationClips)
            if (_originalClips.Add(clip)) selfMapped.Add(new(clip, clip));
        _animationOverrideController = AnimatorOverrideController.Create(_controller, OverrideControllerName);
        _animationOverrideController.ApplyOverrides(selfMapped);
        _animator.Controller = _animationOverrideController;
    }

    public void Attack(bool isLeftHand)
    {
        AnimatorOrThrow.SetBool(_leftArmBoolHash, isLeftHand);
        _animator!.SetTrigger(_attackTriggerHash);
    }

    public void PlayHitAnimation() => AnimatorOrThrow.SetTrigger(_hitTriggerHash);

    /// <summary>Plays the override's clip in place of its original; throws for a clip the base controller lacks.</summary>
    public void SetClipOverride(IClipOverride clipOverride)
    {
        var original = RequireOriginal(clipOverride);
        _animationOverrideController![original] = clipOverride.OverrideClip;
        if (clipOverride.OverrideSpeed) _animator!.SetFloat(clipOverride.SpeedHash, clipOverride.Speed);
    }

    /// <summary>Plays the original clip again in that slot; the speed parameter keeps its value.</summary>
    public void ResetClipOverride(IClipOverride clipOverride)
    {
        var original = RequireOriginal(clipOverride);
        _animationOverrideController![original] = original;
    }

    public T CreateOrGetEventsReceiver<T>() where T : AnimationEventsReceiver, new() =>
        AnimationEventsReceiver.CreateOrGet<T>(AnimatorOrThrow);

    AnimationClip RequireOriginal(IClipOverride clipOverride)
    {
        ArgumentNullException.ThrowIfNull(clipOverride);
        var original = clipOverride.OriginalClip;
        if (original == null || _animationOverrideController == null || !_originalClips.Contains(original))
            throw new ArgumentException(string.Format("No clips {0} defined in {1}", clipOverride, _controller));
        return original;
    }
}
