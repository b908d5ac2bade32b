using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// A per-bone setting: a default value and overrides for lists of bones (the first override listing a bone wins),
/// each value passed through the kind's own processing (a multiplier, for drives).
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

        public Override(T config, params HumanoidBone[] bones)
        {
            _config = config;
            _forBones = new List<HumanoidBone>(bones ?? []);
            cachedBones = new HashSet<HumanoidBone>(_forBones);
        }

        public readonly T Config => _config;

        /// <summary>An override that lists no bones.</summary>
        public static Override Default(T config) => new(config);

        // Overrides made in code build their set too, so they match the bones they list.
        public bool Contains(HumanoidBone bone) => (cachedBones ??= new HashSet<HumanoidBone>(_forBones ?? [])).Contains(bone);

        void IAuthoredCallbacks.OnBeforeSave() { }
        void IAuthoredCallbacks.OnAfterLoad() => cachedBones = new HashSet<HumanoidBone>(_forBones ?? []);
    }

    [Authored] protected T _defaultConfig = default!;
    [Authored] protected Override[] _overrides = [];
    /// <summary>Set at run time; the kinds that scale their values use it.</summary>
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
        for (int i = 0; i < _overrides.Length; i++)
        {
            if (_overrides[i].Contains(bone))
            {
                value = _overrides[i].Config;
                break;
            }
        }
        return ProcessConfig(value, bone);
    }

    protected abstract T ProcessConfig(T config, HumanoidBone bone);
}
