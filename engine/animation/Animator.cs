using System.Numerics;
using System.Reflection;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

public enum AnimatorCullingMode
{
    /// <summary>Animate whether or not the object is seen.</summary>
    AlwaysAnimate = 0,
    /// <summary>While unseen, run the state machine and events but leave the transforms alone.</summary>
    CullUpdateTransforms = 1,
    /// <summary>While unseen, do nothing.</summary>
    CullCompletely = 2,
}

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal = 0,
    /// <summary>Real frame time, ignoring the time scale.</summary>
    UnscaledTime = 1,
}

/// <summary>
/// Plays a controller on the transforms below its object: parameters, layers of states with transitions, clip
/// events sent by name to the components on this object, state behaviours, and humanoid bone lookup through an
/// avatar. The engine updates every enabled animator after the frame's updates; clip curves are bound to
/// transforms once per controller, so a warm update allocates nothing.
/// </summary>
public sealed partial class Animator : Behaviour
{
    [Authored] AnimatorControllerBase? _controller;
    [Authored] HumanoidAvatar? _avatar;
    [Authored] bool _applyRootMotion;
    [Authored] AnimatorCullingMode _cullingMode = AnimatorCullingMode.AlwaysAnimate;
    [Authored] AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;
    [Authored] float _speed = 1f;

    // --- hashing ------------------------------------------------------------------------------

    /// <summary>The id of a parameter, state or tag name (FNV-1a over the UTF-16 code units; 0 for null or "").</summary>
    public static int StringToHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= (byte)c;
            h *= 16777619;
            h ^= (byte)(c >> 8);
            h *= 16777619;
        }
        return (int)h;
    }

    // --- settings -----------------------------------------------------------------------------

    /// <summary>The controller played; assigning another one rebinds and starts its default states with default parameters.</summary>
    public AnimatorControllerBase? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Unbind();
        }
    }

    public HumanoidAvatar? Avatar
    {
        get => _avatar;
        set
        {
            if (ReferenceEquals(_avatar, value)) return;
            _avatar = value;
            _boneCacheRevision = -1;
        }
    }

    public bool IsHuman => _avatar != null;

    /// <summary>Moves this object by the motion of the clips' curves on the object itself instead of writing them.</summary>
    public bool ApplyRootMotion { get => _applyRootMotion; set => _applyRootMotion = value; }

    public AnimatorCullingMode CullingMode { get => _cullingMode; set => _cullingMode = value; }

    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }

    /// <summary>Playback speed multiplier (0 pauses; negative values are treated as 0).</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? value : 1f; }

    /// <summary>Whether the object was seen last frame; renderers report it. Culling modes other than always-animate read it.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>The motion of the root curves applied in the last update (with root motion on).</summary>
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    // --- life cycle ---------------------------------------------------------------------------

    protected override void OnEnable() => AnimationSystem.Current?.Register(this);

    protected override void OnDisable() => AnimationSystem.Current?.Unregister(this);

    protected override void OnDestroy() => AnimationSystem.Current?.Unregister(this);

    /// <summary>Called by the engine once a frame after the updates.</summary>
    internal void UpdateFromSystem()
    {
        float dt = _updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Update(dt);
    }

    // --- humanoid -----------------------------------------------------------------------------

    Transform?[]? _boneCache;
    int _boneCacheRevision = -1;

    /// <summary>The transform the avatar maps to <paramref name="bone"/> below this object, or null.</summary>
    public Transform? GetBoneTransform(HumanoidBone bone)
    {
        if (_avatar == null || (uint)bone >= (uint)HumanoidBone.LastBone) return null;
        if (_boneCache == null || _boneCacheRevision != _avatar.Revision)
        {
            _boneCache ??= new Transform?[(int)HumanoidBone.LastBone];
            Array.Clear(_boneCache);
            _boneCacheRevision = _avatar.Revision;
        }
        var t = _boneCache[(int)bone];
        if (t != null && !t.IsDestroyed) return t;
        var path = _avatar.GetPath(bone);
        if (path == null) return null;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        _boneCache[(int)bone] = t;
        return t;
    }
}
