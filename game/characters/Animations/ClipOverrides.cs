using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Characters;

/// <summary>One clip swap: the base controller's clip, the clip played instead, and optionally a speed parameter to set.</summary>
public interface IClipOverride
{
    AnimationClip? OriginalClip { get; }
    AnimationClip? OverrideClip { get; }
    bool OverrideSpeed { get; }
    int SpeedHash { get; }
    float Speed { get; }
}

[Serializable]
public abstract class ClipOverride : IClipOverride
{
    public AnimationClip? OverrideClip;
    public bool OverrideSpeed;
    public float Speed = 1f;

    public virtual AnimationClip? OriginalClip => null;
    public int SpeedHash { get; set; }

    AnimationClip? IClipOverride.OverrideClip => OverrideClip;
    bool IClipOverride.OverrideSpeed => OverrideSpeed;
    float IClipOverride.Speed => Speed;

    public override string ToString() => $"{GetType().Name}({OriginalClip?.Name ?? "none"} -> {OverrideClip?.Name ?? "none"})";
}

/// <summary>A swap whose replaced clip and speed parameter are given in code.</summary>
[Serializable]
public class ImplicitClipOverride : ClipOverride
{
    AnimationClip? _originalClip;

    public void Init(AnimationClip? originalClip, int speedHash)
    {
        _originalClip = originalClip;
        SpeedHash = speedHash;
    }

    public override AnimationClip? OriginalClip => _originalClip;
}

/// <summary>A swap whose replaced clip and speed parameter are authored; <see cref="Init"/> hashes the parameter before use.</summary>
[Serializable]
public class ExplicitClipOverride : ClipOverride
{
    [Authored] AnimationClip? _originalClip;
    [Authored] string _speedParamName = "";

    public ExplicitClipOverride() { }

    public ExplicitClipOverride(AnimationClip? originalClip, AnimationClip? overrideClip, string speedParamName = "", bool overrideSpeed = false, float speed = 1f)
    {
        _originalClip = originalClip;
        _speedParamName = speedParamName;
        OverrideClip = overrideClip;
        OverrideSpeed = overrideSpeed;
        Speed = speed;
    }

    public void Init() => SpeedHash = Animator.StringToHash(_speedParamName);

    public override AnimationClip? OriginalClip => _originalClip;
}
