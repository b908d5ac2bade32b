using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Tutorial;

/// <summary>The tutorial's first stage: the marker on a bone of the active section's first enemy.</summary>
public sealed class EnemyAimTutorialStage : Behaviour
{
    [Authored] DynamicAimTutorial? _dynamicAim;
    [Authored] HumanoidBone _targetBone = HumanoidBone.Chest;
    Character? _targetCharacter;

    public DynamicAimTutorial? DynamicAim { get => _dynamicAim; set => _dynamicAim = value; }
    public HumanoidBone TargetBone { get => _targetBone; set => _targetBone = value; }
    public Character? TargetCharacter => _targetCharacter;

    protected override void OnEnable()
    {
        _targetCharacter = null;
        var section = LevelSection.ActiveSection;
        if (section == null) return;
        foreach (var enemy in section.Enemies)
        {
            // The owner is set at the character's first frame; before that, the character is found above.
            _targetCharacter = enemy.IsAlive() ? enemy.Owner ?? enemy.SceneObject.GetComponentInParent<Character>() : null;
            break;
        }
    }

    protected override void OnUpdate()
    {
        if (!_targetCharacter.IsAlive() || _dynamicAim == null) return;
        // A bone that came off (or a body without it) has no place on the enemy: the marker stays where it was.
        var rig = _targetCharacter!.Ragdoll?.PhysicsRig;
        if (rig == null || !rig.TryGetBoneComponent(_targetBone, out var bone) || bone == null || !IsOnRig(rig, bone)) return;
        _dynamicAim.Aim(bone.Bone.GetBounds().Center);
    }

    static bool IsOnRig(IRigController rig, IBoneComponent bone)
    {
        var active = rig.ActiveBoneComponents;
        // Indexed where the rig keeps a list (the robots' does): no enumerator is boxed every frame.
        if (active is IReadOnlyList<IBoneComponent> list)
        {
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], bone)) return true;
            return false;
        }
        foreach (var b in active)
            if (ReferenceEquals(b, bone)) return true;
        return false;
    }
}
