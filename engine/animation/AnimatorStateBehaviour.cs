namespace Tetherfall.Engine.Animation;

/// <summary>What an animator reports about a state of a layer.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int shortNameHash, int fullPathHash, int tagHash, float normalizedTime, float length, float speed, bool loop)
    {
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>Hash of the state's name.</summary>
    public int ShortNameHash { get; }
    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }
    public int TagHash { get; }
    /// <summary>Time in lengths of the state: the whole part counts loops.</summary>
    public float NormalizedTime { get; }
    /// <summary>Length of the state's motion in seconds.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;

    public bool IsValid => ShortNameHash != 0 || FullPathHash != 0;
}

/// <summary>
/// Code attached to a state of a controller. Each animator gets its own copy of the authored behaviour (made when
/// the animator binds its controller, then <see cref="OnCreate"/> runs); the hooks run inside the animator's update.
/// </summary>
[Serializable]
public abstract class AnimatorStateBehaviour
{
    /// <summary>Once per animator copy, after its authored fields are set.</summary>
    public virtual void OnCreate() { }
    /// <summary>When the state starts playing (the first frame of a transition into it).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>Every update while the state plays (in its first, after the enter hook; not after the exit hook).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>When the state stops playing (the last frame of a transition out of it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>At the state's motion step, every update after the pose is sampled.</summary>
    public virtual void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
