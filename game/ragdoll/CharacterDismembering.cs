using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// Decides every physics step how easily the body's joints break, from how many finite ropes (ropes tying the
/// character to something) hold it: entry i of the table applies while i such ropes hold it, the last entry to
/// any larger count, and an empty table leaves the body unbreakable. A head holding any rope can get the character's own head limits.
/// </summary>
public sealed class CharacterDismembering : CharacterModule
{
    [Authored] RigDismemberingConfig[] _ropesCountToConfig =
    [
        RigDismemberingConfig.Infinity,
        RigDismemberingConfig.Default,
        RigDismemberingConfig.Default,
    ];

    static readonly RigDismemberingConfig s_unbreakable = RigDismemberingConfig.Infinity;

    DamagableCharacter? _damagableCharacter;
    RigDismemberingConfig.ProcessConfigActionCallback? _processConfigAction;

    public IReadOnlyList<RigDismemberingConfig> RopesCountToConfig => _ropesCountToConfig;

    /// <summary>The table entry applied at the last physics step; none before the first or with an empty table.</summary>
    public RigDismemberingConfig? CurrentConfig { get; private set; }

    public void SetRopesCountToConfig(params RigDismemberingConfig[] table) => _ropesCountToConfig = table ?? [];

    protected override void Init()
    {
        TryFindSibling(out _damagableCharacter);
        _processConfigAction ??= ProcessConfigAction;
        float s = Transform.LossyScale.X;
        foreach (var entry in _ropesCountToConfig)
        {
            if (entry == null) continue;
            entry.ProcessConfigAction = _processConfigAction;
            entry.multiplier = s;
        }
    }

    protected override void OnFixedUpdate()
    {
        var rig = ActiveRagdoll?.PhysicsRig;
        var table = _ropesCountToConfig;
        if (rig == null) return;
        if (table.Length == 0)
        {
            // No entry to choose: nothing breaks.
            CurrentConfig = s_unbreakable;
            rig.SetDismemberingConfig(s_unbreakable);
            return;
        }
        int finite = 0;
        if (_damagableCharacter != null)
            foreach (var rope in _damagableCharacter.EnumerateConnectedRopes())
                if (rope.IsFiniteConnection) finite++;
        var config = table[Math.Min(finite, table.Length - 1)];
        if (config == null) return;
        CurrentConfig = config;
        rig.SetDismemberingConfig(config);
    }

    /// <summary>The head of a character with headshots, holding a rope, breaks at the character's head limits.</summary>
    public BoneBreakConfig ProcessConfigAction(RigDismemberingConfig config, BoneBreakConfig value, HumanoidBone bone)
    {
        var character = _damagableCharacter;
        if (bone == HumanoidBone.Head && character != null && character.HeadShotEnabled && character.IsRopeConnectedToBone(HumanoidBone.Head))
            value = character.HeadBoneBreakConfig;
        return value * config.multiplier;
    }
}
