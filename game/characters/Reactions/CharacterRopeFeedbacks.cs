using System.Numerics;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Characters;

/// <summary>Leaves a small piece of rope, sized per bone, at every rope end that lands on the character's body.</summary>
public class CharacterRopeFeedbacks : CharacterModule
{
    /// <summary>The stub's scale per bone: a default and overrides, used as they are.</summary>
    [Serializable]
    public sealed class AnchorPointsConfig : RigConfig<float>
    {
        public AnchorPointsConfig() : base(1f) { }
        public AnchorPointsConfig(float scale, params Override[] overrides) : base(scale, overrides) { }

        protected override float ProcessConfig(float config, HumanoidBone bone) => config;
    }

    [Authored] bool _spawnRopeAnchorPoint = true;
    [Authored] AnchorPointsConfig _anchorScales = new();

    DamagableCharacter? _damagableCharacter;

    public AnchorPointsConfig AnchorScales { get => _anchorScales; set => _anchorScales = value ?? new AnchorPointsConfig(); }
    public bool SpawnRopeAnchorPoint { get => _spawnRopeAnchorPoint; set => _spawnRopeAnchorPoint = value; }

    protected override void Init()
    {
        if (TryFindSibling(out _damagableCharacter)) _damagableCharacter.RopeConnected += OnRopeConnected;
    }

    // A completed rope registers its kept end again on a new anchor: the new anchor gets its stub, the old one went with its anchor.
    void OnRopeConnected(ICharacterRope rope, IBoneComponent bone, ICharacterRopeEnd point)
    {
        if (!_spawnRopeAnchorPoint || point is not ConnectedPoint end || end.Rope?.CurrentSkin is not { SmallStaticMesh: { } template }) return;
        if (!template.TrySpawn(end, out var stub) || stub == null) return;
        float s = _anchorScales.GetConfigForBone(bone.Bone.BoneType);
        stub.Transform.LocalScale = new Vector3(s);
        stub.ApplySkin(end.Rope);
    }
}
