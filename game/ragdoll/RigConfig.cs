using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// A per-bone setting: a default value and overrides for lists of bones (the first override listing a bone wins),
/// each chosen value passed through the kind's own processing (a multiplier, for drives and break limits).
/// </summary>
[Serializable]
public abstract class RigConfig<T>
{
    /// <summary>A value for a list of bones.</summary>
    [Serializable]
    public struct Override : IAuthoredCallbacks
    {
        [Authored] List<HumanoidBone> _forBones;
        [Authored] T _config;
        HashSet<HumanoidBone>? cachedBones;

        /// <summary>An override for the given bones (its bone set is built at once, as loading builds it).</summary>
        public Override(T config, params HumanoidBone[] bones)
        {
            _config = config;
            _forBones = new List<HumanoidBone>(bones ?? []);
            cachedBones = new HashSet<HumanoidBone>(_forBones);
        }

        public readonly T Config => _config;
        public readonly IReadOnlyList<HumanoidBone> ForBones => _forBones ?? (IReadOnlyList<HumanoidBone>)[];

        /// <summary>An override that lists no bones.</summary>
        public static Override Default(T config) => new(config);

        /// <summary>Whether the override lists the bone. The set is built from the list on first use when loading did not
        /// build it (a clone keeps the list but not the set); an override without a list matches no bone.</summary>
        public bool Contains(HumanoidBone bone)
        {
            if (cachedBones == null)
            {
                if (_forBones == null) return false;
                cachedBones = new HashSet<HumanoidBone>(_forBones);
            }
            return cachedBones.Contains(bone);
        }

        void IAuthoredCallbacks.OnBeforeSave() { }
        void IAuthoredCallbacks.OnAfterLoad() => cachedBones = new HashSet<HumanoidBone>(_forBones ?? []);
    }

    [Authored] protected T _defaultConfig = default!;
    [Authored] protected Override[] _overrides = [];
    /// <summary>Set at run time (the world scale of the character); the kinds use it when they process a value.</summary>
    public float multiplier = 1f;

    protected RigConfig() { }

    protected RigConfig(T defaultConfig, params Override[] overrides)
    {
        _defaultConfig = defaultConfig;
        _overrides = overrides ?? [];
    }

    public T DefaultConfig => _defaultConfig;
    public IReadOnlyList<Override> Overrides => _overrides;

    /// <summary>The value of the first override listing the bone, else the default, processed for the bone.</summary>
    public T GetConfigForBone(HumanoidBone bone)
    {
        var value = _defaultConfig;
        var overrides = _overrides;
        if (overrides != null)
        {
            for (int i = 0; i < overrides.Length; i++)
            {
                if (!overrides[i].Contains(bone)) continue;
                value = overrides[i].Config;
                break;
            }
        }
        return ProcessConfig(value, bone);
    }

    protected abstract T ProcessConfig(T config, HumanoidBone bone);
}

/// <summary>The slerp drive of every bone's joint.</summary>
[Serializable]
public sealed class RigDriveConfig : RigConfig<JointDriveConfig>
{
    public RigDriveConfig() : base(JointDriveConfig.Default, Override.Default(JointDriveConfig.Default)) { }

    public RigDriveConfig(JointDriveConfig defaultConfig, params Override[] overrides) : base(defaultConfig, overrides) { }

    /// <summary>1500, 10, no force limit for every bone, and one override that lists no bones.</summary>
    public static RigDriveConfig Default => new();

    /// <summary>No drive at all: the body goes limp.</summary>
    public static RigDriveConfig Zero => new(JointDriveConfig.Zero);

    protected override JointDriveConfig ProcessConfig(JointDriveConfig config, HumanoidBone bone) => config * multiplier;
}

/// <summary>The break limits of every bone's joint; how a chosen value is processed can be replaced.</summary>
[Serializable]
public sealed class RigDismemberingConfig : RigConfig<BoneBreakConfig>
{
    public delegate BoneBreakConfig ProcessConfigActionCallback(RigDismemberingConfig config, BoneBreakConfig value, HumanoidBone bone);

    /// <summary>Both limits times the config's multiplier.</summary>
    public static readonly ProcessConfigActionCallback ProcessConfigActionDefualt = static (config, value, _) => value * config.multiplier;

    [NonSerialized] public ProcessConfigActionCallback ProcessConfigAction = ProcessConfigActionDefualt;

    public RigDismemberingConfig() : base(BoneBreakConfig.Default, Override.Default(BoneBreakConfig.Default)) { }

    public RigDismemberingConfig(BoneBreakConfig defaultConfig, params Override[] overrides) : base(defaultConfig, overrides) { }

    /// <summary>500 and 250 for every bone, and one override that lists no bones.</summary>
    public static RigDismemberingConfig Default => new();

    /// <summary>Unbreakable.</summary>
    public static RigDismemberingConfig Infinity => new(BoneBreakConfig.Infinity);

    protected override BoneBreakConfig ProcessConfig(BoneBreakConfig config, HumanoidBone bone) =>
        (ProcessConfigAction ?? ProcessConfigActionDefualt)(this, config, bone);
}
