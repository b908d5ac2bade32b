using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// Decides every physics step how easily the body's joints break, from how many finite ropes (ropes tying the
/// character to something) hold it: entry i of the table applies while i such ropes hold it, the last entry to any
/// larger count, and an empty table leaves the body unbreakable. A head holding any rope can get the character's own
/// head limits.
/// </summary>
public sealed class CharacterDismembering : CharacterModule
{
    [Authored] RigDismemberingConfig[] _ropesCountToConfig =
    [
        RigDismemberingConfig.Infinity,
        RigDismemberingConfig.Default,
        RigDismemberingConfig.Default,
    ];

    /// <summary>
    /// Seconds after the body turns physical (a walker hit or roped) during which nothing tears: its joints swing from
    /// the walker's pose into the ragdoll's, and that jolt is not a rope's pull.
    /// </summary>
    public const float SettleSeconds = 0.5f;

    static readonly RigDismemberingConfig s_unbreakable = RigDismemberingConfig.Infinity;

    DamagableCharacter? _damagableCharacter;
    RigDismemberingConfig.ProcessConfigActionCallback? _processConfigAction;
    float _physicalSince = float.NegativeInfinity;
    bool _wasPhysical;

    public IReadOnlyList<RigDismemberingConfig> RopesCountToConfig => _ropesCountToConfig;

    /// <summary>The table entry applied at the last physics step; none before the first or with an empty table.</summary>
    public RigDismemberingConfig? CurrentConfig { get; private set; }

    /// <summary>Replaces the table; its entries are prepared as the authored ones are (head rule, world scale).</summary>
    public void SetRopesCountToConfig(params RigDismemberingConfig[] table)
    {
        _ropesCountToConfig = table ?? [];
        if (_processConfigAction != null) PrepareEntries();
    }

    protected override void Init()
    {
        TryFindSibling(out _damagableCharacter);
        _processConfigAction ??= ProcessConfigAction;
        PrepareEntries();
    }

    void PrepareEntries()
    {
        float s = Transform.LossyScale.X;
        foreach (var entry in _ropesCountToConfig)
        {
            if (entry == null) continue;
            entry.ProcessConfigAction = _processConfigAction!;
            entry.multiplier = s;
        }
    }

    protected override void OnFixedUpdate()
    {
        var ragdoll = ActiveRagdoll;
        var rig = ragdoll?.PhysicsRig;
        var table = _ropesCountToConfig;
        if (rig == null) return;
        bool physical = ragdoll!.PhysicsEnabled;
        if (physical && !_wasPhysical) _physicalSince = Time.FixedTime;
        _wasPhysical = physical;
        if (table.Length == 0 || Time.FixedTime - _physicalSince < SettleSeconds)
        {
            // No entry to choose, or a body still settling: nothing breaks.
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
