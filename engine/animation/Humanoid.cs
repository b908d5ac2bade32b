using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

/// <summary>The bones of a humanoid skeleton, by id.</summary>
public enum HumanoidBone
{
    Hips = 0,
    LeftUpperLeg = 1,
    RightUpperLeg = 2,
    LeftLowerLeg = 3,
    RightLowerLeg = 4,
    LeftFoot = 5,
    RightFoot = 6,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftShoulder = 11,
    RightShoulder = 12,
    LeftUpperArm = 13,
    RightUpperArm = 14,
    LeftLowerArm = 15,
    RightLowerArm = 16,
    LeftHand = 17,
    RightHand = 18,
    LeftToes = 19,
    RightToes = 20,
    LeftEye = 21,
    RightEye = 22,
    Jaw = 23,
    LeftThumbProximal = 24,
    LeftThumbIntermediate = 25,
    LeftThumbDistal = 26,
    LeftIndexProximal = 27,
    LeftIndexIntermediate = 28,
    LeftIndexDistal = 29,
    LeftMiddleProximal = 30,
    LeftMiddleIntermediate = 31,
    LeftMiddleDistal = 32,
    LeftRingProximal = 33,
    LeftRingIntermediate = 34,
    LeftRingDistal = 35,
    LeftLittleProximal = 36,
    LeftLittleIntermediate = 37,
    LeftLittleDistal = 38,
    RightThumbProximal = 39,
    RightThumbIntermediate = 40,
    RightThumbDistal = 41,
    RightIndexProximal = 42,
    RightIndexIntermediate = 43,
    RightIndexDistal = 44,
    RightMiddleProximal = 45,
    RightMiddleIntermediate = 46,
    RightMiddleDistal = 47,
    RightRingProximal = 48,
    RightRingIntermediate = 49,
    RightRingDistal = 50,
    RightLittleProximal = 51,
    RightLittleIntermediate = 52,
    RightLittleDistal = 53,
    UpperChest = 54,
    /// <summary>The number of bones; not a bone.</summary>
    LastBone = 55,
}

/// <summary>One entry of an avatar: a bone and the path of its transform below the animator's object.</summary>
[Serializable]
public struct HumanoidBoneMapping
{
    public HumanoidBone Bone;
    public string Path;

    public HumanoidBoneMapping(HumanoidBone bone, string path)
    {
        Bone = bone;
        Path = path;
    }
}

/// <summary>
/// Maps humanoid bones to transform paths. One avatar serves every rig built on the same skeleton (the animated and
/// the physical copy of a character), each animator resolving the paths below its own object.
/// </summary>
public sealed class HumanoidAvatar : DataAsset, IAuthoredCallbacks
{
    [Authored] List<HumanoidBoneMapping> _bones = new();

    readonly string?[] _paths = new string?[(int)HumanoidBone.LastBone];
    bool _built;

    public IReadOnlyList<HumanoidBoneMapping> Bones => _bones;

    public static HumanoidAvatar Create(string name, params HumanoidBoneMapping[] bones)
    {
        var a = Create<HumanoidAvatar>(name);
        foreach (var b in bones) a.SetBone(b.Bone, b.Path);
        return a;
    }

    /// <summary>Maps a bone (replacing any earlier path for it).</summary>
    public void SetBone(HumanoidBone bone, string path)
    {
        CheckBone(bone);
        ArgumentNullException.ThrowIfNull(path);
        _bones.RemoveAll(b => b.Bone == bone);
        _bones.Add(new HumanoidBoneMapping(bone, path));
        _built = false;
        Revision++;
    }

    /// <summary>The path mapped to a bone, or null.</summary>
    public string? GetPath(HumanoidBone bone)
    {
        if ((uint)bone >= (uint)HumanoidBone.LastBone) return null;
        Build();
        return _paths[(int)bone];
    }

    public bool HasBone(HumanoidBone bone) => GetPath(bone) != null;

    internal int Revision { get; private set; }

    void Build()
    {
        if (_built) return;
        Array.Clear(_paths);
        foreach (var b in _bones)
            if ((uint)b.Bone < (uint)HumanoidBone.LastBone && b.Path != null && _paths[(int)b.Bone] == null)
                _paths[(int)b.Bone] = b.Path;
        _built = true;
    }

    static void CheckBone(HumanoidBone bone)
    {
        if ((uint)bone >= (uint)HumanoidBone.LastBone)
            throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a humanoid bone.");
    }

    void IAuthoredCallbacks.OnBeforeSave() { }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        _bones ??= new();
        var seen = new HashSet<HumanoidBone>();
        foreach (var b in _bones)
        {
            if ((uint)b.Bone >= (uint)HumanoidBone.LastBone)
                Log.Warning($"Avatar '{Name}': {b.Bone} is not a humanoid bone; it is ignored.", this);
            else if (!seen.Add(b.Bone))
                Log.Warning($"Avatar '{Name}': {b.Bone} is mapped twice; the first path is used.", this);
        }
        _built = false;
        Revision++;
    }
}
